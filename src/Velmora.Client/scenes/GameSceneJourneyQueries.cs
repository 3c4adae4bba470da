/*
 * Registers three named queries before the first scene loads, each a delegate that reads the
 * running game only when asked, so an answer shows the state of that moment.
 */
using System.Text.Json.Nodes;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client;

/// <summary>What a journey may ask the assembled game: which scene runs, the link's state and the nation's land.</summary>
static class GameSceneJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        JourneyQueries.Register("scene", _ => Scenes.Active.Name);
        JourneyQueries.Register("link", _ => GameWebSocket.Instance is { } link
            ? new JsonObject { ["connected"] = link.IsConnected, ["healthy"] = GameWebSocket.LinkHealthy }
            : null);
        // Answers null while no TerritoryManager exists, which differs from a nation without land:
        // that gives a count and an empty list. Each tile is an [x, y] pair, so tile (3, 7) is
        // written as [3,7].
        JourneyQueries.Register("own_land", _ =>
        {
            if (TerritoryManager.Instance is not { } territory)
                return null;
            var tiles = new JsonArray();
            foreach (var t in territory.PlayerTiles)
                tiles.Add(new JsonArray(t.X, t.Y));
            return new JsonObject { ["count"] = territory.PlayerTileCount, ["tiles"] = tiles };
        });
    }
}
