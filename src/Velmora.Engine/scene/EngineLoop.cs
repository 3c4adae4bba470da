using System.Reflection;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Scene;

/// <summary>Places in the frame where the window host and the drawing code hook in.</summary>
public enum FrameStage
{
    /// <summary>Before any Start or Update: pointer and key events are turned into widget events here.</summary>
    EarlyUpdate,
    /// <summary>After LateUpdate: cameras draw the world.</summary>
    Draw,
    /// <summary>After every OnBeforeCanvasDraw: canvases lay out and draw.</summary>
    DrawCanvases,
    /// <summary>After the end-of-frame routines, before destroyed objects go: the frame is complete.</summary>
    EndOfFrame,
}

/// <summary>
/// The frame loop. The window host calls <see cref="Init"/> and <see cref="Boot"/> once, then for each frame pumps
/// its events, calls <see cref="Tick"/> (or <see cref="Frame"/> with a chosen delta), presents, and waits
/// <see cref="TimeUntilNextFrame"/>. Each frame runs, in order: early-update stage, pending Starts, Update,
/// continuations of awaits, routines, one step of a scene load, LateUpdate, draw stage, OnBeforeCanvasDraw,
/// canvas stage, end-of-frame routines, end-of-frame stage, then destruction of what was destroyed during the frame.
/// </summary>
public static class EngineLoop
{
    const int QuietChecksAtQuit = 5;
    static readonly MainThreadContext context = new();
    static readonly Action[][] stages = [[], [], [], []];
    static readonly List<Task> quitHolds = [];
    static long lastTickStamp;
    static bool ticked;
    static double lastFrameStart;

    public static SynchronizationContext Context => context;
    public static bool IsMainThread => Environment.CurrentManagedThreadId == context.MainThreadId;

    /// <summary>Set when the game asks to close; the host then calls <see cref="Shutdown"/>.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>
    /// Set by a measuring run to learn where the main thread's time and allocations go: told the bytes allocated
    /// and the timer ticks spent by every Update, LateUpdate and OnBeforeCanvasDraw call. None in play.
    /// </summary>
    public static Action<Behaviour, long, long>? HookProbe { get; set; }
    public static bool IsFocused { get; private set; } = true;

    /// <summary>True while a frame runs (between its first and last stage).</summary>
    public static bool InFrame { get; private set; }
    public static bool IsPaused { get; private set; }

    /// <summary>Resets the engine and makes the calling thread the main thread. Pass a <see cref="SteppedClock"/> to drive time by hand.</summary>
    public static void Init(TimeProvider? clock = null)
    {
        context.MainThreadId = Environment.CurrentManagedThreadId;
        context.Pump();
        SynchronizationContext.SetSynchronizationContext(context);
        Time.Reset(clock ?? TimeProvider.System);
        Lifecycle.Reset();
        Routines.Reset();
        Objects.Reset();
        Scenes.Reset();
        lock (quitHolds) quitHolds.Clear();
        for (var i = 0; i < stages.Length; i++) stages[i] = [];
        Audio.AudioSystem.Reset();
        QuitRequested = false;
        LowMemory = null;
        InFrame = false;
        IsFocused = true;
        IsPaused = false;
        ticked = false;
        lastFrameStart = 0;
    }

    /// <summary>
    /// Runs the start-up hooks of the given assemblies around the first scene: process start, before the first
    /// scene, then the scene is built and woken, then after the first scene. Starts run on the first frame.
    /// </summary>
    public static void Boot(string firstScene, params Assembly[] startupAssemblies)
    {
        var hooks = Startup.Collect(startupAssemblies);
        Startup.Run(hooks, StartupPhase.ProcessStart);
        Startup.Run(hooks, StartupPhase.BeforeFirstScene);
        Scenes.Load(firstScene);
        Startup.Run(hooks, StartupPhase.AfterFirstScene);
    }

    public static void AddStage(FrameStage stage, Action action) => stages[(int)stage] = [.. stages[(int)stage], action];

    public static void RemoveStage(FrameStage stage, Action action) =>
        stages[(int)stage] = [.. stages[(int)stage].Where(a => a != action)];

    /// <summary>Runs a frame whose real length is measured on <see cref="Time.Clock"/>.</summary>
    public static void Tick()
    {
        var now = Time.Clock.GetTimestamp();
        var delta = ticked ? (float)Time.Clock.GetElapsedTime(lastTickStamp, now).TotalSeconds : 0f;
        lastTickStamp = now;
        ticked = true;
        Frame(delta);
    }

