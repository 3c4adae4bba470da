/*
 * Arranges the game HUD for phones: it enlarges the bar's boxes, the ad button and the chat, turns
 * the side menu into a row when upright, and fits rows to a changed width. Much of it works from
 * design values, got by taking the nudge that Applied reports off the present position or from
 * dictionaries filled at first sight, so repeated passes do not add up. SetNudge takes left,
 * right, bottom and top offsets. LayoutSideMenu notes the clock for PlaceClockUpright, and FitRow
 * notes the spacer that TrackChatArrowOverflow corrects. The static lists and corner arrays are
 * scratch space, refilled at each use.
 */
using Velmora.Client.Actions;
using Velmora.Client.Chat;
using Velmora.Client.Economy;
using Velmora.Client.Flags;
using Velmora.Client.Map;
using Velmora.Engine.Platform;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>The phone handlers of the game HUD: the top bar, its corners, the side menu, the clock and the chat.</summary>
public sealed partial class MobileUILayout
{
    const float PortraitMenuGap = 6, PortraitHudDropMax = 90, PortraitClockMargin = 2, PortraitClockMaxScale = 1.15f;
    const int ClockOverStripOrder = 32001;
    const string AdBonusAnchorName = "AdBonusAnchor", ResearchStarName = "ResearchStarIndicator";
    /// <summary>
    /// ChatScale is tied to the 0.375 in EnlargeChat, which is 1 - 1 / 1.6. Changing one alone
    /// makes the chat rows too wide or too narrow.
    /// </summary>
    const float RowMaxHeightFraction = 0.1f, ChatArrowMargin = 3, ChatArrowMarginUpright = 4, ChatScale = 1.6f,
        AdButtonScale = 1.65f, ChatBubbleScale = 1.6f, ScreenshotButtonExtraScale = 1.5f, ScreenshotButtonExtraDrop = 3,
        ResearchStarExtraScale = 1.4f, PopupMinWidth = 400, PopupMinHeight = 300;
    static readonly string[] HudBehindPanels = ["Top Stats Bar", "Side Panel", "LeftInfoPanel", "ChatController"];
    static readonly string[] HudCornerPieceNames = ["LeftInfoPanel"];
    const float PortraitCornerGap = 34;

    bool _menuIsRow;
    RectTransform? _sideMenu, _clock, _xpBar;
    static readonly List<RectTransform> _menuButtons = [];
    /// <summary>
    /// Values as first seen, before the layout changed them. Reading the live value again would add
    /// each change to the last.
    /// </summary>
    readonly Dictionary<RectTransform, float> _designX = [];
    readonly Dictionary<LayoutElement, float> _designPreferredWidth = [];
    LayoutElement? _chatSpacer;
    float _chatSpacerWant, _chatArrowOvershoot;
    bool _chatArrowKnown, _chatArrowWasPortrait;
    static readonly Vector3[] _arrowCorners = new Vector3[4], _corners = new Vector3[4];
    readonly Dictionary<TextLabel, float> _designFontSize = [];
    static readonly List<RectTransform> _popups = [];
    static readonly List<RectTransform> _boxes = [];
    const float StackMinBoxWidth = 200, StackGap = 14;
    float _hudSecondRow, _safeWidth, _safeCentreX;

    /// <summary>
    /// Pieces take the indices from 0 up in list order, and a missing one uses none: without Side
    /// Panel, LeftInfoPanel gets 1. Only direct children count, as a sibling index has meaning only
    /// among them.
    /// </summary>
    void PutHudBehindPanels(Node canvas)
    {
        int index = 0, found = 0;
        var moved = false;
        foreach (var name in HudBehindPanels)
        {
            if (canvas.Find(name) is not { } piece || piece.Parent != canvas) continue;
            found++;
            if (piece.SiblingIndex != index)
            {
                piece.SetSiblingIndex(index);
                moved = true;
            }
            index++;
        }
        // A canvas that overrides sorting ignores sibling order, so the chat would stay in front
        // wherever it was placed.
        if (MultiChannelChatManager.Instance?.Node.Get<Canvas>() is { OverrideSorting: true } chatCanvas)
        {
            chatCanvas.OverrideSorting = false;
            moved = true;
        }
        if (moved) Log.Info($"[MobileUI] HUD and chat moved behind the panels ({found} pieces).");
    }

