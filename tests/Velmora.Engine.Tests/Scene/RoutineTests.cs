/*
 * Checks when routines started on a behaviour advance, wait and end. Iterators such as Counting
 * and Guarded add tags to a list as they advance, the tests step frames by hand, and the order of
 * the list shows when each step ran. Host writes its Update and LateUpdate to its own Log, so
 * handing that list to a routine puts hooks and steps in one sequence. The first step runs inside
 * StartRoutine, so a routine's first tag is there before any frame.
 */
using System.Collections;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Scene;

public class RoutineTests : EngineTest
{
    sealed class Host : Behaviour
    {
        public readonly List<string> Log = [];

        protected internal override void Update() => Log.Add("Update");
        protected internal override void LateUpdate() => Log.Add("LateUpdate");
    }

    static Host MakeHost(string name = "Host") => new Node(name).Add<Host>();

    static IEnumerator Counting(List<string> log, string tag, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            log.Add($"{tag}{i}");
            yield return null;
        }
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_may_end_there()
    {
        var host = MakeHost();
        var log = new List<string>();

        // With zero steps the iterator ends without reaching a yield, so the handle comes back
        // already finished.
        var quick = host.StartRoutine(Counting(log, "q", 0));
        Assert.False(quick.IsRunning);

        var slow = host.StartRoutine(Counting(log, "s", 2));
        Assert.Equal(["s0"], log);
        Assert.True(slow.IsRunning);
    }

    [Fact]
    public void A_frame_wait_resumes_after_Update_and_before_LateUpdate()
    {
        var host = MakeHost();
        Frames();
        host.Log.Clear();
        host.StartRoutine(Counting(host.Log, "r", 3));
        Frames(2);
        Assert.Equal(["r0", "Update", "r1", "LateUpdate", "Update", "r2", "LateUpdate"], host.Log);
    }

    [Fact]
    public void Routines_resume_in_the_order_they_were_started()
    {
        var a = MakeHost("A");
        var b = MakeHost("B");
        var log = new List<string>();
        // B starts first although A was made first, so the expected order can come only from the
        // start calls.
        b.StartRoutine(Counting(log, "b", 3));
        a.StartRoutine(Counting(log, "a", 3));
        Frames(2);
        Assert.Equal(["b0", "a0", "b1", "a1", "b2", "a2"], log);
    }

    static IEnumerator Waits(List<string> log, Wait wait, string tag)
    {
        yield return wait;
        log.Add(tag);
    }

    [Fact]
    public void Scaled_seconds_stand_still_at_time_scale_zero_while_real_seconds_run()
    {
        var host = MakeHost();
        var log = new List<string>();
        host.StartRoutine(Waits(log, Wait.Seconds(0.5), "scaled"));
        host.StartRoutine(Waits(log, Wait.RealSeconds(0.5), "real"));

        Time.TimeScale = 0;
        // 40 frames of 1/60 s make about 0.667 s, past the half second for real time, while scaled
        // time gains nothing.
        Frames(40, 1f / 60f);
        Assert.Equal(["real"], log);

        Time.TimeScale = 1;
        // 31 frames make about 0.517 s, one frame beyond the 30 that add up to 0.5, so rounding in
        // the sum does not decide the result.
        Frames(31, 1f / 60f);
        Assert.Equal(["real", "scaled"], log);
    }

    static IEnumerator Outer(List<string> log, Routine? other)
    {
        log.Add("outer start");
        yield return Counting(log, "inner", 2);
        log.Add("after inner");
        if (other is not null) yield return other;
        log.Add("after other");
        var flag = false;
        // The lambda assigns flag as well as reading it, so its first check gives true and the
        // next would give false.
        yield return Wait.Until(() => flag = !flag);
        log.Add("done");
    }

    [Fact]
    public void A_routine_waits_for_a_nested_steps_another_routine_and_a_condition()
    {
        var host = MakeHost();
        var log = new List<string>();
        // Five steps: x0 inside this call, x1 to x4 in frames 1 to 4, and the end in frame 5,
        // within the six frames run before IsRunning is checked.
        var other = host.StartRoutine(Counting(new List<string>(), "x", 5));
        var outer = host.StartRoutine(Outer(log, other));
        Frames(2);
        // inner0 comes in the start call and inner1 in frame 1. In frame 2 the inner iterator ends
        // and the outer one goes on at once, with no extra frame lost.
        Assert.Equal(["outer start", "inner0", "inner1", "after inner"], log);
        Frames(4);
        Assert.False(other.IsRunning);
        Assert.Contains("after other", log);
        Frames(2);
        Assert.Equal("done", log[^1]);
        Assert.False(outer.IsRunning);
    }

