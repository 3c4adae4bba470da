/*
 * Builds the grid's tile records, mapping indices, types and picture variants from an image, then
 * repaints ground around objects found elsewhere. BuildFromMapImage runs first: it fills the
 * arrays, scatters icebergs and computes the lava mask that the sea decor needs.
 * StampObjectPictureGround works on those planes afterwards, laying desert, woodland, marsh,
 * jungle and hillock fringe in turn, so a later stamp replaces an earlier one on the same tile. A
 * variant entry holds the family in its high byte and the picture number in its low byte. Choices
 * come from tile hashes, coordinate noise and a seeded generator, so the same input gives the same
 * map.
 */
using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

namespace Velmora.Client.Map.Terrain;

// A map that was never baked: built from the map picture, one pixel per tile, then dressed around the objects
// the object picture shows.
public sealed partial class TerrainDressing
{
    /// <summary>
    /// The rims are compared with GridManager.DistFromCenter. BlendBand ties pairs of them
    /// together: 1135 + 15 = 1150 for mountains and 1185 + 15 = 1200 for land, so the noisy mix
    /// reaches full snow just where the solid zone starts. Moving one rim without its partner or
    /// the band leaves a visible step.
    /// </summary>
    const float SnowMountainRim = 1150f, SnowMountainBlend = 1135f;
    const float IcebergSeaRim = 1150f;
    const float SnowFieldRim = 1250f, SnowCoverRim = 1200f, SnowPatchRim = 1185f;
    const float BlendBand = 15f;
    const float PictureDesertRim = 1150f, WoodlandRim = 1170f, ColdFringeRim = 1185f, SandyIslandRim = 1185f;
    const int IcebergBlock = 5, IcebergSpacing = 4;

    /// <summary>
    /// Stays null until BuildFromMapImage computes it, and is indexed like the planes, x + y *
    /// width.
    /// </summary>
    bool[]? _isLavaWaterMask;

    /// <summary>Builds the whole map from the map picture on the main thread; false without a picture.</summary>
    public bool BuildFromMapImage(GridManager grid)
    {
        if (grid.mapImage is not { } image)
            return false;
        int w = image.Width, h = image.Height, n = w * h;
        grid._mapW = w;
        grid._mapH = h;
        var records = new TileData[n];
        var mappingIdx = new byte[n];
        var variants = new ushort[n];
        // The type plane is filled here too: the biome and desert passes read it.
        var types = new byte[n];
        var pixels = image.GetPixels32();
        var mappings = grid.tileMappings;
        // Pixel i becomes tile (i % w, i / w), the row-major order that the planes and the decor
        // sets also use.
        for (var i = 0; i < n; i++)
        {
            int x = i % w, y = i / w;
            Color c = pixels[i];
            var type = GridManager.GetTileTypeFromColor(c);
            types[i] = (byte)type;
            var record = new TileData { isValid = true, tileType = type };
            record.isImpassable = type != TileType.Land;
            records[i] = record;
            var k = grid.FindMappingIndex(c);
            // The index is squeezed into a byte, at most 254. A pixel whose index lies past the
            // mapping list still gets its type and record, but its variant stays 0.
            mappingIdx[i] = (byte)Math.Clamp(k, 0, 254);
            if (k >= mappings.Count)
                continue;
            variants[i] = PictureVariant(mappings[k], type, x, y, w, h);
        }
        // The arrays have to be on the grid before LivePlanes is asked for below, as its result is
        // used without a null check.
        grid._tileData = records;
        grid._mappingIdx = mappingIdx;
        grid._variantIdx = variants;
        grid._rawTileTypes = types;

        var planes = LivePlanes()!;
        PlaceIcebergs(grid, planes);
        grid._rockyIslandTiles.Clear();
        grid._sandyIslandTiles.Clear();
        grid._shipTiles.Clear();
        grid._tentacleMonsterTiles.Clear();
        grid._whirlpoolTiles.Clear();
        // Computed before the sea decor, which hands this mask to each of its placement passes.
        _isLavaWaterMask = ComputeLavaWaterMask(planes);
        PlaceSeaDecor(grid, planes);
        return true;
    }

