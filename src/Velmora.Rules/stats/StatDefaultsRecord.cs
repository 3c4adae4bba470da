/*
 * Holds the starting stat values as plain settable properties that StatData fills from
 * defaults.json on first use. An initialiser here counts only where the file leaves that property
 * out, since the deserialiser overwrites just what it finds. StatData.Defaults hands every caller
 * the same instance, so a write to one property is seen by all later readers.
 */
namespace Velmora.Rules.Stats;

/// <summary>The default value of every basic stat, used before the server and the recalculation have spoken.</summary>
public sealed class StatDefaultsRecord
{
    /// <summary>
    /// JSON names must match these property names exactly, case included; after a one-sided rename
    /// the file's value is ignored and the initialiser stays.
    /// </summary>
    public int level { get; set; } = 1;
    public int experiencePoints { get; set; }
    public int tech { get; set; }
    public int bio { get; set; }
    public int psi { get; set; }
    public int totalLand { get; set; } = 1;
    /// <summary>
    /// Agrees with StatFormulas.SupportableLand at the default level: 1 * 25 + 475 = 500.
    /// </summary>
    public int supportableLand { get; set; } = 500;
    public float geographicEfficiency { get; set; } = 1f;
    public float experienceMultiplier { get; set; }
    public int manpowerMax { get; set; } = 100000;
    public int manpowerGenerationRate { get; set; } = 4000;
    public int manpowerPerAttack { get; set; } = 25;
    public float criticalHitChance { get; set; }
    public float splashDamage { get; set; }
    public int maxSimultaneousAttacks { get; set; } = 2;
    public int mapVision { get; set; } = 5;
    public int energyGenerationRate { get; set; } = 250;
    public int energyBurnRate { get; set; }
    public int energyReserves { get; set; } = 2000;
    public int hitPointsPerSquare { get; set; } = 20;
    public int hitPointsRestoreRate { get; set; } = 50;
    public float salvageValue { get; set; }
    public float fortificationHitPoints { get; set; }
    public float fortificationDiscount { get; set; }
    public float defenseDiscount { get; set; }
    public bool invisibility { get; set; }
    public bool insurgency { get; set; }
    /// <summary>
    /// Agrees with StatFormulas.HasTotalDefense, which holds up to level 100 and so at level 1.
    /// </summary>
    public bool totalDefense { get; set; } = true;
    public int maxAlliances { get; set; }
    public int storageStructuresBuilt { get; set; }
    public int storageStructuresMax { get; set; }
    public int manpowerStoredForAllies { get; set; }
    public int energyStoredForAllies { get; set; }
    public int manpowerMaxFromAllies { get; set; }
    public int manpowerRegenFromAllies { get; set; }
    public int energyRegenFromAllies { get; set; }
    public int agriculture { get; set; }
    public int xpFromStorageStructures { get; set; }
    public int totalXPGenerated { get; set; }
    public int rebirthLevelBonus { get; set; }
}
