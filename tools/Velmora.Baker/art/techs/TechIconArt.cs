/*
 * Turns each tech record into an SVG string and renders it to a PNG, with nothing kept between
 * calls. WriteTo is the way in: for each tech it calls Drawing, renders and saves the result, then
 * lays the same bitmaps out on one contact sheet before releasing them. Drawing takes its colours
 * from Enamel, its symbol from ChargeOf and its small variations from a hash of the tech's ID, so
 * an unchanged tech yields the same SVG on every run. The name ChargeOf returns is the key that
 * ties the parts together: it must exist in Charges, and may exist in Details. StatIconArt shares
 * Charges and the bonus overload of ChargeOf, so a change to either alters its icons too.
 */
using SkiaSharp;
using Velmora.Rules.Stats;
using static Velmora.Baker.Art.SvgArt;

namespace Velmora.Baker.Art.Techs;

/// <summary>
/// Draws one icon for every tech of the catalogue by composing parts: a worked gold rim, an enamel disc in the
/// colour of the tech's line (bronze primitive, steel technology, green biology, violet psionics, teal general,
/// crimson rebirth), a ray pattern and hue shift of its own, and a parchment charge that says what it does (the
/// structure it unlocks, else its first bonus). Bought techs wear a coin on the rim, temporary ones an hourglass.
/// One light from the upper left. Writes "techs/ID.png" for each, and a contact sheet.
/// </summary>
public static class TechIconArt
{
    /// <summary>
    /// Sets the rendered size and the SVG's viewBox together, while the shapes inside use fixed
    /// coordinates about (64, 64). Another value would crop the drawing or leave it in a corner
    /// rather than scale it; to scale it, the viewBox must stay at 128.
    /// </summary>
    public const int Size = 128;
    public const string Folder = "techs";
    /// <summary>
    /// Goes into the "sheets" folder beside the icons' own folder, not in among the icons.
    /// </summary>
    public const string ContactSheet = "techs-contact-sheet.png";

    const string Gold = "#d6b062", GoldLight = "#f3dc9a", GoldDark = "#6f501c", Ink = "#1a1410", Parchment = "#f4ead2";

