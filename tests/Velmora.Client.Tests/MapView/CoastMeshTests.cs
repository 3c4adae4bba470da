using System.Numerics;
using Velmora.Client.MapView;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.MapView;

public sealed class CoastMeshTests : FoggedTerritoryTest
{
    const float Half = 0.25f;
    readonly TileBorderRenderer borders = new Node("TileBorderRenderer").Add<TileBorderRenderer>();

    // Discs one tile apart along y = 5, from x = 0.
    static float[] Line(int discs) => Enumerable.Range(0, discs).SelectMany(i => new[] { (float)i, 5f }).ToArray();

    static float Area(Vector3[] v, int quad)
    {
        var k = quad * 4;
        return MathF.Abs((v[k + 2].X - v[k].X) * (v[k + 2].Y - v[k].Y));
    }

    [Fact]
    public void A_coast_mesh_takes_a_few_more_or_fewer_discs_in_its_own_arrays_and_its_spare_quads_draw_nothing()
    {
        var xy = Line(600);
        var mesh = new Mesh();
        borders.FillCoastMesh(mesh, Enumerable.Range(0, 300).ToList(), xy, Half);
        var room = TileBorderRenderer.CoastDiscBlock * 2;
        Assert.Equal(room * 4, mesh.VertexCount);
        Assert.Equal(room * 6, mesh.Triangles.Length);
        Assert.Empty(mesh.Colors); // white, as the discs are
        Assert.Equal(new Vector3(299 - Half, 5 - Half, 0), mesh.Vertices[299 * 4]);
        Assert.All(Enumerable.Range(0, 300), q => Assert.Equal(4 * Half * Half, Area(mesh.Vertices, q), 4));
        Assert.All(Enumerable.Range(300, room - 300), q => Assert.Equal(0f, Area(mesh.Vertices, q)));

        // Ten discs further on, in the same arrays, as a new mesh would hold them.
        var (vertices, triangles) = (mesh.Vertices, mesh.Triangles);
        var moved = Enumerable.Range(10, 300).ToList();
        borders.FillCoastMesh(mesh, moved, xy, Half);
        Assert.Same(vertices, mesh.Vertices);
        Assert.Same(triangles, mesh.Triangles);
        var fresh = new Mesh();
        borders.FillCoastMesh(fresh, moved, xy, Half);
        Assert.Equal(fresh.Vertices, mesh.Vertices);
        Assert.Equal(fresh.UV, mesh.UV);
        Assert.Equal(fresh.Triangles, mesh.Triangles);

        // A block more needs bigger arrays.
        borders.FillCoastMesh(mesh, Enumerable.Range(0, 600).ToList(), xy, Half);
        Assert.Equal(TileBorderRenderer.CoastDiscBlock * 3 * 4, mesh.VertexCount);
        Assert.Equal(new Vector3(599 + Half, 5 + Half, 0), mesh.Vertices[599 * 4 + 2]);
    }

    [Fact]
    public void A_coast_mesh_that_takes_a_block_fewer_then_the_block_back_makes_no_new_arrays()
    {
        var xy = Line(600);
        List<int> many = [.. Enumerable.Range(0, 600)], few = [.. Enumerable.Range(5, 300)];
        var mesh = new Mesh();
        borders.FillCoastMesh(mesh, many, xy, Half);
        borders.FillCoastMesh(mesh, few, xy, Half);
        var fresh = new Mesh();
        borders.FillCoastMesh(fresh, few, xy, Half);
        // As a new mesh of the smaller size holds them, and only those are drawn.
        Assert.Equal(TileBorderRenderer.CoastDiscBlock * 2 * 4, mesh.VertexCount);
        Assert.Equal(fresh.VertexSpan.ToArray(), mesh.VertexSpan.ToArray());
        Assert.Equal(fresh.UVSpan.ToArray(), mesh.UVSpan.ToArray());
        Assert.Equal(fresh.TriangleSpan.ToArray(), mesh.TriangleSpan.ToArray());

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++)
        {
            borders.FillCoastMesh(mesh, many, xy, Half);
            borders.FillCoastMesh(mesh, few, xy, Half);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(-1f, 20.5f, -0.5f, 20.9f, true)]  // moved, but took in and let go of no disc
    [InlineData(-1f, 20.5f, -1f, 21.5f, false)]  // took in the disc at x = 21
    [InlineData(-1f, 20.5f, 0.5f, 20.5f, false)] // let go of the disc at x = 0
    [InlineData(-1f, 20.5f, float.NaN, 0f, false)] // no land loaded takes every disc
    public void A_chunk_is_built_again_only_when_the_loaded_land_takes_in_or_lets_go_of_one_of_its_discs(float fromX0, float fromX1, float toX0, float toX1, bool same)
    {
        var baked = new BakedCoast(Line(40), Half);
        Rect? before = Rect.MinMax(fromX0, 0, fromX1, 10);
        Rect? after = float.IsNaN(toX0) ? null : Rect.MinMax(toX0, 0, toX1, 10);
        Assert.Equal(same, TileBorderRenderer.SameCoastDiscs(baked, 0, before, after));
    }

