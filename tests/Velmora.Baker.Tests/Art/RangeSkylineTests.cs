using SkiaSharp;
using Velmora.Baker.Art.Terrain;
using Velmora.Baker.World;
using Velmora.Rules.Map;

namespace Velmora.Baker.Tests.Art;

public class RangeSkylineTests
{
    /// <summary>
    /// The skylines of the world's ranges close in: along every row inside a range of plain or snow rock, each tile's
    /// picture shows the highest rock of each of its columns, and the row's skyline is those tops side by side.
    /// Measured: the share of the tiles that stand as a peak of their own (their skyline rises a third of a tile's
    /// half above the shelf every mountain shares at its sides, and falls back to that shelf at both sides), and the
    /// share of the joins between tiles over which the rock stands high (8 pixels above that shelf), where a ridge
    /// runs on from one tile into the next.
    /// </summary>
    static (float LonePeaks, float HighJoins, float LoneBetween) Skylines()
    {
        const int W = MountainArt.W;
        var art = TerrainArt.Draw().ToDictionary(f => f.Name, f => f.Bytes);
        var (world, map) = TestContent.Dressed;
        var tops = new Dictionary<string, int[]>();
        // Each column's highest rock, in pixels above the picture's foot.
        int[] Tops(string kind, int v)
        {
            var name = $"Terrain/{kind}_{v}.png";
            if (tops.TryGetValue(name, out var kept))
                return kept;
            using var p = SKBitmap.Decode(art[name]);
            var t = new int[W];
            for (var x = 0; x < W; x++)
                for (var y = 0; y < p.Height; y++)
                    if (p.GetPixel(x, y).Alpha > 128)
                    {
                        t[x] = p.Height - y;
                        break;
                    }
            return tops[name] = t;
        }
        string? Kind(int x, int y)
        {
            if (!world.Inside(x, y) || world.TypeAt(world.Index(x, y)) != TileType.Mountain)
                return null;
            return map.Family[map.Index(x, y)] switch { VariantFamily.AT_MOUNTAIN => "Mountain", VariantFamily.AT_MOUNTAIN_SNOW => "SnowMountain", _ => null };
        }
        // Inside a range: the tile and its eight neighbours are mountains of the two rocks.
        bool Inside(int x, int y)
        {
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                    if (Kind(x + dx, y + dy) is null)
                        return false;
            return true;
        }
        var shelf = Tops("Mountain", 0)[0];
        long tiles = 0, lone = 0, joins = 0, high = 0, between = 0, loneBetween = 0;
        for (var y = 0; y < world.Height; y++)
            for (var x = 1; x < world.Width; x++)
            {
                if (!Inside(x, y))
                    continue;
                var sky = Tops(Kind(x, y)!, map.Variant[map.Index(x, y)]);
                tiles++;
                var alone = sky.Max() >= shelf + 12 && sky[0] <= shelf + 3 && sky[W - 1] <= shelf + 3;
                if (alone)
                    lone++;
                // The tiles between the ridges: neither a crest's piece nor half of a broad mountain.
                var v = map.Variant[map.Index(x, y)];
                if (!GroundDresser.IsCrest(v) && v is not (GroundDresser.JoinedWest or GroundDresser.JoinedEast))
                {
                    between++;
                    if (alone)
                        loneBetween++;
                }
                if (!Inside(x - 1, y))
                    continue;
                joins++;
                if (Math.Min(Tops(Kind(x - 1, y)!, map.Variant[map.Index(x - 1, y)])[W - 1], sky[0]) >= shelf + 8)
                    high++;
            }
        Assert.True(tiles > 20_000, $"{tiles} tiles inside the ranges");
        return (lone / (float)tiles, high / (float)joins, loneBetween / (float)between);
    }

