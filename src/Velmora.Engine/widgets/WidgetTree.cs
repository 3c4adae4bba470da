using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

/// <summary>
/// Builders for writing a widget tree as one nested expression that looks like what it draws:
/// <code>
/// WidgetTree.Widget("Window",
///     WidgetTree.Widget("Title").AtTop(12, height: 40),
///     list.Fill(top: 60, bottom: 80),
///     okButton.AtBottom(24));
/// </code>
/// Children passed in are moved under the new node keeping their own placement.
/// </summary>
public static class WidgetTree
{
    /// <summary>A widget node with its children.</summary>
    public static Node Widget(string name, params Node[] children) => new Node(name, null, new RectTransform()).Children(children);

    /// <summary>A root canvas scaled from a reference resolution, blending width and height by the match.</summary>
    public static Node ScaledCanvas(string name, Vector2 reference, float match, int sortingOrder, params Node[] children)
    {
        var node = Widget(name, children);
        node.Add<Canvas>().SortingOrder = sortingOrder;
        var scaler = node.Add<CanvasScaler>();
        scaler.Mode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = reference;
        scaler.Match = match;
        WidgetSystem.FitCanvases();
        return node;
    }

    /// <summary>Moves the nodes under this one, each keeping its anchoring.</summary>
    public static Node Children(this Node node, params Node[] children)
    {
        foreach (var c in children) c.SetParent(node, keepWorldPlacement: false);
        return node;
    }

    /// <summary>Adds a component and sets it up in place.</summary>
    public static Node With<T>(this Node node, Action<T>? setup = null) where T : Component, new()
    {
        var c = node.Get<T>() ?? node.Add<T>();
        setup?.Invoke(c);
        return node;
    }

    public static RectTransform Rect(this Node node) =>
        node.Transform as RectTransform ?? throw new InvalidOperationException($"'{node.Name}' is not a widget.");

    static Node Place(this Node node, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var rt = node.Rect();
        rt.Anchoring = new RectAnchoring
        {
            AnchorMin = anchorMin,
            AnchorMax = anchorMax,
            Pivot = pivot,
            AnchoredPosition = position,
            SizeDelta = sizeDelta,
        };
        return node;
    }

    /// <summary>Stretches over the parent, leaving the given insets free.</summary>
    public static Node Fill(this Node node, float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        var rt = node.Rect();
        var a = rt.Anchoring;
        a.AnchorMin = Vector2.Zero;
        a.AnchorMax = Vector2.One;
        rt.Anchoring = a;
        rt.OffsetMin = new(left, bottom);
        rt.OffsetMax = new(-right, -top);
        return node;
    }

    /// <summary>A fixed size, keeping the anchors.</summary>
    public static Node Size(this Node node, float width, float height)
    {
        var rt = node.Rect();
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, height);
        return node;
    }

    /// <summary>Centred on the parent's centre, moved by (x, y).</summary>
    public static Node Centre(this Node node, float x = 0, float y = 0) =>
        node.Place(new(0.5f), new(0.5f), new(0.5f), new(x, y), node.CurrentSize());

    /// <summary>Centred horizontally, its bottom edge <paramref name="inset"/> above the parent's bottom.</summary>
    public static Node AtBottom(this Node node, float inset, float x = 0) =>
        node.Place(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(x, inset), node.CurrentSize());

    /// <summary>Centred horizontally, its top edge <paramref name="inset"/> below the parent's top.</summary>
    public static Node AtTop(this Node node, float inset, float x = 0) =>
        node.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(x, -inset), node.CurrentSize());

    /// <summary>Centred vertically, its left edge <paramref name="inset"/> right of the parent's left.</summary>
    public static Node AtLeft(this Node node, float inset, float y = 0) =>
        node.Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(inset, y), node.CurrentSize());

    public static Node AtRight(this Node node, float inset, float y = 0) =>
        node.Place(new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-inset, y), node.CurrentSize());

    /// <summary>Its upper-left corner at (x, y) from the parent's upper-left, y going down.</summary>
    public static Node AtTopLeft(this Node node, float x, float y) =>
        node.Place(new(0, 1), new(0, 1), new(0, 1), new(x, -y), node.CurrentSize());

    public static Node AtTopRight(this Node node, float x, float y) =>
        node.Place(new(1, 1), new(1, 1), new(1, 1), new(-x, -y), node.CurrentSize());

    /// <summary>A band across the parent's top, <paramref name="height"/> tall, inset from the top and sides.</summary>
    public static Node TopBand(this Node node, float height, float top = 0, float sides = 0) =>
        node.Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -top), new(-2 * sides, height));

    public static Node BottomBand(this Node node, float height, float bottom = 0, float sides = 0) =>
        node.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, bottom), new(-2 * sides, height));

    /// <summary>What a layout should give this widget.</summary>
    public static Node Layout(this Node node, float preferredWidth = -1, float preferredHeight = -1,
        float flexibleWidth = -1, float flexibleHeight = -1, float minWidth = -1, float minHeight = -1) =>
        node.With<LayoutElement>(e =>
        {
            e.PreferredWidth = preferredWidth;
            e.PreferredHeight = preferredHeight;
            e.FlexibleWidth = flexibleWidth;
            e.FlexibleHeight = flexibleHeight;
            e.MinWidth = minWidth;
            e.MinHeight = minHeight;
        });

    public static Node Hidden(this Node node)
    {
        node.SetActive(false);
        return node;
    }

    static Vector2 CurrentSize(this Node node) => node.Rect().Size;

    /// <summary>Children laid out one above another.</summary>
    public static Node Column(string name, float spacing, Padding padding, params Node[] children) =>
        Widget(name, children).With<ColumnLayout>(l =>
        {
            l.Spacing = spacing;
            l.Padding = padding;
            l.ChildForceExpandWidth = true;
        });

    /// <summary>Children laid out side by side.</summary>
    public static Node Row(string name, float spacing, Padding padding, params Node[] children) =>
        Widget(name, children).With<RowLayout>(l =>
        {
            l.Spacing = spacing;
            l.Padding = padding;
            l.ChildForceExpandHeight = true;
            l.ChildAlignment = Alignment.MiddleLeft;
        });

    /// <summary>A plain rectangle in one colour.</summary>
    public static Node Block(string name, Color color, params Node[] children) =>
        Widget(name, children).With<Image>(i => i.Color = color);
}
