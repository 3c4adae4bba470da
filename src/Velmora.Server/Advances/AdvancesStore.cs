/*
 * Reads and writes the tables behind a nation's advances, and the tech list and credits kept in
 * its stats record. Each method runs in the caller's transaction and checks neither rank, level
 * nor prerequisites; the topic does that before it writes. A purchase is paid with Spend and then
 * added as a row, and a permanent one is also put in the researched list, which is where its bonus
 * comes from. The sweep later takes expired rows and renews or removes them.
 */
using System.Text.Json;
using Velmora.Server.Core;
using Velmora.Server.Stats;

namespace Velmora.Server.Advances;

/// <summary>One held purchase: bought (or found) at a moment for a while, or for good; renewed while auto-rebuy lasts.</summary>
public sealed record TechPurchase(long Id, string NationId, string TechId, long PurchasedAt, long DurationSeconds, bool IsPermanent,
    bool AutoRebuy, int AutoRebuyRemaining, bool Discovered)
{
    /// <summary>
    /// Meaningful for timed purchases only: a permanent one is stored with a duration of 0, so this
    /// equals its purchase time. The end second itself no longer counts as running: bought at 1000
    /// for 600 seconds, a tech runs through 1599 and is expired at 1600.
    /// </summary>
    public long EndsAt => PurchasedAt + DurationSeconds;
}

/// <summary>The research goal and the unspent points the nation held when it was set; only points gained later are spent.</summary>
public sealed record TechGoal(string NationId, string TechId, int HeldPoints);

