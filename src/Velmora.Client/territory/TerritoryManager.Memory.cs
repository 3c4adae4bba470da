/*
 * Builds one-line reports of process, garbage collector and texture memory and writes them to the
 * log. StartMemorySchedule logs one report at once, then starts a routine for each fixed delay and
 * one endless routine for the minute reports. These, like the hotkey check, end in
 * LogFullMemoryBreakdown, which is static and reads no territory state. GameDataMemorySummary
 * supplies the land counts that go only into the long breakdown; it walks the tile set of each
 * tracked nation and gives an array length of 0 when there is no grid.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Velmora.Client.Diagnostics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Territory;

// Memory reports: the full memory line after a world has loaded and then once a minute, and the long breakdown
// at minute 2 and on F9.
public sealed partial class TerritoryManager
{
    const double BytesPerMB = 1_048_576.0;
    const float MemoryReportPeriodSeconds = 60f;
    const int BreakdownMinute = 2;
    /// <summary>
    /// Each delay gets its own routine, so these count from the same start and do not add up: the
    /// last report comes at 60 s, not 110 s.
    /// </summary>
    static readonly float[] MemoryReportDelays = [5f, 15f, 30f, 60f];

    bool _memoryScheduleStarted;

    void CheckMemoryDumpHotkey()
    {
        if (!Input.GetKeyDown(KeyCode.F9))
            return;
        const string label = "F9 manual dump";
        LogFullMemoryBreakdown(label, "LOAD");
        MemoryBreakdownLogger.Log(label, GameDataMemorySummary());
    }

    /// <summary>The reports of a world that has just finished loading: now, after 5, 15, 30 and 60 s, then every minute.</summary>
    void StartMemorySchedule()
    {
        LogFullMemoryBreakdown(string.Format(CultureInfo.InvariantCulture, "TerritoryManager InitializeWhenReady fully complete at {0:HH:mm:ss.fff}", DateTime.Now), "LOAD");
        foreach (var delay in MemoryReportDelays)
            StartRoutine(LogMemoryAfterDelay(delay));
        // A further call repeats the immediate and delayed reports, but must not start a second
        // endless loop, which would double the minute lines.
        if (_memoryScheduleStarted)
            return;
        _memoryScheduleStarted = true;
        StartRoutine(LogMemoryPeriodically());
    }

    public IEnumerator LogMemoryAfterDelay(float seconds)
    {
        yield return Wait.Seconds(seconds);
        LogFullMemoryBreakdown(string.Format(CultureInfo.InvariantCulture, "T+{0:F0}s after full init", seconds), "LOAD");
    }

    public IEnumerator LogMemoryPeriodically()
    {
        for (var minute = 1; ; minute++)
        {
            yield return Wait.RealSeconds(MemoryReportPeriodSeconds);
            // Evaluated at each call, so the two reports of minute 2 may carry slightly different
            // clock times. The minute is the number of waits completed, not a measured time.
            string Label() => string.Format(CultureInfo.InvariantCulture, "{0} min after full init ({1:HH:mm:ss})", minute, DateTime.Now);
            LogFullMemoryBreakdown(Label(), "MEM");
            if (minute == BreakdownMinute)
                MemoryBreakdownLogger.Log(Label(), GameDataMemorySummary());
        }
    }

    /// <summary>The sizes of the land state, in one line.</summary>
    public string GameDataMemorySummary() =>
        string.Format(CultureInfo.InvariantCulture, "own tiles {0} (pending {1}), exploredMemory entries {2}, ", _playerTiles.Count, _pendingOwnTiles.Count, _exploredMemory.Count) +
        string.Format(CultureInfo.InvariantCulture, "tileEventTimes {0}, other nations tracked {1} ({2} tiles), ", _tileEventTimes.Count, _otherNationTiles.Count,
            _otherNationTiles.Values.Sum(s => s.Count)) +
        string.Format(CultureInfo.InvariantCulture, "tile record array length {0}", gridManager?._tileData?.Length ?? 0);

    /// <summary>One line of the process's and the runtime's memory figures, in whole MB.</summary>
    public static void LogFullMemoryBreakdown(string label, string tag)
    {
        // These stay 0 if the process query throws, so 0MB beside a logged warning means unknown;
        // the rest of the line is still reported.
        long workingSet = 0, privateMemory = 0;
        try
        {
            using var process = Process.GetCurrentProcess();
            process.Refresh();
            workingSet = process.WorkingSet64;
            privateMemory = process.PrivateMemorySize64;
        }
        catch (Exception e)
        {
            Log.Warning("[LOAD] Process memory query failed: " + e.Message);
        }
        var gc = GC.GetGCMemoryInfo();
        var reserved = gc.TotalCommittedBytes;
        var heapSize = gc.HeapSizeBytes;
        var allocated = GC.GetTotalMemory(false);
        // The committed size dates from the last collection while the allocated size is current,
        // so the difference can be negative: 40 MB committed and 44 MB allocated gives 0, not -4.
        var unused = Math.Max(0, reserved - allocated);
        // What the game has handed the graphics driver: its textures as they are kept on the card.
        var graphics = GraphicsInventory.Textures.OfType<Texture2D>().Sum(t => MemoryBreakdownLogger.Bytes(t.Width, t.Height, t.Format, t.MipmapCount, false));
        // The cast drops the fraction: 1,572,864 bytes is 1.5 MB and prints as 1.
        static long Mb(long bytes) => (long)(bytes / BytesPerMB);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}] {1} — OS workingSet {2}MB, OS privateMem {3}MB — ", tag, label, Mb(workingSet), Mb(privateMemory)) +
                 string.Format(CultureInfo.InvariantCulture, "reserved {0}MB, allocated(live) {1}MB, ", Mb(reserved), Mb(allocated)) +
                 string.Format(CultureInfo.InvariantCulture, "unused-slack {0}MB, ", Mb(unused)) +
                 string.Format(CultureInfo.InvariantCulture, "managed {0}/{1}MB, gfxDriver {2}MB", Mb(allocated), Mb(heapSize), Mb(graphics)));
    }
}
