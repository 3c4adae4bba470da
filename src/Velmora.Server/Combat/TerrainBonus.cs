using Velmora.Rules.Map;
using Velmora.Server.Core;
using Velmora.Server.Territory;

namespace Velmora.Server.Combat;

/// <summary>
/// High ground and forest make a tile harder to take, but only by degrees: the extra hit points grow evenly over the
/// hour after the tile was claimed. Each claim of such a tile is noted; the world snapshot lists those still growing,
/// and a tile held since before anything was noted has its whole bonus.
/// </summary>
public sealed class TerrainBonus(LandMap land)
{
    public const float HillockHitPoints = 20f, ForestHitPoints = 10f;
    public const string HillockId = "Hillock", ForestId = "Forest";

    Dictionary<int, string>? _resources;

    public LandMap Land => land;

    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS bonus_ramps (
            world_id TEXT NOT NULL, x INTEGER NOT NULL, y INTEGER NOT NULL,
            nation_id TEXT NOT NULL, claimed_at INTEGER NOT NULL,
            PRIMARY KEY (world_id, x, y));
        """);

    /// <summary>The tile's whole bonus once it has ramped in; 0 for plain ground.</summary>
    public float FullBonus(int x, int y)
    {
        if (land.Map is not { } map || !land.OnMap(x, y))
            return 0f;
        var i = x + y * map.Width;
        _resources ??= map.Resources.GroupBy(r => r.Index).ToDictionary(g => g.Key, g => g.First().ResourceId);
        var resource = _resources.GetValueOrDefault(i);
        if ((map.Flags[i] & BakeTileFlags.Hillock) != 0 || resource == HillockId)
            return HillockHitPoints;
        return resource == ForestId ? ForestHitPoints : 0f;
    }

    /// <summary>The share of its bonus a tile claimed at that time has now: 0 at the claim, 1 an hour later.</summary>
    public static float Ramp(long claimedAtMs, long nowMs) =>
        Math.Clamp((float)(nowMs - claimedAtMs) / (float)CombatNumbers.BonusRamp.TotalMilliseconds, 0f, 1f);

    /// <summary>The bonus the tile gives its owner now.</summary>
    public float BonusNow(Tx tx, string worldId, int x, int y, string ownerId)
    {
        var full = FullBonus(x, y);
        if (full <= 0)
            return 0f;
        var claimed = tx.Rows("SELECT claimed_at FROM bonus_ramps WHERE world_id = $w AND x = $x AND y = $y AND nation_id = $n",
            r => r.GetInt64(0), ("$w", worldId), ("$x", x), ("$y", y), ("$n", ownerId));
        return claimed is [var at] ? full * Ramp(at, tx.NowMs) : full;
    }

    /// <summary>A tile changed hands: its bonus starts again from nothing for the new owner.</summary>
    public void Noted(Tx tx, LandGain gain)
    {
        if (FullBonus(gain.X, gain.Y) <= 0)
            return;
        tx.Exec("""
            INSERT INTO bonus_ramps (world_id, x, y, nation_id, claimed_at) VALUES ($w, $x, $y, $n, $t)
            ON CONFLICT (world_id, x, y) DO UPDATE SET nation_id = excluded.nation_id, claimed_at = excluded.claimed_at
            """, ("$w", gain.WorldId), ("$x", gain.X), ("$y", gain.Y), ("$n", gain.NationId), ("$t", tx.NowMs));
    }

    public static void Forget(Tx tx, string worldId, int x, int y) =>
        tx.Exec("DELETE FROM bonus_ramps WHERE world_id = $w AND x = $x AND y = $y", ("$w", worldId), ("$x", x), ("$y", y));

    /// <summary>The nation's tiles whose bonus is still growing, as the world snapshot lists them.</summary>
    public static List<object> RampsOf(Tx tx, string nationId)
    {
        var since = tx.NowMs - (long)CombatNumbers.BonusRamp.TotalMilliseconds;
        return tx.Rows("""
            SELECT r.x, r.y, r.claimed_at FROM bonus_ramps r
            JOIN territory_tiles t ON t.world_id = r.world_id AND t.x = r.x AND t.y = r.y AND t.nation_id = r.nation_id
            WHERE r.nation_id = $n AND r.claimed_at > $since ORDER BY r.y, r.x
            """, r => (object)new { x = r.GetInt32(0), y = r.GetInt32(1), claimedAt = r.GetInt64(2) }, ("$n", nationId), ("$since", since));
    }
}
