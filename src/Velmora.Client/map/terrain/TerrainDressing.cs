using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Map.Terrain;

/// <summary>
/// Decides how every tile of the map looks: the whole-map ground passes when a map goes live, and the soft edges,
/// blended mountains, peak caps, sea materials and decor laid on a tile as it is spawned. Deterministic: noise,
/// hashes and fixed seeds only, so every client shows the same map. One concern per file.
/// </summary>
public sealed partial class TerrainDressing : IGroundDressing
{
    // Settings of the scene; the defaults are those of a new map.
    public int woodlandRadius = 4;
    public int hillockFringeRadius = 3;
    public int desertExclusionRadius = 10;
    public int duneDensity = 40;
    public int desertForestDensity = 60;
    public int desertDecorClearance = 2;
    public int desertDecorEdgeExclusion = 3;
    public int desertDecorResourceExclusion = 2;
    public Color biomeDesertColor = new(0.988f, 1f, 0f, 1f);
    public Color biomeSnowColor = new(0.749f, 0.749f, 0.749f, 1f);
    public Color biomeLavaLandColor = new(0.784f, 0.067f, 0.067f, 1f);
    public Color biomeLavaWaterColor = new(1f, 0.424f, 0f, 1f);
    public Color biomeFireMtnColor = new(1f, 0f, 1f, 1f);
    public Color biomeAshBarrensColor = new(0.235f, 0.235f, 0.235f, 1f);
    public Color biomeSnowForestColor = new(0.502f, 0.784f, 1f, 1f);
    public Color biomeJungleColor = new(0f, 0.471f, 0f, 1f);
    public Color biomeForestColor = new(0.471f, 0.784f, 0f, 1f);
    public Color biomePlainsColor = new(0f, 0f, 1f, 1f);
    public float plainsWoodlandPatchDensity = 0.12f;
    public float plainsWoodlandPatchScale = 0.06f;
    public float biomeColorTolerance = 0.15f;
    public bool desertTransitions = true;
    public bool jungleTransitions = true;
    public bool forestTransitions = true;
    public bool tropicalTransitions = true;
    public bool woodlandTransitions = true;
    public bool blendMountains = true;
    public bool sandyDesertMountains = true;
    public float variantMix = 0.4f;
    public bool lavaTransitions = true;
    public bool smoothForestSpurs = true;
    public bool smoothWideSpurs = true;
    public bool snowTransitions = true;
    public bool ashBarrensRing;
    public bool blendTileVariants = true;
    public float mountainCapFraction = 0.3f;
    public float icebergDecorChance = 0.008f;
    public float icebergDecorMinDist = 970f;
    public float icebergDecorMaxDist = 1350f;
    public int rockyIslandDensity = 400;
    public int sandyIslandDensity = 700;
    public int shipDensity = 2000;
    public int tentacleMonsterCount = 2;
    public float tentacleMonsterMinSpacing = 600f;
    public int whirlpoolCount = 10;
    public float whirlpoolMinSpacing = 150f;
    public int waterObjectLandExclusion = 5;

    GridManager? _grid;
    BiomePicture? _biomeQuery;

    public TerrainDressing()
    {
    }

    /// <summary>The colours of the land at the tile grid's corners, or none when their pictures are not packaged.</summary>
    public GroundTones? Tones { get; private set; }

    public ICornerTint? TileTint(SpriteRenderer renderer, TileType type) => Tones?.ForTile(renderer, type);

    /// <summary>Dresses this grid: becomes its dressing and follows its spawning.</summary>
    public TerrainDressing(GridManager grid) => Attach(grid);

    public void Attach(GridManager grid)
    {
        _grid = grid;
        Tones = GroundTones.For(grid);
        grid.dressing = this;
        // The grid's own spawn-time switches follow the dressing's, so one setting acts in both places.
        grid.blendTileVariants = blendTileVariants;
        grid.snowTransitions = snowTransitions;
        grid.sandyDesertMountains = sandyDesertMountains;
    }

    GridManager Grid => _grid ?? throw new InvalidOperationException("The terrain dressing is not attached to a map.");

    /// <summary>The live map's planes, or none before the map exists.</summary>
    GroundPlanes? LivePlanes()
    {
        var g = Grid;
        if (g._variantIdx is not { } variants || g._rawTileTypes is not { } types)
            return null;
        return new GroundPlanes(g._mapW, g._mapH, types, g._rawTileFlags, g._mappingIdx, variants, g.tileMappings);
    }

    BiomePicture? LivePicture()
    {
        var g = Grid;
        if (g.biomeMapImage is not { } image || g.GetBiomePixels() is not { } pixels)
            return null;
        return new BiomePicture(pixels, image.Width, image.Height, g._mapW, g._mapH, biomeColorTolerance) { Name = image.Name };
    }

