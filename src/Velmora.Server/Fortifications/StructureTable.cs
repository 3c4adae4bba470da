/*
 * Holds the fixed numbers of everything a nation can build, computed once when the static class is
 * initialised. The rows of Walls, Defences and Stores, and the launcher's, all pass through Grow,
 * which turns one set of base numbers into three levels and lets a row add its own effects.
 * Callers start from a structure's kind string: Of finds its row, LevelOf gives the numbers of one
 * level, and MaxLevel tells how far a nation may raise it. Static fields are filled in the order
 * they are written, so the growth arrays must stay above the rows, and the rows above ByKind.
 */
namespace Velmora.Server.Fortifications;

/// <summary>One level of a structure kind: what it costs, how long it takes, how strong it is and what it does.</summary>
public sealed record LevelNumbers(int Gate, int Seconds, float Manpower, float BurnPerHour, float Hp,
    int AttackRadius = 0, int EffectRadius = 0, int DamageMin = 0, int DamageMax = 0, int WipeSeconds = 0, int CooldownSeconds = 0,
    int Shots = 0, int Missiles = 0, int VisionBonus = 0, int StunSeconds = 0, int PoisonDamage = 0, int ConvertChancePct = 0,
    int HoldSeconds = 0, int ReclaimSeconds = 0, int PuppetLimit = 0, int FreezeLine = 0, int FreezeSeconds = 0, int RefreezeSeconds = 0,
    int TranceSeconds = 0, int TranceBonusPct = 0, int BurnSeconds = 0, int SidePct = 0, int MaxTiles = 0, int EatSeconds = 0,
    float XpPerHour = 0, float CapacityPct = 0, float Capacity = 0);

/// <summary>A structure kind of the world: family, names, tech and three levels of numbers.</summary>
public sealed record StructureKind(string Kind, string Family, string Name, string Tech, string Mode, string Wipe, bool FlankNullifies,
    int ActionSeconds, int CollateralPct, float SplashShare, int PoisonSeconds, bool NotYet, string Pool, string[] Descriptions,
    LevelNumbers[] Levels);

/// <summary>
/// The world's table of every structure: 5 walls, the spore launcher, 31 defences and 9 stores, each with three
/// levels. The gates and techs are the game's; the numbers are this world's own, grown by level from one row a kind.
/// </summary>
public static class StructureTable
{
    /// <summary>
    /// Wall is both the family of the wall rows and the kind under which a base wall is looked up.
    /// Arboreal and Stone are the two tiers Of tells apart for that kind. Stone is also the tech id
    /// StructureUpkeep looks for among a nation's techs, so changing its text changes which tier a
    /// nation is charged for.
    /// </summary>
    public const string Wall = "wall", Launcher = "pathspore", Arboreal = "arboreal", Stone = "fortification";
    /// <summary>
    /// MaxStores reaches the stats as storageMax, beside a count that includes unfinished stores
    /// but leaves out crumbling ones.
    /// </summary>
    public const int MaxStores = 8, RefillHours = 48, CrumbleSeconds = 3600, RebuildSeconds = 300, SalvageMinRank = 3;
    public const float SalvagePct = 50f, IncompletePortion = 0.25f, CompletionCostPerMinute = 2f;

    /// <summary>
    /// Indexed by level minus one. Each array starts at 1, so level 1 is the base row itself: 250
    /// hit points become 250, 450 and 750, and a price of 300 manpower becomes 300, 660 and 1350.
    /// CostGrowth scales the hourly burn as well as the price, so raising it makes structures
    /// dearer to keep and not only to build.
    /// </summary>
    static readonly float[] CostGrowth = [1f, 2.2f, 4.5f], HpGrowth = [1f, 1.8f, 3f], DamageGrowth = [1f, 1.5f, 2.2f];
    /// <summary>
    /// Whole factors keep build times in whole seconds: 90 becomes 90, 180 and 360.
    /// </summary>
    static readonly int[] TimeGrowth = [1, 2, 4];