    void EnlargeAdBonusButton()
    {
        if (AdBonusButton.Instance is not { } bonus) return;
        if (bonus.buttonRect.Alive() is { } button) SetScale(button, AdButtonScale);
        if (bonus.glowImage.Alive()?.RectTransform is { } glow) SetScale(glow, AdButtonScale);
    }

    void EnlargeChatBubble()
    {
        if (ChatPanelController.Instance?.collapseBubble?.Transform is RectTransform bubble) SetScale(bubble, ChatBubbleScale);
    }

    /// <summary>
    /// Upright the menu leaves the left edge for the bottom row, and the pieces that stood beside it move left into
    /// its room: by its width, but no corner piece nearer the edge than <see cref="PortraitCornerGap"/>, which leaves
    /// room for its enlargement on a phone.
    /// </summary>
    float UprightShift(Node canvas, RectTransform side, float sideDesignWidth)
    {
        var room = sideDesignWidth;
        // The shift already applied is taken off, or the next pass would find less room than the
        // last. A corner piece designed at 130 allows 130 - 34 = 96, even if the menu is 120 wide.
        foreach (var child in ChildRects(canvas))
            if (child != side && LeftAnchored(child) && Array.IndexOf(HudCornerPieceNames, child.Node.Name) >= 0)
                room = MathF.Min(room, child.OffsetMin.X - Applied(child).X - PortraitCornerGap);
        return MathF.Max(0, room);
    }

    /// <summary>
    /// Returns how much wider the menu must be for its button pictures to keep their proportions,
    /// or 0 when that is under one unit. A 100x50 button with a 300x120 picture needs 50 * 300 /
    /// 120 = 125, so 25 more.
    /// </summary>
    float WidenSideMenu(RectTransform side)
    {
        var widen = 0f;
        foreach (var child in ChildRects(side.Node))
        {
            if (child.Node.Get<Image>() is not { Sprite: { } sprite } || child.Node.Get<Button>() == null) continue;
            var size = DesignSize(child);
            if (sprite.Rect.Height <= 0) continue;
            var need = MathF.Round(size.Y * sprite.Rect.Width / sprite.Rect.Height, MidpointRounding.ToEven) - size.X;
            widen = MathF.Max(widen, need);
        }
        if (widen < 1) return 0;
        foreach (var child in ChildRects(side.Node))
        {
            // Children whose anchors span a range are skipped, as their SizeDelta is not a plain
            // width. The rest get the same extra width, so the column stays even.
            if (Vector2.DistanceSquared(child.AnchorMin, child.AnchorMax) >= 1e-10f) continue;
            var size = DesignSize(child);
            SetV(v => child.SizeDelta = v, child.SizeDelta, new(size.X + widen, child.SizeDelta.Y));
            foreach (var inner in ChildRects(child.Node))
            {
                if (!LeftAnchored(inner)) continue;
                if (!_designX.TryGetValue(inner, out var x)) _designX[inner] = x = inner.AnchoredPosition.X;
                SetV(v => inner.AnchoredPosition = v, inner.AnchoredPosition, new(x + widen / 2, inner.AnchoredPosition.Y));
            }
        }
        return widen;
    }

