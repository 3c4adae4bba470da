/*
 * Checks ConfirmationDialog on a small widget tree built by hand. xUnit makes a new instance of
 * the class for each test, so the constructor gives every test its own tree, with the dialog as
 * the middle child of a home panel. Tests show a box, mostly run eight frames so that its layout
 * settles, and then click at the centres of its buttons. They read the outcome from the node's
 * state and parent, the callbacks that ran, the full-screen blocker and the map's block depth,
 * which is static and so is reset where it is counted.
 */
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Ui;

public sealed class ConfirmationDialogTests : UiTest
{
    readonly Node home;
    readonly Node before;
    readonly ConfirmationDialog dialog;
    readonly Button behind;
    int behindClicks;

    public ConfirmationDialogTests()
    {
        // Nearly fills the screen, so a click at (60, 60), outside the box, lands here unless
        // something above it takes the click. behindClicks counts those that get through.
        behind = MakeButton("Behind", Root, 1900, 1060);
        behind.OnClick.AddListener(() => behindClicks++);
        home = Box("Nation Panel", Root, 800, 700);
        // Title and After stand on either side of the box, so a box put back at the end of the
        // panel instead of in its old place would show up as a wrong sibling index.
        before = Box("Title", home, 100, 40);
        var box = Box("ConfirmationDialog", home, 500, 200);
        box.Add<Image>();
        Box("After", home, 100, 40);
        var message = Box("Message", box, 300, 50).Add<TextLabel>();
        message.FontSize = 22;
        var yes = MakeButton("YesButton", box, 160, 50);
        var no = MakeButton("NoButton", box, 160, 50);
        dialog = box.Add<ConfirmationDialog>();
        dialog.messageText = message;
        dialog.yesButton = yes;
        dialog.noButton = no;
        dialog.yesButtonText = yes.Node.GetInChildren<TextLabel>(true);
        dialog.noButtonText = no.Node.GetInChildren<TextLabel>(true);
        // Nothing has called Show or Close by the end of these frames, so a box found hidden
        // afterwards has hidden itself while starting.
        Frames(2);
    }

    /// <summary>
    /// Looked up again on each read, and null while no such node exists, so the tests read it only
    /// after a Show.
    /// </summary>
    Node? Blocker => Root.Find("ConfirmationDialogBlocker");

    [Fact]
    public void Starts_hidden_and_reveals_once_its_layout_has_settled()
    {
        Assert.False(dialog.Node.ActiveSelf);
        dialog.Show("Break the alliance?");
        var group = dialog.Node.Get<CanvasGroup>()!;
        // Show makes the box active but leaves it transparent; the alpha turns to 1 only in later
        // frames, which keeps an unsettled layout out of sight.
        Assert.Equal(0, group.Alpha);
        Frames(8);
        Assert.Equal(1, group.Alpha);
        Assert.Equal("Break the alliance?", dialog.messageText!.Text);
        Assert.Equal("Yes", dialog.yesButtonText!.Text);
    }

    [Fact]
    public void A_box_shown_while_its_panel_is_closed_is_lent_to_the_root_canvas_and_goes_back_to_its_place()
    {
        // A child of an inactive panel cannot be seen, so the box has to leave the panel to be
        // shown at all.
        home.SetActive(false);
        var calls = new List<string>();
        // Records the state at the moment the callback runs: the box must already be hidden and
        // back under its panel by then, not merely at the end of the click.
        dialog.Show("Leave the nation?", () => calls.Add($"yes active={dialog.Node.ActiveSelf} borrowed={dialog.Borrowed}"), null);
        Frames(8);
        Assert.True(dialog.Borrowed);
        Assert.Same(Root, dialog.Node.Parent);
        // A higher sibling index draws later, so the lent box lies over the panel it came from.
        Assert.True(dialog.Node.SiblingIndex > home.SiblingIndex);
        // The box was built 500 by 200, so this size can only come from Show.
        Assert.Equal(new Vector2(420, 270), ((RectTransform)dialog.Node.Transform).Rect.Size);

        Click(Centre(dialog.yesButton!.Node));
        Assert.Equal(["yes active=False borrowed=False"], calls);
        Assert.Same(home, dialog.Node.Parent);
        Assert.Equal(before.SiblingIndex + 1, dialog.Node.SiblingIndex);
        Assert.False(Blocker!.ActiveSelf);
    }

