using System.Globalization;
using Velmora.Rules.Stats;

namespace Velmora.Client.Stats;

// Burn: what resources add past a stat's limit costs manpower generation, unless the server's rates are held.
public partial class TechStatIntegration
{
    public static float BurnLimitWhite = StatFormulas.DefaultBurnLimitWhite;
    public static float BurnLimitEnergy = StatFormulas.DefaultBurnLimitEnergy;
    public static float BurnLimitRedBlue = StatFormulas.DefaultBurnLimitRedBlue;
    public static float BurnFloor = StatFormulas.DefaultBurnFloor;

    float _manpowerBurnRate;
    readonly Dictionary<StatType, float> _statBurnRates = [];
    bool _hasServerBurnRates;

    public float ManpowerBurnRate => _manpowerBurnRate;

    public IReadOnlyDictionary<StatType, float> StatBurnRates => _statBurnRates;

    /// <summary>A negative limit stands for the white one.</summary>
    public static float ComputeStatBurn(float res, float perm, float mpMax, float threshold) =>
        StatFormulas.Burn(res, perm, mpMax, threshold < 0 ? BurnLimitWhite : threshold, BurnFloor);

    public void ApplyServerBurnRates(float burnTech, float burnBio, float burnPsi, float burnMpRate, float burnEnergyRate,
        float burnOffensiveTech, float burnDefensiveTech, float burnOffensiveBio, float burnDefensiveBio, float burnOffensivePsi, float burnDefensivePsi)
    {
        float[] rates = [burnTech, burnBio, burnPsi, burnMpRate, burnEnergyRate, burnOffensiveTech, burnDefensiveTech,
            burnOffensiveBio, burnDefensiveBio, burnOffensivePsi, burnDefensivePsi];
        _statBurnRates.Clear();
        _manpowerBurnRate = 0;
        for (var i = 0; i < rates.Length; i++)
        {
            _statBurnRates[GeoScaledStats[i]] = rates[i];
            _manpowerBurnRate += rates[i];
        }
        _hasServerBurnRates = true;
    }

    public void InvalidateServerBurnRates() => _hasServerBurnRates = false;

    /// <summary>Limits below 1 are not taken; the floor comes only with a white limit.</summary>
    public static void SetBurnLimits(float white, float energy, float redBlue, float floor)
    {
        if (white >= 1)
        {
            BurnLimitWhite = white;
            BurnFloor = MathF.Max(0, floor);
        }
        if (energy >= 1)
            BurnLimitEnergy = energy;
        if (redBlue >= 1)
            BurnLimitRedBlue = redBlue;
    }

    public static string FormatBurnLimit(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    static float LimitOf(StatType stat) => stat switch
    {
        StatType.EnergyGenerationRate => BurnLimitEnergy,
        StatType.Tech or StatType.Bio or StatType.Psi or StatType.ManpowerGenerationRate => -1,
        _ => BurnLimitRedBlue,
    };

    void ComputeLocalBurn(List<StatValue> stats, Dictionary<StatType, float> beforeResources)
    {
        _statBurnRates.Clear();
        var mpMax = GetStatNumeric(stats, StatType.ManpowerMax);
        _manpowerBurnRate = 0;
        foreach (var stat in GeoScaledStats)
        {
            var perm = beforeResources[stat];
            var burn = ComputeStatBurn(GetStatNumeric(stats, stat) - perm, perm, mpMax, LimitOf(stat));
            _statBurnRates[stat] = burn;
            _manpowerBurnRate += burn;
        }
    }
}
