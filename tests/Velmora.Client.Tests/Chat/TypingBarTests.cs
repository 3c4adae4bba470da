/*
 * Checks the text MobileChatTypingBar.Fit shows for a given bar width and font size: the end of a
 * long text, the caret and a least length.
 */
using Velmora.Client.Chat;

namespace Velmora.Client.Tests.Chat;

public sealed class TypingBarTests
{
    [Fact]
    public void A_long_text_keeps_its_end_in_view_behind_an_ellipsis()
    {
        var text = new string('a', 299) + "z";
        var shown = MobileChatTypingBar.Fit(text, caretOn: true, barWidth: 400, fontSize: 20);
        // The forty characters include the ellipsis and the caret: 1 + 37 + 1 + 1.
        Assert.Equal(40, shown.Length);
        Assert.Equal("…" + new string('a', 37) + "z|", shown);
    }

    /// <summary>
    /// With the caret off a space takes its place after "hi", so the length does not change as it
    /// blinks; an empty text gets no space.
    /// </summary>
    [Theory]
    [InlineData("", true, "|")]
    [InlineData("", false, "")]
    [InlineData("hi", false, "hi ")]
    public void The_caret_blinks_after_the_text(string text, bool on, string shown) =>
        Assert.Equal(shown, MobileChatTypingBar.Fit(text, on, 1000, 20));

    [Fact]
    public void A_narrow_bar_still_holds_twenty_characters() =>
        Assert.Equal(20, MobileChatTypingBar.Fit(new string('x', 100), true, 10, 40).Length);
}
