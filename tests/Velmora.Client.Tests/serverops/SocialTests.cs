// Results hold optional arrays and records; a missing one fails the assertion that reads it.
#nullable disable warnings
using Velmora.Client.Net;

namespace Velmora.Client.Tests.ServerOps;

/// <summary>
/// Checks how the service's social calls read their replies: chat lists, mail, profiles, friends,
/// reports, map flags and patron data. Tests wrap canned JSON in a new Wire, await a call on its
/// Service and compare what comes back. The shape of an answer varies: many calls return a result
/// that Outcome.Describe can sum up, sending mail returns a text or null, a report returns a bool,
/// and creating a flag returns the flag or null. Reports also leave their reason in the static
/// NetworkServerService.LastReportError, so the steps of that test depend on their order.
/// </summary>
public class SocialTests
{
    [Fact]
    public async Task Chat_lists_keep_their_members_in_order()
    {
        var lists = await new Wire("""
            {"success":true,"lists":[{"ownerNationId":"n1","ownerNationName":"Northwind",
              "members":[{"nationId":"n2","nationName":"Eastmarch"},{"nationId":"n3","nationName":"Southreach"}]},
              {"ownerNationId":"n4"}]}
            """).Service.LoadChatListsAsync("w1");
        Assert.Equal(("n1", "Northwind"), (lists.Lists[0].OwnerNationId, lists.Lists[0].OwnerNationName));
        // The comparison goes by position, so members must keep the order in which the reply lists
        // them.
        Assert.Equal(["n2", "n3"], lists.Lists[0].Members.Select(m => m.NationId));
        // The second list has no "members" key and must still hold an empty array, since
        // Assert.Empty fails on null.
        Assert.Empty(lists.Lists[1].Members);

        var refused = await new Wire("""{"success":false,"error":"Their list is full"}""").Service.AddToChatListAsync("w1", "n2");
        Assert.Equal("fail:Their list is full", Outcome.Describe(refused));
    }

    /// <summary>
    /// Null means the mail was sent, even if the reply also carries an error text. A refusal
    /// answers with the server's reason or, when that is missing, with a fixed sentence, so the
    /// player still has something to read.
    /// </summary>
    [Theory]
    [InlineData("""{"success":true,"error":"ignored"}""", null)]
    [InlineData("""{"success":false,"error":"They have blocked messages"}""", "They have blocked messages")]
    [InlineData("""{"success":false}""", "Failed to send message.")]
    [InlineData("""{"success":false,"error":""}""", "Failed to send message.")]
    public async Task Sending_mail_answers_nothing_or_what_to_tell_the_player(string reply, string? expected)
    {
        Assert.Equal(expected, await new Wire(reply).Service.SendNationMailAsync("w1", "Eastmarch", "Hello"));
    }

    [Fact]
    public async Task Mail_is_read_from_its_snake_case_keys()
    {
        // The second letter spells its sender in camelCase, which this call does not read. Its
        // "id" and "body" are spelled the same in both styles, so those two still arrive.
        var mail = await new Wire("""
            {"success":true,"mail":[
              {"id":3,"from_nation_id":"n2","from_nation_name":"Eastmarch","from_username":"Bob","to_nation_id":"n1",
               "to_nation_name":"Northwind","body":"Peace?","sent_at":1700000000},
              {"id":4,"fromNationId":"n2","fromUsername":"Bob","body":"again"}]}
            """).Service.LoadNationMailAsync("w1");
        var first = mail.Mail[0];
        Assert.Equal((3, "n2", "Eastmarch", "Bob", "n1", "Northwind", "Peace?", 1700000000L), (first.id,
            first.fromNationId, first.fromNationName, first.fromUsername, first.toNationId, first.toNationName,
            first.body, first.sentAt));
        // Unread keys leave null in their fields; they neither fail the load nor drop the letter.
        Assert.Equal((4, null, null, "again"), (mail.Mail[1].id, mail.Mail[1].fromNationId, mail.Mail[1].fromUsername,
            mail.Mail[1].body));
    }

