/*
 * Runs fights and land claims on a generated 120 by 120 map holding one hillock and one forest
 * tile. Operator commands hand out land and move time on, the territory snapshot shows which tiles
 * still have a growing bonus, and attacks report the maximum hit points in force at that moment.
 * Aland and Bland start on either side of the hillock, so a test only has to give it to Aland
 * before Bob attacks it from next door.
 */
using Velmora.Rules.Map;

namespace Velmora.Server.Tests;

/// <summary>High ground on a small all-land map: its extra hit points grow over the hour after a claim.</summary>
public sealed class TerrainBonusTests : IAsyncLifetime
{
    const int Side = 120;
    /// <summary>
    /// Written once when the type initialises and shared by the worlds of both tests, while xUnit
    /// builds a new instance, and so a new world, for each test.
    /// </summary>
    static readonly string MapFolder = WriteMap();

    TestWorld _world = null!;
    Player _alice = null!, _bob = null!;

    static string WriteMap()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-hillmap-").FullName;
        var map = new LocalWorldMap { Width = Side, Height = Side, Types = new byte[Side * Side], Flags = new byte[Side * Side], RegionIds = new byte[Side * Side] };
        foreach (var (x, y, id) in new[] { (50, 50, Combat.TerrainBonus.HillockId), (50, 52, Combat.TerrainBonus.ForestId) })
        {
            // Tiles are indexed row by row, so (50, 50) becomes 50 + 50 * 120 = 6050 and the
            // forest at (50, 52) becomes 6290. Resource and flag must use the same index to
            // describe the same tile.
            map.Resources.Add((x + y * Side, id));
            map.Flags[x + y * Side] = (byte)(BakeTileFlags.MapObject | (id == Combat.TerrainBonus.HillockId ? BakeTileFlags.Hillock : 0));
        }
        File.WriteAllBytes(Path.Combine(folder, LocalWorldMap.FileName), map.Write());
        return folder;
    }

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start(configure: o => o with { MapFolder = MapFolder });
        (_alice, _bob) = await _world.AlandAndBland();
        await _world.Operator("land Aland 49 50");
        await _world.Operator("land Bland 51 50");
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    Task<Answer> Attack(Player player, int x, int y) =>
        _world.Send(HttpMethod.Post, "/combat/attack", new { worldId = "world_1", tileX = x, tileY = y, defenderNationId = "", splash = false }, player.Token, version: null);

    /// <summary>
    /// Reads the growing tiles from the world snapshot, fetched as Alice whichever nation is asked
    /// about. A nation missing from the snapshot gives an empty list, just like one with nothing
    /// growing.
    /// </summary>
    async Task<List<(int X, int Y, long At)>> Ramps(string nation)
    {
        var snapshot = await _alice.Get("/territory/world/world_1");
        foreach (var entry in snapshot["nations"].EnumerateArray())
        {
            if (entry.GetProperty("nationName").GetString() == nation)
                return entry.GetProperty("bonusRamps").EnumerateArray()
                    .Select(r => (r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("claimedAt").GetInt64())).ToList();
        }
        return [];
    }

    [Fact]
    public async Task A_claimed_hillock_is_listed_while_its_bonus_grows_and_fights_harder_as_the_hour_passes()
    {
        await _world.Operator("land Aland 50 50");
        var ramps = await Ramps("Aland");
        Assert.Equal([(50, 50)], ramps.Select(r => (r.X, r.Y)));
        Assert.Empty(await Ramps("Bland"));

        // Just claimed, the hillock fights like plain ground; half an hour on it has half its bonus.
        var first = await Attack(_bob, 50, 50);
        Assert.True(first.Success, first.Text);
        // The world's clock also runs in real time here, so a little bonus may have grown since
        // the claim; the tolerance allows for it.
        Assert.Equal(20f, first["tileMaxHP"].GetSingle(), 0.1f);
        await _world.Operator("advance 30m");
        var later = await Attack(_bob, 50, 50);
        Assert.True(later.Success, later.Text);
        Assert.Equal(20f + Combat.TerrainBonus.HillockHitPoints / 2, later["tileMaxHP"].GetSingle(), 0.1f);

        // Once the hour is over it is no longer listed and has its whole bonus.
        await _world.Operator("advance 31m");
        Assert.Empty(await Ramps("Aland"));
        var full = await Attack(_bob, 50, 50);
        Assert.True(full.Success, full.Text);
        Assert.Equal(20f + Combat.TerrainBonus.HillockHitPoints, full["tileMaxHP"].GetSingle());
    }

    [Fact]
    public async Task A_tile_given_up_leaves_the_list_and_plain_ground_never_joins_it()
    {
        await _world.Operator("land Aland 50 52");
        await _world.Operator("land Aland 49 51");
        Assert.Equal([(50, 52)], (await Ramps("Aland")).Select(r => (r.X, r.Y)));
        await using var alice = await _world.Connect(_alice);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_alice.Id));
        await alice.Send("{\"type\":\"tile_clear\",\"x\":50,\"y\":52,\"isPlayerAction\":true}");
        // No reply to the clear is awaited, so the snapshot is polled until the forest tile has
        // gone from it.
        await Eventually.True(async () => (await Ramps("Aland")).Count == 0);
    }
}
