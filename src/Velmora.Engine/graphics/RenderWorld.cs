namespace Velmora.Engine.Graphics;

/// <summary>
/// Every live renderer, kept in buckets by sorting order, each in no particular order with its renderers' bounds
/// beside them. Cameras walk the buckets in order; of each they take what lies in view and sort only that by depth
/// and age, so a streamed map that gains and loses renderers every frame never has the rest of a bucket moved.
/// </summary>
internal static partial class RenderWorld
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

    sealed class BucketOrder : IComparer<Bucket>
    {
        public static readonly BucketOrder Instance = new();

        public int Compare(Bucket? a, Bucket? b) => a!.Order.CompareTo(b!.Order);
    }
}
