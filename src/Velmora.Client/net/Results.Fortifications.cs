/*
 * Holds the replies to building, completing, salvaging and querying tile structures as plain
 * objects with public fields that start at 0, false or null. The three action results pair a
 * success flag and message with the figures of that one action. FortificationInfoResult gathers
 * the build options, the asked tile's state and the level tables. Its three lookup methods are the
 * only logic: each takes a kind name and returns a table already held in the object, or null, so
 * the tables must be filled before a lookup is of use.
 */
namespace Velmora.Client.Net;

// Answers of the fortification operations. The nested tables of FortificationInfoResult are wire records:
// their field names are the server's keys.

public sealed class FortifyResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? Tier;
    public string? Kind;
    public int Level;
    public bool Upgraded;

    // Unix milliseconds.
    public long StartedAt;
    public long CompleteAt;

    // The nation's figures after the change.
    public float Manpower;
    public float Energy;
    public float EnergyBurnRate;
}

public sealed class CompleteResult
{
    public bool Success;
    public string? ErrorMessage;
    public int Cost;
    public int Credits;
    public long CompleteAt;
}

public sealed class SalvageResult
{
    public bool Success;
    public string? ErrorMessage;
    public int Refund;
    public float Manpower;
}

/// <summary>The build options of a tile, the structure on it and the level tables of every structure family.</summary>
public sealed class FortificationInfoResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? Tier;
    public bool CanBuild;
    public TierCost? Arboreal;
    public TierCost? Fortification;
    public float HitPoints;
    public float BaseHpArboreal;
    public float BaseHpFortification;
    public float GeoEfficiency;
    public float IncompletePortion;
    public float SalvagePct;
    public int SalvageMinRank;
    public int RebuildSeconds;
    public int CrumbleSeconds;
    public float Energy;
    public float EnergyRate;
    public float Burn;
    public float RawBurn;
    public long ServerNow;

    // The asked tile, from the reply's "tile" object; TileKnown says whether it came.
    public bool TileKnown;
    /// <summary>
    /// False, 0 and null are also the starting values of the tile fields, so check TileKnown before
    /// reading this as an unfortified tile.
    /// </summary>
    public bool TileFortified;
    public bool Mine;
    public bool HeldByUs;
    public string? TileTier;
    public long StartedAt;
    public long CompleteAt;
    public long CapturedAt;
    public long CrumbleAt;
    public bool Inert;
    public float HitPointsNow;
    public bool TileHpKnown;
    public float TileBaseHp;
    public float TileResourceBonus;
    public float TileResourceBonusPct;
    public float TileStructureHp;
    public float TileTotalHp;
    public string? TileResourceName;
    public string? OwnerName;
    public float OwnerHitPoints;
    public float OwnerGeo;
    public string? TileKind;
    public int TileLevel;
    public int CompletionCostPerMinute;

    /// <summary>
    /// One table instead of a list, so there is no lookup by kind as for defences, walls and
    /// storages; test it for null.
    /// </summary>
    public LauncherInfo? Launcher;
    /// <summary>
    /// Order matters when a kind occurs twice, because DefenseOf stops at the first match.
    /// </summary>
    public DefenseListEntry[]? DefenseList;
    public WallsInfo? Walls;
    public TierLevelsInfo? TierLevels;
    public StorageInfo? Storage;
    public string? TileStoragePool;
    public float TileStorageFill;

    /// <summary>The storage family of that exact kind name, or none.</summary>
    public StorageKindInfo? StorageOf(string? kind)
    {
        // Null here means either that Storage itself is missing or that it came without kinds;
        // both end in the same null answer.
        var kinds = Storage?.kinds;
        if (kinds == null)
            return null;
        // String patterns compare case-sensitively, so "Fueltank" gets null. A known kind whose
        // table is missing gets null as well, and the caller cannot tell the two apart. A new
        // family needs a field in StorageKinds and an arm here.
        return kind switch
        {
            "fueltank" => kinds.fueltank,
            "agrocolony" => kinds.agrocolony,
            "hydrogarden" => kinds.hydrogarden,
            "energyvortex" => kinds.energyvortex,
            "earthchakra" => kinds.earthchakra,
            "bioenergy" => kinds.bioenergy,
            "crystalstore" => kinds.crystalstore,
            "cryobarracks" => kinds.cryobarracks,
            "barrow" => kinds.barrow,
            _ => null,
        };
    }

    /// <summary>The first defence table of that exact kind, or none.</summary>
    public DefenseListEntry? DefenseOf(string? kind)
    {
        // Looping over a null array would throw, so a missing list is answered as "not found".
        if (DefenseList == null)
            return null;
        foreach (var entry in DefenseList)
        {
            // Null elements are skipped before their kind is read. The static Equals accepts null,
            // so a null argument matches the first entry whose own kind is null instead of
            // failing.
            if (entry != null && string.Equals(entry.kind, kind, StringComparison.Ordinal))
                return entry;
        }
        // Also reached when the list is empty.
        return null;
    }

    /// <summary>One of the three special walls by exact name; the two tier walls live in <see cref="TierLevels"/>.</summary>
    public WallInfo? WallOf(string? kind)
    {
        if (Walls == null)
            return null;
        // "arboreal" and "fortification" fall through to null here, as does a null kind; their
        // tables must be read from TierLevels.
        return kind switch
        {
            "ectochasm" => Walls.ectochasm,
            "rootbarricade" => Walls.rootbarricade,
            "voiddam" => Walls.voiddam,
            _ => null,
        };
    }

    /// <summary>
    /// Arboreal and Fortification share this shape, so a field added here appears in both.
    /// </summary>
    public sealed class TierCost
    {
        public float manpower;
        public float burnPerHour;
        public int seconds;
    }

    /// <summary>
    /// Attack radius and cooldown stand once for the whole launcher, whereas the defence tables
    /// carry them in each DefenseLevel row.
    /// </summary>
    public sealed class LauncherInfo
    {
        public string? name;
        public bool hasTech;
        public int maxLevel;
        public int nationLevel;
        public int attackRadius;
        public int actionSeconds;
        public int cooldownSeconds;
        /// <summary>
        /// Gates come both in this array and as the gate of each row in levels. Nothing here ties
        /// the two together or fixes an index base, so find a row by its level field instead of
        /// assuming that index equals level.
        /// </summary>
        public int[]? levelGates;
        public string[]? descriptions;
        public LauncherLevel[]? levels;
    }

    public sealed class LauncherLevel
    {
        public int level;
        public int gate;
        public int seconds;
        public int effectRadius;
        public int damageMin;
        public int damageMax;
        public bool unlocked;
        public float manpower;
        public float burnPerHour;
        public float hp;
    }

    /// <summary>
    /// Its kind is the key DefenseOf searches by; name plays no part in the match.
    /// </summary>
    public sealed class DefenseListEntry
    {
        public string? kind;
        public string? name;
        public string? techId;
        public string? mode;
        public string? wipe;
        public bool flankNullifies;
        public bool hasTech;
        public int maxLevel;
        public int nationLevel;
        public int actionSeconds;
        public int collateralPct;
        public float splashShare;
        public int poisonSeconds;
        public int[]? levelGates;
        public string[]? descriptions;
        public DefenseLevel[]? levels;
    }

    /// <summary>
    /// One flat row serves all defence kinds. The numbers cannot be null, so a figure that was not
    /// filled reads 0, the same as a zero that was sent.
    /// </summary>
    public sealed class DefenseLevel
    {
        public int level;
        public int gate;
        public int seconds;
        public int attackRadius;
        public int effectRadius;
        public int damageMin;
        public int damageMax;
        public int wipeSeconds;
        public int cooldownSeconds;
        public int shots;
        public int missiles;
        public int visionBonus;
        public int stunSeconds;
        public int poisonDamage;
        public int convertChancePct;
        public int holdSeconds;
        public int reclaimSeconds;
        public int puppetLimit;
        public int freezeLine;
        public int freezeSeconds;
        public int refreezeSeconds;
        public int tranceSeconds;
        public int tranceBonusPct;
        public int burnSeconds;
        public int sidePct;
        public int maxTiles;
        public int eatSeconds;
        public bool unlocked;
        public float manpower;
        public float burnPerHour;
        public float hp;
    }

    /// <summary>
    /// WallOf names these fields one by one, so a wall added here stays unreachable through it
    /// until it gets its own arm.
    /// </summary>
    public sealed class WallsInfo
    {
        public WallInfo? ectochasm;
        public WallInfo? rootbarricade;
        public WallInfo? voiddam;
    }

    /// <summary>
    /// Uses the same WallInfo as the special walls, so code that shows one wall table can show
    /// these too.
    /// </summary>
    public sealed class TierLevelsInfo
    {
        public WallInfo? arboreal;
        public WallInfo? fortification;
    }

    /// <summary>
    /// Hit points, manpower, burn and seconds exist here and again in each row of levels; no code
    /// here derives one from the other.
    /// </summary>
    public sealed class WallInfo
    {
        public string? name;
        public string? techId;
        public string? description;
        public bool hasTech;
        public float baseHp;
        public float manpower;
        public float burnPerHour;
        public int seconds;
        public int maxLevel;
        public int nationLevel;
        public WallLevelRow[]? levels;
    }

    public sealed class WallLevelRow
    {
        public int level;
        public int gate;
        public int seconds;
        public bool unlocked;
        public float baseHp;
        public float manpower;
        public float burnPerHour;
    }

    /// <summary>
    /// Energy and manpower each have their own stored, cap and fill figures; the families hang
    /// below in kinds, which may be null even when this object is present.
    /// </summary>
    public sealed class StorageInfo
    {
        public int max;
        public int built;
        public float refillHours;
        public float captureShare;
        public float xpPerDay;
        public float energyStored;
        public float manpowerStored;
        public float energyCap;
        public float manpowerCap;
        public float energyFill;
        public float manpowerFill;
        public StorageKinds? kinds;
    }

    /// <summary>
    /// Fixed fields instead of a dictionary: the names must match both the server's keys and the
    /// strings in StorageOf.
    /// </summary>
    public sealed class StorageKinds
    {
        public StorageKindInfo? fueltank;
        public StorageKindInfo? agrocolony;
        public StorageKindInfo? hydrogarden;
        public StorageKindInfo? energyvortex;
        public StorageKindInfo? earthchakra;
        public StorageKindInfo? bioenergy;
        public StorageKindInfo? crystalstore;
        public StorageKindInfo? cryobarracks;
        public StorageKindInfo? barrow;
    }

    public sealed class StorageKindInfo
    {
        public string? name;
        public string? techId;
        public string? pool;
        public bool hasTech;
        public int maxLevel;
        public int nationLevel;
        public StorageLevelRow[]? levels;
    }

    /// <summary>
    /// Each row carries its own description, while launchers and defences keep theirs in an array
    /// beside the levels.
    /// </summary>
    public sealed class StorageLevelRow
    {
        public int level;
        public int gate;
        public int seconds;
        public bool unlocked;
        public float manpower;
        public float burnPerHour;
        public float hp;
        public float xpPerHour;
        public float capacityPct;
        public float capacity;
        public string? description;
    }
}
