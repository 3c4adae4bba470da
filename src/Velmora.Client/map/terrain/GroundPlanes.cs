using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

namespace Velmora.Client.Map.Terrain;

/// <summary>
/// The per-tile arrays the ground passes read and rewrite: types, flags, mapping indexes and the variant index
/// (family * 256 + variant), with the ground mappings whose template lists the stored variants pick from.
/// Plain data, so the passes run the same on the live map, in the baker and on a small test grid.
/// </summary>
public sealed class GroundPlanes(int width, int height, byte[] types, byte[]? flags, byte[]? mappingIdx, ushort[] variants,
    IReadOnlyList<TileMapping> mappings)
{
    public const byte FlagObject = 1;

    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Types { get; } = types;
    public byte[]? Flags { get; } = flags;
    public byte[]? MappingIdx { get; } = mappingIdx;
    public ushort[] Variants { get; } = variants;
    public IReadOnlyList<TileMapping> Mappings { get; } = mappings;

    public int Count => Width * Height;

    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    public bool IsLand(int i) => Types[i] == (byte)TileType.Land;

    public int Family(int i) => Variants[i] >> 8;

    public bool HasObject(int i) => Flags is { } f && i < f.Length && (f[i] & FlagObject) != 0;

    /// <summary>The tile's own mapping, the first one when the plane is missing or the index runs past the list.</summary>
    public TileMapping? OwnMapping(int i)
    {
        if (Mappings.Count == 0)
            return null;
        var k = MappingIdx is { } m && i < m.Length ? m[i] : 0;
        return k < Mappings.Count ? Mappings[k] : Mappings[0];
    }

    /// <summary>The tile's mapping only when its index is inside the list; clearing passes keep other tiles as they are.</summary>
    public TileMapping? OwnMappingStrict(int i)
    {
        var k = MappingIdx is { } m && i < m.Length ? m[i] : 0;
        return k < Mappings.Count ? Mappings[k] : null;
    }

    /// <summary>The first mapping whose list for the family holds a template.</summary>
    public TileMapping? FirstWith(int family)
    {
        foreach (var m in Mappings)
            if (m.GetArray(family) is { Length: > 0 })
                return m;
        return null;
    }

    /// <summary>family * 256 + hash mod n, n the list's length (1 for a list of fewer than two); the variant keeps its low 8 bits.</summary>
    public static ushort Entry(int family, int hash, Array? list)
    {
        var n = list is { Length: >= 2 } ? list.Length : 1;
        return (ushort)(family << 8 | (hash % n & 0xFF));
    }

    public void StoreVariant(int i, int family, int hash, Array? list) => Variants[i] = Entry(family, hash, list);

    /// <summary>Plain land's own ground: tropical (or its accent) where the cluster noise is high, plains elsewhere.</summary>
    public static ushort ClusterEntry(int x, int y, int hash, TileMapping m)
    {
        var n = Velmora.Engine.Platform.Noise.Perlin(m.clusterScale * x + m.clusterSeed, m.clusterScale * y + m.clusterSeed * 7.3f);
        if (n >= 0.5f && m.tropicalPrefabs is { Length: > 0 })
        {
            var accent = (unchecked((x * 19349663) ^ (y * 83492791)) & 0x7FFFFFFF) % 1000;
            if (m.tropicalAccentPrefabs is { Length: > 0 } && accent < (int)Math.Round(m.tropicalAccentChance * 1000f, MidpointRounding.ToEven))
                return Entry(AT_TROPICAL_ACCENT, hash, m.tropicalAccentPrefabs);
            return Entry(AT_TROPICAL, hash, m.tropicalPrefabs);
        }
        return Entry(AT_PLAINS, hash, m.plainsPrefabs);
    }

    public void StoreClusterVariant(int i, int x, int y, int hash, TileMapping m) => Variants[i] = ClusterEntry(x, y, hash, m);

    /// <summary>Ash ground goes back to plains, from its own mapping's list or the first mapping that has one.</summary>
    public void ResetAshTileToPlains(int i, int hash)
    {
        var own = OwnMapping(i);
        var list = own?.plainsPrefabs is { Length: > 0 } mine ? mine : FirstWith(AT_PLAINS)?.plainsPrefabs;
        if (list is null)
            return;
        StoreVariant(i, AT_PLAINS, hash, list);
    }

    /// <summary>4 reads as 3, 30 as 16, 31 as 27, 33 as 28; every other family as itself.</summary>
    public static int NormaliseEdgeType(int family) => VariantFamily.Normalise(family);
}
