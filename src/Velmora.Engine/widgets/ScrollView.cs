/*
 * Moves a content rectangle under a viewport in answer to drags, the wheel, scrollbars and code,
 * by writing the content's AnchoredPosition. The pointer handlers move it at once; LateUpdate then
 * does what needs time: the elastic pull, the fling, and sampling the drag's speed. It finishes by
 * refreshing the scrollbars, raising OnValueChanged if the normalized position changed, and
 * placing the edge shades. ContentBounds and Offset are the shared measures of where the content
 * lies and how far it is out of range. Bars are hooked in OnEnable and released in OnDisable, so
 * one assigned while enabled reports its drags only after the next enable.
 */
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

public enum MovementType
{
    /// <summary>
    /// Offset returns zero in this mode, so nothing stops the content or pulls it back.
    /// </summary>
    Unrestricted,
    /// <summary>
    /// A drag past an end is damped by RubberBand, and LateUpdate springs the content back once the
    /// drag is over.
    /// </summary>
    Elastic,
    /// <summary>
    /// Offset is added to each drag, wheel and fling step before the content moves, so those steps
    /// stop at the ends.
    /// </summary>
    Clamped,
}

public enum ScrollbarVisibility
{
    /// <summary>
    /// Leaves the bar's active state untouched, so a bar that was hidden elsewhere stays hidden.
    /// </summary>
    Permanent,
    AutoHide,
}

