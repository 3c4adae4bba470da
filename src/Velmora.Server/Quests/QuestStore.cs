/*
 * Keeps three SQL tables of quest state per nation, read and written through the caller's
 * transaction. Writes are upserts, so no row has to exist first. Records and paid stages are
 * replaced by the new value, while tallies add up or keep their peak. The rows reference their
 * nation and are declared to be deleted with it.
 */
using Velmora.Server.Core;

namespace Velmora.Server.Quests;

/// <summary>
/// A nation's quests as the world keeps them: the record set its members last posted, the stages the world has
/// paid, and the tallies the world counts itself.
/// </summary>
public static class QuestStore
{
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS quest_records(
            nation_id TEXT PRIMARY KEY REFERENCES nations(id) ON DELETE CASCADE,
            data TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS quest_paid(
            nation_id TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            quest_id INTEGER NOT NULL,
            collected INTEGER NOT NULL,
            PRIMARY KEY(nation_id, quest_id));
        CREATE TABLE IF NOT EXISTS quest_tallies(
            nation_id TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            counter TEXT NOT NULL,
            count INTEGER NOT NULL,
            PRIMARY KEY(nation_id, counter));
        """);

    /// <summary>
    /// Null when the nation has stored no records; the text comes back as stored, unparsed.
    /// </summary>
    public static string? Records(Tx tx, string nationId) =>
        tx.One("SELECT data FROM quest_records WHERE nation_id = $n", r => r.GetString(0), ("$n", nationId));

    public static void SetRecords(Tx tx, string nationId, string data) => tx.Exec("""
        INSERT INTO quest_records(nation_id, data) VALUES($n, $d) ON CONFLICT(nation_id) DO UPDATE SET data = $d
        """, ("$n", nationId), ("$d", data));

    /// <summary>
    /// A quest with no stored row is absent, so callers must supply their own default. The table's
    /// primary key rules out duplicate dictionary keys.
    /// </summary>
    public static Dictionary<int, int> Paid(Tx tx, string nationId) =>
        tx.Rows("SELECT quest_id, collected FROM quest_paid WHERE nation_id = $n", r => (r.GetInt32(0), r.GetInt32(1)), ("$n", nationId))
            .ToDictionary(p => p.Item1, p => p.Item2);

    /// <summary>
    /// The figure is the new total, not an increment: storing 2 over 1 leaves 2.
    /// </summary>
    public static void SetPaid(Tx tx, string nationId, int questId, int collected) => tx.Exec("""
        INSERT INTO quest_paid(nation_id, quest_id, collected) VALUES($n, $q, $c)
        ON CONFLICT(nation_id, quest_id) DO UPDATE SET collected = $c
        """, ("$n", nationId), ("$q", questId), ("$c", collected));

    /// <summary>
    /// The inner query yields NULL when no row exists, which COALESCE turns into 0.
    /// </summary>
    public static int Tally(Tx tx, string nationId, string counter) => (int)tx.Scalar<long>(
        "SELECT COALESCE((SELECT count FROM quest_tallies WHERE nation_id = $n AND counter = $c), 0)", ("$n", nationId), ("$c", counter));

    /// <summary>
    /// In the update, the bare count is the stored value: 3 stored and 2 added gives 5.
    /// </summary>
    public static void AddTally(Tx tx, string nationId, string counter, int count) => tx.Exec("""
        INSERT INTO quest_tallies(nation_id, counter, count) VALUES($n, $c, $k)
        ON CONFLICT(nation_id, counter) DO UPDATE SET count = count + $k
        """, ("$n", nationId), ("$c", counter), ("$k", count));

    /// <summary>Raises a tally to the figure when it is higher: the most the nation ever held at once.</summary>
    public static int RaiseTally(Tx tx, string nationId, string counter, int figure)
    {
        // With 7 stored, a figure of 5 leaves 7 and a figure of 9 stores 9. The tally is read back
        // afterwards, so the result can exceed the figure passed in.
        tx.Exec("""
            INSERT INTO quest_tallies(nation_id, counter, count) VALUES($n, $c, $k)
            ON CONFLICT(nation_id, counter) DO UPDATE SET count = MAX(count, $k)
            """, ("$n", nationId), ("$c", counter), ("$k", figure));
        return Tally(tx, nationId, counter);
    }
}
