/*
 * Holds a number within a range and shows it through the anchors of a fill and a handle, either of
 * which may be missing. Changes to the value or its limits pass through Set, which clamps, rounds,
 * calls Place and then notifies. Pointer input goes the other way: Follow turns a position along
 * the track into a fraction, and NormalizedValue turns that into a Value.
 */
using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

/// <summary>
/// Names the axis and the end where the value is lowest. Scrollbar uses it too; both treat
/// RightToLeft and TopToBottom as reversed.
/// </summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A value between a minimum and a maximum, set by dragging a handle or pressing along the track;
/// its fill rectangle grows with the value.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float _min, _max = 1, _value;
    bool _wholeNumbers;
    SliderDirection _direction;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public WidgetEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// Lets CurrentState report Selected, which then wins over hover but not over a press.
    /// </summary>
    protected override bool ShowsSelection => true;

    public SliderDirection Direction { get => _direction; set { _direction = value; Place(); } }
    /// <summary>
    /// Changing a limit clamps the value at once and may notify. Set the range before the value: on
    /// a new slider, Value = 15 becomes 1, because the maximum is still 1.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits would divide zero by zero, so they read as 0. Swapped limits work: from 10
        // down to 0, a value of 7.5 reads 0.25.
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = float.Lerp(_min, _max, Math.Clamp(value, 0, 1));
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    void Set(float value, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the limits are sorted first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        // MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) value = MathF.Round(value);
        bool changed = value != _value;
        _value = value;
        Place();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    bool Vertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void Place()
    {
        // The setters can run before the component has a node; OnEnable places the parts later.
        if (Node is null) return;
        int axis = Vertical ? 1 : 0;
        float t = NormalizedValue;
        if (FillRect.Alive() is { } fill)
        {
            var a = fill.Anchoring;
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill is anchored to the low end. At t = 0.25 it covers 0 to 0.25, or 0.75 to 1
            // when reversed.
            if (Reversed) RectAnchoring.Set(ref min, axis, 1 - t);
            else RectAnchoring.Set(ref max, axis, t);
            a.AnchorMin = min;
            a.AnchorMax = max;
            fill.Anchoring = a;
        }
        if (HandleRect.Alive() is { } handle)
        {
            var a = handle.Anchoring;
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1 - t : t;
            // Both anchors meet at one point along the track, so the handle's length there comes
            // from its own size and not from the value.
            RectAnchoring.Set(ref min, axis, at);
            RectAnchoring.Set(ref max, axis, at);
            a.AnchorMin = min;
            a.AnchorMax = max;
            handle.Anchoring = a;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Place();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == PointerButton.Left && IsInteractable()) Follow(e.Position);
    }

    /// <summary>
    /// Nothing to record: Follow reads the pointer's absolute position, so the handle centres on it
    /// without a grab offset.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) Follow(e.Position);
    }

    /// <summary>Moves the value to where the pointer is along the track (the fill's parent, else the slider).</summary>
    void Follow(Vector2 screen)
    {
        // The handle's parent is tried between the two, for a slider that has no fill.
        var track = FillRect?.ParentRect ?? HandleRect?.ParentRect ?? (RectTransform)Transform;
        var local = track.WorldToLocalPoint(screen);
        var r = track.Rect;
        int axis = Vertical ? 1 : 0;
        float span = RectAnchoring.Get(r.Size, axis);
        if (span <= 0) return;
        // A track from -100 to 100 with the pointer at -50 gives 0.25. Beyond the ends the clamp
        // holds 0 or 1, so a drag may leave the track.
        float t = Math.Clamp((RectAnchoring.Get(local, axis) - RectAnchoring.Get(r.Position, axis)) / span, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        OnValueChanged = new();
    }
}
