/*
 * Checks which controls a member's row offers a viewer, given the two ranks, whether the row is
 * the viewer's own and whether the server allows deposing. SetMemberData hands a MemberEntry these
 * facts, and its Can methods answer from them afterwards. The second test adds a real dropdown and
 * reads the log to tell a shown rank from a chosen one.
 */
using Velmora.Client.Nation;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Nation;

/// <summary>Which controls a viewer gets on a member's row.</summary>
public sealed class MemberGateTests : ClientTest
{
    static MemberEntry Row(NationRank viewer, NationRank member, bool own = false, bool canDepose = false)
    {
        var entry = new Node("Row").Add<MemberEntry>();
        entry.SetMemberData(new NationMember { playerName = "M", rank = member, isLocalPlayer = own }, viewer, null, canDepose);
        return entry;
    }

    /// <summary>
    /// In these cases a viewer who outranks the member may change or remove them, and equal ranks
    /// get nothing. Depose follows the server's flag, not rank: a Civilian gets it with the flag
    /// and a CoSovereign doesn't without it.
    /// </summary>
    [Theory]
    // viewer, member, own row, server allows deposing, rank chooser, Remove, Depose
    [InlineData(NationRank.Warrior, NationRank.Civilian, false, false, true, true, false)]
    [InlineData(NationRank.Civilian, NationRank.Civilian, false, false, false, false, false)]
    [InlineData(NationRank.Captain, NationRank.Captain, false, false, false, false, false)]
    [InlineData(NationRank.Sovereign, NationRank.Sovereign, true, false, false, false, false)]
    [InlineData(NationRank.Civilian, NationRank.Sovereign, false, true, false, false, true)]
    [InlineData(NationRank.CoSovereign, NationRank.Sovereign, false, false, false, false, false)]
    public void Row_gates(NationRank viewer, NationRank member, bool own, bool canDepose, bool chooser, bool remove, bool depose)
    {
        var row = Row(viewer, member, own, canDepose);
        Assert.Equal((chooser, remove, depose), (row.CanModifyMemberRank(), row.CanRemoveMember(), row.CanDeposeSovereign()));
    }

    [Fact]
    public void Showing_the_current_rank_in_the_chooser_sends_no_change()
    {
        var entry = new Node("Row").Add<MemberEntry>();
        entry.rankDropdown = new Node("RankDropdown", entry.Node, new RectTransform()).Add<Dropdown>();
        entry.SetMemberData(new NationMember { playerName = "M", rank = NationRank.Captain }, NationRank.Sovereign, null, false);
        Frames(2);

        Assert.Equal("Captain", entry.rankDropdown!.Options[entry.rankDropdown.Value].Text);
        // Filling the chooser puts its Value on Captain, which must not count as a choice; only
        // the later change to option 1 may be logged as one.
        Assert.DoesNotContain(Logged, l => l.StartsWith("Rank changed", StringComparison.Ordinal));
        entry.rankDropdown.Value = 1;
        Assert.Contains("Rank changed: M -> Warrior", Logged);
    }
}
