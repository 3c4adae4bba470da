/*
 * Gives the server's JSON replies a typed shape, with plain fields and no behaviour. An operation
 * parses its reply text into one of these records, checks success, then copies what it needs into
 * a public result type. Because absent keys raise no error, a renamed field simply stops being
 * filled, and false, 0 or null may mean either "sent as such" or "not sent". Fields where that
 * difference matters start at -1 or are paired with a flag. Nested objects and arrays stay null
 * when absent, so readers have to test them before use.
 */
namespace Velmora.Client.Net;

// Reply records: the server's JSON keys, exact to the case. A missing key keeps the field's start value.
// Keys noted as tile lists or JSON text arrive as JSON strings holding that text.
public partial class NetworkServerService
{
    /// <summary>The generic reply of the patron actions.</summary>
    public sealed class RawSimple
    {
        /// <summary>
        /// Stays false when the key is absent, so an empty object reads as a failure without a
        /// reason.
        /// </summary>
        public bool success;
        public string? error;
    }

    /// <summary>The generic two-key reply of every flag-like operation.</summary>
    public sealed class RawDelete
    {
        /// <summary>
        /// The account operations read this record for deletion, password change, reset codes,
        /// camera and tutorial saves, so a key added for one of them shows up in all.
        /// </summary>
        public bool success;
        public string? error;
    }

    /// <summary>
    /// Read by account creation and by terms acceptance; the latter uses only success, so the other
    /// fields may be null there.
    /// </summary>
    public sealed class RawAccount
    {
        public bool success;
        public string? error;
        public string? playerId;
        public string? generatedPassword;
    }

    /// <summary>
    /// MapLogin copies this record field by field into LoginResult, and KeepSession takes the token
    /// and player id from it. Both login and resume replies use it.
    /// </summary>
    public sealed class RawLogin
    {
        public bool success;
        public string? error;
        public string? sessionToken;
        public string? playerId;
        public string? username;
        public string? nationName;
        public string? nationId;
        public bool hasNation;
        public float colorR;
        public float colorG;
        public float colorB;
        public string? emblemId;
        public float emblemColorR;
        public float emblemColorG;
        public float emblemColorB;
        public int rank;
        public string? sovereignNationId;
        public string? sovereignNationName;
        public bool isNewPlayer;
        public bool hasRebirthed;
        public bool chatFilter;
        /// <summary>
        /// Starts at -1 so that a reply without the key differs from one that sends version 0.
        /// </summary>
        public int termsVersion = -1;
        public bool neverHadNation;
        public bool blocked;
    }

    /// <summary>
    /// On a refusal the id and name are normally absent and stay null, and CreateNationAsync passes
    /// them on as they are.
    /// </summary>
    public sealed class RawNation
    {
        public bool success;
        public string? error;
        public string? nationId;
        public string? nationName;
    }

    /// <summary>
    /// Has no error key, so GetWorldsAsync supplies a fixed message of its own.
    /// </summary>
    public sealed class RawWorldList
    {
        public bool success;
        public WorldInfo[]? worlds;
    }

    public sealed class RawTutorialState
    {
        public bool success;
        /// <summary>
        /// Null with success true means nothing is stored; LoadTutorialStateAsync turns that into
        /// "".
        /// </summary>
        public string? state;
    }

    public sealed class RawTerritory
    {
        public bool success;
        public string? error;
        public string? nationId;
        /// <summary>
        /// Tile list as text inside a JSON string; it needs a second parse.
        /// </summary>
        public string? tiles;
    }

    /// <summary>
    /// Answers a territory save with the tile outcome and the player's new totals in one record.
    /// Read success first: on a refusal the absent totals are 0 and must not overwrite the real
    /// ones.
    /// </summary>
    public sealed class RawTerritorySave
    {
        public bool success;
        public string? error;
        /// <summary>
        /// This and rejectedTiles are two separate tile lists, each as text to be parsed on its
        /// own.
        /// </summary>
        public string? tiles;
        public string? rejectedTiles;
        public int firstCaptureXP;
        public int firstCaptureCredits;
        public int newLevel;
        public int newLevelXP;
        public int newNationPointsTotal;
        public int newCredits;
        public float psi;
        public float tech;
        public float bio;
        public float geoEfficiency;
        public float adBonusCredits;
        /// <summary>
        /// Guards the four limits below: without it, limits of 0 cannot be told from limits that
        /// were not sent.
        /// </summary>
        public bool camRestrictionsEnabled;
        public int camMinX;
        public int camMaxX;
        public int camMinY;
        public int camMaxY;
    }

