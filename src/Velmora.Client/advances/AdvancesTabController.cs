/*
 * Builds a strip of four tabs in code and switches three panels beneath it; the two middle tabs
 * share the tech list panel and differ in which of its sections is active. Each switch runs
 * through ShowTab, which builds the strip if needed, makes room once, activates the panel and then
 * fits the visible section. Fitting goes from WidenSection, which sets widths, to SnapSection,
 * which sets heights to whole rows. The order counts, because the room must come off the frame
 * heights before the fitting measures them. LateUpdate then keeps the strip and its captions
 * matched to the panel.
 */
using Velmora.Client.Sound;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Advances;

/// <summary>
/// The four tabs of the Advances panel (TREE VIEW, RESEARCHABLE, RESEARCHED, BUY LIST), built at run time above the
/// views; it switches the views and fits the list sections to the panel's width and to whole rows.
/// </summary>
public sealed class AdvancesTabController : Behaviour
{
    /// <summary>
    /// These values index TabNames, _tabFill and _tabLabel alike, so a tab's number, name and
    /// graphics must stay in the same order.
    /// </summary>
    public const int TabTree = 0, TabResearchable = 1, TabResearched = 2, TabBuy = 3;
    public static readonly string[] TabNames = ["TREE VIEW", "RESEARCHABLE", "RESEARCHED", "BUY LIST"];
    /// <summary>Room made above the list sections on computers (it also raises the strip) and above the buy list's.</summary>
    public const float ListRoom = 12, BuyRoom = 55;
    const float StripHeightDesign = 26, StripExtra = 8, StripGap = 4, DefaultHeadingY = 262;
    public const float StripHeight = StripHeightDesign + StripExtra;
    const float DefaultWidth = 690, ListRowHeight = 39, BuyRowHeight = 46, TabFontMax = 15, TabFontMin = 6;
    /// <summary>
    /// The two cap fractions are shares of a frame's height that rows may not cover, and
    /// FrameSideBorderFrac is a share of its width. Both therefore scale with the frame, while the
    /// gap and the pad are fixed units.
    /// </summary>
    public const float FrameSideBorderFrac = 0.021972656f, ScrollClearGap = 3, ContentTopPad = 4, CapTopFrac = 0.047f, CapBottomFrac = 0.051f;
    /// <summary>
    /// 1 - 0.047 - 0.051 leaves 0.902 of a frame's height for the rows and their top pad.
    /// </summary>
    const float UsableFrac = 1 - CapTopFrac - CapBottomFrac;
    static readonly Color Gold = new(0.86f, 0.68f, 0.24f, 1), FillOn = new(0.5f, 0.08f, 0.08f, 1), FillOff = new(0.14f, 0.06f, 0.07f, 0.96f);
    static readonly Color TextOn = new(1, 0.85f, 0.35f, 1), TextOff = new(0.72f, 0.58f, 0.3f, 1);

    public Node? techTreePanel, techListPanel, purchasablePanel;
    public Button? tabCycleButton;
    public TextLabel? tabButtonText;

    int _current;
    /// <summary>
    /// Set by ShowTab, so that Start does not replace a tab chosen before it ran.
    /// </summary>
    bool _hasShownTabAtLeastOnce;
    /// <summary>
    /// Null until BuildStrip has run, which is also how BuildStrip knows whether its work is done.
    /// </summary>
    RectTransform? _strip;
    readonly Image?[] _tabFill = new Image?[4];
    readonly TextLabel?[] _tabLabel = new TextLabel?[4];
    /// <summary>
    /// The strip size the captions were last fitted for; the negative start lies far from any real
    /// size, so the first usable layout is fitted.
    /// </summary>
    Vector2 _labelsFittedFor = new(-1, -1);
    bool _roomApplied;
    /// <summary>
    /// The list's left inset within its frame for each section, measured before WidenSection first
    /// moves either of them.
    /// </summary>
    readonly Dictionary<Node, float> _scrollDesignInset = [];

