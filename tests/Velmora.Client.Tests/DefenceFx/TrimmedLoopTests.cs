using System.Numerics;
using Velmora.Client.DefenceFx;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.DefenceFx;

/// <summary>
/// The loops' sheets are baked only as large as their frames draw: each frame drawn from its trimmed cell at the
/// manifest's place must show on screen what the whole 128-pixel frame showed at the structure's own place.
/// </summary>
public sealed class TrimmedLoopTests : ClientTest
{
    const int Whole = 128, WholeColumns = 4, Width = 160, Height = 120;

    public TrimmedLoopTests() => PictureLoaders.EnsureRegistered();

    // Sampled between texels, where a frame's neighbours or a missing rim would show.
    static Texture2D Sheet(string path)
    {
        var sheet = Texture2D.FromImage(File.ReadAllBytes(Path.Combine(Resources.Root, path + ".png")), path)!;
        sheet.FilterMode = FilterMode.Bilinear;
        return sheet;
    }

    /// <summary>
    /// The whole sheet the trimmed one came from, as the baker drew it: frames of 128 pixels in four columns, each
    /// trimmed cell's pixels at their place in its frame (found from the cell's shift), the rest clear.
    /// </summary>
    static Texture2D WholeSheet(Texture2D sheet, int w, int h, int cols, float x, float y, int count)
    {
        int left = (int)MathF.Round(x * Whole) + (Whole - w) / 2, top = -(int)MathF.Round(y * Whole) + (Whole - h) / 2;
        Assert.True(left >= 0 && top >= 0 && left + w <= Whole && top + h <= Whole, $"{left} {top}");
        var rows = (count + WholeColumns - 1) / WholeColumns;
        var whole = new Texture2D(Whole * WholeColumns, Whole * rows) { FilterMode = sheet.FilterMode, WrapMode = sheet.WrapMode };
        for (var j = 0; j < count; j++)
        {
            int x0 = j % cols * w, y0 = sheet.Height - h * (j / cols + 1);
            int wx = j % WholeColumns * Whole + left, wy = whole.Height - Whole * (j / WholeColumns) - top - h;
            for (var v = 0; v < h; v++)
                for (var u = 0; u < w; u++)
                    whole.SetPixel32(wx + u, wy + v, sheet.GetPixel32(x0 + u, y0 + v));
        }
        whole.Apply(false);
        return whole;
    }

    static Sprite WholeFrame(Texture2D whole, int j) =>
        Sprite.Create(whole, new Rect(j % WholeColumns * Whole, whole.Height - Whole * (j / WholeColumns + 1), Whole, Whole), new Vector2(0.5f, 0.5f), Whole);

    /// <summary>A picture drawn at a structure's place and scale, offset as its loop is, over grey, seen about the trimmed cell.</summary>
    static Color32[] Draw(Sprite sprite, Vector3 at, float scale, float pixelsPerUnit, Vector3 look)
    {
        var tower = new Node("Tower");
        tower.Transform.Position = new Vector3(0.37f, -0.21f, 0);
        tower.Transform.LocalScale = new Vector3(scale, scale, 1);
        var fx = new Node("Idle", tower).Add<SpriteRenderer>();
        fx.Transform.LocalPosition = at;
        fx.Sprite = sprite;
        var camera = new Node("Camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0.37f + look.X * scale + 0.013f, -0.21f + look.Y * scale - 0.007f, -10);
        camera.OrthographicSize = Height / 2f / pixelsPerUnit;
        camera.BackgroundColor = new Color(0.4f, 0.5f, 0.6f, 1);
        Frames(2);
        var pixels = RenderPipeline.CaptureAsTexture().GetPixels32();
        RenderPipeline.EndFrame();
        foreach (var node in Scenes.Active.RootNodes.ToList())
            Objects.DestroyNow(node);
        return pixels;
    }

    [Fact]
    public void Frames_cut_from_trimmed_sheets_draw_what_the_whole_frames_drew_close_in_and_far_out()
    {
        using var window = new OffscreenWindow(Width, Height);
        var idle = Json.FromJson<DefenseIdle.Manifest>(Resources.Load<TextAsset>(DefenseIdle.Dir + "idle")!.Text)!;
        var living = Json.FromJson<DefenseFxExtras.LoopManifest>(Resources.Load<TextAsset>(DefenseFxExtras.LoopManifestName)!.Text)!;
        var cases = new List<(string Name, Texture2D Sheet, int W, int H, int Cols, float X, float Y, Sprite[] Frames)>();
        foreach (var name in new[] { "kerauno_L1", "djinn_L3", "temple_L2" })
        {
            var s = idle.sheets!.Single(s => s.name == name);
            var sheet = Sheet(DefenseIdle.Dir + name);
            cases.Add((name, sheet, s.w, s.h, s.cols, s.x, s.y, DefenseIdle.Frames(sheet, s, idle)));
        }
        foreach (var name in new[] { "ectochasm_tower_life", "ectochasm_tower_banner_l3_wave" })
        {
            var s = living.sheets!.Single(s => s!.name == name)!;
            var sheet = Sheet("Fortifications/Living/" + name);
            var loop = DefenseFxExtras.LoadLoop(name)!;
            Assert.Equal(new Vector3(s.x, s.y, 0), loop.at);
            cases.Add((name, sheet, s.w, s.h, s.cols, s.x, s.y, loop.frames));
        }
        Assert.Contains(cases, c => c.W * c.H * 2 < Whole * Whole);
        foreach (var (name, sheet, w, h, cols, x, y, frames) in cases)
        {
            Assert.True(w <= Whole && h <= Whole && (w < Whole || h < Whole), name);
            var wholeSheet = WholeSheet(sheet, w, h, cols, x, y, frames.Length);
            // Sampled as the game samples the frames it cut.
            wholeSheet.FilterMode = frames[0].Texture.FilterMode;
            foreach (var j in new[] { 0, frames.Length / 2 + 1, frames.Length - 1 })
            {
                var whole = WholeFrame(wholeSheet, j);
                // Close in (a texel over 1.7 pixels) and far out (over half a pixel), a little off the pixel grid.
                foreach (var (scale, ppu) in new[] { (1.3f, 170f), (0.9f, 70f) })
                {
                    var before = Draw(whole, Vector3.Zero, scale, ppu, new Vector3(x, y, 0));
                    var after = Draw(frames[j], new Vector3(x, y, 0), scale, ppu, new Vector3(x, y, 0));
                    Assert.True(before.Distinct().Count() > 20, $"{name} frame {j}: {before.Distinct().Count()} colours; {after.Distinct().Count()} after");
                    // The same pixels, but that the rasteriser keeps a sample's place between two texels to 1/256,
                    // which on a sheet of another size can round a blend of two unlike texels a step or two apart.
                    var apart = 0;
                    for (var i = 0; i < before.Length; i++)
                    {
                        var (a, b) = (before[i], after[i]);
                        var off = Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)));
                        Assert.True(off <= 2, $"{name} frame {j} at {ppu} px a unit: pixel ({i % Width}, {i / Width}) {a} against {b}");
                        apart += off > 0 ? 1 : 0;
                    }
                    Assert.True(apart * 100 <= before.Length, $"{name} frame {j} at {ppu} px a unit: {apart} pixels apart");
                }
            }
        }
    }
}
