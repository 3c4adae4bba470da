using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Startup;

/// <summary>Keeps the engine's worker threads to two, so the map's background work never starves the frame.</summary>
public static class JobWorkerLimiter
{
    public const int MaxJobWorkers = 2;
    const string EngineOption = "-job-worker-count";

    [Startup(StartupPhase.BeforeFirstScene)]
    static void Apply() => Apply(EngineInfo.CommandLineArgs);

    /// <summary>Leaves the count alone when the engine's own option names it.</summary>
    internal static void Apply(IReadOnlyList<string> args)
    {
        if (args.Any(a => string.Equals(a, EngineOption, StringComparison.OrdinalIgnoreCase)))
            return;
        int n = EngineInfo.JobWorkerCount;
        if (n < 3)
            return;
        EngineInfo.JobWorkerCount = MaxJobWorkers;
        Log.Info($"[JobWorkerLimiter] Job worker threads {n} -> {EngineInfo.JobWorkerCount}");
    }
}
