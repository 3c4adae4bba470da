using System.Globalization;
using Velmora.Server.Core;

namespace Velmora.Server.Stats;

/// <summary>What a nation has earned: in all its life, in its current rebirth cycle, in its best cycle, and this month.</summary>
public sealed record NationEarnings(long Lifetime, long Cycle, long Record, long Month);

/// <summary>
/// The experience earned, kept beside the level curve's running total, which a rebirth or the operator sets back:
/// each nation's lifetime, cycle, best cycle and month, and each player's own experience from quests and combat,
/// in all and this month. Months are the world clock's, in universal time.
/// </summary>
public static class ExperienceBook
{
    public static void CreateSchema(Tx tx)
    {
        tx.Exec("""
            CREATE TABLE IF NOT EXISTS nation_earnings(
                nation_id TEXT PRIMARY KEY REFERENCES nations(id) ON DELETE CASCADE,
                lifetime INTEGER NOT NULL DEFAULT 0,
                cycle INTEGER NOT NULL DEFAULT 0,
                record INTEGER NOT NULL DEFAULT 0,
                month TEXT NOT NULL DEFAULT '',
                month_xp INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS player_earnings(
                account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                world_id TEXT NOT NULL,
                lifetime INTEGER NOT NULL DEFAULT 0,
                month TEXT NOT NULL DEFAULT '',
                month_xp INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY(account_id, world_id));
            """);
        // A world that counted only the players' quest points keeps them as their earnings so far.
        if (tx.Scalar<long>("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'quest_player_points'") > 0)
            tx.Exec("""
                INSERT OR IGNORE INTO player_earnings(account_id, world_id, lifetime)
                SELECT q.account_id, m.world_id, q.points FROM quest_player_points q JOIN members m ON m.account_id = q.account_id
                WHERE q.points > 0
                """);
    }

    public static string MonthOf(Tx tx) => tx.Now.UtcDateTime.ToString("yyyy-MM", CultureInfo.InvariantCulture);

    /// <summary>
    /// Books experience a nation earned. A nation first seen here starts from the running total it holds, so that
    /// a world older than this book does not begin its nations at nothing.
    /// </summary>
    public static void AddToNation(Tx tx, string nationId, long xp)
    {
        if (xp <= 0)
            return;
        tx.Exec("""
            INSERT OR IGNORE INTO nation_earnings(nation_id, lifetime, cycle, record)
            SELECT $n, x, x, x FROM (SELECT COALESCE((SELECT xp FROM nation_xp WHERE nation_id = $n), 0) AS x)
            """, ("$n", nationId));
        tx.Exec("""
            UPDATE nation_earnings SET lifetime = lifetime + $x, cycle = cycle + $x, record = MAX(record, cycle + $x),
                month_xp = CASE WHEN month = $mo THEN month_xp + $x ELSE $x END, month = $mo
            WHERE nation_id = $n
            """, ("$n", nationId), ("$x", xp), ("$mo", MonthOf(tx)));
    }

    /// <summary>A rebirth starts a new cycle; the best cycle and the lifetime stay.</summary>
    public static void StartCycle(Tx tx, string nationId) => tx.Exec("""
        INSERT INTO nation_earnings(nation_id, lifetime, cycle, record)
        SELECT $n, x, 0, x FROM (SELECT COALESCE((SELECT xp FROM nation_xp WHERE nation_id = $n), 0) AS x)
        WHERE true
        ON CONFLICT(nation_id) DO UPDATE SET cycle = 0
        """, ("$n", nationId));

    public static NationEarnings OfNation(Tx tx, string nationId) => tx.One("""
        SELECT lifetime, cycle, record, CASE WHEN month = $mo THEN month_xp ELSE 0 END FROM nation_earnings WHERE nation_id = $n
        """, r => new NationEarnings(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)), ("$n", nationId), ("$mo", MonthOf(tx)))
        ?? Untouched(Combat.CombatStore.Experience(tx, nationId));

    static NationEarnings Untouched(long held) => new(held, held, held, 0);

    /// <summary>Books experience a player earned by their own hand (a quest collected, a fight won); returns their total.</summary>
    public static long AddToPlayer(Tx tx, string accountId, string worldId, long xp)
    {
        if (xp > 0)
            tx.Exec("""
                INSERT INTO player_earnings(account_id, world_id, lifetime, month, month_xp) VALUES($a, $w, $x, $mo, $x)
                ON CONFLICT(account_id, world_id) DO UPDATE SET lifetime = lifetime + $x,
                    month_xp = CASE WHEN month = $mo THEN month_xp + $x ELSE $x END, month = $mo
                """, ("$a", accountId), ("$w", worldId), ("$x", xp), ("$mo", MonthOf(tx)));
        return OfPlayer(tx, accountId, worldId);
    }

    public static long OfPlayer(Tx tx, string accountId, string worldId) => tx.Scalar<long>(
        "SELECT COALESCE((SELECT lifetime FROM player_earnings WHERE account_id = $a AND world_id = $w), 0)", ("$a", accountId), ("$w", worldId));

    /// <summary>A 32-bit counter for the wire; it stops at the top.</summary>
    public static int Wire(long value) => (int)Math.Clamp(value, 0, int.MaxValue);
}
