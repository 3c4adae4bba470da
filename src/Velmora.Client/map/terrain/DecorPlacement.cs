using Velmora.Rules.Map;

namespace Velmora.Client.Map.Terrain;

/// <summary>
/// Where decor stands: hashed density placement over the sea and the desert, and a spread of a few rare pieces
/// (sea monsters, whirlpools) one per cell of a grid over the map. Pure functions of the map and the constants.
/// </summary>
public static class DecorPlacement
{
    const int SpreadAttempts = 300;

    /// <summary>Sea tiles passing the hash test, at least <paramref name="minSpacing"/> from the set's earlier tiles.</summary>
    public static void PlaceDensityDecor(GroundPlanes planes, HashSet<int> target, Func<int, bool> occupied, bool[]? lavaSea, int density,
        int minSpacing, int a, int b, float maxDistFromCenter)
    {
        if (density <= 0)
            return;
        int w = planes.Width, h = planes.Height;
        for (var i = 0; i < planes.Count; i++)
        {
            if (planes.Types[i] != (byte)TileType.Water || (lavaSea is not null && lavaSea[i]) || occupied(i))
                continue;
            int x = i % w, y = i / w;
            float dx = x - w / 2f, dy = y - h / 2f;
            if (MathF.Sqrt(dx * dx + dy * dy) > maxDistFromCenter || !TileHash.DecorCandidate(x, y, a, b, density))
                continue;
            if (AnyInSquare(target, x, y, minSpacing, w, h))
                continue;
            target.Add(i);
        }
    }

    static bool AnyInSquare(HashSet<int> set, int x, int y, int r, int w, int h)
    {
        if (set.Count == 0)
            return false;
        for (var yy = Math.Max(0, y - r); yy <= Math.Min(h - 1, y + r); yy++)
            for (var xx = Math.Max(0, x - r); xx <= Math.Min(w - 1, x + r); xx++)
                if (set.Contains(xx + yy * w))
                    return true;
        return false;
    }

    /// <summary>Tiles within square radius <paramref name="dist"/> of land or mountain.</summary>
    public static bool[] ComputeNearLandMask(GroundPlanes planes, int dist)
    {
        var mask = new bool[planes.Count];
        if (dist <= 0)
            return mask;
        int w = planes.Width, h = planes.Height;
        for (var i = 0; i < planes.Count; i++)
        {
            if (planes.Types[i] == (byte)TileType.Water)
                continue;
            int x = i % w, y = i / w;
            for (var yy = Math.Max(0, y - dist); yy <= Math.Min(h - 1, y + dist); yy++)
                for (var xx = Math.Max(0, x - dist); xx <= Math.Min(w - 1, x + dist); xx++)
                    mask[xx + yy * w] = true;
        }
        return mask;
    }

    static uint Mix(uint g)
    {
        g = TileHash.DecorMix(g);
        return (g & 0x7FFFFFFF) ^ (g >> 16);
    }

