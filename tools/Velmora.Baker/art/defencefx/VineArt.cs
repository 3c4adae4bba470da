/*
 * Bakes the vine animation and its ground hole to pictures and returns how many it made. For each
 * frame WriteTo asks Pose for three numbers, hands them to Vine to paint on a fresh bitmap, saves
 * the result and keeps the bitmap. Hole paints the last picture. The bitmaps have to live until
 * Contact has put them on the sheet, and only then are they disposed.
 */
using System.Globalization;
using SkiaSharp;
using static Velmora.Baker.Art.DefenceFx.FxArt;

namespace Velmora.Baker.Art.DefenceFx;

/// <summary>
/// The Roots of Despair's vine in 24 frames on the effect's timetable: it rises and rears back (0-13), slams down
/// towards +x (14) and sinks back into its hole (15-23); the pivot sits at the root. And the root hole it comes from.
/// </summary>
static class VineArt
{
    const int Size = 128;
    const float RootX = 30;
    const float RootY = 120;

    public static int WriteTo(string contentOut, string sheets)
    {
        var drawn = new List<(string, SKBitmap)>();
        for (var i = 0; i < 24; i++)
        {
            var (length, lean, curl) = Pose(i);
            var frame = NewBitmap(Size, Size);
            using (var canvas = new SKCanvas(frame))
                Vine(canvas, length, lean, curl, i);
            var name = string.Format(CultureInfo.InvariantCulture, "Defenses/RootsOfDespair/tentacle_{0:00}", i);
            // The canvas counts y downwards and the pivot is given from the bottom, so the root at
            // (30, 120) becomes 30/128 = 0.234 and (128 - 120)/128 = 0.0625.
            SavePicture(frame, contentOut, name, RootX / Size, (Size - RootY) / Size, Size);
            drawn.Add((name, frame));
        }
        var hole = NewBitmap(96, 48);
        using (var canvas = new SKCanvas(hole))
            Hole(canvas);
        SavePicture(hole, contentOut, "Defenses/RootsOfDespair/root_hole", 0.5f, 0.5f, 128);
        drawn.Add(("Defenses/RootsOfDespair/root_hole", hole));
        Contact(drawn, Path.Combine(sheets, "roots-vine.png"), 140, 9);
        var count = drawn.Count;
        foreach (var (_, p) in drawn)
            p.Dispose();
        return count;
    }

    /// <summary>Length (share of the full vine), lean from upright in radians (towards +x positive) and curl of a frame.</summary>
    static (float Length, float Lean, float Curl) Pose(int i)
    {
        // Frame 0 gives length 0.18, lean -0.1 and curl 0.5; frame 13 gives 1, -0.55 and 1. The
        // square root makes the growth quick at first, while the squared lean keeps most of the
        // rearing back for the end.
        if (i <= 13)
        {
            var k = i / 13f;
            return (0.18f + 0.82f * MathF.Sqrt(k), -0.1f - 0.45f * k * k, 0.5f + 0.5f * k);
        }
        if (i == 14)
            return (1, 1.5f, 0.12f);
        // Runs from 0 at frame 15 to 1 at frame 23, so the length falls from 0.95 to 0.1 and the
        // lean from 1.15 to 0.05.
        var s = (i - 15) / 8f;
        return (0.95f - 0.85f * s, 1.15f - 1.1f * s, 0.3f + 0.3f * s);
    }

    static void Vine(SKCanvas canvas, float length, float lean, float curl, int seed)
    {
        const int n = 40;
        var full = 104 * length;
        var points = new SKPoint[n + 1];
        var at = new SKPoint(RootX, RootY);
        for (var s = 0; s <= n; s++)
        {
            points[s] = at;
            var u = s / (float)n;
            // The angle is measured from upright, hence sine for x and minus cosine for y. Curl
            // enters by the square of the distance, so the root keeps the plain lean and the tip
            // bends by 1.6 times the curl.
            var a = lean + curl * u * u * 1.6f;
            at = new SKPoint(at.X + MathF.Sin(a) * full / n, at.Y - MathF.Cos(a) * full / n);
        }
        float Radius(int s) => 2 + 8.5f * (1 - s / (float)n);
        using var outline = Fill(C("#1e2a10"));
        using var body = Fill(C("#4e7a28"));
        using var light = Fill(C("#8cbc48"));
        using var thorn = Fill(C("#d8d0a8"));
        // The whole outline goes down before the body, otherwise each dark disc would cut into its
        // neighbour.
        for (var s = 0; s <= n; s++)
            canvas.DrawCircle(points[s].X + 0.6f, points[s].Y + 0.6f, Radius(s) + 1.4f, outline);
        for (var s = 0; s <= n; s++)
            canvas.DrawCircle(points[s], Radius(s), body);
        for (var s = 0; s <= n; s++)
            canvas.DrawCircle(points[s].X - Radius(s) * 0.35f, points[s].Y - Radius(s) * 0.35f, Radius(s) * 0.45f, light);
        // Thorns on alternate sides, and a few bands of bark.
        for (var s = 4; s < n; s += 5)
        {
            // Reads the next point, which is why the loop stops short of n.
            var d = new SKPoint(points[s + 1].X - points[s].X, points[s + 1].Y - points[s].Y);
            var len = MathF.Max(0.001f, MathF.Sqrt(d.X * d.X + d.Y * d.Y));
            var normal = new SKPoint(-d.Y / len, d.X / len);
            var side = (s / 5 + seed) % 2 == 0 ? 1 : -1;
            var r = Radius(s);
            using var spikeB = new SKPathBuilder();
            spikeB.MoveTo(points[s].X + normal.X * side * r * 0.8f - d.X / len * 2, points[s].Y + normal.Y * side * r * 0.8f - d.Y / len * 2);
            spikeB.LineTo(points[s].X + normal.X * side * (r + 5) + d.X / len * 2, points[s].Y + normal.Y * side * (r + 5) + d.Y / len * 2);
            spikeB.LineTo(points[s].X + normal.X * side * r * 0.8f + d.X / len * 3, points[s].Y + normal.Y * side * r * 0.8f + d.Y / len * 3);
            spikeB.Close();
            using var spike = spikeB.Detach();
            canvas.DrawPath(spike, thorn);
        }
        using var band = Stroke(C("#2e4416", 150), 1.2f);
        for (var s = 2; s < n; s += 3)
            canvas.DrawCircle(points[s], Radius(s) * 0.92f, band);
    }

    static void Hole(SKCanvas canvas)
    {
        canvas.DrawOval(48, 26, 44, 19, Fill(C("#5a4026")));
        for (var i = 0; i < 9; i++)
        {
            // Nine steps of 0.7 radians make 6.3, about a full turn, so the clods close the ring
            // evenly.
            var a = i * 0.7f;
            canvas.DrawOval(48 + 40 * MathF.Cos(a), 26 + 17 * MathF.Sin(a), 5, 3.5f, Fill(C(i % 2 == 0 ? "#7a5a34" : "#4a3018")));
        }
        canvas.DrawOval(48, 27, 32, 13, Fill(C("#1a0e06")));
        canvas.DrawOval(46, 25, 22, 8, Fill(C("#0a0502")));
    }
}
