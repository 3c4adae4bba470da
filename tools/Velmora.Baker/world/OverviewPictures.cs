using SkiaSharp;
using Velmora.Rules.Map;

namespace Velmora.Baker.World;

/// <summary>
/// The pictures of the world overview, each spanning exactly the tile grid: the painted world, one pixel per tile,
/// and five transparent pictures of names in tiers from the provinces down to the smallest places, which the overview
/// fades in and out with its zoom.
/// </summary>
public static class OverviewPictures
{
    public const string WorldFile = "WorldPicture.png";
    public static readonly (string File, int Size)[] TierFiles =
    [
        ("NameTier_Provinces.png", 1024), ("NameTier_Large.png", 1024), ("NameTier_Medium.png", 2048),
        ("NameTier_Small.png", 2048), ("NameTier_Smallest.png", 2048),
    ];

    const int Shades = 16;
    const int ShallowReach = 3;

    // Muted ground colours, so that nation colours stand out on them; sixteen shades of each.
    static readonly uint[] Grounds =
    [
        0x2B4A66, // deep sea
        0x4A7690, // shallow sea
        0x6E2A16, // lava sea
        0x857563, // mountain
        0xCDD3D8, // snowy mountain
        0x553026, // fire mountain
        0x6C8748, // grassland
        0x8E9656, // plains
        0x3F6536, // forest
        0x2E6338, // jungle
        0xC2A873, // desert
        0xE3E7EA, // snow
        0x97A89E, // snowy forest
        0x5B3B30, // lava land
        0x67635C, // ash
        0xB7A57A, // shore
    ];

    enum Ground : byte { Deep, Shallow, LavaSea, Mountain, SnowMountain, FireMountain, Grass, Plains, Forest, Jungle, Desert, Snow, SnowForest, LavaLand, Ash, Shore }

    /// <summary>The world as a palette picture: ground by tile type and biome, shaded by noise at two scales.</summary>
    public static byte[] World(WorldModel world)
    {
        var palette = new uint[Grounds.Length * Shades];
        for (var g = 0; g < Grounds.Length; g++)
            for (var s = 0; s < Shades; s++)
                palette[g * Shades + s] = Shade(Grounds[g], 0.8 + 0.4 * s / (Shades - 1));
        var seed = (uint)world.Seed ^ 0x51A7u;
        var indices = new byte[world.TileCount];
        Parallel.For(0, world.Height, y =>
        {
            for (var x = 0; x < world.Width; x++)
            {
                var i = world.Index(x, y);
                var ground = GroundOf(world, x, y, i);
                var large = IntNoise.Fbm(x, y, 48, 3, seed);
                var small = IntNoise.Value(x, y, 4, seed + 7);
                // Light from the upper left: mountains are lit on their north-west side.
                var relief = ground is Ground.Mountain or Ground.SnowMountain or Ground.FireMountain
                    ? IntNoise.Value(x - 1, y + 1, 3, seed + 11) - IntNoise.Value(x + 1, y - 1, 3, seed + 11)
                    : 0;
                var v = (large - IntNoise.Half) * 0.5 + (small - IntNoise.Half) * 0.25 + relief * 0.6;
                var shade = Math.Clamp((int)Math.Round((v / IntNoise.Half + 1) / 2 * (Shades - 1)), 0, Shades - 1);
                indices[i] = (byte)((int)ground * Shades + shade);
            }
        });
        return PngWriter.Write(world.Width, world.Height, palette, indices);
    }

    static uint Shade(uint rgb, double f)
    {
        uint C(int shift) => (uint)Math.Clamp((int)Math.Round(((rgb >> shift) & 0xFF) * f), 0, 255);
        return C(16) << 16 | C(8) << 8 | C(0);
    }

    static Ground GroundOf(WorldModel world, int x, int y, int i)
    {
        var biome = world.Biomes[i];
        switch (world.TypeAt(i))
        {
            case TileType.Water:
                if (biome == Biome.LavaSea)
                    return Ground.LavaSea;
                return NearLand(world, x, y) ? Ground.Shallow : Ground.Deep;
            case TileType.Mountain:
                return biome switch
                {
                    Biome.Snow or Biome.SnowForest => Ground.SnowMountain,
                    Biome.FireMountain or Biome.LavaLand or Biome.Ash => Ground.FireMountain,
                    _ => Ground.Mountain,
                };
        }
        if (biome is Biome.Standard or Biome.PlainsRegion && world.HasNeighbourOfType(x, y, TileType.Water, diagonals: false))
            return Ground.Shore;
        return biome switch
        {
            Biome.PlainsRegion => Ground.Plains,
            Biome.Forest => Ground.Forest,
            Biome.Jungle => Ground.Jungle,
            Biome.Desert => Ground.Desert,
            Biome.Snow => Ground.Snow,
            Biome.SnowForest => Ground.SnowForest,
            Biome.LavaLand or Biome.FireMountain => Ground.LavaLand,
            Biome.Ash or Biome.LavaSea => Ground.Ash,
            _ => Ground.Grass,
        };
    }

