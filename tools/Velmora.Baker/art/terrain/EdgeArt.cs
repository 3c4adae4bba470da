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
                var ragged = (WrapNoise(x + variant * 17, y, N, 5, 400) - 0.5f) * 12f + (WrapNoise(x, y, N, 16, 401) - 0.5f) * 4f;
                // Distances from each side, row 0 being the top (the tile above).
                float top = y, bottom = N - 1 - y, left = x, right = N - 1 - x;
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
                var reach = shape >= 8 ? Reach * 0.8f : Reach;
                var a = 1f - Step(reach * 0.15f, reach, d + ragged);
                if (shape is >= 4 and <= 7)
                {
                    // Where two sides of a tile border the neighbour's ground, the corner is cut along the diagonal
                    // between the far ends of those sides, so a run of one-tile steps reads as one slanting shore
                    // of that ground, at every zoom; the bands along the sides still meet the side pieces next door.
                    var (along, across) = shape switch { 4 => (top, left), 5 => (top, right), 6 => (bottom, left), _ => (bottom, right) };
                    var slant = (along + across - (N - 1)) / MathF.Sqrt(2f);
                    a = MathF.Max(a, 1f - Step(-N * 0.2f, N * 0.1f, slant + ragged * 1.4f));
                }
                p.Set(x, y, ground.At(x, y), a);
            }
        return p;
    }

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
