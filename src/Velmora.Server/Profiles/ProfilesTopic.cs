using Velmora.Server.Accounts;
using Velmora.Server.Chat;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Socket;
using Velmora.Server.Stats;
using Velmora.Server.Territory;
using Velmora.Server.Worlds;

namespace Velmora.Server.Profiles;

/// <summary>
/// What players see of one another: another nation's card, a player's profile with its crests and bank, the
/// crest gifts, and the ranking boards, loaded and pushed to everyone (at most every half minute) as land changes.
/// </summary>
public sealed class ProfilesTopic(ServerContext server) : ITopic
{
    /// <summary>Resident nations have no players; their card names a steward in the bot style.</summary>
    public const string ResidentSovereign = "[BOT] Steward";

    static readonly TimeSpan BoardPushInterval = TimeSpan.FromSeconds(30);
    DateTimeOffset _lastBoardPush = DateTimeOffset.MinValue;

    /// <summary>The world's map, which says which orb lies on a tile nobody has held.</summary>
    readonly Lazy<LandMap> _land = new(() => LandMap.Load(server.Options.MapFolder));
    int _boardPushQueued;

    public void CreateSchema(Tx tx) => CrestStore.CreateSchema(tx);

    public void MapRoutes(RouteTable routes)
    {
        routes.Player("GET", "/nation-info/{worldId}/{nationId}", NationCard);
        routes.Player("GET", "/orb-leaderboard/{worldId}/{orbKey}", call =>
            Reply.With(OrbBoards.Fields(call.Tx, call.WorldId(), call.Request.PathValue("orbKey") ?? "", _land.Value)));
        routes.Player("GET", "/rankings/{worldId}", call => Reply.With(Boards.Fields(Boards.Compute(call.Tx, call.WorldId()))));
        routes.Player("GET", "/profile/{username}", Profile);
        routes.Player("POST", "/crests/rebirth", GiveRebirth);
        routes.Player("POST", "/crests/xp", GiveXp);
    }

    public void MapSocket(SocketHub hub)
    {
        server.NationChanged += _ => QueueBoardPush();
        CrestNews.Watch(server);
    }

