using System.Diagnostics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

namespace Velmora.Client.Map;

// Turning one map tile into its scene object: ground picture, material, drawing order, dressing and overlays.
public sealed partial class GridManager
{
    /// <summary>Bare mountains this far from the centre are drawn snow-capped.</summary>
    internal const float SnowMountainDistance = 1150f;

    /// <summary>Tile rows draw at map height minus y; mountains and biome ground stand this much higher.</summary>
    const int TallGroundOrderBoost = 9;

    public bool blendTileVariants = true;
    public bool snowTransitions = true;
    public bool sandyDesertMountains = true;
    public float snowForestClearingChance = 0.02f;
    public int roadSortingOrder = 2;
    public Node[]? icebergDecorPrefabs;
    public Node[]? rockyIslandPrefabs;
    public Node[]? sandyIslandPrefabs;
    public Node[]? shipPrefabs;
    public Node[]? tentacleMonsterPrefabs;
    public Node[]? whirlpoolPrefabs;
    public Node[]? dunePrefabs;
    public Node[]? desertForestPrefabs;

    readonly Dictionary<Node, Sprite?> _prefabSpriteCache = new(ReferenceEqualityComparer.Instance);
    Material? _tileMaterial;

    /// <summary>The shared material of the ground pictures, for pieces the dressing lays over them.</summary>
    public Material? TileMaterial => _tileMaterial;
    readonly Random _variantRandom = new();

    /// <summary>D(x, y): the diagonal variant of four that transition grounds use.</summary>
    static int Diagonal(int x, int y) => (x ^ -y) & 3;

    public void InitPrefabCache()
    {
        for (var family = 0; family <= AT_PLAINS_BIOME; family++)
            foreach (var mapping in tileMappings)
            {
                if (mapping.GetArray(family) is not { } array)
                    continue;
                foreach (var template in array)
                {
                    if (template is null || _prefabSpriteCache.ContainsKey(template))
                        continue;
                    if (template.Get<SpriteRenderer>() is not { } r)
                        continue;
                    _prefabSpriteCache[template] = r.Sprite;
                    if (_tileMaterial is null && r.SharedMaterial is { } m)
                        _tileMaterial = m;
                }
            }
    }

    Sprite? SpriteOf(Node template) =>
        _prefabSpriteCache.TryGetValue(template, out var s) ? s : template.Get<SpriteRenderer>()?.Sprite;

