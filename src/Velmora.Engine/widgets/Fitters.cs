/*
 * Two behaviours resize the rectangle of their own node. SizeFitter only marks it for a rebuild
 * when a mode or the size changes, and resizes it later in SetLayout, one axis per call.
 * AspectFitter does not wait: its setters, enabling, size changes and the vertical layout call all
 * run Refit, which computes the new size on the spot.
 */
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to what its content asks: a label's text, a column's rows.</summary>
public sealed class SizeFitter : Behaviour, ILayoutController
{
    FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; MarkDirty(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; MarkDirty(); } }

    /// <summary>
    /// Does nothing while there is no node or its transform is not a RectTransform, so the modes
    /// can be set that early.
    /// </summary>
    void MarkDirty()
    {
        if (Node is not null && Transform is RectTransform rt) LayoutRebuilder.MarkForRebuild(rt);
    }

    protected internal override void OnEnable() => MarkDirty();
    protected internal override void OnSizeChanged() => MarkDirty();

    public void CalculateLayout(int axis) { }

    public void SetLayout(int axis)
    {
        var mode = axis == 0 ? _horizontal : _vertical;
        if (mode == FitMode.Unconstrained) return;
        var rt = (RectTransform)Transform;
        var sizes = LayoutUtility.GetSizes(rt, axis);
        float want = mode == FitMode.MinSize ? sizes.Min : sizes.Preferred;
        // A size change marks the rectangle again through OnSizeChanged, so an equal size is not
        // written and the rebuilds can settle.
        if (RectAnchoring.Get(rt.Size, axis) != want) rt.SetSizeWithCurrentAnchors((Axis)axis, want);
    }
}

public enum AspectMode
{
    None,
    WidthControlsHeight,
    HeightControlsWidth,
    FitInParent,
    EnvelopeParent,
}

/// <summary>Keeps its rectangle at a width-to-height ratio.</summary>
public sealed class AspectFitter : Behaviour, ILayoutController
{
    AspectMode _mode;
    float _ratio = 1;

    public AspectMode Mode { get => _mode; set { _mode = value; Refit(); } }
    /// <summary>
    /// The floor of 0.001 keeps Refit from dividing by zero or by a negative ratio.
    /// </summary>
    public float AspectRatio { get => _ratio; set { _ratio = Math.Max(0.001f, value); Refit(); } }

    protected internal override void OnEnable() => Refit();
    protected internal override void OnSizeChanged() { if (!_fitting) Refit(); }

    /// <summary>
    /// True while Refit writes the rectangle, so that a size change it causes does not start it
    /// again.
    /// </summary>
    bool _fitting;

    public void CalculateLayout(int axis) { }

    public void SetLayout(int axis)
    {
        if (axis == 1) Refit();
    }

    void Refit()
    {
        if (Node is null || Transform is not RectTransform rt || _fitting) return;
        _fitting = true;
        try
        {
            var size = rt.Size;
            switch (_mode)
            {
                case AspectMode.WidthControlsHeight:
                    rt.SetSizeWithCurrentAnchors(Axis.Vertical, size.X / _ratio);
                    break;
                case AspectMode.HeightControlsWidth:
                    rt.SetSizeWithCurrentAnchors(Axis.Horizontal, size.Y * _ratio);
                    break;
                case AspectMode.FitInParent:
                case AspectMode.EnvelopeParent:
                    if (rt.ParentRect is not { } parent) break;
                    var p = parent.Size;
                    float w = p.X, h = p.X / _ratio;
                    // Starts from the parent's full width and switches to its full height if that
                    // breaks the mode. With a 400 by 200 parent and ratio 1, the first try is 400
                    // by 400: fitting shrinks it to 200 by 200, enveloping keeps it.
                    if (_mode == AspectMode.FitInParent ? h > p.Y : h < p.Y)
                    {
                        h = p.Y;
                        w = p.Y * _ratio;
                    }
                    // Stretched over the parent and centred on it, whatever the pivot.
                    var a = rt.Anchoring;
                    a.AnchorMin = System.Numerics.Vector2.Zero;
                    a.AnchorMax = System.Numerics.Vector2.One;
                    // With stretched anchors this is the difference from the parent's size: -200
                    // and 0 in the fitted case.
                    a.SizeDelta = new(w - p.X, h - p.Y);
                    a.AnchoredPosition = a.SizeDelta * (a.Pivot - new System.Numerics.Vector2(0.5f));
                    rt.Anchoring = a;
                    break;
            }
        }
        finally
        {
            // Reset even when a resize throws, or later refits would all return early.
            _fitting = false;
        }
    }
}
