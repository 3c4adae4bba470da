using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Client.Map.Terrain;

/// <summary>The packaged pictures of one folder by name; the slicing notes beside them are left alone.</summary>
static class TerrainPictures
{
    public static Dictionary<string, Sprite> InFolder(string folder)
    {
        var prefix = folder.TrimEnd('/') + "/";
        var byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var entry in Resources.Entries)
        {
            if (entry.Extension != ".png" || !entry.Name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                continue;
            if (Resources.Load<Sprite>(entry.Name) is { } sprite)
                byName[entry.Name[(entry.Name.LastIndexOf('/') + 1)..]] = sprite;
        }
        return byName;
    }
}
