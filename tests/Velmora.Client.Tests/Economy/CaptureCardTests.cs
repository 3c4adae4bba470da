/*
 * Checks the wording of the cards that ResourceCapturePopup shows for captures and discoveries.
 * Most tests call its text builders directly and compare the marked-up strings, colours and line
 * breaks included, so a change of layout must be made here as well. Two tests go through
 * ShowDiscovery instead, run three frames, and read IsShowing and ShownText. An event that lacks
 * what its card would say must leave the popup closed and a line in the log.
 */
using Velmora.Client.Economy;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Engine;
using ResourceEntry = Velmora.Client.Economy.ResourceEntry;

namespace Velmora.Client.Tests.Economy;

public class CaptureCardTests : ClientTest
{
    /// <summary>
    /// One bonus has a fixed value and one a range, so both ways of picking a number are met: 2.5
    /// is shown as +3, and the range from 1 to 4 as its upper end, +4%.
    /// </summary>
    static ResourceEntry Iron() => new()
    {
        resourceId = "Iron Deposit",
        displayName = "Iron Deposit",
        bonuses =
        [
            new ResourceBonus { statType = StatType.Tech, value = 2.5f },
            new ResourceBonus { statType = StatType.OffensiveTech, useRange = true, minValue = 1, maxValue = 4, isPercentage = true },
        ],
    };

    [Fact]
    public void A_first_capture_names_the_resource_its_experience_and_its_bonuses()
    {
        var text = ResourceCapturePopup.CaptureText(new Vector2Int(1000, 1000), "Iron Deposit", Iron(), true, 1500, 0, 0, null);
        Assert.Equal("We have captured\n<size=118%><b><color=#FFE600>Iron Deposit</color></b></size>\n" +
                     "\n<color=#00FF00>+1,500</color> XP for discovery\n" +
                     "\n<color=#4BDB4B>+3 Tech</color>\n<color=#FF5C5C>+4% Offensive Tech</color>", text);
    }

    [Fact]
    public void An_orb_shows_its_income_without_experience_on_a_repeat_and_a_city_its_own_name()
    {
        // There is no catalogue entry here and the income line still comes. 4,166.6 is rounded to
        // 4,167, and the 900 experience is left out because this isn't a first capture.
        var orb = ResourceCapturePopup.CaptureText(new(5, 5), "Orb of Fire", null, false, 900, 0.2f, 4166.6f, null);
        Assert.EndsWith("\n\nThis orb generates <color=#00FF00>$0.20</color> and <color=#00FF00>4,167 XP</color> every hour!", orb);
        Assert.DoesNotContain("XP for discovery", orb);
        // The name passed last wins over the entry's "City", so the card names the town itself.
        var city = ResourceCapturePopup.CaptureText(new(5, 5), "City", new ResourceEntry { resourceId = "City", displayName = "City" }, true, 0, 0, 0, "Ostrava");
        Assert.Contains("<color=#FFE600>Ostrava</color>", city);
    }

    /// <summary>
    /// A part that is zero is left out and each part has its own plural: 60 gives no minutes, and
    /// 121 gives "2 hours 1 minute".
    /// </summary>
    [Theory]
    [InlineData(1, "1 minute")]
    [InlineData(59, "59 minutes")]
    [InlineData(60, "1 hour")]
    [InlineData(90, "1 hour 30 minutes")]
    [InlineData(121, "2 hours 1 minute")]
    public void Durations_read_in_hours_and_minutes(int minutes, string text) =>
        Assert.Equal(text, ResourceCapturePopup.DurationText(minutes));

    /// <summary>
    /// Unlike the capture card, these lines keep a fraction, so 2.5 stays 2.5. A loss takes the red
    /// colour, type 36 has a sentence of its own, and a type without a known name reads "Bonus".
    /// </summary>
    [Theory]
    [InlineData(0, 2.5f, true, "<color=#4BDB4B>+2.5% ")]
    [InlineData(0, 3.0000001f, false, "<color=#4BDB4B>+3 ")]
    [InlineData(0, -4f, false, "<color=#FF5C5C>-4 ")]
    [InlineData(36, 12f, true, "<color=#4BDB4B>Steals 12% of attack cost as manpower</color>\n")]
    [InlineData(9999, 1f, false, "<color=#4BDB4B>+1 Bonus</color>\n")]
    public void Discovery_bonus_lines_round_whole_numbers_and_colour_losses(int type, float value, bool pct, string start) =>
        Assert.StartsWith(start, ResourceCapturePopup.BonusLine(new GameWebSocket.WsDiscoveryBonus { type = type, value = value, pct = pct }));

