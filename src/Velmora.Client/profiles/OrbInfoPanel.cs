/*
 * Show clears both lists, writes placeholders and starts FetchAndApply for the orb's key. Server
 * replies, pushed updates and periodic redraws all reach the rows through Populate, which
 * remembers the entries it was given. Refill hands those remembered entries back to Populate, so
 * that ValueOf can put a new estimate in the player's own row without a request. Replies and
 * pushes are dropped unless their key matches the orb in _record. Register must run once before
 * use, and it also attaches the orb change event for as long as the panel exists.
 */
using System.Collections;
using System.Globalization;
using Velmora.Client.Economy;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Profiles;

/// <summary>
/// One orb of the map: its name and place, the prizes it has paid out, what it yields an hour, and the nations that
/// earned most from it, all time and this month. The player's own row shows the orb manager's running estimate,
/// refreshed every two seconds; pushed leaderboards of the open orb apply at once.
/// </summary>
public sealed class OrbInfoPanel : Behaviour
{
    /// <summary>
    /// Intervals are in seconds. The minimum fetch interval holds back only the reloads caused by
    /// orb changes: Show loads at once.
    /// </summary>
    public const float MIN_FETCH_INTERVAL = 5, ROW_REFRESH_INTERVAL = 2, TitleLift = 5, HeaderScale = 1.4f, TwoRowHeaderHeight = 66;
    /// <summary>
    /// Entries past this number are not shown, in either list.
    /// </summary>
    const int MaxRows = 20;
    const string Prize = "${0:F2}";

    static OrbInfoPanel? _instance;

    public Node? panelRoot;
    public TextLabel? orbNameText, monthlyHeaderText;
    public RectTransform? monthlyListContent;
    public TextLabel? rateText, xpRateText, headerText;
    public RectTransform? rankListContent;
    public RankEntry? rowTemplate;
    public float rowHeight = 30;
    public Button? closeButton;

    readonly List<RankEntry> _monthlyRows = [], _rankRows = [];
    Node? _monthlySectionRoot, _allTimeSectionRoot;
    bool _sectionRootsResolved;
    OrbManager.OrbRecord? _record;
    /// <summary>
    /// The load started by Show, kept so that the next Show or Hide can stop it.
    /// </summary>
    Routine? _load;
    /// <summary>
    /// Starts far in the past, so the first orb change passes the interval check even just after
    /// launch.
    /// </summary>
    float _lastFetchTime = -999;
    /// <summary>
    /// The entries last given to Populate. Null means that nothing has arrived for this orb yet,
    /// and Refill then leaves the list alone.
    /// </summary>
    OrbLeaderboardResult.Entry[]? _lastEntries, _lastMonthlyEntries;
    float _nextRowRefresh, _nextTitleRefresh;
    bool _registered;

    public static OrbInfoPanel? Instance => _instance.Alive();

    /// <summary>The rows shown now of the all-time or the monthly list (for the journeys).</summary>
    public IReadOnlyList<RankEntry> Rows(bool monthly) => (monthly ? _monthlyRows : _rankRows).Where(r => r.Node.ActiveSelf).ToList();

    /// <summary>
    /// Unscaled time, so the refresh intervals don't stretch or stop with the game's time scale.
    /// </summary>
    static float Now => (float)Time.UnscaledElapsed;

    /// <summary>
    /// Position 12, 7 gives "12_7". The key names the orb in the request and is compared with
    /// replies and pushes, so its form must not depend on the player's culture.
    /// </summary>
    static string OrbKey(OrbManager.OrbRecord r) =>
        r.posX.ToString(CultureInfo.InvariantCulture) + "_" + r.posY.ToString(CultureInfo.InvariantCulture);

    public void Register()
    {
        if (_registered)
            return;
        if (Instance is { } other && other != this)
        {
            Objects.Destroy(this);
            return;
        }
        _registered = true;
        _instance = this;
        (panelRoot ?? Node).SetActive(false);
        closeButton.Alive()?.OnClick.AddListener(Hide);
        MatchPanelSize.Attach(panelRoot ?? Node, "Nation Panel");
        if (orbNameText.Alive() is { } title)
        {
            // UpdateTitle writes this label, so no LocalizedText may stay on it and write it as
            // well.
            foreach (var localized in title.Node.GetAll<LocalizedText>())
                Objects.DestroyNow(localized);
            // The lift is added to the present position, so it must happen once. The _registered
            // check sees to that.
            title.RectTransform.AnchoredPosition += new Vector2(0, TitleLift);
        }
        // Stays attached while the panel is closed, and OnOrbsChanged returns early then.
        OrbManager.OnOrbsChanged += OnOrbsChanged;
    }

