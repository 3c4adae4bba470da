/*
 * Works through the nation formulas for land, borders, defence, burn, daily experience and
 * percentages, then checks the shipped tech catalogue for consistency. The formulas are static and
 * take all their input as arguments, so each case stands alone.
 */
using Velmora.Rules.Stats;

namespace Velmora.Rules.Tests.Stats;

public sealed class StatFormulasTests
{
    /// <summary>
    /// The rule is 500 + 25 * (level - 1), with the level held at 500: 500 + 25 * 499 = 12975.
    /// </summary>
    [Theory]
    [InlineData(1, 500)]
    [InlineData(100, 2975)]
    [InlineData(500, 12975)]
    [InlineData(900, 12975)]
    public void Supportable_land_grows_25_a_level_up_to_level_500(int level, int land) => Assert.Equal(land, StatFormulas.SupportableLand(level));

    [Fact]
    public void Land_level_and_defence_rules()
    {
        // A border is twice the land but at least 4, and 0 without land. Interior land is what
        // exceeds 10, never below 0.
        Assert.Equal((4, 4, 0, 1172), (StatFormulas.BorderLength(1), StatFormulas.BorderLength(2), StatFormulas.BorderLength(0), StatFormulas.BorderLength(586)));
        Assert.Equal((0, 0, 576), (StatFormulas.InteriorTiles(10), StatFormulas.InteriorTiles(3), StatFormulas.InteriorTiles(586)));
        Assert.Equal((true, false), (StatFormulas.HasTotalDefense(100), StatFormulas.HasTotalDefense(101)));
        Assert.Equal((20, 20, 21, 30), (StatFormulas.CounterInvadeChance(1), StatFormulas.CounterInvadeChance(9), StatFormulas.CounterInvadeChance(10), StatFormulas.CounterInvadeChance(100)));
    }

    /// <summary>
    /// For 300 over 100 the ratio 3 exceeds the limit by 1.8, and 1.8² * 10000 * 0.015 = 486. The
    /// ratio 1.3 exceeds it by 0.1, which gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(300f, 100f, 10000f, 1.2f, 486f)]
    [InlineData(50f, 100f, 10000f, 1.2f, 0f)]
    [InlineData(130f, 100f, 10000f, 1.2f, 1.5f)]
    [InlineData(300f, 40f, 10000f, 1.2f, 486f)] // below the floor the nation counts as holding 100
    [InlineData(300f, 0f, 10000f, 1.2f, 0f)] // nothing without resources: no burn however much they add
    [InlineData(-20f, 100f, 10000f, 1.2f, 0f)]
    public void Burn_grows_with_the_square_of_the_excess_over_the_limit(float res, float perm, float mpMax, float limit, float burn) =>
        Assert.Equal(burn, StatFormulas.Burn(res, perm, mpMax, limit, 100f), 2);

    [Fact]
    public void Daily_xp_takes_the_servers_agriculture_rate_else_agriculture_times_the_undivided_efficiency()
    {
        // The efficiency multiplies as a whole number, so 50 * 30 is 1500; a rate of 12 replaces
        // that product.
        Assert.Equal(12050f, StatFormulas.DailyXp(10, 80, 50, 0, 150));
        Assert.Equal(12f, StatFormulas.DailyXp(0, 50, 0, 12, 30));
        Assert.Equal(1500f, StatFormulas.DailyXp(0, 50, 0, 0, 30));
    }

    /// <summary>
    /// Compounding 10 and 20 percent would give 264 instead of 260.
    /// </summary>
    [Fact]
    public void Percentages_add_up_on_the_post_flat_value_and_never_compound() =>
        Assert.Equal(260f, StatFormulas.WithPercent(200f, 10f + 20f));

    [Fact]
    public void The_shipped_catalogue_has_one_starting_tech_and_every_prerequisite_exists()
    {
        var techs = StatData.Techs;
        Assert.Single(techs, t => t.techName.Contains("Culture", StringComparison.Ordinal));
        var ids = techs.Select(t => t.techID).ToHashSet();
        // The set drops repeated ids, so equal counts prove that each id is unique.
        Assert.Equal(techs.Count, ids.Count);
        Assert.All(techs, t => Assert.All(t.prerequisites, p => Assert.Contains(p, ids)));
        Assert.Equal(100, StatData.Defaults.experienceMultiplier);
    }
}
