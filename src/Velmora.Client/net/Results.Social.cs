/*
 * Holds the replies to social operations as plain objects whose public fields start at 0, false or
 * null unless an initialiser says otherwise. Nearly all results begin with a success flag and an
 * error message, and a caller reads the remaining fields only after checking them. Lists arrive as
 * nullable collections of small nested or neighbouring records. Fields in lower case belong to
 * records shaped after the reply, so renaming one can break the match with its key. No methods
 * live here: filling, validating and showing the data is left to the code that uses these types.
 */
namespace Velmora.Client.Net;

// Answers of the nation, alliance, uniting, chat-list, mail, profile, patron and map-flag operations.

public sealed class NationMembersResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? NationId;
    public bool CanDepose;
    /// <summary>
    /// Null until assigned, so guard it before looping; an empty list is a different state.
    /// </summary>
    public List<Entry>? Members;

    public sealed class Entry
    {
        public string? AccountId;
        public string? Username;
        public int Rank;
        public int Xp;
        public bool IsOnline;

        /// <summary>Unix seconds.</summary>
        public long LastLogoutAt;
    }
}

/// <summary>
/// Describes two nations: the one left and the sovereign one, each with its own id and name, so do
/// not use one pair for the other.
/// </summary>
public sealed class LeaveNationResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? LeftNationId;
    public string? LeftNationName;
    public bool WasSovereignNation;
    public string? SovereignNationId;
    public string? SovereignNationName;
}

public sealed class TransferSovResult
{
    public bool Success;
    public string? ErrorMessage;
}

/// <summary>
/// NationId and NationName sit apart from OwnNationId and OwnNationName; only the latter pair is
/// meant for the session's own nation.
/// </summary>
public sealed class JoinNationResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? NationId;
    public string? NationName;
    public int Rank;
    /// <summary>
    /// The colour is three separate floats with no flag for a missing one; left unfilled they are
    /// 0, 0, 0, which is black.
    /// </summary>
    public float ColorR;
    public float ColorG;
    public float ColorB;

    // The player's own nation (the reply's sovereign nation), for SessionData.SetOwnNation.
    public string? OwnNationId;
    public string? OwnNationName;
}

/// <summary>
/// Has the same nation, colour and own-nation fields as JoinNationResult but no Rank.
/// </summary>
public sealed class AbdicateAndCreateResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? NationId;
    public string? NationName;
    public float ColorR;
    public float ColorG;
    public float ColorB;
    public string? OwnNationId;
    public string? OwnNationName;
}

/// <summary>The nations the player may return to, read straight from the whole reply. Wire record.</summary>
public sealed class ReturnableNationsResult
{
    /// <summary>
    /// Lower case because the whole reply is read into this object; spelling it Success like the
    /// other results would no longer equal the key.
    /// </summary>
    public bool success;
    public string? error;
    public ReturnableNation[]? nations;
    public string? successorUsername;
}

/// <summary>Wire record.</summary>
public sealed class ReturnableNation
{
    public string? nationId;
    public string? nationName;
    public int level;
}

public sealed class DeposeResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? NewSovereignUsername;
}

public sealed class NationInfoResult
{
    public bool Success;
    public string? ErrorMessage;
    /// <summary>
    /// A number, while the other results identify a nation by a string id, so the two cannot be
    /// compared directly.
    /// </summary>
    public int NationNumber;
    public string? NationName;
    public int Level;
    public int TileCount;
    public string? SovereignName;
    public int MemberCount;
    public int OnlineCount;
    public float EnemyPsi;
    public float EnemyTech;
    public float EnemyBio;
    public float OffensiveTech;
    public float DefensiveTech;
    public float OffensiveBio;
    public float DefensiveBio;
    public float OffensivePsi;
    public float DefensivePsi;
    public float GeoEfficiency;
    /// <summary>
    /// MemberCount and OnlineCount are stored fields, not computed from this array, so changing the
    /// array leaves them as they were.
    /// </summary>
    public MemberEntry[]? Members;
    public AllyEntry[]? Allies;
    public int AllianceCount;
    public int AllianceMax;
    public bool BlockAllianceInvitations;
    public bool BlockChatInvitations;
    public bool BlockUniteInvitations;
    public bool MessagesBlocked;
    public bool IsBot;

    /// <summary>
    /// Carries no account id; an action that needs one has to take it from
    /// NationMembersResult.Entry.
    /// </summary>
    public sealed class MemberEntry
    {
        public string? Username;
        public bool IsOnline;
        public int Rank;
    }

    /// <summary>
    /// Only the name is held; the ally's id, level and colour are in AllyListResult.AllyData.
    /// </summary>
    public sealed class AllyEntry
    {
        public string? NationName;
    }
}

public sealed class NationLookupResult
{
    public bool Success;
    public string? NationId;
    public string? NationName;
    public string? ErrorMessage;
}

/// <summary>
/// Brings back no request id, unlike UniteInviteResult.
/// </summary>
public sealed class AllianceInviteResult
{
    public bool Success;
    public string? ErrorMessage;
}

