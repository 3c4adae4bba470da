using Velmora.Baker.World;
using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

namespace Velmora.Baker.Tests;

public class GroundAndDecorTests
{
    static WorldModel Land(int size, Biome biome = Biome.Standard)
    {
        var world = new WorldModel(size, size, seed: 3);
        Array.Fill(world.Biomes, biome);
        Array.Fill(world.Warmth, (ushort)40000);
        return world;
    }

    static MapBakeData Dress(WorldModel world) => new GroundDresser(TestContent.Load(320), world).Run();

    [Fact]
    public void A_mountain_among_sand_turns_sandy_and_among_grass_stays_plain()
    {
        var world = Land(30);
        for (var y = 0; y < 30; y++)
            for (var x = 0; x < 15; x++)
                world.Biomes[world.Index(x, y)] = Biome.Desert;
        world.Types[world.Index(7, 15)] = (byte)TileType.Mountain;
        world.Types[world.Index(22, 15)] = (byte)TileType.Mountain;
        var map = Dress(world);
        Assert.Equal(AT_MOUNTAIN_DESERT, map.Family[map.Index(7, 15)]);
        Assert.Equal(AT_MOUNTAIN, map.Family[map.Index(22, 15)]);
        Assert.Equal(AT_SAND, map.Family[map.Index(3, 3)]);
    }

    [Fact]
    public void Inside_a_range_a_mountain_looks_past_its_neighbours_for_sand()
    {
        // A 5 x 5 block of mountains: the middle one sees only mountains, so it casts rays.
        var world = Land(30, Biome.Desert);
        for (var y = 13; y <= 17; y++)
            for (var x = 13; x <= 17; x++)
                world.Types[world.Index(x, y)] = (byte)TileType.Mountain;
        Assert.Equal(AT_MOUNTAIN_DESERT, Dress(world).Family[world.Index(15, 15)]);

        // Sand at the end of one ray only, grass at the others' ends (water stops two rays): it stays plain.
        for (var y = 0; y < 30; y++)
            for (var x = 0; x < 30; x++)
                if (x > 17 || y > 17)
                    world.Biomes[world.Index(x, y)] = Biome.Standard;
        for (var x = 0; x < 13; x++)
            world.Types[world.Index(x, 15)] = (byte)TileType.Water;
        Assert.Equal(AT_MOUNTAIN, Dress(world).Family[world.Index(15, 15)]);
    }

    [Fact]
    public void A_range_rises_from_foothills_on_its_rim_to_massifs_of_high_peaks_with_passes_between()
    {
        // A 40 x 40 block of mountains: its rim (one tile deep) and its heart (three and more tiles in).
        var world = Land(60);
        for (var y = 10; y < 50; y++)
            for (var x = 10; x < 50; x++)
                world.Types[world.Index(x, y)] = (byte)TileType.Mountain;
        var map = Dress(world);
        // High: a peak, a half of a broad mountain, or a piece of a crest drawn across tiles.
        static bool High(int v) => v is 0 or 3 or 5 or 7 || GroundDresser.IsCrest(v);
        int rimLow = 0, rim = 0, heartHigh = 0, heartLow = 0, heart = 0, highPairs = 0, highNext = 0;
        for (var y = 10; y < 50; y++)
            for (var x = 10; x < 50; x++)
            {
                var v = map.Variant[map.Index(x, y)];
                Assert.InRange(v, 0, GroundDresser.FirstCrest + Velmora.Baker.Art.Terrain.MountainArt.CrestPieces - 1);
                var depth = Math.Min(Math.Min(x - 10, 49 - x), Math.Min(y - 10, 49 - y));
                if (depth == 0)
                {
                    // The rim stands on the ground beside it, in the pictures that have soft forms.
                    Assert.InRange(v, 0, 3);
                    rim++;
                    rimLow += v is 1 or 2 ? 1 : 0;
                }
                if (depth < 2)
                    continue;
                heart++;
                heartHigh += High(v) ? 1 : 0;
                heartLow += v is 2 or 4 ? 1 : 0;
                if (High(v) && x + 1 < 48)
                {
                    highPairs++;
                    highNext += High(map.Variant[map.Index(x + 1, y)]) ? 1 : 0;
                }
            }
        Assert.True(rimLow > rim * 0.6, $"{rimLow} of {rim} rim tiles are foothills or massifs");
        // The heart holds high peaks and low passes, not a peak on every tile ...
        Assert.True(heartHigh > heart * 0.25, $"{heartHigh} of {heart} heart tiles are high peaks");
        Assert.True(heartLow > heart * 0.1, $"{heartLow} of {heart} heart tiles are passes or low hills");
        // ... and its peaks gather into massifs: beside a high peak stands another more often than anywhere.
        Assert.True(highNext / (double)highPairs > heartHigh / (double)heart + 0.1, $"{highNext} of {highPairs} beside a peak, {heartHigh} of {heart} overall");
    }

