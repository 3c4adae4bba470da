using System.Text.Json;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Socket;
using Velmora.Server.Worlds;

namespace Velmora.Server.Territory;

/// <summary>
/// Land: each claim and clear over the socket, the nation's whole list saved over HTTP, and the loads of the own
/// land and of the world. Every claim is answered: "territory_updated" to the sender, the event to everyone else.
/// </summary>
public sealed class TerritoryTopic(ServerContext server) : ITopic
{
    // A save is one member's list; a longer one is not a list the game makes.
    const int MaxSavedTiles = 20000;

    public void CreateSchema(Tx tx) => TerritoryStore.CreateSchema(tx);

    public void MapRoutes(RouteTable routes)
    {
        routes.Player("GET", "/territory/{worldId}", call =>
        {
            var nationId = NationStore.CurrentNationId(call.Tx, call.Caller.AccountId, call.WorldId());
            var tiles = nationId is null ? [] : TerritoryStore.TilesOf(call.Tx, nationId);
            return Reply.With(("nationId", nationId), ("tiles", TerritoryStore.ToText(tiles)));
        });
        routes.Player("GET", "/territory/world/{worldId}", call => WorldSnapshot(call.Tx, call.WorldId()));
        routes.Player("POST", "/territory", Save);
    }

    static Reply WorldSnapshot(Tx tx, string worldId)
    {
        var nations = new List<object>();
        foreach (var (nationId, tiles) in TerritoryStore.World(tx, worldId))
        {
            if (NationStore.ById(tx, nationId) is not { } nation)
                continue;
            nations.Add(new
            {
                nationId,
                nationName = nation.Name,
                colorR = nation.ColorR,
                colorG = nation.ColorG,
                colorB = nation.ColorB,
                emblemId = nation.EmblemId,
                emblemColorR = nation.EmblemR,
                emblemColorG = nation.EmblemG,
                emblemColorB = nation.EmblemB,
                tiles = TerritoryStore.ToText(tiles),
            });
        }
        return Reply.With(("serverNow", tx.NowMs), ("nations", nations));
    }

    /// <summary>
    /// One member's possibly stale list: legal tiles are added, the rest come back as refused. The held land is never
    /// replaced by it, so "tiles" stays out of the reply.
    /// </summary>
    Reply Save(Call call)
    {
        var worldId = call.WorldId();
        var member = NationStore.MemberOf(call.Tx, call.Caller.AccountId, worldId) ?? throw new Refusal("You are not in a nation.");
        var refused = new List<(int X, int Y)>();
        var added = new List<(int X, int Y)>();
        foreach (var (x, y) in TerritoryStore.FromJson(call.Request.Raw("tiles"), MaxSavedTiles))
        {
            if (TerritoryStore.OwnerOf(call.Tx, worldId, x, y) == member.Nation.Id)
                continue;
            if (TerritoryRules.RefuseClaim(call.Tx, member, x, y, migration: false) is not null)
            {
                refused.Add((x, y));
                continue;
            }
            TerritoryStore.Set(call.Tx, worldId, x, y, member.Nation.Id);
            added.Add((x, y));
        }
        var nation = member.Nation;
        call.Tx.AfterCommit(() =>
        {
            foreach (var (x, y) in added)
                server.Hub.SendTileEventToAll(TileEvent("tile_claim", nation, x, y));
        });
        return Reply.With(("rejectedTiles", TerritoryStore.ToText(refused)), ("camRestrictionsEnabled", false), ("camMinX", -1));
    }

    public void MapSocket(SocketHub hub)
    {
        hub.On("tile_claim", (client, message) => server.Queue.Run(tx => Claim(tx, client, message)));
        hub.On("tile_clear", (client, message) => server.Queue.Run(tx => ClearTile(tx, client, message)));
    }

    bool Claim(Tx tx, SocketClient client, JsonElement message)
    {
        int x = Number(message, "x"), y = Number(message, "y");
        var migration = Flag(message, "isMigrationPlacement");
        var wipe = Flag(message, "entireNationWipe");
        var member = NationStore.MemberOf(tx, client.AccountId, client.WorldId);
        var reason = member is null ? TerritoryRules.Rank : TerritoryRules.RefuseClaim(tx, member, x, y, migration || wipe);
        if (reason is not null)
        {
            tx.AfterCommit(() => client.Send(Wire.Message("tile_claim_denied", new { reason, x, y })));
            return false;
        }
        var nation = member!.Nation;
        TerritoryStore.Set(tx, client.WorldId, x, y, nation.Id);
        // A whole-nation move leaves only the new tile; the clients clear the old land themselves.
        if (wipe)
            TerritoryStore.KeepOnly(tx, nation.Id, x, y);
        tx.AfterCommit(() =>
        {
            client.Send(Wire.Message("territory_updated"));
            server.Hub.SendTileEventToAll(TileEvent("tile_claim", nation, x, y), except: client);
        });
        return true;
    }

    bool ClearTile(Tx tx, SocketClient client, JsonElement message)
    {
        int x = Number(message, "x"), y = Number(message, "y");
        var member = NationStore.MemberOf(tx, client.AccountId, client.WorldId);
        if (member is null || TerritoryStore.OwnerOf(tx, client.WorldId, x, y) != member.Nation.Id)
            return false;
        // A player's own evacuation needs a rank; the game's rules may clear from any rank. The last tile stays.
        if ((Flag(message, "isPlayerAction") && member.Rank == NationRank.Civilian) || TerritoryStore.CountOf(tx, member.Nation.Id) < 2)
            return false;
        TerritoryStore.Clear(tx, client.WorldId, x, y);
        var nation = member.Nation;
        tx.AfterCommit(() => server.Hub.SendTileEventToAll(TileEvent("tile_clear", nation, x, y), except: client));
        return true;
    }

    static string TileEvent(string type, Nation nation, int x, int y) => Wire.Message(type, new
    {
        nationId = nation.Id,
        nationName = nation.Name,
        colorR = nation.ColorR,
        colorG = nation.ColorG,
        colorB = nation.ColorB,
        x,
        y,
    });

    static int Number(JsonElement message, string name) =>
        message.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : -1;

    static bool Flag(JsonElement message, string name) =>
        message.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.True;
}
