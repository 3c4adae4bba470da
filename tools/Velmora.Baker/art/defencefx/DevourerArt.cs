/*
 * Draws the Devourer's sprite sheets in code and writes them as PNGs with the manifest swarm.json
 * beside them. WriteTo drives it all: FxArt.Sheet calls back into Locust, Bite or Opening once for
 * each cell, already clipped and shifted so that a drawer works from its own 0,0. The bitmaps stay
 * in one list until the contact sheet has been made from them, and are then disposed. The hive
 * frames start from the plague_L pictures on disk, so those must exist before WriteTo runs if the
 * nest is to show behind the mouth.
 */
using System.Globalization;
using SkiaSharp;
using static Velmora.Baker.Art.DefenceFx.FxArt;

namespace Velmora.Baker.Art.DefenceFx;

/// <summary>
/// The Apex Devourer's art: the locusts' flight frames (one row, facing +x), the bites they eat into a tile (stages
/// of each variant), and the hive's mouth opening on each level's picture, with the manifest that describes them.
/// </summary>
static class DevourerArt
{
    const string Dir = "Defenses/Plague/";
    const int LocustW = 48;
    const int LocustH = 32;
    const int LocustFrames = 4;
    const int BiteCell = 64;
    const int BiteSteps = 6;
    const int BiteVariants = 3;
    const int OpenFrames = 5;
    const int Cell = 128;

    /// <summary>
    /// Levels 1, 2 and 3 give 1, 1.14 and 1.28. MoonArt, PortalArt and StoreFillArt hold private
    /// copies of this formula, so a change made here does not reach them.
    /// </summary>
    static float G(int level) => 1 + (level - 1) * 0.14f;

    /// <summary>The mouth at the top of the nest's inner dome, in the picture's pixels (y down).</summary>
    static SKPoint Maw(int level) => new(64, 108 - 50 * G(level));

    /// <summary>
    /// Returns 5: the two shared sheets and one hive sheet for each of three levels. The contact
    /// sheet and the manifest are not counted.
    /// </summary>
    public static int WriteTo(string contentOut, string sheets)
    {
        var drawn = new List<(string, SKBitmap)>();
        var locusts = Sheet(LocustFrames, LocustFrames, LocustW, LocustH, Locust);
        Save(locusts, Path.Combine(contentOut, Dir + "locusts.png"));
        drawn.Add(("locusts", locusts));
        // Cell i holds variant i / 6 at stage i % 6, so a row is one variant growing from left to
        // right: cell 8 is variant 1 at stage 2.
        var bites = Sheet(BiteSteps * BiteVariants, BiteSteps, BiteCell, BiteCell, (c, i) => Bite(c, i / BiteSteps, i % BiteSteps));
        Save(bites, Path.Combine(contentOut, Dir + "bites.png"));
        drawn.Add(("bites", bites));
        var levels = new List<string>();
        for (var level = 1; level <= 3; level++)
        {
            var maw = Maw(level);
            // The mouth is given from the picture's middle with y turned upward, as a share of the
            // cell: at level 1 the maw lies at y 58, so mawY is (64 - 58) / 128, about 0.047. F
            // keeps the decimal point whatever the machine's culture, which JSON needs.
            levels.Add($"{{\"w\":{Cell},\"h\":{Cell},\"cols\":{OpenFrames},\"x\":0,\"y\":0,\"mawX\":{F((maw.X - 64) / Cell)},\"mawY\":{F((64 - maw.Y) / Cell)}}}");
            var still = LoadPicture(contentOut, string.Format(CultureInfo.InvariantCulture, "{0}plague_L{1}", Dir, level));
            // Sheet runs the lambda before it returns, so the captured still can be disposed on
            // the next line. The shares run 0.2, 0.4 and so on to 1, so no frame shows the mouth
            // shut.
            var open = Sheet(OpenFrames, OpenFrames, Cell, Cell, (c, f) => Opening(c, still, maw, (f + 1) / (float)OpenFrames, level));
            still?.Dispose();
            var name = "hive_open_L" + level.ToString(CultureInfo.InvariantCulture);
            Save(open, Path.Combine(contentOut, Dir + name + ".png"));
            drawn.Add((name, open));
        }
        // File.WriteAllText does not create folders; the Save calls above have already made this
        // one.
        File.WriteAllText(Path.Combine(contentOut, Dir + "swarm.json"),
            $"{{\"ppu\":{Cell},\"openFrames\":{OpenFrames},\"locustW\":{LocustW},\"locustH\":{LocustH},\"locustFrames\":{LocustFrames}," +
            $"\"biteCell\":{BiteCell},\"biteCols\":{BiteSteps},\"biteSteps\":{BiteSteps},\"biteVariants\":{BiteVariants},\"levels\":[{string.Join(",", levels)}]}}");
        // A contact cell of 660 leaves 648 pixels for the picture, so the 640 pixel wide hive
        // sheets appear unscaled. It reads the bitmaps, so it must come before they are disposed.
        Contact(drawn, Path.Combine(sheets, "devourer.png"), 660, 2);
        var count = drawn.Count;
        foreach (var (_, p) in drawn)
            p.Dispose();
        return count;
    }

