using System.Numerics;
using Velmora.Rules.Map;
using Velmora.Client.MapView;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.MapView;

/// <summary>
/// The coastline of a straight shore, its discs worked out and meshed as the game does, drawn into an offscreen
/// window by the sprite shader and by the coastline's own, far out and close in.
/// </summary>
public sealed class CoastlineShaderTests : ClientTest
{
    const int Width = 160, Height = 48;
    static string ShaderSource()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmora.sln")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir!.FullName, "content", "shaders", "Coastline.glsl"));
    }

    /// <summary>
    /// The darkness (0 to 1, the line's grey over white) of each pixel of the window, with the shore along y = 0 of a
    /// sea row of tiles 2 to 40, drawn at the given pixels a tile with the sprite shader or the coastline's.
    /// </summary>
    float[] Draw(float pixelsPerTile, bool coastline, float offset = 0.3f)
    {
        const int tiles = 60;
        // Land along the row y = 0, sea above it: each land tile's north side is coast.
        var types = new byte[tiles * 2];
        for (var x = 0; x < tiles; x++)
            types[x + tiles] = 1;
        var borders = new TileBorderRenderer();
        float thickness = borders.borderThickness, half = thickness * 0.5f;
        var xy = CoastDiscs.BakeCoastQuads(Enumerable.Range(0, tiles).ToArray(), types, tiles, 2, 1f, thickness, borders.discSpacing,
            borders.waveAmplitude, borders.noiseScale);
        var material = coastline
            ? new Material(new Shader("Coastline", ShaderSource())) { Blend = BlendMode.Alpha }
            : new Material(Shader.Find("Sprites/Default")!) { Blend = BlendMode.Alpha };
        Assert.True(material.Shader.IsSupported, material.Shader.Error);
        material.MainTexture = TileBorderRenderer.MakeCircleTexture();
        material.Color = new Color(0, 0, 0, 1);
        material.SetVector("_CoastDisc", new Vector4(half, thickness * borders.discSpacing, TileBorderRenderer.CoastFewestPixels, 0));
        foreach (var arrays in TileBorderRenderer.CoastMeshArraysOf(xy, half, Matrix4x4.Identity))
        {
            var mr = new Node("CoastChunk").Add<MeshRenderer>();
            mr.Mesh = new Mesh { Vertices = arrays.Vertices, UV = arrays.UV, Colors = arrays.Colors, Triangles = arrays.Triangles };
            mr.SharedMaterial = material;
        }
        var camera = new Node("Camera").Add<Camera>();
        // The shore (y = 1, the land tiles' north sides) at mid-height, a little off the pixel rows, tile 2 at the left.
        camera.Transform.Position = new Vector3(2f + Width / 2f / pixelsPerTile, 1f + offset / pixelsPerTile, -10);
        camera.OrthographicSize = Height / 2f / pixelsPerTile;
        camera.BackgroundColor = new Color(1, 1, 1, 1);
        Frames();
        var pixels = RenderPipeline.CaptureAsTexture().GetPixels32();
        RenderPipeline.EndFrame();
        foreach (var node in Scenes.Active.RootNodes.ToList())
            Objects.DestroyNow(node);
        return pixels.Select(p => 1f - p.R / 255f).ToArray();
    }

    /// <summary>Each column's darkness in all.</summary>
    static float[] Columns(float[] dark) =>
        Enumerable.Range(0, Width).Select(x => Enumerable.Range(0, Height).Sum(y => dark[x + y * Width])).ToArray();

    [Fact]
    public void Far_out_the_line_of_a_straight_shore_runs_unbroken_with_its_weight_and_close_in_it_is_drawn_as_before()
    {
        using var window = new OffscreenWindow(Width, Height);
        // At 5 and 8 pixels a tile a disc is 0.6 and 0.96 pixels across. Drawn as they are, the discs light only the
        // pixels whose centres they hold: as the shore's wave carries the line over a row of centres, some columns
        // take two pixels, some none, and where the line runs between two rows it is not drawn at all.
        var broken = 0;
        foreach (var pixelsPerTile in new[] { 5f, 8f })
            foreach (var offset in new[] { 0f, 0.25f, 0.5f, 0.75f })
            {
                var plain = Columns(Draw(pixelsPerTile, coastline: false, offset));
                if (plain.Min() < 0.5f * plain.Average() || plain.Average() < 0.5f)
                    broken++;
                var drawn = Columns(Draw(pixelsPerTile, coastline: true, offset));
                var mean = drawn.Average();
                var where = $"{pixelsPerTile} pixels a tile, the shore {offset} pixels up";
                Assert.True(drawn.Min() > 0.75f * mean && drawn.Max() < 1.25f * mean, $"{where}: columns from {drawn.Min():0.00} to {drawn.Max():0.00} about {mean:0.00}");
                // As dark in all as a line the discs' width across.
                Assert.InRange(mean, 0.8f * 0.12f * pixelsPerTile, 1.2f * 0.12f * pixelsPerTile);
            }
        Assert.True(broken >= 4, $"the sprite shader's line broke at {broken} of 8 places");

        foreach (var pixelsPerTile in new[] { 21f, 40f, 200f })
        {
            var plain = Draw(pixelsPerTile, coastline: false);
            Assert.True(plain.Sum() > 10f, "nothing of the line was drawn");
            Assert.Equal(plain, Draw(pixelsPerTile, coastline: true));
        }
    }

    [Fact]
    public void A_window_opened_after_another_that_drew_draws_the_line_again()
    {
        // The sprite shader is the engine's own and outlives a window: compiled in one closed before, it is compiled
        // again in the next, whose programs are numbered afresh.
        using (new OffscreenWindow(Width, Height))
            Assert.True(Draw(21f, coastline: false).Sum() > 10f, "the first window drew nothing of the line");
        using var window = new OffscreenWindow(Width, Height);
        Assert.True(Draw(21f, coastline: false).Sum() > 10f, "the second window drew nothing of the line");
    }

    [Fact]
    public void Far_out_the_spare_quads_of_a_baked_chunk_add_nothing_to_its_last_disc()
    {
        using var window = new OffscreenWindow(Width, Height);
        // Three discs far apart along y = 1, in a mesh padded with spare quads on the last disc's first corner.
        var borders = new Node("TileBorderRenderer").Add<TileBorderRenderer>();
        float half = borders.borderThickness * 0.5f;
        var mesh = new Mesh();
        borders.FillCoastMesh(mesh, [0, 1, 2], [4f, 1f, 10f, 1f, 16f, 1f], half);
        Assert.True(mesh.VertexCount > 3 * 4, "the mesh has no spare quads");
        var material = new Material(new Shader("Coastline", ShaderSource())) { Blend = BlendMode.Alpha, MainTexture = TileBorderRenderer.MakeCircleTexture(), Color = new Color(0, 0, 0, 1) };
        material.SetVector("_CoastDisc", new Vector4(half, borders.borderThickness * borders.discSpacing, TileBorderRenderer.CoastFewestPixels, 0));
        var mr = new Node("CoastChunk").Add<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = material;
        const float pixelsPerTile = 8f;
        var camera = new Node("Camera").Add<Camera>();
        camera.Transform.Position = new Vector3(Width / 2f / pixelsPerTile, 1f, -10);
        camera.OrthographicSize = Height / 2f / pixelsPerTile;
        camera.BackgroundColor = new Color(1, 1, 1, 1);
        Frames();
        var dark = RenderPipeline.CaptureAsTexture().GetPixels32().Select(p => 1f - p.R / 255f).ToArray();
        RenderPipeline.EndFrame();
        float Around(float x) => Enumerable.Range(0, Width * Height).Where(i => MathF.Abs(i % Width + 0.5f - x * pixelsPerTile) < 12f).Sum(i => dark[i]);
        Assert.True(Around(4f) > 0.2f, "the first disc was not drawn");
        Assert.InRange(Around(16f), 0.9f * Around(4f), 1.1f * Around(4f));
    }

    [Fact]
    public void Far_out_a_scaled_renderer_gives_the_shader_its_discs_as_they_stand_in_the_world()
    {
        using var window = new OffscreenWindow(Width, Height);
        const float pixelsPerTile = 8f;
        // Three discs far apart along y = 1, meshed and drawn as the renderer does under its own node, once unscaled
        // and once with the renderer's node (and so its meshes' corners, given in its space) scaled.
        float[] DrawWith(float scale)
        {
            var node = new Node("TileBorderRenderer");
            node.SetActive(false);
            var borders = node.Add<TileBorderRenderer>();
            borders.coastMaterialTemplate = new Material(new Shader("Coastline", ShaderSource())) { Blend = BlendMode.Alpha };
            node.Transform.LocalScale = new Vector3(scale, scale, 1);
            node.SetActive(true);
            var material = borders.CoastMaterial!;
            material.Color = new Color(0, 0, 0, 1);
            float half = borders.borderThickness * 0.5f;
            borders.SetCoastDiscSize(half);
            var mesh = new Mesh();
            borders.FillCoastMesh(mesh, [0, 1, 2], [4f, 1f, 10f, 1f, 16f, 1f], half);
            var mr = new Node("CoastChunk", node).Add<MeshRenderer>();
            mr.Mesh = mesh;
            mr.SharedMaterial = material;
            var camera = new Node("Camera").Add<Camera>();
            camera.Transform.Position = new Vector3(Width / 2f / pixelsPerTile, 1f, -10);
            camera.OrthographicSize = Height / 2f / pixelsPerTile;
            camera.BackgroundColor = new Color(1, 1, 1, 1);
            Frames();
            var dark = RenderPipeline.CaptureAsTexture().GetPixels32().Select(p => 1f - p.R / 255f).ToArray();
            RenderPipeline.EndFrame();
            foreach (var root in Scenes.Active.RootNodes.ToList())
                Objects.DestroyNow(root);
            return dark;
        }
        var plain = DrawWith(1f);
        Assert.True(plain.Sum() > 0.2f, "the discs were not drawn");
        var scaled = DrawWith(2f);
        for (var i = 0; i < plain.Length; i++)
            Assert.True(MathF.Abs(plain[i] - scaled[i]) < 0.02f, $"pixel ({i % Width}, {i / Width}): {scaled[i]:0.000} scaled, {plain[i]:0.000} unscaled");
    }
}
