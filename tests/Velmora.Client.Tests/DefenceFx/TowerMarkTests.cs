/*
 * Checks the marks that tower effects leave on tiles, by handing TowerEffects the events a server
 * would send and then stepping the clock. Own and Theirs set who holds a tile first, because a
 * mark depends on its holder as well as on its time. Marks are looked up by node name or
 * component, and the last test reads the pixels of the swirl sprite.
 */
using Velmora.Client.DefenceFx;
using Velmora.Client.Net;
using Velmora.Client.Tests.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Tests.DefenceFx;

public sealed class TowerMarkTests : TerritoryTest
{
    /// <summary>
    /// Builds an event for a single tile. Its times are in milliseconds, while Frames steps in
    /// seconds.
    /// </summary>
    static GameWebSocket.WsTileEffectEvent Effect(string? nation, int delayMs, int durationMs, int x, int y) =>
        new() { nationId = nation, delayMs = delayMs, durationMs = durationMs, tiles = [new() { x = x, y = y }] };

    [Fact]
    public void A_hold_counts_down_from_thirty_seconds_and_is_gone_at_its_end()
    {
        // The holder is the nation whose defence took the tile: here our own.
        Own((4, 4));
        TowerEffects.OnHeld(Effect(Us, 0, 30_000, 4, 4));
        Frames(1);
        var mark = Objects.FindByName("HoldMark")!;
        var count = mark.GetInChildren<WorldText>()!;
        Assert.Equal("30s", count.Text);
        // About 29.5 s have passed and half a second is left, shown as 1s: the count rounds up, so
        // it does not reach 0 while the hold lasts.
        Frames(29 * 10 + 5, 0.1f);
        Assert.Equal("1s", count.Text);
        Frames(10, 0.1f);
        Assert.Null(mark.Alive());
    }

    [Fact]
    public void A_stun_mark_waits_for_its_start_and_goes_when_another_nation_takes_the_tile()
    {
        Own((2, 2));
        TowerEffects.OnStunned(Effect(Us, 1000, 10_000, 2, 2));
        Frames(1);
        var mark = Objects.FindByName("StunMark")!;
        Assert.All(mark.GetAllInChildren<SpriteRenderer>(), sr => Assert.False(sr.Enabled));
        // 1.6 s is past the 1 s delay, so the mark made hidden at the start must now show.
        Frames(16, 0.1f);
        Assert.Contains(mark.GetAllInChildren<SpriteRenderer>(), sr => sr.Enabled);
        // More than nine seconds of the stun remain, so only the change of owner can remove the
        // mark.
        Theirs((2, 2));
        Frames(1);
        Assert.Null(mark.Alive());
    }

    [Fact]
    public void A_second_announcement_replaces_the_mark_and_poison_fumes_rise_while_it_lasts()
    {
        Theirs((5, 5));
        TowerEffects.OnPoisoned(Effect(Them, 0, 5000, 5, 5));
        // Kept so that the test can tell the old mark from its replacement, which has the same
        // name.
        var first = Objects.FindByName("PoisonMark")!;
        TowerEffects.OnPoisoned(Effect(Them, 0, 5000, 5, 5));
        Frames(1);
        Assert.Null(first.Alive());
        Assert.Single(Objects.FindAll<TowerEffects.PoisonMark>());
        Frames(10, 0.1f);
        Assert.NotEmpty(Objects.FindAll<DefenseFx.Fx>());
    }

    [Fact]
    public void The_swirl_is_a_two_armed_spiral_clear_at_its_rim()
    {
        var swirl = TowerEffects.Swirl;
        Assert.Same(swirl, TowerEffects.Swirl);
        Assert.Equal((96, 96), (swirl.Texture.Width, swirl.Texture.Height));
        Assert.Equal(0, swirl.GetPixel(0, 0).A);
        // Looks along the middle row from 20 to 75 and needs one nearly solid pixel, so that an
        // empty picture cannot pass on its clear corner alone.
        Assert.Contains(Enumerable.Range(20, 56), i => swirl.GetPixel(i, 48).A > 0.9f);
    }
}