    public int Current => _current;

    protected override void Start()
    {
        BuildStrip();
        if (!_hasShownTabAtLeastOnce)
            ShowTab(TabTree);
    }

    public void ShowTreeTab() => ShowTab(TabTree);

    public void ShowPurchaseTab() => ShowTab(TabBuy);

    /// <summary>
    /// An index out of range is clamped, so -1 opens the tree and 7 the buy list.
    /// </summary>
    public void ShowTab(int index)
    {
        _current = Math.Clamp(index, 0, 3);
        _hasShownTabAtLeastOnce = true;
        BuildStrip();
        // Must come before the fitting below: it shortens the frames whose height SnapSection
        // reads.
        MakeRoom();
        techTreePanel.Alive()?.SetActive(_current == TabTree);
        techListPanel.Alive()?.SetActive(_current is TabResearchable or TabResearched);
        purchasablePanel.Alive()?.SetActive(_current == TabBuy);
        // Only the section about to show is fitted. Without a PurchasablePanel component the buy
        // tab falls back to its available view.
        if (_current is TabResearchable or TabResearched)
            FitListSections(_current == TabResearchable);
        else if (_current == TabBuy)
            ApplyBuyView(purchasablePanel.Alive()?.Get<PurchasablePanel>() is not { } buy || buy.ViewAvailable);
        for (var i = 0; i < 4; i++)
        {
            if (_tabFill[i] is { } fill)
                fill.Color = i == _current ? FillOn : FillOff;
            if (_tabLabel[i] is { } label)
                label.Color = i == _current ? TextOn : TextOff;
        }
        // Placed at once, so the strip does not wait for the next LateUpdate.
        PlaceStrip();
        if (Node.ActiveInHierarchy)
            MobileUILayout.RefreshNow();
        Log.Info("Switched to tab: " + TabNames[_current]);
    }

    /// <summary>
    /// Runs from both Start and ShowTab, whichever comes first; later calls return at the null
    /// check, so the tabs and their listeners are created once.
    /// </summary>
    void BuildStrip()
    {
        if (_strip is not null)
            return;
        tabCycleButton.Alive()?.Node.SetActive(false);
        // The strip takes over the old cycle button's place among its siblings, and with it the
        // drawing order.
        var strip = new Node("AdvancesTabStrip", Node, new RectTransform());
        if (tabCycleButton.Alive() is { } old)
            strip.SetSiblingIndex(old.Node.SiblingIndex);
        _strip = strip.Rect();
        _strip.AnchorMin = _strip.AnchorMax = _strip.Pivot = new(0.5f, 0.5f);
        for (var i = 0; i < 4; i++)
        {
            // The click handler needs its own copy: the loop variable is shared by all the
            // closures and ends at 4, which ShowTab would clamp to 3, so every tab would open the
            // buy list.
            var index = i;
            var tab = new Node("Tab_" + TabNames[i], strip, new RectTransform());
            var rt = tab.Rect();
            // Each tab spans a quarter of the strip, so tabs follow its width unaided. Offsets of
            // 2 on the inner edges leave a gap of 4 between neighbours, while the outer edges stay
            // flush with the strip.
            rt.AnchorMin = new(i / 4f, 0);
            rt.AnchorMax = new((i + 1) / 4f, 1);
            rt.OffsetMin = new(i == 0 ? 0 : 2, 0);
            rt.OffsetMax = new(i == 3 ? 0 : -2, 0);
            // The gold image covers the whole tab and the fill sits 2 units inside it, which
            // leaves a gold outline.
            var border = tab.Add<Image>();
            border.Color = Gold;
            var fill = new Node("Fill", tab, new RectTransform());
            Inset(fill.Rect(), 2, 2);
            _tabFill[i] = fill.Add<Image>();
            _tabFill[i]!.Color = FillOff;
            // Fill and label ignore the pointer, so that clicks reach the border image, the
            // button's target graphic.
            _tabFill[i]!.RaycastTarget = false;
            var labelNode = new Node("Label", tab, new RectTransform());
            Inset(labelNode.Rect(), 4, 0);
            var label = labelNode.Add<TextLabel>();
            if (tabButtonText.Alive()?.Font is { } font)
                label.Font = font;
            label.Text = TabNames[i];
            label.Alignment = HorizontalAlign.Center;
            label.VerticalAlignment = VerticalAlign.Middle;
            // Auto-sizing holds only until FitCaptions switches it off and gives all the captions
            // one shared size.
            label.AutoSize = true;
            label.MinSize = 8;
            label.MaxSize = TabFontMax;
            label.FontSize = TabFontMax;
            label.Wrap = false;
            label.Overflow = TextOverflowMode.Ellipsis;
            label.Bold = true;
            label.RaycastTarget = false;
            _tabLabel[i] = label;
            var button = tab.Add<Button>();
            button.TargetGraphic = border;
            button.Colors = button.Colors with
            {
                Normal = Color.White,
                Highlighted = new Color(1, 0.93f, 0.75f, 1),
                Pressed = new Color(0.8f, 0.7f, 0.5f, 1),
            };
            button.OnClick.AddListener(() =>
            {
                SfxManager.PlaySafe("toggle_buttons");
                ShowTab(index);
            });
        }
        PlaceStrip();
        // The help box draws over its own button.
        if (Node.Find("TechTreeInfoButton") is { } infoButton && Node.Find("TechTreeInfoPanel") is { } infoPanel && infoPanel.SiblingIndex < infoButton.SiblingIndex)
            infoButton.SetSiblingIndex(infoPanel.SiblingIndex);
    }

