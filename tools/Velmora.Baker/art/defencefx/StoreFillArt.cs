/*
 * Bakes the pictures that show how full a store is, for three levels, and the two manifests that
 * go with them. For the vessel stores, Vessel gives an outline in the store picture's pixels, and
 * DrawFill, DrawGlass, DrawSurface and DrawDull each paint inside it through Cropped, so a
 * vessel's layers share one crop and one pivot. For the stores with people, FxArt.Sheet calls
 * DrawPeople once for each step. WriteManifests repeats the store names and the cell layout, so it
 * has to change together with WriteTo.
 */
using System.Globalization;
using SkiaSharp;
using static Velmora.Baker.Art.DefenceFx.FxArt;

namespace Velmora.Baker.Art.DefenceFx;

/// <summary>
/// The stores' gauges. Liquid and gauge pictures are cropped to their vessel and pivoted so that they line up with
/// the store's own 128 x 128 picture (pivot in its middle); the stepped stores get a sheet of their people, one more
/// for each step. The vessels follow the shapes of the store drawings.
/// </summary>
static class StoreFillArt
{
    const float Ppu = 128;
    /// <summary>
    /// The highest step. With the empty step 0 a sheet has 6 cells, laid out as two rows of
    /// StepCols.
    /// </summary>
    const int Steps = 5;
    const int StepW = 104;
    const int StepH = 30;
    const int StepCols = 3;

    static float G(int level) => 1 + (level - 1) * 0.14f;

    /// <summary>The vessel of a liquid or gauge store, in the store picture's pixels (y down).</summary>
    static SKPath Vessel(string kind, int level)
    {
        // Only the parts multiplied by g grow with the level; the bottoms stay fixed, except for
        // the vortex, whose oval also moves up. A kind without a case gives an empty path. The
        // caller owns the path returned and must dispose it.
        var g = G(level);
        var pathB = new SKPathBuilder();
        switch (kind)
        {
            case "bioenergy":
                pathB.MoveTo(38, 106);
                pathB.CubicTo(27, 108 - 50 * g, 64, 108 - 77 * g, 64, 108 - 75 * g);
                pathB.CubicTo(64, 108 - 77 * g, 101, 108 - 50 * g, 90, 106);
                pathB.Close();
                break;
            case "energyvortex":
                // An oval with half axes of 24g - 5 and 26g - 5 round (64, 94 - 30g): at level 1
                // that is 19 x 21 pixels round the middle of the picture.
                pathB.AddOval(SKRect.Create(64 - (24 * g - 5), 94 - 30 * g - (26 * g - 5), 2 * (24 * g - 5), 2 * (26 * g - 5)));
                break;
            case "fueltank":
                {
                    var top = 108 - 36 * g;
                    pathB.MoveTo(33, top + 2);
                    pathB.LineTo(33, 107);
                    // Starting at the left and sweeping by -180 takes the arc through the
                    // underside, so the tank's floor bulges down to y 114.
                    pathB.ArcTo(new SKRect(33, 107 - 7, 83, 107 + 7), 180, -180, false);
                    pathB.LineTo(83, top + 2);
                    pathB.Close();
                    break;
                }
            case "earthchakra":
                // Four separate bars in one path, so a single clip or fill covers them together.
                // Each ends at y 102 whatever its height, since 103 - h * g + h * g - 1 leaves
                // 102.
                foreach (var (x, h) in new[] { (28f, 30f), (46f, 38f), (82f, 38f), (100f, 30f) })
                    pathB.AddRect(SKRect.Create(x - 5, 103 - h * g, 10, h * g - 1));
                break;
            case "crystalstore":
                foreach (var (x, h0, w0) in new[] { (44f, 46f, 16f), (64f, 66f, 20f), (84f, 42f, 15f), (56f, 34f, 12f) })
                {
                    float h = h0 * g, w = w0 - 3;
                    using var cB = new SKPathBuilder();
                    // A crystal has upright sides to its shoulders and then a point: the tallest
                    // at level 1 has its shoulders at about y 60 and its tip at 42. The crystals
                    // overlap, and as they are traced in the same direction they fill as one
                    // shape.
                    cB.MoveTo(x - w / 2, 105);
                    cB.LineTo(x - w / 2, 106 - 0.7f * h);
                    cB.LineTo(x, 108 - h);
                    cB.LineTo(x + w / 2, 106 - 0.7f * h);
                    cB.LineTo(x + w / 2, 105);
                    cB.Close();
                    using var c = cB.Detach();
                    pathB.AddPath(c);
                }
                break;
        }
        return pathB.Detach();
    }

