/*
 * Pins the rebirth rules of a default configuration: daily decay, thresholds, the starting
 * countdown, uniting, and the display helpers. Each test calls the rules with worked values near a
 * limit. The rules build on each other: tiers multiply the decay, and the decay drives the hour
 * estimates and the table.
 */
using Velmora.Rules.Rebirth;

namespace Velmora.Rules.Tests.Rebirth;

public sealed class RebirthConfigTests
{
    readonly RebirthConfig _rules = new();

    /// <summary>
    /// Decay is (level - 100 - bonus) times the tier. For level 250 with 3 rebirths that is 147 *
    /// 1.2 = 176.4; for 320 with 60 the bonus stops at 50, giving 170 * 1.8 = 306.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 0f)]
    [InlineData(101, 0, 1f)]
    [InlineData(150, 0, 50f)]
    [InlineData(199, 0, 99f)]
    [InlineData(200, 0, 120f)]
    [InlineData(250, 3, 176.4f)]
    [InlineData(300, 0, 360f)]
    [InlineData(320, 60, 306f)]
    public void Decay_grows_with_the_levels_above_the_threshold_and_the_tiers(int level, int rebirths, float perDay) =>
        Assert.Equal(perDay, _rules.GetDecayPerDay(level, rebirths), 3);

    [Fact]
    public void The_bonus_is_held_between_none_and_the_cap()
    {
        Assert.Equal((101, 1), (_rules.GetRebirthThreshold(-3), _rules.GetRebirthResetLevel(-3)));
        Assert.Equal((151, 51), (_rules.GetRebirthThreshold(80), _rules.GetRebirthResetLevel(80)));
        Assert.Equal((103, 3), (_rules.GetRebirthThreshold(2), _rules.GetRebirthResetLevel(2)));
    }

    [Fact]
    public void Tiers_apply_from_their_own_level_and_an_absent_list_multiplies_by_one()
    {
        Assert.Equal(1f, _rules.GetTierMultiplier(199));
        Assert.Equal(1.2f, _rules.GetTierMultiplier(200), 5);
        Assert.Equal(1.8f, _rules.GetTierMultiplier(300), 5);
        // A missing list and an empty one must behave alike, so decay still works without tiers.
        Assert.Equal(1f, new RebirthConfig { decayTiers = null }.GetTierMultiplier(400));
        Assert.Equal(1f, new RebirthConfig { decayTiers = [] }.GetTierMultiplier(400));
    }

    [Theory]
    [InlineData(0, 1000)]
    [InlineData(500, 1500)]
    [InlineData(1500, 2000)]
    [InlineData(-200, 1000)]
    public void The_starting_countdown_stays_between_base_and_maximum(int bonus, int expected) =>
        Assert.Equal(expected, _rules.GetStartingCountdown(bonus));

    /// <summary>
    /// 1800 + 1900 less 1000 is 2700. The same sum gives 500 for 800 and 700, and 0 for 500 and
    /// 500, and both are raised to 1000. A refusal is -1, which CanUnite has to match.
    /// </summary>
    [Theory]
    [InlineData(800, 700, 1000)]
    [InlineData(1800, 1900, 2700)]
    [InlineData(300, 600, -1)]
    [InlineData(500, 500, 1000)]
    public void Uniting_adds_the_countdowns_less_the_minimum(float a, float b, int expected)
    {
        Assert.Equal(expected, _rules.CalculateUniteCountdown(a, b));
        Assert.Equal(expected >= 0, _rules.CanUnite(a, b));
    }

    [Fact]
    public void Estimates_bars_and_the_pause_rule()
    {
        Assert.Equal(float.MaxValue, _rules.EstimateHoursUntilRebirth(1000, 100, 0));
        // 1000 points at 50 a day last 20 days, or 480 hours. Without decay the estimate is
        // float.MaxValue.
        Assert.Equal(480f, _rules.EstimateHoursUntilRebirth(1000, 150, 0), 2);
        Assert.Equal((0f, 1f, 0f, 0.5f), (RebirthConfig.GetBarFillAmount(10, 0), RebirthConfig.GetBarFillAmount(1200, 1000),
            RebirthConfig.GetBarFillAmount(-1, 1000), RebirthConfig.GetBarFillAmount(500, 1000)));
        Assert.Equal((0, 999), (RebirthConfig.GetDisplayCountdown(0.6f), RebirthConfig.GetDisplayCountdown(999.99f)));
        // Decay pauses only when the first argument is 0, the second is false and the third has
        // reached 86400; the next three lines each break one condition.
        Assert.False(_rules.ShouldDecay(0, false, 86400));
        Assert.True(_rules.ShouldDecay(0, false, 86399));
        Assert.True(_rules.ShouldDecay(0, true, 999999));
        Assert.True(_rules.ShouldDecay(1, false, 999999));
        Assert.True(_rules.CanForceRebirth(604800) && !_rules.CanForceRebirth(604799));
    }

    [Fact]
    public void The_decay_table_fills_every_level_but_the_first_entry()
    {
        // The arrays are indexed by level, so they have one entry more than the highest level, and
        // entry 0 stays 0.
        var (perDay, perHour, hours) = _rules.BuildDecayTable(0, 0, 1000);
        Assert.Equal([0f], perDay);
        Assert.Equal([0f], perHour);
        Assert.Equal([0f], hours);
        (perDay, _, hours) = _rules.BuildDecayTable(150, 0, 1000);
        Assert.Equal(151, perDay.Length);
        Assert.Equal(50f, perDay[150]);
        Assert.Equal(float.MaxValue, hours[100]);
    }
}
