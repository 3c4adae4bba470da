/*
 * Show resets the fields that describe the nation, paints what the two static caches hold,
 * subscribes to the change events and starts routines that load fresh records. Replies from
 * FetchInfo and FetchMyInfo are stored by nation id first and painted through ApplyResult or
 * ApplyMyResult only while that nation is still the one on the panel. While it is visible, Update
 * repeats both loads on a timer, and a territory change adds a delayed load of its own. Register
 * must run once before use, and Hide undoes what Show set up: the camera block, the subscriptions
 * and the running routines. ShowByName turns a name into an id and then goes through Show.
 */
using System.Collections;
using System.Globalization;
using Velmora.Client.Chat;
using Velmora.Client.Map;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Profiles;

/// <summary>
/// Another nation of the world: its name, level, area, sovereign, members and allies, the TECH / BIO / PSI board
/// against the player's own nation, the diplomacy buttons and the own stat sheet. Nation records live in two
/// process-wide caches, warmed by prefetches as other nations' land is drawn, so a reopened nation paints at once.
/// The board and buttons are in <c>NationInfoPanel.Board.cs</c>, the combat help text in <c>.Help.cs</c>.
/// </summary>
public sealed partial class NationInfoPanel : Behaviour
{
    /// <summary>
    /// Seconds between the reloads that Update starts while the panel is visible.
    /// </summary>
    public const float REFRESH_INTERVAL = 5f;
    /// <summary>
    /// Seconds that OnTerritoryChanged waits before the heavier refresh, so a burst of tile changes
    /// costs one request.
    /// </summary>
    const float TerritoryRefreshDelay = 0.3f;
    const string Placeholder = "…";
    const string Unknown = "?";
    const string BotPrefix = "[BOT] ";
    static readonly Color OfflineMember = new(0.5f, 0.5f, 0.5f, 1);

    static NationInfoPanel? _instance;
    /// <summary>
    /// Records by nation id. Being static, they outlive a destroyed panel, and Prefetch can fill
    /// them before a panel is opened.
    /// </summary>
    static readonly Dictionary<string, NationInfoResult> _cache = new(StringComparer.Ordinal);
    /// <summary>
    /// The player's own nation goes here through FetchMyInfo. It is keyed by id as well, so a
    /// record of an earlier own nation is not taken for the present one.
    /// </summary>
    static readonly Dictionary<string, NationInfoResult> _myCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Ids whose prefetch is under way. An id must leave the set when its load ends, whatever the
    /// outcome, or that nation could not be prefetched again.
    /// </summary>
    static readonly HashSet<string> _prefetching = new(StringComparer.Ordinal);

    public Node? panelRoot;
    public TextLabel? nationNameText;
    public Image? botMarker;
    public TextLabel? levelText, areaText, sovereignText, membersText, geoEfficiencyText;
    public TextLabel? yourNationNameInChart, enemyNationNameInChart;
    public TextLabel? myStatsText;
    public TextLabel[] memberSlots = [];
    public TextLabel[] allySlots = [];
    public Button? sendMessageButton, inviteAllyButton, inviteToUniteButton, chatListButton, closeButton, combatStatsInfoButton;
    public CombatStatsInfoPanel? combatStatsInfoPanel;

