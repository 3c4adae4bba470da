/*
 * Keeps a value and a handle size, both 0 to 1, and shows them by writing the handle's anchors as
 * fractions of its parent. Presses and drags go through MoveTo, which turns a pointer position
 * into a Value; Set then clamps it, places the handle and notifies. Code that mirrors a position
 * of its own uses SetValueWithoutNotify, so its update does not come back to it as a change.
 */
using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

/// <summary>A track with a handle whose length shows how much of a list is in view and whose place shows where.</summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    float _value, _size = 0.2f;
    /// <summary>
    /// From the handle's centre to the point where it was grabbed; zero when the press missed the
    /// handle.
    /// </summary>
    Vector2 _grab;

    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.BottomToTop;
    public WidgetEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>0 at the start of the track (bottom or left), 1 at the end.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            value = Math.Clamp(value, 0, 1);
            if (_size == value) return;
            _size = value;
            Place();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void Set(float value, bool notify)
    {
        value = Math.Clamp(value, 0, 1);
        bool changed = value != _value;
        _value = value;
        // Placed before the event, so listeners find the handle where the value says.
        Place();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    void Place()
    {
        if (HandleRect.Alive() is not { } handle) return;
        int axis = Vertical ? 1 : 0;
        // The handle's start can travel only the part of the track it leaves free. Value 0.5 with
        // size 0.25 starts at 0.375 and ends at 0.625; a reversed bar at value 1 starts at 0.
        float start = (Reversed ? 1 - _value : _value) * (1 - _size);
        var a = handle.Anchoring;
        var min = Vector2.Zero;
        var max = Vector2.One;
        RectAnchoring.Set(ref min, axis, start);
        RectAnchoring.Set(ref max, axis, start + _size);
        if (a.AnchorMin == min && a.AnchorMax == max) return;
        a.AnchorMin = min;
        a.AnchorMax = max;
        handle.Anchoring = a;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Assigning HandleRect or Direction does not move the handle, so what was set beforehand
        // takes effect here.
        Place();
    }

    RectTransform Track => HandleRect?.ParentRect ?? (RectTransform)Transform;

    public void OnBeginDrag(PointerEventData e)
    {
        // Hold the handle where it was grabbed, so it does not jump under the pointer.
        _grab = HandleRect is { } h && h.ContainsWorldPoint(e.PressPosition)
            ? h.WorldToLocalPoint(e.PressPosition) - h.Rect.Center
            : Vector2.Zero;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        // A press on the bare track centres the handle on the pointer; a press on the handle
        // leaves it where it is, ready for a drag.
        if (HandleRect is { } h && !h.ContainsWorldPoint(e.Position)) MoveTo(e.Position, Vector2.Zero);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) MoveTo(e.Position, _grab);
    }

    void MoveTo(Vector2 screen, Vector2 grab)
    {
        var track = Track;
        var local = track.WorldToLocalPoint(screen) - grab;
        var r = track.Rect;
        int axis = Vertical ? 1 : 0;
        float free = RectAnchoring.Get(r.Size, axis) * (1 - _size);
        // A handle that fills the track has nowhere to go, and the division below would fail.
        if (free <= 0) return;
        // The pointer marks the handle's centre, so half its length is taken off to find its
        // start. On a track 200 long with size 0.25, a pointer 100 along gives 75; of the 150 free
        // that is 0.5.
        float handleStart = RectAnchoring.Get(local, axis) - RectAnchoring.Get(r.Position, axis) - RectAnchoring.Get(r.Size, axis) * _size / 2;
        float t = Math.Clamp(handleStart / free, 0, 1);
        Value = Reversed ? 1 - t : t;
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        // A fresh event, so moving the clone does not call the original's listeners.
        OnValueChanged = new();
    }
}
