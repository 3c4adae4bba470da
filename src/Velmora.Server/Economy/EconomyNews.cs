using Velmora.Rules.Map;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Stats;
using Velmora.Server.Territory;

namespace Velmora.Server.Economy;

/// <summary>
/// The good news a settled or conquered tile now and then brings besides found techs: a population boom that adds
/// manpower at once, or an explorer's charts that point at a settlement far away.
/// </summary>
public static class EconomyNews
{
    public const string Birthrate = "birthrate", Chart = "chart";

    /// <summary>A boom adds this share of the nation's manpower maximum.</summary>
    const float BoomShare = 0.1f;

    const double MsPerHour = 3_600_000;

    /// <summary>Experience for an explorer's charts, as for a found tech.</summary>
    public const int ChartXp = Advances.AdvancesDiscovery.FoundTechXp;

    static readonly HashSet<string> SettlementIds = ["Town", "City", "Metropolis"];

    /// <summary>The settlement tiles of a map, the places charts point at.</summary>
    public static List<(int X, int Y)> Settlements(LocalWorldMap? map) => map is null
        ? []
        : [.. map.Resources.Where(r => SettlementIds.Contains(r.ResourceId)).Select(r => (r.Index % map.Width, r.Index / map.Width))];

    /// <summary>Gives the nation the news of that kind; false when there is nothing to tell (no figures yet, no settlement).</summary>
    public static bool Tell(Tx tx, ServerContext server, Nation nation, string kind, IReadOnlyList<(int X, int Y)> settlements, Random random)
    {
        object? news = kind switch
        {
            Birthrate => Boom(tx, nation),
            Chart => Charts(tx, server, nation, settlements, random),
            _ => null,
        };
        if (news is null)
            return false;
        tx.AfterCommit(() => server.Hub.SendToNation(nation.Id, Wire.Message("discovery", news)));
        return true;
    }

    /// <summary>
    /// The manpower is the world's at once; the client adds the same amount to what it shows, so no stock message
    /// follows (it would be counted twice).
    /// </summary>
    static object? Boom(Tx tx, Nation nation)
    {
        if (StatsStore.Of(tx, nation.Id) is not { } stats)
            return null;
        var (manpower, energy, figures) = StockNow(tx, nation, stats);
        var gain = MathF.Round(MathF.Max(0, MathF.Min(figures.MpMax * BoomShare, figures.MpMax - manpower)));
        if (gain <= 0)
            return null;
        StatsStore.SetStock(tx, nation.Id, manpower + gain, energy, tx.NowMs);
        Combat.CombatStore.SetManpower(tx, nation.Id, manpower + gain);
        return new { kind = Birthrate, techId = "", name = "", x = 0, y = 0, xp = 0, durationMinutes = 0, stacks = 0, delayMs = 0, manpower = gain, settlementManpower = 0f, bonuses = Array.Empty<object>() };
    }

    /// <summary>The nation's manpower and energy brought up to now, as a stats load brings them, with its figures.</summary>
    public static (float Manpower, float Energy, NationFigures Figures) StockNow(Tx tx, Nation nation, NationStats stats)
    {
        var figures = NationFigures.Compute(nation.Level, TerritoryStore.TilesOf(tx, nation.Id), Advances.AdvancesTopic.ActiveTechIds(tx, nation.Id));
        // Fights spend manpower in the combat's own record: a spend newer than the stats record is where it stands.
        var (held, heldAt) = StatsStore.CombatManpower(tx, nation.Id) is { } spent && spent.AtMs > stats.StampMs
            ? (spent.Manpower, spent.AtMs)
            : (stats.Manpower, stats.StampMs);
        var manpower = StatsTopic.Regenerate(held, figures.MpMax, figures.MpRate, Math.Max(0, tx.NowMs - heldAt) / MsPerHour);
        var energy = StatsTopic.Regenerate(stats.Energy, figures.EnergyMax, figures.EnergyRate - figures.EnergyBurn, Math.Max(0, tx.NowMs - stats.StampMs) / MsPerHour);
        return (manpower, energy, figures);
    }

    static object? Charts(Tx tx, ServerContext server, Nation nation, IReadOnlyList<(int X, int Y)> settlements, Random random)
    {
        var far = settlements.Where(s => TerritoryStore.OwnerOf(tx, nation.WorldId, s.X, s.Y) != nation.Id).ToList();
        if (far.Count == 0)
            return null;
        var (x, y) = far[random.Next(far.Count)];
        Experience.Earn(server, tx, nation.Id, ChartXp);
        return new { kind = Chart, techId = "", name = "", x, y, xp = ChartXp, durationMinutes = 0, stacks = 0, delayMs = 0, manpower = 0f, settlementManpower = 0f, bonuses = Array.Empty<object>() };
    }
}
