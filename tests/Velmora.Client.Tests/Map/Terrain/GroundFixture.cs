/*
 * Turns small text maps into the GroundPlanes and BiomePicture that the terrain tests work on, and
 * turns the resulting families back into text. A test builds a mapping with Mapping, passes it to
 * Parse, may overlay families with Families, runs the code under test and reads the outcome with
 * Show. Parse, Families and Show share one layout: text row r is map row height - 1 - r, and a
 * tile's index is x + y * width. A tile's family sits in the high byte of its variant.
 */
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map.Terrain;

/// <summary>
/// A small map drawn as text, top row first. Ground: '.' unpainted land, 'D' land painted desert, 'S' snow,
/// 'N' snow forest, 'G' painted green (no biome of these), '~' water, '^' mountain, 'L' land painted lava sea.
/// Families are set with <see cref="Families"/>: 'F' forest, 'J' jungle, 'p' plains, 't' tropical, 'w' woodland,
/// 's' sand, 'r' forest and 'q' plains with a resource, 'm' plain mountain, 'M' sandy mountain, 'o' ocean.
/// </summary>
static class GroundFixture
{
    public static readonly Color Desert = new(0.988f, 1f, 0f, 1f);
    public static readonly Color Snow = new(0.749f, 0.749f, 0.749f, 1f);
    public static readonly Color SnowForest = new(0.502f, 0.784f, 1f, 1f);
    public static readonly Color LavaSea = new(1f, 0.424f, 0f, 1f);
    static readonly Color Green = new(0.2f, 0.6f, 0.2f, 1f);

    public static TileMapping Mapping(Node holder)
    {
        // Gives a family four nodes named name0 to name3, created with the holder as their second
        // argument.
        Node[] Four(string name) => [.. Enumerable.Range(0, 4).Select(k => new Node(name + k, holder))];
        return new TileMapping
        {
            plainsPrefabs = Four("plains"),
            tropicalPrefabs = Four("tropical"),
            woodlandPrefabs = Four("woodland"),
            sandPrefabs = Four("sand"),
            coldSnowCoveredPrefabs = Four("snow"),
            coldSnowTransitionPrefabs = Four("snowtrans"),
            snowForestPrefabs = Four("snowforest"),
            forestBiomePrefabs = Four("forest"),
            jungleBiomePrefabs = Four("jungle"),
            mountainPrefabs = Four("mountain"),
            fireMountainPrefabs = Four("fire"),
            lavaWaterPrefabs = Four("lavasea"),
            plainsBiomePrefabs = Four("meadow"),
        };
    }

    public static (GroundPlanes Planes, BiomePicture Picture) Parse(string[] rows, TileMapping mapping)
    {
        // The first row sets the width: a shorter row below it throws on reading, and the excess
        // of a longer one is ignored. An empty array throws here.
        int h = rows.Length, w = rows[0].Length;
        var types = new byte[w * h];
        var flags = new byte[w * h];
        var variants = new ushort[w * h];
        var pixels = new Color32[w * h];
        for (var r = 0; r < h; r++)
            for (var x = 0; x < w; x++)
            {
                // Flips the rows so that y 0 is the bottom one: in a map 4 wide and 2 high, x 2 of
                // the top text row becomes 2 + 1 * 4 = 6.
                var i = x + (h - 1 - r) * w;
                var c = rows[r][x];
                // Any letter but '~' and '^' becomes land, so a mistyped letter gives unpainted
                // land and no error.
                types[i] = (byte)(c switch { '~' => TileType.Water, '^' => TileType.Mountain, _ => TileType.Land });
                // Water and mountains get the same opaque black as unpainted land; a test that
                // wants paint on them writes to the picture's pixels after Parse.
                pixels[i] = c switch
                {
                    'D' => Desert,
                    'S' => Snow,
                    'N' => SnowForest,
                    'G' => Green,
                    'L' => LavaSea,
                    _ => new Color32(0, 0, 0, 255),
                };
                // Mountains start with their family already set, while other tiles keep variant 0
                // until Families or a pass under test writes one.
                if (c == '^')
                    variants[i] = VariantFamily.AT_MOUNTAIN << 8;
            }
        var planes = new GroundPlanes(w, h, types, flags, new byte[w * h], variants, [mapping]);
        // Picture and map have the same size, so pixel i belongs to tile i.
        return (planes, new BiomePicture(pixels, w, h, w, h));
    }

