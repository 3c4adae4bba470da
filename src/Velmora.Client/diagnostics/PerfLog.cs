using System.Globalization;
using System.Diagnostics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Diagnostics;

/// <summary>
/// Named timing scopes for main-thread work. Every scope adds its milliseconds to the
/// table of the frame in progress; one that reaches its threshold is logged at once,
/// at most once a second per name.
/// </summary>
public static class PerfLog
{
    public const float DefaultLogOverMs = 8f;
    const double RepeatLogSeconds = 1.0;

    static Dictionary<string, double> _current = new(64);
    static Dictionary<string, double> _previous = new(64);
    static readonly Dictionary<string, float> _lastLogTime = new(64);

    /// <summary>Starts timing; dispose the scope (a <c>using</c>) when the work ends.</summary>
    public static Scope Measure(string name, float logOverMs = DefaultLogOverMs) =>
        new(name, logOverMs, Stopwatch.GetTimestamp());

    /// <summary>The table of the last frame that ended, until the next one ends.</summary>
    public static IReadOnlyDictionary<string, double> LastFrame => _previous;

    /// <summary>Hands back the table of the frame that just ended and starts an empty one.</summary>
    public static Dictionary<string, double> SwapFrames()
    {
        var finished = _current;
        _current = _previous;
        _current.Clear();
        _previous = finished;
        return finished;
    }

    static void End(in Scope scope)
    {
        double elapsed = Stopwatch.GetElapsedTime(scope.Start).TotalMilliseconds;
        Add(scope.Name!, elapsed, scope.LogOverMs);
    }

    internal static void Add(string name, double elapsedMs, float logOverMs)
    {
        _current.TryGetValue(name, out double sum);
        _current[name] = sum + elapsedMs;
        if (elapsedMs < logOverMs)
            return;

        float now = (float)Time.UnscaledElapsed;
        if (_lastLogTime.TryGetValue(name, out float last) && now - last < RepeatLogSeconds)
            return;
        _lastLogTime[name] = now;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[PERF] {0} took {1:F1} ms", name, elapsedMs));
    }

    /// <summary>
    /// One measurement. A value type, so timing allocates nothing; the default value
    /// (no name) does nothing when it ends.
    /// </summary>
    public readonly struct Scope : IDisposable
    {
        internal readonly string? Name;
        internal readonly float LogOverMs;
        internal readonly long Start;

        internal Scope(string name, float logOverMs, long start)
        {
            Name = name;
            LogOverMs = logOverMs;
            Start = start;
        }

        public void Dispose()
        {
            if (Name is null)
                return;
            End(this);
        }
    }
}