    /// <summary>
    /// Has the same four keys as RawWorldSnapshot, but its nations include their tile text.
    /// </summary>
    public sealed class RawAllTerritory
    {
        public bool success;
        public string? error;
        public long serverNow;
        public RawNationEntry[]? nations;
    }

    /// <summary>The world snapshot as the game reads it: its nations' tile lists are read apart, from the same bytes.</summary>
    public sealed class RawWorldSnapshot
    {
        public bool success;
        public string? error;
        public long serverNow;
        /// <summary>
        /// Typed without tiles, so this parse leaves the tile text of each nation out of the
        /// records.
        /// </summary>
        public RawSnapshotNation[]? nations;
    }

    /// <summary>
    /// Adds only the tile list; a field added to the base class appears in both snapshot shapes.
    /// </summary>
    public sealed class RawNationEntry : RawSnapshotNation
    {
        /// <summary>
        /// Tile list as text inside a JSON string.
        /// </summary>
        public string? tiles;
    }

    /// <summary>A nation of the world snapshot without its tile list.</summary>
    public class RawSnapshotNation
    {
        public string? nationId;
        public string? nationName;
        public string? emblemId;
        public float colorR;
        public float colorG;
        public float colorB;
        public float emblemColorR;
        public float emblemColorG;
        public float emblemColorB;
        /// <summary>
        /// Null when the key is absent, as with fortifications below, so test before looping.
        /// </summary>
        public RawRampEntry[]? bonusRamps;
        public RawFortEntry[]? fortifications;
        public string? fortTier;
        /// <summary>
        /// Null means no storage data came, which differs from an object whose two fills are 0.
        /// </summary>
        public RawStorageFill? storage;
    }

    public sealed class RawRampEntry
    {
        public int x;
        public int y;
        public long claimedAt;
    }

    /// <summary>
    /// One fortified tile with its position and its times. A time of 0 is also what an absent key
    /// leaves, so treat it as "not given" rather than as a moment.
    /// </summary>
    public sealed class RawFortEntry
    {
        public int x;
        public int y;
        public long startedAt;
        public long completeAt;
        public long crumbleAt;
        public string? kind;
        public int level;
    }

    /// <summary>
    /// Holds both pools side by side, whereas RawStorageTile names a single pool and gives its
    /// fill.
    /// </summary>
    public sealed class RawStorageFill
    {
        public float energy;
        public float manpower;
    }

    /// <summary>
    /// Carries no error key, so a failure comes without a reason. The tiles value is one string,
    /// not an array.
    /// </summary>
    public sealed class RawResourceHistory
    {
        public bool success;
        public string? tiles;
    }

    /// <summary>
    /// Success true with null data means nothing is stored yet; success false means the load itself
    /// failed.
    /// </summary>
    public sealed class RawTileMemory
    {
        public bool success;
        public string? error;

        /// <summary>Base64 of the stored bytes; absent when nothing is stored.</summary>
        public string? data;
    }

    /// <summary>
    /// An empty array means no wipes, while null means the key was not sent.
    /// </summary>
    public sealed class RawWipes
    {
        public bool success;
        public WipeTile[]? wipes;
    }

