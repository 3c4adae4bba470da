// Results hold optional arrays and records; a missing one fails the assertion that reads it.
#nullable disable warnings
using Velmora.Client.Net;
namespace Velmora.Client.Tests.ServerOps;

/// <summary>
/// Checks how the service's calls for techs, credits, resources, map memory and wipes map their
/// replies. Tests wrap canned JSON in a new Wire, await a call on its Service and compare the
/// result. What survives a refusal depends on the call: research keeps the level, buying a resource
/// keeps the reset time, flag operations give a plain false, map memory gives null and wipes give
/// an empty array.
/// </summary>
public class TechsAndResourcesTests
{
    [Fact]
    public async Task A_refused_research_still_carries_the_servers_level()
    {
        var refused = await new Wire("""{"success":false,"error":"Level too low","level":12}""").Service
            .ResearchTechAsync("w1", "t1");
        // The level is copied whatever the success flag says, so the caller gets both the reason
        // and the 12 that goes with it.
        Assert.Equal(("fail:Level too low", 12), (Outcome.Describe(refused), refused.Level));

        var done = await new Wire("""{"success":true,"level":13,"psi":2.5}""").Service.ResearchTechAsync("w1", "t1");
        // The reply has no tech list. The field then holds "[]", a JSON text that a caller can
        // parse like any other list.
        Assert.Equal(("[]", 13, 2.5f), (done.TechIds, done.Level, done.Psi));
    }

    [Fact]
    public async Task Purchases_goals_resets_and_transfers_map_their_replies()
    {
        var bought = await new Wire("""{"success":true,"newCredits":80,"bio":1.25}""").Service.PurchaseTechAsync("w1", "t1");
        Assert.Equal(("[]", 80, 1.25f), (bought.PurchasedTechsJson, bought.NewCredits, bought.Bio));

        var goal = await new Wire("""{"success":true,"techGoalId":"t9"}""").Service.SetTechGoalAsync("w1", "t9");
        Assert.Equal("t9", goal.TechGoalId);

        // Unlike research and purchase, the reset has no default for its tech list.
        var reset = await new Wire("""{"success":true,"newCredits":5,"advanceResetUsed":true}""").Service
            .ResetAdvancesAsync("w1");
        // Null here says that the reply had no list, so a caller has to check for it before
        // parsing.
        Assert.Equal((null, 5, true), (reset.NewTechIds, reset.NewCredits, reset.AdvanceResetUsed));

        var sent = await new Wire("""{"success":true,"newCredits":750,"targetNationName":"Northwind"}""").Service
            .TransferCreditsAsync("w1", "northwind", 250);
        // The name comes from the reply: the call was given "northwind" and the result says
        // "Northwind".
        Assert.Equal((750, "Northwind"), (sent.NewCredits, sent.TargetNationName));

        var refused = await new Wire("""{"success":false,"error":"Not enough credits"}""").Service
            .TransferCreditsAsync("w1", "northwind", 250);
        Assert.Equal("fail:Not enough credits", Outcome.Describe(refused));
    }

    [Fact]
    public async Task Flag_operations_answer_the_servers_yes_or_no_and_drop_its_reason()
    {
        Assert.True(await new Wire("""{"success":true}""").Service.SetTechAutoRebuyAsync("w1", "t1", true));
        Assert.False(await new Wire("""{"success":false,"error":"x"}""").Service.FavoriteTechAsync("w1", "t1", true));
        // A reply without a success key counts as a refusal.
        Assert.False(await new Wire("""{"error":"no success key"}""").Service.SetCounterInvadeAsync("w1", true));
    }

