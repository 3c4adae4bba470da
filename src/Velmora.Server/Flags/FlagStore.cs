/*
 * Stores map flags and the names of flag lists per nation, all inside the caller's transaction.
 * Flags point to a list by its id alone, with no foreign key, so DeleteList itself moves the flags
 * before it drops the list. Lists merges stored rows with the numbered lists that may have no row,
 * and NumberOf tells the two kinds apart. Ranks, limits, locks and name rules are not checked
 * here; the caller does that before it writes.
 */
using Microsoft.Data.Sqlite;
using Velmora.Server.Core;

namespace Velmora.Server.Flags;

/// <summary>
/// A flag as read or written, without its nation and its place in the order, which are kept only in
/// the table.
/// </summary>
public sealed record FlagRow(
    string Id, string Name, int TileX, int TileY, string CoordDisplay, float ColorR, float ColorG, float ColorB,
    string ListId, string MarkerId, string InsigniaId, bool IsFavorited, bool IsLocked, string CreatedDate);

/// <summary>
/// Name is what is shown; flags refer to the Id, so a rename touches no flag.
/// </summary>
public sealed record FlagListRow(string Id, string Name);

/// <summary>
/// A nation's map flags and the named lists that hold them. The five numbered lists exist for every nation without
/// a row; a row is written for one only when it is renamed. Lists come back numbered lists first, in number order,
/// then added lists in the order they were made.
/// </summary>
public static class FlagStore
{
    /// <summary>
    /// Must stay a single digit: NumberOf accepts only ids of six characters, so "list_10" would
    /// not count as numbered.
    /// </summary>
    public const int NumberedLists = 5;
    /// <summary>
    /// The order is shared by ReadFlag's indexes and the VALUES in InsertFlag; change all three
    /// together.
    /// </summary>
    const string FlagColumns = "id, name, tile_x, tile_y, coord, color_r, color_g, color_b, list_id, marker_id, insignia_id, favorited, locked, created_date";

