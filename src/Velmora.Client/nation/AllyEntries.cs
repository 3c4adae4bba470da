/*
 * Fills the Allies tab's rows, one class each for an existing ally, a received invitation and a
 * sent one, and passes their clicks to AlliesPanel. A Set method stores the record and writes the
 * row's texts; a later click reads that stored record and hands it, or its nation id and name, to
 * the panel. OnEnable looks for the panel among the parents and connects the buttons once, however
 * often the row is hidden and shown. AllyGates answers from the player's rank whether a button may
 * be used.
 */
using Velmora.Client.Net;
using Velmora.Client.NationOptions;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Nation;

/// <summary>The rank gates of the Allies tab's buttons, tested when a row is drawn and again on click.</summary>
public static class AllyGates
{
    /// <summary>
    /// Read from the session on each test, so a gate follows a change of rank at once, while a
    /// button already drawn keeps its state until its row is set again.
    /// </summary>
    static int Rank => SessionData.NationRank;

    /// <summary>
    /// The comparison is strict: a Commander is refused, and the first rank above passes. The one
    /// gate covers breaking an alliance and answering an alliance invitation.
    /// </summary>
    public static bool CanActOnAlliances => Rank > (int)NationRank.Commander;
    public static bool CanInviteToUnite => Rank > (int)NationRank.General;
    /// <summary>
    /// A rank above General but not above CoSovereign may decline a unite invitation yet not accept
    /// it, so its row shows Accept greyed beside a working Decline.
    /// </summary>
    public static bool CanAcceptUnite => Rank > (int)NationRank.CoSovereign;
    public static bool CanDeclineUnite => Rank > (int)NationRank.General;
}

/// <summary>One ally of the tab with its Break Alliance and Invite to Unite buttons.</summary>
public sealed class AllyEntry : Behaviour
{
    public TextLabel? nationNameText;
    public Button? breakAllianceButton, inviteToUniteButton;
    public Alliance? allianceData;
    public AlliesPanel? parentPanel;
    /// <summary>
    /// Set on the first enable and never cleared, because a second AddListener would make one click
    /// act twice.
    /// </summary>
    bool _wired;

    protected override void OnEnable()
    {
        parentPanel ??= Node.GetInParent<AlliesPanel>(true);
        if (_wired)
            return;
        _wired = true;
        breakAllianceButton.Alive()?.OnClick.AddListener(OnBreakAllianceClicked);
        inviteToUniteButton.Alive()?.OnClick.AddListener(OnInviteToUniteClicked);
    }

    public void SetAllianceData(Alliance alliance)
    {
        allianceData = alliance;
        Log.Info("SetAllianceData called for: " + alliance.nationName);
        if (nationNameText.Alive() is { } name)
        {
            // The label reads markup, so the name is escaped to show any tags in it as plain
            // characters.
            name.Text = RichText.Escape(alliance.nationName);
            Log.Info("✓ Text set to: '" + alliance.nationName + "'");
        }
        else
            Log.Warning("❌ NationNameText is NULL!");
        if (breakAllianceButton.Alive() is { } breakButton)
            breakButton.Interactable = AllyGates.CanActOnAlliances;
        if (inviteToUniteButton.Alive() is not { } unite)
            return;
        // SetAllianceData can run before OnEnable has found the panel, hence the fallback to the
        // shared instance. With neither, no invitation counts as sent and the later checks choose
        // the label.
        var panel = parentPanel.Alive() ?? AlliesPanel.Instance;
        var (label, enabled) = UniteButtonState(panel, alliance);
        unite.Interactable = enabled;
        if (unite.Node.GetInChildren<TextLabel>(true) is { } text)
            text.Text = label;
    }

