/*
 * Checks that compressing and decompressing gives back the same bytes, for long runs, noise and
 * empty input, and that uniform data shrinks well.
 */
using CsCheck;
using Velmora.Rules.Map;

namespace Velmora.Rules.Tests.Map;

public class ZlibRunsTests
{
    [Fact]
    public void Packed_bytes_unpack_to_the_same_bytes()
    {
        // Runs of every length around the match limits, mixed with noise.
        var gen = Gen.Select(Gen.Byte, Gen.Int[1, 600]).Array[0, 40]
            .Select(runs => runs.SelectMany(r => Enumerable.Repeat(r.Item1, r.Item2)).ToArray());
        gen.Sample(data => Assert.Equal(data, ZlibRuns.Decompress(ZlibRuns.Compress(data))));
        Gen.Byte.Array[0, 3000].Sample(data => Assert.Equal(data, ZlibRuns.Decompress(ZlibRuns.Compress(data))));
    }

    [Fact]
    public void Long_runs_pack_small()
    {
        // A deflate match covers at most 258 bytes, so this takes about 15,500 matches.
        var plane = new byte[4_000_000];
        Assert.True(ZlibRuns.Compress(plane).Length < 40_000);
    }
}
