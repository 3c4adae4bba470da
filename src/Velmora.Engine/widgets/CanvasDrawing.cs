using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

/// <summary>One graphic ready to draw: its mesh in its own space, where that space sits on screen, its alpha
/// after the canvas groups above it, and the screen rectangle that clips it (null for none).</summary>
public readonly record struct WidgetDraw(Graphic Graphic, int SortingOrder, int Depth, float Alpha, Rect? Clip);

/// <summary>Walks canvases in drawing order. Nested canvases that keep their own order are left to their own layer.</summary>
public static class CanvasDrawing
{
    static readonly List<Canvas> layers = [];
    static readonly List<Graphic> scratch = [];

    /// <summary>The shown graphics of one canvas layer in drawing order, back to front.</summary>
    public static void CollectGraphics(Canvas canvas, List<Graphic> into)
    {
        into.Clear();
        if (canvas.Node.ActiveInHierarchy) Walk(canvas.Node, canvas.Node, into);
    }

    static void Walk(Node node, Node layerRoot, List<Graphic> into)
    {
        if (node != layerRoot && node.Get<Canvas>() is { DrawsOwnLayer: true, IsActiveAndEnabled: true }) return;
        if (node.Get<Graphic>() is { IsActiveAndEnabled: true } g) into.Add(g);
        var kids = node.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].ActiveInHierarchy) Walk(kids[i], layerRoot, into);
    }

    /// <summary>Every graphic of every canvas, back to front, with what the batcher needs to draw it.</summary>
    public static void Collect(List<WidgetDraw> into)
    {
        into.Clear();
        Canvas.Layers(layers);
        foreach (var canvas in layers)
        {
            CollectGraphics(canvas, scratch);
            int order = canvas.SortingOrder;
            for (int i = 0; i < scratch.Count; i++)
            {
                var g = scratch[i];
                // Invisible graphics still catch the pointer but cost nothing to draw.
                float alpha = CanvasGroup.AlphaOf(g.Node) * g.Color.A * g.Tint.A;
                if (alpha <= 0) continue;
                alpha = CanvasGroup.AlphaOf(g.Node);
                into.Add(new WidgetDraw(g, order, i, alpha, RectClip.ClipFor(g.Node)));
            }
        }
        scratch.Clear();
    }
}