    public void SpawnTile(Node? root, int x, int y)
    {
        if (root is null || _mappingIdx is null || _variantIdx is null)
            return;
        var i = x + y * _mapW;
        EnsureTileData(i);
        var record = _tileData![i];
        if (!record.isValid || _mappingIdx[i] >= tileMappings.Count)
            return;
        var mapping = tileMappings[_mappingIdx[i]];
        var type = record.tileType;
        var mountain = type == TileType.Mountain;
        var hash = TileHash.Spatial(x, y);

        int f = _variantIdx[i] >> 8, v = _variantIdx[i] & 0xFF;
        var desertMountain = false;
        (f, v, desertMountain) = RedirectFamily(f, v, x, y, mountain);

        if (mapping.randomizeOnLoad && mapping.GetArray(f) is { Length: >= 2 } randomArray)
            v = RandomVariant(mapping, randomArray.Length);
        if (f is AT_PLAINS_ACCENT or AT_WOODLAND && record.hasMapObject && mapping.plainsPrefabs is { Length: > 0 } plains)
        {
            f = AT_PLAINS;
            v = hash % plains.Length;
        }
        if (blendTileVariants && f is AT_PLAINS or AT_TROPICAL or AT_COLD_SNOW_COV or AT_WOODLAND or AT_SAND
                or AT_SNOW_FOREST or AT_JUNGLE_BIOME or AT_FOREST_BIOME or AT_PLAINS_BIOME)
            v = PatchVariant(x, y, 4);
        if (f == AT_SNOW_FOREST)
            v = SnowForestVariant(mapping, x, y, v, hash);

        var template = mapping.GetPrefab(f, v);
        template ??= f switch
        {
            AT_WOODLAND => FirstOf(m => m.woodlandPrefabs, v),
            AT_MARSH => FirstOf(m => m.marshPrefabs, v),
            AT_HILLOCK_FRINGE => FirstOf(m => m.hillFringePrefabs, v),
            AT_HILLOCK_FRINGE_COLD => FirstOf(m => m.hillFringeColdPrefabs, v),
            >= AT_SAND and <= AT_DESERT_EDGE => FirstOfFamily(f, v),
            _ => null,
        };
        if (record.hasSwampyBiomass && type != TileType.Water && FirstOf(m => m.marshPrefabs, hash) is { } marsh)
            template = marsh;
        template ??= f switch
        {
            AT_LAVA_LAND => FirstOf(m => m.lavaLandPrefabs, v),
            AT_LAVA_WATER => FirstOf(m => m.lavaWaterPrefabs, v),
            AT_FIRE_MOUNTAIN => FirstOf(m => m.fireMountainPrefabs, v),
            AT_ASH_BARRENS => FirstOf(m => m.ashBarrensPrefabs, v),
            AT_SNOW_FOREST => FirstOf(m => m.snowForestPrefabs, v),
            AT_COLD_SNOW_COV => FirstOf(m => m.coldSnowCoveredPrefabs, v),
            AT_MOUNTAIN_SNOW => FirstOf(m => m.mountainSnowPrefabs, v),
            AT_JUNGLE_BIOME => FirstOf(m => m.jungleBiomePrefabs, v),
            AT_FOREST_BIOME => FirstOf(m => m.forestBiomePrefabs, v),
            _ => null,
        };
        if (template is null && mountain)
            template = FirstOf(m => m.mountainPrefabs, hash);
        if (template is null)
            return;

        var t0 = Stopwatch.GetTimestamp();
        float wx = tileSize * x + mapping.spriteOffset.X, wy = tileSize * y + mapping.spriteOffset.Y;
        var order = TileSortingOrder(f, mountain, mapping, y);
        // The ground and its pieces are set up while the tile still hangs in the pool, so that it joins the drawing
        // lists once, as it stands, rather than being drawn anew for each setting.
        var tile = RentIdleTile(root, new Vector3(wx, wy, -1f), out var renderer, order);
        var sprite = SpriteOf(template);
        if (desertMountain && dressing?.DesertMountainSprite(v) is { } desertSprite)
            sprite = desertSprite;
        renderer.Sprite = sprite;
        // Always set, even to none: a pooled tile that was sea must not keep the sea's material on land.
        renderer.SharedMaterial = _tileMaterial;
        if (type == TileType.Water)
        {
            var sea = f is AT_SIMPLE or AT_OCEAN ? dressing?.SeaMaterial() : f == AT_LAVA_WATER ? dressing?.LavaSeaMaterial() : null;
            if (sea is not null)
                renderer.SharedMaterial = sea;
        }
        renderer.SortingOrder = order;
        renderer.CornerTint = dressing?.TileTint(renderer, type);
        var t1 = Stopwatch.GetTimestamp();

        if (dressing is { } d)
        {
            if (mountain && f is AT_MOUNTAIN or AT_MOUNTAIN_SNOW or AT_FIRE_MOUNTAIN)
            {
                var kind = f == AT_MOUNTAIN ? (desertMountain ? 1 : 0) : f == AT_MOUNTAIN_SNOW ? 2 : 3;
                d.TryBlendMountain(tile, renderer, x, y, v, kind, sprite);
            }
            else if (!mountain)
            {
                d.SpawnSoftEdges(tile, renderer, x, y, f);
            }
        }
        // The tile joins its chunk, and with it the drawing lists, once its ground and the pieces laid on it are set.
        tile.SetParent(root, keepWorldPlacement: false);
        if (dressing is { } dressed && mountain && (TileNeedsMountainOverhang(x, y) || dressed.StructureStandsAbove(x, y)))
            dressed.SpawnMountainCap(root, x, y, wx, wy, -1f, renderer.Sprite);

        var t2 = Stopwatch.GetTimestamp();
        SpawnRoad(root, i, x, y, wx, wy, renderer.SortingOrder);
        if (MayHaveDecor(i))
        {
            SpawnIceberg(root, i, x, y);
            SpawnOverlays(root, i, x, y);
        }

        _tileGOs[new Vector2Int(x, y)] = tile;
        var started = Stopwatch.GetTimestamp();
        long ended;
        if (TimeShownHandlersApart)
        {
            ended = RaiseTileShown(new Vector2Int(x, y), tile, record, started);
        }
        else
        {
            _onTileShown?.Invoke(new Vector2Int(x, y), tile, record);
            ended = Stopwatch.GetTimestamp();
        }
        if (!_isInitialLoad)
            _streamStatHandlerTicks += ended - started;
        _counters.tilesSpawned++;
        _counters.groundTicks += t1 - t0;
        _counters.dressingTicks += t2 - t1;
        if (mountain)
            _counters.mountainDressingTicks += t2 - t1;
        _counters.extrasTicks += started - t2;
        _counters.handlerTicks += ended - started;
    }

