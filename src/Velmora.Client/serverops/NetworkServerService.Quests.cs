/*
 * Loads and saves the quest state of a world, reads the quest counters, reports quest events and
 * collects rewards. The quest state travels as JSON text that is passed through without being
 * interpreted here, while counters and rewards are mapped into typed values. The operations differ
 * in how they fail: the counter read swallows every exception, the others let exceptions through
 * to the caller, and the two that return a bool drop the server's error.
 */
namespace Velmora.Client.Net;

// The nation's quest state and counters, quest events and quest rewards.
public partial class NetworkServerService
{
    public async Task<QuestStateResult> LoadQuestsAsync(string? worldId)
    {
        var raw = MapReply<RawQuestState>(await Get("/quests/" + worldId, true, 0));
        if (!raw.success)
            return new QuestStateResult { Success = false, ErrorMessage = raw.error };
        return new QuestStateResult { Success = true, QuestDataJson = raw.questData ?? "" };
    }

    /// <summary>
    /// Returns a new dictionary on each call and never null. An empty one may mean that there are
    /// no counters or that the read failed, so a caller should not take it as proof that progress
    /// was reset.
    /// </summary>
    public async Task<Dictionary<int, int>> LoadQuestCountersAsync(string? worldId)
    {
        // Polled by the quests panel: any failure simply leaves the counters as far as they were read.
        var counters = new Dictionary<int, int>();
        try
        {
            var raw = MapReplyOrNull<RawQuestCounters>(await Get("/quests/progress/" + worldId, true, 0));
            if (raw == null || !raw.success || raw.counters == null)
                return counters;
            // Assigning by key lets a repeated id overwrite the earlier value instead of throwing
            // as Add would: entries (3, 1) and (3, 5) leave 3 with the value 5.
            foreach (var counter in raw.counters)
                counters[counter.id] = counter.value;
        }
        catch (Exception)
        {
            // Deliberately quiet: the next poll tries again.
        }
        return counters;
    }

    public async Task<bool> SaveQuestsAsync(string? worldId, string? questDataJson)
    {
        // The quest data goes in through Raw and not Text because it is already JSON; as Text it
        // would be sent as a quoted string instead of a structure.
        var body = new JsonBody().Text("worldId", worldId).Raw("questData", questDataJson);
        return MapReply<RawDelete>(await Post("/quests", body.ToString(), true)).success;
    }

    public async Task<bool> QuestEventAsync(string? worldId, string? type, int count)
    {
        var body = new JsonBody().Text("worldId", worldId).Text("type", type).Int("count", count);
        return MapReplyOrNull<RawDelete>(await Post("/quest-event", body.ToString(), true))?.success ?? false;
    }

    /// <summary>
    /// The reward is decided by the reply: the awarded amounts and the new totals are copied and
    /// nothing is added up here. They are filled in on success alone, so test Success before
    /// adopting NewCredits or a points total.
    /// </summary>
    public async Task<CollectQuestResult> CollectQuestRewardAsync(string? worldId, int questId)
    {
        var body = new JsonBody().Text("worldId", worldId).Int("questId", questId);
        var raw = MapReplyOrNull<RawCollectQuest>(await Post("/quests/collect", body.ToString(), true));
        if (raw == null)
            return new CollectQuestResult { Success = false };
        if (!raw.success)
            return new CollectQuestResult { Success = false, ErrorMessage = raw.error };
        return new CollectQuestResult
        {
            Success = true,
            CreditsAwarded = raw.creditsAwarded,
            XpAwarded = raw.xpAwarded,
            StageCollected = raw.stageCollected,
            NewLevel = raw.newLevel,
            NewLevelXP = raw.newLevelXP,
            NewNationPointsTotal = raw.newNationPointsTotal,
            NewPlayerPointsTotal = raw.newPlayerPointsTotal,
            Psi = raw.psi,
            Tech = raw.tech,
            Bio = raw.bio,
            GeoEfficiency = raw.geoEfficiency,
            NewCredits = raw.newCredits,
        };
    }
}
