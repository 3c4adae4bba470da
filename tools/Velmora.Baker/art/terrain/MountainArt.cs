using static Velmora.Baker.Art.Terrain.Paint;

namespace Velmora.Baker.Art.Terrain;

/// <summary>
/// Mountains in three-quarter view, one unit wide and half again as tall: a few summits of their own heights and
/// places, each lit on its left flank and shaded on its right, standing on a square of their own ground; soft forms
/// fade that ground on the named sides so the neighbour's ground laid under the tile shows through.
/// </summary>
static class MountainArt
{
    public const int W = TerrainArt.TilePixels, H = TerrainArt.TilePixels * 3 / 2;

    /// <summary>Kind 0 plain, 1 sandy, 2 snow, 3 fire: rock, light rock, ground under it, cap colour.</summary>
    static readonly (uint Rock, uint Light, string Ground, uint Cap)[] Kinds =
    [
        (0x7B6A58, 0xA39079, "scree", 0xD9DCDD),
        (0xA88A5E, 0xCDB183, "sand", 0xE2CFA3),
        (0x727A86, 0x9EA6B0, "scree", 0xF3F6F8),
        (0x3B2D2A, 0x5C4640, "ash", 0xE86A2A),
    ];

    const int PlainKind = 0, SnowKind = 2;

    /// <summary>A summit: where its crest stands across the picture, how high its top is (pixels from the top) and how far its flanks spread.</summary>
    readonly record struct Summit(float X, float Top, float Spread, float Bend = 0.9f);

    // Behind every variant's summits runs the same low ridge, meeting the picture's sides at the same height, so
    // neighbouring mountains join into one range instead of standing apart.
    static readonly Summit BackRidge = new(W / 2f, 27, W, 1.6f);

    // Every variant is its own mountain, so a range laid from them reads as peaks and foothills rather than rows of
    // one cone: 0 a high peak left of the middle with a lower shoulder, 1 a broad massif of three summits, 2 a low
    // foothill ridge, 3 a high jagged peak right of the middle. Summits are listed back to front.
    static readonly Summit[][] Shapes =
    [
        [new(24, 2, 42), new(50, 34, 30)],
        [new(42, 22, 36), new(16, 30, 30), new(54, 48, 24)],
        [new(20, 44, 20, 1.2f), new(46, 50, 18, 1.2f)],
        [new(40, 12, 40), new(12, 38, 28)],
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
        Summit[] summits = [BackRidge, .. Shapes[variant & 3]];
        var foot = H - 3;
        // One soft shadow of the whole mass on the ground to the lower right.
        var mass = new float[W];
        Array.Fill(mass, float.MaxValue);
        for (var s = 0; s < summits.Length; s++)
            for (var x = 0; x < W; x++)
                mass[x] = MathF.Min(mass[x], Outline(summits[s], x, foot, SummitSalt(kind, salt, s)));
        for (var y = top; y < H; y++)
            for (var x = 6; x < W; x++)
                if (y - 4 >= mass[x - 6] && y <= foot + 5)
                    p.Over(x, y, Rgb(0x1C2018), 0.2f * Step(foot + 5, foot - 4, y));
        for (var s = 0; s < summits.Length; s++)
            DrawSummit(p, kind, variant, softMask, summits[s], s == 1, foot, SummitSalt(kind, salt, s), rockHex, lightHex, capHex);
        return p;
    }

    // The back ridge's noise is the same in every variant of a kind, so its ends match its neighbours'.
    static uint SummitSalt(int kind, uint salt, int summit) => summit == 0 ? (uint)(kind * 101 + 3) : salt + (uint)summit * 17;

    static float Outline(Summit s, int x, float foot, uint salt)
    {
        var jag = (WrapNoise(x, s.Top, W, 9, salt) - 0.5f) * 6f + (WrapNoise(x, 3, W, 21, salt + 1) - 0.5f) * 3f;
        return s.Top + MathF.Pow(MathF.Abs(x - s.X) / s.Spread, s.Bend) * (foot - s.Top - 10) + jag;
    }

