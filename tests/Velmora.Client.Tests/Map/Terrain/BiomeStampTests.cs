/*
 * Checks the TerrainDressing passes that set a tile's ground family from the painted biome picture
 * or, for desert mountains, from the ground nearby. A test draws a small map as text with
 * GroundFixture.Parse, lays families over it where the pass needs them, runs one pass and compares
 * the letters that GroundFixture.Show reads back. The passes change the planes in place, so Show
 * has to run after them. Text rows count from the top, but plane and picture indexes from the
 * bottom.
 */
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Engine;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Map.Terrain;

public class BiomeStampTests : ClientTest
{
    readonly TileMapping mapping = GroundFixture.Mapping(new Node("Templates"));
    readonly TerrainDressing dressing = new();

    [Fact]
    public void Snow_beside_snow_forest_is_solid_and_snow_beside_other_ground_a_transition()
    {
        var (planes, picture) = GroundFixture.Parse(
        [
            "SSSN",
            "SSSN",
            "SSSN",
            "SSSG",
        ], mapping);
        dressing.StampBiomeSnowTiles(planes, picture);
        var shown = GroundFixture.Show(planes);
        Assert.Equal('S', shown[1][2]);
        Assert.Equal('T', shown[3][2]);
    }

    [Fact]
    public void Baked_desert_outside_the_painted_desert_goes_back_to_green_ground()
    {
        var (planes, picture) = GroundFixture.Parse(["DD..", "DD.."], mapping);
        // Sand goes on the two unpainted columns in both rows, which makes the four tiles the log
        // line counts.
        GroundFixture.Families(planes, ["  ss", "  ss"]);
        dressing.StampBiomeDesertTiles(planes, picture, null);
        Assert.All(GroundFixture.Show(planes), row => Assert.Equal("ss", row[..2]));
        Assert.All(GroundFixture.Show(planes), row => Assert.DoesNotContain('s', row[2..]));
        Assert.Contains(Logged, l => l.EndsWith("4 algorithmic desert tiles cleared.", StringComparison.Ordinal));
    }

    [Fact]
    public void Desert_stays_off_the_square_around_a_desert_excluding_object()
    {
        dressing.desertExclusionRadius = 1;
        var (planes, picture) = GroundFixture.Parse(["DDDDD", "DDDDD", "DDDDD"], mapping);
        // The object stands at x 0 in the middle row, so radius 1 reaches x 1 and y 0 to 2: the
        // first two columns of all three rows.
        dressing.StampBiomeDesertTiles(planes, picture, [new Vector2Int(0, 1)]);
        var shown = GroundFixture.Show(planes);
        Assert.All(shown, row => Assert.DoesNotContain('s', row[..2]));
        Assert.All(shown, row => Assert.Equal("sss", row[2..]));
    }

    [Fact]
    public void Lava_paint_turns_mountains_to_fire_mountains_but_never_turns_water_into_a_mountain()
    {
        var (planes, picture) = GroundFixture.Parse(["L^", "~~"], mapping);
        // The painted pixels: lava sea over the mountain and over one water tile; the other water is unpainted.
        picture.Pixels[1 + 1 * 2] = GroundFixture.LavaSea;
        picture.Pixels[0] = GroundFixture.LavaSea;
        dressing.StampBiomeLavaTiles(planes, picture);
        var shown = GroundFixture.Show(planes);
        Assert.Equal('X', shown[0][1]);
        // The unpainted water still has the zero variant Parse gave it, which Show writes as '.'.
        Assert.Equal("L.", shown[1]);
    }

    [Theory]
    // Ringed by mountains, the rays look past them: sand at the end of two rays makes it sandy, of one ray not.
    [InlineData(new[] { "sssss", "s^^^s", "s^m^s", "s^^^s", "ppppp" }, 'M')]
    [InlineData(new[] { "sssss", "p^^^p", "p^m^p", "p^^^p", "ppppp" }, 'm')]
    // A mountain standing alone in the sea finds nothing and keeps its family.
    [InlineData(new[] { "ooooo", "ooooo", "oomoo", "ooooo", "ooooo" }, 'm')]
    public void A_plain_mountain_turns_sandy_by_the_ground_around_it(string[] families, char centre)
    {
        // Parse needs ground letters, so the family text is first reduced to mountain, water and
        // land. '^' is no family letter, so Families leaves the ring with the mountain family from
        // Parse.
        var ground = families.Select(r => new string(r.Select(c => c switch { '^' or 'm' => '^', 'o' => '~', _ => '.' }).ToArray())).ToArray();
        var (planes, _) = GroundFixture.Parse(ground, mapping);
        GroundFixture.Families(planes, families);
        dressing.StampDesertMountains(planes);
        Assert.Equal(centre, GroundFixture.Show(planes)[2][2]);
    }
}
