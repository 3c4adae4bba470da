using Velmora.Rules.Map;
using Velmora.Server.Core;
using Velmora.Server.Territory;
using Velmora.Server.Nations;
using Velmora.Server.Socket;
using Velmora.Server.Worlds;

namespace Velmora.Server.Fog;

/// <summary>
/// The nation's remembered fog: its explored bitmask and the colours it last saw on others' land, each as base64
/// in "data" (absent when nothing is known), for the caller's own nation only. The operator reveals land or
/// changes the map-wide fog of a player's nation; the client hears it as "fog_reveal" and "map_fog_updated".
/// </summary>
public sealed class FogTopic : ITopic
{
    readonly ServerContext server;
    readonly LocalWorldMap? _map;
    readonly LandMap _land;

    public FogTopic(ServerContext server)
    {
        this.server = server;
        _land = LandMap.Load(server.Options.MapFolder);
        _map = _land.Map;
        // Whoever sees land change hands remembers it as it now is.
        server.LandGained += (tx, gain) => FogStore.ObserveChange(tx, gain.WorldId, gain.X, gain.Y, nation => SightOf(tx, nation), _map);
        server.LandGained += RevealRegionOfCapital;
        server.LandLost += (tx, worldId, x, y) => FogStore.ObserveChange(tx, worldId, x, y, nation => SightOf(tx, nation), _map);
    }

    public void CreateSchema(Tx tx) => FogStore.CreateSchema(tx);

    public void MapRoutes(RouteTable routes)
    {
        routes.Player("GET", "/fog-memory/{worldId}", call => Memory(call, FogStore.ExploredBitmask));
        routes.Player("GET", "/tile-memory/{worldId}", call => Memory(call, FogStore.ColourRecords));
    }

    Reply Memory(Call call, Func<Tx, string, byte[]> read)
    {
        var worldId = call.WorldId();
        if (NationStore.CurrentNationId(call.Tx, call.Caller.AccountId, worldId) is not { } nationId)
            return Reply.Ok();
        FogStore.ObserveAll(call.Tx, worldId, nationId, SightOf(call.Tx, nationId), _map);
        var bytes = read(call.Tx, nationId);
        return bytes.Length == 0 ? Reply.Ok() : Reply.With(("data", Convert.ToBase64String(bytes)));
    }

    /// <summary>How far the nation sees now; a nation the world no longer knows sees as a new one does.</summary>
    int SightOf(Tx tx, string nationId) =>
        NationStore.ById(tx, nationId) is { } nation ? Stats.StatsTopic.SightOf(tx, _land, nation) : Velmora.Rules.Stats.StatData.Defaults.mapVision;

    const string RegionalCapital = "Metropolis";

    /// <summary>Each charted region's tiles, by region id, gathered the first time one is asked for.</summary>
    readonly Dictionary<byte, List<int>> _regionTiles = [];

    /// <summary>
    /// Taking a region's Metropolis, its capital, reveals the whole charted region to the nation that took it: stored
    /// as explored and pushed to its players.
    /// </summary>
    void RevealRegionOfCapital(Tx tx, LandGain gain)
    {
        if (_map is not { } map || gain.X < 0 || gain.Y < 0 || gain.X >= map.Width || gain.Y >= map.Height || map.RegionIds.Length != map.Width * map.Height)
            return;
        var at = gain.X + gain.Y * map.Width;
        var capital = _land.ResourceAt(gain.X, gain.Y) == RegionalCapital ||
                      map.Settlements.Any(s => s.Type == RegionalCapital && s.X == gain.X && s.Y == gain.Y);
        if (!capital || map.RegionIds[at] is var region && region == 0)
            return;
        if (!_regionTiles.TryGetValue(region, out var tiles))
        {
            tiles = [];
            for (var i = 0; i < map.RegionIds.Length; i++)
                if (map.RegionIds[i] == region)
                    tiles.Add(i % map.Width + i / map.Width * TerritoryRules.MapSize);
            _regionTiles[region] = tiles;
        }
        FogStore.MarkExplored(tx, gain.NationId, tiles);
        var message = Wire.Message("fog_reveal", new { tiles });
        tx.AfterCommit(() => server.Hub.SendToNation(gain.NationId, message));
    }

    /// <summary>Reveals a rectangle of the map to a nation: stored as explored, and pushed to its players.</summary>
    public async Task<string> Reveal(string nationId, int x0, int y0, int x1, int y1)
    {
        var tiles = new List<int>();
        for (var y = Math.Max(0, y0); y <= Math.Min(TerritoryRules.MapSize - 1, y1); y++)
            for (var x = Math.Max(0, x0); x <= Math.Min(TerritoryRules.MapSize - 1, x1); x++)
                tiles.Add(x + y * TerritoryRules.MapSize);
        await server.Queue.Run(tx =>
        {
            FogStore.MarkExplored(tx, nationId, tiles);
            tx.AfterCommit(() => server.Hub.SendToNation(nationId, Wire.Message("fog_reveal", new { tiles })));
            return true;
        });
        return $"Revealed {tiles.Count} tiles to the nation.";
    }

    /// <summary>Changes a nation's map-wide fog; a reset also forgets what it explored.</summary>
    public async Task<string> SetMapFog(string nationId, bool? allExplored, bool? fullyVisible, bool reset)
    {
        var (explored, visible) = await server.Queue.Run(tx =>
        {
            var (a, v) = FogStore.Flags(tx, nationId);
            a = allExplored ?? a;
            v = fullyVisible ?? v;
            FogStore.SetFlags(tx, nationId, a, v);
            if (reset)
                FogStore.Forget(tx, nationId);
            tx.AfterCommit(() => server.Hub.SendToNation(nationId,
                Wire.Message("map_fog_updated", new { mapAllExplored = a, mapFullyVisible = v, resetFog = reset })));
            return (a, v);
        });
        return $"The nation's fog: all explored {(explored ? "on" : "off")}, fully visible {(visible ? "on" : "off")}{(reset ? ", memory reset" : "")}.";
    }

    public void MapSocket(SocketHub hub)
    {
    }
}
