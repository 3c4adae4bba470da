/*
 * Checks both ends of the touch history: the text form in which ResourceTouchTracker keeps tiles,
 * and the outline ResourceTouchOverlay draws round lost ones.
 */
using Velmora.Client.Economy;
using Velmora.Engine;

namespace Velmora.Client.Tests.Economy;

public class ResourceHistoryTests : ClientTest
{
    /// <summary>
    /// An item counts only as two whole numbers joined by one underscore; others are dropped
    /// without spoiling their neighbours, and negatives are kept.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData(",,3_4,", "3,4")]
    [InlineData("12_x,7,1_2_3,-5_8,512_730", "-5,8;512,730")]
    public void Stored_history_skips_unreadable_items(string stored, string expected) =>
        Assert.Equal(expected, string.Join(";", ResourceTouchTracker.Parse(stored).Select(t => $"{t.X},{t.Y}")));

    [Fact]
    public void History_reads_back_what_it_wrote() =>
        Assert.Equal([new(512, 730), new(513, 730)],
            ResourceTouchTracker.Parse(ResourceTouchTracker.Format([new Vector2Int(512, 730), new Vector2Int(513, 730)])));

    [Fact]
    public void A_lost_group_gets_one_outline_and_a_held_tile_none()
    {
        var lost = new HashSet<Vector2Int> { new(10, 10), new(11, 10) };
        var pair = ResourceTouchOverlay.LostEdges(lost, lost.Contains, 1f);
        // Two tiles have eight sides; the shared one, at x = 10.5, is left out of both, leaving
        // six.
        Assert.Equal(6, pair.Count);
        Assert.DoesNotContain(pair, e => e.From.X == 10.5f && e.To.X == 10.5f);

        // Held again: the tile draws nothing, and its lost neighbour gains the side facing it.
        lost.Remove(new(11, 10));
        var single = ResourceTouchOverlay.LostEdges([new(10, 10), new(11, 10)], lost.Contains, 2f);
        Assert.Equal(4, single.Count);
        // At size 2 the right side of tile (10, 10) is at x = (10 + 0.5) * 2 = 21 and runs from y
        // = 20 to 22.
        Assert.Contains(single, e => e.From == new System.Numerics.Vector2(21, 20) && e.To == new System.Numerics.Vector2(21, 22));
    }
}
