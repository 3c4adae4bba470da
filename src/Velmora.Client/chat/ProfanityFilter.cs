/*
 * Replaces each blocked word in a text with asterisks. Clean walks the text once, copies tags and
 * punctuation through, cuts out runs of word characters and looks up each run's normalized form in
 * Blocked. That set is read from the resource on first use and kept from then on, unless Use swaps
 * it.
 */
using System.Text;
using Velmora.Engine.Platform;

namespace Velmora.Client.Chat;

/// <summary>
/// Masks blocked words with asterisks, whole words only, after folding look-alike digits. Rich-text tags are left
/// as they are: their link ids carry players' names, and a masked name could no longer be muted or reported.
/// </summary>
public static class ProfanityFilter
{
    public const string ResourceName = "chat/profanity_words";

    static readonly (char From, char To)[] _leet =
    [
        ('0', 'o'), ('1', 'i'), ('3', 'e'), ('4', 'a'), ('5', 's'), ('7', 't'), ('8', 'b'), ('@', 'a'), ('$', 's'),
    ];

    static HashSet<string>? _blocked;

    /// <summary>The record the word list is read into.</summary>
    public sealed class WordList
    {
        public List<string>? words;
    }

    public static HashSet<string> Blocked => _blocked ??= Load();

    /// <summary>
    /// A missing or unreadable resource gives an empty set, which Blocked keeps, so the load is not
    /// tried again and Clean masks nothing.
    /// </summary>
    static HashSet<string> Load()
    {
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (!Resources.Exists(ResourceName) || Resources.Load<TextAsset>(ResourceName) is not { } asset)
        {
            Log.Warning("[ProfanityFilter] profanity_words.json not found in Resources.");
            return set;
        }
        try
        {
            // The resource holds a bare JSON array, so it is wrapped as the one member WordList
            // reads.
            var list = Json.FromJson<WordList>("{\"words\":" + asset.Text + "}");
            foreach (var word in list?.words ?? [])
            {
                // An empty entry would match a run such as "26", which normalizes to nothing.
                if (!string.IsNullOrEmpty(word))
                    set.Add(word);
            }
        }
        catch (Exception e)
        {
            Log.Warning("[ProfanityFilter] The word list could not be read: " + e.Message);
        }
        return set;
    }

    /// <summary>Replaces the list, for a test of the masking rules.</summary>
    internal static void Use(IEnumerable<string> words) => _blocked = new HashSet<string>(words, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Characters that are neither in the table nor letters are dropped, so "B4_d" becomes "bad".
    /// List entries do not pass through here: to match, they must already be plain letters.
    /// </summary>
    public static string Normalize(string word)
    {
        var sb = new StringBuilder(word.Length);
        foreach (var c in word.ToLowerInvariant())
        {
            var folded = Fold(c);
            if (folded != '\0')
                sb.Append(folded);
            else if (char.IsLetter(c))
                sb.Append(c);
        }
        return sb.ToString();
    }

    static char Fold(char c)
    {
        foreach (var (from, to) in _leet)
        {
            if (from == c)
                return to;
        }
        return '\0';
    }

    static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.ConnectorPunctuation;

    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? "";
        var blocked = Blocked;
        if (blocked.Count == 0)
            return text;
        var sb = new StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            // IndexOf gives -1 when no '>' follows; such a '<' is copied below like other
            // punctuation.
            if (c == '<' && text.IndexOf('>', i + 1) is var close and > 0)
            {
                // A tag of the line's own markup: kept whole.
                sb.Append(text, i, close - i + 1);
                i = close + 1;
            }
            else if (IsWordChar(c))
            {
                var start = i;
                while (i < text.Length && IsWordChar(text[i]))
                    i++;
                var run = text.AsSpan(start, i - start);
                // The mask is as long as the run typed, not its normalized form: with "bad"
                // listed, "B4_d" turns into four asterisks.
                if (blocked.Contains(Normalize(run.ToString())))
                    sb.Append('*', run.Length);
                else
                    sb.Append(run);
            }
            else
            {
                sb.Append(c);
                i++;
            }
        }
        return sb.ToString();
    }
}
