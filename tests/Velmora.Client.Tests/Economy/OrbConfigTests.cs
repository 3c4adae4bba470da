/*
 * Covers the orb catalogue in its two forms: the shipped JSON read by FromJson, and the defaults
 * that a plain new OrbConfig() holds. They name orbs differently, "Orb of Fire" in the file and
 * "orb_fire" in the defaults, so the look-ups and the prefix check must cope with both. The last
 * test makes sure a copy can be changed without touching its source.
 */
using Velmora.Client.Economy;
using Velmora.Engine.Platform;

namespace Velmora.Client.Tests.Economy;

public class OrbConfigTests : ClientTest
{
    // The shipped catalogues load their pictures as they read.
    public OrbConfigTests() => Velmora.Engine.Graphics.PictureLoaders.EnsureRegistered();

    [Fact]
    public void The_shipped_orbs_carry_the_map_ids_with_their_tiers_and_rates()
    {
        var config = OrbConfig.FromJson(File.ReadAllText(Path.Combine(Resources.Root, OrbConfig.ResourceName + ".json")));

        Assert.Equal(
            [("Orb of Noontide", 0, 0.01f, 2400f), ("Orb of Shadow", 1, 0.02f, 7500f), ("Orb of Void", 2, 0.04f, 20000f),
             ("Orb of Destiny", 3, 0.08f, 40000f), ("Orb of Fire", 4, 0.2f, 100000f), ("Orb of Ice", 4, 0.2f, 100000f)],
            config.orbTypes.Select(t => (t.resourceId, t.tier, t.prizePerHour, t.xpPerDay)));
        // Id and display name are the same in the shipped file, so either look-up finds the same
        // orb there.
        Assert.All(config.orbTypes, t => Assert.Equal(t.resourceId, t.displayName));
        // The five orbs baked into the map stand there as their own pictures.
        Assert.All(config.orbTypes.Where(t => t.resourceId != "Orb of Ice"), t => Assert.NotNull(t.sprite));
        Assert.Equal((true, 150f, 3f, 1f, 60f),
            (config.xpEnabled, config.creditsPerDollar, config.rebirthPerDollar, config.cashOutIncrement, config.tickIntervalSeconds));
    }

    [Fact]
    public void Look_ups_match_exactly_and_in_order()
    {
        var config = new OrbConfig();
        // In the defaults "Orb of Fire" is only a display name, so the look-up by id misses it and
        // the wider one finds orb_fire.
        Assert.Null(config.GetByResourceId("Orb of Fire"));
        Assert.Equal("orb_fire", config.GetByResourceIdOrDisplayName("Orb of Fire")!.resourceId);
        Assert.Equal("orb_fire", config.GetByResourceId("orb_fire")!.resourceId);
        Assert.Null(config.GetByResourceId("ORB_FIRE"));
        foreach (var id in new[] { null, "" })
        {
            Assert.Null(config.GetByResourceId(id));
            Assert.Null(config.GetByResourceIdOrDisplayName(id));
        }

        // One type's name is another's id: the earlier type wins; of two with one id only the first is found.
        var a = new OrbTypeConfig { resourceId = "Orb of Void", displayName = "Orb of Fire" };
        var b = new OrbTypeConfig { resourceId = "Orb of Fire", displayName = "Orb of Fire" };
        var c = new OrbTypeConfig { resourceId = "Orb of Fire", displayName = "second" };
        config.orbTypes = [a, b, c];
        // The list is walked once, trying id and name on each type, so a's name matches before b's
        // id is reached. A search of all ids first would return b.
        Assert.Same(a, config.GetByResourceIdOrDisplayName("Orb of Fire"));
        Assert.Same(b, config.GetByResourceId("Orb of Fire"));
    }

    /// <summary>
    /// Both ways of writing an id pass, but "Orb of" and "orb" with nothing after them don't, nor
    /// does a different case.
    /// </summary>
    [Theory]
    [InlineData("orb_void", true)]
    [InlineData("Orb of Fire", true)]
    [InlineData("Orb of", false)]
    [InlineData("orb", false)]
    [InlineData("ORB OF ICE", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Orb_ids_are_told_by_their_exact_prefix(string? id, bool orb) => Assert.Equal(orb, OrbConfig.IsOrbResourceId(id));

    [Fact]
    public void A_copy_changes_its_rates_alone()
    {
        var shipped = new OrbConfig();
        var copy = shipped.Copy();
        // Writes into an element and not into the list: a copy with a new list but the same
        // OrbTypeConfig objects would change the shipped 0.01 as well.
        copy.orbTypes[0].prizePerHour = 5f;

        Assert.Equal(0.01f, shipped.orbTypes[0].prizePerHour);
        Assert.NotSame(shipped.orbTypes, copy.orbTypes);
    }
}
