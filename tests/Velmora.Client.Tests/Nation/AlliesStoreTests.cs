/*
 * Drives an AlliesPanel through the world's pushes, its load and its accept and withdraw routines,
 * with a ScriptedService answering for the server. Answers are scripted per operation name before
 * a routine starts, and Frames then lets the routine run. The checks read the panel's lists, the
 * ally ids mirrored in SessionData and the count sent with OnAlliancesChanged. SessionData and
 * that event are static and outlive a test, so Dispose clears the one and unsubscribes from the
 * other.
 */
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Tests.Net.Link;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Nation;

/// <summary>The Allies tab as the store of diplomacy: the pushes, the loads and the actions against a scripted world.</summary>
public sealed class AlliesStoreTests : ClientTest
{
    /// <summary>
    /// A field initializer runs before any constructor body, so the scripted world is in place
    /// before the panel exists.
    /// </summary>
    readonly ScriptedService _world = ScriptedService.Install();
    readonly AlliesPanel _panel;
    readonly List<int> _counts = [];

    public AlliesStoreTests()
    {
        SessionData.NationName = "Aria";
        SessionData.NationId = "n1";
        SessionData.WorldId = "world_1";
        SessionData.NationRank = 6;
        _panel = new Node("Allies").Add<AlliesPanel>();
        _panel.Register();
        AlliesPanel.OnAlliancesChanged += _counts.Add;
    }

    public override void Dispose()
    {
        AlliesPanel.OnAlliancesChanged -= _counts.Add;
        SessionData.Clear();
        base.Dispose();
    }

    void Answer<T>(string operation, T result) => _world.Answers[operation] = () => Task.FromResult(result);

    [Fact]
    public void The_pushes_keep_the_lists_and_the_session()
    {
        _panel.ReceiveAllianceInvite(7, "n2", "Bel");
        // A repeat of request 7 must not add a second entry, even after the first was declined.
        _panel.allianceInvitations[0].status = InvitationStatus.Declined;
        _panel.ReceiveAllianceInvite(7, "n2", "Bel");
        Assert.Single(_panel.allianceInvitations);

        _panel.allianceInvitations.Add(new AllianceInvitation(8, "n2", "Bel", outgoing: true));
        // A decline by n2 takes away only the invitation sent to it (8); the one received from it
        // (7) stays in the list.
        _panel.OnAllianceDeclined("n2");
        Assert.Equal([7L], _panel.allianceInvitations.Select(i => i.requestId));

        _panel.OnAllianceAccepted("n2", "Bel");
        _panel.OnAllianceAccepted("n2", "Bel");
        Assert.Empty(_panel.allianceInvitations);
        Assert.Equal(["n2"], _panel.currentAlliances.Select(a => a.nationId));
        // The push carries just an id and a name, so level, online status and colour take their
        // values for unknown: 0, -1 and alpha 0.
        Assert.Equal((0, -1, 0f), (_panel.currentAlliances[0].level, _panel.currentAlliances[0].onlineStatus, _panel.currentAlliances[0].colour.A));
        Assert.Contains("n2", SessionData.AllyNationIds);

        _panel.ReceiveUniteInvite(9, "n2", "Bel", 100);
        _panel.OnNationDestroyed("n2");
        Assert.Empty(_panel.currentAlliances);
        Assert.Empty(_panel.uniteInvitations);
        Assert.Empty(SessionData.AllyNationIds);
        Assert.Equal(0, _counts[^1]);
    }

    [Fact]
    public void An_alliance_ended_by_the_world_goes_with_its_invitations()
    {
        _panel.OnAllianceAccepted("n3", "Cole");
        _panel.ReceiveAllianceInvite(4, "n3", "Cole");
        _panel.OnAllianceBrokenByServer("n3");
        Assert.Empty(_panel.currentAlliances);
        Assert.Empty(_panel.allianceInvitations);
    }

