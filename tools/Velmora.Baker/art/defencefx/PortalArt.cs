/*
 * Bakes the looping whirlpool of the Djinn tower and portal.json, which says where it sits at each
 * level. For each level WriteTo takes the arch's place and size from Opening, has Swirl paint 16
 * frames at twice the tower picture's resolution, and saves them as single pictures with a middle
 * pivot. What moves in Swirl depends on t alone and comes back to its start at t = 1, which is
 * what lets the loop close without a jump.
 */
using System.Globalization;
using SkiaSharp;
using static Velmora.Baker.Art.DefenceFx.FxArt;

namespace Velmora.Baker.Art.DefenceFx;

/// <summary>
/// The Djinn tower's whirlpool, a loop of 16 frames per level that fills the arch of the tower drawing: spiral arms
/// of blue and violet light turning into a bright eye.
/// </summary>
static class PortalArt
{
    public const int Frames = 16;
    /// <summary>
    /// Twice the 128 pixels that the tower picture's fractions are taken from, to match the doubled
    /// frame size in WriteTo: 80 pixels at 256 cover the same width as 40 at 128.
    /// </summary>
    const float Ppu = 256;

    static float G(int level) => 1 + (level - 1) * 0.14f;

    /// <summary>The arch's opening of a level, in the tower picture's pixels (y down): centre, width, height.</summary>
    static (float X, float Y, float W, float H) Opening(int level)
    {
        var g = G(level);
        // The top climbs from 35 at level 1 to about 21 at level 3 while the bottom and the width
        // of 40 stay put, so the opening grows from 69 to about 83 pixels high.
        var top = 106 - 50 * g - 21;
        const float bottom = 104;
        return (64, (top + bottom) / 2, 40, bottom - top);
    }

    public static int WriteTo(string contentOut, string sheets)
    {
        var drawn = new List<(string, SKBitmap)>();
        var spots = new List<string>();
        for (var level = 1; level <= 3; level++)
        {
            var (x, y, w, h) = Opening(level);
            spots.Add($"{{\"x\":{F((x - 64) / 128)},\"y\":{F((64 - y) / 128)},\"w\":{F(w / 128)},\"h\":{F(h / 128)}}}");
            int pw = (int)MathF.Ceiling(w * 2), ph = (int)MathF.Ceiling(h * 2);
            for (var i = 0; i < Frames; i++)
            {
                var frame = NewBitmap(pw, ph);
                using (var canvas = new SKCanvas(frame))
                    Swirl(canvas, pw, ph, i / (float)Frames, level);
                var name = string.Format(CultureInfo.InvariantCulture, "Defenses/Djinn/portal{0}_{1:00}", level, i);
                SavePicture(frame, contentOut, name, 0.5f, 0.5f, Ppu);
                drawn.Add((name, frame));
            }
        }
        File.WriteAllText(Path.Combine(contentOut, "Defenses/Djinn/portal.json"),
            $"{{\"ppu\":{F(Ppu)},\"frames\":{Frames},\"at\":[{string.Join(",", spots)}]}}");
        // Shows frames 0, 4, 8 and 12 of each level, 12 pictures in two rows. The filtered list
        // shares its bitmaps with drawn, which disposes all 48 afterwards.
        Contact(drawn.Where((_, i) => i % 4 == 0).ToList(), Path.Combine(sheets, "djinn-portal.png"), 120, 6);
        var count = drawn.Count;
        foreach (var (_, p) in drawn)
            p.Dispose();
        return count;
    }

    /// <summary>One moment of the whirlpool, t in 0..1 of a full turn of the loop.</summary>
    static void Swirl(SKCanvas canvas, int w, int h, float t, int level)
    {
        float cx = w / 2f, cy = h / 2f, rx = w / 2f - 1, ry = h / 2f - 1;
        using var clipB = new SKPathBuilder();
        // The arch: a round top over straight sides.
        clipB.MoveTo(1, h - 1);
        clipB.LineTo(1, rx + 1);
        // The box is a square of side 2 * rx, so the half circle starts exactly where the left
        // side ends, at y rx + 1, and comes down on the right side at the same height.
        clipB.ArcTo(SKRect.Create(1, 1, w - 2, 2 * rx), 180, 180, false);
        clipB.LineTo(w - 1, h - 1);
        clipB.Close();
        using var clip = clipB.Detach();
        canvas.ClipPath(clip, antialias: true);
        using var deep = SKShader.CreateRadialGradient(new SKPoint(cx, cy), MathF.Max(rx, ry), [C("#c8f4ff"), C("#3a78ff"), C("#2a1060")], [0, 0.35f, 1], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, w, h, new SKPaint { Shader = deep, IsAntialias = true });
        // Levels 1, 2 and 3 have 4, 5 and 6 arms. As the colours alternate, the five of level 2
        // have two blue neighbours, so only a full turn brings the picture back to itself.
        var arms = 3 + level;
        for (var k = 0; k < arms; k++)
        {
            using var armB = new SKPathBuilder();
            for (var s = 0; s <= 48; s++)
            {
                var u = s / 48f;
                // An arm starts on the rim at u = 0 and winds 4.2 radians, about two thirds of a
                // turn, on its way to the centre. Time is subtracted, so the arms turn
                // anticlockwise on screen.
                var a = 2 * MathF.PI * (k / (float)arms - t) + u * 4.2f;
                var r = 1 - u;
                var p = new SKPoint(cx + r * rx * MathF.Cos(a), cy + r * ry * MathF.Sin(a));
                if (s == 0)
                    armB.MoveTo(p);
                else
                    armB.LineTo(p);
            }
            var colour = k % 2 == 0 ? C("#9ee8ff", 200) : C("#b890ff", 180);
            using var arm = armB.Detach();
            canvas.DrawPath(arm, Stroke(colour, 3.2f));
            canvas.DrawPath(arm, Stroke(SKColors.White.WithAlpha(120), 1.1f));
        }
        // The eye beats twice in a loop, between 0.6 and 1 of its size. The number of beats must
        // stay whole or the loop would jump at its end.
        var pulse = 0.8f + 0.2f * MathF.Sin(2 * MathF.PI * t * 2);
        Glow(canvas, cx, cy, 0.32f * MathF.Min(rx, ry) * 2 * pulse, SKColors.White.WithAlpha(230));
    }
}
