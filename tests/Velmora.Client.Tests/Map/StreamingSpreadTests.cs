using System.Numerics;
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map;

/// <summary>
/// The streaming's work spread over frames: chunks the plan lets go wait their turn to be taken down, and spawning
/// past its budget fills only what reaches into the view. On the small map, chunks of 4 tiles and no look-ahead.
/// </summary>
public class StreamingSpreadTests : MapGridTest
{
    // Sand at (3, 3) has no picture in any mapping, so it never gets a tile.
    static readonly Vector2Int Unpictured = new(3, 3);

    GridManager SmallChunkGrid(float margin = 0)
    {
        var grid = LiveGrid(g =>
        {
            g.runtimeChunkSize = 4;
            g.streamMarginTiles = margin;
            g.streamLeadSeconds = 0;
        });
        return grid;
    }

    Camera LoadedAt(GridManager grid, Vector3 at)
    {
        var cam = MakeCamera(at);
        cam.OrthographicSize = 1;
        grid.ForceLoadInitialChunks();
        Frames(3);
        Assert.False(grid.IsInitialLoad);
        return cam;
    }

    static void FillPool(GridManager grid, int count)
    {
        var spare = new Node("Spare");
        for (var k = 0; k < count; k++)
            grid.ReturnTileGO(new Node("T", spare));
    }

    static IEnumerable<Vector2Int> ChunkTiles(int cx, int cy)
    {
        for (var x = cx * 4; x < cx * 4 + 4; x++)
            for (var y = cy * 4; y < cy * 4 + 4; y++)
                if (new Vector2Int(x, y) != Unpictured)
                    yield return new Vector2Int(x, y);
    }

    [Fact]
    public void A_chunk_let_go_stays_whole_until_its_turn_and_one_wanted_again_meanwhile_is_kept_not_shown_again()
    {
        var grid = SmallChunkGrid();
        var cam = LoadedAt(grid, new Vector3(10, 10, -10));
        grid.unloadBudgetMs = 0;
        // Enough idle tiles that the new column's spawning takes none from the waiting chunks.
        FillPool(grid, 200);
        var shown = new Dictionary<Vector2Int, int>();
        grid.OnTileShown += (p, _, _) => shown[p] = shown.GetValueOrDefault(p) + 1;
        var unloaded = new List<Vector2Int>();
        grid.OnChunkUnloaded += unloaded.Add;
        var before = ChunkTiles(1, 2).ToDictionary(p => p, p => grid.GetTile(p));

        // One chunk to the right: the column at cx 1 is let go, the one at cx 4 comes in.
        cam.Transform.Position = new Vector3(14, 10, -10);
        Frames(1);
        Assert.Single(unloaded);
        Assert.Equal(2, grid.QueuedUnloadCount);
        Assert.All(ChunkTiles(1, 2), p => Assert.Same(before[p], grid.GetTile(p)));

        // Back again before the rest of that column went: what still stands is kept as it is.
        cam.Transform.Position = new Vector3(10, 10, -10);
        Frames(1);
        Assert.DoesNotContain(new Vector2Int(1, 2), unloaded);
        Assert.All(ChunkTiles(1, 2), p => Assert.Same(before[p], grid.GetTile(p)));
        Assert.All(ChunkTiles(1, 2), p => Assert.False(shown.ContainsKey(p)));

        // The column at cx 4 is let go in turn, one chunk a frame, each announced once; the view's chunks stay.
        Frames(8);
        Assert.Equal(0, grid.QueuedUnloadCount);
        Assert.Equal(unloaded.Count, unloaded.Distinct().Count());
        Assert.Contains(new Vector2Int(4, 1), unloaded);
        Assert.Contains(new Vector2Int(4, 3), unloaded);
        for (var cx = 1; cx <= 3; cx++)
            for (var cy = 1; cy <= 3; cy++)
                Assert.All(ChunkTiles(cx, cy), p => Assert.NotNull(grid.GetTile(p)));
        Assert.Null(grid.GetTile(new Vector2Int(17, 10)));
        Assert.All(shown, s => Assert.Equal(1, s.Value));
    }

    [Fact]
    public void No_more_tiles_wait_to_be_taken_down_than_the_pool_may_keep()
    {
        // A map of 256 x 256 seen from far out loads well over 12,000 tiles; coming close lets nearly all of them go.
        const int side = 256;
        WriteBake(MapBakeFile.Write(new MapBakeData(side, side)));
        var grid = MakeGrid(new MapBakeAsset { mapWidth = side, mapHeight = side }, g =>
        {
            g.runtimeChunkSize = 4;
            g.streamMarginTiles = 0;
            g.streamLeadSeconds = 0;
            g.unloadBudgetMs = 0;
        });
        WaitForMap(grid);
        var cam = MakeCamera(new Vector3(128, 128, -10));
        cam.OrthographicSize = 60;
        grid.ForceLoadInitialChunks();
        Frames(3);
        Assert.True(grid._tileGOs.Count > GridManager.MaxPooledTiles + 1000);

        cam.OrthographicSize = 1;
        Frames(1);
        Assert.InRange(grid.QueuedUnloadCount * 16, GridManager.MaxPooledTiles - 16, GridManager.MaxPooledTiles);
        Frames(1);
        Assert.Equal(GridManager.MaxPooledTiles / 16 - 1, grid.QueuedUnloadCount);
    }

