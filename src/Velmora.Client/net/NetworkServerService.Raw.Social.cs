/*
 * Declares the containers for decoded replies about nations, alliances, uniting, chat lists, mail,
 * profiles, map flags and patrons. A reply record carries success and, in most cases, an error
 * text, while row records carry only data and hang off it in nullable arrays. Ids found in the
 * rows are what the follow-up operations take: an invite's id becomes a requestId, and an offer's
 * offerId is passed on unchanged. Some fields use types declared outside these records, such as
 * MapFlagDto and AccoladeInfo, so changing those types also changes what is read here.
 */
namespace Velmora.Client.Net;

// Reply records of nations, alliances, uniting, chat lists, mail, profiles, map flags and patrons.
public partial class NetworkServerService
{
    /// <summary>
    /// Has no error text, so a failed lookup shows only as success being false with the remaining
    /// fields at their defaults.
    /// </summary>
    public sealed class RawNationInfo
    {
        public bool success;
        public string? nationName;
        public string? sovereignName;
        public int nationNumber;
        public int level;
        public int tileCount;
        public int memberCount;
        public int onlineCount;
        public float psi;
        public float tech;
        public float bio;
        public float geoEfficiency;
        public float offensiveTech;
        public float defensiveTech;
        public float offensiveBio;
        public float defensiveBio;
        public float offensivePsi;
        public float defensivePsi;
        public RawNationInfoMember[]? members;
        public RawNationInfoAlly[]? allies;
        /// <summary>
        /// Sent apart from the allies array, as memberCount is from members, so a count can be
        /// shown even when the array is null. Do not use it as a loop bound.
        /// </summary>
        public int allianceCount;
        public int allianceMax;
        public bool blockAllianceInvitations;
        public bool blockChatInvitations;
        public bool blockUniteInvitations;
        public bool messagesBlocked;
        public bool isBot;
    }

    public sealed class RawNationInfoMember
    {
        public string? username;
        /// <summary>
        /// Underscore spelling in a record that otherwise uses camel case. It has to match the key
        /// as it stands, so do not tidy it to fit its neighbours.
        /// </summary>
        public string? account_id;
        public bool isOnline;
        public int rank;
    }

    public sealed class RawNationInfoAlly
    {
        public string? nationName;
    }

    public sealed class RawNationLookup
    {
        public bool success;
        public string? error;
        public string? nationId;
        public string? nationName;
    }

    public sealed class RawNationMembers
    {
        public bool success;
        public string? error;
        public string? nationId;
        /// <summary>
        /// Describes the caller's standing, not any one member, which is why it sits beside the
        /// array and not in RawMemberEntry.
        /// </summary>
        public bool canDepose;
        public RawMemberEntry[]? members;
    }

    public sealed class RawMemberEntry
    {
        public string? account_id;
        public string? username;
        public int rank;
        public int xp;
        public bool isOnline;

        /// <summary>Unix seconds.</summary>
        public long last_logout_at;
    }

    public sealed class RawDepose
    {
        public bool success;
        public string? error;
        public string? newSovereignUsername;
    }

    public sealed class RawTransferSov
    {
        public bool success;
        public string? error;
    }

    public sealed class RawAbdicateCreate
    {
        public bool success;
        public string? error;
        public string? nationId;
        public string? nationName;
        /// <summary>
        /// A second nation next to nationId. Keep the two pairs apart: the colours below have no
        /// prefix and no marker saying which pair they belong to.
        /// </summary>
        public string? sovereignNationId;
        public string? sovereignNationName;
        /// <summary>
        /// Three loose floats with no alpha. Unfilled they read 0, 0, 0, which is black, so a
        /// missing colour cannot be told from a real black.
        /// </summary>
        public float colorR;
        public float colorG;
        public float colorB;
    }

    public sealed class RawLeaveNation
    {
        public bool success;
        public string? error;
        /// <summary>
        /// The nation left and the sovereign nation are reported as separate pairs, so a caller can
        /// drop one and still name the other from a single reply.
        /// </summary>
        public string? leftNationId;
        public string? leftNationName;
        public string? sovereignNationId;
        public string? sovereignNationName;
        public bool wasSovereignNation;
    }

