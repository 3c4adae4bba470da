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
        Box("Invisible", Root, 0, 0, 800, 600).Add<Panel>().Color = new Color(0, 0, 0, 0);

        var draws = new List<WidgetDraw>();
        CanvasDrawing.Collect(draws);
        Assert.Equal(["Back", "Faded", "Clipped", "Popup"], draws.Select(d => d.Graphic.Node.Name));
        Assert.Equal([0, 0, 0, 5], draws.Select(d => d.SortingOrder));
        Assert.Equal(0.5f, draws[1].Alpha);
        Assert.Equal(Rect.MinMax(200, 200, 240, 240), draws[2].Clip);
        Assert.Null(draws[0].Clip);
    }

    [Fact]
    public void A_steady_widget_keeps_its_mesh_and_a_change_rebuilds_it()
    {
        var node = Box("Image", Root, 0, 0, 100, 100);
        var image = node.Add<Image>();
        var first = image.Mesh.Vertices[0];
        Assert.Equal(Vector2.Zero, first.Position); // pivot at the lower left
        image.Color = new Color(1, 0, 0, 1);
        Assert.Equal(WidgetVertex.Pack(1, 0, 0, 1), image.Mesh.Vertices[0].Rgba);

        // A shadow draws the same shape again first, underneath, in its own colour.
        var shadow = node.Add<Shadow>();
        Assert.Equal(2, image.Mesh.QuadCount);
        Assert.Equal(new Vector2(1, -1), image.Mesh.Vertices[0].Position);
        Assert.Equal(WidgetVertex.Pack(0, 0, 0, 0.5f), image.Mesh.Vertices[0].Rgba);
        node.Add<Outline>();
        Assert.Equal(2 + 2 * 4, image.Mesh.QuadCount); // the outline copies the shadowed shape four times
        shadow.Enabled = false;
        Assert.Equal(1 + 4, image.Mesh.QuadCount);
    }
}
