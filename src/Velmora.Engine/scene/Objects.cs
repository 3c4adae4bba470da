using Velmora.Engine.Platform;

namespace Velmora.Engine.Scene;

/// <summary>Destroying, cloning, keeping and finding scene objects.</summary>
public static partial class Objects
{
    static readonly List<EngineObject> queued = [];
    static readonly List<EngineObject> batch = [];
    static readonly List<(EngineObject Thing, double At)> delayed = [];
    static readonly HashSet<SiblingList> touched = [];
    internal static int liveNodes;

    /// <summary>Goes up whenever children are added, removed or reordered anywhere, so drawing can tell order changed.</summary>
    public static int HierarchyVersion { get; internal set; }

    /// <summary>Nodes made and not yet destroyed, in every scene.</summary>
    public static int NodeCount => liveNodes;

    internal static void Reset()
    {
        queued.Clear();
        batch.Clear();
        liveNodes = 0;
        delayed.Clear();
        touched.Clear();
    }

    /// <summary>
    /// Destroys a node (with everything below it) or a component at the end of this frame, or after
    /// <paramref name="delaySeconds"/> of game time. Until then it still counts as alive.
    /// </summary>
    public static void Destroy(EngineObject? thing, double delaySeconds = 0)
    {
        if (thing is null || thing.destroyed || thing.destroyQueued) return;
        if (thing is Transform)
        {
            Log.Error("[Objects] A transform cannot be destroyed on its own; destroy its node.");
            return;
        }
        if (delaySeconds > 0)
        {
            delayed.Add((thing, Time.Elapsed + delaySeconds));
            return;
        }
        thing.destroyQueued = true;
        queued.Add(thing);
    }

    /// <summary>Destroys at once: OnDisable and OnDestroy run inside this call.</summary>
    public static void DestroyNow(EngineObject? thing)
    {
        if (thing is null || thing.destroyed) return;
        if (thing is Transform)
        {
            Log.Error("[Objects] A transform cannot be destroyed on its own; destroy its node.");
            return;
        }
        RunDestroyHooks(thing);
        Detach(thing, deferred: false);
    }

    internal static void DestroyAllNow(Node[] nodes)
    {
        foreach (var n in nodes) RunDestroyHooks(n);
        foreach (var n in nodes) Detach(n, deferred: true);
        CompactTouched();
    }

    /// <summary>End of frame: everything queued goes, including what the departing objects' OnDestroy queue.</summary>
    internal static void FlushDestroyed()
    {
        if (delayed.Count > 0) PromoteDelayed();
        // Speed: hooks for the whole batch run first, then each sibling list is closed up once, so a burst of
        // thousands of short-lived objects costs one pass per parent rather than one shift per object.
        for (var round = 0; queued.Count > 0 && round < 16; round++)
        {
            batch.AddRange(queued);
            queued.Clear();
            foreach (var thing in batch) RunDestroyHooks(thing);
            foreach (var thing in batch) Detach(thing, deferred: true);
            CompactTouched();
            batch.Clear();
        }
    }

    static void PromoteDelayed()
    {
        for (var i = delayed.Count - 1; i >= 0; i--)
        {
            var (thing, at) = delayed[i];
            if (Time.Elapsed < at) continue;
            delayed.RemoveAt(i);
            Destroy(thing);
        }
    }

    static void RunDestroyHooks(EngineObject thing)
    {
        if (thing.destroyed) return;
        switch (thing)
        {
            case Node node: DestroyTree(node); break;
            case Behaviour b:
                Lifecycle.DestroyBehaviour(b);
                b.destroyed = true;
                break;
            default: thing.destroyed = true; break;
        }
    }

    static void DestroyTree(Node node)
    {
        if (node.destroyed) return;
        var parts = node.components;
        for (var i = 0; i < parts.Count; i++)
        {
            var c = parts[i];
            if (c.destroyed) continue;
            if (c is Behaviour b) Lifecycle.DestroyBehaviour(b);
            c.destroyed = true;
        }
        if (node.children is { } kids)
            for (var i = 0; i < kids.Count; i++) DestroyTree(kids[i]);
        node.destroyed = true;
        node.activeInHierarchy = false;
        liveNodes--;
    }

    static void Detach(EngineObject thing, bool deferred)
    {
        switch (thing)
        {
            case Node node:
                var list = node.parent is { } p ? p.children : node.scene?.roots;
                if (list is null) return;
                if (!deferred)
                {
                    list.Remove(node);
                    if (list.Owner is { destroyed: false } owner) owner.transform.ChildrenChanged();
                }
                else if (list.MarkRemoved(node)) touched.Add(list);
                break;
            case Component c when c.node is not null:
                c.node.components.Remove(c);
                break;
        }
    }

    static void CompactTouched()
    {
        foreach (var list in touched) list.Compact();
        foreach (var list in touched)
            if (list.Owner is { destroyed: false } owner) owner.transform.ChildrenChanged();
        touched.Clear();
    }

    /// <summary>
    /// Keeps a node's whole tree alive across scene loads. Applies to the tree's root, as a kept child under a
    /// destroyed parent could not survive anyway.
    /// </summary>
    public static void KeepAcrossScenes(EngineObject thing)
    {
        var node = thing switch
        {
            Node n => n,
            Component c => c.node,
            _ => null,
        };
        if (node is null || node.destroyed) return;
        var root = node.Root;
        var home = root.scene!;
        if (home == Scenes.Kept) return;
        home.roots.Remove(root);
        root.scene = Scenes.Kept;
        Scenes.Kept.roots.Add(root);
        root.RefreshActive();
    }
}
