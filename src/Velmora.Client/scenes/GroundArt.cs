/*
 * Builds the TileMapping that tells the map which pictures to draw for one tile type. Mapping
 * first has PreviewGroundArt fill the mapping with toned pictures, then, for land alone, lays the
 * baked families and the road pieces over it. Family and Roads load the pictures onto new nodes
 * under the holder passed in, and Assign puts a finished array into the field of its family. A
 * family with an incomplete picture set yields null and keeps what the fill gave it.
 */
using Velmora.Client.Map;
using Velmora.Client.Map.Preview;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

namespace Velmora.Client;

/// <summary>
/// The ground pictures of the game scene's three tile mappings: the baked terrain pictures where a family has
/// them, plain toned pictures made by program for the rest, and the road pieces by neighbour mask on land.
/// </summary>
static class GroundArt
{
    /// <summary>
    /// Pictures per family, numbered from 0, so "grass" needs grass_0 to grass_3.
    /// </summary>
    const int Variants = 4;
    /// <summary>
    /// One road piece for each value of a four-bit mask, 0 to 15.
    /// </summary>
    const int RoadMasks = 16;

    /// <summary>Which baked picture set dresses each family; families not listed keep the toned stand-ins.</summary>
    static readonly (int Family, string Pictures)[] Baked =
    [
        (AT_SIMPLE, "grass"), (AT_PLAINS, "grass"), (AT_PLAINS_BIOME, "grass"), (AT_PLAINS_ACCENT, "grass"),
        (AT_SAND, "sand"), (AT_DESERT_DUNES, "sand"), (AT_SANDY_PALMS, "sand"),
        (AT_SNOW_FIELD, "snow"), (AT_COLD_SNOW_COV, "snow"),
        (AT_WOODLAND, "forest"), (AT_FOREST_BIOME, "forest"),
    ];

    public static TileMapping Mapping(TileType type, Node templates)
    {
        var rgb = GroundMapping.KeyColour(type);
        // The key colour packs red, green and blue into one number, eight bits each. A key of
        // 0x804020 gives 128, 64 and 32, or about 0.50, 0.25 and 0.13 after the division by 255.
        var mapping = new TileMapping
        {
            color = new Color((rgb >> 16 & 0xFF) / 255f, (rgb >> 8 & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f),
            tileName = type.ToString(),
            sortingOrder = 1,
        };
        // This must come before the land branch, because the baked arrays replace single fields of
        // the mapping and a later fill could cover them again.
        PreviewGroundArt.Fill(mapping, templates, type switch
        {
            TileType.Water => 0x3E6A9Cu,
            TileType.Mountain => 0x8C7356u,
            _ => 0x6E8A45u,
        });
        if (type == TileType.Land)
        {
            // Families that share a picture set still get nodes of their own, named by family
            // number.
            foreach (var (family, pictures) in Baked)
                if (Family(templates, family, pictures) is { } array)
                    Assign(mapping, family, array);
            mapping.roadPrefabs = Roads(templates);
        }
        return mapping;
    }

    /// <summary>
    /// All or nothing: one missing picture returns null, so a family never mixes baked and toned
    /// variants.
    /// </summary>
    static Node[]? Family(Node holder, int family, string pictures)
    {
        var array = new Node[Variants];
        for (var v = 0; v < Variants; v++)
        {
            var name = $"Terrain/{pictures}_{v}";
            if (!Resources.Exists(name))
                return null;
            var node = new Node($"Ground_{family}_{v}", holder);
            node.Add<SpriteRenderer>().Sprite = Resources.Load<Sprite>(name);
            array[v] = node;
        }
        return array;
    }

    /// <summary>
    /// The array index is the mask itself, so the pieces must stay in order from 0 to 15. One
    /// missing piece returns null, and the mapping then has no road array.
    /// </summary>
    static Node[]? Roads(Node holder)
    {
        var roads = new Node[RoadMasks];
        for (var mask = 0; mask < RoadMasks; mask++)
        {
            var name = $"Roads/road_{mask}";
            if (!Resources.Exists(name))
                return null;
            var node = new Node($"Road_{mask}", holder);
            node.Add<SpriteRenderer>().Sprite = Resources.Load<Sprite>(name);
            roads[mask] = node;
        }
        return roads;
    }

    /// <summary>
    /// Each family listed in Baked needs a case here; one without a case would have its pictures
    /// loaded and then dropped without a message.
    /// </summary>
    static void Assign(TileMapping m, int family, Node[] array)
    {
        switch (family)
        {
            case AT_SIMPLE: m.tilePrefabs = array; break;
            case AT_PLAINS: m.plainsPrefabs = array; break;
            case AT_PLAINS_BIOME: m.plainsBiomePrefabs = array; break;
            case AT_PLAINS_ACCENT: m.plainsAccentPrefabs = array; break;
            case AT_SAND: m.sandPrefabs = array; break;
            case AT_DESERT_DUNES: m.desertDunesPrefabs = array; break;
            case AT_SANDY_PALMS: m.sandyPalmsPrefabs = array; break;
            case AT_SNOW_FIELD: m.snowFieldPrefabs = array; break;
            case AT_COLD_SNOW_COV: m.coldSnowCoveredPrefabs = array; break;
            case AT_WOODLAND: m.woodlandPrefabs = array; break;
            case AT_FOREST_BIOME: m.forestBiomePrefabs = array; break;
        }
    }
}
