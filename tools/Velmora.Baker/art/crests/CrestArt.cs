/*
 * Composes the crest shields as SVG text and writes them as numbered PNGs. The Shields table
 * drives it all: a row names a tier, a field colour and a charge, Svg layers them on the one
 * shield outline with the tier's colours from Rims, and SvgArt renders and saves the result. A
 * row's position gives the file its number, so the order of the table is part of the output.
 * WriteTo keeps the bitmaps until WriteSheet has drawn the contact sheet from them, then disposes
 * them.
 */
using SkiaSharp;

namespace Velmora.Baker.Art.Crests;

/// <summary>
/// Draws the crests' shields by composing drawing parts: a soft shadow to the lower right, a metal rim in the colours
/// of the crest's tier lit from the upper left, a dark field in the crest's own colour, and its charge in parchment
/// with a dark outline. Writes "AccoladeShields/s1..N" into the interface pictures, and a contact sheet.
/// </summary>
public static class CrestArt
{
    /// <summary>
    /// Used for both the viewBox and the bitmap, so drawing units are pixels. The outline and the
    /// centre (64, 72) in Svg's transforms are literal numbers made for this size.
    /// </summary>
    public const int Width = 128, Height = 144;
    public const string Folder = "AccoladeShields", ContactSheet = "crests-contact-sheet.png";

    /// <summary>
    /// One outline serves the shadow, rim, field and sheen, so they always match. It reaches down
    /// to y 139; the shadow, shifted by 4, ends at 143, just inside the 144 pixel canvas.
    /// </summary>
    const string ShieldPath = "M64,6 C84,14 104,16 121,13 C123,70 105,113 64,139 C23,113 5,70 7,13 C24,16 44,14 64,6 Z";
    const string Ink = "#1c130b", Parchment = "#f4ebd3";

    /// <summary>The rim's light and dark ends for each tier.</summary>
    static readonly Dictionary<string, (string Light, string Dark)> Rims = new()
    {
        ["rare"] = ("#cfe4f7", "#3f6c96"),
        ["epic"] = ("#dcc2ff", "#5b2f95"),
        ["legendary"] = ("#ffe7a0", "#9a6512"),
        ["mythic"] = ("#ffc4b0", "#8e1f15"),
    };

