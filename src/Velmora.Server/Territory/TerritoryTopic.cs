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

    readonly LandMap _land = LandMap.Load(server.Options.MapFolder);

    public void CreateSchema(Tx tx)
    {
        TerritoryStore.CreateSchema(tx);
        LandStateStore.CreateSchema(tx);
    }

    public void MapRoutes(RouteTable routes)
    {
        routes.Player("GET", "/territory/{worldId}", call =>
        {
            var nationId = NationStore.CurrentNationId(call.Tx, call.Caller.AccountId, call.WorldId());
            var tiles = nationId is null ? [] : TerritoryStore.TilesOf(call.Tx, nationId);
            return Reply.With(("nationId", nationId), ("tiles", TerritoryStore.ToText(tiles)));
        });
        routes.Player("GET", "/territory/world/{worldId}", call =>
        {
            Fortifications.FortificationsTopic.SweepCrumbled(call.Tx, server);
            return WorldSnapshot(call.Tx, call.WorldId());
        });
        routes.PlayerAsync("POST", "/territory", Save);
    }

    static Reply WorldSnapshot(Tx tx, string worldId)
    {
        var nations = new List<object>();
        foreach (var (nationId, tiles) in TerritoryStore.World(tx, worldId))
        {
            if (NationStore.ById(tx, nationId) is not { } found)
                continue;
            var nation = NationOptions.NationOptionsTopic.AsSeenByOthers(tx, found);
            var structures = Fortifications.FortificationsTopic.SnapshotOf(tx, nationId);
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
                bonusRamps = Combat.TerrainBonus.RampsOf(tx, nationId),
                fortifications = structures.Structures,
                fortTier = structures.Tier,
                storage = structures.Storage,
            });
        }
        return Reply.With(("serverNow", tx.NowMs), ("nations", nations));
    }

    /// <summary>
    /// One member's possibly stale list: legal tiles are added, the rest come back as refused. The held land is never
    /// replaced by it, so "tiles" stays out of the reply, but for a newcomer whose game has not yet taken the tile the
    /// world placed it on. A long list is taken a part at a time, each part a command of its own, so that whatever
    /// other players ask meanwhile is answered between the parts rather than after the whole list.
    /// </summary>
    async Task<Reply> Save(AsyncCall call)
    {
        var posted = TerritoryStore.FromJson(call.Request.Raw("tiles"), MaxSavedTiles);
        var saving = new SaveProgress();
        for (var from = 0; ; from += SavePart)
        {
            var part = posted.GetRange(Math.Min(from, posted.Count), Math.Max(0, Math.Min(SavePart, posted.Count - from)));
            var last = from + SavePart >= posted.Count;
            var reply = await call.Run(tx => SaveSome(new Call(tx, call.Request, server, call.Caller), posted, from, part, saving, last));
            if (reply is not null)
                return reply;
        }
    }

    /// <summary>How many tiles of a save one command takes on.</summary>
    internal const int SavePart = 200;

    /// <summary>What the parts of one save have refused so far.</summary>
    sealed class SaveProgress
    {
        public readonly List<(int X, int Y)> Refused = [];
    }

    /// <summary>One part of a save; the last part answers it.</summary>
    Reply? SaveSome(Call call, List<(int X, int Y)> posted, int from, List<(int X, int Y)> part, SaveProgress saving, bool last)
    {
        var first = from == 0;
        var worldId = call.WorldId();
        // A member who left meanwhile saves nothing more; the first part says why.
        var member = NationStore.MemberOf(call.Tx, call.Caller.AccountId, worldId);
        if (member is null)
            return first ? throw new Refusal("You are not in a nation.")
                : Reply.With(("rejectedTiles", TerritoryStore.ToText([.. saving.Refused, .. posted.Skip(from)])), ("camRestrictionsEnabled", false), ("camMinX", -1));
        var added = new List<(int X, int Y)>();
        var nation = member.Nation;
        int? sight = null;
        // A newcomer the world placed elsewhere is told its real tile until its list holds it.
        var arrival = LandStateStore.Arrival(call.Tx, nation.Id);
        if (first && arrival is { } placed && posted.Contains(placed))
        {
            LandStateStore.SetArrival(call.Tx, nation.Id, null);
            arrival = null;
        }
        // A tile a save adds is a settle, which a player sworn to another nation may not make for this one.
        var sworn = Fealty.FealtyStore.Blocking(call.Tx, member.AccountId, nation) is not null;
        foreach (var (x, y) in part)
        {
            if (TerritoryStore.OwnerOf(call.Tx, worldId, x, y) == nation.Id)
                continue;
            // While the world's placement is not yet in the list, the "tiles" of the reply replace the list whole:
            // the tile the newcomer asked for was never a claim the player made, so it is not told as refused.
            if (arrival is not null)
                continue;
            if (sworn || TerritoryRules.RefuseClaim(call.Tx, _land, member, x, y, ClaimKind.Settle) is not null)
            {
                saving.Refused.Add((x, y));
                continue;
            }
            TerritoryStore.Set(call.Tx, worldId, x, y, nation.Id);
            sight ??= Stats.StatsTopic.SightOf(call.Tx, _land, nation);
            Fog.FogStore.ObserveAround(call.Tx, worldId, nation.Id, x, y, sight.Value, _land.Map);
            server.RaiseLandGained(call.Tx, new LandGain(worldId, nation.Id, x, y, Captured: false, call.Caller.AccountId));
            added.Add((x, y));
        }
        var seen = NationOptions.NationOptionsTopic.AsSeenByOthers(call.Tx, nation);
        call.Tx.AfterCommit(() =>
        {
            foreach (var (x, y) in added)
                server.Hub.SendTileEventToAll(TileEvent("tile_claim", seen, x, y));
            if (added.Count > 0)
                server.RaiseNationChanged(nation.Id);
        });
        if (!last)
            return null;
        var reply = new List<(string, object?)> { ("rejectedTiles", TerritoryStore.ToText(saving.Refused)), ("camRestrictionsEnabled", false), ("camMinX", -1) };
        if (arrival is not null)
            reply.Add(("tiles", TerritoryStore.ToText(TerritoryStore.TilesOf(call.Tx, nation.Id))));
        return Reply.With([.. reply]);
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
        var kind = wipe ? ClaimKind.WholeMove : migration ? ClaimKind.Colony : ClaimKind.Settle;
        if (member is null)
            return Deny(tx, client, TerritoryRules.Rank, x, y);
        // A reborn nation claims its new tile once, whatever its rank.
        var rebirthSpawn = kind == ClaimKind.WholeMove && NationOptions.OptionsStore.IsRebirthSpawn(tx, member.Nation.Id, x, y);
        var forced = kind == ClaimKind.WholeMove && (rebirthSpawn || TerritoryRules.IsForcedMove(tx, _land, member));
        var reason = TerritoryRules.RefuseClaim(tx, _land, member, x, y, kind);
        // Every claim is an action for the nation, a colony or a move as much as a settle; only a move the level
        // rules force is the game's own.
        if (reason is null && !forced && Fealty.FealtyStore.Blocking(tx, member.AccountId, member.Nation) is not null)
            reason = Fealty.FealtyStore.BoundElsewhere;
        var nation = member.Nation;
        var (askedX, askedY) = (x, y);
        if (kind == ClaimKind.Settle && reason is not (TerritoryRules.Rank or TerritoryRules.Suspended) &&
            TerritoryStore.CountOf(tx, nation.Id) == 0)
        {
            // The first tile: the world picks the newcomer's place near the one asked for.
            if (Arrivals.Place(tx, _land, member, x, y) is not { } place)
                return Deny(tx, client, reason ?? TerritoryRules.Occupied, x, y);
            (x, y) = place;
            reason = null;
            if ((x, y) != (askedX, askedY))
                LandStateStore.SetArrival(tx, nation.Id, (x, y));
        }
        if (reason is not null)
            return Deny(tx, client, reason, x, y);
        // A tile the nation holds already is gained by no claim of it: no settle, resource or orb is counted again,
        // and no move is spent, however often the claim comes. Only a whole move, which gives up the rest, goes on.
        var held = TerritoryStore.OwnerOf(tx, client.WorldId, x, y) == nation.Id;
        if (held && !wipe)
        {
            tx.AfterCommit(() => client.Send(Wire.Message("territory_updated")));
            return true;
        }
        var movedSpawn = (x, y) != (askedX, askedY);
        if (!held)
        {
            TerritoryStore.Set(tx, client.WorldId, x, y, nation.Id);
            Fog.FogStore.ObserveAround(tx, client.WorldId, nation.Id, x, y, Stats.StatsTopic.SightOf(tx, _land, nation), _land.Map);
            server.RaiseLandGained(tx, new LandGain(client.WorldId, nation.Id, x, y, Captured: false, client.AccountId));
        }
        // A settle is an action for the nation: the player's fealty to it runs on from now.
        Fealty.FealtyStore.Touch(tx, member.AccountId, nation);
        // A whole-nation move leaves only the new tile; the clients clear the old land themselves.
        if (wipe)
        {
            TerritoryStore.KeepOnly(tx, nation.Id, x, y);
            if (rebirthSpawn)
                NationOptions.OptionsStore.TakeRebirthSpawn(tx, nation.Id);
        }
        if (kind != ClaimKind.Settle && !forced)
            TerritoryRules.SpendMove(tx, nation.Id);
        var seen = NationOptions.NationOptionsTopic.AsSeenByOthers(tx, nation);
        tx.AfterCommit(() =>
        {
            client.Send(Wire.Message("territory_updated"));
            // The newcomer's game believes it holds the tile it asked for: the spawn point makes it drop that one,
            // take the tile the world chose and look at it.
            if (movedSpawn)
                server.Hub.SendToNation(nation.Id, LandCommands.OwnTerritoryUpdated(x, y));
            server.Hub.SendTileEventToAll(TileEvent("tile_claim", seen, x, y), except: client);
            server.RaiseNationChanged(nation.Id);
        });
        return true;
    }

    static bool Deny(Tx tx, SocketClient client, string reason, int x, int y)
    {
        tx.AfterCommit(() => client.Send(Wire.Message("tile_claim_denied", new { reason, x, y })));
        return false;
    }

    bool ClearTile(Tx tx, SocketClient client, JsonElement message)
    {
        int x = Number(message, "x"), y = Number(message, "y");
        var member = NationStore.MemberOf(tx, client.AccountId, client.WorldId);
        if (member is null || TerritoryStore.OwnerOf(tx, client.WorldId, x, y) != member.Nation.Id)
            return false;
        // Letting land go needs a rank, whatever the message says of itself ("isPlayerAction" is the game's note for
        // its log): only a tile the level rules no longer let the nation hold, outside its band or in the zone it
        // has outgrown, is given up from any rank, as the game's own enforcers give it up. The last tile stays.
        // A player sworn to another nation acts for this one in nothing, giving land up included.
        var ownChoice = TerritoryRules.Allowed(tx, _land, member, x, y);
        if ((ownChoice && (member.Rank == NationRank.Civilian || Fealty.FealtyStore.Blocking(tx, member.AccountId, member.Nation) is not null))
            || TerritoryStore.CountOf(tx, member.Nation.Id) < 2)
            return false;
        TerritoryStore.Clear(tx, client.WorldId, x, y);
        server.RaiseLandLost(tx, client.WorldId, x, y);
        var nation = NationOptions.NationOptionsTopic.AsSeenByOthers(tx, member.Nation);
        tx.AfterCommit(() =>
        {
            server.Hub.SendTileEventToAll(TileEvent("tile_clear", nation, x, y), except: client);
            server.RaiseNationChanged(nation.Id);
        });
        return true;
    }

    internal static string TileEvent(string type, Nation nation, int x, int y) => Wire.Message(type, new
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
