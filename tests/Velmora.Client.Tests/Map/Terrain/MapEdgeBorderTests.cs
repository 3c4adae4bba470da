/*
 * Tests the two borders that can surround the map: MapEdgeBorder, with its framing line and ring
 * of water tiles, and MapBorderGenerator, with its rings of tile copies round the map picture. The
 * static helpers are checked with plain numbers. Tests of built nodes first set the component's
 * fields on a live grid and then step frames, because the border is built while frames run. Edge
 * keeps its node in edgeNode so that Dispose can destroy it before the base class cleans up.
 * InWaterRing, itself tested in the first class, then serves as the measure for the tiles of both
 * borders.
 */
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Map.Terrain;

public class MapEdgeBorderTests : MapGridTest
{
    /// <summary>
    /// Set by Edge, so it stays null in the theories that test only static helpers; Dispose has to
    /// allow for that.
    /// </summary>
    Node? edgeNode;

    public override void Dispose()
    {
        if (edgeNode is not null)
            Objects.DestroyNow(edgeNode);
        base.Dispose();
    }

    /// <summary>
    /// The texture is 64 pixels long. A gap of 0.3 is 19.2 pixels and clears 20, from 22 to 41;
    /// 0.85 is 54.4 and clears 54, from 5 to 58. Both pairs add up to 63, which puts the band in
    /// the middle. A first pixel of -1 stands for no clear pixel at all.
    /// </summary>
    [Theory]
    [InlineData(0f, -1, -1)]
    [InlineData(0.3f, 22, 41)]
    [InlineData(0.85f, 5, 58)]
    public void The_dash_clears_a_centred_band_of_the_gap(float gap, int first, int last)
    {
        var dash = MapEdgeBorder.MakeDashTex(gap);
        var clear = Enumerable.Range(0, 64).Where(i => dash.GetPixel32(i, 0).A == 0).ToList();
        if (first < 0)
            Assert.Empty(clear);
        else
            Assert.Equal(Enumerable.Range(first, last - first + 1), clear);
    }

    /// <summary>
    /// With a width of 6 the ring covers columns -6 to -1 on the left and 40 to 45 on the right, so
    /// -7 and 46 fall outside it, while (0, 0) and (39, 19) are map tiles. Corners count too: (45,
    /// 25) lies beyond both edges.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-6, -6, true)]
    [InlineData(-7, 0, false)]
    [InlineData(0, 0, false)]
    [InlineData(39, 19, false)]
    [InlineData(40, 19, true)]
    [InlineData(45, 25, true)]
    [InlineData(46, 10, false)]
    public void The_ring_lies_outside_the_map_and_no_deeper_than_its_width(int x, int y, bool inRing) =>
        Assert.Equal(inRing, MapEdgeBorder.InWaterRing(x, y, W, H, 6));

    /// <summary>
    /// Gives the grid's second mapping the water colour and order 1, the order the ring tiles are
    /// later expected to take, and adds a border with one inactive ocean template. No frame runs
    /// here, so a caller can still change fields on the returned border before its first Frames
    /// call.
    /// </summary>
    MapEdgeBorder Edge(GridManager grid, int width)
    {
        var ocean = new Node("Ocean");
        ocean.Add<SpriteRenderer>().Sprite = Sprite.FromTexture(new Texture2D(2, 2), 2);
        ocean.SetActive(false);
        grid.tileMappings[1].color = GridManager.WaterColor;
        grid.tileMappings[1].sortingOrder = 1;
        edgeNode = new Node("MapEdge");
        var edge = edgeNode.Add<MapEdgeBorder>();
        edge.gridManager = grid;
        edge.waterBorderWidth = width;
        edge.waterTilePrefabs = [ocean];
        return edge;
    }

    [Fact]
    public void The_line_frames_the_map_with_the_glow_one_order_below()
    {
        var grid = LiveGrid();
        Edge(grid, 6);
        Frames(2);
        var body = edgeNode!.Find("MapEdgeBorderLine/Body")!.Get<LineRenderer>()!;
        var glow = edgeNode.Find("MapEdgeBorderLine/Glow")!.Get<LineRenderer>()!;
        // Four corners and a fifth point that repeats the first, which closes the frame.
        Assert.Equal(5, body.PositionCount);
        Assert.Equal(new Vector3(W - 0.5f, H, -0.5f), body.GetPosition(2));
        Assert.Equal(body.GetPosition(0), body.GetPosition(4));
        Assert.Equal(body.SortingOrder - 1, glow.SortingOrder);
        Assert.Equal(0.35f * 3f, glow.StartWidth, 4);
        // Solid along its length, and softened only towards its edges: a full core, a faint rim.
        var shading = (Texture2D)body.SharedMaterial!.MainTexture!;
        var middle = shading.Height / 2;
        Assert.All(Enumerable.Range(0, shading.Width), i => Assert.Equal(255, shading.GetPixel32(i, middle).A));
        Assert.InRange(shading.GetPixel32(0, 0).A, 1, 128);
    }

    /// <summary>
    /// A gap of 0.95 would clear about 60 of the 64 pixels; the expected run of 54 starting at
    /// pixel 5 is what 0.85 gives, so the value is held to that limit. Body and glow must both
    /// follow it.
    /// </summary>
    [Fact]
    public void A_gap_set_past_its_range_dashes_the_line_as_the_widest_gap_does()
    {
        var grid = LiveGrid();
        Edge(grid, 6).dashGap = 0.95f;
        Frames(2);
        foreach (var name in new[] { "Body", "Glow" })
        {
            var dash = (Texture2D)edgeNode!.Find("MapEdgeBorderLine/" + name)!.Get<LineRenderer>()!.SharedMaterial!.MainTexture!;
            Assert.Equal(Enumerable.Range(5, 54), Enumerable.Range(0, 64).Where(i => dash.GetPixel32(i, 0).A == 0));
        }
    }

