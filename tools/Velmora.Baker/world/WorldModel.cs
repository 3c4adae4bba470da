using Velmora.Rules.Map;

namespace Velmora.Baker.World;

/// <summary>The world as the generator builds it up, one entry per tile (index x + y * width).</summary>
public sealed class WorldModel
{
    public WorldModel(int width, int height, int seed)
    {
        Width = width;
        Height = height;
        Seed = seed;
        var n = width * height;
        Types = new byte[n];
        Biomes = new Biome[n];
        Reserved = new bool[n];
        ObjectKind = new short[n];
        Array.Fill(ObjectKind, (short)-1);
        Moisture = new ushort[n];
        Warmth = new ushort[n];
    }

    public int Width { get; }
    public int Height { get; }
    public int Seed { get; }
    public int TileCount => Width * Height;

    public byte[] Types { get; }
    public Biome[] Biomes { get; }

    /// <summary>Tiles kept free of objects: the walks from the arrival areas to the centre and the arrival clearings.</summary>
    public bool[] Reserved { get; }

    /// <summary>Index of the map object kind on the tile, or -1.</summary>
    public short[] ObjectKind { get; }

    /// <summary>Climate of each tile as a rank from 0 to 65535 (dry to wet, south to north).</summary>
    public ushort[] Moisture { get; }
    public ushort[] Warmth { get; }

    /// <summary>Orb and resource tiles in the order they were placed.</summary>
    public List<(int Index, string ResourceId)> Placed { get; } = [];

    public int CentreX => Width / 2;
    public int CentreY => Height / 2;

    /// <summary>A distance of the full 2000-tile map scaled to this map's width.</summary>
    public int Scale(int tiles) => (int)((long)tiles * Width / 2000);

    public int Index(int x, int y) => x + y * Width;
    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    public TileType TypeAt(int i) => (TileType)Types[i];
    public bool IsLand(int i) => Types[i] == (byte)TileType.Land;
    public bool HasObject(int i) => ObjectKind[i] >= 0;

    /// <summary>Land a nation can walk over and settle: no water, no mountain, no object.</summary>
    public bool IsOpen(int i) => IsLand(i) && !HasObject(i);

    /// <summary>Squared distance of the tile (x, y) from the map centre, in whole tiles.</summary>
    public long CentreDist2(int x, int y)
    {
        long dx = x - CentreX, dy = y - CentreY;
        return dx * dx + dy * dy;
    }

    /// <summary>Distance of the tile's centre from the map centre, as every band test measures it.</summary>
    public float BandDistance(int x, int y) =>
        ResourceRange.Distance(x, y, new System.Numerics.Vector2(CentreX, CentreY));

    public bool HasNeighbourOfType(int x, int y, TileType type, bool diagonals)
    {
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if ((dx == 0 && dy == 0) || (!diagonals && dx != 0 && dy != 0))
                    continue;
                int nx = x + dx, ny = y + dy;
                if (Inside(nx, ny) && Types[Index(nx, ny)] == (byte)type)
                    return true;
            }
        return false;
    }
}
