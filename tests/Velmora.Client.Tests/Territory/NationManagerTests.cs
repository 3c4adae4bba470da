/*
 * Checks two parts of NationManager: turning a distance with a compass word into grid offsets, and
 * the rules by which its nations claim and abandon tiles. Refusals are read from the log as well
 * as from the result.
 */
using Velmora.Client.Territory;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Territory;

public sealed class NationManagerTests : ClientTest
{
    [Theory]
    [InlineData("71 north-east", 50, 50)]
    [InlineData("10 South", 0, -10)]
    [InlineData("5 center", 0, 0)]
    [InlineData("71 NE", 7, 7)]   // not a direction it knows: unchanged
    [InlineData("far north", 7, 7)]
    public void Text_coordinates_become_offsets_and_unknown_ones_change_nothing(string text, int x, int y)
    {
        // Starting from 7,7 tells an unchanged tile from one set to zero. A diagonal splits its
        // distance over both axes: 71 / 1.414 is about 50 each way.
        var start = new NationManager.StartingTile { gridX = 7, gridY = 7, textCoordinate = text };
        NationManager.ParseTextCoordinate(start);
        Assert.Equal((x, y), (start.gridX, start.gridY));
    }

    [Fact]
    public void A_nation_claims_anywhere_first_then_only_beside_its_land_by_a_side()
    {
        var manager = new Node("NationManager").Add<NationManager>();
        manager.CreateDefaultNations();
        var (red, blue) = (manager.nations[0], manager.nations[1]);

        // Red holds nothing yet, so its first claim needs no neighbour. From then on a tile must
        // share a side with red's land.
        Assert.True(manager.TryClaimTile(red, 5, 5));
        Assert.False(manager.TryClaimTile(red, 6, 6)); // a corner is not a side
        Assert.True(manager.TryClaimTile(red, 6, 5));
        Assert.False(manager.TryClaimTile(blue, 6, 5));
        Assert.Contains("Occupied by Red Kingdom!", Logged);
        Assert.Contains("Must expand from existing territory!", Logged);

        // Blue does not own 5,5, so this only logs the owner, and red can still abandon the tile
        // afterwards.
        manager.AbandonTile(blue, 5, 5);
        Assert.Contains("Belongs to Red Kingdom", Logged);
        manager.AbandonTile(red, 5, 5);
        Assert.Equal([new Engine.Vector2Int(6, 5)], red.controlledTiles.Select(t => t.position));
        Objects.DestroyNow(manager.Node);
    }
}
