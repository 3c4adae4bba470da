/*
 * Builds the nation info panel, its combat help box and the ranking lists whenever a scene raises
 * Building, and starts the profile and orb panels in the same pass. BuildProfiles finds each host
 * node on the canvas by name; the builders then hang widgets on it and hand the panel component
 * references to the labels, buttons and images they made. The help box comes first because
 * NationInfo needs it and gives it a reference in return. The nation, help and rankings components
 * register at the end of their builders, once the references made there are set.
 */
using Velmora.Client.Profiles;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client;

// Another nation's info panel with its combat board and help box, and the rankings in the Leaderboard panel. The
// panels start hidden, yet the rest of the game reaches them through their instances from the start.
public static partial class GameScene
{
    /// <summary>
    /// The width carries two columns: the left one runs from 44 to 444, and the right one, 400 wide
    /// and 30 from the right edge, from 490 to 890. The height matters too, since some parts hang
    /// from the top and others stand on the bottom.
    /// </summary>
    const float NationInfoWidth = 920, NationInfoHeight = 680;
    /// <summary>
    /// Slots lie two to a row, so these give four rows of members and three of allies. Keep the
    /// member count even, or change the offset of the ally list, which takes half the count without
    /// rounding up.
    /// </summary>
    const int MemberSlotCount = 8, AllySlotCount = 6;
    const float SlotHeight = 28, InfoLineHeight = 30;

    /// <summary>
    /// Subscribes ahead of the first scene, so that scene's Building event already reaches
    /// BuildProfiles.
    /// </summary>
    [Startup(StartupPhase.BeforeFirstScene)]
    static void JoinProfiles() => Building += (_, canvas) => BuildProfiles(canvas);

    static void BuildProfiles(Node canvas)
    {
        // The NationInfoPanel component doubles as the mark that this canvas is done, so a second
        // pass leaves here and adds nothing twice. The rankings, profile and orb steps below rely
        // on the same test: a canvas without this host gets none of them.
        if (canvas.Find("NationInfoPanel") is not { } host || host.Get<NationInfoPanel>() != null)
            return;
        var help = CombatHelpBox(canvas);
        NationInfo(host, help);
        // These three hosts are optional, and a missing one is passed over without affecting the
        // others.
        if (canvas.Find("Leaderboard Panel") is { } board)
            Rankings(board);
        if (canvas.Find("UserProfilePanel") is { } profile)
            Profile(profile);
        if (canvas.Find("OrbInfoPanel") is { } orb)
            OrbInfo(orb);
    }

