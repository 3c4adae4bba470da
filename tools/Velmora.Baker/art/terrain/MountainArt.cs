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
        (0x7B6A58, 0xA39079, "grass", 0xD9DCDD),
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
                if ((softMask & 1) != 0) a *= Step(2f, 22f, x + edgeNoise);
                if ((softMask & 2) != 0) a *= Step(2f, 22f, W - 1 - x + edgeNoise);
                if ((softMask & 4) != 0) a *= Step(2f, 18f, W - 1 - y + edgeNoise);
                p.Set(x, top + y, ground.At(x, y), a);
            }

        uint salt = (uint)(kind * 101 + variant * 13 + 7);
        var rock = Rgb(rockHex);
        var light = Rgb(lightHex);
        // The body's outline: a main peak, a shoulder to one side, jagged by noise; its foot lies inside the tile.
        float peakX = W * (0.42f + 0.16f * Hash(variant, 1, salt)), shoulderX = peakX + (variant % 2 == 0 ? 16 : -16);
        float peakTop = 6 + Hash(variant, 2, salt) * 6, shoulderTop = 30 + Hash(variant, 3, salt) * 10;
        var foot = H - 10;
        var outline = new float[W];
        for (var x = 0; x < W; x++)
        {
            var main = peakTop + MathF.Abs(x - peakX) * 1.55f;
            var side = shoulderTop + MathF.Abs(x - shoulderX) * 1.3f;
            var jag = (Hash(x / 3, 4, salt) - 0.5f) * 4f;
            outline[x] = MathF.Min(main, side) + jag;
        }
        // Soft shadow on the ground to the lower right.
        for (var y = top; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var sx = x - 5;
                if (sx < 0 || y - 3 < outline[sx] || y > foot + 4)
                    continue;
                p.Over(x, y, Rgb(0x20241C), 0.22f);
            }
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                if (y < outline[x] || y > foot - MathF.Abs(x - W / 2f) * 0.12f)
                    continue;
                // Which flank: left of the nearest ridge is lit, right of it shaded.
                var ridge = MathF.Abs(x - peakX) < MathF.Abs(x - shoulderX) || y < shoulderTop ? peakX : shoulderX;
                var lit = x < ridge ? 1.12f : 0.72f;
                var depth = (y - outline[x]) / (H - outline[x] + 1);
                var grain = TwoScale(x, y, W, salt) - 0.5f;
                var strata = MathF.Sin(y * 0.55f + grain * 6f) * 0.05f;
                var c = Scale(Mix(light, rock, Math.Clamp(0.35f + depth * 0.8f, 0f, 1f)), lit + grain * 0.35f + strata);
                var height = 1f - y / (float)H;
                if (kind == 3)
                {
                    // Fire mountains glow from the crater and down a few streaks.
                    var streak = MathF.Abs(x - peakX - MathF.Sin(y * 0.2f + variant) * 3f) < 1.3f && y < peakTop + 34;
                    if (y < peakTop + 5 || streak)
                        c = Mix(c, Rgb(capHex), streak ? 0.7f : 0.9f);
                }
                else if (height > 0.66f - Hash(x / 4, 5, salt) * 0.08f - (kind == 2 ? 0.22f : 0f))
                {
                    c = Scale(Rgb(capHex), x < ridge ? 1.02f : 0.82f);
                }
                var rim = y - outline[x] < 1.5f ? 0.85f : 1f;
                p.Over(x, y, Scale(c, rim), 1f);
            }
        return p;
    }
}
