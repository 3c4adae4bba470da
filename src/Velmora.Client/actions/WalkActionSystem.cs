using System.Collections;
using Velmora.Client.Fortifications;
using Velmora.Client.MapView;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

/// <summary>
/// Walks: a small piece of the nation's land moves toward a chosen tile, settling the next tile of its route and
/// letting go of the one behind it. Routes are planned in stretches of at most 50 tiles and a walk covers at most
/// 150. Each walk holds slots of the shared budget. One per game scene. The steps live in WalkActionSystem.Steps,
/// the trailing tiles in WalkActionSystem.Trailing.
/// </summary>
public sealed partial class WalkActionSystem : Single<WalkActionSystem>
{
    public const int LongWalkMaxSteps = 150;
    public static readonly string[] InstantMovementTechIDs = ["teleportation", "geographic_spatial_inversion", "envision_the_land"];
    const int NormalSlotCost = 2, InstantSlotCost = 1;

    internal static readonly Vector2Int NoTile = new(-1, -1);

    Vector2Int _walkAnchor = NoTile;
    readonly List<WalkJob> _activeWalks = [];
    readonly List<PendingPathfind> _pendingPathfinds = [];

    /// <summary>One running walk.</summary>
    public sealed class WalkJob
    {
        public List<Vector2Int> Path = [];
        public List<Vector2Int> CreatedTiles = [];
        public Vector2Int ActiveHead = NoTile;
        public Vector2Int PendingEvacuateTile = NoTile;
        public float? StepStartTime;
        public float ActiveSince;
        public Routine? Routine;
        public Vector2Int Goal;
        public Func<Vector2Int, WalkTileInfo> Query = _ => default;
        public int SlotCost = NormalSlotCost;
        public bool Established;
        public bool Stopped;
        internal bool Released;
    }

    /// <summary>A walk whose first route is still being planned.</summary>
    public sealed class PendingPathfind
    {
        public bool Cancelled;
    }

    static float Now => (float)Time.Elapsed;

    protected override void Start() => Log.Info(string.Format("[START] WalkActionSystem at t={0:F2}s", Time.Realtime));

    /// <summary>Running walks plus walks still being planned.</summary>
    public int ActiveWalkCount => _activeWalks.Count + _pendingPathfinds.Count;

    /// <summary>No socket object counts as healthy; otherwise the link's own health test.</summary>
    public static bool ServerLinkOk => GameWebSocket.Instance is null || GameWebSocket.LinkHealthy;

    /// <summary>Any instant-movement advance researched in the stat calculator's tech database.</summary>
    public static bool HasTeleportation()
    {
        if (TechStatIntegration.Live?.techDatabase is not { } db)
            return false;
        foreach (var id in InstantMovementTechIDs)
        {
            if (db.GetTech(id) is { isResearched: true })
                return true;
        }
        return false;
    }

    static void Say(Vector2Int tile, string text) =>
        TerritoryManager.Instance?.ShowFloatingMessage(tile, text, 0f, TerritoryManager.WalkMessageScale, false);

    /// <summary>Starts a walk toward <paramref name="destination"/>; refusals float over it.</summary>
    public void StartWalk(Vector2Int destination)
    {
        if (TerritoryManager.Instance is not { } territory)
            return;
        var own = territory.PlayerTiles.ToList();
        if (own.Count == 0)
            return;
        if (!ServerLinkOk)
        {
            Say(destination, "Not connected to the server — can't walk right now");
            return;
        }
        var instant = HasTeleportation();
        var cost = instant ? InstantSlotCost : NormalSlotCost;
        if (TileActionSystem.Instance is { } actions &&
            TileActionSystem.GetMaxSimultaneousActions() - ReserveForJob(Now) - actions.ActiveActionCount < cost)
        {
            Say(destination, "No actions available");
            return;
        }
        var ownSet = own.ToHashSet();
        var walker = FindIsolatedAnchor(destination, ownSet);
        if (walker is { } w && KeepsMainLand(territory, w, destination, ownSet))
            walker = null;
        IReadOnlyCollection<Vector2Int> starts = walker is { } only ? [only] : own;
        Log.Info(string.Format("[WalkAction] Walk to {0}: starts from {1}, carries {2}; {3} other walk(s) active; {4} movement",
            destination, walker?.ToString() ?? "main land", walker?.ToString() ?? "nothing", _activeWalks.Count, instant ? "instant" : "normal"));
        var pending = new PendingPathfind();
        _pendingPathfinds.Add(pending);
        StartRoutine(PlanFirstRoute(starts, destination, QueryFor(destination), walker ?? NoTile, cost, pending));
    }

