using System.Diagnostics;

namespace Velmora.Engine.Graphics;

/// <summary>
/// Every live renderer, kept in buckets by sorting order, each in no particular order with its renderers' bounds
/// beside them. Cameras walk the buckets in order; of each they take what lies in view and sort only that by depth
/// and age, so a streamed map that gains and loses renderers every frame never has the rest of a bucket moved.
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

    /// <summary>
    /// Lets a batch take a renderer that came, went or changed out of it, and add it at its end where nothing drawn
    /// after it overlaps it, instead of walking the world again (on unless a test compares).
    /// </summary>
    internal static bool PatchBatches { get; set; } = true;

    /// <summary>The most renderers a batch takes out or adds in one frame without a walk.</summary>
    internal const int MostPatchedAFrame = 64;

    /// <summary>
    /// The most renderers a batch adds at its end, and the most calls that adds, before a walk makes it anew: a call
    /// costs a small part of what a walk costs, and what is added is grouped anew as a whole each time, so a structure
    /// with its parts, the glow over it and a label take their few calls once.
    /// </summary>
    internal const int MostAppended = 256, MostAppendedCalls = 24;

    /// <summary>The most renderers a batch holds taken out (drawing nothing) before a walk makes it anew.</summary>
    internal const int MostDropped = 2048;

    // Made with the render world's other lists, long before any frame, rather than at a batch's first sort or with the
    // batch's class, which would allocate it in whatever frame first needs it.
    static readonly Comparison<Renderer> InDrawingOrder = static (a, b) => DrawOrder.Compare(a.bucket!.Order, a.depth, a.Seq, b.bucket!.Order, b.depth, b.Seq);

    /// <summary>Lets long lines and large meshes hand over only what reaches into the view (on unless a test compares).</summary>
    internal static bool CullPieces { get; set; } = true;

    /// <summary>Stamp of the last full draw; renderers that carry it were seen by a camera.</summary>
    public static int SeenStamp { get; private set; }

    /// <summary>Live renderers, for the bench and tests.</summary>
    public static int Count { get; private set; }

    /// <summary>
    /// Where the walks' time goes, in stopwatch ticks summed over every walk, for the bench: picking what each
    /// sorting order shows of the band, putting it in drawing order, grouping it by state, and writing the batch.
    /// </summary>
    internal static long CullTicks, SortTicks, GroupTicks, EmitTicks;

    /// <summary>Renderers the walks handed to the batch, summed over every walk, for the bench.</summary>
    internal static long WalkedRenderers;

    /// <summary>See <see cref="RenderPipeline.ChangeProbe"/>.</summary>
    internal static Action<Renderer?, string>? ChangeProbe;

    /// <summary>Something that changes what is drawn happened; the next frame rebuilds its batches.</summary>
    public static void Touch() => Touch("everything");

    internal static void Touch(string why)
    {
        version++;
        foreach (var c in Camera.AllCameras)
            c.batchStale = true;
        ChangeProbe?.Invoke(null, why);
    }

    /// <summary>
    /// Something drawn within <paramref name="box"/> changed: the batches that reach there are made anew, and the
    /// others, whose pixels it cannot touch, are drawn again. A change of <paramref name="who"/>'s geometry alone
    /// (<paramref name="inPlace"/>) in a batch that holds it to draw again in place is left to that batch to write
    /// anew where it stands, which it does before the draw if it still can.
    /// </summary>
    internal static void ChangedAt(in Rect box, Renderer? who = null, string why = "", bool inPlace = false)
    {
        version++;
        if (inPlace && who != null)
            NoteChange(who);
        var all = Camera.AllCameras;
        var probe = ChangeProbe;
        bool reached = false;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.batchStale && c.hasBatch && box.Overlaps(c.batchedBand))
            {
                if (inPlace && who is { livelyIn: > 0 } && c.InPlace.Defer(who))
                    continue;
                if (inPlace && who != null && c.InPlace.DeferPlain(who))
                    continue;
                if (who != null && c.InPlace.Patch(who))
                    continue;
                c.batchStale = true;
                reached = true;
            }
        }
        if (reached)
            probe?.Invoke(who, why);
    }

    /// <summary>A renderer's own setting that changes how it draws changed: only where it stands is touched.</summary>
    internal static void Touch(Renderer r, string why, bool inPlace = false)
    {
        if (r.bucket == null)
            version++;
        else
            ChangedAt(r.Bounds, r, why, inPlace);
    }

    // The drawing lists' frames, counted by Prepare: what changed on two of the last few is drawn in place.
    static int frame;

    /// <summary>Frames within which a renderer that changed twice counts as changing frame after frame.</summary>
    internal const int LivelyFrames = 16;

    /// <summary>The most a lively renderer's swept box may span of a batch's band, in each direction, to be drawn in place.</summary>
    internal const float MostSwept = 1f / 16;

    static void NoteChange(Renderer r)
    {
        // Being laid out on the frame it joined the drawing lists is no change.
        if (r.changedAt == frame || r.enteredAt == frame)
            return;
        r.changedBefore = r.changedAt;
        r.changedAt = frame;
    }

    /// <summary>
    /// Whether <paramref name="r"/> changed on two of the last few frames and may be drawn again in place: it covers
    /// nothing and nothing covers it, as whether a cover hides a renderer is decided by the walk.
    /// </summary>
    static bool Lively(Renderer r) => frame - r.changedBefore <= LivelyFrames && r.CoveredBy == null && r.covers == 0;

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
        r.enteredAt = frame;
        r.changedAt = r.changedBefore = int.MinValue / 2;
        r.Transform.drawnRenderers++;
        if (r is MeshRenderer)
            meshes.Add(r);
        Count++;
        ChangedAt(r.Bounds, r, "added");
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
        ChangedAt(r.Bounds, r, "removed");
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
        Touch("mask added");
    }

    public static void RemoveMask(SpriteMask m)
    {
        if (masks.Remove(m))
            Touch("mask removed");
    }

    /// <summary>
    /// Brings every renderer up to date, noting where something changed for the batches that reach there; true when
    /// anything changed.
    /// </summary>
    public static bool Prepare()
    {
        // Meshes that are queued anyway are left to the queue, so none is rebuilt twice. A renderer's bounds note
        // where they were and where they went as they change; what else changed (its depth, its block's values) is
        // noted where it stands.
        foreach (var r in meshes)
            if (!r.queued && r.Refresh())
                ChangedAt(r.Bounds, r, Renderer.RefreshWhy, !Renderer.BlockChanged);
        // A renderer refreshed here may queue others (none does today): the list is walked by index as it grows.
        for (int i = 0; i < stale.Count; i++)
        {
            var r = stale[i];
            r.queued = false;
            if (r.bucket != null && r.Refresh())
                ChangedAt(r.Bounds, r, Renderer.RefreshWhy, !Renderer.BlockChanged);
        }
        stale.Clear();
        foreach (var m in masks)
            if (m.Refresh())
                Touch("mask refreshed");
        // Cleared only after every renderer and mask has looked, so two of them on one node both see a move.
        foreach (var t in moved)
            t.HasChanged = false;
        moved.Clear();
        bool changed = version != preparedVersion;
        preparedVersion = version;
        // What changes from here to the end of the next Prepare counts as the next frame's.
        frame++;
        return changed;
    }

    public static void NoteMoved(Velmora.Engine.Scene.Transform t) => moved.Add(t);

    /// <summary>Starts a full draw: renderers a camera draws from now on count as seen.</summary>
    public static void BeginSeen() => SeenStamp = SeenStamp == int.MaxValue ? 1 : SeenStamp + 1;

    /// <summary>
    /// Batches everything that reaches into <paramref name="band"/>, a rectangle holding the camera's
    /// <paramref name="view"/>, in drawing order, so that the batch can be drawn again while the view moves within
    /// the band. What is batched beside the view lies outside the camera's viewport and colours no pixel. Nothing is
    /// counted as seen here: the renderers batched go into <paramref name="seen"/>, and <see cref="Stamp"/> picks
    /// from them those the view itself shows.
    /// </summary>
    internal static void Batch(QuadBatcher batcher, Rect band, Rect view, int cullingMask, SeenList seen, InPlaceList? inPlace = null)
    {
        inPlace?.Clear();
        batcher.Clear();
        batcher.CullRect = CullPieces ? band : null;
        activeMasks.Clear();
        seen.Clear();
        inPlace?.Begin(seen, batcher.CullRect);
        grouper.Begin(band, view);
        bool grouped = GroupByState;
        bool anyMasks = masks.Count > 0;
        foreach (var b in sorted)
        {
            if (b.Length == 0)
                continue;
            // A mask changes the stencil between two orders: nothing may move across that.
            if (anyMasks && MasksChangeAt(b.Order, band))
            {
                Flush(batcher, inPlace);
                UpdateMasks(batcher, b.Order, band);
            }
            bool masked = activeMasks.Count > 0;
            // A bucket is taken a few hundred renderers at a time, each grouped while what the walk read of it is
            // still at hand.
            for (int from = 0; ;)
            {
                long taking = Stopwatch.GetTimestamp();
                int count = b.TakeInView(band, cullingMask, inView, ref from);
                long grouping = Stopwatch.GetTimestamp();
                CullTicks += grouping - taking;
                if (count == 0)
                    break;
                WalkedRenderers += count;
                inViewUsed = Math.Max(inViewUsed, count);
                for (int i = 0; i < count; i++)
                {
                    var r = inView[i].Renderer;
                    var interaction = r.MaskInteraction;
                    // With no mask acting here, inside-only draws nothing and outside-only draws plainly.
                    if (!masked && interaction == SpriteMaskInteraction.VisibleInsideMask)
                        continue;
                    int seenAt = seen.Count;
                    var state = new DrawState(r.DrawMaterial, r.MainTexture, r.Block);
                    if (masked && interaction != SpriteMaskInteraction.None)
                        state = state.WithStencil(interaction == SpriteMaskInteraction.VisibleInsideMask ? StencilMode.Inside : StencilMode.Outside);
                    seen.Add(r, b.Order, interaction == SpriteMaskInteraction.VisibleInsideMask, state.Stencil);
                    if (inPlace != null)
                    {
                        r.walkSeen = seenAt;
                        r.walkedIn = seen.Id;
                    }
                    // A renderer changing frame after frame is grouped by all it may cover while it goes on changing,
                    // so that the batch may take its new geometry in place without anything moving across it.
                    bool lively = inPlace != null && Lively(r);
                    var footprint = lively ? Footprint(r, band) : r.Bounds;
                    if (grouped)
                    {
                        grouper.Add(r, state, footprint, inPlace != null ? seenAt : -1, lively);
                    }
                    else
                    {
                        int v0 = batcher.VertexCount, i0 = batcher.IndexCount;
                        r.Emit(batcher, state);
                        if (lively)
                            inPlace!.Add(r, state, footprint, seenAt, v0, batcher.VertexCount - v0, i0, batcher.IndexCount - i0, batcher.CullRect);
                        else if (inPlace != null)
                            seen.Place(seenAt, v0, batcher.VertexCount - v0, i0, batcher.IndexCount - i0);
                    }
                }
                GroupTicks += Stopwatch.GetTimestamp() - grouping;
            }
        }
        Flush(batcher, inPlace);
        batcher.CullRect = null;
        seen.Walked = seen.Count;
        inPlace?.Walked(batcher);
        // Holds no renderer past the walk, so none outlives its scene through it.
        Array.Clear(inView, 0, inViewUsed);
        inViewUsed = 0;
    }

    static void Flush(QuadBatcher batcher, InPlaceList? inPlace)
    {
        long started = Stopwatch.GetTimestamp();
        grouper.Flush(batcher, inPlace, inPlace?.Seen);
        EmitTicks += Stopwatch.GetTimestamp() - started;
    }

    /// <summary>
    /// What a lively renderer may cover until the batch is made again: the box it swept while changing, with its own
    /// size to each side. A sweep wider than a sixteenth of the band and than three of the renderer (it is moving on,
    /// not to and fro) is gathered again from where it is.
    /// </summary>
    static Rect Footprint(Renderer r, in Rect band)
    {
        var b = r.Bounds;
        var f = Union(r.sweep, b);
        if (f.Width > MathF.Max(band.Width * MostSwept, b.Width * 3) || f.Height > MathF.Max(band.Height * MostSwept, b.Height * 3))
            f = r.sweep = b;
        return Rect.MinMax(f.XMin - b.Width, f.YMin - b.Height, f.XMax + b.Width, f.YMax + b.Height);
    }

    static Rect Union(in Rect a, in Rect b)
    {
        if (!(a.Width >= 0 && a.Height >= 0) || !float.IsFinite(a.X) || !float.IsFinite(a.Y))
            return b;
        return Rect.MinMax(MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));
    }

    /// <summary>
    /// The lively renderers one batch holds, each with where its triangles lie in the batch and what it may cover
    /// there: when only their geometry changes, the batch takes the new geometry in place and is drawn again,
    /// exactly as a walk would have drawn it, instead of walking the world again.
    /// </summary>
    internal sealed class InPlaceList
    {
        struct Entry
        {
            public Renderer Renderer;
            public Bucket? Bucket;
            public DrawState State;
            public Rect Footprint;
            public Rect? Cull;
            public float Depth;
            public long Seq;
            public int Seen, VertexStart, VertexCount, IndexStart, IndexCount;
            public bool Pending;

            // Taken out of the batch, to be added at its end as any other renderer.
            public bool Gone;
        }

        // Sized up front for the few that change frame after frame in a view, so a batch holding them allocates nothing.
        Entry[] entries = new Entry[64];
        int count;
        readonly Dictionary<Renderer, int> index = new(64, ReferenceEqualityComparer.Instance);
        readonly List<int> pending = new(64);
        readonly QuadBatcher scratch = new();

        // Every other renderer the batch holds may take new geometry in place too, as long as it keeps its box,
        // order, depth, state and shape, since then a walk would group everything just as the batch holds it: its
        // place in the batch is kept in the batch's list of what it holds, and plain lists those waiting.
        readonly List<int> plain = new(64);
        Rect? cull;

        // Renderers that came, went or changed where the batch reaches since the last draw, which it takes out of
        // where it holds them and adds at its end, if a walk would draw them, when nothing drawn after them overlaps
        // them: the batch then draws the same pixels as a walk would, as what it moves shares none with what it
        // passes. With how many it added and took out since the walk, and the calls the walk made.
        readonly List<Renderer> patches = new(MostPatchedAFrame);
        readonly HashSet<Renderer> patched = new(MostPatchedAFrame, ReferenceEqualityComparer.Instance);
        readonly List<Renderer> adding = new(2 * MostPatchedAFrame);
        int appended, dropped, walkCalls;

        /// <summary>The list of what the batch holds, with where the renderers drawn in place lie in it.</summary>
        internal SeenList? Seen { get; private set; }

        public int Count => count;

        public bool HasPending => pending.Count > 0 || plain.Count > 0 || patches.Count > 0;

        // Where the walk's part of the batch ends: what is added after it is written anew as a whole each time. With
        // the masks whose stencil the walk left standing there, and those standing while the additions are written.
        QuadBatcher.Mark walkEnd;
        readonly List<SpriteMask> walkMasks = new(16), tailMasks = new(16);

        /// <summary>The walk that made <paramref name="batch"/> is done; what comes after it starts a call of its own.</summary>
        public void Walked(QuadBatcher batch)
        {
            walkMasks.Clear();
            walkMasks.AddRange(activeMasks);
            walkEnd = batch.Seal();
            walkCalls = walkEnd.Commands;
            appended = dropped = 0;
        }

        /// <summary>
        /// Notes that <paramref name="r"/> came, went or changed where the batch reaches, to be taken out of it and
        /// added again before the draw; false when the batch cannot do that and must be made anew.
        /// </summary>
        public bool Patch(Renderer r)
        {
            // A lively one is taken out too, when this batch alone holds it to draw in place.
            if (!PatchBatches || Seen == null || r.covers != 0 || r.CoveredBy != null || (r.livelyIn > 0 && !(r.livelyIn == 1 && index.ContainsKey(r))))
                return false;
            if (patched.Contains(r))
                return true;
            if (patches.Count >= MostPatchedAFrame)
                return false;
            patches.Add(r);
            patched.Add(r);
            return true;
        }

        /// <summary>Starts a new batch holding <paramref name="seen"/>, walked for <paramref name="cullRect"/>.</summary>
        public void Begin(SeenList seen, Rect? cullRect)
        {
            Seen = seen;
            cull = cullRect;
        }

        /// <summary>
        /// Notes that <paramref name="r"/>'s geometry changed, if the batch holds it where it may write it anew (it
        /// is not one of the lively renderers, which <see cref="Defer"/> takes).
        /// </summary>
        public bool DeferPlain(Renderer r)
        {
            var seen = Seen;
            if (seen == null || r.walkedIn != seen.Id)
                return false;
            int i = r.walkSeen;
            if ((uint)i >= (uint)seen.Count)
                return false;
            ref var e = ref seen.Entries[i];
            if (!ReferenceEquals(e.Renderer, r) || e.VertexCount < 0)
                return false;
            if (!e.Pending)
            {
                e.Pending = true;
                plain.Add(i);
            }
            return true;
        }

        public void Add(Renderer r, in DrawState state, in Rect footprint, int seen, int vertexStart, int vertexCount, int indexStart, int indexCount, Rect? cull)
        {
            if (index.ContainsKey(r))
                return;
            if (count == entries.Length)
                Array.Resize(ref entries, count * 2);
            entries[count] = new Entry
            {
                Renderer = r,
                Bucket = r.bucket,
                State = state,
                Footprint = footprint,
                Cull = cull,
                Depth = r.depth,
                Seq = r.Seq,
                Seen = seen,
                VertexStart = vertexStart,
                VertexCount = vertexCount,
                IndexStart = indexStart,
                IndexCount = indexCount,
            };
            index.Add(r, count++);
            r.livelyIn++;
        }

        /// <summary>Notes that <paramref name="r"/>'s geometry changed, if this batch holds it to draw in place.</summary>
        public bool Defer(Renderer r)
        {
            if (!index.TryGetValue(r, out int i))
                return false;
            if (!entries[i].Pending)
            {
                entries[i].Pending = true;
                pending.Add(i);
            }
            return true;
        }

        /// <summary>
        /// Writes the changed renderers' new geometry into <paramref name="batch"/> where theirs lies, and their new
        /// bounds into <paramref name="seen"/>; false, leaving the batch to be made anew, when one of them no longer
        /// draws as the batch holds it (another order, depth, state or shape, or beyond what it may cover).
        /// </summary>
        public bool Apply(QuadBatcher batch, SeenList seen, in Rect band, int cullingMask)
        {
            string? failed = null;
            Renderer? who = null;
            foreach (int i in pending)
            {
                ref var e = ref entries[i];
                e.Pending = false;
                if (failed != null || e.Gone)
                    continue;
                // One that no longer draws as the batch holds it is taken out and added again instead.
                if ((failed = Rewrite(ref e, batch, seen)) != null)
                {
                    if (Patch(e.Renderer))
                        failed = null;
                    else
                        who = e.Renderer;
                }
            }
            pending.Clear();
            foreach (int i in plain)
            {
                ref var e = ref seen.Entries[i];
                e.Pending = false;
                // One that is taken out and added again anyway is not written where it was.
                if (failed != null || e.Dropped || patched.Contains(e.Renderer))
                    continue;
                // One that no longer draws as the batch holds it is taken out and added again instead.
                if ((failed = RewritePlain(ref e, batch)) != null)
                {
                    if (Patch(e.Renderer))
                        failed = null;
                    else
                        who = e.Renderer;
                }
            }
            plain.Clear();
            if (failed == null && patches.Count > 0)
                failed = ApplyPatches(batch, seen, band, cullingMask, out who);
            DropPatches();
            if (failed != null)
                ChangeProbe?.Invoke(who, failed);
            return failed == null;
        }

        /// <summary>
        /// Takes every renderer noted by <see cref="Patch"/> out of the batch where it holds it, then adds at the
        /// batch's end, in drawing order, those a walk of <paramref name="band"/> would draw; null when done, else why
        /// the batch must be made anew (it may then hold some of them taken out already).
        /// </summary>
        string? ApplyPatches(QuadBatcher batch, SeenList seen, in Rect band, int cullingMask, out Renderer? who)
        {
            who = null;
            adding.Clear();
            foreach (var r in patches)
            {
                who = r;
                if (index.TryGetValue(r, out int held))
                    TakeOut(held, batch, seen);
                if (r.livelyIn > 0 || r.covers != 0 || r.CoveredBy != null)
                    return "not added in place: it covers or another batch draws it in place";
                // Where the batch holds it: the last walk that took it was this batch's, at its place in the list.
                if (r.walkedIn == seen.Id)
                {
                    int i = r.walkSeen;
                    if ((uint)i < (uint)seen.Count && ReferenceEquals(seen.Entries[i].Renderer, r) && !seen.Entries[i].Dropped)
                    {
                        ref var e = ref seen.Entries[i];
                        if (e.VertexCount < 0)
                            return "not added in place: the batch cannot take it out";
                        batch.Collapse(e.VertexStart, e.VertexCount, e.IndexStart, e.IndexCount);
                        e.Dropped = true;
                        dropped++;
                    }
                    r.walkSeen = -1;
                }
                else if (r.walkedIn != 0)
                {
                    // Another camera's walk took it last: this batch may hold it without knowing where.
                    return "not added in place: not known where the batch holds it";
                }
                if (r.bucket == null || r.DoNotDraw || (cullingMask & (1 << r.Layer)) == 0 || !r.Bounds.Overlaps(band))
                    continue;
                adding.Add(r);
            }
            who = null;
            if (dropped > MostDropped)
                return "not added in place: the batch holds too many taken out";
            if (adding.Count == 0)
                return null;
            if (appended + adding.Count > MostAppended)
                return "not added in place: the batch holds too many added";
            // What the batch holds drawn after one of them and over it goes to the batch's end with them, and so on
            // for what lies over that: nothing that stays then sorts after what moves and shares a pixel with it.
            if (GatherOver(seen, batch, band, out who) is { } over)
                return over;
            foreach (int k in moving)
            {
                ref var e = ref seen.Entries[k];
                var r = e.Renderer;
                if (r.livelyIn > 0 && index.TryGetValue(r, out int held))
                {
                    TakeOut(held, batch, seen);
                }
                else
                {
                    batch.Collapse(e.VertexStart, e.VertexCount, e.IndexStart, e.IndexCount);
                    e.Dropped = true;
                    dropped++;
                }
                adding.Add(r);
            }
            // What was added since the walk is written anew with them, all in drawing order and grouped by state
            // among themselves as a walk groups, after all the walk wrote: so many frames of additions take no more
            // calls than one. Nothing the walk wrote lies over any of them, so their order among themselves is free.
            for (int k = seen.Walked; k < seen.Count; k++)
            {
                ref var e = ref seen.Entries[k];
                if (e.Dropped)
                    continue;
                if (Unmovable(in e, -1) is { } why)
                {
                    who = e.Renderer;
                    return ChangeProbe != null ? $"not added in place: one added before is {why}" : "not added in place: one added before changed";
                }
                if (e.Passed)
                    passedOver.Add(e.Renderer);
                adding.Add(e.Renderer);
            }
            who = null;
            if (dropped > MostDropped)
                return "not added in place: the batch holds too many taken out";
            if (adding.Count > MostAppended)
                return "not added in place: the batch holds too many added";
            if (adding.Count > 1)
                adding.Sort(InDrawingOrder);
            batch.TruncateTo(walkEnd);
            seen.TruncateTo(seen.Walked);
            appended = 0;
            // The masks stand as the walk left them; from there they are set for each order as a walk sets them.
            tailMasks.Clear();
            tailMasks.AddRange(walkMasks);
            bool anyMasks = masks.Count > 0 || tailMasks.Count > 0;
            batch.CullRect = cull;
            grouper.Begin(band);
            foreach (var r in adding)
            {
                int order = r.bucket!.Order;
                if (anyMasks && MasksDifferAt(tailMasks, order, band))
                {
                    grouper.Flush(batch, this, seen);
                    SetMasks(tailMasks, batch, order, band);
                }
                bool masked = tailMasks.Count > 0;
                var interaction = r.MaskInteraction;
                // With no mask acting here, inside-only draws nothing and outside-only draws plainly.
                if (!masked && interaction == SpriteMaskInteraction.VisibleInsideMask)
                {
                    r.walkSeen = -1;
                    continue;
                }
                var state = new DrawState(r.DrawMaterial, r.MainTexture, r.Block);
                if (masked && interaction != SpriteMaskInteraction.None)
                    state = state.WithStencil(interaction == SpriteMaskInteraction.VisibleInsideMask ? StencilMode.Inside : StencilMode.Outside);
                int at = seen.Count;
                seen.Add(r, order, interaction == SpriteMaskInteraction.VisibleInsideMask, state.Stencil);
                // One moved past what it shares no triangle with may not take new triangles in place, which might.
                if (passedOver.Contains(r))
                    seen.Entries[at].Passed = true;
                r.walkSeen = at;
                r.walkedIn = seen.Id;
                grouper.Add(r, state, r.Bounds, at, lively: false);
                appended++;
            }
            grouper.Flush(batch, this, seen);
            batch.CullRect = null;
            who = null;
            if (batch.CommandCount - walkCalls > MostAppendedCalls)
                return "not added in place: the batch draws with too many calls";
            return null;
        }

        // What a gathering moves with those added: the entries of the batch's list, each once, and those of them that
        // were passed by what they share no triangle with.
        readonly List<int> moving = new(MostPatchedAFrame);
        readonly HashSet<int> movingAt = new(MostPatchedAFrame);
        readonly HashSet<Renderer> passedOver = new(MostPatchedAFrame, ReferenceEqualityComparer.Instance);
        readonly List<Over> overs = new(2 * MostPatchedAFrame);

        /// <summary>The most a gathering looks at (entries and triangles) before the batch is made anew instead.</summary>
        internal const int MostGatherWork = 1 << 17;

        /// <summary>One that goes to the batch's end: where it sorts and what it covers there.</summary>
        struct Over
        {
            public int Order;
            public float Depth;
            public long Seq;
            public Rect Box;

            // Its triangles in the batch, for a line or mesh the batch holds (else no indices).
            public int IndexStart, IndexCount;
            public Renderer Renderer;
        }

        /// <summary>
        /// Gathers into <see cref="moving"/> everything the batch holds that sorts after one of those being added and
        /// shares a pixel with it, or with whatever a lively one of them may still sweep, then
        /// what sorts after those and shares a pixel with them, and so on: drawn at the batch's end together in
        /// drawing order, they keep every order that a pixel can show. Null when done, else why the batch must be
        /// made anew (one of them cannot be moved, or there is too much to move).
        /// </summary>
        string? GatherOver(SeenList seen, QuadBatcher batch, in Rect band, out Renderer? who)
        {
            float slack = StateGrouper.SliverOf(band);
            moving.Clear();
            movingAt.Clear();
            passedOver.Clear();
            overs.Clear();
            who = null;
            foreach (var r in adding)
            {
                if (float.IsNaN(r.depth))
                {
                    who = r;
                    return "not added in place: it has no depth";
                }
                overs.Add(new Over { Order = r.bucket!.Order, Depth = r.depth, Seq = r.Seq, Box = r.Bounds, Renderer = r });
            }
            var list = seen.Entries;
            int work = 0;
            for (int o = 0; o < overs.Count; o++)
            {
                var over = overs[o];
                who = over.Renderer;
                var b = over.Box;
                // What the walk took is in drawing order: only what lies past its place there can sort after it.
                int lo = 0, hi = seen.Walked;
                while (lo < hi)
                {
                    int mid = (lo + hi) >>> 1;
                    ref readonly var m = ref list[mid];
                    if (DrawOrder.Compare(m.Order, m.Depth, m.Seq, over.Order, over.Depth, over.Seq) <= 0)
                        lo = mid + 1;
                    else
                        hi = mid;
                }
                for (int k = lo; k < seen.Count; k++)
                {
                    ref var e = ref list[k];
                    if (e.Dropped || DrawOrder.Compare(e.Order, e.Depth, e.Seq, over.Order, over.Depth, over.Seq) <= 0 || movingAt.Contains(k))
                        continue;
                    if (++work > MostGatherWork)
                        return "not added in place: too much lies over it";
                    var box = e.Box;
                    int lively = -1;
                    if (e.Renderer.livelyIn > 0 && index.TryGetValue(e.Renderer, out lively))
                        box = Union(entries[lively].Footprint, box);
                    // Edge to edge is no overlap, as in a walk's grouping: a pixel on a shared edge is one of the
                    // two's alone.
                    if (!(box.XMin < b.XMax - slack && b.XMin < box.XMax - slack && box.YMin < b.YMax - slack && b.YMin < box.YMax - slack))
                        continue;
                    // A line or mesh whose box reaches it but none of whose triangles in the batch do shares no pixel
                    // with it; it may then no longer be written anew in place, where its triangles might reach it.
                    if (lively < 0 && e.VertexCount > 4 && (work += e.IndexCount / 3) <= MostGatherWork && !batch.TrianglesTouch(e.IndexStart, e.IndexCount, b))
                    {
                        e.Passed = true;
                        continue;
                    }
                    // Nor does one whose own triangles reach none of its box; then it moves on past it.
                    if (over.IndexCount > 0 && (work += over.IndexCount / 3) <= MostGatherWork && !batch.TrianglesTouch(over.IndexStart, over.IndexCount, box))
                    {
                        passedOver.Add(over.Renderer);
                        continue;
                    }
                    if (work > MostGatherWork)
                        return "not added in place: too much lies over it";
                    if (Unmovable(in e, lively) is { } why)
                    {
                        // The bench counts what lies over it by kind.
                        if (ChangeProbe != null)
                            return $"not added in place: drawn after it and over it, {e.Renderer.GetType().Name} {e.Renderer.Node.Name} ({why})";
                        return "not added in place: something drawn after it overlaps it";
                    }
                    if (moving.Count >= MostPatchedAFrame)
                        return "not added in place: too much lies over it";
                    moving.Add(k);
                    movingAt.Add(k);
                    int start = e.IndexStart, count = e.VertexCount > 4 ? e.IndexCount : 0;
                    if (lively >= 0)
                        (start, count) = (0, 0);
                    overs.Add(new Over { Order = e.Order, Depth = e.Depth, Seq = e.Seq, Box = box, IndexStart = start, IndexCount = count, Renderer = e.Renderer });
                }
            }
            who = null;
            return null;
        }

        /// <summary>Why the renderer of entry <paramref name="e"/> cannot be moved to the batch's end; null when it can.</summary>
        string? Unmovable(in SeenList.Entry e, int lively)
        {
            // One that covers another, or may be covered, moves as it is: whether a cover hides what it covers does
            // not depend on where in the batch it is drawn, and a change of either makes the camera walk.
            var r = e.Renderer;
            if (r.livelyIn > 0 && !(r.livelyIn == 1 && lively >= 0))
                return "drawn in place elsewhere";
            if (lively < 0 && e.VertexCount < 0)
                return "not known where it lies";
            if (r.bucket is not { } bucket || bucket.Order != e.Order || !r.depth.Equals(e.Depth) || r.Seq != e.Seq || r.DoNotDraw)
                return "changed";
            if (patched.Contains(r))
                return "changed";
            return null;
        }

        /// <summary>Takes lively entry <paramref name="i"/> out of the batch: it is no longer drawn in place.</summary>
        void TakeOut(int i, QuadBatcher batch, SeenList seen)
        {
            ref var e = ref entries[i];
            if (e.Gone)
                return;
            batch.Collapse(e.VertexStart, e.VertexCount, e.IndexStart, e.IndexCount);
            if ((uint)e.Seen < (uint)seen.Count && ReferenceEquals(seen.Entries[e.Seen].Renderer, e.Renderer))
                seen.Entries[e.Seen].Dropped = true;
            e.Gone = true;
            index.Remove(e.Renderer);
            e.Renderer.livelyIn--;
            dropped++;
        }

        void DropPatches()
        {
            patches.Clear();
            patched.Clear();
            adding.Clear();
            moving.Clear();
            movingAt.Clear();
            passedOver.Clear();
            overs.Clear();
        }

        /// <summary>Writes one renderer that is not lively anew where it lies; null when done, else why it could not be.</summary>
        string? RewritePlain(ref SeenList.Entry e, QuadBatcher batch)
        {
            var r = e.Renderer;
            if (r.bucket is not { } b || b.Order != e.Order || r.DoNotDraw || r.CoveredBy != null || r.covers != 0)
                return "not drawn again in place: no longer drawn there";
            if (!r.depth.Equals(e.Depth))
                return "not drawn again in place: its depth changed";
            if (r.Bounds != e.Box)
                return "not drawn again in place: its bounds changed";
            if (e.Passed)
                return "not drawn again in place: one added after it lies beside its triangles";
            var now = new DrawState(r.DrawMaterial, r.MainTexture, r.Block);
            if (e.Stencil != StencilMode.Off)
                now = now.WithStencil(e.Stencil);
            scratch.Clear();
            scratch.CullRect = cull;
            r.Emit(scratch, now);
            scratch.CullRect = null;
            // The batch's calls must hold the new shape in the state it now draws with.
            if (!batch.Rewrite(e.VertexStart, e.VertexCount, e.IndexStart, e.IndexCount, scratch))
                return "not drawn again in place: another shape or picture";
            return null;
        }

        /// <summary>Writes one renderer anew; null when done, else why it could not be.</summary>
        string? Rewrite(ref Entry e, QuadBatcher batch, SeenList seen)
        {
            var r = e.Renderer;
            if (r.bucket == null || !ReferenceEquals(r.bucket, e.Bucket) || r.Seq != e.Seq || r.DoNotDraw || r.CoveredBy != null || r.covers != 0)
                return "not drawn again in place: no longer drawn there";
            if (r.depth != e.Depth)
                return "not drawn again in place: its depth changed";
            var b = r.Bounds;
            var f = e.Footprint;
            if (!(b.XMin >= f.XMin && b.XMax <= f.XMax && b.YMin >= f.YMin && b.YMax <= f.YMax))
                return "not drawn again in place: beyond what it swept";
            var now = new DrawState(r.DrawMaterial, r.MainTexture, r.Block);
            if (e.State.Stencil != StencilMode.Off)
                now = now.WithStencil(e.State.Stencil);
            if (!now.Equals(e.State))
                return "not drawn again in place: another picture or material";
            scratch.Clear();
            scratch.CullRect = e.Cull;
            r.Emit(scratch, e.State);
            scratch.CullRect = null;
            if (!batch.Rewrite(e.VertexStart, e.VertexCount, e.IndexStart, e.IndexCount, scratch))
                return "not drawn again in place: another shape";
            if ((uint)e.Seen < (uint)seen.Count && ReferenceEquals(seen.Entries[e.Seen].Renderer, r))
                seen.Entries[e.Seen].Box = b;
            return null;
        }

        /// <summary>Forgets the renderers, so none outlives its scene through the list.</summary>
        public void Clear()
        {
            for (int i = 0; i < count; i++)
                if (!entries[i].Gone)
                    entries[i].Renderer.livelyIn--;
            Array.Clear(entries, 0, count);
            count = 0;
            index.Clear();
            pending.Clear();
            DropPlain();
            DropPatches();
            walkMasks.Clear();
            tailMasks.Clear();
            appended = dropped = 0;
            Seen = null;
        }

        void DropPlain()
        {
            if (Seen is { } seen)
                foreach (int i in plain)
                    if ((uint)i < (uint)seen.Count)
                        seen.Entries[i].Pending = false;
            plain.Clear();
        }

        /// <summary>Forgets the changes noted: the batch is made anew anyway.</summary>
        public void DropPending()
        {
            foreach (int i in pending)
                entries[i].Pending = false;
            pending.Clear();
            DropPlain();
            DropPatches();
        }
    }

    /// <summary>
    /// Counts as seen, with this draw's stamp, the renderers of a batch that <paramref name="view"/> shows: those
    /// whose bounds reach into it, and of those drawn only inside a mask, the ones a mask acting on their order
    /// reaches into the view with, just as a batch of the view alone would have drawn them.
    /// </summary>
    internal static void Stamp(SeenList seen, Rect view)
    {
        int stamp = SeenStamp;
        var entries = seen.Entries;
        for (int i = 0; i < seen.Count; i++)
        {
            ref var e = ref entries[i];
            e.Marked = Shows(e, view);
            if (e.Marked)
                e.Renderer.seenStamp = stamp;
        }
    }

    /// <summary>
    /// Brings the marks of a batch's renderers up to what <paramref name="view"/> shows of it, when nothing but the
    /// batch carries the stamp: each entry remembers whether it marked its renderer, so only those whose being seen
    /// changed, as the view moved or the batch took renderers out or in, are touched. Entries are read in the list's
    /// order, so a renderer taken out of the walk's part and added at the end is marked by the later entry.
    /// </summary>
    internal static void Restamp(SeenList seen, Rect view)
    {
        int stamp = SeenStamp;
        var entries = seen.Entries;
        for (int i = 0; i < seen.Count; i++)
        {
            ref var e = ref entries[i];
            bool now = Shows(e, view);
            if (now == e.Marked)
                continue;
            e.Marked = now;
            e.Renderer.seenStamp = now ? stamp : 0;
        }
    }

    /// <summary>Whether a walk of <paramref name="view"/> alone would have drawn the renderer of <paramref name="e"/>.</summary>
    static bool Shows(in SeenList.Entry e, Rect view) => !e.Dropped && e.Box.Overlaps(view) && (!e.InsideOnly || MaskActsAt(e.Order, view));

    /// <summary>The renderers of a batch that <paramref name="view"/> shows, in drawing order (for tests).</summary>
    internal static List<Renderer> Shown(SeenList seen, Rect view)
    {
        // The walk's part stays in the order the walk wrote it, so a walk out of order shows as one. Those added since
        // lie at the end of the list and are drawn after all they overlap: each goes in after the last shown one that
        // draws before it.
        var shown = new List<SeenList.Entry>();
        for (int i = 0; i < seen.Count; i++)
        {
            var entry = seen.Entries[i];
            if (!Shows(entry, view))
                continue;
            var at = shown.Count;
            if (i >= seen.Walked)
                while (at > 0 && EntryOrder.Instance.Compare(shown[at - 1], entry) > 0)
                    at--;
            shown.Insert(at, entry);
        }
        return [.. shown.Select(e => e.Renderer)];
    }

    sealed class EntryOrder : IComparer<SeenList.Entry>
    {
        public static readonly EntryOrder Instance = new();

        public int Compare(SeenList.Entry a, SeenList.Entry b) => DrawOrder.Compare(a.Order, a.Depth, a.Seq, b.Order, b.Depth, b.Seq);
    }

    /// <summary>Whether some mask writes the stencil for <paramref name="order"/> in a walk of <paramref name="view"/>.</summary>
    static bool MaskActsAt(int order, Rect view)
    {
        foreach (var m in masks)
            if (m.Drawable && order >= m.BackOrder && order <= m.FrontOrder && m.Bounds.Overlaps(view))
                return true;
        return false;
    }

    /// <summary>The renderers one batch holds, with the bounds they had, for counting what the view shows of it.</summary>
    internal sealed class SeenList
    {
        static int lastId;

        internal Entry[] Entries = new Entry[256];

        public int Count { get; private set; }

        /// <summary>
        /// How many of the entries the walk took, in drawing order; those after them were added to the batch since,
        /// each drawn after everything it overlaps.
        /// </summary>
        public int Walked { get; internal set; }

        /// <summary>Tells this list apart from every other, for the renderers that note which walk took them last.</summary>
        public int Id { get; } = Interlocked.Increment(ref lastId);

        internal struct Entry
        {
            public Renderer Renderer;
            public Rect Box;
            public int Order;
            public float Depth;
            public long Seq;
            public bool InsideOnly;
            public bool Pending;

            // Taken out of the batch since the walk: its triangles there draw nothing.
            public bool Dropped;

            // Passed by a renderer added after it that reaches its box but none of its triangles.
            public bool Passed;

            // Marked its renderer seen at the last marking.
            public bool Marked;
            public StencilMode Stencil;

            // Where its triangles lie in the batch, for a renderer that may take new geometry in place (else -1).
            public int VertexStart, VertexCount, IndexStart, IndexCount;
        }

        public void Add(Renderer r, int order, bool insideOnly, StencilMode stencil = StencilMode.Off)
        {
            if (Count == Entries.Length)
                Array.Resize(ref Entries, Count * 2);
            Entries[Count++] = new Entry
            {
                Renderer = r,
                Box = r.Bounds,
                Order = order,
                Depth = r.depth,
                Seq = r.Seq,
                InsideOnly = insideOnly,
                Stencil = stencil,
                VertexCount = -1,
            };
        }

        /// <summary>Notes where entry <paramref name="i"/>'s triangles lie in the batch.</summary>
        public void Place(int i, int vertexStart, int vertexCount, int indexStart, int indexCount)
        {
            ref var e = ref Entries[i];
            e.VertexStart = vertexStart;
            e.VertexCount = vertexCount;
            e.IndexStart = indexStart;
            e.IndexCount = indexCount;
        }

        /// <summary>Lets go of every renderer, so none outlives its scene through the list.</summary>
        public void Clear()
        {
            Array.Clear(Entries, 0, Count);
            Count = Walked = 0;
        }

        /// <summary>Forgets every entry from <paramref name="count"/> on.</summary>
        public void TruncateTo(int count)
        {
            if (count >= Count)
                return;
            // What the entries let go of marked stays marked only if a later marking marks it again.
            for (int i = count; i < Count; i++)
                if (Entries[i].Marked)
                    Entries[i].Renderer.seenStamp = 0;
            Array.Clear(Entries, count, Count - count);
            Count = count;
        }
    }

    // What one bucket shows of the view, in drawing order, a part at a time; reused.
    static readonly Drawn[] inView = new Drawn[256];
    static int inViewUsed;

    internal struct Drawn
    {
        public Renderer Renderer;
    }

    /// <summary>Whether mask <paramref name="m"/> writes the stencil for <paramref name="order"/> in a walk of <paramref name="view"/>.</summary>
    static bool ActsAt(SpriteMask m, int order, in Rect view) => m.Drawable && order >= m.BackOrder && order <= m.FrontOrder && m.Bounds.Overlaps(view);

    /// <summary>Whether <paramref name="active"/> differs from the masks a walk of <paramref name="view"/> has standing at <paramref name="order"/>.</summary>
    static bool MasksDifferAt(List<SpriteMask> active, int order, in Rect view)
    {
        foreach (var m in active)
            if (!ActsAt(m, order, view))
                return true;
        foreach (var m in masks)
            if (ActsAt(m, order, view) && !active.Contains(m))
                return true;
        return false;
    }

    /// <summary>
    /// Takes away the stencil of the masks in <paramref name="active"/> that a walk has not standing at
    /// <paramref name="order"/> and writes that of those it has, so that <paramref name="active"/> holds just those.
    /// </summary>
    static void SetMasks(List<SpriteMask> active, QuadBatcher batcher, int order, in Rect view)
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var m = active[i];
            if (!ActsAt(m, order, view))
            {
                m.EmitShape(batcher, StencilMode.Decrement);
                active.RemoveAt(i);
            }
        }
        foreach (var m in masks)
        {
            if (!ActsAt(m, order, view) || active.Contains(m))
                continue;
            m.EmitShape(batcher, StencilMode.Increment);
            active.Add(m);
        }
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
        Touch("reset");
    }

    internal sealed class Bucket(int order)
    {
        Renderer?[] items = new Renderer?[16];
        Rect[] boxes = new Rect[16];
        int length;

        // The bucket's renderers in drawing order (depth, then age), by their slots, so that a walk takes what lies
        // in view already in order instead of sorting it: a sorted run, then those that came or took a new depth
        // since, in the order they came. The slots never move for it; an entry whose renderer left or took a new
        // depth is marked gone (slot -1) and a new one appended. A walk through the bucket sorts the newcomers and
        // merges them in, dropping the gone, before it looks; orderAt holds each slot's entry.
        Entry[] order = new Entry[16];
        Entry[] merged = [];
        int[] orderAt = new int[16];
        int orderLength, sortedLength, gone;

        internal struct Entry
        {
            public float Depth;
            public long Seq;
            public int Slot;
        }

        struct ByDrawingOrder : IComparer<Entry>
        {
            public readonly int Compare(Entry a, Entry b) => DrawOrder.Compare(0, a.Depth, a.Seq, 0, b.Depth, b.Seq);
        }

        // A span holding every box of the bucket: a bucket that lies wholly outside the view (most of a streamed
        // map's rows) is passed over without a look at its renderers. It only grows as renderers come and move, and
        // each walk through the bucket makes it tight again. NaN bounds never widen it, as they overlap nothing.
        float spanX0 = float.PositiveInfinity, spanY0 = float.PositiveInfinity;
        float spanX1 = float.NegativeInfinity, spanY1 = float.NegativeInfinity;

        void Widen(in Rect b)
        {
            float x0 = b.XMin, x1 = b.XMax, y0 = b.YMin, y1 = b.YMax;
            if (x0 < spanX0)
                spanX0 = x0;
            if (x1 > spanX1)
                spanX1 = x1;
            if (y0 < spanY0)
                spanY0 = y0;
            if (y1 > spanY1)
                spanY1 = y1;
        }

        /// <summary>Whether some box of the bucket may overlap <paramref name="view"/>, by the test of <see cref="Rect.Overlaps"/>.</summary>
        internal bool MayReach(in Rect view) =>
            view.XMax > spanX0 && view.XMin < spanX1 && view.YMax > spanY0 && view.YMin < spanY1;

        public int Order { get; } = order;

        public int Length => length;

        public void NoteBounds(Renderer r)
        {
            int i = r.slot;
            if ((uint)i < (uint)length && ReferenceEquals(items[i], r))
            {
                var was = boxes[i];
                boxes[i] = r.Bounds;
                Widen(boxes[i]);
                if (was != boxes[i])
                {
                    r.sweep = frame - r.changedAt <= LivelyFrames ? Union(r.sweep, boxes[i]) : boxes[i];
                    ChangedAt(was, r, "bounds left", inPlace: true);
                    ChangedAt(boxes[i], r, "bounds reached", inPlace: true);
                }
            }
        }

        /// <summary>The renderer took a new depth: it takes a new place in the bucket's drawing order.</summary>
        public void NoteDepth(Renderer r)
        {
            int i = r.slot;
            if ((uint)i >= (uint)length || !ReferenceEquals(items[i], r))
                return;
            ref var e = ref order[orderAt[i]];
            if (e.Depth.Equals(r.depth))
                return;
            e.Slot = -1;
            gone++;
            Append(i, r);
        }

        public void Add(Renderer r)
        {
            if (length == items.Length)
            {
                Array.Resize(ref items, length * 2);
                Array.Resize(ref boxes, length * 2);
                Array.Resize(ref orderAt, length * 2);
            }
            r.slot = length;
            r.sweep = r.Bounds;
            boxes[length] = r.Bounds;
            Widen(boxes[length]);
            items[length++] = r;
            r.bucket = this;
            Append(r.slot, r);
        }

        void Append(int slot, Renderer r)
        {
            // Entries gone pile up in a bucket no walk reaches; they are dropped once they are most of the list, or
            // a good part of it when it is full, so that renderers coming and going between walks never grow it.
            if ((gone > 64 && gone * 2 > orderLength) || (orderLength == order.Length && gone * 4 >= orderLength))
                Tidy(sort: false);
            if (orderLength == order.Length)
                Array.Resize(ref order, orderLength * 2);
            order[orderLength] = new Entry { Depth = r.depth, Seq = r.Seq, Slot = slot };
            orderAt[slot] = orderLength++;
        }

        /// <summary>The last renderer takes the place of the one removed: nothing else moves.</summary>
        public void Remove(Renderer r)
        {
            int i = r.slot;
            if ((uint)i >= (uint)length || !ReferenceEquals(items[i], r))
                return;
            order[orderAt[i]].Slot = -1;
            gone++;
            int last = --length;
            if (i != last)
            {
                var moved = items[last]!;
                items[i] = moved;
                boxes[i] = boxes[last];
                moved.slot = i;
                orderAt[i] = orderAt[last];
                order[orderAt[i]].Slot = i;
            }
            items[last] = null;
            boxes[last] = default;
        }

        /// <summary>
        /// Drops the entries gone and, with <paramref name="sort"/>, sorts the newcomers and merges them into the
        /// sorted run, so that the whole list is in drawing order.
        /// </summary>
        void Tidy(bool sort)
        {
            int w = 0;
            for (int k = 0; k < sortedLength; k++)
                if (order[k].Slot >= 0)
                    order[w++] = order[k];
            int run = w;
            for (int k = sortedLength; k < orderLength; k++)
                if (order[k].Slot >= 0)
                    order[w++] = order[k];
            orderLength = w;
            sortedLength = run;
            gone = 0;
            if (sort && orderLength > sortedLength)
            {
                var comparer = default(ByDrawingOrder);
                var added = order.AsSpan(sortedLength, orderLength - sortedLength);
                if (added.Length > 1)
                    added.Sort(comparer);
                if (sortedLength > 0 && comparer.Compare(order[sortedLength - 1], added[0]) > 0)
                {
                    // Only what lies past the first newcomer's place moves.
                    int from = order.AsSpan(0, sortedLength).BinarySearch(added[0], comparer);
                    from = from < 0 ? ~from : from;
                    if (merged.Length < order.Length)
                        merged = new Entry[order.Length];
                    int a = from, b = sortedLength, m = from;
                    while (a < sortedLength && b < orderLength)
                        merged[m++] = comparer.Compare(order[b], order[a]) < 0 ? order[b++] : order[a++];
                    while (a < sortedLength)
                        merged[m++] = order[a++];
                    while (b < orderLength)
                        merged[m++] = order[b++];
                    Array.Copy(merged, from, order, from, orderLength - from);
                }
                sortedLength = orderLength;
            }
            for (int k = 0; k < orderLength; k++)
                orderAt[order[k].Slot] = k;
        }

        /// <summary>
        /// The next renderers to draw of this bucket in the view, in drawing order (depth, then age), from the
        /// bucket's place <paramref name="from"/> (0 to start) into <paramref name="into"/>, as many as it holds;
        /// their count, 0 once the bucket is through. Bounds are tested from the bucket's own list first, so the
        /// renderers outside the view are never touched.
        /// </summary>
        public int TakeInView(Rect view, int cullingMask, Drawn[] into, ref int from)
        {
            if (from == 0)
            {
                if (!MayReach(view))
                    return 0;
                if (gone > 0 || sortedLength < orderLength)
                {
                    long sorting = Stopwatch.GetTimestamp();
                    Tidy(sort: true);
                    long took = Stopwatch.GetTimestamp() - sorting;
                    SortTicks += took;
                    CullTicks -= took;
                }
                spanX0 = spanY0 = float.PositiveInfinity;
                spanX1 = spanY1 = float.NegativeInfinity;
            }
            int n = 0, k = from;
            var entries = order;
            var held = boxes;
            for (; k < orderLength && n < into.Length; k++)
            {
                int i = entries[k].Slot;
                ref readonly var box = ref held[i];
                Widen(box);
                if (!box.Overlaps(view))
                    continue;
                var r = items[i]!;
                if (r.DoNotDraw || (cullingMask & (1 << r.Layer)) == 0 || (r.CoveredBy is not null && r.IsCovered(box, Order, cullingMask)))
                    continue;
                into[n++] = new Drawn { Renderer = r };
            }
            from = k;
            return n;
        }

        /// <summary>The bucket's renderers in the order a walk takes them (for tests).</summary>
        internal List<Renderer> InDrawingOrder()
        {
            Tidy(sort: true);
            var list = new List<Renderer>(orderLength);
            for (int k = 0; k < orderLength; k++)
                list.Add(items[order[k].Slot]!);
            return list;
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
            length = 0;
            orderLength = sortedLength = gone = 0;
            spanX0 = spanY0 = float.PositiveInfinity;
            spanX1 = spanY1 = float.NegativeInfinity;
        }
    }

    sealed class BucketOrder : IComparer<Bucket>
    {
        public static readonly BucketOrder Instance = new();

        public int Compare(Bucket? a, Bucket? b) => a!.Order.CompareTo(b!.Order);
    }
}
