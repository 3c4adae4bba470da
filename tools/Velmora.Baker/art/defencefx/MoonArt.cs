/*
 * Paints one sheet of moon sprites and writes moons.json, which gives the sheet's layout and an
 * orbit for each of three levels. WriteTo lets FxArt.Sheet step through the cells and turns a
 * cell's index into a look, a roll and an optional aim, which Moon then draws. A null aim means an
 * orbit frame, so the same method serves both halves of a look's cells.
 */
using SkiaSharp;
using static Velmora.Baker.Art.DefenceFx.FxArt;

namespace Velmora.Baker.Art.DefenceFx;

/// <summary>
/// The Battle Moons: armoured moons in three looks, each with a turn of orbit frames (its plates rolling past) and
/// a turn of aim frames (its glowing gun port facing each direction), and the manifest of the orbit per level.
/// </summary>
static class MoonArt
{
    const string Dir = "Defenses/Moons/";
    const int Cell = 64;
    const int Cols = 16;
    const int Skins = 3;
    const int Steps = 16;
    const float Radius = 24;
    const float Ppu = 64;

    /// <summary>
    /// WriteTo indexes this with the skin number, so it needs at least as many entries as Skins.
    /// </summary>
    static readonly (SKColor Light, SKColor Dark, SKColor Seam)[] Looks =
    [
        (C("#c8d0e4"), C("#3e4660"), C("#ffb060")),
        (C("#e4c894"), C("#5a4022"), C("#ff7040")),
        (C("#c8b0e8"), C("#44305e"), C("#ffd070")),
    ];

    static float G(int level) => 1 + (level - 1) * 0.14f;

    public static int WriteTo(string contentOut, string sheets)
    {
        var sprites = Sheet(Skins * Steps * 2, Cols, Cell, Cell, (c, i) =>
        {
            // A look takes 32 cells, two rows of 16: first the orbit frames, then the aim frames
            // at roll 0. Cell 50 gives skin 1 and m 18, so aim (18 - 16) * 22.5 = 45 degrees.
            var skin = i / (2 * Steps);
            var m = i % (2 * Steps);
            Moon(c, Looks[skin], m < Steps ? m / (float)Steps : 0, m < Steps ? null : (m - Steps) * 360f / Steps);
        });
        Save(sprites, Path.Combine(contentOut, Dir + "moon_sprites.png"));
        var levels = new List<string>();
        for (var level = 1; level <= 3; level++)
        {
            var g = G(level);
            // The orbit's centre in picture pixels, y down: 50 at level 1 and about 37.7 at level
            // 3, so cy rises from about 0.109 to 0.206 of the picture.
            var orb = 94 - 44 * g;
            levels.Add($"{{\"moons\":{level},\"cx\":0,\"cy\":{F((64 - orb) / 128)},\"rx\":0.4,\"ry\":0.12,\"bob\":0.018,\"radius\":{F(0.055f + 0.005f * level)}," +
                       $"\"head\":{F((64 - orb) / 128)},\"ground\":{F((64 - 110f) / 128)}}}");
        }
        File.WriteAllText(Path.Combine(contentOut, Dir + "moons.json"),
            $"{{\"cell\":{Cell},\"cols\":{Cols},\"skins\":{Skins},\"steps\":{Steps},\"ppu\":{F(Ppu)},\"rsrc\":{F(Radius)},\"period\":7,\"start\":0,\"muzzle\":1.05,\"levels\":[{string.Join(",", levels)}]}}");
        Contact([("moon_sprites", sprites)], Path.Combine(sheets, "moons.png"), 1040, 1);
        sprites.Dispose();
        return 1;
    }

    /// <summary>A moon lit from the upper left; its plates turned by <paramref name="roll"/> of a turn, a gun port at <paramref name="aim"/> degrees.</summary>
    static void Moon(SKCanvas canvas, (SKColor Light, SKColor Dark, SKColor Seam) look, float roll, float? aim)
    {
        const float c = Cell / 2f;
        // The light's centre sits 9 pixels up and left of the middle. The disc's farthest point is
        // about 36.7 pixels from it, inside the gradient's 40.8, so the shaded side stops just
        // short of the full dark colour.
        using var shade = SKShader.CreateRadialGradient(new SKPoint(c - 9, c - 9), Radius * 1.7f, [look.Light, look.Dark], SKShaderTileMode.Clamp);
        canvas.DrawCircle(c, c, Radius, new SKPaint { Shader = shade, IsAntialias = true });
        canvas.Save();
        using var discB = new SKPathBuilder();
        discB.AddCircle(c, c, Radius);
        using var disc = discB.Detach();
        canvas.ClipPath(disc, antialias: true);
        // Armour seams as meridians that roll round with the orbit, and one band round the middle.
        using var seam = Stroke(look.Dark.WithAlpha(170), 1.6f);
        for (var k = 0; k < 4; k++)
        {
            // Four seams a quarter turn apart; those with a negative cosine are on the far side
            // and are skipped.
            var lon = 2 * MathF.PI * (roll + k / 4f);
            var x = MathF.Sin(lon);
            if (MathF.Cos(lon) < 0)
                continue;
            // A seam is seen as an ellipse whose half width is the sine of its longitude: at roll
            // 1/8 the first stands at 45 degrees and is about 17 pixels wide to each side.
            canvas.DrawOval(c + 0, c, MathF.Abs(x) * Radius, Radius, seam);
        }
        canvas.DrawOval(c, c, Radius, Radius * 0.28f, Stroke(look.Seam.WithAlpha(150), 1.4f));
        for (var k = 0; k < 3; k++)
        {
            var lon = 2 * MathF.PI * (roll + k / 3f + 0.1f);
            // Spots are dropped just before the edge. Their radius shrinks from 3.2 pixels when
            // facing the viewer to about 0.9 at this limit, so they do not vanish at full size.
            if (MathF.Cos(lon) < 0.1f)
                continue;
            var x = c + MathF.Sin(lon) * Radius * 0.7f;
            canvas.DrawCircle(x, c - Radius * 0.45f, 2.6f * MathF.Cos(lon) + 0.6f, Fill(look.Dark.WithAlpha(150)));
        }
        canvas.Restore();
        canvas.DrawCircle(c, c, Radius, Stroke(SKColors.Black.WithAlpha(120), 1.2f));
        // An aim of 0 is a real direction, to the right, so the test is for null and not for zero.
        if (aim is { } degrees)
        {
            var a = degrees * MathF.PI / 180;
            // The sine is subtracted because pixels count downward, so 90 degrees puts the port
            // above the middle. At 0.72 of the radius the 6.5 pixel port ends 23.8 pixels out,
            // just within the disc of 24.
            var port = new SKPoint(c + MathF.Cos(a) * Radius * 0.72f, c - MathF.Sin(a) * Radius * 0.72f);
            canvas.DrawCircle(port, 6.5f, Fill(look.Dark));
            canvas.DrawCircle(port, 4.6f, Fill(C("#2a1408")));
            Glow(canvas, port.X, port.Y, 6, look.Seam);
            canvas.DrawCircle(port, 1.8f, Fill(C("#fff4d0")));
        }
        else
        {
            Glow(canvas, c, c, 4, look.Seam.WithAlpha(150));
        }
        Glow(canvas, c - 9, c - 10, 7, SKColors.White.WithAlpha(120));
    }
}
