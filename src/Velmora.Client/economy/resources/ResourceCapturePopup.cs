/*
 * Shows captures and discoveries on one shared card that is built on first use and kept across
 * scenes. Show and ShowDiscovery filter the request and start a routine that waits out its delay,
 * stops the running fade, then sets the frame, the text and the fit, in that order, and starts
 * ShowThenFade. Visibility is nothing but the canvas group's alpha, which IsShowing, Update and
 * Dismiss go by. Since there is one set of widgets, ApplyFrame must set up the layout anew for
 * whichever kind of card comes next.
 */
using System.Collections;
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Client.Economy;

/// <summary>
/// The card in the middle of the screen that tells of a captured resource tile or a discovery. One card: a newer
/// one replaces it; it shows 4 s (capture) or 7 s (discovery), fades over half a second, and any click closes it.
/// </summary>
public sealed partial class ResourceCapturePopup : Behaviour
{
    /// <summary>
    /// While true, repeat captures of ordinary resources show no card; orbs are shown either way.
    /// </summary>
    public const bool FirstCaptureOnlyForResources = true;
    public const float ShowSeconds = 4f;
    public const float DiscoverySeconds = 7f;
    public const float FadeSeconds = 0.5f;
    /// <summary>
    /// Card widths are shares of the screen's longer side, and the font sizes below are shares of
    /// the resulting card width, so text and card grow together.
    /// </summary>
    const float EventPanelWidthOfLongSide = 0.33f;
    const float EventPanelAspect = 0.7f;
    const float EventFontMaxOfWidth = 0.044233806f;
    const float EventFontMinOfWidth = 0.018957347f;
    const float CaptureWidthOfLongSide = 0.3f;
    const float CaptureFontOfWidth = 0.062f;
    /// <summary>
    /// Height of the card's centre as a share of the screen. Build anchors the panel to it and
    /// FitOnScreen computes from it, so both must use the same value.
    /// </summary>
    const float CardCentreY = 0.58f;
    // Owned-tile wait after the delay: the claim's answer may still be on its way.
    const float OwnershipWaitSeconds = 6f;
    const int CanvasOrder = 1500;

    static ResourceCapturePopup? _instance;
    CanvasGroup? _group;
    RectTransform? _panel;
    TextLabel? _text;
    /// <summary>
    /// The running ShowThenFade, or null. Requests still waiting out their delay are not tracked
    /// here, so stopping this leaves them running.
    /// </summary>
    Routine? _fade;
    SizeFitter? _fit;
    ColumnLayout? _layout;
    Image? _bg;
    Sprite? _sprite;
    /// <summary>
    /// True when the art has no slicing border. It is then drawn whole, and the capture card takes
    /// its height from the picture's proportions.
    /// </summary>
    bool _spriteKeepsShape;
    /// <summary>
    /// Frame in which the current card appeared; Update ignores clicks in that frame.
    /// </summary>
    int _shownFrame = -1;

    /// <summary>A resource tile was taken; an ordinary resource is shown only the first time the nation holds its kind.</summary>
    public static void Show(Vector2Int tile, string? resourceId, bool firstCapture, int xp, float prizePerHour, float xpPerHour,
        float delaySeconds)
    {
        if (string.IsNullOrEmpty(resourceId))
            return;
        if (FirstCaptureOnlyForResources && !firstCapture && !IsOrb(resourceId))
            return;
        var card = EnsureInstance();
        // Each request waits in a routine of its own, so a card with a short delay can appear
        // before one asked for earlier, and the last to finish waiting takes over the card.
        card.StartRoutine(card.ShowAfter(tile, resourceId, firstCapture, xp, prizePerHour, xpPerHour, delaySeconds));
    }

