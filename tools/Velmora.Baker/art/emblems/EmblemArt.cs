using SkiaSharp;

namespace Velmora.Baker.Art.Emblems;

/// <summary>
/// Draws the nation emblems by composing drawing parts: each charge is laid down as a soft shadow to the lower
/// right, a dark outline and a light body, so the game can tint the light parts with the emblem colour and the
/// lines with a deep shade of the nation's. Writes one picture per emblem id and a contact sheet.
/// </summary>
public static class EmblemArt
{
    public const int Size = 128;
    public const string ContactSheet = "emblems-contact-sheet.png";

    // One light from the upper left: the shadow falls to the lower right.
    const string Shadow = "fill=\"#000\" fill-opacity=\"0.35\" transform=\"translate(4,5)\"";
    const string Line = "fill=\"none\" stroke=\"#141414\" stroke-width=\"9\" stroke-linejoin=\"round\" stroke-linecap=\"round\"";
    const string Body = "fill=\"#fff\"";
    const string Shade = "fill=\"#9a9a9a\"";

    /// <summary>The charge of each emblem as filled outlines (path data), with an optional darker detail.</summary>
    static readonly (string Id, string Shape, string Detail)[] Charges =
    [
        ("emblem_eagle", "M64,20 C72,20 76,28 72,36 L104,26 C112,40 104,52 92,56 L112,64 C100,76 86,76 78,72 L74,92 L86,108 L64,100 L42,108 L54,92 L50,72 C42,76 28,76 16,64 L36,56 C24,52 16,40 24,26 L56,36 C52,28 56,20 64,20 Z",
            "M60,28 L68,28 L64,34 Z"),
        ("emblem_tower", "M36,108 L40,46 L32,46 L32,22 L44,22 L44,32 L56,32 L56,22 L72,22 L72,32 L84,32 L84,22 L96,22 L96,46 L88,46 L92,108 Z",
            "M56,108 L56,84 C56,72 72,72 72,84 L72,108 Z M58,54 L70,54 L70,66 L58,66 Z"),
        ("emblem_crown", "M20,96 L14,38 L40,62 L64,24 L88,62 L114,38 L108,96 Z", "M24,84 L104,84 L104,96 L24,96 Z"),
        ("emblem_swords", "M22,16 L34,16 L78,74 L88,68 L94,74 L84,86 L96,104 L88,112 L74,98 L62,108 L56,102 L64,90 L22,28 Z M106,16 L94,16 L50,74 L40,68 L34,74 L44,86 L32,104 L40,112 L54,98 L66,108 L72,102 L64,90 L106,28 Z", ""),
        ("emblem_sun", "M64,8 L72,30 L92,14 L90,38 L116,36 L98,54 L120,64 L98,74 L116,92 L90,90 L92,114 L72,98 L64,120 L56,98 L36,114 L38,90 L12,92 L30,74 L8,64 L30,54 L12,36 L38,38 L36,14 L56,30 Z",
            "M64,40 A24,24 0 1 1 63.9,40 Z"),
        ("emblem_moon", "M78,14 C44,18 24,44 26,70 C28,100 56,118 86,112 C64,104 50,86 50,64 C50,42 62,24 78,14 Z", ""),
        ("emblem_star", "M64,10 L78,46 L116,48 L86,72 L96,110 L64,88 L32,110 L42,72 L12,48 L50,46 Z", ""),
        ("emblem_tree", "M58,116 L60,84 C36,88 20,72 26,54 C18,40 30,22 46,24 C52,10 76,10 82,24 C98,22 110,40 102,54 C108,72 92,88 68,84 L70,116 Z",
            "M48,60 C56,66 72,66 80,60"),
        ("emblem_anchor", "M58,20 A8,8 0 1 1 70,20 L70,34 L86,34 L86,44 L70,44 L70,98 C84,96 94,88 98,74 L90,74 L104,58 L112,80 L106,78 C100,98 84,110 64,110 C44,110 28,98 22,78 L16,80 L24,58 L38,74 L30,74 C34,88 44,96 58,98 L58,44 L42,44 L42,34 L58,34 Z", ""),
        ("emblem_wheat", "M60,118 L60,40 L68,40 L68,118 Z M64,10 C74,20 74,32 64,40 C54,32 54,20 64,10 Z M62,50 C48,46 40,54 38,64 C50,66 58,60 62,50 Z M66,50 C80,46 88,54 90,64 C78,66 70,60 66,50 Z M62,72 C48,68 40,76 38,86 C50,88 58,82 62,72 Z M66,72 C80,68 88,76 90,86 C78,88 70,82 66,72 Z", ""),
        ("emblem_flame", "M64,116 C36,114 22,92 30,68 C36,52 50,44 48,22 C64,32 70,46 68,60 C76,52 78,42 76,32 C96,48 108,72 100,92 C94,108 80,116 64,116 Z",
            "M64,108 C52,104 48,92 54,80 C58,88 64,90 64,82 C72,86 78,96 72,104 Z"),
        ("emblem_cross", "M52,14 L76,14 L76,52 L114,52 L114,76 L76,76 L76,114 L52,114 L52,76 L14,76 L14,52 L52,52 Z", ""),
        ("emblem_key", "M40,20 A22,22 0 1 1 39.9,20 Z M60,52 L110,52 L110,64 L102,64 L102,78 L90,78 L90,64 L82,64 L82,74 L72,74 L72,64 L60,64 Z",
            "M40,34 A8,8 0 1 1 39.9,34 Z"),
        ("emblem_shield", "M64,12 C80,20 96,22 110,20 C112,66 96,98 64,118 C32,98 16,66 18,20 C32,22 48,20 64,12 Z",
            "M64,28 L64,104 C88,88 98,64 98,34 C86,34 74,32 64,28 Z"),
    ];

