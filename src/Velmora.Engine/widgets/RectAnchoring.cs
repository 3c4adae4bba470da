using System.Numerics;

namespace Velmora.Engine.Widgets;

/// <summary>
/// The placement of a widget rectangle inside its parent's rectangle. Anchors are fractions of the parent's size,
/// the pivot a fraction of the rectangle's own size; the stored pair is (anchored position, size delta) and the
/// lower and upper offsets are derived from it, so every view can be written and the others follow.
/// </summary>
public struct RectAnchoring
{
    public Vector2 AnchorMin;
    public Vector2 AnchorMax;
    public Vector2 Pivot;
    /// <summary>The pivot's offset from the anchors' reference point (the anchors lerped by the pivot).</summary>
    public Vector2 AnchoredPosition;
    /// <summary>The rectangle's size minus the span of its anchors.</summary>
    public Vector2 SizeDelta;

    public static RectAnchoring Default => new()
    {
        AnchorMin = new(0.5f, 0.5f),
        AnchorMax = new(0.5f, 0.5f),
        Pivot = new(0.5f, 0.5f),
        SizeDelta = new(100, 100),
    };

    /// <summary>The lower-left corner's offset from the anchor minimum.</summary>
    public Vector2 OffsetMin
    {
        readonly get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the anchor maximum.</summary>
    public Vector2 OffsetMax
    {
        readonly get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += change * Pivot;
        }
    }

    public readonly Vector2 Size(Vector2 parentSize) => parentSize * (AnchorMax - AnchorMin) + SizeDelta;

    /// <summary>The rectangle in its own space, where the pivot is the origin.</summary>
    public readonly Rect LocalRect(Vector2 parentSize)
    {
        var size = Size(parentSize);
        return new Rect(-Pivot * size, size);
    }

    /// <summary>Where the pivot sits in the parent's space, given the parent's own local rectangle.</summary>
    public readonly Vector2 PivotInParent(Rect parentRect)
    {
        var reference = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        return parentRect.Position + parentRect.Size * reference + AnchoredPosition;
    }

    /// <summary>The inverse of <see cref="PivotInParent"/>: the anchored position that puts the pivot at a point.</summary>
    public readonly Vector2 AnchoredPositionFor(Vector2 pivotInParent, Rect parentRect)
    {
        var reference = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        return pivotInParent - parentRect.Position - parentRect.Size * reference;
    }

    /// <summary>Sets the size along one axis without touching the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size, Vector2 parentSize)
    {
        int i = (int)axis;
        var delta = SizeDelta;
        Set(ref delta, i, size - Get(parentSize, i) * (Get(AnchorMax, i) - Get(AnchorMin, i)));
        SizeDelta = delta;
    }

    /// <summary>
    /// Anchors the rectangle to one edge of its parent and places it at an inset from that edge with a size,
    /// keeping the pivot; this is how layouts place their children.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool fromEnd = edge is Edge.Top or Edge.Right;
        float anchor = fromEnd ? 1 : 0;
        Set(ref AnchorMin, axis, anchor);
        Set(ref AnchorMax, axis, anchor);
        Set(ref SizeDelta, axis, size);
        float pivot = Get(Pivot, axis);
        Set(ref AnchoredPosition, axis, fromEnd ? -inset - size * (1 - pivot) : inset + size * pivot);
    }

    public static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}

public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}

public enum Edge
{
    Left,
    Right,
    Top,
    Bottom,
}
