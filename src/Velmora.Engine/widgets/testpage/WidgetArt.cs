/*
 * Paints the test page's sprites and one texture by computing every pixel. The first read of a
 * property runs Framed, Paint or Landscape and keeps the result in a static field; later reads
 * give the same object, so a change made to it shows wherever it is used. Most shapes come from a
 * distance to an edge or centre, which Smooth turns into soft masks that blend colours and set the
 * alpha. The pixel functions work in plain vectors, and the colours are turned into Color32 only
 * when stored.
 */
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Widgets.TestPage;

/// <summary>
/// The pictures of the widget test page, painted by program: dark slate plates with a thin worked-gold rim, lit
/// from the upper left. Each is made once, on first use.
/// </summary>
public static class WidgetArt
{
    public static readonly Color Parchment = new(0.93f, 0.89f, 0.78f);
    public static readonly Color Gold = new(0.83f, 0.68f, 0.38f);
    public static readonly Color DimText = new(0.66f, 0.64f, 0.58f);

    static readonly Vector3 SlateTop = new(0.17f, 0.19f, 0.23f), SlateBottom = new(0.10f, 0.11f, 0.14f);
    /// <summary>
    /// The two ends of the gold blend in the rims, the bars, the knob and the emblem, so a change
    /// here recolours all of these together.
    /// </summary>
    static readonly Vector3 GoldLight = new(0.96f, 0.84f, 0.55f), GoldDark = new(0.55f, 0.40f, 0.18f);

    static Sprite? barFill, plate, button, fieldBox, checkBox, tick, track, fill, knob, scrollHandle, emblem, paper;
    static Texture2D? land;

    /// <summary>A framed panel: slate with a gold rim.</summary>
    public static Sprite Plate => plate ??= Framed("Plate", 64, 18, 7, SlateTop, SlateBottom, rim: 2.2f, inset: false);
    public static Sprite Button => button ??= Framed("Button", 64, 16, 6, new(0.27f, 0.30f, 0.36f), new(0.15f, 0.17f, 0.21f), rim: 1.8f, inset: false);
    /// <summary>
    /// Inset turns the body's shading round. The border of 12 on each side leaves 24 of the 48
    /// pixels as the part that stretches.
    /// </summary>
    public static Sprite Field => fieldBox ??= Framed("Field", 48, 12, 5, new(0.05f, 0.06f, 0.08f), new(0.09f, 0.10f, 0.12f), rim: 1.2f, inset: true);
    public static Sprite CheckBox => checkBox ??= Framed("CheckBox", 32, 10, 4, new(0.05f, 0.06f, 0.08f), new(0.10f, 0.11f, 0.13f), rim: 1.5f, inset: true);
    public static Sprite Track => track ??= Framed("Track", 32, 8, 6, new(0.04f, 0.05f, 0.06f), new(0.09f, 0.10f, 0.12f), rim: 1, inset: true);
    /// <summary>
    /// A rim of 0 makes Framed skip both the gold band and the groove, leaving a gradient with soft
    /// rounded corners.
    /// </summary>
    public static Sprite Fill => fill ??= Framed("Fill", 32, 8, 6, GoldLight, GoldDark, rim: 0, inset: false);
    public static Sprite ScrollHandle => scrollHandle ??= Framed("ScrollHandle", 32, 8, 6, new(0.42f, 0.40f, 0.36f), new(0.28f, 0.27f, 0.25f), rim: 1, inset: false);
    /// <summary>A gold bar that can be cut anywhere along its length: light runs across it, not along.</summary>
    public static Sprite BarFill => barFill ??= Paint("BarFill", 8, 32, (x, y) =>
    {
        // Rows run from 0 to 31, so t covers exactly 0 to 1. x plays no part, which is why a cut
        // at any column looks the same.
        float t = y / 31f;
        // The blend is fully light from t = 1 / 1.3, about row 24; the cubed term darkens row 0 by
        // a quarter and fades quickly above it.
        var c = Vector3.Lerp(GoldDark, GoldLight, MathF.Min(1, t * 1.3f)) * (1 - 0.25f * MathF.Pow(1 - t, 3));
        return new Vector4(c, 1);
    }, default);

