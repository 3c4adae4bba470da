/*
 * Pins the stat table that the panel's rows are drawn from: which stats have a row, in what order,
 * and how a value becomes text. Shown pairs a StatValue with the definition of its type, because
 * the format belongs to the definition and not to the value. Stats kept out of the registry have a
 * null definition.
 */
using Velmora.Client.Stats;

namespace Velmora.Client.Tests.Stats;

public sealed class StatRegistryTests
{
    static string Shown(StatType type, StatValue value) => value.GetFormattedValue(StatRegistry.GetDefinition(type));

    /// <summary>
    /// Plain numbers are grouped by thousands, but a percentage is not, so 1234.5 shows as 1234.5%.
    /// A value made from text skips formatting.
    /// </summary>
    [Fact]
    public void Values_show_in_their_rows_format_texts_pass_through_and_percentages_never_group()
    {
        Assert.Equal("1,893,663", Shown(StatType.ExperiencePoints, new(StatType.ExperiencePoints, 1893663)));
        Assert.Equal("1234.5%", Shown(StatType.GeographicEfficiency, new(StatType.GeographicEfficiency, 1234.5f)));
        Assert.Equal("12.5%", Shown(StatType.CriticalHitChance, new(StatType.CriticalHitChance, 12.5f)));
        Assert.Equal("2 / 3", Shown(StatType.MaxAlliances, new(StatType.MaxAlliances, "2 / 3")));
        Assert.Equal(("0", "0%"), (Shown(StatType.ManpowerMax, new(StatType.ManpowerMax, 0)), Shown(StatType.SalvageValue, new(StatType.SalvageValue, 0))));
        Assert.Equal("0.25", Shown(StatType.Invisibility, new(StatType.Invisibility, 0.25f)));
    }

    [Fact]
    public void The_registry_holds_46_rows_in_display_order_and_leaves_out_the_kicker_and_record_stats()
    {
        Assert.Equal(46, StatRegistry.AllStats.Length);
        Assert.Null(StatRegistry.GetDefinition(StatType.XPRecord));
        Assert.Null(StatRegistry.GetDefinition(StatType.OffensiveTech));
        Assert.Equal("Main Size", StatRegistry.GetDefinition(StatType.MainLandmassSize)!.displayName);
        // Section numbers outside the known range give UNKNOWN and do not throw.
        Assert.Equal(("UNKNOWN", "UNKNOWN", "LAND AREA"), (StatRegistry.GetSectionName((StatSection)5), StatRegistry.GetSectionName((StatSection)(-1)),
            StatRegistry.GetSectionName(StatSection.LandArea)));
        var order = StatRegistry.AllStats.Select(d => d.statType).ToList();
        // IndexOf gives -1 for a missing entry, which would pass this comparison; the display name
        // check above has already shown that the row exists.
        Assert.True(order.IndexOf(StatType.MainLandmassSize) < order.IndexOf(StatType.BorderLength));
        Assert.Equal(StatType.Annexations, StatRegistry.AllStats.First(d => d.section == StatSection.Miscellaneous).statType);
    }

    /// <summary>
    /// On a miss both out values read Level, which is a real stat, so callers must look at the
    /// returned bool first.
    /// </summary>
    [Theory]
    [InlineData(StatType.Tech, true, StatType.OffensiveTech, StatType.DefensiveTech)]
    [InlineData(StatType.Psi, true, StatType.OffensivePsi, StatType.DefensivePsi)]
    [InlineData(StatType.ManpowerMax, false, StatType.Level, StatType.Level)]
    public void Research_stats_pair_with_their_red_and_blue_kickers(StatType type, bool has, StatType red, StatType blue)
    {
        Assert.Equal(has, StatsPanel.TryGetKickerTypes(type, out var r, out var b));
        Assert.Equal((red, blue), (r, b));
    }
}
