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
}
