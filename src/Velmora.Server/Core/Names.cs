using System.Globalization;
using System.Text;

namespace Velmora.Server.Core;

/// <summary>
/// How the world tells players' and nations' names apart: by what they look like. Invisible format characters
/// (zero-width spaces and joiners, direction overrides) are refused in new names, and two names are one when they
/// agree with those removed, compatibility forms folded (full-width letters, ligatures) and case folded.
/// </summary>
public static class Names
{
    /// <summary>True when the name holds a format character: something that shows nothing, or turns the text about.</summary>
    public static bool HasFormatCharacter(string name)
    {
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format)
                return true;
        }
        return false;
    }

    /// <summary>The form that names which look alike share, used to find a name and to keep it taken once.</summary>
    public static string Key(string name)
    {
        var visible = new StringBuilder(name.Length);
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) != UnicodeCategory.Format)
                visible.Append(rune.ToString());
        }
        // Folding goes through the lower case, where "ß" and "ss" meet, and ends in upper case, the form keys had
        // before, so that a plain name keeps its key.
        var folded = visible.ToString().Normalize(NormalizationForm.FormKC).ToLowerInvariant().Replace("ß", "ss", StringComparison.Ordinal);
        return folded.ToUpperInvariant().Normalize(NormalizationForm.FormKC);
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