    public static void ShowDiscovery(GameWebSocket.WsDiscoveryEvent? discovery)
    {
        if (discovery is null)
            return;
        // Checked before EnsureInstance, so a rejected discovery neither builds the card nor
        // disturbs the one on show.
        if (MissingForCard(discovery) is { } missing)
        {
            Log.Warning("[ResourceCapturePopup] A discovery card is not shown: " + missing + ".");
            return;
        }
        var card = EnsureInstance();
        card.StartRoutine(card.ShowDiscoveryAfter(discovery));
    }

    /// <summary>The card's current text, empty before the first.</summary>
    public static string ShownText => _instance.Alive()?._text?.Text ?? "";

    /// <summary>
    /// True during the fade as well, and false while a request is still waiting.
    /// </summary>
    public static bool IsShowing => _instance.Alive()?._group is { Alpha: > 0 };

    /// <summary>
    /// Ends the card on show at once. Its text stays readable through ShownText, and waiting
    /// requests still appear later.
    /// </summary>
    public void Dismiss()
    {
        StopRoutine(_fade);
        _fade = null;
        if (_group != null)
            _group.Alpha = 0;
    }

    /// <summary>
    /// Returns the living card or builds a new one, so a destroyed instance is replaced at the next
    /// request.
    /// </summary>
    static ResourceCapturePopup EnsureInstance()
    {
        if (_instance.Alive() is { } live)
            return live;
        var root = new Node("ResourceCapturePopup", null, new RectTransform());
        Objects.KeepAcrossScenes(root);
        root.Add<Canvas>().SortingOrder = CanvasOrder;
        root.Add<CanvasScaler>().Mode = ScaleMode.ConstantPixelSize;
        var card = root.Add<ResourceCapturePopup>();
        // The widgets exist before the card is handed out, which is why the routines may use _text
        // without a null check.
        card.Build(root);
        return _instance = card;
    }

    void Build(Node root)
    {
        _group = root.Add<CanvasGroup>();
        _group.Alpha = 0;
        // The card lets the pointer through to whatever lies below; closing by click works by
        // polling the mouse in Update.
        _group.BlocksRaycasts = false;
        _group.Interactable = false;

        var panel = new Node("Panel", root, new RectTransform());
        _panel = (RectTransform)panel.Transform;
        // Both anchors share one point, so SizeDelta is the panel's actual size and
        // AnchoredPosition its shift from that point.
        _panel.AnchorMin = _panel.AnchorMax = new(0.5f, CardCentreY);
        _panel.Pivot = new(0.5f, 0.5f);
        _bg = panel.Add<Image>();
        _bg.RaycastTarget = false;
        _layout = panel.Add<ColumnLayout>();
        _layout.ChildAlignment = Alignment.MiddleCenter;
        _layout.ControlChildWidth = _layout.ControlChildHeight = true;
        _layout.ChildForceExpandWidth = true;
        _layout.ChildForceExpandHeight = false;
        _fit = panel.Add<SizeFitter>();
        _fit.VerticalFit = FitMode.PreferredSize;
        _sprite = Theme.Art("CapturePopup");
        if (_sprite != null)
        {
            _spriteKeepsShape = _sprite.Border == System.Numerics.Vector4.Zero;
            _bg.Sprite = _sprite;
            _bg.Color = Color.White;
            _bg.Type = _spriteKeepsShape ? ImageType.Simple : ImageType.Sliced;
        }
        else
        {
            // Without art the card falls back to a plain dark panel with an outline.
            _bg.Color = new Color(0.22f, 0.12f, 0.06f, 0.96f);
            var outline = panel.Add<Outline>();
            outline.EffectColor = new Color(0.62f, 0.42f, 0.2f, 1f);
            outline.EffectDistance = new(3, 3);
        }

        var text = new Node("Text", panel, new RectTransform());
        _text = text.Add<TextLabel>();
        // The card texts carry size, colour and bold tags, which would otherwise be printed as
        // they stand.
        _text.RichText = true;
        _text.Alignment = HorizontalAlign.Center;
        _text.VerticalAlignment = VerticalAlign.Middle;
        _text.Wrap = true;
        _text.Color = Color.White;
        _text.RaycastTarget = false;
    }

