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
        if (canvas.Node.ActiveInHierarchy) Walk(canvas.Node, canvas.Node, into, drawing: false);
    }

    /// <summary>The shown graphics of a node and what lies under it in the canvas layer of <paramref name="layerRoot"/>.</summary>
    internal static void CollectGraphics(Node node, List<Graphic> into, Node layerRoot)
    {
        into.Clear();
        if (node.ActiveInHierarchy) Walk(node, layerRoot, into, drawing: false);
    }

    /// <summary>
    /// Walks a layer back to front. For drawing, a node with cached layers gives its picture in place of its own
    /// graphic and the children kept in the picture; pointers still find every graphic.
    /// </summary>
    static void Walk(Node node, Node layerRoot, List<Graphic> into, bool drawing)
    {
        if (node != layerRoot && node.Get<Canvas>() is { DrawsOwnLayer: true, IsActiveAndEnabled: true }) return;
        var kids = node.Children;
        int first = 0;
        if (drawing && CachedLayers.AnyShown && node.Get<CachedLayers>() is { IsActiveAndEnabled: true } cache)
        {
            into.Add(cache);
            first = cache.CoveredChildren(kids);
        }
        else if (OwnGraphic(node) is { } g)
        {
            into.Add(g);
        }
        for (int i = first; i < kids.Count; i++)
            if (kids[i].ActiveInHierarchy) Walk(kids[i], layerRoot, into, drawing);
    }

    /// <summary>The node's graphic when it is shown; cached layers are not one of their own.</summary>
    static Graphic? OwnGraphic(Node node)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g and not CachedLayers)
                return g.IsActiveAndEnabled ? g : null;
        return null;
    }

    /// <summary>Every graphic of every canvas, back to front, with what the batcher needs to draw it.</summary>
    public static void Collect(List<WidgetDraw> into)
    {
        into.Clear();
        Canvas.Layers(layers);
        foreach (var canvas in layers)
        {
            scratch.Clear();
            if (canvas.Node.ActiveInHierarchy) Walk(canvas.Node, canvas.Node, scratch, drawing: true);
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
