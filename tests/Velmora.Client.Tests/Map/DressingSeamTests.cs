/*
 * Checks the seam between the grid and the terrain look, IGroundDressing: which hooks the grid
 * calls, in what order and for which tiles. RecordingDressing stands behind the seam and writes
 * the calls of interest to a list, which the tests compare after the map has loaded, after chunks
 * are shown or after a direct SpawnTile. It has to be set in the configure callback, which runs
 * before the grid wakes, since the first hooks already run while the map loads. The last test
 * leaves the seam and feeds the grid a shortened map file.
 */
using System.Buffers.Binary;
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map;

public class DressingSeamTests : MapGridTest
{
    /// <summary>Records what the grid asks of the terrain and answers with plain values.</summary>
    internal sealed class RecordingDressing : IGroundDressing
    {
        /// <summary>
        /// One instance for the whole recorder, so a test can prove by reference that a tile
        /// carries this very material.
        /// </summary>
        public readonly Material Sea = new Node("SeaLook").Add<SpriteRenderer>().Material;
        public readonly List<string> Calls = [];

        public bool BuildFromMapImage(GridManager grid) => false;
        public void StampObjectPictureGround(GridManager grid, List<Vector2Int> forest, List<Vector2Int> biomass, List<Vector2Int> jungle, List<Vector2Int> desertExcluded, List<Vector2Int> hillock) { }
        public void StampBiomes(GridManager grid) => Calls.Add("stamp");
        public void RecomputeDesertDecor(GridManager grid) => Calls.Add("decor");
        public int PatchVariantMixed(int x, int y, int count) => 0;
        public Sprite? DesertMountainSprite(int variant) => null;
        public void TryBlendMountain(Node tile, SpriteRenderer renderer, int x, int y, int variant, int kind, Sprite? sprite) => Calls.Add($"blend {x},{y} kind {kind}");
        public void SpawnSoftEdges(Node tile, SpriteRenderer renderer, int x, int y, int family) { }
        public bool StructureStandsAbove(int x, int y) => false;
        public void SpawnMountainCap(Node root, int x, int y, float wx, float wy, float z, Sprite? sprite) => Calls.Add($"cap {x},{y}");
        public void EnsureMountainCapForStructure(Vector2Int tile) { }
        public Material? SeaMaterial() => Sea;
        public Material? LavaSeaMaterial() => null;
        /// <summary>
        /// Records a call only when the tile is in the given set, so the list shows which overlays
        /// are due and not how often the grid asked. Returning null means no overlay node is made.
        /// </summary>
        public Node? SpawnWaterObjectOverlay(Node root, int x, int y, int index, HashSet<int> set, Node[]? templates, string name)
        {
            if (set.Contains(index))
                Calls.Add($"{name} {x},{y}");
            return null;
        }
        public void AddWhirlpoolSpin(Node whirlpool) { }
        public GridManager.MapBiome BiomeAt(Vector2Int tile) => GridManager.MapBiome.Standard;
        public bool IsIceSnowed(int x, int y) => false;
        public ICornerTint? TileTint(SpriteRenderer renderer, TileType type) => null;
        public bool SetIceSnow(Vector2Int centre, int radius) => false;
        public void ClearIceSnow() { }
        public void Release() { }
    }