    /// <summary>
    /// The id, name and world of the nation shown are empty strings rather than null when unknown,
    /// so the code tests their length.
    /// </summary>
    string _currentNationId = "";
    string _currentNationName = "";
    bool _currentNationIsBot;
    int _currentNationLevel;
    /// <summary>
    /// True from the first territory change until DeferredRefresh has waited out its delay. Changes
    /// in between start no second routine.
    /// </summary>
    bool _statRefreshPending;
    string _currentWorldId = "";
    int _targetAllianceCount, _targetAllianceMax;
    /// <summary>
    /// What the nation refuses, copied from its record by ApplyResult. Show clears these so that
    /// one nation's refusals don't carry over to the next.
    /// </summary>
    bool _targetBlocksAllianceInvitations, _targetBlocksChatInvitations, _targetBlocksUniteInvitations, _targetBlocksMessages;
    string? _sendMessageLabel0;
    float _cachedEnemyTech, _cachedEnemyBio, _cachedEnemyPsi, _cachedEnemyDefTech, _cachedEnemyDefBio, _cachedEnemyDefPsi;
    bool _myStatsLoaded, _enemyStatsLoaded;
    string _myNationId = "";
    float _cachedMyTech, _cachedMyBio, _cachedMyPsi, _cachedMyOffTech, _cachedMyOffBio, _cachedMyOffPsi;
    /// <summary>
    /// Seconds left until the next reload. Update counts it down, and it stands still while the
    /// panel is hidden.
    /// </summary>
    float _refreshTimer;
    bool _registered;
    /// <summary>
    /// The manager whose event is subscribed to, kept so that Unsubscribe detaches from that same
    /// object even if TerritoryManager.Instance has changed since.
    /// </summary>
    TerritoryManager? _territory;

    public static NationInfoPanel? Instance => _instance.Alive();

    /// <summary>True while the panel is on screen.</summary>
    public static bool IsOpen => Instance is { } p && p.panelRoot.Alive() is { } root && root.ActiveInHierarchy;

    /// <summary>The nation shown, for the journeys and the chat's link handling.</summary>
    public string CurrentNationId => _currentNationId;

    /// <summary>
    /// Makes this panel the scene's one, hides it and wires its buttons. The scene calls it as it builds the panel,
    /// since a hidden panel does not wake and other parts need <see cref="Instance"/> from the start.
    /// </summary>
    public void Register()
    {
        if (_registered)
            return;
        // A second panel in the scene removes itself before it wires a button, so the first one
        // stays the instance.
        if (Instance is { } other && other != this)
        {
            Objects.Destroy(this);
            return;
        }
        _registered = true;
        _instance = this;
        // The root is switched off directly and not through Hide, since no camera block has been
        // pushed yet that would need popping.
        panelRoot.Alive()?.SetActive(false);
        closeButton.Alive()?.OnClick.AddListener(Hide);
        combatStatsInfoButton.Alive()?.OnClick.AddListener(OnCombatStatsInfoClicked);
        StyleCombatCells();
        BuildScoreboard();
    }

    /// <summary>
    /// Does nothing if the scene has already called Register, because of the _registered check.
    /// </summary>
    protected override void Awake() => Register();

    protected override void OnDestroy()
    {
        Unsubscribe();
        // A duplicate destroyed by Register also comes through here and must not clear the
        // reference to the panel that stays.
        if (_instance == this)
            _instance = null;
    }

