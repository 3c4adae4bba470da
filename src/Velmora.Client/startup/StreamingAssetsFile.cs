using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Startup;

/// <summary>
/// Readable copies of packaged data files, made once per build in the persistent folder and stamped with the build
/// id. The id carries the content bake's own stamp, so a new bake makes every copy stale.
/// </summary>
public static class StreamingAssetsFile
{
    public const string CacheFolder = "StreamingAssetsCache";
    const string BakeStampFile = "world/MapBake.build";
    const long Megabyte = 1048576;

    /// <summary>The build id follows the content: a new bake of the map is a new build.</summary>
    [Startup(StartupPhase.ProcessStart)]
    static void StampBuildWithContent()
    {
        var stamp = Path.Combine(Resources.Root, BakeStampFile);
        if (File.Exists(stamp))
            EngineInfo.SetContentStamp(File.ReadAllText(stamp));
    }

    public static string GetReadablePath(string fileName) =>
        GetReadablePath(fileName, SourcePath(fileName), Path.Combine(EngineInfo.PersistentDataPath, CacheFolder), EngineInfo.BuildId);

    /// <summary>The packaged file: the content's world folder, else the streaming folder.</summary>
    static string SourcePath(string fileName)
    {
        var inContent = Path.Combine(Resources.Root, "world", fileName);
        return File.Exists(inContent) ? inContent : Path.Combine(EngineInfo.StreamingAssetsPath, fileName);
    }

    internal static string GetReadablePath(string fileName, string source, string cacheFolder, string buildId)
    {
        var copy = Path.Combine(cacheFolder, fileName);
        var stamp = copy + ".build";
        if (File.Exists(copy) && File.Exists(stamp) && File.ReadAllText(stamp) == buildId)
            return copy;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[StreamingAssetsFile] Couldn't read {fileName} from the APK: {e.Message}");
            return copy;
        }
        Directory.CreateDirectory(cacheFolder);
        File.WriteAllBytes(copy, bytes);
        File.WriteAllText(stamp, buildId);
        Log.Info($"[StreamingAssetsFile] Copied {fileName} out of the APK ({bytes.LongLength / Megabyte} MB).");
        return copy;
    }
}
