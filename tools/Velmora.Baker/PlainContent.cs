namespace Velmora.Baker;

/// <summary>
/// Copies the content files the game reads as they are (font descriptions, shaders, catalogues) into the built
/// content folder. Folders that other steps turn into something else are left to them.
/// </summary>
static class PlainContent
{
    /// <summary>Folders that are sources of another step: the world generator's settings, the sound recipes and the stat data.</summary>
    static readonly string[] SourceFolders = ["world", "sound", "stats"];

    static readonly string[] Kinds = [".font", ".glsl", ".json", ".tsv", ".txt"];

    public static int Copy(string contentRoot, string outRoot)
    {
        int copied = 0;
        foreach (var file in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(contentRoot, file);
            string top = relative.Split(Path.DirectorySeparatorChar)[0];
            if (SourceFolders.Contains(top) || !Kinds.Contains(Path.GetExtension(file).ToLowerInvariant()))
                continue;
            string target = Path.Combine(outRoot, relative);
            var source = new FileInfo(file);
            var existing = new FileInfo(target);
            if (existing.Exists && existing.Length == source.Length && existing.LastWriteTimeUtc >= source.LastWriteTimeUtc)
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
            copied++;
        }
        if (copied > 0)
            Console.WriteLine($"[Baker] Copied {copied} content files to {outRoot}.");
        return 0;
    }
}
