/*
 * Lists the techs credits can buy and the timed techs now running, and keeps one reused row for
 * each. Data flows from TechDatabase through AvailableTechs or ActiveTechs, which filter and sort
 * it, into Reconcile, which matches rows to techs by RowKey and sets each one up. The two lists
 * share the filter, search text and sort order, so a change to any of these goes through
 * RefreshLists. Selection is held in one field across both lists and is dropped when its row goes.
 * The techDatabase, advancesPanel, contents and rowTemplate references must be set before the
 * lists can fill.
 */
using System.Globalization;
using Velmora.Client.Ui;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Stats;

namespace Velmora.Client.Advances;

/// <summary>
/// Order matters: Passes treats every value from Combat onward as a bonus category, so a filter
/// that is not one must stay above Combat. FilterNames lists its captions in this same order.
/// </summary>
public enum BuyFilter
{
    All,
    Starred,
    Combat,
    Economy,
    Health,
    Growth,
    Discounts,
    Other,
}

/// <summary>
/// The numeric value indexes SortNames, and CycleSortType wraps at 3, so a new sort needs a caption
/// there and a larger modulus.
/// </summary>
public enum TempSortType
{
    Alphabetical,
    StatType,
    Duration,
}

/// <summary>
/// The BUY LIST tab: AVAILABLE (what credits can buy now) or ACTIVE (the timed techs running, each copy its own
/// row), with a header of the two views, a search field and the sort button. Rows are kept by key and reused.
/// </summary>
public sealed partial class PurchasablePanel : Behaviour
{
    public static readonly string[] FilterNames = ["All", "Starred", "Combat", "Economy", "Health", "Growth", "Discounts", "Other"];
    static readonly string[] SortNames = ["Alphabetical", "Stats", "Duration"];
    static readonly Color Gold = new(0.86f, 0.68f, 0.24f, 1), FillOn = new(0.5f, 0.08f, 0.08f, 1), FillOff = new(0.14f, 0.06f, 0.07f, 0.96f);
    static readonly Color TextOn = new(1, 0.85f, 0.35f, 1), TextOff = new(0.72f, 0.58f, 0.3f, 1);
    const float Row1H = 38, HeaderGap = 2, SegW = 156, SortW = 156, HeaderHeight = 38;
    public const int SearchLimit = 24;
    /// <summary>
    /// Compares names by invariant culture and with case, so the row order does not change with the
    /// machine's language.
    /// </summary>
    static readonly StringComparer NameOrder = StringComparer.Create(CultureInfo.InvariantCulture, false);

    public TechDatabase? techDatabase;
    public AdvancesPanel? advancesPanel;
    public TechDetailsPanel? techDetailsPanel;
    public RectTransform? availableContent, activeContent;
    public Node? rowTemplate;
    public Button? sortCycleButton;
    public StatIconLibrary? statIconLibrary;

    /// <summary>
    /// The same rows held two ways: the lists by position, the dictionaries below by RowKey.
    /// Reconcile is given both together so that they stay in step.
    /// </summary>
    public List<Node> availableItems = [], activeItems = [];
    public Dictionary<string, Node> availableByID = new(StringComparer.Ordinal), activeByID = new(StringComparer.Ordinal);
    PurchasableListItem? _selectedItem;

    public TempSortType currentSortType = TempSortType.Alphabetical;
    bool _viewAvailable = true;
    string _search = "";
    BuyFilter _filter = BuyFilter.All;
    /// <summary>
    /// Row counts as of the last populate of each list, after filter and search, not the totals in
    /// the database.
    /// </summary>
    int _availableCount, _activeCount;

    Node? _header;
    readonly Image?[] _segFill = new Image?[2];
    readonly TextLabel?[] _segLabel = new TextLabel?[2];
    TextField? _searchField;
    TextLabel? _emptyLabel;

    public bool ViewAvailable => _viewAvailable;

    /// <summary>The key of the first AVAILABLE row.</summary>
    public PurchasableListItem? FirstAvailableItem => availableItems.FirstOrDefault()?.Get<PurchasableListItem>();

    public string? FirstAvailableKey => availableItems.FirstOrDefault()?.Get<PurchasableListItem>()?.techData is { } tech ? RowKey(tech) : null;
    public int AvailableCount => _availableCount;
    public int ActiveCount => _activeCount;
    /// <summary>
    /// Gives null while the label is missing or hidden, so a non-null result means the empty
    /// message is switched on.
    /// </summary>
    public string? EmptyText => _emptyLabel.Alive() is { Node.ActiveSelf: true } e ? e.Text : null;
    public string SegmentCaption(int index) => _segLabel[index]?.Text ?? "";

