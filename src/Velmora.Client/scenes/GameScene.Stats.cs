/*
 * Builds the scene's stat objects and connects them: one level curve, one set of defaults and one
 * Advances panel are shared by the calculator, the Stats tab and partly the HUD. BuildStats makes
 * them in the order they depend on each other, then fills in the references that point back to
 * parts made later. NationPanel builds the tab bar with its contents and returns the Stats tab's
 * panel, and StatPopUp builds the description window. Section headers and stat rows are made here
 * only as hidden templates for the Stats tab.
 */
using Velmora.Client.Advances;
using Velmora.Client.Nation;
using Velmora.Client.Stats;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client;

// The nation's numbers in the scene: the calculator and the level curve, the progress holder in the Advances panel,
// the Nation panel with its tabs and the Stats tab, and the stat pop-up with its chart.
public static partial class GameScene
{
    /// <summary>
    /// TabTop is measured from the panel's top edge to the middle of the tabs, not to their upper
    /// edge.
    /// </summary>
    const float TabWidth = 118, TabHeight = 44, TabTop = 96;
    const float StatRowHeight = 36, StatHeaderHeight = 44;

    /// <summary>
    /// The position of a name decides which manager fields its tab and content go to, and index 2
    /// is also where the Stats tab is built. Reordering the names means changing the assignments in
    /// NationPanel.
    /// </summary>
    static readonly string[] NationTabs = ["Members", "Allies", "Stats", "Resources", "Orbs", "Settings"];

    [Startup(StartupPhase.BeforeFirstScene)]
    static void JoinStats() => Building += (_, canvas) => BuildStats(canvas);

    static void BuildStats(Node canvas)
    {
        // One set per scene, however often the start-up ran.
        if (canvas.Find("NationStats") is not null)
            return;
        // The same instance goes to the calculator and the Stats tab, so both start from one set
        // of values.
        var defaults = StatDefaults.Shipped();
        var holder = new Node("NationStats", canvas, new RectTransform());
        var curve = holder.Add<LevelConfig>();
        // Must come before the calculator is filled in, which reads the tech database from the
        // panel returned here.
        var advances = AdvancesHolder(canvas);
        advances.levelConfig = curve;
        var calculator = holder.Add<TechStatIntegration>();
        calculator.statDefaults = defaults;
        calculator.techDatabase = advances.techDatabase;
        calculator.advancesPanel = advances;
        calculator.levelConfig = curve;

        // The Nation, StatInfo and Advances panels are required: a canvas lacking one stops the
        // build with a null reference. The HUD bar below is optional.
        var stats = NationPanel(canvas.Find("Nation Panel")!, defaults, advances);
        // The calculator exists before the Stats tab does, so this link can only be made now.
        calculator.statsPanel = stats;
        StatPopUp(canvas, canvas.Find("StatInfoPanel")!);

        if (canvas.GetInChildren<HUDStatsBar>(true) is { } hud)
        {
            hud.statsPanel = stats;
            hud.advancesPanel = advances;
            hud.levelConfig = curve;
        }
    }

    /// <summary>
    /// Adds the component to the existing Advances panel and loads its tech database; the level
    /// curve is left to the caller.
    /// </summary>
    static AdvancesPanel AdvancesHolder(Node canvas)
    {
        var host = canvas.Find("Advances Panel")!;
        var advances = host.Add<AdvancesPanel>();
        advances.panelObject = host;
        advances.techDatabase = TechDatabase.Shipped();
        return advances;
    }