    (int f, int v, bool desertMountain) RedirectFamily(int f, int v, int x, int y, bool mountain)
    {
        if (f == AT_SIMPLE && mountain && DistFromCenter(x, y, _mapW, _mapH) > SnowMountainDistance)
            return (AT_MOUNTAIN_SNOW, Diagonal(x, y), false);
        return f switch
        {
            AT_COLD_SNOW_TRANS when snowTransitions => (AT_COLD_SNOW_COV, Diagonal(x, y), false),
            AT_DESERT_TRANS => (AT_SAND, Diagonal(x, y), false),
            AT_JUNGLE_TRANS => (AT_JUNGLE_BIOME, Diagonal(x, y), false),
            AT_FOREST_TRANS => (AT_FOREST_BIOME, Diagonal(x, y), false),
            AT_MOUNTAIN_DESERT => (AT_MOUNTAIN, v, sandyDesertMountains),
            _ => (f, v, false),
        };
    }

    int RandomVariant(TileMapping mapping, int length)
    {
        var common = Math.Max(mapping.commonVariantCount, 1);
        var rare = length - common;
        if (rare >= 1 && _variantRandom.NextSingle() < mapping.rareVariantChance)
            return common + _variantRandom.Next(rare);
        return _variantRandom.Next(Math.Min(common, length));
    }

    // Without terrain dressing a fixed hash still spreads the four variants evenly.
    int PatchVariant(int x, int y, int count) =>
        dressing?.PatchVariantMixed(x, y, count) ?? TileHash.Spatial(x, y) % count;

    int SnowForestVariant(TileMapping mapping, int x, int y, int v, int hash)
    {
        var array = mapping.GetArray(AT_SNOW_FOREST) is { Length: > 0 } own ? own : FirstArray(m => m.snowForestPrefabs);
        if (array is not { Length: >= 5 } forest)
            return v;
        var n = forest.Length;
        if (hash % 1000 < (int)MathF.Floor(snowForestClearingChance * 1000))
            return n - 1;
        return blendTileVariants ? PatchVariant(x, y, n - 1) : v % (n - 1);
    }

    int TileSortingOrder(int f, bool mountain, TileMapping mapping, int y)
    {
        if (mountain || f is AT_SNOW_FOREST or AT_JUNGLE_BIOME or AT_FOREST_BIOME)
            return _mapH - y + TallGroundOrderBoost;
        return mapping.useYSorting ? _mapH - y - 1 + mapping.sortingOrder : mapping.sortingOrder;
    }

    Node[]? FirstArray(Func<TileMapping, Node[]?> pick)
    {
        foreach (var m in tileMappings)
            if (pick(m) is { Length: > 0 } array)
                return array;
        return null;
    }

    // A loop rather than a lambda: capturing the family would allocate on every spawn.
    Node? FirstOfFamily(int family, int v)
    {
        foreach (var m in tileMappings)
            if (m.GetArray(family) is { Length: > 0 } array)
                return array[((v % array.Length) + array.Length) % array.Length];
        return null;
    }

    Node? FirstOf(Func<TileMapping, Node[]?> pick, int v) =>
        FirstArray(pick) is { } array ? array[((v % array.Length) + array.Length) % array.Length] : null;

    /// <summary>How much nearer the camera a road lies than its ground, so that it wins where their orders are equal.</summary>
    const float RoadLift = 0.01f;

