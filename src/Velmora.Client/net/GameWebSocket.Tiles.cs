using Velmora.Engine.Scene;

namespace Velmora.Client.Net;

// [Unbuilt] The socket link's sends of own-land changes; the link itself is built with the server link.
public partial class GameWebSocket : Single<GameWebSocket>
{
    public void SendTileClaim(int x, int y, bool settled, bool isMigrationPlacement, bool entireNationWipe)
    {
    }

    public void SendTileClear(int x, int y, bool isPlayerAction)
    {
    }
}
