/*
 * Holds the fixed tables of defences, stores and walls, and answers questions about a structure
 * from its kind or tech string. The static lookups scan a table for the matching row and give null
 * or false when there is none. The max-level methods take that row's gates and pass them, with the
 * player's nation level, to LevelFromGates; except for walls, they first ask HasTech and give 0
 * when the tech is missing. Nation level and techs are read from the AdvancesPanel, which is found
 * on first use and kept. The last methods read the shared _entries and _tierByNation to name walls
 * and count stores.
 */
using Velmora.Client.Net;
using Velmora.Engine.Scene;

namespace Velmora.Client.Fortifications;

// The structure catalogue: every kind the map can hold, with its names, tech, art folder and the nation levels at
// which its levels open. Costs, hit points and timings are the server's; only these few facts are the client's.
public partial class FortificationManager
{
    /// <summary>One defence kind of the build menu; made once and never changed.</summary>
    public sealed record DefenseDef(string kind, string name, string shortName, string tech, string dir, int[] gates, bool notYet);

    /// <summary>
    /// These two strings serve both as nation tiers and as keys of WallDefs. KindWall is not such a
    /// key: a base wall's row depends on its nation's tier, so turn an entry into a key with
    /// WallKeyOf before looking it up.
    /// </summary>
    public const string TierWood = "arboreal", TierStone = "fortification";
    public const string TechArboreal = "arboreal_platform", TechFortification = "fortification", TechPathSpore = "pathogen_spore_launcher";
    public const string KindWall = "wall", KindPathSpore = "pathspore", KindEctochasm = "ectochasm", KindRoot = "rootbarricade", KindVoid = "voiddam";
    public const int MaxStorageStructures = 8;
    public const int CompletionCostPerMinute = 2;
    public const bool AllowOnResourceTiles = false, AllowWallsOnResourceTiles = true;

    /// <summary>
    /// IsNewWallKind spells out the same three kinds, and each needs a row in WallDefs, so a
    /// further kind has to be added in all three places.
    /// </summary>
    public static readonly string[] NewWallKinds = [KindEctochasm, KindRoot, KindVoid];

    /// <summary>The vision an own finished observatory of level 1, 2 and 3 adds.</summary>
    public static readonly int[] ObservationBonus = [3, 7, 15];

    /// <summary>
    /// Gate i opens level i + 1, and a first gate of 0 opens level 1 to everyone: nation level 74
    /// gives 1, 75 gives 2 and 100 gives 3.
    /// </summary>
    public static readonly int[] LauncherLevelGates = [0, 75, 100];

    /// <summary>
    /// Sets the first gate to 0, so only the gates of levels 2 and 3 are passed in. The arrow row,
    /// with 12 and 22, gets the gates [0, 12, 22] and the folder "Defenses/Arrow".
    /// </summary>
    static DefenseDef D(string kind, string name, string shortName, string tech, string dir, int l2, int l3, bool notYet = false) =>
        new(kind, name, shortName, tech, "Defenses/" + dir, [0, l2, l3], notYet);

