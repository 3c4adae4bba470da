/*
 * Repaints ground families from the colours of the biome picture, one pass over the map per biome.
 * StampAllBiomes runs the passes on the same GroundPlanes, so a later pass reads, and may
 * overwrite, what an earlier one stored. A pass takes its pictures from a mapping that has the
 * wanted family, and leaves that family unstamped when there is none. The desert, snow and
 * mountain passes judge tiles by their neighbours, so they first record the whole map in an array
 * from Rent. Those arrays sit in static slots, so passes sharing a slot must run one at a time.
 */
using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

namespace Velmora.Client.Map.Terrain;

// Biome stamping: the painted regions of the biome picture become ground families, replacing the bake's.
public sealed partial class TerrainDressing
{
    // Whole-map masks a later pass or load may take again instead of allocating anew. They are held weakly: once
    // the map is built they are 16 MB that nothing reads, and the collector may take them back.
    static readonly WeakReference<bool[]?> s_desertMaskReuse = new(null), s_snowMaskReuse = new(null), s_snowForestMaskReuse = new(null);
    static readonly WeakReference<byte[]?> s_dmClassReuse = new(null);

    /// <summary>
    /// Gives an array with every element at its default, reusing the kept one only when it still
    /// exists and has exactly the wanted length. The caller's local reference keeps the array alive
    /// while it works. Two arrays needed at the same time must come from different slots, or the
    /// second call would clear and return the first.
    /// </summary>
    static T[] Rent<T>(WeakReference<T[]?> kept, int length)
    {
        if (kept.TryGetTarget(out var mask) && mask is not null && mask.Length == length)
        {
            // The kept array still holds the marks of its last use, and the callers set only the
            // tiles that match, relying on the rest being false.
            Array.Clear(mask);
            return mask;
        }
        mask = new T[length];
        kept.SetTarget(mask);
        return mask;
    }

    /// <summary>All eight stamps in their fixed order; the desert spares the tiles around the listed objects.</summary>
    public void StampAllBiomes(GroundPlanes planes, BiomePicture picture, List<Vector2Int>? desertExcluded = null)
    {
        // The desert goes first because it resets desert families outside its mask and puts edges
        // only on simple, plains and tropical ground; later stamps then write over its result
        // where their colours match.
        StampBiomeDesertTiles(planes, picture, desertExcluded);
        StampBiomeSnowTiles(planes, picture);
        StampBiomeLavaTiles(planes, picture);
        StampBiomeSnowForestTiles(planes, picture);
        StampBiomeJungleTiles(planes, picture);
        StampBiomeForestTiles(planes, picture);
        StampBiomePlainsTiles(planes, picture);
        // Comes last because it weighs the ground families around each mountain, which the stamps
        // above are still changing.
        StampDesertMountains(planes);
    }

    /// <summary>
    /// Collects the indices of a square of side 2r + 1 around each position, cut off at the map's
    /// borders. With r = 2 and a position at (1, 5) on a large map, x runs from 0 to 3 and y from 3
    /// to 7, giving 20 tiles. Overlapping squares merge in the set, and a null list gives an empty
    /// one.
    /// </summary>
    HashSet<int> ExclusionSet(GroundPlanes planes, List<Vector2Int>? positions)
    {
        var set = new HashSet<int>();
        if (positions is null)
            return set;
        var r = desertExclusionRadius;
        foreach (var p in positions)
            for (var y = Math.Max(0, p.Y - r); y <= Math.Min(planes.Height - 1, p.Y + r); y++)
                for (var x = Math.Max(0, p.X - r); x <= Math.Min(planes.Width - 1, p.X + r); x++)
                    set.Add(x + y * planes.Width);
        return set;
    }