    // Charges are filled outlines centred near (64, 66), about sixty units across.
    const string Flag = "M40,112 L40,30 L46,30 L46,36 C60,30 72,44 90,36 L90,70 C72,78 60,64 46,70 L46,112 Z";
    /// <summary>
    /// Four separate outlines in one path, 8 units apart, so the shadow, ink line and fill in Svg
    /// treat them as one charge.
    /// </summary>
    const string Plots = "M34,40 L60,40 L60,64 L34,64 Z M68,40 L94,40 L94,64 L68,64 Z M34,72 L60,72 L60,96 L34,96 Z M68,72 L94,72 L94,96 L68,96 Z";
    const string Wheat = "M61,118 L61,46 L67,46 L67,118 Z M64,22 C72,30 72,40 64,46 C56,40 56,30 64,22 Z M61,56 C49,52 42,60 41,68 C51,70 58,64 61,56 Z M67,56 C79,52 86,60 87,68 C77,70 70,64 67,56 Z M61,76 C49,72 42,80 41,88 C51,90 58,84 61,76 Z M67,76 C79,72 86,80 87,88 C77,90 70,84 67,76 Z";
    const string Tower = "M40,112 L44,54 L36,54 L36,30 L47,30 L47,40 L58,40 L58,30 L70,30 L70,40 L81,40 L81,30 L92,30 L92,54 L84,54 L88,112 Z M57,112 L57,92 C57,82 71,82 71,92 L71,112 Z";
    const string Chevrons = "M30,86 L64,56 L98,86 L98,100 L64,70 L30,100 Z M30,62 L64,32 L98,62 L98,76 L64,46 L30,76 Z";
    /// <summary>
    /// The band starts 6 units under the points. The ink line reaches 3.5 units out from both
    /// edges, so it closes that gap into a solid dark line.
    /// </summary>
    const string Crown = "M26,96 L20,44 L44,66 L64,30 L84,66 L108,44 L102,96 Z M28,102 L100,102 L100,112 L28,112 Z";
    const string HighCrown = "M30,100 L24,52 L46,70 L64,40 L82,70 L104,52 L98,100 Z M30,106 L98,106 L98,114 L30,114 Z M64,14 L70,26 L83,27 L73,35 L77,48 L64,41 L51,48 L55,35 L45,27 L58,26 Z";
    const string Flame = "M64,120 C38,118 26,98 33,76 C38,60 51,52 50,30 C65,40 71,54 69,66 C77,58 79,48 77,38 C96,54 106,78 98,98 C92,112 80,120 64,120 Z";
    const string Phoenix = "M64,28 C72,28 76,36 72,44 L104,34 C112,48 104,60 92,64 L110,72 C98,84 84,84 76,80 L72,100 L84,116 L64,108 L44,116 L56,100 L52,80 C44,84 30,84 18,72 L36,64 C24,60 16,48 24,34 L56,44 C52,36 56,28 64,28 Z";
    /// <summary>
    /// A circle is written as an arc ending 0.1 short of its start, because SVG leaves out an arc
    /// whose two ends are the same point. The two pairs of shoulders overlap between x 60 and 68
    /// and fill as one shape.
    /// </summary>
    const string Company = "M44,34 A13,13 0 1 1 43.9,34 Z M84,34 A13,13 0 1 1 83.9,34 Z M20,104 C20,74 68,74 68,104 Z M60,104 C60,74 108,74 108,104 Z";
    const string Keep = "M30,112 L34,60 L26,60 L26,40 L36,40 L36,48 L46,48 L46,40 L58,40 L58,24 L70,24 L70,40 L82,40 L82,48 L92,48 L92,40 L102,40 L102,60 L94,60 L98,112 Z";
    /// <summary>
    /// The same near-closed arc: it starts at the top, y 34, and with radius 30 its centre is at
    /// about (64, 64), where the cross in its detail is laid.
    /// </summary>
    const string Orb = "M64,34 A30,30 0 1 1 63.9,34 Z";
    const string Snowflake = "M60,20 L68,20 L68,50 L90,28 L96,34 L72,58 L106,58 L106,66 L72,66 L96,90 L90,96 L68,74 L68,108 L60,108 L60,74 L38,96 L32,90 L56,66 L22,66 L22,58 L56,58 L32,34 L38,28 L60,50 Z";
    const string Swords = "M28,24 L40,24 L82,80 L92,74 L98,80 L88,92 L100,108 L92,116 L78,102 L66,112 L60,106 L68,94 L28,36 Z M100,24 L88,24 L46,80 L36,74 L30,80 L40,92 L28,108 L36,116 L50,102 L62,112 L68,106 L60,94 L100,36 Z";
    const string Branch = "M34,104 C50,88 70,64 96,30 L100,34 C76,68 56,92 38,108 Z M52,86 C40,82 34,70 36,62 C48,66 54,76 52,86 Z M66,68 C56,60 54,48 58,40 C68,48 70,58 66,68 Z M62,84 C74,88 84,84 90,76 C80,72 70,74 62,84 Z M76,64 C88,66 96,60 100,52 C90,50 82,54 76,64 Z";
    /// <summary>
    /// A four-pointed star about (64, 66). Its detail darkens one half of each point, which gives
    /// the points their folded look, so moving the star means moving the detail as well.
    /// </summary>
    const string Compass = "M64,16 L74,56 L112,66 L74,76 L64,116 L54,76 L16,66 L54,56 Z";
    /// <summary>
    /// Only the lens; the iris is the detail in its Shields row, a circle of radius 16 about (64,
    /// 66).
    /// </summary>
    const string Eye = "M16,66 C36,36 92,36 112,66 C92,96 36,96 16,66 Z";
    /// <summary>
    /// Radius 36 about (64, 66). The detail is a circle of radius 20 on the same centre, so a
    /// parchment ring 16 units wide remains.
    /// </summary>
    const string Void = "M64,30 A36,36 0 1 1 63.9,30 Z";
    /// <summary>
    /// The two branches mirror each other about x 64, where x becomes 128 - x, with a star between
    /// them.
    /// </summary>
    const string Laurel = "M40,104 C22,88 20,58 36,36 L42,40 C30,58 32,84 46,98 Z M88,104 C106,88 108,58 92,36 L86,40 C98,58 96,84 82,98 Z M64,40 L72,56 L90,58 L76,70 L80,88 L64,79 L48,88 L52,70 L38,58 L56,56 Z";

