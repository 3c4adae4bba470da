using System.Numerics;
using Velmora.Client.Chat;
using Velmora.Client.Ui;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tutorial;

/// <summary>
/// The lesson box: a framed panel at the bottom (or top) right with the adviser's portrait overhanging its lower left
/// corner, the lesson text, a main button, an optional second button and a "Hide tutorial" link, all on an overlay
/// above every other part of the interface. Every size is a multiple of the unit u, which follows the screen.
/// </summary>
public sealed partial class TutorialManager
{
    public const string FrameArt = "Tutorial/tutorial_frame";
    public const string ArrowArt = "Tutorial/tutorial_arrow";
    public const string PanelArt = "Tutorial/panel_frame";
    public const string ButtonArt = "Tutorial/button_red";
    public const string CompassArt = "Tutorial/compass_rose";
    public const string FontName = "Fonts & Materials/display-bold SDF";

    static readonly Vector4 PanelBorder = new(34, 34, 34, 34);
    static readonly Vector4 ButtonBorder = new(84, 0, 84, 0);
    static readonly Color PanelFallback = new(0.25f, 0.13f, 0.06f, 0.97f);
    static readonly Color NextFallback = new(0.6f, 0.1f, 0.05f, 1);
    static readonly Color SecondTint = new(0.78f, 0.78f, 0.78f, 1);
    static readonly Color SecondFallback = new(0.35f, 0.1f, 0.05f, 1);
    static readonly Color LinkColour = new(1, 0.85f, 0.35f, 1);
    static readonly Color ArrowColour = new(1, 1, 1, 0.9f);

    // Layout, in units u.
    const float TextSize = 18.5f, TextSizeMin = 10f, TextLeft = 98, TextRight = 46, TextTop = 34, TextBottom = 88;
    const float BoxMinW = 480, BoxMaxW = 780, BoxLandscapeShare = 0.42f, ScreenMargin = 62, BoxMinH = 150;
    const float PortraitSize = 112, PortraitX = -34, PortraitY = -14;
    const float ButtonH = 40, ButtonRight = 40, ButtonY = 38, ButtonGap = 12, ButtonsLeft = 90, CaptionSize = 19, CaptionMin = 8;
    const float ButtonMinW = 150, ButtonMaxW = 260, CaptionPad = 6, CaptionInsetNoArt = 24, CaptionInsetShare = 0.9f;
    const float LinkW = 190, LinkH = 30, LinkX = 98, LinkY = 42, LinkSize = 16;
    const float BoxSideInset = 12;

    /// <summary>Room between the open chat and the portrait that overhangs the box above it.</summary>
    const float ChatGap = 6;

    /// <summary>Room between an open panel and the portrait of a box beside it, and the narrowest such box.</summary>
    const float PanelGap = 6, BesideMinW = 300;

    /// <summary>How far the link rises to stand on a row of its own above the buttons, and the room it keeps from them.</summary>
    const float LinkRowRise = 40, LinkGap = 12;

    static bool _pretendClosed;

    Node? _root;
    RectTransform? _panelRt, _arrowRt;
    Image? _panelImage, _portrait, _arrowImage, _nextImage, _secondImage;
    TextLabel? _text, _nextLabel, _secondLabel, _linkLabel;
    Button? _nextButton;
    Node? _second, _link;
    Sprite? _frameSprite, _arrowSprite, _panelSprite, _buttonSprite;
    int _builtForW, _builtForH;
    float _boxW, _boxH;
    Font? _font;

    /// <summary>The unit of every size: the screen's width / 650 upright, else its height / 800.</summary>
    public static float Unit => Math.Clamp(Screen.Width < Screen.Height ? Screen.Width / 650f : Screen.Height / 800f, 0.8f, 2.6f);

    bool BoxShown => _root.Alive() is { ActiveSelf: true };

    void SetBoxShown(bool shown)
    {
        if (_root.Alive() is { } root && root.ActiveSelf != shown)
            root.SetActive(shown);
    }

