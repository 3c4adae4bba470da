using SkiaSharp;
using Velmora.Baker.Art.Terrain;
using Velmora.Rules.Map;

namespace Velmora.Baker.Tests.Art;

public class RangeFarLatticeTests
{
    /// <summary>
    /// How strongly a range drawn far out repeats at every tile: inside the world's ranges, where every mountain shows
    /// its whole picture, each tile's square is its own picture's square under the top of the picture of the mountain
    /// in front; those squares, drawn 8 pixels wide and averaged over every such tile, leave what every tile shares,
    /// and the spread in brightness of that mean shows far out as a waffle of one tile.
    /// </summary>
    static float RangeLattice(int Cell = 8, bool floorsOnly = false)
    {
        int Shrink = 64 / Cell;
        const int Top = MountainArt.H - MountainArt.W;
        var art = TerrainArt.Draw().ToDictionary(f => f.Name, f => f.Bytes);
        var (world, map) = TestContent.Dressed;
        string? Prefix(int i) => world.TypeAt(i) != TileType.Mountain ? null : map.Family[i] switch
        {
            VariantFamily.AT_MOUNTAIN => "Mountain",
            VariantFamily.AT_MOUNTAIN_SNOW => "SnowMountain",
            VariantFamily.AT_FIRE_MOUNTAIN => "FireMountain",
            _ => null,
        };
        static int KindOf(string prefix) => prefix switch { "Mountain" => 0, "SnowMountain" => 2, _ => 3 };
        // How often each picture stands behind each other of its kind.
        var pairs = new Dictionary<(string Kind, int Own, int Front), int>();
        for (var y = 2; y + 2 < world.Height; y++)
            for (var x = 2; x + 2 < world.Width; x++)
            {
                var i = world.Index(x, y);
                var kind = Prefix(i);
                if (kind == null)
                    continue;
                var inside = true;
                for (var dy = -2; dy <= 1 && inside; dy++)
                    for (var dx = -1; dx <= 1 && inside; dx++)
                        inside = world.TypeAt(world.Index(x + dx, y + dy)) == TileType.Mountain;
                var front = world.Index(x, y - 1);
                if (!inside || Prefix(front) != kind || (floorsOnly && !(MountainArt.IsFloor(map.Variant[i]) && kind != "FireMountain")))
                    continue;
                var key = (kind, map.Variant[i] % MountainArt.Count(KindOf(kind)), map.Variant[front] % MountainArt.Count(KindOf(kind)));
                pairs[key] = pairs.GetValueOrDefault(key) + 1;
            }
        var pictures = new Dictionary<string, SKBitmap>();
        SKBitmap Picture(string kind, int v) =>
            pictures.TryGetValue($"{kind}_{v}", out var p) ? p : pictures[$"{kind}_{v}"] = SKBitmap.Decode(art[$"Terrain/{kind}_{v}.png"]);
        static float Light(SKColor c) => 0.3f * c.Red + 0.59f * c.Green + 0.11f * c.Blue;
        var far = new double[Cell * Cell];
        var count = pairs.Values.Sum();
        foreach (var ((kind, own, front), n) in pairs)
        {
            SKBitmap back = Picture(kind, own), before = Picture(kind, front);
            for (var y = 0; y < 64; y++)
                for (var x = 0; x < 64; x++)
                {
                    var l = Light(back.GetPixel(x, Top + y));
                    // The lower half of the square lies under the top of the picture in front.
                    if (y >= 64 - Top)
                    {
                        var c = before.GetPixel(x, y - (64 - Top));
                        l += (Light(c) - l) * c.Alpha / 255f;
                    }
                    far[x / Shrink + y / Shrink * Cell] += l * n / ((double)count * Shrink * Shrink);
                }
        }
        foreach (var p in pictures.Values)
            p.Dispose();
        Assert.True(count > 20_000, $"{count} mountains inside the ranges");
        var mean = far.Average();
        return (float)Math.Sqrt(far.Average(f => (f - mean) * (f - mean)));
    }

    // Brightness out of 255. It measured 10.4 while every square rose from its sides to a level above the shelf they
    // share, lit on its west side and shaded on its east, over the valley floor's every tile as over every peak's,
    // and the summits' shaded faces stood darker; 8.5 while every picture kept the look all of them share (summits in
    // the square's middle and back, lit west and shaded east), which the pictures now give back in as much as each
    // carries of it: 5.1; 3.6 with low ground between the ridges where saddles with tops of their own stood, and all
    // of the shared look given back; 3.1 with two valley floors of their own grain, laid on half the shoulders too;
    // 2.9 with the tops at other heights of their pictures and a little more than the shared look given back.
    [Fact]
    public void Far_out_a_range_shows_little_waffle_of_what_its_every_tile_repeats()
    {
        var lattice = RangeLattice();
        Assert.True(lattice < 3.2f, $"range: {lattice}");
    }

    // Close in, at 4 pixels a cell, the valley floors of plain and snow rock alone, each under the top of the mountain in
    // front of it. It measured 4.2 while one floor, whose shared shelf swelled at the same places along every side and
    // whose grain stood at the same places in every tile, lay over every valley; 2.6 with two floors, each with its own
    // swells and grain inside and a shared shelf that barely swells.
    [Fact]
    public void Close_in_a_range_s_valley_floors_show_no_mark_at_one_place_of_every_tile()
    {
        var lattice = RangeLattice(16, floorsOnly: true);
        Assert.True(lattice < 2.8f, $"floors: {lattice}");
    }
}
