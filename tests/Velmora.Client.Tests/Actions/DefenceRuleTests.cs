/*
 * Checks the timed effects that close tiles to attack or claim: freeze, hold, stun and wiped
 * ground. Each test hands an event straight to its handler, moves the clock on with Frames, then
 * asks TowerEffects, DefenseFx or Territory what is still in force. Times count from the moment
 * the event is handled, and the default step makes 60 frames a second, so the frame counts land
 * just before or just after a limit. Own and Theirs set the owners first where a rule depends on
 * whose tile it is.
 */
using Velmora.Client.DefenceFx;
using Velmora.Client.Fortifications;
using Velmora.Client.Net;
using Velmora.Client.Tests.Territory;
using Velmora.Engine;

namespace Velmora.Client.Tests.Actions;

public sealed class DefenceRuleTests : TerritoryTest
{
    static GameWebSocket.WsTileEffectEvent Effect(string? nation, int delayMs, int durationMs, params (int X, int Y)[] tiles) =>
        new() { nationId = nation, delayMs = delayMs, durationMs = durationMs, tiles = [.. tiles.Select(t => new GameWebSocket.WsXY { x = t.X, y = t.Y })] };

    [Fact]
    public void A_freeze_counts_from_its_arrival_and_ends_on_time()
    {
        Theirs((4, 4));
        // The delay counts towards the freeze, so 2000 ms and 5000 ms read as 7 seconds at once.
        TowerEffects.OnFrozen(Effect(null, 2000, 5000, (4, 4)));
        Assert.Equal(7, TowerEffects.FrozenSeconds(new(4, 4)));
        // 252 frames are 4.2 s, which leaves 2.8 s and reads as 3: the remainder rounds up.
        // Another 169 frames make 421, or 7.02 s, just past the end.
        Frames(252);
        Assert.Equal(3, TowerEffects.FrozenSeconds(new(4, 4)));
        Frames(169);
        Assert.Equal(0, TowerEffects.FrozenSeconds(new(4, 4)));
    }

    [Fact]
    public void A_frozen_tile_that_empties_stays_frozen_through_the_grace_then_thaws()
    {
        Theirs((4, 4));
        TowerEffects.OnFrozen(Effect(null, 0, 10000, (4, 4)));
        Frames(60);
        Territory.ClaimTileInternal(new(4, 4), null, default, false, false, false, false);
        Grid.ClearTileOwner(new(4, 4));
        Assert.True(TowerEffects.FrozenSeconds(new(4, 4)) > 0);
        // More than 8 s of the freeze are left here, so the thaw within 31 frames, about half a
        // second, comes from the tile being empty and not from its end time.
        Frames(31);
        Assert.Equal(0, TowerEffects.FrozenSeconds(new(4, 4)));
    }

    [Fact]
    public void A_hold_blocks_attacks_on_the_holders_tile_until_it_changes_hands()
    {
        Theirs((4, 4));
        TowerEffects.OnHeld(Effect(Them, 0, 20000, (4, 4)));
        TowerEffects.OnHeld(Effect(Us, 0, 20000, (5, 5)));
        Assert.Equal(20, TowerEffects.HeldSeconds(new(4, 4)));
        Assert.Equal(0, TowerEffects.HeldSeconds(new(5, 5)));

        Own((3, 3));
        Frames(120);
        // Two seconds have passed and 18 would remain, so the 0 that follows comes from the change
        // of owner.
        Territory.CaptureEnemyTile(new(4, 4));
        Assert.Equal(0, TowerEffects.HeldSeconds(new(4, 4)));
        Assert.Equal("A Brainwave Disruptor holds that tile - it can't be attacked for another 12 seconds", TowerEffects.HeldMessage(12));
        Assert.Equal("That tile is frozen solid - it can't be attacked for another 1 seconds", TowerEffects.FrozenMessage(1));
    }

    [Fact]
    public void A_stun_holds_only_from_its_start_to_its_end_and_only_for_our_tiles()
    {
        TowerEffects.OnStunned(Effect(Us, 1000, 2000, (2, 2)));
        TowerEffects.OnStunned(Effect(Them, 0, 5000, (6, 2)));
        Assert.False(TowerEffects.IsOurTileStunned(new(2, 2)));
        Frames(61);
        Assert.True(TowerEffects.IsOurTileStunned(new(2, 2)));
        Assert.False(TowerEffects.IsOurTileStunned(new(6, 2)));
        // In all 181 frames, or 3.02 s, have run: just past the 1 s delay and the 2 s stun.
        Frames(120);
        Assert.False(TowerEffects.IsOurTileStunned(new(2, 2)));
    }

    [Fact]
    public void An_attack_from_stunned_or_frozen_neighbours_is_refused_with_the_frozen_text_first()
    {
        Own((2, 2), (2, 3));
        TowerEffects.OnStunned(Effect(Us, 0, 9000, (2, 2), (2, 3)));
        Frames(1);
        Assert.True(Territory.AttackIsStunned(new(3, 3), out var text));
        Assert.Equal(TowerEffects.StunnedMessage, text);
        TowerEffects.OnFrozen(Effect(null, 0, 9000, (2, 3)));
        Assert.True(Territory.AttackIsStunned(new(3, 3), out text));
        Assert.Equal(TowerEffects.FrozenBesideMessage, text);
        Assert.False(Territory.AttackIsStunned(new(8, 8), out _));
    }

    [Fact]
    public void Wiped_ground_ends_at_its_time_and_a_later_message_may_shorten_it()
    {
        var tile = new Vector2Int(7, 7);
        DefenseFx.NoteWipe(tile, FortificationManager.NowServerMs + 60_000);
        Assert.True(DefenseFx.IsWiped(tile));
        // Our tile at (6, 6) touches (7, 7) by its corner, which is enough to claim it once the
        // wipe ends. The refusal on the next line is therefore due to the wipe alone.
        Own((6, 6));
        Assert.False(Territory.CanClaimTile(tile, false));
        DefenseFx.NoteWipe([new GameWebSocket.WsXY { x = 7, y = 7 }], FortificationManager.NowServerMs - 1);
        Assert.False(DefenseFx.IsWiped(tile));
        Assert.True(Territory.CanClaimTile(tile, false));
        DefenseFx.NoteWipe(null, 0);
    }
}
