using System.Diagnostics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Diagnostics;

// The floor: what the bare ground of the same view costs when nothing else is drawn, in one call from one atlas
// page, outside the frame loop. A frame of the game is measured against it.
public sealed partial class BenchDriver
{
    const int FloorPoints = 6;
    const int FloorFrames = 120;
    const int FloorSettleFrames = 30;

    readonly QuadBatcher _floorBatch = new();
    readonly List<Vertex> _floorCorners = new(1 << 16);

    double FloorAlongPath(float zoom) => _floorMedians.TryGetValue(zoom, out var m) ? m : double.NaN;

    readonly Dictionary<float, double> _floorMedians = [];

    /// <summary>Measures the floor at points along the tour, letting the map stream in at each before it is drawn.</summary>
    System.Collections.IEnumerator MeasureFloor(float zoom)
    {
        var times = new List<double>();
        var points = Math.Min(FloorPoints, _path.Count);
        for (var i = 0; i < points; i++)
        {
            PlaceCamera(_path[i * _path.Count / points], zoom);
            for (var f = 0; f < FloorSettleFrames; f++)
                yield return null;
            times.AddRange(BareFrames());
        }
        _floorMedians[zoom] = BenchRun.Median(times);
        Log.Info($"[BENCH] Floor at zoom {zoom}: {_floorMedians[zoom]:F2} ms over {times.Count} bare frames");
    }

    /// <summary>The ground tiles the camera shows, drawn alone, timed until OpenGL has finished each frame.</summary>
    List<double> BareFrames()
    {
        var times = new List<double>(FloorFrames);
        if (Cam is not { } cam || Grid is not { } grid)
            return times;
        var view = cam.WorldView;
        _floorCorners.Clear();
        var pages = new Dictionary<Texture, int>();
        Material? material = null;
        foreach (var tile in grid._tileGOs.Values)
        {
            if (tile.Alive() is null || !tile.ActiveInHierarchy || tile.Get<SpriteRenderer>() is not { Sprite: { } sprite } r)
                continue;
            var b = r.Bounds;
            if (b.XMax < view.XMin || b.XMin > view.XMax || b.YMax < view.YMin || b.YMin > view.YMax)
                continue;
            material ??= r.SharedMaterial ?? Velmora.Engine.Widgets.CanvasBatch.DefaultMaterial;
            pages[sprite.Texture] = pages.GetValueOrDefault(sprite.Texture) + 1;
            var uv = sprite.UV;
            Color32 c = r.Color;
            _floorCorners.Add(new Vertex(new Vector3(b.XMin, b.YMin, 0), new Vector2(uv.X, uv.Y), c));
            _floorCorners.Add(new Vertex(new Vector3(b.XMin, b.YMax, 0), new Vector2(uv.X, uv.W), c));
            _floorCorners.Add(new Vertex(new Vector3(b.XMax, b.YMax, 0), new Vector2(uv.Z, uv.W), c));
            _floorCorners.Add(new Vertex(new Vector3(b.XMax, b.YMin, 0), new Vector2(uv.Z, uv.Y), c));
        }
        if (material is null || pages.Count == 0)
            return times;
        // One atlas page for all: the page most tiles use.
        var page = pages.MaxBy(p => p.Value).Key;
        _floorBatch.Clear();
        _floorBatch.AddQuads(new DrawState(material, page), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_floorCorners));
        var viewProjection = cam.ViewProjection;
        for (var i = 0; i < FloorFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            RenderPipeline.DrawBare(_floorBatch, viewProjection, cam.BackgroundColor);
            GraphicsDevice.Finish();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            BenchRun.PresentBare();
        }
        Log.Info($"[BENCH] Floor frame of {_floorCorners.Count / 4} ground tiles");
        return times;
    }
}
