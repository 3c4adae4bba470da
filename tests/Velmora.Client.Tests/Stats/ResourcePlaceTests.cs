using System.Numerics;
using Velmora.Client.Economy;
using Velmora.Client.Stats;
using Velmora.Client.Tests.Territory;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Stats;

/// <summary>A ranged resource bonus is taken where the tile lies on the map, by the stats and by the land's own totals.</summary>
public sealed class ResourcePlaceTests : TerritoryTest
{
    readonly Vector2 _centre = ResourceRange.MapCenter;

    [Fact]
    public void A_ranged_bonus_is_measured_from_the_map_centre_in_map_coordinates()
    {
        // The small map's centre is (5, 5); the bonus slides from 100 at the centre to 0 ten tiles out.
        ResourceRange.MapCenter = new(5, 5);
        var database = new ResourceDatabase
        {
            resources =
            [
                new()
                {
                    resourceId = "Spring", displayName = "Spring", rangeInnerDistance = 0, rangeOuterDistance = 10,
                    bonuses = [new ResourceBonus { statType = StatType.CriticalHitChance, useRange = true, minValue = 0, maxValue = 100 }],
                },
            ],
        };
        Territory.resourceDatabase = database;
        Grid._tileData![8 + 5 * W].resourceId = "Spring";
        Own((8, 5));
        var calculator = new Node("Calculator").Add<TechStatIntegration>();
        calculator.resourceDatabase = database;
        try
        {
            // (8, 5.5) lies 3.04 from the centre: 30% of the way out, so 70 is left of the bonus.
            var expected = ResourceBonus.Fmt(100 - 100 * ResourceRange.Distance(8, 5) / 10);
            Assert.Equal("70", expected);
            Assert.Equal(70f, calculator.GetFilteredResourceBonus(StatType.CriticalHitChance));
            Assert.Equal(70f, Territory.GetTotalResourceBonus(StatType.CriticalHitChance));
        }
        finally
        {
            Objects.DestroyNow(calculator.Node);
        }
    }

    public override void Dispose()
    {
        ResourceRange.MapCenter = _centre;
        base.Dispose();
    }
}
