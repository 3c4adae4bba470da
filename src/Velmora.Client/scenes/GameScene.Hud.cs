using Velmora.Client.NationOptions;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client;

public static partial class GameScene
{
    static readonly Color Slate = new(0.11f, 0.13f, 0.16f, 0.94f);
    static readonly Color SlateLight = new(0.19f, 0.22f, 0.26f, 1f);
    static readonly Color Parchment = new(0.95f, 0.91f, 0.80f, 1f);
    static readonly Color Gold = new(0.83f, 0.69f, 0.36f, 1f);
    static readonly Color ManpowerRed = new(0.78f, 0.30f, 0.26f, 1f);
    static readonly Color EnergyBlue = new(0.27f, 0.56f, 0.85f, 1f);
    static readonly Color LevelGreen = new(0.45f, 0.68f, 0.32f, 1f);
    static readonly Color CreditsGold = new(0.85f, 0.68f, 0.25f, 1f);
    static readonly Color GeoGreen = new(0.42f, 0.72f, 0.55f, 1f);

    const float BarWidth = 1460;
    const float BarHeight = 96;
    const float BoxWidth = 270;
    const float BoxHeight = 64;
    const float BoxStep = 292;
    const float ChatHeight = 176;
    // The level's groove is deeper than the others', so that the experience line inside it reads as plainly as the values.
    const float XpWellHeight = 22, XpWellMiddle = 16;
    // The side menu's middle, below the screen's: low enough that its top clears the camera button under the compass,
    // which a phone turned sideways draws larger.
    const float MenuMiddle = -76;

    static readonly string[] MenuTitles = ["Nation", "Quests", "Advances", "Messages", "Options", "Leaderboards"];

    /// <summary>A rectangle anchored at one point of its parent, pivot at its centre.</summary>
    static Node At(string name, Node parent, float w, float h, float x = 0, float y = 0, float anchorX = 0.5f, float anchorY = 0.5f)
    {
        var node = new Node(name, parent, new RectTransform());
        var rt = (RectTransform)node.Transform;
        rt.AnchorMin = rt.AnchorMax = new(anchorX, anchorY);
        rt.Pivot = new(0.5f, 0.5f);
        rt.SizeDelta = new(w, h);
        rt.AnchoredPosition = new(x, y);
        return node;
    }

    static Node Stretched(string name, Node parent)
    {
        var node = new Node(name, parent, new RectTransform());
        var rt = (RectTransform)node.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        return node;
    }

