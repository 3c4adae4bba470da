/*
 * Supplies the cases for the theories in OperationContractTests, which turn every entry of All
 * into a test case of its own. A theory passes the Service of a Wire with a canned reply to the
 * row's Call, then compares the recorded request with Request and Body, or the text from
 * Outcome.Of with OnEmpty or OnHtml. Box gives the differently typed tasks the one type that Call
 * returns, and Fault stands for a call that ends in an exception; both come in through the static
 * import of Outcome. Rows hold only constants and functions, so nothing is sent until a theory
 * invokes Call.
 */
using Velmora.Client.Net;
using static Velmora.Client.Tests.ServerOps.Outcome;

namespace Velmora.Client.Tests.ServerOps;

/// <summary>
/// One row per game-state and social operation: how it is called, the request it must send (method,
/// route and exact body), and what it answers when the server sends nothing and when it sends an
/// error page instead of JSON.
/// </summary>
public sealed record Operation(
    string Name,
    Func<NetworkServerService, Task<object?>> Call,
    string Request,
    string? Body,
    string OnEmpty,
    string OnHtml)
{
    /// <summary>
    /// The test runner shows a theory's argument by its ToString, and the one a record gets by
    /// default would print every property, the delegate and the long bodies included. Returning
    /// Name keeps a failing case readable. This is also why a second row for the same operation
    /// adds a suffix, as in "SetTechGoalAsync (clear)" beside "SetTechGoalAsync": without it the
    /// two cases could not be told apart in the results.
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>
/// A new operation needs one more row in All and no new test method, since each theory there runs
/// over the whole table. The class can stay internal because only code in this assembly reads it,
/// but Operation must be public, as it is a parameter type of public test methods. The functions in
/// the rows capture no variables, so one row can be called many times and on different services;
/// the broken-reply test relies on that when it repeats the same Call for each junk reply and once
/// more for a good one.
/// </summary>
static class OperationTable
{
    /// <summary>
    /// The plain world id, with nothing in it to escape, so rows that use it say nothing about how
    /// a route treats odd characters. The expected routes and bodies spell out w1 as literal text
    /// and are not built from this constant, so changing it means changing them too. The second id
    /// shows the differences: "w 1/2" goes out unchanged in /resource-history/w 1/2, as w+1%2F2 in
    /// /tile-memory, and as w%201%2F2 in /nation/returnable. Each route must keep its own form,
    /// because the comparison is exact.
    /// </summary>
    const string W = "w1";
    // A world id that every escaper treats differently.
    const string OddWorld = "w 1/2";
    /// <summary>
    /// The outcome of operations that turn both an empty reply and an error page into a failed
    /// result with a message of their own, which is why the rows that use it pass it twice. The
    /// part after "fail:" is the error text of the result and must match the client's wording to
    /// the letter, full stop included. Other operations have other wordings, such as "fail:No
    /// answer." for the observatory and "fail:No response." for the nation's appearance, so this
    /// constant can't stand in for them.
    /// </summary>
    const string Unreachable = "fail:Unable to reach the server.";

    /// <summary>
    /// Leaving out onHtml states that the operation lets the exception from a page that is not JSON
    /// reach its caller; a row passes it only where the operation catches. LoadOrbLeaderboardAsync,
    /// for example, answers "fail" to an empty reply but faults on a page, while LoadIceOrbAsync
    /// answers "fail" to both. There is no default for onEmpty, because operations differ too much
    /// there: some fault, some give a failed result, and others give a plain value such as "false",
    /// "null" or "array:0". The default value requires Fault to be a compile-time constant.
    /// </summary>
    static Operation Row(string name, Func<NetworkServerService, Task<object?>> call, string request,
        string? body, string onEmpty, string onHtml = Fault) => new(name, call, request, body, onEmpty, onHtml);

    /// <summary>
    /// Bodies are compared as text, so the order of keys, the spacing and the number format all
    /// count: 1f must be sent as 1 and not 1.0. GET and DELETE rows expect a null body, while a
    /// POST with its id in the route, such as /alliances/accept/12, expects "{}". Many arguments
    /// are edge cases: a null fortification kind becomes "wall", a tile with y = -1 drops the query
    /// although x = 0 keeps it, and offer 9007199254740993 is 2^53 + 1, which a double can't hold,
    /// so an id that passed through one would come out changed.
    /// </summary>
    public static readonly Operation[] All =
    [
        // Own territory, stats and rebirth.
        Row("LoadTerritoryAsync", s => Box(s.LoadTerritoryAsync(W)), "GET /territory/w1", null, Fault),
        Row("LoadAllTerritoryAsync", s => Box(s.LoadAllTerritoryAsync(W)), "GET /territory/world/w1", null, Fault),
        Row("SaveTerritoryAsync", s => Box(s.SaveTerritoryAsync(W, [new(3, 4), new(-1, 7)])), "POST /territory",
            """{"worldId":"w1","tiles":[[3,4],[-1,7]]}""", Fault),
        Row("LoadStatsAsync", s => Box(s.LoadStatsAsync(W)), "GET /stats/w1", null, Fault),
        Row("SaveStatsAsync", s => Box(s.SaveStatsAsync(W, 1, 2, 3, 4, 5, 6, 7.5f, true, 0.25f)), "POST /stats",
            """{"worldId":"w1","manpower":1,"energy":2,"mpRate":3,"mpMax":4,"energyRate":5,"energyMax":6,"rebirthCountdown":7.5,"messagesBlocked":true,"rebirthDrainRate":0.25}""",
            Fault),
        Row("ExecuteRebirthAsync", s => Box(s.ExecuteRebirthAsync(W)), "POST /rebirth/execute",
            """{"worldId":"w1"}""", Fault),

        // Orbs and crests.
        Row("LoadOrbsAsync", s => Box(s.LoadOrbsAsync(W)), "GET /orbs/w1", null, Fault),
        Row("SaveOrbsAsync", s => Box(s.SaveOrbsAsync(W, """{"a":[1]}""")), "POST /orbs",
            """{"worldId":"w1","orbData":{"a":[1]}}""", Fault),
        Row("OrbCashoutAsync", s => Box(s.OrbCashoutAsync(W, 12.5f)), "POST /orbs/cashout",
            """{"worldId":"w1","amount":12.5}""", Fault),
        Row("GiveCrestRebirthAsync", s => Box(s.GiveCrestRebirthAsync(W, "first_siege")), "POST /crests/rebirth",
            """{"worldId":"w1","key":"first_siege"}""", "fail"),
        Row("GiveCrestXpAsync", s => Box(s.GiveCrestXpAsync(W, "first_siege")), "POST /crests/xp",
            """{"worldId":"w1","key":"first_siege"}""", "fail"),
        Row("LoadOrbLeaderboardAsync", s => Box(s.LoadOrbLeaderboardAsync(W, "10_\"20")),
            "GET /orb-leaderboard/w1/10_\\\"20", null, "fail"),
        Row("LoadOrbRatesAsync", s => Box(s.LoadOrbRatesAsync()), "GET /orb-config", null, "fail", "fail"),
        Row("LoadIceOrbAsync", s => Box(s.LoadIceOrbAsync(W)), "GET /ice-orb/w1", null, "fail", "fail"),
        Row("LoadDarkMatterAsync", s => Box(s.LoadDarkMatterAsync(W)), "GET /dark-matter/w1", null, "fail", "fail"),

        // Quests, rankings, prize record and stored messages.
        Row("LoadQuestsAsync", s => Box(s.LoadQuestsAsync(W)), "GET /quests/w1", null, Fault),
        Row("LoadQuestCountersAsync", s => Box(s.LoadQuestCountersAsync(W)), "GET /quests/progress/w1", null,
            "dict:0", "dict:0"),
        Row("SaveQuestsAsync", s => Box(s.SaveQuestsAsync(W, "[1,2]")), "POST /quests",
            """{"worldId":"w1","questData":[1,2]}""", Fault),
        Row("QuestEventAsync", s => Box(s.QuestEventAsync(W, "kill \"x\"", 3)), "POST /quest-event",
            """{"worldId":"w1","type":"kill \"x\"","count":3}""", "false"),
        Row("CollectQuestRewardAsync", s => Box(s.CollectQuestRewardAsync(W, 7)), "POST /quests/collect",
            """{"worldId":"w1","questId":7}""", "fail"),
        Row("LoadRankingsAsync", s => Box(s.LoadRankingsAsync(W)), "GET /rankings/w1", null,
            "fail:No response from server"),
        Row("RecordPrizeCashoutAsync", s => Box(s.RecordPrizeCashoutAsync(W, 2)), "POST /prizes",
            """{"worldId":"w1","amount":2}""", Fault),
        Row("LoadMessagesAsync", s => Box(s.LoadMessagesAsync(W)), "GET /messages/w1", null, "\"\""),
        Row("SaveMessagesAsync", s => Box(s.SaveMessagesAsync(W, "{}")), "POST /messages",
            """{"worldId":"w1","messagesJson":{}}""", Fault),

        // Techs, credits transfer and reset advances.
        Row("TransferCreditsAsync", s => Box(s.TransferCreditsAsync(W, "North wind", 250)), "POST /credits/transfer",
            """{"worldId":"w1","targetNationName":"North wind","amount":250}""", Fault),
        Row("ResearchTechAsync", s => Box(s.ResearchTechAsync(W, "t1")), "POST /tech/research",
            """{"worldId":"w1","techId":"t1"}""", Fault),
        Row("SetTechGoalAsync", s => Box(s.SetTechGoalAsync(W, "a\\b")), "POST /tech/goal",
            """{"worldId":"w1","techId":"a\\b"}""", Fault),
        Row("SetTechGoalAsync (clear)", s => Box(s.SetTechGoalAsync(W, "")), "POST /tech/goal",
            """{"worldId":"w1","techId":null}""", Fault),
        Row("PurchaseTechAsync", s => Box(s.PurchaseTechAsync(W, "t1")), "POST /tech/purchase",
            """{"worldId":"w1","techId":"t1"}""", Fault),
        Row("SetTechAutoRebuyAsync", s => Box(s.SetTechAutoRebuyAsync(W, "t1", false)), "POST /tech/set-autorebuy",
            """{"worldId":"w1","techId":"t1","autoRebuy":false}""", "false"),
        Row("FavoriteTechAsync", s => Box(s.FavoriteTechAsync(W, "t1", true)), "POST /favorite-tech",
            """{"worldId":"w1","techId":"t1","favorited":true}""", "false"),
        Row("ResetAdvancesAsync", s => Box(s.ResetAdvancesAsync(W)), "POST /nation/reset-advances",
            """{"worldId":"w1"}""", Fault),

        // Resource history, purchases, ad bonus, map memory and wipes.
        Row("LoadResourceHistoryAsync", s => Box(s.LoadResourceHistoryAsync(OddWorld)), "GET /resource-history/w 1/2",
            null, Fault),
        Row("BuyResourceAsync", s => Box(s.BuyResourceAsync(W, "energy", 2.5f)), "POST /resource/purchase",
            """{"worldId":"w1","resourceType":"energy","requestedUnits":2.5}""", Fault),
        Row("CollectAdBonusAsync", s => Box(s.CollectAdBonusAsync(W)), "POST /ad-bonus/collect",
            """{"worldId":"w1"}""", Fault),
        Row("LoadTileMemoryAsync", s => Box(s.LoadTileMemoryAsync(OddWorld)), "GET /tile-memory/w+1%2F2", null, Fault),
        Row("LoadFogMemoryAsync", s => Box(s.LoadFogMemoryAsync(OddWorld)), "GET /fog-memory/w+1%2F2", null, Fault),
        Row("LoadWipesAsync", s => Box(s.LoadWipesAsync(OddWorld)), "GET /wipes/w+1%2F2", null, "array:0"),

        // Nation info, look-up and appearance.
        Row("LoadNationInfoAsync", s => Box(s.LoadNationInfoAsync(W, "n7")), "GET /nation-info/w1/n7", null, "fail"),
        Row("LookupNationByNameAsync", s => Box(s.LookupNationByNameAsync(OddWorld, "North wind/2")),
            "GET /nation-by-name/w 1/2/North%20wind%2F2", null, "fail"),
        Row("UpdateNationAppearanceAsync",
            s => Box(s.UpdateNationAppearanceAsync(W, 0.5f, 0.25f, 1f, "e3", 0f, 0.125f, 1f)), "POST /update-color",
            """{"worldId":"w1","colorR":0.5,"colorG":0.25,"colorB":1,"emblemId":"e3","emblemColorR":0,"emblemColorG":0.125,"emblemColorB":1}""",
            "fail:No response."),

        // Fortifications and the observatory.
        Row("FortifyTileAsync", s => Box(s.FortifyTileAsync(W, 3, 4, null!)), "POST /fortify",
            """{"worldId":"w1","x":3,"y":4,"kind":"wall"}""", Unreachable, Unreachable),
        Row("FortifyTileAsync (kind)", s => Box(s.FortifyTileAsync(W, 3, 4, "moons")), "POST /fortify",
            """{"worldId":"w1","x":3,"y":4,"kind":"moons"}""", Unreachable, Unreachable),
        Row("CompleteFortificationAsync", s => Box(s.CompleteFortificationAsync(W, 3, -4)), "POST /fortify/complete",
            """{"worldId":"w1","x":3,"y":-4}""", Unreachable, Unreachable),
        Row("SalvageFortificationAsync", s => Box(s.SalvageFortificationAsync(W, 3, 4)), "POST /fortify/salvage",
            """{"worldId":"w1","x":3,"y":4}""", Unreachable, Unreachable),
        Row("GetFortificationInfoAsync", s => Box(s.GetFortificationInfoAsync(W, 0, 5)), "GET /fortify/info/w1?x=0&y=5",
            null, Unreachable, Unreachable),
        Row("GetFortificationInfoAsync (no tile)", s => Box(s.GetFortificationInfoAsync(W, 5, -1)),
            "GET /fortify/info/w1", null, Unreachable, Unreachable),
        Row("LoadObservatoryAsync", s => Box(s.LoadObservatoryAsync(OddWorld)), "GET /observatory/w+1%2F2", null,
            "fail:No answer."),
        Row("ScanObservatoryAsync", s => Box(s.ScanObservatoryAsync(W, 3, 4)), "POST /observatory/scan",
            """{"worldId":"w1","x":3,"y":4}""", "fail:No answer."),

        // Migration, suspend and restore.
        Row("GetMigratePricingAsync", s => Box(s.GetMigratePricingAsync()), "GET /nation/migrate-pricing", null, "fail"),
        Row("MigrateCostAsync", s => Box(s.MigrateCostAsync(W, 2)), "POST /nation/migrate-cost",
            """{"worldId":"w1","tier":2}""", Fault),
        Row("MigrateAsync", s => Box(s.MigrateAsync(W, 2, true, 100, -250)), "POST /nation/migrate",
            """{"worldId":"w1","tier":2,"colonyOnly":true,"aimX":100,"aimY":-250}""", Unreachable, Unreachable),
        Row("RecordMigrationAsync", s => Box(s.RecordMigrationAsync(W, false)), "POST /nation/record-migration",
            """{"worldId":"w1","colonyOnly":false}""", Fault),
        Row("SuspendNationAsync", s => Box(s.SuspendNationAsync(W)), "POST /nation/suspend",
            """{"worldId":"w1"}""", Fault),
        Row("RestoreNationAsync", s => Box(s.RestoreNationAsync(W, -3, 9)), "POST /nation/restore",
            """{"worldId":"w1","aimX":-3,"aimY":9}""", Unreachable, Unreachable),

        // Map flags.
        Row("LoadMapFlagsAsync", s => Box(s.LoadMapFlagsAsync(W)), "GET /map-flags/w1", null, "fail"),
        Row("CreateMapFlagAsync",
            s => Box(s.CreateMapFlagAsync(W, "Camp \"A\"\n", 10, 20, "10, 20", 1f, 0.5f, 0f, "l1", "m2", null!)),
            "POST /map-flags/create",
            """{"worldId":"w1","name":"Camp \"A\"\n","tileX":10,"tileY":20,"coordDisplay":"10, 20","colorR":1,"colorG":0.5,"colorB":0,"listId":"l1","markerId":"m2","insigniaId":""}""",
            "null"),
        Row("EditMapFlagAsync", s => Box(s.EditMapFlagAsync(W, "f1", "B", 1f, 0.5f, 0f, "l1", "m2", "i3")),
            "POST /map-flags/edit",
            """{"worldId":"w1","flagId":"f1","name":"B","colorR":1,"colorG":0.5,"colorB":0,"listId":"l1","markerId":"m2","insigniaId":"i3"}""",
            "false"),
        Row("DeleteMapFlagAsync", s => Box(s.DeleteMapFlagAsync(W, "f1")), "POST /map-flags/delete",
            """{"worldId":"w1","flagId":"f1"}""", "false"),
        Row("ToggleFavoriteMapFlagAsync", s => Box(s.ToggleFavoriteMapFlagAsync(W, "f1")), "POST /map-flags/favorite",
            """{"worldId":"w1","flagId":"f1"}""", "false"),
        Row("ToggleLockMapFlagAsync", s => Box(s.ToggleLockMapFlagAsync(W, "f1")), "POST /map-flags/lock",
            """{"worldId":"w1","flagId":"f1"}""", "false"),
        Row("AddMapFlagListAsync", s => Box(s.AddMapFlagListAsync(W, "Raids")), "POST /map-flags/list/add",
            """{"worldId":"w1","name":"Raids"}""", "null"),
        Row("RenameMapFlagListAsync", s => Box(s.RenameMapFlagListAsync(W, "l1", "Raids")), "POST /map-flags/list/rename",
            """{"worldId":"w1","listId":"l1","name":"Raids"}""", "false"),
        Row("DeleteMapFlagListAsync", s => Box(s.DeleteMapFlagListAsync(W, "l1")), "POST /map-flags/list/delete",
            """{"worldId":"w1","listId":"l1"}""", "false"),

        // Patrons.
        Row("LoadPatronDataAsync", s => Box(s.LoadPatronDataAsync("w\"1")), "GET /patron/w\\\"1", null, "fail"),
        Row("SendPatronOfferAsync", s => Box(s.SendPatronOfferAsync("a\\b")), "POST /patron/offer",
            """{"targetUsername":"a\\b"}""", "fail"),
        Row("AcceptPatronOfferAsync", s => Box(s.AcceptPatronOfferAsync(9007199254740993)), "POST /patron/offer/accept",
            """{"offerId":9007199254740993}""", "fail"),
        Row("DeclinePatronOfferAsync", s => Box(s.DeclinePatronOfferAsync(5)), "POST /patron/offer/decline",
            """{"offerId":5}""", "fail"),
        Row("CancelPatronOfferAsync", s => Box(s.CancelPatronOfferAsync(5)), "POST /patron/offer/cancel",
            """{"offerId":5}""", "fail"),
        Row("RemoveFollowerAsync", s => Box(s.RemoveFollowerAsync("ann")), "POST /patron/follower/remove",
            """{"followerUsername":"ann"}""", "fail"),
        Row("RemovePatronAsync", s => Box(s.RemovePatronAsync("ann")), "POST /patron/patron/remove",
            """{"patronUsername":"ann"}""", "fail"),
        Row("BondByPatronCodeAsync", s => Box(s.BondByPatronCodeAsync("C0DE")), "POST /patron/bond-by-code",
            """{"code":"C0DE"}""", "fail"),

        // Nation membership and settings.
        Row("GetNationMembersAsync", s => Box(s.GetNationMembersAsync(W)), "GET /nation/members/w1", null, "fail"),
        Row("LeaveNationAsync", s => Box(s.LeaveNationAsync(W)), "POST /nation/leave", """{"worldId":"w1"}""", "fail"),
        Row("TransferSovereignAsync", s => Box(s.TransferSovereignAsync(W, "bob")), "POST /nation/transfer-sovereign",
            """{"worldId":"w1","newSovereignUsername":"bob"}""", "fail"),
        Row("JoinNationAsync", s => Box(s.JoinNationAsync(W, "Northwind", "pw")), "POST /nation/join",
            """{"worldId":"w1","nationName":"Northwind","password":"pw"}""", "fail"),
        Row("AbdicateAndCreateAsync", s => Box(s.AbdicateAndCreateAsync(W, "Eastmarch", new(1f, 0.5f, 0.25f, 0.75f))),
            "POST /nation/abdicate-and-create",
            """{"worldId":"w1","newNationName":"Eastmarch","colorR":1,"colorG":0.5,"colorB":0.25}""", "fail"),
        Row("GetReturnableNationsAsync", s => Box(s.GetReturnableNationsAsync(OddWorld)),
            "GET /nation/returnable/w%201%2F2", null, "fail"),
        Row("RejoinOriginalNationAsync", s => Box(s.RejoinOriginalNationAsync(W, "")), "POST /nation/rejoin-original",
            """{"worldId":"w1"}""", "fail"),
        Row("RejoinOriginalNationAsync (listed)", s => Box(s.RejoinOriginalNationAsync(W, "n2")),
            "POST /nation/rejoin-original", """{"worldId":"w1","nationId":"n2"}""", "fail"),
        Row("SetJoinPasswordAsync", s => Box(s.SetJoinPasswordAsync(W, "pw")), "POST /nation/set-join-password",
            """{"worldId":"w1","password":"pw"}""", "false"),
        Row("SetBlockUniteInvitationsAsync", s => Box(s.SetBlockUniteInvitationsAsync(W, true)),
            "POST /nation/set-block-unite-invitations", """{"worldId":"w1","block":true}""", "false"),
        Row("SetBlockAllianceInvitationsAsync", s => Box(s.SetBlockAllianceInvitationsAsync(W, false)),
            "POST /nation/set-block-alliance-invitations", """{"worldId":"w1","block":false}""", "false"),
        Row("SetCounterInvadeAsync", s => Box(s.SetCounterInvadeAsync(W, true)), "POST /nation/set-counter-invade",
            """{"worldId":"w1","enabled":true}""", "false"),
        Row("SetBlockChatInvitationsAsync", s => Box(s.SetBlockChatInvitationsAsync(W, true)),
            "POST /nation/set-block-chat-invitations", """{"worldId":"w1","block":true}""", "false"),
        Row("SetIncognitoAsync", s => Box(s.SetIncognitoAsync(W, false)), "POST /nation/set-incognito",
            """{"worldId":"w1","enabled":false}""", "(false,)"),
        Row("SetMemberRankAsync", s => Box(s.SetMemberRankAsync(W, "bob", 3)), "POST /nation/set-member-rank",
            """{"worldId":"w1","targetUsername":"bob","newRank":3}""", "false"),
        Row("RemoveMemberAsync", s => Box(s.RemoveMemberAsync(W, "bob")), "POST /nation/remove-member",
            """{"worldId":"w1","targetUsername":"bob"}""", "false"),
        Row("DeposeAsync", s => Box(s.DeposeAsync(W)), "POST /nation/depose", """{"worldId":"w1"}""",
            "fail:No response"),

        // Alliances and uniting: one world per address, so no world id anywhere.
        Row("InviteAllyAsync", s => Box(s.InviteAllyAsync(W, "n2")), "POST /alliances/invite",
            """{"targetNationId":"n2"}""", "fail"),
        Row("LoadAlliesAsync", s => Box(s.LoadAlliesAsync(W)), "GET /alliances", null, "fail"),
        Row("LoadPendingAllyInvitesAsync", s => Box(s.LoadPendingAllyInvitesAsync(W)), "GET /alliances/pending", null,
            "fail"),
        Row("AcceptAllyAsync", s => Box(s.AcceptAllyAsync(12)), "POST /alliances/accept/12", "{}", "fail"),
        Row("DeclineAllyAsync", s => Box(s.DeclineAllyAsync(12)), "POST /alliances/decline/12", "{}", "fail"),
        Row("BreakAllyAsync", s => Box(s.BreakAllyAsync(W, "n2")), "DELETE /alliances/n2", null, "fail"),
        Row("WithdrawAllyInviteAsync", s => Box(s.WithdrawAllyInviteAsync(12)), "DELETE /alliances/invite/12", null,
            "fail"),
        Row("InviteUniteAsync", s => Box(s.InviteUniteAsync(W, "n2", 0)), "POST /unite/request",
            """{"targetNationId":"n2","paymentOffer":0}""", "fail"),
        Row("LoadPendingUniteInvitesAsync", s => Box(s.LoadPendingUniteInvitesAsync(W)), "GET /unite/pending", null,
            "fail"),
        Row("PreviewUniteAsync", s => Box(s.PreviewUniteAsync(12)), "GET /unite/preview/12", null, "fail"),
        Row("AcceptUniteAsync", s => Box(s.AcceptUniteAsync(12)), "POST /unite/accept/12", "{}", "fail:No response"),
        Row("DeclineUniteAsync", s => Box(s.DeclineUniteAsync(12)), "POST /unite/decline/12", "{}", "fail"),
        Row("WithdrawUniteInviteAsync", s => Box(s.WithdrawUniteInviteAsync(12)), "DELETE /unite/request/12", null,
            "fail"),

        // Chat lists, chat log and nation mail.
        Row("LogChatMessageAsync", s => Box(s.LogChatMessageAsync(W, "General", "hi\u0001")), "POST /chat/log",
            """{"worldId":"w1","channel":"General","message":"hi\u0001"}""", "false"),
        Row("AddToChatListAsync", s => Box(s.AddToChatListAsync(W, "n2")), "POST /chat-list/add",
            """{"targetNationId":"n2","worldId":"w1"}""", "fail"),
        Row("RemoveFromChatListAsync", s => Box(s.RemoveFromChatListAsync(W, "n1", "n2")), "POST /chat-list/remove",
            """{"ownerNationId":"n1","targetNationId":"n2","worldId":"w1"}""", "fail"),
        Row("LoadChatListsAsync", s => Box(s.LoadChatListsAsync(W)), "GET /chat-list/w1", null, "fail"),
        Row("SendNationMailAsync", s => Box(s.SendNationMailAsync(W, "Northwind", "Hi \"you\"\r\nbye")),
            "POST /nation/mail/send", """{"worldId":"w1","targetNationName":"Northwind","body":"Hi \"you\"\r\nbye"}""",
            "\"Failed to send message.\""),
        Row("LoadNationMailAsync", s => Box(s.LoadNationMailAsync(W)), "GET /nation/mail/w1", null, "fail"),

        // Profiles, friends and moderation.
        Row("LoadUserProfileAsync", s => Box(s.LoadUserProfileAsync(OddWorld, "Ann Lee/2")),
            "GET /profile/Ann%20Lee%2F2?worldId=w%201%2F2", null, "fail"),
        Row("LoadFriendsListAsync", s => Box(s.LoadFriendsListAsync(OddWorld)), "GET /friends/list?worldId=w%201%2F2",
            null, "fail"),
        Row("AddFriendAsync", s => Box(s.AddFriendAsync("ann")), "POST /friends/add", """{"friendUsername":"ann"}""",
            "fail"),
        Row("RemoveFriendAsync", s => Box(s.RemoveFriendAsync("ann")), "POST /friends/remove",
            """{"friendUsername":"ann"}""", "false"),
        Row("MuteAsync", s => Box(s.MuteAsync(W, "ann")), "POST /chat/mute",
            """{"mutedUsername":"ann","worldId":"w1"}""", "false"),
        Row("UnmuteAsync", s => Box(s.UnmuteAsync(W, "ann")), "POST /chat/unmute",
            """{"mutedUsername":"ann","worldId":"w1"}""", "false"),
        Row("ReportAsync", s => Box(s.ReportAsync(W, "ann", null!)), "POST /chat/report",
            """{"reportedUsername":"ann","worldId":"w1","reason":""}""", "false"),
        Row("ReportNationAsync", s => Box(s.ReportNationAsync(W, "n2", "spam")), "POST /chat/report",
            """{"reportedNationId":"n2","worldId":"w1","reason":"spam"}""", "false"),
    ];
}
