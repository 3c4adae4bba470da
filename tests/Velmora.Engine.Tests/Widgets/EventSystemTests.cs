/*
 * Sends simulated pointer movement, clicks, drags and wheel turns through the event system and
 * checks who receives them and how scroll views answer. The first tests record events in a static
 * list or ask directly for the hits at a point. The rest share a helper that builds a scroll view
 * with rows of 40 units, then follow the content's position, its edge shades and its scrollbar.
 * Movement is spread over frames, so the number of frames run between two steps is part of what is
 * tested.
 */
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

public class EventSystemTests : WidgetTest
{
    /// <summary>Writes every pointer event it hears to a shared list as "name:Event".</summary>
    sealed class Listener : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Static, so that events of several listeners fall into one list in the order they happen.
        /// It outlives a test, which is why the constructor of the test class empties it.
        /// </summary>
        public static readonly List<string> Heard = [];
        public int LastClickCount;
        public void OnPointerEnter(PointerEventData e) => Heard.Add($"{Name}:Enter");
        public void OnPointerExit(PointerEventData e) => Heard.Add($"{Name}:Exit");
        public void OnPointerDown(PointerEventData e) => Heard.Add($"{Name}:Down");
        public void OnPointerUp(PointerEventData e) => Heard.Add($"{Name}:Up");
        public void OnPointerClick(PointerEventData e)
        {
            LastClickCount = e.ClickCount;
            Heard.Add($"{Name}:Click{e.ClickCount}");
        }
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before every one and
    /// keeps events of an earlier test out.
    /// </summary>
    public EventSystemTests() => Listener.Heard.Clear();

    [Fact]
    public void Events_bubble_from_the_graphic_hit_to_the_first_node_that_handles_them()
    {
        // The card has a listener but no graphic, the icon a graphic but no listener. The click at
        // (115, 115) hits the icon, which covers 110 to 130, and has to climb to its parent to be
        // heard.
        var card = Box("Card", Root, 100, 100, 200, 100);
        card.Add<Listener>();
        var icon = Box("Icon", card, 10, 10, 20, 20);
        icon.Add<Panel>();

        Click(15 + 100, 15 + 100);
        Assert.Equal(["Card:Enter", "Card:Down", "Card:Up", "Card:Click1"], Listener.Heard);

        MoveTo(500, 500);
        Assert.Equal("Card:Exit", Listener.Heard[^1]);
        Assert.False(EventSystem.IsPointerOverWidget());
    }

    [Fact]
    public void Two_quick_clicks_count_as_a_double_click_and_a_slow_one_starts_again()
    {
        var b = Box("B", Root, 0, 0, 100, 100);
        b.Add<Panel>();
        var l = b.Add<Listener>();
        // No extra frames are run between the two clicks, so they fall within the double-click
        // time.
        Click(50, 50);
        Click(50, 50);
        Assert.Equal(2, l.LastClickCount);
        Frames(30); // half a second
        Click(50, 50);
        Assert.Equal(1, l.LastClickCount);
    }

