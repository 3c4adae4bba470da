using System.Globalization;
using SkiaSharp;
using static Velmora.Baker.Art.DefenceFx.FxArt;

namespace Velmora.Baker.Art.DefenceFx;

/// <summary>
/// Living walls: each style and level breathes, its picture swelling a little from the ground up with a glow of its
/// own colour pulsing at the tower, and its banner and trim wave in step, the cloth swinging more the further it
/// hangs from its pole. Drawn from the wall pictures, so they must be drawn first.
/// </summary>
static class WallLifeArt
{
    public const int Frames = 12;
    public const float Fps = 8;
    const int Cols = 4;
    const int Cell = 128;

    static readonly Dictionary<string, SKColor> Accents = new()
    {
        ["wood_tower"] = C("#ffc060"),
        ["stone_tower"] = C("#ffd890"),
        ["ectochasm_tower"] = C("#80ffb0"),
        ["rootbarricade_tower"] = C("#b0ff70"),
        ["voiddam_tower"] = C("#78e0ff"),
    };

    public static int WriteTo(string contentOut, string sheets)
    {
        var entries = new List<string>();
        var drawn = new List<(string, SKBitmap)>();
        foreach (var style in Structures.StructureArt.WallStyles)
        {
            for (var level = 1; level <= 3; level++)
            {
                var wallName = level == 1 ? "Fortifications/" + style : string.Format(CultureInfo.InvariantCulture, "Fortifications/{0}_l{1}", style, level);
                if (LoadPicture(contentOut, wallName) is not { } wall)
                    continue;
                var life = level == 1 ? style + "_life" : string.Format(CultureInfo.InvariantCulture, "{0}_l{1}_life", style, level);
                Write(contentOut, entries, drawn, life, Sheet(Frames, Cols, Cell, Cell, (c, j) => Breathe(c, wall, j, Accents[style])));
                wall.Dispose();
                foreach (var part in new[] { "banner", "trim" })
                {
                    if (LoadPicture(contentOut, string.Format(CultureInfo.InvariantCulture, "Fortifications/{0}_{1}_l{2}", style, part, level)) is not { } cloth)
                        continue;
                    var name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_l{2}_wave", style, part, level);
                    Write(contentOut, entries, drawn, name, Sheet(Frames, Cols, Cell, Cell, (c, j) => Wave(c, cloth, j)));
                    cloth.Dispose();
                }
            }
        }
        File.WriteAllText(Path.Combine(contentOut, "Fortifications/Living/living.json"),
            $"{{\"fps\":{F(Fps)},\"ppu\":{Cell},\"frames\":{Frames},\"sheets\":[{string.Join(",", entries)}]}}");
        Contact(drawn, Path.Combine(sheets, "walls-living.png"), 260, 4);
        var count = drawn.Count;
        foreach (var (_, p) in drawn)
            p.Dispose();
        return count;
    }

    static void Write(string contentOut, List<string> entries, List<(string, SKBitmap)> drawn, string name, SKBitmap sheet)
    {
        // Kept only as large as what its frames draw, drawn a whole number of pixels off so that every pixel lands
        // where it did; the contact sheet shows the frames whole.
        var cut = SheetTrim.Trim(sheet, Frames, Cols, Cell, Cell);
        using (cut.Sheet)
            Save(cut.Sheet, Path.Combine(contentOut, "Fortifications/Living", name + ".png"));
        entries.Add($"{{\"name\":\"{name}\",\"w\":{cut.W},\"h\":{cut.H},\"cols\":{cut.Cols},\"x\":{(cut.ShiftX / (float)Cell).ToString("R", CultureInfo.InvariantCulture)},\"y\":{(cut.ShiftY / (float)Cell).ToString("R", CultureInfo.InvariantCulture)}}}");
        drawn.Add((name, sheet));
    }

    /// <summary>One breath: the wall stretched up to 1.6 % from its foot, never smaller, and its accent glowing.</summary>
    static void Breathe(SKCanvas canvas, SKBitmap wall, int j, SKColor accent)
    {
        var phase = 2 * MathF.PI * j / Frames;
        var swell = 0.008f * (1 - MathF.Cos(phase));
        const float foot = 108;
        canvas.Save();
        canvas.Translate(0, foot);
        canvas.Scale(1 + swell * 0.4f, 1 + swell * 2, Cell / 2f, 0);
        canvas.Translate(0, -foot);
        using var image = SKImage.FromBitmap(wall);
        canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear));
        canvas.Restore();
        // A light within the tower that comes and goes with the breath.
        var top = TopOf(wall);
        var strength = (byte)(40 + 70 * (0.5f - 0.5f * MathF.Cos(phase)));
        canvas.Save();
        using var mask = SKShader.CreateImage(image, SKShaderTileMode.Decal, SKShaderTileMode.Decal);
        using var glow = SKShader.CreateRadialGradient(new SKPoint(Cell / 2f, top + 18), 26, [accent.WithAlpha(strength), accent.WithAlpha(0)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = SKShader.CreateCompose(mask, glow, SKBlendMode.SrcIn), IsAntialias = true, BlendMode = SKBlendMode.Plus };
        canvas.DrawRect(SKRect.Create(0, 0, Cell, Cell), paint);
        canvas.Restore();
    }

    static int TopOf(SKBitmap picture)
    {
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                if (picture.GetPixel(x, y).Alpha > 60)
                    return y;
            }
        }
        return 0;
    }

    /// <summary>The cloth rippling: each column lifted by a wave that grows away from the pole at the cloth's left.</summary>
    static void Wave(SKCanvas canvas, SKBitmap cloth, int j)
    {
        int left = cloth.Width, right = 0;
        for (var y = 0; y < cloth.Height; y++)
        {
            for (var x = 0; x < cloth.Width; x++)
            {
                if (cloth.GetPixel(x, y).Alpha <= 10)
                    continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }
        if (right <= left)
            return;
        var phase = 2 * MathF.PI * j / Frames;
        var span = right - left + 1f;
        using var image = SKImage.FromBitmap(cloth);
        for (var x = left; x <= right; x++)
        {
            var reach = (x - left) / span;
            var dy = 1.8f * reach * MathF.Sin(phase - 6.5f * reach);
            var squeeze = 1 - 0.05f * reach * (0.5f + 0.5f * MathF.Cos(phase - 6.5f * reach));
            var src = SKRect.Create(x, 0, 1, cloth.Height);
            var dst = SKRect.Create(x, dy + cloth.Height * (1 - squeeze) / 2, 1.02f, cloth.Height * squeeze);
            canvas.DrawImage(image, src, dst, new SKSamplingOptions(SKFilterMode.Linear));
        }
    }
}
