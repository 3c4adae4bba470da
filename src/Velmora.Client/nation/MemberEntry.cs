/*
 * Shows one nation member and passes rank changes, removals, leaving and deposing on to
 * MembersPanel. SetMemberData is the entry point: it stores the member, the viewer's rank and the
 * server's word on deposing, then writes the texts and sets up the rank control and the action
 * button from those fields. The Can methods decide both what is drawn and, for leaving and
 * deposing, where a click goes. The row changes no membership data itself; its handlers only call
 * the panel.
 */
using Velmora.Client.Net;
using Velmora.Client.Profiles;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Nation;

/// <summary>
/// One member's row: the name (a click opens the profile), experience and when last seen, the rank as a chooser
/// or as text, and one button, Leave on the own row, Depose on an absent Sovereign's, Remove on a lower member's.
/// </summary>
public sealed partial class MemberEntry : Behaviour
{
    const float OnlineOutline = 0.32f;

    public TextLabel? nameText, xpText, rankText, actionButtonText;
    public Dropdown? rankDropdown;
    public Button? actionButton;
    public Color onlineNameColor = new(1, 1, 1, 1);
    public Color offlineNameColor = new(0.55f, 0.55f, 0.55f, 1);
    /// <summary>
    /// Chooses the two-line form of InfoLine; ArrangeAsStrip sets it.
    /// </summary>
    public bool compactInfo;
    public bool outlineOnline;
    public NationMember? memberData;
    public NationRank localPlayerRank;
    public MembersPanel? parentPanel;
    public ConfirmationDialog? confirmationDialog;
    /// <summary>
    /// The server's answer, passed in through SetMemberData; the row cannot work out for itself
    /// whether the Sovereign may be deposed.
    /// </summary>
    bool _serverCanDepose;
    bool _wired;

    /// <summary>A click target that opens a member's profile.</summary>
    public sealed class NameClick : Behaviour, IPointerClickHandler
    {
        public string username = "";

        public void OnPointerClick(PointerEventData e)
        {
            // An empty name opens nothing, so a target that has not been given a member yet
            // ignores clicks.
            if (username.Length > 0)
                UserProfilePanel.ShowByUsername(SessionData.WorldId, username);
        }
    }

    protected override void OnEnable()
    {
        parentPanel ??= Node.GetInParent<MembersPanel>(true) ?? MembersPanel.Instance;
        if (_wired)
            return;
        _wired = true;
        actionButton.Alive()?.OnClick.AddListener(OnActionButtonClicked);
    }

    public void SetMemberData(NationMember member, NationRank viewerRank, ConfirmationDialog? dialog, bool canDepose)
    {
        // The fields come first because SetUpRankControl and SetUpActionButton take no arguments
        // and read them.
        memberData = member;
        confirmationDialog = dialog;
        localPlayerRank = viewerRank;
        _serverCanDepose = canDepose;
        if (nameText.Alive() is { } name)
        {
            name.Text = RichText.Escape(member.playerName);
            name.Color = member.isOnline ? onlineNameColor : offlineNameColor;
            if (outlineOnline)
            {
                name.OutlineColor = new Color32(0, 0, 0, 255);
                // Set to 0 for an offline member as well, so a row used again loses the outline of
                // an online one.
                name.OutlineWidth = member.isOnline ? OnlineOutline : 0;
                if (name.Node.Get<Shadow>() is { } shadow)
                    shadow.Enabled = member.isOnline;
            }
            // The name and the whole row each get a click target. An existing NameClick is reused,
            // so setting the row again does not stack handlers that would open the profile twice.
            if (member.playerName.Length > 0)
            {
                (name.Node.Get<NameClick>() ?? name.Node.Add<NameClick>()).username = member.playerName;
                name.RaycastTarget = true;
                (Node.Get<NameClick>() ?? Node.Add<NameClick>()).username = member.playerName;
            }
        }
        if (xpText.Alive() is { } info)
            info.Text = InfoLine(member, compactInfo, UnixNow);
        if (rankDropdown.Alive() is { } dropdown)
        {
            // SetMemberData may run many times on one row; without the removal each run would add
            // a handler and one choice would be reported several times.
            dropdown.OnValueChanged.RemoveAllListeners();
            dropdown.OnValueChanged.AddListener(OnRankChanged);
        }
        SetUpRankControl();
        SetUpActionButton();
    }

