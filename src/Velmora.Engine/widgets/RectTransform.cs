using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

/// <summary>
/// The transform of a widget: a rectangle placed inside its parent's rectangle by anchors, pivot and offsets,
/// y up. Its local position follows from that placement; a direct write of the position (or a re-parenting that
/// keeps the world placement) is taken back into the anchored position, so both views stay one.
/// Create a widget node with <c>new Node(name, parent, new RectTransform())</c>.
/// </summary>
public sealed class RectTransform : Transform
{
    RectAnchoring _anchoring = RectAnchoring.Default;
    Vector2 _pushed;        // the local x, y this rectangle last wrote, to notice writes from elsewhere
    Rect _rect;             // the rectangle as last applied
    bool _applied;

    /// <summary>Raised after the rectangle's size changed, before its behaviours hear of it.</summary>
    internal event Action<RectTransform>? SizeChanged;

    public Vector2 AnchorMin
    {
        get => _anchoring.AnchorMin;
        set => Change((ref RectAnchoring a, Vector2 v) => a.AnchorMin = v, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchoring.AnchorMax;
        set => Change((ref RectAnchoring a, Vector2 v) => a.AnchorMax = v, value);
    }

    public Vector2 Pivot
    {
        get => _anchoring.Pivot;
        set => Change((ref RectAnchoring a, Vector2 v) => a.Pivot = v, value);
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            TakeOutsideMove();
            return _anchoring.AnchoredPosition;
        }
        set => Change((ref RectAnchoring a, Vector2 v) => a.AnchoredPosition = v, value);
    }

    public Vector2 SizeDelta
    {
        get => _anchoring.SizeDelta;
        set => Change((ref RectAnchoring a, Vector2 v) => a.SizeDelta = v, value);
    }

    public Vector2 OffsetMin
    {
        get
        {
            TakeOutsideMove();
            return _anchoring.OffsetMin;
        }
        set => Change((ref RectAnchoring a, Vector2 v) => a.OffsetMin = v, value);
    }

    public Vector2 OffsetMax
    {
        get
        {
            TakeOutsideMove();
            return _anchoring.OffsetMax;
        }
        set => Change((ref RectAnchoring a, Vector2 v) => a.OffsetMax = v, value);
    }

    /// <summary>The whole placement at once, for code that sets several values without passing through
    /// half-made states.</summary>
    public RectAnchoring Anchoring
    {
        get
        {
            TakeOutsideMove();
            return _anchoring;
        }
        set
        {
            TakeOutsideMove();
            _anchoring = value;
            Apply();
        }
    }

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            EnsureApplied();
            return _rect;
        }
    }

    public Vector2 Size => Rect.Size;

    public RectTransform? ParentRect => Parent as RectTransform;

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        TakeOutsideMove();
        _anchoring.SetSizeWithCurrentAnchors(axis, size, ParentSize());
        Apply();
    }

    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        TakeOutsideMove();
        _anchoring.SetInsetAndSizeFromParentEdge(edge, inset, size);
        Apply();
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = WorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new(r.XMin, r.YMin, 0);
        corners[1] = new(r.XMin, r.YMax, 0);
        corners[2] = new(r.XMax, r.YMax, 0);
        corners[3] = new(r.XMax, r.YMin, 0);
    }

    /// <summary>The axis-aligned bounds of the world corners; for widgets on a flat canvas, the screen rectangle.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether a world point (z ignored) falls inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = InverseTransformPoint(new Vector3(world, 0));
        var r = Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>A world point in this rectangle's own space.</summary>
    public Vector2 WorldToLocalPoint(Vector2 world)
    {
        var p = InverseTransformPoint(new Vector3(world, 0));
        return new(p.X, p.Y);
    }

    protected override void OnParentChanged()
    {
        // A move that kept the world placement changed the local position; read it back against the new parent.
        var local = new Vector2(LocalPosition.X, LocalPosition.Y);
        if (_applied && local != _pushed) _anchoring.AnchoredPosition = _anchoring.AnchoredPositionFor(local, ParentLocalRect());
        Apply();
    }

    /// <summary>A child added, removed or reordered changes what a layout here must place.</summary>
    protected override void OnChildrenChanged() => LayoutRebuilder.MarkForRebuild(this);

    delegate void Setter(ref RectAnchoring a, Vector2 value);

    void Change(Setter set, Vector2 value)
    {
        TakeOutsideMove();
        set(ref _anchoring, value);
        Apply();
    }

    void TakeOutsideMove()
    {
        if (!_applied || node is null) return;
        var local = new Vector2(LocalPosition.X, LocalPosition.Y);
        if (local == _pushed) return;
        _anchoring.AnchoredPosition += local - _pushed;
        _pushed = local;
    }

    void EnsureApplied()
    {
        if (!_applied) Apply();
        else TakeOutsideMove();
    }

    Vector2 ParentSize() => ParentLocalRect().Size;

    Rect ParentLocalRect() => node?.Parent?.Transform is RectTransform p ? p.Rect : default;

    /// <summary>
    /// Places the rectangle from its anchoring and carries the change down: children are placed against this
    /// rectangle, so they follow when its size or pivot point moves.
    /// </summary>
    internal void Apply()
    {
        if (node is null) return;
        var parent = ParentLocalRect();
        var rect = _anchoring.LocalRect(parent.Size);
        var pivot = _anchoring.PivotInParent(parent);
        bool sizeChanged = !_applied || rect.Size != _rect.Size;
        bool rectChanged = !_applied || rect != _rect;
        _rect = rect;
        _applied = true;
        _pushed = pivot;
        LocalPosition = new Vector3(pivot, LocalPosition.Z);
        if (rectChanged)
        {
            var kids = node.Children;
            for (int i = 0; i < kids.Count; i++)
                if (kids[i].Transform is RectTransform child) child.Apply();
        }
        if (sizeChanged)
        {
            SizeChanged?.Invoke(this);
            node.NotifySizeChanged();
        }
    }
}
