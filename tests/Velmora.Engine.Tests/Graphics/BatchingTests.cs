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
        long allocated = 0;
        for (int i = 0; i < 30; i++)
        {
            tiles[i * 17].Transform.LocalPosition += new Vector3(0.01f, 0, 0);
            MainCamera.Transform.Position += new Vector3(0.05f, 0, 0);
            allocated += DrawnFrame();
            Assert.True(RenderPipeline.LastFrameRebatched);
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
        Assert.Equal(3, GraphicsDevice.LastFrameDrawCalls); // a, the blue one at the same order, then b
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
