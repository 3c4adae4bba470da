namespace Velmora.Engine.Graphics;

// What a camera shows of its batch: the renderers it holds, and which of them count as seen.
internal static partial class RenderWorld
{
    /// <summary>Stamp of the last full draw; renderers that carry it were seen by a camera.</summary>
    public static int SeenStamp { get; private set; }

    /// <summary>Starts a full draw: renderers a camera draws from now on count as seen.</summary>
    public static void BeginSeen() => SeenStamp = SeenStamp == int.MaxValue ? 1 : SeenStamp + 1;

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
}
