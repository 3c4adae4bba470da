/*
 * Holds the resource catalogue to its rules along two paths. Shipped() reads the real JSON file,
 * with or without a baked range table, and the first tests check that data as a whole; the rest
 * build small entries by hand to pin down look-up, distance, bonus text and level parsing. Ranged
 * bonuses depend on a static map centre, set either through ResourceRange.MapCenter or by enabling
 * a database, so a test must set it before it calls ValueAt.
 */
using System.Numerics;
using Velmora.Client.Economy;
using Velmora.Client.Stats;
using Velmora.Engine;
using Velmora.Engine.Platform;
using ResourceEntry = Velmora.Client.Economy.ResourceEntry;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Economy;

public class ResourceDatabaseTests : ClientTest
{
    // The catalogue loads each resource's icon as it reads.
    public ResourceDatabaseTests() => Velmora.Engine.Graphics.PictureLoaders.EnsureRegistered();

    // Every resource the quests name, as the map writes it on its tiles.
    static readonly string[] QuestResources =
    [
        "Hillock", "Forest", "Fresh Water", "Fertile Soil", "Geothermal Energy Source", "Iron Deposit", "Henge", "Alchemists Lair",
        "Coal Deposit", "Grave of an Ancient God", "Nickel Deposit", "Oil Field", "Quartz Deposit", "Silicon Deposit", "Stone Deposit",
        "Sulfur Deposit", "Titanium Deposit", "Chromium Deposit", "Uranium Source", "Unique Ecosystem", "Cryptid Colony",
        "Lost City Ruins", "Oracle", "Aether Deposit", "Ancient Starship Wreckage", "Carnivorous Vegetation", "Ectoplasm Deposit",
        "Helium Source", "Ley Lines", "Mythic Warrior Jinni", "Nocturnal Entity", "Phytochemical Flora", "Sacred Tomb",
        "Swampy Biomass", "City", "Metropolis", "Town", "Research Facility", "Natural Gas Source", "Moonstone Deposit",
        "Tungsten Deposit", "Amber Deposit", "Cobalt Deposit", "Jade Deposit", "Obsidian Deposit", "Livestock", "Diamond Deposit",
        "Amethyst Deposit", "Hydrogen Source", "Lithium Deposit", "Ammonia Source", "Dark Matter Source",
    ];

    /// <summary>
    /// Parses the file anew on each call, so no test sees another's database object.
    /// </summary>
    static ResourceDatabase Shipped(ResourceRangeTable? ranges = null) =>
        ResourceDatabase.FromJson(File.ReadAllText(Path.Combine(Resources.Root, ResourceDatabase.ResourceName + ".json")), ranges);

    [Fact]
    public void The_shipped_catalogue_defines_every_quest_resource_once_with_texts_and_positive_bonuses()
    {
        var database = Shipped();

        // Both sides are sorted ordinally, so the order in the file is free, but a missing, extra,
        // doubled or differently cased id makes the sequences differ.
        Assert.Equal(QuestResources.Order(StringComparer.Ordinal), database.resources.Select(e => e.resourceId).Order(StringComparer.Ordinal));
        // Only the first three columns have a fixed place; the order of the others is not checked.
        Assert.Equal([StatType.Tech, StatType.Bio, StatType.Psi], database.statColumns.Take(3).Select(c => c.statType));
        var columns = database.statColumns.Select(c => c.statType).ToHashSet();
        // The set drops repeats, so the counts agree only when no stat has two columns.
        Assert.Equal(database.statColumns.Count, columns.Count);
        Assert.All(database.statColumns, c => Assert.NotEmpty(c.shortName));
        Assert.All(database.resources, e =>
        {
            Assert.NotEmpty(e.displayName);
            Assert.NotEmpty(e.shortName);
            Assert.NotEmpty(e.description);
            Assert.NotNull(e.icon);
            Assert.NotEmpty(e.bonuses);
            Assert.All(e.bonuses, b =>
            {
                Assert.Contains(b.statType, columns);
                // A ranged bonus may start at 0 but needs a real span, while a flat one must be
                // above 0. The id is passed as the message so that a failure names the entry.
                Assert.True(b.useRange ? b.minValue >= 0 && b.maxValue > b.minValue : b.value > 0, e.resourceId);
            });
        });
        // A percentage makes its whole column percent, so a stat is percent everywhere or nowhere.
        Assert.All(database.resources.SelectMany(e => e.bonuses).GroupBy(b => b.statType),
            g => Assert.Single(g.Select(b => b.isPercentage).Distinct()));
        // Keeps at least one ranged and one level-gated resource in the data; with no ranged bonus
        // the range check above would pass without testing anything.
        Assert.Contains(database.resources, e => e.bonuses.Any(b => b.useRange));
        Assert.Contains(database.resources, e => ResourceDatabase.RequiredLevel(e) > 0);
    }

