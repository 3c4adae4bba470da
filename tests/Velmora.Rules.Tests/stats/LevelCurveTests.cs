/*
 * Pins the experience curve: the cost of each level, the running totals, the shift by rebirth
 * bonus, and the way back from a total to a level. The total at a level sums the costs of the
 * levels below it, so it is what must be earned to arrive there. Several tests compare one method
 * with another, so a change to the cost formula affects them all.
 */
using Velmora.Rules.Stats;

namespace Velmora.Rules.Tests.Stats;

public sealed class LevelCurveTests
{
    readonly LevelCurve _curve = new();

    [Fact]
    public void Each_level_is_the_floor_of_the_whole_product_of_the_single_precision_factors()
    {
        Assert.Equal(0, _curve.GetXPForLevel(0));
        Assert.Equal(0, _curve.GetXPForLevel(-4));
        Assert.Equal(1000, _curve.GetXPForLevel(1));
        // 1.05 stored as a float is 1.0499999523..., so level 2 costs 1049, not 1050.
        Assert.Equal(1049, _curve.GetXPForLevel(2));
        // Level 3 costs 1102, so the totals are 1000, 1000 + 1049 = 2049 and 2049 + 1102 = 3151.
        Assert.Equal((1000, 2049, 3151), (_curve.GetTotalXPAtLevel(2), _curve.GetTotalXPAtLevel(3), _curve.GetTotalXPAtLevel(4)));
    }

    [Fact]
    public void The_curve_outgrows_32_bits_where_the_rules_say()
    {
        // From these levels on a cost or total no longer fits an int, so it must not be narrowed
        // to one.
        Assert.True(_curve.GetXPForLevel(271) <= int.MaxValue);
        Assert.True(_curve.GetXPForLevel(272) > int.MaxValue);
        Assert.True(_curve.GetTotalXPAtLevel(231) <= int.MaxValue);
        Assert.True(_curve.GetTotalXPAtLevel(232) > int.MaxValue);
    }

    /// <summary>
    /// The bonus is held to 0 to 50 and subtracted from the level, with 1 as the lowest result.
    /// </summary>
    [Theory]
    [InlineData(60, 50, 10)]
    [InlineData(60, 80, 10)] // the bonus is capped at 50
    [InlineData(60, -3, 60)]
    [InlineData(5, 10, 1)]
    public void A_rebirth_bonus_shifts_the_curve(int level, int bonus, int sameAs) =>
        Assert.Equal(_curve.GetXPForLevel(sameAs), _curve.GetXPForLevelWithRebirth(level, bonus));

    /// <summary>
    /// Counting starts at level 1 + bonus, so 999 points with a bonus of 10 still mean level 11.
    /// </summary>
    [Theory]
    [InlineData(999, 0, 1000, 1)]
    [InlineData(1000, 0, 1000, 2)]
    [InlineData(2049, 0, 1000, 3)]
    [InlineData(999, 10, 1000, 11)]
    [InlineData(1e30, 0, 100, 100)] // beyond the curve up to the highest level
    public void The_level_of_a_total_counts_a_threshold_reached_exactly_as_the_next_level(double total, int bonus, int highest, int level) =>
        Assert.Equal(level, _curve.GetLevelFromTotalXP(total, highest, bonus));

    [Fact]
    public void The_lookup_table_agrees_with_the_curve_one_level_later()
    {
        // Levels up to the bonus cost nothing in the table. The cumulative entry includes its own
        // level, hence the comparison with the total at level + 1.
        var (perLevel, cumulative) = _curve.BuildLookupTable(300, 3);
        Assert.Equal((0, 0, 0), (perLevel[0], perLevel[3], cumulative[3]));
        Assert.Equal(_curve.GetXPForLevel(1), perLevel[4]);
        for (var level = 4; level < 300; level++)
            Assert.Equal(_curve.GetTotalXPAtLevelWithRebirth(level + 1, 3), cumulative[level]);
    }

    [Fact]
    public void The_curve_counts_no_further_than_its_highest_level_so_its_figures_stay_finite()
    {
        // Unlimited growth by 1.05 a level would overflow a double near level 14,400. The total
        // stops at top + 1, where the highest level is also paid for.
        var top = LevelCurve.HighestLevel;
        foreach (var level in new[] { top + 1, 100_000, int.MaxValue })
        {
            Assert.Equal(_curve.GetXPForLevel(top), _curve.GetXPForLevel(level));
            Assert.Equal(_curve.GetTotalXPAtLevel(top + 1), _curve.GetTotalXPAtLevel(level));
            Assert.Equal(_curve.GetTotalXPAtLevelWithRebirth(top + 1, 5), _curve.GetTotalXPAtLevelWithRebirth(level, 5));
            Assert.Equal(top, _curve.GetLevelFromTotalXP(double.MaxValue, level, 0));
        }
        Assert.True(double.IsFinite(_curve.GetTotalXPAtLevel(int.MaxValue)));
        // Counted step by step, the total is still the sum of the levels one by one.
        Assert.Equal(Enumerable.Range(1, 299).Sum(l => _curve.GetXPForLevel(l)), _curve.GetTotalXPAtLevel(300));
    }

    /// <summary>
    /// Level 250 raises the growth factor to a high power, so even a small difference in it would
    /// show.
    /// </summary>
    [Fact]
    public void The_shipped_curve_is_the_default_one() =>
        Assert.Equal(_curve.GetXPForLevel(250), StatData.Curve.GetXPForLevel(250));
}
