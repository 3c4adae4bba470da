using System.Globalization;
using Velmora.Client.Advances;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Territory;

// First tiles of landless nations and forced moves.
public sealed partial class TerritoryManager
{
    /// <summary>The arrival regions, set in the scene.</summary>
    public List<SpawnArea> spawnAreas = [];

    SpawnArea? _selectedSpawnArea;

    /// <summary>Draws the random numbers of the spawn choice; tests replace it.</summary>
    internal Random spawnRandom = Random.Shared;

    List<SpawnArea> SpawnAreas() => spawnAreas ?? [];

    /// <summary>A region for a new player among those kept for them, else any other region; none without regions.</summary>
    public SpawnArea? PickSpawnArea()
    {
        var areas = SpawnAreas();
        if (areas.Count == 0)
            return null;
        if (SessionData.IsNewPlayer)
        {
            var forNew = areas.Where(a => a.newPlayerOnly).ToList();
            if (forNew.Count > 0)
                return forNew[spawnRandom.Next(forNew.Count)];
        }
        var others = areas.Where(a => !a.newPlayerOnly).ToList();
        if (others.Count == 0)
            others = areas;
        return others[spawnRandom.Next(others.Count)];
    }

    /// <summary>The level the spawn search keeps to: the Advances panel's, else the stat integration's, else 1.</summary>
    public int GetSpawnLevel()
    {
        if (Objects.FindFirst<AdvancesPanel>(includeHidden: true) is { } panel)
            return panel.playerLevel;
        if (TechStatIntegration.instance?.advancesPanel is { } known)
            return known.playerLevel;
        return 1;
    }

    /// <summary>A tile just inside the band's outer edge, in the direction of the area (towards +x without one).</summary>
    public Vector2Int GetBandCenter(SpawnArea? area, float inner, float outer, Vector2 mapCenter)
    {
        const float InsideOuterEdge = 0.97f;
        const float UnboundedBandWidth = 200f;
        var r = (outer < float.MaxValue ? outer : inner + UnboundedBandWidth) * InsideOuterEdge;
        var toward = area is null
            ? new Vector2(mapCenter.X + r, mapCenter.Y)
            : MapPushConfig.TileCentre(area.centerTile.x, area.centerTile.y, tileSize);
        var d = toward - mapCenter;
        if (Vector2.Dot(d, d) < 0.001f)
            d = new Vector2(1f, 0f);
        var length = d.Length();
        var u = length > 0.00001f ? d / length : Vector2.Zero;
        var p = mapCenter + r * u;
        var x = (int)MathF.Round(p.X / tileSize, MidpointRounding.ToEven);
        var y = (int)MathF.Round((p.Y - 0.5f * tileSize) / tileSize, MidpointRounding.ToEven);
        var (w, h) = MapSize();
        return new(Math.Clamp(x, 0, Math.Max(0, w - 1)), Math.Clamp(y, 0, Math.Max(0, h - 1)));
    }

    /// <summary>A first tile for a landless nation: in its band near its area, else anywhere near an area, else taken from a crowded area.</summary>
    public Vector2Int FindSpawnTile()
    {
        if (gridManager is null || gridManager.MapWidth == 0)
            return new(-1, -1);
        _selectedSpawnArea ??= PickSpawnArea();
        var areas = SpawnAreas();
        var selected = _selectedSpawnArea;

        if (MapPushEnforcer.Instance is { } push && push.config is { radiusTable.Count: > 0 } config)
        {
            var level = GetSpawnLevel();
            var (inner, outer) = config.GetRadiiForLevel(level);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Spawn] Level={0} band inner={1} outer={2}", level, inner, outer));
            var found = SpiralSearchInBand(GetBandCenter(selected, inner, outer, config.mapCenter),
                selected?.searchRadius ?? maxSpawnSearchRadius, inner, outer, config.mapCenter);
            if (found.X != -1)
                return found;
            if (areas.Count > 1)
                foreach (var other in InRandomOrder(areas, selected))
                {
                    found = SpiralSearchInBand(GetBandCenter(other, inner, outer, config.mapCenter), other.searchRadius, inner, outer, config.mapCenter);
                    if (found.X != -1)
                        return found;
                }
        }

