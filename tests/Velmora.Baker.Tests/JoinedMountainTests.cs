using Velmora.Baker.World;
using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

namespace Velmora.Baker.Tests;

public class JoinedMountainTests
{
    [Fact]
    public void Over_a_baked_world_the_halves_of_a_broad_mountain_stand_only_side_by_side_inside_a_range()
    {
        var (world, map) = TestContent.Dressed;

        bool Mountain(int x, int y) => world.Inside(x, y) && world.TypeAt(world.Index(x, y)) == TileType.Mountain;
        int Picture(int x, int y) => map.Variant[map.Index(x, y)];
        int pairs = 0, crest = 0, ridges = 0;
        for (var y = 0; y < world.Height; y++)
            for (var x = 0; x < world.Width; x++)
            {
                if (!Mountain(x, y))
                    continue;
                var family = map.Family[map.Index(x, y)];
                crest += Picture(x, y) is 0 or 3 ? 1 : 0;
                ridges += Picture(x, y) is >= GroundDresser.FirstCrest + Velmora.Baker.Art.Terrain.MountainArt.CrestTiles and < GroundDresser.FirstCrest + 2 * Velmora.Baker.Art.Terrain.MountainArt.CrestTiles ? 1 : 0;
                if (family is not (AT_MOUNTAIN or AT_MOUNTAIN_SNOW) || Picture(x, y) != GroundDresser.JoinedWest)
                {
                    // An east half with no west half of its own rock beside it would show its open side to a stranger.
                    if (family is AT_MOUNTAIN or AT_MOUNTAIN_SNOW && Picture(x, y) == GroundDresser.JoinedEast)
                        Assert.True(Mountain(x - 1, y) && Picture(x - 1, y) == GroundDresser.JoinedWest && map.Family[map.Index(x - 1, y)] == family,
                            $"an east half at {x},{y} without its west half");
                    continue;
                }
                pairs++;
                // The east half of the same rock beside it, and both with mountains all round, so neither takes a soft
                // form nor meets the ground on its joined side.
                Assert.True(Mountain(x + 1, y) && Picture(x + 1, y) == GroundDresser.JoinedEast && map.Family[map.Index(x + 1, y)] == family,
                    $"a west half at {x},{y} without its east half");
                // No object on the tile behind either half, over which one half's peak alone would be drawn again.
                Assert.False(world.HasObject(world.Index(x, y + 1)) || world.HasObject(world.Index(x + 1, y + 1)), $"an object behind the broad mountain at {x},{y}");
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 2; dx++)
                        Assert.True(Mountain(x + dx, y + dy), $"the broad mountain at {x},{y} stands on the rim");
                // Out of the sandy rock's reach, so the client cannot turn one half sandy without the other.
                foreach (var (hx, hy) in new[] { (x, y), (x + 1, y) })
                    foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
                        for (var step = 1; step <= 6 && world.Inside(hx + dx * step, hy + dy * step); step++)
                        {
                            var j = world.Index(hx + dx * step, hy + dy * step);
                            if (world.TypeAt(j) == TileType.Water)
                                break;
                            if (world.TypeAt(j) == TileType.Mountain)
                                continue;
                            Assert.False(world.Biomes[j] == Biome.Desert || IsDesertGround(map.Family[j]),
                                $"the broad mountain at {x},{y} lies within reach of desert at {j % world.Width},{j / world.Width}");
                            break;
                        }
            }
        // Broad mountains and crests drawn across tiles (counted by their west ends) enough to break the crests' row of
        // teeth, and single peaks still among them.
        Assert.True(pairs + ridges > crest / 4 && crest > (pairs + ridges) / 4, $"{pairs} broad mountains, {ridges} crests, {crest} single peaks");
    }
}
