/*
 * Checks what the widget system hands to the renderer, without drawing any pixels. The first two
 * tests collect the list of draws from a tree of canvases and look at its order, alphas and clips.
 * The others read a widget's mesh after changes to its colour and effects, and count the quads a
 * batch accepts under a clip. Expected values come from box positions given in the tests, or from
 * a second lookup made graphic by graphic.
 */
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

public class DrawingTests : WidgetTest
{
    [Fact]
    public void Canvases_draw_by_order_then_tree_order_with_group_alpha_clips_and_nothing_for_the_invisible()
    {
        var back = Box("Back", Root, 0, 0, 400, 400);
        back.Add<Panel>();
        // Popup is a child of Back and comes before Faded in the tree, yet is expected last: its
        // own canvas has order 5, while the rest draw at 0.
        var popup = Box("Popup", back, 50, 50, 100, 100);
        var popupCanvas = popup.Add<Canvas>();
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 5;
        popup.Add<Panel>();
        var faded = Box("Faded", Root, 0, 0, 50, 50);
        faded.Add<Panel>();
        faded.Add<CanvasGroup>().Alpha = 0.5f;
        var clip = Box("Clip", Root, 200, 200, 40, 40);
        clip.Add<RectClip>();
        Box("Clipped", clip, 0, 0, 100, 100).Add<Panel>();
        // It covers the whole screen, but with an alpha of 0 it must not add a draw, so the list
        // has four entries and not five.
        Box("Invisible", Root, 0, 0, 800, 600).Add<Panel>().Color = new Color(0, 0, 0, 0);

        var draws = new List<WidgetDraw>();
        CanvasDrawing.Collect(draws);
        Assert.Equal(["Back", "Faded", "Clipped", "Popup"], draws.Select(d => d.Graphic.Node.Name));
        Assert.Equal([0, 0, 0, 5], draws.Select(d => d.SortingOrder));
        Assert.Equal(0.5f, draws[1].Alpha);
        // The clipped panel reaches from 200 to 300 both ways; the draw keeps that shape and
        // carries the clip's smaller rectangle beside it.
        Assert.Equal(Rect.MinMax(200, 200, 240, 240), draws[2].Clip);
        Assert.Null(draws[0].Clip);
    }

    [Fact]
    public void Alphas_and_clips_gathered_on_the_way_down_match_those_looked_up_from_each_graphic()
    {
        // Groups of awkward alphas nested three deep, one that ignores those above, one switched off; clips
        // nested and cut by odd rectangles; a layer of its own under both.
        var outer = Box("Outer", Root, 3.3f, 7.1f, 700.7f, 500.3f);
        outer.Add<CanvasGroup>().Alpha = 0.7f;
        outer.Add<RectClip>();
        outer.Add<Panel>();
        var mid = Box("Mid", outer, 11.9f, 5.3f, 310.1f, 290.7f);
        mid.Add<CanvasGroup>().Alpha = 0.3f;
        mid.Add<RectClip>();
        var inner = Box("Inner", mid, 100.3f, 40.9f, 500.5f, 100.1f);
        inner.Add<CanvasGroup>().Alpha = 0.9f;
        inner.Add<Panel>();
        Box("Leaf", inner, 1.7f, 2.9f, 40.3f, 20.1f).Add<Panel>();
        var off = Box("Off", mid, 0, 0, 50, 50);
        off.Add<CanvasGroup>().Alpha = 0.1f;
        off.Get<CanvasGroup>()!.Enabled = false;
        off.Add<Panel>();
        var alone = Box("Alone", mid, 5, 5, 20, 20);
        var ignoring = alone.Add<CanvasGroup>();
        ignoring.Alpha = 0.6f;
        ignoring.IgnoreParentGroups = true;
        Box("UnderAlone", alone, 1, 1, 5, 5).Add<Panel>();
        // Nested inside Inner, but with a canvas of order 2, so it and what lies under it come
        // after the graphics of order 0. It still has the groups and clips above it to take into
        // account.
        var layer = Box("Layer", inner, 13.1f, 3.7f, 90.9f, 60.3f);
        var canvas = layer.Add<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 2;
        layer.Add<Panel>();
        var clipped = Box("InLayer", layer, -20.3f, -9.9f, 400.1f, 30.7f);
        clipped.Add<RectClip>();
        Box("DeepInLayer", clipped, 2.2f, 1.1f, 600.6f, 10.5f).Add<Panel>();

        var draws = new List<WidgetDraw>();
        CanvasDrawing.Collect(draws);
        Assert.Equal(["Outer", "Inner", "Leaf", "Off", "UnderAlone", "Layer", "DeepInLayer"], draws.Select(d => d.Graphic.Node.Name));
        foreach (var d in draws)
        {
            // The floats are compared without a tolerance, so the walk down must combine the
            // alphas in a way that rounds exactly like the lookup. For three nested groups, such
            // as 0.7, 0.3 and 0.9, the order of multiplying can change the last bit.
            Assert.Equal(CanvasGroup.AlphaOf(d.Graphic.Node), d.Alpha);
            Assert.Equal(RectClip.ClipFor(d.Graphic.Node), d.Clip);
        }
        // Fixed values besides the comparison: UnderAlone gets its group's 0.6 untouched by the
        // 0.7 and 0.3 above. DeepInLayer must have a clip, so that two nulls cannot pass as a
        // match.
        Assert.Equal(0.6f, draws[4].Alpha);
        Assert.NotNull(draws[6].Clip);
    }

