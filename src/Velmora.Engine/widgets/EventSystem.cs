using System.Numerics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

/// <summary>
/// Turns pointers into widget events. Each frame it finds what lies under every pointer, topmost first, and
/// sends enter, exit, down, up, click, drag and wheel events to the first node up the tree that handles each.
/// It also holds the selected widget: the one the keyboard talks to.
/// </summary>
public static class EventSystem
{
    /// <summary>Two presses closer than this make a double click.</summary>
    public const float MultiClickSeconds = 0.3f;
    /// <summary>Pixels a pointer must move while held before a drag begins.</summary>
    public static float DragThreshold { get; set; } = 10;

    sealed class Tracked
    {
        public readonly PointerEventData[] Buttons = [new(), new(), new()];
        public readonly List<Node> Hovered = [];
        public Vector2 LastPosition;
        public bool Seen;
        public bool[] WasHeld = new bool[3];
    }

    static readonly Dictionary<int, Tracked> pointers = [];
    static readonly List<WidgetHit> hits = [];
    static readonly List<Canvas> layers = [];
    static readonly List<Graphic> graphics = [];
    static readonly List<PointerSample> samples = [];
    static readonly List<int> gone = [];
    static readonly List<Node> chain = [];
    static Node? selected;

    /// <summary>Fills the list with this frame's pointers; the platform layer sets it.</summary>
    public static Action<List<PointerSample>>? Source { get; set; } = WidgetSystem.ReadPlatformPointers;

    /// <summary>The selected widget's node, if it still exists.</summary>
    public static Node? Selected => selected.Alive();

    /// <summary>Seconds on the clock that click counting uses; the frame sets it.</summary>
    public static float Now { get; set; }

    internal static void Forget()
    {
        pointers.Clear();
        selected = null;
    }

    public static void SetSelected(Node? node)
    {
        node = node.Alive();
        if (node == selected.Alive()) return;
        var old = selected.Alive();
        selected = node;
        if (old is not null) Send<IDeselectHandler>(old, static h => h.OnDeselect());
        if (node is not null) Send<ISelectHandler>(node, static h => h.OnSelect());
    }

