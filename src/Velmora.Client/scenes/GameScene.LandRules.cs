using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client;

// The map's land rules in the game scene: the arrival areas, the level band with its line and the new-player zone.
public static partial class GameScene
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void JoinLandRules() => Building += (scene, _) => BuildLandRules(scene);

    internal static void BuildLandRules(LoadedScene scene)
    {
        if (InScene<TerritoryManager>(scene) is not { } territory)
        {
            Log.Info("[GameScene] No TerritoryManager in the scene: the land rules were not placed.");
            return;
        }
        territory.spawnAreas = LandRuleFiles.SpawnAreas();
        var push = LandRuleFiles.MapPush();
        var zone = LandRuleFiles.Zone();
        var border = new Node("MapPushBorder").Add<MapPushBorder>();
        border.config = push;
        // The band line is drawn unbroken. Dotted, with half of each tile edge a gap, only the corners of its steps
        // were left, and where the circle runs slantwise across the rows they stood apart as a lattice of red squares.
        border.dashGap = 0f;
        // Unbroken, it needs less weight to read: a fifth of a tile, its glow three times that.
        border.dashHeight = 0.2f;
        // Every level's coloured ring at once would crowd the map; the nation's own band line is enough.
        var overlay = new Node("MapPushBandOverlay").Add<MapPushBandOverlay>();
        overlay.config = push;
        overlay.showOverlay = false;
        new Node("NooblandZoneBorder").Add<NooblandZoneBorder>().config = zone;
        new Node("MapPushEnforcer").Add<MapPushEnforcer>().config = push;
        new Node("NooblandZoneEnforcer").Add<NooblandZoneEnforcer>().config = zone;
    }
}
