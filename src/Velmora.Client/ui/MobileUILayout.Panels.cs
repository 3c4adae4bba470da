/*
 * Sizes and places the large panels, the flags panel and the login box on a phone screen.
 * FitSidePanel stretches a tall panel first, then fits a scale to the result, shifts it inside the
 * canvas and passes both to SetScale and SetNudge; PlaceFlagsPanel and PlaceLoginPanel do the same
 * within their own limits. Insets and sizes are in canvas units, which are pixels divided by ppu.
 * The dictionaries hold values from before the first change, so repeated passes do not add up and
 * a stretch can be undone.
 */
using Velmora.Client.Actions;
using Velmora.Client.Chat;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// The phone fit of the big panels: enlarged up to their boost inside the safe canvas, between the HUD at the top and
/// the chat or menu row below; upright, the tall panels stretch into the extra height with their frame and lists.
/// </summary>
public sealed partial class MobileUILayout
{
    const float PanelMargin = 20, TallPanelMaxStretch = 1.2f, TallPanelGap = 4, AdvancesListDrop = 24, FlagsPanelGap = 4,
        SortToggleAboveHeadings = 7.1f, SnapContentTopPad = 4, TechRowHeight = 39, PurchaseRowHeight = 46,
        CapTopFrac = 0.047f, CapBottomFrac = 0.051f, AdvancesInfoButtonSize = 32, AdvancesInfoDrop = 14,
        AdvancesInfoNudgeX = -6, TitleBandShare = 0.45f, MessageTabScale = 1.4f, MessagePostScale = 1.35f;
    const string LoginSceneName = "Auth";
    const float LoginPanelScale = 1.53f, LoginSideMargin = 14, LoginBottomMargin = 60, InsideMargin = 10, MinStretch = 20;
    /// <summary>
    /// Equals the fourth value of FrameBorder, in sprite pixels; TallTopExtra measures with it the
    /// band that SetTallFrame slices off, so the two must change together.
    /// </summary>
    const float TopBandPixels = 245;
    // The Nation panel stretches too: its tabs' lists fill it, and fitted to the width alone it left empty bands
    // above and below it on an upright phone.
    static readonly HashSet<string> TallPanels = new(StringComparer.Ordinal)
        { "Nation Panel", "Quests Panel", "Advances Panel", "Messages Panel", "Leaderboard Panel", "Options Panel" };
    static readonly string[] AdvancesListHolders = ["ListViewPanel (1)", "PurchaseablePanel"];
    const string AdvancesTree = "TechTreePanel";
    static readonly string[] AdvancesViews = [AdvancesTree, .. AdvancesListHolders];
    /// <summary>
    /// X and Z are taken from the picture's width, Y and W from its height, so NeedsTallSlices asks
    /// for a picture wider than 430 and taller than 460 pixels.
    /// </summary>
    static readonly Vector4 FrameBorder = new(215, 215, 215, 245);

    sealed record FrameLook(Sprite? sprite, ImageType type, float multiplier);

    float _chatDefaultTopPx = -1;
    readonly Dictionary<ColumnLayout, float> _rowSpacingDesign = [];
    readonly Dictionary<RectTransform, (float y, float height)> _tallChildDesign = [];
    readonly Dictionary<Sprite, Sprite> _slicedFrames = [];
    /// <summary>
    /// The look an image had before SetTallFrame first changed it. NeedsTallSlices must ask here,
    /// because a frame already re-sliced reports Sliced and would no longer qualify.
    /// </summary>
    readonly Dictionary<Image, FrameLook> _frameLook = [];
    readonly Dictionary<RectTransform, Vector2> _messageButtonDesign = [];
    readonly Dictionary<RectTransform, float> _advancesInfoX = [];
    RectTransform? _messagePanelForTabs;
    float _messageTabsDown;

    /// <summary>The phone layout places the Messages panel's tabs and list itself, so the panel's own sizing stands aside.</summary>
    public static bool ManagesMessageList => _instance.Alive() is { _messagePanelForTabs: not null };

    static float FitScale(float width, float height, float maxScale, float ppu, float l, float r, float b, float t, float minScale) =>
        FitScale(width, height, maxScale, W, H, ppu, l, r, b, t, minScale);

