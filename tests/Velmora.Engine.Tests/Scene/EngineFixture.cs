using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Scene;

/// <summary>A fresh engine on a stepped clock for each test, with the log captured.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly SteppedClock Clock = new();
    protected readonly List<LogLine> Logged = [];
    readonly Action<LogLine> capture;

    protected EngineTest()
    {
        EngineLoop.Init(Clock);
        Probe.Journal.Clear();
        capture = line =>
        {
            lock (Logged) Logged.Add(line);
        };
        Log.Lines += capture;
    }

    protected static void Frames(int count = 1, float seconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++) EngineLoop.Step(seconds);
    }

    public void Dispose()
    {
        // The engine made its main-thread context this thread's; later tests here must not post into it.
        SynchronizationContext.SetSynchronizationContext(null);
        Log.Lines -= capture;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes each hook it receives to a shared journal as "name:Hook".</summary>
public class Probe : Behaviour
{
    /// <summary>Shared by every probe, so the order between objects shows; emptied for each test.</summary>
    public static readonly List<string> Journal = [];

    void Note(string hook) => Journal.Add($"{Node.Name}:{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
