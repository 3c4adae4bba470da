using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

/// <summary>
/// A surface of widgets drawn over the world in screen pixels, y up from the bottom of the screen. A root canvas
/// spans the screen divided by its scale factor; a nested canvas draws with its parent unless it overrides the
/// sorting, in which case it takes its own place in the order of all canvases.
/// </summary>
public sealed class Canvas : Behaviour
{
    static readonly List<Canvas> shown = [];

    int _sortingOrder;
    bool _overrideSorting;

    /// <summary>Every canvas that is shown, in no particular order.</summary>
    public static IReadOnlyList<Canvas> All => shown;

    public int SortingOrder
    {
        get => IsRootCanvas || _overrideSorting ? _sortingOrder : ParentCanvas?.SortingOrder ?? _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>A nested canvas with its own sorting order; off means it draws as part of its parent.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>Whether pointers hit this canvas's widgets at all.</summary>
    public bool ReceivesPointer { get; set; } = true;

    /// <summary>Screen pixels per canvas unit, set by the scaler on a root canvas.</summary>
    public float ScaleFactor { get; set; } = 1;

    public RectTransform RectTransform => (RectTransform)Transform;

    public Canvas? ParentCanvas => Node.Parent?.GetInParent<Canvas>(includeHidden: true);

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas draws as its own layer (root, or nested with its own order).</summary>
    public bool DrawsOwnLayer => IsRootCanvas || _overrideSorting;

    /// <summary>Drops every canvas from the list when the engine starts over.</summary>
    internal static void Forget() => shown.Clear();

    protected internal override void OnEnable()
    {
        if (shown.Count == 0) WidgetSystem.JoinFrame();
        shown.Add(this);
    }

    protected internal override void OnDisable() => shown.Remove(this);

    /// <summary>
    /// Fits a root canvas to the screen: its rectangle is the screen over the scale factor, its scale the factor,
    /// and its lower-left corner the screen's, so canvas world space is screen pixels.
    /// </summary>
    internal void FitToScreen(Vector2 screenPixels)
    {
        if (!IsRootCanvas || Transform is not RectTransform rt) return;
        float scale = ScaleFactor > 0 ? ScaleFactor : 1;
        var a = rt.Anchoring;
        a.AnchorMin = a.AnchorMax = Vector2.Zero;
        a.Pivot = Vector2.Zero;
        a.AnchoredPosition = Vector2.Zero;
        a.SizeDelta = screenPixels / scale;
        if (!Same(rt.Anchoring, a)) rt.Anchoring = a;
        var s = new Vector3(scale, scale, 1);
        if (rt.LocalScale != s) rt.LocalScale = s;
        rt.LocalRotation = Quaternion.Identity;
    }

    static bool Same(RectAnchoring x, RectAnchoring y) =>
        x.AnchorMin == y.AnchorMin && x.AnchorMax == y.AnchorMax && x.Pivot == y.Pivot &&
        x.AnchoredPosition == y.AnchoredPosition && x.SizeDelta == y.SizeDelta;

    /// <summary>
    /// The canvases that draw as layers, back to front: by sorting order, ties kept in the order they were shown.
    /// </summary>
    public static void Layers(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in shown)
            if (c.DrawsOwnLayer && !c.IsDestroyed) into.Add(c);
        // Speed: an insertion sort is stable and allocates nothing, and there are only a handful of layers.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int order = c.SortingOrder, j = i - 1;
            while (j >= 0 && into[j].SortingOrder > order)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }
}
