/*
 * Checks the sprites that DefenseFxExtras draws in code, by reading their pixels and comparing
 * references to see which are cached. The later tests start a shock ring, a shatter and an icicle,
 * step the clock with Frames and find the resulting nodes by name among the scene's roots. Those
 * counts cover the whole scene, so pieces from an earlier call in the same test would show up in
 * them.
 */
using Velmora.Client.DefenceFx;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.DefenceFx;

/// <summary>The procedural sprites, the shock ring and the frost pieces of the effects' toolbox.</summary>
public class EffectSpriteTests : ClientTest
{
    /// <summary>
    /// Coordinates are relative to the sprite, so the corner of its rectangle is added to reach the
    /// right place in the texture.
    /// </summary>
    static Color32 Px(Sprite s, int x, int y) => s.Texture.GetPixel32((int)s.Rect.X + x, (int)s.Rect.Y + y);

    static List<Node> Named(string name) => Scenes.Active.RootNodes.Where(n => n.Name == name && n.Alive() is not null).ToList();

    [Fact]
    public void Puffs_wrap_round_their_three_and_shapes_are_built_once()
    {
        // Negative indexes wrap too: -1 gives 2, where a bare remainder in C# would stay at -1.
        Assert.Same(DefenseFxExtras.Puff(2), DefenseFxExtras.Puff(-1));
        Assert.Same(DefenseFxExtras.Puff(1), DefenseFxExtras.Puff(4));
        Assert.NotSame(DefenseFxExtras.Puff(0), DefenseFxExtras.Puff(1));
        Assert.Same(DefenseFxExtras.Ring, DefenseFxExtras.Ring);
        // At 256 pixels to the unit the ring is one unit wide, so its node's scale is its width in
        // units.
        Assert.Equal((256, 256f), ((int)DefenseFxExtras.Ring.Rect.Width, DefenseFxExtras.Ring.PixelsPerUnit));
        Assert.Equal(new Vector2(1, 0.375f), DefenseFxExtras.Shard.Size);
        // Ice sheets repeat every four: 1, 5 and -3 are the same variant.
        Assert.Same(DefenseFxExtras.IceSheet(1), DefenseFxExtras.IceSheet(5));
        Assert.Same(DefenseFxExtras.IceSheet(1), DefenseFxExtras.IceSheet(-3));
    }

    [Fact]
    public void The_flame_is_hot_at_its_foot_and_fades_out_at_its_top_and_sides()
    {
        var flame = DefenseFxExtras.Flame;
        var foot = Px(flame, 32, 10);
        Assert.Equal(255, foot.R);
        Assert.True(foot.G > 200 && foot.B > 120, foot.ToString());
        Assert.True(Px(flame, 32, 95).A < 10);
        Assert.Equal(0, Px(flame, 1, 20).A);
        Assert.Equal(0, Px(flame, 62, 20).A);
    }

    [Fact]
    public void The_ring_has_its_bright_line_at_091_of_its_width_and_nothing_outside()
    {
        var ring = DefenseFxExtras.Ring;
        // 0.455 of the width from the middle, so the line's diameter is 0.91 of the sprite.
        Assert.True(Px(ring, 128 + 116, 128).A > 240);
        // A point 80 pixels out, about 0.31 of the width, lies inside the line, where only a faint
        // glow is allowed.
        Assert.True(Px(ring, 128 + 80, 128).A < 60);
        Assert.Equal(0, Px(ring, 2, 2).A);
    }

    [Fact]
    public void Ice_sheets_come_out_the_same_every_time_a_variant_is_drawn()
    {
        var first = DefenseFxExtras.IceSheet(2);
        // The samples step 7 rows per column and wrap at 112, which spreads them over the sheet.
        // ToList reads them now; a lazy query would run after the texture is destroyed.
        var pixels = Enumerable.Range(0, 112).Select(i => Px(first, i, (i * 7) % 112)).ToList();
        // Destroying the texture makes the next request draw the variant anew instead of returning
        // the cached sprite.
        first.Texture.Destroy();
        var again = DefenseFxExtras.IceSheet(2);
        Assert.NotSame(first, again);
        Assert.Equal(pixels, Enumerable.Range(0, 112).Select(i => Px(again, i, (i * 7) % 112)));
        Assert.NotEqual(pixels, Enumerable.Range(0, 112).Select(i => Px(DefenseFxExtras.IceSheet(3), i, (i * 7) % 112)));
    }

    [Fact]
    public void Effect_objects_stand_at_the_effects_depth()
    {
        // The depth passed in, 5, is dropped in favour of -1.3, while X and Y are kept.
        var sr = DefenseFxExtras.NewSprite("Probe", new Vector3(1, 2, 5), DefenseFxExtras.Pane, Color.White, 3380);
        Assert.Equal(new Vector3(1, 2, -1.3f), sr.Transform.Position);
        Assert.Equal(3380, sr.SortingOrder);
    }

    [Fact]
    public void A_ring_grows_at_least_005_s_never_below_005_and_is_gone_028_s_after()
    {
        DefenseFxExtras.Shockwave(Vector3.Zero, 1, 0, 0.1f, Color.White, 1, 2);
        var ring = Assert.Single(Named("Shockwave"));
        var sr = ring.Get<SpriteRenderer>()!;
        Assert.Equal(3382, sr.SortingOrder);
        Frames(5, 0.02f);
        // In its delay the ring is still the tiny invisible stub.
        Assert.Equal(0.05f, ring.Transform.LocalScale.X, 3);
        Assert.Equal(0, sr.Color.A);
        Frames(3, 0.02f);
        Assert.True(ring.Transform.LocalScale.X >= 0.05f);
        // The clock stands at 0.20 s and the growth is over. Dividing by 0.91 makes the bright
        // line, not the sprite's edge, 2 units across.
        Frames(1, 0.04f);
        Assert.Equal(2 / 0.91f, ring.Transform.LocalScale.X, 3);
        // The ring is still there at 0.40 s and gone at 0.46 s, either side of 0.1 s delay + 0.05
        // s growth + 0.28 s.
        Frames(10, 0.02f);
        Assert.NotNull(ring.Alive());
        Frames(3, 0.02f);
        Assert.Null(ring.Alive());
    }

    [Fact]
    public void A_shatter_of_nothing_sends_no_chips_and_an_icicle_bursts_once()
    {
        DefenseFxExtras.IceShatter(Vector3.Zero, 1, 0, 1);
        Assert.Empty(Named("IceChip"));
        DefenseFxExtras.IceShard(Vector3.Zero, new Vector3(2, 0, 0), 1, -1, 0.01f);
        var shard = Assert.Single(Named("IceShard"));
        // Neither the -1 nor the 0.01 s brings the burst forward: there are no chips at 0.04 s and
        // ten at 0.06 s.
        Frames(2, 0.02f);
        Assert.Empty(Named("IceChip"));
        Frames(1, 0.02f);
        Assert.Equal(10, Named("IceChip").Count);
        Assert.Single(Named("Shockwave"));
        // The icicle lives on briefly after bursting, so a second ring here would mean it had
        // burst again.
        Frames(3, 0.02f);
        Assert.Null(shard.Alive());
        Assert.Single(Named("Shockwave"));
    }
}
