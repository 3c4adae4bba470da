using static Velmora.Baker.Art.Terrain.Paint;

namespace Velmora.Baker.Art.Terrain;

/// <summary>
/// The soft edge pieces: a neighbour's ground drawn over one tile, fading towards the centre from the named side
/// or corner along a ragged line, and the narrow strips of ground laid beside and below a blended mountain.
/// </summary>
static class EdgeArt
{
    const int N = TerrainArt.TilePixels;
    const float Reach = 30f;

    /// <summary>The four common grounds in edge-family order: plains, tropical, woodland, snow.</summary>
    public static readonly string[] EdgeGrounds = ["grass", "tropical", "woodland", "snow"];

    /// <summary>The ten strip grounds: plains, tropical, woodland, desert, jungle, forest, snow, snow forest, lava land, ash.</summary>
    public static readonly string[] StripGrounds = ["grass", "tropical", "woodland", "sand", "jungle", "forest", "snow", "snowforest", "lavaland", "ash"];

    public static Paint Edge(Paint ground, int shape, int variant)
    {
        var p = new Paint(N, N);
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                // Distances from each side, row 0 being the top (the tile above).
                float top = y, bottom = N - 1 - y, left = x, right = N - 1 - x;
                // Where along the edge's line the pixel lies, 0 to the tile's side: across the tile for a top or bottom
                // piece, down it for a side, along the side nearer for a corner and round the arc for an inner corner.
                var along = shape switch
                {
                    0 or 1 => x,
                    2 or 3 => y,
                    4 => top < left ? x : y,
                    5 => top < right ? x : y,
                    6 => bottom < left ? x : y,
                    7 => bottom < right ? x : y,
                    8 => MathF.Atan2(top, left),
                    9 => MathF.Atan2(top, right),
                    10 => MathF.Atan2(bottom, left),
                    _ => MathF.Atan2(bottom, right),
                };
                if (shape >= 8)
                    along *= (N - 1) / (MathF.PI / 2f);
                var ragged = Ragged(x, y, along, shape >= 8, variant);
                var d = shape switch
                {
                    0 => top,
                    1 => bottom,
                    2 => left,
                    3 => right,
                    4 => MathF.Min(top, left),
                    5 => MathF.Min(top, right),
                    6 => MathF.Min(bottom, left),
                    7 => MathF.Min(bottom, right),
                    8 => MathF.Sqrt(top * top + left * left),
                    9 => MathF.Sqrt(top * top + right * right),
                    10 => MathF.Sqrt(bottom * bottom + left * left),
                    _ => MathF.Sqrt(bottom * bottom + right * right),
                };
                // One reach for every shape, so an inner corner meets the side pieces beside it at the same depth.
                const float reach = Reach;
                var a = 1f - Step(reach * 0.55f, reach, d + ragged);
                if (shape is >= 4 and <= 7)
                {
                    // Where two sides of a tile border the neighbour's ground, the corner is cut along the diagonal
                    // between the far ends of those sides, so a run of one-tile steps reads as one slanting shore
                    // of that ground, at every zoom; the bands along the sides still meet the side pieces next door.
                    var (first, second) = shape switch { 4 => (top, left), 5 => (top, right), 6 => (bottom, left), _ => (bottom, right) };
                    var slant = (first + second - (N - 1)) / MathF.Sqrt(2f);
                    // The cut wanders only by the shared part, so the shore it draws stays one slant.
                    a = MathF.Max(a, 1f - Step(-N * 0.2f, N * 0.1f, slant + Shared(x, y) * 1.4f));
                }
                p.Set(x, y, ground.At(x, y), a);
            }
        return p;
    }

    /// <summary>
    /// How far the edge's line wanders in or out at pixel (x, y) of its piece, <paramref name="along"/> pixels along
    /// that line. One part is shared by every variant and wraps with the tile, so pieces side by side meet along one
    /// line whichever variant each shows; the other is the variant's own, up to two thirds of the reach in or out, and
    /// fades to nothing at the tile's sides, so each piece bays and juts in its middle and a run of them reads as a
    /// ragged line rather than one ruled edge, and a lone tile's ground as a patch rather than a square.
    /// </summary>
    public static float Ragged(float x, float y, float along, bool inner, int variant)
    {
        var middle = MathF.Sin(MathF.PI * (along + 0.5f) / N);
        var own = (WrapNoise(along, variant * 7, N, 3, 402 + (uint)variant) - 0.5f) * 36f
            + (WrapNoise(along, variant * 7, N, 9, 406 + (uint)variant) - 0.5f) * 10f;
        // A side reaches a little farther in its middle and an inner corner a little less, so that a lone tile of
        // the ground opens as a rounded patch, not a square with its corners drawn out.
        var swell = inner ? 9f : -5f;
        return Shared(x, y) + (own + swell) * middle;
    }

    static float Shared(float x, float y) => (WrapNoise(x, y, N, 5, 400) - 0.5f) * 12f + (WrapNoise(x, y, N, 16, 401) - 0.5f) * 4f;

    /// <summary>How far a cove's picture reaches past the tile's top and left sides, over the land beside it, in pixels.</summary>
    public const int CoveReach = 6;

    /// <summary>
    /// Across a cove's shore at pixel (x, y) of its picture, negative on the land's side. The shore runs along the
    /// diagonal from the tile's top-right to its bottom-left corner, wandering a little between them so it is no
    /// ruled line, and ends on those corners, where the straight coast beside it goes on.
    /// </summary>
    static float CoveShore(int x, int y, int variant) => ShoreAt(x - CoveReach, y - CoveReach, variant);

    /// <summary>Across a cove's shore at pixel (tx, ty) of its tile.</summary>
    static float ShoreAt(float tx, float ty, int variant)
    {
        var along = (tx - ty + N) * 0.5f;
        var ends = Math.Clamp(MathF.Min(tx + (N - 1 - ty), ty + (N - 1 - tx)) / N * 4f, 0f, 1f);
        var wander = ((WrapNoise(along + variant * 23, 0, N, 4, 430 + (uint)variant) - 0.5f) * 7f
            + (WrapNoise(along, 0, N, 11, 431) - 0.5f) * 2.5f) * ends;
        return (tx + ty - (N - 1)) / MathF.Sqrt(2f) + wander;
    }

    /// <summary>
    /// A cove's land: a sea tile with land on its top and left sides takes the land's ground over its top-left half,
    /// with a sandy rim toward the shore, so a coast of one-tile steps reads as one slanting shore. The picture also
    /// covers a narrow band of the land beside the tile, over the coastline drawn along the tile's sides there. The
    /// other corners are this one mirrored.
    /// </summary>
    public static Paint Cove(Paint ground, int variant)
    {
        var p = new Paint(N + CoveReach, N + CoveReach);
        var sand = Rgb(0xD8C690);
        for (var y = 0; y < p.H; y++)
            for (var x = 0; x < p.W; x++)
            {
                var s = CoveShore(x, y, variant);
                var c = Mix(ground.At(x - CoveReach, y - CoveReach), sand, 0.55f * Step(-10f, -4f, s));
                p.Set(x, y, c, 1f - Step(-4f, -2f, s));
            }
        return p;
    }

    /// <summary>The shore of a cove, over its land: the dark shore line the coast draws elsewhere and a little surf beyond it.</summary>
    public static Paint CoveSurf(int variant)
    {
        var p = new Paint(N + CoveReach, N + CoveReach);
        var line = (0.18f, 0.18f, 0.18f);
        var foam = (0.86f, 0.90f, 0.88f);
        for (var y = 0; y < p.H; y++)
            for (var x = 0; x < p.W; x++)
            {
                var s = CoveShore(x, y, variant);
                var a = Step(-6f, -4f, s) * (1f - Step(0.5f, 2.5f, s));
                var along = (x - y + N) * 0.5f;
                var surf = (1f - Step(2f, 7.5f, s)) * Step(-1f, 1.5f, s) * (0.35f + 0.25f * WrapNoise(along, 0, N, 9, 432));
                var outA = a + surf * (1f - a);
                p.Set(x, y, outA > 0 ? Mix(foam, line, a / outA) : line, outA);
            }
        return p;
    }

    /// <summary>
    /// A point's sea: a land tile with sea on two sides that meet and across the corner between them gives the sea that
    /// corner's half, cut along the diagonal behind a cove's shore line, so a coast of one-tile steps reads as one
    /// slanting shore from the sea's side too. Drawn as a cove's tile with the sea on its bottom right, reaching past
    /// the tile's bottom and right sides over the coastline drawn along them there and fading into the sea beyond;
    /// mirrored for the other corners.
    /// </summary>
    public static Paint Point(Paint sea, int variant)
    {
        var p = new Paint(N + PointReach, N + PointReach);
        for (var y = 0; y < p.H; y++)
            for (var x = 0; x < p.W; x++)
            {
                // Past the tile it covers the coastline's discs and the surf along the tile's old sides, then fades into
                // the sea beside it. Its two ends, where the diagonal shore meets the tile's corners and the picture's
                // sides run on out over the sea below and to the right, fade too, so no edge of it shows across the
                // sea's surf there.
                var past = Math.Max(x - (N - 1), y - (N - 1));
                var ends = Step(-1f, EndFade, x) * Step(-1f, EndFade, y);
                p.Set(x, y, sea.At(x, y), Step(-3f, -1f, ShoreAt(x, y, variant)) * (1f - Step(PointFull, PointReach, past)) * ends);
            }
        return p;
    }

    /// <summary>
    /// A range's inner corner: a land tile with mountains on two sides that meet and across the corner between them
    /// takes their shelf's rock over that corner's half, up to the diagonal between the far ends of those sides, so a
    /// range whose edge steps one tile at a time reads as one slanting edge, close in and far out. Corners: 0 the
    /// mountains above and to the left, 1 above and to the right, 2 below and to the left, 3 below and to the right.
    /// The square only, row 0 at its back, laid over the ground's tile.
    /// </summary>
    public static Paint RockCove(Paint shelf, int corner)
    {
        var p = new Paint(N, N);
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                float left = x + 0.5f, right = N - 0.5f - x, top = y + 0.5f, bottom = N - 0.5f - y;
                var (a, b) = corner switch { 0 => (top, left), 1 => (top, right), 2 => (bottom, left), _ => (bottom, right) };
                // Across the diagonal, negative on the mountains' side; it wanders a little, less toward its ends, where
                // the edge beside it goes on.
                var along = (a - b + N) * 0.5f;
                var ends = Math.Clamp(MathF.Min(along, N - along) / N * 4f, 0f, 1f);
                var wander = ((WrapNoise(along, 0f, N, 5, 360 + (uint)corner) - 0.5f) * 9f + (WrapNoise(along, 0f, N, 13, 364) - 0.5f) * 3f) * ends;
                var slant = (a + b - N) / MathF.Sqrt(2f) + wander;
                p.Set(x, y, shelf.At(x, y), 0.92f * (1f - Step(-12f, 9f, slant)));
            }
        return p;
    }

    /// <summary>How far a point's sea reaches past the tile's sides, over the sea beside it, in pixels.</summary>
    public const int PointReach = 40;

    /// <summary>
    /// How far past the tile's sides a point's sea stays whole: past the band in which the sea's shader lays surf
    /// along the tile's old straight sides, so that none of that surf shows through where the point's sea fades out.
    /// </summary>
    public const float PointFull = 20f;

    /// <summary>Over how many pixels a point's sea fades in from its picture's top and left sides.</summary>
    public const float EndFade = 12f;

    /// <summary>A side strip: the ground's left columns (which continue its right edge), fading inwards.</summary>
    public static Paint Side(Paint ground, int width)
    {
        var p = new Paint(width, N);
        for (var y = 0; y < N; y++)
            for (var x = 0; x < width; x++)
            {
                var ragged = (WrapNoise(x, y, N, 8, 410) - 0.5f) * 6f;
                p.Set(x, y, ground.At(x, y), 1f - Step(width * 0.4f, width, x + ragged));
            }
        return p;
    }

    /// <summary>A bottom strip: the ground's lowest rows, fading upwards.</summary>
    public static Paint Bottom(Paint ground, int height)
    {
        var p = new Paint(N, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < N; x++)
            {
                var fromBottom = height - 1 - y;
                var ragged = (WrapNoise(x, y, N, 8, 420) - 0.5f) * 6f;
                p.Set(x, y, ground.At(x, N - height + y), 1f - Step(height * 0.4f, height, fromBottom + ragged));
            }
        return p;
    }
}
