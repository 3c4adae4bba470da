/*
 * Tests the layout engine without a scene. Lay parses markup into a document, hands it to a
 * TextLayoutEngine and returns the TextLayout, whose lines, glyphs, link boxes and carets the
 * tests then read. Coordinates start at the box's top left with y pointing up, so lines further
 * down have more negative baselines. Expected sizes are mostly relations between two layouts, such
 * as double the size or one more tag, so they rest little on the font's own measures.
 * SpriteAsset.Default is static and is put back by the one test that sets it.
 */
using System.Numerics;
using System.Text;
using CsCheck;
using Velmora.Engine.Text;

namespace Velmora.Engine.Tests.Text;

public class TextLayoutTests
{
    /// <summary>
    /// With no settings given the size is 20 and the rest are defaults, so a test names only what
    /// it is about.
    /// </summary>
    static TextLayout Lay(string markup, TextLayoutSettings? settings = null) =>
        new TextLayoutEngine(RichTextParser.Parse(markup)).Layout(settings ?? new TextLayoutSettings { FontSize = 20 });

    /// <summary>
    /// Measures on unwrapped lines, which makes it a yardstick for what a tag, a space or another
    /// size adds.
    /// </summary>
    static float WidthOf(string text, float size = 20) =>
        Lay(text, new TextLayoutSettings { FontSize = size, Wrap = false }).PreferredWidth;

    [Fact]
    public void Wrapping_breaks_at_blanks_and_keeps_every_line_inside_the_box()
    {
        const string text = "Settle the land next to your nation and hold it against every rival";
        var layout = Lay(text, new TextLayoutSettings { FontSize = 20, Width = 200 });
        Assert.True(layout.LineCount > 2);
        foreach (var line in layout.Lines)
            Assert.True(line.Width <= 200.01f, $"line of {line.Width}");
        // Lines start on a word and carry on where the last one stopped.
        int chars = 0;
        // The running count must equal each line's first character. As no line starts with a
        // blank, the blank at a break has to be counted in the line it ends.
        foreach (var line in layout.Lines)
        {
            Assert.NotEqual(' ', text[line.FirstChar]);
            Assert.Equal(chars, line.FirstChar);
            chars += line.CharCount;
        }
        // The lines together cover the text with no gap or overlap, break blanks included.
        Assert.Equal(text.Length, chars);
        // Each line sits one line height below the last.
        for (int k = 1; k < layout.LineCount; k++)
            Assert.True(layout.Lines[k].Baseline < layout.Lines[k - 1].Baseline - 20);
    }

    [Fact]
    public void A_word_longer_than_the_box_is_cut_and_counts_as_not_fitting()
    {
        var layout = Lay("Supercalifragilistic", new TextLayoutSettings { FontSize = 20, Width = 60 });
        Assert.True(layout.LineCount > 1);
        // There is no blank to break at, so the word is split between letters. Overflowing is
        // still reported, so a caller can tell this from a proper wrap.
        Assert.True(layout.Overflowing);
    }

    [Fact]
    public void Line_feeds_make_lines_and_a_trailing_one_an_empty_line()
    {
        Assert.Equal(3, Lay("one\ntwo\nthree").LineCount);
        // A final line feed opens a second, empty line, whereas an empty text has no lines at all.
        // Code that reads the first or last line must allow for that.
        Assert.Equal(2, Lay("one\n").LineCount);
        Assert.Equal(0, Lay("").LineCount);
    }

    [Fact]
    public void Preferred_width_is_the_widest_line_and_grows_with_spacing_and_margins()
    {
        float one = WidthOf("Velmora");
        Assert.InRange(one, 60, 100);
        // "Vel" on a second line adds nothing, because the widest line counts and not the sum.
        Assert.Equal(one, Lay("Velmora\nVel", new TextLayoutSettings { FontSize = 20, Wrap = false }).PreferredWidth, 2);
        Assert.Equal(one * 2, WidthOf("Velmora", 40), 1);
        var spaced = Lay("Velmora", new TextLayoutSettings { FontSize = 20, Wrap = false, CharacterSpacing = 10, Margins = new Vector4(5, 0, 7, 0) });
        // At size 20 a spacing of 10 adds 2 units after each of the seven letters, the last one
        // included, which makes 14. The left and right margins add 5 + 7 = 12.
        Assert.Equal(one + 7 * 2 + 12, spaced.PreferredWidth, 1);
        // A bold word is wider, and so is one set in a fixed advance.
        Assert.True(WidthOf("<b>Velmora</b>") > one);
        // Each letter advances 15.4 whatever its shape, so the width is 7 × 15.4 = 107.8.
        Assert.Equal(7 * 15.4f, WidthOf("<mspace=15.4>Velmora</mspace>"), 2);
    }

