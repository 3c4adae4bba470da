/*
 * Follows the stat calculation from its inputs to the figures left in Store. Defaults, researched
 * techs, the level, ally figures and held server data go in; Recalculate runs the calculator, and
 * Stat and Text read the outcome. Server data stays in the calculator between runs, so several
 * cases depend on the order in which it is applied, invalidated and recalculated. Recalculations
 * counts the finished runs, which shows when an update was skipped.
 */
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Rules.Stats;

namespace Velmora.Client.Tests.Stats;

/// <summary>
/// Expected figures are built from Defaults where possible, so a changed default moves them along;
/// the rest are worked out from the bonuses each case grants.
/// </summary>
public sealed class RecalculationTests : StatsTest
{
    /// <summary>
    /// Tech starts at 100: the flat 50 makes 150, and 10% of that adds 15 for 165. Bio's two
    /// percentages are summed to 30% of 200, giving 260; applying them one after the other would
    /// give 264.
    /// </summary>
    [Fact]
    public void Flat_bonuses_come_first_and_percentages_are_taken_on_the_post_flat_value_without_compounding()
    {
        Researched("flat", TechType.Permanent, Bonus(BonusType.Tech, 50), Bonus(BonusType.Max_Manpower, 1000));
        Researched("pct", TechType.Permanent, Bonus(BonusType.Tech, 10, true), Bonus(BonusType.Bio, 10, true), Bonus(BonusType.Bio, 20, true));
        Defaults.bio = 200;
        Recalculate();
        Assert.Equal(165f, Stat(StatType.Tech));
        Assert.Equal(260f, Stat(StatType.Bio));
        Assert.Equal(Defaults.manpowerMax + 1000f, Stat(StatType.ManpowerMax));
    }

    /// <summary>
    /// The critical hit bonus is flagged as a percentage but adds a plain 5, because 5% of a chance
    /// of zero would be nothing.
    /// </summary>
    [Fact]
    public void Additive_kinds_add_as_plain_amounts_switches_turn_texts_on_and_a_run_out_temporary_tech_gives_nothing()
    {
        Researched("crit", TechType.Permanent, Bonus(BonusType.Critical_Hit, 5, true), Bonus(BonusType.Invisibility, 1));
        var temp = Researched("temp", TechType.PurchasableTemporary, Bonus(BonusType.Offense_Tech, 7));
        // This 3% entry must leave the 7 untouched, both in the stat and in the purchased share.
        Researched("red", TechType.PurchasableTemporary, Bonus(BonusType.Offense_Tech, 3, true));
        Recalculate();
        Assert.Equal(5f, Stat(StatType.CriticalHitChance));
        Assert.Equal("Yes", Text(StatType.Invisibility));
        Assert.Equal(7f, Stat(StatType.OffensiveTech));
        Assert.Equal(7f, Calculator.GetRedBluePurchased(StatType.OffensiveTech));
        // Time running out is enough to remove the bonus; the tech itself stays marked as it was.
        temp.timeRemaining = 0;
        Recalculate();
        Assert.Equal(0f, Stat(StatType.OffensiveTech));
    }

    /// <summary>
    /// Level 100 is the last with total defence: at 101 the text turns to No while the
    /// counter-invasion chance stays at 30.
    /// </summary>
    [Fact]
    public void The_level_sets_land_counter_invasion_and_total_defence_and_without_a_snapshot_geo_stays_a_dash()
    {
        Recalculate(100);
        Assert.Equal((2975f, 30f, "Yes"), (Stat(StatType.SupportableLand), Stat(StatType.CounterInvadeChance), Text(StatType.TotalDefense)));
        Assert.Equal("—", Text(StatType.GeographicEfficiency));
        Assert.Equal((100f, "0 / 0", "0 / 0"), (Stat(StatType.Tech), Text(StatType.MaxAlliances), Text(StatType.Annexations)));
        Recalculate(101);
        Assert.Equal((30f, "No"), (Stat(StatType.CounterInvadeChance), Text(StatType.TotalDefense)));
        Assert.Equal(51, Store.currentStats.Count);
    }

