using Velmora.Client.Advances;
using Velmora.Client.Sound;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client;

// The Advances panel's contents: the tab strip's views (the tree, the two lists, the buy list), the tech card under
// them, the help button and its box, and the templates the views clone their rows and nodes from.
public static partial class GameScene
{
    // The card sits on the panel's bottom edge so that the views above it get all the height the panel has.
    // The tree's top stays clear of the tab strip also on upright phones, whose layout lowers the strip with the lists.
    // The tree reaches down to the panel's foot, under the card's place: the card shows only for a chosen tech, and
    // then lies over the tree's lower part, so no empty band is left below the tree while no tech is chosen.
    const float AdvViewWidth = 720, AdvViewTop = 208, AdvViewBottom = -128, AdvCardHeight = 188, AdvCardTop = -136;
    // The lists reach up under the tab strip: the strip stands on the Researchable heading, and the tabs make the
    // room above the sections (the buy list's search and sort row sits in its room).
    const float AdvListTop = 266, AdvHeadingHeight = 22, AdvNodeSize = 150;
    const int AdvCaptionSize = 84;
    const float AdvEdgeShade = 40, AdvShadeInset = 3;
    const float AdvLevelScale = 2.6f, AdvNameScale = 1.8f, AdvNameWidth = 230;
    static readonly Color AdvSunken = new(0.05f, 0.05f, 0.07f, 0.96f);

    [Startup(StartupPhase.BeforeFirstScene)]
    static void JoinAdvances() => Building += (_, canvas) => BuildAdvances(canvas);

    static void BuildAdvances(Node canvas)
    {
        // The progress holder comes with the nation's stats; whichever joins the scene first makes them.
        BuildStats(canvas);
        if (canvas.Find("Advances Panel") is not { } panel || panel.Get<AdvancesPanel>() is not { } advances || panel.Find("TechTreePanel") is not null)
            return;
        var wasActive = panel.ActiveSelf;
        panel.SetActive(false);
        if (panel.Find("Title") is { } title)
            title.Name = "AdvancesTitle";
        var db = advances.techDatabase;

        var info = At("TechTreeInfoButton", panel, 40, 40, -PanelWidth / 2 + 62, PanelHeight / 2 - 46);
        Picture(info, "StatInfo", Theme.Gold);
        advances.infoButton = info.Add<Button>();

        var card = AdvancesCard(panel, advances);
        var treeBottom = AdvCardTop - AdvCardHeight;
        var tree = AdvancesTree(panel, advances, AdvViewTop - treeBottom, (AdvViewTop + treeBottom) / 2, card);
        var listHeight = AdvListTop - AdvViewBottom;
        var listY = (AdvListTop + AdvViewBottom) / 2;
        var lists = AdvancesLists(panel, advances, listHeight, listY, card);
        var buy = AdvancesBuyList(panel, advances, listHeight, listY, card);
        card.Node.SetAsLastSibling();
        advances.techDetailsPanel = card;
        advances.techTreeView = tree;
        advances.techListPanel = lists;
        advances.purchasablePanel = buy;
        card.techDatabase = db;

        if (canvas.Find("TechTreeInfoPanel") is { } help)
            advances.infoPanel = HelpBox(help);

        var tabs = panel.Add<AdvancesTabController>();
        tabs.techTreePanel = tree.Node;
        tabs.techListPanel = lists.Node;
        tabs.purchasablePanel = buy.Node;
        tabs.tabButtonText = advances.infoButton.Node.GetInChildren<TextLabel>(true);
        panel.SetActive(wasActive);
    }

