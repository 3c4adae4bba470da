/*
 * Lowers the remaining time of running temporary techs frame by frame and lays out the strip that
 * displays them. Update does the countdown as soon as a tech database is found; the strip also
 * needs the compass button on a canvas, so timing goes on without it. Every quarter second
 * RebuildWidgetSet picks the techs, their order, icon size and grid cell, and RefreshWidgetText
 * then keeps the labels current. The widget dictionary carries icons from one rebuild to the next,
 * and the scratch list behind Shown holds the latest order. TempIconHoverHandler sits on the icons
 * and passes hover and double click back to the HUD.
 */
using Velmora.Client.Economy;
using Velmora.Client.Sound;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Stats;

namespace Velmora.Client.Advances;

/// <summary>
/// Counts every running temporary tech down (the one place that does), and in the game shows them as a strip of
/// icons on the HUD below the compass, each with its countdown and its renewals left, a name on phones or a tooltip
/// on PCs. A double click opens the buy list's ACTIVE view on that tech.
/// </summary>
public sealed class ActiveTempTechHUD : Behaviour
{
    /// <summary>
    /// The two ratios are taken against the icon: at the base size of 51 the glow comes out 66 wide
    /// and the border 60.
    /// </summary>
    public const float BaseIconSize = 51, MaxIconSize = 90, GlowSizeRatio = 1.2941177f, BorderSizeRatio = 1.1764706f;
    /// <summary>
    /// Canvas units. TopGapFromCompass goes into both the available height and the container's
    /// position, so the row count and the placement agree only while both use it.
    /// </summary>
    public const float RowSpacing = 10, ColumnGap = 10, RightGapFromButtons = 20, TopGapFromCompass = 10, BottomGapFromCredit = 10;
    public const int MaxColumns = 2;
    /// <summary>
    /// RebuildEvery is in seconds and NameBandFrac is a share of the icon's side. The padding
    /// counts on both sides, so tooltip text wraps at 130 - 16 = 114.
    /// </summary>
    const float IconAlpha = 0.88f, RebuildEvery = 0.25f, NameBandFrac = 0.4f, TooltipMaxWidth = 130, TooltipPadding = 8;

    /// <summary>Room below the compass when the game has no bonus-credit button to stop at: five rows of icons.</summary>
    const float FallbackHeight = 5 * (BaseIconSize + RowSpacing);

    /// <summary>
    /// Read when a widget is built, where it decides whether the name band exists, and again in
    /// ShowTooltip, which does nothing when names are already on the icons.
    /// </summary>
    public static bool ShowNamesAlways => Screen.IsPhone;

    /// <summary>An upright phone puts the strip under the compass; a sideways one or a computer, beside the side menu.</summary>
    static bool Upright => MobileUILayout.IsPortrait;

    public static ActiveTempTechHUD? Instance { get; private set; }

    /// <summary>
    /// The container's top left is the origin for icons and tooltip. Whether it is alive decides if
    /// the strip has to be built again.
    /// </summary>
    RectTransform? _container, _compassAnchor;
    AdvancesPanel? _advancesPanel;
    SidePanelManager? _sidePanelManager;
    AdvancesTabController? _tabController;
    Sprite? _glowSprite, _borderSprite;
    Font? _displayFont;
    Node? _decorLayer, _textLayer, _tooltipLayer;
    RectTransform? _tooltipRoot;
    TextLabel? _tooltipText;
    /// <summary>
    /// An entry must leave together with its nodes: RebuildWidgetSet drops techs that left the
    /// strip, and TryBuildContainer drops them all.
    /// </summary>
    readonly Dictionary<TechData, IconWidget> _widgets = [];
    float _currentIconSize = BaseIconSize;
    /// <summary>
    /// Starts at zero, so the first Update that finds a database rebuilds at once.
    /// </summary>
    double _nextRebuild;
    /// <summary>
    /// Cleared and refilled on each rebuild instead of allocated anew. _scratchOrdered is handed
    /// out by Shown as it is, so a caller that keeps it sees it change.
    /// </summary>
    readonly List<TechData> _scratchActive = [], _scratchFavorited = [], _scratchOther = [], _scratchOrdered = [], _scratchStale = [];

