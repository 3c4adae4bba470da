/*
 * Builds SVG text for the pictures of walls, banners, stores and defences, and turns it into PNG
 * files, sprite notes and contact sheets. Small helpers such as Cylinder, Block and Orb return SVG
 * fragments; Wall, Banner, Trim and Building join these in painting order, later fragments
 * covering earlier ones, and Svg wraps the result with the shared gradients. Drawings pairs each
 * picture with its family and resource name, and WriteTo walks that list, renders and saves each
 * one, and keeps the bitmaps until the sheets are written. The tables are fixed and are looked up
 * by style or kind, so a name in the lists needs a matching entry in the palettes or looks.
 */
using SkiaSharp;
using static Velmora.Baker.Art.SvgArt;

namespace Velmora.Baker.Art.Structures;

/// <summary>
/// Draws every structure of the map by composing drawing parts: the five walls with their level pictures, nation
/// banners and banner trims; the nine stores; the defences, the guns' turret icons and the spore launcher, three
/// levels each. Three-quarter view, one light from the upper left, a soft shadow to the lower right; higher levels
/// stand taller and wear more gold. Writes each picture with its sprite notes and a contact sheet per family.
/// </summary>
public static class StructureArt
{
    /// <summary>
    /// Serves as canvas side, render size and pixels per unit at once. The coordinates in the
    /// drawings are written out for a 128 canvas, so changing this number alone would crop them or
    /// leave an empty margin, not scale them.
    /// </summary>
    const int Size = 128;
    const string Gold = "#e0b860", GoldLight = "#f6e2a4", GoldDark = "#80602a";

    /// <summary>A body's palette: lit face, shaded face, top, and the accent of its sign.</summary>
    public sealed record Palette(string Light, string Dark, string Top, string Accent);

    /// <summary>
    /// Wraps a body in a complete SVG document. The gradients "shade", "glow" and "gold" are
    /// defined here once, and the fragments refer to them by id, so a fragment renders properly
    /// only inside this wrapper and must not reuse those three ids for a gradient of its own.
    /// </summary>
    static string Svg(int w, int h, string body) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" viewBox=\"0 0 {w} {h}\"><defs>" +
        "<radialGradient id=\"shade\" cx=\"0.5\" cy=\"0.5\" r=\"0.5\"><stop offset=\"0\" stop-color=\"#000\" stop-opacity=\"0.45\"/>" +
        "<stop offset=\"1\" stop-color=\"#000\" stop-opacity=\"0\"/></radialGradient>" +
        "<radialGradient id=\"glow\" cx=\"0.5\" cy=\"0.5\" r=\"0.5\"><stop offset=\"0\" stop-color=\"#fff\" stop-opacity=\"0.9\"/>" +
        "<stop offset=\"1\" stop-color=\"#fff\" stop-opacity=\"0\"/></radialGradient>" +
        $"<linearGradient id=\"gold\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"0\"><stop offset=\"0\" stop-color=\"{GoldLight}\"/>" +
        $"<stop offset=\"0.5\" stop-color=\"{Gold}\"/><stop offset=\"1\" stop-color=\"{GoldDark}\"/></linearGradient>" +
        "</defs>" + body + "</svg>";

    /// <summary>
    /// Makes the left-to-right gradient of a front face. The lit colour holds up to 55 percent of
    /// the width and then fades to the dark one, which puts the light on the left. The id is what
    /// the fill refers to, so two faces in one picture need different ids.
    /// </summary>
    static string Face(string id, Palette p) =>
        $"<linearGradient id=\"{id}\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"0\"><stop offset=\"0\" stop-color=\"{p.Light}\"/>" +
        $"<stop offset=\"0.55\" stop-color=\"{p.Light}\"/><stop offset=\"1\" stop-color=\"{p.Dark}\"/></linearGradient>";

    /// <summary>
    /// The centre is pushed right by 18 percent of the horizontal radius, so the shadow falls away
    /// from the light. A wall's shadow with cx 64 and rx 56 is centred at 74.08. Callers put it
    /// first in the body, so that the structure covers it.
    /// </summary>
    static string Shadow(float cx, float cy, float rx, float ry) =>
        $"<ellipse cx=\"{F(cx + rx * 0.18f)}\" cy=\"{F(cy)}\" rx=\"{F(rx)}\" ry=\"{F(ry)}\" fill=\"url(#shade)\"/>";

    /// <summary>A round tower: a lit cylinder with a top of the given kind.</summary>
    static string Cylinder(string id, Palette p, float cx, float bottom, float r, float h, string roof)
    {
        // SVG's y axis points down, so the height is subtracted from the baseline to find the
        // upper edge.
        var top = bottom - h;
        // The ends of the cylinder are ellipses flattened to 0.32 of the radius, for example 8.32
        // for a radius of 26. GoldBand repeats this ratio; change both together or the bands will
        // no longer follow the curve of the tower.
        var ry = r * 0.32f;
        // The sweep flag 0 makes the bottom arc bulge downwards, towards the viewer. The path
        // closes with a straight line across the top, which the roof drawn next hides.
        var body = $"<defs>{Face(id, p)}</defs>" +
                   $"<path d=\"M{F(cx - r)},{F(top)} L{F(cx - r)},{F(bottom)} A{F(r)},{F(ry)} 0 0 0 {F(cx + r)},{F(bottom)} L{F(cx + r)},{F(top)} Z\" fill=\"url(#{id})\" stroke=\"#000\" stroke-opacity=\"0.35\"/>";
        // The roof is appended after the body so that it covers the body's upper edge. A name
        // without a case of its own, such as the "flat" passed by Building, gets a plain ellipse
        // as its lid.
        body += roof switch
        {
            "cone" => $"<path d=\"M{F(cx - r * 1.12f)},{F(top)} L{F(cx)},{F(top - r * 1.5f)} L{F(cx + r * 1.12f)},{F(top)} A{F(r * 1.12f)},{F(ry)} 0 0 1 {F(cx - r * 1.12f)},{F(top)} Z\" fill=\"{p.Top}\" stroke=\"#000\" stroke-opacity=\"0.4\"/>" +
                      $"<path d=\"M{F(cx)},{F(top - r * 1.5f)} L{F(cx + r * 1.12f)},{F(top)} A{F(r * 1.12f)},{F(ry)} 0 0 1 {F(cx)},{F(top + ry)} Z\" fill=\"#000\" fill-opacity=\"0.25\"/>",
            "dome" => $"<path d=\"M{F(cx - r)},{F(top)} A{F(r)},{F(r)} 0 0 1 {F(cx + r)},{F(top)} A{F(r)},{F(ry)} 0 0 1 {F(cx - r)},{F(top)} Z\" fill=\"{p.Top}\" stroke=\"#000\" stroke-opacity=\"0.4\"/>" +
                      $"<ellipse cx=\"{F(cx - r * 0.35f)}\" cy=\"{F(top - r * 0.55f)}\" rx=\"{F(r * 0.25f)}\" ry=\"{F(r * 0.18f)}\" fill=\"#fff\" fill-opacity=\"0.35\"/>",
            "crenel" => Crenels(cx, top, r, ry, p),
            _ => $"<ellipse cx=\"{F(cx)}\" cy=\"{F(top)}\" rx=\"{F(r)}\" ry=\"{F(ry)}\" fill=\"{p.Top}\" stroke=\"#000\" stroke-opacity=\"0.35\"/>",
        };
        return body;
    }

    static string Crenels(float cx, float top, float r, float ry, Palette p)
    {
        // The lid goes in first, so that the battlements stand in front of it.
        var s = $"<ellipse cx=\"{F(cx)}\" cy=\"{F(top)}\" rx=\"{F(r)}\" ry=\"{F(ry)}\" fill=\"{p.Top}\" stroke=\"#000\" stroke-opacity=\"0.35\"/>";
        // Five merlons at steps of 2r / 4.5. With a radius of 17 the step is about 7.56, so the
        // last one starts 13.2 right of the centre. The first three take the lit colour and the
        // last two the dark one, in keeping with the light from the left.
        for (var i = 0; i < 5; i++)
        {
            var x = cx - r + i * (2 * r / 4.5f);
            s += $"<rect x=\"{F(x)}\" y=\"{F(top - r * 0.35f)}\" width=\"{F(r * 0.3f)}\" height=\"{F(r * 0.4f)}\" fill=\"{(i < 3 ? p.Light : p.Dark)}\" stroke=\"#000\" stroke-opacity=\"0.3\"/>";
        }
        return s;
    }

    /// <summary>A square block in three-quarter view: front face, right side and top.</summary>
    static string Block(string id, Palette p, float x, float bottom, float w, float h, float depth)
    {
        // The x and bottom values place the front face only. The depth then shifts the back edge
        // right by 0.6 and up by 0.45 of itself, so the block takes up more room than w by h. A
        // depth of 10 adds 6 to the right and 4.5 above, which matters when something must stand
        // on its top.
        var top = bottom - h;
        return $"<defs>{Face(id, p)}</defs>" +
               $"<path d=\"M{F(x)},{F(top)} L{F(x + depth * 0.6f)},{F(top - depth * 0.45f)} L{F(x + w + depth * 0.6f)},{F(top - depth * 0.45f)} L{F(x + w)},{F(top)} Z\" fill=\"{p.Top}\" stroke=\"#000\" stroke-opacity=\"0.3\"/>" +
               $"<path d=\"M{F(x + w)},{F(top)} L{F(x + w + depth * 0.6f)},{F(top - depth * 0.45f)} L{F(x + w + depth * 0.6f)},{F(bottom - depth * 0.45f)} L{F(x + w)},{F(bottom)} Z\" fill=\"{p.Dark}\" stroke=\"#000\" stroke-opacity=\"0.3\"/>" +
               $"<rect x=\"{F(x)}\" y=\"{F(top)}\" width=\"{F(w)}\" height=\"{F(h)}\" fill=\"url(#{id})\" stroke=\"#000\" stroke-opacity=\"0.35\"/>";
    }