    /// <summary>
    /// Builds the mask from the picture first, then stamps sand, clears desert outside the mask and
    /// finally draws the edge. Without a sand mapping it returns before the clearing, so desert
    /// already on the map stays.
    /// </summary>
    public void StampBiomeDesertTiles(GroundPlanes planes, BiomePicture picture, List<Vector2Int>? desertExcluded)
    {
        if (planes.FirstWith(AT_SAND) is not { } desert)
        {
            Log.Warning("[GridManager] StampBiomeDesertTiles: no TileMapping with sandPrefabs.");
            return;
        }
        var excluded = ExclusionSet(planes, desertExcluded);
        var mask = Rent(s_desertMaskReuse, planes.Count);
        int w = planes.Width;
        for (var i = 0; i < planes.Count; i++)
            mask[i] = planes.IsLand(i) && !excluded.Contains(i) && picture.Matches(i % w, i / w, biomeDesertColor);
        // Has to run before the loops below, since they take the mask as the final shape of the
        // desert.
        var holes = new HoleFiller(planes, picture).FillEnclosedHoles(mask, biomeDesertColor, biomeDesertColor, excluded);

        int sand = 0, edges = 0, cleared = 0;
        for (var i = 0; i < planes.Count; i++)
        {
            if (!mask[i])
                continue;
            planes.StoreVariant(i, AT_SAND, TileHash.Spatial(i % w, i / w), desert.sandPrefabs);
            sand++;
        }
        // Clearing comes before the hard edge, so the edge tiles it stamps are kept.
        for (var i = 0; i < planes.Count; i++)
        {
            // The range relies on the numeric order of the family constants: all values from
            // AT_SAND to AT_DESERT_EDGE count as desert, with AT_DESERT_TRANS added separately. A
            // new family numbered inside that range would be cleared here too.
            if (mask[i] || !planes.IsLand(i) || planes.Family(i) is not (>= AT_SAND and <= AT_DESERT_EDGE or AT_DESERT_TRANS))
                continue;
            cleared++;
            // The tile goes back to a variant of its own mapping; when that lookup gives null, it
            // keeps its family.
            if (planes.OwnMappingStrict(i) is { } own)
                planes.StoreClusterVariant(i, i % w, i / w, TileHash.Spatial(i % w, i / w), own);
        }
        if (!desertTransitions && desert.desertEdgePrefabs is { Length: > 0 } edgeList)
            for (var i = 0; i < planes.Count; i++)
            {
                int x = i % w, y = i / w;
                // Only these simple, plains and tropical families give way to an edge, so snow,
                // lava or woods beside the sand keep their look.
                if (mask[i] || !planes.IsLand(i) || planes.Family(i) is not (AT_SIMPLE or AT_PLAINS or AT_TROPICAL or AT_PLAINS_ACCENT or AT_TROPICAL_ACCENT))
                    continue;
                // The test reads the mask and not the families, so edge tiles stamped earlier in
                // this loop do not attract further edges and the rim stays one tile wide. Diagonal
                // contact does not count.
                if (!(InMask(mask, planes, x - 1, y) || InMask(mask, planes, x + 1, y) || InMask(mask, planes, x, y - 1) || InMask(mask, planes, x, y + 1)))
                    continue;
                planes.StoreVariant(i, AT_DESERT_EDGE, TileHash.Spatial(x, y), edgeList);
                edges++;
            }
        Log.Info(string.Format("[GridManager] Biome desert stamped: {0} sand ({1} of them filled-in holes), {2} edge tiles. {3} algorithmic desert tiles cleared.",
            sand, holes, edges, cleared));
    }

    /// <summary>
    /// Off-map positions count as not sand, so the map border creates no edge tiles.
    /// </summary>
    static bool InMask(bool[] mask, GroundPlanes planes, int x, int y) => planes.Inside(x, y) && mask[x + y * planes.Width];

