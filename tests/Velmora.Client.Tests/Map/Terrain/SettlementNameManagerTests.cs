/*
 * Tests the list of settlements: how entries get in, how names are looked up, how labels are built
 * and how the list is refreshed from the map. Each test has its own manager in the scene, where
 * the static look-ups find it. A refresh goes through MapObjectPlacer, which reads a bake or an
 * object picture, fills the manager's list and works out each settlement's distance and direction
 * from the centre of the map.
 */
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Engine.Graphics;
using Velmora.Rules.Map;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Tests.Map.Terrain;

public class SettlementNameManagerTests : ClientTest
{
    readonly SettlementNameManager names;

    // Made after the engine starts, so that the scene look-ups find it.
    public SettlementNameManagerTests() => names = new Node("Names").Add<SettlementNameManager>();

    /// <summary>
    /// Destroyed while the engine is still up, so that a later test's look-ups do not find this
    /// manager.
    /// </summary>
    public override void Dispose()
    {
        Objects.DestroyNow(names.Node);
        base.Dispose();
    }

    /// <summary>
    /// Distance is measured in a straight line and must reach the minimum. (9, 0) is 9 away and is
    /// dropped; (6, 8) is the root of 36 + 64, exactly 10, and is kept. The City on the taken tile
    /// is ignored, so the first entry keeps the name Town.
    /// </summary>
    [Fact]
    public void A_tile_is_registered_once_and_the_separation_keeps_near_settlements_out()
    {
        names.minSeparationTiles = 10;
        names.RegisterSettlement("Town", new Vector2Int(0, 0));
        names.RegisterSettlement("City", new Vector2Int(0, 0));
        names.RegisterSettlement("Town", new Vector2Int(9, 0));
        names.RegisterSettlement("Town", new Vector2Int(6, 8));
        Assert.Equal([new Vector2Int(0, 0), new Vector2Int(6, 8)], names.settlements.Select(s => s.tilePosition));
        Assert.Equal("Town", names.settlements[0].displayName);
    }

    /// <summary>
    /// A blank name, or one that equals the settlement's type, is not a custom name. DisplayNameAt
    /// gives back the text as it is stored, spaces included, while BuildNameLookup and
    /// TryGetSettlement trim it.
    /// </summary>
    [Fact]
    public void Look_ups_answer_custom_names_only_trimmed_except_the_display_name()
    {
        names.settlements.Add(new() { settlementType = "City", tilePosition = new(3, 4), displayName = "  Ashford ", mapCoordinate = "12 N" });
        names.settlements.Add(new() { settlementType = "Town", tilePosition = new(5, 5), displayName = " " });
        names.settlements.Add(new() { settlementType = "Town", tilePosition = new(6, 6), displayName = "Town" });
        names.BuildLabels(1f);

        Assert.Equal("  Ashford ", SettlementNameManager.DisplayNameAt(new(3, 4)));
        Assert.Null(SettlementNameManager.DisplayNameAt(new(5, 5)));
        // The blank entry now has its type as its name, which is why the look-up above still gives
        // null for it.
        Assert.Equal("Town", names.settlements[1].displayName);
        Assert.Equal(new Dictionary<Vector2Int, string> { [new(3, 4)] = "Ashford" }, SettlementNameManager.BuildNameLookup());

        Assert.True(SettlementNameManager.TryGetSettlement(new(3, 4), out var name, out var type, out var where));
        Assert.Equal(("Ashford", "City", "12 N"), (name, type, where));
        // The settlement is found and its type is known, but its name equals its type, so the name
        // comes back null. False is kept for tiles with no settlement.
        Assert.True(SettlementNameManager.TryGetSettlement(new(6, 6), out name, out type, out _));
        Assert.Null(name);
        Assert.False(SettlementNameManager.TryGetSettlement(new(9, 9), out _, out _, out _));
    }

    [Fact]
    public void Labels_stand_above_their_tiles_bent_over_an_arch_and_follow_the_option()
    {
        names.RegisterSettlement("Metropolis", new Vector2Int(10, 20));
        // Set before the labels are built: a label made while names are hidden must start out
        // inactive.
        names.SetNamesVisible(false);
        names.BuildLabels(1f);

        var label = Assert.Single(names.Labels);
        Assert.Equal("Label_Metropolis_10_20", label.Name);
        Assert.False(label.ActiveSelf);
        // The label stands 3.5 above its tile's y of 20 and keeps its x.
        Assert.Equal(new Vector3(10f, 23.5f, -0.5f), label.Transform.Position);
        var text = label.Find("Text")!.Get<WorldText>()!;
        Assert.Equal(SettlementNameManager.LabelSortingOrder, text.SortingOrder);

        // On the arch the middle of the word stands highest and both ends drop.
        var quads = text.Mesh.Characters;
        // Reads the height of the second vertex of a character's quad. The same corner is taken
        // for each letter, so the differences come from the arch.
        float Top(CharacterQuad q) => text.Mesh.SubMeshes[q.SubMesh].Vertices[q.FirstVertex + 1].Position.Y;
        Assert.True(Top(quads[quads.Count / 2]) > Top(quads[0]) + 0.1f);
        Assert.True(Top(quads[quads.Count / 2]) > Top(quads[^1]) + 0.1f);

        names.SetNamesVisible(true);
        Assert.True(label.ActiveSelf);
        names.ClearSettlements();
        Assert.Empty(names.Labels);
        Assert.Empty(names.settlements);
    }

