/*
 * Opens an offscreen window, installs the renderer and then the widgets, builds the test page and
 * steps it through Frame. Thirty frames are run and thrown away, a picture is requested, and only
 * then are 240 frames measured. Frame returns the bytes allocated on the calling thread and gives
 * the main-thread time through its out parameter. Run gives 0 on success and 3 when the window
 * could not be opened.
 */
using System.Diagnostics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform.Window;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;
using Velmora.Engine.Widgets.TestPage;

namespace Velmora.Bench;

/// <summary>
/// The widget test page at 1280 x 720 with no display: milliseconds and bytes allocated per frame while it stands
/// still, draw calls and quads, and a picture of it in artifacts/screens. Each figure is measured here.
/// </summary>
internal static class WidgetPageBench
{
    const int Frames = 240;

    public static int Run()
    {
        var window = GameWindow.Open(new WindowOptions { Offscreen = true, Width = 1280, Height = 720, Resizable = false }, out var error);
        if (window == null)
        {
            Console.Error.WriteLine($"bench: {error}");
            return 3;
        }
        using (window)
        {
            EngineLoop.Init();
            RenderPipeline.Install();
            WidgetSystem.Install();
            WidgetTestPage.Build();
            for (int i = 0; i < 30; i++) Frame(window, out _);

            // Climbs four folders from the program's own, so /a/b/c/d/e gives /a/screens. The
            // result depends on how deep the build output lies.
            var shots = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "screens");
            Directory.CreateDirectory(shots);
            string shot = Path.GetFullPath(Path.Combine(shots, "widget-test-page.png"));
            RenderPipeline.CaptureScreenshot(shot);
            // An uncounted frame after the request, so capture work done in it stays out of the
            // figures.
            Frame(window, out _);

            var ms = new double[Frames];
            long allocated = 0;
            for (int i = 0; i < Frames; i++) allocated += Frame(window, out ms[i]);
            // Sorted so that index 120 is the median and index 228 the 95th percentile.
            Array.Sort(ms);
            Console.WriteLine($"widget test page         draw calls {GraphicsDevice.LastFrameDrawCalls,3}   quads {WidgetSystem.LastQuadCount,5}   " +
                $"frame loop allocates {allocated / (double)Frames,9:F1} B/frame   CPU median {ms[Frames / 2],6:F2} ms, p95 {ms[Frames * 95 / 100],6:F2} ms");
            Console.WriteLine($"picture: {shot}");
        }
        return 0;
    }

    static long Frame(GameWindow window, out double cpuMs)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        window.PumpEvents();
        EngineLoop.Frame(1f / 60f);
        RenderPipeline.EndFrame();
        cpuMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Placed after both readings, so neither the wait for the GPU nor Present counts towards
        // the frame's cost.
        GraphicsDevice.Finish();
        window.Present();
        return allocated;
    }
}
