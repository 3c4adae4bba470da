using Velmora.Engine;
using Velmora.Client.Stats;

namespace Velmora.Client.Tests.Actions;

public sealed class HitPointBarTests : ActionTest
{
    static readonly Vector2Int Tile = new(3, 3);

    [Fact]
    public void A_bar_regenerates_at_the_tiles_rate_or_at_the_restore_stat()
    {
        Combat.SetTileHPBar(Tile, 0.4f, 100, 30);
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
        Combat.ApplyRemoteTileHP(3, 3, 20, 20, 0);
        Assert.Null(Combat.HPBarAt(Tile));

        Combat.SetTileHPBar(Tile, 1f, 20, 0);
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
        Assert.Equal((r, g, b), (MathF.Round(colour.R, 4), MathF.Round(colour.G, 4), MathF.Round(colour.B, 4)));
    }
}
