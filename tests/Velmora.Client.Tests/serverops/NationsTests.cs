// Results hold optional arrays and records; a missing one fails the assertion that reads it.
#nullable disable warnings
using Velmora.Client.Net;
namespace Velmora.Client.Tests.ServerOps;

/// <summary>
/// Each test gives a Wire one canned reply, calls an operation through the Wire's Service and
/// compares the result with that reply, so the ids passed in have no bearing on what comes back.
/// Refusals are compared through Outcome.Describe, which gives "fail:" plus the error text, or
/// plain "fail" when the result has no error to show. Routes and bodies are checked by
/// OperationContractTests instead.
/// </summary>
public class NationsTests
{
    [Fact]
    public async Task A_nation_card_maps_its_combat_stats_and_never_misses_its_lists()
    {
        var card = await new Wire("""
            {"success":true,"nationName":"Northwind","sovereignName":"Ann","nationNumber":7,"level":12,"tileCount":340,
             "psi":1.5,"tech":2.5,"bio":3.5,"defensivePsi":4,"allianceMax":3,"isBot":true,
             "members":[{"username":"Ann","account_id":"a1","isOnline":true,"rank":6}],"allies":[{"nationName":"Eastmarch"}]}
            """).Service.LoadNationInfoAsync("w1", "n1");
        Assert.Equal(("Northwind", "Ann", 7, 12, 340, 3, true), (card.NationName, card.SovereignName, card.NationNumber,
            card.Level, card.TileCount, card.AllianceMax, card.IsBot));
        // The reply's psi, tech and bio land in the Enemy properties, while defensivePsi keeps its
        // name. The four numbers differ, so two swapped fields would fail here.
        Assert.Equal((1.5f, 2.5f, 3.5f, 4f), (card.EnemyPsi, card.EnemyTech, card.EnemyBio, card.DefensivePsi));
        Assert.Equal(("Ann", true, 6), (card.Members[0].Username, card.Members[0].IsOnline, card.Members[0].Rank));
        Assert.Equal("Eastmarch", Assert.Single(card.Allies).NationName);

        // With both lists absent from the reply the card must still hold empty ones, so that
        // callers can loop over them without a null check.
        var bare = await new Wire("""{"success":true}""").Service.LoadNationInfoAsync("w1", "n1");
        Assert.Empty(bare.Members);
        Assert.Empty(bare.Allies);

        var refused = await new Wire("""{"success":false,"error":"Nation not found","level":3}""").Service
            .LoadNationInfoAsync("w1", "n1");
        // A refused card drops what the reply carried: level 3 reads as 0, and the error text is
        // lost, leaving plain "fail". The look-up in the next test does keep the server's text.
        Assert.Equal(("fail", 0), (Outcome.Describe(refused), refused.Level));
    }

    [Fact]
    public async Task Looking_up_a_nation_and_changing_its_colours()
    {
        var found = await new Wire("""{"success":true,"nationId":"n9","nationName":"North \"Wind\""}""").Service
            .LookupNationByNameAsync("w1", "north \"wind\"");
        Assert.Equal(("n9", "North \"Wind\""), (found.NationId, found.NationName));
        Assert.Equal("fail:Nation not found", Outcome.Describe(
            await new Wire("""{"success":false,"error":"Nation not found"}""").Service.LookupNationByNameAsync("w1", "x")));

        var same = await new Wire("""{"success":true,"nothingChanged":true}""").Service
            .UpdateNationAppearanceAsync("w1", 1, 1, 1, "e", 1, 1, 1);
        // The 0 credits only mean that the reply had no newCredits, so a caller must look at
        // NothingChanged before it takes NewCredits as a balance.
        Assert.Equal((true, true, false, 0), (same.Success, same.NothingChanged, same.WasFree, same.NewCredits));
        // This refusal keeps its payload: the balance of 4 is read although success is false.
        var poor = await new Wire("""{"success":false,"error":"Not enough credits","newCredits":4}""").Service
            .UpdateNationAppearanceAsync("w1", 1, 1, 1, "e", 1, 1, 1);
        Assert.Equal(("fail:Not enough credits", 4), (Outcome.Describe(poor), poor.NewCredits));
    }

    [Fact]
    public async Task Members_are_read_from_their_snake_case_keys()
    {
        var members = await new Wire("""
            {"success":true,"nationId":"n1","canDepose":true,"members":[
              {"account_id":"a1","username":"Ann","rank":6,"xp":900,"isOnline":false,"last_logout_at":1700000000},
              {"accountId":"a2","username":"Bob","lastLogoutAt":1700000000}]}
            """).Service.GetNationMembersAsync("w1");
        Assert.Equal(("n1", true), (members.NationId, members.CanDepose));
        // Only account_id and last_logout_at are read for these two values. Bob's entry spells
        // them accountId and lastLogoutAt, so his id stays null and his logout time 0, and his
        // absent rank and xp are 0 as well.
        Assert.Equal([("a1", "Ann", 6, 900, 1700000000L), (null, "Bob", 0, 0, 0L)],
            members.Members.Select(m => (m.AccountId, m.Username, m.Rank, m.Xp, m.LastLogoutAt)));

        Assert.Empty((await new Wire("""{"success":true}""").Service.GetNationMembersAsync("w1")).Members);
    }

