using Velmora.Engine.Platform;

namespace Velmora.Desktop;

/// <summary>
/// The "localserver.txt" marker beside the device's data folder, which points the game at the local world on
/// this machine. It holds the world's ports when they are not the usual 3000 and 3001.
/// </summary>
static class LocalWorldMarker
{
    const string FileName = "localserver.txt";

    public static void Place((int Http, int Socket)? ports)
    {
        string folder = Directory.GetParent(EngineInfo.PersistentDataPath)!.FullName;
        string text = ports is { } p ? $"{p.Http},{p.Socket}\n" : "";
        File.WriteAllText(Path.Combine(folder, FileName), text);
    }
}