    /// <summary>
    /// Opens the panel for one nation. Null arguments become empty strings, and the name passed in
    /// is shown until a fresh record brings its own. What the cache holds is painted in this call,
    /// and the routines started at the end replace it when the server answers.
    /// </summary>
    public void Show(string? worldId, string? nationId, string? knownName)
    {
        SfxManager.PlaySafe(SfxKeys.ActionGetInfo);
        OverlayPanelManager.HideAll();
        CameraController.PushPanelBlock();
        // The panel's node and its parents have to be active before routines are started on it
        // further down.
        ActivatePath(Node);
        if (Instance == null)
            _instance = this;

        // The identity is set before anything is painted: ApplyResult and the fill methods read
        // these fields, and late replies are compared with them.
        _currentNationId = nationId ?? "";
        _currentNationName = knownName ?? "";
        _currentWorldId = worldId ?? "";
        _myStatsLoaded = _enemyStatsLoaded = false;
        _targetAllianceCount = _targetAllianceMax = 0;
        ClearRefusals();
        // A full interval, because both records are requested at the end of this method anyway.
        _refreshTimer = REFRESH_INTERVAL;
        _cachedMyTech = _cachedMyBio = _cachedMyPsi = 0;
        _cachedEnemyTech = _cachedEnemyBio = _cachedEnemyPsi = 0;
        _myNationId = SessionData.NationId ?? "";

        BuildScoreboard();
        ClearDominantHighlights();

        if (_cache.TryGetValue(_currentNationId, out var cached))
        {
            ApplyResult(cached);
            // A cached record never shows a refusal before the fresh record arrives.
            ClearRefusals();
            // ApplyResult has already refreshed the buttons with the cached refusals, so they are
            // refreshed again now that the flags are cleared.
            RefreshAllianceButtons();
        }
        else
        {
            // Nothing of the last nation shown may stand in for this one until its record comes.
            _currentNationIsBot = false;
            _currentNationLevel = 0;
            botMarker.Alive()?.Node.SetActive(false);
            ClearBonusLabels();
            ShowPlaceholders();
        }

        // This comes after the cached record is applied, so the caller's name replaces the cached
        // one until FetchInfo paints again.
        SetLabel(nationNameText, RichText.Escape(knownName));
        SetLabel(yourNationNameInChart, string.IsNullOrEmpty(SessionData.NationName) ? "—" : RichText.Escape(SessionData.NationName));
        SetLabel(enemyNationNameInChart, RichText.Escape(knownName));

        if (_myNationId.Length > 0 && _myCache.TryGetValue(_myNationId, out var mine))
            ApplyMyResult(mine);
        else
            ShowUnknownOwnValues();
        ShowUnknownEnemyValues();

        StatsPanel.Instance?.ForceRecalculate();
        PopulateMyStats();
        Subscribe();
        if (sendMessageButton.Alive() is { } message)
        {
            // Show can run many times on the same button. Without clearing the listeners, the
            // third opening would run OnSendMessage three times for one click.
            message.OnClick.RemoveAllListeners();
            message.OnClick.AddListener(OnSendMessage);
        }
        panelRoot.Alive()?.SetActive(true);

        StartRoutine(WaitForAlliesPanel());
        StartRoutine(FetchInfo(_currentWorldId, _currentNationId));
        if (_myNationId.Length > 0)
            StartRoutine(FetchMyInfo(_currentWorldId, _myNationId));
    }

    /// <summary>
    /// Closes the panel and can be called when it is already closed. The active state is read
    /// before the root is switched off, so a second call doesn't pop a camera block that belongs to
    /// something else.
    /// </summary>
    public void Hide()
    {
        if (panelRoot.Alive() is { ActiveSelf: true })
            CameraController.PopPanelBlock();
        Unsubscribe();
        // StopAllRoutines below can end DeferredRefresh before it clears this flag. Left true, it
        // would make OnTerritoryChanged skip the delayed refresh from then on.
        _statRefreshPending = false;
        // The help box and its click blocker belong to this panel: they never outlive it on screen.
        combatStatsInfoPanel.Alive()?.Hide();
        panelRoot.Alive()?.SetActive(false);
        // Loads still being waited for end here too, so their replies reach neither the cache nor
        // the labels. Prefetches go on, as they run on the territory manager.
        StopAllRoutines();
    }

    /// <summary>Opens the panel for a nation known by name: the map's labels first, then the server.</summary>
    public static void ShowByName(string? worldId, string? nationName)
    {
        if (string.IsNullOrEmpty(nationName) || string.IsNullOrEmpty(worldId))
            return;
        var panel = Instance ?? Objects.FindFirst<NationInfoPanel>(includeHidden: true);
        if (panel == null)
            return;
        // The lookup runs on the territory manager if there is one, so hiding the panel, which
        // stops the panel's own routines, doesn't cut it off.
        if (TerritoryManager.Instance is { } territory)
            territory.StartRoutine(panel.ResolveName(worldId, nationName, territory));
        else
        {
            // With no territory manager the panel has to run the routine itself, so it and its
            // parents are switched on first.
            ActivatePath(panel.Node);
            panel.StartRoutine(panel.ResolveName(worldId, nationName, null));
        }
    }