    /// <summary>The charges, drawn filled on a 128 square about its centre.</summary>
    internal static readonly Dictionary<string, string> Charges = new()
    {
        ["tower"] = "M48,98 L51,56 L45,56 L45,36 L53,36 L53,43 L60,43 L60,36 L68,36 L68,43 L75,43 L75,36 L83,36 L83,56 L77,56 L80,98 Z",
        ["wall"] = "M28,96 L28,62 L36,62 L36,54 L46,54 L46,62 L58,62 L58,54 L70,54 L70,62 L82,62 L82,54 L92,54 L92,62 L100,62 L100,96 Z",
        ["tank"] = "M40,50 C40,38 88,38 88,50 L88,88 C88,100 40,100 40,88 Z",
        ["tent"] = "M64,30 L100,94 L28,94 Z",
        ["sword"] = "M60,26 L68,26 L70,74 L84,74 L84,82 L70,82 L70,100 L58,100 L58,82 L44,82 L44,74 L58,74 Z",
        ["shield"] = "M64,28 C76,34 88,36 98,34 C100,66 88,88 64,102 C40,88 28,66 30,34 C40,36 52,34 64,28 Z",
        ["eye"] = "M22,64 C40,38 88,38 106,64 C88,90 40,90 22,64 Z",
        ["gear"] = "M58,26 L70,26 L72,38 L82,42 L92,34 L100,42 L92,52 L96,62 L108,64 L108,76 L96,78 L92,88 L100,98 L92,106 L82,98 L72,102 L70,114 L58,114 L56,102 L46,98 L36,106 L28,98 L36,88 L32,78 L20,76 L20,64 L32,62 L36,52 L28,42 L36,34 L46,42 L56,38 Z",
        ["leaf"] = "M34,96 C30,60 52,32 98,28 C100,72 76,98 40,98 L30,108 L26,104 Z",
        ["spiral"] = "M64,28 C86,28 102,46 100,68 C98,88 80,100 62,96 C46,92 38,78 44,66 C50,54 64,54 70,62 C76,70 70,80 62,78 L60,70 C66,72 66,64 60,62 C52,60 48,70 52,78 C58,88 76,88 86,76 C96,62 88,38 64,38 C44,38 30,54 30,72 L22,72 C22,48 40,28 64,28 Z",
        ["heart"] = "M64,100 C40,84 24,70 24,52 C24,38 34,30 46,30 C54,30 60,36 64,42 C68,36 74,30 82,30 C94,30 104,38 104,52 C104,70 88,84 64,100 Z",
        ["wheat"] = "M60,108 L60,48 L68,48 L68,108 Z M64,22 C72,30 72,40 64,48 C56,40 56,30 64,22 Z M62,56 C50,52 42,58 40,68 C52,70 60,64 62,56 Z M66,56 C78,52 86,58 88,68 C76,70 68,64 66,56 Z M62,76 C50,72 42,78 40,88 C52,90 60,84 62,76 Z M66,76 C78,72 86,78 88,88 C76,90 68,84 66,76 Z",
        ["bolt"] = "M72,22 L38,72 L60,72 L52,106 L90,52 L68,52 L78,22 Z",
        ["people"] = "M44,46 A10,10 0 1 1 43.9,46 Z M84,46 A10,10 0 1 1 83.9,46 Z M64,38 A12,12 0 1 1 63.9,38 Z M26,96 C26,74 36,64 46,64 C52,64 56,66 58,70 C54,76 52,84 52,96 Z M102,96 C102,74 92,64 82,64 C76,64 72,66 70,70 C74,76 76,84 76,96 Z M48,100 C48,76 56,64 64,64 C72,64 80,76 80,100 Z",
        ["rings"] = "M50,40 A24,24 0 1 1 49.9,40 Z M50,50 A14,14 0 1 0 50.1,50 Z M78,40 A24,24 0 1 1 77.9,40 Z M78,50 A14,14 0 1 0 78.1,50 Z",
        ["book"] = "M24,40 C40,34 54,36 62,44 L62,98 C54,90 40,88 24,94 Z M104,40 C88,34 74,36 66,44 L66,98 C74,90 88,88 104,94 Z",
        ["arrows"] = "M24,52 L70,52 L70,40 L96,60 L70,80 L70,68 L24,68 Z M32,82 L60,82 L60,74 L80,88 L60,102 L60,94 L32,94 Z",
        ["star"] = "M64,22 L75,50 L106,52 L82,72 L90,104 L64,86 L38,104 L46,72 L22,52 L53,50 Z",
        ["flame"] = "M64,108 C40,106 28,88 34,66 C38,52 50,44 48,24 C62,32 68,44 66,58 C74,50 76,42 74,32 C92,46 102,68 96,86 C90,100 78,108 64,108 Z",
        ["mask"] = "M22,48 C40,40 52,44 64,50 C76,44 88,40 106,48 C106,76 92,92 76,92 C70,92 66,86 64,80 C62,86 58,92 52,92 C36,92 22,76 22,48 Z",
        ["hourglass"] = "M38,26 L90,26 L90,34 C90,50 74,58 70,64 C74,70 90,78 90,94 L90,102 L38,102 L38,94 C38,78 54,70 58,64 C54,58 38,50 38,34 Z",
        ["coin"] = "M64,24 A40,40 0 1 1 63.9,24 Z",
        ["map"] = "M22,38 L48,28 L80,38 L106,28 L106,90 L80,100 L48,90 L22,100 Z",
        ["hammer"] = "M34,34 L74,34 L82,42 L82,56 L62,56 L62,104 L50,104 L50,56 L34,56 Z",
        ["fang"] = "M30,32 L98,32 L98,44 L86,44 L78,96 L70,44 L58,44 L50,96 L42,44 L30,44 Z",
        ["portal"] = "M64,22 C86,22 100,42 100,66 C100,92 84,106 64,106 C44,106 28,92 28,66 C28,42 42,22 64,22 Z",
        ["skull"] = "M64,24 C86,24 100,38 100,58 C100,72 92,80 86,84 L86,100 L42,100 L42,84 C36,80 28,72 28,58 C28,38 42,24 64,24 Z",
        ["crown"] = "M24,92 L20,42 L44,62 L64,30 L84,62 L108,42 L104,92 Z",
        ["rocket"] = "M64,20 C76,32 80,48 78,70 L90,84 L90,96 L76,88 L70,98 L58,98 L52,88 L38,96 L38,84 L50,70 C48,48 52,32 64,20 Z",
        ["moon"] = "M76,22 C50,26 34,46 36,68 C38,92 60,108 86,102 C66,96 54,80 54,62 C54,44 62,30 76,22 Z",
        ["drop"] = "M64,20 C74,40 92,58 92,76 C92,94 80,106 64,106 C48,106 36,94 36,76 C36,58 54,40 64,20 Z",
        ["scroll"] = "M36,26 L92,26 C100,26 100,40 92,40 L92,96 C92,104 84,104 84,104 L30,104 C22,104 22,90 30,90 L36,90 Z",
    };

