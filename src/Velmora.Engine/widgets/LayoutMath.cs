using System.Numerics;

namespace Velmora.Engine.Widgets;

/// <summary>What a child asks of a layout along one axis.</summary>
public readonly record struct LayoutSizes(float Min, float Preferred, float Flexible)
{
    public static readonly LayoutSizes Zero = new(0, 0, 0);
}

/// <summary>Where a layout puts one child along one axis: the inset from the parent's left or top edge, and the size.</summary>
public readonly record struct LayoutSlot(float Inset, float Size);

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }
    public float Along(int axis) => axis == 0 ? Left + Right : Top + Bottom;
    public float Start(int axis) => axis == 0 ? Left : Top;
}

/// <summary>Where a layout puts its children when they do not fill it.</summary>
public enum Alignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// The arithmetic of rows, columns and grids, on plain numbers so that it can be checked without a scene.
/// Vertical insets are measured down from the top edge, the way a reader fills a panel.
/// </summary>
public static class LayoutMath
{
    /// <summary>The share of spare room that goes before the children: 0 at the start edge, 1 at the end.</summary>
    public static float AlignmentFraction(Alignment alignment, int axis) =>
        axis == 0 ? (int)alignment % 3 * 0.5f : (int)alignment / 3 * 0.5f;

    /// <summary>A child's sizes as the layout uses them: its current size when the layout does not size it.</summary>
    public static LayoutSizes Effective(LayoutSizes asked, float currentSize, bool controlSize, bool forceExpand)
    {
        if (!controlSize) return new LayoutSizes(currentSize, currentSize, forceExpand ? 1 : 0);
        float flexible = forceExpand ? MathF.Max(asked.Flexible, 1) : asked.Flexible;
        return new LayoutSizes(asked.Min, MathF.Max(asked.Min, asked.Preferred), flexible);
    }

    /// <summary>
    /// The layout's own sizes along an axis. Along the main axis children add up with spacing between them;
    /// across it the largest child decides.
    /// </summary>
    public static LayoutSizes Totals(ReadOnlySpan<LayoutSizes> children, float padding, float spacing, bool mainAxis)
    {
        float min = padding, preferred = padding, flexible = 0;
        foreach (var c in children)
        {
            if (mainAxis)
            {
                min += c.Min + spacing;
                preferred += c.Preferred + spacing;
                flexible += c.Flexible;
            }
            else
            {
                min = MathF.Max(min, c.Min + padding);
                preferred = MathF.Max(preferred, c.Preferred + padding);
                flexible = MathF.Max(flexible, c.Flexible);
            }
        }
        if (mainAxis && children.Length > 0)
        {
            min -= spacing;
            preferred -= spacing;
        }
        return new LayoutSizes(min, MathF.Max(min, preferred), flexible);
    }

    /// <summary>
    /// Places children one after another along the main axis. Below the preferred total every child shrinks
    /// from preferred towards minimum by the same fraction; above it, flexible children share the surplus by
    /// their weights, and with none flexible the whole run is aligned.
    /// </summary>
    public static void PlaceAlong(ReadOnlySpan<LayoutSizes> children, ReadOnlySpan<float> currentSizes, Span<LayoutSlot> slots,
        float size, Padding padding, int axis, float spacing, float alignment, bool controlSize)
    {
        var totals = Totals(children, padding.Along(axis), spacing, mainAxis: true);
        float position = padding.Start(axis);
        float surplus = size - totals.Preferred;
        float perFlex = 0;
        if (surplus > 0)
        {
            if (totals.Flexible == 0) position += surplus * alignment;
            else perFlex = surplus / totals.Flexible;
        }
        float shrink = totals.Min == totals.Preferred ? 0 : Math.Clamp((size - totals.Min) / (totals.Preferred - totals.Min), 0, 1);
        for (int i = 0; i < children.Length; i++)
        {
            var c = children[i];
            float childSize = float.Lerp(c.Min, c.Preferred, shrink) + c.Flexible * perFlex;
            slots[i] = controlSize
                ? new LayoutSlot(position, childSize)
                : new LayoutSlot(position + (childSize - currentSizes[i]) * alignment, currentSizes[i]);
            position += childSize + spacing;
        }
    }

