using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

// The four ways of changing progress by quest name, the server's counters, and the refresh that follows a change.
public sealed partial class QuestProgressTracker
{
    public static void UpdateQuestByOriginalName(string name, int amount)
    {
        if (GameData.instance is null)
            return;
        if (!RaiseAll(Matching(name, alsoShownName: false), amount))
            Log.Warning("[QuestProgressTracker] Quest '" + name + "' not found in QuestData.quests — is QuestLoader in the scene and quests.tsv loaded?");
    }

    public static void UpdateQuestByName(string name, int amount)
    {
        if (GameData.instance is not null)
            RaiseAll(Matching(name, alsoShownName: true), amount);
    }

    public static void IncrementQuestByOriginalName(string name)
    {
        if (GameData.instance is null)
            return;
        if (Matching(name, alsoShownName: false).FirstOrDefault() is { } quest)
            Add(quest.ID, 1);
        else
            Log.Warning("[QuestProgressTracker] Quest '" + name + "' not found in QuestData.");
    }

    public static void IncrementQuestByName(string name)
    {
        if (GameData.instance is not null && Matching(name, alsoShownName: true).FirstOrDefault() is { } quest)
            Add(quest.ID, 1);
    }

    /// <summary>Raises each quest's progress to the amount when that is higher; true when any quest matched.</summary>
    static bool RaiseAll(IEnumerable<QuestData> quests, int amount)
    {
        var found = false;
        foreach (var quest in quests.ToList())
        {
            found = true;
            var record = GameData.instance!.GetQuestRecord(quest.ID, true)!;
            if (amount <= record.cur_amount)
                continue;
            GameData.instance.UpdateQuestProgress(quest.ID, amount);
            RefreshQuestPanel();
        }
        return found;
    }

    /// <summary>Adds to one quest's progress.</summary>
    static void Add(int id, int count)
    {
        if (GameData.instance is not { } data)
            return;
        var record = data.GetQuestRecord(id, true)!;
        data.UpdateQuestProgress(id, record.cur_amount + count);
        RefreshQuestPanel();
    }

    /// <summary>Quests by table name (and, when asked, by shown name), ignoring case, in table order.</summary>
    static IEnumerable<QuestData> Matching(string name, bool alsoShownName) =>
        QuestData.quests.Values.Where(q => string.Equals(q.original_name, name, StringComparison.OrdinalIgnoreCase)
                                           || alsoShownName && string.Equals(q.name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Applies a set of the world's absolute counters: quest 3 only ever rises, the others are reconciled.</summary>
    public static void ApplyServerCounters(IReadOnlyDictionary<int, int>? counters)
    {
        if (counters is null || counters.Count == 0 || GameData.instance is not { } data)
            return;
        var changed = false;
        foreach (var (id, value) in counters)
        {
            if (id == AlliesQuestId)
            {
                if (value >= 1 && value > data.GetQuestRecord(id, true)!.cur_amount)
                {
                    data.UpdateQuestProgress(id, value);
                    changed = true;
                }
                continue;
            }
            changed |= data.ReconcileQuestWithServer(id, value);
        }
        if (changed)
            RefreshQuestPanel();
    }

    /// <summary>The completion notice, then the open quests panel's list.</summary>
    public static void RefreshQuestPanel()
    {
        SimpleQuestsPanel.CheckForNewCompletions();
        SimpleQuestsPanel.RefreshIfShown();
    }
}
