namespace Velmora.Rules.Stats;

/// <summary>The stat arithmetic that client and server must agree on to the unit.</summary>
public static class StatFormulas
{
    public const int SupportableLevelCap = 500;
    public const int SupportablePerLevel = 25;
    public const int SupportableBase = 475;
    public const int TotalDefenseLastLevel = 100;
    public const int CounterInvadeBase = 20;
    public const int GeoBonusCapFromResources = 20;
    public const float BurnScale = 0.015f;
    public const float DefaultBurnLimitWhite = 1.2f;
    public const float DefaultBurnLimitEnergy = 1.6f;
    public const float DefaultBurnLimitRedBlue = 3f;
    public const float DefaultBurnFloor = 100f;

    /// <summary>The land a nation holds at full efficiency: 500 at level 1, 25 more a level, up to level 500.</summary>
    public static int SupportableLand(int level) => Math.Min(level, SupportableLevelCap) * SupportablePerLevel + SupportableBase;

    public static int BorderLength(int tiles) => tiles == 1 ? 4 : tiles * 2;

    public static int InteriorTiles(int tiles) => Math.Max(0, tiles - 10);

    public static bool HasTotalDefense(int level) => level <= TotalDefenseLastLevel;

    public static int CounterInvadeChance(int level) => level / 10 + CounterInvadeBase;

    /// <summary>
    /// The manpower a stat burns: what resources add beyond the limit times what the nation has without them costs
    /// the square of the excess, scaled by the nation's manpower capacity.
    /// </summary>
    public static float Burn(float fromResources, float permanent, float mpMax, float limit, float floor)
    {
        if (fromResources <= 0 || permanent <= 0)
            return 0;
        var ratio = fromResources / MathF.Max(floor, permanent);
        if (ratio <= limit)
            return 0;
        var excess = ratio - limit;
        return excess * excess * BurnScale * mpMax;
    }

    /// <summary>
    /// XP a day: orbs, the storage structures scaled by efficiency, and agriculture. The server's agriculture rate wins;
    /// without it agriculture is multiplied by the efficiency's percentage number, undivided.
    /// </summary>
    public static float DailyXp(float orbs, float geo, float storage, float agricultureRate, float agriculture) =>
        MathF.Floor(orbs + (geo / 100f * storage + (agricultureRate > 0 ? agricultureRate : agriculture * geo)));

    /// <summary>A percentage sum taken on a post-flat value: percentages add up, they never compound.</summary>
    public static float WithPercent(float postFlat, float percentSum) => postFlat + postFlat * percentSum / 100f;

    /// <summary>A geographic bonus from resources counts at most 20.</summary>
    public static float CapResourceGeo(float bonus) => MathF.Min(bonus, GeoBonusCapFromResources);

    /// <summary>The eleven geo-scaled values are floored after scaling.</summary>
    public static float GeoScaled(float value, float geoPercent) => MathF.Floor(geoPercent / 100f * value);
}
