namespace Velmora.Rules.Rebirth;

/// <summary>One speed-up of the rebirth decay: from this level on the decay is multiplied.</summary>
public sealed class DecayTier
{
    public int levelThreshold = 200;
    public float multiplier = 2.0f;

    public DecayTier()
    {
    }

    public DecayTier(int levelThreshold, float multiplier)
    {
        this.levelThreshold = levelThreshold;
        this.multiplier = multiplier;
    }
}

/// <summary>
/// The rebirth rules the client and the world share: when the countdown starts, how fast it drains, where a reborn
/// nation lands and what uniting does to two countdowns. Every operation is a pure function of the fields.
/// </summary>
public sealed class RebirthConfig
{
    public int baseCountdown = 1000;
    public int uniteMinimumCountdown = 1000;
    public int baseRebirthLevel = 101;
    public int maxRebirthBonus = 50;
    public float baseDecayMultiplier = 1.0f;
    public List<DecayTier>? decayTiers = [new(200, 1.2f), new(300, 1.5f)];

    /// <summary>Seconds after the last rebirth before Force Rebirth is offered (7 days).</summary>
    public float forceRebirthCooldown = 604800f;

    /// <summary>Seconds after the last orb touch during which a landless nation keeps decaying (24 hours).</summary>
    public float orbGracePeriod = 86400f;

    public int maxStartingCountdown = 2000;
    public List<int> bonusCountdownTiers = [1000, 1250, 1500, 2000];
    public int minTilesForDecay = 1;

    /// <summary>The shipped rules.</summary>
    public static RebirthConfig Shipped { get; } = new();

    int EffectiveBonus(int rebirthBonus) => Math.Clamp(rebirthBonus, 0, maxRebirthBonus);

    public int GetRebirthThreshold(int rebirthBonus) => baseRebirthLevel + EffectiveBonus(rebirthBonus);

    public int GetRebirthResetLevel(int rebirthBonus) => rebirthBonus < 0 ? 1 : Math.Min(rebirthBonus, maxRebirthBonus) + 1;

    public int GetStartingCountdown(int bonusCountdown)
    {
        var v = baseCountdown + bonusCountdown;
        return v < baseCountdown ? baseCountdown : Math.Min(v, maxStartingCountdown);
    }

    public float GetTierMultiplier(int level)
    {
        var multiplier = 1.0f;
        if (decayTiers is null)
            return multiplier;
        foreach (var tier in decayTiers)
            if (tier.levelThreshold <= level)
                multiplier *= tier.multiplier;
        return multiplier;
    }

    public float GetDecayPerDay(int level, int rebirthBonus)
    {
        var threshold = GetRebirthThreshold(rebirthBonus);
        if (level < threshold)
            return 0f;
        var levelsAbove = level - threshold + 1;
        return GetTierMultiplier(level) * (baseDecayMultiplier * levelsAbove);
    }

    public float GetDecayPerHour(int level, int rebirthBonus) => GetDecayPerDay(level, rebirthBonus) / 24f;

    public float EstimateHoursUntilRebirth(float countdown, int level, int rebirthBonus)
    {
        var perHour = GetDecayPerHour(level, rebirthBonus);
        return perHour > 0 ? countdown / perHour : float.MaxValue;
    }

    public bool ShouldDecay(int tileCount, bool holdsOrb, float secondsSinceLastOrbTouch) =>
        holdsOrb || tileCount >= minTilesForDecay || secondsSinceLastOrbTouch < orbGracePeriod;

    public bool CanForceRebirth(float secondsSinceLastRebirth) => secondsSinceLastRebirth >= forceRebirthCooldown;

    public int CalculateUniteCountdown(float countdownA, float countdownB)
    {
        var d = countdownA + countdownB - uniteMinimumCountdown;
        return d < 0 ? -1 : Math.Max(uniteMinimumCountdown, (int)MathF.Floor(d));
    }

    public bool CanUnite(float countdownA, float countdownB) => countdownA + countdownB - uniteMinimumCountdown >= 0;

    public static int GetDisplayCountdown(float countdown) => (int)MathF.Floor(countdown);

    public static float GetBarFillAmount(float countdown, int startingCountdown) =>
        startingCountdown < 1 ? 0f : Math.Clamp(countdown / startingCountdown, 0f, 1f);

    /// <summary>Per level up to the highest: the decay per day and per hour, and the hours a full countdown lasts.</summary>
    public (float[] PerDay, float[] PerHour, float[] HoursToZero) BuildDecayTable(int highestLevel, int rebirthBonus, int startingCountdown)
    {
        var count = Math.Max(0, highestLevel) + 1;
        float[] perDay = new float[count], perHour = new float[count], hours = new float[count];
        for (var level = 1; level < count; level++)
        {
            perDay[level] = GetDecayPerDay(level, rebirthBonus);
            perHour[level] = GetDecayPerHour(level, rebirthBonus);
            hours[level] = EstimateHoursUntilRebirth(startingCountdown, level, rebirthBonus);
        }
        return (perDay, perHour, hours);
    }
}
