/*
 * Sets up the quest objects when a scene raises Building: the data store first, then the loader,
 * the tracker and the medal pictures, and last the list in the Quests panel. The panel gets a
 * scroll area and one hidden row template, whose labels, bar, medals and buttons are handed to a
 * QuestEntry component. A row is split into a left part, whose texts and bar stretch with the
 * width, and a right block of fixed width, and TopLeft and TopLeftText do the placing for the
 * left.
 */
using Velmora.Client.Economy;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client;

// The quests in the game scene: the store of the nation's records, the table's loader, the tracker, the medal
// pictures and the Quests panel's list of rows.
public static partial class GameScene
{
    const float QuestRowHeight = 126, QuestRowWidth = 720;
    /// <summary>
    /// The left part ends 32 before the right block, so widening the block shortens the texts and
    /// the bar along with it.
    /// </summary>
    const float QuestRightBlock = 300, QuestMedalSize = 38, QuestCollectWidth = 120;

    [Startup(StartupPhase.BeforeFirstScene)]
    static void LayQuests() => Building += (scene, canvas) =>
    {
        // Runs before the quest nodes are added, so the store is there when they start.
        GameData.Ensure();
        new Node("QuestLoader", null).Add<QuestLoader>();
        new Node("QuestProgressTracker", null).Add<QuestProgressTracker>();
        var medals = new Node("QuestAchievementSystem", null).Add<QuestAchievementSystem>();
        medals.emptyMedal = Theme.Art("MedalEmpty");
        medals.bronzeMedal = Theme.Art("MedalBronze");
        medals.silverMedal = Theme.Art("MedalSilver");
        medals.goldMedal = Theme.Art("MedalGold");
        medals.platinumMedal = Theme.Art("MedalPlatinum");
        if (canvas.Find("Quests Panel") is { } panel && panel.Get<SimpleQuestsPanel>() is null)
            QuestsPanel(panel);
    };

    static void QuestsPanel(Node panel)
    {
        var list = Theme.ScrollList("QuestsScrollView");
        list.SetParent(panel, false);
        list.Fill(left: 34, right: 34, top: 100, bottom: 34);
        var content = list.Get<ScrollView>()!.Content!;
        var quests = panel.Add<SimpleQuestsPanel>();
        quests.contentArea = content;
        // Parented to the panel, not to the scroll content, so the template takes no place in the
        // list.
        quests.rowTemplate = QuestRowTemplate(panel);
    }