/// <summary>
/// A window (the viewport) onto content larger than it: dragged, flung with inertia, wheeled, and pulled back
/// elastically past its ends. Its position reads 0 to 1 on each axis: 0 at the left or bottom, 1 at the right or top.
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// In anchored units per second. A drag feeds it, LateUpdate spends it, and a new drag, the
    /// wheel or a jump to a normalized position clears it.
    /// </summary>
    Vector2 _velocity;
    bool _dragging;
    /// <summary>
    /// The drag's start is kept in two spaces: the pointer in the viewport's, the content as its
    /// anchored position. _previousContent is the content's place at the end of the last
    /// LateUpdate, from which drag speed is measured.
    /// </summary>
    Vector2 _dragStartPointer, _dragStartContent, _previousContent;
    /// <summary>
    /// NaN marks that no position has been read yet; UpdateScrollbars records the first one without
    /// raising OnValueChanged.
    /// </summary>
    Vector2 _lastNormalized = new(float.NaN);

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the elastic pull takes to bring the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The share of its speed a flung list keeps each second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 20;
    public Scrollbar? HorizontalScrollbar { get; set; }
    public Scrollbar? VerticalScrollbar { get; set; }
    public ScrollbarVisibility HorizontalScrollbarVisibility { get; set; } = ScrollbarVisibility.AutoHide;
    public ScrollbarVisibility VerticalScrollbarVisibility { get; set; } = ScrollbarVisibility.AutoHide;
    public WidgetEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// Height of the shade laid over the top or bottom edge of the viewport while the content goes on past it, so
    /// that a line cut by the edge reads as more to come; 0 for none.
    /// </summary>
    public float EdgeShade { get; set; } = 40;

    /// <summary>The tint of the shade, which is black at the very edge and fades to clear inwards.</summary>
    public Color EdgeShadeColor { get; set; } = new(1, 1, 1, 0.95f);

    /// <summary>
    /// Built by Shade the first time an edge needs one, then hidden and shown again rather than
    /// rebuilt.
    /// </summary>
    Image? _shadeTop, _shadeBottom;
    /// <summary>
    /// Shared by all scroll views and built on first use. _fadeDown is the one opaque at the top,
    /// _fadeUp the one opaque at the bottom.
    /// </summary>
    static Sprite? _fadeUp, _fadeDown;

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>
    /// Without a live Viewport the view's own rectangle serves, which requires this node's
    /// transform to be a RectTransform.
    /// </summary>
    RectTransform View => Viewport.Alive() ?? (RectTransform)Transform;

    /// <summary>The content's rectangle in the viewport's space.</summary>
    Rect ContentBounds()
    {
        if (Content.Alive() is not { } content) return default;
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var view = View;
        // Two opposite corners are enough for the box. Min and Max put them in order again, in
        // case the conversion to viewport space flips an axis.
        var a = view.WorldToLocalPoint(new(corners[0].X, corners[0].Y));
        var b = view.WorldToLocalPoint(new(corners[2].X, corners[2].Y));
        return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>How far the content must move (in viewport units) to sit back inside its range.</summary>
    Vector2 Offset(Vector2 delta)
    {
        // The delta is an anchored move not yet made, added straight to viewport coordinates; this
        // holds only while the content's parent and the viewport share scale and axes. Pass zero
        // to test where the content is now.
        var c = ContentBounds();
        var v = View.Rect;
        var o = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return o;
        // The resting end differs by axis: the left edge for horizontal, the top for vertical. An
        // axis that is switched off reports no overshoot.
        if (Horizontal) o.X = ScrollMotion.Overshoot(c.XMin + delta.X, c.XMax + delta.X, v.XMin, v.XMax, restAtMax: false);
        if (Vertical) o.Y = ScrollMotion.Overshoot(c.YMin + delta.Y, c.YMax + delta.Y, v.YMin, v.YMax, restAtMax: true);
        return o;
    }

    void MoveContent(Vector2 anchored)
    {
        if (Content.Alive() is not { } content) return;
        var now = content.AnchoredPosition;
        // A switched-off axis keeps its present coordinate, so callers may pass a full vector
        // without checking Horizontal and Vertical themselves.
        if (!Horizontal) anchored.X = now.X;
        if (!Vertical) anchored.Y = now.Y;
        if (anchored != now) content.AnchoredPosition = anchored;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || Content.Alive() is not { } content) return;
        // Catching a moving list stops its fling; LateUpdate then builds a new speed from this
        // drag alone.
        _velocity = Vector2.Zero;
        _dragging = true;
        // Measured in the viewport's space because the viewport stays put while the content moves;
        // in the content's own space each move would shift the reading.
        _dragStartPointer = View.WorldToLocalPoint(e.Position);
        _dragStartContent = content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != PointerButton.Left || Content.Alive() is not { } content) return;
        var pointer = View.WorldToLocalPoint(e.Position);
        // Worked out from the drag's start, not from the last event, so damping or clamping does
        // not add up: when the pointer returns, the content returns with it.
        var position = _dragStartContent + (pointer - _dragStartPointer);
        var offset = Offset(position - content.AnchoredPosition);
        // Puts the content exactly at its limit. Clamped stops here; Elastic next gives back a
        // damped part of the overshoot, so the content trails the pointer beyond the end.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var size = View.Rect.Size;
            if (offset.X != 0) position.X -= ScrollMotion.RubberBand(offset.X, size.X);
            if (offset.Y != 0) position.Y -= ScrollMotion.RubberBand(offset.Y, size.Y);
        }
        MoveContent(position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        // The velocity is left as it is, and the next LateUpdate carries it on as the fling.
        if (e.Button == PointerButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content.Alive() is not { } content) return;
        var delta = e.ScrollDelta;
        // Wheel up shows what lies above: the content moves down.
        delta.Y = -delta.Y;
        // A view that scrolls on one axis takes the stronger wheel axis as its own, so a sideways
        // wheel still moves a vertical list and an upright wheel a horizontal one.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
        var position = content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped stops the wheel at the end. In Elastic the step may overshoot, and
        // LateUpdate pulls the content back.
        if (MovementType == MovementType.Clamped) position += Offset(position - content.AnchoredPosition);
        _velocity = Vector2.Zero;
        MoveContent(position);
    }

    /// <summary>Stops a fling where it is.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected internal override void LateUpdate()
    {
        if (Content.Alive() is not { } content) return;
        // Unscaled, so flings and pulls run on while game time is slowed or paused.
        float dt = Time.UnscaledDeltaTime;
        var offset = Offset(Vector2.Zero);
        var position = content.AnchoredPosition;
        // While dragging, the pointer alone places the content; a spring or fling here would fight
        // it.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float v = RectAnchoring.Get(_velocity, axis);
                float p = RectAnchoring.Get(position, axis);
                float o = RectAnchoring.Get(offset, axis);
                // Out of range, the spring takes over from the fling but keeps its speed:
                // SmoothDamp receives v by reference, so a fast fling runs on a little before it
                // turns back.
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    p = ScrollMotion.SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    // Drops the last crawl below one unit per second; the spring still acts on
                    // later frames while an offset remains.
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v = ScrollMotion.Decay(v, DecelerationRate, dt);
                    p += v * dt;
                }
                else v = 0;
                RectAnchoring.Set(ref _velocity, axis, v);
                RectAnchoring.Set(ref position, axis, p);
            }
            // The decay step knows nothing of the ends, so the whole move is checked again before
            // it is applied.
            if (MovementType == MovementType.Clamped) position += Offset(position - content.AnchoredPosition);
            MoveContent(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var fresh = (content.AnchoredPosition - _previousContent) / dt;
            // Blends towards this frame's speed, fully once a frame lasts 0.1 s or more; at dt =
            // 0.02 it takes a fifth. One jerky frame thus counts for little, and holding the
            // pointer still before letting go bleeds the fling away.
            _velocity = Vector2.Lerp(_velocity, fresh, MathF.Min(1, dt * 10));
        }
        // Taken on frames without a drag too, so the first sample of a drag spans one frame and
        // not the time since the last drag.
        _previousContent = content.AnchoredPosition;
        UpdateScrollbars();
        UpdateEdgeShades();
    }

    /// <summary>The shades over the viewport's edges: each shows while the content reaches past its edge.</summary>
    void UpdateEdgeShades()
    {
        // Shades need an assigned Viewport; the fallback to the view's own rectangle is not used
        // here.
        if (Viewport.Alive() is not { } view)
            return;
        var c = ContentBounds();
        var v = view.Rect;
        // The half unit of slack keeps rounding from showing a shade over content that just fits.
        var on = Vertical && EdgeShade > 0 && c.Height > v.Height + 0.5f;
        // Capped at a third of the viewport so that the two shades leave the middle clear: a view
        // 60 tall gets shades of 20, not 40.
        Shade(ref _shadeTop, view, top: true, on && c.YMax > v.YMax + 0.5f, MathF.Min(EdgeShade, v.Height / 3));
        Shade(ref _shadeBottom, view, top: false, on && c.YMin < v.YMin - 0.5f, MathF.Min(EdgeShade, v.Height / 3));
    }

    void Shade(ref Image? shade, RectTransform view, bool top, bool shown, float height)
    {
        if (shade.Alive() is null)
        {
            if (!shown)
                return;
            var node = new Node(top ? "EdgeShadeTop" : "EdgeShadeBottom", view.Node, new RectTransform());
            // Keeps a layout on the viewport from giving the shade a slot among its children.
            node.Add<LayoutElement>().IgnoreLayout = true;
            shade = node.Add<Image>();
            // Lets presses and drags reach the content beneath the shade.
            shade.RaycastTarget = false;
            shade.Sprite = EdgeFadeSprite(opaqueAtTop: top);
            var rt = (RectTransform)node.Transform;
            // Both anchors sit on one edge and span its full width, and the pivot lies on that
            // edge, so a SizeDelta of (0, height) gives a full-width strip growing inwards.
            rt.AnchorMin = new(0, top ? 1 : 0);
            rt.AnchorMax = new(1, top ? 1 : 0);
            rt.Pivot = new(0.5f, top ? 1 : 0);
            rt.AnchoredPosition = Vector2.Zero;
        }
        var s = shade!;
        if (s.Node.ActiveSelf != shown)
            s.Node.SetActive(shown);
        if (!shown)
            return;
        s.Color = EdgeShadeColor;
        var r = (RectTransform)s.Node.Transform;
        if (r.SizeDelta != new Vector2(0, height))
            r.SizeDelta = new(0, height);
        if (s.Node.SiblingIndex != view.Node.ChildCount - 1)
            s.Node.SetAsLastSibling();
    }

    /// <summary>
    /// The picture of an edge's shade: black at the top (or the bottom) fading to clear at the other end; views that
    /// cut their content without scrolling it (a pannable tree) lay it over their edges as a scroll box does.
    /// </summary>
    public static Sprite EdgeFadeSprite(bool opaqueAtTop) =>
        opaqueAtTop ? _fadeDown ??= Fade(opaqueAtTop: true) : _fadeUp ??= Fade(opaqueAtTop: false);

    /// <summary>A black ramp from opaque at one end to clear at the other, 64 steps tall.</summary>
    static Sprite Fade(bool opaqueAtTop)
    {
        const int w = 4, h = 64;
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            var t = (float)y / (h - 1);
            var a = opaqueAtTop ? t : 1 - t;
            // Eases the ramp as a²(2 - a): 0 and 1 stay put, while a = 0.5 gives 0.375, an alpha
            // of 96, so the shade thins quickly away from the edge.
            var alpha = (byte)MathF.Round(255 * a * (2 - a) * a);
            for (var x = 0; x < w; x++)
                pixels[y * w + x] = new Color32(0, 0, 0, alpha);
        }
        var texture = new Texture2D(w, h, TextureFormat.RGBA32, mipmaps: false) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, w, h), new Vector2(0.5f), 100);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    float GetNormalized(int axis)
    {
        var c = ContentBounds();
        var v = View.Rect;
        float cs = RectAnchoring.Get(c.Size, axis), vs = RectAnchoring.Get(v.Size, axis);
        float cmin = RectAnchoring.Get(c.Position, axis), vmin = RectAnchoring.Get(v.Position, axis);
        // Content that fits has no range to divide by, so the answer is one end or the other: 1 if
        // it starts beyond the viewport's minimum, else 0.
        if (cs <= vs) return cmin > vmin ? 1 : 0;
        return ScrollMotion.Normalized(cmin, cs, vmin, vs);
    }

    void SetNormalized(int axis, float value)
    {
        if (Content.Alive() is not { } content) return;
        var c = ContentBounds();
        var v = View.Rect;
        float free = RectAnchoring.Get(c.Size, axis) - RectAnchoring.Get(v.Size, axis);
        // Sliding the content's minimum back by the free length raises the value. With a viewport
        // from 0 to 100 and content 300 long, free is 200: value 0 puts the minimum at 0, 0.25 at
        // -50, and 1 at -200, where the far ends meet. The value is not clamped here.
        float wantMin = RectAnchoring.Get(v.Position, axis) - value * free;
        float move = wantMin - RectAnchoring.Get(c.Position, axis);
        // A move this small counts as already there, and leaves any fling running.
        if (MathF.Abs(move) < 0.001f) return;
        var p = content.AnchoredPosition;
        RectAnchoring.Set(ref p, axis, RectAnchoring.Get(p, axis) + move);
        // Written directly, not through MoveContent, so code can place an axis that users cannot
        // scroll.
        content.AnchoredPosition = p;
        _velocity = Vector2.Zero;
        UpdateScrollbars();
    }

    /// <summary>
    /// True while the view itself writes to the bars, so that a bar's report is not taken for a
    /// user's drag and sent back to SetNormalized.
    /// </summary>
    bool _updatingBars;

    void UpdateScrollbars()
    {
        var c = ContentBounds();
        var v = View.Rect;
        var normalized = NormalizedPosition;
        _updatingBars = true;
        Bar(HorizontalScrollbar, HorizontalScrollbarVisibility, c.Width, v.Width, normalized.X);
        Bar(VerticalScrollbar, VerticalScrollbarVisibility, c.Height, v.Height, normalized.Y);
        _updatingBars = false;
        if (normalized != _lastNormalized)
        {
            bool first = float.IsNaN(_lastNormalized.X);
            // Stored before the event is raised, so a listener that moves the view again is
            // compared with the new position.
            _lastNormalized = normalized;
            if (!first) OnValueChanged.Invoke(normalized);
        }
    }

    static void Bar(Scrollbar? bar, ScrollbarVisibility visibility, float content, float view, float value)
    {
        if (bar.Alive() is not { } b) return;
        bool needed = content > view + 0.01f;
        if (visibility == ScrollbarVisibility.AutoHide && b.Node.ActiveSelf != needed) b.Node.SetActive(needed);
        // The handle shows the visible share: 100 of 400 gives 0.25. Empty content gives a full
        // handle and avoids a division by zero.
        b.Size = content <= 0 ? 1 : Math.Clamp(view / content, 0, 1);
        b.SetValueWithoutNotify(value);
    }

    protected internal override void OnEnable()
    {
        HookBar(HorizontalScrollbar, 0);
        HookBar(VerticalScrollbar, 1);
    }

    /// <summary>
    /// Remembers which delegate went to which bar, so OnDisable detaches from the bars really
    /// hooked, even if the properties have changed since.
    /// </summary>
    Dictionary<Scrollbar, Action<float>> _hooks = [];

    void HookBar(Scrollbar? bar, int axis)
    {
        // The key check keeps one bar from being hooked twice, which would also lose the first
        // delegate.
        if (bar.Alive() is not { } b || _hooks.ContainsKey(b)) return;
        Action<float> hook = value =>
        {
            if (!_updatingBars) SetNormalized(axis, value);
        };
        _hooks[b] = hook;
        b.OnValueChanged.AddListener(hook);
    }

    protected internal override void OnDisable()
    {
        foreach (var (bar, hook) in _hooks) bar.OnValueChanged.RemoveListener(hook);
        _hooks.Clear();
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        // The clone gets its own event and an empty hook table, so its listeners and its OnDisable
        // do not touch the original's.
        OnValueChanged = new();
        _hooks = [];
    }
}
