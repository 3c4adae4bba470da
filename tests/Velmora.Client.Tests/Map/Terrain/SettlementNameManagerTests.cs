using System.Numerics;
using Velmora.Client.Map.Terrain;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Tests.Map.Terrain;

public class SettlementNameManagerTests : ClientTest
{
    readonly SettlementNameManager names;

    // Made after the engine starts, so that the scene look-ups find it.
    public SettlementNameManagerTests() => names = new Node("Names").Add<SettlementNameManager>();

    public override void Dispose()
    {
        Objects.DestroyNow(names.Node);
        base.Dispose();
    }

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

    [Fact]
    public void Look_ups_answer_custom_names_only_trimmed_except_the_display_name()
    {
        names.settlements.Add(new() { settlementType = "City", tilePosition = new(3, 4), displayName = "  Ashford ", mapCoordinate = "12 N" });
        names.settlements.Add(new() { settlementType = "Town", tilePosition = new(5, 5), displayName = " " });
        names.settlements.Add(new() { settlementType = "Town", tilePosition = new(6, 6), displayName = "Town" });
        names.BuildLabels(1f);

        Assert.Equal("  Ashford ", SettlementNameManager.DisplayNameAt(new(3, 4)));
        Assert.Null(SettlementNameManager.DisplayNameAt(new(5, 5)));
        Assert.Equal("Town", names.settlements[1].displayName);
        Assert.Equal(new Dictionary<Vector2Int, string> { [new(3, 4)] = "Ashford" }, SettlementNameManager.BuildNameLookup());

        Assert.True(SettlementNameManager.TryGetSettlement(new(3, 4), out var name, out var type, out var where));
        Assert.Equal(("Ashford", "City", "12 N"), (name, type, where));
        Assert.True(SettlementNameManager.TryGetSettlement(new(6, 6), out name, out type, out _));
        Assert.Null(name);
        Assert.False(SettlementNameManager.TryGetSettlement(new(9, 9), out _, out _, out _));
    }

    [Fact]
    public void Labels_stand_above_their_tiles_bent_over_an_arch_and_follow_the_option()
    {
        names.RegisterSettlement("Metropolis", new Vector2Int(10, 20));
        names.SetNamesVisible(false);
        names.BuildLabels(1f);

        var label = Assert.Single(names.Labels);
        Assert.Equal("Label_Metropolis_10_20", label.Name);
        Assert.False(label.ActiveSelf);
        Assert.Equal(new Vector3(10f, 23.5f, -0.5f), label.Transform.Position);
        var text = label.Find("Text")!.Get<WorldText>()!;
        Assert.Equal(SettlementNameManager.LabelSortingOrder, text.SortingOrder);

        // On the arch the middle of the word stands highest and both ends drop.
        var quads = text.Mesh.Characters;
        float Top(CharacterQuad q) => text.Mesh.SubMeshes[q.SubMesh].Vertices[q.FirstVertex + 1].Position.Y;
        Assert.True(Top(quads[quads.Count / 2]) > Top(quads[0]) + 0.1f);
        Assert.True(Top(quads[quads.Count / 2]) > Top(quads[^1]) + 0.1f);

        names.SetNamesVisible(true);
        Assert.True(label.ActiveSelf);
        names.ClearSettlements();
        Assert.Empty(names.Labels);
        Assert.Empty(names.settlements);
    }

    [Fact]
    public void Sorting_by_direction_puts_the_centre_first_then_each_direction_by_distance()
    {
        foreach (var where in new[] { "40 SE", "", "20 N", "Center", "5 N", "7 W" })
            names.settlements.Add(new() { settlementType = "Town", mapCoordinate = where });
        names.SortByDirection();
        Assert.Equal(["Center", "5 N", "20 N", "7 W", "40 SE", ""], names.settlements.Select(s => s.mapCoordinate));
    }
}