    /// <summary>
    /// A soft glow of 2.2 times the radius is laid down first, then the ball, then a highlight
    /// shifted towards the upper left. The radius given is that of the ball, so leave more than
    /// twice that much room for the glow.
    /// </summary>
    static string Orb(float cx, float cy, float r, string colour) =>
        $"<circle cx=\"{F(cx)}\" cy=\"{F(cy)}\" r=\"{F(r * 2.2f)}\" fill=\"url(#glow)\" opacity=\"0.55\"/>" +
        $"<circle cx=\"{F(cx)}\" cy=\"{F(cy)}\" r=\"{F(r)}\" fill=\"{colour}\" stroke=\"#fff\" stroke-opacity=\"0.6\"/>" +
        $"<circle cx=\"{F(cx - r * 0.35f)}\" cy=\"{F(cy - r * 0.35f)}\" r=\"{F(r * 0.3f)}\" fill=\"#fff\" fill-opacity=\"0.7\"/>";

    /// <summary>
    /// Draws only the front half of a ring. It wraps a cylinder properly when given the same centre
    /// and radius as that cylinder, and it must be added after it.
    /// </summary>
    static string GoldBand(float cx, float y, float r) =>
        $"<path d=\"M{F(cx - r)},{F(y)} A{F(r)},{F(r * 0.32f)} 0 0 0 {F(cx + r)},{F(y)}\" fill=\"none\" stroke=\"url(#gold)\" stroke-width=\"3\"/>";

    /// <summary>
    /// The y value is the foot of the spike. The tip is 12 above it and the ball reaches 15.5 above
    /// it, so pass the height of the surface that the finial stands on.
    /// </summary>
    static string Finial(float cx, float y) =>
        $"<path d=\"M{F(cx)},{F(y - 12)} L{F(cx + 3)},{F(y)} L{F(cx - 3)},{F(y)} Z\" fill=\"url(#gold)\" stroke=\"{GoldDark}\" stroke-width=\"0.8\"/>" +
        $"<circle cx=\"{F(cx)}\" cy=\"{F(y - 13)}\" r=\"2.5\" fill=\"{GoldLight}\"/>";

    // ---- Walls -------------------------------------------------------------------------------------------------

    static readonly Dictionary<string, Palette> WallPalettes = new()
    {
        ["wood_tower"] = new("#b9874f", "#6b4424", "#d2a66c", "#f0d090"),
        ["stone_tower"] = new("#b4b0a6", "#6c6960", "#d2cec4", "#e9e2cf"),
        ["ectochasm_tower"] = new("#7b5aa6", "#35224f", "#a886d6", "#c6f0ff"),
        ["rootbarricade_tower"] = new("#7b6a3c", "#3d3219", "#5f8a3a", "#c8e070"),
        ["voiddam_tower"] = new("#3b4152", "#161922", "#5a6378", "#78e0ff"),
    };

    /// <summary>A wall of a style at a level: a long low rampart with a tower that grows with the level.</summary>
    static string Wall(string style, int level)
    {
        // A style without a palette throws here, before anything is drawn. The styles that
        // Drawings passes in come from WallStyles, so a new style needs an entry in both places.
        var p = WallPalettes[style];
        // Gives 0, 10 and 20 for levels 1 to 3. Each style subtracts it, whole or in part, from
        // its upper coordinates while the feet stay put, so a wall grows upwards from an unmoving
        // ground line.
        var rise = (level - 1) * 10f;
        var body = Shadow(64, 112, 56, 10);
        // The gradient ids "w1" and "w2" can recur from style to style, because each call runs one
        // branch and returns a separate SVG document.
        switch (style)
        {
            case "wood_tower":
                // A palisade of sharpened logs with a raised platform.
                for (var i = 0; i < 9; i++)
                {
                    // Logs are 10 wide at steps of 11.5, which leaves a gap of 1.5 between them;
                    // the nine run from 12 to 114.
                    var x = 12 + i * 11.5f;
                    // Odd logs stand 4 higher than even ones, for an uneven top. The palisade
                    // takes only 0.3 of the rise, so at level 3 it gains 6 while the platform
                    // above it gains 26.
                    var top = 62 - (i % 2) * 4 - rise * 0.3f;
                    var shade = i < 5 ? p.Light : p.Dark;
                    body += $"<path d=\"M{F(x)},{F(108)} L{F(x)},{F(top)} L{F(x + 5)},{F(top - 8)} L{F(x + 10)},{F(top)} L{F(x + 10)},108 Z\" fill=\"{shade}\" stroke=\"#2e1c0c\" stroke-opacity=\"0.6\"/>";
                }
                // The crossbeam is added after the logs and before the platform, so it runs in
                // front of the first and behind the second.
                body += $"<rect x=\"10\" y=\"{F(84 - rise * 0.2f)}\" width=\"108\" height=\"6\" fill=\"#5a3a1c\"/>";
                // The base moves up by 0.3 of the rise and the height grows by the whole of it, so
                // the top lies at 54 - 1.3 * rise. The roof below and the level 3 finial use the
                // same 1.3, which keeps them seated on the platform; adjust them together.
                body += Block("w1", p, 46, 80 - rise * 0.3f, 34, 26 + rise, 12);
                body += $"<path d=\"M42,{F(54 - rise * 1.3f)} L63,{F(36 - rise * 1.3f)} L90,{F(54 - rise * 1.3f)} Z\" fill=\"{p.Top}\" stroke=\"#2e1c0c\" stroke-opacity=\"0.6\"/>";
                break;
            case "stone_tower":
                // The rampart's top is at 108 - 30 = 78. The merlons that follow span 70 to 79,
                // overlapping it by 1 so that no gap shows. The rampart keeps its height at each
                // level, and only the tower grows.
                body += Block("w1", p, 10, 108, 108, 30, 10);
                for (var i = 0; i < 8; i++)
                    body += $"<rect x=\"{F(11 + i * 14)}\" y=\"70\" width=\"8\" height=\"9\" fill=\"{(i < 5 ? p.Light : p.Dark)}\" stroke=\"#000\" stroke-opacity=\"0.3\"/>";
                for (var row = 0; row < 3; row++)
                    body += $"<path d=\"M12,{F(88 + row * 9)} L116,{F(88 + row * 9)}\" stroke=\"#000\" stroke-opacity=\"0.15\"/>";
                // The tower's top is at 52 - rise, so 52, 42 and 32 over the three levels. It is
                // drawn over the rampart's merlons and courses, and the window comes after it so
                // as not to be hidden.
                body += Cylinder("w2", p, 64, 100, 17, 48 + rise, "crenel");
                // The window climbs by half the rise, to 66, 61 and 56, and so keeps its place
                // part of the way up the growing tower.
                body += $"<rect x=\"61\" y=\"{F(66 - rise * 0.5f)}\" width=\"6\" height=\"12\" rx=\"3\" fill=\"#1e1c18\"/>";
                break;
            case "ectochasm_tower":
                body += $"<path d=\"M8,108 C30,96 40,98 64,100 C88,98 100,96 120,108 Z\" fill=\"{p.Dark}\"/>";
                // Each entry gives a shard's centre, height and width. The tallest stands in the
                // middle, and the heights fall off to both sides.
                foreach (var (x, h, w) in new[] { (22f, 34f, 12f), (40f, 52f, 14f), (64f, 70f, 16f), (88f, 50f, 14f), (106f, 32f, 11f) })
                {
                    // The rise is shared out in proportion to height. At level 3 the 70 high shard
                    // gains the full 20 and its tip reaches 14, while the 32 high one gains only
                    // about 9, so the outline keeps its shape.
                    var top = 104 - h - rise * (h / 70f);
                    body += $"<path d=\"M{F(x - w / 2)},104 L{F(x - w / 3)},{F(top + 8)} L{F(x)},{F(top)} L{F(x + w / 3)},{F(top + 8)} L{F(x + w / 2)},104 Z\" fill=\"{p.Light}\" stroke=\"#1b0f2c\" stroke-opacity=\"0.6\"/>";
                    // Repaints the right half in the dark colour, which turns the flat shard into
                    // two facets lit from the left.
                    body += $"<path d=\"M{F(x)},{F(top)} L{F(x + w / 3)},{F(top + 8)} L{F(x + w / 2)},104 L{F(x)},104 Z\" fill=\"{p.Dark}\" fill-opacity=\"0.8\"/>";
                }
                body += $"<path d=\"M30,100 C50,88 78,88 98,100\" stroke=\"{p.Accent}\" stroke-width=\"3\" fill=\"none\" stroke-opacity=\"0.85\"/>";
                break;
            case "rootbarricade_tower":
                // The two curves meet at (64, 64 - rise), so the mound's crest climbs by the full
                // rise while its feet stay at 108.
                body += $"<path d=\"M8,108 C14,80 36,70 64,{F(64 - rise)} C92,70 114,80 120,108 Z\" fill=\"{p.Dark}\" stroke=\"#1f190c\" stroke-opacity=\"0.6\"/>";
                for (var i = 0; i < 7; i++)
                {
                    var x = 16 + i * 16f;
                    // The tips repeat three heights, each 6 above the one before, and take only
                    // 0.6 of the rise, so the roots grow more slowly than the mound behind them.
                    // The first four are lit and the remaining three dark.
                    body += $"<path d=\"M{F(x)},106 C{F(x - 6)},86 {F(x + 12)},80 {F(x + 4)},{F(62 - rise * 0.6f - (i % 3) * 6)}\" stroke=\"{(i < 4 ? p.Light : p.Dark)}\" stroke-width=\"6\" fill=\"none\" stroke-linecap=\"round\"/>";
                    body += $"<path d=\"M{F(x + 2)},{F(84 - (i % 2) * 6)} l5,-4 l-2,6 Z\" fill=\"#d9d2b0\"/>";
                }
                // The leaves come last so that they lie over the root tips, and they move by the
                // full rise to stay with the crest.
                body += $"<ellipse cx=\"52\" cy=\"{F(70 - rise)}\" rx=\"18\" ry=\"8\" fill=\"{p.Top}\"/><ellipse cx=\"78\" cy=\"{F(74 - rise)}\" rx=\"14\" ry=\"6\" fill=\"{p.Top}\" opacity=\"0.85\"/>";
                break;
            // The branch for "voiddam_tower", the one style in the palette table without a case of
            // its own.
            default:
                body += Block("w1", p, 14, 108, 100, 44 + rise, 12);
                // The block's top is at 64 - rise, and this vein starts 6 below it. The upper
                // points move with the level while the lower ones stay fixed, so the vein
                // stretches as the wall grows.
                body += $"<path d=\"M30,{F(70 - rise)} L44,{F(84 - rise * 0.5f)} L38,96 L56,104\" stroke=\"{p.Accent}\" stroke-width=\"2.5\" fill=\"none\"/>";
                body += $"<path d=\"M84,{F(68 - rise)} L76,86 L92,98\" stroke=\"{p.Accent}\" stroke-width=\"2\" fill=\"none\" stroke-opacity=\"0.8\"/>";
                break;
        }
        // The gold line is for levels 2 and 3, and the finial below is added to it at level 3, so
        // the marks of rank add up.
        if (level >= 2)
            body += $"<path d=\"M14,{F(104)} L114,104\" stroke=\"url(#gold)\" stroke-width=\"2.5\" stroke-opacity=\"0.9\"/>";
        if (level >= 3)
        {
            // Each finial's foot repeats the formula for the top of its own tower. For stone the
            // tower ends at 52 - rise and its merlons stand about 6 higher, hence 46 - rise. The
            // ectochasm style takes the last case, whose 34 - rise is the tip of its middle shard.
            // Moving a tower top means moving its entry here too.
            body += style switch
            {
                "wood_tower" => Finial(63, 36 - rise * 1.3f),
                "stone_tower" => Finial(64, 46 - rise),
                "rootbarricade_tower" => Finial(52, 64 - rise),
                "voiddam_tower" => Finial(70, 58 - rise),
                _ => Finial(64, 34 - rise),
            };
        }
        return Svg(Size, Size, body);
    }

