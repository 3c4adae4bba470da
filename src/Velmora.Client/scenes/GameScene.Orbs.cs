/*
 * Builds the orbs tab inside the Nation panel once the scene's Building event runs. LayOrbs looks
 * up the tab's content node and passes it to OrbsTab, which lays out the summary area and the
 * scroll list, then adds an OrbsPanel and gives it the widgets. The row template and the cash-in
 * dialog are made after that component, and both start hidden. Nothing here fills in figures or
 * handles clicks; the code only creates widgets and stores references to them in OrbsPanel and
 * OrbEntry.
 */
using Velmora.Client.Economy;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client;

// The Orbs tab of the Nation panel: the prize totals with the cash-in button, the sort switch, the list of orbs
// and the amount dialog.
public static partial class GameScene
{
    /// <summary>
    /// The summary height matches the sort line, the lowest thing above the list: its centre is 108
    /// down and it is 40 high, so it ends at 108 + 20 = 128. Move that line and this figure has to
    /// follow.
    /// </summary>
    const float OrbRowHeight = 64, OrbSummaryHeight = 128;

    // Start-up hooks run in name order: this one comes after the stats join that makes the Nation panel's tabs.
    [Startup(StartupPhase.BeforeFirstScene)]
    static void LayOrbs() => Building += (_, canvas) =>
    {
        // Without a Nation panel or its orbs tab nothing is built. A content node that already
        // carries an OrbsPanel is left alone, so a second run does not lay the widgets twice.
        if (canvas.Find("Nation Panel/OrbsContent") is { } content && content.Get<OrbsPanel>() is null)
            OrbsTab(content);
    };

    static void OrbsTab(Node content)
    {
        // With the pivot on the left edge, x 0 puts the text's left side, not its middle, at the
        // content's edge. The y values are still centres: this line covers 4 to 44 units below the
        // top and the next one 46 to 82.
        var totals = Label(At("TotalWon", content, 440, 40, 0, -24, 0, 1).Pivoted(0, 0.5f), "Text", "", 26, HorizontalAlign.Left);
        totals.Bold = true;
        totals.Color = Theme.PaleGold;
        var current = Label(At("CurrentPrizes", content, 440, 36, 0, -64, 0, 1).Pivoted(0, 0.5f), "Text", "", 22, HorizontalAlign.Left);

        var sortCaption = Label(At("SortCaption", content, 90, 40, 0, -108, 0, 1).Pivoted(0, 0.5f), "Text", "Sort by", 19, HorizontalAlign.Left);
        sortCaption.Color = Theme.DimText;
        // The button is anchored to the top left with a left-middle pivot like its caption, so the
        // shared y of -108 keeps both on one centre line.
        var sort = Theme.Button("SortButton", "Orb Type", null, width: 190, height: 40);
        sort.SetParent(content, false);
        sort.Anchored(new(0, 1), new(0, 1));
        sort.Rect().Pivot = new(0, 0.5f);
        sort.Rect().SizeDelta = new(190, 40);
        sort.Rect().AnchoredPosition = new(86, -108);

        // Anchored to the top right by its centre: 290 wide at x -145 ends flush with the right
        // edge, and 96 high at y -52 covers 4 to 100 units below the top.
        var cash = At("CashOutButton", content, 290, 96, -145, -52, 1, 1);
        Picture(cash, "ButtonPrimary", Theme.Gold);
        var cashButton = cash.Add<Button>();
        var column = cash.Add<ColumnLayout>();
        column.ChildAlignment = Alignment.MiddleCenter;
        // The column sizes its children from their preferred heights, 40 for the caption and 28
        // for the credits row, 68 of the button's 96 units. A new line in the button has to fit in
        // what the padding leaves of the rest.
        column.ControlChildWidth = column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        column.Padding = new Padding(8, 8, 12, 10);
        var line = new Node("Line", cash, new RectTransform()).Add<TextLabel>();
        line.Text = "Cash In";
        line.FontSize = 17;
        line.Bold = true;
        line.Color = Theme.Ink;
        line.Alignment = HorizontalAlign.Center;
        line.VerticalAlignment = VerticalAlign.Middle;
        line.RaycastTarget = false;
        line.Node.Layout(preferredHeight: 40);
        var creditsRow = new Node("CreditsRow", cash, new RectTransform());
        creditsRow.Layout(preferredHeight: 28);
        var row = creditsRow.Add<RowLayout>();
        row.ChildAlignment = Alignment.MiddleCenter;
        row.ControlChildWidth = row.ControlChildHeight = true;
        var credits = CashFigure(creditsRow, "Credits");
        var rebirth = CashFigure(creditsRow, "Rebirth");
        rebirth.Color = new Color(0.25f, 0.16f, 0.05f, 1f);

        var list = Theme.ScrollList("OrbsScrollView");
        list.SetParent(content, false);
        // The list starts at 128 + 14 = 142 units below the top, which leaves a gap of 14 under
        // the sort line.
        list.Fill(top: OrbSummaryHeight + 14);
        var scrollContent = list.Get<ScrollView>()!.Content!;

        var panel = content.Add<OrbsPanel>();
        panel.totalWonText = totals;
        panel.currentPrizesText = current;
        panel.sortToggleButton = sort.Get<Button>();
        panel.sortToggleText = sort.Find("Text")!.Get<TextLabel>();
        panel.cashOutButton = cashButton;
        panel.cashOutButtonText = line;
        panel.cashOutCreditsRow = creditsRow;
        panel.cashOutCreditsText = credits;
        panel.cashOutRebirthText = rebirth;
        panel.orbListContent = scrollContent;
        // The Members tab is built before this one: its rank is the one that unlocks cash-in.
        panel.membersPanel = content.Parent?.GetInChildren<Nation.MembersPanel>(true);
        panel.rowTemplate = OrbRowTemplate(content);
        CashDialog(content, panel);
    }

