/*
 * Answers players' requests to found, join, return to, look up and list nations. MapRoutes ties
 * each route to a handler, which reads the request, leaves decisions to NationRules and plain
 * reads to NationStore, and works in the call's own transaction. Found, Join and Rejoin change
 * where a player serves, and then pass the nation left, the nation entered and any heirs to
 * Notices.Moved. Whatever breaks a rule is thrown as a Refusal instead of being returned as a
 * reply.
 */
using Velmora.Server.Core;
using Velmora.Server.Worlds;

namespace Velmora.Server.Nations;

/// <summary>Founding a nation, joining one, returning to a former one, and the members list.</summary>
public sealed class NationsTopic(ServerContext server) : ITopic
{
    public void CreateSchema(Tx tx) => NationStore.CreateSchema(tx);

    public void MapRoutes(RouteTable routes)
    {
        routes.Player("POST", "/nations", Found);
        routes.Player("POST", "/nation/join", Join);
        routes.Player("GET", "/nation/returnable/{worldId}", Returnable);
        routes.Player("POST", "/nation/rejoin-original", Rejoin);
        routes.Player("GET", "/nation/members/{worldId}", Members);
        routes.Player("GET", "/nation-by-name/{worldId}/{nationName}", call =>
        {
            // The path value is percent-decoded before the search, so "New%20Rome" is looked up as
            // "New Rome"; a missing value becomes an empty name.
            var name = Uri.UnescapeDataString(call.Request.PathValue("nationName") ?? "");
            var worldId = call.WorldId();
            // ByName matches on the look-alike key, so the reply carries the stored spelling,
            // which may differ from the one asked for. An unknown nation and a hidden one get the
            // same refusal, so the answer does not give away that a hidden nation exists.
            var nation = NationStore.ByName(call.Tx, worldId, name.Trim());
            // A nation in hiding is not found by its name, but by its own members: its name would lead to its land.
            if (nation is null || NationOptions.OptionsStore.IsIncognito(call.Tx, nation.Id) &&
                NationStore.CurrentNationId(call.Tx, call.Caller.AccountId, worldId) != nation.Id)
                throw new Refusal("Nation not found.");
            return new NationReply { NationId = nation.Id, NationName = nation.Name };
        });
    }

    Reply Found(Call call)
    {
        var worldId = call.WorldId();
        var request = call.Request;
        var name = NationRules.Name(request.Text("nationName", 256));
        var nation = NationRules.Found(call.Tx, call.Caller.AccountId, worldId, name,
            NationRules.Channel(request.Float("colorR")), NationRules.Channel(request.Float("colorG")), NationRules.Channel(request.Float("colorB")));
        // Unlike Join and Rejoin, this reports no nation left and no heirs.
        Notices.Moved(server, call, null, nation.Id, []);
        ServerLog.Info($"[Nations] {call.Caller.Username} founded {nation.Name}.");
        return new NationReply { NationId = nation.Id, NationName = nation.Name };
    }

    Reply Join(Call call)
    {
        var request = call.Request;
        var name = request.Text("nationName", 256)?.Trim();
        if (string.IsNullOrEmpty(name))
            throw new Refusal("Please enter a nation name.");
        // This must be read before the join: a player has one members row per world, so afterwards
        // the same query would return the new nation.
        var left = NationStore.CurrentNationId(call.Tx, call.Caller.AccountId, call.WorldId());
        // The list goes into NationRules.Join empty and on to Notices.Moved afterwards, so any
        // successor the rules add to it reaches the notices.
        var heirs = new List<MemberRow>();
        var membership = NationRules.Join(call.Tx, call.Caller.AccountId, call.WorldId(), name,
            request.Text("password", NationRules.MaxJoinPassword) ?? "", heirs);
        Notices.Moved(server, call, left, membership.Nation.Id, heirs);
        ServerLog.Info($"[Nations] {call.Caller.Username} joined {membership.Nation.Name}.");
        return JoinReply.For(call.Tx, membership);
    }

    Reply Rejoin(Call call)
    {
        var left = NationStore.CurrentNationId(call.Tx, call.Caller.AccountId, call.WorldId());
        var heirs = new List<MemberRow>();
        // The nation is chosen by id here, not by name, and no password is read from the request.
        var membership = NationRules.Return(call.Tx, call.Caller.AccountId, call.WorldId(), call.Request.Text("nationId", 128), heirs);
        Notices.Moved(server, call, left, membership.Nation.Id, heirs);
        ServerLog.Info($"[Nations] {call.Caller.Username} returned to {membership.Nation.Name}.");
        return JoinReply.For(call.Tx, membership);
    }

    Reply Returnable(Call call)
    {
        var worldId = call.WorldId();
        var accountId = call.Caller.AccountId;
        // A successor is looked up only when the caller is sovereign of the nation they serve in
        // now. With two other members of equal rank, the one who joined first is named; a
        // sovereign who is the only member gets an empty string, as does anyone who is not
        // sovereign.
        var current = NationStore.MemberOf(call.Tx, accountId, worldId);
        var successor = current is not null && current.Nation.SovereignId == accountId
            ? NationStore.Successor(call.Tx, current.Nation.Id, accountId)?.Username
            : null;
        return new ReturnableReply
        {
            Nations = NationStore.Returnable(call.Tx, accountId, worldId)
                .Select(n => new ReturnableEntry { NationId = n.NationId, NationName = n.NationName, Level = n.Level }).ToList(),
            SuccessorUsername = successor ?? "",
        };
    }

    Reply Members(Call call)
    {
        // The nation comes from this membership and not from an id in the request, so a caller
        // cannot pick another nation to list.
        var membership = call.RequireMember();
        // LastLogoutAt carries LastSeenAt, which is never earlier than the joining time and is
        // filled for online members too; IsOnline comes from the hub, not the database.
        return new MembersReply
        {
            NationId = membership.Nation.Id,
            CanDepose = MembershipTopic.CanDepose(call.Tx, membership, server.Hub.IsOnline),
            Members = NationStore.Members(call.Tx, membership.Nation.Id).Select(m => new MemberEntry
            {
                AccountId = m.AccountId,
                Username = m.Username,
                Rank = (int)m.Rank,
                Xp = Stats.ExperienceBook.Wire(Stats.ExperienceBook.OfPlayer(call.Tx, m.AccountId, membership.Nation.WorldId)),
                IsOnline = server.Hub.IsOnline(m.AccountId),
                LastLogoutAt = m.LastSeenAt,
            }).ToList(),
        };
    }
}