    /// <summary>
    /// The gates array needs three entries, one a level; a shorter one throws while the class
    /// initialises, which makes the whole table unusable. The extra function receives the level
    /// index 0 to 2, not the level number, together with the row already grown, so whatever it sets
    /// wins over the grown value.
    /// </summary>
    static LevelNumbers[] Grow(int[] gates, int seconds, float manpower, float burn, float hp, Func<int, LevelNumbers, LevelNumbers>? extra = null)
    {
        var levels = new LevelNumbers[3];
        for (var i = 0; i < 3; i++)
        {
            // Burn keeps one decimal because the rates are small: a store's 5 gives 5, 11 and
            // 22.5, and whole numbers would lose the half. Manpower and hit points are rounded to
            // whole numbers, which also clears the noise of float multiplication.
            var row = new LevelNumbers(gates[i], seconds * TimeGrowth[i], MathF.Round(manpower * CostGrowth[i]), MathF.Round(burn * CostGrowth[i], 1),
                MathF.Round(hp * HpGrowth[i]));
            // The result of extra replaces the row entirely. It has to build on the row it was
            // given, by a with expression, or the gate, time, price and hit points are lost.
            levels[i] = extra is null ? row : extra(i, row);
        }
        return levels;
    }

    /// <summary>
    /// Takes the level index, as Grow passes it. MathF.Round sends an exact half to the even
    /// neighbour, so at level 2 a base of 25 gives 37.5 and becomes 38, while 35 gives 52.5 and
    /// becomes 52.
    /// </summary>
    static int Dmg(int value, int i) => (int)MathF.Round(value * DamageGrowth[i]);

    // Walls: name, tech, gates, build time, the five base hit points 80/250/600/700/750.
    static StructureKind WallKind(string kind, string name, string tech, int[] gates, int seconds, float manpower, float hp, string description) =>
        new(kind, Wall, name, tech, "", "none", false, 0, 0, 0, 0, false, "", [description, description, description],
            Grow(gates, seconds, manpower, 1f, hp, (i, r) => r with { Hp = hp * new[] { 1f, 1.5f, 2f }[i] }));

    const string WallText = "A defensive structure built on one of our tiles. While it stands it adds its hit points to that tile's defence, at the cost of a little energy every hour.";

    /// <summary>
    /// Of picks the two base walls by position, so Arboreal must stay first and Stone second;
    /// further walls go after them. WallKind overrides the grown hit points with gentler factors of
    /// 1, 1.5 and 2 and does not round them, so the Fortification has 250, 375 and 500, where
    /// HpGrowth would give 250, 450 and 750.
    /// </summary>
    public static readonly StructureKind[] Walls =
    [
        WallKind(Arboreal, "Arboreal Platform", "arboreal_platform", [0, 10, 20], 20, 20, 80, WallText),
        WallKind(Stone, "Fortification", "fortification", [0, 33, 38], 60, 60, 250, WallText),
        WallKind("rootbarricade", "Root Barricade", "root_barricade", [0, 63, 78], 60, 150, 700,
            "A hedge of thorned roots grown over one of our tiles. It adds its hit points to the tile's defence and regrows where a Tree Summoner plants it."),
        WallKind("voiddam", "Void Dam", "void_dam", [0, 61, 73], 60, 160, 600,
            "A wall of folded nothing. Attackers strike at it as at stone, and it adds its hit points to the tile's defence."),
        WallKind("ectochasm", "Ectochasm", "ectochasm", [0, 65, 82], 60, 180, 750,
            "A rift of spirit-matter across one of our tiles. It adds its hit points to the tile's defence, more than any other wall."),
    ];

    /// <summary>
    /// The braces are literal text here, not C# interpolation. The names inside match the
    /// LevelNumbers members in snake case, which lets one text serve three levels with different
    /// numbers; renaming a placeholder breaks that match.
    /// </summary>
    const string LauncherText = "Fires a cloud of spores when we are attacked within {attack_radius} tiles, hurting every enemy tile within {effect_radius} tiles of where it lands.";

