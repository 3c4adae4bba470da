/*
 * Tests the hit-point bars that the combat code draws over tiles: their layers, regeneration,
 * drain, removal and colour. Bars are made either by SetTileHPBar, which takes a fraction, or by
 * ApplyRemoteTileHP, which takes current and full points, and HPBarAt returns the live bar or
 * null. Drain, regeneration and the removal of a full bar happen as frames pass, so those tests
 * step time before they look.
 */
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Client.Stats;

namespace Velmora.Client.Tests.Actions;

public sealed class HitPointBarTests : ActionTest
{
    static readonly Vector2Int Tile = new(3, 3);

    [Fact]
    public void A_bar_wears_its_glass_over_the_plate_and_fill_and_leaves_the_fill_colour_clear_in_the_middle()
    {
        Combat.SetTileHPBar(Tile, 0.4f, 100, 0);
        var root = Combat.HPBarAt(Tile)!.root!;
        var plate = root.Find("Bg")!.Get<SpriteRenderer>()!;
        var fill = root.Find("Fill")!.Get<SpriteRenderer>()!;
        var glass = root.Find("Glass")!.Get<SpriteRenderer>()!;
        Assert.True(glass.SortingOrder > fill.SortingOrder && glass.SortingOrder < 3300, "the glass lies over the fill and under the timed bars");
        // It covers the plate exactly.
        Assert.Equal(plate.Node.Transform.LocalScale.X, glass.Sprite!.Bounds.Width * glass.Node.Transform.LocalScale.X, 3);
        Assert.Equal(plate.Node.Transform.LocalScale.Y, glass.Sprite.Bounds.Height * glass.Node.Transform.LocalScale.Y, 3);
        // A rim round its edge, and the middle of the slot left clear: the fill shows there in its own colour.
        var texture = (Texture2D)glass.Sprite.Texture;
        Assert.True(texture.GetPixel32(texture.Width / 2, 1).A > 150, "no rim along the foot");
        Assert.True(texture.GetPixel32(1, texture.Height / 2).A > 150, "no rim at the end");
        // Three eighths of the height lies inside the slot, where alpha must be exactly 0; any
        // tint here would change the fill's colour, which tells how much is left.
        Assert.Equal(0, texture.GetPixel32(texture.Width / 2, texture.Height * 3 / 8).A);
        Assert.Equal(new Color(0.08f, 0.08f, 0.08f, 0.88f), plate.Color);
    }

    [Fact]
    public void A_bar_regenerates_at_the_tiles_rate_or_at_the_restore_stat()
    {
        Combat.SetTileHPBar(Tile, 0.4f, 100, 30);
        // Rates are points per minute and the bar keeps a fraction per second: 30 / 100 / 60 =
        // 0.005. A rate of 0 means none was given, and the restore stat is used instead, 50 before
        // this test sets it to 120.
        Assert.Equal(0.005f, Combat.HPBarAt(Tile)!.regenFracPerSec, 5);
        Combat.SetTileHPBar(new(4, 4), 0.4f, 100, 0);
        Assert.Equal(50f / 100 / 60, Combat.HPBarAt(new(4, 4))!.regenFracPerSec, 5);
        SetStat(StatType.HitPointsRestoreRate, 120);
        Combat.SetTileHPBar(new(5, 5), 0.4f, 100, 0);
        Assert.Equal(120f / 100 / 60, Combat.HPBarAt(new(5, 5))!.regenFracPerSec, 5);
    }

    [Fact]
    public void A_lower_target_drains_at_an_eighth_a_second_and_a_higher_one_shows_at_once()
    {
        // The rate is tiny but not 0, since 0 would bring in the restore stat and blur the drain.
        // A new bar starts full, so after 2 s it stands at 1 - 2 / 8 = 0.75, and it reaches 0.5
        // after 4 s.
        Combat.SetTileHPBar(Tile, 0.5f, 100, 0.0001f);
        Seconds(2f);
        Assert.Equal(0.75f, Combat.HPBarAt(Tile)!.hpFrac, 1);
        Seconds(3f);
        Assert.Equal(0.5f, Combat.HPBarAt(Tile)!.hpFrac, 2);
        Combat.SetTileHPBar(Tile, 0.9f, 100, 0.0001f);
        Frames(1);
        Assert.Equal(0.9f, Combat.HPBarAt(Tile)!.hpFrac, 2);
    }

    [Fact]
    public void A_whole_tile_loses_its_bar_and_a_young_one_waits_half_a_second()
    {
        Combat.ApplyRemoteTileHP(3, 3, 10, 20, 0);
        Assert.NotNull(Combat.HPBarAt(Tile));
        Combat.ApplyRemoteTileHP(3, 3, 20, 20, 0);
        Assert.Null(Combat.HPBarAt(Tile));
        // A full report for a tile without a bar must not make one.
        Combat.ApplyRemoteTileHP(3, 3, 20, 20, 0);
        Assert.Null(Combat.HPBarAt(Tile));

        Combat.SetTileHPBar(Tile, 1f, 20, 0);
        // 20 frames are a third of a second and 35 are 0.58 s, either side of the half second that
        // a full bar stays when it was made by SetTileHPBar.
        Frames(20);
        Assert.NotNull(Combat.HPBarAt(Tile));
        Frames(15);
        Assert.Null(Combat.HPBarAt(Tile));
    }

    [Fact]
    public void Wiped_empty_ground_shows_no_bar_until_it_is_owned_again()
    {
        Combat.SetTileHPBar(Tile, 0.3f, 20, 0);
        Combat.HideBarsOnWiped(Tile, 0.3f, 10f);
        Seconds(0.4f);
        Assert.Null(Combat.HPBarAt(Tile));
        Combat.ApplyRemoteTileHP(3, 3, 5, 20, 0);
        Assert.Null(Combat.HPBarAt(Tile));
        // No time passes between the refused report and the accepted one; only the owner changes,
        // so ownership is what brings the bar back.
        Theirs((3, 3));
        Combat.ApplyRemoteTileHP(3, 3, 5, 20, 0);
        Assert.NotNull(Combat.HPBarAt(Tile));
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.6f, 1f, 0.9216f, 0.0157f)]
    [InlineData(0.3f, 1f, 0.5f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    public void The_bar_colour_runs_from_green_to_red(float f, float r, float g, float b)
    {
        var colour = Client.Actions.CombatBarController.HitPointColour(f);
        // Rounded to four places because the tuples compare exactly, and a value such as 235 / 255
        // would not equal 0.9216.
        Assert.Equal((r, g, b), (MathF.Round(colour.R, 4), MathF.Round(colour.G, 4), MathF.Round(colour.B, 4)));
    }
}
