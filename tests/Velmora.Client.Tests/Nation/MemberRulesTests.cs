/*
 * Calls the members tab's static rules directly with fixed inputs and compares the strings, orders
 * and seat plans they return. The rank tests go through NationMember and MemberEntry, the display
 * order and seat plan through MembersPanel, and the help text through RankInfoPanel. The rules
 * that depend on time take the current second as an argument, so 1,000,000 serves as "now" and no
 * clock has to be set. The tests share no state and can run in any order.
 */
using Velmora.Client.Nation;

namespace Velmora.Client.Tests.Nation;

/// <summary>The Members tab's rules that need no scene: ranks, gates, the last-seen line, the display order and the seats.</summary>
public sealed class MemberRulesTests
{
    /// <summary>
    /// Ranks run from 0 to 6; -1 and 7 are the first values outside that range and both read
    /// "Unknown".
    /// </summary>
    [Theory]
    [InlineData(-1, "Unknown")]
    [InlineData(0, "Civilian")]
    [InlineData(5, "Co-Sovereign")]
    [InlineData(6, "Sovereign")]
    [InlineData(7, "Unknown")]
    public void Rank_names(int rank, string name)
    {
        Assert.Equal(name, NationMember.GetRankDisplayName(rank));
        // The way back is checked only for real ranks: "Unknown" is no rank name and would parse
        // to Civilian, not to -1 or 7.
        if (name != "Unknown")
            Assert.Equal((NationRank)rank, MemberEntry.ParseRankFromDisplayName(name));
    }

    [Fact]
    public void An_unknown_rank_name_reads_as_Civilian() => Assert.Equal(NationRank.Civilian, MemberEntry.ParseRankFromDisplayName("Emperor"));

    /// <summary>
    /// A logout stamp of zero or below counts as no stamp at all, so it is not measured against the
    /// current time.
    /// </summary>
    [Theory]
    [InlineData(0, "Seen: unknown")]
    [InlineData(-5, "Seen: unknown")]
    public void A_member_never_seen(long at, string text) => Assert.Equal(text, MemberEntry.FormatLastOnline(at, 1_000_000));

    /// <summary>
    /// The unit changes exactly at 3600 and 86400 seconds, and fractions are dropped: 86399 / 3600
    /// is 23.99 and shows 23H. An age of -20 is a logout stamped 20 seconds after "now", which
    /// reads as under an hour and not as a negative number.
    /// </summary>
    [Theory]
    [InlineData(3599, "Seen: <1H")]
    [InlineData(-20, "Seen: <1H")]
    [InlineData(3600, "Seen: 1H")]
    [InlineData(86399, "Seen: 23H")]
    [InlineData(86400, "Seen: 1D")]
    [InlineData(3 * 86400 + 5, "Seen: 3D")]
    public void Last_seen_counts_whole_hours_then_whole_days(long ago, string text) =>
        Assert.Equal(text, MemberEntry.FormatLastOnline(1_000_000 - ago, 1_000_000));

    /// <summary>
    /// A viewer of rank r gets ranks 0 to r - 1, so Sovereign (6) ends at Co-Sovereign (5) and
    /// Civilian (0) gets an empty list. The value 9 lies outside the enum; its list ends at
    /// General, so an undefined rank gains neither of the two highest.
    /// </summary>
    [Theory]
    [InlineData(NationRank.Civilian, "")]
    [InlineData(NationRank.Warrior, "Civilian")]
    [InlineData(NationRank.Captain, "Civilian,Warrior,Commander")]
    [InlineData(NationRank.Sovereign, "Civilian,Warrior,Commander,Captain,General,Co-Sovereign")]
    [InlineData((NationRank)9, "Civilian,Warrior,Commander,Captain,General")]
    public void The_ranks_a_viewer_may_hand_out_stop_below_their_own_and_never_reach_Sovereign(NationRank viewer, string expected) =>
        Assert.Equal(expected, string.Join(",", MemberEntry.AllowedRanks(viewer)));

    /// <summary>
    /// By default the member is another player, offline and without a logout stamp, so a test names
    /// only what it is about.
    /// </summary>
    static NationMember Member(string name, NationRank rank, int xp = 0, bool own = false, bool online = false, long seen = 0) =>
        new() { playerName = name, rank = rank, xp = xp, isLocalPlayer = own, isOnline = online, lastLogoutAt = seen };

    [Fact]
    public void The_information_line_in_both_forms()
    {
        const long now = 1_000_000;
        // The second argument picks the form: true puts a smaller status on a second line, false
        // gives the plain form. For the player's own row the status is "you", even though this
        // member is not marked online.
        Assert.Equal("12,345 XP\n<size=92%>you</size>", MemberEntry.InfoLine(Member("a", NationRank.Sovereign, 12345, own: true), true, now));
        Assert.Equal("0 XP\n<size=92%>online now</size>", MemberEntry.InfoLine(Member("b", NationRank.Warrior, online: true), true, now));
        Assert.Equal("7 XP\n<size=92%>seen 2H</size>", MemberEntry.InfoLine(Member("c", NationRank.Warrior, 7, seen: now - 7200), true, now));
        Assert.Equal("7 XP\nSeen: 2H", MemberEntry.InfoLine(Member("c", NationRank.Warrior, 7, seen: now - 7200), false, now));
        // In the plain form an online member has no second line, so the text must end after the
        // experience with no trailing line break.
        Assert.Equal("1,000 XP", MemberEntry.InfoLine(Member("d", NationRank.Warrior, 1000, online: true), false, now));
    }