    /// <summary>The panel's scale: up to its boost, but inside the safe canvas with a margin on each side.</summary>
    internal static float FitScale(float width, float height, float maxScale, float screenW, float screenH, float ppu,
        float l, float r, float b, float t, float minScale)
    {
        if (width <= 1 || height <= 1) return 1;
        // The tighter direction decides. On a 1000 by 2000 px screen at ppu 2, without insets, a
        // 400 by 600 panel has room for 460 / 400 = 1.15 across and 960 / 600 = 1.6 up, so it gets
        // 1.15 if the boost allows it.
        var s = MathF.Min(maxScale, MathF.Min((screenW / ppu - l - r - 2 * PanelMargin) / width, (screenH / ppu - b - t - 2 * PanelMargin) / height));
        // The lower limit outranks the fit, so a panel too big at minScale overflows the margins.
        // Math.Clamp throws when minScale exceeds maxScale, so a boost must not be below the
        // minimum passed with it.
        return Math.Clamp(s, minScale, maxScale);
    }

    Vector2 KeepInsideCanvas(RectTransform e, float x, float y, float width, float height, float scale, float ppu, float l, float r, float b, float t)
    {
        float cw = W / ppu / 2, ch = H / ppu / 2;
        // Taking the applied nudge off gives the design position, so the returned shift is a full
        // correction and not a step on top of the last pass. The sum counts from the canvas
        // centre, which supposes centred anchors.
        var a = Applied(e);
        var c = new Vector2(e.AnchoredPosition.X - a.X, e.AnchoredPosition.Y - a.Z) + new Vector2(x + width / 2, y + height / 2) * scale;
        float halfW = width * scale / 2, halfH = height * scale / 2;
        var lo = new Vector2(l - cw + halfW + InsideMargin, b - ch + halfH + InsideMargin);
        var hi = new Vector2(cw - r - halfW - InsideMargin, ch - t - halfH - InsideMargin);
        // When the scaled box is larger than the space, hi falls below lo; that axis keeps its
        // design centre, since Math.Clamp would throw on reversed limits.
        var target = new Vector2(hi.X >= lo.X ? Math.Clamp(c.X, lo.X, hi.X) : c.X, hi.Y >= lo.Y ? Math.Clamp(c.Y, lo.Y, hi.Y) : c.Y);
        return target - c;
    }

    void FitSidePanel(RectTransform panel, Vector4 nudge, bool upright, float boost, float ppu, float lu, float ru, float bottom, float top)
    {
        var size = panel.Rect.Size;
        var name = panel.Node.Name;
        if (TallPanels.Contains(name))
        {
            if (upright)
            {
                var sb = ScreenshotButtonBottomPx();
                // The button's height is counted from the bottom of the screen, so H - sb turns it
                // into a distance from the top. Without a visible button the fixed HUD reserve is
                // used.
                top = sb > 0 ? MathF.Max(top, (H - sb) / ppu + TallPanelGap) : top + PortraitHudReserve;
                var ct = ChatDefaultTopPx(ppu);
                if (ct > 0) bottom = MathF.Max(bottom, ct / ppu + TallPanelGap);
            }
            size = StretchTallPanel(panel, upright, boost, ppu, lu, ru, bottom, top);
        }
        var minScale = upright ? 0.5f : 1;
        if (!upright && name == "ResourcePurchasePanel" && ChatDefaultTopPx(ppu) is var c && c > 0)
            bottom = MathF.Max(bottom, c / ppu + TallPanelGap);
        var scale = FitScale(size.X, size.Y, boost, ppu, lu, ru, bottom, top, minScale);
        SetScale(panel, scale);
        var rect = panel.Rect;
        var shift = KeepInsideCanvas(panel, rect.X, rect.Y, rect.Width, rect.Height, scale, ppu, lu, ru, bottom, top);
        SetNudge(panel, nudge + new Vector4(shift.X, shift.X, shift.Y, shift.Y));
    }

