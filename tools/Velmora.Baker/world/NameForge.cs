namespace Velmora.Baker.World;

/// <summary>Makes place names from the syllable tables of "names.tsv"; no name is handed out twice.</summary>
public sealed class NameForge(IReadOnlyDictionary<string, string[]> lists, Rng rng)
{
    readonly HashSet<string> _used = new(StringComparer.OrdinalIgnoreCase);

    string[] List(string name) =>
        lists.TryGetValue(name, out var words) && words.Length > 0
            ? words
            : throw new InvalidDataException($"names.tsv has no \"{name}\" list.");

    /// <summary>A new single word such as "Thalmere".</summary>
    public string Word()
    {
        for (var attempt = 0; ; attempt++)
        {
            var word = rng.Pick(List("start")) + (rng.Below(3) == 0 ? rng.Pick(List("middle")) : "") + rng.Pick(List("end"));
            // After many clashes a second ending keeps names unique on maps with very many places.
            if (attempt > 200)
                word += rng.Pick(List("end"));
            if (_used.Add(word))
                return word;
        }
    }

    /// <summary>A word and a word from the named list, such as "Thalmere Weald".</summary>
    public string WithWord(string list) => $"{Word()} {rng.Pick(List(list))}";

    public string Metropolis() => rng.Below(2) == 0 ? $"{rng.Pick(List("metropolis"))} {Word()}" : Word();
}
