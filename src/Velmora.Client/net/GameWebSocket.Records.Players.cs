/*
 * Gives shape to the server's pushes about talk, membership, diplomacy, resources, rankings and
 * the end of a session, plus the reply to a version check. The pushed messages carry a string
 * type, by which the right record is chosen before the full text is read into it.
 * VersionCheckResponse has none, being a reply and not a push, and the type inside
 * WsDiscoveryBonus is a number with another meaning. Nothing is checked or converted here: missing
 * members leave null, 0 or false, and handlers must turn seconds into milliseconds where the two
 * meet. Some messages bring new totals and others amounts gained, so check which before adding to
 * stored values.
 */
using Velmora.Client.Ui;

namespace Velmora.Client.Net;

// What the server pushes about chat, members, diplomacy, nation settings, the economy and the session. Times named
// ...At are Unix seconds here where the field says so (incognito, migration, suspension, game_message timestamp).
public partial class GameWebSocket
{
    /// <summary>"chat": a line in a channel ("System", "Allies", "Nation" or another name, shown in General).</summary>
    public sealed class WsChatEvent
    {
        public string? type;
        public string? channel;
        public string? sender;
        public string? nationName;
        public string? text;
        public bool fireOrb;
    }

    public sealed class WsWhisperEvent
    {
        public string? type;
        public string? fromUsername;
        public string? fromNationName;
        public string? text;
    }

    /// <summary>
    /// The counterpart of WsWhisperEvent for a whisper the player sent: it names only the receiver,
    /// so the handler has to supply the player's own side of the line.
    /// </summary>
    public sealed class WsWhisperSentEvent
    {
        public string? type;
        public string? toUsername;
        public string? text;
    }

    /// <summary>
    /// Identifies the sender by nation name alone; there is no id or username here to look up.
    /// </summary>
    public sealed class WsDirectMessageEvent
    {
        public string? type;
        public string? senderNationName;
        public string? text;
    }

    public sealed class WsDirectMessageErrorEvent
    {
        public string? type;
        public string? error;
    }

    /// <summary>
    /// Matches WsChatListRemoveEvent except that the second nation's members start with "added"
    /// instead of "removed". Reading one message into the other's record would leave that nation
    /// null.
    /// </summary>
    public sealed class WsChatListAddEvent
    {
        public string? type;
        public string? ownerNationId;
        public string? ownerNationName;
        public string? addedNationId;
        public string? addedNationName;
    }

    public sealed class WsChatListRemoveEvent
    {
        public string? type;
        public string? ownerNationId;
        public string? ownerNationName;
        public string? removedNationId;
        public string? removedNationName;
    }

    public sealed class WsChatListMessageEvent
    {
        public string? type;
        /// <summary>
        /// Tells whose list the line belongs to. The writer may be of another nation, so do not
        /// take this for the sender's id.
        /// </summary>
        public string? ownerNationId;
        public string? fromUsername;
        public string? fromNationName;
        public string? text;
    }

    /// <summary>"system_message": the server's own text, which may carry rich-text tags.</summary>
    public sealed class WsSystemMessageEvent
    {
        public string? type;
        public string? text;
    }

    public sealed class WsFriendOnlineEvent
    {
        public string? type;
        public string? username;
    }

    /// <summary>"game_message": the server's own text for the Game tab; <c>timestamp</c> in Unix seconds, below 1 now.</summary>
    public sealed class WsGameMessageEvent
    {
        public string? type;
        public string? sender;
        public string? content;
        /// <summary>
        /// Multiply by 1000 before comparing with millisecond times: 1700000000 becomes
        /// 1700000000000. A missing member leaves 0, which falls under the rule for "now" and so
        /// needs no separate case.
        /// </summary>
        public long timestamp;
        /// <summary>
        /// Needed because (0, 0) is a possible tile: without this flag, missing coordinates would
        /// look like a link to that corner. Read the two coordinates only when it is true.
        /// </summary>
        public bool hasTileLink;
        public int linkedTileX;
        public int linkedTileY;
    }

    public sealed class WsNationMailEvent
    {
        public string? type;
        public string? fromNationId;
        public string? fromNationName;
        public string? fromUsername;
        public string? body;
        public long sentAt;
    }

    public sealed class WsLoginReportEvent
    {
        public string? type;
        public string? username;
        /// <summary>
        /// Null when the member is missing and empty when the server sent no lines; a loop needs
        /// the null check first.
        /// </summary>
        public List<LoginReportLine>? lines;
    }

