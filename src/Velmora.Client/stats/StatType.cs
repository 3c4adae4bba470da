namespace Velmora.Client.Stats;

// [Unbuilt] The stat catalogue is built with the nation stats; only the stats the HUD and the land read are named here, with their numbers.
public enum StatType
{
    Level = 0,
    ExperiencePoints = 1,
    Tech = 2,
    Bio = 3,
    Psi = 4,
    TotalLand = 5,
    SupportableLand = 6,
    GeographicEfficiency = 9,
    ManpowerMax = 11,
    ManpowerGenerationRate = 12,
    ManpowerPerAttack = 13,
    MaxSimultaneousAttacks = 16,
    MapVision = 17,
    EnergyGenerationRate = 18,
    EnergyBurnRate = 19,
    EnergyReserves = 20,
    HitPointsRestoreRate = 22,
}
