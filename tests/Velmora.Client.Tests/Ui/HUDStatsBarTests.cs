/*
 * Checks the numbers and buttons that HUDStatsBar derives from the player's stats: stocks that
 * grow or drain with time, grants, the geography warnings, the fills and the cost of a refresh.
 * The constructor wires the bar up while its node is off and then activates it. Tests put values
 * into the list shared with StatsPanel through SetStat, move time on with Frames or call
 * RefreshAll directly, and read the labels, buttons and current amounts.
 */
using System.Numerics;
using Velmora.Client.Advances;
using Velmora.Client.Stats;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Ui;

public sealed class HUDStatsBarTests : UiTest
{
    readonly HUDStatsBar bar;
    readonly List<StatValue> stats = [];

    public HUDStatsBarTests()
    {
        var node = Box("Top Stats Bar", Root, 1500, 200);
        // Kept off until the last line of the constructor, so the bar starts with all these
        // references in place.
        node.SetActive(false);
        bar = node.Add<HUDStatsBar>();
        bar.statsPanel = Box("Stats", Root, 1, 1).Add<StatsPanel>();
        bar.statsPanel.currentStats = stats;
        bar.advancesPanel = Box("Advances", Root, 1, 1).Add<AdvancesPanel>();
        bar.manpowerText = Box("ManpowerText", node, 200, 40).Add<TextLabel>();
        bar.energyText = Box("EnergyText", node, 200, 40).Add<TextLabel>();
        bar.geoText = Box("GeoText", node, 200, 40).Add<TextLabel>();
        bar.manpowerBuyButton = MakeButton("ManpowerBuy", node, 30, 30);
        bar.energyBuyButton = MakeButton("EnergyBuy", node, 30, 30);
        bar.geoYellowButton = MakeButton("GeoYellow", node, 30, 30);
        bar.geoRedButton = MakeButton("GeoRed", node, 30, 30);
        var fill = Box("ManpowerFill", node, 200, 20);
        fill.Add<Image>();
        bar.manpowerFillRect = (RectTransform)fill.Transform;
        node.SetActive(true);
    }

    void SetStat(StatType type, float value)
    {
        // Replaces any earlier entry of the type, so the bar never finds two values for one stat.
        stats.RemoveAll(s => s.statType == type);
        stats.Add(new StatValue { statType = type, numericValue = value, isNumeric = true });
    }

    [Fact]
    public void Manpower_regenerates_to_its_maximum_and_the_buy_button_then_hides()
    {
        SetStat(StatType.ManpowerMax, 1000);
        SetStat(StatType.ManpowerGenerationRate, 3600);
        Frames();
        // With no amount from the server yet, manpower starts full.
        Assert.Equal("1,000 / 1,000", bar.manpowerText!.Text);
        Assert.False(bar.manpowerBuyButton!.Node.ActiveSelf);

        bar.SetServerStats(manpower: 900, energy: 50, mpMax: 1000, eMax: 100);
        Frames();
        Assert.True(bar.manpowerBuyButton.Node.ActiveSelf);
        // Rates are per hour, so 3600 is one a second. 600 frames of 0.1 s are 60 s, taking 900 to
        // 960; the next 60 s would reach 1020 but stop at 1000.
        Frames(600, 0.1f);
        Assert.Equal(960, bar.currentManpower, 1);
        Frames(600, 0.1f);
        Assert.Equal(1000, bar.currentManpower);
        Assert.False(bar.manpowerBuyButton.Node.ActiveSelf);
        Assert.Equal(1, bar.manpowerFillRect!.Node.Get<Image>()!.FillAmount);
    }

    [Fact]
    public void Energy_starts_at_the_starting_amount_and_a_net_drain_stops_at_zero()
    {
        bar.AddEnergy(500);
        // Before the first frame the energy is unknown, shown as -1, and a grant leaves it so.
        // Manpower differs: a grant counts up from zero.
        Assert.Equal(-1, bar.currentEnergy);
        SetStat(StatType.EnergyReserves, 200000);
        SetStat(StatType.EnergyGenerationRate, -3600 * 1000);
        Frames();
        Assert.InRange(bar.currentEnergy, 0, 100000);
        // The drain is 1000 a second and these frames last 120 s, enough to use up 120,000. The
        // start was at most 100,000, so zero is surely reached and must hold.
        Frames(1200, 0.1f);
        Assert.Equal(0, bar.currentEnergy);
        Assert.Equal("0 / 200,000", bar.energyText!.Text);
    }

    /// <summary>
    /// Red covers everything below 50, yellow runs from 50 up to but not including 100, and at 100
    /// neither shows.
    /// </summary>
    [Theory]
    [InlineData(49.9f, false, true)]
    [InlineData(50f, true, false)]
    [InlineData(75f, true, false)]
    [InlineData(100f, false, false)]
    public void Geo_warnings_follow_the_bands(float geo, bool yellow, bool red)
    {
        SetStat(StatType.GeographicEfficiency, geo);
        Frames();
        Assert.Equal(yellow, bar.geoYellowButton!.Node.ActiveSelf);
        Assert.Equal(red, bar.geoRedButton!.Node.ActiveSelf);
    }

    [Fact]
    public void Granted_manpower_starts_from_nothing_and_stops_at_the_maximum()
    {
        bar.AddManpower(300);
        Assert.Equal(300, bar.currentManpower);
        SetStat(StatType.ManpowerMax, 1000);
        Frames();
        bar.AddManpower(5000);
        // A negative grant is ignored, not subtracted; otherwise the result would be 950.
        bar.AddManpower(-50);
        Assert.Equal(1000, bar.currentManpower);
    }

    [Fact]
    public void The_fill_override_shows_every_fill_at_that_amount()
    {
        SetStat(StatType.ManpowerMax, 1000);
        // 100 of 1000 would fill a tenth, so the half read below can come only from the override.
        bar.SetServerStats(100, 0, 1000, 10);
        bar.testFillOverride = 0.5f;
        Frames();
        Assert.Equal(0.5f, bar.manpowerFillRect!.Node.Get<Image>()!.FillAmount);
    }

    [Fact]
    public void The_geo_pulse_stays_between_a_fifth_and_full()
    {
        for (var t = 0f; t < 6; t += 0.05f)
            Assert.InRange(HUDStatsBar.GeoPulseAlpha(t, 1.3f), 0.2f, 1.0f);
        // At time 0 the pulse stands midway between its limits: (0.2 + 1.0) / 2 = 0.6.
        Assert.Equal(0.6f, HUDStatsBar.GeoPulseAlpha(0, 1.3f), 4);
    }

    [Fact]
    public void A_still_bar_formats_no_text_and_a_changed_number_shows_at_once()
    {
        SetStat(StatType.ManpowerMax, 1000);
        SetStat(StatType.EnergyReserves, 500);
        SetStat(StatType.GeographicEfficiency, 80);
        // The first frames build the texts and may allocate, so they must be over before the
        // measurement.
        Frames(3);
        Assert.Equal("80%", bar.geoText!.Text);

        // Counts this thread's allocations only, so work on other threads cannot disturb the zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        bar.RefreshAll(0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // 79.4 is shown as 79%, and with no frame in between, so RefreshAll alone has to notice
        // the change.
        SetStat(StatType.GeographicEfficiency, 79.4f);
        bar.RefreshAll(0);
        Assert.Equal("79%", bar.geoText.Text);
    }
}
