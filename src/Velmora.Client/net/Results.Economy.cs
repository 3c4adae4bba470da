/*
 * Carries the answers to economy and progress requests as mutable fields, with no logic of its
 * own: a service operation creates a result, fills it and hands it to its caller. A new result has
 * Success false, so it reads as a failure until its builder says otherwise. Numbers that were not
 * filled are 0 and texts and arrays are null, except where a field starts at -1 or with an empty
 * list. Types marked as wire records are filled by the JSON reader, while ranking rows and orb
 * leaderboard entries are made by converters in NetworkServerService.
 */
namespace Velmora.Client.Net;

// Answers of the stats, rebirth, orb, quest, tech, ranking, purchase, migration and suspension operations.

/// <summary>The whole server-held state of the player's nation.</summary>
public sealed class StatsResult
{
    public bool Success;
    public string? ErrorMessage;
    public int Credits;
    public int Level;
    public int Xp;
    public int RebirthCount;

    /// <summary>The reply has no key for it; stays 0.</summary>
    public int RebirthBonus;

    public float Manpower;
    public float Energy;
    public float MpMax;
    public float MpRate;
    public float EnergyMax;
    public float EnergyRate;
    public float EnergyBurnRate;

    /// <summary>Negative means none: the reader's countdown is left as it is.</summary>
    public float RebirthCountdown;

    public string? TechIds;
    public string? TechGoalId;
    public int NationPointsTotal;
    public int PlayerPointsTotal;
    public bool MessagesBlocked;
    public bool BlockUniteInvitations;
    public bool BlockAllianceInvitations;
    public bool CounterInvadeEnabled;
    public bool BlockChatInvitations;
    public bool Incognito;

    // Unix seconds.
    public long IncognitoOnAt;
    public long IncognitoBlockedUntil;
    public long ColorChangedAt;

    /// <summary>
    /// A plain float cannot say that a value was not sent: an unfilled stat is 0, just like a real
    /// 0. The same four fields come back in the rebirth, quest, research and tech purchase results,
    /// so Success has to be checked before they replace the values held.
    /// </summary>
    public float Psi;
    public float Tech;
    public float Bio;
    public float GeoEfficiency;
    public string? PurchasedTechsJson;
    public string? FavoritedTechsJson;
    public int Rank;
    public string? JoinPassword;
    /// <summary>
    /// The camera fields below are 0 when unfilled, and 0 is also a valid position, so this flag is
    /// what tells a saved camera from none.
    /// </summary>
    public bool HasSavedCamera;
    public float CamX;
    public float CamY;
    public float CamZoom;
    public long CamSavedAt;
    public float BurnLimitWhite;
    public float BurnLimitEnergy;
    public float BurnLimitRedBlue;
    public float BurnFloor;
    public float BurnTech;
    public float BurnBio;
    public float BurnPsi;
    public float BurnMpRate;
    public float BurnEnergyRate;
    public float BurnOffensiveTech;
    public float BurnDefensiveTech;
    public float BurnOffensiveBio;
    public float BurnDefensiveBio;
    public float BurnOffensivePsi;
    public float BurnDefensivePsi;
    /// <summary>
    /// Holds a bare array text, which TryParse would turn into null because it accepts only text
    /// starting with '{'. It is therefore wrapped before reading: [{"tech":2}] becomes
    /// {"items":[{"tech":2}]}, which fits AllyStatList.
    /// </summary>
    public string? AllyStatsJson;
    public string? BreakdownJson;
    public bool IsNewPlayer;
    public bool HasRebirthed;

    /// <summary>Unix seconds; 0 never.</summary>
    public long LastMigrateTime;

    public bool Suspended;

    /// <summary>Unix seconds.</summary>
    public long SuspendedAt;

