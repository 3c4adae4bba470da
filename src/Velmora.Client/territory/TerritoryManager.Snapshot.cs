using Velmora.Engine.Scene;

namespace Velmora.Client.Territory;

// The world snapshot every 45 s and on demand, and bringing the local land in line with it.
public sealed partial class TerritoryManager
{
    const float RefreshDelaySeconds = 0.5f;

    bool _allTerritoryRefreshPending;
    bool _ownTerritoryRefreshPending;

    /// <summary>Reloads every nation's land 0.5 s from now, unless a reload is already waiting.</summary>
    public void RequestAllTerritoryRefresh()
    {
        if (_allTerritoryRefreshPending)
            return;
        _allTerritoryRefreshPending = true;
        StartRoutine(AfterDelay(() =>
        {
            _allTerritoryRefreshPending = false;
            _ = LoadAndPaintAllTerritory();
        }));
    }

    /// <summary>Reloads the own land 0.5 s from now with an optional spawn tile (-1, -1 for none), unless one is waiting.</summary>
    public void RequestOwnTerritoryRefresh(int spawnX, int spawnY)
    {
        if (_ownTerritoryRefreshPending)
            return;
        _ownTerritoryRefreshPending = true;
        StartRoutine(AfterDelay(() =>
        {
            _ownTerritoryRefreshPending = false;
            _ = RefreshOwnTerritory(spawnX, spawnY);
        }));
    }

    static System.Collections.IEnumerator AfterDelay(Action then)
    {
        yield return Wait.Seconds(RefreshDelaySeconds);
        then();
    }

    Task LoadAndPaintAllTerritory() => Task.CompletedTask;

    Task RefreshOwnTerritory(int spawnX, int spawnY) => Task.CompletedTask;
}