    /// <summary>Where the wall's banner flies: on the tower, higher with the level.</summary>
    static (float X, float Top) BannerAt(string style, int level) => style switch
    {
        "wood_tower" => (70, 22 - (level - 1) * 13),
        "stone_tower" => (72, 20 - (level - 1) * 10),
        "ectochasm_tower" => (68, 14 - (level - 1) * 10),
        "rootbarricade_tower" => (70, 36 - (level - 1) * 10),
        _ => (72, 30 - (level - 1) * 10),
    };

    /// <summary>The nation's banner: drawn light so that the nation's colour tints it.</summary>
    static string Banner(string style, int level)
    {
        // Banner and Trim are separate pictures on the same canvas and both ask BannerAt for the
        // corner, so they line up when laid over the wall's picture at the same position.
        var (x, top) = BannerAt(style, level);
        // The cloth is 19 by 14 at level 1 and 25 by 18 at level 3. Trim works out the same two
        // sizes for itself, so a change here must be repeated there or the gold edging will leave
        // the cloth.
        var w = 16 + level * 3;
        // This stays an even whole number, so the integer halving used below for the notch loses
        // nothing: 14, 16 and 18 give 7, 8 and 9.
        var h = 12 + level * 2;
        // The right edge is notched inwards by 4 at half height, like a swallowtail. The second
        // shape lays a darker grey over the lower half; having no hue of its own, the cloth shows
        // light and shade under whatever tint is applied.
        var body = $"<path d=\"M{F(x)},{F(top + 2)} L{F(x + w)},{F(top + 3)} L{F(x + w - 4)},{F(top + h / 2)} L{F(x + w)},{F(top + h)} L{F(x)},{F(top + h - 1)} Z\" fill=\"#f4f4f4\"/>" +
                   $"<path d=\"M{F(x)},{F(top + h / 2)} L{F(x + w - 4)},{F(top + h / 2 + 1)} L{F(x + w)},{F(top + h)} L{F(x)},{F(top + h - 1)} Z\" fill=\"#c8c8c8\"/>";
        return Svg(Size, Size, body);
    }

    /// <summary>The banner's pole and gold edging; tinted only by the structure's state.</summary>
    static string Trim(string style, int level)
    {
        // Starts from the corner that Banner uses, so both pictures follow any change to BannerAt.
        var (x, top) = BannerAt(style, level);
        var w = 16 + level * 3;
        var h = 12 + level * 2;
        // The pole stands just left of the cloth, starts 2 above the corner and runs 14 past the
        // cloth's height. The two gold lines retrace the upper and lower edges of Banner's
        // outline.
        var body = $"<rect x=\"{F(x - 2)}\" y=\"{F(top - 2)}\" width=\"2.2\" height=\"{F(h + 16)}\" fill=\"#3a2a18\"/>" +
                   $"<circle cx=\"{F(x - 1)}\" cy=\"{F(top - 3)}\" r=\"2.2\" fill=\"{GoldLight}\"/>" +
                   $"<path d=\"M{F(x)},{F(top + 2)} L{F(x + w)},{F(top + 3)}\" stroke=\"url(#gold)\" stroke-width=\"1.6\"/>" +
                   $"<path d=\"M{F(x)},{F(top + h - 1)} L{F(x + w)},{F(top + h)}\" stroke=\"url(#gold)\" stroke-width=\"1.6\"/>";
        return Svg(Size, Size, body);
    }

    // ---- Stores and defences -------------------------------------------------------------------------------------

    /// <summary>How a building of a kind is put together: its body, its palette and its sign colour.</summary>
    public sealed record Look(string Body, Palette Palette, string Sign);

