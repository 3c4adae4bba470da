using Velmora.Engine.Platform;
using Velmora.Rules.Map;

namespace Velmora.Client.Territory;

/// <summary>The map's land rules as the baker writes them: the arrival areas, the level band and the new-player zone.</summary>
public static class LandRuleFiles
{
    const string Folder = "world/";

    public static List<SpawnArea> SpawnAreas() =>
        Read(SpawnAreaList.FileName) is { } bytes ? SpawnAreaList.FromJson(bytes).spawnAreas : [];

    public static MapPushConfig? MapPush() => Read(MapPushConfig.FileName) is { } bytes ? MapPushConfig.FromJson(bytes) : null;

    public static NooblandZoneConfig? Zone() => Read(NooblandZoneConfig.FileName) is { } bytes ? NooblandZoneConfig.FromJson(bytes) : null;

    // A map without the file simply has no such rule, so its absence is not reported as a missing resource.
    static byte[]? Read(string fileName)
    {
        var name = Folder + Path.GetFileNameWithoutExtension(fileName);
        return Resources.Exists(name) ? Resources.Load<byte[]>(name) : null;
    }
}