    static TechTreeView AdvancesTree(Node panel, AdvancesPanel advances, float height, float y, TechDetailsPanel card)
    {
        var view = At("TechTreePanel", panel, AdvViewWidth, height, 0, y);
        Picture(view, "Field", AdvSunken);
        view.Add<RectClip>();
        var content = At("Content", view, 1, 1);
        var tree = view.Add<TechTreeView>();
        tree.techDatabase = advances.techDatabase;
        tree.advancesPanel = advances;
        tree.contentArea = content.Rect();
        tree.techDetailsPanel = card;
        tree.baseNodeSize = AdvNodeSize;
        // A notch of the wheel zooms by a tenth of the way from the widest view to the closest.
        tree.zoomSpeed = 1.5f;
        // The boundary is a faint gold frame round the whole tree, not a warning.
        tree.boundaryColor = new Color(0.86f, 0.68f, 0.24f, 0.35f);
        // The longest caption, the primitive techs' below Culture, fits the view on one line at the opening zoom.
        tree.labelFontSize = AdvCaptionSize;
        tree.namePlateColor = AdvSunken;
        tree.nodeTemplate = TechNodeTemplate(view);
        tree.captionTemplate = CaptionTemplate(view);
        TreeEdgeShades(view);
        return tree;
    }

    /// <summary>
    /// The tree is cut by its frame wherever it is panned, often through a node's caption: its top and bottom edges
    /// are shaded as a scroll box's are, so a cut line fades into the frame and reads as more of the tree beyond.
    /// </summary>
    static void TreeEdgeShades(Node view)
    {
        foreach (var top in new[] { true, false })
        {
            var shade = new Node(top ? "EdgeShadeTop" : "EdgeShadeBottom", view, new RectTransform());
            var rt = shade.Rect();
            rt.AnchorMin = new(0, top ? 1 : 0);
            rt.AnchorMax = new(1, top ? 1 : 0);
            rt.Pivot = new(0.5f, top ? 1 : 0);
            // Inside the field's rim, which stays as it is drawn.
            rt.SizeDelta = new(-2 * AdvShadeInset, AdvEdgeShade);
            rt.AnchoredPosition = new(0, top ? -AdvShadeInset : AdvShadeInset);
            var image = shade.Add<Image>();
            image.Sprite = ScrollView.EdgeFadeSprite(opaqueAtTop: top);
            image.Color = new Color(1, 1, 1, 0.95f);
            image.RaycastTarget = false;
        }
    }

    static Node TechNodeTemplate(Node parent)
    {
        var node = At("TechNodeTemplate", parent, AdvNodeSize, AdvNodeSize);
        var glow = At("Glow", node, AdvNodeSize * 1.6f, AdvNodeSize * 1.6f);
        var glowImage = Picture(glow, "Techs/Glow", Color.White);
        glowImage.RaycastTarget = false;
        var background = At("Background", node, AdvNodeSize, AdvNodeSize);
        var backgroundImage = Picture(background, "Techs/NodeLocked", SlateLight);
        var icon = At("Icon", node, AdvNodeSize - 70, AdvNodeSize - 70, 0, 20);
        var iconImage = icon.Add<Image>();
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        var mark = At("ResearchedMark", node, 40, 40, AdvNodeSize / 2 - 14, AdvNodeSize / 2 - 14);
        Picture(mark, "Techs/ResearchedMark", Theme.GoodGreen).RaycastTarget = false;
        // The texts are drawn enlarged: at the opening zoom (half size) on a 1280 x 720 window the canvas shows a
        // content unit as a third of a pixel, and the level's 14 or 16 points and the name's 22 must still read as
        // 12 pixels or more there.
        var levelNode = At("Level", node, (AdvNodeSize - 20) / AdvLevelScale, 20, 0, -AdvNodeSize / 2 + 24);
        levelNode.Transform.LocalScale = new(AdvLevelScale, AdvLevelScale, 1);
        var level = levelNode.Add<TextLabel>();
        level.Wrap = false;
        level.FontSize = 16;
        level.Bold = true;
        level.Color = Theme.PaleGold;
        level.Alignment = HorizontalAlign.Center;
        level.VerticalAlignment = VerticalAlign.Middle;
        level.RaycastTarget = false;
        // The name hangs from just under the frame, whatever its number of lines.
        var nameNode = At("Name", node, AdvNameWidth, 110, 0, -AdvNodeSize / 2 - 6);
        nameNode.Rect().Pivot = new(0.5f, 1);
        nameNode.Transform.LocalScale = new(AdvNameScale, AdvNameScale, 1);
        var name = nameNode.Add<TextLabel>();
        name.FontSize = 22;
        name.Bold = true;
        name.Wrap = true;
        name.Color = Parchment;
        name.Alignment = HorizontalAlign.Center;
        name.VerticalAlignment = VerticalAlign.Top;
        name.RaycastTarget = false;
        var button = node.Add<Button>();
        button.TargetGraphic = backgroundImage;
        button.Colors = PressColours;
        var techNode = node.Add<TechNode>();
        techNode.backgroundImage = backgroundImage;
        techNode.glowImage = glowImage;
        techNode.iconImage = iconImage;
        techNode.researchedLabel = mark;
        techNode.techNameText = name;
        techNode.oneLineYPosition = techNode.twoLineYPosition = techNode.threeLineYPosition = -AdvNodeSize / 2 - 6;
        techNode.levelText = level;
        techNode.button = button;
        techNode.defaultIconSprite = Theme.Art("Techs/DefaultIcon");
        techNode.lockedSprite = Theme.Art("Techs/NodeLocked");
        techNode.availableSprite = Theme.Art("Techs/NodeAvailable");
        techNode.researchedSprite = Theme.Art("Techs/NodeResearched");
        node.Add<ExcludeFromGlobalButtonSfx>();
        node.SetActive(false);
        return node;
    }