    [Fact]
    public void A_range_s_high_peaks_stand_in_massifs_along_its_crests_with_open_valleys_between()
    {
        // A 64 x 64 block of mountains, looked at two tiles in and more, where every picture may stand.
        var world = Land(80);
        for (var y = 8; y < 72; y++)
            for (var x = 8; x < 72; x++)
                world.Types[world.Index(x, y)] = (byte)TileType.Mountain;
        var map = Dress(world);
        bool Peak(int x, int y) => map.Variant[map.Index(x, y)] is 0 or 3 or 5 or 7 || GroundDresser.IsCrest(map.Variant[map.Index(x, y)]);
        int heart = 0, peaks = 0, open = 0, crowded = 0;
        for (var y = 10; y < 70; y++)
            for (var x = 10; x < 70; x++)
            {
                heart++;
                var around = 0;
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                        around += Peak(x + dx, y + dy) ? 1 : 0;
                peaks += Peak(x, y) ? 1 : 0;
                // Open ground: no high peak on the tile or on any tile about it, a valley or a pass.
                open += around == 0 ? 1 : 0;
                // The heart of a massif: high peaks on most tiles about it.
                crowded += around >= 5 ? 1 : 0;
            }
        // A range with high peaks enough ...
        Assert.InRange(peaks, heart / 6, heart / 2);
        // ... gathered along its crests, so that whole stretches of it carry none and others carry one on nearly every
        // tile; a picture chosen tile by tile scatters the peaks evenly and leaves neither.
        Assert.True(open > heart / 4, $"{open} of {heart} tiles in open valleys, {peaks} high peaks");
        Assert.True(crowded > heart / 12, $"{crowded} of {heart} tiles in massifs, {peaks} high peaks");
    }

    [Fact]
    public void Over_a_baked_world_a_range_s_open_back_corners_and_only_they_draw_the_picture_that_cuts_them()
    {
        var (world, map) = TestContent.Dressed;
        bool Is(int x, int y, TileType type) => world.Inside(x, y) && world.TypeAt(world.Index(x, y)) == type;
        // Ground a mountain's picture fades its side toward: land of the families the map lays under a mountain.
        bool Base(int x, int y)
        {
            if (!Is(x, y, TileType.Land))
                return false;
            var family = Normalise(map.Family[map.Index(x, y)]);
            return family is >= 0 and < 30 && (0x3E47400F >> family & 1) != 0;
        }
        int corners = 0, soft = 0;
        for (var y = 0; y < world.Height; y++)
            for (var x = 0; x < world.Width; x++)
            {
                var i = map.Index(x, y);
                if (!Is(x, y, TileType.Mountain) || map.Family[i] is not (AT_MOUNTAIN or AT_MOUNTAIN_DESERT or AT_MOUNTAIN_SNOW))
                    continue;
                var picture = map.Variant[i] % 8;
                // The tile that steps out where a range widens toward the front: a soft west or east side, and no
                // mountain behind it.
                if ((Base(x - 1, y) || Base(x + 1, y)) && !Is(x, y + 1, TileType.Mountain))
                {
                    corners++;
                    Assert.True(picture == GroundDresser.OpenCorner, $"the open corner at {x},{y} draws picture {picture}");
                }
                else if (Base(x - 1, y) || Base(x + 1, y) || Base(x, y - 1))
                {
                    // Anywhere else on the rim it would cut a corner into a straight side.
                    soft++;
                    Assert.True(picture != GroundDresser.OpenCorner, $"the mountain at {x},{y}, with a mountain behind it, draws the open corner");
                }
            }
        Assert.True(corners > 1000 && soft > corners, $"{corners} open corners, {soft} other mountains on the ground");
    }

