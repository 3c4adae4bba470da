using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Graphics;

public class AtlasAndLoaderTests : GpuTest, IDisposable
{
    readonly string content = Directory.CreateTempSubdirectory("velmora-content-").FullName;
    readonly string previousRoot = Resources.Root;

    static byte[] Png(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        t.SetPixel32(0, 0, new Color32(1, 2, 3));
        return t.EncodeToPNG();
    }

    void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void Packaged_pictures_land_on_one_atlas_page_with_their_settings_and_draw_together()
    {
        Write("SoftEdges/Edge_0_00_0.png", Png(8, 4, new Color32(255, 0, 0)));
        Write("SoftEdges/Edge_0_00_1.png", Png(6, 6, new Color32(0, 255, 0)));
        Write("SoftEdges/Edge_0_00_1.sprite.json", "{\"pivotX\":0,\"pivotY\":1,\"pixelsPerUnit\":6,\"border\":[1,1,2,2]}"u8.ToArray());
        Write("Shaders/Plain.glsl", System.Text.Encoding.UTF8.GetBytes("#ifdef VERTEX\nin vec3 a_Position; uniform mat4 _ViewProj; void main(){gl_Position=_ViewProj*vec4(a_Position,1.0);}\n#endif\n#ifdef FRAGMENT\nout vec4 o; void main(){o=vec4(1.0);}\n#endif\n"));
        Resources.Root = content;

        var missing = new List<string>();
        void OnMissing(string name, Type type) => missing.Add(name);
        Resources.Missing += OnMissing;
        Sprite[] all;
        try { all = Resources.LoadAll<Sprite>("SoftEdges"); }
        finally { Resources.Missing -= OnMissing; }
        Assert.Equal(2, all.Length);
        Assert.Empty(missing); // the settings file beside a picture is not a missing picture
        var (a, b) = (all[0], all[1]);
        Assert.Same(a.Texture, b.Texture);
        Assert.Equal("Edge_0_00_1", b.Name);
        Assert.Equal(new Vector2(0, 6), b.Pivot);
        Assert.Equal(6f, b.PixelsPerUnit);
        Assert.Equal(new Vector4(1, 1, 2, 2), b.Border);
        Place(Solid(Color32.White), 0, 0).Sprite = a;
        Place(Solid(Color32.White), 20, 20).Sprite = b;
        Render();
        Assert.Equal(1, GraphicsDevice.LastFrameDrawCalls);
        Assert.False(a.Texture.IsReadable);

        // The shared pages keep no copy once drawn: read them back, after the frame counted above, since the
        // copy is drawn too.
        var page = TextureReadback.ToReadable(a.Texture);
        Assert.Equal(new Color32(1, 2, 3), page.GetPixel32((int)a.Rect.X, (int)a.Rect.Y));
        // Edge pixels are repeated around the picture, so bilinear sampling at its edge stays inside it.
        Assert.Equal(page.GetPixel32((int)a.Rect.X, (int)a.Rect.Y), page.GetPixel32((int)a.Rect.X - 1, (int)a.Rect.Y - 1));
        Assert.Equal(page.GetPixel32((int)a.Rect.XMax - 1, 2), page.GetPixel32((int)a.Rect.XMax + 1, 2));
        Assert.True(Shader.Find("Shaders/Plain")!.IsSupported);
        Assert.NotNull(Resources.Load<Texture2D>("SoftEdges/Edge_0_00_0"));
    }

    [Fact]
    public void A_packaged_sprite_is_loaded_onto_its_page_with_one_copy_of_its_pixels_on_the_collected_heap()
    {
        var picture = new Texture2D(300, 300);
        picture.Fill(Color32.Clear);
        for (int y = 100; y < 200; y++)
            for (int x = 100; x < 200; x++)
                picture.SetPixel32(x, y, new Color32(200, 40, 40));
        // A first picture of the size warms what loading lends itself (the buffers of the clear pixels' filling).
        Write("Structures/First.png", picture.EncodeToPNG());
        picture.SetPixel32(150, 150, new Color32(40, 200, 40));
        Write("Structures/Tower.png", picture.EncodeToPNG());
        Resources.Root = content;
        Assert.NotNull(Resources.Load<Sprite>("Structures/First"));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var tower = Resources.Load<Sprite>("Structures/Tower")!;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A page not yet drawn takes the picture into its own pixels; one drawn already, whose pixels live on the
        // graphics side alone, keeps a copy of the picture's 360 KB until it is sent. A texture of the decoded
        // picture, a copy of its pixels and the padded cell written onto the page made 1.1 MB more.
        Assert.True(allocated < 600_000, $"loading a sprite of 300 x 300 made {allocated:N0} bytes");

        // The clear pixels round the square took its colour, as before, and the square is on the page where the
        // sprite says.
        Place(Solid(Color32.White), 0, 0).Sprite = tower;
        Render();
        var page = TextureReadback.ToReadable(tower.Texture);
        var (px, py) = ((int)tower.Rect.X, (int)tower.Rect.Y);
        Assert.Equal(new Color32(40, 200, 40, 255), page.GetPixel32(px + 150, py + 150));
        Assert.Equal(new Color32(200, 40, 40, 255), page.GetPixel32(px + 120, py + 180));
    }

