/*
 * Covers how tiles change hands: single claims over the socket, claims held back by a stalled
 * world, a move of the whole nation, and a list saved over HTTP. Each test starts a world with
 * Aland and Bland, which own no tiles until they claim some, and links both leaders. Tests send a
 * claim, wait for its acknowledgement or denial, and then read the resulting land back over HTTP.
 * Waiting for each reply before the next step keeps the order of claims certain.
 */
using System.Text.Json;

namespace Velmora.Server.Tests;

public sealed class TerritoryTests : IAsyncLifetime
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
    /// The flags are spelled out because C# would format a bool as True or False, which is not
    /// valid JSON.
    /// </summary>
    static string Claim(int x, int y, bool migration = false, bool wipe = false) =>
        $"{{\"type\":\"tile_claim\",\"x\":{x},\"y\":{y},\"settled\":true,\"isMigrationPlacement\":{(migration ? "true" : "false")},\"entireNationWipe\":{(wipe ? "true" : "false")}}}";

    /// <summary>
    /// The caller owns both sockets and must dispose of them; the tests do so through the using
    /// declarations that follow each call.
    /// </summary>
    async Task<(TestSocket A, TestSocket B)> BothOnline()
    {
        var a = await _world.Connect(_alice);
        var b = await _world.Connect(_bob);
        return (a, b);
    }

    [Fact]
    public async Task A_claim_is_acknowledged_to_its_sender_told_to_the_others_and_refused_when_taken()
    {
        var (a, b) = await BothOnline();
        await using var _ = a;
        await using var __ = b;

        await a.Send(Claim(100, 100));
        await a.WaitFor("territory_updated");
        var told = await b.WaitFor("tile_claim");
        Assert.Equal((100, 100, "Aland"), (told.GetProperty("x").GetInt32(), told.GetProperty("y").GetInt32(), told.GetProperty("nationName").GetString()));

        await b.Send(Claim(50, 50));
        await b.WaitFor("territory_updated");
        // (100, 100) is both taken and far from Bland's only tile at (50, 50), so the reason
        // expected below also shows that occupied is reported ahead of not_adjacent.
        await b.Send(Claim(100, 100));
        var denied = await b.WaitFor("tile_claim_denied");
        Assert.Equal("occupied", denied.GetProperty("reason").GetString());

        await a.Send(Claim(105, 105)); // not next to Aland's land
        Assert.Equal("not_adjacent", (await a.WaitFor("tile_claim_denied")).GetProperty("reason").GetString());

        // A diagonal neighbour. Bland's claim of (50, 50) may reach Alice only now: tile events to others are
        // paced, and her own replies overtake them.
        await a.Send(Claim(101, 101));
        // Comparing the raw text shows that the acknowledgement carries its type and nothing else.
        Assert.Equal("{\"type\":\"territory_updated\"}", (await a.WaitFor("territory_updated")).GetRawText());
        Assert.Equal("[[100,100],[101,101]]", (await _alice.Get("/territory/world_1"))["tiles"].GetString());
    }

    [Fact]
    public async Task Claims_sent_while_the_world_is_stalled_wait_and_the_later_claim_of_one_tile_is_refused()
    {
        var (a, b) = await BothOnline();
        await using var _ = a;
        await using var __ = b;
        await a.Send(Claim(100, 100));
        await a.WaitFor("territory_updated");
        // With tiles at 100 and 102 on the same row, (101, 100) borders both nations, so adjacency
        // cannot be why either claim is refused.
        await b.Send(Claim(102, 100));
        await b.WaitFor("territory_updated");

        Assert.Equal("The world holds its commands for 20 s.", await _world.Operator("stall 20"));
        // 601 is one past the limit and is answered with the usage text; the 20 second stall stays
        // in force, as the probe below shows.
        Assert.Equal("Usage: stall SECONDS (1 to 600) or stall off.", await _world.Operator("stall 601"));
        // Alice's claim waits in the world's queue before Bob's is sent.
        await _world.Handed(_alice, "tile_claim", () => a.Send(Claim(101, 100)));
        await _world.Handed(_bob, "tile_claim", () => b.Send(Claim(101, 100)));
        // Nothing queued behind the held claims is applied until the world goes on.
        var probe = _world.Server.Context.Queue.Run(tx => Territory.TerritoryStore.OwnerOf(tx, "world_1", 101, 100));
        Assert.NotSame(probe, await Task.WhenAny(probe, Task.Delay(300)));
        Assert.Equal("The world goes on.", await _world.Operator("stall off"));
        Assert.NotNull(await probe);

        await a.WaitFor("territory_updated");
        Assert.Equal("occupied", (await b.WaitFor("tile_claim_denied")).GetProperty("reason").GetString());
        Assert.Equal("The world holds nothing.", await _world.Operator("stall off"));
    }

    [Fact]
    public async Task A_whole_nation_move_keeps_only_the_new_tile_and_the_last_tile_is_never_cleared()
    {
        var (a, b) = await BothOnline();
        await using var _ = a;
        await using var __ = b;
        await a.Send(Claim(10, 10));
        await a.WaitFor("territory_updated");
        await a.Send(Claim(11, 10));
        await a.WaitFor("territory_updated");

        // (500, 500) touches none of Aland's land, yet the claim is accepted as a migration, and
        // the wipe drops both (10, 10) and (11, 10).
        await a.Send(Claim(500, 500, migration: true, wipe: true));
        await a.WaitFor("territory_updated");
        Assert.Equal("[[500,500]]", (await _alice.Get("/territory/world_1"))["tiles"].GetString());

        await a.Send("{\"type\":\"tile_clear\",\"x\":500,\"y\":500,\"isPlayerAction\":true}");
        // The clear gets no awaited reply, so a second claim follows it on the same socket and its
        // acknowledgement marks the point to look. Had the clear worked, (500, 500) would be
        // missing from the list.
        await a.Send(Claim(501, 500));
        await a.WaitFor("territory_updated");
        Assert.Equal("[[500,500],[501,500]]", (await _alice.Get("/territory/world_1"))["tiles"].GetString());
    }

    [Fact]
    public async Task A_saved_list_adds_only_legal_tiles_and_returns_the_rest()
    {
        var (a, b) = await BothOnline();
        await using var _ = a;
        await using var __ = b;
        await b.Send(Claim(50, 50));
        await b.WaitFor("territory_updated");

        // Bob's tile sits between two free ones, so the result shows that a rejected entry does
        // not stop those after it. (21, 20) borders (20, 20), which the same list adds first.
        var saved = await _alice.Post("/territory", new { worldId = "world_1", tiles = new[] { new[] { 20, 20 }, new[] { 50, 50 }, new[] { 21, 20 } } });

        Assert.True(saved.Success);
        Assert.Equal("[[50,50]]", saved["rejectedTiles"].GetString());
        Assert.False(saved.Json.TryGetProperty("tiles", out JsonElement _));
        Assert.Equal("[[20,20],[21,20]]", (await _alice.Get("/territory/world_1"))["tiles"].GetString());
        var world = await _bob.Get("/territory/world/world_1");
        Assert.Equal(2, world["nations"].GetArrayLength());
    }
}
