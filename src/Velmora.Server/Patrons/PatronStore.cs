/*
 * Holds the SQL behind patron codes, bonds, offers, the sign-up bonus ledger and monthly payout
 * totals. It keeps no state in memory: each operation works through the transaction its caller
 * passes in, so a caller's checks and writes succeed or fail together. The limits on bonds and
 * waiting offers are not enforced here; PatronsTopic checks them before it writes. An offer runs
 * from the would-be patron to the would-be follower, and accepting it removes the offer and
 * inserts a bond with the same direction.
 */
using System.Security.Cryptography;
using Velmora.Server.Core;

namespace Velmora.Server.Patrons;

/// <summary>
/// The four totals run from the start of the bond and are named by who receives, not by who earned.
/// </summary>
public sealed record PatronBond(string PatronId, string FollowerId, long CreatedAt, long XpToPatron, long CreditsToPatron, long XpToFollower, long CreditsToFollower);

public sealed record PatronOffer(long Id, string FromId, string ToId, long CreatedAt);

/// <summary>Each player's patron code, the bonds between patrons and followers, and the offers waiting for an answer.</summary>
public static class PatronStore
{
    /// <summary>
    /// PatronsTopic refuses longer codes by this length, and its refusal text states the number 6
    /// separately.
    /// </summary>
    public const int CodeLength = 6;

