/*
 * Runs the layout components on real nodes and reads the resulting rectangles. A test builds a
 * small tree under Root, sets sizes and options, lets the layout run through LayOutNow or by
 * passing frames, then compares world rectangles worked out by hand. World y grows upwards, so a
 * column's first child has the highest y.
 */
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

public class LayoutTests : WidgetTest
{
    /// <summary>
    /// Builds a child whose height wishes come from a LayoutElement. The -1 defaults act as no
    /// wish: such a child takes no spare height and may shrink towards 0. The preferred width of 50
    /// gives way where a column forces its children wide.
    /// </summary>
    Node Item(Node parent, string name, float preferred, float flexible = -1, float min = -1)
    {
        var n = Widget(name, parent);
        var e = n.Add<LayoutElement>();
        e.PreferredHeight = preferred;
        e.FlexibleHeight = flexible;
        e.MinHeight = min;
        e.PreferredWidth = 50;
        return n;
    }

    [Fact]
    public void A_column_stacks_from_the_top_shares_spare_height_and_skips_hidden_children()
    {
        var column = Box("Column", Root, 0, 0, 200, 300);
        var layout = column.Add<ColumnLayout>();
        layout.Padding = new Padding(10, 10, 20, 20);
        layout.Spacing = 10;
        layout.ChildForceExpandWidth = true;
        var a = Item(column, "A", 40);
        var hidden = Item(column, "Hidden", 500);
        // A hidden child may take neither height nor a gap, so the sums below count three children
        // and two gaps.
        hidden.SetActive(false);
        var b = Item(column, "B", 40, flexible: 1);
        var c = Item(column, "C", 30, flexible: 2);

        WidgetSystem.LayOutNow();
        // Inner height 260; preferred 40 + 40 + 30 + 20 spacing = 130, so 130 spare split 1:2.
        Assert.Equal(Rect.MinMax(10, 240, 190, 280), Rt(a).WorldRect);
        // B starts below A and one gap: 280 - 40 - 10 = 230. C then ends at 20, the bottom
        // padding, which shows that the spare height was used up.
        Assert.Equal(230, Rt(b).WorldRect.YMax, 3);
        Assert.Equal(40 + 130 / 3f, Rt(b).Size.Y, 3);
        Assert.Equal(20, Rt(c).WorldRect.YMin, 3);

        // Showing a child is noticed at the end of the frame and laid out before the next draw. The column no
        // longer holds everyone's preferred height, so all shrink by one fraction towards their minimum of 0:
        // the room above the minimum total (300 - 70) over the preferred total above it (680 - 70).
        hidden.SetActive(true);
        Frames(2);
        Assert.Equal(40 * 230 / 610f, Rt(a).Size.Y, 3);
        Assert.Equal(500 * 230 / 610f, Rt(hidden).Size.Y, 3);
        // Shrinking changes the heights but not the starting edge: A still hangs from 300 - 20.
        Assert.Equal(280, Rt(a).WorldRect.YMax, 3);
    }

    [Fact]
    public void A_size_fitter_on_a_column_takes_the_preferred_height_of_nested_layouts()
    {
        var column = Box("Column", Root, 0, 0, 200, 10);
        var layout = column.Add<ColumnLayout>();
        layout.Spacing = 5;
        var fitter = column.Add<SizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        // The row gets no size here. The column has to ask it first, and its answer is its tallest
        // child plus padding, 60 + 4 + 4 = 68.
        var row = Widget("Row", column);
        row.Add<RowLayout>().Padding = new Padding(0, 0, 4, 4);
        Item(row, "Tall", 60);
        Item(row, "Short", 20);
        Item(column, "Below", 25);

        // With the pivot on the top edge, growing from 10 to 98 extends the column downwards and
        // leaves its top at 600.
        Rt(column).Pivot = new(0, 1);
        Rt(column).AnchoredPosition = new(0, 600);
        WidgetSystem.LayOutNow();
        Assert.Equal(68 + 5 + 25, Rt(column).Size.Y);
        Assert.Equal(68, Rt(row).Size.Y);
        Assert.Equal(600, Rt(column).WorldRect.YMax);
    }

    [Fact]
    public void A_grid_fills_rows_of_cells_from_its_start_corner_and_centres_the_block()
    {
        var grid = Box("Grid", Root, 0, 0, 250, 200);
        var g = grid.Add<GridLayout>();
        g.CellSize = new(70, 30);
        g.Spacing = new(10, 10);
        g.ChildAlignment = Alignment.UpperCenter;
        // ToList creates the cells now and once. Left lazy, the query would add no children before
        // the layout runs, and would add new ones whenever it was read.
        var cells = Enumerable.Range(0, 4).Select(i => Widget("Cell" + i, grid)).ToList();

        WidgetSystem.LayOutNow();
        // Three 70-unit cells and two gaps make 230 of 250: 10 either side.
        Assert.Equal(Rect.MinMax(10, 170, 80, 200), Rt(cells[0]).WorldRect);
        Assert.Equal(Rect.MinMax(170, 170, 240, 200), Rt(cells[2]).WorldRect);
        // The fourth cell wraps to the next row, one cell and one gap lower: 200 - 30 - 10 = 160.
        // It starts at the left of the block, so the block is centred as a whole, not row by row.
        Assert.Equal(Rect.MinMax(10, 130, 80, 160), Rt(cells[3]).WorldRect);
    }

    [Fact]
    public void An_aspect_fitter_keeps_the_ratio_inside_its_parent()
    {
        var frame = Box("Frame", Root, 0, 0, 400, 100);
        var picture = Widget("Picture", frame);
        var fit = picture.Add<AspectFitter>();
        fit.AspectRatio = 2;
        fit.Mode = AspectMode.FitInParent;
        // The size is read without a layout call, so the fitter must already have acted. Height is
        // the limit here: 100 high at a ratio of 2 is 200 wide, which leaves 100 on either side.
        Assert.Equal(new Vector2(200, 100), Rt(picture).Size);
        Assert.Equal(Rect.MinMax(100, 0, 300, 100), Rt(picture).WorldRect);

        Rt(frame).SizeDelta = new(100, 400);
        // Resizing the parent alone must refit the child. Now the width is the limit, and 100 wide
        // gives 50 high.
        Assert.Equal(new Vector2(100, 50), Rt(picture).Size);
    }
}
