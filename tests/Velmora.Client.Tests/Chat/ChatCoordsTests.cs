/*
 * Pins the arithmetic of ChatCoords, whose static methods are called directly with no scene behind
 * them. Typed bearings and pairs are parsed into offsets from the map's centre, and offsets are
 * turned back into labels or tiles. Explored tiles come in as a predicate, so a local function
 * stands for the map.
 */
using Velmora.Client.Chat;
using Velmora.Engine;

namespace Velmora.Client.Tests.Chat;

public sealed class ChatCoordsTests
{
    /// <summary>
    /// A diagonal distance is split over both axes and rounded: 312 / √2 = 220.6 gives 221, and
    /// back again √(221² + 221²) = 312.5 reads 313, so a label need not repeat the number typed.
    /// </summary>
    [Theory]
    [InlineData("312 SE", 221, -221, "313 SE")]
    [InlineData("312SE", 221, -221, "313 SE")]
    [InlineData("2 NE", 1, 1, "1 NE")]
    [InlineData("50n", 0, 50, "50 N")]
    [InlineData("221 E", 221, 0, "221 E")]
    public void Distances_and_directions_become_offsets_and_labels(string typed, int dx, int dy, string label)
    {
        Assert.True(ChatCoords.TryParseBearing(typed, out var x, out var y));
        Assert.Equal((dx, dy), (x, y));
        Assert.Equal(label, ChatCoords.CoordLabel(x, y));
    }

    [Theory]
    [InlineData("400,-400", true, 400, -400)]
    [InlineData(" 0 , 0 ", true, 0, 0)]
    [InlineData("99999999999,1", false, 0, 0)]
    [InlineData("١٢,3", false, 0, 0)]
    public void Pairs_of_whole_numbers_are_offsets_and_others_are_refused(string typed, bool ok, int dx, int dy)
    {
        Assert.Equal(ok, ChatCoords.TryParseXY(typed, out var x, out var y));
        if (ok)
            Assert.Equal((dx, dy), (x, y));
    }

    [Fact]
    public void Too_large_a_distance_is_refused_and_a_large_offset_is_clamped_to_the_map()
    {
        Assert.False(ChatCoords.TryParseBearing("99999999999 N", out _, out _));
        Assert.Equal(new Vector2Int(1999, 1000), ChatCoords.Target(2000, 2000, 5000, 0));
        Assert.Equal("Center", ChatCoords.CoordLabel(0, 0));
        // One tile north is enough for the label to say NE, while the compass direction of the
        // same offset is E.
        Assert.Equal("100 NE", ChatCoords.CoordLabel(100, 1));
        Assert.Equal("E", ChatCoords.GetCompassDirectionStatic(100, 1));
    }

    [Fact]
    public void An_unexplored_target_falls_back_to_the_nearest_explored_tile_in_its_direction_or_ring()
    {
        bool Explored(int x, int y) => x == 110 && y == 100 || x == 103 && y == 98;
        Assert.Equal(new Vector2Int(110, 100), ChatCoords.FindExploredTileForLabel(Explored, 10, "E", 200, 200, 12, 0));
        // From 103,100 the tile at 103,98 is 2 away and the one at 110,100 is 7 away.
        Assert.Equal(new Vector2Int(103, 98), ChatCoords.FindNearestExploredTile(Explored, 103, 100, 200, 200));
        Assert.Null(ChatCoords.FindNearestExploredTile((_, _) => false, 5, 5, 10, 10));
    }

    /// <summary>
    /// Remainders are dropped: 3599 seconds are 59m, 7300 are 2h.
    /// </summary>
    [Theory]
    [InlineData(0, "never")]
    [InlineData(1_000_000 - 30, "just now")]
    [InlineData(1_000_000 - 3599, "59m ago")]
    [InlineData(1_000_000 - 86400, "1d ago")]
    [InlineData(1_000_000 - 7300, "2h ago")]
    public void Last_online_is_told_in_whole_units(long then, string text) =>
        Assert.Equal(text, ChatCoords.LastOnlineText(then, 1_000_000));
}
