/*
 * Exercises ChatPanelController's states (open, collapsed to a bubble, fullscreen) on a canvas
 * with a fixed 800 by 600 screen. Each test calls the arrow, drag and message handlers directly,
 * then reads the state, the panel's height and the bubble's count. The panel starts 180 high, and
 * the expected heights follow from that and the screen.
 */
using System.Numerics;
using Velmora.Client.Chat;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Client.Chat.ChatPanelController;

namespace Velmora.Client.Tests.Chat;

public sealed class ChatPanelTests : ClientTest
{
    readonly ChatPanelController controller;
    readonly RectTransform panel;
    readonly TextLabel count;

    public ChatPanelTests()
    {
        WidgetSystem.Install();
        WidgetSystem.ScreenSize = () => new Vector2(800, 600);
        var canvas = new Node("Canvas", null, new RectTransform());
        canvas.Add<Canvas>();
        var node = new Node("BottomChatPanel", canvas, new RectTransform());
        panel = (RectTransform)node.Transform;
        panel.SizeDelta = new(600, 180);
        var bubble = new Node("Bubble", canvas, new RectTransform());
        count = new Node("Count", bubble, new RectTransform()).Add<TextLabel>();
        controller = canvas.Add<ChatPanelController>();
        controller.chatPanel = panel;
        controller.collapseBubble = bubble;
        controller.bubbleCountText = count;
        Frames(2);
    }

    [Fact]
    public void The_panel_stays_below_the_top_bar_and_its_floor_is_one_above_the_default()
    {
        // 600 - 80 = 520. With 500 more reserved only 20 would be left, so the floor of 181
        // applies.
        Assert.Equal(520, controller.MaxHeight);
        controller.SetPhoneReserved(500);
        Assert.Equal(181, controller.MaxHeight);
    }

    [Fact]
    public void Lines_arriving_while_collapsed_are_counted_on_the_bubble_until_it_opens()
    {
        controller.OnDownArrow();
        Assert.Equal(PanelState.Collapsed, controller.State);
        // With nothing unread the bubble shows dots; the first line to arrive replaces them with a
        // number.
        Assert.Equal("...", count.Text);
        for (var i = 0; i < 3; i++)
            controller.NotifyNewMessage();
        Assert.Equal("3", count.Text);
        controller.ExpandFromBubble();
        Assert.Equal((PanelState.Open, 0), (controller.State, controller.UnreadCount));
        controller.NotifyNewMessage();
        Assert.Equal(0, controller.UnreadCount);
    }

    [Fact]
    public void A_drag_stops_at_sixty_and_the_next_down_arrow_collapses()
    {
        // 180 - 140 = 40, which is held at 60. The drag alone never collapses the panel; that
        // takes the arrow.
        controller.OnResizeDrag(-140);
        Assert.Equal(60, panel.SizeDelta.Y);
        Assert.Equal(PanelState.Open, controller.State);
        controller.OnDownArrow();
        Assert.Equal(PanelState.Collapsed, controller.State);
        controller.ExpandFromBubble();
        // Reopening restores the default height, not the 60 it was dragged to.
        Assert.Equal(180, panel.SizeDelta.Y);
        // 180 + 1000 is far past the maximum of 520, which turns the drag into fullscreen; one
        // arrow then steps back to open, not to collapsed.
        controller.OnResizeDrag(1000);
        Assert.Equal(PanelState.Fullscreen, controller.State);
        controller.OnDownArrow();
        Assert.Equal((PanelState.Open, 180f), (controller.State, panel.SizeDelta.Y));
    }
}