    [Fact]
    public void Ring_tiles_wear_the_map_sea_s_own_material()
    {
        // The ocean pictures are made for the ground's material, which doubles what their tint gives: without the
        // sea's material the ring showed twice as bright as the sea inside the map.
        var dressing = new DressingSeamTests.RecordingDressing();
        var grid = LiveGrid(g => g.dressing = dressing);
        MakeCamera(new Vector3(0, 0, -10));
        Edge(grid, 2);
        Frames(10);
        var tiles = Objects.FindAll<SpriteRenderer>().Where(r => r.Node.Name.StartsWith("WB_")).ToList();
        // Assert.All passes on an empty list, so the tiles must be shown to exist first.
        Assert.NotEmpty(tiles);
        Assert.All(tiles, r => Assert.Same(dressing.Sea, r.SharedMaterial));
    }

    [Fact]
    public void Ring_blocks_follow_the_camera_and_their_tiles_take_the_ocean_order()
    {
        var grid = LiveGrid();
        var cam = MakeCamera(new Vector3(0, 0, -10));
        Edge(grid, 0);
        Frames(10);

        var tiles = Objects.FindAll<SpriteRenderer>().Where(r => r.Node.Name.StartsWith("WB_")).ToList();
        Assert.NotEmpty(tiles);
        // A width of 0 still gives a ring one tile deep.
        Assert.All(tiles, r => Assert.True(MapEdgeBorder.InWaterRing((int)r.Node.Transform.Position.X, (int)r.Node.Transform.Position.Y, W, H, 1)));
        Assert.Contains(tiles, r => r.Node.Name == "WB_-1_-1");
        Assert.All(tiles, r => Assert.Equal(1, r.SortingOrder));
        var edge = edgeNode!.Get<MapEdgeBorder>()!;
        // With the camera at one corner, blocks farther along the ring have no node yet and hold
        // null.
        Assert.Contains(edge.WaterBlocks, b => b.Value is null);

        // Far from the map no block may keep its node; coming back must lay the corner tile again.
        // The 20 frames leave time for the blocks to change.
        cam.Node.Transform.Position = new Vector3(900, 900, -10);
        Frames(20);
        Assert.DoesNotContain(edge.WaterBlocks, b => b.Value is not null);
        cam.Node.Transform.Position = new Vector3(0, 0, -10);
        Frames(20);
        Assert.Contains(Objects.FindAll<SpriteRenderer>(), r => r.Node.Name == "WB_-1_-1");
    }
}

public class MapBorderGeneratorTests : MapGridTest
{
    [Fact]
    public void A_second_after_start_the_rings_close_round_the_map_picture()
    {
        var grid = LiveGrid();
        grid.mapImage = new Texture2D(4, 3);
        var tile = new Node("BorderTile");
        tile.SetActive(false);
        var generator = new Node("Border").Add<MapBorderGenerator>();
        generator.gridManager = grid;
        generator.borderTilePrefab = tile;
        generator.borderWidth = 2;
        generator.tileSize = 2f;
        generator.borderZPosition = 0.25f;
        // These frames end before the generator's delay of one second is over, so nothing may have
        // been laid.
        Frames(2);
        Assert.Empty(generator.Node.Children);

        // Five frames of 0.25 s add 1.25 s, which carries the clock past the delay.
        Frames(5, seconds: 0.25f);
        var placed = generator.Node.Children.Select(c => c.Name).ToList();
        // Both rings round the 4 x 3 picture, every tile once, corners of the outer ring included.
        var ring = from x in Enumerable.Range(-2, 8)
                   from y in Enumerable.Range(-2, 7)
                   where MapEdgeBorder.InWaterRing(x, y, 4, 3, 2)
                   select $"Border_{x}_{y}";
        Assert.Equal(ring.Order(), placed.Order());
        var corner = generator.Node.Find("Border_-1_3")!;
        // At a tile size of 2, column -1 stands at x = -2. Row 3 stands at 3 x 2 = 6 plus 1, half
        // a tile, which gives 7.
        Assert.Equal(new Vector3(-2f, 7f, 0.25f), corner.Transform.Position);
        // The outer rectangle is 8 x 7 = 56 tiles and the picture takes 4 x 3 = 12 of them, which
        // leaves 44.
        Assert.Contains("Border created: 44 tiles (2 tiles wide)", Logged);
    }

    /// <summary>
    /// Calls GenerateBorder directly, so no delay applies. The map picture is checked before the
    /// tile, and each failed check logs its own message and lays nothing.
    /// </summary>
    [Fact]
    public void Without_a_map_picture_or_a_tile_nothing_is_laid()
    {
        var generator = new Node("Border").Add<MapBorderGenerator>();
        generator.GenerateBorder();
        Assert.Contains("GridManager or map image not assigned!", Logged);
        generator.gridManager = LiveGrid();
        generator.gridManager.mapImage = new Texture2D(2, 2);
        generator.GenerateBorder();
        Assert.Contains("Border tile prefab not assigned!", Logged);
        Assert.Empty(generator.Node.Children);
    }
}
