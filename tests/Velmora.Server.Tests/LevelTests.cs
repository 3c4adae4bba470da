/*
 * Runs a real test world to check how experience becomes levels, what the members are told of it,
 * and what a new level changes elsewhere. xUnit builds a new instance for each test, so each one
 * starts with its own world and a fresh nation, Aland, founded by Alice. State is prepared through
 * operator commands or store calls queued on the world, and results are read from replies, sockets
 * and the stores. Socket tests first drain what the connection itself brought, then act, then
 * drain again, so the second list holds just what the act caused.
 */
using System.Text.Json;
using Velmora.Server.Combat;
using Velmora.Server.Diplomacy;
using Velmora.Server.Nations;
using Velmora.Server.Sentinels;
using Velmora.Server.Stats;
using Velmora.Server.Worlds;

namespace Velmora.Server.Tests;

/// <summary>Experience raising a player's level, from whatever it comes, on a small map with one resource tile.</summary>
public sealed class LevelTests : IAsyncLifetime
{
    /// <summary>
    /// Static, so the map is written once and shared by the worlds of all the tests here; its one
    /// deposit at (30, 30) is the tile claimed below.
    /// </summary>
    static readonly string MapFolder = TestMaps.Write("levels", 100, map => TestMaps.Place(map, 30, 30, "Iron Deposit"));

    TestWorld _world = null!;
    Player _alice = null!;

