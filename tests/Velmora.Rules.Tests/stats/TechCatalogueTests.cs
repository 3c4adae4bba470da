/*
 * Checks the shipped tech list as data: ids, names, kinds, levels, prices, durations, bonuses and
 * places in the tree. The tests start no server; each reads the same list from StatData, either
 * through the cached field or by id through the lookup helper, which fails the test when an id is
 * missing. None of them changes a record, so they can run in any order. Several checks pin exact
 * counts or positions, so adding, removing or moving a tech may need a matching change here.
 */
using Velmora.Rules.Stats;

namespace Velmora.Rules.Tests.Stats;

/// <summary>The shipped catalogue holds every tech that other parts of the game name by id, in a shape the rules can use.</summary>
public class TechCatalogueTests
{
    /// <summary>
    /// The order of this list matters as well as its contents: two tests take element 0 to be the
    /// starting tech.
    /// </summary>
    static readonly IReadOnlyList<TechRecord> Techs = StatData.Techs;

    /// <summary>
    /// Throws an xUnit failure that names the id, so a renamed or deleted tech reads as a failed
    /// check and not as a null reference further on.
    /// </summary>
    static TechRecord Tech(string id) => StatData.Tech(id) ?? throw new Xunit.Sdk.XunitException($"No tech \"{id}\".");

    // Structure techs with the nation level at which the structure's second level opens (the first, for stores):
    // a tech must come before the structure can grow, and a store's tech opens exactly at its first gate.
    public static TheoryData<string, int, bool> Structures => new()
    {
        { "arboreal_platform", 10, false }, { "fortification", 33, false }, { "root_barricade", 63, false }, { "void_dam", 61, false },
        { "ectochasm", 65, false }, { "pathogen_spore_launcher", 75, false },
        { "fuel_tank", 33, true }, { "agro_colony", 27, true }, { "hydroponic_garden", 37, true }, { "energy_vortex", 27, true },
        { "earth_chakra", 32, true }, { "biological_energy_storage", 27, true }, { "cryogenics", 35, true },
        { "necrostatic_resonance", 31, true }, { "crystal_energy_storage", 45, true },
        { "telekinetic_projector", 45, false }, { "keraunocon", 65, false }, { "tree_summoner", 55, false }, { "roots_of_despair", 60, false },
        { "toxic_chemical_dump", 50, false }, { "hypnotic_inducer", 70, false }, { "phantasmic_threat", 58, false }, { "arrow_tower", 12, false },
        { "cannon", 42, false }, { "rocket_launcher", 54, false }, { "guided_missile_station", 50, false }, { "Geographic_Wipe", 60, false },
        { "deadhand", 55, false }, { "ecto_ray", 70, false }, { "electronics", 47, false }, { "autonomous_warbase", 49, false },
        { "supervirus_contagion", 64, false }, { "cross_breeding", 45, false }, { "toxic_mist_launcher", 45, false },
        { "brainwave_disruption", 63, false }, { "temple_of_zoth_ommog", 84, false }, { "djinn_portal", 59, false },
        { "observation_tower", 75, false }, { "pyroclasm", 45, false }, { "nanobot_swarm_base", 60, false }, { "nuclear_warfare", 53, false },
        { "Battle_Moons", 96, false }, { "phylogenetic_lifeform", 84, false }, { "nanobot_plague", 78, false }, { "summon_titan", 94, false },
        { "Galactic_Psionic_Array", 105, false },
    };

