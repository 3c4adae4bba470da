using System.Collections;
using System.Globalization;
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Rules.Map;

namespace Velmora.Client.Territory;

/// <summary>
/// Keeps the new-player zone for new players: answers whether a tile is closed to this nation and, while the nation
/// may not hold land there, gives up what it holds in the zone and moves it out when nothing is left outside.
/// </summary>
public sealed class NooblandZoneEnforcer : LandRuleEnforcer<NooblandZoneEnforcer>
{
    public const string CannotCrossMessage = "Cannot cross into Noobland";
    public const string NewPlayersText = "This is an area for new players";

    /// <summary>The zone, set in the scene; none closes nothing.</summary>
    public NooblandZoneConfig? config;

    protected override string StartLine => "[START] NooblandZoneEnforcer at t={0:F2}s";

    /// <summary>A nation may hold zone land while its level is within the cap, its player is new and it was never reborn.</summary>
    public bool IsEligibleForZone() =>
        config is not null && GetNationLevel() <= config.levelCap && SessionData.IsNewPlayer && !SessionData.HasRebirthed;

    public bool IsRestrictedTile(Vector2Int tile) => config is not null && config.ContainsTile(tile.X, tile.Y) && !IsEligibleForZone();

    /// <summary>An ineligible nation gets a fresh eviction pass at every check.</summary>
    public override void CheckAndEnforce()
    {
        if (config is null || IsEligibleForZone() || !Node.ActiveInHierarchy)
            return;
        StopEviction();
        _evictCoroutine = StartRoutine(EvictCoroutine());
    }

    /// <summary>The own tiles, in the set's order, that lie in the zone.</summary>
    public List<Vector2Int> CollectZoneTiles(TerritoryManager territory)
    {
        var inZone = new List<Vector2Int>();
        if (config is null)
            return inZone;
        foreach (var tile in territory.PlayerTiles)
            if (config.ContainsTile(tile.X, tile.Y))
                inZone.Add(tile);
        return inZone;
    }

    IEnumerator EvictCoroutine()
    {
        if (TerritoryManager.Instance is not { } territory)
            yield break;
        var tiles = CollectZoneTiles(territory);
        if (tiles.Count == 0)
        {
            _evictCoroutine = null;
            yield break;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[NooblandZoneEnforcer] Evicting {0} ineligible tile(s) from noobland zone.", tiles.Count));
        territory.ShowFloatingMessage(tiles[0], CannotCrossMessage, 0f, 1f, false);
        yield return GiveUp(territory, tiles);
        // The last tile cannot be given up: a nation wholly inside moves out whole.
        territory.ForceMigrateOutOfNoobland();
        _evictCoroutine = null;
    }
}
