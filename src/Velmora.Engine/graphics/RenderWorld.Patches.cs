namespace Velmora.Engine.Graphics;

internal static partial class RenderWorld
{
    // The batch kept between walks: what came, went or changed since the walk is taken out of it and added at its end.
    internal sealed partial class InPlaceList
    {
        // Renderers that came, went or changed where the batch reaches since the last draw, which it takes out of
        // where it holds them and adds at its end, if a walk would draw them, when nothing drawn after them overlaps
        // them: the batch then draws the same pixels as a walk would, as what it moves shares none with what it
        // passes. With how many it added and took out since the walk, and the calls the walk made.
        readonly List<Renderer> patches = new(MostPatchedAFrame);
        readonly HashSet<Renderer> patched = new(MostPatchedAFrame, ReferenceEqualityComparer.Instance);
        readonly List<Renderer> adding = new(2 * MostPatchedAFrame);
        int appended, dropped, walkCalls;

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
                if (r.HidePicture)
                {
                    seen.Place(at, 0, 0, 0, 0);
                    appended++;
                    continue;
                }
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
                // One whose picture is hidden draws no pixel for anything to stay drawn after.
                if (r.HidePicture)
                    continue;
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
                    // Nor does one that holds no triangle in the batch, its picture hidden, lie over anything.
                    if (e.VertexCount == 0 && e.Renderer.HidePicture)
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
    }
}
