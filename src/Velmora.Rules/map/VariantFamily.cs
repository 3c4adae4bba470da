namespace Velmora.Rules.Map;

/// <summary>
/// Ground variant families: plane 1 of the map file. A tile's variant index is family * 256 + variant.
/// </summary>
public static class VariantFamily
{
    public const byte AT_SIMPLE = 0;
    public const byte AT_PLAINS = 1;
    public const byte AT_TROPICAL = 2;
    public const byte AT_COLD_SNOW_COV = 3;
    public const byte AT_COLD_SNOW_TRANS = 4;
    public const byte AT_SNOW_FIELD = 5;
    public const byte AT_MOUNTAIN = 6;
    public const byte AT_MOUNTAIN_SNOW = 7;
    public const byte AT_OCEAN = 8;
    public const byte AT_ICEBERG = 9;
    public const byte AT_PLAINS_ACCENT = 10;
    public const byte AT_TROPICAL_ACCENT = 11;
    public const byte AT_SNOW_TRANS_ACCENT = 12;
    public const byte AT_WOODLAND = 14;
    public const byte AT_MARSH = 15;
    public const byte AT_SAND = 16;
    public const byte AT_SANDY_PALMS = 17;
    public const byte AT_DESERT_DUNES = 18;
    public const byte AT_DESERT_EDGE = 19;
    public const byte AT_HILLOCK_FRINGE = 20;
    public const byte AT_HILLOCK_FRINGE_COLD = 21;
    public const byte AT_LAVA_LAND = 22;
    public const byte AT_LAVA_WATER = 23;
    public const byte AT_FIRE_MOUNTAIN = 24;
    public const byte AT_ASH_BARRENS = 25;
    public const byte AT_SNOW_FOREST = 26;
    public const byte AT_JUNGLE_BIOME = 27;
    public const byte AT_FOREST_BIOME = 28;
    public const byte AT_PLAINS_BIOME = 29;
    public const byte AT_DESERT_TRANS = 30;
    public const byte AT_JUNGLE_TRANS = 31;
    public const byte AT_FOREST_TRANS = 33;
    public const byte AT_MOUNTAIN_DESERT = 34;

    /// <summary>The family a comparison of grounds treats this one as (transitions count as their ground).</summary>
    public static int Normalise(int family) => family switch
    {
        AT_COLD_SNOW_TRANS => AT_COLD_SNOW_COV,
        AT_DESERT_TRANS => AT_SAND,
        AT_JUNGLE_TRANS => AT_JUNGLE_BIOME,
        AT_FOREST_TRANS => AT_FOREST_BIOME,
        _ => family,
    };

    /// <summary>Desert ground: sand, sandy palms, dunes or the baked desert transition.</summary>
    public static bool IsDesertGround(int family) =>
        family is AT_SAND or AT_SANDY_PALMS or AT_DESERT_DUNES or AT_DESERT_TRANS;
}
