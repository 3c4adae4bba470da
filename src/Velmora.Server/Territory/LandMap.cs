using System.Collections.Concurrent;
using Velmora.Rules.Map;

namespace Velmora.Server.Territory;

/// <summary>
/// What the world knows of its map for the land rules: which tiles can be held, the level band and the new-player
/// zone, all as the baker wrote them for the client too. A world started without a map checks none of them.
/// </summary>
public sealed class LandMap
{
    static readonly ConcurrentDictionary<string, LandMap> Loaded = new(StringComparer.Ordinal);

    public static readonly LandMap None = new(null, null, null);

    LandMap(LocalWorldMap? map, MapPushConfig? push, NooblandZoneConfig? zone, ResourceRangeTable? ranges = null)
    {
        Map = map;
        Ranges = ranges;
        Push = push is { radiusTable.Count: > 0 } ? push : null;
        Zone = zone is { cornerTiles.Count: >= 3 } ? zone : null;
    }

    public LocalWorldMap? Map { get; }
    public MapPushConfig? Push { get; }
    public NooblandZoneConfig? Zone { get; }

    /// <summary>How far each resource kind's tiles lie from the centre, which sets what its ranged bonuses give.</summary>
    public ResourceRangeTable? Ranges { get; }

    Dictionary<int, string>? _resources;

    /// <summary>The resource kind on a tile; none on open land or without a map.</summary>
    public string? ResourceAt(int x, int y)
    {
        if (Map is null || !OnMap(x, y))
            return null;
        _resources ??= Map.Resources.GroupBy(r => r.Index).ToDictionary(g => g.Key, g => g.First().ResourceId);
        return _resources.GetValueOrDefault(x + y * Map.Width);
    }

    public int Width => Map?.Width ?? TerritoryRules.MapSize;
    public int Height => Map?.Height ?? TerritoryRules.MapSize;

    /// <summary>The map files of a folder, read once per folder; none when the folder holds no map.</summary>
    public static LandMap Load(string? folder)
    {
        if (string.IsNullOrEmpty(folder))
            return None;
        return Loaded.GetOrAdd(Path.GetFullPath(folder), Read);
    }

    static LandMap Read(string folder)
    {
        var mapFile = Path.Combine(folder, LocalWorldMap.FileName);
        if (!File.Exists(mapFile))
            return None;
        var map = LocalWorldMap.Read(File.ReadAllBytes(mapFile));
        var push = ReadJson(folder, MapPushConfig.FileName, b => MapPushConfig.FromJson(b));
        var zone = ReadJson(folder, NooblandZoneConfig.FileName, b => NooblandZoneConfig.FromJson(b));
        var ranges = ReadJson(folder, ResourceRangeTable.FileName, b => ResourceRangeTable.FromJson(b));
        return new LandMap(map, push, zone, ranges);
    }

    static T? ReadJson<T>(string folder, string name, Func<byte[], T> parse) where T : class
    {
        var path = Path.Combine(folder, name);
        return File.Exists(path) ? parse(File.ReadAllBytes(path)) : null;
    }

    /// <summary>A world made of these files, for tests and for tools.</summary>
    public static LandMap From(LocalWorldMap? map, MapPushConfig? push, NooblandZoneConfig? zone, ResourceRangeTable? ranges = null) =>
        new(map, push, zone, ranges);

    public bool OnMap(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    /// <summary>Land can be held; water and mountains cannot.</summary>
    public bool IsPassable(int x, int y) => OnMap(x, y) && (Map is null || Map.TypeAt(x, y) == TileType.Land);

    /// <summary>A tile free of resources, orbs and settlements: where a nation may arrive.</summary>
    public bool IsOpenLand(int x, int y) => IsPassable(x, y) && (Map is null || (Map.Flags[x + y * Map.Width] & BakeTileFlags.MapObject) == 0);

    /// <summary>Inside the band of the level; every tile is without a band.</summary>
    public bool InBand(int level, int x, int y)
    {
        if (Push is null)
            return true;
        var (inner, outer) = Push.GetRadiiForLevel(level);
        return MapPushConfig.IsWithinBounds(MapPushConfig.TileCentre(x, y), Push.mapCenter, inner, outer);
    }

    public bool InZone(int x, int y) => Zone is not null && Zone.ContainsTile(x, y);

    /// <summary>A nation may hold zone land while within the cap, played by a new player and never reborn.</summary>
    public bool MayHoldZone(int level, bool newPlayer, int rebirths) => Zone is null || (level <= Zone.levelCap && newPlayer && rebirths == 0);

    /// <summary>A tile the nation may hold by the level rules: in its band and, unless eligible, out of the zone.</summary>
    public bool Allowed(int level, bool newPlayer, int rebirths, int x, int y) =>
        InBand(level, x, y) && (!InZone(x, y) || MayHoldZone(level, newPlayer, rebirths));
}
