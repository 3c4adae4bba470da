using System.Globalization;
using System.Text;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Diagnostics;

/// <summary>
/// Runs before every other per-frame update, takes the timing table of the frame that just
/// ended and logs frames of 50 ms or more with their costliest measured jobs.
/// </summary>
[RunOrder(ExecutionOrder)]
public sealed class PerfHitchMonitor : Behaviour
{
    public const float HitchSeconds = 0.05f;
    const int ExecutionOrder = -10000;
    const int JobsListed = 6;
    const float RepeatLogSeconds = 1f;

    int _lastGcCount;
    float _lastHitchLog;
    readonly StringBuilder _sb = new(256);
    static readonly List<KeyValuePair<string, double>> _sorted = new(64);

    /// <summary>Start-up hook, once per process after the first scene has loaded.</summary>
    [Startup(StartupPhase.AfterFirstScene)]
    public static void Bootstrap()
    {
        if (Screen.IsPhone)
        {
            ReleaseLogging.SwitchOffStackTraces();
            PhoneLogFile.Create();
        }
        var node = new Node("PerfHitchMonitor");
        Objects.KeepAcrossScenes(node);
        node.Add<PerfHitchMonitor>();
    }

    protected override void Update() =>
        Check(PerfLog.SwapFrames(), GC.CollectionCount(0), Time.UnscaledDeltaTime, (float)Time.UnscaledElapsed);

    /// <summary>One frame's check; the line, when one is due, goes to the log.</summary>
    internal void Check(Dictionary<string, double> table, int gcCount, float frameSeconds, float now)
    {
        bool collected = gcCount != _lastGcCount;
        _lastGcCount = gcCount;

        if (frameSeconds < HitchSeconds)
            return;
        if (now - _lastHitchLog < RepeatLogSeconds)
            return;
        _lastHitchLog = now;

        _sorted.Clear();
        _sorted.AddRange(table);
        _sorted.Sort(static (a, b) => b.Value.CompareTo(a.Value));

        _sb.Clear();
        _sb.AppendFormat(CultureInfo.InvariantCulture, "[HITCH] frame took {0:F0} ms", frameSeconds * 1000f);
        if (collected)
            _sb.Append(" (a garbage collection ran)");
        if (_sorted.Count == 0)
        {
            _sb.Append(" — none of the measured jobs ran (rendering, UI or unmeasured code)");
        }
        else
        {
            _sb.Append(" — ");
            int shown = Math.Min(JobsListed, _sorted.Count);
            for (int i = 0; i < shown; i++)
            {
                if (i > 0)
                    _sb.Append(", ");
                _sb.AppendFormat(CultureInfo.InvariantCulture, "{0} {1:F1} ms", _sorted[i].Key, _sorted[i].Value);
            }
        }
        Log.Info(_sb.ToString());
    }
}
