using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

/// <summary>One graphic ready to draw: its mesh in its own space, where that space sits on screen, its alpha
/// after the canvas groups above it, and the screen rectangle that clips it (null for none).</summary>
public readonly record struct WidgetDraw(Graphic Graphic, int SortingOrder, int Depth, float Alpha, Rect? Clip);

/// <summary>Walks canvases in drawing order. Nested canvases that keep their own order are left to their own layer.</summary>
public static class CanvasDrawing
{
    static readonly List<Canvas> layers = [];

    /// <summary>The shown graphics of one canvas layer in drawing order, back to front.</summary>
    public static void CollectGraphics(Canvas canvas, List<Graphic> into)
    {
        into.Clear();
        if (canvas.Node.ActiveInHierarchy) Walk(canvas.Node, canvas.Node, into);
    }

    /// <summary>The shown graphics of a node and what lies under it in the canvas layer of <paramref name="layerRoot"/>.</summary>
    internal static void CollectGraphics(Node node, List<Graphic> into, Node layerRoot)
    {
        into.Clear();
        if (node.ActiveInHierarchy) Walk(node, layerRoot, into);
    }

    /// <summary>Walks a layer back to front, every shown graphic, those kept in cached layers' pictures too.</summary>
    static void Walk(Node node, Node layerRoot, List<Graphic> into)
    {
        if (node != layerRoot && node.Get<Canvas>() is { DrawsOwnLayer: true, IsActiveAndEnabled: true }) return;
        if (OwnGraphic(node) is { } g)
            into.Add(g);
        var kids = node.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].ActiveInHierarchy) Walk(kids[i], layerRoot, into);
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
            if (!canvas.Node.ActiveInHierarchy)
                continue;
            // Speed: the groups and clips over the layer are gathered on the way down, once a node, instead of
            // looked for again above every graphic.
            groups.Clear();
            clips.Clear();
            PushAbove(canvas.Node.Parent);
            var walk = new DrawWalk(canvas.Node, canvas.SortingOrder, into);
            WalkForDrawing(canvas.Node, ref walk);
        }
    }

    // The active groups' alphas and the active clips' rectangles on the path from the top of the tree down to the
    // node being walked, shallowest first.
    static readonly List<(float Alpha, bool IgnoreParents)> groups = [];
    static readonly List<Rect> clips = [];

    struct DrawWalk(Node layerRoot, int order, List<WidgetDraw> into)
    {
        public readonly Node LayerRoot = layerRoot;
        public readonly int Order = order;
        public readonly List<WidgetDraw> Into = into;
        public int Depth;
    }

    /// <summary>The groups and clips of the nodes above a layer, as the walk would have met them.</summary>
    static void PushAbove(Node? node)
    {
        if (node is null)
            return;
        PushAbove(node.Parent);
        if (node.Get<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            groups.Add((g.Alpha, g.IgnoreParentGroups));
        if (node.Get<RectClip>() is { IsActiveAndEnabled: true } c)
            clips.Add(c.RectTransform.WorldRect);
    }

    static void WalkForDrawing(Node node, ref DrawWalk walk)
    {
        // One look over the node's parts for everything the walk asks of it, first of each kind as Get finds it.
        Canvas? ownCanvas = null;
        CachedLayers? cache = null;
        CanvasGroup? group = null;
        RectClip? clip = null;
        Graphic? graphic = null;
        bool graphicSeen = false;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            switch (c)
            {
                case Canvas k when ownCanvas is null && !k.destroyed:
                    ownCanvas = k;
                    break;
                case CachedLayers l:
                    if (cache is null && !l.destroyed)
                        cache = l;
                    break;
                case CanvasGroup g when group is null && !g.destroyed:
                    group = g;
                    break;
                case RectClip r when clip is null && !r.destroyed:
                    clip = r;
                    break;
                case Graphic g when !graphicSeen:
                    graphicSeen = true;
                    graphic = g.IsActiveAndEnabled ? g : null;
                    break;
            }
        }
        if (node != walk.LayerRoot && ownCanvas is { DrawsOwnLayer: true, IsActiveAndEnabled: true })
            return;
        int groupMark = groups.Count, clipMark = clips.Count;
        if (group is { IsActiveAndEnabled: true })
            groups.Add((group.Alpha, group.IgnoreParentGroups));
        if (clip is { IsActiveAndEnabled: true })
            clips.Add(clip.RectTransform.WorldRect);
        var kids = node.Children;
        int first = 0;
        if (CachedLayers.AnyShown && cache is { IsActiveAndEnabled: true })
        {
            Add(cache, ref walk);
            first = cache.CoveredChildren(kids);
        }
        else if (graphic is not null)
        {
            Add(graphic, ref walk);
        }
        for (int i = first; i < kids.Count; i++)
            if (kids[i].ActiveInHierarchy) WalkForDrawing(kids[i], ref walk);
        groups.RemoveRange(groupMark, groups.Count - groupMark);
        clips.RemoveRange(clipMark, clips.Count - clipMark);
    }

    static void Add(Graphic g, ref DrawWalk walk)
    {
        int depth = walk.Depth++;
        // Multiplied and cut from the graphic upwards, as CanvasGroup.AlphaOf and RectClip.ClipFor do, so the
        // figures come out to the last bit the same.
        float alpha = 1;
        for (int i = groups.Count - 1; i >= 0; i--)
        {
            alpha *= groups[i].Alpha;
            if (groups[i].IgnoreParents) break;
        }
        // Invisible graphics still catch the pointer but cost nothing to draw.
        if (alpha * g.Color.A * g.Tint.A <= 0) return;
        Rect? clip = null;
        for (int i = clips.Count - 1; i >= 0; i--)
            clip = clip is { } k ? k.Intersect(clips[i]) : clips[i];
        walk.Into.Add(new WidgetDraw(g, walk.Order, depth, alpha, clip));
    }
}