    /// <summary>
    /// One icon is two node trees, artwork in the decor layer and labels in the text layer, which
    /// must be moved, resized and destroyed together. The nullable parts exist only when their
    /// sprite was found or names are always shown.
    /// </summary>
    sealed class IconWidget
    {
        public Node decorRoot = null!, textRoot = null!;
        public Image icon = null!;
        public Image? glow, border;
        public Image timerBg = null!;
        public TextLabel timerText = null!, repeatText = null!;
        public Image? nameBg;
        public TextLabel? nameText;
    }

    [Startup(StartupPhase.AfterFirstScene)]
    static void Bootstrap()
    {
        // A living instance is kept, since a second one would count the same techs down twice as
        // fast.
        if (Instance.Alive() is not null)
            return;
        var node = new Node("ActiveTempTechHUD");
        Objects.KeepAcrossScenes(node);
        Instance = node.Add<ActiveTempTechHUD>();
    }

    /// <summary>The techs shown now, in strip order.</summary>
    public IReadOnlyList<TechData> Shown => _scratchOrdered;

    /// <summary>
    /// The countdown comes before the rebuild and the labels, so the sort order and the texts both
    /// use this frame's times.
    /// </summary>
    protected override void Update()
    {
        // Looks again on each frame until a living panel is found. Hidden ones count too, because
        // the countdown must run while the panel is closed.
        if (_advancesPanel.Alive() is null)
            _advancesPanel = Objects.FindFirst<AdvancesPanel>(includeHidden: true);
        if (_advancesPanel?.techDatabase is not { } db)
            return;
        _sidePanelManager ??= Objects.FindFirst<SidePanelManager>();
        // Duplicates are kept in a list of their own and need the same tick. A tech object present
        // in both lists would lose two frames of time per frame.
        foreach (var tech in db.allTechs)
            TickCountdown(tech);
        foreach (var copy in db.activeDuplicates)
            TickCountdown(copy);
        // Measuring and sorting happen only at this interval. The clock is the unscaled one, so
        // the pace of rebuilds does not follow the game's time scale.
        if (Time.UnscaledElapsed >= _nextRebuild)
        {
            _nextRebuild = Time.UnscaledElapsed + RebuildEvery;
            // Building can fail while there is no compass, hence the second check below; the next
            // try comes a quarter second later.
            if (_container.Alive() is null)
                TryBuildContainer();
            if (_container.Alive() is not null)
                RebuildWidgetSet(db.AllTechsWithDuplicates);
        }
        // Labels change on each frame, not just on rebuilds. An icon whose tech has just run out
        // can stay until the next rebuild.
        foreach (var (tech, widget) in _widgets)
            RefreshWidgetText(tech, widget);
    }

    /// <summary>One frame of a running temporary tech's time; at zero the expiry sound plays and nothing else.</summary>
    public static void TickCountdown(TechData tech)
    {
        // The test for time above zero makes the expiry sound play once: a tech already at zero is
        // turned away here until a purchase or renewal refills it.
        if (tech is not { techType: TechType.PurchasableTemporary or TechType.RebirthBonusTemporary, isPurchased: true, timeRemaining: > 0 })
            return;
        // Clamped at zero: with 0.01 s left and a frame of 0.016 s the result is 0, not -0.006.
        tech.timeRemaining = Math.Max(0, tech.timeRemaining - Time.DeltaTime);
        if (tech.timeRemaining <= 0)
            SfxManager.PlaySafe("temp_tech_expired");
    }

