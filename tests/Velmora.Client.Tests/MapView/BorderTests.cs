using Velmora.Client.MapView;
using Velmora.Engine;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.MapView;

public sealed class BorderTests : FoggedTerritoryTest
{
    readonly TileBorderRenderer borders;

    public BorderTests()
    {
        borders = new Node("TileBorderRenderer", Territory.Node.Parent).Add<TileBorderRenderer>();
        borders.gridManager = Grid;
        Fog.SetForceAllVisible(true);
        Fog.RecalculateVision([], out _);
    }

    IReadOnlyList<BorderPiece> Pieces(int x, int y) => borders.PiecesOf(new(x, y)) ?? [];

    [Fact]
    public void A_lone_own_tile_is_ringed_in_gold_with_the_lower_side_hidden_behind_peaks()
    {
        Own((3, 3));
        borders.RebuildLocalBorderAt(new(3, 3));

        var pieces = Pieces(3, 3);
        Assert.Equal(8, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(2101, p.Order));
        Assert.All(pieces, p => Assert.Equal(new Color32(255, 214, 0, 255), p.Colour));
        // South edge and the two lower corners only.
        Assert.Equal(3, pieces.Count(p => p.MaskEligible));
        Assert.All(pieces.Where(p => p.MaskEligible), p => Assert.Equal(3f, p.Centre.Y));
        // 42 segments and 41 joints per side, and a disc on each corner.
        Assert.Equal(4 * 83 + 4, borders.PieceCountOf(new(3, 3)));
    }

    [Fact]
    public void Neighbours_of_one_nation_share_no_line_and_two_nations_draw_the_same_side()
    {
        Own((3, 3), (4, 3));
        Theirs((5, 3));
        foreach (var x in new[] { 3, 4, 5 })
            borders.RebuildLocalBorderAt(new(x, 3));

        Assert.DoesNotContain(Pieces(3, 3), p => p.IsEdge && !p.Horizontal && p.Centre.X == 3.5f);
        var ours = Assert.Single(Pieces(4, 3), p => p.IsEdge && !p.Horizontal && p.Centre.X == 4.5f);
        var theirs = Assert.Single(Pieces(5, 3), p => p.IsEdge && !p.Horizontal && p.Centre.X == 4.5f);
        Assert.Equal(ours.Centre, theirs.Centre); // the same wavy path, one order apart
        Assert.Equal((2101, 2100), (ours.Order, theirs.Order));
    }

    [Fact]
    public void Fog_decides_which_sides_get_a_line()
    {
        Fog.SetForceAllVisible(false);
        Own((3, 3));
        Theirs((9, 3), (9, 4));
        Fog.RecalculateVision([new(3, 3)], out _);
        borders.RebuildLocalBorderAt(new(9, 3));
        Assert.Empty(Pieces(9, 3)); // never seen: no border at all

        // Explored with a remembered colour: its sides against unseen land show, its side against its own
        // remembered tile does not.
        Fog.MarkExploredFromIndices([9 + 3 * W, 9 + 4 * W]);
        Territory._exploredMemory[9 + 3 * W] = TheirColour;
        Territory._exploredMemory[9 + 4 * W] = TheirColour;
        borders.RebuildLocalBorderAt(new(9, 3));
        Assert.DoesNotContain(Pieces(9, 3), p => p.IsEdge && p.Horizontal && p.Centre.Y == 4f);
        Assert.Contains(Pieces(9, 3), p => p.IsEdge && p.Horizontal && p.Centre.Y == 3f);
    }

    [Fact]
    public void A_batch_draws_each_tile_once_until_the_next_batch()
    {
        Own((3, 3), (4, 3));
        borders.BeginBatch();
        borders.RebuildLocalBorderAtBatched(new(3, 3));
        var first = Pieces(4, 3);
        borders.RebuildLocalBorderAtBatched(new(4, 3));
        Assert.Same(first, Pieces(4, 3));
        borders.BeginBatch();
        borders.RebuildLocalBorderAtBatched(new(4, 3));
        Assert.NotSame(first, Pieces(4, 3));
    }
}
