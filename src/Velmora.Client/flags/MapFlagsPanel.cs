/*
 * Rebuilds the tabs and flag rows from the store's data and keeps track of which list is active.
 * BuildTabs comes before RefreshList, since it may change ActiveListId, by which RefreshList picks
 * the rows and colours the tabs. A tab click or an arrow step sets ActiveListId and _navIndex
 * together, then rebuilds the rows and refreshes the overview's pins. While the panel is enabled
 * it holds one level of the camera's input block, and LateUpdate rebuilds the rows when the
 * screen's orientation changes.
 */
using Velmora.Client.Map;
using Velmora.Client.Stats;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

/// <summary>
/// The side panel of the nation's map flags: a tab for all flags and one per list, a scrolling list of flag rows,
/// arrows that step through the lists, a help button, and the button that switches to the world overview. It holds
/// no flags of its own; it reads the flag store at every rebuild and changes flags only through it.
/// </summary>
public sealed partial class MapFlagsPanel : Single<MapFlagsPanel>
{
    public const string AllListId = "all";
    public const float DoubleClickThreshold = 0.8f;
    const int MaxTabbedLists = 5;
    const int TabLabelLength = 9;
    const float TabLabelPadding = 28, TabFallbackWidth = 60, MinTabFont = 8, MinRowHeight = 50;
    static readonly Color ActiveTabColor = new(1, 0.84f, 0.39f, 1);

    public Node? tabContainer;
    public Node? listContent;
    public ScrollView? listScrollRect;
    public Button? viewMapButton;
    public Button? prevListButton;
    public Button? nextListButton;
    public Button? infoButton;
    public TextLabel? emptyLabel;
    public Sprite? tabSpriteSelected;
    public Sprite? tabSpriteDefault;
    public Node? tabButtonPrefab;
    public Node? flagRowPrefab;

    public string ActiveListId = AllListId;

    /// <summary>
    /// The ids the arrows step through: "all" first, then at most five lists in store order. It is
    /// filled even when no tab can be created, so the arrows don't depend on the tab prefab.
    /// </summary>
    readonly List<string> _navIds = [];
    /// <summary>
    /// Runs parallel to _tabs: CreateTab adds to both and BuildTabs clears both, so index i means
    /// the same tab in each.
    /// </summary>
    readonly List<string> _tabListIds = [];
    readonly List<Node> _tabs = [];
    readonly List<Node> _rows = [];
    /// <summary>
    /// Position of the active list in _navIds. BuildTabs derives ActiveListId from it, so code that
    /// changes one must change the other.
    /// </summary>
    int _navIndex;
    string _lastClickedTabId = "";
    double _lastClickTime = -1;
    /// <summary>
    /// The orientation the present rows were built for, compared with the screen in LateUpdate.
    /// </summary>
    bool _rowsUpright;
    readonly MapInputBlock _mapBlock = new();

