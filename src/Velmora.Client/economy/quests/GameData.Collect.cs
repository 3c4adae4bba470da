/*
 * Pays the next completed but uncollected stage of a quest. CollectQuestReward checks the record
 * and starts CollectRoutine, which asks the world and copies its figures into the record and the
 * panels, or calls PayLocally when there is no nation or world. A refusal goes to Refused, which
 * tells the player and may fetch the world's counters again. Both paying paths raise the record's
 * collected count and save it before they touch the panels.
 */
using System.Collections;
using Velmora.Client.Advances;
using Velmora.Client.Chat;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Client.Stats;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

// Paying a quest stage: through the world when in one, else from the table on this device.
public partial class GameData
{
    /// <summary>
    /// Looked for inside the world's error text, case included; if the two wordings differ, Refused
    /// no longer starts a resync.
    /// </summary>
    const string NotEarned = "Not earned yet";

    /// <summary>Starts collecting the next unpaid stage of a quest.</summary>
    public void CollectQuestReward(int id)
    {
        var record = GetQuestRecord(id, true)!;
        // Collected counts paid stages and completed counts reached ones: 1 against 2 leaves one
        // to pay, 2 against 2 none.
        if (record.collected >= record.completed)
            return;
        StartRoutine(CollectRoutine(id));
    }

    IEnumerator CollectRoutine(int id)
    {
        // May be null, and the panel may be destroyed during the wait, so it is checked with Alive
        // before use.
        var advances = Objects.FindFirst<AdvancesPanel>(includeHidden: true);
        if (!SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
        {
            PayLocally(id, advances);
            yield break;
        }
        var request = ServerServiceLocator.Service.CollectQuestRewardAsync(SessionData.WorldId, id);
        yield return Wait.Until(() => request.IsCompleted);
        // Tested before Result is read, since Result throws for a failed or cancelled task.
        if (!request.IsCompletedSuccessfully)
        {
            // The row showed the stage as paid already: show the record as it truly stands.
            SimpleQuestsPanel.RefreshIfShown();
            yield break;
        }
        var result = request.Result;
        if (!result.Success)
        {
            Refused(id, result.ErrorMessage ?? "");
            yield break;
        }
        // A "quests_updated" reload meanwhile replaces the records: write to the one held now.
        var record = GetQuestRecord(id, true)!;
        // StageCollected is a zero-based index and collected is a count, so stage 0 paid gives 1.
        // Setting it rather than adding one brings the record into line with the world.
        record.collected = result.StageCollected + 1;
        SaveQuestRecords();
        SfxManager.PlaySafe(SfxKeys.QuestCollected);
        if (advances.Alive() is { } panel)
        {
            if (result.XpAwarded > 0)
            {
                // These are the world's new totals, so they replace the panel's values instead of
                // being added. The level is set before the stats are recalculated from it.
                panel.playerLevel = panel.confirmedLevel = result.NewLevel;
                panel.SetServerLevelXP(result.NewLevelXP, AdvancesPanel.NextXpStamp());
                panel.playerTotalXPEarned = result.NewNationPointsTotal;
                panel.playerPersonalXPEarned = result.NewPlayerPointsTotal;
                Objects.FindFirst<TechStatIntegration>(includeHidden: true)?.RecalculateAllStats(result.NewLevel);
            }
            if (result.CreditsAwarded > 0)
                panel.playerCredits = result.NewCredits;
        }
        // Outside the panel check, so the member and statistics panels get the XP even without an
        // advances panel.
        if (result.XpAwarded > 0)
            AwardPersonalXp(result.XpAwarded);
    }

    void Refused(int id, string error)
    {
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[GameData] CollectQuestReward {0} failed: {1}", id, error));
        if (error.Length > 0 && MultiChannelChatManager.Instance is { } chat)
            chat.AddSystemMessage("Quest reward not paid: " + error);
        SimpleQuestsPanel.RefreshIfShown();
        // This refusal means the record here is ahead of the world's, so the counters are fetched
        // again to correct it.
        if (error.Contains(NotEarned, StringComparison.Ordinal))
            StartRoutine(ResyncQuestsFromServer());
    }

    /// <summary>Without a world the stage is paid from the table on this device.</summary>
    void PayLocally(int id, AdvancesPanel? advances)
    {
        var record = GetQuestRecord(id, true)!;
        if (QuestData.GetQuestData(id) is not { } quest)
            return;
        // The count of paid stages is also the index of the next one: with 2 paid, stage index 2
        // is due. The clamp keeps the index within the reward tables.
        var stage = Math.Clamp(record.collected, 0, QuestData.MAX_NUM_STAGES - 1);
        var credits = quest.reward_credits[stage];
        var xp = quest.reward_xp[stage];
        record.collected++;
        SaveQuestRecords();
        if (advances.Alive() is { } panel)
        {
            // No world supplies totals here, so the rewards are added to what the panel already
            // holds.
            panel.playerCredits += credits;
            panel.AddXP(xp);
            if (xp >= 1)
                panel.playerPersonalXPEarned += xp;
        }
        if (xp >= 1)
            AwardPersonalXp(xp);
    }

    static void AwardPersonalXp(int xp)
    {
        MembersPanel.Instance?.AddLocalPlayerXP(xp);
        StatsPanel.Instance?.AddXPEarned(xp);
    }
}
