/*
 * Holds a mutable set of starting stat values, copied field by field from a record in the rules
 * library, so that a holder can change its own set freely. Shipped starts from the shared defaults
 * and hands them to From, which builds a new object on each call. The static calculations at the
 * end keep no state and pass straight through to StatFormulas, so client code gets the same
 * results as the rules it shares.
 */
using Velmora.Rules.Stats;

namespace Velmora.Client.Stats;

/// <summary>
/// The default value of every basic stat, read as plain fields. One copy per scene: a suspend sets its land to 0 and a
/// restore back to 1, without touching the shipped data.
/// </summary>
public sealed class StatDefaults
{
    /// <summary>
    /// Plain public fields with no checks on writing: whoever holds the object may put any value
    /// in, and a reader sees it at once. A field left unset holds 0 or false.
    /// </summary>
    public int level, experiencePoints, tech, bio, psi, totalLand, supportableLand;
    public float geographicEfficiency, experienceMultiplier;
    public int manpowerMax, manpowerGenerationRate, manpowerPerAttack;
    public float criticalHitChance, splashDamage;
    public int maxSimultaneousAttacks, mapVision, energyGenerationRate, energyBurnRate, energyReserves;
    public int hitPointsPerSquare, hitPointsRestoreRate;
    public float salvageValue, fortificationHitPoints, fortificationDiscount, defenseDiscount;
    public bool invisibility, insurgency, totalDefense;
    public int maxAlliances, storageStructuresBuilt, storageStructuresMax, manpowerStoredForAllies, energyStoredForAllies;
    public int manpowerMaxFromAllies, manpowerRegenFromAllies, energyRegenFromAllies, agriculture;
    public int xpFromStorageStructures, totalXPGenerated, rebirthLevelBonus;

    /// <summary>
    /// Two calls give two separate objects, so a change to one shows neither in the other nor in
    /// StatData.Defaults.
    /// </summary>
    public static StatDefaults Shipped() => From(StatData.Defaults);

    /// <summary>
    /// The copy is written out by hand, so a stat added to the fields above must be added here too.
    /// Without its line the code still compiles, and the stat silently reads 0 or false whatever
    /// the record holds.
    /// </summary>
    public static StatDefaults From(StatDefaultsRecord r) => new()
    {
        level = r.level,
        experiencePoints = r.experiencePoints,
        tech = r.tech,
        bio = r.bio,
        psi = r.psi,
        totalLand = r.totalLand,
        supportableLand = r.supportableLand,
        geographicEfficiency = r.geographicEfficiency,
        experienceMultiplier = r.experienceMultiplier,
        manpowerMax = r.manpowerMax,
        manpowerGenerationRate = r.manpowerGenerationRate,
        manpowerPerAttack = r.manpowerPerAttack,
        criticalHitChance = r.criticalHitChance,
        splashDamage = r.splashDamage,
        maxSimultaneousAttacks = r.maxSimultaneousAttacks,
        mapVision = r.mapVision,
        energyGenerationRate = r.energyGenerationRate,
        energyBurnRate = r.energyBurnRate,
        energyReserves = r.energyReserves,
        hitPointsPerSquare = r.hitPointsPerSquare,
        hitPointsRestoreRate = r.hitPointsRestoreRate,
        salvageValue = r.salvageValue,
        fortificationHitPoints = r.fortificationHitPoints,
        fortificationDiscount = r.fortificationDiscount,
        defenseDiscount = r.defenseDiscount,
        invisibility = r.invisibility,
        insurgency = r.insurgency,
        totalDefense = r.totalDefense,
        maxAlliances = r.maxAlliances,
        storageStructuresBuilt = r.storageStructuresBuilt,
        storageStructuresMax = r.storageStructuresMax,
        manpowerStoredForAllies = r.manpowerStoredForAllies,
        energyStoredForAllies = r.energyStoredForAllies,
        manpowerMaxFromAllies = r.manpowerMaxFromAllies,
        manpowerRegenFromAllies = r.manpowerRegenFromAllies,
        energyRegenFromAllies = r.energyRegenFromAllies,
        agriculture = r.agriculture,
        xpFromStorageStructures = r.xpFromStorageStructures,
        totalXPGenerated = r.totalXPGenerated,
        rebirthLevelBonus = r.rebirthLevelBonus,
    };

    /// <summary>
    /// Change the rule in StatFormulas rather than here, or the client would drift from other users
    /// of that formula. The level goes through unchecked, as do the arguments of the three methods
    /// below.
    /// </summary>
    public static int CalculateSupportableLand(int level) => StatFormulas.SupportableLand(level);

    public static int CalculateBorderLength(int tiles) => StatFormulas.BorderLength(tiles);

    public static int CalculateInteriorTiles(int tiles) => StatFormulas.InteriorTiles(tiles);

    public static bool HasTotalDefense(int level) => StatFormulas.HasTotalDefense(level);
}
