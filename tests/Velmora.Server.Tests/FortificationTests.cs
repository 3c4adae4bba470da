/*
 * Exercises the fortification rules end to end: building, paying, upkeep, salvage, capture,
 * carrying and scanning, with a few checks of the pure price, penalty and structure tables. xUnit
 * makes a new instance per test, so each starts its own world in InitializeAsync, where Alice
 * founds Aland and settles tile 300, 300. Tests then act in three ways: player requests over HTTP
 * or the socket, operator commands that set up techs, land, structures and ranks, and work run on
 * the server's queue to read or change stores directly. Results are checked in the replies and in
 * the pushes arriving on Alice's socket, so a socket must be connected before the action whose
 * push it awaits.
 */
using System.Text.Json;
using Velmora.Server.Fortifications;
using Velmora.Server.Nations;

namespace Velmora.Server.Tests;

public sealed class FortificationTests : IAsyncLifetime
{
    /// <summary>
    /// These three are null only until InitializeAsync has run, which xUnit awaits before the test
    /// method.
    /// </summary>
    TestWorld _world = null!;
    Player _alice = null!;
    TestSocket _socket = null!;

    /// <summary>
    /// The order matters: a nation must exist before land can be claimed for it, and the socket
    /// must be open to send the claim and hear its answer. Waiting for territory_updated means tile
    /// 300, 300 is already Aland's when a test begins. The table and price tests pay for this setup
    /// too, though they don't use the world.
    /// </summary>
    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        _alice = await _world.Join("Alice");
        Assert.True((await _alice.Found("Aland")).Success);
        _socket = await _world.Connect(_alice);
        await _socket.Send("""{"type":"tile_claim","x":300,"y":300,"settled":true,"isMigrationPlacement":false,"entireNationWipe":false}""");
        await _socket.WaitFor("territory_updated");
    }

    /// <summary>
    /// The socket is closed first, while the server it talks to is still running.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _socket.DisposeAsync();
        await _world.DisposeAsync();
    }

    /// <summary>
    /// Builds as Alice, by default on the one tile the setup claimed. A refusal comes back as an
    /// Answer with its Error set, so tests can use this for both outcomes.
    /// </summary>
    Task<Answer> Fortify(string kind, int x = 300, int y = 300) => _alice.Post("/fortify", new { worldId = "world_1", x, y, kind });

    [Fact]
    public async Task Researching_stone_walls_tells_every_player_the_nations_new_tier()
    {
        var bob = await _world.Join("Bob");
        await using var watcher = await _world.Connect(bob);
        // Connecting returns before the hub is known to list the client. Without this wait the
        // research below could be announced before Bob is counted as online, and the test would
        // wait for a push that was never sent to him.
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(bob.Id));
        var nationId = (await _alice.Get("/territory/world_1"))["nationId"].GetString();
        await _world.Operator("tech Aland fortification");
        var told = await watcher.WaitFor("fortification_tier");
        // Bob belongs to no nation here, so his receiving the push shows that it goes beyond
        // Aland's own members.
        Assert.Equal((nationId, "fortification"), (told.GetProperty("nationId").GetString(), told.GetProperty("tier").GetString()));
    }

    [Fact]
    public async Task A_wall_is_built_listed_finished_for_credits_and_salvaged_for_half_its_manpower()
    {
        // Tried before the tech is granted, so the refusal can only be seen at this point; the
        // operator command on the next line lifts it.
        Assert.Equal("Research Arboreal Platform first", (await Fortify("wall")).Error);
        await _world.Operator("tech Aland arboreal_platform");
        Assert.Equal("nation_techs_updated", (await _socket.WaitFor("nation_techs_updated")).GetProperty("type").GetString());

        var built = await Fortify("wall");
        Assert.True(built.Success, built.Text);
        Assert.Equal(("arboreal", "wall", 1, false), (built["tier"].GetString(), built["kind"].GetString(), built["level"].GetInt32(), built["upgraded"].GetBoolean()));
        // Both times are in milliseconds, so a level 1 arboreal wall takes 20 seconds to build.
        Assert.Equal(20000, built["completeAt"].GetInt64() - built["startedAt"].GetInt64());
        // The tolerance of 5 leaves room for manpower changing between requests, yet is far below
        // the price of 20, so a wall built for free would still fail.
        Assert.Equal(100000f - 20f, built["manpower"].GetSingle(), 5f);
        var pushed = await _socket.WaitFor("fortification_built");
        // The push must carry the same finishing time as the reply, or the builder and the other
        // clients would count down to different moments.
        Assert.Equal(built["completeAt"].GetInt64(), pushed.GetProperty("completeAt").GetInt64());
        // A new structure counts for the nation's quests at once.
        var tally = await _socket.WaitFor("quest_counter");
        Assert.Equal(("quest_structures_built", 1), (tally.GetProperty("counter").GetString(), tally.GetProperty("count").GetInt32()));

        // The snapshot lists it under the builder; raising it waits for the construction to end.
        var snapshot = await _alice.Get("/territory/world/world_1");
        var nation = snapshot["nations"].EnumerateArray().Single();
        Assert.Equal("arboreal", nation.GetProperty("fortTier").GetString());
        // Single throws unless exactly one structure is listed, so this also catches a wall stored
        // twice.
        Assert.Equal((300, 300, "wall"), nation.GetProperty("fortifications").EnumerateArray().Select(f =>
            (f.GetProperty("x").GetInt32(), f.GetProperty("y").GetInt32(), f.GetProperty("kind").GetString())).Single());
        Assert.Equal("It is still being built.", (await Fortify("wall")).Error);
        // The tile is already occupied by the unfinished wall, yet the answer is about research:
        // the missing tech is reported ahead of the occupied tile.
        Assert.Equal("Research Fuel Tank first", (await Fortify("fueltank")).Error);

        // With 20 s of 20 left, an arboreal wall of level 1 costs its 1 credit.
        var done = await _alice.Post("/fortify/complete", new { worldId = "world_1", x = 300, y = 300 });
        Assert.True(done.Success, done.Text);
        Assert.Equal((1, 999), (done["cost"].GetInt32(), done["credits"].GetInt32()));
        // Finishing early rewrites completeAt, and the push must repeat the new value from the
        // reply, not the one sent when building began.
        Assert.Equal(done["completeAt"].GetInt64(), (await _socket.WaitFor("fortification_completed")).GetProperty("completeAt").GetInt64());
        Assert.Equal(999, (await _socket.WaitFor("credits_update")).GetProperty("newCredits").GetInt32());

        var salvaged = await _alice.Post("/fortify/salvage", new { worldId = "world_1", x = 300, y = 300 });
        Assert.True(salvaged.Success, salvaged.Text);
        Assert.Equal(10, salvaged["refund"].GetInt32());
        // 100000 less the price of 20 plus the refund of 10 leaves 99990. Without the refund it
        // would be 99980, which is outside the tolerance of 5.
        Assert.Equal(100000f - 10f, salvaged["manpower"].GetSingle(), 5f);
        var after = (await _alice.Get("/territory/world/world_1"))["nations"].EnumerateArray().Single();
        Assert.Empty(after.GetProperty("fortifications").EnumerateArray());
    }

    [Fact]
    public async Task A_walls_price_upkeep_and_refund_have_the_nations_fortification_discount_taken_off()
    {
        await _world.Operator("tech Aland arboreal_platform");
        await _world.Operator("tech Aland masonry");
        var offered = (await _alice.Get("/fortify/info/world_1"))["tiers"].GetProperty("arboreal");
        // Masonry's 5% off an Arboreal Platform's 20 manpower and 1 energy an hour.
        Assert.Equal(19f, offered.GetProperty("manpower").GetSingle(), 0.001f);
        Assert.Equal(0.95f, offered.GetProperty("burnPerHour").GetSingle(), 0.001f);

        var built = await Fortify("wall");
        Assert.True(built.Success, built.Text);
        // The tolerance is tighter than in the undiscounted test because it has to tell a price of
        // 19 from one of 20.
        Assert.Equal(100000f - 19f, built["manpower"].GetSingle(), 0.5f);
        // Moves past the 20 second construction, so the wall is finished by time and not by
        // credits when it is salvaged.
        _world.Server.Clock.Advance(TimeSpan.FromSeconds(21));
        var salvaged = await _alice.Post("/fortify/salvage", new { worldId = "world_1", x = 300, y = 300 });
        Assert.True(salvaged.Success, salvaged.Text);
        // Half of the 19 actually paid is 9.5, and the fraction is dropped. A refund worked out
        // from the undiscounted 20 would give 10.
        Assert.Equal(9, salvaged["refund"].GetInt32());
    }

    /// <summary>Reads the nation's stats pushes until one lists this many burning structures.</summary>
    async Task<JsonElement> SnapshotWith(int structures)
    {
        // Earlier pushes with another count may still be waiting on the socket, such as the one
        // after the first of two walls. They are read and thrown away, so a caller can't go back
        // to them; the loop ends only on a match or when WaitFor fails.
        while (true)
        {
            var snapshot = await _socket.WaitFor("nation_stats_update");
            if (snapshot.GetProperty("fortificationCount").GetInt32() == structures)
                return snapshot;
        }
    }

    [Fact]
    public async Task Structures_burn_energy_an_hour_each_and_the_stats_list_them()
    {
        await _world.Operator("tech Aland arboreal_platform");
        await _world.Operator("land Aland 300 301 1");
        Assert.True((await Fortify("wall")).Success);
        var second = await Fortify("wall", 300, 301);
        Assert.True(second.Success, second.Text);
        // The reply already counts both walls' upkeep, as does the snapshot every member is sent.
        Assert.Equal(2f, second["energyBurnRate"].GetSingle());
        // Waits for the push that counts two structures, since the one sent after the first wall
        // would show a burn of 1.
        Assert.Equal(2f, (await SnapshotWith(2)).GetProperty("energyBurnRate").GetSingle());

        var stats = await _alice.Get("/stats/world_1");
        Assert.Equal(2f, stats["energyBurnRate"].GetSingle());
        // Item4 is y. Both walls have x 300, so sorting by y gives a fixed order and the
        // comparison doesn't depend on how the server lists them.
        var listed = stats["burnList"].EnumerateArray().Select(b => (b.GetProperty("name").GetString(), b.GetProperty("level").GetInt32(),
            b.GetProperty("x").GetInt32(), b.GetProperty("y").GetInt32(), b.GetProperty("burn").GetSingle())).OrderBy(b => b.Item4).ToList();
        Assert.Equal([("Arboreal Platform", 1, 300, 300, 1f), ("Arboreal Platform", 1, 300, 301, 1f)], listed);

        // A wall on land an enemy took burns nothing for us.
        await _world.Server.Context.Queue.Run(tx =>
        {
            // Only the owner of the tile is changed here; the test doesn't go through OnTileTaken
            // as the capture test does. The wall is still Aland's structure, so its absence from
            // the burn list comes from who holds the land.
            Territory.TerritoryStore.Set(tx, "world_1", 300, 301, "someone-else");
            return true;
        });
        Assert.Equal(1, (await _alice.Get("/stats/world_1"))["burnList"].GetArrayLength());
    }

    [Fact]
    public async Task Burning_beyond_the_generation_is_punished_drains_the_reserves_and_at_zero_the_defences_go_inert()
    {
        // 45 cannon towers of 6 an hour burn 270 against a generation of 250: 270 x (270 / 250)^3 after the penalty.
        await _world.Operator("land Aland 290 290 7");
        // Fills a square seven wide row by row: i = 0 lands on 290, 290, i = 7 on 290, 291 and the
        // last, i = 44, on 292, 296. That leaves 296, 296 free for the wall built at the end.
        for (var i = 0; i < 45; i++)
            await _world.Operator($"fort Aland {290 + i % 7} {290 + i / 7} cannon");
        var stats = await _alice.Get("/stats/world_1");
        var generation = stats["energyRate"].GetSingle();
        Assert.Equal(250f, generation);
        // The ratio is 1.08 and its cube about 1.26, so 270 becomes about 340.1 an hour, a net
        // drain of about 90.1 after the generation of 250.
        var expected = 270f * MathF.Pow(270f / 250f, 3);
        Assert.Equal(expected, stats["energyBurnRate"].GetSingle(), 0.01f);
        var energy = stats["energy"].GetSingle();
        // Inertness and the raid's answer are checked while energy remains, so that the same
        // checks after the drain show the empty reserve to be the cause.
        Assert.False((await _alice.Get("/fortify/info/world_1?x=290&y=290"))["tile"].GetProperty("inert").GetBoolean());
        var bob = await _world.Join("Bob");
        Assert.True((await bob.Found("Bland")).Success);
        await _world.Operator("land Bland 298 292 1");
        Assert.DoesNotContain("; 0 defences", await _world.Operator("raid Bland 296 292"));

        _world.Server.Clock.Advance(TimeSpan.FromHours(1));
        // One hour costs the penalised burn less the generation, about 90.1. The unpenalised 270
        // would have cost only 20, well outside the tolerance of 1.
        Assert.Equal(energy - (expected - generation), (await _alice.Get("/stats/world_1"))["energy"].GetSingle(), 1f);

        // Two more days at about 90.1 an hour come to over 4300 energy, more than is left. The
        // reserve stops at exactly zero and doesn't go negative.
        _world.Server.Clock.Advance(TimeSpan.FromDays(2));
        Assert.Equal(0f, (await _alice.Get("/stats/world_1"))["energy"].GetSingle());
        Assert.True((await _alice.Get("/fortify/info/world_1?x=290&y=290"))["tile"].GetProperty("inert").GetBoolean());
        Assert.EndsWith("; 0 defences answered.", await _world.Operator("raid Bland 296 292"));

        // An inert wall adds nothing to its tile's twenty hit points either.
        await _world.Operator("fort Aland 296 296 wall");
        // Gives Bob the tile next to the wall, so his attack comes from neighbouring land.
        await _world.Operator("land Bland 297 296 1");
        var attack = await _world.Send(HttpMethod.Post, "/combat/attack",
            new { worldId = "world_1", tileX = 296, tileY = 296, defenderNationId = "", splash = false }, bob.Token, version: null);
        Assert.True(attack.Success, attack.Text);
        Assert.Equal(20f, attack["tileMaxHP"].GetSingle());
    }

    [Theory]
    [InlineData(0f, 250f, 0f)]
    [InlineData(250f, 250f, 250f)]     // up to the generation the burn is what it is
    [InlineData(500f, 250f, 4000f)]    // twice the generation: 500 x 2^3
    [InlineData(30f, 0f, 30f)]         // nothing generated: no ratio to punish by
    public void The_burn_past_the_generation_is_raised_by_the_cube_of_their_ratio(float burn, float generation, float after) =>
        Assert.Equal(after, Stats.NationFigures.Penalised(burn, generation), 0.001f);

    [Fact]
    public async Task Builds_are_refused_off_our_land_to_civilians_and_for_unbuildable_kinds()
    {
        // Both techs are granted first, so neither the wall nor the swarm is refused for missing
        // research and each answer below shows its own reason.
        await _world.Operator("tech Aland arboreal_platform");
        await _world.Operator("tech Aland nanobot_swarm_base");
        Assert.Equal(FortificationsTopic.NotYours, (await Fortify("wall", 301, 300)).Error);
        Assert.Equal("That cannot be built yet.", (await Fortify("swarm")).Error);
        Assert.Equal("Nothing of that kind can be built.", (await Fortify("castle")).Error);
        // Rank 0 is Civilian. It is set last so that the refusals above are given to a caller who
        // is otherwise allowed to build.
        await _world.Operator("rank Alice 0");
        Assert.Equal("Civilians cannot build.", (await Fortify("wall")).Error);
    }

    /// <summary>
    /// Each case sets a rank just under what its route asks and compares the nation's stats stamp
    /// before and after. A changed stamp would mean the refused request had still written the
    /// stock.
    /// </summary>
    [Theory]
    [InlineData(NationRank.Civilian, "/fortify", "Civilians cannot build.")]
    [InlineData(NationRank.Commander, "/fortify/salvage", "Only a Captain or above may salvage.")]
    [InlineData(NationRank.Commander, "/observatory/scan", "Only a Captain or above may scan.")]
    public async Task A_request_refused_for_the_callers_rank_leaves_the_nations_stock_as_it_was(NationRank rank, string route, string error)
    {
        var nationId = (await _alice.Get("/territory/world_1"))["nationId"].GetString()!;
        await _world.Operator($"rank Alice {(int)rank}");
        // Read on the server's queue like other store access. The result is null if the nation has
        // no stats yet.
        Task<long?> Stamp() => _world.Server.Context.Queue.Run(tx => Stats.StatsStore.Of(tx, nationId)?.StampMs);
        var before = await Stamp();
        // Without this, a nation lacking stats would compare null with null at the end and the
        // test would pass without proving anything.
        Assert.NotNull(before);
        // Lets some milliseconds go by, so a stamp rewritten by the refused request would differ
        // from the one read before.
        await Task.Delay(50);
        Assert.Equal(error, (await _alice.Post(route, new { worldId = "world_1", x = 300, y = 300, kind = "wall" })).Error);
        Assert.Equal(before, await Stamp());
    }

    [Fact]
    public async Task The_info_reply_describes_the_tile_and_every_table()
    {
        await _world.Operator("fort Aland 300 300 arrow 2");
        var info = await _alice.Get("/fortify/info/world_1?x=300&y=300");
        Assert.True(info.Success, info.Text);
        var tile = info["tile"];
        // The tower is Alice's and stands on her own land; for that case the reply has mine true
        // and heldByUs false.
        Assert.Equal((true, true, false, "arrow", 2), (tile.GetProperty("exists").GetBoolean(), tile.GetProperty("mine").GetBoolean(),
            tile.GetProperty("heldByUs").GetBoolean(), tile.GetProperty("kind").GetString(), tile.GetProperty("level").GetInt32()));
        Assert.Equal("Aland", tile.GetProperty("ownerName").GetString());
        Assert.Equal(31, info["launcherList"].GetArrayLength());
        var arrow = info["launcherList"].EnumerateArray().First(d => d.GetProperty("kind").GetString() == "arrow");
        // Counts the fields of one level, so adding or removing a field in the reply must be
        // matched here.
        Assert.Equal(("directed", 3, 27 + 4), (arrow.GetProperty("mode").GetString(), arrow.GetProperty("levels").GetArrayLength(),
            arrow.GetProperty("levels")[0].EnumerateObject().Count()));
        Assert.Equal(80f, info["tierLevels"].GetProperty("arboreal").GetProperty("levels")[0].GetProperty("baseHp").GetSingle());
        Assert.Equal(9, info["storage"].GetProperty("kinds").EnumerateObject().Count());
        // Asked without a tile, the reply holds no tile block.
        Assert.False((await _alice.Get("/fortify/info/world_1")).Has("tile"));
    }

    [Fact]
    public async Task A_captured_structure_stays_its_builders_crumbles_and_is_regained()
    {
        await _world.Operator("fort Aland 300 300 wall");
        var nationId = await _world.Server.Context.Queue.Run(tx => Nations.NationStore.CurrentNationId(tx, _alice.Id, "world_1")!);
        await _world.Server.Context.Queue.Run(tx =>
        {
            // Calls the capture hook directly, without a battle. The last argument is the nation
            // that takes the tile, here an id that belongs to no real nation.
            FortificationsTopic.OnTileTaken(tx, _world.Server.Context, "world_1", 300, 300, "someone-else");
            return true;
        });
        var captured = await _socket.WaitFor("fortification_captured");
        // The push names the taker, while the stored structure below keeps the builder's nation
        // id.
        Assert.Equal("someone-else", captured.GetProperty("nationId").GetString());
        var stored = await _world.Server.Context.Queue.Run(tx => FortStore.At(tx, "world_1", 300, 300)!);
        Assert.Equal(nationId, stored.NationId);
        Assert.True(stored.CrumbleAt > 0);

        await _world.Server.Context.Queue.Run(tx =>
        {
            // The builder's own nation as the taker is what makes this a regain: the push differs
            // and CrumbleAt goes back to 0, which stands for no crumbling.
            FortificationsTopic.OnTileTaken(tx, _world.Server.Context, "world_1", 300, 300, nationId);
            return true;
        });
        await _socket.WaitFor("fortification_regained");
        Assert.Equal(0, (await _world.Server.Context.Queue.Run(tx => FortStore.At(tx, "world_1", 300, 300)!)).CrumbleAt);

        // Taken again and left past its time, it is gone with the next snapshot.
        await _world.Server.Context.Queue.Run(tx =>
        {
            FortificationsTopic.OnTileTaken(tx, _world.Server.Context, "world_1", 300, 300, "someone-else");
            return true;
        });
        // One second past the limit, so the check doesn't depend on what happens at the exact
        // moment.
        _world.Server.Clock.Advance(TimeSpan.FromSeconds(StructureTable.CrumbleSeconds + 1));
        await _alice.Get("/territory/world/world_1");
        Assert.Null(await _world.Server.Context.Queue.Run(tx => FortStore.At(tx, "world_1", 300, 300)));
        Assert.False((await _socket.WaitFor("fortification_removed")).GetProperty("hidden").GetBoolean());
    }

    [Fact]
    public async Task An_observatory_scans_for_energy_and_its_scans_are_listed_until_they_end()
    {
        var none = await _alice.Post("/observatory/scan", new { worldId = "world_1", x = 300, y = 300 });
        Assert.Equal("No Observatory", none.Error);
        await _world.Operator("fort Aland 300 300 observation");
        var status = await _alice.Get("/observatory/world_1");
        Assert.Equal((true, 1, 400, 1, 3), (status["hasObservatory"].GetBoolean(), status["level"].GetInt32(), status["cost"].GetInt32(),
            status["count"].GetInt32(), status["limit"].GetInt32()));
        var energy = status["energyExact"].GetSingle();
        var bob = await _world.Join("Bob");
        Assert.True((await bob.Post("/nation/join", new { worldId = "world_1", nationName = "Aland", password = "" })).Success);
        await using var bobLink = await _world.Connect(bob);
        // The scan is pushed to the members connected at that moment, so both links must be in the
        // hub before it is made.
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 2);

        var scan = await _alice.Post("/observatory/scan", new { worldId = "world_1", x = 300, y = 300 });
        Assert.True(scan.Success, scan.Text);
        // The other members see the scan too, with who made it.
        Assert.Equal("Alice", (await bobLink.WaitFor("observatory_scan")).GetProperty("by").GetString());
        // The level 1 cost of 400 from the status reply is taken from the energy read there; the
        // tolerance covers income between the two requests.
        Assert.Equal(energy - 400, scan["energyExact"].GetSingle(), 5f);
        var rect = scan["scan"];
        // The scanned area reaches 2 tiles from the chosen tile each way: 300 - 2 = 298 and 300 +
        // 2 = 302.
        Assert.Equal((298, 298, 302, 302), (rect.GetProperty("x0").GetInt32(), rect.GetProperty("y0").GetInt32(), rect.GetProperty("x1").GetInt32(), rect.GetProperty("y1").GetInt32()));
        Assert.Equal(1, (await _alice.Get("/observatory/world_1"))["scans"].GetArrayLength());
        _world.Server.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(0, (await _alice.Get("/observatory/world_1"))["scans"].GetArrayLength());

        // Three observatories are all a nation below level 25 may hold.
        await _world.Operator("fort Aland 299 300 observation");
        await _world.Operator("fort Aland 300 299 observation");
        // The tech and the claim of 301, 300 remove the other grounds for refusal, so the error at
        // the end can only be about the number held.
        await _world.Operator("tech Aland observation_tower");
        await _socket.Send("""{"type":"tile_claim","x":301,"y":300,"settled":true,"isMigrationPlacement":false,"entireNationWipe":false}""");
        await _socket.WaitFor("territory_updated");
        Assert.Equal("We already hold 3 observatories.", (await Fortify("observation", 301, 300)).Error);
    }

    [Fact]
    public async Task A_finished_wall_is_carried_onto_free_land_of_ours_and_nothing_else_moves()
    {
        await _socket.Send("""{"type":"tile_claim","x":301,"y":300,"settled":true,"isMigrationPlacement":false,"entireNationWipe":false}""");
        await _socket.WaitFor("territory_updated");
        await _world.Operator("fort Aland 300 300 wall 2");
        // Tile 302, 300 isn't Aland's, so this carry must do nothing. Had it moved the wall, the
        // next message would find nothing at 300, 300 and the wait below would never succeed.
        await _socket.Send("""{"type":"fort_carry","fromX":300,"fromY":300,"toX":302,"toY":300}""");
        await _socket.Send("""{"type":"fort_carry","fromX":300,"fromY":300,"toX":301,"toY":300}""");
        // The test reads no reply to the carry, so it polls the store until the wall turns up.
        await Eventually.True(async () => await _world.Server.Context.Queue.Run(tx => FortStore.At(tx, "world_1", 301, 300)) is not null);
        var moved = await _world.Server.Context.Queue.Run(tx => FortStore.At(tx, "world_1", 301, 300)!);
        Assert.Equal(("wall", 2), (moved.Kind, moved.Level));
        Assert.Null(await _world.Server.Context.Queue.Run(tx => FortStore.At(tx, "world_1", 300, 300)));
        Assert.Null(await _world.Server.Context.Queue.Run(tx => FortStore.At(tx, "world_1", 302, 300)));
    }

    [Fact]
    public async Task Evacuating_a_tile_takes_its_structure_down_for_half_its_manpower()
    {
        // Claims a second tile to evacuate, so the nation still holds 300, 300 afterwards.
        await _socket.Send("""{"type":"tile_claim","x":301,"y":300,"settled":true,"isMigrationPlacement":false,"entireNationWipe":false}""");
        await _socket.WaitFor("territory_updated");
        await _world.Operator("fort Aland 301 300 arrow");
        await _socket.Send("""{"type":"tile_clear","x":301,"y":300,"isPlayerAction":true}""");
        var removed = await _socket.WaitFor("fortification_salvaged");
        // The arrow tower cost 80 manpower; half comes back.
        Assert.Equal((301, 300, 40), (removed.GetProperty("x").GetInt32(), removed.GetProperty("y").GetInt32(), removed.GetProperty("refund").GetInt32()));
        Assert.Null(await _world.Server.Context.Queue.Run(tx => FortStore.At(tx, "world_1", 301, 300)));
    }

    /// <summary>
    /// The structure is given a completeAt of 1,000,000 plus the remaining time and the cost is
    /// asked at 1,000,000, so exactly remainingMs is left. The two arrow cases differ by one
    /// millisecond: 30000 costs 2 credits and 29999 costs 1, which pins the edge of a price step.
    /// </summary>
    [Theory]
    [InlineData("wall", "arboreal", 10000, 1, 1)]
    [InlineData("wall", "arboreal", 20000, 3, 5)]
    [InlineData("arrow", "arboreal", 30000, 1, 2)]
    [InlineData("arrow", "arboreal", 29999, 1, 1)]
    [InlineData("wall", "fortification", 60000, 3, 10)]
    public void Completion_costs_match_the_clients_menu(string kind, string tier, long remainingMs, int level, int credits) =>
        Assert.Equal(credits, FortificationsTopic.CompletionCost(new Structure("w", 0, 0, "n", kind, level, 0, 1_000_000 + remainingMs, 0, 0), tier, 1_000_000));

    [Fact]
    public void The_table_holds_every_kind_with_three_growing_levels()
    {
        // These counts match the info reply's launcherList and storage kinds, so a kind added to
        // the tables needs both tests updated.
        Assert.Equal(31, StructureTable.Defences.Length);
        Assert.Equal(9, StructureTable.Stores.Length);
        Assert.Equal(5, StructureTable.Walls.Length);
        // As the game's help names them: Arboreal Platform 80, Fortification 250, Void Dam 600, Root Barricade 700, Ectochasm 750.
        Assert.Equal([80f, 250f, 700f, 600f, 750f], StructureTable.Walls.Select(w => w.Levels[0].Hp));
        foreach (var kind in StructureTable.Defences.Concat(StructureTable.Stores).Concat(StructureTable.Walls).Append(StructureTable.LauncherKind))
        {
            Assert.Equal(3, kind.Levels.Length);
            // Compares the first level with the third; the kind's name is the failure message, as
            // the loop covers many kinds.
            Assert.True(kind.Levels[0].Hp < kind.Levels[2].Hp && kind.Levels[0].Manpower < kind.Levels[2].Manpower, kind.Kind);
            Assert.Equal(3, kind.Descriptions.Length);
        }
        // A maximum level of 0 means the kind can't be built, even at nation level 500. The
        // agrocolony opens at nation level 27: 26 gives 0, 27 gives 1, and by 35 all three levels
        // are available.
        Assert.Equal(0, StructureTable.MaxLevel(StructureTable.Of("swarm", "")!, 500));
        Assert.Equal((0, 1, 3), (StructureTable.MaxLevel(StructureTable.Of("agrocolony", "")!, 26), StructureTable.MaxLevel(StructureTable.Of("agrocolony", "")!, 27),
            StructureTable.MaxLevel(StructureTable.Of("agrocolony", "")!, 35)));
    }
}
