using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform.Window;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Platform.Journey;

/// <summary>
/// Runs the game for a journey test: the clock moves only when the test asks for frames, and the test's
/// pointer, keys and questions arrive as one JSON request a line on a loopback port.
/// </summary>
public static class JourneyHost
{
    static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(3);
    // A request still on its way back holds the clock a little, so that a slow reply is not
    // mistaken for a time-out by code that measures game time.
    static readonly TimeSpan NetworkHold = TimeSpan.FromMilliseconds(200);

    public static void Run(GameWindow window, int port, string firstScene, Action? beforeBoot, params Assembly[] startupAssemblies)
    {
        var clock = new SteppedClock(DateTimeOffset.UtcNow);
        EngineLoop.Init(clock);
        RenderPipeline.Install();
        Audio.AudioSystem.Open();
        JourneyProblems.Watch();
        Velmora.Engine.Graphics.TestPage.DrawingTestPage.Register();
        JourneyScreen.Install();
        // A journey's clicks on links must not open a browser on the machine that runs it.
        Links.LaunchBrowser = false;
        beforeBoot?.Invoke();
        EngineLoop.Boot(firstScene, startupAssemblies);

        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        using var tcp = listener.AcceptTcpClient();
        listener.Stop();
        using var stream = tcp.GetStream();
        using var reader = new StreamReader(stream, new UTF8Encoding(false));
        using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };

        var session = new JourneySession(window, seconds => RunFrame(window, seconds));
        while (!EngineLoop.QuitRequested && reader.ReadLine() is { } line)
        {
            var answer = session.Handle(line);
            writer.WriteLine(answer.ToJsonString());
            if (session.QuitAsked)
                break;
        }
        EngineLoop.Shutdown(QuitGrace);
        Audio.AudioSystem.Close();
    }

    static void RunFrame(GameWindow window, float seconds)
    {
        var held = DateTime.UtcNow + NetworkHold;
        while (Velmora.Engine.Http.WebRequest.InFlight > 0 && DateTime.UtcNow < held)
            Thread.Sleep(1);
        window.PumpEvents();
        EngineLoop.Step(seconds);
        RenderPipeline.EndFrame();
        window.Present();
    }
}