    /// <summary>Each shield: its tier, field colour, charge and an optional darker detail over the charge.</summary>
    static readonly (string Tier, string Field, string Charge, string Detail)[] Shields =
    [
        ("rare", "#2f4a2a", Flag, ""),
        ("rare", "#3a4a22", Plots, ""),
        ("epic", "#4a3a16", Wheat, ""),
        ("legendary", "#3b2c20", Tower, ""),
        ("rare", "#233a55", Chevrons, ""),
        ("epic", "#3b2150", Crown, "M34,84 L94,84 L94,92 L34,92 Z"),
        ("legendary", "#4a1f1f", HighCrown, ""),
        ("rare", "#402018", Flame, "M64,110 C54,106 50,96 55,86 C59,92 64,94 64,86 C71,90 76,98 71,106 Z"),
        ("epic", "#4a2412", Phoenix, "M60,36 L68,36 L64,42 Z"),
        ("rare", "#1f3a44", Company, ""),
        ("epic", "#2a3038", Keep, "M58,112 L58,90 C58,80 70,80 70,90 L70,112 Z"),
        ("epic", "#182c4a", Orb, "M61,40 L67,40 L67,61 L88,61 L88,67 L67,67 L67,92 L61,92 L61,67 L40,67 L40,61 L61,61 Z"),
        ("legendary", "#1c3a4e", Snowflake, ""),
        ("legendary", "#3e1a1a", Swords, ""),
        ("epic", "#22402c", Branch, ""),
        ("legendary", "#1f2f40", Compass, "M64,16 L74,56 L64,66 Z M112,66 L74,76 L64,66 Z M64,116 L54,76 L64,66 Z M16,66 L54,56 L64,66 Z"),
        ("mythic", "#3a0f14", HighCrown, "M40,90 L88,90 L88,96 L40,96 Z"),
        ("mythic", "#101014", Eye, "M64,50 A16,16 0 1 1 63.9,50 Z"),
        ("legendary", "#140c22", Void, "M64,46 A20,20 0 1 1 63.9,46 Z"),
        ("rare", "#2a2440", Laurel, ""),
    ];

