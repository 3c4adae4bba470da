/*
 * Scatters sea decorations over a finished world and collects their tile indices in one list per
 * kind. Run goes from icebergs through islands and ships to monsters and whirlpools, and the kinds
 * share _occupied, so a tile taken by an earlier kind is closed to later ones and the order of
 * calls affects the result. The first passes walk the tiles in index order and keep those a hash
 * selects, while PlaceSpread tries hashed spots within large cells. Call Run once per instance, as
 * nothing empties the lists.
 */
using Velmora.Rules.Map;

namespace Velmora.Baker.World;

/// <summary>
/// The sea's decorations, placed by the same hashed rules the client uses for an unbaked map, with the
/// client's default densities: icebergs in the far sea, rocky and sandy islands, ships, two sea monsters
/// and ten whirlpools far from land.
/// </summary>
public sealed class SeaDecor(WorldModel world)
{
    public List<int> Icebergs { get; } = [];
    public List<int> RockyIslands { get; } = [];
    public List<int> SandyIslands { get; } = [];
    public List<int> Ships { get; } = [];
    public List<int> TentacleMonsters { get; } = [];
    public List<int> Whirlpools { get; } = [];

    readonly HashSet<int> _occupied = [];

    public void Run()
    {
        PlaceIcebergs(minDist: 970, maxDist: 1350, chancePerMille: 8);
        PlaceByDensity(RockyIslands, density: 400, spacing: 3, a: 15485863, b: 32452867, maxDist: long.MaxValue);
        PlaceByDensity(SandyIslands, density: 700, spacing: 3, a: 49979687, b: 67867967, maxDist: 1185);
        PlaceByDensity(Ships, density: 2000, spacing: 5, a: 86028121, b: 104395303, maxDist: long.MaxValue);
        var nearLand = NearLandMask(5);
        PlaceSpread(TentacleMonsters, count: 2, minSpacing: 600, nearLand, seed: 1298034544);
        PlaceSpread(Whirlpools, count: 10, minSpacing: 150, nearLand, seed: 1584361601);
    }

    /// <summary>
    /// Lava sea shares the Water type, so only the biome tells it apart.
    /// </summary>
    bool IsSea(int i) => world.TypeAt(i) == TileType.Water && world.Biomes[i] != Biome.LavaSea;

    void PlaceIcebergs(long minDist, long maxDist, int chancePerMille)
    {
        var placed = new HashSet<int>();
        for (var i = 0; i < world.TileCount; i++)
        {
            if (world.TypeAt(i) != TileType.Water)
                continue;
            int x = i % world.Width, y = i / world.Width;
            var d2 = world.CentreDist2(x, y);
            if (d2 < minDist * minDist || d2 > maxDist * maxDist)
                continue;
            var h = unchecked((x * 83492791) ^ (y * 73856093)) & 0x7FFFFFFF;
            // The hash is below 2147483648, so 8 per mille accepts values up to 17179869. The long
            // arithmetic keeps the products from overflowing, and the cheap hash test spares most
            // tiles the neighbour search.
            if (h * 1000L >= chancePerMille * 2147483648L || AnyWithin(placed, x, y, 4))
                continue;
            placed.Add(i);
            Icebergs.Add(i);
            _occupied.Add(i);
        }
    }

    void PlaceByDensity(List<int> target, int density, int spacing, int a, int b, long maxDist)
    {
        // Spacing is measured only against the same kind; other kinds merely block the tile they
        // stand on.
        var set = new HashSet<int>();
        for (var i = 0; i < world.TileCount; i++)
        {
            if (!IsSea(i) || _occupied.Contains(i))
                continue;
            int x = i % world.Width, y = i / world.Width;
            // long.MaxValue means no limit and must skip the comparison, because its square would
            // wrap round to 1 and reject nearly all tiles.
            if (maxDist != long.MaxValue && world.CentreDist2(x, y) > maxDist * maxDist)
                continue;
            if (!TileHash.DecorCandidate(x, y, a, b, density) || AnyWithin(set, x, y, spacing))
                continue;
            set.Add(i);
            target.Add(i);
            _occupied.Add(i);
        }
    }

