using Velmora.Engine.Platform;

namespace Velmora.Client.Startup;

// [Unbuilt] The start-up helpers copy packaged data files into a cache folder stamped with the build; until they
// land this gives the packaged file's own path: the world folder of the content, else the streaming folder.
public static class StreamingAssetsFile
{
    public static string GetReadablePath(string fileName)
    {
        var inContent = Path.Combine(Resources.Root, "world", fileName);
        return File.Exists(inContent) ? inContent : Path.Combine(EngineInfo.StreamingAssetsPath, fileName);
    }
}