    [Fact]
    public void Hits_list_the_topmost_first_across_canvas_orders_and_honour_filters_and_groups()
    {
        var back = Box("Back", Root, 0, 0, 400, 400);
        back.Add<Panel>();
        var front = Box("Front", Root, 0, 0, 100, 100);
        front.Add<Panel>();
        var overlay = new Node("Overlay", null, new RectTransform());
        overlay.Add<Canvas>().SortingOrder = 10;
        // Called by hand because the overlay is new and this test runs no frame before it asks for
        // hits.
        WidgetSystem.FitCanvases();
        var top = Box("Top", overlay, 0, 0, 50, 50);
        var topGraphic = top.Add<Panel>();
        var through = Box("Through", overlay, 0, 0, 60, 60);
        // It also contains the point (20, 20) and comes after Top in the tree, so it would head
        // the list if it took rays.
        through.Add<Panel>().RaycastTarget = false;

        var hits = new List<WidgetHit>();
        EventSystem.RaycastAll(new Vector2(20, 20), hits);
        Assert.Equal(["Top", "Front", "Back"], hits.Select(h => h.Node.Name));

        // A filter that refuses the point lets the pointer through to what lies below.
        topGraphic.HitFilter = p => p.X > 30;
        // The same list is passed again and holds only the new hits afterwards, so RaycastAll
        // replaces the contents rather than adding to them.
        EventSystem.RaycastAll(new Vector2(20, 20), hits);
        Assert.Equal(["Front", "Back"], hits.Select(h => h.Node.Name));

        // A group that does not block rays takes its whole subtree out.
        back.Add<CanvasGroup>().BlocksRaycasts = false;
        // Front is a sibling of Back and not under its group, so it is still hit.
        EventSystem.RaycastAll(new Vector2(20, 20), hits);
        Assert.Equal(["Front"], hits.Select(h => h.Node.Name));

        // Clipping cuts hits as well as drawing.
        var clip = Box("Clip", Root, 200, 200, 50, 50);
        clip.Add<RectClip>();
        var inside = Box("Inside", clip, 0, 0, 200, 200);
        inside.Add<Panel>();
        // The point lies in Inside, which reaches to 400, but beyond the clip, which ends at 250.
        // Back covers it too, but its group has stopped blocking rays, so nothing is left.
        EventSystem.RaycastAll(new Vector2(300, 300), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void Dragging_a_list_over_its_button_scrolls_the_list_and_does_not_click()
    {
        var (_, content) = List(rows: 10);
        int clicks = 0;
        // Every row counts into the same number, so the later click may land on whichever row the
        // scrolling has brought under the pointer.
        foreach (var row in content.Children) row.Get<Button>()!.OnClick.AddListener(() => clicks++);

        // Starts on the first row, which fills y from 560 to 600, and moves up by 100. The press
        // belongs to a button until the movement turns it into a drag of the list.
        Drag(new Vector2(150, 580), new Vector2(150, 680));
        Assert.Equal(0, clicks);
        Assert.True(Rt(content).AnchoredPosition.Y > 50);

        Frames(120); // let the fling settle
        Click(150, 580);
        Assert.Equal(1, clicks); // a press without a drag still clicks
    }

    (ScrollView, Node) List(int rows)
    {
        // The view covers x from 100 to 300 and y from 300 to 600; pointer positions in the tests
        // below are chosen from these numbers.
        var view = Box("Scroll View", Root, 100, 300, 200, 300);
        view.Add<Panel>();
        view.Add<RectClip>();
        var scroll = view.Add<ScrollView>();
        scroll.Horizontal = false;
        var content = Widget("Content", view);
        var rt = Rt(content);
        // Anchored to the view's top edge and stretched across its width, with the pivot at the
        // top. A position of Y = 0 therefore shows the first row, and a growing Y moves the
        // content up towards the later rows.
        rt.AnchorMin = new(0, 1);
        rt.AnchorMax = new(1, 1);
        rt.Pivot = new(0.5f, 1);
        rt.SizeDelta = new(0, rows * 40);
        for (int i = 0; i < rows; i++)
        {
            var row = Widget("Row" + i, content);
            var r = Rt(row);
            r.AnchorMin = new(0, 1);
            r.AnchorMax = new(1, 1);
            r.Pivot = new(0.5f, 1);
            r.SizeDelta = new(0, 40);
            // Rows hang down from the content's top: row 2 starts 80 units below it.
            r.AnchoredPosition = new(0, -40 * i);
            row.Add<Panel>();
            row.Add<Button>();
        }
        scroll.Content = rt;
        scroll.Viewport = Rt(view);
        return (scroll, content);
    }

    [Fact]
    public void A_list_scrolls_by_the_wheel_stops_at_its_ends_and_reports_its_position()
    {
        var (scroll, content) = List(rows: 20); // 800 high in a 300 high view
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 20;
        // The normalized position runs from 1 at the top to 0 at the bottom, opposite to the
        // content's Y.
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);

        MoveTo(150, 450);
        // Five notches at a sensitivity of 20 move the content by 100. Of the 800 - 300 = 500
        // units it can travel that is a fifth, which leaves a normalized position of 0.8.
        Pointer.Wheel = new(0, -5);
        Frames();
        Assert.Equal(100, Rt(content).AnchoredPosition.Y, 3);
        Assert.Equal(0.8f, scroll.VerticalNormalizedPosition, 3);

        // This asks for 1000 units back, far more than the 100 available, and the clamped list
        // stops at its start.
        Pointer.Wheel = new(0, 50);
        Frames();
        Assert.Equal(0, Rt(content).AnchoredPosition.Y, 3);

        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(500, Rt(content).AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_shade_lies_over_each_edge_the_list_goes_on_past_and_none_when_everything_fits()
    {
        var (scroll, _) = List(rows: 20);
        scroll.MovementType = MovementType.Clamped;
        // Find returns null when no shade has been made, and the pattern counts that as not shown,
        // just like an inactive one.
        bool Shown(string name) => scroll.Node.Find(name) is { ActiveSelf: true };
        Frames();
        Assert.Equal((false, true), (Shown("EdgeShadeTop"), Shown("EdgeShadeBottom")));
        var shade = scroll.Node.Find("EdgeShadeBottom")!;
        // The shade has to be the last child, because later siblings draw on top and the rows
        // would cover it otherwise.
        Assert.Equal(scroll.Node.ChildCount - 1, shade.SiblingIndex);
        Assert.Equal(40, Rt(shade).Rect.Height, 3);
        Assert.Equal(Rt(scroll.Node).WorldRect.YMin, Rt(shade).WorldRect.YMin, 3);

        scroll.VerticalNormalizedPosition = 0.5f;
        Frames();
        Assert.Equal((true, true), (Shown("EdgeShadeTop"), Shown("EdgeShadeBottom")));
        scroll.VerticalNormalizedPosition = 0;
        Frames();
        Assert.Equal((true, false), (Shown("EdgeShadeTop"), Shown("EdgeShadeBottom")));

        // Five rows are 200 high in a view of 300. The shades are then not merely hidden: their
        // nodes do not exist.
        var (short_, _) = List(rows: 5);
        Frames();
        Assert.Null(short_.Node.Find("EdgeShadeTop"));
        Assert.Null(short_.Node.Find("EdgeShadeBottom"));
    }

    [Fact]
    public void An_elastic_list_pulled_past_its_start_springs_back()
    {
        var (_, content) = List(rows: 20);
        // The list is at its start and is pulled down by 150, so Y goes negative; the range allows
        // for the elastic resistance without fixing its strength.
        Drag(new Vector2(150, 500), new Vector2(150, 350));
        float pulled = Rt(content).AnchoredPosition.Y;
        Assert.InRange(pulled, -150, -1); // moved, but less than the pointer did
        Frames(60);
        Assert.Equal(0, Rt(content).AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_flung_list_carries_on_and_slows_and_its_bar_hides_when_everything_fits()
    {
        var (scroll, content) = List(rows: 30);
        var barNode = Box("Bar", Root, 300, 300, 10, 300);
        var handle = Widget("Handle", barNode);
        var bar = barNode.Add<Scrollbar>();
        bar.HandleRect = Rt(handle);
        scroll.VerticalScrollbar = bar;
        Frames();
        Assert.True(barNode.ActiveSelf);
        Assert.Equal(300 / 1200f, bar.Size, 3);

        // A quick upward drag, released while moving.
        MoveTo(150, 400);
        Pointer.Left = true;
        Frames();
        // Four steps of 40 units with the button held give the list a speed to carry on with after
        // the release.
        for (int i = 1; i <= 4; i++) MoveTo(150, 400 + 40 * i);
        Pointer.Left = false;
        Frames();
        float released = Rt(content).AnchoredPosition.Y;
        Frames(10);
        float later = Rt(content).AnchoredPosition.Y;
        // The button is up during these ten frames, so any further movement comes from the fling
        // alone; a margin of 5 units keeps rounding from passing as movement.
        Assert.True(later > released + 5, $"kept moving: {released} -> {later}");
        Frames(300);
        // Compared exactly, so the slowing must end in a real stop and not only approach zero.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(bar.Value, 0, 0.99f);

        // At 200 units the content fits the view of 300, and the list must put the bar's node away
        // by itself, although that node is not its child.
        Rt(content).SizeDelta = new(0, 200);
        Frames(60);
        Assert.False(barNode.ActiveSelf);
    }
}
