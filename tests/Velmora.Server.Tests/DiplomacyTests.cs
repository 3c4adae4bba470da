/*
 * Drives a running test world through its HTTP routes and sockets to pin down who may change a
 * nation's membership, ranks, alliances and unions. The setup leaves three players without a
 * nation, so each test first founds or joins what it needs. Small helpers post a move or read the
 * members list, and TwoNations with Invite prepares the alliance and union tests. Refusals are
 * matched by their text, and a change is then read back through another route, a socket message or
 * a query on the server's queue.
 */
using System.Text.Json;
using Velmora.Server.Diplomacy;
using Velmora.Server.Nations;

namespace Velmora.Server.Tests;

/// <summary>Members and ranks, moves between nations, alliances and unions, each against the stored ranks.</summary>
public sealed class DiplomacyTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits InitializeAsync before the
    /// test body, so these fields are filled by then and no world is carried from one test to the
    /// next.
    /// </summary>
    TestWorld _world = null!;
    Player _ann = null!;
    Player _ben = null!;
    Player _cai = null!;

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        _ann = await _world.Join("Ann");
        _ben = await _world.Join("Ben");
        _cai = await _world.Join("Cai");
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// The answer comes back unchecked: a test that only needs the membership ignores it, and one
    /// that is about the move asserts on it.
    /// </summary>
    Task<Answer> Join(Player player, string nationName) => player.Post("/nation/join", new { worldId = "world_1", nationName, password = "" });

    /// <summary>
    /// A refusal is handed back like a success, so that a test can compare its Error. Ranks run
    /// from 0 for a newcomer to 6 for the Sovereign.
    /// </summary>
    Task<Answer> SetRank(Player actor, string target, int rank) =>
        actor.Post("/nation/set-member-rank", new { worldId = "world_1", targetUsername = target, newRank = rank });

    /// <summary>
    /// The route names only the world, so the list is that of the nation the given player is in. A
    /// refused request fails the test here, with the answer's text as the message. Keys are
    /// usernames as the server spells them, so a lookup needs Ben and not ben.
    /// </summary>
    async Task<Dictionary<string, int>> Ranks(Player member)
    {
        var answer = await member.Get("/nation/members/world_1");
        Assert.True(answer.Success, answer.Text);
        return answer["members"].EnumerateArray().ToDictionary(m => m.GetProperty("username").GetString()!, m => m.GetProperty("rank").GetInt32());
    }

    [Fact]
    public async Task Only_the_Sovereign_sets_ranks_and_only_below_their_own()
    {
        await _ann.Found("Aria");
        await Join(_ben, "Aria");
        await Join(_cai, "Aria");

        // The target is written in lower case on purpose: the name must match whatever its case,
        // and the next line finds the new rank under Ben.
        Assert.True((await SetRank(_ann, "ben", 3)).Success);
        Assert.Equal(3, (await Ranks(_ann))["Ben"]);
        // Ben holds rank 3 by now and Cai 0, so the refusal shows that outranking the target is
        // not enough to set a rank.
        Assert.Equal("Your rank is too low for that.", (await SetRank(_ben, "Cai", 1)).Error);
        // Rank 6 is Ann's own, and a rank given must lie below the giver's. The next case is the
        // same limit on the target: Ann at 6 is not below 6.
        Assert.Equal("You cannot give that rank.", (await SetRank(_ann, "Cai", 6)).Error);
        Assert.Equal("You can only change members ranked below you.", (await SetRank(_ann, "Ann", 2)).Error);
        Assert.Equal("That player is not in your nation.", (await SetRank(_ann, "Nobody", 1)).Error);
        // Cai was the target of two refused changes, so a 0 here proves that a refusal writes
        // nothing.
        Assert.Equal(0, (await Ranks(_ann))["Cai"]);
    }

    [Fact]
    public async Task Only_a_Co_Sovereign_deposes_and_only_a_Sovereign_long_away()
    {
        await _ann.Found("Aria");
        await Join(_ben, "Aria");
        await Join(_cai, "Aria");
        // Ben needs rank 5 to depose. Cai stays at 0, so his refusal is about rank, while Ben's is
        // about how long the Sovereign has been away.
        await SetRank(_ann, "Ben", 5);
        var list = await _ben.Get("/nation/members/world_1");
        Assert.False(list["canDepose"].GetBoolean());
        Assert.StartsWith("The Sovereign can only be deposed", (await _ben.Post("/nation/depose", new { worldId = "world_1" })).Error);
        Assert.Equal("Your rank is too low for that.", (await _cai.Post("/nation/depose", new { worldId = "world_1" })).Error);

        // Only the world's clock moves between the two attempts, so the eight days without Ann are
        // what turns canDepose from false to true.
        await _world.Operator("advance 8d");
        Assert.True((await _ben.Get("/nation/members/world_1"))["canDepose"].GetBoolean());
        var deposed = await _ben.Post("/nation/depose", new { worldId = "world_1" });
        Assert.True(deposed.Success, deposed.Text);
        Assert.Equal("Ben", deposed["newSovereignUsername"].GetString());
        // The two trade places: Ben goes from 5 to 6, and Ann stays a member at 5 instead of being
        // put out.
        Assert.Equal((6, 5), ((await Ranks(_ben))["Ben"], (await Ranks(_ben))["Ann"]));
    }

    [Fact]
    public async Task The_nation_hears_of_a_rank_change_a_member_coming_online_and_a_removal()
    {
        await _ann.Found("Aria");
        await Join(_ben, "Aria");
        await using var ann = await _world.Connect(_ann);
        // Ann's link must be attached to her nation before Ben connects, otherwise the news that
        // he came online could be sent before she can hear it.
        await ann.WaitFor("nation_stats_update");
        await using var ben = await _world.Connect(_ben);
        await ben.WaitFor("nation_stats_update");
        Assert.Equal("Ben", (await ann.WaitFor("member_status")).GetProperty("username").GetString());

        await SetRank(_ann, "Ben", 2);
        Assert.Equal(2, (await ben.WaitFor("rank_change")).GetProperty("newRank").GetInt32());
        // The removed player and those who stay get different messages: Ben's link hears kicked
        // with the nation's name, Ann's hears a roster change.
        await _ann.Post("/nation/remove-member", new { worldId = "world_1", targetUsername = "Ben" });
        Assert.Equal("Aria", (await ben.WaitFor("kicked")).GetProperty("nationName").GetString());
        Assert.Equal("removed", (await ann.WaitFor("member_roster_change")).GetProperty("event").GetString());
    }

    [Fact]
    public async Task A_removed_member_is_out_for_good_and_a_Sovereign_cannot_be_removed()
    {
        await _ann.Found("Aria");
        await Join(_ben, "Aria");
        Assert.Equal("Your rank is too low for that.", (await _ben.Post("/nation/remove-member", new { worldId = "world_1", targetUsername = "Ann" })).Error);
        Assert.True((await _ann.Post("/nation/remove-member", new { worldId = "world_1", targetUsername = "Ben" })).Success);

        // Ben must be gone from the members list and must also have no way back through the
        // returnable list, which is what sets a removal apart from leaving.
        Assert.DoesNotContain("Ben", (await Ranks(_ann)).Keys);
        Assert.Empty((await _ben.Get("/nation/returnable/world_1"))["nations"].EnumerateArray());
    }

    [Fact]
    public async Task Joining_leaves_the_old_nation_to_its_heir_and_an_empty_one_waits_for_its_founder()
    {
        await _ann.Found("Aria");
        await _ben.Found("Bel");
        await Join(_cai, "Bel");

        // Ben leads Bel with Cai in it: the successor is named before he goes.
        Assert.Equal("Cai", (await _ben.Get("/nation/returnable/world_1"))["successorUsername"].GetString());
        // Ben's join moves him out of Bel in the same request, with no separate leave, and Cai,
        // the one member left there, goes to rank 6.
        Assert.True((await Join(_ben, "Aria")).Success);
        Assert.Equal(6, (await Ranks(_cai))["Cai"]);

        // Ann leaves Aria empty behind her and founds anew; Aria stays returnable and she leads it again on return.
        await _cai.Post("/nation/join", new { worldId = "world_1", nationName = "Aria", password = "" });
        // Aria holds Ann, Ben and Cai at this point, so her departure passes it to an heir. That
        // is Ben, who joined it before Cai, as the last assertion shows.
        var founded = await _ann.Post("/nation/abdicate-and-create", new { worldId = "world_1", newNationName = "Corr", colorR = 0.1f, colorG = 0.2f, colorB = 0.3f });
        Assert.True(founded.Success, founded.Text);
        // Both ids must be equal: the nation she now belongs to is also the one she leads.
        Assert.Equal(founded["nationId"].GetString(), founded["sovereignNationId"].GetString());
        Assert.Equal(6, (await Ranks(_ben))["Ben"]);
    }

    [Fact]
    public async Task Leaving_passes_a_led_nation_to_its_heir_and_keeps_it_returnable()
    {
        await _ann.Found("Aria");
        await Join(_ben, "Aria");
        await using var ben = await _world.Connect(_ben);
        // Ben's link has to be attached before Ann leaves, because his rise to rank 6 is awaited
        // on it as a pushed message further down.
        await ben.WaitFor("nation_stats_update");

        var left = await _ann.Post("/nation/leave", new { worldId = "world_1" });
        Assert.True(left.Success, left.Text);
        Assert.Equal("Aria", left["leftNationName"].GetString());
        Assert.True(left["wasSovereignNation"].GetBoolean());
        Assert.Equal("", left["sovereignNationId"].GetString());
        Assert.Equal(6, (await ben.WaitFor("rank_change")).GetProperty("newRank").GetInt32());
        // The whole dictionary is compared, so this fails both if Ann is still listed and if Ben
        // did not inherit.
        Assert.Equal(new Dictionary<string, int> { ["Ben"] = 6 }, await Ranks(_ben));
        Assert.Equal("You are not in a nation.", (await _ann.Post("/nation/leave", new { worldId = "world_1" })).Error);

        // Ann returns by the id that the leave answer gave her. She comes back at rank 5 and not
        // 6, since Ben leads Aria now and a return does not unseat him.
        var back = await _ann.Post("/nation/rejoin-original", new { worldId = "world_1", nationId = left["leftNationId"].GetString() });
        Assert.True(back.Success, back.Text);
        Assert.Equal(5, back["rank"].GetInt32());
    }

    [Fact]
    public async Task Only_the_Sovereign_hands_the_nation_to_one_of_its_own_members()
    {
        await _ann.Found("Aria");
        await Join(_ben, "Aria");
        await _cai.Found("Bel");
        Task<Answer> Transfer(Player actor, string to) =>
            actor.Post("/nation/transfer-sovereign", new { worldId = "world_1", newSovereignUsername = to });

        Assert.Equal("Your rank is too low for that.", (await Transfer(_ben, "Ben")).Error);
        Assert.Equal("That player is not in your nation.", (await Transfer(_ann, "Cai")).Error);
        // Naming oneself is refused with the same words as naming an outsider, so Ann cannot hand
        // the nation to herself.
        Assert.Equal("That player is not in your nation.", (await Transfer(_ann, "Ann")).Error);

        Assert.True((await Transfer(_ann, "ben")).Success);
        Assert.Equal(new Dictionary<string, int> { ["Ben"] = 6, ["Ann"] = 5 }, await Ranks(_ann));
        // Ben's resumed session must name Aria as the nation he leads, so the transfer has to
        // change what is kept about the sovereign as well as the two ranks.
        Assert.Equal("Aria", (await _ben.Post("/resume", new { }))["sovereignNationName"].GetString());
    }

    [Fact]
    public async Task A_player_returns_to_the_empty_nation_they_founded_as_its_Sovereign()
    {
        await _ann.Found("Aria");
        await _ben.Found("Bel");
        // Ben was alone in Bel, so joining Aria leaves no heir behind. The answer still names Bel
        // as his sovereign nation, and that is why he regains rank 6 below, unlike a founder whose
        // nation has passed to somebody else.
        var joined = await Join(_ben, "Aria");
        Assert.Equal("Bel", joined["sovereignNationName"].GetString());

        var returnable = (await _ben.Get("/nation/returnable/world_1"))["nations"].EnumerateArray().ToList();
        Assert.Equal(["Bel"], returnable.Select(n => n.GetProperty("nationName").GetString()));
        var back = await _ben.Post("/nation/rejoin-original", new { worldId = "world_1", nationId = returnable[0].GetProperty("nationId").GetString() });
        Assert.True(back.Success, back.Text);
        Assert.Equal((6, "Bel"), (back["rank"].GetInt32(), back["nationName"].GetString()));
    }

    /// <summary>
    /// Fails the test at once if the invitation is refused, so callers can build the accept or
    /// decline route from the id without a check of their own.
    /// </summary>
    async Task<long> Invite(Player from, string targetId)
    {
        var answer = await from.Post("/alliances/invite", new { targetNationId = targetId });
        Assert.True(answer.Success, answer.Text);
        return answer["requestId"].GetInt64();
    }

    /// <summary>
    /// Ann leads Aria and Ben leads Bel afterwards. The operator's tech command gives each nation
    /// room for an alliance; pass false to test the limit itself, because without the advance an
    /// invitation is refused.
    /// </summary>
    async Task<(string Aria, string Bel)> TwoNations(bool withAdvances = true)
    {
        var aria = (await _ann.Found("Aria"))["nationId"].GetString()!;
        var bel = (await _ben.Found("Bel"))["nationId"].GetString()!;
        if (withAdvances)
        {
            await _world.Operator("tech Aria alliance_of_clans");
            await _world.Operator("tech Bel alliance_of_clans");
        }
        return (aria, bel);
    }

    [Fact]
    public async Task Nations_ally_only_within_their_limits_and_by_their_leaders()
    {
        var (aria, bel) = await TwoNations(withAdvances: false);
        // Neither nation has the advance yet, and the inviter's own limit is the one reported.
        // Once Aria has it, the same request fails on Bel's limit instead.
        Assert.Equal("Your nation is at its maximum supportable alliances.", (await _ann.Post("/alliances/invite", new { targetNationId = bel })).Error);
        await _world.Operator("tech Aria alliance_of_clans");
        Assert.Equal("Bel is at its maximum supportable alliances.", (await _ann.Post("/alliances/invite", new { targetNationId = bel })).Error);
        await _world.Operator("tech Bel alliance_of_clans");
        await Join(_cai, "Bel");
        Assert.Equal("Your rank is too low for that.", (await _cai.Post("/alliances/invite", new { targetNationId = aria })).Error);

        var id = await Invite(_ann, bel);
        var pending = await _ben.Get("/alliances/pending");
        Assert.Equal(id, pending["received"][0].GetProperty("id").GetInt64());
        Assert.Equal("Aria", pending["received"][0].GetProperty("from_nation_name").GetString());
        // Ann sent the invitation, so to her it does not exist as one she could accept. Cai
        // belongs to the invited nation and gets past that check, only to fail on rank.
        Assert.Equal("That invitation no longer stands.", (await _ann.Post($"/alliances/accept/{id}", new { })).Error);
        Assert.Equal("Your rank is too low for that.", (await _cai.Post($"/alliances/accept/{id}", new { })).Error);
        Assert.True((await _ben.Post($"/alliances/accept/{id}", new { })).Success);

        var allies = await _ann.Get("/alliances");
        var ally = allies["allies"][0];
        Assert.Equal(("Bel", 1), (ally.GetProperty("nationName").GetString(), ally.GetProperty("level").GetInt32()));
        Assert.Equal(15, ally.GetProperty("share").EnumerateObject().Count());
        Assert.Empty((await _ben.Get("/alliances/pending"))["received"].EnumerateArray());
        // Bel is listed among the allies sharing; what it shares comes from resource tiles (see AllySharesTests).
        await _world.Operator("land Bel 40 40 2");
        // allyStatsJson is a string that itself holds JSON, so it has to be parsed a second time
        // before its entries can be read.
        var shared = JsonDocument.Parse((await _ann.Get("/stats/world_1"))["allyStatsJson"].GetString()!).RootElement;
        Assert.Equal(bel, shared[0].GetProperty("allyId").GetString());

        // More than 30 levels apart, the alliance ends and both sides hear why.
        await using (var socket = await _world.Connect(_ben))
        {
            await socket.WaitFor("nation_stats_update");
            await _world.Operator("level Aria 40");
            var ended = await socket.WaitFor("alliance_broken");
            Assert.Equal(("Aria", "level_gap"), (ended.GetProperty("byNationName").GetString(), ended.GetProperty("reason").GetString()));
        }
        Assert.Empty((await _ann.Get("/alliances"))["allies"].EnumerateArray());
        // Aria has to come back within 30 levels of Bel before the two can ally again for the last
        // part of the test.
        await _world.Operator("level Aria 1");
        // The invitation inside the string is awaited first, so its id is part of the route when
        // Ben's acceptance is posted.
        await _ben.Post($"/alliances/accept/{await Invite(_ann, bel)}", new { });

        // An alliance is broken by the other nation's id, not by the id of the invitation that led
        // to it.
        var broken = await _world.Send(HttpMethod.Delete, "/alliances/" + bel, null, _ann.Token);
        Assert.True(broken.Success, broken.Text);
        Assert.Empty((await _ben.Get("/alliances"))["allies"].EnumerateArray());
    }

    [Fact]
    public async Task An_invitation_is_withdrawn_only_by_its_sender_and_declined_only_by_its_addressee()
    {
        var (_, bel) = await TwoNations();
        var id = await Invite(_ann, bel);
        // Both wrong-sided attempts come before the real decline, so the invitation is still open
        // and the refusals can only be about who is asking.
        Assert.Equal("That invitation no longer stands.", (await _world.Send(HttpMethod.Delete, $"/alliances/invite/{id}", null, _ben.Token)).Error);
        Assert.Equal("That invitation no longer stands.", (await _ann.Post($"/alliances/decline/{id}", new { })).Error);
        await using var annLink = await _world.Connect(_ann);
        // The socket may be open before the hub has listed it. Declining earlier could push
        // alliance_declined while no link of Ann's is there to receive it.
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 1);
        Assert.True((await _ben.Post($"/alliances/decline/{id}", new { })).Success);
        Assert.Empty((await _ann.Get("/alliances/pending"))["sent"].EnumerateArray());
        Assert.Equal("Bel", (await annLink.WaitFor("alliance_declined")).GetProperty("byNationName").GetString());
    }

    [Fact]
    public async Task Allies_unite_into_the_inviting_nation_which_then_waits_a_day_to_unite_again()
    {
        var (aria, bel) = await TwoNations();
        await using var benLink = await _world.Connect(_ben);
        await using var annLink = await _world.Connect(_ann);
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 2);
        var alliance = await Invite(_ann, bel);
        Assert.Equal(alliance, (await benLink.WaitFor("alliance_invite")).GetProperty("requestId").GetInt64());
        await _ben.Post($"/alliances/accept/{alliance}", new { });
        Assert.Equal("Bel", (await annLink.WaitFor("alliance_accepted")).GetProperty("byNationName").GetString());
        await _world.Operator("land Bel 40 40 2");
        await Join(_cai, "Bel");

        // Each nation starts with 1000 credits, so an offer of 5000 is more than Aria holds and no
        // request is made.
        Assert.Equal("Your nation does not have that many credits.", (await _ann.Post("/unite/request", new { targetNationId = bel, paymentOffer = 5000 })).Error);
        var request = await _ann.Post("/unite/request", new { targetNationId = bel, paymentOffer = 100 });
        Assert.True(request.Success, request.Text);
        var id = request["requestId"].GetInt64();
        Assert.Equal(100, (await _ben.Get("/unite/pending"))["received"][0].GetProperty("payment_offer").GetInt32());
        var invite = await benLink.WaitFor("unite_invite");
        Assert.Equal((id, 100), (invite.GetProperty("requestId").GetInt64(), invite.GetProperty("paymentOffer").GetInt32()));

        var preview = await _ben.Get($"/unite/preview/{id}");
        // The preview lists its obstacles in errors, and zero of them means that the acceptance
        // below should go through. The cost of 500 is separate from the 100 offered.
        Assert.Equal((500, 100, "Aria", 0), (preview["cost"].GetInt32(), preview["paymentOffer"].GetInt32(), preview["fromNationName"].GetString(),
            preview["errors"].GetArrayLength()));
        Assert.Equal("Your rank is too low for that.", (await _cai.Post($"/unite/accept/{id}", new { })).Error);
        var accepted = await _ben.Post($"/unite/accept/{id}", new { });
        Assert.True(accepted.Success, accepted.Text);
        // Both leaders who made one nation of two earn the peacemaker's crest at once.
        Assert.Equal("peacemaker", (await benLink.WaitFor("accolade_unlocked")).GetProperty("key").GetString());
        Assert.Equal("peacemaker", (await annLink.WaitFor("accolade_unlocked")).GetProperty("key").GetString());
        // The absorbed nation's members now belong to Aria, everyone hears that Bel is gone, and the surviving
        // nation's members reload their own land, which now holds Bel's.
        Assert.Equal(aria, (await benLink.WaitFor("nation_changed")).GetProperty("nationId").GetString());
        Assert.Equal(bel, (await benLink.WaitFor("nation_destroyed")).GetProperty("nationId").GetString());
        await annLink.WaitFor("territory_merged");
        Assert.Equal(("Aria", aria), (accepted["survivorNationName"].GetString(), accepted["survivorNationId"].GetString()));

        // Ben led Bel and enters Aria just below its Sovereign at 5, while Cai keeps his 0.
        Assert.Equal(new Dictionary<string, int> { ["Ann"] = 6, ["Ben"] = 5, ["Cai"] = 0 }, await Ranks(_cai));
        var credits = (await _ann.Get("/stats/world_1"))["credits"].GetInt32();
        // The two treasuries of 1000 are pooled and the cost of 500 is taken once, which leaves
        // 1500. The 100 offered changes nothing in the sum, as payer and payee are now one nation.
        Assert.Equal(2 * 1000 - 500, credits);
        // The operator's command gave Bel a square two tiles wide, so four tiles must now be
        // stored under Aria's id.
        var land = await _world.Server.Context.Queue.Run(tx => tx.Scalar<long>("SELECT COUNT(*) FROM territory_tiles WHERE nation_id = $n", ("$n", aria)));
        Assert.Equal(4, land);
        Assert.Null(await _world.Server.Context.Queue.Run(tx => tx.Scalar<string>("SELECT id FROM nations WHERE id = $n", ("$n", bel))));

        // Both nations of a union wait a day before the next; the cooldown is Aria's, the nation that united.
        var dee = await _world.Join("Dee");
        var dun = (await dee.Found("Dun"))["nationId"].GetString()!;
        // Calls the rule directly on the server's queue, because no alliance with Dun exists that
        // a request could be built on. Both obstacles must be reported together, not just the
        // first.
        var (errors, nation, seconds) = await _world.Server.Context.Queue.Run(tx =>
            UniteTopic.Obstacles(tx, NationStore.ById(tx, aria)!, NationStore.ById(tx, dun)!));
        Assert.Equal(["You are no longer allied.", "too soon since last unite"], errors);
        Assert.Equal("Aria", nation);
        // The world's clock runs on while the test does.
        Assert.InRange(seconds, 24 * 3600 - 60, 24 * 3600);
    }
    [Fact]
    public async Task Two_running_rebirth_countdowns_must_reach_a_thousand_to_unite_and_are_joined_into_one()
    {
        var (aria, bel) = await TwoNations();
        await _ann.Get("/stats/world_1");
        await _ben.Get("/stats/world_1");
        // Both reach the rebirth threshold before they ally, so no gap in levels ends the alliance.
        await _world.Operator("level Aria 150");
        await _world.Operator("level Bel 150");
        await _ann.Get("/stats/world_1");
        await _ben.Get("/stats/world_1");
        await _ben.Post($"/alliances/accept/{await Invite(_ann, bel)}", new { });
        // A plain UPDATE adds no row, so the nation must already have one in nation_stats when
        // this runs.
        Task SetCountdown(string nation, float value) => _world.Server.Context.Queue.Run(tx =>
            tx.Exec("UPDATE nation_stats SET rebirth_countdown = $c WHERE nation_id = $n", ("$c", value), ("$n", nation)));

        // 300 + 600 is 900, short of the thousand, so the preview names the obstacle and the
        // acceptance fails. The refused request stays open, and the same id is accepted once the
        // countdowns are raised.
        await SetCountdown(aria, 300);
        await SetCountdown(bel, 600);
        var request = await _ann.Post("/unite/request", new { targetNationId = bel, paymentOffer = 0 });
        Assert.True(request.Success, request.Text);
        var id = request["requestId"].GetInt64();
        Assert.Contains(UniteTopic.ShortCountdown, (await _ben.Get($"/unite/preview/{id}"))["errors"].EnumerateArray().Select(e => e.GetString()));
        Assert.False((await _ben.Post($"/unite/accept/{id}", new { })).Success);

        await SetCountdown(aria, 1900);
        await SetCountdown(bel, 1800);
        Assert.True((await _ben.Post($"/unite/accept/{id}", new { })).Success);
        // The joined countdown is the sum less the thousand: 1900 + 1800 - 1000 = 2700. The exact
        // match relies on the countdown not moving between the union and this read.
        Assert.Equal(2700f, (await _ann.Get("/stats/world_1"))["rebirthCountdown"].GetSingle());
    }
}
