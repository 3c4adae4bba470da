using Velmora.Rules.Map;
using Velmora.Server.Core;
using Velmora.Server.Nations;

namespace Velmora.Server.Territory;

/// <summary>
/// A crowd of nations that hold land and do nothing else, for seeing a full world: each a piece of land grown as a
/// nation grows it (<see cref="GrownLand"/>), of the size asked or, when none is, of the size its level holds, at a
/// level whose band holds its first tile, in a muted colour that its neighbours do not wear; scattered over the map
/// by a seeded generator, so the same command on the same map gives the same crowd.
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
    /// Places up to <paramref name="count"/> bots of up to <paramref name="tiles"/> tiles each (0: the size each one's
    /// level holds) on free land, over the whole map or, given an <paramref name="area"/>, starting within that square
    /// about a centre. A bot whose start finds no room is left out, so fewer may come back on a crowded map.
    /// </summary>
    public static List<Placed> Seed(Tx tx, LandMap land, string worldId, int count, int tiles, int seed, (int X, int Y, int Half)? area = null)
    {
        var colourAt = new Dictionary<(int, int), (float, float, float)>();
        foreach (var (nationId, list) in TerritoryStore.World(tx, worldId))
        {
            var colour = NationStore.ById(tx, nationId) is { } n ? (n.ColorR, n.ColorG, n.ColorB) : (-1f, -1f, -1f);
            foreach (var tile in list)
                colourAt[tile] = colour;
        }
        var random = new Random(seed);
        var placed = new List<Placed>();
        var first = (int)tx.Scalar<long>("SELECT COUNT(*) FROM nations WHERE world_id = $w", ("$w", worldId));
        for (var i = 0; i < count; i++)
        {
            if (!FindStart(land, colourAt, random, area, out var start, out var level))
                continue;
            var size = tiles > 0 ? tiles : GrownLand.SizeFor(level, random);
            var grown = GrownLand.Grow(start, size,
                (x, y) => land.IsOpenLand(x, y) && !colourAt.ContainsKey((x, y)) && land.Allowed(level, false, 0, x, y), random.Next());
            var (r, g, b) = NationPalette.Pick(random, Touching(grown, colourAt));
            var nation = new Nation(Ids.New(), worldId, NameOf(first + i), null, true, r, g, b, "", 1f, 1f, 1f, "", level, 0);
            NationStore.Insert(tx, nation);
            foreach (var (x, y) in grown)
            {
                TerritoryStore.Set(tx, worldId, x, y, nation.Id);
                colourAt[(x, y)] = (r, g, b);
            }
            placed.Add(new Placed(nation, grown));
        }
        return placed;
    }

    /// <summary>The colours of the land that touches a piece side to side or corner to corner.</summary>
    static HashSet<(float, float, float)> Touching(List<(int X, int Y)> piece, Dictionary<(int, int), (float, float, float)> colourAt)
    {
        var colours = new HashSet<(float, float, float)>();
        foreach (var (x, y) in piece)
            for (var dx = -1; dx <= 1; dx++)
                for (var dy = -1; dy <= 1; dy++)
                    if (colourAt.TryGetValue((x + dx, y + dy), out var colour))
                        colours.Add(colour);
        return colours;
    }

    static bool FindStart(LandMap land, Dictionary<(int, int), (float, float, float)> taken, Random random, (int X, int Y, int Half)? area,
        out (int X, int Y) start, out int level)
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var (x, y) = area is { } a
                ? (a.X + random.Next(-a.Half, a.Half + 1), a.Y + random.Next(-a.Half, a.Half + 1))
                : (random.Next(land.Width), random.Next(land.Height));
            if (!land.IsOpenLand(x, y) || taken.ContainsKey((x, y)))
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
}