    static void DrawSummit(Paint p, int kind, int variant, int softMask, Summit s, bool highest, float foot, uint salt,
        uint rockHex, uint lightHex, uint capHex)
    {
        var ridge = s == BackRidge;
        // Snow lies on the summits of a snow mountain, but its back ridge and the scree at its foot are the plain
        // mountains': where the snow line crosses a range, snowy and bare tiles meet rock to rock instead of as grey
        // and brown squares.
        var bareRidge = ridge && kind == SnowKind;
        var rock = Rgb(bareRidge ? Kinds[PlainKind].Rock : rockHex);
        var light = Rgb(bareRidge ? Kinds[PlainKind].Light : lightHex);
        var top = H - W;
        // Summits that stand low are nearer: their feet come a little further down the tile.
        var near = Math.Clamp((s.Top - 5f) / 45f, 0f, 1f);
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var outline = Outline(s, x, foot, salt);
                // The back ridge's rock fills the tile to its foot from side to side, so rows and columns of a range
                // meet rock to rock; the summits stand on it.
                var bottom = ridge ? H + 4f : foot - 6 * (1 - near) - MathF.Pow(MathF.Abs(x - W / 2f) / (W * 0.5f), 2f) * 10f
                    + (WrapNoise(x, 11, W, 8, salt + 2) - 0.5f) * 4f;
                if (y < outline || y > bottom)
                    continue;
                // The crest wanders down from the summit; the flank left of it faces the light.
                var crest = s.X + (WrapNoise(s.X, y, W, 10, salt + 6) - 0.5f) * 10f * Math.Clamp((y - s.Top) / 30f, 0f, 1f);
                // The back ridge is lit by noise that wraps with the tile, so it runs on seamlessly into its neighbours.
                var facing = ridge ? 0.2f + 0.45f * WrapNoise(x, y, W, 4, salt + 7) : Step(3f, -3f, x - crest);
                var gully = ridge ? 0f : MathF.Max(0, MathF.Sin(x * 0.9f - y * 0.35f * MathF.Sign(x - crest) + WrapNoise(x, y, W, 6, salt + 3) * 5f)) * 0.06f;
                var grain = TwoScale(x, y, W, salt) - 0.5f;
                // The back ridge keeps one tone top to bottom, so the foot of one row meets the crest of the next unseen.
                var depth = ridge ? 0.5f : Math.Clamp((y - outline) / 45f, 0f, 1f);
                var c = Scale(Mix(light, rock, 0.25f + depth * 0.6f), 0.62f + 0.5f * facing + grain * 0.3f - gully);
                var snowLine = s.Top + 13 + (kind == 2 ? 22 : 0) + (WrapNoise(x, y, W, 7, salt + 4) - 0.5f) * 10f;
                if (kind == 3)
                {
                    // Fire mountains glow from the crater of their highest summit and down a wandering streak.
                    var streak = highest && MathF.Abs(x - s.X - MathF.Sin(y * 0.22f + variant) * 3.5f) < 1.4f && y < s.Top + 36;
                    var crater = highest && y < s.Top + 5 && MathF.Abs(x - s.X) < 5;
                    if (crater || streak)
                        c = Mix(c, Rgb(capHex), crater ? 0.9f : 0.7f);
                }
                else if (!ridge && y < snowLine && (s.Top < 30 || kind == 2))
                {
                    c = Scale(Rgb(capHex), 0.8f + 0.24f * facing + grain * 0.1f);
                }
                var rim = !ridge && y - outline < 1.2f ? 0.86f : 1f;
                var blend = Step(bottom + 0.5f, bottom - 4f, y);
                // On a soft side the body thins out over the ground laid beside it instead of ending at the tile's edge.
                var ragged = (WrapNoise(x, y, W, 7, salt + 5) - 0.5f) * 8f;
                if ((softMask & 1) != 0) blend *= Step(2f, 24f, x + ragged - Math.Max(0, y - top) * 0.25f);
                if ((softMask & 2) != 0) blend *= Step(2f, 24f, W - 1 - x + ragged - Math.Max(0, y - top) * 0.25f);
                if ((softMask & 4) != 0) blend *= Step(2f, ridge ? 22f : 16f, H - 1 - y + ragged);
                p.Over(x, y, Scale(c, rim), blend);
            }
    }
}
