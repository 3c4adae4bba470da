/*
 * Checks how baked and run-time map objects come and go with the tiles beneath them. Scene builds
 * the small map, a grid with chunks of 8 tiles and a placer fed from ObjectsAsset; ShowAll then
 * adds a camera and loads the first view, so a test can compare what stands before and after tiles
 * appear. Objects are looked up by tile through GetLiveObjectAt, and the grid's tile records are
 * read to see what a placement changed. Removals are followed by a frame before their result is
 * read.
 */
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map;

public class MapObjectPlacerTests : MapGridTest
{
    /// <summary>
    /// In chunks of 8 tiles the orb and the helium share chunk (1, 0), as 10 / 8 and 12 / 8 both
    /// give 1, while the town at (30, 15) lies in chunk (3, 1).
    /// </summary>
    static readonly Vector2Int Orb = new(10, 5), Helium = new(12, 5), Town = new(30, 15);

    static MapBakeAsset ObjectsAsset()
    {
        var asset = Asset();
        // Tile indices run row by row, x + y * W, and pair up by position with the ids below.
        asset.resourceTileIndices = [2 + 2 * W, Helium.X + Helium.Y * W];
        asset.resourceIdValues = ["Fresh Water", "Helium Source"];
        // Five entries leave three objects: the last one's index 9 has no mapping among the three,
        // and the two on the helium tile count as one, where the later entry wins.
        asset.objectEntries =
        [
            new() { tileX = Orb.X, tileY = Orb.Y, mappingIndex = 0, worldX = 10.1f, worldY = 5.7f, worldZ = -0.4f },
            new() { tileX = Helium.X, tileY = Helium.Y, mappingIndex = 0, worldX = 12, worldY = 5.5f, worldZ = -0.5f },
            new() { tileX = Helium.X, tileY = Helium.Y, mappingIndex = 1, worldX = 12, worldY = 5.5f, worldZ = -0.5f },
            new() { tileX = Town.X, tileY = Town.Y, mappingIndex = 2, worldX = 30, worldY = 15.5f, worldZ = -0.5f },
            new() { tileX = 1, tileY = 1, mappingIndex = 9 },
        ];
        return asset;
    }

    static Node Template(Node holder, string name)
    {
        var node = new Node(name, holder);
        node.Add<SpriteRenderer>().Sprite = Sprite.FromTexture(new Texture2D(2, 2), 2);
        return node;
    }

    (GridManager grid, MapObjectPlacer placer, Node templates) Scene()
    {
        WriteBake(MapBakeFile.Write(SmallMap()));
        var asset = ObjectsAsset();
        var grid = MakeGrid(asset, g => g.chunkSize = g.runtimeChunkSize = 8);
        WaitForMap(grid);
        var holder = new Node("ObjectScene");
        // The holder stays inactive until the placer's fields are set, so the placer does not
        // start without its grid, asset and mappings.
        holder.SetActive(false);
        var templates = new Node("Templates", holder);
        var placer = new Node("Objects", holder).Add<MapObjectPlacer>();
        placer.gridManager = grid;
        placer.mapBakeAsset = asset;
        placer.objectMappings =
        [
            new ObjectMapping { objectName = "Orb", resourceId = "Orb of Fire", objectPrefabs = [Template(templates, "OrbOfFire")] },
            new ObjectMapping { objectName = "Helium", resourceId = "Helium Source", xOffset = 0.1f, yOffset = 0.2f, objectPrefabs = [Template(templates, "HeliumSource")] },
            new ObjectMapping { objectName = "Town", resourceId = "Town", isSettlement = true, objectPrefabs = [Template(templates, "Town")] },
        ];
        holder.SetActive(true);
        // Switched off after the holder, so that the template nodes do not stand on the map as
        // objects themselves.
        templates.SetActive(false);
        Frames(1);
        return (grid, placer, templates);
    }

    void ShowAll(GridManager grid)
    {
        MakeCamera(new Vector3(20, 10, -10));
        grid.ForceLoadInitialChunks();
        Frames(2);
    }

    [Fact]
    public void Baked_objects_follow_their_tiles_and_settlements_stay()
    {
        var (grid, placer, _) = Scene();
        Assert.Contains("[MapObjectPlacer] Skipped 1 bake entries with out-of-range mappingIndex — re-bake the map to fix (objectMappings.Count=3).", Logged);
        Assert.Contains("[MapObjectPlacer] Bake loaded: 3 object(s).", Logged);
        // No tile is shown yet: the settlement stands already, while the orb waits for its tile.
        Assert.NotNull(placer.GetLiveObjectAt(Town));
        Assert.Null(placer.GetLiveObjectAt(Orb));

        ShowAll(grid);
        var orb = placer.GetLiveObjectAt(Orb)!;
        Assert.Equal("OrbOfFire_10_5", orb.Name);
        Assert.Equal(new Vector3(10.1f, 5.7f, -0.4f), orb.Transform.Position);
        Assert.Equal(MapObjectPlacer.ObjectSortingOrder, orb.Get<SpriteRenderer>()!.SortingOrder);
        Assert.Equal("HeliumSource_12_5", placer.GetLiveObjectAt(Helium)!.Name);

        // These are the chunks of the orb and of the town; the orb goes with its chunk, the town
        // outlives its own.
        grid.UnloadChunk(new Vector2Int(1, 0));
        grid.UnloadChunk(new Vector2Int(3, 1));
        Assert.Null(placer.GetLiveObjectAt(Orb));
        Assert.NotNull(placer.GetLiveObjectAt(Town));
    }