    /// <summary>
    /// Chooses a tile's first variant from its type and its distance from the centre. A type whose
    /// own prefab list is empty fails its case guard and falls to the default, which draws from
    /// tilePrefabs and leaves the family byte 0.
    /// </summary>
    static ushort PictureVariant(TileMapping m, TileType type, int x, int y, int w, int h)
    {
        var hash = TileHash.Spatial(x, y);
        var d = GridManager.DistFromCenter(x, y, w, h);
        switch (type)
        {
            case TileType.Mountain when m.mountainPrefabs is { Length: > 0 }:
                // Between the two rims the chance of snow grows with distance: at d = 1141 the
                // threshold is (1141 - 1135) / 15 = 0.4, so only tiles with noise below 0.4 turn
                // snowy. Past 1150 the noise is not consulted.
                var snowy = d > SnowMountainRim || (d > SnowMountainBlend && Noise.Perlin(0.09f * x + 55, 0.09f * y + 55) < (d - SnowMountainBlend) / BlendBand);
                return GroundPlanes.Entry(snowy ? AT_MOUNTAIN_SNOW : AT_MOUNTAIN, hash, m.GetArray(snowy ? AT_MOUNTAIN_SNOW : AT_MOUNTAIN));
            case TileType.Water when m.oceanPrefabs is { Length: > 0 }:
                var berg = d > IcebergSeaRim && m.icebergPrefabs is { Length: > 0 } && IcebergTileOfBlock(x, y);
                return GroundPlanes.Entry(berg ? AT_ICEBERG : AT_OCEAN, hash, m.GetArray(berg ? AT_ICEBERG : AT_OCEAN));
            case TileType.Land when m.plainsPrefabs is { Length: > 0 }:
                // The snow zones are tested from the outermost inward, and each return ends the
                // search. Testing a smaller rim first would swallow the zones beyond it.
                if (d > SnowFieldRim)
                    return GroundPlanes.Entry(AT_SNOW_FIELD, hash, m.snowFieldPrefabs);
                if (d > SnowCoverRim)
                    return GroundPlanes.Entry(AT_COLD_SNOW_COV, hash, m.coldSnowCoveredPrefabs);
                // The same kind of ramp as for mountains: at d = 1188 the threshold is 3 / 15 =
                // 0.2. Inside the patches a second noise, with its own scale and density, decides
                // where accent pictures replace the plain transition ones.
                if (d > SnowPatchRim && Noise.Perlin(0.09f * x + 88, 0.09f * y + 88) < (d - SnowPatchRim) / BlendBand)
                {
                    if (m.snowTransitionAccentPrefabs is { Length: > 0 } accents
                        && Noise.Perlin(m.snowTransitionAccentScale * x + 300, m.snowTransitionAccentScale * y + 300) < m.snowTransitionAccentDensity)
                        return GroundPlanes.Entry(AT_SNOW_TRANS_ACCENT, hash, accents);
                    return GroundPlanes.Entry(AT_COLD_SNOW_TRANS, hash, m.coldSnowTransitionPrefabs);
                }
                return GroundPlanes.ClusterEntry(x, y, hash, m);
            default:
                var count = m.tilePrefabs?.Length ?? 0;
                if (count == 0)
                    return 0;
                var g = m.clusterGroupSize;
                int v;
                // Neighbouring tiles share a group of pictures because the noise picks the group,
                // while the hash picks within it. With 10 pictures in groups of 4 there are 2
                // groups; noise 0.7 gives group 1, so v lies between 4 and 7. Pictures 8 and 9 are
                // left over and not drawn here. The clamp covers noise of exactly 1 or slightly
                // below 0.
                if (g >= 1 && g < count)
                {
                    var noise = Noise.Perlin(m.clusterScale * x + m.clusterSeed, m.clusterScale * y + 7.3f * m.clusterSeed);
                    var groups = count / g;
                    var k = Math.Clamp((int)MathF.Floor(noise * groups), 0, groups - 1);
                    v = hash % g + g * k;
                }
                else
                    v = hash % count;
                return (ushort)(v & 0xFF);
        }
    }

