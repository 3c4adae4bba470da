/*
 * Keeps one row of options per nation in the nation_options table and answers questions about it.
 * Of reads a row and Save writes it back whole, so a change is made by reading a row, altering the
 * record and saving it within one transaction. A nation without a row counts as having the
 * defaults, and reading it stores nothing. IsIncognito and TakeRebirthSpawn touch a single column
 * and do without the record. IsRebirthSpawn only checks the claim, so its caller spends it with
 * TakeRebirthSpawn.
 */
using Velmora.Server.Core;

namespace Velmora.Server.NationOptions;

/// <summary>A nation's own options and the times its once-a-day and once-a-cycle rules count from (Unix seconds).</summary>
public sealed record NationOptionsRow(
    string NationId, bool BlockChat, bool BlockUnite, bool BlockAlliance, bool CounterInvade,
    bool Incognito, long IncognitoOnAt, long IncognitoBlockedUntil, long ColorChangedAt, bool FreeResetUsed,
    long LastRebirthAt, long DecayStampMs, bool SpawnPending, int SpawnX, int SpawnY, long SuspendedAt, long LastMigrateAt)
{
    /// <summary>
    /// These values must match the column defaults in CreateSchema, so that a nation with no row
    /// and one with an untouched row read alike. The spawn tile is -1 and not 0, because 0 would
    /// pass for a real coordinate in IsRebirthSpawn.
    /// </summary>
    public static NationOptionsRow Empty(string nationId) => new(nationId, false, false, false, false, false, 0, 0, 0, false, 0, 0, false, -1, -1, 0, 0);
}

public static class OptionsStore
{
    /// <summary>
    /// The order matters: Of reads these 17 columns by position, 0 to 16, and Save lists its values
    /// in the same order. A new column therefore needs its place here, in the schema, in the reader
    /// and in both the VALUES and the UPDATE lists of Save.
    /// </summary>
    const string Columns = "nation_id, block_chat, block_unite, block_alliance, counter_invade, incognito, incognito_on_at, " +
        "incognito_blocked_until, color_changed_at, free_reset_used, last_rebirth_at, decay_stamp_ms, spawn_pending, spawn_x, spawn_y, " +
        "suspended_at, last_migrate_at";

