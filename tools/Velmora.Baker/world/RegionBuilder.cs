/*
 * Gives each tile a region number and each region a kind and a name. Run scatters one site per
 * grid cell, then claims each tile for an arrival corner through CornerAt, or else for a close
 * site through NearestSite. These raw numbers put the corners first, in the order of layout.Areas,
 * and the sites after them. Name counts the tiles behind each raw number and renumbers those in
 * use, while FeatureOf and Dominant pick the word for an ordinary region. Terrain and biomes must
 * be settled beforehand, since the names depend on them.
 */
using Velmora.Rules.Map;

namespace Velmora.Baker.World;

/// <summary>
/// Divides the map into named regions: four corner regions about the arrival areas (the new players' corner is
/// the arrival kind, the others the rebirth kind) and a warped grid of ordinary regions named for their ground.
/// </summary>
public sealed class RegionBuilder(BakeSettings settings, WorldModel world, WorldLayout layout, NameForge names)
{
    const int MaxGrid = 15;

    public RegionGrid Run()
    {
        int w = world.Width, h = world.Height;
        var grid = Math.Clamp(settings.RegionGrid, 1, MaxGrid);
        var cellW = Math.Max(1, w / grid);
        var cellH = Math.Max(1, h / grid);
        var rng = Rng.For(settings.Seed, "regions");
        var sites = new (int X, int Y)[grid * grid];
        // Each site keeps to the middle of its cell: with cellW 100 the offset starts at 20 and
        // the draw on top is bounded by 60. NearestSite relies on this. The draws share one
        // sequence, so reordering the loops moves the sites.
        for (var j = 0; j < grid; j++)
            for (var i = 0; i < grid; i++)
                sites[i + j * grid] = (i * cellW + cellW / 5 + rng.Below(Math.Max(1, cellW * 3 / 5)), j * cellH + cellH / 5 + rng.Below(Math.Max(1, cellH * 3 / 5)));

        var corners = layout.Areas.Count;
        var raw = new int[world.TileCount];
        var warp = Math.Max(1, cellW / 4);
        var warpCell = Math.Max(4, cellW / 2);
        var cornerR = world.Scale(settings.CornerRegionRadius);
        var seed = (uint)settings.Seed;
        Parallel.For(0, h, y =>
        {
            for (var x = 0; x < w; x++)
            {
                var corner = CornerAt(x, y, cornerR, warpCell, seed);
                if (corner >= 0)
                {
                    raw[x + y * w] = corner;
                    continue;
                }
                // Warped coordinates give the regions winding borders instead of straight cell edges.
                var wx = x + (IntNoise.Fbm(x, y, warpCell, 3, seed + 101) - IntNoise.Half) * warp / IntNoise.Half;
                var wy = y + (IntNoise.Fbm(x, y, warpCell, 3, seed + 102) - IntNoise.Half) * warp / IntNoise.Half;
                raw[x + y * w] = corners + NearestSite(wx, wy, sites, grid, cellW, cellH);
            }
        });
        return Name(raw, corners, corners + sites.Length);
    }

    /// <summary>
    /// Returns the index of the first area whose circle holds the tile, or -1. Noise bends the
    /// radius: at radius 400, noise of one and a half times Half adds 50.
    /// </summary>
    int CornerAt(int x, int y, int radius, int noiseCell, uint seed)
    {
        var edge = radius + (IntNoise.Fbm(x, y, noiseCell, 2, seed + 103) - IntNoise.Half) * radius / 4 / IntNoise.Half;
        for (var k = 0; k < layout.Areas.Count; k++)
        {
            var c = layout.CornerOf(layout.Areas[k]);
            long dx = x - c.x, dy = y - c.y;
            if (dx * dx + dy * dy <= (long)edge * edge)
                return k;
        }
        return -1;
    }

