/*
 * Checks how GridManager streams tiles: loading the first view, announcing shown tiles, taking
 * chunks down and reusing nodes. LiveGrid gives a grid whose map is in; a camera and
 * ForceLoadInitialChunks then start the streaming, and Frames lets it work. Tiles are rented from
 * a pool under their chunk's node and can carry rented pieces; unloading a chunk sends them back
 * to the pools, while ReleaseMapForBackground destroys them. Several tests skip the camera and
 * call SpawnTile, RentTileGO, RentPiece or ReturnTileGO directly to look at one step alone. W and
 * H are the small map's size in tiles.
 */
using Velmora.Engine;
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map;

public class StreamingTests : MapGridTest
{
    [Fact]
    public void The_first_view_spawns_at_once_then_reports_the_load_complete_once()
    {
        var grid = LiveGrid();
        var complete = 0;
        var shown = new List<Vector2Int>();
        grid.OnInitialLoadComplete += () => complete++;
        grid.OnTileShown += (p, _, record) =>
        {
            Assert.True(record.isValid);
            shown.Add(p);
        };
        MakeCamera(new Vector3(20, 10, -10));
        grid.ForceLoadInitialChunks();
        Frames(3);

        // Sand at (3, 3) has no picture in any mapping and no fallback, so it alone stays empty.
        Assert.Equal(1, complete);
        Assert.Equal(W * H - 1, shown.Count);
        Assert.Equal(W * H - 1, grid._tileGOs.Count);
        Assert.Null(grid.GetTile(new Vector2Int(3, 3)));
        Assert.Equal(0, grid.PendingTileCount);
        Assert.False(grid.IsInitialLoad);
        Assert.Equal(1, grid.GetTile(new Vector2Int(5, 4))!.Get<SpriteRenderer>()!.SortingOrder);
        // The order expected here depends on the tile's row, H - y + 9 with y = 3, unlike the
        // plain 1 of the tile checked before it.
        Assert.Equal(H - 3 + 9, grid.GetTile(new Vector2Int(7, 3))!.Get<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(new Vector3(3, 4, -1), grid.GetTile(new Vector2Int(3, 4))!.Transform.Position);
    }

    [Fact]
    public void A_shown_tile_reaches_its_handlers_in_the_order_they_came_and_each_one_s_time_is_counted_by_name()
    {
        var grid = LiveGrid();
        var heard = new List<string>();
        void First(Vector2Int p, Node n, TileData d) => heard.Add("first");
        void Second(Vector2Int p, Node n, TileData d) => heard.Add("second");
        grid.OnTileShown += First;
        grid.OnTileShown += Second;
        var chunk = new Node("Chunk");
        grid.SpawnTile(chunk, 1, 1);
        // A static switch, so the finally block puts it back and it cannot leak into other tests.
        GridManager.TimeShownHandlersApart = true;
        try
        {
            grid.SpawnTile(chunk, 2, 1);
            // Removed after two tiles, so the third is heard by the second handler alone; the
            // first one's ticks stay listed all the same.
            grid.OnTileShown -= First;
            grid.SpawnTile(chunk, 4, 1);
        }
        finally
        {
            GridManager.TimeShownHandlersApart = false;
        }
        Assert.Equal(["first", "second", "first", "second", "second"], heard);
        var names = grid.ShownHandlerTicks().Keys;
        Assert.Contains(names, n => n.Contains("First", StringComparison.Ordinal));
        Assert.Contains(names, n => n.Contains("Second", StringComparison.Ordinal));
    }

    [Fact]
    public void Asking_for_the_first_view_before_the_map_exists_does_nothing_even_later()
    {
        WriteBake(MapBakeFile.Write(SmallMap()));
        var grid = MakeGrid(Asset());
        MakeCamera(new Vector3(20, 10, -10));
        // The camera is already there, so it is the missing map that makes this call count for
        // nothing, and the request is not remembered once the map arrives.
        grid.ForceLoadInitialChunks();
        WaitForMap(grid);
        Frames(3);
        Assert.False(grid.streamingEnabled);
        Assert.Empty(grid._tileGOs);
    }

    [Fact]
    public void Without_a_camera_the_first_view_waits_for_one()
    {
        var grid = LiveGrid();
        // Here the map is in and the camera is missing, and the request is kept until one appears.
        grid.ForceLoadInitialChunks();
        Frames(10);
        Assert.Empty(grid._tileGOs);
        MakeCamera(new Vector3(20, 10, -10));
        Frames(3);
        Assert.Equal(W * H - 1, grid._tileGOs.Count);
    }

    [Fact]
    public void Unloading_a_half_spawned_chunk_drops_its_rest_from_the_backlog_and_is_announced_once()
    {
        // Ten tiles a frame leave a chunk half spawned after the release below; the first view is
        // not held to this limit.
        var grid = LiveGrid(g => g.tilesPerFrame = 10);
        MakeCamera(new Vector3(20, 10, -10));
        grid.ForceLoadInitialChunks();
        Frames(3);
        var held = grid.GetTile(new Vector2Int(1, 1))!;
        grid.ReleaseMapForBackground();
        Assert.True(held.IsDestroyed);
        Assert.Empty(grid._tileGOs);
        Assert.Equal(0, grid.PooledTileCount);

        // One frame queues the whole map again and works off ten tiles of it.
        Frames(1);
        Assert.Equal(W * H - 10, grid.PendingTileCount);
        var unloaded = new List<Vector2Int>();
        grid.OnChunkUnloaded += unloaded.Add;
        // The camera stands in chunk (1, 0), which is nearest and so spawned first: 16 x 16 tiles.
        grid.UnloadChunk(new Vector2Int(1, 0));
        // The second call finds the chunk gone and must not announce it again.
        grid.UnloadChunk(new Vector2Int(1, 0));
        Assert.Equal([new Vector2Int(1, 0)], unloaded);
        // Ten of the chunk's 256 tiles had their turn and the other 246 leave the backlog: W * H -
        // 10 - 246.
        Assert.Equal(W * H - 256, grid.PendingTileCount);
        Assert.Empty(grid._tileGOs);
        Assert.Equal(10, grid.PooledTileCount);
    }

    [Fact]
    public void Going_to_the_background_destroys_the_pooled_tiles_with_the_pieces_kept_from_them()
    {
        var grid = LiveGrid();
        var chunk = new Node("Chunk");
        var tile = grid.RentTileGO(chunk, new Vector3(3, 4, -1), out _);
        var edge = grid.RentPiece(tile, "SoftEdge", new Vector3(0, 0, -0.001f), 7);
        // Returning the tile moves its piece to a pool of its own, so the release has to clear
        // both.
        grid.ReturnTileGO(tile);
        Assert.Equal(1, grid.PooledPieceCount);

        grid.ReleaseMapForBackground();
        Assert.True(tile.IsDestroyed);
        Assert.True(edge.Node.IsDestroyed);
        Assert.Equal(0, grid.PooledTileCount);
        Assert.Equal(0, grid.PooledPieceCount);
    }

    [Fact]
    public void Returned_tiles_are_pooled_up_to_the_limit_and_reused()
    {
        var grid = LiveGrid();
        var parent = new Node("Chunk");
        for (var k = 0; k < GridManager.MaxPooledTiles + 5; k++)
            grid.ReturnTileGO(new Node("T", parent));
        Assert.Equal(GridManager.MaxPooledTiles, grid.PooledTileCount);
        // The five beyond the limit stay under their parent instead of joining the pool.
        Assert.Equal(5, parent.ChildCount);
        Assert.False(grid.PoolBucketFor(0).ActiveSelf);
        // Buckets are numbered by index / PoolBucketSize, so this index is the first of bucket 1.
        Assert.Equal("TilePool_1", grid.PoolBucketFor(GridManager.PoolBucketSize).Name);

        // The pooled nodes were made without a SpriteRenderer, so renting has to supply one.
        var reused = grid.RentTileGO(parent, new Vector3(1, 2, -1), out var renderer);
        Assert.Same(parent, reused.Parent);
        Assert.Equal(new Vector3(1, 2, -1), reused.Transform.Position);
        Assert.NotNull(renderer);
        Assert.Equal(GridManager.MaxPooledTiles - 1, grid.PooledTileCount);
    }

    [Fact]
    public void Taking_a_chunk_down_pools_every_tile_hidden_and_unregistered_and_loading_it_again_shows_each_once()
    {
        var grid = LiveGrid();
        MakeCamera(new Vector3(20, 10, -10));
        grid.ForceLoadInitialChunks();
        Frames(3);
        var cc = new Vector2Int(0, 0);
        var root = grid._loadedChunks[cc];
        // A road stands among the chunk's tiles and goes with the root.
        var road = new Node("Road_2_2", root);
        // Copied out now, because unloading removes these entries from the grid.
        var tiles = grid._tileGOs.Where(kv => kv.Key.X < 16 && kv.Key.Y < 16).ToDictionary(kv => kv.Key, kv => kv.Value);
        Assert.Equal(16 * 16 - 1, tiles.Count);
        Assert.Equal(0, grid.PooledTileCount);

        grid.UnloadChunk(cc);
        Assert.All(tiles.Keys, p => Assert.False(grid._tileGOs.ContainsKey(p)));
        Assert.All(tiles.Values, t =>
        {
            Assert.False(t.IsDestroyed);
            Assert.False(t.ActiveInHierarchy);
            Assert.StartsWith("TilePool_", t.Parent!.Name);
            Assert.False(t.Get<SpriteRenderer>()!.IsActiveAndEnabled);
        });
        Assert.Equal(tiles.Count, grid.PooledTileCount);
        // The tiles have left for the pool, so the destruction of the root a frame later does not
        // reach them.
        Assert.Same(road, Assert.Single(root.Children));
        Frames(1);
        Assert.True(root.IsDestroyed);
        Assert.True(road.IsDestroyed);

        var shown = new List<Vector2Int>();
        grid.OnTileShown += (p, _, _) => shown.Add(p);
        grid.LoadChunk(cc);
        Frames(2);
        Assert.Equal(tiles.Count, shown.Count);
        // Spawning goes column by column: by x first, then by y within it.
        Assert.Equal(tiles.Keys.OrderBy(p => p.X).ThenBy(p => p.Y), shown);
        var again = grid._loadedChunks[cc];
        Assert.Equal(0, grid.PooledTileCount);
        Assert.All(tiles.Keys, p =>
        {
            var t = grid._tileGOs[p];
            Assert.Same(again, t.Parent);
            Assert.True(t.ActiveInHierarchy);
            Assert.True(t.Get<SpriteRenderer>()!.IsActiveAndEnabled);
            Assert.Equal(new Vector3(p.X, p.Y, -1), t.Transform.Position);
        });
        // Compared as sets, since a node may come back for a different tile; equal sets mean that
        // no new node was made.
        Assert.Equal(tiles.Values.ToHashSet(), tiles.Keys.Select(p => grid._tileGOs[p]).ToHashSet());
    }

    [Fact]
    public void A_tile_the_full_pool_turns_away_dies_with_its_chunk_but_gives_its_plain_pieces_to_the_next_tiles()
    {
        var grid = LiveGrid();
        var spare = new Node("Spare");
        // Fills the pool to its limit, so that there is no room for the tile below.
        for (var k = 0; k < GridManager.MaxPooledTiles; k++)
            grid.ReturnTileGO(new Node("T", spare));
        var chunk = new Node("Chunk");
        // Made by hand: renting would take a tile from the pool and so leave room for this one's
        // return.
        var tile = new Node("T", chunk);
        var ground = tile.Add<SpriteRenderer>();
        var edge = grid.RentPiece(tile, "SoftEdge", new Vector3(0, 0, -0.001f), 7);
        var road = new Node("Road_3_4", tile);
        road.Add<SpriteRenderer>();
        // The nation's tint over the tile is one of its pieces and covers its picture.
        ground.CoveredBy = edge;

        grid.ReturnTileGO(tile);
        // The covering piece goes on to serve other tiles, so the link to it has to be cut on
        // return.
        Assert.Null(ground.CoveredBy);
        Assert.Equal(GridManager.MaxPooledTiles, grid.PooledTileCount);
        // Turned away, the tile stays under its chunk, stripped of its children, and is destroyed
        // with it.
        Assert.Same(chunk, tile.Parent);
        Assert.Equal(0, tile.ChildCount);
        Assert.True(road.IsDestroyed);
        Assert.Equal(1, grid.PooledPieceCount);
        Assert.False(edge.Node.ActiveInHierarchy);

        Objects.Destroy(chunk);
        Frames(1);
        Assert.True(tile.IsDestroyed);
        Assert.False(edge.Node.IsDestroyed);
        var other = grid.RentTileGO(new Node("Chunk2"), new Vector3(5, 4, -1), out _);
        Assert.Same(edge, grid.RentPiece(other, "SoftEdge", Vector3.Zero, 3));
    }

    [Fact]
    public void A_tile_made_or_pooled_joins_its_chunk_active_at_its_world_place_in_its_order_under_a_moved_chunk()
    {
        var grid = LiveGrid();
        var chunk = new Node("Chunk");
        // A moved and scaled chunk makes local and world places differ, so a mix-up of the two
        // would show.
        chunk.Transform.Position = new Vector3(16, -8, 2);
        chunk.Transform.LocalScale = new Vector3(2, 2, 1);
        var made = grid.RentTileGO(chunk, new Vector3(20, 4, -1), out var first, 7);
        // This is the one tile in the pool, so the next rent has to hand it out again.
        grid.ReturnTileGO(made);
        Assert.False(made.ActiveInHierarchy);
        var pooled = grid.RentTileGO(chunk, new Vector3(30, 6, -1), out var second, 9);

        Assert.Same(made, pooled);
        Assert.Same(first, second);
        Assert.Same(chunk, pooled.Parent);
        Assert.True(pooled.ActiveInHierarchy);
        Assert.Equal(9, second.SortingOrder);
        Assert.Equal(new Vector3(30, 6, -1), pooled.Transform.Position);
        // World (30, 6, -1) less the chunk's (16, -8, 2) is (14, 14, -3), which is then divided by
        // the scale (2, 2, 1).
        Assert.Equal(new Vector3(7, 7, -3), pooled.Transform.LocalPosition);
        // The pool is empty again, so this tile is newly made and has to meet the same conditions.
        var fresh = grid.RentTileGO(chunk, new Vector3(18, -6, -1), out var third, 3);
        Assert.NotSame(pooled, fresh);
        Assert.Equal(3, third.SortingOrder);
        Assert.Equal(new Vector3(18, -6, -1), fresh.Transform.Position);
        Assert.True(fresh.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Fillet")]
    [InlineData("Foot")]
    [InlineData("Cove")]
    [InlineData("RockCove")]
    public void The_pieces_the_terrain_lays_on_a_tile_go_back_to_the_pool_with_it(string name)
    {
        var grid = LiveGrid();
        var chunk = new Node("Chunk");
        var tile = grid.RentTileGO(chunk, new Vector3(3, 4, -1), out _);
        var piece = grid.RentPiece(tile, name, new Vector3(0, 1, -0.001f), 40);
        piece.FlipY = true;
        grid.ReturnTileGO(tile);
        Assert.Equal(1, grid.PooledPieceCount);
        Assert.False(piece.Node.IsDestroyed);

        var other = grid.RentTileGO(chunk, new Vector3(5, 4, -1), out _);
        // Asked for under another name, the same piece returns with its flip undone and its new
        // order set.
        var again = grid.RentPiece(other, "SoftEdge", Vector3.Zero, 3);
        Assert.Same(piece, again);
        Assert.False(again.FlipY);
        Assert.Equal(3, again.SortingOrder);
    }

    [Fact]
    public void Plain_pieces_of_a_returned_tile_are_pooled_and_come_back_as_new_while_other_children_die()
    {
        var grid = LiveGrid();
        var chunk = new Node("Chunk");
        var tile = grid.RentTileGO(chunk, new Vector3(3, 4, -1), out _);
        var edge = grid.RentPiece(tile, "SoftEdge", new Vector3(0, 0, -0.001f), 7);
        // Each property changed here could leak into the piece's next use, and is checked against
        // its default below.
        edge.Color = Color.Red;
        edge.FlipX = true;
        edge.DoNotDraw = true;
        edge.SharedMaterial = new Material(Shader.Find("Sprites/Default")!);
        edge.Transform.LocalScale = new Vector3(2, 2, 1);
        // Made directly and not rented, so it is destroyed when the tile is returned.
        var road = new Node("Road_3_4", tile);
        road.Add<SpriteRenderer>();
        var busy = grid.RentPiece(tile, "NationOverlay", Vector3.Zero, 7);
        // A piece with a child of its own is not plain, so it is destroyed instead of pooled.
        new Node("Emblem", busy.Node);

        grid.ReturnTileGO(tile);
        Assert.Equal(0, tile.ChildCount);
        Assert.Equal(1, grid.PooledPieceCount);
        Assert.True(road.IsDestroyed);
        Assert.True(busy.Node.IsDestroyed);
        Assert.False(edge.Node.ActiveInHierarchy);

        var other = grid.RentTileGO(chunk, new Vector3(5, 4, -1), out _);
        var again = grid.RentPiece(other, "NationOverlay_Base", new Vector3(0, 0.5f, 0.5f), 9);
        Assert.Same(edge, again);
        Assert.Equal(0, grid.PooledPieceCount);
        Assert.Same(other, again.Node.Parent);
        Assert.True(again.Node.ActiveInHierarchy);
        Assert.Equal("NationOverlay_Base", again.Node.Name);
        Assert.Equal(new Vector3(0, 0.5f, 0.5f), again.Transform.LocalPosition);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(9, again.SortingOrder);
        Assert.Equal(Color.White, again.Color);
        Assert.False(again.FlipX);
        Assert.False(again.DoNotDraw);
        Assert.Null(again.SharedMaterial);
        Assert.Null(again.Sprite);
    }

    [Fact]
    public void A_tile_without_a_mapping_or_picture_gets_no_object_and_no_event()
    {
        var map = SmallMap();
        // No tile mapping has index 7, and mapping 1 loses its prefabs below, so (9, 9) and (5, 0)
        // stay empty for different reasons.
        map.Mapping[map.Index(9, 9)] = 7;
        WriteBake(MapBakeFile.Write(map));
        var grid = MakeGrid(Asset(), g => g.tileMappings[1].tilePrefabs = []);
        WaitForMap(grid);
        var shown = new HashSet<Vector2Int>();
        grid.OnTileShown += (p, _, _) => shown.Add(p);
        MakeCamera(new Vector3(20, 10, -10));
        grid.ForceLoadInitialChunks();
        Frames(2);
        Assert.DoesNotContain(new Vector2Int(9, 9), shown);
        Assert.DoesNotContain(new Vector2Int(5, 0), shown);
        Assert.Null(grid.GetTile(new Vector2Int(5, 0)));
        // A neighbouring tile is shown, so the gaps do not come from the view or from a load that
        // never ran.
        Assert.Contains(new Vector2Int(4, 0), shown);
    }
}