    /// <summary>Up to <paramref name="count"/> tiles, one per cell of a grid over the map, far from land and from each other.</summary>
    public static void PlaceSpreadDecor(GroundPlanes planes, HashSet<int> target, Func<int, bool> occupied, bool[]? lavaSea, int count,
        float minSpacing, bool[] nearLand, int seed)
    {
        if (count <= 0)
            return;
        int w = planes.Width, h = planes.Height;
        var c = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count * (float)w / h)));
        var r = Math.Max(1, (count + c - 1) / c);
        int cw = Math.Max(1, w / c), ch = Math.Max(1, h / r);
        var placed = new List<int>();
        for (var k = 0; k < c * r && placed.Count < count; k++)
        {
            int col = k % c, row = k / c;
            int x0 = col * cw, x1 = col == c - 1 ? w : x0 + cw, y0 = row * ch, y1 = row == r - 1 ? h : y0 + ch;
            int sx = Math.Max(1, x1 - x0), sy = Math.Max(1, y1 - y0);
            var s = unchecked(seed + k * 1000003);
            for (var j = 0; j < SpreadAttempts; j++)
            {
                var v = Mix(unchecked((uint)(s + j * 7919) ^ (uint)(j * 486187739)));
                int x = x0 + (int)(v % (uint)sx), y = y0 + (int)((v >> 12) % (uint)sy);
                if (x >= w || y >= h)
                    continue;
                var i = x + y * w;
                if (planes.Types[i] != (byte)TileType.Water || nearLand[i] || (lavaSea is not null && lavaSea[i]) || occupied(i))
                    continue;
                var crowded = false;
                foreach (var p in placed)
                    if (Math.Abs(p % w - x) < minSpacing && Math.Abs(p / w - y) < minSpacing)
                    {
                        crowded = true;
                        break;
                    }
                if (crowded)
                    continue;
                placed.Add(i);
                target.Add(i);
                break;
            }
        }
    }

    /// <summary>Desert ground for decor: sand, sandy palms and the baked desert transition (not dunes or hard edges).</summary>
    public static bool[] ComputeDesertMask(GroundPlanes planes)
    {
        var mask = new bool[planes.Count];
        for (var i = 0; i < planes.Count; i++)
            mask[i] = planes.IsLand(i) && planes.Family(i) is VariantFamily.AT_SAND or VariantFamily.AT_SANDY_PALMS or VariantFamily.AT_DESERT_TRANS;
        return mask;
    }

    /// <summary>Tiles within square radius <paramref name="dist"/> of a tile that is neither desert ground nor mountain.</summary>
    public static bool[] ComputeDesertEdgeMask(GroundPlanes planes, bool[] desert, int dist)
    {
        var mask = new bool[planes.Count];
        if (dist <= 0)
            return mask;
        int w = planes.Width, h = planes.Height;
        // Speed: only desert tiles are ever asked, so each looks for an open neighbour instead of every tile painting its square.
        for (var i = 0; i < planes.Count; i++)
        {
            if (!desert[i])
                continue;
            int x = i % w, y = i / w;
            for (var yy = Math.Max(0, y - dist); yy <= Math.Min(h - 1, y + dist) && !mask[i]; yy++)
                for (var xx = Math.Max(0, x - dist); xx <= Math.Min(w - 1, x + dist); xx++)
                {
                    var n = xx + yy * w;
                    if (!desert[n] && planes.Types[n] != (byte)TileType.Mountain)
                    {
                        mask[i] = true;
                        break;
                    }
                }
        }
        return mask;
    }

    public static void MarkResourceExclusion(GroundPlanes planes, bool[] mask, IEnumerable<int>? resourceTiles, int dist)
    {
        if (dist < 1 || resourceTiles is null)
            return;
        int w = planes.Width, h = planes.Height;
        foreach (var i in resourceTiles)
        {
            if ((uint)i >= (uint)planes.Count)
                continue;
            int x = i % w, y = i / w;
            for (var yy = Math.Max(0, y - dist); yy <= Math.Min(h - 1, y + dist); yy++)
                for (var xx = Math.Max(0, x - dist); xx <= Math.Min(w - 1, x + dist); xx++)
                    mask[xx + yy * w] = true;
        }
    }

    /// <summary>Desert tiles passing the hash test, clear of every desert decor already placed by <paramref name="clearance"/>.</summary>
    public static void PlaceDesertDecor(GroundPlanes planes, HashSet<int> target, HashSet<int> dunes, HashSet<int> woods, int density,
        int clearance, bool[] desert, bool[] excluded, int a, int b)
    {
        if (density <= 0)
            return;
        int w = planes.Width, h = planes.Height;
        for (var i = 0; i < planes.Count; i++)
        {
            if (!desert[i] || excluded[i] || dunes.Contains(i) || woods.Contains(i))
                continue;
            int x = i % w, y = i / w;
            if (!TileHash.DecorCandidate(x, y, a, b, density))
                continue;
            if (AnyInSquare(dunes, x, y, clearance, w, h) || AnyInSquare(woods, x, y, clearance, w, h))
                continue;
            target.Add(i);
        }
    }
}
