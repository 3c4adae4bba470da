using Velmora.Client.Net;

namespace Velmora.Client.DefenceFx;

// [Unbuilt] The Apex Devourer's swarm attack comes with its Part; the dispatch calls it for kind "plague".
public static class DevourerFx
{
    public static void Play(GameWebSocket.WsDefenseFiredEvent? e, float ts) { }

    public static void ForgetEverything() { }
}