    /// <summary>In the order of the build menu.</summary>
    public static readonly DefenseDef[] DefenseDefs =
    [
        D("telekin", "Telekinetic Projector", "Telekinetic Projector", "telekinetic_projector", "Telekinetic", 45, 65),
        D("kerauno", "Keraunocon", "Keraunocon", "keraunocon", "Kerauno", 65, 85),
        D("treesum", "Tree Summoner", "Tree Summoner", "tree_summoner", "TreeSummoner", 55, 75),
        D("roots", "Roots of Despair", "Roots of Despair", "roots_of_despair", "RootsOfDespair", 60, 80),
        D("toxdump", "Toxic Chemical Dump", "Toxic Dump", "toxic_chemical_dump", "ToxicDump", 50, 70),
        D("hypno", "Hypnotic Inducer", "Hypnotic Inducer", "hypnotic_inducer", "Hypnotic", 70, 90),
        D("phantasm", "Frost Spire", "Frost Spire", "phantasmic_threat", "Phantasmic", 58, 76),
        D("arrow", "Arrow Tower", "Arrow Tower", "arrow_tower", "Arrow", 12, 22),
        D("cannon", "Cannon Tower", "Cannon Tower", "cannon", "Cannon", 42, 60),
        D("rocket", "Rocket Launcher Tower", "Rocket Launcher", "rocket_launcher", "Rocket", 54, 72),
        D("missile", "Guided Missile Station", "Missile Station", "guided_missile_station", "Missile", 50, 68),
        D("geowipe", "Geographic Wipe", "Geographic Wipe", "Geographic_Wipe", "GeoWipe", 60, 78),
        D("deadhand", "Dead Hand", "Dead Hand", "deadhand", "DeadHand", 55, 73),
        D("ecto", "Ecto Ray", "Ecto Ray", "ecto_ray", "Ecto", 70, 88),
        D("electric", "Electric Obelisk", "Electric Obelisk", "electronics", "Electric", 47, 65),
        D("warbase", "Autonomous Warbase Tower", "Warbase Tower", "autonomous_warbase", "Warbase", 49, 67),
        D("supervirus", "Supervirus Contagion", "Supervirus", "supervirus_contagion", "Supervirus", 64, 82),
        D("arbocat", "Solar Bloom", "Solar Bloom", "cross_breeding", "ArborealCatapult", 45, 65),
        D("toxmist", "Toxic Mist Launcher Tower", "Toxic Mist Launcher", "toxic_mist_launcher", "ToxicMist", 45, 63),
        D("brainwave", "Brainwave Disruptor", "Brainwave Disruptor", "brainwave_disruption", "Brainwave", 63, 81),
        D("temple", "Temple of Zoth Ommog", "Zoth Ommog Temple", "temple_of_zoth_ommog", "Temple", 84, 102),
        D("djinn", "Djinn Portal", "Djinn Portal", "djinn_portal", "Djinn", 59, 77),
        D("observation", "Observatory", "Observatory", "observation_tower", "Observation", 75, 125),
        D("pyroclasm", "Pyroclasm", "Pyroclasm", "pyroclasm", "Pyroclasm", 45, 63),
        D("swarm", "Nanobot Swarm Base", "Nanobot Swarm", "nanobot_swarm_base", "Swarm", 60, 78, notYet: true),
        D("nuclear", "Nuclear Launch Tower", "Nuclear Tower", "nuclear_warfare", "Nuclear", 53, 71, notYet: true),
        D("moons", "Battle Moons", "Battle Moons", "Battle_Moons", "Moons", 96, 114),
        D("phylo", "Phylogenetic Tower", "Phylogenetic Tower", "phylogenetic_lifeform", "Phylo", 84, 102, notYet: true),
        D("plague", "Apex Devourer", "Apex Devourer", "nanobot_plague", "Plague", 78, 96),
        D("titan", "Titan Summoning Circle", "Titan Circle", "summon_titan", "Titan", 94, 112, notYet: true),
        D("psiarray", "Psionic Array", "Psionic Array", "Galactic_Psionic_Array", "PsiArray", 105, 123),
    ];

    /// <summary>
    /// Each of these must be spelled exactly as in DefenseDefs, since the set compares
    /// case-sensitively and nothing checks it against the table.
    /// </summary>
    static readonly HashSet<string> GunKinds = ["arrow", "cannon", "rocket", "arbocat", "toxmist", "warbase"];

    /// <summary>One store kind: which pool it fills and the nation levels of its three levels (none of them 0).</summary>
    public sealed record StorageDef(string kind, string name, string tech, bool energy, int[] gates);

    /// <summary>In the order of the build menu.</summary>
    public static readonly StorageDef[] StorageKinds =
    [
        new("fueltank", "Fuel Tank", "fuel_tank", true, [33, 52, 75]),
        new("agrocolony", "Agro Colony", "agro_colony", false, [27, 30, 35]),
        new("hydrogarden", "Hydroponic Garden", "hydroponic_garden", false, [37, 58, 80]),
        new("energyvortex", "Energy Vortex", "energy_vortex", true, [27, 45, 63]),
        new("earthchakra", "Earth Chakra", "earth_chakra", true, [32, 50, 68]),
        new("bioenergy", "Biological Energy Stores", "biological_energy_storage", true, [27, 45, 63]),
        new("cryobarracks", "Cryo Barracks", "cryogenics", false, [35, 52, 70]),
        new("barrow", "Barrow of the Risen", "necrostatic_resonance", false, [31, 49, 67]),
        new("crystalstore", "Crystal Energy Storage", "crystal_energy_storage", true, [45, 62, 80]),
    ];

    /// <summary>One wall key: the two tiers of the base wall and the three newer walls.</summary>
    public sealed record WallDef(string key, string name, string tech, int[] gates, int[] credits, long buildMs);