    public int CurrentRebirthXp;
    public int XpRecord;
    public float SecondsSinceLastRebirth;
    public float RebirthDrainRate;
    public float AdminPsi;
    public float AdminTech;
    public float AdminBio;
    public float AdminMpMax;
    public float AdminMpRate;
    public float AdminEnergyMax;
    public float AdminEnergyRate;
    public float AdminHpPerSquare;
    public float AdminHpRestore;
    public float AdminAgriculture;
    public float AgricultureXpRate;
    public float OrbXpRate;
    public float MpPurchasedToday;
    public long MpDailyResetAt;
    public float EnergyPurchasedToday;
    public long EnergyDailyResetAt;
    public float EnergyPriceMult;
    public float ManpowerPricePerUnit;
    public float AdBonusCredits;
    public bool AdvanceResetUsed;
    public bool CamRestrictionsEnabled;
    /// <summary>
    /// TerritorySaveResult has the same bounds, and there a negative minimum means no bounds. This
    /// field starts at 0, which is not negative, so an unfilled result does not carry that mark.
    /// </summary>
    public int CamMinX;
    public int CamMaxX;
    public int CamMinY;
    public int CamMaxY;
    public bool MapAllExplored;
    public bool MapFullyVisible;
    public int Annexations;
    public int AnnexationCap;
    public int NonTransferableCredits;
    public int TransferableCredits;
    public int BankCredits;
    public int StorageBuilt;
    public int StorageMax;
    public float StorageXpPerDay;
    public float StorageEnergyStored;
    public float StorageManpowerStored;
    /// <summary>
    /// Null until filled, so a reader needs a null check before looping. The elements are the wire
    /// records themselves, with no converted copy in between.
    /// </summary>
    public BurnStructureEntry[]? BurnList;
    public StorageStructureEntry[]? StorageList;
}

/// <summary>A structure that burns energy. Wire record.</summary>
public sealed class BurnStructureEntry
{
    /// <summary>
    /// The lower-case field names in this record are the JSON keys, so renaming one stops it from
    /// being filled, and it then keeps its default without an error.
    /// </summary>
    public string? name;
    public int level;
    public int x;
    public int y;
    public float burn;
}

/// <summary>One of the nation's storage structures. Wire record.</summary>
public sealed class StorageStructureEntry
{
    public string? name;
    public string? pool;
    public string? state;
    public int level;
    public int x;
    public int y;
    public bool active;
}

/// <summary>The ally stats, read from {"items": ...} built around the ally-stats array text. Wire record.</summary>
public sealed class AllyStatList
{
    /// <summary>
    /// The name has to stay equal to the key used in the wrapper text, or the list is left null.
    /// </summary>
    public AllyStatEntry[]? items;
}

/// <summary>What one ally adds to each stat. Wire record.</summary>
public sealed class AllyStatEntry
{
    public string? allyId;
    public float tech;
    public float bio;
    public float psi;
    public float geoEfficiency;
    public float mpRate;
    public float energyRate;
    public float mpMax;
    public float energyMax;
    public float effectivePct;
}

/// <summary>
/// There is no error text here, so Success is the only sign of a failed save. A save can also bring
/// a rebirth, and RebirthFired tells whether the rebirth fields matter.
/// </summary>
public sealed class SaveStatsResult
{
    public bool Success;
    public bool RebirthFired;
    public int NewLevel;
    public int NewRebirthCount;
    public int NewCredits;
    public int RebirthCreditsAwarded;
    public string? NewTechIds;
    public int NewXP;

    // Where the nation restarts after a rebirth; -1 for none.
    public int SpawnX = -1;
    /// <summary>
    /// Starts at -1 because 0 is a real coordinate: PushLimits.OnMap accepts (0, 0), while -1 cast
    /// to uint is 4294967295 and fails the test against 2000.
    /// </summary>
    public int SpawnY = -1;
}

/// <summary>
/// Repeats the rebirth fields of SaveStatsResult and adds the error text, the countdown bonus and
/// the stats. Since a rebirth can be reported through either type, a change to the shared fields
/// usually concerns both.
/// </summary>
public sealed class RebirthResult
{
    public bool Success;
    public string? ErrorMessage;
    public int NewRebirthCount;
    public int NewLevel;
    public int NewCredits;
    public int RebirthCreditsAwarded;
    public string? NewTechIds;
    public int BonusCountdownFromTechs;
    public float Psi;
    public float Tech;
    public float Bio;
    public float GeoEfficiency;
    public int NewXP;
    public int SpawnX = -1;
    public int SpawnY = -1;
}

