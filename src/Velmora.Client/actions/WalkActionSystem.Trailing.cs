/*
 * LetGoTrailing takes the tile a walk is leaving and starts one of two routines for it, by the
 * job's slot cost. Both first wait for running actions and then check the world again, because the
 * tile may have been lost, built on or claimed by a settle job meanwhile; in doubt they keep the
 * tile. They work with the stepping routine through the job: PendingEvacuateTile tells it which
 * evacuation to wait for, and Stopped tells the delayed evacuation that the next tile may not
 * arrive. With instant movement, a planned wall carry must end in either CompleteCarry or
 * CancelCarry.
 */
using System.Collections;
using Velmora.Client.Fortifications;
using Velmora.Client.Sound;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

// The tile a walk stood on is let go once it has moved on: by a timed evacuate of its own on a normal walk, at once
// (carrying its wall along) with instant movement. Each runs as its own routine and may outlive the walk.
public sealed partial class WalkActionSystem
{
    const float TrailingDelaySeconds = 0.001f;
    /// <summary>
    /// Used for two waits in a row in DelayedEvacuate, so a tile can take about 60 s to be given up
    /// on. The closing warning spells out "30 s" itself.
    /// </summary>
    const float TrailingGiveUpSeconds = 30f;
    const float LongWaitLogSeconds = 0.3f;

    /// <summary>Lets the walk's trailing tile go now that it settles (or steps onto) <paramref name="next"/>.</summary>
    public void LetGoTrailing(WalkJob job, Vector2Int next)
    {
        // The list must not be empty; RunSteps checks its count before calling.
        var trailing = job.CreatedTiles[^1];
        if (HoldsStructureThatStays(trailing))
        {
            Log.Info(string.Format("[WalkAction] Trailing tile {0} holds a structure - left standing, not evacuated.", trailing));
            return;
        }
        if (job.SlotCost > InstantSlotCost)
        {
            // Set before the routine starts, so that the walk's next look already waits for this
            // evacuation.
            job.PendingEvacuateTile = trailing;
            Log.Info(string.Format("[WalkAction] trailing tile {0} will be let go (normal walk: its own action, after its settle bar if it is still running)", trailing));
            StartRoutine(DelayedEvacuate(job, trailing, next, TrailingDelaySeconds));
            return;
        }
        // Planned now, while the tile still holds its wall; without a fortification manager the
        // comparison gives false and nothing is carried. From here on, FreeTrailingEvacuate has to
        // finish or cancel the plan.
        var carrying = FortificationManager.Instance?.PlanCarry(trailing, next) == true;
        Log.Info(string.Format("[WalkAction] trailing tile {0} will be let go once {1} is ours (instant movement{2})", trailing, next, carrying ? ", carrying its wall" : ""));
        StartRoutine(FreeTrailingEvacuate(next, trailing, carrying));
    }

    static bool IsOwnTile(TerritoryManager territory, Vector2Int tile)
    {
        var data = territory.GetTileData(tile);
        return data.isValid && data.IsOwned && data.IsOwnedByPlayer;
    }

    /// <summary>
    /// Without a mass-job system no job can want the tile, and the answer is false.
    /// </summary>
    static bool SettleJobWants(Vector2Int tile) => NxNActionSystem.Instance?.IsSettleJobTargeting(tile) == true;

