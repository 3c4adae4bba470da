/*
 * Declares plain containers for decoded server replies about orbs, crests, quests, rankings,
 * techs, purchases and migration. They hold public fields and no behaviour, so whoever reads a
 * reply checks success before using the rest. A new object starts with false, zero and null, which
 * means a field left unset looks the same as a real zero. Rows sit in separate types, and the
 * reply that lists them holds a nullable array. All are nested in the partial service class, so
 * their names must stay unique across it.
 */
namespace Velmora.Client.Net;

// Reply records of orbs, crests, quests, rankings, the message store, techs, purchases and migration.
public partial class NetworkServerService
{
    /// <summary>
    /// orbData remains text at this level: filling this record does not decode the orbs, and a null
    /// string has to be handled before any second parse.
    /// </summary>
    public sealed class RawOrbState
    {
        public bool success;
        public string? error;
        public string? orbData;
    }

    /// <summary>
    /// Amounts and resulting values travel together. With creditsAwarded 50 and newCredits 250, the
    /// balance becomes 250; adding the 50 again would count the award twice.
    /// </summary>
    public sealed class RawOrbCashout
    {
        public bool success;
        public string? error;
        public int creditsAwarded;
        public int rebirthAdded;
        public int newCredits;
        public float newCountdown;
        public float newPendingPrizes;
        public float newTotalCashed;
    }

    public sealed class RawCrestRebirth
    {
        public bool success;
        public string? error;
        public string? nationName;
        public int rebirthAdded;
        public float newCountdown;
    }

    public sealed class RawCrestXp
    {
        public bool success;
        public string? error;
        public string? nationName;
        public int xpAdded;
        public int newLevel;
        public int newLevelXP;
    }

    /// <summary>
    /// There is no error field here, so a failed reply gives a caller nothing to show beyond
    /// success being false.
    /// </summary>
    public sealed class RawOrbRates
    {
        public bool success;
        public RawOrbRateEntry[]? orbs;
    }

    public sealed class RawOrbRateEntry
    {
        public string? resourceId;
        public float prizePerHour;
        /// <summary>
        /// This rate is per day while prizePerHour is per hour, so divide by 24 before comparing:
        /// 48 per day is 2 per hour. RawOrbLeaderboard gives its XP rate per hour.
        /// </summary>
        public float xpPerDay;
    }

    public sealed class RawIceOrb
    {
        public bool success;
        /// <summary>
        /// Separate from success, so a reply can succeed without there being an orb. Test the flags
        /// before the position, because x = 0 and y = 0 are also what an unfilled record holds.
        /// </summary>
        public bool exists;
        public bool known;
        public int x;
        public int y;
        public int seq;
        public int snowRadius;
        public long landedAt;
        public long nextMoveAt;
        /// <summary>
        /// Comes with the other two times, so the wait can be taken as nextMoveAt - serverNow
        /// without the local clock: 1,000 - 940 leaves 60.
        /// </summary>
        public long serverNow;
    }

    public sealed class RawDarkMatter
    {
        public bool success;
        public RawDarkMatterTile[]? tiles;
    }

    public sealed class RawDarkMatterTile
    {
        public int x;
        public int y;
    }

    public sealed class RawOrbLeaderboard
    {
        public bool success;
        public string? error;
        public RawOrbLeaderboardEntry[]? entries;
        public float totalWon;
        /// <summary>
        /// Separate from entries, and either array can be null on its own, so check each before
        /// looping.
        /// </summary>
        public RawOrbLeaderboardEntry[]? monthlyEntries;
        public float monthlyTotalWon;
        public float prizePerHour;
        public float xpPerHour;
    }

    /// <summary>Snake-case keys; the socket's leaderboard push carries the same entries.</summary>
    public class RawOrbLeaderboardEntry
    {
        /// <summary>
        /// No attribute maps these names, so the underscore spelling has to stay; renaming a field
        /// would break its match with the key in both uses.
        /// </summary>
        public string? nation_id;
        public string? nation_name;
        public float total_won;
    }

    public sealed class RawQuestState
    {
        public bool success;
        public string? error;
        /// <summary>
        /// Held as undecoded text, like RawOrbState.orbData. Progress numbers come apart from it,
        /// in RawQuestCounters.
        /// </summary>
        public string? questData;
    }

    public sealed class RawQuestCounters
    {
        public bool success;
        public RawQuestCounter[]? counters;
    }

