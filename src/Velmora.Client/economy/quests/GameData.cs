using System.Collections;
using Velmora.Client.Chat;
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;

namespace Velmora.Client.Economy;

/// <summary>
/// The nation's progress on every quest, one record per quest id. A copy is kept on the device under a per-nation
/// key and one on the world; the world's replaces the records whenever the world loads. Every change saves at once.
/// Lives for the whole process.
/// </summary>
public partial class GameData : Behaviour
{
    public const string SavePrefix = "quest_records_v1_";
    /// <summary>The quest whose world counter may take back collected stages.</summary>
    public const int WorldClassQuestId = 23;

    public static GameData? instance;

    public readonly OrderedDictionary<int, QuestRecord> questRecords = new();
    string _recordsNationId = "";

    /// <summary>A testing switch: the stored records of the current nation are deleted at the first frame.</summary>
    public bool clearQuestRecordsOnStart;

    public string QuestSaveKey => SavePrefix + (SessionData.NationId ?? "");

    /// <summary>The saved form, the same on the device and on the world.</summary>
    public sealed class QuestSaveData
    {
        public List<QuestRecord>? records = [];
    }

    protected override void Awake()
    {
        if (instance.Alive() is { } other && other != this)
        {
            Objects.Destroy(Node);
            return;
        }
        instance = this;
        Objects.KeepAcrossScenes(Node);
    }