    /// <summary>
    /// The first two rows are keyed by tier and the others by kind. The build times are repeated in
    /// WallBuildMs and the two base names in WallNameOf, so a change here must be made there too.
    /// </summary>
    public static readonly WallDef[] WallDefs =
    [
        new(TierWood, "Arboreal Platform", TechArboreal, [0, 10, 20], [1, 3, 5], 20000),
        new(TierStone, "Fortification", TechFortification, [0, 33, 38], [3, 5, 10], 60000),
        new(KindRoot, "Root Barricade", "root_barricade", [0, 63, 78], [5, 10, 15], 60000),
        new(KindVoid, "Void Dam", "void_dam", [0, 61, 73], [5, 10, 15], 60000),
        new(KindEctochasm, "Ectochasm", "ectochasm", [0, 65, 82], [5, 10, 15], 60000),
    ];

    /// <summary>
    /// The launcher has no row in the tables, so its name, tech and gates stand alone and
    /// StructureNameForTech handles it separately.
    /// </summary>
    public const string LauncherName = "Pathogen Spore Launcher";

    static WallDef? WallDefOf(string? key) => WallDefs.FirstOrDefault(w => w.key == key);

    static StorageDef? StorageDefOf(string? kind)
    {
        foreach (var store in StorageKinds)
        {
            if (string.Equals(store.kind, kind, StringComparison.Ordinal))
                return store;
        }
        return null;
    }

    public static bool IsNewWallKind(string? kind) => kind is KindEctochasm or KindRoot or KindVoid;

    /// <summary>
    /// The null-forgiving lookup rests on each new wall kind having a row in WallDefs; a kind
    /// without one would throw here and in NewWallName.
    /// </summary>
    public static string? NewWallTech(string? kind) => IsNewWallKind(kind) ? WallDefOf(kind)!.tech : null;

    public static string? NewWallName(string? kind) => IsNewWallKind(kind) ? WallDefOf(kind)!.name : null;

    public static bool IsStorageKind(string? kind) => StorageDefOf(kind) is not null;

    public static string? StorageTech(string? kind) => StorageDefOf(kind)?.tech;

    public static string? StorageName(string? kind) => StorageDefOf(kind)?.name;

    /// <summary>Energy stores fill the energy pool; every other kind counts as manpower.</summary>
    public static bool StorageIsEnergy(string? kind) => StorageDefOf(kind)?.energy == true;

    public static bool IsGunKind(string? kind) => kind is not null && GunKinds.Contains(kind);

    /// <summary>
    /// Also returns rows marked notYet, so a caller that needs a buildable defence must check that
    /// flag, as DefenseMaxLevel does.
    /// </summary>
    public static DefenseDef? DefenseOf(string? kind)
    {
        foreach (var def in DefenseDefs)
        {
            if (string.Equals(def.kind, kind, StringComparison.Ordinal))
                return def;
        }
        return null;
    }

    public static bool IsDefenseKind(string? kind) => DefenseOf(kind) is not null;

    public static bool IsOrbTile(Map.TileData tile) =>
        !string.IsNullOrEmpty(tile.resourceId) && Economy.OrbConfig.IsOrbResourceId(tile.resourceId);

    /// <summary>The structure a tech unlocks, for the 46 structure techs; none for any other id.</summary>
    public static string? StructureNameForTech(string? techId)
    {
        if (string.IsNullOrEmpty(techId))
            return null;
        // The tables are searched in turn and the first match wins, so a tech id must stay unique
        // across them. 31 defences, 9 stores, 5 walls and the launcher make up the 46.
        foreach (var def in DefenseDefs)
            if (def.tech == techId) return def.name;
        foreach (var store in StorageKinds)
            if (store.tech == techId) return store.name;
        foreach (var wall in WallDefs)
            if (wall.tech == techId) return wall.name;
        return techId == TechPathSpore ? LauncherName : null;
    }

    /// <summary>Levels are written in digits.</summary>
    public static string Roman(int level) => level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The stored level clamped to 1..3: 0 and negative levels count as 1.</summary>
    public static int WallLevel(int level) => Math.Max(1, Math.Min(level, 3));

    public static int WallLevel(Entry entry) => WallLevel(entry.level);

    /// <summary>
    /// Any key other than the wooden tier, null included, gets the longer time.
    /// </summary>
    public static long WallBuildMs(string? key) => key == TierWood ? 20000 : 60000;

