namespace Velmora.Engine.Graphics;

internal static partial class RenderWorld
{
    /// <summary>
    /// The lively renderers one batch holds, each with where its triangles lie in the batch and what it may cover
    /// there: when only their geometry changes, the batch takes the new geometry in place and is drawn again,
    /// exactly as a walk would have drawn it, instead of walking the world again.
    /// </summary>
    internal sealed partial class InPlaceList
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

        /// <summary>The list of what the batch holds, with where the renderers drawn in place lie in it.</summary>
        internal SeenList? Seen { get; private set; }

        public int Count => count;

        public bool HasPending => pending.Count > 0 || plain.Count > 0 || patches.Count > 0;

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
            // One whose picture is hidden holds nothing in the batch to write anew.
            if (r.HidePicture)
                return e.VertexCount == 0 ? null : "not drawn again in place: its picture was hidden";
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
}