    /// <summary>
    /// Maps a bonus to exactly one category. A kind not named here falls to Other, so a new
    /// BonusType shows up there until it is added to an arm.
    /// </summary>
    public static BuyFilter CategoryOf(BonusType type) => type switch
    {
        BonusType.Tech or BonusType.Psi or BonusType.Bio or BonusType.Critical_Hit or BonusType.Insurgency or BonusType.Splash_Damage
            or BonusType.Offense_Tech or BonusType.Offensive_Psi or BonusType.Offensive_Bio or BonusType.Defensive_Tech
            or BonusType.Defensive_Psi or BonusType.Defensive_Bio => BuyFilter.Combat,
        BonusType.Max_Manpower or BonusType.Manpower_per_Attack or BonusType.Manpower_Regeneration or BonusType.Max_Energy
            or BonusType.Energy_Regeneration or BonusType.Vampiric_Manpower or BonusType.Vampiric_Energy => BuyFilter.Economy,
        BonusType.Hit_Points or BonusType.Hit_Point_Regeneration or BonusType.Fortification_Hit_Points => BuyFilter.Health,
        BonusType.Agriculture or BonusType.XP or BonusType.Geographic_Efficiency or BonusType.Credits or BonusType.Rebirth
            or BonusType.Members or BonusType.Total_Land_Area => BuyFilter.Growth,
        BonusType.Salvage_Percentage or BonusType.Fortification_Discount or BonusType.Defense_Discount => BuyFilter.Discounts,
        _ => BuyFilter.Other,
    };

    /// <summary>
    /// Copies of a tech share its techID, so each uses its own duplicateKey; otherwise two running
    /// copies would compete for one row. A copy with a blank key falls back to the techID.
    /// </summary>
    public static string RowKey(TechData tech) => tech is { isDuplicate: true, duplicateKey.Length: > 0 } ? tech.duplicateKey : tech.techID;

    /// <summary>
    /// Permanent techs count as 0 minutes whatever their record holds, which puts them ahead of the
    /// timed ones in the AVAILABLE list's Duration sort.
    /// </summary>
    public static int EffectiveDurationMinutes(TechData tech) =>
        tech.techType is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary ? tech.tempDurationMinutes : 0;

    /// <summary>
    /// Applies the filter and the search together; both lists call it, so a tech must pass both to
    /// be shown in either.
    /// </summary>
    public bool Passes(TechData tech)
    {
        if (_filter == BuyFilter.Starred && !PurchasableListItem.IsFavorited(tech.techID))
            return false;
        // All and Starred lie below Combat and skip the category test.
        if (_filter >= BuyFilter.Combat)
        {
            // A tech without bonuses appears only under Other. Otherwise one matching bonus is
            // enough, so a tech with Tech and Hit_Points bonuses shows under both Combat and
            // Health.
            if (tech.bonuses.Count == 0 ? _filter != BuyFilter.Other : !tech.bonuses.Any(b => CategoryOf(b.bonusType) == _filter))
                return false;
        }
        // A nameless tech passes while the search is empty and fails as soon as there is text.
        return _search.Length == 0 || (!string.IsNullOrEmpty(tech.techName) && tech.techName.Contains(_search, StringComparison.OrdinalIgnoreCase));
    }

    static bool Bought(TechType type) =>
        type is TechType.PurchasableTemporary or TechType.PurchasablePermanent or TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent;

    static bool Timed(TechType type) => type is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary;

    /// <summary>
    /// Relies on isAvailable as last set by TechDatabase.UpdateAvailability. It reads allTechs
    /// without the copies, because a copy is already bought.
    /// </summary>
    public List<TechData> AvailableTechs(TechDatabase db)
    {
        var techs = db.allTechs.Where(t => Bought(t.techType) && !t.isPurchased && t.isAvailable && Passes(t));
        // True sorts above false, so starred techs lead under every sort, and the chosen sort only
        // orders within the starred and unstarred groups.
        var fav = techs.OrderByDescending(t => PurchasableListItem.IsFavorited(t.techID));
        return (currentSortType switch
        {
            TempSortType.StatType => fav.ThenBy(FirstBonus).ThenBy(t => t.techName, NameOrder),
            TempSortType.Duration => fav.ThenBy(EffectiveDurationMinutes).ThenBy(t => t.techName, NameOrder),
            _ => fav.ThenBy(t => t.techName, NameOrder),
        }).ToList();
    }

