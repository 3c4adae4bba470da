/*
 * Checks a nation's figures as a player gets them, by loading /stats and through pushed socket
 * messages, and the rules behind them: regeneration, geographic bands, stores, incognito, held
 * resources and level. Each test starts with Alice's nation Aland, founded but without land; tests
 * that need land claim it over the socket or have the operator grant it. Time passes by advancing
 * the world clock, on top of the real time that runs meanwhile. Tests about pushes read past the
 * log-in messages first, so that an old snapshot is not taken for a new one.
 */
using Velmora.Server.Stats;

namespace Velmora.Server.Tests;

public sealed class StatsTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _alice = null!;

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        _alice = await _world.Join("Alice");
        Assert.True((await _alice.Found("Aland")).Success);
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Doubled braces are literal ones in an interpolated string, so Claim(300, 300) begins
    /// {"type":"tile_claim","x":300,"y":300.
    /// </summary>
    static string Claim(int x, int y) =>
        $"{{\"type\":\"tile_claim\",\"x\":{x},\"y\":{y},\"settled\":true,\"isMigrationPlacement\":false,\"entireNationWipe\":false}}";

    [Fact]
    public async Task A_new_nation_loads_its_defaults_and_its_manpower_regenerates_on_the_world_clock()
    {
        await using var socket = await _world.Connect(_alice);
        await socket.Send(Claim(300, 300));
        // The claim has to be applied before the stats are read, because a nation without land
        // regenerates nothing and the rate below would be wrong.
        await socket.WaitFor("territory_updated");

        var first = await _alice.Get("/stats/world_1");
        Assert.True(first.Success, first.Text);
        // Real time runs on under the world clock, so a few milliseconds of regeneration may show.
        const float Slack = 5f;
        Assert.Equal((1, 1000, 100000f), (first["level"].GetInt32(), first["credits"].GetInt32(), first["mpMax"].GetSingle()));
        Assert.Equal(100000f, first["manpower"].GetSingle(), Slack);
        Assert.Equal(100f, first["geoEfficiency"].GetSingle());
        var rate = first["mpRate"].GetSingle();
        Assert.Equal(4000f, rate);

        // A fight spends manpower in its own record; the stats take the stock from there and refill it.
        var nationId = await _world.Server.Context.Queue.Run(tx => Nations.NationStore.CurrentNationId(tx, _alice.Id, "world_1")!);
        await _world.Server.Context.Queue.Run(tx =>
        {
            Combat.CombatStore.SetManpower(tx, nationId, 25000f);
            return true;
        });
        // Slack is used wherever the stock is below its maximum, since it then grows by a little
        // over one manpower for each real second.
        Assert.Equal(25000f, (await _alice.Get("/stats/world_1"))["manpower"].GetSingle(), Slack);

        _world.Server.Clock.Advance(TimeSpan.FromHours(2));
        // Two hours at 4,000 an hour on top of 25,000 gives 33,000.
        Assert.Equal(25000f + 2 * rate, (await _alice.Get("/stats/world_1"))["manpower"].GetSingle(), Slack);
        // Two more days would add 192,000, far more than there is room for, so the stock stops
        // exactly at 100,000 and no slack is needed.
        _world.Server.Clock.Advance(TimeSpan.FromDays(2));
        Assert.Equal(100000f, (await _alice.Get("/stats/world_1"))["manpower"].GetSingle());
    }

    [Fact]
    public async Task The_every_second_save_keeps_the_worlds_own_manpower_and_countdown_and_stores_the_message_block()
    {
        var before = (await _alice.Get("/stats/world_1"))["manpower"].GetSingle();
        // Without land nothing regenerates, so the figure cannot move while the test runs.
        var saved = await _alice.Post("/stats", new
        {
            worldId = "world_1",
            manpower = 99999999f,
            energy = 99999999f,
            mpRate = 1e9f,
            mpMax = 1e9f,
            energyRate = 0f,
            energyMax = 0f,
            rebirthCountdown = 120f,
            messagesBlocked = true,
            rebirthDrainRate = 0f,
        });
        Assert.True(saved.Success, saved.Text);
        // The post must succeed and still change none of the world's own figures; only the message
        // block in it is taken over.
        Assert.False(saved["rebirthFired"].GetBoolean());
        var after = await _alice.Get("/stats/world_1");
        Assert.Equal(before, after["manpower"].GetSingle());
        // The countdown is the world's: a client's copy in the post never replaces it.
        Assert.Equal((-1f, true), (after["rebirthCountdown"].GetSingle(), after["messagesBlocked"].GetBoolean()));
    }

    [Fact]
    public async Task Every_socket_log_in_is_followed_by_the_whole_snapshot_then_manpower_and_credits()
    {
        await using var socket = await _world.Connect(_alice);
        var snapshot = await socket.WaitFor("nation_stats_update");
        // Every member is always sent: an absent one would read as 0 and zero the stat in the game.
        Assert.Equal(50, snapshot.EnumerateObject().Count());
        Assert.Equal(100000f, snapshot.GetProperty("mpMax").GetSingle());
        // Supportable land is 25 a level plus 475, so level 1 gives 500; the level test at the end
        // checks the same sum at level 10.
        Assert.Equal(500f, snapshot.GetProperty("supportableLand").GetSingle());
        // Waiting for the messages in this order is part of the check, as WaitFor reads past
        // whatever comes before the type it is asked for.
        Assert.Equal(100000f, (await socket.WaitFor("manpower_energy_update")).GetProperty("newManpower").GetSingle(), 5f);
        Assert.Equal(1000, (await socket.WaitFor("credits_update")).GetProperty("newCredits").GetInt32());

        // A change of land brings a fresh snapshot with it.
        await socket.Send(Claim(400, 400));
        Assert.Equal(100f, (await socket.WaitFor("nation_stats_update")).GetProperty("geoEfficiency").GetSingle());
    }

    [Fact]
    public async Task Incognito_burns_the_fighting_stats_and_generation_less_the_more_of_its_techs_are_held()
    {
        // The tech is given before the socket opens, so the log-in snapshot already counts it and
        // serves as the baseline for the burn.
        await _world.Operator("tech Aland cloaking_field");
        await using var socket = await _world.Connect(_alice);
        var plain = await socket.WaitFor("nation_stats_update");
        float tech = plain.GetProperty("tech").GetSingle(), mpRate = plain.GetProperty("mpRate").GetSingle();

        Assert.True((await _alice.Post("/nation/set-incognito", new { worldId = "world_1", enabled = true })).Success);
        var hidden = await socket.WaitFor("nation_stats_update");
        // With one of the techs held, two fifths of the stat are left: 100 would show as 40. With
        // all three it would show as 80.
        Assert.Equal(tech * 0.4f, hidden.GetProperty("tech").GetSingle(), 0.01f);
        Assert.Equal(mpRate * 0.4f, hidden.GetProperty("mpRate").GetSingle(), 0.01f);

        // A snapshot from the first of these two techs may arrive with a value in between, so the
        // loop below reads on until it meets the final one.
        await _world.Operator("tech Aland adaptive_camouflage");
        await _world.Operator("tech Aland veil_of_obscurity");
        // Each new tech brings a snapshot: the last one, with all three, keeps four fifths.
        await Eventually.True(async () =>
            Math.Abs((await socket.WaitFor("nation_stats_update")).GetProperty("tech").GetSingle() - tech * 0.8f) < 0.01f);
    }

    [Fact]
    public async Task The_stats_carry_the_stores_as_they_stand_and_what_the_farmland_brings_a_day()
    {
        await _world.Operator("land Aland 300 300 3");
        await _world.Operator("fort Aland 300 300 bioenergy");
        await _world.Operator("fort Aland 301 300 agrocolony 2");
        // The day passes before the third store is begun, so only the first two have a day's
        // earnings and contents. The operator's stores stand finished, while the one Alice orders
        // through /fortify is still being built when the stats are read.
        await _world.Operator("advance 24h");
        await _world.Operator("level Aland 30");
        await _world.Operator("tech Aland biological_energy_storage");
        var building = await _alice.Post("/fortify", new { worldId = "world_1", x = 302, y = 300, kind = "bioenergy" });
        Assert.True(building.Success, building.Text);

        var stats = await _alice.Get("/stats/world_1");
        // Three stand, one of them still going up; the two finished ones earn 2.5 and 5 XP an hour and are half full
        // after a day: 800 energy and 400 manpower of room.
        Assert.Equal((3, 8), (stats["storageBuilt"].GetInt32(), stats["storageMax"].GetInt32()));
        // 2.5 and 5 XP an hour make 7.5, and 24 hours of that make 180.
        Assert.Equal(180f, stats["storageXpPerDay"].GetSingle(), 0.01f);
        // Half of 800 energy is 400, and half of 400 manpower is 200; the tolerance of 1 covers
        // real time passing during the test.
        Assert.Equal(400f, stats["storageEnergyStored"].GetSingle(), 1f);
        Assert.Equal(200f, stats["storageManpowerStored"].GetSingle(), 1f);
        // Keying by tile makes the order of the list irrelevant, and a tile listed twice would
        // throw here.
        var list = stats["storageList"].EnumerateArray().ToDictionary(e => (e.GetProperty("x").GetInt32(), e.GetProperty("y").GetInt32()));
        Assert.Equal(("Biological Energy Stores", "energy", "active", 1, true), Entry(list[(300, 300)]));
        Assert.Equal(("Agro Colony", "manpower", "active", 2, true), Entry(list[(301, 300)]));
        Assert.Equal(("Biological Energy Stores", "energy", "building", 1, false), Entry(list[(302, 300)]));

        // Fertile Soil, once irrigated, gives Agriculture, which brings experience a day at the nation's geographic efficiency.
        Assert.Equal(0f, stats["agricultureXpRate"].GetSingle());
        await _world.Operator("tech Aland irrigation");
        await _world.Operator("hold Aland = Fertile Soil 2");
        stats = await _alice.Get("/stats/world_1");
        // breakdownJson is a string that itself holds JSON, so it has to be parsed a second time.
        var breakdown = System.Text.Json.JsonDocument.Parse(stats["breakdownJson"].GetString()!).RootElement.GetProperty("agriculture");
        var agriculture = breakdown.GetProperty("advances").GetSingle() + breakdown.GetProperty("resources").GetSingle();
        // Without this check the next line could pass with zero on both sides.
        Assert.True(agriculture > 0);
        Assert.Equal(agriculture * stats["geoEfficiency"].GetSingle(), stats["agricultureXpRate"].GetSingle(), 0.01f);
    }

    /// <summary>
    /// Gathers the checked members into one tuple, so that a single comparison covers a store and a
    /// failure shows the whole entry.
    /// </summary>
    static (string?, string?, string?, int, bool) Entry(System.Text.Json.JsonElement e) => (e.GetProperty("name").GetString(),
        e.GetProperty("pool").GetString(), e.GetProperty("state").GetString(), e.GetProperty("level").GetInt32(), e.GetProperty("active").GetBoolean());

    [Fact]
    public async Task The_stats_load_of_a_player_without_a_nation_is_the_empty_state()
    {
        var bob = await _world.Join("Bob");
        // A bank is the player's own, so it shows between nations too.
        await _world.Server.Context.Queue.Run(tx =>
        {
            Server.Profiles.CrestStore.Deposit(tx, bob.Id, 250);
            return true;
        });
        var stats = await bob.Get("/stats/world_1");
        Assert.True(stats.Success);
        // The empty state has rank -1 and level 1, and its techIds is the text "[]", not a JSON
        // array.
        Assert.Equal((-1, 1, "[]", 250), (stats["rank"].GetInt32(), stats["level"].GetInt32(), stats["techIds"].GetString(), stats["bankCredits"].GetInt32()));
        // Loading works without a nation, but saving is refused, as there is no nation to save to.
        Assert.False((await bob.Post("/stats", new { worldId = "world_1", manpower = 1f })).Success);
    }

    /// <summary>
    /// Traced: 1,000 + 2 x 4,000 = 9,000; 99,000 + 4,000 = 103,000, cut to 100,000; 120,000 is over
    /// the maximum already and neither grows nor shrinks; 500 - 1,000 = -500, raised to 0.
    /// </summary>
    [Theory]
    [InlineData(1000f, 100000f, 4000f, 2.0, 9000f)]
    [InlineData(99000f, 100000f, 4000f, 1.0, 100000f)]
    [InlineData(120000f, 100000f, 4000f, 1.0, 120000f)] // above the maximum: kept, not cut
    [InlineData(500f, 2000f, -1000f, 1.0, 0f)] // burning more than it makes: drains, never below 0
    public void Stocks_move_at_their_hourly_rate_between_zero_and_the_maximum(float amount, float max, float rate, double hours, float expected) =>
        Assert.Equal(expected, StatsTopic.Regenerate(amount, max, rate, hours));

    [Fact]
    public async Task Crossing_into_another_geographic_band_pushes_its_warning()
    {
        await using var socket = await _world.Connect(_alice);
        // Credits come last in the log-in messages, so once they are read the next snapshot is the
        // one the claim causes.
        await socket.WaitFor("credits_update");
        await socket.Send(Claim(400, 400));
        Assert.Equal(100f, (await socket.WaitFor("nation_stats_update")).GetProperty("geoEfficiency").GetSingle());
        // Four tiles in a row are less compact than a square: the nation falls out of the perfect band.
        for (var x = 401; x <= 403; x++)
        {
            // Each claim is waited for before the next is sent, so that every new tile extends
            // land already held.
            await socket.Send(Claim(x, 400));
            await socket.WaitFor("territory_updated");
        }
        Assert.Equal("low", (await socket.WaitFor("geo_efficiency_band")).GetProperty("band").GetString());
    }

    /// <summary>
    /// Only a full 100 is perfect, and 50 itself still counts as low; the critical band starts just
    /// below it.
    /// </summary>
    [Theory]
    [InlineData(100f, "perfect")]
    [InlineData(99.9f, "low")]
    [InlineData(50f, "low")]
    [InlineData(49.9f, "critical")]
    public void The_bands_are_those_of_the_hud(float geo, string band) => Assert.Equal(band, StatsTopic.GeoBand(geo));

    [Fact]
    public async Task A_new_advance_pushes_the_stats_before_the_techs_message_that_redraws_the_tab()
    {
        await using var socket = await _world.Connect(_alice);
        // Reads past the log-in snapshot, which would otherwise stand ahead of the techs message
        // and let the order check pass without a new push.
        await socket.WaitFor("credits_update");
        await _world.Operator("tech Aland bronze_working");
        var types = new List<string>();
        while (!types.Contains("nation_techs_updated") && await socket.Next() is { } text)
            types.Add(System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("type").GetString()!);
        Assert.Contains("nation_stats_update", types);
        Assert.True(types.IndexOf("nation_stats_update") < types.IndexOf("nation_techs_updated"), string.Join(", ", types));
    }

    [Fact]
    public async Task Resource_tiles_the_operator_counts_as_held_obey_their_unlock_and_burn_past_the_limit()
    {
        await using var socket = await _world.Connect(_alice);
        await socket.Send(Claim(300, 300));
        await socket.WaitFor("territory_updated");
        // The equals sign is required because nation and resource names may both contain spaces,
        // so nothing else marks where one ends.
        Assert.Equal("Usage: hold NATION = RESOURCE COUNT", await _world.Operator("hold Aland Forest 10"));
        Assert.Equal("No resource named Gold Rush.", await _world.Operator("hold Aland = Gold Rush 10"));
        Assert.Equal("No nation named Bland.", await _world.Operator("hold Bland = Forest 10"));

        // Forests count only once the tech that enables them is known.
        Assert.Equal("Aland holds 8800 more Forest for its stats.", await _world.Operator("hold Aland = Forest 8800"));
        Assert.Equal(4000f, (await _alice.Get("/stats/world_1"))["mpRate"].GetSingle());
        await _world.Operator("tech Aland tree_summoner");
        var stats = await _alice.Get("/stats/world_1");
        // 8,800 on a rate of 4,000 is 2.2 times it, 1.0 past the limit of 1.2: 1.0² x 0.015 x 100,000 burns.
        Assert.Equal((12800f, 100000f), (stats["mpRate"].GetSingle(), stats["mpMax"].GetSingle()));
        // The burn is booked under the stat whose limit was passed, so Tech, to which no resource
        // adds here, shows none.
        Assert.Equal((1500f, 0f), (stats["burnMpRate"].GetSingle(), stats["burnTech"].GetSingle()));
        var breakdown = System.Text.Json.JsonDocument.Parse(stats["breakdownJson"].GetString()!).RootElement;
        Assert.Equal(8800f, breakdown.GetProperty("mpRate").GetProperty("resources").GetSingle());
        var pushed = await socket.WaitFor("nation_stats_update");
        // Snapshots from before the tech may still be waiting on the socket, so they are skipped
        // until the rate of 4,000 + 8,800 shows up.
        while (pushed.GetProperty("mpRate").GetSingle() != 12800f)
            pushed = await socket.WaitFor("nation_stats_update");
        Assert.Equal(1500f, pushed.GetProperty("burnMpRate").GetSingle(), 0.01f);

        // The count replaces the one set before and is not added to it, so 0 takes the forests
        // away and the rate falls back to 4,000.
        await _world.Operator("hold Aland = Forest 0");
        Assert.Equal(4000f, (await _alice.Get("/stats/world_1"))["mpRate"].GetSingle());
    }

    [Fact]
    public async Task A_new_level_pushes_the_stats_with_its_supportable_land_before_the_level_itself()
    {
        await using var socket = await _world.Connect(_alice);
        await socket.WaitFor("credits_update");
        await _world.Operator("level Aland 10");
        var seen = new List<(string Type, System.Text.Json.JsonElement Data)>();
        while (!seen.Any(m => m.Type == "xp_update") && await socket.Next() is { } text)
        {
            var root = System.Text.Json.JsonDocument.Parse(text).RootElement;
            // Some messages carry their content under data and others at the top level, so the
            // root is kept when there is no data member.
            seen.Add((root.GetProperty("type").GetString()!, root.TryGetProperty("data", out var data) ? data : root));
        }
        var stats = seen.FindIndex(m => m.Type == "nation_stats_update");
        // FindIndex gives -1 for a missing message, which would count as earlier than the level,
        // so the snapshot must first be shown to exist.
        Assert.True(stats >= 0 && stats < seen.FindIndex(m => m.Type == "xp_update"), string.Join(", ", seen.Select(m => m.Type)));
        // 10 x 25 + 475 = 725, so the snapshot must already be worked out with the new level and
        // not with level 1's 500.
        Assert.Equal(10 * 25 + 475, seen[stats].Data.GetProperty("supportableLand").GetSingle());
    }
}
