/*
 * Drives a TextEditState directly, with no scene, frames or input, and checks its text, caret and
 * selection after short runs of edits. Each test builds its own state, so order matters only
 * within a test: where the caret was last put decides what the next insert or delete touches.
 * Positions count UTF-16 units, so an emoji takes up two of them.
 */
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

public class TextEditStateTests
{
    [Fact]
    public void Typing_replaces_the_selection_and_stops_at_the_character_limit()
    {
        var s = new TextEditState { CharacterLimit = 8 };
        s.SetText("hello");
        s.MoveCaretTo(1);
        s.MoveCaretTo(4, extend: true);
        Assert.Equal("ell", s.SelectedText);
        Assert.True(s.Insert("EYYYYYY"));
        Assert.Equal("hEYYYYYo", s.Text); // 3 freed by the selection + 3 spare = 6 typed
        Assert.Equal(7, s.Caret);
        Assert.False(s.Insert("z"));
        Assert.Equal("hEYYYYYo", s.Text);
    }

    [Fact]
    public void A_character_outside_the_basic_plane_is_never_cut_in_two()
    {
        var s = new TextEditState { CharacterLimit = 3 };
        s.SetText("ab😀c"); // a limit of three would cut the pair, so it goes whole
        Assert.Equal("ab", s.Text);

        // A limit of zero means no limit, so all four units of the next text are kept.
        s.CharacterLimit = 0;
        s.SetText("a😀b");
        s.MoveCaretTo(2); // between 😀's halves snaps back before it
        Assert.Equal(1, s.Caret);
        s.Right(extend: false, word: false);
        Assert.Equal(3, s.Caret);
        // From 3 the delete takes both halves, units 1 and 2, and leaves "ab".
        s.DeleteBackward();
        Assert.Equal("ab", s.Text);
    }

    [Fact]
    public void A_single_line_turns_pasted_line_breaks_into_blanks_and_a_multi_line_keeps_them()
    {
        var single = new TextEditState();
        single.Insert("one\r\ntwo\nthree");
        Assert.Equal("one two three", single.Text);

        var multi = new TextEditState { MultiLine = true };
        multi.Insert("one\r\ntwo");
        Assert.Equal("one\ntwo", multi.Text);
        // Home goes to the start of the caret's own line: from 7, the end of "two", back to 4,
        // just after the break.
        multi.Home(extend: false);
        Assert.Equal(4, multi.Caret);
    }

    [Fact]
    public void Word_moves_and_deletes_skip_blanks_then_a_word()
    {
        var s = new TextEditState();
        s.SetText("claim the  north");
        s.DeleteBackward(word: true);
        Assert.Equal("claim the  ", s.Text);
        // Going back from the end skips the two blanks, then "the", and stops at the blank after
        // "claim".
        s.DeleteBackward(word: true);
        Assert.Equal("claim ", s.Text);
        s.MoveCaretTo(0);
        s.Right(extend: true, word: true);
        Assert.Equal("claim", s.SelectedText);
        s.SelectWordAt(2);
        Assert.Equal((0, 5), (s.SelectionStart, s.SelectionEnd));
    }

    [Fact]
    public void A_filter_refuses_characters_and_the_composition_shows_at_the_caret_without_entering_the_text()
    {
        var s = new TextEditState { Accepts = (_, _, c) => char.IsAsciiDigit(c) };
        // The refused "a" is dropped alone; the rest of the insert still goes in.
        s.Insert("12a3");
        Assert.Equal("123", s.Text);
        s.MoveCaretTo(1);
        s.SetComposition("にほん");
        Assert.Equal("1にほん23", s.DisplayText);
        Assert.Equal("123", s.Text);
    }
}