    /// <summary>
    /// The launcher's range of 6 tiles and its 55 second cooldown are the same at each level. What
    /// grows is the cloud, with a radius of 1, 2 and 3 tiles, and the damage, from 20 to 40 at
    /// level 1 up to 44 to 88 at level 3.
    /// </summary>
    public static readonly StructureKind LauncherKind = new(Launcher, "launcher", "Pathogen Spore Launcher", "pathogen_spore_launcher", "splash", "none",
        false, 5, 0, 0, 0, false, "",
        [LauncherText, LauncherText, LauncherText],
        Grow([0, 75, 100], 120, 400, 8, 300, (i, r) => r with { AttackRadius = 6, EffectRadius = 1 + i, DamageMin = Dmg(20, i), DamageMax = Dmg(40, i), CooldownSeconds = 55 }));

    /// <summary>
    /// Fixes what defences share: a first gate of 0, so that level 1 is open to a nation of any
    /// level, a base build time of 90 seconds and a base burn of 6 an hour. The l2 and l3 arguments
    /// are the nation levels that open levels 2 and 3. Price and hit points default to 300 and 250,
    /// and a row names them only where it differs.
    /// </summary>
    static StructureKind Defence(string kind, string name, string tech, string mode, int l2, int l3, Func<int, LevelNumbers, LevelNumbers> numbers,
        string description, bool notYet = false, string wipe = "none", bool flank = false, int actionSeconds = 5, int collateral = 0,
        float splashShare = 0, int poisonSeconds = 0, float manpower = 300, float hp = 250) =>
        new(kind, "defence", name, tech, mode, wipe, flank, actionSeconds, collateral, splashShare, poisonSeconds, notYet, "",
            [description, description, description], Grow([0, l2, l3], 90, manpower, 6, hp, numbers));

    /// <summary>
    /// Builds a function rather than a row, because the level is known only once Grow runs. Each
    /// level adds one tile of range and one shot, while the cooldown stays as given. A row with
    /// more effects calls the result itself and adds to it: the Telekinetic Projector at level 3
    /// has range 7, 4 shots of 66 to 110 damage, and 8 + 4 * 2 = 16 seconds of stun.
    /// </summary>
    static Func<int, LevelNumbers, LevelNumbers> Shots(int radius, int min, int max, int shots, int cooldown) =>
        (i, r) => r with { AttackRadius = radius + i, DamageMin = Dmg(min, i), DamageMax = Dmg(max, i), Shots = shots + i, CooldownSeconds = cooldown };

