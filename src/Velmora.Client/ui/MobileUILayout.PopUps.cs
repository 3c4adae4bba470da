using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// What a pop-up covers of the panel beneath it, and the copy of that panel's close button it may carry. Used on
/// every platform: pop-ups sized over a host panel hide the host's buttons on PCs too.
/// </summary>
public sealed partial class MobileUILayout
{
    /// <summary>
    /// The buttons drawn over the pop-up's area by its ancestors' later children (below the root canvas), which the
    /// pop-up would otherwise have poking through it.
    /// </summary>
    public static List<Node> FindCoveredButtons(RectTransform popup)
    {
        var covered = new List<Node>();
        var r = WorldRect(popup);
        for (var n = popup.Node; n.Parent is { } p; n = p)
        {
            if (p.Get<Canvas>() is { IsRootCanvas: true })
                break;
            for (var i = n.SiblingIndex + 1; i < p.ChildCount; i++)
            {
                var child = p.GetChild(i);
                if (child.Transform is RectTransform rt && child.ActiveSelf && child.Get<Button>() != null && Overlaps(WorldRect(rt), r))
                    covered.Add(child);
            }
        }
        return covered;
    }

    /// <summary>
    /// The host panel's close buttons that lie beneath the pop-up but reach past its frame, as a panel's corner cross
    /// does: drawn behind the pop-up, they would stand beside it looking as live as the pop-up's own buttons.
    /// </summary>
    public static List<Node> FindHostCloseBeneath(RectTransform popup, RectTransform host)
    {
        var beneath = new List<Node>();
        if (!HasOwnWayOut(popup))
            return beneath;
        var r = WorldRect(popup);
        foreach (var button in host.Node.GetAllInChildren<Button>())
        {
            var node = button.Node;
            if (node == popup.Node || node.IsChildOf(popup.Node) || popup.Node.IsChildOf(node) || !IsCloseName(node.Name) ||
                node.Transform is not RectTransform rt || !node.ActiveInHierarchy)
                continue;
            var b = WorldRect(rt);
            if (Overlaps(b, r) && !Inside(b, r))
                beneath.Add(node);
        }
        return beneath;
    }

    /// <summary>The pop-up has a button of its own that closes it: a cross, or an "ok" or "done". One hidden inside the
    /// pop-up is no way out; the pop-up itself may still be on its way in.</summary>
    static bool HasOwnWayOut(RectTransform popup)
    {
        foreach (var button in popup.Node.GetAllInChildren<Button>(includeHidden: true))
        {
            if (!ShownWithin(button.Node, popup.Node))
                continue;
            var name = button.Node.Name.ToLowerInvariant();
            if (name.Contains("close") || name.StartsWith("ok", StringComparison.Ordinal) || name.StartsWith("done", StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    static bool ShownWithin(Node node, Node root)
    {
        for (var n = node; n != root; n = n.Parent)
            if (n == null || !n.ActiveSelf)
                return false;
        return true;
    }

    static bool Inside(Rect a, Rect b) => a.XMin >= b.XMin && a.XMax <= b.XMax && a.YMin >= b.YMin && a.YMax <= b.YMax;

    static bool Overlaps(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    public static bool IsCloseName(string name) => name.Contains("close", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A copy of the covered close button on the pop-up that presses the pop-up's own "ok" or "done" button; none when
    /// the pop-up has a close button of its own or nothing to press.
    /// </summary>
    public static RectTransform? MakePopupClose(RectTransform popup, RectTransform closeButton)
    {
        Button? target = null;
        foreach (var button in popup.Node.GetAllInChildren<Button>(includeHidden: true))
        {
            var name = button.Node.Name.ToLowerInvariant();
            if (name.Contains("close"))
                return null;
            if (target == null && (name.StartsWith("ok", StringComparison.Ordinal) || name.StartsWith("done", StringComparison.Ordinal)))
                target = button;
        }
        if (target == null)
            return null;
        var copy = Objects.Clone(closeButton.Node, popup.Node);
        copy.Name = "PhoneBoxX";
        copy.SetActive(true);
        if (copy.Get<Button>() is { } click)
        {
            click.OnClick.RemoveAllListeners();
            click.OnClick.AddListener(() => target.OnClick.Invoke());
        }
        var rt = (RectTransform)copy.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.One;
        rt.Pivot = new(0.5f, 0.5f);
        copy.SetAsLastSibling();
        return rt;
    }

    /// <summary>While the pop-up is matched over its host, its close copy sits exactly on the host's close button.</summary>
    public static void PutOverPanelX(RectTransform popup, RectTransform? copy, Transform? source)
    {
        if (popup.Node.Get<MatchPanelSize>() is not { Matching: true } || copy == null || source is not RectTransform from)
            return;
        Span<Vector3> c = stackalloc Vector3[4];
        from.GetWorldCorners(c);
        var centre = (c[0] + c[2]) / 2;
        copy.Position = new Vector3(centre.X, centre.Y, copy.Position.Z);
    }

    public static Rect WorldRect(RectTransform element)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        element.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }
}