    [Fact]
    public void The_shipped_catalogue_gives_the_named_kinds_their_stats()
    {
        var database = Shipped();

        // Assert.Single also returns the element, so a second bonus on helium fails here before
        // its values are compared.
        var helium = Assert.Single(database.GetEntry("Helium Source")!.bonuses);
        Assert.Equal((StatType.GeographicEfficiency, 1f, false, true), (helium.statType, helium.value, helium.useRange, helium.isPercentage));
        // Helium must be the sole source of this stat, so giving it to another resource breaks the
        // test even if helium itself is unchanged.
        Assert.Equal(["Helium Source"],
            database.resources.Where(e => e.bonuses.Any(b => b.statType == StatType.GeographicEfficiency)).Select(e => e.resourceId));
        // Contains asks only that the stat is present, so these resources may carry further
        // bonuses.
        foreach (var (stat, ids) in new[]
                 {
                     (StatType.Tech, new[] { "Iron Deposit", "Titanium Deposit", "Chromium Deposit" }),
                     (StatType.Bio, new[] { "Phytochemical Flora", "Unique Ecosystem", "Cryptid Colony" }),
                     (StatType.Psi, new[] { "Henge", "Oracle", "Lost City Ruins" }),
                 })
            Assert.All(ids, id => Assert.Contains(database.GetEntry(id)!.bonuses, b => b.statType == stat));
    }

    [Fact]
    public void The_baked_ranges_reach_every_placed_resource_and_set_the_centre()
    {
        var ranges = ResourceRangeTable.FromJson(File.ReadAllBytes(Path.Combine(Resources.Root, "world", ResourceRangeTable.FileName)));
        var database = Shipped(ranges);

        // An empty table would let the loop below pass without comparing a single entry.
        Assert.NotEmpty(ranges.resources);
        Assert.Equal(ranges.rangeMapCenter, database.rangeMapCenter);
        // Orb ids are passed over, so the table may list them without the catalogue defining them.
        foreach (var range in ranges.resources.Where(r => !OrbConfig.IsOrbResourceId(r.resourceId)))
        {
            var entry = database.GetEntry(range.resourceId);
            // Assert.True is used for its message: a failure names the resource that the table has
            // and the catalogue lacks.
            Assert.True(entry is not null, range.resourceId);
            Assert.Equal((range.rangeInnerDistance, range.rangeOuterDistance), (entry.rangeInnerDistance, entry.rangeOuterDistance));
        }
    }

    [Fact]
    public void Look_up_is_exact_and_takes_the_first_of_two_alike()
    {
        // The two entries share an id and differ in display name; Assert.Same then proves that the
        // very first object is returned, not merely one with an equal id.
        var first = new ResourceEntry { resourceId = "Iron Deposit", displayName = "first" };
        var database = new ResourceDatabase { resources = [first, new ResourceEntry { resourceId = "Iron Deposit", displayName = "second" }] };

        Assert.Same(first, database.GetEntry("Iron Deposit"));
        Assert.Null(database.GetEntry("iron deposit"));
        Assert.Null(database.GetEntry(""));
        Assert.Null(database.GetEntry(null));
    }

    /// <summary>
    /// Row 1149 lies 149.5 away, so t = (149.5 - 99.5) / 200 = 0.25. Row 1079 lies 79.5 away, short
    /// of the inner distance, and row 1499 lies 499.5 away, past the outer one, so t is held at 0
    /// and 1 there. The last two cases have no positive span to divide by and take the maximum.
    /// </summary>
    [Theory]
    // Tiles straight above the centre: the distance is the row less 999.5 (the tile's centre is half a row up).
    [InlineData(1149, 99.5f, 299.5f, 1f, 4f, 3f)]   // t = 0.25: floor(4 - 0.75 + 0.5)
    [InlineData(1079, 99.5f, 299.5f, 1f, 4f, 4f)]   // inside the closest spot
    [InlineData(1499, 99.5f, 299.5f, 1f, 4f, 1f)]   // beyond the furthest spot
    [InlineData(1199, 0f, 399f, 0f, 5f, 3f)]        // t = 0.5: 2.5 rounds up
    [InlineData(1499, 300f, 300f, 1f, 4.5f, 5f)]    // no span: the maximum, rounded half up
    [InlineData(1499, 300f, 100f, 1f, 4.4f, 4f)]    // inner beyond outer: the same
    public void A_ranged_bonus_slides_from_its_maximum_to_its_minimum_in_whole_numbers(int row, float inner, float outer, float min, float max, float expected)
    {
        // Tile and centre share column 1000, which leaves the row as the only part of the
        // distance.
        ResourceRange.MapCenter = new Vector2(1000, 1000);
        var entry = new ResourceEntry { rangeInnerDistance = inner, rangeOuterDistance = outer };
        var bonus = new ResourceBonus { useRange = true, minValue = min, maxValue = max };

        Assert.Equal(expected, bonus.ValueAt(new Vector2Int(1000, row), entry));
    }