    protected override void Start()
    {
        Log.Info($"[START] MapFlagsPanel at t={Time.Realtime:F2}s");
        viewMapButton?.OnClick.AddListener(() => MapFlagViewController.Instance?.ToggleMapView());
        prevListButton?.OnClick.AddListener(() => StepNav(-1));
        nextListButton?.OnClick.AddListener(() => StepNav(+1));
        infoButton?.OnClick.AddListener(OnInfoClicked);
        // The buttons are already wired by now, so a missing content node costs only the layout
        // setup.
        if (listContent is null)
            return;
        var rt = listContent.Rect();
        // Stretched across the top edge with the pivot at the top, so the content grows downwards
        // as the fitter adds height for more rows.
        rt.Anchoring = new RectAnchoring { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1) };
        var column = listContent.Get<ColumnLayout>() ?? listContent.Add<ColumnLayout>();
        column.ControlChildWidth = true;
        column.ControlChildHeight = false;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        column.Spacing = 2;
        column.Padding = new Padding(4);
        var fitter = listContent.Get<SizeFitter>() ?? listContent.Add<SizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
    }

    protected override void OnEnable()
    {
        PanelToggle.CloseAllExcept(Node);
        Objects.FindFirst<SidePanelManager>()?.CloseAllPanels(Node);
        // Paired with the release in OnDisable. MapInputBlock ignores a repeated value, so the
        // pushes and pops stay balanced.
        _mapBlock.Set(true);
        // The overview lives on this panel and may not have woken yet on the first opening.
        if ((MapFlagViewController.Instance ?? Node.Get<MapFlagViewController>()) is { } overview)
        {
            // The tabs and rows are rebuilt between leaving and entering the map view, so the list
            // is already current when the overview takes over.
            overview.ExitMapView();
            BuildTabs();
            RefreshList(true);
            overview.EnterMapView();
        }
        else
        {
            BuildTabs();
            RefreshList(true);
        }
    }

    protected override void OnDisable() => _mapBlock.Set(false);

    protected override void LateUpdate()
    {
        if (MapFlagViewController.Instance is { } overview && infoButton is not null)
            overview.PlaceInfoButton(infoButton.Node.Rect(), viewMapButton?.Node.Rect());
        // RefreshList stores the new orientation before any of its early returns, so one turn of
        // the screen causes one rebuild, not one per frame. The scroll position is left alone.
        if (_rowsUpright != Upright)
            RefreshList(false);
    }

    /// <summary>Hidden at once, so the layout drops it this frame, and destroyed at the frame's end.</summary>
    static void Discard(Node node)
    {
        node.SetActive(false);
        Objects.Destroy(node);
    }

    /// <summary>An upright phone lays the rows out for a narrow screen.</summary>
    internal static bool Upright => MobileUILayout.IsPortrait;

    public void RefreshAll(bool resetScroll)
    {
        BuildTabs();
        RefreshList(resetScroll);
    }

    public void BuildTabs()
    {
        foreach (var tab in _tabs)
            Discard(tab);
        // Tabs the list lost track of go too, so a rebuild always leaves exactly one set.
        if (tabContainer is not null)
            for (var i = tabContainer.ChildCount - 1; i >= 0; i--)
                if (tabContainer.GetChild(i) is { ActiveSelf: true } stray && stray.Name.StartsWith("Tab ", StringComparison.Ordinal))
                    Discard(stray);
        _tabs.Clear();
        _tabListIds.Clear();
        _navIds.Clear();
        // Without a store the panel is left with no tabs and nothing to step through, while
        // ActiveListId keeps its value.
        if (MapFlagManager.Instance is not { } store)
            return;
        CreateTab("All", AllListId);
        _navIds.Add(AllListId);
        // Lists after the fifth get neither a tab nor an arrow step.
        foreach (var list in store.Data.lists.Take(MaxTabbedLists))
        {
            CreateTab(list.name, list.id);
            _navIds.Add(list.id);
        }
        // The list may have shrunk since the last build: index 5 with three ids left becomes 2.
        // The selection is kept by position, not by id, so the active list is whichever one now
        // stands at that index.
        _navIndex = Math.Clamp(_navIndex, 0, Math.Max(0, _navIds.Count - 1));
        if (_navIds.Count > 0)
            ActiveListId = _navIds[_navIndex];
    }

    void CreateTab(string label, string listId)
    {
        if (tabButtonPrefab is null || tabContainer is null)
        {
            Log.Warning("[MapFlagsPanel] tabButtonPrefab is not assigned — skipping tab creation.");
            return;
        }
        var tab = Objects.Clone(tabButtonPrefab, tabContainer);
        tab.Name = "Tab " + listId;
        tab.SetActive(true);
        var text = tab.GetInChildren<TextLabel>(true);
        if (text is not null)
        {
            // Cut to nine characters before escaping, so the cut can't split an escape sequence:
            // "Border Forts" becomes "Border Fo".
            text.Text = RichText.Escape(label.Length > TabLabelLength ? label[..TabLabelLength] : label);
            // One size below the prefab's but not under 8, so 14 gives 13. Auto-sizing and
            // wrapping are off so that the width measured below belongs to this one line.
            text.FontSize = Math.Max(MinTabFont, text.FontSize - 1);
            text.MaxSize = text.FontSize;
            text.AutoSize = false;
            text.Wrap = false;
        }
        if (tabContainer.Get<RowLayout>() is { } row)
            row.ControlChildWidth = true;
        var designed = tabButtonPrefab.Transform is RectTransform rt ? rt.SizeDelta.X : TabFallbackWidth;
        // The tab is as wide as its text plus 28, but no narrower than the prefab: a text of 70 in
        // a prefab of 80 gives 98. The fallback of 60 serves a prefab without a RectTransform.
        var width = MathF.Max(designed, (text?.PreferredWidth ?? 0) + TabLabelPadding);
        var element = tab.Get<LayoutElement>() ?? tab.Add<LayoutElement>();
        element.MinWidth = element.PreferredWidth = width;
        element.FlexibleWidth = 0;
        // Recorded before the button check, so even a tab that can't be clicked is coloured and
        // later discarded.
        _tabs.Add(tab);
        _tabListIds.Add(listId);
        if (tab.Get<Button>() is not { } button)
        {
            Log.Warning("[MapFlagsPanel] tabButtonPrefab has no Button component.");
            return;
        }
        button.OnClick.AddListener(() => OnTabClicked(listId));
    }

    void OnTabClicked(string listId)
    {
        var now = Time.UnscaledElapsed;
        var gap = now - _lastClickTime;
        // Two clicks on the same list less than 0.8 seconds apart open the rename dialog; clicks
        // at 10.0 and 10.5 do. The first of them has already selected the list. The "all" tab
        // can't be renamed, so it is ruled out here.
        var second = listId != AllListId && listId == _lastClickedTabId && gap < DoubleClickThreshold;
        var rename = TabRenameDialog.Instance ?? Objects.FindFirst<TabRenameDialog>(includeHidden: true);
        Log.Info($"[MapFlagsPanel] Tab clicked: {listId}, gap={gap:F2}s, lastId={_lastClickedTabId}, isDouble={second}, renameDialog={rename is not null}");
        // Stored only after the comparison above, which needs the previous click's values.
        _lastClickedTabId = listId;
        _lastClickTime = now;
        if (second)
        {
            var list = MapFlagManager.Instance?.Data.lists.Find(l => l.id == listId);
            if (rename is null)
                Log.Error("[MapFlagsPanel] TabRenameDialog not found in scene — add the TabRenameDialog script to your TabRenameDialog panel.");
            else if (list is not null)
                rename.Open(listId, list.name);
            return;
        }
        ActiveListId = listId;
        // Keeps the arrows and the next BuildTabs on the clicked list; an id that isn't found
        // gives -1, which becomes 0, the "all" entry.
        _navIndex = Math.Max(0, _navIds.IndexOf(listId));
        RefreshList(true);
        MapFlagViewController.Instance?.RefreshPins();
    }

    public void StepNav(int dir)
    {
        var n = _navIds.Count;
        if (n == 0)
            return;
        // Wraps both ways. The remainder of a negative number is negative in C#, hence the added
        // n: with four ids, stepping back from 0 gives (-1 + 4) % 4 = 3.
        _navIndex = ((_navIndex + dir) % n + n) % n;
        ActiveListId = _navIds[_navIndex];
        RefreshList(true);
        MapFlagViewController.Instance?.RefreshPins();
    }

    void UpdateTabVisuals()
    {
        for (var i = 0; i < _tabs.Count; i++)
        {
            if (_tabs[i].Get<Image>() is not { } image)
                continue;
            var active = _tabListIds[i] == ActiveListId;
            image.Sprite = active ? tabSpriteSelected : tabSpriteDefault;
            image.Color = active ? ActiveTabColor : Color.White;
        }
    }

    public void RefreshList(bool resetScroll)
    {
        foreach (var row in _rows)
        {
            // The old row remains a child until the frame ends, so it is taken out of the layout
            // before the new rows are measured in this same call.
            if (row.Get<LayoutElement>() is { } element)
                element.IgnoreLayout = true;
            Discard(row);
        }
        _rows.Clear();
        // Set before PlaceHeadings, which reads it through Place, and before the returns below, so
        // LateUpdate doesn't ask again every frame.
        _rowsUpright = Upright;
        PlaceHeadings();
        var store = MapFlagManager.Instance;
        Log.Info($"[MapFlagsPanel] RefreshList — mgr={store is not null}, flags={store?.Data.flags.Count ?? -1}, activeList={ActiveListId}, " +
            $"rowPrefab={flagRowPrefab is not null}, listContent={listContent is not null}");
        if (store is null)
            return;
        var shown = FlagsToShow(store);
        if (emptyLabel is not null)
            emptyLabel.Node.SetActive(shown.Count == 0);
        if (flagRowPrefab is null || listContent is null)
        {
            Log.Error(flagRowPrefab is null
                ? "[MapFlagsPanel] flagRowPrefab is not assigned — cannot spawn rows."
                : "[MapFlagsPanel] listContent is not assigned — cannot spawn rows.");
            return;
        }
        Log.Info($"[MapFlagsPanel] Spawning {shown.Count} row(s).");
        foreach (var flag in shown)
        {
            var row = Objects.Clone(flagRowPrefab, listContent);
            row.Name = "FlagRow";
            row.SetActive(true);
            var element = row.Get<LayoutElement>() ?? row.Add<LayoutElement>();
            // A minimum height set in the prefab wins; 50 applies only where there is none.
            if (element.MinHeight <= 0)
                element.MinHeight = MinRowHeight;
            if (row.Get<FlagRowEntry>() is { } entry)
                entry.Init(flag);
            else
                Log.Error($"[MapFlagsPanel] Prefab '{flagRowPrefab.Name}' is missing a FlagRowEntry component — row will be blank.");
            _rows.Add(row);
        }
        if (listScrollRect is not null)
        {
            listScrollRect.Content = listContent.Rect();
            if (resetScroll)
                listScrollRect.NormalizedPosition = new(0, 1);
        }
        // The layout is worked out now, with the new rows in place, and not left for a later pass.
        LayoutRebuilder.RebuildNow(listContent.Rect());
        UpdateTabVisuals();
    }

    List<MapFlag> FlagsToShow(MapFlagManager store)
    {
        if (ActiveListId == AllListId)
        {
            // A copy, because SortFlags works in place and would otherwise reorder the store's own
            // list.
            var all = new List<MapFlag>(store.Data.flags);
            MapFlagManager.SortFlags(all);
            return all;
        }
        var shown = new List<MapFlag>();
        // Keeps the order the store gives for this list, with no sorting here, and skips ids that
        // match no flag.
        foreach (var id in store.GetFlagsForList(ActiveListId))
            if (store.Data.flags.Find(f => f.id == id) is { } flag)
                shown.Add(flag);
        return shown;
    }

    public void OnInfoClicked() =>
        StatInfoPanel.Instance?.Show("Map Flags", MapFlagsInfoText, StatType.Level, forceScroll: true);

    /// <summary>Closes the panel, unless the help is open over it.</summary>
    public void Close()
    {
        // The call then does nothing, so a caller that needs the panel shut must check ActiveSelf
        // afterwards, as TravelToScreenPoint does.
        if (StatInfoPanel.Instance?.panelRoot is { ActiveInHierarchy: true })
            return;
        Node.SetActive(false);
    }
}