    static Image Plate(Node node, Color color)
    {
        var image = node.Add<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>An interface picture on a node, sliced when it has borders; the colour stands in when it is missing.</summary>
    static Image Picture(Node node, string art, Color fallback, Color? tint = null)
    {
        var image = node.Add<Image>();
        if (Theme.Art(art) is not { } sprite)
        {
            image.Color = fallback;
            return image;
        }
        image.Sprite = sprite;
        image.Type = sprite.Border == Vector4.Zero ? ImageType.Simple : ImageType.Sliced;
        image.Color = tint ?? Color.White;
        return image;
    }

    static TextLabel Label(Node parent, string name, string text, float size, HorizontalAlign align = HorizontalAlign.Center)
    {
        var label = Stretched(name, parent).Add<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Parchment;
        label.Alignment = align;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.RaycastTarget = false;
        return label;
    }

    static Button Button(string name, Node parent, string text, float w, float h, float x, float y)
    {
        var node = At(name, parent, w, h, x, y);
        Picture(node, "Button", SlateLight);
        var button = node.Add<Button>();
        button.Colors = PressColours;
        var label = Label(node, "Text", text, 22);
        label.Font = FontLibrary.Get(FontLibrary.DisplayBoldName) ?? label.Font;
        return button;
    }

    static readonly ColorBlock PressColours = ColorBlock.Default with
    {
        Normal = Color.White,
        Highlighted = new Color(1.2f, 1.14f, 1.02f),
        Pressed = new Color(0.74f, 0.70f, 0.64f),
        Selected = Color.White,
        Disabled = new Color(0.5f, 0.5f, 0.5f, 0.65f),
    };

    /// <summary>A window title: roman capitals in pale gold with a soft shadow.</summary>
    static TextLabel Title(TextLabel label)
    {
        label.Font = FontLibrary.Get(FontLibrary.DisplayBoldName) ?? label.Font;
        label.Color = Theme.PaleGold;
        label.Text = label.Text.ToUpperInvariant();
        var shadow = label.Node.Add<Shadow>();
        shadow.EffectColor = new Color(0, 0, 0, 0.8f);
        shadow.EffectDistance = new(2, -2);
        return label;
    }

    /// <summary>The top bar. The phone layout finds it by shape: centred on x, straddling the centre, wide and low.</summary>
    static HUDStatsBar StatsBar(Node canvas)
    {
        var node = At("Top Stats Bar", canvas, BarWidth, BarHeight, 0, ReferenceHeight / 2 - BarHeight / 2 - 8);
        node.SetActive(false);
        var bar = node.Add<HUDStatsBar>();

        var level = HudBox(node, "Level Display", -2 * BoxStep, LevelGreen, "HudIconLevel", out var levelFill, out var levelText);
        var background = At("BarBackground", level, BoxWidth, BoxHeight);
        background.SetSiblingIndex(0);
        level.Find("FillWell")!.Rect().SizeDelta = new(BoxWidth - 82, XpWellHeight);
        level.Find("FillWell")!.Rect().AnchoredPosition = new(28, -BoxHeight / 2 + XpWellMiddle);
        levelFill.SizeDelta = new(BoxWidth - 86, XpWellHeight - 4);
        levelFill.AnchoredPosition = new(28, -BoxHeight / 2 + XpWellMiddle);
        bar.levelFillRect = levelFill;
        bar.levelNumberText = levelText;
        bar.levelXPText = Label(At("XP", level, BoxWidth - 82, XpWellHeight + 10, 28, -BoxHeight / 2 + XpWellMiddle), "Text", "", 18);
        // Late levels need figures in the millions and more: those shrink to fit the groove rather than run out of the box.
        bar.levelXPText.Wrap = false;
        bar.levelXPText.AutoSize = true;
        bar.levelXPText.MinSize = 13;
        bar.levelXPText.MaxSize = 18;
        HudToggle(level, PanelToggle.ExperiencePanelName, direct: true);
        var star = At("ResearchStarIndicator", node, 46, 46, -2 * BoxStep + BoxWidth / 2 - 4, BoxHeight / 2 - 1);
        Picture(star, "ResearchStar", Gold);
        bar.researchPointIndicator = star;
        // The count, white on the gold, is ringed in the colour of the outline the bar gives it, so that it reads as
        // a badge's number does.
        var count = Label(star, "Count", "", 21);
        count.Bold = true;
        count.Node.Rect().AnchoredPosition = new(0, -1.5f);
        var ring = count.Node.Add<Outline>();
        ring.EffectColor = bar.researchCountOutlineColor;
        ring.EffectDistance = new(1.4f, 1.4f);
        bar.researchPointCountText = count;

        var geo = HudBox(node, "GeoBox", -BoxStep, GeoGreen, "HudIconGeo", out var geoFill, out var geoText);
        geo.Add<GeoInfoButton>();
        bar.geoFillRect = geoFill;
        bar.geoText = geoText;
        bar.geoYellowButton = WarningButton(geo, "GeoYellowButton", out var yellowIcon);
        bar.geoYellowIcon = yellowIcon;
        bar.geoRedButton = WarningButton(geo, "GeoRedButton", out var redIcon);
        bar.geoRedIcon = redIcon;

        var credits = HudBox(node, "CreditDisplay", 0, CreditsGold, "HudIconCredits", out var creditsFill, out var creditsText);
        bar.creditsFillRect = creditsFill;
        bar.creditsText = creditsText;
        bar.creditsBuyButton = BuyButton(credits, "CreditsBuyButton");
        bar.creditsCircleIcon = credits.Find("Icon")?.Get<Image>();
        HudToggle(credits, "CreditsStatPanel", direct: false);

        var manpower = HudBox(node, "ManpowerDisplay", BoxStep, ManpowerRed, "HudIconManpower", out var mpFill, out var mpText);
        bar.manpowerFillRect = mpFill;
        bar.manpowerText = mpText;
        bar.manpowerBuyButton = BuyButton(manpower, "ManpowerBuyButton");
        HudToggle(manpower, "ManpowerStatPanel", direct: false);

        var energy = HudBox(node, "EnergyDisplay", 2 * BoxStep, EnergyBlue, "HudIconEnergy", out var enFill, out var enText);
        bar.energyFillRect = enFill;
        bar.energyText = enText;
        bar.energyBuyButton = BuyButton(energy, "EnergyBuyButton");
        HudToggle(energy, "EnergyStatPanel", direct: false);

        At("AdBonusAnchor", node, 120, 60, 2 * BoxStep, -BarHeight);
        node.SetActive(true);
        return bar;
    }

    /// <summary>A framed box: its medallion on the left, the value above a bar that runs in a sunken groove.</summary>
    static Node HudBox(Node bar, string name, float x, Color fillColor, string icon, out RectTransform fillRect, out TextLabel text)
    {
        var box = At(name, bar, BoxWidth, BoxHeight, x, 0);
        Picture(box, "HudBox", Slate);
        var well = At("FillWell", box, BoxWidth - 82, 16, 28, -BoxHeight / 2 + 15);
        Picture(well, "HudFillWell", Color.Black).RaycastTarget = false;
        var fill = At("Fill", box, BoxWidth - 86, 12, 28, -BoxHeight / 2 + 15);
        Picture(fill, "HudFill", fillColor, fillColor).RaycastTarget = false;
        fillRect = (RectTransform)fill.Transform;
        var medallion = At("Icon", box, 58, 58, -BoxWidth / 2 + 30, 0);
        Picture(medallion, icon, fillColor).RaycastTarget = false;
        var textNode = At("Value", box, BoxWidth - 82, 34, 28, 9);
        text = Label(textNode, "Text", "", 22);
        text.Bold = true;
        text.OutlineWidth = 0.15f;
        text.OutlineColor = new Color32(0, 0, 0, 200);
        return box;
    }

    /// <summary>A box click opens the stat pop-up through a toggle whose panel the click code recognises by name.</summary>
    static void HudToggle(Node box, string panelName, bool direct)
    {
        var holder = direct ? box : At("StatTarget", box, 1, 1);
        var panel = At(panelName, holder, 1, 1);
        panel.SetActive(false);
        var toggleNode = Stretched("BoxButton", box);
        toggleNode.SetSiblingIndex(1);
        var catcher = toggleNode.Add<Image>();
        catcher.Color = new Color(0, 0, 0, 0);
        toggleNode.Add<PanelToggle>().panel = panel;
    }

    static Button WarningButton(Node box, string name, out Image icon)
    {
        var node = At(name, box, 30, 30, BoxWidth / 2 - 14, BoxHeight / 2 - 6);
        Picture(node, "WarningBadge", Gold);
        var button = node.Add<Button>();
        var mark = At("Icon", node, 30, 30);
        icon = Picture(mark, "WarningMark", new Color(1, 1, 1, 0));
        icon.RaycastTarget = false;
        return button;
    }

    static Button BuyButton(Node box, string name)
    {
        var node = At(name, box, 30, 30, BoxWidth / 2 - 14, -BoxHeight / 2 + 14);
        Picture(node, "BuyButton", LevelGreen);
        return node.Add<Button>();
    }

    /// <summary>The side menu: left edge, one y anchor, six buttons in a column and the game clock under them.</summary>
    static Button[] SideMenu(Node canvas)
    {
        const float width = 196, buttonHeight = 124, spacing = 8;
        var height = MenuTitles.Length * (buttonHeight + spacing) + 40;
        var menu = At("Side Panel", canvas, width, height, width / 2 + 12, MenuMiddle, anchorX: 0);
        var column = menu.Add<ColumnLayout>();
        column.Spacing = spacing;
        column.ControlChildWidth = column.ControlChildHeight = false;
        var buttons = new Button[MenuTitles.Length];
        for (var i = 0; i < MenuTitles.Length; i++)
        {
            var node = At(MenuTitles[i] + "Button", menu, width, buttonHeight);
            Picture(node, "Menu" + MenuTitles[i], SlateLight);
            buttons[i] = node.Add<Button>();
            buttons[i].Colors = PressColours;
            var label = Label(node, "Text", MenuTitles[i], 18);
            label.Legacy = true;
            label.Font = FontLibrary.Get(FontLibrary.DisplayBoldName) ?? label.Font;
        }
        // Drawn where it sits on the button, so it covers the button's whole rectangle.
        var flag = Stretched("NationFlag", buttons[0].Node);
        Picture(flag, "FlagOverlay", new Color(0, 0, 1, 0)).RaycastTarget = false;
        var clock = At("GameClock", menu, width, 34);
        Picture(clock, "Plate", Slate);
        var clockLabel = Label(clock, "Text", "", 20);
        clockLabel.Color = Theme.PaleGold;
        clock.Add<GameClock>().clockText = clockLabel;
        return buttons;
    }

    static void LeftInfoPanel(Node canvas)
    {
        // Beside the side menu, so that upright, when the menu becomes the bottom row, it moves into the corner.
        var corner = At("LeftInfoPanel", canvas, 68, 68, 200, -46, anchorX: 0, anchorY: 1);
        Picture(corner, "CornerPlate", Slate);
        var compass = At("CompassButton", corner, 54, 54);
        Picture(compass, "Compass", SlateLight);
        compass.Add<Button>();
    }

    static void ChatFrame(Node canvas)
    {
        var chat = Stretched("ChatController", canvas);
        // Below the side panels (which reach down to y 190 of the reference screen), so neither covers the other.
        var bottom = At("BottomChatPanel", chat, 900, ChatHeight, 0, ChatHeight / 2 + 8, anchorY: 0);
        Picture(bottom, "Plate", Slate, new Color(1, 1, 1, 0.92f));
        var tabs = At("Tabbar", bottom, 880, 32, 0, ChatHeight / 2 - 20);
        tabs.Add<RowLayout>().Spacing = 6;
        At("InputRow", bottom, 880, 36, 0, -ChatHeight / 2 + 22);
        At("ChatScrollView", bottom, 880, ChatHeight - 84, 0, 0);
    }

    /// <summary>
    /// The message line's middle: in the gap between the read-out (which ends 142 below the top) and the side
    /// panels' frames (from about 200), so that it touches neither.
    /// </summary>
    const float MessageLineBelowTop = 171;

    static TextLabel MessageLine(Node canvas)
    {
        // Between the tile read-out and the top of the side panels.
        var line = At("MessageLine", canvas, 900, 32, 0, -MessageLineBelowTop, anchorY: 1);
        var label = Label(line, "Text", "", 20);
        // It lies over bright sand and snow as often as over sea: a heavier outline and a shadow keep it readable.
        label.Bold = true;
        label.OutlineWidth = 0.3f;
        label.OutlineColor = new Color32(0, 0, 0, 235);
        var shadow = label.Node.Add<Shadow>();
        shadow.EffectColor = new Color(0, 0, 0, 0.75f);
        shadow.EffectDistance = new(1.5f, -1.5f);
        return label;
    }

    static Button CloseX(Node panel)
    {
        var rt = (RectTransform)panel.Transform;
        var node = At("CloseButton", panel, 44, 44, rt.SizeDelta.X / 2 - 30, rt.SizeDelta.Y / 2 - 30);
        Picture(node, "Close", SlateLight);
        return node.Add<Button>();
    }
}
