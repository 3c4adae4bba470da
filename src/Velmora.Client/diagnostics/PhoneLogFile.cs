using System.Globalization;
using System.Text;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Diagnostics;

/// <summary>
/// The phone's own rolling log: tagged diagnostic lines, every error, and memory lines,
/// batched from any thread and written from the main thread every few seconds.
/// </summary>
public sealed class PhoneLogFile : Behaviour
{
    public const long MaxBytes = 5_242_880;
    public const int MaxPendingLen = 200_000;
    public const int MaxLineLen = 400;
    public const float FlushSeconds = 5f;
    public const float OsMemSeconds = 60f;
    const string FileName = "perf_log.txt";
    const string OldFileName = "perf_log.old.txt";

    static readonly string[] KeptTags =
        ["[HITCH]", "[PERF]", "[MEM]", "[LOAD]", "[TERR]", "[WS]", "[StaticSweep]", "[WalkAction]", "[Tutorial]"];

    static PhoneLogFile? _instance;
    static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    readonly DeviceLogBuffer _buffer = new(MaxPendingLen, MaxLineLen, "MM-dd HH:mm:ss");
    string _path = "";
    string _oldPath = "";
    float _nextOsMem;
    float _nextFlush;

    /// <summary>Makes the persistent "PhoneLogFile" object; called once on phones.</summary>
    public static void Create()
    {
        var node = new Node("PhoneLogFile");
        Objects.KeepAcrossScenes(node);
        node.Add<PhoneLogFile>();
    }

    /// <summary>Adds the platform's memory line with the reason, when there is one to add.</summary>
    public static void LogOsMemory(string why)
    {
        var instance = _instance.Alive();
        if (instance is null)
            return;
        string line = OsMemoryLine();
        if (line.Length > 0)
            instance.Add(line + " - " + why);
    }

    /// <summary>
    /// The operating system's view of the app's memory. Only phones report it; on any other
    /// platform the line is empty and nothing is written.
    /// </summary>
    static string OsMemoryLine() => "";

    protected override void Start()
    {
        try
        {
            _path = Path.Combine(EngineInfo.PersistentDataPath, FileName);
            _oldPath = Path.Combine(EngineInfo.PersistentDataPath, OldFileName);
        }
        catch (Exception)
        {
            Enabled = false;
            return;
        }
        Log.Lines += OnLogLine;
        EngineInfo.LowMemory += OnLowMemory;
        _instance = this;
        Add(string.Format(CultureInfo.InvariantCulture, "[BOOT] version {0}, {1}, {2} MB RAM, {3} MB graphics",
            DeviceFacts.BuildVersion, DeviceFacts.Model, DeviceFacts.SystemMemoryMb, DeviceFacts.GraphicsMemoryMb));
    }

    public void Add(string line) => _buffer.Add(line);

    void OnLogLine(LogLine entry)
    {
        string message = entry.Text;
        if (string.IsNullOrEmpty(message))
            return;
        bool kept = HasKeptTag(message);
        if (entry.Level == LogLevel.Error)
            Add(kept ? message : "[ERR] " + message);
        else if (kept)
            Add(message);
    }

    internal static bool HasKeptTag(string message) => DeviceLogBuffer.HasTag(message, KeptTags);

    void OnLowMemory()
    {
        long heapMb = GC.GetTotalMemory(forceFullCollection: false) / 1_048_576;
        Add(string.Format(CultureInfo.InvariantCulture, "[LOWMEM] the phone is short of memory - managed heap {0} MB", heapMb));
    }

    protected override void Update()
    {
        float now = (float)Time.UnscaledElapsed;
        if (now >= _nextOsMem)
        {
            _nextOsMem = now + OsMemSeconds;
            LogOsMemory("every minute");
        }
        if (now >= _nextFlush)
        {
            _nextFlush = now + FlushSeconds;
            Flush();
        }
    }

    public void Flush()
    {
        string? text = _buffer.Take();
        if (text is null)
            return;
        try
        {
            var file = new FileInfo(_path);
            if (file.Exists && file.Length > MaxBytes)
            {
                File.Delete(_oldPath);
                File.Move(_path, _oldPath);
            }
            File.AppendAllText(_path, text, Utf8NoMark);
        }
        catch (Exception)
        {
            // A lost batch is not worth a log line that would itself land in this file.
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
        Log.Lines -= OnLogLine;
        EngineInfo.LowMemory -= OnLowMemory;
        if (_instance == this)
            _instance = null;
        Flush();
    }
}
