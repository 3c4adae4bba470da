using System.Globalization;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Stats;

namespace Velmora.Client.Advances;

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
public sealed class PurchasablePanel : Behaviour
{
    public static readonly string[] FilterNames = ["All", "Starred", "Combat", "Economy", "Health", "Growth", "Discounts", "Other"];
    static readonly string[] SortNames = ["Alphabetical", "Stats", "Duration"];
    static readonly Color Gold = new(0.86f, 0.68f, 0.24f, 1), FillOn = new(0.5f, 0.08f, 0.08f, 1), FillOff = new(0.14f, 0.06f, 0.07f, 0.96f);
    static readonly Color TextOn = new(1, 0.85f, 0.35f, 1), TextOff = new(0.72f, 0.58f, 0.3f, 1);
    const float Row1H = 38, HeaderGap = 2, SegW = 156, SortW = 156, HeaderHeight = 38;
    public const int SearchLimit = 24;
    static readonly StringComparer NameOrder = StringComparer.Create(CultureInfo.InvariantCulture, false);

    public TechDatabase? techDatabase;
    public AdvancesPanel? advancesPanel;
    public TechDetailsPanel? techDetailsPanel;
    public RectTransform? availableContent, activeContent;
    public Node? rowTemplate;
    public Button? sortCycleButton;
    public StatIconLibrary? statIconLibrary;

    public List<Node> availableItems = [], activeItems = [];
    public Dictionary<string, Node> availableByID = new(StringComparer.Ordinal), activeByID = new(StringComparer.Ordinal);
    PurchasableListItem? _selectedItem;

    public TempSortType currentSortType = TempSortType.Alphabetical;
    bool _viewAvailable = true;
    string _search = "";
    BuyFilter _filter = BuyFilter.All;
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
    public string? EmptyText => _emptyLabel.Alive() is { Node.ActiveSelf: true } e ? e.Text : null;
    public string SegmentCaption(int index) => _segLabel[index]?.Text ?? "";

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

    public static string RowKey(TechData tech) => tech is { isDuplicate: true, duplicateKey.Length: > 0 } ? tech.duplicateKey : tech.techID;

    public static int EffectiveDurationMinutes(TechData tech) =>
        tech.techType is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary ? tech.tempDurationMinutes : 0;

    public bool Passes(TechData tech)
    {
        if (_filter == BuyFilter.Starred && !PurchasableListItem.IsFavorited(tech.techID))
            return false;
        if (_filter >= BuyFilter.Combat)
        {
            if (tech.bonuses.Count == 0 ? _filter != BuyFilter.Other : !tech.bonuses.Any(b => CategoryOf(b.bonusType) == _filter))
                return false;
        }
        return _search.Length == 0 || (!string.IsNullOrEmpty(tech.techName) && tech.techName.Contains(_search, StringComparison.OrdinalIgnoreCase));
    }

    static bool Bought(TechType type) =>
        type is TechType.PurchasableTemporary or TechType.PurchasablePermanent or TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent;

    static bool Timed(TechType type) => type is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary;

    public List<TechData> AvailableTechs(TechDatabase db)
    {
        var techs = db.allTechs.Where(t => Bought(t.techType) && !t.isPurchased && t.isAvailable && Passes(t));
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
        var techs = db.AllTechsWithDuplicates.Where(t => Timed(t.techType) && t.isPurchased && t.timeRemaining > 0 && Passes(t));
        var fav = techs.OrderByDescending(t => PurchasableListItem.IsFavorited(t.techID));
        return (currentSortType switch
        {
            TempSortType.StatType => fav.ThenBy(FirstBonus).ThenBy(t => t.techName, NameOrder),
            TempSortType.Duration => fav.ThenBy(t => t.tempDurationMinutes).ThenBy(t => t.techName, NameOrder),
            _ => fav.ThenBy(t => t.techName, NameOrder),
        }).ThenByDescending(t => t.timeRemaining).ToList();
    }

    static int FirstBonus(TechData tech) => tech.bonuses.Count > 0 ? (int)tech.bonuses[0].bonusType : 999;

    protected override void Start() => PrepareContainers();

