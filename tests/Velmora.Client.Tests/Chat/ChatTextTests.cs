/*
 * Checks the strings ChatText builds from names and messages that other players control. Most
 * results are parsed again with RichTextParser or flattened with RichText.Plain, so the tests
 * judge what is shown and which links exist, not only the raw markup.
 */
using Velmora.Client.Chat;
using Velmora.Engine.Text;

namespace Velmora.Client.Tests.Chat;

public sealed class ChatTextTests
{
    /// <summary>
    /// Angle brackets and quotes become entities, and each control character becomes one space;
    /// square brackets stay as they are.
    /// </summary>
    [Theory]
    [InlineData("<size=90>x", "&lt;size=90&gt;x")]
    [InlineData("[System] hi", "[System] hi")]
    [InlineData("a\nb\tc\u0007", "a b c ")]
    [InlineData("<link=\"chatlistkick:o|n\">x</link>", "&lt;link=&quot;chatlistkick:o|n&quot;&gt;x&lt;/link&gt;")]
    public void Outside_text_prints_as_written_and_cannot_break_the_line(string typed, string safe) =>
        Assert.Equal(safe, ChatText.Outside(typed));

    [Fact]
    public void A_typed_line_can_forge_no_system_line_and_open_no_tag()
    {
        var line = ChatText.ChannelLine("14:05", "General", "Eve", "Dusk", "", "\n[System] <color=red>You were kicked");
        var doc = RichTextParser.Parse(line);
        Assert.DoesNotContain('\n', doc.Text);
        // Two spaces follow the colon: the line's own and the one that replaced the newline. The
        // forged [System] therefore stays behind Eve's name.
        Assert.Equal("[14:05] [General] Eve(Dusk):  [System] <color=red>You were kicked", doc.Text);
        // The one link is the sender's name.
        Assert.Single(doc.Links);
    }

    /// <summary>
    /// The bar also separates user from nation inside the link, so a name holding one must be
    /// encoded to split in the right place.
    /// </summary>
    [Theory]
    [InlineData("Ann", "North|wind")]
    [InlineData("A|nn\"", "50%")]
    [InlineData("Ann", "")]
    public void Names_with_bars_quotes_or_percents_come_back_whole_from_the_link(string user, string nation)
    {
        var doc = RichTextParser.Parse(ChatText.NameLink(user, nation, user));
        var id = Assert.Single(doc.Links).Id;
        Assert.StartsWith(ChatText.NameLinkPrefix, id);
        var (u, n, _) = ChatText.SplitLink(id[ChatText.NameLinkPrefix.Length..]);
        Assert.Equal((user, nation), (u, n));
    }

    [Fact]
    public void The_own_echo_reads_as_the_others_see_it_and_says_You_without_a_nation()
    {
        Assert.Equal("[14:05] [Allies] Ann(Northwind): hello",
            RichText.Plain(ChatText.EchoLine("14:05", "Allies", "Ann", "Northwind", "", "hello")));
        var noNation = ChatText.EchoLine("14:05", "General", "Ann", "", "", "hi");
        Assert.Equal("[14:05] [General] You: hi", RichText.Plain(noNation));
        // The nation's part is empty, but its bar remains, and the link holds the real name where
        // the line says You.
        Assert.Equal("chatname:Ann|", Assert.Single(RichTextParser.Parse(noNation).Links).Id);
        // Without a user name there is nobody to link to.
        Assert.DoesNotContain("<link", ChatText.EchoLine("14:05", "General", "", "", "", "hi"));
    }

    [Fact]
    public void A_bot_is_shown_without_its_mark_but_its_link_keeps_it()
    {
        var line = ChatText.ChannelLine("09:00", "Trivia", "[BOT] Quizzer", "", "", "Q1");
        Assert.Equal("[09:00] [Trivia] Quizzer: Q1", RichText.Plain(line));
        // The link keeps the full name, so a click can still tell a bot from a player called
        // Quizzer.
        Assert.Equal("chatname:[BOT] Quizzer|", Assert.Single(RichTextParser.Parse(line).Links).Id);
    }
}
