using System.Collections;
using System.Globalization;
using Velmora.Client.Flags;
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Rules.Map;

namespace Velmora.Client.Territory;

/// <summary>
/// Keeps the nation's land in the band of its level: polls the level, holds the radii in force, answers the band
/// test of every action that gains land and takes away the tiles that fall outside when the band moves.
/// </summary>
public sealed class MapPushEnforcer : LandRuleEnforcer<MapPushEnforcer>
{
    public const string StrongerNationsText = "Only more powerful nations are beyond this point.";
    public const string WeakerNationsText = "There are only primitive nations beyond this point";

    /// <summary>The radius table, set in the scene; none allows everything.</summary>
    public MapPushConfig? config;

    internal float _lastInner = -1f;
    internal float _lastOuter = float.MaxValue;

    public float CurrentInner => _lastInner;
    public float CurrentOuter => _lastOuter;

    protected override string StartLine => "[START] MapPushEnforcer at t={0:F2}s";

    /// <summary>Reads the level and, when the band moved, takes the new radii in force and looks for stray land.</summary>
    public override void CheckAndEnforce()
    {
        if (config is not { radiusTable.Count: > 0 } table)
            return;
        var level = GetNationLevel();
        var (inner, outer) = table.GetRadiiForLevel(level);
        if (!Same(inner, _lastInner) || !Same(outer, _lastOuter))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[MapPushEnforcer] Level={0} inner={1} outer={2} — bounds updated.", level, inner, outer));
            _lastInner = inner;
            _lastOuter = outer;
            if (MapPushBorder.Instance is { } border)
            {
                border.SetRadii(inner, outer);
                var (nextInner, nextOuter) = table.GetRadiiForLevel(level + 1);
                border.SetNextRadii(nextInner, nextOuter);
            }
            MapFlagViewController.Instance?.UpdatePushRings();
            StopEviction();
        }
        if (_evictCoroutine is null && Node.ActiveInHierarchy)
        {
            // A pass's first step runs inside the start; one that ends there released itself and is not held.
            _passReleased = false;
            var pass = StartRoutine(EvictCoroutine(inner, outer));
            if (!_passReleased)
                _evictCoroutine = pass;
        }
    }

    bool _passReleased;

    void ReleasePass()
    {
        _evictCoroutine = null;
        _passReleased = true;
    }

    // Equal when they differ by less than a millionth of the larger one.
    static bool Same(float a, float b) => a == b || Math.Abs(a - b) < 1e-6f * Math.Max(Math.Abs(a), Math.Abs(b));

    IEnumerator EvictCoroutine(float inner, float outer)
    {
        // A pass that ends with nothing to do stays held, so no new one starts until the band changes.
        if (TerritoryManager.Instance is not { } territory)
            yield break;
        var stray = CollectOutOfBoundsTiles(inner, outer);
        if (stray.Count == 0)
            yield break;
        var keep = territory.PlayerTileCount - stray.Count;
        if (keep < 1)
        {
            Log.Info("[MapPushEnforcer] Entire nation outside band — force-migrating directly.");
            territory.ForceMigrateToNearestInBounds();
            ReleasePass();
            yield break;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[MapPushEnforcer] Removing {0} stray tile(s), keeping {1} in-band.", stray.Count, keep));
        yield return GiveUp(territory, stray);
        ReleasePass();
    }

    /// <summary>True when the tile lies in the band in force; everything is inside without a table or a territory.</summary>
    public bool IsWithinBounds(Vector2Int tile)
    {
        if (config is null || TerritoryManager.Instance is not { } territory)
            return true;
        return MapPushConfig.IsWithinBounds(Centre(tile, territory), config.mapCenter, _lastInner, _lastOuter);
    }

    /// <summary>True when the tile lies inside the band's inner circle: the land of stronger nations.</summary>
    public bool IsBlockedByInnerBoundary(Vector2Int tile)
    {
        if (config is null || _lastInner <= 0f || TerritoryManager.Instance is not { } territory)
            return false;
        return Vector2.Distance(Centre(tile, territory), config.mapCenter) < _lastInner;
    }

    public void LogRefusal(Vector2Int tile, string where)
    {
        if (config is null || TerritoryManager.Instance is not { } territory)
            return;
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "[MapPush] refused {0} at {1}: level read={2} (SessionData rank {3}) inner={4} outer={5} distance from centre={6:F1}",
            where, tile, GetNationLevel(), SessionData.NationRank, _lastInner, _lastOuter, Vector2.Distance(Centre(tile, territory), config.mapCenter)));
    }

    /// <summary>The own tiles, in the set's order, that lie outside the band of these radii.</summary>
    public List<Vector2Int> CollectOutOfBoundsTiles(float inner, float outer)
    {
        var stray = new List<Vector2Int>();
        if (TerritoryManager.Instance is not { } territory || config is null)
            return stray;
        foreach (var tile in territory.PlayerTiles)
            if (!MapPushConfig.IsWithinBounds(Centre(tile, territory), config.mapCenter, inner, outer))
                stray.Add(tile);
        return stray;
    }

    static Vector2 Centre(Vector2Int tile, TerritoryManager territory) => MapPushConfig.TileCentre(tile.X, tile.Y, territory.tileSize);
}