    /// <summary>
    /// One entry for each kind that Building can draw. The first value picks the drawing branch,
    /// and several kinds may share one: "missile" and "nuclear" are both silos told apart by
    /// colour, while the kinds with "turret" also get a weapon chosen by kind in Barrel. A body
    /// name that no branch handles would leave only the shadow and the level marks.
    /// </summary>
    static readonly Dictionary<string, Look> Looks = new()
    {
        // Stores.
        ["fueltank"] = new("tank", new("#c9a46a", "#6e5530", "#e4c892", "#ffb040"), "#ff9a30"),
        ["agrocolony"] = new("barn", new("#b5553c", "#5e2a1c", "#d8cba0", "#e8d070"), "#e8d070"),
        ["hydrogarden"] = new("glassdome", new("#8fbf9a", "#3e6a4a", "#d6f2e0", "#7fe07f"), "#7fe07f"),
        ["energyvortex"] = new("ring", new("#6a6fa8", "#2e3160", "#9ca2e0", "#8ad8ff"), "#8ad8ff"),
        ["earthchakra"] = new("stones", new("#a89a80", "#5a5040", "#c8bca0", "#ffd870"), "#ffd870"),
        ["bioenergy"] = new("pod", new("#8fb24a", "#46601c", "#c8e080", "#d0ff70"), "#d0ff70"),
        ["cryobarracks"] = new("iceblock", new("#bfe0f0", "#5d89a8", "#eaf8ff", "#a0e8ff"), "#a0e8ff"),
        ["barrow"] = new("mound", new("#7a6a50", "#3a3020", "#6e8a48", "#c0ffb0"), "#b0ffc0"),
        ["crystalstore"] = new("crystals", new("#9fd0ff", "#3d6a9a", "#e0f0ff", "#ffffff"), "#c8f0ff"),
        // Defences.
        ["telekin"] = new("spire", new("#9a86c0", "#463862", "#c4b4e4", "#e0a8ff"), "#e0a8ff"),
        ["kerauno"] = new("rod", new("#8a94a8", "#3a4050", "#c0c8d8", "#fff070"), "#fff070"),
        ["treesum"] = new("tree", new("#7a5a34", "#3e2c18", "#5c9a3c", "#a8e070"), "#a8e070"),
        ["roots"] = new("thorns", new("#6a4a30", "#2e1e10", "#5a7a30", "#c06070"), "#c06070"),
        ["toxdump"] = new("barrels", new("#7a8a3a", "#3a4418", "#a8b860", "#b0ff40"), "#b0ff40"),
        ["hypno"] = new("eye", new("#a05a9a", "#4a2048", "#d090c8", "#ff80e0"), "#ff80e0"),
        ["phantasm"] = new("icespire", new("#b8e4f4", "#4f88a8", "#f0fcff", "#a8f0ff"), "#a8f0ff"),
        ["missile"] = new("silo", new("#8a9078", "#3e4234", "#b0b69e", "#ff6040"), "#ff6040"),
        ["geowipe"] = new("dish", new("#a08a6a", "#4a3e2a", "#c8b490", "#ffa040"), "#ffa040"),
        ["deadhand"] = new("bunker", new("#6e6a66", "#2e2c2a", "#8e8a86", "#ff3030"), "#ff3030"),
        ["ecto"] = new("emitter", new("#5a9a8a", "#20463e", "#90d0c0", "#80ffd0"), "#80ffd0"),
        ["electric"] = new("obelisk", new("#5a6a8a", "#22283a", "#8a9ab8", "#80c8ff"), "#80c8ff"),
        ["supervirus"] = new("flask", new("#6a8a5a", "#2a3a22", "#a0c090", "#70ff70"), "#60ff60"),
        ["brainwave"] = new("antenna", new("#9a7aa8", "#42304a", "#c8a8d8", "#ff90ff"), "#ff90ff"),
        ["temple"] = new("temple", new("#8a8a6a", "#3e3e2a", "#b4b48e", "#60ffc0"), "#60ffc0"),
        ["djinn"] = new("portal", new("#b08a4a", "#5a401a", "#dcc08a", "#60a0ff"), "#60a0ff"),
        ["observation"] = new("observatory", new("#b8b0a0", "#5e584c", "#6a8ab0", "#ffe890"), "#ffe890"),
        ["pyroclasm"] = new("volcano", new("#7a4a3a", "#341a12", "#a06a50", "#ff6020"), "#ff6020"),
        ["swarm"] = new("hive", new("#8a8a9a", "#3a3a4a", "#b0b0c0", "#c0ff60"), "#c0ff60"),
        ["nuclear"] = new("silo", new("#8a8a70", "#3a3a2a", "#b4b496", "#ffe030"), "#ffe030"),
        ["moons"] = new("moons", new("#9aa0b8", "#40465a", "#c8cce0", "#ffd0a0"), "#ffd0a0"),
        ["phylo"] = new("helix", new("#7aa08a", "#2e4a3a", "#a8d0b8", "#ff70a0"), "#ff70a0"),
        ["plague"] = new("nest", new("#6a5a4a", "#2a2018", "#8a7a60", "#a0ff40"), "#a0ff40"),
        ["titan"] = new("circle", new("#9a8a7a", "#4a3e32", "#c0b09e", "#ff8040"), "#ff8040"),
        ["psiarray"] = new("array", new("#7a8ab0", "#2e3858", "#a8b8e0", "#c080ff"), "#c080ff"),
        // Guns and the launcher.
        ["arrow"] = new("turret", new("#a88a5e", "#5a4428", "#8a5a3a", "#e0d0a0"), "#c8a060"),
        ["cannon"] = new("turret", new("#8a8a8a", "#3a3a3a", "#5a5a5a", "#1e1e1e"), "#202020"),
        ["rocket"] = new("turret", new("#8a9a8a", "#384238", "#6a7a6a", "#d04030"), "#d04030"),
        ["arbocat"] = new("turret", new("#8aa05a", "#3e4a22", "#e0c040", "#ffe060"), "#ffe060"),
        ["toxmist"] = new("turret", new("#7a8a5a", "#343e22", "#5a6a3a", "#b0ff40"), "#b0ff40"),
        ["warbase"] = new("turret", new("#7a8090", "#2e323c", "#4e5460", "#ff5040"), "#40c0ff"),
        ["pathspore"] = new("launcher", new("#8a7a5a", "#3e3422", "#a09060", "#c0ff80"), "#c0ff80"),
    };