    /// <summary>
    /// Painted back to front: shadow, rim, field, charge, detail, sheen. The field is the outline
    /// shrunk to 0.82 about the canvas centre, which moves the lower tip from 139 to about 127 and
    /// leaves 12 pixels of rim there. Charges are scaled by 0.72 and their centre (64, 66) lands on
    /// (64, 70). The ink line is painted before the parchment, so only its outer half shows, about
    /// 2.5 pixels after scaling.
    /// </summary>
    static string Svg(string tier, string field, string charge, string detail)
    {
        // A tier in Shields with no entry in Rims throws here and stops the run. The dark end also
        // colours the detail.
        var (light, dark) = Rims[tier];
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" viewBox=\"0 0 {Width} {Height}\">" +
               "<defs>" +
               $"<linearGradient id=\"rim\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\"><stop offset=\"0\" stop-color=\"{light}\"/><stop offset=\"0.55\" stop-color=\"{dark}\"/><stop offset=\"1\" stop-color=\"{Ink}\"/></linearGradient>" +
               $"<radialGradient id=\"field\" cx=\"0.35\" cy=\"0.3\" r=\"0.8\"><stop offset=\"0\" stop-color=\"{field}\" stop-opacity=\"1\"/><stop offset=\"1\" stop-color=\"{Ink}\"/></radialGradient>" +
               "<linearGradient id=\"sheen\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\"><stop offset=\"0\" stop-color=\"#fff\" stop-opacity=\"0.28\"/><stop offset=\"0.5\" stop-color=\"#fff\" stop-opacity=\"0\"/></linearGradient>" +
               "</defs>" +
               $"<path d=\"{ShieldPath}\" fill=\"#000\" fill-opacity=\"0.4\" transform=\"translate(3,4)\"/>" +
               $"<path d=\"{ShieldPath}\" fill=\"url(#rim)\" stroke=\"{Ink}\" stroke-width=\"2\"/>" +
               $"<path d=\"{ShieldPath}\" fill=\"url(#field)\" transform=\"translate(64,72) scale(0.82) translate(-64,-72)\"/>" +
               $"<g transform=\"translate(64,70) scale(0.72) translate(-64,-66)\">" +
               $"<path d=\"{charge}\" fill=\"#000\" fill-opacity=\"0.45\" transform=\"translate(3,4)\"/>" +
               $"<path d=\"{charge}\" fill=\"none\" stroke=\"{Ink}\" stroke-width=\"7\" stroke-linejoin=\"round\"/>" +
               $"<path d=\"{charge}\" fill=\"{Parchment}\"/>" +
               (detail.Length > 0 ? $"<path d=\"{detail}\" fill=\"{dark}\"/>" : "") +
               "</g>" +
               $"<path d=\"{ShieldPath}\" fill=\"url(#sheen)\"/>" +
               "</svg>";
    }

    public static int WriteTo(string contentOut, Action<string> say)
    {
        var dir = Path.Combine(contentOut, "ui", Folder);
        Directory.CreateDirectory(dir);
        var drawn = new List<SKBitmap>();
        // Numbers start at 1, so the first row becomes s1.png. A row inserted in the middle
        // renumbers all that follow; one added at the end leaves the existing files' numbers
        // alone.
        for (var i = 0; i < Shields.Length; i++)
        {
            var (tier, field, charge, detail) = Shields[i];
            // The size sets the canvas and does not scale the drawing. Height has to be given too:
            // SvgArt would otherwise use the width for it, and 128 rows would cut off the tip at
            // 139.
            var bitmap = SvgArt.Render(Svg(tier, field, charge, detail), "A crest drawing", Width, Height);
            SvgArt.SavePng(bitmap, Path.Combine(dir, "s" + (i + 1) + ".png"));
            drawn.Add(bitmap);
        }
        // Goes to "sheets", apart from the shields under "ui"; SavePng creates that folder if
        // needed.
        WriteSheet(drawn, Path.Combine(contentOut, "sheets", ContactSheet));
        // Only after the sheet is written, since its cells are drawn from these bitmaps.
        foreach (var b in drawn)
            b.Dispose();
        say($"[Baker] Drew {Shields.Length} crest shields into {dir}.");
        return Shields.Length;
    }

    // Every shield twice: full size, and at the 40 pixels of the profile grid beside its locked silhouette.
    static void WriteSheet(List<SKBitmap> drawn, string path)
    {
        // Modulate multiplies each colour by about a tenth (26 / 255) and alpha by one, so the
        // shield turns nearly black but keeps its shape and soft edges.
        using var locked = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(26, 26, 31), SKBlendMode.Modulate) };
        SvgArt.WriteSheet(path, drawn.Count, 180, 5, new SKColor(30, 26, 22), 12, (canvas, i, x, y) =>
        {
            SvgArt.DrawImage(canvas, drawn[i], SKRect.Create(x + 8, y + 8, Width, Height));
            // 40 pixels high calls for 128 * 40 / 144, about 35.6 wide, rounded to 36. It starts
            // at x + 138, just past the full-size shield, which ends at x + 136.
            SvgArt.DrawImage(canvas, drawn[i], SKRect.Create(x + 138, y + 20, 36, 40));
            SvgArt.DrawImage(canvas, drawn[i], SKRect.Create(x + 138, y + 80, 36, 40), locked);
            // The same numbering as the files, so a label on the sheet leads to its PNG.
            return "s" + (i + 1);
        });
    }
}
