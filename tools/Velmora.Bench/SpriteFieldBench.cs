/*
 * Builds one tile field, then runs three scenes over it in a fixed order, so a later scene
 * inherits what an earlier one left behind, such as the camera's position. Measure drives a scene:
 * it calls Frame for warm-up, then for the counted frames, and prints one line from the collected
 * numbers. Frame applies the scene's change, steps the engine and hands back two costs, bytes as
 * its result and main-thread time through an out parameter. The engine must be initialised and the
 * render pipeline installed inside the window's lifetime before the field is built. Run gives 0 on
 * success and 3 when no window could be opened.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform.Window;
using Velmora.Engine.Scene;

namespace Velmora.Bench;

/// <summary>
/// The map's worst steady case: 30,000 tiles from one atlas over 200 row orders, drawn at 1920 x 1080 with no
/// display. Prints draw calls, bytes the frame loop allocates (making the burst sprites is counted apart) and
/// milliseconds per frame for a still scene, a panning camera and bursts of short-lived sprites. Each figure is measured here, on this machine.
/// </summary>
internal static class SpriteFieldBench
{
    const int Rows = 200;
    const int PerRow = 150;
    const int Frames = 240;

    public static int Run()
    {
        var window = GameWindow.Open(new WindowOptions { Offscreen = true, Width = 1920, Height = 1080, Resizable = false }, out var error);
        if (window == null)
        {
            Console.Error.WriteLine($"bench: {error}");
            return 3;
        }
        using (window)
        {
            EngineLoop.Init();
            RenderPipeline.Install();
            Console.WriteLine($"Drawing with {GraphicsDevice.Renderer}, {Screen.Width}x{Screen.Height}");
            var camera = new Node("Main Camera").Add<Camera>();
            camera.IsMain = true;
            camera.OrthographicSize = 40;
            camera.Transform.Position = new Vector3(75, 100, -10);
            var tiles = BuildField();
            Console.WriteLine($"{RenderPipeline.LiveRenderers} sprites over {Rows} sorting orders from one atlas page");

            Measure(window, "still scene", Frames, null);
            // The step also runs in the 30 warm-up frames, so the camera makes 270 moves and ends
            // 13.5 right and 5.4 up, at about (88.5, 105.4). The burst scene starts from there.
            Measure(window, "panning camera", Frames, i => camera.Transform.Position += new Vector3(0.05f, 0.02f, 0));
            var burstTex = new Texture2D(8, 8);
            burstTex.Fill(new Color32(255, 200, 80));
            var burstSprite = Sprite.FromTexture(burstTex, 8);
            var burst = new List<Node>();
            // Even frames create the sprites and odd frames destroy them. Warm-up (30) and the
            // counted run (60) are both even, so each ends on a destroying frame and leaves the
            // list empty. An odd count would carry 2,000 sprites into whatever runs next.
            Measure(window, "bursts of 2,000 sprites", 60, i =>
            {
                if (i % 2 == 0)
                {
                    for (int k = 0; k < 2000; k++)
                    {
                        var sr = new Node("Spark").Add<SpriteRenderer>();
                        sr.Sprite = burstSprite;
                        // The tiles use orders 1 to 200, so this value puts the sparks in an order
                        // of their own, above the whole field.
                        sr.SortingOrder = 2150;
                        // Lays the sparks out 60 to a row: k = 61 lands on (1, 1) and the last, k
                        // = 1999, on (19, 33).
                        sr.Transform.Position = new Vector3(k % 60, k / 60 % 60, 0);
                        burst.Add(sr.Node);
                    }
                }
                else
                {
                    foreach (var n in burst)
                        Objects.Destroy(n);
                    burst.Clear();
                }
            });
            // Keeps the list of renderers reachable until the last scene has been measured.
            GC.KeepAlive(tiles);
        }
        return 0;
    }

    static List<SpriteRenderer> BuildField()
    {
        var atlas = new Texture2D(256, 256) { Name = "Tiles" };
        var px = new Color32[256 * 256];
        // Red runs from 60 to 156 along the pixels and green from 100 to 179 by row, so both casts
        // stay within a byte.
        for (int i = 0; i < px.Length; i++)
            px[i] = new Color32((byte)(60 + i % 97), (byte)(100 + i / 256 % 80), 50);
        atlas.SetPixels32(px);
        var kinds = new Sprite[16];
        // Cuts the 256-pixel atlas into a 4 by 4 grid of 64-pixel cells, row by row: k = 6 starts
        // at (128, 64). At 64 pixels per unit a cell matches the one-unit spacing of the tiles.
        for (int k = 0; k < kinds.Length; k++)
            kinds[k] = Sprite.Create(atlas, new Rect(k % 4 * 64, k / 4 * 64, 64, 64), new Vector2(0.5f, 0.5f), 64);
        var map = new Node("Map");
        var tiles = new List<SpriteRenderer>(Rows * PerRow);
        for (int y = 0; y < Rows; y++)
        {
            for (int x = 0; x < PerRow; x++)
            {
                var sr = new Node("Tile", map).Add<SpriteRenderer>();
                // 7 shares no factor with 16, so a row passes through all sixteen sprites before
                // repeating: 0, 7, 14, 5 and so on for y = 0.
                sr.Sprite = kinds[(x * 7 + y * 3) % kinds.Length];
                // Row 0 gets order 200 and row 199 gets order 1. The 150 tiles of a row share one
                // order.
                sr.SortingOrder = Rows - y;
                sr.Transform.LocalPosition = new Vector3(x, y, 0);
                tiles.Add(sr);
            }
        }
        return tiles;
    }

    static void Measure(GameWindow window, string name, int frames, Action<int>? change)
    {
        const int WarmUp = 30;
        // The change receives 0 to 29 here and then starts again from 0 in the counted loop, so it
        // must cope with seeing the same index twice.
        for (int i = 0; i < WarmUp; i++)
            Frame(window, change, i, out _);
        var cpu = new double[frames];
        var whole = new double[frames];
        int calls = 0;
        long allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            allocated += Frame(window, change, i, out cpu[i]);
            whole[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            calls = Math.Max(calls, GraphicsDevice.LastFrameDrawCalls);
        }
        // The two arrays are sorted apart, so after this an index no longer names a frame, and the
        // two medians may come from different frames.
        Array.Sort(cpu);
        Array.Sort(whole);
        // With 240 frames the median is index 120, the upper of the two middle values, and p95 is
        // index 228; with 60 frames they are 30 and 57.
        Console.WriteLine($"{name,-24} draw calls {calls,3}   frame loop allocates {allocated / (double)frames,9:F1} B/frame   " +
            $"main thread median {cpu[frames / 2],6:F2} ms   waiting for the GPU too: median {whole[frames / 2],6:F2} ms, p95 {whole[frames * 95 / 100],6:F2} ms");
    }

    /// <summary>One frame as the window host runs it; gives the bytes the frame loop allocated.</summary>
    static long Frame(GameWindow window, Action<int>? change, int i, out double cpuMs)
    {
        // Runs before both readings, which keeps its allocations and time out of the returned
        // bytes and cpuMs. The caller's own clock is already running, so the whole-frame time does
        // include it.
        change?.Invoke(i);
        // Counts this thread only; what other threads allocate during the frame does not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        window.PumpEvents();
        EngineLoop.Frame(1f / 60f);
        RenderPipeline.EndFrame();
        cpuMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Wait for the GPU so that the second time counts the drawing too, not only handing it over.
        GraphicsDevice.Finish();
        window.Present();
        return allocated;
    }
}