    static StatsPanel NationPanel(Node panel, StatDefaults defaults, AdvancesPanel advances)
    {
        var manager = panel.Add<NationPanelManager>();
        manager.nationNameText = panel.Find("Title/Text")?.Get<TextLabel>();
        manager.activeTabSprite = Theme.Art("TabActive");
        manager.inactiveTabSprite = Theme.Art("Tab");
        var tabs = new Button[NationTabs.Length];
        var contents = new Node[NationTabs.Length];
        // Centres the row of tabs: five steps of 126 make 630, so the first centre is at -315 and
        // the last at 315. The formula follows the number of names, but the panel must stay wider
        // than the resulting 748.
        var left = -(NationTabs.Length - 1) * (TabWidth + 8) / 2;
        for (var i = 0; i < NationTabs.Length; i++)
        {
            var tab = At(NationTabs[i] + "Tab", panel, TabWidth, TabHeight, left + i * (TabWidth + 8), PanelHeight / 2 - TabTop);
            tab.Add<Image>().Sprite = Theme.Art("Tab");
            tab.Get<Image>()!.Type = ImageType.Sliced;
            tabs[i] = tab.Add<Button>();
            Label(tab, "Text", NationTabs[i], 19).Bold = true;
            var content = Stretched(NationTabs[i] + "Content", panel);
            var rt = (RectTransform)content.Transform;
            rt.OffsetMin = new(24, 24);
            // Starts the content 12 under the tabs' lower edge: 96 + 22 + 12 = 130 below the
            // panel's top.
            rt.OffsetMax = new(-24, -(TabTop + TabHeight / 2 + 12));
            // Every tab's content starts hidden, and none is opened here; the manager holds the
            // references for that.
            content.SetActive(false);
            contents[i] = content;
        }
        (manager.membersTabButton, manager.alliesTabButton, manager.statsTabButton) = (tabs[0], tabs[1], tabs[2]);
        (manager.resourcesTabButton, manager.orbsTabButton, manager.settingsTabButton) = (tabs[3], tabs[4], tabs[5]);
        (manager.membersContent, manager.alliesContent, manager.statsContent) = (contents[0], contents[1], contents[2]);
        (manager.resourcesContent, manager.orbsContent, manager.settingsContent) = (contents[3], contents[4], contents[5]);
        var stats = StatsTab(contents[2], defaults, advances);
        // Both builders receive the manager, so they run after its tabs and contents are assigned.
        // They work on the panel's parent and not on the panel itself.
        NationScene.Build(panel.Parent!, manager);
        NationOptions.NationOptionsScene.Build(panel.Parent!, manager, advances);
        return stats;
    }

    static StatsPanel StatsTab(Node content, StatDefaults defaults, AdvancesPanel advances)
    {
        var list = Theme.ScrollList("StatsScrollView");
        list.SetParent(content, false);
        list.Fill();
        var scroll = list.Get<ScrollView>()!;
        var stats = content.Add<StatsPanel>();
        stats.statDefaults = defaults;
        stats.advancesPanel = advances;
        stats.statsContent = scroll.Content;
        // Both templates hang from the tab's content, beside the scroll list, so its layout
        // doesn't take them for entries.
        stats.headerTemplate = SectionHeaderTemplate(content);
        stats.rowTemplate = StatRowTemplate(content);
        stats.Register();
        return stats;
    }

    static Node SectionHeaderTemplate(Node parent)
    {
        var node = At("SectionHeaderTemplate", parent, 700, StatHeaderHeight);
        node.Layout(preferredHeight: StatHeaderHeight, minHeight: StatHeaderHeight);
        var image = node.Add<Image>();
        image.Sprite = Theme.Art("StatSectionHeader");
        image.Type = ImageType.Sliced;
        var header = node.Add<SectionHeader>();
        header.backgroundImage = image;
        var text = Theme.Label("Name", "", Theme.Size.Heading, Theme.PaleGold, HorizontalAlign.Left, display: true, bold: true);
        text.SetParent(node, false);
        text.Fill(left: 16, right: 16);
        header.sectionNameText = text.Get<TextLabel>();
        node.SetActive(false);
        return node;
    }

