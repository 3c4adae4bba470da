/*
 * Pins the binary layout of a baked map and the way its coastline discs are read. Random maps go
 * through Write and Read, one worked map fixes byte offsets, and hand-built files show which
 * optional blocks count as present. The remaining tests cover coastlines split into runs of 25,000
 * discs, including one left on disk whose chunks are read on demand, held and let go. The small
 * helpers at the end make the byte pieces from which the hand-built files are joined.
 */
using System.Buffers.Binary;
using CsCheck;
using Velmora.Rules.Map;

namespace Velmora.Rules.Tests.Map;

public class MapBakeFileTests
{
    /// <summary>
    /// Coast indexes may repeat and come unsorted, and the float array may have an odd length, so
    /// the round trip also proves that the file neither sorts, merges nor trims them.
    /// </summary>
    static readonly Gen<MapBakeData> GenMap =
        from w in Gen.Int[1, 9]
        from h in Gen.Int[1, 9]
        from planes in Gen.Byte.Array[w * h].Array[5]
        from coast in Gen.Int[0, w * h - 1].Array[0, 12]
        from quads in Gen.Single[-1000f, 1000f].Array[0, 20].Null()
        from half in Gen.Single[0.01f, 1f]
        select new MapBakeData(w, h, planes[0], planes[1], planes[2], planes[3], planes[4])
        {
            // A stored count of 0 reads back as null, so an empty index array could never equal
            // its copy and is turned into null beforehand.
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
        // Cell 5 is the last of six, and each plane takes one byte a cell after 8 leading bytes,
        // so plane p holds it at 8 + 6p + 5: 13, 19, 25, 31 and 37.
        map.Mapping[5] = 11;
        map.Family[5] = 22;
        map.Variant[5] = 33;
        map.Types[5] = 1;
        map.Flags[5] = 4;
        var bytes = MapBakeFile.Write(map);
        // 8 leading bytes and 30 of planes reach 38; the index count and two indexes reach 50;
        // tag, half width and float count reach 62; four floats end at 78.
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
        // The hand-built planes leave the first eight bytes zero, so the size has to come from the
        // arguments. A null expectation means the block must be absent, not empty: a damaged block
        // is dropped without failing the whole file.
        var map = MapBakeFile.Read(file, 2, 1);
        Assert.Equal(coastCount, map.CoastIndices?.Length);
        Assert.Equal(quadCount, map.Coast?.quadCount);
    }

    [Fact]
    public void A_file_shorter_than_its_planes_is_refused()
    {
        // A 2 x 1 map needs 8 + 5 * 2 = 18 bytes before anything optional, so 17 is the longest
        // length that must be refused.
        Assert.Throws<InvalidDataException>(() => MapBakeFile.Read(new byte[17], 2, 1));
    }

    [Fact]
    public void Coastline_chunks_count_runs_of_25000()
    {
        // Two floats a disc make 50,001 discs, so chunk 2 starts at 50,000 and holds one. An index
        // past the last chunk yields a negative count instead of an exception, so loops must stop
        // at ChunkCount.
        var coast = new BakedCoast(new float[2 * 50001], 0.06f);
        Assert.Equal(3, coast.ChunkCount);
        Assert.Equal(50000, BakedCoast.ChunkStart(2));
        Assert.Equal(1, coast.ChunkQuadCount(2));
        Assert.True(coast.ChunkQuadCount(3) < 0);
    }

    [Fact]
    public void A_coastline_left_in_its_file_holds_only_the_chunks_asked_for_and_reads_the_same_discs()
    {
        // 50,001 discs: two whole chunks and one of a single disc.
        var xy = Enumerable.Range(0, 2 * 50001).Select(i => i * 0.25f - 7f).ToArray();
        var bytes = MapBakeFile.Write(new MapBakeData(3, 2) { CoastIndices = [4], Coast = new BakedCoast(xy, 0.06f) });
        var path = Path.Combine(Path.GetTempPath(), $"coast-{Guid.NewGuid():N}.bin");
        File.WriteAllBytes(path, bytes);
        try
        {
            var coast = MapBakeFile.Read(bytes, 3, 2, coastFrom: path).Coast!;
            Assert.Equal((50001, 3, 0.06f, 0), (coast.quadCount, coast.ChunkCount, coast.halfWidth, coast.HeldChunkCount));
            // Reading the whole array goes to the file without leaving any chunk held, which the
            // next line checks.
            Assert.Equal(xy, coast.xy);
            Assert.Equal(0, coast.HeldChunkCount);

            var second = coast.Chunk(1);
            Assert.Equal((25000, 25000), (second.FirstDisc, second.Count));
            // X and Y take the disc's index in the whole coastline, not its place within the
            // chunk.
            Assert.Equal((xy[2 * 30000], xy[2 * 30000 + 1]), (second.X(30000), second.Y(30000)));
            var last = coast.Chunk(2, keep: false);
            Assert.Equal((1, xy[^2], xy[^1]), (last.Count, last.X(50000), last.Y(50000)));
            Assert.Equal(1, coast.HeldChunkCount);
            // After this call the old chunk must not be read again, since its array may be
            // refilled with other discs.
            coast.LetGo(1);
            Assert.Equal(0, coast.HeldChunkCount);
            // The next chunk read takes over the array let go of, with its own discs in it.
            var first = coast.Chunk(0);
            Assert.Equal((xy[0], xy[2 * 24999 + 1], 25000), (first.X(0), first.Y(24999), first.Count));
            coast.LetGo(0);

            // A file cut short since gives the discs still there and none past them, without failing.
            File.WriteAllBytes(path, bytes[..^(8 * 10 + 4)]);
            // The 84 bytes removed are 21 floats: disc 50,000, discs 49,991 to 49,999 and the y of
            // 49,990. The last whole disc is therefore 49,989, leaving 24,990 in chunk 1.
            var cut = coast.Chunk(1);
            Assert.Equal(24990, cut.Count);
            Assert.True(cut.Holds(49989) && !cut.Holds(49990));
            Assert.Equal(xy[2 * 49989], cut.X(49989));
            File.Delete(path);
            Assert.Equal(0, coast.Chunk(0, keep: false).Count);
        }
        finally
        {
            // Deleting a file that is already gone does not throw, so this also works after the
            // deletion inside the try block.
            File.Delete(path);
        }
    }

    static byte[] Planes() => new byte[8 + 5 * 2];
    static byte[] I(int v) => BitConverter.GetBytes(v);
    static byte[] F(float v) => BitConverter.GetBytes(v);
    /// <summary>
    /// The unchecked cast keeps the tag's 32 bits as they are, even when they do not fit a positive
    /// int.
    /// </summary>
    static byte[] Tag() => I(unchecked((int)MapBakeFile.CoastTag));
}