    /// <summary>"Invite Sent" while an invitation to this ally waits, "Blocked" while the nation blocks unite invitations.</summary>
    internal static (string Label, bool Enabled) UniteButtonState(AlliesPanel? panel, Alliance alliance)
    {
        // The invitation must be outgoing, pending and aimed at this ally. If it carries an id,
        // only the id decides: "n7" matches an ally with id "n7". If it has none, toNation is
        // compared without regard to case, so "aurora" finds "Aurora". The length tests keep two
        // empty ids or two empty names from matching. A null panel yields null, which "== true"
        // turns into false.
        var sent = panel?.uniteInvitations.Any(i => i.isOutgoing && i.status == InvitationStatus.Pending &&
            (alliance.nationId.Length > 0 && i.nationId == alliance.nationId ||
             i.nationId.Length == 0 && i.toNation.Length > 0 && string.Equals(i.toNation, alliance.nationName, StringComparison.OrdinalIgnoreCase))) == true;
        if (sent)
            return ("Invite Sent", false);
        // Comes after the sent test, so a waiting invitation reads "Invite Sent" even while
        // blocking is on. The search includes hidden panels because the setting counts while its
        // panel is closed; if none is found, nothing is blocked.
        if (Objects.FindFirst<SettingsPanel>(includeHidden: true) is { isBlockingUniteInvitations: true })
            return ("Blocked", false);
        // Too low a rank greys the button but leaves its wording unchanged.
        return ("Invite to Unite", AllyGates.CanInviteToUnite);
    }

    public void OnBreakAllianceClicked()
    {
        Log.Info(">>> BREAK ALLIANCE BUTTON CLICKED <<<");
        if (!Ready())
            return;
        // The rank may have dropped since the button was drawn, so it is tested again here.
        if (!AllyGates.CanActOnAlliances)
            return;
        Log.Info("Calling BreakAlliance for: " + allianceData!.nationName);
        parentPanel!.BreakAlliance(allianceData.nationId, allianceData.nationName);
    }

    public void OnInviteToUniteClicked()
    {
        Log.Info(">>> INVITE TO UNITE BUTTON CLICKED <<<");
        if (!Ready())
            return;
        Log.Info("Calling InviteToUnite for: " + allianceData!.nationName);
        parentPanel!.InviteToUnite(allianceData.nationId, allianceData.nationName);
    }

    /// <summary>
    /// Precondition of both click handlers: true only with a live panel and a stored ally, which is
    /// what lets them use "!" on both fields afterwards.
    /// </summary>
    bool Ready()
    {
        if (parentPanel.Alive() is null)
        {
            Log.Warning("ParentPanel is NULL!");
            return false;
        }
        if (allianceData is null)
        {
            Log.Warning("AllianceData is NULL!");
            return false;
        }
        return true;
    }
}

/// <summary>A received invitation, to ally or to unite, with Accept and Decline.</summary>
public sealed class ReceivedInvitationEntry : Behaviour
{
    public TextLabel? invitationText;
    public Button? acceptButton, declineButton;
    public AllianceInvitation? allianceInvitation;
    public UniteInvitation? uniteInvitation;
    /// <summary>
    /// Says which of the two invitation fields is in use. Each Set method fills one, nulls the
    /// other and sets this flag, so a row that is used again cannot answer its earlier invitation.
    /// </summary>
    public bool isUniteInvitation;
    public AlliesPanel? parentPanel;
    bool _wired;

    protected override void OnEnable()
    {
        parentPanel ??= Node.GetInParent<AlliesPanel>(true);
        if (_wired)
            return;
        _wired = true;
        acceptButton.Alive()?.OnClick.AddListener(OnAcceptClicked);
        declineButton.Alive()?.OnClick.AddListener(OnDeclineClicked);
    }

    public void SetAllianceInvitation(AllianceInvitation invitation)
    {
        allianceInvitation = invitation;
        uniteInvitation = null;
        isUniteInvitation = false;
        if (invitationText.Alive() is { } text)
            text.Text = RichText.Escape(invitation.fromNation) + " invites you to ally";
        SetButtons(AllyGates.CanActOnAlliances, AllyGates.CanActOnAlliances);
    }

