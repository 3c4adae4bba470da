using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

/// <summary>
/// A component that tells layouts what size its widget wants along an axis. A negative value means "no opinion",
/// so a layout element can override a text's preferred width and leave its height to the text.
/// </summary>
public interface ILayoutSource
{
    /// <summary>Sources of a higher priority on the same node win over lower ones.</summary>
    int LayoutPriority { get; }
    LayoutSizes GetLayoutSizes(int axis);
}

/// <summary>A component that sets sizes and places rectangles when the layout runs.</summary>
public interface ILayoutController
{
    /// <summary>Works out this node's own sizes from its children's, which are already known.</summary>
    void CalculateLayout(int axis);
    void SetLayout(int axis);
}

/// <summary>Overrides the sizes a widget asks of its layout, or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutSource
{
    float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    bool _ignoreLayout;

    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; Changed(); } }
    public int LayoutPriority { get; set; } = 1;

    void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    void Changed()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.MarkForRebuild(rt);
    }

    protected internal override void OnEnable() => Changed();
    protected internal override void OnDisable() => Changed();

    public LayoutSizes GetLayoutSizes(int axis) => axis == 0
        ? new LayoutSizes(_minWidth, _preferredWidth, _flexibleWidth)
        : new LayoutSizes(_minHeight, _preferredHeight, _flexibleHeight);
}

/// <summary>Reads what a widget asks of its layout, combining every source on its node.</summary>
public static class LayoutUtility
{
    [ThreadStatic] static List<ILayoutSource>? scratch;

    public static LayoutSizes GetSizes(RectTransform rt, int axis)
    {
        var sources = scratch ??= [];
        sources.Clear();
        rt.Node.GetAll(sources);
        float min = Pick(sources, axis, 0), preferred = Pick(sources, axis, 1), flexible = Pick(sources, axis, 2);
        sources.Clear();
        return new LayoutSizes(min, MathF.Max(min, preferred), flexible);
    }

    public static float GetMinSize(RectTransform rt, int axis) => GetSizes(rt, axis).Min;
    public static float GetPreferredSize(RectTransform rt, int axis) => GetSizes(rt, axis).Preferred;
    public static float GetFlexibleSize(RectTransform rt, int axis) => GetSizes(rt, axis).Flexible;

    static float Pick(List<ILayoutSource> sources, int axis, int which)
    {
        float best = 0;
        int bestPriority = int.MinValue;
        foreach (var s in sources)
        {
            if (s is Behaviour { IsActiveAndEnabled: false }) continue;
            var sizes = s.GetLayoutSizes(axis);
            float v = which switch { 0 => sizes.Min, 1 => sizes.Preferred, _ => sizes.Flexible };
            if (v < 0) continue;
            int p = s.LayoutPriority;
            if (p > bestPriority) { bestPriority = p; best = v; }
            else if (p == bestPriority) best = MathF.Max(best, v);
        }
        return best;
    }

    /// <summary>Whether a child counts for its parent's layout: shown and not asking to be left out.</summary>
    public static bool TakesPart(Node child) =>
        child.ActiveInHierarchy && child.Transform is RectTransform && child.Get<LayoutElement>() is not { IsActiveAndEnabled: true, IgnoreLayout: true };
}

/// <summary>
/// Runs layouts: marked ones before the canvases draw, or one subtree at once with <see cref="RebuildNow"/>.
/// Widths are settled before heights, so a text's height is measured for the width it was given.
/// </summary>
public static class LayoutRebuilder
{
    static readonly HashSet<RectTransform> pending = [];
    static readonly List<RectTransform> work = [];
    [ThreadStatic] static List<ILayoutController>? controllers;

    internal static void Forget() => pending.Clear();

    /// <summary>Asks for the layout that owns this widget to run before the next draw.</summary>
    public static void MarkForRebuild(RectTransform? rt)
    {
        if (rt?.Node is null || rt.IsDestroyed) return;
        pending.Add(LayoutRoot(rt));
    }

    /// <summary>The highest ancestor that a chain of layouts reaches from this widget.</summary>
    static RectTransform LayoutRoot(RectTransform rt)
    {
        var root = rt;
        for (var n = rt.Node.Parent; n is not null && n.Transform is RectTransform p; n = n.Parent)
        {
            if (!HasController(n)) break;
            root = p;
        }
        return root;
    }

    static bool HasController(Node n)
    {
        foreach (var c in n.Components)
            if (c is ILayoutController and Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>
    /// Runs every marked layout; the frame calls this before drawing. A layout that resizes a child can mark
    /// another (a fitter inside a column), so it goes round again, a few times at most.
    /// </summary>
    public static void RunPending()
    {
        const int MostRounds = 4;
        for (int round = 0; round < MostRounds && pending.Count > 0; round++)
        {
            work.Clear();
            work.AddRange(pending);
            pending.Clear();
            foreach (var rt in work)
                if (rt.Node is { IsDestroyed: false, ActiveInHierarchy: true }) RebuildNow(rt);
            work.Clear();
        }
    }

    /// <summary>Lays out a subtree now: sizes bottom-up, then placement top-down, widths first.</summary>
    public static void RebuildNow(RectTransform rt)
    {
        if (rt.Node is null || rt.IsDestroyed) return;
        for (int axis = 0; axis < 2; axis++)
        {
            Calculate(rt.Node, axis);
            Place(rt.Node, axis);
        }
    }

    static void Calculate(Node node, int axis)
    {
        if (!node.ActiveInHierarchy) return;
        var kids = node.Children;
        for (int i = 0; i < kids.Count; i++) Calculate(kids[i], axis);
        var list = controllers ??= [];
        int start = list.Count;
        node.GetAll(list);
        for (int i = start; i < list.Count; i++)
            if (list[i] is Behaviour { IsActiveAndEnabled: true }) list[i].CalculateLayout(axis);
        list.RemoveRange(start, list.Count - start);
    }

    static void Place(Node node, int axis)
    {
        if (!node.ActiveInHierarchy) return;
        var list = controllers ??= [];
        int start = list.Count;
        node.GetAll(list);
        // A fitter sizes the node before its own layout places the children inside it.
        for (int i = start; i < list.Count; i++)
            if (list[i] is not LayoutGroup and Behaviour { IsActiveAndEnabled: true }) list[i].SetLayout(axis);
        for (int i = start; i < list.Count; i++)
            if (list[i] is LayoutGroup { IsActiveAndEnabled: true }) list[i].SetLayout(axis);
        list.RemoveRange(start, list.Count - start);
        var kids = node.Children;
        for (int i = 0; i < kids.Count; i++) Place(kids[i], axis);
    }
}