    IEnumerator ShowAfter(Vector2Int tile, string resourceId, bool firstCapture, int xp, float prizePerHour, float xpPerHour, float delay)
    {
        // Only a delayed card checks ownership; with no delay the capture is taken as settled.
        if (delay > 0)
        {
            yield return Wait.Seconds(delay);
            if (TerritoryManager.Instance != null)
            {
                var waited = 0f;
                // Polls once a frame until the tile is the player's. If the manager goes away
                // meanwhile, the null fallback ends the wait and the card is shown.
                while (!(TerritoryManager.Instance?.GetTileData(tile).IsOwnedByPlayer ?? true))
                {
                    // The tile didn't become the player's within the time allowed, so this capture
                    // gets no card.
                    if (waited >= OwnershipWaitSeconds)
                        yield break;
                    waited += Time.UnscaledDeltaTime;
                    yield return null;
                }
            }
        }
        // Stopped only now, after the waiting, so an earlier card stays up until this one is ready
        // and its fade can't dim the new one.
        StopRoutine(_fade);
        _fade = null;
        var entry = TerritoryManager.Instance?.resourceDatabase?.GetEntry(resourceId);
        var settlement = resourceId is "Town" or "City" or "Metropolis" ? SettlementNameManager.DisplayNameAt(tile) : null;
        // The frame fixes width and font, and the text then decides the height; FitOnScreen
        // measures both, so it has to come last.
        ApplyFrame(discovery: false);
        _text!.Text = CaptureText(tile, resourceId, entry, firstCapture, xp, prizePerHour, xpPerHour, settlement);
        FitOnScreen();
        _fade = StartRoutine(ShowThenFade(ShowSeconds));
    }

    IEnumerator ShowDiscoveryAfter(GameWebSocket.WsDiscoveryEvent e)
    {
        if (e.delayMs > 0)
            yield return Wait.Seconds(e.delayMs / 1000f);
        StopRoutine(_fade);
        _fade = null;
        // The manpower is added to the stats bar as the card appears, so the bar moves together
        // with the news and not when the event arrives.
        if (e.kind == "birthrate" && e.manpower > 0)
            Objects.FindFirst<HUDStatsBar>(includeHidden: true)?.AddManpower(e.manpower);
        ApplyFrame(discovery: true);
        _text!.Text = BuildDiscoveryText(e);
        FitOnScreen();
        _fade = StartRoutine(ShowThenFade(DiscoverySeconds));
    }