    /// <summary>
    /// Fills the host in three zones: figures, members and allies on the left, combat board and
    /// stat sheet on the right, action buttons along the bottom. All texts that depend on a nation
    /// start empty; the component receives the labels and buttons to fill and wire.
    /// </summary>
    static void NationInfo(Node host, CombatStatsInfoPanel help)
    {
        ((RectTransform)host.Transform).SizeDelta = new(NationInfoWidth, NationInfoHeight);
        var panel = host.Add<NationInfoPanel>();
        panel.panelRoot = host;
        panel.combatStatsInfoPanel = help;
        panel.closeButton = CloseX(host);
        // The link runs both ways: the panel knows its help box, and the help box knows the close
        // button of the panel it belongs to. This is set after the help box has registered, so its
        // registration can't count on it.
        help.hostCloseButton = panel.closeButton;

        var name = Theme.Heading("NationName", "", 34);
        name.SetParent(host, false);
        name.TopBand(48, top: 26, sides: 90);
        panel.nationNameText = name.Get<TextLabel>();
        panel.nationNameText!.Text = "";
        panel.nationNameText.Wrap = false;
        var bot = Widget("BotMarker", Theme.Label("Text", "BOT", 15, Theme.Ink, bold: true).Fill()).Size(58, 26);
        Picture(bot, "ButtonPrimary", Theme.Gold);
        bot.SetParent(host, false);
        bot.AtTopLeft(40, 36);
        panel.botMarker = bot.Get<Image>();
        bot.SetActive(false);

        // Upper left: the nation's figures, then its members and allies.
        var left = Widget("Figures");
        left.SetParent(host, false);
        // Five lines of 30 make the block 150 high, from 92 to 242 below the top edge. The members
        // title starts at 254, so a sixth line would run into it.
        Spot(left, new(0, 1), new(0, 1), new(44, -92), new(400, 5 * InfoLineHeight));
        TextLabel Line(string n, int i)
        {
            var line = Theme.Label(n, "", Theme.Size.Body, Theme.Parchment, HorizontalAlign.Left);
            line.SetParent(left, false);
            line.TopBand(InfoLineHeight, top: i * InfoLineHeight);
            var label = line.Get<TextLabel>()!;
            label.Wrap = false;
            return label;
        }
        panel.levelText = Line("LevelText", 0);
        panel.areaText = Line("AreaText", 1);
        panel.sovereignText = Line("SovereignText", 2);
        panel.membersText = Line("MembersText", 3);
        panel.geoEfficiencyText = Line("GeoEfficiencyText", 4);

        panel.memberSlots = SlotList(host, "Members", "MEMBERS", MemberSlotCount, 254);
        // The offset is the members list's own start plus its height: 254 + 44 + 28 * 8 / 2 + 12 =
        // 422. The member rows end at 254 + 28 + 112 = 394, which leaves 28 above the allies
        // title.
        panel.allySlots = SlotList(host, "Allies", "ALLIES", AllySlotCount, 254 + 44 + SlotHeight * MemberSlotCount / 2 + 12);

        // Upper right: the combat board, with its help button, and the own nation's stat sheet under it.
        var combat = Widget("CombatArea");
        combat.SetParent(host, false);
        Spot(combat, new(1, 1), new(1, 1), new(-30, -84), new(400, 150));
        panel.yourNationNameInChart = ChartName(combat, "YourNationNameInChart");
        panel.enemyNationNameInChart = ChartName(combat, "EnemyNationNameInChart");
        CombatTable(combat, panel);
        var helpButton = Widget("CombatStatsInfoButton", Theme.Label("Text", "?", 20, Theme.Ink, bold: true).Fill()).Size(26, 26);
        Picture(helpButton, "ButtonPrimary", Theme.Gold);
        helpButton.SetParent(host, false);
        helpButton.AtTopRight(20, 206);
        panel.combatStatsInfoButton = helpButton.Add<Button>();

        var sheetTitle = Theme.Label("MyStatsTitle", "YOUR NATION", Theme.Size.Small, Theme.Gold, HorizontalAlign.Left, display: true, bold: true);
        sheetTitle.SetParent(host, false);
        Spot(sheetTitle, new(1, 1), new(1, 1), new(-30, -244), new(400, 26));
        var sheet = Theme.ScrollList("MyStatsScrollView");
        sheet.SetParent(host, false);
        // Placed from the bottom corner, while its title hangs from the top. With a height of 680
        // the sheet spans 280 to 570 from the top, 10 under the title's lower edge at 270. A
        // change to the panel's height moves the two apart or into each other.
        Spot(sheet, new(1, 0), new(1, 0), new(-30, 110), new(400, 290));
        var content = sheet.Get<ScrollView>()!.Content!.Node;
        // The column takes each child's height from the child, and the size fitter below makes the
        // text as tall as its content. Together they let a long stat sheet grow and scroll instead
        // of being cut off.
        content.Get<ColumnLayout>()!.ControlChildHeight = true;
        var stats = Theme.Label("MyStatsText", "", 19, Theme.Parchment, HorizontalAlign.Left);
        stats.SetParent(content, false);
        stats.With<SizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        panel.myStatsText = stats.Get<TextLabel>();
        panel.myStatsText!.VerticalAlignment = VerticalAlign.Top;

        // The diplomacy buttons along the bottom.
        Button Action(string n, string caption, float x)
        {
            var b = Theme.Button(n, caption, null, width: 200, height: 50);
            b.SetParent(host, false);
            b.AtBottom(34, x);
            return b.Get<Button>()!;
        }
        // The centres are 216 apart, which is the 200 of a button plus a gap of 16. The four span
        // 848 of the panel's 920, so a fifth button would need narrower ones.
        panel.sendMessageButton = Action("SendMessageButton", "Send Message", -324);
        panel.inviteAllyButton = Action("InviteAllyButton", "Invite to Ally", -108);
        panel.inviteToUniteButton = Action("InviteToUniteButton", "Invite to Unite", 108);
        panel.chatListButton = Action("ChatListButton", "Add to Chat", 324);
        foreach (var b in new[] { panel.sendMessageButton, panel.inviteAllyButton, panel.inviteToUniteButton, panel.chatListButton })
            b.Node.GetInChildren<TextLabel>(true)!.RichText = true;
        // Comes last, so that the panel is not registered with references still missing.
        panel.Register();
    }

