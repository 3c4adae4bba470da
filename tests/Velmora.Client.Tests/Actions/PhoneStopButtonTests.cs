/*
 * Tests the cancel strip that hangs under a host button while tile actions run. Attach builds the
 * strip beside the host on the same canvas; its Button child shows and hides with the number of
 * active actions, and StopButtonPress on that child takes the pointer events. The tests queue real
 * actions, call the pointer handlers directly and step time, because the label and the hold are
 * both brought up to date as frames pass.
 */
using Velmora.Client.Actions;
using Velmora.Client.Stats;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Actions;

public sealed class PhoneStopButtonTests : ActionTest
{
    readonly RectTransform Host;
    readonly Node Strip;

    public PhoneStopButtonTests()
    {
        new Node("TileContextMenu", Actions.Node.Parent).Add<TileContextMenu>();
        var canvas = new Node("HudCanvas", Actions.Node.Parent, new RectTransform());
        canvas.Add<Canvas>();
        var host = new Node("ScreenshotButton", canvas, new RectTransform());
        Host = host.Rect();
        Host.Anchoring = new RectAnchoring { AnchorMin = new(0.5f), AnchorMax = new(0.5f), Pivot = new(0.5f), SizeDelta = new(100, 80) };
        PhoneStopButton.Attach(Host);
        Strip = canvas.Find("PhoneStopButton")!;
        // The frame lets the stats panel fill in its defaults first, or they would overwrite the
        // stat set next. Five slots leave room for the four actions that one test runs together.
        Frames(1);
        SetStat(StatType.MaxSimultaneousAttacks, 5f);
    }

    Node Visual => Strip.Find("Button")!;

    string Label => Visual.Find("Label")!.Get<TextLabel>()!.Text;

    StopButtonPress Press => Visual.Get<StopButtonPress>()!;

    [Fact]
    public void The_strip_shows_while_actions_run_with_their_number()
    {
        Own((2, 2));
        Frames(1);
        Assert.False(Visual.ActiveSelf);
        Assert.True(Actions.TryQueueAction(new(3, 3), true, false, false));
        Frames(1);
        Assert.True(Visual.ActiveSelf);
        Assert.Equal("Cancel", Label);
        Assert.True(Actions.TryQueueAction(new(3, 2), true, false, false));
        Assert.True(Actions.TryQueueAction(new(2, 3), true, false, false));
        Assert.True(Actions.TryQueueAction(new(1, 1), true, false, false));
        Frames(1);
        Assert.Equal("Cancel (4)", Label);
        // Long enough for all four bars to finish, after which the button hides without being
        // pressed.
        Seconds(3f);
        Assert.False(Visual.ActiveSelf);
    }

    [Fact]
    public void Holding_half_a_second_cancels_everything_and_the_release_after_does_nothing_more()
    {
        Own((2, 2));
        Assert.True(Actions.TryQueueAction(new(3, 3), true, false, false));
        Assert.True(Actions.TryQueueAction(new(3, 2), true, false, false));
        Frames(1);
        Press.OnPointerDown(new PointerEventData());
        // At 0.3 s the label already warns of the full cancel but nothing has stopped. The next
        // 0.3 s pass the half second, and the cancel comes while the finger is still down.
        Seconds(0.3f);
        Assert.Equal("Cancel all", Label);
        Assert.Equal(2, Actions.ActiveActionCount);
        Seconds(0.3f);
        Assert.Equal(0, Actions.ActiveActionCount);
        Press.OnPointerUp(new PointerEventData());
        Assert.False(Press.Holding);
    }

    [Fact]
    public void A_tap_or_a_slide_off_leaves_plain_bars_running()
    {
        Own((2, 2));
        Assert.True(Actions.TryQueueAction(new(3, 3), true, false, false));
        Frames(1);
        Press.OnPointerDown(new PointerEventData());
        Seconds(0.2f);
        Press.OnPointerUp(new PointerEventData());
        Press.OnPointerDown(new PointerEventData());
        Seconds(0.2f);
        // Leaving the button must end the hold: the 0.2 s before it and the 0.5 s after it would
        // together be enough to cancel.
        Press.OnPointerExit(new PointerEventData());
        Seconds(0.5f);
        Assert.Equal(1, Actions.ActiveActionCount);
    }

    [Fact]
    public void The_layout_keeps_room_for_the_strip_under_its_host_and_the_strip_goes_with_the_host()
    {
        Assert.True(PhoneStopButton.TryGetReservedBottomPx(out var px));
        var corners = new System.Numerics.Vector3[4];
        Host.GetWorldCorners(corners);
        // Corner 3 is the host's lower right. The room kept runs 6 below that edge plus 0.6 of the
        // host's height of 80, so 54 in all.
        Assert.Equal(corners[3].Y - 6f - 0.6f * 80f, px, 3);

        Objects.DestroyNow(Host.Node);
        // The reservation ends as soon as the host is destroyed, with px set back to 0. The strip
        // is not a child of the host, so it has to notice the loss itself and is given two frames.
        Assert.False(PhoneStopButton.TryGetReservedBottomPx(out px));
        Assert.Equal(0f, px);
        Frames(2);
        Assert.False(Strip.Alive() is not null);
    }

    [Fact]
    public void The_rounded_pictures_are_opaque_inside_and_the_outline_is_a_thin_ring()
    {
        var fill = StopButtonPress.RoundedPixels(outline: false);
        var ring = StopButtonPress.RoundedPixels(outline: true);
        // Pixels lie row by row, 64 to a row: 32 * 64 + 32 is the middle, 0 a corner cut away by
        // the rounding, and 32 * 64 + 1 lies one pixel in from the left edge at mid height.
        Assert.Equal(255, fill[32 * 64 + 32].A);
        Assert.Equal(0, fill[0].A);
        Assert.Equal(0, ring[32 * 64 + 32].A);
        Assert.Equal(255, ring[32 * 64 + 1].A);
    }
}