    /// <summary>
    /// Turns a name into an id and calls Show. A name the map knows needs no server call, and the
    /// routine then ends without waiting a frame.
    /// </summary>
    IEnumerator ResolveName(string worldId, string name, TerritoryManager? territory)
    {
        if (territory != null && territory.GetNationIdByName(name) is { Length: > 0 } id)
        {
            var known = territory.GetOtherNationName(id);
            // The map's spelling of the name is preferred, and the name asked for stands in when
            // the map has none.
            this.Alive()?.Show(worldId, id, string.IsNullOrEmpty(known) ? name : known);
            yield break;
        }
        var task = ServerServiceLocator.Service.LookupNationByNameAsync(worldId, name);
        while (!task.IsCompleted)
            yield return null;
        // The routine may be running on the territory manager, so the panel can be destroyed while
        // the reply is awaited.
        if (this.Alive() == null)
            yield break;
        // A failed or cancelled task becomes null here. It then takes the same way out as a reply
        // without success or without an id: the panel closes and the General channel gets a
        // message.
        var result = task.IsCompletedSuccessfully ? task.Result : null;
        if (result is not { Success: true } || string.IsNullOrEmpty(result.NationId))
        {
            Hide();
            var chat = MultiChannelChatManager.Instance ?? Objects.FindFirst<MultiChannelChatManager>(includeHidden: true);
            chat?.AddMessage("[System] Nation '" + RichText.Escape(name) + "' not found.", MultiChannelChatManager.ChatChannel.General);
            yield break;
        }
        Show(worldId, result.NationId, string.IsNullOrEmpty(result.NationName) ? name : result.NationName);
    }

    /// <summary>Loads a nation's record into the cache in the background, once at a time per nation.</summary>
    public static void Prefetch(string? worldId, string? nationId)
    {
        // Nothing is loaded for a nation that is cached or already on its way, nor without a
        // territory manager, which hosts the routine. A failed load caches nothing, so a later
        // call tries again.
        if (string.IsNullOrEmpty(worldId) || string.IsNullOrEmpty(nationId) || _cache.ContainsKey(nationId)
            || _prefetching.Contains(nationId) || TerritoryManager.Instance is not { } territory)
            return;
        // The id is marked before the routine starts, so a second call in the same frame is turned
        // away.
        _prefetching.Add(nationId);
        territory.StartRoutine(PrefetchRoutine(worldId, nationId));
    }

    /// <summary>
    /// Starting the call and waiting for it have separate try blocks, because C# allows no yield
    /// return inside a try that has a catch clause. Both ways out take the id from the in-flight
    /// set.
    /// </summary>
    static IEnumerator PrefetchRoutine(string worldId, string nationId)
    {
        Task<NationInfoResult> task;
        try
        {
            task = ServerServiceLocator.Service.LoadNationInfoAsync(worldId, nationId);
        }
        catch (Exception)
        {
            _prefetching.Remove(nationId);
            yield break;
        }
        try
        {
            while (!task.IsCompleted)
                yield return null;
        }
        finally
        {
            _prefetching.Remove(nationId);
        }
        if (task.IsCompletedSuccessfully && task.Result.Success)
            _cache[nationId] = task.Result;
    }

    /// <summary>None drops every cached record; an id drops that nation's from both caches.</summary>
    public static void InvalidateCache(string? nationId)
    {
        if (string.IsNullOrEmpty(nationId))
        {
            _cache.Clear();
            _myCache.Clear();
            return;
        }
        _cache.Remove(nationId);
        _myCache.Remove(nationId);
    }

