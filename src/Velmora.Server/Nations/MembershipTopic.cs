using Velmora.Server.Core;
using Velmora.Server.Socket;
using Velmora.Server.Worlds;

namespace Velmora.Server.Nations;

/// <summary>
/// What the Sovereign and the nation's leaders do to its members: set their ranks, remove them, depose an absent
/// Sovereign; and founding a new nation from inside the game, which leaves the old one. Every change is checked
/// against the stored ranks, whatever the client offered.
/// </summary>
public sealed class MembershipTopic(ServerContext server) : ITopic
{
    /// <summary>A Sovereign unseen this long may be deposed by a Co-Sovereign.</summary>
    public const int DeposeAbsentDays = 7;

    public void CreateSchema(Tx tx)
    {
    }

    /// <summary>
    /// How long a member may be without a link before the nation hears they went offline: the game retries a lost
    /// link every few seconds, and a link that drops and comes straight back should not ring twice for everyone.
    /// </summary>
    public static readonly TimeSpan OfflineGrace = TimeSpan.FromSeconds(15);

    /// <summary>The members the nation was told came online and not yet that they went offline.</summary>
    readonly HashSet<string> _announced = new(StringComparer.Ordinal);

    /// <summary>
    /// A member's first link tells the rest of the nation they came online; once their last one has closed and none
    /// has come back within <see cref="OfflineGrace"/>, the nation hears they went offline.
    /// </summary>
    public void MapSocket(SocketHub hub)
    {
        var pace = server.Options.PulseClock ?? TimeProvider.System;
        hub.Joined += client =>
        {
            if (client.NationId is not { } nationId)
                return;
            // Told under the lock, so that "online" never overtakes the "offline" before it.
            lock (_announced)
                if (_announced.Add(client.AccountId))
                    hub.SendToNation(nationId, Wire.Message("member_status", new { username = client.Username, status = "online" }), except: client);
        };
        hub.Left += client =>
        {
            if (client.NationId is not { } nationId || hub.OfAccount(client.AccountId).Any())
                return;
            _ = Task.Delay(OfflineGrace, pace).ContinueWith(_ =>
            {
                lock (_announced)
                    if (!hub.OfAccount(client.AccountId).Any() && _announced.Remove(client.AccountId))
                        hub.SendToNation(nationId, Wire.Message("member_status", new { username = client.Username, status = "offline" }));
            }, TaskScheduler.Default);
        };
    }

    public void MapRoutes(RouteTable routes)
    {
        routes.Player("POST", "/nation/set-member-rank", SetRank);
        routes.Player("POST", "/nation/remove-member", Remove);
        routes.Player("POST", "/nation/depose", Depose);
        routes.Player("POST", "/nation/abdicate-and-create", AbdicateAndCreate);
        routes.Player("POST", "/nation/leave", Leave);
        routes.Player("POST", "/nation/transfer-sovereign", TransferSovereign);
    }

    Reply SetRank(Call call)
    {
        var actor = call.RequireActing(NationRank.Sovereign);
        var target = Target(call, actor);
        var wanted = call.Request.Int("newRank", -1);
        if (wanted < (int)NationRank.Civilian || wanted >= (int)actor.Rank)
            throw new Refusal("You cannot give that rank.");
        var rank = (NationRank)wanted;
        NationStore.SetRank(call.Tx, target.AccountId, actor.Nation.Id, rank);
        // The join password is for Warriors and above: a member who crosses that line hears the settings anew.
        var settings = NationOptions.NationOptionsTopic.SettingsMessage(call.Tx, actor.Nation, withPassword: rank >= NationRank.Warrior);
        call.Tx.AfterCommit(() =>
        {
            Notices.RankChanged(server, target.AccountId, rank);
            server.Hub.SendToAccount(target.AccountId, settings);
        });
        ServerLog.Info($"[Nations] {call.Caller.Username} made {target.Username} {rank} of {actor.Nation.Name}.");
        return Reply.Ok();
    }