    /// <summary>
    /// Lays a title and a two-column grid of name slots, with the top given as a distance below the
    /// host's upper edge. The returned array is in reading order, left to right and then down, and
    /// has exactly count entries, so a caller with more names has to leave some out.
    /// </summary>
    static TextLabel[] SlotList(Node host, string name, string title, int count, float top)
    {
        var header = Theme.Label(name + "Title", title, Theme.Size.Small, Theme.Gold, HorizontalAlign.Left, display: true, bold: true);
        header.SetParent(host, false);
        Spot(header, new(0, 1), new(0, 1), new(44, -top), new(400, 26));
        var list = Widget(name + "List");
        list.SetParent(host, false);
        // Rounds up, so an odd count still gets a row for its last slot: 7 slots need 4 rows, as
        // do 8.
        var rows = (count + 1) / 2;
        Spot(list, new(0, 1), new(0, 1), new(44, -top - 28), new(420, rows * SlotHeight));
        var slots = new TextLabel[count];
        for (var i = 0; i < count; i++)
        {
            var slot = Theme.Label(name + "Slot" + i, "", 18, Theme.Parchment, HorizontalAlign.Left);
            slot.SetParent(list, false);
            // The remainder picks the column and the whole quotient the row. Slot 5 is anchored at
            // half the width and sits 2 * 28 = 56 down. Half of the 420 wide list is 210, so slots
            // of 204 keep 6 between the columns.
            Spot(slot, new(i % 2 * 0.5f, 1), new(0, 1), new(0, -(i / 2) * SlotHeight), new(204, SlotHeight));
            slots[i] = slot.Get<TextLabel>()!;
            slots[i].Wrap = false;
            // Slots start inactive, so setting a slot's text is not enough to show it; its node
            // must be activated too.
            slot.SetActive(false);
        }
        return slots;
    }

    static TextLabel ChartName(Node parent, string name)
    {
        var node = Theme.Label(name, "", 19, Theme.PaleGold, display: true, bold: true);
        node.SetParent(parent, false);
        node.Size(160, 23);
        return node.Get<TextLabel>()!;
    }

    /// <summary>
    /// The plain three-row table the board is built from: value and bonus labels three levels under its root, with the
    /// highlight images a layout without the board would use.
    /// </summary>
    static void CombatTable(Node combat, NationInfoPanel panel)
    {
        var root = Widget("CombatTable").With<ColumnLayout>();
        root.SetParent(combat, false);
        root.Fill();
        (TextLabel Value, TextLabel Red, TextLabel Blue, Image High, Image Ext) Cell(Node row, string side)
        {
            // The tuple at the end is evaluated left to right, and each helper parents its node as
            // it runs. Its order is therefore also the order of the children in the cell: value,
            // red, blue, then the two highlights.
            var cell = Widget(side).With<RowLayout>();
            cell.SetParent(row, false);
            TextLabel L(string n)
            {
                var l = Theme.Label(n, "", 18, Theme.Parchment);
                l.SetParent(cell, false);
                l.Size(41, 27);
                var label = l.Get<TextLabel>()!;
                label.RichText = true;
                return label;
            }
            Image H(string n)
            {
                var h = Widget(n).With<Image>(i => i.Color = new Color(0.91f, 0.77f, 0.42f, 0.4f));
                h.SetParent(cell, false);
                h.SetActive(false);
                return h.Get<Image>()!;
            }
            return (L("Value"), L("Red"), L("Blue"), H("Highlight"), H("HighlightExt"));
        }
        // The first index is the side, 0 for yours and 1 for the enemy, and the second is the row
        // in the order of the names below. So cells[1, 2] is the enemy's Psi cell. The assignments
        // after the loop depend on both orders.
        var cells = new (TextLabel Value, TextLabel Red, TextLabel Blue, Image High, Image Ext)[2, 3];
        string[] rows = ["Tech", "Bio", "Psi"];
        for (var r = 0; r < 3; r++)
        {
            var row = Widget(rows[r] + "Row").With<RowLayout>();
            row.SetParent(root, false);
            cells[0, r] = Cell(row, "Your" + rows[r]);
            cells[1, r] = Cell(row, "Enemy" + rows[r]);
        }
        (panel.yourTech, panel.yourTechRed, panel.yourTechBlue, panel.yourTechHighlight, panel.yourTechHighlightExt) = cells[0, 0];
        (panel.yourBio, panel.yourBioRed, panel.yourBioBlue, panel.yourBioHighlight, panel.yourBioHighlightExt) = cells[0, 1];
        (panel.yourPsi, panel.yourPsiRed, panel.yourPsiBlue, panel.yourPsiHighlight, panel.yourPsiHighlightExt) = cells[0, 2];
        (panel.enemyTech, panel.enemyTechRed, panel.enemyTechBlue, panel.enemyTechHighlight, panel.enemyTechHighlightExt) = cells[1, 0];
        (panel.enemyBio, panel.enemyBioRed, panel.enemyBioBlue, panel.enemyBioHighlight, panel.enemyBioHighlightExt) = cells[1, 1];
        (panel.enemyPsi, panel.enemyPsiRed, panel.enemyPsiBlue, panel.enemyPsiHighlight, panel.enemyPsiHighlightExt) = cells[1, 2];
    }

