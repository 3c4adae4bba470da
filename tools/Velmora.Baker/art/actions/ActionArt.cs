/*
 * Builds SVG text for the map action pictures and writes each one as a PNG with a small JSON file
 * beside it. The drawing methods only return strings; Svg wraps their shapes in one document with
 * the shared gold and plate gradients, and Drawings lists the results with a name and a scale.
 * WriteTo walks that list, has SvgArt render and save each drawing, and keeps the bitmaps until
 * the contact sheet has been drawn from them. No state is held between calls, so a new picture
 * joins the set by a new entry in Drawings.
 */
using SkiaSharp;
using static Velmora.Baker.Art.SvgArt;

namespace Velmora.Baker.Art.Actions;

/// <summary>
/// Draws the pictures of the map actions by composing drawing parts: the attack panel with its bar slots, the
/// pointer's foot and blade, the stat circle and its three stat pictures, the two defence shields, the "Repeat"
/// box and tick, the red dot, and the timed action bar with its glass. One light from the upper left. Writes
/// each picture with its sprite notes, and a contact sheet of the family.
/// </summary>
public static class ActionArt
{
    public const string Folder = "combat";
    public const string ContactSheet = "combat-contact-sheet.png";

    // The panel art is measured in picture pixels; one is 0.58939093 panel units, so 509 x 290 is 300 x 170.9.
    const float UiPerPicPx = 0.58939093f;
    /// <summary>
    /// Panel converts layout units with these two, but its plate, rim and corners are literal pixel
    /// numbers that fit 509 x 290, so a new size means changing those numbers too.
    /// </summary>
    const int PanelW = 509, PanelH = 290;

    const string Gold = "#d6b062", GoldLight = "#f3dc9a", GoldDark = "#7a5a22", Slate = "#1d2129", SlateDeep = "#0d0f13";

    /// <summary>
    /// Every drawing here goes through this wrapper, so "gold" and "plate" can be named in any body
    /// and no drawing may reuse those ids. A drawing's own gradient may stand in the body as well
    /// as in defs, because SVG does not paint a gradient element by itself. The viewBox equals the
    /// size, so one drawing unit is one pixel.
    /// </summary>
    static string Svg(int w, int h, string body, string defs = "") =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" viewBox=\"0 0 {w} {h}\"><defs>" +
        "<linearGradient id=\"gold\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\">" +
        $"<stop offset=\"0\" stop-color=\"{GoldLight}\"/><stop offset=\"0.45\" stop-color=\"{Gold}\"/><stop offset=\"1\" stop-color=\"{GoldDark}\"/></linearGradient>" +
        "<linearGradient id=\"plate\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\">" +
        $"<stop offset=\"0\" stop-color=\"#2c313b\"/><stop offset=\"1\" stop-color=\"{Slate}\"/></linearGradient>" +
        defs + "</defs>" + body + "</svg>";

    /// <summary>A recessed slot with a thin gold rim and a shadow along its upper edge.</summary>
    static string Slot(float x, float y, float w, float h, float r) =>
        $"<rect x=\"{F(x - 3)}\" y=\"{F(y - 3)}\" width=\"{F(w + 6)}\" height=\"{F(h + 6)}\" rx=\"{F(r + 3)}\" fill=\"url(#gold)\"/>" +
        $"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(w)}\" height=\"{F(h)}\" rx=\"{F(r)}\" fill=\"{SlateDeep}\"/>" +
        $"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(w)}\" height=\"{F(h * 0.3f)}\" rx=\"{F(r)}\" fill=\"#000\" fill-opacity=\"0.45\"/>";