    /// <summary>Darker details laid over some charges.</summary>
    static readonly Dictionary<string, string> Details = new()
    {
        ["tower"] = "M58,98 L58,82 C58,74 70,74 70,82 L70,98 Z M60,60 L68,60 L68,68 L60,68 Z",
        ["eye"] = "M64,50 A14,14 0 1 1 63.9,50 Z",
        ["gear"] = "M64,56 A14,14 0 1 1 63.9,56 Z",
        ["tank"] = "M40,62 L88,62 L88,68 L40,68 Z M40,78 L88,78 L88,84 L40,84 Z",
        ["tent"] = "M64,62 L78,94 L50,94 Z",
        ["rocket"] = "M58,50 A6,6 0 1 1 57.9,50 Z M64,78 L68,98 L60,98 Z",
        ["drop"] = "M52,74 C52,66 58,60 64,58 C60,64 58,70 60,80 Z",
        ["shield"] = "M64,38 L64,92 C80,80 88,64 88,44 C80,44 72,42 64,38 Z",
        ["mask"] = "M36,58 C42,54 50,56 54,62 C48,66 40,64 36,58 Z M92,58 C86,54 78,56 74,62 C80,66 88,64 92,58 Z",
        ["coin"] = "M64,36 A28,28 0 1 1 63.9,36 Z",
        ["map"] = "M48,28 L48,90 L54,92 L54,30 Z M80,38 L80,100 L74,98 L74,36 Z",
        ["portal"] = "M64,40 C76,40 84,52 84,66 C84,82 74,90 64,90 C54,90 44,82 44,66 C44,52 52,40 64,40 Z",
        ["skull"] = "M44,52 A9,9 0 1 1 43.9,52 Z M84,52 A9,9 0 1 1 83.9,52 Z M58,72 L64,64 L70,72 Z",
        ["hourglass"] = "M50,96 C50,84 60,78 64,74 C68,78 78,84 78,96 Z",
        ["wall"] = "M28,76 L100,76 L100,80 L28,80 Z M60,80 L64,80 L64,96 L60,96 Z",
    };

    /// <summary>Line colours of the disc: a lit and a shaded enamel.</summary>
    static (uint Lit, uint Deep) Enamel(TechRecord tech) => tech.techType switch
    {
        TechType.RebirthBonus or TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent => (0xB8383Au, 0x4A0E12u),
        _ when tech.discoveryOnly => (0x8A7A5Cu, 0x2E2618u),
        _ => tech.category switch
        {
            TechCategory.Primitive => (0xB07A44u, 0x3E2410u),
            TechCategory.Technology => (0x4F86C6u, 0x14284Au),
            TechCategory.Biological => (0x5FA653u, 0x173D17u),
            TechCategory.Psionic => (0x9A62C9u, 0x2E1450u),
            _ => (0x3E9E9Au, 0x0F3836u),
        },
    };