    /// <summary>
    /// This sprite and the next three have an empty border, so they have no fixed corners and suit
    /// whole or filled images, not sliced ones.
    /// </summary>
    public static Sprite Tick => tick ??= Paint("Tick", 32, 32, TickPixel, default);
    public static Sprite Knob => knob ??= Paint("Knob", 32, 32, KnobPixel, default);
    public static Sprite Emblem => emblem ??= Paint("Emblem", 128, 128, EmblemPixel, default);
    public static Sprite Paper => paper ??= Paint("Paper", 96, 64, PaperPixel, default);

    /// <summary>A small painted landscape, for showing a window of texture coordinates.</summary>
    public static Texture2D Land => land ??= Landscape(256, 256);

    /// <summary>
    /// A straight ramp without easing: Smooth(2.2, 3.4, 2.8) gives 0.5. The two edges must differ,
    /// as their difference is the divisor.
    /// </summary>
    static float Smooth(float edge0, float edge1, float x) => Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);

    /// <summary>Distance to a rounded rectangle's edge: negative inside.</summary>
    static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        // Folds the point into one quarter and measures from the box shrunk by the radius. With
        // half 31 and radius 7, the point (31, 0) gives q = (7, -24).
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        // The first term counts outside the shrunk box, the second inside it. For q = (7, -24)
        // that is 7 + 0 - 7 = 0, right on the edge; the centre gives -31.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>
    /// The border is set on all four sides of the sprite and must stay larger than the corner
    /// radius plus the rim, or slicing would stretch the rounded corners.
    /// </summary>
    static Sprite Framed(string name, int size, float border, float radius, Vector3 top, Vector3 bottom, float rim, bool inset) =>
        Paint(name, size, size, (x, y) =>
        {
            var p = new Vector2(x - size / 2f, y - size / 2f);
            float d = RoundedBox(p, new Vector2(size / 2f - 1), radius);
            float light = (y / size) * 0.7f + (1 - x / (float)size) * 0.3f; // upper left is lit
            var body = Vector3.Lerp(bottom, top, inset ? 1 - light : light);
            // A faint grain keeps large plates from looking flat.
            body *= 0.97f + 0.06f * Noise.Perlin(x * 0.35f, y * 0.35f);
            var colour = body;
            if (rim > 0)
            {
                // With a rim of 2.2 the gold rises between distances -3.4 and -2.2, is full up to
                // -0.6 and is gone at 0.4.
                float band = Smooth(-rim - 1.2f, -rim, d) * (1 - Smooth(-0.6f, 0.4f, d));
                var gold = Vector3.Lerp(GoldDark, GoldLight, Math.Clamp(light * 1.2f - 0.1f, 0, 1));
                colour = Vector3.Lerp(colour, gold, band);
                // A dark line inside the rim sets the plate into its frame.
                float groove = Smooth(-rim - 2.6f, -rim - 1.6f, d) * (1 - Smooth(-rim - 1.4f, -rim - 0.8f, d));
                colour *= 1 - 0.45f * groove;
            }
            float alpha = 1 - Smooth(-0.5f, 0.6f, d);
            return new Vector4(colour, alpha);
        }, new Vector4(border));

    static Vector4 TickPixel(int x, int y)
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        // The nearer of two strokes counts, which joins them into one tick with a round corner at
        // (13, 9).
        float d = MathF.Min(Segment(p, new(7, 16), new(13, 9)), Segment(p, new(13, 9), new(25, 24)));
        float a = 1 - Smooth(2.2f, 3.4f, d);
        var c = Vector3.Lerp(new(0.93f, 0.80f, 0.50f), new(1f, 0.95f, 0.80f), y / 32f);
        return new Vector4(c, a);
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping t keeps the nearest point between a and b, which gives the stroke round ends.
        // The two points must differ, or the division is 0 / 0.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    static Vector4 KnobPixel(int x, int y)
    {
        var p = new Vector2(x + 0.5f - 16, y + 0.5f - 16);
        float r = p.Length();
        float a = 1 - Smooth(12.5f, 13.5f, r);
        // The light direction (-0.6, 0.8) has length 1, so at radius 13 the value runs from 1 on
        // the lit side to 0 opposite, with about 0.5 at the centre.
        float lit = Math.Clamp(0.5f + Vector2.Dot(Vector2.Normalize(p + new Vector2(1e-3f)), new Vector2(-0.6f, 0.8f)) * 0.5f * (r / 13), 0, 1);
        var c = Vector3.Lerp(GoldDark, GoldLight, lit);
        c *= 1 - 0.35f * Smooth(9.5f, 12.5f, r) * (1 - lit);
        return new Vector4(c, a);
    }

    static Vector4 EmblemPixel(int x, int y)
    {
        var p = new Vector2(x + 0.5f - 64, y + 0.5f - 64);
        float r = p.Length();
        float angle = MathF.Atan2(p.Y, p.X);
        float a = 1 - Smooth(61, 62.5f, r);
        float light = Math.Clamp(0.55f + (p.Y - p.X) / 180f, 0, 1);
        var c = Vector3.Lerp(new(0.16f, 0.22f, 0.34f), new(0.26f, 0.36f, 0.52f), light);
        // An eight-pointed star in gold on the blue field, inside a gold ring.
        float star = MathF.Abs(MathF.Cos(angle * 4)) * 26 + 14;
        // The star's reach swings between 14 and 40, and |cos(4 × angle)| peaks eight times in a
        // turn, one for each point. It ends well inside the ring, which starts at 52.
        c = Vector3.Lerp(c, Vector3.Lerp(GoldDark, GoldLight, light), 1 - Smooth(star - 1.2f, star + 0.4f, r));
        float ring = Smooth(52, 53.5f, r) * (1 - Smooth(58.5f, 60, r));
        c = Vector3.Lerp(c, Vector3.Lerp(GoldDark, GoldLight, light), ring);
        return new Vector4(c, a);
    }

    static Vector4 PaperPixel(int x, int y)
    {
        // The weights add up to 1, so the mix of coarse and fine noise keeps the range of a single
        // one.
        float grain = Noise.Perlin(x * 0.12f, y * 0.12f) * 0.6f + Noise.Perlin(x * 0.5f, y * 0.5f) * 0.4f;
        var c = Vector3.Lerp(new(0.80f, 0.72f, 0.55f), new(0.94f, 0.89f, 0.76f), grain);
        return new Vector4(c, 1);
    }

    static Texture2D Landscape(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "Land" };
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float e = Noise.Perlin(x / 40f, y / 40f) * 0.7f + Noise.Perlin(x / 12f, y / 12f) * 0.3f;
                // Each band blends its own pair of colours by the place within it: e = 0.52 is
                // halfway through the middle band. The pairs don't meet, so the bands have sharp
                // borders.
                Vector3 c = e < 0.42f ? Vector3.Lerp(new(0.12f, 0.22f, 0.34f), new(0.20f, 0.36f, 0.48f), e / 0.42f)
                    : e < 0.62f ? Vector3.Lerp(new(0.32f, 0.42f, 0.24f), new(0.44f, 0.50f, 0.30f), (e - 0.42f) / 0.2f)
                    : Vector3.Lerp(new(0.50f, 0.46f, 0.38f), new(0.82f, 0.80f, 0.76f), (e - 0.62f) / 0.38f);
                pixels[y * w + x] = new Color(c.X, c.Y, c.Z);
            }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Calls the pixel function once for each pixel, with whole coordinates, and stores row after
    /// row: at width 32, pixel (3, 2) has index 67.
    /// </summary>
    static Sprite Paint(string name, int w, int h, Func<int, int, Vector4> pixel, Vector4 border)
    {
        var t = new Texture2D(w, h) { Name = name };
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var v = pixel(x, y);
                pixels[y * w + x] = new Color(v.X, v.Y, v.Z, v.W);
            }
        t.SetPixels32(pixels);
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f), 100, border, name);
    }
}