    /// <summary>
    /// Loads the record and keeps it under the id that was asked for. If the player opens A and
    /// then B before A's reply arrives, that reply is cached for A but the panel goes on showing B.
    /// A failed load leaves the labels as they are.
    /// </summary>
    IEnumerator FetchInfo(string worldId, string nationId)
    {
        var task = ServerServiceLocator.Service.LoadNationInfoAsync(worldId, nationId);
        while (!task.IsCompleted)
            yield return null;
        if (!task.IsCompletedSuccessfully || !task.Result.Success)
            yield break;
        _cache[nationId] = task.Result;
        if (_currentNationId == nationId)
            ApplyResult(task.Result);
    }

    /// <summary>
    /// The same load for the player's own nation, with its own cache and its own check, so the two
    /// sides of the board fill independently and in either order.
    /// </summary>
    IEnumerator FetchMyInfo(string worldId, string nationId)
    {
        var task = ServerServiceLocator.Service.LoadNationInfoAsync(worldId, nationId);
        while (!task.IsCompleted)
            yield return null;
        if (!task.IsCompletedSuccessfully || !task.Result.Success)
            yield break;
        _myCache[nationId] = task.Result;
        if (_myNationId == nationId)
            ApplyMyResult(task.Result);
    }

    /// <summary>
    /// The alliance buttons are refreshed once the allies panel has loaded its list, or at once if
    /// it has loaded already or can't be found.
    /// </summary>
    IEnumerator WaitForAlliesPanel()
    {
        var allies = AlliesPanel.Instance ?? Objects.FindFirst<AlliesPanel>(includeHidden: true);
        if (allies != null && !allies.HasLoaded)
            yield return allies.EnsureLoaded();
        RefreshAllianceButtons();
    }

