/*
 * Plays keyboard input through the engine's Input state into focused TextFields and checks text,
 * focus, clipboard and events. A test builds its fields with Field, focuses one by a scripted
 * click, then calls Keys once per keystroke or chord. Input and Clipboard are static, so what one
 * call leaves there is still there for the next. The fields differ in height on the screen, which
 * is what the Tab order is read from.
 */
using Velmora.Engine.Input;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

using Input = Velmora.Engine.Input.Input;

public class TextFieldKeyboardTests : WidgetTest
{
    TextField Field(string name, float y)
    {
        var node = Box(name, Root, 100, y, 300, 40);
        node.Add<Panel>();
        var label = Widget("Text", node).Fill().Add<FixedWidthLabel>();
        // The label fills the box, so it is kept out of the pointer's hits and a click lands on
        // the panel behind it.
        label.RaycastTarget = false;
        var field = node.Add<TextField>();
        field.TextComponent = label;
        return field;
    }

    /// <summary>One frame in which keys go down (and up again at its end) and text is typed.</summary>
    static void Keys(string typed = "", params KeyCode[] keys)
    {
        Input.BeginFrame();
        foreach (var k in keys) Input.SetKey(k, true);
        if (typed.Length > 0) Input.AddText(typed);
        Input.EndEvents();
        Frames();
        // The keys come up in an input frame of their own, after the widgets have run, so the next
        // call starts with them released.
        Input.BeginFrame();
        foreach (var k in keys) Input.SetKey(k, false);
        Input.EndEvents();
    }

    /// <summary>
    /// Key state is static, so it is cleared before each test lest a key held by an earlier one
    /// turn typing into a chord.
    /// </summary>
    public TextFieldKeyboardTests() => Input.ReleaseAll();

    [Fact]
    public void Typing_edits_at_the_caret_the_clipboard_round_trips_and_Return_submits()
    {
        var field = Field("Chat", 300);
        var submitted = new List<string>();
        var changes = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnValueChanged.AddListener(changes.Add);
        Click(150, 320);

        Keys("Helo");
        // Left puts the caret at 3, before the "o", so the "l" typed next makes "Hello".
        Keys(keys: KeyCode.LeftArrow);
        Keys("l");
        Keys(keys: KeyCode.End);
        Keys(" world\u0007"); // a control character never enters the text
        Assert.Equal("Hello world", field.Text);

        Keys(keys: [KeyCode.LeftControl, KeyCode.Backspace]);
        Assert.Equal("Hello ", field.Text);
        Keys(keys: [KeyCode.LeftControl, KeyCode.A]);
        Keys(keys: [KeyCode.LeftControl, KeyCode.C]);
        // End drops the selection made by Control+A; without it the paste would replace the text
        // and not double it.
        Keys(keys: KeyCode.End);
        Keys(keys: [KeyCode.LeftControl, KeyCode.V]);
        Assert.Equal("Hello Hello ", field.Text);

        Keys(keys: KeyCode.Return);
        Assert.Equal(["Hello Hello "], submitted);
        Assert.False(field.IsFocused);
        Assert.Equal("Hello Hello ", changes[^1]);
    }

    [Fact]
    public void A_password_is_never_copied_and_Escape_puts_back_the_text_from_before()
    {
        var field = Field("Password", 300);
        field.ContentType = ContentType.Password;
        field.Text = "secret";
        Clipboard.Text = "before";
        Click(150, 320);
        Keys(keys: [KeyCode.LeftControl, KeyCode.C]);
        Assert.Equal("before", Clipboard.Text);

        // The whole of "secret" gives way to the typing, so this also checks that the text stands
        // selected after the click.
        Keys("typed over");
        Assert.Equal("typed over", field.Text);
        Keys(keys: KeyCode.Escape);
        Assert.Equal("secret", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_down_the_screen_unless_a_panel_moved_the_focus_itself()
    {
        var top = Field("Name", 400);
        var below = Field("Password", 300);
        var number = Field("Amount", 200);
        number.ContentType = ContentType.IntegerNumber;
        Click(150, 420);

        Keys(keys: KeyCode.Tab);
        Assert.True(below.IsFocused);
        Assert.False(top.IsFocused);
        Keys(keys: KeyCode.Tab);
        Assert.True(number.IsFocused);
        // An integer field takes the leading minus and the digits and drops "a" and ".", which
        // leaves "-125".
        Keys("-12a.5");
        Assert.Equal("-125", number.Text);

        // A panel that handles Tab itself in its update keeps the focus where it put it.
        var mover = Widget("Mover", Root).Add<TabMover>();
        mover.To = top;
        Keys(keys: KeyCode.Tab);
        Assert.True(top.IsFocused);
    }

    sealed class TabMover : Behaviour
    {
        public TextField? To;

        protected internal override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Tab)) To?.ActivateInputField();
        }
    }
}