    /// <summary>
    /// Upright, the buttons share the width in one row; otherwise the column layout takes over
    /// again. _menuIsRow lets the way back run only once after a row.
    /// </summary>
    void LayoutSideMenu(RectTransform side, bool upright, float width)
    {
        _sideMenu = side;
        var column = side.Node.Get<ColumnLayout>();
        if (upright)
        {
            _menuIsRow = true;
            // An active column layout would overwrite the positions set below.
            if (column is { Enabled: true }) column.Enabled = false;
            _menuButtons.Clear();
            foreach (var child in ChildRects(side.Node))
            {
                if (!child.Node.ActiveSelf) continue;
                // The clock is tested first so that it is not counted as a menu button, even if it
                // has a Button on it.
                if (child.Node.Name == "GameClock" || child.Node.Get<GameClock>() != null) _clock = child;
                else if (child.Node.Get<Button>() != null) _menuButtons.Add(child);
            }
            if (_menuButtons.Count == 0) return;
            var slot = width / _menuButtons.Count;
            for (var i = 0; i < _menuButtons.Count; i++)
            {
                var button = _menuButtons[i];
                var size = button.Rect.Size;
                if (size.X <= 1 || size.Y <= 1) continue;
                // The smaller ratio makes the button fit its slot both ways. Six buttons over 1080
                // get slots of 180, so a 150 wide one may grow to 174 / 150 = 1.16 at most.
                SetScale(button, MathF.Min((slot - PortraitMenuGap) / size.X, (PortraitMenuHeight - PortraitMenuGap) / size.Y));
                if (button.AnchorMin != Vector2.Zero || button.AnchorMax != Vector2.Zero) button.AnchorMin = button.AnchorMax = Vector2.Zero;
                SetV(v => button.AnchoredPosition = v, button.AnchoredPosition, new(slot * (i + 0.5f), PortraitMenuHeight / 2));
            }
            _menuButtons.Clear();
            return;
        }
        if (!_menuIsRow) return;
        _menuIsRow = false;
        foreach (var child in ChildRects(side.Node)) SetScale(child, 1);
        if (_clock?.Node.Get<Canvas>() is { } clockCanvas) clockCanvas.OverrideSorting = false;
        if (column != null) column.Enabled = true;
        LayoutRebuilder.MarkForRebuild(side);
    }

    /// <summary>Upright, the clock sits just above the level bar, and the HUD drops just far enough to leave it room.</summary>
    void PlaceClockUpright()
    {
        if (_clock.Alive() is not { } clock || _xpBar.Alive() is not { } xp || !xp.Node.ActiveInHierarchy
            || clock.Node.GetInParent<Canvas>(includeHidden: true) is not { } canvas)
            return;
        // World units per canvas unit. The clock, the bar and the safe area are compared in world
        // units, while _hudDrop counts in canvas units.
        var a = canvas.RootCanvas.Transform.LossyScale.Y;
        xp.GetWorldCorners(_corners);
        float yTop = _corners[1].Y, x1 = _corners[1].X, x2 = _corners[2].X;
        // Dividing by the factor already applied gives the same height on each pass, whether or
        // not the clock has been enlarged yet.
        var clockH = clock.Rect.Height * clock.LossyScale.Y / MathF.Max(CurrentFactor(clock), 1e-4f) * PortraitClockMaxScale;
        var safeTop = Screen.SafeArea.Y + Screen.SafeArea.Height;
        var room = safeTop - yTop;
        // The room is measured with the present drop in it, so only the shortfall is added. With a
        // at 2, a clock of 80 and 60 of room, the drop becomes (8 + 80 - 60) / 2 = 14; the room is
        // then 88 and the drop stays.
        var drop = Math.Clamp(_hudDrop + (2 * PortraitClockMargin * a + clockH - room) / MathF.Max(a, 1e-4f), 0, PortraitHudDropMax);
        if (MathF.Abs(drop - _hudDrop) > 0.5f)
        {
            _hudDrop = drop;
            _nextScan = 0;
        }
        SetScale(clock, PortraitClockMaxScale);
        var own = clock.Node.Get<Canvas>() ?? clock.Node.Add<Canvas>();
        // While the map loading overlay is active the clock gives up its own sorting, so its high
        // order does not lift it over the overlay.
        var over = !MapLoadingOverlay.IsActive;
        if (own.OverrideSorting != over) own.OverrideSorting = over;
        if (over && own.SortingOrder != ClockOverStripOrder) own.SortingOrder = ClockOverStripOrder;
        var want = new Vector3((x1 + x2) / 2, yTop + PortraitClockMargin * a + clockH / 2, clock.Position.Z);
        if (Vector3.DistanceSquared(want, clock.Position) > 0.01f) clock.Position = want;
    }

