using System.Text.Json.Nodes;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Rules.Map;

namespace Velmora.Client.Territory;

/// <summary>What a journey may ask the land: the own tiles, the band in force, the messages floating over tiles, and
/// tiles that show a rule: a free shore beside water, and a free tile at an edge of the band with its neighbour beyond.</summary>
static class TerritoryJourneyQueries
{
    const int SearchRadius = 400;

    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        JourneyQueries.Register("own_tiles", _ =>
        {
            var tiles = new JsonArray();
            if (TerritoryManager.Instance is { } territory)
                foreach (var t in territory.PlayerTiles.OrderBy(t => t.X).ThenBy(t => t.Y))
                    tiles.Add(new JsonArray(t.X, t.Y));
            return tiles;
        });
        JourneyQueries.Register("land_rules", _ => MapPushEnforcer.Instance is { } push
            ? new JsonObject { ["level"] = push.GetNationLevel(), ["inner"] = push.CurrentInner, ["outer"] = push.CurrentOuter }
            : null);
        JourneyQueries.Register("in_zone", args => NooblandZoneEnforcer.Instance?.config?.ContainsTile((int)args[0]!, (int)args[1]!) == true);
        JourneyQueries.Register("zone_land", args => ZoneLand((float)args[0]!, (float)args[1]!));
        JourneyQueries.Register("floating_messages", _ =>
        {
            var texts = new JsonArray();
            foreach (var text in Objects.FindAll<WorldText>().Where(t => t.Node.Name == "FloatingMsg"))
                texts.Add(text.Text);
            return texts;
        });
        JourneyQueries.Register("shore_pair", args => Pair((int)args[0]!, (int)args[1]!, (land, other) =>
            Free(land) && InBand(land) && IsWater(other)));
        JourneyQueries.Register("band_pair", args =>
        {
            var outer = (string)args[2]! == "outer";
            return Pair((int)args[0]!, (int)args[1]!, (inside, beyond) =>
                Free(inside) && Free(beyond) && InBand(inside) && !InBand(beyond) && Beyond(beyond, outer));
        });
    }

    static TerritoryManager? Territory => TerritoryManager.Instance;

    /// <summary>A free open tile of the new players' zone whose distance from the map's centre lies in the range: [x, y].</summary>
    static JsonNode? ZoneLand(float nearest, float farthest)
    {
        if (NooblandZoneEnforcer.Instance?.config is not { cornerTiles.Count: >= 3 } zone || MapPushEnforcer.Instance?.config is not { } push)
            return null;
        int x0 = zone.cornerTiles.Min(c => c.x), x1 = zone.cornerTiles.Max(c => c.x);
        int y0 = zone.cornerTiles.Min(c => c.y), y1 = zone.cornerTiles.Max(c => c.y);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y + 0.5f), push.mapCenter);
                if (d >= nearest && d <= farthest && zone.ContainsTile(x, y) && Free(new Vector2Int(x, y)))
                    return new JsonArray(x, y);
            }
        return null;
    }

    static bool Free(Vector2Int tile) => Territory?.IsValidSpawn(tile) ?? false;

    static bool InBand(Vector2Int tile) => MapPushEnforcer.Instance?.IsWithinBounds(tile) ?? true;

    static bool Beyond(Vector2Int tile, bool outer) => MapPushEnforcer.Instance is { } push && push.IsBlockedByInnerBoundary(tile) != outer;

    static bool IsWater(Vector2Int tile) => Territory?.GetTileData(tile) is { isValid: true, tileType: TileType.Water };

    /// <summary>The nearest tile to (x, y) with a side neighbour such that the pair passes the test.</summary>
    static JsonNode? Pair(int x, int y, Func<Vector2Int, Vector2Int, bool> test)
    {
        if (Territory?.gridManager is not { } grid)
            return null;
        JsonNode? found = null;
        RingSearch.Find((x, y), SearchRadius, grid.MapWidth, grid.MapHeight, (tx, ty) =>
        {
            var tile = new Vector2Int(tx, ty);
            foreach (var d in (ReadOnlySpan<Vector2Int>)[new(1, 0), new(-1, 0), new(0, 1), new(0, -1)])
                if (test(tile, tile + d))
                {
                    found = new JsonObject { ["tile"] = new JsonArray(tx, ty), ["next"] = new JsonArray(tx + d.X, ty + d.Y) };
                    return true;
                }
            return false;
        });
        return found;
    }
}
