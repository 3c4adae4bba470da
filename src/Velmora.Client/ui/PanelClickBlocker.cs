/*
 * Builds a transparent full-screen image that catches clicks and keeps it one sibling below a
 * pop-up. Make creates it hidden under the root canvas and hands it to the caller, who passes it
 * to Set whenever the pop-up opens or closes. Set places it again on each opening, since the
 * siblings may have changed order.
 */
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>A clear click catcher over the whole screen, drawn just behind a pop-up, so clicks beside it reach nothing.</summary>
public static class PanelClickBlocker
{
    public static Node? Make(Node? panel, string name)
    {
        if (panel?.GetInParent<Canvas>(includeHidden: true) is not { } canvas)
            return null;
        var root = canvas.RootCanvas.Node;
        var top = TopUnder(panel, root);
        if (top == null)
            return null;
        var blocker = new Node(name, root, new RectTransform());
        var rt = (RectTransform)blocker.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        var image = blocker.Add<Image>();
        image.Color = Color.Clear;
        image.RaycastTarget = true;
        blocker.SetSiblingIndex(top.SiblingIndex);
        blocker.SetActive(false);
        return blocker;
    }

    public static void Set(Node? blocker, Node? panel, bool on)
    {
        if (blocker == null)
            return;
        if (on && panel != null && blocker.Parent is { } parent && TopUnder(panel, parent) is { } top)
        {
            int i = top.SiblingIndex, at = blocker.SiblingIndex;
            // Taking the blocker out shifts later siblings down by one, so the index depends on
            // its side: with the panel at 5, a blocker at 2 goes to 4, while one at 7 goes to 5
            // and pushes the panel to 6.
            if (at != i - 1)
                blocker.SetSiblingIndex(at < i ? i - 1 : i);
        }
        blocker.SetActive(on);
    }

    /// <summary>The panel's ancestor (or itself) that sits directly under the given parent.</summary>
    static Node? TopUnder(Node panel, Node parent)
    {
        for (var n = panel; n != null; n = n.Parent)
            if (n.Parent == parent)
                return n;
        return null;
    }
}
