/*
 * Fixes the run-length format that stores one region id for each map cell. Random grids prove that
 * Write and Parse agree, and hand-written bytes pin the format itself, which a round trip could
 * not do. Id 0 means no region and id n means entry n - 1 of the region list. Broken input must
 * fail with a reason, except that data may stop between two runs.
 */
using CsCheck;
using Velmora.Rules.Map;

namespace Velmora.Rules.Tests.Map;

public class RegionGridTests
{
    [Fact]
    public void Every_grid_reads_back_as_written()
    {
        // Ids go only up to the number of regions, so each one is either 0 or refers to a listed
        // region.
        var gen =
            from w in Gen.Int[1, 40]
            from h in Gen.Int[1, 40]
            from regions in Gen.Select(Gen.Byte[0, 2], Gen.String[Gen.Char.AlphaNumeric, 0, 20]).Array[0, 10]
            from ids in Gen.Byte[0, (byte)regions.Length].Array[w * h]
            select new RegionGrid(w, h, regions.Select(r => new RegionRecord(r.Item1, r.Item2)).ToList(), ids);
        gen.Sample(grid =>
        {
            var back = RegionGrid.Parse(grid.Write());
            Assert.Equal((grid.Width, grid.Height), (back.Width, back.Height));
            Assert.Equal(grid.Regions, back.Regions);
            Assert.Equal(grid.Ids, back.Ids);
        });
    }

    [Fact]
    public void Runs_are_read_as_the_format_says()
    {
        // 20 x 20 cells, one region; a run of 300 (0xAC 0x02) of id 1, a run of 50 with id 0, then 999 of id 1.
        byte[] data = [(byte)'R', (byte)'G', (byte)'N', (byte)'1', 20, 0, 20, 0, 1, 0, 0, 3, (byte)'V', (byte)'a', (byte)'l',
            0xAC, 0x02, 1, 50, 0, 0xE7, 0x07, 1];
        // Run lengths hold seven bits a byte, lowest first: 0xAC 0x02 is 44 + 2 * 128 = 300, and
        // 0xE7 0x07 is 103 + 7 * 128 = 999. Only 50 of the 400 cells remain for the last run, so
        // it is cut to fit.
        var grid = RegionGrid.Parse(data);
        Assert.Equal(new RegionRecord(0, "Val"), grid.Regions[0]);
        Assert.Equal(1, grid.Ids[299]);
        Assert.Equal(0, grid.Ids[300]);
        Assert.Equal(0, grid.Ids[349]);
        Assert.Equal(1, grid.Ids[350]);
        Assert.Equal(1, grid.Ids[399]);
        // Column 20 must not wrap to the start of the next row, where the id is 1.
        Assert.Equal(0, grid.IdAt(20, 0));
        Assert.Equal(0, grid.IdAt(0, -1));
    }

    [Fact]
    public void Data_ending_between_runs_leaves_cells_without_a_region()
    {
        byte[] data = [(byte)'R', (byte)'G', (byte)'N', (byte)'1', 4, 0, 1, 0, 1, 0, 0, 0, 2, 1];
        Assert.Equal([1, 1, 0, 0], RegionGrid.Parse(data).Ids);
    }

    /// <summary>
    /// Characters convert to int in the argument list, so names can be mixed with numbers.
    /// </summary>
    static byte[] File(params int[] tail) => [(byte)'R', (byte)'G', (byte)'N', (byte)'1', .. tail.Select(b => (byte)b)];

    public static TheoryData<byte[], string> BadFiles => new()
    {
        { [(byte)'R', (byte)'G', (byte)'N'], "not a RGN1 file" },
        { [(byte)'R', (byte)'G', (byte)'N', (byte)'2', 1, 0, 1, 0, 0, 0], "not a RGN1 file" },
        { File(1, 0, 1, 0, 1, 0, 0), "cut short" },
        { File(1, 0, 1, 0, 1, 0, 0, 5, 'a', 'b'), "cut short" },
        { File(2, 0, 1, 0, 0, 0, 0x82), "cut short" },
        { File(2, 0, 1, 0, 0, 0, 2), "without its region id" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Broken_files_fail_with_a_reason(byte[] data, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => RegionGrid.Parse(data));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void More_than_255_regions_cannot_be_written()
    {
        // An id is a single byte and 0 is taken, so a 256th region would have no id.
        var regions = Enumerable.Range(0, 256).Select(i => new RegionRecord(0, "R" + i)).ToList();
        Assert.Throws<InvalidOperationException>(() => new RegionGrid(1, 1, regions, [0]).Write());
    }
}
