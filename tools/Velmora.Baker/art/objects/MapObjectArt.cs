/*
 * Builds each map picture as SVG text, renders it to a bitmap and writes it beside a small JSON
 * file with its pivot and scale. Drawings yields pairs of id and SVG body; WriteTo wraps each body
 * with Svg, which supplies the gradients that the bodies refer to by name. The bodies are put
 * together from small string helpers such as Shadow, Halo, House and Tree, which hold no state.
 * SVG paints in document order, so the order in which strings are joined decides what stands in
 * front. Coordinates are in a 128 by 128 square with y growing downwards, and most things stand
 * near the line y = 100.
 */
using SkiaSharp;
using static Velmora.Baker.Art.SvgArt;

namespace Velmora.Baker.Art.Objects;

/// <summary>
/// Draws the things that stand on the map: the settlements, every resource site and the five orbs that are baked
/// into the world. One picture a kind, in the structures' three-quarter view with the light from the upper left,
/// standing on a soft shadow; the same picture serves as the resource's icon in the panels. Deposits share one
/// rocky mound with ore of their own colour, the gas sources one vent with their own vapour, the orbs one
/// pedestal; the rest are drawn one by one.
/// </summary>
public static class MapObjectArt
{
    public const string Folder = "MapObjects";
    const string ContactSheet = "map-objects.png";
    const int Size = 128;
    /// <summary>
    /// The height in the picture that counts as the ground. Shadow centres its ellipse here and
    /// WriteTo derives the pivot from it, so moving it shifts both, while the many drawings with
    /// written-out coordinates would stay where they are.
    /// </summary>
    const float GroundY = 100;

    /// <summary>A kind's picture is its resource id with spaces as underscores.</summary>
    static string FileName(string resourceId) => resourceId.Replace(' ', '_');

    /// <summary>How many tiles wide a picture stands: settlements spread over their neighbours by rank.</summary>
    static float TilesWide(string resourceId) => resourceId switch
    {
        "Metropolis" => 3.6f,
        "City" => 3f,
        "Town" => 2.2f,
        _ => 1.25f,
    };

    /// <summary>
    /// Returns the number of pictures drawn, not of files: each picture comes with a JSON file, and
    /// the contact sheet is extra. The bitmaps are held until the sheet has been painted from them.
    /// </summary>
    public static int WriteTo(string contentOut, Action<string> say)
    {
        var outDir = Path.Combine(contentOut, Folder);
        // Made into a list because it is walked twice, once for the file names and once for the
        // drawing; the iterator would otherwise build each SVG body again.
        var drawings = Drawings().ToList();
        // These names must match what the loop below writes, two for each id. A new kind of side
        // file has to be added in both places. The contact sheet is not listed, as it goes to the
        // separate sheets folder.
        ArtFolder.Prepare(outDir, drawings.SelectMany(d => new[] { FileName(d.Id) + ".png", FileName(d.Id) + ".sprite.json" }));
        var drawn = new List<(string Name, SKBitmap Picture)>();
        foreach (var (id, body) in drawings)
        {
            // The id with its spaces is used in the message text, while the file names go through
            // FileName, so "Oil Field" is written as Oil_Field.png.
            var bitmap = SvgArt.Render(Svg(body), "The drawing of " + id, Size);
            SvgArt.SavePng(bitmap, Path.Combine(outDir, FileName(id) + ".png"));
            // The shadow's centre stands on the tile's centre.
            File.WriteAllText(Path.Combine(outDir, FileName(id) + ".sprite.json"),
                $"{{\"pivotX\":0.5,\"pivotY\":{F((Size - GroundY) / Size)},\"pixelsPerUnit\":{F(Size / TilesWide(id))}}}");
            // Kept undisposed, since the sheet below reads the picture again by its index.
            drawn.Add((id, bitmap));
        }
        // Each cell shows the picture at full size and again at 32 pixels near the lower right, to
        // judge how it reads as a small icon. The callback gives back the id as the cell's label.
        SvgArt.WriteSheet(Path.Combine(contentOut, "sheets", ContactSheet), drawn.Count, 160, 8, new SKColor(96, 112, 72), 11,
            (canvas, i, x, y) =>
            {
                SvgArt.DrawImage(canvas, drawn[i].Picture, SKRect.Create(x + 8, y + 4, Size, Size));
                SvgArt.DrawImage(canvas, drawn[i].Picture, SKRect.Create(x + 120, y + 100, 32, 32));
                return drawn[i].Name;
            });
        // Comes after the sheet because its callback still draws from these bitmaps.
        foreach (var (_, b) in drawn)
            b.Dispose();
        say($"[Baker] Drew {drawn.Count} map object pictures into {outDir}.");
        return drawn.Count;
    }

    /// <summary>Every kind that stands on the map, by resource id.</summary>
    public static IEnumerable<(string Id, string Body)> Drawings()
    {
        // Ores: colour of the ore, its dark, and whether it grows as crystals or lies in lumps.
        (string Id, string Light, string Dark, bool Crystals, bool Glows)[] ores =
        [
            ("Iron Deposit", "#c0643c", "#6e2e18", false, false),
            ("Coal Deposit", "#4a4a50", "#141418", false, false),
            ("Nickel Deposit", "#b8c0a4", "#5e6652", false, false),
            ("Quartz Deposit", "#f4e8ee", "#b49aa8", true, false),
            ("Silicon Deposit", "#9aa8bc", "#4a5468", true, false),
            ("Stone Deposit", "#c8c0b0", "#7a7264", false, false),
            ("Sulfur Deposit", "#f0dc48", "#9a8414", false, false),
            ("Titanium Deposit", "#d8dee8", "#7a8494", false, false),
            ("Chromium Deposit", "#eef2f6", "#8a96a6", true, false),
            ("Uranium Source", "#a4f06a", "#3c8a1c", false, true),
            ("Moonstone Deposit", "#dceaff", "#8aa4d0", true, true),
            ("Tungsten Deposit", "#8c9098", "#3e4248", false, false),
            ("Amber Deposit", "#f6b040", "#a05a10", false, true),
            ("Cobalt Deposit", "#4a74e0", "#1c2e78", true, false),
            ("Jade Deposit", "#5cc48a", "#1e6a44", true, false),
            ("Obsidian Deposit", "#50465c", "#0c0a12", true, false),
            ("Diamond Deposit", "#f2ffff", "#8ad0e0", true, true),
            ("Amethyst Deposit", "#b678e8", "#5a2a8a", true, false),
            ("Lithium Deposit", "#f4d2e2", "#a8788e", true, false),
            ("Aether Deposit", "#9af4ff", "#2a9ab4", true, true),
            ("Ectoplasm Deposit", "#b4ff8c", "#3aa040", false, true),
        ];
        // The first flag picks crystals over lumps and the second adds a halo, independently of
        // each other: uranium is glowing lumps, cobalt is dull crystals and diamond is glowing
        // crystals. A new ore needs only a row in the table.
        foreach (var o in ores)
            yield return (o.Id, Deposit(o.Light, o.Dark, o.Crystals, o.Glows));

        (string Id, string Vapour, string Glow)[] vents =
        [
            ("Geothermal Energy Source", "#f4f4f0", "#ff8a2a"),
            ("Natural Gas Source", "#b8d8ff", "#5a9aff"),
            ("Helium Source", "#fff4b0", "#ffe066"),
            ("Hydrogen Source", "#d8fbff", "#7ae4ff"),
            ("Ammonia Source", "#dcf4b4", "#9ad05a"),
        ];
        // The vapour colour goes to the puffs and the glow colour to the throat and the halo
        // behind the rock.
        foreach (var v in vents)
            yield return (v.Id, Vent(v.Vapour, v.Glow));

        (string Id, string Light, string Dark)[] orbs =
        [
            ("Orb of Noontide", "#fff2a0", "#e0a020"),
            ("Orb of Shadow", "#a48ad0", "#2a1a48"),
            ("Orb of Void", "#6a4ab0", "#06040e"),
            ("Orb of Destiny", "#ffb4e0", "#b02a7a"),
            ("Orb of Fire", "#ffd27a", "#e0380e"),
        ];
        // The light colour is used twice, for the upper left of the sphere and for the halo around
        // it; the dark one only ends the gradient.
        foreach (var o in orbs)
            yield return (o.Id, Orb(o.Light, o.Dark));

        // TilesWide compares these three ids as whole strings. Renaming one here without changing
        // it there would drop the settlement to 1.25 tiles, the width that "Lost City Ruins" gets
        // although its name contains "City".
        yield return ("Town", Town());
        yield return ("City", City());
        yield return ("Metropolis", Metropolis());
        yield return ("Hillock", Hillock());
        yield return ("Forest", Forest());
        yield return ("Fresh Water", FreshWater());
        yield return ("Fertile Soil", FertileSoil());
        yield return ("Oil Field", OilField());
        yield return ("Henge", Henge());
        yield return ("Alchemists Lair", AlchemistsLair());
        yield return ("Grave of an Ancient God", AncientGrave());
        yield return ("Unique Ecosystem", UniqueEcosystem());
        yield return ("Cryptid Colony", CryptidColony());
        yield return ("Lost City Ruins", Ruins());
        yield return ("Oracle", Oracle());
        yield return ("Ancient Starship Wreckage", Starship());
        yield return ("Carnivorous Vegetation", Flytrap());
        yield return ("Ley Lines", LeyLines());
        yield return ("Mythic Warrior Jinni", Jinni());
        yield return ("Nocturnal Entity", NocturnalEntity());
        yield return ("Phytochemical Flora", Flora());
        yield return ("Sacred Tomb", SacredTomb());
        yield return ("Swampy Biomass", Swamp());
        yield return ("Research Facility", ResearchFacility());
        yield return ("Livestock", Livestock());
        yield return ("Dark Matter Source", DarkMatter());
    }

