using System.Collections;
using System.Globalization;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Economy;

/// <summary>
/// The Quests side panel: one row per quest of the table, ready to collect first, then in progress, then finished.
/// While shown it polls the world's quest counters; while closed it raises a notice when stages are reached, and the
/// side menu pulses the Quests button meanwhile.
/// </summary>
public sealed class SimpleQuestsPanel : Behaviour
{
    const float PollSeconds = 4f;

    public RectTransform? contentArea;
    /// <summary>The row copied for each quest.</summary>
    public Node? rowTemplate;

    /// <summary>Stages were reached since the panel was last opened.</summary>
    public static bool HasUnseenCompletedQuests { get; set; }
    static int _seenCompletedTotal = -1;

    public readonly List<Node> spawnedEntries = [];
    readonly Dictionary<int, QuestEntry> _entryMap = [];
    readonly List<int> _baseOrder = [];
    string _shownOrder = "";
    Routine? _poll;

    protected override void Start()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[START] SimpleQuestsPanel at t={0:F2}s", Time.Realtime));
        if (spawnedEntries.Count == 0)
            RefreshQuestList();
    }

    // The panels shown now, in the order they were shown: a change of progress asks for the open panel on every
    // settled tile, which a search of the whole scene (every tile and structure) made cost milliseconds.
    static readonly List<SimpleQuestsPanel> s_shown = [];

    protected override void OnDisable() => s_shown.Remove(this);

    protected override void OnEnable()
    {
        s_shown.Add(this);
        _seenCompletedTotal = TotalCompletedCount;
        HasUnseenCompletedQuests = false;
        RefreshQuestList();
        if (SessionData.HasNation && !string.IsNullOrEmpty(SessionData.WorldId))
        {
            _poll?.Stop();
            _poll = StartRoutine(PollServerCounters());
        }
    }

    /// <summary>The rows in the order shown, top first.</summary>
    public IEnumerable<QuestEntry> ShownRows =>
        spawnedEntries.Where(r => r.Alive() is not null).OrderBy(r => r.SiblingIndex).Select(r => r.Get<QuestEntry>()).OfType<QuestEntry>();

    /// <summary>Sum of stages reached over the records of the table's quests.</summary>
    public static int TotalCompletedCount
    {
        get
        {
            if (GameData.instance is not { } data)
                return 0;
            var total = 0;
            foreach (var id in QuestData.quests.Keys)
                if (data.GetQuestRecord(id, false) is { } record)
                    total += record.completed;
            return total;
        }
    }

    /// <summary>Raises the notice while stages reached exceed those seen when the panel was last opened.</summary>
    public static void CheckForNewCompletions()
    {
        var count = TotalCompletedCount;
        if (_seenCompletedTotal < 0)
        {
            _seenCompletedTotal = count;
            return;
        }
        if (count <= _seenCompletedTotal)
            return;
        HasUnseenCompletedQuests = true;
        SfxManager.PlaySafe(SfxKeys.QuestCompleted);
    }

    public void UpdateQuestDisplay() => RefreshQuestList();

    /// <summary>Refreshes the quests panel's list when the panel is open.</summary>
    public static void RefreshIfShown()
    {
        if (s_shown.Find(p => !p.IsDestroyed && p.Node.ActiveInHierarchy) is { } panel)
            panel.RefreshQuestList();
    }

    public void RefreshQuestList()
    {
        if (QuestData.quests.Count == 0)
            return;
        if (spawnedEntries.Count == QuestData.quests.Count)
        {
            foreach (var (id, _) in QuestData.quests)
                if (_entryMap.TryGetValue(id, out var row) && row.Alive() is not null)
                {
                    var (amount, completed, collected) = RecordOf(id);
                    row.SetStatus(amount, completed, collected);
                }
            ApplyOrder();
            return;
        }
        foreach (var row in spawnedEntries)
            Objects.Destroy(row);
        spawnedEntries.Clear();
        _entryMap.Clear();
        _baseOrder.Clear();
        if (contentArea?.Node.Get<ColumnLayout>() is { } column)
        {
            column.ControlChildWidth = true;
            column.ChildForceExpandWidth = true;
        }
        foreach (var (id, quest) in QuestData.quests)
            MakeRow(id, quest);
        _shownOrder = "";
        ApplyOrder();
        if (contentArea is not null)
            LayoutRebuilder.RebuildNow(contentArea);
    }

    static (int Amount, int Completed, int Collected) RecordOf(int id) =>
        GameData.instance?.GetQuestRecord(id, false) is { } r ? (r.cur_amount, r.completed, r.collected) : (0, 0, 0);

    void MakeRow(int id, QuestData quest)
    {
        if (rowTemplate is null || contentArea is null)
            return;
        var node = Objects.Clone(rowTemplate, contentArea.Node);
        node.Name = "QuestEntry_" + id.ToString(CultureInfo.InvariantCulture);
        node.SetActive(true);
        var rt = node.Rect();
        rt.AnchorMin = new(0, rt.AnchorMin.Y);
        rt.AnchorMax = new(1, rt.AnchorMax.Y);
        rt.OffsetMin = new(0, rt.OffsetMin.Y);
        rt.OffsetMax = new(0, rt.OffsetMax.Y);
        spawnedEntries.Add(node);
        if (node.Get<QuestEntry>() is not { } entry)
            return;
        var (amount, completed, collected) = RecordOf(id);
        entry.Init(id, quest, amount, completed, collected);
        _entryMap[id] = entry;
        _baseOrder.Add(id);
    }

    /// <summary>0 ready to collect, 1 in progress (also without a record), 2 finished.</summary>
    public static int GroupOf(int id)
    {
        if (GameData.instance?.GetQuestRecord(id, false) is not { } record)
            return 1;
        if (record.collected < record.completed)
            return 0;
        return record.collected >= 4 ? 2 : 1;
    }

    void ApplyOrder()
    {
        if (_entryMap.Count == 0)
            return;
        // OrderBy is stable: within a group the table order stays.
        var ids = _baseOrder.Where(_entryMap.ContainsKey).OrderBy(GroupOf).ToList();
        var joined = string.Join(",", ids);
        if (joined == _shownOrder)
            return;
        _shownOrder = joined;
        var rows = ids.Select(id => _entryMap[id].Node).Where(n => n.Alive() is not null).ToList();
        if (rows.Count == 0)
            return;
        var first = rows.Min(n => n.SiblingIndex);
        for (var i = 0; i < rows.Count; i++)
            rows[i].SetSiblingIndex(first + i);
        if (contentArea is not null)
            LayoutRebuilder.RebuildNow(contentArea);
    }

    IEnumerator PollServerCounters()
    {
        while (true)
        {
            var counters = ServerServiceLocator.Service.LoadQuestCountersAsync(SessionData.WorldId);
            yield return Wait.Until(() => counters.IsCompleted);
            if (counters.IsCompletedSuccessfully)
                QuestProgressTracker.ApplyServerCounters(counters.Result);
            yield return Wait.RealSeconds(PollSeconds);
        }
    }
}