    /// <summary>
    /// Runs once per row of Structures. The tech must be permanent and marked as enabling a
    /// building, whatever its gate.
    /// </summary>
    [Theory]
    [MemberData(nameof(Structures))]
    public void Each_structure_tech_is_researched_before_its_structure_can_grow(string id, int gate, bool storeGate)
    {
        var tech = Tech(id);
        Assert.Equal(TechType.Permanent, tech.techType);
        Assert.True(tech.enablesBuilding);
        // A store's tech must open exactly at its gate, so fuel_tank needs level 33, no more and
        // no less. For the rest the comparison is strict: cannon grows at 42, so its tech may open
        // at 41 but not at 42.
        if (storeGate)
            Assert.Equal(gate, tech.levelRequired);
        else
            Assert.True(tech.levelRequired < gate, $"{id} opens at {tech.levelRequired}, its structure grows at {gate}.");
    }

    [Fact]
    public void The_walls_come_in_order_from_the_platform_to_the_three_new_walls()
    {
        // Pins the number of rows, because a row dropped from the table would otherwise just take
        // its case away without any failure. Adding a structure means raising this number too.
        Assert.Equal(46, Structures.Count);
        Assert.Equal(["culture"], Tech("arboreal_platform").prerequisites);
        Assert.True(Tech("arrow_tower").levelRequired <= 3);
        Assert.Contains("arboreal_platform", Tech("fortification").prerequisites);
        foreach (var wall in new[] { "root_barricade", "void_dam", "ectochasm" })
            Assert.Contains("fortification", Tech(wall).prerequisites);
    }

    [Fact]
    public void The_starting_tech_comes_first_and_the_named_techs_carry_their_names()
    {
        // The comparison is case-sensitive, so a name such as "Agriculture", with its small c,
        // does not count as a second match.
        Assert.Equal("Culture", Techs[0].techName);
        Assert.Single(Techs, t => t.techName.Contains("Culture", StringComparison.Ordinal));
        foreach (var (id, name) in new[]
                 {
                     ("teleportation", "Teleportation"), ("cloaking_field", "Cloaking Field"), ("adaptive_camouflage", "Adaptive Camouflage"),
                     ("veil_of_obscurity", "Veil of Obscurity"),
                 })
            Assert.Equal(name, Tech(id).techName);
        foreach (var id in new[] { "teleportation", "geographic_spatial_inversion", "envision_the_land", "cloaking_field", "adaptive_camouflage", "veil_of_obscurity" })
            Assert.Equal(TechType.Permanent, Tech(id).techType);
        // Counts the techs that carry either phrase, so the two together must come to exactly two.
        Assert.Equal(2, Techs.Count(t => t.techName.Contains("Supportive Friends", StringComparison.Ordinal) || t.techName.Contains("Cooperative Peers", StringComparison.Ordinal)));
    }

    [Fact]
    public void Five_alliance_techs_each_allow_one_more_ally_and_the_first_comes_early()
    {
        // Picks the techs by their bonus and not by name; the name is then checked on what was
        // found. An alliance tech that lost its bonus would therefore show up as a count below
        // five.
        var alliances = Techs.Where(t => t.bonuses.Any(b => b.type == BonusType.Alliances)).ToList();
        Assert.Equal(5, alliances.Count);
        Assert.All(alliances, t =>
        {
            Assert.Contains("Alliance", t.techName, StringComparison.Ordinal);
            // Both patterns compare the value exactly: one ally and two percent for each tech,
            // which makes five allies and ten percent across the five.
            Assert.Contains(t.bonuses, b => b is { type: BonusType.Alliances, value: 1 });
            Assert.Contains(t.bonuses, b => b is { type: BonusType.Allied_Bonus_Percent, value: 2 });
        });
        Assert.True(alliances.Min(t => t.levelRequired) <= 10);
    }

