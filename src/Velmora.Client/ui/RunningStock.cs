namespace Velmora.Client.Ui;

/// <summary>The arithmetic of a running amount (manpower, energy) that regenerates at a rate per hour up to a maximum.</summary>
public static class RunningStock
{
    const float SecondsPerHour = 3600f;

    /// <summary>One frame of regeneration: a positive rate fills up to the maximum, a negative one drains to 0.</summary>
    public static float Regenerate(float current, float maximum, float ratePerHour, float seconds)
    {
        var step = ratePerHour / SecondsPerHour * seconds;
        if (ratePerHour > 0 && current < maximum) return MathF.Min(current + step, maximum);
        if (ratePerHour < 0 && current > 0) return MathF.Max(current + step, 0);
        return current;
    }

    /// <summary>An amount granted: from at least 0 when unknown, capped at the maximum when there is one.</summary>
    public static float Add(float current, float amount, float maximum)
    {
        var sum = MathF.Max(current, 0) + amount;
        return maximum > 0 ? MathF.Min(sum, maximum) : sum;
    }

    /// <summary>The geo warning shown: none at 100 %, yellow from 50 %, red below.</summary>
    public static GeoBand Band(float geo) => geo >= 100 ? GeoBand.None : geo >= 50 ? GeoBand.Yellow : GeoBand.Red;

    public enum GeoBand { None, Yellow, Red }
}
