using System.Text.Json.Nodes;
using Velmora.Client.Ui;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

/// <summary>What a journey may ask the map actions: running bars, attacks, walks and mass jobs, a tile's hit points, the HUD's manpower, the open menus, the bonus ramp bars.</summary>
static class ActionJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        // A long walk takes minutes of game time: a journey may run the game's clock faster (1 to 20 times) and back.
        JourneyQueries.Register("game_speed", args =>
        {
            Time.TimeScale = Math.Clamp(args.Count > 0 ? (float)args[0]! : 1f, 1f, 20f);
            return Time.TimeScale;
        });
        RegisterActions();
    }

    static void RegisterActions() => JourneyQueries.Register("actions", args =>
    {
        var tile = args.Count >= 2 ? new Vector2Int((int)args[0]!, (int)args[1]!) : new Vector2Int(-1, -1);
        var combat = CombatBarController.Instance;
        var bar = combat?.HPBarAt(tile);
        return new JsonObject
        {
            ["timed"] = TileActionSystem.Instance?.ActiveActionCount ?? -1,
            ["attacks"] = combat?.ActiveAttackCount ?? -1,
            ["attacking"] = combat?.IsAttacking(tile) == true,
            ["repeat"] = combat?.AttackOn(tile)?.repeat == true,
            ["hp"] = bar is null ? null : bar.hpFracTarget,
            ["manpower"] = Objects.FindFirst<HUDStatsBar>(includeHidden: true)?.currentManpower,
            ["walks"] = WalkActionSystem.Instance?.ActiveWalkCount ?? -1,
            ["jobs"] = NxNActionSystem.Instance?.ActiveJobCount ?? -1,
            ["menu"] = TileContextMenu.Instance?.IsOpen == true,
            ["selection"] = TileAreaSelector.Instance?.IsOpen == true,
            ["ramps"] = TileBonusRampController.Instance?.BarCount ?? -1,
            ["ramp"] = TileBonusRampController.Instance?.BarAt(tile) is { root: { } ramp } ? ramp.ActiveInHierarchy : null,
        };
    });
}
