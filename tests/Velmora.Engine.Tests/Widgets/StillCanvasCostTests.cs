/*
 * Measures that a canvas where nothing changes costs no managed memory to draw, even with a
 * pointer resting on a button. Labels and a hoverable image are drawn until they settle, then a
 * hundred more frames are run between two readings of the allocation counter. A last text change
 * checks that new glyphs still get through.
 */
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

public class StillCanvasCostTests : WidgetTest
{
    sealed class Hoverable : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public int Entered, Exited;
        public void OnPointerEnter(PointerEventData e) => Entered++;
        public void OnPointerExit(PointerEventData e) => Exited++;
    }

    [Fact]
    public void Still_labels_under_a_resting_pointer_draw_without_allocating()
    {
        for (var i = 0; i < 12; i++)
        {
            var label = Box("Label" + i, Root, 10, 10 + i * 40, 300, 30).Add<TextLabel>();
            label.FontSize = 18;
            label.Text = "Still line " + i;
        }
        var button = Box("Button", Root, 400, 100, 120, 60);
        button.Add<Image>();
        var hover = button.Add<Hoverable>();
        Pointer.Position = new(450, 130);
        // First-time work and the pointer's entry must be over before measuring starts, or their
        // allocations would count against the still frames.
        Frames(5);
        Assert.Equal(1, hover.Entered);

        // The counter belongs to this thread, so allocations on other threads do not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal((1, 0), (hover.Entered, hover.Exited));

        // A glyph drawn later still reaches the page's texture.
        var page = TextResources.Page(0);
        Root.GetChild(0).Get<TextLabel>()!.Text = "Quartz §";
        Frames();
        Assert.Same(page, TextResources.Page(0));
        Assert.Equal(0, GlyphAtlas.Shared.PageAt(0).HeldBytes);
    }
}
