using System.Globalization;
using System.Text;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using EngineLog = Velmora.Engine.Platform.Log;

namespace Velmora.Client.Diagnostics;

/// <summary>
/// The territory trace: a rotating device file of what happened to the nation's own land
/// and to the socket link, so that a lost or doubled tile can be traced afterwards.
/// </summary>
public sealed class TerrTrace : Behaviour
{
    public const long MaxBytes = 4_194_304;
    public const int OldFiles = 3;
    public const int MaxPendingLen = 1_000_000;
    public const int MaxLineLen = 600;
    public const float FlushSeconds = 3f;
    const string FileName = "territory_trace.txt";
    const string OldFilePattern = "territory_trace.{0}.txt";

    static readonly string[] TracedTags = ["[TERR]", "[WalkAction]", "[WS]", "[Territory]", "[FortCarry]"];

    static TerrTrace? _instance;
    // Lines may arrive from any thread before the component exists; its first write takes them.
    static readonly DeviceLogBuffer _pending = new(MaxPendingLen, MaxLineLen, "MM-dd HH:mm:ss.fff");
    static readonly UTF8Encoding Utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    string? _path;
    float _nextFlush;

    /// <summary>Start-up hook before the first scene: makes the persistent "TerrTrace" object.</summary>
    [Startup(StartupPhase.BeforeFirstScene)]
    public static void Boot()
    {
        if (_instance.Alive() is not null)
            return;
        var node = new Node("TerrTrace");
        Objects.KeepAcrossScenes(node);
        node.Add<TerrTrace>();
    }

    /// <summary>Adds one line; any thread, also before the component exists.</summary>
    public static void Log(string? line) => _pending.Add(line);

    /// <summary>Records a tile joining (+) or leaving (-) the nation, with the reason.</summary>
    public static void Own(bool added, Vector2Int tile, string why) =>
        Log(string.Format(CultureInfo.InvariantCulture, "[OWN] {0}{1},{2} {3}", added ? "+" : "-", tile.X, tile.Y, why));

    protected override void Awake()
    {
        if (_instance.Alive() is { } other && other != this)
        {
            Objects.Destroy(Node);
            return;
        }
        try
        {
            _path = Path.Combine(EngineInfo.PersistentDataPath, FileName);
        }
        catch (Exception)
        {
            Enabled = false;
            return;
        }
        _instance = this;
        EngineLog.Lines += OnLogLine;
        Log(string.Format(CultureInfo.InvariantCulture, "[SESSION] version {0}, {1}, {2}, {3} MB RAM, online={4}",
            DeviceFacts.BuildVersion, DeviceFacts.PlatformName, DeviceFacts.Model, DeviceFacts.SystemMemoryMb,
            DeviceFacts.Reachability));
    }

    static void OnLogLine(LogLine entry)
    {
        if (IsTraced(entry.Text))
            Log(entry.Text);
    }

    internal static bool IsTraced(string? message) => DeviceLogBuffer.HasTag(message, TracedTags);

    protected override void Update()
    {
        float now = (float)Time.UnscaledElapsed;
        if (now < _nextFlush)
            return;
        _nextFlush = now + FlushSeconds;
        Flush();
    }

    public void Flush()
    {
        if (_path is null)
            return;
        string? text = _pending.Take();
        if (text is null)
            return;
        try
        {
            var file = new FileInfo(_path);
            if (file.Exists && file.Length > MaxBytes)
                Rotate();
            File.AppendAllText(_path, text, Utf8WithMark);
        }
        catch (Exception)
        {
            // The batch is lost; the next one is tried at the next timer.
        }
    }

    /// <summary>Shifts current → 1 → 2 → 3; the oldest is dropped. A failed step ends the shift.</summary>
    public void Rotate()
    {
        if (_path is null)
            return;
        string folder = Path.GetDirectoryName(_path)!;
        string Older(int n) => Path.Combine(folder, string.Format(OldFilePattern, n));
        try
        {
            File.Delete(Older(OldFiles));
            for (int n = OldFiles - 1; n >= 1; n--)
            {
                if (File.Exists(Older(n)))
                    File.Move(Older(n), Older(n + 1));
            }
            File.Move(_path, Older(1));
        }
        catch (Exception)
        {
            // The write goes ahead with whatever the current file now is.
        }
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
            Flush();
    }

    protected override void OnQuit() => Flush();

    protected override void OnDestroy()
    {
        if (_instance != this)
            return;
        EngineLog.Lines -= OnLogLine;
        _instance = null;
        Flush();
    }
}
