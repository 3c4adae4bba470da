using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Platform.Window;

/// <summary>Runs the frame loop in a window until it closes or the game quits.</summary>
public static class GameHost
{
    /// <summary>How long saves started at quit may take before the program closes anyway.</summary>
    static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Starts the engine in <paramref name="window"/>, boots the first scene and loops until the end.
    /// <paramref name="beforeBoot"/> runs on the fresh engine, before the start-up hooks.
    /// </summary>
    public static void Run(GameWindow window, string firstScene, Action? beforeBoot, params System.Reflection.Assembly[] startupAssemblies)
    {
        EngineLoop.Init();
        RenderPipeline.Install();
        Audio.AudioSystem.Open();
        beforeBoot?.Invoke();
        window.FocusChanged += EngineLoop.NotifyFocus;
        window.PauseChanged += EngineLoop.NotifyPause;
        EngineLoop.Boot(firstScene, startupAssemblies);
        while (window.PumpEvents() && !EngineLoop.QuitRequested)
            RunFrame(window);
        EngineLoop.Shutdown(QuitGrace);
        Audio.AudioSystem.Close();
    }

    /// <summary>One frame: the loop, the end of drawing, showing it, then waiting for the frame cap.</summary>
    public static void RunFrame(GameWindow window)
    {
        EngineLoop.Tick();
        RenderPipeline.EndFrame();
        window.Present();
        var wait = EngineLoop.TimeUntilNextFrame();
        if (wait > TimeSpan.Zero)
            Thread.Sleep(wait);
    }
}
