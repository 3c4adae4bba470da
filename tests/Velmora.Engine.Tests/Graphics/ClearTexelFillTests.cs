using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Graphics;

public class ClearTexelFillTests : GpuTest, IDisposable
{
    readonly string content = Directory.CreateTempSubdirectory("velmora-content-").FullName;
    readonly string previousRoot = Resources.Root;

    static readonly Color32 Red = new(200, 40, 20), Blue = new(20, 40, 200), Clear = default;

    [Fact]
    public void Clear_pixels_take_the_colour_of_their_coloured_neighbours_ring_by_ring_and_keep_alpha_0()
    {
        // One row: red, blue, then clear pixels; below it a clear row. Two rings reach two pixels out.
        const int w = 6, h = 2;
        var pixels = new Color32[w * h];
        pixels[w + 0] = Red;
        pixels[w + 1] = Blue with { A = 90 };
        Assert.True(ClearTexelFill.Fill(pixels, w, h, rings: 2));

        Assert.Equal(Red, pixels[w + 0]);
        Assert.Equal(Blue with { A = 90 }, pixels[w + 1]);
        // Beside the blue alone (and the filled ones of its own ring, which do not count): blue.
        Assert.Equal(Blue with { A = 0 }, pixels[w + 2]);
        // Below red and blue: their mean.
        Assert.Equal(new Color32(110, 40, 110, 0), pixels[0]);
        Assert.Equal(new Color32(110, 40, 110, 0), pixels[1]);
        Assert.Equal(Blue with { A = 0 }, pixels[2]);
        // Second ring: the mean of the first ring's pixels beside it.
        Assert.Equal(Blue with { A = 0 }, pixels[w + 3]);
        Assert.Equal(Blue with { A = 0 }, pixels[3]);
        // Beyond the rings: as it was.
        Assert.Equal(Clear, pixels[w + 4]);
        Assert.Equal(Clear, pixels[4]);
        Assert.All(pixels, p => Assert.True(p.A == 0 || p == Red || p == (Blue with { A = 90 })));
    }

    [Fact]
    public void Pictures_with_no_clear_pixel_or_nothing_but_clear_ones_are_left_as_they_are()
    {
        var solid = Enumerable.Repeat(Red, 9).ToArray();
        var empty = new Color32[9];
        var oddlyColouredClear = Enumerable.Repeat(new Color32(5, 6, 7, 0), 9).ToArray();
        Assert.False(ClearTexelFill.Fill(solid, 3, 3, 8));
        Assert.False(ClearTexelFill.Fill(empty, 3, 3, 8));
        Assert.False(ClearTexelFill.Fill(oddlyColouredClear, 3, 3, 8));
        Assert.All(solid, p => Assert.Equal(Red, p));
        Assert.All(empty, p => Assert.Equal(Clear, p));
        Assert.All(oddlyColouredClear, p => Assert.Equal(new Color32(5, 6, 7, 0), p));
    }

    [Fact]
    public void A_loaded_picture_reaches_the_atlas_with_its_clear_margin_and_the_gutter_round_it_in_its_own_colour()
    {
        // A red disc's square: red in the middle, clear (stored black) round it, as a painted peak is.
        const int side = 8;
        var picture = new Texture2D(side, side);
        picture.Fill(Clear);
        for (int y = 2; y < 6; y++)
            for (int x = 2; x < 6; x++)
                picture.SetPixel32(x, y, Red);
        var path = Path.Combine(content, "Peaks", "peak.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, picture.EncodeToPNG());
        Resources.Root = content;

        var sprite = Resources.Load<Sprite>("Peaks/peak")!;
        var r = sprite.Rect;
        // The cell with its gutter of two pixels, read back from the page.
        var cell = TextureReadback.ToReadable(sprite.Texture, new Rect(r.X - 2, r.Y - 2, r.Width + 4, r.Height + 4));
        for (int y = 0; y < cell.Height; y++)
        {
            for (int x = 0; x < cell.Width; x++)
            {
                var p = cell.GetPixel32(x, y);
                bool inside = x >= 4 && x < 8 && y >= 4 && y < 8;
                // Two rings round the red reach the picture's edge; the gutter repeats the edge.
                Assert.True(inside ? p == Red : p == (Red with { A = 0 }), $"({x}, {y}) is {p}");
            }
        }
    }

    public new void Dispose()
    {
        Resources.Root = previousRoot;
        Directory.Delete(content, recursive: true);
        base.Dispose();
    }
}