    /// <summary>One tile of the 5 x 5 block, in a tenth of the blocks, shows an iceberg sea picture.</summary>
    static bool IcebergTileOfBlock(int x, int y)
    {
        // Every tile of a block computes the same hash, so the block agrees on one winner without
        // storing anything. Block (1, 0) hashes to 73856093, about 0.034 of the range and so under
        // 0.1; 73856093 % 5 = 3 and 288500 % 5 = 0 make tile (8, 0) the winner. The mask after the
        // shift drops the copied sign bits, keeping the row offset from going negative.
        int bx = x / IcebergBlock, by = y / IcebergBlock;
        var hb = unchecked((bx * 73856093) ^ (by * 19349663));
        var low = hb & 0x7FFFFFFF;
        if (low / 2147483648.0 >= 0.1)
            return false;
        return x == IcebergBlock * bx + low % IcebergBlock && y == IcebergBlock * by + ((hb >> 8) & 0x7FFFFF) % IcebergBlock;
    }

    /// <summary>
    /// Fills the iceberg decor set, which is separate from the iceberg sea pictures chosen in
    /// PictureVariant. Water tiles within the distance limits pass a fixed hash roll, then a
    /// spacing test.
    /// </summary>
    void PlaceIcebergs(GridManager grid, GroundPlanes planes)
    {
        grid._icebergDecorTiles.Clear();
        if (grid.icebergDecorPrefabs is not { Length: > 0 })
            return;
        int w = planes.Width, h = planes.Height;
        for (var i = 0; i < planes.Count; i++)
        {
            if (planes.Types[i] != (byte)TileType.Water)
                continue;
            int x = i % w, y = i / w;
            var d = GridManager.DistFromCenter(x, y, w, h);
            if (d < icebergDecorMinDist || d > icebergDecorMaxDist)
                continue;
            var r = (unchecked((x * 83492791) ^ (y * 73856093)) & 0x7FFFFFFF) / 2147483648.0;
            if (r >= icebergDecorChance)
                continue;
            var near = false;
            // Looks for an iceberg already placed in the 9 x 9 square around the tile, clipped to
            // the map. Tiles are visited in index order, so the earlier one wins: a candidate 4
            // tiles along the row is refused, one 5 tiles along is accepted.
            for (var yy = Math.Max(0, y - IcebergSpacing); yy <= Math.Min(h - 1, y + IcebergSpacing) && !near; yy++)
                for (var xx = Math.Max(0, x - IcebergSpacing); xx <= Math.Min(w - 1, x + IcebergSpacing) && !near; xx++)
                    near = grid._icebergDecorTiles.Contains(xx + yy * w);
            if (!near)
                grid._icebergDecorTiles.Add(i);
        }
    }

    /// <summary>Sea tiles the biome picture paints as lava sea; all false without a picture.</summary>
    public bool[] ComputeLavaWaterMask(GroundPlanes planes)
    {
        var mask = new bool[planes.Count];
        if (LivePicture() is not { } picture)
            return mask;
        // The type is tested first, so the picture is only compared for water tiles and land
        // painted in the lava colour stays out of the mask.
        for (var i = 0; i < planes.Count; i++)
            mask[i] = planes.Types[i] == (byte)TileType.Water && picture.Matches(i % planes.Width, i / planes.Width, biomeLavaWaterColor);
        return mask;
    }

