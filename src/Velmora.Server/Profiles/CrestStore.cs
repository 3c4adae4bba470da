/*
 * Keeps crests, feat counts, orb holds, reached regions and bank balances in SQLite tables,
 * working only through the caller's Tx and holding no state in memory. Earn inserts a crest row
 * once; the gift and anniversary methods then update that same row, so they change nothing for a
 * crest the player does not hold. Feats and bank balances are running totals that start with their
 * first addition and read as 0 before it. The orb hold and region tables are only created here;
 * CrestNews reads and writes them with its own SQL.
 */
using Velmora.Server.Core;

namespace Velmora.Server.Profiles;

/// <summary>A crest a player holds, with where its Rebirth and XP went and how many anniversaries were collected.</summary>
public sealed record HeldCrest(string Key, long EarnedAtMs, string RebirthNation, long RebirthAtMs, string XpNation, long XpAtMs,
    int AnnCreditYears, int AnnRebirthYears, int AnnXpYears);

/// <summary>The crests players hold and the bank their rewards are paid into.</summary>
public static class CrestStore
{
    /// <summary>
    /// Read picks these up by position, so the order here and the ordinals there must change
    /// together.
    /// </summary>
    const string Columns = "key, earned_at_ms, rebirth_nation, rebirth_at_ms, xp_nation, xp_at_ms, ann_credit_years, ann_rebirth_years, ann_xp_years";