    protected override void Awake() => Register();

    protected override void OnDestroy()
    {
        OrbManager.OnOrbsChanged -= OnOrbsChanged;
        if (_instance == this)
            _instance = null;
    }

    /// <summary>
    /// Opens the panel for an orb. The record is stored first because the title and the later
    /// replies depend on it, and passing null entries hides the rows left from the orb before.
    /// </summary>
    public void Show(OrbManager.OrbRecord record)
    {
        OverlayPanelManager.HideAll();
        CameraController.PushPanelBlock();
        _record = record;
        // The lists of the last orb shown never stand under this one, nor do its late replies.
        _lastEntries = _lastMonthlyEntries = null;
        Populate(_rankRows, rankListContent, null, false);
        Populate(_monthlyRows, monthlyListContent, null, true);
        UpdateTitle();
        Set(headerText, "Total Prizes Awarded: ...");
        Set(rateText, "...");
        Set(xpRateText, "...");
        // The month comes from the local clock and its name is English because of the invariant
        // culture, for example "Top Prizes Earned: March".
        Set(monthlyHeaderText, string.Format(CultureInfo.InvariantCulture, "Top Prizes Earned: {0:MMMM}", DateTime.Now));
        Node.SetActive(true);
        (panelRoot ?? Node).SetActive(true);
        UpdateTitle();
        StopRoutine(_load);
        _load = StartRoutine(FetchAndApply(OrbKey(record)));
    }

    public void Hide()
    {
        var root = panelRoot ?? Node;
        // The block is popped only if the panel was really showing, so a second Hide pops nothing.
        if (root.ActiveSelf && root.ActiveInHierarchy)
            CameraController.PopPanelBlock();
        StopRoutine(_load);
        _load = null;
        root.SetActive(false);
    }

    /// <summary>
    /// The record is kept after Hide, so being open also depends on the root being active. Callers
    /// rely on this check before they use _record without a null test.
    /// </summary>
    bool Open => (panelRoot ?? Node).ActiveInHierarchy && _record != null;

    void UpdateTitle()
    {
        if (orbNameText.Alive() is not { } title || _record is not { } r)
            return;
        var orbs = OrbManager.Instance;
        // Without an orb manager the place counts as known and the raw coordinates are shown. With
        // one, a place it doesn't know reads "Unknown".
        var known = orbs == null || orbs.IsPlaceKnown(r);
        var place = orbs?.FormatPosition(r.Tile) ?? string.Format(CultureInfo.InvariantCulture, "({0},{1})", r.posX, r.posY);
        var text = RichText.Escape(r.displayName) + " — " + (known ? place : "Unknown");
        if (r.resourceId == "Orb of Ice" && IceOrbManager.Instance.MoveCountdownAt(r.Tile) is { Length: > 0 } countdown)
            text += "\n<size=60%>" + countdown + "</size>";
        title.Text = text;
    }

    protected override void Update()
    {
        if (!Open)
            return;
        // Only this orb's title can carry a countdown, so it alone is rewritten each second.
        if (_record!.resourceId == "Orb of Ice" && Now >= _nextTitleRefresh)
        {
            _nextTitleRefresh = Now + 1;
            UpdateTitle();
        }
        if (Now >= _nextRowRefresh)
        {
            _nextRowRefresh = Now + ROW_REFRESH_INTERVAL;
            Refill();
        }
    }

    /// <summary>
    /// Passes the same arrays through Populate again. Ranks stay as they were, since they come from
    /// the array order. The own row's value is worked out anew.
    /// </summary>
    void Refill()
    {
        if (_lastEntries != null)
            Populate(_rankRows, rankListContent, _lastEntries, false);
        if (_lastMonthlyEntries != null)
            Populate(_monthlyRows, monthlyListContent, _lastMonthlyEntries, true);
    }

