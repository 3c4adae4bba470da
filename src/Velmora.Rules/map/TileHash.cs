namespace Velmora.Rules.Map;

/// <summary>The fixed per-tile hashes that every client and the baker share, so all show the same map.</summary>
public static class TileHash
{
    /// <summary>H(x, y) = (x * 73856093 XOR y * 19349663) AND 0x7FFFFFFF with 32-bit wrapping products.</summary>
    public static int Spatial(int x, int y) => unchecked((x * 73856093) ^ (y * 19349663)) & 0x7FFFFFFF;

    /// <summary>The MurmurHash3 finaliser without its last step, as the decor placement uses it.</summary>
    public static uint DecorMix(uint h)
    {
        unchecked
        {
            h ^= h >> 16;
            h *= 0x85EBCA6B;
            h ^= h >> 13;
            h *= 0xC2B2AE35;
            return h;
        }
    }

    /// <summary>The value the decor hash test compares: (h AND 0x7FFFFFFF) XOR (h >> 16), below 2^31.</summary>
    public static uint DecorValue(int x, int y, int a, int b)
    {
        var h = DecorMix(unchecked((uint)(x * a) ^ (uint)(y * b)));
        return (h & 0x7FFFFFFF) ^ (h >> 16);
    }

    /// <summary>True when the decor hash of the tile falls below 1 / density (r = v / 2^31 &lt; 1 / density).</summary>
    public static bool DecorCandidate(int x, int y, int a, int b, int density) =>
        density > 0 && (ulong)DecorValue(x, y, a, b) * (ulong)density < 1UL << 31;
}
