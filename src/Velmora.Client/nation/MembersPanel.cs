/*
 * Holds the roster and the player's rank, loads both from the server and draws the member list.
 * Start and OnEnable call RefreshMembersFromServer, which runs LoadMembers when a world is signed
 * in and otherwise redraws what is known through RefreshMembersList. Both paths clear the rows,
 * sort with DisplayOrder and hand over to BuildRows, which picks strips or plain rows. A rank
 * changed from elsewhere is noticed in Update by comparing localPlayerRank with lastKnownRank, so
 * code that has already redrawn sets the two together.
 */
using System.Collections;
using Velmora.Client.Advances;
using Velmora.Client.Net;
using Velmora.Client.Ui;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Nation;

/// <summary>
/// The Members tab: the nation's members with rank, experience and when each was last seen, drawn as seat strips
/// or as plain rows; the rank and removal flows, deposing an absent Sovereign, and leaving for another nation. It
/// keeps the player's rank as the tab knows it, which the nation options and other panels read.
/// </summary>
public sealed partial class MembersPanel : Single<MembersPanel>
{
    public const int BaseMemberCap = 6;
    /// <summary>
    /// Looked for inside an advance's name, with case respected, so a longer name that contains one
    /// of these also counts.
    /// </summary>
    const string SeatAdvance = "Supportive Friends", SecondSeatAdvance = "Cooperative Peers";

    public Node? memberListContent;
    public Node? memberEntryPrefab;
    public Button? infoButton;
    public ConfirmationDialog? confirmationDialog;
    public JoinNationPanel? joinNationPanel;
    public AbdicationChoicePanel? abdicationChoicePanel;
    public AbdicateCreatePanel? abdicateCreatePanel;
    public RankInfoPanel? rankInfoPanel;
    public ScrollView? memberScrollRect;
    public bool useStripLayout = true;

    /// <summary>The player's rank as this tab knows it.</summary>
    public NationRank localPlayerRank = NationRank.Warrior;

    public string localPlayerName = "YourName";
    public NationPanelManager? panelManager;
    public List<NationMember> currentMembers = [];

    /// <summary>
    /// The server's word from the last successful load; the rows combine it with the member's rank
    /// before offering to depose.
    /// </summary>
    bool _serverCanDepose;
    /// <summary>
    /// The rank that the rows were last drawn for, as far as Update is concerned.
    /// </summary>
    NationRank lastKnownRank;
    bool hasStarted;
    /// <summary>
    /// Experience gained since this panel was created, used for the player's own row when no roster
    /// has been loaded.
    /// </summary>
    int _localPlayerXP;
    List<ReturnableNation> _returnable = [];
    bool _askingWhereToGo;

    protected override void Start()
    {
        panelManager = Node.GetInParent<NationPanelManager>(true);
        if (panelManager is null)
            Log.Warning("MembersPanel could not find NationPanelManager in parent!");
        // Must precede the first refresh, which records the button's position as the design to
        // restore.
        PlaceInfoButton();
        // A negative session rank means that none is known; a player who has a nation is then
        // taken to be its Sovereign, and one without keeps the default, Warrior.
        if (SessionData.NationRank >= 0)
            localPlayerRank = (NationRank)SessionData.NationRank;
        else if (SessionData.HasNation)
            localPlayerRank = NationRank.Sovereign;
        lastKnownRank = localPlayerRank;
        // Set before the first load. OnEnable also runs ahead of Start, and this flag keeps it
        // from refreshing before the panel is set up.
        hasStarted = true;
        RefreshMembersFromServer();
    }

    protected override void OnEnable()
    {
        if (hasStarted)
            RefreshMembersFromServer();
    }

    /// <summary>
    /// Catches writes to the public localPlayerRank from anywhere, such as SetLocalRank, and
    /// redraws once per change, because the rows depend on the viewer's rank.
    /// </summary>
    protected override void Update()
    {
        if (localPlayerRank == lastKnownRank)
            return;
        lastKnownRank = localPlayerRank;
        RefreshMembersList();
    }