    /// <summary>
    /// Paints a whole record, cached or fresh. The bot flag, the level and the refusals are stored
    /// before the member links are filled and the buttons refreshed, because those steps come last
    /// and work from the fields.
    /// </summary>
    void ApplyResult(NationInfoResult r)
    {
        SetLabel(nationNameText, RichText.Escape(r.NationName));
        _currentNationIsBot = r.IsBot;
        _currentNationLevel = r.Level;
        botMarker.Alive()?.Node.SetActive(r.IsBot);
        if (sendMessageButton.Alive() is { } message)
            message.Interactable = !r.IsBot;
        SetLabel(enemyNationNameInChart, RichText.Escape(r.NationName));
        SetStatLine(levelText, "Level", r.Level.ToString(CultureInfo.InvariantCulture));
        SetStatLine(areaText, "Area", r.TileCount.ToString(CultureInfo.InvariantCulture));

        // The record has no online flag of its own for the sovereign, so it is taken from the
        // member entry with the same username. Without such an entry the sovereign is shown in
        // grey as offline.
        var online = r.Members?.FirstOrDefault(m => m.Username == r.SovereignName)?.IsOnline ?? false;
        if (sovereignText.Alive() is { } sovereign)
        {
            FitNameSlot(sovereign);
            sovereign.Text = "<color=#FFD700>Sovereign:</color> <color=" + (online ? "white" : "#808080") + ">"
                             + RichText.Escape(WithoutBotPrefix(r.SovereignName)) + "</color>";
        }
        SetStatLine(membersText, "Members", r.MemberCount.ToString(CultureInfo.InvariantCulture));
        // The value is already a percentage and is not multiplied: 87.4 is shown as 87%.
        SetStatLine(geoEfficiencyText, "Geographic Efficiency", string.Format(CultureInfo.InvariantCulture, "{0:F0}%", r.GeoEfficiency));

        ApplyEnemyBoard(r);

        _targetBlocksAllianceInvitations = r.BlockAllianceInvitations;
        _targetBlocksChatInvitations = r.BlockChatInvitations;
        _targetBlocksUniteInvitations = r.BlockUniteInvitations;
        _targetBlocksMessages = r.MessagesBlocked;
        // Logged only when something is refused, so the repeated reloads of a nation that refuses
        // nothing leave no lines.
        if (r.BlockAllianceInvitations || r.BlockChatInvitations || r.BlockUniteInvitations || r.MessagesBlocked)
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "[NationInfo] {0} ({1}) {2:HH:mm:ss}Z - server says blockAlliance={3} blockChat={4} blockUnite={5} messagesBlocked={6}",
                r.NationName, _currentNationId, DateTime.UtcNow, r.BlockAllianceInvitations, r.BlockChatInvitations,
                r.BlockUniteInvitations, r.MessagesBlocked));

        UpdateDominantHighlights();
        FillMembers(r.Members);
        FillAllies(r.Allies);
        RefreshAllianceButtons();
    }

    /// <summary>
    /// Fills the fixed slots in the order of the array. With five slots and three members the last
    /// two are hidden, and members beyond the last slot are not listed, though the count above
    /// still includes them.
    /// </summary>
    void FillMembers(NationInfoResult.MemberEntry[]? members)
    {
        for (var k = 0; k < memberSlots.Length; k++)
        {
            if (memberSlots[k].Alive() is not { } slot)
                continue;
            if (members == null || k >= members.Length)
            {
                slot.Node.SetActive(false);
                continue;
            }
            var member = members[k];
            slot.Node.SetActive(true);
            FitNameSlot(slot);
            slot.Text = RichText.Escape(WithoutBotPrefix(member.Username));
            slot.Color = member.IsOnline ? Color.White : OfflineMember;
            // The link component is reused when present, since the slots are filled again on each
            // reload and would otherwise gather one more each time.
            var click = slot.Node.Get<ClickableNameLabel>() ?? slot.Node.Add<ClickableNameLabel>();
            // The link keeps the full username, bot prefix included. The prefix is cut from the
            // visible text alone.
            click.Username = member.Username ?? "";
            click.NationName = _currentNationName;
            click.SuppressNationInfo = true;
            click.IsBot = _currentNationIsBot;
            slot.RaycastTarget = true;
        }
    }

    /// <summary>
    /// Works like FillMembers, but the link carries the world and the nation's name, as it is given
    /// no id here.
    /// </summary>
    void FillAllies(NationInfoResult.AllyEntry[]? allies)
    {
        for (var k = 0; k < allySlots.Length; k++)
        {
            if (allySlots[k].Alive() is not { } slot)
                continue;
            if (allies == null || k >= allies.Length)
            {
                slot.Node.SetActive(false);
                continue;
            }
            slot.Node.SetActive(true);
            FitNameSlot(slot);
            slot.Text = RichText.Escape(allies[k].NationName);
            slot.Color = Color.White;
            var click = slot.Node.Get<ClickableNationLabel>() ?? slot.Node.Add<ClickableNationLabel>();
            click.WorldId = _currentWorldId;
            click.NationName = allies[k].NationName ?? "";
            slot.RaycastTarget = true;
        }
    }

    /// <summary>
    /// Used when no record is cached. Member and ally slots are hidden, so the names and links of
    /// the nation shown before can't be clicked under the new one.
    /// </summary>
    void ShowPlaceholders()
    {
        SetStatLine(levelText, "Level", Placeholder);
        SetStatLine(areaText, "Area", Placeholder);
        SetStatLine(sovereignText, "Sovereign", Placeholder);
        SetStatLine(membersText, "Members", Placeholder);
        SetStatLine(geoEfficiencyText, "Geographic Efficiency", Placeholder);
        foreach (var slot in memberSlots.Concat(allySlots))
            slot.Alive()?.Node.SetActive(false);
    }

    void ClearRefusals() =>
        _targetBlocksAllianceInvitations = _targetBlocksChatInvitations = _targetBlocksUniteInvitations = _targetBlocksMessages = false;

    /// <summary>The own stat sheet: every stat with a value, under its section's heading.</summary>
    void PopulateMyStats()
    {
        if (myStatsText.Alive() is not { } label)
            return;
        label.Text = BuildMyStatsText(StatsPanel.Instance?.currentStats);
    }

    /// <summary>
    /// Lines follow the order of the registry, not of the list given. A stat without a value is
    /// left out, and a section with no values gets no heading.
    /// </summary>
    internal static string BuildMyStatsText(List<StatValue>? stats)
    {
        if (stats == null || stats.Count == 0)
            return "(stats unavailable)";
        var byType = new Dictionary<StatType, StatValue>();
        // If a stat type occurs twice in the list, the first one counts.
        foreach (var s in stats)
            byType.TryAdd(s.statType, s);
        var lines = new List<string>();
        StatSection? section = null;
        foreach (var definition in StatRegistry.AllStats)
        {
            if (!byType.TryGetValue(definition.statType, out var value))
                continue;
            // The section starts as null, so the first heading has no blank line above it. Two
            // stats in one section and one in the next give six lines: heading, two stats, blank,
            // heading, stat.
            if (section != definition.section)
            {
                if (section != null)
                    lines.Add("");
                lines.Add("<color=#FFD700>" + StatRegistry.GetSectionName(definition.section) + "</color>");
                section = definition.section;
            }
            lines.Add("  <color=white>" + definition.displayName + ":</color>  " + ValueText(definition, value, byType));
        }
        return string.Join("\n", lines).TrimEnd();
    }

    /// <summary>
    /// Text values are escaped, and numbers use the format of their definition. Tech, Bio and Psi
    /// also draw in their offensive and defensive stats.
    /// </summary>
    static string ValueText(StatDefinition definition, StatValue value, Dictionary<StatType, StatValue> byType)
    {
        if (!value.isNumeric)
            return RichText.Escape(value.stringValue);
        // A bonus that is missing or not numeric counts as 0, which FormatStatWithKickers leaves
        // out.
        float Of(StatType t) => byType.TryGetValue(t, out var v) && v.isNumeric ? v.numericValue : 0;
        return definition.statType switch
        {
            StatType.Tech => FormatStatWithKickers(value.numericValue, Of(StatType.OffensiveTech), Of(StatType.DefensiveTech)),
            StatType.Bio => FormatStatWithKickers(value.numericValue, Of(StatType.OffensiveBio), Of(StatType.DefensiveBio)),
            StatType.Psi => FormatStatWithKickers(value.numericValue, Of(StatType.OffensivePsi), Of(StatType.DefensivePsi)),
            _ => string.Format(CultureInfo.InvariantCulture, definition.format, value.numericValue),
        };
    }

    /// <summary>A base stat with its offensive bonus in red before it and its defensive bonus in blue after it.</summary>
    public static string FormatStatWithKickers(float baseValue, float red, float blue)
    {
        // With a base of 120, red 15 and blue 8 the visible text is "+15 120 +8". A bonus of zero
        // or less adds nothing, so 120 with no bonuses stays "120".
        var text = baseValue.ToString("F0", CultureInfo.InvariantCulture);
        if (red > 0)
            text = string.Format(CultureInfo.InvariantCulture, "<color={0}>+{1:F0}</color> {2}", RedKickerColor, red, text);
        if (blue > 0)
            text = string.Format(CultureInfo.InvariantCulture, "{0} <color={1}>+{2:F0}</color>", text, BlueKickerColor, blue);
        return text;
    }

    void Subscribe()
    {
        // Detaching first keeps one handler per event when Show runs again without a Hide between.
        Unsubscribe();
        StatsPanel.OnStatsRecalculated += PopulateMyStats;
        _territory = TerritoryManager.Instance;
        if (_territory != null)
            _territory.OnTerritoryChanged += OnTerritoryChanged;
        AlliesPanel.OnAlliancesChanged += OnAlliancesChanged;
    }

    /// <summary>
    /// Can be called with nothing subscribed, since removing a handler that isn't attached does
    /// nothing. Two of the events are static and would keep a reference to a destroyed panel if
    /// this were left out.
    /// </summary>
    void Unsubscribe()
    {
        StatsPanel.OnStatsRecalculated -= PopulateMyStats;
        if (_territory != null)
            _territory.OnTerritoryChanged -= OnTerritoryChanged;
        _territory = null;
        AlliesPanel.OnAlliancesChanged -= OnAlliancesChanged;
    }

    void OnAlliancesChanged(int count) => RefreshAllianceButtons();

    /// <summary>
    /// The area comes straight from the local map and is updated at once. The stats and the server
    /// record wait for DeferredRefresh.
    /// </summary>
    void OnTerritoryChanged()
    {
        if (this.Alive() == null)
            return;
        if (TerritoryManager.Instance is { } territory && _currentNationId.Length > 0)
            SetStatLine(areaText, "Area", territory.GetNationTileCount(_currentNationId).ToString(CultureInfo.InvariantCulture));
        if (_statRefreshPending)
            return;
        _statRefreshPending = true;
        StartRoutine(DeferredRefresh());
    }

    IEnumerator DeferredRefresh()
    {
        yield return Wait.Seconds(TerritoryRefreshDelay);
        // Cleared before the load, not after it, so land that changes while the reply is awaited
        // schedules another refresh.
        _statRefreshPending = false;
        StatsPanel.Instance?.ForceRecalculate();
        if (_currentWorldId.Length > 0 && _currentNationId.Length > 0)
            yield return FetchInfo(_currentWorldId, _currentNationId);
    }

    protected override void Update()
    {
        if (panelRoot.Alive() is not { ActiveInHierarchy: true })
            return;
        _refreshTimer -= Time.DeltaTime;
        if (_refreshTimer > 0)
            return;
        _refreshTimer = REFRESH_INTERVAL;
        if (_currentWorldId.Length == 0)
            return;
        if (_currentNationId.Length > 0)
            StartRoutine(FetchInfo(_currentWorldId, _currentNationId));
        if (_myNationId.Length > 0)
            StartRoutine(FetchMyInfo(_currentWorldId, _myNationId));
    }

    /// <summary>
    /// Switches on the parents from the top down and the node last, so that it becomes active in
    /// the hierarchy with its parents already on. The list is built from the node upwards, hence
    /// the backward loop.
    /// </summary>
    static void ActivatePath(Node node)
    {
        if (node.ActiveInHierarchy)
            return;
        var path = new List<Node>();
        for (var n = node.Parent; n != null; n = n.Parent)
            path.Add(n);
        for (var i = path.Count - 1; i >= 0; i--)
            if (!path[i].ActiveSelf)
                path[i].SetActive(true);
        node.SetActive(true);
    }

    static void SetLabel(TextLabel? label, string text)
    {
        if (label.Alive() is { } l)
            l.Text = text;
    }

    /// <summary>
    /// The value goes into the markup as it is. Text written by players must be escaped by the
    /// caller.
    /// </summary>
    static void SetStatLine(TextLabel? label, string name, string value) =>
        SetLabel(label, "<color=#FFD700>" + name + ":</color> <color=white>" + value + "</color>");

    /// <summary>
    /// "[BOT] Rex" becomes "Rex". Case counts, and null gives an empty string.
    /// </summary>
    static string WithoutBotPrefix(string? name) =>
        name != null && name.StartsWith(BotPrefix, StringComparison.Ordinal) ? name[BotPrefix.Length..] : name ?? "";

    /// <summary>A name label shrinks to fit its slot, down to 0.55 of its size, and ends in an ellipsis beyond that.</summary>
    static void FitNameSlot(TextLabel label)
    {
        // The sizes are taken once, before automatic sizing is on, so refilling a slot keeps its
        // limits. A font size of 20 gives a minimum of 11, while 12 would give 6.6 and is held at
        // 8.
        if (!label.AutoSize)
        {
            label.MaxSize = label.FontSize;
            label.MinSize = Math.Max(8, label.FontSize * 0.55f);
            label.AutoSize = true;
        }
        label.Wrap = false;
        label.Overflow = TextOverflowMode.Ellipsis;
    }
}
