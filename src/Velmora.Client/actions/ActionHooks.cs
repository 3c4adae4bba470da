using Velmora.Client.DefenceFx;
using Velmora.Client.Territory;
using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

/// <summary>Tells the land state what the map actions hold: tiles under attack, evacuations, blocked settle sources.</summary>
static class ActionHooks
{
    [Startup(StartupPhase.ProcessStart)]
    internal static void Attach()
    {
        TerritoryManager.IsUnderOwnAttack = tile => CombatBarController.Instance?.IsAttacking(tile) == true;
        TerritoryManager.IsEvacuating = tile => TileActionSystem.Instance?.IsEvacuating(tile) == true;
        TerritoryManager.SourceBlock = SourceBlock;
        TerritoryManager.WipedGroundReloadRequested += DefenseFx.RefreshFromServer;
    }

    /// <summary>Frozen before stunned before in battle.</summary>
    internal static TerritoryManager.SourceState SourceBlock(Vector2Int tile) =>
        TowerEffects.FrozenSeconds(tile) >= 1 ? TerritoryManager.SourceState.Frozen
        : TowerEffects.IsOurTileStunned(tile) ? TerritoryManager.SourceState.Stunned
        : CombatBarController.IsOwnTileInBattle(tile) ? TerritoryManager.SourceState.InBattle
        : TerritoryManager.SourceState.Free;
}