    public void SetUniteInvitation(UniteInvitation invitation)
    {
        uniteInvitation = invitation;
        allianceInvitation = null;
        isUniteInvitation = true;
        if (invitationText.Alive() is { } text)
            text.Text = RichText.Escape(invitation.fromNation) + " invites you to unite" + OfferText(invitation.paymentOffered);
        SetButtons(AllyGates.CanAcceptUnite, AllyGates.CanDeclineUnite);
    }

    /// <summary>
    /// An offer of 250 gives " (offering 250 credits)", while zero or less gives an empty string.
    /// The leading space lets both the received and the sent row append it directly.
    /// </summary>
    internal static string OfferText(int offer) => offer >= 1 ? string.Format(" (offering {0} credits)", offer) : "";

    void SetButtons(bool accept, bool decline)
    {
        if (acceptButton.Alive() is { } a)
            a.Interactable = accept;
        if (declineButton.Alive() is { } d)
            d.Interactable = decline;
    }

    public void OnAcceptClicked()
    {
        if (parentPanel.Alive() is not { } panel)
            return;
        // The flag, the matching record and the rank gate must all hold; otherwise the click does
        // nothing.
        if (isUniteInvitation && uniteInvitation is { } unite && AllyGates.CanAcceptUnite)
            panel.StartUniteAcceptance(unite);
        else if (!isUniteInvitation && allianceInvitation is { } alliance && AllyGates.CanActOnAlliances)
            panel.AcceptAllianceInvitation(alliance);
    }

    public void OnDeclineClicked()
    {
        if (parentPanel.Alive() is not { } panel)
            return;
        if (isUniteInvitation && uniteInvitation is { } unite && AllyGates.CanDeclineUnite)
            panel.DeclineUniteInvitation(unite);
        else if (!isUniteInvitation && allianceInvitation is { } alliance && AllyGates.CanActOnAlliances)
            panel.DeclineAllianceInvitation(alliance);
    }
}

/// <summary>A sent invitation with its Cancel button, open to every rank.</summary>
public sealed class SentInvitationEntry : Behaviour
{
    public TextLabel? invitationText;
    public Button? withdrawButton;
    public AllianceInvitation? allianceInvitation;
    public UniteInvitation? uniteInvitation;
    public bool isUniteInvitation;
    public AlliesPanel? parentPanel;
    bool _wired;

    protected override void OnEnable()
    {
        parentPanel ??= Node.GetInParent<AlliesPanel>(true);
        if (_wired)
            return;
        _wired = true;
        withdrawButton.Alive()?.OnClick.AddListener(OnWithdrawClicked);
    }

    /// <summary>
    /// Sets no button state, unlike the received row, since withdrawing does not depend on rank.
    /// </summary>
    public void SetAllianceInvitation(AllianceInvitation invitation)
    {
        allianceInvitation = invitation;
        uniteInvitation = null;
        isUniteInvitation = false;
        if (invitationText.Alive() is { } text)
            text.Text = "Alliance invitation sent to " + RichText.Escape(invitation.toNation);
    }

    public void SetUniteInvitation(UniteInvitation invitation)
    {
        uniteInvitation = invitation;
        allianceInvitation = null;
        isUniteInvitation = true;
        if (invitationText.Alive() is { } text)
            text.Text = "Unite invitation sent to " + RichText.Escape(invitation.toNation) + ReceivedInvitationEntry.OfferText(invitation.paymentOffered);
    }

    public void OnWithdrawClicked()
    {
        if (parentPanel.Alive() is not { } panel)
            return;
        // The Set methods leave only one record non-null, so the second branch needs no test of
        // the flag. On a row that was never set both are null and the click is ignored.
        if (isUniteInvitation && uniteInvitation is { } unite)
            panel.WithdrawUniteInvitation(unite);
        else if (allianceInvitation is { } alliance)
            panel.WithdrawInvitation(alliance);
    }
}
