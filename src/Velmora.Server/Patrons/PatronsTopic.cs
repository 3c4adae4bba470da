using Velmora.Server.Worlds;
using Velmora.Server.Accounts;
using Velmora.Server.Core;
using Velmora.Server.Nations;

namespace Velmora.Server.Patrons;

/// <summary>
/// Patrons and followers: every player's code, offers that wait a day for an answer, and bonds ended by either
/// side. A player has at most five of each, and at most twenty offers wait on anyone at once.
/// </summary>
public sealed class PatronsTopic(ServerContext server) : ITopic
{
    public const int MaxPatrons = 5, MaxFollowers = 5, MaxWaitingOffers = 20;
    public static readonly TimeSpan OfferLife = TimeSpan.FromHours(24);
    const long DaySeconds = 86400;

    /// <summary>Each side's pool of what a player earns by their own action: experience and credits.</summary>
    public const float XpShare = 0.05f, CreditShare = 0.10f;

    /// <summary>What a patron's bank gets, once, for each new player who signs up with the patron's code.</summary>
    public const int SignUpBonusCredits = 500;

    public void CreateSchema(Tx tx) => PatronStore.CreateSchema(tx);

    /// <summary>
    /// A player earned experience or credits by their own action: a twentieth of the experience and a tenth of the
    /// credits are split among their patrons, and as much again among their followers, each paid to that player's
    /// nation in this world. The earner keeps all of theirs.
    /// </summary>
    public static void Share(ServerContext server, Tx tx, string accountId, string worldId, long xp, int credits)
    {
        if (xp <= 0 && credits <= 0)
            return;
        var patrons = PatronStore.PatronsOf(tx, accountId);
        var followers = PatronStore.FollowersOf(tx, accountId);
        var (paidXp, paidCredits) = (0L, 0L);
        var earner = Markup.Literal(Accounts.AccountStore.ById(tx, accountId)?.Username);
        foreach (var bond in patrons)
        {
            var (x, c) = Pay(server, tx, bond.PatronId, worldId, xp, credits, patrons.Count);
            PatronStore.AddShares(tx, bond.PatronId, accountId, x, c, 0, 0);
            (paidXp, paidCredits) = (paidXp + x, paidCredits + c);
            Shared(server, tx, bond.PatronId, $"Your follower <b>{earner}</b>", x, c);
        }
        foreach (var bond in followers)
        {
            var (x, c) = Pay(server, tx, bond.FollowerId, worldId, xp, credits, followers.Count);
            PatronStore.AddShares(tx, accountId, bond.FollowerId, 0, 0, x, c);
            (paidXp, paidCredits) = (paidXp + x, paidCredits + c);
            Shared(server, tx, bond.FollowerId, $"Your patron <b>{earner}</b>", x, c);
        }
        PatronStore.AddPayout(tx, accountId, Month(tx.Now), paidXp, paidCredits);
    }

