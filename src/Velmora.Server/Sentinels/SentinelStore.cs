using System.Globalization;
using Velmora.Server.Core;
using Velmora.Server.Worlds;

namespace Velmora.Server.Sentinels;

/// <summary>
/// A Sentinel as the world remembers it beside its nation: the seat its land grew from, the level and size it
/// started with, whether it lives in the new players' zone, and the experience its land has earned it so far.
/// </summary>
public sealed record Sentinel(string NationId, int SeatX, int SeatY, int HomeLevel, int HomeTiles, bool InZone, long EarnedToMs, double Carry);

/// <summary>The Sentinels of the world and the count of turns they have taken.</summary>
public static class SentinelStore
{
    const string TurnsKey = "sentinel_turns";

    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS sentinels(
            nation_id TEXT PRIMARY KEY REFERENCES nations(id) ON DELETE CASCADE,
            seat_x INTEGER NOT NULL,
            seat_y INTEGER NOT NULL,
            home_level INTEGER NOT NULL,
            home_tiles INTEGER NOT NULL,
            in_zone INTEGER NOT NULL,
            earned_to_ms INTEGER NOT NULL,
            carry REAL NOT NULL DEFAULT 0);
        """);

    public static void Add(Tx tx, string nationId, (int X, int Y) seat, int level, int tiles, bool inZone) => tx.Exec("""
        INSERT INTO sentinels(nation_id, seat_x, seat_y, home_level, home_tiles, in_zone, earned_to_ms)
        VALUES($n, $x, $y, $l, $t, $z, $now) ON CONFLICT(nation_id) DO NOTHING
        """, ("$n", nationId), ("$x", seat.X), ("$y", seat.Y), ("$l", level), ("$t", tiles), ("$z", inZone ? 1 : 0), ("$now", tx.NowMs));

    public static bool Has(Tx tx, string nationId) =>
        tx.Scalar<long>("SELECT COUNT(*) FROM sentinels WHERE nation_id = $n", ("$n", nationId)) > 0;

    /// <summary>Every Sentinel, in the order of its nation's name, which is the order they take their turns in.</summary>
    public static List<(Sentinel Sentinel, string Name)> All(Tx tx) => tx.Rows("""
        SELECT s.nation_id, s.seat_x, s.seat_y, s.home_level, s.home_tiles, s.in_zone, s.earned_to_ms, s.carry, n.name
        FROM sentinels s JOIN nations n ON n.id = s.nation_id ORDER BY n.name_key, n.id
        """, r => (new Sentinel(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt64(5) != 0,
        r.GetInt64(6), r.GetDouble(7)), r.GetString(8)));

    public static void SetEarned(Tx tx, string nationId, long toMs, double carry) => tx.Exec(
        "UPDATE sentinels SET earned_to_ms = $t, carry = $c WHERE nation_id = $n", ("$t", toMs), ("$c", carry), ("$n", nationId));

    /// <summary>Counts one more turn and gives its number, from 1.</summary>
    public static int NextTurn(Tx tx)
    {
        var turn = Turns(tx) + 1;
        WorldStore.SetMeta(tx, TurnsKey, turn.ToString(CultureInfo.InvariantCulture));
        return turn;
    }

    public static int Turns(Tx tx) =>
        int.TryParse(WorldStore.Meta(tx, TurnsKey), NumberStyles.None, CultureInfo.InvariantCulture, out var turns) ? turns : 0;
}