    [Fact]
    public void A_load_replaces_each_list_and_skips_empty_ally_ids()
    {
        Answer("LoadAlliesAsync", new AllyListResult
        {
            Success = true,
            Allies = [new() { NationId = "n2", NationName = "Bel", Level = 3, Status = 1 }, new() { NationId = "", NationName = "Ghost" }],
        });
        Answer("LoadPendingAllyInvitesAsync", new PendingAllyInvitesResult
        {
            Success = true,
            Received = [new() { RequestId = 1, NationId = "n4", NationName = "Dun" }],
            Sent = [new() { RequestId = 2, NationId = "n5", NationName = "Eld" }],
        });
        Answer("LoadPendingUniteInvitesAsync", new PendingUniteInvitesResult { Success = true, Received = [], Sent = [] });

        _panel.StartRoutine(_panel.LoadFromServer());
        Frames(6);

        Assert.True(_panel.HasLoaded);
        Assert.Equal(["Bel", "Ghost"], _panel.currentAlliances.Select(a => a.nationName));
        // Ghost has no id, so it stays in the panel's list and in the count of 2 below, but isn't
        // entered among the session's ally ids.
        Assert.Equal(["n2"], SessionData.AllyNationIds);
        // The load fills in the session's nation name on our side: as receiver of request 1 and as
        // sender of request 2.
        Assert.Equal([(1L, false, "Dun", "Aria"), (2L, true, "Aria", "Eld")],
            _panel.allianceInvitations.Select(i => (i.requestId, i.isOutgoing, i.fromNation, i.toNation)));
        Assert.Equal(2, _counts[^1]);
    }

    [Fact]
    public void A_failed_load_keeps_what_was_held_and_leaves_the_panel_unloaded()
    {
        _panel.OnAllianceAccepted("n2", "Bel");
        // No answers are scripted here, so the load can't succeed, and the ally held before it
        // must survive.
        _panel.StartRoutine(_panel.LoadFromServer());
        Frames(6);
        Assert.False(_panel.HasLoaded);
        Assert.Equal(["n2"], _panel.currentAlliances.Select(a => a.nationId));
    }

    [Fact]
    public void At_the_alliance_limit_an_accept_is_refused_here_and_nothing_is_sent()
    {
        _panel.ReceiveAllianceInvite(7, "n2", "Bel");
        _panel.StartRoutine(_panel.AcceptAllianceCoroutine(_panel.allianceInvitations[0]));
        Frames(3);
        Assert.DoesNotContain("AcceptAllyAsync", _world.Asked);
    }

    [Fact]
    public void A_withdrawal_the_world_refuses_leaves_the_invitation_shown()
    {
        var refused = new AllianceInvitation(5, "n2", "Bel", outgoing: true);
        var taken = new AllianceInvitation(6, "n3", "Cole", outgoing: true);
        _panel.allianceInvitations.AddRange([refused, taken]);
        // Evaluated at each call, with the call itself already in Asked: the count is 1 for the
        // first withdrawal, which is refused, and 2 for the second, which succeeds.
        _world.Answers["WithdrawAllyInviteAsync"] = () => Task.FromResult(new AllianceInviteResult { Success = _world.Asked.Count > 1 });

        _panel.StartRoutine(_panel.WithdrawInvitationCoroutine(refused));
        Frames(3);
        _panel.StartRoutine(_panel.WithdrawInvitationCoroutine(taken));
        Frames(3);

        Assert.Equal((InvitationStatus.Pending, InvitationStatus.Withdrawn), (refused.status, taken.status));
    }

    [Fact]
    public void A_change_of_nation_forgets_the_old_allies_at_once()
    {
        _panel.OnAllianceAccepted("n2", "Bel");
        _panel.ReceiveUniteInvite(9, "n2", "Bel", 0);
        _panel.ResetForNationChange();
        // Checked without any frames in between, so the reset has to take effect within the call.
        Assert.Empty(_panel.currentAlliances);
        Assert.Empty(_panel.uniteInvitations);
        Assert.False(_panel.HasLoaded);
        Assert.Empty(SessionData.AllyNationIds);
    }

    [Fact]
    public void The_unite_button_of_an_ally_card()
    {
        var ally = new Alliance("n2", "Bel");
        Assert.Equal(("Invite to Unite", true), AllyEntry.UniteButtonState(_panel, ally));
        // This invitation lacks the ally's id and spells its name in other casing, so only a name
        // match that ignores case can find it.
        _panel.uniteInvitations.Add(new UniteInvitation(3, "", "bEL", 0, outgoing: true));
        Assert.Equal(("Invite Sent", false), AllyEntry.UniteButtonState(_panel, ally));
        SessionData.NationRank = (int)NationRank.General;
        // n9 has no invitation, hence the first caption again; the button is off because of the
        // rank set above.
        Assert.Equal(("Invite to Unite", false), AllyEntry.UniteButtonState(_panel, new Alliance("n9", "Other")));
    }
}