public sealed class AllyListResult
{
    public bool Success;
    public string? ErrorMessage;
    public AllyData[]? Allies;

    public sealed class AllyData
    {
        public string? NationId;
        public string? NationName;
        public int Level;

        /// <summary>1 online, 0 offline; -1 unknown.</summary>
        public int Status = -1;

        public float ColorR;
        public float ColorG;
        public float ColorB;
        /// <summary>
        /// May be null, so check it before reading a contribution; a present share full of zeros is
        /// a different case.
        /// </summary>
        public AllyShare? Share;
    }

    /// <summary>What the ally contributes. Wire record.</summary>
    public sealed class AllyShare
    {
        public float xp;
        public float agri;
        public float tech;
        public float bio;
        public float psi;
        public float mpRate;
        public float energyRate;
        public float mpMax;
        public float energyMax;
        public float attackTech;
        public float attackBio;
        public float attackPsi;
        public float defenseTech;
        public float defenseBio;
        public float defensePsi;
    }
}

public sealed class PendingAllyInvitesResult
{
    public bool Success;
    public string? ErrorMessage;
    /// <summary>
    /// Whether an invitation came in or went out is told only by the array it is in. InviteData has
    /// no direction field, so merging the two arrays loses that.
    /// </summary>
    public InviteData[]? Received;
    public InviteData[]? Sent;

    public sealed class InviteData
    {
        public long RequestId;
        public string? NationId;
        public string? NationName;
    }
}

public sealed class UniteInviteResult
{
    public bool Success;
    public string? ErrorMessage;

    /// <summary>The new request's id; only an invitation sets it.</summary>
    public long RequestId;
}

public sealed class PendingUniteInvitesResult
{
    public bool Success;
    public string? ErrorMessage;
    public InviteData[]? Received;
    public InviteData[]? Sent;

    /// <summary>
    /// A separate type from the alliance InviteData of the same name, with a payment offer added;
    /// the two are not interchangeable.
    /// </summary>
    public sealed class InviteData
    {
        public long RequestId;
        public string? NationId;
        public string? NationName;
        public int PaymentOffer;
    }
}

public sealed class UnitePreviewResult
{
    public bool Success;
    public string? ErrorMessage;
    public int Cost;
    public int PaymentOffer;
    public string? FromNationName;
    /// <summary>
    /// A second channel beside ErrorMessage that can hold several entries; a caller that shows only
    /// the message would miss these.
    /// </summary>
    public string[]? Errors;
    public string? CooldownNationName;
    /// <summary>
    /// A remaining length and not a point in time: 5400 means 90 minutes. It does not count down by
    /// itself, so it grows stale while the result is kept.
    /// </summary>
    public int CooldownRemainingSecs;
}

/// <summary>
/// The survivor is given by id and name, so the caller need not work out from Destroyed alone which
/// nation remains.
/// </summary>
public sealed class UniteAcceptResult
{
    public bool Success;
    public string? ErrorMessage;
    public string[]? Errors;
    public bool Destroyed;
    public string? SurvivorNationId;
    public string? SurvivorNationName;
}

public sealed class ChatListActionResult
{
    public bool Success;
    public string? ErrorMessage;
}

public sealed class ChatListResult
{
    public bool Success;
    public string? ErrorMessage;
    public ChatListData[]? Lists;

    /// <summary>
    /// One owner with its members. Both Lists and Members can be null, so a nested loop needs a
    /// guard at each level.
    /// </summary>
    public sealed class ChatListData
    {
        public string? OwnerNationId;
        public string? OwnerNationName;
        public MemberData[]? Members;
    }

    public sealed class MemberData
    {
        public string? NationId;
        public string? NationName;
    }
}

public sealed class NationMailResult
{
    public bool Success;
    public string? ErrorMessage;
    public NationMailEntry[]? Mail;
}

/// <summary>One piece of nation mail, filled from the reply's snake-case keys.</summary>
public sealed class NationMailEntry
{
    /// <summary>
    /// The fields here are camel case while the keys are snake case: a key of the form
    /// from_nation_id does not equal fromNationId. The filling code has to map the names, and a new
    /// field needs its mapping too.
    /// </summary>
    public int id;
    public string? fromNationId;
    public string? fromNationName;
    public string? fromUsername;
    public string? toNationId;
    public string? toNationName;
    public string? body;
    public long sentAt;
}

public sealed class UserProfileResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? Username;
    public int Xp;
    /// <summary>
    /// Sent beside the creation time and not computed from it here, so the two are independent
    /// values.
    /// </summary>
    public int AccountAgeDays;

    /// <summary>Unix seconds.</summary>
    public long AccountCreatedAtUnix;

    public bool IsFriend;
    public bool IsMuted;
    public bool IsOnline;
    public bool IsSelf;
    public long BankCredits;
    public AccoladeInfo[]? Accolades;
}

