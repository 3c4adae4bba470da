/*
 * Checks that the hill fringe stamped round hillocks keeps off tiles marked as holding an object,
 * on a map built from its picture. PictureMap builds the grid's arrays by hand, and the test
 * stamps them twice: once to learn which tiles take the fringe, and again with those tiles marked.
 */
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map.Terrain;

public class PicturePathStampTests : ClientTest
{
    /// <summary>
    /// The arrays are Side x Side long and indexed x + y * Side; the hillocks at 4, 12 and 20 stay
    /// clear of the edges.
    /// </summary>
    const int Side = 24;

    /// <summary>A grid as the map picture leaves it: all land, records made, and no flag plane.</summary>
    static (GridManager Grid, TerrainDressing Dressing) PictureMap()
    {
        var holder = new Node("Map");
        holder.SetActive(false);
        var grid = new Node("GridManager", holder).Add<GridManager>();
        grid.tileMappings.Add(new TileMapping { plainsPrefabs = [new Node("plains", holder)], hillFringePrefabs = [new Node("fringe", holder)] });
        grid._mapW = grid._mapH = Side;
        grid._rawTileTypes = new byte[Side * Side];
        grid._variantIdx = new ushort[Side * Side];
        grid._mappingIdx = new byte[Side * Side];
        grid._tileData = new TileData[Side * Side];
        for (var i = 0; i < Side * Side; i++)
            grid._tileData[i] = new TileData { isValid = true, tileType = TileType.Land };
        return (grid, new TerrainDressing(grid));
    }

    [Fact]
    public void On_a_map_built_from_its_picture_the_hill_fringe_keeps_off_tiles_that_carry_an_object()
    {
        var (grid, dressing) = PictureMap();
        List<Vector2Int> hillocks = [.. from y in new[] { 4, 12, 20 } from x in new[] { 4, 12, 20 } select new Vector2Int(x, y)];
        dressing.StampObjectPictureGround(grid, [], [], [], [], hillocks);
        // The high byte of a variant entry is its family and the low byte the variant, so the
        // shift by 8 leaves the family to compare.
        var fringed = Enumerable.Range(0, Side * Side).Where(i => grid._variantIdx![i] >> 8 == VariantFamily.AT_HILLOCK_FRINGE).ToList();
        Assert.NotEmpty(fringed);

        // The object placer marks its objects in the records; stamped again, none of those tiles takes the fringe.
        Array.Clear(grid._variantIdx!);
        foreach (var i in fringed)
            grid._tileData![i].hasMapObject = true;
        dressing.StampObjectPictureGround(grid, [], [], [], [], hillocks);
        // Searches the whole map, not only the marked tiles, so the fringe may not move to a
        // neighbour either.
        Assert.DoesNotContain(Enumerable.Range(0, Side * Side), i => grid._variantIdx![i] >> 8 == VariantFamily.AT_HILLOCK_FRINGE);
    }
}
