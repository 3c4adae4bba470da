using static Velmora.Baker.Art.Terrain.Paint;

namespace Velmora.Baker.Art.Terrain;

/// <summary>
/// Mountains in three-quarter view, one unit wide and half again as tall: a rock body lit on its left flanks,
/// shaded on the right, standing on a square of its own ground; soft forms fade that ground on the named sides
/// so the neighbour's ground laid under the tile shows through.
/// </summary>
static class MountainArt
{
    public const int W = TerrainArt.TilePixels, H = TerrainArt.TilePixels * 3 / 2;

    /// <summary>Kind 0 plain, 1 sandy, 2 snow, 3 fire: rock, light rock, ground under it, cap colour.</summary>
    static readonly (uint Rock, uint Light, string Ground, uint Cap)[] Kinds =
    [
        (0x7B6A58, 0xA39079, "scree", 0xD9DCDD),
        (0xA88A5E, 0xCDB183, "sand", 0xE2CFA3),
        (0x727A86, 0x9EA6B0, "snow", 0xF3F6F8),
        (0x3B2D2A, 0x5C4640, "ash", 0xE86A2A),
    ];

    public static Paint Draw(int kind, int variant, int softMask)
    {
        var (rockHex, lightHex, groundName, capHex) = Kinds[kind];
        var p = new Paint(W, H);
        var ground = GroundArt.Draw(GroundArt.Kinds.First(k => k.Name == groundName), variant);
        var top = H - W;
        for (var y = 0; y < W; y++)
            for (var x = 0; x < W; x++)
            {
                var a = 1f;
                var edgeNoise = (WrapNoise(x, y, W, 6, 300) - 0.5f) * 10f;
                if ((softMask & 1) != 0) a *= Step(6f, 34f, x + edgeNoise);
                if ((softMask & 2) != 0) a *= Step(6f, 34f, W - 1 - x + edgeNoise);
                if ((softMask & 4) != 0) a *= Step(4f, 26f, W - 1 - y + edgeNoise);
                p.Set(x, top + y, ground.At(x, y), a);
            }

        uint salt = (uint)(kind * 101 + variant * 13 + 7);
        var rock = Rgb(rockHex);
        var light = Rgb(lightHex);
        // The body's outline: a main peak and, on two variants, a lower second summit; the flanks reach the tile's
        // sides near its foot, so a range of mountains reads as one mass rather than a row of cones.
        float[] peakAcross = [0.40f, 0.58f, 0.50f, 0.44f], peakHeight = [4f, 9f, 6f, 11f];
        float peakX = W * peakAcross[variant & 3], peakTop = peakHeight[variant & 3] + Hash(variant, 2, salt) * 3;
        var twin = (variant & 1) == 1;
        float shoulderX = peakX + (variant == 1 ? -19 : 18), shoulderTop = peakTop + 13;
        var foot = H - 3;
        var outline = new float[W];
        for (var x = 0; x < W; x++)
        {
            var main = peakTop + MathF.Pow(MathF.Abs(x - peakX) / (W * 0.5f), 1.3f) * (H - peakTop - 16);
            var side = twin ? shoulderTop + MathF.Pow(MathF.Abs(x - shoulderX) / (W * 0.5f), 1.3f) * (H - shoulderTop - 16) : float.MaxValue;
            var jag = (WrapNoise(x, variant * 7, W, 9, salt) - 0.5f) * 6f + (WrapNoise(x, 3, W, 21, salt + 1) - 0.5f) * 3f;
            outline[x] = MathF.Min(main, side) + jag;
        }
        // Soft shadow cast on the ground to the lower right.
        for (var y = top; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var sx = x - 6;
                if (sx < 0 || y - 4 < outline[sx] || y > foot + 5)
                    continue;
                p.Over(x, y, Rgb(0x1C2018), 0.2f * Step(foot + 5, foot - 4, y));
            }
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var bottom = foot - MathF.Pow(MathF.Abs(x - W / 2f) / (W * 0.5f), 2f) * 10f + (WrapNoise(x, 11, W, 8, salt + 2) - 0.5f) * 4f;
                if (y < outline[x] || y > bottom)
                    continue;
                // Facing from the outline's slope: a flank falling away to the right turns from the light.
                int xl = Math.Max(0, x - 3), xr = Math.Min(W - 1, x + 3);
                var fall = (outline[xr] - outline[xl]) / (xr - xl);
                var facing = Step(0.9f, -0.9f, fall + MathF.Sin(y * 0.21f + variant) * 0.25f);
                var gully = MathF.Max(0, MathF.Sin(x * 0.7f + y * 0.15f + WrapNoise(x, y, W, 6, salt + 3) * 5f)) * 0.05f;
                var grain = TwoScale(x, y, W, salt) - 0.5f;
                var depth = Math.Clamp((y - outline[x]) / 45f, 0f, 1f);
                var c = Scale(Mix(light, rock, 0.25f + depth * 0.6f), 0.68f + 0.5f * facing + grain * 0.3f - gully);
                var snowLine = peakTop + 15 + (kind == 2 ? 22 : 0) + (WrapNoise(x, y, W, 7, salt + 4) - 0.5f) * 12f;
                if (kind == 3)
                {
                    // Fire mountains glow from the crater and down a wandering streak.
                    var streak = MathF.Abs(x - peakX - MathF.Sin(y * 0.22f + variant) * 3.5f) < 1.4f && y < peakTop + 36;
                    var crater = y < peakTop + 5 && MathF.Abs(x - peakX) < 5;
                    if (crater || streak)
                        c = Mix(c, Rgb(capHex), crater ? 0.9f : 0.7f);
                }
                else if (y < snowLine)
                {
                    c = Scale(Rgb(capHex), 0.8f + 0.24f * facing + grain * 0.1f);
                }
                var rim = y - outline[x] < 1.2f ? 0.88f : 1f;
                var blend = Step(bottom + 0.5f, bottom - 4f, y);
                // On a soft side the body thins out over the ground laid beside it instead of ending at the tile's edge.
                var ragged = (WrapNoise(x, y, W, 7, salt + 5) - 0.5f) * 8f;
                if ((softMask & 1) != 0) blend *= Step(2f, 24f, x + ragged - Math.Max(0, y - top) * 0.25f);
                if ((softMask & 2) != 0) blend *= Step(2f, 24f, W - 1 - x + ragged - Math.Max(0, y - top) * 0.25f);
                if ((softMask & 4) != 0) blend *= Step(2f, 16f, H - 1 - y + ragged);
                p.Over(x, y, Scale(c, rim), blend);
            }
        return p;
    }
}
