using System.Globalization;
using SkiaSharp;

namespace Velmora.Baker.Art.DefenceFx;

/// <summary>
/// The moving art of the defences and stores, drawn by program after the structure pictures (some families start
/// from those): living walls, the Djinn portal, the vine of the Roots of Despair, the store gauges, the Devourer's
/// locusts, bites and opening mouth, and the Battle Moons. Each family writes its pictures, its manifest and a
/// contact sheet to look at.
/// </summary>
public static class FxArt
{
    public static int WriteTo(string contentOut, Action<string> say)
    {
        var sheets = Path.Combine(contentOut, "sheets");
        Directory.CreateDirectory(sheets);
        var count = WallLifeArt.WriteTo(contentOut, sheets)
                    + PortalArt.WriteTo(contentOut, sheets)
                    + VineArt.WriteTo(contentOut, sheets)
                    + StoreFillArt.WriteTo(contentOut, sheets)
                    + DevourerArt.WriteTo(contentOut, sheets)
                    + MoonArt.WriteTo(contentOut, sheets);
        say($"[Baker] Drew {count} pictures of the defences' moving art.");
        return count;
    }

    internal static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    internal static SKBitmap NewBitmap(int w, int h)
    {
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        return bitmap;
    }

    internal static void Save(SKBitmap bitmap, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>A picture with its sprite notes: pivot as a fraction from the lower left, pixels per unit.</summary>
    internal static void SavePicture(SKBitmap bitmap, string contentOut, string name, float pivotX, float pivotY, float ppu)
    {
        Save(bitmap, Path.Combine(contentOut, name + ".png"));
        File.WriteAllText(Path.Combine(contentOut, name + ".sprite.json"),
            $"{{\"pivotX\":{F(pivotX)},\"pivotY\":{F(pivotY)},\"pixelsPerUnit\":{F(ppu)}}}");
    }

    internal static SKBitmap? LoadPicture(string contentOut, string name)
    {
        var path = Path.Combine(contentOut, name + ".png");
        return File.Exists(path) ? SKBitmap.Decode(path) : null;
    }

    /// <summary>Cells drawn one by one into a sheet, row by row from the top left.</summary>
    internal static SKBitmap Sheet(int count, int cols, int w, int h, Action<SKCanvas, int> draw)
    {
        var rows = (count + cols - 1) / cols;
        var sheet = NewBitmap(cols * w, rows * h);
        using var canvas = new SKCanvas(sheet);
        for (var i = 0; i < count; i++)
        {
            canvas.Save();
            canvas.ClipRect(SKRect.Create(i % cols * w, i / cols * h, w, h));
            canvas.Translate(i % cols * w, i / cols * h);
            draw(canvas, i);
            canvas.Restore();
        }
        canvas.Flush();
        return sheet;
    }

    /// <summary>A family's contact sheet: each picture on a patch of land colour with its name.</summary>
    internal static void Contact(List<(string Name, SKBitmap Picture)> drawn, string path, int cell = 200, int columns = 6)
    {
        if (drawn.Count == 0)
            return;
        var rows = (drawn.Count + columns - 1) / columns;
        using var sheet = NewBitmap(cell * columns, cell * rows);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(96, 112, 72));
        using var font = new SKFont(SKTypeface.Default, 12);
        using var label = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (var i = 0; i < drawn.Count; i++)
        {
            var (name, picture) = drawn[i];
            float x = i % columns * cell, y = i / columns * cell;
            var scale = Math.Min(1f, Math.Min((cell - 12f) / picture.Width, (cell - 30f) / picture.Height));
            using var img = SKImage.FromBitmap(picture);
            canvas.DrawImage(img, SKRect.Create(x + 6, y + 6, picture.Width * scale, picture.Height * scale), new SKSamplingOptions(SKFilterMode.Linear));
            canvas.DrawText(name, x + 6, y + cell - 8, SKTextAlign.Left, font, label);
        }
        Save(sheet, path);
    }

    internal static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    internal static SKPaint Stroke(SKColor c, float width) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    internal static SKColor C(string hex, byte alpha = 255) => SKColor.Parse(hex).WithAlpha(alpha);

    /// <summary>A soft radial glow.</summary>
    internal static void Glow(SKCanvas canvas, float x, float y, float r, SKColor c)
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(x, y), Math.Max(r, 0.5f), [c, c.WithAlpha(0)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawCircle(x, y, r, paint);
    }
}