    Vector2 StretchTallPanel(RectTransform panel, bool upright, float maxScale, float ppu, float l, float r, float b, float t)
    {
        var design = DesignSize(panel);
        float dw = design.X, dh = design.Y, extra = 0;
        if (upright)
        {
            var s = FitScale(dw, dh, maxScale, ppu, l, r, b, t, 0.5f);
            // The height left over at the scale the design size would get. With 1000 units of
            // canvas, 100 each for b and t and s = 1, 760 are free, so a 600-unit panel gains 160.
            // When height already limited s, nothing is left.
            extra = Math.Clamp((H / ppu - b - t - 2 * PanelMargin) / s - dh, 0, TallPanelMaxStretch * dh);
            if (extra < MinStretch) extra = 0;
        }
        // Runs with extra at 0 too: the size and the frame then go back to their unstretched
        // values, which undoes the stretch after the phone turns sideways.
        SetV(v => panel.SizeDelta = v, panel.SizeDelta, new(dw, dh + extra));
        var image = panel.Node.Get<Image>();
        var topExtra = extra > 0 && image != null ? TallTopExtra(image, dw, dh) : 0;
        foreach (var child in ChildRects(panel.Node))
        {
            if (child.Node.Get<MatchPanelSize>() != null || !MiddleY(child)) continue;
            var (y, h) = TallDesign(child);
            if (child.Node.Get<ScrollView>() != null)
            {
                TallSetY(child, y);
                TallSetH(child, h + extra);
            }
            else if (panel.Node.Name == "Advances Panel" && Array.IndexOf(AdvancesViews, child.Node.Name) >= 0)
            {
                // The views fill the height from the title band down to the card, leaving no empty band above or
                // below them: the tree grows both ways, and the lists, which grow downward on their own, rise by half.
                var tree = child.Node.Name == AdvancesTree;
                TallSetH(child, tree ? h + extra : h);
                TallSetY(child, tree ? y : y + extra / 2);
            }
            else
            {
                TallSetH(child, h);
                // Pieces more than 150 units from the middle move out with their edge: with extra
                // at 200, y = 250 becomes 350 and y = -250 becomes -350. The upper ones come back
                // down by 0.45 of the top band's growth; those nearer the middle stay.
                TallSetY(child, y > 150 ? y + extra / 2 - TitleBandShare * topExtra : y < -150 ? y - extra / 2 : y);
            }
        }
        if (panel.Node.Name == "Messages Panel") ShiftMessageTabs(panel, topExtra);
        if (panel.Node.Name == "Advances Panel") StretchAdvancesLists(panel, extra);
        if (image != null) SetTallFrame(image, extra > 0, dw);
        return new(dw, dh + extra);
    }

    /// <summary>
    /// Only a frame drawn stretched, from a picture large enough for the tall slices, is re-sliced; a frame that is
    /// already drawn nine-sliced keeps its own borders and grows as it is.
    /// </summary>
    bool NeedsTallSlices(Image image, Sprite? sprite)
    {
        var type = _frameLook.TryGetValue(image, out var look) ? look.type : image.Type;
        return sprite != null && type == ImageType.Simple
            && sprite.Rect.Width > FrameBorder.X + FrameBorder.Z && sprite.Rect.Height > FrameBorder.Y + FrameBorder.W;
    }

    float TallTopExtra(Image image, float dw, float dh)
    {
        var sprite = _frameLook.TryGetValue(image, out var look) ? look.sprite : image.Sprite;
        if (sprite == null || sprite.Rect.Width < 1 || sprite.Rect.Height < 1 || !NeedsTallSlices(image, sprite)) return 0;
        // Unsliced, the top band is drawn at dh / sprite height; sliced, at dw / sprite width. The
        // result is how much thicker it gets: a 1000 by 1400 picture on a 500 by 560 panel gives
        // 245 * (0.5 - 0.4) = 24.5 units.
        return MathF.Max(0, TopBandPixels * (dw / sprite.Rect.Width - dh / sprite.Rect.Height));
    }