/// <summary>One crest of a profile. Wire record.</summary>
public sealed class AccoladeInfo
{
    public string? key;
    public string? name;
    public string? desc;
    public string? tier;
    public string? unit;
    public int shield;
    public long reward;

    /// <summary>Unix milliseconds.</summary>
    public long unlockedAt;

    /// <summary>
    /// Both progress and target are whole numbers, so 3 / 4 gives 0 and a target of 0 throws.
    /// Convert to a floating type and handle 0 before working out a fraction.
    /// </summary>
    public long progress;
    public long target;
    public bool earned;
    public bool secret;

    /// <summary>Share of players holding it; 0 or less for none.</summary>
    public float rarityPct;

    /// <summary>
    /// Starts a group of value, state, note, nation and time; the xp fields below repeat the same
    /// pattern, so keep the two groups apart when reading them.
    /// </summary>
    public int rebirth;

    /// <summary>"available", "unavailable" or "collected".</summary>
    public string? rebirthState;

    public string? rebirthNote;
    public string? rebirthNation;
    public long rebirthAt;
    public int xp;
    public string? xpState;
    public string? xpNote;
    public string? xpNation;
    public long xpAt;
    /// <summary>
    /// The anniversary figures have no state or note of their own, unlike the rebirth and xp
    /// groups.
    /// </summary>
    public int annXp;
    public long annCredits;
    public int annRebirth;

    /// <summary>Next anniversary, Unix milliseconds; 0 or less for none.</summary>
    public long annNextAt;

    public int annRebirthTotal;
}

public sealed class FriendsListResult
{
    public bool Success;
    public string? ErrorMessage;
    public FriendEntry[]? Friends;

    public sealed class FriendEntry
    {
        public string? Username;
        public bool IsMutual;
        public bool IsOnline;

        /// <summary>Unix seconds.</summary>
        public long LastOnline;

        public string? NationName;
    }
}

public sealed class FriendActionResult
{
    public bool Success;
    public string? ErrorMessage;
}

public sealed class PatronDataResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? MyCode;
    public PatronInfo[]? Patrons;
    public FollowerInfo[]? Followers;
    /// <summary>
    /// Received and sent offers have different types: only the received ones carry the other
    /// player's follower and bonus figures.
    /// </summary>
    public OfferInfo[]? OffersReceived;
    public SentOfferInfo[]? OffersSent;

    /// <summary>
    /// Amounts are seen from the player's side: "FromThem" came in and "ToThem" went out.
    /// FollowerInfo has the same two directions but calls the incoming one "TheyGave".
    /// </summary>
    public sealed class PatronInfo
    {
        public string? Username;
        public int Days;
        public int XpReceivedFromThem;
        public int CreditsReceivedFromThem;
        public int XpSentToThem;
        public int CreditsSentToThem;
        public int TheirFollowerCount;
        public int TheirPrevMonthBonusXp;
        public int TheirPrevMonthBonusCredits;
    }

    public sealed class FollowerInfo
    {
        public string? Username;
        public int Days;
        public int XpTheyGave;
        public int CreditsTheyGave;
        public int XpSentToThem;
        public int CreditsSentToThem;
    }

    /// <summary>
    /// OfferId tells offers apart; Username is only a nullable text beside it.
    /// </summary>
    public sealed class OfferInfo
    {
        public long OfferId;
        public string? Username;
        public int TheirFollowerCount;
        public int TheirPrevMonthBonusXp;
        public int TheirPrevMonthBonusCredits;
    }

    public sealed class SentOfferInfo
    {
        public long OfferId;
        public string? Username;
    }
}

public sealed class PatronActionResult
{
    public bool Success;
    public string? ErrorMessage;
}

public sealed class MapFlagsResult
{
    public bool Success;
    public string? ErrorMessage;
    /// <summary>
    /// Lists and flags come as two flat arrays: a list does not contain its flags, which point to
    /// it through listId.
    /// </summary>
    public MapFlagListDto[]? Lists;
    public MapFlagDto[]? Flags;

    /// <summary>The player's nation rank, against which the flag gates compare.</summary>
    public int MyRank;
}

/// <summary>One map flag. Wire record.</summary>
public sealed class MapFlagDto
{
    public string? id;
    public string? name;
    public int tileX;
    public int tileY;
    public string? coordDisplay;
    public float colorR;
    public float colorG;
    public float colorB;
    /// <summary>
    /// Matches the id of a MapFlagListDto. It can be null, so a grouping by list needs a place for
    /// flags without a match.
    /// </summary>
    public string? listId;
    public string? markerId;
    public string? insigniaId;
    public bool isFavorited;
    public bool isLocked;
    /// <summary>
    /// Text, unlike the numeric times elsewhere here; sorting it as a string gives date order only
    /// if its format allows that.
    /// </summary>
    public string? createdDate;
}

/// <summary>One list of map flags. Wire record.</summary>
public sealed class MapFlagListDto
{
    /// <summary>
    /// The value a flag's listId is compared with; name is not part of that link.
    /// </summary>
    public string? id;
    public string? name;
}