    /// <summary>A store or defence of a kind at a level, in a 128 x 128 picture.</summary>
    internal static string Building(string kind, int level)
    {
        // An unknown kind throws here, so a name added to StoreKinds or DefenceKinds needs an
        // entry in Looks first.
        var look = Looks[kind];
        var p = look.Palette;
        // The growth factor is 1, 1.14 and 1.28 for levels 1 to 3.
        var g = 1 + (level - 1) * 0.14f;
        // Scales a height by level. The branches write y as a fixed ground line minus H(...), so
        // parts grow upwards and their feet stay put: 108 - H(36) gives 72, 66.96 and 61.92.
        // Numbers outside H, such as many widths and base heights, are the same at each level.
        float H(float v) => v * g;
        // Branches that paint more than one gradient body add a suffix to this id, since each body
        // defines its own gradient within the same document.
        var id = "b" + kind;
        var body = Shadow(64, 112, 44, 9);
        switch (look.Body)
        {
            case "tank":
                // The band sits at H(18), half of the tank's H(36), and uses the tank's own centre
                // and radius so that it hugs the curve.
                body += Cylinder(id, p, 58, 108, 26, H(36), "dome") + GoldBand(58, 108 - H(18), 26);
                body += $"<rect x=\"86\" y=\"{F(108 - H(20))}\" width=\"8\" height=\"{F(H(20))}\" fill=\"{p.Dark}\"/>" + $"<circle cx=\"58\" cy=\"{F(108 - H(22))}\" r=\"5\" fill=\"{look.Sign}\"/>";
                break;
            case "barn":
                body += Block(id, p, 26, 108, 56, H(36), 18);
                // The gable starts at the height of the block's front and overhangs it by 4 on
                // either side: 22 to 86 over a front of 26 to 82.
                body += $"<path d=\"M22,{F(108 - H(36))} L54,{F(108 - H(62))} L86,{F(108 - H(36))} Z\" fill=\"{p.Top}\" stroke=\"#000\" stroke-opacity=\"0.35\"/>";
                body += $"<rect x=\"46\" y=\"{F(108 - H(20))}\" width=\"16\" height=\"{F(H(20))}\" fill=\"#3a1c10\"/>";
                body += $"<path d=\"M92,108 L120,100 M92,102 L118,94 M94,96 L116,90\" stroke=\"{look.Sign}\" stroke-width=\"3\"/>";
                break;
            case "glassdome":
                body += $"<ellipse cx=\"64\" cy=\"104\" rx=\"40\" ry=\"10\" fill=\"{p.Dark}\"/>";
                // The arc spans 80, exactly twice its horizontal radius of 40, so it is a clean
                // half ellipse whose peak is H(44) above its foot. If the ends move, the radius
                // has to follow.
                body += $"<path d=\"M24,102 A40,{F(H(44))} 0 0 1 104,102 Z\" fill=\"{p.Top}\" fill-opacity=\"0.55\" stroke=\"#fff\" stroke-opacity=\"0.7\"/>";
                // The stems reach H(36) at most, which is less than the dome's H(44), so they stay
                // under the glass at each level. Their lower parts are fixed and only the tips
                // climb.
                body += $"<path d=\"M40,102 C42,88 48,84 50,{F(102 - H(30))} M64,102 C64,86 70,80 68,{F(102 - H(36))} M86,102 C84,90 80,86 82,{F(102 - H(26))}\" stroke=\"{look.Sign}\" stroke-width=\"4\" fill=\"none\"/>";
                body += $"<path d=\"M34,92 A34,{F(H(36))} 0 0 1 60,{F(104 - H(40))}\" stroke=\"#fff\" stroke-width=\"3\" fill=\"none\" stroke-opacity=\"0.6\"/>";
                break;
            case "ring":
                // The plinth is 14 high at each level, so its top is always at 94, and the rings
                // above are measured from there. Both rings and the orb share the centre 94 -
                // H(30).
                body += Block(id, p, 44, 108, 40, 14, 10);
                body += $"<ellipse cx=\"64\" cy=\"{F(94 - H(30))}\" rx=\"{F(24 * g)}\" ry=\"{F(H(26))}\" fill=\"none\" stroke=\"{p.Light}\" stroke-width=\"8\"/>";
                body += $"<ellipse cx=\"64\" cy=\"{F(94 - H(30))}\" rx=\"{F(14 * g)}\" ry=\"{F(H(16))}\" fill=\"none\" stroke=\"{look.Sign}\" stroke-width=\"4\" stroke-dasharray=\"10 6\"/>";
                body += Orb(64, 94 - H(30), 6, look.Sign);
                break;
            case "stones":
                body += $"<ellipse cx=\"64\" cy=\"102\" rx=\"44\" ry=\"12\" fill=\"#5a6a3a\" opacity=\"0.6\"/>";
                // The x values leave a gap around the middle for the orb. Each stone appends its x
                // to the gradient id to keep the ids apart, giving for example "bearthchakra28".
                foreach (var (x, h) in new[] { (28f, 30f), (46f, 38f), (82f, 38f), (100f, 30f) })
                    body += Block(id + x, p, x - 6, 104, 12, H(h), 6);
                body += Orb(64, 100 - H(30), 9, look.Sign);
                break;
            case "pod":
                body += $"<path d=\"M36,108 C24,{F(108 - H(50))} 64,{F(108 - H(80))} 64,{F(108 - H(78))} C64,{F(108 - H(80))} 104,{F(108 - H(50))} 92,108 Z\" fill=\"{p.Light}\" stroke=\"#223010\" stroke-opacity=\"0.6\"/>";
                // The dark shape starts at the tip and covers the right half only, which leaves
                // the left side lit.
                body += $"<path d=\"M64,{F(108 - H(78))} C86,{F(108 - H(50))} 96,96 92,108 L64,108 Z\" fill=\"{p.Dark}\" fill-opacity=\"0.7\"/>";
                body += $"<ellipse cx=\"60\" cy=\"{F(108 - H(40))}\" rx=\"10\" ry=\"{F(H(16))}\" fill=\"{look.Sign}\" opacity=\"0.8\"/>";
                break;
            case "iceblock":
                body += Block(id, p, 24, 108, 62, H(40), 18);
                // The icicle outline begins and ends at the height of the block's front, so it
                // moves up with the block.
                body += $"<path d=\"M24,{F(108 - H(40))} L34,{F(108 - H(50))} L44,{F(108 - H(40))} L56,{F(108 - H(54))} L68,{F(108 - H(40))}\" fill=\"{p.Top}\" stroke=\"#fff\" stroke-opacity=\"0.6\"/>";
                body += $"<rect x=\"46\" y=\"{F(108 - H(22))}\" width=\"18\" height=\"{F(H(22))}\" fill=\"#2a4a62\"/>";
                break;
            case "mound":
                // Both control points lie H(52) above the ground, but such a curve rises to only
                // three quarters of that: 39 at level 1, putting the crest at 69. Keep this in
                // mind when fitting things under it, such as the doorway, whose frame tops out at
                // 72.
                body += $"<path d=\"M12,108 C20,{F(108 - H(52))} 108,{F(108 - H(52))} 116,108 Z\" fill=\"{p.Top}\" stroke=\"#1c2410\" stroke-opacity=\"0.6\"/>";
                body += $"<path d=\"M70,{F(108 - H(46))} C100,{F(108 - H(40))} 112,96 116,108 L70,108 Z\" fill=\"#000\" fill-opacity=\"0.2\"/>";
                // The frame is 28 wide with an arc of radius 14, and the dark opening below is 20
                // wide with radius 10. Each arc is thus a true half circle, and a jamb of 4 shows
                // on both sides.
                body += $"<path d=\"M50,108 L50,{F(108 - H(22))} A14,14 0 0 1 78,{F(108 - H(22))} L78,108 Z\" fill=\"{p.Light}\" stroke=\"#000\" stroke-opacity=\"0.4\"/>";
                body += $"<path d=\"M54,108 L54,{F(108 - H(20))} A10,10 0 0 1 74,{F(108 - H(20))} L74,108 Z\" fill=\"#101010\"/><circle cx=\"64\" cy=\"{F(108 - H(14))}\" r=\"3\" fill=\"{look.Sign}\"/>";
                break;
            case "crystals":
                // Drawn in list order, so the small crystal at 56 ends up in front of the tall
                // ones. Only the heights grow with the level, not the widths.
                foreach (var (x, h, w) in new[] { (44f, 46f, 16f), (64f, 66f, 20f), (84f, 42f, 15f), (56f, 34f, 12f) })
                    body += Crystal(x, 106, w, H(h), p);
                break;
            case "spire":
                body += Block(id, p, 44, 108, 40, 14, 10);
                body += $"<path d=\"M54,94 L64,{F(94 - H(70))} L74,94 Z\" fill=\"{p.Light}\" stroke=\"#000\" stroke-opacity=\"0.35\"/><path d=\"M64,{F(94 - H(70))} L74,94 L64,94 Z\" fill=\"{p.Dark}\"/>";
                // The orb is centred on the tip, since both use 94 - H(70).
                body += Orb(64, 94 - H(70), 6, look.Sign);
                break;
            case "rod":
                body += Block(id, p, 40, 108, 48, 18, 12);
                body += $"<rect x=\"60\" y=\"{F(90 - H(60))}\" width=\"8\" height=\"{F(H(60))}\" fill=\"{p.Light}\"/><rect x=\"64\" y=\"{F(90 - H(60))}\" width=\"4\" height=\"{F(H(60))}\" fill=\"{p.Dark}\"/>";
                for (var i = 0; i < 3; i++)
                    body += $"<ellipse cx=\"64\" cy=\"{F(80 - H(14 + i * 16))}\" rx=\"14\" ry=\"4\" fill=\"none\" stroke=\"url(#gold)\" stroke-width=\"2.5\"/>";
                body += Orb(64, 88 - H(62), 7, look.Sign);
                break;
            case "tree":
                body += $"<path d=\"M56,108 C58,90 54,80 60,{F(108 - H(40))} L68,{F(108 - H(40))} C74,80 70,90 74,108 Z\" fill=\"{p.Light}\"/>";
                // The crowns overlap on purpose: the darker one is painted second, so the upper
                // crown covers part of it. Their radii take the growth factor too, which makes the
                // whole canopy swell and not merely climb.
                body += $"<circle cx=\"50\" cy=\"{F(108 - H(50))}\" r=\"{F(18 * g)}\" fill=\"{p.Top}\"/><circle cx=\"78\" cy=\"{F(108 - H(52))}\" r=\"{F(17 * g)}\" fill=\"#3a6a28\"/><circle cx=\"62\" cy=\"{F(108 - H(66))}\" r=\"{F(19 * g)}\" fill=\"{p.Top}\"/>";
                body += $"<circle cx=\"56\" cy=\"{F(108 - H(70))}\" r=\"6\" fill=\"#fff\" fill-opacity=\"0.25\"/><circle cx=\"70\" cy=\"{F(108 - H(56))}\" r=\"4\" fill=\"{look.Sign}\"/>";
                break;
            case "thorns":
                for (var i = 0; i < 5; i++)
                {
                    var x = 28 + i * 18f;
                    // The tips alternate between H(60) and H(46), so at level 1 they end at 48 and
                    // 62. The first three stems are lit, and the last two are dark.
                    body += $"<path d=\"M{F(x)},108 C{F(x - 10)},{F(108 - H(30))} {F(x + 14)},{F(108 - H(40))} {F(x + 2)},{F(108 - H(60 - (i % 2) * 14))}\" stroke=\"{(i < 3 ? p.Light : p.Dark)}\" stroke-width=\"7\" fill=\"none\" stroke-linecap=\"round\"/>";
                    body += $"<path d=\"M{F(x - 2)},{F(108 - H(30))} l-7,-3 l6,7 Z M{F(x + 5)},{F(108 - H(44))} l7,-4 l-5,8 Z\" fill=\"#d8d0b0\"/>";
                }
                body += $"<circle cx=\"64\" cy=\"{F(108 - H(30))}\" r=\"5\" fill=\"{look.Sign}\"/>";
                break;
            case "barrels":
                // The third barrel rests at 108 - H(26), just above the H(24) tall pair, and comes
                // last so that it is painted over them. The x and y are appended to the id as
                // text, not summed; that keeps the three gradient ids apart.
                foreach (var (x, y) in new[] { (44f, 108f), (70f, 108f), (57f, 108 - H(26)) })
                    body += Cylinder(id + x + y, p, x, y, 12, H(24), "flat") + $"<path d=\"M{F(x - 5)},{F(y - H(12))} l5,-6 l5,6 Z\" fill=\"#1e1e10\"/>";
                body += $"<ellipse cx=\"86\" cy=\"106\" rx=\"16\" ry=\"5\" fill=\"{look.Sign}\" opacity=\"0.8\"/>";
                break;
            case "eye":
                body += Block(id, p, 40, 108, 48, 22, 12);
                // The corners lie at H(30), with control points 22 above and below before scaling,
                // so the lid opens to about 16.5 each way at level 1. The iris of radius 10 fits
                // inside, and both grow by the same factor.
                body += $"<path d=\"M36,{F(86 - H(30))} C50,{F(86 - H(52))} 78,{F(86 - H(52))} 92,{F(86 - H(30))} C78,{F(86 - H(8))} 50,{F(86 - H(8))} 36,{F(86 - H(30))} Z\" fill=\"{p.Top}\" stroke=\"#000\" stroke-opacity=\"0.5\"/>";
                body += $"<circle cx=\"64\" cy=\"{F(86 - H(30))}\" r=\"{F(10 * g)}\" fill=\"{look.Sign}\"/><circle cx=\"64\" cy=\"{F(86 - H(30))}\" r=\"{F(4 * g)}\" fill=\"#1a0a18\"/>";
                break;
            case "icespire":
                // The side crystals follow the main one so that they stand in front of its foot.
                body += Crystal(64, 108, 26, H(84), p) + Crystal(44, 108, 14, H(40), p) + Crystal(84, 108, 14, H(46), p);
                break;
            case "silo":
                body += Block(id, p, 30, 108, 68, 16, 14);
                // The tube stands on the base's top at 108 - 16 = 94 and needs its own gradient
                // id, hence the suffix. Its radius of 14 is also the half width of the nose cone,
                // which runs from 50 to 78.
                body += Cylinder(id + "c", p, 64, 94, 14, H(50), "flat");
                body += $"<path d=\"M50,{F(94 - H(50))} L64,{F(94 - H(74))} L78,{F(94 - H(50))} Z\" fill=\"{look.Sign}\" stroke=\"#000\" stroke-opacity=\"0.4\"/>";
                break;
            case "dish":
                body += Block(id, p, 46, 108, 36, 24, 10);
                body += $"<rect x=\"61\" y=\"{F(84 - H(24))}\" width=\"6\" height=\"{F(H(24))}\" fill=\"{p.Dark}\"/>";
                // The right rim is at H(46) and the left one at H(30), so the dish tilts, and the
                // tilt widens slightly with the level. The bowl is painted over the top of the
                // post.
                body += $"<path d=\"M32,{F(84 - H(30))} A34,{F(H(22))} 0 0 0 96,{F(84 - H(46))} Z\" fill=\"{p.Top}\" stroke=\"#000\" stroke-opacity=\"0.4\"/>";
                body += $"<path d=\"M64,{F(84 - H(38))} L76,{F(84 - H(58))}\" stroke=\"{p.Dark}\" stroke-width=\"2\"/>" + Orb(76, 84 - H(58), 4, look.Sign);
                break;
            case "bunker":
                // As with the mound, the crest reaches three quarters of the control height, so 30
                // above the ground at level 1 and not 40.
                body += $"<path d=\"M16,108 C20,{F(108 - H(40))} 108,{F(108 - H(40))} 112,108 Z\" fill=\"{p.Light}\" stroke=\"#000\" stroke-opacity=\"0.4\"/>";
                body += $"<path d=\"M70,{F(108 - H(30))} C96,{F(108 - H(30))} 108,98 112,108 L70,108 Z\" fill=\"{p.Dark}\" fill-opacity=\"0.6\"/>";
                body += $"<rect x=\"46\" y=\"{F(108 - H(18))}\" width=\"36\" height=\"6\" fill=\"#101010\"/><circle cx=\"64\" cy=\"{F(108 - H(28))}\" r=\"5\" fill=\"{look.Sign}\"/>";
                body += $"<rect x=\"84\" y=\"{F(108 - H(56))}\" width=\"3\" height=\"{F(H(26))}\" fill=\"{p.Dark}\"/>";
                break;
            case "emitter":
                body += Cylinder(id, p, 64, 108, 22, H(30), "flat");
                // The horn starts at H(30), the cylinder's top, and the orb is centred H(6) above
                // its mouth.
                body += $"<path d=\"M50,{F(108 - H(30))} L58,{F(108 - H(62))} L70,{F(108 - H(62))} L78,{F(108 - H(30))} Z\" fill=\"{p.Light}\" stroke=\"#000\" stroke-opacity=\"0.4\"/>";
                body += Orb(64, 108 - H(68), 9, look.Sign);
                break;
            case "obelisk":
                body += Block(id, p, 42, 108, 44, 10, 10);
                // The whole shaft is painted light, then its right half dark, with the dividing
                // line at x 64 under the point. The bolt of the next line must come after both.
                body += $"<path d=\"M54,98 L58,{F(98 - H(70))} L64,{F(98 - H(80))} L70,{F(98 - H(70))} L74,98 Z\" fill=\"{p.Light}\" stroke=\"#000\" stroke-opacity=\"0.4\"/><path d=\"M64,{F(98 - H(80))} L70,{F(98 - H(70))} L74,98 L64,98 Z\" fill=\"{p.Dark}\"/>";
                body += $"<path d=\"M60,{F(98 - H(20))} L66,{F(98 - H(36))} L62,{F(98 - H(36))} L68,{F(98 - H(54))}\" stroke=\"{look.Sign}\" stroke-width=\"2.5\" fill=\"none\"/>";
                break;
            case "flask":
                body += $"<path d=\"M56,{F(108 - H(70))} L56,{F(108 - H(48))} C30,{F(108 - H(30))} 30,108 64,108 C98,108 98,{F(108 - H(30))} 72,{F(108 - H(48))} L72,{F(108 - H(70))} Z\" fill=\"{p.Top}\" fill-opacity=\"0.7\" stroke=\"#fff\" stroke-opacity=\"0.7\"/>";
                // The liquid is painted over the glass but stays mostly opaque, so it reads as
                // lying inside the flask.
                body += $"<path d=\"M40,{F(108 - H(20))} C50,{F(108 - H(28))} 78,{F(108 - H(28))} 88,{F(108 - H(20))} C88,104 40,104 40,{F(108 - H(20))} Z\" fill=\"{look.Sign}\" opacity=\"0.85\"/>";
                body += $"<rect x=\"54\" y=\"{F(108 - H(76))}\" width=\"20\" height=\"7\" fill=\"{p.Dark}\"/>";
                break;
            case "antenna":
                body += Block(id, p, 40, 108, 48, 20, 12);
                body += $"<path d=\"M64,88 L64,{F(88 - H(56))}\" stroke=\"{p.Light}\" stroke-width=\"4\"/>";
                for (var i = 1; i <= 3; i++)
                    body += $"<path d=\"M{F(64 - i * 9)},{F(88 - H(56) - i * 2)} A{F(i * 9)},{F(i * 7)} 0 0 1 {F(64 + i * 9)},{F(88 - H(56) - i * 2)}\" fill=\"none\" stroke=\"{look.Sign}\" stroke-width=\"2.5\" stroke-opacity=\"{F(1 - i * 0.2f)}\"/>";
                break;
            case "temple":
                body += Block(id, p, 22, 108, 72, 14, 14);
                // The lowest step keeps its height of 14, so the second starts at 94. That one is
                // H(14) high, and the third therefore starts at 94 - H(14). The three share a
                // palette but need separate gradient ids.
                body += Block(id + "b", p, 32, 94, 52, H(14), 12);
                body += Block(id + "c", p, 42, 94 - H(14), 32, H(14), 10);
                for (var i = 0; i < 4; i++)
                    body += $"<rect x=\"{F(36 + i * 13)}\" y=\"{F(94 - H(12))}\" width=\"4\" height=\"{F(H(12))}\" fill=\"{p.Dark}\"/>";
                // The steps end at 94 - H(28), so the orb floats a little above them.
                body += Orb(58, 94 - H(34), 7, look.Sign);
                break;
            case "portal":
                body += $"<ellipse cx=\"64\" cy=\"106\" rx=\"34\" ry=\"8\" fill=\"{p.Dark}\"/>";
                // The arc's radius of 28 is half the distance between the posts at 36 and 92, and
                // the inner fill keeps to the same rule with 21 between 43 and 85. Only the posts
                // grow with the level, not the arch.
                body += $"<path d=\"M36,106 L36,{F(106 - H(50))} A28,28 0 0 1 92,{F(106 - H(50))} L92,106\" fill=\"none\" stroke=\"{p.Light}\" stroke-width=\"10\"/>";
                body += $"<path d=\"M43,106 L43,{F(106 - H(50))} A21,21 0 0 1 85,{F(106 - H(50))} L85,106 Z\" fill=\"{look.Sign}\" fill-opacity=\"0.75\"/>";
                body += $"<path d=\"M88,106 L88,{F(106 - H(50))}\" stroke=\"{p.Dark}\" stroke-width=\"4\"/>";
                break;
            case "observatory":
                body += Cylinder(id, p, 64, 108, 26, H(40), "dome");
                // The dome's height is the cylinder's radius, which does not scale, so the
                // telescope is placed by plain offsets from the wall top at 108 - H(40). Putting
                // those offsets inside H would make it drift off the dome.
                body += $"<path d=\"M60,{F(108 - H(40) - 22)} L86,{F(108 - H(40) - 40)} L90,{F(108 - H(40) - 34)} L66,{F(108 - H(40) - 16)} Z\" fill=\"{p.Dark}\" stroke=\"#000\" stroke-opacity=\"0.5\"/>";
                body += $"<rect x=\"58\" y=\"{F(108 - H(18))}\" width=\"12\" height=\"{F(H(18))}\" fill=\"#2a2418\"/><circle cx=\"88\" cy=\"{F(108 - H(40) - 37)}\" r=\"3\" fill=\"{look.Sign}\"/>";
                break;
            case "volcano":
                body += $"<path d=\"M14,108 L50,{F(108 - H(62))} L78,{F(108 - H(62))} L114,108 Z\" fill=\"{p.Light}\" stroke=\"#000\" stroke-opacity=\"0.4\"/>";
                body += $"<path d=\"M64,{F(108 - H(62))} L78,{F(108 - H(62))} L114,108 L64,108 Z\" fill=\"{p.Dark}\" fill-opacity=\"0.7\"/>";
                // The crater's rim lies at H(62), the same height as the cone's cut-off top, and
                // the lava runs down the front from just below it.
                body += $"<ellipse cx=\"64\" cy=\"{F(108 - H(62))}\" rx=\"14\" ry=\"4\" fill=\"{look.Sign}\"/><path d=\"M58,{F(108 - H(60))} L54,{F(108 - H(36))} L62,{F(108 - H(30))}\" stroke=\"{look.Sign}\" stroke-width=\"3\" fill=\"none\"/>";
                break;
            case "hive":
                for (var i = 0; i < 4; i++)
                    body += $"<ellipse cx=\"64\" cy=\"{F(104 - H(i * 16))}\" rx=\"{F(34 - i * 7)}\" ry=\"{F(H(10))}\" fill=\"{(i % 2 == 0 ? p.Light : p.Top)}\" stroke=\"#000\" stroke-opacity=\"0.35\"/>";
                body += $"<circle cx=\"64\" cy=\"{F(104 - H(20))}\" r=\"5\" fill=\"#101010\"/>";
                break;
            case "moons":
                body += Block(id, p, 40, 108, 48, 14, 12);
                body += $"<rect x=\"61\" y=\"{F(94 - H(30))}\" width=\"6\" height=\"{F(H(30))}\" fill=\"{p.Dark}\"/>";
                body += Orb(64, 94 - H(44), 14, p.Top);
                // The number of small moons equals the level, so it tells the level apart: one at
                // x 40, then 64, then 88. The middle one hangs 10 lower than its neighbours.
                for (var i = 0; i < level; i++)
                    body += Orb(40 + i * 24, 60 - H(20) + (i % 2) * 10, 5, look.Sign);
                break;
            case "helix":
                body += Block(id, p, 44, 108, 40, 12, 10);
                for (var i = 0; i < 8; i++)
                {
                    var yy = 94 - H(i * 8);
                    // The two strands mirror each other about x 64. Over eight steps the angle
                    // runs from 0 to 6.3 radians, just about one full turn, so the strands cross
                    // near the middle and meet again at both ends.
                    var dx = MathF.Sin(i * 0.9f) * 14;
                    body += $"<circle cx=\"{F(64 + dx)}\" cy=\"{F(yy)}\" r=\"4\" fill=\"{look.Sign}\"/><circle cx=\"{F(64 - dx)}\" cy=\"{F(yy)}\" r=\"4\" fill=\"{p.Top}\"/>";
                }
                break;
            case "nest":
                body += $"<path d=\"M16,108 C16,{F(108 - H(34))} 112,{F(108 - H(34))} 112,108 Z\" fill=\"{p.Light}\" stroke=\"#000\" stroke-opacity=\"0.4\"/>";
                body += $"<path d=\"M36,{F(108 - H(24))} C40,{F(108 - H(70))} 88,{F(108 - H(70))} 92,{F(108 - H(24))} Z\" fill=\"{p.Top}\" stroke=\"#000\" stroke-opacity=\"0.4\"/>";
                for (var i = 0; i < 5; i++)
                    body += $"<ellipse cx=\"{F(48 + i * 8)}\" cy=\"{F(108 - H(40 + (i % 2) * 10))}\" rx=\"3\" ry=\"4\" fill=\"{look.Sign}\"/>";
                break;
            case "circle":
                body += $"<ellipse cx=\"64\" cy=\"100\" rx=\"48\" ry=\"14\" fill=\"#3a2e22\" stroke=\"{look.Sign}\" stroke-width=\"3\"/>";
                body += $"<ellipse cx=\"64\" cy=\"100\" rx=\"32\" ry=\"9\" fill=\"none\" stroke=\"{look.Sign}\" stroke-width=\"2\" stroke-dasharray=\"6 4\"/>";
                foreach (var x in new[] { 22f, 106f, 48f, 80f })
                    body += Block(id + x, p, x - 5, x is 48 or 80 ? 92 : 102, 10, H(30), 5);
                break;
            case "array":
                body += Block(id, p, 30, 108, 68, 14, 14);
                foreach (var x in new[] { 42f, 64f, 86f })
                {
                    body += $"<rect x=\"{F(x - 2)}\" y=\"{F(94 - H(36))}\" width=\"4\" height=\"{F(H(36))}\" fill=\"{p.Dark}\"/>";
                    body += Orb(x, 94 - H(40), 6, look.Sign);
                }
                // The link runs through the centres of the three orbs at H(40) and is painted over
                // them.
                body += $"<path d=\"M42,{F(94 - H(40))} L64,{F(94 - H(40))} L86,{F(94 - H(40))}\" stroke=\"{look.Sign}\" stroke-width=\"1.5\" stroke-opacity=\"0.7\"/>";
                break;
            case "turret":
                // The band uses the same centre and radius as the pedestal. The platform ellipse
                // follows at H(34), the pedestal's top.
                body += Cylinder(id, p, 64, 108, 26, H(34), "flat") + GoldBand(64, 108 - H(12), 26);
                body += $"<ellipse cx=\"64\" cy=\"{F(108 - H(34))}\" rx=\"18\" ry=\"7\" fill=\"{p.Top}\" stroke=\"#000\" stroke-opacity=\"0.4\"/>";
                // The weapon comes last so that it lies over the platform. Its anchor is 106 -
                // H(38), which is 68 at level 1, a little above the platform at 74.
                body += Barrel(kind, 64, 106 - H(38), look, g);
                break;
            case "launcher":
                body += Block(id, p, 36, 108, 52, 20, 14);
                body += $"<path d=\"M50,88 L74,{F(88 - H(50))} L84,{F(88 - H(44))} L62,88 Z\" fill=\"{p.Light}\" stroke=\"#000\" stroke-opacity=\"0.4\"/>";
                body += Orb(78, 84 - H(50), 8, look.Sign);
                break;
        }
        // These marks are shared by all bodies: the gold line at 110, just under the ground line,
        // from level 2, and two gold studs in addition from level 3.
        if (level >= 2)
            body += $"<path d=\"M30,110 L98,110\" stroke=\"url(#gold)\" stroke-width=\"2\" stroke-opacity=\"0.85\"/>";
        if (level >= 3)
            body += $"<circle cx=\"24\" cy=\"104\" r=\"3\" fill=\"{GoldLight}\"/><circle cx=\"104\" cy=\"104\" r=\"3\" fill=\"{GoldLight}\"/>";
        return Svg(Size, Size, body);
    }