    /// <summary>
    /// The reach is a square, not a circle: with r 3, a tile 3 across and 3 down still counts as
    /// near, and one 4 across does not.
    /// </summary>
    bool AnyWithin(HashSet<int> set, int x, int y, int r)
    {
        if (set.Count == 0)
            return false;
        for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
                if (world.Inside(x + dx, y + dy) && set.Contains(world.Index(x + dx, y + dy)))
                    return true;
        return false;
    }

    // Tiles within a square radius of land or mountain, as two one-dimensional sweeps.
    bool[] NearLandMask(int dist)
    {
        int w = world.Width, h = world.Height;
        var across = new bool[world.TileCount];
        for (var y = 0; y < h; y++)
        {
            // Stands for no land seen yet. Halving keeps x - last a large positive number; the
            // full int.MinValue would overflow to a negative one and mark the tile as near land.
            var last = int.MinValue / 2;
            for (var x = 0; x < w; x++)
            {
                if (world.TypeAt(x + y * w) != TileType.Water)
                    last = x;
                across[x + y * w] = x - last <= dist;
            }
            last = int.MaxValue / 2;
            for (var x = w - 1; x >= 0; x--)
            {
                if (world.TypeAt(x + y * w) != TileType.Water)
                    last = x;
                across[x + y * w] |= last - x <= dist;
            }
        }
        var mask = new bool[world.TileCount];
        for (var x = 0; x < w; x++)
        {
            var last = int.MinValue / 2;
            for (var y = 0; y < h; y++)
            {
                // Reading the row result instead of the tile type turns the two sweeps into a
                // square: with dist 5, land at (10, 10) marks columns 5 to 15 of its row, then
                // rows 5 to 15 of those columns.
                if (across[x + y * w])
                    last = y;
                mask[x + y * w] = y - last <= dist;
            }
            last = int.MaxValue / 2;
            for (var y = h - 1; y >= 0; y--)
            {
                if (across[x + y * w])
                    last = y;
                mask[x + y * w] |= last - y <= dist;
            }
        }
        return mask;
    }

    // One candidate per cell of a grid laid over the map, tried by a hashed sequence of up to 300 spots.
    void PlaceSpread(List<int> target, int count, int minSpacing, bool[] nearLand, int seed)
    {
        int w = world.Width, h = world.Height;
        // On a square map a count of 10 gives 4 columns and 3 rows. The two cells beyond the count
        // are tried only if earlier cells found no spot.
        var columns = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(count * (float)w / h)));
        var rows = Math.Max(1, (count + columns - 1) / columns);
        int cw = Math.Max(1, w / columns), ch = Math.Max(1, h / rows);
        for (var k = 0; k < columns * rows && target.Count < count; k++)
        {
            int col = k % columns, row = k / columns;
            int x0 = col * cw, y0 = row * ch;
            // The last column and row run to the map's edge, taking in the tiles the division left
            // over.
            var x1 = col == columns - 1 ? w : x0 + cw;
            var y1 = row == rows - 1 ? h : y0 + ch;
            int sx = Math.Max(1, x1 - x0), sy = Math.Max(1, y1 - y0);
            var s = unchecked(seed + k * 1000003);
            for (var j = 0; j < 300; j++)
            {
                var g = TileHash.DecorMix(unchecked((uint)(s + j * 7919) ^ (uint)(j * 486187739)));
                var v = (g & 0x7FFFFFFF) ^ (g >> 16);
                int x = x0 + (int)(v % (uint)sx), y = y0 + (int)((v >> 12) % (uint)sy);
                if (!world.Inside(x, y))
                    continue;
                var i = world.Index(x, y);
                // Two of a kind clash only when both axes are closer than minSpacing, so 150
                // columns apart on one row is enough for whirlpools. A cell whose 300 tries all
                // fail stays empty, and the list can end shorter than count.
                if (!IsSea(i) || nearLand[i] || _occupied.Contains(i) || target.Exists(t => Math.Abs(t % w - x) < minSpacing && Math.Abs(t / w - y) < minSpacing))
                    continue;
                target.Add(i);
                _occupied.Add(i);
                break;
            }
        }
    }
}