    [Theory]
    [InlineData("yes")]
    [InlineData("no")]
    [InlineData("close")]
    public void A_shown_box_holds_the_map_once_until_it_is_answered_or_closed(string end)
    {
        // The block depth is static and outlives the test, so it is cleared here and again at the
        // end.
        CameraController.ForceResetPanelBlock();
        CameraController.PushPanelBlock(); // the panel the box was asked from
        dialog.Show("Swear fealty to Northwind?");
        // Showing an already shown box must not push a second block: the depth is the asking
        // panel's 1 plus the box's 1, so 2 and not 3.
        dialog.Show("Swear fealty to Northwind?");
        Frames(8);
        Assert.Equal(2, CameraController.PanelBlockDepth);
        switch (end)
        {
            case "yes": Click(Centre(dialog.yesButton!.Node)); break;
            case "no": Click(Centre(dialog.noButton!.Node)); break;
            default: dialog.Close(); break;
        }
        Assert.Equal(1, CameraController.PanelBlockDepth);
        // Closing a box that is already closed must not pop again, or it would release the block
        // of the panel that asked and the depth would fall to 0.
        dialog.Close();
        Assert.Equal(1, CameraController.PanelBlockDepth);
        CameraController.ForceResetPanelBlock();
    }

    [Fact]
    public void A_yes_callback_may_show_the_next_box_with_its_own_callbacks()
    {
        var seen = new List<string>();
        // The second Show runs inside the first box's yes click. Whatever the dialog hides or
        // clears for the first answer must be done before it calls back; done afterwards, it would
        // close the second box or drop its callbacks.
        dialog.Show("Unite?", () => dialog.Show("United. Tell them?", () => seen.Add("second yes"), () => seen.Add("second no")), null);
        Frames(8);
        Click(Centre(dialog.yesButton!.Node));
        Assert.True(dialog.Node.ActiveSelf);
        Assert.Equal("United. Tell them?", dialog.messageText!.Text);
        Frames(8);
        Click(Centre(dialog.noButton!.Node));
        Assert.Equal(["second no"], seen);
        Assert.False(dialog.Node.ActiveSelf);
    }

    [Fact]
    public void Clicks_outside_the_box_are_swallowed_while_its_buttons_work()
    {
        var yes = 0;
        dialog.Show("Depose the Sovereign?", () => yes++, null);
        Frames(8);
        Click(new Vector2(60, 60));
        Assert.Equal(0, behindClicks);
        Assert.True(dialog.Node.ActiveSelf);
        Click(Centre(dialog.yesButton!.Node));
        Assert.Equal(1, yes);
        // The same point now reaches the button behind, which proves that the earlier click was
        // swallowed and had not simply missed.
        Click(new Vector2(60, 60));
        Assert.Equal(1, behindClicks);
    }

    [Fact]
    public void An_information_box_hides_no_and_the_next_question_brings_it_back_in_place()
    {
        dialog.ShowInfo("Advances reset.", "OK");
        Frames(8);
        Assert.False(dialog.noButton!.Node.ActiveSelf);
        // With one button left, yes moves to the middle at x = 0; a question puts the pair at -100
        // and 100.
        Assert.Equal(new Vector2(0, -65), ((RectTransform)dialog.yesButton!.Node.Transform).AnchoredPosition);
        Assert.Equal("OK", dialog.yesButtonText!.Text);

        // No frame runs before the checks below, so Show itself must restore the no button and
        // both positions.
        dialog.Show("Again?");
        Assert.True(dialog.noButton.Node.ActiveSelf);
        Assert.Equal(new Vector2(-100, -65), ((RectTransform)dialog.yesButton.Node.Transform).AnchoredPosition);
        Assert.Equal(new Vector2(100, -65), ((RectTransform)dialog.noButton.Node.Transform).AnchoredPosition);
    }

