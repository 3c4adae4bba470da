namespace Velmora.Engine.Graphics;

/// <summary>
/// Every live renderer, kept in buckets by sorting order; each bucket is kept sorted by depth and age and is
/// sorted again only when something in it was added or changed depth. Cameras walk the buckets in order.
/// </summary>
internal static class RenderWorld
{
    static readonly Dictionary<int, Bucket> byOrder = [];
    static readonly List<Bucket> sorted = [];
    static readonly List<SpriteMask> masks = [];
    static readonly List<SpriteMask> activeMasks = [];
    static readonly List<Velmora.Engine.Scene.Transform> moved = [];

    // Renderers to bring up to date before the next draw: those that changed or moved, so that a frame costs
    // nothing for the many that did not. Meshes are looked at every frame, as they may be edited in place.
    static readonly List<Renderer> stale = [];
    static readonly List<Renderer> meshes = [];
    static readonly StateGrouper grouper = new();
    static int version;
    static int preparedVersion = -1;

    /// <summary>Lets renderers that share no pixel swap places to share a call (on unless a test compares).</summary>
    internal static bool GroupByState { get; set; } = true;

    /// <summary>Lets long lines and large meshes hand over only what reaches into the view (on unless a test compares).</summary>
    internal static bool CullPieces { get; set; } = true;

    /// <summary>Stamp of the last full draw; renderers that carry it were seen by a camera.</summary>
    public static int SeenStamp { get; private set; }

    /// <summary>Live renderers, for the bench and tests.</summary>
    public static int Count { get; private set; }

    /// <summary>Something that changes what is drawn happened; the next frame rebuilds its batches.</summary>
    public static void Touch() => version++;

    public static int Version => version;

    public static void Add(Renderer r)
    {
        if (r.bucket != null)
            return;
        if (!byOrder.TryGetValue(r.SortingOrder, out var b))
        {
            b = new Bucket(r.SortingOrder);
            byOrder.Add(b.Order, b);
            int at = sorted.BinarySearch(b, BucketOrder.Instance);
            sorted.Insert(~at, b);
        }
        b.Add(r);
        r.Transform.drawnRenderers++;
        if (r is MeshRenderer)
            meshes.Add(r);
        Count++;
        version++;
        Queue(r);
    }

    public static void Remove(Renderer r)
    {
        if (r.bucket == null)
            return;
        r.bucket.Remove(r);
        r.bucket = null;
        r.Transform.drawnRenderers--;
        if (r is MeshRenderer)
            meshes.Remove(r);
        Count--;
        version++;
    }

    /// <summary>Has a drawn renderer brought up to date before the next draw.</summary>
    internal static void Queue(Renderer r)
    {
        if (r.queued || r.bucket == null)
            return;
        r.queued = true;
        stale.Add(r);
    }

