using Velmora.Server.Core;

namespace Velmora.Server.Profiles;

/// <summary>
/// The world's ten ranking boards, best first, at most 20 rows each. Prize boards read the nations' orb money
/// (won this month, and won in all, cashed or not); nation points are the nations' experience, player points the XP players gave
/// from their crests, and the all-time boards read the same figures as the monthly ones.
/// </summary>
public static class Boards
{
    public const int MaxRows = 20;

    public static readonly string[] Names =
    [
        "monthlyWinnings", "monthlyNationPoints", "monthlyPlayerPoints", "totalPrizeWinnings", "totalNationPoints",
        "highestNationPoints", "totalPlayerPoints", "totalSquaresOwned", "totalSquaresConquered", "totalRebirths",
    ];

    public sealed record Row(string Name, float Value);

    /// <summary>A nation's name on the boards: none for a nation in hiding, which every player sees nameless.</summary>
    const string Shown = "CASE WHEN EXISTS (SELECT 1 FROM nation_options o WHERE o.nation_id = n.id AND o.incognito <> 0) THEN '' ELSE n.name END";

    public static Dictionary<string, List<Row>> Compute(Tx tx, string worldId)
    {
        var monthStart = new DateTimeOffset(tx.Now.Year, tx.Now.Month, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var nationXp = Top(tx, $"""
            SELECT {Shown}, x.xp FROM nation_xp x JOIN nations n ON n.id = x.nation_id
            WHERE n.world_id = $w AND x.xp > 0 ORDER BY x.xp DESC, n.name LIMIT $m
            """, ("$w", worldId));
        var playerXp = PlayerPoints(tx, worldId, 0);
        var boards = new Dictionary<string, List<Row>>(StringComparer.Ordinal)
        {
            ["monthlyWinnings"] = Top(tx, $"""
                SELECT {Shown}, t.month_prizes FROM orb_totals t JOIN nations n ON n.id = t.nation_id
                WHERE n.world_id = $w AND t.month = $mo AND t.month_prizes > 0 ORDER BY t.month_prizes DESC, n.name LIMIT $m
                """, ("$w", worldId), ("$mo", tx.Now.UtcDateTime.ToString("yyyy-MM", System.Globalization.CultureInfo.InvariantCulture))),
            ["monthlyNationPoints"] = nationXp,
            ["monthlyPlayerPoints"] = PlayerPoints(tx, worldId, monthStart),
            ["totalPrizeWinnings"] = Top(tx, $"""
                SELECT {Shown}, t.pending + t.cashed AS won FROM orb_totals t JOIN nations n ON n.id = t.nation_id
                WHERE n.world_id = $w AND t.pending + t.cashed > 0 ORDER BY won DESC, n.name LIMIT $m
                """, ("$w", worldId)),
            ["totalNationPoints"] = nationXp,
            ["highestNationPoints"] = nationXp,
            ["totalPlayerPoints"] = playerXp,
            ["totalSquaresOwned"] = Top(tx, $"""
                SELECT {Shown}, COUNT(*) AS c FROM territory_tiles t JOIN nations n ON n.id = t.nation_id
                WHERE n.world_id = $w GROUP BY n.id ORDER BY c DESC, n.name LIMIT $m
                """, ("$w", worldId)),
            ["totalSquaresConquered"] = [],
            ["totalRebirths"] = Top(tx, $"""
                SELECT {Shown}, n.rebirth_count FROM nations n WHERE n.world_id = $w AND n.rebirth_count > 0
                ORDER BY n.rebirth_count DESC, n.name LIMIT $m
                """, ("$w", worldId)),
        };
        return boards;
    }

    static List<Row> PlayerPoints(Tx tx, string worldId, long sinceMs)
    {
        // The XP a crest gave is the crest's own, so the catalogue is read here rather than stored twice.
        var gifts = tx.Rows("""
            SELECT a.username, c.key FROM crests c JOIN accounts a ON a.id = c.account_id
            JOIN members m ON m.account_id = a.id AND m.world_id = $w
            WHERE c.xp_at_ms > $s
            """, r => (r.GetString(0), r.GetString(1)), ("$w", worldId), ("$s", sinceMs));
        return gifts.GroupBy(g => g.Item1, StringComparer.Ordinal)
            .Select(g => new Row(g.Key, g.Sum(x => CrestCatalogue.Find(x.Item2)?.Xp ?? 0)))
            .Where(r => r.Value > 0)
            .OrderByDescending(r => r.Value).ThenBy(r => r.Name, StringComparer.Ordinal)
            .Take(MaxRows).ToList();
    }

    static List<Row> Top(Tx tx, string sql, params (string, object?)[] args) =>
        tx.Rows(sql, r => new Row(r.GetString(0), (float)r.GetDouble(1)), [.. args, ("$m", MaxRows)]);

    /// <summary>The boards as reply fields or as the "rankings_update" payload.</summary>
    public static (string Key, object? Value)[] Fields(Dictionary<string, List<Row>> boards) =>
        Names.Select(n => (n, (object?)boards[n].Select(r => new { name = r.Name, value = r.Value }).ToList())).ToArray();
}
