using System.Buffers.Binary;
using CsCheck;
using Velmora.Rules.Map;

namespace Velmora.Rules.Tests.Map;

public class MapBakeFileTests
{
    static readonly Gen<MapBakeData> GenMap =
        from w in Gen.Int[1, 9]
        from h in Gen.Int[1, 9]
        from planes in Gen.Byte.Array[w * h].Array[5]
        from coast in Gen.Int[0, w * h - 1].Array[0, 12]
        from quads in Gen.Single[-1000f, 1000f].Array[0, 20].Null()
        from half in Gen.Single[0.01f, 1f]
        select new MapBakeData(w, h, planes[0], planes[1], planes[2], planes[3], planes[4])
        {
            CoastIndices = coast.Length == 0 ? null : coast,
            Coast = quads is { Length: > 0 } ? new BakedCoast(quads, half) : null,
        };

    [Fact]
    public void Every_map_reads_back_as_written()
    {
        GenMap.Sample(map =>
        {
            var back = MapBakeFile.Read(MapBakeFile.Write(map), map.Width, map.Height);
            Assert.Equal(map.Mapping, back.Mapping);
            Assert.Equal(map.Family, back.Family);
            Assert.Equal(map.Variant, back.Variant);
            Assert.Equal(map.Types, back.Types);
            Assert.Equal(map.Flags, back.Flags);
            Assert.Equal(map.CoastIndices, back.CoastIndices);
            Assert.Equal(map.Coast?.xy, back.Coast?.xy);
            Assert.Equal(map.Coast?.halfWidth, back.Coast?.halfWidth);
        });
    }

    [Fact]
    public void Planes_lie_where_the_worked_layout_puts_them()
    {
        var map = new MapBakeData(3, 2) { CoastIndices = [4, 5], Coast = new BakedCoast([1, 2, 3, 4], 0.06f) };
        map.Mapping[5] = 11;
        map.Family[5] = 22;
        map.Variant[5] = 33;
        map.Types[5] = 1;
        map.Flags[5] = 4;
        var bytes = MapBakeFile.Write(map);
        Assert.Equal(78, bytes.Length);
        Assert.Equal([11, 22, 33, 1, 4], new[] { bytes[13], bytes[19], bytes[25], bytes[31], bytes[37] });
        Assert.Equal(2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(38)));
        Assert.Equal(MapBakeFile.CoastTag, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(50)));
        Assert.Equal(4, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(58)));
    }

    // Files of a 2 x 1 map (planes end at 18), written by hand to show how each optional block is found.
    public static TheoryData<string, byte[], int?, int?> OptionalBlocks => new()
    {
        { "planes only", Planes(), null, null },
        { "no count, tag right after the planes is not looked for", [.. Planes(), .. Tag(), .. F(0.1f), .. I(2), .. F(1), .. F(2)], null, null },
        { "count 0, tag after it", [.. Planes(), .. I(0), .. Tag(), .. F(0.1f), .. I(2), .. F(1), .. F(2)], null, 1 },
        { "count beyond the file, tag after the count", [.. Planes(), .. I(50), .. Tag(), .. F(0.1f), .. I(2), .. F(1), .. F(2)], null, 1 },
        { "indexes then tag", [.. Planes(), .. I(1), .. I(1), .. Tag(), .. F(0.1f), .. I(2), .. F(1), .. F(2)], 1, 1 },
        { "another tag", [.. Planes(), .. I(0), .. I(0x12345678), .. F(0.1f), .. I(2), .. F(1), .. F(2)], null, null },
        { "seven floats give three discs", [.. Planes(), .. I(0), .. Tag(), .. F(0.1f), .. I(7), .. new byte[28]], null, 3 },
        { "cut inside the half width", [.. Planes(), .. I(0), .. Tag(), 1, 2], null, null },
        { "cut inside the float count", [.. Planes(), .. I(0), .. Tag(), .. F(0.1f), 7], null, null },
        { "floats cut short", [.. Planes(), .. I(0), .. Tag(), .. F(0.1f), .. I(4), .. F(1)], null, null },
    };

    [Theory]
    [MemberData(nameof(OptionalBlocks))]
    public void Optional_blocks_are_read_only_when_whole(string _, byte[] file, int? coastCount, int? quadCount)
    {
        var map = MapBakeFile.Read(file, 2, 1);
        Assert.Equal(coastCount, map.CoastIndices?.Length);
        Assert.Equal(quadCount, map.Coast?.quadCount);
    }

    [Fact]
    public void A_file_shorter_than_its_planes_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => MapBakeFile.Read(new byte[17], 2, 1));
    }

    [Fact]
    public void Coastline_chunks_count_runs_of_25000()
    {
        var coast = new BakedCoast(new float[2 * 50001], 0.06f);
        Assert.Equal(3, coast.ChunkCount);
        Assert.Equal(50000, BakedCoast.ChunkStart(2));
        Assert.Equal(1, coast.ChunkQuadCount(2));
        Assert.True(coast.ChunkQuadCount(3) < 0);
    }

    static byte[] Planes() => new byte[8 + 5 * 2];
    static byte[] I(int v) => BitConverter.GetBytes(v);
    static byte[] F(float v) => BitConverter.GetBytes(v);
    static byte[] Tag() => I(unchecked((int)MapBakeFile.CoastTag));
}
