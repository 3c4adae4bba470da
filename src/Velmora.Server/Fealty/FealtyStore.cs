using Velmora.Server.Core;
using Velmora.Server.Nations;

namespace Velmora.Server.Fealty;

/// <summary>One player's binding in one level tier: the nation acted for last and when the binding ends.</summary>
public sealed record FealtyRecord(int Tier, string NationId, string NationName, long EndTime);

/// <summary>
/// Fealty: a player who acts for a nation is bound to it, within that nation's level tier, for 12 hours (levels
/// 1-100) or 24 hours (101 and up) counted from the last action, and may not act for another nation of the tier
/// until then. End times are Unix seconds.
/// </summary>
public static class FealtyStore
{
    public const int TierCount = 2;
    public const int FirstTierTopLevel = 100;

    /// <summary>The claim refusal of a player bound to another nation of the tier.</summary>
    public const string BoundElsewhere = "fealty";

    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS fealty (
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            world_id TEXT NOT NULL,
            tier INTEGER NOT NULL,
            nation_id TEXT NOT NULL,
            nation_name TEXT NOT NULL,
            end_time INTEGER NOT NULL,
            PRIMARY KEY (account_id, world_id, tier));
        """);

    public static int TierOf(int level) => level <= FirstTierTopLevel ? 0 : 1;

    public static TimeSpan Binding(int tier) => TimeSpan.FromHours(tier == 0 ? 12 : 24);

    /// <summary>The live record of a tier, or none when there is none or it has ended.</summary>
    public static FealtyRecord? Live(Tx tx, string accountId, string worldId, int tier) => tx.One(
        "SELECT tier, nation_id, nation_name, end_time FROM fealty WHERE account_id = $a AND world_id = $w AND tier = $t AND end_time > $now",
        r => new FealtyRecord(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt64(3)),
        ("$a", accountId), ("$w", worldId), ("$t", tier), ("$now", tx.NowSeconds));

    /// <summary>The binding that forbids acting for this nation, if any.</summary>
    public static FealtyRecord? Blocking(Tx tx, string accountId, Nation nation) =>
        Live(tx, accountId, nation.WorldId, TierOf(nation.Level)) is { } record && record.NationId != nation.Id ? record : null;

    /// <summary>
    /// An action for the nation: the binding to it starts or runs on from now. A live binding to another nation is
    /// never moved by an action; only its end frees the player.
    /// </summary>
    public static FealtyRecord Touch(Tx tx, string accountId, Nation nation)
    {
        var tier = TierOf(nation.Level);
        if (Live(tx, accountId, nation.WorldId, tier) is { } live && live.NationId != nation.Id)
            return live;
        var end = tx.NowSeconds + (long)Binding(tier).TotalSeconds;
        tx.Exec("""
            INSERT INTO fealty (account_id, world_id, tier, nation_id, nation_name, end_time) VALUES ($a, $w, $t, $n, $name, $e)
            ON CONFLICT (account_id, world_id, tier) DO UPDATE SET nation_id = excluded.nation_id,
                nation_name = excluded.nation_name, end_time = excluded.end_time
            """, ("$a", accountId), ("$w", nation.WorldId), ("$t", tier), ("$n", nation.Id), ("$name", nation.Name), ("$e", end));
        return new FealtyRecord(tier, nation.Id, nation.Name, end);
    }

    public static int Clear(Tx tx, string accountId) => tx.Exec("DELETE FROM fealty WHERE account_id = $a", ("$a", accountId));
}
