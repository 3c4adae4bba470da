using System.Numerics;
using Velmora.Client.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests;

/// <summary>A fresh engine on a stepped clock, a private data folder and the log captured.</summary>
public abstract class ClientTest : IDisposable
{
    protected readonly SteppedClock Clock = new();
    protected readonly string Folder = Directory.CreateTempSubdirectory("velmora-test-").FullName;
    readonly List<LogLine> logged = [];
    readonly Action<LogLine> capture;

    protected ClientTest()
    {
        EngineInfo.UseProfile(Folder);
        // Each test starts with no stored settings, as a fresh device does.
        Prefs.Open(Path.Combine(Folder, "settings.json"));
        EngineLoop.Init(Clock);
        // Pictures load as in the game, whichever test ran first: catalogues read their icons as they load.
        Velmora.Engine.Graphics.PictureLoaders.EnsureRegistered();
        capture = line =>
        {
            lock (logged) logged.Add(line);
        };
        Log.Lines += capture;
    }

    protected List<string> Logged
    {
        get
        {
            lock (logged) return logged.Select(l => l.Text).ToList();
        }
    }

    protected static void Frames(int count = 1, float seconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++) EngineLoop.Step(seconds);
    }

    public virtual void Dispose()
    {
        // What a test kept across scenes would otherwise live on into the next test's engine.
        foreach (var node in Scenes.KeptAcrossScenes.RootNodes.ToList())
            Objects.DestroyNow(node);
        // So would a loaded scene's managers: the next test's own single instances must be the only ones.
        foreach (var node in Scenes.Active.RootNodes.ToList())
            Objects.DestroyNow(node);
        // The engine made its main-thread context this thread's; later tests here must not post into it.
        SynchronizationContext.SetSynchronizationContext(null);
        // Nor may a service this test installed serve them: the login scene's network service, left in place, sends
        // a later test's panels to the real world and leaves their requests running after that test has ended.
        ServerServiceLocator.SetService(new MockServerService());
        // Nor the session a test signed in as: the next test starts signed out, as the game does.
        SessionData.Clear();
        // Nor the screen size a test gave the widgets: a later test's canvas would be laid out for that screen (an
        // upright phone's, say) while the camera shows the window's, and its lines would stand off the view.
        WidgetSystem.ScreenSize = () => new Vector2(Screen.Width, Screen.Height);
        Log.Lines -= capture;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
