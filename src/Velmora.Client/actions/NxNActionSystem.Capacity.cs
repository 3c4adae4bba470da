namespace Velmora.Client.Actions;

// How many slots a mass job may use, and the player's release of a job's newest tile.
public sealed partial class NxNActionSystem
{
    /// <summary>Budget less timed actions and attacks; unbounded without timed actions. May be negative.</summary>
    public static int ComputeTrueAvailable()
    {
        if (TileActionSystem.Instance is not { } actions)
            return int.MaxValue;
        var attacks = CombatBarController.Instance?.ActiveAttackCount ?? 0;
        return actions.MaxActions - actions.ActiveActionCount - attacks;
    }

    /// <summary>
    /// Whether the job may take one more slot: what is free, less what running walks still claim, what other jobs
    /// just got back or must leave for released tiles, and the slots released since this job began.
    /// </summary>
    public bool HasUsableCapacity(MassJob job)
    {
        if (TileActionSystem.Instance is null)
            return true;
        var available = ComputeTrueAvailable();
        var walks = WalkActionSystem.Instance?.ReserveForJob(job.StartTime) ?? 0;
        var others = ReserveForOtherJobsBlockedPending(job);
        var released = IdleActionSlotTracker.BlockingCooldownCountForJob(job.StartTime);
        return (long)available - walks - others - released > 0;
    }

    int ReserveForOtherJobsBlockedPending(MassJob job)
    {
        var sum = 0;
        foreach (var other in _activeJobs)
        {
            if (other == job || !other.HasTiles)
                continue;
            sum += Math.Max(0, other.WorkingCountBeforeReconcile - other.Working.Count);
            foreach (var tile in other.Pending)
            {
                if (IdleActionSlotTracker.IsTileBlockedForJob(tile, other.StartTime))
                    sum++;
            }
        }
        return sum;
    }

    /// <summary>The newest start among the working tiles of all jobs; none without one.</summary>
    public float? GetMostRecentWorkingStartTime()
    {
        float? latest = null;
        foreach (var job in _activeJobs)
        {
            foreach (var (_, since) in job.Working)
            {
                if (latest is null || since > latest)
                    latest = since;
            }
        }
        return latest;
    }

    /// <summary>Gives back the newest working tile of any job: its bar goes and the tile waits 15 s at the head of its job.</summary>
    public void ReleaseMostRecentSlot()
    {
        MassJob? owner = null;
        Vector2Int tile = default;
        var newest = float.NegativeInfinity;
        foreach (var job in _activeJobs)
        {
            foreach (var (t, since) in job.Working)
            {
                if (owner is not null && since <= newest)
                    continue;
                owner = job;
                tile = t;
                newest = since;
            }
        }
        if (owner is null)
            return;
        TileActionSystem.Instance?.CancelSingleAction(tile);
        owner.Working.RemoveAll(w => w.Tile == tile);
        owner.Pending.Add(tile);
        IdleActionSlotTracker.MarkIdle(1);
        IdleActionSlotTracker.MarkTileCooldown(tile);
        owner.InitialFreeCapacitySnapshot = Math.Max(0, owner.InitialFreeCapacitySnapshot - 1);
    }
}
