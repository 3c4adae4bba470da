using Velmora.Engine.Scene;

namespace Velmora.Client.Net;

// [Unbuilt] The socket link's calls the land makes; the link itself is built with the server link.
public partial class GameWebSocket : Single<GameWebSocket>
{
    public void SendTileClaim(int x, int y, bool settled, bool isMigrationPlacement, bool entireNationWipe)
    {
    }

    public void SendTileClear(int x, int y, bool isPlayerAction)
    {
    }

    public void Disconnect()
    {
    }

    public Task ConnectAsync(bool suppressStatsReload) => Task.CompletedTask;
}
