using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Diagnostics;

/// <summary>
/// The game measuring itself: with <c>--bench</c> the window host times every frame until OpenGL has finished, with
/// no frame cap, and the driver plays a fixed scenario over the world (pans at two zooms, a battle, a world snapshot,
/// the overview) and writes what it measured to <c>results.json</c> in the bench folder, then quits. Without the
/// option nothing of this exists.
/// </summary>
public static partial class BenchRun
{
    public static bool Enabled { get; private set; }

    /// <summary>Where the results, the pan's path and the nations seen go.</summary>
    public static string Folder { get; private set; } = "";

    /// <summary>What is played: the whole scenario, or a part of it.</summary>
    public static BenchScenario Scenario { get; private set; }

    /// <summary>Only the pan at zoom 20, for a second world that holds only the nations this pan shows.</summary>
    public static bool PanOnly => Scenario == BenchScenario.PanOnly;

    /// <summary>Shows what the floor loop drew, outside the frame loop.</summary>
    static Action? _present;

    static long _frameStart;
    static double _updateMs;
    static Take? _take;
    static int _lastGen2;

    /// <summary>Switches the bench on before the engine boots; <paramref name="present"/> shows a bare frame.</summary>
    public static void Enable(string folder, BenchScenario scenario, Action present)
    {
        Enabled = true;
        Folder = Path.GetFullPath(folder);
        Scenario = scenario;
        _present = present;
        // After the world's drawing: what draws from here on is the interface.
        EngineLoop.AddStage(FrameStage.Draw, WorldSent);
        Directory.CreateDirectory(Folder);
    }

    [Startup(StartupPhase.AfterFirstScene)]
    static void CreateDriver()
    {
        if (!Enabled)
            return;
        var node = new Node("Bench Driver");
        Objects.KeepAcrossScenes(node);
        node.Add<BenchDriver>();
    }

    internal static void PresentBare() => _present?.Invoke();

    /// <summary>The host: a frame begins.</summary>
    public static void FrameStarting()
    {
        _frameStart = Stopwatch.GetTimestamp();
        _updateMs = _worldSentMs = _allSentMs = double.NaN;
        _atStart = Counters.Now();
        DrawingCanvases = false;
    }

    static double _worldSentMs, _allSentMs;

    /// <summary>In a described take, the processor time of the busiest threads during the last frame, by name.</summary>
    internal static string LastThreads { get; private set; } = "";

    /// <summary>The last collection: its generation, whether it ran in the background, what it kept and its pauses.</summary>
    static string LastCollection()
    {
        const double Mb = 1048576.0;
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var pauses = info.PauseDurations;
        return string.Create(CultureInfo.InvariantCulture,
            $"last gen{info.Generation}{(info.Concurrent ? " background" : "")}, promoted {info.PromotedBytes / Mb:F1} MB, heap {info.HeapSizeBytes / Mb:F0} MB, pauses {pauses[0].TotalMilliseconds:F1}/{pauses[1].TotalMilliseconds:F1}");
    }
    static Counters _atStart;

    static void WorldSent()
    {
        DrawingCanvases = true;
        _worldSentMs = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
    }

    /// <summary>The host: every call of the frame is sent and it waits for OpenGL to finish them.</summary>
    public static void FrameSent() => _allSentMs = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;

    /// <summary>What the last frame of the take was made of; a long frame is described by it.</summary>
    internal static FrameDetail LastFrameDetail { get; private set; }

    /// <summary>The collector's and the graphics side's running totals, read at the start and end of a frame.</summary>
    internal readonly record struct Counters(int Gen0, int Gen1, int Gen2, TimeSpan Paused, long TextureBytes, int TexturesMade,
        int Mipmaps, long MipmapBytes, long VertexBytes, int Programs)
    {
        public static Counters Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(),
            GraphicsDevice.TextureBytesSent, GraphicsDevice.TexturesAllocated, GraphicsDevice.MipmapsBuilt, GraphicsDevice.MipmapBaseBytes,
            GraphicsDevice.VertexBytesSent, GraphicsDevice.ProgramsLinked);

