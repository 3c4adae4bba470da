/*
 * Follows an orb's money and experience from capture to cash-in on a map whose contents the tests
 * know. The setup leaves Alice's nation holding the Orb of Fire at 60, 60 with her socket
 * connected, and the tests then move the world's clock by operator command and compare what has
 * accrued. Where an orb changes hands, the tile is written and the land gain raised in one job on
 * the server's queue, as both are needed for the change to be booked. Socket checks depend on
 * message order, so the setup reads its own messages off first.
 */
using Velmora.Rules.Map;

namespace Velmora.Server.Tests.Economy;

/// <summary>Orb money on a small all-land map with an Orb of Fire: the world accrues it, and cashes it in for credits.</summary>
public sealed class OrbTests : IAsyncLifetime
{
    const int Side = 200;
    /// <summary>
    /// Written once for the class and shared by its tests, each of which starts a world of its own
    /// from the same folder.
    /// </summary>
    static readonly string MapFolder = WriteMap();

    TestWorld _world = null!;
    Player _alice = null!;
    TestSocket _a = null!;

    static string WriteMap()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-orbmap-").FullName;
        var map = new LocalWorldMap { Width = Side, Height = Side, Types = new byte[Side * Side], Flags = new byte[Side * Side], RegionIds = new byte[Side * Side] };
        // Resources and flags share the index x + y * Side, here 60 + 60 * 200 = 12060. The two
        // have to be set for the same tile, so change them together.
        map.Resources.Add((60 + 60 * Side, MapOrbs.Fire));
        map.Flags[60 + 60 * Side] = BakeTileFlags.MapObject;
        // An orb far off that nobody holds.
        map.Resources.Add((150 + 150 * Side, MapOrbs.Shadow));
        map.Flags[150 + 150 * Side] = BakeTileFlags.MapObject;
        File.WriteAllBytes(Path.Combine(folder, LocalWorldMap.FileName), map.Write());
        return folder;
    }

    /// <summary>
    /// The order matters. Alice must be online before land is given, or the messages awaited here
    /// could pass her by, and she must own 59, 60 before she claims the orb's tile next to it.
    /// Waiting for each message also clears it from the socket, so a later test does not take it
    /// for its own.
    /// </summary>
    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start(configure: o => o with { MapFolder = MapFolder });
        _alice = await _world.Join("Alice");
        Assert.True((await _alice.Found("Aland")).Success);
        Assert.True((await _alice.Get("/stats/world_1")).Success);
        _a = await _world.Connect(_alice);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_alice.Id));
        await _world.Operator("land Aland 59 60");
        await _a.WaitFor("own_territory_updated");
        await _a.Send("{\"type\":\"tile_claim\",\"x\":60,\"y\":60,\"settled\":true}");
        await _a.WaitFor("resource_captured");
        // The members' Orbs tabs reload to list the orb.
        await _a.WaitFor("orbs_updated");
    }

    /// <summary>
    /// One test closes Alice's socket itself, so this disposal has to work on a socket that is
    /// already closed. The socket goes before the world it is connected to.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _a.DisposeAsync();
        await _world.DisposeAsync();
    }

    /// <summary>
    /// The amount is in dollars of orb money, not in credits; one dollar pays 150 credits.
    /// </summary>
    Task<Answer> CashOut(float amount) => _alice.Post("/orbs/cashout", new { worldId = "world_1", amount });

    /// <summary>
    /// orbData arrives as a string holding JSON, so it is parsed again to reach its properties.
    /// </summary>
    static System.Text.Json.JsonElement OrbData(Answer answer) => System.Text.Json.JsonDocument.Parse(answer["orbData"].GetString()!).RootElement;

    [Fact]
    public async Task The_stats_carry_what_the_held_orb_brings_a_day_and_an_orb_nobody_held_shows_its_own_rates()
    {
        Assert.Equal(100_000f, (await _alice.Get("/stats/world_1"))["orbXpRate"].GetSingle());
        var unheld = await _alice.Get("/orb-leaderboard/world_1/150_150");
        Assert.True(unheld.Success, unheld.Text);
        // The hourly experience is the daily figure split over 24 hours: 7500 / 24 = 312.5. No
        // nation has held this orb, so its board has no entries.
        Assert.Equal((0.02f, 7500f / 24, 0), (unheld["prizePerHour"].GetSingle(), unheld["xpPerHour"].GetSingle(), unheld["entries"].GetArrayLength()));
        // A tile with no orb, or a key that names no tile, has no rates.
        foreach (var key in new[] { "10_10", "x_1", "150_150_1" })
            Assert.Equal(0f, (await _alice.Get($"/orb-leaderboard/world_1/{key}"))["prizePerHour"].GetSingle());
    }

    [Fact]
    public async Task A_held_orb_earns_on_the_worlds_clock_and_posted_figures_change_nothing()
    {
        await _world.Operator("advance 10h");
        // A client's post of its own totals is not taken as the truth.
        Assert.True((await _alice.Post("/orbs", new { worldId = "world_1", orbData = new { pendingPrizes = 999f, records = Array.Empty<object>() } })).Success);
        var data = OrbData(await _alice.Get("/orbs/world_1"));
        // Compared after rounding to two decimals. At $0.20 an hour it takes 90 seconds to add
        // half a cent, so the real time the test takes does not disturb the result.
        Assert.Equal(2f, data.GetProperty("pendingPrizes").GetSingle(), 2);
        var record = data.GetProperty("records")[0];
        Assert.Equal(("60_60", MapOrbs.Fire, true), (record.GetProperty("key").GetString(), record.GetProperty("resourceId").GetString(),
            record.GetProperty("currentlyHeld").GetBoolean()));
        Assert.Equal(2f, record.GetProperty("prizesWon").GetSingle(), 2);
        var xp = (await _alice.Get("/stats/world_1"))["currentRebirthXp"].GetInt32();
        // Ten hours of 100,000 a day come to about 41,667. The range leaves room for the seconds
        // that pass and for experience from other sources.
        Assert.InRange(xp, 41000, 42500);
    }

    [Fact]
    public async Task An_orb_taken_by_another_nation_pays_each_only_for_the_hours_it_held_it()
    {
        var bob = await _world.Join("Bob");
        Assert.True((await bob.Found("Bland")).Success);
        Assert.True((await bob.Get("/stats/world_1")).Success);
        // Bob's orb money starts now; he holds no orb for ten hours.
        Assert.True((await bob.Get("/orbs/world_1")).Success);
        await _world.Operator("advance 10h");
        var bland = await _world.Server.Context.Queue.Run(tx => Nations.NationStore.CurrentNationId(tx, bob.Id, "world_1")!);
        // Setting the owner changes the map alone; raising the land gain is what tells the orb
        // code that the holder changed. In one job, no other queued work can see the first without
        // the second.
        await _world.Server.Context.Queue.Run(tx =>
        {
            Territory.TerritoryStore.Set(tx, "world_1", 60, 60, bland);
            _world.Server.Context.RaiseLandGained(tx, new Core.LandGain("world_1", bland, 60, 60, Captured: true));
            return true;
        });
        // Bob has only just taken the orb, so the ten hours before belong to Alice alone: 10 *
        // 0.20 = $2. Her record stays on the list, marked as no longer held.
        Assert.Equal(0f, OrbData(await bob.Get("/orbs/world_1")).GetProperty("pendingPrizes").GetSingle(), 2);
        var alices = OrbData(await _alice.Get("/orbs/world_1"));
        Assert.Equal(2f, alices.GetProperty("pendingPrizes").GetSingle(), 2);
        Assert.False(alices.GetProperty("records")[0].GetProperty("currentlyHeld").GetBoolean());

        await _world.Operator("advance 5h");
        // Five more hours bring Bob 5 * 0.20 = $1, while Alice's $2 must stand still.
        Assert.Equal(1f, OrbData(await bob.Get("/orbs/world_1")).GetProperty("pendingPrizes").GetSingle(), 2);
        Assert.Equal(2f, OrbData(await _alice.Get("/orbs/world_1")).GetProperty("pendingPrizes").GetSingle(), 2);
    }

    [Fact]
    public async Task An_orb_tile_won_in_battle_is_captured_for_the_winners_but_the_taker_and_not_told_twice_to_its_holder()
    {
        var bob = await _world.Join("Bob");
        var cai = await _world.Join("Cai");
        Assert.True((await bob.Found("Bland")).Success);
        Assert.True((await cai.Post("/nation/join", new { worldId = "world_1", nationName = "Bland", password = "" })).Success);
        await using var b = await _world.Connect(bob);
        await using var c = await _world.Connect(cai);
        // Both links have to be greeted before the orb is taken, otherwise Cai could miss the
        // event and Bob's silence would prove nothing.
        await b.WaitFor("credits_update");
        await c.WaitFor("credits_update");
        var bland = await _world.Server.Context.Queue.Run(tx => Nations.NationStore.CurrentNationId(tx, bob.Id, "world_1")!);
        await _world.Server.Context.Queue.Run(tx =>
        {
            Territory.TerritoryStore.Set(tx, "world_1", 60, 60, bland);
            // The last argument names Bob as the one who took the tile. He is left out of the
            // announcement by it, while his fellow member Cai is told.
            _world.Server.Context.RaiseLandGained(tx, new Core.LandGain("world_1", bland, 60, 60, Captured: true, bob.Id));
            return true;
        });
        Assert.Equal("captured", (await c.WaitFor("orb_event")).GetProperty("event").GetString());
        // Bob's own attack took it, and Alice's game sounds the orb lost from the capture of her tile that every
        // game hears: neither hears an orb event before the marker.
        foreach (var (name, socket) in new[] { ("Bob", b), ("Alice", _a) })
        {
            // Silence cannot be awaited, so a marker is pushed after the capture and everything
            // read up to it is searched. The doubled braces are how an interpolated string writes
            // a single one.
            await _world.Operator($"push {name} {{\"type\":\"marker\"}}");
            var seen = new List<string>();
            while (await socket.Next() is { } text && !text.Contains("\"marker\"", StringComparison.Ordinal))
                seen.Add(text);
            Assert.DoesNotContain(seen, m => m.Contains("orb_event", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Orb_winnings_waiting_and_an_orb_lost_while_away_are_in_the_welcome_back_report()
    {
        await _a.DisposeAsync();
        // Report lines are for players who are away, so the clock may move only once the hub has
        // dropped Alice's last link.
        await Eventually.True(() => !_world.Server.Context.Hub.OfAccount(_alice.Id).Any());
        // The clock's sweep is queued before the commands below, so they find it done.
        await _world.Operator("advance 51h");
        var bob = await _world.Join("Bob");
        Assert.True((await bob.Found("Bland")).Success);
        var bland = await _world.Server.Context.Queue.Run(tx => Nations.NationStore.CurrentNationId(tx, bob.Id, "world_1")!);
        // The clock's sweep has run by the time a command queued after it does.
        await Eventually.True(async () => await _world.Server.Context.Queue.Run(tx => Reports.AwayReport.Take(tx, "nobody").Count == 0
            && tx.Scalar<long>("SELECT COUNT(*) FROM away_lines WHERE account_id = $a", ("$a", _alice.Id)) > 0));
        await _world.Server.Context.Queue.Run(tx =>
        {
            Territory.TerritoryStore.Set(tx, "world_1", 60, 60, bland);
            _world.Server.Context.RaiseLandGained(tx, new Core.LandGain("world_1", bland, 60, 60, Captured: true, bob.Id));
            return true;
        });
        // The order of the lines is checked along with their text: what the sweep wrote comes
        // first, the loss of the orb last. The money is 51 * 0.20 = $10.20, reported as $10.
        var lines = await _world.Server.Context.Queue.Run(tx => Reports.AwayReport.Take(tx, _alice.Id));
        // Fifty-one hours of the orb's experience raise the nation too.
        Assert.Equal([
            new Reports.AwayLine("level", "Your nation reached level 51."),
            new Reports.AwayLine("credits", "Your orbs have won $10 waiting to be cashed in."),
            new Reports.AwayLine("orb", "Your orb at 60, 60 was taken in battle."),
        ], lines);
    }

    [Fact]
    public async Task An_orb_held_a_whole_day_makes_the_members_orb_bearers()
    {
        // 23 hours fall short of a day, and the marker bounds the search for a crest given too
        // early. The two hours added next bring the holding to 25.
        await _world.Operator("advance 23h");
        await _world.Operator("push Alice {\"type\":\"marker\"}");
        var seen = new List<string>();
        while (await _a.Next() is { } text && !text.Contains("\"marker\"", StringComparison.Ordinal))
            seen.Add(text);
        Assert.DoesNotContain(seen, m => m.Contains("orb_bearer", StringComparison.Ordinal));

        await _world.Operator("advance 2h");
        // Other crests may unlock on the same stretch of time, so they are passed over until the
        // right one comes. If it never does, the loop ends only when WaitFor gives up.
        while (true)
        {
            var unlocked = await _a.WaitFor("accolade_unlocked");
            if (unlocked.GetProperty("key").GetString() == "orb_bearer")
                break;
        }
    }

    [Fact]
    public async Task The_holder_of_the_orb_of_fire_carries_its_mark_in_chat()
    {
        var bob = await _world.Join("Bob");
        await using var b = await _world.Connect(bob);
        // Bob is in no nation and so hears the line as an outsider on the General channel. He must
        // be online first, because the chat is checked as it arrives.
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(bob.Id));
        // The world books the orb as held once it brings the nation's orb money up to now.
        Assert.True((await _alice.Get("/orbs/world_1")).Success);
        await _a.Send("{\"type\":\"chat\",\"channel\":\"General\",\"text\":\"warm here\"}");
        Assert.True((await b.WaitFor("chat")).GetProperty("fireOrb").GetBoolean());
    }

    [Fact]
    public async Task Cash_ins_pay_credits_for_what_is_there_and_a_captain_stops_at_thirty_dollars_a_day()
    {
        await _world.Operator("advance 10h");
        // Ten hours have won $2, so $3 is more than there is. $1.50 would be covered, which leaves
        // the fraction as the reason for the second refusal.
        Assert.Contains("not that much", (await CashOut(3f)).Error);
        Assert.Contains("whole dollars", (await CashOut(1.5f)).Error);
        var credits = (await _alice.Get("/stats/world_1"))["credits"].GetInt32();
        var paid = await CashOut(1f);
        Assert.True(paid.Success);
        Assert.Equal((150, credits + 150, 1f), (paid["creditsAwarded"].GetInt32(), paid["newCredits"].GetInt32(), paid["newTotalCashed"].GetSingle()));
        Assert.Equal(1f, paid["newPendingPrizes"].GetSingle(), 2);

        await _world.Operator("rank Alice 3");
        // 200 hours add $40 to the dollar left, so the refusals below are not for want of money.
        // They also put the first cash-in outside the day being counted.
        await _world.Operator("advance 200h");
        Assert.True((await CashOut(29f)).Success);
        // 29 + 2 = 31 would pass the cap of 30, while 29 + 0.5 = 29.5 stays under it. The refused
        // attempt must not use up any of the allowance.
        Assert.Contains("at most $30.00", (await CashOut(2f)).Error);
        Assert.True((await CashOut(0.5f)).Success);
        // About $11.50 is still waiting and part of the day's allowance is left, so at rank 2 the
        // rank alone is what stops the cash-in.
        await _world.Operator("rank Alice 2");
        Assert.Contains("rank is too low", (await CashOut(1f)).Error);
    }

    [Fact]
    public async Task A_moved_clock_tells_everyone_the_held_orbs_boards_and_the_nation_each_ten_dollars_waiting()
    {
        var bob = await _world.Join("Bob");
        await using var b = await _world.Connect(bob);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(bob.Id));
        // The Orb of Fire pays $0.20 an hour: 51 hours bring the first ten dollars.
        await _world.Operator("advance 51h");
        // The milestone has to reach Alice before the board update that ends the search. Reading
        // up to that update also leaves the socket ready for the second round.
        Assert.Contains("prize_milestone", await TypesUntil(_a, "orb_leaderboard_update"));
        var board = await b.WaitFor("orb_leaderboard_update");
        Assert.Equal("60_60", board.GetProperty("orbKey").GetString());
        var top = board.GetProperty("entries")[0];
        Assert.Equal("Aland", top.GetProperty("nation_name").GetString());
        Assert.InRange(top.GetProperty("total_won").GetSingle(), 10f, 10.5f);
        Assert.InRange(board.GetProperty("totalWon").GetSingle(), 10f, 10.5f);

        // More hours short of the next ten are not announced again.
        await _world.Operator("advance 10h");
        Assert.DoesNotContain("prize_milestone", await TypesUntil(_a, "orb_leaderboard_update"));
    }

    [Fact]
    public async Task A_nation_holding_the_orb_of_ice_hears_that_it_lost_it_when_the_orb_moves_on()
    {
        // The world chooses where this orb lies, so its place is asked for first and that one tile
        // is then given to Aland.
        var ice = await _alice.Get("/ice-orb/world_1");
        Assert.True(ice["exists"].GetBoolean(), ice.Text);
        var (x, y) = (ice["x"].GetInt32(), ice["y"].GetInt32());
        await _world.Operator($"land Aland {x} {y} 1");
        await _a.WaitFor("own_territory_updated");

        await _world.Operator("advance 8d");
        // Everyone hears that it left before they hear where it landed.
        await _a.WaitFor("ice_orb_gone");
        // These waits follow the order in which the messages must arrive: gone, lost, landed.
        // Reordering them could skip past a message that a later wait needs.
        Assert.Equal("lost", (await _a.WaitFor("orb_event")).GetProperty("event").GetString());
        var landed = await _a.WaitFor("ice_orb");
        var moved = await _alice.Get("/ice-orb/world_1");
        Assert.NotEqual((x, y), (moved["x"].GetInt32(), moved["y"].GetInt32()));
        Assert.Equal((moved["x"].GetInt32(), moved["y"].GetInt32()), (landed.GetProperty("x").GetInt32(), landed.GetProperty("y").GetInt32()));
    }

    /// <summary>The types of the messages that come before the first of the given type, which must come.</summary>
    static async Task<List<string>> TypesUntil(TestSocket socket, string type)
    {
        var types = new List<string>();
        while (await socket.Next() is { } text)
        {
            var seen = System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("type").GetString()!;
            // The message looked for is taken off the socket but left out of the list, so the next
            // call starts right after it.
            if (seen == type)
                return types;
            types.Add(seen);
        }
        // Next gives null when the socket has closed. Throwing keeps a message that never came
        // from looking like a quiet stretch, which a DoesNotContain check would accept.
        throw new Xunit.Sdk.XunitException($"The socket closed before a {type} message came.");
    }
}
