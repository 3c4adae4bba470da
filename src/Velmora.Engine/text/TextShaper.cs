using System.Globalization;
using System.Text;
using HB = HarfBuzzSharp;

namespace Velmora.Engine.Text;

/// <summary>One shaped glyph, in logical order; distances are in em.</summary>
public struct ShapedGlyph
{
    public FontFace Face;
    public int GlyphId;
    /// <summary>Index in the source text of the first character this glyph draws.</summary>
    public int Cluster;
    public float Advance;
    public float OffsetX;
    public float OffsetY;
    public bool RightToLeft;
}

/// <summary>
/// Shapes a stretch of text that has one face and one direction with HarfBuzz. Glyphs come back in logical
/// order (right-to-left runs are turned round), so that line breaking can walk them with the characters.
/// </summary>
public static class TextShaper
{
    [ThreadStatic] static HB.Buffer? buffer;

    public static void Shape(string text, int start, int length, FontFace face, List<ShapedGlyph> output)
    {
        if (length <= 0)
            return;
        var buf = buffer ??= new HB.Buffer();
        buf.ClearContents();
        buf.ClusterLevel = HB.ClusterLevel.MonotoneCharacters;
        buf.AddUtf16(text, start, length);
        buf.GuessSegmentProperties();
        face.Shaper.Shape(buf);

        var infos = buf.GetGlyphInfoSpan();
        var positions = buf.GetGlyphPositionSpan();
        bool rtl = buf.Direction == HB.Direction.RightToLeft;
        float em = face.UnitsPerEm;
        int first = output.Count;
        for (int i = 0; i < infos.Length; i++)
        {
            output.Add(new ShapedGlyph
            {
                Face = face,
                GlyphId = (int)infos[i].Codepoint,
                Cluster = (int)infos[i].Cluster,
                Advance = positions[i].XAdvance / em,
                OffsetX = positions[i].XOffset / em,
                OffsetY = positions[i].YOffset / em,
                RightToLeft = rtl,
            });
        }
        if (rtl)
            output.Reverse(first, output.Count - first);
    }

    /// <summary>Whether a character sets right-to-left order (Hebrew, Arabic and their neighbours).</summary>
    public static bool IsStrongRightToLeft(int codepoint) =>
        codepoint is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF
            or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    /// <summary>Whether a character takes the direction of what surrounds it.</summary>
    public static bool IsNeutral(int codepoint)
    {
        if (codepoint < 0x80)
            return !char.IsAsciiLetter((char)codepoint);
        var category = CharUnicodeInfo.GetUnicodeCategory(codepoint);
        return category is UnicodeCategory.SpaceSeparator or UnicodeCategory.OtherPunctuation
            or UnicodeCategory.DashPunctuation or UnicodeCategory.MathSymbol or UnicodeCategory.OtherSymbol
            or UnicodeCategory.NonSpacingMark or UnicodeCategory.Format or UnicodeCategory.DecimalDigitNumber;
    }

    /// <summary>Marks, joiners and selectors stay with the character before them when runs are cut.</summary>
    public static bool Attaches(int codepoint)
    {
        if (codepoint is 0x200C or 0x200D || codepoint is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF)
            return true;
        var category = CharUnicodeInfo.GetUnicodeCategory(codepoint);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark
            || (codepoint >= 0x1F3FB && codepoint <= 0x1F3FF);
    }

    internal static int CodepointAt(string text, int index, out int length)
    {
        char c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }
        length = 1;
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }

    internal static string Describe(int codepoint) =>
        $"U+{codepoint:X4} '{(codepoint <= 0x10FFFF && !(codepoint is >= 0xD800 and <= 0xDFFF) ? new Rune(codepoint).ToString() : "?")}'";
}
