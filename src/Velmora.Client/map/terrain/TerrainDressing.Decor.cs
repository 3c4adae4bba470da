/*
 * Decides where dunes and desert woods stand and puts sea decor into the scene, with tile sets on
 * the grid as the shared state. RecomputeDesertDecor refills the two desert sets, while
 * SpawnWaterObjectOverlay only reads the set it is handed, so that set must be filled before tiles
 * spawn. The occupied checks answer from such sets as they stand at the call.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Map.Terrain;

// Decor pictures over single tiles: islands, ships, monsters and whirlpools at sea, dunes and small woods in the desert.
public sealed partial class TerrainDressing
{
    const int DuneA = 175003897, DuneB = 141650939, DesertForestA = 198491329, DesertForestB = 156928463;
    const int OverlayA = 92821037, OverlayB = 68917423;

    /// <summary>
    /// Folds the upper half of the hash into the lower, so a modulo or mask taken afterwards
    /// depends on both.
    /// </summary>
    public static uint AvalancheMix(uint h)
    {
        h = TileHash.DecorMix(h);
        return h ^ (h >> 16);
    }

    public bool IsWaterDecorOccupied(int index)
    {
        var g = Grid;
        return g._icebergDecorTiles.Contains(index) || g._rockyIslandTiles.Contains(index) || g._sandyIslandTiles.Contains(index)
            || g._shipTiles.Contains(index) || g._tentacleMonsterTiles.Contains(index) || g._whirlpoolTiles.Contains(index);
    }

    public bool IsDesertDecorOccupied(int index) => Grid._duneTiles.Contains(index) || Grid._desertForestTiles.Contains(index);

    public void RecomputeDesertDecor(GridManager grid)
    {
        // Emptied before the planes are checked, so a grid without live planes ends with no desert
        // decor instead of a stale set.
        grid._duneTiles.Clear();
        grid._desertForestTiles.Clear();
        if (LivePlanes() is not { } planes)
            return;
        var desert = DecorPlacement.ComputeDesertMask(planes);
        var excluded = DecorPlacement.ComputeDesertEdgeMask(planes, desert, desertDecorEdgeExclusion);
        // Adds to the same mask the desert's edge filled, so one mask carries both exclusions into
        // the placements below.
        DecorPlacement.MarkResourceExclusion(planes, excluded, grid._lazyResourceIds?.Keys, desertDecorResourceExclusion);
        // Dunes are placed while the wood set is still empty; the woods then get the filled dune
        // set, so swapping the two changes the layout.
        if (grid.dunePrefabs is { Length: > 0 })
            DecorPlacement.PlaceDesertDecor(planes, grid._duneTiles, grid._duneTiles, grid._desertForestTiles, duneDensity, desertDecorClearance,
                desert, excluded, DuneA, DuneB);
        if (grid.desertForestPrefabs is { Length: > 0 })
            DecorPlacement.PlaceDesertDecor(planes, grid._desertForestTiles, grid._duneTiles, grid._desertForestTiles, desertForestDensity,
                desertDecorClearance, desert, excluded, DesertForestA, DesertForestB);
    }

    public Node? SpawnWaterObjectOverlay(Node root, int x, int y, int index, HashSet<int> set, Node[]? templates, string name)
    {
        if (!set.Contains(index) || templates is not { Length: > 0 })
            return null;
        // Hashed from the tile's position, so a respawn picks the same template as long as their
        // number stays the same.
        var pick = (int)(TileHash.DecorValue(x, y, OverlayA, OverlayB) % (uint)templates.Length);
        if (templates[pick] is not { } template)
            return null;
        var g = Grid;
        var decor = Objects.Clone(template, root);
        decor.Name = string.Format("{0}_{1}_{2}", name, x, y);
        decor.Transform.Position = new Vector3(g.tileSize * x, g.tileSize * y + g.tileSize * 0.5f, -1.5f);
        decor.SetActive(true);
        // Lower rows draw over higher ones: on a map 50 high, row 0 gets 51 and row 49 gets 2.
        if (decor.Get<SpriteRenderer>() is { } r)
            r.SortingOrder = g._mapH - y + 1;
        return decor;
    }

    public void AddWhirlpoolSpin(Node whirlpool) => whirlpool.Add<WhirlpoolSpin>();
}