    /// <summary>
    /// Builds the help box as a child of the canvas, not of the nation panel, so hiding that panel
    /// doesn't hide the box by itself. Its text starts empty and sits in a scroll list that grows
    /// with it.
    /// </summary>
    static CombatStatsInfoPanel CombatHelpBox(Node canvas)
    {
        var box = At("CombatStatsInfoPanel", canvas, 760, 600);
        Picture(box, PopUpFrame, Slate);
        var title = Theme.Heading("Title", "Combat Stats", 28);
        title.SetParent(box, false);
        title.TopBand(44, top: 22, sides: 70);
        var scroll = Theme.ScrollList("HelpScrollView");
        scroll.SetParent(box, false);
        scroll.Fill(30, 30, 80, 30);
        WholeRowsAtTop.Attach(scroll.Get<ScrollView>()!);
        var content = scroll.Get<ScrollView>()!.Content!.Node;
        content.Get<ColumnLayout>()!.ControlChildHeight = true;
        var text = Theme.Label("ContentText", "", 18, Theme.Parchment, HorizontalAlign.Left);
        text.SetParent(content, false);
        var help = box.Add<CombatStatsInfoPanel>();
        help.contentText = text.Get<TextLabel>();
        help.contentText!.VerticalAlignment = VerticalAlign.Top;
        help.closeButton = CloseX(box);
        // The box is already inactive when it registers, which is why Register is called outright
        // here.
        box.SetActive(false);
        help.Register();
        return help;
    }

