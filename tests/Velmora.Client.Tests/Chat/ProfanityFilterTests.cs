/*
 * Checks that ProfanityFilter masks listed words in visible text and leaves markup alone; the word
 * list is shared static state, so the constructor sets it and Dispose empties it for the tests
 * that follow.
 */
using Velmora.Client.Chat;

namespace Velmora.Client.Tests.Chat;

public sealed class ProfanityFilterTests : IDisposable
{
    public ProfanityFilterTests() => ProfanityFilter.Use(["bad"]);

    public void Dispose() => ProfanityFilter.Use([]);

    /// <summary>
    /// The mask is as long as the text it covers, so "b_a_d" gives five stars with its underscores.
    /// 4 reads as a and 8 as b, but "b2d" matches nothing.
    /// </summary>
    [Theory]
    [InlineData("BAD!", "***!")]
    [InlineData("b4d and 8ad", "*** and ***")]
    [InlineData("b_a_d", "*****")]
    [InlineData("b2d", "b2d")]
    [InlineData("badly", "badly")]
    [InlineData("bad-bad", "***-***")]
    [InlineData("", "")]
    public void Whole_words_are_masked_after_folding_digits(string text, string shown) =>
        Assert.Equal(shown, ProfanityFilter.Clean(text));

    [Fact]
    public void Tags_stay_whole_so_a_name_in_a_link_can_still_be_muted_or_reported()
    {
        var line = "[10:00] [General] " + ChatText.NameLink("bad", "Dusk", "bad(Dusk)") + ": so bad";
        Assert.Equal("[10:00] [General] <link=\"chatname:bad|Dusk\">***(Dusk)</link>: so ***", ProfanityFilter.Clean(line));
    }
}
