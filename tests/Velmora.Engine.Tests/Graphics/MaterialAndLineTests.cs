/*
 * Checks what materials, shaders and lines put on the screen: where a shader's named values come
 * from, what a failed compile does, how material copies stay apart, and how a line turns its
 * points into a strip of vertices. The material tests hang a material on a placed sprite and
 * compare pixels of a rendered frame. The geometry tests call RebuildGeometry themselves and read
 * Strip without drawing; it holds two vertices for each point, the left side of the line's
 * direction first. Changes to points, widths or modes are followed by a rebuild before Strip is
 * read again.
 */
using System.Numerics;
using Velmora.Engine.Graphics;

namespace Velmora.Engine.Tests.Graphics;

public class MaterialAndLineTests : GpuTest
{
    /// <summary>
    /// One source serves both stages, parted by the VERTEX and FRAGMENT defines. The output is the
    /// tint times the mask's alpha, always opaque, so with a full mask the pixel shows the tint
    /// itself.
    /// </summary>
    const string TintSource = """
        uniform mat4 _ViewProj;
        uniform vec4 _Tint;
        uniform sampler2D _Mask;
        #ifdef VERTEX
        in vec3 a_Position; in vec2 a_UV; out vec2 v_UV;
        void main() { gl_Position = _ViewProj * vec4(a_Position, 1.0); v_UV = a_UV; }
        #endif
        #ifdef FRAGMENT
        in vec2 v_UV; out vec4 o_Color;
        void main() { o_Color = vec4(_Tint.rgb * texture(_Mask, v_UV).a, 1.0); }
        #endif
        """;

    [Theory]
    // where _Tint is set: global, material, property block; the one nearest the renderer wins
    [InlineData(true, false, false, 255, 0, 0)]
    [InlineData(true, true, false, 0, 255, 0)]
    [InlineData(true, true, true, 0, 0, 255)]
    [InlineData(false, false, true, 0, 0, 255)]
    [InlineData(false, false, false, 0, 0, 0)]
    public void Named_values_come_from_the_block_then_the_material_then_the_globals(bool global, bool onMaterial, bool inBlock, byte r, byte g, byte b)
    {
        var material = new Material(new Shader("Test/Tint", TintSource));
        // Written in every case, with zero when the case sets no global, so that the black row
        // does not depend on a value left by another case.
        Shader.SetGlobalVector("_Tint", global ? new Vector4(1, 0, 0, 1) : Vector4.Zero);
        // A single texel with alpha 255 multiplies the tint by one, and it also shows that a
        // texture set globally reaches the shader.
        Shader.SetGlobalTexture("_Mask", Solid(new Color32(0, 0, 0, 255), 1, 1, TextureFormat.Alpha8));
        if (onMaterial)
            material.SetColor("_Tint", new Color(0, 1, 0));
        var sr = Place(Solid(Color32.White), 8, 8);
        sr.SharedMaterial = material;
        if (inBlock)
        {
            var block = new MaterialPropertyBlock();
            block.SetColor("_Tint", new Color(0, 0, 1));
            sr.SetPropertyBlock(block);
        }
        AssertColor(new Color32(r, g, b), Render().GetPixel32(10, 10));
    }

    [Fact]
    public void A_shader_that_does_not_compile_is_reported_and_its_renderers_draw_nothing()
    {
        // The vertex stage holds a word that is no valid statement. The constructor does not
        // throw; the failure is looked for in IsSupported and the log after a frame has been
        // drawn.
        var broken = new Shader("Test/Broken", "#ifdef VERTEX\nvoid main() { oops }\n#endif\n#ifdef FRAGMENT\nvoid main() {}\n#endif\n");
        var sr = Place(Solid(Color32.White), 8, 8);
        sr.SharedMaterial = new Material(broken);
        var frame = Render();
        Assert.False(broken.IsSupported);
        Assert.Contains(Logged, l => l.Text.Contains("Test/Broken", StringComparison.Ordinal));
        AssertColor(new Color32(0, 0, 0), frame.GetPixel32(10, 10));
        Assert.Null(Shader.Find("Shaders/NoSuchShader"));
        Assert.NotNull(Shader.Find("Sprites/Default"));
    }

    [Fact]
    public void Material_copies_and_texture_windows_are_independent()
    {
        var shared = new Material(Shader.Find("Sprites/Default")!);
        var a = Place(Solid(Color32.White), 4, 4);
        var b = Place(Solid(Color32.White), 20, 4);
        a.SharedMaterial = b.SharedMaterial = shared;
        // Material gives the renderer a copy of its own, and later reads return that same copy,
        // while SharedMaterial stays common to both. So the red tint must reach neither the shared
        // material nor the other sprite.
        a.Material.Color = new Color(1, 0, 0);
        b.Material.MainTextureOffset = new Vector2(0.25f, 0);
        Assert.NotSame(a.Material, b.Material);
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(new Vector2(0.25f, 0), b.Material.MainTextureOffset);
        Assert.Equal(Vector2.One, b.Material.MainTextureScale);
        var frame = Render();
        AssertColor(new Color32(255, 0, 0), frame.GetPixel32(5, 5));
        AssertColor(Color32.White, frame.GetPixel32(21, 5));
    }

    static LineRenderer Line(params Vector3[] points)
    {
        var line = new Velmora.Engine.Scene.Node("Line").Add<LineRenderer>();
        line.SetPositions(points);
        return line;
    }

