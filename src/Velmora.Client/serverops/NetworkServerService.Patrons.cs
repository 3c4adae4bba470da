/*
 * Sends the requests about patrons and followers and turns the replies into result objects for the
 * rest of the client. LoadPatronDataAsync reads the whole picture in one GET, while each action
 * builds a one-field body and goes through PatronAction, which posts it and maps the reply; the
 * three answers to an offer pass through PatronOfferAction first. Nothing is cached here and an
 * action returns no lists, so a caller that wants to show the changed bonds has to load again.
 */
namespace Velmora.Client.Net;

// Patrons and followers: the player's bonds and offers, and the actions on them. Only the load
// names a world; the actions name players, offers or codes alone.
public partial class NetworkServerService
{
    /// <summary>
    /// The result has three shapes: no usable reply gives Success false without an ErrorMessage, a
    /// refusal carries the server's error, and a success carries the code and the four lists. A
    /// caller that shows the error must therefore cope with having none.
    /// </summary>
    public async Task<PatronDataResult> LoadPatronDataAsync(string? worldId)
    {
        var raw = MapReplyOrNull<RawPatronData>(await Get("/patron/" + Esc(worldId), true, 0));
        if (raw == null)
            return new PatronDataResult { Success = false };
        if (!raw.success)
            return new PatronDataResult { Success = false, ErrorMessage = raw.error };
        // A list missing from the reply becomes an empty array, so after a success the four lists
        // can be walked without a null check. Entries keep the order of the reply: with patrons
        // absent and two followers sent, Patrons has length 0 and Followers length 2.
        return new PatronDataResult
        {
            Success = true,
            MyCode = raw.myCode ?? "",
            Patrons = (raw.patrons ?? []).Select(p => new PatronDataResult.PatronInfo
            {
                Username = p.username,
                Days = p.days,
                XpReceivedFromThem = p.xpReceivedFromThem,
                CreditsReceivedFromThem = p.creditsReceivedFromThem,
                XpSentToThem = p.xpSentToThem,
                CreditsSentToThem = p.creditsSentToThem,
                TheirFollowerCount = p.theirFollowerCount,
                TheirPrevMonthBonusXp = p.theirPrevMonthBonusXp,
                TheirPrevMonthBonusCredits = p.theirPrevMonthBonusCredits,
            }).ToArray(),
            Followers = (raw.followers ?? []).Select(f => new PatronDataResult.FollowerInfo
            {
                Username = f.username,
                Days = f.days,
                XpTheyGave = f.xpTheyGave,
                CreditsTheyGave = f.creditsTheyGave,
                XpSentToThem = f.xpSentToThem,
                CreditsSentToThem = f.creditsSentToThem,
            }).ToArray(),
            OffersReceived = (raw.offersReceived ?? []).Select(o => new PatronDataResult.OfferInfo
            {
                OfferId = o.offerId,
                Username = o.username,
                TheirFollowerCount = o.theirFollowerCount,
                TheirPrevMonthBonusXp = o.theirPrevMonthBonusXp,
                TheirPrevMonthBonusCredits = o.theirPrevMonthBonusCredits,
            }).ToArray(),
            OffersSent = (raw.offersSent ?? []).Select(o => new PatronDataResult.SentOfferInfo
            {
                OfferId = o.offerId,
                Username = o.username,
            }).ToArray(),
        };
    }

    public Task<PatronActionResult> SendPatronOfferAsync(string? targetUsername) =>
        PatronAction("/patron/offer", new JsonBody().Text("targetUsername", targetUsername));

    public Task<PatronActionResult> AcceptPatronOfferAsync(long offerId) =>
        PatronOfferAction("/patron/offer/accept", offerId);

    public Task<PatronActionResult> DeclinePatronOfferAsync(long offerId) =>
        PatronOfferAction("/patron/offer/decline", offerId);

    public Task<PatronActionResult> CancelPatronOfferAsync(long offerId) =>
        PatronOfferAction("/patron/offer/cancel", offerId);

    public Task<PatronActionResult> RemoveFollowerAsync(string? followerUsername) =>
        PatronAction("/patron/follower/remove", new JsonBody().Text("followerUsername", followerUsername));

    /// <summary>
    /// The other end of the bond from RemoveFollowerAsync: both the route and the name of the body
    /// field differ, so the two calls cannot be merged by swapping the route alone.
    /// </summary>
    public Task<PatronActionResult> RemovePatronAsync(string? patronUsername) =>
        PatronAction("/patron/patron/remove", new JsonBody().Text("patronUsername", patronUsername));

    public Task<PatronActionResult> BondByPatronCodeAsync(string? code) =>
        PatronAction("/patron/bond-by-code", new JsonBody().Text("code", code));

    /// <summary>The one body of the three answers to an offer: the offer id, every digit of it.</summary>
    Task<PatronActionResult> PatronOfferAction(string route, long offerId) =>
        PatronAction(route, new JsonBody().Int("offerId", offerId));

    /// <summary>
    /// The reply's flag and error are copied as they stand, and a missing reply counts as a failure
    /// without a text. Nothing is caught here, so an exception from the post or the mapping reaches
    /// whoever awaits the action.
    /// </summary>
    async Task<PatronActionResult> PatronAction(string route, JsonBody body)
    {
        var raw = MapReplyOrNull<RawSimple>(await Post(route, body.ToString(), true));
        if (raw == null)
            return new PatronActionResult { Success = false };
        return new PatronActionResult { Success = raw.success, ErrorMessage = raw.error };
    }
}
