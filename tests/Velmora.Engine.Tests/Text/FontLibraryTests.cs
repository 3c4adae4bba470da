/*
 * Checks how FontLibrary turns a font name into a Font, and a character with its style into a face
 * that can draw it. Resolve goes beyond the font asked for when that lacks a character, and says
 * whether bold or italic must be imitated. The library is static and can use the system's fonts,
 * so results depend on the fonts installed and on what the process has already looked up.
 */
using Velmora.Engine.Text;

namespace Velmora.Engine.Tests.Text;

public class FontLibraryTests
{
    [Fact]
    public void The_standard_fonts_are_found_by_their_names()
    {
        Assert.Equal("Noto Sans", FontLibrary.Default.Regular.FamilyName);
        Assert.NotNull(FontLibrary.Default.Bold);
        Assert.Equal("Quattrocento", FontLibrary.Get("display")!.Regular.FamilyName);
        // The title font has one weight, so it is always drawn dilated; tags name it with a suffix.
        var title = FontLibrary.Get("display-bold SDF");
        Assert.NotNull(title);
        Assert.True(title!.AlwaysBold);
        // The system may offer the regular data marked bold; the library dilates instead.
        Assert.Null(title.Bold);
        // Bold was not asked for, yet FakeBold is set, because AlwaysBold overrides the request.
        Assert.True(title.Pick(bold: false, italic: false).FakeBold);
        // A folder in front and the " SDF" suffix behind are both ignored, and the same Font
        // object comes back each time.
        Assert.Same(title, FontLibrary.Get("Fonts/display-bold"));
        Assert.Null(FontLibrary.Get("no such font"));
    }

    [Theory]
    [InlineData("⚠★▲▼•—–−─…×¢")]
    [InlineData("Ключ Αθήνα שלום مرحبا नमस्ते ไทย")]
    public void Every_sign_and_script_the_game_shows_finds_a_face(string text)
    {
        // Goes by runes and not by chars, so a character stored as a surrogate pair would be
        // looked up whole.
        foreach (var rune in text.EnumerateRunes())
        {
            var resolved = FontLibrary.Resolve(FontLibrary.Default, rune.Value, bold: false, italic: false);
            Assert.True(resolved.Found, $"no face for U+{rune.Value:X4} in {text}");
            // The spaces in the second text count as found without a glyph, so a glyph is demanded
            // only where NeedsGlyph says so.
            Assert.True(!FontLibrary.NeedsGlyph(rune.Value) || resolved.Face.HasGlyph(rune.Value));
        }
    }

    /// <summary>
    /// The text includes vowel signs and a joining sign. If these came from another face than their
    /// letters, the script could not be shaped as one run. The check needs a face whose family name
    /// contains "Devanagari".
    /// </summary>
    [Fact]
    public void Characters_of_one_script_share_the_system_face_that_has_them()
    {
        var faces = "नमस्तेभारत".Select(c => FontLibrary.Resolve(FontLibrary.Default, c, false, false).Face).Distinct().ToList();
        var face = Assert.Single(faces);
        Assert.Contains("Devanagari", face.FamilyName);
    }

    [Fact]
    public void Bold_uses_the_real_face_where_there_is_one_and_dilation_where_not()
    {
        var body = FontLibrary.Resolve(FontLibrary.Default, 'A', bold: true, italic: false);
        Assert.True(body.Face.IsBold);
        Assert.False(body.FakeBold);

        // Quattrocento has neither a bold nor an italic face here, so Resolve keeps the regular
        // one and asks for both effects to be imitated.
        var display = FontLibrary.Resolve(FontLibrary.Get("display")!, 'A', bold: true, italic: true);
        Assert.Equal("Quattrocento", display.Face.FamilyName);
        Assert.True(display.FakeBold);
        Assert.True(display.FakeItalic);
    }

    [Fact]
    public void A_character_no_font_has_is_reported_once()
    {
        const int unassigned = 0x0378;
        int reported = 0;
        // The event is static and may also report characters looked up elsewhere, so others are
        // not counted.
        void OnMissing(int cp)
        {
            if (cp == unassigned)
                reported++;
        }
        FontLibrary.MissingGlyph += OnMissing;
        try
        {
            var first = FontLibrary.Resolve(FontLibrary.Default, unassigned, false, false);
            // Asking again in bold must not raise a second report for the same character.
            FontLibrary.Resolve(FontLibrary.Default, unassigned, true, false);
            Assert.False(first.Found);
            Assert.Contains(unassigned, FontLibrary.MissingCodepoints);
            Assert.True(FontLibrary.MissingGlyphCount >= 1);
            // Zero is allowed: a character reported earlier in the same process is not reported
            // again.
            Assert.True(reported <= 1);
        }
        finally
        {
            // A static event would otherwise hold on to this handler after the test.
            FontLibrary.MissingGlyph -= OnMissing;
        }
        // Blanks, controls and joiners need no glyph and are never reported.
        foreach (int cp in new[] { '\n', '\t', 0x200D, 0xFE0F, 0x00A0 })
            Assert.True(FontLibrary.Resolve(FontLibrary.Default, cp, false, false).Found);
    }
}
