using System.Numerics;
using Velmora.Client.Flags;
using Velmora.Client.Tests.Territory;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Flags;

/// <summary>The overview's markers of own land without a flag, over the small world of the territory tests.</summary>
public sealed class OverviewMarkerTests : TerritoryTest
{
    static Sprite Picture() => Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new(0.5f, 0.5f));

    [Fact]
    public void A_change_of_window_keeps_markers_at_the_same_centres_and_a_redraw_shows_the_marker_picture()
    {
        Own((2, 2), (2, 3), (7, 7));
        var before = Picture();
        var content = new Node("MapContent", null, new RectTransform());
        content.Rect().SizeDelta = new Vector2(400, 400);
        var template = new Node("Pin", null, new RectTransform());
        new Node("Icon", template, new RectTransform()).Add<Image>();
        template.SetActive(false);
        var view = new Node("Overview").Add<MapFlagViewController>();
        view.mapContent = content.Rect();
        view.mapPinPrefab = template;
        view.mapContainer = new Node("MapContainer");
        view.genericMarkerSprite = before;
        view.clusterTileRadius = 1;
        view.EnterMapView();
        Frames(4);
        List<Node> Markers() => content.Children.Where(c => c.Name == "LandMarker" && !c.IsDestroyed).ToList();
        var shown = Markers();
        Assert.Equal(2, shown.Count);

        // The same centres in a window moved a little: the markers stay as they are, picture and all.
        view.genericMarkerSprite = Picture();
        view.OnUVRectChanged(new Rect(0.01f, 0, 1, 1));
        Frames();
        Assert.Equal(shown, Markers());
        Assert.All(shown, m => Assert.Same(before, m.GetInChildren<Image>(true)!.Sprite));

        // A change of land redraws the markers, and they show the marker picture of now.
        Territory.ClaimTile(new(8, 7), ignoreEvacuating: false);
        Frames(8, 1f);
        Assert.Equal(2, Markers().Count);
        Assert.All(Markers(), m => Assert.Same(view.genericMarkerSprite, m.GetInChildren<Image>(true)!.Sprite));
    }

    [Fact]
    public void A_redraw_of_the_land_grows_no_list_of_its_pixels_once_the_first_is_drawn()
    {
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
                if (x != 6 || y != 6)
                    Own((x, y));
        var content = new Node("MapContent", null, new RectTransform());
        content.Rect().SizeDelta = new Vector2(400, 400);
        var view = new Node("Overview").Add<MapFlagViewController>();
        view.mapContent = content.Rect();
        view.mapContainer = new Node("MapContainer");
        view.EnterMapView();
        Frames(2);
        view.BuildNationColorTexture();

        // The next redraws fill the two pairs of lists the land is drawn from in turn (the last one drawn is kept to
        // tell what changed): grown beside the first build, they take the pixels with no new array.
        var before = GC.GetAllocatedBytesForCurrentThread();
        view.BuildNationColorTexture();
        view.BuildNationColorTexture();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each build's own small pass record and delegate, and no list: a grown one here is a kilobyte or more.
        Assert.InRange(allocated, 0, 512);
    }
}