    [Fact]
    public void Ground_redrawn_over_a_chunk_waiting_to_be_taken_down_takes_it_down_and_redraws_only_the_wanted_ones()
    {
        TerrainDressing? dressing = null;
        var grid = LiveGrid(g =>
        {
            g.runtimeChunkSize = 4;
            g.streamMarginTiles = 0;
            g.streamLeadSeconds = 0;
            dressing = new TerrainDressing(g);
        });
        var cam = LoadedAt(grid, new Vector3(10, 10, -10));
        grid.unloadBudgetMs = 0;
        FillPool(grid, 200);
        cam.Transform.Position = new Vector3(14, 10, -10);
        Frames(1);
        Assert.True(grid.IsWaitingToUnload(new Vector2Int(1, 2)));

        // The square of tiles 6 to 9 touches chunks 1 and 2 across: the waiting one goes, the wanted one is redrawn.
        dressing!.RefreshChunksAround(6, 8, 9, 9);
        Assert.False(grid._loadedChunks.ContainsKey(new Vector2Int(1, 2)));
        Assert.Null(grid.GetTile(new Vector2Int(6, 9)));
        Frames(2);
        Assert.Null(grid.GetTile(new Vector2Int(6, 9)));
        Assert.True(grid._loadedChunks.ContainsKey(new Vector2Int(2, 2)));
        Assert.NotNull(grid.GetTile(new Vector2Int(9, 9)));
    }

    [Fact]
    public void Spawning_takes_its_tiles_from_the_chunks_waiting_to_be_taken_down_before_it_makes_new_ones()
    {
        var grid = SmallChunkGrid();
        var cam = LoadedAt(grid, new Vector3(10, 10, -10));
        grid.unloadBudgetMs = 0;
        var made = grid.Counters.tilesMade;
        Assert.Equal(0, grid.PooledTileCount);

        cam.Transform.Position = new Vector3(14, 10, -10);
        Frames(2);
        Assert.Equal(made, grid.Counters.tilesMade);
        Assert.All(ChunkTiles(4, 2), p => Assert.NotNull(grid.GetTile(p)));
        Assert.Null(grid.GetTile(new Vector2Int(6, 10)));
    }

    [Fact]
    public void Past_its_budget_the_spawning_fills_every_chunk_reaching_into_the_view_and_leaves_the_rest_for_later()
    {
        // A margin of 8 tiles loads chunks well beyond the view of about 2 x 3.6 tiles.
        var grid = SmallChunkGrid(margin: 8);
        var cam = LoadedAt(grid, new Vector3(10, 10, -10));
        grid.spawnBudgetMs = grid.spawnBudgetMaxMs = 0;
        var loaded = grid.Counters.chunksLoaded;
        // The whole streamed map goes, and the next plan queues it again under the budget.
        grid.ReleaseMapForBackground();
        Frames(1);
        Assert.True(grid.Counters.chunksLoaded - loaded >= 20);

        var view = StreamMath.ViewRect(10, 10, 1, cam.Aspect, guard: 0);
        for (var x = (int)MathF.Floor(view.X0); x <= view.X1; x++)
            for (var y = (int)MathF.Floor(view.Y0); y <= view.Y1; y++)
                if (x >= 0 && y >= 0 && x < W && y < H && new Vector2Int(x, y) != Unpictured)
                    Assert.NotNull(grid.GetTile(new Vector2Int(x, y)));
        Assert.True(grid.PendingTileCount > 0);
        Assert.Null(grid.GetTile(new Vector2Int(1, 18)));

        // The plan holds chunks 0 to 5 across and all 5 up: 24 x 20 tiles but the unpictured one.
        Frames(60);
        Assert.Equal(0, grid.PendingTileCount);
        Assert.Equal(24 * H - 1, grid._tileGOs.Count);
    }

    [Theory]
    // A job's tiles run from x0 to x1 - 1; the view's edges count as inside.
    [InlineData(0, 4, true)]
    [InlineData(4, 8, true)]
    [InlineData(-4, 0, false)]
    [InlineData(5, 9, false)]
    public void A_job_reaches_the_view_when_one_of_its_tiles_lies_in_it(int x0, int x1, bool reaches)
    {
        var view = new StreamMath.TileRect(-0.5f, 0, 4, 4);
        var job = new GridManager.ChunkSpawnJob { x0 = x0, x1 = x1, y0 = 0, y1 = 4 };
        Assert.Equal(reaches, view.Reaches(job));
        Assert.False(StreamMath.TileRect.Nothing.Reaches(job));
    }
}
