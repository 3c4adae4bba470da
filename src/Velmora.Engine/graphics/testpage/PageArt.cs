/*
 * Computes small pictures pixel by pixel from formulas and noise. Ground, Peak, Pennant and Plate
 * return a row-major array, pixel (x, y) at y * width + x, and leave the texture to the caller,
 * while Dash and Noise256 fill a texture themselves. Row 0 is the bottom of a picture, so y grows
 * upwards. The methods do not call one another and keep no changing state here, so their order
 * does not matter.
 */
using System.Numerics;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Graphics.TestPage;

/// <summary>Pictures for the drawing test page, painted by program: ground, a peak, a pennant, a framed plate.</summary>
internal static class PageArt
{
    static readonly Vector3 LightFrom = Vector3.Normalize(new Vector3(-1, 1, 1.2f));

    /// <summary>
    /// The kind picks the colours and also shifts the noise, so two kinds differ in pattern too;
    /// any kind outside 0 to 2 takes the last pair of colours.
    /// </summary>
    public static Color32[] Ground(int size, int kind)
    {
        var px = new Color32[size * size];
        var (baseColor, speck) = kind switch
        {
            0 => (new Color(0.42f, 0.52f, 0.30f), new Color(0.50f, 0.58f, 0.34f)),
            1 => (new Color(0.45f, 0.55f, 0.31f), new Color(0.36f, 0.46f, 0.27f)),
            2 => (new Color(0.40f, 0.49f, 0.29f), new Color(0.55f, 0.57f, 0.38f)),
            _ => (new Color(0.47f, 0.53f, 0.33f), new Color(0.40f, 0.50f, 0.30f)),
        };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Two scales of noise, wrapped on the tile so neighbours meet without a seam.
                float coarse = Noise.Perlin((x + kind * 7) * 0.11f, y * 0.11f);
                float fine = Noise.Perlin(x * 0.43f + 13, (y + kind * 5) * 0.43f + 3);
                // The speck's weight: with both noises at 0.5 it is 0.35 + 0.25 - 0.3 = 0.3, so
                // the base colour prevails.
                var c = Color.Lerp(baseColor, speck, coarse * 0.7f + fine * 0.5f - 0.3f);
                px[y * size + x] = c;
            }
        }
        return px;
    }

    /// <summary>A peak lit from the upper left with a soft shadow at its foot; transparent around it.</summary>
    public static Color32[] Peak(int w, int h)
    {
        var px = new Color32[w * h];
        float cx = w / 2f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float t = y / (float)h;
                // Half the peak's width in this row: 48 pixels at the foot of a 100-wide picture,
                // 24 halfway up.
                float half = (1 - t) * w * 0.48f;
                float dx = x + 0.5f - cx;
                if (MathF.Abs(dx) > half)
                {
                    // Shadow falls to the lower right.
                    float s = y < h * 0.12f && dx > 0 && dx < half + w * 0.2f ? 0.35f * (1 - y / (h * 0.12f)) : 0;
                    // Alpha fades from 0.35 in row 0 to nothing at 12% of the height; elsewhere
                    // outside the peak it is 0.
                    px[y * w + x] = new Color(0.1f, 0.12f, 0.08f, s);
                    continue;
                }
                // The slope turns from left to right across the row; the floor of 1 keeps the
                // divisor from nearing zero at the tip.
                var normal = Vector3.Normalize(new Vector3(dx / Math.Max(half, 1), 0.35f, 0.8f));
                // The left edge gets about 0.94, the right about 0.13, raised to 0.15 so the far
                // side keeps some light.
                float light = Math.Clamp(Vector3.Dot(normal, LightFrom), 0.15f, 1f);
                var rock = Color.Lerp(new Color(0.30f, 0.28f, 0.26f), new Color(0.66f, 0.63f, 0.58f), light);
                // The noise varies with x alone, so each column has a single snow line.
                bool snow = t > 0.62f + Noise.Perlin(x * 0.3f, 2.5f) * 0.1f;
                var c = snow ? Color.Lerp(new Color(0.72f, 0.75f, 0.82f), new Color(0.96f, 0.97f, 1f), light) : rock;
                // Fades the last 1.5 pixels inside the slope to smooth its outline.
                float edge = Math.Clamp((half - MathF.Abs(dx)) / 1.5f, 0, 1);
                px[y * w + x] = c.WithAlpha(edge);
            }
        }
        return px;
    }

    public static Color32[] Pennant(int w, int h)
    {
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Color c = Color.Clear;
                if (x < 2)
                    c = new Color(0.35f, 0.24f, 0.14f);
                else if (y > h * 0.45f)
                {
                    // The cloth is a triangle: full length at 72% of the height, zero at 45% and
                    // 99%, and negative above that, which paints nothing.
                    float reach = (1 - MathF.Abs((y - h * 0.72f) / (h * 0.27f))) * (w - 2);
                    if (x - 2 < reach)
                        c = Color.Lerp(new Color(0.62f, 0.12f, 0.10f), new Color(0.85f, 0.22f, 0.16f), Noise.Perlin(x * 0.2f, y * 0.2f));
                }
                px[y * w + x] = c;
            }
        }
        return px;
    }

    /// <summary>A dark slate plate with a thin gold frame; its frame is the nine-slice border.</summary>
    public static Color32[] Plate(int size, int frame)
    {
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance to the nearest edge, 0 on the outermost ring.
                int d = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
                // With a frame of 4, ring 0 is the dark outline, rings 1 and 2 are gold, and slate
                // starts at ring 3.
                Color c = d < 1 ? new Color(0.35f, 0.27f, 0.12f)
                    : d < frame - 1 ? Color.Lerp(new Color(0.62f, 0.49f, 0.22f), new Color(0.86f, 0.72f, 0.38f), (x + size - y) / (2f * size))
                    : new Color(0.16f, 0.18f, 0.21f);
                px[y * size + x] = c;
            }
        }
        return px;
    }

    /// <summary>A 64-pixel dash: opaque with a transparent gap in the middle.</summary>
    public static Texture2D Dash(float gap)
    {
        var tex = new Texture2D(64, 1) { Name = "Dash", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        // A gap of 0.5 clears pixels 16 to 47; 0 clears none and 1 clears all 64.
        int c = (int)Math.Round((1 - gap) * 32, MidpointRounding.ToEven), d = (int)Math.Round((1 + gap) * 32, MidpointRounding.ToEven);
        for (int i = 0; i < 64; i++)
            tex.SetPixel32(i, 0, i >= c && i < d ? Color32.Clear : Color32.White);
        return tex;
    }

    public static Texture2D Noise256()
    {
        var tex = new Texture2D(64, 64) { Name = "Page Noise", WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                byte v = (byte)(255 * Noise.Perlin(x * 0.125f, y * 0.125f));
                tex.SetPixel32(x, y, new Color32(v, v, v, 255));
            }
        return tex;
    }
}
