/*
 * Exercises researching, buying, renewing, aiming for and finding techs against a running test
 * world. The first class sets up Alice as founder of the nation Aland for each test; the second
 * starts its own world, because it needs other options. Requests go out as Alice, operator
 * commands set the level, her rank or a find directly, and the results are read from the answer,
 * the stats or a socket. Expiry, renewal and goal spending happen in the background after the
 * clock or the level moves, so those tests poll or wait for a message before they compare.
 */
using System.Text.Json;
using Velmora.Rules.Stats;
using Velmora.Server.Advances;

namespace Velmora.Server.Tests;

public sealed class AdvancesTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _alice = null!;

    /// <summary>
    /// Tech requests act for a nation, so Alice must have founded one first. Its success is
    /// asserted here, so a broken setup is not mistaken for a fault in techs.
    /// </summary>
    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        _alice = await _world.Join("Alice");
        Assert.True((await _alice.Found("Aland")).Success);
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Returns the answer unchecked, as do the two helpers below, because many callers expect a
    /// refusal and want to read its text.
    /// </summary>
    Task<Answer> Research(string id) => _alice.Post("/tech/research", new { worldId = "world_1", techId = id });

    Task<Answer> Buy(string id) => _alice.Post("/tech/purchase", new { worldId = "world_1", techId = id });

    Task<Answer> Stats() => _alice.Get("/stats/world_1");

    /// <summary>Waits for what the world does in the background.</summary>
    static Task Until(Func<Task<bool>> condition) => Eventually.True(condition);

    /// <summary>
    /// The answer holds the list as a string that itself contains JSON, such as ["culture"], so it
    /// is read as a string first and then parsed.
    /// </summary>
    static string[] Ids(Answer a, string key) => JsonSerializer.Deserialize<string[]>(a[key].GetString()!)!;

    [Fact]
    public async Task Research_spends_a_point_of_the_level_and_answers_the_whole_list_and_refusals_carry_the_level()
    {
        var tooLow = await Research("arboreal_platform");
        Assert.False(tooLow.Success);
        Assert.Equal(1, tooLow["level"].GetInt32());

        await _world.Operator("level Aland 3");
        var first = await Research("arboreal_platform");
        Assert.True(first.Success, first.Text);
        // The answer carries the complete list and not just the new tech. Culture is in it
        // although nobody researched it here, and it has used up one point.
        Assert.Equal(["culture", "arboreal_platform"], Ids(first, "techIds"));
        Assert.True((await Research("arrow_tower")).Success);
        // Level 3 gives three points: Culture, the platform and the tower have spent them.
        var spent = await Research("agriculture");
        Assert.False(spent.Success);
        Assert.Equal(3, spent["level"].GetInt32());
        Assert.Equal(["culture", "arboreal_platform", "arrow_tower"], Ids(await Stats(), "techIds"));

        // At level 20 there are points to spare, so each refusal has its own cause: a missing
        // prerequisite, a tech that is bought and not researched, and an id that does not exist.
        await _world.Operator("level Aland 20");
        foreach (var (id, why) in new[] { ("fortification", "prerequisites"), ("war_rations", "not researched"), ("nothing_at_all", "no such") })
        {
            var refused = await Research(id);
            Assert.Contains(why, refused.Error);
            Assert.Equal(20, refused["level"].GetInt32());
        }
        // Comes last because it takes away Alice's right to research; after it, the earlier
        // refusals would be hidden behind the one about rank.
        await _world.Operator("rank Alice 1");
        Assert.Contains("Commander", (await Research("agriculture")).Error);
    }

    [Fact]
    public async Task A_purchase_charges_the_base_price_keeps_its_record_and_a_permanent_one_joins_the_researched_list()
    {
        await Stats();
        var timed = await Buy("war_rations");
        Assert.True(timed.Success, timed.Text);
        Assert.Equal(900, timed["newCredits"].GetInt32());
        // The records arrive as JSON inside a string and need a second parse. The duration is in
        // seconds: 3600 is the tech's 60 minutes.
        var records = JsonDocument.Parse(timed["purchasedTechsJson"].GetString()!).RootElement;
        Assert.Equal(("war_rations", 3600L, false), (records[0].GetProperty("techId").GetString(), records[0].GetProperty("durationSeconds").GetInt64(),
            records[0].GetProperty("isPermanent").GetBoolean()));
        // A timed tech can't be bought again while it runs. The permanent one further down is
        // refused for good once it is owned.
        Assert.Contains("already running", (await Buy("war_rations")).Error);

        await _world.Operator("level Aland 5");
        Assert.True((await Buy("royal_charter")).Success);
        var stats = await Stats();
        // The 900 left after the first purchase fall by 500 to 400. The charter then shows in both
        // places, among the researched ids and as the second purchase record.
        Assert.Equal(400, stats["credits"].GetInt32());
        Assert.Contains("royal_charter", Ids(stats, "techIds"));
        Assert.Equal(2, JsonDocument.Parse(stats["purchasedTechsJson"].GetString()!).RootElement.GetArrayLength());
        Assert.Contains("own", (await Buy("royal_charter")).Error);
        Assert.Contains("only ever found", (await Buy("hidden_weapon_cache")).Error);
        // Raises the level so that money is the reason for the refusal: 400 credits are left. Case
        // is ignored because the word may begin the sentence.
        await _world.Operator("level Aland 15");
        Assert.Contains("credits", (await Buy("spy_network")).Error, StringComparison.OrdinalIgnoreCase);
        await _world.Operator("rank Alice 2");
        Assert.Contains("Captain", (await Buy("field_medics")).Error);
    }

    [Fact]
    public async Task A_running_tech_raises_the_worlds_figures_until_it_ends()
    {
        var before = (await Stats())["mpMax"].GetSingle();
        Assert.True((await Buy("war_rations")).Success);
        // The tech adds a tenth to the maximum. The last argument is a tolerance of one whole
        // unit, which allows for rounding.
        Assert.Equal(before * 1.1f, (await Stats())["mpMax"].GetSingle(), 1f);
        // One minute beyond the 60 that the tech runs. The world ends it in the background, so the
        // next line polls until no record is left before the figure is compared again.
        _world.Server.Clock.Advance(TimeSpan.FromMinutes(61));
        await Until(async () => JsonDocument.Parse((await Stats())["purchasedTechsJson"].GetString()!).RootElement.GetArrayLength() == 0);
        Assert.Equal(before, (await Stats())["mpMax"].GetSingle(), 1f);
    }

    [Fact]
    public async Task Auto_rebuy_renews_three_times_while_credits_last_and_tells_the_nation()
    {
        // Connected before anything is bought, so that the renewal message can't be sent before
        // there is someone to hear it.
        await using var socket = await _world.Connect(_alice);
        Assert.True((await Buy("field_medics")).Success);
        Assert.True((await _alice.Post("/tech/set-autorebuy", new { worldId = "world_1", techId = "field_medics", autoRebuy = true })).Success);
        JsonElement Record(Answer a) => JsonDocument.Parse(a["purchasedTechsJson"].GetString()!).RootElement[0];
        // Switching the option on grants three renewals; the purchase already made does not count
        // as one of them.
        Assert.Equal(3, Record(await Stats()).GetProperty("autoRebuyRemaining").GetInt32());

        // One full term of 30 minutes passes, which brings the first renewal: the counter drops
        // from 3 to 2 and 800 credits are left.
        _world.Server.Clock.Advance(TimeSpan.FromMinutes(30));
        await socket.WaitFor("nation_techs_updated");
        await Until(async () => Record(await Stats()).GetProperty("autoRebuyRemaining").GetInt32() == 2);
        Assert.Equal(800, (await Stats())["credits"].GetInt32());

        // Three renewals in all, then the next expiry is final.
        _world.Server.Clock.Advance(TimeSpan.FromMinutes(90));
        await Until(async () => JsonDocument.Parse((await Stats())["purchasedTechsJson"].GetString()!).RootElement.GetArrayLength() == 0);
        // The 90 minutes cover three terms: the second renewal, the third, and the expiry that is
        // final. Two renewals at 100 credits each take the 800 down to 600.
        Assert.Equal(600, (await Stats())["credits"].GetInt32());
    }

    [Fact]
    public async Task A_goal_spends_only_points_gained_after_it_was_set_on_its_path_in_name_order()
    {
        // The level is raised before the goal is set, so the nation already holds one spare point
        // that the goal must not touch.
        await _world.Operator("level Aland 2");
        await using var socket = await _world.Connect(_alice);
        var set = await _alice.Post("/tech/goal", new { worldId = "world_1", techId = "masonry" });
        Assert.Equal("masonry", set["techGoalId"].GetString());
        Assert.Equal("masonry", (await Stats())["techGoalId"].GetString());

        // Masonry needs Bronze Working, which needs Culture: the point held at level 2 stays unspent. Moving the clock
        // makes the world spend on goals at once, ahead of the stats read.
        _world.Server.Clock.Advance(TimeSpan.Zero);
        Assert.Equal(["culture"], Ids(await Stats(), "techIds"));
        await _world.Operator("level Aland 10");
        // The message about Bronze Working shows that the path is taken in order, with the
        // prerequisite before the goal itself.
        var message = await socket.WaitFor("game_message");
        Assert.Contains("Bronze Working", message.GetProperty("content").GetString());
        // The wire's time is in Unix seconds.
        Assert.InRange(message.GetProperty("timestamp").GetInt64(), 1_000_000_000, 10_000_000_000);
        await Until(async () => Ids(await Stats(), "techIds").Contains("masonry"));
        // Reaching the goal clears it. Levels 3 to 10 bring eight points and the path takes two,
        // yet the list stops at three techs: what is left over is not spent on anything else.
        Assert.Equal(JsonValueKind.Null, (await Stats())["techGoalId"].ValueKind);
        Assert.Equal(3, Ids(await Stats(), "techIds").Length);

        Assert.Contains("researched", (await _alice.Post("/tech/goal", new { worldId = "world_1", techId = "culture" })).Error);
        await _world.Operator("rank Alice 1");
        Assert.Contains("Commander", (await _alice.Post("/tech/goal", new { worldId = "world_1", techId = "writing" })).Error);
    }

    [Fact]
    public void The_next_goal_step_is_the_open_one_first_by_name()
    {
        string[] researched = ["culture"];
        // Calls the path logic directly with a goal, the researched ids and a level. At level 13
        // the next step towards Iron Working is Bronze Working.
        Assert.Equal("bronze_working", AdvancesTopic.NextOnPath("iron_working", researched, 13)!.techID);
        // Steam Power waits on Iron Working and Generators; of the open steps Bronze Working comes before Pottery.
        Assert.Equal("agriculture", AdvancesTopic.NextOnPath("generators", researched, 20)!.techID);
        // The same path at level 4 has no step that is open yet, so the result is null. Callers
        // must expect that and wait for more levels.
        Assert.Null(AdvancesTopic.NextOnPath("iron_working", researched, 4));
        Assert.DoesNotContain("culture", AdvancesTopic.GoalPath("masonry", researched));
    }

    [Fact]
    public async Task A_tech_found_twice_runs_as_two_copies_and_favourites_belong_to_the_nation()
    {
        await using var socket = await _world.Connect(_alice);
        // Remembers the points before the finds, so that the sum at the end does not depend on
        // what founding the nation had already paid.
        var xpBefore = (await Stats())["nationPointsTotal"].GetInt64();
        Assert.Contains("found", await _world.Operator("discover Aland hidden_weapon_cache"));
        // Each message is awaited before the next find is ordered, so the count of 1 and then 2
        // belongs to the right one.
        var news = await socket.WaitFor("discovery");
        Assert.Equal(("tech", 1, AdvancesDiscovery.FoundTechXp),
            (news.GetProperty("kind").GetString(), news.GetProperty("stacks").GetInt32(), news.GetProperty("xp").GetInt32()));
        await _world.Operator("discover Aland hidden_weapon_cache");
        Assert.Equal(2, (await socket.WaitFor("discovery")).GetProperty("stacks").GetInt32());
        // Two finds make two separate records and not one with a longer duration; both must be
        // marked as discovered.
        var records = JsonDocument.Parse((await Stats())["purchasedTechsJson"].GetString()!).RootElement;
        Assert.All(records.EnumerateArray(), r => Assert.True(r.GetProperty("discovered").GetBoolean()));
        await _world.Operator("discover Aland curse_of_rot");
        var curse = await socket.WaitFor("discovery");
        // A curse is announced like any other find but under its own kind and with no experience.
        Assert.Equal(("curse", 0), (curse.GetProperty("kind").GetString(), curse.GetProperty("xp").GetInt32()));
        // Each found tech paid its experience; the curse paid none.
        Assert.Equal(xpBefore + 2 * AdvancesDiscovery.FoundTechXp, (await Stats())["nationPointsTotal"].GetInt64());

        Assert.True((await _alice.Post("/favorite-tech", new { worldId = "world_1", techId = "war_rations", favorited = true })).Success);
        Assert.Equal("[\"war_rations\"]", (await Stats())["favoritedTechsJson"].GetString());
        // Rank 4 is not enough to change the nation's favourites, and the refusal names the rank
        // it takes.
        await _world.Operator("rank Alice 4");
        Assert.Contains("Co-Sovereign", (await _alice.Post("/favorite-tech", new { worldId = "world_1", techId = "war_rations", favorited = false })).Error);
    }
}

