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
        // The shared pages keep no copy once drawn (an earlier test may have drawn this one): read them back.
        var page = a.Texture.IsReadable ? a.Texture : TextureReadback.ToReadable(a.Texture);
        Assert.Equal(new Color32(1, 2, 3), page.GetPixel32((int)a.Rect.X, (int)a.Rect.Y));
        // Edge pixels are repeated around the picture, so bilinear sampling at its edge stays inside it.
        Assert.Equal(page.GetPixel32((int)a.Rect.X, (int)a.Rect.Y), page.GetPixel32((int)a.Rect.X - 1, (int)a.Rect.Y - 1));
        Assert.Equal(page.GetPixel32((int)a.Rect.XMax - 1, 2), page.GetPixel32((int)a.Rect.XMax + 1, 2));

        Place(Solid(Color32.White), 0, 0).Sprite = a;
        Place(Solid(Color32.White), 20, 20).Sprite = b;
        Render();
        Assert.Equal(1, GraphicsDevice.LastFrameDrawCalls);
        Assert.False(a.Texture.IsReadable);
        Assert.True(Shader.Find("Shaders/Plain")!.IsSupported);
        Assert.NotNull(Resources.Load<Texture2D>("SoftEdges/Edge_0_00_0"));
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

        var shown = new Node("b").Add<SpriteRenderer>();
        shown.Sprite = second;
        shown.Transform.Position = new Vector3(4, 4, 0);
        shown.Transform.LocalScale = new Vector3(4, 4, 1);
        AssertColor(new Color32(0, 200, 0), Render().GetPixel32(20, 20));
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
