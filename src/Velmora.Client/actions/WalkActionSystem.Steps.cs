/*
 * RunSteps is the routine of one walk: it goes through job.Path by index, settles a tile per step
 * and hands the tile behind to LetGoTrailing. The path is planned in stretches, so LookAhead and
 * NextStretch may cut or extend it, but only from the current index onward, which keeps the walked
 * part and the index valid. The last entry of job.CreatedTiles is the tile the walk stands on and
 * will give up next. The world can change during a yield, so managers and tile data are read again
 * after the waits. Within RunSteps, break leads to the closing message and the new walk anchor,
 * yield break skips both, and the finally block releases the job either way.
 */
using System.Collections;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

// The steps of a walk: wait for slots, look ahead, settle the next tile, let the last one go, plan on.
public sealed partial class WalkActionSystem
{
    const float SlotWaitSeconds = 30f;
    /// <summary>
    /// Limit for retrying one settle. The log text in RunSteps spells out "5 s" itself and has to
    /// be changed along with this.
    /// </summary>
    const float QueueGiveUpSeconds = 5f;
    const int UnseenLookRounds = 3;
    const float UnseenWaitSeconds = 0.5f;
    /// <summary>
    /// Pause after the walker's bars end, giving a follow-up action time to appear before
    /// LookFromWalker checks again.
    /// </summary>
    const float SettleGapSeconds = 0.05f;
    const float FogWaitSeconds = 2f;

    IEnumerator RunSteps(WalkJob job, Vector2Int walker)
    {
        try
        {
            if (TerritoryManager.Instance is not { } territory)
                yield break;
            var own = territory.PlayerTiles.ToHashSet();
            // Starting on an own tile in a tiny cluster without a lasting structure, the walk
            // adopts that tile as if it had created it, so the first step lets it go. On larger
            // land the starting tile is kept.
            if (walker != NoTile && own.Contains(walker) && IsTinyCluster(walker, own) && !HoldsStructureThatStays(walker))
            {
                job.CreatedTiles.Add(walker);
                // The anchor must not keep pointing at a tile that is about to be given up.
                if (_walkAnchor == walker)
                    _walkAnchor = NoTile;
            }
            job.ActiveSince = Now;
            var i = 0;
            while (true)
            {
                // Also covers an empty path: NextStretch then adds nothing and the loop ends at
                // once. An unchanged length is the sign that there is no way on.
                if (i >= job.Path.Count)
                {
                    var before = job.Path.Count;
                    yield return NextStretch(job);
                    if (job.Path.Count <= before)
                        break;
                }
                yield return WaitForSlots(job);
                // The wait may have lasted many frames, during which the scene can have been left.
                if (TerritoryManager.Instance is null)
                    yield break;
                if (!ServerLinkOk)
                {
                    Say(job.CreatedTiles.Count > 0 ? job.CreatedTiles[^1] : job.Path[i], "Lost contact with the server — walk stopped");
                    Log.Warning(string.Format("[WalkAction] Server link lost — walk to {0} stopped at step {1}.", job.Goal, i));
                    // Tells the evacuations still running that the next tile may not come, so they
                    // keep the old one unless its replacement is ours.
                    job.Stopped = true;
                    yield break;
                }
                // The first step has no path tile behind it to look from. From the second on, the
                // look may cut the path at i without finding a replacement, and the walk then ends
                // here.
                if (i >= 1)
                {
                    yield return LookAhead(job, i);
                    if (i >= job.Path.Count)
                        break;
                }
                var next = job.Path[i];
                var data = TerritoryManager.Instance?.GetTileData(next) ?? default;
                // Checked after the look ahead so that it judges the tile as now known; a missing
                // manager gives default data, which is not valid and ends the walk too.
                if (!data.isValid || data.isImpassable || data.IsOwnedByEnemy)
                {
                    Log.Info(string.Format("[WalkAction] Tile {0} no longer walkable — stopping walk.", next));
                    yield break;
                }
                if (data.IsOwned && data.IsOwnedByPlayer)
                {
                    if (job.CreatedTiles.Count > 0)
                        LetGoTrailing(job, next);
                    // The walk now stands on land that was ours before. Clearing the list keeps
                    // the next step from giving that tile away.
                    job.CreatedTiles.Clear();
                    yield return null;
                    i++;
                    continue;
                }
                if (BoundaryStops(next))
                    yield break;
                job.ActiveHead = next;
                job.StepStartTime = Now;
                var waitedFrom = Now;
                // A refusal may only mean that no slot is free, so the step is tried again once
                // per frame until the limit.
                while (!TryQueueStep(next))
                {
                    if (Now - waitedFrom >= QueueGiveUpSeconds)
                    {
                        Log.Info(string.Format("[WalkAction] step {0}/{1}: could not queue the settle of {2} within 5 s - walk ends here.", i + 1, job.Path.Count, next));
                        yield break;
                    }
                    yield return null;
                }
                Log.Info(string.Format("[WalkAction] step {0}/{1}: settle of {2} queued after {3:0.0} s of waiting for a free slot (path end {4}, {5} walk(s))",
                    i + 1, job.Path.Count, next, Now - waitedFrom, job.Path[^1], _activeWalks.Count));
                job.Established = true;
                // Must come before next is added, because LetGoTrailing takes the last created
                // tile as the one to give up. The settle is only queued at this point; the
                // evacuation routines do their own waiting.
                if (job.CreatedTiles.Count > 0)
                    LetGoTrailing(job, next);
                job.CreatedTiles.Add(next);
                yield return null;
                i++;
            }
            SayWalkEnded(job);
            // Remembers where this walk ended; the next RunSteps clears it if it starts from that
            // tile and adopts it.
            if (job.Path.Count > 0)
                _walkAnchor = job.Path[^1];
            Log.Info("[WalkAction] Walk complete.");
        }
        finally
        {
            // Runs on the early exits as well, so the job does not stay registered after its
            // routine has ended.
            Release(job);
        }
    }

