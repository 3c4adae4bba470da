using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Client.Diagnostics;

// Memory over the run: once a second the process's resident size, the managed heap and its generations, and the
// collections so far, with the part of the scenario playing, so that the peak can be traced to what made it.
public static partial class BenchRun
{
    const double MemorySampleSeconds = 1;
    static readonly StringBuilder _memoryTimeline = new();
    static long _nextMemorySample;
    static double _highestRssMb;

    /// <summary>The part of the scenario playing, for the memory timeline.</summary>
    internal static string Stage { get; set; } = "start";

    /// <summary>The part of the scenario in which the resident size was highest, and the heap then.</summary>
    internal static string PeakRssStage { get; private set; } = "";

    static void SampleMemory()
    {
        var now = Stopwatch.GetTimestamp();
        if (now < _nextMemorySample)
            return;
        _nextMemorySample = now + (long)(MemorySampleSeconds * Stopwatch.Frequency);
        var (rss, hwm) = ResidentMb();
        var info = GC.GetGCMemoryInfo();
        const double Mb = 1048576.0;
        var generations = info.GenerationInfo;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{Environment.TickCount64 / 1000.0:F1}\t{Stage}\trss {rss:F0}\thwm {hwm:F0}\theap {GC.GetTotalMemory(false) / Mb:F0}" +
            $"\tcommitted {info.TotalCommittedBytes / Mb:F0}\tafter-gc gen0 {generations[0].SizeAfterBytes / Mb:F0} gen1 {generations[1].SizeAfterBytes / Mb:F0}" +
            $" gen2 {generations[2].SizeAfterBytes / Mb:F0} loh {generations[3].SizeAfterBytes / Mb:F0} poh {generations[4].SizeAfterBytes / Mb:F0}" +
            $"\tfragmented {info.FragmentedBytes / Mb:F0}\tcollections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}" +
            $"\tallocated {GC.GetTotalAllocatedBytes() / Mb:F0}\tpaused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms" +
            $"\tlast blocking full {GC.GetGCMemoryInfo(GCKind.FullBlocking).Index}{NativeHeap()}");
        _memoryTimeline.AppendLine(line);
        if (rss > _highestRssMb)
        {
            _highestRssMb = rss;
            PeakRssStage = string.Create(CultureInfo.InvariantCulture, $"{Stage}: rss {rss:F0} MB, heap {GC.GetTotalMemory(false) / Mb:F0} MB");
        }
    }

    /// <summary>The resident size now and the most it has been, in MB, from the kernel's account.</summary>
    static (double Now, double Highest) ResidentMb()
    {
        double now = double.NaN, highest = double.NaN;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    now = Kilobytes(line) / 1024.0;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    highest = Kilobytes(line) / 1024.0;
        }
        catch (IOException)
        {
        }
        return (now, highest);
    }

    // The C library's account of its heap (the graphics driver's pictures and buffers live there): what is in use,
    // what is free but still held, and what is mapped on its own. Only where that library answers.
    [StructLayout(LayoutKind.Sequential)]
    struct NativeHeapInfo
    {
        public nuint Arena, FreeChunks, FastChunks, MappedChunks, Mapped, MaxTotal, FastFree, InUse, Free, Releasable;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    static extern NativeHeapInfo ReadNativeHeap();

    static bool _noNativeHeap = !OperatingSystem.IsLinux();

    static string NativeHeap()
    {
        if (_noNativeHeap)
            return "";
        try
        {
            var h = ReadNativeHeap();
            const double Mb = 1048576.0;
            return string.Create(CultureInfo.InvariantCulture, $"\tnative in use {h.InUse / Mb:F0} free {h.Free / Mb:F0} mapped {h.Mapped / Mb:F0}");
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _noNativeHeap = true;
            return "";
        }
    }

    /// <summary>What the packaged sprites loaded so far take of each picture they lie on, by folder: where the atlas pages go.</summary>
    static string AtlasPages()
    {
        var byPage = new Dictionary<(string Page, string Folder), (int Count, long Pixels)>();
        foreach (var (name, kind, _) in Resources.Loaded)
        {
            if (kind != typeof(Sprite) || Resources.Load<Sprite>(name) is not { Texture: { } texture } sprite)
                continue;
            var folder = name.Contains('/') ? name[..name.LastIndexOf('/')] : "(top)";
            var key = (texture.Name, folder);
            var known = byPage.GetValueOrDefault(key);
            byPage[key] = (known.Count + 1, known.Pixels + (long)(sprite.Held.Width * sprite.Held.Height));
        }
        var text = new StringBuilder("atlas pages (rows its shelves reached of its height, MB of the pictures on it, sprites):\n");
        foreach (var atlas in new[] { SpriteAtlas.Shared, SpriteAtlas.Mipmapped })
            foreach (var (page, rows) in atlas.PageFill)
            {
                var on = byPage.Where(p => p.Key.Page == page.Name).ToList();
                text.Append(CultureInfo.InvariantCulture, $"  {page.Name}  {rows}/{page.Height} rows  {on.Sum(p => p.Value.Pixels) * 4 / 1048576.0:F1} MB  {on.Sum(p => p.Value.Count)} sprites\n");
            }
        text.Append("packaged sprites by the picture they lie on and their folder (MB of their pixels, sprites):\n");
        foreach (var ((page, folder), (count, pixels)) in byPage.OrderBy(p => p.Key.Page, StringComparer.Ordinal).ThenByDescending(p => p.Value.Pixels).Take(120))
            text.Append(CultureInfo.InvariantCulture, $"  {pixels * 4 / 1048576.0,7:F1} {count,5}  {page}  {folder}\n");
        return text.ToString();
    }

    static double Kilobytes(string line) => double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);

    internal static void WriteMemoryTimeline(string file) => File.WriteAllText(Path.Combine(Folder, file), _memoryTimeline.ToString());

    /// <summary>
    /// The engine's account of its objects and pictures beside the process's own: its resident memory by mapping
    /// (the managed heap and the graphics driver's pictures are anonymous; native allocations the C heap).
    /// </summary>
    internal static void WriteMemoryDetail(string file, string engineReport)
    {
        var text = new StringBuilder(engineReport).Append("\n\n").Append(AtlasPages()).Append("\nresident memory by mapping (MB resident, MB of it anonymous, mappings):\n");
        try
        {
            var byName = new Dictionary<string, (long Rss, long Anon, int Count)>(StringComparer.Ordinal);
            var name = "";
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
                {
                    name = parts.Length > 5 ? Path.GetFileName(parts[5]) is { Length: > 0 } leaf ? leaf : parts[5] : "[anon]";
                    var known = byName.GetValueOrDefault(name);
                    byName[name] = (known.Rss, known.Anon, known.Count + 1);
                }
                else if (parts.Length > 1 && (parts[0] == "Rss:" || parts[0] == "Anonymous:"))
                {
                    var kb = long.Parse(parts[1], CultureInfo.InvariantCulture);
                    var known = byName.GetValueOrDefault(name);
                    byName[name] = parts[0] == "Rss:" ? (known.Rss + kb, known.Anon, known.Count) : (known.Rss, known.Anon + kb, known.Count);
                }
            }
            foreach (var (key, v) in byName.OrderByDescending(p => p.Value.Rss).Take(20))
                text.Append(CultureInfo.InvariantCulture, $"  {v.Rss / 1024.0,8:F1} {v.Anon / 1024.0,8:F1} {v.Count,5}  {key}\n");
        }
        catch (IOException e)
        {
            text.Append("  (not readable: ").Append(e.Message).Append(")\n");
        }
        File.WriteAllText(Path.Combine(Folder, file), text.ToString());
    }
}