    /// <summary>
    /// Moves the bar's pieces out by half on each side and grows them about the end they belong to.
    /// StackBoxes comes last because it replaces the nudges given here to the stat boxes.
    /// </summary>
    void LayoutBarChildren(RectTransform bar, float half, float hudScale, float barWidth, float barHeight)
    {
        var screenshot = ScreenshotButtonRect();
        foreach (var child in ChildRects(bar.Node))
        {
            if (child.Node.Get<PhoneStopButton>() != null) continue;
            if (PointAnchored(child))
            {
                var a = Applied(child);
                var designX = child.AnchoredPosition.X - a.X;
                float slide = 0, dist = 0;
                var edge = false;
                if (CentredH(child))
                {
                    // A centred piece belongs to the side it lies wholly on; one across the middle
                    // has no edge and neither slides nor grows. dist is the offset from the
                    // designed end of the bar.
                    var (left, right) = DesignedEdges(child);
                    if (right <= 0) (slide, dist, edge) = (-half, barWidth / 2 + designX, true);
                    else if (left >= 0) (slide, dist, edge) = (half, designX - barWidth / 2, true);
                }
                else if (RightAnchored(child) || LeftAnchored(child))
                    (dist, edge) = (designX, true);
                var extra = child == screenshot ? ScreenshotButtonExtraScale : child.Node.Name == ResearchStarName ? ResearchStarExtraScale : 1;
                float dx = 0, dy = 0;
                if (edge && (hudScale > 1.001f || extra > 1.001f))
                {
                    // The offset is taken from the top of the bar, so growth goes downward: a
                    // piece 40 below the top at scale 1.2 moves by -8.
                    dy = (hudScale - 1) * (child.AnchoredPosition.Y - a.Z - (1 - child.AnchorMin.Y) * barHeight);
                    if (child == screenshot && extra > 1.001f)
                        dy -= (extra - 1) * child.Rect.Height * hudScale * 0.5f + ScreenshotButtonExtraDrop;
                    SetScale(child, extra * hudScale);
                    // A piece designed 160 in from the left end moves 32 inward at 1.2. With half
                    // at 100 its nudge is -68, and it ends 192 from the real end.
                    dx = (hudScale - 1) * dist;
                }
                SetNudge(child, slide + dx, slide + dx, dy, dy);
            }
            else if (StretchedH(child))
                ShiftBarChildren(child, half);
        }
        _hudSecondRow = 0;
        StackBoxes(bar, hudScale, barWidth + 2 * half);
    }

    /// <summary>
    /// The stat boxes grown about the bar's edges would lie over one another and over the middle box. They are spaced
    /// evenly instead, at the largest scale that fits: sideways in one row across the bar, upright in two rows across
    /// the safe width. Each piece that sits on a box (the research star) goes with it.
    /// </summary>
    void StackBoxes(RectTransform bar, float hudScale, float barSpan)
    {
        _boxes.Clear();
        foreach (var child in ChildRects(bar.Node))
            if (PointAnchored(child) && CentredH(child) && DesignSize(child).X >= StackMinBoxWidth)
                _boxes.Add(child);
        if (_boxes.Count < 4) return;
        _boxes.Sort((a, b) => (a.AnchoredPosition.X - Applied(a).X).CompareTo(b.AnchoredPosition.X - Applied(b).X));
        var firstRow = IsPortrait ? (_boxes.Count + 1) / 2 : _boxes.Count;
        var size = DesignSize(_boxes[0]);
        var room = IsPortrait ? _safeWidth : barSpan;
        var centreX = IsPortrait ? _safeCentreX : 0;
        // The gaps, one more than the boxes, come off before the rest is shared. Three boxes 240
        // wide in 800 get (800 - 56) / 720, about 1.03, even if hudScale is 1.2.
        var scale = MathF.Min(hudScale, (room - (firstRow + 1) * StackGap) / (firstRow * size.X));
        var pitch = size.X * scale + StackGap;
        var rowDrop = size.Y * scale + StackGap;
        for (var i = 0; i < _boxes.Count; i++)
        {
            var box = _boxes[i];
            var a = Applied(box);
            var design = new Vector2(box.AnchoredPosition.X - a.X, box.AnchoredPosition.Y - a.Z);
            var (row, index, count) = i < firstRow ? (0, i, firstRow) : (1, i - firstRow, _boxes.Count - firstRow);
            // Each row is centred by its own count. The height term holds the top edge as the box
            // grows about its middle: 60 tall at 1.2 moves down by 6.
            var target = new Vector2(centreX + (index - (count - 1) / 2f) * pitch,
                design.Y + size.Y / 2 * (1 - scale) - row * rowDrop);
            SetScale(box, scale);
            SetNudge(box, target.X - design.X, target.X - design.X, target.Y - design.Y, target.Y - design.Y);
            foreach (var piece in ChildRects(bar.Node))
            {
                // A piece goes with a box when its design point lies within the box's design area.
                // Its offset from the box is scaled too: 50 becomes 60 at 1.2.
                if (_boxes.Contains(piece) || !PointAnchored(piece)) continue;
                var pa = Applied(piece);
                var at = new Vector2(piece.AnchoredPosition.X - pa.X, piece.AnchoredPosition.Y - pa.Z);
                if (MathF.Abs(at.X - design.X) > size.X / 2 || MathF.Abs(at.Y - design.Y) > size.Y / 2) continue;
                var moved = target + (at - design) * scale;
                var extra = piece.Node.Name == ResearchStarName ? ResearchStarExtraScale : 1;
                SetScale(piece, extra * scale);
                SetNudge(piece, moved.X - at.X, moved.X - at.X, moved.Y - at.Y, moved.Y - at.Y);
            }
        }
        // What lies under the bar goes down by the boxes' own growth, and upright by the second row as well.
        _hudSecondRow = IsPortrait ? rowDrop + size.Y * (scale - 1) : MathF.Max(0, size.Y * (scale - 1));
        _boxes.Clear();
    }

