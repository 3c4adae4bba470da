using Velmora.Client.DefenceFx;

namespace Velmora.Client.Territory;

// The rule tests that the click tree, the timed actions, the mass jobs and the attack panel share.
public sealed partial class TerritoryManager
{
    const string AttackStunnedText = "Our troops next to that tile are stunned - they cannot attack from there yet";
    const string AttackFrozenText = "Our land next to that tile is frozen solid - we can't attack from there yet";

    /// <summary>A free, passable, unwiped tile next to the nation's land.</summary>
    public bool CanClaimTile(Vector2Int tile, bool ignoreEvacuating)
    {
        var data = GetTileData(tile);
        if (!data.isValid || data.isImpassable || data.IsOwned || DefenseFx.IsWiped(tile))
            return false;
        return IsAdjacentToPlayer(tile, ignoreEvacuating);
    }

    /// <summary>An own tile, and not the nation's last one unless told to skip that test.</summary>
    public bool CanEvacuateTile(Vector2Int tile, bool ignoreMinimumTileCheck)
    {
        if (!ignoreMinimumTileCheck && PlayerTileCount <= 1)
            return false;
        var data = GetTileData(tile);
        return data.isValid && data.IsOwned && data.IsOwnedByPlayer;
    }

    /// <summary>True when the target has own neighbours and every one of them is stunned or frozen.</summary>
    public bool AttackIsStunned(Vector2Int tile, out string refusal)
    {
        refusal = AttackStunnedText;
        bool noted = false, frozen = false;
        foreach (var d in EmblemCheckDirections)
        {
            var n = tile + d;
            var data = GetTileData(n);
            if (!data.isValid || !data.IsOwned || !data.IsOwnedByPlayer)
                continue;
            var isFrozen = TowerEffects.FrozenSeconds(n) >= 1;
            if (!isFrozen && !TowerEffects.IsOurTileStunned(n))
                return false;
            noted = true;
            frozen |= isFrozen;
        }
        if (frozen)
            refusal = AttackFrozenText;
        return noted;
    }
}