/// <summary>The nation's bought and found techs, its research goal and its favourites.</summary>
public static class AdvancesStore
{
    /// <summary>
    /// Purchases have their own ids and no unique rule on nation and tech, so copies of one tech
    /// can run side by side. Goals are keyed by nation, which allows one each, and favourites by
    /// nation and tech.
    /// </summary>
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS tech_purchases(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            nation_id TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            tech_id TEXT NOT NULL,
            purchased_at INTEGER NOT NULL,
            duration_s INTEGER NOT NULL,
            is_permanent INTEGER NOT NULL,
            auto_rebuy INTEGER NOT NULL DEFAULT 0,
            auto_rebuy_remaining INTEGER NOT NULL DEFAULT 0,
            discovered INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS tech_purchases_nation ON tech_purchases(nation_id);
        CREATE TABLE IF NOT EXISTS tech_goals(
            nation_id TEXT PRIMARY KEY REFERENCES nations(id) ON DELETE CASCADE,
            tech_id TEXT NOT NULL,
            held_points INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS tech_favorites(
            nation_id TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            tech_id TEXT NOT NULL,
            PRIMARY KEY(nation_id, tech_id));
        """);

    /// <summary>
    /// ReadPurchase reads these columns by position, so a change of order or number here must be
    /// made there too.
    /// </summary>
    const string PurchaseColumns = "id, nation_id, tech_id, purchased_at, duration_s, is_permanent, auto_rebuy, auto_rebuy_remaining, discovered";

    static TechPurchase ReadPurchase(Microsoft.Data.Sqlite.SqliteDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2),
        r.GetInt64(3), r.GetInt64(4), r.GetInt32(5) != 0, r.GetInt32(6) != 0, r.GetInt32(7), r.GetInt32(8) != 0);

    public static List<TechPurchase> Purchases(Tx tx, string nationId) => tx.Rows(
        $"SELECT {PurchaseColumns} FROM tech_purchases WHERE nation_id = $n ORDER BY id", ReadPurchase, ("$n", nationId));

    /// <summary>Every timed purchase of the world whose time is up, oldest first.</summary>
    public static List<TechPurchase> Expired(Tx tx, long nowSeconds) => tx.Rows(
        $"SELECT {PurchaseColumns} FROM tech_purchases WHERE is_permanent = 0 AND purchased_at + duration_s <= $now ORDER BY id",
        ReadPurchase, ("$now", nowSeconds));

    /// <summary>
    /// Always adds a new row and never extends a running copy. Automatic rebuying is left at its
    /// column default, off, until SetAutoRebuy switches it on.
    /// </summary>
    public static void AddPurchase(Tx tx, string nationId, string techId, long at, long durationSeconds, bool permanent, bool discovered) => tx.Exec(
        "INSERT INTO tech_purchases(nation_id, tech_id, purchased_at, duration_s, is_permanent, discovered) VALUES($n, $t, $at, $d, $p, $disc)",
        ("$n", nationId), ("$t", techId), ("$at", at), ("$d", durationSeconds), ("$p", permanent ? 1 : 0), ("$disc", discovered ? 1 : 0));

    /// <summary>
    /// Moves the start of the same row and keeps its duration. The sweep passes the moment the last
    /// run ended, not the present: a 600 second tech bought at 1000 and renewed at 1700 starts
    /// again at 1600 and ends at 2200.
    /// </summary>
    public static void Renew(Tx tx, long id, long at, int remaining, bool autoRebuy) => tx.Exec(
        "UPDATE tech_purchases SET purchased_at = $at, auto_rebuy_remaining = $r, auto_rebuy = $a WHERE id = $id",
        ("$at", at), ("$r", remaining), ("$a", autoRebuy ? 1 : 0), ("$id", id));

    public static void Remove(Tx tx, long id) => tx.Exec("DELETE FROM tech_purchases WHERE id = $id", ("$id", id));

    /// <summary>Switches automatic rebuying of the nation's running bought copies of a tech; found copies never rebuy.</summary>
    public static int SetAutoRebuy(Tx tx, string nationId, string techId, bool on, int renewals, long nowSeconds) => tx.Exec("""
        UPDATE tech_purchases SET auto_rebuy = $a, auto_rebuy_remaining = $r
        WHERE nation_id = $n AND tech_id = $t AND is_permanent = 0 AND discovered = 0 AND purchased_at + duration_s > $now
        """, ("$a", on ? 1 : 0), ("$r", on ? renewals : 0), ("$n", nationId), ("$t", techId), ("$now", nowSeconds));

    /// <summary>The purchase records as the stats load and the purchase reply carry them.</summary>
    public static string PurchasesJson(Tx tx, string nationId) => JsonSerializer.Serialize(Purchases(tx, nationId).Select(p => new
    {
        techId = p.TechId,
        purchasedAt = p.PurchasedAt,
        durationSeconds = p.DurationSeconds,
        isPermanent = p.IsPermanent,
        autoRebuy = p.AutoRebuy,
        autoRebuyRemaining = p.AutoRebuyRemaining,
        stacks = 1,
        discovered = p.Discovered,
    }));

    /// <summary>The ids of the timed techs running now, once per running copy: two copies give their bonus twice.</summary>
    public static List<string> RunningTimed(Tx tx, string nationId, long nowSeconds) => tx.Rows(
        "SELECT tech_id FROM tech_purchases WHERE nation_id = $n AND is_permanent = 0 AND purchased_at + duration_s > $now ORDER BY id",
        r => r.GetString(0), ("$n", nationId), ("$now", nowSeconds));

    public static TechGoal? Goal(Tx tx, string nationId) => tx.One(
        "SELECT nation_id, tech_id, held_points FROM tech_goals WHERE nation_id = $n",
        r => new TechGoal(r.GetString(0), r.GetString(1), r.GetInt32(2)), ("$n", nationId));

    /// <summary>
    /// Returns a finished list, so the sweep can clear or change goals while it walks through it.
    /// </summary>
    public static List<TechGoal> Goals(Tx tx) => tx.Rows(
        "SELECT nation_id, tech_id, held_points FROM tech_goals ORDER BY nation_id",
        r => new TechGoal(r.GetString(0), r.GetString(1), r.GetInt32(2)));

    /// <summary>
    /// A new goal replaces the old one together with its held points, so the count of points to
    /// hold back starts afresh.
    /// </summary>
    public static void SetGoal(Tx tx, string nationId, string techId, int heldPoints) => tx.Exec("""
        INSERT INTO tech_goals(nation_id, tech_id, held_points) VALUES($n, $t, $h)
        ON CONFLICT(nation_id) DO UPDATE SET tech_id = excluded.tech_id, held_points = excluded.held_points
        """, ("$n", nationId), ("$t", techId), ("$h", heldPoints));

    /// <summary>
    /// Used to lower the held share once points were spent by hand. Left too high, it would keep
    /// later points from the goal: with 3 held but 1 unspent, the next two gained would go unused.
    /// </summary>
    public static void SetHeldPoints(Tx tx, string nationId, int heldPoints) => tx.Exec(
        "UPDATE tech_goals SET held_points = $h WHERE nation_id = $n", ("$h", heldPoints), ("$n", nationId));

    public static void ClearGoal(Tx tx, string nationId) => tx.Exec("DELETE FROM tech_goals WHERE nation_id = $n", ("$n", nationId));

    public static List<string> Favorites(Tx tx, string nationId) => tx.Rows(
        "SELECT tech_id FROM tech_favorites WHERE nation_id = $n ORDER BY tech_id", r => r.GetString(0), ("$n", nationId));

    /// <summary>
    /// Both statements take the same parameters, and repeating either is harmless: a second star is
    /// ignored and removing a missing one deletes nothing.
    /// </summary>
    public static void SetFavorite(Tx tx, string nationId, string techId, bool on) => tx.Exec(on
            ? "INSERT OR IGNORE INTO tech_favorites(nation_id, tech_id) VALUES($n, $t)"
            : "DELETE FROM tech_favorites WHERE nation_id = $n AND tech_id = $t",
        ("$n", nationId), ("$t", techId));

    /// <summary>The researched ids the nation's stats record holds; a nation with no record yet holds the starting tech.</summary>
    public static List<string> Researched(Tx tx, string nationId) =>
        StatsStore.Of(tx, nationId) is { } stats ? StatsStore.TechIdsOf(stats) : [StatsTopic.StartingTech];

    /// <summary>
    /// Replaces the whole list, so callers pass everything researched and not just the new id. It
    /// only updates: without a stats record nothing is stored, which is why the topic's requests
    /// run EnsureStats first.
    /// </summary>
    public static void SetResearched(Tx tx, string nationId, IEnumerable<string> ids) => tx.Exec(
        "UPDATE nation_stats SET tech_ids = $ids WHERE nation_id = $n", ("$ids", JsonSerializer.Serialize(ids.ToList())), ("$n", nationId));

    /// <summary>Spends credits, the ones that cannot be given away first; false when the nation has too few.</summary>
    public static bool Spend(Tx tx, string nationId, int price)
    {
        // Checked before anything is written, so a refused purchase leaves both balances alone. A
        // nation without a stats record counts as unable to pay.
        if (StatsStore.Of(tx, nationId) is not { } stats || stats.Credits + stats.TransferableCredits < price)
            return false;
        // With 50 own and 30 transferable credits, a price of 70 takes 50 from the first and 20
        // from the second, leaving 0 and 10. The check above ensures the second part is covered.
        var fromOwn = Math.Min(price, stats.Credits);
        tx.Exec("UPDATE nation_stats SET credits = credits - $a, transferable_credits = transferable_credits - $b WHERE nation_id = $n",
            ("$a", fromOwn), ("$b", price - fromOwn), ("$n", nationId));
        return true;
    }
}