    /// <summary>
    /// LoadQuestCountersAsync returns a dictionary, so these pairs get keyed by id. If an id came
    /// twice, Dictionary.Add would throw while the indexer would keep the later value.
    /// </summary>
    public sealed class RawQuestCounter
    {
        public int id;
        public int value;
    }

    public sealed class RawCollectQuest
    {
        public bool success;
        public string? error;
        public int creditsAwarded;
        public int xpAwarded;
        public int stageCollected;
        public int newLevel;
        public int newLevelXP;
        public int newNationPointsTotal;
        public int newPlayerPointsTotal;
        public int newCredits;
        public float psi;
        public float tech;
        public float bio;
        public float geoEfficiency;
    }

    /// <summary>
    /// Each board is its own nullable array of the same row type, so one can be missing while the
    /// others are filled. What value measures depends on which array the row came from.
    /// </summary>
    public sealed class RawRankings
    {
        public bool success;
        public string? error;
        public RawRankRow[]? monthlyWinnings;
        public RawRankRow[]? monthlyNationPoints;
        public RawRankRow[]? monthlyPlayerPoints;
        public RawRankRow[]? totalPrizeWinnings;
        public RawRankRow[]? totalNationPoints;
        public RawRankRow[]? highestNationPoints;
        public RawRankRow[]? totalPlayerPoints;
        public RawRankRow[]? totalSquaresOwned;
        public RawRankRow[]? totalSquaresConquered;
        public RawRankRow[]? totalRebirths;
    }

    /// <summary>One ranked row; also the row of the socket's rankings push.</summary>
    public sealed class RawRankRow
    {
        public string? name;
        /// <summary>
        /// One float serves points, winnings and counts alike. Whole numbers are exact only up to
        /// 16,777,216; 16,777,217 is stored as 16,777,216, so very large totals can tie or lose
        /// units.
        /// </summary>
        public float value;
    }

    public sealed class RawMessages
    {
        public bool success;
        public string? messagesJson;
    }

    public sealed class RawTechResult
    {
        public bool success;
        public string? error;
        /// <summary>
        /// A single string, not an array, so it needs splitting or parsing before ids can be
        /// compared.
        /// </summary>
        public string? techIds;
        public float psi;
        public float tech;
        public float bio;
        public float geoEfficiency;
        public int level;
    }

    public sealed class RawTechGoalResult
    {
        public bool success;
        public string? error;
        public string? techGoalId;
    }

    public sealed class RawPurchaseResult
    {
        public bool success;
        public string? error;
        public string? purchasedTechsJson;
        public int newCredits;
        public float psi;
        public float tech;
        public float bio;
        public float geoEfficiency;
    }

    public sealed class RawResetAdvances
    {
        public bool success;
        public string? error;
        public string? newTechIds;
        public int newCredits;
        public bool advanceResetUsed;
    }

    /// <summary>
    /// granted is reported apart from the units asked for in BuyResourceAsync, so use it, not the
    /// request, when showing what was bought. The room left today is dailyLimit - purchasedToday,
    /// for example 100 - 30 = 70.
    /// </summary>
    public sealed class RawResourcePurchase
    {
        public bool success;
        public string? error;
        public float newAmount;
        public float purchasedToday;
        public float dailyLimit;
        public float granted;
        public float cost;
        public int newCredits;
        public long dailyResetAt;
    }

    public sealed class RawAdBonusCollect
    {
        public bool success;
        public string? error;
        public int collected;
        public int newCredits;
        public float newAdBonus;
    }

    public sealed class RawTransferCredits
    {
        public bool success;
        public string? error;
        public int newCredits;
        public string? targetNationName;
    }

    public sealed class RawUpdateAppearance
    {
        public bool success;
        public string? error;
        /// <summary>
        /// Distinct from success and wasFree: an accepted request may have changed nothing, so
        /// success alone does not prove a new look.
        /// </summary>
        public bool nothingChanged;
        public bool wasFree;
        public int newCredits;
    }

    public sealed class RawCreditsAward
    {
        public bool success;
        public string? error;
        public int newCredits;
        public int radius;
    }

    public sealed class RawMigrate
    {
        public bool success;
        public string? error;
        public int x;
        public int y;
        public int newCredits;
        public long lastMigrateTime;
        public bool usedFree;
    }

    public sealed class RawMigratePricing
    {
        public bool success;
        public RawMigrateTier[]? tiers;
    }

    public sealed class RawMigrateTier
    {
        /// <summary>
        /// Carried in the row, so a tier can be matched by number instead of by its position in the
        /// array. MigrateAsync takes the same int.
        /// </summary>
        public int tier;
        public int cost;
        public int radius;
        public string? label;
    }
}
