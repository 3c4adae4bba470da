using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

namespace Velmora.Client.Map.Terrain;

/// <summary>
/// The baked terrain pictures as the map's templates: every ground family of a mapping, and the decor that
/// stands over sea and desert tiles. Templates hang hidden under a holder the scene keeps.
/// </summary>
public static class TerrainArtSet
{
    const int Variants = 4;

    /// <summary>The picture set drawn for each family; families not listed fall back as the spawner decides.</summary>
    static readonly (int Family, string Picture, int Count)[] Families =
    [
        (AT_PLAINS, "grass", 4), (AT_TROPICAL, "tropical", 4), (AT_COLD_SNOW_COV, "snow", 4), (AT_COLD_SNOW_TRANS, "snowpatch", 4),
        (AT_SNOW_FIELD, "snowfield", 4), (AT_MOUNTAIN, "Mountain", 20), (AT_MOUNTAIN_SNOW, "SnowMountain", 20), (AT_OCEAN, "sea", 4),
        (AT_ICEBERG, "icesea", 4), (AT_PLAINS_ACCENT, "meadow", 4), (AT_TROPICAL_ACCENT, "tropical", 4), (AT_SNOW_TRANS_ACCENT, "snowpatch", 4),
        (AT_WOODLAND, "woodland", 4), (AT_MARSH, "marsh", 4), (AT_SAND, "sand", 4), (AT_SANDY_PALMS, "sand", 4), (AT_DESERT_DUNES, "sand", 4),
        (AT_DESERT_EDGE, "sand", 4), (AT_HILLOCK_FRINGE, "hills", 4), (AT_HILLOCK_FRINGE_COLD, "hillscold", 4), (AT_LAVA_LAND, "lavaland", 4),
        (AT_LAVA_WATER, "lavasea", 4), (AT_FIRE_MOUNTAIN, "FireMountain", 8), (AT_ASH_BARRENS, "ash", 4), (AT_SNOW_FOREST, "snowforest", 5),
        (AT_JUNGLE_BIOME, "jungle", 4), (AT_FOREST_BIOME, "forest", 4), (AT_PLAINS_BIOME, "meadow", 4),
    ];

    /// <summary>Each drawn family with the picture set it shows.</summary>
    public static IEnumerable<(int Family, string Picture)> FamilyPictures => Families.Select(f => (f.Family, f.Picture));

    /// <summary>
    /// Dresses a map scene's grid in one call: every ground family of its mappings (found by their key colours),
    /// the sea and desert decor, the biome picture of the bake, and the terrain dressing itself. False when the
    /// terrain pictures are not packaged; the grid is then left as it was.
    /// </summary>
    public static bool Dress(GridManager grid, Node holder)
    {
        if (!Available)
            return false;
        foreach (var mapping in grid.tileMappings)
            Fill(mapping, holder, GridManager.GetTileTypeFromColor(mapping.color) switch
            {
                TileType.Water => "sea",
                TileType.Mountain => "Mountain",
                _ => "grass",
            });
        FillDecor(grid, holder);
        if (grid.biomeMapImage is null && Resources.Exists(BiomePicturePath))
            grid.biomeMapImage = Texture2D.FromImage(Resources.Load<byte[]>(BiomePicturePath)!, "BiomeMap");
        new TerrainDressing(grid);
        return true;
    }

    const string BiomePicturePath = "world/BiomeMap";

    /// <summary>True when the baked terrain pictures are packaged.</summary>
    public static bool Available => Resources.Exists("Terrain/grass_0");

    /// <summary>Fills every family of the mapping; its own plain pictures (family 0) are <paramref name="plainPicture"/>.</summary>
    public static void Fill(TileMapping m, Node holder, string plainPicture)
    {
        var made = new Dictionary<string, Node[]>(StringComparer.Ordinal);
        Node[] Set(string picture, int count) => made.TryGetValue(picture + count, out var kept) ? kept : made[picture + count] = Templates(holder, picture, count);
        m.tilePrefabs = Set(plainPicture, Variants);
        foreach (var (family, picture, count) in Families)
            m.SetArray(family, Set(picture, count));
    }

    /// <summary>The decor templates of the sea and the desert.</summary>
    public static void FillDecor(GridManager grid, Node holder)
    {
        grid.icebergDecorPrefabs = Decor(holder, "Iceberg");
        grid.rockyIslandPrefabs = Decor(holder, "RockyIsland");
        grid.sandyIslandPrefabs = Decor(holder, "SandyIsland");
        grid.shipPrefabs = Decor(holder, "Ship");
        grid.tentacleMonsterPrefabs = Decor(holder, "Tentacle");
        grid.whirlpoolPrefabs = Decor(holder, "Whirlpool");
        grid.dunePrefabs = Decor(holder, "Dune");
        grid.desertForestPrefabs = Decor(holder, "DesertForest");
    }

    static Node[] Decor(Node holder, string name) => [Template(holder, "Decor/" + name, name)];

    static Node[] Templates(Node holder, string picture, int count)
    {
        var array = new Node[count];
        for (var v = 0; v < count; v++)
        {
            array[v] = Template(holder, $"Terrain/{picture}_{v}", $"Ground_{picture}_{v}");
            // The ground's pictures take the colours of the land at their corners (GroundTones).
            if (GroundTones.SharedMaterial is { } ground)
                array[v].Get<SpriteRenderer>()!.SharedMaterial = ground;
        }
        return array;
    }

    static Node Template(Node holder, string resource, string name)
    {
        var node = new Node(name, holder);
        node.Add<SpriteRenderer>().Sprite = Resources.Load<Sprite>(resource);
        return node;
    }
}
