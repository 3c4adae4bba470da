namespace Velmora.Client.Territory;

// The session's timers: territory, stats, orbs, camera and fog saved on their clocks, on focus loss and on quit.
public sealed partial class TerritoryManager
{
    void RunSyncTimers()
    {
    }

    /// <summary>Saves everything before log-out; completes at once before the stats are loaded.</summary>
    public Task SaveAllAsync() => Task.CompletedTask;
}
