using Velmora.Client.Net;

namespace Velmora.Client.DefenceFx;

// [Unbuilt] The Battle Moons' beams come with their Part; the dispatch calls them for kind "moons".
public static class BattleMoonFx
{
    public static void Play(GameWebSocket.WsDefenseFiredEvent? e, float ts) { }
}