    [Fact]
    public void The_worker_cuts_a_coastline_into_meshes_of_25000_discs_with_four_white_corners_and_two_triangles_each()
    {
        var shift = Matrix4x4.CreateTranslation(-2, 1, 7);
        var chunks = TileBorderRenderer.CoastMeshArraysOf(Line(60000), Half, shift);
        Assert.Equal([25000, 25000, 10000], chunks.Select(c => c.Vertices.Length / 4));
        var last = chunks[2];
        // Disc 59999 lies at (59999, 5); taken into the renderer's space, at z 0.
        Assert.Equal(new Vector3[] { new(59997 - Half, 6 - Half, 0), new(59997 + Half, 6 - Half, 0), new(59997 + Half, 6 + Half, 0), new(59997 - Half, 6 + Half, 0) },
            last.Vertices[^4..]);
        Assert.Equal(new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) }, last.UV[^4..]);
        Assert.All(chunks, c => Assert.All(c.Colors, colour => Assert.Equal(Color32.White, colour)));
        Assert.All(chunks, c => Assert.Equal(c.Vertices.Length / 4 * 6, c.Triangles.Length));
        var v = last.Vertices.Length - 4;
        Assert.Equal([v, v + 2, v + 1, v, v + 3, v + 2], last.Triangles[^6..]);
        Assert.Empty(TileBorderRenderer.CoastMeshArraysOf([], Half, Matrix4x4.Identity));
    }

    static List<Mesh> CoastMeshes(Node renderer) =>
        renderer.Find("CoastBorder") is { } root
            ? root.GetAllInChildren<MeshRenderer>(true).Select(r => r.Mesh!).ToList()
            : [];

    [Fact]
    public void A_map_without_baked_discs_draws_its_coast_from_the_worker_s_meshes_and_a_new_build_meanwhile_leaves_one_coastline()
    {
        // The one water tile of the test map has land on its four sides: 42 discs along each side and two corners.
        var renderer = new Node("TileBorderRenderer").Add<TileBorderRenderer>();
        renderer.gridManager = Grid;
        renderer.BuildNow();
        Frames(1);
        // The map changes under a build that may be waiting on its worker: the new build alone draws.
        renderer.BuildNow();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!Logged.Any(l => l.Contains("coastline (pass 2) done", StringComparison.Ordinal)) && waited.Elapsed.TotalSeconds < 30)
        {
            Frames();
            Thread.Sleep(1);
        }
        Frames(2);
        var meshes = CoastMeshes(renderer.Node);
        var mesh = Assert.Single(meshes);
        Assert.Equal("CoastChunk", mesh.Name);
        Assert.Equal(4 * 44 * 4, mesh.VertexCount);
        Assert.Equal(4 * 44 * 6, mesh.Triangles.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.Single(renderer.Node.Children, c => c.Name == "CoastBorder");
    }

    [Fact]
    public void Streamed_baked_chunks_take_their_corners_through_the_matrix_the_coastline_s_pass_began_with()
    {
        // Discs along y = 5 from x = 0 to 39, one chunk; the land shown round (2, 5) first.
        Grid._rawCoastChunks = new BakedCoast(Line(40), Half);
        Grid._tileGOs[new(2, 5)] = new Node("Tile 2 5");
        var renderer = new Node("TileBorderRenderer").Add<TileBorderRenderer>();
        renderer.gridManager = Grid;
        renderer.BuildNow();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!Logged.Any(l => l.Contains("coastline (pass 2) done", StringComparison.Ordinal)) && waited.Elapsed.TotalSeconds < 30)
        {
            Frames();
            Thread.Sleep(1);
        }
        // The renderer moves after the pass began; the view moves on, and the shown chunk is built again.
        renderer.Node.Transform.Position = new Vector3(3, 0, 0);
        Grid._tileGOs.Clear();
        Grid._tileGOs[new(60, 5)] = new Node("Tile 60 5");
        Frames(30, 0.1f);
        var mesh = Assert.Single(CoastMeshes(renderer.Node));
        // The first disc within 30 of the tile now shown lies at x = 30, where the renderer stood at the pass's start.
        var corners = mesh.Vertices.Take(4).ToArray();
        Assert.Equal(new Vector3(30 - Half, 5 - Half, 0), corners[0]);
        Assert.Equal(new Vector3(30 + Half, 5 + Half, 0), corners[2]);
    }
}
