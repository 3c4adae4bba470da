using SkiaSharp;
using Svg.Skia;

namespace Velmora.Baker.Art;

/// <summary>
/// What every family of drawn pictures shares: turning an SVG drawing into a bitmap, saving it as a PNG, and laying
/// a family out on a contact sheet to judge it at a glance.
/// </summary>
static class SvgArt
{
    /// <summary>A number as drawings write it: at most two decimals, whatever the culture.</summary>
    public static string F(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Draws SVG text at the given size, or at the drawing's own bounds when no size is given.</summary>
    public static SKBitmap Render(string svgText, string what, int? width = null, int? height = null)
    {
        using var svg = new SKSvg();
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svgText));
        var picture = svg.Load(stream) ?? throw new InvalidDataException($"{what} did not parse.");
        return Draw(picture, width, height);
    }

    /// <summary>Draws an SVG file at its own bounds.</summary>
    public static SKBitmap RenderFile(string svgPath)
    {
        using var svg = new SKSvg();
        var picture = svg.Load(svgPath) ?? throw new InvalidDataException($"{svgPath} is not a drawing.");
        return Draw(picture, null, null);
    }

    static SKBitmap Draw(SKPicture picture, int? width, int? height)
    {
        var bounds = picture.CullRect;
        var w = width ?? (int)Math.Ceiling(bounds.Width);
        var h = height ?? width ?? (int)Math.Ceiling(bounds.Height);
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }

    public static void SavePng(SKBitmap bitmap, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>
    /// A grid of square cells on a background; <paramref name="drawCell"/> draws entry i into the cell whose top
    /// left corner it is given and returns the label written along the cell's foot.
    /// </summary>
    public static void WriteSheet(string path, int count, int cell, int columns, SKColor background, float fontSize,
        Func<SKCanvas, int, float, float, string> drawCell)
    {
        if (count == 0)
            return;
        var rows = (count + columns - 1) / columns;
        using var sheet = new SKBitmap(cell * columns, cell * rows);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(background);
        using var font = new SKFont(SKTypeface.Default, fontSize);
        using var label = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (var i = 0; i < count; i++)
        {
            float x = i % columns * cell, y = i / columns * cell;
            var text = drawCell(canvas, i, x, y);
            canvas.DrawText(text, x + 8, y + cell - 10, SKTextAlign.Left, font, label);
        }
        SavePng(sheet, path);
    }

    /// <summary>Draws a picture scaled down (never up) to fit a box, anchored at its top left.</summary>
    public static void DrawFitted(SKCanvas canvas, SKBitmap picture, float x, float y, float maxWidth, float maxHeight)
    {
        var scale = Math.Min(1f, Math.Min(maxWidth / picture.Width, maxHeight / picture.Height));
        DrawImage(canvas, picture, SKRect.Create(x, y, picture.Width * scale, picture.Height * scale));
    }

    public static void DrawImage(SKCanvas canvas, SKBitmap picture, SKRect rect, SKPaint? paint = null)
    {
        using var img = SKImage.FromBitmap(picture);
        canvas.DrawImage(img, rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }
}
