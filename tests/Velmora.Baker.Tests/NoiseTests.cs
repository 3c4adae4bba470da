using CsCheck;

namespace Velmora.Baker.Tests;

public class NoiseTests
{
    [Fact]
    public void Noise_stays_in_range_and_changes_smoothly_from_tile_to_tile()
    {
        Gen.Select(Gen.Int[-100_000, 100_000], Gen.Int[-100_000, 100_000], Gen.Int[1, 400], Gen.UInt).Sample((x, y, cell, seed) =>
        {
            var v = IntNoise.Fbm(x, y, cell, 5, seed);
            var ridge = IntNoise.Ridge(v);
            // One tile's step moves a single octave by at most its lattice step spread over the cell, times 1.5 at the steepest.
            var step = Math.Abs(IntNoise.Value(x + 1, y, cell, seed) - IntNoise.Value(x, y, cell, seed));
            return v is >= 0 and <= IntNoise.Max && ridge is >= 0 and <= IntNoise.Max && step <= IntNoise.Max * 3 / (2 * cell) + 4; // a few units of fixed-point rounding
        });
    }

    [Fact]
    public void A_purpose_seeds_its_own_numbers()
    {
        var a = Rng.For(7, "resources");
        var b = Rng.For(7, "resources");
        var c = Rng.For(7, "settlements");
        var first = Enumerable.Range(0, 8).Select(_ => a.Next()).ToList();
        Assert.Equal(first, Enumerable.Range(0, 8).Select(_ => b.Next()));
        Assert.NotEqual(first, Enumerable.Range(0, 8).Select(_ => c.Next()));
        Gen.Int[1, 1000].Sample(bound => a.Below(bound) is var v && v >= 0 && v < bound);
    }
}
