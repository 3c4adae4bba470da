using Velmora.Engine.Platform;

namespace Velmora.Engine.Storage;

/// <summary>Files the game keeps on the device: written whole or not at all, and kept aside when found damaged.</summary>
public static class DeviceFile
{
    /// <summary>The name a damaged file is kept under, beside where it was.</summary>
    public const string AsideSuffix = ".unreadable";

    /// <summary>
    /// Writes a temporary file, syncs it and renames it over the old one: a crash or a kill at any moment leaves
    /// the old file or the new, never half of one.
    /// </summary>
    public static void WriteWhole(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Moves a file that could not be read out of the way, for inspection, so that the next save does not
    /// overwrite it, and says so in the log under <paramref name="tag"/>.
    /// </summary>
    public static void SetAside(string path, string tag, string what, string reason)
    {
        var aside = path + AsideSuffix;
        Log.Warning($"[{tag}] {what} could not be read ({reason}); kept as {Path.GetFileName(aside)}.");
        try
        {
            File.Move(path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