    static Node StatRowTemplate(Node parent)
    {
        var node = At("StatRowTemplate", parent, 700, StatRowHeight);
        node.Layout(preferredHeight: StatRowHeight, minHeight: StatRowHeight);
        var background = node.Add<Image>();
        // No sprite is set here: the entry holds one for even and one for odd rows, and the
        // template doesn't know which it will be.
        background.Type = ImageType.Sliced;
        var row = node.Add<StatEntry>();
        row.rowBackground = background;
        row.evenRowSprite = Theme.Art("StatRowEven");
        row.oddRowSprite = Theme.Art("StatRowOdd");
        var label = Theme.Label("Label", "", Theme.Size.Body, Theme.Parchment, HorizontalAlign.Left);
        label.SetParent(node, false);
        // Label and value split the row at 60 percent, so at 700 the label has 420 less its inset
        // of 14. Neither may widen its share without taking it from the other.
        label.Anchored(new(0, 0), new(0.6f, 1));
        ((RectTransform)label.Transform).OffsetMin = new(14, 0);
        row.labelText = label.Get<TextLabel>();
        row.labelText!.Wrap = false;
        var value = Theme.Label("Value", "", Theme.Size.Body, Theme.PaleGold, HorizontalAlign.Right);
        value.SetParent(node, false);
        // The value stops 50 before the right edge to leave room for the info icon, which is 26
        // wide with its centre 24 in and so covers 11 to 37 from that edge.
        value.Anchored(new(0.6f, 0), new(1, 1));
        ((RectTransform)value.Transform).OffsetMax = new(-50, 0);
        row.valueText = value.Get<TextLabel>();
        var icon = At("InfoIcon", node, 26, 26, -24, 0, anchorX: 1);
        var image = icon.Add<Image>();
        image.Sprite = Theme.Art("StatInfo");
        row.infoIcon = image;
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// Builds the pop-up with two places for its text: a plain label, and a scroll list holding a
    /// label and the breakdown strips. They cover nearly the same area, so the pop-up component
    /// gets both and has to show one at a time.
    /// </summary>
    static void StatPopUp(Node canvas, Node host)
    {
        var blocker = Stretched("StatInfoBlocker", canvas);
        var shade = blocker.Add<Image>();
        shade.Color = new(0, 0, 0, 0.45f);
        // A click beside the pop-up closes it, as does a second click on the HUD box that opened it.
        var closeOutside = blocker.Add<Button>();
        // Must be inactive while the pop-up is closed, since it spans the whole canvas and would
        // catch clicks meant for what lies beneath.
        blocker.SetActive(false);
        var text = Theme.Label("Description", "", Theme.Size.Body, Theme.Parchment, HorizontalAlign.Left);
        text.SetParent(host, false);
        text.Fill(40, 40, 90, 100);
        text.Get<TextLabel>()!.VerticalAlignment = VerticalAlign.Top;

        var scrollNode = Theme.ScrollList("DescriptionScrollView");
        scrollNode.SetParent(host, false);
        scrollNode.Fill(24, 24, 84, 96);
        var scroll = scrollNode.Get<ScrollView>()!;
        WholeRowsAtTop.Attach(scroll);
        var content = scroll.Content!.Node;
        var layout = content.Get<ColumnLayout>()!;
        layout.Padding = new Padding(14, 22, 14, 14);
        layout.Spacing = 12;
        layout.ControlChildHeight = true;
        var scrollText = Theme.Label("ScrollDescription", "", Theme.Size.Body, Theme.Parchment, HorizontalAlign.Left);
        scrollText.SetParent(content, false);
        scrollText.Get<TextLabel>()!.VerticalAlignment = VerticalAlign.Top;
        var stripsNode = new Node("BreakdownStrips", content, new RectTransform());
        var strips = stripsNode.Add<StatBreakdownStrips>();
        strips.headerStripSprite = Theme.Art("StripHeader");
        strips.valueStripSprite = Theme.Art("StripValue");
        strips.altValueStripSprite = Theme.Art("StripValueAlt");
        strips.font = FontLibrary.Get(FontLibrary.BodyName);
        // The strips start hidden, so a description without a breakdown shows as text alone.
        stripsNode.SetActive(false);

        var ok = Theme.Button("OkButton", "OK", null, primary: true, width: 200);
        ok.SetParent(host, false);
        ok.AtBottom(26);

        var popUp = host.Add<StatInfoPanel>();
        popUp.panelRoot = host;
        popUp.titleText = host.Find("Title/Text")?.Get<TextLabel>();
        popUp.descriptionText = text.Get<TextLabel>();
        popUp.okayButton = ok.Get<Button>();
        // Passes the shade's picture, which is on the same node as the click-catching button, so
        // switching that node shows or hides both.
        popUp.blocker = shade;
        popUp.descriptionScrollRect = scroll;
        popUp.scrollDescriptionText = scrollText.Get<TextLabel>();
        popUp.breakdownStrips = strips;
        popUp.Register();
        // Wired last because the listener needs the pop-up component, which is added after the
        // blocker's button.
        closeOutside.OnClick.AddListener(popUp.Hide);
    }
}