    /// <summary>
    /// Changes only the pivot, so the anchored position now refers to another point of the
    /// rectangle and the node shifts. It returns the node so that the call can be chained inside a
    /// Label call.
    /// </summary>
    static Node Pivoted(this Node node, float x, float y)
    {
        node.Rect().Pivot = new(x, y);
        return node;
    }

    /// <summary>
    /// No size is set because the parent row controls the width and height of its children. The
    /// colour is left at its default for the caller to change.
    /// </summary>
    static TextLabel CashFigure(Node row, string name)
    {
        var label = new Node(name, row, new RectTransform()).Add<TextLabel>();
        label.FontSize = 14;
        label.Bold = true;
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Makes one hidden row with its OrbEntry already wired, to serve as the pattern for the list.
    /// The height is given both as the rectangle's size and as layout heights, since a layout that
    /// controls child heights goes by the latter.
    /// </summary>
    static Node OrbRowTemplate(Node parent)
    {
        var node = At("OrbRowTemplate", parent, 700, OrbRowHeight);
        node.Layout(preferredHeight: OrbRowHeight, minHeight: OrbRowHeight);
        var background = node.Add<Image>();
        var rowButton = node.Add<Button>();
        var entry = node.Add<OrbEntry>();
        entry.rowBackground = background;
        entry.rowButton = rowButton;
        entry.heldSprite = Theme.Art("OrbHeld");
        entry.notHeldSprite = Theme.Art("OrbNotHeld");
        var dot = At("StatusDot", node, 26, 26, 24, 0, 0, 0.5f).Add<Image>();
        dot.RaycastTarget = false;
        entry.statusDot = dot;
        // The columns take shares of the row's width: name 0 to 0.46, coordinates to 0.66, prize
        // to 0.88. The last 0.12, 84 units of 700, holds the info button. The name's inset of 48
        // clears the status dot, which ends at 24 + 13 = 37.
        entry.orbNameText = RowText(node, "OrbName", 48, 0.46f, HorizontalAlign.Left, 22, Theme.PaleGold, bold: true);
        entry.coordinatesText = RowText(node, "Coordinates", 0, 0.2f, HorizontalAlign.Left, 20, Theme.Parchment, bold: false, from: 0.46f);
        entry.prizeAmountText = RowText(node, "Prize", 0, 0.22f, HorizontalAlign.Right, 22, new Color(0.55f, 0.95f, 0.55f, 1f), bold: true, from: 0.66f);
        var info = At("InfoButton", node, 38, 38, -30, 0, 1, 0.5f);
        Picture(info, "Button", SlateLight);
        entry.infoButton = info.Add<Button>();
        Label(info, "Text", "i", 20).Bold = true;
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// Anchors the text between two fractions of the row's width, so columns stretch with the row;
    /// from plus share should not pass 1. Text does not wrap but shrinks from the given size down
    /// to 12, so a size below 12 would put the maximum under the minimum.
    /// </summary>
    static TextLabel RowText(Node row, string name, float left, float share, HorizontalAlign align, float size, Color colour, bool bold, float from = 0)
    {
        var node = new Node(name, row, new RectTransform());
        var rt = node.Rect();
        rt.AnchorMin = new(from, 0);
        rt.AnchorMax = new(from + share, 1);
        rt.OffsetMin = new(left, 0);
        rt.OffsetMax = Vector2.Zero;
        var label = node.Add<TextLabel>();
        label.FontSize = size;
        label.Color = colour;
        label.Bold = bold;
        label.Alignment = align;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Wrap = false;
        label.AutoSize = true;
        label.MinSize = 12;
        label.MaxSize = size;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Called last by OrbsTab, which makes the dialog the content's last child, after the list and
    /// the row template.
    /// </summary>
    static void CashDialog(Node content, OrbsPanel panel)
    {
        var dialog = At("CashOutDialog", content, 460, 280);
        Picture(dialog, "Frame", Theme.Slate);
        // The dialog's own body is a button without a press effect, so a click on the bare frame
        // lands there and shows no reaction.
        dialog.Add<Button>().Transition = Transition.None;
        var title = Label(At("Title", dialog, 400, 40, 0, -36, 0.5f, 1), "Text", "CASH IN PRIZES", 24);
        title.Bold = true;
        title.Color = Theme.PaleGold;
        var available = Label(At("Available", dialog, 400, 34, 0, 52), "Text", "", 21);
        var field = Theme.TextField("AmountInput", "Amount in dollars", width: 240, height: 46);
        field.SetParent(dialog, false);
        field.Rect().AnchoredPosition = new(0, 4);
        var confirm = Theme.Button("ConfirmButton", "Cash In", null, primary: true, width: 170, height: 50);
        confirm.SetParent(dialog, false);
        // Each button is 170 wide and centred 95 from the middle, so they cover 10 to 180 units on
        // either side with a gap of 20 between them.
        confirm.Rect().AnchoredPosition = new(-95, -78);
        var cancel = Theme.Button("CancelButton", "Cancel", null, width: 170, height: 50);
        cancel.SetParent(dialog, false);
        cancel.Rect().AnchoredPosition = new(95, -78);
        panel.cashOutDialog = dialog;
        panel.cashOutAvailableText = available;
        panel.cashOutInputField = field.Get<TextField>();
        panel.cashOutConfirmButton = confirm.Get<Button>();
        panel.cashOutCancelButton = cancel.Get<Button>();
        dialog.SetActive(false);
    }
}
