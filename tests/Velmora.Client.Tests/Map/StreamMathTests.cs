/*
 * Checks the arithmetic that decides which chunks to stream: the chunk a position lies in, the
 * tiles a chunk covers, how far to look ahead, how much time spawning may take and the order of
 * loading. StreamMath is called directly with plain numbers, so no grid, camera or frames are
 * needed.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Client.Map;

namespace Velmora.Client.Tests.Map;

public class StreamMathTests
{
    [Fact]
    public void A_camera_left_of_the_map_is_in_a_chunk_that_loads_nothing()
    {
        // -0.5 / 16 has to round down to -1; cutting off the fraction would give chunk 0, which is
        // on the map.
        var chunk = StreamMath.ChunkOf(new Vector3(-0.5f, 10, 0), tileSize: 1, chunkSize: 16);
        Assert.Equal(new Vector2Int(-1, 0), chunk);
        Assert.False(StreamMath.ChunkRect(chunk, 16, 100, 100, out _, out _, out _, out _));
    }

    [Fact]
    public void The_last_chunk_is_clipped_to_the_map()
    {
        Assert.True(StreamMath.ChunkRect(new Vector2Int(6, 0), 16, 100, 100, out var x0, out var y0, out var x1, out var y1));
        // Chunk 6 would cover 96 to 112; the end is exclusive and stops at 100.
        Assert.Equal((96, 0, 100, 16), (x0, y0, x1, y1));
    }

    /// <summary>
    /// The lead is the speed times 1.5 seconds in chunks of 16, rounded away from zero: 40 gives 60
    /// tiles, or 3.75 chunks, so 4, capped to 3. Below 3 tiles a second it is 0.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 0)]
    [InlineData(3f, 1)]
    [InlineData(-3f, -1)]
    [InlineData(40f, 3)]
    [InlineData(-100f, -3)]
    public void Look_ahead_starts_at_three_tiles_a_second_and_is_capped(float speed, int chunks) =>
        Assert.Equal(chunks, StreamMath.LeadChunks(speed, leadSeconds: 1.5f, chunkSize: 16, maxLeadChunks: 3));

    /// <summary>
    /// While holding, a smaller lead the same way, or none, keeps the old one; a larger or opposite
    /// one replaces it. Without holding, the computed lead is taken as it is.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true, 2)]
    [InlineData(2, 3, true, 3)]
    [InlineData(2, -1, true, -1)]
    [InlineData(2, 0, true, 2)]
    [InlineData(2, 1, false, 1)]
    [InlineData(0, 0, false, 0)]
    public void A_held_lead_only_grows_or_turns(int held, int computed, bool holding, int result) =>
        Assert.Equal(result, StreamMath.HeldLead(held, computed, holding));

    /// <summary>
    /// The larger budget needs a backlog above 300, not equal to it.
    /// </summary>
    [Theory]
    [InlineData(300, 8f)]
    [InlineData(301, 14f)]
    public void A_large_backlog_gets_the_larger_budget(int pending, float budget) =>
        Assert.Equal(budget, StreamMath.SpawnBudgetMs(pending, backlogBoost: 300, budgetMs: 8, budgetMaxMs: 14));

    [Fact]
    public void Radii_cover_the_view_and_its_margin()
    {
        // Half height 20 tiles, half width 35.6 at 16:9: (35.6 + 12) / 16 -> 3 chunks, (20 + 12) / 16 -> 2.
        Assert.Equal((3, 2), StreamMath.Radii(orthoSize: 20, aspect: 16f / 9, tileSize: 1, chunkSize: 16, marginTiles: 12));
        Assert.Equal((1, 1), StreamMath.Radii(orthoSize: 0.1f, aspect: 1, tileSize: 1, chunkSize: 16, marginTiles: 0));
    }

    [Fact]
    public void Desired_chunks_stretch_towards_the_lead_and_come_nearest_first()
    {
        var list = new List<Vector2Int>();
        StreamMath.DesiredChunks(list, new Vector2Int(10, 10), rx: 1, ry: 1, leadX: 2, leadY: 0);
        // x runs from 9 to 13, as the lead of 2 widens its own side alone, and y from 9 to 11.
        Assert.Equal(5 * 3, list.Count);
        Assert.Equal(new Vector2Int(10, 10), list[0]);
        Assert.Contains(new Vector2Int(13, 11), list);
        Assert.DoesNotContain(new Vector2Int(8, 10), list);
        for (var k = 1; k < list.Count; k++)
            Assert.True(DistSq(list[k - 1]) <= DistSq(list[k]));

        static int DistSq(Vector2Int c) => (c.X - 10) * (c.X - 10) + (c.Y - 10) * (c.Y - 10);
    }
}