    /// <summary>
    /// Each kind is skipped when its prefab list is empty. The near-land mask goes only to the two
    /// spread placements, tentacle monsters and whirlpools; islands and ships are placed by density
    /// without it.
    /// </summary>
    void PlaceSeaDecor(GridManager grid, GroundPlanes planes)
    {
        var lava = _isLavaWaterMask;
        if (grid.rockyIslandPrefabs is { Length: > 0 })
            DecorPlacement.PlaceDensityDecor(planes, grid._rockyIslandTiles, IsWaterDecorOccupied, lava, rockyIslandDensity, 3, 15485863, 32452867, float.MaxValue);
        if (grid.sandyIslandPrefabs is { Length: > 0 })
            DecorPlacement.PlaceDensityDecor(planes, grid._sandyIslandTiles, IsWaterDecorOccupied, lava, sandyIslandDensity, 3, 49979687, 67867967, SandyIslandRim);
        if (grid.shipPrefabs is { Length: > 0 })
            DecorPlacement.PlaceDensityDecor(planes, grid._shipTiles, IsWaterDecorOccupied, lava, shipDensity, 5, 86028121, 104395303, float.MaxValue);
        var nearLand = DecorPlacement.ComputeNearLandMask(planes, waterObjectLandExclusion);
        if (grid.tentacleMonsterPrefabs is { Length: > 0 })
            DecorPlacement.PlaceSpreadDecor(planes, grid._tentacleMonsterTiles, IsWaterDecorOccupied, lava, tentacleMonsterCount, tentacleMonsterMinSpacing, nearLand, 1298034544);
        if (grid.whirlpoolPrefabs is { Length: > 0 })
            DecorPlacement.PlaceSpreadDecor(planes, grid._whirlpoolTiles, IsWaterDecorOccupied, lava, whirlpoolCount, whirlpoolMinSpacing, nearLand, 1584361601);
    }

    /// <summary>
    /// Call it after the planes exist; otherwise it warns and changes nothing. A biome picture,
    /// when there is one, decides desert, snow and lava; without it only desert is laid, from
    /// computed blobs. The order of the stamps is their priority, as the later ones write over
    /// whatever family the tile holds.
    /// </summary>
    public void StampObjectPictureGround(GridManager grid, List<Vector2Int> forest, List<Vector2Int> biomass, List<Vector2Int> jungle,
        List<Vector2Int> desertExcluded, List<Vector2Int> hillock)
    {
        if (LivePlanes() is not { } planes)
        {
            Log.Warning("[GridManager] StampWoodlandTiles called before ParseMapData — no woodland will appear.");
            Log.Warning("[GridManager] StampMarshTiles called before ParseMapData — no marsh will appear.");
            return;
        }
        // A map built from its picture has no flag plane: the object placer marks the objects in the tile records,
        // and the hill fringe must keep off those tiles as it does off the bake's.
        if (planes.Flags is null && grid._tileData is { } records && records.Length == planes.Count)
            planes = new GroundPlanes(planes.Width, planes.Height, planes.Types, ObjectFlags(records), planes.MappingIdx, planes.Variants, planes.Mappings);
        if (LivePicture() is { } picture)
        {
            StampBiomeDesertTiles(planes, picture, desertExcluded);
            StampBiomeSnowTiles(planes, picture);
            StampBiomeLavaTiles(planes, picture);
        }
        else
            StampDesertTiles(planes, desertExcluded);
        RecomputeDesertDecor(grid);
        StampWoodlandTiles(planes, forest);
        StampMarshTiles(planes, biomass);
        StampJungleTiles(planes, jungle);
        StampHillockFringeTiles(planes, hillock);
    }

    /// <summary>
    /// Reads hasMapObject as it stands now, so objects must be marked in the records before the
    /// stamping starts.
    /// </summary>
    static byte[] ObjectFlags(TileData[] records)
    {
        var flags = new byte[records.Length];
        for (var i = 0; i < records.Length; i++)
            if (records[i].hasMapObject)
                flags[i] = GroundPlanes.FlagObject;
        return flags;
    }

    static float CentreDist(GroundPlanes planes, int x, int y) => GridManager.DistFromCenter(x, y, planes.Width, planes.Height);