    [Fact]
    public async Task A_profile_brings_its_crests_and_a_refused_one_none()
    {
        // The bank credits are 2^53 + 1, the first whole number a double cannot hold. Read through
        // a double they would come out as 9007199254740992, so the check proves they are read as a
        // whole number.
        var profile = await new Wire("""
            {"success":true,"username":"Ann","xp":1200,"accountAgeDays":40,"accountCreatedAtUnix":1690000000,
             "isFriend":true,"isSelf":false,"bankCredits":9007199254740993,
             "accolades":[{"key":"first_siege","name":"First Siege","tier":"mythic","shield":3,"reward":500,
                           "unlockedAt":1700000000000,"earned":true,"rarityPct":1.5,"rebirthState":"available",
                           "annNextAt":1710000000000}]}
            """).Service.LoadUserProfileAsync("w1", "ann");
        Assert.Equal(("Ann", 1200, 40, 1690000000L, true, 9007199254740993L), (profile.Username, profile.Xp,
            profile.AccountAgeDays, profile.AccountCreatedAtUnix, profile.IsFriend, profile.BankCredits));
        // Assert.Single fails unless there is exactly one crest, and hands that crest back for the
        // checks below.
        var crest = Assert.Single(profile.Accolades);
        Assert.Equal(("first_siege", "mythic", 3, 500L, true, 1.5f, "available", 1710000000000L), (crest.key, crest.tier,
            crest.shield, crest.reward, crest.earned, crest.rarityPct, crest.rebirthState, crest.annNextAt));

        // A successful reply without accolades gives an empty array, so a profile without crests
        // can be looped over as it is.
        Assert.Empty((await new Wire("""{"success":true}""").Service.LoadUserProfileAsync("w1", "ann")).Accolades);
        var refused = await new Wire("""{"success":false,"error":"Player not found."}""").Service.LoadUserProfileAsync("w1", "x");
        // After a refusal the array is null and not empty. Code that walks the accolades has to
        // look at the success flag first.
        Assert.Equal(("fail:Player not found.", null), (Outcome.Describe(refused), refused.Accolades));
    }

    [Fact]
    public async Task A_missing_name_faults_the_profile_before_anything_is_sent()
    {
        // Both calls share one Wire, so its Sent list covers the two of them. The canned reply is
        // a success, which means the exceptions have to come from the null arguments and not from
        // the answer.
        var wire = new Wire("""{"success":true}""");
        await Assert.ThrowsAnyAsync<ArgumentException>(() => wire.Service.LoadUserProfileAsync("w1", null!));
        await Assert.ThrowsAnyAsync<ArgumentException>(() => wire.Service.LoadFriendsListAsync(null!));
        // Nothing may have been sent by now: the arguments have to be checked before the request
        // goes out, not after.
        Assert.Empty(wire.Sent);
    }

    [Fact]
    public async Task Friends_and_the_friend_actions()
    {
        var friends = await new Wire("""
            {"success":true,"friends":[{"username":"Bob","nationName":"Eastmarch","isMutual":true,"isOnline":false,
              "lastOnline":1700000000}]}
            """).Service.LoadFriendsListAsync("w1");
        // IsMutual and IsOnline have opposite values, so a mix-up of the two flags would show. The
        // last online time is filled for a friend who is offline.
        Assert.Equal(("Bob", "Eastmarch", true, false, 1700000000L), (friends.Friends[0].Username,
            friends.Friends[0].NationName, friends.Friends[0].IsMutual, friends.Friends[0].IsOnline,
            friends.Friends[0].LastOnline));

        var added = await new Wire("""{"success":false,"error":"Already friends"}""").Service.AddFriendAsync("bob");
        Assert.Equal("fail:Already friends", Outcome.Describe(added));
    }

    [Fact]
    public async Task A_reports_refusal_is_kept_until_the_next_report_completes()
    {
        // A report answers only true or false, so the reason has to be read from the static field
        // afterwards. That field outlives the Wire: the checks below use new ones and still see
        // what an earlier call left.
        Assert.False(await new Wire("""{"success":false,"error":"Already reported"}""").Service
            .ReportAsync("w1", "bob", "spam"));
        Assert.Equal("Already reported", NetworkServerService.LastReportError);

        // An unreadable reply faults and leaves the reason alone.
        await Assert.ThrowsAnyAsync<Exception>(() => new Wire("<html>").Service.ReportNationAsync("w1", "n2", "spam"));
        Assert.Equal("Already reported", NetworkServerService.LastReportError);

        // ReportAsync and ReportNationAsync write the same field, so a nation report that succeeds
        // replaces the reason left by a player report.
        Assert.True(await new Wire("""{"success":true}""").Service.ReportNationAsync("w1", "n2", "spam"));
        Assert.Equal("", NetworkServerService.LastReportError);

        // This puts "x" in the field first. Without it, the last check would pass on the value
        // left by the success above and would not show that a refusal without a reason replaces
        // the old one.
        await new Wire("""{"success":false,"error":"x"}""").Service.ReportAsync("w1", "bob", "spam");
        Assert.False(await new Wire("""{"success":false}""").Service.ReportAsync("w1", "bob", "spam"));
        Assert.Equal("", NetworkServerService.LastReportError);
    }

