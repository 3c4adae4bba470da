using Velmora.Server.Core;
using Velmora.Server.Fortifications;
using Velmora.Server.Nations;

namespace Velmora.Server.Territory;

/// <summary>The land and structures of a nation that is ending, given back to the map.</summary>
public static class LandRelease
{
    /// <summary>
    /// Takes every tile of the nation off the map, as land given up is (its structures there go with it), and the
    /// structures it still has on others' land; everyone sees them go. Called before the nation itself is deleted.
    /// </summary>
    public static void FreeAll(Tx tx, ServerContext server, Nation nation)
    {
        var seen = NationOptions.NationOptionsTopic.AsSeenByOthers(tx, nation);
        var land = TerritoryStore.TilesOf(tx, nation.Id);
        foreach (var (x, y) in land)
        {
            TerritoryStore.Clear(tx, nation.WorldId, x, y);
            server.RaiseLandLost(tx, nation.WorldId, x, y);
        }
        var elsewhere = FortStore.OfNation(tx, nation.Id);
        foreach (var s in elsewhere)
            FortStore.Delete(tx, s.WorldId, s.X, s.Y);
        tx.AfterCommit(() =>
        {
            foreach (var (x, y) in land)
                server.Hub.SendTileEventToAll(TerritoryTopic.TileEvent("tile_clear", seen, x, y));
            foreach (var s in elsewhere)
                server.Hub.SendToAll(Wire.Message("fortification_removed", new { x = s.X, y = s.Y, hidden = false }));
        });
    }
}