    /// <summary>A locust in flight facing +x, its wings at the frame's beat; about a third of the frame long.</summary>
    static void Locust(SKCanvas canvas, int frame)
    {
        float cx = LocustW / 2f, cy = LocustH / 2f;
        // The four frames give beats of about 0, 1, 0 and -1, one whole sine, so the last frame
        // leads back into the first.
        var beat = MathF.Sin(2 * MathF.PI * frame / LocustFrames);
        using var wing = Fill(C("#e8f4d0", 150));
        using var wingLine = Stroke(C("#3a4a20", 140), 0.7f);
        foreach (var side in new[] { -1f, 1f })
        {
            // The beat moves the two wings in opposite ways: at beat 1 the wing above the body
            // (side 1) reaches 11 pixels and the one below only 1, at beat -1 they swap, and at 0
            // both reach 6.
            var spread = 6 + 5 * beat * side;
            using var wB = new SKPathBuilder();
            wB.MoveTo(cx + 1, cy);
            wB.QuadTo(cx - 4, cy - side * spread * 1.3f, cx - 10, cy - side * spread);
            wB.QuadTo(cx - 6, cy - side * 1.5f, cx + 1, cy);
            using var w = wB.Detach();
            canvas.DrawPath(w, wing);
            canvas.DrawPath(w, wingLine);
        }
        using var leg = Stroke(C("#2e3a14"), 1);
        canvas.DrawLine(cx - 2, cy + 1, cx - 7, cy + 5, leg);
        canvas.DrawLine(cx + 1, cy + 1, cx - 1, cy + 5, leg);
        canvas.DrawOval(cx - 1, cy, 8, 2.6f, Fill(C("#5a7a22")));
        canvas.DrawOval(cx - 2, cy - 0.8f, 6, 1.2f, Fill(C("#9ac048")));
        canvas.DrawCircle(cx + 7.5f, cy, 2.6f, Fill(C("#46601a")));
        canvas.DrawCircle(cx + 8.5f, cy - 0.8f, 0.9f, Fill(C("#ff4020")));
    }