    /// <summary>
    /// Distances are compared as numbers, since as text 20 would come before 5. The directions are
    /// not in alphabetical order, W standing before SE, and an entry without a coordinate goes
    /// last.
    /// </summary>
    [Fact]
    public void Sorting_by_direction_puts_the_centre_first_then_each_direction_by_distance()
    {
        foreach (var where in new[] { "40 SE", "", "20 N", "Center", "5 N", "7 W" })
            names.settlements.Add(new() { settlementType = "Town", mapCoordinate = where });
        names.SortByDirection();
        Assert.Equal(["Center", "5 N", "20 N", "7 W", "40 SE", ""], names.settlements.Select(s => s.mapCoordinate));
    }

    [Fact]
    public void Refreshing_from_the_bake_lists_its_settlements_afresh_and_keeps_given_names()
    {
        // No placer is in the scene yet, so the refresh can only log that and stop.
        names.RefreshFromMap();
        Assert.Contains("[SettlementNameManager] No MapObjectPlacer found in scene.", Logged);

        names.settlements.Add(new() { settlementType = "City", tilePosition = new(50, 60), displayName = "Ashford" });
        names.settlements.Add(new() { settlementType = "Town", tilePosition = new(9, 9), displayName = "Gone" });
        var placer = new Node("Placer").Add<MapObjectPlacer>();
        placer.settlementNameManager = names;
        placer.mapBakeAsset = new MapBakeAsset
        {
            mapWidth = 100,
            mapHeight = 100,
            settlements = [new() { type = "Town", tileX = 50, tileY = 50 }, new() { type = "City", tileX = 50, tileY = 60 }],
        };
        // The old entry at (50, 60) matches a baked settlement and passes on its name; the one at
        // (9, 9) matches none and is dropped together with its name.
        names.RefreshFromMap();

        // The centre of a 100 x 100 map is (50, 50), and larger y is north, so (50, 60) reads 10
        // N. The town had no earlier entry and is named after its type.
        Assert.Equal(
            [("Town", new Vector2Int(50, 50), "Center", "Town"), ("City", new Vector2Int(50, 60), "10 N", "Ashford")],
            names.settlements.Select(e => (e.settlementType, e.tilePosition, e.mapCoordinate, e.displayName)));
        Assert.Contains("[MapObjectPlacer] Settlement list refreshed: 2 settlement(s), 1 custom name(s) preserved.", Logged);
        Objects.DestroyNow(placer.Node);
    }

    [Fact]
    public void Refreshing_from_the_object_picture_takes_every_settlement_pixel()
    {
        var picture = new Texture2D(4, 2);
        var pixels = new Color32[8];
        // Pixels are indexed x + 4 * y: 1 is (1, 0) and 6 is (2, 1). Pixel 3 is blue, whose
        // mapping is no settlement, and pixel 5 is red but with an alpha of only 100, so neither
        // may be listed.
        pixels[1] = new Color32(255, 0, 0, 255);
        pixels[6] = new Color32(255, 0, 0, 255);
        pixels[3] = new Color32(0, 0, 255, 255);
        pixels[5] = new Color32(255, 0, 0, 100);
        picture.SetPixels32(pixels);
        var template = new Node("Template");
        var placer = new Node("Placer").Add<MapObjectPlacer>();
        placer.objectMapImage = picture;
        placer.objectMappings =
        [
            new ObjectMapping { color = new Color(1, 0, 0, 1), objectName = "Village", isSettlement = true, objectPrefabs = [template] },
            new ObjectMapping { color = new Color(0, 0, 1, 1), objectName = "Gold", objectPrefabs = [template] },
        ];
        placer.PopulateSettlementList();
        Assert.Contains("[MapObjectPlacer] settlementNameManager not assigned.", Logged);

        placer.settlementNameManager = names;
        placer.PopulateSettlementList();
        // The centre of the 4 x 2 picture is (2, 1), and (1, 0) lies one tile left of it and one
        // below. The two settlements touch at a corner and are both listed.
        Assert.Equal([("Village", new Vector2Int(1, 0), "1 SW"), ("Village", new Vector2Int(2, 1), "Center")],
            names.settlements.Select(e => (e.settlementType, e.tilePosition, e.mapCoordinate)));

        placer.objectMapImage = null;
        placer.PopulateSettlementList();
        Assert.Contains("[MapObjectPlacer] Neither mapBakeAsset nor objectMapImage is assigned — cannot refresh settlements.", Logged);
        // With no source left the list ends up empty instead of keeping the entries of the last
        // refresh.
        Assert.Empty(names.settlements);
        Objects.DestroyNow(placer.Node);
        Objects.DestroyNow(template);
    }
}
