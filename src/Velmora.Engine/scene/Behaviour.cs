using System.Collections;

namespace Velmora.Engine.Scene;

/// <summary>
/// A component with per-frame hooks and routines. Override only the hooks you need: the loop keeps a list per hook
/// and a behaviour joins only the lists of the hooks its class overrides.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool live;            // enabled, on an active node, and OnEnable has run
    internal HookSet hooks;
    internal int updateSlot = -1, lateSlot = -1, canvasSlot = -1;
    internal List<Routine>? routines;

    protected Behaviour() => hooks = HookSet.For(GetType());

    /// <summary>Whether the hooks run. Switching it calls OnEnable or OnDisable when the node is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed || node is null || !awoken) return;
            if (value && node.activeInHierarchy) Lifecycle.Enable(this);
            else if (!value && live) Lifecycle.Disable(this);
        }
    }

    /// <summary>True while enabled on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => live;

    /// <summary>Runs once, when the object is first shown (inside the call that shows or creates it).</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Runs before the behaviour's first update, after everything created with it has run Awake.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>Runs each frame after the world is drawn and just before the canvases are laid out and drawn.</summary>
    protected internal virtual void OnBeforeCanvasDraw() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>Raised when the node's rectangle changes size (widgets) or the screen does (for a canvas).</summary>
    protected internal virtual void OnSizeChanged() { }
    protected internal virtual void OnFocus(bool focused) { }
    protected internal virtual void OnPause(bool paused) { }
    /// <summary>The program is closing; work started here is given a short grace to finish.</summary>
    protected internal virtual void OnQuit() { }

    /// <summary>Engine-only gate before Awake; <see cref="Single{T}"/> uses it to refuse a second instance.</summary>
    internal virtual bool BeforeAwake() => true;
    internal virtual void AfterDestroy() { }

    /// <summary>
    /// Starts a routine. Its first step runs inside this call and it may end there; it then steps once per frame
    /// (or as its yields ask) until it ends, is stopped, or this node is hidden or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps) => Routines.Start(this, steps);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines is null || routines.Count == 0) return;
        // Stop from a copy: each stop removes itself from the list, except one stopping itself mid-step.
        foreach (var routine in routines.ToArray()) routine.Stop();
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        awoken = started = startQueued = live = false;
        updateSlot = lateSlot = canvasSlot = -1;
        routines = null;
    }
}
