using Velmora.Server.Core;

namespace Velmora.Server.Economy;

/// <summary>Every resource tile a nation has ever held, and the resource kinds it has held at least once.</summary>
public static class ResourceStore
{
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS resource_history(
            nation_id TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            x INTEGER NOT NULL,
            y INTEGER NOT NULL,
            PRIMARY KEY(nation_id, x, y));
        CREATE TABLE IF NOT EXISTS resource_kinds_held(
            nation_id TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            resource_id TEXT NOT NULL,
            PRIMARY KEY(nation_id, resource_id));
        """);

    /// <summary>
    /// Notes the tile; true when it is the first tile of this kind the nation ever held. <paramref name="newTile"/>
    /// says whether the nation never held this tile before.
    /// </summary>
    public static bool NoteHeld(Tx tx, string nationId, int x, int y, string resourceId, out bool newTile)
    {
        newTile = tx.Exec("INSERT OR IGNORE INTO resource_history(nation_id, x, y) VALUES($n, $x, $y)", ("$n", nationId), ("$x", x), ("$y", y)) > 0;
        return tx.Exec("INSERT OR IGNORE INTO resource_kinds_held(nation_id, resource_id) VALUES($n, $r)",
            ("$n", nationId), ("$r", resourceId)) > 0;
    }

    /// <summary>How many resource and orb tiles of its history the nation holds now.</summary>
    public static int HeldNow(Tx tx, string nationId) => (int)tx.Scalar<long>("""
        SELECT COUNT(*) FROM resource_history h JOIN territory_tiles t ON t.x = h.x AND t.y = h.y AND t.nation_id = h.nation_id
        WHERE h.nation_id = $n
        """, ("$n", nationId));

    public static List<(int X, int Y)> History(Tx tx, string nationId) => tx.Rows(
        "SELECT x, y FROM resource_history WHERE nation_id = $n ORDER BY y, x", r => (r.GetInt32(0), r.GetInt32(1)), ("$n", nationId));
}