    [Fact]
    public async Task Joining_keeps_the_players_own_nation_apart_and_refusals_keep_the_servers_words()
    {
        var joined = await new Wire("""
            {"success":true,"nationId":"n2","nationName":"Eastmarch","sovereignNationId":"n1",
             "sovereignNationName":"Northwind","rank":1,"colorR":0.5,"colorG":0.25,"colorB":1}
            """).Service.JoinNationAsync("w1", "Eastmarch", "");
        // The reply's sovereignNationId and sovereignNationName become OwnNationId and
        // OwnNationName. Here the player joins n2 while n1 remains their own, so mixing up the two
        // pairs would show.
        Assert.Equal(("n2", "Eastmarch", "n1", "Northwind", 1, 0.5f, 0.25f, 1f), (joined.NationId, joined.NationName,
            joined.OwnNationId, joined.OwnNationName, joined.Rank, joined.ColorR, joined.ColorG, joined.ColorB));

        foreach (var refusal in new[] { "Nation is full", "Incorrect password", "Nation not found", "You are already a member" })
        {
            // The doubled dollar sign makes single braces literal JSON and double braces the
            // inserted text. The reply also carries a nationId, which must come back as null
            // because the join was refused.
            var refused = await new Wire($$"""{"success":false,"error":"{{refusal}}","nationId":"n2"}""").Service
                .JoinNationAsync("w1", "Eastmarch", "pw");
            Assert.Equal(("fail:" + refusal, null), (Outcome.Describe(refused), refused.NationId));
        }

        var gone = await new Wire("""{"success":false,"error":"Your original nation no longer exists."}""").Service
            .RejoinOriginalNationAsync("w1", "");
        Assert.Equal("fail:Your original nation no longer exists.", Outcome.Describe(gone));

        // For a newly founded nation both ids are n3, as the player's own nation is the one they
        // are now in.
        var founded = await new Wire("""{"success":true,"nationId":"n3","nationName":"Southreach","sovereignNationId":"n3","colorB":0.5}""")
            .Service.AbdicateAndCreateAsync("w1", "Southreach", new(0, 0, 0.5f, 1));
        Assert.Equal(("n3", "Southreach", "n3", 0.5f), (founded.NationId, founded.NationName, founded.OwnNationId, founded.ColorB));
    }

    [Fact]
    public async Task Returnable_nations_come_back_as_sent_even_when_refused()
    {
        // Unlike a refused join, this result keeps the nations and the successor's name next to
        // the error.
        var refused = await new Wire("""
            {"success":false,"error":"x","nations":[{"nationId":"n1","nationName":"Northwind","level":4}],"successorUsername":"Bob"}
            """).Service.GetReturnableNationsAsync("w1");
        Assert.Equal(("fail:x", "Bob"), (Outcome.Describe(refused), refused.successorUsername));
        Assert.Equal(("n1", "Northwind", 4), (refused.nations[0].nationId, refused.nations[0].nationName, refused.nations[0].level));
    }

    [Fact]
    public async Task Leaving_handing_over_deposing_and_incognito()
    {
        var left = await new Wire("""
            {"success":true,"leftNationId":"n2","leftNationName":"Eastmarch","sovereignNationId":"n1",
             "sovereignNationName":"Northwind","wasSovereignNation":true}
            """).Service.LeaveNationAsync("w1");
        // Here the sovereign keys keep their names, whereas a join result calls the same keys
        // OwnNationId and OwnNationName.
        Assert.Equal(("n2", "Eastmarch", "n1", "Northwind", true), (left.LeftNationId, left.LeftNationName,
            left.SovereignNationId, left.SovereignNationName, left.WasSovereignNation));

        Assert.Equal("fail:Not a member", Outcome.Describe(
            await new Wire("""{"success":false,"error":"Not a member"}""").Service.TransferSovereignAsync("w1", "bob")));

        var deposed = await new Wire("""{"success":true,"newSovereignUsername":"Ann"}""").Service.DeposeAsync("w1");
        Assert.Equal("Ann", deposed.NewSovereignUsername);
        Assert.Equal("fail:Too soon", Outcome.Describe(
            await new Wire("""{"success":false,"error":"Too soon"}""").Service.DeposeAsync("w1")));

        // The answer is a pair of success and error text, and the text is null when the server
        // accepts.
        Assert.Equal((false, "Blocked for 3 hours"),
            await new Wire("""{"success":false,"error":"Blocked for 3 hours"}""").Service.SetIncognitoAsync("w1", true));
        Assert.Equal((true, null), await new Wire("""{"success":true}""").Service.SetIncognitoAsync("w1", true));
    }
}