    static Node CaptionTemplate(Node parent)
    {
        var node = At("TreeCaptionTemplate", parent, 1000, 400);
        var label = Label(node, "Text", "", AdvCaptionSize);
        label.Font = FontLibrary.Get(FontLibrary.DisplayBoldName) ?? label.Font;
        // A caption is one line, however far it reaches past its box.
        label.Wrap = false;
        label.Overflow = TextOverflowMode.Overflow;
        node.SetActive(false);
        return node;
    }

    /// <summary>A titled list section: the heading on top, the sunken frame with its scroll list below it.</summary>
    static RectTransform ListSection(Node parent, string name, string heading, float height)
    {
        var section = At(name, parent, AdvViewWidth, height, 0, 0);
        var label = At("Label", section, AdvViewWidth, AdvHeadingHeight, 0, height / 2 - AdvHeadingHeight / 2);
        Title(Text(label, heading, 20));
        var frameHeight = height - AdvHeadingHeight;
        var frame = At("Image", section, AdvViewWidth, frameHeight, 0, -AdvHeadingHeight / 2);
        Picture(frame, "Field", AdvSunken);
        var list = Theme.ScrollList("ScrollView");
        list.SetParent(section, false);
        list.Rect().AnchorMin = list.Rect().AnchorMax = new(0.5f, 0.5f);
        list.Rect().SizeDelta = new(AdvViewWidth - 24, frameHeight - 24);
        list.Rect().AnchoredPosition = new(0, -AdvHeadingHeight / 2);
        ScrollbarClearance.Attach(list.Get<ScrollView>());
        return list.Find("Viewport/Content")!.Rect();
    }

    /// <summary>
    /// A heading that is itself a plain text, so that making room (and the phone layout's stretching) moves it with
    /// the section's top instead of squeezing it.
    /// </summary>
    static TextLabel Text(Node node, string text, float size)
    {
        var label = node.Add<TextLabel>();
        label.Legacy = true;
        label.Text = text;
        label.FontSize = size;
        label.Color = Parchment;
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.RaycastTarget = false;
        return label;
    }

    static TechListPanel AdvancesLists(Node panel, AdvancesPanel advances, float height, float y, TechDetailsPanel card)
    {
        var holder = At("ListViewPanel (1)", panel, AdvViewWidth, height, 0, y);
        var lists = holder.Add<TechListPanel>();
        lists.techDatabase = advances.techDatabase;
        lists.advancesPanel = advances;
        lists.techDetailsPanel = card;
        lists.researchableContent = ListSection(holder, "ResearchableSection", "Researchable", height);
        lists.researchedContent = ListSection(holder, "ResearchedSection", "Researched", height);
        // The phone layout moves this button with the sections.
        At("ToggleButton", holder, 1, 1).SetActive(false);
        lists.rowTemplate = TechRowTemplate(holder);
        holder.SetActive(false);
        return lists;
    }