    /// <summary>What the charge shows: the structure a tech unlocks, else its first bonus that is not empty.</summary>
    public static string ChargeOf(TechRecord tech)
    {
        // A tech that unlocks a building is settled here and its bonuses are never looked at. The
        // arms are tried from the top, so order matters: "Void Dam" gives "wall" even if its
        // description says it stores energy, while a description that speaks of storing energy or
        // manpower wins over the building names listed below it. A building that matches nothing
        // gets "tower".
        if (tech.enablesBuilding)
            return tech.buildingName switch
            {
                "Arboreal Platform" or "Fortification" or "Root Barricade" or "Void Dam" or "Ectochasm" => "wall",
                _ when tech.description.Contains("Stores energy", StringComparison.Ordinal) => "tank",
                _ when tech.description.Contains("Stores manpower", StringComparison.Ordinal) => "tent",
                "Observatory" => "eye",
                "Titan Summoning Circle" or "Djinn Portal" => "portal",
                "Rocket Launcher Tower" or "Guided Missile Station" or "Nuclear Launch Tower" => "rocket",
                "Battle Moons" => "moon",
                "Toxic Chemical Dump" or "Toxic Mist Launcher Tower" or "Supervirus Contagion" or "Pathogen Spore Launcher" => "drop",
                "Keraunocon" or "Electric Obelisk" or "Ecto Ray" => "bolt",
                "Geographic Wipe" or "Pyroclasm" or "Solar Bloom" => "flame",
                "Dead Hand" or "Apex Devourer" => "skull",
                "Tree Summoner" or "Roots of Despair" or "Phylogenetic Tower" => "leaf",
                "Telekinetic Projector" or "Hypnotic Inducer" or "Brainwave Disruptor" or "Psionic Array" => "spiral",
                "Frost Spire" => "star",
                "Nanobot Swarm Base" or "Autonomous Warbase Tower" => "gear",
                "Temple of Zoth Ommog" => "crown",
                _ => "tower",
            };
        // From here on the tech unlocks no building. The three text tests come before the bonuses,
        // so a tech with "Alliance" in its name shows rings whatever its bonuses are. They match
        // case exactly, so rewording a tech's name or description can change its picture.
        if (tech.techName.Contains("Alliance", StringComparison.Ordinal))
            return "rings";
        if (tech.description.Contains("incognito", StringComparison.Ordinal))
            return "mask";
        if (tech.description.Contains("take no time", StringComparison.Ordinal))
            return "portal";
        // Takes the bonuses in their listed order and skips the empty ones, so reordering a tech's
        // bonuses can change its icon. The result is null when the list is empty or holds nothing
        // but empty bonuses.
        var first = tech.bonuses.FirstOrDefault(b => b.type != BonusType.Nothing);
        // A negative first bonus is a penalty and shows a skull whatever its kind. Null does not
        // match this pattern, so a tech without bonuses passes on to the scroll below.
        if (first is { value: < 0 })
            return "skull";
        return first is null ? "scroll" : ChargeOf(first.type);
    }