    /// <summary>
    /// In these lambdas i is the level index, so 600 * (i + 1) gives 600, 1200 and 1800 seconds.
    /// Numbers a row leaves out stay 0, so a field that its mode depends on has to be set here.
    /// Rows marked notYet are still found by Of and keep their numbers, but MaxLevel answers 0 for
    /// them. The Observatory lists its three bonuses outright, since 3, 7 and 15 follow none of the
    /// growth arrays.
    /// </summary>
    public static readonly StructureKind[] Defences =
    [
        Defence("telekin", "Telekinetic Projector", "telekinetic_projector", "directed", 45, 65,
            (i, r) => Shots(5, 30, 50, 2, 40)(i, r) with { StunSeconds = 8 + 4 * i },
            "Hurls the attacker's ground back at them, {shots} times within {attack_radius} tiles; the land around a tile it takes is stunned."),
        Defence("kerauno", "Keraunocon", "keraunocon", "area", 65, 85, (i, r) => r with { AttackRadius = 3 + i, DamageMin = Dmg(25, i), DamageMax = Dmg(45, i), CooldownSeconds = 60 },
            "Calls lightning down on every attacker within {attack_radius} tiles."),
        Defence("treesum", "Tree Summoner", "tree_summoner", "plant", 55, 75, (i, r) => r with { EffectRadius = 2 + i, CooldownSeconds = 300 },
            "When it is attacked it raises Root Barricades on our free tiles within {effect_radius} tiles."),
        Defence("roots", "Roots of Despair", "roots_of_despair", "tentacle", 60, 80, Shots(4, 35, 60, 3, 50),
            "Thorned vines burst out of the attacker's land, {shots} at a time, within {attack_radius} tiles."),
        Defence("toxdump", "Toxic Chemical Dump", "toxic_chemical_dump", "wipe", 50, 70, (i, r) => r with { EffectRadius = 1 + i, WipeSeconds = 600 * (i + 1), CooldownSeconds = 600 },
            "Spills poison over every attacker tile within {effect_radius} tiles, leaving the ground empty.", wipe: "attacker"),
        Defence("hypno", "Hypnotic Inducer", "hypnotic_inducer", "wipe", 70, 90, (i, r) => r with { EffectRadius = 2 + i, WipeSeconds = 300 * (i + 1), CooldownSeconds = 600 },
            "Makes the attackers within {effect_radius} tiles forget their land.", wipe: "attacker"),
        Defence("phantasm", "Frost Spire", "phantasmic_threat", "freeze", 58, 76,
            (i, r) => Shots(5, 20, 35, 2, 60)(i, r) with { FreezeLine = 4 + 2 * i, FreezeSeconds = 20 + 10 * i, RefreezeSeconds = 120 },
            "Freezes {freeze_line} of the attacker's locations along our border for {freeze_seconds} seconds."),
        Defence("arrow", "Arrow Tower", "arrow_tower", "directed", 12, 22, Shots(4, 8, 16, 2, 25),
            "Looses {shots} arrows at attackers within {attack_radius} tiles.", manpower: 80, hp: 120),
        Defence("cannon", "Cannon Tower", "cannon", "directed", 42, 60, Shots(5, 20, 40, 2, 35),
            "Fires {shots} cannonballs at attackers within {attack_radius} tiles; each blast hurts the tiles around it.", splashShare: 0.25f),
        Defence("rocket", "Rocket Launcher Tower", "rocket_launcher", "directed", 54, 72, Shots(6, 30, 55, 3, 40),
            "Fires {shots} rockets at attackers within {attack_radius} tiles.", splashShare: 0.375f),
        Defence("missile", "Guided Missile Station", "guided_missile_station", "buster", 50, 68,
            (i, r) => r with { AttackRadius = 8 + 2 * i, DamageMin = Dmg(60, i), DamageMax = Dmg(100, i), Missiles = 1 + i, CooldownSeconds = 90 },
            "Launches {missiles} missiles at enemy defences that fire within reach."),
        Defence("geowipe", "Geographic Wipe", "Geographic_Wipe", "wipe", 60, 78, (i, r) => r with { EffectRadius = 2 + i, WipeSeconds = 900 * (i + 1), CooldownSeconds = 900 },
            "Wipes every attacker tile within {effect_radius} tiles off the map for a while.", wipe: "general", collateral: 20),
        Defence("deadhand", "Dead Hand", "deadhand", "wipe", 55, 73, (i, r) => r with { EffectRadius = 2 + i, WipeSeconds = 600 * (i + 1), CooldownSeconds = 900 },
            "Answers an attack on itself by wiping the attackers within {effect_radius} tiles.", wipe: "attacker"),
        Defence("ecto", "Ecto Ray", "ecto_ray", "recapture", 70, 88,
            (i, r) => Shots(6, 40, 70, 2, 60)(i, r) with { ReclaimSeconds = 600, TranceSeconds = 30 + 15 * i, TranceBonusPct = 20 },
            "Takes back orbs, resources and our own structures that enemies hold within {attack_radius} tiles."),
        Defence("electric", "Electric Obelisk", "electronics", "area", 47, 65, (i, r) => r with { AttackRadius = 2 + i, DamageMin = Dmg(20, i), DamageMax = Dmg(35, i), CooldownSeconds = 45 },
            "Arcs lightning into every attacker tile within {attack_radius} tiles.", flank: true),
        Defence("warbase", "Autonomous Warbase Tower", "autonomous_warbase", "directed", 49, 67, Shots(5, 25, 45, 3, 35),
            "Fires {shots} times at attackers within {attack_radius} tiles."),
        Defence("supervirus", "Supervirus Contagion", "supervirus_contagion", "wipe", 64, 82, (i, r) => r with { EffectRadius = 2 + i, WipeSeconds = 1200 * (i + 1), CooldownSeconds = 1200 },
            "Releases a plague over every attacker tile within {effect_radius} tiles.", wipe: "general", collateral: 30),
        Defence("arbocat", "Solar Bloom", "cross_breeding", "directed", 45, 65, (i, r) => Shots(5, 20, 35, 2, 40)(i, r) with { PoisonDamage = 15 + 10 * i },
            "Focuses sunlight into {shots} bolts at attackers within {attack_radius} tiles, poisoning the tiles around each.", poisonSeconds: 20),
        Defence("toxmist", "Toxic Mist Launcher Tower", "toxic_mist_launcher", "splash", 45, 63,
            (i, r) => r with { AttackRadius = 5 + i, EffectRadius = 1 + i, DamageMin = Dmg(20, i), DamageMax = Dmg(30, i), CooldownSeconds = 45 },
            "Lobs toxic mist at attackers within {attack_radius} tiles; it spreads {effect_radius} tiles around."),
        Defence("brainwave", "Brainwave Disruptor", "brainwave_disruption", "pulse", 63, 81,
            (i, r) => Shots(5, 20, 30, 3, 60)(i, r) with { ConvertChancePct = 10 + 5 * i, HoldSeconds = 60 },
            "Sends {shots} mind pulses at attackers within {attack_radius} tiles; a persuaded tile is held for {hold_seconds} seconds."),
        Defence("temple", "Temple of Zoth Ommog", "temple_of_zoth_ommog", "wipe", 84, 102, (i, r) => r with { EffectRadius = 3 + i, WipeSeconds = 1800 * (i + 1), CooldownSeconds = 1800 },
            "Draws the attackers within {effect_radius} tiles into the deep.", wipe: "general", collateral: 40, manpower: 900, hp: 600),
        Defence("djinn", "Djinn Portal", "djinn_portal", "directed", 59, 77, Shots(6, 35, 60, 2, 50),
            "Sends a djinn at attackers within {attack_radius} tiles, {shots} times."),
        Defence("observation", "Observatory", "observation_tower", "vision", 75, 125, (i, r) => r with { VisionBonus = new[] { 3, 7, 15 }[i] },
            "Lets us see {vision_bonus} tiles further from where it stands, and spots hidden defences."),
        Defence("pyroclasm", "Pyroclasm", "pyroclasm", "area", 45, 63, (i, r) => r with { AttackRadius = 2 + i, DamageMin = Dmg(30, i), DamageMax = Dmg(50, i), CooldownSeconds = 60 },
            "Makes the ground under every attacker within {attack_radius} tiles erupt."),
        Defence("swarm", "Nanobot Swarm Base", "nanobot_swarm_base", "splash", 60, 78, (i, r) => r with { AttackRadius = 5, EffectRadius = 2, DamageMin = 30, DamageMax = 50, CooldownSeconds = 60 },
            "A base of nanobots that smothers attackers within {attack_radius} tiles.", notYet: true),
        Defence("nuclear", "Nuclear Launch Tower", "nuclear_warfare", "splash", 53, 71, (i, r) => r with { AttackRadius = 10, EffectRadius = 3, DamageMin = 100, DamageMax = 200, CooldownSeconds = 3600 },
            "Answers attacks within {attack_radius} tiles with fire {effect_radius} tiles wide.", notYet: true),
        Defence("moons", "Battle Moons", "Battle_Moons", "burn", 96, 114,
            (i, r) => r with { AttackRadius = 8 + i, DamageMin = Dmg(60, i), DamageMax = Dmg(90, i), Shots = 1 + i, BurnSeconds = 6, SidePct = 25, CooldownSeconds = 90 },
            "Its moons burn the attackers nearest us and our allies within {attack_radius} tiles.", manpower: 1200, hp: 800),
        Defence("phylo", "Phylogenetic Tower", "phylogenetic_lifeform", "directed", 84, 102, Shots(5, 40, 60, 2, 60),
            "Breeds creatures that strike attackers within {attack_radius} tiles.", notYet: true),
        Defence("plague", "Apex Devourer", "nanobot_plague", "swarm", 78, 96,
            (i, r) => r with { AttackRadius = 6 + i, DamageMin = Dmg(40, i), DamageMax = Dmg(70, i), MaxTiles = 6 + 4 * i, EatSeconds = 4, CooldownSeconds = 120 },
            "Its locusts eat up to {max_tiles} of the attacker's locations within reach.", manpower: 1000, hp: 700),
        Defence("titan", "Titan Summoning Circle", "summon_titan", "area", 94, 112, (i, r) => r with { AttackRadius = 4, DamageMin = 80, DamageMax = 120, CooldownSeconds = 600 },
            "Calls a titan to crush every attacker within {attack_radius} tiles.", notYet: true),
        Defence("psiarray", "Psionic Array", "Galactic_Psionic_Array", "puppet", 105, 123,
            (i, r) => r with { AttackRadius = 6 + i, DamageMin = Dmg(80, i), DamageMax = Dmg(120, i), PuppetLimit = 2 + i, CooldownSeconds = 120 },
            "Turns the attacker's defences within reach to our side, holding at most {puppet_limit}.", manpower: 1500, hp: 900),
    ];

