using Velmora.Client.Sound;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

/// <summary>
/// Mass jobs: every free tile (settle) or own tile (evacuate) of a selected rectangle is fed, in a fixed order, into
/// the timed actions as slots of the shared budget become usable. Several jobs may run; the oldest picks first. All
/// the land changes of a job form one territory batch. One per game scene; it works once a frame.
/// </summary>
public sealed partial class NxNActionSystem : Single<NxNActionSystem>
{
    /// <summary>Seconds an emptied job stays listed, so walks still leave its tiles alone.</summary>
    public const float FinishedJobTargetGracePeriod = 30f;
    const string LandCapStopText = "Nation at maximum land — all actions stopped";

    readonly List<MassJob> _activeJobs = [];

    /// <summary>One mass job.</summary>
    public sealed class MassJob
    {
        public bool IsSettle;
        public float StartTime;
        /// <summary>Tiles still to start, in reverse order: the last entry is the next tile.</summary>
        public List<Vector2Int> Pending = [];
        public List<(Vector2Int Tile, float Since)> Working = [];
        public int WorkingCountBeforeReconcile;
        public int InitialFreeCapacitySnapshot;
        public HashSet<Vector2Int>? AllTargetTiles;
        public float EmptiedAt = -1f;

        internal bool HasTiles => Pending.Count > 0 || Working.Count > 0;
    }

    static float Now => (float)Time.Elapsed;

    protected override void Start() => Log.Info(string.Format("[START] NxNActionSystem at t={0:F2}s", Time.Realtime));

    internal IReadOnlyList<MassJob> Jobs => _activeJobs;

    /// <summary>Jobs that still have pending or working tiles.</summary>
    public int ActiveJobCount => _activeJobs.Count(j => j.HasTiles);

    /// <summary>Rows from the top down, each from left to right.</summary>
    public static List<Vector2Int> GetOrderFromBounds(Vector2Int min, Vector2Int max)
    {
        var order = new List<Vector2Int>();
        for (var y = max.Y; y >= min.Y; y--)
        {
            for (var x = min.X; x <= max.X; x++)
                order.Add(new(x, y));
        }
        return order;
    }

    public void StartSettleBounds(Vector2Int min, Vector2Int max) => StartJob(min, max, isSettle: true);

    public void StartEvacuateBounds(Vector2Int min, Vector2Int max) => StartJob(min, max, isSettle: false);

    void StartJob(Vector2Int min, Vector2Int max, bool isSettle)
    {
        if (TerritoryManager.Instance is not { } territory)
            return;
        var order = GetOrderFromBounds(min, max);
        var kept = isSettle ? SettleTiles(territory, order) : EvacuateTiles(territory, order);
        if (kept.Count == 0)
            return;
        SfxManager.PlaySafe(isSettle ? "action_settle" : "action_evacuate");
        kept.Reverse();
        _activeJobs.Add(new MassJob
        {
            IsSettle = isSettle,
            StartTime = Now,
            InitialFreeCapacitySnapshot = Math.Max(0, ComputeTrueAvailable()),
            AllTargetTiles = isSettle ? [.. kept] : null,
            Pending = kept,
        });
        territory.BeginBatch();
    }

    /// <summary>Free passable tiles inside the band and outside the zone; the first tile left out for a rule says why.</summary>
    static List<Vector2Int> SettleTiles(TerritoryManager territory, List<Vector2Int> order)
    {
        var kept = new List<Vector2Int>();
        string? message = null;
        foreach (var tile in order)
        {
            var data = territory.GetTileData(tile);
            if (!data.isValid || data.isImpassable || data.IsOwned)
                continue;
            if (MapPushEnforcer.Instance is { } band && !band.IsWithinBounds(tile))
            {
                message ??= band.IsBlockedByInnerBoundary(tile) ? MapPushEnforcer.StrongerNationsText : MapPushEnforcer.WeakerNationsText;
                continue;
            }
            if (NooblandZoneEnforcer.Instance is { } zone && zone.IsRestrictedTile(tile))
            {
                message ??= NooblandZoneEnforcer.NewPlayersText;
                continue;
            }
            kept.Add(tile);
        }
        if (message is not null && order.Count > 0)
            territory.ShowFloatingMessage(order[0], message, 0f, 1f, false);
        return kept;
    }

    static List<Vector2Int> EvacuateTiles(TerritoryManager territory, List<Vector2Int> order)
    {
        var kept = new List<Vector2Int>();
        foreach (var tile in order)
        {
            var data = territory.GetTileData(tile);
            if (data.isValid && data.IsOwned && data.IsOwnedByPlayer)
                kept.Add(tile);
        }
        return kept;
    }

    /// <summary>A settle job listed (emptied ones included) wants the tile; a walk does not let it go behind it.</summary>
    public bool IsSettleJobTargeting(Vector2Int tile)
    {
        foreach (var job in _activeJobs)
        {
            if (job.IsSettle && job.AllTargetTiles?.Contains(tile) == true)
                return true;
        }
        return false;
    }

