/*
 * Checks the fixed-width tables that StatInfoPanel's builders write for the stat pop-up. A case
 * puts totals into Store and server figures into Calculator, builds the text, then reads it back
 * as a player would see it. TableLines cuts one table out of the text and Cells splits one of its
 * rows, where index 1 is the header and index 3 the values. The builders read what is held at the
 * time of the call, so the inputs have to be set first.
 */
using Velmora.Client.Stats;
using Velmora.Engine.Scene;
using Velmora.Rules.Stats;

namespace Velmora.Client.Tests.Stats;

/// <summary>The character tables of the pop-up's text form, read back as their five lines.</summary>
public sealed class BreakdownTextTests : StatsTest
{
    /// <summary>Border, header row, border, value row, border: the lines inside the fixed-advance block.</summary>
    static string[] TableLines(string text, int table = 0)
    {
        // Splitting on the closing tags leaves one table per block, with whatever title or
        // description precedes it still in front. Index 1 is therefore the second table of a
        // stacked text.
        var blocks = text.Split("</mspace></size>");
        var block = blocks[table];
        // The last opening tag is the one that starts the table, so text before it drops out. The
        // skip is a fixed 13 characters, which also fits <mspace=19.6>; a width written with more
        // or fewer digits would shift the first line.
        var body = block[(block.LastIndexOf("<mspace=", StringComparison.Ordinal) + "<mspace=15.4>".Length)..];
        return body.TrimEnd('\n').Split('\n');
    }

    /// <summary>
    /// Outer bars are trimmed before the split, since they would otherwise yield an empty cell at
    /// each end and move every index by one.
    /// </summary>
    static string[] Cells(string row) => [.. row.Trim('|').Split('|').Select(c => c.Trim())];

    /// <summary>
    /// Adv is not sent here but worked out: the 12,500 total is net of burn, so 500 is added back
    /// to give 13,000, and taking off 1,000 purchased and 3,000 from resources leaves 9k. The zero
    /// from allies becomes a dash.
    /// </summary>
    [Fact]
    public void The_manpower_regeneration_table_adds_the_burn_back_and_writes_every_figure_compactly()
    {
        Store.SetStatValue(StatType.ManpowerGenerationRate, 12500);
        Calculator.ApplyServerBreakdown("{\"mpRate\":{\"purchased\":1000,\"resources\":3000,\"allies\":0}}");
        Calculator.ApplyServerBurnRates(0, 0, 0, 500, 0, 0, 0, 0, 0, 0, 0);

        var text = StatInfoPanel.BuildMPRegenBreakdownText();
        Assert.StartsWith(StatInfoPanel.GetDescription(StatType.ManpowerGenerationRate) + "\n\n<size=140%><mspace=15.4>+----+", text);
        Assert.Equal(
        [
            "+----+----+----+-----+-----+------+",
            "|Adv |Pur |Res |Ally |Burn | Tot  |",
            "+----+----+----+-----+-----+------+",
            "| 9k | 1k | 3k |  —  |-500 |12.5k |",
            "+----+----+----+-----+-----+------+",
        ], TableLines(text));
        Assert.EndsWith("</mspace></size>", text);
    }