    /// <summary>Moves a <see cref="SteppedClock"/> on by <paramref name="seconds"/> and runs a frame of that length.</summary>
    public static void Step(float seconds = 1f / 60f)
    {
        if (Time.Clock is not SteppedClock clock) throw new InvalidOperationException("Stepping needs the engine to run on a SteppedClock.");
        if (!ticked)
        {
            lastTickStamp = clock.GetTimestamp();
            ticked = true;
        }
        clock.Advance(TimeSpan.FromSeconds(seconds));
        Tick();
    }

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds.</summary>
    public static void Frame(float realDelta)
    {
        // What the frame starts awaits on the engine's own context, whatever context the caller's thread holds, so it
        // comes back in a later frame and nowhere else. A caller's own context (a test runner's counts every post
        // and waits for it to run once the test returns) would otherwise be handed work that only frames can run.
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            lastFrameStart = Time.Realtime;
            InFrame = true;
            Time.BeginFrame(realDelta);
            RunStage(FrameStage.EarlyUpdate);
            Lifecycle.RunStarts();
            Lifecycle.Updates.Run();
            context.Pump();
            Routines.Run(endOfFrame: false);
            Scenes.Tick();
            Lifecycle.LateUpdates.Run();
            RunStage(FrameStage.Draw);
            Lifecycle.CanvasDraws.Run();
            RunStage(FrameStage.DrawCanvases);
            Routines.Run(endOfFrame: true);
            RunStage(FrameStage.EndOfFrame);
            Objects.FlushDestroyed();
        }
        finally
        {
            InFrame = false;
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    static void RunStage(FrameStage stage)
    {
        var actions = stages[(int)stage];
        for (var i = 0; i < actions.Length; i++)
        {
            try
            {
                actions[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>How long the host should wait before the next frame to hold <see cref="Time.TargetFrameRate"/>.</summary>
    public static TimeSpan TimeUntilNextFrame()
    {
        if (Time.TargetFrameRate <= 0 || Time.Clock is SteppedClock) return TimeSpan.Zero;
        var due = lastFrameStart + 1.0 / Time.TargetFrameRate;
        var wait = due - Time.Realtime;
        return wait > 0 ? TimeSpan.FromSeconds(wait) : TimeSpan.Zero;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread during the next frame; safe from any thread.</summary>
    public static void Post(Action action) => context.Post(static a => ((Action)a!)(), action);

    public static void NotifyFocus(bool focused)
    {
        IsFocused = focused;
        Lifecycle.Notify(static h => h.Focus, b => b.OnFocus(focused));
    }

    public static void NotifyPause(bool paused)
    {
        IsPaused = paused;
        Lifecycle.Notify(static h => h.Pause, b => b.OnPause(paused));
    }

    /// <summary>Raised on the main thread when the system says memory is short (a phone's notice; desktops send none).</summary>
    public static event Action? LowMemory;

    /// <summary>The host passes on the system's low-memory notice.</summary>
    public static void NotifyLowMemory()
    {
        foreach (var handler in LowMemory?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Asks the host to close the program.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Keeps the program open at quit until <paramref name="work"/> ends (within the grace of <see cref="Shutdown"/>).</summary>
    public static void HoldQuit(Task work)
    {
        lock (quitHolds)
        {
            // Every web request holds the quit while it runs; forget finished ones so a long session stays small.
            if (quitHolds.Count >= PruneHoldsAt) quitHolds.RemoveAll(static t => t.IsCompleted);
            quitHolds.Add(work);
        }
    }

    const int PruneHoldsAt = 64;

    /// <summary>
    /// The host is closing: OnQuit runs, every object is destroyed, then continuations and held work are pumped until they are done or
    /// <paramref name="grace"/> has passed in real time, so saves started at quit get out; settings are flushed last.
    /// </summary>
    public static void Shutdown(TimeSpan grace)
    {
        Lifecycle.Notify(static h => h.Quit, static b => b.OnQuit());
        // Then every object goes, as at the end of a scene, so saves kept in OnDisable or OnDestroy also run.
        foreach (var scene in Scenes.All.ToArray()) Objects.DestroyAllNow(scene.roots.ToArray());
        var until = DateTime.UtcNow + grace;
        var quiet = 0;
        // A finished task posts its continuation a moment after it reads complete, so wait for a few quiet checks.
        while (DateTime.UtcNow < until && quiet < QuietChecksAtQuit)
        {
            context.Pump();
            bool busy;
            lock (quitHolds)
            {
                quitHolds.RemoveAll(t => t.IsCompleted);
                busy = quitHolds.Count > 0;
            }
            quiet = busy || context.Pending > 0 ? 0 : quiet + 1;
            Thread.Sleep(1);
        }
        context.Pump();
        Prefs.Flush();
    }
}