    /// <summary>
    /// The handler asks for level 5 while a run is still raising its event. That request has to be
    /// dropped, or each run would start another without end; Level staying at 1 shows it never took
    /// effect. The second outer call must still run, so the guard has to be released afterwards.
    /// </summary>
    [Fact]
    public void A_recalculation_asked_for_during_a_run_is_dropped_and_two_in_a_row_both_run()
    {
        var nested = 0;
        void Nested()
        {
            nested++;
            Calculator.RecalculateAllStats(5);
        }
        StatsPanel.OnStatsRecalculated += Nested;
        try
        {
            Recalculate();
            Recalculate();
        }
        finally
        {
            // The event is static and outlives the case, so the handler is removed even when an
            // assertion fails.
            StatsPanel.OnStatsRecalculated -= Nested;
        }
        Assert.Equal((2, 2), (Recalculations, nested));
        Assert.Equal(1f, Stat(StatType.Level));
    }

    /// <summary>
    /// The rate passed in is gross. The two burn parts, 100 and 20, come off it later, so a rate of
    /// 500 ends as 380.
    /// </summary>
    static GameWebSocket.WsNationStatsUpdateEvent Snapshot(float mpRate, float geo) => new()
    {
        tech = 300,
        bio = 200,
        psi = 100,
        techFinal = 320,
        geoEfficiency = geo,
        mpMax = 150000,
        mpRate = mpRate,
        energyMax = 5000,
        energyRate = 900,
        burnTech = 100,
        burnPsi = 20,
        supportableLand = 777,
        maxSimultaneousAttacks = 3,
        annexations = 1,
        annexationCap = 4,
    };

    /// <summary>
    /// Applying a snapshot runs a calculation by itself, which is why the count is 1 before any
    /// call to Recalculate.
    /// </summary>
    [Fact]
    public void The_held_snapshot_replaces_its_stats_in_every_later_run_net_of_its_burn_and_the_same_text_counts_once()
    {
        Calculator.ApplyServerNationStats(Snapshot(500, 80), "{\"a\":1}");
        Assert.Equal(1, Recalculations);
        Assert.Equal((380f, 120f), (Stat(StatType.ManpowerGenerationRate), Calculator.ManpowerBurnRate));
        Assert.Equal((80f, 777f, "1 / 4"), (Stat(StatType.GeographicEfficiency), Stat(StatType.SupportableLand), Text(StatType.Annexations)));
        Assert.Equal(320f, Calculator.FinalTech);

        // Repeats are recognised by the text in the second argument, not by the figures: the
        // values differ here, but the same text means no run and no change.
        Calculator.ApplyServerNationStats(Snapshot(900, 50), "{\"a\":1}");
        Assert.Equal(1, Recalculations);
        // Neither a new tech bonus nor dropped burn rates may shift the held figures: tech stays
        // 300 and the manpower rate 380.
        Researched("more", TechType.Permanent, Bonus(BonusType.Tech, 1000));
        Calculator.InvalidateServerBurnRates();
        Recalculate();
        Assert.Equal((300f, 380f), (Stat(StatType.Tech), Stat(StatType.ManpowerGenerationRate)));

        Calculator.ApplyServerNationStats(Snapshot(500, 80), "{\"a\":2}");
        Assert.Equal(3, Recalculations);
    }

    /// <summary>
    /// Capacities are summed before being made whole: 1000.6 + 500.6 = 1501.2 becomes 1501, whereas
    /// rounding each ally first would give 1502. The cached figure keeps the fraction.
    /// </summary>
    [Fact]
    public void Allies_add_their_capacities_after_the_server_base_and_their_rates_after_the_burn()
    {
        Advances.playerLevel = 1;
        Calculator.SetServerAllyStats(
        [
            new AllyStatEntry { allyId = "x", mpMax = 1000.6f, tech = 10, mpRate = 50, effectivePct = 85 },
            new AllyStatEntry { allyId = "y", mpMax = 500.6f, tech = 5, mpRate = 25, effectivePct = 60 },
        ]);
        // The server's base of 400 takes the place of the local tech value, and the allies' 10 and
        // 5 go on top for 415.
        Calculator.ApplyServerBaseStats(400, 0, 0);
        Recalculate();
        Assert.Equal(Defaults.manpowerMax + 1501f, Stat(StatType.ManpowerMax));
        Assert.Equal((1501f, 1501.2f), (Stat(StatType.ManpowerMaxFromAllies), Calculator.CachedMPMaxFromAllies), new FloatPairComparer());
        Assert.Equal(415f, Stat(StatType.Tech));
        Assert.Equal(Defaults.manpowerGenerationRate + 75f, Stat(StatType.ManpowerGenerationRate));
        // Neither ally has a registered name, so numbered names are used. Both entries read 85
        // although y sent 60: one percentage serves the whole list.
        Assert.Equal(["Ally 1", "Ally 2"], Calculator.AllyBonusEntries.Select(e => e.name));
        Assert.All(Calculator.AllyBonusEntries, e => Assert.Equal(85f, e.pct));
        Assert.Equal(85f, Calculator.CachedAllyBonusPct);
    }

