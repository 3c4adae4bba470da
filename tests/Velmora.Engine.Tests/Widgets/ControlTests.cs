/*
 * Drives buttons, toggles, sliders, copied panels and labels with a simulated pointer and checks
 * what each shows, which value it ends on and which listeners run. Each test builds its nodes
 * under the inherited Root, sets the pointer or a property, and lets frames pass where the control
 * has to notice the change. Some effects are asserted straight after a property is set, so they
 * must not come to depend on a frame. The second class compares the register of live controls with
 * a full search of the scenes.
 */
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

public class ControlTests : WidgetTest
{
    [Fact]
    public void A_button_shows_hover_press_and_disabled_and_a_disabled_one_does_not_click()
    {
        var node = Box("Button", Root, 0, 0, 100, 40);
        var image = node.Add<Panel>();
        var button = node.Add<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Frames();
        Assert.Equal(button.Colors.Normal, image.Tint);

        MoveTo(50, 20);
        Assert.Equal(button.Colors.Highlighted, image.Tint);
        // The button is held across a whole frame so that the pressed colour can be seen; the
        // click is counted only after the release below has had its own frame.
        Pointer.Left = true;
        Frames();
        Assert.Equal(button.Colors.Pressed, image.Tint);
        Pointer.Left = false;
        Frames();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // No frame runs between setting Interactable and this check, so the disabled tint has to
        // be applied by the setter itself.
        Assert.Equal(button.Colors.Disabled, image.Tint);
        Click(50, 20);
        Assert.Equal(1, clicks);

        // A canvas group that forbids interaction disables what is under it too.
        button.Interactable = true;
        node.Add<CanvasGroup>().Interactable = false;
        Frames();
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
    }

    [Fact]
    public void A_toggle_group_keeps_one_on_and_quiet_changes_run_no_listeners()
    {
        var group = Widget("Group", Root).Add<ToggleGroup>();
        var toggles = new List<Toggle>();
        var heard = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The toggles cover x from 0 to 80, 100 to 180 and 200 to 280, so a click at x = 150
            // lands on the second one.
            var n = Box("T" + i, Root, i * 100, 0, 80, 40);
            n.Add<Panel>();
            var check = Widget("Check", n);
            var t = n.Add<Toggle>();
            t.Graphic = check.Add<Panel>();
            t.Group = group;
            // The lambda needs its own copy: the loop variable is shared by the closures, and each
            // listener would otherwise report 3.
            int index = i;
            t.OnValueChanged.AddListener(on => heard.Add($"{index}:{on}"));
            toggles.Add(t);
        }
        // Toggles 1 and 2 were already off, so the group has nothing to switch and only toggle 0
        // is heard.
        toggles[0].IsOn = true;
        Assert.Equal(["0:True"], heard);
        Assert.True(toggles[0].Graphic!.Node.ActiveSelf);
        Assert.False(toggles[1].Graphic!.Node.ActiveSelf);

        // The order matters as well as the content: the toggle that loses its place reports False
        // before the clicked one reports True.
        Click(150, 20);
        Assert.Equal(["0:True", "0:False", "1:True"], heard);
        Click(150, 20); // the only one on stays on
        Assert.True(toggles[1].IsOn);

        heard.Clear();
        // Quiet applies to the whole group: toggle 1 is switched off to keep one on, and neither
        // change reaches a listener.
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Empty(heard);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void A_slider_follows_the_pointer_in_whole_steps_and_moves_its_fill()
    {
        var node = Box("Slider", Root, 100, 100, 200, 20);
        node.Add<Panel>();
        var fill = Widget("Fill", node);
        var slider = node.Add<Slider>();
        slider.FillRect = Rt(fill);
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);

        // The click is at x = 166, which is 66 of 200 units along, or 3.3 on the scale of 0 to 10;
        // whole steps make it 3, and the fill then ends at 3 / 10 = 0.3 of the width.
        Click(100 + 200 * 0.33f, 110);
        Assert.Equal(3, slider.Value);
        Assert.Equal(new Vector2(0.3f, 1), Rt(fill).AnchorMax);

        // The slider ends at x = 300, so a pointer at 400 is past it and the value stops at the
        // maximum.
        Drag(new Vector2(170, 110), new Vector2(400, 110));
        Assert.Equal(10, slider.Value);
        Assert.Equal(10, heard[^1]);

