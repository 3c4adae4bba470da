/*
 * Structures and observatory scans are kept in SQLite, and each call works inside the transaction
 * it is handed. A structure is read and written as a whole record, with its tile as the key, so
 * changing one means reading it, altering the copy and passing that to Put. Deadlines are stored
 * as plain times and compared with the caller's clock when queried. Spending a nation's credits
 * also happens here, on its nation_stats row.
 */
using Velmora.Server.Core;

namespace Velmora.Server.Fortifications;

/// <summary>
/// A structure on a tile. It stays listed under the nation that built it; a capture only sets when it crumbles.
/// Times are Unix milliseconds; 0 means none.
/// </summary>
public sealed record Structure(string WorldId, int X, int Y, string NationId, string Kind, int Level, long StartedAt, long CompleteAt,
    long CrumbleAt, long CapturedAt)
{
    /// <summary>
    /// The completion moment itself counts as finished.
    /// </summary>
    public bool Finished(long now) => now >= CompleteAt;

    /// <summary>
    /// Stays true after the time has passed, for as long as the row exists; CrumbledBy finds the
    /// ones that are due.
    /// </summary>
    public bool Crumbling => CrumbleAt > 0;
}

public static class FortStore
{
    /// <summary>
    /// The primary key allows one structure per tile of a world, which Put relies on to replace. An
    /// existing table is left as it is, so a new column here would not reach a database that
    /// already has it.
    /// </summary>
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS structures(
            world_id TEXT NOT NULL,
            x INTEGER NOT NULL,
            y INTEGER NOT NULL,
            nation_id TEXT NOT NULL,
            kind TEXT NOT NULL,
            level INTEGER NOT NULL,
            started_at INTEGER NOT NULL,
            complete_at INTEGER NOT NULL,
            crumble_at INTEGER NOT NULL DEFAULT 0,
            captured_at INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY(world_id, x, y));
        CREATE INDEX IF NOT EXISTS structures_by_nation ON structures(nation_id);
        CREATE TABLE IF NOT EXISTS observatory_scans(
            nation_id TEXT NOT NULL,
            x0 INTEGER NOT NULL, y0 INTEGER NOT NULL, x1 INTEGER NOT NULL, y1 INTEGER NOT NULL,
            end_at INTEGER NOT NULL);
        """);

    /// <summary>
    /// Read picks fields by position and Put lists its values in this same order, so all three must
    /// change together.
    /// </summary>
    const string Columns = "world_id, x, y, nation_id, kind, level, started_at, complete_at, crumble_at, captured_at";

    static Structure Read(Microsoft.Data.Sqlite.SqliteDataReader r) => new(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3),
        r.GetString(4), r.GetInt32(5), r.GetInt64(6), r.GetInt64(7), r.GetInt64(8), r.GetInt64(9));

    public static Structure? At(Tx tx, string worldId, int x, int y) => tx.One(
        $"SELECT {Columns} FROM structures WHERE world_id = $w AND x = $x AND y = $y", Read, ("$w", worldId), ("$x", x), ("$y", y));

    public static List<Structure> OfNation(Tx tx, string nationId) => tx.Rows(
        $"SELECT {Columns} FROM structures WHERE nation_id = $n ORDER BY y, x", Read, ("$n", nationId));

    public static List<Structure> OfWorld(Tx tx, string worldId) => tx.Rows(
        $"SELECT {Columns} FROM structures WHERE world_id = $w", Read, ("$w", worldId));

    /// <summary>
    /// Overwrites the entire row on a tile already in use, its owner and times included.
    /// </summary>
    public static void Put(Tx tx, Structure s) => tx.Exec($"""
        INSERT OR REPLACE INTO structures({Columns}) VALUES($w, $x, $y, $n, $k, $l, $s, $c, $cr, $ca)
        """, ("$w", s.WorldId), ("$x", s.X), ("$y", s.Y), ("$n", s.NationId), ("$k", s.Kind), ("$l", s.Level), ("$s", s.StartedAt),
        ("$c", s.CompleteAt), ("$cr", s.CrumbleAt), ("$ca", s.CapturedAt));

    public static void Delete(Tx tx, string worldId, int x, int y) =>
        tx.Exec("DELETE FROM structures WHERE world_id = $w AND x = $x AND y = $y", ("$w", worldId), ("$x", x), ("$y", y));

    /// <summary>
    /// Covers all worlds. The first test keeps out structures with no crumble time, whose 0 would
    /// otherwise always be due.
    /// </summary>
    public static List<Structure> CrumbledBy(Tx tx, long now) => tx.Rows(
        $"SELECT {Columns} FROM structures WHERE crumble_at > 0 AND crumble_at <= $t", Read, ("$t", now));

    public static void AddScan(Tx tx, string nationId, int x0, int y0, int x1, int y1, long endAt) => tx.Exec(
        "INSERT INTO observatory_scans(nation_id, x0, y0, x1, y1, end_at) VALUES($n, $a, $b, $c, $d, $e)",
        ("$n", nationId), ("$a", x0), ("$b", y0), ("$c", x1), ("$d", y1), ("$e", endAt));

    /// <summary>
    /// A scan ending exactly now is already over. Overlapping scans come back as separate rows, in
    /// the order they were added.
    /// </summary>
    public static List<(int X0, int Y0, int X1, int Y1, long EndAt)> ScansOf(Tx tx, string nationId, long now) => tx.Rows(
        "SELECT x0, y0, x1, y1, end_at FROM observatory_scans WHERE nation_id = $n AND end_at > $t ORDER BY rowid",
        r => (r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt64(4)), ("$n", nationId), ("$t", now));

    /// <summary>
    /// Ordinary credits go first and transferable ones cover the shortfall: with 30 and 100,
    /// spending 50 leaves 0 and 80. Both expressions see the row's old values, so their order is
    /// harmless. The amount must not exceed the two balances together.
    /// </summary>
    public static void SpendCredits(Tx tx, string nationId, int amount) => tx.Exec("""
        UPDATE nation_stats SET
            transferable_credits = transferable_credits - MAX(0, $a - credits),
            credits = MAX(0, credits - $a)
        WHERE nation_id = $n
        """, ("$a", amount), ("$n", nationId));
}