public sealed class MapFindTests
{
    [Fact]
    public async Task A_settled_tile_may_bring_a_find_that_the_nation_is_told_of()
    {
        // Odds of 1 make the single tile claimed below enough to bring a find, so the test does
        // not hang on luck.
        await using var world = await TestWorld.Start(configure: o => o with { DiscoveryOdds = 1 });
        var bob = await world.Join("Bob");
        Assert.True((await bob.Found("Bland")).Success);
        // The socket serves both ways here: it carries the claim to the server and brings the news
        // back, so it is opened before the claim is sent.
        await using var socket = await world.Connect(bob);
        await socket.Send("{\"type\":\"tile_claim\",\"x\":300,\"y\":300,\"settled\":true,\"isMigrationPlacement\":false,\"entireNationWipe\":false}");
        // A boom or charts may come with the same tile: the find is the news that names a tech.
        var news = await socket.WaitFor("discovery");
        while (news.GetProperty("kind").GetString() is "birthrate" or "chart")
            news = await socket.WaitFor("discovery");
        Assert.Contains(news.GetProperty("kind").GetString(), new[] { "tech", "curse" });
        var records = JsonDocument.Parse((await bob.Get("/stats/world_1"))["purchasedTechsJson"].GetString()!).RootElement;
        // There must be exactly one record, and its id must be the one in the news, which proves
        // that the nation was told of the very tech it received.
        Assert.Equal(news.GetProperty("techId").GetString(), Assert.Single(records.EnumerateArray()).GetProperty("techId").GetString());
    }

    /// <summary>
    /// The value is handed through as a number without adjustment, and 0 is accepted like any
    /// other.
    /// </summary>
    [Theory]
    [InlineData("--discoveries", "0", 0)]
    [InlineData("--discoveries", "50", 50)]
    public void The_odds_of_a_find_are_an_option(string option, string value, int odds) =>
        Assert.Equal(odds, ServerOptions.Parse([option, value]).DiscoveryOdds);
}
