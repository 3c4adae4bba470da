using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Velmora.Baker.Art.Structures;

/// <summary>
/// The idle loops of the defences shown as still pictures and of the stores: each a sheet of frames of the whole
/// structure, its glowing signs breathing and a soft light rising and falling over them. One manifest lists them.
/// </summary>
public static class IdleArt
{
    public const int Frames = 8, Columns = 4, Cell = 128;
    public const float Fps = 8f;

    /// <summary>The defences drawn as still pictures rather than turrets, each of which loops.</summary>
    public static readonly string[] StillKinds =
    [
        "kerauno", "electric", "phylo", "djinn", "brainwave", "missile", "ecto", "psiarray", "treesum", "roots", "geowipe",
        "temple", "supervirus", "toxdump", "hypno", "deadhand", "pyroclasm", "titan", "swarm", "nuclear", "plague", "moons",
    ];

    public static int WriteTo(string contentOut, Action<string> say)
    {
        var dir = Directory.CreateDirectory(Path.Combine(contentOut, "Defenses", "Idle")).FullName;
        var sheets = new List<string>();
        var kinds = StillKinds.Select(k => (Kind: k, Store: false)).Concat(StructureArt.StoreKinds.Select(k => (Kind: k, Store: true)));
        foreach (var (kind, _) in kinds)
        {
            for (var level = 1; level <= 3; level++)
            {
                using var still = StructureArt.Render(StructureArt.Building(kind, level));
                using var sheet = Sheet(still, kind);
                var name = $"{kind}_L{level}";
                // Kept only as large as what its frames draw; the cell's centre moves by whole pixels, and so does
                // where the frame is drawn, so every pixel lands where it did.
                var cut = SheetTrim.Trim(sheet, Frames, Columns, Cell, Cell);
                using (cut.Sheet)
                using (var image = SKImage.FromBitmap(cut.Sheet))
                using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
                using (var file = File.Create(Path.Combine(dir, name + ".png")))
                    data.SaveTo(file);
                sheets.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{{\"name\":\"{name}\",\"w\":{cut.W},\"h\":{cut.H},\"cols\":{cut.Cols},\"x\":{cut.ShiftX / (float)Cell},\"y\":{cut.ShiftY / (float)Cell},\"ppu\":{Cell}}}"));
            }
        }
        var manifest = new StringBuilder();
        manifest.Append(CultureInfo.InvariantCulture, $"{{\"fps\":{Fps},\"ppu\":{Cell},\"frames\":{Frames},\"sheets\":[");
        manifest.Append(string.Join(',', sheets)).Append("]}");
        File.WriteAllText(Path.Combine(dir, "idle.json"), manifest.ToString());
        say($"[Baker] Drew {sheets.Count} idle loops.");
        return sheets.Count;
    }

    /// <summary>Frames of the still: its bright, saturated pixels (the signs, orbs and crystals) pulse, with a halo over them.</summary>
    static SKBitmap Sheet(SKBitmap still, string kind)
    {
        var rows = (Frames + Columns - 1) / Columns;
        var sheet = new SKBitmap(new SKImageInfo(Cell * Columns, Cell * rows, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var glowing = new List<(int X, int Y)>();
        for (var y = 0; y < Cell; y++)
            for (var x = 0; x < Cell; x++)
            {
                var c = still.GetPixel(x, y);
                c.ToHsv(out _, out var s, out var v);
                if (c.Alpha > 200 && s > 45 && v > 70)
                    glowing.Add((x, y));
            }
        var centre = glowing.Count > 0
            ? new SKPoint((float)glowing.Average(p => p.X), (float)glowing.Average(p => p.Y))
            : new SKPoint(Cell / 2f, Cell / 2f);
        var glow = glowing.Count > 0 ? Average(still, glowing) : new SKColor(255, 240, 200);
        // Neighbours of a kind breathe at different rates, so a row of them does not look stamped.
        var rate = 1 + kind.Sum(ch => ch) % 2;
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(SKColors.Transparent);
        for (var f = 0; f < Frames; f++)
        {
            var phase = MathF.Sin(2 * MathF.PI * rate * f / Frames);
            using var frame = still.Copy();
            foreach (var (x, y) in glowing)
            {
                var c = still.GetPixel(x, y);
                var k = 1f + 0.28f * phase;
                frame.SetPixel(x, y, new SKColor(Byte(c.Red * k), Byte(c.Green * k), Byte(c.Blue * k), c.Alpha));
            }
            float left = f % Columns * Cell, top = f / Columns * Cell;
            using (var img = SKImage.FromBitmap(frame))
                canvas.DrawImage(img, SKRect.Create(left, top, Cell, Cell), new SKSamplingOptions(SKFilterMode.Nearest));
            if (glowing.Count == 0)
                continue;
            var radius = 14f + 4f * phase;
            using var halo = new SKPaint
            {
                IsAntialias = true,
                BlendMode = SKBlendMode.SrcATop,
                Shader = SKShader.CreateRadialGradient(new SKPoint(left + centre.X, top + centre.Y), radius,
                    [glow.WithAlpha((byte)(70 + 50 * phase)), glow.WithAlpha(0)], SKShaderTileMode.Clamp),
            };
            canvas.Save();
            canvas.ClipRect(SKRect.Create(left, top, Cell, Cell));
            canvas.DrawCircle(left + centre.X, top + centre.Y, radius, halo);
            canvas.Restore();
        }
        canvas.Flush();
        return sheet;
    }

    static byte Byte(float v) => (byte)Math.Clamp(v, 0, 255);

    static SKColor Average(SKBitmap bitmap, List<(int X, int Y)> pixels)
    {
        long r = 0, g = 0, b = 0;
        foreach (var (x, y) in pixels)
        {
            var c = bitmap.GetPixel(x, y);
            (r, g, b) = (r + c.Red, g + c.Green, b + c.Blue);
        }
        var n = pixels.Count;
        return new SKColor((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }
}
