using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// Wider vertical scrollbars that a thumb or a mouse can catch: the bar grows to the left, keeping its right edge,
/// and the text area gives up the same width so nothing runs under it. A bar is handled once for its life.
/// </summary>
public static class ScrollbarStyle
{
    public const float Width = 30;
    const float AlreadyWide = 0.5f;

    /// <summary>Marks a scrollbar that was already handled.</summary>
    public sealed class WideMark : Component;

    /// <summary>Widens every scroll view under the root, hidden ones included.</summary>
    public static void WidenAll(Node? root)
    {
        if (root == null) return;
        foreach (var view in root.GetAllInChildren<ScrollView>(includeHidden: true))
            Widen(view, Width);
    }

    public static void Widen(ScrollView? view, float width)
    {
        if (view?.VerticalScrollbar.Alive() is not { } bar || !IsVertical(bar.Direction)
            || bar.Transform is not RectTransform rt || bar.Node.Get<WideMark>() != null)
            return;
        if (!SameAnchor(rt.AnchorMin.X, rt.AnchorMax.X))
            return;
        bar.Node.Add<WideMark>();
        var diff = width - rt.Rect.Width;
        if (diff < AlreadyWide)
            return;
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        rt.AnchoredPosition -= new Vector2(diff * (1 - rt.Pivot.X), 0);
        if (view.Viewport.Alive() is { } viewport)
            GiveUpRightEdge(viewport, diff);
    }

    /// <summary>Takes width off a text area's right side: a fixed one narrows and keeps its left edge, a stretched one moves its right edge in.</summary>
    internal static void GiveUpRightEdge(RectTransform viewport, float by)
    {
        if (SameAnchor(viewport.AnchorMin.X, viewport.AnchorMax.X))
        {
            viewport.SizeDelta -= new Vector2(by, 0);
            viewport.AnchoredPosition -= new Vector2(by * viewport.Pivot.X, 0);
        }
        else
            viewport.OffsetMax -= new Vector2(by, 0);
    }

    static bool IsVertical(SliderDirection d) => d is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    static bool SameAnchor(float a, float b) => MathF.Abs(a - b) <= 1e-5f;
}
