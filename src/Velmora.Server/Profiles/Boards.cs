using Velmora.Server.Core;

namespace Velmora.Server.Profiles;

/// <summary>
/// The world's ten ranking boards, best first, at most 20 rows each. Prize boards read the nations' orb money
/// (won this month, and won in all, cashed or not); nation points are the experience the nations earned this month,
/// in all their life and in their best rebirth cycle; player points the experience players earned by their own hand
/// from quests and combat, this month and in all. Squares conquered are the tiles each nation took in fights.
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
        var month = Stats.ExperienceBook.MonthOf(tx);
        // A nation that has earned nothing since the book was opened (a resident seeded at its level) counts its
        // running total as its lifetime and its best, as the stats load does.
        List<Row> NationXp(string column) => Top(tx, $"""
            SELECT {Shown}, COALESCE(e.{column}, x.xp, 0) AS v FROM nations n
            LEFT JOIN nation_earnings e ON e.nation_id = n.id LEFT JOIN nation_xp x ON x.nation_id = n.id
            WHERE n.world_id = $w AND v > 0 ORDER BY v DESC, n.name LIMIT $m
            """, ("$w", worldId));
        var nationMonth = Top(tx, $"""
            SELECT {Shown}, e.month_xp FROM nation_earnings e JOIN nations n ON n.id = e.nation_id
            WHERE n.world_id = $w AND e.month = $mo AND e.month_xp > 0 ORDER BY e.month_xp DESC, n.name LIMIT $m
            """, ("$w", worldId), ("$mo", month));
        List<Row> PlayerXp(string column, string? inMonth = null) => Top(tx, $"""
            SELECT a.username, p.{column} AS v FROM player_earnings p JOIN accounts a ON a.id = p.account_id
            WHERE p.world_id = $w AND p.{column} > 0 AND ($mo IS NULL OR p.month = $mo) ORDER BY v DESC, a.username LIMIT $m
            """, ("$w", worldId), ("$mo", inMonth));
        var boards = new Dictionary<string, List<Row>>(StringComparer.Ordinal)
        {
            ["monthlyWinnings"] = Top(tx, $"""
                SELECT {Shown}, t.month_prizes FROM orb_totals t JOIN nations n ON n.id = t.nation_id
                WHERE n.world_id = $w AND t.month = $mo AND t.month_prizes > 0 ORDER BY t.month_prizes DESC, n.name LIMIT $m
                """, ("$w", worldId), ("$mo", month)),
            ["monthlyNationPoints"] = nationMonth,
            ["monthlyPlayerPoints"] = PlayerXp("month_xp", month),
            ["totalPrizeWinnings"] = Top(tx, $"""
                SELECT {Shown}, t.pending + t.cashed AS won FROM orb_totals t JOIN nations n ON n.id = t.nation_id
                WHERE n.world_id = $w AND t.pending + t.cashed > 0 ORDER BY won DESC, n.name LIMIT $m
                """, ("$w", worldId)),
            ["totalNationPoints"] = NationXp("lifetime"),
            ["highestNationPoints"] = NationXp("record"),
            ["totalPlayerPoints"] = PlayerXp("lifetime"),
            ["totalSquaresOwned"] = Top(tx, $"""
                SELECT {Shown}, COUNT(*) AS c FROM territory_tiles t JOIN nations n ON n.id = t.nation_id
                WHERE n.world_id = $w GROUP BY n.id ORDER BY c DESC, n.name LIMIT $m
                """, ("$w", worldId)),
            ["totalSquaresConquered"] = Top(tx, $"""
                SELECT {Shown}, t.count FROM quest_tallies t JOIN nations n ON n.id = t.nation_id
                WHERE n.world_id = $w AND t.counter = $c AND t.count > 0 ORDER BY t.count DESC, n.name LIMIT $m
                """, ("$w", worldId), ("$c", Quests.QuestsTopic.Conquered)),
            ["totalRebirths"] = Top(tx, $"""
                SELECT {Shown}, n.rebirth_count FROM nations n WHERE n.world_id = $w AND n.rebirth_count > 0
                ORDER BY n.rebirth_count DESC, n.name LIMIT $m
                """, ("$w", worldId)),
        };
        return boards;
    }

    static List<Row> Top(Tx tx, string sql, params (string, object?)[] args) =>
        tx.Rows(sql, r => new Row(r.GetString(0), (float)r.GetDouble(1)), [.. args, ("$m", MaxRows)]);

    /// <summary>The boards as reply fields or as the "rankings_update" payload.</summary>
    public static (string Key, object? Value)[] Fields(Dictionary<string, List<Row>> boards) =>
        Names.Select(n => (n, (object?)boards[n].Select(r => new { name = r.Name, value = r.Value }).ToList())).ToArray();
}
