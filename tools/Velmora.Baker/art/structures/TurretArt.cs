/*
 * Bakes the turret pictures as PNG files, with a sprite sidecar beside each and a JSON manifest
 * per kind. WriteTo is the entry point: it walks the kinds and levels, has Draw open a blank
 * canvas for Body or Pod to paint on, and passes the result to Save. Body and Pod never paint on a
 * shared picture except for the contact sheet, so they line up only because both measure from the
 * same Pivot, Ground and BodyHeight. Pod either hands over to Crystal or layers Head and Barrel by
 * aim, and the point it returns becomes the muzzle entry in the manifest. Painting works in pixels
 * with y down, while the manifest counts from the pivot with y up.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Velmora.Baker.Art.Structures;

/// <summary>
/// Draws the turrets by program: for ten kinds and three levels a fixed body and a pod drawn at 24 headings on one
/// pivot, and a manifest per kind with the muzzle point of every heading. Guns aim a barrel; the Telekinetic
/// Projector and the Frost Spire are crystals that spin. Three-quarter view, light from the upper left.
/// </summary>
public static class TurretArt
{
    /// <summary>
    /// Pivot is the middle of the square picture, matching the 0.5 pivot that Save writes, and
    /// Ground is the row the tower stands on. With 24 angles one step is 15 degrees; the sheet code
    /// in WriteTo relies on that for its index 18 and its label.
    /// </summary>
    const int Size = 128, Angles = 24, Pivot = 64, Ground = 118;
    const float Ppu = 128f;

    /// <summary>
    /// Name picks the drawing branches in Body, Head, Barrel and Crystal, so changing one here
    /// means changing the matching strings there. Dir and Prefix only shape output paths and the
    /// manifest, and Spinner switches between a crystal and an aimed barrel.
    /// </summary>
    public sealed record Kind(string Name, string Dir, string Prefix, bool Spinner, SKColor Light, SKColor Dark, SKColor Accent);

    /// <summary>
    /// A new gun whose Name has no case of its own still draws: it gets the plain drum from Head
    /// and the default barrel.
    /// </summary>
    public static readonly Kind[] Kinds =
    [
        new("pathspore", "Defenses/PathSpore", "pathspore", false, new(0x8f, 0xb0, 0x5a), new(0x3e, 0x55, 0x22), new(0xc8, 0xf0, 0x60)),
        new("arrow", "Defenses/Arrow", "arrow", false, new(0xb8, 0x8a, 0x55), new(0x5e, 0x3c, 0x1e), new(0xe8, 0xe0, 0xc8)),
        new("cannon", "Defenses/Cannon", "cannon", false, new(0xa8, 0xa4, 0x9a), new(0x55, 0x52, 0x4c), new(0x2a, 0x2a, 0x2e)),
        new("rocket", "Defenses/Rocket", "rocket", false, new(0x8c, 0x98, 0x7c), new(0x40, 0x48, 0x38), new(0xe0, 0x50, 0x30)),
        new("arbocat", "Defenses/ArborealCatapult", "arbocat", false, new(0x9c, 0x86, 0x52), new(0x4a, 0x3c, 0x22), new(0xff, 0xc8, 0x30)),
        new("toxmist", "Defenses/ToxicMist", "toxmist", false, new(0x7c, 0x86, 0x6a), new(0x38, 0x40, 0x2c), new(0x9a, 0xf0, 0x40)),
        new("warbase", "Defenses/Warbase", "warbase", false, new(0x7a, 0x86, 0x98), new(0x36, 0x3c, 0x48), new(0xff, 0xa0, 0x30)),
        new("observation", "Defenses/Observation", "observation", false, new(0xc8, 0xc0, 0xb0), new(0x6a, 0x64, 0x58), new(0xd8, 0xb0, 0x50)),
        new("telekin", "Defenses/Telekinetic", "telekin", true, new(0x6a, 0x70, 0x88), new(0x2c, 0x30, 0x42), new(0x50, 0xa8, 0xff)),
        new("phantasm", "Defenses/Phantasmic", "phantasm", true, new(0x9a, 0xb4, 0xc4), new(0x44, 0x5a, 0x6c), new(0xb8, 0xf0, 0xff)),
    ];

    /// <summary>
    /// The invariant culture keeps the decimal point a point on every machine; a decimal comma
    /// would break the JSON. At most three decimals are written.
    /// </summary>
    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The screen direction a heading faces, foreshortened: heading 0 looks to the lower right, 315 east.</summary>
    public static (float X, float Y) Facing(float headingDeg)
    {
        var h = headingDeg * MathF.PI / 180f;
        var (c, s) = (MathF.Cos(h), MathF.Sin(h));
        // This equals cos(h + 45°) across and -sin(h + 45°) / 2 upward, so the vertical is halved
        // and the length runs from 0.5 to 1. Heading 0 gives about (0.707, -0.354) and heading 45
        // gives (0, -0.5), straight down the picture. Positive Y means up here, the opposite of
        // canvas pixels.
        return ((c - s) / MathF.Sqrt(2f), -(s + c) / (2f * MathF.Sqrt(2f)));
    }

    /// <summary>
    /// Gives 30, 38 and 46 pixels for levels 1 to 3. Body, Anchor and the manifest bounds share it,
    /// so the pod rises with the tower.
    /// </summary>
    static float BodyHeight(int level) => 30 + 8 * (level - 1);

    /// <summary>Where the pod sits, in picture pixels (y down).</summary>
    static SKPoint Anchor(Kind k, int level) => new(Pivot, Ground - BodyHeight(level) - (k.Spinner ? 22 : 4));

    /// <summary>
    /// Returns the number of pictures saved, which for ten kinds, three levels and one body plus 24
    /// pods is 750. The contact sheet is not counted.
    /// </summary>
    public static int WriteTo(string contentOut, Action<string> say)
    {
        var count = 0;
        var sheet = new List<(string, SKBitmap)>();
        foreach (var kind in Kinds)
        {
            // The fixed fields end without a comma and each level's fields start with one, which
            // keeps the JSON valid when the closing brace is added.
            var manifest = new StringBuilder("{");
            manifest.Append($"\"ppu\":{F(Ppu)},\"angles\":{Angles},\"bodyFile\":\"{kind.Prefix}\",\"spinner\":{(kind.Spinner ? "true" : "false")},");
            manifest.Append($"\"spinFps\":{(kind.Spinner ? "10" : "0")},\"bobPx\":{(kind.Spinner ? "3" : "0")}");
            for (var level = 1; level <= 3; level++)
            {
                var body = Draw(c => Body(c, kind, level));
                Save(body, contentOut, $"{kind.Dir}/{kind.Prefix}{level}_body");
                count++;
                var muzzles = new List<string>();
                for (var i = 0; i < Angles; i++)
                {
                    // Filled in by the lambda below. Draw runs its callback before it returns, so
                    // the value is set by the time the muzzle list reads it.
                    SKPoint muzzle = default;
                    var pod = Draw(c => muzzle = Pod(c, kind, level, i * 360f / Angles));
                    Save(pod, contentOut, $"{kind.Dir}/{kind.Prefix}{level}_pod_{i:00}");
                    count++;
                    // Moves the point to the pivot and flips y. A level 1 gun at heading 315 has
                    // its tip near pixel (97.75, 81), which is written as x 33.75, y -17. The list
                    // order is the heading index, the same number as in the pod file name.
                    muzzles.Add($"{{\"x\":{F(muzzle.X - Pivot)},\"y\":{F(Pivot - muzzle.Y)}}}");
                    // The contact sheet shows two headings per level: 0 aims to the lower right
                    // with the barrel in front of the head, and 18, or 270 degrees, aims to the
                    // upper right with the barrel behind it. These bitmaps must stay alive until
                    // the sheet has been written.
                    if (i == 0 || i == 18)
                    {
                        var together = Draw(c =>
                        {
                            Body(c, kind, level);
                            Pod(c, kind, level, i * 360f / Angles);
                        });
                        sheet.Add(($"{kind.Prefix}{level} {i * 15}", together));
                    }
                    pod.Dispose();
                }
                body.Dispose();
                // The bounds reach above the tower top by a fixed allowance, larger for a crystal.
                // For a level 1 gun, top is 118 - 30 - 34 = 54, so y1 is 10, while y0 is -58, four
                // pixels below the ground row.
                var top = Ground - BodyHeight(level) - (kind.Spinner ? 50 : 34);
                manifest.Append($",\"muzzle{level}\":[{string.Join(',', muzzles)}]");
                manifest.Append($",\"bounds{level}\":{{\"x0\":-40,\"y0\":{F(Pivot - Ground - 4)},\"x1\":40,\"y1\":{F(Pivot - top)}}}");
            }
            manifest.Append('}');
            // Nothing here creates the folder; it exists because Save has already written this
            // kind's pictures into it.
            File.WriteAllText(Path.Combine(contentOut, kind.Dir, kind.Prefix + ".json"), manifest.ToString());
        }
        var sheets = Directory.CreateDirectory(Path.Combine(contentOut, "sheets")).FullName;
        StructureArt.WriteSheet(sheet, Path.Combine(sheets, "structures-turrets.png"));
        foreach (var (_, b) in sheet)
            b.Dispose();
        say($"[Baker] Drew {count} turret pictures.");
        return count;
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it. The canvas is flushed first, since
    /// it is gone once this method returns.
    /// </summary>
    static SKBitmap Draw(Action<SKCanvas> paint)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        paint(canvas);
        canvas.Flush();
        return bitmap;
    }

    static void Save(SKBitmap bitmap, string contentOut, string name)
    {
        // The name carries the kind's folder as well, so the directory is taken from the full path
        // and created when missing. An existing picture or sidecar of the same name is
        // overwritten.
        var path = Path.Combine(contentOut, name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var image = SKImage.FromBitmap(bitmap))
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(path))
            data.SaveTo(file);
        File.WriteAllText(Path.Combine(contentOut, name + ".sprite.json"), $"{{\"pivotX\":0.5,\"pivotY\":0.5,\"pixelsPerUnit\":{F(Ppu)}}}");
    }

    /// <summary>
    /// Detach takes the finished path out of the builder, so the path outlives the builder's
    /// disposal and belongs to the caller.
    /// </summary>
    static SKPath Build(Action<SKPathBuilder> draw)
    {
        using var builder = new SKPathBuilder();
        draw(builder);
        return builder.Detach();
    }

    static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    static SKPaint Stroke(SKColor c, float w, SKStrokeCap cap = SKStrokeCap.Round) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = cap };

    /// <summary>
    /// The light colour holds over the left half and then fades to dark at x1, which makes a flat
    /// shape look round and lit from the left. A level 1 tower spans 40 to 88, so it is evenly
    /// light up to 64. Clamp extends the end colours to anything drawn outside that span.
    /// </summary>
    static SKPaint Lit(SKColor light, SKColor dark, float x0, float x1) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(x0, 0), new SKPoint(x1, 0), [light, light, dark], [0f, 0.5f, 1f], SKShaderTileMode.Clamp),
    };

    static readonly SKColor Gold = new(0xe0, 0xb8, 0x60), Outline = new(0, 0, 0, 90);

    /// <summary>The standing part: a shadow, a lit round tower on a plinth, gold bands from the second level.</summary>
    static void Body(SKCanvas c, Kind k, int level)
    {
        var h = BodyHeight(level);
        var r = 22f + 2 * level;
        using (var shadow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(Pivot + 6, Ground), r + 10, [new SKColor(0, 0, 0, 110), SKColors.Transparent], SKShaderTileMode.Clamp),
        })
        {
            c.Save();
            // Squashes the circle and its gradient about the ground row to make a flat ellipse,
            // set 6 pixels to the right, away from the light. Save and Restore keep the scale from
            // reaching the tower drawn next.
            c.Scale(1, 0.35f, Pivot + 6, Ground);
            c.DrawCircle(Pivot + 6, Ground, r + 10, shadow);
            c.Restore();
        }
        var top = Ground - h;
        var ry = r * 0.34f;
        if (k.Name == "pathspore")
        {
            // A mound of living matter with a ring of pods.
            using var mound = Build(b =>
            {
                b.MoveTo(Pivot - r - 4, Ground);
                // The curve climbs only three quarters of the way to its control points: at level
                // 1 they lie at y 82 and the mound peaks at 91.
                b.CubicTo(Pivot - r, top - 6, Pivot + r, top - 6, Pivot + r + 4, Ground);
                b.Close();
            });
            c.DrawPath(mound, Lit(k.Light, k.Dark, Pivot - r, Pivot + r));
            c.DrawPath(mound, Stroke(Outline, 1.2f));
            for (var i = 0; i < 3 + level; i++)
            {
                // There are 3 + level pods but one fewer gaps, hence the division by 2 + level.
                // Level 1 sets four pods from x 48 to 80, at alternating heights.
                var x = Pivot - r + 8 + i * (2 * r - 16) / (2 + level);
                c.DrawCircle(x, Ground - 8 - (i % 2) * 5, 3.5f, Fill(k.Accent));
            }
            // Leaves before the stone courses, rim and gold bands, so this kind shows its level by
            // size and pod count alone.
            return;
        }
        using (var wall = Build(b =>
        {
            b.MoveTo(Pivot - r, top);
            b.LineTo(Pivot - r, Ground);
            // The negative sweep runs from the left edge through the lowest point to the right
            // edge, so the foot of the wall bulges towards the viewer. Passing false joins the arc
            // to the line before it.
            b.ArcTo(new SKRect(Pivot - r, Ground - ry, Pivot + r, Ground + ry), 180, -180, false);
            b.LineTo(Pivot + r, top);
            b.Close();
        }))
        {
            c.DrawPath(wall, Lit(k.Light, k.Dark, Pivot - r, Pivot + r));
            c.DrawPath(wall, Stroke(Outline, 1.2f));
        }
        // Courses of stone, and windows lit from inside on the tall ones.
        for (var y = top + 9; y < Ground - 4; y += 9)
            c.DrawLine(Pivot - r + 1, y, Pivot + r - 1, y, Stroke(new SKColor(0, 0, 0, 40), 1));
        if (k.Spinner)
        {
            for (var i = -1; i <= 1; i++)
                c.DrawLine(Pivot + i * 9, top + 6, Pivot + i * 9, Ground - 6, Stroke(k.Accent.WithAlpha(140), 2));
        }
        else
        {
            c.DrawRoundRect(Pivot - 4, Ground - h * 0.62f, 8, 12, 4, 4, Fill(new SKColor(0x1c, 0x1a, 0x16)));
        }
        // The rim is painted after the wall to cover its straight upper edge, and the darker inset
        // oval then makes the top look sunken.
        c.DrawOval(new SKRect(Pivot - r, top - ry, Pivot + r, top + ry), Fill(k.Light.WithAlpha(255)));
        c.DrawOval(new SKRect(Pivot - r, top - ry, Pivot + r, top + ry), Stroke(Outline, 1.2f));
        c.DrawOval(new SKRect(Pivot - r + 5, top - ry + 2, Pivot + r - 5, top + ry - 2), Fill(k.Dark.WithAlpha(200)));
        // Angles 0 to 180 cover the lower half of the oval, which is the side facing the viewer,
        // so the band seems to wrap round the tower. Butt caps stop it from sticking out past the
        // wall.
        if (level >= 2)
            c.DrawArc(new SKRect(Pivot - r, Ground - h * 0.35f - ry, Pivot + r, Ground - h * 0.35f + ry), 0, 180, false, Stroke(Gold, 3, SKStrokeCap.Butt));
        if (level >= 3)
        {
            c.DrawArc(new SKRect(Pivot - r, top + 4 - ry, Pivot + r, top + 4 + ry), 0, 180, false, Stroke(Gold, 2.5f, SKStrokeCap.Butt));
            c.DrawCircle(Pivot - r + 3, Ground - 3, 2.5f, Fill(Gold));
            c.DrawCircle(Pivot + r - 3, Ground - 3, 2.5f, Fill(Gold));
        }
    }

    /// <summary>The turning part at one heading; answers its muzzle point in picture pixels.</summary>
    static SKPoint Pod(SKCanvas c, Kind k, int level, float heading)
    {
        // For a level 1 tower the anchor is at y 84 for a gun and 66 for a crystal, against a
        // tower top at 88.
        var a = Anchor(k, level);
        if (k.Spinner)
            return Crystal(c, k, level, heading, a);
        var (fx, fy) = Facing(heading);
        // On the picture y grows downward; the barrel away from us is drawn behind the head.
        var d = new SKPoint(fx, -fy);
        var length = 24f + 3 * level;
        // Barrels seen end-on would all but vanish: they are foreshortened less than the ground is.
        var reach = length * 1.25f / MathF.Max(0.75f, MathF.Sqrt(d.X * d.X + d.Y * d.Y));
        var tip = new SKPoint(a.X + d.X * reach, a.Y - 3 + d.Y * reach);
        // Positive fy means aiming up the picture, away from the viewer, so the barrel must be
        // painted before the head for the head to cover it.
        var behind = fy > 0;
        if (behind)
            Barrel(c, k, level, a, tip, d);
        Head(c, k, level, a, d);
        if (!behind)
            Barrel(c, k, level, a, tip, d);
        return tip;
    }

    static void Head(SKCanvas c, Kind k, int level, SKPoint a, SKPoint d)
    {
        var rx = 13f + 1.5f * level;
        var ry = rx * 0.6f;
        var rect = new SKRect(a.X - rx, a.Y - ry - 6, a.X + rx, a.Y + ry - 6);
        // The three cases here draw a complete head and return; the remaining guns fall through to
        // the shared drum below. Only the petals use the aim, so the other heads look the same at
        // every heading.
        switch (k.Name)
        {
            case "arbocat":
                // Petals about a golden heart, turned a little with the aim.
                for (var i = 0; i < 8; i++)
                {
                    var t = i * MathF.PI / 4 + MathF.Atan2(d.Y, d.X);
                    var p = new SKPoint(a.X + MathF.Cos(t) * rx, a.Y - 6 + MathF.Sin(t) * ry);
                    c.DrawOval(new SKRect(p.X - 6, p.Y - 4, p.X + 6, p.Y + 4), Fill(i % 2 == 0 ? new SKColor(0x7a, 0xb0, 0x3a) : new SKColor(0x5a, 0x8a, 0x2a)));
                }
                c.DrawOval(new SKRect(a.X - rx * 0.6f, a.Y - 6 - ry * 0.6f, a.X + rx * 0.6f, a.Y - 6 + ry * 0.6f), Fill(k.Accent));
                return;
            case "observation":
                c.DrawOval(new SKRect(a.X - rx, a.Y - ry - 2, a.X + rx, a.Y + ry - 2), Fill(k.Dark));
                using (var dome = Build(b =>
                {
                    // Starting at 180 and sweeping 180 traces the upper half of the circle.
                    // Passing true begins a new contour, so no line is drawn in from the path's
                    // origin.
                    b.ArcTo(new SKRect(a.X - rx, a.Y - rx - 4, a.X + rx, a.Y + rx - 4), 180, 180, true);
                    b.Close();
                }))
                {
                    c.DrawPath(dome, Lit(new SKColor(0xf0, 0xec, 0xe0), k.Dark, a.X - rx, a.X + rx));
                    c.DrawPath(dome, Stroke(Outline, 1));
                }
                return;
            case "pathspore":
                c.DrawOval(rect, Lit(k.Light, k.Dark, rect.Left, rect.Right));
                c.DrawCircle(a.X - 4, a.Y - 10, 3, Fill(k.Accent.WithAlpha(200)));
                return;
        }
        var light = k.Name is "cannon" or "warbase" ? new SKColor(0x70, 0x74, 0x7c) : k.Light;
        var dark = k.Name is "cannon" or "warbase" ? new SKColor(0x2c, 0x2e, 0x34) : k.Dark;
        var drum = new SKRect(a.X - rx, a.Y - ry - 8, a.X + rx, a.Y + ry - 2);
        c.DrawRoundRect(drum, 5, 5, Lit(light, dark, a.X - rx, a.X + rx));
        c.DrawRoundRect(drum, 5, 5, Stroke(Outline, 1));
        // The lid is centred at a.Y - 10, the same point as the gold boss, which therefore sits in
        // its middle.
        c.DrawOval(new SKRect(a.X - rx, a.Y - ry - 12, a.X + rx, a.Y + ry - 12 + 4), Fill(light));
        c.DrawOval(new SKRect(a.X - rx, a.Y - ry - 12, a.X + rx, a.Y + ry - 12 + 4), Stroke(Outline, 1));
        if (level >= 2)
            c.DrawCircle(a.X, a.Y - 10, 2.5f + level * 0.5f, Fill(Gold));
    }

    static void Barrel(SKCanvas c, Kind k, int level, SKPoint a, SKPoint tip, SKPoint d)
    {
        var from = new SKPoint(a.X, a.Y - 8);
        // The aim turned by a quarter, used to set parts beside the barrel. It is scaled to length
        // 1 because the aim's own length varies with the heading, and without that bows and tube
        // spacing would shrink as the barrel foreshortens. The check avoids dividing by zero.
        var n = new SKPoint(-d.Y, d.X);
        var len = MathF.Sqrt(n.X * n.X + n.Y * n.Y);
        if (len > 0.0001f)
            n = new SKPoint(n.X / len, n.Y / len);
        switch (k.Name)
        {
            case "arrow":
                var mid = new SKPoint(from.X + (tip.X - from.X) * 0.45f, from.Y + (tip.Y - from.Y) * 0.45f);
                using (var bow = Build(b =>
                {
                    b.MoveTo(mid.X + n.X * 16, mid.Y + n.Y * 16);
                    // The limbs end 16 pixels either side of a point 45% along the shaft, and the
                    // control point lies at 80%, so the bow bulges forward to 62.5%. The string is
                    // the straight line between the limb ends.
                    b.QuadTo(mid.X + (tip.X - from.X) * 0.35f, mid.Y + (tip.Y - from.Y) * 0.35f, mid.X - n.X * 16, mid.Y - n.Y * 16);
                }))
                {
                    c.DrawPath(bow, Stroke(new SKColor(0x5a, 0x36, 0x18), 3.5f));
                    c.DrawLine(mid.X + n.X * 16, mid.Y + n.Y * 16, mid.X - n.X * 16, mid.Y - n.Y * 16, Stroke(k.Accent, 0.8f));
                }
                c.DrawLine(from, tip, Stroke(new SKColor(0x6a, 0x44, 0x24), 4));
                c.DrawLine(from, tip, Stroke(k.Accent, 1.4f));
                c.DrawCircle(tip, 2.2f, Fill(new SKColor(0xd0, 0xd0, 0xd8)));
                break;
            case "cannon":
                c.DrawLine(from, tip, Stroke(new SKColor(0x1e, 0x1e, 0x22), 10 + level));
                // The highlight is raised by a fixed 2 pixels rather than along n, so it stays
                // towards the light from above whichever way the gun points.
                c.DrawLine(new SKPoint(from.X - n.X * 2, from.Y - 2), new SKPoint(tip.X - n.X * 2, tip.Y - 2), Stroke(new SKColor(0x6a, 0x6a, 0x74), 2.5f));
                c.DrawCircle(tip, 5.5f + level * 0.5f, Fill(new SKColor(0x30, 0x30, 0x36)));
                c.DrawCircle(tip, 3.2f, Fill(new SKColor(0x08, 0x08, 0x0a)));
                break;
            case "rocket":
                for (var i = -1; i <= 1; i++)
                {
                    // The tubes lie 5.5 pixels apart and are 5.5 wide, so they touch without
                    // overlapping. The middle one ends at tip, the point reported as the muzzle.
                    var o = new SKPoint(n.X * i * 5.5f, n.Y * i * 5.5f);
                    c.DrawLine(from + o, tip + o, Stroke(new SKColor(0x4a, 0x56, 0x44), 5.5f, SKStrokeCap.Butt));
                    c.DrawCircle(tip + o, 2.6f, Fill(k.Accent));
                }
                break;
            case "arbocat":
                c.DrawLine(from, tip, Stroke(new SKColor(0x8a, 0x6a, 0x28), 5));
                c.DrawCircle(tip, 4.5f, Fill(new SKColor(0xff, 0xf0, 0xa0)));
                c.DrawCircle(tip, 2.2f, Fill(SKColors.White));
                break;
            case "toxmist":
                c.DrawLine(from, tip, Stroke(new SKColor(0x3a, 0x44, 0x2a), 11, SKStrokeCap.Butt));
                c.DrawCircle(tip, 6, Fill(new SKColor(0x2a, 0x30, 0x20)));
                c.DrawCircle(tip, 4, Fill(k.Accent.WithAlpha(220)));
                break;
            case "warbase":
                // Stepping by 2 visits only -1 and 1, giving two barrels with the reported muzzle
                // midway between them.
                for (var i = -1; i <= 1; i += 2)
                {
                    var o = new SKPoint(n.X * i * 3.5f, n.Y * i * 3.5f);
                    c.DrawLine(from + o, tip + o, Stroke(new SKColor(0x22, 0x24, 0x2a), 3.5f, SKStrokeCap.Butt));
                }
                c.DrawCircle(tip, 2, Fill(k.Accent));
                break;
            case "observation":
                c.DrawLine(new SKPoint(a.X, a.Y - 14), tip, Stroke(new SKColor(0x9a, 0x74, 0x30), 6));
                c.DrawLine(new SKPoint(a.X, a.Y - 15), tip, Stroke(Gold, 2));
                c.DrawCircle(tip, 3.5f, Fill(new SKColor(0x80, 0xc8, 0xff)));
                break;
            // Of the guns in Kinds, only pathspore arrives here.
            default:
                c.DrawLine(from, tip, Stroke(new SKColor(0x4e, 0x6a, 0x2a), 7));
                c.DrawCircle(tip, 4.5f, Fill(k.Accent));
                break;
        }
    }

    /// <summary>A floating crystal; its facets catch the light as it turns. The muzzle is its heart.</summary>
    static SKPoint Crystal(SKCanvas c, Kind k, int level, float heading, SKPoint a)
    {
        var w = 11f + 2 * level;
        var h = k.Name == "phantasm" ? 30f + 4 * level : 22f + 3 * level;
        // This offset puts the lowest point exactly on the anchor, and the anchor's height over
        // the tower leaves the gap that makes the crystal float. The heading plays no part, so all
        // 24 muzzle entries of a level are equal: for telekin at level 1 the centre is y 54.75,
        // written as x 0, y 9.25.
        var centre = new SKPoint(a.X, a.Y - h * 0.45f);
        using (var halo = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(centre, w * 2.2f, [k.Accent.WithAlpha(110), k.Accent.WithAlpha(0)], SKShaderTileMode.Clamp),
        })
            c.DrawCircle(centre, w * 2.2f, halo);
        // With four equal edges the shape and its shading repeat every 90 degrees, that is every
        // six pictures.
        var phi = heading * MathF.PI / 180f;
        var top = new SKPoint(centre.X, centre.Y - h * 0.55f);
        var bottom = new SKPoint(centre.X, centre.Y + h * 0.45f);
        // Four edges around the middle; the facets between edges that face us are drawn, lit by their angle.
        var edges = new (SKPoint P, float Depth)[4];
        for (var i = 0; i < 4; i++)
        {
            var t = phi + i * MathF.PI / 2;
            // The sine serves both as the flattened vertical offset and as depth: positive is
            // lower on the picture and nearer to the viewer.
            edges[i] = (new SKPoint(centre.X + MathF.Cos(t) * w, centre.Y + MathF.Sin(t) * w * 0.3f), MathF.Sin(t));
        }
        for (var i = 0; i < 4; i++)
        {
            var (p0, z0) = edges[i];
            var (p1, z1) = edges[(i + 1) % 4];
            // Skips facets on the far side. At heading 0 the depths are 0, 1, 0, -1, so two facets
            // remain. The margin of 0.2 keeps facets seen edge-on, whose sum is about zero at
            // heading 45, from flickering in and out through rounding.
            if (z0 + z1 < -0.2f)
                continue;
            // The 2.4 radian offset puts the brightest direction at the upper left. At heading 0
            // the right-hand facet comes out near 0, the darkest, and the left-hand one near 0.52.
            // The result stays within 0 to 1, as Mix needs.
            var facing = Math.Clamp(0.5f + 0.5f * MathF.Cos(phi + (i + 0.5f) * MathF.PI / 2 + 2.4f), 0f, 1f);
            var shade = Mix(Darker(k.Accent, 0.45f), Lighter(k.Accent, 0.55f), facing);
            foreach (var tipPoint in (ReadOnlySpan<SKPoint>)[top, bottom])
            {
                var apex = tipPoint;
                using var facet = Build(b =>
                {
                    b.MoveTo(p0);
                    b.LineTo(p1);
                    b.LineTo(apex);
                    b.Close();
                });
                // The lower half of each facet is a quarter darker, as it faces away from the
                // light above.
                c.DrawPath(facet, Fill(tipPoint == top ? shade : Darker(shade, 0.25f)));
                c.DrawPath(facet, Stroke(Lighter(k.Accent, 0.7f).WithAlpha(150), 0.8f));
            }
        }
        c.DrawCircle(centre.X - w * 0.25f, centre.Y - h * 0.2f, 2, Fill(SKColors.White.WithAlpha(200)));
        return centre;
    }

    /// <summary>
    /// Expects t from 0 to 1; the channels are cut down to whole bytes, not rounded. The result is
    /// opaque whatever alpha the inputs had, so callers that want transparency apply WithAlpha
    /// afterwards, as the facet outline does.
    /// </summary>
    static SKColor Mix(SKColor a, SKColor b, float t) => new((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), 255);

    static SKColor Lighter(SKColor c, float t) => Mix(c, SKColors.White, t);

    static SKColor Darker(SKColor c, float t) => Mix(c, SKColors.Black, t);
}
