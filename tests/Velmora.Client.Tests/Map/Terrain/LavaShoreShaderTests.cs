using System.Numerics;
using Velmora.Client.Map.Terrain;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Map.Terrain;

/// <summary>
/// A lava sea whose shore steps a tile at a time on the slant, drawn through the lava's shader into an offscreen
/// window over the lava land's tone, with no smoke: where the rim runs.
/// </summary>
public sealed class LavaShoreShaderTests : ClientTest
{
    const int Tiles = 12, PixelsPerTile = 16, Size = Tiles * PixelsPerTile;

    static string ShaderSource()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmora.sln")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir!.FullName, "content", "shaders", "LavaSmoke.glsl"));
    }

    /// <summary>
    /// Brightness (0 to 255) of each pixel, row 0 at the bottom, of lava where the test holds and the land's tone
    /// elsewhere, under puffs whose glow (when asked) lies in squares of two texels of eight.
    /// </summary>
    static float[] Draw(Func<int, int, bool> isLava, bool glowSquares = false)
    {
        var mask = new Texture2D(Tiles, Tiles, TextureFormat.Alpha8) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var bytes = mask.GetRawTextureData();
        for (var y = 0; y < Tiles; y++)
            for (var x = 0; x < Tiles; x++)
                bytes[x + y * Tiles] = isLava(x, y) ? (byte)255 : (byte)0;
        mask.MarkAllDirty();
        mask.Apply(false);
        var puffs = new Texture2DArray(8, 8, 1, TextureFormat.RG16) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Repeat };
        var glow = new byte[8 * 8 * 2];
        for (var i = 0; i < 64; i++)
            glow[i * 2 + 1] = glowSquares && ((i % 8 / 2 + i / 8 / 2) & 1) == 0 ? (byte)255 : (byte)0;
        puffs.SetLayerData(glow, 0);
        puffs.Apply(false);
        Shader.SetGlobalTexture("_OzwLavaPuffs", puffs);
        Shader.SetGlobalTexture("_OzwLavaMask", mask);
        Shader.SetGlobalVector("_OzwLavaMap", new Vector4(1f, 1f / Tiles, 1f / Tiles, 0f));
        var material = new Material(new Shader("LavaSmoke", ShaderSource()));
        Assert.True(material.Shader.IsSupported, material.Shader.Error);
        var lava = new Texture2D(4, 4);
        // One of the lava picture's lighter floes: the crust's cracks, drawn where the floes' light crosses its
        // middle, do not run through it.
        lava.Fill(new Color32(0xB0, 0x46, 0x1C, 255));
        var sprite = Sprite.Create(lava, new Rect(0, 0, 4, 4), Vector2.Zero, 4f);
        for (var y = 0; y < Tiles; y++)
            for (var x = 0; x < Tiles; x++)
            {
                if (!isLava(x, y))
                    continue;
                // A tile spans x - 0.5 to x + 0.5 and y to y + 1, as the map lays them.
                var r = new Node("Lava").Add<SpriteRenderer>();
                r.Sprite = sprite;
                r.SharedMaterial = material;
                r.Transform.Position = new Vector3(x - 0.5f, y, 0);
            }
        var camera = new Node("Camera").Add<Camera>();
        camera.Transform.Position = new Vector3(Tiles / 2f - 0.5f, Tiles / 2f, -10);
        camera.OrthographicSize = Tiles / 2f;
        camera.BackgroundColor = new Color(0x42 / 255f, 0x2D / 255f, 0x24 / 255f, 1);
        Frames();
        var pixels = RenderPipeline.CaptureAsTexture().GetPixels32();
        RenderPipeline.EndFrame();
        foreach (var node in Scenes.Active.RootNodes.ToList())
            Objects.DestroyNow(node);
        return pixels.Select(p => 0.3f * p.R + 0.59f * p.G + 0.11f * p.B).ToArray();
    }

    [Fact]
    public void A_shore_of_tile_steps_cools_along_one_slanting_rim_and_the_glow_lies_on_a_slant_to_the_tiles()
    {
        using var window = new OffscreenWindow(Size, Size);
        try
        {
            var bright = Draw((x, y) => x >= y);
            float land = 0.3f * 0x42 + 0.59f * 0x2D + 0.11f * 0x24, molten = bright[Size - 1 + Size / 2 * Size];
            Assert.True(molten > land + 25f, $"the open lava ({molten}) glows over the land ({land})");
            // Along each row of pixels through the middle tiles, where the rim is half way from crust to molten,
            // against the slant x = y through the corners where the land steps in. On steps it would run up each
            // tile's side and along its top, a tile's stair; one slanting rim keeps close to that slant.
            var off = new List<float>();
            for (var row = 3 * PixelsPerTile; row < 9 * PixelsPerTile; row++)
            {
                var x = 0;
                while (x < Size - 1 && bright[x + row * Size] < (land + molten) / 2f)
                    x++;
                float rimX = (x + 0.5f) / PixelsPerTile - 0.5f, slantX = (row + 0.5f) / PixelsPerTile - 0.5f;
                off.Add(rimX - slantX);
            }
            var mean = off.Average();
            var wander = MathF.Sqrt(off.Average(d => (d - mean) * (d - mean)));
            Assert.True(wander < 0.1f, $"the rim wanders {wander:0.000} of a tile about its slant ({off.Min():0.00} to {off.Max():0.00})");

            // Over open lava, glow laid in squares: where its light changes, how much of that change runs along the
            // tiles' rows and columns. Square to the tiles, far out it read as glowing blocks of tiles.
            var glow = Draw((_, _) => true, glowSquares: true);
            double square = 0, all = 0;
            for (var y = 1; y < Size - 1; y++)
                for (var x = 1; x < Size - 1; x++)
                {
                    float gx = glow[x + 1 + y * Size] - glow[x - 1 + y * Size], gy = glow[x + (y + 1) * Size] - glow[x + (y - 1) * Size];
                    var e = gx * gx + gy * gy;
                    all += e;
                    if (MathF.Abs(gx) > 4f * MathF.Abs(gy) || MathF.Abs(gy) > 4f * MathF.Abs(gx))
                        square += e;
                }
            Assert.True(all > 0, "the glow drew nothing");
            Assert.True(square < 0.2 * all, $"{square / all:P0} of the glow's edges run along the tiles");
        }
        finally
        {
            // The lava's map and mask are global: the tests after this one see no lava sea.
            Shader.SetGlobalVector("_OzwLavaMap", Vector4.Zero);
            Shader.SetGlobalTexture("_OzwLavaMask", null);
            Shader.SetGlobalTexture("_OzwLavaPuffs", null);
        }
    }
}