public sealed class OrbStateResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? OrbDataJson;
}

public sealed class OrbCashoutResult
{
    public bool Success;
    public string? ErrorMessage;
    public int CreditsAwarded;
    public int RebirthAdded;
    public float NewCountdown;
    public int NewCredits;
    public float NewPendingPrizes;
    public float NewTotalCashed;
}

public sealed class CrestRebirthResult
{
    public bool Success;
    public string? ErrorMessage;
    public int RebirthAdded;
    public float NewCountdown;
    public string? NationName;
}

public sealed class CrestXpResult
{
    public bool Success;
    public string? ErrorMessage;
    public int XpAdded;
    public string? NationName;
    public int NewLevel;
    public int NewLevelXP;
}

public sealed class OrbLeaderboardResult
{
    public bool Success;
    public string? ErrorMessage;
    public Entry[]? Entries;
    /// <summary>
    /// Belongs to the whole answer, unlike the field of the same name in Entry. Nothing in this
    /// type keeps it equal to the sum of the entries.
    /// </summary>
    public float TotalWon;
    public Entry[]? MonthlyEntries;
    public float MonthlyTotalWon;
    public float PrizePerHour;
    public float XpPerHour;

    /// <summary>
    /// ConvertOrbEntries makes one entry for each raw row, in the same order. A null row becomes an
    /// entry built from a blank raw record, so positions still match, but readers must expect a
    /// null id or name.
    /// </summary>
    public sealed class Entry
    {
        public string? NationId;
        public string? NationName;
        public float TotalWon;
    }
}

public sealed class OrbRatesResult
{
    public bool Success;
    public Rate[]? Orbs;

    public sealed class Rate
    {
        public string? ResourceId;
        public float PrizePerHour;
        /// <summary>
        /// Counted per day, while OrbLeaderboardResult gives XP per hour; comparing them takes a
        /// factor of 24, so 48 here equals 2 there.
        /// </summary>
        public float XpPerDay;
    }
}

public sealed class IceOrbResult
{
    public bool Success;
    public bool Exists;
    public bool Known;
    /// <summary>
    /// Starts at 0, which is a tile on the map, so the coordinates alone cannot show that there is
    /// no position; Exists and Known have to be read first.
    /// </summary>
    public int X;
    public int Y;
    public int Seq;
    public int SnowRadius;

    // Unix milliseconds; ServerNow is 0 when not sent.
    public long LandedAt;
    public long NextMoveAt;
    /// <summary>
    /// Test for 0 before taking a difference. With NextMoveAt 1000060000 and ServerNow 1000000000
    /// the wait is 60000 ms, but with ServerNow 0 the subtraction gives the whole timestamp.
    /// </summary>
    public long ServerNow;
}

public sealed class DarkMatterResult
{
    public bool Success;
    /// <summary>
    /// Each result starts with its own empty list, so a failed answer can be looped over without a
    /// null check, unlike the array fields of the other results.
    /// </summary>
    public List<Vector2Int> Tiles = new();
}

public sealed class QuestStateResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? QuestDataJson;
}

public sealed class CollectQuestResult
{
    public bool Success;
    public string? ErrorMessage;
    public int CreditsAwarded;
    public int XpAwarded;
    public int StageCollected;
    public int NewLevel;
    public int NewLevelXP;
    public int NewNationPointsTotal;
    public int NewPlayerPointsTotal;
    public float Psi;
    public float Tech;
    public float Bio;
    public float GeoEfficiency;
    public int NewCredits;
}

