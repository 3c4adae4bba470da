namespace Velmora.Rules.Map;

/// <summary>The content of "MapBake.bin": one byte per tile in each plane, index x + y * width.</summary>
public sealed class MapBakeData
{
    public MapBakeData(int width, int height)
        : this(width, height, new byte[width * height], new byte[width * height], new byte[width * height],
            new byte[width * height], new byte[width * height])
    {
    }

    public MapBakeData(int width, int height, byte[] mapping, byte[] family, byte[] variant, byte[] types, byte[] flags)
    {
        var n = width * height;
        if (mapping.Length != n || family.Length != n || variant.Length != n || types.Length != n || flags.Length != n)
            throw new ArgumentException($"Every plane must hold {n} bytes.");
        Width = width;
        Height = height;
        Mapping = mapping;
        Family = family;
        Variant = variant;
        Types = types;
        Flags = flags;
    }

    public int Width { get; }
    public int Height { get; }
    public int TileCount => Width * Height;

    public byte[] Mapping { get; }
    public byte[] Family { get; }
    public byte[] Variant { get; }
    public byte[] Types { get; }
    public byte[] Flags { get; }

    /// <summary>Land tiles with water beside them, in the order their coastline discs are streamed.</summary>
    public int[]? CoastIndices { get; set; }

    public BakedCoast? Coast { get; set; }

    public IEnumerable<byte[]> Planes => [Mapping, Family, Variant, Types, Flags];

    public int Index(int x, int y) => x + y * Width;

    public TileType TypeAt(int i) => (TileType)Types[i];

    /// <summary>A tile a nation can walk over or settle: land without a map object on it.</summary>
    public bool IsOpenLand(int i) => Types[i] == (byte)TileType.Land && (Flags[i] & BakeTileFlags.MapObject) == 0;
}
