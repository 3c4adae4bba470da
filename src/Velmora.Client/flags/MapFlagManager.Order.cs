namespace Velmora.Client.Flags;

// The order flags are shown in: starred first, then by name with numbers read as numbers.
public sealed partial class MapFlagManager
{
    /// <summary>Sorts flags in place: starred first, then by natural name order, then as they were given.</summary>
    public static void SortFlags(List<MapFlag> flags)
    {
        var position = new Dictionary<MapFlag, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < flags.Count; i++)
            position.TryAdd(flags[i], i);
        flags.Sort((a, b) =>
        {
            if (a.isFavorited != b.isFavorited)
                return a.isFavorited ? -1 : 1;
            var byName = NaturalNameCompare(a.name, b.name);
            return byName != 0 ? byName : position[a].CompareTo(position[b]);
        });
    }

    /// <summary>Compares names without regard to case, reading runs of digits as whole numbers ("Flag 2" before "Flag 10").</summary>
    public static int NaturalNameCompare(string? a, string? b)
    {
        a ??= "";
        b ??= "";
        int i = 0, j = 0;
        while (i < a.Length)
        {
            if (j >= b.Length)
                break;
            if (char.IsDigit(a[i]) && char.IsDigit(b[j]))
            {
                while (i < a.Length && a[i] == '0') i++;
                while (j < b.Length && b[j] == '0') j++;
                int p = i, q = j;
                while (p < a.Length && char.IsDigit(a[p])) p++;
                while (q < b.Length && char.IsDigit(b[q])) q++;
                if (p - i != q - j)
                    return (p - i).CompareTo(q - j);
                var digits = string.CompareOrdinal(a, i, b, j, p - i);
                if (digits != 0)
                    return Math.Sign(digits);
                i = p;
                j = q;
                continue;
            }
            var x = char.ToUpperInvariant(a[i]);
            var y = char.ToUpperInvariant(b[j]);
            if (x != y)
                return x < y ? -1 : 1;
            i++;
            j++;
        }
        return Math.Sign((a.Length - i).CompareTo(b.Length - j));
    }
}