    /// <summary>Colours of a store's fill: bottom, top, and its bright line.</summary>
    static (SKColor Low, SKColor High, SKColor Line) Liquid(string kind) => kind switch
    {
        "bioenergy" => (C("#58c21c"), C("#d8ff6a"), C("#f4ffc8")),
        "energyvortex" => (C("#2a6cff"), C("#9ef0ff"), C("#eaffff")),
        "fueltank" => (C("#d05a10"), C("#ffc040"), C("#fff0a0")),
        "earthchakra" => (C("#c8861c"), C("#ffe070"), C("#fff6c0")),
        _ => (C("#3a9cff"), C("#d8f6ff"), C("#ffffff")),
    };

    public static int WriteTo(string contentOut, string sheets)
    {
        var drawn = new List<(string, SKBitmap)>();
        foreach (var level in new[] { 1, 2, 3 })
        {
            foreach (var kind in new[] { "bioenergy", "energyvortex", "fueltank", "earthchakra", "crystalstore" })
            {
                using var vessel = Vessel(kind, level);
                var b = vessel.TightBounds;
                // Rounding outward and adding a pixel on each side leaves room for softened edges
                // and for the glass rim, half of which lies outside the vessel.
                int x0 = (int)MathF.Floor(b.Left) - 1, y0 = (int)MathF.Floor(b.Top) - 1, x1 = (int)MathF.Ceiling(b.Right) + 1, y1 = (int)MathF.Ceiling(b.Bottom) + 1;
                var crop = new SKRectI(x0, y0, x1, y1);
                var gauge = kind is "fueltank" or "earthchakra" or "crystalstore";
                // The layers differ by kind: bioenergy gets fill and glass, energyvortex fill and
                // surface, and the three gauge stores all four. The lambdas capture vessel, so
                // they must run before this turn of the loop ends and disposes it, as they do just
                // below.
                var parts = new List<(string, Action<SKCanvas>)> { ("_fill", c => DrawFill(c, kind, vessel, b)) };
                if (kind == "bioenergy" || gauge)
                    parts.Add(("_glass", c => DrawGlass(c, vessel, b)));
                if (kind == "energyvortex" || gauge)
                    parts.Add(("_surface", c => DrawSurface(c, kind, vessel)));
                if (gauge)
                    parts.Add(("_dull", c => DrawDull(c, kind, vessel)));
                foreach (var (ending, draw) in parts)
                {
                    var picture = Cropped(crop, draw);
                    var name = string.Format(CultureInfo.InvariantCulture, "Storage/{0}{1}{2}", kind, level, ending);
                    // The pivot is the middle of the store picture, (64, 64), measured from the
                    // crop's lower left corner, and may lie outside the crop: the level 1 fuel
                    // tank lies wholly below the middle, so its pivot is at about 0.62 across and
                    // 1.21 up.
                    SavePicture(picture, contentOut, name, (64f - x0) / crop.Width, (y1 - 64f) / crop.Height, Ppu);
                    drawn.Add((name, picture));
                }
            }
            foreach (var kind in new[] { "agrocolony", "hydrogarden", "cryobarracks", "barrow" })
            {
                var sheet = Sheet(Steps + 1, StepCols, StepW, StepH, (c, step) => DrawPeople(c, kind, step, level));
                var name = string.Format(CultureInfo.InvariantCulture, "Storage/{0}{1}_steps", kind, level);
                Save(sheet, Path.Combine(contentOut, name + ".png"));
                drawn.Add((name, sheet));
            }
        }
        // Must follow the saves above, which create the Storage folder that the manifests are
        // written into.
        WriteManifests(contentOut);
        Contact(drawn, Path.Combine(sheets, "storage-gauges.png"), 160, 8);
        var count = drawn.Count;
        foreach (var (_, p) in drawn)
            p.Dispose();
        return count;
    }

    static SKBitmap Cropped(SKRectI crop, Action<SKCanvas> draw)
    {
        var bitmap = NewBitmap(crop.Width, crop.Height);
        using var canvas = new SKCanvas(bitmap);
        // Shifts the crop's corner to 0,0, so the drawers can go on using the store picture's own
        // coordinates.
        canvas.Translate(-crop.Left, -crop.Top);
        draw(canvas);
        canvas.Flush();
        return bitmap;
    }

