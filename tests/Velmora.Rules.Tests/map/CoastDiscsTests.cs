using CsCheck;
using Velmora.Rules.Map;

namespace Velmora.Rules.Tests.Map;

public class CoastDiscsTests
{
    [Fact]
    public void The_noise_table_is_a_permutation_repeated_once()
    {
        Assert.Equal(512, CoastDiscs.Permutation.Length);
        Assert.Equal(Enumerable.Range(0, 256), CoastDiscs.Permutation[..256].Order());
        Assert.Equal(CoastDiscs.Permutation[..256], CoastDiscs.Permutation[256..]);
    }

    [Fact]
    public void Noise_is_a_half_at_whole_coordinates_and_stays_within_zero_and_one()
    {
        Assert.Equal(0.5f, CoastDiscs.Perlin(3, -7));
        Assert.Equal(0.5f, CoastDiscs.Perlin(0, 0));
        Gen.Select(Gen.Single[-5000f, 5000f], Gen.Single[-5000f, 5000f]).Sample((x, y) => CoastDiscs.Perlin(x, y) is >= 0f and <= 1f);
    }

    static byte[] Types(int w, int h, params (int X, int Y)[] water)
    {
        var types = new byte[w * h];
        foreach (var (x, y) in water)
            types[x + y * w] = (byte)TileType.Water;
        return types;
    }

    [Fact]
    public void A_water_side_gets_42_discs_along_it_and_its_two_corners()
    {
        // Tile (1, 1) with water to the north only, no wave: discs lie on the edge y = 2 from x = 0.5 to 1.5.
        var xy = CoastDiscs.BakeCoastQuads([1 + 1 * 3], Types(3, 3, (1, 2)), 3, 3, 1f, waveAmplitude: 0);
        Assert.Equal(2 * (42 + 2), xy.Length);
        Assert.Equal(0.5f + 0.5f / 42, xy[0], 5);
        Assert.Equal(2f, xy[1]);
        Assert.Equal(1.5f - 0.5f / 42, xy[82], 5);
        Assert.Equal((0.5f, 2f, 1.5f, 2f), (xy[84], xy[85], xy[86], xy[87]));
    }

    [Fact]
    public void The_wave_moves_discs_across_the_edge_by_at_most_its_amplitude()
    {
        var xy = CoastDiscs.BakeCoastQuads([1 + 1 * 3], Types(3, 3, (2, 1)), 3, 3, 1f);
        var across = Enumerable.Range(0, 42).Select(k => xy[2 * k]).ToList();
        Assert.All(across, x => Assert.InRange(x, 1.5f - 0.04f, 1.5f + 0.04f));
        Assert.Contains(across, x => x != 1.5f);
    }

    [Fact]
    public void Sides_and_corners_follow_the_water_around_a_tile()
    {
        // Water north and east of the centre tile, the map edge to the west: two edges and three corners.
        var xy = CoastDiscs.BakeCoastQuads([4], Types(3, 3, (1, 2), (2, 1)), 3, 3, 1f);
        Assert.Equal(2 * (2 * 42 + 3), xy.Length);
        // Outside the map is not water: a coast tile at the edge of an all-land map gives nothing.
        Assert.Empty(CoastDiscs.BakeCoastQuads([0], Types(3, 3), 3, 3, 1f));
    }
}