    /// <summary>
    /// Draws a gun's weapon around the anchor cx, cy that Building gives it. The growth factor
    /// affects only the arrow's bow and the arbocat's flower; the other weapons keep their size and
    /// merely sit higher. The last case serves "warbase" and would also catch a new turret kind
    /// without a drawing of its own. In the flower, petal i sits at i * 0.785 radians, about 45
    /// degrees, and is turned by i * 45 about its own centre so that it points outwards; petal 2 is
    /// straight below the centre, turned upright.
    /// </summary>
    static string Barrel(string kind, float cx, float cy, Look look, float g) => kind switch
    {
        "arrow" => $"<path d=\"M{F(cx - 20)},{F(cy)} Q{F(cx)},{F(cy - 18 * g)} {F(cx + 20)},{F(cy)}\" stroke=\"#6a4424\" stroke-width=\"4\" fill=\"none\"/>" +
                   $"<path d=\"M{F(cx - 20)},{F(cy)} L{F(cx + 20)},{F(cy)}\" stroke=\"#e8e0c8\" stroke-width=\"1\"/><path d=\"M{F(cx)},{F(cy + 4)} L{F(cx + 24)},{F(cy - 10)}\" stroke=\"{look.Sign}\" stroke-width=\"2.5\"/>",
        "cannon" => $"<path d=\"M{F(cx - 6)},{F(cy + 2)} L{F(cx + 30)},{F(cy - 12)} L{F(cx + 32)},{F(cy - 4)} L{F(cx - 2)},{F(cy + 8)} Z\" fill=\"#2a2a2a\" stroke=\"#000\"/><circle cx=\"{F(cx + 31)}\" cy=\"{F(cy - 8)}\" r=\"4\" fill=\"#101010\"/>",
        "rocket" => $"<rect x=\"{F(cx - 14)}\" y=\"{F(cy - 16)}\" width=\"28\" height=\"16\" fill=\"#4a5a4a\" stroke=\"#000\" stroke-opacity=\"0.5\"/>" +
                    $"<circle cx=\"{F(cx - 7)}\" cy=\"{F(cy - 8)}\" r=\"3.5\" fill=\"{look.Sign}\"/><circle cx=\"{F(cx + 1)}\" cy=\"{F(cy - 8)}\" r=\"3.5\" fill=\"{look.Sign}\"/><circle cx=\"{F(cx + 9)}\" cy=\"{F(cy - 8)}\" r=\"3.5\" fill=\"{look.Sign}\"/>",
        "arbocat" => $"<circle cx=\"{F(cx)}\" cy=\"{F(cy - 10)}\" r=\"{F(10 * g)}\" fill=\"{look.Palette.Top}\"/>" +
                     string.Concat(Enumerable.Range(0, 8).Select(i => $"<ellipse cx=\"{F(cx + MathF.Cos(i * 0.785f) * 14 * g)}\" cy=\"{F(cy - 10 + MathF.Sin(i * 0.785f) * 14 * g)}\" rx=\"5\" ry=\"3\" fill=\"{look.Sign}\" transform=\"rotate({i * 45} {F(cx + MathF.Cos(i * 0.785f) * 14 * g)} {F(cy - 10 + MathF.Sin(i * 0.785f) * 14 * g)})\"/>")),
        "toxmist" => $"<path d=\"M{F(cx - 4)},{F(cy)} L{F(cx + 22)},{F(cy - 20)} L{F(cx + 26)},{F(cy - 14)} L{F(cx + 2)},{F(cy + 4)} Z\" fill=\"#3a4422\"/>" +
                     $"<circle cx=\"{F(cx + 26)}\" cy=\"{F(cy - 22)}\" r=\"6\" fill=\"{look.Sign}\" opacity=\"0.7\"/><circle cx=\"{F(cx + 34)}\" cy=\"{F(cy - 30)}\" r=\"4\" fill=\"{look.Sign}\" opacity=\"0.5\"/>",
        _ => $"<rect x=\"{F(cx - 16)}\" y=\"{F(cy - 14)}\" width=\"32\" height=\"14\" rx=\"3\" fill=\"#3a3e48\" stroke=\"#000\" stroke-opacity=\"0.5\"/>" +
             $"<rect x=\"{F(cx + 12)}\" y=\"{F(cy - 11)}\" width=\"20\" height=\"3\" fill=\"#1e2026\"/><rect x=\"{F(cx + 12)}\" y=\"{F(cy - 5)}\" width=\"20\" height=\"3\" fill=\"#1e2026\"/><circle cx=\"{F(cx - 6)}\" cy=\"{F(cy - 7)}\" r=\"3\" fill=\"{look.Sign}\"/>",
    };