        public static Counters operator -(Counters a, Counters b) => new(a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2, a.Paused - b.Paused,
            a.TextureBytes - b.TextureBytes, a.TexturesMade - b.TexturesMade, a.Mipmaps - b.Mipmaps, a.MipmapBytes - b.MipmapBytes,
            a.VertexBytes - b.VertexBytes, a.Programs - b.Programs);
    }

    /// <summary>
    /// One frame split without waiting for OpenGL in between: the updates, the sending of the world's calls, the
    /// interface's and the rest of the frame, the wait for OpenGL to finish; with the collections that ran in it and
    /// what it sent to the graphics side.
    /// </summary>
    internal readonly record struct FrameDetail(double Update, double WorldSent, double AllSent, double Frame, Counters Did, string LastCollection)
    {
        public string Describe()
        {
            const double Mb = 1048576.0;
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture,
                $"updates {Update:F1}, world sent {WorldSent - Update:F1}, interface sent {AllSent - WorldSent:F1}, OpenGL finishing {Frame - AllSent:F1}");
            if (Did.Gen0 + Did.Gen1 + Did.Gen2 > 0 || Did.Paused > TimeSpan.Zero)
                text.Append(CultureInfo.InvariantCulture,
                    $"; collections gen0 {Did.Gen0} gen1 {Did.Gen1} gen2 {Did.Gen2}, paused {Did.Paused.TotalMilliseconds:F1} ({LastCollection})");
            if (Did.TextureBytes > 0 || Did.TexturesMade > 0 || Did.Mipmaps > 0)
                text.Append(CultureInfo.InvariantCulture,
                    $"; textures {Did.TextureBytes / Mb:F2} MB sent, {Did.TexturesMade} given storage, {Did.Mipmaps} mipmap chains over {Did.MipmapBytes / Mb:F2} MB");
            if (Did.Programs > 0)
                text.Append(CultureInfo.InvariantCulture, $"; {Did.Programs} programs linked");
            text.Append(CultureInfo.InvariantCulture, $"; vertices {Did.VertexBytes / Mb:F2} MB");
            return text.ToString();
        }
    }

    /// <summary>The driver's late update, the last of them: what came before is the frame's work without drawing.</summary>
    internal static void UpdatesDone() => _updateMs = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;

    static bool _skip;

    /// <summary>Leaves the frame in progress out of the take: the bench did work of its own in it.</summary>
    internal static void SkipFrame() => _skip = true;

    /// <summary>The host: the frame is drawn and OpenGL has finished it.</summary>
    public static void FrameFinished(double frameMs, long allocatedBytes)
    {
        LastThreads = _take?.Described is not null ? ThreadTimes.Since() : "";
        SampleMemory();
        if (_skip)
        {
            _skip = false;
            return;
        }
        var gen2 = GC.CollectionCount(2);
        var blocking = 0;
        if (gen2 != _lastGen2)
        {
            // A background collection does not stop the game; only blocking full ones count.
            var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
            blocking = info.Index > _lastBlockingIndex ? 1 : 0;
            _lastBlockingIndex = Math.Max(_lastBlockingIndex, info.Index);
            _lastGen2 = gen2;
        }
        _take?.Add(frameMs, double.IsNaN(_updateMs) ? frameMs : _updateMs, allocatedBytes, GraphicsDevice.LastFrameDrawCalls, blocking);
        if (_take is not null)
        {
            var did = Counters.Now() - _atStart;
            LastFrameDetail = new FrameDetail(_updateMs, _worldSentMs, _allSentMs, frameMs, did, did.Gen0 > 0 ? LastCollection() : "");
            _take.WorldSent.Add(_worldSentMs - _updateMs);
            _take.InterfaceSent.Add(_allSentMs - _worldSentMs);
            _take.Finishing.Add(frameMs - _allSentMs);
        }
        if (_timingStages && _take is { } take)
        {
            take.World.Add(_worldDoneMs - _updateMs);
            take.Canvas.Add(_canvasDoneMs - _worldDoneMs);
        }
    }

    static bool _timingStages;
    static double _worldDoneMs, _canvasDoneMs;

    /// <summary>
    /// For a profile only: waits for OpenGL after the world and after the canvases, so that each frame splits into
    /// updates, the world's drawing and the interface's. Waiting costs a little, so measured takes run without it.
    /// </summary>
    internal static void TimeStages(bool on)
    {
        if (on == _timingStages)
            return;
        _timingStages = on;
        if (on)
        {
            EngineLoop.AddStage(FrameStage.Draw, WorldDrawn);
            EngineLoop.AddStage(FrameStage.DrawCanvases, CanvasesDrawn);
        }
        else
        {
            EngineLoop.RemoveStage(FrameStage.Draw, WorldDrawn);
            EngineLoop.RemoveStage(FrameStage.DrawCanvases, CanvasesDrawn);
        }
    }

    static void WorldDrawn()
    {
        GraphicsDevice.Finish();
        _worldDoneMs = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
    }

    /// <summary>The world of this frame is drawn and the canvases are drawing.</summary>
    internal static bool DrawingCanvases { get; private set; }

    static void CanvasesDrawn()
    {
        GraphicsDevice.Finish();
        _canvasDoneMs = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
    }

    static long _lastBlockingIndex = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;

    /// <summary>The frames of one part of the scenario.</summary>
    internal sealed class Take(string name)
    {
        public readonly string Name = name;
        public readonly List<double> Frames = new(8192);
        public readonly List<double> Updates = new(8192);
        public readonly List<long> Allocated = new(8192);
        public readonly List<int> DrawCalls = new(8192);
        public readonly List<double> World = new(1024);
        public readonly List<double> Canvas = new(1024);
        public readonly List<double> WorldSent = new(8192), InterfaceSent = new(8192), Finishing = new(8192);

        /// <summary>The median frame's parts, beside which the longest frame's read.</summary>
        public string MedianParts => string.Create(CultureInfo.InvariantCulture,
            $"median updates {Median(Updates):F1}, world sent {Median(WorldSent):F1}, interface sent {Median(InterfaceSent):F1}, OpenGL finishing {Median(Finishing):F1}");
        public int BlockingGen2;

        /// <summary>Milliseconds by named timing scope over the take's frames.</summary>
        public readonly Dictionary<string, double> Scopes = new(StringComparer.Ordinal);

        /// <summary>The longest frame: its parts, collections and what it sent, and its scopes.</summary>
        public string LongestFrame = "";

        /// <summary>When kept, every frame described as the longest is, by its place in the take.</summary>
        public List<string>? Described;

        /// <summary>The <paramref name="count"/> longest frames described, longest first, each with its place in the take.</summary>
        public string Longest(int count) => Described is null ? "" : string.Join(" | ", Enumerable.Range(0, Math.Min(Frames.Count, Described.Count))
            .OrderByDescending(i => Frames[i]).Take(count).Select(i => string.Create(CultureInfo.InvariantCulture, $"#{i} {Described[i]}")));

        /// <summary>The longest frame, then the median frame's parts to read it by.</summary>
        public string LongestFrameScopes => LongestFrame.Length == 0 ? "" : LongestFrame + "; " + MedianParts;

        public void Add(double frame, double update, long allocated, int calls, int blocking)
        {
            Frames.Add(frame);
            Updates.Add(update);
            Allocated.Add(allocated);
            DrawCalls.Add(calls);
            BlockingGen2 += blocking;
        }

        public double MedianFrame => Median(Frames);

        public double MaxFrame => Frames.Count == 0 ? double.NaN : Frames.Max();
    }

    internal static Take Record(string name)
    {
        Stage = name;
        _take = new Take(name);
        return _take;
    }

    internal static void StopRecording()
    {
        if (_take is not null)
            Stage = "after " + _take.Name;
        _take = null;
    }

    internal static Take? Current => _take;

    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    internal static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];
    }

    /// <summary>The most memory the process has held, from the kernel's account of it.</summary>
    internal static double PeakRssMb() =>
        ResidentMb().Highest is var highest && double.IsFinite(highest) ? highest : Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;

    /// <summary>Writes the figures as one flat JSON object of numbers and texts.</summary>
    internal static void WriteResults(string file, IEnumerable<(string Key, object Value)> figures)
    {
        var text = new StringBuilder("{\n");
        var first = true;
        foreach (var (key, value) in figures)
        {
            if (!first)
                text.Append(",\n");
            first = false;
            text.Append("  \"").Append(Json.Escape(key)).Append("\": ");
            text.Append(value switch
            {
                double d when double.IsFinite(d) => d.ToString("0.####", CultureInfo.InvariantCulture),
                double => "null",
                int i => i.ToString(CultureInfo.InvariantCulture),
                long l => l.ToString(CultureInfo.InvariantCulture),
                string s => "\"" + Json.Escape(s) + "\"",
                _ => "\"" + Json.Escape(value.ToString() ?? "") + "\"",
            });
        }
        text.Append("\n}\n");
        File.WriteAllText(Path.Combine(Folder, file), text.ToString());
    }
}

/// <summary>What a measuring run plays.</summary>
public enum BenchScenario
{
    /// <summary>Everything: the pans, the still camera, a battle, a world snapshot, the overview.</summary>
    Full,

    /// <summary>Only the pans: at zoom 20 with its floor and its split into stages, and at the widest zoom with its floor.</summary>
    Pans,

    /// <summary>Only the pan at zoom 20, for a second world that holds only the nations this pan shows.</summary>
    PanOnly,

    /// <summary>A shorter pan for its median, a world snapshot while panning, then the overview opened and one tile changed under it, frame by frame.</summary>
    Overview,
}

/// <summary>Plays the bench scenario and marks where each frame's updates end.</summary>
[RunOrder(int.MaxValue)]
public sealed partial class BenchDriver : Behaviour
{
    protected override void Start() => StartRoutine(BenchRun.Scenario switch
    {
        BenchScenario.PanOnly => PanOnlyScenario(),
        BenchScenario.Pans => PansScenario(),
        BenchScenario.Overview => OverviewScenario(),
        _ => FullScenario(),
    });

    protected override void LateUpdate()
    {
        BenchRun.UpdatesDone();
        NoteScopes();
    }
}