    protected override void Update()
    {
        if (_activeJobs.Count == 0 || TerritoryManager.Instance is not { } territory)
            return;
        var actions = TileActionSystem.Instance;
        if (actions is not null && TileActionSystem.IsNationOverLandCap() && StopAtLandCap(territory, actions))
            return;
        foreach (var job in _activeJobs)
            job.WorkingCountBeforeReconcile = job.Working.Count;
        foreach (var job in _activeJobs)
            Reconcile(job, actions);
        // Oldest first; a stable sort keeps equal start times in their order.
        var sorted = _activeJobs.OrderBy(j => j.StartTime).ToList();
        _activeJobs.Clear();
        _activeJobs.AddRange(sorted);
        foreach (var job in _activeJobs)
            Feed(job, territory, actions);
        SweepFinished(territory);
    }

    /// <summary>At the land cap a settle job with tiles left stops every job, walk and timed action, with one message.</summary>
    bool StopAtLandCap(TerritoryManager territory, TileActionSystem actions)
    {
        var job = _activeJobs.FirstOrDefault(j => j.IsSettle && j.HasTiles);
        if (job is null)
            return false;
        var over = job.Working.Count > 0 ? job.Working[0].Tile : job.Pending[0];
        territory.ShowFloatingMessage(over, LandCapStopText, 0f, 1f, false);
        StopAllBatches();
        WalkActionSystem.Instance?.StopWalk();
        actions.CancelAllActions();
        return true;
    }

    /// <summary>Working tiles whose bars are gone leave the job; once nothing is pending each gives its slot back.</summary>
    static void Reconcile(MassJob job, TileActionSystem? actions)
    {
        for (var i = job.Working.Count - 1; i >= 0; i--)
        {
            if (actions?.IsActionActive(job.Working[i].Tile) == true)
                continue;
            job.Working.RemoveAt(i);
            if (job.Pending.Count == 0)
                IdleActionSlotTracker.MarkIdle(1);
        }
    }

    void Feed(MassJob job, TerritoryManager territory, TileActionSystem? actions)
    {
        if (!job.IsSettle && territory.PlayerTileCount < 2)
        {
            job.Pending.Clear();
            return;
        }
        if (job.IsSettle && actions?.IsLandCapFilledByRunningSettles() == true)
            return;
        for (var i = job.Pending.Count - 1; i >= 0; i--)
        {
            var tile = job.Pending[i];
            var data = territory.GetTileData(tile);
            if (!data.isValid)
            {
                job.Pending.RemoveAt(i);
                continue;
            }
            if (job.IsSettle)
            {
                if (data.isImpassable || data.IsOwned)
                {
                    job.Pending.RemoveAt(i);
                    continue;
                }
                if (!territory.CanClaimTile(tile, ignoreEvacuating: false))
                    continue;
            }
            else if (!data.IsOwned || !data.IsOwnedByPlayer)
            {
                job.Pending.RemoveAt(i);
                continue;
            }
            if (IdleActionSlotTracker.IsTileBlockedForJob(tile, job.StartTime))
                continue;
            if (job.IsSettle && !WithinLevelRules(tile))
            {
                job.Pending.RemoveAt(i);
                continue;
            }
            // A job may always refill what its own tiles gave back this frame, and grow to the room it found at its start.
            if (job.Working.Count >= job.WorkingCountBeforeReconcile && job.Working.Count >= job.InitialFreeCapacitySnapshot &&
                !HasUsableCapacity(job))
                return;
            if (!Begin(tile, job.IsSettle, territory, actions))
                continue;
            job.Pending.RemoveAt(i);
            job.Working.Add((tile, Now));
        }
    }

    static bool WithinLevelRules(Vector2Int tile) =>
        MapPushEnforcer.Instance?.IsWithinBounds(tile) != false && NooblandZoneEnforcer.Instance?.IsRestrictedTile(tile) != true;

    static bool Begin(Vector2Int tile, bool isSettle, TerritoryManager territory, TileActionSystem? actions)
    {
        if (actions is not null)
            return actions.TryQueueAction(tile, isSettle, ignoreMinimumTileCheck: false, isWalkTile: false);
        if (isSettle)
            territory.ClaimTile(tile, ignoreEvacuating: false);
        else
            territory.EvacuateTile(tile, isPlayerAction: true);
        return true;
    }

    void SweepFinished(TerritoryManager territory)
    {
        var now = Now;
        for (var i = _activeJobs.Count - 1; i >= 0; i--)
        {
            var job = _activeJobs[i];
            if (job.HasTiles)
            {
                job.EmptiedAt = -1f;
                continue;
            }
            if (job.EmptiedAt < 0)
            {
                job.EmptiedAt = now;
                territory.EndBatch();
            }
            else if (now - job.EmptiedAt >= FinishedJobTargetGracePeriod)
            {
                _activeJobs.RemoveAt(i);
            }
        }
    }

    /// <summary>Drops every job: their running bars are cancelled and each open territory batch is closed.</summary>
    public void StopAllBatches()
    {
        var actions = TileActionSystem.Instance;
        var territory = TerritoryManager.Instance;
        foreach (var job in _activeJobs)
        {
            foreach (var (tile, _) in job.Working)
                actions?.CancelSingleAction(tile);
            if (job.EmptiedAt < 0)
                territory?.EndBatch();
        }
        _activeJobs.Clear();
    }
}
