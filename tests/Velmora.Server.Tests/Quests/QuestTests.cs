/*
 * Checks that quest progress and rewards follow the world's own count and not what a client
 * claims. Every test starts with Alice as founder of the nation Aland; operator commands then give
 * land or change her rank, and the quest routes are asked for progress, records or payment.
 * Collect and Counters wrap the two calls whose results the tests read most closely.
 */
namespace Velmora.Server.Tests.Quests;

/// <summary>The quest table, the counters the world keeps itself, and stages paid once by the world's own count.</summary>
public sealed class QuestTests : IAsyncLifetime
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

    Task<Answer> Collect(int id) => _alice.Post("/quests/collect", new { worldId = "world_1", questId = id });

    /// <summary>
    /// Turns the list of id and value pairs into a lookup by quest id. ToDictionary throws on a
    /// repeated id, so a counter reported twice fails the test.
    /// </summary>
    static Dictionary<int, int> Counters(Answer progress) =>
        progress["counters"].EnumerateArray().ToDictionary(c => c.GetProperty("id").GetInt32(), c => c.GetProperty("value").GetInt32());

    [Fact]
    public async Task The_table_is_published_without_a_session_as_the_game_ships_it()
    {
        var page = await _world.Page("/api/quests");
        Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
        // Only the start is compared, so a charset after the media type does no harm.
        Assert.StartsWith("text/tab-separated-values", page.Content.Headers.ContentType!.ToString());
        var text = await page.Content.ReadAsStringAsync();
        Assert.StartsWith("Version 1.0\n", text);
        Assert.Contains("\nWorld Class\t23\t", text);
    }

    [Fact]
    public async Task Settled_land_counts_and_a_reached_stage_is_paid_once_with_its_credits_and_experience()
    {
        Assert.Contains("Not earned yet", (await Collect(1)).Error);
        var bob = await _world.Join("Bob");
        Assert.True((await bob.Post("/nation/join", new { worldId = "world_1", nationName = "Aland", password = "" })).Success);
        await using var bobLink = await _world.Connect(bob);
        // Alice has no link open, so the one client is Bob's. It must be registered before the
        // payment, or he could miss the push awaited below.
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 1);
        // The last number is the side of a square: 3 gives 3 x 3 = 9 tiles, the value both
        // counters must show.
        await _world.Operator("land Aland 10 10 3");
        var counters = Counters(await _alice.Get("/quests/progress/world_1"));
        Assert.Equal(9, counters[1]);
        // The land held at once is the world's count too.
        Assert.Equal(9, counters[0]);

        // Read just before collecting, so the difference of 50 can be put down to the payment.
        var credits = (await _alice.Get("/stats/world_1"))["credits"].GetInt32();
        var paid = await Collect(1);
        Assert.True(paid.Success, paid.Text);
        Assert.Equal((50, 100, 0), (paid["creditsAwarded"].GetInt32(), paid["xpAwarded"].GetInt32(), paid["stageCollected"].GetInt32()));
        Assert.Equal(credits + 50, (await _alice.Get("/stats/world_1"))["credits"].GetInt32());
        // The other members reload the quests the collector's payment changed.
        await bobLink.WaitFor("quests_updated");
        // Collecting again with the same 9 tiles must be refused, which shows that the first stage
        // is not paid twice.
        Assert.Contains("Not earned yet", (await Collect(1)).Error);

        // The paid stage comes back with the nation's records, whatever a client posted since.
        var posted = await _alice.Post("/quests", new { worldId = "world_1", questData = new { records = new[] { new { ID = 1, cur_amount = 9, completed = 1, collected = 0 } } } });
        Assert.True(posted.Success, posted.Text);
        var state = (await _alice.Get("/quests/world_1"))["questData"].GetString()!;
        Assert.Contains("\"collected\":1", state);
    }

    [Fact]
    public async Task Posted_records_come_back_with_the_worlds_count_and_collecting_needs_a_general()
    {
        await _world.Operator("land Aland 10 10 6");
        // Sends a false amount for a real quest and a record for an unknown one. The answer must
        // drop 999 and replace the claimed 3 with 6 x 6 = 36, marked completed.
        await _alice.Post("/quests", new { worldId = "world_1", questData = new { records = new[] { new { ID = 0, cur_amount = 3, completed = 0, collected = 0 }, new { ID = 999, cur_amount = 1, completed = 1, collected = 0 } } } });
        var state = (await _alice.Get("/quests/world_1"))["questData"].GetString()!;
        Assert.DoesNotContain("999", state);
        Assert.Contains("\"cur_amount\":36,\"completed\":1", state);
        // Quest 0 is already complete here, so the refusal can only come from the rank. Ranks 3
        // and 4 are the two sides of the limit.
        await _world.Operator("rank Alice 3");
        Assert.Contains("rank is too low", (await Collect(0)).Error);
        await _world.Operator("rank Alice 4");
        Assert.True((await Collect(0)).Success);
        // Asked while Alice's rank is high enough, so the error is about the quest and not about
        // her.
        Assert.Contains("no such quest", (await Collect(999)).Error);
        Assert.Contains("not readable", (await _alice.Post("/quests", new { worldId = "world_1", questData = "x" })).Error);
    }
}
