/*
 * Times the scene tree on one set of 30,000 tile nodes under 30 chunks, carried through successive
 * stages: made, moved to another parent, read back, left still, and destroyed. The order matters,
 * since each stage works on the nodes as the one before left them. A separate burst of short-lived
 * nodes runs while the tiles are still in the scene, so its frames include them.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Bench;

/// <summary>What the scene tree costs at map scale: making, moving and destroying nodes, and frames with nothing to do.</summary>
public static class SceneTreeBench
{
    const int Tiles = 30_000;
    const int Chunks = 30;
    const int Burst = 5_000;
    const int Frames = 200;

    /// <summary>
    /// Overrides nothing, so a tile carries a component without any update work of its own.
    /// </summary>
    sealed class Tile : Behaviour;

    sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    public static void Run()
    {
        EngineLoop.Init(new SteppedClock());
        Scenes.Register("Bench", _ => { });
        Scenes.Load("Bench");
        Console.WriteLine("Scene tree");

        var chunks = new Node[Chunks];
        var tiles = new Node[Tiles];
        Measure($"make {Tiles:N0} tiles under {Chunks} chunks", () =>
        {
            for (var c = 0; c < Chunks; c++) chunks[c] = new Node($"Chunk {c}");
            for (var i = 0; i < Tiles; i++)
            {
                // Dealt out in turn, which gives each chunk 1000 tiles.
                var tile = new Node("Tile", chunks[i % Chunks]);
                tile.Transform.LocalPosition = new Vector3(i % 2000, i / 2000, 0);
                tile.Add<Tile>();
                tiles[i] = tile;
            }
        });
        // Every hundredth tile gets an updating behaviour, 300 in all, added outside the measured
        // stages.
        for (var i = 0; i < Tiles; i += 100) tiles[i].Add<Ticker>();

        Measure($"move {Tiles:N0} tiles to the next chunk, keeping world placement", () =>
        {
            // Tile i sits under chunk i % 30, so the next index is a different parent for each
            // tile; those of chunk 29 wrap round to chunk 0.
            for (var i = 0; i < Tiles; i++) tiles[i].SetParent(chunks[(i + 1) % Chunks], keepWorldPlacement: true);
        });
        Measure("move every chunk and read back every tile's world position", () =>
        {
            // Shifting only the parents means each tile's world position has to take in its
            // chunk's move when read.
            foreach (var chunk in chunks) chunk.Transform.LocalPosition += Vector3.UnitX;
            var sum = 0f;
            foreach (var tile in tiles) sum += tile.Transform.Position.X;
            GC.KeepAlive(sum);
        });

        // Ten uncounted frames let work left over from the moves settle before the still frames
        // are timed.
        for (var f = 0; f < 10; f++) EngineLoop.Step();
        Measure($"{Frames} still frames ({Tiles / 100} updating behaviours)", () =>
        {
            for (var f = 0; f < Frames; f++) EngineLoop.Step();
        }, perFrame: Frames);

        var effects = new Node("Effects");
        var burst = new Node[Burst];
        Measure($"{Frames / 10} frames each making and destroying {Burst:N0} short-lived nodes", () =>
        {
            for (var f = 0; f < Frames / 10; f++)
            {
                for (var i = 0; i < Burst; i++) burst[i] = new Node("Spark", effects);
                for (var i = 0; i < Burst; i++) Objects.Destroy(burst[i]);
                // The step belongs inside the loop: destroyed nodes go at the frame's end, so each
                // round clears its 5,000 before the next makes more.
                EngineLoop.Step();
            }
        }, perFrame: Frames / 10);

        Measure($"destroy {Tiles:N0} tiles at frame end", () =>
        {
            foreach (var tile in tiles) Objects.Destroy(tile);
            EngineLoop.Step();
        });
    }

    /// <summary>
    /// Collecting first keeps earlier garbage from being charged to this stage. With perFrame left
    /// at 0, only the totals are printed.
    /// </summary>
    static void Measure(string what, Action work, int perFrame = 0)
    {
        GC.Collect();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        work();
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var each = perFrame > 0 ? $"  ({watch.Elapsed.TotalMilliseconds / perFrame:F3} ms, {bytes / perFrame:N0} B a frame)" : "";
        Console.WriteLine($"  {what}: {watch.Elapsed.TotalMilliseconds:F1} ms, {bytes:N0} B allocated{each}");
    }
}
