using Velmora.Client.Map;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

namespace Velmora.Client.Map.Preview;

/// <summary>
/// Stand-in ground pictures made by program, one flat tone per variant family with a little grain, until the
/// terrain art is drawn. Each picture is one unit wide with its pivot at the bottom centre, as tiles expect.
/// </summary>
static class PreviewGroundArt
{
    const int Pixels = 16;
    const int VariantsPerFamily = 4;

    static readonly (int family, uint rgb)[] Tones =
    [
        (AT_SIMPLE, 0x6E8A45), (AT_PLAINS, 0x738F48), (AT_TROPICAL, 0x4F8A3C), (AT_COLD_SNOW_COV, 0xE4E9EE),
        (AT_COLD_SNOW_TRANS, 0xC9D3D2), (AT_SNOW_FIELD, 0xF0F3F6), (AT_MOUNTAIN, 0x8C7356), (AT_MOUNTAIN_SNOW, 0xC9CCD3),
        (AT_OCEAN, 0x3E6A9C), (AT_ICEBERG, 0xCFE3EE), (AT_PLAINS_ACCENT, 0x7E9650), (AT_TROPICAL_ACCENT, 0x5C9444),
        (AT_SNOW_TRANS_ACCENT, 0xB9C6C2), (AT_WOODLAND, 0x4E7034), (AT_MARSH, 0x5B6B45), (AT_SAND, 0xD8C38A),
        (AT_SANDY_PALMS, 0xCDB87E), (AT_DESERT_DUNES, 0xE0C68C), (AT_DESERT_EDGE, 0xB9AE72), (AT_HILLOCK_FRINGE, 0x7C8550),
        (AT_HILLOCK_FRINGE_COLD, 0xA8AFA5), (AT_LAVA_LAND, 0x4A3229), (AT_LAVA_WATER, 0xC4501E), (AT_FIRE_MOUNTAIN, 0x5E3427),
        (AT_ASH_BARRENS, 0x67615C), (AT_SNOW_FOREST, 0xB7C4C0), (AT_JUNGLE_BIOME, 0x2F6B2E), (AT_FOREST_BIOME, 0x3F6530),
        (AT_PLAINS_BIOME, 0x84A052),
    ];

    /// <summary>Fills every family's pictures of the mapping; templates hang hidden under <paramref name="holder"/>.</summary>
    public static void Fill(TileMapping m, Node holder, uint baseRgb)
    {
        Node[] Make(int family, uint rgb) => MakeFamily(holder, family, rgb);
        m.tilePrefabs = Make(AT_SIMPLE, baseRgb);
        foreach (var (family, rgb) in Tones)
            m.SetArray(family, Make(family, rgb));
    }

    static Node[] MakeFamily(Node holder, int family, uint rgb)
    {
        var array = new Node[VariantsPerFamily];
        for (var v = 0; v < array.Length; v++)
        {
            var node = new Node($"Ground_{family}_{v}", holder);
            node.Add<SpriteRenderer>().Sprite = Picture(family, v, rgb);
            array[v] = node;
        }
        return array;
    }

    static Sprite Picture(int family, int variant, uint rgb)
    {
        var texture = new Texture2D(Pixels, Pixels) { Name = $"PreviewGround_{family}_{variant}", FilterMode = FilterMode.Point };
        var pixels = new Color32[Pixels * Pixels];
        for (var y = 0; y < Pixels; y++)
            for (var x = 0; x < Pixels; x++)
            {
                // A fixed grain so neighbouring tiles are not one flat sheet.
                var grain = (TileHash.Spatial(x + 31 * variant, y + 17 * family) % 17 - 8) / 255f * 2f;
                pixels[x + y * Pixels] = new Color32(Channel(rgb >> 16, grain), Channel(rgb >> 8, grain), Channel(rgb, grain), 255);
            }
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, Pixels, Pixels), new Vector2(0.5f, 0f), Pixels);
    }

    static byte Channel(uint value, float grain) => (byte)Math.Clamp((int)((value & 0xFF) + grain * 255f), 0, 255);
}
