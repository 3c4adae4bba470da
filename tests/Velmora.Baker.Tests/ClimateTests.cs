/*
 * Generates a whole world at size 640 and checks its biome map tile by tile for two faults. One
 * pass over the grid counts contacts between different edge-only grounds, diagonals included, and
 * measures the longest unbroken horizontal border. Both results are asserted after the scan, so a
 * failure reports the worst case of the whole map.
 */
using Velmora.Baker.World;
using Velmora.Rules.Map;

namespace Velmora.Baker.Tests;

public class ClimateTests
{
    /// <summary>
    /// Shaper and painter work in turn on the one WorldModel, which carries the result of each step
    /// to the next and to the test.
    /// </summary>
    static WorldModel Painted(int size)
    {
        var settings = TestContent.Load(size).Settings;
        var world = new WorldModel(settings.Width, settings.Height, settings.Seed);
        new TerrainShaper(settings, world, new WorldLayout(settings, world)).Run();
        new ClimatePainter(settings, world).Run();
        return world;
    }

    [Fact]
    public void Grounds_that_give_each_other_no_soft_edge_never_touch_and_part_along_no_long_row()
    {
        var world = Painted(640);
        var touching = 0;
        var longest = 0;
        var where = "";
        for (var y = 0; y < world.Height; y++)
        {
            // Starts afresh on each row, so a border cannot carry over from the right rim to the
            // next row's left.
            var run = 0;
            for (var x = 0; x < world.Width; x++)
            {
                var i = world.Index(x, y);
                var a = world.Biomes[i];
                // A touching pair is counted from both sides, so one contact adds 2; the tile
                // itself drops out through b != a.
                if (world.TypeAt(i) == TileType.Land && ClimatePainter.TakesEdgesOnly(a))
                    for (var dy = -1; dy <= 1; dy++)
                        for (var dx = -1; dx <= 1; dx++)
                            if (world.Inside(x + dx, y + dy) && world.Biomes[world.Index(x + dx, y + dy)] is var b
                                && b != a && ClimatePainter.TakesEdgesOnly(b) && world.TypeAt(world.Index(x + dx, y + dy)) == TileType.Land)
                                touching++;
                // A border between two painted grounds that runs along the row below for many tiles is a straight line.
                var below = y + 1 < world.Height ? world.Index(x, y + 1) : -1;
                var edge = below >= 0 && world.TypeAt(i) == TileType.Land && world.TypeAt(below) == TileType.Land
                    && world.Biomes[i] != world.Biomes[below] && world.Biomes[i] <= Biome.SnowForest && world.Biomes[below] <= Biome.SnowForest;
                // The pair of grounds may change along the way without ending the run.
                run = edge ? run + 1 : 0;
                // Only an edge can raise run above longest, so below is never -1 here.
                if (run > longest)
                    (longest, where) = (run, $"{world.Biomes[i]} over {world.Biomes[below]} ending at ({x}, {y})");
            }
        }
        Assert.True(longest <= 12, $"two grounds part along one row for {longest} tiles: {where}");
        Assert.Equal(0, touching);
    }
}
