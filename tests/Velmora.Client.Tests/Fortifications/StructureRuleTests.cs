/*
 * Checks the rules that decide what may be built, what finishing early costs and how times, rows
 * and outlines are worked out. Nation sets the level and researched techs, Own gives tiles, and
 * BuildOptions and the maximum-level methods read both. Tech ids are compared by exact letter case
 * throughout. The rest are static calculations checked against fixed numbers, with the outline in
 * a class of its own that needs no map.
 */
using Velmora.Engine;
using Velmora.Client.Fortifications;
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using static Velmora.Client.Fortifications.FortificationManager;

namespace Velmora.Client.Tests.Forts;

public class StructureRuleTests : FortTest
{
    /// <summary>
    /// Each gate opens at its exact level: agrocolony is closed at 26, then reaches 1 at 27, 2 at
    /// 30 and 3 at 35. Swarm and titan stay at 0 even at level 500 with their techs researched.
    /// </summary>
    [Theory]
    [InlineData("telekin", 44, 1)]
    [InlineData("telekin", 45, 2)]
    [InlineData("telekin", 65, 3)]
    [InlineData("agrocolony", 26, 0)]
    [InlineData("agrocolony", 27, 1)]
    [InlineData("agrocolony", 30, 2)]
    [InlineData("agrocolony", 35, 3)]
    [InlineData("swarm", 500, 0)]
    [InlineData("titan", 500, 0)]
    public void Maximum_levels_follow_the_gates_once_the_tech_is_researched(string kind, int level, int expected)
    {
        Nation(level, "telekinetic_projector", "agro_colony", "nanobot_swarm_base", "summon_titan");
        // Stores and defences keep separate gates, so the kind decides which method is asked.
        Assert.Equal(expected, IsStorageKind(kind) ? Forts.StorageMaxLevel(kind) : Forts.DefenseMaxLevel(kind));
    }

    [Fact]
    public void Walls_open_by_level_alone_and_tech_ids_match_exactly()
    {
        Nation(72, "battle_moons");
        // The void dam tech is not researched here, yet walls still give a maximum from level 72
        // alone.
        Assert.Equal((2, 1, 3), (Forts.WallMaxLevel(KindVoid), Forts.WallMaxLevel("castle"), Forts.WallMaxLevel(TierWood)));
        // The catalogue id is "Battle_Moons", so the lower-case id given above does not open the
        // structure.
        Assert.Equal(0, Forts.DefenseMaxLevel("moons"));
        Nation(1);
        Assert.Equal((0, 0, 1), (Forts.StorageMaxLevel("fueltank"), Forts.LauncherMaxLevel(), Forts.WallMaxLevel(TierStone)));
    }

    [Fact]
    public void Every_structure_tech_names_its_structure()
    {
        string[] techs =
        [
            "telekinetic_projector", "keraunocon", "tree_summoner", "roots_of_despair", "toxic_chemical_dump", "hypnotic_inducer",
            "phantasmic_threat", "arrow_tower", "cannon", "rocket_launcher", "guided_missile_station", "Geographic_Wipe", "deadhand",
            "ecto_ray", "electronics", "autonomous_warbase", "supervirus_contagion", "cross_breeding", "toxic_mist_launcher",
            "brainwave_disruption", "temple_of_zoth_ommog", "djinn_portal", "observation_tower", "pyroclasm", "nanobot_swarm_base",
            "nuclear_warfare", "Battle_Moons", "phylogenetic_lifeform", "nanobot_plague", "summon_titan", "Galactic_Psionic_Array",
            "fuel_tank", "agro_colony", "hydroponic_garden", "energy_vortex", "earth_chakra", "biological_energy_storage", "cryogenics",
            "necrostatic_resonance", "crystal_energy_storage", "ectochasm", "root_barricade", "void_dam", "arboreal_platform",
            "fortification", "pathogen_spore_launcher",
        ];
        // This catches a repeated or dropped id, which would otherwise shorten the checks below
        // unnoticed.
        Assert.Equal(46, techs.Distinct().Count());
        Assert.All(techs, t => Assert.NotNull(StructureNameForTech(t)));
        // The shipped catalogue holds each of them under the same exact id.
        var shipped = Rules.Stats.StatData.Techs.Select(t => t.techID).ToHashSet(StringComparer.Ordinal);
        Assert.All(techs, t => Assert.Contains(t, shipped));
        Assert.Equal(("Observatory", "Cannon Tower", "Pathogen Spore Launcher"),
            (StructureNameForTech("observation_tower"), StructureNameForTech("cannon"), StructureNameForTech(TechPathSpore)));
        Assert.Null(StructureNameForTech("battle_moons"));
        // Levels are written in digits, despite the method's name.
        Assert.Equal("2", Roman(2));
    }

    [Fact]
    public void A_tile_with_a_map_object_offers_only_walls()
    {
        Own((2, 2));
        var grid = Grid.GetTileData(new(2, 2));
        grid.hasMapObject = true;
        // The flag is set after Own and written back through the grid, so that BuildOptions finds
        // it on an owned tile.
        Grid.SetTileData(new(2, 2), grid);
        Nation(100, "arboreal_platform", "arrow_tower", "fuel_tank", "pathogen_spore_launcher", "void_dam");
        // The launcher, tower and tank are ruled out by the map object though their techs are
        // researched. On the open tile below they return, in the order the menu shows them.
        Assert.Equal(["Build Void Dam"], Forts.BuildOptions(new(2, 2), Tile(2, 2)).Select(o => o.Label));
        Own((3, 3));
        var open = Forts.BuildOptions(new(3, 3), Tile(3, 3)).Select(o => o.Key).ToList();
        Assert.Equal(["voiddam", "pathspore", "arrow", "fueltank"], open);
    }

