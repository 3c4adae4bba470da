using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Map;

// Tile records made when first needed, look-ups, and the only writes of tile ownership.
public sealed partial class GridManager
{
    static TileData[]? s_tileDataReuse;
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, Color32[]> s_biomePixels = new();
    static readonly Dictionary<int, bool[]> s_masks = [];

    bool Inside(Vector2Int p) => p.X >= 0 && p.Y >= 0 && p.X < _mapW && p.Y < _mapH;

    public TileData GetTileData(Vector2Int p)
    {
        if (_tileData is null || !Inside(p))
            return default;
        var i = p.X + p.Y * _mapW;
        EnsureTileData(i);
        return _tileData[i];
    }

    public void SetTileData(Vector2Int p, TileData data)
    {
        if (_tileData is not null && Inside(p))
            _tileData[p.X + p.Y * _mapW] = data;
    }

    public void SetTileOwner(Vector2Int p, string? nationId, Color color)
    {
        if (_tileData is null || !Inside(p))
            return;
        var i = p.X + p.Y * _mapW;
        EnsureTileData(i);
        ref var tile = ref _tileData[i];
        var old = tile.ownerNationId;
        tile.ownerNationId = nationId;
        tile.ownerColor = color;
        if (!string.Equals(old, nationId, StringComparison.Ordinal))
            TileOwnerChanged?.Invoke(p, old, nationId);
    }

    public void ClearTileOwner(Vector2Int p)
    {
        if (_tileData is null || !Inside(p))
            return;
        ref var tile = ref _tileData[p.X + p.Y * _mapW];
        var old = tile.ownerNationId;
        tile._ownerIdx = 0;
        tile._ownerColorIdx = 0;
        if (!string.IsNullOrEmpty(old))
            TileOwnerChanged?.Invoke(p, old, null);
    }

    public void ForEachOwnedTile(Action<Vector2Int, Color, string> callback) => ForEachOwnedTile(0, int.MaxValue, callback);

    /// <summary>
    /// The tile records by index (y × mapW + x), as stored, for a walk over the whole map that reads them in place;
    /// a record not yet made reads as not valid. Empty before the map is built.
    /// </summary>
    public ReadOnlySpan<TileData> TileRecords => _tileData;

    /// <summary>The owned tiles whose index (y × mapW + x) lies from <paramref name="from"/> up to, not including, <paramref name="to"/>, in index order.</summary>
    public void ForEachOwnedTile(int from, int to, Action<Vector2Int, Color, string> callback)
    {
        if (_tileData is not { } tiles || _mapW <= 0)
            return;
        for (var i = Math.Max(0, from); i < Math.Min(to, tiles.Length); i++)
        {
            ref readonly var tile = ref tiles[i];
            if (!tile.isValid || tile._ownerIdx == 0)
                continue;
            var owner = tile.ownerNationId;
            if (!string.IsNullOrEmpty(owner))
                callback(new Vector2Int(i % _mapW, i / _mapW), tile.ownerColor, owner);
        }
    }

    /// <summary>
    /// Makes record i from the planes unless it is already made. What earlier writes left in the unmade record
    /// (owner, colour, resource) is kept.
    /// </summary>
    public void EnsureTileData(int i)
    {
        if (_tileData is null || _rawTileTypes is null || (uint)i >= (uint)_tileData.Length)
            return;
        ref var tile = ref _tileData[i];
        if (tile.isValid)
            return;
        var owner = tile._ownerIdx;
        var colour = tile._ownerColorIdx;
        var resource = tile._resourceIdx;
        if (resource == 0 && _lazyResourceIds is not null && _lazyResourceIds.TryGetValue(i, out var id))
            resource = TileStringTable.Intern(id);
        var type = (TileType)_rawTileTypes[i];
        var flags = _rawTileFlags is { } f && i < f.Length ? f[i] : (byte)0;
        tile = default;
        tile.isValid = true;
        tile.tileType = type;
        tile.isImpassable = type is TileType.Water or TileType.Mountain;
        tile.hasMapObject = (flags & BakeTileFlags.MapObject) != 0;
        tile.hasHillock = (flags & BakeTileFlags.Hillock) != 0;
        tile.hasSwampyBiomass = type != TileType.Water && (flags & BakeTileFlags.Swampy) != 0;
        tile._ownerIdx = owner;
        tile._ownerColorIdx = colour;
        tile._resourceIdx = resource;
    }

    public Node? GetTile(Vector2Int p) => _tileGOs.TryGetValue(p, out var node) ? node.Alive() : null;

    public TileData[]? GetAllTileData() => _tileData;

    public Dictionary<Vector2Int, Node> GetAllTiles() => _tileGOs;

    public byte[]? GetRawTileTypesArray() => _rawTileTypes;

    public int[]? GetBakedCoastIndices() => _rawCoastIndices;

    public BakedCoast? GetBakedCoastChunks() => _rawCoastChunks;

    /// <summary>Safe on a worker: the planes are never replaced while a map is live.</summary>
    public TileType GetTileTypeRaw(int index)
    {
        if (_rawTileTypes is { } types && (uint)index < (uint)types.Length)
            return (TileType)types[index];
        if (_tileData is { } tiles && (uint)index < (uint)tiles.Length && tiles[index].isValid)
            return tiles[index].tileType;
        return TileType.Land;
    }

    public bool IsWaterNotLava(int x, int y)
    {
        if (x < 0 || y < 0 || x >= _mapW || y >= _mapH)
            return false;
        var i = x + y * _mapW;
        if (GetTileTypeRaw(i) != TileType.Water)
            return false;
        return _variantIdx is not { } v || i >= v.Length || v[i] >> 8 != VariantFamily.AT_LAVA_WATER;
    }

