/*
 * Covers the small helpers that panels share: growing pop-ups, click blockers, faded labels,
 * scrollbars, input alignment and folding. Each test builds its own boxes under Root, lets frames
 * pass where a helper works over time, then reads rectangles, tints or texts. Several helpers can
 * be called more than once on the same object, so the tests repeat calls and check that nothing
 * adds up.
 */
using System.Numerics;
using Velmora.Client.Ui;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Ui;

public sealed class PanelHelperTests : UiTest
{
    /// <summary>
    /// In the first row 600 x 400 becomes 900 x 600 and fits, so the full factor stands. In the
    /// second the height limits it: 1.44 x 400 = 576 of the 600 available. In the third the pop-up
    /// is already larger than the screen, and the factor stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1024, 600, 1.44f)]
    [InlineData(500, 300, 1f)]
    public void A_pop_up_grows_by_its_factor_within_the_screen_and_never_shrinks(float w, float h, float expected) =>
        Assert.Equal(expected, PcPanelSize.FitFactor(1.5f, w, h, 600, 400), 3);

    [Fact]
    public void Showing_a_pop_up_again_neither_grows_nor_drifts_it()
    {
        // Placed 800 right of the middle, the enlarged pop-up would run past the right edge of the
        // screen, so it has to be moved as well as scaled.
        var popUp = Box("Pop-up", Root, 600, 400, 800, 0);
        popUp.SetActive(false);
        PcPanelSize.Attach(popUp, 1.5f);
        popUp.SetActive(true);
        Frames();
        var first = (popUp.Transform.LocalScale, popUp.Transform.Position);
        var rect = ((RectTransform)popUp.Transform).WorldRect;
        Assert.True(rect.XMax <= 1920 - 4 + 0.01f, $"{rect}");

        popUp.SetActive(false);
        popUp.SetActive(true);
        Frames();
        // Scale and position are compared exactly: a helper that started from the present values
        // and not the first ones would multiply the scale again at this second showing.
        Assert.Equal(first, (popUp.Transform.LocalScale, popUp.Transform.Position));
    }

    [Fact]
    public void A_blocker_sits_just_behind_its_panel_and_catches_clicks_beside_it()
    {
        var clicks = 0;
        MakeButton("Map", Root, 1920, 1080).OnClick.AddListener(() => clicks++);
        var host = Box("Host", Root, 600, 400);
        var panel = Box("Profile", host, 300, 200);
        var blocker = PanelClickBlocker.Make(panel, "ProfileBlocker")!;
        Assert.False(blocker.ActiveSelf);
        // The panel lies inside Host, so the blocker goes before Host among Root's children.
        // Directly behind the panel inside Host, it would draw over Host's own background.
        Assert.Equal(host.SiblingIndex - 1, blocker.SiblingIndex);

        // Moved to the front, the blocker would cover the panel itself; Set has to restore its
        // place as well as switch it on.
        blocker.SetAsLastSibling();
        PanelClickBlocker.Set(blocker, panel, on: true);
        Assert.Equal(host.SiblingIndex - 1, blocker.SiblingIndex);
        // This point is outside the 600 x 400 host but on the full-screen Map button, so the count
        // tells whether the blocker took the click.
        Click(new Vector2(100, 100));
        Assert.Equal(0, clicks);

        PanelClickBlocker.Set(blocker, panel, on: false);
        Click(new Vector2(100, 100));
        Assert.Equal(1, clicks);
        // A node without a parent has nothing to hold a blocker, so Make answers null and callers
        // must allow for that.
        Assert.Null(PanelClickBlocker.Make(new Node("Loose", null, new RectTransform()), "Nothing"));
    }

    [Fact]
    public void A_themed_button_that_cannot_be_used_fades_its_label_with_its_plate_and_brightens_again()
    {
        var node = Theme.Button("Ally", "Invite to Ally", null);
        node.SetParent(Root, false);
        var button = node.Get<Button>()!;
        var label = node.Find("Text")!.Get<TextLabel>()!;
        Frames();
        Assert.Equal(Color.White, label.Tint);

        button.Interactable = false;
        // The label follows the button's state as frames run, not in the setter, so the tints are
        // read after a frame.
        Frames();
        Assert.Equal(DisabledLabelFade.DisabledTint, label.Tint);
        Assert.Equal(button.Colors.Disabled, node.Get<Image>()!.Tint);

        button.Interactable = true;
        Frames();
        Assert.Equal(Color.White, label.Tint);
    }
}