    /// <summary>
    /// Gives the board one scrolling column of sections, each a header bar over an empty rows
    /// column. Header and rows column with the same index belong to the same ranking.
    /// </summary>
    static void Rankings(Node board)
    {
        var rankings = board.Add<RankingsPanel>();
        rankings.panelRoot = board;
        // The template hangs from the board and not from the scrolling content, so the list's
        // layout doesn't count it as a row.
        rankings.rowTemplate = RankRowTemplate(board);
        var list = Theme.ScrollList("RankingsScrollView");
        list.SetParent(board, false);
        list.Fill(28, 28, 96, 28);
        var content = list.Get<ScrollView>()!.Content!.Node;
        var column = content.Get<ColumnLayout>()!;
        column.ControlChildHeight = true;
        column.Spacing = Theme.Space.M;
        // The order here is both the order on screen and the key to the assignments after the
        // loop. Index 6, for example, must stay the all-time player ranking because it goes to
        // headerTotalPlayerPoints and contentTotalPlayerPoints. Moving a title means moving both
        // of its assignments.
        string[] titles =
        [
            "Top Prizes Earned", "Top XP Earning Nations", "Top XP Earning Players", "Top Prizes Earned: All-Time",
            "Top XP Earning Nations: All-Time", "Highest Nation Points", "Top XP Earning Players: All-Time",
            "Squares Occupied: All-Time", "Squares Conquered: All-Time", "Total Rebirths: All-Time",
        ];
        var headers = new TextLabel[titles.Length];
        var containers = new RectTransform[titles.Length];
        for (var i = 0; i < titles.Length; i++)
        {
            var section = Column("Section" + i, 0, new Padding(0), []);
            // Heights are passed up from the rows column to the section and on to the content, so
            // a section grows with its rows and pushes the later ones down.
            section.Get<ColumnLayout>()!.ControlChildHeight = true;
            section.SetParent(content, false);
            var bar = Widget("HeaderBar").Size(700, 26).Layout(preferredHeight: 26, minHeight: 26);
            Picture(bar, "StatSectionHeader", new Color(0.2f, 0.16f, 0.1f));
            bar.SetParent(section, false);
            var header = Theme.Label("Header", titles[i], 17, Theme.PaleGold, display: true, bold: true);
            header.SetParent(bar, false);
            header.Fill(16, 16);
            headers[i] = header.Get<TextLabel>()!;
            headers[i].RichText = true;
            var rows = Column("Rows", 0, new Padding(0), []);
            rows.Get<ColumnLayout>()!.ControlChildHeight = true;
            rows.SetParent(section, false);
            containers[i] = rows.Rect();
        }
        (rankings.headerMonthlyWinnings, rankings.headerMonthlyNationPoints, rankings.headerMonthlyPlayerPoints, rankings.headerTotalPrizeWinnings,
            rankings.headerTotalNationPoints) = (headers[0], headers[1], headers[2], headers[3], headers[4]);
        (rankings.headerHighestNationPoints, rankings.headerTotalPlayerPoints, rankings.headerTotalSquaresOwned, rankings.headerTotalSquaresConquered,
            rankings.headerTotalRebirths) = (headers[5], headers[6], headers[7], headers[8], headers[9]);
        (rankings.contentMonthlyWinnings, rankings.contentMonthlyNationPoints, rankings.contentMonthlyPlayerPoints, rankings.contentTotalPrizeWinnings,
            rankings.contentTotalNationPoints) = (containers[0], containers[1], containers[2], containers[3], containers[4]);
        (rankings.contentHighestNationPoints, rankings.contentTotalPlayerPoints, rankings.contentTotalSquaresOwned, rankings.contentTotalSquaresConquered,
            rankings.contentTotalRebirths) = (containers[5], containers[6], containers[7], containers[8], containers[9]);
        rankings.Register();
    }

    /// <summary>Anchored at one point of the parent with the given pivot, position and size.</summary>
    static Node Spot(Node node, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)node.Transform;
        // With both anchors on one point the size delta is the node's real size, whatever the
        // parent measures. Position is the pivot's offset from that point, with y pointing up:
        // anchor and pivot (0, 1) with (44, -92) put the upper-left corner 44 right of and 92
        // below the parent's.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return node;
    }

    /// <summary>A leaderboard row: rank, name (a button) and value over a shaded background.</summary>
    static RankEntry RankRowTemplate(Node parent)
    {
        var node = At("RankRowTemplate", parent, 700, 30);
        var background = node.Add<Image>();
        var row = node.Add<RankEntry>();
        row.rowBackground = background;
        // The two numbers are shares of the row's width, so the columns follow when the row is
        // widened. At 700 the name runs from 84 to 420 and the value starts at 455.
        TextLabel Cell(string n, float x0, float x1, HorizontalAlign align, Color colour)
        {
            var l = Theme.Label(n, "", 18, colour, align);
            l.SetParent(node, false);
            l.Anchored(new(x0, 0), new(x1, 1));
            var label = l.Get<TextLabel>()!;
            label.RichText = true;
            label.Wrap = false;
            return label;
        }
        row.rankText = Cell("Rank", 0.01f, 0.1f, HorizontalAlign.Center, Theme.Gold);
        row.nameText = Cell("Name", 0.12f, 0.6f, HorizontalAlign.Left, Theme.Parchment);
        row.valueText = Cell("Value", 0.65f, 0.98f, HorizontalAlign.Right, Theme.PaleGold);
        // The name grows to the right when the rankings enlarge their rows, clear of the rank.
        row.nameText.RectTransform.Pivot = new(0, 0.5f);
        // The button sits on the label's own node and has no picture, so the text itself must
        // catch the pointer.
        row.nameText.RaycastTarget = true;
        row.nameButton = row.nameText.Node.Add<Button>();
        node.SetActive(false);
        return row;
    }
}
