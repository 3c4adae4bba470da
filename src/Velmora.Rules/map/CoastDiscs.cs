namespace Velmora.Rules.Map;

/// <summary>
/// The discs of the coastline: a row of small soft discs along every side where a coast tile meets water,
/// moved sideways by a gentle wave, and one disc on each corner the water touches. The baker stores them in the
/// map file; the border renderer makes the same discs itself for a map without them.
/// </summary>
public static class CoastDiscs
{
    public const float DefaultBorderThickness = 0.12f;
    public const float DefaultDiscSpacing = 0.2f;
    public const float DefaultWaveAmplitude = 0.04f;
    public const float DefaultNoiseScale = 3f;

    /// <summary>
    /// Disc centres of the listed coast tiles, in list order, as x, y pairs. Water is tile type 1; a tile's
    /// sides are north (y + 1), east, south and west, each only inside the map.
    /// </summary>
    public static float[] BakeCoastQuads(IReadOnlyList<int> coastIndexes, byte[] rawTypes, int width, int height, float tileSize,
        float borderThickness = DefaultBorderThickness, float discSpacing = DefaultDiscSpacing,
        float waveAmplitude = DefaultWaveAmplitude, float noiseScale = DefaultNoiseScale)
    {
        var xy = new List<float>(coastIndexes.Count * 64);
        var step = borderThickness * discSpacing;
        foreach (var i in coastIndexes)
            AddTile(xy, i % width, i / width, rawTypes, width, height, tileSize, step, waveAmplitude, noiseScale);
        return [.. xy];
    }

    static void AddTile(List<float> xy, int x, int y, byte[] types, int width, int height, float ts, float step, float amp, float scale)
    {
        var north = IsWater(types, x, y + 1, width, height);
        var east = IsWater(types, x + 1, y, width, height);
        var south = IsWater(types, x, y - 1, width, height);
        var west = IsWater(types, x - 1, y, width, height);
        if (north)
            AddEdge(xy, x * ts, y * ts + ts, ts, horizontal: true, step, amp, scale);
        if (east)
            AddEdge(xy, x * ts + ts / 2, y * ts + ts / 2, ts, horizontal: false, step, amp, scale);
        if (south)
            AddEdge(xy, x * ts, y * ts, ts, horizontal: true, step, amp, scale);
        if (west)
            AddEdge(xy, x * ts - ts / 2, y * ts + ts / 2, ts, horizontal: false, step, amp, scale);
        if (north || west)
            Add(xy, x * ts - ts / 2, y * ts + ts);
        if (north || east)
            Add(xy, x * ts + ts / 2, y * ts + ts);
        if (east || south)
            Add(xy, x * ts + ts / 2, y * ts);
        if (south || west)
            Add(xy, x * ts - ts / 2, y * ts);
    }

    static bool IsWater(byte[] types, int x, int y, int width, int height) =>
        x >= 0 && y >= 0 && x < width && y < height && types[x + y * width] == (byte)TileType.Water;

    static void Add(List<float> xy, float x, float y)
    {
        xy.Add(x);
        xy.Add(y);
    }

    /// <summary>n = max(1, ceil(length / step)) discs at t = (i + 0.5) / n, from the left or bottom end.</summary>
    static void AddEdge(List<float> xy, float cx, float cy, float length, bool horizontal, float step, float amp, float scale)
    {
        var n = Math.Max(1, (int)MathF.Ceiling(length / step));
        for (var i = 0; i < n; i++)
        {
            var t = (i + 0.5f) / n;
            var w = Wave(cx, cy, t, amp, scale);
            if (horizontal)
                Add(xy, cx - length / 2 + t * length, cy + w);
            else
                Add(xy, cx + w, cy - length / 2 + t * length);
        }
    }

    /// <summary>The sideways wave of a line: it depends only on the edge's centre and the place along it.</summary>
    public static float Wave(float cx, float cy, float t, float amplitude, float noiseScale)
    {
        if (amplitude <= 0)
            return 0f;
        var p = Perlin(cx * 0.317f + cy * 0.193f + t * noiseScale, cx * 0.251f + cy * 0.421f + t * noiseScale);
        return amplitude * (p - 0.5f) * 2f;
    }

    /// <summary>Two-dimensional gradient noise after the improved form, with values from 0 to 1.</summary>
    public static float Perlin(float x, float y)
    {
        var fx0 = MathF.Floor(x);
        var fy0 = MathF.Floor(y);
        var xi = (int)fx0 & 255;
        var yi = (int)fy0 & 255;
        var fx = x - fx0;
        var fy = y - fy0;
        var p = Permutation;
        var aa = p[p[xi] + yi];
        var ba = p[p[xi + 1] + yi];
        var ab = p[p[xi] + yi + 1];
        var bb = p[p[xi + 1] + yi + 1];
        var u = Fade(fx);
        var v = Fade(fy);
        var lower = Lerp(u, Grad2(aa, fx, fy), Grad2(ba, fx - 1, fy));
        var upper = Lerp(u, Grad2(ab, fx, fy - 1), Grad2(bb, fx - 1, fy - 1));
        return (Lerp(v, lower, upper) + 1f) * 0.5f;
    }

    static float Fade(float f) => f * f * f * (f * (f * 6f - 15f) + 10f);

    static float Lerp(float t, float a, float b) => (b - a) * t + a;

    static float Grad2(int h, float dx, float dy) => ((h & 1) != 0 ? -dx : dx) + ((h & 2) != 0 ? -dy : dy);

    static readonly int[] Reference =
    [
        151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225, 140, 36, 103, 30, 69, 142, 8, 99, 37, 240, 21, 10,
        23, 190, 6, 148, 247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117, 35, 11, 32, 57, 177, 33, 88, 237, 149, 56, 87,
        174, 20, 125, 136, 171, 168, 68, 175, 74, 165, 71, 134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122, 60, 211,
        133, 230, 220, 105, 92, 41, 55, 46, 245, 40, 244, 102, 143, 54, 65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132, 187, 208,
        89, 18, 169, 200, 196, 135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186, 3, 64, 52, 217, 226, 250, 124, 123, 5,
        202, 38, 147, 118, 126, 255, 82, 85, 212, 207, 206, 59, 227, 47, 16, 58, 17, 182, 189, 28, 42, 223, 183, 170, 213, 119,
        248, 152, 2, 44, 154, 163, 70, 221, 153, 101, 155, 167, 43, 172, 9, 129, 22, 39, 253, 19, 98, 108, 110, 79, 113, 224, 232,
        178, 185, 112, 104, 218, 246, 97, 228, 251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241, 81, 51, 145, 235, 249, 14,
        239, 107, 49, 192, 214, 31, 181, 199, 106, 157, 184, 84, 204, 176, 115, 121, 50, 45, 127, 4, 150, 254, 138, 236, 205, 93,
        222, 114, 67, 29, 24, 72, 243, 141, 128, 195, 78, 66, 215, 61, 156, 180,
    ];

    /// <summary>The reference permutation repeated once, 512 entries.</summary>
    internal static readonly int[] Permutation = [.. Reference, .. Reference];
}
