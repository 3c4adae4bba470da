using Velmora.Client.Net;

namespace Velmora.Client.DefenceFx;

// [Unbuilt] Wiped ground and its clouds are built with defence effects; here is only what the socket link calls.
public static class DefenseFx
{
    /// <summary>Records each tile as wiped until <paramref name="endAtMs"/> (server milliseconds).</summary>
    public static void NoteWipe(GameWebSocket.WsXY[]? tiles, long endAtMs) { }

    public static void ClearClouds(GameWebSocket.WsXY[]? tiles) { }
}