    static Node TechRowTemplate(Node parent)
    {
        var row = At("TechListRow", parent, AdvViewWidth - 40, TechListItem.RowHeight);
        var background = Picture(row, "StatRowEven", new Color(0.85f, 0.78f, 0.65f, 1));
        row.Add<LayoutElement>().MinHeight = TechListItem.RowHeight;
        var name = Label(row, "Name", "", 21, HorizontalAlign.Left);
        name.Color = Color.White;
        var button = row.Add<Button>();
        button.TargetGraphic = background;
        button.Colors = PressColours;
        var item = row.Add<TechListItem>();
        item.techNameText = name;
        item.backgroundImage = background;
        // The rows' own plates are dark, so both alternating shades stay close to white over them.
        item.colorA = new Color(1, 1, 1, 1);
        item.colorB = new Color(0.86f, 0.86f, 0.9f, 1);
        row.Add<ExcludeFromGlobalButtonSfx>();
        row.SetActive(false);
        return row;
    }

    static PurchasablePanel AdvancesBuyList(Node panel, AdvancesPanel advances, float height, float y, TechDetailsPanel card)
    {
        var holder = At("PurchaseablePanel", panel, AdvViewWidth, height, 0, y);
        holder.SetActive(false);
        var buy = holder.Add<PurchasablePanel>();
        buy.techDatabase = advances.techDatabase;
        buy.advancesPanel = advances;
        buy.techDetailsPanel = card;
        buy.availableContent = ListSection(holder, "AvailableSection", "Available", height);
        buy.activeContent = ListSection(holder, "ActiveSection", "Active", height);
        At("ToggleButton", holder, 1, 1).SetActive(false);
        buy.rowTemplate = BuyRowTemplate(holder);
        buy.statIconLibrary = StatIcons();
        var sort = Button("SortButton", holder, "Alphabetical", 156, 38, 0, 0);
        buy.sortCycleButton = sort;
        return buy;
    }

    static Node BuyRowTemplate(Node parent)
    {
        var row = At("BuyListRow", parent, AdvViewWidth - 40, PurchasableListItem.RowHeight);
        var background = Picture(row, "StatRowEven", new Color(0.85f, 0.78f, 0.65f, 1));
        row.Add<LayoutElement>().MinHeight = PurchasableListItem.RowHeight;
        var name = Label(row, "Name", "", 19, HorizontalAlign.Left);
        name.Color = Color.White;
        var timer = Label(row, "Timer", "", 22, HorizontalAlign.Right);
        timer.Color = Theme.PaleGold;
        var starNode = At("Star", row, 30, 30);
        var starImage = Picture(starNode, "Techs/StarOff", Theme.Gold);
        var star = starNode.Add<Button>();
        star.TargetGraphic = starImage;
        var button = row.Add<Button>();
        button.TargetGraphic = background;
        button.Colors = PressColours;
        var item = row.Add<PurchasableListItem>();
        item.techNameText = name;
        item.timerText = timer;
        item.backgroundImage = background;
        item.favoriteButton = star;
        var icons = At("StatIcons", row, 200, 30, -50, 0, anchorX: 1);
        icons.SetActive(false);
        item.statIconContainer = icons;
        item.unfavoritedSprite = Theme.Art("Techs/StarOff");
        item.favoritedSprite = Theme.Art("Techs/StarOn");
        item.colorA = new Color(1, 1, 1, 1);
        item.colorB = new Color(0.86f, 0.86f, 0.9f, 1);
        row.Add<ExcludeFromGlobalButtonSfx>();
        row.SetActive(false);
        return row;
    }

    /// <summary>The baked icon of every bonus kind, for the buy-list rows.</summary>
    static StatIconLibrary StatIcons()
    {
        var entries = new List<StatIconEntry>();
        foreach (var kind in Enum.GetValues<Velmora.Rules.Stats.BonusType>())
            if (Resources.Exists(StatIconLibrary.Folder + kind) && Resources.Load<Sprite>(StatIconLibrary.Folder + kind) is { } icon)
                entries.Add(new StatIconEntry { bonusType = kind, icon = icon });
        return new StatIconLibrary { entries = [.. entries] };
    }

