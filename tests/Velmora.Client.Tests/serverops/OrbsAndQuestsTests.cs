// Results hold optional arrays and records; a missing one fails the assertion that reads it.
#nullable disable warnings
using Velmora.Client.Net;
namespace Velmora.Client.Tests.ServerOps;

/// <summary>
/// Checks how the service's orb, crest, quest, ranking and message calls turn a JSON reply into a
/// result. Tests wrap a canned reply in a new Wire, await one call on its Service and compare the
/// fields that come back. Refusals go through Outcome.Describe, which folds the success flag and
/// the message into one text such as "fail:No nation". What a caller finds after a refusal or a
/// missing key differs by call: a default text, an empty array, null or zero.
/// </summary>
public class OrbsAndQuestsTests
{
    [Fact]
    public async Task Stored_documents_pass_through_untouched_with_their_own_defaults()
    {
        Assert.Equal("", (await new Wire("""{"success":true}""").Service.LoadOrbsAsync("w1")).OrbDataJson);
        Assert.Equal("", (await new Wire("""{"success":true}""").Service.LoadQuestsAsync("w1")).QuestDataJson);

        // The document is a string inside the reply, so its quotes are escaped once. Reading the
        // reply removes that one layer, and the inner text must then match character for
        // character.
        var orbs = await new Wire("""{"success":true,"orbData":"{\"10_20\":{\"p\":1.5}}"}""").Service.LoadOrbsAsync("w1");
        Assert.Equal("""{"10_20":{"p":1.5}}""", orbs.OrbDataJson);

        var refused = await new Wire("""{"success":false,"error":"No nation"}""").Service.LoadQuestsAsync("w1");
        Assert.Equal("fail:No nation", Outcome.Describe(refused));
    }

    [Fact]
    public async Task A_cash_out_and_the_crest_rewards_carry_their_numbers()
    {
        var cash = await new Wire("""
            {"success":true,"creditsAwarded":40,"rebirthAdded":2,"newCredits":140,"newCountdown":3.5,
             "newPendingPrizes":0.25,"newTotalCashed":99.5}
            """).Service.OrbCashoutAsync("w1", 40);
        // The fractions 3.5, 0.25 and 99.5 have exact float values, so the tuple can be compared
        // without a tolerance.
        Assert.Equal((40, 2, 140, 3.5f, 0.25f, 99.5f), (cash.CreditsAwarded, cash.RebirthAdded, cash.NewCredits,
            cash.NewCountdown, cash.NewPendingPrizes, cash.NewTotalCashed));

        var xp = await new Wire("""{"success":true,"nationName":"Northwind","xpAdded":500,"newLevel":7,"newLevelXP":20}""")
            .Service.GiveCrestXpAsync("w1", "k");
        Assert.Equal(("Northwind", 500, 7, 20), (xp.NationName, xp.XpAdded, xp.NewLevel, xp.NewLevelXP));

        var refused = await new Wire("""{"success":false,"error":"Already collected"}""").Service
            .GiveCrestRebirthAsync("w1", "k");
        Assert.Equal("fail:Already collected", Outcome.Describe(refused));
    }

    [Fact]
    public async Task The_leaderboard_reads_snake_case_rows_and_drops_a_refusals_text()
    {
        var board = await new Wire("""
            {"success":true,"entries":[{"nation_id":"n1","nation_name":"Northwind","total_won":12.5},
                                       {"nationId":"n2","nationName":"camel case is not read"}],
             "totalWon":12.5,"prizePerHour":3,"xpPerHour":4}
            """).Service.LoadOrbLeaderboardAsync("w1", "10_20");
        // Only the snake_case keys are read. The second row is kept, but its camelCase names go
        // unread, which leaves two nulls and a total of 0.
        Assert.Equal([("n1", "Northwind", 12.5f), (null, null, 0f)],
            board.Entries.Select(e => (e.NationId, e.NationName, e.TotalWon)));
        // The reply has no monthly list. The result must still hold an empty array, because
        // Assert.Empty also fails on null.
        Assert.Empty(board.MonthlyEntries);
        Assert.Equal((12.5f, 3f, 4f), (board.TotalWon, board.PrizePerHour, board.XpPerHour));

        var refused = await new Wire("""{"success":false,"error":"Unknown orb"}""").Service
            .LoadOrbLeaderboardAsync("w1", "10_20");
        // Describe adds a colon and text only when the result holds a message. The bare "fail"
        // therefore shows that "Unknown orb" did not reach the result.
        Assert.Equal("fail", Outcome.Describe(refused));
    }

    /// <summary>
    /// Success needs both the flag and the list: success without "orbs" is a failure, while an
    /// empty list is a good answer with a count of 0.
    /// </summary>
    [Theory]
    [InlineData("""{"success":true}""", "fail", null)]
    [InlineData("""{"success":false,"orbs":[]}""", "fail", null)]
    [InlineData("""{"success":true,"orbs":[]}""", "ok", 0)]
    [InlineData("""{"success":true,"orbs":[{"resourceId":"amber","prizePerHour":2.5,"xpPerDay":100}]}""", "ok", 1)]
    public async Task Orb_rates_need_their_list(string reply, string outcome, int? count)
    {
        var rates = await new Wire(reply).Service.LoadOrbRatesAsync();
        Assert.Equal(outcome, Outcome.Describe(rates));
        // The ?. turns a missing array into a null count. The refused reply sends an empty list,
        // yet the expected count is null and not 0, so a refusal's list is not passed on.
        Assert.Equal(count, rates.Orbs?.Length);
        if (count == 1)
            Assert.Equal(("amber", 2.5f, 100f), (rates.Orbs![0].ResourceId, rates.Orbs[0].PrizePerHour, rates.Orbs[0].XpPerDay));
    }