    void TryBuildContainer()
    {
        // The old container is gone but the dictionary still holds its widgets. Left there,
        // RebuildWidgetSet would take them for usable icons and never build new ones.
        foreach (var widget in _widgets.Values)
        {
            Objects.Destroy(widget.decorRoot);
            Objects.Destroy(widget.textRoot);
        }
        _widgets.Clear();
        _compassAnchor = Objects.FindByName("CompassButton")?.Transform as RectTransform;
        // The top node must carry the canvas, because InCanvas measures against the container's
        // parent. Returning here leaves the container unset, so Update tries again.
        if (_compassAnchor is null || _compassAnchor.Node.Root.Get<Canvas>() is null)
            return;
        // Either sprite may be null; BuildWidget then leaves out the glow or the border.
        _glowSprite = Theme.Art("Techs/Glow");
        _borderSprite = Theme.Art("techborder-active");
        _displayFont = FontLibrary.Get(FontLibrary.DisplayBoldName);
        var root = new Node("ActiveTempTechStrip", _compassAnchor.Node.Root, new RectTransform());
        _container = root.Rect();
        // Anchored and pivoted at the canvas's top left, so x grows to the right and positions
        // further down are negative y.
        _container.AnchorMin = _container.AnchorMax = _container.Pivot = new(0, 1);
        _decorLayer = Layer("DecorLayer", root);
        _textLayer = Layer("TextLayer", root);
        _tooltipLayer = Layer("TooltipLayer", root);
    }

