/*
 * Fixes the order and timing of behaviour hooks by comparing Probe's shared journal with exact
 * lists after a set number of frames. Adding a behaviour to a shown node runs Awake and OnEnable
 * at once, while Start, Update and LateUpdate wait for a frame, so several tests clear the journal
 * before the part they measure. Small behaviours of the tests' own cover throwing, spawning,
 * single instances and engine notices.
 */
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Scene;

public class LifecycleTests : EngineTest
{
    static List<string> Journal => Probe.Journal;

    [Fact]
    public void Hooks_run_in_order_across_a_life()
    {
        var node = new Node("A");
        var probe = node.Add<Probe>();
        Assert.Equal(["A:Awake", "A:OnEnable"], Journal);

        Frames();
        Assert.Equal(["A:Awake", "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate"], Journal);

        Journal.Clear();
        Objects.Destroy(node);
        // Destroy only marks the node. It still reads as alive and gets the coming frame's Update
        // and LateUpdate before OnDisable and OnDestroy.
        Assert.Same(node, node.Alive());
        Frames();
        Assert.Equal(["A:Update", "A:LateUpdate", "A:OnDisable", "A:OnDestroy"], Journal);
        Assert.Null(node.Alive());
        Assert.Null(probe.Alive());
        // Alive() gives a real null, so the ?. operator stops here instead of reaching into a
        // destroyed object.
        Assert.Null(probe.Alive()?.Node);
    }

    [Fact]
    public void A_hidden_object_wakes_at_its_first_showing_inside_that_call()
    {
        var panel = new Node("Panel");
        panel.SetActive(false);
        // The child gets its probe before the panel does, yet the panel wakes first: the order
        // follows the tree, parent before child, not the order of adding.
        new Node("Row", panel).Add<Probe>();
        panel.Add<Probe>();
        Frames(3);
        Assert.Empty(Journal);

        panel.SetActive(true);
        Assert.Equal(["Panel:Awake", "Panel:OnEnable", "Row:Awake", "Row:OnEnable"], Journal);
    }

    [Fact]
    public void Every_Awake_of_a_frame_comes_before_any_Start()
    {
        new Node("A").Add<Probe>();
        new Node("B").Add<Probe>();
        Frames();
        // Hooks go phase by phase across objects: both Starts come before the first Update, and
        // both Updates before the first LateUpdate.
        Assert.Equal(["A:Awake", "A:OnEnable", "B:Awake", "B:OnEnable", "A:Start", "B:Start", "A:Update", "B:Update",
            "A:LateUpdate", "B:LateUpdate"], Journal);
    }

    [Fact]
    public void Start_waits_while_the_object_is_hidden_again_before_its_first_frame()
    {
        var node = new Node("A");
        node.Add<Probe>();
        node.SetActive(false);
        Frames(2);
        Assert.DoesNotContain("A:Start", Journal);

        node.SetActive(true);
        Frames();
        Assert.Single(Journal, "A:Start");
        Assert.Single(Journal, "A:Awake");
        // The last frame writes Start, Update and LateUpdate, so Start sits third from the end,
        // after the second OnEnable.
        Assert.Equal("A:Start", Journal[^3]);
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_hooks_without_waking_it_again()
    {
        var probe = new Node("A").Add<Probe>();
        Frames();
        Journal.Clear();

        probe.Enabled = false;
        Frames();
        probe.Enabled = true;
        Frames();
        Assert.Equal(["A:OnDisable", "A:OnEnable", "A:Update", "A:LateUpdate"], Journal);
    }

    /// <summary>
    /// A lower value runs earlier; a plain Probe carries no attribute.
    /// </summary>
    [RunOrder(-100)]
    sealed class First : Probe;

    [Fact]
    public void A_behaviour_can_ask_to_update_first()
    {
        new Node("A").Add<Probe>();
        // Added after A, so coming first can only be due to its run order.
        new Node("Early").Add<First>();
        Frames();
        Journal.Clear();
        Frames();
        Assert.Equal(["Early:Update", "A:Update", "Early:LateUpdate", "A:LateUpdate"], Journal);
    }

    sealed class Faulty : Behaviour
    {
        public int Updates;

        protected internal override void Update()
        {
            Updates++;
            throw new InvalidOperationException("broken on purpose");
        }
    }

    [Fact]
    public void An_exception_is_logged_and_ends_only_that_call()
    {
        var faulty = new Node("Bad").Add<Faulty>();
        new Node("Good").Add<Probe>();
        Frames(2);

        // Two updates in two frames: a throw does not disable the behaviour.
        Assert.Equal(2, faulty.Updates);
        Assert.Equal(2, Journal.Count(j => j == "Good:Update"));
        var errors = Logged.Where(l => l.Exception is InvalidOperationException).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Equal(LogLevel.Error, e.Level));
        Assert.Contains("broken on purpose", errors[0].Text);
    }