    Reply Remove(Call call)
    {
        var actor = call.RequireActing(NationRank.Sovereign);
        var target = Target(call, actor);
        NationStore.Leave(call.Tx, target.AccountId, actor.Nation.WorldId, returnable: false);
        call.Tx.AfterCommit(() =>
        {
            server.Hub.SetNation(target.AccountId, null);
            server.Hub.CloseAccount(target.AccountId, SessionMessages.Kicked(actor.Nation.Name));
            Notices.RosterChanged(server, actor.Nation.Id, "removed");
        });
        ServerLog.Info($"[Nations] {call.Caller.Username} removed {target.Username} from {actor.Nation.Name}.");
        return Reply.Ok();
    }

    /// <summary>A member of the caller's own nation, ranked below the caller.</summary>
    static MemberRow Target(Call call, Membership actor)
    {
        var name = call.Request.Text("targetUsername", 64) ?? "";
        var target = NationStore.Members(call.Tx, actor.Nation.Id)
            .FirstOrDefault(m => Names.Same(m.Username, name))
            ?? throw new Refusal("That player is not in your nation.");
        if (target.AccountId == actor.AccountId || target.Rank >= actor.Rank)
            throw new Refusal("You can only change members ranked below you.");
        return target;
    }

    /// <summary>Whether the caller may depose their Sovereign now: a Co-Sovereign, with the Sovereign long away.</summary>
    public static bool CanDepose(Tx tx, Membership caller, Func<string, bool> isOnline)
    {
        if (caller.Rank != NationRank.CoSovereign)
            return false;
        var sovereign = NationStore.Members(tx, caller.Nation.Id).FirstOrDefault(m => m.Rank == NationRank.Sovereign);
        if (sovereign is null)
            return true;
        return !isOnline(sovereign.AccountId) && tx.NowSeconds - sovereign.LastSeenAt >= DeposeAbsentDays * 86400L;
    }

    Reply Depose(Call call)
    {
        var actor = call.RequireActing(NationRank.CoSovereign);
        if (!CanDepose(call.Tx, actor, server.Hub.IsOnline))
            throw new Refusal($"The Sovereign can only be deposed after {DeposeAbsentDays} days away.");
        var old = NationStore.Members(call.Tx, actor.Nation.Id).FirstOrDefault(m => m.Rank == NationRank.Sovereign);
        if (old is not null)
            NationStore.SetRank(call.Tx, old.AccountId, actor.Nation.Id, NationRank.CoSovereign);
        NationStore.SetRank(call.Tx, actor.AccountId, actor.Nation.Id, NationRank.Sovereign);
        NationStore.SetSovereign(call.Tx, actor.Nation.Id, actor.AccountId);
        call.Tx.AfterCommit(() =>
        {
            Notices.RankChanged(server, actor.AccountId, NationRank.Sovereign);
            if (old is not null)
                Notices.RankChanged(server, old.AccountId, NationRank.CoSovereign);
        });
        ServerLog.Info($"[Nations] {call.Caller.Username} deposed the Sovereign of {actor.Nation.Name}.");
        return Reply.With(("newSovereignUsername", call.Caller.Username));
    }

    /// <summary>
    /// Leaves the nation without going anywhere: it passes on as any move passes it, stays returnable, and the
    /// reply names the nation the player still leads, if any, to go back to.
    /// </summary>
    Reply Leave(Call call)
    {
        var worldId = call.WorldId();
        var left = call.RequireMember();
        var wasSovereign = left.Nation.SovereignId == call.Caller.AccountId;
        var heir = NationRules.LeaveForMove(call.Tx, call.Caller.AccountId, worldId);
        var own = NationStore.OwnNation(call.Tx, call.Caller.AccountId, worldId);
        call.Tx.AfterCommit(() =>
        {
            server.Hub.SetNation(call.Caller.AccountId, null);
            Notices.RosterChanged(server, left.Nation.Id, "left");
            if (heir is not null)
                Notices.RankChanged(server, heir.AccountId, NationRank.Sovereign);
        });
        ServerLog.Info($"[Nations] {call.Caller.Username} left {left.Nation.Name}.");
        return Reply.With(("leftNationId", left.Nation.Id), ("leftNationName", left.Nation.Name),
            ("wasSovereignNation", wasSovereign), ("sovereignNationId", own?.Id ?? ""), ("sovereignNationName", own?.Name ?? ""));
    }

