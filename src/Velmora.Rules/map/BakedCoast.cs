namespace Velmora.Rules.Map;

/// <summary>
/// The baked coastline: the centres of small square discs drawn along every land-water side,
/// streamed to the screen in runs of <see cref="QuadsPerChunk"/>.
/// </summary>
public sealed class BakedCoast
{
    public const int QuadsPerChunk = 25000;

    public BakedCoast(float[] xy, float halfWidth)
    {
        this.xy = xy;
        this.halfWidth = halfWidth;
    }

    /// <summary>x, y pairs: disc i has its centre at (xy[2i], xy[2i + 1]). An odd last float is ignored.</summary>
    public readonly float[] xy;
    public readonly float halfWidth;

    public int quadCount => xy.Length / 2;

    public int ChunkCount => (quadCount + QuadsPerChunk - 1) / QuadsPerChunk;

    public static int ChunkStart(int chunk) => chunk * QuadsPerChunk;

    /// <summary>Discs in the chunk; 0 or below for a chunk past the end.</summary>
    public int ChunkQuadCount(int chunk) => Math.Min(QuadsPerChunk, quadCount - chunk * QuadsPerChunk);
}
