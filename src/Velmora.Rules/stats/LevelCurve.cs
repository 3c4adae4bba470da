namespace Velmora.Rules.Stats;

/// <summary>
/// The experience curve: XP per level grows by a factor per level in tiers, and a rebirth bonus shifts the curve so a
/// reborn nation starts higher. All arithmetic is in doubles: from level 272 one level alone passes the 32-bit range.
/// </summary>
public sealed class LevelCurve
{
    public int baseXP { get; set; } = 1000;
    public float tier1Multiplier { get; set; } = 1.05f;
    public int tier2StartLevel { get; set; } = 200;
    public float tier2Multiplier { get; set; } = 1.07f;
    public int tier3StartLevel { get; set; } = 300;
    public float tier3Multiplier { get; set; } = 1.09f;
    public int tier4StartLevel { get; set; } = 999999;
    public float tier4Multiplier { get; set; } = 1.09f;
    public int maxRebirthBonus { get; set; } = 50;

    /// <summary>
    /// A level past every nation's reach: the experience that reaching it takes passes any counter long before. The
    /// curve counts no further, so a level from a faulty source costs at most this many steps and its figures stay
    /// finite (from about level 8,200 one level alone passes the largest double).
    /// </summary>
    public const int HighestLevel = 1000;

    /// <summary>The levels a rebirth bonus shifts the curve by: none when negative, at most the maximum bonus.</summary>
    public int Shift(int rebirthBonus) => rebirthBonus < 0 ? 0 : Math.Min(rebirthBonus, maxRebirthBonus);

    public float GetMultiplierForLevel(int level) =>
        level >= tier4StartLevel ? tier4Multiplier
        : level >= tier3StartLevel ? tier3Multiplier
        : level >= tier2StartLevel ? tier2Multiplier
        : tier1Multiplier;

    /// <summary>The XP that completes a level; the single-precision factors are widened, the floor taken once.</summary>
    public double GetXPForLevel(int level)
    {
        if (level < 1)
            return 0;
        if (level == 1)
            return baseXP;
        level = Math.Min(level, HighestLevel);
        double xp = baseXP;
        for (var i = 2; i <= level; i++)
            xp *= (double)GetMultiplierForLevel(i);
        return Math.Floor(xp);
    }

    /// <summary>The XP from zero at which a level is reached.</summary>
    public double GetTotalXPAtLevel(int level)
    {
        double sum = 0;
        double xp = baseXP;
        level = Math.Min(level, HighestLevel + 1);
        // Level by level, each step one multiplication on top of the last, as GetXPForLevel multiplies them.
        for (var i = 1; i < level; i++)
        {
            if (i > 1)
                xp *= (double)GetMultiplierForLevel(i);
            sum += i == 1 ? baseXP : Math.Floor(xp);
        }
        return Math.Floor(sum);
    }

    public double GetXPForLevelWithRebirth(int level, int rebirthBonus) => GetXPForLevel(Math.Max(1, level - Shift(rebirthBonus)));

    public double GetTotalXPAtLevelWithRebirth(int level, int rebirthBonus)
    {
        var s = Shift(rebirthBonus);
        double sum = 0;
        level = Math.Min(level, HighestLevel + 1);
        for (var i = s + 1; i < level; i++)
            sum += GetXPForLevel(Math.Max(1, i - s));
        return Math.Floor(sum);
    }

    /// <summary>The level a total XP gives; reaching a threshold exactly counts as the next level.</summary>
    public int GetLevelFromTotalXP(double totalXp, int highestLevel, int rebirthBonus)
    {
        var s = Shift(rebirthBonus);
        var level = s + 1;
        double sum = 0;
        // Level by level: each step is one multiplication on top of the last, not a fresh product.
        double xp = baseXP;
        var xpLevel = 1;
        highestLevel = Math.Min(highestLevel, HighestLevel);
        while (level < Math.Max(s + 1, highestLevel))
        {
            var unshifted = Math.Max(1, level - s);
            while (xpLevel < unshifted)
                xp *= (double)GetMultiplierForLevel(++xpLevel);
            sum += unshifted == 1 ? baseXP : Math.Floor(xp);
            if (totalXp < sum)
                return level;
            level++;
        }
        return highestLevel;
    }

    public (double[] PerLevel, double[] Cumulative) BuildLookupTable(int highestLevel, int rebirthBonus)
    {
        var s = Shift(rebirthBonus);
        var perLevel = new double[highestLevel + 1];
        var cumulative = new double[highestLevel + 1];
        double sum = 0;
        for (var i = 1; i <= highestLevel; i++)
        {
            if (i < s + 1)
                continue;
            perLevel[i] = GetXPForLevel(Math.Max(1, i - s));
            sum += perLevel[i];
            cumulative[i] = Math.Floor(sum);
        }
        return (perLevel, cumulative);
    }
}