    [Fact]
    public void Closing_the_home_panel_under_a_shown_box_closes_the_box_and_frees_the_screen()
    {
        var called = false;
        dialog.Show("Swear fealty?", () => called = true, () => called = true);
        Frames(8);
        // Here the box was shown while its panel was open, so it was not lent out and goes down
        // with the panel. That counts as no answer: neither callback may run.
        home.SetActive(false);
        Frames();
        Assert.False(Blocker!.ActiveSelf);
        Assert.False(dialog.Node.ActiveSelf);
        Assert.False(called);
        // Reopening the panel would bring the box back if it had only been hidden through its
        // parent; the click must get through to the button behind.
        home.SetActive(true);
        Frames();
        Click(new Vector2(60, 60));
        Assert.Equal(1, behindClicks);
    }

    [Fact]
    public void A_box_shown_before_it_first_started_stays_shown()
    {
        // The copy gets no frame before Show, so its own start runs afterwards and must not hide
        // the box as it did for the one in the constructor.
        var copy = Objects.Clone(dialog.Node, home).Get<ConfirmationDialog>()!;
        copy.Show("Migrate?");
        Frames(8);
        Assert.True(copy.Node.ActiveSelf);
        Assert.True(Blocker!.ActiveSelf);
    }

    [Fact]
    public void The_standard_boosts_give_a_wider_taller_message_with_a_larger_font()
    {
        dialog.ShowStandard("Reset all advances?", "Reset", "Keep", null, null);
        // The label was made 300 by 50 with a font size of 22, so these values all come from
        // ShowStandard, and they hold before any frame has run.
        var message = dialog.messageText!.RectTransform;
        Assert.Equal(new Vector2(440, 100), message.SizeDelta);
        Assert.Equal(new Vector2(0, 23), message.AnchoredPosition);
        Assert.Equal(28, dialog.messageText.MaxSize);
        Assert.Equal(new Vector2(500, 180), ((RectTransform)dialog.Node.Transform).Rect.Size);
    }

    [Theory]
    // The normal size leaves a 180-unit box whose buttons reach its very foot: the frame reaches 32 further down.
    [InlineData("normal", 32)]
    // The compact box holds its buttons well above its foot: the frame is the box.
    [InlineData("compact", 0)]
    public void The_frame_reaches_down_past_the_box_until_it_holds_the_buttons(string size, float below)
    {
        // Anchors stretched over the box with no extra size make the frame match the box exactly,
        // so any reach below its foot is the dialog's doing. The frame must be there before the
        // box is shown.
        var frame = (RectTransform)Box(ConfirmationDialog.FrameName, dialog.Node, 0, 0).Transform;
        frame.AnchorMin = Vector2.Zero;
        frame.AnchorMax = Vector2.One;
        if (size == "normal")
            dialog.ShowCentered("Leave the nation?");
        else
            dialog.ShowCompact("Leave the nation?");
        Frames(8);

        var (box, drawn) = (((RectTransform)dialog.Node.Transform).WorldRect, frame.WorldRect);
        // Only the foot may move; the sides and the top stay on the box.
        Assert.Equal((box.XMin, box.XMax, box.YMax), (drawn.XMin, drawn.XMax, drawn.YMax));
        Assert.Equal(box.YMin - below, drawn.YMin, 0.01f);
        var button = ((RectTransform)dialog.yesButton!.Node.Transform).WorldRect;
        // Y grows upwards, so the foot is YMin. A button whose foot is at 0 needs the frame's foot
        // at -32 or lower, with 0.01 allowed for rounding.
        Assert.True(drawn.YMin <= button.YMin - 32 + 0.01f, $"the frame's foot {drawn.YMin} under a button at {button.YMin}");
    }
}