    /// <summary>
    /// With no breakdown held, nothing can be taken off the total, so Adv equals all of it. For
    /// regeneration the burn still counts: 4,000 + 1,500 gives 5.5k.
    /// </summary>
    [Fact]
    public void Before_any_breakdown_the_sources_are_dashes_and_the_researched_part_carries_the_whole_value()
    {
        Store.SetStatValue(StatType.HitPointsRestoreRate, 1234);
        Store.SetStatValue(StatType.ManpowerMax, 100000);
        Store.SetStatValue(StatType.ManpowerGenerationRate, 4000);
        Calculator.ApplyServerBurnRates(0, 0, 0, 1500, 0, 0, 0, 0, 0, 0, 0);
        Assert.Equal(["1,234", "—", "—", "1,234"], Cells(TableLines(StatInfoPanel.BuildHPRegenBreakdownText())[3]));
        Assert.Equal(["100k", "—", "—", "—", "100k"], Cells(TableLines(StatInfoPanel.BuildMPMaxBreakdownText())[3]));
        Assert.Equal(["5.5k", "—", "—", "—", "-1.5k", "4k"], Cells(TableLines(StatInfoPanel.BuildMPRegenBreakdownText())[3]));
        // The white table's Adv is always shown.
        Store.SetStatValue(StatType.Tech, 40);
        // The 40 set in Store shows up under Total only; Adv stays at 0 because no tech has been
        // researched.
        Assert.Equal(["0", "—", "—", "—", "40"], Cells(TableLines(StatInfoPanel.BuildWhiteStatTable(StatType.Tech))[3]));
    }

    /// <summary>
    /// Figures lose their fraction toward zero, so 10.6 shows as +10%. The total agrees with the
    /// parts as shown: 25 + 10 + 3 = 38 on top of the base.
    /// </summary>
    [Fact]
    public void Percent_tables_keep_a_fraction_as_zero_and_a_curse_shows_its_own_minus()
    {
        Calculator.ApplyServerBreakdown("{\"experienceMultiplier\":{\"advances\":25,\"resources\":10.6,\"purchased\":0,\"allies\":3}}");
        var lines = TableLines(StatInfoPanel.BuildXPMultiplierBreakdownText());
        Assert.Equal(["+25%", "+10%", "—", "+3%", $"{Calculator.CachedXPBase + 38:0}%"], Cells(lines[3]));
        Assert.Equal("+-----+-----+------+-------+------+", lines[0]);

        // This breakdown replaces the earlier one. The 0.4 from allies is not zero, so it prints
        // +0% where a true zero would print a dash.
        Calculator.ApplyServerBreakdown("{\"experienceMultiplier\":{\"purchased\":-10,\"allies\":0.4},\"geoBonus\":{\"advances\":5,\"purchased\":-15}}");
        Assert.Equal("-10%", Cells(TableLines(StatInfoPanel.BuildXPMultiplierBreakdownText())[3])[2]);
        Assert.Equal("+0%", Cells(TableLines(StatInfoPanel.BuildXPMultiplierBreakdownText())[3])[3]);
        // Column order differs between tables: here purchased comes second, while the experience
        // table has it third, after resources. The total is 5 - 15 = -10%.
        Assert.Equal(["5%", "-15%", "—", "-10%"], Cells(TableLines(StatInfoPanel.BuildGeoEfficiencyBreakdownText())[3]));
    }

    /// <summary>
    /// Both inputs sit exactly on a half: 10.5 goes to 10 and 2.5 to 2, where rounding halves up
    /// would give 11 and 3. Adv is the remainder, 10 - 2 = 8.
    /// </summary>
    [Fact]
    public void Hit_points_per_tile_round_halves_to_even_before_the_dash_test()
    {
        Store.SetStatValue(StatType.HitPointsPerSquare, 10.5f);
        Calculator.ApplyServerBreakdown("{\"hitPointsPerSquare\":{\"purchased\":2.5,\"resources\":0}}");
        Assert.Equal(["8", "2", "—", "10"], Cells(TableLines(StatInfoPanel.BuildHPPerSquareBreakdownText())[3]));
    }

