using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velmora.Server.Tests.Hardening;

/// <summary>
/// Every route that changes the world, called by a Civilian of a nation, and the routes that name a thing by its id
/// called by the ruler of another nation with ids that are not theirs: each answers a plain refusal and the world's
/// stored state stays exactly as it was.
/// </summary>
public sealed class StandingTests
{
    /// <summary>What a member may do whatever their rank: their own account, settings, friends, patrons and records.</summary>
    static readonly HashSet<string> AnyRank =
    [
        "POST /logout", "DELETE /accounts", "POST /nation/leave", "POST /tutorial-state", "POST /account/camera",
        "POST /account/change-password", "POST /terms/accept", "POST /friends/add", "POST /friends/remove",
        "POST /chat/mute", "POST /chat/unmute", "POST /chat/report", "POST /chat/log", "POST /messages", "POST /orbs",
        "POST /quests", "POST /quest-event", "POST /stats", "POST /favorite-tech", "POST /patron/offer",
        "POST /patron/bond-by-code", "POST /nations", "POST /accounts", "POST /login", "POST /resume",
        "POST /forgot-password", "POST /verify-reset-code", "POST /nation/join", "POST /nation/rejoin-original",
        "POST /nation/abdicate-and-create", "POST /fealty/swear", "POST /nation/mail/send", "POST /prizes",
        "POST /patron/offer/accept", "POST /patron/offer/decline", "POST /patron/offer/cancel", "POST /patron/follower/remove",
        "POST /patron/patron/remove",
    ];

    /// <summary>Routes that answer each tile on its own: the call goes through, the tiles it holds are refused.</summary>
    static readonly HashSet<string> PerTile = ["POST /territory"];

