using System.Globalization;
using System.Text;

namespace Velmora.Server.Core;

/// <summary>
/// How the world tells players' and nations' names apart: by what they look like. Invisible characters (zero-width
/// spaces, direction overrides, fillers and blanks that are drawn as nothing, and joiners and selectors out of the
/// place their scripts give them) are refused in new names, and two names are one when they agree with those removed, compatibility forms folded (full-width letters,
/// ligatures), case folded, Greek and Cyrillic capitals that are drawn as Latin ones read as those, and blanks in a
/// row read as one.
/// </summary>
public static class Names
{
    /// <summary>
    /// True when the name holds a character that shows nothing, or turns the text about. The joiners and the
    /// presentation selectors are let through only where writing needs them: a zero-width non-joiner or joiner
    /// between two letters of a script whose letters join (Arabic and Syriac, the scripts of India and Sri Lanka),
    /// a joiner between two emoji, and a presentation selector right after a symbol (or a keycap's digit). A joiner
    /// at the start or the end of a name or beside a blank, a selector that begins one, and either anywhere else, are
    /// refused.
    /// </summary>
    public static bool HasInvisibleCharacter(string name)
    {
        var runes = name.EnumerateRunes().ToArray();
        for (var i = 0; i < runes.Length; i++)
        {
            if (IsInvisible(runes[i]) && !IsWritten(runes, i))
                return true;
        }
        return false;
    }

    const int NonJoiner = 0x200C, Joiner = 0x200D, TextStyle = 0xFE0E, EmojiStyle = 0xFE0F, Keycap = 0x20E3;

    /// <summary>Whether the joiner or selector at <paramref name="i"/> stands where its script puts it.</summary>
    static bool IsWritten(Rune[] runes, int i)
    {
        var value = runes[i].Value;
        var before = i > 0 ? runes[i - 1] : (Rune?)null;
        var after = i + 1 < runes.Length ? runes[i + 1] : (Rune?)null;
        if (before is not { } b)
            return false;
        if (value is TextStyle or EmojiStyle)
            return IsSymbol(b) || b.Value is '#' or '*' or >= '0' and <= '9' && after?.Value == Keycap;
        if (value is not (NonJoiner or Joiner) || after is not { } a)
            return false;
        return JoiningScript(b) is { } script && JoiningScript(a) == script && IsLetterOrMark(b) && IsLetterOrMark(a)
            || value == Joiner && IsEmoji(runes, i - 1) && IsSymbol(a);
    }

    /// <summary>The script block of a letter whose neighbours may join or part with the joiners, or none.</summary>
    static int? JoiningScript(Rune rune) => rune.Value switch
    {
        >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x0870 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF
            or >= 0xFE70 and <= 0xFEFF => 0x0600,
        >= 0x0700 and <= 0x074F => 0x0700,
        // Devanagari to Sinhala, one block of 128 each.
        >= 0x0900 and <= 0x0DFF => rune.Value & ~0x7F,
        >= 0xA8E0 and <= 0xA8FF => 0x0900,
        _ => null,
    };

    static bool IsLetterOrMark(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.UppercaseLetter
        or UnicodeCategory.LowercaseLetter or UnicodeCategory.OtherLetter or UnicodeCategory.ModifierLetter
        or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;

    /// <summary>A symbol that may have a picture form: "❤", "☀", "😀", "‼".</summary>
    static bool IsSymbol(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.OtherSymbol or UnicodeCategory.MathSymbol || rune.Value is 0x203C or 0x2049;

    /// <summary>An emoji ending at <paramref name="i"/>: a symbol, perhaps with its selector or a skin tone after it.</summary>
    static bool IsEmoji(Rune[] runes, int i)
    {
        if (i > 0 && (runes[i].Value == EmojiStyle || runes[i].Value is >= 0x1F3FB and <= 0x1F3FF))
            i--;
        return IsSymbol(runes[i]);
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