    [Fact]
    public void Preferred_height_for_a_width_counts_the_wrapped_lines()
    {
        var text = string.Join(' ', Enumerable.Repeat("word", 40));
        var wide = Lay(text, new TextLayoutSettings { FontSize = 20, Width = 5000 });
        var narrow = Lay(text, new TextLayoutSettings { FontSize = 20, Width = 100 });
        Assert.Equal(1, wide.LineCount);
        // The narrow text must be about as tall as its number of lines times the single line; the
        // 0.9 leaves room for rounding and for line gaps.
        Assert.True(narrow.PreferredHeight > wide.PreferredHeight * narrow.LineCount * 0.9f);
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits_within_the_bounds()
    {
        var settings = new TextLayoutSettings { Width = 300, Height = 40, AutoSize = true, MinSize = 10, MaxSize = 34, Wrap = false };
        var fitted = Lay("Leaderboards", settings);
        Assert.InRange(fitted.FontSize, 10, 34);
        // The hundredth above the box size only absorbs float error.
        Assert.True(fitted.PreferredHeight <= 40.01f && fitted.PreferredWidth <= 300.01f);
        Assert.False(fitted.Overflowing);
        // A little larger would not fit.
        var larger = Lay("Leaderboards", settings with { AutoSize = false, FontSize = fitted.FontSize + 0.5f });
        // Half a unit more already overflows, so the fitted size lies within 0.5 of the real limit
        // and is not just some size that fits.
        Assert.True(larger.Overflowing);

        // With 100 units of height a short text would fit at a larger size, so MaxSize is what
        // stops it.
        Assert.Equal(34, Lay("Hi", settings with { Height = 100 }).FontSize);
        var hopeless = Lay(new string('W', 200), settings);
        // Two hundred wide letters don't fit even at 10. The size stops at MinSize and the
        // overflow is reported instead of shrinking further.
        Assert.Equal(10, hopeless.FontSize);
        Assert.True(hopeless.Overflowing);

        var whole = Lay("Leaderboards", settings with { WholeSizes = true });
        Assert.Equal(MathF.Floor(whole.FontSize), whole.FontSize);
        // A whole size is never rounded up past the fit, so it can't exceed the fractional result.
        Assert.True(whole.FontSize <= fitted.FontSize);
    }

    [Fact]
    public void Ellipsis_ends_the_last_line_that_fits_and_truncate_just_stops()
    {
        var text = string.Join(' ', Enumerable.Repeat("alliance", 30));
        var box = new TextLayoutSettings { FontSize = 20, Width = 200, Height = 60, Overflow = TextOverflowMode.Ellipsis };
        var cut = Lay(text, box);
        Assert.True(cut.Truncated);
        // The preferred height still measures the whole text, though the drawn lines end inside
        // the 60 units. A caller can thus learn how much room the text wants.
        Assert.True(cut.PreferredHeight > 60);
        Assert.True(cut.Bounds.YMin >= -60.01f, "drawn lines stay in the box");
        var lastLine = cut.Lines[^1];
        var last = cut.Glyphs[lastLine.FirstGlyph + lastLine.GlyphCount - 1];
        // The ellipsis stands for no character of the text and carries index -1. Code that maps
        // glyphs back to characters has to expect it.
        Assert.Equal(-1, last.CharIndex);
        Assert.True(last.Quad.XMax <= 200 + 20);

        var truncated = Lay(text, box with { Overflow = TextOverflowMode.Truncate });
        Assert.Equal(cut.LineCount, truncated.LineCount);
        // Both modes cut at the same line; only the added glyph differs.
        Assert.DoesNotContain(truncated.Glyphs, g => g.CharIndex == -1);

        // Without wrapping the width does the cutting: one line is left, and it ends where the 200
        // units run out.
        var single = Lay(text, box with { Wrap = false });
        Assert.Equal(1, single.LineCount);
        Assert.True(single.Lines[0].Width + 20 <= 200.01f + 20);
        Assert.True(single.Truncated);
    }

    [Theory]
    [InlineData(HorizontalAlign.Left, 0f)]
    [InlineData(HorizontalAlign.Center, 0.5f)]
    [InlineData(HorizontalAlign.Right, 1f)]
    public void Lines_are_placed_by_their_alignment(HorizontalAlign align, float share)
    {
        var layout = Lay("Nation", new TextLayoutSettings { FontSize = 20, Width = 300, Align = align });
        var line = layout.Lines[0];
        Assert.Equal((300 - line.Width) * share, line.X, 1);
        // Here the settings keep their default alignment, so the position can only come from the
        // tag.
        var tagged = Lay($"<align={align.ToString().ToLowerInvariant()}>Nation", new TextLayoutSettings { FontSize = 20, Width = 300 });
        Assert.Equal(line.X, tagged.Lines[0].X, 1);
    }

    [Fact]
    public void Justified_lines_reach_both_edges_except_a_paragraphs_last()
    {
        var text = string.Join(' ', Enumerable.Repeat("tile", 20));
        var layout = Lay(text, new TextLayoutSettings { FontSize = 20, Width = 200, Align = HorizontalAlign.Justified });
        var firstLine = layout.Glyphs.Where(g => g.Line == 0 && g.Kind == GlyphKind.Glyph).ToList();
        // Glyph quads reach past their letters by the atlas spread, scaled to the font size. That
        // margin is taken off so that the letter's own edge is compared with 200.
        Assert.InRange(firstLine.Max(g => g.Quad.XMax) - GlyphAtlas.Spread / 48f * 20, 196, 200.5f);
        var lastLine = layout.Glyphs.Where(g => g.Line == layout.LineCount - 1).ToList();
        // The paragraph's last line is left at its natural width, so it ends clear of the right
        // edge.
        Assert.True(lastLine.Max(g => g.Quad.XMax) < 190);

        // An underline follows the stretched words to the edge, not the unstretched width.
        var underlined = Lay("<u>" + text + "</u>", new TextLayoutSettings { FontSize = 20, Width = 200, Align = HorizontalAlign.Justified });
        var bar = underlined.Glyphs.First(g => g.Kind == GlyphKind.Bar && g.Line == 0);
        Assert.InRange(bar.Quad.XMax, 198, 200.5f);
    }

    [Fact]
    public void Vertical_alignment_moves_the_block_inside_the_box()
    {
        var top = Lay("x", new TextLayoutSettings { FontSize = 20, Width = 100, Height = 100 });
        var middle = Lay("x", new TextLayoutSettings { FontSize = 20, Width = 100, Height = 100, VerticalAlign = VerticalAlign.Middle });
        var bottom = Lay("x", new TextLayoutSettings { FontSize = 20, Width = 100, Height = 100, VerticalAlign = VerticalAlign.Bottom });
        // The box runs from y 0 at the top to -100 at the bottom: a top block starts at 0, a
        // middle one centres on -50 and a bottom one ends at -100.
        Assert.Equal(0, top.Bounds.YMax, 1);
        Assert.Equal(-50, middle.Bounds.Center.Y, 1);
        Assert.Equal(-100, bottom.Bounds.YMin, 1);
    }

    [Fact]
    public void A_link_is_found_under_the_point_over_its_words_and_nowhere_else()
    {
        var layout = Lay("[12:00] <link=\"chatname:Ann|Reds\">Ann(Reds)</link>: hello there",
            new TextLayoutSettings { FontSize = 20, Width = 1000 });
        var box = Assert.Single(layout.LinkBoxes);
        // The id holds a colon and a bar of its own and comes back whole, without its quotes.
        Assert.Equal("chatname:Ann|Reds", layout.LinkAt(box.Box.Center));
        Assert.Null(layout.LinkAt(new Vector2(box.Box.XMin - 3, box.Box.Center.Y)));
        // Three units beside the box already miss, so a link has no wide margin around its words.
        Assert.Null(layout.LinkAt(new Vector2(box.Box.XMax + 3, box.Box.Center.Y)));
        Assert.Null(layout.LinkAt(new Vector2(box.Box.Center.X, box.Box.YMin - 30)));

        var wrapped = Lay("a <link=id>long linked words over lines</link>", new TextLayoutSettings { FontSize = 20, Width = 110 });
        // A link that wraps gets a box on each line it touches, each carrying the same id. Code
        // must not expect one box per link.
        Assert.True(wrapped.LinkBoxes.Count >= 2);
        Assert.All(wrapped.LinkBoxes, b => Assert.Equal("id", b.Id));

        // A link made only of a space and a picture (a remove cross after a name) can still be hit.
        var cross = new SpriteAsset("cross", null, 16, 16);
        // The sheet is null because layout needs only the sprite's measures, not its texture.
        cross.Glyphs.Add(new SpriteGlyph("close-cross", 0, 0, 0, 16, 16, 0, 14, 16));
        var kick = Lay("Reds <link=\"chatlistkick:7|9\"><space=5px><sprite name=\"close-cross\" color=#000000></link>",
            new TextLayoutSettings { FontSize = 20, Width = 1000, Sprites = cross });
        var kickBox = Assert.Single(kick.LinkBoxes);
        var sprite = kick.Glyphs.Single(g => g.Kind == GlyphKind.Sprite);
        Assert.Equal("chatlistkick:7|9", kick.LinkAt(sprite.Quad.Center));
        // The box has to reach the picture's right edge, although the link contains no letters at
        // all.
        Assert.Equal(sprite.Quad.XMax, kickBox.Box.XMax, 1);
    }

    [Fact]
    public void Inline_sprites_take_room_sit_on_the_baseline_and_come_from_fallback_assets()
    {
        var own = new SpriteAsset("own", null, 64, 64);
        var icons = new SpriteAsset("icons (runtime)", null, 32, 32);
        icons.Glyphs.Add(new SpriteGlyph("friend", 0xFFFE, 0, 0, 32, 32, 0, 32 * 0.85f, 32));
        // The label's own asset has no glyphs, so the name can only be found by going on to its
        // fallbacks.
        own.Fallbacks.Add(icons);
        var settings = new TextLayoutSettings { FontSize = 20, Wrap = false, Sprites = own };

        var plain = Lay("Ann", settings);
        var starred = Lay("Ann<sprite name=\"friend\">", settings);
        Assert.Equal(plain.PreferredWidth + 20, starred.PreferredWidth, 1);
        var sprite = Assert.Single(starred.Glyphs, g => g.Kind == GlyphKind.Sprite);
        Assert.Same(icons, sprite.SpriteAsset);
        // The sprite is scaled by 20 / 32 here, so its top of 32 × 0.85 = 27.2 comes to 17 above
        // the baseline. In the same way its width and height of 32 become 20.
        Assert.Equal(17, sprite.Quad.YMax - sprite.Origin.Y, 2);
        Assert.Equal(20, sprite.Quad.Height, 2);

        // An unknown sprite draws nothing and takes no room.
        var unknown = Lay("Ann<sprite name=\"nope\">", settings);
        // An unknown name leaves the width as it was, so a missing sprite doesn't shift the text
        // after it.
        Assert.Equal(plain.PreferredWidth, unknown.PreferredWidth, 2);
        Assert.DoesNotContain(unknown.Glyphs, g => g.Kind == GlyphKind.Sprite);

        // Named assets and the game-wide one are found too; an index counts in the label's own asset.
        var shared = new SpriteAsset("shared", null, 16, 16);
        shared.Glyphs.Add(new SpriteGlyph("gold", 0, 0, 0, 16, 16, 0, 14, 16));
        SpriteAsset.Register(shared);
        // Kept so that the finally block can restore it even when an assert fails; other layouts
        // look up sprites through the same static.
        var previous = SpriteAsset.Default;
        try
        {
            SpriteAsset.Default = shared;
            // Neither the label's asset nor its fallback knows "gold", so the search ends at the
            // default asset.
            Assert.Same(shared, Lay("<sprite name=\"gold\">", settings).Glyphs.Single().SpriteAsset);
            Assert.Same(shared, Lay("<sprite=\"shared\" name=\"gold\">", settings with { Sprites = null }).Glyphs.Single().SpriteAsset);
            // An index without an asset name counts in the settings' asset, so 0 is the icon and
            // not the first glyph of the default.
            Assert.Same(icons, Lay("<sprite=0>", settings with { Sprites = icons }).Glyphs.Single().SpriteAsset);
        }
        finally
        {
            SpriteAsset.Default = previous;
        }
    }

    [Fact]
    public void Spaces_offsets_margins_and_underlines_land_where_their_tags_say()
    {
        float plain = WidthOf("ab");
        Assert.Equal(plain + 5, WidthOf("a<space=5px>b"), 1);
        // An em is the font size, so 0.3em at size 20 is 6 units.
        Assert.Equal(plain + 6, WidthOf("a<space=0.3em>b"), 1);

        var raised = Lay("a<voffset=10px>b</voffset>");
        var glyphs = raised.Glyphs.Where(g => g.Kind == GlyphKind.Glyph).ToList();
        // The offset moves the glyph's origin itself, and as y points up, raised means larger.
        Assert.Equal(glyphs[0].Origin.Y + 10, glyphs[1].Origin.Y, 2);

        var margined = Lay("<margin=15px>indented", new TextLayoutSettings { FontSize = 20, Width = 300 });
        Assert.Equal(15, margined.Lines[0].X, 2);

        var underlined = Lay("<u>under</u> not");
        var bar = Assert.Single(underlined.Glyphs, g => g.Kind == GlyphKind.Bar);
        Assert.True(bar.Quad.YMax < bar.Origin.Y);
        // The bar ends with the last underlined letter and doesn't run into the blank after it.
        Assert.Equal(WidthOf("under"), bar.Quad.Width, 1);
    }

    [Fact]
    public void Ink_bounds_hug_the_letters_inside_the_line_box()
    {
        var layout = Lay("ace");
        Assert.True(layout.InkBounds.YMax < layout.Bounds.YMax - 3, "x-height letters stay below the ascender");
        // None of these letters has a descender, so the ink ends at the baseline. One unit is
        // allowed because round letters dip slightly under it.
        Assert.True(layout.InkBounds.YMin >= layout.Lines[0].Baseline - 1);
        Assert.True(layout.InkBounds.Width > 0 && layout.InkBounds.Width <= layout.Bounds.Width + 1);
    }

    [Fact]
    public void Carets_stand_between_characters_and_a_point_finds_the_nearest_one()
    {
        const string text = "ab cd\nef";
        var layout = Lay(text, new TextLayoutSettings { FontSize = 20, Width = 300, Margins = new Vector4(4, 0, 0, 0) });
        // There is one more caret than there are characters: one before each character and one
        // after the last.
        var carets = Enumerable.Range(0, text.Length + 1).Select(layout.CaretAt).ToList();
        Assert.Equal(4, carets[0].Bottom.X, 2);
        Assert.True(carets[1].Bottom.X > carets[0].Bottom.X && carets[5].Bottom.X > carets[4].Bottom.X);
        // Index 5 is the place before the line feed and still belongs to the first line; index 6,
        // before "e", is on the second.
        Assert.Equal(carets[0].Bottom.Y, carets[5].Bottom.Y);
        Assert.Equal(4, carets[6].Bottom.X, 2);
        Assert.True(carets[6].Bottom.Y < carets[5].Bottom.Y - 20, "after the line feed the caret is on the next line");
        Assert.True(carets[0].Height > 20);
        // A round trip: a point just right of a caret's foot, and 5 units up into the line, must
        // give the same index. Half a unit is too little to come nearer to the next caret.
        for (int i = 0; i <= text.Length; i++)
            Assert.Equal(i, layout.IndexAt(carets[i].Bottom + new Vector2(0.5f, 5)));
        // Points far outside don't fail. Below and right of the text gives the end, above and left
        // gives 0.
        Assert.Equal(text.Length, layout.IndexAt(new Vector2(999, -999)));
        Assert.Equal(0, layout.IndexAt(new Vector2(-50, 50)));

        // A wrapped line's first character has its caret at the start of the next line.
        var wrapped = Lay("alpha beta", new TextLayoutSettings { FontSize = 20, Width = 70 });
        Assert.Equal(2, wrapped.LineCount);
        // Index 6 is the "b" of "beta". Its caret is at x 0 on the second line, not after the
        // blank that ends the first.
        Assert.Equal(0, wrapped.CaretAt(6).Bottom.X, 2);
    }

    [Fact]
    public void Any_markup_in_any_box_lays_out_without_losing_characters()
    {
        // The alphabet is mostly made of tag characters and the letters of tag names, so random
        // strings often form whole or broken tags. Hebrew letters, line feeds and symbols bring in
        // direction changes and unusual glyphs.
        var markup = Gen.String[Gen.Char["<>/=\"#%. \nabiuszlkcoremfntp0123456789-+אש★…"], 0, 80];
        // Width and height can be zero, so boxes with no room at all are part of the sample.
        var box = Gen.Select(Gen.Float[0f, 400f], Gen.Float[0f, 200f], Gen.Bool, Gen.Int[0, 2], Gen.Bool);
        Gen.Select(markup, box).Sample(t =>
        {
            var (text, (width, height, wrap, overflow, auto)) = t;
            var settings = new TextLayoutSettings
            {
                FontSize = 20,
                Width = width,
                Height = height,
                Wrap = wrap,
                Overflow = (TextOverflowMode)overflow,
                AutoSize = auto,
                MinSize = 8,
                MaxSize = 30,
            };
            var doc = RichTextParser.Parse(text);
            var layout = new TextLayoutEngine(doc).Layout(settings);
            Assert.InRange(layout.VisibleCharCount, 0, doc.Text.Length);
            // Only this mode promises a place for each character. The other modes may drop lines,
            // so for them just the range of the visible count is checked.
            if (settings.Overflow == TextOverflowMode.Overflow)
                Assert.Equal(doc.Text.Length, layout.Lines.Sum(l => l.CharCount));
            // A link with nothing to show may have no box, but a box without width could never be
            // hit and must not be listed.
            Assert.All(layout.LinkBoxes, b => Assert.True(b.Box.Width > 0));
            Assert.All(layout.Glyphs, g => Assert.True(float.IsFinite(g.Quad.XMin) && float.IsFinite(g.Quad.YMax)));
            // Runs up to and including the text's length, and also over characters that were cut
            // off: a caret must have a finite place there too.
            for (int i = 0; i <= doc.Text.Length; i++)
                Assert.True(float.IsFinite(layout.CaretAt(i).Bottom.X));
        });
    }

    [Fact]
    public void Twelve_hundred_chat_lines_lay_out_as_twelve_hundred_lines()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 1200; i++)
            sb.Append("[12:00] [General] <link=\"chatname:p").Append(i).Append("|n\">p").Append(i).Append("</link>: <color=#CCCCCC>line ").Append(i).Append("</color>\n");
        // Drops the last line feed, which would otherwise open an empty line number 1201.
        sb.Length--;
        var layout = Lay(sb.ToString(), new TextLayoutSettings { FontSize = 20, Width = 2000 });
        Assert.Equal(1200, layout.LineCount);
        Assert.Equal(1200, layout.LinkBoxes.Count);
        Assert.Equal("chatname:p1199|n", layout.LinkBoxes[^1].Id);
    }

    [Fact]
    public void Right_to_left_words_are_drawn_from_the_right_inside_left_to_right_text()
    {
        var layout = Lay("שלום");
        // Sorted by place in the text and not by drawing order, so for Hebrew the positions must
        // fall from one letter to the next.
        var xs = layout.Glyphs.OrderBy(g => g.CharIndex).Select(g => g.Origin.X).ToList();
        for (int i = 1; i < xs.Count; i++)
            Assert.True(xs[i] < xs[i - 1], "each later letter sits left of the one before");

        const string mixed = "1 Ключ שלום אבג 2";
        var line = Lay(mixed);
        // Single also demands that the character has exactly one glyph.
        float X(int charIndex) => line.Glyphs.Single(g => g.CharIndex == charIndex).Origin.X;
        int shin = mixed.IndexOf('ש'), alef = mixed.IndexOf('א'), two = mixed.IndexOf('2'), kay = mixed.IndexOf('К');
        Assert.True(X(kay) < X(alef), "the Cyrillic word stays first");
        // Neighbouring Hebrew words form one right-to-left run, so the whole run is reversed and
        // not just the letters in each word.
        Assert.True(X(alef) < X(shin), "the second Hebrew word is drawn left of the first");
        Assert.True(X(shin) < X(two), "the number after them stays last");
    }
}