    /// <summary>
    /// Sorts land into snow and snow forest masks, then makes each snow tile solid or transition by
    /// its four neighbours. Snow families outside both masks are reset to their own mapping's
    /// ground.
    /// </summary>
    public void StampBiomeSnowTiles(GroundPlanes planes, BiomePicture picture)
    {
        if (planes.FirstWith(AT_COLD_SNOW_COV) is not { } snow)
        {
            Log.Warning("[GridManager] StampBiomeSnowTiles: no TileMapping with coldSnowCoveredPrefabs.");
            return;
        }
        // Both masks are in use together below, hence the two separate slots.
        var snowMask = Rent(s_snowMaskReuse, planes.Count);
        var forestMask = Rent(s_snowForestMaskReuse, planes.Count);
        int w = planes.Width;
        for (var i = 0; i < planes.Count; i++)
        {
            if (!planes.IsLand(i))
                continue;
            // Snow is tested first, so a tile matching both colours lands in the snow mask only.
            if (picture.Matches(i % w, i / w, biomeSnowColor))
                snowMask[i] = true;
            else if (picture.Matches(i % w, i / w, biomeSnowForestColor))
                forestMask[i] = true;
        }
        var filled = new HoleFiller(planes, picture).FillEnclosedHoles(snowMask, biomeSnowColor, biomeSnowForestColor, null);
        if (filled > 0)
            Log.Info(string.Format("[GridManager] Snow holes filled in: {0} tiles.", filled));

        int solid = 0, transition = 0, reset = 0;
        // Water, mountains and positions off the map count as covered, so only open land makes a
        // snow tile a transition. Snow with snow on three sides and water on the fourth is solid;
        // with bare land on the fourth it is a transition.
        bool Covered(int x, int y) => !planes.Inside(x, y) || !planes.IsLand(x + y * w) || snowMask[x + y * w] || forestMask[x + y * w];
        for (var i = 0; i < planes.Count; i++)
        {
            if (!planes.IsLand(i))
                continue;
            int x = i % w, y = i / w, hash = TileHash.Spatial(x, y);
            if (!snowMask[i])
            {
                // Snow forest tiles are passed over here because StampBiomeSnowForestTiles gives
                // them their family next.
                if (forestMask[i] || planes.Family(i) is not (AT_COLD_SNOW_COV or AT_COLD_SNOW_TRANS or AT_SNOW_FIELD or AT_SNOW_TRANS_ACCENT))
                    continue;
                reset++;
                if (planes.OwnMappingStrict(i) is { } own)
                    planes.StoreClusterVariant(i, x, y, hash, own);
                continue;
            }
            if (Covered(x - 1, y) && Covered(x + 1, y) && Covered(x, y - 1) && Covered(x, y + 1))
            {
                planes.StoreVariant(i, AT_COLD_SNOW_COV, hash, snow.coldSnowCoveredPrefabs);
                solid++;
            }
            else
            {
                // Without transition pictures the border tile takes the solid ones, though it
                // still adds to the transition count.
                if (snow.coldSnowTransitionPrefabs is { Length: > 0 } trans)
                    planes.StoreVariant(i, AT_COLD_SNOW_TRANS, hash, trans);
                else
                    planes.StoreVariant(i, AT_COLD_SNOW_COV, hash, snow.coldSnowCoveredPrefabs);
                transition++;
            }
        }
        Log.Info(string.Format("[GridManager] Biome snow stamped: {0} solid, {1} transition, {2} distance-snow tiles reset to plains.", solid, transition, reset));
    }