    /// <summary>
    /// Zero offset from the parent's top left gives the layers one common origin, so a decor root
    /// and a text root with the same position line up.
    /// </summary>
    static Node Layer(string name, Node parent)
    {
        var node = new Node(name, parent, new RectTransform());
        var rt = node.Rect();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0, 1);
        rt.AnchoredPosition = Vector2.Zero;
        return node;
    }

    /// <summary>A rectangle's edges in the canvas's own units, measured from its top left.</summary>
    Rect InCanvas(RectTransform rt)
    {
        // Needs a container that hangs directly under the canvas, so this may be called only after
        // TryBuildContainer has succeeded.
        var canvas = (RectTransform)_container!.Node.Parent!.Transform;
        // World units per canvas unit. The lower limit of 1 keeps the division defined for a
        // canvas that has no width yet.
        var scale = canvas.WorldRect.Width / Math.Max(1, canvas.Rect.Width);
        var w = rt.WorldRect;
        var c = canvas.WorldRect;
        // With a canvas 1920 wide in the world and 960 in its own units the scale is 2, and an
        // edge 200 world units under the canvas's top becomes y = -100.
        return Rect.MinMax((w.XMin - c.XMin) / scale, (w.YMin - c.YMax) / scale, (w.XMax - c.XMin) / scale, (w.YMax - c.YMax) / scale);
    }

    /// <summary>
    /// The strip starts under the compass; the screenshot button hangs under the compass too, so when it lies in the
    /// strip's columns the strip starts under it instead of covering it.
    /// </summary>
    float BelowCornerButtons(float below, float x)
    {
        // A hidden button takes no room, so it does not push the strip down.
        if (Objects.FindByName("ScreenshotButton") is not { ActiveInHierarchy: true, Transform: RectTransform camera })
            return below;
        var r = InCanvas(camera);
        var stripRight = x + MaxColumns * (MaxIconSize + ColumnGap);
        // Tests for overlap with the widest strip, 2 * (90 + 10) = 200, and with the first icon at
        // its largest. With below = -100 and x = 20, a button from x 30 to 70 and y -160 to -110
        // overlaps, so the strip starts from -160.
        return r.XMax > x && r.XMin < stripRight && r.YMin < below && r.YMax > below - TopGapFromCompass - MaxIconSize ? r.YMin : below;
    }

    /// <summary>
    /// Upright, under the compass; otherwise beside the side menu's Advances button, or, without that button, on the
    /// bonus-credit button's x (the compass's when there is no bonus-credit button either).
    /// </summary>
    float StripX(Rect compass)
    {
        if (Upright)
            return compass.XMin;
        // Measured from the button's right edge: a button ending at 80 puts the strip at 100.
        if (_sidePanelManager.Alive()?.advancesButton?.Node.Transform is RectTransform button)
            return InCanvas(button).XMax + RightGapFromButtons;
        return AdBonusButton.Instance.Alive()?.Node.Transform is RectTransform bonus ? InCanvas(bonus).XMin : compass.XMin;
    }

    /// <summary>
    /// Needs the container and the compass. Space is measured first, because the number of rows
    /// limits how many techs are shown; repeating it on each rebuild lets the strip follow buttons
    /// that move or hide.
    /// </summary>
    void RebuildWidgetSet(IReadOnlyList<TechData> techs)
    {
        var compass = InCanvas(_compassAnchor!);
        var x = StripX(compass);
        var below = BelowCornerButtons(compass.YMin, x);
        // Without a visible credit button the limit is chosen so that the available height below
        // comes out at exactly FallbackHeight, 5 * 61 = 305.
        var credit = AdBonusButton.Instance?.Node.Transform is RectTransform bonus && bonus.Node.ActiveInHierarchy ? InCanvas(bonus).YMax : below - TopGapFromCompass - FallbackHeight - BottomGapFromCredit;
        var available = below - TopGapFromCompass - (credit + BottomGapFromCredit);
        // The last row needs no spacing after it, so one spacing is added before dividing: (305 +
        // 10) / 61 gives 5 rows. At least one row is kept in a tight space, which also keeps the
        // divisions by rows below valid.
        var rows = Math.Max(1, (int)MathF.Floor((available + RowSpacing) / (BaseIconSize + RowSpacing)));
        _container!.AnchoredPosition = new(x, below - TopGapFromCompass);

        _scratchActive.Clear();
        _scratchFavorited.Clear();
        _scratchOther.Clear();
        _scratchOrdered.Clear();
        foreach (var tech in techs)
            if (tech.techType is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary && tech.IsActive())
                (PurchasableListItem.IsFavorited(tech.techID) ? _scratchFavorited : _scratchOther).Add(tech);
        // Within each group the tech that ends soonest comes first; favourites as a group go
        // before the rest.
        _scratchFavorited.Sort((a, b) => a.timeRemaining.CompareTo(b.timeRemaining));
        _scratchOther.Sort((a, b) => a.timeRemaining.CompareTo(b.timeRemaining));
        // Techs past the last cell get no icon, with 5 rows those after the tenth, but Update
        // still counts them down.
        foreach (var tech in _scratchFavorited.Concat(_scratchOther))
            if (_scratchOrdered.Count < rows * MaxColumns)
                _scratchOrdered.Add(tech);

        // Stale techs are collected first and removed afterwards, so the dictionary does not
        // change while its keys are walked.
        _scratchStale.Clear();
        foreach (var tech in _widgets.Keys)
            if (!_scratchOrdered.Contains(tech))
                _scratchStale.Add(tech);
        foreach (var tech in _scratchStale)
        {
            Objects.Destroy(_widgets[tech].decorRoot);
            Objects.Destroy(_widgets[tech].textRoot);
            _widgets.Remove(tech);
        }
        // Icons fill the first column before the second, so the first column alone sets the size.
        var n = Math.Min(_scratchOrdered.Count, rows);
        // The column's icons share the height: with 305 available, 4 icons get (305 - 30) / 4 =
        // 68.75, while 3 would get 95 and are held at 90. An empty strip takes the base size and
        // avoids dividing by zero.
        _currentIconSize = n == 0 ? BaseIconSize : Math.Clamp((available - RowSpacing * (n - 1)) / n, BaseIconSize, MaxIconSize);
        var s = _currentIconSize;
        for (var i = 0; i < _scratchOrdered.Count; i++)
        {
            var tech = _scratchOrdered[i];
            // A tech that stays in the strip keeps its widget and is only resized and moved.
            if (!_widgets.TryGetValue(tech, out var widget))
                _widgets[tech] = widget = BuildWidget(tech, s);
            ResizeWidget(widget, s);
            // Column by column, top to bottom. With 5 rows and size 60, index 6 is column 1, row
            // 1, at (70, -70).
            var at = new Vector2((s + ColumnGap) * (i / rows), -(s + RowSpacing) * (i % rows));
            widget.decorRoot.Rect().AnchoredPosition = at;
            widget.textRoot.Rect().AnchoredPosition = at;
        }
    }

    /// <summary>
    /// Leaves the timer bar without a size and the labels without countdown text; ResizeWidget and
    /// RefreshWidgetText supply those later in the same Update.
    /// </summary>
    IconWidget BuildWidget(TechData tech, float s)
    {
        var k = s / BaseIconSize;
        // Used only for node names. A duplicate goes by its own key, and empty strings fall
        // through to the next choice.
        var id = tech.isDuplicate && tech.duplicateKey.Length > 0 ? tech.duplicateKey : tech.techID.Length > 0 ? tech.techID : tech.techName.Length > 0 ? tech.techName : "TempTechIcon";
        var w = new IconWidget { decorRoot = Square(id + "_Decor", _decorLayer!, s) };
        if (_glowSprite is not null)
        {
            w.glow = Centred("Glow", w.decorRoot, s * GlowSizeRatio).Add<Image>();
            w.glow.Sprite = _glowSprite;
            w.glow.Color = new Color(1, 0.92f, 0.6f, 0.55f);
            // The glow, the border and the labels ignore the pointer so that it reaches the icon,
            // the node with the hover handler.
            w.glow.RaycastTarget = false;
        }
        var iconNode = Centred("Icon", w.decorRoot, s);
        w.icon = iconNode.Add<Image>();
        w.icon.Sprite = tech.icon;
        w.icon.PreserveAspect = true;
        w.icon.Color = new Color(1, 1, 1, IconAlpha);
        // Tech and name are set once, which holds because a widget serves the same tech until it
        // is destroyed.
        var hover = iconNode.Add<TempIconHoverHandler>();
        hover.owner = this;
        hover.tech = tech;
        hover.displayName = tech.techName.Length > 0 ? tech.techName : tech.techID;
        if (_borderSprite is not null)
        {
            w.border = Centred("Border", w.decorRoot, s * BorderSizeRatio).Add<Image>();
            w.border.Sprite = _borderSprite;
            w.border.RaycastTarget = false;
        }
        w.textRoot = Square(id + "_Text", _textLayer!, s);
        var bg = Centred("TimerBackground", w.textRoot, 0);
        w.timerBg = bg.Add<Image>();
        w.timerBg.Color = new Color(0, 0, 0, 0.8f);
        w.timerBg.RaycastTarget = false;
        var timer = new Node("Timer", w.textRoot, new RectTransform());
        // Stretched over the text root with no offsets, so the timer follows ResizeWidget without
        // a size of its own.
        timer.Rect().AnchorMin = Vector2.Zero;
        timer.Rect().AnchorMax = Vector2.One;
        timer.Rect().OffsetMin = timer.Rect().OffsetMax = Vector2.Zero;
        w.timerText = Text(timer, 13 * k, bold: false);
        w.timerText.AutoSize = true;
        w.timerText.MinSize = 6;
        w.timerText.Margins = new(2, 0, 2, 0);
        var repeat = new Node("RepeatCount", w.textRoot, new RectTransform());
        var rrt = repeat.Rect();
        rrt.AnchorMin = rrt.AnchorMax = rrt.Pivot = new(1, 0);
        rrt.AnchoredPosition = new(-1, 1);
        rrt.SizeDelta = new(16, 12);
        w.repeatText = Text(repeat, 11 * k, bold: true);
        w.repeatText.Alignment = HorizontalAlign.Right;
        w.repeatText.Color = new Color(1, 0.85f, 0.3f, 1);
        // Stays hidden until RefreshWidgetText finds renewals left.
        repeat.SetActive(false);
        // With names shown, the name band takes the top of the icon and the timer bar moves from
        // the centre to the bottom edge, its text with it.
        if (ShowNamesAlways)
        {
            var band = new Node("NameBackground", w.textRoot, new RectTransform());
            band.Rect().AnchorMin = band.Rect().AnchorMax = band.Rect().Pivot = new(0.5f, 1);
            w.nameBg = band.Add<Image>();
            w.nameBg.Color = new Color(0, 0, 0, 0.52f);
            w.nameBg.RaycastTarget = false;
            var name = new Node("Name", band, new RectTransform());
            name.Rect().AnchorMin = Vector2.Zero;
            name.Rect().AnchorMax = Vector2.One;
            name.Rect().OffsetMin = new(1, 0);
            name.Rect().OffsetMax = new(-1, 0);
            w.nameText = Text(name, 11 * k, bold: false);
            w.nameText.Wrap = true;
            w.nameText.AutoSize = true;
            w.nameText.MinSize = 4;
            w.nameText.Overflow = TextOverflowMode.Ellipsis;
            w.nameText.Text = hover.displayName;
            bg.Rect().AnchorMin = bg.Rect().AnchorMax = bg.Rect().Pivot = new(0.5f, 0);
            w.timerText.VerticalAlignment = VerticalAlign.Bottom;
        }
        return w;
    }

    /// <summary>
    /// Common look for the strip's labels and the tooltip; callers change what differs afterwards.
    /// MaxSize equals the size asked for, so a label that sizes itself can shrink but not grow.
    /// </summary>
    TextLabel Text(Node node, float size, bool bold)
    {
        var label = node.Add<TextLabel>();
        if (_displayFont is not null)
            label.Font = _displayFont;
        label.FontSize = size;
        label.MaxSize = size;
        label.Bold = bold;
        label.Color = Color.White;
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Wrap = false;
        label.OutlineWidth = 0.35f;
        label.OutlineColor = new Color32(0, 0, 0, 255);
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Anchored at the top left, as the grid offsets in RebuildWidgetSet expect.
    /// </summary>
    static Node Square(string name, Node parent, float s)
    {
        var node = new Node(name, parent, new RectTransform());
        var rt = node.Rect();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0, 1);
        rt.SizeDelta = new(s, s);
        return node;
    }

    /// <summary>
    /// Anchored at the centre, so parts larger than the icon stick out evenly: the 66 glow shows
    /// 7.5 on each side of a 51 icon.
    /// </summary>
    static Node Centred(string name, Node parent, float s)
    {
        var node = new Node(name, parent, new RectTransform());
        var rt = node.Rect();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f, 0.5f);
        rt.SizeDelta = new(s, s);
        return node;
    }

    static void ResizeWidget(IconWidget w, float s)
    {
        // Text and bar scale with the icon: at size 90 the factor is about 1.76, so the timer font
        // goes from 13 to about 22.9.
        var k = s / BaseIconSize;
        w.decorRoot.Rect().SizeDelta = w.textRoot.Rect().SizeDelta = new(s, s);
        w.icon.RectTransform.SizeDelta = new(s, s);
        if (w.glow is not null)
            w.glow.RectTransform.SizeDelta = new(s * GlowSizeRatio, s * GlowSizeRatio);
        if (w.border is not null)
            w.border.RectTransform.SizeDelta = new(s * BorderSizeRatio, s * BorderSizeRatio);
        w.timerBg.RectTransform.SizeDelta = new(0.94f * s, 16 * k);
        if (w.nameBg is not null)
            w.nameBg.RectTransform.SizeDelta = new(s, NameBandFrac * s);
        // Only the upper limit is set, since this label picks its own size between 4 and that
        // limit.
        if (w.nameText is not null)
            w.nameText.MaxSize = 11 * k;
        w.timerText.MaxSize = w.timerText.FontSize = 13 * k;
        w.repeatText.FontSize = w.repeatText.MaxSize = 11 * k;
    }

    static void RefreshWidgetText(TechData tech, IconWidget w)
    {
        // Runs for the strip's widgets on each frame, so a label is written only when its text
        // differs from the one shown.
        var time = tech.GetFormattedTimeRemaining();
        if (w.timerText.Text != time)
            w.timerText.Text = time;
        // A count of zero with renewal on means unlimited in CheckAutoRebuy, and that gets no
        // badge.
        var badge = tech.autoRebuyEnabled && tech.autoRebuyRemaining > 0;
        if (w.repeatText.Node.ActiveSelf != badge)
            w.repeatText.Node.SetActive(badge);
        var count = tech.autoRebuyRemaining.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (badge && w.repeatText.Text != count)
            w.repeatText.Text = count;
    }

    /// <summary>The countdown and renewal badge shown for a tech, for checking the strip.</summary>
    public (string Timer, string? Badge)? WidgetText(TechData tech) =>
        _widgets.TryGetValue(tech, out var w) ? (w.timerText.Text, w.repeatText.Node.ActiveSelf ? w.repeatText.Text : null) : null;

    public void ShowTooltip(string text, RectTransform icon)
    {
        if (ShowNamesAlways || _tooltipLayer is null)
            return;
        // Built on first use, then kept and only shown or hidden.
        if (_tooltipRoot is null)
        {
            var root = new Node("TempTechTooltip", _tooltipLayer, new RectTransform());
            _tooltipRoot = root.Rect();
            _tooltipRoot.AnchorMin = _tooltipRoot.AnchorMax = new(0, 1);
            _tooltipRoot.Pivot = new(0.5f, 0);
            _tooltipRoot.SizeDelta = new(TooltipMaxWidth, 18);
            var bg = new Node("Background", root, new RectTransform());
            bg.Rect().AnchorMin = Vector2.Zero;
            bg.Rect().AnchorMax = Vector2.One;
            bg.Rect().OffsetMin = bg.Rect().OffsetMax = Vector2.Zero;
            var image = bg.Add<Image>();
            image.Color = new Color(0, 0, 0, 0.8f);
            image.RaycastTarget = false;
            var label = new Node("Text", root, new RectTransform());
            label.Rect().AnchorMin = Vector2.Zero;
            label.Rect().AnchorMax = Vector2.One;
            label.Rect().OffsetMin = label.Rect().OffsetMax = Vector2.Zero;
            _tooltipText = Text(label, 13, bold: false);
            _tooltipText.Wrap = true;
        }
        _tooltipText!.Text = text;
        // The width follows the text up to the limit: a name measuring 60 gets a box of 76, and a
        // longer one wraps and makes the box taller.
        var size = _tooltipText.GetPreferredValues(text, TooltipMaxWidth - 2 * TooltipPadding);
        _tooltipRoot.SizeDelta = new(Math.Min(size.X + 2 * TooltipPadding, TooltipMaxWidth), size.Y + 4);
        var r = InCanvas(icon);
        var origin = _container!.AnchoredPosition;
        // InCanvas gives canvas positions but the tooltip hangs in the container, so the
        // container's origin is taken off. With its pivot at the bottom centre, the box ends about
        // 16.4 units under the top of a 51 icon.
        _tooltipRoot.AnchoredPosition = new(r.XMin + r.Width / 2 - origin.X, r.YMax - 0.42f * r.Height + 5 - origin.Y);
        _tooltipRoot.Node.SetActive(true);
    }

    public void HideTooltip() => _tooltipRoot?.Node.SetActive(false);

    /// <summary>Opens the Advances panel on the buy list's ACTIVE view with the tech selected.</summary>
    public void OpenTechInPurchaseTab(TechData tech)
    {
        // Without a side panel manager and an Advances panel there is nothing to open, so the
        // double click does nothing.
        if (_sidePanelManager.Alive() is null || _advancesPanel.Alive() is null)
            return;
        StartRoutine(OpenRoutine(tech));
    }

    System.Collections.IEnumerator OpenRoutine(TechData tech)
    {
        _tabController ??= Objects.FindFirst<AdvancesTabController>(includeHidden: true);
        _tabController.Alive()?.ShowTab(AdvancesTabController.TabBuy);
        _sidePanelManager.Alive()?.OpenAdvancesPanelForced(false);
        _advancesPanel.Alive()?.purchasablePanel.Alive()?.SelectAndRevealActiveItem(tech.techID);
        // Tab and selection are applied once more on a later frame, overriding whatever opening
        // the panel set in between. References are tested again because objects can be destroyed
        // during the wait.
        yield return null;
        _tabController.Alive()?.ShowTab(AdvancesTabController.TabBuy);
        _advancesPanel.Alive()?.purchasablePanel.Alive()?.SelectAndRevealActiveItem(tech.techID);
    }
}

/// <summary>The pointer on a strip icon: the name as a tooltip, and a double click opens the tech in the buy list.</summary>
public sealed class TempIconHoverHandler : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>
    /// Filled in by BuildWidget right after the handler is added; until then the pointer events do
    /// nothing.
    /// </summary>
    public ActiveTempTechHUD? owner;
    public TechData? tech;
    public string displayName = "";

    public void OnPointerEnter(PointerEventData e)
    {
        if (Transform is RectTransform rt)
            owner.Alive()?.ShowTooltip(displayName, rt);
    }

    public void OnPointerExit(PointerEventData e) => owner.Alive()?.HideTooltip();

    public void OnPointerClick(PointerEventData e)
    {
        // Exactly two, so a third quick click does not open the panel again.
        if (e.ClickCount == 2 && !HudInputGuard.Blocked && tech is not null)
            owner.Alive()?.OpenTechInPurchaseTab(tech);
    }
}
