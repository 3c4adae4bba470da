using System.Runtime.InteropServices;
using Velmora.Client.Diagnostics;
using Velmora.Engine.Platform;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Platform.Window;
using Velmora.Engine.Scene;

namespace Velmora.Desktop;

public static class Program
{
    /// <summary>The login scene, where every start of the game begins.</summary>
    const string FirstScene = "Auth";

    const int DefaultWidth = 1600;
    const int DefaultHeight = 900;

    public static int Main(string[] args)
    {
        // The log speaks UTF-8 (its dashes and names), also to a Windows console.
        if (OperatingSystem.IsWindows())
            Console.OutputEncoding = System.Text.Encoding.UTF8;
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Velmora: {error}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.ProfileDir != null)
            EngineInfo.UseProfile(Path.GetFullPath(options.ProfileDir));
        if (options.ContentDir != null)
            Resources.Root = Path.GetFullPath(options.ContentDir);
        if (options.LocalWorld)
            LocalWorldMarker.Place(options.LocalWorldPorts);
        using var packagedWorld = options.LocalWorld && options.LocalWorldPorts == null ? PackagedWorld.StartIfNeeded() : null;

        var size = options.Phone ?? options.Windowed ?? (DefaultWidth, DefaultHeight);
        // A window size given on the command line wins over the stored window mode.
        Velmora.Client.Options.OptionsPanel.WindowFixedAtLaunch = options.Phone != null || options.Windowed != null;
        var window = GameWindow.Open(new WindowOptions
        {
            Title = "Velmora",
            Width = size.Width,
            Height = size.Height,
            Phone = options.Phone != null,
        }, out error);
        if (window == null)
        {
            Console.Error.WriteLine($"Velmora: {error}");
            return 3;
        }
        using (window)
        {
            // The client registers its scenes in its start-up hooks; until it has a login scene an empty one stands in.
            static void StandIn() => Scenes.Register(FirstScene, _ => Log.Warning("[START] The login scene is not part of this build yet."));
            var assemblies = new[] { typeof(Program).Assembly, System.Reflection.Assembly.Load("Velmora.Client") };
            if (options.BenchDir is { } benchDir)
                BenchHost.Run(window, options.FirstScene ?? FirstScene, StandIn, benchDir,
                    options.BenchPanOnly ? BenchScenario.PanOnly : options.BenchPans ? BenchScenario.Pans
                    : options.BenchOverview ? BenchScenario.Overview : BenchScenario.Full, assemblies);
            else if (options.JourneyPort is int port)
                JourneyHost.Run(window, port, options.FirstScene ?? FirstScene, StandIn, assemblies);
            else
            {
                // Asked from outside to stop (the desktop session ending, Ctrl+C, kill): close as the window's close
                // button does, so that the saves made on quitting run and a packaged world beside the game stops too.
                using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, CloseWhenAsked);
                using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, CloseWhenAsked);
                GameHost.Run(window, options.FirstScene ?? FirstScene, StandIn, assemblies);
            }
        }
        return 0;
    }

    /// <summary>The first request ends the frame loop; a second one, while the game is still closing, ends it at once.</summary>
    static void CloseWhenAsked(PosixSignalContext context)
    {
        if (EngineLoop.QuitRequested)
            return;
        context.Cancel = true;
        EngineLoop.Quit();
    }
}