    void SetTallFrame(Image image, bool tall, float dw)
    {
        if (!_frameLook.TryGetValue(image, out var look))
        {
            if (image.Sprite == null) return;
            _frameLook[image] = look = new FrameLook(image.Sprite, image.Type, image.PixelsPerUnitMultiplier);
        }
        if (!NeedsTallSlices(image, look.sprite)) return;
        if (tall)
        {
            if (look.sprite is not { Texture: { } texture } sprite) return;
            if (!_slicedFrames.TryGetValue(sprite, out var sliced))
            {
                var pivot = new Vector2(sprite.Pivot.X / sprite.Rect.Width, sprite.Pivot.Y / sprite.Rect.Height);
                _slicedFrames[sprite] = sliced = Sprite.Create(texture, sprite.Rect, pivot, sprite.PixelsPerUnit, FrameBorder, sprite.Name + " (tall)");
            }
            var unit = image.Canvas?.RootCanvas.Node.Get<CanvasScaler>()?.ReferencePixelsPerUnit ?? 100;
            // Draws the slices at dw / sprite width, the scale TallTopExtra reckons with. With 100
            // for both pixels-per-unit values, a 1000-pixel picture on a 500-unit panel gives 2,
            // so a 215-pixel border takes 107.5 units.
            var multiplier = unit * (sprite.Rect.Width / MathF.Max(dw, 1)) / MathF.Max(sprite.PixelsPerUnit, 0.01f);
            if (image.Sprite != sliced) image.Sprite = sliced;
            if (image.Type != ImageType.Sliced) image.Type = ImageType.Sliced;
            if (!image.FillCenter) image.FillCenter = true;
            SetF(v => image.PixelsPerUnitMultiplier = v, image.PixelsPerUnitMultiplier, multiplier);
            return;
        }
        if (image.Sprite != look.sprite) image.Sprite = look.sprite;
        if (image.Type != look.type) image.Type = look.type;
        SetF(v => image.PixelsPerUnitMultiplier = v, image.PixelsPerUnitMultiplier, look.multiplier);
    }

    /// <summary>The Advances panel's two lists take the extra height, their toggles and the info button riding along.</summary>
    void StretchAdvancesLists(RectTransform panel, float extra)
    {
        // The first 24 units of growth lower the lists and the remainder goes into their height:
        // at 200 extra, drop is 24 and grow is 176. Without a stretch both are 0, yet the head
        // offsets below still apply.
        float grow = extra > 0 ? MathF.Max(0, extra - AdvancesListDrop) : 0, drop = extra > 0 ? AdvancesListDrop : 0;
        var lift = extra > 0 ? SortToggleAboveHeadings : 0;
        foreach (var holderName in AdvancesListHolders)
        {
            if (panel.Node.Find(holderName) is not { } holder) continue;
            var buyList = holderName == "PurchaseablePanel";
            var head = buyList ? 55f : 12f;
            var shift = drop + head;
            var diff = grow - head;
            RectTransform? toggle = null;
            float toggleY = 0;
            foreach (var child in ChildRects(holder))
            {
                if (child.Node.Name == "ToggleButton")
                {
                    toggle = child;
                    toggleY = TallDesign(child).y;
                }
                else if (child.Node.Name.EndsWith("Section", StringComparison.Ordinal))
                {
                    var (y, h) = TallDesign(child);
                    // The diff term cancels the rise that growth about the pivot gives the upper
                    // edge, so that edge goes down by exactly shift and the lower one by shift +
                    // diff. For the buy list at 200 extra that is 79 at the top and 79 + 121 = 200
                    // at the bottom.
                    TallSetY(child, y - shift - diff * (1 - child.Pivot.Y));
                    TallSetH(child, h + diff);
                    foreach (var inner in ChildRects(child.Node))
                    {
                        if (!MiddleY(inner)) continue;
                        var (iy, ih) = TallDesign(inner);
                        // A legacy label keeps its height and rises by half the growth, to stay
                        // with the section's upper edge; the other pieces grow with the section.
                        if (inner.Node.Get<TextLabel>() is { Legacy: true }) TallSetY(inner, iy + diff / 2);
                        else
                        {
                            TallSetY(inner, iy);
                            TallSetH(inner, ih + diff);
                        }
                    }
                    // Must follow the loop above: SnapListRows reads the frame's new height and
                    // overwrites the height and y the loop gave the list.
                    if (extra > 0) SnapListRows(child, buyList ? PurchaseRowHeight : TechRowHeight, buyList);
                }
            }
            if (toggle != null) TallSetY(toggle, extra / 2 + toggleY - shift - lift);
        }
        // SnapListRows changes the row spacing and does not run without a stretch, so the recorded
        // spacing is put back here.
        if (extra <= 0)
            foreach (var (group, spacing) in _rowSpacingDesign)
                if (group.Alive() is { } g) SetF(v => g.Spacing = v, g.Spacing, spacing);
        if (panel.Node.Find("TechTreeInfoButton")?.Transform is RectTransform info)
        {
            var title = panel.Node.Find("AdvancesTitle")?.Transform as RectTransform ?? info;
            var (designY, designH) = TallDesign(info);
            var titleY = TallDesign(title).y;
            // TallDesign keeps only y and height, so the design x is recorded separately, before
            // the first nudge.
            if (!_advancesInfoX.TryGetValue(info, out var x)) _advancesInfoX[info] = x = info.AnchoredPosition.X;
            SetV(v => info.AnchoredPosition = v, info.AnchoredPosition,
                extra > 0 ? new(x + AdvancesInfoNudgeX, extra / 2 + titleY - AdvancesInfoDrop) : new(x, designY));
            SetV(v => info.SizeDelta = v, info.SizeDelta,
                extra > 0 ? new(AdvancesInfoButtonSize, AdvancesInfoButtonSize) : new(designH, designH));
        }
    }