    [Fact]
    public void A_birthrate_shows_only_its_manpower_and_a_curse_its_warning_duration_and_stacks()
    {
        // 2.5 manpower is shown as +2, not rounded up, and the 40 experience sent along is left
        // off the card.
        var boom = ResourceCapturePopup.BuildDiscoveryText(new GameWebSocket.WsDiscoveryEvent { kind = "birthrate", manpower = 2.5f, xp = 40 });
        Assert.EndsWith("<color=#00FF00>+2</color> Manpower", boom);
        Assert.DoesNotContain("XP", boom);

        // Two stacks add the line "Now x2 running", 90 minutes read as hours and minutes, and the
        // experience comes last.
        var curse = ResourceCapturePopup.BuildDiscoveryText(new GameWebSocket.WsDiscoveryEvent
        {
            kind = "curse",
            name = "Blight",
            durationMinutes = 90,
            stacks = 2,
            xp = 5,
            bonuses = [new GameWebSocket.WsDiscoveryBonus { type = 0, value = -10, pct = true }],
        });
        Assert.StartsWith("<size=125%><b><color=#FF4040>You have been cursed!</color></b></size>\n", curse);
        Assert.Contains("<size=88%>Now x2 running - bonuses add up</size>\n", curse);
        Assert.EndsWith("Lasts 1 hour 30 minutes\n<color=#00FF00>+5</color> XP for discovery", curse);
    }

    /// <summary>
    /// Each event is paired with the reason expected in the log. The nameless ones do have a
    /// duration and the one that lasts no time has a name, so just one thing is missing in each. A
    /// name of spaces counts as none, and an event without a kind is held to the same rule.
    /// </summary>
    public static TheoryData<string, GameWebSocket.WsDiscoveryEvent> Broken => new()
    {
        { "it has no name", new() { durationMinutes = 30 } },
        { "a population boom without manpower", new() { kind = "birthrate" } },
        { "it has no name", new() { kind = "curse", durationMinutes = 30 } },
        { "it has no name", new() { kind = "tech", name = "  ", durationMinutes = 30 } },
        { "it lasts no time", new() { kind = "tech", name = "Lucky Find" } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_discovery_without_what_its_card_says_shows_nothing_and_is_logged(string why, GameWebSocket.WsDiscoveryEvent e)
    {
        ResourceCapturePopup.ShowDiscovery(e);
        // The next test sees its cards after the same three frames, so a card that was only slow
        // to open would be caught here.
        Frames(3);
        Assert.False(ResourceCapturePopup.IsShowing);
        Assert.Equal("", ResourceCapturePopup.ShownText);
        Assert.Contains(Logged, line => line.Contains("A discovery card is not shown: " + why + "."));
    }

    [Fact]
    public void A_whole_discovery_and_charts_without_a_target_show_their_card()
    {
        ResourceCapturePopup.ShowDiscovery(new() { kind = "tech", name = "Lucky Find", durationMinutes = 30 });
        Frames(3);
        Assert.True(ResourceCapturePopup.IsShowing);
        Assert.Contains("Lucky Find", ResourceCapturePopup.ShownText);
        // News without a kind is a timed find all the same: its card says what was found and for how long.
        ResourceCapturePopup.ShowDiscovery(new() { name = "Blight", durationMinutes = 30 });
        Frames(3);
        Assert.True(ResourceCapturePopup.IsShowing);
        Assert.StartsWith("We have discovered\n<size=118%><b><color=#FFE600>Blight</color></b></size>\n", ResourceCapturePopup.ShownText);
        // Charts need neither a name nor a duration, so the kind alone is enough. The new card
        // also takes the place of the one still open, with no closing in between.
        ResourceCapturePopup.ShowDiscovery(new() { kind = "chart" });
        Frames(3);
        Assert.StartsWith("<size=118%><b><color=#FFE600>An explorer has given us charts", ResourceCapturePopup.ShownText);
        Assert.DoesNotContain(Logged, line => line.Contains("A discovery card is not shown"));
    }

    /// <summary>
    /// The words come from the enum name, split at its capitals. Offensive stats are red, defensive
    /// ones blue, and one that is neither is green.
    /// </summary>
    [Theory]
    [InlineData(StatType.ManpowerGenerationRate, "Manpower Generation Rate", "#4BDB4B")]
    [InlineData(StatType.DefensivePsi, "Defensive Psi", "#5CA8FF")]
    [InlineData(StatType.OffensiveBio, "Offensive Bio", "#FF5C5C")]
    public void Stats_are_named_in_words_and_coloured_by_side(StatType stat, string words, string colour) =>
        Assert.Equal((words, colour), (ResourceCapturePopup.StatName(stat), ResourceCapturePopup.BonusColor(stat)));
}