    static void DrawFill(SKCanvas canvas, string kind, SKPath vessel, SKRect b)
    {
        var (low, high, line) = Liquid(kind);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Bottom), new SKPoint(0, b.Top), [low, high], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.Save();
        canvas.ClipPath(vessel, antialias: true);
        // Paints the whole bounding box and leaves it to the clip to cut out the vessel. The
        // gradient spans b, so the low colour sits at the vessel's bottom and the high one at its
        // top.
        canvas.DrawRect(b, paint);
        if (kind == "energyvortex")
        {
            // Swirling arms of brighter energy round the middle.
            using var arm = Stroke(line.WithAlpha(150), 2.2f);
            for (var k = 0; k < 3; k++)
            {
                using var spiralB = new SKPathBuilder();
                for (var s = 0; s <= 40; s++)
                {
                    var t = s / 40f;
                    // 2.094 is a third of a turn in radians, which spaces the three arms evenly.
                    // Each winds 5.5 radians outward from the middle and ends at 0.48 of the
                    // width, just short of the edge.
                    var a = k * 2.094f + t * 5.5f;
                    var r = t * b.Width * 0.48f;
                    var p = new SKPoint(b.MidX + r * MathF.Cos(a), b.MidY + r * 1.08f * MathF.Sin(a));
                    if (s == 0)
                        spiralB.MoveTo(p);
                    else
                        spiralB.LineTo(p);
                }
                using var spiral = spiralB.Detach();
                canvas.DrawPath(spiral, arm);
            }
        }
        else
        {
            // A darker depth on the shaded side and a few suspended motes.
            using var side = SKShader.CreateLinearGradient(new SKPoint(b.Left, 0), new SKPoint(b.Right, 0), [SKColors.White.WithAlpha(40), SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(70)], [0, 0.45f, 1], SKShaderTileMode.Clamp);
            using var sidePaint = new SKPaint { Shader = side, IsAntialias = true };
            canvas.DrawRect(b, sidePaint);
            // Seeding from the kind and the vessel's height gives the same motes at each bake.
            // They are scattered over the bounding box, so some may fall outside the vessel and be
            // clipped away.
            var rng = new Random(kind.Length * 31 + (int)b.Height);
            using var mote = Fill(line.WithAlpha(160));
            for (var i = 0; i < 6; i++)
                canvas.DrawCircle(b.Left + (float)rng.NextDouble() * b.Width, b.Top + (float)rng.NextDouble() * b.Height, 1 + (float)rng.NextDouble() * 1.2f, mote);
        }
        canvas.Restore();
    }

    static void DrawGlass(SKCanvas canvas, SKPath vessel, SKRect b)
    {
        canvas.Save();
        canvas.ClipPath(vessel, antialias: true);
        // The sheen is strongest at 22% of the width from the left and gone by 42%; the rest stays
        // clear so the layer does not tint what lies under it.
        using var sheen = SKShader.CreateLinearGradient(new SKPoint(b.Left, 0), new SKPoint(b.Right, 0),
            [SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(0)], [0, 0.22f, 0.42f, 1], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = sheen, IsAntialias = true };
        canvas.DrawRect(b, paint);
        canvas.Restore();
        // Stroked after the clip is lifted; inside it the outer half of the rim would be cut away.
        using var rim = Stroke(SKColors.White.WithAlpha(90), 1.2f);
        canvas.DrawPath(vessel, rim);
    }

    static void DrawSurface(SKCanvas canvas, string kind, SKPath vessel)
    {
        canvas.Save();
        canvas.ClipPath(vessel, antialias: true);
        // Fills the whole vessel with the flat bright colour, not just a line, so this layer has
        // the same outline as the fill.
        canvas.DrawRect(vessel.TightBounds, Fill(Liquid(kind).Line));
        canvas.Restore();
    }

    static void DrawDull(SKCanvas canvas, string kind, SKPath vessel)
    {
        var dull = kind switch
        {
            "fueltank" => C("#4a3b2a", 235),
            "earthchakra" => C("#6a6050", 235),
            _ => C("#4c6278", 225),
        };
        canvas.Save();
        canvas.ClipPath(vessel, antialias: true);
        var b = vessel.TightBounds;
        // The first two stops are the same colour, so the left half is flat and the shading begins
        // at the middle. The dark end takes the same alpha, which keeps the layer evenly
        // see-through.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(b.Left, 0), new SKPoint(b.Right, 0), [dull, dull.WithAlpha(dull.Alpha), C("#1c1814", dull.Alpha)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawRect(b, paint);
        canvas.Restore();
    }

    /// <summary>A row of the store's people in front of it, one more for each step; step 0 is empty.</summary>
    static void DrawPeople(SKCanvas canvas, string kind, int step, int level)
    {
        var (coat, hat) = kind switch
        {
            "agrocolony" => (C("#7a5a2e"), C("#e8d070")),
            "hydrogarden" => (C("#3e7a4a"), C("#9fe07f")),
            "cryobarracks" => (C("#4f7896"), C("#d8f4ff")),
            _ => (C("#4a5a3a"), C("#b0ffc0")),
        };
        // Six shares of the width for at most five people: about 17.3 pixels each, which leaves a
        // margin at both ends.
        var spacing = StepW / (float)(Steps + 1);
        for (var i = 0; i < step; i++)
        {
            // Ordered from the middle out, so a few people stand in front of the door.
            var slot = i % 2 == 0 ? i / 2 : -(i + 1) / 2;
            // The slots run 0, -1, 1, -2, 2, so the outermost people stand about 34.7 pixels from
            // the middle, at x 17.3 and 86.7, and fit in the cell. Those already there keep their
            // places when a step adds one more.
            var x = StepW / 2f + slot * spacing;
            var y = StepH - 3f;
            canvas.DrawOval(x + 2, y, 6, 2, Fill(SKColors.Black.WithAlpha(70)));
            using var bodyB = new SKPathBuilder();
            bodyB.MoveTo(x - 4.5f, y);
            bodyB.LineTo(x - 3.5f, y - 12);
            bodyB.LineTo(x + 3.5f, y - 12);
            bodyB.LineTo(x + 4.5f, y);
            bodyB.Close();
            using var body = bodyB.Detach();
            canvas.DrawPath(body, Fill(coat));
            canvas.DrawRect(x, y - 12, 4, 12, Fill(SKColors.Black.WithAlpha(50)));
            canvas.DrawCircle(x, y - 15.5f, 3.6f, Fill(C("#e8c8a0")));
            // The brim widens with the level, from 5.2 to 6 pixels in half width; it is the only
            // part of a figure that the level changes.
            canvas.DrawOval(x, y - 18, 4.8f + level * 0.4f, 1.8f, Fill(hat));
            canvas.DrawPath(body, Stroke(SKColors.Black.WithAlpha(110), 0.8f));
        }
    }

    static void WriteManifests(string contentOut)
    {
        var steps = new List<string>();
        var cuts = new List<string>();
        foreach (var level in new[] { 1, 2, 3 })
        {
            foreach (var kind in new[] { "agrocolony", "hydrogarden", "cryobarracks", "barrow" })
            {
                // The y offset puts the strip's lower edge at pixel 112 of the store picture: its
                // middle is then at 112 - 15 = 97, which is 33 pixels below the centre, or -33 /
                // 128, about -0.258.
                steps.Add($"{{\"name\":\"{kind}{level}\",\"w\":{StepW},\"h\":{StepH},\"cols\":{StepCols},\"steps\":{Steps},\"x\":0,\"y\":{F(-(112f - StepH / 2f - 64) / Ppu)},\"ppu\":{F(Ppu)},\"showEmpty\":false}}");
            }
            foreach (var kind in new[] { "fueltank", "earthchakra", "crystalstore" })
            {
                // Fill heights that rise a little faster at first, where the vessels are narrow at the bottom.
                var curve = Enumerable.Range(0, 21).Select(i => i / 20f).Select(f => F(MathF.Pow(f, kind == "crystalstore" ? 0.85f : 1f)));
                // A curve has 21 values, for fills from 0 to 1 in steps of 0.05. The crystals'
                // power of 0.85 lifts the half-full value to about 0.555 and leaves 0 and 1 where
                // they are; the other two kinds get a straight line.
                cuts.Add($"{{\"name\":\"{kind}{level}\",\"cuts\":[{string.Join(",", curve)}]}}");
            }
        }
        File.WriteAllText(Path.Combine(contentOut, "Storage/fillsteps.json"), "{\"sheets\":[" + string.Join(",", steps) + "]}");
        File.WriteAllText(Path.Combine(contentOut, "Storage/fillcuts.json"), "{\"sheets\":[" + string.Join(",", cuts) + "]}");
    }
}
