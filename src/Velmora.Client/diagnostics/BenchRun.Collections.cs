using System.Diagnostics.Tracing;
using System.Globalization;

namespace Velmora.Client.Diagnostics;

// What the collections of a take cost and what they marked: the runtime reports each collection's start and end,
// the bytes it marked from each kind of root (the stacks, the finalizer queue, handles, older generations through
// their card tables) and what it promoted, which says why a young collection takes as long as it does.
public static partial class BenchRun
{
    internal sealed class CollectionWatcher : EventListener
    {
        const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
        const EventKeywords GcKeyword = (EventKeywords)0x1;
        const int StartEvent = 1, EndEvent = 2, HeapStatsEvent = 4, MarkEvent = 202;
        static readonly string[] RootKinds = ["stacks", "finalizer queue", "handles", "older generations", "sized references", "overflow"];

        readonly Lock _gate = new();
        readonly List<Collection> _collections = [];

        sealed class Collection(DateTime at, int generation)
        {
            public readonly DateTime At = at;
            public readonly int Generation = generation;
            public double Ms = double.NaN;
            public readonly long[] Marked = new long[RootKinds.Length];
            public long Promoted0, Promoted1, Pinned, Handles;
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == RuntimeSource)
                EnableEvents(source, EventLevel.Informational, GcKeyword);
        }

        static long Number(EventWrittenEventArgs e, string name) =>
            e.PayloadNames?.IndexOf(name) is int i and >= 0 ? Convert.ToInt64(e.Payload![i], CultureInfo.InvariantCulture) : 0;

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.Payload is null)
                return;
            lock (_gate)
            {
                var last = _collections.Count > 0 ? _collections[^1] : null;
                switch (e.EventId)
                {
                    case StartEvent:
                        _collections.Add(new Collection(e.TimeStamp.ToUniversalTime(), (int)Number(e, "Depth")));
                        break;
                    case EndEvent when last is not null:
                        last.Ms = (e.TimeStamp.ToUniversalTime() - last.At).TotalMilliseconds;
                        break;
                    case HeapStatsEvent when last is not null:
                        last.Promoted0 = Number(e, "TotalPromotedSize0");
                        last.Promoted1 = Number(e, "TotalPromotedSize1");
                        last.Pinned = Number(e, "PinnedObjectCount");
                        last.Handles = Number(e, "GCHandleCount");
                        break;
                    case MarkEvent when last is not null:
                        var kind = (int)Number(e, "Type");
                        if (kind >= 0 && kind < RootKinds.Length)
                            last.Marked[kind] += Number(e, "Bytes");
                        break;
                }
            }
        }

        /// <summary>
        /// The collections that began between two moments (universal time): by generation with their mean and
        /// longest time from start to end, then what a collection marked from each kind of root and promoted.
        /// </summary>
        public string Summary(DateTime from, DateTime to)
        {
            const double Mb = 1048576.0;
            lock (_gate)
            {
                var within = _collections.Where(c => c.At >= from && c.At <= to && double.IsFinite(c.Ms)).ToList();
                if (within.Count == 0)
                    return "no collections";
                var n = within.Count;
                var generations = string.Join(", ", within.GroupBy(c => c.Generation).OrderBy(g => g.Key).Select(g => string.Create(CultureInfo.InvariantCulture,
                    $"gen{g.Key} x{g.Count()} mean {g.Average(c => c.Ms):F1} ms longest {g.Max(c => c.Ms):F1} ms")));
                var marked = string.Join(", ", RootKinds.Select((name, i) => string.Create(CultureInfo.InvariantCulture,
                    $"{name} {within.Sum(c => c.Marked[i]) / Mb / n:F2}")));
                return string.Create(CultureInfo.InvariantCulture,
                    $"{generations}; marked a collection (MB) from {marked}; promoted a collection from gen0 {within.Sum(c => c.Promoted0) / Mb / n:F2} MB, from gen1 {within.Sum(c => c.Promoted1) / Mb / n:F2} MB; pinned {within.Sum(c => c.Pinned) / n}, handles {within.Sum(c => c.Handles) / n}");
            }
        }
    }
}