public sealed class ScrollHelperTests : UiTest
{
    /// <summary>A 400 x 300 scroll view with a viewport filling it and a scrollbar of the given width on its right.</summary>
    static ScrollView ScrollBox(Node parent, float barWidth, bool stretchedBar = false, string name = "Scroll View")
    {
        var view = Box(name, parent, 400, 300).Add<ScrollView>();
        var viewport = (RectTransform)new Node("Viewport", view.Node, new RectTransform()).Transform;
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.OffsetMin = viewport.OffsetMax = Vector2.Zero;
        var bar = new Node("Scrollbar", view.Node, new RectTransform());
        var rt = (RectTransform)bar.Transform;
        // With both x anchors and the pivot at the right edge, a larger width grows the bar
        // leftwards. The stretched kind takes its width from its anchors instead, so its size
        // delta of 0 does not mean it is narrow.
        rt.AnchorMin = new(stretchedBar ? 0 : 1, 0);
        rt.AnchorMax = new(1, 1);
        rt.Pivot = new(1, 1);
        rt.SizeDelta = new(stretchedBar ? 0 : barWidth, 0);
        bar.Add<Image>();
        view.Viewport = viewport;
        view.VerticalScrollbar = bar.Add<Scrollbar>();
        return view;
    }

    static RectTransform Rt(Component c) => (RectTransform)c.Transform;

    [Fact]
    public void A_narrow_scrollbar_grows_leftwards_and_the_text_area_gives_up_the_same_width()
    {
        var view = ScrollBox(Root, 10);
        Frames();
        var right = Rt(view.VerticalScrollbar!).WorldRect.XMax;
        var textRight = view.Viewport!.WorldRect.XMax;
        ScrollbarStyle.Widen(view, ScrollbarStyle.Width);
        Frames();
        var bar = Rt(view.VerticalScrollbar!).WorldRect;
        Assert.Equal(30, bar.Width, 3);
        Assert.Equal(right, bar.XMax, 3);
        // The bar went from 10 to 30, and the viewport's right edge gives up exactly those 20
        // units.
        Assert.Equal(textRight - 20, view.Viewport!.WorldRect.XMax, 3);

        // Handled once: a second call, even asking for more, changes nothing.
        ScrollbarStyle.Widen(view, 50);
        Frames();
        Assert.Equal(30, Rt(view.VerticalScrollbar!).WorldRect.Width, 3);
    }

    [Fact]
    public void A_wide_enough_scrollbar_is_only_marked_and_a_stretched_one_is_left_alone()
    {
        var wide = ScrollBox(Root, 30);
        var stretched = ScrollBox(Root, 0, stretchedBar: true, name: "Stretched");
        // An inactive scroll view must be widened too, or its bar would still be narrow when the
        // panel is first opened. Its size is read from Rect below.
        var hidden = ScrollBox(Root, 12, name: "Hidden");
        hidden.Node.SetActive(false);
        Frames();
        ScrollbarStyle.WidenAll(Root);
        Frames();
        Assert.NotNull(wide.VerticalScrollbar!.Node.Get<ScrollbarStyle.WideMark>());
        Assert.Equal(400, wide.Viewport!.Rect.Width, 3);
        Assert.Null(stretched.VerticalScrollbar!.Node.Get<ScrollbarStyle.WideMark>());
        Assert.Equal(400, stretched.Viewport!.Rect.Width, 3);
        Assert.Equal(30, Rt(hidden.VerticalScrollbar!).Rect.Width, 3);
    }

