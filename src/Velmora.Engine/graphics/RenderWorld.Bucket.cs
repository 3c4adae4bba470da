using System.Diagnostics;

namespace Velmora.Engine.Graphics;

// The renderers of one sorting order, with their bounds and their drawing order kept between walks.
internal static partial class RenderWorld
{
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
}