    /// <summary>Ten fixed desert blobs and six seeded ones, with noisy rims.</summary>
    public static List<(float X, float Y, float R)> DesertBlobs(int w, int h)
    {
        var blobs = new List<(float, float, float)>
        {
            (0.5f * w, 0.08f * h, 0.25f * w), (0.5f * w, 0.92f * h, 0.23f * w), (0.92f * w, 0.5f * h, 0.209f * w),
            (0.1f * w, 0.85f * h, 0.188f * w), (0.87f * w, 0.14f * h, 0.188f * w), (0.08f * w, 0.5f * h, 0.188f * w),
            (0.15f * w, 0.2f * h, 0.177f * w), (0.685f * w, 0.11f * h, 0.158f * w), (0.895f * w, 0.3f * h, 0.133f * w),
            (0.275f * w, 0.895f * h, 0.141f * w),
        };
        // These are the seeded blobs' base centres as shares of width and height. Each is shifted
        // by up to 5 percent of the map per axis, and the radius runs from 0.105 to 0.188 of the
        // width. On a map 1000 wide the first centre falls between x = 200 and 300.
        float[] fx = [0.25f, 0.75f, 0.33f, 0.65f, 0.55f, 0.2f], fy = [0.32f, 0.68f, 0.72f, 0.28f, 0.45f, 0.6f];
        // A seeded Random is the subtractive generator, so the six blobs land where every client puts them.
        var rng = new Random(h ^ 73856093 ^ (17 * w));
        for (var k = 0; k < 6; k++)
        {
            // Three draws per blob in the order x, y, radius; adding, dropping or swapping a draw
            // moves this blob or those after it.
            double r1 = rng.NextDouble(), r2 = rng.NextDouble(), r3 = rng.NextDouble();
            blobs.Add(((float)(w * (r1 - 0.5) * 0.1 + fx[k] * w), (float)(h * (r2 - 0.5) * 0.1 + fy[k] * h), (float)((r3 * 0.083 + 0.105) * w)));
        }
        return blobs;
    }

    public void StampDesertTiles(GroundPlanes planes, List<Vector2Int>? desertExcluded)
    {
        if (planes.FirstWith(AT_SAND) is not { } desert)
        {
            Log.Warning("[GridManager] StampDesertTiles: no TileMapping with sandPrefabs assigned.");
            return;
        }
        var excluded = ExclusionSet(planes, desertExcluded);
        var blobs = DesertBlobs(planes.Width, planes.Height);
        // The whole mask is finished before any variant is written, because the edge pass must
        // know every sand tile around it.
        var mask = Rent(s_desertMaskReuse, planes.Count);
        int w = planes.Width, sand = 0, edges = 0;
        for (var i = 0; i < planes.Count; i++)
        {
            int x = i % w, y = i / w;
            if (!planes.IsLand(i) || excluded.Contains(i) || CentreDist(planes, x, y) > PictureDesertRim)
                continue;
            foreach (var (cx, cy, r) in blobs)
            {
                float dx = x - cx, dy = y - cy;
                // f falls from 1 at the blob's centre to 0 at its radius, and the noise cannot
                // carry sand beyond that. With both noises at 0.5 they add 0.175, so f must exceed
                // 0.1 and sand reaches nine tenths of the radius; with both at 0 it stops at about
                // 63 percent.
                var f = 1f - Math.Clamp(MathF.Sqrt(dx * dx + dy * dy) / r, 0f, 1f);
                if (f <= 0)
                    continue;
                var p = Noise.Perlin(x * 0.04f + cx * 0.01f, y * 0.04f + cy * 0.01f);
                var q = Noise.Perlin(x * 0.07f + cy * 0.01f, y * 0.07f + cx * 0.01f);
                if (f * 0.65f + p * 0.25f + q * 0.1f > 0.24f)
                {
                    mask[i] = true;
                    break;
                }
            }
        }
        for (var i = 0; i < planes.Count; i++)
            if (mask[i])
            {
                planes.StoreVariant(i, AT_SAND, TileHash.Spatial(i % w, i / w), desert.sandPrefabs);
                sand++;
            }
        // Edge pictures are used only when desertTransitions is off. They go on land outside the
        // mask that touches sand on one of four sides, and do not join the mask, so the edge stays
        // one tile wide. The exclusion list and the rim limit sand only, so such tiles can still
        // become edges.
        if (!desertTransitions && desert.desertEdgePrefabs is { Length: > 0 } edgeList)
            for (var i = 0; i < planes.Count; i++)
            {
                int x = i % w, y = i / w;
                if (mask[i] || !planes.IsLand(i))
                    continue;
                if (InMask(mask, planes, x - 1, y) || InMask(mask, planes, x + 1, y) || InMask(mask, planes, x, y - 1) || InMask(mask, planes, x, y + 1))
                {
                    planes.StoreVariant(i, AT_DESERT_EDGE, TileHash.Spatial(x, y), edgeList);
                    edges++;
                }
            }
        Log.Info(string.Format("[GridManager] Desert stamped: {0} sand, {1} edge tiles.", sand, edges));
    }

