/*
 * Checks how experience is booked to a player, to a nation and to the ranking boards, by comparing
 * the same figure across several routes. The setup puts Alice and Carol in Aland beside Bob's
 * Bland, with tiles that touch so that Alice can attack. One test writes a nation's running total
 * straight into the database and then earns on top of it; the other earns by quest, fight and
 * crest and checks who is credited. Carol earns nothing, which makes her the control for Alice.
 */
using System.Text.Json;
using Velmora.Server.Nations;

namespace Velmora.Server.Tests;

/// <summary>Experience as each player earns it by their own hand, and the tiles each nation took in fights.</summary>
public sealed class EarningsTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _alice = null!, _bob = null!, _carol = null!;

    public async Task InitializeAsync()
    {
        // A clock that stands still keeps figures that depend on the world's time from drifting
        // between two reads, so the tests can compare exact numbers.
        _world = await TestWorld.Start(configure: o => o with { Clock = new StillClock() });
        (_alice, _bob) = await _world.AlandAndBland();
        _carol = await _world.Join("Carol");
        Assert.True((await _carol.Post("/nation/join", new { worldId = "world_1", nationName = "Aland", password = "" })).Success);
        Assert.True((await _alice.Post("/territory", new { worldId = "world_1", tiles = new[] { new[] { 100, 100 } } })).Success);
        // Bob's first tile borders Alice's at 100, 100. His second lies behind it, so Bland still
        // has land after losing the first.
        Assert.True((await _bob.Post("/territory", new { worldId = "world_1", tiles = new[] { new[] { 101, 100 }, new[] { 102, 100 } } })).Success);
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    Task<Answer> Attack(Player player, int x, int y, string defender) =>
        _world.Send(HttpMethod.Post, "/combat/attack", new { worldId = "world_1", tileX = x, tileY = y, defenderNationId = defender, splash = false }, player.Token, version: null);

    /// <summary>
    /// A name without a row on the board is missing from the result instead of being 0, so callers
    /// use GetValueOrDefault or compare the whole dictionary.
    /// </summary>
    static Dictionary<string, float> Board(Answer boards, string name) =>
        boards[name].EnumerateArray().ToDictionary(r => r.GetProperty("name").GetString()!, r => r.GetProperty("value").GetSingle());

    /// <summary>
    /// Single throws unless exactly one member has that name, so a missing or doubled member fails
    /// the test.
    /// </summary>
    static int MemberXp(Answer members, string username) =>
        members["members"].EnumerateArray().Single(m => m.GetProperty("username").GetString() == username).GetProperty("xp").GetInt32();

    [Fact]
    public async Task A_nation_that_earned_before_the_book_was_kept_starts_it_from_its_running_total()
    {
        var ctx = _world.Server.Context;
        var bland = await ctx.Queue.Run(tx => NationStore.CurrentNationId(tx, _bob.Id, "world_1")!);
        // As a world older than the book, or a resident seeded at its level, holds it.
        await ctx.Queue.Run(tx =>
        {
            // The upsert sets 5000 whether or not the nation has a row yet. It goes around
            // Experience.Earn, so the total exists with no earning behind it.
            tx.Exec("INSERT INTO nation_xp(nation_id, xp) VALUES($n, 5000) ON CONFLICT(nation_id) DO UPDATE SET xp = 5000", ("$n", bland));
            return true;
        });
        async Task<(float Month, float Total, float Best)> Ranked()
        {
            var boards = await _alice.Get("/rankings/world_1");
            return (Board(boards, "monthlyNationPoints").GetValueOrDefault("Bland"), Board(boards, "totalNationPoints").GetValueOrDefault("Bland"),
                Board(boards, "highestNationPoints").GetValueOrDefault("Bland"));
        }
        async Task<(int, int, int)> Figures()
        {
            var stats = await _bob.Get("/stats/world_1");
            return (stats["currentRebirthXp"].GetInt32(), stats["xpRecord"].GetInt32(), stats["nationPointsTotal"].GetInt32());
        }
        // The month stays at 0, since the 5000 cannot be dated, while the total and the best take
        // it over. After 100 more, the month shows 100 and the other two 5100.
        Assert.Equal((0f, 5000f, 5000f), await Ranked());
        Assert.Equal((5000, 5000, 5000), await Figures());

        await ctx.Queue.Run(tx => Server.Stats.Experience.Earn(ctx, tx, bland, 100));
        Assert.Equal((100f, 5100f, 5100f), await Ranked());
        Assert.Equal((5100, 5100, 5100), await Figures());
    }

    [Fact]
    public async Task A_players_quests_and_fights_count_for_them_alone_and_a_crest_given_counts_for_the_nation_only()
    {
        // A quest collected: nine settled tiles reach the first stage of quest 1, worth 100 XP.
        await _world.Operator("land Aland 10 10 3");
        var quest = await _alice.Post("/quests/collect", new { worldId = "world_1", questId = 1 });
        Assert.True(quest.Success, quest.Text);
        Assert.Equal(100, quest["newPlayerPointsTotal"].GetInt32());

        // A tile won in a fight.
        var bland = await _world.Server.Context.Queue.Run(tx => NationStore.CurrentNationId(tx, _bob.Id, "world_1")!);
        await using var alice = await _world.Connect(_alice);
        await alice.WaitFor("nation_stats_update");
        // A fight may take several attacks, and each accepted one awards XP, captured or not. The
        // sum therefore covers them all; counting just the last would fall short of the profile.
        var won = 0;
        await Eventually.True(async () =>
        {
            var verdict = await Attack(_alice, 101, 100, bland);
            if (verdict.Success)
            {
                won += (int)verdict["xpAwarded"].GetSingle();
                // Sent after each accepted attack over Alice's own link, which is why she has to
                // be connected before the fight starts.
                await alice.Send("{\"type\":\"combat_resolve\",\"tileX\":101,\"tileY\":100}");
            }
            return verdict.Success && verdict["captured"].GetBoolean();
        });
        Assert.True(won > 0);
        var earned = 100 + won;

        // A crest's XP given to the nation raises the nation, not the giver's own points.
        await _world.Operator("crest Alice good_company");
        Assert.True((await _alice.Post("/crests/xp", new { worldId = "world_1", key = "good_company" })).Success);

        // Each profile is read by the other player. Carol shares the nation and still shows 0, so
        // neither Alice's earnings nor the crest's XP spill over to a fellow member.
        Assert.Equal((earned, 0), ((int)(await _carol.Get("/profile/Alice?worldId=world_1"))["xp"].GetInt64(),
            (int)(await _alice.Get("/profile/Carol?worldId=world_1"))["xp"].GetInt64()));
        var members = await _carol.Get("/nation/members/world_1");
        Assert.Equal((earned, 0), (MemberXp(members, "Alice"), MemberXp(members, "Carol")));
        var stats = await _alice.Get("/stats/world_1");
        Assert.Equal((earned, 0), (stats["playerPointsTotal"].GetInt32(), (await _carol.Get("/stats/world_1"))["playerPointsTotal"].GetInt32()));
        // The crests' rewards went to the bank, which the stats carry for the credits view.
        var bank = (await _alice.Get("/profile/Alice?worldId=world_1"))["bankCredits"].GetInt32();
        Assert.True(bank >= 200);
        Assert.Equal(bank, stats["bankCredits"].GetInt32());

        // The verdict can say captured before the tile has changed hands in the store, and the
        // conquest board must not be read until it has.
        await Eventually.True(async () => await _world.Server.Context.Queue.Run(tx =>
            Territory.TerritoryStore.OwnerOf(tx, "world_1", 101, 100)) != bland);
        var boards = await _alice.Get("/rankings/world_1");
        // Whole dictionaries are compared, so a row for Carol or Bob would fail. In the same way
        // Aland's single conquest shows that the nine tiles from the operator and the settled one
        // do not count.
        foreach (var name in new[] { "monthlyPlayerPoints", "totalPlayerPoints" })
            Assert.Equal(new Dictionary<string, float> { ["Alice"] = earned }, Board(boards, name));
        Assert.Equal(new Dictionary<string, float> { ["Aland"] = 1 }, Board(boards, "totalSquaresConquered"));
    }
}
