using SkiaSharp;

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
            var bitmap = SvgArt.RenderFile(svgPath);
            SvgArt.SavePng(bitmap, target);
            drawn.Add((name, bitmap));
        }
        WriteContactSheet(drawn, Path.Combine(outDir, ContactSheet));
        foreach (var (_, picture) in drawn)
            picture.Dispose();
        say($"[Baker] Drew {drawn.Count} interface pictures into {outDir}.");
        return drawn.Count;
    }

    /// <summary>Every picture on a dark sheet, scaled to fit a cell, for a look at the whole family at once.</summary>
    static void WriteContactSheet(List<(string Name, SKBitmap Picture)> drawn, string path) =>
        SvgArt.WriteSheet(path, drawn.Count, 320, 4, new SKColor(40, 42, 48), 14, (canvas, i, x, y) =>
        {
            SvgArt.DrawFitted(canvas, drawn[i].Picture, x + 10, y + 10, 300, 280);
            return drawn[i].Name;
        });
}
