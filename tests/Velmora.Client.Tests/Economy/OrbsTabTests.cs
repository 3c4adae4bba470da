/*
 * Checks that the orbs tab takes the player's rank from the members panel assigned to it, and that
 * this rank opens or locks cash-in.
 */
using Velmora.Client.Economy;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Economy;

public sealed class OrbsTabTests : ClientTest
{

    [Fact]
    public void Without_a_members_list_the_tab_counts_a_civilian_and_keeps_cash_in_locked()
    {
        // Neither the session's rank nor a members list the tab was not given unlocks cash-in.
        SessionData.NationRank = 6;
        var members = new Node("Members").Add<MembersPanel>();
        members.localPlayerRank = NationRank.Sovereign;
        var tab = new Node("OrbsContent").Add<OrbsPanel>();
        // membersPanel is still unset, so the tab falls back to rank 0.
        Assert.Equal((0, false), (tab.LocalRank, tab.CanCashOut));

        members.localPlayerRank = NationRank.Captain;
        tab.membersPanel = members;
        Assert.Equal((3, true), (tab.LocalRank, tab.CanCashOut));
    }
}
