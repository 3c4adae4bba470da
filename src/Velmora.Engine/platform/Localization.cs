namespace Velmora.Engine.Platform;

/// <summary>
/// The term table: each term's text per language. It is read from the tab-separated resource "Localization/terms"
/// (a header "Term", then one column per language; then one row per term) the first time it is needed.
/// </summary>
public static class Localization
{
    public const string SourceName = "Localization/terms";
    public const string DefaultLanguage = "English";

    static readonly Lock gate = new();
    static List<string> languages = [DefaultLanguage];
    static Dictionary<string, string[]> terms = new(StringComparer.Ordinal);
    static bool loaded;
    static string current = DefaultLanguage;

    public static event Action? LanguageChanged;

    /// <summary>Reads the table's source unless it has been read already.</summary>
    public static void EnsureLoaded()
    {
        lock (gate)
        {
            if (loaded) return;
            loaded = true;
        }
        if (Resources.Load<TextAsset>(SourceName) is { } source) LoadTable(source.Text);
    }

    /// <summary>Replaces the table with a tab-separated text (header "Term", then the languages).</summary>
    public static void LoadTable(string tsv)
    {
        var lines = tsv.Replace("\r\n", "\n").Split('\n');
        var header = lines.Length > 0 ? lines[0].Split('\t') : [];
        var names = header.Skip(1).Select(h => h.Trim()).Where(h => h.Length > 0).ToList();
        var table = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(1))
        {
            if (line.Length == 0) continue;
            var cells = line.Split('\t');
            if (cells[0].Length == 0) continue;
            var row = new string[names.Count];
            for (var i = 0; i < names.Count; i++) row[i] = i + 1 < cells.Length ? Unescape(cells[i + 1]) : "";
            table[cells[0]] = row;
        }
        lock (gate)
        {
            languages = names.Count > 0 ? names : [DefaultLanguage];
            terms = table;
            loaded = true;
            if (!languages.Contains(current)) current = languages[0];
        }
    }

    /// <summary>The enabled languages, in the table's order.</summary>
    public static IReadOnlyList<string> Languages
    {
        get
        {
            EnsureLoaded();
            lock (gate) return [.. languages];
        }
    }

    /// <summary>The language terms are translated into. Setting one the table lacks is ignored with a warning.</summary>
    public static string CurrentLanguage
    {
        get
        {
            lock (gate) return current;
        }
        set => SetLanguage(value);
    }

    public static bool SetLanguage(string language)
    {
        EnsureLoaded();
        lock (gate)
        {
            if (current == language) return true;
            if (!languages.Contains(language))
            {
                Log.Warning($"[Localization] No language named '{language}'.");
                return false;
            }
            current = language;
        }
        LanguageChanged?.Invoke();
        return true;
    }

    /// <summary>The term in the current language; null when the term or its translation is missing.</summary>
    public static string? Translate(string term)
    {
        EnsureLoaded();
        lock (gate)
        {
            if (!terms.TryGetValue(term, out var row)) return null;
            var column = languages.IndexOf(current);
            return column >= 0 && column < row.Length && row[column].Length > 0 ? row[column] : null;
        }
    }

    /// <summary>The translation, or the term itself when there is none.</summary>
    public static string TranslateOrTerm(string term) => Translate(term) ?? term;

    static string Unescape(string cell) => cell.Replace("\\n", "\n").Replace("\\t", "\t");
}