    [Fact]
    public void Eight_stores_close_the_store_options_until_one_of_them_crumbles()
    {
        Own((0, 0));
        Nation(40, "fuel_tank");
        // The tanks stand on (1, 9) to (8, 9), away from the tile asked about, so it is the count
        // of eight that closes the option.
        for (var i = 0; i < 8; i++)
            Forts.AddOrReplace(new(1 + i, 9), Us, 0, 0, true, "fueltank", 1);
        Assert.DoesNotContain(Forts.BuildOptions(new(0, 0), Tile(0, 0)), o => o.Key == "fueltank");
        // A crumbling store is not counted, which leaves seven and opens the option again.
        Forts.OnCaptured(1, 9, Them, Now + 60_000);
        Assert.Contains(Forts.BuildOptions(new(0, 0), Tile(0, 0)), o => o.Key == "fueltank");
    }

    [Fact]
    public void A_top_level_base_wall_offers_only_its_replacement()
    {
        Own((4, 4));
        Nation(20, "arboreal_platform", "void_dam");
        Forts.AddOrReplace(new(4, 4), Us, 0, 0, true, KindWall, 3);
        // Level 3 is the top, so no upgrade is listed, and the void dam is worded as a replacement
        // because a wall already stands here.
        Assert.Equal([new BuildOption(KindVoid, "Replace with Void Dam", "Void Dam")], Forts.BuildOptions(new(4, 4), Tile(4, 4)));
        SessionData.NationRank = 0;
        Assert.Empty(Forts.BuildOptions(new(4, 4), Tile(4, 4)));
    }

    /// <summary>
    /// The arrow tower costs a credit for each started 30 s: 29 s gives 1 and 31 s gives 2. Walls
    /// follow another scale that depends on level, with 5 credits for 20 s at level 3.
    /// </summary>
    [Theory]
    [InlineData(KindWall, 1, 10_000, 1)]
    [InlineData(KindWall, 3, 20_000, 5)]
    [InlineData("arrow", 1, 31_000, 2)]
    [InlineData("arrow", 1, 29_000, 1)]
    public void Completion_costs_by_time_left(string kind, int level, long left, int credits)
    {
        // The device clock runs on between the two calls, so the times stay clear of a credit's edge.
        Forts.AddOrReplace(new(5, 5), Us, Now + left, 0, true, kind, level);
        Assert.Equal(credits, Forts.CompletionCost(new(5, 5)));
        Forts.OnCaptured(5, 5, Them, Now + 1000);
        // A crumbling structure cannot be completed, so its cost is 0 although building time
        // remains.
        Assert.Equal(0, Forts.CompletionCost(new(5, 5)));
    }

    /// <summary>
    /// The first text keeps seconds up to and including an hour, so 3,600 s is "60m0s", and drops
    /// the smaller unit after that. The second rounds up to whole minutes: 3,601 s becomes 61
    /// minutes, "1h01m". It has no days, so 25 hours stay "25h00m" against "1d1h". Even 1 ms shows
    /// as a second.
    /// </summary>
    [Theory]
    [InlineData(60_000, "60s", "1m")]
    [InlineData(61_000, "1m1s", "2m")]
    [InlineData(3_599_000, "59m59s", "60m")]
    [InlineData(3_600_000, "60m0s", "1h00m")]
    [InlineData(3_601_000, "1h0m", "1h01m")]
    [InlineData(7_199_000, "1h59m", "2h00m")]
    [InlineData(3_661_000, "1h1m", "1h02m")]
    [InlineData(90_000_000, "1d1h", "25h00m")]
    [InlineData(1, "1s", "1s")]
    [InlineData(59_000, "59s", "59s")]
    public void Countdown_texts(long ms, string seconds, string remaining) =>
        Assert.Equal((seconds, remaining), (FormatSeconds(ms), FormatRemaining(ms)));

    [Fact]
    public void Row_order_and_depth_put_back_rows_behind()
    {
        // Row 0 gets the highest order, 2145, and the last of 2000 rows gets 2101, so higher rows
        // are drawn behind. Depth grows by 0.0004 a row from -1.2, which puts row 10 at -1.196.
        Assert.Equal((2145, 2101), (RowSortingOrder(0, 2000), RowSortingOrder(1999, 2000)));
        Assert.Equal(-1.2f + 10 * 0.0004f, RowZ(10), 5);
    }
}

public class OutlineTests
{
    [Fact]
    public void A_top_band_outline_starts_below_the_highest_solid_row()
    {
        // The solid block covers rows 10 to 109, 100 rows within a picture of 120. A band of 0.14
        // is 14 rows, and 109 - 14 = 95 is the first row with an outline. Measuring from the
        // picture's own top would start it higher.
        const int w = 20, h = 120;
        var pixels = new Color32[w * h];
        for (var y = 10; y <= 109; y++)
            for (var x = 5; x < 15; x++)
                pixels[y * w + x] = new Color32(0, 0, 0, 200);
        var top = FortificationManager.OutlinePixels(pixels, w, h, 1, 0.14f);
        // Pixels are stored row by row, so the first 95 * w of them are rows 0 to 94.
        Assert.DoesNotContain(Enumerable.Range(0, 95 * w), i => top[i].A != 0);
        Assert.Contains(Enumerable.Range(95 * w, w), i => top[i].A == 255);
        // A solid pixel on the picture's border is always outline; a see-through picture gives none.
        var full = FortificationManager.OutlinePixels([new Color32(9, 9, 9, 255)], 1, 1, 4, 1f);
        Assert.Equal(255, full[0].A);
        Assert.All(FortificationManager.OutlinePixels(new Color32[16], 4, 4, 1, 1f), p => Assert.Equal(0, p.A));
    }
}