    static bool NearLand(WorldModel world, int x, int y)
    {
        for (var dy = -ShallowReach; dy <= ShallowReach; dy++)
            for (var dx = -ShallowReach; dx <= ShallowReach; dx++)
                if (world.Inside(x + dx, y + dy) && world.TypeAt(world.Index(x + dx, y + dy)) != TileType.Water)
                    return true;
        return false;
    }

    /// <summary>One name on the map: where it stands (tile), what it says, and in which tier.</summary>
    public readonly record struct PlacedName(float X, float Y, string Text, int Tier);

    /// <summary>
    /// The names of every tier, largest first: the corner regions and the metropolises stand for the provinces and
    /// show with the whole world in view; cities are the other large names; the ordinary regions, at the middle of
    /// their cells, are medium; towns are small, and every other settlement smallest.
    /// </summary>
    public static List<PlacedName> Names(RegionGrid regions, SettlementNameList settlements)
    {
        var sums = new (double X, double Y, int N)[regions.Regions.Count + 1];
        for (var y = 0; y < regions.Height; y++)
            for (var x = 0; x < regions.Width; x++)
            {
                var id = regions.Ids[x + y * regions.Width];
                if (id == 0)
                    continue;
                ref var s = ref sums[id];
                s = (s.X + x, s.Y + y, s.N + 1);
            }
        var names = new List<PlacedName>();
        for (var id = 1; id <= regions.Regions.Count; id++)
        {
            var (sx, sy, n) = sums[id];
            if (n == 0)
                continue;
            var region = regions.Regions[id - 1];
            names.Add(new((float)(sx / n), (float)(sy / n), region.Name, region.Kind == RegionKind.Ordinary ? 2 : 0));
        }
        foreach (var s in settlements.settlements)
        {
            var tier = s.settlementType switch { "Metropolis" => 0, "City" => 1, "Town" => 3, _ => 4 };
            names.Add(new(s.tilePosition.x, s.tilePosition.y, s.displayName ?? "", tier));
        }
        return names;
    }

    /// <summary>One tier's names over a transparent picture of the whole world, parchment letters in a dark rim.</summary>
    public static byte[] Tier(IEnumerable<PlacedName> names, int tier, int size, int mapW, int mapH)
    {
        var (fontSize, upper, spacing) = tier switch
        {
            0 => (size * 0.021f, true, 0.14f),
            1 => (size * 0.0135f, false, 0.05f),
            2 => (size * 0.0080f, true, 0.10f),
            3 => (size * 0.0046f, false, 0.02f),
            _ => (size * 0.0038f, false, 0f),
        };
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var typeface = SKTypeface.FromFamilyName(tier <= 1 ? "Quattrocento" : "Noto Serif", tier <= 2 ? SKFontStyle.Bold : SKFontStyle.Normal)
                ?? SKTypeface.Default;
            using var font = new SKFont(typeface, fontSize);
            using var rim = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = MathF.Max(1.5f, fontSize * 0.16f),
                Color = new SKColor(20, 14, 8, 220),
                StrokeJoin = SKStrokeJoin.Round
            };
            using var fill = new SKPaint { IsAntialias = true, Color = tier <= 1 ? new SKColor(246, 228, 178) : new SKColor(242, 234, 214) };
            // A name that would cross one already written is left out, so each tier reads cleanly.
            var taken = new List<SKRect>();
            foreach (var name in names)
            {
                if (name.Tier != tier || string.IsNullOrWhiteSpace(name.Text))
                    continue;
                var text = upper ? name.Text.ToUpperInvariant() : name.Text;
                var px = (name.X + 0.5f) / mapW * size;
                var py = (1 - (name.Y + 0.5f) / mapH) * size;
                // Settlement names sit just above their place, region names across their middle.
                var baseline = tier is 1 or 3 or 4 ? py - fontSize * 0.4f : py + fontSize * 0.35f;
                var width = font.MeasureText(text) + font.Size * spacing * text.Length;
                var box = new SKRect(px - width / 2 - fontSize * 0.3f, baseline - fontSize, px + width / 2 + fontSize * 0.3f, baseline + fontSize * 0.3f);
                if (taken.Exists(t => t.IntersectsWith(box)))
                    continue;
                taken.Add(box);
                DrawSpaced(canvas, text, px, baseline, font, spacing, rim);
                DrawSpaced(canvas, text, px, baseline, font, spacing, fill);
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static void DrawSpaced(SKCanvas canvas, string text, float cx, float baseline, SKFont font, float spacing, SKPaint paint)
    {
        var gap = font.Size * spacing;
        var widths = text.Select(c => font.MeasureText(c.ToString())).ToArray();
        var total = widths.Sum() + gap * Math.Max(0, text.Length - 1);
        var x = cx - total / 2;
        for (var i = 0; i < text.Length; i++)
        {
            canvas.DrawText(text[i].ToString(), x, baseline, SKTextAlign.Left, font, paint);
            x += widths[i] + gap;
        }
    }
}
