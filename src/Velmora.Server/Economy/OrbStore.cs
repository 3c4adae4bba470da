/*
 * Keeps the orb economy in SQLite: each nation's running money, the orb tiles it has held, the
 * last moment it held one, its dark matter tiles, and the one place of the ice orb. The class has
 * no state of its own; each method runs a single statement batch in the caller's transaction, so
 * several calls stand or fall together. It works out no amounts: a caller reads a record, computes
 * a new one and writes it back whole. CreateSchema has to run before the other methods.
 */
using Velmora.Server.Core;

namespace Velmora.Server.Economy;

/// <summary>A nation's orb money: what is won and not cashed, what is cashed, this month's winnings, and the day's cash-ins.</summary>
public sealed record OrbTotals(float Pending, float Cashed, string Month, float MonthPrizes, long AccruedAtMs, long AdminAdjustAt,
    string CashDay, float CashedToday, float XpCarry);

/// <summary>One orb tile a nation held: what it won all time and this month, and whether the nation holds it now.</summary>
public sealed record OrbHolding(string Key, string ResourceId, int X, int Y, float PrizesWon, float MonthPrizesWon, bool Held);

/// <summary>
/// Writes are upserts or ignore duplicates, so callers need not check first whether a row exists.
/// </summary>
public static class OrbStore
{
    /// <summary>
    /// The four nation tables drop their rows with the nation through ON DELETE CASCADE, which
    /// SQLite carries out only while foreign keys are enabled on the connection. The CHECK on
    /// ice_orb allows no id but 1, so the world can have at most one such row.
    /// </summary>
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS orb_totals(
            nation_id TEXT PRIMARY KEY REFERENCES nations(id) ON DELETE CASCADE,
            pending REAL NOT NULL,
            cashed REAL NOT NULL,
            month TEXT NOT NULL,
            month_prizes REAL NOT NULL,
            accrued_at_ms INTEGER NOT NULL,
            admin_adjust_at INTEGER NOT NULL DEFAULT 0,
            cash_day TEXT NOT NULL DEFAULT '',
            cashed_today REAL NOT NULL DEFAULT 0,
            xp_carry REAL NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS orb_holdings(
            nation_id TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            key TEXT NOT NULL,
            resource_id TEXT NOT NULL,
            x INTEGER NOT NULL,
            y INTEGER NOT NULL,
            prizes_won REAL NOT NULL,
            month_prizes_won REAL NOT NULL,
            held INTEGER NOT NULL,
            PRIMARY KEY(nation_id, key));
        CREATE TABLE IF NOT EXISTS ice_orb(
            id INTEGER PRIMARY KEY CHECK (id = 1),
            seq INTEGER NOT NULL,
            x INTEGER NOT NULL,
            y INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS orb_touches(
            nation_id TEXT PRIMARY KEY REFERENCES nations(id) ON DELETE CASCADE,
            at_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS dark_matter(
            nation_id TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            x INTEGER NOT NULL,
            y INTEGER NOT NULL,
            PRIMARY KEY(nation_id, x, y));
        """);

    /// <summary>
    /// Null when the nation has no row yet, which differs from a row of zeros. The reader goes by
    /// position, so the SELECT order and the GetX indexes must change together.
    /// </summary>
    public static OrbTotals? Totals(Tx tx, string nationId) => tx.One(
        "SELECT pending, cashed, month, month_prizes, accrued_at_ms, admin_adjust_at, cash_day, cashed_today, xp_carry FROM orb_totals WHERE nation_id = $n",
        r => new OrbTotals(r.GetFloat(0), r.GetFloat(1), r.GetString(2), r.GetFloat(3), r.GetInt64(4), r.GetInt64(5), r.GetString(6), r.GetFloat(7),
            r.GetFloat(8)),
        ("$n", nationId));

    /// <summary>
    /// Replaces every column and adds nothing up: with 5 pending and 2 newly won, the caller must
    /// pass 7. To change one value, start from Totals and use "with", or the others are
    /// overwritten.
    /// </summary>
    public static void SetTotals(Tx tx, string nationId, OrbTotals t) => tx.Exec("""
        INSERT INTO orb_totals(nation_id, pending, cashed, month, month_prizes, accrued_at_ms, admin_adjust_at, cash_day, cashed_today, xp_carry)
        VALUES($n, $p, $c, $m, $mp, $a, $adj, $d, $ct, $x)
        ON CONFLICT(nation_id) DO UPDATE SET pending = $p, cashed = $c, month = $m, month_prizes = $mp, accrued_at_ms = $a,
            admin_adjust_at = $adj, cash_day = $d, cashed_today = $ct, xp_carry = $x
        """, ("$n", nationId), ("$p", t.Pending), ("$c", t.Cashed), ("$m", t.Month), ("$mp", t.MonthPrizes), ("$a", t.AccruedAtMs),
        ("$adj", t.AdminAdjustAt), ("$d", t.CashDay), ("$ct", t.CashedToday), ("$x", t.XpCarry));

    /// <summary>
    /// Includes tiles no longer held, whose Held is false; sorting by key keeps the order the same
    /// from call to call.
    /// </summary>
    public static List<OrbHolding> Holdings(Tx tx, string nationId) => tx.Rows(
        "SELECT key, resource_id, x, y, prizes_won, month_prizes_won, held FROM orb_holdings WHERE nation_id = $n ORDER BY key",
        r => new OrbHolding(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetFloat(4), r.GetFloat(5), r.GetInt32(6) != 0),
        ("$n", nationId));

    /// <summary>
    /// One row per nation and key; a second write for the key replaces the prizes instead of adding
    /// to them.
    /// </summary>
    public static void SetHolding(Tx tx, string nationId, OrbHolding h) => tx.Exec("""
        INSERT INTO orb_holdings(nation_id, key, resource_id, x, y, prizes_won, month_prizes_won, held)
        VALUES($n, $k, $r, $x, $y, $p, $m, $h)
        ON CONFLICT(nation_id, key) DO UPDATE SET resource_id = $r, x = $x, y = $y, prizes_won = $p, month_prizes_won = $m, held = $h
        """, ("$n", nationId), ("$k", h.Key), ("$r", h.ResourceId), ("$x", h.X), ("$y", h.Y), ("$p", h.PrizesWon), ("$m", h.MonthPrizesWon),
        ("$h", h.Held ? 1 : 0));

    /// <summary>The nation holds an orb at this moment: a landless nation's countdown drains for a day from the last such moment.</summary>
    public static void Touch(Tx tx, string nationId, long atMs) => tx.Exec("""
        INSERT INTO orb_touches(nation_id, at_ms) VALUES($n, $t) ON CONFLICT(nation_id) DO UPDATE SET at_ms = MAX(at_ms, excluded.at_ms)
        """, ("$n", nationId), ("$t", atMs));

    /// <summary>When the nation last held an orb, in Unix milliseconds; none when it never has.</summary>
    public static long? LastTouchMs(Tx tx, string nationId) =>
        tx.Scalar<long?>("SELECT at_ms FROM orb_touches WHERE nation_id = $n", ("$n", nationId));

    /// <summary>
    /// Erases the tile's all-time and monthly winnings with the row. To keep them for a lost tile,
    /// write it with Held false instead. An unknown key deletes nothing.
    /// </summary>
    public static void RemoveHolding(Tx tx, string nationId, string key) =>
        tx.Exec("DELETE FROM orb_holdings WHERE nation_id = $n AND key = $k", ("$n", nationId), ("$k", key));

    /// <summary>
    /// Null until SetIceOrb has first run. The row is read into a reference Tuple so that a missing
    /// row is null and fails the pattern, then turned into the named value tuple.
    /// </summary>
    public static (int Seq, int X, int Y)? IceOrb(Tx tx) => tx.One("SELECT seq, x, y FROM ice_orb WHERE id = 1",
        r => new Tuple<int, int, int>(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2))) is { } t ? (t.Item1, t.Item2, t.Item3) : null;

    /// <summary>
    /// Overwrites the single row, so the former place and seq are not kept.
    /// </summary>
    public static void SetIceOrb(Tx tx, int seq, int x, int y) => tx.Exec("""
        INSERT INTO ice_orb(id, seq, x, y) VALUES(1, $s, $x, $y) ON CONFLICT(id) DO UPDATE SET seq = $s, x = $x, y = $y
        """, ("$s", seq), ("$x", x), ("$y", y));

    /// <summary>
    /// Row by row down the map: y first, then x.
    /// </summary>
    public static List<(int X, int Y)> DarkMatter(Tx tx, string nationId) => tx.Rows(
        "SELECT x, y FROM dark_matter WHERE nation_id = $n ORDER BY y, x", r => (r.GetInt32(0), r.GetInt32(1)), ("$n", nationId));

    /// <summary>
    /// True only when the tile is new for this nation; a repeat hits the primary key, is ignored
    /// and changes 0 rows.
    /// </summary>
    public static bool AddDarkMatter(Tx tx, string nationId, int x, int y) =>
        tx.Exec("INSERT OR IGNORE INTO dark_matter(nation_id, x, y) VALUES($n, $x, $y)", ("$n", nationId), ("$x", x), ("$y", y)) > 0;
}