    public sealed class WsMemberStatusEvent
    {
        public string? type;
        public string? username;
        public string? status;
    }

    public sealed class WsMemberRosterChangeEvent
    {
        public string? type;
        /// <summary>
        /// The @ only lets a C# keyword serve as a name. The field is really called "event", which
        /// is what the message member must match.
        /// </summary>
        public string? @event;
    }

    /// <summary>"rank_change": a NationRank value, -1 for none.</summary>
    public sealed class WsRankChangeEvent
    {
        public string? type;
        /// <summary>
        /// A missing member leaves 0, not -1, so it would not read as "none". Test for -1 before
        /// treating the number as a rank.
        /// </summary>
        public int newRank;
    }

    /// <summary>"account_updated": each name empty when unchanged.</summary>
    public sealed class WsAccountUpdatedEvent
    {
        public string? type;
        /// <summary>
        /// Either name can change without the other. A missing member gives null instead of an
        /// empty text, so test for both before overwriting the stored name.
        /// </summary>
        public string? newUsername;
        public string? newNationName;
    }

    public sealed class WsKickedEvent
    {
        public string? type;
        public string? nationName;
    }

    public sealed class WsAllianceInviteEvent
    {
        public string? type;
        public string? fromNationId;
        public string? fromNationName;
        /// <summary>
        /// Tells apart two invitations from the same nation, which the nation's id and name cannot
        /// do.
        /// </summary>
        public long requestId;
    }

    public sealed class WsUniteInviteEvent
    {
        public string? type;
        public string? fromNationId;
        public string? fromNationName;
        public long requestId;
        public int paymentOffer;
    }

    /// <summary>"alliance_accepted", "alliance_declined", "alliance_broken" (reason "level_gap" for the level difference).</summary>
    public sealed class WsAllianceResultEvent
    {
        /// <summary>
        /// Three outcomes share this record, and only this field says which one happened; the other
        /// members look the same for an acceptance and a break.
        /// </summary>
        public string? type;
        public string? byNationId;
        public string? byNationName;
        public string? reason;
    }

    public sealed class WsNationDestroyedEvent
    {
        public string? type;
        public string? nationId;
    }

    /// <summary>"nation_settings_updated"; the two incognito times in Unix seconds.</summary>
    public sealed class WsNationSettingsUpdatedEvent
    {
        public string? type;
        public string? joinPassword;
        /// <summary>
        /// The switches come as a full set with no mark of which one changed. A switch missing from
        /// the message reads false, the same as one turned off.
        /// </summary>
        public bool blockChatInvitations;
        public bool messagesBlocked;
        public bool incognito;
        public bool blockUniteInvitations;
        public bool blockAllianceInvitations;
        public bool counterInvadeEnabled;
        /// <summary>
        /// Seconds, as is incognitoBlockedUntil. Scale by 1000 before setting either against a
        /// millisecond clock, or the moment will seem long past.
        /// </summary>
        public long incognitoOnAt;
        public long incognitoBlockedUntil;
    }

    public sealed class WsNationMigrateUsedEvent
    {
        public string? type;
        /// <summary>
        /// In seconds: a wait of one hour after it is 3600 here, but 3600000 on a millisecond
        /// clock.
        /// </summary>
        public long lastMigrateTime;
    }

    public sealed class WsNationSuspendUpdatedEvent
    {
        public string? type;
        public bool suspended;
        /// <summary>
        /// Stays 0 when not sent, so take the state from suspended and not from whether this time
        /// is set.
        /// </summary>
        public long suspendedAt;
    }

    public sealed class WsXPUpdateEvent
    {
        public string? type;
        public int newLevel;
        public int newLevelXP;
        /// <summary>
        /// The amount gained, whereas newLevel and newLevelXP are the resulting values. Store those
        /// two and use this one for display; adding it to newLevelXP would count the gain twice.
        /// </summary>
        public int xpGained;
    }

    /// <summary>"credits_update": <c>newCredits</c> is the non-transferable part.</summary>
    public sealed class WsCreditsUpdateEvent
    {
        public string? type;
        public int newCredits;
        /// <summary>
        /// The other part of the balance, to be added to newCredits for the whole: 120 and 30 make
        /// 150. Replacing the total with either one alone would lose the other part.
        /// </summary>
        public int newTransferable;
        public int rebirthCreditsAwarded;
    }

