/*
 * Checks how DecorPlacement scatters decor over sea and desert: spacing, distance from land and
 * desert rim, and kinds keeping clear of one another. The placing calls add tile indexes (x + y *
 * width) to a set the test owns, and the tests turn them back into x and y with % and /. Order
 * matters: masks are computed after the terrain is shaped, and a later kind is handed the sets
 * filled before it.
 */
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map.Terrain;

public class DecorPlacementTests : ClientTest
{
    readonly TileMapping mapping = GroundFixture.Mapping(new Node("Templates"));

    /// <summary>
    /// The shape callback runs once per tile after Parse, with y counted from the bottom, and may
    /// overwrite the planes; null leaves open sea.
    /// </summary>
    GroundPlanes Sea(int w, int h, Action<int, int, GroundPlanes>? shape = null)
    {
        var rows = Enumerable.Repeat(new string('~', w), h).ToArray();
        var (planes, _) = GroundFixture.Parse(rows, mapping);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                shape?.Invoke(x, y, planes);
        return planes;
    }

    [Fact]
    public void Density_decor_keeps_its_spacing_and_a_later_kind_skips_tiles_already_taken()
    {
        var planes = Sea(80, 80);
        var rocks = new HashSet<int>();
        DecorPlacement.PlaceDensityDecor(planes, rocks, _ => false, null, 20, 3, 15485863, 32452867, float.MaxValue);
        Assert.NotEmpty(rocks);
        // Distance is the larger of the x and y gaps, so a diagonal step counts as 1. With spacing
        // 3, rocks at x 5 and 9 in one row pass, but 5 and 8 would not.
        foreach (var a in rocks)
            foreach (var b in rocks)
                Assert.True(a == b || Math.Max(Math.Abs(a % 80 - b % 80), Math.Abs(a / 80 - b / 80)) > 3);

        // Every rock would also pass the ships' test with density 1; none of them gets a ship.
        var ships = new HashSet<int>();
        // Spacing 0 and density 1 let a ship onto any free tile, so the rocks passed as taken are
        // the sole reason a tile stays empty, and the two counts add up to the whole map.
        DecorPlacement.PlaceDensityDecor(planes, ships, rocks.Contains, null, 1, 0, 86028121, 104395303, float.MaxValue);
        Assert.Empty(ships.Intersect(rocks));
        Assert.Equal(planes.Count - rocks.Count, ships.Count);
    }

    [Fact]
    public void Spread_decor_lands_one_per_cell_and_stays_clear_of_land()
    {
        // Land along the left edge; the exclusion keeps both monsters five tiles off it.
        var planes = Sea(200, 100, (x, y, p) => { if (x < 10) p.Types[x + y * 200] = (byte)TileType.Land; });
        var near = DecorPlacement.ComputeNearLandMask(planes, 5);
        var monsters = new HashSet<int>();
        DecorPlacement.PlaceSpreadDecor(planes, monsters, _ => false, null, 2, 50, near, 1298034544);
        Assert.Equal(2, monsters.Count);
        // Land ends at x 9, so the five tile margin covers x 10 to 14 and 15 is the first column
        // allowed.
        Assert.All(monsters, i => Assert.True(i % 200 >= 15));
        // Two columns of cells: one monster in each half.
        Assert.Single(monsters, i => i % 200 < 100);
    }

    [Fact]
    public void Desert_decor_keeps_off_the_desert_rim_and_woods_keep_clear_of_dunes()
    {
        var (planes, _) = GroundFixture.Parse(Enumerable.Repeat(new string('.', 40), 40).ToArray(), mapping);
        GroundFixture.Families(planes, Enumerable.Repeat(new string('s', 40), 40).ToArray());
        // A lake in the middle of the desert, and one mountain, which is no rim.
        for (var y = 18; y < 22; y++)
            for (var x = 18; x < 22; x++)
                planes.Types[x + y * 40] = (byte)TileType.Water;
        planes.Types[5 + 5 * 40] = (byte)TileType.Mountain;
        var desert = DecorPlacement.ComputeDesertMask(planes);
        var excluded = DecorPlacement.ComputeDesertEdgeMask(planes, desert, 3);
        // The lake starts at x 18: x 15 is three tiles away and excluded, x 14 is four away and
        // free.
        Assert.True(excluded[15 + 20 * 40]);
        Assert.False(excluded[14 + 20 * 40]);
        Assert.False(excluded[6 + 5 * 40]);

        HashSet<int> dunes = [], woods = [];
        // Dunes go first, while woods is still empty; the second call then sees the finished dunes
        // and keeps the woods more than two tiles from them.
        DecorPlacement.PlaceDesertDecor(planes, dunes, dunes, woods, 3, 2, desert, excluded, 175003897, 141650939);
        DecorPlacement.PlaceDesertDecor(planes, woods, dunes, woods, 3, 2, desert, excluded, 198491329, 156928463);
        // Without these two checks the loops below would pass on empty sets.
        Assert.NotEmpty(dunes);
        Assert.NotEmpty(woods);
        foreach (var w in woods)
            Assert.DoesNotContain(dunes, d => Math.Max(Math.Abs(d % 40 - w % 40), Math.Abs(d / 40 - w / 40)) <= 2);
        Assert.DoesNotContain(dunes.Concat(woods), i => excluded[i]);
    }
}