    void ApplyFrame(bool discovery)
    {
        if (_text is null || _panel is null || _layout is null || _fit is null || _bg is null)
            return;
        // Looked up for each card, so the font is picked up even if the info panel came into being
        // after this card was built.
        if (ResourceInfoPanel.Instance?.nameFont is { } font)
            _text.Font = font;
        float sw = Screen.Width, sh = Screen.Height, longSide = MathF.Max(sw, sh);
        // On a 1920 by 1080 screen a capture card is 0.3 * 1920 = 576 wide. The 90% limit takes
        // over only on very narrow screens.
        var w = MathF.Min(0.9f * sw, (discovery ? EventPanelWidthOfLongSide : CaptureWidthOfLongSide) * longSide);
        var p = (float)(int)(0.06f * w);
        // For sliced art the multiplier is the widest border over 7.5% of the card width: 108 on a
        // 576 wide card gives 108 / 43.2 = 2.5. The padding grows to 1.3 times that 7.5%, about
        // 56, to keep the text clear of the border.
        if (_sprite != null && !_spriteKeepsShape)
        {
            var border = _sprite.Border;
            var largest = MathF.Max(MathF.Max(border.X, border.Y), MathF.Max(border.Z, border.W));
            _bg.PixelsPerUnitMultiplier = MathF.Max(0.5f, largest / (0.075f * w));
            p = MathF.Max(p, 0.075f * w * 1.3f);
        }
        var pad = (int)p;
        _layout.Padding = new Padding(pad, pad, pad, pad);
        var textRt = (RectTransform)_text.Transform;
        // A discovery card has a fixed shape and shrinks its text to fit. The layout and fitter
        // are switched off because they would size the panel and the text themselves.
        if (discovery)
        {
            _layout.Enabled = false;
            _fit.Enabled = false;
            _panel.SizeDelta = new(w, EventPanelAspect * w);
            textRt.AnchorMin = Vector2.Zero;
            textRt.AnchorMax = Vector2.One;
            textRt.OffsetMin = new(p, p);
            textRt.OffsetMax = new(-p, -p);
            _text.AutoSize = true;
            _text.MinSize = MathF.Max(8, EventFontMinOfWidth * w);
            _text.MaxSize = MathF.Max(12, EventFontMaxOfWidth * w);
            _text.FontSize = _text.MaxSize;
            return;
        }
        // Undoes what a discovery card may have left behind on the shared widgets.
        _layout.Enabled = true;
        _text.AutoSize = false;
        _text.FontSize = CaptureFontOfWidth * w;
        if (_sprite != null && _spriteKeepsShape)
        {
            _fit.Enabled = false;
            _panel.SizeDelta = new(w, w * _sprite.Rect.Height / _sprite.Rect.Width);
            _text.AutoSize = true;
            _text.MinSize = 8;
            _text.MaxSize = CaptureFontOfWidth * w;
        }
        else
        {
            // The width is set here and the fitter derives the height from the text, so the old
            // height is merely carried over.
            _fit.Enabled = true;
            _panel.SizeDelta = new(w, _panel.SizeDelta.Y);
        }
    }

    /// <summary>Scales a card taller than the screen down and keeps it inside a small margin.</summary>
    void FitOnScreen()
    {
        if (_panel is null)
            return;
        // Scale and shift of the previous card are cleared first, or they would distort this one's
        // measurement; the rebuild then gives the height at once instead of a frame later.
        _panel.LocalScale = Vector3.One;
        _panel.AnchoredPosition = Vector2.Zero;
        LayoutRebuilder.RebuildNow(_panel);
        var h = _panel.Rect.Height;
        float screenH = Screen.Height;
        if (h <= 0 || screenH <= 0)
            return;
        var m = 0.03f * screenH;
        // On a screen 1080 high the margin is 32.4, which leaves 1015.2, so a card 1200 high is
        // scaled to 0.846.
        var s = MathF.Min(1f, (screenH - 2 * m) / h);
        _panel.LocalScale = new Vector3(s, s, 1);
        var centre = CardCentreY * screenH;
        // That card's centre moves from 626.4 to 540, a shift of -86.4. The inner maximum keeps
        // the upper bound from falling below the lower one through rounding, in which case
        // Math.Clamp would throw.
        var clamped = Math.Clamp(centre, m + s * h / 2, MathF.Max(m + s * h / 2, screenH - m - s * h / 2));
        _panel.AnchoredPosition = new(0, clamped - centre);
    }

    IEnumerator ShowThenFade(float seconds)
    {
        _shownFrame = Time.FrameCount;
        if (_group != null)
            _group.Alpha = 1;
        yield return Wait.RealSeconds(seconds);
        var start = Time.UnscaledElapsed;
        while (true)
        {
            var t = (float)(Time.UnscaledElapsed - start);
            if (t >= FadeSeconds)
                break;
            // The slope is tied to FadeSeconds: alpha is 0.5 after a quarter second and 0 after
            // half. Changing that constant means changing this factor too.
            if (_group != null)
                _group.Alpha = 1 - 2 * t;
            yield return null;
        }
        if (_group != null)
            _group.Alpha = 0;
        _fade = null;
    }

    protected override void Update()
    {
        // The click that brought the card up must not close it in the same frame. A click during
        // the fade also counts.
        if (_group is { Alpha: > 0 } && Time.FrameCount != _shownFrame && InputState.GetMouseButtonDown(0))
            Dismiss();
    }
}