    [Fact]
    public void Once_its_pages_are_closed_the_atlas_puts_new_pictures_on_a_page_of_their_own()
    {
        var atlas = new SpriteAtlas("Test", 64, laterPageSize: 32);
        var pixels = Enumerable.Repeat(new Color32(9, 90, 9), 8 * 8).ToArray();
        var before = atlas.Add("a", pixels, 8, 8, Vector2.Zero, 1f);
        atlas.CloseOpenPages();
        var after = atlas.Add("b", pixels, 8, 8, Vector2.Zero, 1f);
        var next = atlas.Add("c", pixels, 8, 8, Vector2.Zero, 1f);

        Assert.NotSame(before.Texture, after.Texture);
        // The new page takes what follows, as the first one did.
        Assert.Same(after.Texture, next.Texture);
        Assert.Equal((2, 32), (atlas.PageCount, after.Texture.Width));
        Assert.Equal(new Color32(9, 90, 9), (Color32)after.GetPixel(3, 3));
    }

    [Fact]
    public void Pages_after_the_first_take_the_smaller_side_unless_a_picture_needs_the_whole_one()
    {
        // The far ground's atlas: one full page, then only a few pictures more, which a whole page would hold
        // resident for nothing.
        var atlas = new SpriteAtlas("Test", 64, mipmapped: true, laterPageSize: 32);
        static Color32[] Solid(int side, Color32 c) => Enumerable.Repeat(c, side * side).ToArray();
        var first = atlas.Add("a", Solid(32, new Color32(200, 0, 0)), 32, 32, Vector2.Zero, 1f);
        var second = atlas.Add("b", Solid(8, new Color32(0, 200, 0)), 8, 8, Vector2.Zero, 1f);
        var large = atlas.Add("c", Solid(24, new Color32(0, 0, 200)), 24, 24, Vector2.Zero, 1f);
        Assert.Equal((64, 32, 64), (first.Texture.Width, second.Texture.Width, large.Texture.Width));
        Assert.Equal((32, 64), (second.Texture.Height, large.Texture.Height));
        Assert.Equal(3, atlas.PageCount);
        Assert.Equal(new Rect(8, 8, 8, 8), second.Rect);

        // Both of the game's atlases: the last page, however little it holds, is resident whole.
        Assert.Equal((1024, 1024), (SpriteAtlas.Shared.LaterPageSize, SpriteAtlas.Mipmapped.LaterPageSize));

        var shown = new Node("b").Add<SpriteRenderer>();
        shown.Sprite = second;
        shown.Transform.Position = new Vector3(4, 4, 0);
        shown.Transform.LocalScale = new Vector3(4, 4, 1);
        AssertColor(new Color32(0, 200, 0), Render().GetPixel32(20, 20));
    }

    [Fact]
    public void A_picture_that_leaves_out_its_empty_margin_draws_as_the_whole_picture_from_a_smaller_cell()
    {
        // A pod's heading: a soft blob in a large empty frame, one empty-alpha pixel of colour beside it.
        const int w = 40, h = 30;
        var pixels = new Color32[w * h];
        for (int y = 14; y < 24; y++)
            for (int x = 9; x < 21; x++)
                pixels[y * w + x] = new Color32((byte)(x * 12), (byte)(y * 9), 200, (byte)(40 + (x + y) * 5));
        pixels[13 * w + 22] = new Color32(90, 0, 0, 0);
        var whole = new SpriteAtlas("Whole", 128).Add("pod", pixels, w, h, new Vector2(0.3f, 0.6f), 20f);
        var atlas = new SpriteAtlas("Held", 128);
        var held = atlas.Add("pod", pixels, w, h, new Vector2(0.3f, 0.6f), 20f, dropEmptyMargin: true);

        Assert.False(whole.IsTrimmed);
        Assert.True(held.IsTrimmed);
        Assert.Equal(new Rect(8, 12, 16, 13), held.Held);
        Assert.Equal((whole.Rect.Size, whole.Pivot, whole.Bounds), (held.Rect.Size, held.Pivot, held.Bounds));
        Assert.Equal(13 + 4, atlas.PageFill.Single().UsedRows);
        Assert.Equal(default, held.GetPixel(2, 2));
        // Too little margin to leave out, or borders: the whole picture.
        Assert.False(atlas.Add("full", Enumerable.Repeat(new Color32(1, 1, 1, 1), 16).ToArray(), 4, 4, Vector2.Zero, dropEmptyMargin: true).IsTrimmed);
        Assert.False(atlas.Add("framed", pixels, w, h, Vector2.Zero, 20f, new Vector4(2, 2, 2, 2), dropEmptyMargin: true).IsTrimmed);

        var shown = new Node("pod").Add<SpriteRenderer>();
        foreach (var (flip, mode) in new[] { (false, SpriteDrawMode.Simple), (true, SpriteDrawMode.Simple), (false, SpriteDrawMode.Sliced) })
        {
            shown.Transform.Position = new Vector3(30.3f, 28.6f, 0);
            shown.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
            shown.Transform.LocalScale = new Vector3(37.3f, 41.9f, 1);
            shown.FlipX = flip;
            shown.DrawMode = mode;
            shown.Size = new Vector2(2.6f, 1.1f);
            shown.Sprite = whole;
            var before = Render().GetPixels32();
            var bounds = shown.Bounds;
            shown.Sprite = held;
            var after = Render().GetPixels32();
            Assert.Equal(bounds, shown.Bounds);
            Assert.Contains(before, p => p != before[0]);
            // Drawn at its own shape, the same pixels exactly; stretched to a size, the texture coordinates a
            // fragment takes may round one step apart.
            for (int i = 0; i < before.Length; i++)
                AssertColor(before[i], after[i], mode == SpriteDrawMode.Simple ? 0 : 1, $"{flip} {mode}: pixel ({i % Size}, {i / Size})");
        }
    }