    /// <summary>The band or the new-player zone ends the walk at this tile, saying so.</summary>
    static bool BoundaryStops(Vector2Int next)
    {
        // A missing enforcer means no limit of its kind. The band is tested first, so a tile
        // outside both gets the band's message.
        if (MapPushEnforcer.Instance is { } band && !band.IsWithinBounds(next))
        {
            Say(next, band.IsBlockedByInnerBoundary(next) ? MapPushEnforcer.StrongerNationsText : MapPushEnforcer.WeakerNationsText);
            return true;
        }
        if (NooblandZoneEnforcer.Instance is { } zone && zone.IsRestrictedTile(next))
        {
            Say(next, NooblandZoneEnforcer.NewPlayersText);
            return true;
        }
        return false;
    }

    /// <summary>Queues the step's settle; without timed actions the tile is claimed at once.</summary>
    static bool TryQueueStep(Vector2Int next)
    {
        // False makes RunSteps try again on the next frame; the direct claim below reports true,
        // so it is made once per step.
        if (TileActionSystem.Instance is { } actions)
            return actions.TryQueueAction(next, isSettle: true, ignoreMinimumTileCheck: false, isWalkTile: true);
        TerritoryManager.Instance?.ClaimTile(next, ignoreEvacuating: false);
        SfxManager.PlaySafe("action_land_swap");
        return true;
    }

    /// <summary>Waits until the budget has room for the walk's slots, at most 30 s; then it goes on regardless.</summary>
    static IEnumerator WaitForSlots(WalkJob job)
    {
        var from = Now;
        // With 5 slots at most, 4 in use and a walk cost of 2, 4 + 2 exceeds 5 and the walk waits;
        // at 3 in use it goes on. Without timed actions there is nothing to wait for.
        while (TileActionSystem.Instance is { } actions && actions.MaxActions < actions.ActiveActionCount + job.SlotCost && Now - from < SlotWaitSeconds)
            yield return null;
    }

    /// <summary>Before step i: looks into unseen ground ahead and plans again round anything now seen in the way.</summary>
    IEnumerator LookAhead(WalkJob job, int i)
    {
        var walker = job.Path[i - 1];
        // Ends as soon as the next tile is seen, and otherwise after three looks with half a
        // second between them; the walk then goes on into the unseen tile.
        for (var round = 0; round < UnseenLookRounds && i < job.Path.Count && IsBlackInsideMap(job.Path[i]); round++)
        {
            yield return LookFromWalker(job, walker);
            if (i < job.Path.Count && IsBlackInsideMap(job.Path[i]))
                yield return Wait.Seconds(UnseenWaitSeconds);
        }
        // A negative index means nothing seen stands in the way, and the route is kept.
        var blocked = WalkPathfinder.FirstSeenObstacle(job.Path, i, job.Query);
        if (blocked < 0)
            yield break;
        Log.Info(string.Format("[WalkAction] in the way: {0} (step {1}); planning again from {2} toward {3}", job.Path[blocked], blocked + 1, walker, job.Goal));
        // Looks once more before planning, so the detour is based on what the walker sees now.
        yield return LookFromWalker(job, walker);
        yield return PlanStretch(job, walker, i);
    }

