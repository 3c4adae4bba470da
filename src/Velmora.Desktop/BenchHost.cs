using System.Diagnostics;
using Velmora.Client.Diagnostics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform.Window;
using Velmora.Engine.Scene;

namespace Velmora.Desktop;

/// <summary>
/// The frame loop of a measuring run: no frame cap, and each frame timed from its start until OpenGL has finished
/// drawing it, with the bytes it allocated, before it is shown.
/// </summary>
public static class BenchHost
{
    static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(3);

    public static void Run(GameWindow window, string firstScene, Action? beforeBoot, string folder, BenchScenario scenario,
        params System.Reflection.Assembly[] startupAssemblies)
    {
        EngineLoop.Init();
        RenderPipeline.Install();
        Velmora.Engine.Audio.AudioSystem.Open();
        beforeBoot?.Invoke();
        BenchRun.Enable(folder, scenario, window.Present);
        EngineLoop.Boot(firstScene, startupAssemblies);
        while (window.PumpEvents() && !EngineLoop.QuitRequested)
        {
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            BenchRun.FrameStarting();
            EngineLoop.Tick();
            RenderPipeline.EndFrame();
            BenchRun.FrameSent();
            GraphicsDevice.Finish();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            BenchRun.FrameFinished(ms, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            window.Present();
        }
        EngineLoop.Shutdown(QuitGrace);
        Velmora.Engine.Audio.AudioSystem.Close();
    }
}