    /// <summary>A tile eaten into: a ragged hole of bare, dark ground that grows with the stage.</summary>
    static void Bite(SKCanvas canvas, int variant, int stage)
    {
        // The seed depends on the variant alone, so the stages of one variant draw the same
        // numbers and show one hole growing instead of six unrelated ones.
        var rng = new Random(17 + 31 * variant);
        var k = (stage + 1) / (float)BiteSteps;
        const int n = 28;
        // These 28 draws, then the two for the offset, come before the crumbs. Changing their
        // number or order reshapes the later random values too.
        var radii = Enumerable.Range(0, n).Select(_ => 0.75f + 0.4f * (float)rng.NextDouble()).ToArray();
        var offset = new SKPoint((float)(rng.NextDouble() - 0.5) * 10, (float)(rng.NextDouble() - 0.5) * 10);
        using var holeB = new SKPathBuilder();
        for (var i = 0; i < n; i++)
        {
            var a = 2 * MathF.PI * i / n;
            var r = BiteCell * 0.5f * k * radii[i];
            var p = new SKPoint(BiteCell / 2f + offset.X * k + r * MathF.Cos(a) * 0.98f, BiteCell / 2f + offset.Y * k + r * MathF.Sin(a) * 0.9f);
            if (i == 0)
                holeB.MoveTo(p);
            else
                holeB.LineTo(p);
        }
        holeB.Close();
        canvas.Save();
        // At the last stage a radius can reach 1.15 x 32, about 37 pixels, beyond the cell's half
        // width of 32. The clip cuts that off and leaves a one pixel clear edge.
        canvas.ClipRect(SKRect.Create(1, 1, BiteCell - 2, BiteCell - 2));
        using var hole = holeB.Detach();
        // The rim is stroked first, so the fill darkens its inner half and the lighter earth
        // stands out only outside the hole.
        canvas.DrawPath(hole, Stroke(C("#7a6a3a", 200), 3.5f));
        canvas.DrawPath(hole, Fill(C("#2e2414", 235)));
        using var shade = SKShader.CreateRadialGradient(new SKPoint(BiteCell / 2f, BiteCell / 2f), BiteCell * 0.5f * k + 1, [C("#120c06", 220), C("#3a2c18", 0)], SKShaderTileMode.Clamp);
        canvas.Save();
        canvas.ClipPath(hole, antialias: true);
        canvas.DrawRect(0, 0, BiteCell, BiteCell, new SKPaint { Shader = shade });
        canvas.Restore();
        using var crumb = Fill(C("#8a7448"));
        // A crumb takes three random values, so crumb i keeps its angle and size and moves outward
        // as k grows; each stage adds two, from 6 to 16. At the last stage they lie 1.05 to 1.3 x
        // 32 pixels out, and only those towards the corners stay inside the clip.
        for (var i = 0; i < 6 + stage * 2; i++)
        {
            var a = (float)rng.NextDouble() * 2 * MathF.PI;
            var r = BiteCell * 0.5f * k * (1.05f + 0.25f * (float)rng.NextDouble());
            canvas.DrawCircle(BiteCell / 2f + r * MathF.Cos(a), BiteCell / 2f + r * MathF.Sin(a), 1 + (float)rng.NextDouble(), crumb);
        }
        canvas.Restore();
    }

    /// <summary>The nest with its mouth open by the share k: a dark maw with a green glow deep inside and a ring of fangs.</summary>
    static void Opening(SKCanvas canvas, SKBitmap? still, SKPoint maw, float k, int level)
    {
        // LoadPicture gives null when the level's picture is not on disk; the mouth is then drawn
        // on a clear ground.
        if (still is not null)
        {
            using var image = SKImage.FromBitmap(still);
            canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear));
        }
        var g = G(level);
        // At level 1 the mouth grows from 3 x 1.6 pixels in half axes at share 0.2 to 15 x 8 at
        // share 1.
        float rx = 15 * g * k, ry = 8 * g * k;
        canvas.DrawOval(maw.X, maw.Y + 1, rx + 2.5f, ry + 2, Fill(C("#3a2a18")));
        canvas.DrawOval(maw, new SKSize(rx, ry), Fill(C("#120a04")));
        Glow(canvas, maw.X, maw.Y + ry * 0.2f, MathF.Max(rx, 1) * 0.8f, C("#a0ff40", (byte)(90 + 120 * k)));
        using var fang = Fill(C("#e8e0c0"));
        for (var i = 0; i < 8; i++)
        {
            var a = 2 * MathF.PI * i / 8 + 0.2f;
            var p = new SKPoint(maw.X + rx * MathF.Cos(a), maw.Y + ry * MathF.Sin(a));
            var inward = new SKPoint(maw.X - p.X, maw.Y - p.Y);
            // The lower limit keeps the divisions below from dividing by zero if the mouth shrinks
            // to a point.
            var len = MathF.Max(0.001f, MathF.Sqrt(inward.X * inward.X + inward.Y * inward.Y));
            using var toothB = new SKPathBuilder();
            // The base corners lie 1.6 pixels to either side of the rim point, at right angles to
            // the inward direction, and the tip reaches 4 * k pixels towards the centre, so the
            // fangs lengthen as the mouth opens.
            toothB.MoveTo(p.X - 1.6f * inward.Y / len, p.Y + 1.6f * inward.X / len);
            toothB.LineTo(p.X + inward.X / len * 4 * k, p.Y + inward.Y / len * 4 * k);
            toothB.LineTo(p.X + 1.6f * inward.Y / len, p.Y - 1.6f * inward.X / len);
            toothB.Close();
            using var tooth = toothB.Detach();
            canvas.DrawPath(tooth, fang);
        }
    }
}
