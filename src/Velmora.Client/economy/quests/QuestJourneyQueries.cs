/*
 * Registers a "quests" query that returns a JSON snapshot of the quest state when asked. It reads
 * two sources separately: the rows as the panel displays them, and the records held by GameData.
 * The two can differ, for example just after a click, when a row already counts a stage as
 * collected.
 */
using System.Text.Json.Nodes;
using Velmora.Client.Advances;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

/// <summary>What a journey may ask of the quests: the table's size, the rows as shown, the notice and the credits.</summary>
static class QuestJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register() => JourneyQueries.Register("quests", _ =>
    {
        // Stays an empty array when no panel is found, so the "rows" key is present either way.
        var rows = new JsonArray();
        if (Objects.FindFirst<SimpleQuestsPanel>(includeHidden: true) is { } panel)
            foreach (var row in panel.ShownRows)
                rows.Add(new JsonObject
                {
                    ["id"] = row.questID,
                    ["name"] = row.nameText?.Text,
                    ["description"] = row.descText?.Text,
                    ["bar"] = row.barText?.Text,
                    ["fill"] = row.barFill?.FillAmount ?? 0,
                    ["collect"] = row.collectButton?.Node.ActiveInHierarchy ?? false,
                    ["collectable"] = row.collectButton?.Interactable ?? false,
                    ["medal1"] = row.medal1?.Color.A ?? 0,
                    ["completed"] = row.completed,
                    ["collected"] = row.collected,
                });
        // Keyed by quest id as invariant text, since JSON object keys are strings; empty without a
        // GameData instance.
        var records = new JsonObject();
        if (GameData.instance is { } data)
            foreach (var (id, record) in data.questRecords)
                records[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new JsonObject
                {
                    ["amount"] = record.cur_amount,
                    ["completed"] = record.completed,
                    ["collected"] = record.collected,
                };
        // Credits come from the advances panel, and -1 means that no such panel was found.
        return new JsonObject
        {
            ["table"] = QuestData.quests.Count,
            ["unseen"] = SimpleQuestsPanel.HasUnseenCompletedQuests,
            ["credits"] = Objects.FindFirst<AdvancesPanel>(includeHidden: true)?.playerCredits ?? -1,
            ["rows"] = rows,
            ["records"] = records,
        };
    });
}
