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

    const float BarWidth = 1500;
    const float BarHeight = 96;
    const float BoxWidth = 270;
    const float BoxHeight = 64;
    const float BoxStep = 292;
    const float ChatHeight = 176;

    /// <summary>The plate's frame drawn at half its pixel size, so small boxes keep a thin rim.</summary>
    const float PlateSlice = 2f;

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

    /// <summary>An interface picture on the node, sliced when it has borders; the plain colour when it is not in the content.</summary>
    static Image Art(Node node, string art, Color fallback, float multiplier = 1)
    {
        var image = node.Add<Image>();
        if (Theme.Art(art) is not { } sprite)
        {
            image.Color = fallback;
            return image;
        }
        image.Sprite = sprite;
        image.Type = sprite.Border == Vector4.Zero ? ImageType.Simple : ImageType.Sliced;
        image.PixelsPerUnitMultiplier = multiplier;
        return image;
    }

    /// <summary>A round emblem of the HUD: its drawing, or a coloured disc with letters where the drawing is missing.</summary>
    static void Emblem(Node node, string art, Color fallback, string letters, float size)
    {
        var image = Art(node, art, fallback);
        image.RaycastTarget = false;
        if (image.Sprite is null)
            Label(node, "Letter", letters, size);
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
        Plate(node, SlateLight);
        var button = node.Add<Button>();
        Label(node, "Text", text, 22);
        return button;
    }

    /// <summary>The top bar. The phone layout finds it by shape: centred on x, straddling the centre, wide and low.</summary>
    static HUDStatsBar StatsBar(Node canvas)
    {
        var node = At("Top Stats Bar", canvas, BarWidth, BarHeight, 0, ReferenceHeight / 2 - BarHeight / 2 - 8);
        node.SetActive(false);
        var bar = node.Add<HUDStatsBar>();

        var level = HudBox(node, "Level Display", -2 * BoxStep, LevelGreen, "HudLevel", out var levelFill, out var levelText);
        var background = At("BarBackground", level, BoxWidth, BoxHeight);
        background.SetSiblingIndex(0);
        bar.levelFillRect = levelFill;
        bar.levelNumberText = levelText;
        bar.levelXPText = Label(At("XP", level, BoxWidth - 70, 14, 24, -BoxHeight / 2 + 12), "Text", "", 12);
        HudToggle(level, PanelToggle.ExperiencePanelName, direct: true);
        var star = At("ResearchStarIndicator", node, 36, 36, -2 * BoxStep + BoxWidth / 2 + 6, BoxHeight / 2);
        Plate(star, Gold);
        bar.researchPointIndicator = star;
        bar.researchPointCountText = Label(star, "Count", "", 16);

        var geo = HudBox(node, "GeoBox", -BoxStep, Gold, "HudGeo", out var geoFill, out var geoText);
        geo.Add<GeoInfoButton>();
        bar.geoFillRect = geoFill;
        bar.geoText = geoText;
        bar.geoYellowButton = WarningButton(geo, "GeoYellowButton", out var yellowIcon);
        bar.geoYellowIcon = yellowIcon;
        bar.geoRedButton = WarningButton(geo, "GeoRedButton", out var redIcon);
        bar.geoRedIcon = redIcon;

        var credits = HudBox(node, "CreditDisplay", 0, CreditsGold, "HudCredits", out var creditsFill, out var creditsText);
        bar.creditsFillRect = creditsFill;
        bar.creditsText = creditsText;
        bar.creditsBuyButton = BuyButton(credits, "CreditsBuyButton");
        HudToggle(credits, "CreditsStatPanel", direct: false);

        var manpower = HudBox(node, "ManpowerDisplay", BoxStep, ManpowerRed, "HudManpower", out var mpFill, out var mpText);
        bar.manpowerFillRect = mpFill;
        bar.manpowerText = mpText;
        bar.manpowerBuyButton = BuyButton(manpower, "ManpowerBuyButton");
        HudToggle(manpower, "ManpowerStatPanel", direct: false);

        var energy = HudBox(node, "EnergyDisplay", 2 * BoxStep, EnergyBlue, "HudEnergy", out var enFill, out var enText);
        bar.energyFillRect = enFill;
        bar.energyText = enText;
        bar.energyBuyButton = BuyButton(energy, "EnergyBuyButton");
        HudToggle(energy, "EnergyStatPanel", direct: false);

        At("AdBonusAnchor", node, 120, 60, 2 * BoxStep, -BarHeight);
        node.SetActive(true);
        return bar;
    }

    static string IconLetters(string art) => art switch
    {
        "HudLevel" => "Lv",
        "HudGeo" => "Geo",
        "HudCredits" => "Cr",
        "HudManpower" => "Mp",
        _ => "En",
    };

    static Node HudBox(Node bar, string name, float x, Color fillColor, string icon, out RectTransform fillRect, out TextLabel text)
    {
        var box = At(name, bar, BoxWidth, BoxHeight, x, 0);
        Art(box, "Plate", Slate, PlateSlice);
        var fill = At("Fill", box, BoxWidth - 80, 10, 28, -BoxHeight / 2 + 14);
        Plate(fill, fillColor);
        fillRect = (RectTransform)fill.Transform;
        var circle = At("Icon", box, 58, 58, -BoxWidth / 2 + 26, 0);
        Emblem(circle, icon, fillColor, IconLetters(icon), 20);
        var textNode = At("Value", box, BoxWidth - 70, 34, 24, 8);
        text = Label(textNode, "Text", "", 22);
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
        // The stats bar tints the disc and fades the mark in and out, so both are drawn white.
        var node = At(name, box, 34, 34, BoxWidth / 2 - 14, BoxHeight / 2 - 6);
        Art(node, "HudAlert", Gold);
        var button = node.Add<Button>();
        var mark = At("Icon", node, 34, 34);
        icon = Art(mark, "HudAlertMark", new Color(1, 1, 1, 0));
        icon.RaycastTarget = false;
        if (icon.Sprite is null)
            Label(node, "Mark", "!", 20);
        return button;
    }

    static Button BuyButton(Node box, string name)
    {
        var node = At(name, box, 28, 28, BoxWidth / 2 - 18, -BoxHeight / 2 + 14);
        Plate(node, LevelGreen);
        var button = node.Add<Button>();
        Label(node, "Plus", "+", 22);
        return button;
    }

    /// <summary>The side menu: left edge, one y anchor, six buttons in a column and the game clock under them.</summary>
    static Button[] SideMenu(Node canvas)
    {
        const float width = 210, buttonHeight = 84, spacing = 10;
        var height = MenuTitles.Length * (buttonHeight + spacing) + 40;
        var menu = At("Side Panel", canvas, width, height, width / 2 + 12, -20, anchorX: 0);
        var column = menu.Add<ColumnLayout>();
        column.Spacing = spacing;
        column.ControlChildWidth = column.ControlChildHeight = false;
        var buttons = new Button[MenuTitles.Length];
        for (var i = 0; i < MenuTitles.Length; i++)
            buttons[i] = MenuButton(menu, MenuTitles[i], width, buttonHeight);
        var flag = At("NationFlag", buttons[0].Node, 30, 20, width / 2 - 26, buttonHeight / 2 - 18);
        Plate(flag, new Color(0, 0, 1, 1)).RaycastTarget = false;
        var clock = At("GameClock", menu, width, 30);
        clock.Add<GameClock>().clockText = Label(clock, "Text", "", 20);
        return buttons;
    }

    /// <summary>
    /// A menu button: its emblem above, its name below on a dark plaque where the side panel manager sets the legacy
    /// label (x 0.178 to 0.824, y 0.028 to 0.288 of the button).
    /// </summary>
    static Button MenuButton(Node menu, string title, float width, float height)
    {
        var node = At(title + "Button", menu, width, height);
        var plate = Art(node, "Button", SlateLight);
        var button = node.Add<Button>();
        button.TargetGraphic = plate;
        var iconSize = height * 0.66f;
        var icon = At("Icon", node, iconSize, iconSize, 0, height * 0.5f - iconSize / 2 - 4);
        Emblem(icon, "Menu" + title, SlateLight, "", 20);
        var plaque = Stretched("Plaque", node);
        var rt = (RectTransform)plaque.Transform;
        rt.AnchorMin = new(0.16f, 0.02f);
        rt.AnchorMax = new(0.84f, 0.30f);
        Plate(plaque, new Color(0.05f, 0.06f, 0.08f, 0.85f)).RaycastTarget = false;
        var label = Label(node, "Text", title, 18);
        var lrt = label.RectTransform;
        lrt.AnchorMin = new(0.178f, 0.028f);
        lrt.AnchorMax = new(0.824f, 0.288f);
        label.Legacy = true;
        return button;
    }

    static void LeftInfoPanel(Node canvas)
    {
        var corner = At("LeftInfoPanel", canvas, 220, 64, 122, -44, anchorX: 0, anchorY: 1);
        Art(corner, "Plate", Slate, PlateSlice);
        var compass = At("CompassButton", corner, 56, 56, -78, 0);
        compass.Add<Button>().TargetGraphic = Art(compass, "Compass", SlateLight);
        if (Theme.Art("Compass") is null)
            Label(compass, "Text", "N", 22);
    }

    static void ChatFrame(Node canvas)
    {
        var chat = Stretched("ChatController", canvas);
        // Below the side panels (which reach down to y 190 of the reference screen), so neither covers the other.
        var bottom = At("BottomChatPanel", chat, 900, ChatHeight, 0, ChatHeight / 2 + 8, anchorY: 0);
        Plate(bottom, Slate);
        var tabs = At("Tabbar", bottom, 880, 32, 0, ChatHeight / 2 - 20);
        tabs.Add<RowLayout>().Spacing = 6;
        At("InputRow", bottom, 880, 36, 0, -ChatHeight / 2 + 22);
        At("ChatScrollView", bottom, 880, ChatHeight - 84, 0, 0);
    }

    static TextLabel MessageLine(Node canvas)
    {
        // Between the stats bar and the top of the side panels.
        var line = At("MessageLine", canvas, 900, 32, 0, -148, anchorY: 1);
        return Label(line, "Text", "", 20);
    }

    static Button CloseX(Node panel)
    {
        var rt = (RectTransform)panel.Transform;
        return Button("CloseButton", panel, "X", 44, 44, rt.SizeDelta.X / 2 - 30, rt.SizeDelta.Y / 2 - 30);
    }
}
