using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Graphics;

public class BatchingTests : GpuTest
{
    /// <summary>30,000 tiles cut from one atlas page, 150 to a row, one sorting order per row.</summary>
    static List<SpriteRenderer> TileField(int rows = 200, int perRow = 150)
    {
        var atlas = new Texture2D(64, 64) { Name = "Atlas" };
        atlas.Fill(new Color32(90, 140, 60));
        var kinds = new Sprite[16];
        for (int k = 0; k < kinds.Length; k++)
            kinds[k] = Sprite.Create(atlas, new Rect(k % 4 * 16, k / 4 * 16, 16, 16), new Vector2(0.5f, 0.5f), 16f);
        var map = new Node("Map");
        var tiles = new List<SpriteRenderer>(rows * perRow);
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < perRow; x++)
            {
                var sr = new Node("Tile", map).Add<SpriteRenderer>();
                sr.Sprite = kinds[(x * 7 + y * 3) % kinds.Length];
                sr.SortingOrder = rows - y;
                sr.Transform.LocalPosition = new Vector3(x * 0.4f, y * 0.3f, 0);
                tiles.Add(sr);
            }
        }
        return tiles;
    }

    /// <summary>The frames that follow draw through <see cref="DrawnFrame"/>, once each.</summary>
    static void DrawByHand() => EngineLoop.RemoveStage(FrameStage.Draw, RenderPipeline.DrawWorld);

    /// <summary>
    /// A frame of the loop, then its drawing on its own, counting only the bytes the drawing allocates (the loop's
    /// own frame has its test; work that other tests left posted to the main thread must not count here).
    /// </summary>
    static long DrawnFrame()
    {
        Frames();
        long before = GC.GetAllocatedBytesForCurrentThread();
        RenderPipeline.DrawWorld();
        RenderPipeline.EndFrame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_still_field_of_thirty_thousand_sprites_draws_in_one_call_and_allocates_nothing()
    {
        TileField();
        Render(3);
        DrawByHand();
        Assert.Equal(1, GraphicsDevice.LastFrameDrawCalls);

        long allocated = 0;
        for (int i = 0; i < 60; i++)
            allocated += DrawnFrame();

        Assert.Equal(0, allocated);
        Assert.Equal(1, GraphicsDevice.LastFrameDrawCalls);
        Assert.False(RenderPipeline.LastFrameRebatched);
    }

    [Fact]
    public void Moving_the_camera_and_a_sprite_rebatches_without_allocating_and_keeps_one_call()
    {
        var tiles = TileField();
        Render(3);
        DrawByHand();
        // The first moves size the lists of what changed and of what goes to the batch's end with it; every frame
        // after them must allocate nothing.
        for (int i = 0; i < 10; i++)
        {
            tiles[i].Transform.LocalPosition += new Vector3(0.01f, 0, 0);
            MainCamera.Transform.Position += new Vector3(0.05f, 0, 0);
            DrawnFrame();
        }
        // A tile moved onto its neighbours goes to the batch's end with them, where they draw in the same call, while
        // they are few enough.
        long allocated = 0;
        int walked = 0;
        for (int i = 0; i < 30; i++)
        {
            tiles[i * 17].Transform.LocalPosition += new Vector3(0.01f, 0, 0);
            MainCamera.Transform.Position += new Vector3(0.05f, 0, 0);
            allocated += DrawnFrame();
            walked += RenderPipeline.LastFrameRebatched ? 1 : 0;
        }
        Assert.Equal(0, allocated);
        Assert.Equal(1, GraphicsDevice.LastFrameDrawCalls);
        Assert.True(walked < 30, $"walked on {walked} of 30 frames");
        // And walking the world again for every such move allocates nothing either.
        RenderWorld.PatchBatches = false;
        try
        {
            for (int i = 0; i < 30; i++)
            {
                tiles[i * 13 + 5].Transform.LocalPosition += new Vector3(0.01f, 0, 0);
                MainCamera.Transform.Position += new Vector3(0.05f, 0, 0);
                allocated += DrawnFrame();
                Assert.True(RenderPipeline.LastFrameRebatched);
            }
        }
        finally
        {
            RenderWorld.PatchBatches = true;
        }
        Assert.Equal(0, allocated);
        Assert.Equal(1, GraphicsDevice.LastFrameDrawCalls);
    }

    [Fact]
    public void Only_sprites_in_view_are_drawn_and_count_as_seen()
    {
        var tex = Solid(new Color32(255, 255, 255));
        var inside = Place(tex, 10, 10);
        var outside = Place(tex, 500, 10);
        var hidden = Place(tex, 20, 20);
        hidden.DoNotDraw = true;
        Assert.False(inside.IsVisible);
        var frame = Render();
        Assert.True(inside.IsVisible);
        Assert.False(outside.IsVisible);
        Assert.False(hidden.IsVisible);
        AssertColor(new Color32(0, 0, 0), frame.GetPixel32(21, 21), where: "do not draw");
        MainCamera.Transform.Position = new Vector3(500, 30, -10);
        Render();
        Assert.False(inside.IsVisible);
        Assert.True(outside.IsVisible);
    }

    [Fact]
    public void A_renderer_whose_picture_is_hidden_draws_nothing_yet_counts_as_seen_where_the_view_shows_it()
    {
        Color32 red = new(200, 0, 0), green = new(0, 200, 0);
        Place(Solid(green), 10, 10, order: 1);
        var still = Place(Solid(red), 10, 10, order: 5);
        AssertColor(red, Render().GetPixel32(11, 11), where: "drawn");
        // Hidden and shown again while the camera keeps its batch, then with every change walking the world anew.
        foreach (var patch in new[] { true, false })
        {
            RenderWorld.PatchBatches = patch;
            try
            {
                still.HidePicture = true;
                var frame = Render();
                AssertColor(green, frame.GetPixel32(11, 11), where: $"hidden (kept batch {patch})");
                Assert.True(still.IsVisible, $"hidden (kept batch {patch})");
                Assert.Equal(!patch, RenderPipeline.LastFrameRebatched);
                // Panned a little, it still counts as seen, and drawn anew, the picture again shows.
                MainCamera.Transform.Position += new Vector3(1, 0, 0);
                Render();
                Assert.True(still.IsVisible, $"panned (kept batch {patch})");
                still.HidePicture = false;
                frame = Render();
                AssertColor(red, frame.GetPixel32(10, 11), where: $"shown again (kept batch {patch})");
                Assert.True(still.IsVisible, $"shown again (kept batch {patch})");
                MainCamera.Transform.Position -= new Vector3(1, 0, 0);
            }
            finally
            {
                RenderWorld.PatchBatches = true;
            }
        }
        // Out of view it is not seen; back in view it is, still drawing nothing.
        still.HidePicture = true;
        MainCamera.Transform.Position = new Vector3(500, 30, -10);
        Render();
        Assert.False(still.IsVisible);
        MainCamera.Transform.Position = new Vector3(Size / 2f, Size / 2f, -10);
        AssertColor(green, Render().GetPixel32(11, 11), where: "back in view");
        Assert.True(still.IsVisible);
    }

    [Fact]
    public void A_renderer_wholly_under_its_drawn_cover_is_skipped_until_the_cover_no_longer_hides_it()
    {
        Color32 red = new(200, 0, 0), blue = new(0, 0, 200);
        var ground = Place(Solid(red), 10, 10, order: 1);
        var cover = Place(Solid(blue), 10, 10, order: 5);
        ground.CoveredBy = cover;
        var frame = Render();
        Assert.False(ground.IsVisible);
        Assert.True(cover.IsVisible);
        AssertColor(blue, frame.GetPixel32(11, 11), where: "covered");

        // Each way the cover stops hiding all of it brings it back, where it shows.
        var ways = new (string What, Action Break, Action Mend, int X, Color32 Shows)[]
        {
            ("cover drawn first", () => cover.SortingOrder = 0, () => cover.SortingOrder = 5, 11, red),
            ("cover moved half off", () => cover.Transform.Position = new Vector3(12, 10, 0), () => cover.Transform.Position = new Vector3(10, 10, 0), 10, red),
            ("cover not drawn", () => cover.DoNotDraw = true, () => cover.DoNotDraw = false, 11, red),
            ("cover's picture hidden", () => cover.HidePicture = true, () => cover.HidePicture = false, 11, red),
            ("cover switched off", () => cover.Node.SetActive(false), () => cover.Node.SetActive(true), 11, red),
            ("cover masked", () => cover.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask, () => cover.MaskInteraction = SpriteMaskInteraction.None, 11, blue),
            ("cover forgotten", () => ground.CoveredBy = null, () => ground.CoveredBy = cover, 11, blue),
        };
        foreach (var (what, breakIt, mend, x, shows) in ways)
        {
            breakIt();
            frame = Render();
            Assert.True(ground.IsVisible, what);
            AssertColor(shows, frame.GetPixel32(x, 11), where: what);
            mend();
            Render();
            Assert.False(ground.IsVisible, what + ", mended");
        }
    }

    [Fact]
    public void What_moves_is_redrawn_where_it_went_and_what_lies_outside_the_view_is_not_drawn()
    {
        var white = Solid(new Color32(255, 255, 255));
        var field = TileField(rows: 40, perRow: 40);
        foreach (var t in field)
            t.Transform.LocalPosition += new Vector3(200, 0, 0);
        var parent = new Node("Parent");
        var child = Place(white, 0, 0);
        child.Node.SetParent(parent, keepWorldPlacement: false);
        var outside = Place(white, 500, 40);
        var hidden = Place(white, 40, 40);
        Render();
        parent.Transform.Position = new Vector3(10, 10, 0);
        outside.Transform.Position = new Vector3(40, 10, 0);
        hidden.Node.SetActive(false);
        Render();
        hidden.Transform.Position = new Vector3(10, 40, 0);
        hidden.Node.SetActive(true);
        var frame = Render();
        AssertColor(new Color32(255, 255, 255), frame.GetPixel32(12, 12), where: "child of a moved parent");
        AssertColor(new Color32(255, 255, 255), frame.GetPixel32(42, 12), where: "moved in from outside the view");
        AssertColor(new Color32(255, 255, 255), frame.GetPixel32(12, 42), where: "moved while hidden");
        AssertColor(new Color32(0, 0, 0), frame.GetPixel32(42, 42), where: "where the hidden one was");
        AssertColor(new Color32(0, 0, 0), frame.GetPixel32(2, 2), where: "where the child was");
        Assert.True(outside.IsVisible);
        Assert.True(field.TrueForAll(t => !t.IsVisible));
    }

    [Fact]
    public void A_sorting_order_wholly_outside_the_view_is_passed_over_until_a_renderer_of_it_comes_in()
    {
        var white = Solid(new Color32(255, 255, 255));
        var far = Place(white, 500, 10, order: 3);
        var farther = Place(white, 900, 10, order: 3);
        var parent = new Node("Parent");
        farther.Node.SetParent(parent, keepWorldPlacement: true);
        Render();
        Assert.False(far.IsVisible);

        // Each way a renderer of that order reaches the view: moved in, carried in by its parent, made in it,
        // grown into it, and one left alone in it after the others of its order went.
        far.Transform.Position = new Vector3(10, 10, 0);
        var frame = Render();
        Assert.True(far.IsVisible, "moved in");
        AssertColor(new Color32(255, 255, 255), frame.GetPixel32(11, 11), where: "moved in");
        far.Transform.Position = new Vector3(500, 10, 0);
        Render();
        Assert.False(far.IsVisible);
        parent.Transform.Position = new Vector3(-870, 20, 0);
        frame = Render();
        Assert.True(farther.IsVisible, "carried in");
        AssertColor(new Color32(255, 255, 255), frame.GetPixel32(31, 31), where: "carried in");
        parent.Transform.Position = Vector3.Zero;
        Render();
        Assert.False(farther.IsVisible);
        var made = Place(white, 40, 10, order: 3);
        frame = Render();
        Assert.True(made.IsVisible, "made in view");
        made.Node.SetActive(false);
        far.Transform.Position = new Vector3(-500, 10, 0);
        Render();
        Assert.False(far.IsVisible);
        far.Transform.LocalScale = new Vector3(200, 1, 1);
        frame = Render();
        Assert.True(far.IsVisible, "grown into the view");
        far.Transform.LocalScale = Vector3.One;
        Render();
        Assert.False(far.IsVisible);
        made.Node.SetActive(true);
        farther.Node.SetActive(false);
        far.Node.SetActive(false);
        frame = Render();
        Assert.True(made.IsVisible, "left alone in view");
        AssertColor(new Color32(255, 255, 255), frame.GetPixel32(41, 11), where: "left alone in view");
    }

    [Fact]
    public void Different_textures_or_property_blocks_split_batches_only_where_they_alternate()
    {
        var material = new Material(Shader.Find("Sprites/Default")!);
        var white = Solid(new Color32(255, 255, 255));
        var a = Place(white, 4, 4, order: 1);
        var b = Place(white, 12, 4, order: 2);
        a.SharedMaterial = b.SharedMaterial = material;
        Render();
        Assert.Equal(1, GraphicsDevice.LastFrameDrawCalls);

        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(1, 0, 0, 1));
        a.SetPropertyBlock(block);
        block.SetColor("_Color", new Color(0, 1, 0, 1));
        b.SetPropertyBlock(block);
        var frame = Render();
        Assert.Equal(2, GraphicsDevice.LastFrameDrawCalls);
        AssertColor(new Color32(255, 0, 0), frame.GetPixel32(5, 5), where: "a's block");
        AssertColor(new Color32(0, 255, 0), frame.GetPixel32(13, 5), where: "b's block");
        AssertColor(Color32.White, material.GetColor("_Color"), where: "shared material untouched");

        a.SetPropertyBlock(null);
        b.SetPropertyBlock(null);
        Place(Solid(new Color32(0, 0, 255)), 20, 4, order: 1);
        Render();
        // b overlaps neither of the others, so it shares a's call past the blue one.
        Assert.Equal(2, GraphicsDevice.LastFrameDrawCalls);
    }

    /// <summary>
    /// Ground of 4 x 4 tiles from three pictures with the sea in a material of its own, mixed by a hash, under
    /// half-clear pieces of two pictures that straddle the tiles and overlap each other across orders and at one.
    /// </summary>
    static void MixedGround()
    {
        var pictures = new[] { Solid(new Color32(200, 40, 40)), Solid(new Color32(40, 200, 40)), Solid(new Color32(40, 40, 200)) };
        var sea = new Material(Shader.Find("Sprites/Default")!) { Name = "Sea" };
        var seaPicture = Solid(new Color32(20, 90, 160));
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                int h = (x * 73856093) ^ (y * 19349663);
                h = (h ^ (h >> 7)) & 0xFFFF;
                var tile = h % 4 == 3 ? Place(seaPicture, x * 4, y * 4, order: 1) : Place(pictures[h % 3], x * 4, y * 4, order: 1);
                if (h % 4 == 3)
                    tile.SharedMaterial = sea;
            }
        }
        var pieces = new[] { Solid(new Color32(255, 255, 0, 128), 6, 6), Solid(new Color32(0, 255, 255, 128), 6, 6) };
        for (int i = 0; i < 40; i++)
            Place(pieces[i % 2], i * 7 % 59, i * 13 % 59, order: 2 + i % 3);
        for (int i = 0; i < 12; i++)
            Place(pieces[i % 2], 10 + i * 3, 30 + i % 2, order: 3);
    }

    [Fact]
    public void Renderers_that_share_no_pixel_share_a_call_and_the_picture_stays_the_same()
    {
        MixedGround();
        try
        {
            RenderWorld.GroupByState = false;
            var plain = Render().GetPixels32();
            int plainCalls = GraphicsDevice.LastFrameDrawCalls;
            RenderWorld.GroupByState = true;
            RenderWorld.Touch();
            var grouped = Render().GetPixels32();
            int groupedCalls = GraphicsDevice.LastFrameDrawCalls;

            Assert.True(groupedCalls * 4 < plainCalls, $"{groupedCalls} calls grouped, {plainCalls} in plain order");
            for (int i = 0; i < plain.Length; i++)
                AssertColor(plain[i], grouped[i], tolerance: 0, where: $"pixel {i % Size}, {i / Size}");
        }
        finally
        {
            RenderWorld.GroupByState = true;
        }
    }

    [Fact]
    public void Lines_and_meshes_the_view_cuts_through_hand_over_only_what_reaches_into_it_and_draw_the_same()
    {
        // A zigzag line that leaves the 64 x 64 view far to both sides and comes back, and a fine mesh four
        // times as wide as the view, coloured by place so that a missing triangle shows.
        var points = new List<Vector3>();
        for (int i = 0; i <= 400; i++)
            points.Add(new Vector3(-400 + i * 2.25f, 32 + 40 * MathF.Sin(i * 0.31f), 0));
        var line = new Node("Line").Add<LineRenderer>();
        line.SetPositions([.. points]);
        line.StartWidth = line.EndWidth = 3;
        line.StartColor = new Color(1, 0.5f, 0);
        line.EndColor = new Color(0, 0.5f, 1);
        line.SortingOrder = 2;
        const int Cells = 64;
        var vertices = new List<Vector3>();
        var colours = new List<Color32>();
        var triangles = new List<int>();
        for (int y = 0; y < Cells; y++)
            for (int x = 0; x < Cells; x++)
            {
                int at = vertices.Count;
                float x0 = -96 + x * 4, y0 = -96 + y * 4;
                vertices.AddRange([new(x0, y0, 0), new(x0, y0 + 4, 0), new(x0 + 4, y0 + 4, 0), new(x0 + 4, y0, 0)]);
                var c = new Color32((byte)(x * 4), (byte)(y * 4), (byte)((x + y) % 2 * 255), 255);
                colours.AddRange([c, c, c, c]);
                triangles.AddRange([at, at + 1, at + 2, at + 2, at + 3, at]);
            }
        var mesh = new Mesh { Vertices = [.. vertices], Colors = [.. colours], Triangles = [.. triangles] };
        new Node("Mesh").Add<MeshRenderer>().Mesh = mesh;
        try
        {
            RenderWorld.CullPieces = false;
            var whole = Render().GetPixels32();
            int wholeIndices = MainCamera.Batcher.IndexCount, wholeVertices = MainCamera.Batcher.VertexCount;
            RenderWorld.CullPieces = true;
            RenderWorld.Touch();
            var culled = Render().GetPixels32();
            int culledIndices = MainCamera.Batcher.IndexCount, culledVertices = MainCamera.Batcher.VertexCount;

            Assert.True(culledIndices * 3 < wholeIndices, $"{culledIndices} indices culled, {wholeIndices} whole");
            // Only the corners of the kept triangles are sent, each once.
            Assert.True(culledVertices * 3 < wholeVertices, $"{culledVertices} vertices culled, {wholeVertices} whole");
            Assert.True(culledVertices * 6 <= culledIndices * 4, $"{culledVertices} vertices for {culledIndices} indices");
            for (int i = 0; i < whole.Length; i++)
                AssertColor(whole[i], culled[i], tolerance: 0, where: $"pixel {i % Size}, {i / Size}");
        }
        finally
        {
            RenderWorld.CullPieces = true;
        }
    }

    [Fact]
    public void A_long_line_hands_over_every_segment_that_reaches_the_view_and_no_other()
    {
        // A line of 2,000 points that wanders in and out of the view in runs of every length: each segment whose
        // quad reaches the view is handed over, once.
        var points = new Vector3[2000];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector3(32 + 90 * MathF.Sin(i * 0.013f) * MathF.Cos(i * 0.0021f), 32 + 50 * MathF.Sin(i * 0.05f), 0);
        var line = new Node("Line").Add<LineRenderer>();
        line.SetPositions(points);
        line.StartWidth = line.EndWidth = 1.5f;
        Render();
        var view = MainCamera.WorldView;
        var strip = line.Strip;
        int expected = 0;
        for (int i = 0; i + 3 < strip.Length; i += 2)
        {
            var xs = new[] { strip[i].Position.X, strip[i + 1].Position.X, strip[i + 2].Position.X, strip[i + 3].Position.X };
            var ys = new[] { strip[i].Position.Y, strip[i + 1].Position.Y, strip[i + 2].Position.Y, strip[i + 3].Position.Y };
            if (xs.Max() >= view.XMin && xs.Min() <= view.XMax && ys.Max() >= view.YMin && ys.Min() <= view.YMax)
                expected++;
        }
        Assert.InRange(expected, 200, 1900);
        Assert.Equal(expected * 6, MainCamera.Batcher.IndexCount);
    }

    [Fact]
    public void Renderers_added_to_a_large_bucket_each_frame_keep_the_order_of_depth_then_age()
    {
        // Many sprites on one pixel, one sorting order: the nearest (least z) shows. Each frame brings newcomers,
        // which are sorted among themselves and merged in, and depth changes of older ones.
        Color32 ColourOf(int i) => new((byte)(i * 37 % 256), (byte)(i * 91 % 256), (byte)(i * 53 % 256));
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 300; i++)
            sprites.Add(Place(Solid(ColourOf(i)), 20, 20, order: 1, z: 100 + (i * 7919 % 300)));
        Color32 Top() => Render().GetPixel32(21, 21);
        AssertColor(ColourOf(sprites.FindIndex(s => s.Transform.Position.Z == 100)), Top(), tolerance: 0, where: "the first frame");

        var front = Place(Solid(ColourOf(301)), 20, 20, order: 1, z: 50);
        Place(Solid(ColourOf(302)), 20, 20, order: 1, z: 500);
        AssertColor(ColourOf(301), Top(), tolerance: 0, where: "a newcomer in front");

        sprites[150].Transform.Position = new Vector3(20, 20, 10);
        AssertColor(ColourOf(150), Top(), tolerance: 0, where: "an older one moved to the front");

        // One taken away and shown again comes back with its old age, among the newcomers.
        sprites[150].Node.SetActive(false);
        front.Node.SetActive(false);
        sprites[7].Transform.Position = new Vector3(20, 20, 60);
        sprites[7].Node.SetActive(false);
        Place(Solid(ColourOf(303)), 20, 20, order: 1, z: 70);
        sprites[7].Node.SetActive(true);
        AssertColor(ColourOf(7), Top(), tolerance: 0, where: "one shown again in front");
        Place(Solid(ColourOf(304)), 20, 20, order: 1, z: 60);
        AssertColor(ColourOf(304), Top(), tolerance: 0, where: "the younger of two at one depth");
    }

    [Fact]
    public void Grouping_a_crowd_by_state_opens_a_run_exactly_where_a_renderer_overlaps_one_drawn_after_its_state_s_newest()
    {
        // Ground of three pictures in patches, with translucent pieces of two more laid over it in drawing order:
        // a renderer joining an older run must find every later renderer it overlaps, however many of the older
        // run's share its cells of the grid.
        var pictures = new[]
        {
            Solid(new Color32(200, 40, 40)), Solid(new Color32(40, 200, 40)), Solid(new Color32(40, 40, 200)),
            Solid(new Color32(255, 255, 0, 128), 3, 3), Solid(new Color32(0, 255, 255, 128), 5, 2),
        };
        var placed = new List<(int kind, Rect box)>();
        uint h = 12345;
        int Next(int n)
        {
            h = h * 1664525 + 1013904223;
            return (int)((h >> 8) % (uint)n);
        }
        for (int i = 0; i < 900; i++)
        {
            int kind = i % 9 == 4 ? 3 + Next(2) : (i / 40 + Next(4) / 3) % 3;
            var tex = pictures[kind];
            float x = Next(Size - tex.Width + 1), y = Next(Size - tex.Height + 1);
            Place(tex, x, y, order: 1);
            placed.Add((kind, new Rect(x, y, tex.Width, tex.Height)));
        }
        try
        {
            RenderWorld.GroupByState = false;
            var plain = Render().GetPixels32();
            RenderWorld.GroupByState = true;
            RenderWorld.Touch();
            var grouped = Render().GetPixels32();

            Assert.Equal(ReferenceRuns(placed), GraphicsDevice.LastFrameDrawCalls);
            for (int i = 0; i < plain.Length; i++)
                AssertColor(plain[i], grouped[i], tolerance: 0, where: $"pixel {i % Size}, {i / Size}");
        }
        finally
        {
            RenderWorld.GroupByState = true;
        }
    }

    /// <summary>The runs the grouping rule gives, found by looking at every pair: a renderer joins its state's newest run unless it overlaps a renderer of a run opened after that one.</summary>
    static int ReferenceRuns(List<(int kind, Rect box)> drawn)
    {
        var runOf = new int[drawn.Count];
        var newest = new Dictionary<int, int>();
        int runs = 0;
        for (int i = 0; i < drawn.Count; i++)
        {
            var (kind, box) = drawn[i];
            int run = newest.TryGetValue(kind, out var n) ? n : -1;
            for (int j = 0; j < i && run >= 0; j++)
                if (runOf[j] > run && drawn[j].box.Overlaps(box))
                    run = -1;
            if (run < 0)
                newest[kind] = run = runs++;
            runOf[i] = run;
        }
        return runs;
    }

    [Fact]
    public void A_renderer_never_moves_past_one_it_overlaps()
    {
        var red = Solid(new Color32(255, 0, 0));
        var green = Solid(new Color32(0, 255, 0));
        Place(red, 4, 4, order: 1);
        Place(green, 10, 4, order: 1);
        Place(red, 12, 6, order: 1); // over the green one, so it cannot join the first red call
        Place(green, 30, 30, order: 1); // clear of everything: joins the green call
        var frame = Render();
        Assert.Equal(3, GraphicsDevice.LastFrameDrawCalls);
        AssertColor(new Color32(255, 0, 0), frame.GetPixel32(13, 7), where: "the later red on top");
        AssertColor(new Color32(0, 255, 0), frame.GetPixel32(11, 5), where: "green outside the overlap");

        // Edge to edge is not an overlap: a row of alternating pictures touching at their sides takes two calls.
        // (Walked anew: a batch that only adds them at its end groups them apart from what it holds.)
        for (int x = 0; x < 8; x++)
            Place(x % 2 == 0 ? red : green, x * 4, 50, order: 5);
        RenderWorld.Touch();
        Render();
        Assert.Equal(3, GraphicsDevice.LastFrameDrawCalls);
    }

    [Fact]
    public void Thousands_of_short_lived_sprites_come_and_go_between_frames()
    {
        TileField(rows: 20, perRow: 50);
        var tex = Solid(new Color32(255, 0, 0));
        for (int burst = 0; burst < 3; burst++)
        {
            var made = new List<Node>();
            for (int i = 0; i < 3000; i++)
                made.Add(Place(tex, i % 60, i / 60 % 60, order: 500).Node);
            AssertColor(new Color32(255, 0, 0), Render().GetPixel32(30, 30), where: $"burst {burst} shown");
            foreach (var n in made)
                Objects.Destroy(n);
            Render();
        }
        Assert.Equal(1000, RenderWorld.Count);
    }
}
