using System.Globalization;
using Velmora.Client.Territory;
using Velmora.Rules.Map;

namespace Velmora.Client.Economy;

// Live estimates between ticks, where orbs are, and how far out experience falls off.
public partial class OrbManager
{
    const float FalloffNearLevel = 200, FalloffFarLevel = 1;

    public float GetEstimatedOrbPrize(OrbRecord? record) => Estimate(record, record?.prizesWon ?? 0);

    public float GetEstimatedMonthlyOrbPrize(OrbRecord? record) => Estimate(record, record?.currentMonthPrizesWon ?? 0);

    float Estimate(OrbRecord? record, float stored)
    {
        if (record is null || orbConfig is null || !record.currentlyHeld || orbConfig.GetByResourceId(record.resourceId) is not { } type)
            return stored;
        return stored + type.prizePerHour / 3600f * _tickTimer;
    }

    public float EstimatedPendingPrizes => _pendingPrizes + RunningTick();

    public float EstimatedTotalWon => _totalCashed + EstimatedPendingPrizes;

    float RunningTick()
    {
        if (orbConfig is null || _heldOrbs.Count == 0)
            return 0;
        var perSecond = 0f;
        foreach (var record in _heldOrbs.Values)
            if (orbConfig.GetByResourceId(record.resourceId) is { } type)
                perSecond += type.prizePerHour / 3600f;
        return perSecond * _tickTimer;
    }

    /// <summary>Known places: every orb but the moving one, anything held, and the moving orb where it stands now.</summary>
    public bool IsPlaceKnown(OrbRecord? record)
    {
        if (record is null)
            return false;
        if (record.resourceId != MapOrbs.Ice || record.currentlyHeld)
            return true;
        var ice = IceOrbManager.Instance;
        return ice.Active && ice.Tile == record.Tile;
    }

    /// <summary>Tiles of every orb whose place the nation knows; each reveals the ground around it.</summary>
    public virtual IReadOnlyCollection<Vector2Int> GetAllKnownOrbPositions() =>
        [.. _orbRecords.Values.Where(IsPlaceKnown).Select(r => r.Tile)];

    /// <summary>"120 NE": the distance from the map's middle and the way to go.</summary>
    public string FormatPosition(Vector2Int tile)
    {
        if (gridManager is not { } grid)
            return string.Format(CultureInfo.InvariantCulture, "({0},{1})", tile.X, tile.Y);
        int dx = tile.X - grid.MapWidth / 2, dy = tile.Y - grid.MapHeight / 2;
        var d = Math.Round(Math.Sqrt((double)dx * dx + (double)dy * dy), MidpointRounding.ToEven);
        return string.Format(CultureInfo.InvariantCulture, "{0} {1}", d, DirectionName(dx, dy));
    }

    public static string DirectionName(float dx, float dy)
    {
        var angle = MathF.Atan2(dy, dx) * 57.29578f;
        return angle switch
        {
            >= 67.5f and < 112.5f => "N",
            >= 22.5f and < 67.5f => "NE",
            >= -22.5f and < 22.5f => "E",
            >= -67.5f and < -22.5f => "SE",
            >= -112.5f and < -67.5f => "S",
            >= -157.5f and < -112.5f => "SW",
            >= 112.5f and < 157.5f => "NW",
            _ => "W",
        };
    }

    /// <summary>Noontide and Shadow pay full experience near the middle and half at the outer edge of the first band.</summary>
    public static float OrbXpFalloffMultiplier(string? resourceId, int x, int y)
    {
        if (resourceId is not (MapOrbs.Noontide or MapOrbs.Shadow))
            return 1f;
        if (MapPushEnforcer.Instance?.config is not { radiusTable.Count: > 0 } push)
            return 1f;
        var near = push.GetRadiiForLevel((int)FalloffNearLevel).outer;
        var far = push.GetRadiiForLevel((int)FalloffFarLevel).outer;
        if (near >= far)
            return 1f;
        var s = TerritoryManager.Instance?.tileSize ?? 1f;
        var d = Vector2.Distance(new Vector2(s * x, s * y + 0.5f * s), push.mapCenter);
        if (d <= near)
            return 1f;
        if (d >= far)
            return 0.5f;
        return 1f - 0.5f * (d - near) / (far - near);
    }
}
