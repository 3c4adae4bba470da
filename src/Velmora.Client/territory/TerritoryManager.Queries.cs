using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Engine.Graphics;

namespace Velmora.Client.Territory;

// Read-only questions about land; none of them changes anything.
public sealed partial class TerritoryManager
{
    static readonly Vector2Int[] Sides = [new(0, 1), new(0, -1), new(-1, 0), new(1, 0)];

    /// <summary>The map's record of a tile; an all-zero, invalid record without a map.</summary>
    public TileData GetTileData(Vector2Int tile) => gridManager is { } grid ? grid.GetTileData(tile) : default;

    /// <summary>Held tiles plus tiles waiting for their map chunk.</summary>
    public int PlayerTileCount => _playerTiles.Count + _pendingOwnTiles.Count;

    public bool IsOwnedTile(Vector2Int tile) => _playerTiles.Contains(tile) || _pendingOwnTiles.Contains(tile);

    IEnumerable<Vector2Int> AllOwnTiles() => _playerTiles.Concat(_pendingOwnTiles);

    /// <summary>Tiles the map shows for a nation: the own held set, else the nation's labelled tiles.</summary>
    public int GetNationTileCount(string? nationId)
    {
        if (string.IsNullOrEmpty(nationId))
            return 0;
        if (nationId == SessionData.NationId)
            return _playerTiles.Count;
        return _otherNationLabels.TryGetValue(nationId, out var label) ? label.tiles.Length : 0;
    }

    /// <summary>Own held tiles, then every other nation's; the sets must not change while this is walked.</summary>
    public IEnumerable<Vector2Int> AllKnownOwnedTiles()
    {
        foreach (var tile in _playerTiles)
            yield return tile;
        foreach (var set in _otherNationTiles.Values)
            foreach (var tile in set)
                yield return tile;
    }

    /// <summary>Sides of own tiles that face a tile the nation does not own.</summary>
    public int BorderLength
    {
        get
        {
            var sum = 0;
            foreach (var tile in AllOwnTiles())
                foreach (var d in Sides)
                    if (!IsOwnedTile(tile + d))
                        sum++;
            return sum;
        }
    }

    /// <summary>Own tiles whose four sides are all own.</summary>
    public int InteriorTileCount
    {
        get
        {
            var count = 0;
            foreach (var tile in AllOwnTiles())
                if (Sides.All(d => IsOwnedTile(tile + d)))
                    count++;
            return count;
        }
    }

    /// <summary>The largest group of own tiles joined through sides or corners; 0 without land.</summary>
    public int MainLandmassSize => LandGroups.LargestGroup(AllOwnTiles());

    public List<OwnedResourceTile> GetOwnedResourceTiles()
    {
        var list = new List<OwnedResourceTile>();
        foreach (var tile in _playerTiles)
        {
            var data = GetTileData(tile);
            if (data.isValid && data.resourceId is { Length: > 0 } id)
                list.Add(new OwnedResourceTile(id, tile, GridPosition(tile)));
        }
        return list;
    }

    /// <summary>A tile measured from the map's middle.</summary>
    Vector2Int GridPosition(Vector2Int tile) =>
        gridManager is { } grid ? new(tile.X - grid.MapWidth / 2, tile.Y - grid.MapHeight / 2) : new(0, 0);

    public string GetOtherNationName(string? nationId) =>
        !string.IsNullOrEmpty(nationId) && _otherNationLabels.TryGetValue(nationId, out var label)
            ? label.name
            : "";

    public string? GetNationIdByName(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        foreach (var (id, label) in _otherNationLabels)
            if (string.Equals(label.name, name, StringComparison.OrdinalIgnoreCase))
                return id;
        return null;
    }

    /// <summary>One of the 8 neighbours is a tile of the nation that is not being given up.</summary>
    public bool HasOwnTileNextTo(Vector2Int tile) => IsAdjacentToPlayer(tile, ignoreEvacuating: false);

    /// <summary>True when an own tile other than <paramref name="except"/>, confirmed first, then pending, satisfies the test.</summary>
    public bool HasOwnTileWhere(Func<Vector2Int, bool> predicate, Vector2Int except)
    {
        foreach (var tile in AllOwnTiles())
            if (tile != except && predicate(tile))
                return true;
        return false;
    }