    /// <summary>
    /// Painted back to front: shadow, gold plate, dark plate inset by 5 pixels, inner line and top
    /// sheen, then the two rows, the divider and the corners.
    /// </summary>
    static string Panel()
    {
        // Rows and icons placed from the panel's own layout (panel units about its centre, y up).
        float Px(float ux) => PanelW / 2f + ux / UiPerPicPx;
        // Layout y grows upwards and picture y downwards, hence the minus: row 36 lands at 145 -
        // 36 / 0.589, about 83.9, and row -22 at about 182.3.
        float Py(float uy) => PanelH / 2f - uy / UiPerPicPx;
        // The bar's 186 x 32 panel units become about 315.6 x 54.3 pixels.
        float barW = 186 / UiPerPicPx, barH = 32 / UiPerPicPx;
        var body = "<rect x=\"2\" y=\"2\" width=\"505\" height=\"286\" rx=\"20\" fill=\"#000\" fill-opacity=\"0.35\" transform=\"translate(3,4)\"/>" +
                   "<rect x=\"2\" y=\"2\" width=\"503\" height=\"284\" rx=\"20\" fill=\"url(#gold)\"/>" +
                   "<rect x=\"7\" y=\"7\" width=\"493\" height=\"274\" rx=\"16\" fill=\"url(#plate)\"/>" +
                   $"<rect x=\"14\" y=\"14\" width=\"479\" height=\"260\" rx=\"12\" fill=\"none\" stroke=\"{Gold}\" stroke-opacity=\"0.45\" stroke-width=\"1.5\"/>" +
                   "<rect x=\"7\" y=\"7\" width=\"493\" height=\"60\" rx=\"16\" fill=\"#fff\" fill-opacity=\"0.04\"/>";
        // The two rows differ only in height; these values are the centres of their bars in panel
        // units, so moving a row here moves its slot and its circle's shadow together.
        foreach (var row in new[] { 36f, -22f })
        {
            // Slot takes a top left corner, so half the bar is taken off its centre: 281.6 - 157.8
            // puts the left edge at about 123.9.
            body += Slot(Px(16) - barW / 2, Py(row) - barH / 2, barW, barH, 6);
            var cx = Px(-97);
            // Two units below the bar's centre, about 3.4 pixels. Only a soft shadow is drawn at
            // this spot; the ring itself is a separate picture.
            var cy = Py(row - 2);
            body += $"<circle cx=\"{F(cx + 3)}\" cy=\"{F(cy + 4)}\" r=\"58\" fill=\"#000\" fill-opacity=\"0.35\"/>";
        }
        // The 22 is in picture pixels, taken off after the conversion: 242 - 22 puts the divider
        // at about y 220.
        var lineY = Py(-57.2f) - 22;
        body += $"<path d=\"M40,{F(lineY)} L469,{F(lineY)}\" stroke=\"{Gold}\" stroke-opacity=\"0.35\" stroke-width=\"1.5\"/>";
        // Worked corners.
        foreach (var (x, y, sx, sy) in new[] { (22f, 22f, 1, 1), (487f, 22f, -1, 1), (22f, 268f, 1, -1), (487f, 268f, -1, -1) })
            body += $"<path d=\"M{F(x)},{F(y + sy * 26)} L{F(x)},{F(y)} L{F(x + sx * 26)},{F(y)}\" fill=\"none\" stroke=\"{GoldLight}\" stroke-width=\"3\" stroke-linecap=\"round\"/>" +
                    $"<circle cx=\"{F(x + sx * 6)}\" cy=\"{F(y + sy * 6)}\" r=\"2.5\" fill=\"{GoldLight}\"/>";
        return Svg(PanelW, PanelH, body);
    }

