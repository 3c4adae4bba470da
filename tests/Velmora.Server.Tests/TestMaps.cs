using System.Numerics;
using Velmora.Rules.Map;

namespace Velmora.Server.Tests;

/// <summary>Small all-land maps for worlds under test, written to a folder of their own.</summary>
static class TestMaps
{
    public static string Write(string name, int side, Action<LocalWorldMap> shape)
    {
        var folder = Directory.CreateTempSubdirectory("velmora-" + name + "-").FullName;
        var map = new LocalWorldMap { Width = side, Height = side, Types = new byte[side * side], Flags = new byte[side * side], RegionIds = new byte[side * side] };
        shape(map);
        File.WriteAllBytes(Path.Combine(folder, LocalWorldMap.FileName), map.Write());
        return folder;
    }

    /// <summary>The game's level bands about the centre of a 2000-tile map, and a new players' zone in its top-left corner.</summary>
    public static void WriteBandsAndZone(string folder)
    {
        var push = new MapPushConfig { mapCenter = new Vector2(1000, 1000) };
        foreach (var (level, inner, outer) in new[] { (1, 1050, 1300), (50, 850, 1150), (75, 750, 1050), (100, 600, 950), (200, 300, 700), (300, 0, 450) })
            push.radiusTable.Add(new() { level = level, innerRadius = inner, outerRadius = outer });
        File.WriteAllBytes(Path.Combine(folder, MapPushConfig.FileName), push.ToJson());
        var zone = new NooblandZoneConfig { cornerTiles = [new(0, 0), new(700, 0), new(0, 700)], levelCap = 75 };
        File.WriteAllBytes(Path.Combine(folder, NooblandZoneConfig.FileName), zone.ToJson());
    }

    /// <summary>Puts a resource, a settlement or an orb on a tile, as the baker marks it.</summary>
    public static void Place(LocalWorldMap map, int x, int y, string id)
    {
        map.Resources.Add((x + y * map.Width, id));
        map.Flags[x + y * map.Width] = (byte)BakeTileFlags.MapObject;
    }
}
