using SkiaSharp;
using Velmora.Baker.Art;

namespace Velmora.Baker.Tests.Art;

public class SheetTrimTests
{
    const int W = 20, H = 16, Cols = 4, Count = 7;

    /// <summary>A sheet of seven frames, each drawing a blob that moves from frame to frame inside the box given.</summary>
    static SKBitmap Sheet(int left, int right, int top, int bottom, SKAlphaType alpha = SKAlphaType.Unpremul)
    {
        var sheet = new SKBitmap(new SKImageInfo(W * Cols, H * 2, SKColorType.Rgba8888, alpha));
        sheet.Erase(SKColors.Transparent);
        for (var f = 0; f < Count; f++)
            for (var y = top; y <= bottom; y++)
                for (var x = left; x <= right; x++)
                    if ((x + y + f) % 3 != 0 || x == left + f % 2 || y == bottom)
                        sheet.SetPixel(f % Cols * W + x, f / Cols * H + y, new SKColor((byte)(x * 11), (byte)(y * 13), (byte)(f * 30), (byte)(255 - x - y)));
        return sheet;
    }

    /// <summary>The pixel a frame draws at (x, y) of its whole cell, from the top left; clear outside the sheet.</summary>
    static uint At(SKBitmap sheet, int cols, int w, int h, int frame, int x, int y) =>
        x < 0 || y < 0 || x >= w || y >= h ? 0u : (uint)sheet.GetPixel(frame % cols * w + x, frame / cols * h + y);

    [Theory]
    [InlineData(5, 12, 3, 9)] // clear all round
    [InlineData(4, 12, 2, 9)] // odd margins each way: a clear column and row more
    [InlineData(0, 12, 3, 15)] // drawn to the left and bottom edges
    [InlineData(6, 19, 0, 7)] // drawn to the right and top edges
    public void A_trimmed_sheet_draws_every_frame_s_pixels_where_the_whole_frame_did_with_a_clear_rim(int left, int right, int top, int bottom)
    {
        using var sheet = Sheet(left, right, top, bottom);
        var cut = SheetTrim.Trim(sheet, Count, Cols, W, H);
        using var trimmed = cut.Sheet;
        var touches = left == 0 || right == W - 1 || top == 0 || bottom == H - 1;

        Assert.True(cut.W * cut.H < W * H);
        Assert.True(cut.W <= W && cut.H <= H);
        Assert.Equal(W % 2, cut.W % 2);
        Assert.Equal(H % 2, cut.H % 2);
        Assert.Equal(cut.Cols * cut.W, trimmed.Width);
        Assert.True(trimmed.Height >= (Count + cut.Cols - 1) / cut.Cols * cut.H);
        if (touches)
            Assert.Equal(Cols, cut.Cols);

        for (var f = 0; f < Count; f++)
        {
            // Every pixel of the whole frame, placed by the centres: a pixel (x, y) of the whole frame lies
            // x - W/2 right and H/2 - y up of its centre; the trimmed cell's centre lies shifted by the result.
            for (var y = 0; y < H; y++)
                for (var x = 0; x < W; x++)
                {
                    var tx = x - W / 2 - cut.ShiftX + cut.W / 2;
                    var ty = y - H / 2 + cut.ShiftY + cut.H / 2;
                    var was = At(sheet, Cols, W, H, f, x, y);
                    Assert.True(was == At(trimmed, cut.Cols, cut.W, cut.H, f, tx, ty), $"frame {f} ({x}, {y})");
                    Assert.Equal((cut.Left + tx, cut.Top + ty), (x, y));
                }
            // A trimmed side keeps a clear rim, so a sample at the cell's edge takes clear pixels as it did.
            for (var i = 0; i < cut.W; i++)
            {
                if (top > 0)
                    Assert.Equal(0u, At(trimmed, cut.Cols, cut.W, cut.H, f, i, 0));
                if (bottom < H - 1)
                    Assert.Equal(0u, At(trimmed, cut.Cols, cut.W, cut.H, f, i, cut.H - 1));
            }
            for (var i = 0; i < cut.H; i++)
            {
                if (left > 0)
                    Assert.Equal(0u, At(trimmed, cut.Cols, cut.W, cut.H, f, 0, i));
                if (right < W - 1)
                    Assert.Equal(0u, At(trimmed, cut.Cols, cut.W, cut.H, f, cut.W - 1, i));
            }
        }
    }

    [Fact]
    public void A_trimmed_sheet_keeps_each_pixel_s_stored_bytes_whatever_its_alpha()
    {
        using var sheet = Sheet(3, 15, 2, 12, SKAlphaType.Premul);
        var cut = SheetTrim.Trim(sheet, Count, Cols, W, H);
        using var trimmed = cut.Sheet;
        Assert.Equal(SKAlphaType.Premul, trimmed.AlphaType);
        var from = sheet.GetPixelSpan();
        var to = trimmed.GetPixelSpan();
        for (var f = 0; f < Count; f++)
            for (var y = 0; y < cut.H; y++)
                for (var x = 0; x < cut.W; x++)
                {
                    int sx = f % Cols * W + cut.Left + x, sy = f / Cols * H + cut.Top + y;
                    int tx = f % cut.Cols * cut.W + x, ty = f / cut.Cols * cut.H + y;
                    Assert.True(from.Slice(sy * sheet.RowBytes + sx * 4, 4).SequenceEqual(to.Slice(ty * trimmed.RowBytes + tx * 4, 4)));
                }
    }
}