    /// <summary>The pointer's foot: a flared boss astride the panel's edge, its narrow end outwards.</summary>
    static string Foot(bool top)
    {
        const string shape = "M4,58 C20,52 30,40 36,20 C38,10 44,4 52,4 L72,4 C80,4 86,10 88,20 C94,40 104,52 120,58 Z";
        // The outline is drawn once, narrow end up. For the bottom foot each y becomes 61 - y, so
        // the wide edge at 58 moves to 3. The 61 must stay equal to the picture's height, or the
        // mirrored foot slides out of its canvas.
        var flip = top ? "" : " transform=\"translate(0,61) scale(1,-1)\"";
        var body = $"<g{flip}><path d=\"{shape}\" fill=\"#000\" fill-opacity=\"0.35\" transform=\"translate(2,3)\"/>" +
                   $"<path d=\"{shape}\" fill=\"url(#gold)\"/>" +
                   "<path d=\"M14,56 C28,48 36,36 41,20 C43,13 47,9 53,9 L71,9 C77,9 81,13 83,20 C88,36 96,48 110,56 Z\" fill=\"#2a2f38\"/>" +
                   $"<path d=\"M53,9 L62,9 L62,56 L14,56 C28,48 36,36 41,20 C43,13 47,9 53,9 Z\" fill=\"#fff\" fill-opacity=\"0.08\"/>" +
                   $"<circle cx=\"62\" cy=\"30\" r=\"7\" fill=\"url(#gold)\" stroke=\"{GoldDark}\" stroke-width=\"1.5\"/></g>";
        return Svg(124, 61, body);
    }

    /// <summary>The blade: a long tapering spike, lit on its left face; it is stretched to reach the tile.</summary>
    static string Blade(bool top)
    {
        // As in Foot, y becomes 256 - y, so the tip moves from 2 to 254. Only y is mirrored, which
        // keeps the light face on the left in both blades.
        var flip = top ? "" : " transform=\"translate(0,256) scale(1,-1)\"";
        // The dark spike goes first and is 4 pixels wider on each side at the base than the two
        // faces over it, which leaves it showing as an outline.
        var body = $"<g{flip}><path d=\"M18,256 L43,2 L68,256 Z\" fill=\"{GoldDark}\"/>" +
                   $"<path d=\"M22,256 L43,10 L43,256 Z\" fill=\"{GoldLight}\"/>" +
                   $"<path d=\"M43,10 L64,256 L43,256 Z\" fill=\"{Gold}\"/>" +
                   $"<path d=\"M43,10 L43,256\" stroke=\"{GoldDark}\" stroke-width=\"1.5\"/></g>";
        return Svg(86, 256, body);
    }

    /// <summary>
    /// A gold disc with a dark one over it, so the rim is the 7 pixels between radius 61 and 54.
    /// The middle is opaque, not a hole: a picture meant to show inside the ring has to be drawn
    /// after it.
    /// </summary>
    static string Ring() => Svg(128, 128,
        "<circle cx=\"64\" cy=\"64\" r=\"61\" fill=\"url(#gold)\"/>" +
        $"<circle cx=\"64\" cy=\"64\" r=\"54\" fill=\"{SlateDeep}\"/>" +
        $"<circle cx=\"64\" cy=\"64\" r=\"50\" fill=\"none\" stroke=\"{Gold}\" stroke-opacity=\"0.5\" stroke-width=\"1.5\"/>" +
        "<path d=\"M14,52 A51,51 0 0 1 100,22\" fill=\"none\" stroke=\"#fff\" stroke-opacity=\"0.35\" stroke-width=\"3\" stroke-linecap=\"round\"/>");

    /// <summary>A disc of the stat's colour with its sign on it; the circle frames it.</summary>
    static string StatDisc(string light, string dark, string sign) => Svg(128, 128,
        "<radialGradient id=\"disc\" cx=\"0.35\" cy=\"0.3\" r=\"0.8\">" +
        $"<stop offset=\"0\" stop-color=\"{light}\"/><stop offset=\"1\" stop-color=\"{dark}\"/></radialGradient>" +
        "<circle cx=\"64\" cy=\"64\" r=\"62\" fill=\"url(#disc)\"/>" +
        "<g transform=\"translate(3,4)\" opacity=\"0.4\">" + sign.Replace("FILL", "#000") + "</g>" + sign.Replace("FILL", "#f4efe2"));