    public async Task InitializeAsync()
    {
        // No tech or news found by chance: each gain of experience is the test's own.
        _world = await TestWorld.Start(configure: o => o with { MapFolder = MapFolder, DiscoveryOdds = 0 });
        _alice = await _world.Join("Alice");
        Assert.True((await _alice.Found("Aland")).Success);
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    Task<T> Run<T>(Func<Core.Tx, T> work) => _world.Server.Context.Queue.Run(work);

    Task<Nation> Nation(string name) => Run(tx => NationStore.ByName(tx, WorldStore.Home(tx), name)!);

    /// <summary>
    /// Adds to the stored experience without going through Experience.Earn, so a test can set a
    /// starting total. It returns the new total, which makes a gain of 0 a way to read it.
    /// </summary>
    Task<long> AddXp(string name, long xp) => Run(tx => CombatStore.AddExperience(tx, NationStore.ByName(tx, WorldStore.Home(tx), name)!.Id, xp));

    /// <summary>
    /// The full path for a gain: it works out the level and tells the members, and the Standing it
    /// returns holds the level and the experience into it.
    /// </summary>
    Task<Standing> Earn(string name, long xp) =>
        Run(tx => Experience.Earn(_world.Server.Context, tx, NationStore.ByName(tx, WorldStore.Home(tx), name)!.Id, xp));

    static long AtLevel(int level) => (long)Velmora.Rules.Stats.StatData.Curve.GetTotalXPAtLevel(level);

    /// <summary>
    /// Every message the player's socket gets until a mark queued now: the world's commands run in order, so all that
    /// was pushed or queued before it comes first.
    /// </summary>
    async Task<List<(string Type, JsonElement Message)>> Drain(TestSocket socket, Player player)
    {
        var hub = _world.Server.Context.Hub;
        // The mark goes to whoever is online when it is sent; sent before the hub knows the
        // socket, it would be lost and the wait for it would not end as meant.
        await Eventually.True(() => hub.IsOnline(player.Id));
        await Run(tx =>
        {
            // Sending after the commit puts the mark behind the messages that earlier commands in
            // the queue sent on their own commits.
            tx.AfterCommit(() => hub.SendToAccount(player.Id, Core.Wire.Message("test_mark")));
            return true;
        });
        // The last message is the mark itself, so it is cut off.
        return (await Until(socket, "test_mark"))[..^1];
    }

    /// <summary>Every message up to and with the first of the type.</summary>
    static async Task<List<(string Type, JsonElement Message)>> Until(TestSocket socket, string type)
    {
        var seen = new List<(string, JsonElement)>();
        while (await socket.Next() is { } text)
        {
            // The clone keeps the element usable on its own, apart from the JsonDocument it was
            // parsed from.
            var message = JsonDocument.Parse(text).RootElement.Clone();
            seen.Add((message.GetProperty("type").GetString()!, message));
            if (seen[^1].Item1 == type)
                return seen;
        }
        throw new Xunit.Sdk.XunitException($"The socket closed before a {type} message came.");
    }

    static (int Level, int LevelXP, int Gained) Update(JsonElement m) =>
        (m.GetProperty("newLevel").GetInt32(), m.GetProperty("newLevelXP").GetInt32(), m.GetProperty("xpGained").GetInt32());

    [Theory]
    [InlineData(0, 1, 100)]
    [InlineData(950, 2, 50)] // 1,050 passes the 1,000 of level 2
    [InlineData(3101, 4, 50)] // 3,201 passes levels 2, 3 and the 3,151 of level 4 at once
    public async Task A_quest_reward_raises_the_level_its_experience_reaches_and_the_reply_carries_the_experience_into_it(
        int before, int level, int into)
    {
        await _world.Operator("land Aland 10 10 3");
        // Only the total is raised here. In the third case the nation holds 3,101 experience while
        // still at level 1, so the reward has to climb three levels in one step.
        await AddXp("Aland", before);
        await using var socket = await _world.Connect(_alice);
        // Clears what connecting sent, so that the updates read after the reward come from the
        // reward.
        await Drain(socket, _alice);

        var paid = await _alice.Post("/quests/collect", new { worldId = "world_1", questId = 1 });
        Assert.True(paid.Success, paid.Text);
        // For the second case: 950 + 100 = 1,050 in total, which is level 2 with 1,050 - 1,000 =
        // 50 into it.
        Assert.Equal((100, level, into, before + 100),
            (paid["xpAwarded"].GetInt32(), paid["newLevel"].GetInt32(), paid["newLevelXP"].GetInt32(), paid["newNationPointsTotal"].GetInt32()));

        // The collector's reply counts the experience; the members hear only of a level gained, with nothing to count again.
        var updates = (await Drain(socket, _alice)).Where(m => m.Type == "xp_update").Select(m => Update(m.Message)).ToList();
        Assert.Equal(level > 1 ? [(level, into, 0)] : [], updates);
        Assert.Equal(level, (await Nation("Aland")).Level);
        var stats = await _alice.Get("/stats/world_1");
        Assert.Equal((level, into), (stats["level"].GetInt32(), stats["xp"].GetInt32()));
    }

    [Fact]
    public async Task A_first_resource_tile_that_passes_a_level_sends_the_new_stats_and_then_one_update_with_the_gain()
    {
        await _world.Operator("land Aland 29 30");
        await AddXp("Aland", 900);
        await using var socket = await _world.Connect(_alice);
        await Drain(socket, _alice);

        // The tile gives 250 experience: 900 + 250 = 1,150 passes the 1,000 of level 2 and leaves
        // 150 into it.
        await socket.Send("{\"type\":\"tile_claim\",\"x\":30,\"y\":30,\"settled\":true}");
        // The tile's news is sent as the claim is stored; all the claim queued comes before the mark.
        var seen = await Until(socket, "resource_captured");
        // Until stops at the capture news, so the rest has to be drained and added to keep the
        // whole order of messages in one list.
        seen.AddRange(await Drain(socket, _alice));
        var updates = seen.Where(m => m.Type == "xp_update").Select(m => Update(m.Message)).ToList();
        Assert.Equal([(2, 150, 250)], updates);
        // The supportable land of level 2 is in before the level itself.
        var stats = seen.FindIndex(m => m.Type == "nation_stats_update" && m.Message.GetProperty("supportableLand").GetSingle() == 2 * 25 + 475);
        // FindIndex gives -1 when no stats message carries 2 * 25 + 475 = 525, and the lower bound
        // of 0 turns that into a failure.
        Assert.InRange(stats, 0, seen.FindIndex(m => m.Type == "xp_update"));
    }

    [Fact]
    public async Task A_level_gained_ends_the_alliances_more_than_thirty_levels_away_and_keeps_the_others()
    {
        var ben = await _world.Join("Ben");
        Assert.True((await ben.Found("Bel")).Success);
        var (aland, bel) = (await Nation("Aland"), await Nation("Bel"));
        await Run(tx =>
        {
            AllianceStore.AddAlliance(tx, aland.Id, bel.Id);
            return true;
        });
        await using var socket = await _world.Connect(ben);
        await Drain(socket, ben);

        // Bel stays at level 1, so level 31 is a gap of exactly 30 and the alliance holds; level
        // 32 makes it 31 and ends it.
        Assert.Equal(31, (await Earn("Aland", AtLevel(31))).Level);
        Assert.DoesNotContain(await Drain(socket, ben), m => m.Type == "alliance_broken");
        Assert.Equal(32, (await Earn("Aland", AtLevel(32) - AtLevel(31))).Level);
        // Ben's socket is the one watched, so this also shows that the other side of the alliance
        // is told which nation's level ended it.
        var ended = await socket.WaitFor("alliance_broken");
        Assert.Equal(("Aland", "level_gap"), (ended.GetProperty("byNationName").GetString(), ended.GetProperty("reason").GetString()));
        Assert.False(await Run(tx => AllianceStore.Allied(tx, aland.Id, bel.Id)));
    }

    [Fact]
    public async Task No_experience_lifts_a_nation_past_the_highest_level_and_a_Sentinel_levels_only_by_its_own_turns()
    {
        await _world.Operator("level Aland 499");
        await using var socket = await _world.Connect(_alice);
        await Drain(socket, _alice);
        var curve = Velmora.Rules.Stats.StatData.Curve;
        // Starting at 499, this is enough to fill both that level and the top one with 1,000 to
        // spare, so the gain would lift the nation further if nothing held it.
        var beyond = (long)(curve.GetXPForLevel(499) + curve.GetXPForLevel(500)) + 1000;
        var top = await Earn("Aland", beyond);
        Assert.Equal((Experience.HighestLevel, int.MaxValue), (top.Level, top.WireIntoLevel));
        Assert.Equal((500, 500), ((await Earn("Aland", 10)).Level, (await Nation("Aland")).Level));
        // Both gains reach the members (counters stop at the 32-bit top); the second at the same highest level.
        Assert.Equal([(500, int.MaxValue, int.MaxValue), (500, int.MaxValue, 10)],
            (await Drain(socket, _alice)).Where(m => m.Type == "xp_update").Select(m => Update(m.Message)));

        var sentinel = await _world.Join("Sam");
        Assert.True((await sentinel.Found("Samland")).Success);
        var sam = await Nation("Samland");
        await Run(tx =>
        {
            // From here on Samland counts as a Sentinel, and the 100,000 experience below, far
            // past the 1,000 of level 2, must leave its level at 1.
            SentinelStore.Add(tx, sam.Id, (60, 60), 1, 1, inZone: false);
            return true;
        });
        var held = await Earn("Samland", 100_000);
        Assert.Equal((1, 1), (held.Level, (await Nation("Samland")).Level));
    }

    [Fact]
    public async Task The_level_command_leaves_the_experience_of_the_level_set_so_the_next_gain_does_not_undo_it()
    {
        await _world.Operator("level Aland 10");
        // Adding 0 reads the stored total, which must match the level just set. The same check
        // after going down to level 2 shows that the old, higher total is not kept.
        Assert.Equal(AtLevel(10), await AddXp("Aland", 0));
        await _world.Operator("level Aland 2");
        Assert.Equal(AtLevel(2), await AddXp("Aland", 0));
        // The tuple is evaluated from left to right: the first call gains 100, the second gains
        // nothing and reads back the 100 that are now into level 2.
        Assert.Equal((2, 100L), ((await Earn("Aland", 100)).Level, (await Earn("Aland", 0)).IntoLevel));
        Assert.Contains("1 to 500", await _world.Operator("level Aland 501"));
    }
}