    public sealed class WsBankUpdateEvent
    {
        public string? type;
        public int newBankCredits;
    }

    public sealed class WsAdBonusUpdateEvent
    {
        public string? type;
        /// <summary>
        /// A float, unlike the whole-number credits of the other balances, so rounding it on
        /// storing would drop a fraction.
        /// </summary>
        public float adBonusCredits;
    }

    public sealed class WsManpowerEnergyUpdateEvent
    {
        public string? type;
        public float newManpower;
        public float newEnergy;
    }

    /// <summary>
    /// Brings the same two resources as WsManpowerEnergyUpdateEvent, but under names without "new"
    /// and together with their maximums. The records cannot be swapped, since the names would not
    /// match.
    /// </summary>
    public sealed class WsMpEnergyUpdateEvent
    {
        public string? type;
        public float manpower;
        public float energy;
        /// <summary>
        /// Stays 0 when not sent, so check it before dividing to fill a bar.
        /// </summary>
        public float mpMax;
        public float energyMax;
    }

    /// <summary>"nation_stats_update": the server's view of the nation's stats. Absent members read 0; the raw text says which came.</summary>
    public sealed class WsNationStatsUpdateEvent
    {
        public string? type;
        /// <summary>
        /// A 0 in this record is ambiguous, so look for the member's name in the raw text before
        /// storing it. If the text has no "bio", for example, bio still reads 0, and copying it
        /// would wipe out a good value.
        /// </summary>
        public float tech;
        public float bio;
        public float psi;
        public float geoEfficiency;
        /// <summary>
        /// Kept apart from tech, as are the other two finals from bio and psi; the server sends
        /// both figures, so neither has to be worked out from the other here.
        /// </summary>
        public float techFinal;
        public float bioFinal;
        public float psiFinal;
        public float offensiveTech;
        public float defensiveTech;
        public float offensiveBio;
        public float defensiveBio;
        public float offensivePsi;
        public float defensivePsi;
        public float mpMax;
        public float energyMax;
        public float mpRate;
        public float energyRate;
        public float mpPerAttack;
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
        public float hitPointsPerSquare;
        public float hitPointsRestoreRate;
        public float agriculture;
        public float salvageValue;
        public int maxAlliances;
        public float alliedBonusPct;
        public int maxSimultaneousAttacks;
        public float experienceMultiplier;
        public float criticalHitChance;
        public float fortificationDiscount;
        public float fortificationHitPoints;
        public float energyBurnRate;
        public int fortificationCount;
        public int mapVision;
        public float defenseDiscount;
        public float splashDamage;
        public float supportableLand;
        /// <summary>
        /// The same ambiguity holds for a flag: false may mean "ended" or "not in this message",
        /// and only the raw text tells which.
        /// </summary>
        public bool insurgency;
        public int annexations;
        /// <summary>
        /// The limit for annexations: 2 of 5 leaves 3. Both read 0 when missing, which would look
        /// like a limit already reached.
        /// </summary>
        public int annexationCap;
    }

    /// <summary>"ally_stats_update": the allies' stat entries as a JSON array inside a string.</summary>
    public sealed class WsAllyStatsUpdateEvent
    {
        public string? type;
        /// <summary>
        /// Needs two readings: the first yields this string with its inner quotes unescaped, the
        /// second turns the string into the array. Check for null or empty text before the second.
        /// </summary>
        public string? allyStatsJson;
    }

    public sealed class WsResourceCapturedEvent
    {
        public string? type;
        public string? resourceId;
        public int x;
        public int y;
        public int xp;
        public bool firstCapture;
        /// <summary>
        /// An hourly rate, as is xpPerHour, while xp is a single amount: 12 an hour comes to 0.2 a
        /// minute.
        /// </summary>
        public float prizePerHour;
        public float xpPerHour;
        public float delayMs;
    }

    public sealed class WsDiscoveryEvent
    {
        public string? type;
        public string? kind;
        public string? techId;
        public string? name;
        public int x;
        public int y;
        public int xp;
        /// <summary>
        /// In minutes, while delayMs below is in milliseconds: 90 here is 5400000 there.
        /// </summary>
        public int durationMinutes;
        public int stacks;
        public float delayMs;
        public float manpower;
        public float settlementManpower;
        public WsDiscoveryBonus[]? bonuses;
    }

