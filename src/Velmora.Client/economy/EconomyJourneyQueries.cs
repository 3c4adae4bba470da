using System.Text.Json.Nodes;
using Velmora.Client.Map;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

/// <summary>What a journey may ask of the economy: resource tiles near a place, and the cards shown.</summary>
static class EconomyJourneyQueries
{
    static readonly (int X, int Y)[] Sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        JourneyQueries.Register("resource_near", ResourceNear);
        JourneyQueries.Register("resource_in_band", ResourceInBand);
        JourneyQueries.Register("capture_card", _ => new JsonObject
        {
            ["showing"] = ResourceCapturePopup.IsShowing,
            ["text"] = ResourceCapturePopup.ShownText,
        });
        JourneyQueries.Register("touched_resources", _ => ResourceTouchTracker.Instance is { } tracker
            ? new JsonObject { ["count"] = tracker.TouchedCount, ["lines"] = ResourceTouchOverlay.Instance?.LineCount ?? 0 }
            : null);
        JourneyQueries.Register("bonus_pool", _ => AdBonusButton.Instance is { } pool
            ? new JsonObject
            {
                ["pool"] = pool.Pool,
                ["shown"] = pool.IsShown,
                ["glow"] = pool.glowImage?.Node.ActiveInHierarchy ?? false,
            }
            : null);
        JourneyQueries.Register("ice_orb", _ =>
        {
            var ice = IceOrbManager.Instance;
            return new JsonObject
            {
                ["active"] = ice.Active,
                ["x"] = ice.Tile.X,
                ["y"] = ice.Tile.Y,
                ["seq"] = ice.Seq,
                ["countdown"] = ice.MoveCountdownAt(ice.Tile),
                ["resource"] = Objects.FindFirst<GridManager>()?.GetTileData(ice.Tile).resourceId,
            };
        });
        JourneyQueries.Register("reveal_touched", args =>
        {
            ResourceTouchOverlay.Instance?.SetVisible((bool)args[0]!);
            return true;
        });
    }

    /// <summary>
    /// A free tile of the named resource well inside the first level's band, with a free open land tile beside it,
    /// as for <see cref="ResourceNear"/>: a place to move a new nation to.
    /// </summary>
    static JsonNode? ResourceInBand(JsonArray args)
    {
        if (Objects.FindFirst<GridManager>() is not { } grid || Territory.MapPushEnforcer.Instance?.config is not { } push)
            return null;
        var wanted = (string?)args[0];
        var (inner, outer) = push.GetRadiiForLevel(args.Count > 1 ? (int)args[1]! : 1);
        for (var y = 0; y < grid.MapHeight; y++)
            for (var x = 0; x < grid.MapWidth; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y + 0.5f), push.mapCenter);
                if (d < (inner > 0 ? inner + 30 : 0) || d > outer - 30)
                    continue;
                if (Candidate(grid, x, y, wanted) is { } found)
                    return found;
            }
        return null;
    }

    static JsonObject? Candidate(GridManager grid, int x, int y, string? wanted)
    {
        var t = grid.GetTileData(new Vector2Int(x, y));
        if (!t.isValid || t.IsOwned || string.IsNullOrEmpty(t.resourceId) || t.tileType != Velmora.Rules.Map.TileType.Land)
            return null;
        if (!string.IsNullOrEmpty(wanted) && t.resourceId != wanted)
            return null;
        foreach (var (dx, dy) in Sides)
        {
            var n = grid.GetTileData(new Vector2Int(x + dx, y + dy));
            if (n.isValid && !n.IsOwned && !n.hasMapObject && n.tileType == Velmora.Rules.Map.TileType.Land)
                return new JsonObject { ["x"] = x, ["y"] = y, ["id"] = t.resourceId, ["landX"] = x + dx, ["landY"] = y + dy };
        }
        return null;
    }

    /// <summary>
    /// The nearest free tile of a resource (any, or the one named) within a radius, that has a free open land tile
    /// beside it: { x, y, id, landX, landY }; none when there is none.
    /// </summary>
    static JsonNode? ResourceNear(JsonArray args)
    {
        if (Objects.FindFirst<GridManager>() is not { } grid)
            return null;
        int cx = (int)args[0]!, cy = (int)args[1]!, radius = (int)args[2]!;
        var wanted = args.Count > 3 ? (string?)args[3] : null;
        for (var r = 1; r <= radius; r++)
            for (var y = cy - r; y <= cy + r; y++)
                for (var x = cx - r; x <= cx + r; x++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(y - cy)) != r)
                        continue;
                    if (Candidate(grid, x, y, wanted) is { } found)
                        return found;
                }
        return null;
    }
}
