using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Velmora.Rules.Map;

/// <summary>
/// The baked coastline: the centres of small square discs drawn along every land-water side,
/// streamed to the screen in runs of <see cref="QuadsPerChunk"/>. A coastline read from its map file
/// (<see cref="InFile"/>) stays there: a chunk's discs are read when it is shown and let go when it is not,
/// so that the whole coast (millions of discs) is not held in memory for the few chunks on screen.
/// </summary>
public sealed class BakedCoast
{
    public const int QuadsPerChunk = 25000;

    readonly float[]? held;
    readonly string? file;
    readonly long fileOffset;
    readonly int floatCount;
    readonly Dictionary<int, float[]> chunks = [];
    // Arrays of chunks let go, taken again by the next chunks read: chunks come and go as the camera pans, and each
    // array of a whole chunk (200 KB) would otherwise be a large object left for a full collection.
    readonly Stack<float[]> spare = [];
    const int SpareArrays = 4;
    // What a chunk asked for without keeping it was read into: its run holds until the next such chunk is asked for.
    float[]? peek;
    readonly Lock sync = new();

    public BakedCoast(float[] xy, float halfWidth)
    {
        held = xy;
        floatCount = xy.Length;
        this.halfWidth = halfWidth;
    }

    BakedCoast(string file, long offset, int floatCount, float halfWidth)
    {
        this.file = file;
        fileOffset = offset;
        this.floatCount = floatCount;
        this.halfWidth = halfWidth;
    }

    /// <summary>
    /// A coastline of <paramref name="floatCount"/> little-endian floats that starts at byte
    /// <paramref name="offset"/> of <paramref name="path"/>, read from there chunk by chunk.
    /// </summary>
    public static BakedCoast InFile(string path, long offset, int floatCount, float halfWidth) => new(path, offset, floatCount, halfWidth);

    /// <summary>
    /// x, y pairs: disc i has its centre at (xy[2i], xy[2i + 1]). An odd last float is ignored. A coastline left
    /// in its file reads the whole of it for this, each time: what is drawn asks for <see cref="Chunk"/>.
    /// </summary>
    public float[] xy => held ?? Read(0, floatCount);

    public readonly float halfWidth;

    public int quadCount => floatCount / 2;

    public int ChunkCount => (quadCount + QuadsPerChunk - 1) / QuadsPerChunk;

    public static int ChunkStart(int chunk) => chunk * QuadsPerChunk;

    /// <summary>Discs in the chunk; 0 or below for a chunk past the end.</summary>
    public int ChunkQuadCount(int chunk) => Math.Min(QuadsPerChunk, quadCount - chunk * QuadsPerChunk);

    /// <summary>Chunks of a coastline left in its file that are held now.</summary>
    public int HeldChunkCount
    {
        get
        {
            lock (sync)
                return chunks.Count;
        }
    }

    /// <summary>
    /// The discs of chunk <paramref name="chunk"/>, asked by their index in the whole coastline. From a file they
    /// are read once and held until <see cref="LetGo"/>; unless <paramref name="keep"/> is false, when they are read
    /// into one array kept for the purpose, which the next chunk asked for so takes over.
    /// </summary>
    public DiscRun Chunk(int chunk, bool keep = true)
    {
        if (held is not null)
            return new DiscRun(held, 0);
        var first = ChunkStart(chunk);
        var count = Math.Max(0, ChunkQuadCount(chunk));
        lock (sync)
        {
            if (chunks.TryGetValue(chunk, out var known))
                return new DiscRun(known, first);
        }
        float[]? into;
        lock (sync)
            into = !keep ? peek : spare.TryPeek(out var free) && free.Length == 2 * count ? spare.Pop() : null;
        var xy = Read(2L * first, 2 * count, into);
        lock (sync)
        {
            if (keep)
                chunks[chunk] = xy;
            else
                peek = xy;
        }
        return new DiscRun(xy, first);
    }

    /// <summary>
    /// Lets go of a chunk's discs read from the file; the next <see cref="Chunk"/> reads them again. A run of it
    /// asked for before must not be read after this.
    /// </summary>
    public void LetGo(int chunk)
    {
        lock (sync)
            if (chunks.Remove(chunk, out var xy) && spare.Count < SpareArrays)
                spare.Push(xy);
    }

    /// <summary>
    /// Floats <paramref name="from"/> on from the file. A file that can no longer be read, or was cut short since,
    /// gives no discs for what is missing rather than stopping the map: the coast there is simply not drawn.
    /// </summary>
    float[] Read(long from, int count, float[]? into = null)
    {
        var result = into is not null && into.Length == count ? into : new float[Math.Max(0, count)];
        if (count <= 0 || file is null)
            return result;
        var bytes = MemoryMarshal.AsBytes(result.AsSpan());
        var got = 0;
        try
        {
            using var handle = File.OpenHandle(file);
            while (got < bytes.Length)
            {
                var n = RandomAccess.Read(handle, bytes[got..], fileOffset + 4 * from + got);
                if (n <= 0)
                    break;
                got += n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            got = 0;
        }
        var whole = got / 4;
        if (!BitConverter.IsLittleEndian)
            for (var i = 0; i < whole; i++)
                result[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.Slice(4 * i, 4));
        if (whole < count)
            return result[..(whole - whole % 2)];
        return result;
    }
}

/// <summary>The discs of one chunk, asked by their index in the whole coastline.</summary>
public readonly struct DiscRun(float[] xy, int firstDisc)
{
    /// <summary>Discs held, from <see cref="FirstDisc"/> on.</summary>
    public int Count => xy.Length / 2;

    public int FirstDisc => firstDisc;

    public float X(int disc) => xy[2 * (disc - firstDisc)];

    public float Y(int disc) => xy[2 * (disc - firstDisc) + 1];

    /// <summary>Whether disc <paramref name="disc"/> is held here (a chunk read short holds fewer).</summary>
    public bool Holds(int disc) => disc >= firstDisc && disc - firstDisc < Count;
}