    [Fact]
    public async Task The_moving_orbs_report_where_they_are()
    {
        var ice = await new Wire("""
            {"success":true,"exists":true,"known":true,"x":900,"y":1100,"seq":12,"snowRadius":6,
             "landedAt":1700000000000,"nextMoveAt":1700000600000,"serverNow":1700000000500}
            """).Service.LoadIceOrbAsync("w1");
        Assert.Equal((true, true, 900, 1100, 12, 6), (ice.Exists, ice.Known, ice.X, ice.Y, ice.Seq, ice.SnowRadius));
        // These values are beyond the range of int, so the fields and the expected literals have
        // to be long.
        Assert.Equal((1700000000000L, 1700000600000L, 1700000000500L), (ice.LandedAt, ice.NextMoveAt, ice.ServerNow));

        var refusedIce = await new Wire("""{"success":false,"x":5}""").Service.LoadIceOrbAsync("w1");
        // The reply says x is 5, but the result reads 0: a refusal's position is not copied.
        Assert.Equal(0, refusedIce.X);

        var dark = await new Wire("""{"success":true,"tiles":[{"x":1,"y":2},{"x":3,"y":4}]}""").Service
            .LoadDarkMatterAsync("w1");
        Assert.Equal([new(1, 2), new(3, 4)], dark.Tiles);
        var noDark = await new Wire("""{"success":false,"tiles":[{"x":1,"y":2}]}""").Service.LoadDarkMatterAsync("w1");
        // A refusal's tiles are dropped too, but the array is empty and not null, so a caller can
        // loop over it without a check.
        Assert.Empty(noDark.Tiles);
    }

    [Fact]
    public async Task Quest_counters_keep_the_last_of_a_repeated_id()
    {
        var counters = await new Wire("""{"success":true,"counters":[{"id":3,"value":1},{"id":3,"value":5},{"id":4,"value":2}]}""")
            .Service.LoadQuestCountersAsync("w1");
        // Id 3 arrives with 1 and then 5, and the later value stays. A repeated id must overwrite
        // the entry and not raise a duplicate key error. The dictionaries are compared by key and
        // value, so order does not matter.
        Assert.Equal(new Dictionary<int, int> { [3] = 5, [4] = 2 }, counters);
    }

    [Fact]
    public async Task A_collected_quest_reward_carries_the_new_standing()
    {
        var reward = await new Wire("""
            {"success":true,"creditsAwarded":25,"xpAwarded":300,"stageCollected":2,"newLevel":5,"newLevelXP":10,
             "newNationPointsTotal":77,"newPlayerPointsTotal":66,"newCredits":125,"psi":1.5,"geoEfficiency":2}
            """).Service.CollectQuestRewardAsync("w1", 9);
        // The ten numbers all differ, so two fields filled from each other's keys, such as the
        // nation total 77 and the player total 66, would fail here.
        Assert.Equal((25, 300, 2, 5, 10, 77, 66, 125, 1.5f, 2f), (reward.CreditsAwarded, reward.XpAwarded,
            reward.StageCollected, reward.NewLevel, reward.NewLevelXP, reward.NewNationPointsTotal,
            reward.NewPlayerPointsTotal, reward.NewCredits, reward.Psi, reward.GeoEfficiency));
    }

    [Fact]
    public async Task Rankings_give_ten_boards_and_name_a_refusal_without_a_reason()
    {
        var none = await new Wire("""{"success":true}""").Service.LoadRankingsAsync("w1");
        // Boards lines up the arrays so that one check covers them all. A board left null would
        // fail as surely as one with rows.
        Assert.All(Boards(none), board => Assert.Empty(board));

        var some = await new Wire("""{"success":true,"totalRebirths":[{"name":"Northwind","value":4},{"name":"Eastmarch","value":2}]}""")
            .Service.LoadRankingsAsync("w1");
        // Rows stay in the order of the reply, 4 before 2, and whole numbers are read as floats.
        Assert.Equal([("Northwind", 4f), ("Eastmarch", 2f)], some.totalRebirths.Select(r => (r.name, r.value)));

        // A refusal without a reason gets the text "Parse error", while a reason from the server
        // is kept, as "Closed" shows.
        Assert.Equal("fail:Parse error",
            Outcome.Describe(await new Wire("""{"success":false}""").Service.LoadRankingsAsync("w1")));
        Assert.Equal("fail:Closed",
            Outcome.Describe(await new Wire("""{"success":false,"error":"Closed"}""").Service.LoadRankingsAsync("w1")));
    }

    /// <summary>
    /// The list is written by hand, so a board added to the result is covered by the empty check
    /// only once it is added here too.
    /// </summary>
    static RankingsResult.RankRow[][] Boards(RankingsResult r) =>
    [
        r.monthlyWinnings, r.monthlyNationPoints, r.monthlyPlayerPoints, r.totalPrizeWinnings, r.totalNationPoints,
        r.highestNationPoints, r.totalPlayerPoints, r.totalSquaresOwned, r.totalSquaresConquered, r.totalRebirths,
    ];

    /// <summary>
    /// The call returns a bare text, so the text itself must show failure. A success without
    /// messages gives "{}", and a refusal gives something else even when its reply carries
    /// messages.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("""{"success":false,"messagesJson":"{\"a\":1}"}""", "")]
    [InlineData("""{"success":true}""", "{}")]
    [InlineData("""{"success":true,"messagesJson":"{\"a\":1}"}""", """{"a":1}""")]
    public async Task A_failed_message_load_is_told_apart_from_an_empty_store(string reply, string expected)
    {
        Assert.Equal(expected, await new Wire(reply).Service.LoadMessagesAsync("w1"));
    }
}
