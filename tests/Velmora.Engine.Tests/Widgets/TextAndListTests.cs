using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

/// <summary>A label with fixed-width characters, 10 units each on one line 20 high, for checking carets.</summary>
public sealed class FixedWidthLabel : Graphic, IEditableText
{
    public string Text { get; set; } = "";
    /// <summary>
    /// Starts as true so that a test can see the field switch it off.
    /// </summary>
    public bool RichText { get; set; } = true;

    public (Vector2 Bottom, float Height) CaretAt(int index)
    {
        // Positions are in the label's own coordinates, from its left edge: index 3 is 30 units
        // in. The index is not checked against the text.
        var r = RectTransform.Rect;
        return (new Vector2(r.XMin + 10 * index, r.YMin), 20);
    }

    /// <summary>
    /// The inverse of CaretAt, going to the nearest gap between characters: 27 units in gives 3.
    /// The result is not held to the text's length, so a point beyond the text gives a larger
    /// index.
    /// </summary>
    public int IndexAt(Vector2 local) => (int)MathF.Round((local.X - RectTransform.Rect.XMin) / 10);
}

public class TextAndListTests : WidgetTest
{
    (TextField Field, FixedWidthLabel Label, Node Placeholder) Field(string name, float y)
    {
        var node = Box(name, Root, 100, y, 300, 40);
        node.Add<Panel>();
        var text = Widget("Text", node).Fill();
        var label = text.Add<FixedWidthLabel>();
        // The text and the placeholder lie over the whole field. With ray casts off, a press
        // passes through them to the field's own node.
        label.RaycastTarget = false;
        var placeholder = Widget("Placeholder", node).Fill();
        placeholder.Add<Panel>().RaycastTarget = false;
        var field = node.Add<TextField>();
        // The field writes what it shows into this label and asks it where carets and clicks fall.
        field.TextComponent = label;
        field.Placeholder = placeholder.Get<Panel>();
        return (field, label, placeholder);
    }

    [Fact]
    public void A_field_shows_its_placeholder_only_while_empty_and_masks_a_password()
    {
        var (field, label, placeholder) = Field("Name", 300);
        var heard = new List<string>();
        field.OnValueChanged.AddListener(heard.Add);
        Assert.True(placeholder.ActiveSelf);

        field.Text = "hunter2";
        Assert.False(placeholder.ActiveSelf);
        Assert.Equal("hunter2", label.Text);
        Assert.False(label.RichText); // typed tags show as typed

        field.ContentType = ContentType.Password;
        // Masking changes what the label shows, one bullet for each of the seven characters, while
        // the field keeps the real text.
        Assert.Equal("•••••••", label.Text);
        Assert.Equal("hunter2", field.Text);

        field.SetTextWithoutNotify("");
        // Neither the switch to a password nor the silent clearing may add an entry. The
        // placeholder still has to return, so the display is updated without the event.
        Assert.Equal(["hunter2"], heard);
        Assert.True(placeholder.ActiveSelf);
    }

    [Fact]
    public void The_first_press_focuses_and_selects_all_a_second_places_the_caret_and_a_press_outside_ends_the_edit()
    {
        var (field, _, _) = Field("Name", 300);
        field.Text = "Velmora";
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        // The field covers x 100 to 400 and y 300 to 340. This point is five characters in, yet a
        // first press selects the whole text instead of placing a caret there.
        Click(150, 320);
        Assert.True(field.IsFocused);
        Assert.Equal((0, 7), (field.SelectionStart, field.SelectionEnd));

        Frames(30); // not a double click
        Click(130, 320); // three characters in
        Assert.Equal(3, field.CaretPosition);
        Assert.Equal(3, field.SelectionEnd);

        // No frames are run in between this time, so the two presses at the same point count as a
        // double click.
        Click(130, 320); // a double click selects the word
        Assert.Equal((0, 7), (field.SelectionStart, field.SelectionEnd));

        Click(600, 100);
        Assert.False(field.IsFocused);
        // The edit ends once, with the text unchanged, when focus is lost.
        Assert.Equal(["Velmora"], ended);
    }

    [Fact]
    public void A_character_limit_cuts_text_set_from_code()
    {
        var (field, _, _) = Field("Name", 300);
        field.CharacterLimit = 16;
        field.Text = "a name far longer than sixteen";
        // The first 16 characters are kept, spaces included, and the cut may fall inside a word.
        Assert.Equal("a name far longe", field.Text);
    }

    [Fact]
    public void A_drop_down_opens_a_list_over_everything_and_a_choice_closes_it()
    {
        var node = Box("Dropdown", Root, 100, 400, 200, 30);
        node.Add<Panel>();
        var caption = Widget("Label", node).Fill();
        var captionLabel = caption.Add<FixedWidthLabel>();
        var template = Widget("Template", node);
        // Anchored to the button's bottom edge across its full width with the pivot on top, the
        // list hangs down 150 units from y 400.
        template.Rect().Anchoring = new RectAnchoring
        {
            AnchorMin = new(0, 0),
            AnchorMax = new(1, 0),
            Pivot = new(0.5f, 1),
            SizeDelta = new(0, 150),
        };
        var content = Widget("Content", template).TopBand(30);
        var item = Widget("Item", content).TopBand(30);
        item.Add<Panel>();
        var itemLabel = Widget("Item Label", item).Fill().Add<FixedWidthLabel>();
        item.Add<Toggle>();

        var dropdown = node.Add<Dropdown>();
        // The template and its item are the patterns for the open list, and the two labels receive
        // the chosen option's text and the row's text.
        dropdown.Template = template.Rect();
        dropdown.Item = item.Rect();
        dropdown.CaptionText = captionLabel;
        dropdown.ItemText = itemLabel;
        dropdown.AddOptions(["Low", "Medium", "High"]);
        var heard = new List<int>();
        dropdown.OnValueChanged.AddListener(heard.Add);
        // Something drawn later on the same canvas, which the open list must still cover.
        Box("Later", Root, 0, 0, 800, 380).Add<Panel>();
        Frames();
        Assert.Equal("Low", captionLabel.Text);
        // The template itself stays hidden; opening shows a separate node named Dropdown List,
        // found by that name below.
        Assert.False(template.ActiveSelf);

        Click(200, 415);
        Assert.True(dropdown.IsExpanded);
        var list = node.Find("Dropdown List")!;
        // One row for each option, in the order they were added.
        Assert.Equal(3, list.Find("Content")!.ChildCount);
        Assert.Equal("High", ((FixedWidthLabel)list.Find("Content")!.Children[2].Find("Item Label")!.Get<FixedWidthLabel>()!).Text);

        // The point also lies on the Later panel, which reaches up to y 380, so the choice shows
        // that the list wins the press over something drawn after the button.
        Click(200, 400 - 75); // the third row, 60 to 90 below the button's bottom edge
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("High", captionLabel.Text);
        Assert.Equal([2], heard);

        // A press outside an open list closes it without choosing.
        Click(200, 415);
        // This point is outside both the button and the list, so the value and the listener's
        // record stay as they were.
        Click(700, 550);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], heard);

        // Updates the caption as a choice would, but the listener must not hear of it.
        dropdown.SetValueWithoutNotify(1);
        Assert.Equal("Medium", captionLabel.Text);
        Assert.Equal([2], heard);
    }
}
