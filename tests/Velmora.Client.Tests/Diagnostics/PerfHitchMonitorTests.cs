/*
 * Feeds PerfHitchMonitor.Check made-up frames and reads the [HITCH] lines it logs. Each call gives
 * the jobs' milliseconds, the running count of garbage collections, the frame's length in seconds
 * and the present time, so no test depends on real timing.
 */
using Velmora.Client.Diagnostics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Diagnostics;

public class PerfHitchMonitorTests : ClientTest
{
    readonly PerfHitchMonitor monitor;

    public PerfHitchMonitorTests() => monitor = new Node("Monitor").Add<PerfHitchMonitor>();

    static Dictionary<string, double> Table(params (string Name, double Ms)[] rows) =>
        rows.ToDictionary(r => r.Name, r => r.Ms);

    [Fact]
    public void Short_frames_and_frames_within_a_second_of_the_last_hitch_log_nothing()
    {
        monitor.Check(Table(), 0, 0.0499f, 5f);
        // Both limits are inclusive: 50 ms is already a hitch, and 6.0 is far enough from the one
        // logged at 5, while 5.9 is not.
        monitor.Check(Table(), 0, 0.05f, 5f);
        monitor.Check(Table(), 0, 0.2f, 5.9f);
        monitor.Check(Table(), 0, 0.2f, 6.0f);

        Assert.Equal(2, Logged.Count(l => l.StartsWith("[HITCH]")));
    }

    [Fact]
    public void A_hitch_names_the_six_costliest_jobs_largest_first()
    {
        var table = Table(("a", 1), ("b", 2), ("c", 3), ("d", 4), ("e", 5), ("f", 6), ("g", 7), ("h", 8));
        monitor.Check(table, 0, 0.075f, 10f);

        Assert.Equal("[HITCH] frame took 75 ms — h 8.0 ms, g 7.0 ms, f 6.0 ms, e 5.0 ms, d 4.0 ms, c 3.0 ms",
            Logged.Single(l => l.StartsWith("[HITCH]")));
    }

    [Fact]
    public void A_collection_during_the_hitch_frame_is_noted_but_one_in_the_frame_before_is_not()
    {
        // Too short to log, but it still leaves 3 as the last known count. The next frame's 3
        // therefore means no collection, and the 4 after it means one.
        monitor.Check(Table(), 3, 0.016f, 10f);
        monitor.Check(Table(), 3, 0.06f, 10.1f);
        monitor.Check(Table(), 4, 0.06f, 12f);

        Assert.Equal(
            [
                "[HITCH] frame took 60 ms — none of the measured jobs ran (rendering, UI or unmeasured code)",
                "[HITCH] frame took 60 ms (a garbage collection ran) — none of the measured jobs ran (rendering, UI or unmeasured code)",
            ],
            Logged.Where(l => l.StartsWith("[HITCH]")));
    }
}
