namespace Velmora.Client.Flags;

// [Unbuilt] Map pings are built with map flags and world overview; here is only what the socket link calls.
public static class MapPingManager
{
    /// <summary>Another player's ping at a tile; <paramref name="from"/> and <paramref name="nation"/> arrive raw.</summary>
    public static void OnRemote(int x, int y, string? from, string? nation) { }
}