    /// <summary>The mean of the own tiles, fractions dropped; (0, 0) without land.</summary>
    public Vector2Int GetPlayerTileCenter()
    {
        if (_playerTiles.Count == 0)
            return new(0, 0);
        long sx = 0, sy = 0;
        foreach (var t in _playerTiles)
        {
            sx += t.X;
            sy += t.Y;
        }
        return new((int)(sx / _playerTiles.Count), (int)(sy / _playerTiles.Count));
    }

    /// <summary>The nearest known tile of a nation to <paramref name="from"/>; false without any.</summary>
    public bool TryFindNearestTileOfNation(string? nationId, Vector2Int from, out Vector2Int nearest, out int known)
    {
        nearest = default;
        known = 0;
        if (string.IsNullOrEmpty(nationId))
            return false;
        IEnumerable<Vector2Int>? tiles = nationId == SessionData.NationId ? _playerTiles
            : _otherNationTiles.TryGetValue(nationId, out var set) ? set : null;
        if (tiles is null)
            return false;
        long best = long.MaxValue;
        foreach (var t in tiles)
        {
            if (FogStateAt(t) == FogUnseen)
                continue;
            known++;
            long dx = t.X - from.X, dy = t.Y - from.Y;
            if (dx * dx + dy * dy < best)
            {
                best = dx * dx + dy * dy;
                nearest = t;
            }
        }
        return known > 0;
    }

    /// <summary>The tile under the main camera; (0, 0) without one.</summary>
    public Vector2Int CameraTile
    {
        get
        {
            if (Camera.Main is not { } cam)
                return new(0, 0);
            var p = cam.Transform.Position;
            return new((int)MathF.Round(p.X / tileSize, MidpointRounding.ToEven), (int)MathF.Floor(p.Y / tileSize));
        }
    }

    /// <summary>Puts the main camera over a tile at the spawn zoom.</summary>
    public void CenterCameraOn(Vector2Int tile)
    {
        if (Camera.Main is not { } cam)
            return;
        CenterCameraKeepZoom(tile);
        cam.OrthographicSize = spawnZoom * CameraController.UprightZoomFactor;
    }

    public void CenterCameraKeepZoom(Vector2Int tile)
    {
        if (Camera.Main is not { } cam)
            return;
        var z = cam.Transform.Position.Z;
        cam.Transform.Position = new Vector3(tileSize * tile.X, tileSize * tile.Y + tileSize * 0.5f, z);
    }

    /// <summary>
    /// May a settle of the target start from the own tiles around it? True when every own neighbour is stunned,
    /// frozen or in battle; the reason tells which.
    /// </summary>
    public bool SettleSourcesBlocked(Vector2Int target, out string reason)
    {
        reason = "Our tile is under attack - we cannot settle from it yet";
        bool counted = false, frozen = false, stunned = false;
        foreach (var d in EmblemCheckDirections)
        {
            var n = target + d;
            if (!_playerTiles.Contains(n))
                continue;
            var block = SourceBlock(n);
            if (block == SourceState.Free)
                return false;
            counted = true;
            frozen |= block == SourceState.Frozen;
            stunned |= block == SourceState.Stunned;
        }
        if (frozen) reason = "Our land next to that tile is frozen solid - we can't settle from there yet";
        else if (stunned) reason = "Our troops next to that tile are stunned - they cannot settle from there yet";
        return counted;
    }

    public enum SourceState { Free, Stunned, Frozen, InBattle }

    /// <summary>The tower effects and the attacks report what holds an own tile back (frozen before stunned before battle).</summary>
    public static Func<Vector2Int, SourceState> SourceBlock = _ => SourceState.Free;
}

/// <summary>One resource tile of the own nation.</summary>
public readonly record struct OwnedResourceTile(string resourceId, Vector2Int tilePos, Vector2Int gridPos);

/// <summary>Groups of tiles joined through sides or corners.</summary>
public static class LandGroups
{
    public static int LargestGroup(IEnumerable<Vector2Int> tiles)
    {
        var all = new HashSet<Vector2Int>(tiles);
        var seen = new HashSet<Vector2Int>();
        var stack = new Stack<Vector2Int>();
        var best = 0;
        foreach (var start in all)
        {
            if (!seen.Add(start))
                continue;
            var count = 0;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                count++;
                foreach (var d in TerritoryManager.EmblemCheckDirections)
                    if (all.Contains(t + d) && seen.Add(t + d))
                        stack.Push(t + d);
            }
            best = Math.Max(best, count);
        }
        return best;
    }
}
