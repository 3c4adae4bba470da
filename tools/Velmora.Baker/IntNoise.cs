namespace Velmora.Baker;

/// <summary>
/// Smooth value noise in whole-number arithmetic, so that every machine shapes the same world.
/// Values run from 0 to 65535.
/// </summary>
public static class IntNoise
{
    public const int Max = 65535;
    public const int Half = 32768;

    // Keeps lattice coordinates positive so integer division rounds down.
    const int Offset = 1 << 20;

    static int Lattice(int ix, int iy, uint seed)
    {
        unchecked
        {
            var h = (uint)ix * 0x8DA6B343u ^ (uint)iy * 0xD8163841u ^ seed * 0xCB1AB31Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (int)(h >> 16);
        }
    }

    // 3f^2 - 2f^3 with f in 16.16 fixed point.
    static long Smooth(long f) => f * f * (3 * 65536 - 2 * f) >> 32;

    /// <summary>One octave with a lattice point every <paramref name="cell"/> tiles.</summary>
    public static int Value(int x, int y, int cell, uint seed)
    {
        cell = Math.Max(1, cell);
        x += Offset;
        y += Offset;
        int ix = x / cell, iy = y / cell;
        var sx = Smooth((long)(x - ix * cell) * 65536 / cell);
        var sy = Smooth((long)(y - iy * cell) * 65536 / cell);
        long v00 = Lattice(ix, iy, seed), v10 = Lattice(ix + 1, iy, seed);
        long v01 = Lattice(ix, iy + 1, seed), v11 = Lattice(ix + 1, iy + 1, seed);
        var a = (v00 << 16) + (v10 - v00) * sx;
        var b = (v01 << 16) + (v11 - v01) * sx;
        return (int)(((a << 16) + (b - a) * sy) >> 32);
    }

    /// <summary>Octaves halving in size and weight, averaged back into 0..65535.</summary>
    public static int Fbm(int x, int y, int cell, int octaves, uint seed)
    {
        long sum = 0, total = 0;
        var weight = 1L << octaves;
        for (var k = 0; k < octaves; k++)
        {
            sum += Value(x, y, cell, seed + (uint)k * 0x9E3779B9u) * weight;
            total += weight;
            weight >>= 1;
            cell = Math.Max(1, cell / 2);
        }
        return (int)(sum / total);
    }

    /// <summary>High along the lines where the noise crosses its middle: the shape of mountain ridges.</summary>
    public static int Ridge(int value) => Max - 2 * Math.Abs(value - Half);
}