    [Fact]
    public void A_run_time_orb_is_placed_like_the_baked_orbs_and_its_removal_restores_the_tile()
    {
        var (grid, placer, templates) = Scene();
        ShowAll(grid);
        var ice = Template(templates, "OrbOfIce");
        var free = new Vector2Int(15, 8);

        Assert.True(placer.PlaceDynamicOrb(free, "Orb of Ice", ice));
        // Repeating the same placement on the now occupied tile also answers true.
        Assert.True(placer.PlaceDynamicOrb(free, "Orb of Ice", ice));
        var live = placer.GetLiveObjectAt(free)!;
        // The same offset from the tile as the baked orb has: (10.1, 5.7) on tile (10, 5) is 0.1
        // across and 0.7 up, so tile (15, 8) gives (15.1, 8.7).
        Assert.Equal(new Vector3(15.1f, 8.7f, -0.4f), live.Transform.Position);
        var record = grid.GetTileData(free);
        Assert.True(record.hasMapObject);
        Assert.Equal("Orb of Ice", record.resourceId);

        placer.RemoveDynamicOrb(free);
        Frames(1);
        Assert.Null(placer.GetLiveObjectAt(free));
        Assert.False(placer.HasDynamicOrb(free));
        Assert.False(grid.GetTileData(free).hasMapObject);
        Assert.Equal("", grid.GetTileData(free).resourceId);
    }

    [Fact]
    public void Removing_a_placement_from_a_baked_object_gives_the_tile_its_object_back()
    {
        var (grid, placer, templates) = Scene();
        ShowAll(grid);
        var baked = grid.GetTileData(Helium);
        Assert.Equal("Helium Source", baked.resourceId);
        var darkMatter = Template(templates, "DarkMatter");

        Assert.True(placer.PlaceDynamicResource(Helium, "Dark Matter Source", darkMatter, "Helium Source"));
        // A second placement on the tile answers true but does not replace the first, whose
        // resource id stays.
        Assert.True(placer.PlaceDynamicResource(Helium, "Another", darkMatter, "Helium Source"));
        Assert.Equal("Dark Matter Source", grid.GetTileData(Helium).resourceId);

        // RemoveDynamicOrb also takes away what PlaceDynamicResource put down.
        placer.RemoveDynamicOrb(Helium);
        Frames(1);
        Assert.Equal(baked.resourceId, grid.GetTileData(Helium).resourceId);
        Assert.Equal(baked.hasMapObject, grid.GetTileData(Helium).hasMapObject);
        Assert.Equal("HeliumSource_12_5", placer.GetLiveObjectAt(Helium)!.Name);

        // And it comes back with its tile after its chunk has been away.
        grid.UnloadChunk(new Vector2Int(1, 0));
        Frames(1);
        Assert.Null(placer.GetLiveObjectAt(Helium));
        // Asks for the object directly instead of waiting for the tile to be shown again.
        placer.SpawnAt(Helium);
        Assert.Equal("HeliumSource_12_5", placer.GetLiveObjectAt(Helium)!.Name);
    }

    [Fact]
    public void Placements_refuse_without_a_model_kind_or_on_a_tile_outside_the_map()
    {
        var (_, placer, templates) = Scene();
        var t = Template(templates, "X");
        // Three refusals follow: a model kind with no mapping, a tile left of the map, and an
        // empty resource id.
        Assert.False(placer.PlaceDynamicResource(new Vector2Int(3, 3), "Dark Matter Source", t, "Nothing"));
        Assert.Contains("[MapObjectPlacer] PlaceDynamicResource: no 'Nothing' mapping to copy the placement from.", Logged);
        Assert.False(placer.PlaceDynamicOrb(new Vector2Int(-1, 3), "Orb of Ice", t));
        Assert.False(placer.PlaceDynamicOrb(new Vector2Int(3, 3), "", t));
    }

    /// <summary>
    /// With eight equal sectors the border between SE and S lies 67.5 degrees below east: (1, -2)
    /// is about 63 degrees below and still SE, (1, -3) about 72 degrees and already S.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Center")]
    [InlineData(3, 4, "NE")]
    [InlineData(0, 7, "N")]
    [InlineData(-5, -1, "W")]
    [InlineData(1, -2, "SE")]
    [InlineData(1, -3, "S")]
    [InlineData(-2, -2, "SW")]
    public void Compass_directions_use_eight_sectors(int dx, int dy, string direction) =>
        Assert.Equal(direction, MapObjectPlacer.GetCompassDirection(dx, dy));
}
