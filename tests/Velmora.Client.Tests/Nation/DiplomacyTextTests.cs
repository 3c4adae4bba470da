/*
 * Checks the functions that turn diplomacy data into display text, and the one that reads a typed
 * offer back into a number. They are called directly with plain values and compared with the
 * expected text, markup included, so no scene, session or frames are set up. Many cases sit at the
 * limits: zero, negative, null, unknown or too small to show.
 */
using Velmora.Client.Nation;
using Velmora.Client.Net;

namespace Velmora.Client.Tests.Nation;

/// <summary>The Allies tab's and the moves' texts: shares, status lines, offers, cooldowns, refusals and choices.</summary>
public sealed class DiplomacyTextTests
{
    [Fact]
    public void Share_lines_leave_out_what_is_too_small_to_show()
    {
        // Values show at most two decimals, so 1.234 becomes +1.23, and 0.004 would round to
        // nothing and is left out. Tech, Bio and Psi share the first line; Energy and XP go on the
        // second.
        var share = new AllyListResult.AllyShare { tech = 2.5f, bio = 3, psi = 1.234f, mpRate = 0.004f, energyRate = 12, xp = 5 };
        Assert.Equal(["Shares with you:  Tech +2.5,  Bio +3,  Psi +1.23", "Energy +12/h,  XP +5%"], AlliesPanel.ShareLines(share));
    }

    [Fact]
    public void A_share_of_attack_alone_has_a_bare_head_and_an_attack_line()
    {
        var lines = AlliesPanel.ShareLines(new AllyListResult.AllyShare { attackBio = 1 });
        Assert.Equal(["Shares with you:", "<color=#FF7A6E>Attack:</color>  Bio +1"], lines);
        // A card grows by a share line for each line past the first.
        Assert.Equal(145, 126 + 19 * (lines.Count - 1));
    }

    [Fact]
    public void No_share_and_an_empty_share()
    {
        // Null still yields one line, an empty one, whereas a share record with no values yields a
        // sentence.
        Assert.Equal([""], AlliesPanel.ShareLines(null));
        Assert.Equal(["Shares nothing with you yet"], AlliesPanel.ShareLines(new AllyListResult.AllyShare()));
    }

    /// <summary>
    /// Level 0 and online status -1 mean unknown and drop their part; the dash appears only when
    /// both parts do.
    /// </summary>
    [Theory]
    [InlineData(0, -1, "")]
    [InlineData(12, -1, "Level 12")]
    [InlineData(12, 1, "Level 12  -  <color=#66DD66>Online</color>")]
    [InlineData(0, 0, "<color=#B9AFA0>Offline</color>")]
    public void Status_lines(int level, int online, string expected) =>
        Assert.Equal(expected, AlliesPanel.StatusLine(new Alliance { level = level, onlineStatus = online }));

    [Fact]
    public void An_ally_record_without_a_level_has_no_colour()
    {
        // Level 0 marks the record as incomplete, so its ColorR is ignored and alpha stays 0.
        var bare = new Alliance(new AllyListResult.AllyData { NationId = "n1", Level = 0, Status = -1, ColorR = 1 });
        var known = new Alliance(new AllyListResult.AllyData { NationId = "n2", Level = 4, Status = 1, ColorR = 1 });
        Assert.Equal((0f, -1), (bare.colour.A, bare.onlineStatus));
        Assert.Equal((1f, 1), (known.colour.A, known.onlineStatus));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, " (offering 1 credits)")]
    [InlineData(100, " (offering 100 credits)")]
    public void Offers_are_told_from_one_credit(int offer, string text) => Assert.Equal(text, ReceivedInvitationEntry.OfferText(offer));

    /// <summary>
    /// Surrounding spaces are accepted, but a negative number, a fraction or no number at all gives
    /// 0, which OfferText shows as no offer.
    /// </summary>
    [Theory]
    [InlineData("abc", 0)]
    [InlineData("-5", 0)]
    [InlineData("1.5", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData(" 250 ", 250)]
    public void Unreadable_or_negative_offers_are_none(string? typed, int offer) => Assert.Equal(offer, UnitePaymentDialog.ParseOffer(typed));

    /// <summary>
    /// 3725 seconds are 1 hour, 2 minutes and 5 seconds, and the seconds are dropped. Time already
    /// past is held at 00:00, and hours run on beyond 24 and beyond two digits.
    /// </summary>
    [Theory]
    [InlineData(3725, "<margin=-15px>Bel can't unite for 01:02</margin>")]
    [InlineData(3724, "<margin=-15px>Bel can't unite for 01:02</margin>")]
    [InlineData(0, "<margin=-15px>Bel can't unite for 00:00</margin>")]
    [InlineData(-30, "<margin=-15px>Bel can't unite for 00:00</margin>")]
    [InlineData(100 * 3600, "<margin=-15px>Bel can't unite for 100:00</margin>")]
    public void The_cooldown_line_shows_hours_and_minutes(int seconds, string line) => Assert.Equal(line, UniteAcceptance.FormatCooldownLine("Bel", seconds));

    [Fact]
    public void Names_in_the_unite_texts_are_shown_as_typed()
    {
        // The name's angle brackets must come out escaped, or the text would read them as markup.
        Assert.Contains("Unite with &lt;b&gt;Bel?", UniteAcceptance.BaseSummary("<b>Bel", 500).Replace("&lt;/b&gt;", ""));
        Assert.Contains("Cost: 500 <voffset=0.38em><sprite name=\"icon_credits_0\"></voffset>", UniteAcceptance.BaseSummary("Bel", 500));
        Assert.DoesNotContain("<b>", UniteAcceptance.FormatCooldownLine("<b>Bel", 60));
    }

    /// <summary>
    /// The first two refusals pass through unchanged, the next two only change their casing, and an
    /// unknown text or null falls back to one general line.
    /// </summary>
    [Theory]
    [InlineData("Nation is full (6 members).", "Nation is full (6 members).")]
    [InlineData("You are already a member of that nation.", "You are already a member of that nation.")]
    [InlineData("Incorrect password.", "Incorrect Password.")]
    [InlineData("Nation not found.", "Nation not Found.")]
    [InlineData("Something else", "Unable to Join.")]
    [InlineData(null, "Unable to Join.")]
    public void Join_refusals(string? server, string shown) => Assert.Equal(shown, JoinNationPanel.RefusalText(server));

    [Fact]
    public void A_swatch_past_the_colour_table_founds_the_nation_in_red()
    {
        // Index 30 lies past the table and falls back to red instead of failing; 5 lies within it
        // and gives the table's entry.
        Assert.Equal(new Velmora.Engine.Color(1, 0, 0, 1), AbdicateCreatePanel.SwatchColour(30));
        Assert.Equal(Velmora.Client.Startup.NationCreatePanel.NationColors[5], AbdicateCreatePanel.SwatchColour(5));
    }

    [Fact]
    public void The_return_choices()
    {
        Assert.Equal("Bel", ReturnNationDialog.OptionText(new ReturnableNation { nationName = "Bel", level = 0 }));
        Assert.Equal("Bel (level 12)", ReturnNationDialog.OptionText(new ReturnableNation { nationName = "Bel", level = 12 }));
        Assert.Equal("You can return to your empty nation.", ReturnNationDialog.Hint(1));
        Assert.Equal("Choose which of your empty nations to return to.", ReturnNationDialog.Hint(2));
        Assert.Equal(332, ReturnNationDialog.H);
    }
}