    /// <summary>Sets families (and resource flags for 'r') from a text of the same shape; ' ' keeps the tile.</summary>
    public static void Families(GroundPlanes planes, string[] rows)
    {
        for (var r = 0; r < rows.Length; r++)
            for (var x = 0; x < rows[r].Length; x++)
            {
                // Uses the map's size, not the text's, so the text must have the map's shape: a
                // longer row would run on into the tiles of the map row above.
                var i = x + (planes.Height - 1 - r) * planes.Width;
                // Letters without a family give null and leave the variant alone. The tile type
                // does not change either: 'o' sets the ocean family but makes no water, so Parse
                // must have drawn '~' there.
                int? family = rows[r][x] switch
                {
                    'F' or 'r' => VariantFamily.AT_FOREST_BIOME,
                    'J' => VariantFamily.AT_JUNGLE_BIOME,
                    'p' or 'q' => VariantFamily.AT_PLAINS,
                    't' => VariantFamily.AT_TROPICAL,
                    'w' => VariantFamily.AT_WOODLAND,
                    's' => VariantFamily.AT_SAND,
                    'm' => VariantFamily.AT_MOUNTAIN,
                    'M' => VariantFamily.AT_MOUNTAIN_DESERT,
                    'o' => VariantFamily.AT_OCEAN,
                    _ => null,
                };
                // Replaces the whole variant, which also resets its low byte to 0.
                if (family is int f)
                    planes.Variants[i] = (ushort)(f << 8);
                // Both resource letters, 'r' and 'q', add the object flag and keep flags already
                // set. Parse supplies the Flags array, so it is not null for planes built there.
                if (rows[r][x] is 'r' or 'q')
                    planes.Flags![i] |= GroundPlanes.FlagObject;
            }
    }

    /// <summary>The families as text again, one letter per family ('?' for any other).</summary>
    public static string[] Show(GroundPlanes planes)
    {
        var rows = new string[planes.Height];
        for (var r = 0; r < planes.Height; r++)
        {
            var chars = new char[planes.Width];
            // The text is not a full inverse of Families: resource tiles show as plain 'F' or 'p',
            // both tropical families as 't', and ocean as '?'.
            for (var x = 0; x < planes.Width; x++)
                chars[x] = planes.Family(x + (planes.Height - 1 - r) * planes.Width) switch
                {
                    VariantFamily.AT_SIMPLE => '.',
                    VariantFamily.AT_FOREST_BIOME => 'F',
                    VariantFamily.AT_JUNGLE_BIOME => 'J',
                    VariantFamily.AT_PLAINS => 'p',
                    VariantFamily.AT_TROPICAL => 't',
                    VariantFamily.AT_TROPICAL_ACCENT => 't',
                    VariantFamily.AT_WOODLAND => 'w',
                    VariantFamily.AT_SAND => 's',
                    VariantFamily.AT_MOUNTAIN => 'm',
                    VariantFamily.AT_MOUNTAIN_DESERT => 'M',
                    VariantFamily.AT_COLD_SNOW_COV => 'S',
                    VariantFamily.AT_COLD_SNOW_TRANS => 'T',
                    VariantFamily.AT_FIRE_MOUNTAIN => 'X',
                    VariantFamily.AT_LAVA_WATER => 'L',
                    _ => '?',
                };
            rows[r] = new string(chars);
        }
        return rows;
    }
}