    static long UnixNow => Time.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The experience and the last-seen line, in the strip's compact form or the plain one.</summary>
    public static string InfoLine(NationMember member, bool compact, long now)
    {
        // The invariant culture gives the same grouping on every machine: 12500 becomes "12,500".
        var xp = member.xp.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        var seen = FormatLastOnline(member.lastLogoutAt, now);
        if (compact)
        {
            // The own row reads "you" even when online. For the rest the prefix is put in lower
            // case, so "Seen: 2D" becomes "seen 2D".
            var state = member.isLocalPlayer ? "you" : member.isOnline ? "online now" : seen.Replace("Seen: ", "seen ");
            return string.Format("{0} XP\n<size=92%>{1}</size>", xp, state);
        }
        // The plain form leaves out the second line for the own row and for members online.
        return string.Format("{0} XP{1}", xp, member.isLocalPlayer || member.isOnline ? "" : "\n" + seen);
    }

    public static string FormatLastOnline(long unixSeconds) => FormatLastOnline(unixSeconds, UnixNow);

    public static string FormatLastOnline(long unixSeconds, long now)
    {
        // A time of zero or less means that no logout is known.
        if (unixSeconds < 1)
            return "Seen: unknown";
        var d = now - unixSeconds;
        // Whole units, rounded down: 200000 seconds give "2D", 7200 give "2H" and 3599 give "<1H".
        // A logout time ahead of the local clock makes d negative and also ends as "<1H".
        if (d >= 86400)
            return string.Format("Seen: {0}D", d / 86400);
        if (d < 3600)
            return "Seen: <1H";
        return string.Format("Seen: {0}H", d / 3600);
    }

    /// <summary>
    /// Strictly below the viewer, so equals cannot change each other's rank, and the own row is
    /// excluded.
    /// </summary>
    public bool CanModifyMemberRank() => memberData is { isLocalPlayer: false } m && m.rank < localPlayerRank;

    public bool CanDeposeSovereign() => memberData is { isLocalPlayer: false, rank: NationRank.Sovereign } && _serverCanDepose;

    public bool CanRemoveMember() => memberData is { isLocalPlayer: false } m && m.rank < localPlayerRank;

    /// <summary>The ranks the viewer may hand out: those below their own, never Sovereign.</summary>
    public List<string> GetAllowedRanksForAssignment() => AllowedRanks(localPlayerRank);

    public static List<string> AllowedRanks(NationRank viewer)
    {
        // Up to Sovereign, a viewer gets the ranks below their own, capped at CoSovereign; a value
        // above Sovereign stops at General. For rank value 0, top is -1 and the list is empty.
        var top = (int)viewer > (int)NationRank.Sovereign ? (int)NationRank.General : Math.Min((int)viewer - 1, (int)NationRank.CoSovereign);
        return Enumerable.Range(0, Math.Max(0, top + 1)).Select(NationMember.GetRankDisplayName).ToList();
    }

