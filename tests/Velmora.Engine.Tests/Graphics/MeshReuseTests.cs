using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Graphics;

public sealed class MeshReuseTests : GpuTest
{
    static readonly Color32 Red = new(255, 0, 0, 255);

    // Quads 4 px wide side by side along the bottom row of the view, from x = 0.
    static (Vector3[] Corners, Color32[] Colours, int[] Indices) Row(int quads)
    {
        var corners = new Vector3[quads * 4];
        var indices = new int[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            float x = q * 4;
            corners[q * 4] = new(x, 0, 0);
            corners[q * 4 + 1] = new(x, 4, 0);
            corners[q * 4 + 2] = new(x + 4, 4, 0);
            corners[q * 4 + 3] = new(x + 4, 0, 0);
            int at = q * 4, t = q * 6;
            (indices[t], indices[t + 1], indices[t + 2], indices[t + 3], indices[t + 4], indices[t + 5]) = (at, at + 1, at + 2, at + 2, at + 3, at);
        }
        return (corners, Enumerable.Repeat(Red, quads * 4).ToArray(), indices);
    }

    [Fact]
    public void A_mesh_whose_size_changes_back_and_forth_keeps_its_arrays_and_draws_only_what_it_holds_now()
    {
        var rows = new[] { 9, 10, 12, 14 }.ToDictionary(n => n, Row);
        var mesh = new Mesh();
        var mr = new Node("Mesh").Add<MeshRenderer>();
        mr.Mesh = mesh;
        void Set(int quads) => mesh.SetGeometry(rows[quads].Corners, [], rows[quads].Colours, rows[quads].Indices);

        Set(12);
        Render();
        Set(14);
        Render();
        var world = mr.WorldVertexArray;
        int[] sizes = [10, 14, 9, 12, 14, 9];
        Set(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var quads in sizes)
            Set(quads);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        foreach (var quads in new[] { 10, 14, 12, 9 })
        {
            Set(quads);
            var shot = Render().GetPixels32();
            Assert.Same(world, mr.WorldVertexArray);
            Assert.Equal(quads * 4, mesh.VertexCount);
            Assert.Equal(quads * 6, mesh.IndexCount);
            // The quads it held before and holds no more are not drawn.
            for (var x = 0; x < 14 * 4; x++)
                AssertColor(x < quads * 4 ? Red : Background, shot[2 * Size + x], where: $"{quads} quads, x {x}");
        }
        Assert.Equal(rows[9].Corners, mesh.Vertices);
        Assert.Equal(rows[9].Indices, mesh.Triangles);
    }

    [Theory]
    [InlineData(0, 10, 10)]     // an empty array grows to what is asked
    [InlineData(100, 120, 150)] // grows by at least half
    [InlineData(100, 400, 400)]
    [InlineData(100, 100, null)]
    [InlineData(100, 25, null)] // a quarter still keeps it
    [InlineData(100, 24, 24)]   // under a quarter gives the room back
    [InlineData(64, 0, null)]   // small arrays are kept
    public void The_room_a_mesh_keeps_grows_by_half_and_shrinks_under_a_quarter(int length, int count, int? made) =>
        Assert.Equal(made, Mesh.RoomFor(length, count));
}
