/*
 * Lets a designer preview quest rows in any state. Update rebuilds the numbered list each frame
 * from the QuestEntry rows found in the scene, and selectedQuest picks one of them by that number.
 * The stage, collect, progress and reset actions change currentAmount and collected, then call
 * ApplyValues, which checks the selection and writes both to the row.
 */
using System.Globalization;
using System.Text;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

/// <summary>
/// A designer's bench beside the Quests panel: lists the rows the panel shows and pushes one into any stage to see
/// how it looks. It changes only what the rows show, never the nation's records. Not placed in the game itself.
/// </summary>
public sealed class QuestTester : Behaviour
{
    const string Rule = "══════════════════════════";

    /// <summary>
    /// The order matters: each value is the index of its pair in Presets.
    /// </summary>
    public enum TestStage { None, Bronze, Silver, Gold, Platinum, AllComplete }

    /// <summary>The selected row, counted from 1.</summary>
    public int selectedQuest = 1;
    public string questList = "Open Quest Panel to see available quests...";
    public int currentAmount;
    public int collected;
    public TestStage stagePreset = TestStage.Bronze;
    public List<QuestEntry> cachedQuestEntries = [];

    /// <summary>
    /// One pair per TestStage, in the same order: Silver is 2 and so picks (500, 1), an amount of
    /// 500 with one reward collected.
    /// </summary>
    static readonly (int Amount, int Collected)[] Presets = [(0, 0), (100, 0), (500, 1), (1000, 2), (2000, 3), (2000, 4)];

    protected override void Update() => UpdateQuestList();

    static string NameOf(QuestEntry row) => row.questData?.name is { Length: > 0 } name ? name : "Unknown";

    public void UpdateQuestList()
    {
        var rows = Objects.FindAll<QuestEntry>();
        if (rows.Count == 0)
        {
            questList = "No quests loaded!\n\nOpen Quest Panel to see quests.";
            return;
        }
        // Sorted by quest id, whereas the panel puts collectable quests first, so a number here
        // need not match the row's place on screen.
        cachedQuestEntries = [.. rows.OrderBy(r => r.questID)];
        var text = new StringBuilder("Available Quests:\n").Append(Rule).Append('\n');
        for (var i = 0; i < cachedQuestEntries.Count; i++)
            text.AppendFormat(CultureInfo.InvariantCulture, "{0} {1}. {2}\n", i + 1 == selectedQuest ? "►" : " ", i + 1, NameOf(cachedQuestEntries[i]));
        text.Append(Rule).Append('\n');
        if (selectedQuest < 1 || selectedQuest > cachedQuestEntries.Count)
            text.AppendFormat(CultureInfo.InvariantCulture, "\n⚠ Invalid selection! Valid range: 1-{0}\n", cachedQuestEntries.Count);
        else
            text.AppendFormat(CultureInfo.InvariantCulture, "\n► Selected: {0}. {1}\n", selectedQuest, NameOf(cachedQuestEntries[selectedQuest - 1]));
        questList = text.ToString();
    }

    public void ApplyValues()
    {
        if (cachedQuestEntries.Count == 0)
        {
            Log.Error("No quests available! Open Quest Panel first.");
            return;
        }
        if (selectedQuest < 1 || selectedQuest > cachedQuestEntries.Count)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Invalid quest number: {0}. Valid range: 1-{1}", selectedQuest, cachedQuestEntries.Count));
            return;
        }
        var row = cachedQuestEntries[selectedQuest - 1];
        // Only the row is written. The panel's refresh calls SetStatus with the saved record, so
        // test values last until the next refresh.
        row.SetStatus(currentAmount, 0, collected);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "✓ Applied values to Quest {0}: {1}", selectedQuest, NameOf(row)));
    }

    /// <summary>
    /// The clamp keeps a number outside the enum from indexing past Presets: 9 is treated as 5,
    /// AllComplete.
    /// </summary>
    public void SetToStage()
    {
        (currentAmount, collected) = Presets[Math.Clamp((int)stagePreset, 0, Presets.Length - 1)];
        ApplyValues();
    }

    public void CollectReward()
    {
        // There are four rewards, so 3 may still step to 4, and 4 is refused.
        if (collected > 3)
        {
            Log.Warning("All rewards already collected!");
            return;
        }
        collected++;
        ApplyValues();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "✓ Collected reward! Now at {0}/4", collected));
    }

    public void AddProgress()
    {
        currentAmount += 100;
        ApplyValues();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Added 100 progress. Now at {0}", currentAmount));
    }

    public void ResetQuest()
    {
        currentAmount = collected = 0;
        ApplyValues();
        Log.Info("✓ Quest reset to 0");
    }

    public void NextQuest()
    {
        if (cachedQuestEntries.Count == 0)
            return;
        // Wraps past the end: with 5 rows, 5 goes to 1. The list is rebuilt at once so the marker
        // follows.
        selectedQuest = selectedQuest + 1 > cachedQuestEntries.Count ? 1 : selectedQuest + 1;
        UpdateQuestList();
    }

    public void PreviousQuest()
    {
        if (cachedQuestEntries.Count == 0)
            return;
        // Wraps the other way: with 5 rows, 1 goes to 5, as does anything lower.
        selectedQuest = selectedQuest >= 2 ? selectedQuest - 1 : cachedQuestEntries.Count;
        UpdateQuestList();
    }
}