    static string Charge(string shape, string detail)
    {
        var svg = $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Size}\" height=\"{Size}\" viewBox=\"0 0 {Size} {Size}\">" +
                  $"<path d=\"{shape}\" {Shadow}/><path d=\"{shape}\" {Line}/><path d=\"{shape}\" {Body}/>";
        if (detail.Length > 0)
            svg += $"<path d=\"{detail}\" {Shade}/>";
        return svg + "</svg>";
    }

    // Stroked rather than filled: an arc, a stem and a dot.
    static string Question()
    {
        const string mark = "M40,44 C40,16 90,16 90,44 C90,62 64,64 64,84 L64,88";
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Size}\" height=\"{Size}\" viewBox=\"0 0 {Size} {Size}\">" +
               $"<g transform=\"translate(4,5)\" opacity=\"0.35\"><path d=\"{mark}\" fill=\"none\" stroke=\"#000\" stroke-width=\"18\" stroke-linecap=\"round\"/><circle cx=\"64\" cy=\"108\" r=\"11\" fill=\"#000\"/></g>" +
               $"<path d=\"{mark}\" fill=\"none\" stroke=\"#141414\" stroke-width=\"26\" stroke-linecap=\"round\"/><circle cx=\"64\" cy=\"108\" r=\"15\" fill=\"#141414\"/>" +
               $"<path d=\"{mark}\" fill=\"none\" stroke=\"#fff\" stroke-width=\"16\" stroke-linecap=\"round\"/><circle cx=\"64\" cy=\"108\" r=\"10\" fill=\"#fff\"/></svg>";
    }

    // The empty slot: a faint ring, so the editor has something to show; nothing is drawn on the map for it.
    static string Empty() =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Size}\" height=\"{Size}\" viewBox=\"0 0 {Size} {Size}\">" +
        "<circle cx=\"64\" cy=\"64\" r=\"44\" fill=\"none\" stroke=\"#fff\" stroke-opacity=\"0.5\" stroke-width=\"6\" stroke-dasharray=\"10 8\"/></svg>";

    public static IEnumerable<(string Id, string Svg)> Drawings()
    {
        yield return ("emblem_no-emblem", Empty());
        foreach (var (id, shape, detail) in Charges)
            yield return (id, Charge(shape, detail));
        yield return ("emblem_question", Question());
    }

    public static int WriteTo(string contentOut, Action<string> say)
    {
        var outDir = Path.Combine(contentOut, "emblems");
        // A retired emblem leaves no picture behind.
        var drawings = Drawings().ToList();
        ArtFolder.Prepare(outDir, drawings.Select(d => d.Id + ".png").Append(ContactSheet));
        var drawn = new List<(string, SKBitmap)>();
        foreach (var (id, text) in drawings)
        {
            var bitmap = SvgArt.Render(text, "An emblem drawing", Size);
            SvgArt.SavePng(bitmap, Path.Combine(outDir, id + ".png"));
            drawn.Add((id, bitmap));
        }
        WriteSheet(drawn, Path.Combine(outDir, ContactSheet));
        foreach (var (_, b) in drawn)
            b.Dispose();
        say($"[Baker] Drew {drawn.Count} emblems into {outDir}.");
        return drawn.Count;
    }

    // Each emblem on a patch of land colour, tinted as the game tints it, to judge them at map size.
    static void WriteSheet(List<(string Id, SKBitmap Picture)> drawn, string path)
    {
        SKColor[] tints = [new(200, 40, 40), new(230, 190, 60), new(60, 120, 220), new(240, 240, 240)];
        SvgArt.WriteSheet(path, drawn.Count, 160, 6, new SKColor(96, 112, 72), 12, (canvas, i, x, y) =>
        {
            using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(tints[i % tints.Length], SKBlendMode.Modulate) };
            SvgArt.DrawImage(canvas, drawn[i].Picture, SKRect.Create(x + 16, y + 8, Size, Size), paint);
            return drawn[i].Id;
        });
    }
}
