using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Territory;

namespace Velmora.Server.Stats;

/// <summary>
/// The experience a nation's land and stores earn by the hour, booked on the world clock as the stats tab and the
/// game's own clock count it: its agriculture times its geographic efficiency (a percentage) a day, and each finished
/// store's experience an hour at that efficiency. The members' games add the same themselves, so they hear only of a
/// level it brings. A nation is booked from the first time the world looks at it; fractions carry to the next booking.
/// </summary>
public static class DailyExperience
{
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS daily_xp(
            nation_id TEXT PRIMARY KEY REFERENCES nations(id) ON DELETE CASCADE,
            booked_at_ms INTEGER NOT NULL,
            carry REAL NOT NULL);
        """);

    /// <summary>
    /// What the nation earns a day now: its agriculture's share, the very rate its stats load announces, and its
    /// stores' share.
    /// </summary>
    public static (double Agriculture, double Stores) PerDay(NationFigures figures, float storeXpPerHour)
    {
        var geo = Math.Clamp(figures.Geo, 0f, 100f);
        return (StatsTopic.AgricultureXpPerDay(figures), storeXpPerHour * 24.0 * geo / 100.0);
    }

    /// <summary>Books every player nation's experience up to now.</summary>
    public static bool BookAll(ServerContext server, Tx tx, Func<Tx, Nation, NationFigures> figuresOf)
    {
        var nations = tx.Rows("SELECT DISTINCT nation_id FROM members", r => r.GetString(0));
        foreach (var id in nations)
            if (NationStore.ById(tx, id) is { IsResident: false } nation)
                Book(server, tx, nation, figuresOf(tx, nation));
        return true;
    }

    static void Book(ServerContext server, Tx tx, Nation nation, NationFigures figures)
    {
        var now = tx.NowMs;
        var last = tx.Rows("SELECT booked_at_ms, carry FROM daily_xp WHERE nation_id = $n",
            r => ((long At, double Carry)?)(r.GetInt64(0), r.GetDouble(1)), ("$n", nation.Id)).FirstOrDefault();
        var carry = 0.0;
        if (last is { } booked && now > booked.At)
        {
            var (agriculture, stores) = PerDay(figures, Fortifications.FortificationsTopic.StoreYield(tx, nation.Id).XpPerHour);
            // A nation without land earns nothing, however its figures read.
            var days = TerritoryStore.CountOf(tx, nation.Id) > 0 ? (now - booked.At) / 86_400_000.0 : 0;
            var earned = booked.Carry + (agriculture + stores) * days;
            var whole = (long)Math.Floor(earned);
            carry = earned - whole;
            if (whole > 0)
                Experience.Earn(server, tx, nation.Id, whole, told: true);
        }
        else if (last is { } same)
        {
            carry = same.Carry;
        }
        tx.Exec("""
            INSERT INTO daily_xp(nation_id, booked_at_ms, carry) VALUES($n, $t, $c)
            ON CONFLICT(nation_id) DO UPDATE SET booked_at_ms = excluded.booked_at_ms, carry = excluded.carry
            """, ("$n", nation.Id), ("$t", now), ("$c", carry));
    }
}
