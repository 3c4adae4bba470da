/*
 * Checks the parser that turns marked-up text into plain text with styles, links and inline items,
 * and the escaping that protects text put inside markup. A parsed document keeps one list of
 * styles and an index into it for each character, and the tests read styles that way. Fixed cases
 * cover the tag forms; generated strings check that Parse undoes RichText.Escape.
 */
using System.Numerics;
using CsCheck;
using Velmora.Engine.Text;

namespace Velmora.Engine.Tests.Text;

public class RichTextParserTests
{
    static TextStyle StyleAt(RichTextDocument doc, int index) => doc.Styles[doc.StyleOfChar[index]];

    /// <summary>
    /// A tag the parser knows disappears even without its partner, as "&lt;b&gt;no end" and
    /// "&lt;/i&gt;stray close" show. An unknown name, a value that cannot be read or a missing
    /// "&gt;" leaves the text as typed, so "&lt;color=banana&gt;" prints while its closing tag is
    /// still removed. Entities are decoded, and a lone "&amp;" stays.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> plain", "bold plain")]
    [InlineData("/go <coord> and <amount>", "/go <coord> and <amount>")]
    [InlineData("<color=banana>x</color>", "<color=banana>x")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<size=140%>Big</size><size=+4>er</size><size=7>small</size>", "Bigersmall")]
    [InlineData("<link=\"chatname:Ann|Reds\">Ann(Reds)</link>: hi", "Ann(Reds): hi")]
    [InlineData("<sprite name=\"friend\"><space=0.3em>x", "x")]
    [InlineData("<b unclosed", "<b unclosed")]
    [InlineData("<b>no end", "no end")]
    [InlineData("</i>stray close", "stray close")]
    [InlineData("Tom &amp; Jerry &lt;3 &quot;hi&quot; & more", "Tom & Jerry <3 \"hi\" & more")]
    [InlineData("<mspace=15.4>12</mspace><voffset=0.38em>up</voffset><margin=-15px>m</margin><align=center>c", "12upmc")]
    [InlineData("<font=\"display-bold SDF\">Title</font>", "Title")]
    [InlineData("<u>under</u><i>it</i>", "underit")]
    public void Tags_are_removed_and_anything_else_prints(string markup, string text)
    {
        Assert.Equal(text, RichTextParser.Parse(markup).Text);
    }

    /// <summary>
    /// The two tags overlap instead of nesting. Closing the colour before the bold must leave c
    /// bold without colour, so each property has to be undone on its own and not by going back one
    /// whole style.
    /// </summary>
    [Fact]
    public void Styles_follow_their_tags_and_closing_restores_only_that_property()
    {
        var doc = RichTextParser.Parse("<color=#FFA500>a<b>b</color>c</b>d");
        Assert.Equal("abcd", doc.Text);
        var orange = new Vector4(1, 0xA5 / 255f, 0, 1);
        Assert.Equal(orange, StyleAt(doc, 0).Color);
        Assert.True(StyleAt(doc, 1).Bold && StyleAt(doc, 1).Color == orange);
        Assert.True(StyleAt(doc, 2).Bold);
        Assert.Null(StyleAt(doc, 2).Color);
        Assert.Equal(TextStyle.Plain, StyleAt(doc, 3));
    }

    /// <summary>
    /// Three digits are doubled, so F becomes FF. Eight digits end with the alpha, 0x80 = 128 of
    /// 255; without them alpha is 1. Equality is exact, so channels must be divided by 255.
    /// </summary>
    [Theory]
    [InlineData("#FFF", 1f, 1f, 1f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 128 / 255f)]
    [InlineData("#7CFC00", 124 / 255f, 252 / 255f, 0f, 1f)]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    public void Colours_read_in_every_form(string text, float r, float g, float b, float a)
    {
        Assert.True(RichTextParser.TryColor(text, out var c));
        Assert.Equal(new Vector4(r, g, b, a), c);
    }

    /// <summary>
    /// With a label size of 36: 24 is absolute, 50% gives 18, and +4 inside it builds on the
    /// enclosing size for 22. Both are closed before -2, which therefore starts from 36 again and
    /// gives 34. 1.5em is 54.
    /// </summary>
    [Fact]
    public void Sizes_are_absolute_relative_or_a_share_of_the_label_size()
    {
        var doc = RichTextParser.Parse("<size=24>a</size><size=50%>b<size=+4>c</size></size><size=-2>d</size><size=1.5em>e");
        Assert.Equal(24f, StyleAt(doc, 0).SizeFor(36));
        Assert.Equal(18f, StyleAt(doc, 1).SizeFor(36));
        Assert.Equal(22f, StyleAt(doc, 2).SizeFor(36));
        Assert.Equal(34f, StyleAt(doc, 3).SizeFor(36));
        Assert.Equal(54f, StyleAt(doc, 4).SizeFor(36));
    }

    [Fact]
    public void Links_record_their_id_and_span_and_sprites_their_attributes()
    {
        var doc = RichTextParser.Parse("x <link=\"chatlistkick:7|9\"><space=5px><sprite name=\"close-cross\" color=#000000></link> <link=tile:3,4>here</link>");
        Assert.Equal(2, doc.Links.Count);
        // The link holds only a space and a sprite, so its length is 0, at index 2 after "x ". The
        // second starts at 3, past the blank between them, and covers the four letters of "here".
        Assert.Equal(new LinkSpan("chatlistkick:7|9", 2, 0), doc.Links[0]);
        Assert.Equal(new LinkSpan("tile:3,4", 3, 4), doc.Links[1]);
        Assert.Equal(2, doc.Inlines.Count);
        // The space tag comes first among the inline items, so the sprite is the second.
        var sprite = doc.Inlines[1];
        Assert.Equal(InlineKind.Sprite, sprite.Kind);
        Assert.Equal("close-cross", sprite.Sprite.Name);
        Assert.Equal(new Vector4(0, 0, 0, 1), sprite.Sprite.Color);
        // An item without text gets its link through its style: 0 is the index of the first link.
        Assert.Equal(0, doc.Styles[sprite.Style].Link);
        // A number after "sprite=" is an index, while a quoted word there names the asset and
        // leaves the sprite to the name attribute.
        Assert.Equal(0, RichTextParser.Parse("<sprite=0>").Inlines[0].Sprite.Index);
        Assert.Equal("icons", RichTextParser.Parse("<sprite=\"icons\" name=\"gold\">").Inlines[0].Sprite.Asset);
    }

    /// <summary>
    /// Draws from the characters that tags, entities and colours are made of, so near-tags turn up
    /// far more often than in strings of arbitrary characters. Lengths run from 0 to 60.
    /// </summary>
    static readonly Gen<string> Markupish = Gen.String[Gen.Char["<>&\"/=#%. abiuslnkcoreftzpgm0123456789;"], 0, 60];

    /// <summary>
    /// Holds for any generated text, the empty string included: whatever looks like a tag or an
    /// entity must come out as plain characters.
    /// </summary>
    [Fact]
    public void Escaped_text_always_reads_back_as_itself()
    {
        Gen.OneOf(Gen.String, Markupish).Sample(s =>
            Assert.Equal(s, RichTextParser.Parse(RichText.Escape(s)).Text));
    }

    [Fact]
    public void Escaped_text_cannot_change_the_style_around_it()
    {
        Markupish.Sample(s =>
        {
            // The z after the closing tag shows that the tag was still read as one, and that
            // nothing in s swallowed it.
            var doc = RichTextParser.Parse("<b>" + RichText.Escape(s) + "</b>z");
            Assert.Equal(s + "z", doc.Text);
            // All of s must share one style entry; a tag getting through would switch to another.
            // An empty s skips the loop.
            for (int i = 0; i < s.Length; i++)
                Assert.Equal(doc.Styles[1], StyleAt(doc, i));
            Assert.Empty(doc.Links);
            Assert.Empty(doc.Inlines);
        });
    }

    /// <summary>
    /// The id stands inside quotes, where a bare quote or "&gt;" would end it early. The "|n" after
    /// it shows that nothing was cut off. An empty id gives a link without text, which must still
    /// be recorded.
    /// </summary>
    [Fact]
    public void An_escaped_link_id_comes_back_whole()
    {
        Gen.OneOf(Gen.String, Markupish).Sample(id =>
        {
            var doc = RichTextParser.Parse("<link=\"chatname:" + RichText.Escape(id) + "|n\">" + RichText.Escape(id) + "</link>");
            Assert.Single(doc.Links);
            Assert.Equal("chatname:" + id + "|n", doc.Links[0].Id);
            Assert.Equal(id, doc.Text);
        });
    }
}