    /// <summary>
    /// The UNIQUE rule lets a nation have one flag per tile, while other nations may flag the same
    /// tile. The seq columns hold the order of creation.
    /// </summary>
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS map_flags(
            id TEXT PRIMARY KEY,
            nation_id TEXT NOT NULL,
            name TEXT NOT NULL,
            tile_x INTEGER NOT NULL,
            tile_y INTEGER NOT NULL,
            coord TEXT NOT NULL,
            color_r REAL NOT NULL, color_g REAL NOT NULL, color_b REAL NOT NULL,
            list_id TEXT NOT NULL,
            marker_id TEXT NOT NULL,
            insignia_id TEXT NOT NULL,
            favorited INTEGER NOT NULL DEFAULT 0,
            locked INTEGER NOT NULL DEFAULT 0,
            created_date TEXT NOT NULL,
            seq INTEGER NOT NULL,
            UNIQUE (nation_id, tile_x, tile_y));
        CREATE TABLE IF NOT EXISTS map_flag_lists(
            nation_id TEXT NOT NULL,
            id TEXT NOT NULL,
            name TEXT NOT NULL,
            seq INTEGER NOT NULL,
            PRIMARY KEY (nation_id, id)) WITHOUT ROWID;
        """);

    /// <summary>"list_1" to "list_5": the lists every nation has.</summary>
    public static int NumberOf(string listId) =>
        listId.StartsWith("list_", StringComparison.Ordinal) && int.TryParse(listId.AsSpan(5), System.Globalization.NumberStyles.None, null, out var n)
        && n is >= 1 and <= NumberedLists && listId.Length == 6 ? n : 0;

    /// <summary>
    /// Oldest first, by seq.
    /// </summary>
    public static List<FlagRow> Flags(Tx tx, string nationId) =>
        tx.Rows($"SELECT {FlagColumns} FROM map_flags WHERE nation_id = $n ORDER BY seq", ReadFlag, ("$n", nationId));

    /// <summary>
    /// Null for an unknown id and also for another nation's flag, since both nation and id must
    /// match.
    /// </summary>
    public static FlagRow? Flag(Tx tx, string nationId, string flagId) =>
        tx.One($"SELECT {FlagColumns} FROM map_flags WHERE nation_id = $n AND id = $id", ReadFlag, ("$n", nationId), ("$id", flagId));

    /// <summary>
    /// Counts all the nation's flags, locked ones too.
    /// </summary>
    public static int FlagCount(Tx tx, string nationId) =>
        (int)tx.Scalar<long>("SELECT COUNT(*) FROM map_flags WHERE nation_id = $n", ("$n", nationId));

    /// <summary>
    /// Lets a caller refuse politely before InsertFlag would break the UNIQUE rule.
    /// </summary>
    public static bool TileFlagged(Tx tx, string nationId, int x, int y) =>
        tx.Scalar<long>("SELECT COUNT(*) FROM map_flags WHERE nation_id = $n AND tile_x = $x AND tile_y = $y",
            ("$n", nationId), ("$x", x), ("$y", y)) > 0;

    /// <summary>
    /// One more than the highest seq of the whole table, across nations; an empty table gives 1.
    /// The table name goes into the SQL as text, so pass only constants.
    /// </summary>
    static long NextSeq(Tx tx, string table) => tx.Scalar<long>($"SELECT COALESCE(MAX(seq), 0) + 1 FROM {table}");

    /// <summary>
    /// A new flag is stored neither favorited nor locked, whatever the row says. A second flag on
    /// the same tile fails on the UNIQUE rule.
    /// </summary>
    public static void InsertFlag(Tx tx, string nationId, FlagRow f) => tx.Exec($"""
        INSERT INTO map_flags ({FlagColumns}, nation_id, seq)
        VALUES ($id, $name, $x, $y, $coord, $r, $g, $b, $list, $marker, $insignia, 0, 0, $date, $n, $seq)
        """, ("$id", f.Id), ("$name", f.Name), ("$x", f.TileX), ("$y", f.TileY), ("$coord", f.CoordDisplay),
        ("$r", f.ColorR), ("$g", f.ColorG), ("$b", f.ColorB), ("$list", f.ListId), ("$marker", f.MarkerId),
        ("$insignia", f.InsigniaId), ("$date", f.CreatedDate), ("$n", nationId), ("$seq", NextSeq(tx, "map_flags")));

    /// <summary>
    /// Writes all editable columns at once, so pass a row read from Flag and altered. The tile, its
    /// coordinate text, the creation date and the order stay as they were.
    /// </summary>
    public static void UpdateFlag(Tx tx, string nationId, FlagRow f) => tx.Exec("""
        UPDATE map_flags SET name = $name, color_r = $r, color_g = $g, color_b = $b, list_id = $list, marker_id = $marker,
            insignia_id = $insignia, favorited = $fav, locked = $locked
        WHERE nation_id = $n AND id = $id
        """, ("$name", f.Name), ("$r", f.ColorR), ("$g", f.ColorG), ("$b", f.ColorB), ("$list", f.ListId),
        ("$marker", f.MarkerId), ("$insignia", f.InsigniaId), ("$fav", f.IsFavorited ? 1 : 0), ("$locked", f.IsLocked ? 1 : 0),
        ("$n", nationId), ("$id", f.Id));

    /// <summary>
    /// An id the nation does not have deletes nothing.
    /// </summary>
    public static void DeleteFlag(Tx tx, string nationId, string flagId) =>
        tx.Exec("DELETE FROM map_flags WHERE nation_id = $n AND id = $id", ("$n", nationId), ("$id", flagId));

    /// <summary>The nation's lists: the numbered ones under their stored or default names, then the added ones.</summary>
    public static List<FlagListRow> Lists(Tx tx, string nationId)
    {
        // Only renamed numbered lists and added lists have rows here.
        var stored = tx.Rows("SELECT id, name FROM map_flag_lists WHERE nation_id = $n ORDER BY seq",
            r => new FlagListRow(r.GetString(0), r.GetString(1)), ("$n", nationId));
        var lists = new List<FlagListRow>();
        for (var n = 1; n <= NumberedLists; n++)
        {
            var id = "list_" + n;
            // With only "list_3" stored as "War", the names come out as 1, 2, War, 4, 5.
            lists.Add(stored.FirstOrDefault(l => l.Id == id) ?? new FlagListRow(id, n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        // Numbered rows were placed by the loop, so they are skipped here, or a renamed list would
        // appear twice.
        lists.AddRange(stored.Where(l => NumberOf(l.Id) == 0));
        return lists;
    }

    /// <summary>
    /// The underscore is a wildcard in LIKE, so it is escaped to match only a real "list_" prefix.
    /// Renamed numbered lists therefore use up no room.
    /// </summary>
    public static int AddedListCount(Tx tx, string nationId) =>
        (int)tx.Scalar<long>("SELECT COUNT(*) FROM map_flag_lists WHERE nation_id = $n AND id NOT LIKE 'list\\_%' ESCAPE '\\'", ("$n", nationId));

    /// <summary>
    /// Adds or renames. On a conflict only the name changes and the old seq stays, so a renamed
    /// list keeps its place.
    /// </summary>
    public static void PutList(Tx tx, string nationId, string listId, string name) => tx.Exec("""
        INSERT INTO map_flag_lists (nation_id, id, name, seq) VALUES ($n, $id, $name, $seq)
        ON CONFLICT (nation_id, id) DO UPDATE SET name = excluded.name
        """, ("$n", nationId), ("$id", listId), ("$name", name), ("$seq", NextSeq(tx, "map_flag_lists")));

    /// <summary>Removes a list; its flags move to the first list. A numbered list comes back under its number.</summary>
    public static void DeleteList(Tx tx, string nationId, string listId)
    {
        // Flags move first; any left with the removed id would belong to no list.
        tx.Exec("UPDATE map_flags SET list_id = 'list_1' WHERE nation_id = $n AND list_id = $id", ("$n", nationId), ("$id", listId));
        tx.Exec("DELETE FROM map_flag_lists WHERE nation_id = $n AND id = $id", ("$n", nationId), ("$id", listId));
    }

    /// <summary>
    /// Reads by position in the order of FlagColumns; SQLite has no boolean type, so nonzero means
    /// true.
    /// </summary>
    static FlagRow ReadFlag(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4), r.GetFloat(5), r.GetFloat(6), r.GetFloat(7),
        r.GetString(8), r.GetString(9), r.GetString(10), r.GetInt64(11) != 0, r.GetInt64(12) != 0, r.GetString(13));
}
