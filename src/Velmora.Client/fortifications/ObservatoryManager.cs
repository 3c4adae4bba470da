using Velmora.Client.Net;

namespace Velmora.Client.Fortifications;

// [Unbuilt] Observatory scans are built with fortifications; here is only what the socket link calls.
public static class ObservatoryManager
{
    /// <summary>Lists a scanned rectangle until its end time.</summary>
    public static void OnScanMessage(GameWebSocket.WsObservatoryScan? scan) { }
}