    /// <summary>
    /// Scatters woodland over the square around each forest source, leaving the source's own tile
    /// as it was. A missing mapping or an empty list ends in a warning with no tile changed.
    /// </summary>
    public void StampWoodlandTiles(GroundPlanes planes, List<Vector2Int> forest)
    {
        if (planes.FirstWith(AT_WOODLAND) is not { } mapping)
        {
            Log.Warning("[GridManager] StampWoodlandTiles: no TileMapping has woodlandPrefabs assigned.");
            return;
        }
        if (forest.Count == 0)
        {
            Log.Warning("[GridManager] StampWoodlandTiles: 0 forest positions — tick isForestResource on your forest ObjectMappings.");
            return;
        }
        var list = mapping.woodlandPrefabs!;
        var stores = 0;
        foreach (var p in forest)
            for (var y = p.Y - woodlandRadius; y <= p.Y + woodlandRadius; y++)
                for (var x = p.X - woodlandRadius; x <= p.X + woodlandRadius; x++)
                {
                    if ((x == p.X && y == p.Y) || !planes.Inside(x, y) || !planes.IsLand(x + y * planes.Width) || CentreDist(planes, x, y) > WoodlandRim)
                        continue;
                    // The source's position shifts the noise, so a tile in two overlapping squares
                    // may fail for one source and pass for the other. Both noises must pass, which
                    // breaks the square into irregular patches.
                    var a = Noise.Perlin(p.X * 0.03f + x * 0.18f + 500, p.Y * 0.03f + y * 0.18f + 500);
                    var b = Noise.Perlin(p.X * 0.05f + x * 0.32f + 300, p.Y * 0.05f + y * 0.32f + 300);
                    if (a < 0.42f || b < 0.4f)
                        continue;
                    planes.Variants[x + y * planes.Width] = (ushort)(AT_WOODLAND << 8 | (TileHash.Spatial(x, y) % list.Length & 0xFF));
                    // Counts writes, not distinct tiles: a tile reached from two sources gets the
                    // same value twice and is counted twice.
                    stores++;
                }
        Log.Info(string.Format("[GridManager] Woodland stamped: {0} forest source(s), {1} tiles.", forest.Count, stores));
    }

    public void StampMarshTiles(GroundPlanes planes, List<Vector2Int> biomass)
    {
        if (planes.FirstWith(AT_MARSH) is not { } mapping)
        {
            Log.Warning("[GridManager] StampMarshTiles: no TileMapping has marshPrefabs assigned.");
            return;
        }
        if (biomass.Count == 0)
        {
            Log.Warning("[GridManager] StampMarshTiles: 0 biomass positions — tick isSwampyBiomass on your Swampy Biomass ObjectMappings.");
            return;
        }
        var stores = StampEach(planes, biomass, AT_MARSH, mapping.marshPrefabs!);
        Log.Info(string.Format("[GridManager] Marsh stamped: {0} biomass source(s), {1} tiles.", biomass.Count, stores));
    }

