using SkiaSharp;

namespace Velmora.Baker.Art;

/// <summary>
/// A sheet of looping frames cut down to what its frames draw. Every frame of a sheet keeps one cell, the smallest
/// that holds what any of them draws with one clear pixel around it, so the frames still sample exactly as they
/// did: inside the cell they are the same pixels, and a sample at the cell's edge takes clear pixels as it did
/// from the wider clear margin. A side where some frame draws up to the edge of its cell is not trimmed, and then
/// the sheet keeps its columns, so every frame has the same neighbours beyond such a side as before (what was there
/// is still there, or was clear and is still clear). Otherwise the frames are laid in the number of columns that
/// takes the least room as the graphics side keeps pictures (rounded up to 64 pixels each way).
/// </summary>
public static class SheetTrim
{
    /// <summary>A trimmed sheet: its cells, columns, and how far the centre of a cell moved, in pixels (x right, y up).</summary>
    public sealed record Result(SKBitmap Sheet, int W, int H, int Cols, int ShiftX, int ShiftY, int Left, int Top);

    const int Granule = 64;

    /// <summary>
    /// Trims <paramref name="count"/> frames of <paramref name="w"/> x <paramref name="h"/> laid in
    /// <paramref name="cols"/> columns from the top left. The centre moves by whole pixels only: where the trimmed
    /// width or height would leave it half a pixel off, one more clear column or row is kept.
    /// </summary>
    public static Result Trim(SKBitmap sheet, int count, int cols, int w, int h)
    {
        if (sheet.ColorType != SKColorType.Rgba8888)
            throw new ArgumentException("A sheet to trim holds four bytes a pixel.", nameof(sheet));
        // Its pixels as they are stored, so a copy is exact whatever the sheet's alpha.
        var from = sheet.GetPixelSpan();
        var stride = sheet.RowBytes;
        int left = w, right = -1, top = h, bottom = -1;
        for (var f = 0; f < count; f++)
        {
            int x0 = f % cols * w, y0 = f / cols * h;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    if (BitConverter.ToUInt32(from.Slice((y0 + y) * stride + (x0 + x) * 4, 4)) == 0)
                        continue;
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
        }
        if (right < 0)
            (left, right, top, bottom) = (w / 2, w / 2, h / 2, h / 2);
        // One clear pixel around what is drawn, where there is room for it; a side drawn to its edge stays whole.
        int l = Math.Max(0, left - 1), r = Math.Min(w - 1, right + 1), t = Math.Max(0, top - 1), b = Math.Min(h - 1, bottom + 1);
        var wholeSide = left == 0 || right == w - 1 || top == 0 || bottom == h - 1;
        // Whole pixels of shift: the cell's width keeps the parity of the frame's.
        if ((r - l + 1 - w) % 2 != 0)
            (l, r) = l > 0 ? (l - 1, r) : (l, r + 1);
        if ((b - t + 1 - h) % 2 != 0)
            (t, b) = t > 0 ? (t - 1, b) : (t, b + 1);
        int cw = r - l + 1, ch = b - t + 1;
        var newCols = wholeSide ? cols : BestColumns(count, cw, ch);
        var rows = (count + newCols - 1) / newCols;
        var trimmed = new SKBitmap(new SKImageInfo(cw * newCols, ch * rows, SKColorType.Rgba8888, sheet.AlphaType));
        trimmed.Erase(SKColors.Transparent);
        var to = trimmed.GetPixelSpan();
        for (var f = 0; f < count; f++)
        {
            int x0 = f % cols * w + l, y0 = f / cols * h + t, nx = f % newCols * cw, ny = f / newCols * ch;
            for (var y = 0; y < ch; y++)
                from.Slice((y0 + y) * stride + x0 * 4, cw * 4).CopyTo(to.Slice((ny + y) * trimmed.RowBytes + nx * 4, cw * 4));
        }
        trimmed.NotifyPixelsChanged();
        // The cell's centre against the frame's: right of it by (l + r + 1 - w) / 2, below it by (t + b + 1 - h) / 2.
        return new Result(trimmed, cw, ch, newCols, (l + r + 1 - w) / 2, -(t + b + 1 - h) / 2, l, t);
    }

    static int Up(int v) => (v + Granule - 1) / Granule * Granule;

    static int BestColumns(int count, int w, int h)
    {
        var best = 1;
        long least = long.MaxValue;
        for (var c = 1; c <= count; c++)
        {
            var rows = (count + c - 1) / c;
            var room = (long)Up(c * w) * Up(rows * h);
            if (room < least)
                (least, best) = (room, c);
        }
        return best;
    }
}