    [Fact]
    public async Task A_refused_purchase_still_tells_when_the_allowance_resets()
    {
        var refused = await new Wire("""{"success":false,"error":"Daily limit reached","dailyResetAt":1700086400000,"cost":9}""")
            .Service.BuyResourceAsync("w1", "manpower", 10);
        // The refused reply also says cost 9, but Cost stays 0: the reason and the reset time are
        // taken over, the price is not.
        Assert.Equal(("fail:Daily limit reached", 1700086400000L, 0f), (Outcome.Describe(refused), refused.DailyResetAt, refused.Cost));

        var bought = await new Wire("""
            {"success":true,"newAmount":510,"newCredits":40,"purchasedToday":10,"dailyLimit":100,
             "dailyResetAt":1700086400000,"granted":10,"cost":60}
            """).Service.BuyResourceAsync("w1", "manpower", 10);
        Assert.Equal((510f, 40, 10f, 100f, 10f, 60f), (bought.NewAmount, bought.NewCredits, bought.PurchasedToday,
            bought.DailyLimit, bought.Granted, bought.Cost));
    }

    [Fact]
    public async Task The_bonus_pool_and_the_resource_history()
    {
        var bonus = await new Wire("""{"success":true,"collected":30,"newCredits":130,"newAdBonus":0}""").Service
            .CollectAdBonusAsync("w1");
        Assert.Equal((30, 130, 0f), (bonus.Collected, bonus.NewCredits, bonus.NewAdBonus));

        var history = await new Wire("""{"success":true,"tiles":"[[7,8]]"}""").Service.LoadResourceHistoryAsync("w1");
        // The tile list is a JSON text inside the JSON reply, so it is parsed in a second step:
        // "[[7,8]]" becomes one tile at 7, 8.
        Assert.Equal([new(7, 8)], history.Tiles);
        var refused = await new Wire("""{"success":false,"tiles":"[[7,8]]"}""").Service.LoadResourceHistoryAsync("w1");
        // After a refusal the list is null, though the reply holds a tile. This is unlike
        // LoadDarkMatterAsync, which gives an empty array in that case.
        Assert.Null(refused.Tiles);
    }

    /// <summary>
    /// Null stands for a refusal, for a missing key and for text that is not base64, so the caller
    /// cannot tell these apart and gets no exception for bad data. "AAE=" is four characters with
    /// one of padding, which makes 2 bytes.
    /// </summary>
    [Theory]
    [InlineData("""{"success":true,"data":"AAE="}""", "bytes:2")]
    [InlineData("""{"success":true,"data":""}""", "null")]
    [InlineData("""{"success":true}""", "null")]
    [InlineData("""{"success":true,"data":"not base64!"}""", "null")]
    [InlineData("""{"success":false,"data":"AAE="}""", "null")]
    public async Task Map_memory_is_decoded_from_base64_or_is_none(string reply, string expected)
    {
        Assert.Equal(expected, Outcome.Describe(await new Wire(reply).Service.LoadTileMemoryAsync("w1")));
        Assert.Equal(expected, Outcome.Describe(await new Wire(reply).Service.LoadFogMemoryAsync("w1")));
    }

    [Fact]
    public async Task Map_memory_keeps_the_bytes_exactly()
    {
        // Describe shows only how many bytes there are, so the content is compared here, including
        // the leading zero byte.
        Assert.Equal([0, 1], await new Wire("""{"success":true,"data":"AAE="}""").Service.LoadTileMemoryAsync("w1"));
    }

    [Theory]
    [InlineData("""{"success":true}""", 0)]
    [InlineData("""{"success":false,"wipes":[{"x":1,"y":2,"endAt":5}]}""", 0)]
    [InlineData("""{"success":true,"wipes":[{"x":1,"y":2,"endAt":1700000000999}]}""", 1)]
    public async Task Wipes_are_never_missing(string reply, int count)
    {
        var wipes = await new Wire(reply).Service.LoadWipesAsync("w1");
        // The call returns the bare array with no success flag. A refusal and a reply without
        // wipes look the same, and Length can be read without a null check.
        Assert.Equal(count, wipes.Length);
        if (count == 1)
            Assert.Equal((1, 2, 1700000000999L), (wipes[0].x, wipes[0].y, wipes[0].endAt));
    }
}
