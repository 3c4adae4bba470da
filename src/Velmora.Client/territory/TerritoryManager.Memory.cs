using Velmora.Engine.Platform;

namespace Velmora.Client.Territory;

// Memory reports of the land state: how large each collection has grown.
public sealed partial class TerritoryManager
{
    void CheckMemoryDumpHotkey()
    {
    }

    /// <summary>One line with the sizes of the land state's collections and the managed heap.</summary>
    public void LogFullMemoryBreakdown(string label, string tag)
    {
        var heap = GC.GetGCMemoryInfo();
        Log.Info($"[{tag}] {label}: own {_playerTiles.Count} (+{_pendingOwnTiles.Count} waiting), other nations {_otherNationTiles.Count} " +
                 $"({_otherNationTiles.Values.Sum(s => s.Count)} tiles), explored {_exploredMemory.Count}, tile events {_tileEventTimes.Count}, " +
                 $"managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MB of {heap.HeapSizeBytes / (1024 * 1024)} MB");
    }
}
