using SkiaSharp;
using Svg.Skia;

namespace Velmora.Baker.Art;

/// <summary>
/// Renders the interface drawings of content/ui (SVG) to pictures under the content output, each at the size its
/// drawing declares, and copies the slicing notes ("name.sprite.json") beside them. Sub-folders keep their place,
/// so "LoginReport/Icons/orb.svg" becomes the picture "ui/LoginReport/Icons/orb". Also writes a contact sheet of
/// all of them, to look at.
/// </summary>
public static class ArtBaker
{
    public const string ContactSheet = "ui-contact-sheet.png";

    public static int Bake(string sourceDir, string outDir, Action<string> say)
    {
        if (!Directory.Exists(sourceDir))
            return 0;
        Directory.CreateDirectory(outDir);
        var drawn = new List<(string Name, SKBitmap Picture)>();
        foreach (var svgPath in Directory.GetFiles(sourceDir, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(sourceDir, svgPath);
            var name = Path.ChangeExtension(relative, null).Replace(Path.DirectorySeparatorChar, '/');
            var target = Path.Combine(outDir, name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var notes = Path.ChangeExtension(svgPath, ".sprite.json");
            if (File.Exists(notes))
                File.Copy(notes, Path.Combine(outDir, name + ".sprite.json"), overwrite: true);
            var bitmap = Render(svgPath);
            using (var image = SKImage.FromBitmap(bitmap))
            using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
            using (var file = File.Create(target))
                data.SaveTo(file);
            drawn.Add((name, bitmap));
        }
        WriteContactSheet(drawn, Path.Combine(outDir, ContactSheet));
        foreach (var (_, picture) in drawn)
            picture.Dispose();
        say($"[Baker] Drew {drawn.Count} interface pictures into {outDir}.");
        return drawn.Count;
    }

    static SKBitmap Render(string svgPath)
    {
        using var svg = new SKSvg();
        var picture = svg.Load(svgPath) ?? throw new InvalidDataException($"{svgPath} is not a drawing.");
        var bounds = picture.CullRect;
        int w = (int)Math.Ceiling(bounds.Width), h = (int)Math.Ceiling(bounds.Height);
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>Every picture on a dark sheet, scaled to fit a cell, for a look at the whole family at once.</summary>
    static void WriteContactSheet(List<(string Name, SKBitmap Picture)> drawn, string path)
    {
        if (drawn.Count == 0)
            return;
        const int cell = 320, columns = 4;
        int rows = (drawn.Count + columns - 1) / columns;
        using var sheet = new SKBitmap(cell * columns, cell * rows);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(40, 42, 48));
        using var font = new SKFont(SKTypeface.Default, 14);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (int i = 0; i < drawn.Count; i++)
        {
            var (name, picture) = drawn[i];
            float x = i % columns * cell, y = i / columns * cell;
            float scale = Math.Min(1, Math.Min((cell - 20f) / picture.Width, (cell - 40f) / picture.Height));
            var rect = SKRect.Create(x + 10, y + 10, picture.Width * scale, picture.Height * scale);
            using (var img = SKImage.FromBitmap(picture)) canvas.DrawImage(img, rect, new SKSamplingOptions(SKFilterMode.Linear));
            canvas.DrawText(name, x + 10, y + cell - 12, SKTextAlign.Left, font, paint);
        }
        using var image = SKImage.FromBitmap(sheet);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