    [Fact]
    public void A_steady_widget_keeps_its_mesh_and_a_change_rebuilds_it()
    {
        var node = Box("Image", Root, 0, 0, 100, 100);
        var image = node.Add<Image>();
        var first = image.Mesh.Vertices[0];
        Assert.Equal(Vector2.Zero, first.Position); // pivot at the lower left
        // No frame runs before the mesh is read again, so reading Mesh must itself notice the
        // changed colour.
        image.Color = new Color(1, 0, 0, 1);
        Assert.Equal(WidgetVertex.Pack(1, 0, 0, 1), image.Mesh.Vertices[0].Rgba);

        // A shadow draws the same shape again first, underneath, in its own colour.
        var shadow = node.Add<Shadow>();
        Assert.Equal(2, image.Mesh.QuadCount);
        // The shadow's quad comes first in the mesh, so that it is drawn underneath; its corner is
        // the image's corner at (0, 0) moved by (1, -1).
        Assert.Equal(new Vector2(1, -1), image.Mesh.Vertices[0].Position);
        Assert.Equal(WidgetVertex.Pack(0, 0, 0, 0.5f), image.Mesh.Vertices[0].Rgba);
        node.Add<Outline>();
        Assert.Equal(2 + 2 * 4, image.Mesh.QuadCount); // the outline copies the shadowed shape four times
        // Effects work on what the earlier ones left. Without the shadow the outline has one quad
        // to copy four times, which gives 5 instead of 10.
        shadow.Enabled = false;
        Assert.Equal(1 + 4, image.Mesh.QuadCount);
    }

    [Fact]
    public void Under_a_clip_a_mesh_sends_only_the_quads_that_reach_it_in_the_window_or_in_a_kept_picture()
    {
        // A line of a hundred small quads, 10 units apart along x.
        var mesh = new WidgetMesh();
        for (var i = 0; i < 100; i++)
            mesh.AddRect(new Rect(i * 10, 0, 4, 4), new Rect(0, 0, 1, 1), uint.MaxValue);
        // Each call fills a fresh batch, so counts do not add up between cases. The origin shifts
        // the clip into the window: a clip starting at 50 in a picture whose corner is at 50
        // starts at 100 for the mesh.
        int Sent(Rect? clip, Vector2 origin = default)
        {
            var batch = new CanvasBatch { ClipOrigin = origin };
            batch.AddMesh(mesh, Matrix4x4.Identity, 1, CanvasBatch.State(null, null, clip));
            return batch.QuadCount;
        }

        Assert.Equal(100, Sent(null));
        // The eleven quads from 100 to 200 reach the clip; the one ending at 94, more than a pixel short of it, does not.
        Assert.Equal(11, Sent(new Rect(100, 0, 100, 4)));
        // The same block of a picture whose corner lies at (50, 0) in the window.
        Assert.Equal(11, Sent(new Rect(50, 0, 100, 4), new Vector2(50, 0)));
        // The quads end at y = 4 and the clip starts at 10, so a clip wide enough for the whole
        // line still lets none through.
        Assert.Equal(0, Sent(new Rect(0, 10, 1000, 4)));
    }
}
