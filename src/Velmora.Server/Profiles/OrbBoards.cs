using Velmora.Server.Core;
using Velmora.Server.Economy;

namespace Velmora.Server.Profiles;

/// <summary>
/// One orb's leaderboards, read from the nations' orb holdings: who won most from it all time and this month, what
/// it has paid in all, and what it yields an hour. An orb is named by its tile, "x_y"; one nobody has held yet is
/// known by what lies on its tile.
/// </summary>
public static class OrbBoards
{
    const int MaxRows = 20;
    const float HoursPerDay = 24;

    public sealed record Entry(string NationId, string NationName, float TotalWon);

    public static (string Key, object? Value)[] Fields(Tx tx, string worldId, string orbKey, Territory.LandMap? land = null)
    {
        var month = tx.Now.UtcDateTime.ToString("yyyy-MM", System.Globalization.CultureInfo.InvariantCulture);
        var rows = tx.Rows("""
            SELECT n.id, n.name, h.resource_id, h.prizes_won, CASE WHEN t.month = $mo THEN h.month_prizes_won ELSE 0 END
            FROM orb_holdings h JOIN nations n ON n.id = h.nation_id LEFT JOIN orb_totals t ON t.nation_id = h.nation_id
            WHERE h.key = $k AND n.world_id = $w
            """, r => (Id: r.GetString(0), Name: r.GetString(1), Orb: r.GetString(2), All: r.GetFloat(3), Month: r.GetFloat(4)),
            ("$k", orbKey), ("$w", worldId), ("$mo", month));
        var rate = OrbRates.Of(rows.Count > 0 ? rows[0].Orb : OrbOnTile(tx, orbKey, land));
        return
        [
            ("entries", Top(rows.Select(r => new Entry(r.Id, r.Name, r.All)))),
            ("totalWon", rows.Sum(r => r.All)),
            ("monthlyEntries", Top(rows.Select(r => new Entry(r.Id, r.Name, r.Month)))),
            ("monthlyTotalWon", rows.Sum(r => r.Month)),
            ("prizePerHour", rate?.PrizePerHour ?? 0),
            ("xpPerHour", rate is null ? 0 : rate.XpPerDay / HoursPerDay),
        ];
    }

    /// <summary>The orb on the tile the key names: the map's, or the Orb of Ice where it stands now; none for anything else.</summary>
    static string? OrbOnTile(Tx tx, string orbKey, Territory.LandMap? land)
    {
        var parts = orbKey.Split('_');
        if (parts.Length != 2 || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var x)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var y))
            return null;
        if (land?.ResourceAt(x, y) is { } id && OrbRates.IsOrb(id))
            return id;
        return OrbStore.IceOrb(tx) is { } ice && (ice.X, ice.Y) == (x, y) ? Velmora.Rules.Map.MapOrbs.Ice : null;
    }

    static List<object> Top(IEnumerable<Entry> entries) => entries.Where(e => e.TotalWon > 0)
        .OrderByDescending(e => e.TotalWon).ThenBy(e => e.NationName, StringComparer.Ordinal).Take(MaxRows)
        .Select(e => (object)new { nation_id = e.NationId, nation_name = e.NationName, total_won = e.TotalWon }).ToList();
}
