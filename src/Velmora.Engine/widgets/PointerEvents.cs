using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>What one pointer (a mouse button or a finger) is doing, handed to every pointer handler.</summary>
public sealed class PointerEventData
{
    /// <summary>-1, -2 and -3 for the mouse's left, right and middle buttons; 0 and up for fingers.</summary>
    public int PointerId { get; internal set; }
    public PointerButton Button { get; internal set; }
    /// <summary>Screen pixels, y up from the bottom edge; the same space as a root canvas's world.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>1 for a single click, 2 for a double click, and so on.</summary>
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }
    /// <summary>Wheel notches this frame, y up.</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>The node under the pointer that took the enter event.</summary>
    public Node? PointerEnter { get; internal set; }
    /// <summary>The node that took the press (and will take the release and click).</summary>
    public Node? PointerPress { get; internal set; }
    /// <summary>The topmost node hit when pressed, handler or not.</summary>
    public Node? RawPointerPress { get; internal set; }
    public Node? PointerDrag { get; internal set; }
    /// <summary>A handler sets this to stop the default that follows (a scroll view's drag, for example).</summary>
    public bool Used { get; set; }

    public bool IsMouse => PointerId < 0;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>One widget under a screen point.</summary>
public readonly record struct WidgetHit(Graphic Graphic, Canvas Canvas, int SortingOrder, int Depth)
{
    public Node Node => Graphic.Node;
}

/// <summary>The state of one pointer in a frame, as the platform reports it.</summary>
public struct PointerSample
{
    /// <summary>-1 for the mouse (its buttons are split into -1, -2, -3 by the event system); 0 and up for fingers.</summary>
    public int Id;
    /// <summary>Screen pixels, y up from the bottom edge.</summary>
    public Vector2 Position;
    public bool LeftHeld;
    public bool RightHeld;
    public bool MiddleHeld;
    /// <summary>Wheel notches this frame.</summary>
    public Vector2 Wheel;
}