    /// <summary>
    /// For containers that stretch with the bar: their middle stays while both ends move out by
    /// half, so centred children inside slide by the same amount. Vertical nudges are kept.
    /// </summary>
    void ShiftBarChildren(RectTransform container, float half)
    {
        foreach (var child in ChildRects(container.Node))
        {
            if (CentredH(child))
            {
                var (left, right) = DesignedEdges(child);
                var slide = right <= 0 ? -half : left >= 0 ? half : 0;
                var a = Applied(child);
                SetNudge(child, slide, slide, a.Z, a.W);
            }
            else if (StretchedH(child))
                ShiftBarChildren(child, half);
        }
    }

    void FitAdBonusAnchor(RectTransform bar, float lift)
    {
        if (bar.Node.Find(AdBonusAnchorName)?.Transform is not RectTransform anchor) return;
        var a = Applied(anchor);
        SetNudge(anchor, a.X, a.Y, lift, a.W);
    }

    /// <summary>
    /// Centres the pop-ups in the free area, between the insets lu and ru and above the chat when
    /// it is open. With lu 80 and ru 0 the target lies 40 right of the canvas centre.
    /// </summary>
    void CentreBarPopups(RectTransform bar, Canvas canvas, float lu, float ru)
    {
        _popups.Clear();
        CollectPopups(bar.Node, 0);
        if (_popups.Count == 0) return;
        var canvasRt = canvas.RectTransform;
        var rect = canvasRt.Rect;
        var floor = rect.Y;
        if (ChatPanelController.Instance?.chatPanel is { } chat && chat.Node.ActiveInHierarchy)
        {
            chat.GetWorldCorners(_corners);
            floor = MathF.Max(floor, canvasRt.WorldToLocalPoint(new Vector2(_corners[1].X, _corners[1].Y)).Y);
        }
        var target = canvasRt.TransformPoint(new Vector3(rect.Center.X + (lu - ru) / 2, (rect.Y + rect.Height + floor) / 2, 0));
        foreach (var popup in _popups)
        {
            if (popup.Parent is not RectTransform parent) continue;
            var centre = popup.TransformPoint(new Vector3(popup.Rect.Center, 0));
            // Both points go through the parent because nudges are in its units. The distance
            // starts from the present place, so it is added to the nudge already applied.
            var d = parent.WorldToLocalPoint(new Vector2(target.X, target.Y)) - parent.WorldToLocalPoint(new Vector2(centre.X, centre.Y));
            if (d.LengthSquared() < 0.25f) continue;
            var a = Applied(popup);
            SetNudge(popup, a + new Vector4(d.X, d.X, d.Y, d.Y));
        }
        _popups.Clear();
    }

    /// <summary>
    /// A match is not searched further, so a large part inside a pop-up is not moved a second time.
    /// Starting at depth 0, four levels are looked at.
    /// </summary>
    static void CollectPopups(Node node, int depth)
    {
        foreach (var child in ChildRects(node))
        {
            if (PointAnchored(child) && child.Rect.Width >= PopupMinWidth && child.Rect.Height >= PopupMinHeight)
                _popups.Add(child);
            else if (depth <= 2)
                CollectPopups(child.Node, depth + 1);
        }
    }