    /// <summary>A node moved: its drawn renderers rebuild their geometry before the next draw.</summary>
    internal static void QueueRenderersOf(Velmora.Engine.Scene.Node node)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Renderer r)
                Queue(r);
    }

    public static void Reorder(Renderer r)
    {
        Remove(r);
        Add(r);
    }

    public static void AddMask(SpriteMask m)
    {
        if (!masks.Contains(m))
            masks.Add(m);
        version++;
    }

    public static void RemoveMask(SpriteMask m)
    {
        if (masks.Remove(m))
            version++;
    }

    /// <summary>Brings every renderer up to date; true when this frame must be batched anew.</summary>
    public static bool Prepare()
    {
        foreach (var b in sorted)
            b.Compact();
        // Meshes that are queued anyway are left to the queue, so none is rebuilt twice.
        foreach (var r in meshes)
            if (!r.queued && r.Refresh())
                version++;
        // A renderer refreshed here may queue others (none does today): the list is walked by index as it grows.
        for (int i = 0; i < stale.Count; i++)
        {
            var r = stale[i];
            r.queued = false;
            if (r.bucket != null && r.Refresh())
                version++;
        }
        stale.Clear();
        foreach (var m in masks)
            if (m.Refresh())
                version++;
        // Cleared only after every renderer and mask has looked, so two of them on one node both see a move.
        foreach (var t in moved)
            t.HasChanged = false;
        moved.Clear();
        bool changed = version != preparedVersion;
        preparedVersion = version;
        return changed;
    }

    public static void NoteMoved(Velmora.Engine.Scene.Transform t) => moved.Add(t);

    /// <summary>Starts a full draw: renderers a camera draws from now on count as seen.</summary>
    public static void BeginSeen() => SeenStamp = SeenStamp == int.MaxValue ? 1 : SeenStamp + 1;

    /// <summary>Batches everything one camera sees, in drawing order.</summary>
    public static void Batch(QuadBatcher batcher, Rect view, int cullingMask)
    {
        batcher.Clear();
        batcher.CullRect = CullPieces ? view : null;
        activeMasks.Clear();
        grouper.Begin(view);
        bool grouped = GroupByState;
        int stamp = SeenStamp;
        bool anyMasks = masks.Count > 0;
        foreach (var b in sorted)
        {
            if (b.Length == 0)
                continue;
            b.SortIfNeeded();
            // A mask changes the stencil between two orders: nothing may move across that.
            if (anyMasks && MasksChangeAt(b.Order, view))
            {
                grouper.Flush(batcher);
                UpdateMasks(batcher, b.Order, view);
            }
            bool masked = activeMasks.Count > 0;
            var items = b.Items;
            var boxes = b.Boxes;
            for (int i = 0; i < b.Length; i++)
            {
                // The bounds first, from the bucket's own list: most renderers of a streamed map lie outside the view.
                if (!boxes[i].Overlaps(view) || items[i] is not { } r || r.DoNotDraw || (cullingMask & (1 << r.Layer)) == 0)
                    continue;
                var interaction = r.MaskInteraction;
                // With no mask acting here, inside-only draws nothing and outside-only draws plainly.
                if (!masked && interaction == SpriteMaskInteraction.VisibleInsideMask)
                    continue;
                r.seenStamp = stamp;
                var state = new DrawState(r.DrawMaterial, r.MainTexture, r.Block);
                if (masked && interaction != SpriteMaskInteraction.None)
                    state = state.WithStencil(interaction == SpriteMaskInteraction.VisibleInsideMask ? StencilMode.Inside : StencilMode.Outside);
                if (grouped)
                    grouper.Add(r, state);
                else
                    r.Emit(batcher, state);
            }
        }
        grouper.Flush(batcher);
        batcher.CullRect = null;
    }

    static bool MasksChangeAt(int order, Rect view)
    {
        foreach (var m in activeMasks)
            if (order > m.FrontOrder)
                return true;
        foreach (var m in masks)
            if (m.Drawable && order >= m.BackOrder && order <= m.FrontOrder && !activeMasks.Contains(m) && m.Bounds.Overlaps(view))
                return true;
        return false;
    }

    /// <summary>Masks write the stencil when the walk reaches the back of their range and take it away past the front.</summary>
    static void UpdateMasks(QuadBatcher batcher, int order, Rect view)
    {
        for (int i = activeMasks.Count - 1; i >= 0; i--)
        {
            var m = activeMasks[i];
            if (order > m.FrontOrder)
            {
                m.EmitShape(batcher, StencilMode.Decrement);
                activeMasks.RemoveAt(i);
            }
        }
        foreach (var m in masks)
        {
            if (!m.Drawable || order < m.BackOrder || order > m.FrontOrder || activeMasks.Contains(m) || !m.Bounds.Overlaps(view))
                continue;
            m.EmitShape(batcher, StencilMode.Increment);
            activeMasks.Add(m);
        }
    }

    /// <summary>Drops everything (a test or a new engine start).</summary>
    public static void Reset()
    {
        foreach (var b in sorted)
            b.Clear();
        foreach (var r in stale)
            r.queued = false;
        stale.Clear();
        meshes.Clear();
        byOrder.Clear();
        sorted.Clear();
        masks.Clear();
        activeMasks.Clear();
        Count = 0;
        version++;
    }

    internal sealed class Bucket(int order)
    {
        Renderer?[] items = new Renderer?[16];
        Rect[] boxes = new Rect[16];
        Renderer?[] merged = [];
        int length;
        int holes;
        bool unsorted;

        // Items before this place are in drawing order; those after it came since the last sort. A streamed map
        // adds renderers every frame to a bucket of thousands: only the newcomers are sorted, then merged in.
        int sortedPrefix;

        public int Order { get; } = order;

        public Renderer?[] Items => items;

        /// <summary>Each item's bounds, in the same places, so that culling walks one compact list.</summary>
        public Rect[] Boxes => boxes;

        public void NoteBounds(Renderer r)
        {
            int i = r.slot;
            if ((uint)i < (uint)length && ReferenceEquals(items[i], r))
                boxes[i] = r.Bounds;
        }

        public int Length => length;

        /// <summary>The renderer's depth changed; one among the newcomers is placed by the next sort anyway.</summary>
        public void MarkUnsorted(Renderer r)
        {
            if (r.slot < sortedPrefix)
                unsorted = true;
        }

        public void Add(Renderer r)
        {
            if (length == items.Length)
            {
                Array.Resize(ref items, length * 2);
                Array.Resize(ref boxes, length * 2);
            }
            r.slot = length;
            boxes[length] = r.Bounds;
            items[length++] = r;
            r.bucket = this;
        }

        /// <summary>Leaves a hole; holes are closed once per frame, so removing thousands costs one pass.</summary>
        public void Remove(Renderer r)
        {
            int i = r.slot;
            if ((uint)i >= (uint)length || !ReferenceEquals(items[i], r))
                return;
            boxes[i] = default;
            if (i == length - 1)
            {
                items[--length] = null;
                sortedPrefix = Math.Min(sortedPrefix, length);
            }
            else
            {
                items[i] = null;
                holes++;
            }
        }

        public void Compact()
        {
            if (holes == 0)
                return;
            int k = 0, prefix = 0;
            for (int i = 0; i < length; i++)
            {
                if (items[i] is { } r)
                {
                    if (i < sortedPrefix)
                        prefix++;
                    r.slot = k;
                    boxes[k] = boxes[i];
                    items[k++] = r;
                }
            }
            Array.Clear(items, k, length - k);
            Array.Clear(boxes, k, length - k);
            length = k;
            sortedPrefix = prefix;
            holes = 0;
        }

        public void SortIfNeeded()
        {
            if (!unsorted && sortedPrefix == length)
                return;
            Compact();
            if (unsorted || sortedPrefix == 0)
            {
                items.AsSpan(0, length).Sort(DepthThenAge.Instance);
            }
            else
            {
                // The newcomers sorted among themselves, then both runs merged: the order a full sort gives.
                items.AsSpan(sortedPrefix, length - sortedPrefix).Sort(DepthThenAge.Instance);
                if (merged.Length < length)
                    merged = new Renderer?[items.Length];
                int a = 0, b = sortedPrefix, k = 0;
                while (a < sortedPrefix && b < length)
                    merged[k++] = DepthThenAge.Instance.Compare(items[a], items[b]) <= 0 ? items[a++] : items[b++];
                while (a < sortedPrefix)
                    merged[k++] = items[a++];
                while (b < length)
                    merged[k++] = items[b++];
                Array.Copy(merged, items, length);
                Array.Clear(merged, 0, length);
            }
            unsorted = false;
            sortedPrefix = length;
            for (int i = 0; i < length; i++)
            {
                var r = items[i]!;
                r.slot = i;
                boxes[i] = r.Bounds;
            }
        }

        public void Clear()
        {
            for (int i = 0; i < length; i++)
                if (items[i] is { } r)
                {
                    r.bucket = null;
                    r.Transform.drawnRenderers--;
                }
            Array.Clear(items);
            Array.Clear(boxes);
            length = holes = sortedPrefix = 0;
        }
    }

    sealed class DepthThenAge : IComparer<Renderer?>
    {
        public static readonly DepthThenAge Instance = new();

        public int Compare(Renderer? a, Renderer? b) => DrawOrder.Compare(0, a!.depth, a.Seq, 0, b!.depth, b.Seq);
    }

    sealed class BucketOrder : IComparer<Bucket>
    {
        public static readonly BucketOrder Instance = new();

        public int Compare(Bucket? a, Bucket? b) => a!.Order.CompareTo(b!.Order);
    }
}