    protected override void Start()
    {
        if (instance != this)
            return;
        if (clearQuestRecordsOnStart)
        {
            Prefs.DeleteKey(QuestSaveKey);
            questRecords.Clear();
        }
        else
            LoadQuestRecords();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>The one store, made when the first game scene asks for it.</summary>
    public static GameData Ensure() => instance.Alive() ?? new Node("GameData", null).Add<GameData>();

    /// <summary>A new nation's session: its own records in place of the last nation's.</summary>
    public virtual void BeginNationSession()
    {
        var nation = SessionData.NationId ?? "";
        if (nation == _recordsNationId)
            return;
        questRecords.Clear();
        LoadQuestRecords();
    }

    public void LoadQuestRecords()
    {
        _recordsNationId = SessionData.NationId ?? "";
        var text = Prefs.GetString(QuestSaveKey);
        if (text.Length == 0 || Parse(text) is not { } data)
            return;
        foreach (var record in data.records!)
            if (record is not null)
                questRecords[record.ID] = record;
    }

    static QuestSaveData? Parse(string text)
    {
        try
        {
            return Json.FromJson<QuestSaveData>(text) is { records: not null } data ? data : null;
        }
        catch (Exception)
        {
            // A copy that does not read counts as missing.
            return null;
        }
    }

    // Speed: written by hand, in the form the record mapper gives. Every settled tile saves the records (twice, with
    // the expansion quest), and the mapper's first use, which builds its getters for these types, cost the first
    // settle of a session 5 ms of its frame on a busy machine.
    string BuildJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(32 + questRecords.Count * 64);
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("records");
            foreach (var r in questRecords.Values)
            {
                w.WriteStartObject();
                w.WriteNumber("ID", r.ID);
                w.WriteNumber("cur_amount", r.cur_amount);
                w.WriteNumber("completed", r.completed);
                w.WriteNumber("collected", r.collected);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public void SaveQuestRecords()
    {
        using var timing = Velmora.Client.Diagnostics.PerfLog.Measure("QuestSave");
        var json = BuildJson();
        // Between a nation change and the next load the records are still the last nation's: they go back under its
        // own key, never over the new nation's.
        Prefs.SetString(SavePrefix + _recordsNationId, json);
        Prefs.Save();
        if (SessionData.HasNation && !string.IsNullOrEmpty(SessionData.WorldId) && _recordsNationId == (SessionData.NationId ?? ""))
            _ = SaveQuestsToServerAsync(json);
    }

    public async Task SaveQuestsToServerAsync(string json)
    {
        try
        {
            await ServerServiceLocator.Service.SaveQuestsAsync(SessionData.WorldId, json);
        }
        catch (Exception)
        {
            // Ignored: the next save sends the whole set again.
        }
    }

    /// <summary>Replaces every record with the world's copy (empty text: the nation has none).</summary>
    public virtual void ApplyServerQuestData(string questDataJson)
    {
        questRecords.Clear();
        _recordsNationId = SessionData.NationId ?? "";
        if (string.IsNullOrEmpty(questDataJson) || Parse(questDataJson) is not { } data)
            return;
        foreach (var record in data.records!)
            if (record is not null)
                questRecords[record.ID] = record;
        Prefs.SetString(QuestSaveKey, questDataJson);
        Prefs.Save();
        SimpleQuestsPanel.RefreshIfShown();
    }

    public QuestRecord? GetQuestRecord(int id, bool create)
    {
        if (questRecords.TryGetValue(id, out var record))
            return record;
        if (!create)
            return null;
        record = new QuestRecord { ID = id };
        questRecords[id] = record;
        return record;
    }

    /// <summary>Sets progress (lower or higher) and raises the stages reached; a lower amount never lowers them.</summary>
    public void UpdateQuestProgress(int id, int amount)
    {
        var record = GetQuestRecord(id, true)!;
        record.cur_amount = amount;
        if (QuestData.GetQuestData(id) is { } quest)
            while (record.completed < quest.num_stages && record.completed < QuestData.MAX_NUM_STAGES
                   && record.cur_amount >= quest.criteria_amount[record.completed])
                record.completed++;
        SaveQuestRecords();
    }

    /// <summary>Takes the world's counter for a quest; progress never falls below the last paid stage's target.</summary>
    public bool ReconcileQuestWithServer(int id, int serverValue)
    {
        var quest = QuestData.GetQuestData(id);
        var record = GetQuestRecord(id, serverValue > 0);
        if (quest is null || record is null)
            return false;
        var v = Math.Max(0, serverValue);
        if (id != WorldClassQuestId && record.collected >= 1 && record.collected <= QuestData.MAX_NUM_STAGES)
            v = Math.Max(v, quest.criteria_amount[record.collected - 1]);
        var reached = 0;
        if (quest.num_stages >= 1)
        {
            reached = quest.num_stages;
            for (var i = 0; i < quest.num_stages; i++)
                if (v < quest.criteria_amount[i])
                {
                    reached = i;
                    break;
                }
        }
        var newCollected = id == WorldClassQuestId ? Math.Min(record.collected, reached) : record.collected;
        var newCompleted = Math.Max(reached, newCollected);
        if (v == record.cur_amount && newCompleted == record.completed && newCollected == record.collected)
            return false;
        record.cur_amount = v;
        record.completed = newCompleted;
        record.collected = newCollected;
        SaveQuestRecords();
        return true;
    }

    /// <summary>Asks the world's counters again and applies them.</summary>
    public IEnumerator ResyncQuestsFromServer()
    {
        if (!SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
            yield break;
        var counters = ServerServiceLocator.Service.LoadQuestCountersAsync(SessionData.WorldId);
        yield return Wait.Until(() => counters.IsCompleted);
        if (counters.IsCompletedSuccessfully)
            QuestProgressTracker.ApplyServerCounters(counters.Result);
    }

    /// <summary>The editor's "Clear All Quest Records".</summary>
    public void ClearAllQuestRecords()
    {
        Prefs.DeleteKey(QuestSaveKey);
        Prefs.Save();
        questRecords.Clear();
        Log.Info("[GameData] Quest records cleared.");
    }

    /// <summary>The editor's "Test: Complete First Quest Stage".</summary>
    public void TestCompleteFirstQuest()
    {
        GetQuestRecord(0, true);
        if (QuestData.GetQuestData(0) is { } quest)
            UpdateQuestProgress(0, quest.criteria_amount[0]);
    }
}
