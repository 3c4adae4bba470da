/*
 * Extends a tile mask in place, in two stages run by FillEnclosedHoles. The first makes up to
 * three passes over unpainted land that touches the mask, casting rays to check that painted
 * target colour lies around a tile and flood-filling to check that its pocket is small. The second
 * takes pockets of at most four tiles beside non-land and judges them by the colours in the
 * surrounding square. Both stages share the flood fill in InSmallPocket and its per-tile memo,
 * which is valid for one size limit at a time. Colours are read from the picture, which is never
 * written here.
 */
using Velmora.Engine;
using Velmora.Engine.Platform;

namespace Velmora.Client.Map.Terrain;

/// <summary>
/// Grows a painted desert or snow mask over the unpainted pockets the painting left inside it: enclosed holes of
/// at most <see cref="HolePocketMax"/> tiles, then tiny walled-in pockets beside water or mountains.
/// </summary>
public sealed class HoleFiller(GroundPlanes planes, BiomePicture picture)
{
    public const int HolePocketMax = 120;
    const int TinyPocketMax = 4;
    /// <summary>
    /// A tile must touch the mask as it stood before the pass, so each pass reaches one tile
    /// further in and this stage fills at most three tiles deep.
    /// </summary>
    const int EnclosedPasses = 3;
    const int RayUnpaintedLimit = 5;
    const int TinySquareRadius = 3;
    const int TinyMinMatches = 10;

    /// <summary>
    /// Memo values; 0 means the tile has not been judged yet, which is why neither answer may be 0.
    /// </summary>
    const byte Small = 1;
    const byte Open = 2;

    // Speed: the memo is one byte per tile, kept between fills (weakly: once the map is built nothing reads it), so a
    // large open area costs no dictionary.
    static readonly WeakReference<byte[]?> s_memo = new(null);
    readonly Queue<int> _queue = new();
    readonly HashSet<int> _seen = [];
    readonly List<int> _fill = [];
    /// <summary>
    /// A set, because a tile rejected in one pass is tested again in the next and should be counted
    /// once.
    /// </summary>
    readonly HashSet<int> _skipped = [];

    /// <summary>
    /// Set at the start of each fill; Matching and the tests built on it depend on them.
    /// </summary>
    Color _target, _alternative;

    bool Matching(int x, int y) => picture.Matches(x, y, _target) || picture.Matches(x, y, _alternative);

    /// <summary>Sets the pockets in the mask and returns how many tiles it set.</summary>
    public int FillEnclosedHoles(bool[] mask, Color target, Color alternative, HashSet<int>? exclusion)
    {
        _target = target;
        _alternative = alternative;
        _skipped.Clear();
        // The memo survives all passes because the flood fill looks only at land and paint, which
        // filling the mask does not change.
        var memo = RentMemo(planes.Count);
        int w = planes.Width, total = 0;

        for (var pass = 0; pass < EnclosedPasses; pass++)
        {
            // Tiles are collected first and written after the scan. Writing at once would let a
            // fill spread along the scan direction within a single pass, since TouchesMask reads
            // the neighbours.
            _fill.Clear();
            for (var i = 0; i < planes.Count; i++)
            {
                if (!Candidate(mask, i, exclusion))
                    continue;
                int x = i % w, y = i / w;
                // The cheap local tests run before the flood fill. Two hits are needed, so a tile
                // with target colour on one side only is left alone.
                if (!TouchesMask(mask, x, y) || RayHits(x, y) < 2)
                    continue;
                if (InSmallPocket(i, HolePocketMax, memo))
                    _fill.Add(i);
                else
                    _skipped.Add(i);
            }
            foreach (var i in _fill)
                mask[i] = true;
            total += _fill.Count;
            if (_fill.Count == 0)
                break;
        }

        // Answers for the limit of 120 are wrong for the limit of 4: a pocket of 50 tiles is Small
        // under the first and Open under the second.
        Array.Clear(memo);
        _fill.Clear();
        for (var i = 0; i < planes.Count; i++)
        {
            if (!Candidate(mask, i, exclusion))
                continue;
            int x = i % w, y = i / w;
            if (!BesideWall(x, y) || !InSmallPocket(i, TinyPocketMax, memo))
                continue;
            if (MostlyTarget(x, y))
                _fill.Add(i);
        }
        foreach (var i in _fill)
            mask[i] = true;
        var tiny = _fill.Count;
        total += tiny;
        Log.Info(string.Format("[GridManager] Hole filler: {0} tiles filled ({1} tiny walled-in pockets), {2} skipped (open unpainted land, not a real hole).",
            total, tiny, _skipped.Count));
        return total;
    }

    static byte[] RentMemo(int length)
    {
        // Reused only when the length equals the tile count, and cleared because InSmallPocket
        // trusts any non-zero byte. The array is shared by all instances, so fills have to run one
        // after another.
        if (s_memo.TryGetTarget(out var kept) && kept is not null && kept.Length == length)
        {
            Array.Clear(kept);
            return kept;
        }
        kept = new byte[length];
        s_memo.SetTarget(kept);
        return kept;
    }

