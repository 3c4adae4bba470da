/*
 * Checks the decisions behind the nation panel as plain functions: how numbers are shortened, how
 * two stat types compare, and which caption and state a diplomacy button gets. They take their
 * inputs as arguments and return text or tuples, so no panel or server is needed. The button
 * functions test their conditions in a fixed order and the first match wins, which makes the rows
 * with several conditions set the ones that pin the order. The last test drives a ranking row with
 * click times passed in by hand.
 */
using Velmora.Client.Profiles;
using Velmora.Client.Stats;

namespace Velmora.Client.Tests.Profiles;

/// <summary>The nation info panel's numbers, board verdicts and diplomacy button tables.</summary>
public sealed class NationBoardTests : ClientTest
{
    /// <summary>
    /// A plain stat stays whole up to 9999 and turns to thousands at 10000, while a bonus is still
    /// whole at 999 and shortened by 1500. One decimal is kept, so 12345 gives 12.3k, and a zero
    /// decimal is dropped, as in 250k.
    /// </summary>
    [Theory]
    [InlineData(9999f, false, "9999")]
    [InlineData(12345f, false, "12.3k")]
    [InlineData(250000f, false, "250k")]
    [InlineData(1500f, true, "1.5k")]
    [InlineData(999f, true, "999")]
    [InlineData(10000f, false, "10k")]
    public void Compact_numbers_switch_to_thousands_at_their_threshold(float value, bool bonus, string expected) =>
        Assert.Equal(expected, NationInfoPanel.Compact(value, bonus));

    [Fact]
    public void A_stat_carries_its_red_bonus_before_it_and_its_blue_bonus_after_it()
    {
        // A bonus of zero is left out with its tags and space, so a stat without bonuses is the
        // bare number.
        Assert.Equal("15", NationInfoPanel.FormatStatWithKickers(15, 0, 0));
        Assert.Equal("<color=#FF5C5C>+3</color> 15 <color=#5CA8FF>+4</color>", NationInfoPanel.FormatStatWithKickers(15, 3, 4));
    }

    [Fact]
    public void The_verdict_names_a_fair_fight_a_doubled_attack_or_a_halved_one()
    {
        // Our type comes first and theirs second, so order matters: Tech is doubled against Bio
        // and halved against Psi, and Psi is doubled against Tech.
        Assert.Contains("fair fight", NationInfoPanel.Verdict(StatType.Tech, StatType.Tech));
        Assert.Equal("our Tech stat would effectively be doubled", NationInfoPanel.Verdict(StatType.Tech, StatType.Bio));
        Assert.Equal("our Tech stat would effectively be halved", NationInfoPanel.Verdict(StatType.Tech, StatType.Psi));
        Assert.Equal("our Psi stat would effectively be doubled", NationInfoPanel.Verdict(StatType.Psi, StatType.Tech));
    }

    // bot, allied, invited, refused, limit, weFull, theyFull, gap, rank -> caption, on
    [Theory]
    [InlineData(true, false, false, false, 3, false, false, false, 6, "Invite to Ally", false)]
    [InlineData(false, true, false, true, 3, false, false, false, 3, "Break Alliance", true)]
    [InlineData(false, true, false, false, 3, false, false, false, 2, "Break Alliance", false)]
    [InlineData(false, false, true, false, 3, true, false, false, 6, "Invite Sent", false)]
    [InlineData(false, false, false, true, 3, false, false, false, 6, "Blocked", false)]
    [InlineData(false, false, false, false, 0, false, false, false, 6, "Invite to Ally", false)]
    [InlineData(false, false, false, false, 3, true, false, false, 6, "Max Alliances", false)]
    [InlineData(false, false, false, false, 3, false, true, false, 6, "Target at Max", false)]
    [InlineData(false, false, false, false, 3, false, false, true, 6, "Level Gap", false)]
    [InlineData(false, false, false, false, 3, false, false, false, 3, "Invite to Ally", true)]
    [InlineData(false, false, false, false, 3, false, false, false, 2, "Invite to Ally", false)]
    public void The_alliance_button_takes_the_first_row_of_its_table_that_matches(bool bot, bool allied, bool invited, bool refused,
        int limit, bool weFull, bool theyFull, bool gap, int rank, string caption, bool on)
    {
        // An existing alliance outranks a refusal, and a sent invite outranks our being full, as
        // the rows with two flags show. Inviting and breaking both need rank 3; rank 2 keeps the
        // caption but turns the button off. A limit of 0 does the same even at rank 6. The third
        // value returned is not checked here.
        var (c, i, _) = NationInfoPanel.AllianceButtonState(bot, allied, invited, refused, limit, weFull, theyFull, gap, rank);
        Assert.Equal((caption, on), (c, i));
    }

    [Fact]
    public void Uniting_needs_a_co_sovereign_and_a_listed_nation_can_be_removed_at_any_rank()
    {
        // The last argument is the rank: 4 is too low to unite and 5 is enough, but a block holds
        // even at 6.
        Assert.Equal(("Invite to Unite", false), NationInfoPanel.UniteButtonState(false, false, false, 4));
        Assert.Equal(("Invite to Unite", true), NationInfoPanel.UniteButtonState(false, false, false, 5));
        Assert.Equal(("Blocked", false), NationInfoPanel.UniteButtonState(false, true, true, 6));
        // Removing works at rank 1, while adding is still off at rank 2 further down.
        Assert.Equal(("Remove", true), NationInfoPanel.ChatListButtonState(false, true, true, 1));
        Assert.Equal(("Add to Chat", false), NationInfoPanel.ChatListButtonState(true, true, false, 6));
        Assert.Equal(("Add to Chat", false), NationInfoPanel.ChatListButtonState(false, false, false, 2));
    }

    [Fact]
    public void The_own_stat_sheet_heads_each_section_once_and_says_when_there_are_no_stats()
    {
        Assert.Equal("(stats unavailable)", NationInfoPanel.BuildMyStatsText([]));
        // The offensive bonus of 2 is expected in red in front of the Tech value of 15, on the
        // same line, and the section's heading just once however many stats follow.
        var text = NationInfoPanel.BuildMyStatsText([new StatValue(StatType.Tech, 15), new StatValue(StatType.OffensiveTech, 2), new StatValue(StatType.Level, 3)]);
        var lines = text.Split('\n');
        Assert.Equal("<color=#FFD700>RESEARCH</color>", lines[0]);
        Assert.Contains(lines, l => l.Contains("<color=#FF5C5C>+2</color> 15", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("RESEARCH", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_clicks_within_the_window_open_a_ranked_name_once_and_a_third_starts_a_new_pair()
    {
        // The row needs no scene, and HandleNameClickAt takes the time in seconds, so the test
        // does not have to wait between clicks.
        var row = new Engine.Scene.Node("Row").Add<RankEntry>();
        var opened = 0;
        var button = row.Node.Add<Engine.Widgets.Button>();
        row.nameButton = button;
        row.SetNameDoubleClick(() => opened++);
        row.HandleNameClickAt(1.0f);
        row.HandleNameClickAt(1.3f);
        Assert.Equal(1, opened);
        // Only 0.2 seconds after the last click, but that one was used up by the pair that opened
        // the name, so this click starts a new pair.
        row.HandleNameClickAt(1.5f);
        Assert.Equal(1, opened);
        // A full second after 1.5 is too late to complete that pair, so 2.5 becomes a first click
        // itself. At 3.0 the gap of 0.5 is still too long, which puts the window between 0.3 and
        // 0.5 seconds.
        row.HandleNameClickAt(2.5f);
        row.HandleNameClickAt(3.0f);
        Assert.Equal(1, opened);
    }
}
