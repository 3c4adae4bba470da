using System.Globalization;
using System.Text;

namespace Velmora.Server.Core;

/// <summary>
/// How the world tells players' and nations' names apart: by what they look like. Invisible characters (zero-width
/// spaces and joiners, direction overrides, fillers and blanks that are drawn as nothing) are refused in new names,
/// and two names are one when they agree with those removed, compatibility forms folded (full-width letters,
/// ligatures), case folded, Greek and Cyrillic capitals that are drawn as Latin ones read as those, and blanks in a
/// row read as one.
/// </summary>
public static class Names
{
    /// <summary>True when the name holds a character that shows nothing, or turns the text about.</summary>
    public static bool HasInvisibleCharacter(string name)
    {
        foreach (var rune in name.EnumerateRunes())
        {
            if (IsInvisible(rune))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Format characters, and the letters and marks that are drawn as nothing at all: the grapheme joiner, the Hangul
    /// and Khmer fillers, the Mongolian and the other variation selectors, and the blank braille cell.
    /// </summary>
    static bool IsInvisible(Rune rune) =>
        Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format || rune.Value is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5
            or >= 0x180B and <= 0x180F or 0x2800 or 0x3164 or >= 0xFE00 and <= 0xFE0F or 0xFFA0 or >= 0xE0100 and <= 0xE01EF;

    /// <summary>The form that names which look alike share, used to find a name and to keep it taken once.</summary>
    public static string Key(string name)
    {
        var visible = new StringBuilder(name.Length);
        foreach (var rune in name.EnumerateRunes())
        {
            if (!IsInvisible(rune))
                visible.Append(rune.ToString());
        }
        // Folding goes through the lower case, where "ß" and "ss" meet, and ends in upper case, the form keys had
        // before, so that a plain name keeps its key.
        var folded = visible.ToString().Normalize(NormalizationForm.FormKC).ToLowerInvariant().Replace("ß", "ss", StringComparison.Ordinal);
        return OneSpace(Latin(folded.ToUpperInvariant().Normalize(NormalizationForm.FormKC)));
    }

    /// <summary>
    /// Greek and Cyrillic capitals drawn as a Latin one ("А" and "A", "Ο" and "O") read as that Latin letter, as
    /// names are one whatever their case.
    /// </summary>
    static string Latin(string upper)
    {
        if (!upper.Any(c => LatinFor(c) != c))
            return upper;
        return new string(upper.Select(LatinFor).ToArray());
    }

    static char LatinFor(char c) => c switch
    {
        '\u0391' or '\u0410' => 'A',
        '\u0392' or '\u0412' => 'B',
        '\u0421' => 'C',
        '\u0500' => 'D',
        '\u0395' or '\u0415' => 'E',
        '\u0397' or '\u041D' or '\u04BA' => 'H',
        '\u0399' or '\u0406' or '\u04C0' => 'I',
        '\u0408' => 'J',
        '\u039A' or '\u041A' => 'K',
        '\u039C' or '\u041C' => 'M',
        '\u039D' => 'N',
        '\u039F' or '\u041E' => 'O',
        '\u03A1' or '\u0420' => 'P',
        '\u051A' => 'Q',
        '\u0405' => 'S',
        '\u03A4' or '\u0422' => 'T',
        '\u051C' => 'W',
        '\u03A7' or '\u0425' => 'X',
        '\u03A5' or '\u0423' => 'Y',
        '\u0396' => 'Z',
        '\u0401' => '\u00CB',
        '\u0407' => '\u00CF',
        _ => c,
    };

    /// <summary>Blanks in a row read as one: "Red  Fox" is "Red Fox".</summary>
    static string OneSpace(string text)
    {
        if (!text.Contains("  ", StringComparison.Ordinal) && !text.Any(c => char.IsWhiteSpace(c) && c != ' '))
            return text;
        var spaced = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!char.IsWhiteSpace(c))
                spaced.Append(c);
            else if (spaced.Length == 0 || spaced[^1] != ' ')
                spaced.Append(' ');
        }
        return spaced.ToString();
    }

    /// <summary>Whether two names look alike.</summary>
    public static bool Same(string? a, string? b) => a is not null && b is not null && Key(a) == Key(b);

    /// <summary>
    /// The key a name stored before names were told apart this way keeps when another, older name already has its
    /// new key: both stay readable, and the later one is still found by its exact spelling.
    /// </summary>
    public static string ShadowKey(string key, string id) => key + "\u0001" + id;

    /// <summary>The first key after every shadow of <paramref name="key"/>: keys of one look lie in [key, this).</summary>
    public static string KeyRangeEnd(string key) => key + "\u0002";
}
