namespace Velmora.Engine.Text;

/// <summary>
/// Turns an anti-aliased coverage mask into a signed distance field: 128 on the outline, higher inside, lower
/// outside, reaching 255 and 0 at <c>spread</c> pixels from it. Exact Euclidean distances (two separable passes
/// per side), with the coverage of edge pixels placing the outline inside them.
/// </summary>
public static class SdfGenerator
{
    const float Far = 1e10f;

    public static byte[] Generate(ReadOnlySpan<byte> coverage, int width, int height, float spread)
    {
        int n = width * height;
        var toInside = new float[n];
        var toOutside = new float[n];
        for (int i = 0; i < n; i++)
        {
            bool inside = coverage[i] >= 128;
            toInside[i] = inside ? 0 : Far;
            toOutside[i] = inside ? Far : 0;
        }
        DistanceTransform(toInside, width, height);
        DistanceTransform(toOutside, width, height);

        var result = new byte[n];
        float scale = 0.5f / spread;
        for (int i = 0; i < n; i++)
        {
            float c = coverage[i];
            float distance;
            if (c > 0 && c < 255)
                distance = c / 255f - 0.5f;
            else if (c >= 128)
                distance = MathF.Sqrt(toOutside[i]) - 0.5f;
            else
                distance = 0.5f - MathF.Sqrt(toInside[i]);
            float v = 0.5f + distance * scale;
            result[i] = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        }
        return result;
    }

    /// <summary>Squared distance to the nearest zero cell, in place (Felzenszwalb and Huttenlocher).</summary>
    static void DistanceTransform(float[] grid, int width, int height)
    {
        int size = Math.Max(width, height);
        var f = new float[size];
        var d = new float[size];
        var v = new int[size];
        var z = new float[size + 1];
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
                f[y] = grid[y * width + x];
            Transform1D(f, d, v, z, height);
            for (int y = 0; y < height; y++)
                grid[y * width + x] = d[y];
        }
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
                f[x] = grid[row + x];
            Transform1D(f, d, v, z, width);
            for (int x = 0; x < width; x++)
                grid[row + x] = d[x];
        }
    }

    static void Transform1D(float[] f, float[] d, int[] v, float[] z, int n)
    {
        int k = 0;
        v[0] = 0;
        z[0] = -Far;
        z[1] = Far;
        for (int q = 1; q < n; q++)
        {
            float s = Intersect(f, v[k], q);
            while (s <= z[k] && k > 0)
            {
                k--;
                s = Intersect(f, v[k], q);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = Far;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q)
                k++;
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    static float Intersect(float[] f, int p, int q)
    {
        // With both sides at infinity the parabolas never meet on the grid.
        if (f[p] >= Far && f[q] >= Far)
            return p < q ? Far : -Far;
        return (f[q] + q * q - (f[p] + p * p)) / (2f * (q - p));
    }
}