    [Fact]
    public void Distances_follow_the_catalogue_in_force_and_flat_bonuses_keep_their_fraction()
    {
        // Enable makes this database's centre the one ResourceRange measures from. Tile (1000,
        // 1000) is then 0.5 away and not 0, because its own centre is half a row up.
        new ResourceDatabase { rangeMapCenter = new Vector2(1000, 1000) }.Enable();
        Assert.Equal(0.5f, ResourceRange.Distance(1000, 1000));
        var ranged = new ResourceBonus { useRange = true, minValue = 1, maxValue = 4 };
        // With no entry there are no distances to slide between, so the maximum applies however
        // far the tile is.
        Assert.Equal(4f, ranged.ValueAt(new Vector2Int(0, 0), null));

        var entry = new ResourceEntry { rangeInnerDistance = 0, rangeOuterDistance = 100 };
        // A second Enable replaces the first centre. At (0, -0.5) it falls exactly on the middle
        // of tile (0, -1), which gives the maximum, while (1000, 1000) is far beyond the outer
        // distance of 100 and gives the minimum.
        new ResourceDatabase { rangeMapCenter = new Vector2(0, -0.5f) }.Enable();
        Assert.Equal(1f, ranged.ValueAt(new Vector2Int(1000, 1000), entry));
        Assert.Equal(4f, ranged.ValueAt(new Vector2Int(0, -1), entry));
        // useRange is off, so tile and entry play no part and the value is not rounded, unlike a
        // ranged bonus.
        Assert.Equal(2.5f, new ResourceBonus { value = 2.5f }.ValueAt(new Vector2Int(1000, 1000), entry));
        // MapCenter is static and outlives the test, so it is left at the value the other distance
        // test uses.
        ResourceRange.MapCenter = new Vector2(1000, 1000);
    }

    /// <summary>
    /// The halves 2.5 and 1234.5 tell rounding half up from rounding to even, which would give 2
    /// and 1234. In the fourth case 1.5 becomes 2 and 3.49 becomes 3. Ranged cases print both ends
    /// with one sign and one percent mark, and 1235 shows that thousands are not separated.
    /// </summary>
    [Theory]
    [InlineData(false, 2.5f, 0f, 0f, false, "+3")]
    [InlineData(false, 1f, 0f, 0f, true, "+1%")]
    [InlineData(true, 0f, 5f, 20f, true, "+5\u201320%")]
    [InlineData(true, 0f, 1.5f, 3.49f, false, "+2\u20133")]
    [InlineData(false, 1234.5f, 0f, 0f, false, "+1235")]
    public void Bonus_texts_round_half_up_and_mark_percentages(bool ranged, float value, float min, float max, bool percent, string expected) =>
        Assert.Equal(expected, new ResourceBonus { useRange = ranged, value = value, minValue = min, maxValue = max, isPercentage = percent }.ValueText());

    /// <summary>
    /// The word is matched in any case and anywhere in the text, with a tab as good as a space
    /// before the number. "Levels" does not count as the word, and 0 stands for no level needed.
    /// </summary>
    [Theory]
    [InlineData("Level 12", 12)]
    [InlineData("Needs a nation of level\t7 or more", 7)]
    [InlineData("LEVEL 3", 3)]
    [InlineData("Levels of trade", 0)]
    [InlineData("Level", 0)]
    [InlineData("", 0)]
    public void A_level_in_the_requirements_gates_the_resource(string requirements, int level) =>
        Assert.Equal(level, ResourceDatabase.RequiredLevel(new ResourceEntry { requirements = requirements }));

    [Fact]
    public void A_bonus_of_an_unknown_stat_is_skipped_and_reported()
    {
        // Only the bad bonus is dropped: the entry and its second bonus survive, and the log line
        // names the stat so the data can be corrected.
        var database = ResourceDatabase.FromJson("""
            {"resources":[{"resourceId":"Forest","bonuses":[{"statType":"Luck","value":1},{"statType":"MapVision","value":2}]}]}
            """);

        Assert.Equal(StatType.MapVision, Assert.Single(database.GetEntry("Forest")!.bonuses).statType);
        Assert.Contains(Logged, l => l.Contains("Unknown stat 'Luck'"));
    }
}