    static int NearestSite(int x, int y, (int X, int Y)[] sites, int grid, int cellW, int cellH)
    {
        // Warping can push a point off the map, and the cells can stop short of its edge: 1000
        // tiles in 15 cells of 66 leave 10 over. The clamp gives both to a border cell.
        int ci = Math.Clamp(x / cellW, 0, grid - 1), cj = Math.Clamp(y / cellH, 0, grid - 1);
        int best = -1;
        var bestD = long.MaxValue;
        // For a point inside a square cell, its own site is at most about 1.13 cells away and a
        // site two cells off at least 1.2, so the adjoining cells are enough. A tie keeps the
        // first site found.
        for (var j = Math.Max(0, cj - 1); j <= Math.Min(grid - 1, cj + 1); j++)
            for (var i = Math.Max(0, ci - 1); i <= Math.Min(grid - 1, ci + 1); i++)
            {
                var s = sites[i + j * grid];
                long dx = s.X - x, dy = s.Y - y, d = dx * dx + dy * dy;
                if (d < bestD)
                {
                    bestD = d;
                    best = i + j * grid;
                }
            }
        return best;
    }

    // Drops regions left without tiles, numbers the rest from 1 and names each for what covers most of it.
    RegionGrid Name(int[] raw, int corners, int total)
    {
        var tiles = new int[total];
        var features = new int[total, Enum.GetValues<Feature>().Length];
        for (var i = 0; i < raw.Length; i++)
        {
            tiles[raw[i]]++;
            features[raw[i], (int)FeatureOf(i)]++;
        }
        var ids = new byte[total];
        var regions = new List<RegionRecord>();
        for (var r = 0; r < total; r++)
        {
            if (tiles[r] == 0)
                continue;
            if (regions.Count == RegionGrid.MaxRegions)
                throw new InvalidOperationException($"The map has more than {RegionGrid.MaxRegions} regions.");
            string name;
            byte kind;
            if (r < corners)
            {
                kind = layout.Areas[r].newPlayerOnly ? RegionKind.ArrivalCorner : RegionKind.RebirthCorner;
                name = names.WithWord(kind == RegionKind.ArrivalCorner ? "corner-arrival" : "corner-rebirth");
            }
            else
            {
                kind = RegionKind.Ordinary;
                name = names.WithWord("region-" + Dominant(features, r, tiles[r]));
            }
            regions.Add(new RegionRecord(kind, name));
            // The record is already added, so region n sits at index n - 1. A raw number held by
            // some tile has a count above zero, so no cell ends up as 0.
            ids[r] = (byte)regions.Count;
        }
        var cells = new byte[raw.Length];
        for (var i = 0; i < raw.Length; i++)
            cells[i] = ids[raw[i]];
        return new RegionGrid(world.Width, world.Height, regions, cells);
    }

    /// <summary>
    /// The values index the columns of the counts, and Dominant scans Plains to Cold as one run, so
    /// the ground kinds must stay together at the front.
    /// </summary>
    enum Feature { Plains, Forest, Jungle, Desert, Snow, Cold, Hills, Lava, Sea }

    Feature FeatureOf(int i) => world.TypeAt(i) switch
    {
        TileType.Water => world.Biomes[i] == Biome.LavaSea ? Feature.Lava : Feature.Sea,
        TileType.Mountain => world.Biomes[i] == Biome.FireMountain ? Feature.Lava : Feature.Hills,
        _ => world.Biomes[i] switch
        {
            Biome.Forest => Feature.Forest,
            Biome.Jungle => Feature.Jungle,
            Biome.Desert => Feature.Desert,
            Biome.Snow => Feature.Snow,
            Biome.SnowForest => Feature.Cold,
            Biome.LavaLand or Biome.Ash => Feature.Lava,
            _ => Feature.Plains,
        },
    };

    /// <summary>
    /// The tests are strict and run in order. Of 100 tiles, 61 of sea give "sea", 60 of sea with 21
    /// of hills give "hills", and 55 of sea with 45 of forest give "forest". Equal grounds go to
    /// the earlier one.
    /// </summary>
    static string Dominant(int[,] features, int r, int tiles)
    {
        // Ranges and seas name a region when they cover a good part of it; otherwise the commonest ground does.
        if (features[r, (int)Feature.Sea] * 10 > tiles * 6)
            return "sea";
        if (features[r, (int)Feature.Hills] * 10 > tiles * 2)
            return "hills";
        if (features[r, (int)Feature.Lava] * 10 > tiles * 2)
            return "lava";
        var best = Feature.Plains;
        for (var f = Feature.Plains; f <= Feature.Cold; f++)
            if (features[r, (int)f] > features[r, (int)best])
                best = f;
        return best.ToString().ToLowerInvariant();
    }
}
