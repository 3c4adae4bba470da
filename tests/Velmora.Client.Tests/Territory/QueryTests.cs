/*
 * Checks questions asked of the territory without changing it: the shape of the player's land,
 * nation names, and whether a tile can be settled from the land beside it. Each test lays its land
 * with Own or adds a label, then compares the answers.
 */
using Velmora.Engine;
namespace Velmora.Client.Tests.Territory;

public sealed class QueryTests : TerritoryTest
{
    /// <summary>
    /// The nine tiles form a 3 by 3 block: 12 outer sides, and only (2,2) has land on all sides. In
    /// the last case the pair has 6 open sides and the lone tile 4, making 10, and the larger group
    /// is 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2 }, 4, 0, 1)]
    [InlineData(new[] { 2, 2, 3, 3 }, 8, 0, 2)] // corners only: one group, no shared side
    [InlineData(new[] { 1, 1, 2, 1, 3, 1, 1, 2, 2, 2, 3, 2, 1, 3, 2, 3, 3, 3 }, 12, 1, 9)]
    [InlineData(new[] { 0, 0, 0, 1, 5, 5 }, 10, 0, 2)]
    public void Shape_measures_count_held_and_waiting_tiles(int[] coords, int border, int interior, int landmass)
    {
        for (var i = 0; i < coords.Length; i += 2)
            Own((coords[i], coords[i + 1]));
        Assert.Equal((border, interior, landmass),
            (Territory.BorderLength, Territory.InteriorTileCount, Territory.MainLandmassSize));
    }

    [Fact]
    public void Names_are_found_ignoring_case_and_the_own_nation_has_no_label()
    {
        Territory.CreateOtherNationLabel("n7", "River Folk", [new(1, 1)]);
        Assert.Equal("n7", Territory.GetNationIdByName("river folk"));
        Assert.Null(Territory.GetNationIdByName(""));
        Assert.Equal("", Territory.GetOtherNationName(Us));
        Assert.Equal("River Folk", Territory.GetOtherNationName("n7"));
    }

    [Fact]
    public void Settle_sources_report_the_frozen_text_first_and_a_free_neighbour_unblocks()
    {
        Own((2, 2), (4, 2));
        // Both own neighbours of (3,2) are blocked, for different reasons, and the frozen one's
        // text wins although the stunned tile is also there.
        Velmora.Client.Territory.TerritoryManager.SourceBlock = t =>
            t == new Vector2Int(2, 2) ? Velmora.Client.Territory.TerritoryManager.SourceState.Stunned
            : t == new Vector2Int(4, 2) ? Velmora.Client.Territory.TerritoryManager.SourceState.Frozen
            : Velmora.Client.Territory.TerritoryManager.SourceState.Free;
        try
        {
            Assert.True(Territory.SettleSourcesBlocked(new(3, 2), out var reason));
            Assert.Equal("Our land next to that tile is frozen solid - we can't settle from there yet", reason);
            Own((3, 3));
            Assert.False(Territory.SettleSourcesBlocked(new(3, 2), out _));
            // No own land touches (8,8), so there is no blocked source to report.
            Assert.False(Territory.SettleSourcesBlocked(new(8, 8), out _));
        }
        finally
        {
            // The hook is static and would otherwise leak into other tests.
            Velmora.Client.Territory.TerritoryManager.SourceBlock = _ => Velmora.Client.Territory.TerritoryManager.SourceState.Free;
        }
    }
}
