/*
 * Stores and reads the diplomatic ties between nations in three tables, always within the caller's
 * transaction. Pair puts two ids in a fixed order before an alliance is added, looked up or
 * removed, so either nation may be named first. Invitations of both kinds share one table and are
 * read through one query and one reader. No rule on rank, level or number of allies is checked
 * here: AlliancesTopic does that before it writes, and on acceptance it deletes the invitations
 * between the two and then adds the alliance.
 */
using Velmora.Server.Core;

namespace Velmora.Server.Diplomacy;

/// <summary>An invitation from one nation to another, to ally or to unite.</summary>
public sealed record Invitation(long Id, string FromNationId, string FromNationName, string ToNationId, string ToNationName, int PaymentOffer, long CreatedAt);

/// <summary>
/// Alliances between nations (one row per pair, the smaller id first), the invitations to ally and to unite, and
/// when each nation last united.
/// </summary>
public static class AllianceStore
{
    /// <summary>
    /// These words are stored in the invitations' kind column, so changing one would leave rows
    /// already written unfound.
    /// </summary>
    public const string Ally = "ally", Unite = "unite";

    /// <summary>
    /// Safe to repeat at each start, but IF NOT EXISTS also means that a column added here will not
    /// reach a table that already exists. Alliances and invitations are declared to go with their
    /// nation, while unite_history has no such reference and can outlive it.
    /// </summary>
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS alliances(
            nation_a TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            nation_b TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            since INTEGER NOT NULL,
            PRIMARY KEY(nation_a, nation_b));
        CREATE TABLE IF NOT EXISTS diplomacy_invitations(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            kind TEXT NOT NULL,
            from_nation_id TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            to_nation_id TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            payment_offer INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS unite_history(
            nation_id TEXT PRIMARY KEY,
            nation_name TEXT NOT NULL,
            united_at INTEGER NOT NULL);
        """);

    /// <summary>
    /// Compares by character code, not by language or number: "n10" and "n9" give ("n10", "n9")
    /// whichever comes first. Every write and lookup of a pair must use this order, or one alliance
    /// could be stored twice or missed.
    /// </summary>
    static (string A, string B) Pair(string x, string y) => string.CompareOrdinal(x, y) < 0 ? (x, y) : (y, x);

    /// <summary>
    /// The nation may stand in either column, so both are searched and the CASE picks the other
    /// side. The oldest alliance comes first.
    /// </summary>
    public static List<string> AlliesOf(Tx tx, string nationId) => tx.Rows(
        "SELECT CASE WHEN nation_a = $n THEN nation_b ELSE nation_a END FROM alliances WHERE nation_a = $n OR nation_b = $n ORDER BY since",
        r => r.GetString(0), ("$n", nationId));

    public static bool Allied(Tx tx, string x, string y)
    {
        var (a, b) = Pair(x, y);
        return tx.Scalar<long>("SELECT COUNT(*) FROM alliances WHERE nation_a = $a AND nation_b = $b", ("$a", a), ("$b", b)) > 0;
    }

    public static void AddAlliance(Tx tx, string x, string y)
    {
        var (a, b) = Pair(x, y);
        // Adding an alliance that already exists changes nothing and keeps its first date.
        tx.Exec("INSERT OR IGNORE INTO alliances(nation_a, nation_b, since) VALUES($a, $b, $t)", ("$a", a), ("$b", b), ("$t", tx.NowSeconds));
    }

    public static void RemoveAlliance(Tx tx, string x, string y)
    {
        var (a, b) = Pair(x, y);
        // Removing a pair that is not allied does nothing.
        tx.Exec("DELETE FROM alliances WHERE nation_a = $a AND nation_b = $b", ("$a", a), ("$b", b));
    }

    /// <summary>
    /// The names come from the nations table at the time of reading, so a renamed nation shows its
    /// present name. An invitation with either nation missing is left out by the joins.
    /// </summary>
    const string InvitationColumns = """
        SELECT i.id, i.from_nation_id, f.name, i.to_nation_id, t.name, i.payment_offer, i.created_at
        FROM diplomacy_invitations i JOIN nations f ON f.id = i.from_nation_id JOIN nations t ON t.id = i.to_nation_id
        """;

    /// <summary>
    /// Reads by position, so its order must follow the columns of InvitationColumns.
    /// </summary>
    static Invitation Read(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt32(5), r.GetInt64(6));

    /// <summary>
    /// The kind must match as well as the id, so the id of an invitation to unite cannot be used to
    /// accept an alliance.
    /// </summary>
    public static Invitation? Invitation(Tx tx, string kind, long id) =>
        tx.One(InvitationColumns + " WHERE i.kind = $k AND i.id = $id", Read, ("$k", kind), ("$id", id));

    /// <summary>
    /// Invitations addressed to the nation, the earliest first; Sent gives the other direction in
    /// the same order.
    /// </summary>
    public static List<Invitation> Received(Tx tx, string kind, string nationId) =>
        tx.Rows(InvitationColumns + " WHERE i.kind = $k AND i.to_nation_id = $n ORDER BY i.id", Read, ("$k", kind), ("$n", nationId));

    public static List<Invitation> Sent(Tx tx, string kind, string nationId) =>
        tx.Rows(InvitationColumns + " WHERE i.kind = $k AND i.from_nation_id = $n ORDER BY i.id", Read, ("$k", kind), ("$n", nationId));

    /// <summary>A pending invitation of the kind between the two nations, either way.</summary>
    public static Invitation? Between(Tx tx, string kind, string x, string y) => tx.One(InvitationColumns +
        " WHERE i.kind = $k AND ((i.from_nation_id = $x AND i.to_nation_id = $y) OR (i.from_nation_id = $y AND i.to_nation_id = $x))",
        Read, ("$k", kind), ("$x", x), ("$y", y));

    /// <summary>
    /// Does not look for an invitation already waiting; AlliancesTopic asks Between first.
    /// </summary>
    public static long Invite(Tx tx, string kind, string from, string to, int payment)
    {
        tx.Exec("INSERT INTO diplomacy_invitations(kind, from_nation_id, to_nation_id, payment_offer, created_at) VALUES($k, $f, $t, $p, $at)",
            ("$k", kind), ("$f", from), ("$t", to), ("$p", payment), ("$at", tx.NowSeconds));
        // SQLite keeps this id per connection, so it must be read straight after the insert and in
        // the same transaction.
        return tx.Scalar<long>("SELECT last_insert_rowid()");
    }

    /// <summary>
    /// Goes by id alone, whatever the kind or nation, so the caller must first check that the
    /// invitation is its own to delete.
    /// </summary>
    public static void Delete(Tx tx, long id) => tx.Exec("DELETE FROM diplomacy_invitations WHERE id = $id", ("$id", id));

    /// <summary>Drops every invitation of the kind between the two nations.</summary>
    public static void DeleteBetween(Tx tx, string kind, string x, string y) => tx.Exec(
        "DELETE FROM diplomacy_invitations WHERE kind = $k AND ((from_nation_id = $x AND to_nation_id = $y) OR (from_nation_id = $y AND to_nation_id = $x))",
        ("$k", kind), ("$x", x), ("$y", y));

    /// <summary>
    /// Read into a Tuple, which is a reference type, so that a missing row can be told as null and
    /// not as an empty name with time 0.
    /// </summary>
    public static (string Name, long At)? LastUnite(Tx tx, string nationId) => tx.One(
        "SELECT nation_name, united_at FROM unite_history WHERE nation_id = $n", r => new Tuple<string, long>(r.GetString(0), r.GetInt64(1)),
        ("$n", nationId)) is { } row ? (row.Item1, row.Item2) : null;

    /// <summary>
    /// Each nation has one row: a later union overwrites the name and time of the one before, and
    /// no history builds up.
    /// </summary>
    public static void MarkUnited(Tx tx, string nationId, string name) => tx.Exec("""
        INSERT INTO unite_history(nation_id, nation_name, united_at) VALUES($n, $name, $t)
        ON CONFLICT(nation_id) DO UPDATE SET nation_name = $name, united_at = $t
        """, ("$n", nationId), ("$name", name), ("$t", tx.NowSeconds));
}