    /// <summary>
    /// One flat record of the player's whole state. Since an absent number reads 0 and an absent
    /// flag reads false, a key misspelt here looks like a real zero and raises no error.
    /// </summary>
    public sealed class RawStats
    {
        public bool success;
        public string? error;
        public int credits;
        public int level;
        public int xp;
        public int rebirthCount;
        public float manpower;
        public float energy;
        public float mpMax;
        public float mpRate;
        public float energyMax;
        public float energyRate;
        public float rebirthCountdown;
        public float energyBurnRate;
        public float burnLimitWhite;
        public float burnLimitEnergy;
        public float burnLimitRedBlue;
        public float burnFloor;
        public float rebirthDrainRate;
        /// <summary>
        /// A single string rather than an array, and null when absent.
        /// </summary>
        public string? techIds;
        public string? techGoalId;
        public int nationPointsTotal;
        public int playerPointsTotal;
        public bool messagesBlocked;
        public bool blockUniteInvitations;
        public bool blockAllianceInvitations;
        public bool counterInvadeEnabled;
        public bool blockChatInvitations;
        public bool incognito;
        /// <summary>
        /// Like the other times in this record, 0 may simply mean that the key was not sent.
        /// </summary>
        public long incognitoOnAt;
        public long incognitoBlockedUntil;
        public long colorChangedAt;
        public float psi;
        public float tech;
        public float bio;
        public float geoEfficiency;
        public float burnTech;
        public float burnBio;
        public float burnPsi;
        public float burnMpRate;
        public float burnEnergyRate;
        public float burnOffensiveTech;
        public float burnDefensiveTech;
        public float burnOffensiveBio;
        public float burnDefensiveBio;
        public float burnOffensivePsi;
        public float burnDefensivePsi;
        /// <summary>
        /// JSON text inside a string, as are the other fields ending in Json; each needs its own
        /// parse and is null, not an empty list, when absent.
        /// </summary>
        public string? purchasedTechsJson;
        public string? favoritedTechsJson;
        public int rank;
        public string? joinPassword;
        /// <summary>
        /// Check before using the camera fields below: position 0, 0 and zoom 0 are also what a
        /// reply without them leaves.
        /// </summary>
        public bool hasSavedCamera;
        public float camX;
        public float camY;
        public float camZoom;
        public long camSavedAt;
        public string? allyStatsJson;
        public string? breakdownJson;
        public bool isNewPlayer;
        public bool hasRebirthed;
        public long lastMigrateTime;
        public bool suspended;
        public long suspendedAt;
        public int currentRebirthXp;
        public int xpRecord;
        public float secondsSinceLastRebirth;
        /// <summary>
        /// The admin values are kept apart from the plain psi, tech, bio and rates; nothing in this
        /// record adds or merges them.
        /// </summary>
        public float adminPsi;
        public float adminTech;
        public float adminBio;
        public float adminMpMax;
        public float adminMpRate;
        public float adminEnergyMax;
        public float adminEnergyRate;
        public float adminHpPerSquare;
        public float adminHpRestore;
        public float adminAgriculture;
        public float agricultureXpRate;
        public float orbXpRate;
        /// <summary>
        /// Read together with mpDailyResetAt, as energyPurchasedToday is with energyDailyResetAt.
        /// </summary>
        public float mpPurchasedToday;
        public long mpDailyResetAt;
        public float energyPurchasedToday;
        public long energyDailyResetAt;
        public float energyPriceMult;
        public float manpowerPricePerUnit;
        public float adBonusCredits;
        public bool advanceResetUsed;
        /// <summary>
        /// The same five camera keys as in RawTerritorySave; keep both records in step when one
        /// changes.
        /// </summary>
        public bool camRestrictionsEnabled;
        public int camMinX;
        public int camMaxX;
        public int camMinY;
        public int camMaxY;
        public bool mapAllExplored;
        public bool mapFullyVisible;
        public int annexations;
        public int annexationCap;
        /// <summary>
        /// Sent separately from credits. No sum is enforced here, so do not derive one count from
        /// the others.
        /// </summary>
        public int nonTransferableCredits;
        public int transferableCredits;
        public int bankCredits;
        public int storageBuilt;
        public int storageMax;
        public float storageXpPerDay;
        public float storageEnergyStored;
        public float storageManpowerStored;
        /// <summary>
        /// Both lists are null when absent, even if the storage counts above are set.
        /// </summary>
        public StorageStructureEntry[]? storageList;
        public BurnStructureEntry[]? burnList;
    }

    /// <summary>
    /// Reports a stats save and, through rebirthFired, whether a rebirth happened with it. There is
    /// no error key.
    /// </summary>
    public sealed class RawStatsSave
    {
        public bool success;
        public bool rebirthFired;
        public int newLevel;
        public int newRebirthCount;
        public int newCredits;
        public int rebirthCreditsAwarded;
        public int newXP;
        public string? newTechIds;
        /// <summary>
        /// Starts at -1 with spawnY, so a spawn sent as 0, 0 stays distinct from no spawn at all.
        /// </summary>
        public int spawnX = -1;
        public int spawnY = -1;
    }

