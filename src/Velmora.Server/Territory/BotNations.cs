using Velmora.Rules.Map;
using Velmora.Server.Core;
using Velmora.Server.Nations;

namespace Velmora.Server.Territory;

/// <summary>
/// A crowd of nations that hold land and do nothing else, for seeing a full world: each a compact piece of the size
/// asked, at a level whose band holds its first tile, scattered over the map by a seeded generator, so the same
/// command on the same map gives the same crowd.
/// </summary>
public static class BotNations
{
    /// <summary>The levels a bot may take, from the outer bands inwards; the first whose band holds its tile wins.</summary>
    static readonly int[] Levels = [1, 50, 75, 100, 200, 300];

    static readonly string[] Heads =
        ["Ash", "Bryn", "Cor", "Dun", "Ember", "Fen", "Gal", "Hollow", "Ir", "Jas", "Kel", "Lorn", "Mar", "Nor", "Oak",
         "Pell", "Quar", "Rav", "Sel", "Tor", "Ul", "Vey", "Wyn", "Yar"];

    static readonly string[] Tails =
        ["mark", "hold", "reach", "vale", "moor", "ford", "crest", "wick", "haven", "fell", "gard", "mere"];

    public sealed record Placed(Nation Nation, List<(int X, int Y)> Tiles);

    /// <summary>The bot's name: two syllables and its number, so names stay unique however many are made.</summary>
    public static string NameOf(int index) =>
        $"{Heads[index % Heads.Length]}{Tails[index / Heads.Length % Tails.Length]} {index + 1}";

    /// <summary>
    /// Places up to <paramref name="count"/> bots of up to <paramref name="tiles"/> tiles each on free land, over the
    /// whole map or, given an <paramref name="area"/>, within that square about a centre. A bot whose start finds no
    /// room is left out, so fewer may come back on a crowded map.
    /// </summary>
    public static List<Placed> Seed(Tx tx, LandMap land, string worldId, int count, int tiles, int seed, (int X, int Y, int Half)? area = null)
    {
        var taken = new HashSet<(int, int)>();
        foreach (var list in TerritoryStore.World(tx, worldId).Values)
            taken.UnionWith(list);
        var random = new Random(seed);
        var placed = new List<Placed>();
        var first = (int)tx.Scalar<long>("SELECT COUNT(*) FROM nations WHERE world_id = $w", ("$w", worldId));
        for (var i = 0; i < count; i++)
        {
            if (!FindStart(land, taken, random, area, out var start, out var level))
                continue;
            var name = NameOf(first + i);
            var nation = new Nation(Ids.New(), worldId, name, null, true, Channel(random), Channel(random), Channel(random),
                "", 1f, 1f, 1f, "", level, 0);
            NationStore.Insert(tx, nation);
            var grown = Grow(land, taken, start, level, tiles);
            foreach (var (x, y) in grown)
                TerritoryStore.Set(tx, worldId, x, y, nation.Id);
            placed.Add(new Placed(nation, grown));
        }
        return placed;
    }

    static float Channel(Random random) => 0.15f + 0.7f * random.NextSingle();

    static bool FindStart(LandMap land, HashSet<(int, int)> taken, Random random, (int X, int Y, int Half)? area,
        out (int X, int Y) start, out int level)
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var (x, y) = area is { } a
                ? (a.X + random.Next(-a.Half, a.Half + 1), a.Y + random.Next(-a.Half, a.Half + 1))
                : (random.Next(land.Width), random.Next(land.Height));
            if (!land.IsOpenLand(x, y) || taken.Contains((x, y)))
                continue;
            foreach (var candidate in Levels)
                if (land.Allowed(candidate, false, 0, x, y))
                {
                    (start, level) = ((x, y), candidate);
                    return true;
                }
        }
        (start, level) = ((-1, -1), 0);
        return false;
    }

    /// <summary>Grows outwards from the start over open land the level may hold, sides before corners.</summary>
    static List<(int X, int Y)> Grow(LandMap land, HashSet<(int, int)> taken, (int X, int Y) start, int level, int tiles)
    {
        var grown = new List<(int X, int Y)>();
        var queue = new Queue<(int X, int Y)>();
        var seen = new HashSet<(int, int)> { start };
        queue.Enqueue(start);
        while (queue.Count > 0 && grown.Count < tiles)
        {
            var tile = queue.Dequeue();
            if (!taken.Add(tile))
                continue;
            grown.Add(tile);
            foreach (var (dx, dy) in (ReadOnlySpan<(int, int)>)[(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)])
            {
                var next = (tile.X + dx, tile.Y + dy);
                if (seen.Add(next) && land.IsOpenLand(next.Item1, next.Item2) && !taken.Contains(next) &&
                    land.Allowed(level, false, 0, next.Item1, next.Item2))
                    queue.Enqueue(next);
            }
        }
        return grown;
    }
}
