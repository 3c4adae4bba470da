/*
 * Supplies the materials for the plain sea and the lava sea, and lays or lifts a square of snow on
 * the live map. Each material is built on first request from a predicate that picks its tiles. The
 * snow goes straight into the grid's variant index: SetIceSnow saves the entries under the square,
 * ClearIceSnow puts them back, and both then reload the chunks around it. The saved array and its
 * four inclusive bounds belong together, and a non-null array is what marks the snow as active.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

namespace Velmora.Client.Map.Terrain;

// Whole-map effects: the shimmering sea, the smoking lava sea, and the square of snow the Orb of Ice lays.
public sealed partial class TerrainDressing
{
    WaterShimmer? _shimmer;
    bool _shimmerTried;
    LavaSmoke? _smoke;
    bool _smokeTried;

    ushort[]? _iceSaved;
    int _iceX0, _iceY0, _iceX1, _iceY1;

    public static bool IsPlainSea(int family) => family is AT_SIMPLE or AT_OCEAN;

    /// <summary>
    /// Without a variant index no family can be told apart, so every water tile counts as plain
    /// sea.
    /// </summary>
    public bool IsPlainSeaTile(int index) =>
        TypeAt(index) == TileType.Water && (Grid._variantIdx is null || IsPlainSea(FamilyAt(index)));

    public bool IsLavaSeaTile(int index) => TypeAt(index) == TileType.Water && FamilyAt(index) == AT_LAVA_WATER;

    public Material? SeaMaterial()
    {
        // The flag, not the result, guards creation, so a Create that returned null is not run
        // again on every request.
        if (!_shimmerTried)
        {
            _shimmerTried = true;
            _shimmer = WaterShimmer.Create(Grid._mapW, Grid._mapH, Grid.tileSize, IsPlainSeaTile);
        }
        return _shimmer?.Material;
    }

    public Material? LavaSeaMaterial()
    {
        if (!_smokeTried)
        {
            _smokeTried = true;
            _smoke = LavaSmoke.Create(Grid._mapW, Grid._mapH, Grid.tileSize, IsLavaSeaTile);
        }
        return _smoke?.Material;
    }

    public bool IceSnowActive => _iceSaved is not null;

    public bool IsIceSnowed(int x, int y) => _iceSaved is not null && x >= _iceX0 && x <= _iceX1 && y >= _iceY0 && y <= _iceY1;

    public bool IsIceTile(int x, int y) => IsIceSnowed(x, y);

    /// <summary>Paints the square white, keeping every entry it replaces; false while the map cannot take it yet.</summary>
    public bool SetIceSnow(Vector2Int centre, int radius)
    {
        var g = Grid;
        if (!g.streamingEnabled || g._variantIdx is not { } variants || g._rawTileTypes is not { } types || variants.Length != g._mapW * g._mapH)
            return false;
        int x0 = Math.Max(0, centre.X - radius), x1 = Math.Min(g._mapW - 1, centre.X + radius);
        int y0 = Math.Max(0, centre.Y - radius), y1 = Math.Min(g._mapH - 1, centre.Y + radius);
        if (_iceSaved is not null && x0 == _iceX0 && x1 == _iceX1 && y0 == _iceY0 && y1 == _iceY1)
            return true;
        // The old square must go back before the new one is saved, or overlapping tiles would be
        // saved as snow and stay white.
        ClearIceSnow();
        if (x1 < x0 || y1 < y0)
            return false;
        var saved = new ushort[(x1 - x0 + 1) * (y1 - y0 + 1)];
        var k = 0;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var i = x + y * g._mapW;
                saved[k++] = variants[i];
                // Picks one of four pictures from the low two bits: x = 5, y = 2 gives 01 ^ 10 =
                // 11, so 3.
                var d = (x ^ -y) & 3;
                if (types[i] == (byte)TileType.Land)
                    variants[i] = (ushort)(AT_COLD_SNOW_COV << 8 | d);
                else if (types[i] == (byte)TileType.Mountain)
                    variants[i] = (ushort)(AT_MOUNTAIN_SNOW << 8 | d);
            }
        (_iceSaved, _iceX0, _iceY0, _iceX1, _iceY1) = (saved, x0, y0, x1, y1);
        RefreshChunksAround(x0, y0, x1, y1);
        Log.Info(string.Format("[IceOrb] snow on {0},{1} .. {2},{3}", x0, y0, x1, y1));
        return true;
    }

    public void ClearIceSnow()
    {
        if (_iceSaved is not { } saved)
            return;
        // Dropped before the reload below, so IsIceSnowed already answers false while the chunks
        // respawn.
        _iceSaved = null;
        var g = Grid;
        if (g._variantIdx is { } variants && variants.Length == g._mapW * g._mapH)
        {
            // Walks rows then columns exactly as SetIceSnow saved them, since k alone ties an
            // entry to its tile.
            var k = 0;
            for (var y = _iceY0; y <= _iceY1; y++)
                for (var x = _iceX0; x <= _iceX1; x++)
                    variants[x + y * g._mapW] = saved[k++];
        }
        RefreshChunksAround(_iceX0, _iceY0, _iceX1, _iceY1);
    }

    /// <summary>Reloads the loaded chunks over the square grown by one tile, so they spawn from the variant index anew.</summary>
    public void RefreshChunksAround(int x0, int y0, int x1, int y1)
    {
        var g = Grid;
        var s = Math.Max(1, g.chunkSize);
        // With chunks of 16, a square starting at x = 16 also reloads chunk 0, because 15 / 16 is
        // 0.
        for (var cx = Math.Max(0, x0 - 1) / s; cx <= Math.Min(g._mapW - 1, x1 + 1) / s; cx++)
            for (var cy = Math.Max(0, y0 - 1) / s; cy <= Math.Min(g._mapH - 1, y1 + 1) / s; cy++)
            {
                var c = new Vector2Int(cx, cy);
                if (!g._loadedChunks.ContainsKey(c))
                    continue;
                g.UnloadChunk(c);
                g.LoadChunk(c);
            }
    }
}
