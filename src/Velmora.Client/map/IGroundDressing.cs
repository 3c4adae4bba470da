using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Map;

/// <summary>
/// The terrain's hooks into the map grid: the whole-map passes when a map goes live, and the choices it makes
/// while a tile is spawned (ground variant, mountain blending, soft edges, caps, sea materials, overlays).
/// Without one, tiles show their plain ground picture with a fixed variant and nothing more.
/// </summary>
public interface IGroundDressing
{
    /// <summary>Builds the map from the map picture when no bake is assigned; false when it cannot.</summary>
    bool BuildFromMapImage(GridManager grid);

    /// <summary>
    /// The ground stamps of a map built from the object picture, in their fixed order: desert (sparing the tiles
    /// listed), desert decor, woodland, marsh, jungle and hillock fringe.
    /// </summary>
    void StampObjectPictureGround(GridManager grid, List<Vector2Int> forest, List<Vector2Int> biomass, List<Vector2Int> jungle,
        List<Vector2Int> desertExcluded, List<Vector2Int> hillock);

    /// <summary>Biome stamping passes over the live map, in their fixed order; runs before desert decor.</summary>
    void StampBiomes(GridManager grid);

    /// <summary>Refills the dune and desert-forest sets from the ground as it now stands.</summary>
    void RecomputeDesertDecor(GridManager grid);

    /// <summary>A variant below <paramref name="count"/> that blends with the neighbours' variants.</summary>
    int PatchVariantMixed(int x, int y, int count);

    Sprite? DesertMountainSprite(int variant);

    /// <summary>May replace the mountain's picture with one blended into its ground (kind 0 plain, 1 desert, 2 snow, 3 fire).</summary>
    void TryBlendMountain(Node tile, SpriteRenderer renderer, int x, int y, int variant, int kind, Sprite? sprite);

    void SpawnSoftEdges(Node tile, SpriteRenderer renderer, int x, int y, int family);

    bool StructureStandsAbove(int x, int y);

    void SpawnMountainCap(Node root, int x, int y, float wx, float wy, float z, Sprite? sprite);

    /// <summary>Gives a mountain whose picture is shown a cap drawn above the structure on the tile behind it.</summary>
    void EnsureMountainCapForStructure(Vector2Int tile);

    Material? SeaMaterial();

    Material? LavaSeaMaterial();

    /// <summary>Places the overlay of one sea decor set on the tile when the tile is in the set; returns it or null.</summary>
    Node? SpawnWaterObjectOverlay(Node root, int x, int y, int index, HashSet<int> set, Node[]? templates, string name);

    /// <summary>Turns a freshly made whirlpool overlay.</summary>
    void AddWhirlpoolSpin(Node whirlpool);

    /// <summary>The biome a tile reads as, from its ground, the ice snow and the biome picture.</summary>
    GridManager.MapBiome BiomeAt(Vector2Int tile);

    /// <summary>True while the ice snow covers the tile.</summary>
    bool IsIceSnowed(int x, int y);

    /// <summary>The colour laid into the corners of a freshly spawned tile's picture, or none.</summary>
    ICornerTint? TileTint(SpriteRenderer renderer, TileType type);

    bool SetIceSnow(Vector2Int centre, int radius);

    void ClearIceSnow();

    /// <summary>The grid is going away: free shader effects made for it.</summary>
    void Release();
}