    public List<TechData> ActiveTechs(TechDatabase db)
    {
        // Includes the copies, so a tech running three times gives three entries.
        var techs = db.AllTechsWithDuplicates.Where(t => Timed(t.techType) && t.isPurchased && t.timeRemaining > 0 && Passes(t));
        var fav = techs.OrderByDescending(t => PurchasableListItem.IsFavorited(t.techID));
        // Time left is the last tie-break. Copies of one tech tie on name, bonus and duration, so
        // the one with the longest time left comes first. The order is that of the moment of
        // populating and does not shift as timers run.
        return (currentSortType switch
        {
            TempSortType.StatType => fav.ThenBy(FirstBonus).ThenBy(t => t.techName, NameOrder),
            TempSortType.Duration => fav.ThenBy(t => t.tempDurationMinutes).ThenBy(t => t.techName, NameOrder),
            _ => fav.ThenBy(t => t.techName, NameOrder),
        }).ThenByDescending(t => t.timeRemaining).ToList();
    }

    /// <summary>
    /// Only the first bonus counts for the Stats sort; 999 places techs without bonuses after those
    /// with a lower enum value.
    /// </summary>
    static int FirstBonus(TechData tech) => tech.bonuses.Count > 0 ? (int)tech.bonuses[0].bonusType : 999;

    protected override void Start() => PrepareContainers();

    /// <summary>
    /// Runs each time the panel is shown. The header is ensured before the lists fill, since
    /// populating restyles it and updates the empty label, and SetView comes last to restore the
    /// view chosen earlier.
    /// </summary>
    protected override void OnEnable()
    {
        PrepareContainers();
        EnsureHeader();
        if (sortCycleButton.Alive() is { } sort)
        {
            // Cleared before adding, so repeated enabling cannot stack handlers; with two
            // attached, one click would advance the sort by two steps.
            sort.OnClick.RemoveAllListeners();
            sort.OnClick.AddListener(CycleSortType);
        }
        UpdateSortLabel();
        RefreshLists();
        SetView(_viewAvailable);
    }

    protected override void OnDisable() => sortCycleButton.Alive()?.OnClick.RemoveAllListeners();

    /// <summary>
    /// Stretches both contents across their parent's width and pins them to its top edge, so that
    /// added rows extend the list downward.
    /// </summary>
    void PrepareContainers()
    {
        foreach (var content in new[] { availableContent, activeContent })
        {
            if (content.Alive() is not { } c)
                continue;
            c.AnchorMin = new(0, 1);
            c.AnchorMax = new(1, 1);
            c.Pivot = new(0.5f, 1);
            c.AnchoredPosition = Vector2.Zero;
            if (c.Node.Get<ColumnLayout>() is { } column)
                column.Spacing = 4;
        }
    }

    public void RefreshLists()
    {
        // Leaves the existing rows and counts untouched when a reference is missing.
        if (techDatabase is null || advancesPanel.Alive() is null)
        {
            Log.Warning("PurchasablePanel: Missing references!");
            return;
        }
        PopulateAvailableList();
        PopulateActiveList();
    }

    public void RefreshAvailableOnly() => PopulateAvailableList();

    public void RefreshActiveOnly() => PopulateActiveList();

    public void PopulateAvailableList()
    {
        if (availableContent.Alive() is not { } content || rowTemplate is null || techDatabase is not { } db)
            return;
        var techs = AvailableTechs(db);
        // The dictionary goes by ref, so code should read the field again after a populate rather
        // than keep an older reference to it.
        Reconcile(techs, content, ref availableByID, availableItems, active: false);
        _availableCount = techs.Count;
        RestyleHeader();
        UpdateEmptyLabel();
        Log.Info(string.Format("Populated {0} available purchasable techs", techs.Count));
    }

    public void PopulateActiveList()
    {
        if (activeContent.Alive() is not { } content || rowTemplate is null || techDatabase is not { } db)
            return;
        var techs = ActiveTechs(db);
        Reconcile(techs, content, ref activeByID, activeItems, active: true);
        _activeCount = techs.Count;
        RestyleHeader();
        UpdateEmptyLabel();
        Log.Info(string.Format("Populated {0} active temporary techs (sorted by {1})", techs.Count, currentSortType));
    }

    /// <summary>
    /// Shared by both lists; the active flag tells the row which kind it is, and only AVAILABLE
    /// rows receive the icon library. When a row goes, the callback clears the selection if it was
    /// on that row.
    /// </summary>
    void Reconcile(List<TechData> techs, RectTransform container, ref Dictionary<string, Node> byId, List<Node> items, bool active) =>
        KeyedRows.Reconcile(techs, RowKey, container, rowTemplate!, "BuyListRow ", ref byId, items,
            (row, tech) => row.Get<PurchasableListItem>()?.Setup(tech, advancesPanel, techDetailsPanel, this, active, active ? null : statIconLibrary),
            gone =>
            {
                if (_selectedItem is { } s && s.Node == gone)
                    _selectedItem = null;
            });

