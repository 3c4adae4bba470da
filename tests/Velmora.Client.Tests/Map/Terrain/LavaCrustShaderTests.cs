using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Map.Terrain;

/// <summary>
/// Lava land drawn through the ground's shader into an offscreen window, every tile the same flat picture: the
/// crust's seams come from the shader, laid across the world.
/// </summary>
public sealed class LavaCrustShaderTests : ClientTest
{
    const int Tiles = 8, PixelsPerTile = 24, Size = Tiles * PixelsPerTile;

    // The vertex alpha by which the ground's pictures name their tone: the crust's, and another ground's.
    const int CrustCode = 236, GrassCode = 250;

    static string ShaderSource()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmora.sln")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir!.FullName, "content", "shaders", "Ground.glsl"));
    }

    /// <summary>Brightness (0 to 255) of each pixel, row 0 at the bottom, of tiles whose pictures name the given tone.</summary>
    static float[] Draw(int code)
    {
        var material = new Material(new Shader("Ground", ShaderSource()));
        Assert.True(material.Shader.IsSupported, material.Shader.Error);
        material.SetFloat("_CrustCode", CrustCode);
        material.SetFloat("_TexelsPerUnit", 4f);
        var flat = new Texture2D(4, 4);
        flat.Fill(new Color32(0x42, 0x2D, 0x24, 255));
        var sprite = Sprite.Create(flat, new Rect(0, 0, 4, 4), Vector2.Zero, 4f);
        for (var y = 0; y < Tiles; y++)
            for (var x = 0; x < Tiles; x++)
            {
                var r = new Node("Crust").Add<SpriteRenderer>();
                r.Sprite = sprite;
                r.SharedMaterial = material;
                // Half strength is the picture's own colour; the alpha names the tone.
                r.Color = new Color(0.5f, 0.5f, 0.5f, code / 255f);
                r.Transform.Position = new Vector3(x + 20.5f, y + 40f, 0);
            }
        var camera = new Node("Camera").Add<Camera>();
        camera.Transform.Position = new Vector3(Tiles / 2f + 20.5f, Tiles / 2f + 40f, -10);
        camera.OrthographicSize = Tiles / 2f;
        Frames();
        var pixels = RenderPipeline.CaptureAsTexture().GetPixels32();
        RenderPipeline.EndFrame();
        foreach (var node in Scenes.Active.RootNodes.ToList())
            Objects.DestroyNow(node);
        return pixels.Select(p => 0.3f * p.R + 0.59f * p.G + 0.11f * p.B).ToArray();
    }

    [Fact]
    public void The_crust_glows_along_seams_that_run_on_across_the_tiles_and_no_other_ground_takes_them()
    {
        using var window = new OffscreenWindow(Size, Size);
        var crust = Draw(CrustCode);
        var plain = 0.3f * 0x42 + 0.59f * 0x2D + 0.11f * 0x24;
        var seams = crust.Count(b => b > plain + 40f);
        // Seams, but far more crust than seam.
        Assert.InRange(seams, Size * Size / 100, Size * Size / 4);
        // A picture's own seams would come back at every tile; these run on, so no tile looks like the next one.
        double same = 0, all = 0;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x + PixelsPerTile < Size; x++)
            {
                bool here = crust[x + y * Size] > plain + 40f, next = crust[x + PixelsPerTile + y * Size] > plain + 40f;
                if (here || next)
                {
                    all++;
                    if (here && next)
                        same++;
                }
            }
        Assert.True(same < 0.3 * all, $"{same / all:P0} of the seams come back a tile along");
        // Grass, drawn through the same shader, shows its picture untouched.
        Assert.All(Draw(GrassCode), b => Assert.InRange(b, plain - 3f, plain + 3f));
    }
}
