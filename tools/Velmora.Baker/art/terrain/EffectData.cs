using static Velmora.Baker.Art.Terrain.Paint;

namespace Velmora.Baker.Art.Terrain;

/// <summary>The raw bytes the sea and lava shaders read: a wrapping four-channel noise and a loop of smoke puffs.</summary>
static class EffectData
{
    public const int NoiseSize = 256;
    public const int PuffSize = 256, PuffMoments = 24;

    /// <summary>256 x 256 RGBA, each channel its own wrapping noise; row 0 at the bottom.</summary>
    public static byte[] ShimmerNoise()
    {
        var bytes = new byte[NoiseSize * NoiseSize * 4];
        for (var y = 0; y < NoiseSize; y++)
            for (var x = 0; x < NoiseSize; x++)
                for (var c = 0; c < 4; c++)
                {
                    var v = 0.55f * WrapNoise(x, y, NoiseSize, 4 << (c & 1), (uint)(700 + c)) + 0.3f * WrapNoise(x, y, NoiseSize, 16, (uint)(710 + c))
                        + 0.15f * WrapNoise(x, y, NoiseSize, 32, (uint)(720 + c));
                    bytes[(x + y * NoiseSize) * 4 + c] = (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
                }
        return bytes;
    }

    /// <summary>24 moments of 256 x 256 with two channels: smoke density, and the glow beneath it. The loop closes.</summary>
    public static byte[] LavaPuffs()
    {
        var layer = PuffSize * PuffSize * 2;
        var bytes = new byte[layer * PuffMoments];
        for (var k = 0; k < PuffMoments; k++)
        {
            var phase = k / (float)PuffMoments * MathF.Tau;
            // Each moment samples the noise on a circle, so moment 24 is moment 0 again.
            float ox = MathF.Cos(phase) * 40f, oy = MathF.Sin(phase) * 40f;
            for (var y = 0; y < PuffSize; y++)
                for (var x = 0; x < PuffSize; x++)
                {
                    // The noise is read through a slow wrapping warp, so puffs and glowing streams curl and run on
                    // instead of sitting in the squares of the noise's lattice.
                    float wx = (WrapNoise(x, y, PuffSize, 4, 803) - 0.5f) * 26f, wy = (WrapNoise(x, y, PuffSize, 4, 804) - 0.5f) * 26f;
                    float sx = x + wx, sy = y + wy;
                    var smoke = WrapNoise(sx + ox, sy + oy, PuffSize, 6, 800) * 0.65f + WrapNoise(sx - oy, sy + ox, PuffSize, 14, 801) * 0.35f;
                    smoke = Step(0.48f, 0.78f, smoke);
                    var glow = WrapNoise(sx - ox * 0.5f, sy - oy * 0.5f, PuffSize, 8, 802) * 0.75f + WrapNoise(sx + wy, sy - wx, PuffSize, 16, 805) * 0.25f;
                    glow = Step(0.5f, 0.8f, glow) * (0.6f + 0.4f * MathF.Sin(phase * 2 + x * 0.02f));
                    var i = k * layer + (x + y * PuffSize) * 2;
                    bytes[i] = (byte)(smoke * 255f);
                    bytes[i + 1] = (byte)Math.Clamp(glow * 255f, 0, 255);
                }
        }
        return bytes;
    }
}
