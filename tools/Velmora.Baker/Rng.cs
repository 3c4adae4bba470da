namespace Velmora.Baker;

/// <summary>A seeded generator (SplitMix64): the same seed gives the same numbers on every machine.</summary>
public sealed class Rng(ulong seed)
{
    ulong _state = seed;

    public ulong Next()
    {
        unchecked
        {
            var z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>A whole number in [0, bound).</summary>
    public int Below(int bound) => bound <= 0 ? 0 : (int)(Next() % (ulong)bound);

    /// <summary>A whole number in [low, high].</summary>
    public int Between(int low, int high) => low + Below(high - low + 1);

    public T Pick<T>(IReadOnlyList<T> items) => items[Below(items.Count)];

    /// <summary>A generator of its own for one purpose, so adding draws to one step leaves the others alone.</summary>
    public static Rng For(int seed, string purpose)
    {
        var h = (ulong)(uint)seed * 0x100000001B3UL;
        foreach (var c in purpose)
            h = unchecked((h ^ c) * 0x100000001B3UL);
        return new Rng(h);
    }
}