    static (bool corner, bool onLeft) IsHudCornerPiece(RectTransform e)
    {
        var onLeft = LeftAnchored(e);
        return (e.AnchorMin.Y >= 1 - Tolerance && (onLeft || e.AnchorMin.X >= 1 - Tolerance)
            && Array.IndexOf(HudCornerPieceNames, e.Node.Name) >= 0, onLeft);
    }

    void EnlargeChat(RectTransform chatRoot)
    {
        if (chatRoot.Node.Find("BottomChatPanel")?.Transform is not RectTransform panel) return;
        // Each row is narrowed to 0.625 of the panel and then scaled by 1.6, which fills the width
        // again: 400 becomes 250, then 400.
        var inset = panel.Rect.Width * 0.375f * 0.5f;
        float tabGrow = 0, inputGrow = 0;
        if (panel.Node.Find("Tabbar")?.Transform is RectTransform tabs)
            tabGrow = Widen(tabs);
        if (panel.Node.Find("InputRow")?.Transform is RectTransform input)
            inputGrow = Widen(input);
        if (panel.Node.Find("ChatScrollView")?.Transform is RectTransform scroll)
        {
            var a = Applied(scroll);
            // The enlarged rows take room from the messages, so the bottom edge rises by the input
            // row's growth and the top edge falls by the tab row's.
            SetNudge(scroll, a.X, a.Y, inputGrow, -tabGrow);
        }
        if (MultiChannelChatManager.Instance?.chatText is { } text) SetFontScale(text, ChatScale, 3, 1.1f);

        float Widen(RectTransform row)
        {
            SetScale(row, ChatScale);
            var a = Applied(row);
            SetNudge(row, inset, -inset, a.Z, a.W);
            return (ChatScale - 1) * row.Rect.Height;
        }
    }

    /// <summary>
    /// For auto-sized text the upper limit is scaled, since the fit chooses the size itself. With
    /// the chat's values a design of 14 gives (14 * 1.6 + 3) * 1.1 = 27.94.
    /// </summary>
    void SetFontScale(TextLabel text, float scale, float points, float multiplier)
    {
        if (!_designFontSize.TryGetValue(text, out var design))
            _designFontSize[text] = design = text.AutoSize ? text.MaxSize : text.FontSize;
        var size = (design * scale + points) * multiplier;
        if (text.AutoSize) SetF(v => text.MaxSize = v, text.MaxSize, size);
        else SetF(v => text.FontSize = v, text.FontSize, size);
    }

    void FitRows(RectTransform container, float designedWidth, float refW, float refH, int depth)
    {
        foreach (var child in ChildRects(container.Node))
        {
            if (!StretchedH(child)) continue;
            // A stretched child is as wide as its parent plus SizeDelta. Using the parent's
            // designed width and taking out the child's own nudge gives the designed width: 1000
            // with a SizeDelta of -20 is 980.
            var width = child.SizeDelta.X + designedWidth - (Applied(child).Y - Applied(child).X);
            if (child.Rect.Height <= RowMaxHeightFraction * refH && width >= BarMinWidthFraction * refW)
                FitRow(child, width);
            else if (depth <= 1)
                FitRows(child, width, refW, refH, depth + 1);
        }
    }