    bool Candidate(bool[] mask, int i, HashSet<int>? exclusion) =>
        !mask[i] && planes.IsLand(i) && (exclusion is null || !exclusion.Contains(i)) && picture.Unpainted(i % planes.Width, i / planes.Width);

    bool InMask(bool[] mask, int x, int y) => planes.Inside(x, y) && mask[x + y * planes.Width];

    bool TouchesMask(bool[] mask, int x, int y) =>
        InMask(mask, x - 1, y) || InMask(mask, x + 1, y) || InMask(mask, x, y - 1) || InMask(mask, x, y + 1) || HoleTouchesDesert(mask, x, y);

    /// <summary>One of the four diagonal neighbours inside the map is in the mask.</summary>
    public bool HoleTouchesDesert(bool[] mask, int tx, int ty) =>
        InMask(mask, tx - 1, ty - 1) || InMask(mask, tx + 1, ty - 1) || InMask(mask, tx - 1, ty + 1) || InMask(mask, tx + 1, ty + 1);

    /// <summary>Rays left, right, down and up; a painted foreign pixel or five unpainted steps end the whole test with no hits.</summary>
    int RayHits(int x, int y)
    {
        var hits = 0;
        for (var dir = 0; dir < 4; dir++)
        {
            int dx = dir switch { 0 => -1, 1 => 1, _ => 0 }, dy = dir switch { 2 => -1, 3 => 1, _ => 0 };
            int cx = x + dx, cy = y + dy, steps = 0;
            // Leaving the map or reaching non-land ends this ray without a hit, but the other
            // directions still count.
            while (planes.Inside(cx, cy) && planes.IsLand(cx + cy * planes.Width))
            {
                if (Matching(cx, cy))
                {
                    hits++;
                    break;
                }
                if (!picture.Unpainted(cx, cy))
                    return 0;
                // A hit can be at most five tiles away: four unpainted tiles and then a match
                // counts, while a fifth unpainted tile returns 0 even if earlier rays hit.
                if (++steps >= RayUnpaintedLimit)
                    return 0;
                cx += dx;
                cy += dy;
            }
        }
        return hits;
    }

    bool BesideWall(int x, int y)
    {
        bool Wall(int nx, int ny) => planes.Inside(nx, ny) && !planes.IsLand(nx + ny * planes.Width);
        return Wall(x - 1, y) || Wall(x + 1, y) || Wall(x, y - 1) || Wall(x, y + 1);
    }

    bool MostlyTarget(int x, int y)
    {
        int painted = 0, matching = 0;
        for (var yy = y - TinySquareRadius; yy <= y + TinySquareRadius; yy++)
            for (var xx = x - TinySquareRadius; xx <= x + TinySquareRadius; xx++)
            {
                if (!planes.Inside(xx, yy) || picture.Unpainted(xx, yy))
                    continue;
                painted++;
                if (Matching(xx, yy))
                    matching++;
            }
        // At least 10 matches and 70 percent of the painted tiles in the 7 by 7 square, in whole
        // numbers: 10 of 14 passes (100 against 98), 10 of 15 fails (100 against 105).
        return matching >= TinyMinMatches && 10 * matching >= 7 * painted;
    }

    /// <summary>True when the 4-connected unpainted land around the start holds at most <paramref name="maxTiles"/> tiles.</summary>
    public bool InSmallPocket(int start, int maxTiles, byte[] memo)
    {
        // The memo must have one byte per tile, start zeroed and be used with a single maxTiles
        // until cleared.
        if (memo[start] != 0)
            return memo[start] == Small;
        _queue.Clear();
        _seen.Clear();
        _queue.Enqueue(start);
        _seen.Add(start);
        var answer = Small;
        int w = planes.Width;
        while (answer == Small && _queue.Count > 0)
        {
            var t = _queue.Dequeue();
            int x = t % w, y = t / w;
            for (var dir = 0; dir < 4 && answer == Small; dir++)
            {
                int nx = x + dir switch { 0 => -1, 1 => 1, _ => 0 }, ny = y + dir switch { 2 => -1, 3 => 1, _ => 0 };
                if (!planes.Inside(nx, ny))
                    continue;
                var n = nx + ny * w;
                if (memo[n] != 0)
                {
                    // Touching a tile already known as Open settles the answer, as both belong to
                    // the same connected land.
                    if (memo[n] == Open)
                        answer = Open;
                    continue;
                }
                if (!planes.IsLand(n) || _seen.Contains(n) || !picture.Unpainted(nx, ny))
                    continue;
                _seen.Add(n);
                _queue.Enqueue(n);
                // Stops at the first tile over the limit, so with maxTiles 4 the fifth tile ends
                // the search and a large area is never walked in full.
                if (_seen.Count > maxTiles)
                    answer = Open;
            }
        }
        // Every visited tile gets the answer. After an early stop the rest of the area stays 0 and
        // is judged when asked.
        foreach (var t in _seen)
            memo[t] = answer;
        return answer == Small;
    }
}
