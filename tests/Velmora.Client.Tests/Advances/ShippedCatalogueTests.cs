using Velmora.Client.Advances;
using Velmora.Client.Economy;
using Velmora.Client.Fortifications;
using Velmora.Engine.Platform;

namespace Velmora.Client.Tests.Advances;

/// <summary>The shipped catalogue against the rest of the shipped content: the map's resources and the baked icons.</summary>
public sealed class ShippedCatalogueTests : ClientTest
{
    // The shipped catalogues load their pictures as they read.
    public ShippedCatalogueTests() => Velmora.Engine.Graphics.PictureLoaders.EnsureRegistered();

    [Fact]
    public void Techs_enable_only_the_maps_resources_some_by_two_techs_and_one_tech_several()
    {
        var resources = ResourceDatabase.FromJson(File.ReadAllText(Path.Combine(Resources.Root, ResourceDatabase.ResourceName + ".json")), null)
            .resources.Select(r => r.resourceId).ToHashSet(StringComparer.Ordinal);
        var db = TechDatabase.Shipped();
        var enabled = db.allTechs.SelectMany(t => t.enabledResources).ToList();
        Assert.All(enabled, id => Assert.Contains(id, resources));
        Assert.Contains(enabled.GroupBy(id => id), g => g.Count() == 2);
        Assert.Contains(db.allTechs, t => t.enabledResources.Count >= 3);
    }

    [Fact]
    public void Every_tech_has_its_baked_icon()
    {
        var db = TechDatabase.Shipped();
        Assert.All(db.allTechs, t => Assert.True(Resources.Exists(TechData.IconFolder + t.techID), t.techID));
    }

    [Fact]
    public void The_structure_a_tech_names_on_its_card_is_the_one_the_structure_list_unlocks()
    {
        // The card's chip reads the structure list; the requirements text reads the catalogue: both must agree.
        var db = TechDatabase.Shipped();
        Assert.All(db.allTechs, t => Assert.Equal(t.enablesBuilding ? t.buildingName : null, FortificationManager.StructureNameForTech(t.techID)));
        Assert.Equal(46, db.allTechs.Count(t => FortificationManager.StructureNameForTech(t.techID) is not null));
    }
}
