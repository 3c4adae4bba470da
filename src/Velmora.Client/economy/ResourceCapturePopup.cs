using Velmora.Client.Net;

namespace Velmora.Client.Economy;

// [Unbuilt] The capture and discovery pop-ups are built with resources, orbs and quests.
public static class ResourceCapturePopup
{
    public static void Show(Vector2Int tile, string? resourceId, bool firstCapture, int xp, float prizePerHour, float xpPerHour,
        float delaySeconds)
    { }

    public static void ShowDiscovery(GameWebSocket.WsDiscoveryEvent discovery) { }
}