    /// <summary>
    /// The name must end in InfoPanel without a space, and it may belong to an ancestor further up
    /// than the direct parent, as the row with Body shows.
    /// </summary>
    [Theory]
    [InlineData("ResourceInfoPanel", true)]
    [InlineData("Info Panel", false)]
    [InlineData("NationInfoPanel/Body", true)]
    public void Only_scroll_views_under_an_info_panel_are_watched(string path, bool watched)
    {
        Node parent = Root;
        foreach (var name in path.Split('/'))
            parent = Box(name, parent, 500, 400);
        var view = ScrollBox(parent, 20);
        Assert.Equal(watched, ScrollbarClearance.UnderInfoPanel(view.Node));
    }

    [Fact]
    public void An_info_panel_text_area_under_its_scrollbar_is_moved_clear_over_the_first_frames()
    {
        var view = ScrollBox(Box("StructureInfoPanel", Root, 500, 400), 20);
        Frames();
        ScrollbarClearance.Attach(view);
        // Attaching twice must leave one watcher at work; the single log line below would
        // otherwise appear twice.
        ScrollbarClearance.Attach(view);
        Frames(3);
        var bar = Rt(view.VerticalScrollbar!).WorldRect;
        Assert.Equal(bar.XMin - ScrollbarClearance.Gap, view.Viewport!.WorldRect.XMax, 3);
        // The viewport reached the bar's right edge, so it ran over by the 20 units of the bar
        // plus the gap of 3.
        Assert.Single(Logged, l => l.StartsWith("[ScrollbarClearance] Canvas/StructureInfoPanel/Scroll View: the text area ran 23 units"));
        // The extra frames show that the text area, once clear, is neither moved nor reported
        // again.
        Frames(100);
        Assert.Single(Logged, l => l.StartsWith("[ScrollbarClearance]"));
    }

    [Fact]
    public void Single_line_inputs_centre_their_words_and_multi_line_ones_keep_their_alignment()
    {
        // Both labels start at the top, so a label found in the middle afterwards was changed by
        // CentreAll and did not merely begin that way.
        TextField Field(string name, LineType type)
        {
            var field = Box(name, Root, 300, 40).Add<TextField>();
            var text = Box("Text", field.Node, 300, 40).Add<TextLabel>();
            var hint = Box("Placeholder", field.Node, 300, 40).Add<TextLabel>();
            text.VerticalAlignment = hint.VerticalAlignment = VerticalAlign.Top;
            field.TextComponent = text;
            field.Placeholder = hint;
            field.LineType = type;
            return field;
        }
        var single = Field("Name", LineType.SingleLine);
        var multi = Field("Letter", LineType.MultiLine);
        InputWordsCentring.CentreAll(Root);
        Assert.Equal(VerticalAlign.Middle, ((TextLabel)single.TextComponent!).VerticalAlignment);
        Assert.Equal(VerticalAlign.Middle, ((TextLabel)single.Placeholder!).VerticalAlignment);
        Assert.Equal(VerticalAlign.Top, ((TextLabel)multi.TextComponent!).VerticalAlignment);
    }

    [Fact]
    public void A_folding_panel_folds_to_its_bar_and_reopens_at_the_height_dragged_to()
    {
        var panel = Box("Panel", Root, 400, 250);
        var button = MakeButton("Fold", panel, 80, 30, 0, 100);
        var hidden = Box("Body", panel, 300, 100);
        var folding = panel.Add<CollapsiblePanel>();
        folding.panelToCollapse = (RectTransform)panel.Transform;
        folding.collapseButton = button;
        folding.buttonText = button.Node.GetInChildren<TextLabel>();
        folding.hideWhenCollapsed.Add(hidden);
        Frames();
        Click(Centre(button.Node));
        Assert.Equal(40, ((RectTransform)panel.Transform).Rect.Height, 3);
        Assert.False(hidden.ActiveSelf);
        Assert.Equal("Show ▲", folding.buttonText!.Text);

        // Written while the panel is folded, as dragging its edge would leave it; reopening must
        // use this value and not the 250 it was built with.
        folding.expandedHeight = 320;
        folding.TogglePanel();
        Assert.Equal(320, ((RectTransform)panel.Transform).Rect.Height, 3);
        Assert.True(hidden.ActiveSelf);
        Assert.Equal("Hide ▼", folding.buttonText.Text);
    }
}