    /// <summary>
    /// Switches the view without refilling either list. The field is set first because the calls
    /// after it work from the current view.
    /// </summary>
    public void SetView(bool available)
    {
        _viewAvailable = available;
        RestyleHeader();
        Objects.FindFirst<AdvancesTabController>(includeHidden: true)?.ApplyBuyView(available);
        UpdateEmptyLabel();
        ScrollToTop();
        PlaceHeader();
        if (Node.ActiveInHierarchy)
            MobileUILayout.RefreshNow();
    }

    public void CycleSortType()
    {
        // Steps to the next sort and wraps: Duration is 2, and (2 + 1) % 3 gives 0, Alphabetical.
        currentSortType = (TempSortType)(((int)currentSortType + 1) % 3);
        UpdateSortLabel();
        RefreshLists();
    }

    void UpdateSortLabel()
    {
        if (sortCycleButton.Alive()?.Node.GetInChildren<TextLabel>(includeHidden: true) is { } label)
            label.Text = SortNames[(int)currentSortType];
    }

    public void SetFilter(BuyFilter filter)
    {
        _filter = filter;
        RestyleHeader();
        RefreshLists();
        ScrollToTop();
    }

    public void ClearFilters()
    {
        _search = "";
        // Set without notifying, so the lists are refreshed once below, after both the search and
        // the filter are reset.
        _searchField.Alive()?.SetTextWithoutNotify("");
        _filter = BuyFilter.All;
        RestyleHeader();
        RefreshLists();
    }

    public void OnSearchChanged(string? text)
    {
        // Null becomes empty and outer spaces go, so a search of blanks alone shows everything.
        _search = (text ?? "").Trim();
        RefreshLists();
        ScrollToTop();
    }

    public void SelectItem(PurchasableListItem? item)
    {
        // The old row is deselected before the new one is selected, so choosing the same row again
        // leaves it selected. Null just clears the selection.
        _selectedItem.Alive()?.SetSelected(false);
        _selectedItem = item;
        item?.SetSelected(true);
    }

    public PurchasableListItem? SelectedItem => _selectedItem.Alive();

    /// <summary>Shows ACTIVE with the running tech selected, on the card, and scrolled into view.</summary>
    public void SelectAndRevealActiveItem(string techId)
    {
        // A filtered-out tech has no row to find, so the filters are cleared first, which also
        // refreshes the lists. With no filter set nothing is refreshed, and the row must exist
        // from an earlier populate.
        if (_filter != BuyFilter.All || _search.Length > 0)
            ClearFilters();
        SetView(false);
        // The view has already changed to ACTIVE by now, even if no row is found.
        if (!activeByID.TryGetValue(techId, out var row) || row.Alive() is null || row.Get<PurchasableListItem>() is not { } item)
            return;
        SelectItem(item);
        if (techDatabase?.GetTech(techId) is { } tech)
            techDetailsPanel.Alive()?.ShowTech(tech);
        if (activeContent.Alive() is not { } content || content.Node.GetInParent<ScrollView>() is not { Viewport: { } viewport } scroll)
            return;
        // Brings the layout up to date before the heights and row position are read below.
        LayoutRebuilder.RebuildNow(content);
        float h = content.Rect.Height, v = viewport.Rect.Height;
        // Everything fits, so there is nothing to scroll; this also keeps range above zero for the
        // division at the end.
        if (h <= v)
            return;
        var range = h - v;
        // The normalized position is 1 at the top and 0 at the bottom; offset is the distance
        // scrolled from the top. With content 1000 high and a viewport of 400, range is 600, and
        // position 0.5 gives offset 300.
        var offset = range * (1 - scroll.VerticalNormalizedPosition);
        var rt = (RectTransform)row.Transform;
        var top = -rt.AnchoredPosition.Y;
        var bottom = top + rt.Rect.Height;
        // Moves as little as possible: a row above the view goes to its top edge, one below to its
        // bottom edge, and a visible one causes no scroll. Continuing the example, a row from 800
        // to 838 ends below 700, so offset becomes 438 and the position 0.27.
        offset = top < offset ? top : bottom > offset + v ? bottom - v : offset;
        scroll.VerticalNormalizedPosition = 1 - Math.Clamp(offset, 0, range) / range;
    }

    /// <summary>
    /// Resets both lists, including the hidden one, so switching views later also starts at the
    /// top.
    /// </summary>
    void ScrollToTop()
    {
        foreach (var content in new[] { availableContent, activeContent })
            if (content.Alive()?.Node.GetInParent<ScrollView>(includeHidden: true) is { } scroll)
                scroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>
    /// Refreshes the timers on ACTIVE rows each frame. It does not remove rows; an expired tech
    /// leaves at the next populate.
    /// </summary>
    protected override void Update()
    {
        foreach (var row in activeItems)
            row.Alive()?.Get<PurchasableListItem>()?.UpdateTimer();
    }

    protected override void LateUpdate() => PlaceHeader();
}