    /// <summary>
    /// The eleven rates are summed, 1 + 2 + ... + 11 = 66, and that sum is taken off manpower
    /// regeneration. Once invalidated they no longer count in the next run.
    /// </summary>
    [Fact]
    public void Server_burn_rates_are_kept_until_invalidated_and_limits_are_taken_only_from_1()
    {
        Calculator.ApplyServerBurnRates(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11);
        Recalculate();
        Assert.Equal(66f, Calculator.ManpowerBurnRate);
        Assert.Equal(Defaults.manpowerGenerationRate - 66f, Stat(StatType.ManpowerGenerationRate));
        Calculator.InvalidateServerBurnRates();
        Recalculate();
        Assert.Equal(0f, Calculator.ManpowerBurnRate);

        // A limit of 0 is ignored and leaves white at 1.2, while the two limits of 2 are taken.
        TechStatIntegration.SetBurnLimits(0, 2, 2, 50);
        Assert.Equal((1.2f, 2f, 2f, 100f), (TechStatIntegration.BurnLimitWhite, TechStatIntegration.BurnLimitEnergy, TechStatIntegration.BurnLimitRedBlue, TechStatIntegration.BurnFloor));
        TechStatIntegration.SetBurnLimits(1.5f, 0, 0, -5);
        Assert.Equal((1.5f, 0f), (TechStatIntegration.BurnLimitWhite, TechStatIntegration.BurnFloor));
        // Limits print with at most two decimals and no trailing zeros, so 1.256 rounds to 1.26
        // and 3 stays bare.
        Assert.Equal(("1.2", "3", "1.26"), (TechStatIntegration.FormatBurnLimit(1.2f), TechStatIntegration.FormatBurnLimit(3), TechStatIntegration.FormatBurnLimit(1.256f)));
    }

    /// <summary>
    /// Before the first breakdown the age reads as a very large number, so a check for stale data
    /// needs no separate case for missing data.
    /// </summary>
    [Fact]
    public void A_breakdown_is_held_until_a_newer_one_parses_and_absent_members_read_as_zero()
    {
        Assert.False(Calculator.HasServerBreakdown);
        Assert.True(Calculator.BreakdownAgeSeconds > 99000);
        Calculator.ApplyServerBreakdown("{\"tech\":{\"advances\":12,\"resources\":3},\"mpMax\":{\"allies\":500}}");
        Assert.True(Calculator.HasServerBreakdown);
        Assert.Equal((12f, 3f, 0f), (Calculator.ServerTechBreakdown.advances, Calculator.ServerTechBreakdown.resources, Calculator.ServerTechBreakdown.purchased));
        Assert.Equal(0f, Calculator.ServerGeoBreakdown.advances);
        Frames(1, 4f);
        Assert.InRange(Calculator.BreakdownAgeSeconds, 3.5f, 5f);
        // Text that fails to parse does not throw. The figures fall back to zero, yet the flag
        // still says that a breakdown has been received.
        Calculator.ApplyServerBreakdown("{not json");
        Assert.Equal(0f, Calculator.ServerTechBreakdown.advances);
        Assert.True(Calculator.HasServerBreakdown);
    }

    sealed class FloatPairComparer : IEqualityComparer<(float, float)>
    {
        /// <summary>
        /// Ally sums are float additions and may miss 1501.2 by a hair, so pairs within 0.01 count
        /// as equal.
        /// </summary>
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f;
        /// <summary>
        /// Pairs that compare equal must share a hash code; with a tolerance, a constant is the
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
