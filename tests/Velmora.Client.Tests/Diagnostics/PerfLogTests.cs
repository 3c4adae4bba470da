/*
 * Checks PerfLog's two outputs: the log line for a slow scope, and the table of milliseconds per
 * name that SwapFrames hands over and empties. The table is shared static state, so the first two
 * tests swap once at the start to drop what earlier code measured.
 */
using Velmora.Client.Diagnostics;

namespace Velmora.Client.Tests.Diagnostics;

public class PerfLogTests : ClientTest
{
    [Fact]
    public void Scopes_reaching_their_threshold_log_once_a_second_per_name_and_all_add_to_the_frame()
    {
        PerfLog.SwapFrames();
        PerfLog.Add("PerfA", 7.99, 8f);
        // Reaching the threshold is enough, so 8.0 logs and 7.99 doesn't. The 9.0 falls in the
        // same second and stays silent, yet counts towards PerfA's 33.49 in the table.
        PerfLog.Add("PerfA", 8.0, 8f);
        PerfLog.Add("PerfA", 9.0, 8f);
        PerfLog.Add("PerfB", 20.0, 8f);
        Frames(1, 1.0f);
        PerfLog.Add("PerfA", 8.5, 8f);

        Assert.Equal(
            ["[PERF] PerfA took 8.0 ms", "[PERF] PerfB took 20.0 ms", "[PERF] PerfA took 8.5 ms"],
            Logged.Where(l => l.StartsWith("[PERF]")));
        var table = PerfLog.SwapFrames();
        Assert.Equal(7.99 + 8.0 + 9.0 + 8.5, table["PerfA"], 6);
        Assert.Equal(20.0, table["PerfB"]);
    }

    [Fact]
    public void A_nameless_scope_does_nothing_and_a_swap_starts_an_empty_table()
    {
        PerfLog.SwapFrames();
        default(PerfLog.Scope).Dispose();
        using (PerfLog.Measure("PerfC")) { }

        var table = PerfLog.SwapFrames();
        Assert.Equal(["PerfC"], table.Keys);
        Assert.Empty(PerfLog.SwapFrames());
        Assert.DoesNotContain(Logged, l => l.Contains("PerfC"));
    }

    [Fact]
    public void Timing_a_scope_allocates_nothing_once_its_name_is_known()
    {
        // The first use of a name may allocate its entry, so it's done before counting starts. The
        // huge threshold keeps log text out of the measurement.
        using (PerfLog.Measure("PerfWarm", float.MaxValue)) { }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            using (PerfLog.Measure("PerfWarm", float.MaxValue)) { }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