    static Node QuestRowTemplate(Node parent)
    {
        var row = At("QuestEntryTemplate", parent, QuestRowWidth, QuestRowHeight);
        // The minimum equals the preferred height, so the list's layout can't squeeze a row when
        // there are many; the list scrolls instead.
        row.Layout(preferredHeight: QuestRowHeight, minHeight: QuestRowHeight);
        Picture(row, "QuestRow", SlateLight);
        var entry = row.Add<QuestEntry>();

        entry.nameText = TopLeftText(row, "Name", 16, 10, 28, 22, Theme.PaleGold, bold: true);
        entry.descText = TopLeftText(row, "Description", 16, 40, 24, 18, Theme.Parchment, bold: false);
        entry.descText.Wrap = true;

        var bar = TopLeft("Bar", row, 16, 72, -(QuestRightBlock + 32), 26, stretch: true);
        Plate(bar, new Color(0.03f, 0.04f, 0.05f, 0.9f));
        var fillNode = Stretched("Fill", bar);
        // The inset of 2 on each side leaves the dark plate showing as a rim around the fill.
        fillNode.Rect().OffsetMin = new(2, 2);
        fillNode.Rect().OffsetMax = new(-2, -2);
        var fill = Picture(fillNode, "QuestBarFill", new Color(0.45f, 0.68f, 0.32f, 1f));
        // Progress is shown by how much of the picture is drawn, not by resizing the node, so the
        // bar's rectangle stays the same at each value.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var barLabel = Label(bar, "Text", "", 18);
        barLabel.Bold = true;
        entry.barObject = bar;
        entry.barFill = fill;
        entry.barText = barLabel;

        // The right block: the medals above, the rewards and the Collect button below them.
        var medals = new Image?[4];
        for (var k = 0; k < 4; k++)
        {
            // Counts from the right, so the fourth medal lies 16 from the row's edge. Centres are
            // 44 apart: k = 3 gives -35 and k = 0 gives -167.
            var medal = At("Medal" + (k + 1), row, QuestMedalSize, QuestMedalSize, -(16 + QuestMedalSize / 2 + (3 - k) * (QuestMedalSize + 6)),
                -(8 + QuestMedalSize / 2), 1, 1).Add<Image>();
            medal.PreserveAspect = true;
            medal.RaycastTarget = false;
            medals[k] = medal;
        }
        (entry.medal1, entry.medal2, entry.medal3, entry.medal4) = (medals[0], medals[1], medals[2], medals[3]);

        // The centre is worked out from the wanted left edge, 316 from the row's right side, plus
        // half of the 130 width. That keeps it 16 clear of the bar, which ends at 332.
        var rewards = At("Rewards", row, 130, 74, -(QuestRightBlock + 16) + 65, -84, 1, 1);
        entry.rewardsContainer = entry.rewardsObject = rewards;
        // Passes a width because the default would stretch the label to the inset meant for a
        // whole row, far more than this small box has.
        var xp = TopLeftText(rewards, "RewardsText", 0, 0, 50, 18, Theme.DimText, bold: false, width: 130);
        xp.Wrap = true;
        entry.rewardsText = xp;
        var creditsLine = At("CreditsLine", rewards, 130, 24, 0, 12, 0.5f, 0);
        var icon = At("CreditIcon", creditsLine, 20, 20, 10, 0, 0, 0.5f);
        Picture(icon, "icon_credits", Gold).PreserveAspect = true;
        var credits = Label(creditsLine, "Number", "", 18, HorizontalAlign.Left);
        credits.Node.Rect().OffsetMin = new(26, 0);
        credits.Color = Theme.PaleGold;
        credits.Bold = true;
        entry.creditsLine = creditsLine;
        entry.creditsNumberText = credits;

        // Anchored by its left edge: the row widens it by half again towards the right, to end 16 px from the edge.
        var collect = At("CollectButton", row, QuestCollectWidth, 46, -(16 + QuestCollectWidth * 1.5f), -80, 1, 1);
        collect.Rect().Pivot = new(0, 0.5f);
        Picture(collect, "QuestCollect", Gold);
        var button = collect.Add<Button>();
        button.Colors = PressColours;
        var collectText = Label(collect, "Text", "Collect", 16);
        collectText.Bold = true;
        collectText.Color = Theme.Ink;
        entry.collectButton = button;
        entry.collectObject = collect;

        // Centred 111 from the right edge, so its 190 end 16 from it. It covers the place of the
        // Collect button, so only one of them should be visible at a time.
        var complete = At("Complete", row, 190, 46, -16 - 95, -80, 1, 1);
        var done = Label(complete, "Text", "COMPLETE", 20);
        // Keeps the label's own font if the display font is not found.
        done.Font = FontLibrary.Get(FontLibrary.DisplayBoldName) ?? done.Font;
        done.Color = Theme.PaleGold;
        entry.completeObject = complete;
        complete.SetActive(false);

        row.SetActive(false);
        return row;
    }

    /// <summary>A rectangle hung from its parent's upper-left corner; stretched rows reach to a right inset.</summary>
    static Node TopLeft(string name, Node parent, float x, float y, float w, float h, bool stretch = false)
    {
        var node = new Node(name, parent, new RectTransform());
        var rt = node.Rect();
        rt.AnchorMin = new(0, 1);
        rt.AnchorMax = new(stretch ? 1 : 0, 1);
        rt.Pivot = new(0, 1);
        // When stretched, the size delta is added to the parent's width, so x must come off as
        // well to keep the right inset. For the bar, -332 - 16 = -348 in a row of 720 gives 372,
        // from 16 to 388, which is 332 short of the edge.
        rt.SizeDelta = new(stretch ? w - x : w, h);
        rt.AnchoredPosition = new(x, -y);
        return node;
    }

    /// <summary>A label left of the row's right block, or of a given width inside a smaller part.</summary>
    static TextLabel TopLeftText(Node parent, string name, float x, float y, float h, float size, Color colour, bool bold, float width = 0)
    {
        var label = (width > 0 ? TopLeft(name, parent, x, y, width, h) : TopLeft(name, parent, x, y, -(QuestRightBlock + 32), h, stretch: true))
            .Add<TextLabel>();
        label.FontSize = size;
        label.Color = colour;
        label.Bold = bold;
        label.Alignment = HorizontalAlign.Left;
        label.VerticalAlignment = VerticalAlign.Top;
        label.RaycastTarget = false;
        return label;
    }
}
