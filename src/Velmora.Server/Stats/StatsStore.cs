/*
 * Keeps each nation's stats row and the operator's resource grants in the database, inside the
 * caller's transaction. StatsTopic reads the row with Of, inserts one when there is none, and
 * later writes the regenerated stock back through SetStock. Grants come from the operator's
 * command and are read back whenever a nation's resource bonuses are totalled.
 */
using System.Text.Json;
using Velmora.Server.Core;

namespace Velmora.Server.Stats;

/// <summary>A nation's running figures: credits, experience, and manpower and energy as of a moment.</summary>
public sealed record NationStats(string NationId, int Credits, int TransferableCredits, long Xp, float Manpower, float Energy, long StampMs,
    string TechIds, float RebirthCountdown, bool MessagesBlocked);

public static class StatsStore
{
    /// <summary>
    /// IF NOT EXISTS leaves a table that is already there untouched, so a column added to this text
    /// does not reach an existing database.
    /// </summary>
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS nation_stats(
            nation_id TEXT PRIMARY KEY REFERENCES nations(id) ON DELETE CASCADE,
            credits INTEGER NOT NULL,
            transferable_credits INTEGER NOT NULL DEFAULT 0,
            xp INTEGER NOT NULL DEFAULT 0,
            manpower REAL NOT NULL,
            energy REAL NOT NULL,
            stamp_ms INTEGER NOT NULL,
            tech_ids TEXT NOT NULL,
            rebirth_countdown REAL NOT NULL DEFAULT -1,
            messages_blocked INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS resource_grants(
            nation_id TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            resource_id TEXT NOT NULL,
            count INTEGER NOT NULL,
            PRIMARY KEY(nation_id, resource_id));
        """);

    /// <summary>Resource tiles the operator counts as held by a nation wherever they lie, by resource id.</summary>
    public static Dictionary<string, int> GrantsOf(Tx tx, string nationId) => tx.Rows(
        "SELECT resource_id, count FROM resource_grants WHERE nation_id = $n", r => (Id: r.GetString(0), Count: r.GetInt32(1)), ("$n", nationId))
        .ToDictionary(g => g.Id, g => g.Count, StringComparer.Ordinal);

    /// <summary>
    /// The count replaces the earlier one: 3 and then 5 leaves 5, not 8. Zero or less removes the
    /// row, so grants stored here are positive.
    /// </summary>
    public static void SetGrant(Tx tx, string nationId, string resourceId, int count)
    {
        if (count <= 0)
            tx.Exec("DELETE FROM resource_grants WHERE nation_id = $n AND resource_id = $r", ("$n", nationId), ("$r", resourceId));
        else
            tx.Exec("""
                INSERT INTO resource_grants(nation_id, resource_id, count) VALUES($n, $r, $c)
                ON CONFLICT(nation_id, resource_id) DO UPDATE SET count = excluded.count
                """, ("$n", nationId), ("$r", resourceId), ("$c", count));
    }

    /// <summary>
    /// Null means the nation has no row yet, on which StatsTopic creates it. Columns are read by
    /// position, so the SELECT list and the reader's indexes must change together.
    /// </summary>
    public static NationStats? Of(Tx tx, string nationId) => tx.One("""
        SELECT nation_id, credits, transferable_credits, xp, manpower, energy, stamp_ms, tech_ids, rebirth_countdown, messages_blocked
        FROM nation_stats WHERE nation_id = $n
        """, r => new NationStats(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3), r.GetFloat(4), r.GetFloat(5), r.GetInt64(6),
        r.GetString(7), r.GetFloat(8), r.GetInt32(9) != 0), ("$n", nationId));

    /// <summary>
    /// A plain insert: a second row for the same nation breaks the primary key, so call it only
    /// after Of returned null.
    /// </summary>
    public static void Insert(Tx tx, NationStats s) => tx.Exec("""
        INSERT INTO nation_stats(nation_id, credits, transferable_credits, xp, manpower, energy, stamp_ms, tech_ids, rebirth_countdown, messages_blocked)
        VALUES($n, $c, $t, $x, $m, $e, $s, $ids, $rc, $mb)
        """, ("$n", s.NationId), ("$c", s.Credits), ("$t", s.TransferableCredits), ("$x", s.Xp), ("$m", s.Manpower), ("$e", s.Energy),
        ("$s", s.StampMs), ("$ids", s.TechIds), ("$rc", s.RebirthCountdown), ("$mb", s.MessagesBlocked ? 1 : 0));

    /// <summary>
    /// Amounts and stamp must move together, because regeneration counts the hours since the stamp.
    /// With 100 manpower at 60 an hour, half an hour gives 130; keeping the old stamp would add
    /// those 30 again at the next reading.
    /// </summary>
    public static void SetStock(Tx tx, string nationId, float manpower, float energy, long stampMs) => tx.Exec(
        "UPDATE nation_stats SET manpower = $m, energy = $e, stamp_ms = $s WHERE nation_id = $n",
        ("$m", manpower), ("$e", energy), ("$s", stampMs), ("$n", nationId));

    /// <summary>
    /// Leaves the stamp alone, since the stock is not brought up to date here.
    /// </summary>
    public static void SetOptions(Tx tx, string nationId, float rebirthCountdown, bool messagesBlocked) => tx.Exec(
        "UPDATE nation_stats SET rebirth_countdown = $rc, messages_blocked = $mb WHERE nation_id = $n",
        ("$rc", rebirthCountdown), ("$mb", messagesBlocked ? 1 : 0), ("$n", nationId));

    /// <summary>The manpower that fights last left the nation with, and when.</summary>
    public static (float Manpower, long AtMs)? CombatManpower(Tx tx, string nationId) => tx.One(
        "SELECT manpower, updated_ms FROM nation_manpower WHERE nation_id = $n", r => new Tuple<float, long>(r.GetFloat(0), r.GetInt64(1)),
        ("$n", nationId)) is { } row ? (row.Item1, row.Item2) : null;

    /// <summary>
    /// Text that is not a JSON list of strings, or is the JSON null, yields an empty list, so
    /// callers need handle neither null nor a parse error.
    /// </summary>
    public static List<string> TechIdsOf(NationStats s)
    {
        try
        {
            return JsonSerializer.Deserialize<List<string>>(s.TechIds) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }
}
