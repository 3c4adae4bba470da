using System.Diagnostics;
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Bench;

/// <summary>
/// The baked world with its terrain dressing, panned at the widest zoom the game scene allows as fast as the client's
/// bench pans it there (3.5 tiles a frame), turning every 90 frames, with nothing drawn and no territory: what
/// streaming alone costs a frame, on the main thread's own clock, with the streaming's split by part. It reads the
/// content baked into artifacts/content and needs no window, world or lock, so that a change to the streaming can be
/// tried in a minute; the client's bench (<c>wide_streaming</c>) says what the game then makes of it.
/// </summary>
public static class MapPanBench
{
    const float WidestZoom = 40f, TilesAFrame = 3.5f;
    const int SceneTilesPerFrame = 1600, Frames = 2400, TurnEvery = 90;

    public static void Run(string content)
    {
        Console.WriteLine("Map pan at the widest zoom");
        if (!File.Exists(Path.Combine(content, "world", MapBakeFile.FileName)))
        {
            Console.WriteLine($"  no baked world in {content}: bake first");
            return;
        }
        EngineLoop.Init(new SteppedClock());
        Scenes.Register("MapPanBench", _ => { });
        Scenes.Load("MapPanBench");
        var savedRoot = Resources.Root;
        try
        {
            Resources.Root = content;
            PictureLoaders.EnsureRegistered();
            Pan();
        }
        finally
        {
            Resources.Root = savedRoot;
        }
    }

    static void Pan()
    {
        var asset = MapBakeAsset.FromJson(Resources.Load<byte[]>("world/MapBakeAsset"));
        var holder = new Node("Map");
        holder.SetActive(false);
        var templates = new Node("Templates", holder);
        var grid = new Node("GridManager", holder).Add<GridManager>();
        grid.mapBakeAsset = asset;
        grid.tilesPerFrame = SceneTilesPerFrame;
        foreach (var type in new[] { TileType.Land, TileType.Water, TileType.Mountain })
        {
            var key = GroundMapping.KeyColour(type);
            grid.tileMappings.Add(new TileMapping
            {
                color = new Color((key >> 16 & 255) / 255f, (key >> 8 & 255) / 255f, (key & 255) / 255f, 1f),
                tileName = type.ToString(),
                sortingOrder = 1,
            });
        }
        if (!TerrainArtSet.Dress(grid, templates))
            Console.WriteLine("  the terrain pictures are missing: the ground is undressed");
        var cameraNode = new Node("Main Camera");
        var start = new Vector2(asset.mapWidth / 2, asset.mapHeight / 2);
        cameraNode.Transform.Position = new Vector3(start, -10);
        var cam = cameraNode.Add<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = WidestZoom;
        holder.SetActive(true);
        templates.SetActive(false);
        while (grid.GetAllTileData() is null)
        {
            Thread.Sleep(1);
            EngineLoop.Step();
        }
        var loaded = false;
        grid.OnInitialLoadComplete += () => loaded = true;
        grid.ForceLoadInitialChunks();
        while (!loaded)
            EngineLoop.Step();

        // Eight headings, a turn every 90 frames; the first third warms the runtime up and is not counted.
        Vector2[] headings = [new(1, 0), new(0.7f, 0.7f), new(0, 1), new(-0.7f, 0.7f), new(-1, 0), new(-0.7f, -0.7f), new(0, -1), new(0.7f, -0.7f)];
        var position = start;
        GridManager.StreamCounters from = default;
        var frames = new List<double>();
        var frame = new Stopwatch();
        long cpuFrom = 0;
        for (var f = 0; f < Frames; f++)
        {
            if (f == Frames / 3)
            {
                from = grid.Counters;
                cpuFrom = MainThreadTicks();
            }
            position += headings[f / TurnEvery % headings.Length] * TilesAFrame;
            cameraNode.Transform.Position = new Vector3(position, -10);
            frame.Restart();
            EngineLoop.Step();
            if (f >= Frames / 3)
                frames.Add(frame.Elapsed.TotalMilliseconds);
        }
        var counted = frames.Count;
        frames.Sort();
        var cpu = cpuFrom >= 0 && MainThreadTicks() is >= 0 and var to ? $"{(to - cpuFrom) * 10.0 / counted:F2} ms of the main thread's time, " : "";
        Console.WriteLine($"  a frame: {cpu}median {frames[counted / 2]:F2} ms, mean {frames.Average():F2} ms");
        Console.WriteLine("  " + grid.Counters.Since(from).PerFrame(counted));
    }

    /// <summary>The main thread's time so far in hundredths of a second, from the system's own count; -1 where there is none.</summary>
    static long MainThreadTicks()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11]) + long.Parse(fields[12]);
        }
        catch (IOException)
        {
            return -1;
        }
    }
}