    /// <summary>The number of gates at or below the level, starting from the given floor.</summary>
    static int LevelFromGates(int[]? gates, int nationLevel, int floor)
    {
        // An unknown wall key arrives here as null gates and so ends at the floor, which is 1 for
        // walls.
        if (gates is null)
            return floor;
        var result = floor;
        // The last gate passed decides, so the gates must be in ascending order for the result to
        // be their count. With [33, 52, 75] and floor 0, nation level 20 gives 0, 40 gives 1 and
        // 60 gives 2.
        for (var i = 0; i < gates.Length; i++)
        {
            if (gates[i] <= nationLevel)
                result = i + 1;
        }
        return result;
    }

    Advances.AdvancesPanel? _advances;
    bool _advancesLooked;

    Advances.AdvancesPanel? Advances
    {
        get
        {
            // A search that finds nothing leaves the flag false, so the next read searches again;
            // until a panel turns up, callers get null and use their own fallbacks.
            if (_advances.Alive() is null && !_advancesLooked)
            {
                _advances = Objects.FindFirst<Advances.AdvancesPanel>(includeHidden: true);
                _advancesLooked = _advances is not null;
            }
            return _advances.Alive();
        }
    }

    /// <summary>
    /// Without a panel the nation counts as level 1, which passes only gates of 0 or 1.
    /// </summary>
    public int NationLevelNow() => Advances?.playerLevel ?? 1;

    /// <summary>Exact, case-sensitive; the first tech with the id decides; scanned anew every call.</summary>
    public bool HasTech(string? techId)
    {
        // A missing panel or database gives null here and counts as nothing researched, so
        // launcher, store and defence levels drop to 0.
        var techs = Advances?.techDatabase?.allTechs;
        if (techs is null || string.IsNullOrEmpty(techId))
            return false;
        foreach (var tech in techs)
        {
            if (string.Equals(tech.techID, techId, StringComparison.Ordinal))
                return tech.isResearched;
        }
        return false;
    }

    public int LauncherMaxLevel() => HasTech(TechPathSpore) ? LevelFromGates(LauncherLevelGates, NationLevelNow(), 1) : 0;

    /// <summary>
    /// Looks only at the nation level, not at the tech, so a caller must check the tech itself.
    /// "fortification" at nation level 35 gives 2, from the gates [0, 33, 38].
    /// </summary>
    public int WallMaxLevel(string? key) => LevelFromGates(WallDefOf(key)?.gates, NationLevelNow(), 1);

    /// <summary>
    /// The floor is 0 because a store's first gate is above 0: a researched fuel tank still gives 0
    /// at nation level 32 and gives 1 at 33.
    /// </summary>
    public int StorageMaxLevel(string? kind) =>
        StorageDefOf(kind) is { } store && HasTech(store.tech) ? LevelFromGates(store.gates, NationLevelNow(), 0) : 0;

    /// <summary>
    /// A notYet defence gives 0 even when its tech is researched. The others start at 1: a
    /// researched arrow tower at nation level 15 gives 2.
    /// </summary>
    public int DefenseMaxLevel(string? kind) =>
        DefenseOf(kind) is { notYet: false } def && HasTech(def.tech) ? LevelFromGates(def.gates, NationLevelNow(), 1) : 0;

    /// <summary>
    /// A nation that is null, unknown or has a blank tier counts as wooden.
    /// </summary>
    public string TierOf(string? nationId) =>
        _tierByNation.TryGetValue(nationId ?? "", out var tier) && !string.IsNullOrEmpty(tier) ? tier : TierWood;

    /// <summary>
    /// The result is a key of WallDefs for any entry, because every tier but stone falls back to
    /// wood. The kind is not checked to be a wall, so ask this only about walls.
    /// </summary>
    public string WallKeyOf(Entry entry) =>
        IsNewWallKind(entry.kind) ? entry.kind : TierOf(entry.nationId) == TierStone ? TierStone : TierWood;

    public string WallNameOf(Entry entry) =>
        NewWallName(entry.kind) ?? (TierOf(entry.nationId) == TierStone ? "Fortification" : "Arboreal Platform");

    /// <summary>
    /// Stores still being built count too, since completeAtMs is not looked at; those with a
    /// crumble time set do not.
    /// </summary>
    public int StorageCount()
    {
        var count = 0;
        foreach (var entry in _entries.Values)
        {
            if (IsStorageKind(entry.kind) && entry.nationId == SessionData.NationId && entry.crumbleAtMs == 0)
                count++;
        }
        return count;
    }
}
