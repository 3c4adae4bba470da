/*
 * Checks on a small generated map that taking a Metropolis uncovers its region, both in the live
 * fog_reveal message and in the stored fog memory. WriteMap builds the map once for the class, and
 * every world started here loads it. Alice takes land through operator commands, while Bob shows
 * that another nation learns nothing.
 */
namespace Velmora.Server.Tests;

/// <summary>Taking a region's Metropolis reveals the whole charted region to the nation that took it.</summary>
public sealed class RegionRevealTests : IAsyncLifetime
{
    const int Side = 40;
    const byte North = 1, South = 2;
    static readonly string MapFolder = WriteMap();

    TestWorld _world = null!;
    Player _alice = null!, _bob = null!;

    /// <summary>Two charted regions, the upper half and the lower half, each with its Metropolis, and a Town.</summary>
    static string WriteMap() => TestMaps.Write("regionmap", Side, map =>
    {
        // The index runs row by row, so i / Side is y: rows 0 to 19 become South and rows 20 to 39
        // North.
        for (var i = 0; i < Side * Side; i++)
            map.RegionIds[i] = i / Side < Side / 2 ? South : North;
        map.RegionIds[0] = 0; // an uncharted corner
        TestMaps.Place(map, 10, 30, "Metropolis");
        TestMaps.Place(map, 10, 10, "Metropolis");
        TestMaps.Place(map, 30, 30, "Town");
    });

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start(configure: o => o with { MapFolder = MapFolder });
        (_alice, _bob) = await _world.AlandAndBland();
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Fog is stored as one bit per tile, lowest bit first, in rows 2000 wide whatever the map's
    /// side. Tile (39, 20) is index 40039: byte 5004, bit 7.
    /// </summary>
    static bool Explored(byte[] bits, int x, int y)
    {
        var i = x + y * 2000;
        return (bits[i >> 3] & (1 << (i & 7))) != 0;
    }

    [Fact]
    public async Task Taking_a_Metropolis_reveals_its_charted_region_to_the_taker_only()
    {
        await using var alice = await _world.Connect(_alice);
        await using var bob = await _world.Connect(_bob);
        await alice.WaitFor("nation_stats_update");
        await _world.Operator("land Aland 30 30"); // a Town reveals nothing
        await _world.Operator("land Aland 10 30");

        var reveal = await alice.WaitFor("fog_reveal");
        var tiles = reveal.GetProperty("tiles").EnumerateArray().Select(t => t.GetInt32()).ToHashSet();
        // North is 20 rows of 40, or 800 tiles. The uncharted corner lies in the other half and
        // takes nothing away.
        Assert.Equal(Side * Side / 2, tiles.Count);
        Assert.Contains(5 + 39 * 2000, tiles);
        Assert.DoesNotContain(5 + 5 * 2000, tiles);

        var bits = Convert.FromBase64String((await _alice.Get("/fog-memory/world_1"))["data"].GetString()!);
        // Rows 20 and 19 touch at the border between the regions, so a reveal one row too wide
        // would show here.
        Assert.True(Explored(bits, 39, 20));
        Assert.False(Explored(bits, 39, 19));
        var theirs = await _bob.Get("/fog-memory/world_1");
        Assert.False(theirs.Has("data"));
    }
}
