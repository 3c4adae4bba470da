using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>Placement helpers the stock ones lack: anchoring to fractions of the parent, and corner placing at a size.</summary>
public static class ThemePlacement
{
    /// <summary>Stretched between two anchor points given as fractions of the parent, with no offsets.</summary>
    public static Node Anchored(this Node node, Vector2 min, Vector2 max)
    {
        var rt = node.Rect();
        rt.Anchoring = new RectAnchoring { AnchorMin = min, AnchorMax = max, Pivot = new(0.5f), AnchoredPosition = Vector2.Zero, SizeDelta = Vector2.Zero };
        return node;
    }

    /// <summary>Centre-anchored at (x, y) from the parent's centre with the given size.</summary>
    public static Node At(this Node node, float x, float y, float width, float height)
    {
        var rt = node.Rect();
        rt.Anchoring = new RectAnchoring { AnchorMin = new(0.5f), AnchorMax = new(0.5f), Pivot = new(0.5f), AnchoredPosition = new(x, y), SizeDelta = new(width, height) };
        return node;
    }

    /// <summary>Its upper-left corner at (x, y) from the parent's upper-left, y going down, at the given size.</summary>
    public static void PlaceTopLeft(this RectTransform rt, float x, float y, float width, float height)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0, 1);
        rt.AnchoredPosition = new(x, -y);
        rt.SizeDelta = new(width, height);
    }

    /// <summary>Centred vertically, its left edge x right of the parent's left, at the given size.</summary>
    public static void PlaceLeftMiddle(this RectTransform rt, float x, float width, float height)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0, 0.5f);
        rt.AnchoredPosition = new(x, 0);
        rt.SizeDelta = new(width, height);
    }
}