    [Fact]
    public void Small_pictures_fill_the_room_beside_a_tall_one_without_overlapping()
    {
        // One tall picture and nineteen small ones: rows of shelves, the first as tall as the tall one, held
        // thirteen.
        var atlas = new SpriteAtlas("Test", 64);
        static Color32[] Solid(int w, int h) => Enumerable.Repeat(new Color32(9, 9, 9), w * h).ToArray();
        var all = new List<Sprite> { atlas.Add("tall", Solid(20, 28), 20, 28, Vector2.Zero, 1f) };
        for (int i = 0; i < 19; i++)
            all.Add(atlas.Add("small " + i, Solid(8, 8), 8, 8, Vector2.Zero, 1f));
        Assert.Equal(1, atlas.PageCount);
        // Each cell, the picture with its repeated border of two pixels, lies on the page and apart from the rest.
        var cells = all.Select(s => new Rect(s.Rect.X - 2, s.Rect.Y - 2, s.Rect.Width + 4, s.Rect.Height + 4)).ToList();
        Assert.All(cells, c => Assert.True(c.X >= 0 && c.Y >= 0 && c.XMax <= 64 && c.YMax <= 64, c.ToString()));
        for (int i = 0; i < cells.Count; i++)
            for (int j = i + 1; j < cells.Count; j++)
                Assert.False(cells[i].XMin < cells[j].XMax && cells[j].XMin < cells[i].XMax && cells[i].YMin < cells[j].YMax && cells[j].YMin < cells[i].YMax,
                    $"{all[i].Name} {cells[i]} and {all[j].Name} {cells[j]}");
        Assert.Equal(60, atlas.PageFill.Single().UsedRows);
        Assert.NotSame(all[0].Texture, atlas.Add("one more", Solid(8, 8), 8, 8, Vector2.Zero, 1f).Texture);
    }

    [Fact]
    public void Every_packaged_program_is_linked_ahead_once_and_the_game_draws_with_that_one_whatever_case_it_names()
    {
        Write("Shaders/Plain.glsl", System.Text.Encoding.UTF8.GetBytes("#ifdef VERTEX\nin vec3 a_Position; uniform mat4 _ViewProj; void main(){gl_Position=_ViewProj*vec4(a_Position,1.0);}\n#endif\n#ifdef FRAGMENT\nout vec4 o; void main(){o=vec4(1.0);}\n#endif\n"));
        Resources.Root = content;

        Assert.True(Shader.CompileAll() >= 1);
        Assert.Equal(0, Shader.CompileAll());
        var linked = GraphicsDevice.ProgramsLinked;
        var shader = Resources.Load<Shader>("shaders/Plain");
        Assert.Same(shader, Resources.Load<Shader>("Shaders/Plain"));
        Assert.True(shader!.IsSupported);
        Place(Solid(Color32.White), 0, 0).SharedMaterial = new Material(shader);
        Render();
        Assert.Equal(linked, GraphicsDevice.ProgramsLinked);
    }

    [Fact]
    public void An_unreadable_texture_can_still_be_read_back_through_the_gpu()
    {
        var tex = new Texture2D(4, 2);
        tex.SetPixels32([new(10, 20, 30), new(40, 50, 60), new(70, 80, 90), new(100, 110, 120), new(1, 1, 1), new(2, 2, 2), new(3, 3, 3), new(4, 4, 4)]);
        tex.FilterMode = FilterMode.Point;
        tex.Apply(makeNoLongerReadable: true);
        var copy = TextureReadback.ToReadable(tex, new Rect(1, 0, 2, 2));
        Assert.Equal((2, 2), (copy.Width, copy.Height));
        Assert.Equal(new Color32(40, 50, 60), copy.GetPixel32(0, 0));
        Assert.Equal(new Color32(3, 3, 3), copy.GetPixel32(1, 1));
    }

    public new void Dispose()
    {
        Resources.Root = previousRoot;
        Directory.Delete(content, recursive: true);
        base.Dispose();
    }
}
