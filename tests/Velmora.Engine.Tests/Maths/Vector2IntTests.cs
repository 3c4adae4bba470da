namespace Velmora.Engine.Tests.Maths;

public class Vector2IntTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1008, 992)]
    [InlineData(-16, -32)]
    public void The_positions_of_an_aligned_block_of_16_hash_to_one_run_of_256_numbers_column_by_column(int x0, int y0)
    {
        var first = new Vector2Int(x0, y0).GetHashCode();
        for (var dx = 0; dx < 16; dx++)
            for (var dy = 0; dy < 16; dy++)
                Assert.Equal(unchecked(first + dx * 16 + dy), new Vector2Int(x0 + dx, y0 + dy).GetHashCode());
    }

    [Fact]
    public void Blocks_of_a_map_lie_apart_and_a_table_of_every_tile_of_a_streamed_area_tells_them_all_apart()
    {
        // The blocks' runs do not follow one another along a row or a column of blocks, so that two chunks side by side
        // share no stretch of a table.
        var runs = new HashSet<int>();
        for (var bx = 0; bx < 125; bx++)
            for (var by = 0; by < 125; by++)
                runs.Add(new Vector2Int(bx * 16, by * 16).GetHashCode() >> 8);
        Assert.True(runs.Count > 125 * 125 * 99 / 100);

        var table = new Dictionary<Vector2Int, int>();
        for (var x = 900; x < 1140; x++)
            for (var y = 900; y < 1110; y++)
                table[new Vector2Int(x, y)] = x * 10000 + y;
        Assert.Equal(240 * 210, table.Count);
        Assert.Equal(1000 * 10000 + 1005, table[new Vector2Int(1000, 1005)]);
        Assert.False(table.ContainsKey(new Vector2Int(1005, 1000 + 10000)));
    }
}