    /// <summary>A carried walker is dropped for the main land when it holds anything or the land is nearer.</summary>
    static bool KeepsMainLand(TerritoryManager territory, Vector2Int walker, Vector2Int destination, HashSet<Vector2Int> own)
    {
        var data = territory.GetTileData(walker);
        if (data.hasMapObject || !string.IsNullOrEmpty(data.resourceId))
            return true;
        var reach = WalkPathfinder.Distance(walker, destination);
        foreach (var t in own)
        {
            if (WalkPathfinder.Distance(t, destination) < reach && !IsTinyCluster(t, own))
                return true;
        }
        return false;
    }

    IEnumerator PlanFirstRoute(IReadOnlyCollection<Vector2Int> starts, Vector2Int destination, Func<Vector2Int, WalkTileInfo> query,
        Vector2Int walker, int slotCost, PendingPathfind pending)
    {
        var near = WalkPathfinder.NearestTile(starts, destination);
        var boundary = BeyondBoundaryMessage(destination);
        var goal = boundary is null ? destination : WalkPathfinder.LastAllowedToward(near, destination, t => BeyondBoundaryMessage(t) is null);
        var goalBlockedBeside = query(goal).Blocked && WalkPathfinder.Distance(goal, near) <= 1;
        var alreadyThere = boundary is not null ? goal == near || goalBlockedBeside : goalBlockedBeside;
        List<Vector2Int> route = [];
        if (!alreadyThere)
        {
            var target = WalkPathfinder.StretchTarget(near, goal, query, MockServerService.MaxWalkRadius);
            yield return WalkPathfinder.FindPathCoroutine(starts, target, query, MockServerService.MaxWalkRadius, r => route = r);
            if (target != goal && !WalkPathfinder.StretchHelps(near, route, target))
                yield return WalkPathfinder.FindPathCoroutine(starts, goal, query, MockServerService.MaxWalkRadius, r => route = r);
        }
        _pendingPathfinds.Remove(pending);
        if (pending.Cancelled)
            yield break;
        if (route.Count == 0)
        {
            SayNoWalk(destination, alreadyThere, boundary, walker);
            yield break;
        }
        if (boundary is not null)
            Say(route[^1], boundary);
        var job = new WalkJob { Path = route, Query = query, SlotCost = slotCost, Goal = goal };
        Log.Info(string.Format("[WalkAction] plan: {0} tile(s) to {1} (goal {2}{3})", route.Count, route[^1], goal,
            goal != destination ? string.Format(", in front of the border toward {0}", destination) : ""));
        // The walk is listed before its routine starts: a routine that ends at once must find it there to release it.
        _activeWalks.Add(job);
        var routine = StartRoutine(RunSteps(job, walker));
        if (!job.Released)
            job.Routine = routine;
    }

    void SayNoWalk(Vector2Int destination, bool alreadyThere, string? boundary, Vector2Int walker)
    {
        var territory = TerritoryManager.Instance;
        var data = territory?.GetTileData(destination) ?? default;
        Log.Info(string.Format("[WalkAction] No walk. dest={0} alreadyThere={1} isImpassable={2} isOwnedByPlayer={3} isOwnedByEnemy={4} hasResource={5} hasMapObj={6} playerTiles={7} anchor={8}",
            destination, alreadyThere, data.isImpassable, data.IsOwned && data.IsOwnedByPlayer, data.IsOwnedByEnemy,
            !string.IsNullOrEmpty(data.resourceId), data.hasMapObject, territory?.PlayerTileCount ?? 0, walker));
        if (!alreadyThere || boundary is not null)
            Say(destination, boundary ?? "Area Inaccessible");
    }

