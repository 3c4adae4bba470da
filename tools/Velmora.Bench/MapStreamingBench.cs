/*
 * Writes a made-up 2000 x 2000 bake to a temporary folder, points the global resource root at it
 * and times a real GridManager working from it. Bench goes through stages that build on each
 * other: switching the grid on and waiting for its records, reading each tile, loading the first
 * view, then three camera jumps. The later stages pass through Measure, which adds allocations to
 * the time. Frames advance only when the code calls EngineLoop.Step, so streaming progress is
 * counted in steps.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Bench;

/// <summary>
/// The map grid at full size: reading a 2000 x 2000 bake, making every tile record, the first view, and the frames
/// that refill the view after the camera jumps across the map at the widest zoom the game scene allows.
/// </summary>
public static class MapStreamingBench
{
    const int Size = 2000;
    const float WidestZoom = 40f;
    const int SceneTilesPerFrame = 1600;

    public static void Run()
    {
        EngineLoop.Init(new SteppedClock());
        Scenes.Register("MapBench", _ => { });
        Scenes.Load("MapBench");
        var folder = Directory.CreateTempSubdirectory("velmora-map-bench-").FullName;
        var savedRoot = Resources.Root;
        try
        {
            Resources.Root = folder;
            Console.WriteLine("Map streaming");
            WriteBake(folder);
            Bench();
        }
        finally
        {
            // The root is shared by the whole process, so it goes back even after a failure, and
            // before the folder it points at is deleted.
            Resources.Root = savedRoot;
            Directory.Delete(folder, recursive: true);
        }
    }

    // Land with seas and ranges in broad bands, so that all three ground kinds stream in.
    static void WriteBake(string folder)
    {
        var map = new MapBakeData(Size, Size);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var i = map.Index(x, y);
                // Dividing by 40 gives a whole 40 x 40 block one hash, and so one ground kind:
                // tiles (80, 10) and (119, 39) both fall in block (2, 0). Remainders 0 to 2 make
                // water, 9 mountain and the rest land.
                var h = TileHash.Spatial(x / 40, y / 40) % 10;
                var type = h < 3 ? TileType.Water : h == 9 ? TileType.Mountain : TileType.Land;
                map.Types[i] = (byte)type;
                map.Mapping[i] = GroundMapping.ForType(type);
                map.Family[i] = type == TileType.Land ? VariantFamily.AT_PLAINS : (byte)0;
                // Hashed per tile, not per block, so neighbours differ; the mask keeps the variant
                // within 0 to 3.
                map.Variant[i] = (byte)(TileHash.Spatial(x, y) & 3);
            }
        var world = Directory.CreateDirectory(Path.Combine(folder, "world")).FullName;
        File.WriteAllBytes(Path.Combine(world, MapBakeFile.FileName), MapBakeFile.Write(map));
    }

    static void Bench()
    {
        var holder = new Node("Map");
        // The holder stays inactive while the grid, its mappings and the camera are put together,
        // and is switched on only once the watch runs, so what activation sets off is timed.
        holder.SetActive(false);
        var templates = new Node("Templates", holder);
        var grid = new Node("GridManager", holder).Add<GridManager>();
        // The grid is handed only the map's size here; the tiles themselves exist only in the file
        // WriteBake left under the resource root.
        grid.mapBakeAsset = new MapBakeAsset { mapWidth = Size, mapHeight = Size };
        grid.tilesPerFrame = SceneTilesPerFrame;
        for (var k = 0; k < 3; k++)
        {
            var template = new Node("Ground" + k, templates);
            // Sixteen pixels at 16 to the unit make each ground sprite one unit wide.
            template.Add<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(16, 16), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0), 16);
            Node[] array = [template];
            grid.tileMappings.Add(new TileMapping { sortingOrder = 1, tilePrefabs = array, plainsPrefabs = array });
        }
        var cameraNode = new Node("Main Camera");
        cameraNode.Transform.Position = new Vector3(Size / 2, Size / 2, -10);
        var cam = cameraNode.Add<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = WidestZoom;

        var watch = Stopwatch.StartNew();
        holder.SetActive(true);
        templates.SetActive(false);
        // The sleep gives work on other threads time to run and the step lets the loop pick up its
        // result; both count towards the printed time.
        while (grid.GetAllTileData() is null)
        {
            Thread.Sleep(1);
            EngineLoop.Step();
        }
        Console.WriteLine($"  read and take over a {Size} x {Size} bake: {watch.Elapsed.TotalMilliseconds:F0} ms until the records exist");

        Measure($"make all {Size * Size:N0} tile records", () =>
        {
            var types = 0;
            for (var y = 0; y < Size; y++)
                for (var x = 0; x < Size; x++)
                    types += (int)grid.GetTileData(new Vector2Int(x, y)).tileType;
            // Using the sum afterwards stops the compiler from dropping the reads as dead code.
            GC.KeepAlive(types);
        });

        var first = 0;
        Measure("first view at the widest zoom, until the initial load reports complete", () =>
        {
            var done = false;
            // Subscribed before the load is forced, so that a completion raised early is not
            // missed. After 600 frames the wait gives up and the figures printed are those reached
            // by then.
            grid.OnInitialLoadComplete += () => done = true;
            grid.ForceLoadInitialChunks();
            while (!done && first < 600)
            {
                EngineLoop.Step();
                first++;
            }
        });
        Console.WriteLine($"    {grid.GetAllTiles().Count:N0} tiles shown after {first} frames");

        for (var jump = 0; jump < 3; jump++)
        {
            // The stops are (300, 1700), (900, 1100) and (1500, 500), each about 849 units from
            // the last, far beyond the view, so little can be reused in place.
            cameraNode.Transform.Position = new Vector3(300 + 600 * jump, 1700 - 600 * jump, -10);
            var frames = 0;
            var worst = 0.0;
            Measure($"refill the view after jump {jump + 1}", () =>
            {
                var frame = new Stopwatch();
                // Runs at least two frames, because the pending count can still be zero before the
                // grid has answered the camera's move.
                do
                {
                    frame.Restart();
                    EngineLoop.Step();
                    worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
                    frames++;
                }
                while ((grid.PendingTileCount > 0 || frames < 2) && frames < 600);
            }, perFrame: () => frames);
            Console.WriteLine($"    {frames} frames ({frames / 60f:F2} s at 60 a second), worst frame {worst:F1} ms, pool {grid.PooledTileCount:N0}");
        }
    }

    /// <summary>
    /// The frame count comes as a function because it is known only once the work has run; a count
    /// of zero leaves out the per-frame part and its division. Allocations are those of the calling
    /// thread alone, so memory taken by other threads does not show.
    /// </summary>
    static void Measure(string what, Action work, Func<int>? perFrame = null)
    {
        GC.Collect();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        work();
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var frames = perFrame?.Invoke() ?? 0;
        var each = frames > 0 ? $"  ({watch.Elapsed.TotalMilliseconds / frames:F2} ms, {bytes / frames:N0} B a frame)" : "";
        Console.WriteLine($"  {what}: {watch.Elapsed.TotalMilliseconds:F1} ms, {bytes:N0} B allocated{each}");
    }
}