    /// <summary>A list section's list holds whole rows: its height is a whole number of row pitches within the frame.</summary>
    internal void SnapListRows(RectTransform section, float rowHeight, bool buyList)
    {
        RectTransform? list = null, frame = null;
        foreach (var child in ChildRects(section.Node))
        {
            if (child.Node.Get<ScrollView>() != null) list = child;
            if (child.Node.Name is "Image" or "Border" && child.Node.Get<Image>() != null) frame = child;
        }
        if (list == null || frame == null) return;
        var scroll = list.Node.Get<ScrollView>()!;
        // A viewport smaller than its scroll view has a negative SizeDelta.Y; that amount is added
        // to the list's height so that the viewport itself holds the whole rows.
        var inset = scroll.Viewport is { SizeDelta.Y: < 0 } viewport ? -viewport.SizeDelta.Y : 0;
        var frameH = frame.SizeDelta.Y;
        ColumnLayout? group = null;
        float spacing = 0;
        if (!buyList && scroll.Content?.Node.Get<ColumnLayout>() is { } column)
        {
            group = column;
            // The design spacing is read once; the current one may already have been widened by an
            // earlier pass.
            if (!_rowSpacingDesign.TryGetValue(column, out spacing)) _rowSpacingDesign[column] = spacing = column.Spacing;
        }
        var pitch0 = rowHeight + spacing;
        var usable = frameH * (1 - CapTopFrac - CapBottomFrac);
        // A 480-unit frame leaves 432.96 usable between its caps. With 39-unit rows and a spacing
        // of 2, 10 rows fit and the spacing widens to about 4.3; the buy list fits 9 rows of 46.
        // The 0.001 keeps an exact fit from losing a row to rounding.
        var n = (int)MathF.Floor(usable / pitch0 + 0.001f);
        if (n < 3) return;
        var pitch = usable / n;
        if (buyList) pitch = pitch0; // the buy list keeps its own row pitch: nothing here tells it another yet
        else if (group != null) SetF(v => group.Spacing = v, group.Spacing, pitch - rowHeight);
        else pitch = pitch0;
        var height = inset + pitch * n + SnapContentTopPad;
        TallSetH(list, height);
        // Puts the list's upper edge right under the frame's top cap; the halves suppose centred
        // pivots on both.
        TallSetY(list, frameH / 2 + frame.AnchoredPosition.Y - CapTopFrac * frameH - height / 2);
    }

    (float y, float height) TallDesign(RectTransform e)
    {
        // The first call decides what counts as the design, so it has to come before anything
        // moves or resizes the element.
        if (!_tallChildDesign.TryGetValue(e, out var d))
            _tallChildDesign[e] = d = (e.AnchoredPosition.Y, e.SizeDelta.Y);
        return d;
    }

    static void TallSetY(RectTransform e, float y) => SetF(v => e.AnchoredPosition = new(e.AnchoredPosition.X, v), e.AnchoredPosition.Y, y);

    static void TallSetH(RectTransform e, float h) => SetF(v => e.SizeDelta = new(e.SizeDelta.X, v), e.SizeDelta.Y, h);

