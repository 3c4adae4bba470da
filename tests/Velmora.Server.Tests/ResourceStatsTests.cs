using Velmora.Rules.Map;
using Velmora.Server.Stats;
using Velmora.Server.Territory;

namespace Velmora.Server.Tests;

/// <summary>What held resource tiles add to a nation's stats, and the manpower they burn past their limits.</summary>
public sealed class ResourceStatsTests
{
    [Fact]
    public void Resources_past_the_limit_burn_manpower_while_the_rate_is_sent_before_the_burn()
    {
        // 8,800 from resources on a rate of 4,000: 2.2 times it, 1.0 past the limit of 1.2, so 1.0² x 0.015 x 100,000.
        var f = NationFigures.Compute(1, [(300, 300)], ["culture"], resources: new Dictionary<string, float> { ["ManpowerGenerationRate"] = 8800 });
        Assert.Equal((100f, 100000f), (f.Geo, f.MpMax));
        Assert.Equal(12800f, f.MpRate);
        Assert.Equal(1500f, f.StatBurns[3], 0.01f);
        Assert.Equal(1500f, f.ManpowerBurn, 0.01f);
        Assert.Equal(8800f, f.FromResources["ManpowerGenerationRate"]);

        // Within the limit a resource is free; Tech 15 (10 and culture's 5) is under the floor of 100, so 100 x 1.2 is free.
        var within = NationFigures.Compute(1, [(300, 300)], ["culture"], resources: new Dictionary<string, float> { ["Tech"] = 120, ["MapVision"] = 2 });
        Assert.Equal((135f, 0f), (within.Tech, within.ManpowerBurn));
        Assert.Equal(StatDefaultsVision + 2, within.Vision);
        var past = NationFigures.Compute(1, [(300, 300)], ["culture"], resources: new Dictionary<string, float> { ["Tech"] = 130 });
        Assert.Equal(0.1f * 0.1f * 0.015f * 100000f, past.StatBurns[0], 0.01f);

        // A bought tech raises the rate (and takes its 25% of what resources add) but not the free share: the limit
        // stays 1.2 x the researched 4,000, so the 11,000 from resources is 2.75 times it.
        var bought = NationFigures.Compute(1, [(300, 300)], ["culture", "stim_packs"], resources: new Dictionary<string, float> { ["ManpowerGenerationRate"] = 8800 });
        Assert.Equal(5000f + 11000f, bought.MpRate);
        Assert.Equal(1.55f * 1.55f * 0.015f * 100000f, bought.StatBurns[3], 0.5f);
    }

    static int StatDefaultsVision => (int)Velmora.Rules.Stats.StatData.Defaults.mapVision;

    [Fact]
    public void A_resource_geographic_bonus_counts_up_to_20_and_the_figures_stay_within_100()
    {
        var line = Enumerable.Range(0, 40).Select(x => (x, 0)).ToList();
        var without = NationFigures.Compute(1, line, ["culture"]).Geo;
        var with = NationFigures.Compute(1, line, ["culture"], resources: new Dictionary<string, float> { ["GeographicEfficiency"] = 35 }).Geo;
        Assert.Equal(Math.Min(100f, without + 20), with);
        Assert.True(without < 100f);
    }

    [Fact]
    public void A_held_resource_counts_once_its_tech_is_active_and_its_level_reached()
    {
        const int Side = 40;
        var map = new LocalWorldMap { Width = Side, Height = Side, Types = new byte[Side * Side], Flags = new byte[Side * Side], RegionIds = new byte[Side * Side] };
        map.Resources.Add((1 + 1 * Side, "City"));                     // enabled by urban planning
        map.Resources.Add((3 + 1 * Side, "Grave of an Ancient God"));  // enabled by necrostatic resonance, from level 10
        var land = LandMap.From(map, null, null);
        List<(int, int)> tiles = [(1, 1), (2, 1), (3, 1)];

        Assert.Empty(ResourceHoldings.Totals(land, tiles, 10, ["culture"]));
        string[] techs = ["culture", "urban_planning", "necrostatic_resonance"];
        var early = ResourceHoldings.Totals(land, tiles, 9, techs);
        Assert.Equal((30f, 3f), (early["ManpowerMax"], early["ManpowerGenerationRate"]));
        Assert.False(early.ContainsKey("Psi"));

        var later = ResourceHoldings.Totals(land, tiles, 10, techs);
        Assert.Equal(2f, later["HitPointsRestoreRate"]);
        // Without a range table a ranged bonus gives its strongest value.
        Assert.Equal(8f, later["Psi"]);
    }
}
