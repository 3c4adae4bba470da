using Velmora.Rules.Stats;

namespace Velmora.Server.Territory;

/// <summary>
/// Land shaped as a nation grows it by settling: one piece joined side to side, spreading from its first tile
/// further one way than another, around the coasts and mountains it may not hold, with no holes left inside.
/// The same seed on the same ground gives the same shape.
/// </summary>
public static class GrownLand
{
    /// <summary>
    /// Grows up to <paramref name="tiles"/> tiles from <paramref name="start"/> over tiles that <paramref name="fits"/>
    /// allows (the start included); fewer when the ground runs out. The first tile of the list is the start.
    /// </summary>
    public static List<(int X, int Y)> Grow((int X, int Y) start, int tiles, Func<int, int, bool> fits, int seed)
    {
        var grown = new List<(int X, int Y)>();
        if (tiles < 1 || !fits(start.X, start.Y))
            return grown;
        var random = new Random(seed);
        var noise = new Lobes(random.Next(), start, tiles);
        var held = new HashSet<(int X, int Y)>();
        var queue = new PriorityQueue<(int X, int Y), float>();
        queue.Enqueue(start, 0);
        while (queue.TryDequeue(out var tile, out _) && grown.Count < tiles)
        {
            if (!held.Add(tile))
                continue;
            grown.Add(tile);
            foreach (var (dx, dy) in Sides)
            {
                var next = (X: tile.X + dx, Y: tile.Y + dy);
                if (held.Contains(next) || !fits(next.X, next.Y))
                    continue;
                // A notch with land on three sides or more comes at once, so no tile is left enclosed; a tile
                // offered again that way takes the earlier place. Only notches: a pull towards every corner would
                // fill the land row by row into straight-edged blocks.
                var around = 0;
                foreach (var (ax, ay) in Sides)
                    if (held.Contains((next.X + ax, next.Y + ay)))
                        around++;
                queue.Enqueue(next, (around >= 3 ? -1f : noise.Reach(next.X, next.Y)) + 0.06f * random.NextSingle());
            }
        }
        return grown;
    }

    /// <summary>
    /// The land a nation of this level holds when it was grown rather than given: between a sixth and a half of
    /// what the level supports at full efficiency.
    /// </summary>
    public static int SizeFor(int level, Random random) =>
        (int)(StatFormulas.SupportableLand(level) * (0.16f + 0.34f * random.NextSingle()));

    static readonly (int, int)[] Sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>
    /// How far out a tile lies for the growth: its distance from the start over the expected radius, shortened where
    /// a smooth noise lets the land reach out in lobes and lengthened where it holds it back.
    /// </summary>
    sealed class Lobes((int X, int Y) start, float radius, float cell, int seed)
    {
        public Lobes(int seed, (int X, int Y) start, int tiles)
            : this(start, MathF.Max(1f, MathF.Sqrt(tiles / MathF.PI)), MathF.Max(3f, MathF.Sqrt(tiles / MathF.PI) * 0.55f), seed)
        {
        }

        public float Reach(int x, int y)
        {
            var dx = x - start.X;
            var dy = y - start.Y;
            var d = MathF.Sqrt(dx * dx + dy * dy) / radius;
            var n = 0.65f * Smooth(x / cell, y / cell) + 0.35f * Smooth(x / (cell * 0.45f) + 17.3f, y / (cell * 0.45f) - 5.1f);
            return d * (1.45f - 0.9f * n);
        }

        /// <summary>Value noise in 0 to 1: corner values from a hash of the lattice point, blended smoothly.</summary>
        float Smooth(float x, float y)
        {
            var x0 = (int)MathF.Floor(x);
            var y0 = (int)MathF.Floor(y);
            var fx = x - x0;
            var fy = y - y0;
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            var top = Lerp(Corner(x0, y0), Corner(x0 + 1, y0), fx);
            var bottom = Lerp(Corner(x0, y0 + 1), Corner(x0 + 1, y0 + 1), fx);
            return Lerp(top, bottom, fy);
        }

        static float Lerp(float a, float b, float t) => a + (b - a) * t;

        float Corner(int x, int y)
        {
            unchecked
            {
                var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
                h = (h ^ (h >> 13)) * 1274126177;
                h ^= h >> 16;
                return (h & 0xFFFFFF) / (float)0xFFFFFF;
            }
        }
    }
}