    /// <summary>The walk's view of the map: beyond the band or in the new-player zone nothing passes; unseen tiles are open.</summary>
    Func<Vector2Int, WalkTileInfo> QueryFor(Vector2Int destination) =>
        WalkPathfinder.BlackAsOpen(p => KnownInfo(p, destination), IsBlackInsideMap);

    static WalkTileInfo KnownInfo(Vector2Int p, Vector2Int destination)
    {
        if (TerritoryManager.Instance is not { } territory)
            return new(true, false, false);
        var data = territory.GetTileData(p);
        if (!data.isValid || !AllowedByLevelRules(p))
            return new(true, false, false);
        return new(data.isImpassable, data.IsOwnedByEnemy, !string.IsNullOrEmpty(data.resourceId) && p != destination);
    }

    static bool AllowedByLevelRules(Vector2Int p) =>
        NooblandZoneEnforcer.Instance?.IsRestrictedTile(p) != true && MapPushEnforcer.Instance?.IsWithinBounds(p) != false;

    /// <summary>A map tile still unseen in the fog, which the route may cross.</summary>
    internal static bool IsBlackInsideMap(Vector2Int p)
    {
        if (TerritoryManager.Instance is not { } territory || territory.gridManager is not { } grid || territory.Fog is not { } fog)
            return false;
        if (p.X < 0 || p.Y < 0 || p.X >= grid.MapWidth || p.Y >= grid.MapHeight)
            return false;
        return fog.GetFogState(p) == FogOfWarManager.UNSEEN && AllowedByLevelRules(p);
    }

    /// <summary>Why a walk may not enter the tile, or none.</summary>
    public static string? BeyondBoundaryMessage(Vector2Int tile)
    {
        if (NooblandZoneEnforcer.Instance is { } zone && zone.IsRestrictedTile(tile))
            return "Cannot enter Noobland";
        if (MapPushEnforcer.Instance is { } band && !band.IsWithinBounds(tile))
            return band.IsBlockedByInnerBoundary(tile) ? MapPushEnforcer.StrongerNationsText : MapPushEnforcer.WeakerNationsText;
        return null;
    }

    /// <summary>Slots that running walks still claim and that a job started at <paramref name="jobStartTime"/> must leave free.</summary>
    public int ReserveForJob(float jobStartTime)
    {
        var sum = 0;
        foreach (var job in _activeWalks)
        {
            var left = job.SlotCost - OwnActiveSlotCount(job);
            if (left > 0 && (job.Established || job.ActiveSince <= jobStartTime))
                sum += left;
        }
        return sum;
    }

    /// <summary>The walk's own tile actions (its head's settle, its trailing evacuate) queued or running.</summary>
    public static int OwnActiveSlotCount(WalkJob job)
    {
        if (TileActionSystem.Instance is not { } actions)
            return 0;
        var count = 0;
        if (job.ActiveHead != NoTile && actions.IsActionActive(job.ActiveHead))
            count++;
        if (job.PendingEvacuateTile != NoTile && job.PendingEvacuateTile != job.ActiveHead && actions.IsActionActive(job.PendingEvacuateTile))
            count++;
        return count;
    }

    public float? GetMostRecentStepStartTime()
    {
        float? latest = null;
        foreach (var job in _activeWalks)
        {
            if (job.StepStartTime is { } t && (latest is null || t > latest))
                latest = t;
        }
        return latest;
    }

    /// <summary>Stops the walk whose step started last (the first such on equal times).</summary>
    public void ReleaseMostRecentWalk()
    {
        WalkJob? newest = null;
        foreach (var job in _activeWalks)
        {
            if (job.StepStartTime is { } t && (newest is null || t > newest.StepStartTime))
                newest = job;
        }
        if (newest is not null)
            StopWalkJob(newest);
    }

    /// <summary>Stops every running walk and cancels every walk still being planned.</summary>
    public void StopWalk()
    {
        foreach (var job in _activeWalks.ToList())
            StopWalkJob(job);
        foreach (var pending in _pendingPathfinds)
            pending.Cancelled = true;
        _pendingPathfinds.Clear();
    }