    /// <summary>Six members, and one more seat for each seat advance researched or bought.</summary>
    public int MaxMemberCount
    {
        get
        {
            var advances = Objects.FindFirst<AdvancesPanel>(includeHidden: true);
            if (advances?.techDatabase is not { } catalogue)
                return BaseMemberCap;
            // An advance adds one seat even if it is both researched and bought. With one match
            // for each name the cap is 8; with no catalogue it stays at 6.
            return BaseMemberCap + catalogue.allTechs.Count(t => (t.isResearched || t.isPurchased) && t.techName is { } name &&
                (name.Contains(SeatAdvance, StringComparison.Ordinal) || name.Contains(SecondSeatAdvance, StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// False at exactly the cap: with 6 members and a cap of 6 there is no room.
    /// </summary>
    public bool CanAcceptNewMember => currentMembers.Count < MaxMemberCount;

    /// <summary>
    /// The session's name comes first, then the Nation panel's, then a fixed text, so the result is
    /// never empty.
    /// </summary>
    public string GetNationName()
    {
        if (!string.IsNullOrEmpty(SessionData.NationName))
            return SessionData.NationName;
        if (panelManager.Alive()?.nationName is { Length: > 0 } name)
            return name;
        return "YOUR NATION";
    }

    static bool SignedInWithWorld => SessionData.IsLoggedIn && !string.IsNullOrEmpty(SessionData.WorldId);

    /// <summary>Routines of the tab run on it while it is shown, else on the socket link or the territory, which last for the scene.</summary>
    void Run(IEnumerator steps)
    {
        // A routine needs an active host, and a flow may be started while the tab is hidden.
        if (Node.ActiveInHierarchy)
        {
            StartRoutine(steps);
            return;
        }
        // The first host that is alive and active takes the routine; if neither is, the steps are
        // not run.
        Behaviour?[] hosts = [GameWebSocket.Instance, Territory.TerritoryManager.Instance];
        hosts.FirstOrDefault(h => h.Alive() is { Node.ActiveInHierarchy: true })?.StartRoutine(steps);
    }

    /// <summary>The player's rank changed (a push, the stats): both copies change at once, before anything redraws.</summary>
    public static void SetLocalRank(int rank)
    {
        SessionData.NationRank = rank;
        // A negative rank is stored in the session only, as it has no NationRank to show, and the
        // tab keeps the last one it had.
        if (rank >= 0 && Instance is { } members)
            members.localPlayerRank = (NationRank)rank;
    }

    public void RefreshMembersFromServer()
    {
        if (!SignedInWithWorld)
        {
            RefreshMembersList();
            return;
        }
        Run(LoadMembers());
    }

    /// <summary>
    /// Replaces the roster with the server's and takes the player's rank from it, which overrules
    /// whatever a flow had set in advance.
    /// </summary>
    IEnumerator LoadMembers()
    {
        var load = ServerServiceLocator.Service.GetNationMembersAsync(SessionData.WorldId);
        yield return Wait.Until(() => load.IsCompleted);
        if (!load.IsCompletedSuccessfully)
        {
            // A failed call leaves both the roster and the drawn rows untouched, so a dropped
            // connection does not empty the tab.
            Log.Warning("[Members] Member list failed: " + load.Exception?.GetBaseException().Message);
            yield break;
        }
        // The call went through but brought no usable list, so the known members are drawn again.
        if (load.Result is not { Success: true, Members: { } entries })
        {
            RefreshMembersList();
            yield break;
        }
        _serverCanDepose = load.Result.CanDepose;
        currentMembers = entries.Select(e => new NationMember
        {
            playerName = e.Username ?? "",
            rank = (NationRank)e.Rank,
            xp = e.Xp,
            isOnline = e.IsOnline,
            lastLogoutAt = e.LastLogoutAt,
            isLocalPlayer = string.Equals(e.Username, SessionData.Username, StringComparison.OrdinalIgnoreCase),
        }).ToList();
        // lastKnownRank is set along with the rank because the rows are rebuilt just below;
        // otherwise Update would draw them a second time. If the player is not in the list, the
        // rank stays as it was.
        if (currentMembers.FirstOrDefault(m => m.isLocalPlayer) is { } own)
        {
            localPlayerRank = own.rank;
            lastKnownRank = own.rank;
            SessionData.NationRank = (int)own.rank;
        }
        // Cleared even when the new roster is empty, so no former members remain on show.
        ClearRows();
        if (currentMembers.Count > 0)
            BuildRows(DisplayOrder(currentMembers));
    }

    /// <summary>
    /// Draws without asking the server. The known roster comes first, then a single row for a
    /// player with a nation, then nothing for one signed in without a nation, and the demonstration
    /// roster when nobody is signed in.
    /// </summary>
    public void RefreshMembersList()
    {
        if (memberListContent.Alive() is null)
        {
            Log.Warning("Member list content not assigned!");
            return;
        }
        ClearRows();
        List<NationMember> shown;
        if (currentMembers.Count > 0)
            shown = [.. currentMembers];
        else if (SessionData.HasNation)
            shown =
            [
                new NationMember
                {
                    playerName = string.IsNullOrEmpty(SessionData.Username) ? localPlayerName : SessionData.Username,
                    rank = localPlayerRank,
                    xp = _localPlayerXP,
                    isLocalPlayer = true,
                },
            ];
        else if (SessionData.IsLoggedIn)
            shown = [];
        else
            shown = DemonstrationRoster();
        // The choice is kept, so later redraws and CanAcceptNewMember work from the same members
        // that are on screen.
        currentMembers = shown;
        if (shown.Count == 0)
        {
            Log.Warning("No nation members available!");
            return;
        }
        BuildRows(DisplayOrder(shown));
        Log.Info(string.Format("Refreshed members list: {0} members", shown.Count));
    }

    /// <summary>Rank first, then experience; members equal in both keep their order.</summary>
    public static List<NationMember> DisplayOrder(IEnumerable<NationMember> members) =>
        members.OrderByDescending(m => (int)m.rank).ThenByDescending(m => m.xp).ToList();

    /// <summary>A roster to show when no world answers: the tab can be looked at without a session.</summary>
    static List<NationMember> DemonstrationRoster() =>
    [
        new() { playerName = "Aldric", rank = NationRank.Sovereign, xp = 48200, isOnline = true },
        new() { playerName = "Brenna", rank = NationRank.General, xp = 21350, lastLogoutAt = 1 },
        new() { playerName = "Corvin", rank = NationRank.Warrior, xp = 6400, isOnline = true },
    ];

    /// <summary>
    /// Loops over a copy, since detaching a child changes the list being walked. Rows are detached
    /// before they are destroyed, so the new ones are never laid out next to old ones.
    /// </summary>
    void ClearRows()
    {
        if (memberListContent.Alive() is not { } content)
            return;
        foreach (var child in content.Children.ToList())
        {
            child.SetParent(null, false);
            Objects.Destroy(child);
        }
    }

    void BuildRows(List<NationMember> members)
    {
        var header = memberScrollRect.Alive()?.Node.Parent?.Find("HeaderRow");
        // The column headings suit plain rows only, so the strips hide them.
        header?.SetActive(!useStripLayout || memberEntryPrefab.Alive() is null);
        if (useStripLayout && memberEntryPrefab.Alive() is not null)
        {
            BuildStripList(members);
            return;
        }
        // Undoes what an earlier strip build did to the band, scroll view and info button before
        // plain rows go in.
        StyleTitleBand(strips: false);
        foreach (var member in members)
        {
            if (memberEntryPrefab.Alive() is not { } template)
            {
                Log.Warning("Member row template is not assigned for " + member.playerName);
                continue;
            }
            var row = Objects.Clone(template, memberListContent);
            row.Name = "Member " + member.playerName;
            row.SetActive(true);
            row.Get<MemberEntry>()?.SetMemberData(member, localPlayerRank, confirmationDialog, _serverCanDepose && member.rank == NationRank.Sovereign);
        }
    }

    /// <summary>
    /// Adds a gain to both the running total and the player's roster entry, so either source gives
    /// the new figure. The redraw sorts again, so the player may move up among equals in rank; a
    /// hidden tab catches up when it is next shown.
    /// </summary>
    public void AddLocalPlayerXP(int amount)
    {
        if (amount < 1)
            return;
        _localPlayerXP += amount;
        if (currentMembers.FirstOrDefault(m => m.isLocalPlayer) is { } own)
            own.xp += amount;
        if (Node.ActiveInHierarchy)
            RefreshMembersList();
    }

    /// <summary>
    /// Attached to the info button by PlaceInfoButton, so it serves both the strip and the plain
    /// look.
    /// </summary>
    public void OnInfoButtonClicked()
    {
        if (rankInfoPanel.Alive() is { } help)
            help.Show();
        else
            Log.Warning("Rank info panel not assigned!");
    }
}
