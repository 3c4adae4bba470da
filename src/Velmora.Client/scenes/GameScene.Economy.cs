using Velmora.Client.Economy;
using Velmora.Client.Map;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client;

// The economy in the game scene: the resource catalogue that the land and the stat calculator count bonuses from.
public static partial class GameScene
{
    // Start-up hooks run in name order: this one comes after the map's and the stats' joins, whose objects it fills.
    [Startup(StartupPhase.BeforeFirstScene)]
    static void LayEconomy() => Building += (scene, _) => BuildEconomy(scene);

    static void BuildEconomy(LoadedScene scene)
    {
        var database = ResourceDatabase.Load();
        if (database is null)
            Log.Warning("[GameScene] The resource catalogue is not shipped: resource tiles give no bonuses.");
        if (InScene<TerritoryManager>(scene) is { } territory)
            territory.resourceDatabase = database;
        if (InScene<TechStatIntegration>(scene) is { } calculator)
            calculator.resourceDatabase = database;
        new Node("ResourceTouchTracker", null).Add<ResourceTouchTracker>();
        if (InScene<GridManager>(scene) is { } grid)
            grid.Node.Add<ResourceTouchOverlay>();
    }
}
