/*
 * Checks the layout arithmetic on plain numbers, without widgets or frames. Children go in as
 * minimum, preferred and flexible sizes, and come out as slots holding a start and a length on one
 * axis. The tests cover placing along and across an axis, adding up a group's own sizes, and
 * finding the shape and cells of a grid. Slots are written into an array that the caller supplies,
 * one for each child in the same order.
 */
using System.Numerics;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

public class LayoutMathTests
{
    /// <summary>
    /// Runs PlaceAlong on the horizontal axis with the layout in charge of sizes. The current sizes
    /// are passed as zeros, because the expected slots follow from the LayoutSizes alone.
    /// </summary>
    static LayoutSlot[] Along(LayoutSizes[] children, float size, float spacing = 0, float alignment = 0, Padding padding = default)
    {
        var slots = new LayoutSlot[children.Length];
        LayoutMath.PlaceAlong(children, new float[children.Length], slots, size, padding, 0, spacing, alignment, controlSize: true);
        return slots;
    }

    [Fact]
    public void Below_preferred_every_child_shrinks_by_the_same_fraction_towards_its_minimum()
    {
        // Minimum total 60 + 10 spacing, preferred 160 + 10; 120 is half way.
        var slots = Along([new(20, 100, 0), new(40, 60, 0)], 120, spacing: 10);
        // The fraction is (120 - 70) / (170 - 70) = 0.5. The first child gets 20 + 0.5 * 80 = 60,
        // the second 40 + 0.5 * 20 = 50, and the second starts after the 10 gap at 70.
        Assert.Equal([new LayoutSlot(0, 60), new LayoutSlot(70, 50)], slots);

        // Never below the minimum, however small the room.
        slots = Along([new(20, 100, 0), new(40, 60, 0)], 10, spacing: 10);
        // The run now needs 70 in a room of 10. It overflows past the end while its start stays at
        // 0 and the gap stays whole.
        Assert.Equal([new LayoutSlot(0, 20), new LayoutSlot(30, 40)], slots);
    }

    [Fact]
    public void Surplus_goes_to_flexible_children_by_weight_or_else_aligns_the_run()
    {
        var slots = Along([new(0, 50, 1), new(0, 50, 3), new(0, 20, 0)], 220, padding: new Padding(10, 10, 0, 0));
        // Inner 200, preferred 120: 80 spare shared 1:3.
        Assert.Equal([new LayoutSlot(10, 70), new LayoutSlot(80, 110), new LayoutSlot(190, 20)], slots);

        slots = Along([new(0, 50, 0), new(0, 50, 0)], 200, alignment: 0.5f);
        // With no weights to take it, the spare 100 stays outside the children, and alignment 0.5
        // puts half of it in front.
        Assert.Equal([new LayoutSlot(50, 50), new LayoutSlot(100, 50)], slots);
    }

    [Fact]
    public void Across_the_axis_a_child_fills_when_flexible_and_else_keeps_its_preferred_size()
    {
        var slots = new LayoutSlot[3];
        // The room inside the padding is 70 - 10 = 60. The second child starts at 5 + (60 - 30) *
        // 0.5 = 20, and the third at 5 + (60 - 80) * 0.5 = -5, since the same formula runs with
        // negative spare.
        LayoutMath.PlaceAcross([new(0, 30, 1), new(0, 30, 0), new(80, 30, 0)], new float[3], slots, 70,
            new Padding(0, 0, 5, 5), axis: 1, alignment: 0.5f, controlSize: true);
        Assert.Equal(new LayoutSlot(5, 60), slots[0]);
        Assert.Equal(new LayoutSlot(20, 30), slots[1]);
        Assert.Equal(new LayoutSlot(-5, 80), slots[2]); // a minimum wins over the room, centred as it overflows
    }

    [Fact]
    public void A_child_the_layout_does_not_size_keeps_its_size_and_is_aligned_in_its_slot()
    {
        var slots = new LayoutSlot[2];
        // Effective turns each child's current size into the size it asks for, as the layout does
        // not control it. The last argument is the force-expand flag, set for the second child
        // alone.
        var asked = new[] { LayoutMath.Effective(default, 40, false, false), LayoutMath.Effective(default, 20, false, true) };
        LayoutMath.PlaceAlong(asked, [40, 20], slots, 100, default, 0, 0, 0, controlSize: false);
        // The second is force-expanded: it gets the 40 spare and sits at its slot's start.
        Assert.Equal([new LayoutSlot(0, 40), new LayoutSlot(40, 20)], slots);
    }

    [Fact]
    public void Totals_add_along_and_take_the_largest_across()
    {
        LayoutSizes[] children = [new(10, 30, 1), new(20, 25, 2)];
        // Along the axis, minimums give 10 + 20 + 10 spacing + 4 padding = 44, and weights add to
        // 3. Across it, the largest child counts and spacing drops out: 20 + 4 = 24. An empty
        // group is its padding, with no gap subtracted.
        Assert.Equal(new LayoutSizes(44, 69, 3), LayoutMath.Totals(children, 4, 10, mainAxis: true));
        Assert.Equal(new LayoutSizes(24, 34, 2), LayoutMath.Totals(children, 4, 10, mainAxis: false));
        Assert.Equal(new LayoutSizes(4, 4, 0), LayoutMath.Totals([], 4, 10, mainAxis: true));
    }

    /// <summary>
    /// A fixed count ignores the width, which is why 50 still gives two columns of 70. The other
    /// dimension rounds up: five children in two columns need three rows. No children give a shape
    /// of zero by zero.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 7, 250f, 3, 3)]   // 250 wide holds three 70-unit cells with 10 between
    [InlineData(GridConstraint.Flexible, 0, 2, 250f, 2, 1)]   // fewer children than a row
    [InlineData(GridConstraint.FixedColumnCount, 2, 5, 50f, 2, 3)]
    [InlineData(GridConstraint.FixedRowCount, 2, 5, 50f, 3, 2)]
    [InlineData(GridConstraint.Flexible, 0, 0, 250f, 0, 0)]
    public void Grid_shape_follows_its_constraint(GridConstraint constraint, int count, int children, float width,
        int columns, int rows)
    {
        var shape = LayoutMath.GridShape(children, new Vector2(width, 1000), new Vector2(70, 30), new Vector2(10, 10),
            default, constraint, count, GridAxis.Horizontal);
        Assert.Equal((columns, rows), shape);
    }

    [Fact]
    public void Grid_cells_count_from_the_start_corner()
    {
        // The results are column then row, with row 0 at the top whatever the start corner. The
        // grid has three columns and two rows, and 230 holds the three cells exactly.
        Vector2 size = new(230, 200), cell = new(70, 30), spacing = new(10, 10);
        (int, int) At(int i, GridCorner corner, GridAxis axis) =>
            LayoutMath.GridCell(i, 3, 2, corner, axis, GridConstraint.FixedColumnCount, 3, size, cell, spacing, default);

        // Going across, index 4 is column 4 % 3 = 1 and row 4 / 3 = 1. Starting from the lower
        // left flips that row to 0, and starting from the upper right flips column 0 to 2. Going
        // down, a column holds two cells, so index 3 is the second cell of the second column.
        Assert.Equal((1, 1), At(4, GridCorner.UpperLeft, GridAxis.Horizontal));
        Assert.Equal((1, 0), At(4, GridCorner.LowerLeft, GridAxis.Horizontal));
        Assert.Equal((2, 0), At(0, GridCorner.UpperRight, GridAxis.Horizontal));
        Assert.Equal((1, 1), At(3, GridCorner.UpperLeft, GridAxis.Vertical));
    }
}