    /// <summary>
    /// Picks the family by the tile's type as well as its colour, so one painted area can give lava
    /// land, lava water and fire mountains. The four mappings are independent: a missing one
    /// disables only its own branch, and the pass stops early only when all are missing.
    /// </summary>
    public void StampBiomeLavaTiles(GroundPlanes planes, BiomePicture picture)
    {
        var lavaLand = planes.FirstWith(AT_LAVA_LAND);
        var lavaSea = planes.FirstWith(AT_LAVA_WATER);
        var fireMountain = planes.FirstWith(AT_FIRE_MOUNTAIN);
        var ash = planes.FirstWith(AT_ASH_BARRENS);
        if (lavaLand is null && lavaSea is null && fireMountain is null && ash is null)
        {
            Log.Warning("[GridManager] StampBiomeLavaTiles: no TileMapping with lava/ash prefabs assigned — skipping.");
            return;
        }
        int land = 0, sea = 0, mountains = 0, ashes = 0, w = planes.Width;
        for (var i = 0; i < planes.Count; i++)
        {
            int x = i % w, y = i / w, hash = TileHash.Spatial(x, y);
            switch ((TileType)planes.Types[i])
            {
                case TileType.Land:
                    if (lavaLand is not null && picture.Matches(x, y, biomeLavaLandColor))
                    {
                        planes.StoreVariant(i, AT_LAVA_LAND, hash, lavaLand.lavaLandPrefabs);
                        land++;
                    }
                    else if (ash is not null && picture.Matches(x, y, biomeAshBarrensColor))
                    {
                        // With the ring switched off, painted ash goes back to plains but is still
                        // counted, and the branch below also removes ash lying outside the painted
                        // area. With the ring on, ash outside the painted area is left as it is.
                        if (ashBarrensRing)
                            planes.StoreVariant(i, AT_ASH_BARRENS, hash, ash.ashBarrensPrefabs);
                        else
                            planes.ResetAshTileToPlains(i, hash);
                        ashes++;
                    }
                    else if (!ashBarrensRing && planes.Family(i) == AT_ASH_BARRENS)
                    {
                        planes.ResetAshTileToPlains(i, hash);
                    }
                    break;
                case TileType.Water:
                    if (lavaSea is not null && picture.Matches(x, y, biomeLavaWaterColor))
                    {
                        planes.StoreVariant(i, AT_LAVA_WATER, hash, lavaSea.lavaWaterPrefabs);
                        sea++;
                    }
                    break;
                case TileType.Mountain:
                    // Mountains inside painted lava land or lava water turn too, because the
                    // branches above handle only land and water tiles.
                    if (fireMountain is not null && (picture.Matches(x, y, biomeFireMtnColor) || picture.Matches(x, y, biomeLavaLandColor)
                            || picture.Matches(x, y, biomeLavaWaterColor)))
                    {
                        planes.StoreVariant(i, AT_FIRE_MOUNTAIN, hash, fireMountain.fireMountainPrefabs);
                        mountains++;
                    }
                    break;
            }
        }
        Log.Info(string.Format("[GridManager] Biome lava stamped: {0} lava land, {1} lava water, {2} fire mountains, {3} ash barrens.", land, sea, mountains, ashes));
    }

    public void StampBiomeSnowForestTiles(GroundPlanes planes, BiomePicture picture)
    {
        if (planes.FirstWith(AT_SNOW_FOREST) is not { } forest)
        {
            Log.Warning("[GridManager] StampBiomeSnowForestTiles: no TileMapping with snowForestPrefabs assigned — skipping.");
            return;
        }
        var snow = planes.FirstWith(AT_COLD_SNOW_COV);
        int tiles = 0, resources = 0, w = planes.Width;
        for (var i = 0; i < planes.Count; i++)
        {
            int x = i % w, y = i / w;
            if (!planes.IsLand(i) || !picture.Matches(x, y, biomeSnowForestColor))
                continue;
            // Tiles with an object get plain snow instead of forest; when no mapping has snow they
            // keep their present ground.
            if (!planes.HasObject(i))
            {
                planes.StoreVariant(i, AT_SNOW_FOREST, TileHash.Spatial(x, y), forest.snowForestPrefabs);
                tiles++;
            }
            else if (snow is not null)
            {
                planes.StoreVariant(i, AT_COLD_SNOW_COV, TileHash.Spatial(x, y), snow.coldSnowCoveredPrefabs);
                resources++;
            }
        }
        Log.Info(string.Format("[GridManager] Biome snow forest stamped: {0} tiles, {1} resource tiles set to plain snow.", tiles, resources));
    }

    public void StampBiomeJungleTiles(GroundPlanes planes, BiomePicture picture)
    {
        if (planes.FirstWith(AT_JUNGLE_BIOME) is null)
        {
            Log.Warning("[GridManager] StampBiomeJungleTiles: no TileMapping with jungleBiomePrefabs assigned — skipping.");
            return;
        }
        var (tiles, trimmed) = StampWoods(planes, picture, AT_JUNGLE_BIOME, biomeJungleColor);
        Log.Info(string.Format("[GridManager] Biome jungle stamped: {0} tiles ({1} narrow spur tiles turned back into the ground beside them).", tiles, trimmed));
    }

