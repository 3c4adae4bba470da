namespace Velmora.Client.Stats;

// [Unbuilt] The stat catalogue is built with the nation stats; only the stats the HUD opens are named here.
public enum StatType
{
    ExperiencePoints,
    ManpowerMax,
    EnergyReserves,
}