    /// <summary>The charge that stands for one kind of bonus.</summary>
    public static string ChargeOf(BonusType type)
    {
        // Each string here must be a key of Charges, because both Drawing methods look it up by
        // index and a missing key throws. A bonus kind without an arm of its own falls through to
        // "scroll", so a new kind still draws.
        return type switch
        {
            BonusType.Tech => "gear",
            BonusType.Bio => "leaf",
            BonusType.Psi => "spiral",
            BonusType.Max_Manpower or BonusType.Manpower_Regeneration or BonusType.Manpower_per_Attack => "people",
            BonusType.Max_Energy or BonusType.Energy_Regeneration => "bolt",
            BonusType.Hit_Points or BonusType.Hit_Point_Regeneration => "heart",
            BonusType.Agriculture => "wheat",
            BonusType.Salvage_Percentage or BonusType.Fortification_Discount or BonusType.Defense_Discount => "hammer",
            BonusType.Alliances or BonusType.Allied_Bonus_Percent => "rings",
            BonusType.Actions => "arrows",
            BonusType.XP => "book",
            BonusType.Geographic_Efficiency or BonusType.Total_Land_Area => "map",
            BonusType.Critical_Hit => "star",
            BonusType.Fortification_Hit_Points => "wall",
            BonusType.Vision => "eye",
            BonusType.Invisibility or BonusType.Insurgency => "mask",
            BonusType.Splash_Damage => "flame",
            BonusType.Credits => "coin",
            BonusType.Rebirth => "hourglass",
            BonusType.Members => "people",
            BonusType.Offense_Tech or BonusType.Offensive_Psi or BonusType.Offensive_Bio => "sword",
            BonusType.Defensive_Tech or BonusType.Defensive_Psi or BonusType.Defensive_Bio => "shield",
            BonusType.Vampiric_Manpower or BonusType.Vampiric_Energy => "fang",
            _ => "scroll",
        };
    }

    /// <summary>
    /// A 32-bit FNV-1a hash taken over whole UTF-16 characters. string.GetHashCode would not do
    /// here, as .NET seeds it anew for each process and the icons would change from one bake to the
    /// next.
    /// </summary>
    static uint Hash(string text)
    {
        var h = 2166136261u;
        // The multiplication is meant to overflow and wrap at 32 bits; unchecked keeps that so
        // even in a build that checks arithmetic.
        foreach (var c in text)
            h = unchecked((h ^ c) * 16777619u);
        return h;
    }

    /// <summary>
    /// Clamps before the cast because Turn can push a channel below 0 or above 1. Without it a
    /// negative channel would print as eight hex digits and one over 255 as three, and the colour
    /// string would be malformed.
    /// </summary>
    static string Hex((float r, float g, float b) c) =>
        $"#{(int)Math.Clamp(c.r * 255, 0, 255):X2}{(int)Math.Clamp(c.g * 255, 0, 255):X2}{(int)Math.Clamp(c.b * 255, 0, 255):X2}";

    /// <summary>
    /// The shift binds tighter than the mask, so the first channel is (c &gt;&gt; 16) &amp; 0xFF.
    /// 0xB8383A splits into 184, 56 and 58, which gives about (0.72, 0.22, 0.23).
    /// </summary>
    static (float r, float g, float b) Rgb(uint c) => ((c >> 16 & 0xFF) / 255f, (c >> 8 & 0xFF) / 255f, (c & 0xFF) / 255f);

    // A small hue turn of the enamel per tech, so neighbours of one line still differ.
    static (float r, float g, float b) Turn((float r, float g, float b) c, float k) =>
        (c.r * (1 + k) - c.b * k * 0.5f, c.g * (1 - k * 0.3f) + c.r * k * 0.3f, c.b * (1 - k) + c.g * k * 0.5f);

