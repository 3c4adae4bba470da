using Velmora.Client.MapView;
using Velmora.Engine.Scene;

namespace Velmora.Client;

// The fog of war and the border renderer join the game scene beside the map and the land.
public static partial class GameScene
{
    static bool _mapViewJoined;

    [Startup(StartupPhase.BeforeFirstScene)]
    static void JoinMapView()
    {
        if (_mapViewJoined)
            return;
        _mapViewJoined = true;
        Building += (_, _) => BuildMapView();
    }

    static void BuildMapView()
    {
        new Node("FogOfWar").Add<FogOfWarManager>();
        // The coastline's own material is given before the renderer wakes, which is when it makes the coast's copy.
        var borders = new Node("TileBorderRenderer");
        borders.SetActive(false);
        borders.Add<TileBorderRenderer>().coastMaterialTemplate = TileBorderRenderer.CoastlineTemplate();
        borders.SetActive(true);
    }
}
