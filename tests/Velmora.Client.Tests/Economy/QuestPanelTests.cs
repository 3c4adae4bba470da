/*
 * Tests how quest rows are drawn and sorted, when the notice of reached stages shows, and what the
 * test bench and a refused collect do to a row. Quest makes a definition and Row a wired entry; a
 * test either calls Init on that entry or hands its node to SimpleQuestsPanel as the template for
 * a list. The list tests put quests in QuestData and progress in GameData's records before they
 * refresh the panel. The quest table and the session are static, so the constructor and Dispose
 * clear them around a test.
 */
using Velmora.Client.Economy;
using Velmora.Client.Net;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Economy;

public class QuestPanelTests : ClientTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one and leaves a nation,
    /// no rank and an empty table.
    /// </summary>
    public QuestPanelTests()
    {
        SessionData.Clear();
        SessionData.NationId = "n1";
        SessionData.NationName = "Realm";
        QuestData.quests.Clear();
        QuestData.quest_name_map.Clear();
    }

    /// <summary>
    /// The static state goes first and the base class's clean-up last; otherwise these quests would
    /// still be there for the next test class.
    /// </summary>
    public override void Dispose()
    {
        QuestData.quests.Clear();
        SessionData.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Takes one target per stage, four in all. Rewards are fixed, so the first stage is worth 10
    /// credits and 100 XP in any test.
    /// </summary>
    static QuestData Quest(int id, int[] targets, string description = "Settle {[criteria_amount]} {[tile|tiles]}.") => new()
    {
        ID = id,
        name = "Q" + id,
        original_name = "Q" + id,
        description = description,
        num_stages = 4,
        criteria_amount = targets,
        reward_credits = [10, 20, 30, 40],
        reward_xp = [100, 200, 300, 400],
    };

    /// <summary>
    /// The row hangs under a canvas, which the list tests reach again through the row's Parent to
    /// place their panel and content beside it.
    /// </summary>
    static QuestEntry Row()
    {
        var canvas = new Node("Canvas", null, new RectTransform());
        canvas.Add<Canvas>();
        var row = new Node("Row", canvas, new RectTransform());
        var entry = row.Add<QuestEntry>();
        TextLabel Text(string name) => new Node(name, row, new RectTransform()).Add<TextLabel>();
        entry.nameText = Text("Name");
        entry.descText = Text("Desc");
        entry.barText = Text("Bar");
        entry.rewardsText = Text("Rewards");
        entry.creditsNumberText = Text("Credits");
        entry.barFill = new Node("Fill", row, new RectTransform()).Add<Image>();
        var button = new Node("Collect", row, new RectTransform());
        // The width of 120 is the base for the widening checked later.
        button.Rect().SizeDelta = new(120, 46);
        entry.collectButton = button.Add<Button>();
        return entry;
    }

    /// <summary>
    /// The first form in the brackets stands for a target of 1, the second for the rest.
    /// </summary>
    [Theory]
    [InlineData(1, "Settle 1 tile.")]
    [InlineData(5, "Settle 5 tiles.")]
    public void A_description_takes_the_target_and_its_plural(int target, string text) =>
        Assert.Equal(text, QuestEntry.FillDescription("Settle {[criteria_amount]} {[tile|tiles]}.", target));

    [Fact]
    public void Money_targets_read_in_dollars_on_the_description_and_the_bar()
    {
        var entry = Row();
        // Amounts are in cents: 120 of 250 reads $1.20 of $2.50 and fills 120 / 250 = 0.48 of the
        // bar.
        entry.Init(23, Quest(23, [250, 500, 1000, 2000], "Win {[criteria_currency]} in orb prizes."), 120, 0, 0);
        Assert.Equal("Win $2.50 in orb prizes.", entry.descText!.Text);
        Assert.Equal("$1.20 / $2.50", entry.barText!.Text);
        Assert.Equal(0.48f, entry.barFill!.FillAmount, 3);
        Assert.Equal("Rewards:\n100 <color=#FFFFFF>XP</color>", entry.rewardsText!.Text);
    }

    [Fact]
    public void A_captain_sees_the_collect_button_but_only_a_general_can_press_it()
    {
        var entry = Row();
        SessionData.NationRank = 3;
        entry.Init(1, Quest(1, [5, 10, 25, 50]), 12, 0, 0);
        // The row works the stages out from the amount, although 0 was passed in: 12 passes 5 and
        // 10, and the bar moves on to the next target, 25.
        Assert.Equal(2, entry.completed);
        Assert.Equal("12 / 25", entry.barText!.Text);
        Assert.True(entry.collectButton!.Node.ActiveSelf);
        Assert.False(entry.collectButton.Interactable);
        SessionData.NationRank = 4;
        // The rank is read from the session when the row is drawn, so a change of rank shows after
        // another SetStatus.
        entry.SetStatus(12, 0, 0);
        Assert.True(entry.collectButton.Interactable);
        // Widened once by half, however often it is drawn.
        entry.SetStatus(12, 0, 1);
        // This is the third draw; widening at each one would have given 405, not 120 * 1.5 = 180.
        Assert.Equal(180, entry.collectButton.Node.Rect().SizeDelta.X);
    }

    [Fact]
    public void A_platinum_only_quest_shows_its_last_target_and_no_collect_button_below_it()
    {
        var entry = Row();
        entry.Init(9, Quest(9, [0, 0, 0, 3]), 1, 0, 0);
        // Targets of 0 are not stages already reached, or an amount of 1 would count three of
        // them.
        Assert.Equal(0, entry.completed);
        Assert.Equal("1 / 3", entry.barText!.Text);
        Assert.False(entry.collectButton!.Node.ActiveSelf);
        entry.SetStatus(3, 0, 0);
        // Reaching the last target completes all four stages at once, and a single click then
        // collects all four.
        Assert.Equal(4, entry.completed);
        Assert.True(entry.collectButton.Node.ActiveSelf);
        entry.OnCollectClicked();
        Assert.Equal(4, entry.collected);
    }

    /// <summary>
    /// The first line is free and the next two add 18 each; from three lines on the shift stays at
    /// 36, so six lines move things no further.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 18)]
    [InlineData(3, 36)]
    [InlineData(6, 36)]
    public void A_long_description_moves_the_bar_and_the_rewards_down_18_a_line_and_makes_the_row_as_much_taller(int lines, float down)
    {
        var entry = Row();
        var desc = entry.descText!;
        desc.Wrap = true;
        desc.FontSize = 18;
        desc.Node.Rect().SizeDelta = new(372, 24);
        entry.barObject = new Node("BarObject", entry.Node, new RectTransform());
        entry.barObject.Rect().AnchoredPosition = new(16, -72);
        // Both fields point at the same node, so the shift must be applied once; moving it through
        // each would double it.
        entry.rewardsObject = entry.rewardsContainer = new Node("Rewards", entry.Node, new RectTransform());
        entry.rewardsContainer.Rect().AnchoredPosition = new(-251, -84);
        // A row without a preferred height of its own starts from 113.
        var element = entry.Node.Add<LayoutElement>();
        // Hard line breaks fix the number of lines, which then does not hang on how wide the font
        // runs.
        var text = string.Join("\n", Enumerable.Range(1, lines).Select(i => "Line " + i));

        entry.Init(7, Quest(7, [5, 10, 25, 50], text), 0, 0, 0);

        Assert.Equal(lines, desc.LineCount);
        Assert.Equal(-72 - down, entry.barObject.Rect().AnchoredPosition.Y, 3);
        Assert.Equal(-84 - down, entry.rewardsContainer.Rect().AnchoredPosition.Y, 3);
        Assert.Equal(113 + down, element.PreferredHeight, 3);
    }

    [Fact]
    public void Rows_to_collect_lead_finished_ones_close_and_the_table_order_holds_within_each()
    {
        // Quest 1 gets no record below and stands for one in progress; 2 is finished and fully
        // collected, 3 has two stages to collect and 4 has one.
        QuestData.quests[1] = Quest(1, [5, 10, 25, 50]);
        QuestData.quests[2] = Quest(2, [5, 10, 25, 50]);
        QuestData.quests[3] = Quest(3, [5, 10, 25, 50]);
        QuestData.quests[4] = Quest(4, [5, 10, 25, 50]);
        var data = GameData.Ensure();
        Frames(2);
        (data.GetQuestRecord(2, true)!.completed, data.GetQuestRecord(2, true)!.collected) = (4, 4);
        (data.GetQuestRecord(3, true)!.completed, data.GetQuestRecord(3, true)!.collected) = (3, 1);
        (data.GetQuestRecord(4, true)!.completed, data.GetQuestRecord(4, true)!.collected) = (1, 0);

        var template = Row().Node;
        var content = new Node("Content", template.Parent, new RectTransform());
        content.Add<ColumnLayout>();
        var panel = new Node("Panel", template.Parent, new RectTransform()).Add<SimpleQuestsPanel>();
        panel.rowTemplate = template;
        panel.contentArea = content.Rect();
        panel.RefreshQuestList();
        // 3 and 4 have something to collect, 1 is under way and 2 is done; inside a group the
        // table's order decides.
        Assert.Equal([3, 4, 1, 2], panel.ShownRows.Select(r => r.questID));

        // Collecting its one stage moves 4 into the middle group, where it stands behind 1.
        data.GetQuestRecord(4, false)!.collected = 1;
        panel.RefreshQuestList();
        Assert.Equal([3, 1, 4, 2], panel.ShownRows.Select(r => r.questID));
    }

    [Fact]
    public void Stages_reached_while_the_panel_was_shut_raise_the_notice_until_it_opens()
    {
        QuestData.quests[1] = Quest(1, [5, 10, 25, 50]);
        var data = GameData.Ensure();
        Frames(2);
        // Opening the panel records what has been seen; closing it lets the notice build up again.
        var panel = new Node("Quests Panel", null, new RectTransform()).Add<SimpleQuestsPanel>();
        panel.Node.SetActive(false);
        Assert.False(SimpleQuestsPanel.HasUnseenCompletedQuests);
        // 12 passes the first two targets while the panel is shut, which is what the check after
        // it has to notice.
        data.UpdateQuestProgress(1, 12);
        SimpleQuestsPanel.CheckForNewCompletions();
        Assert.True(SimpleQuestsPanel.HasUnseenCompletedQuests);
        panel.Node.SetActive(true);
        Assert.False(SimpleQuestsPanel.HasUnseenCompletedQuests);
        // Opening the panel recorded both stages as seen, so a new check with unchanged progress
        // must not raise the notice again.
        SimpleQuestsPanel.CheckForNewCompletions();
        Assert.False(SimpleQuestsPanel.HasUnseenCompletedQuests);
    }

    [Fact]
    public void The_test_bench_pushes_a_shown_row_into_a_stage_without_touching_the_records()
    {
        var tester = new Node("QuestTester", null).Add<QuestTester>();
        tester.UpdateQuestList();
        Assert.Equal("No quests loaded!\n\nOpen Quest Panel to see quests.", tester.questList);
        tester.ApplyValues();
        Assert.Contains("No quests available! Open Quest Panel first.", Logged);

        // The rows are made with quest 2 first, so the order 1, 2 below comes from sorting by id.
        var first = Row();
        first.Init(2, Quest(2, [100, 500, 1000, 2000]), 0, 0, 0);
        var second = Row();
        second.Init(1, Quest(1, [100, 500, 1000, 2000]), 0, 0, 0);
        tester.UpdateQuestList();
        Assert.Equal([1, 2], tester.cachedQuestEntries.Select(r => r.questID));
        Assert.Contains("► 1. Q1\n", tester.questList);
        tester.PreviousQuest();
        // Going back from the first entry wraps round to the last, and going on from there returns
        // to the first.
        Assert.Equal(2, tester.selectedQuest);
        tester.NextQuest();
        Assert.Equal(1, tester.selectedQuest);

        tester.stagePreset = QuestTester.TestStage.AllComplete;
        tester.SetToStage();
        // Quest 1's row jumps to its last target, 2000, with all four stages collected.
        Assert.Equal((2000, 4), (second.curAmount, second.collected));
        // Passing false looks a record up without making one, so the check itself cannot create
        // what it rules out.
        Assert.True(GameData.instance is null || GameData.instance.GetQuestRecord(1, false) is null);
    }

    /// <summary>
    /// An id that is not a number is skipped and the next one is tried; -1 means none was found.
    /// </summary>
    [Theory]
    [InlineData("quest_collect|questID=7", 7)]
    [InlineData("quest_collect|questID=x|questID=3", 3)]
    [InlineData("quest_collect", -1)]
    public void A_collect_command_names_its_quest(string command, int id) => Assert.Equal(id, Network.ExtractQuestID(command));

    [Fact]
    public void A_refused_collect_puts_the_row_back_as_the_records_stand()
    {
        QuestData.quests[1] = Quest(1, [5, 10, 25, 50]);
        SessionData.WorldId = "w";
        SessionData.NationRank = 6;
        var service = Net.Link.ScriptedService.Install();
        // Answers are keyed by method name. The refusal comes from the service, since rank 6 lets
        // the row itself accept the click.
        service.Answers["CollectQuestRewardAsync"] = () => Task.FromResult(new CollectQuestResult { Success = false, ErrorMessage = "Your rank is too low for that." });
        service.Answers["SaveQuestsAsync"] = () => Task.FromResult(true);
        service.Answers["LoadQuestCountersAsync"] = () => Task.FromResult(new Dictionary<int, int>());
        var data = GameData.Ensure();
        Frames(2);
        data.UpdateQuestProgress(1, 6);

        var template = Row().Node;
        var content = new Node("Content", template.Parent, new RectTransform());
        content.Add<ColumnLayout>();
        var panel = new Node("Panel", template.Parent, new RectTransform()).Add<SimpleQuestsPanel>();
        panel.rowTemplate = template;
        panel.contentArea = content.Rect();
        panel.RefreshQuestList();
        var row = panel.ShownRows.Single();
        row.OnCollectClicked();
        // The row counts the stage as collected at once, before the reply arrives.
        Assert.Equal(1, row.collected);
        // These frames let the refusal come in and the row be drawn again from the records, which
        // still have nothing collected.
        Frames(4);
        Assert.Equal(0, row.collected);
        Assert.True(row.collectButton!.Node.ActiveSelf);
    }
}
