using System.Numerics;
using Velmora.Client.Advances;
using Velmora.Client.Economy;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Ui;

/// <summary>What keeps the panels readable: the floor under small print, names that keep to their room, the
/// Resources header over its columns, and the host's cross out of sight behind a pop-up.</summary>
public sealed class PanelReadingTests : UiTest
{
    [Theory]
    // design (font, min, max), window pixels per unit, canvas pixels per unit, fitted -> (font, min, max)
    [InlineData(11, 0, 0, 2f / 3, 2f / 3, false, 18, 0, 0)]     // the small window: 11 would draw 7.3 px
    [InlineData(22, 0, 0, 2f / 3, 2f / 3, false, 22, 0, 0)]     // large enough already: left alone
    [InlineData(15, 8, 15, 2f / 3, 2f / 3, true, 18, 18, 18)]   // a fitted size: both bounds rise
    [InlineData(30, 8, 30, 2f / 3, 2f / 3, true, 30, 18, 30)]   // a fitted size with room: only its lower bound rises
    [InlineData(11, 0, 0, 1, 1, false, 11, 0, 0)]               // the full-size window: every size as it was set
    [InlineData(10, 8, 10, 0.9f, 1, true, 10, 8, 10)]           // a scaled panel on the full-size window: as set
    [InlineData(11, 0, 0, 1.5f, 1.5f, false, 11, 0, 0)]         // a larger window: as set
    public void The_floor_raises_only_what_a_small_window_would_draw_under_twelve_pixels(float font, float min, float max, float scale,
        float canvas, bool fitted, float font2, float min2, float max2)
    {
        var got = ReadableText.Floored((font, min, max), scale, canvas, fitted);
        Assert.Equal(font2, got.Font, 3);
        Assert.Equal(min2, got.Min, 3);
        Assert.Equal(max2, got.Max, 3);
    }

    [Fact]
    public void A_floored_label_on_a_shrunk_canvas_follows_sizes_its_code_sets_and_gives_them_back_when_the_window_grows()
    {
        var canvas = Root.Get<Canvas>()!;
        canvas.ScaleFactor = 2f / 3;
        WidgetSystem.FitCanvases();
        var panel = Box("Panel", Root, 400, 200);
        var label = Box("Text", panel, 300, 60).Add<TextLabel>();
        label.Text = "LOCKED";
        label.FontSize = 11;
        ReadableText.Attach(label);
        Frames(2);
        Assert.Equal(18, label.FontSize, 2);

        // The card's own code writes a new size: the floor keeps above it only as far as needed.
        label.FontSize = 14;
        Frames(2);
        Assert.Equal(18, label.FontSize, 2);
        label.FontSize = 24;
        Frames(2);
        Assert.Equal(24, label.FontSize, 2);

        // Back on the full-size window, a panel drawn smaller than its units keeps the size its code set.
        label.FontSize = 11;
        Frames(2);
        panel.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
        canvas.ScaleFactor = 1;
        WidgetSystem.FitCanvases();
        Frames(2);
        Assert.Equal(11, label.FontSize, 2);
    }

    [Fact]
    public void A_smaller_second_line_raises_the_whole_label_until_that_line_reads()
    {
        Root.Get<Canvas>()!.ScaleFactor = 2f / 3;
        WidgetSystem.FitCanvases();
        var panel = Box("Panel", Root, 400, 200);
        var label = Box("Text", panel, 300, 80).Add<TextLabel>();
        label.RichText = true;
        label.Text = "Locked\n<size=75%>Unlocks at rebirth 4</size>";
        label.FontSize = 17;
        ReadableText.Attach(label);
        Frames(4);
        Assert.Equal(24, label.FontSize, 1);
    }

    [Fact]
    public void A_name_keeps_to_the_room_between_it_and_its_neighbours_in_its_row()
    {
        Vector2[] positions = [new(0, 0), new(250, 0), new(400, 10), new(250, -300), new(900, -600)];
        Assert.Equal(238, TechTreeView.NameRoom(positions, 0, 150), 3);
        Assert.Equal(150, TechTreeView.NameRoom(positions, 1, 150), 3);   // never narrower than its node
        Assert.Equal(float.PositiveInfinity, TechTreeView.NameRoom(positions, 3, 150));
        Assert.Equal(float.PositiveInfinity, TechTreeView.NameRoom(positions, 4, 150));
    }