        if (selected is not null)
        {
            var found = SpiralSearch(Tile(selected.centerTile), selected.searchRadius);
            if (found.X != -1)
                return found;
        }
        if (areas.Count > 1)
            foreach (var other in InRandomOrder(areas, selected))
            {
                var found = SpiralSearch(Tile(other.centerTile), other.searchRadius);
                if (found.X != -1)
                    return found;
            }
        if (selected is not null)
        {
            var found = SpiralSearch(Tile(selected.centerTile), maxSpawnSearchRadius);
            if (found.X != -1)
                return found;
        }
        return EvictSpawnTile(selected);
    }

    /// <summary>The areas other than the chosen one, shuffled so that every order can come up.</summary>
    List<SpawnArea> InRandomOrder(List<SpawnArea> areas, SpawnArea? except)
    {
        var list = areas.Where(a => a != except).ToList();
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = spawnRandom.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    public Vector2Int SpiralSearchInBand(Vector2Int centre, int radius, float inner, float outer, Vector2 mapCenter)
    {
        return Rings(centre, radius, t =>
            IsValidSpawn(t) && MapPushConfig.IsWithinBounds(MapPushConfig.TileCentre(t.X, t.Y, tileSize), mapCenter, inner, outer));
    }

    public Vector2Int SpiralSearch(Vector2Int centre, int radius)
    {
        return Rings(centre, radius, IsValidSpawn);
    }

    /// <summary>Free, passable land without a map object.</summary>
    public bool IsValidSpawn(Vector2Int tile)
    {
        var data = GetTileData(tile);
        return data.isValid && !data.isImpassable && !data.hasMapObject && !data.IsOwned;
    }

    /// <summary>
    /// When an area is full: the outermost tile, from the centre of its land, of the nation that holds most of the
    /// area's square; (-1, -1) when nobody holds any of it.
    /// </summary>
    public Vector2Int EvictSpawnTile(SpawnArea? area)
    {
        var (w, h) = MapSize();
        var centre = area is null ? new Vector2Int(w / 2, h / 2) : Tile(area.centerTile);
        var r = area?.searchRadius ?? maxSpawnSearchRadius;
        var groups = new Dictionary<string, List<Vector2Int>>(StringComparer.Ordinal);
        var metInOrder = new List<string>();
        for (var x = centre.X - r; x <= centre.X + r; x++)
            for (var y = centre.Y - r; y <= centre.Y + r; y++)
            {
                var data = GetTileData(new(x, y));
                if (!data.isValid || !data.IsOwned || data.isImpassable)
                    continue;
                var owner = data.ownerNationId!;
                if (!groups.TryGetValue(owner, out var list))
                {
                    groups[owner] = list = [];
                    metInOrder.Add(owner);
                }
                list.Add(new(x, y));
            }
        if (metInOrder.Count == 0)
            return new(-1, -1);
        // Strictly more: on a tie the owner met first in the scan is the one that gives up a tile.
        var largest = metInOrder[0];
        foreach (var owner in metInOrder)
            if (groups[owner].Count > groups[largest].Count)
                largest = owner;
        var tiles = groups[largest];
        long sx = 0, sy = 0;
        foreach (var t in tiles)
        {
            sx += t.X;
            sy += t.Y;
        }
        var cx = sx / tiles.Count;
        var cy = sy / tiles.Count;
        var pick = tiles[0];
        var best = 0.0;
        foreach (var t in tiles)
        {
            var d = Math.Sqrt((double)(t.X - cx) * (t.X - cx) + (double)(t.Y - cy) * (t.Y - cy));
            if (d > best)
            {
                best = d;
                pick = t;
            }
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Spawn] Zone full — evicting peripheral tile {0} from nation {1} ({2} tiles in zone).",
            pick, largest, tiles.Count));
        return pick;
    }

    /// <summary>The nearest free tile that the band and the new-player zone both allow.</summary>
    public Vector2Int FindNearestValidTileInBounds(Vector2Int centre, int maxRadius)
    {
        var push = MapPushEnforcer.Instance;
        var zone = NooblandZoneEnforcer.Instance;
        return Rings(centre, maxRadius, t =>
            IsValidSpawn(t) && (push is null || push.IsWithinBounds(t)) && (zone is null || !zone.IsRestrictedTile(t)));
    }

    /// <summary>Rings enough to reach every tile of the map from anywhere on it.</summary>
    public int GetMapMaxRadius()
    {
        const int NoMapRadius = 2000;
        var grid = gridManager ?? Objects.FindFirst<GridManager>();
        return grid is null ? NoMapRadius : grid.MapWidth + grid.MapHeight;
    }

    /// <summary>Moves the whole nation into its band when it holds a tile outside it.</summary>
    public void ForceMigrateToNearestInBounds()
    {
        if (PlayerTileCount == 0 || MapPushEnforcer.Instance is not { } push)
            return;
        ForceMigrate(t => !push.IsWithinBounds(t),
            "[TerritoryManager] ForceMigrate: no valid in-bounds tile found on entire map.",
            "[TerritoryManager] Force-migrating nation from {0} → {1} (map push)");
    }

    /// <summary>Moves the whole nation out of the new-player zone when it still holds a tile there and may not.</summary>
    public void ForceMigrateOutOfNoobland()
    {
        if (PlayerTileCount == 0 || NooblandZoneEnforcer.Instance is not { } zone)
            return;
        ForceMigrate(zone.IsRestrictedTile,
            "[TerritoryManager] ForceMigrateOutOfNoobland: no valid tile found on entire map.",
            "[TerritoryManager] Force-migrating nation from {0} → {1} (noobland eviction)");
    }

    void ForceMigrate(Func<Vector2Int, bool> misplaced, string noTarget, string moving)
    {
        Vector2Int? reference = null;
        foreach (var tile in AllOwnTiles())
            if (misplaced(tile))
            {
                reference = tile;
                break;
            }
        if (reference is not { } from)
            return;
        var target = FindNearestValidTileInBounds(from, GetMapMaxRadius());
        if (target.X == -1)
        {
            Log.Warning(noTarget);
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, moving, from, target));
        MigrateEntireNation(target);
        CenterCameraOn(target);
    }

    Vector2Int Rings(Vector2Int centre, int radius, Func<Vector2Int, bool> accept)
    {
        var (w, h) = MapSize();
        var (x, y) = RingSearch.Find((centre.X, centre.Y), radius, w, h, (tx, ty) => accept(new(tx, ty)));
        return new(x, y);
    }

    (int W, int H) MapSize() => gridManager is { } g ? (g.MapWidth, g.MapHeight) : (0, 0);

    static Vector2Int Tile(TilePoint p) => new(p.x, p.y);
}