    /// <summary>One push of the boards after a burst of changes, no sooner than the interval after the last.</summary>
    void QueueBoardPush()
    {
        if (Interlocked.Exchange(ref _boardPushQueued, 1) == 1)
            return;
        var wait = _lastBoardPush + BoardPushInterval - server.Clock.GetUtcNow();
        _ = Task.Run(async () =>
        {
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait);
            Interlocked.Exchange(ref _boardPushQueued, 0);
            _lastBoardPush = server.Clock.GetUtcNow();
            var json = await server.Queue.Run(tx => Wire.Message("rankings_update", FieldsOf(Boards.Compute(tx, WorldStore.Home(tx)))));
            server.Hub.SendToAll(json);
        });
    }

    static Dictionary<string, object?> FieldsOf(Dictionary<string, List<Boards.Row>> boards) =>
        Boards.Fields(boards).ToDictionary(f => f.Key, f => f.Value);

    /// <summary>
    /// Another nation's card: asked every few seconds while its panel is open and for every nation on screen, so it
    /// reads only stored figures.
    /// </summary>
    Reply NationCard(Call call)
    {
        var tx = call.Tx;
        var worldId = call.WorldId();
        var nation = NationStore.ById(tx, call.Request.PathValue("nationId") ?? "");
        if (nation is null || nation.WorldId != worldId)
            throw new Refusal("Nation not found.");
        var tiles = TerritoryStore.TilesOf(tx, nation.Id);
        var stats = StatsStore.Of(tx, nation.Id);
        var figures = NationFigures.Compute(nation.Level, tiles, stats is null ? [StatsTopic.StartingTech] : StatsStore.TechIdsOf(stats));
        var members = NationStore.Members(tx, nation.Id);
        // A nation in hiding is nameless to every other nation, on its own card and in the allies of another's.
        var viewerNation = NationStore.CurrentNationId(tx, call.Caller.AccountId, worldId);
        string Shown(Nation n) => n.Id == viewerNation ? n.Name : NationOptions.NationOptionsTopic.AsSeenByOthers(tx, n).Name;
        var allies = Diplomacy.AllianceStore.AlliesOf(tx, nation.Id)
            .Select(id => NationStore.ById(tx, id)).Where(n => n is not null).Select(n => new { nationName = Shown(n!) }).ToList();
        var sovereign = nation.IsResident ? ResidentSovereign
            : members.FirstOrDefault(m => m.AccountId == nation.SovereignId)?.Username ?? "";
        return Reply.With(
            ("nationName", Shown(nation)),
            ("sovereignName", sovereign),
            ("level", nation.Level),
            ("tileCount", tiles.Count),
            ("memberCount", members.Count),
            ("onlineCount", members.Count(m => server.Hub.IsOnline(m.AccountId))),
            ("psi", figures.Psi), ("tech", figures.Tech), ("bio", figures.Bio),
            ("geoEfficiency", figures.Geo),
            ("offensiveTech", figures.OffensiveTech), ("defensiveTech", figures.DefensiveTech),
            ("offensiveBio", figures.OffensiveBio), ("defensiveBio", figures.DefensiveBio),
            ("offensivePsi", figures.OffensivePsi), ("defensivePsi", figures.DefensivePsi),
            ("members", members.Select(m => new { username = m.Username, isOnline = server.Hub.IsOnline(m.AccountId), rank = (int)m.Rank }).ToList()),
            ("allies", allies),
            ("allianceCount", allies.Count),
            ("allianceMax", figures.MaxAlliances),
            ("blockAllianceInvitations", NationOptions.OptionsStore.Of(call.Tx, nation.Id).BlockAlliance),
            ("blockChatInvitations", NationOptions.OptionsStore.Of(call.Tx, nation.Id).BlockChat),
            ("blockUniteInvitations", NationOptions.OptionsStore.Of(call.Tx, nation.Id).BlockUnite),
            ("messagesBlocked", stats?.MessagesBlocked ?? false),
            ("isBot", nation.IsResident));
    }

    Reply Profile(Call call)
    {
        var tx = call.Tx;
        var worldId = call.WorldId();
        var name = Uri.UnescapeDataString(call.Request.PathValue("username") ?? "").Trim();
        var account = AccountStore.ByName(tx, name) ?? throw new Refusal("Player not found.");
        var viewer = call.Caller.AccountId;
        var self = account.Id == viewer;
        CrestNews.SettleAccount(server, tx, account.Id, worldId);
        var ageDays = (int)Math.Max(0, (tx.NowSeconds - account.CreatedAt) / 86_400);
        return Reply.With(
            ("username", account.Username),
            // The player's own experience, from quests and combat, wherever they earned it in this world.
            ("xp", ExperienceBook.OfPlayer(tx, account.Id, worldId)),
            ("accountAgeDays", ageDays),
            ("accountCreatedAtUnix", account.CreatedAt),
            ("isFriend", !self && ChatStore.IsFriend(tx, viewer, account.Id)),
            ("isMuted", !self && ChatStore.Muted(tx, viewer, account.Id)),
            ("isOnline", server.Hub.IsOnline(account.Id)),
            ("isSelf", self),
            // The bank is the owner's alone.
            ("bankCredits", self ? CrestStore.Bank(tx, account.Id) : 0),
            ("accolades", Crests.Records(tx, account, worldId, self)));
    }

    Reply GiveRebirth(Call call)
    {
        call.WorldId();
        var membership = call.RequireMember();
        // A crest's gift goes to the nation once, so a player sworn to another keeps it for the nation sworn to.
        Fealty.FealtyTopic.RefuseIfSworn(call.Tx, membership.AccountId, membership.Nation);
        var account = AccountStore.ById(call.Tx, call.Caller.AccountId) ?? throw new Refusal("Player not found.");
        var (added, countdown, nation) = Crests.GiveRebirth(call.Tx, account, membership, call.Request.Text("key", 64));
        ServerLog.Info($"[Crests] {account.Username} gave {added} Rebirth to {nation}.");
        return Reply.With(("nationName", nation), ("rebirthAdded", added), ("newCountdown", countdown));
    }

    Reply GiveXp(Call call)
    {
        call.WorldId();
        var membership = call.RequireMember();
        // A crest's gift goes to the nation once, so a player sworn to another keeps it for the nation sworn to.
        Fealty.FealtyTopic.RefuseIfSworn(call.Tx, membership.AccountId, membership.Nation);
        var account = AccountStore.ById(call.Tx, call.Caller.AccountId) ?? throw new Refusal("Player not found.");
        var (added, nation, standing) = Crests.GiveXp(server, call.Tx, account, membership, call.Request.Text("key", 64));
        ServerLog.Info($"[Crests] {account.Username} gave {added} XP to {nation}.");
        return Reply.With(("nationName", nation), ("xpAdded", added), ("newLevel", standing.Level), ("newLevelXP", standing.WireIntoLevel));
    }

    /// <summary>The operator's "crest USER KEY": awards a crest of the catalogue and announces it.</summary>
    public static async Task<string> AwardCommand(ServerContext server, string rest)
    {
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length != 2)
            return "Usage: crest USER KEY (" + string.Join(", ", CrestCatalogue.All.Select(c => c.Key)) + ")";
        var crest = CrestCatalogue.Find(words[1]) ?? throw new Refusal($"No crest '{words[1]}'.");
        return await server.Queue.Run(tx =>
        {
            var account = AccountStore.ByName(tx, words[0]) ?? throw new Refusal($"No player '{words[0]}'.");
            if (!Crests.Award(tx, account.Id, crest))
                return $"{account.Username} already holds {crest.Name}.";
            var bank = crest.Reward > 0 ? Crests.BankMessage(tx, account.Id) : null;
            tx.AfterCommit(() =>
            {
                server.Hub.SendToAccount(account.Id, Crests.UnlockedMessage(crest));
                if (bank is not null)
                    server.Hub.SendToAccount(account.Id, bank);
            });
            return $"{account.Username} earned {crest.Name}.";
        });
    }
}
