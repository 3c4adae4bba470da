using System.Numerics;
using Velmora.Client.Flags;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Flags;

/// <summary>
/// The overview's painted world kept as the numbers of its colours beside a row of them, drawn into an offscreen
/// window through its shader against the same picture in full colour through the sprite shader.
/// </summary>
public sealed class PalettePictureTests : ClientTest
{
    const int PictureWidth = 24, PictureHeight = 16, Width = 120, Height = 80;

    static readonly Color32[] Colours =
    [
        new(40, 90, 60, 255), new(200, 180, 120, 255), new(30, 60, 150, 255), new(250, 250, 250, 255), new(120, 40, 20, 128),
    ];

    /// <summary>Fields of the five colours with single pixels and stripes among them, so that every pair meets.</summary>
    static Color32[] Painted()
    {
        var pixels = new Color32[PictureWidth * PictureHeight];
        for (var y = 0; y < PictureHeight; y++)
            for (var x = 0; x < PictureWidth; x++)
                pixels[x + y * PictureWidth] = Colours[(x / 3 + y / 2 + (x * y % 7 == 0 ? 2 : 0)) % Colours.Length];
        return pixels;
    }

    static string ShaderSource()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmora.sln")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir!.FullName, "content", "shaders", "OverviewWorld.glsl"));
    }

    /// <summary>The window's pixels with the picture's <paramref name="uv"/> part stretched over it, from the numbers or in full colour.</summary>
    static Color32[] Draw(Rect uv, bool numbers)
    {
        var pixels = Painted();
        Material material;
        if (numbers)
        {
            var made = PalettePicture.From(pixels, PictureWidth, PictureHeight, "World");
            Assert.NotNull(made);
            Assert.Equal(TextureFormat.R8, made.Value.Numbers.Format);
            material = new Material(new Shader("OverviewWorld", ShaderSource())) { Blend = BlendMode.Alpha };
            Assert.True(material.Shader.IsSupported, material.Shader.Error);
            material.MainTexture = made.Value.Numbers;
            material.SetTexture("_Palette", made.Value.Colours);
        }
        else
        {
            var picture = new Texture2D(PictureWidth, PictureHeight) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
            picture.SetPixels32(pixels);
            picture.Apply(false, makeNoLongerReadable: true);
            material = new Material(Shader.Find("Sprites/Default")!) { Blend = BlendMode.Alpha };
            material.MainTexture = picture;
        }
        var quad = new Node("World").Add<MeshRenderer>();
        quad.Mesh = Mesh.Quads([new Rect(0, 0, Width, Height)], [uv], [new Color32(255, 255, 255, 255)]);
        quad.SharedMaterial = material;
        var camera = new Node("Camera").Add<Camera>();
        camera.Transform.Position = new Vector3(Width / 2f, Height / 2f, -10);
        camera.OrthographicSize = Height / 2f;
        camera.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 1);
        Frames();
        var shown = RenderPipeline.CaptureAsTexture().GetPixels32();
        RenderPipeline.EndFrame();
        foreach (var node in Scenes.Active.RootNodes.ToList())
            Objects.DestroyNow(node);
        return shown;
    }

    [Fact]
    public void The_world_kept_as_its_colours_numbers_draws_as_the_full_colour_picture_drawn_filtered()
    {
        using var window = new OffscreenWindow(Width, Height);
        // The whole picture at 5 pixels a texel, a part of it magnified at an odd scale and off the texel grid, and
        // a part running past its edge, where both clamp.
        foreach (var uv in new[] { new Rect(0, 0, 1, 1), new Rect(0.13f, 0.21f, 0.37f, 0.41f), new Rect(0.8f, -0.1f, 0.3f, 0.35f) })
        {
            var expected = Draw(uv, numbers: false);
            var shown = Draw(uv, numbers: true);
            var worst = 0;
            for (var i = 0; i < expected.Length; i++)
                worst = Math.Max(worst, Math.Max(Math.Max(Math.Abs(expected[i].R - shown[i].R), Math.Abs(expected[i].G - shown[i].G)),
                    Math.Abs(expected[i].B - shown[i].B)));
            // The rasteriser rounds its blend weights to steps of its own; a lookup off by one texel is tens of steps off.
            Assert.True(worst <= 3, $"uv {uv}: a pixel {worst} steps of 255 off the filtered picture");
        }
    }

    [Fact]
    public void A_picture_is_kept_as_numbers_only_while_its_colours_fit_one_row()
    {
        var pixels = new Color32[PalettePicture.MaxColours + 1];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)i, (byte)(i >> 8), 7, 255);
        Assert.Null(PalettePicture.From(pixels, pixels.Length, 1, "Too many"));
        var made = PalettePicture.From(pixels.AsSpan(0, PalettePicture.MaxColours), PalettePicture.MaxColours, 1, "Just enough");
        Assert.NotNull(made);
        Assert.Equal(TextureFormat.R8, made.Value.Numbers.Format);
    }

    [Fact]
    public void The_painted_world_is_made_once_for_the_program_however_often_the_game_scene_is_built()
    {
        var first = GameScene.PalettedWorld();
        Assert.NotNull(first);
        var again = GameScene.PalettedWorld();
        Assert.NotNull(again);
        Assert.Same(first.Value.Numbers, again.Value.Numbers);
        Assert.Same(first.Value.Colours, again.Value.Colours);
        Assert.Equal(TextureFormat.R8, again.Value.Numbers.Format);
    }
}