    public void StampBiomes(GridManager grid)
    {
        if (LivePlanes() is not { } planes || LivePicture() is not { } picture)
            return;
        StampAllBiomes(planes, picture);
        // Once stamped, the picture is only asked which biome a tile lies in: a byte a pixel answers that, and the
        // picture's colours (16 MB for the world) go, also from the look-up that the map's objects, placed from the
        // bake before the stamping, asked through.
        if (Grid is { mapBakeAsset: not null, biomeMapImage: { } image })
        {
            _biomeClasses = (image, BiomeClasses(picture), picture.Width * picture.Height);
            _biomeQuery = null;
            Grid.ForgetBiomePixels();
        }
    }

    const byte ClassStandard = 0, ClassDesert = 1, ClassSnow = 2;

    /// <summary>
    /// The biome picture's answer for each of its pixels, in the order <see cref="BiomeAt"/> asks: one of three, so
    /// two bits a pixel, four pixels to a byte (1 MB for the world's picture of 2,000 pixels a side, where a byte a
    /// pixel took 4).
    /// </summary>
    (Texture2D Image, byte[] Classes, int Pixels)? _biomeClasses;

    byte[] BiomeClasses(BiomePicture picture)
    {
        var pixels = Math.Min(picture.Width * picture.Height, picture.Pixels.Length);
        var classes = new byte[(picture.Width * picture.Height + 3) / 4];
        for (var k = 0; k < pixels; k++)
        {
            var c = picture.MatchesPixel(k, biomeDesertColor) ? ClassDesert
                : picture.MatchesPixel(k, biomeSnowColor) || picture.MatchesPixel(k, biomeSnowForestColor) ? ClassSnow
                : ClassStandard;
            classes[k >> 2] |= (byte)(c << ((k & 3) * 2));
        }
        return classes;
    }

    static int ClassOf(byte[] classes, int k) => (classes[k >> 2] >> ((k & 3) * 2)) & 3;

    /// <summary>The family tests of the variant index as it stands.</summary>
    int FamilyAt(int i) => Grid._variantIdx is { } v && (uint)i < (uint)v.Length ? v[i] >> 8 : 0;

    TileType TypeAt(int i) => Grid.GetTileTypeRaw(i);

    public GridManager.MapBiome BiomeAt(Vector2Int tile)
    {
        var g = Grid;
        if (tile.X < 0 || tile.Y < 0 || tile.X >= g._mapW || tile.Y >= g._mapH)
            return GridManager.MapBiome.Standard;
        if (IsIceSnowed(tile.X, tile.Y))
            return GridManager.MapBiome.Snow;
        var i = tile.X + tile.Y * g._mapW;
        if (g._variantIdx is { } v && v.Length == g._mapW * g._mapH && VariantFamily.IsDesertGround(v[i] >> 8))
            return GridManager.MapBiome.Desert;
        if (g.biomeMapImage is not { } image)
            return GridManager.MapBiome.Standard;
        if (_biomeClasses is { } kept && ReferenceEquals(kept.Image, image))
        {
            var k = BiomePicture.BiomePixelIndex(kept.Pixels, image.Width, image.Height, tile.X, tile.Y, g._mapW, g._mapH, image.Name);
            return k < 0 ? GridManager.MapBiome.Standard : ClassOf(kept.Classes, k) switch
            {
                ClassDesert => GridManager.MapBiome.Desert,
                ClassSnow => GridManager.MapBiome.Snow,
                _ => GridManager.MapBiome.Standard,
            };
        }
        if (g.GetCachedBiomePixels() is not { } pixels)
            return GridManager.MapBiome.Standard;
        // Map objects ask this for each one they show; the picture's look-up tables are kept between calls.
        if (_biomeQuery is not { } picture || !ReferenceEquals(picture.Pixels, pixels))
            _biomeQuery = picture = new BiomePicture(pixels, image.Width, image.Height, g._mapW, g._mapH, biomeColorTolerance) { Name = image.Name };
        if (picture.Matches(tile.X, tile.Y, biomeDesertColor))
            return GridManager.MapBiome.Desert;
        if (picture.Matches(tile.X, tile.Y, biomeSnowColor) || picture.Matches(tile.X, tile.Y, biomeSnowForestColor))
            return GridManager.MapBiome.Snow;
        return GridManager.MapBiome.Standard;
    }

    public bool StructureStandsAbove(int x, int y) =>
        Fortifications.FortificationManager.Instance is { } forts && forts.IsFortified(new Vector2Int(x, y + 1));

    public void Release()
    {
        _shimmer?.Dispose();
        _shimmer = null;
        _smoke?.Dispose();
        _smoke = null;
    }
}
