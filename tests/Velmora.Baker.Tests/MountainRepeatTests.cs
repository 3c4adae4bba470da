using Velmora.Baker.World;
using Velmora.Rules.Map;

namespace Velmora.Baker.Tests;

public class MountainRepeatTests
{
    [Fact]
    public void Over_a_baked_world_a_mountain_seldom_shows_the_same_mountain_as_the_one_to_its_west_or_behind_it()
    {
        var (world, map) = TestContent.Dressed;

        bool Mountain(int x, int y) => world.Inside(x, y) && world.TypeAt(world.Index(x, y)) == TileType.Mountain;
        int Picture(int x, int y) => map.Variant[map.Index(x, y)];
        // Every band that lays a mountain with tops of its own also lays another, or a bare valley floor (2 and 4), so
        // each such tile had another picture to show; the floors and the halves of a broad mountain are meant to run on.
        int tops = 0, same = 0;
        for (var y = 0; y < world.Height; y++)
            for (var x = 0; x < world.Width; x++)
            {
                if (!Mountain(x, y) || Picture(x, y) is 2 or GroundDresser.SecondFloor or GroundDresser.JoinedWest or GroundDresser.JoinedEast)
                    continue;
                tops++;
                if ((Mountain(x - 1, y) && Picture(x - 1, y) == Picture(x, y)) || (Mountain(x, y + 1) && Picture(x, y + 1) == Picture(x, y)))
                    same++;
            }
        Assert.True(tops > 10_000, $"{tops} mountains with tops");
        Assert.True(same < tops / 20, $"{same} of {tops} mountains show the one to their west or behind them again");
    }
}