    /// <summary>
    /// Has the same nation and colour fields as RawAbdicateCreate plus rank, but the types are
    /// unrelated, so a key added to one must be added to the other by hand.
    /// </summary>
    public sealed class RawJoinNation
    {
        public bool success;
        public string? error;
        public string? nationId;
        public string? nationName;
        public string? sovereignNationId;
        public string? sovereignNationName;
        public int rank;
        public float colorR;
        public float colorG;
        public float colorB;
    }

    public sealed class RawAllyList
    {
        public bool success;
        public string? error;
        public RawAllyEntry[]? allies;
    }

    public sealed class RawAllyEntry
    {
        public string? nationId;
        public string? nationName;
        public float colorR;
        public float colorG;
        public float colorB;
        public int level;

        /// <summary>-1 when the reply leaves it out.</summary>
        public int status = -1;

        /// <summary>
        /// Uses the nested type of the result class directly instead of a raw copy, so renaming a
        /// field there also changes what this reply can fill. Stays null when no share is given.
        /// </summary>
        public AllyListResult.AllyShare? share;
    }

    public sealed class RawPendingInvites
    {
        public bool success;
        public string? error;
        public RawPendingInvite[]? received;
        public RawPendingInvite[]? sent;
    }

    /// <summary>Snake-case keys.</summary>
    public sealed class RawPendingInvite
    {
        /// <summary>
        /// The number that AcceptAllyAsync, DeclineAllyAsync and WithdrawAllyInviteAsync take as
        /// requestId. Both are long, so it passes without a cast.
        /// </summary>
        public long id;
        public string? from_nation_id;
        public string? from_nation_name;
        public string? to_nation_id;
        public string? to_nation_name;
    }

    public sealed class RawPendingUnite
    {
        public bool success;
        public string? error;
        public RawUniteInviteEntry[]? received;
        public RawUniteInviteEntry[]? sent;
    }

    /// <summary>Snake-case keys.</summary>
    public sealed class RawUniteInviteEntry
    {
        public long id;
        public string? from_nation_id;
        public string? from_nation_name;
        public string? to_nation_id;
        public string? to_nation_name;
        /// <summary>
        /// Whole credits, matching the int paymentOffer of InviteUniteAsync. Zero is also the
        /// unfilled value, so no offer and an absent key look alike.
        /// </summary>
        public int payment_offer;
    }

    public sealed class RawUnitePreview
    {
        public bool success;
        public string? error;
        public int cost;
        public int paymentOffer;
        public string? fromNationName;
        /// <summary>
        /// Stands beside the single error and can hold several reasons. Check both, and treat null
        /// and an empty array alike before joining the texts.
        /// </summary>
        public string[]? errors;
        public string? cooldownNationName;
        /// <summary>
        /// A duration in seconds, not a point in time: 90 means one minute and thirty seconds from
        /// the reply, so it goes stale as the preview stays open.
        /// </summary>
        public int cooldownRemainingSecs;
    }

    public sealed class RawUniteAccept
    {
        public bool success;
        public string? error;
        public string[]? errors;
        /// <summary>
        /// Read together with the survivor fields below: after a union one nation remains, and a
        /// client still holding the other id has to switch to survivorNationId.
        /// </summary>
        public bool destroyed;
        public string? survivorNationId;
        public string? survivorNationName;
    }

    public sealed class RawInsertId
    {
        public bool success;
        public string? error;
        /// <summary>
        /// Zero until filled, so check success before keeping it as the id of a new request.
        /// </summary>
        public long requestId;
    }

    public sealed class RawChatListGet
    {
        public bool success;
        public string? error;
        public RawChatListEntry[]? lists;
    }

    public sealed class RawChatListEntry
    {
        /// <summary>
        /// The owner is held apart from members, and removal needs both ids:
        /// RemoveFromChatListAsync takes ownerNationId and targetNationId, so keep the owner with
        /// each member shown.
        /// </summary>
        public string? ownerNationId;
        public string? ownerNationName;
        public RawChatListMember[]? members;
    }

    public sealed class RawChatListMember
    {
        public string? nationId;
        public string? nationName;
    }

