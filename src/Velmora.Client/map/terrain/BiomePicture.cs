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

    // Speed: the stamps ask several colours of every tile, so the column and row of each tile are worked out once.
    int[]? _columns, _rows;

    public int IndexAt(int tx, int ty)
    {
        if (_columns is null)
        {
            if (Pixels.Length < Width * Height || Width < 1 || Height < 1)
                return BiomePixelIndex(Pixels.Length, Width, Height, tx, ty, mapWidth, mapHeight, Name);
            _columns = new int[mapWidth];
            _rows = new int[mapHeight];
            for (var x = 0; x < mapWidth; x++)
                _columns[x] = BiomePixelIndex(Pixels.Length, Width, Height, x, 0, mapWidth, mapHeight, Name);
            for (var y = 0; y < mapHeight; y++)
                _rows[y] = BiomePixelIndex(Pixels.Length, Width, Height, 0, y, mapWidth, mapHeight, Name) / Width * Width;
        }
        if ((uint)tx < (uint)_columns.Length && (uint)ty < (uint)_rows!.Length)
            return _columns[tx] + _rows[ty];
        return BiomePixelIndex(Pixels.Length, Width, Height, tx, ty, mapWidth, mapHeight, Name);
    }

    /// <summary>The pixel over the tile as a colour with channels 0 to 1; (0, 0, 0, 0) for an empty buffer.</summary>
    public static Color SampleBiomePixel(Color32[] pixels, int bw, int bh, int tx, int ty, int mapW, int mapH)
    {
        var k = BiomePixelIndex(pixels.Length, bw, bh, tx, ty, mapW, mapH);
        return k < 0 ? new Color(0, 0, 0, 0) : pixels[k];
    }

    /// <summary>The float-colour form, for a picture read with float channels: the colour as stored.</summary>
    public static Color SampleBiomePixel(Color[] pixels, int bw, int bh, int tx, int ty, int mapW, int mapH)
    {
        var k = BiomePixelIndex(pixels.Length, bw, bh, tx, ty, mapW, mapH);
        return k < 0 ? new Color(0, 0, 0, 0) : pixels[k];
    }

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

    public bool Matches(int tx, int ty, Color target)
    {
        var c = Sample(tx, ty);
        float dr = c.R - target.R, dg = c.G - target.G, db = c.B - target.B;
        // The same test as the distance below the tolerance, without the square root.
        return dr * dr + dg * dg + db * db < Tolerance * Tolerance;
    }

    /// <summary><see cref="Matches"/> for the picture's own pixel <paramref name="k"/>.</summary>
    public bool MatchesPixel(int k, Color target)
    {
        var p = Pixels[k];
        float dr = p.R / 255f - target.R, dg = p.G / 255f - target.G, db = p.B / 255f - target.B;
        return dr * dr + dg * dg + db * db < Tolerance * Tolerance;
    }

    public bool Unpainted(int tx, int ty)
    {
        var c = Sample(tx, ty);
        return c.R + c.G + c.B <= UnpaintedSum;
    }
}