    void SetUpRankControl()
    {
        if (memberData is not { } member)
            return;
        var canModify = CanModifyMemberRank();
        Log.Info(string.Format("{0}: canModifyRank={1}, rank={2}, isLocal={3}", member.playerName, canModify, member.rank, member.isLocalPlayer));
        if (rankDropdown.Alive() is not { } dropdown)
        {
            Log.Warning("RankDropdown is null!");
            return;
        }
        if (canModify)
        {
            var choices = GetAllowedRanksForAssignment();
            dropdown.ClearOptions();
            dropdown.AddOptions(choices);
            FitDropdownList(choices.Count);
            // The selection is set without notifying, because an event here would reach
            // OnRankChanged and report a rank change that nobody made. IndexOf gives -1 for a rank
            // outside the choices, and then no selection is set.
            var at = choices.IndexOf(NationMember.GetRankDisplayName((int)member.rank));
            if (at >= 0)
                dropdown.SetValueWithoutNotify(at);
            dropdown.Node.SetActive(true);
            rankText.Alive()?.Node.SetActive(false);
            Log.Info("  Showing DROPDOWN");
            return;
        }
        // Exactly one of the two controls is shown, so each branch hides the other's; a row used
        // again may have had either.
        dropdown.Node.SetActive(false);
        var display = NationMember.GetRankDisplayName((int)member.rank);
        if (rankText.Alive() is { } text)
        {
            text.Node.SetActive(true);
            text.Text = display;
        }
        else
            Log.Warning("RankText is null!");
        Log.Info("  Showing rank as TEXT: " + display);
    }

    void SetUpActionButton()
    {
        if (actionButton.Alive() is not { } button || memberData is not { } member)
            return;
        // The first match wins: the own row offers Leave whatever its rank, and Depose goes before
        // Remove. With no match the button is hidden.
        string? label = member.isLocalPlayer ? "Leave" : CanDeposeSovereign() ? "Depose" : CanRemoveMember() ? "Remove" : null;
        button.Node.SetActive(label is not null);
        if (label is not null && actionButtonText.Alive() is { } text)
            text.Text = label;
    }

    public void OnRankChanged(int index)
    {
        // Guards the lookup below against an index outside the options and against a row without a
        // member.
        if (rankDropdown.Alive() is not { Options.Count: > 0 } dropdown || index < 0 || index >= dropdown.Options.Count || memberData is not { } member)
            return;
        var display = dropdown.Options[index].Text;
        // The options hold only display names, so the choice is turned back into a rank through
        // its text.
        Log.Info("Rank changed: " + member.playerName + " -> " + display);
        (parentPanel.Alive() ?? MembersPanel.Instance)?.OnMemberRankChanged(member.playerName, ParseRankFromDisplayName(display));
    }

    /// <summary>
    /// Reverses GetRankDisplayName by trying each rank from 0 to Sovereign; an unknown text gives
    /// Civilian.
    /// </summary>
    public static NationRank ParseRankFromDisplayName(string display)
    {
        for (var rank = 0; rank <= (int)NationRank.Sovereign; rank++)
            if (NationMember.GetRankDisplayName(rank) == display)
                return (NationRank)rank;
        return NationRank.Civilian;
    }

    public void OnActionButtonClicked()
    {
        if (memberData is not { } member)
            return;
        var panel = parentPanel.Alive() ?? MembersPanel.Instance;
        // Tests in the same order as SetUpActionButton, so the click does what the label says,
        // with removal as the last case.
        if (member.isLocalPlayer)
        {
            panel?.OnLeaveNation();
            return;
        }
        if (CanDeposeSovereign())
        {
            panel?.OnDeposeSovereign();
            return;
        }
        if (confirmationDialog.Alive() is { } dialog && panel is not null)
        {
            // The callbacks hold the local member and panel, so the removal concerns the person
            // named in the question even if the row is given another member meanwhile.
            dialog.ShowCentered("Remove " + RichText.Escape(member.playerName) + " from " + RichText.Escape(panel.GetNationName()) + "?",
                () =>
                {
                    Log.Info("Remove " + member.playerName + " confirmed");
                    panel.OnRemoveMember(member.playerName);
                },
                () => Log.Info("Remove cancelled"));
            return;
        }
        Log.Info("Remove button clicked for " + member.playerName);
        // Reached without a live dialog or without a panel: with a panel the removal is requested
        // directly, without one nothing happens.
        panel?.OnRemoveMember(member.playerName);
    }
}
