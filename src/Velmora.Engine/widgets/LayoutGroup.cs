/*
 * Arranges child widgets in rows, columns or grids and reports how much room the arrangement
 * wants. LayoutRebuilder drives it: for widths and then for heights, CalculateLayout runs from the
 * deepest nodes upwards and stores totals that a parent layout reads through GetLayoutSizes, then
 * SetLayout runs downwards and places the children. The width pass gathers the child list that the
 * height pass reuses, so axis 0 has to come first. Property setters, enabling, resizing and a
 * per-frame check of the children only mark the layout; the placing happens when the rebuilder
 * runs.
 */
using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

/// <summary>The shared part of rows, columns and grids: padding, alignment, the list of children taking part,
/// and the sizes the group itself asks of its parent.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutController, ILayoutSource
{
    Padding _padding;
    Alignment _childAlignment = Alignment.UpperLeft;
    LayoutSizes[] _totals = new LayoutSizes[2];
    protected List<RectTransform> Children { get; private set; } = [];
    int _shapeCheck;

    public Padding Padding { get => _padding; set { _padding = value; MarkDirty(); } }
    public Alignment ChildAlignment { get => _childAlignment; set { _childAlignment = value; MarkDirty(); } }

    public RectTransform RectTransform => (RectTransform)Transform;

    public int LayoutPriority => 0;

    public LayoutSizes GetLayoutSizes(int axis) => _totals[axis] with { Flexible = _totals[axis].Flexible };

    protected void SetTotals(int axis, LayoutSizes totals) => _totals[axis] = totals;

    protected void MarkDirty()
    {
        if (Node is not null && Transform is RectTransform rt) LayoutRebuilder.MarkForRebuild(rt);
    }

    protected internal override void OnEnable() => MarkDirty();
    protected internal override void OnDisable() => MarkDirty();
    protected internal override void OnSizeChanged() => MarkDirty();

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        // A copy lays out its own children with its own scratch.
        _totals = new LayoutSizes[2];
        Children = [];
        _shapeCheck = 0;
    }

    /// <summary>Notices children shown, hidden, added or removed since the last layout.</summary>
    protected internal override void LateUpdate()
    {
        // The stored check is updated in CollectChildren, not here, so a change goes on marking
        // the layout each frame until it has run. Repeats add nothing, because the pending marks
        // are a set.
        int check = ShapeOfChildren();
        if (check != _shapeCheck) MarkDirty();
    }

    /// <summary>
    /// The hash depends on order, so swapping two siblings counts as a change, while children that
    /// take no part do not affect it.
    /// </summary>
    int ShapeOfChildren()
    {
        // Speed: runs every frame for every layout, so it walks by index rather than through an enumerator.
        var hash = new HashCode();
        var kids = Node.Children;
        for (int i = 0; i < kids.Count; i++)
            if (LayoutUtility.TakesPart(kids[i])) hash.Add(kids[i]);
        return hash.ToHashCode();
    }

    protected void CollectChildren()
    {
        Children.Clear();
        var kids = Node.Children;
        for (int i = 0; i < kids.Count; i++)
            if (LayoutUtility.TakesPart(kids[i])) Children.Add((RectTransform)kids[i].Transform);
        // Taken together with the list, so that LateUpdate compares against the children that were
        // really collected.
        _shapeCheck = ShapeOfChildren();
    }

    public abstract void CalculateLayout(int axis);
    public abstract void SetLayout(int axis);

    /// <summary>Puts a child at an inset from the left (axis 0) or top (axis 1) edge with a size.</summary>
    protected static void Place(RectTransform child, int axis, LayoutSlot slot) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? Edge.Left : Edge.Top, slot.Inset, slot.Size);
}

/// <summary>Children side by side (a row) or one above another (a column).</summary>
public abstract class LinearLayout : LayoutGroup
{
    float _spacing;
    bool _controlWidth = true, _controlHeight = true, _expandWidth, _expandHeight;
    /// <summary>
    /// Scratch for one axis at a time, parallel to Children and refilled by each Gather. Gather
    /// never shrinks the arrays, so entries past Children.Count can be stale and users must slice
    /// to that count.
    /// </summary>
    LayoutSizes[] _sizes = [];
    float[] _current = [];
    LayoutSlot[] _slots = [];

    protected abstract int MainAxis { get; }

    public float Spacing { get => _spacing; set { _spacing = value; MarkDirty(); } }
    /// <summary>Whether the layout sets its children's widths, or only places them.</summary>
    public bool ControlChildWidth { get => _controlWidth; set { _controlWidth = value; MarkDirty(); } }
    public bool ControlChildHeight { get => _controlHeight; set { _controlHeight = value; MarkDirty(); } }
    /// <summary>Whether children share spare width as if flexible.</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set { _expandWidth = value; MarkDirty(); } }
    public bool ChildForceExpandHeight { get => _expandHeight; set { _expandHeight = value; MarkDirty(); } }