    void ShiftMessageTabs(RectTransform panel, float down)
    {
        _messagePanelForTabs = panel;
        _messageTabsDown = down;
        var biggest = 0f;
        if (panel.Node.Find("TabBar")?.Transform is RectTransform bar)
        {
            var (y, _) = TallDesign(bar);
            TallSetY(bar, y - down);
            foreach (var tab in ChildRects(bar.Node))
            {
                var (ty, th) = TallDesign(tab);
                // A tab scaled by MessageTabScale, 1.4, gains 0.4 of its height, so the two
                // numbers belong together. Moving down by half the gain holds the upper edge of a
                // tab with a centred pivot: a 50-unit tab gains 20 and moves 10.
                var g = 0.4f * th;
                TallSetY(tab, ty - g / 2);
                SetV3(v => tab.LocalScale = v, tab.LocalScale, new(MessageTabScale, MessageTabScale, 1));
                biggest = MathF.Max(biggest, g);
            }
        }
        if (panel.Node.Find("MessageScrollView")?.Transform is RectTransform list)
        {
            var (y, h) = TallDesign(list);
            var e = MessagesPanel.ListExtraDown;
            // These two lines lower the list's upper edge by down + biggest, clearing the shifted
            // bar and the tallest tab's gain, and its lower edge by e. With down 24, biggest 20
            // and e 10, y falls by 27 and the height by 34.
            TallSetY(list, y - down / 2 - biggest / 2 - e / 2);
            TallSetH(list, h - down - biggest + e);
        }
        if (panel.Node.Find("PostMessageButton")?.Transform is RectTransform post)
        {
            if (!_messageButtonDesign.TryGetValue(post, out var size)) _messageButtonDesign[post] = size = post.SizeDelta;
            SetV(v => post.SizeDelta = v, post.SizeDelta, size * MessagePostScale);
        }
    }

    void KeepMessageTabsPlaced()
    {
        // The shift can be repeated because it sets values reckoned from the recorded design; a
        // destroyed or hidden panel is passed over.
        if (_messagePanelForTabs.Alive() is { } panel && panel.Node.ActiveInHierarchy)
            ShiftMessageTabs(panel, _messageTabsDown);
    }

    void PlaceFlagsPanel(RectTransform panel, Vector4 nudge, bool upright, float maxScale, float ppu, float l, float r, float b, float t)
    {
        var design = DesignSize(panel);
        float dw = design.X, dh = design.Y;
        var scale = FitScale(dw, dh, maxScale, ppu, l, r, b, t, upright ? 0.5f : 1);
        var shift = KeepInsideCanvas(panel, -dw * panel.Pivot.X, -dh * panel.Pivot.Y, dw, dh, scale, ppu, l, r, b, t);
        float extra = 0;
        var limit = ChatDefaultTopPx(ppu);
        if (upright && limit > 0)
        {
            var designY = panel.AnchoredPosition.Y - Applied(panel).Z;
            var centre = shift.Y + scale * (dh / 2 - dh * panel.Pivot.Y) + designY;
            var top = centre + dh * scale / 2;
            // The distance from the panel's top to just above the chat, in panel units, less the
            // design height. With the top at 300, the chat limit and gap at -300, scale 1 and a
            // 400-unit panel, 200 units are added; the shift then falls by 100 to hold the top.
            extra = Math.Clamp((top - ((limit - H / 2) / ppu + FlagsPanelGap)) / scale - dh, 0, dh);
            if (extra < MinStretch) extra = 0;
            if (extra > 0)
                shift.Y += dh * scale / 2 - scale * (dh + extra) / 2;
        }
        SetV(v => panel.SizeDelta = v, panel.SizeDelta, new(dw, dh + extra));
        foreach (var child in ChildRects(panel.Node))
        {
            if (!MiddleY(child)) continue;
            var (y, _) = TallDesign(child);
            TallSetY(child, y > 150 ? y + extra / 2 : y);
        }
        if (panel.Node.Find("ListContainer/ScrollView")?.Transform is RectTransform list)
            TallSetH(list, TallDesign(list).height + extra);
        SetScale(panel, scale);
        SetNudge(panel, nudge + new Vector4(shift.X, shift.X, shift.Y, shift.Y));
    }

