/*
 * Keeps combat's lasting state in the database, within the transaction the caller passes in. Hit
 * points and manpower are stored as a figure with the time it was written; reads add what has
 * regenerated since, so no job has to update the rows. A caller therefore reads the current
 * figure, works out the new one and sets it. CombatTopic adds a pending fight once a blow is
 * decided, and the row locks the tile until the attacker's resolve, a timeout, a sweep of due
 * fights or a repeated attack removes it.
 */
using Velmora.Server.Core;

namespace Velmora.Server.Combat;

/// <summary>A fight decided and not yet handed over: the tile stays locked until it is resolved.</summary>
public sealed record PendingFight(long Id, string WorldId, int X, int Y, string AccountId, string AttackerNationId,
    string DefenderNationId, bool Captured, long ResolveByMs);

/// <summary>Hurt tiles, each nation's manpower and experience, and the fights waiting to be resolved.</summary>
public static class CombatStore
{
    /// <summary>
    /// The UNIQUE on pending_fights is what holds a tile to one fight. Neither that table nor
    /// tile_hp refers to nations, so their rows can outlive a nation; CombatTopic.Resolve checks
    /// the owner and attacker again for that reason. IF NOT EXISTS leaves an existing table as it
    /// is, so a column added here does not reach it.
    /// </summary>
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS tile_hp (
            world_id TEXT NOT NULL, x INTEGER NOT NULL, y INTEGER NOT NULL,
            hp REAL NOT NULL, updated_ms INTEGER NOT NULL,
            PRIMARY KEY (world_id, x, y));
        CREATE TABLE IF NOT EXISTS nation_manpower (
            nation_id TEXT PRIMARY KEY REFERENCES nations(id) ON DELETE CASCADE,
            manpower REAL NOT NULL, updated_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS nation_xp (
            nation_id TEXT PRIMARY KEY REFERENCES nations(id) ON DELETE CASCADE,
            xp INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS pending_fights (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            world_id TEXT NOT NULL, x INTEGER NOT NULL, y INTEGER NOT NULL,
            account_id TEXT NOT NULL, attacker_nation TEXT NOT NULL, defender_nation TEXT NOT NULL,
            captured INTEGER NOT NULL, resolve_by_ms INTEGER NOT NULL,
            UNIQUE (world_id, x, y));
        """);

    /// <summary>The tile's hit points now: its stored figure regenerated since, or the maximum when it was never hurt.</summary>
    public static float HitPoints(Tx tx, string worldId, int x, int y, float max, float restorePerMinute = CombatNumbers.HitPointsRestorePerMinute)
    {
        // The array is of doubles, so the millisecond time is widened too and cast back below;
        // whole numbers of that size survive this exactly.
        var row = tx.One("SELECT hp, updated_ms FROM tile_hp WHERE world_id = $w AND x = $x AND y = $y",
            r => new[] { r.GetDouble(0), r.GetInt64(1) }, ("$w", worldId), ("$x", x), ("$y", y));
        if (row is null)
            return max;
        // A poisoned tile does not heal until the poison has run its course.
        var healingFrom = Math.Max((long)row[1], Math.Min(Defences.DefenceStore.PoisonedUntil(tx, worldId, x, y), tx.NowMs));
        // Healing counts from the later of the last write and the poison's end, the latter capped
        // at now so that running poison gives zero minutes, not a negative number. With 5 hit
        // points written three minutes ago, poison that ended 6 seconds ago and 50 a minute, 0.1
        // minutes add 5, making 10.
        var minutes = (tx.NowMs - healingFrom) / 60_000.0;
        return (float)Math.Min(max, row[0] + minutes * restorePerMinute);
    }

    /// <summary>
    /// Writing restarts the healing clock, so hp must be the figure as of now, with past healing
    /// included. It is not capped here; HitPoints does that when reading.
    /// </summary>
    public static void SetHitPoints(Tx tx, string worldId, int x, int y, float hp) => tx.Exec("""
        INSERT INTO tile_hp (world_id, x, y, hp, updated_ms) VALUES ($w, $x, $y, $hp, $t)
        ON CONFLICT (world_id, x, y) DO UPDATE SET hp = excluded.hp, updated_ms = excluded.updated_ms
        """, ("$w", worldId), ("$x", x), ("$y", y), ("$hp", hp), ("$t", tx.NowMs));

    /// <summary>
    /// With no row the tile reads as full again. A capturing blow calls this, so the old damage
    /// does not pass to the new owner.
    /// </summary>
    public static void Heal(Tx tx, string worldId, int x, int y) =>
        tx.Exec("DELETE FROM tile_hp WHERE world_id = $w AND x = $x AND y = $y", ("$w", worldId), ("$x", x), ("$y", y));

    /// <summary>The nation's manpower now, regenerated since its last change; a nation that never fought is full.</summary>
    public static float Manpower(Tx tx, string nationId)
    {
        var row = tx.One("SELECT manpower, updated_ms FROM nation_manpower WHERE nation_id = $n",
            r => new[] { r.GetDouble(0), r.GetInt64(1) }, ("$n", nationId));
        if (row is null)
            return CombatNumbers.ManpowerMax;
        var hours = (tx.NowMs - (long)row[1]) / 3_600_000.0;
        // At 4000 an hour, 90,000 written 90 minutes ago reads as 96,000; after three hours the
        // sum of 102,000 is cut to 100,000.
        return (float)Math.Min(CombatNumbers.ManpowerMax, row[0] + hours * CombatNumbers.ManpowerPerHour);
    }

    /// <summary>
    /// Takes the whole remaining amount, not the change, and restarts regeneration from now. Attack
    /// reads Manpower first and passes what is left after the blow.
    /// </summary>
    public static void SetManpower(Tx tx, string nationId, float manpower) => tx.Exec("""
        INSERT INTO nation_manpower (nation_id, manpower, updated_ms) VALUES ($n, $m, $t)
        ON CONFLICT (nation_id) DO UPDATE SET manpower = excluded.manpower, updated_ms = excluded.updated_ms
        """, ("$n", nationId), ("$m", manpower), ("$t", tx.NowMs));

    /// <summary>
    /// Enters the gain in the experience book as well as in the running total, and returns the new
    /// total.
    /// </summary>
    public static long AddExperience(Tx tx, string nationId, long xp)
    {
        Stats.ExperienceBook.AddToNation(tx, nationId, xp);
        // In the update, plain xp is the stored value and excluded.xp the gain: 100 stored and 15
        // earned make 115. A nation's first gain creates its row.
        tx.Exec("""
            INSERT INTO nation_xp (nation_id, xp) VALUES ($n, $x)
            ON CONFLICT (nation_id) DO UPDATE SET xp = xp + excluded.xp
            """, ("$n", nationId), ("$x", xp));
        return tx.Scalar<long>("SELECT xp FROM nation_xp WHERE nation_id = $n", ("$n", nationId));
    }

    /// <summary>
    /// The inner select sits inside COALESCE so that a nation without a row still yields one
    /// result, 0.
    /// </summary>
    public static long Experience(Tx tx, string nationId) =>
        tx.Scalar<long>("SELECT COALESCE((SELECT xp FROM nation_xp WHERE nation_id = $n), 0)", ("$n", nationId));

    /// <summary>
    /// ReadFight reads these by position, so the order here and its indexes 0 to 8 must change
    /// together.
    /// </summary>
    const string FightColumns = "id, world_id, x, y, account_id, attacker_nation, defender_nation, captured, resolve_by_ms";

    static PendingFight ReadFight(Microsoft.Data.Sqlite.SqliteDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetInt32(2),
        r.GetInt32(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt64(7) != 0, r.GetInt64(8));

    public static PendingFight? FightOn(Tx tx, string worldId, int x, int y) => tx.One(
        $"SELECT {FightColumns} FROM pending_fights WHERE world_id = $w AND x = $x AND y = $y", ReadFight, ("$w", worldId), ("$x", x), ("$y", y));

    /// <summary>
    /// Null once the fight is resolved, which is how a late timeout finds nothing to do.
    /// AUTOINCREMENT does not reuse ids, so an old timer cannot end a newer fight.
    /// </summary>
    public static PendingFight? FightById(Tx tx, long id) => tx.One($"SELECT {FightColumns} FROM pending_fights WHERE id = $i", ReadFight, ("$i", id));

    /// <summary>
    /// Includes fights due exactly now, in no promised order. A splash capture is stored as due a
    /// millisecond after its main fight, so it may fall to a later sweep.
    /// </summary>
    public static List<PendingFight> FightsDue(Tx tx) =>
        tx.Rows($"SELECT {FightColumns} FROM pending_fights WHERE resolve_by_ms <= $t", ReadFight, ("$t", tx.NowMs));

    /// <summary>The player's fights due at exactly that moment.</summary>
    public static List<PendingFight> FightsOf(Tx tx, string accountId, string worldId, long resolveByMs) => tx.Rows(
        $"SELECT {FightColumns} FROM pending_fights WHERE account_id = $a AND world_id = $w AND resolve_by_ms = $r", ReadFight,
        ("$a", accountId), ("$w", worldId), ("$r", resolveByMs));

    /// <summary>The player's fights under way; a splash capture riding on a fight due a millisecond before it is not one of its own.</summary>
    public static int RunningFightsOf(Tx tx, string accountId, string worldId) => (int)tx.Scalar<long>("""
        SELECT COUNT(*) FROM pending_fights p WHERE account_id = $a AND world_id = $w AND NOT EXISTS (
            SELECT 1 FROM pending_fights q WHERE q.account_id = p.account_id AND q.world_id = p.world_id AND q.resolve_by_ms = p.resolve_by_ms - 1)
        """, ("$a", accountId), ("$w", worldId));

    /// <summary>
    /// The insert fails if the tile already has a fight, so callers check FightOn first.
    /// </summary>
    public static long AddFight(Tx tx, string worldId, int x, int y, string accountId, string attacker, string defender, bool captured, long resolveByMs)
    {
        tx.Exec("""
            INSERT INTO pending_fights (world_id, x, y, account_id, attacker_nation, defender_nation, captured, resolve_by_ms)
            VALUES ($w, $x, $y, $a, $an, $dn, $c, $r)
            """, ("$w", worldId), ("$x", x), ("$y", y), ("$a", accountId), ("$an", attacker), ("$dn", defender), ("$c", captured ? 1 : 0), ("$r", resolveByMs));
        // Gives the id of the connection's latest insert, so no other insert may come between the
        // two statements.
        return tx.Scalar<long>("SELECT last_insert_rowid()");
    }

    /// <summary>
    /// Unlocks the tile. Resolve does this before anything else, so another route to the same fight
    /// no longer finds it; removing an absent id does nothing.
    /// </summary>
    public static void RemoveFight(Tx tx, long id) => tx.Exec("DELETE FROM pending_fights WHERE id = $i", ("$i", id));
}
