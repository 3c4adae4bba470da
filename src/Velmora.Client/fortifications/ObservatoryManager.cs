using Velmora.Client.Net;

namespace Velmora.Client.Fortifications;

// [Unbuilt] Observatory scans are built with fortifications; here is only what the socket link and the world session call.
public static class ObservatoryManager
{
    /// <summary>Lists a scanned rectangle until its end time.</summary>
    public static void OnScanMessage(GameWebSocket.WsObservatoryScan? scan) { }

    /// <summary>Loads the world's running scans.</summary>
    public static void Refresh() { }
}