    public void StampBiomeForestTiles(GroundPlanes planes, BiomePicture picture)
    {
        if (planes.FirstWith(AT_FOREST_BIOME) is null)
        {
            Log.Warning("[GridManager] StampBiomeForestTiles: no TileMapping with forestBiomePrefabs assigned — skipping.");
            return;
        }
        var (tiles, trimmed) = StampWoods(planes, picture, AT_FOREST_BIOME, biomeForestColor);
        Log.Info(string.Format("[GridManager] Biome forest stamped: {0} tiles ({1} narrow spur tiles turned back into the ground beside them).", tiles, trimmed));
    }

    (int Tiles, int Trimmed) StampWoods(GroundPlanes planes, BiomePicture picture, int family, Color colour)
    {
        // The callers have already returned if no mapping has this family, so the lookup finds one
        // here.
        var list = planes.FirstWith(family)!.GetArray(family);
        int tiles = 0, w = planes.Width;
        for (var i = 0; i < planes.Count; i++)
        {
            int x = i % w, y = i / w;
            if (!planes.IsLand(i) || planes.HasObject(i) || !picture.Matches(x, y, colour))
                continue;
            planes.StoreVariant(i, family, TileHash.Spatial(x, y), list);
            tiles++;
        }
        // Trimming waits until the whole region is stamped, because a half-painted region would
        // look full of thin arms. The tile count is taken before trimming.
        return (tiles, smoothForestSpurs ? new SpurTrimmer(planes).TrimAllSpurs(family, smoothWideSpurs) : 0);
    }

    public void StampBiomePlainsTiles(GroundPlanes planes, BiomePicture picture)
    {
        if (planes.FirstWith(AT_PLAINS_BIOME) is not { } plains)
        {
            Log.Warning("[GridManager] StampBiomePlainsTiles: no TileMapping with plainsBiomePrefabs assigned — skipping.");
            return;
        }
        var woodland = planes.FirstWith(AT_WOODLAND);
        // Turns density into a noise threshold: a density of 0.3 gives 0.7, so only noise above
        // 0.7 makes a patch. Higher density lowers the threshold and widens the patches.
        var d = Math.Clamp(1f - plainsWoodlandPatchDensity, 0f, 1f);
        if (plainsWoodlandPatchDensity < 0)
            d = 1f;
        var s = plainsWoodlandPatchScale;
        int tiles = 0, patches = 0, w = planes.Width;
        for (var i = 0; i < planes.Count; i++)
        {
            int x = i % w, y = i / w;
            if (!planes.IsLand(i) || !picture.Matches(x, y, biomePlainsColor))
                continue;
            var hash = TileHash.Spatial(x, y);
            // The first noise places the patches; the second, 2.2 times finer and sampled at
            // another offset, breaks gaps into them. Tiles with an object stay plains.
            if (woodland is not null && !planes.HasObject(i) && Noise.Perlin(s * x + 500, s * y + 500) > d
                && Noise.Perlin(s * x * 2.2f + 300, s * y * 2.2f + 300) > 0.35f)
            {
                planes.StoreVariant(i, AT_WOODLAND, hash, woodland.woodlandPrefabs);
                patches++;
            }
            else
            {
                planes.StoreVariant(i, AT_PLAINS_BIOME, hash, plains.plainsBiomePrefabs);
            }
            tiles++;
        }
        Log.Info(string.Format("[GridManager] Biome plains stamped: {0} tiles, {1} woodland patch tiles.", tiles, patches));
    }

    /// <summary>
    /// DmDesertRim marks desert with other ground directly beside it; the mountain votes count it
    /// against sand.
    /// </summary>
    const byte DmWater = 0, DmDesert = 1, DmOther = 2, DmMountain = 3, DmDesertRim = 4;
    const int DesertMountainRay = 6;

