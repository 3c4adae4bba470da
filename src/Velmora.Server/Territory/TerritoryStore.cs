/*
 * Records in a database table which nation holds each tile, and turns tile lists into JSON text
 * and back. The key of world, x and y gives a tile at most one holder, and a tile without a row is
 * unheld. Every query runs on the caller's transaction and nothing is cached here, so reads follow
 * the table. The writes check no land rules; TerritoryRules decides beforehand whether a claim may
 * stand.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Server.Core;

namespace Velmora.Server.Territory;

/// <summary>Who holds each tile of a world: one row per held tile.</summary>
public static class TerritoryStore
{
    /// <summary>
    /// The primary key is also the conflict target Set relies on; the index serves the lookups that
    /// know only the nation.
    /// </summary>
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS territory_tiles (
            world_id TEXT NOT NULL,
            x INTEGER NOT NULL,
            y INTEGER NOT NULL,
            nation_id TEXT NOT NULL,
            PRIMARY KEY (world_id, x, y));
        CREATE INDEX IF NOT EXISTS territory_by_nation ON territory_tiles (nation_id);
        """);

    /// <summary>
    /// Null when no row matches, which includes coordinates off the map, so a neighbour scan may
    /// step over the edge without a bounds check.
    /// </summary>
    public static string? OwnerOf(Tx tx, string worldId, int x, int y) => tx.Scalar<string>(
        "SELECT nation_id FROM territory_tiles WHERE world_id = $w AND x = $x AND y = $y", ("$w", worldId), ("$x", x), ("$y", y));

    /// <summary>
    /// Filters by nation alone, not by world, and lists tiles row by row: y first, then x.
    /// </summary>
    public static List<(int X, int Y)> TilesOf(Tx tx, string nationId) => tx.Rows(
        "SELECT x, y FROM territory_tiles WHERE nation_id = $n ORDER BY y, x", r => (r.GetInt32(0), r.GetInt32(1)), ("$n", nationId));

    public static int CountOf(Tx tx, string nationId) =>
        (int)tx.Scalar<long>("SELECT COUNT(*) FROM territory_tiles WHERE nation_id = $n", ("$n", nationId));

    /// <summary>
    /// A tile already held passes to the new nation by overwriting its row, without an error or a
    /// sign to the caller.
    /// </summary>
    public static void Set(Tx tx, string worldId, int x, int y, string nationId) => tx.Exec("""
        INSERT INTO territory_tiles (world_id, x, y, nation_id) VALUES ($w, $x, $y, $n)
        ON CONFLICT (world_id, x, y) DO UPDATE SET nation_id = excluded.nation_id
        """, ("$w", worldId), ("$x", x), ("$y", y), ("$n", nationId));

    public static void Clear(Tx tx, string worldId, int x, int y) => tx.Exec(
        "DELETE FROM territory_tiles WHERE world_id = $w AND x = $x AND y = $y", ("$w", worldId), ("$x", x), ("$y", y));

    /// <summary>Drops every tile of the nation but one.</summary>
    public static void KeepOnly(Tx tx, string nationId, int x, int y) => tx.Exec(
        "DELETE FROM territory_tiles WHERE nation_id = $n AND NOT (x = $x AND y = $y)", ("$n", nationId), ("$x", x), ("$y", y));

    /// <summary>Every nation's tiles in the world, by nation id.</summary>
    public static Dictionary<string, List<(int X, int Y)>> World(Tx tx, string worldId)
    {
        var byNation = new Dictionary<string, List<(int X, int Y)>>(StringComparer.Ordinal);
        foreach (var (nation, x, y) in tx.Rows("SELECT nation_id, x, y FROM territory_tiles WHERE world_id = $w ORDER BY nation_id, y, x",
                     r => (r.GetString(0), r.GetInt32(1), r.GetInt32(2)), ("$w", worldId)))
        {
            if (!byNation.TryGetValue(nation, out var list))
                byNation[nation] = list = [];
            list.Add((x, y));
        }
        return byNation;
    }

    /// <summary>A tile list as replies carry it: a JSON text "[[x,y],...]".</summary>
    public static string ToText(IEnumerable<(int X, int Y)> tiles)
    {
        var sb = new StringBuilder("[");
        foreach (var (x, y) in tiles)
        {
            // A length of 1 means only the opening bracket is there, so the first pair gets no
            // comma; no tiles give "[]".
            if (sb.Length > 1) sb.Append(',');
            sb.Append('[').Append(x.ToString(CultureInfo.InvariantCulture)).Append(',').Append(y.ToString(CultureInfo.InvariantCulture)).Append(']');
        }
        return sb.Append(']').ToString();
    }

    /// <summary>
    /// Reads a request's tile array [[x,y],...], at most <paramref name="max"/> of them; none when it is absent. A list
    /// that is not an array of pairs of whole numbers is refused as a whole.
    /// </summary>
    public static List<(int X, int Y)> FromJson(JsonElement? array, int max)
    {
        var tiles = new List<(int X, int Y)>();
        if (array is not { } given)
            return tiles;
        if (given.ValueKind != JsonValueKind.Array)
            throw Malformed;
        foreach (var entry in given.EnumerateArray())
        {
            // Stops before looking at the entry, so whatever follows the limit is not validated:
            // with max 1, [[1,2],"a"] yields (1,2).
            if (tiles.Count >= max)
                break;
            // The kind is tested first because GetArrayLength throws on a non-array. Duplicates
            // and off-map coordinates pass.
            if (entry.ValueKind != JsonValueKind.Array || entry.GetArrayLength() != 2 || !Whole(entry[0], out var x) || !Whole(entry[1], out var y))
                throw Malformed;
            tiles.Add((x, y));
        }
        return tiles;
    }

    static Refusal Malformed => new("Malformed request: tiles.");

    static bool Whole(JsonElement value, out int number)
    {
        number = 0;
        // TryGetInt32 throws on a non-number, hence the kind test first; 1.5 or 3000000000 gives
        // false.
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out number);
    }
}
