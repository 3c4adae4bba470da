/*
 * Checks what a nation remembers of the map: the ground its land has seen, and the foreign tiles
 * seen there. The operator places land for Aland and Bland at chosen distances, and the tests
 * decode the two binary memories that the server returns as base64. The order of the operator's
 * commands matters, because sight is judged when land is given or changes hands. The last test
 * covers the operator's own fog commands and the messages they send to an online player.
 */
using System.Buffers.Binary;

namespace Velmora.Server.Tests;

public sealed class FogTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _alice = null!, _bob = null!;

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        (_alice, _bob) = await _world.AlandAndBland();
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// A reply without data becomes null, which the tests read as "nothing remembered".
    /// </summary>
    static byte[]? Data(Answer answer) => answer.Has("data") ? Convert.FromBase64String(answer["data"].GetString()!) : null;

    /// <summary>
    /// One bit per tile, row by row on a map 2000 wide, lowest bit first. Tile (95, 95) has index
    /// 95 + 95 * 2000 = 190095, which is bit 7 of byte 23761.
    /// </summary>
    static bool Bit(byte[] bits, int x, int y)
    {
        var i = x + y * 2000;
        return (bits[i >> 3] & (1 << (i & 7))) != 0;
    }

    [Fact]
    public async Task A_nation_remembers_the_ground_its_land_saw_and_the_colours_it_saw_there()
    {
        Assert.Null(Data(await _alice.Get("/fog-memory/world_1"))); // nothing known yet: an empty reply
        await _world.Operator("land Bland 104 100");
        await _world.Operator("land Aland 100 100");
        Assert.Equal("[[100,100]]", (await _alice.Get("/territory/world_1"))["tiles"].GetString());

        var bits = Data(await _alice.Get("/fog-memory/world_1"))!;
        // 2000 * 2000 tiles at eight to a byte make 500000 bytes.
        Assert.Equal(500000, bits.Length);
        // Sight reaches five tiles and forms a square: both corners, 95 and 105, are seen, while
        // 106 and 94 lie one step outside.
        Assert.True(Bit(bits, 95, 95) && Bit(bits, 105, 105));
        Assert.False(Bit(bits, 106, 100) || Bit(bits, 100, 94));

        // Each remembers the other's tile, with its colour, and nothing of its own.
        var records = Data(await _alice.Get("/tile-memory/world_1"))!;
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(records));
        // Four bytes hold the count and seven the single record, which opens with the tile's index
        // in four bytes.
        Assert.Equal(11, records.Length);
        Assert.Equal(104 + 100 * 2000, BinaryPrimitives.ReadInt32LittleEndian(records.AsSpan(4)));
        var bobs = Data(await _bob.Get("/tile-memory/world_1"))!;
        Assert.Equal(100 + 100 * 2000, BinaryPrimitives.ReadInt32LittleEndian(bobs.AsSpan(4)));
    }

    [Fact]
    public async Task A_nation_that_sees_further_remembers_further_and_sees_land_change_hands_that_far()
    {
        // Radar and Orbital Mechanics add five tiles of sight to the five every nation starts with.
        await _world.Operator("tech Aland radar");
        await _world.Operator("tech Aland orbital_mechanics");
        await _world.Operator("land Aland 100 100");
        await _world.Operator("land Bland 109 100");
        // With a sight of ten, the tile at 109 is nine away and remembered, while this one is
        // eleven away and not, hence the single record below.
        await _world.Operator("land Bland 111 100");

        var bits = Data(await _alice.Get("/fog-memory/world_1"))!;
        Assert.True(Bit(bits, 110, 100) && Bit(bits, 90, 90));
        Assert.False(Bit(bits, 111, 100) || Bit(bits, 100, 89));
        var records = Data(await _alice.Get("/tile-memory/world_1"))!;
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(records));
        Assert.Equal(109 + 100 * 2000, BinaryPrimitives.ReadInt32LittleEndian(records.AsSpan(4)));

        // Bland still sees as far as a new nation: Aland's tile lies beyond its sight.
        Assert.Null(Data(await _bob.Get("/tile-memory/world_1")));
    }

    [Fact]
    public async Task Land_that_changes_hands_in_sight_is_remembered_after_the_nation_moves_away()
    {
        await _world.Operator("land Aland 100 100");
        await _world.Operator("land Bland 103 100"); // given after Aland arrived: seen as it is claimed
        // The move takes Aland's sight away from (100, 100), so of Bland's two tiles only the one
        // given earlier, three tiles off, is in the memory.
        await _world.Operator("spawn Aland 300 300");
        await _world.Operator("land Bland 103 101"); // out of Aland's sight now: not known

        var records = Data(await _alice.Get("/tile-memory/world_1"))!;
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(records));
        Assert.Equal(103 + 100 * 2000, BinaryPrimitives.ReadInt32LittleEndian(records.AsSpan(4)));
    }

    [Fact]
    public async Task The_operator_reveals_land_and_changes_the_map_fog_of_a_players_nation()
    {
        await using var a = await _world.Connect(_alice);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_alice.Id));

        // Both corners are included: x 10 to 12 and y 10 to 11 make 3 * 2 = 6 tiles. The far
        // corner (12, 11) is checked in the memory afterwards.
        Assert.StartsWith("Revealed 6 tiles", await _world.Operator("fog Alice reveal 10 10 12 11"));
        var reveal = await a.WaitFor("fog_reveal");
        Assert.Equal(6, reveal.GetProperty("tiles").GetArrayLength());
        Assert.True(Bit(Data(await _alice.Get("/fog-memory/world_1"))!, 12, 11));

        Assert.False((await _alice.Get("/stats/world_1"))["mapFullyVisible"].GetBoolean());
        await _world.Operator("fog Alice visible on");
        var fog = await a.WaitFor("map_fog_updated");
        Assert.True(fog.GetProperty("mapFullyVisible").GetBoolean());
        // The same message type serves the visibility switch and the reset, and this field tells
        // them apart.
        Assert.False(fog.GetProperty("resetFog").GetBoolean());
        // A later login learns the map-wide fog from the stats, not only a player online at the change.
        var stats = await _alice.Get("/stats/world_1");
        Assert.True(stats["mapFullyVisible"].GetBoolean());
        Assert.False(stats["mapAllExplored"].GetBoolean());
        Assert.False((await _bob.Get("/stats/world_1"))["mapFullyVisible"].GetBoolean());

        // The reset also wipes the stored memory, including the tiles revealed above, so the next
        // request has no data.
        await _world.Operator("fog Alice reset");
        Assert.True((await a.WaitFor("map_fog_updated")).GetProperty("resetFog").GetBoolean());
        Assert.Null(Data(await _alice.Get("/fog-memory/world_1")));
        Assert.StartsWith("Usage: fog", await _world.Operator("fog Alice reveal 1 2"));
    }
}
