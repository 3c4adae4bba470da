using System.Numerics;
using Velmora.Client.Fortifications;
using Velmora.Client.Tests.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using static Velmora.Client.Fortifications.FortificationManager;

namespace Velmora.Client.Tests.Forts;

/// <summary>Structures are drawn only around the camera, wherever in the world they stand and whenever they come.</summary>
public sealed class StructureCullingTests : TerritoryTest
{
    readonly FortificationManager forts;
    readonly Camera camera;

    public StructureCullingTests()
    {
        forts = new Node("FortificationManager").Add<FortificationManager>();
        camera = new Node("Main Camera").Add<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 3;
        LookAt(5, 5);
    }

    void LookAt(int x, int y)
    {
        camera.Transform.Position = new Vector3(x, y, -10);
        Frames(20); // past the next quarter-second cull
    }

    bool Drawn(int x, int y) => forts.EntryAt(new(x, y))?.go.Alive() is not null;

    [Fact]
    public void Structures_are_drawn_near_the_camera_and_let_go_far_from_it_as_it_travels()
    {
        forts.AddOrReplace(new(5, 5), Them, 0, 0, false, KindWall, 1);
        forts.AddOrReplace(new(400, 300), Them, 0, 0, false, KindWall, 1);
        Frames(20);
        Assert.True(Drawn(5, 5));
        Assert.False(Drawn(400, 300));

        LookAt(400, 300);
        Assert.True(Drawn(400, 300));
        Assert.False(Drawn(5, 5));

        // Made while the camera is away, in a part of the map no structure stood in before: drawn once it is seen.
        forts.AddOrReplace(new(-250, 900), Them, 0, 0, false, KindWall, 1);
        Frames(20);
        Assert.False(Drawn(-250, 900));
        LookAt(-250, 900);
        Assert.True(Drawn(-250, 900));

        // Moved under the camera, and removed: neither leaves a picture behind.
        forts.MoveEntry(new(-250, 900), new(-249, 900));
        Frames(20);
        Assert.True(Drawn(-249, 900));
        var picture = forts.EntryAt(new(-249, 900))!.go!;
        forts.Remove(new(-249, 900));
        Frames(2);
        Assert.Null(picture.Alive());

        LookAt(5, 5);
        Assert.True(Drawn(5, 5));
        Assert.False(Drawn(400, 300));
    }

    [Fact]
    public void The_pictures_of_structures_just_beyond_the_view_are_read_before_they_come_into_it()
    {
        // A fresh cache, as at the start of a game: nothing read yet.
        Velmora.Engine.Platform.Resources.Root = Velmora.Engine.Platform.Resources.Root;
        IEnumerable<string> Read() => Velmora.Engine.Platform.Resources.Loaded.Where(l => l.Kind == typeof(Sprite)).Select(l => l.Name);
        // The view reaches about 5 tiles either side of (5, 5), views are made 3 tiles beyond it and kept 8 more.
        forts.AddOrReplace(new(17, 5), Them, 0, 0, false, KindWall, 2);
        forts.AddOrReplace(new(20, -6), Them, 0, 0, false, "fueltank", 2);
        forts.AddOrReplace(new(60, 5), Them, 0, 0, false, KindWall, 3);
        Frames(20);
        Assert.False(Drawn(17, 5));
        Assert.False(Drawn(20, -6));
        Assert.Equal(0, forts.WarmQueued);
        Assert.Contains("Fortifications/wood_tower_l2", Read());
        Assert.Contains("Fortifications/wood_tower_banner_l2", Read());
        Assert.Contains("Fortifications/wood_tower_trim_l2", Read());
        Assert.Contains("Storage/fueltank2", Read());
        Assert.Contains("Storage/fueltank2_fill", Read());
        Assert.DoesNotContain("Fortifications/wood_tower_l3", Read());

        // Come into view, the wall is drawn with just those pictures.
        LookAt(17, 6);
        var wall = forts.EntryAt(new(17, 5))!;
        Assert.Same(Velmora.Engine.Platform.Resources.Load<Sprite>("Fortifications/wood_tower_l2"), wall.sr!.Sprite);
        Assert.Same(Velmora.Engine.Platform.Resources.Load<Sprite>("Fortifications/wood_tower_banner_l2"), wall.banner!.Sprite);
        Assert.False(Drawn(20, -6));
        Assert.False(Drawn(60, 5));
    }
}