    sealed class Spawner : Behaviour
    {
        protected internal override void Update()
        {
            // The first frame counts as 1, so the spawn falls in the second of the two frames the
            // test runs first. Awake and OnEnable run inside Add, and Start is left for the third
            // frame.
            if (Time.FrameCount == 2) new Node("Spawned").Add<Probe>();
        }
    }

    [Fact]
    public void An_object_made_during_Update_starts_on_the_next_frame()
    {
        new Node("S").Add<Spawner>();
        Frames(2);
        Assert.Equal(["Spawned:Awake", "Spawned:OnEnable"], Journal);
        Frames();
        Assert.Equal(["Spawned:Awake", "Spawned:OnEnable", "Spawned:Start", "Spawned:Update", "Spawned:LateUpdate"], Journal);
    }

    sealed class Manager : Single<Manager>
    {
        public int Wakes;

        protected internal override void Awake() => Wakes++;
    }

    [Fact]
    public void A_second_single_instance_destroys_itself_and_the_first_reads_absent_once_gone()
    {
        var first = new Node("M1").Add<Manager>();
        var shared = new Node("Shared");
        // Makes the node hold something besides the duplicate, which decides whether the node
        // itself survives.
        shared.Add<Probe>();
        var second = shared.Add<Manager>();
        var lone = new Node("M2");
        var third = lone.Add<Manager>();

        Assert.Same(first, Manager.Instance);
        // Awake is skipped on a duplicate, so set-up written there runs once, for the instance
        // that stays.
        Assert.Equal(0, second.Wakes);
        // The duplicates are gone once a frame has run.
        Frames();
        Assert.Null(second.Alive());
        Assert.NotNull(shared.Alive());     // the node held other parts, so only the duplicate went
        Assert.Null(lone.Alive());          // a node holding nothing else went with it
        Assert.Equal(0, third.Wakes);

        Objects.DestroyNow(first.Node);
        Assert.Null(Manager.Instance);
        Assert.Null(Manager.Instance?.Node);
    }

    sealed class Noticer : Behaviour
    {
        public readonly List<string> Heard = [];
        protected internal override void OnFocus(bool focused) => Heard.Add($"focus {focused}");
        protected internal override void OnPause(bool paused) => Heard.Add($"pause {paused}");
        protected internal override void OnQuit() => Heard.Add("quit");
        protected internal override void OnSizeChanged() => Heard.Add("size");
    }

    [Fact]
    public void Focus_pause_size_and_quit_reach_live_behaviours_only()
    {
        var live = new Node("Live").Add<Noticer>();
        var hidden = new Node("Hidden").Add<Noticer>();
        hidden.Node.SetActive(false);

        var lowMemory = 0;
        // The throwing listener is added first, so the count of 1 shows that a failure does not
        // keep later listeners from being called.
        EngineLoop.LowMemory += () => throw new InvalidOperationException("a broken listener");
        EngineLoop.LowMemory += () => lowMemory++;

        EngineLoop.NotifyFocus(false);
        EngineLoop.NotifyPause(true);
        EngineLoop.NotifyLowMemory();
        live.Node.NotifySizeChanged();
        hidden.Node.NotifySizeChanged();
        // Runs OnQuit on live behaviours before destroying them, which is why "quit" is the last
        // thing heard.
        EngineLoop.Shutdown(TimeSpan.FromSeconds(1));

        Assert.Equal(["focus False", "pause True", "size", "quit"], live.Heard);
        Assert.Empty(hidden.Heard);
        Assert.Equal(1, lowMemory);
        Assert.Contains(Logged, l => l.Exception is InvalidOperationException { Message: "a broken listener" });
        Assert.Null(live.Alive()); // after OnQuit every object is destroyed, as at the end of a scene
    }
}