    /// <summary>
    /// Stretches the rectangle over its parent, less x on the left and right and y at the top and
    /// bottom.
    /// </summary>
    static void Inset(RectTransform rt, float x, float y)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new(x, y);
        rt.OffsetMax = new(-x, -y);
    }

    /// <summary>
    /// On the Researchable section's heading, as wide as the list panel: the strip takes the heading's place,
    /// raised by the room made above the sections (phones keep that lift too) and lowered by the gap.
    /// </summary>
    void PlaceStrip()
    {
        if (_strip is null || Transform is not RectTransform panel)
            return;
        var list = techListPanel.Alive()?.Transform as RectTransform;
        // A list panel 100 wide or less is taken as not laid out yet, and the default of 690
        // stands in.
        var width = list is not null && list.Rect.Width > 100 ? list.Rect.Width : DefaultWidth;
        var x = list is null ? 0 : CentreIn(panel, list).X;
        // With no list the heading is at 262, so the strip stands at 262 - 4 = 258, or at 262 + 12
        // - 4 = 270 once the lift applies.
        var y = HeadingY(panel, list) + (_roomApplied || Screen.IsPhone ? ListRoom : 0) - StripGap;
        var size = new Vector2(width, StripHeight);
        var position = new Vector2(x, y);
        // This runs each frame, so size and position are written only when they differ.
        if (_strip.SizeDelta != size)
            _strip.SizeDelta = size;
        if (_strip.AnchoredPosition != position)
            _strip.AnchoredPosition = position;
    }

    /// <summary>Where the Researchable heading stands in the panel's space (the strip stands there even while it is hidden).</summary>
    static float HeadingY(RectTransform panel, RectTransform? list)
    {
        if (list?.Node.Find("ResearchableSection")?.Transform is not RectTransform section)
            return DefaultHeadingY;
        // The label's centre is preferred; a section without a label is judged by its pivot, 6
        // units lower.
        return section.Node.Find("Label")?.Transform is RectTransform label ? CentreIn(panel, label).Y : PivotIn(panel, section).Y - 6;
    }

    /// <summary>
    /// Goes through world space because the rectangle may sit at any depth under the panel with any
    /// pivot. The result counts from the panel's centre.
    /// </summary>
    static Vector2 CentreIn(RectTransform panel, RectTransform rt)
    {
        var w = rt.WorldRect;
        return panel.WorldToLocalPoint(new Vector2(w.XMin + w.Width / 2, w.YMin + w.Height / 2)) - PanelOrigin(panel);
    }

    static Vector2 PivotIn(RectTransform panel, RectTransform rt)
    {
        var w = rt.WorldRect;
        return panel.WorldToLocalPoint(new Vector2(w.XMin + w.Width * rt.Pivot.X, w.YMin + w.Height * rt.Pivot.Y)) - PanelOrigin(panel);
    }

    /// <summary>The strip is anchored at the panel's centre, so its positions count from there.</summary>
    static Vector2 PanelOrigin(RectTransform panel) => new(panel.Rect.XMin + panel.Rect.Width / 2, panel.Rect.YMin + panel.Rect.Height / 2);

    /// <summary>
    /// Once, on computers only: room above the sections of the lists (12) and of the buy list (55). A toggle button
    /// moves down by the room; a section keeps its bottom edge and brings its top edge down by the room, its texts
    /// moving down by half the room and its other parts becoming the room lower.
    /// </summary>
    void MakeRoom()
    {
        if (_roomApplied || Screen.IsPhone)
            return;
        // The shifts below are relative, so a second pass would take the room off again;
        // PlaceStrip also reads this flag to lift the strip.
        _roomApplied = true;
        MakeRoom(techListPanel.Alive(), ListRoom);
        MakeRoom(purchasablePanel.Alive(), BuyRoom);
    }

    /// <summary>
    /// Looks only at direct children and picks them by name. Nothing here guards against
    /// repetition: each call moves and shrinks them by the room once more.
    /// </summary>
    public static void MakeRoom(Node? holder, float room)
    {
        if (holder is null)
            return;
        foreach (var child in holder.Children)
        {
            if (child.Transform is not RectTransform rt)
                continue;
            if (child.Name == "ToggleButton")
                rt.AnchoredPosition -= new Vector2(0, room);
            else if (child.Name.EndsWith("Section", StringComparison.Ordinal))
            {
                // Shifting by the pivot's share keeps the bottom edge still. With pivot 0.5 and
                // room 12 the section moves down 6 and loses 12 in height, so its top falls by 12.
                rt.AnchoredPosition -= new Vector2(0, rt.Pivot.Y * room);
                rt.SizeDelta -= new Vector2(0, room);
                foreach (var inner in child.Children)
                    if (inner.Transform is RectTransform irt)
                    {
                        if (inner.Get<TextLabel>() is not null)
                            irt.AnchoredPosition -= new Vector2(0, room / 2);
                        else
                            irt.SizeDelta -= new Vector2(0, room);
                    }
            }
        }
    }

    protected override void LateUpdate()
    {
        if (_strip is null || !_strip.Node.ActiveInHierarchy)
            return;
        // Checked every frame, so the strip follows the list panel when the layout changes its
        // width or place.
        PlaceStrip();
        FitCaptions();
    }

    /// <summary>All four captions at one size: the largest at which each fits, between 6 and 15.</summary>
    void FitCaptions()
    {
        var size = _strip!.Rect.Size;
        // Skips a strip that has no real size yet, and one whose size has barely changed since the
        // last fit.
        if (size.X < 10 || size.Y < 5 || Vector2.Distance(size, _labelsFittedFor) < 0.1f)
            return;
        var common = TabFontMax;
        foreach (var label in _tabLabel)
        {
            if (label is null)
                continue;
            // Keeps 6 units spare. On a strip 690 wide, an inner tab is 172.5 - 4 = 168.5 wide,
            // its label 160.5, and the room 154.5.
            var room = label.RectTransform.Rect.Width - 6;
            // Leaves before the size is recorded, so the fit is tried again next frame.
            if (room < 10)
                return;
            label.AutoSize = false;
            // Measured at the full 15, since the scaling below is in proportion to that size: a
            // caption 206 wide in a room of 154.5 gives 15 * 154.5 / 206 = 11.25.
            label.FontSize = TabFontMax;
            var measured = label.GetPreferredValues(label.Text).X;
            if (measured > room)
                common = Math.Min(common, room * TabFontMax / measured);
        }
        // The floor wins over the fit; a caption still too wide at 6 ends in an ellipsis.
        common = Math.Max(TabFontMin, common);
        foreach (var label in _tabLabel)
            if (label is not null)
                label.FontSize = common;
        _labelsFittedFor = size;
    }

    void FitListSections(bool researchable)
    {
        if (techListPanel is null)
            return;
        var width = WidthOf(techListPanel, 300);
        foreach (var (name, shown) in new[] { ("ResearchableSection", researchable), ("ResearchedSection", !researchable) })
            if (techListPanel.Find(name) is { } section)
            {
                section.SetActive(shown);
                // The returned pitch is not needed here: without fill it is the fixed row height,
                // and the frame is cut to suit the rows.
                if (shown)
                    WidenSection(section, width, ListRowHeight, fill: false);
            }
    }

    /// <summary>Shows the buy list's section for the view and fits it; a new row pitch rebuilds the rows.</summary>
    public void ApplyBuyView(bool available)
    {
        if (purchasablePanel is null)
            return;
        var width = WidthOf(purchasablePanel, 300);
        var pitchChanged = false;
        foreach (var (name, shown) in new[] { ("AvailableSection", available), ("ActiveSection", !available) })
            if (purchasablePanel.Find(name) is { } section)
            {
                section.SetActive(shown);
                // WidenSection returns -1 when it could not snap, which the pattern rejects.
                // Changes of up to 0.25 are ignored to spare a rebuild, and phones leave the
                // shared pitch alone.
                if (shown && WidenSection(section, width, BuyRowHeight, fill: !Screen.IsPhone) is var pitch and > 0
                    && Math.Abs(pitch - PurchasableListItem.RowPitch) > 0.25f && !Screen.IsPhone)
                {
                    // Set before RefreshLists runs below, so that the new pitch is in force when
                    // the rows are rebuilt.
                    PurchasableListItem.RowPitch = pitch;
                    pitchChanged = true;
                }
            }
        if (pitchChanged)
            purchasablePanel.Get<PurchasablePanel>()?.RefreshLists();
    }

    /// <summary>
    /// A width not above the given least counts as not laid out, and gives 690.
    /// </summary>
    static float WidthOf(Node node, float least) => node.Transform is RectTransform rt && rt.Rect.Width > least ? rt.Rect.Width : DefaultWidth;

    float WidenSection(Node section, float width, float rowHeight, bool fill)
    {
        var rt = section.Rect();
        rt.AnchoredPosition = new(0, rt.AnchoredPosition.Y);
        rt.SizeDelta = new(width, rt.SizeDelta.Y);
        var list = section.Children.LastOrDefault(c => c.Get<ScrollView>() is not null);
        var frame = section.Children.LastOrDefault(c => c.Name is "Image" or "Border");
        // Measured once per section, because the code below overwrites the positions it is taken
        // from; a later reading would give the fitted inset, not the designed one.
        if (!_scrollDesignInset.TryGetValue(section, out var inset))
        {
            inset = list is null || frame is null ? 0
                : Math.Max(0, (list.Rect().AnchoredPosition.X - list.Rect().SizeDelta.X / 2) - (frame.Rect().AnchoredPosition.X - frame.Rect().SizeDelta.X / 2));
            _scrollDesignInset[section] = inset;
        }
        // At width 690 the border is about 15.2, so the right edge is 345 - 15.2 - 3 = 326.8. With
        // no inset the left edge is -326.8; an inset of 30 makes it -315, and the list is then
        // about 641.8 wide and centred near 5.9.
        var border = width * FrameSideBorderFrac;
        var right = width / 2 - border - ScrollClearGap;
        var left = Math.Max(inset, border + ScrollClearGap) - width / 2;
        // The tab strip stands in the heading's place, so the section's own label is hidden;
        // HeadingY still uses it for its position.
        section.Find("Label")?.SetActive(false);
        foreach (var child in section.Children)
        {
            if (child.Name is "Image" or "Border")
            {
                child.Rect().SizeDelta = new(width, child.Rect().SizeDelta.Y);
                child.Rect().AnchoredPosition = new(0, child.Rect().AnchoredPosition.Y);
            }
            else if (child == list)
            {
                child.Rect().SizeDelta = new(right - left, child.Rect().SizeDelta.Y);
                child.Rect().AnchoredPosition = new((right + left) / 2, child.Rect().AnchoredPosition.Y);
            }
        }
        return SnapSection(section, rowHeight, fill);
    }

    /// <summary>Rows that fill a frame: how many whole rows, their pitch and the frame's new height; null under three rows.</summary>
    public static (int Rows, float Pitch, float FrameHeight)? SnapRows(float frameHeight, float rowHeight, bool fill)
    {
        // For a frame 300 high this is 300 * 0.902 - 4 = 266.6. Rows of 39 give 6 whole rows.
        var usable = frameHeight * UsableFrac - ContentTopPad;
        // The small addition keeps rounding from losing a row when a frame that was already
        // snapped is snapped again.
        var rows = (int)(usable / rowHeight + 0.001f);
        if (rows < 3)
            return null;
        // With fill the frame keeps its height and the rows stretch: 266.6 holds 5 rows of 46, so
        // the pitch becomes 53.32. Without fill the pitch stays 39 and the frame shrinks to (6 *
        // 39 + 4) / 0.902, about 263.9.
        var pitch = fill ? usable / rows : rowHeight;
        var content = pitch * rows + ContentTopPad;
        return (rows, pitch, fill ? frameHeight : content / UsableFrac);
    }

    /// <summary>
    /// Returns the pitch used, or -1 with nothing moved when the list or frame is missing or fewer
    /// than three rows fit.
    /// </summary>
    static float SnapSection(Node section, float rowHeight, bool fill)
    {
        var list = section.Children.FirstOrDefault(c => c.Get<ScrollView>() is not null);
        var frame = section.Children.FirstOrDefault(c => c.Name is "Image" or "Border" && c.Get<Image>() is not null);
        if (list is null || frame is null)
            return -1;
        // A viewport stretched inside the list has a negative height delta when it is shorter;
        // that difference is added to the list's height so that the visible part holds whole rows.
        var viewportInset = list.Get<ScrollView>()!.Viewport is { } viewport ? Math.Max(0, -viewport.SizeDelta.Y) : 0;
        var frt = frame.Rect();
        var height = frt.SizeDelta.Y;
        // The top edge is worked out before resizing and held, so a shorter frame gives up height
        // at the bottom only.
        var top = frt.AnchoredPosition.Y + height * (1 - frt.Pivot.Y);
        if (SnapRows(height, rowHeight, fill) is not { } snap)
            return -1;
        frt.SizeDelta = new(frt.SizeDelta.X, snap.FrameHeight);
        frt.AnchoredPosition = new(frt.AnchoredPosition.X, top - snap.FrameHeight * (1 - frt.Pivot.Y));
        var lrt = list.Rect();
        var listHeight = viewportInset + snap.Pitch * snap.Rows + ContentTopPad;
        lrt.SizeDelta = new(lrt.SizeDelta.X, listHeight);
        // The list's top goes below the frame's top cap, measured on the new frame height; its
        // pivot then sets the position.
        lrt.AnchoredPosition = new(lrt.AnchoredPosition.X, top - snap.FrameHeight * CapTopFrac - listHeight * (1 - lrt.Pivot.Y));
        return snap.Pitch;
    }
}