    /// <summary>Lets the walker's own bars end, then has the fog worked out again so the walk sees from where it stands.</summary>
    static IEnumerator LookFromWalker(WalkJob job, Vector2Int walker)
    {
        // The second pass catches an action that began during the first gap, such as the
        // evacuation of the tile behind, which starts after a short delay.
        for (var pass = 0; pass < 2; pass++)
        {
            while (OwnActionBusy(job, walker))
                yield return null;
            yield return Wait.Seconds(SettleGapSeconds);
        }
        if (TerritoryManager.Instance is not { } territory)
            yield break;
        // Read before the request, so a recalculation that finishes at once still shows as a
        // changed count.
        var count = territory.FogRecalcCount;
        territory.RequestFogRecalcNow();
        var from = Time.Realtime;
        while (territory.Alive() is not null && territory.FogRecalcCount == count && Time.Realtime - from < FogWaitSeconds)
            yield return null;
    }

    /// <summary>
    /// The walker's own settle and the pending evacuation of the tile behind it both count as busy.
    /// </summary>
    static bool OwnActionBusy(WalkJob job, Vector2Int walker) => TileActionSystem.Instance is { } actions &&
        (actions.IsActionActive(walker) || (job.PendingEvacuateTile != NoTile && actions.IsActionActive(job.PendingEvacuateTile)));

    /// <summary>The route is used up: plan the next stretch from its last tile, unless the goal or the range is reached.</summary>
    IEnumerator NextStretch(WalkJob job)
    {
        var walked = job.Path.Count;
        if (walked == 0)
            yield break;
        var walker = job.Path[^1];
        if (walker == job.Goal || walked >= LongWalkMaxSteps)
            yield break;
        yield return LookFromWalker(job, walker);
        yield return PlanStretch(job, walker, walked);
    }

    /// <summary>Replaces the route after its first <paramref name="walked"/> tiles with a stretch planned from the walker.</summary>
    static IEnumerator PlanStretch(WalkJob job, Vector2Int walker, int walked)
    {
        // Cut before planning, so when no stretch is found the path ends at the walker and callers
        // see from its length that the walk is over.
        if (job.Path.Count > walked)
            job.Path.RemoveRange(walked, job.Path.Count - walked);
        // The step limit covers the whole walk, not one stretch: with 10 steps left, the stretch
        // gets a budget of at most 10.
        var budget = Math.Min(MockServerService.MaxWalkRadius, LongWalkMaxSteps - walked);
        if (budget < 1)
            yield break;
        // A blocked goal cannot be entered, so standing next to it is as near as the walk can get.
        if (job.Query(job.Goal).Blocked && WalkPathfinder.Distance(job.Goal, walker) <= 1)
            yield break;
        var target = WalkPathfinder.StretchTarget(walker, job.Goal, job.Query, MockServerService.MaxWalkRadius);
        // Runs at most twice: first toward the intermediate target, then, if that brings no
        // progress, straight toward the goal. When the target already is the goal, one failure
        // ends the planning.
        while (true)
        {
            List<Vector2Int> stretch = [];
            yield return WalkPathfinder.FindPathCoroutine([walker], target, job.Query, budget, r => stretch = r);
            if (WalkPathfinder.StretchHelps(walker, stretch, target))
            {
                job.Path.AddRange(stretch);
                Log.Info(string.Format("[WalkAction] walk goes on: +{0} tile(s) from {1} to {2} (goal {3}, {4}/{5} tiles)",
                    stretch.Count, walker, stretch[^1], job.Goal, job.Path.Count, LongWalkMaxSteps));
                yield break;
            }
            if (target == job.Goal)
            {
                Log.Info(string.Format("[WalkAction] at {0}: no way on gets closer to {1}", walker, job.Goal));
                yield break;
            }
            target = job.Goal;
        }
    }

    static void SayWalkEnded(WalkJob job)
    {
        // Reaching the goal needs no message. A used-up range is told to the player, who can
        // continue with another click; any other early end is only logged.
        if (job.Path.Count == 0 || TerritoryManager.Instance is null || job.Path[^1] == job.Goal)
            return;
        if (job.Path.Count >= LongWalkMaxSteps)
            Say(job.Path[^1], "Walk range used up — click again to go on");
        else
            Log.Info(string.Format("[WalkAction] walk ended at {0}, short of its goal {1}", job.Path[^1], job.Goal));
    }
}