    /// <summary>
    /// Returns shapes, not a whole drawing. FILL is a marker that StatDisc replaces twice, with
    /// black for the shadow copy and with parchment for the sign itself; it must not reach the
    /// renderer.
    /// </summary>
    static string Gear()
    {
        var teeth = "";
        // Eight teeth at steps of 45 degrees close the circle. Each reaches down to y 38 before it
        // is turned, while the hub's top is at 34, so tooth and hub overlap and no gap shows
        // between them.
        for (var i = 0; i < 8; i++)
            teeth += $"<rect x=\"56\" y=\"18\" width=\"16\" height=\"20\" rx=\"3\" fill=\"FILL\" transform=\"rotate({i * 45} 64 64)\"/>";
        // The hole is a dark disc with a fixed colour, so StatDisc's replacement leaves it alone
        // in both copies.
        return teeth + "<circle cx=\"64\" cy=\"64\" r=\"30\" fill=\"FILL\"/><circle cx=\"64\" cy=\"64\" r=\"12\" fill=\"#1b2a3a\"/>";
    }

    /// <summary>
    /// FILL takes StatDisc's colours; the vein keeps its own green and has to come second to lie on
    /// the blade of the leaf.
    /// </summary>
    const string Leaf = "<path d=\"M30,96 C26,56 54,28 100,26 C102,72 74,100 34,100 Z\" fill=\"FILL\"/>" +
                        "<path d=\"M34,96 C52,76 68,58 92,34\" fill=\"none\" stroke=\"#1e3d1c\" stroke-width=\"5\" stroke-linecap=\"round\"/>";

    /// <summary>
    /// The outer lens and the innermost dot share FILL, so the dot reads as a glint within the
    /// fixed purple iris.
    /// </summary>
    const string Eye = "<path d=\"M14,64 C34,34 94,34 114,64 C94,94 34,94 14,64 Z\" fill=\"FILL\"/>" +
                       "<circle cx=\"64\" cy=\"64\" r=\"17\" fill=\"#3a1f55\"/><circle cx=\"64\" cy=\"64\" r=\"7\" fill=\"FILL\"/>";

    /// <summary>
    /// The gold outline is drawn first and the face sits about 5 pixels inside it, leaving the rim.
    /// Unlike StatDisc, this puts the sign in as it stands, so a sign passed here must carry real
    /// colours and no FILL marker.
    /// </summary>
    static string Shield(string light, string dark, string sign) => Svg(64, 64,
        "<linearGradient id=\"face\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\">" +
        $"<stop offset=\"0\" stop-color=\"{light}\"/><stop offset=\"1\" stop-color=\"{dark}\"/></linearGradient>" +
        "<path d=\"M32,4 C42,9 52,10 60,9 C61,36 52,52 32,61 C12,52 3,36 4,9 C12,10 22,9 32,4 Z\" fill=\"url(#gold)\"/>" +
        "<path d=\"M32,9 C41,13 49,14 55,13 C55,35 48,48 32,56 C16,48 9,35 9,13 C15,14 23,13 32,9 Z\" fill=\"url(#face)\"/>" + sign);

    const string Chevrons = "<path d=\"M18,26 L32,18 L46,26 L46,32 L32,24 L18,32 Z M18,38 L32,30 L46,38 L46,44 L32,36 L18,44 Z\" fill=\"#f4efe2\"/>";
    const string Torch = "<path d=\"M32,14 C40,22 40,30 34,34 C36,28 32,26 32,26 C32,30 26,30 28,36 C22,32 24,22 32,14 Z\" fill=\"#ffd36a\"/>" +
                         "<path d=\"M28,36 L36,36 L34,50 L30,50 Z\" fill=\"#f4efe2\"/>";

    /// <summary>
    /// The 44 pixel well inside the 56 pixel gold square leaves a rim of 6. The darker strip over
    /// its top 14 pixels makes it look sunken.
    /// </summary>
    static string CheckBox() => Svg(64, 64,
        "<rect x=\"4\" y=\"4\" width=\"56\" height=\"56\" rx=\"10\" fill=\"url(#gold)\"/>" +
        $"<rect x=\"10\" y=\"10\" width=\"44\" height=\"44\" rx=\"6\" fill=\"{SlateDeep}\"/>" +
        "<rect x=\"10\" y=\"10\" width=\"44\" height=\"14\" rx=\"6\" fill=\"#000\" fill-opacity=\"0.5\"/>");