    public void StopWalkJob(WalkJob job)
    {
        job.Stopped = true;
        var actions = TileActionSystem.Instance;
        if (job.ActiveHead != NoTile)
        {
            actions?.CancelSingleAction(job.ActiveHead);
            _walkAnchor = job.ActiveHead;
        }
        if (job.PendingEvacuateTile != NoTile)
            actions?.CancelSingleAction(job.PendingEvacuateTile);
        if (job.Routine is { } routine)
            StopRoutine(routine);
        Release(job);
    }

    /// <summary>Takes the walk off the list and marks its slots released, once however it ends.</summary>
    void Release(WalkJob job)
    {
        if (job.Released)
            return;
        job.Released = true;
        _activeWalks.Remove(job);
        IdleActionSlotTracker.MarkIdle(job.SlotCost);
    }

    // Walker choice: a detached piece of one or two tiles is carried in preference to growing out of the main land.

    static bool IsOwn(Vector2Int t, HashSet<Vector2Int> own) => own.Contains(t);

    public static bool IsIsolated(Vector2Int t, HashSet<Vector2Int> own)
    {
        foreach (var dir in WalkPathfinder.Dirs)
        {
            if (IsOwn(t + dir, own))
                return false;
        }
        return true;
    }

    /// <summary>Exactly one own neighbour, which has no own neighbour but <paramref name="t"/>.</summary>
    public static bool TryGetPair(Vector2Int t, HashSet<Vector2Int> own, out Vector2Int partner)
    {
        partner = NoTile;
        var count = 0;
        foreach (var dir in WalkPathfinder.Dirs)
        {
            if (!IsOwn(t + dir, own))
                continue;
            partner = t + dir;
            count++;
        }
        if (count != 1)
            return false;
        foreach (var dir in WalkPathfinder.Dirs)
        {
            var n = partner + dir;
            if (n != t && IsOwn(n, own))
                return false;
        }
        return true;
    }

    public static bool IsTinyCluster(Vector2Int t, HashSet<Vector2Int> own) => IsIsolated(t, own) || TryGetPair(t, own, out _);

    public static bool IsPlainTile(Vector2Int t)
    {
        if (TerritoryManager.Instance is not { } territory)
            return true;
        var data = territory.GetTileData(t);
        return !data.hasMapObject && string.IsNullOrEmpty(data.resourceId);
    }

    /// <summary>The detached tile closest to the destination that a walk may carry, or none.</summary>
    public Vector2Int? FindIsolatedAnchor(Vector2Int destination, HashSet<Vector2Int> own)
    {
        var busy = new HashSet<Vector2Int>();
        foreach (var job in _activeWalks)
            busy.UnionWith(job.CreatedTiles);
        var actions = TileActionSystem.Instance;
        Vector2Int? best = null;
        var bestDistance = int.MaxValue;
        foreach (var t in own)
        {
            if (HoldsStructureThatStays(t) || busy.Contains(t) || actions?.IsEvacuating(t) == true)
                continue;
            if (!IsIsolated(t, own))
            {
                if (!TryGetPair(t, own, out var partner) || !IsPlainTile(t))
                    continue;
                if (IsPlainTile(partner) && !HoldsStructureThatStays(partner) && PartnerGoesFirst(partner, t, destination))
                    continue;
            }
            var distance = WalkPathfinder.Distance(t, destination);
            if (distance < bestDistance || (distance == bestDistance && t == _walkAnchor))
            {
                best = t;
                bestDistance = distance;
            }
        }
        return best;
    }

    static bool PartnerGoesFirst(Vector2Int partner, Vector2Int t, Vector2Int destination)
    {
        int dp = WalkPathfinder.Distance(partner, destination), dt = WalkPathfinder.Distance(t, destination);
        return dp < dt || (dp == dt && (partner.X < t.X || (partner.X == t.X && partner.Y < t.Y)));
    }

    /// <summary>A structure stands on the tile and cannot travel with the walk.</summary>
    public static bool HoldsStructureThatStays(Vector2Int tile) =>
        FortificationManager.Instance is { } forts && forts.IsFortified(tile) && (!HasTeleportation() || !forts.IsCarryableWall(tile));
}