    /// <summary>A month of the world clock in universal time, as the payouts are booked by.</summary>
    static string Month(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A share paid while its receiver was away goes into their welcome-back report.</summary>
    static void Shared(ServerContext server, Tx tx, string receiverId, string from, long xp, int credits)
    {
        var parts = new List<string>();
        if (xp > 0)
            parts.Add(xp.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " XP");
        if (credits > 0)
            parts.Add(credits.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " credits");
        if (parts.Count > 0)
            Reports.AwayReport.AddIfAway(tx, server.Hub, receiverId, "followers", $"{from} shared {string.Join(" and ", parts)} with your nation.");
    }

    static (long Xp, int Credits) Pay(ServerContext server, Tx tx, string accountId, string worldId, long xp, int credits, int sharers)
    {
        var x = (long)(xp * XpShare / sharers);
        var c = (int)(credits * CreditShare / sharers);
        if (NationStore.MemberOf(tx, accountId, worldId) is not { } member)
            return (0, 0);
        if (x > 0)
            Stats.Experience.Earn(server, tx, member.Nation.Id, x);
        if (c > 0)
            tx.Exec("UPDATE nation_stats SET credits = credits + $c WHERE nation_id = $n", ("$c", c), ("$n", member.Nation.Id));
        return (x, c);
    }

    public void MapRoutes(RouteTable routes)
    {
        routes.Player("GET", "/patron/{worldId}", Load);
        routes.Player("POST", "/patron/offer", SendOffer);
        routes.Player("POST", "/patron/offer/accept", Accept);
        routes.Player("POST", "/patron/offer/decline", call => AnswerOffer(call, mine: o => o.ToId));
        routes.Player("POST", "/patron/offer/cancel", call => AnswerOffer(call, mine: o => o.FromId));
        routes.Player("POST", "/patron/follower/remove", call => Unbond(call, "followerUsername", asPatron: true));
        routes.Player("POST", "/patron/patron/remove", call => Unbond(call, "patronUsername", asPatron: false));
        routes.Player("POST", "/patron/bond-by-code", BondByCode);
    }

    void Expire(Tx tx) => PatronStore.ExpireOffers(tx, tx.NowSeconds - (long)OfferLife.TotalSeconds);

    string NameOf(Tx tx, string accountId) => AccountStore.ById(tx, accountId)?.Username ?? "";

    Reply Load(Call call)
    {
        call.WorldId();
        var me = call.Caller.AccountId;
        Expire(call.Tx);
        var tx = call.Tx;
        var now = tx.NowSeconds;
        // What a would-be or present patron paid out in the month before this one: the figure a follower weighs them by.
        var lastMonth = Month(tx.Now.AddMonths(-1));
        (int Xp, int Credits) PaidLastMonth(string accountId)
        {
            var (xp, credits) = PatronStore.PayoutsIn(tx, accountId, lastMonth);
            return (Clamp(xp), Clamp(credits));
        }
        var patrons = PatronStore.PatronsOf(tx, me).Select(b => new
        {
            username = NameOf(tx, b.PatronId),
            days = (int)((now - b.CreatedAt) / DaySeconds),
            xpReceivedFromThem = Clamp(b.XpToFollower),
            creditsReceivedFromThem = Clamp(b.CreditsToFollower),
            xpSentToThem = Clamp(b.XpToPatron),
            creditsSentToThem = Clamp(b.CreditsToPatron),
            theirFollowerCount = PatronStore.FollowersOf(tx, b.PatronId).Count,
            theirPrevMonthBonusXp = PaidLastMonth(b.PatronId).Xp,
            theirPrevMonthBonusCredits = PaidLastMonth(b.PatronId).Credits,
        }).ToArray();
        var followers = PatronStore.FollowersOf(tx, me).Select(b => new
        {
            username = NameOf(tx, b.FollowerId),
            days = (int)((now - b.CreatedAt) / DaySeconds),
            xpTheyGave = Clamp(b.XpToPatron),
            creditsTheyGave = Clamp(b.CreditsToPatron),
            xpSentToThem = Clamp(b.XpToFollower),
            creditsSentToThem = Clamp(b.CreditsToFollower),
        }).ToArray();
        var received = PatronStore.OffersTo(tx, me).Select(o => new
        {
            offerId = o.Id,
            username = NameOf(tx, o.FromId),
            theirFollowerCount = PatronStore.FollowersOf(tx, o.FromId).Count,
            theirPrevMonthBonusXp = PaidLastMonth(o.FromId).Xp,
            theirPrevMonthBonusCredits = PaidLastMonth(o.FromId).Credits,
        }).ToArray();
        var sent = PatronStore.OffersFrom(tx, me).Select(o => new { offerId = o.Id, username = NameOf(tx, o.ToId) }).ToArray();
        return Reply.With(("myCode", PatronStore.CodeOf(tx, me)), ("patrons", patrons), ("followers", followers),
            ("offersReceived", received), ("offersSent", sent));
    }

    static int Clamp(long value) => (int)Math.Clamp(value, 0, int.MaxValue);

    /// <summary>Refuses a bond that would break a limit; the patron's side is counted as followers, the follower's as patrons.</summary>
    static void CheckRoom(Tx tx, string patronId, string followerId)
    {
        if (patronId == followerId)
            throw new Refusal("You cannot be your own patron.");
        if (PatronStore.Bonded(tx, patronId, followerId))
            throw new Refusal("You are already bonded with that player.");
        if (PatronStore.FollowersOf(tx, patronId).Count >= MaxFollowers)
            throw new Refusal("That patron already has 5 followers.");
        if (PatronStore.PatronsOf(tx, followerId).Count >= MaxPatrons)
            throw new Refusal("That follower already has 5 patrons.");
    }

    /// <summary>
    /// A new player signed up with a patron's code: they are bonded at once, and the patron's bank is paid the
    /// sign-up bonus, once for each player (told by their name and by their mail address) however often they sign up
    /// or are removed.
    /// An unknown code, or a patron with no room, refuses the sign-up so the player can clear it.
    /// </summary>
    public static void BondAtSignUp(Tx tx, ServerContext server, string followerId, string followerName, string followerEmail, string code)
    {
        if (code.Length > PatronStore.CodeLength)
            throw new Refusal("A patron code is 6 characters.");
        var patron = PatronStore.OwnerOfCode(tx, code) ?? throw new Refusal("No player has that patron code.");
        CheckRoom(tx, patron, followerId);
        Bond(tx, server, patron, followerId);
        if (PatronStore.TakeSignUpBonus(tx, patron, Names.Key(followerName), followerEmail))
            Profiles.CrestStore.Deposit(tx, patron, SignUpBonusCredits);
    }

    void MakeBond(Tx tx, string patronId, string followerId) => Bond(tx, server, patronId, followerId);

    /// <summary>The bond is made; a side that is now full stops taking offers.</summary>
    static void Bond(Tx tx, ServerContext server, string patronId, string followerId)
    {
        PatronStore.Bond(tx, patronId, followerId);
        PatronStore.RemoveOffersBetween(tx, patronId, followerId);
        if (PatronStore.FollowersOf(tx, patronId).Count >= MaxFollowers)
            PatronStore.RemoveOffersFrom(tx, patronId);
        if (PatronStore.PatronsOf(tx, followerId).Count >= MaxPatrons)
            PatronStore.RemoveOffersTo(tx, followerId);
        Nudge(tx, server, patronId);
        Nudge(tx, server, followerId);
    }

    void Nudge(Tx tx, string accountId) => Nudge(tx, server, accountId);

    static void Nudge(Tx tx, ServerContext server, string accountId) =>
        tx.AfterCommit(() => server.Hub.SendToAccount(accountId, Wire.Message("patron_offer_added")));

    Reply SendOffer(Call call)
    {
        var me = call.Caller.AccountId;
        var name = call.Request.RequireText("targetUsername", 64).Trim();
        var target = AccountStore.ByName(call.Tx, name) ?? throw new Refusal("No player has that name.");
        Expire(call.Tx);
        CheckRoom(call.Tx, me, target.Id);
        if (PatronStore.OffersFrom(call.Tx, me).Any(o => o.ToId == target.Id))
            throw new Refusal("Your offer is already waiting for an answer.");
        if (PatronStore.OffersTo(call.Tx, target.Id).Count >= MaxWaitingOffers)
            throw new Refusal("That player has too many offers waiting.");
        PatronStore.AddOffer(call.Tx, me, target.Id);
        Nudge(call.Tx, target.Id);
        return Reply.Ok();
    }

    Reply Accept(Call call)
    {
        Expire(call.Tx);
        var offer = PatronStore.Offer(call.Tx, call.Request.Long("offerId")) is { } o && o.ToId == call.Caller.AccountId
            ? o : throw new Refusal("That offer is no longer open.");
        CheckRoom(call.Tx, offer.FromId, offer.ToId);
        PatronStore.RemoveOffer(call.Tx, offer.Id);
        MakeBond(call.Tx, offer.FromId, offer.ToId);
        return Reply.Ok();
    }

    Reply AnswerOffer(Call call, Func<PatronOffer, string> mine)
    {
        var offer = PatronStore.Offer(call.Tx, call.Request.Long("offerId")) is { } o && mine(o) == call.Caller.AccountId
            ? o : throw new Refusal("That offer is no longer open.");
        PatronStore.RemoveOffer(call.Tx, offer.Id);
        Nudge(call.Tx, offer.FromId == call.Caller.AccountId ? offer.ToId : offer.FromId);
        return Reply.Ok();
    }

    Reply Unbond(Call call, string key, bool asPatron)
    {
        var me = call.Caller.AccountId;
        var other = AccountStore.ByName(call.Tx, call.Request.RequireText(key, 64).Trim()) ?? throw new Refusal("No player has that name.");
        var removed = asPatron ? PatronStore.Unbond(call.Tx, me, other.Id) : PatronStore.Unbond(call.Tx, other.Id, me);
        if (removed == 0)
            throw new Refusal(asPatron ? "That player is not your follower." : "That player is not your patron.");
        Nudge(call.Tx, other.Id);
        return Reply.Ok();
    }

    Reply BondByCode(Call call)
    {
        var code = (call.Request.RequireText("code", 32)).Trim();
        if (code.Length == 0 || code.Length > PatronStore.CodeLength)
            throw new Refusal("A patron code is 6 characters.");
        var patron = PatronStore.OwnerOfCode(call.Tx, code) ?? throw new Refusal("No player has that patron code.");
        CheckRoom(call.Tx, patron, call.Caller.AccountId);
        MakeBond(call.Tx, patron, call.Caller.AccountId);
        return Reply.Ok();
    }
}