    /// <summary>
    /// Three strokes follow nearly the same line, widest first: a shifted black shadow, the green
    /// body and a thin pale highlight. Its canvas is the size of CheckBox's and its points fall
    /// inside that well, so both line up when drawn over the same rectangle.
    /// </summary>
    static string CheckMark() => Svg(64, 64,
        "<path d=\"M14,34 L27,47 L52,16\" fill=\"none\" stroke=\"#000\" stroke-opacity=\"0.45\" stroke-width=\"11\" stroke-linecap=\"round\" stroke-linejoin=\"round\" transform=\"translate(2,3)\"/>" +
        "<path d=\"M14,34 L27,47 L52,16\" fill=\"none\" stroke=\"#8be07a\" stroke-width=\"9\" stroke-linecap=\"round\" stroke-linejoin=\"round\"/>" +
        "<path d=\"M14,33 L27,45 L51,15\" fill=\"none\" stroke=\"#e6ffd8\" stroke-width=\"3\" stroke-linecap=\"round\" stroke-linejoin=\"round\"/>");

    /// <summary>White, so the game tints it: a soft-edged disc with a lighter core.</summary>
    static string RedDot() => Svg(64, 64,
        "<radialGradient id=\"dot\" cx=\"0.5\" cy=\"0.5\" r=\"0.5\">" +
        "<stop offset=\"0\" stop-color=\"#fff\"/><stop offset=\"0.7\" stop-color=\"#fff\" stop-opacity=\"0.9\"/><stop offset=\"1\" stop-color=\"#fff\" stop-opacity=\"0\"/></radialGradient>" +
        "<circle cx=\"32\" cy=\"32\" r=\"30\" fill=\"url(#dot)\"/>");

    /// <summary>The timed action bar: a plate round the fill slot (x 33-223, y 31-75) and an arrow down to the tile.</summary>
    static string ActionBar() => Svg(256, 202,
        "<path d=\"M104,86 L152,86 L128,196 Z\" fill=\"#000\" fill-opacity=\"0.35\" transform=\"translate(3,4)\"/>" +
        $"<path d=\"M104,84 L152,84 L128,196 Z\" fill=\"{GoldDark}\"/>" +
        $"<path d=\"M108,84 L128,84 L128,188 Z\" fill=\"{GoldLight}\"/><path d=\"M128,84 L148,84 L128,188 Z\" fill=\"{Gold}\"/>" +
        "<rect x=\"16\" y=\"16\" width=\"224\" height=\"76\" rx=\"14\" fill=\"#000\" fill-opacity=\"0.35\" transform=\"translate(3,4)\"/>" +
        "<rect x=\"16\" y=\"16\" width=\"224\" height=\"76\" rx=\"14\" fill=\"url(#gold)\"/>" +
        "<rect x=\"21\" y=\"21\" width=\"214\" height=\"66\" rx=\"10\" fill=\"url(#plate)\"/>" +
        Slot(33, 31, 190, 44, 5));

    /// <summary>
    /// The same 190 x 44 size and corner radius of 5 as the slot in ActionBar, so the two must
    /// change together. The two stops at 0.5 make a hard edge: white at 0.1 opacity ends at mid
    /// height and the black shade starts from nothing.
    /// </summary>
    static string Glass() => Svg(190, 44,
        "<linearGradient id=\"sheen\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\">" +
        "<stop offset=\"0\" stop-color=\"#fff\" stop-opacity=\"0.55\"/><stop offset=\"0.5\" stop-color=\"#fff\" stop-opacity=\"0.1\"/>" +
        "<stop offset=\"0.5\" stop-color=\"#000\" stop-opacity=\"0\"/><stop offset=\"1\" stop-color=\"#000\" stop-opacity=\"0.25\"/></linearGradient>" +
        "<rect x=\"0\" y=\"0\" width=\"190\" height=\"44\" rx=\"5\" fill=\"url(#sheen)\"/>");

