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

    // Brightness (0 to 255) of every pixel of a picture, row by row.
    static float[] Light(SKBitmap p)
    {
        var light = new float[p.Width * p.Height];
        for (var y = 0; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
            {
                var c = p.GetPixel(x, y);
                light[x + y * p.Width] = 0.3f * c.Red + 0.59f * c.Green + 0.11f * c.Blue;
            }
        return light;
    }

    static float Spread(IReadOnlyList<float> values)
    {
        var mean = values.Average();
        return MathF.Sqrt(values.Average(v => (v - mean) * (v - mean)));
    }

    /// <summary>
    /// How strongly a wood's picture shows as a wallpaper close in. Within a patch one picture lies tile after tile,
    /// so whatever it holds larger than a crown (a clump, a clearing, a path between stands) comes back at every tile
    /// in a lattice the eye picks out; the crowns themselves read as the wood's texture. The picture seen through a box
    /// of two crowns' width (wrapping, as it lies), the spread of its brightness, the worst of the variants; and
    /// the same of the variants' mean, which is what every tile repeats whatever variant it shows.
    /// </summary>
    static (float Own, float Shared) Wallpaper(string ground)
    {
        const int reach = 7;
        var pictures = Enumerable.Range(0, 4).Select(v => Light(Picture($"Terrain/{ground}_{v}.png"))).ToArray();
        var n = (int)MathF.Sqrt(pictures[0].Length);
        float[] Broad(float[] l)
        {
            var broad = new float[l.Length];
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++)
                {
                    var sum = 0f;
                    for (var dy = -reach; dy <= reach; dy++)
                        for (var dx = -reach; dx <= reach; dx++)
                            sum += l[(x + dx + n) % n + (y + dy + n) % n * n];
                    broad[x + y * n] = sum / ((2 * reach + 1) * (2 * reach + 1));
                }
            return broad;
        }
        var own = pictures.Max(p => Spread(Broad(p)));
        var mean = new float[pictures[0].Length];
        for (var i = 0; i < mean.Length; i++)
            mean[i] = pictures.Average(p => p[i]);
        return (own, Spread(Broad(mean)));
    }

    /// <summary>
    /// The step of a wood's light from one column of a tile to the next, as a column of tiles lays them: the variants'
    /// mean brightness of each column of pixels (what every tile in a column repeats), its spread across the columns,
    /// and the same for the rows. A darker seam along one side of the picture shows as a stripe down every tile column.
    /// </summary>
    static (float Columns, float Rows) Stripes(string ground)
    {
        var pictures = Enumerable.Range(0, 4).Select(v => Light(Picture($"Terrain/{ground}_{v}.png"))).ToArray();
        var n = (int)MathF.Sqrt(pictures[0].Length);
        var columns = new float[n];
        var rows = new float[n];
        foreach (var p in pictures)
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++)
                {
                    columns[x] += p[x + y * n] / (4f * n);
                    rows[y] += p[x + y * n] / (4f * n);
                }
        return (Spread(columns), Spread(rows));
    }

    // Brightness out of 255. While the woods stood one tree to a cell of a grid of six a side, the cells along the rim
    // the same in every variant and some of them empty, they measured 4.8 and 3.4 (forest) and 4.5 and 3.4 (jungle),
    // and the columns and rows 3.6 and 4.3 (forest), 4.3 and 3.9 (jungle): a lattice of clearings and paths close in,
    // a stripe down every column of tiles beside the ranges. The open woodland, grass with trees standing apart,
    // holds more light and shade between its trees whatever their places: while its trees stood one to a cell of that
    // grid it measured 11.3 and 7.7, chains of trees on the slant through every tile and a frame of trees round each;
    // strewn at random, each at least a spacing from the next, 7.3 and 5.9 (columns and rows 2.8 and 1.9), but an
    // orchard close in; standing in clumps with glades between, 7.7 and 6.7 (columns and rows 2.0 and 1.9).
    [Theory]
    [InlineData("forest", 2.2f, 1.8f, 1.5f)]
    [InlineData("jungle", 2.2f, 1.8f, 1.5f)]
    [InlineData("woodland", 8.5f, 6.9f, 3.2f)]
    public void A_wood_repeats_no_clump_clearing_or_line_tile_after_tile(string ground, float ownLimit, float sharedLimit, float lineLimit)
    {
        var (own, shared) = Wallpaper(ground);
        Assert.True(own < ownLimit && shared < sharedLimit, $"{ground}: clumps {own:F2} in one variant, {shared:F2} shared by all");
        var (columns, rows) = Stripes(ground);
        Assert.True(columns < lineLimit && rows < lineLimit, $"{ground}: columns {columns:F2}, rows {rows:F2}");
    }
}
