using System.Diagnostics.Tracing;

namespace Velmora.Client.Diagnostics;

// What a still frame allocates, by type: the runtime reports a sample about every 100 KB allocated, which over a
// few thousand frames names the types that make up the figure.
public static partial class BenchRun
{
    internal sealed class AllocationSampler : EventListener
    {
        const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
        const EventKeywords GcKeyword = (EventKeywords)0x1;
        const int AllocationTickEvent = 10;

        readonly Dictionary<string, long> _bytesByType = new(StringComparer.Ordinal);
        readonly Lock _gate = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == RuntimeSource)
                EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventId != AllocationTickEvent || e.Payload is null || e.PayloadNames is null)
                return;
            var name = e.PayloadNames.IndexOf("TypeName") is var t and >= 0 ? e.Payload[t] as string : null;
            var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 && e.Payload[a] is ulong bytes ? (long)bytes : 0;
            lock (_gate)
                _bytesByType[name ?? "?"] = _bytesByType.GetValueOrDefault(name ?? "?") + amount;
        }

        /// <summary>The sampled types, most bytes first.</summary>
        public string Summary(int top)
        {
            lock (_gate)
                return string.Join("; ", _bytesByType.OrderByDescending(kv => kv.Value).Take(top).Select(kv => $"{kv.Key} {kv.Value / 1024} KB"));
        }
    }
}