    /// <summary>
    /// Makes a body into a complete document. The gradients take no units of their own, so by the
    /// SVG default they stretch over the box of the shape they fill: a small stone and a wide wall
    /// both run from light to dark across their own size. The ids shade, glow, rock, wall and water
    /// are taken, and a body that defines its own gradient must choose another.
    /// </summary>
    static string Svg(string body) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Size}\" height=\"{Size}\" viewBox=\"0 0 {Size} {Size}\"><defs>" +
        "<radialGradient id=\"shade\" cx=\"0.5\" cy=\"0.5\" r=\"0.5\"><stop offset=\"0\" stop-color=\"#000\" stop-opacity=\"0.42\"/>" +
        "<stop offset=\"1\" stop-color=\"#000\" stop-opacity=\"0\"/></radialGradient>" +
        "<radialGradient id=\"glow\" cx=\"0.5\" cy=\"0.5\" r=\"0.5\"><stop offset=\"0\" stop-color=\"#fff\" stop-opacity=\"0.9\"/>" +
        "<stop offset=\"1\" stop-color=\"#fff\" stop-opacity=\"0\"/></radialGradient>" +
        "<linearGradient id=\"rock\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\"><stop offset=\"0\" stop-color=\"#a49a8c\"/>" +
        "<stop offset=\"1\" stop-color=\"#4e463e\"/></linearGradient>" +
        "<linearGradient id=\"wall\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"0\"><stop offset=\"0\" stop-color=\"#f0e4cc\"/>" +
        "<stop offset=\"0.6\" stop-color=\"#e2d2b2\"/><stop offset=\"1\" stop-color=\"#a8967a\"/></linearGradient>" +
        "<linearGradient id=\"water\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#8ad4f0\"/>" +
        "<stop offset=\"1\" stop-color=\"#2a6aa0\"/></linearGradient>" +
        "</defs>" + body + "</svg>";

    /// <summary>
    /// Attributes for a thin, see-through black outline, spliced into an element's tag. An element
    /// that carries them must not set its own stroke as well, because a repeated attribute is not
    /// well-formed XML.
    /// </summary>
    const string Line = "stroke=\"#000\" stroke-opacity=\"0.4\" stroke-width=\"1.5\" stroke-linejoin=\"round\"";

    /// <summary>
    /// The ellipse is pushed right by 12 % of its width radius, away from the light. A height of
    /// zero stands for 0.3 of the width: Shadow(64, 50, 12) centres at x = 70 with radii 50 and 12,
    /// and leaving out the 12 would make the height 15. It belongs first in a body, so that the
    /// thing itself covers it.
    /// </summary>
    static string Shadow(float cx, float rx, float ry = 0) =>
        $"<ellipse cx=\"{F(cx + rx * 0.12f)}\" cy=\"{F(GroundY)}\" rx=\"{F(rx)}\" ry=\"{F(ry > 0 ? ry : rx * 0.3f)}\" fill=\"url(#shade)\"/>";

    /// <summary>
    /// The soft fade is always white, which lets one shared gradient serve for each colour; the
    /// tint comes from a flatter disc of 0.6 the radius and 0.35 the opacity. With radius 44 and
    /// opacity 0.5 that disc has radius 26.4 and opacity 0.175.
    /// </summary>
    static string Halo(float cx, float cy, float r, string colour, float opacity = 0.6f) =>
        $"<circle cx=\"{F(cx)}\" cy=\"{F(cy)}\" r=\"{F(r)}\" fill=\"url(#glow)\" opacity=\"{F(opacity)}\"/>" +
        $"<circle cx=\"{F(cx)}\" cy=\"{F(cy)}\" r=\"{F(r * 0.6f)}\" fill=\"{colour}\" opacity=\"{F(opacity * 0.35f)}\"/>";

    /// <summary>
    /// Defines a gradient for one body, running corner to corner, or straight down when vertical.
    /// The id must be unique within its own picture only: the five orbs can share "orb" because
    /// each is rendered as a document of its own.
    /// </summary>
    static string Gradient(string id, string light, string dark, bool vertical = false) =>
        $"<defs><linearGradient id=\"{id}\" x1=\"0\" y1=\"0\" x2=\"{(vertical ? 0 : 1)}\" y2=\"1\">" +
        $"<stop offset=\"0\" stop-color=\"{light}\"/><stop offset=\"1\" stop-color=\"{dark}\"/></linearGradient></defs>";

    /// <summary>A heap of grey boulders, lit from the upper left.</summary>
    static string Mound(float cx, float w, float h) =>
        $"<path d=\"M{F(cx - w / 2)},{F(GroundY)} Q{F(cx - w * 0.45f)},{F(GroundY - h * 0.9f)} {F(cx - w * 0.1f)},{F(GroundY - h)} " +
        $"Q{F(cx + w * 0.3f)},{F(GroundY - h * 1.05f)} {F(cx + w * 0.42f)},{F(GroundY - h * 0.4f)} L{F(cx + w / 2)},{F(GroundY)} Z\" fill=\"url(#rock)\" {Line}/>" +
        $"<path d=\"M{F(cx - w * 0.3f)},{F(GroundY - h * 0.55f)} L{F(cx - w * 0.05f)},{F(GroundY - h * 0.75f)} M{F(cx + w * 0.1f)},{F(GroundY - h * 0.35f)} L{F(cx + w * 0.3f)},{F(GroundY - h * 0.5f)}\" " +
        "stroke=\"#2e2822\" stroke-opacity=\"0.45\" stroke-width=\"1.5\" fill=\"none\"/>";

    /// <summary>
    /// The base stays put and lean moves only the shoulders and the tip sideways. The dark shape is
    /// the full outline, then a light face covers its left part and a white glint goes on top.
    /// Crystal(66, 84, 18, 46, 1, ...) stands from x = 57 to 75, with shoulders at y = 49.5 and its
    /// tip at (67, 38).
    /// </summary>
    static string Crystal(float x, float bottom, float w, float h, float lean, string light, string dark) =>
        $"<path d=\"M{F(x - w / 2)},{F(bottom)} L{F(x - w / 2 + lean)},{F(bottom - h * 0.75f)} L{F(x + lean)},{F(bottom - h)} " +
        $"L{F(x + w / 2 + lean)},{F(bottom - h * 0.75f)} L{F(x + w / 2)},{F(bottom)} Z\" fill=\"{dark}\" {Line}/>" +
        $"<path d=\"M{F(x - w / 2)},{F(bottom)} L{F(x - w / 2 + lean)},{F(bottom - h * 0.75f)} L{F(x + lean)},{F(bottom - h)} L{F(x + lean * 0.3f)},{F(bottom)} Z\" fill=\"{light}\"/>" +
        $"<path d=\"M{F(x - w / 4 + lean)},{F(bottom - h * 0.7f)} L{F(x + lean * 0.8f)},{F(bottom - h * 0.9f)}\" stroke=\"#fff\" stroke-opacity=\"0.7\" stroke-width=\"1.5\"/>";

    /// <summary>
    /// Three ellipses, each smaller and moved further to the upper left, give a round lump. At
    /// radius 10 the dark one is 10 by 7.8, the light one 7 by 5 and moved by 2, and the glint 2.2
    /// by 1.5 and moved by 3.5.
    /// </summary>
    static string Nugget(float x, float y, float r, string light, string dark) =>
        $"<ellipse cx=\"{F(x)}\" cy=\"{F(y)}\" rx=\"{F(r)}\" ry=\"{F(r * 0.78f)}\" fill=\"{dark}\" {Line}/>" +
        $"<ellipse cx=\"{F(x - r * 0.2f)}\" cy=\"{F(y - r * 0.2f)}\" rx=\"{F(r * 0.7f)}\" ry=\"{F(r * 0.5f)}\" fill=\"{light}\"/>" +
        $"<ellipse cx=\"{F(x - r * 0.35f)}\" cy=\"{F(y - r * 0.35f)}\" rx=\"{F(r * 0.22f)}\" ry=\"{F(r * 0.15f)}\" fill=\"#fff\" fill-opacity=\"0.6\"/>";

    static string Deposit(string light, string dark, bool crystals, bool glows)
    {
        // The parts are joined from back to front: shadow, halo, mound, ore.
        var s = Shadow(64, 46, 12);
        // Goes in before the mound, so the rock hides its lower middle and the light seems to come
        // from behind.
        if (glows)
            s += Halo(64, 70, 44, light, 0.5f);
        // Spans x = 21 to 107 and rises to about y = 60. The ore positions below are written out
        // for this size, so a change to the mound means moving them too.
        s += Mound(64, 86, 40);
        // Later pieces overlap earlier ones. The tall middle crystal ends at y = 38, well clear of
        // the mound, and the small one with its base at 98 is last because it stands nearest.
        if (crystals)
            s += Crystal(46, 88, 14, 30, -3, light, dark) + Crystal(66, 84, 18, 46, 1, light, dark) +
                 Crystal(84, 92, 12, 24, 4, light, dark) + Crystal(56, 98, 10, 16, -2, light, dark);
        else
            s += Nugget(44, 84, 9, light, dark) + Nugget(64, 72, 11, light, dark) + Nugget(80, 86, 9, light, dark) +
                 Nugget(58, 92, 7, light, dark) + Nugget(74, 64, 6, light, dark);
        return s;
    }

    /// <summary>
    /// The halo lies behind the rock, while the throat's own glow is painted on top of it.
    /// </summary>
    static string Vent(string vapour, string glow)
    {
        var s = Shadow(64, 44, 12) + Halo(64, 84, 30, glow, 0.55f);
        // Rock, dark throat and glowing core are nested ellipses; the throat and the core share
        // the centre (64, 87), so the dark shows as a rim around the light.
        s += $"<ellipse cx=\"64\" cy=\"90\" rx=\"40\" ry=\"13\" fill=\"url(#rock)\" {Line}/>" +
             $"<ellipse cx=\"64\" cy=\"87\" rx=\"20\" ry=\"6\" fill=\"#1c1814\"/>" +
             $"<ellipse cx=\"64\" cy=\"87\" rx=\"13\" ry=\"3.5\" fill=\"{glow}\" opacity=\"0.85\"/>";
        // Three puffs of vapour, rising and drifting right.
        (float X, float Y, float R)[] puffs = [(62, 70, 11), (70, 52, 14), (80, 30, 16)];
        // The puffs grow from radius 11 to 16 as they climb from y = 70 to 30. They are partly
        // see-through, so they darken or lighten where they overlap, and each has a white patch of
        // half its radius to the upper left.
        foreach (var (x, y, r) in puffs)
            s += $"<circle cx=\"{F(x)}\" cy=\"{F(y)}\" r=\"{F(r)}\" fill=\"{vapour}\" opacity=\"0.78\"/>" +
                 $"<circle cx=\"{F(x - r * 0.3f)}\" cy=\"{F(y - r * 0.3f)}\" r=\"{F(r * 0.5f)}\" fill=\"#fff\" opacity=\"0.5\"/>";
        return s;
    }

    static string Orb(string light, string dark)
    {
        // The gradient is only a definition and paints nothing here; the sphere further down
        // refers to it.
        var s = Shadow(64, 34, 10) + Gradient("orb", light, dark);
        // The pedestal narrows in two steps and ends in a gold chevron with its peak at (64, 66).
        s += $"<path d=\"M44,98 L48,86 L80,86 L84,98 Z\" fill=\"url(#rock)\" {Line}/>" +
             $"<path d=\"M52,86 L56,72 L72,72 L76,86 Z\" fill=\"#8a8070\" {Line}/>" +
             "<path d=\"M56,72 L64,66 L72,72\" fill=\"none\" stroke=\"#e0b860\" stroke-width=\"3\"/>";
        // Added after the pedestal, so the light also washes over its top. The sphere reaches down
        // to 46 + 19 = 65, just onto the chevron; its centre and radius have to change together to
        // keep it resting there.
        s += Halo(64, 46, 34, light, 0.8f) +
             $"<circle cx=\"64\" cy=\"46\" r=\"19\" fill=\"url(#orb)\" {Line}/>" +
             "<ellipse cx=\"57\" cy=\"38\" rx=\"7\" ry=\"5\" fill=\"#fff\" fill-opacity=\"0.7\"/>";
        return s;
    }

    /// <summary>A house: a lit wall with a door and window under a pitched roof.</summary>
    static string House(float x, float bottom, float w, float h, string roof)
    {
        // The roof and the window are measured from this upper edge of the wall, the door from the
        // bottom, so a taller house stretches both.
        var top = bottom - h;
        // The eaves stick out 3 on either side and start 1 below the wall's top to hide the seam.
        // The right half of the roof gets a layer of 20 % black, which shades any roof colour.
        // House(48, 100, 26, 22, ...) has its wall from y = 78 to 100 and its ridge at 62.6.
        return $"<rect x=\"{F(x)}\" y=\"{F(top)}\" width=\"{F(w)}\" height=\"{F(h)}\" fill=\"url(#wall)\" {Line}/>" +
               $"<path d=\"M{F(x - 3)},{F(top + 1)} L{F(x + w / 2)},{F(top - h * 0.7f)} L{F(x + w + 3)},{F(top + 1)} Z\" fill=\"{roof}\" {Line}/>" +
               $"<path d=\"M{F(x + w / 2)},{F(top - h * 0.7f)} L{F(x + w + 3)},{F(top + 1)} L{F(x + w / 2)},{F(top + 1)} Z\" fill=\"#000\" fill-opacity=\"0.2\"/>" +
               $"<rect x=\"{F(x + w * 0.38f)}\" y=\"{F(bottom - h * 0.5f)}\" width=\"{F(w * 0.24f)}\" height=\"{F(h * 0.5f)}\" fill=\"#5a3a22\"/>" +
               $"<rect x=\"{F(x + w * 0.12f)}\" y=\"{F(top + h * 0.22f)}\" width=\"{F(w * 0.16f)}\" height=\"{F(h * 0.2f)}\" fill=\"#ffe9a0\" {Line}/>";
    }

    /// <summary>
    /// Only the wall is h tall; the roof adds 1.3 times the width and the flagpole another 8.
    /// Tower(56, 78, 16, 40, ...) has its wall top at y = 38, the roof's tip at 17.2 and the pole's
    /// end at 9.2, so a wide tower can run out of room above.
    /// </summary>
    static string Tower(float x, float bottom, float w, float h, string roof)
    {
        var top = bottom - h;
        return $"<rect x=\"{F(x)}\" y=\"{F(top)}\" width=\"{F(w)}\" height=\"{F(h)}\" fill=\"url(#wall)\" {Line}/>" +
               $"<path d=\"M{F(x - 2)},{F(top)} L{F(x + w / 2)},{F(top - w * 1.3f)} L{F(x + w + 2)},{F(top)} Z\" fill=\"{roof}\" {Line}/>" +
               $"<rect x=\"{F(x + w * 0.35f)}\" y=\"{F(top + h * 0.2f)}\" width=\"{F(w * 0.3f)}\" height=\"{F(h * 0.14f)}\" fill=\"#ffe9a0\"/>" +
               $"<path d=\"M{F(x + w / 2)},{F(top - w * 1.3f)} L{F(x + w / 2)},{F(top - w * 1.3f - 8)} L{F(x + w / 2 + 7)},{F(top - w * 1.3f - 5)} L{F(x + w / 2)},{F(top - w * 1.3f - 2)}\" fill=\"#e0b860\" stroke=\"#6a4a1a\" stroke-width=\"1\"/>";
    }

    /// <summary>
    /// The two rear houses, with bases at 92 and 90, come before the front one at 100, which
    /// overlaps them.
    /// </summary>
    static string Town() =>
        Shadow(64, 50, 13) +
        House(30, 92, 22, 18, "#b0503a") + House(70, 90, 24, 20, "#8a5a3a") +
        House(48, 100, 26, 22, "#c06040") + Tree(96, 98, 10) + Tree(22, 100, 8);

    /// <summary>
    /// Built from back to front: rear wall, keep, houses, front wall, battlements, gate. The front
    /// wall's top at 84 is also the second argument of Battlements, and the gate comes last because
    /// it is cut into that wall.
    /// </summary>
    static string City() =>
        Shadow(64, 56, 14) +
        $"<path d=\"M10,98 L10,80 L118,80 L118,98 Z\" fill=\"#b8ac96\" {Line}/>" +
        Tower(56, 78, 16, 40, "#4a5a8a") +
        House(22, 80, 24, 18, "#b0503a") + House(82, 80, 26, 20, "#8a5a3a") +
        $"<path d=\"M6,100 L6,84 L122,84 L122,100 Z\" fill=\"url(#rock)\" {Line}/>" +
        Battlements(6, 84, 116) +
        "<path d=\"M56,100 L56,90 Q64,82 72,90 L72,100 Z\" fill=\"#3a2414\"/>";

    /// <summary>
    /// The dome is a half circle of radius 24 over the hall's 48 width, so its top is 44 - 24 = 20,
    /// where the spire begins. The columns stand on the hall's lower edge, 44 + 40 = 84. The front
    /// wall comes after the two lower houses and covers their feet.
    /// </summary>
    static string Metropolis() =>
        Shadow(64, 60, 15) +
        Tower(18, 84, 14, 34, "#4a5a8a") + Tower(96, 84, 14, 38, "#4a5a8a") +
        $"<rect x=\"40\" y=\"44\" width=\"48\" height=\"40\" fill=\"url(#wall)\" {Line}/>" +
        $"<path d=\"M40,44 A24,24 0 0 1 88,44 Z\" fill=\"#e0b860\" {Line}/>" +
        "<ellipse cx=\"56\" cy=\"34\" rx=\"6\" ry=\"4\" fill=\"#fff\" fill-opacity=\"0.5\"/>" +
        "<path d=\"M64,20 L64,10\" stroke=\"#6a4a1a\" stroke-width=\"2\"/>" +
        Columns(44, 84, 40, 26, 5) +
        House(4, 98, 22, 16, "#b0503a") + House(102, 98, 22, 16, "#c06040") +
        $"<path d=\"M2,102 L2,92 L126,92 L126,102 Z\" fill=\"url(#rock)\" {Line}/>" + Battlements(2, 92, 124);

    /// <summary>
    /// Sets 6 by 6 blocks along a wall's top edge; they reach 5 above it and 1 into it, so no gap
    /// shows. The caller must draw the wall first and pass the same left edge, top and width.
    /// </summary>
    static string Battlements(float x, float top, float w)
    {
        var s = "";
        // Starts 2 in from the left and stops 4 before the right end. For the city's wall, x = 6
        // and width 116, the blocks stand at 8, 18 and so on to 108, eleven in all; a width of 6
        // or less gives none.
        for (var cx = x + 2; cx < x + w - 4; cx += 10)
            s += $"<rect x=\"{F(cx)}\" y=\"{F(top - 5)}\" width=\"6\" height=\"6\" fill=\"#9a9080\" {Line}/>";
        return s;
    }

    /// <summary>
    /// Spreads the columns over the width and returns them as one string, which is empty when the
    /// count is zero.
    /// </summary>
    static string Columns(float x, float bottom, float w, float h, int count)
    {
        var s = "";
        var step = w / count;
        // Each column fills the middle half of its share. The metropolis has 40 / 5 = 8 for each,
        // so the first column starts at 44 + 2 = 46 and is 4 wide.
        for (var i = 0; i < count; i++)
            s += $"<rect x=\"{F(x + i * step + step * 0.25f)}\" y=\"{F(bottom - h)}\" width=\"{F(step * 0.5f)}\" height=\"{F(h)}\" fill=\"#f6efe0\" {Line}/>";
        return s;
    }

    /// <summary>
    /// Sized by the crown's radius: the crown's centre is 1.9 radii above the foot, so the tree is
    /// 2.9 radii tall. The trunk is 1.2 radii high and the crown begins at 0.9, so the crown,
    /// painted later, hides the joint. Tree(96, 98, 10) reaches up to y = 69.
    /// </summary>
    static string Tree(float x, float bottom, float r) =>
        $"<rect x=\"{F(x - r * 0.18f)}\" y=\"{F(bottom - r * 1.2f)}\" width=\"{F(r * 0.36f)}\" height=\"{F(r * 1.2f)}\" fill=\"#6a4426\"/>" +
        $"<circle cx=\"{F(x)}\" cy=\"{F(bottom - r * 1.9f)}\" r=\"{F(r)}\" fill=\"#3f7a32\" {Line}/>" +
        $"<circle cx=\"{F(x - r * 0.35f)}\" cy=\"{F(bottom - r * 2.2f)}\" r=\"{F(r * 0.5f)}\" fill=\"#6cae4a\"/>";

    /// <summary>
    /// Here h is the full height, and the trunk keeps its width of 4 whatever the size. The needles
    /// begin at 0.2 of the height and the trunk ends at 0.25, which closes the joint. The lighter
    /// left face shares two corners with the dark shape and must follow it when that changes.
    /// </summary>
    static string Pine(float x, float bottom, float h) =>
        $"<rect x=\"{F(x - 2)}\" y=\"{F(bottom - h * 0.25f)}\" width=\"4\" height=\"{F(h * 0.25f)}\" fill=\"#5a3a20\"/>" +
        $"<path d=\"M{F(x - h * 0.32f)},{F(bottom - h * 0.2f)} L{F(x)},{F(bottom - h)} L{F(x + h * 0.32f)},{F(bottom - h * 0.2f)} Z\" fill=\"#2e6a34\" {Line}/>" +
        $"<path d=\"M{F(x - h * 0.32f)},{F(bottom - h * 0.2f)} L{F(x)},{F(bottom - h)} L{F(x - h * 0.05f)},{F(bottom - h * 0.2f)} Z\" fill=\"#4e9a4a\"/>";

    /// <summary>
    /// The grass tufts use relative steps after each M, so moving a tuft means changing only its
    /// starting point.
    /// </summary>
    static string Hillock() =>
        Shadow(64, 50, 12) +
        $"<path d=\"M12,100 Q30,56 64,54 Q100,56 116,100 Z\" fill=\"#6e9a48\" {Line}/>" +
        "<path d=\"M26,88 Q40,64 64,60\" fill=\"none\" stroke=\"#a6d070\" stroke-width=\"4\" stroke-linecap=\"round\"/>" +
        "<path d=\"M70,80 l3,-7 l3,7 M88,88 l3,-6 l3,6 M46,90 l2,-5 l2,5\" stroke=\"#3e6a28\" stroke-width=\"1.5\" fill=\"none\"/>";

    /// <summary>
    /// The trees are listed by their base line, 92, 94, 102, 102 and 104, so that nearer ones cover
    /// those behind.
    /// </summary>
    static string Forest() =>
        Shadow(64, 50, 12) + Pine(40, 92, 52) + Pine(84, 94, 48) + Pine(62, 102, 62) + Tree(24, 102, 9) + Tree(104, 104, 8);

    /// <summary>
    /// The water is 6 narrower and 3 lower in radius than the earth beneath it, which leaves a bank
    /// showing all round. Both ripples are centred at (58, 85), at the foot of the spring's jet.
    /// </summary>
    static string FreshWater() =>
        Shadow(64, 50, 12) +
        $"<ellipse cx=\"64\" cy=\"88\" rx=\"46\" ry=\"15\" fill=\"#8a7a5a\" {Line}/>" +
        "<ellipse cx=\"64\" cy=\"87\" rx=\"40\" ry=\"12\" fill=\"url(#water)\"/>" +
        "<ellipse cx=\"58\" cy=\"85\" rx=\"16\" ry=\"4\" fill=\"none\" stroke=\"#fff\" stroke-opacity=\"0.7\" stroke-width=\"1.5\"/>" +
        "<ellipse cx=\"58\" cy=\"85\" rx=\"7\" ry=\"2\" fill=\"none\" stroke=\"#fff\" stroke-opacity=\"0.8\" stroke-width=\"1.5\"/>" +
        "<path d=\"M58,84 Q56,66 58,60 Q62,70 60,84 Z\" fill=\"#bfe8ff\" opacity=\"0.8\"/>" +
        "<path d=\"M26,84 l-2,-12 M30,84 l1,-14 M100,86 l2,-12 M96,86 l-1,-10\" stroke=\"#4a7a2a\" stroke-width=\"2\"/>";

    static string FertileSoil()
    {
        // The field leans: its left edge goes from (34, 70) to (8, 96), one to the left for each
        // one down.
        var s = Shadow(64, 50, 12) + $"<path d=\"M8,96 L34,70 L120,70 L98,96 Z\" fill=\"#6a4424\" {Line}/>";
        for (var i = 0; i < 5; i++)
        {
            // Each furrow is 5 lower and 5 further left than the last, following that left edge.
            // Row 0 runs from 30 to 116 at y = 74, row 4 from 10 to 96 at y = 94.
            float y = 74 + i * 5, x0 = 30 - i * 5, x1 = 116 - i * 5;
            s += $"<path d=\"M{F(x0)},{F(y)} L{F(x1)},{F(y)}\" stroke=\"#8a5e34\" stroke-width=\"2\"/>";
            // A furrow is 86 long in each row, so starting 6 in and stepping by 12 always gives
            // seven plants; in row 0 they stand at 36, 48 and so on to 108.
            for (var x = x0 + 6; x < x1 - 4; x += 12)
                s += $"<path d=\"M{F(x)},{F(y)} q-3,-5 -5,-6 M{F(x)},{F(y)} q3,-6 6,-6\" stroke=\"#7ac44a\" stroke-width=\"2\" fill=\"none\"/>";
        }
        return s;
    }

    /// <summary>
    /// A pump beside its pool. The beam passes y = 56 at x = 86, just over the tip of the legs at
    /// 58, and the gold bearing at (86, 57) covers the joint. The rod hangs from the beam's head
    /// and ends at y = 94, in the oil. Legs, beam and bearing need to be moved together.
    /// </summary>
    static string OilField() =>
        Shadow(64, 50, 12) +
        "<ellipse cx=\"46\" cy=\"94\" rx=\"30\" ry=\"8\" fill=\"#14100e\"/><ellipse cx=\"40\" cy=\"92\" rx=\"12\" ry=\"2.5\" fill=\"#5a4a6a\" opacity=\"0.7\"/>" +
        $"<path d=\"M78,98 L86,58 L94,98\" fill=\"none\" stroke=\"#5a5048\" stroke-width=\"4\"/>" +
        $"<path d=\"M60,60 L112,52\" stroke=\"#3a3230\" stroke-width=\"6\" stroke-linecap=\"round\"/>" +
        $"<path d=\"M60,56 Q52,60 56,70 L62,68 Z\" fill=\"#3a3230\" {Line}/>" +
        "<path d=\"M58,70 L58,94\" stroke=\"#2a2420\" stroke-width=\"2\"/>" +
        "<circle cx=\"86\" cy=\"57\" r=\"4\" fill=\"#e0b860\"/>" +
        $"<rect x=\"100\" y=\"76\" width=\"16\" height=\"22\" fill=\"#8a3a2a\" {Line}/>";

    static string Henge()
    {
        // The ring is painted in three layers, rear stones, lintel and front stones, over a flat
        // patch of grass that makes up the floor.
        var s = Shadow(64, 54, 14) + "<ellipse cx=\"64\" cy=\"90\" rx=\"48\" ry=\"12\" fill=\"#7a9a52\" opacity=\"0.7\"/>";
        (float X, float B, float H)[] back = [(30, 84, 28), (52, 80, 30), (76, 80, 30), (98, 84, 28)];
        foreach (var (x, b, h) in back)
            s += Stone(x, b, 10, h);
        // Rests on the two middle rear stones, which stand at x = 52 and 76 with tops around y =
        // 50. Its numbers are written out, so it does not follow when those entries change.
        s += $"<rect x=\"46\" y=\"48\" width=\"36\" height=\"7\" fill=\"#9a9488\" {Line}/>";
        (float X, float B, float H)[] front = [(22, 98, 26), (50, 102, 22), (80, 102, 24), (106, 98, 26)];
        // The front stones have lower bases, 98 to 102, and are one wider, which makes them look
        // nearer.
        foreach (var (x, b, h) in front)
            s += Stone(x, b, 11, h);
        return s;
    }

    /// <summary>
    /// The top is drawn in by 1 on each side and its right corner is 2 higher than the left, so the
    /// stone looks rough rather than cut.
    /// </summary>
    static string Stone(float x, float bottom, float w, float h) =>
        $"<path d=\"M{F(x - w / 2)},{F(bottom)} L{F(x - w / 2 + 1)},{F(bottom - h)} L{F(x + w / 2 - 1)},{F(bottom - h - 2)} L{F(x + w / 2)},{F(bottom)} Z\" fill=\"url(#rock)\" {Line}/>";

    /// <summary>
    /// The chimney comes after the roof, so its foot lies over the slope, with the two green puffs
    /// above it, the higher one larger and fainter. The halo precedes the flask and lights it from
    /// behind.
    /// </summary>
    static string AlchemistsLair() =>
        Shadow(64, 48, 12) +
        $"<path d=\"M28,98 L28,66 L84,66 L84,98 Z\" fill=\"#7a6a54\" {Line}/>" +
        $"<path d=\"M22,68 L56,40 L90,68 Z\" fill=\"#4a3a5a\" {Line}/>" +
        $"<rect x=\"70\" y=\"36\" width=\"9\" height=\"22\" fill=\"#5a4a40\" {Line}/>" +
        "<circle cx=\"76\" cy=\"26\" r=\"7\" fill=\"#9aff7a\" opacity=\"0.7\"/><circle cx=\"84\" cy=\"14\" r=\"9\" fill=\"#9aff7a\" opacity=\"0.5\"/>" +
        "<path d=\"M46,98 L46,80 Q52,74 58,80 L58,98 Z\" fill=\"#2a1a12\"/>" +
        "<rect x=\"66\" y=\"76\" width=\"10\" height=\"8\" fill=\"#9aff7a\" opacity=\"0.85\"/>" +
        Halo(102, 90, 14, "#7aff5a", 0.6f) +
        $"<path d=\"M98,82 L98,88 L92,98 L112,98 L106,88 L106,82 Z\" fill=\"#6aff5a\" {Line}/>";

    /// <summary>
    /// Rib i has its foot at x = 52 + 16i and its tip at y = 52 + 4i, so the feet are at 52, 68, 84
    /// and 100 and the tips sink from 52 to 64. Each rib is stroked twice on the same curve, a wide
    /// pale line and a thin dark one, and both formulas must stay alike. The skull follows the ribs
    /// and overlaps the first; the glints share the sockets' centres.
    /// </summary>
    static string AncientGrave() =>
        Shadow(64, 54, 13) +
        // Ribs of a fallen giant arching out of the ground, and its skull.
        string.Concat(Enumerable.Range(0, 4).Select(i =>
            $"<path d=\"M{F(52 + i * 16)},{F(98)} Q{F(48 + i * 16)},{F(56 - i * 2)} {F(66 + i * 16)},{F(52 + i * 4)}\" fill=\"none\" stroke=\"#efe6cc\" stroke-width=\"6\" stroke-linecap=\"round\"/>" +
            $"<path d=\"M{F(52 + i * 16)},{F(98)} Q{F(48 + i * 16)},{F(56 - i * 2)} {F(66 + i * 16)},{F(52 + i * 4)}\" fill=\"none\" stroke=\"#000\" stroke-opacity=\"0.25\" stroke-width=\"1\"/>")) +
        $"<path d=\"M10,96 Q8,64 34,62 Q56,62 54,88 L46,98 L18,98 Z\" fill=\"#f2ead2\" {Line}/>" +
        "<ellipse cx=\"26\" cy=\"78\" rx=\"6\" ry=\"7\" fill=\"#2a2218\"/><ellipse cx=\"42\" cy=\"78\" rx=\"5\" ry=\"6\" fill=\"#2a2218\"/>" +
        "<path d=\"M26,92 l4,-4 l4,4 l4,-4 l4,4\" fill=\"none\" stroke=\"#2a2218\" stroke-width=\"2\"/>" +
        "<circle cx=\"26\" cy=\"78\" r=\"2\" fill=\"#ffcc55\"/><circle cx=\"42\" cy=\"78\" r=\"2\" fill=\"#ffcc55\"/>";

    /// <summary>
    /// The two winged shapes at the end are closed by relative curves that return to their start,
    /// so changing the M point moves the whole shape.
    /// </summary>
    static string UniqueEcosystem() =>
        Shadow(64, 50, 12) +
        "<ellipse cx=\"64\" cy=\"92\" rx=\"46\" ry=\"11\" fill=\"#4e8a3a\"/>" +
        Tree(34, 92, 12) + Tree(96, 90, 10) +
        Flower(52, 96, "#ff6a9a") + Flower(64, 90, "#ffd24a") + Flower(76, 98, "#8a6aff") + Flower(44, 88, "#6ae0ff") + Flower(86, 94, "#ff8a3a") +
        "<path d=\"M60,54 q-6,-8 -10,0 q4,4 10,0 q6,-8 10,0 q-4,4 -10,0\" fill=\"#ffa8e0\" stroke=\"#7a2a6a\" stroke-width=\"1\"/>" +
        "<path d=\"M82,40 q-5,-6 -8,0 q3,3 8,0 q5,-6 8,0 q-3,3 -8,0\" fill=\"#a8e0ff\" stroke=\"#2a5a7a\" stroke-width=\"1\"/>";

    /// <summary>
    /// The position is the foot of the stem, and the bloom is centred 14 above it. Five petals of
    /// radius 3 sit 3.5 from that centre, close enough to overlap, and the yellow heart is painted
    /// last to cover the place where they meet.
    /// </summary>
    static string Flower(float x, float bottom, string colour) =>
        $"<path d=\"M{F(x)},{F(bottom)} L{F(x)},{F(bottom - 12)}\" stroke=\"#2e6a24\" stroke-width=\"2\"/>" +
        string.Concat(Enumerable.Range(0, 5).Select(i =>
        {
            // Steps of 72 degrees, starting with a petal to the right; they go round clockwise
            // because y grows downwards.
            var a = i * MathF.PI * 2 / 5;
            return $"<circle cx=\"{F(x + MathF.Cos(a) * 3.5f)}\" cy=\"{F(bottom - 14 + MathF.Sin(a) * 3.5f)}\" r=\"3\" fill=\"{colour}\"/>";
        })) + $"<circle cx=\"{F(x)}\" cy=\"{F(bottom - 14)}\" r=\"2\" fill=\"#fff2a0\"/>";

    /// <summary>
    /// The mound here is larger than a deposit's, from x = 12 to 116 and up to y = 38, to leave
    /// room for the cave. The eyes must come after the dark opening and within it, or they would be
    /// hidden or seem to float on the rock.
    /// </summary>
    static string CryptidColony() =>
        Shadow(64, 52, 13) + Mound(64, 104, 62) +
        "<path d=\"M40,100 Q40,66 64,64 Q88,66 88,100 Z\" fill=\"#16120e\"/>" +
        Eyes(54, 80, "#ffdd44") + Eyes(72, 88, "#ff8a2a") + Eyes(62, 94, "#aaff44") +
        Pine(18, 100, 30) + Pine(110, 102, 28);

    /// <summary>
    /// The x given is the left eye's; the right one is 7 further on, so the pair's middle lies at x
    /// + 3.5.
    /// </summary>
    static string Eyes(float x, float y, string colour) =>
        $"<ellipse cx=\"{F(x)}\" cy=\"{F(y)}\" rx=\"2.6\" ry=\"1.8\" fill=\"{colour}\"/><ellipse cx=\"{F(x + 7)}\" cy=\"{F(y)}\" rx=\"2.6\" ry=\"1.8\" fill=\"{colour}\"/>";

    /// <summary>
    /// The columns stand at y = 92, the upper edge of the platform. The tilted slab is written out
    /// to lie across the third column, whose top is near y = 40, and would not follow a change of
    /// that column's height.
    /// </summary>
    static string Ruins() =>
        Shadow(64, 54, 13) +
        $"<path d=\"M12,100 L16,92 L112,92 L116,100 Z\" fill=\"#b8ae96\" {Line}/>" +
        Broken(26, 92, 10, 46, 6) + Broken(50, 92, 10, 30, -4) + Broken(76, 92, 10, 52, 3) + Broken(100, 92, 10, 22, -5) +
        $"<path d=\"M64,38 L90,36 L92,42 L66,45 Z\" fill=\"#d8d0bc\" {Line}/>" +
        "<path d=\"M30,96 l8,-3 l3,3 Z M84,98 l10,-2 l1,3 Z\" fill=\"#8a8270\"/>" +
        "<path d=\"M24,60 q6,4 4,14 M78,56 q-5,6 0,16\" stroke=\"#4e8a3a\" stroke-width=\"2.5\" fill=\"none\"/>";

    /// <summary>
    /// The broken top has three heights: the left corner at h, the middle moved by crack and the
    /// right corner 3 higher than the left. A positive crack makes a notch and a negative one a
    /// point: with base 92, height 46 and crack 6 the top runs 46, 52, 43, and with height 30 and
    /// crack -4 it runs 62, 58, 59.
    /// </summary>
    static string Broken(float x, float bottom, float w, float h, float crack) =>
        $"<path d=\"M{F(x - w / 2)},{F(bottom)} L{F(x - w / 2)},{F(bottom - h)} L{F(x)},{F(bottom - h + crack)} L{F(x + w / 2)},{F(bottom - h - 3)} L{F(x + w / 2)},{F(bottom)} Z\" fill=\"#efe6d2\" {Line}/>" +
        $"<path d=\"M{F(x + w / 6)},{F(bottom)} L{F(x + w / 6)},{F(bottom - h + 4)}\" stroke=\"#000\" stroke-opacity=\"0.15\" stroke-width=\"2\"/>";

    /// <summary>
    /// The columns end at 92 - 34 = 58, exactly the gable's lower edge, so height and gable belong
    /// together. Halo and eye come after the columns and hang in front of them.
    /// </summary>
    static string Oracle() =>
        Shadow(64, 50, 12) +
        $"<path d=\"M20,100 L24,92 L104,92 L108,100 Z\" fill=\"#c8bea8\" {Line}/>" +
        Columns(30, 92, 68, 34, 4) +
        $"<path d=\"M24,58 L64,36 L104,58 Z\" fill=\"#efe6d2\" {Line}/>" +
        Halo(64, 78, 18, "#b48aff", 0.85f) +
        $"<path d=\"M52,80 Q64,70 76,80 Q64,90 52,80 Z\" fill=\"#fff\" {Line}/><circle cx=\"64\" cy=\"80\" r=\"4\" fill=\"#6a3ab0\"/>" +
        "<path d=\"M60,30 q-6,-8 2,-14 q-2,8 6,12\" fill=\"#dccaff\" opacity=\"0.7\"/>";

    /// <summary>
    /// The torn earth is laid first so that the hull lies across it. The canopy begins with the
    /// same curve as the hull's nose, from (78, 44) to (112, 40); reshaping one without the other
    /// would leave the glass beside the hull.
    /// </summary>
    static string Starship() =>
        Shadow(64, 56, 13) +
        "<path d=\"M8,100 Q30,90 56,96 Q80,102 120,96 L120,102 L8,102 Z\" fill=\"#6a5a3e\" opacity=\"0.8\"/>" +
        Gradient("hull", "#e4ecf2", "#5a6676") +
        $"<path d=\"M14,92 L78,44 Q98,32 112,40 Q118,52 104,64 L40,100 Z\" fill=\"url(#hull)\" {Line}/>" +
        $"<path d=\"M78,44 Q98,32 112,40 Q100,44 88,54 Z\" fill=\"#9adfff\" {Line}/>" +
        "<path d=\"M36,80 L76,52 M46,88 L88,60\" stroke=\"#3a4452\" stroke-width=\"1.5\"/>" +
        $"<path d=\"M52,76 L40,52 L58,64 Z\" fill=\"#8a94a4\" {Line}/>" +
        "<circle cx=\"100\" cy=\"50\" r=\"2.5\" fill=\"#ff5a3a\"/>" +
        "<circle cx=\"22\" cy=\"82\" r=\"8\" fill=\"#c8c0b8\" opacity=\"0.6\"/><circle cx=\"14\" cy=\"70\" r=\"10\" fill=\"#c8c0b8\" opacity=\"0.45\"/>";

    /// <summary>
    /// Both green jaws come before the red lining, which would otherwise be covered. Tooth i sits
    /// at (36 + 5i, 28 + 5i) on the left and (98 - 5i, 30 + 5i) on the right, so the rows close in
    /// towards the hinge as they go down.
    /// </summary>
    static string Flytrap() =>
        Shadow(64, 44, 12) +
        "<path d=\"M64,100 Q58,76 66,60\" fill=\"none\" stroke=\"#3e7a2a\" stroke-width=\"5\"/>" +
        "<path d=\"M40,100 Q30,86 22,90 Q32,100 40,100 Z M88,100 Q100,84 108,90 Q98,100 88,100 Z\" fill=\"#4e9a34\" stroke=\"#1e4a14\" stroke-width=\"1\"/>" +
        // The open jaws, red inside, with teeth along the rims.
        $"<path d=\"M66,62 Q36,54 34,26 Q54,30 66,58 Z\" fill=\"#6ab844\" {Line}/>" +
        $"<path d=\"M66,62 Q96,56 100,28 Q80,30 66,58 Z\" fill=\"#5aa83a\" {Line}/>" +
        "<path d=\"M64,58 Q50,40 40,30 Q56,36 64,56 Z M68,58 Q84,40 94,32 Q78,38 68,56 Z\" fill=\"#d0304a\"/>" +
        string.Concat(Enumerable.Range(0, 5).Select(i =>
            $"<path d=\"M{F(36 + i * 5)},{F(28 + i * 5)} l-5,-3 M{F(98 - i * 5)},{F(30 + i * 5)} l5,-3\" stroke=\"#f6f0d0\" stroke-width=\"2\"/>"));

    /// <summary>
    /// The two lines are stroked twice on the same path, 3 wide in cyan and then 1 wide in white,
    /// which reads as a glowing core; the path text must be the same in both. They cross at (64,
    /// 88), the centre of the halo, and the standing stone is painted over the crossing.
    /// </summary>
    static string LeyLines() =>
        Shadow(64, 50, 12) +
        "<ellipse cx=\"64\" cy=\"90\" rx=\"52\" ry=\"13\" fill=\"#5a8a44\" opacity=\"0.6\"/>" +
        Halo(64, 88, 40, "#7affff", 0.55f) +
        "<path d=\"M12,94 Q40,84 64,88 T116,82 M20,80 Q44,92 64,88 T110,98\" fill=\"none\" stroke=\"#9affff\" stroke-width=\"3\" stroke-linecap=\"round\"/>" +
        "<path d=\"M12,94 Q40,84 64,88 T116,82 M20,80 Q44,92 64,88 T110,98\" fill=\"none\" stroke=\"#fff\" stroke-width=\"1\"/>" +
        $"<path d=\"M56,90 L58,46 L70,42 L74,90 Z\" fill=\"url(#rock)\" {Line}/>" +
        "<path d=\"M62,56 l4,6 l-4,6 l4,6\" fill=\"none\" stroke=\"#9affff\" stroke-width=\"2\"/>";

    /// <summary>
    /// The lamp is painted after the figure, so its body hides the lower end of the smoke at (64,
    /// 88) and the smoke seems to pour out of it.
    /// </summary>
    static string Jinni() =>
        Shadow(64, 40, 11) +
        Halo(64, 50, 38, "#6ab4ff", 0.55f) +
        // A lamp, and the warrior of smoke rising from it with a curved blade.
        "<path d=\"M64,88 Q52,70 60,56 Q70,44 62,30 Q74,40 72,56 Q66,70 64,88 Z\" fill=\"#7ac4ff\" opacity=\"0.85\"/>" +
        "<circle cx=\"64\" cy=\"24\" r=\"9\" fill=\"#9ad4ff\" stroke=\"#2a5a9a\" stroke-width=\"1.5\"/>" +
        "<path d=\"M60,22 l3,1 M66,22 l3,-1\" stroke=\"#fff\" stroke-width=\"2\"/>" +
        "<path d=\"M70,44 Q88,40 92,24\" fill=\"none\" stroke=\"#e8eef6\" stroke-width=\"3\"/>" +
        "<path d=\"M56,46 Q44,44 40,36\" fill=\"none\" stroke=\"#7ac4ff\" stroke-width=\"5\" stroke-linecap=\"round\"/>" +
        $"<path d=\"M40,96 Q40,84 58,86 L64,82 L70,86 Q88,84 96,78 Q92,92 80,96 Z\" fill=\"#e0b860\" {Line}/>" +
        "<path d=\"M50,88 Q62,92 78,88\" stroke=\"#fff2c0\" stroke-width=\"1.5\" fill=\"none\"/>";

    /// <summary>
    /// The cloak darkens downwards to the same colour that fills the ragged hem, so the two merge
    /// without an edge. Each red halo shares its centre with an eye and comes before it, leaving
    /// the eye sharp on top.
    /// </summary>
    static string NocturnalEntity() =>
        Shadow(64, 42, 11) +
        "<circle cx=\"96\" cy=\"26\" r=\"12\" fill=\"#f4f0d8\"/><circle cx=\"101\" cy=\"22\" r=\"11\" fill=\"#000\" fill-opacity=\"0\"/>" +
        "<circle cx=\"92\" cy=\"23\" r=\"2\" fill=\"#d0cab0\"/><circle cx=\"99\" cy=\"30\" r=\"3\" fill=\"#d0cab0\"/>" +
        Gradient("shroud", "#3a2e5a", "#0a0812", vertical: true) +
        $"<path d=\"M64,30 Q86,34 88,70 Q90,90 100,100 L28,100 Q38,90 40,70 Q42,34 64,30 Z\" fill=\"url(#shroud)\" {Line}/>" +
        "<path d=\"M28,100 l8,-6 l8,6 l8,-6 l8,6 l8,-6 l8,6 l8,-6 l8,6\" fill=\"#0a0812\"/>" +
        Halo(57, 56, 8, "#ff3a3a", 0.9f) + Halo(71, 56, 8, "#ff3a3a", 0.9f) +
        "<ellipse cx=\"57\" cy=\"56\" rx=\"3.5\" ry=\"2\" fill=\"#ff4a3a\"/><ellipse cx=\"71\" cy=\"56\" rx=\"3.5\" ry=\"2\" fill=\"#ff4a3a\"/>";

    /// <summary>
    /// Mushrooms of different radius and colour, each bringing its own halo, so a later one also
    /// casts its light over those before it.
    /// </summary>
    static string Flora() =>
        Shadow(64, 46, 12) +
        Mushroom(42, 98, 16, "#4ad0b4") + Mushroom(76, 96, 22, "#8a5aff") + Mushroom(98, 100, 12, "#4ad0b4") + Mushroom(60, 102, 10, "#ff6ac8") +
        "<path d=\"M24,100 q-4,-16 4,-24 M30,100 q2,-14 10,-18\" stroke=\"#4e9a3a\" stroke-width=\"3\" fill=\"none\"/>" +
        "<circle cx=\"28\" cy=\"74\" r=\"3\" fill=\"#d0ff6a\"/><circle cx=\"40\" cy=\"80\" r=\"3\" fill=\"#d0ff6a\"/>";

    /// <summary>
    /// Everything scales with r, half the cap's width. The cap goes from 1.1 to 2.1 radii above the
    /// foot and the stalk ends at 1.2, tucked under it. Mushroom(76, 96, 22, ...) has its top at y
    /// = 49.8 and a halo of radius 33, put in first so that it stays behind.
    /// </summary>
    static string Mushroom(float x, float bottom, float r, string cap) =>
        Halo(x, bottom - r * 1.4f, r * 1.5f, cap, 0.5f) +
        $"<path d=\"M{F(x - r * 0.22f)},{F(bottom)} L{F(x - r * 0.16f)},{F(bottom - r * 1.2f)} L{F(x + r * 0.16f)},{F(bottom - r * 1.2f)} L{F(x + r * 0.22f)},{F(bottom)} Z\" fill=\"#f0ead8\" {Line}/>" +
        $"<path d=\"M{F(x - r)},{F(bottom - r * 1.1f)} Q{F(x - r)},{F(bottom - r * 2.1f)} {F(x)},{F(bottom - r * 2.1f)} Q{F(x + r)},{F(bottom - r * 2.1f)} {F(x + r)},{F(bottom - r * 1.1f)} Z\" fill=\"{cap}\" {Line}/>" +
        $"<circle cx=\"{F(x - r * 0.4f)}\" cy=\"{F(bottom - r * 1.6f)}\" r=\"{F(r * 0.15f)}\" fill=\"#fff\" fill-opacity=\"0.8\"/>" +
        $"<circle cx=\"{F(x + r * 0.3f)}\" cy=\"{F(bottom - r * 1.8f)}\" r=\"{F(r * 0.12f)}\" fill=\"#fff\" fill-opacity=\"0.7\"/>";

    /// <summary>
    /// Each tier starts where the one below ends: 100 to 88, 88 to 76, then the chamber up to 50.
    /// The gable's base at 52 laps 2 over the chamber to close the seam. The halo comes last, so it
    /// shines within the dark doorway.
    /// </summary>
    static string SacredTomb() =>
        Shadow(64, 52, 13) +
        $"<path d=\"M14,100 L14,88 L114,88 L114,100 Z\" fill=\"#b8ae96\" {Line}/>" +
        $"<path d=\"M24,88 L24,76 L104,76 L104,88 Z\" fill=\"#cec4aa\" {Line}/>" +
        $"<path d=\"M34,76 L34,50 L94,50 L94,76 Z\" fill=\"url(#wall)\" {Line}/>" +
        $"<path d=\"M30,52 L64,30 L98,52 Z\" fill=\"#8a7a60\" {Line}/>" +
        "<path d=\"M54,76 L54,60 Q64,52 74,60 L74,76 Z\" fill=\"#1e160e\"/>" +
        "<circle cx=\"64\" cy=\"44\" r=\"4\" fill=\"#e0b860\" stroke=\"#6a4a1a\" stroke-width=\"1\"/>" +
        Halo(64, 70, 10, "#ffd27a", 0.6f);

    /// <summary>
    /// Six reeds in two clumps, left and right of the water. Their index sets the shape: tops cycle
    /// through y = 58, 62 and 66, even ones bow to the left and carry a brown head, odd ones bow to
    /// the right without one. The head repeats the formula of the top and has to change with it.
    /// </summary>
    static string Swamp() =>
        Shadow(64, 52, 13) +
        "<ellipse cx=\"64\" cy=\"90\" rx=\"50\" ry=\"14\" fill=\"#4a5a2a\"/>" +
        "<ellipse cx=\"62\" cy=\"90\" rx=\"40\" ry=\"10\" fill=\"#5a6e3a\"/>" +
        "<ellipse cx=\"50\" cy=\"88\" rx=\"10\" ry=\"3\" fill=\"#8aa05a\"/><ellipse cx=\"80\" cy=\"92\" rx=\"8\" ry=\"2.5\" fill=\"#8aa05a\"/>" +
        "<circle cx=\"66\" cy=\"86\" r=\"2\" fill=\"#c0d890\"/><circle cx=\"70\" cy=\"84\" r=\"1.5\" fill=\"#c0d890\"/>" +
        string.Concat(new[] { 18f, 24f, 30f, 96f, 102f, 108f }.Select((x, i) =>
            $"<path d=\"M{F(x)},{F(94)} Q{F(x + (i % 2 == 0 ? -3 : 3))},{F(74)} {F(x + 1)},{F(58 + i % 3 * 4)}\" fill=\"none\" stroke=\"#5a7a2a\" stroke-width=\"2.5\"/>" +
            (i % 2 == 0 ? $"<rect x=\"{F(x - 1)}\" y=\"{F(58 + i % 3 * 4)}\" width=\"4\" height=\"10\" rx=\"2\" fill=\"#6a4424\"/>" : "")));

    /// <summary>
    /// The building is a box of three faces, front, side and roof, which meet at shared corners
    /// such as (82, 62) and (96, 54); moving a corner means changing it in each face that uses it.
    /// The four windows start at x = 24 and go by 14, so the last ends at 75, inside the front's
    /// edge at 82.
    /// </summary>
    static string ResearchFacility() =>
        Shadow(64, 52, 13) +
        $"<path d=\"M18,98 L18,62 L82,62 L82,98 Z\" fill=\"#d8dee4\" {Line}/>" +
        $"<path d=\"M82,98 L82,62 L96,54 L96,90 Z\" fill=\"#98a2ae\" {Line}/>" +
        $"<path d=\"M18,62 L32,54 L96,54 L82,62 Z\" fill=\"#eef2f6\" {Line}/>" +
        string.Concat(Enumerable.Range(0, 4).Select(i => $"<rect x=\"{F(24 + i * 14)}\" y=\"70\" width=\"9\" height=\"8\" fill=\"#7ac4e8\" {Line}/>")) +
        "<rect x=\"42\" y=\"84\" width=\"14\" height=\"14\" fill=\"#4a5462\"/>" +
        "<path d=\"M60,54 L62,40\" stroke=\"#6a7480\" stroke-width=\"3\"/>" +
        $"<path d=\"M46,40 Q62,52 80,34 Z\" fill=\"#eef2f6\" {Line}/>" +
        "<path d=\"M63,40 L70,30\" stroke=\"#6a7480\" stroke-width=\"1.5\"/><circle cx=\"70\" cy=\"30\" r=\"2.5\" fill=\"#ff5a3a\"/>" +
        "<path d=\"M104,98 L104,40\" stroke=\"#8a949e\" stroke-width=\"2.5\"/><circle cx=\"104\" cy=\"38\" r=\"3\" fill=\"#ff5a3a\"/>";

    /// <summary>
    /// The fence is put in before the animals, so they stand in front of it.
    /// </summary>
    static string Livestock() =>
        Shadow(64, 54, 13) +
        "<ellipse cx=\"64\" cy=\"90\" rx=\"52\" ry=\"12\" fill=\"#6e9a48\" opacity=\"0.8\"/>" +
        Fence() + Sheep(44, 88) + Sheep(78, 96) + Cow(84, 80);

    /// <summary>
    /// Two rails with the same bend, the upper one 6 above the lower, and posts set over them.
    /// </summary>
    static string Fence()
    {
        var s = "<path d=\"M10,86 L60,70 L118,80\" fill=\"none\" stroke=\"#8a6038\" stroke-width=\"2.5\"/>" +
                "<path d=\"M10,80 L60,64 L118,74\" fill=\"none\" stroke=\"#8a6038\" stroke-width=\"2.5\"/>";
        // Each y is a post's foot, about 2 below the lower rail at that x, and the post goes up 16
        // from there, enough to cross both rails. At x = 60 the rails are at 70 and 64 and the
        // post runs from 72 to 56.
        foreach (var (x, y) in new (float, float)[] { (10, 88), (34, 80), (60, 72), (90, 77), (118, 82) })
            s += $"<rect x=\"{F(x - 2)}\" y=\"{F(y - 16)}\" width=\"4\" height=\"16\" fill=\"#6a4426\"/>";
        return s;
    }

    /// <summary>
    /// The point given is near the middle of the body, not the ground: the feet are at y + 6. The
    /// legs come first so that the fleece covers their upper ends, and the head is on the left.
    /// </summary>
    static string Sheep(float x, float y) =>
        $"<path d=\"M{F(x - 7)},{F(y)} l0,6 M{F(x + 5)},{F(y)} l0,6\" stroke=\"#2a2220\" stroke-width=\"2\"/>" +
        $"<ellipse cx=\"{F(x)}\" cy=\"{F(y - 2)}\" rx=\"12\" ry=\"8\" fill=\"#f4f0e6\" {Line}/>" +
        $"<ellipse cx=\"{F(x - 12)}\" cy=\"{F(y - 5)}\" rx=\"4.5\" ry=\"3.5\" fill=\"#2a2220\"/>";

    /// <summary>
    /// Faces right, opposite to the sheep, with its feet at y + 9. As there, the legs go in before
    /// the body that hides their tops.
    /// </summary>
    static string Cow(float x, float y) =>
        $"<path d=\"M{F(x - 10)},{F(y)} l0,9 M{F(x + 9)},{F(y)} l0,9\" stroke=\"#3a2a20\" stroke-width=\"3\"/>" +
        $"<rect x=\"{F(x - 14)}\" y=\"{F(y - 12)}\" width=\"28\" height=\"14\" rx=\"6\" fill=\"#f6f2ea\" {Line}/>" +
        $"<ellipse cx=\"{F(x - 3)}\" cy=\"{F(y - 7)}\" rx=\"5\" ry=\"4\" fill=\"#3a2a20\"/>" +
        $"<rect x=\"{F(x + 12)}\" y=\"{F(y - 16)}\" width=\"9\" height=\"10\" rx=\"3\" fill=\"#f6f2ea\" {Line}/>" +
        $"<path d=\"M{F(x + 13)},{F(y - 16)} l-2,-3 M{F(x + 20)},{F(y - 16)} l2,-3\" stroke=\"#d8d0b8\" stroke-width=\"2\"/>";

    /// <summary>
    /// The ring is one whole ellipse painted over the sphere, so it passes in front of it. It is
    /// turned by -18 degrees about (64, 60), which lifts its right end; that turning point repeats
    /// the sphere's centre and must move with it, or the ring would swing off to the side.
    /// </summary>
    static string DarkMatter() =>
        Shadow(64, 40, 11) + Halo(64, 60, 44, "#8a5aff", 0.7f) +
        "<circle cx=\"64\" cy=\"60\" r=\"20\" fill=\"#05030a\" stroke=\"#b48aff\" stroke-width=\"2\"/>" +
        "<ellipse cx=\"64\" cy=\"60\" rx=\"38\" ry=\"9\" fill=\"none\" stroke=\"#d4b8ff\" stroke-width=\"2.5\" transform=\"rotate(-18 64 60)\"/>" +
        "<circle cx=\"58\" cy=\"54\" r=\"3\" fill=\"#d4b8ff\" opacity=\"0.6\"/>";
}