    void FitRow(RectTransform row, float designedWidth)
    {
        var gain = row.Rect.Width - designedWidth;
        if (row.Node.Get<RowLayout>() != null)
        {
            LayoutElement? widest = null;
            float sum = 0, widestWidth = 0;
            foreach (var child in row.Node.Children)
            {
                if (!child.ActiveSelf || child.Get<LayoutElement>() is not { IgnoreLayout: false } element) continue;
                var w = _designPreferredWidth.TryGetValue(element, out var d) ? d : element.PreferredWidth;
                if (w <= 0) continue;
                sum += w;
                if (widest == null || w > widestWidth) (widest, widestWidth) = (element, w);
            }
            // A row whose elements fill less than 0.7 of the designed width has slack of its own
            // and is left alone.
            if (widest == null || sum < 0.7f * designedWidth) return;
            if (!_designPreferredWidth.ContainsKey(widest)) _designPreferredWidth[widest] = widest.PreferredWidth;
            // The widest element takes the whole gain and the others keep their size: 400 in a row
            // going from 1000 to 1200 becomes 600. It must not fall below 0, as
            // TrackChatArrowOverflow uses it as the upper bound of a clamp.
            var wanted = MathF.Max(0, gain + widestWidth);
            if (row.Node.Name == "Tabbar" && row.Node.GetInParent<ChatPanelController>(includeHidden: true) != null)
            {
                _chatSpacer = widest;
                _chatSpacerWant = wanted;
                // The correction from TrackChatArrowOverflow is taken off here too, or each layout
                // pass would push the arrow out again.
                wanted = MathF.Max(0, wanted - _chatArrowOvershoot);
            }
            SetF(v => widest.PreferredWidth = v, widest.PreferredWidth, wanted);
            return;
        }
        var reaches = false;
        foreach (var child in ChildRects(row.Node))
            if (LeftAnchored(child) && child.AnchorMin.X <= Tolerance && DesignedEdges(child).right >= 0.9f * designedWidth)
                reaches = true;
        if (!reaches) return;
        foreach (var child in ChildRects(row.Node))
        {
            if (!LeftAnchored(child) || child.AnchorMin.X > Tolerance) continue;
            var (left, right) = DesignedEdges(child);
            var a = Applied(child);
            // Each edge past the middle moves by the gain. From 1000 to 1200, a piece from 100 to
            // 900 stretches to 1100, one from 920 to 980 moves whole, and one from 0 to 80 stays.
            SetNudge(child, left > designedWidth / 2 ? gain : 0, right > designedWidth / 2 ? gain : 0, a.Z, a.W);
        }
    }

    /// <summary>
    /// Narrows the spacer by as much as the chat's down arrow passes the panel's right edge, plus a
    /// margin. It settles over passes: sideways, 10 too far gives a correction of 13, after which
    /// the arrow stands 3 inside and nothing more changes.
    /// </summary>
    void TrackChatArrowOverflow()
    {
        if (_chatSpacer.Alive() is not { } spacer || ChatPanelController.Instance is not { chatPanel: { } panel } chat
            || chat.downArrowButton is not { } arrow || !arrow.Node.ActiveInHierarchy)
            return;
        var scale = panel.LossyScale.X;
        if (scale <= 0) return;
        ((RectTransform)arrow.Transform).GetWorldCorners(_arrowCorners);
        panel.GetWorldCorners(_corners);
        var over = (_arrowCorners[2].X - _corners[2].X) / scale;
        // A correction found in one orientation does not suit the other, so a turn drops it and
        // gives the spacer its full width back.
        if (!_chatArrowKnown || IsPortrait != _chatArrowWasPortrait)
        {
            _chatArrowKnown = true;
            _chatArrowWasPortrait = IsPortrait;
            if (_chatArrowOvershoot != 0)
            {
                _chatArrowOvershoot = 0;
                spacer.PreferredWidth = _chatSpacerWant;
            }
        }
        // Sideways, nothing is done until the arrow really sticks out; once a correction stands,
        // it is kept up to date. Upright, the margin is aimed for from the start.
        if (!IsPortrait && _chatArrowOvershoot <= 0 && over <= 0.5f) return;
        var delta = over + (IsPortrait ? ChatArrowMarginUpright : ChatArrowMargin);
        if (MathF.Abs(delta) < 0.75f) return;
        var next = Math.Clamp(_chatArrowOvershoot + delta, 0, _chatSpacerWant);
        if (!Differs(next, _chatArrowOvershoot)) return;
        _chatArrowOvershoot = next;
        spacer.PreferredWidth = MathF.Max(0, _chatSpacerWant - next);
    }

    RectTransform? _screenshotRect;

    /// <summary>The map's screenshot button, found once through the scene's screenshot taker.</summary>
    RectTransform? ScreenshotButtonRect()
    {
        // A destroyed button, or one not found yet, costs a new scene search on the next call.
        if (_screenshotRect.Alive() is { } known) return known;
        _screenshotRect = Objects.FindFirst<MapScreenshot>(includeHidden: true)?.screenshotButton?.Transform as RectTransform;
        return _screenshotRect;
    }
}
