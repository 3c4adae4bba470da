using Velmora.Client.Territory;
using Velmora.Client.Tests.Territory;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.MapView;

public sealed class LabelTests : TerritoryTest
{
    readonly Camera camera;

    public LabelTests()
    {
        camera = new Node("Main Camera").Add<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 200;
        camera.Transform.Position = new(200, 200, -10);
    }

    public override void Dispose()
    {
        Objects.DestroyNow(camera.Node);
        base.Dispose();
    }

    static Vector2Int[] Strip(int x, int y, int length) => [.. Enumerable.Range(0, length).Select(i => new Vector2Int(x + i, y))];

    bool Shown(string nationId) => Territory._otherNationLabels[nationId].nameLabel!.Node.ActiveSelf;

    // Ten nations far apart beyond the little map (records there count as the nation's): sizes 10 to 19.
    void TenNations()
    {
        for (var i = 0; i < 10; i++)
            Territory.CreateOtherNationLabel("n" + i, "Nation " + i, Strip(20 + i % 5 * 70, 40 + i / 5 * 150, 10 + i));
    }

    [Fact]
    public void At_most_eight_other_names_show_the_largest_first()
    {
        TenNations();
        Frames(3);
        Assert.Equal(8, Enumerable.Range(0, 10).Count(i => Shown("n" + i)));
        Assert.False(Shown("n0"));
        Assert.False(Shown("n1"));
        Assert.True(Shown("n9"));
    }

    [Fact]
    public void Laying_the_names_out_again_allocates_nothing_once_its_sets_have_grown()
    {
        TenNations();
        Territory.CreateOtherNationLabel("big", "Large Nation", [.. Enumerable.Range(0, 400).Select(i => new Vector2Int(150 + i % 20, 250 + i / 20))]);
        Frames(3);
        // Each step moves the camera a tile and back, so every name is laid out again (as each second over a still view).
        // The layout is counted without the timing scope around it: a layout held up by the runtime (another thread's
        // work, a method compiled again) logs its milliseconds, and that line's text is the log's, not the layout's.
        void Relayout(int step)
        {
            camera.Transform.Position = new(200 + step % 2, 200, -10);
            Territory.LayOutNationLabels();
        }
        for (var i = 0; i < 3; i++)
            Relayout(i);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i <= 10; i++)
            Relayout(i);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(Shown("big"));
        Assert.Equal(8, Enumerable.Range(0, 10).Count(i => Shown("n" + i)) + 1);
    }

    [Fact]
    public void A_name_with_no_land_in_view_takes_no_place_among_the_shown()
    {
        TenNations();
        Frames(3);
        // The view leaves the largest nation behind: a smaller one takes the freed place, and the largest does
        // not come back at its old spot.
        camera.Transform.Position = new(0, 115, -10);
        camera.OrthographicSize = 120;
        Frames(3);
        Assert.False(Shown("n9"));
        Assert.True(Shown("n1"));
    }

    [Theory]
    [InlineData("the view comes to it")]
    [InlineData("it is given land in view")]
    [InlineData("a tile in view is added to it")]
    public void A_name_put_away_out_of_view_comes_back_on_its_land_in_view(string how)
    {
        camera.OrthographicSize = 20;
        Territory.CreateOtherNationLabel("n", "Nation N", Strip(600, 600, 6));
        Frames(3);
        Assert.False(Shown("n"));

        // The layouts that follow pass the put-away name by; whatever brings its land into view must bring it back.
        Frames(70);
        var entry = Territory._otherNationLabels["n"];
        Vector2 expected;
        switch (how)
        {
            case "the view comes to it":
                camera.Transform.Position = new(602, 600, -10);
                expected = new(602.5f, 600.5f);
                break;
            case "it is given land in view":
                entry.tiles = Strip(196, 200, 6);
                expected = new(198.5f, 200.5f);
                break;
            default:
                Territory.AddTileToOtherNationLabel("n", "Nation N", new(200, 200));
                expected = new(200f, 200.5f);
                break;
        }
        Frames(70);
        Assert.True(Shown("n"));
        var at = entry.nameLabel!.Node.Transform.Position;
        Assert.Equal(expected, new Vector2(at.X, at.Y));

        // And put away again once the view leaves that land.
        camera.Transform.Position = new(1200, 1200, -10);
        Frames(3);
        Assert.False(Shown("n"));
    }

    [Theory]
    [InlineData(1.8f, 1)]
    [InlineData(2.3f, 2)]
    public void Two_small_neighbours_whose_names_would_still_cross_show_one_name(float apart, int shown)
    {
        // Names of one-tile nations cannot leave their tile; close enough to cross along the names' slant, yet past
        // the distance at which the first test hides one, only one may stand.
        Territory.CreateOtherNationLabel("a", "Nation A", [new(200, 200)]);
        Frames(3);
        var r = TerritoryManager.EstimateLabelRadius(Territory._otherNationLabels["a"].nameLabel!);
        var slant = 32 * MathF.PI / 180;
        var d = apart * r;
        Territory.CreateOtherNationLabel("b", "Nation B", [new(200 + (int)MathF.Round(d * MathF.Cos(slant)), 200 + (int)MathF.Round(d * MathF.Sin(slant)))]);
        Frames(3);
        Assert.Equal(shown, new[] { "a", "b" }.Count(Shown));
    }

    [Fact]
    public void A_label_stands_on_the_largest_piece_and_off_a_rings_hole()
    {
        var split = new HashSet<Vector2Int>([.. Strip(0, 0, 10), .. Strip(0, 5, 12)]);
        Assert.Equal(12, TerritoryManager.FindLargestConnectedGroup(split).Count);
        var equal = new HashSet<Vector2Int>([.. Strip(0, 0, 5), .. Strip(0, 5, 5)]);
        Assert.Contains(new Vector2Int(0, 0), TerritoryManager.FindLargestConnectedGroup(equal));

        var ring = new List<Vector2Int>();
        for (var x = 0; x < 7; x++)
            for (var y = 0; y < 7; y++)
                if (x is 0 or 6 || y is 0 or 6)
                    ring.Add(new(x, y));
        var centre = Territory.LabelCentre(ring);
        Assert.Contains(ring, t => t.X == centre.X && t.Y + 0.5f == centre.Y);
    }
}