    bool Control(int axis) => axis == 0 ? _controlWidth : _controlHeight;

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        _sizes = [];
        _current = [];
        _slots = [];
    }
    bool Expand(int axis) => axis == 0 ? _expandWidth : _expandHeight;

    void Gather(int axis)
    {
        if (axis == 0) CollectChildren();
        int n = Children.Count;
        if (_sizes.Length < n)
        {
            // Doubling leaves headroom: 5 children allocate 10 entries, so up to 10 fit before the
            // next allocation. Nothing is copied over, because the loop below fills every entry in
            // use.
            _sizes = new LayoutSizes[n * 2];
            _current = new float[n * 2];
            _slots = new LayoutSlot[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            var c = Children[i];
            _current[i] = RectAnchoring.Get(c.Size, axis);
            _sizes[i] = LayoutMath.Effective(LayoutUtility.GetSizes(c, axis), _current[i], Control(axis), Expand(axis));
        }
    }

    public override void CalculateLayout(int axis)
    {
        Gather(axis);
        SetTotals(axis, LayoutMath.Totals(_sizes.AsSpan(0, Children.Count), Padding.Along(axis), _spacing, axis == MainAxis));
    }

    public override void SetLayout(int axis)
    {
        Gather(axis);
        int n = Children.Count;
        // The size is read only now because a parent layout, or a fitter on this node, may have
        // set it earlier in the same pass.
        float size = RectAnchoring.Get(RectTransform.Size, axis);
        float alignment = LayoutMath.AlignmentFraction(ChildAlignment, axis);
        var sizes = _sizes.AsSpan(0, n);
        var current = _current.AsSpan(0, n);
        var slots = _slots.AsSpan(0, n);
        if (axis == MainAxis) LayoutMath.PlaceAlong(sizes, current, slots, size, Padding, axis, _spacing, alignment, Control(axis));
        else LayoutMath.PlaceAcross(sizes, current, slots, size, Padding, axis, alignment, Control(axis));
        for (int i = 0; i < n; i++) Place(Children[i], axis, slots[i]);
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class RowLayout : LinearLayout
{
    protected override int MainAxis => 0;
}

/// <summary>Children one above another, top to bottom.</summary>
public sealed class ColumnLayout : LinearLayout
{
    protected override int MainAxis => 1;
}

/// <summary>Children in cells of one size, filling rows or columns from a corner.</summary>
public sealed class GridLayout : LayoutGroup
{
    Vector2 _cellSize = new(100, 100), _spacing;
    GridCorner _startCorner;
    GridAxis _startAxis;
    GridConstraint _constraint;
    int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; MarkDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; MarkDirty(); } }
    public GridCorner StartCorner { get => _startCorner; set { _startCorner = value; MarkDirty(); } }
    public GridAxis StartAxis { get => _startAxis; set { _startAxis = value; MarkDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; MarkDirty(); } }
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); MarkDirty(); } }

    public override void CalculateLayout(int axis)
    {
        if (axis == 0) CollectChildren();
        int count = Children.Count;
        int min, preferred;
        // For ten children, three fixed rows give Ceil(10, 3) = 4 columns as both sizes; with no
        // fixed count the minimum is 1 column and the preferred count is 4, the square root
        // rounded up.
        if (axis == 0)
        {
            (min, preferred) = _constraint switch
            {
                GridConstraint.FixedColumnCount => (_constraintCount, _constraintCount),
                GridConstraint.FixedRowCount => (Ceil(count, _constraintCount), Ceil(count, _constraintCount)),
                _ => (1, (int)MathF.Ceiling(MathF.Sqrt(count))),
            };
        }
        else
        {
            // With no fixed count the rows depend on the width this grid has already received,
            // which is why heights are worked out after widths are placed.
            int rows = _constraint switch
            {
                GridConstraint.FixedColumnCount => Ceil(count, _constraintCount),
                GridConstraint.FixedRowCount => _constraintCount,
                _ => Ceil(count, LayoutMath.Fit(RectTransform.Size.X - Padding.Along(0), _cellSize.X, _spacing.X)),
            };
            min = preferred = rows;
        }
        float cell = RectAnchoring.Get(_cellSize, axis), gap = RectAnchoring.Get(_spacing, axis);
        // The gap is counted once per cell and the last one taken off: 3 cells of 100 with gap 10
        // and padding 20 make 20 + 330 - 10 = 340. No cells leave just the padding.
        float Span(int cells) => Padding.Along(axis) + (cell + gap) * cells - (cells > 0 ? gap : 0);
        SetTotals(axis, new LayoutSizes(Span(min), Span(preferred), 0));
    }

    /// <summary>
    /// Division rounded up: 10 over 3 is 12 / 3 = 4, 9 over 3 is 11 / 3 = 3, and 0 children stay 0.
    /// </summary>
    static int Ceil(int a, int b) => b <= 0 ? a : (a + b - 1) / b;

    /// <summary>
    /// Relies on the list that CalculateLayout collected for axis 0; called alone it would place an
    /// old or empty set.
    /// </summary>
    public override void SetLayout(int axis)
    {
        int count = Children.Count;
        var size = RectTransform.Size;
        var (columns, rows) = LayoutMath.GridShape(count, size, _cellSize, _spacing, Padding, _constraint, _constraintCount, _startAxis);
        float cell = RectAnchoring.Get(_cellSize, axis), gap = RectAnchoring.Get(_spacing, axis);
        int cells = axis == 0 ? columns : rows;
        float required = cells * cell + Math.Max(0, cells - 1) * gap;
        // With a width of 350, padding 20 and three cells of 100 with gap 10, 320 is required and
        // 10 is left, so an alignment fraction of 0.5 moves the block by 5. When the cells do not
        // fit, the surplus is negative and a non-zero fraction shifts the block back instead.
        float surplus = RectAnchoring.Get(size, axis) - Padding.Along(axis) - required;
        float start = Padding.Start(axis) + surplus * LayoutMath.AlignmentFraction(ChildAlignment, axis);
        for (int i = 0; i < count; i++)
        {
            var (column, row) = LayoutMath.GridCell(i, columns, rows, _startCorner, _startAxis, _constraint, _constraintCount,
                size, _cellSize, _spacing, Padding);
            // Each pass uses one half of the cell position and sets one axis. With the numbers
            // above, index 2 lands at start + 220, and the child gets the cell's size whatever it
            // asks for.
            int index = axis == 0 ? column : row;
            Place(Children[i], axis, new LayoutSlot(start + (cell + gap) * index, cell));
        }
    }
}
