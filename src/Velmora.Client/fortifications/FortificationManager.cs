using Velmora.Client.Net;
using Velmora.Engine.Scene;

namespace Velmora.Client.Fortifications;

// [Unbuilt] The owner of every structure is built with fortifications; here is only what the socket link calls.
// Times are server milliseconds.
public partial class FortificationManager : Single<FortificationManager>
{
    public virtual void OnBuilt(int x, int y, string? nationId, long startedAtMs, long completeAtMs, string? tier, string? kind, int level) { }

    public virtual void OnPlanted(GameWebSocket.WsFortificationsPlantedEvent? e) { }

    public virtual void OnRemoved(int x, int y, bool hidden) { }

    public virtual void OnCaptured(int x, int y, string? nationId, long crumbleAtMs) { }

    public virtual void OnRegained(int x, int y) { }

    /// <summary>Applies a structure capture held back while the player's own attack on the tile ran.</summary>
    public virtual void FlushDeferredCapture(Vector2Int tile) { }

    public virtual void OnCompleted(int x, int y, long completeAtMs) { }

    public virtual void OnSalvaged(int x, int y, int refund, float manpower) { }

    public virtual void OnTier(string? nationId, string? tier) { }

    public virtual void OnStorageFill(string? nationId, float energy, float manpower) { }

    public virtual void OnDefenseFired(GameWebSocket.WsDefenseFiredEvent? e) { }

    public virtual void OnNationColor(string? nationId, Color color) { }

    /// <summary>Builds on an own tile without the menu, the kind last built first.</summary>
    public virtual void QuickBuild(Vector2Int tile, Map.TileData data) =>
        throw new NotImplementedException("Structures are not built yet.");

    /// <summary>Whether the tile carries an own structure that the player's rank may salvage.</summary>
    public virtual bool CanOfferSalvage(Vector2Int tile, Map.TileData data) => false;

    /// <summary>Asks the server to take down the own structure on the tile.</summary>
    public virtual void Salvage(Vector2Int tile) =>
        throw new NotImplementedException("Structures are not built yet.");
}