    /// <summary>
    /// Base, offense and defense follow each other in one text, so table 1 is offense. The
    /// researched bonus of 40 has to reach its Adv cell, hence the recalculation before the text is
    /// built.
    /// </summary>
    [Fact]
    public void The_combat_text_stacks_the_base_offense_and_defense_tables_and_geo_zero_empties_the_red_and_blue_sources()
    {
        Researched("edge", TechType.Permanent, Bonus(BonusType.Offense_Tech, 40));
        Recalculate();
        var panel = new Node("Pop-up", Holder).Add<StatInfoPanel>();
        var text = panel.BuildBreakdownText(StatType.Tech);
        Assert.Contains("<b>Base</b>\n<size=140%>", text);
        Assert.Contains("</mspace></size>\n\n<b><color=#FF3B3B>Offense</color></b>\n<size=140%>", text);
        Assert.Contains("</mspace></size>\n\n<b><color=#3B9EFF>Defense</color></b>\n<size=140%>", text);
        Assert.Equal(["Adv", "Purch", "Res", "Total"], Cells(TableLines(text, 1)[1]));
        Assert.NotEqual("—", Cells(TableLines(text, 1)[3])[0]);

        // Zero geographic efficiency blanks the three source columns, yet the total still prints
        // the figure held in Store.
        Store.SetStatValue(StatType.GeographicEfficiency, 0);
        var offense = Store.GetStatValue(StatType.OffensiveTech)!.numericValue;
        Assert.Equal(["—", "—", "—", ((long)offense).ToString()], Cells(TableLines(StatInfoPanel.BuildRedBlueStatTable(StatType.OffensiveTech))[3]));
        // The white builder answers a red stat with an empty string, not with an empty table.
        Assert.Equal("", StatInfoPanel.BuildWhiteStatTable(StatType.OffensiveTech));
    }

    /// <summary>
    /// With a cycle figure of 0, both columns show the 1,234,567 from Store, padded to the same 13
    /// characters.
    /// </summary>
    [Fact]
    public void The_experience_table_shares_one_width_and_the_attacks_table_ends_with_the_usage_guide()
    {
        Store.SetStatValue(StatType.ExperiencePoints, 1234567);
        Advances.playerCycleXP = 0;
        var panel = new Node("Pop-up", Holder).Add<StatInfoPanel>();
        var text = panel.BuildBreakdownText(StatType.ExperiencePoints);
        Assert.Contains("<size=140%><mspace=19.6>", text);
        var lines = TableLines(text);
        Assert.Equal("+-------------+-------------+", lines[0]);
        Assert.Equal("|  This Run   |   Record    |", lines[1]);
        Assert.Equal("|  1,234,567  |  1,234,567  |", lines[3]);

        // The guide follows the closing tags, so this text ends differently from the plain tables.
        var attacks = panel.BuildBreakdownText(StatType.MaxSimultaneousAttacks);
        Assert.EndsWith("</mspace></size>\n\n" + StatInfoPanel.BuildMaxAttacksUsageGuide(), attacks);
        Assert.Equal("Base", Cells(TableLines(attacks)[1])[0]);
    }

    [Fact]
    public void An_ally_name_is_shown_as_typed_and_its_column_fits_the_letters_shown()
    {
        var alliesNode = new Node("Allies", Holder);
        alliesNode.SetActive(false);
        var allies = alliesNode.Add<Velmora.Client.Nation.AlliesPanel>();
        allies.Register();
        allies.currentAlliances.Add(new Velmora.Client.Nation.Alliance { nationId = "b1", nationName = "<b>Bel</b>" });
        // The ally's figures are matched to the alliance by id: allyId here equals the nationId
        // registered above.
        Calculator.SetServerAllyStats([new Velmora.Client.Net.AllyStatEntry { allyId = "b1", effectivePct = 85, tech = 12 }]);
        Recalculate();

        foreach (var text in new[] { StatInfoPanel.BuildAlliedBonusText(), StatInfoPanel.BuildMaxAlliesBreakdownText() })
        {
            Assert.DoesNotContain("<b>Bel", text);
            var lines = TableLines(text).Where(l => l.StartsWith('|') || l.StartsWith('+')).ToList();
            // The name is escaped in the text, which makes the raw row longer than its border.
            // Decoding gives the letters a player sees, and those must line up with the border.
            var row = System.Net.WebUtility.HtmlDecode(lines.Single(l => l.Contains("Bel")));
            Assert.Contains("| <b>Bel</b> |", row);
            Assert.Equal(lines[0].Length, row.Length);
        }
    }
}
