/*
 * Looks up ground pictures by a family number and a variant number. SetArray stores a family's
 * templates in the field that GetArray reads back, and GetPrefab goes through GetArray to pick one
 * template, so the two switches must stay matched arm by arm. The fields are public and can also
 * be assigned directly; nothing here checks or copies what is put in them. Road pictures belong to
 * no family: neither switch has an arm for them, and they are used through their own field.
 */
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Map;

/// <summary>
/// One ground kind of the map: its key colour in the map picture, its drawing order and its pictures per
/// variant family. Each template is a hidden node whose sprite renderer carries the tile picture.
/// </summary>
public sealed class TileMapping
{
    /// <summary>
    /// Ties the mapping to a tile type: MapPreviewScene fills it from GroundMapping.KeyColour and
    /// gets the type back through GridManager.GetTileTypeFromColor, so another colour here can make
    /// the mapping stand for another type.
    /// </summary>
    public Color color;
    public string? tileName;
    public int sortingOrder;
    public bool randomizeOnLoad;
    public int commonVariantCount = 1;
    public float rareVariantChance = 0.1f;
    public Vector2 spriteOffset;
    public bool useYSorting;
    /// <summary>
    /// The general pictures, which GetArray returns for a family number that has no arm of its own.
    /// A known family with no pictures does not fall back to them.
    /// </summary>
    public Node[]? tilePrefabs;
    public float clusterScale = 0.05f;
    public int clusterSeed;
    public int clusterGroupSize;
    /// <summary>
    /// The family arrays start as null. Null and empty mean the same to GetPrefab and the Has
    /// properties: no pictures.
    /// </summary>
    public Node[]? plainsPrefabs;
    public Node[]? tropicalPrefabs;
    public Node[]? coldSnowCoveredPrefabs;
    public Node[]? coldSnowTransitionPrefabs;
    public Node[]? snowFieldPrefabs;
    public Node[]? mountainPrefabs;
    public Node[]? mountainSnowPrefabs;
    public Node[]? oceanPrefabs;
    public Node[]? icebergPrefabs;
    public Node[]? plainsAccentPrefabs;
    public float plainsAccentDensity = 0.15f;
    public float plainsAccentScale = 0.08f;
    public Node[]? tropicalAccentPrefabs;
    public float tropicalAccentChance = 0.04f;
    public Node[]? snowTransitionAccentPrefabs;
    public float snowTransitionAccentDensity = 0.2f;
    public float snowTransitionAccentScale = 0.08f;
    public Node[]? marshPrefabs;
    public Node[]? woodlandPrefabs;
    public Node[]? sandPrefabs;
    public Node[]? sandyPalmsPrefabs;
    public Node[]? desertDunesPrefabs;
    public Node[]? desertEdgePrefabs;
    public Node[]? hillFringePrefabs;
    public Node[]? hillFringeColdPrefabs;
    public Node[]? lavaLandPrefabs;
    public Node[]? lavaWaterPrefabs;
    public Node[]? fireMountainPrefabs;
    public Node[]? ashBarrensPrefabs;
    public Node[]? snowForestPrefabs;
    public Node[]? jungleBiomePrefabs;
    public Node[]? forestBiomePrefabs;
    public Node[]? plainsBiomePrefabs;

    /// <summary>Road pictures, indexed by the road bitmask (north 1, east 2, south 4, west 8).</summary>
    public Node[]? roadPrefabs;

    /// <summary>
    /// Hands out the stored array itself, so writing into the result changes the mapping. The
    /// result is null for a family whose field was not filled, and callers must check for that as
    /// GetPrefab does.
    /// </summary>
    public Node[]? GetArray(int family) => family switch
    {
        VariantFamily.AT_PLAINS => plainsPrefabs,
        VariantFamily.AT_TROPICAL => tropicalPrefabs,
        VariantFamily.AT_COLD_SNOW_COV => coldSnowCoveredPrefabs,
        VariantFamily.AT_COLD_SNOW_TRANS => coldSnowTransitionPrefabs,
        VariantFamily.AT_SNOW_FIELD => snowFieldPrefabs,
        VariantFamily.AT_MOUNTAIN => mountainPrefabs,
        VariantFamily.AT_MOUNTAIN_SNOW => mountainSnowPrefabs,
        VariantFamily.AT_OCEAN => oceanPrefabs,
        VariantFamily.AT_ICEBERG => icebergPrefabs,
        VariantFamily.AT_PLAINS_ACCENT => plainsAccentPrefabs,
        VariantFamily.AT_TROPICAL_ACCENT => tropicalAccentPrefabs,
        VariantFamily.AT_SNOW_TRANS_ACCENT => snowTransitionAccentPrefabs,
        VariantFamily.AT_WOODLAND => woodlandPrefabs,
        VariantFamily.AT_MARSH => marshPrefabs,
        VariantFamily.AT_SAND => sandPrefabs,
        VariantFamily.AT_SANDY_PALMS => sandyPalmsPrefabs,
        VariantFamily.AT_DESERT_DUNES => desertDunesPrefabs,
        VariantFamily.AT_DESERT_EDGE => desertEdgePrefabs,
        VariantFamily.AT_HILLOCK_FRINGE => hillFringePrefabs,
        VariantFamily.AT_HILLOCK_FRINGE_COLD => hillFringeColdPrefabs,
        VariantFamily.AT_LAVA_LAND => lavaLandPrefabs,
        VariantFamily.AT_LAVA_WATER => lavaWaterPrefabs,
        VariantFamily.AT_FIRE_MOUNTAIN => fireMountainPrefabs,
        VariantFamily.AT_ASH_BARRENS => ashBarrensPrefabs,
        VariantFamily.AT_SNOW_FOREST => snowForestPrefabs,
        VariantFamily.AT_JUNGLE_BIOME => jungleBiomePrefabs,
        VariantFamily.AT_FOREST_BIOME => forestBiomePrefabs,
        VariantFamily.AT_PLAINS_BIOME => plainsBiomePrefabs,
        _ => tilePrefabs,
    };