    /// <summary>The chat panel's top at its default height, in px; its last value while the chat is shut (-1 before any).</summary>
    float ChatDefaultTopPx(float ppu)
    {
        if (ChatPanelController.Instance is { chatPanel: { } panel } chat && chat.State == ChatPanelController.PanelState.Open)
        {
            panel.GetWorldCorners(_corners);
            // Saved before the tab bar is measured, because its corners overwrite the shared
            // _corners buffer.
            var top = _corners[1].Y;
            if (panel.Node.Find("Tabbar")?.Transform is RectTransform tabs)
            {
                tabs.GetWorldCorners(_corners);
                top = MathF.Max(top, _corners[1].Y);
            }
            // Takes out the difference from the default height, so panels fitted to this line stay
            // put while the chat's height changes. With the top at 900 px, a height of 400, a
            // default of 300 and ppu 2, the result is 700 px.
            _chatDefaultTopPx = top - (panel.Rect.Height - chat.defaultHeight) * ppu;
        }
        return _chatDefaultTopPx;
    }

    float ScreenshotButtonBottomPx()
    {
        if (ScreenshotButtonRect() is not { } button || !button.Node.ActiveInHierarchy) return -1;
        button.GetWorldCorners(_corners);
        var s = button.LossyScale.Y;
        // Goes below the button by 6 units and 0.6 of its shorter side, turned into pixels by the
        // scale: a 40-unit button at scale 2 gives 12 + 48 = 60 px under its lower edge.
        return _corners[0].Y - 6 * s - 0.6f * MathF.Min(button.Rect.Width, button.Rect.Height) * s;
    }

    /// <summary>
    /// The box is known by its scene, centred anchors and size, not by a name. The size limits keep
    /// out full-screen backgrounds: on a 1280 by 720 reference it may be at most 768 by 576.
    /// </summary>
    static bool IsLoginPanel(Canvas canvas, RectTransform e, float refW, float refH) =>
        canvas.Node.Scene.Name == LoginSceneName
        && MathF.Abs(e.AnchorMin.X - 0.5f) < Tolerance && MathF.Abs(e.AnchorMin.Y - 0.5f) < Tolerance
        && MathF.Abs(e.AnchorMax.X - 0.5f) < Tolerance && MathF.Abs(e.AnchorMax.Y - 0.5f) < Tolerance
        && e.Rect.Width <= 0.6f * refW && e.Rect.Height <= 0.8f * refH;

    void PlaceLoginPanel(RectTransform e, Vector4 nudge, bool upright, float ppu, float lu, float ru, float bu, float tu)
    {
        var vb = VisibleBounds(e);
        float scale;
        Vector2 shift;
        var a = Applied(e);
        if (upright)
        {
            scale = Math.Clamp((W / ppu - lu - ru - 2 * LoginSideMargin) / MathF.Max(vb.Width, 1), 0.5f, LoginPanelScale);
            // Centres the visible box in the safe width and stands it 60 units above the safe
            // bottom. With a 1000-unit canvas, no inset and a scaled height of 400, its centre
            // goes to -500 + 60 + 200 = -240.
            shift = new(
                (lu - ru) / 2 - ((vb.X + vb.Width / 2) * scale + e.AnchoredPosition.X - a.X),
                bu - H / ppu / 2 + LoginBottomMargin + vb.Height * scale / 2 - ((vb.Y + vb.Height / 2) * scale + e.AnchoredPosition.Y - a.Z));
        }
        else
        {
            scale = MathF.Min((H / ppu - tu - bu - 2 * InsideMargin) / MathF.Max(vb.Height, 1), LoginPanelScale);
            shift = KeepInsideCanvas(e, vb.X, vb.Y, vb.Width, vb.Height, scale, ppu, lu, ru, bu, tu);
        }
        SetScale(e, scale);
        SetNudge(e, nudge + new Vector4(shift.X, shift.X, shift.Y, shift.Y));
    }

    /// <summary>The box's rectangle with every shown child's corners, in the box's own units (templates left out).</summary>
    static Rect VisibleBounds(RectTransform box)
    {
        var r = box.Rect;
        // Starting from the box's own rectangle means that children can enlarge the result but
        // never shrink it.
        float x0 = r.XMin, y0 = r.YMin, x1 = r.XMax, y1 = r.YMax;
        foreach (var child in ChildRects(box.Node))
        {
            if (!child.Node.ActiveSelf || child.Node.Name.Contains("Template", StringComparison.Ordinal)) continue;
            child.GetWorldCorners(_corners);
            foreach (var corner in _corners)
            {
                var p = box.WorldToLocalPoint(new Vector2(corner.X, corner.Y));
                x0 = MathF.Min(x0, p.X);
                y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X);
                y1 = MathF.Max(y1, p.Y);
            }
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
