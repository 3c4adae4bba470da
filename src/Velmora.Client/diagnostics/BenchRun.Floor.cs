using System.Diagnostics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Diagnostics;

// The floor: what the bare ground of the same view costs when nothing else is drawn, in one call from one atlas
// page, outside the frame loop. A frame of the game is measured against it.
public sealed partial class BenchDriver
{
    const int FloorFrames = 6;

    QuadBatcher? _floorBatch;

    /// <summary>Ground tiles in the last floor frame.</summary>
    int FloorTiles;
    List<Vertex>? _floorCorners;

    /// <summary>
    /// Lets the floor's corners go, here and on the graphics side, once the last floor is taken: at the widest zoom
    /// they come to some 10 MB that are the bench's and not the game's, and the overview after it holds the peak.
    /// </summary>
    void ForgetFloor()
    {
        _floorBatch?.Dispose();
        _floorBatch = null;
        _floorCorners = null;
    }

    /// <summary>The ground tiles the camera shows, drawn alone, timed until OpenGL has finished each frame.</summary>
    List<double> BareFrames()
    {
        var times = new List<double>(FloorFrames);
        if (Cam is not { } cam || Grid is not { } grid)
            return times;
        var view = cam.WorldView;
        var corners = _floorCorners ??= new(1 << 16);
        var batch = _floorBatch ??= new();
        corners.Clear();
        var pages = new Dictionary<Texture, int>();
        foreach (var tile in grid._tileGOs.Values)
        {
            if (tile.Alive() is null || !tile.ActiveInHierarchy || tile.Get<SpriteRenderer>() is not { Sprite: { } sprite } r)
                continue;
            var b = r.Bounds;
            if (b.XMax < view.XMin || b.XMin > view.XMax || b.YMax < view.YMin || b.YMin > view.YMax)
                continue;
            pages[sprite.Texture] = pages.GetValueOrDefault(sprite.Texture) + 1;
            var uv = sprite.UV;
            Color32 c = r.Color;
            corners.Add(new Vertex(new Vector3(b.XMin, b.YMin, 0), new Vector2(uv.X, uv.Y), c));
            corners.Add(new Vertex(new Vector3(b.XMin, b.YMax, 0), new Vector2(uv.X, uv.W), c));
            corners.Add(new Vertex(new Vector3(b.XMax, b.YMax, 0), new Vector2(uv.Z, uv.W), c));
            corners.Add(new Vertex(new Vector3(b.XMax, b.YMin, 0), new Vector2(uv.Z, uv.Y), c));
        }
        if (pages.Count == 0)
            return times;
        // One atlas page for all, the page most tiles use, with the plain sprite material: the sea's and the lava's
        // shaders are the game's work, and whichever tile came first would otherwise set the floor for the whole view.
        var page = pages.MaxBy(p => p.Value).Key;
        batch.Clear();
        batch.AddQuads(new DrawState(Velmora.Engine.Widgets.CanvasBatch.DefaultMaterial, page), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(corners));
        var viewProjection = cam.ViewProjection;
        // The floor's own calls are not the game's.
        var probe = QuadBatcher.CallProbe;
        QuadBatcher.CallProbe = null;
        // The first frame sends the batch; the floor is the drawing, as a still map's frames are.
        for (var i = 0; i <= FloorFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            RenderPipeline.DrawBare(batch, viewProjection, cam.BackgroundColor);
            GraphicsDevice.Finish();
            if (i > 0)
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            BenchRun.PresentBare();
        }
        QuadBatcher.CallProbe = probe;
        FloorTiles = corners.Count / 4;
        return times;
    }
}