    /// <summary>
    /// Disposing an iterator that is suspended inside a try runs its finally block, so "finally"
    /// without "end" in the log means the routine was cut short and unwound.
    /// </summary>
    static IEnumerator Guarded(List<string> log, bool fail = false)
    {
        try
        {
            log.Add("begin");
            yield return null;
            if (fail) throw new InvalidOperationException("routine failed");
            yield return null;
            log.Add("end");
        }
        finally
        {
            log.Add("finally");
        }
    }

    [Theory]
    [InlineData("handle")]
    [InlineData("all")]
    [InlineData("hide")]
    [InlineData("hide parent")]
    [InlineData("destroy")]
    public void Stopping_runs_finally_and_ends_the_routine(string how)
    {
        var parent = new Node("Parent");
        var host = new Node("Host", parent).Add<Host>();
        var log = new List<string>();
        var routine = host.StartRoutine(Guarded(log));

        // Each way of stopping finds the routine waiting at its first yield and must unwind it
        // inside the call, as the log is checked before another frame runs.
        switch (how)
        {
            case "handle": host.StopRoutine(routine); break;
            case "all": host.StopAllRoutines(); break;
            case "hide": host.Node.SetActive(false); break;
            case "hide parent": parent.SetActive(false); break;
            case "destroy": Objects.DestroyNow(host); break;
        }
        Assert.Equal(["begin", "finally"], log);
        Assert.False(routine.IsRunning);
        // Enough frames to reach "end" if the routine were still scheduled.
        Frames(3);
        Assert.Equal(["begin", "finally"], log);
    }

    [Fact]
    public void Disabling_the_behaviour_alone_does_not_stop_its_routines()
    {
        var host = MakeHost();
        var log = new List<string>();
        // Disabled before the start, so this covers both starting and resuming on a disabled
        // behaviour whose node is shown.
        host.Enabled = false;
        host.StartRoutine(Counting(log, "r", 3));
        Frames(2);
        Assert.Equal(["r0", "r1", "r2"], log);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_ended_and_unwound()
    {
        var host = MakeHost();
        var log = new List<string>();
        var routine = host.StartRoutine(Guarded(log, fail: true));
        Frames();
        Assert.False(routine.IsRunning);
        Assert.Equal(["begin", "finally"], log);
        Assert.Contains(Logged, l => l.Exception is InvalidOperationException);
    }

    [Fact]
    public void A_hidden_host_cannot_start_a_routine()
    {
        var host = MakeHost();
        host.Node.SetActive(false);
        var log = new List<string>();
        // A refused start still returns a handle, one that is not running, and the iterator is not
        // advanced, so "r0" is missing from the log.
        var routine = host.StartRoutine(Counting(log, "r", 2));
        Assert.False(routine.IsRunning);
        Assert.Empty(log);
        Assert.Contains(Logged, l => l.Text.Contains("cannot start a routine"));
    }

    static IEnumerator StopsItself(Behaviour host, List<string> log)
    {
        try
        {
            yield return null;
            // The iterator is executing when this stop arrives, so the step carries on to its next
            // yield, and the finally block runs after that.
            host.StopAllRoutines();
            log.Add("still in step");
            yield return null;
            log.Add("never");
        }
        finally
        {
            log.Add("finally");
        }
    }

    [Fact]
    public void A_routine_may_stop_itself_mid_step()
    {
        var host = MakeHost();
        var log = new List<string>();
        var routine = host.StartRoutine(StopsItself(host, log));
        Frames(3);
        Assert.Equal(["still in step", "finally"], log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_canvases_draw_and_before_destruction()
    {
        var host = MakeHost();
        var log = new List<string>();
        EngineLoop.AddStage(FrameStage.Draw, () => log.Add("draw"));
        EngineLoop.AddStage(FrameStage.DrawCanvases, () => log.Add("canvases"));
        EngineLoop.AddStage(FrameStage.EndOfFrame, () => log.Add("frame complete"));
        var doomed = new Node("Doomed");

        IEnumerator AtEnd()
        {
            yield return Wait.EndOfFrame;
            log.Add($"end of frame, doomed alive: {doomed.Alive() is not null}");
            // Reached while this frame's waits are being resumed, yet it holds until the next
            // frame, so the first frame logs one end-of-frame entry.
            yield return Wait.EndOfFrame;
            log.Add("next end of frame");
        }

        host.StartRoutine(AtEnd());
        // Marked before the frame, yet alive when the routine resumes: destruction comes after the
        // end-of-frame waits.
        Objects.Destroy(doomed);
        Frames();
        Assert.Equal(["draw", "canvases", "end of frame, doomed alive: True", "frame complete"], log);
        Frames();
        // The EndOfFrame stage logs "frame complete" after the routine resumes, so the routine's
        // entry is second from the end.
        Assert.Equal("next end of frame", log[^2]);
        Assert.Null(doomed.Alive());
    }
}