    /// <summary>
    /// A road lies over its ground: at <see cref="roadSortingOrder"/> on flat ground, and on ground drawn in its row
    /// (forest, jungle, snow forest) at the ground's own order, a hair nearer, so that the trees do not hide the road
    /// while nation tints and everything else above the ground still cover it.
    /// </summary>
    void SpawnRoad(Node root, int i, int x, int y, float wx, float wy, int groundOrder)
    {
        if (_roadBitmasks is null || !_roadBitmasks.TryGetValue(i, out var mask) || _roadGOs.ContainsKey(i))
            return;
        foreach (var m in tileMappings)
        {
            if (m.roadPrefabs is not { } roads || roads.Length <= mask || mask < 0 || roads[mask] is not { } template)
                continue;
            var road = Objects.Clone(template, root);
            road.Name = string.Format("Road_{0}_{1}", x, y);
            road.Transform.Position = new Vector3(wx, wy, -1f - RoadLift);
            road.SetActive(true);
            if (road.Get<SpriteRenderer>() is { } r)
                r.SortingOrder = Math.Max(roadSortingOrder, groundOrder);
            _roadGOs[i] = road;
            return;
        }
    }

    /// <summary>
    /// One bit a tile: set where any decor set holds the tile, so that the tiles with none (nearly all) skip eight
    /// look-ups. The decor is laid out before the first tile is shown; should a set change all the same, its size
    /// changes and the bits are made again.
    /// </summary>
    ulong[]? _decorBits;
    int _decorBitsCount = -1;

    int DecorCount() =>
        _icebergDecorTiles.Count + _rockyIslandTiles.Count + _sandyIslandTiles.Count + _shipTiles.Count
        + _tentacleMonsterTiles.Count + _whirlpoolTiles.Count + _duneTiles.Count + _desertForestTiles.Count;

    bool MayHaveDecor(int i)
    {
        var count = DecorCount();
        if (count != _decorBitsCount || _decorBits is null)
            MarkDecorTiles(count);
        return (uint)(i >> 6) < (uint)_decorBits!.Length && (_decorBits[i >> 6] & (1UL << (i & 63))) != 0;
    }

    void MarkDecorTiles(int count)
    {
        var words = Math.Max(1, (_mapW * _mapH + 63) >> 6);
        if (_decorBits is null || _decorBits.Length != words)
            _decorBits = new ulong[words];
        else
            Array.Clear(_decorBits);
        foreach (var set in new[] { _icebergDecorTiles, _rockyIslandTiles, _sandyIslandTiles, _shipTiles, _tentacleMonsterTiles, _whirlpoolTiles, _duneTiles, _desertForestTiles })
            foreach (var i in set)
                if ((uint)(i >> 6) < (uint)words)
                    _decorBits[i >> 6] |= 1UL << (i & 63);
        _decorBitsCount = count;
    }

    void SpawnIceberg(Node root, int i, int x, int y)
    {
        if (!_icebergDecorTiles.Contains(i) || icebergDecorPrefabs is not { Length: > 0 } icebergs)
            return;
        var pick = (unchecked((x * 83492791) ^ (y * 73856093)) & 0x7FFFFFFF) % icebergs.Length;
        if (icebergs[pick] is not { } template)
            return;
        var ice = Objects.Clone(template, root);
        ice.Name = string.Format("Ice_{0}_{1}", x, y);
        ice.Transform.Position = new Vector3(tileSize * x, tileSize * y + tileSize / 2, -1.5f);
        ice.SetActive(true);
        if (ice.Get<SpriteRenderer>() is { } r)
            r.SortingOrder = _mapH - y + 1;
    }

    void SpawnOverlays(Node root, int i, int x, int y)
    {
        if (dressing is not { } d)
            return;
        d.SpawnWaterObjectOverlay(root, x, y, i, _rockyIslandTiles, rockyIslandPrefabs, "Rock");
        d.SpawnWaterObjectOverlay(root, x, y, i, _sandyIslandTiles, sandyIslandPrefabs, "Isle");
        d.SpawnWaterObjectOverlay(root, x, y, i, _shipTiles, shipPrefabs, "Ship");
        d.SpawnWaterObjectOverlay(root, x, y, i, _tentacleMonsterTiles, tentacleMonsterPrefabs, "Tentacle");
        if (d.SpawnWaterObjectOverlay(root, x, y, i, _whirlpoolTiles, whirlpoolPrefabs, "Whirlpool") is { } whirlpool)
            d.AddWhirlpoolSpin(whirlpool);
        if (d.IsIceSnowed(x, y))
            return;
        d.SpawnWaterObjectOverlay(root, x, y, i, _duneTiles, dunePrefabs, "Dune");
        d.SpawnWaterObjectOverlay(root, x, y, i, _desertForestTiles, desertForestPrefabs, "DesertForest");
    }
}