    protected override void OnEnable()
    {
        PrepareContainers();
        EnsureHeader();
        if (sortCycleButton.Alive() is { } sort)
        {
            sort.OnClick.RemoveAllListeners();
            sort.OnClick.AddListener(CycleSortType);
        }
        UpdateSortLabel();
        RefreshLists();
        SetView(_viewAvailable);
    }

    protected override void OnDisable() => sortCycleButton.Alive()?.OnClick.RemoveAllListeners();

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

    void Reconcile(List<TechData> techs, RectTransform container, ref Dictionary<string, Node> byId, List<Node> items, bool active) =>
        KeyedRows.Reconcile(techs, RowKey, container, rowTemplate!, "BuyListRow ", ref byId, items,
            (row, tech) => row.Get<PurchasableListItem>()?.Setup(tech, advancesPanel, techDetailsPanel, this, active, active ? null : statIconLibrary),
            gone =>
            {
                if (_selectedItem is { } s && s.Node == gone)
                    _selectedItem = null;
            });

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
        _searchField.Alive()?.SetTextWithoutNotify("");
        _filter = BuyFilter.All;
        RestyleHeader();
        RefreshLists();
    }

    public void OnSearchChanged(string? text)
    {
        _search = (text ?? "").Trim();
        RefreshLists();
        ScrollToTop();
    }

    public void SelectItem(PurchasableListItem? item)
    {
        _selectedItem.Alive()?.SetSelected(false);
        _selectedItem = item;
        item?.SetSelected(true);
    }

    public PurchasableListItem? SelectedItem => _selectedItem.Alive();

    /// <summary>Shows ACTIVE with the running tech selected, on the card, and scrolled into view.</summary>
    public void SelectAndRevealActiveItem(string techId)
    {
        if (_filter != BuyFilter.All || _search.Length > 0)
            ClearFilters();
        SetView(false);
        if (!activeByID.TryGetValue(techId, out var row) || row.Alive() is null || row.Get<PurchasableListItem>() is not { } item)
            return;
        SelectItem(item);
        if (techDatabase?.GetTech(techId) is { } tech)
            techDetailsPanel.Alive()?.ShowTech(tech);
        if (activeContent.Alive() is not { } content || content.Node.GetInParent<ScrollView>() is not { Viewport: { } viewport } scroll)
            return;
        LayoutRebuilder.RebuildNow(content);
        float h = content.Rect.Height, v = viewport.Rect.Height;
        if (h <= v)
            return;
        var range = h - v;
        var offset = range * (1 - scroll.VerticalNormalizedPosition);
        var rt = (RectTransform)row.Transform;
        var top = -rt.AnchoredPosition.Y;
        var bottom = top + rt.Rect.Height;
        offset = top < offset ? top : bottom > offset + v ? bottom - v : offset;
        scroll.VerticalNormalizedPosition = 1 - Math.Clamp(offset, 0, range) / range;
    }

    void ScrollToTop()
    {
        foreach (var content in new[] { availableContent, activeContent })
            if (content.Alive()?.Node.GetInParent<ScrollView>(includeHidden: true) is { } scroll)
                scroll.VerticalNormalizedPosition = 1;
    }

    protected override void Update()
    {
        foreach (var row in activeItems)
            row.Alive()?.Get<PurchasableListItem>()?.UpdateTimer();
    }

    protected override void LateUpdate() => PlaceHeader();

    void EnsureHeader()
    {
        if (_header is not null || Transform is not RectTransform)
            return;
        _header = new Node("BuyListHeader", Node, new RectTransform());
        var hrt = _header.Rect();
        hrt.AnchorMin = hrt.AnchorMax = new(0.5f, 0.5f);
        hrt.Pivot = new(0.5f, 0);
        hrt.SizeDelta = new(600, HeaderHeight);
        var row1 = new Node("Row1", _header, new RectTransform());
        var r1 = row1.Rect();
        r1.AnchorMin = new(0, 1);
        r1.AnchorMax = new(1, 1);
        r1.Pivot = new(0.5f, 1);
        r1.OffsetMin = new(0, -Row1H);
        r1.OffsetMax = Vector2.Zero;
        for (var i = 0; i < 2; i++)
        {
            var available = i == 0;
            var seg = Framed("Seg_" + (available ? "AVAILABLE" : "ACTIVE"), row1, out _segFill[i]);
            LeftMiddle(seg.Rect(), i * 160, SegW, Row1H);
            _segLabel[i] = HeaderLabel(seg, 10, 21, true);
            var button = seg.Add<Button>();
            button.Transition = Transition.None;
            button.OnClick.AddListener(() =>
            {
                SfxManager.PlaySafe("toggle_buttons");
                SetView(available);
            });
        }
        if (sortCycleButton.Alive() is { } sort)
        {
            sort.Node.SetParent(row1, false);
            var srt = (RectTransform)sort.Node.Transform;
            srt.AnchorMin = srt.AnchorMax = srt.Pivot = new(1, 0.5f);
            srt.AnchoredPosition = Vector2.Zero;
            srt.SizeDelta = new(SortW, Row1H);
            srt.LocalScale = Vector3.One;
            sort.Node.SetActive(true);
            StyleSortButton(sort);
        }
        var search = Framed("Search", row1, out var searchFill);
        searchFill!.Color = new Color(0.07f, 0.04f, 0.04f, 0.97f);
        var sr = search.Rect();
        sr.AnchorMin = new(0, 0);
        sr.AnchorMax = new(1, 1);
        sr.OffsetMin = new(320, 0);
        sr.OffsetMax = new(-160, 0);
        var text = Inset(new Node("Text", search, new RectTransform()), 10, 3).Add<TextLabel>();
        text.FontSize = 19;
        text.Color = new Color(0.95f, 0.9f, 0.75f, 1);
        text.Alignment = HorizontalAlign.Left;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.RichText = false;
        text.Wrap = false;
        var hint = Inset(new Node("Placeholder", search, new RectTransform()), 10, 3).Add<TextLabel>();
        hint.Text = "Search";
        hint.FontSize = 19;
        hint.Italic = true;
        hint.Color = new Color(0.6f, 0.5f, 0.33f, 1);
        hint.Alignment = HorizontalAlign.Left;
        hint.VerticalAlignment = VerticalAlign.Middle;
        if (rowTemplate?.Get<PurchasableListItem>()?.techNameText?.Font is { } font)
            text.Font = hint.Font = font;
        _searchField = search.Add<TextField>();
        _searchField.TextComponent = text;
        _searchField.Placeholder = hint;
        _searchField.CharacterLimit = SearchLimit;
        _searchField.OnValueChanged.AddListener(OnSearchChanged);

        var empty = new Node("EmptyLabel", Node, new RectTransform());
        var ert = empty.Rect();
        ert.AnchorMin = ert.AnchorMax = ert.Pivot = new(0.5f, 0.5f);
        ert.SizeDelta = new(360, 30);
        _emptyLabel = empty.Add<TextLabel>();
        _emptyLabel.AutoSize = true;
        _emptyLabel.MinSize = 10;
        _emptyLabel.MaxSize = 18;
        _emptyLabel.Color = TextOff;
        _emptyLabel.Alignment = HorizontalAlign.Center;
        _emptyLabel.VerticalAlignment = VerticalAlign.Middle;
        _emptyLabel.RaycastTarget = false;
        _emptyLabel.Text = "Nothing matches";
        empty.SetActive(false);
        RestyleHeader();
    }

    static Node Inset(Node node, float x, float y)
    {
        var rt = node.Rect();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new(x, y);
        rt.OffsetMax = new(-x, -y);
        return node;
    }

    static Node Framed(string name, Node parent, out Image? fill)
    {
        var node = new Node(name, parent, new RectTransform());
        node.Add<Image>().Color = Gold;
        var inner = Inset(new Node("Fill", node, new RectTransform()), 2, 2);
        fill = inner.Add<Image>();
        fill.Color = FillOff;
        fill.RaycastTarget = false;
        return node;
    }

    static void LeftMiddle(RectTransform rt, float x, float w, float h)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0, 0.5f);
        rt.AnchoredPosition = new(x, 0);
        rt.SizeDelta = new(w, h);
    }

    static TextLabel HeaderLabel(Node parent, float min, float max, bool bold)
    {
        var label = Inset(new Node("Label", parent, new RectTransform()), 3, 0).Add<TextLabel>();
        label.AutoSize = true;
        label.MinSize = min;
        label.MaxSize = max;
        label.FontSize = max;
        label.Bold = bold;
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Wrap = false;
        label.Overflow = TextOverflowMode.Ellipsis;
        label.RaycastTarget = false;
        return label;
    }

    static void StyleSortButton(Button sort)
    {
        foreach (var image in sort.Node.GetAllInChildren<Image>(includeHidden: true))
            if (image.Node != sort.Node)
                image.Enabled = false;
        if (sort.Node.Get<Image>() is { } own)
        {
            own.Sprite = null;
            own.Color = Gold;
        }
        sort.Transition = Transition.None;
        if (sort.Node.Find("SortFill") is null)
        {
            var fill = Inset(new Node("SortFill", sort.Node, new RectTransform()), 2, 2);
            fill.SetAsFirstSibling();
            var image = fill.Add<Image>();
            image.Color = FillOff;
            image.RaycastTarget = false;
        }
        if (sort.Node.GetInChildren<TextLabel>(includeHidden: true) is { } label)
        {
            Inset(label.Node, 3, 0);
            label.AutoSize = true;
            label.MinSize = 10;
            label.MaxSize = 21;
            label.Bold = true;
            label.Color = TextOn;
            label.Wrap = false;
            label.Alignment = HorizontalAlign.Center;
            label.VerticalAlignment = VerticalAlign.Middle;
            label.Node.SetAsLastSibling();
        }
    }

    void RestyleHeader()
    {
        for (var i = 0; i < 2; i++)
        {
            var on = (i == 0) == _viewAvailable;
            if (_segFill[i] is { } fill)
                fill.Color = on ? FillOn : FillOff;
            if (_segLabel[i] is { } label)
            {
                label.Color = on ? TextOn : TextOff;
                label.Text = i == 0 ? $"AVAILABLE ({_availableCount})" : $"ACTIVE ({_activeCount})";
            }
        }
    }

    void UpdateEmptyLabel()
    {
        if (_emptyLabel.Alive() is not { } label)
            return;
        var count = _viewAvailable ? availableItems.Count : activeItems.Count;
        label.Node.SetActive(count == 0);
        label.Text = !_viewAvailable && _filter == BuyFilter.All && _search.Length == 0 ? "Nothing is running" : "Nothing matches";
    }

    /// <summary>The header sits just above the frame of the list shown; the empty text in its middle.</summary>
    void PlaceHeader()
    {
        if (_header is null || Transform is not RectTransform panel)
            return;
        var content = _viewAvailable ? availableContent : activeContent;
        if (content.Alive()?.Node.GetInParent<ScrollView>(includeHidden: true) is not { } scroll)
            return;
        var frame = scroll.Node.Parent?.Children.FirstOrDefault(c => c.Name is "Image" or "Border" && c.Get<Image>() is not null)?.Transform as RectTransform
                    ?? (RectTransform)scroll.Node.Transform;
        var world = frame.WorldRect;
        var scale = panel.WorldRect.Width / Math.Max(1, panel.Rect.Width);
        var width = world.Width / scale;
        if (width < 100)
            return;
        var centre = panel.WorldToLocalPoint(new Vector2(world.XMin + world.Width / 2, world.YMax));
        var rt = _header.Rect();
        var size = new Vector2(width, HeaderHeight);
        var position = new Vector2(centre.X, centre.Y + HeaderGap);
        if ((rt.SizeDelta - size).LengthSquared() >= 1e-10f)
            rt.SizeDelta = size;
        if ((rt.AnchoredPosition - position).LengthSquared() >= 1e-10f)
            rt.AnchoredPosition = position;
        if (_emptyLabel.Alive() is { } empty)
        {
            var mid = panel.WorldToLocalPoint(new Vector2(world.XMin + world.Width / 2, world.YMin + world.Height / 2));
            if ((empty.RectTransform.AnchoredPosition - mid).LengthSquared() >= 1e-10f)
                empty.RectTransform.AnchoredPosition = mid;
        }
    }
}