    /// <summary>
    /// The point is at the full height and the shoulders are at 70 percent of it, so for a height
    /// of 84 the shoulders are at 58.8. The second path darkens the right half, and the third adds
    /// a streak of light on the left between 20 and 60 percent. No gradient is defined, so it needs
    /// no id.
    /// </summary>
    static string Crystal(float x, float bottom, float w, float h, Palette p) =>
        $"<path d=\"M{F(x - w / 2)},{F(bottom)} L{F(x - w / 2)},{F(bottom - h * 0.7f)} L{F(x)},{F(bottom - h)} L{F(x + w / 2)},{F(bottom - h * 0.7f)} L{F(x + w / 2)},{F(bottom)} Z\" fill=\"{p.Light}\" stroke=\"#fff\" stroke-opacity=\"0.6\"/>" +
        $"<path d=\"M{F(x)},{F(bottom - h)} L{F(x + w / 2)},{F(bottom - h * 0.7f)} L{F(x + w / 2)},{F(bottom)} L{F(x)},{F(bottom)} Z\" fill=\"{p.Dark}\" fill-opacity=\"0.75\"/>" +
        $"<path d=\"M{F(x - w / 4)},{F(bottom - h * 0.6f)} L{F(x - w / 4)},{F(bottom - h * 0.2f)}\" stroke=\"#fff\" stroke-width=\"2\" stroke-opacity=\"0.6\"/>";