    /// <summary>
    /// The pool decides the size of a store: CapacityPct is a share of 20000 for "energy" and of
    /// 5000 for any other pool text, so a misspelt pool gets the smaller base without an error. A 5
    /// percent energy store holds 1000, 2000 and 3000, and a 4 percent manpower store 200, 400 and
    /// 600. Experience is 2.5, 5 and 7.5 an hour, which StorageFigures multiplies by 24 for its
    /// daily figure.
    /// </summary>
    static StructureKind Store(string kind, string name, string tech, string pool, int[] gates, float capacityPct, string description) =>
        new(kind, "store", name, tech, "", "none", false, 0, 0, 0, 0, false, pool, [description, description, description],
            Grow(gates, 120, 250, 5, 200, (i, r) => r with
            {
                XpPerHour = MathF.Round(2.5f * (i + 1), 2),
                CapacityPct = capacityPct * (i + 1),
                Capacity = MathF.Round((pool == "energy" ? 20000 : 5000) * capacityPct / 100f * (i + 1)),
            }));

    /// <summary>
    /// This text goes through string.Format, unlike the defence texts. {0} becomes the pool's name,
    /// and the doubled braces come out as a single pair, leaving {refill_hours} as a placeholder.
    /// With single braces there, Format would throw.
    /// </summary>
    const string StoreText = "Holds a share of our {0} for our allies to draw on, and earns experience every hour. Empty, it fills again in {{refill_hours}} hours.";