    /// <summary>Places every child across the cross axis, each in the whole inner span.</summary>
    public static void PlaceAcross(ReadOnlySpan<LayoutSizes> children, ReadOnlySpan<float> currentSizes, Span<LayoutSlot> slots,
        float size, Padding padding, int axis, float alignment, bool controlSize)
    {
        float inner = size - padding.Along(axis);
        for (int i = 0; i < children.Length; i++)
        {
            var c = children[i];
            // The minimum wins over the room, and a preferred size below the minimum counts as the minimum.
            float space = MathF.Max(c.Min, MathF.Min(inner, c.Flexible > 0 ? size : c.Preferred));
            float start = padding.Start(axis) + (inner - space) * alignment;
            slots[i] = controlSize
                ? new LayoutSlot(start, space)
                : new LayoutSlot(start + (space - currentSizes[i]) * alignment, currentSizes[i]);
        }
    }

    /// <summary>How many columns and rows a grid of fixed cells uses for a count of children in a given size.</summary>
    public static (int Columns, int Rows) GridShape(int count, Vector2 size, Vector2 cell, Vector2 spacing, Padding padding,
        GridConstraint constraint, int constraintCount, GridAxis startAxis)
    {
        int cellsX, cellsY;
        int fixedCount = Math.Max(1, constraintCount);
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellsX = fixedCount;
                cellsY = count > cellsX ? (count + cellsX - 1) / cellsX : 1;
                break;
            case GridConstraint.FixedRowCount:
                cellsY = fixedCount;
                cellsX = count > cellsY ? (count + cellsY - 1) / cellsY : 1;
                break;
            default:
                cellsX = Fit(size.X - padding.Along(0), cell.X, spacing.X);
                cellsY = Fit(size.Y - padding.Along(1), cell.Y, spacing.Y);
                break;
        }
        if (count == 0) return (0, 0);
        int columns, rows;
        if (startAxis == GridAxis.Horizontal)
        {
            columns = Math.Clamp(cellsX, 1, count);
            rows = Math.Clamp(cellsY, 1, (count + cellsX - 1) / cellsX);
        }
        else
        {
            rows = Math.Clamp(cellsY, 1, count);
            columns = Math.Clamp(cellsX, 1, (count + cellsY - 1) / cellsY);
        }
        return (columns, rows);
    }

    /// <summary>How many cells of a size, with spacing between them, fit in a span (at least one).</summary>
    public static int Fit(float span, float cell, float spacing)
    {
        float step = cell + spacing;
        if (step <= 0) return int.MaxValue;
        // The small bias keeps an exact fit from losing a cell to rounding.
        return Math.Max(1, (int)MathF.Floor((span + spacing + 0.001f) / step));
    }

    /// <summary>The column and row of the i-th child, counted from the start corner.</summary>
    public static (int Column, int Row) GridCell(int index, int columns, int rows, GridCorner corner, GridAxis startAxis,
        GridConstraint constraint, int constraintCount, Vector2 size, Vector2 cell, Vector2 spacing, Padding padding)
    {
        int perLine;
        if (startAxis == GridAxis.Horizontal)
            perLine = constraint == GridConstraint.Flexible ? Fit(size.X - padding.Along(0), cell.X, spacing.X) : columns;
        else
            perLine = constraint == GridConstraint.Flexible ? Fit(size.Y - padding.Along(1), cell.Y, spacing.Y) : rows;
        perLine = Math.Max(1, perLine);
        int column = startAxis == GridAxis.Horizontal ? index % perLine : index / perLine;
        int row = startAxis == GridAxis.Horizontal ? index / perLine : index % perLine;
        if (corner is GridCorner.UpperRight or GridCorner.LowerRight) column = columns - 1 - column;
        if (corner is GridCorner.LowerLeft or GridCorner.LowerRight) row = rows - 1 - row;
        return (column, row);
    }
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    Horizontal,
    Vertical,
}