    [Fact]
    public void Hidden_defences_insurgency_the_whole_map_and_the_map_finds_are_where_the_game_looks_for_them()
    {
        Assert.Equal(3, Techs.Count(t => t.bonuses.Any(b => b.type == BonusType.Invisibility)));
        Assert.Single(Techs, t => t.bonuses.Any(b => b.type == BonusType.Insurgency));
        // Assert.Single also returns the match, so the lines below work on the one tech of that
        // name, and a second one with the same name fails here.
        var horizon = Assert.Single(Techs, t => t.techName == "Total Horizon");
        Assert.Equal(TechType.PurchasableTemporary, horizon.techType);
        Assert.Contains(horizon.bonuses, b => b is { type: BonusType.Vision, value: 2000 });
        foreach (var name in new[] { "Hidden Weapon Cache", "Summoning Circle" })
            Assert.True(Assert.Single(Techs, t => t.techName == name).discoveryOnly);
        // Among the techs that can only be found, one must have nothing but negative values, and
        // the next check wants one that mixes a loss with a gain.
        Assert.Contains(Techs, t => t.discoveryOnly && t.bonuses.All(b => b.value < 0));
        Assert.Contains(Techs, t => t.discoveryOnly && t.bonuses.Any(b => b.value < 0) && t.bonuses.Any(b => b.value > 0));
        // Splash damage may come only from kinds that run out. The id is passed as the message, so
        // a failure names the tech that broke the rule.
        Assert.All(Techs.Where(t => t.bonuses.Any(b => b.type == BonusType.Splash_Damage)),
            t => Assert.True(t.techType is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary, t.techID));
    }

    [Fact]
    public void Rebirth_passives_give_a_thousand_of_countdown_and_one_comes_with_each_early_rebirth()
    {
        var passives = Techs.Where(t => t.techType == TechType.RebirthBonus).ToList();
        // Adds up the Rebirth bonuses of all the passives together, so raising one of them means
        // lowering another to keep the total at 1000.
        Assert.Equal(1000f, passives.SelectMany(t => t.bonuses).Where(b => b.type == BonusType.Rebirth).Sum(b => b.value));
        // The sorted rebirth levels must be 1, 2, 3 and so on up to the number of passives. With
        // three passives, 1, 1, 2 fails for the duplicate and 1, 2, 4 for the gap.
        Assert.Equal(Enumerable.Range(1, passives.Count), passives.Select(t => t.rebirthLevel).Order());
        foreach (var type in new[] { BonusType.Credits, BonusType.Total_Land_Area, BonusType.Members })
            Assert.Contains(passives, t => t.bonuses.Any(b => b.type == type));
        // The range pattern works on the numeric order of BonusType, so inserting or moving enum
        // values between Credits and Total_Land_Area changes what this line and the next accept.
        // One passive must stay wholly inside the range, and one must have a bonus outside it.
        Assert.Contains(passives, t => t.bonuses.All(b => b.type is >= BonusType.Credits and <= BonusType.Total_Land_Area));
        Assert.Contains(passives, t => t.bonuses.Any(b => b.type is not (>= BonusType.Credits and <= BonusType.Total_Land_Area)));
    }

    [Fact]
    public void Every_kind_and_every_bonus_but_nothing_is_used()
    {
        Assert.InRange(Techs.Count, 180, 230);
        // Enum.GetValues returns the values in ascending order, which is why the used kinds are
        // sorted before comparing. A new TechType fails here until some tech uses it.
        Assert.Equal(Enum.GetValues<TechType>(), Techs.Select(t => t.techType).Distinct().Order());
        var used = Techs.SelectMany(t => t.bonuses).Select(b => b.type).ToHashSet();
        // The equality works both ways: each bonus type other than Nothing must occur in some
        // tech, and Nothing itself must occur in none.
        Assert.Equal(Enum.GetValues<BonusType>().Where(b => b != BonusType.Nothing), used.Order());
        Assert.True(Techs.Count(t => t.bonuses.Any(b => b.type == BonusType.Manpower_per_Attack)) >= 9);
    }

