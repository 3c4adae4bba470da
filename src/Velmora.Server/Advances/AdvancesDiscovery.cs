using Velmora.Rules.Stats;
using Velmora.Server.Core;
using Velmora.Server.Nations;

namespace Velmora.Server.Advances;

/// <summary>
/// A timed tech found on the map: a free copy of any timed tech (rebirth ones included), or a curse, a tech that
/// only takes away or takes as much as it gives. A tech found while a copy runs gives a second copy with its own
/// timer. The finder's nation sees the news and reloads its techs.
/// </summary>
public static class AdvancesDiscovery
{
    /// <summary>Experience for finding a tech; a curse pays none.</summary>
    public const int FoundTechXp = 50;

    /// <summary>A curse is a found tech that takes something away.</summary>
    public static bool IsCurse(TechRecord tech) => tech.bonuses.Any(b => b.value < 0);

    /// <summary>The timed techs a map find can hand out.</summary>
    public static IEnumerable<TechRecord> Findable() => StatData.Techs.Where(t =>
        t.techType is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary && t.tempDurationMinutes > 0);

    /// <summary>Hands the nation a copy of the tech (a random findable one without it); none when the tech cannot be found.</summary>
    public static TechRecord? Find(Tx tx, ServerContext server, Nation nation, TechRecord? tech, Random random, int x, int y)
    {
        var pool = Findable().ToList();
        tech ??= pool[random.Next(pool.Count)];
        if (!pool.Contains(tech))
            return null;
        var now = tx.NowSeconds;
        AdvancesStore.AddPurchase(tx, nation.Id, tech.techID, now, tech.tempDurationMinutes * 60L, permanent: false, discovered: true);
        var stacks = AdvancesStore.RunningTimed(tx, nation.Id, now).Count(id => id == tech.techID);
        var curse = IsCurse(tech);
        var xp = curse ? 0 : FoundTechXp;
        if (xp > 0)
            Stats.Experience.Earn(server, tx, nation.Id, xp);
        var news = Wire.Message("discovery", new
        {
            kind = curse ? "curse" : "tech",
            techId = tech.techID,
            name = tech.techName,
            x,
            y,
            xp,
            durationMinutes = tech.tempDurationMinutes,
            stacks,
            delayMs = 0,
            manpower = 0f,
            settlementManpower = 0f,
            bonuses = tech.bonuses.Select(b => new { type = (int)b.type, b.value, pct = b.percentage }).ToArray(),
        });
        tx.AfterCommit(() =>
        {
            server.Hub.SendToNation(nation.Id, news);
            Stats.StatsTopic.SnapshotThen(server, nation.Id, Wire.Message("nation_techs_updated"));
        });
        return tech;
    }
}