    /// <summary>Everything the world keeps, table by table, rows sorted; sessions are left out, as every call touches them.</summary>
    static Task<string> Snapshot(TestWorld world) => world.Server.Context.Queue.Run(tx =>
    {
        var text = new StringBuilder();
        foreach (var table in tx.Rows("SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name", r => r.GetString(0)))
        {
            if (table == "sessions")
                continue;
            var rows = tx.Rows($"SELECT * FROM \"{table}\"", r => string.Join("|", Enumerable.Range(0, r.FieldCount)
                .Select(i => r.IsDBNull(i) ? "-" : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture))));
            rows.Sort(StringComparer.Ordinal);
            foreach (var row in rows)
                text.Append(table).Append(": ").Append(row).Append('\n');
        }
        return text.ToString();
    });

    static string Changes(string before, string after)
    {
        var was = before.Split('\n').ToHashSet();
        var now = after.Split('\n').ToHashSet();
        return "-" + string.Join(" -", was.Except(now)) + " +" + string.Join(" +", now.Except(was));
    }

    /// <summary>Calls each route as the player; lists the calls that were let through, failed or changed anything.</summary>
    static async Task<List<string>> Refusals(TestWorld world, Player player, IEnumerable<(string Method, string Path, object Body, bool PerTile)> calls)
    {
        var faults = new List<string>();
        var snapshot = await Snapshot(world);
        foreach (var (method, path, body, perTile) in calls)
        {
            var call = $"{method} {path}";
            var answer = await world.Send(new HttpMethod(method), path, body, player.Token);
            if (answer.Status >= 500 || answer.Json.ValueKind != JsonValueKind.Object)
                faults.Add($"{call}: {answer.Status} {answer.Text}");
            else if (!perTile && (!answer.Json.TryGetProperty("success", out var ok) || ok.ValueKind != JsonValueKind.False ||
                                  string.IsNullOrEmpty(answer.Json.GetProperty("error").GetString())))
                faults.Add($"{call} was not refused: {answer.Text}");
            var now = await Snapshot(world);
            if (now != snapshot)
                faults.Add($"{call} changed the world: {Changes(snapshot, now)}");
            snapshot = now;
        }
        return faults;
    }

    [Fact]
    public async Task A_civilian_and_another_nations_ruler_are_refused_what_is_not_theirs_and_nothing_moves()
    {
        // On a still clock no stock grows between one look at the store and the next.
        await using var world = await TestWorld.Start(configure: o => o with { Clock = new StillClock() });
        var sovereign = await world.Join("sovereign");
        var home = (await sovereign.Found("Homeland"))["nationId"].GetString()!;
        var civilian = await world.Join("civilian");
        Assert.True((await civilian.Post("/nation/join", new { worldId = "world_1", nationName = "Homeland", password = "" })).Success);
        var stranger = await world.Join("stranger");
        var abroad = (await stranger.Found("Abroad"))["nationId"].GetString()!;
        var third = await world.Join("third");
        var thirdly = (await third.Found("Thirdly"))["nationId"].GetString()!;
        await world.Operator("land Homeland 300 300 3");
        await world.Operator("land Abroad 200 200 3");
        await world.Operator("land Thirdly 100 100 3");
        await world.Operator("fort Homeland 300 300 wall");
        await world.Operator("tech Thirdly alliance_of_clans");
        await world.Operator("tech Homeland alliance_of_clans");

        // Homeland's things, each with its id: a flag and a list, an alliance offered to it, its chat
        // list, a patron's offer to its Civilian.
        static Answer Made(Answer answer) => answer.Success ? answer : throw new InvalidOperationException(answer.Text);
        var list = Made(await sovereign.Post("/map-flags/list/add", new { worldId = "world_1", name = "Camps" }))["list"].GetProperty("id").GetString()!;
        var flag = Made(await sovereign.Post("/map-flags/create", new
        {
            worldId = "world_1",
            name = "Keep",
            tileX = 300,
            tileY = 300,
            coordDisplay = "1 N",
            colorR = 1f,
            colorG = 0f,
            colorB = 0f,
            listId = list,
            markerId = "quest",
            insigniaId = "",
        }))["flag"].GetProperty("id").GetString()!;
        var alliance = Made(await third.Post("/alliances/invite", new { targetNationId = home }))["requestId"].GetInt64();
        Assert.True((await sovereign.Post("/chat-list/add", new { worldId = "world_1", targetNationId = thirdly })).Success);
        var offer = await sovereign.Post("/patron/offer", new { targetUsername = "civilian" });
        Assert.True(offer.Success, offer.Text);
        var offerId = (await civilian.Get("/patron/world_1"))["offersReceived"][0].GetProperty("offerId").GetInt64();
        // Each nation's stock is brought up to now once, as a builder's look at a tile does, so that none is first
        // written down by a refused call.
        foreach (var ruler in new[] { sovereign, stranger, third })
            Assert.True((await ruler.Get("/fortify/info/world_1?x=0&y=0")).Success);

        // The Civilian, with a body that names Homeland's own things, on every route that changes the world and
        // asks for a rank.
        var ours = new
        {
            worldId = "world_1",
            x = 300,
            y = 300,
            tileX = 300,
            tileY = 300,
            aimX = 301,
            aimY = 301,
            tiles = new[] { new[] { 303, 300 } },
            kind = "wall",
            tier = 1,
            colonyOnly = false,
            targetUsername = "sovereign",
            newSovereignUsername = "civilian",
            newRank = 6,
            targetNationId = thirdly,
            targetNationName = "Thirdly",
            ownerNationId = home,
            techId = "agriculture",
            autoRebuy = true,
            amount = 1,
            paymentOffer = 0,
            requestedUnits = 1f,
            resourceType = "energy",
            questId = 1,
            name = "Renamed",
            newNationName = "Renamed",
            password = "x",
            block = true,
            enabled = true,
            colorR = 1f,
            colorG = 0f,
            colorB = 0f,
            emblemId = "emblem_1",
            emblemColorR = 1f,
            emblemColorG = 1f,
            emblemColorB = 1f,
            flagId = flag,
            listId = list,
            coordDisplay = "1 N",
            markerId = "quest",
            insigniaId = "",
            crestKey = "first_tile",
            followerUsername = "civilian",
            patronUsername = "sovereign",
            offerId,
        };
        string Fill(string pattern) => Regex.Replace(pattern, @"\{[^}]+\}", m => m.Value == "{allyNationId}" ? thirdly : alliance.ToString(CultureInfo.InvariantCulture));
        var byCivilian = world.Server.Routes
            .Where(r => r.Method != "GET" && !AnyRank.Contains($"{r.Method} {r.Pattern}"))
            .Select(r => (r.Method, Fill(r.Pattern), (object)ours, PerTile.Contains($"{r.Method} {r.Pattern}")));
        var faults = await Refusals(world, civilian, byCivilian);

        // Abroad's ruler, naming Homeland's flag, list, tiles, members, invitations, chat list and patron offer.
        (string, string, object, bool)[] byStranger =
        [
            ("POST", "/map-flags/edit", new { worldId = "world_1", flagId = flag, name = "Mine", colorR = 1f, colorG = 1f, colorB = 1f, listId = list, markerId = "quest", insigniaId = "" }, false),
            ("POST", "/map-flags/delete", new { worldId = "world_1", flagId = flag }, false),
            ("POST", "/map-flags/favorite", new { worldId = "world_1", flagId = flag }, false),
            ("POST", "/map-flags/lock", new { worldId = "world_1", flagId = flag }, false),
            ("POST", "/map-flags/list/rename", new { worldId = "world_1", listId = list, name = "Mine" }, false),
            ("POST", "/map-flags/list/delete", new { worldId = "world_1", listId = list }, false),
            ("POST", "/fortify", new { worldId = "world_1", x = 300, y = 300, kind = "wall" }, false),
            ("POST", "/fortify/complete", new { worldId = "world_1", x = 300, y = 300 }, false),
            ("POST", "/fortify/salvage", new { worldId = "world_1", x = 300, y = 300 }, false),
            ("POST", "/nation/set-member-rank", new { worldId = "world_1", targetUsername = "civilian", newRank = 5 }, false),
            ("POST", "/nation/remove-member", new { worldId = "world_1", targetUsername = "civilian" }, false),
            ("POST", "/nation/transfer-sovereign", new { worldId = "world_1", newSovereignUsername = "civilian" }, false),
            ("POST", $"/alliances/accept/{alliance}", new { }, false),
            ("POST", $"/alliances/decline/{alliance}", new { }, false),
            ("DELETE", $"/alliances/invite/{alliance}", new { }, false),
            ("DELETE", $"/alliances/{thirdly}", new { }, false),
            ("POST", "/chat-list/remove", new { worldId = "world_1", ownerNationId = home, targetNationId = thirdly }, false),
            ("POST", "/patron/offer/accept", new { offerId }, false),
            ("POST", "/patron/offer/decline", new { offerId }, false),
            ("POST", "/patron/offer/cancel", new { offerId }, false),
            ("POST", "/patron/follower/remove", new { followerUsername = "civilian" }, false),
            ("POST", "/territory", new { worldId = "world_1", tiles = new[] { new[] { 300, 300 } } }, true),
        ];
        faults.AddRange(await Refusals(world, stranger, byStranger));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