    /// <summary>Every widget under a screen point that takes pointer hits, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<WidgetHit> results)
    {
        results.Clear();
        Canvas.Layers(layers);
        for (int l = layers.Count - 1; l >= 0; l--)
        {
            var canvas = layers[l];
            if (!canvas.ReceivesPointer || !canvas.IsActiveAndEnabled) continue;
            CanvasDrawing.CollectGraphics(canvas, graphics);
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
                if (!CanvasGroup.AllowsRaycasts(g.Node)) continue;
                if (g.IsHit(screenPoint)) results.Add(new WidgetHit(g, canvas, canvas.SortingOrder, i));
            }
        }
        graphics.Clear();
    }

    /// <summary>Whether a widget lies under the pointer (the mouse by default, or a finger by its id).</summary>
    public static bool IsPointerOverWidget(int pointerId = -1)
    {
        if (pointerId < 0) pointerId = -1;
        if (!pointers.TryGetValue(pointerId, out var t) || !t.Seen) return false;
        return t.Hovered.Count > 0;
    }

    /// <summary>Whether a widget lies under a screen point.</summary>
    public static bool IsOverWidget(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, hits);
        bool any = hits.Count > 0;
        hits.Clear();
        return any;
    }

    /// <summary>The node that would take an event of kind T from <paramref name="node"/>: it or its nearest ancestor with a live handler.</summary>
    public static Node? HandlerFor<T>(Node? node) where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
            foreach (var c in n.Components)
                if (c is T && c is not Behaviour { IsActiveAndEnabled: false }) return n;
        return null;
    }

    /// <summary>Sends an event to every handler on the first node up the tree that has one; returns that node.</summary>
    public static Node? Send<T>(Node? node, Action<T> call) where T : class
    {
        var target = HandlerFor<T>(node);
        if (target is null) return null;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i] is not Behaviour { IsActiveAndEnabled: false })
            {
                try { call(h); }
                catch (Exception e) { Log.Error($"[EventSystem] {typeof(T).Name} on {target.Name} failed: {e.Message}"); }
            }
        }
        return target;
    }

    /// <summary>Reads the pointers and sends this frame's events. The frame runs this after updates.</summary>
    public static void Process()
    {
        samples.Clear();
        Source?.Invoke(samples);
        foreach (var (id, t) in pointers) t.Seen = false;
        foreach (var s in samples) Process(s);
        // Pointers that went away (a lifted finger) leave what they hovered and end what they held.
        gone.Clear();
        foreach (var (id, t) in pointers)
            if (!t.Seen) gone.Add(id);
        foreach (var id in gone)
        {
            var t = pointers[id];
            for (int b = 0; b < 3; b++)
                if (t.WasHeld[b]) Release(t.Buttons[b], null);
            Hover(t, t.Buttons[0], null);
            pointers.Remove(id);
        }
    }

    static void Process(PointerSample s)
    {
        if (!pointers.TryGetValue(s.Id, out var t)) pointers[s.Id] = t = new Tracked { LastPosition = s.Position };
        t.Seen = true;
        RaycastAll(s.Position, hits);
        var target = hits.Count > 0 ? hits[0].Node : null;
        hits.Clear();
        var delta = s.Position - t.LastPosition;
        t.LastPosition = s.Position;

        Span<bool> held = [s.LeftHeld, s.RightHeld, s.MiddleHeld];
        int buttons = s.Id < 0 ? 3 : 1;
        for (int b = 0; b < buttons; b++)
        {
            var e = t.Buttons[b];
            e.PointerId = s.Id < 0 ? -1 - b : s.Id;
            e.Button = (PointerButton)b;
            e.Position = s.Position;
            e.Delta = delta;
            e.ScrollDelta = Vector2.Zero;
            e.Used = false;
        }
        Hover(t, t.Buttons[0], target);

        for (int b = 0; b < buttons; b++)
        {
            var e = t.Buttons[b];
            if (held[b] && !t.WasHeld[b]) Press(e, target);
            if (held[b] && t.WasHeld[b]) Move(e);
            if (!held[b] && t.WasHeld[b]) Release(e, target);
            t.WasHeld[b] = held[b];
        }

        if (s.Wheel != Vector2.Zero && target is not null)
        {
            var e = t.Buttons[0];
            e.ScrollDelta = s.Wheel;
            Send<IScrollHandler>(target, h => h.OnScroll(e));
        }
    }

    /// <summary>Exits the nodes the pointer left and enters the new ones, up to their common ancestor.</summary>
    static void Hover(Tracked t, PointerEventData e, Node? target)
    {
        chain.Clear();
        for (var n = target; n is not null; n = n.Parent) chain.Add(n);
        // Exit, innermost first, every hovered node that is no longer under the pointer.
        for (int i = t.Hovered.Count - 1; i >= 0; i--)
        {
            var n = t.Hovered[i];
            if (chain.Contains(n) && !n.IsDestroyed) continue;
            t.Hovered.RemoveAt(i);
            if (n.IsDestroyed) continue;
            SendHere<IPointerExitHandler>(n, e, static (h, ev) => h.OnPointerExit(ev));
        }
        // Enter, outermost first, every node newly under it.
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var n = chain[i];
            if (t.Hovered.Contains(n)) continue;
            t.Hovered.Add(n);
            SendHere<IPointerEnterHandler>(n, e, static (h, ev) => h.OnPointerEnter(ev));
        }
        e.PointerEnter = target;
        chain.Clear();
    }

    // The event goes in beside the call, so that a hover, which runs every frame, makes no closure.
    static void SendHere<T>(Node n, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i] is not Behaviour { IsActiveAndEnabled: false })
            {
                try { call(h, e); }
                catch (Exception ex) { Log.Error($"[EventSystem] {typeof(T).Name} on {n.Name} failed: {ex.Message}"); }
            }
        }
    }

    static void Press(PointerEventData e, Node? target)
    {
        e.PressPosition = e.Position;
        e.Dragging = false;
        e.EligibleForClick = true;
        e.RawPointerPress = target;

        // Pressing elsewhere takes the keyboard away from the selected widget.
        if (e.Button == PointerButton.Left)
        {
            var selectable = HandlerFor<ISelectHandler>(target);
            if (selectable != Selected) SetSelected(selectable);
        }

        var press = Send<IPointerDownHandler>(target, h => h.OnPointerDown(e)) ?? HandlerFor<IPointerClickHandler>(target);
        if (press is not null && press == e.PointerPress && Now - e.ClickTime < MultiClickSeconds) e.ClickCount++;
        else e.ClickCount = 1;
        e.ClickTime = Now;
        e.PointerPress = press;
        e.PointerDrag = HandlerFor<IDragHandler>(target);
    }

    static void Move(PointerEventData e)
    {
        if (e.PointerDrag.Alive() is not { } drag) return;
        if (!e.Dragging && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
        {
            Send<IBeginDragHandler>(drag, h => h.OnBeginDrag(e));
            e.Dragging = true;
            // Dragging something other than what was pressed cancels the press: a list dragged over a button
            // does not click it.
            if (e.PointerPress.Alive() is { } press && press != drag)
            {
                Send<IPointerUpHandler>(press, h => h.OnPointerUp(e));
                e.EligibleForClick = false;
                e.PointerPress = null;
            }
        }
        if (e.Dragging && e.Delta != Vector2.Zero) Send<IDragHandler>(drag, h => h.OnDrag(e));
    }

    static void Release(PointerEventData e, Node? target)
    {
        var press = e.PointerPress.Alive();
        if (press is not null) Send<IPointerUpHandler>(press, h => h.OnPointerUp(e));
        var clickUnder = HandlerFor<IPointerClickHandler>(target);
        if (press is not null && e.EligibleForClick && clickUnder == press)
            Send<IPointerClickHandler>(press, h => h.OnPointerClick(e));
        if (e.Dragging && e.PointerDrag.Alive() is { } drag) Send<IEndDragHandler>(drag, h => h.OnEndDrag(e));
        e.Dragging = false;
        e.PointerDrag = null;
        e.RawPointerPress = null;
        // The pressed node is kept (without a live press) so that the next press can count as a double click.
        e.EligibleForClick = false;
    }
}