    [Fact]
    public async Task Map_flags_and_their_lists()
    {
        var all = await new Wire("""
            {"success":true,"myRank":3,"lists":[{"id":"l1","name":"Raids"}],
             "flags":[{"id":"f1","name":"Camp","tileX":10,"tileY":20,"coordDisplay":"10, 20","colorR":1,"listId":"l1",
                       "markerId":"m2","insigniaId":"i3","isFavorited":true,"isLocked":false,"createdDate":"2026-12-01"}]}
            """).Service.LoadMapFlagsAsync("w1");
        Assert.Equal(("l1", "Raids", 3), (all.Lists[0].id, all.Lists[0].name, all.MyRank));
        var flag = all.Flags[0];
        // The whole number 1 is read into a float color, and the date stays the text that was
        // sent.
        Assert.Equal(("f1", 10, 20, 1f, "m2", true, "2026-12-01"), (flag.id, flag.tileX, flag.tileY, flag.colorR,
            flag.markerId, flag.isFavorited, flag.createdDate));

        // Both keys are missing here, and both arrays must be empty and not null.
        var bare = await new Wire("""{"success":true}""").Service.LoadMapFlagsAsync("w1");
        Assert.Empty(bare.Lists);
        Assert.Empty(bare.Flags);

        var created = await new Wire("""{"success":true,"flag":{"id":"f9","name":"Camp"}}""").Service
            .CreateMapFlagAsync("w1", "Camp", 1, 2, "1, 2", 1, 1, 1, "l1", "m1", "i1");
        Assert.Equal("f9", created!.id);
        // The refused reply carries a flag, yet the call returns null: the object counts only
        // together with success. The reason "x" is not part of the answer.
        Assert.Null(await new Wire("""{"success":false,"error":"x","flag":{"id":"f9"}}""").Service
            .CreateMapFlagAsync("w1", "Camp", 1, 2, "1, 2", 1, 1, 1, "l1", "m1", "i1"));
        Assert.Equal("l7", (await new Wire("""{"success":true,"list":{"id":"l7","name":"Raids"}}""").Service
            .AddMapFlagListAsync("w1", "Raids"))!.id);
    }

    [Fact]
    public async Task Patron_data_fills_every_row_and_defaults_the_code()
    {
        var bare = await new Wire("""{"success":true}""").Service.LoadPatronDataAsync("w1");
        Assert.Equal("", bare.MyCode);
        // The lengths can add up to 0 only if all four arrays are empty, and a null array would
        // throw while its length is read.
        Assert.True(bare.Patrons.Length + bare.Followers.Length + bare.OffersReceived.Length + bare.OffersSent.Length == 0);

        var data = await new Wire("""
            {"success":true,"myCode":"C0DE",
             "patrons":[{"username":"Ann","days":12,"xpReceivedFromThem":100,"creditsReceivedFromThem":5,"xpSentToThem":7,
                         "creditsSentToThem":1,"theirFollowerCount":4,"theirPrevMonthBonusXp":50,"theirPrevMonthBonusCredits":9}],
             "followers":[{"username":"Bob","days":3,"xpTheyGave":30,"creditsTheyGave":2,"xpSentToThem":8,"creditsSentToThem":6}],
             "offersReceived":[{"offerId":9007199254740993,"username":"Cy","theirFollowerCount":2}],
             "offersSent":[{"offerId":8,"username":"Di"}]}
            """).Service.LoadPatronDataAsync("w1");
        var patron = data.Patrons[0];
        // The numbers all differ, so a received amount swapped with a sent one, such as 5 and 1
        // for the credits, would fail here.
        Assert.Equal(("Ann", 12, 100, 5, 7, 1, 4, 50, 9), (patron.Username, patron.Days, patron.XpReceivedFromThem,
            patron.CreditsReceivedFromThem, patron.XpSentToThem, patron.CreditsSentToThem, patron.TheirFollowerCount,
            patron.TheirPrevMonthBonusXp, patron.TheirPrevMonthBonusCredits));
        var follower = data.Followers[0];
        // A follower row has its own keys, "xpTheyGave" and "creditsTheyGave", where a patron row
        // uses "xpReceivedFromThem" and "creditsReceivedFromThem". The two cannot share one
        // mapping.
        Assert.Equal(("Bob", 3, 30, 2, 8, 6), (follower.Username, follower.Days, follower.XpTheyGave,
            follower.CreditsTheyGave, follower.XpSentToThem, follower.CreditsSentToThem));
        // The offer id is again 2^53 + 1. Losing its last digit would name a different offer, so
        // it must be read as a long.
        Assert.Equal((9007199254740993L, "Cy", 2), (data.OffersReceived[0].OfferId, data.OffersReceived[0].Username,
            data.OffersReceived[0].TheirFollowerCount));
        Assert.Equal((8L, "Di"), (data.OffersSent[0].OfferId, data.OffersSent[0].Username));

        var refused = await new Wire("""{"success":false,"error":"Code not found"}""").Service.BondByPatronCodeAsync("x");
        Assert.Equal("fail:Code not found", Outcome.Describe(refused));
    }
}