    void OnOrbsChanged()
    {
        if (this.Alive() == null || !Open)
            return;
        Refill();
        // Orb changes can come in quick succession. The rows are redrawn each time, but the server
        // is asked at most once in five seconds.
        if (Now - _lastFetchTime >= MIN_FETCH_INTERVAL)
            StartRoutine(FetchAndApply(OrbKey(_record!)));
    }

    IEnumerator FetchAndApply(string orbKey)
    {
        // Set before the checks and the reply, so failed attempts count towards the interval too.
        _lastFetchTime = Now;
        if (!SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
            yield break;
        var task = ServerServiceLocator.Service.LoadOrbLeaderboardAsync(SessionData.WorldId, orbKey);
        while (!task.IsCompleted)
            yield return null;
        // Another orb may have been opened during the wait, so the key is compared again. A failed
        // or outdated reply leaves the panel as it is.
        if (!task.IsCompletedSuccessfully || !task.Result.Success || _record == null || OrbKey(_record) != orbKey)
            yield break;
        var r = task.Result;
        Set(headerText, "Total Prizes Awarded: " + string.Format(CultureInfo.InvariantCulture, Prize, r.TotalWon));
        Set(rateText, string.Format(CultureInfo.InvariantCulture, "${0:F2}/hr", r.PrizePerHour));
        Set(xpRateText, string.Format(CultureInfo.InvariantCulture, "{0:N0} XP/hr", r.XpPerHour));
        Populate(_rankRows, rankListContent, r.Entries ?? [], false);
        Populate(_monthlyRows, monthlyListContent, r.MonthlyEntries ?? [], true);
    }

    /// <summary>
    /// Takes pushed lists for the open orb and ignores those for other orbs. The hourly rates are
    /// not part of a push and keep their last loaded values.
    /// </summary>
    public void ApplyLeaderboardUpdate(string? orbKey, GameWebSocket.WsOrbLeaderboardEntry[]? entries, float totalWon,
        GameWebSocket.WsOrbLeaderboardEntry[]? monthlyEntries, float monthlyTotalWon)
    {
        if (!Open || orbKey != OrbKey(_record!))
            return;
        Set(headerText, "Total Prizes Awarded: " + string.Format(CultureInfo.InvariantCulture, Prize, totalWon));
        Populate(_rankRows, rankListContent, NetworkServerService.ConvertOrbEntries(entries), false);
        Populate(_monthlyRows, monthlyListContent, NetworkServerService.ConvertOrbEntries(monthlyEntries), true);
    }

    /// <summary>
    /// Shows the entries in one list, reusing its rows. Null and empty both hide the list, along
    /// with its whole section if one was found.
    /// </summary>
    void Populate(List<RankEntry> rows, RectTransform? container, OrbLeaderboardResult.Entry[]? entries, bool monthly)
    {
        if (container.Alive() == null || rowTemplate.Alive() == null)
            return;
        // Kept for Refill, which would otherwise have nothing to redraw between replies.
        if (monthly)
            _lastMonthlyEntries = entries;
        else
            _lastEntries = entries;
        ResolveSections();
        var section = monthly ? _monthlySectionRoot : _allTimeSectionRoot;
        if (entries is { Length: > 0 })
        {
            section?.SetActive(true);
            var n = Math.Min(entries.Length, MaxRows);
            // Clones only the rows that are missing: with 8 rows and 12 entries it adds 4. It
            // stops if AddRow fails, and the count is then cut to the rows there are.
            while (rows.Count < n && AddRow(rows, container!)) { }
            n = Math.Min(n, rows.Count);
            for (var i = 0; i < n; i++)
            {
                var e = entries[i];
                var row = rows[i];
                row.Node.SetActive(true);
                row.Bind(i + 1, e.NationName, ValueOf(e, monthly), Prize);
                var (id, name) = (e.NationId, e.NationName);
                row.SetNameClick(() => OpenNation(id, name));
            }
            // Rows left over from a longer list are hidden and kept for later use.
            for (var i = n; i < rows.Count; i++)
                rows[i].Node.SetActive(false);
            SizeContainer(container!, n);
            return;
        }
        foreach (var row in rows)
            row.Node.SetActive(false);
        // Hiding a section takes its header along and changes the column's height, so the layout
        // is rebuilt. Without a section the header stays and the empty list keeps the height of
        // one row.
        if (section != null)
        {
            section.SetActive(false);
            RebuildScroll(container!);
        }
        else
            SizeContainer(container!, 0);
    }

    /// <summary>
    /// The player's own nation gets the orb manager's running estimate. Other nations, and the own
    /// one when no manager exists, get the total from the server.
    /// </summary>
    float ValueOf(OrbLeaderboardResult.Entry e, bool monthly)
    {
        if (e.NationId == SessionData.NationId && _record != null && OrbManager.Instance is { } orbs)
            return monthly ? orbs.GetEstimatedMonthlyOrbPrize(_record) : orbs.GetEstimatedOrbPrize(_record);
        return e.TotalWon;
    }

    bool AddRow(List<RankEntry> rows, RectTransform container)
    {
        var node = Objects.Clone(rowTemplate!.Node, container.Node);
        node.Name = "Row" + rows.Count.ToString(CultureInfo.InvariantCulture);
        // A clone without a RankEntry is useless as a row. Returning false ends the loop in
        // Populate, which would otherwise never reach its count.
        if (node.Get<RankEntry>() is not { } row)
        {
            Objects.Destroy(node);
            return false;
        }
        var rt = (RectTransform)node.Transform;
        rt.SizeDelta = new(rt.SizeDelta.X, rowHeight);
        var element = node.Get<LayoutElement>() ?? node.Add<LayoutElement>();
        element.MinHeight = element.PreferredHeight = rowHeight;
        rows.Add(row);
        return true;
    }

    void SizeContainer(RectTransform container, int n)
    {
        // Twelve rows of 30 give 360. An empty list still takes 30.
        var height = rowHeight * Math.Max(n, 1);
        // An active fitter could replace the height set below.
        if (container.Node.Get<SizeFitter>() is { } fitter)
            fitter.Enabled = false;
        container.SizeDelta = new(container.SizeDelta.X, height);
        var element = container.Node.Get<LayoutElement>() ?? container.Node.Add<LayoutElement>();
        element.MinHeight = element.PreferredHeight = height;
        RebuildScroll(container);
    }

    /// <summary>
    /// Climbs all the way up and keeps the last ColumnLayout it meets, which is the outermost.
    /// Rebuilding from there lets the sections around the list move as well. Without one, the
    /// panel's own node is rebuilt.
    /// </summary>
    void RebuildScroll(RectTransform container)
    {
        Node? outer = null;
        for (var n = container.Node.Parent; n != null; n = n.Parent)
            if (n.Get<ColumnLayout>() != null)
                outer = n;
        LayoutRebuilder.RebuildNow((RectTransform)(outer ?? Node).Transform);
    }

    /// <summary>
    /// Closes this panel first, then opens the nation panel, which may still be hidden and
    /// unregistered and is then searched for in the scene.
    /// </summary>
    void OpenNation(string? nationId, string? nationName)
    {
        Hide();
        if ((NationInfoPanel.Instance ?? Objects.FindFirst<NationInfoPanel>(includeHidden: true)) is { } panel && !string.IsNullOrEmpty(SessionData.WorldId))
            panel.Show(SessionData.WorldId, nationId, nationName);
    }

    /// <summary>Finds each list's section once and enlarges its header: the all-time one becomes one strip of three figures.</summary>
    void ResolveSections()
    {
        if (_sectionRootsResolved)
            return;
        // Set before the work, because the header sizes are multiplied: a second pass would
        // enlarge them by 1.96 instead of 1.4. Labels missing on the first call are therefore not
        // looked for again.
        _sectionRootsResolved = true;
        _monthlySectionRoot = CommonAncestor(monthlyHeaderText?.Node, monthlyListContent?.Node);
        _allTimeSectionRoot = CommonAncestor(headerText?.Node, rankListContent?.Node);
        var monthlySize = monthlyHeaderText?.FontSize ?? 20;
        if (_monthlySectionRoot?.Children.FirstOrDefault()?.Transform is RectTransform monthlyHeader)
        {
            // Takes the largest of preferred height, present height and 30, then scales it. With
            // 24 and 28 the floor of 30 wins and the header becomes 42 high.
            var height = HeaderScale * Math.Max(Math.Max(LayoutUtility.GetPreferredSize(monthlyHeader, 1), monthlyHeader.SizeDelta.Y), 30);
            SetHeight(monthlyHeader, height);
            foreach (var label in monthlyHeader.Node.GetAllInChildren<TextLabel>(includeHidden: true))
            {
                // A font size of 20 becomes 28 and may shrink to 16.8 when the text is too long
                // for one line.
                label.FontSize *= HeaderScale;
                label.MaxSize = label.FontSize;
                label.MinSize = label.FontSize * 0.6f;
                label.AutoSize = true;
                label.Wrap = false;
            }
            // Read again after the loop has scaled it, so the all-time header below gets the same
            // size.
            monthlySize = monthlyHeaderText?.FontSize ?? monthlySize;
        }
        if (_allTimeSectionRoot?.Children.FirstOrDefault()?.Transform is not RectTransform strip)
            return;
        SetHeight(strip, TwoRowHeaderHeight);
        // Stretches the background over the full height of the strip, which has just been given a
        // new height.
        if (strip.Node.Find("Header")?.Transform is RectTransform back)
        {
            back.AnchorMin = new(back.AnchorMin.X, 0);
            back.AnchorMax = new(back.AnchorMax.X, 1);
            back.OffsetMin = new(back.OffsetMin.X, 0);
            back.OffsetMax = new(back.OffsetMax.X, 0);
        }
        // The two rates are smaller than the title between them: a header size of 28 gives 22.4.
        // If no usable size is known, they get 18 at most.
        var rateSize = monthlySize > 0 ? 0.8f * monthlySize : Math.Min(rateText?.MaxSize ?? 18, 18);
        // The three labels share the strip's width in parts of 20, 60 and 20 percent: XP rate,
        // total, prize rate.
        Strip(xpRateText, 0, 0.2f, 12, 2, HorizontalAlign.Left, rateSize, 0.5f);
        Strip(headerText, 0.2f, 0.8f, 4, 4, HorizontalAlign.Center, monthlySize, 0.6f);
        if (headerText != null && monthlyHeaderText != null)
            headerText.Bold = monthlyHeaderText.Bold;
        Strip(rateText, 0.8f, 1, 2, 12, HorizontalAlign.Right, rateSize, 0.5f);
    }

    /// <summary>
    /// Pins a label to a share of its parent's width and its full height, with margins in layout
    /// units. The right margin is negated because OffsetMax is measured from the right anchor
    /// outwards.
    /// </summary>
    static void Strip(TextLabel? label, float from, float to, float left, float right, HorizontalAlign align, float size, float shrink)
    {
        if (label == null)
            return;
        var rt = label.RectTransform;
        rt.AnchorMin = new(from, 0);
        rt.AnchorMax = new(to, 1);
        rt.OffsetMin = new(left, 0);
        rt.OffsetMax = new(-right, 0);
        label.Alignment = align;
        label.FontSize = label.MaxSize = size;
        label.MinSize = size * shrink;
        label.AutoSize = true;
        label.Wrap = false;
        label.RaycastTarget = false;
    }

    /// <summary>
    /// The height is set both on the rectangle and on its LayoutElement, so it holds with or
    /// without a layout group above.
    /// </summary>
    static void SetHeight(RectTransform rt, float height)
    {
        rt.SizeDelta = new(rt.SizeDelta.X, height);
        var element = rt.Node.Get<LayoutElement>() ?? rt.Node.Add<LayoutElement>();
        element.MinHeight = element.PreferredHeight = height;
    }

    /// <summary>
    /// Collects the first node and its parents, then climbs from the second until it meets one of
    /// them, which is the nearest shared ancestor. The nodes themselves count too. If either is
    /// missing or they share no root the result is null, and Populate then works without a section.
    /// </summary>
    static Node? CommonAncestor(Node? a, Node? b)
    {
        if (a == null || b == null)
            return null;
        var above = new HashSet<Node>();
        for (var n = a; n != null; n = n.Parent)
            above.Add(n);
        for (var n = b; n != null; n = n.Parent)
            if (above.Contains(n))
                return n;
        return null;
    }

    static void Set(TextLabel? label, string text)
    {
        if (label.Alive() is { } l)
            l.Text = text;
    }
}