    /// <summary>0 open ground, 1 forest or jungle ground, 2 mountain: which coastline discs pass over biome cover.</summary>
    public int CoastCoverKindAt(int x, int y)
    {
        if (x < 0 || y < 0 || x >= _mapW || y >= _mapH)
            return 0;
        var i = x + y * _mapW;
        if (_rawTileTypes is { } t && i < t.Length && t[i] == (byte)TileType.Mountain)
            return 2;
        var family = _variantIdx is { } v && i < v.Length ? v[i] >> 8 : 0;
        return family is VariantFamily.AT_SNOW_FOREST or VariantFamily.AT_JUNGLE_BIOME or VariantFamily.AT_FOREST_BIOME
            or VariantFamily.AT_JUNGLE_TRANS or VariantFamily.AT_FOREST_TRANS ? 1 : 0;
    }

    /// <summary>A mountain needs its peak drawn over the object standing on the tile above it.</summary>
    public bool TileNeedsMountainOverhang(int x, int y)
    {
        if (y + 1 >= _mapH || y + 1 < 0 || x < 0 || x >= _mapW)
            return false;
        return GetTileData(new Vector2Int(x, y + 1)).hasMapObject;
    }

    public bool TryGetDesertDecorSortingOrder(Vector2Int p, out int order)
    {
        order = 0;
        if (_variantIdx is null || !Inside(p))
            return false;
        var family = _variantIdx[p.X + p.Y * _mapW] >> 8;
        if (family is not (VariantFamily.AT_SAND or VariantFamily.AT_SANDY_PALMS or VariantFamily.AT_DESERT_TRANS))
            return false;
        order = _mapH - p.Y + 1;
        return true;
    }

    public enum MapBiome
    {
        Standard = 0,
        Desert = 1,
        Snow = 2,
    }

    public MapBiome BiomeAt(Vector2Int tile) => dressing?.BiomeAt(tile) ?? MapBiome.Standard;

    public void EnsureMountainCapForStructure(Vector2Int tile) => dressing?.EnsureMountainCapForStructure(tile);

    public bool SetIceSnow(Vector2Int centre, int radius) => dressing?.SetIceSnow(centre, radius) ?? false;

    public void ClearIceSnow() => dressing?.ClearIceSnow();

    public TileMapping? GetTileMapping(Color color) => tileMappings.Count == 0 ? null : tileMappings[FindMappingIndex(color)];

    public int FindMappingIndex(Color color)
    {
        var best = 0;
        var bestDist = float.MaxValue;
        for (var k = 0; k < tileMappings.Count; k++)
        {
            var d = ColorDist(color, tileMappings[k].color);
            if (d < bestDist)
            {
                bestDist = d;
                best = k;
            }
        }
        return best;
    }

    public static float ColorDist(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B;
        return dr * dr + dg * dg + db * db;
    }

    /// <summary>An HTML colour after "#"; magenta when it does not read.</summary>
    public static Color HexToColor(string hex)
    {
        // RGB, RGBA, RRGGBB or RRGGBBAA hex digits.
        var digits = hex.AsSpan().Trim();
        if (digits.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[digits.Length * 2];
            for (var k = 0; k < digits.Length; k++)
                wide[2 * k] = wide[2 * k + 1] = digits[k];
            return HexToColor(new string(wide));
        }
        if (digits.Length is not (6 or 8) || !uint.TryParse(digits, System.Globalization.NumberStyles.AllowHexSpecifier, null, out var v))
            return new Color(1, 0, 1, 1);
        if (digits.Length == 6)
            v = v << 8 | 0xFF;
        return new Color((v >> 24) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public static float DistFromCenter(int x, int y, int w, int h)
    {
        float dx = x - w / 2f, dy = y - h / 2f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static float MinCornerDist(int x, int y, int w, int h)
    {
        float dx = x < w / 2 ? x : x - (w - 1);
        float dy = y < h / 2 ? y : y - (h - 1);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>The record array of the last map, cleared, when its length matches; the next scene reuses it.</summary>
    public static TileData[] RentTileDataArray(int length)
    {
        if (s_tileDataReuse is { } kept && kept.Length == length)
        {
            Array.Clear(kept);
            return kept;
        }
        return s_tileDataReuse = new TileData[length];
    }

    public static bool[] RentMask(int slot, int length)
    {
        if (s_masks.TryGetValue(slot, out var kept) && kept.Length == length)
        {
            Array.Clear(kept);
            return kept;
        }
        return s_masks[slot] = new bool[length];
    }

    public Color32[]? GetBiomePixels()
    {
        if (_biomePixelsShared is { } shared && (biomeMapImage is null || shared.Length == biomeMapImage.Width * biomeMapImage.Height))
            return shared;
        return GetCachedBiomePixels();
    }

    public Color32[]? GetCachedBiomePixels()
    {
        if (biomeMapImage is not { } image)
            return null;
        if (s_biomePixels.TryGetValue(image, out var cached))
            return cached;
        if (!image.IsReadable)
            return null;
        cached = image.GetPixels32();
        s_biomePixels.AddOrUpdate(image, cached);
        // The biome picture is only ever read, through this copy, kept as long as the picture: its own pixels would
        // hold the same 16 MB again.
        image.ForgetPixels();
        return cached;
    }

    /// <summary>Lets the biome picture's colours go: once the map is stamped, the dressing keeps what it still asks of them.</summary>
    public void ForgetBiomePixels()
    {
        if (biomeMapImage is { } image)
            s_biomePixels.Remove(image);
    }

    public static void LoadDecorSet(HashSet<int> set, int[]? indices)
    {
        set.Clear();
        if (indices is null)
            return;
        foreach (var i in indices)
            set.Add(i);
    }
}
