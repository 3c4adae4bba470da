using Velmora.Rules.Map;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Territory;

namespace Velmora.Server.Fog;

/// <summary>
/// What each nation has explored: one row per tile it has seen, and for the tiles it saw held by another nation
/// the colour they had when last seen. Filled as the nation's land gives it sight; the client only reads it.
/// </summary>
public static class FogStore
{
    /// <summary>
    /// The farthest a nation's tile is taken to see when the world writes down what it saw: a nation whose sight
    /// covers the whole map remembers this far around its land, not all of it.
    /// </summary>
    public const int MaxRememberedSight = 25;
    const int MapTiles = TerritoryRules.MapSize * TerritoryRules.MapSize;
    const int RecordBytes = 7;

    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS fog_explored (
            nation_id TEXT NOT NULL,
            tile INTEGER NOT NULL,
            PRIMARY KEY (nation_id, tile)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS fog_colours (
            nation_id TEXT NOT NULL,
            tile INTEGER NOT NULL,
            r INTEGER NOT NULL, g INTEGER NOT NULL, b INTEGER NOT NULL,
            PRIMARY KEY (nation_id, tile)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS fog_flags (
            nation_id TEXT PRIMARY KEY,
            all_explored INTEGER NOT NULL DEFAULT 0,
            fully_visible INTEGER NOT NULL DEFAULT 0);
        """);

    static int Index(int x, int y) => x + y * TerritoryRules.MapSize;

    /// <summary>The sight the world remembers from, for a nation's Vision: at least the tile itself's neighbours, at most the cap.</summary>
    public static int Remembered(int sight) => Math.Clamp(sight, 1, MaxRememberedSight);

    /// <summary>
    /// Records what a tile of the nation sees, by the game's rule: the tiles within the nation's sight in steps to
    /// any of the eight neighbours, where a mountain is seen but passes no sight on.
    /// </summary>
    public static void ObserveAround(Tx tx, string worldId, string nationId, int cx, int cy, int sight, LocalWorldMap? map = null)
    {
        var colours = new Dictionary<string, (byte, byte, byte)?>(StringComparer.Ordinal);
        foreach (var (x, y, _) in Seen(cx, cy, Remembered(sight), map))
            Record(tx, worldId, nationId, x, y, colours);
    }

    /// <summary>
    /// A tile changed hands: every other nation whose land sees it now remembers it as it is, its new owner's
    /// colour or open ground, so that what they saw outlives their leaving. Sight runs both ways past the same
    /// mountains, so the steps from the tile to each watcher's land tell whether that watcher's sight reaches it.
    /// </summary>
    public static void ObserveChange(Tx tx, string worldId, int x, int y, Func<string, int> sightOf, LocalWorldMap? map = null)
    {
        const int reach = MaxRememberedSight;
        var near = tx.Rows("""
            SELECT nation_id, x, y FROM territory_tiles
            WHERE world_id = $w AND x BETWEEN $x0 AND $x1 AND y BETWEEN $y0 AND $y1
            """, r => (Nation: r.GetString(0), X: r.GetInt32(1), Y: r.GetInt32(2)),
            ("$w", worldId), ("$x0", x - reach), ("$x1", x + reach), ("$y0", y - reach), ("$y1", y + reach));
        var owner = TerritoryStore.OwnerOf(tx, worldId, x, y);
        var watchers = near.Where(t => t.Nation != owner).GroupBy(t => t.Nation, StringComparer.Ordinal).ToList();
        if (watchers.Count == 0)
            return;
        var steps = Seen(x, y, reach, map).ToDictionary(t => (t.X, t.Y), t => t.Steps);
        var colours = new Dictionary<string, (byte, byte, byte)?>(StringComparer.Ordinal);
        foreach (var watcher in watchers)
        {
            var nearest = watcher.Min(t => steps.TryGetValue((t.X, t.Y), out var d) ? d : int.MaxValue);
            if (nearest != int.MaxValue && nearest <= Remembered(sightOf(watcher.Key)))
                Record(tx, worldId, watcher.Key, x, y, colours);
        }
    }

    /// <summary>The nation has seen the tile: it is explored, and its colour is kept while another nation holds it.</summary>
    static void Record(Tx tx, string worldId, string nationId, int x, int y, Dictionary<string, (byte, byte, byte)?> colours)
    {
        var tile = Index(x, y);
        tx.Exec("INSERT OR IGNORE INTO fog_explored (nation_id, tile) VALUES ($n, $t)", ("$n", nationId), ("$t", tile));
        var owner = TerritoryStore.OwnerOf(tx, worldId, x, y);
        if (owner is null || owner == nationId)
        {
            tx.Exec("DELETE FROM fog_colours WHERE nation_id = $n AND tile = $t", ("$n", nationId), ("$t", tile));
            return;
        }
        if (!colours.TryGetValue(owner, out var colour))
            colours[owner] = colour = NationStore.ById(tx, owner) is { } other ? (Byte(other.ColorR), Byte(other.ColorG), Byte(other.ColorB)) : null;
        if (colour is not var (r, g, b))
            return;
        tx.Exec("""
                INSERT INTO fog_colours (nation_id, tile, r, g, b) VALUES ($n, $t, $r, $g, $b)
                ON CONFLICT (nation_id, tile) DO UPDATE SET r = excluded.r, g = excluded.g, b = excluded.b
                """, ("$n", nationId), ("$t", tile), ("$r", (int)r), ("$g", (int)g), ("$b", (int)b));
    }

    /// <summary>The tiles a tile sees within the radius, each with the steps it takes to get there.</summary>
    static List<(int X, int Y, int Steps)> Seen(int cx, int cy, int radius, LocalWorldMap? map)
    {
        var seen = new List<(int, int, int)>();
        if (!TerritoryRules.OnMap(cx, cy))
            return seen;
        var side = 2 * radius + 1;
        var visited = new bool[side * side];
        var queue = new Queue<(int X, int Y, int D)>();
        queue.Enqueue((cx, cy, 0));
        visited[radius * side + radius] = true;
        while (queue.TryDequeue(out var at))
        {
            seen.Add((at.X, at.Y, at.D));
            var blocked = at.D > 0 && map is not null && at.X < map.Width && at.Y < map.Height && map.TypeAt(at.X, at.Y) == TileType.Mountain;
            if (at.D >= radius || blocked)
                continue;
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int x = at.X + dx, y = at.Y + dy, k = (y - cy + radius) * side + (x - cx + radius);
                    if ((dx != 0 || dy != 0) && TerritoryRules.OnMap(x, y) && !visited[k])
                    {
                        visited[k] = true;
                        queue.Enqueue((x, y, at.D + 1));
                    }
                }
        }
        return seen;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);

    /// <summary>Brings the records up to what the nation's land sees now.</summary>
    public static void ObserveAll(Tx tx, string worldId, string nationId, int sight, LocalWorldMap? map)
    {
        // Neighbouring tiles see much the same ground: each seen tile is written down once.
        var seen = new HashSet<(int X, int Y)>();
        foreach (var (cx, cy) in TerritoryStore.TilesOf(tx, nationId))
            foreach (var (x, y, _) in Seen(cx, cy, Remembered(sight), map))
                seen.Add((x, y));
        var colours = new Dictionary<string, (byte, byte, byte)?>(StringComparer.Ordinal);
        foreach (var (x, y) in seen)
            Record(tx, worldId, nationId, x, y, colours);
    }

    public static void MarkExplored(Tx tx, string nationId, IEnumerable<int> tiles)
    {
        foreach (var tile in tiles)
            if (tile >= 0 && tile < MapTiles)
                tx.Exec("INSERT OR IGNORE INTO fog_explored (nation_id, tile) VALUES ($n, $t)", ("$n", nationId), ("$t", tile));
    }

    /// <summary>The explored set as the client's bitmask: tile i is bit (i &amp; 7) of byte i &gt;&gt; 3; empty when nothing is known.</summary>
    public static byte[] ExploredBitmask(Tx tx, string nationId)
    {
        var tiles = tx.Rows("SELECT tile FROM fog_explored WHERE nation_id = $n", r => r.GetInt32(0), ("$n", nationId));
        if (tiles.Count == 0)
            return [];
        var bits = new byte[(MapTiles + 7) >> 3];
        foreach (var i in tiles)
            bits[i >> 3] |= (byte)(1 << (i & 7));
        return bits;
    }

    /// <summary>The remembered colours as the client's record file: a count, then index and three colour bytes each.</summary>
    public static byte[] ColourRecords(Tx tx, string nationId)
    {
        var rows = tx.Rows("SELECT tile, r, g, b FROM fog_colours WHERE nation_id = $n ORDER BY tile",
            r => (r.GetInt32(0), (byte)r.GetInt32(1), (byte)r.GetInt32(2), (byte)r.GetInt32(3)), ("$n", nationId));
        if (rows.Count == 0)
            return [];
        var bytes = new byte[4 + RecordBytes * rows.Count];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), rows.Count);
        var at = 4;
        foreach (var (tile, r, g, b) in rows)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), tile);
            bytes[at + 4] = r;
            bytes[at + 5] = g;
            bytes[at + 6] = b;
            at += RecordBytes;
        }
        return bytes;
    }

    /// <summary>Forgets everything the nation explored, as a fog reset does.</summary>
    public static void Forget(Tx tx, string nationId)
    {
        tx.Exec("DELETE FROM fog_explored WHERE nation_id = $n", ("$n", nationId));
        tx.Exec("DELETE FROM fog_colours WHERE nation_id = $n", ("$n", nationId));
    }

    public static (bool AllExplored, bool FullyVisible) Flags(Tx tx, string nationId)
    {
        var rows = tx.Rows("SELECT all_explored, fully_visible FROM fog_flags WHERE nation_id = $n", r => (r.GetInt32(0) != 0, r.GetInt32(1) != 0), ("$n", nationId));
        return rows.Count > 0 ? rows[0] : (false, false);
    }

    public static void SetFlags(Tx tx, string nationId, bool allExplored, bool fullyVisible) => tx.Exec("""
        INSERT INTO fog_flags (nation_id, all_explored, fully_visible) VALUES ($n, $a, $v)
        ON CONFLICT (nation_id) DO UPDATE SET all_explored = excluded.all_explored, fully_visible = excluded.fully_visible
        """, ("$n", nationId), ("$a", allExplored ? 1 : 0), ("$v", fullyVisible ? 1 : 0));
}
