using SkiaSharp;
using Velmora.Baker.Art.Terrain;

namespace Velmora.Baker.Tests.Art;

public class WoodArtTests
{
    static readonly IReadOnlyList<(string Name, byte[] Bytes)> Art = TerrainArt.Draw();

    static SKBitmap Picture(string name) => SKBitmap.Decode(Art.Single(f => f.Name == name).Bytes);

    static int Step(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);

    // The step in colour where the right side of one picture meets the left side of another, and where its foot meets
    // the other's head, summed along the line.
    static (long Across, long Down) Join(SKBitmap a, SKBitmap b)
    {
        long across = 0, down = 0;
        var n = a.Width;
        for (var i = 0; i < n; i++)
        {
            across += Step(a.GetPixel(n - 1, i), b.GetPixel(0, i));
            down += Step(a.GetPixel(i, n - 1), b.GetPixel(i, 0));
        }
        return (across, down);
    }

    static float Brightness(SKBitmap p, int from, int to)
    {
        var sum = 0f;
        for (var y = from; y < to; y++)
            for (var x = from; x < to; x++)
            {
                var c = p.GetPixel(x, y);
                sum += 0.3f * c.Red + 0.59f * c.Green + 0.11f * c.Blue;
            }
        return sum / ((to - from) * (to - from));
    }

    /// <summary>
    /// Within a patch of one variant a share of tiles breaks to another, so a variant a little darker or lighter than
    /// the rest shows every such tile as a square. Far out each tile is seen as its mean, which must match across the
    /// variants; and levelling them must leave the edges they share, so any two still meet as a picture meets itself.
    /// </summary>
    [Theory]
    [InlineData("forest")]
    [InlineData("jungle")]
    public void A_wood_s_variants_are_equally_bright_far_out_and_meet_without_a_seam(string ground)
    {
        var pictures = Enumerable.Range(0, 4).Select(v => Picture($"Terrain/{ground}_{v}.png")).ToArray();
        var far = pictures.Select(p => Brightness(p, 0, p.Width)).ToArray();
        Assert.True((far.Max() - far.Min()) / far.Average() < 0.02f, $"{ground}: far out {string.Join(", ", far.Select(f => f.ToString("F1")))}");
        var n = pictures[0].Width;
        long selfAcross = 0, selfDown = 0;
        foreach (var p in pictures)
        {
            var (across, down) = Join(p, p);
            (selfAcross, selfDown) = (Math.Max(selfAcross, across), Math.Max(selfDown, down));
        }
        for (var a = 0; a < 4; a++)
            for (var b = 0; b < 4; b++)
            {
                var (across, down) = Join(pictures[a], pictures[b]);
                Assert.True(across < selfAcross * 1.1 + n && down < selfDown * 1.1 + n,
                    $"{ground}_{a} beside {ground}_{b}: steps of {across} and {down} against {selfAcross} and {selfDown} within one");
            }
    }
}
