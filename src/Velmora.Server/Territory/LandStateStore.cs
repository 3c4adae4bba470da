using Velmora.Server.Core;

namespace Velmora.Server.Territory;

/// <summary>
/// What the land rules remember beside the tiles: each nation's suspension, free-migration time and redirected
/// arrival, and the marks on tiles that block claims for a while (wiped or burning ground, stunned, frozen or
/// embattled land).
/// </summary>
public static class LandStateStore
{
    public const string Wiped = "wiped", Burning = "burning", Stunned = "stunned", Frozen = "frozen", InBattle = "under_attack";

    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS nation_land(
            nation_id TEXT PRIMARY KEY,
            suspended INTEGER NOT NULL DEFAULT 0,
            suspended_at INTEGER NOT NULL DEFAULT 0,
            free_migration_at INTEGER NOT NULL DEFAULT 0,
            arrival_x INTEGER,
            arrival_y INTEGER);
        CREATE TABLE IF NOT EXISTS tile_marks(
            world_id TEXT NOT NULL,
            x INTEGER NOT NULL,
            y INTEGER NOT NULL,
            kind TEXT NOT NULL,
            until_ms INTEGER NOT NULL,
            PRIMARY KEY(world_id, x, y, kind));
        CREATE TABLE IF NOT EXISTS paid_moves(
            nation_id TEXT PRIMARY KEY,
            moves INTEGER NOT NULL);
        """);

    /// <summary>A move paid for by its price alone, waiting for the claim that places it.</summary>
    public static void AddPaidMove(Tx tx, string nationId) => tx.Exec("""
        INSERT INTO paid_moves(nation_id, moves) VALUES($n, 1) ON CONFLICT(nation_id) DO UPDATE SET moves = moves + 1
        """, ("$n", nationId));

    public static bool HasPaidMove(Tx tx, string nationId) =>
        tx.Scalar<long>("SELECT COALESCE((SELECT moves FROM paid_moves WHERE nation_id = $n), 0)", ("$n", nationId)) > 0;

    /// <summary>Uses up one paid move; false when none was waiting.</summary>
    public static bool TakePaidMove(Tx tx, string nationId) =>
        tx.Exec("UPDATE paid_moves SET moves = moves - 1 WHERE nation_id = $n AND moves > 0", ("$n", nationId)) > 0;

    static void Ensure(Tx tx, string nationId) =>
        tx.Exec("INSERT INTO nation_land(nation_id) VALUES($n) ON CONFLICT(nation_id) DO NOTHING", ("$n", nationId));

    public static bool IsSuspended(Tx tx, string nationId) =>
        tx.Scalar<long>("SELECT suspended FROM nation_land WHERE nation_id = $n", ("$n", nationId)) != 0;

    public static void SetSuspended(Tx tx, string nationId, bool suspended)
    {
        Ensure(tx, nationId);
        tx.Exec("UPDATE nation_land SET suspended = $s, suspended_at = $t WHERE nation_id = $n",
            ("$s", suspended ? 1 : 0), ("$t", suspended ? tx.NowSeconds : 0), ("$n", nationId));
    }

    /// <summary>When the nation last used its free migration, in Unix seconds; 0 for never.</summary>
    public static long FreeMigrationAt(Tx tx, string nationId) =>
        tx.Scalar<long>("SELECT free_migration_at FROM nation_land WHERE nation_id = $n", ("$n", nationId));

    public static void UseFreeMigration(Tx tx, string nationId)
    {
        Ensure(tx, nationId);
        tx.Exec("UPDATE nation_land SET free_migration_at = $t WHERE nation_id = $n", ("$t", tx.NowSeconds), ("$n", nationId));
    }

    /// <summary>The tile the world placed a newcomer on instead of the one its client chose, until the client has it.</summary>
    public static (int X, int Y)? Arrival(Tx tx, string nationId)
    {
        var rows = tx.Rows("SELECT arrival_x, arrival_y FROM nation_land WHERE nation_id = $n AND arrival_x IS NOT NULL",
            r => (r.GetInt32(0), r.GetInt32(1)), ("$n", nationId));
        return rows.Count > 0 ? rows[0] : null;
    }

    public static void SetArrival(Tx tx, string nationId, (int X, int Y)? tile)
    {
        Ensure(tx, nationId);
        tx.Exec("UPDATE nation_land SET arrival_x = $x, arrival_y = $y WHERE nation_id = $n",
            ("$x", tile?.X), ("$y", tile?.Y), ("$n", nationId));
    }

    public static void Mark(Tx tx, string worldId, int x, int y, string kind, TimeSpan lasting) => tx.Exec("""
        INSERT INTO tile_marks(world_id, x, y, kind, until_ms) VALUES($w, $x, $y, $k, $u)
        ON CONFLICT(world_id, x, y, kind) DO UPDATE SET until_ms = excluded.until_ms
        """, ("$w", worldId), ("$x", x), ("$y", y), ("$k", kind), ("$u", tx.NowMs + (long)lasting.TotalMilliseconds));

    public static bool HasMark(Tx tx, string worldId, int x, int y, string kind) => tx.Scalar<long>(
        "SELECT COUNT(*) FROM tile_marks WHERE world_id = $w AND x = $x AND y = $y AND kind = $k AND until_ms > $now",
        ("$w", worldId), ("$x", x), ("$y", y), ("$k", kind), ("$now", tx.NowMs)) > 0;
}