    // ---- The families and their names ----------------------------------------------------------------------------

    public static readonly string[] WallStyles = ["wood_tower", "stone_tower", "ectochasm_tower", "rootbarricade_tower", "voiddam_tower"];

    /// <summary>
    /// Each name is both a key into Looks and part of the output name, so renaming one also renames
    /// its pictures.
    /// </summary>
    public static readonly string[] StoreKinds = ["fueltank", "agrocolony", "hydrogarden", "energyvortex", "earthchakra", "bioenergy", "cryobarracks", "barrow", "crystalstore"];

    /// <summary>Every defence kind with its art folder; the guns have turret icons instead of level pictures.</summary>
    public static readonly (string Kind, string Dir, bool Gun)[] DefenceKinds =
    [
        ("telekin", "Telekinetic", false), ("kerauno", "Kerauno", false), ("treesum", "TreeSummoner", false), ("roots", "RootsOfDespair", false),
        ("toxdump", "ToxicDump", false), ("hypno", "Hypnotic", false), ("phantasm", "Phantasmic", false), ("arrow", "Arrow", true),
        ("cannon", "Cannon", true), ("rocket", "Rocket", true), ("missile", "Missile", false), ("geowipe", "GeoWipe", false),
        ("deadhand", "DeadHand", false), ("ecto", "Ecto", false), ("electric", "Electric", false), ("warbase", "Warbase", true),
        ("supervirus", "Supervirus", false), ("arbocat", "ArborealCatapult", true), ("toxmist", "ToxicMist", true), ("brainwave", "Brainwave", false),
        ("temple", "Temple", false), ("djinn", "Djinn", false), ("observation", "Observation", false), ("pyroclasm", "Pyroclasm", false),
        ("swarm", "Swarm", false), ("nuclear", "Nuclear", false), ("moons", "Moons", false), ("phylo", "Phylo", false),
        ("plague", "Plague", false), ("titan", "Titan", false), ("psiarray", "PsiArray", false),
    ];

    /// <summary>Every picture by its resource name, with its drawing.</summary>
    public static IEnumerable<(string Family, string Name, string Svg)> Drawings()
    {
        // The pictures are built lazily: each SVG is composed only when the caller asks for the
        // next item, so a missing palette or look shows up midway through the run.
        foreach (var style in WallStyles)
        {
            // Level 1 has no suffix in its name, unlike levels 2 and 3, which is why it stands
            // outside the loop.
            yield return ("walls", "Fortifications/" + style, Wall(style, 1));
            for (var level = 2; level <= 3; level++)
                yield return ("walls", $"Fortifications/{style}_l{level}", Wall(style, level));
            for (var level = 1; level <= 3; level++)
            {
                // The cloth and its trim stay separate pictures so that each can be tinted by
                // itself.
                yield return ("banners", $"Fortifications/{style}_banner_l{level}", Banner(style, level));
                yield return ("banners", $"Fortifications/{style}_trim_l{level}", Trim(style, level));
            }
        }
        foreach (var kind in StoreKinds)
            for (var level = 1; level <= 3; level++)
                yield return ("stores", $"Storage/{kind}{level}", Building(kind, level));
        // Guns are named as icons, for example "Defenses/Cannon/cannon_icon2", and the others by
        // level, for example "Defenses/Kerauno/kerauno_L2". Both go through the same Building
        // call.
        foreach (var (kind, dir, gun) in DefenceKinds)
            for (var level = 1; level <= 3; level++)
                yield return ("defences", gun ? $"Defenses/{dir}/{kind}_icon{level}" : $"Defenses/{dir}/{kind}_L{level}", Building(kind, level));
        // The launcher is yielded on its own because its file name leaves out the kind, a pattern
        // that the table's two forms do not cover.
        for (var level = 1; level <= 3; level++)
            yield return ("defences", $"Defenses/PathSpore/icon_L{level}", Building("pathspore", level));
    }

    /// <summary>
    /// Writes all pictures below contentOut, which is created if needed, and returns how many were
    /// drawn: 15 walls, 30 banner parts, 27 stores and 96 defences, 168 in all. Existing sprite
    /// notes are overwritten. An exception ends the run at once, before any sheet is written if it
    /// comes from a drawing, and leaves the files already saved in place.
    /// </summary>
    public static int WriteTo(string contentOut, Action<string> say)
    {
        var sheets = Directory.CreateDirectory(Path.Combine(contentOut, "sheets")).FullName;
        // Keeps each rendered bitmap by family, because the sheets can be laid out only once a
        // family is complete.
        var byFamily = new Dictionary<string, List<(string, SKBitmap)>>();
        var count = 0;
        foreach (var (family, name, svg) in Drawings())
        {
            var target = Path.Combine(contentOut, name + ".png");
            // Names carry folders, such as "Storage/barrow1", so the folder has to exist before
            // the picture is saved.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var bitmap = SvgArt.Render(svg, "A structure drawing", Size);
            SvgArt.SavePng(bitmap, target);
            // The pivot is the middle of the picture, and the pixels per unit equal its side, so
            // each sprite measures one unit across. The doubled braces produce single ones in the
            // JSON.
            File.WriteAllText(Path.Combine(contentOut, name + ".sprite.json"), $"{{\"pivotX\":0.5,\"pivotY\":0.5,\"pixelsPerUnit\":{Size}}}");
            if (!byFamily.TryGetValue(family, out var list))
                byFamily[family] = list = [];
            // Keeps only the part after the last slash as the sheet's label. Without a slash the
            // index is -1, so the slice starts at 0 and takes the whole name. The bitmap must not
            // be disposed here, since the sheet still needs it.
            list.Add((name[(name.LastIndexOf('/') + 1)..], bitmap));
            count++;
        }
        foreach (var (family, drawn) in byFamily)
        {
            // The sheet has to be written before the bitmaps are disposed in the loop that
            // follows, because it draws from them.
            WriteSheet(drawn, Path.Combine(sheets, "structures-" + family + ".png"));
            foreach (var (_, b) in drawn)
                b.Dispose();
        }
        say($"[Baker] Drew {count} structure pictures.");
        return count;
    }

    /// <summary>
    /// Uses the same label and size as WriteTo, so a caller with a single SVG text gets it rendered
    /// the way the full run does.
    /// </summary>
    internal static SKBitmap Render(string svgText) => SvgArt.Render(svgText, "A structure drawing", Size);

    // On a patch of land colour, as the map shows them, with the small size beside to judge the silhouette.
    internal static void WriteSheet(List<(string Name, SKBitmap Picture)> drawn, string path) =>
        SvgArt.WriteSheet(path, drawn.Count, 180, 6, new SKColor(96, 112, 72), 12, (canvas, i, x, y) =>
        {
            // The large copy keeps the picture's own 128 pixels and ends at x + 134, so the 32
            // pixel copy at x + 140 stands clear of it.
            SvgArt.DrawImage(canvas, drawn[i].Picture, SKRect.Create(x + 6, y + 6, 128, 128));
            SvgArt.DrawImage(canvas, drawn[i].Picture, SKRect.Create(x + 140, y + 100, 32, 32));
            return drawn[i].Name;
        });
}