    IEnumerator DelayedEvacuate(WalkJob job, Vector2Int pos, Vector2Int replacedBy, float delay)
    {
        yield return Wait.Seconds(delay);
        var from = Now;
        // The tile may still be settling when the walk moves on, and its own bar has to end before
        // it can be let go. After the limit the checks below decide.
        while (TileActionSystem.Instance?.IsActionActive(pos) == true && Now - from < TrailingGiveUpSeconds)
            yield return null;
        if (TerritoryManager.Instance is not { } territory)
            yield break;
        var waited = Now - from;
        if (waited > LongWaitLogSeconds)
            Log.Info(string.Format("[WalkAction] evacuating {0}: waited {1:0.0} s for its own settle bar to finish first", pos, waited));
        // Only a stopped walk has to prove that the next tile is ours. A walk still going may be
        // in the middle of settling it, and waiting for that here would hold the old tile longer.
        if (job.Stopped && !IsOwnTile(territory, replacedBy))
        {
            Log.Info(string.Format("[WalkAction] evacuating {0}: skipped - the walk was stopped and {1} did not take", pos, replacedBy));
            yield break;
        }
        if (!ServerLinkOk)
        {
            Log.Info(string.Format("[WalkAction] evacuating {0}: skipped - the server is not answering, tile kept", pos));
            yield break;
        }
        if (!IsOwnTile(territory, pos))
        {
            Log.Info(string.Format("[WalkAction] evacuating {0}: skipped - it is not ours any more (valid={1})", pos, territory.GetTileData(pos).isValid));
            yield break;
        }
        if (HoldsStructureThatStays(pos))
        {
            Log.Info(string.Format("[WalkAction] Trailing tile {0} holds a structure - left standing.", pos));
            yield break;
        }
        if (SettleJobWants(pos))
        {
            Log.Info(string.Format("[WalkAction] evacuating {0}: skipped - a settle job wants this tile", pos));
            yield break;
        }
        // Without timed actions there is no bar to queue, so the tile is given up directly.
        if (TileActionSystem.Instance is null)
        {
            territory.EvacuateTile(pos, isPlayerAction: true);
            yield break;
        }
        var elapsed = 0f;
        while (elapsed < TrailingGiveUpSeconds)
        {
            // Read again on each pass, because the scene, the ownership or a structure can change
            // while the queue is full.
            if (TerritoryManager.Instance is not { } now || TileActionSystem.Instance is not { } actions)
                yield break;
            if (job.Stopped && !IsOwnTile(now, replacedBy))
                yield break;
            if (!IsOwnTile(now, pos) || HoldsStructureThatStays(pos))
                yield break;
            // The queue may be full, so a refusal leads to another try next frame. Unlike the
            // walk's settle, this passes over the minimum tile check.
            if (actions.TryQueueAction(pos, isSettle: false, ignoreMinimumTileCheck: true, isWalkTile: true))
            {
                Log.Info(string.Format("[WalkAction] evacuating {0}: the evacuate action was queued after {1:0.0} s (it lets go when its bar ends)", pos, elapsed));
                yield break;
            }
            yield return null;
            elapsed += Time.DeltaTime;
        }
        Log.Warning(string.Format("[WalkAction] Couldn't vacate trailing walk tile {0} within 30 s — it stays owned.", pos));
    }

    IEnumerator FreeTrailingEvacuate(Vector2Int justSettled, Vector2Int toEvacuate, bool carrying)
    {
        // Taken once so that the finally block cancels on the same manager that planned the carry;
        // Alive covers its removal in the meantime.
        var forts = FortificationManager.Instance;
        var carried = false;
        try
        {
            while (TileActionSystem.Instance?.IsActionActive(justSettled) == true)
                yield return null;
            if (TerritoryManager.Instance is not { } territory)
                yield break;
            // The new tile must really be ours before the old one goes, or the walk could end up
            // with neither.
            if (!IsOwnTile(territory, justSettled))
            {
                Log.Warning(string.Format("[WalkAction] Instant step onto {0} didn't take — keeping trailing tile {1}.", justSettled, toEvacuate));
                yield break;
            }
            if (!IsOwnTile(territory, toEvacuate))
                yield break;
            if (SettleJobWants(toEvacuate))
            {
                Log.Info(string.Format("[WalkAction] Trailing tile {0} kept — a settle job wants it.", toEvacuate));
                yield break;
            }
            if (!ServerLinkOk)
                yield break;
            // The wall is moved while both tiles are still ours, before the evacuation below gives
            // up the one it stands on.
            if (carrying && forts.Alive() is { } carrier)
            {
                carrier.CompleteCarry(toEvacuate, justSettled);
                // Set only after the carry went through, so an exception in it still leads to the
                // cancel below.
                carried = true;
            }
            else if (forts.Alive() is { } standing && standing.IsFortified(toEvacuate))
            {
                Log.Info(string.Format("[WalkAction] Trailing tile {0} holds a structure - left standing, not evacuated.", toEvacuate));
                yield break;
            }
            territory.EvacuateTile(toEvacuate, isPlayerAction: true);
            SfxManager.PlaySafe("action_land_swap");
        }
        finally
        {
            // Reached from the early exits above too, so a plan that was not carried out does not
            // linger on the new tile.
            if (carrying && !carried)
                forts.Alive()?.CancelCarry(justSettled);
        }
    }
}