    [Theory]
    [InlineData(0, 1, 8, -28, 8, 38)]        // a viewport narrowed by its offsets
    [InlineData(0.02f, 0.95f, 0, 0, 10, 35)] // by its anchors
    [InlineData(0, 1, 0, 12, 0, 10)]        // wider than its scroll view on the right: the list's own 10 stays
    public void The_header_strip_is_padded_by_the_viewports_drawn_edges(float anchorMin, float anchorMax, float left, float right,
        int padLeft, int padRight)
    {
        var scroll = Box("ResourcesScrollView", Root, 500, 300);
        scroll.Transform.LocalScale = new Vector3(2f / 3, 2f / 3, 1);
        var viewport = new Node("Viewport", scroll, new RectTransform());
        var rt = (RectTransform)viewport.Transform;
        rt.AnchorMin = new(anchorMin, 0);
        rt.AnchorMax = new(anchorMax, 1);
        rt.OffsetMin = new(left, 0);
        rt.OffsetMax = new(right, 0);
        Frames();
        Assert.Equal((padLeft, padRight), ResourcesPanel.HeaderPadding((RectTransform)scroll.Transform, rt));
    }

    [Fact]
    public void The_hosts_cross_standing_past_a_pop_up_drawn_over_it_is_hidden_while_the_pop_up_stands()
    {
        var host = Box("Nation Panel", Root, 800, 700);
        var hostClose = MakeButton("CloseButton", host, 44, 44, 400, 350);
        var popUp = Box("StatInfoPanel", Root, 400, 300);
        MakeButton("OkButton", popUp, 120, 40, 0, -100);
        var inside = MakeButton("CloseInfo", host, 20, 20, 0, 0);
        popUp.SetActive(false);
        MatchPanelSize.Attach(popUp, "Nation Panel");

        popUp.SetActive(true);
        Frames(2);
        Assert.False(hostClose.Node.ActiveSelf);
        Assert.True(inside.Node.ActiveSelf);   // wholly under the pop-up: not seen, left as it is
        Assert.DoesNotContain(popUp.Children, c => c.Name == "PhoneBoxX");

        popUp.SetActive(false);
        Frames();
        Assert.True(hostClose.Node.ActiveSelf);

        // A pop-up with no way out of its own leaves the host's cross to close it.
        var bare = Box("CreditsPanel", Root, 400, 300);
        bare.SetActive(false);
        MatchPanelSize.Attach(bare, "Nation Panel");
        bare.SetActive(true);
        Frames(2);
        Assert.True(hostClose.Node.ActiveSelf);
        bare.SetActive(false);
        Frames();

        // Nor does one whose own cross is hidden: a way out the player cannot see is none.
        var shut = Box("OrbInfoPanel", Root, 400, 300);
        MakeButton("CloseButton", shut, 40, 40, 180, 130).Node.SetActive(false);
        shut.SetActive(false);
        MatchPanelSize.Attach(shut, "Nation Panel");
        shut.SetActive(true);
        Frames(2);
        Assert.True(hostClose.Node.ActiveSelf);
    }

    [Fact]
    public void A_pop_up_over_a_panel_hides_the_panels_cross_but_not_its_own()
    {
        var host = Box("Nation Panel", Root, 800, 700);
        var hostClose = MakeButton("CloseButton", host, 44, 44, 400, 350);
        var popUp = Box("CustomizeAppearancePanel", host, 400, 300);
        var own = MakeButton("CloseButton", popUp, 40, 40, 180, 130);
        popUp.SetActive(false);
        HostCloseHidden.Attach(popUp, host);

        popUp.SetActive(true);
        Frames();
        Assert.False(hostClose.Node.ActiveSelf);
        Assert.True(own.Node.ActiveSelf);
        popUp.SetActive(false);
        Assert.True(hostClose.Node.ActiveSelf);
    }

    public static TheoryData<(float, float)[], float, float> Cuts => new()
    {
        // Nothing stands across the foot: the window keeps its height.
        { [(0, 40), (40, 80), (80, 100)], 100, 100 },
        // A table row across the foot: the window ends above it.
        { [(0, 40), (44, 70), (74, 100), (104, 130)], 120, 104 },
        // A row above it then stands across the new foot too: up again.
        { [(0, 40), (40, 90), (85, 130)], 120, 40 },
        // A tall backing behind the whole table is no row.
        { [(0, 400), (10, 40), (44, 70), (74, 100)], 90, 74 },
        // Rows lying across each other up to the top: cutting them all would show nothing, so none is cut.
        { [(0, 30), (20, 60)], 50, 50 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_scroll_box_at_its_top_ends_above_the_first_row_its_foot_would_cut((float, float)[] rows, float height, float foot) =>
        Assert.Equal(foot, WholeRowsAtTop.Cut(rows, height, height / 2), 2);
}
