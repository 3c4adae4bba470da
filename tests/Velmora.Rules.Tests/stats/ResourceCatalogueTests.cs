using Velmora.Rules.Stats;

namespace Velmora.Rules.Tests.Stats;

/// <summary>What the shipped resource catalogue gives, as client and world both read it.</summary>
public class ResourceCatalogueTests
{
    [Theory]
    [InlineData("Fertile Soil", 5)]
    [InlineData("Livestock", 3)]
    [InlineData("Iron Deposit", 0)]
    public void Farm_land_raises_the_nations_agriculture(string resource, float agriculture) =>
        Assert.Equal(agriculture, ResourceRules.Resource(resource)!.bonuses.Where(b => b.statType == "Agriculture").Sum(b => b.value));
}
