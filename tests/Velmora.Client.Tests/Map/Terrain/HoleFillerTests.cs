using Velmora.Client.Map.Terrain;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Map.Terrain;

public class HoleFillerTests : ClientTest
{
    static int Fill(string[] rows, out bool[] mask)
    {
        var (planes, picture) = GroundFixture.Parse(rows, GroundFixture.Mapping(new Node("Templates")));
        mask = new bool[planes.Count];
        for (var i = 0; i < planes.Count; i++)
            mask[i] = planes.IsLand(i) && picture.Matches(i % planes.Width, i / planes.Width, GroundFixture.Desert);
        return new HoleFiller(planes, picture).FillEnclosedHoles(mask, GroundFixture.Desert, GroundFixture.Desert, null);
    }

    [Fact]
    public void An_unpainted_gap_inside_a_desert_is_filled_rim_first_then_its_centre()
    {
        var filled = Fill(
        [
            "DDDDDDD",
            "DDDDDDD",
            "DD...DD",
            "DD...DD",
            "DD...DD",
            "DDDDDDD",
            "DDDDDDD",
        ], out var mask);
        Assert.Equal(9, filled);
        Assert.All(mask, Assert.True);
        Assert.Contains(Logged, l => l.StartsWith("[GridManager] Hole filler: 9 tiles filled (0 tiny walled-in pockets)", StringComparison.Ordinal));
    }

    [Fact]
    public void Open_unpainted_land_and_a_strip_against_green_paint_stay_unfilled()
    {
        // An 11 x 11 gap: from its rim, rays run across five unpainted tiles, so it is open land.
        var rows = new List<string> { new('D', 15) };
        for (var k = 0; k < 11; k++)
            rows.Add("DD" + new string('.', 11) + "DD");
        rows.Add(new string('D', 15));
        Assert.Equal(0, Fill([.. rows], out _));

        Assert.Equal(0, Fill(
        [
            "DDDGGG",
            "DD.GGG",
            "DDDGGG",
        ], out _));
    }

    [Fact]
    public void A_pocket_of_more_than_a_hundred_and_twenty_tiles_is_skipped_though_paint_is_near_everywhere()
    {
        // Desert dots every third tile along each diagonal leave staircases of unpainted land: every tile sees
        // desert within two steps, the short staircases near the corners are filled, the long ones are not.
        const int side = 70;
        var rows = new string[side];
        for (var r = 0; r < side; r++)
            rows[r] = new string([.. Enumerable.Range(0, side).Select(x => (x + r) % 3 == 0 || x == 0 || r == 0 || x == side - 1 || r == side - 1 ? 'D' : '.')]);
        var filled = Fill(rows, out var mask);
        Assert.InRange(filled, 1, side * side / 2);
        Assert.False(mask[35 + 34 * side]);
        Assert.Contains(Logged, l => l.Contains("Hole filler", StringComparison.Ordinal) && !l.EndsWith(" 0 skipped (open unpainted land, not a real hole).", StringComparison.Ordinal));
    }

    [Fact]
    public void A_single_coastal_tile_with_desert_on_one_side_is_filled_only_as_a_walled_in_pocket()
    {
        // A spit of land into the sea: one ray hits desert, the others meet water, so phase 1 leaves it. All the
        // paint around it is desert, so phase 2 takes it.
        var filled = Fill(
        [
            "DDD~~~~",
            "DDD~~~~",
            "DDD~~~~",
            "DDD.~~~",
            "DDD~~~~",
            "DDD~~~~",
            "DDD~~~~",
        ], out var mask);
        Assert.Equal(1, filled);
        Assert.Contains(Logged, l => l.Contains("(1 tiny walled-in pockets)", StringComparison.Ordinal));
        Assert.True(mask[3 + 3 * 7]);
    }
}
