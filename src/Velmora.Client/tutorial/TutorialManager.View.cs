using System.Numerics;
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
        var landscape = w > h;
        var boxW = landscape ? Math.Clamp(BoxLandscapeShare * w, BoxMinW * u, BoxMaxW * u) : w - ScreenMargin * u;
        boxW = Math.Min(boxW, w - ScreenMargin * u);

        _text.AutoSize = false;
        _text.FontSize = TextSize * u;
        var textW = boxW - (TextLeft + TextRight) * u;
        var textH = Measure(_text, _text.Text, textW).Y;
        var boxH = (TextBottom + TextTop) * u + textH;
        if (boxH > h / 2f)
        {
            _text.MinSize = TextSizeMin * u;
            _text.MaxSize = TextSize * u;
            _text.AutoSize = true;
            boxH = h / 2f;
        }
        boxH = Math.Max(boxH, BoxMinH * u);
        _boxW = boxW;
        _boxH = boxH;

        _panelRt.SizeDelta = new(boxW, boxH);
        _panelImage!.PixelsPerUnitMultiplier = 1 / u;
        var textRt = _text.RectTransform;
        textRt.AnchorMin = Vector2.Zero;
        textRt.AnchorMax = Vector2.One;
        textRt.OffsetMin = new(TextLeft * u, TextBottom * u);
        textRt.OffsetMax = new(-TextRight * u, -TextTop * u);

        var portrait = _portrait!.RectTransform;
        portrait.AnchorMin = portrait.AnchorMax = portrait.Pivot = Vector2.Zero;
        portrait.SizeDelta = new(PortraitSize * u, PortraitSize * u);
        portrait.AnchoredPosition = new(PortraitX * u, PortraitY * u);

        LayoutButtons(boxW, u);

        var link = (RectTransform)_link!.Transform;
        link.AnchorMin = link.AnchorMax = link.Pivot = Vector2.Zero;
        link.SizeDelta = new(LinkW * u, LinkH * u);
        link.AnchoredPosition = new(LinkX * u, LinkY * u);
        _linkLabel!.FontSize = LinkSize * u;
        _linkLabel.Wrap = false;

        ApplyBoxSide();
    }

    void LayoutButtons(float boxW, float u)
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

    static float BottomY(Rect safe, int h, bool upright) => Math.Max(0, safe.Y) + (upright ? 0.115f : 0.052f) * h;
}
