namespace Velmora.Server.Combat;

/// <summary>
/// Every number the world's combat uses, in one place: the nation defaults every stat starts from, and the few
/// figures the game leaves to the world (critical multiplier, experience per tile, geographic efficiency, the
/// hillock and forest ramp).
/// </summary>
public static class CombatNumbers
{
    // Nation defaults.
    public const float ManpowerPerAttack = 25f;
    public const float ManpowerMax = 100_000f;
    public const float ManpowerPerHour = 4000f;
    public const float HitPointsPerSquare = 20f;
    public const float HitPointsRestorePerMinute = 50f;
    public const int MaxSimultaneousAttacks = 2;
    public const float CriticalHitChance = 0f;
    public const float SplashDamagePercent = 0f;

    /// <summary>The base Tech, Bio and Psi of a nation with no advances or resources.</summary>
    public const float BaseCombatStat = 10f;

    // Figures the game leaves to the world.
    public const float CriticalMultiplier = 2f;
    public const int ExperiencePerTile = 10;
    public const int ExperiencePerTilePerLevel = 1;

    /// <summary>The hillock and forest hit-point bonus ramps in over this long after a claim.</summary>
    public static readonly TimeSpan BonusRamp = TimeSpan.FromHours(1);

    // Defence multipliers.
    public const float TotalDefenseMultiplier = 1.5f;
    public const int TotalDefenseMaxLevel = 100;
    public static readonly TimeSpan TotalDefenseOffline = TimeSpan.FromHours(2);
    public const float InsurgencyMultiplier = 1.5f;
    public const int InsurgencyRadius = 4;
    public const int InsurgencyTiles = 45;

    /// <summary>How long the verdict is shown before the attacker resolves it; past this plus a grace the world does.</summary>
    public static readonly TimeSpan DisplayTime = TimeSpan.FromSeconds(8);
    public static readonly TimeSpan ResolveGrace = TimeSpan.FromSeconds(7);

    /// <summary>
    /// Geographic efficiency scales the offensive and defensive bonuses: 1 up to the supportable land, falling
    /// evenly to 0.5 at twice it (the land cap).
    /// </summary>
    public static float GeographicEfficiency(int tiles, int supportable)
    {
        if (supportable <= 0 || tiles <= supportable)
            return 1f;
        return Math.Max(0.5f, 1f - 0.5f * (tiles - supportable) / supportable);
    }

    public static int ExperienceFor(int attackerLevel) => ExperiencePerTile + ExperiencePerTilePerLevel * Math.Max(0, attackerLevel - 1);
}