    // Measured while every mountain inside a range stood as one peak of its own and only the halves of a broad
    // mountain joined over a side: 39.2 % of the tiles lone peaks, 11.3 % of the joins high; with crests drawn across
    // the tiles 27.1 % and 17.0 %, and of the tiles between the crests 36.6 % stood as lone peaks (saddles of two tops,
    // massifs and long crests one a tile). With the broad mountains laid first on the highest tiles and low ground
    // where the saddles stood: 15.4 % and 16.2 %, and 18.6 % of the tiles between the ridges. With the valley floors laid
    // on half the shoulders between the ridges too: 13.6 %, 16.2 % and 13.0 %.
    [Fact]
    public void Close_in_a_range_s_ridges_run_on_across_tiles_instead_of_each_tile_standing_one_peak_of_its_own()
    {
        var (lone, high, loneBetween) = Skylines();
        Assert.True(lone < 0.145f && high > 0.16f && loneBetween < 0.14f, $"{lone:P1} of the tiles lone peaks, {high:P1} of the joins high, {loneBetween:P1} of the tiles between the ridges lone peaks");
    }

    /// <summary>
    /// Where the tops of a range stand in their pictures: every mountain of plain, snow or fire rock that shows its
    /// whole picture (rock to its west, east and front) and is not a valley floor has one highest pixel, and the
    /// picture's row of it is where that top stands within its row of tiles. Returned: the share of the tops in the
    /// four rows that hold the most, and the rows' counts.
    /// </summary>
    static (float Band, int Tops, string Rows) TopRows()
    {
        const int W = MountainArt.W;
        var art = TerrainArt.Draw().ToDictionary(f => f.Name, f => f.Bytes);
        var (world, map) = TestContent.Dressed;
        var highest = new Dictionary<string, int>();
        // The picture's row of its highest opaque pixel.
        int TopRow(string kind, int v)
        {
            var name = $"Terrain/{kind}_{v}.png";
            if (highest.TryGetValue(name, out var kept))
                return kept;
            using var p = SKBitmap.Decode(art[name]);
            var top = p.Height;
            for (var y = 0; y < p.Height && top == p.Height; y++)
                for (var x = 0; x < W; x++)
                    if (p.GetPixel(x, y).Alpha > 128)
                    {
                        top = y;
                        break;
                    }
            return highest[name] = top;
        }
        string? Kind(int x, int y) => !world.Inside(x, y) || world.TypeAt(world.Index(x, y)) != TileType.Mountain ? null : map.Family[map.Index(x, y)] switch
        {
            VariantFamily.AT_MOUNTAIN => "Mountain",
            VariantFamily.AT_MOUNTAIN_SNOW => "SnowMountain",
            VariantFamily.AT_FIRE_MOUNTAIN => "FireMountain",
            _ => null,
        };
        var rows = new int[MountainArt.H];
        for (var y = 1; y < world.Height; y++)
            for (var x = 1; x + 1 < world.Width; x++)
            {
                var kind = Kind(x, y);
                if (kind is null || Kind(x - 1, y) is null || Kind(x + 1, y) is null || Kind(x, y - 1) is null)
                    continue;
                var v = map.Variant[map.Index(x, y)];
                if (!MountainArt.IsFloor(v))
                    rows[TopRow(kind, v)]++;
            }
        var tops = rows.Sum();
        var band = Enumerable.Range(0, rows.Length - 3).Max(r => rows[r] + rows[r + 1] + rows[r + 2] + rows[r + 3]);
        return (band / (float)tops, tops, string.Join(" ", rows.Select((n, r) => (n, r)).Where(c => c.n > 0).Select(c => $"{c.r}:{c.n}")));
    }

    // Measured while most high mountains rose past the top of their pictures and were bent under it at one row: 54.0 %
    // of the tops in rows 2 to 5 of their pictures, so a range read as rows of tops a tile apart; with the tops of the
    // massif, the jagged peak, the long crest, the broad mountain's outer tops and the crest's tops kept lower, each
    // its own: 28.3 %, over rows 2 to 25.
    [Fact]
    public void Close_in_a_range_s_tops_stand_at_many_heights_of_their_row_of_tiles_not_in_one_band()
    {
        var (band, tops, rows) = TopRows();
        Assert.True(tops > 10_000, $"{tops} tops");
        Assert.True(band < 0.33f, $"{band:P1} of {tops} tops in one band of four rows (row:tops {rows})");
    }
}