    /// <summary>
    /// The keys carry rules that callers rely on. A tile has one orb hold at most, so CrestNews
    /// deletes the old row before it inserts the new holder's. A nation has one row per region, so
    /// an ignored insert there means the region was already counted.
    /// </summary>
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS crests(
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            key TEXT NOT NULL,
            earned_at_ms INTEGER NOT NULL,
            rebirth_nation TEXT NOT NULL DEFAULT '',
            rebirth_at_ms INTEGER NOT NULL DEFAULT 0,
            xp_nation TEXT NOT NULL DEFAULT '',
            xp_at_ms INTEGER NOT NULL DEFAULT 0,
            ann_credit_years INTEGER NOT NULL DEFAULT 0,
            ann_rebirth_years INTEGER NOT NULL DEFAULT 0,
            ann_xp_years INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY(account_id, key));
        CREATE INDEX IF NOT EXISTS crests_by_key ON crests(key);
        CREATE TABLE IF NOT EXISTS crest_feats(
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            feat TEXT NOT NULL,
            count INTEGER NOT NULL,
            PRIMARY KEY(account_id, feat));
        CREATE TABLE IF NOT EXISTS crest_orb_holds(
            x INTEGER NOT NULL,
            y INTEGER NOT NULL,
            nation_id TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            since_ms INTEGER NOT NULL,
            PRIMARY KEY(x, y));
        CREATE TABLE IF NOT EXISTS crest_regions(
            nation_id TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            region INTEGER NOT NULL,
            PRIMARY KEY(nation_id, region));
        CREATE TABLE IF NOT EXISTS crest_banks(
            account_id TEXT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            credits INTEGER NOT NULL);
        """);

    /// <summary>
    /// Crests earned in the same millisecond fall back to key order, which keeps the list stable
    /// between reads.
    /// </summary>
    public static List<HeldCrest> HeldBy(Tx tx, string accountId) => tx.Rows(
        $"SELECT {Columns} FROM crests WHERE account_id = $a ORDER BY earned_at_ms, key", Read, ("$a", accountId));

    public static HeldCrest? Held(Tx tx, string accountId, string key) => tx.One(
        $"SELECT {Columns} FROM crests WHERE account_id = $a AND key = $k", Read, ("$a", accountId), ("$k", key));

    /// <summary>Stores a newly earned crest; false when the player already held it.</summary>
    public static bool Earn(Tx tx, string accountId, string key, long atMs) => tx.Exec(
        "INSERT OR IGNORE INTO crests(account_id, key, earned_at_ms) VALUES($a, $k, $t)",
        ("$a", accountId), ("$k", key), ("$t", atMs)) == 1;

    /// <summary>
    /// The nation is kept by name with no foreign key, so the record stays when the nation is gone.
    /// The years are a total that replaces the stored one, not an amount to add.
    /// </summary>
    public static void GaveRebirth(Tx tx, string accountId, string key, string nationName, long atMs, int annYears) => tx.Exec(
        "UPDATE crests SET rebirth_nation = $n, rebirth_at_ms = $t, ann_rebirth_years = $y WHERE account_id = $a AND key = $k",
        ("$n", nationName), ("$t", atMs), ("$y", annYears), ("$a", accountId), ("$k", key));

    public static void GaveXp(Tx tx, string accountId, string key, string nationName, long atMs, int annYears) => tx.Exec(
        "UPDATE crests SET xp_nation = $n, xp_at_ms = $t, ann_xp_years = $y WHERE account_id = $a AND key = $k",
        ("$n", nationName), ("$t", atMs), ("$y", annYears), ("$a", accountId), ("$k", key));

    /// <summary>
    /// Takes the total years paid so far: after 2 years paid, one more is stored by passing 3.
    /// </summary>
    public static void PaidAnniversaries(Tx tx, string accountId, string key, int years) => tx.Exec(
        "UPDATE crests SET ann_credit_years = $y WHERE account_id = $a AND key = $k", ("$y", years), ("$a", accountId), ("$k", key));

    /// <summary>How many accounts hold each crest.</summary>
    public static Dictionary<string, int> Holders(Tx tx) =>
        tx.Rows("SELECT key, COUNT(*) FROM crests GROUP BY key", r => (r.GetString(0), r.GetInt32(1)))
            .ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);

    /// <summary>
    /// Counts accounts with no crests too, whereas Holders has no entry at all for a crest nobody
    /// holds.
    /// </summary>
    public static int AccountCount(Tx tx) => (int)tx.Scalar<long>("SELECT COUNT(*) FROM accounts");

    /// <summary>How often the player has done a feat a crest counts.</summary>
    public static long Feat(Tx tx, string accountId, string feat) =>
        tx.Scalar<long?>("SELECT count FROM crest_feats WHERE account_id = $a AND feat = $f", ("$a", accountId), ("$f", feat)) ?? 0;

    /// <summary>
    /// The first feat inserts the row and later ones add to it: a stored 999 with 1 more becomes
    /// 1,000, the conqueror crest's target.
    /// </summary>
    public static void AddFeat(Tx tx, string accountId, string feat, long by) => tx.Exec("""
        INSERT INTO crest_feats(account_id, feat, count) VALUES($a, $f, $c)
        ON CONFLICT(account_id, feat) DO UPDATE SET count = count + excluded.count
        """, ("$a", accountId), ("$f", feat), ("$c", by));

    /// <summary>
    /// CrestNews compares this balance before and after settling to learn whether credits came in.
    /// </summary>
    public static long Bank(Tx tx, string accountId) =>
        tx.Scalar<long?>("SELECT credits FROM crest_banks WHERE account_id = $a", ("$a", accountId)) ?? 0;

    /// <summary>
    /// Adds to the balance rather than setting it: 500 stored and 250 paid in gives 750.
    /// </summary>
    public static void Deposit(Tx tx, string accountId, long credits) => tx.Exec("""
        INSERT INTO crest_banks(account_id, credits) VALUES($a, $c)
        ON CONFLICT(account_id) DO UPDATE SET credits = credits + excluded.credits
        """, ("$a", accountId), ("$c", credits));

    /// <summary>
    /// Needs no null checks, since each column is NOT NULL and those Earn leaves out take their
    /// defaults.
    /// </summary>
    static HeldCrest Read(Microsoft.Data.Sqlite.SqliteDataReader r) => new(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3),
        r.GetString(4), r.GetInt64(5), r.GetInt32(6), r.GetInt32(7), r.GetInt32(8));
}