    /// <summary>The Sovereign hands the nation to another member and stays on as Co-Sovereign.</summary>
    Reply TransferSovereign(Call call)
    {
        var actor = call.RequireActing(NationRank.Sovereign);
        var name = call.Request.Text("newSovereignUsername", 64) ?? "";
        var heir = NationStore.Members(call.Tx, actor.Nation.Id)
            .FirstOrDefault(m => m.AccountId != actor.AccountId && Names.Same(m.Username, name))
            ?? throw new Refusal("That player is not in your nation.");
        NationStore.SetRank(call.Tx, heir.AccountId, actor.Nation.Id, NationRank.Sovereign);
        NationStore.SetRank(call.Tx, actor.AccountId, actor.Nation.Id, NationRank.CoSovereign);
        NationStore.SetSovereign(call.Tx, actor.Nation.Id, heir.AccountId);
        call.Tx.AfterCommit(() =>
        {
            Notices.RankChanged(server, heir.AccountId, NationRank.Sovereign);
            Notices.RankChanged(server, actor.AccountId, NationRank.CoSovereign);
        });
        ServerLog.Info($"[Nations] {call.Caller.Username} handed {actor.Nation.Name} to {heir.Username}.");
        return Reply.Ok();
    }

    Reply AbdicateAndCreate(Call call)
    {
        var worldId = call.WorldId();
        var request = call.Request;
        var name = NationRules.Name(request.Text("newNationName", 256));
        var left = NationStore.MemberOf(call.Tx, call.Caller.AccountId, worldId);
        var heirs = new List<MemberRow>();
        var nation = NationRules.AbdicateAndFound(call.Tx, call.Caller.AccountId, worldId, name,
            NationRules.Channel(request.Float("colorR")), NationRules.Channel(request.Float("colorG")), NationRules.Channel(request.Float("colorB")), heirs);
        Notices.Moved(server, call, left?.Nation.Id, nation.Id, heirs);
        ServerLog.Info($"[Nations] {call.Caller.Username} founded {nation.Name}.");
        return Reply.With(("nationId", nation.Id), ("nationName", nation.Name), ("sovereignNationId", nation.Id),
            ("sovereignNationName", nation.Name), ("colorR", nation.ColorR), ("colorG", nation.ColorG), ("colorB", nation.ColorB));
    }
}

/// <summary>The pushes that follow a change of members.</summary>
public static class Notices
{
    public static void RankChanged(ServerContext server, string accountId, NationRank rank) =>
        server.Hub.SendToAccount(accountId, Wire.Message("rank_change", new { newRank = (int)rank }));

    public static void RosterChanged(ServerContext server, string nationId, string change) =>
        server.Hub.SendToNation(nationId, Wire.Message("member_roster_change", new { @event = change }));

    /// <summary>After a player moved between nations: both rosters hear of it, and an heir of their new rank.</summary>
    public static void Moved(ServerContext server, Call call, string? fromNationId, string toNationId, IEnumerable<MemberRow> heirs)
    {
        var accountId = call.Caller.AccountId;
        var newRanks = heirs.ToList();
        call.Tx.AfterCommit(() =>
        {
            server.Hub.SetNation(accountId, toNationId);
            if (fromNationId is not null && fromNationId != toNationId)
                RosterChanged(server, fromNationId, "left");
            RosterChanged(server, toNationId, "joined");
            foreach (var heir in newRanks)
                RankChanged(server, heir.AccountId, NationRank.Sovereign);
            // The player's clients paint the world afresh for the new nation rather than wait for the next snapshot.
            server.Hub.SendToAccount(accountId, Wire.Message("territory_updated"));
        });
    }
}