    // Letters and digits that cannot be mistaken for one another when a code is read out.
    const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>
    /// Bonds are keyed by patron and follower in that order, and offers are unique per direction.
    /// The bonus ledger stores the follower as a plain key with no reference to accounts, which is
    /// what lets its rows outlast the follower's account, while its patron column does cascade.
    /// Each statement creates only what is absent, so changing a column here does not alter an
    /// existing table.
    /// </summary>
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS patron_codes(
            account_id TEXT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            code TEXT NOT NULL UNIQUE);
        CREATE TABLE IF NOT EXISTS patron_bonds(
            patron_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            follower_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            xp_to_patron INTEGER NOT NULL DEFAULT 0,
            credits_to_patron INTEGER NOT NULL DEFAULT 0,
            xp_to_follower INTEGER NOT NULL DEFAULT 0,
            credits_to_follower INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY(patron_id, follower_id));
        CREATE TABLE IF NOT EXISTS patron_offers(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            from_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            to_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            UNIQUE(from_id, to_id));
        CREATE TABLE IF NOT EXISTS patron_signup_bonuses(
            patron_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            follower_key TEXT NOT NULL,
            paid_at INTEGER NOT NULL,
            PRIMARY KEY(patron_id, follower_key));
        CREATE TABLE IF NOT EXISTS patron_payouts(
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            month TEXT NOT NULL,
            xp INTEGER NOT NULL DEFAULT 0,
            credits INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY(account_id, month));
        """);

    /// <summary>
    /// Marks the sign-up bonus paid to the patron for the follower behind this name and mail address; false when
    /// either was paid for before. The ledger outlives the follower's account and the bond, so neither a removed
    /// follower nor the same player signing up again pays twice. Only hashes of the two are kept.
    /// </summary>
    public static bool TakeSignUpBonus(Tx tx, string patronId, string followerNameKey, string followerEmail)
    {
        // The prefixes keep a name and a mail address with the same text from giving the same key.
        // The address is trimmed and lower-cased here, but the name must arrive already
        // normalised.
        var keys = new[] { Ids.Hash("name:" + followerNameKey), Ids.Hash("mail:" + followerEmail.Trim().ToLowerInvariant()) };
        // Must be read before the inserts below, which would otherwise make every follower look
        // paid for.
        var paid = tx.Scalar<long>("SELECT COUNT(*) FROM patron_signup_bonuses WHERE patron_id = $p AND follower_key IN ($a, $b)",
            ("$p", patronId), ("$a", keys[0]), ("$b", keys[1])) > 0;
        // Both keys are recorded even when one was known, so the ledger grows with each alias. If
        // name A with mail M was paid, A with mail N returns false but stores N, and a later name
        // B with mail N is refused too.
        foreach (var key in keys)
            tx.Exec("INSERT OR IGNORE INTO patron_signup_bonuses(patron_id, follower_key, paid_at) VALUES($p, $k, $t)",
                ("$p", patronId), ("$k", key), ("$t", tx.NowSeconds));
        return !paid;
    }

    /// <summary>Books the bonus a player's own earnings paid out to their patrons and followers in a month ("yyyy-MM").</summary>
    public static void AddPayout(Tx tx, string accountId, string month, long xp, long credits)
    {
        // Skips only when neither amount is positive, so a month with no payout gets no row.
        if (xp <= 0 && credits <= 0)
            return;
        // The first payout of a month inserts the row and later ones add to it: 10 experience and
        // then 5 leaves 15.
        tx.Exec("""
            INSERT INTO patron_payouts(account_id, month, xp, credits) VALUES($a, $m, $x, $c)
            ON CONFLICT(account_id, month) DO UPDATE SET xp = xp + $x, credits = credits + $c
            """, ("$a", accountId), ("$m", month), ("$x", xp), ("$c", credits));
    }

    /// <summary>The bonus experience and credits a player paid out in a month; nothing for a month they paid none.</summary>
    public static (long Xp, long Credits) PayoutsIn(Tx tx, string accountId, string month) => tx.One(
        "SELECT xp, credits FROM patron_payouts WHERE account_id = $a AND month = $m", r => new Tuple<long, long>(r.GetInt64(0), r.GetInt64(1)),
        ("$a", accountId), ("$m", month)) is { } row ? (row.Item1, row.Item2) : (0, 0);

    /// <summary>The player's code, made the first time it is asked for.</summary>
    public static string CodeOf(Tx tx, string accountId)
    {
        if (tx.Scalar<string>("SELECT code FROM patron_codes WHERE account_id = $a", ("$a", accountId)) is { } code)
            return code;
        // Draws again while the code is taken. Six places over 32 characters give 1,073,741,824
        // codes, so a repeat is rare; the UNIQUE constraint on the column backs this check.
        do
            code = RandomNumberGenerator.GetString(CodeAlphabet, CodeLength);
        while (tx.Scalar<long>("SELECT COUNT(*) FROM patron_codes WHERE code = $c", ("$c", code)) > 0);
        tx.Exec("INSERT INTO patron_codes(account_id, code) VALUES($a, $c)", ("$a", accountId), ("$c", code));
        return code;
    }

    /// <summary>
    /// Codes are made in capitals, so upper-casing the input makes the lookup ignore case. Spaces
    /// are not trimmed here, and an unknown code gives null.
    /// </summary>
    public static string? OwnerOfCode(Tx tx, string code) =>
        tx.Scalar<string>("SELECT account_id FROM patron_codes WHERE code = $c", ("$c", code.ToUpperInvariant()));

    /// <summary>
    /// ReadBond reads these by position, so a change in order must be made in both, and in the
    /// record's parameters.
    /// </summary>
    const string BondColumns = "patron_id, follower_id, created_at, xp_to_patron, credits_to_patron, xp_to_follower, credits_to_follower";

    static PatronBond ReadBond(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6));

    /// <summary>
    /// Oldest bond first. The row count also serves callers as the number of patrons, for the limit
    /// and for splitting shares.
    /// </summary>
    public static List<PatronBond> PatronsOf(Tx tx, string followerId) => tx.Rows(
        $"SELECT {BondColumns} FROM patron_bonds WHERE follower_id = $a ORDER BY created_at", ReadBond, ("$a", followerId));

    public static List<PatronBond> FollowersOf(Tx tx, string patronId) => tx.Rows(
        $"SELECT {BondColumns} FROM patron_bonds WHERE patron_id = $a ORDER BY created_at", ReadBond, ("$a", patronId));

    /// <summary>Adds what one side of a bond passed to the other to the bond's running totals.</summary>
    public static void AddShares(Tx tx, string patronId, string followerId, long xpToPatron, long creditsToPatron, long xpToFollower, long creditsToFollower) => tx.Exec("""
        UPDATE patron_bonds SET xp_to_patron = xp_to_patron + $xp, credits_to_patron = credits_to_patron + $cp,
            xp_to_follower = xp_to_follower + $xf, credits_to_follower = credits_to_follower + $cf
        WHERE patron_id = $p AND follower_id = $f
        """, ("$xp", xpToPatron), ("$cp", creditsToPatron), ("$xf", xpToFollower), ("$cf", creditsToFollower), ("$p", patronId), ("$f", followerId));

    /// <summary>
    /// Looks both ways round, so two players cannot be each other's patron when callers check this
    /// first.
    /// </summary>
    public static bool Bonded(Tx tx, string a, string b) => tx.Scalar<long>(
        "SELECT COUNT(*) FROM patron_bonds WHERE (patron_id = $a AND follower_id = $b) OR (patron_id = $b AND follower_id = $a)", ("$a", a), ("$b", b)) > 0;

    /// <summary>
    /// Repeating an existing bond changes nothing: its start time and totals stay. Room,
    /// self-bonding and leftover offers are the caller's concern.
    /// </summary>
    public static void Bond(Tx tx, string patronId, string followerId) => tx.Exec(
        "INSERT OR IGNORE INTO patron_bonds(patron_id, follower_id, created_at) VALUES($p, $f, $t)", ("$p", patronId), ("$f", followerId), ("$t", tx.NowSeconds));

    /// <summary>
    /// The direction matters, and a result of 0 tells the caller there was no such bond. The totals
    /// go with the row, so bonding again starts from zero with a new date.
    /// </summary>
    public static int Unbond(Tx tx, string patronId, string followerId) => tx.Exec(
        "DELETE FROM patron_bonds WHERE patron_id = $p AND follower_id = $f", ("$p", patronId), ("$f", followerId));

    /// <summary>
    /// Read by position in ReadOffer, so keep the two in step.
    /// </summary>
    const string OfferColumns = "id, from_id, to_id, created_at";

    static PatronOffer ReadOffer(Microsoft.Data.Sqlite.SqliteDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3));

    /// <summary>
    /// Takes a point in time, not an age. With the time at 200000 and a life of 86400 the cutoff is
    /// 113600: an offer made at 113599 goes, one made at 113600 stays. Callers run this before they
    /// rely on the offers that remain.
    /// </summary>
    public static void ExpireOffers(Tx tx, long olderThan) => tx.Exec("DELETE FROM patron_offers WHERE created_at < $t", ("$t", olderThan));

    public static List<PatronOffer> OffersTo(Tx tx, string accountId) => tx.Rows(
        $"SELECT {OfferColumns} FROM patron_offers WHERE to_id = $a ORDER BY id", ReadOffer, ("$a", accountId));

    public static List<PatronOffer> OffersFrom(Tx tx, string accountId) => tx.Rows(
        $"SELECT {OfferColumns} FROM patron_offers WHERE from_id = $a ORDER BY id", ReadOffer, ("$a", accountId));

    /// <summary>
    /// Finds an offer whoever it belongs to, so callers must compare its sender or receiver with
    /// the player asking.
    /// </summary>
    public static PatronOffer? Offer(Tx tx, long id) => tx.One($"SELECT {OfferColumns} FROM patron_offers WHERE id = $id", ReadOffer, ("$id", id));

    /// <summary>
    /// A plain insert, so a second offer in the same direction breaks the UNIQUE constraint and
    /// throws; SendOffer looks for one first.
    /// </summary>
    public static long AddOffer(Tx tx, string fromId, string toId)
    {
        tx.Exec("INSERT INTO patron_offers(from_id, to_id, created_at) VALUES($f, $t, $at)", ("$f", fromId), ("$t", toId), ("$at", tx.NowSeconds));
        // SQLite keeps this value per connection, so it must be read before another insert runs.
        return tx.Scalar<long>("SELECT last_insert_rowid()");
    }

    public static void RemoveOffer(Tx tx, long id) => tx.Exec("DELETE FROM patron_offers WHERE id = $id", ("$id", id));

    /// <summary>
    /// Used when a follower has no room for another patron, since offers received are offers to
    /// become their follower.
    /// </summary>
    public static void RemoveOffersTo(Tx tx, string accountId) => tx.Exec("DELETE FROM patron_offers WHERE to_id = $a", ("$a", accountId));

    /// <summary>
    /// The counterpart for a patron whose followers are full: the offers they sent can no longer be
    /// accepted.
    /// </summary>
    public static void RemoveOffersFrom(Tx tx, string accountId) => tx.Exec("DELETE FROM patron_offers WHERE from_id = $a", ("$a", accountId));

    /// <summary>
    /// Clears both directions, because each player may have made the other an offer before the bond
    /// was formed.
    /// </summary>
    public static void RemoveOffersBetween(Tx tx, string a, string b) => tx.Exec(
        "DELETE FROM patron_offers WHERE (from_id = $a AND to_id = $b) OR (from_id = $b AND to_id = $a)", ("$a", a), ("$b", b));
}