    void HideBox()
    {
        SetBoxShown(false);
        HideCompassOverlay();
    }

    /// <summary>A packaged picture with the given nine-slice borders; none when it is missing or unreadable.</summary>
    public static Sprite? LoadSprite(string resource, Vector4 borders)
    {
        if (Theme.Art(resource) is not { } art)
            return null;
        return borders == Vector4.Zero || art.Border == borders
            ? art
            : Sprite.Create(art.Texture, art.Rect, art.Pivot, art.PixelsPerUnit, borders, art.Name);
    }

    public static Image NewImage(string name, Node parent, Color colour)
    {
        var image = new Node(name, parent, new RectTransform()).Add<Image>();
        image.Color = colour;
        return image;
    }

    public TextLabel NewText(string name, Node parent, string text, Color colour, bool bold, HorizontalAlign alignment)
    {
        var label = new Node(name, parent, new RectTransform()).Add<TextLabel>();
        if (_font is not null)
            label.Font = _font;
        label.RichText = true;
        label.Wrap = true;
        label.Bold = bold;
        label.Color = colour;
        label.Alignment = alignment;
        label.VerticalAlignment = alignment == HorizontalAlign.Center ? VerticalAlign.Middle : VerticalAlign.Top;
        label.RaycastTarget = false;
        label.Text = text;
        return label;
    }

