using System.Diagnostics;
using System.Reflection;

namespace Velmora.Engine.Platform;

/// <summary>How eagerly asynchronous scene loads use the frame: high spends up to a budget per frame, the rest one step.</summary>
public enum LoadingPriority { Low, BelowNormal, Normal, High }

/// <summary>
/// Facts about the running program: its build, its folders, its command line and its memory. The desktop program
/// calls <see cref="UseProfile"/> for <c>--profile DIR</c> before anything reads a folder.
/// </summary>
public static class EngineInfo
{
    const string GameFolderName = "Velmora";
    const string JobWorkerOption = "-job-worker-count";
    static string? persistent;
    static string? temporary;
    static int jobWorkers = JobWorkersFromCommandLine() ?? Math.Max(1, Environment.ProcessorCount - 1);

    static readonly string programId =
        (Assembly.GetEntryAssembly() ?? typeof(EngineInfo).Assembly).ManifestModule.ModuleVersionId.ToString("N");
    static string? contentStamp;

    /// <summary>
    /// A unique id of this build: of the program, and of its baked content once the host has given its stamp,
    /// so that copies cached from either go stale when either changes.
    /// </summary>
    public static string BuildId => contentStamp is null ? programId : programId + "-" + contentStamp;

    /// <summary>Mixes the stamp of the baked content into <see cref="BuildId"/> (the host reads it at start-up).</summary>
    public static void SetContentStamp(string stamp) => contentStamp = string.IsNullOrWhiteSpace(stamp) ? null : stamp.Trim();

    /// <summary>The folder the program runs from.</summary>
    public static string DataPath => AppContext.BaseDirectory;

    /// <summary>The per-user folder where settings and saved files live.</summary>
    public static string PersistentDataPath => persistent ??= Ensure(DefaultPersistent());

    public static string TemporaryCachePath => temporary ??= Ensure(Path.Combine(Path.GetTempPath(), GameFolderName));

    /// <summary>Files shipped beside the program that are read as they are ("MapBake.bin", "quests.tsv").</summary>
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Points the persistent and temporary folders into <paramref name="folder"/> (one per player profile).</summary>
    public static void UseProfile(string folder)
    {
        var full = Path.GetFullPath(folder);
        persistent = Ensure(full);
        temporary = Ensure(Path.Combine(full, "cache"));
    }

    public static IReadOnlyList<string> CommandLineArgs { get; } = Environment.GetCommandLineArgs();

    public static bool IsWindows => OperatingSystem.IsWindows();

    /// <summary>
    /// Worker threads the engine's parallel jobs may use (resource loading, parallel loops through
    /// <see cref="JobOptions"/>). "-job-worker-count N" on the command line sets it.
    /// </summary>
    public static int JobWorkerCount
    {
        get => jobWorkers;
        set => jobWorkers = Math.Max(1, value);
    }

    public static ParallelOptions JobOptions => new() { MaxDegreeOfParallelism = jobWorkers };

    /// <summary>A <see cref="ScreenSleepTimeout"/>: the screen stays on while the game runs.</summary>
    public const int ScreenNeverSleeps = -1;
    /// <summary>A <see cref="ScreenSleepTimeout"/>: the system's own setting decides.</summary>
    public const int ScreenSleepsAsSystemSays = -2;

    /// <summary>Seconds without input before the screen may sleep, or one of the two constants. The window host applies it.</summary>
    public static int ScreenSleepTimeout { get; set; } = ScreenSleepsAsSystemSays;

    public static LoadingPriority BackgroundLoadingPriority { get; set; } = LoadingPriority.Normal;

    /// <summary>Memory the process holds from the system, in bytes.</summary>
    public static long ReservedMemoryBytes
    {
        get
        {
            using var self = Process.GetCurrentProcess();
            return self.PrivateMemorySize64 > 0 ? self.PrivateMemorySize64 : self.WorkingSet64;
        }
    }

    /// <summary>Bytes of live managed objects (not forcing a collection).</summary>
    public static long ManagedHeapUsedBytes => GC.GetTotalMemory(forceFullCollection: false);

    /// <summary>Bytes the managed heap has committed.</summary>
    public static long ManagedHeapSizeBytes => GC.GetGCMemoryInfo().TotalCommittedBytes;

    /// <summary>Managed bytes the collector has reserved but holds nothing in (committed minus live heap).</summary>
    public static long UnusedReservedBytes
    {
        get
        {
            var info = GC.GetGCMemoryInfo();
            return Math.Max(0, info.TotalCommittedBytes - info.HeapSizeBytes);
        }
    }

    /// <summary>Process working set, as the system reports it.</summary>
    public static long WorkingSetBytes
    {
        get
        {
            using var self = Process.GetCurrentProcess();
            return self.WorkingSet64;
        }
    }

    /// <summary>The system is short of memory (phones say so; desktops seldom do). Raised on the main thread.</summary>
    public static event Action? LowMemory;

    internal static void RaiseLowMemory() => LowMemory?.Invoke();

    static int? JobWorkersFromCommandLine()
    {
        var args = Environment.GetCommandLineArgs();
        for (var i = 0; i < args.Length - 1; i++)
            if (string.Equals(args[i], JobWorkerOption, StringComparison.OrdinalIgnoreCase) && int.TryParse(args[i + 1], out var n) && n > 0)
                return n;
        return null;
    }

    static string DefaultPersistent()
    {
        var baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseFolder)) baseFolder = Path.Combine(Path.GetTempPath(), "user");
        // One level down, so that what sits beside the device's data (the local-world marker) stays in the game's folder.
        return Path.Combine(baseFolder, GameFolderName, "device");
    }

    static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }
}