    /// <summary>Plain mountains among sand turn sandy, sandy ones among green ground turn plain; only the family changes.</summary>
    public void StampDesertMountains(GroundPlanes planes)
    {
        if (!sandyDesertMountains || planes.Variants.Length != planes.Count || planes.Types.Length != planes.Count)
            return;
        var cls = Rent(s_dmClassReuse, planes.Count);
        int w = planes.Width;
        for (var i = 0; i < planes.Count; i++)
            cls[i] = (TileType)planes.Types[i] switch
            {
                TileType.Water => DmWater,
                TileType.Mountain => DmMountain,
                _ => VariantFamily.IsDesertGround(planes.Family(i)) ? DmDesert : DmOther,
            };
        // Needs the finished classes of all tiles, hence a second loop. Writing in place does not
        // disturb it, as it looks only for DmOther and never writes or removes that class.
        for (var i = 0; i < planes.Count; i++)
        {
            if (cls[i] != DmDesert)
                continue;
            int x = i % w, y = i / w;
            bool Other(int nx, int ny) => planes.Inside(nx, ny) && cls[nx + ny * w] == DmOther;
            if (Other(x - 1, y) || Other(x + 1, y) || Other(x, y - 1) || Other(x, y + 1))
                cls[i] = DmDesertRim;
        }

        int sandy = 0, back = 0;
        for (var i = 0; i < planes.Count; i++)
        {
            if (cls[i] != DmMountain)
                continue;
            var family = planes.Family(i);
            // Other mountain families, such as snow or fire mountains, keep their look.
            if (family is not (AT_MOUNTAIN or AT_MOUNTAIN_DESERT))
                continue;
            int x = i % w, y = i / w, s = 0, o = 0;
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    if ((dx | dy) == 0 || !planes.Inside(x + dx, y + dy))
                        continue;
                    var c = cls[x + dx + (y + dy) * w];
                    if (c == DmDesert) s++;
                    else if (c is DmOther or DmDesertRim) o++;
                }
            int next;
            // Touching ground decides by majority, and a tie goes to plain: 4 sand against 3 other
            // gives sandy, 3 against 3 gives plain. Water and mountains have no vote.
            if (s + o > 0)
                next = family == AT_MOUNTAIN && s > o ? AT_MOUNTAIN_DESERT : family == AT_MOUNTAIN_DESERT && s <= o ? AT_MOUNTAIN : family;
            else
            {
                // No ground touches this mountain, so it looks along the four axes. Each ray
                // passes over mountains for up to six tiles and gives at most one vote, from the
                // first other tile it meets; water ends the ray without a vote.
                for (var dir = 0; dir < 4; dir++)
                {
                    int dx = dir switch { 0 => -1, 1 => 1, _ => 0 }, dy = dir switch { 2 => -1, 3 => 1, _ => 0 };
                    for (var step = 1; step <= DesertMountainRay; step++)
                    {
                        int nx = x + dx * step, ny = y + dy * step;
                        if (!planes.Inside(nx, ny))
                            break;
                        var c = cls[nx + ny * w];
                        if (c == DmMountain)
                            continue;
                        if (c == DmDesert) s++;
                        else if (c is DmOther or DmDesertRim) o++;
                        break;
                    }
                }
                // One distant sand tile is not enough: two rays must hit sand and outnumber the
                // others. So 1 against 0 gives plain, 2 against 1 sandy and 2 against 2 plain.
                next = family == AT_MOUNTAIN && s >= 2 && s > o ? AT_MOUNTAIN_DESERT
                    : family == AT_MOUNTAIN_DESERT && (s < 2 || s <= o) ? AT_MOUNTAIN : family;
            }
            if (next == family)
                continue;
            // The family sits in the high byte and the variant in the low one, which is kept:
            // family 12 with variant 3 is 12 * 256 + 3 = 3075.
            planes.Variants[i] = (ushort)(next << 8 | (planes.Variants[i] & 0xFF));
            if (next == AT_MOUNTAIN_DESERT) sandy++;
            else back++;
        }
        Log.Info(string.Format("[GridManager] Sandy desert mountains: {0} newly sandy, {1} baked ones back to normal.", sandy, back));
    }
}