        heard.Clear();
        // The quiet setter skips the listeners but not the rounding: 4.6 becomes 5.
        slider.SetValueWithoutNotify(4.6f);
        Assert.Equal(5, slider.Value);
        Assert.Empty(heard);
        // The listener hears the value after clamping, 0, and not the -3 that was asked for.
        slider.Value = -3;
        Assert.Equal(0, slider.Value);
        Assert.Equal([0f], heard);
    }

    [Fact]
    public void A_copied_panel_keeps_its_placement_lays_out_its_own_rows_and_leaves_listeners_behind()
    {
        // The panel's top edge is at y = 200, so the first row of 30 fills 170 to 200 and a second
        // one 140 to 170. The copy keeps these heights and only moves to x = 400 to 600.
        var panel = Box("Panel", Root, 100, 100, 200, 100);
        panel.Add<ColumnLayout>().ChildForceExpandWidth = true;
        var button = Widget("Button", panel).Layout(preferredHeight: 30);
        button.Add<Panel>();
        int clicks = 0;
        button.Add<Button>().OnClick.AddListener(() => clicks++);
        // Layout is run by hand so that the panel is cloned with its row already placed.
        WidgetSystem.LayOutNow();

        var copy = Objects.Clone(panel, Root);
        Rt(copy).AnchoredPosition = new(400, 100);
        // Added to the copy only: if both panels shared one layout, this row would turn up in the
        // first panel or miss its place in the second.
        Widget("Extra", copy).Layout(preferredHeight: 30);
        Frames(2);

        Assert.Equal(Rect.MinMax(400, 170, 600, 200), Rt(copy.Find("Button")!).WorldRect);
        Assert.Equal(Rect.MinMax(400, 140, 600, 170), Rt(copy.Find("Extra")!).WorldRect);
        Assert.Equal(1, panel.ChildCount); // the original's layout did not take the copy's rows
        Assert.Equal(0, copy.Find("Button")!.Get<Button>()!.OnClick.ListenerCount);
        // The point lies on the copied button, whose listener list is empty; the same height at x
        // = 150 lies on the first button and does count.
        Click(450, 185);
        Assert.Equal(0, clicks);
        Click(150, 185);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The text is changed on the copy after cloning, and both labels are read back, so text state
    /// shared between them would show as a changed first label.
    /// </summary>
    [Fact]
    public void A_copied_label_shows_its_own_text()
    {
        var row = Box("Row", Root, 0, 0, 200, 30);
        var label = row.Add<Velmora.Engine.Text.TextLabel>();
        label.Text = "Iron Hills";
        var copy = Objects.Clone(row, Root).Get<Velmora.Engine.Text.TextLabel>()!;
        copy.Text = "Saltmarsh";
        Assert.Equal("Iron Hills", label.Text);
        Assert.Equal("Iron Hills", label.DisplayedText);
        Assert.Equal("Saltmarsh", copy.DisplayedText);
    }

    /// <summary>
    /// Swapping replaces the image's own Sprite, so the button has to remember which picture was
    /// there before. That remembered picture is what a state without one shows, and what returns on
    /// release.
    /// </summary>
    [Fact]
    public void A_sprite_swap_button_shows_a_picture_per_state_and_falls_back_to_its_own()
    {
        static Velmora.Engine.Graphics.Sprite Picture(string name) =>
            Velmora.Engine.Graphics.Sprite.Create(new Velmora.Engine.Graphics.Texture2D(4, 4), new Rect(0, 0, 4, 4), Vector2.Zero, 100, default, name);
        var normal = Picture("Normal");
        var pressed = Picture("Pressed");
        var disabled = Picture("Disabled");
        var node = Box("Button", Root, 0, 0, 100, 40);
        var image = node.Add<Image>();
        image.Sprite = normal;
        var button = node.Add<Button>();
        button.Transition = Transition.SpriteSwap;
        button.Sprites = new SpriteState(null, pressed, null, disabled);

        MoveTo(50, 20);
        Assert.Same(normal, image.Sprite); // no hover picture: its own stays
        Pointer.Left = true;
        Frames();
        Assert.Same(pressed, image.Sprite);
        Pointer.Left = false;
        Frames();
        Assert.Same(normal, image.Sprite);
        button.Interactable = false;
        Assert.Same(disabled, image.Sprite);

        // A picture set by the panel while the button showed its own becomes its own.
        button.Interactable = true;
        // Set while the button is enabled and not pressed. The press and release that follow would
        // bring back the old picture if the button had remembered it only once.
        var chosen = Picture("Chosen");
        image.Sprite = chosen;
        Pointer.Left = true;
        Frames();
        Pointer.Left = false;
        Frames();
        Assert.Same(chosen, image.Sprite);
    }
}

public class LiveControlTests : WidgetTest
{
    /// <summary>
    /// Covers the ways a control can enter or leave the register: added to a shown or a hidden
    /// node, cloned, kept across scenes, destroyed along with its node, or removed from a node that
    /// stays.
    /// </summary>
    [Fact]
    public void The_live_controls_are_those_a_search_of_every_scene_with_hidden_nodes_finds()
    {
        var shown = Widget("Shown", Root).Add<Button>();
        var hiddenNode = Widget("Hidden", Root);
        hiddenNode.SetActive(false);
        var hidden = hiddenNode.Add<Button>();
        var toggle = Widget("Toggle", Root).Add<Toggle>();
        var copy = Objects.Clone(shown, Root);
        var kept = new Node("Kept", null, new RectTransform());
        Objects.KeepAcrossScenes(kept);
        var keptButton = kept.Add<Button>();
        var gone = Widget("Gone", Root).Add<Button>();
        Objects.DestroyNow(gone.Node);
        var removed = Widget("Removed", Root).Add<Button>();
        // Only the component is destroyed here; its node lives on, unlike the case above where the
        // whole node goes.
        Objects.DestroyNow(removed);

        var buttons = new List<Button>();
        Selectable.CollectLive(buttons);
        // Sets are compared because the order of the two lists is not part of the rule. The
        // explicit set below guards against both lookups being wrong in the same way.
        Assert.Equal(Objects.FindAll<Button>(includeHidden: true).ToHashSet(), buttons.ToHashSet());
        Assert.Equal(new HashSet<Button> { shown, hidden, copy, keptButton }, buttons.ToHashSet());
        var toggles = new List<Toggle>();
        Selectable.CollectLive(toggles);
        Assert.Equal([toggle], toggles);
    }
}