    /// <summary>One bonus of a discovery: <c>type</c> is a BonusType value, <c>pct</c> marks a percentage.</summary>
    public sealed class WsDiscoveryBonus
    {
        /// <summary>
        /// A number, unlike the string type of the messages, so an element of this kind must not be
        /// read as WsBase.
        /// </summary>
        public int type;
        public float value;
        /// <summary>
        /// Decides how value is to be shown and applied: the same number is a share when true and a
        /// plain amount when false.
        /// </summary>
        public bool pct;
    }

    public sealed class WsOrbEventEvent
    {
        public string? type;
        /// <summary>
        /// Written with @ because event is a C# keyword; the member in the message is plain
        /// "event".
        /// </summary>
        public string? @event;
    }

    public sealed class WsOrbLeaderboardUpdateEvent
    {
        public string? type;
        public string? orbKey;
        public WsOrbLeaderboardEntry[]? entries;
        public float totalWon;
        /// <summary>
        /// A second board with its own total in monthlyTotalWon. Pair each list with its own total,
        /// and expect either list to be null.
        /// </summary>
        public WsOrbLeaderboardEntry[]? monthlyEntries;
        public float monthlyTotalWon;
    }

    /// <summary>An entry of the pushed leaderboard: the same snake-case keys as the leaderboard's reply.</summary>
    public sealed class WsOrbLeaderboardEntry : NetworkServerService.RawOrbLeaderboardEntry;

    /// <summary>"rankings_update": the ten ranking boards.</summary>
    public sealed class WsRankingsUpdateEvent
    {
        public string? type;
        /// <summary>
        /// The boards share one row class, so only the field name tells them apart and the compiler
        /// will not notice two being swapped. Null means the board was not sent; an empty array
        /// means it has no rows.
        /// </summary>
        public NetworkServerService.RawRankRow[]? monthlyWinnings;
        public NetworkServerService.RawRankRow[]? monthlyNationPoints;
        public NetworkServerService.RawRankRow[]? monthlyPlayerPoints;
        public NetworkServerService.RawRankRow[]? totalPrizeWinnings;
        public NetworkServerService.RawRankRow[]? totalNationPoints;
        public NetworkServerService.RawRankRow[]? highestNationPoints;
        public NetworkServerService.RawRankRow[]? totalPlayerPoints;
        public NetworkServerService.RawRankRow[]? totalSquaresOwned;
        public NetworkServerService.RawRankRow[]? totalSquaresConquered;
        public NetworkServerService.RawRankRow[]? totalRebirths;
    }

    public sealed class WsQuestCounterEvent
    {
        public string? type;
        public string? counter;
        public int count;
    }

    public sealed class WsAccoladeUnlocked
    {
        public string? type;
        public string? key;
        public string? name;
        public string? desc;
        public string? tier;
        public int shield;
        public int rebirth;
        public int xp;
        /// <summary>
        /// A long, unlike the int amounts above it; narrowing it to int could overflow.
        /// </summary>
        public long reward;
    }

    public sealed class WsGeoEfficiencyBandEvent
    {
        public string? type;
        public string? band;
    }

    /// <summary>"force_logout": the reason is shown only for a moderation logout.</summary>
    public sealed class WsForceLogoutEvent
    {
        public string? type;
        public string? reason;
        /// <summary>
        /// Read this before reason: a reason may be present while this is false, and it is then not
        /// for display.
        /// </summary>
        public bool moderation;
    }

    /// <summary>"update_required": the notice to show, empty for the standard one.</summary>
    public sealed class WsUpdateRequired
    {
        public string? type;
        /// <summary>
        /// A missing member gives null, not an empty text, so test for both when choosing the
        /// standard notice.
        /// </summary>
        public string? reason;
    }

    public sealed class WsServerResetWarningEvent
    {
        public string? type;
        /// <summary>
        /// A span counted from when the message was sent, not a clock time. Turn it into an end
        /// time on arrival if it is to be shown counting down.
        /// </summary>
        public int secondsRemaining;
    }

    public sealed class WsServerResetCountdownEvent
    {
        public string? type;
        public int count;
    }

    /// <summary>The version reply the link reads after a reconnect.</summary>
    public sealed class VersionCheckResponse
    {
        /// <summary>
        /// Null when the reply lacks it. Comparing null with the client's own version gives
        /// "different", so handle null before drawing that conclusion.
        /// </summary>
        public string? version;
    }
}
