namespace Velmora.Engine.Platform;

/// <summary>Two-dimensional gradient noise, smooth, with values in 0 to 1 and 0.5 on every whole-number point.</summary>
public static class Noise
{
    // The fixed shuffle of 0..255 that gives the gradient lattice; doubled so lookups need no wrap.
    static readonly byte[] perm = Build();

    static byte[] Build()
    {
        var table = new byte[256];
        for (var i = 0; i < 256; i++) table[i] = (byte)i;
        // A fixed-seed shuffle: the same noise on every machine and every run.
        uint state = 0x9E3779B9;
        for (var i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var j = (int)(state % (uint)(i + 1));
            (table[i], table[j]) = (table[j], table[i]);
        }
        var doubled = new byte[512];
        for (var i = 0; i < 512; i++) doubled[i] = table[i & 255];
        return doubled;
    }

    public static float Perlin(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var xi = (int)((long)fx & 255);
        var yi = (int)((long)fy & 255);
        x -= fx;
        y -= fy;
        var u = Fade(x);
        var v = Fade(y);
        int a = perm[xi] + yi, b = perm[xi + 1] + yi;
        var n = Lerp(v,
            Lerp(u, Grad(perm[a], x, y), Grad(perm[b], x - 1, y)),
            Lerp(u, Grad(perm[a + 1], x, y - 1), Grad(perm[b + 1], x - 1, y - 1)));
        // Eight unit-diagonal gradients keep |n| within about 1 (sqrt(2)/2 * sqrt(2)); map to 0..1 and clamp the rest.
        return Math.Clamp((n + 1f) * 0.5f, 0f, 1f);
    }

    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    static float Lerp(float t, float a, float b) => a + t * (b - a);

    static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