    /// <summary>
    /// IF NOT EXISTS leaves an existing table as it stands, so a column added here does not reach a
    /// database that already has the table. Flags are stored as 0 or 1.
    /// </summary>
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS nation_options(
            nation_id TEXT PRIMARY KEY REFERENCES nations(id) ON DELETE CASCADE,
            block_chat INTEGER NOT NULL DEFAULT 0,
            block_unite INTEGER NOT NULL DEFAULT 0,
            block_alliance INTEGER NOT NULL DEFAULT 0,
            counter_invade INTEGER NOT NULL DEFAULT 0,
            incognito INTEGER NOT NULL DEFAULT 0,
            incognito_on_at INTEGER NOT NULL DEFAULT 0,
            incognito_blocked_until INTEGER NOT NULL DEFAULT 0,
            color_changed_at INTEGER NOT NULL DEFAULT 0,
            free_reset_used INTEGER NOT NULL DEFAULT 0,
            last_rebirth_at INTEGER NOT NULL DEFAULT 0,
            decay_stamp_ms INTEGER NOT NULL DEFAULT 0,
            spawn_pending INTEGER NOT NULL DEFAULT 0,
            spawn_x INTEGER NOT NULL DEFAULT -1,
            spawn_y INTEGER NOT NULL DEFAULT -1,
            suspended_at INTEGER NOT NULL DEFAULT 0,
            last_migrate_at INTEGER NOT NULL DEFAULT 0);
        """);

    /// <summary>
    /// Does not return null: a missing row becomes Empty for that nation, which is not inserted.
    /// </summary>
    public static NationOptionsRow Of(Tx tx, string nationId) => tx.One($"SELECT {Columns} FROM nation_options WHERE nation_id = $n",
        r => new NationOptionsRow(r.GetString(0), r.GetInt32(1) != 0, r.GetInt32(2) != 0, r.GetInt32(3) != 0, r.GetInt32(4) != 0,
            r.GetInt32(5) != 0, r.GetInt64(6), r.GetInt64(7), r.GetInt64(8), r.GetInt32(9) != 0, r.GetInt64(10), r.GetInt64(11),
            r.GetInt32(12) != 0, r.GetInt32(13), r.GetInt32(14), r.GetInt64(15), r.GetInt64(16)), ("$n", nationId))
        ?? NationOptionsRow.Empty(nationId);

    /// <summary>
    /// Inserts the row or, when the nation has one, overwrites every column but the key. A stale
    /// record thus undoes newer changes: one read with SpawnPending true and saved after
    /// TakeRebirthSpawn would bring the spent claim back.
    /// </summary>
    public static void Save(Tx tx, NationOptionsRow o) => tx.Exec($"""
        INSERT INTO nation_options({Columns}) VALUES($n, $bc, $bu, $ba, $ci, $inc, $ion, $ibu, $cc, $fr, $lr, $ds, $sp, $sx, $sy, $sa, $lm)
        ON CONFLICT(nation_id) DO UPDATE SET block_chat = excluded.block_chat, block_unite = excluded.block_unite,
            block_alliance = excluded.block_alliance, counter_invade = excluded.counter_invade, incognito = excluded.incognito,
            incognito_on_at = excluded.incognito_on_at, incognito_blocked_until = excluded.incognito_blocked_until,
            color_changed_at = excluded.color_changed_at, free_reset_used = excluded.free_reset_used,
            last_rebirth_at = excluded.last_rebirth_at, decay_stamp_ms = excluded.decay_stamp_ms, spawn_pending = excluded.spawn_pending,
            spawn_x = excluded.spawn_x, spawn_y = excluded.spawn_y, suspended_at = excluded.suspended_at, last_migrate_at = excluded.last_migrate_at
        """, ("$n", o.NationId), ("$bc", o.BlockChat ? 1 : 0), ("$bu", o.BlockUnite ? 1 : 0), ("$ba", o.BlockAlliance ? 1 : 0),
        ("$ci", o.CounterInvade ? 1 : 0), ("$inc", o.Incognito ? 1 : 0), ("$ion", o.IncognitoOnAt), ("$ibu", o.IncognitoBlockedUntil),
        ("$cc", o.ColorChangedAt), ("$fr", o.FreeResetUsed ? 1 : 0), ("$lr", o.LastRebirthAt), ("$ds", o.DecayStampMs),
        ("$sp", o.SpawnPending ? 1 : 0), ("$sx", o.SpawnX), ("$sy", o.SpawnY), ("$sa", o.SuspendedAt), ("$lm", o.LastMigrateAt));

    /// <summary>Is the nation in hiding? Others see it nameless, grey and under the question mark.</summary>
    public static bool IsIncognito(Tx tx, string nationId) =>
        tx.Scalar<long>("SELECT COALESCE((SELECT incognito FROM nation_options WHERE nation_id = $n), 0)", ("$n", nationId)) != 0;

    /// <summary>
    /// The one whole-nation claim a reborn nation makes of its new tile, whatever its rank: taken once, then gone.
    /// A tile of (−1, −1) leaves the choice to the client.
    /// </summary>
    public static bool IsRebirthSpawn(Tx tx, string nationId, int x, int y)
    {
        var o = Of(tx, nationId);
        // A negative SpawnX alone makes any tile match. With a claim pending, (-1, -1) accepts
        // (40, 7), while (12, 30) accepts only (12, 30).
        return o.SpawnPending && (o.SpawnX < 0 || (o.SpawnX == x && o.SpawnY == y));
    }

    /// <summary>
    /// Clears only the flag; the old tile stays in the row but counts for nothing while the flag is
    /// off. With no row there is nothing to update, which fits, since a missing row already reads
    /// as no claim.
    /// </summary>
    public static void TakeRebirthSpawn(Tx tx, string nationId) =>
        tx.Exec("UPDATE nation_options SET spawn_pending = 0 WHERE nation_id = $n", ("$n", nationId));
}
