namespace Velmora.Baker.Art;

/// <summary>
/// A folder of drawn pictures that the game may be reading while they are drawn again: pictures are written over in
/// place, and only those no longer drawn are taken away, so a reader never finds the folder missing.
/// </summary>
public static class ArtFolder
{
    /// <summary>Makes the folder if need be, and removes the pictures in it whose names are not among those kept.</summary>
    public static void Prepare(string folder, IEnumerable<string> kept)
    {
        Directory.CreateDirectory(folder);
        var keep = new HashSet<string>(kept, StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder))
            if (!keep.Contains(Path.GetFileName(file)))
                File.Delete(file);
    }
}
