namespace Velmora.Client.Economy;

/// <summary>A record read from a TAB-separated line.</summary>
public abstract class FileData
{
    /// <summary>
    /// The field that starts at the read position, which moves past the TAB after it (or to the line's end when
    /// none is left); empty at or past the end. The position is one int in a one-element array so that it moves.
    /// </summary>
    public static string GetNextTabSeparatedValue(string line, int[] position)
    {
        var start = position[0];
        if (start >= line.Length)
            return "";
        var tab = line.IndexOf('\t', start);
        if (tab < 0)
        {
            position[0] = line.Length;
            return line[start..];
        }
        position[0] = tab + 1;
        return line[start..tab];
    }
}

/// <summary>Build names of quest subjects; the game registers none, so every name reads 0.</summary>
public static class BuildData
{
    static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);

    public static int GetNameToIDMap(string name) => ids.TryGetValue(name, out var id) ? id : 0;

    public static void RegisterBuild(string name, int id) => ids.TryAdd(name, id);

    public static void ClearBuilds() => ids.Clear();
}

/// <summary>Map object names of quest subjects; the game registers none, so every name reads 0.</summary>
public static class ObjectData
{
    static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);

    public static int GetNameToIDMap(string name) => ids.TryGetValue(name, out var id) ? id : 0;

    public static void RegisterObject(string name, int id) => ids.TryAdd(name, id);

    public static void ClearObjects() => ids.Clear();
}
