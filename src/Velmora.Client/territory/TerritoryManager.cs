using Velmora.Engine.Scene;

namespace Velmora.Client.Territory;

// [Unbuilt] The ownership state of the game scene is built with the territory subsystem; only what the map reads is here.
public sealed class TerritoryManager : Single<TerritoryManager>
{
    readonly HashSet<Vector2Int> _playerTiles = [];

    /// <summary>Raised once per batch of changes to the player's own territory.</summary>
    public event Action? OnTerritoryChanged;

    /// <summary>The player's nation's tiles; readers copy it when they need a snapshot.</summary>
    public IReadOnlyCollection<Vector2Int> PlayerTiles => _playerTiles;

    internal void RaiseTerritoryChanged() => OnTerritoryChanged?.Invoke();

    /// <summary>The saves a log-out starts and does not wait for; there is nothing to save until ownership is built.</summary>
    public Task SaveTerritoryNow() => Task.CompletedTask;

    public Task SaveStatsNow() => Task.CompletedTask;
}