    /// <summary>Each picture with the pixels per unit it is drawn at (map pictures are sized in tiles).</summary>
    public static IEnumerable<(string Name, string Svg, float PixelsPerUnit)> Drawings()
    {
        // The name becomes the file name in WriteTo, so it must be unique or a later picture
        // overwrites an earlier one. At 100 pixels per unit the 509 x 290 panel measures 5.09 x
        // 2.9 units.
        yield return ("CombatPanel", Panel(), 100);
        yield return ("CombatPtrFootTop", Foot(top: true), 100);
        yield return ("CombatPtrFootBottom", Foot(top: false), 100);
        yield return ("CombatPtrBladeTop", Blade(top: true), 100);
        yield return ("CombatPtrBladeBottom", Blade(top: false), 100);
        yield return ("StatRing", Ring(), 100);
        yield return ("StatTech", StatDisc("#8fb4d8", "#2a4a6e", Gear()), 100);
        yield return ("StatBio", StatDisc("#9fd67e", "#2f5a22", Leaf), 100);
        yield return ("StatPsi", StatDisc("#c49ae8", "#4a2670", Eye), 100);
        yield return ("ShieldDoubleDefense", Shield("#6f9fd8", "#1f3f6e", Chevrons), 100);
        yield return ("ShieldInsurgency", Shield("#e07a5a", "#6e231a", Torch), 100);
        yield return ("CombatCheckBox", CheckBox(), 100);
        yield return ("CombatCheckMark", CheckMark(), 100);
        // 64 pixels at 64 per unit make the dot exactly one unit wide.
        yield return ("RedDot", RedDot(), 64);
        yield return ("ActionBar", ActionBar(), 100);
        yield return ("ActionBarGlass", Glass(), 100);
    }

    /// <summary>
    /// Writes the whole set under contentOut and returns how many pictures were drawn, the contact
    /// sheet not counted. Files of the same name are overwritten.
    /// </summary>
    public static int WriteTo(string contentOut, Action<string> say)
    {
        var outDir = Directory.CreateDirectory(Path.Combine(contentOut, Folder)).FullName;
        var drawn = new List<(string, SKBitmap)>();
        foreach (var (name, text, ppu) in Drawings())
        {
            // No size is passed, so the bitmap takes the drawing's own bounds, rounded up to whole
            // pixels.
            var bitmap = SvgArt.Render(text, "An action drawing");
            SvgArt.SavePng(bitmap, Path.Combine(outDir, name + ".png"));
            // The pivot is the centre for all of them. F writes the scale with a point whatever
            // the culture, which keeps the JSON valid; RedDot gets "pixelsPerUnit":64.
            File.WriteAllText(Path.Combine(outDir, name + ".sprite.json"),
                $"{{\"pivotX\":0.5,\"pivotY\":0.5,\"pixelsPerUnit\":{F(ppu)}}}");
            // Not disposed yet, because the contact sheet draws from the same bitmaps after the
            // loop.
            drawn.Add((name, bitmap));
        }
        WriteSheet(drawn, Path.Combine(outDir, ContactSheet));
        foreach (var (_, b) in drawn)
            b.Dispose();
        say($"[Baker] Drew {drawn.Count} action pictures into {outDir}.");
        return drawn.Count;
    }

    // On a patch of land colour, as the map shows them.
    static void WriteSheet(List<(string Name, SKBitmap Picture)> drawn, string path) =>
        SvgArt.WriteSheet(path, drawn.Count, 280, 4, new SKColor(96, 112, 72), 13, (canvas, i, x, y) =>
        {
            // The box ends at y + 250 and the label's baseline is at y + 270, so the two stay
            // apart. The panel is scaled by 260 / 509, about 0.51, while the 64 pixel pictures
            // keep their size.
            SvgArt.DrawFitted(canvas, drawn[i].Picture, x + 10, y + 10, 260, 240);
            return drawn[i].Name;
        });
}