    /// <summary>
    /// An empty list is quietly accepted here, whereas the woodland and marsh stamps warn about it.
    /// </summary>
    public void StampJungleTiles(GroundPlanes planes, List<Vector2Int> jungle)
    {
        if (jungle.Count == 0)
            return;
        if (planes.FirstWith(AT_TROPICAL) is not { } mapping)
        {
            Log.Warning("[GridManager] StampJungleTiles: no TileMapping has tropicalPrefabs assigned.");
            return;
        }
        var stores = StampEach(planes, jungle, AT_TROPICAL, mapping.tropicalPrefabs!);
        Log.Info(string.Format("[GridManager] Jungle bases stamped: {0} jungle(s), {1} tiles.", jungle.Count, stores));
    }

    /// <summary>
    /// Changes only the source tiles themselves, skipping those off the map or not on land. The
    /// list's length is a divisor, so it must not be empty.
    /// </summary>
    static int StampEach(GroundPlanes planes, List<Vector2Int> positions, int family, Velmora.Engine.Scene.Node[] list)
    {
        var stores = 0;
        foreach (var p in positions)
        {
            if (!planes.Inside(p.X, p.Y) || !planes.IsLand(p.X + p.Y * planes.Width))
                continue;
            planes.Variants[p.X + p.Y * planes.Width] = (ushort)(family << 8 | (TileHash.Spatial(p.X, p.Y) % list.Length & 0xFF));
            stores++;
        }
        return stores;
    }

    public void StampHillockFringeTiles(GroundPlanes planes, List<Vector2Int> hillocks)
    {
        if (hillocks.Count == 0)
            return;
        if (planes.FirstWith(AT_HILLOCK_FRINGE) is not { } warm)
        {
            Log.Warning("[GridManager] StampHillockFringeTiles: no TileMapping has hillFringePrefabs assigned.");
            return;
        }
        // The cold mapping is optional: without it the warm fringe is also used beyond
        // ColdFringeRim. The warm one is required even on a map where all hillocks are cold.
        var cold = planes.FirstWith(AT_HILLOCK_FRINGE_COLD);
        var stores = 0;
        foreach (var p in hillocks)
            for (var y = p.Y - hillockFringeRadius; y <= p.Y + hillockFringeRadius; y++)
                for (var x = p.X - hillockFringeRadius; x <= p.X + hillockFringeRadius; x++)
                {
                    if ((x == p.X && y == p.Y) || !planes.Inside(x, y))
                        continue;
                    var i = x + y * planes.Width;
                    // Tiles holding an object keep their ground, which is why the caller builds
                    // flags when the planes have none.
                    if (!planes.IsLand(i) || planes.HasObject(i))
                        continue;
                    var a = Noise.Perlin(p.X * 0.04f + x * 0.22f + 700, p.Y * 0.04f + y * 0.22f + 700);
                    var b = Noise.Perlin(p.X * 0.06f + x * 0.38f + 500, p.Y * 0.06f + y * 0.38f + 500);
                    // The bar of 0.6 on both noises is higher than woodland's 0.42 and 0.4, so the
                    // fringe comes out sparser.
                    if (a < 0.6f || b < 0.6f)
                        continue;
                    var coldTile = cold is not null && CentreDist(planes, x, y) > ColdFringeRim;
                    var list = coldTile ? cold!.hillFringeColdPrefabs! : warm.hillFringePrefabs!;
                    planes.Variants[i] = (ushort)((coldTile ? AT_HILLOCK_FRINGE_COLD : AT_HILLOCK_FRINGE) << 8 | (TileHash.Spatial(x, y) % list.Length & 0xFF));
                    stores++;
                }
        Log.Info(string.Format("[GridManager] Hillock fringe stamped: {0} hillock(s), {1} tiles.", hillocks.Count, stores));
    }
}