    [Fact]
    public void Ground_pictures_do_not_repeat_in_a_four_tile_lattice()
    {
        var map = Dress(Land(64));
        // The same picture (of four) four tiles on, across a field of one ground: a lattice would match every time.
        int same = 0, pairs = 0;
        for (var y = 0; y < 64; y++)
            for (var x = 0; x + 4 < 64; x++)
            {
                pairs++;
                same += map.Variant[map.Index(x, y)] % 4 == map.Variant[map.Index(x + 4, y)] % 4 ? 1 : 0;
            }
        Assert.InRange(same, pairs / 8, pairs * 3 / 8);
    }

    [Fact]
    public void Snow_beside_snow_forest_is_solid_and_beside_grass_a_transition()
    {
        var world = Land(10, Biome.Snow);
        for (var y = 0; y < 10; y++)
        {
            world.Biomes[world.Index(0, y)] = Biome.SnowForest;
            world.Biomes[world.Index(9, y)] = Biome.Standard;
        }
        var map = Dress(world);
        Assert.Equal(AT_COLD_SNOW_COV, map.Family[map.Index(1, 5)]);
        Assert.Equal(AT_COLD_SNOW_TRANS, map.Family[map.Index(8, 5)]);
        Assert.Equal(AT_SNOW_FOREST, map.Family[map.Index(0, 5)]);
    }

    [Fact]
    public void Coast_tiles_are_land_or_mountain_with_water_on_a_side()
    {
        var world = Land(8);
        world.Types[world.Index(4, 4)] = (byte)TileType.Water;
        world.Types[world.Index(5, 4)] = (byte)TileType.Mountain;
        var coast = Dress(world).CoastIndices!;
        Assert.Equal([world.Index(4, 3), world.Index(3, 4), world.Index(5, 4), world.Index(4, 5)], coast.Order());
    }

    [Fact]
    public void Sea_decor_keeps_the_placement_rules()
    {
        // A full-size sea with one island in the middle.
        var world = new WorldModel(2000, 2000, seed: 1);
        Array.Fill(world.Types, (byte)TileType.Water);
        for (var y = 990; y < 1010; y++)
            for (var x = 990; x < 1010; x++)
                world.Types[world.Index(x, y)] = (byte)TileType.Land;
        var decor = new SeaDecor(world);
        decor.Run();

        Assert.NotEmpty(decor.RockyIslands);
        Assert.All(decor.SandyIslands, i => Assert.True(world.CentreDist2(i % 2000, i / 2000) <= 1185L * 1185));
        Assert.All(decor.Icebergs, i => Assert.InRange(world.CentreDist2(i % 2000, i / 2000), 970L * 970, 1350L * 1350));
        var all = decor.Icebergs.Concat(decor.RockyIslands).Concat(decor.SandyIslands).Concat(decor.Ships)
            .Concat(decor.TentacleMonsters).Concat(decor.Whirlpools).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.True(NoneWithin(decor.RockyIslands, 3) && NoneWithin(decor.Ships, 5) && NoneWithin(decor.Icebergs, 4));

        Assert.Equal(2, decor.TentacleMonsters.Count);
        Assert.Equal(10, decor.Whirlpools.Count);
        foreach (var i in decor.TentacleMonsters.Concat(decor.Whirlpools))
            Assert.False(Math.Abs(i % 2000 - 1000) <= 15 && Math.Abs(i / 2000 - 1000) <= 15, "a sea monster or whirlpool lies within 5 tiles of land");
        Assert.True(NoneWithin(decor.Whirlpools, 149));
    }

    static bool NoneWithin(List<int> tiles, int r)
    {
        for (var a = 0; a < tiles.Count; a++)
            for (var b = a + 1; b < tiles.Count; b++)
                if (Math.Abs(tiles[a] % 2000 - tiles[b] % 2000) <= r && Math.Abs(tiles[a] / 2000 - tiles[b] / 2000) <= r)
                    return false;
        return true;
    }
}
