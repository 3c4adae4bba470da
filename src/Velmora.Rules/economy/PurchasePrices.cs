namespace Velmora.Rules.Economy;

/// <summary>
/// What energy costs in credits. The world charges it and the client shows it before the player buys, so both read
/// the one rule: the price grows as 5 to the power of the amount's order of magnitude.
/// </summary>
public static class PurchasePrices
{
    /// <summary>The energy price multiplier, which the world also sends with the stats.</summary>
    public const float DefaultEnergyMult = 0.375f;

    /// <summary>Credits for the units of energy at the multiplier: none for no units, else at least one.</summary>
    public static double EnergyPrice(double units, double mult) =>
        units <= 0 ? 0 : Math.Max(1, Math.Ceiling(mult * Math.Pow(5, Math.Log10(Math.Max(1, units)))));
}