    /// <summary>Puts the templates of a family where <see cref="GetArray"/> finds them.</summary>
    public void SetArray(int family, Node[] templates)
    {
        // Must mirror GetArray. If a family had an arm there but no case here, its templates would
        // replace the general ones in tilePrefabs while GetArray went on returning that family's
        // unfilled field. The given array is kept by reference and replaces the former one whole;
        // nothing is merged.
        switch (family)
        {
            case VariantFamily.AT_PLAINS: plainsPrefabs = templates; break;
            case VariantFamily.AT_TROPICAL: tropicalPrefabs = templates; break;
            case VariantFamily.AT_COLD_SNOW_COV: coldSnowCoveredPrefabs = templates; break;
            case VariantFamily.AT_COLD_SNOW_TRANS: coldSnowTransitionPrefabs = templates; break;
            case VariantFamily.AT_SNOW_FIELD: snowFieldPrefabs = templates; break;
            case VariantFamily.AT_MOUNTAIN: mountainPrefabs = templates; break;
            case VariantFamily.AT_MOUNTAIN_SNOW: mountainSnowPrefabs = templates; break;
            case VariantFamily.AT_OCEAN: oceanPrefabs = templates; break;
            case VariantFamily.AT_ICEBERG: icebergPrefabs = templates; break;
            case VariantFamily.AT_PLAINS_ACCENT: plainsAccentPrefabs = templates; break;
            case VariantFamily.AT_TROPICAL_ACCENT: tropicalAccentPrefabs = templates; break;
            case VariantFamily.AT_SNOW_TRANS_ACCENT: snowTransitionAccentPrefabs = templates; break;
            case VariantFamily.AT_WOODLAND: woodlandPrefabs = templates; break;
            case VariantFamily.AT_MARSH: marshPrefabs = templates; break;
            case VariantFamily.AT_SAND: sandPrefabs = templates; break;
            case VariantFamily.AT_SANDY_PALMS: sandyPalmsPrefabs = templates; break;
            case VariantFamily.AT_DESERT_DUNES: desertDunesPrefabs = templates; break;
            case VariantFamily.AT_DESERT_EDGE: desertEdgePrefabs = templates; break;
            case VariantFamily.AT_HILLOCK_FRINGE: hillFringePrefabs = templates; break;
            case VariantFamily.AT_HILLOCK_FRINGE_COLD: hillFringeColdPrefabs = templates; break;
            case VariantFamily.AT_LAVA_LAND: lavaLandPrefabs = templates; break;
            case VariantFamily.AT_LAVA_WATER: lavaWaterPrefabs = templates; break;
            case VariantFamily.AT_FIRE_MOUNTAIN: fireMountainPrefabs = templates; break;
            case VariantFamily.AT_ASH_BARRENS: ashBarrensPrefabs = templates; break;
            case VariantFamily.AT_SNOW_FOREST: snowForestPrefabs = templates; break;
            case VariantFamily.AT_JUNGLE_BIOME: jungleBiomePrefabs = templates; break;
            case VariantFamily.AT_FOREST_BIOME: forestBiomePrefabs = templates; break;
            case VariantFamily.AT_PLAINS_BIOME: plainsBiomePrefabs = templates; break;
            // Numbers without a case share this one slot, so a second unknown family overwrites
            // the templates of the first.
            default: tilePrefabs = templates; break;
        }
    }

    /// <summary>The template of a variant, wrapped by the array's length; none for an absent or empty array.</summary>
    public Node? GetPrefab(int family, int variant)
    {
        var array = GetArray(family);
        // Also keeps the remainder below from dividing by zero when the array is empty.
        if (array is null || array.Length == 0)
            return null;
        // In C# a remainder takes the sign of the dividend, so a negative variant needs the added
        // length to land inside the array. With 4 templates, variant 5 gives 1, then 5, then 1;
        // variant -1 gives -1, then 3, then 3.
        return array[((variant % array.Length) + array.Length) % array.Length];
    }

    /// <summary>
    /// Looks at the plains array alone: a mapping with only tropical or snow pictures reports no
    /// land zones. The pattern is false for null as well as for an empty array.
    /// </summary>
    public bool HasLandZones => plainsPrefabs is { Length: > 0 };
    /// <summary>
    /// Snow mountain and fire mountain pictures do not count here.
    /// </summary>
    public bool HasMountainZones => mountainPrefabs is { Length: > 0 };
    /// <summary>
    /// Iceberg pictures alone do not make this true.
    /// </summary>
    public bool HasOceanZones => oceanPrefabs is { Length: > 0 };
}
