using Velmora.Server.Core;

namespace Velmora.Server.Defences;

/// <summary>
/// When each defence may fire again, the tiles a wipe keeps nations off (and which nations), and the tiles a
/// Brainwave Disruptor holds. Times are Unix milliseconds.
/// </summary>
public static class DefenceStore
{
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS defence_reload(
            world_id TEXT NOT NULL,
            x INTEGER NOT NULL,
            y INTEGER NOT NULL,
            ready_at INTEGER NOT NULL,
            PRIMARY KEY(world_id, x, y));
        CREATE TABLE IF NOT EXISTS wipes(
            world_id TEXT NOT NULL,
            x INTEGER NOT NULL,
            y INTEGER NOT NULL,
            owner_id TEXT NOT NULL,
            barred_id TEXT NOT NULL,
            end_at INTEGER NOT NULL,
            PRIMARY KEY(world_id, x, y));
        CREATE TABLE IF NOT EXISTS held_tiles(
            world_id TEXT NOT NULL,
            x INTEGER NOT NULL,
            y INTEGER NOT NULL,
            holder_id TEXT NOT NULL,
            end_at INTEGER NOT NULL,
            PRIMARY KEY(world_id, x, y));
        CREATE TABLE IF NOT EXISTS tranced_tiles(
            world_id TEXT NOT NULL,
            x INTEGER NOT NULL,
            y INTEGER NOT NULL,
            by_id TEXT NOT NULL,
            bonus_pct INTEGER NOT NULL,
            from_at INTEGER NOT NULL,
            end_at INTEGER NOT NULL,
            PRIMARY KEY(world_id, x, y, by_id));
        CREATE TABLE IF NOT EXISTS turned_defences(
            world_id TEXT NOT NULL,
            x INTEGER NOT NULL,
            y INTEGER NOT NULL,
            nation_id TEXT NOT NULL,
            PRIMARY KEY(world_id, x, y));
        """);

    public static void Turn(Tx tx, string worldId, int x, int y, string nationId) => tx.Exec("""
        INSERT INTO turned_defences(world_id, x, y, nation_id) VALUES($w, $x, $y, $n)
        ON CONFLICT(world_id, x, y) DO UPDATE SET nation_id = excluded.nation_id
        """, ("$w", worldId), ("$x", x), ("$y", y), ("$n", nationId));

    /// <summary>Turned defences the nation still holds.</summary>
    public static int TurnedCount(Tx tx, string worldId, string nationId) => (int)tx.Scalar<long>("""
        SELECT COUNT(*) FROM turned_defences t JOIN structures s ON s.world_id = t.world_id AND s.x = t.x AND s.y = t.y AND s.nation_id = t.nation_id
        WHERE t.world_id = $w AND t.nation_id = $n
        """, ("$w", worldId), ("$n", nationId));

    /// <summary>The kind of tile mark that a poisoned tile carries while it cannot heal.</summary>
    public const string Poisoned = "poisoned";

    /// <summary>When the poison on the tile runs out (Unix milliseconds), or 0 when it was never poisoned.</summary>
    public static long PoisonedUntil(Tx tx, string worldId, int x, int y) => tx.Scalar<long>(
        "SELECT COALESCE(MAX(until_ms), 0) FROM tile_marks WHERE world_id = $w AND x = $x AND y = $y AND kind = $k",
        ("$w", worldId), ("$x", x), ("$y", y), ("$k", Poisoned));

    public static long ReadyAt(Tx tx, string worldId, int x, int y) => tx.Scalar<long>(
        "SELECT ready_at FROM defence_reload WHERE world_id = $w AND x = $x AND y = $y", ("$w", worldId), ("$x", x), ("$y", y));

    public static void Reload(Tx tx, string worldId, int x, int y, long readyAt) => tx.Exec("""
        INSERT INTO defence_reload(world_id, x, y, ready_at) VALUES($w, $x, $y, $r)
        ON CONFLICT(world_id, x, y) DO UPDATE SET ready_at = excluded.ready_at
        """, ("$w", worldId), ("$x", x), ("$y", y), ("$r", readyAt));

    /// <summary>A wipe of a tile: <paramref name="barredId"/> alone may not enter, or, when empty, everyone but the owner and allies.</summary>
    public static void Wipe(Tx tx, string worldId, int x, int y, string ownerId, string barredId, long endAt) => tx.Exec("""
        INSERT INTO wipes(world_id, x, y, owner_id, barred_id, end_at) VALUES($w, $x, $y, $o, $b, $e)
        ON CONFLICT(world_id, x, y) DO UPDATE SET owner_id = excluded.owner_id, barred_id = excluded.barred_id, end_at = excluded.end_at
        """, ("$w", worldId), ("$x", x), ("$y", y), ("$o", ownerId), ("$b", barredId), ("$e", endAt));

    /// <summary>A wipe that has run out (or was lifted): who it barred and the tiles it covered, told once and then forgotten.</summary>
    public sealed record Lift(string OwnerId, string BarredId, long EndAt, List<(int X, int Y)> Tiles);

    /// <summary>Takes the wipes that have ended out of the list, grouped as they were laid.</summary>
    public static List<Lift> TakeEnded(Tx tx)
    {
        var rows = tx.Rows("SELECT world_id, x, y, owner_id, barred_id, end_at FROM wipes WHERE end_at <= $now ORDER BY end_at, y, x",
            r => (World: r.GetString(0), Row: new WipeRow(r.GetInt32(1), r.GetInt32(2), r.GetString(3), r.GetString(4), r.GetInt64(5))), ("$now", tx.NowMs));
        if (rows.Count == 0)
            return [];
        tx.Exec("DELETE FROM wipes WHERE end_at <= $now", ("$now", tx.NowMs));
        return [.. rows.GroupBy(r => (r.Row.OwnerId, r.Row.BarredId, r.Row.EndAt))
            .Select(g => new Lift(g.Key.OwnerId, g.Key.BarredId, g.Key.EndAt, [.. g.Select(r => (r.Row.X, r.Row.Y))]))];
    }

    /// <summary>Ends at once the live wipe on the tile and every tile laid with it; false when the tile is not wiped.</summary>
    public static bool EndWipeAt(Tx tx, string worldId, int x, int y)
    {
        var live = LiveWipes(tx, worldId, " AND x = $x AND y = $y", ("$x", x), ("$y", y));
        if (live.Count == 0)
            return false;
        var w = live[0];
        tx.Exec("UPDATE wipes SET end_at = $now WHERE world_id = $w AND owner_id = $o AND barred_id = $b AND end_at = $e",
            ("$w", worldId), ("$o", w.OwnerId), ("$b", w.BarredId), ("$e", w.EndAt), ("$now", tx.NowMs));
        return true;
    }

    sealed record WipeRow(int X, int Y, string OwnerId, string BarredId, long EndAt);

    static List<WipeRow> LiveWipes(Tx tx, string worldId, string extra = "", params (string, object?)[] args) => tx.Rows(
        "SELECT x, y, owner_id, barred_id, end_at FROM wipes WHERE world_id = $w AND end_at > $now" + extra,
        r => new WipeRow(r.GetInt32(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetInt64(4)),
        [("$w", worldId), ("$now", tx.NowMs), .. args]);

    static bool Bars(WipeRow wipe, string nationId, IReadOnlyCollection<string> ownersAllies) =>
        wipe.BarredId.Length > 0 ? wipe.BarredId == nationId : wipe.OwnerId != nationId && !ownersAllies.Contains(nationId);

    /// <summary>Does a live wipe keep the nation off the tile?</summary>
    public static bool Bars(Tx tx, string worldId, string nationId, int x, int y)
    {
        foreach (var wipe in LiveWipes(tx, worldId, " AND x = $x AND y = $y", ("$x", x), ("$y", y)))
            return Bars(wipe, nationId, Diplomacy.AllianceStore.AlliesOf(tx, wipe.OwnerId));
        return false;
    }

    /// <summary>The live wipes that keep the nation off, the only ones its client is told of.</summary>
    public static List<(int X, int Y, long EndAt)> Barring(Tx tx, string worldId, string nationId)
    {
        var allies = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var list = new List<(int, int, long)>();
        foreach (var wipe in LiveWipes(tx, worldId))
        {
            if (!allies.TryGetValue(wipe.OwnerId, out var ownersAllies))
                allies[wipe.OwnerId] = ownersAllies = Diplomacy.AllianceStore.AlliesOf(tx, wipe.OwnerId);
            if (Bars(wipe, nationId, ownersAllies))
                list.Add((wipe.X, wipe.Y, wipe.EndAt));
        }
        return list;
    }

    /// <summary>From <paramref name="fromAt"/> to <paramref name="endAt"/> the attacks of <paramref name="byId"/> on the tile do more damage.</summary>
    public static void Trance(Tx tx, string worldId, int x, int y, string byId, int bonusPct, long fromAt, long endAt) => tx.Exec("""
        INSERT INTO tranced_tiles(world_id, x, y, by_id, bonus_pct, from_at, end_at) VALUES($w, $x, $y, $n, $p, $f, $e)
        ON CONFLICT(world_id, x, y, by_id) DO UPDATE SET bonus_pct = excluded.bonus_pct, from_at = excluded.from_at, end_at = excluded.end_at
        """, ("$w", worldId), ("$x", x), ("$y", y), ("$n", byId), ("$p", bonusPct), ("$f", fromAt), ("$e", endAt));

    /// <summary>The extra share, in percent, that the nation's attacks on a tranced tile do now; 0 when there is no trance.</summary>
    public static int TranceBonusPct(Tx tx, string worldId, int x, int y, string nationId) => (int)tx.Scalar<long>("""
        SELECT COALESCE(MAX(bonus_pct), 0) FROM tranced_tiles
        WHERE world_id = $w AND x = $x AND y = $y AND by_id = $n AND from_at <= $now AND end_at > $now
        """, ("$w", worldId), ("$x", x), ("$y", y), ("$n", nationId), ("$now", tx.NowMs));

    public static void Hold(Tx tx, string worldId, int x, int y, string holderId, long endAt) => tx.Exec("""
        INSERT INTO held_tiles(world_id, x, y, holder_id, end_at) VALUES($w, $x, $y, $h, $e)
        ON CONFLICT(world_id, x, y) DO UPDATE SET holder_id = excluded.holder_id, end_at = excluded.end_at
        """, ("$w", worldId), ("$x", x), ("$y", y), ("$h", holderId), ("$e", endAt));

    /// <summary>Seconds left of a hold on a tile that its holder still owns; 0 when it is free.</summary>
    public static int HeldSeconds(Tx tx, string worldId, int x, int y)
    {
        var rows = tx.Rows("SELECT holder_id, end_at FROM held_tiles WHERE world_id = $w AND x = $x AND y = $y AND end_at > $now",
            r => (Holder: r.GetString(0), EndAt: r.GetInt64(1)), ("$w", worldId), ("$x", x), ("$y", y), ("$now", tx.NowMs));
        if (rows.Count == 0 || Territory.TerritoryStore.OwnerOf(tx, worldId, x, y) != rows[0].Holder)
            return 0;
        return (int)Math.Ceiling((rows[0].EndAt - tx.NowMs) / 1000.0);
    }
}