    /// <summary>Fills the parent, less the inset on every side.</summary>
    public static RectTransform Stretch(RectTransform rect, float inset)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new(inset, inset);
        rect.OffsetMax = new(-inset, -inset);
        return rect;
    }

    static void Sliced(Image image, Sprite? sprite, Color fallback)
    {
        if (sprite is null)
        {
            image.Color = fallback;
            return;
        }
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
    }

    /// <summary>Builds the box and the arrow once, on the first lesson shown.</summary>
    public void EnsureUi()
    {
        if (_root.Alive() is not null)
            return;
        _frameSprite = LoadSprite(FrameArt, Vector4.Zero);
        _arrowSprite = LoadSprite(ArrowArt, Vector4.Zero);
        _panelSprite = LoadSprite(PanelArt, PanelBorder);
        _buttonSprite = LoadSprite(ButtonArt, ButtonBorder);
        _font = FontLibrary.Get(FontName);

        _root = new Node("TutorialUI", Node, new RectTransform());
        var canvas = _root.Add<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.ReceivesPointer = true;
        _root.Add<CanvasScaler>().Mode = ScaleMode.ConstantPixelSize;

        _panelImage = NewImage("Panel", _root, Color.White);
        Sliced(_panelImage, _panelSprite, PanelFallback);
        _panelRt = _panelImage.RectTransform;
        _text = NewText("Text", _panelImage.Node, "", Color.White, bold: false, HorizontalAlign.Left);

        _nextImage = NewImage("Next", _panelImage.Node, Color.White);
        Sliced(_nextImage, _buttonSprite, NextFallback);
        _nextButton = _nextImage.Node.Add<Button>();
        _nextButton.OnClick.AddListener(Complete);
        _nextLabel = NewText("Label", _nextImage.Node, "Next", Color.White, bold: true, HorizontalAlign.Center);
        Stretch(_nextLabel.RectTransform, 0);

        _secondImage = NewImage("Second", _panelImage.Node, _buttonSprite is null ? SecondFallback : SecondTint);
        Sliced(_secondImage, _buttonSprite, SecondFallback);
        _second = _secondImage.Node;
        _second.Add<Button>().OnClick.AddListener(CompleteSecond);
        _secondLabel = NewText("Label", _second, "", Color.White, bold: true, HorizontalAlign.Center);
        Stretch(_secondLabel.RectTransform, 0);
        _second.SetActive(false);

        var linkImage = NewImage("HideTutorial", _panelImage.Node, new Color(1, 1, 1, 0));
        _link = linkImage.Node;
        _link.Add<Button>().OnClick.AddListener(HideForGood);
        _linkLabel = NewText("Label", _link, "<u>Hide tutorial</u>", LinkColour, bold: false, HorizontalAlign.Left);
        _linkLabel.VerticalAlignment = VerticalAlign.Middle;
        Stretch(_linkLabel.RectTransform, 0);

        _portrait = NewImage("Portrait", _panelImage.Node, _frameSprite is null ? new Color(1, 1, 1, 0) : Color.White);
        _portrait.Sprite = _frameSprite;
        _portrait.PreserveAspect = true;
        _portrait.RaycastTarget = false;

        _arrowImage = ScreenPicture("Arrow", _arrowSprite, ArrowColour, new(0.5f, 0));
        _arrowRt = _arrowImage.RectTransform;

        _root.SetActive(false);
    }

    /// <summary>
    /// A picture placed in screen pixels from the lower left, its aspect kept, never catching the pointer; transparent
    /// when its art is missing.
    /// </summary>
    Image ScreenPicture(string name, Sprite? sprite, Color colour, Vector2 pivot)
    {
        var image = NewImage(name, _root!, sprite is null ? new Color(1, 1, 1, 0) : colour);
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var rect = image.RectTransform;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = pivot;
        return image;
    }

    /// <summary>Puts a lesson's text and captions in the box, lays it out and shows it, the arrow hidden until placed.</summary>
    void FillBox(string text, string mainCaption, string? secondCaption)
    {
        _text!.Text = text;
        _nextLabel!.Text = mainCaption;
        _secondLabel!.Text = secondCaption ?? "";
        _second!.SetActive(secondCaption is not null);
        _link!.SetActive(secondCaption is null);
        HideCompassOverlay();
        LayoutPanel();
        _arrowImage!.Node.SetActive(false);
        SetBoxShown(true);
    }

    /// <summary>Sizes the box and its buttons for this screen and lesson.</summary>
    public void LayoutPanel()
    {
        if (_panelRt is null || _text is null)
            return;
        int w = Screen.Width, h = Screen.Height;
        _builtForW = w;
        _builtForH = h;
        var u = Unit;
        var boxW = BoxWidth(w, h, u, out var beside);
        var safe = Screen.SafeArea;
        var upright = w < h;
        // Beside a panel the box may grow taller than half the screen, up to the margins above and below it.
        var tallest = beside ? TopEdge(safe, h, upright) - BottomFor(safe, h, upright, boxW, 0) : h / 2f;

        // In a narrow box the link would run into the buttons: it goes on a row of its own above them.
        var buttonW = LayoutButtons(boxW, u);
        _linkLabel!.FontSize = LinkSize * u;
        _linkLabel.Wrap = false;
        var stacked = _link!.ActiveSelf && (LinkX + LinkGap) * u + Measure(_linkLabel, _linkLabel.Text, float.PositiveInfinity).X > boxW - ButtonRight * u - buttonW;
        var textBottom = (TextBottom + (stacked ? LinkRowRise : 0)) * u;

        _text.AutoSize = false;
        _text.FontSize = TextSize * u;
        var textW = boxW - (TextLeft + TextRight) * u;
        var textH = Measure(_text, _text.Text, textW).Y;
        var boxH = textBottom + TextTop * u + textH;
        if (boxH > tallest)
        {
            _text.MinSize = TextSizeMin * u;
            _text.MaxSize = TextSize * u;
            _text.AutoSize = true;
            boxH = tallest;
        }
        boxH = Math.Max(boxH, BoxMinH * u);
        _boxW = boxW;
        _boxH = boxH;

        _panelRt.SizeDelta = new(boxW, boxH);
        _panelImage!.PixelsPerUnitMultiplier = 1 / u;
        var textRt = _text.RectTransform;
        textRt.AnchorMin = Vector2.Zero;
        textRt.AnchorMax = Vector2.One;
        textRt.OffsetMin = new(TextLeft * u, textBottom);
        textRt.OffsetMax = new(-TextRight * u, -TextTop * u);

        var portrait = _portrait!.RectTransform;
        portrait.AnchorMin = portrait.AnchorMax = portrait.Pivot = Vector2.Zero;
        portrait.SizeDelta = new(PortraitSize * u, PortraitSize * u);
        portrait.AnchoredPosition = new(PortraitX * u, PortraitY * u);

        var link = (RectTransform)_link!.Transform;
        link.AnchorMin = link.AnchorMax = link.Pivot = Vector2.Zero;
        link.SizeDelta = new(LinkW * u, LinkH * u);
        link.AnchoredPosition = new(LinkX * u, (LinkY + (stacked ? LinkRowRise : 0)) * u);

        ApplyBoxSide();
    }

    /// <summary>Sizes and places the buttons; gives the width they take.</summary>
    float LayoutButtons(float boxW, float u)
    {
        var multiplier = _buttonSprite is { } art ? art.Rect.Height * 1.25f / (ButtonH * u) : 1;
        var inset = (_buttonSprite is not null ? ButtonBorder.X / multiplier : CaptionInsetNoArt * u) * CaptionInsetShare;
        var available = boxW - (ButtonsLeft + ButtonRight) * u;
        var hasSecond = _second!.ActiveSelf;
        float Caption(TextLabel label)
        {
            label.AutoSize = false;
            label.Wrap = false;
            label.FontSize = CaptionSize * u;
            return Measure(label, label.Text, float.PositiveInfinity).X;
        }
        var mainW = Caption(_nextLabel!);
        float width;
        if (hasSecond)
        {
            var secondW = Caption(_secondLabel!);
            width = Math.Min(CaptionPad * u + 2 * inset + Math.Max(mainW, secondW), (available - ButtonGap * u) / 2);
        }
        else
            width = Math.Clamp(CaptionPad * u + 2 * inset + mainW, ButtonMinW * u, Math.Max(ButtonMinW * u, Math.Min(ButtonMaxW * u, available)));

        PlaceButton(_nextImage!, _nextLabel!, width, -ButtonRight * u, u, multiplier, inset);
        if (hasSecond)
            PlaceButton(_secondImage!, _secondLabel!, width, -(ButtonGap * u + ButtonRight * u + width), u, multiplier, inset);
        return hasSecond ? 2 * width + ButtonGap * u : width;
    }

    static void PlaceButton(Image image, TextLabel caption, float width, float x, float u, float multiplier, float inset)
    {
        var rt = image.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(1, 0);
        rt.SizeDelta = new(width, ButtonH * u);
        rt.AnchoredPosition = new(x, ButtonY * u);
        image.PixelsPerUnitMultiplier = multiplier;
        var c = caption.RectTransform;
        c.OffsetMin = new(inset, 0);
        c.OffsetMax = new(-inset, 0);
        caption.MinSize = CaptionMin * u;
        caption.MaxSize = CaptionSize * u;
        caption.AutoSize = true;
    }

    static Vector2 Measure(TextLabel label, string text, float width)
    {
        var scale = Math.Max(0.01f, label.PixelsPerUnit);
        return label.GetPreferredValues(text, float.IsPositiveInfinity(width) ? width : width * scale) / scale;
    }

    /// <summary>Anchors the box at the bottom right, or with <c>_boxTop</c> at the top right, clear of the safe area's edges.</summary>
    public void ApplyBoxSide()
    {
        if (_panelRt is null)
            return;
        var u = Unit;
        var h = Screen.Height;
        var upright = Screen.Width < h;
        var safe = Screen.SafeArea;
        var corner = _boxTop ? new Vector2(1, 1) : new Vector2(1, 0);
        _panelRt.AnchorMin = _panelRt.AnchorMax = _panelRt.Pivot = corner;
        _panelRt.AnchoredPosition = new(-BoxSideInset * u, _boxTop
            ? -(Math.Max(0, h - (safe.Y + safe.Height)) + (upright ? 0.20f : 0.12f) * h)
            : BottomY(safe, h, upright));
    }

    /// <summary>
    /// The box's lower edge at the bottom: its share of the screen above the safe area, or, when the box with its
    /// portrait would reach over the open chat panel, just above the chat, as long as the box still fits below the
    /// top margin there.
    /// </summary>
    float BottomY(Rect safe, int h, bool upright) => BottomFor(safe, h, upright, _boxW, _boxH);

    float BottomFor(Rect safe, int h, bool upright, float boxW, float boxH)
    {
        var bottom = Math.Max(0, safe.Y) + (upright ? 0.115f : 0.052f) * h;
        if (ChatPanelController.Instance is not { State: ChatPanelController.PanelState.Open } chat ||
            chat.chatPanel.Alive() is not { Node.ActiveInHierarchy: true } panel)
            return bottom;
        var u = Unit;
        var boxLeft = Screen.Width - BoxSideInset * u - boxW + PortraitX * u;
        float? top = null;
        // The chat's own buttons stand on its upper edge: the portrait keeps clear of them too.
        foreach (var part in (ReadOnlySpan<RectTransform?>)[panel, chat.upArrowButton?.Node.Transform as RectTransform, chat.downArrowButton?.Node.Transform as RectTransform])
            if (part.Alive() is { Node.ActiveInHierarchy: true } shown && shown.WorldRect is var r && r.XMax > boxLeft)
                top = Math.Max(top ?? r.YMax, r.YMax);
        if (top is not { } chatTop)
            return bottom;
        var aboveChat = chatTop + (-PortraitY + ChatGap) * u;
        return aboveChat > bottom && aboveChat + boxH <= TopEdge(safe, h, upright) + 0.5f ? aboveChat : bottom;
    }

    /// <summary>The highest the box's upper edge goes: where a box at the top has its upper edge.</summary>
    static float TopEdge(Rect safe, int h, bool upright) => h - Math.Max(0, h - (safe.Y + safe.Height)) - (upright ? 0.20f : 0.12f) * h;

    /// <summary>
    /// The box's width. In landscape it is the screen's share within its limits; but while a lesson shows over an
    /// open side panel that the box would cover (the Nation panel's values column, say), it narrows to the room right
    /// of that panel, the portrait's overhang kept clear of the panel, when that room is wide enough to read in.
    /// </summary>
    float BoxWidth(int w, int h, float u, out bool beside)
    {
        beside = false;
        if (w <= h)
            return w - ScreenMargin * u;
        var boxW = Math.Min(Math.Clamp(BoxLandscapeShare * w, BoxMinW * u, BoxMaxW * u), w - ScreenMargin * u);
        if (_current is not { ShowOverPanels: true } || OpenPanelRect() is not { } panel)
            return boxW;
        var room = w - BoxSideInset * u - (panel.XMax + (-PortraitX + PanelGap) * u);
        beside = room < boxW && room >= BesideMinW * u;
        return beside ? room : boxW;
    }

    /// <summary>The screen rectangle of the side panel that is open, if one is.</summary>
    static Rect? OpenPanelRect()
    {
        if (TutorialLessons.Side is not { } side)
            return null;
        foreach (var panel in (ReadOnlySpan<Node?>)[side.nationPanel, side.questsPanel, side.advancesPanel, side.messagesPanel, side.optionsPanel, side.leaderboardsPanel])
            if (panel.Alive() is { ActiveInHierarchy: true } open && open.Transform is RectTransform rt)
                return rt.WorldRect;
        return null;
    }

    /// <summary>
    /// At each check of a visible lesson: sizes the box again when a panel opened or closed beside it, and moves it
    /// at the bottom when the chat was opened, closed or resized under it.
    /// </summary>
    void KeepClear()
    {
        if (_panelRt is null)
            return;
        int w = Screen.Width, h = Screen.Height;
        if (MathF.Abs(BoxWidth(w, h, Unit, out _) - _boxW) > 0.5f)
            LayoutPanel();
        else if (!_boxTop && MathF.Abs(_panelRt.AnchoredPosition.Y - BottomY(Screen.SafeArea, h, w < h)) > 0.5f)
            ApplyBoxSide();
    }
}