    [Fact]
    public void A_line_runs_its_width_colour_and_texture_from_start_to_end()
    {
        // An L of 4 units to the right and 3 up, 7 units in all, which the expected texture
        // coordinates and the corner's width are worked out from.
        var line = Line(new(0, 0, 0), new(4, 0, 0), new(4, 3, 0));
        line.StartWidth = 1;
        line.EndWidth = 3;
        line.StartColor = new Color(1, 0, 0);
        line.EndColor = new Color(0, 0, 1);
        line.TextureMode = LineTextureMode.RepeatPerUnit;
        line.RebuildGeometry();
        var s = line.Strip;
        Assert.Equal(6, s.Length);
        Assert.Equal(new Vector3(0, 0.5f, 0), s[0].Position);
        Assert.Equal(new Vector3(0, -0.5f, 0), s[1].Position);
        Assert.Equal(7f, s[4].UV.X, 4);   // 4 + 3 world units along
        Assert.Equal(new Color32(0, 0, 255), s[5].Color);
        // The corner is mitred: both edges stay parallel to their segments.
        float half = 0.5f * (1 + 2 * 4f / 7f);
        // Width follows the distance travelled, not the point's index: 4 of 7 units along it is 1
        // + 2 * 4/7, about 2.14, so half is about 1.07. The left side of the corner then lies at
        // about (2.93, 1.07).
        Assert.Equal(4 - half, s[2].Position.X, 3);
        Assert.Equal(half, s[2].Position.Y, 3);

        line.TextureMode = LineTextureMode.RepeatPerSegment;
        line.Loop = true;
        line.RebuildGeometry();
        // Closing the loop adds the first point again at the end: four points with two vertices
        // each, and three segments, so the texture coordinate ends at 3.
        Assert.Equal(8, line.Strip.Length);
        Assert.Equal(3f, line.Strip[6].UV.X);
        // Closed: the last point turns the same corner as the first, only at the end's width.
        var startSide = Vector3.Normalize(line.Strip[0].Position);
        var endSide = Vector3.Normalize(line.Strip[6].Position);
        Assert.Equal(startSide.X, endSide.X, 4);
        Assert.Equal(startSide.Y, endSide.Y, 4);
    }

    [Fact]
    public void A_long_line_rebuilt_makes_nothing_new_and_takes_its_moved_points()
    {
        var points = new Vector3[1000];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector3(i, 0, 0);
        var line = Line(points);
        line.StartWidth = line.EndWidth = 1;
        // The points are now relative to the node, so moving the node by 10 in y must show in the
        // rebuilt strip.
        line.UseWorldSpace = false;
        // The first rebuild makes the arrays for this length and stays outside the measurement;
        // only the second one is counted.
        line.RebuildGeometry();
        line.Transform.Position = new Vector3(0, 10, 0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        line.RebuildGeometry();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A new array of 1,000 points alone would take 12,000 bytes, so the limit leaves room for
        // small change but not for a fresh buffer.
        Assert.True(allocated < 1024, $"a rebuild of a line of 1,000 points made {allocated} bytes");
        // The kept points are the new ones, not the last rebuild's: the strip follows the node.
        Assert.Equal(10.5f, line.Strip[0].Position.Y, 3);
        Assert.Equal(9.5f, line.Strip[1].Position.Y, 3);
        // Vertices 1998 and 1999 belong to the last of the 1,000 points, at x 999.
        Assert.Equal(999f, line.Strip[1998].Position.X, 3);
        // A shorter line after a long one draws only its own points.
        line.SetPositions([new(0, 0, 0), new(5, 0, 0)]);
        line.RebuildGeometry();
        Assert.Equal(4, line.Strip.Length);
        Assert.Equal(5f, line.Strip[2].Position.X, 3);
    }

    [Fact]
    public void A_dashed_line_repeats_its_texture_once_per_world_unit()
    {
        // The texture coordinate runs from 0 to 64 along this line, so the dash appears in each
        // unit only because the texture repeats.
        var dash = new Texture2D(64, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        for (int i = 0; i < 64; i++)
            dash.SetPixel32(i, 0, i >= 22 && i < 42 ? Color32.Clear : Color32.White);
        var material = new Material(Shader.Find("Sprites/Default")!) { MainTexture = dash };
        var line = Line(new(0, 32, 0), new(64, 32, 0));
        line.StartWidth = line.EndWidth = 1;
        line.TextureMode = LineTextureMode.RepeatPerUnit;
        line.SharedMaterial = material;
        // Zoomed so that one world unit is 16 pixels: the clear band sits at 22/64 .. 42/64 of each unit.
        MainCamera.OrthographicSize = 2;
        MainCamera.Transform.Position = new Vector3(2, 32, -10);
        var frame = Render();
        // Pixel centres 2.5, 8.5 and 18.5 over 16 give 0.16, 0.53 and 1.16 units, which are texels
        // 10, 34 and again 10; only texel 34 is in the clear band.
        AssertColor(Color32.White, frame.GetPixel32(2, 32), where: "solid part");
        AssertColor(new Color32(0, 0, 0), frame.GetPixel32(8, 32), where: "gap");
        AssertColor(Color32.White, frame.GetPixel32(18, 32), where: "next unit");
        // The view spans y 30 to 34 and the line y 31.5 to 32.5, which is rows 24 to 40, so row 63
        // is well clear of it.
        AssertColor(new Color32(0, 0, 0), frame.GetPixel32(2, 63), where: "off the line");
    }
}