    /// <summary>
    /// The first gate is above 0 in each row, so a nation has to grow before it can build a given
    /// store: the earliest open at level 27. StorageFigures totals only the pools "energy" and
    /// "manpower", so a store with another pool would count as built but add to neither total.
    /// </summary>
    public static readonly StructureKind[] Stores =
    [
        Store("fueltank", "Fuel Tank", "fuel_tank", "energy", [33, 52, 75], 5, string.Format(StoreText, "energy")),
        Store("agrocolony", "Agro Colony", "agro_colony", "manpower", [27, 30, 35], 4, string.Format(StoreText, "manpower")),
        Store("hydrogarden", "Hydroponic Garden", "hydroponic_garden", "manpower", [37, 58, 80], 6, string.Format(StoreText, "manpower")),
        Store("energyvortex", "Energy Vortex", "energy_vortex", "energy", [27, 45, 63], 4, string.Format(StoreText, "energy")),
        Store("earthchakra", "Earth Chakra", "earth_chakra", "energy", [32, 50, 68], 5, string.Format(StoreText, "energy")),
        Store("bioenergy", "Biological Energy Stores", "biological_energy_storage", "energy", [27, 45, 63], 4, string.Format(StoreText, "energy")),
        Store("cryobarracks", "Cryo Barracks", "cryogenics", "manpower", [35, 52, 70], 5, string.Format(StoreText, "manpower")),
        Store("barrow", "Barrow of the Risen", "necrostatic_resonance", "manpower", [31, 49, 67], 5, string.Format(StoreText, "manpower")),
        Store("crystalstore", "Crystal Energy Storage", "crystal_energy_storage", "energy", [45, 62, 80], 7, string.Format(StoreText, "energy")),
    ];

