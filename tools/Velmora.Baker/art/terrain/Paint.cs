using SkiaSharp;

namespace Velmora.Baker.Art.Terrain;

/// <summary>
/// A picture being painted pixel by pixel in floating point, row 0 at the top, with wrap-around lookups for
/// seamless ground and fixed hashes for everything random, so the same calls give the same bytes.
/// </summary>
sealed class Paint(int width, int height)
{
    public readonly int W = width, H = height;
    public readonly float[] R = new float[width * height], G = new float[width * height], B = new float[width * height], A = new float[width * height];

    public void Set(int x, int y, (float r, float g, float b) c, float a = 1f)
    {
        var i = x + y * W;
        R[i] = c.r;
        G[i] = c.g;
        B[i] = c.b;
        A[i] = a;
    }

    /// <summary>Lays colour over the pixel with the given cover (0 to 1).</summary>
    public void Over(int x, int y, (float r, float g, float b) c, float cover)
    {
        if (x < 0 || y < 0 || x >= W || y >= H || cover <= 0)
            return;
        cover = Math.Min(cover, 1f);
        var i = x + y * W;
        var a = A[i];
        var outA = cover + a * (1 - cover);
        if (outA <= 0)
            return;
        R[i] = (c.r * cover + R[i] * a * (1 - cover)) / outA;
        G[i] = (c.g * cover + G[i] * a * (1 - cover)) / outA;
        B[i] = (c.b * cover + B[i] * a * (1 - cover)) / outA;
        A[i] = outA;
    }

    public void OverWrapped(int x, int y, (float r, float g, float b) c, float cover) => Over(Mod(x, W), Mod(y, H), c, cover);

    public (float r, float g, float b) At(int x, int y)
    {
        var i = Mod(x, W) + Mod(y, H) * W;
        return (R[i], G[i], B[i]);
    }

    public static int Mod(int v, int n) => ((v % n) + n) % n;

    public SKBitmap ToBitmap()
    {
        var bmp = new SKBitmap(W, H, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var colours = new SKColor[W * H];
        for (var i = 0; i < colours.Length; i++)
            colours[i] = new SKColor(Byte(R[i]), Byte(G[i]), Byte(B[i]), Byte(A[i]));
        // Speed: one bulk copy; setting pixels one at a time costs a native call each.
        bmp.Pixels = colours;
        return bmp;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public static (float r, float g, float b) Rgb(uint rgb) => ((rgb >> 16 & 0xFF) / 255f, (rgb >> 8 & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    public static (float r, float g, float b) Mix((float r, float g, float b) a, (float r, float g, float b) b, float t) =>
        (a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t);

    public static (float r, float g, float b) Scale((float r, float g, float b) c, float k) => (c.r * k, c.g * k, c.b * k);

    public static float Smooth(float t) => t * t * (3 - 2 * t);

    public static float Step(float e0, float e1, float v) => Smooth(Math.Clamp((v - e0) / (e1 - e0), 0f, 1f));

    /// <summary>A fixed hash of three numbers, 0 to 1.</summary>
    public static float Hash(int x, int y, uint salt)
    {
        unchecked
        {
            var h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (salt + 0x5EED7E44u) * 0xCB1AB31Fu;
            h ^= h >> 16;
            h *= 0x85EBCA6Bu;
            h ^= h >> 13;
            h *= 0xC2B2AE35u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>Smooth value noise on a lattice of <paramref name="cells"/> per side that wraps at <paramref name="size"/>.</summary>
    public static float WrapNoise(float x, float y, int size, int cells, uint salt)
    {
        var fx = x * cells / size;
        var fy = y * cells / size;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = Smooth(fx - ix), ty = Smooth(fy - iy);
        float C(int cx, int cy) => Hash(Mod(cx, cells), Mod(cy, cells), salt);
        var top = C(ix, iy) + (C(ix + 1, iy) - C(ix, iy)) * tx;
        var bottom = C(ix, iy + 1) + (C(ix + 1, iy + 1) - C(ix, iy + 1)) * tx;
        return top + (bottom - top) * ty;
    }

    /// <summary>Texture at two scales (broad patches and fine grain), 0 to 1.</summary>
    public static float TwoScale(float x, float y, int size, uint salt) =>
        0.62f * WrapNoise(x, y, size, 3, salt) + 0.38f * (0.6f * WrapNoise(x, y, size, 12, salt + 11) + 0.4f * WrapNoise(x, y, size, 24, salt + 23));
}
