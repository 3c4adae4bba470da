using Velmora.Engine.Scene;
using Velmora.Rules.Stats;

namespace Velmora.Client.Stats;

/// <summary>The experience curve as the scene holds it: the shipped curve, read-only.</summary>
public sealed class LevelConfig : Behaviour
{
    public LevelCurve curve = StatData.Curve;

    public int maxRebirthBonus => curve.maxRebirthBonus;

    public float GetMultiplierForLevel(int level) => curve.GetMultiplierForLevel(level);

    public double GetXPForLevel(int level) => curve.GetXPForLevel(level);

    public double GetTotalXPAtLevel(int level) => curve.GetTotalXPAtLevel(level);

    /// <summary>The experience needed for a level, the level first lowered by the rebirth bonus.</summary>
    public double GetXPForLevelWithRebirth(int actualLevel, int rebirthBonus) => curve.GetXPForLevelWithRebirth(actualLevel, rebirthBonus);

    public double GetTotalXPAtLevelWithRebirth(int level, int rebirthBonus) => curve.GetTotalXPAtLevelWithRebirth(level, rebirthBonus);

    public int GetLevelFromTotalXP(double totalXp, int highestLevel, int rebirthBonus) => curve.GetLevelFromTotalXP(totalXp, highestLevel, rebirthBonus);

    public (double[] PerLevel, double[] Cumulative) BuildLookupTable(int highestLevel, int rebirthBonus) => curve.BuildLookupTable(highestLevel, rebirthBonus);
}