    /// <summary>
    /// The two base walls are left out because they are looked up as the kind "wall" plus a tier;
    /// asking Of for "arboreal" or "fortification" gives null. ToDictionary throws on a repeated
    /// key, so a kind used twice fails as soon as the table is initialised.
    /// </summary>
    static readonly Dictionary<string, StructureKind> ByKind =
        new[] { LauncherKind }.Concat(Walls.Where(w => w.Kind is not Arboreal and not Stone)).Concat(Defences).Concat(Stores).ToDictionary(k => k.Kind);

    /// <summary>
    /// The same three walls that ByKind keeps, written out by hand. A wall added to Walls has to be
    /// added here too, or IsNewWall will not recognise it.
    /// </summary>
    public static readonly string[] NewWalls = ["ectochasm", "rootbarricade", "voiddam"];

    /// <summary>
    /// Compares the exact text, case included. The base kind "wall" gives false.
    /// </summary>
    public static bool IsNewWall(string kind) => NewWalls.Contains(kind);

    /// <summary>The kind's row; the base wall answers by the nation's tier.</summary>
    public static StructureKind? Of(string kind, string tier) =>
        kind == Wall ? Walls[tier == Stone ? 1 : 0] : ByKind.GetValueOrDefault(kind);

    /// <summary>The highest level whose gate the nation has reached; 0 below the first gate of a store.</summary>
    public static int MaxLevel(StructureKind kind, int nationLevel)
    {
        // A store starts from 0, meaning it cannot be built yet, because its first gate may lie
        // above the nation's level. Other families start from 1.
        var level = kind.Family == "store" ? 0 : 1;
        // Runs through all the levels and keeps the last gate reached, which is right only while
        // gates rise from level to level. For the Fuel Tank, with gates 33, 52 and 75, a nation of
        // level 60 gets 2, and one of level 20 gets 0.
        for (var i = 0; i < kind.Levels.Length; i++)
        {
            if (kind.Levels[i].Gate <= nationLevel)
                level = i + 1;
        }
        // A kind marked NotYet answers 0 whatever the nation's level, which overrides the starting
        // value of 1 too.
        return kind.NotYet ? 0 : level;
    }

    /// <summary>
    /// Levels outside 1 to 3 are pulled to the nearest end instead of throwing: 0 gives level 1's
    /// numbers and 7 gives level 3's. A MaxLevel answer of 0 must therefore be checked by the
    /// caller, since passing it here looks like a valid level 1.
    /// </summary>
    public static LevelNumbers LevelOf(StructureKind kind, int level) => kind.Levels[Math.Clamp(level, 1, kind.Levels.Length) - 1];
}