    /// <summary>
    /// Builds the SVG from back to front, since later elements cover earlier ones: shadow, rim,
    /// disc, rays, gloss, charge, details and last the badge.
    /// </summary>
    public static string Drawing(TechRecord tech)
    {
        var hash = Hash(tech.techID);
        // Maps the hash's lowest byte to a turn between -0.12 and 0.12: byte 0 gives -0.12, byte
        // 255 gives 0.12. The rays below draw on higher bits.
        var turn = ((hash & 0xFF) / 255f - 0.5f) * 0.24f;
        // Enamel tests the rebirth types first, then discoveryOnly, and the category last, so a
        // discovery-only psionic tech gets the brown pair and not the violet one. Both colours are
        // then turned by the same amount, which keeps lit and shaded parts in one hue.
        var (lit, deep) = Enamel(tech);
        var litHex = Hex(Turn(Rgb(lit), turn));
        var deepHex = Hex(Turn(Rgb(deep), turn));
        var charge = ChargeOf(tech);
        var shape = Charges[charge];
        // The cast applies before the remainder. After the shift at most 24 bits are left, so the
        // int cannot be negative and the index stays within 0 to 4. One of the five choices is no
        // rays at all.
        var rays = new[] { 0, 6, 8, 12, 16 }[(int)(hash >> 8) % 5];
        var svg = $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Size}\" height=\"{Size}\" viewBox=\"0 0 {Size} {Size}\"><defs>" +
                  "<linearGradient id=\"rim\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\">" +
                  $"<stop offset=\"0\" stop-color=\"{GoldLight}\"/><stop offset=\"0.5\" stop-color=\"{Gold}\"/><stop offset=\"1\" stop-color=\"{GoldDark}\"/></linearGradient>" +
                  "<radialGradient id=\"disc\" cx=\"0.36\" cy=\"0.3\" r=\"0.8\">" +
                  $"<stop offset=\"0\" stop-color=\"{litHex}\"/><stop offset=\"1\" stop-color=\"{deepHex}\"/></radialGradient></defs>" +
                  "<circle cx=\"67\" cy=\"68\" r=\"60\" fill=\"#000\" fill-opacity=\"0.35\"/>" +
                  "<circle cx=\"64\" cy=\"64\" r=\"60\" fill=\"url(#rim)\"/>" +
                  $"<circle cx=\"64\" cy=\"64\" r=\"52\" fill=\"{GoldDark}\"/>" +
                  "<circle cx=\"64\" cy=\"64\" r=\"50\" fill=\"url(#disc)\"/>";
        // With zero rays the body never runs, so the division by rays below is never reached.
        for (var i = 0; i < rays; i++)
        {
            // Spaces the rays evenly round the circle, then turns the whole set by 0 to 15
            // sixteenths of a radian taken from four bits of the hash. Two techs with the same
            // number of rays can so still differ.
            var a = MathF.PI * 2 * i / rays + (hash >> 16 & 0xF) / 16f;
            // Rays run from radius 30 to 48, just short of the disc's radius of 50, so their round
            // ends finish at about the disc's edge and not out on the rim. Their inner ends lie
            // partly under the charge, which is drawn later.
            float x1 = 64 + MathF.Cos(a) * 30, y1 = 64 + MathF.Sin(a) * 30, x2 = 64 + MathF.Cos(a) * 48, y2 = 64 + MathF.Sin(a) * 48;
            svg += $"<path d=\"M{F(x1)},{F(y1)} L{F(x2)},{F(y2)}\" stroke=\"#fff\" stroke-opacity=\"0.13\" stroke-width=\"5\" stroke-linecap=\"round\"/>";
        }
        // The gloss goes over the rays but under the charge, so it lights the enamel and leaves
        // the parchment plain.
        svg += "<path d=\"M22,56 A42,42 0 0 1 106,56 A50,34 0 0 0 22,56 Z\" fill=\"#fff\" fill-opacity=\"0.12\"/>";
        // The charge, shrunk a little into the disc: shadow to the lower right, dark outline, light body.
        svg += "<g transform=\"translate(64,64) scale(0.74) translate(-64,-64)\">" +
               $"<path d=\"{shape}\" fill=\"#000\" fill-opacity=\"0.4\" fill-rule=\"evenodd\" transform=\"translate(4,5)\"/>" +
               $"<path d=\"{shape}\" fill=\"none\" stroke=\"{Ink}\" stroke-width=\"8\" stroke-linejoin=\"round\"/>" +
               $"<path d=\"{shape}\" fill=\"{Parchment}\" fill-rule=\"evenodd\"/>";
        // Charges without an entry in Details stay plain. The detail takes the disc's own shaded
        // colour, so it looks like enamel showing through the parchment, and it sits inside the
        // scaled group so that it shrinks along with its charge.
        if (Details.TryGetValue(charge, out var detail))
            svg += $"<path d=\"{detail}\" fill=\"{deepHex}\" fill-opacity=\"0.8\"/>";
        // Closing the group here ends the 0.74 scaling, so the badge below is placed in full-size
        // coordinates.
        svg += "</g>";
        // A plain RebirthBonus wears no badge; its temporary and permanent kinds do. The argument
        // picks the hourglass for the two temporary types and the ring for the other two.
        if (tech.techType is TechType.PurchasableTemporary or TechType.PurchasablePermanent or TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent)
            svg += Badge(tech.techType is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary);
        return svg + "</svg>";
    }

    // A bought tech wears a small gold coin on its rim; a temporary one an hourglass on it.
    static string Badge(bool temporary)
    {
        // The coin is filled with the "rim" gradient that Drawing defines, so this fragment works
        // only inside that SVG. With its shadow it reaches to 119 of 128, which keeps it within
        // the picture.
        var body = "<circle cx=\"100\" cy=\"100\" r=\"17\" fill=\"#000\" fill-opacity=\"0.35\" transform=\"translate(2,2)\"/>" +
                   $"<circle cx=\"100\" cy=\"100\" r=\"17\" fill=\"url(#rim)\" stroke=\"{Ink}\" stroke-width=\"2\"/>";
        return body + (temporary
            ? $"<path d=\"M92,89 L108,89 L108,92 C108,97 102,99 101,100 C102,101 108,103 108,108 L108,111 L92,111 L92,108 C92,103 98,101 99,100 C98,99 92,97 92,92 Z\" fill=\"{Ink}\"/>"
            : $"<circle cx=\"100\" cy=\"100\" r=\"10\" fill=\"none\" stroke=\"{Ink}\" stroke-width=\"3\"/>");
    }

    /// <summary>
    /// File names come from techID, so the IDs must be unique and valid in a file name; a second
    /// tech with the same ID would overwrite the first one's picture but still be counted. An empty
    /// list draws no icons and returns 0.
    /// </summary>
    public static int WriteTo(string contentOut, IReadOnlyList<TechRecord> techs, Action<string> say)
    {
        var outDir = Path.Combine(contentOut, Folder);
        // A retired tech leaves no picture behind.
        ArtFolder.Prepare(outDir, techs.Select(t => t.techID + ".png"));
        // Holds the rendered bitmaps open until the sheet is written. That is why the loop has no
        // using on them, unlike the stat icons, and why memory use grows with the number of techs.
        var drawn = new List<(string, SKBitmap)>();
        foreach (var tech in techs)
        {
            var bitmap = SvgArt.Render(Drawing(tech), "A tech icon", Size);
            SvgArt.SavePng(bitmap, Path.Combine(outDir, tech.techID + ".png"));
            drawn.Add((tech.techName, bitmap));
        }
        // The parent of outDir is contentOut, so the sheet lands in "sheets" next to "techs".
        WriteSheet(drawn, Path.Combine(Path.GetDirectoryName(outDir)!, "sheets", ContactSheet));
        // Must come after WriteSheet, which draws from these same bitmaps.
        foreach (var (_, b) in drawn)
            b.Dispose();
        say($"[Baker] Drew {drawn.Count} tech icons into {outDir}.");
        return drawn.Count;
    }

    // Every icon at the size the tree and the strip show it, on the panel's slate.
    static void WriteSheet(List<(string Name, SKBitmap Picture)> drawn, string path)
    {
        const int cell = 112, icon = 64;
        // The class name is needed here: this class has a WriteSheet of its own, which hides the
        // one brought in by the static using. The callback draws picture i within the cell at (x,
        // y) and returns its caption.
        SvgArt.WriteSheet(path, drawn.Count, cell, 14, new SKColor(29, 33, 41), 10, (canvas, i, x, y) =>
        {
            // Centres the icon across the cell, (112 - 64) / 2 = 24 pixels from the left, and 8
            // pixels down.
            SvgArt.DrawImage(canvas, drawn[i].Picture, SKRect.Create(x + (cell - icon) / 2f, y + 8, icon, icon));
            var name = drawn[i].Name;
            // Keeps captions to 18 characters: a name of 18 stays whole, one of 19 becomes its
            // first 17 and a dot.
            return name.Length > 18 ? name[..17] + "." : name;
        });
    }
}