/// <summary>The ten ranking boards; also built from the socket's rankings push.</summary>
public sealed class RankingsResult
{
    /// <summary>
    /// ParseRankingsFromWs sets this to true without looking at the boards, so for a push it does
    /// not show that any board holds rows.
    /// </summary>
    public bool Success;
    public string? ErrorMessage;
    /// <summary>
    /// A board missing from a push becomes an empty array through ParseRankRows. A new board needs
    /// a line in ParseRankingsFromWs as well as a field here, otherwise it stays null on pushed
    /// results.
    /// </summary>
    public RankRow[]? monthlyWinnings;
    public RankRow[]? monthlyNationPoints;
    public RankRow[]? monthlyPlayerPoints;
    public RankRow[]? totalPrizeWinnings;
    public RankRow[]? totalNationPoints;
    public RankRow[]? highestNationPoints;
    public RankRow[]? totalPlayerPoints;
    public RankRow[]? totalSquaresOwned;
    public RankRow[]? totalSquaresConquered;
    public RankRow[]? totalRebirths;

    /// <summary>
    /// ParseRankRows keeps a null row as a null name with value 0 instead of dropping it, so three
    /// rows with a null in the middle still give three, and the third keeps its index.
    /// </summary>
    public sealed class RankRow
    {
        public string? name;
        /// <summary>
        /// A float holds whole numbers exactly only up to 16777216; 16777217 is stored as 16777216.
        /// A large total can therefore differ slightly from the int counters in StatsResult.
        /// </summary>
        public float value;
    }
}

public sealed class ResearchTechResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? TechIds;
    public int Level;
    public float Psi;
    public float Tech;
    public float Bio;
    public float GeoEfficiency;
}

public sealed class SetTechGoalResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? TechGoalId;
}

public sealed class PurchaseTechResult
{
    public bool Success;
    public string? ErrorMessage;
    public int NewCredits;
    public string? PurchasedTechsJson;
    public float Psi;
    public float Tech;
    public float Bio;
    public float GeoEfficiency;
}

public sealed class TransferCreditsResult
{
    public bool Success;
    public string? ErrorMessage;
    public int NewCredits;
    public string? TargetNationName;
}

public sealed class UpdateAppearanceResult
{
    public bool Success;
    public string? ErrorMessage;
    public bool NothingChanged;
    public bool WasFree;
    public int NewCredits;
}

public sealed class BuyResourceResult
{
    public bool Success;
    public string? ErrorMessage;
    public float NewAmount;
    public int NewCredits;
    public float PurchasedToday;
    public float DailyLimit;
    public long DailyResetAt;
    public float Granted;
    /// <summary>
    /// Fractional, while NewCredits is a whole number, so the balance is to be taken from
    /// NewCredits and not worked out by subtracting this.
    /// </summary>
    public float Cost;
}

public sealed class AdBonusCollectResult
{
    public bool Success;
    public string? ErrorMessage;
    public int Collected;
    public int NewCredits;
    public float NewAdBonus;
}

public sealed class ResetAdvancesResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? NewTechIds;
    public int NewCredits;
    public bool AdvanceResetUsed;
}

public sealed class CreditsAwardResult
{
    public bool Success;
    public string? ErrorMessage;
    public int NewCredits;

    /// <summary>Placement radius of the tier paid for.</summary>
    public int Radius;
}

public sealed class MigrateResult
{
    public bool Success;
    public string? ErrorMessage;
    public int X;
    public int Y;
    public int NewCredits;

    /// <summary>Unix seconds, like <see cref="StatsResult.LastMigrateTime"/>.</summary>
    public long LastMigrateTime;

    public bool UsedFree;
}

public sealed class MigratePricingResult
{
    public bool Success;
    /// <summary>
    /// Null until filled, and this result has no error text to explain why, so check Success and
    /// null before listing the tiers.
    /// </summary>
    public Tier[]? Tiers;

    public sealed class Tier
    {
        public int TierNumber;
        public int Cost;
        public int Radius;
        public string? Label;
    }
}

public sealed class SuspendResult
{
    public bool Success;
    public string? ErrorMessage;
    /// <summary>
    /// X and Y start at 0 here, not at -1 like the spawn fields, so (0, 0) cannot stand for no
    /// place; this flag makes the difference.
    /// </summary>
    public bool Placed;
    public int X;
    public int Y;
}