    public sealed class RawNationMail
    {
        public bool success;
        public string? error;
        public RawNationMailEntry[]? mail;
    }

    /// <summary>Snake-case keys.</summary>
    public sealed class RawNationMailEntry
    {
        /// <summary>
        /// An int, whereas invite and offer ids are long. Code that handles both should widen this
        /// one, never narrow the others.
        /// </summary>
        public int id;
        public string? from_nation_id;
        public string? from_nation_name;
        public string? from_username;
        public string? to_nation_id;
        public string? to_nation_name;
        public string? body;
        public long sent_at;
    }

    public sealed class RawUserProfile
    {
        public bool success;
        public string? error;
        public string? username;
        public int xp;
        public int accountAgeDays;
        public long accountCreatedAtUnix;
        public bool isFriend;
        public bool isMuted;
        public bool isOnline;
        public bool isSelf;
        /// <summary>
        /// A long, unlike the int balances in the purchase replies. Casting it to int would corrupt
        /// values above 2,147,483,647.
        /// </summary>
        public long bankCredits;
        public AccoladeInfo[]? accolades;
    }

    public sealed class RawFriendsList
    {
        public bool success;
        public string? error;
        public RawFriendEntry[]? friends;
    }

    public sealed class RawFriendEntry
    {
        public string? username;
        public string? nationName;
        /// <summary>
        /// Friendship has a direction here: a listed user need not have listed the caller in
        /// return, so presence in the array does not imply this flag.
        /// </summary>
        public bool isMutual;
        public bool isOnline;

        /// <summary>Unix seconds.</summary>
        public long lastOnline;
    }

    public sealed class RawMapFlagsResponse
    {
        public bool success;
        public string? error;
        /// <summary>
        /// Lists and flags arrive as two flat arrays, not nested, so a flag has to be matched to
        /// its list by the reader. Either may be null.
        /// </summary>
        public MapFlagListDto[]? lists;
        public MapFlagDto[]? flags;
        public int myRank;
    }

    public sealed class RawMapFlagCreate
    {
        public bool success;
        public string? error;
        public MapFlagDto? flag;
    }

    public sealed class RawMapFlagListAdd
    {
        public bool success;
        public string? error;
        public MapFlagListDto? list;
    }

    /// <summary>
    /// The four arrays cover both directions of the bond and both directions of offers. Each can be
    /// null by itself, so an absent one says nothing about the rest.
    /// </summary>
    public sealed class RawPatronData
    {
        public bool success;
        public string? error;
        public string? myCode;
        public RawPatronRow[]? patrons;
        public RawFollowerRow[]? followers;
        public RawOfferRow[]? offersReceived;
        public RawSentOfferRow[]? offersSent;
    }

    /// <summary>
    /// Every amount names its direction. With 30 credits received and 12 sent, the balance with
    /// this patron is 18 in the caller's favour; swapping the fields flips the sign.
    /// </summary>
    public sealed class RawPatronRow
    {
        public string? username;
        public int days;
        public int xpReceivedFromThem;
        public int creditsReceivedFromThem;
        public int xpSentToThem;
        public int creditsSentToThem;
        public int theirFollowerCount;
        public int theirPrevMonthBonusXp;
        public int theirPrevMonthBonusCredits;
    }

    public sealed class RawFollowerRow
    {
        public string? username;
        public int days;
        public int xpTheyGave;
        public int creditsTheyGave;
        public int xpSentToThem;
        public int creditsSentToThem;
    }

    /// <summary>
    /// A received offer carries the other side's figures so it can be judged before
    /// AcceptPatronOfferAsync or DeclinePatronOfferAsync is called with its offerId.
    /// </summary>
    public sealed class RawOfferRow
    {
        public long offerId;
        public string? username;
        public int theirFollowerCount;
        public int theirPrevMonthBonusXp;
        public int theirPrevMonthBonusCredits;
    }

    /// <summary>
    /// Needs no figures, only the name to show and the offerId that CancelPatronOfferAsync takes.
    /// </summary>
    public sealed class RawSentOfferRow
    {
        public long offerId;
        public string? username;
    }
}
