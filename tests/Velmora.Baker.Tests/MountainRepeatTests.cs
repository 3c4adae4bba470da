using Velmora.Baker.World;
using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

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

    [Fact]
    public void Over_a_baked_world_only_plain_snow_and_fire_rock_lie_as_the_second_valley_floor()
    {
        // Sandy rock draws its four pictures at the variant's lowest two bits, so a second floor there shows a high peak.
        var (world, map) = TestContent.Dressed;

        int floors = 0, elsewhere = 0;
        for (var i = 0; i < world.Width * world.Height; i++)
        {
            if (world.TypeAt(i) != TileType.Mountain || map.Variant[i] != GroundDresser.SecondFloor)
                continue;
            floors++;
            if (map.Family[i] is not (AT_MOUNTAIN or AT_MOUNTAIN_SNOW or AT_FIRE_MOUNTAIN))
                elsewhere++;
        }
        Assert.True(floors > 1_000, $"{floors} second floors");
        Assert.Equal(0, elsewhere);
    }
}