    static TechDetailsPanel AdvancesCard(Node panel, AdvancesPanel advances)
    {
        var node = At("TechDetailsPanel", panel, AdvViewWidth, AdvCardHeight, 0, AdvCardTop - AdvCardHeight / 2);
        Picture(node, "Plate", Slate);
        var card = node.Add<TechDetailsPanel>();
        card.advancesPanel = advances;
        card.techNameText = TopLeftLabel(node, "TechName", 20, Theme.PaleGold);
        card.techNameText.Font = FontLibrary.Get(FontLibrary.DisplayBoldName) ?? card.techNameText.Font;
        card.descriptionText = TopLeftLabel(node, "Description", 17, Parchment);
        card.descriptionText.Wrap = true;
        card.requirementsText = TopLeftLabel(node, "Requirements", 15, Parchment);
        card.bonusesText = TopLeftLabel(node, "Bonuses", 14, Parchment);

        var button = Theme.Button("ResearchButton", "RESEARCH", null, primary: true, width: 168, height: 58).AtTopRight(186, 10);
        button.SetParent(node, false);
        card.researchButton = button.Get<Button>();
        card.researchButtonText = button.Find("Text")!.Get<TextLabel>();
        card.researchButtonText!.Wrap = true;
        var cost = At("Cost", button, 60, 22, 4, -14);
        card.researchCostText = Label(cost, "Text", "", 16);
        card.researchCostText.Color = Theme.Ink;
        card.researchCostText.Bold = true;
        card.researchCostText.Alignment = HorizontalAlign.Right;
        var point = At("ResearchPointIcon", button, 20, 20, 44, -14);
        card.researchCostIcon = Picture(point, "Techs/ResearchPoint", Theme.Gold);
        card.researchCostIcon.RaycastTarget = false;
        var credit = At("CreditIcon", button, 20, 20, 44, -14);
        card.creditIcon = Picture(credit, "HudIconCredits", Theme.Gold);
        card.creditIcon.RaycastTarget = false;

        var band = At("AutoRebuyPanel", node, 160, 56);
        var toggleNode = Theme.Toggle("AutoRebuyToggle", "", false, null, 28);
        toggleNode.SetParent(band, false);
        toggleNode.Find("Box")!.Name = "Background";
        card.autoRebuyToggle = toggleNode.Get<Toggle>();
        var label = Label(band, "Label", "Auto-Rebuy", 17, HorizontalAlign.Right);
        label.RichText = true;
        card.autoRebuyPanel = band;
        card.autoRebuyLabel = label;
        // The state button's small print ("LOCKED" and what it waits for) is floored for small windows.
        ReadableText.Attach(card.researchButtonText);
        // A state that cannot be pressed ("LOCKED" and what it waits for) is read, not pressed: its caption keeps its
        // full colour on the dimmed plate instead of fading into it.
        if (button.Get<DisabledLabelFade>() is { } fade)
            fade.label = null;
        return card;
    }

    static TextLabel TopLeftLabel(Node parent, string name, float size, Color colour)
    {
        var node = new Node(name, parent, new RectTransform());
        var rt = node.Rect();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0, 1);
        rt.SizeDelta = new(300, 30);
        var label = node.Add<TextLabel>();
        label.FontSize = size;
        label.Color = colour;
        label.RichText = true;
        label.RaycastTarget = false;
        return label;
    }

    static TechTreeInfoPanel HelpBox(Node host)
    {
        var list = Theme.ScrollList("ScrollView");
        list.SetParent(host, false);
        list.Fill(36, 36, 80, 90);
        var content = list.Find("Viewport/Content")!;
        var text = new Node("ContentText", content, new RectTransform()).Add<TextLabel>();
        text.FontSize = 19;
        text.Color = Parchment;
        text.Wrap = true;
        text.RichText = true;
        text.Alignment = HorizontalAlign.Left;
        text.VerticalAlignment = VerticalAlign.Top;
        text.RaycastTarget = false;
        var heading = At("Title", host, 400, 50, 0, 0, anchorY: 1);
        heading.Rect().AnchoredPosition = new(0, -44);
        Title(Label(heading, "Text", "ADVANCES", 30));
        var close = Theme.Button("CloseButton", "Close", null, width: 200, height: 52).AtBottom(26);
        close.SetParent(host, false);
        var box = host.Add<TechTreeInfoPanel>();
        box.contentText = text;
        box.closeButton = close.Get<Button>();
        return box;
    }
}