    /// <summary>
    /// Overlaps RawStatsSave but has an error key and no rebirthFired: here success alone reports
    /// the rebirth.
    /// </summary>
    public sealed class RawRebirthResult
    {
        public bool success;
        public string? error;
        public int newRebirthCount;
        public int newLevel;
        public int newCredits;
        public int rebirthCreditsAwarded;
        public int bonusCountdownFromTechs;
        public int newXP;
        public string? newTechIds;
        public float psi;
        public float tech;
        public float bio;
        public float geoEfficiency;
        /// <summary>
        /// The -1 start again marks a spawn that was not sent.
        /// </summary>
        public int spawnX = -1;
        public int spawnY = -1;
    }

    /// <summary>
    /// Unlike the spawn fields, x and y start at 0, so only placed can tell a real tile 0, 0 from
    /// none.
    /// </summary>
    public sealed class RawSuspend
    {
        public bool success;
        public string? error;
        public bool placed;
        public int x;
        public int y;
    }

    /// <summary>
    /// On a refusal manpower, energy and the burn rate are 0 unless sent; copy them to the player
    /// only after checking success.
    /// </summary>
    public sealed class RawFortify
    {
        public bool success;
        public string? error;
        public string? tier;
        public string? kind;
        public int level;
        public bool upgraded;
        public long startedAt;
        public long completeAt;
        public float manpower;
        public float energy;
        public float energyBurnRate;
    }

    /// <summary>
    /// Gives the cost and the credits as separate values, so the credits need not be worked out
    /// from the cost.
    /// </summary>
    public sealed class RawComplete
    {
        public bool success;
        public string? error;
        public int cost;
        public int credits;
        public long completeAt;
    }

    /// <summary>
    /// The refund is a whole number while manpower may carry a fraction.
    /// </summary>
    public sealed class RawSalvage
    {
        public bool success;
        public string? error;
        public int refund;
        public float manpower;
    }

    /// <summary>
    /// Mixes raw records (tiers, tile) with nested types of FortificationInfoResult used directly.
    /// Changing one of those public types therefore also changes what this reply can read.
    /// </summary>
    public sealed class RawFortInfo
    {
        public bool success;
        public string? error;
        public string? tier;
        public bool canBuild;
        public RawFortTiers? tiers;
        public float hitPoints;
        public float baseHpArboreal;
        public float baseHpFortification;
        public float geoEfficiency;
        public float incompletePortion;
        public float salvagePct;
        public float energy;
        public float energyRate;
        public float burn;
        public float rawBurn;
        public int salvageMinRank;
        public int rebuildSeconds;
        public int crumbleSeconds;
        public float completionCostPerMinute;
        public long serverNow;
        /// <summary>
        /// Null when the reply describes no particular tile; that is separate from a tile whose
        /// exists is false.
        /// </summary>
        public RawFortTile? tile;
        public FortificationInfoResult.LauncherInfo? launcher;
        public FortificationInfoResult.DefenseListEntry[]? launcherList;
        public FortificationInfoResult.WallsInfo? walls;
        public FortificationInfoResult.TierLevelsInfo? tierLevels;
        public FortificationInfoResult.StorageInfo? storage;
    }

    /// <summary>
    /// Either cost may be null on its own, so test each before reading it.
    /// </summary>
    public sealed class RawFortTiers
    {
        public FortificationInfoResult.TierCost? arboreal;
        public FortificationInfoResult.TierCost? fortification;
    }

    /// <summary>
    /// State of a single tile. The four flags arrive independently and default to false, so none
    /// can be inferred from another here.
    /// </summary>
    public sealed class RawFortTile
    {
        public bool exists;
        public bool mine;
        public bool heldByUs;
        public bool inert;
        public string? tier;
        public string? kind;
        public int level;
        public long startedAt;
        public long completeAt;
        public long capturedAt;
        public long crumbleAt;
        public float hitPointsNow;
        public string? ownerName;
        public float ownerHitPoints;
        public float ownerGeo;
        /// <summary>
        /// Shares its key name with storage in RawFortInfo but has a different type; the two are
        /// not interchangeable.
        /// </summary>
        public RawStorageTile? storage;
        public RawTileHp? tileHp;
    }

    /// <summary>
    /// Total arrives ready-made beside its parts and is not computed here.
    /// </summary>
    public sealed class RawTileHp
    {
        public float baseHp;
        public float resourceBonus;
        public float resourceBonusPct;
        public float structure;
        public float total;
        public string? resourceName;
    }

    /// <summary>
    /// Fill belongs to the pool named beside it and means little without that name.
    /// </summary>
    public sealed class RawStorageTile
    {
        public string? pool;
        public float fill;
    }
}
