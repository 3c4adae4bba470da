/*
 * Reads and writes the worlds table and the key-value meta table, and settles which world a
 * request means. The methods keep no state and run inside the caller's transaction. Route handlers
 * call WorldId, which checks the name through Exists, so they go on only with the id of a stored
 * world.
 */
using Velmora.Server.Core;

namespace Velmora.Server.Worlds;

public sealed record WorldRow(string Id, string Name, string Description, string Ruleset, string MapSize, bool IsOpen);

/// <summary>The worlds this address serves (one) and the database's own notes.</summary>
public static class WorldStore
{
    public const string FirstWorldId = "world_1";

    /// <summary>
    /// Runs at every start, so each statement must tolerate existing tables. For the same reason a
    /// column added here would not reach a database that already has the table.
    /// </summary>
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS worlds(
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            description TEXT NOT NULL,
            ruleset TEXT NOT NULL,
            map_size TEXT NOT NULL,
            is_open INTEGER NOT NULL,
            created_at INTEGER NOT NULL);
        """);

    /// <summary>
    /// The id is the primary key, so inserting the same world twice fails. IsOpen is stored as 1 or
    /// 0, and All reads any non-zero value as open.
    /// </summary>
    public static void Insert(Tx tx, WorldRow world) => tx.Exec(
        "INSERT INTO worlds(id, name, description, ruleset, map_size, is_open, created_at) VALUES($id, $n, $d, $r, $m, $o, $t)",
        ("$id", world.Id), ("$n", world.Name), ("$d", world.Description), ("$r", world.Ruleset), ("$m", world.MapSize),
        ("$o", world.IsOpen ? 1 : 0), ("$t", tx.NowSeconds));

    public static bool Exists(Tx tx, string? worldId) =>
        worldId is not null && tx.Scalar<long>("SELECT COUNT(*) FROM worlds WHERE id = $id", ("$id", worldId)) > 0;

    /// <summary>
    /// Sorted like Home's query, so the first row here is the world Home returns.
    /// </summary>
    public static List<WorldRow> All(Tx tx) => tx.Rows(
        "SELECT id, name, description, ruleset, map_size, is_open FROM worlds ORDER BY created_at, id",
        r => new WorldRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5) != 0));

    /// <summary>The world of this address; routes that name no world (log-in, alliances) mean it.</summary>
    public static string Home(Tx tx) =>
        tx.Scalar<string>("SELECT id FROM worlds ORDER BY created_at, id LIMIT 1") ?? FirstWorldId;

    /// <summary>
    /// Null when the key was never set, which is how Prepare recognises a new database.
    /// </summary>
    public static string? Meta(Tx tx, string key) => tx.Scalar<string>("SELECT value FROM meta WHERE key = $k", ("$k", key));

    public static void SetMeta(Tx tx, string key, string value) =>
        tx.Exec("INSERT INTO meta(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = $v", ("$k", key), ("$v", value));

    /// <summary>The world a request names (path, body or query "worldId"), refused when unknown.</summary>
    public static string WorldId(this Call call)
    {
        var request = call.Request;
        // Only null falls through to the next source. An empty value stops the search and is
        // refused as missing, even if a later source names a world.
        var id = request.PathValue("worldId") ?? request.Text("worldId", 128) ?? request.QueryValue("worldId");
        if (string.IsNullOrEmpty(id))
            throw new Refusal("Missing worldId.");
        return Exists(call.Tx, id) ? id : throw new Refusal("Unknown world.");
    }
}
