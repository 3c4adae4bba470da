/*
 * Covers how TextBlock keeps its layout. Reading Layout gives back the same object until the text
 * or a setting differs by value, and LayoutsMade counts the layouts made. The other tests check
 * that measuring leaves the kept layout alone and which font size it is measured at. Each test
 * builds its own blocks, so counts don't carry over.
 */
using Velmora.Engine.Text;

namespace Velmora.Engine.Tests.Text;

public class TextBlockTests
{
    [Fact]
    public void Layout_is_remade_only_when_the_text_or_a_setting_changes()
    {
        var block = new TextBlock { Text = "Energy", Settings = new TextLayoutSettings { FontSize = 20, Width = 200 } };
        var first = block.Layout;
        Assert.Same(first, block.Layout);
        block.Text = "Energy";
        // A new object with equal values: settings are compared by value, not by reference, so the
        // kept layout stays.
        block.Settings = new TextLayoutSettings { FontSize = 20, Width = 200 };
        Assert.Same(first, block.Layout);
        Assert.Equal(1, block.LayoutsMade);

        block.Settings = block.Settings with { Width = 150 };
        Assert.NotSame(first, block.Layout);
        block.Text = "Manpower";
        _ = block.Layout;
        // One layout for the first state, one for width 150 and one for "Manpower".
        Assert.Equal(3, block.LayoutsMade);
    }

    [Fact]
    public void Plain_blocks_draw_their_tags_and_measuring_leaves_the_layout_alone()
    {
        var block = new TextBlock { Text = "<b>x</b>", RichText = false, Settings = new TextLayoutSettings { FontSize = 20 } };
        Assert.Equal("<b>x</b>", block.Document.Text);
        var layout = block.Layout;
        var size = block.PreferredSize();
        Assert.Equal(layout.PreferredWidth, size.X, 2);
        // PreferredSizeOf measures another text without replacing the block's own.
        Assert.True(block.PreferredSizeOf("<b>x</b> and more").X > size.X);
        Assert.Same(layout, block.Layout);

        block.RichText = true;
        Assert.Equal("x", block.Document.Text);
    }

    [Fact]
    public void An_auto_sized_block_is_measured_at_its_largest_size()
    {
        var block = new TextBlock
        {
            Text = "Quests",
            Settings = new TextLayoutSettings { AutoSize = true, MinSize = 10, MaxSize = 40, Width = 30, Height = 20, Wrap = false },
        };
        Assert.Equal(10, block.Layout.FontSize);
        var atMax = new TextBlock { Text = "Quests", Settings = new TextLayoutSettings { FontSize = 40, Wrap = false } };
        // The layout shrank to MinSize 10, yet the preferred size matches a block fixed at 40, the
        // MaxSize.
        Assert.Equal(atMax.PreferredSize().X, block.PreferredSize().X, 2);
    }
}