    [Fact]
    public void Ids_are_plain_and_every_advance_is_reachable_with_the_points_of_its_level()
    {
        Assert.All(Techs, t => Assert.DoesNotMatch("[,\"#]", t.techID));
        // Checked ahead of the dictionary below, which would throw on a repeated id. Ids that
        // differ only in case count as different.
        Assert.Equal(Techs.Count, Techs.Select(t => t.techID).Distinct(StringComparer.Ordinal).Count());
        var byId = Techs.ToDictionary(t => t.techID, StringComparer.Ordinal);
        foreach (var tech in Techs.Where(t => t.techType == TechType.Permanent))
        {
            // Walks back through the prerequisites of prerequisites. The set counts a tech shared
            // by two branches once and also ends the walk if the links form a circle; an id that
            // no tech has throws at the dictionary lookup.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var stack = new Stack<string>(tech.prerequisites);
            while (stack.TryPop(out var id))
                if (seen.Add(id))
                    foreach (var pre in byId[id].prerequisites)
                        stack.Push(pre);
            // One point for the tech itself and one for each permanent tech behind it. Masonry
            // needs Bronze Working, which needs Culture, so it costs three points and must not
            // open before level 3, as a level gives one point.
            var points = 1 + seen.Count(id => byId[id].techType == TechType.Permanent);
            Assert.True(points <= tech.levelRequired, $"{tech.techID} needs {points} points by level {tech.levelRequired}.");
        }
    }

    [Fact]
    public void Durations_and_prices_are_authored_where_the_rules_read_them()
    {
        Assert.All(Techs, t =>
        {
            var timed = t.techType is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary;
            // Compares two booleans, so it holds in both directions: a timed tech needs a positive
            // duration, and any other kind must not have one.
            Assert.Equal(timed, t.tempDurationMinutes > 0);
            // The two rebirth kinds that are bought must ship with a price above zero and with a
            // purchase count still at zero.
            if (t.techType is TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent)
                Assert.True(t.currentPrice > 0 && t.globalPurchaseCount == 0, t.techID);
        });
        // Collects the distinct durations in use. The checks below want at least one example of
        // each sort: 90 minutes, something between 2 and 60, one or two minutes, and a whole
        // number of hours.
        var minutes = Techs.Where(t => t.tempDurationMinutes > 0).Select(t => t.tempDurationMinutes).ToHashSet();
        Assert.Contains(90, minutes);
        Assert.Contains(minutes, m => m < 60 && m > 2);
        Assert.Contains(minutes, m => m is >= 1 and <= 2);
        Assert.Contains(minutes, m => m % 60 == 0);
        // Ensures a new nation has at least seven timed techs to buy by level 5 that need no
        // research first and do not have to be found.
        Assert.True(Techs.Count(t => t.techType == TechType.PurchasableTemporary && !t.discoveryOnly && t.prerequisites.Count == 0 && t.levelRequired <= 5) >= 7);
        Assert.Contains(Techs, t => t.techType == TechType.PurchasableTemporary && t.bonuses.Count == 5);
    }

    [Fact]
    public void The_tree_places_the_start_and_the_rebirth_techs_under_their_captions()
    {
        Assert.Equal([7650f, 8550f], Techs[0].tree);
        // Techs that can only be found are left out of the layout checks, so their positions are
        // not constrained here. Among the rest, two nodes clash only when they are less than 150
        // apart on both axes: 140 across and 160 down passes, and so does a gap of exactly 150.
        var drawn = Techs.Where(t => !t.discoveryOnly).ToList();
        Assert.All(drawn.Where(t => t.techType is TechType.RebirthBonus or TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent),
            t => Assert.InRange(t.tree[1], -8000f, -4700f));
        // Nodes are about 130 units wide: no two may overlap.
        for (var i = 0; i < drawn.Count; i++)
            for (var j = i + 1; j < drawn.Count; j++)
                Assert.False(Math.Abs(drawn[i].tree[0] - drawn[j].tree[0]) < 150 && Math.Abs(drawn[i].tree[1] - drawn[j].tree[1]) < 150,
                    $"{drawn[i].techID} and {drawn[j].techID} overlap.");
    }
}