    [Fact]
    public void Members_show_by_rank_then_experience_and_equals_keep_the_servers_order()
    {
        // "first" and "second" tie on both rank and experience, so only a stable sort keeps them
        // in this order. "low" has the most experience but the lowest rank, which proves that rank
        // is compared first.
        var members = new[]
        {
            Member("first", NationRank.Warrior, 10), Member("low", NationRank.Civilian, 999), Member("second", NationRank.Warrior, 10),
            Member("lead", NationRank.Sovereign), Member("rich", NationRank.Warrior, 50),
        };
        Assert.Equal(["lead", "rich", "first", "second", "low"], MembersPanel.DisplayOrder(members).Select(m => m.playerName));
    }

    [Fact]
    public void Five_members_and_no_seat_advances()
    {
        // The arguments are the member count and the member cap. Six seats are regular, and a cap
        // above six unlocks rebirth seats; a cap of 6 therefore unlocks 6 - 6 = 0 of 2.
        var plan = MembersPanel.PlanSeats(5, 6);
        Assert.Equal("Members  5 of 6", plan.MembersBar);
        Assert.Equal("Rebirth seats  0 of 2 unlocked", plan.RebirthBar);
        Assert.Equal(5, plan.Regular.Length);
        Assert.Equal([("Open seat", "", false)], plan.EmptyRegular);
        // A Member of -1 marks a seat without an occupant; any value from 0 up is an index into
        // the displayed members.
        Assert.Equal([(-1, "Locked", "Unlocks at rebirth 4", true), (-1, "Locked", "Unlocks at rebirth 22", true)], plan.Rebirth);
        // Light-dark, dark-light, light-dark down the three rows.
        Assert.Equal([false, true, true, false, false], plan.Regular.Select(r => r.Dark));
    }

    /// <summary>
    /// The first two rows unlock cap - 6 seats. In the last row eight members exceed a cap of 6:
    /// they are still seated, and the bar raises its total to 8 so it does not read "8 of 6".
    /// </summary>
    [Theory]
    // members, cap, members bar, rebirth bar, first rebirth seat, second rebirth seat
    [InlineData(7, 7, "Members  7 of 7", "Rebirth seats  1 of 2 unlocked", "member 6", "Locked")]
    [InlineData(6, 8, "Members  6 of 8", "Rebirth seats  2 of 2 unlocked", "Open rebirth seat", "Open rebirth seat")]
    [InlineData(8, 6, "Members  8 of 8", "Rebirth seats  0 of 2 unlocked", "member 6", "member 7")]
    public void The_rebirth_seats(int n, int m, string membersBar, string rebirthBar, string first, string second)
    {
        var plan = MembersPanel.PlanSeats(n, m);
        // Reduces a seat to one string, its occupant's index or its title, so that one tuple can
        // compare both seats.
        string Seat(int k) => plan.Rebirth[k].Member >= 0 ? "member " + plan.Rebirth[k].Member : plan.Rebirth[k].Title;
        Assert.Equal((membersBar, rebirthBar, first, second), (plan.MembersBar, plan.RebirthBar, Seat(0), Seat(1)));
        Assert.Empty(plan.Overflow);
    }

    [Fact]
    public void Members_past_the_eighth_sit_in_rows_under_the_regular_seats()
    {
        // Indexes start at zero: 0 to 5 fill the regular seats, 6 and 7 the rebirth seats, and 8
        // and 9 overflow.
        var plan = MembersPanel.PlanSeats(10, 6);
        Assert.Equal([8, 9], plan.Overflow);
        Assert.Equal("Members  10 of 10", plan.MembersBar);
        Assert.Equal([6, 7], plan.Rebirth.Select(s => s.Member));
    }

    [Fact]
    public void The_privileges_help_reads_rank_by_rank()
    {
        var text = RankInfoPanel.BuildContent();
        var lines = text.Split('\n');
        Assert.StartsWith("<color=#AAAAAA><b>Civilian</b></color>", text);
        Assert.EndsWith("Hand the nation to another Sovereign", text);
        // Seven headings and six blank lines mean one separator between neighbouring ranks and
        // none after the last. Adding or removing a privilege line changes the 44 below.
        Assert.Equal(7, lines.Count(l => l.StartsWith("<color=", StringComparison.Ordinal)));
        Assert.Equal(6, lines.Count(l => l.Length == 0));
        Assert.Equal(44, lines.Count(l => l.Length > 0 && !l.StartsWith("<color=", StringComparison.Ordinal)));
        Assert.Contains("<color=#CC66FF><b>Co-Sovereign  (+all General)</b></color>", lines);
    }
}
