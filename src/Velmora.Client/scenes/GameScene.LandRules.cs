using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client;

// The map's land rules in the game scene: the arrival areas, the level band with its line and the new-player zone.
public static partial class GameScene
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void JoinLandRules() => Building += (_, _) => BuildLandRules();

    static void BuildLandRules()
    {
        if (TerritoryManager.Instance is not { } territory)
        {
            Log.Info("[GameScene] No TerritoryManager in the scene: the land rules were not placed.");
            return;
        }
        territory.spawnAreas = LandRuleFiles.SpawnAreas();
        var rules = new Node("LandRules");
        rules.Add<MapPushEnforcer>().config = LandRuleFiles.MapPush();
        rules.Add<NooblandZoneEnforcer>().config = LandRuleFiles.Zone();
    }
}
