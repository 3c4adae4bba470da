using Velmora.Engine.Platform;

namespace Velmora.Engine.Scene;

/// <summary>The rules of when each hook runs. Every hook call is guarded: an exception is logged and ends only that call.</summary>
internal static class Lifecycle
{
    internal static readonly HookList Updates = new(HookKind.Update);
    internal static readonly HookList LateUpdates = new(HookKind.LateUpdate);
    internal static readonly HookList CanvasDraws = new(HookKind.BeforeCanvasDraw);
    static readonly List<Behaviour> pendingStarts = [];
    static readonly List<Behaviour> startBatch = [];
    // Behaviours that want focus, pause, quit or size notices; few, so a plain list.
    internal static readonly List<Behaviour> noticeTakers = [];

    internal static void Reset()
    {
        Updates.Clear();
        LateUpdates.Clear();
        CanvasDraws.Clear();
        pendingStarts.Clear();
        startBatch.Clear();
        noticeTakers.Clear();
    }

    /// <summary>The node of this behaviour has become active (or it was added to an active node).</summary>
    internal static void Activate(Behaviour b)
    {
        if (!b.awoken)
        {
            if (!b.BeforeAwake()) return;
            b.awoken = true;
            Guard(b, static x => x.Awake());
            if (b.destroyed) return; // destroyed at once inside its own Awake
        }
        if (b.Enabled && !b.live && !b.destroyed && b.node.activeInHierarchy) Enable(b);
    }

    internal static void Enable(Behaviour b)
    {
        b.live = true;
        var h = b.hooks;
        if (h.Update) Updates.Add(b);
        if (h.LateUpdate) LateUpdates.Add(b);
        if (h.BeforeCanvasDraw) CanvasDraws.Add(b);
        if (h.Focus || h.Pause || h.Quit) noticeTakers.Add(b);
        if (!b.started)
        {
            if (!h.Start) b.started = true;
            else if (!b.startQueued)
            {
                b.startQueued = true;
                pendingStarts.Add(b);
            }
        }
        Guard(b, static x => x.OnEnable());
    }

    internal static void Disable(Behaviour b)
    {
        b.live = false;
        Updates.Remove(b);
        LateUpdates.Remove(b);
        CanvasDraws.Remove(b);
        var h = b.hooks;
        if (h.Focus || h.Pause || h.Quit) noticeTakers.Remove(b);
        Guard(b, static x => x.OnDisable());
    }

    /// <summary>The node is no longer active in the hierarchy: disable and stop its routines.</summary>
    internal static void Deactivate(Behaviour b)
    {
        if (b.live) Disable(b);
        b.StopAllRoutines();
    }

    internal static void DestroyBehaviour(Behaviour b)
    {
        if (b.live) Disable(b);
        b.StopAllRoutines();
        if (b.awoken) Guard(b, static x => x.OnDestroy());
        b.AfterDestroy();
    }

    /// <summary>
    /// Runs Start for every behaviour enabled since the last pass, including those created by these Starts.
    /// One hidden again before its turn keeps waiting until it is shown.
    /// </summary>
    internal static void RunStarts()
    {
        for (var round = 0; pendingStarts.Count > 0 && round < 64; round++)
        {
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            foreach (var b in startBatch)
            {
                b.startQueued = false;
                if (b.destroyed || b.started || !b.live) continue;
                b.started = true;
                Guard(b, static x => x.Start());
            }
            startBatch.Clear();
        }
    }

    internal static void Call(Behaviour b, HookKind kind)
    {
        var probe = EngineLoop.HookProbe;
        var before = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        var started = probe is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            switch (kind)
            {
                case HookKind.Update: b.Update(); break;
                case HookKind.LateUpdate: b.LateUpdate(); break;
                default: b.OnBeforeCanvasDraw(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, b);
        }
        probe?.Invoke(b, GC.GetAllocatedBytesForCurrentThread() - before, System.Diagnostics.Stopwatch.GetTimestamp() - started);
    }

    internal static void Guard(Behaviour b, Action<Behaviour> hook)
    {
        // A hook can run outside a frame: an object added, shown, hidden or destroyed by the caller's own code. What it
        // starts and awaits must come back through the engine's context then too, as in a frame, and not through a
        // context the caller's thread holds (a test runner's counts every post and waits for it once the test
        // returns, while only frames can run it).
        var outer = SynchronizationContext.Current;
        var own = EngineLoop.Context;
        if (!ReferenceEquals(outer, own))
            SynchronizationContext.SetSynchronizationContext(own);
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            Log.Exception(e, b);
        }
        finally
        {
            if (!ReferenceEquals(outer, own))
                SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    internal static void Notify(Func<HookSet, bool> wants, Action<Behaviour> hook)
    {
        // Copy: a notice may enable or disable others.
        var takers = noticeTakers.ToArray();
        foreach (var b in takers)
            if (b.live && wants(b.hooks)) Guard(b, hook);
    }
}