    [Fact]
    public void Terrain_hooks_run_in_order_and_a_recycled_sea_tile_loses_the_sea_material()
    {
        var map = SmallMap();
        map.Flags[map.Index(7, 4)] = BakeTileFlags.MapObject;
        map.Family[map.Index(7, 3)] = VariantFamily.AT_MOUNTAIN;
        WriteBake(MapBakeFile.Write(map));
        var dressing = new RecordingDressing();
        var grid = MakeGrid(Asset(), g =>
        {
            g.dressing = dressing;
            // Gives the mountain ground a picture to use as its mountain, borrowed from its plain
            // tiles, as the base setup leaves mountainPrefabs unset.
            g.tileMappings[2].mountainPrefabs = g.tileMappings[2].tilePrefabs;
            g.biomeMapImage = new Texture2D(2, 2);
        });
        WaitForMap(grid);
        // Both map-wide steps have run, stamping first, before a camera exists and before a chunk
        // is loaded.
        Assert.Equal(["stamp", "decor"], dressing.Calls);

        MakeCamera(new Vector3(20, 10, -10));
        grid.ForceLoadInitialChunks();
        Frames(2);
        Assert.Contains("blend 7,3 kind 0", dressing.Calls);
        Assert.Contains("cap 7,3", dressing.Calls);
        Assert.Same(dressing.Sea, grid.GetTile(new Vector2Int(5, 1))!.Get<SpriteRenderer>()!.SharedMaterial);

        var sea = grid.GetTile(new Vector2Int(5, 1))!;
        // Returning the tile makes its node available again, and the next spawn takes that same
        // node for land. Without a reset of the shared material the land tile would be drawn as
        // sea.
        grid.ReturnTileGO(sea);
        var land = new Node("Chunk");
        grid.SpawnTile(land, 1, 1);
        Assert.Same(sea, grid.GetTile(new Vector2Int(1, 1)));
        Assert.Null(sea.Get<SpriteRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void Every_decor_set_s_tiles_get_their_overlays_even_when_a_set_grows_after_tiles_were_shown()
    {
        var dressing = new RecordingDressing();
        var grid = LiveGrid(g => g.dressing = dressing);
        // Sets hold flat indices, x + y × W, so this is tile (5, 1). Ship and whirlpool share it
        // to show that one tile can get several overlays.
        grid._shipTiles.Add(5 + 1 * W);
        grid._whirlpoolTiles.Add(5 + 1 * W);
        MakeCamera(new Vector3(20, 10, -10));
        grid.ForceLoadInitialChunks();
        Frames(2);
        // Names without a space ("stamp", "decor") and the blend calls are filtered out. The rest
        // must match exactly, so an overlay recorded twice would fail too.
        Assert.Equal(["Ship 5,1", "Whirlpool 5,1"], dressing.Calls.Where(c => c.Contains(' ') && !c.StartsWith("blend", StringComparison.Ordinal)));

        dressing.Calls.Clear();
        // These sets were empty when the chunks were first shown. The grid must therefore look at
        // their present content at each spawn and not remember that they had nothing; (9, 9) is in
        // none of them and adds no call.
        grid._duneTiles.Add(6 + 3 * W);
        grid._rockyIslandTiles.Add(5 + 8 * W);
        var chunk = new Node("Chunk");
        grid.SpawnTile(chunk, 6, 3);
        grid.SpawnTile(chunk, 5, 8);
        grid.SpawnTile(chunk, 9, 9);
        Assert.Equal(["Dune 6,3", "Rock 5,8"], dressing.Calls);
    }

    [Fact]
    public void A_map_file_cut_just_after_its_coastline_tag_loads_without_a_coastline()
    {
        var map = SmallMap();
        map.CoastIndices = [4, 6];
        map.Coast = new BakedCoast([1, 2, 3, 4], 0.06f);
        var whole = MapBakeFile.Write(map);
        // 8 bytes come before five one-byte planes of 40 × 20 tiles, then 12 bytes for the list of
        // two coast indices: 8 + 4000 + 12 = 4020. The next line proves the offset, so a change of
        // layout fails there first.
        var tagAt = 8 + 5 * W * H + 4 + 8;
        Assert.Equal(MapBakeFile.CoastTag, BinaryPrimitives.ReadUInt32LittleEndian(whole.AsSpan(tagAt)));
        // Keeps the 4-byte tag and 2 bytes after it, too few for the coastline. The indices stand
        // before the tag and must survive.
        WriteBake(whole[..(tagAt + 6)]);

        var grid = MakeGrid(Asset());
        WaitForMap(grid);
        Assert.Null(grid.GetBakedCoastChunks());
        Assert.Equal([4, 6], grid.GetBakedCoastIndices()!);
    }
}
