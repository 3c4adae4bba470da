namespace Velmora.Engine.Scene;

internal enum HookKind { Update, LateUpdate, BeforeCanvasDraw }

/// <summary>
/// The behaviours that run one hook, grouped by run order, each group in the order they were enabled.
/// Speed: removal leaves a hole that is closed after the next pass, so enabling and disabling thousands of objects
/// a frame costs O(1) each, and a pass with nothing changed allocates nothing.
/// </summary>
internal sealed class HookList(HookKind kind)
{
    sealed class Group(int order)
    {
        public readonly int Order = order;
        public Behaviour?[] Items = new Behaviour?[16];
        public int Count;
        public int Holes;
    }

    readonly List<Group> groups = [];

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var g in groups) n += g.Count - g.Holes;
            return n;
        }
    }

    ref int Slot(Behaviour b)
    {
        switch (kind)
        {
            case HookKind.Update: return ref b.updateSlot;
            case HookKind.LateUpdate: return ref b.lateSlot;
            default: return ref b.canvasSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot >= 0) return;
        var g = GroupFor(b.hooks.Order);
        if (g.Count == g.Items.Length) Array.Resize(ref g.Items, g.Items.Length * 2);
        g.Items[g.Count] = b;
        slot = g.Count++;
    }

    public void Remove(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot < 0) return;
        var g = GroupFor(b.hooks.Order);
        g.Items[slot] = null;
        g.Holes++;
        slot = -1;
    }

    Group GroupFor(int order)
    {
        for (var i = 0; i < groups.Count; i++)
        {
            if (groups[i].Order == order) return groups[i];
            if (groups[i].Order > order)
            {
                var inserted = new Group(order);
                groups.Insert(i, inserted);
                return inserted;
            }
        }
        var added = new Group(order);
        groups.Add(added);
        return added;
    }

    /// <summary>Runs the hook on every started behaviour present when the pass began.</summary>
    public void Run()
    {
        for (var gi = 0; gi < groups.Count; gi++)
        {
            var g = groups[gi];
            var n = g.Count;
            for (var i = 0; i < n; i++)
            {
                var b = g.Items[i];
                if (b is null || !b.started || !b.live) continue;
                Lifecycle.Call(b, kind);
            }
        }
        for (var gi = 0; gi < groups.Count; gi++) if (groups[gi].Holes > 0) Compact(groups[gi]);
    }

    void Compact(Group g)
    {
        var write = 0;
        for (var read = 0; read < g.Count; read++)
        {
            var b = g.Items[read];
            if (b is null) continue;
            g.Items[write] = b;
            Slot(b) = write++;
        }
        Array.Clear(g.Items, write, g.Count - write);
        g.Count = write;
        g.Holes = 0;
    }

    public void Clear() => groups.Clear();
}
