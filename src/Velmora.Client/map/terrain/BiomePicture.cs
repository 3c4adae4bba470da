using Velmora.Engine;
using Velmora.Engine.Platform;

namespace Velmora.Client.Map.Terrain;

/// <summary>
/// The painted biome picture stretched over the map: one pixel per sample, black where nothing is painted.
/// A colour matches a pixel when their distance over red, green and blue is below the tolerance.
/// </summary>
public sealed class BiomePicture(Color32[] pixels, int width, int height, int mapWidth, int mapHeight, float tolerance = 0.15f)
{
    /// <summary>A pixel whose channels add up to no more than this is unpainted.</summary>
    public const float UnpaintedSum = 0.12f;

    static bool s_warnedBiomeBufferSize;

    public Color32[] Pixels { get; } = pixels;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public float Tolerance { get; set; } = tolerance;
    public string Name { get; init; } = "none";

    /// <summary>Index of the pixel over the tile, or -1 for an empty buffer.</summary>
    public static int BiomePixelIndex(int length, int bw, int bh, int tx, int ty, int mapW, int mapH, string name = "none")
    {
        long px = mapW == 0 ? 0 : (long)tx * bw / mapW;
        long py = mapH == 0 ? 0 : (long)ty * bh / mapH;
        px = Math.Clamp(px, 0, Math.Max(0, bw - 1));
        py = Math.Clamp(py, 0, Math.Max(0, bh - 1));
        var index = px + py * bw;
        if (index >= 0 && index < length)
            return (int)index;
        if (!s_warnedBiomeBufferSize)
        {
            s_warnedBiomeBufferSize = true;
            Log.Warning(string.Format("[GridManager] Biome pixel buffer holds {0} pixels but the biome image reads as {1}x{2} ", length, bw, bh)
                + string.Format("({0}) — sampling clamped. Image: {1}, map {2}x{3}.", bw * bh, name, mapW, mapH));
        }
        return length < 1 ? -1 : (int)Math.Clamp(index, 0, length - 1);
    }

    public int IndexAt(int tx, int ty) => BiomePixelIndex(Pixels.Length, Width, Height, tx, ty, mapWidth, mapHeight, Name);

    public Color Sample(int tx, int ty)
    {
        var k = IndexAt(tx, ty);
        if (k < 0)
            return new Color(0, 0, 0, 0);
        var p = Pixels[k];
        return new Color(p.R / 255f, p.G / 255f, p.B / 255f, p.A / 255f);
    }

    public static float BiomeColorDist(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B;
        return MathF.Sqrt(dr * dr + dg * dg + db * db);
    }

    public bool Matches(int tx, int ty, Color target) => BiomeColorDist(Sample(tx, ty), target) < Tolerance;

    public bool Unpainted(int tx, int ty)
    {
        var c = Sample(tx, ty);
        return c.R + c.G + c.B <= UnpaintedSum;
    }
}
