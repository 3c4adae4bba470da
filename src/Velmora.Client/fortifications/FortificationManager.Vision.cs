using Velmora.Client.MapView;
using Velmora.Client.Net;

namespace Velmora.Client.Fortifications;

// What the nation's own observatories lend: vision to the fog of war and their level to the scans.
public partial class FortificationManager
{
    /// <summary>Hands the vision of the nation's own observatories to the fog, and their level to the scans.</summary>
    public void PushObservationVision()
    {
        if (FogOfWarManager.Instance is not { } fog)
            return;
        var bonuses = new Dictionary<int, int>();
        if (Grid is not { MapWidth: > 0 } grid)
        {
            fog.SetTowerVisionBonuses(bonuses);
            return;
        }
        var (map, best) = ObservationBonuses(_entries.Values, grid.MapWidth, ServerNowMs, SessionData.NationId);
        bonuses = map;
        fog.SetTowerVisionBonuses(bonuses);
        if (!string.IsNullOrEmpty(SessionData.NationId))
            ObservatoryManager.OnStandingLevel(best);
    }

    /// <summary>
    /// The vision bonus by tile index of a nation's standing observatories (one level less while building, none below
    /// level 1; the largest per tile wins), and the highest effective level among them.
    /// </summary>
    public static (Dictionary<int, int> Bonuses, int Best) ObservationBonuses(IEnumerable<Entry> entries, int mapWidth, long now, string? nationId)
    {
        var bonuses = new Dictionary<int, int>();
        var best = 0;
        foreach (var entry in entries)
        {
            if (entry.kind != "observation" || entry.crumbleAtMs != 0 || entry.nationId != nationId)
                continue;
            var level = now < entry.completeAtMs ? entry.level - 1 : entry.level;
            if (level < 1)
                continue;
            var bonus = ObservationBonus[Math.Min(level, 3) - 1];
            var index = entry.pos.X + entry.pos.Y * mapWidth;
            bonuses[index] = Math.Max(bonuses.GetValueOrDefault(index), bonus);
            best = Math.Max(best, level);
        }
        return (bonuses, best);
    }
}
