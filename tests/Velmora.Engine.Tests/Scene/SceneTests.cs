/*
 * Checks scene loading, start-up hooks and time by driving the engine by hand: a test registers
 * scene builders, loads one, then advances with Frames, EngineLoop.Step or EngineLoop.Tick and
 * looks at the result. Scenes, Objects, Time and Probe.Journal are static and shared, so what a
 * test sees depends on the order of its calls. The clock test at the end needs none of them and
 * works on a SteppedClock of its own.
 */
using Microsoft.Extensions.Time.Testing;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Scene;

public class SceneTests : EngineTest
{
    /// <summary>
    /// A yielded value is the share of the build done so far, and the builder resumes on a later
    /// frame. The load reports nine tenths of it (0.5 becomes 0.45, 1 becomes 0.9), and reaches 1
    /// when the scenes have been swapped.
    /// </summary>
    static IEnumerable<float> BuildInSteps(LoadedScene scene)
    {
        new Node("Map").Add<Probe>();
        yield return 0.5f;
        new Node("Hud");
        yield return 1f;
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_then_swaps_scenes_keeping_what_was_kept()
    {
        var events = new List<string>();
        Scenes.Register("Auth", _ => new Node("Login").Add<Probe>());
        Scenes.Register("Project", BuildInSteps);
        Scenes.Load("Auth");
        var kept = new Node("Music");
        // Music was made while Auth was active, so it would go with Auth if it were not moved out
        // before the load.
        Objects.KeepAcrossScenes(kept);
        var login = Objects.FindByName("Login")!;
        Scenes.Unloaded += s => events.Add($"unloaded {s.Name}, login alive {login.Alive() is not null}");
        Scenes.Loaded += s => events.Add($"loaded {s.Name}, roots {string.Join(",", s.RootNodes.Select(r => r.Name))}");
        Frames();
        // Drops Login's entries up to here, so the journal compared below holds just what happens
        // during the load.
        Probe.Journal.Clear();

        var load = Scenes.LoadAsync("Project");
        var progress = new List<float>();
        // Progress is read before each frame: 0, then 0.45 and 0.9. The third frame finishes the
        // load, so the loop ends without recording 1. The swap falls after that frame's Update,
        // which is why Login has a third Update and no third LateUpdate.
        while (!load.IsDone)
        {
            progress.Add(load.Progress);
            Frames();
        }

        Assert.Equal([0f, 0.45f, 0.9f], progress);
        Assert.Equal(1f, load.Progress);
        Assert.True(load.Task.IsCompletedSuccessfully);
        Assert.Equal("Project", Scenes.Active.Name);
        Assert.Null(login.Alive());
        Assert.NotNull(kept.Alive());
        Assert.Same(Scenes.KeptAcrossScenes, kept.Scene);
        // Unloaded is raised after the old nodes are gone, and Loaded once the new roots are in
        // place.
        Assert.Equal(["unloaded Auth, login alive False", "loaded Project, roots Map,Hud"], events);
        // The map slept while it was built, woke on the swap and starts on the next frame.
        Assert.Equal(["Login:Update", "Login:LateUpdate", "Login:Update", "Login:LateUpdate", "Login:Update",
            "Login:OnDisable", "Login:OnDestroy", "Map:Awake", "Map:OnEnable"], Probe.Journal);
        Frames();
        Assert.Equal(["Map:Start", "Map:Update", "Map:LateUpdate"], Probe.Journal.TakeLast(3));
    }

    /// <summary>
    /// The first Load adopts a node made earlier instead of destroying it. The second Load is
    /// called outside a frame and swaps at once, so Early is gone without a call to Frames.
    /// </summary>
    [Fact]
    public void Objects_made_before_the_first_scene_belong_to_it()
    {
        var early = new Node("Early");
        Scenes.Register("Auth", _ => new Node("Login"));
        Scenes.Load("Auth");
        Assert.Contains(early, Scenes.Active.RootNodes);
        Scenes.Register("Project", _ => { });
        Scenes.Load("Project");
        Assert.Null(early.Alive());
    }

    sealed class LogsOut : Behaviour
    {
        public bool AliveAfterAsking;

        protected internal override void Update()
        {
            // Limits the request to the second frame, so the first one passes with nothing asked.
            if (Time.FrameCount != 2) return;
            Scenes.Load("Auth");
            AliveAfterAsking = this.Alive() is not null;
        }
    }

    /// <summary>
    /// Frames(2) ends with the request made and Project still active; the third frame does the
    /// swap. The component that asked can thus finish its Update while it is still alive.
    /// </summary>
    [Fact]
    public void A_load_asked_for_during_a_frame_happens_on_the_next_one()
    {
        Scenes.Register("Auth", _ => new Node("Login"));
        Scenes.Register("Project", _ => new Node("Game").Add<LogsOut>());
        Scenes.Load("Project");
        var game = Objects.FindFirst<LogsOut>()!;
        Frames(2);
        Assert.True(game.AliveAfterAsking);
        Assert.Equal("Project", Scenes.Active.Name);
        Assert.NotNull(game.Alive());
        Frames();
        Assert.Equal("Auth", Scenes.Active.Name);
        Assert.Null(game.Alive());
    }

    /// <summary>
    /// The hooks stand in the reverse of the order they run in, so the expected list shows that the
    /// phase decides and not the place in the source. Boot finds them through the assembly it is
    /// given, private though they are.
    /// </summary>
    static class Hooks
    {
        public static readonly List<string> Ran = [];

        [Startup(StartupPhase.AfterFirstScene)]
        static void After() => Ran.Add($"after, scene {Scenes.Active.Name}");

        [Startup(StartupPhase.BeforeFirstScene)]
        static void Before() => Ran.Add($"before, scene {Scenes.Active.Name}");

        [Startup(StartupPhase.ProcessStart)]
        static void Earliest() => Ran.Add("process start");
    }

    [Fact]
    public void Boot_runs_start_up_hooks_around_the_first_scene()
    {
        // The list is static, so entries from an earlier boot in the same process would otherwise
        // still be in it.
        Hooks.Ran.Clear();
        Scenes.Register("Auth", _ => Hooks.Ran.Add("building Auth"));
        EngineLoop.Boot("Auth", typeof(SceneTests).Assembly);
        // A scene named "(start)" is active before the first load, so a BeforeFirstScene hook can
        // already read Scenes.Active.
        Assert.Equal(["process start", "before, scene (start)", "building Auth", "after, scene Auth"], Hooks.Ran);
    }
}

public class TimeTests : EngineTest
{
    /// <summary>
    /// Unscaled time is 0.1 + 0.1 + 0.1 + 2 = 2.3. Game time takes 0.05 from the third frame at
    /// half scale, and the stall is cut to a third of a second before the scale applies, which
    /// leaves a sixth.
    /// </summary>
    [Fact]
    public void Scaled_unscaled_and_real_time_come_from_one_clock()
    {
        Frames(2, 0.1f);
        Time.TimeScale = 0.5f;
        Frames(1, 0.1f);
        EngineLoop.Step(2f); // a long stall: game time is capped, unscaled time is not

        Assert.Equal(4, Time.FrameCount);
        Assert.Equal(2.3, Time.UnscaledElapsed, 5);
        Assert.Equal(2.3, Time.Realtime, 5);
        Assert.Equal(0.1 + 0.1 + 0.05 + (1 / 3.0) * 0.5, Time.Elapsed, 5);
        Assert.Equal(2f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(1 / 6f, Time.DeltaTime, 5);
    }

    [Fact]
    public void The_frame_cap_asks_the_host_to_wait_out_the_rest_of_the_frame()
    {
        var clock = new FakeTimeProvider();
        EngineLoop.Init(clock);
        Time.TargetFrameRate = 50;
        // The wait is measured from this Tick. At 50 frames a second a frame lasts 20 ms, so 15
        // remain after 5 ms; after 35 ms the answer is zero and not a negative span.
        EngineLoop.Tick();
        clock.Advance(TimeSpan.FromMilliseconds(5));
        Assert.Equal(15, EngineLoop.TimeUntilNextFrame().TotalMilliseconds, 1);
        clock.Advance(TimeSpan.FromMilliseconds(30));
        Assert.Equal(TimeSpan.Zero, EngineLoop.TimeUntilNextFrame());

        // A target of 0 means no cap: there is nothing to wait for even straight after a Tick.
        Time.TargetFrameRate = 0;
        EngineLoop.Tick();
        Assert.Equal(TimeSpan.Zero, EngineLoop.TimeUntilNextFrame());
    }
}

public class SteppedClockTests
{
    [Fact]
    public async Task Delays_and_timers_on_a_stepped_clock_wait_for_it_to_move()
    {
        var clock = new SteppedClock();
        var delay = Task.Delay(TimeSpan.FromSeconds(2), clock);
        var ticks = new List<double>();
        // Each tick records the clock's own time since timestamp 0. The first reads 1.0 although
        // Advance moves 1.5 in one call, because the clock stops at each due time on its way.
        using var timer = clock.CreateTimer(_ => ticks.Add(clock.GetElapsedTime(0).TotalSeconds), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));

        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.False(delay.IsCompleted);
        Assert.Equal([1.0], ticks);

        clock.Advance(TimeSpan.FromSeconds(2));
        // These five seconds are real time, as WaitAsync without a provider uses the system clock.
        // A delay that never completed would fail the test instead of hanging it.
        await delay.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal([1.0, 2.0, 3.0], ticks);
        Assert.Equal(3.5, clock.GetElapsedTime(0).TotalSeconds);
    }
}
