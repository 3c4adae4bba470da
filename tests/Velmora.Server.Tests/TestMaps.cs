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

    /// <summary>Puts a resource, a settlement or an orb on a tile, as the baker marks it.</summary>
    public static void Place(LocalWorldMap map, int x, int y, string id)
    {
        map.Resources.Add((x + y * map.Width, id));
        map.Flags[x + y * map.Width] = (byte)BakeTileFlags.MapObject;
    }
}
