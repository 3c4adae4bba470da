/*
 * Finds scroll views under info panels and narrows their viewport where it runs beneath the
 * vertical scrollbar. Boot scans at startup and after each scene load, and Attach adds the
 * component at most once per view. Each time the component is enabled, Check calls Fix four times,
 * and Fix moves the edge by whatever Overlap measures. A view created between scans is covered
 * only if its creator calls Attach.
 */
using System.Collections;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// Keeps an info panel's text area out from under its scrollbar. Info panels are laid out late (their text arrives
/// from the server), so the check is repeated over the first second and a little.
/// </summary>
public sealed class ScrollbarClearance : Behaviour
{
    public const float Gap = 3;
    public const string PanelNameMark = "InfoPanel";
    const float Overlapping = 0.001f;
    const int PathDepth = 3;

    /// <summary>
    /// Scratch buffer shared by all instances: Overlap must copy the viewport's corners out before
    /// the bar's corners overwrite them.
    /// </summary>
    static readonly Vector3[] _c = new Vector3[4];
    ScrollView? _scroll;

    [Startup(StartupPhase.AfterFirstScene)]
    public static void Boot()
    {
        ScanAll();
        Scenes.Loaded += _ => ScanAll();
    }

    public static void Attach(ScrollView? view)
    {
        if (view != null && view.Node.Get<ScrollbarClearance>() == null)
            view.Node.Add<ScrollbarClearance>();
    }

    static void ScanAll()
    {
        foreach (var view in Objects.FindAll<ScrollView>(includeHidden: true))
            if (UnderInfoPanel(view.Node))
                Attach(view);
    }

    /// <summary>
    /// The node's own name counts as well as its ancestors', and the match is case-sensitive:
    /// "RankInfoPanel" matches, "Infopanel" does not.
    /// </summary>
    internal static bool UnderInfoPanel(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.Name.Contains(PanelNameMark, StringComparison.Ordinal))
                return true;
        return false;
    }

    protected override void OnEnable()
    {
        _scroll = Node.Get<ScrollView>();
        StartRoutine(Check());
    }

    IEnumerator Check()
    {
        // The passes run after one frame, after two, then about 0.3 and 1.3 seconds later, so text
        // that arrives in between is still caught.
        yield return null;
        Fix();
        yield return null;
        Fix();
        yield return Wait.RealSeconds(0.3);
        Fix();
        yield return Wait.RealSeconds(1);
        Fix();
    }

    void Fix()
    {
        if (_scroll.Alive() is not { } scroll || scroll.Viewport.Alive() is not { } viewport
            || scroll.VerticalScrollbar.Alive() is not { } bar || !bar.Node.ActiveInHierarchy || !scroll.Node.ActiveInHierarchy
            || bar.Transform is not RectTransform barRect)
            return;
        var overlap = Overlap(viewport, barRect);
        if (overlap <= Overlapping)
            return;
        // Repeated passes do not keep shrinking the area: once the edge stands Gap units left of
        // the bar, Overlap returns about 0 and the tolerance check above ends the pass.
        ScrollbarStyle.GiveUpRightEdge(viewport, overlap);
        WidgetSystem.LayOutNow();
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[ScrollbarClearance] {0}: the text area ran {1:0.#} units under the scrollbar - moved its edge clear of it.",
            PathOf(Node), overlap));
    }

    /// <summary>How far (in the text area's units, with a small gap) the text area reaches under a scrollbar on its right.</summary>
    internal static float Overlap(RectTransform viewport, RectTransform bar)
    {
        viewport.GetWorldCorners(_c);
        float vx0 = _c[0].X, vy0 = _c[0].Y, vx1 = _c[2].X, vy1 = _c[2].Y;
        bar.GetWorldCorners(_c);
        float bx0 = _c[0].X, by0 = _c[0].Y, bx1 = _c[2].X, by1 = _c[2].Y;
        // A bar wholly above or below the viewport, or centred in its left half, does not cover
        // the right edge.
        if (by1 <= vy0 || by0 >= vy1 || (bx0 + bx1) / 2 <= (vx0 + vx1) / 2)
            return 0;
        var scale = MathF.Max(MathF.Abs(viewport.LossyScale.X), 0.0001f);
        // World distance is turned into the viewport's own units: an edge at 500, a bar starting
        // at 490 and a scale of 2 give 10 / 2 + 3 = 8. A viewport already clear by more than Gap
        // gives a negative result.
        return (vx1 - bx0) / scale + Gap;
    }

    static string PathOf(Node node)
    {
        var parts = new List<string> { node.Name };
        // Yields at most four names, the node and its three nearest ancestors, outermost first.
        for (var n = node.Parent; n != null && parts.Count <= PathDepth; n = n.Parent)
            parts.Insert(0, n.Name);
        return string.Join("/", parts);
    }
}
