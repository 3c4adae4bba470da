using System.Globalization;
using Velmora.Rules.Stats;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Stats;

namespace Velmora.Server.Advances;

// What the world does by itself: timed techs renew or end at their expiry, and goals spend newly gained points.
public sealed partial class AdvancesTopic
{
    /// <summary>
    /// Each timed tech whose time is up is bought again while it has renewals and the nation has the credits, from
    /// the moment it ran out; otherwise it ends. The client never renews or frees a tech itself.
    /// </summary>
    void RenewOrEnd(Tx tx)
    {
        var now = tx.NowSeconds;
        var touched = new HashSet<string>(StringComparer.Ordinal);
        foreach (var purchase in AdvancesStore.Expired(tx, now))
        {
            touched.Add(purchase.NationId);
            var (at, remaining) = (purchase.PurchasedAt, purchase.AutoRebuyRemaining);
            var tech = StatData.Tech(purchase.TechId);
            var renewed = false;
            // A clock moved on by days may owe several renewals at once.
            while (tech is not null && purchase is { AutoRebuy: true, Discovered: false } && remaining > 0 && at + purchase.DurationSeconds <= now
                   && AdvancesStore.Spend(tx, purchase.NationId, PriceOf(tech)))
            {
                at += purchase.DurationSeconds;
                remaining--;
                renewed = true;
            }
            if (renewed && at + purchase.DurationSeconds > now)
                AdvancesStore.Renew(tx, purchase.Id, at, remaining, autoRebuy: remaining > 0);
            else
                AdvancesStore.Remove(tx, purchase.Id);
        }
        foreach (var nationId in touched)
        {
            if (StatsStore.Of(tx, nationId) is { } stats)
                TellCredits(tx, nationId, stats);
            TellNation(tx, nationId);
        }
    }

    /// <summary>
    /// A goal spends every point gained since it was set on the open tech of its path that comes first by name, and
    /// tells the nation what was researched. A researched goal is done and cleared.
    /// </summary>
    void SpendOnGoals(Tx tx)
    {
        foreach (var goal in AdvancesStore.Goals(tx))
        {
            if (NationStore.ById(tx, goal.NationId) is not { } nation)
                continue;
            var researched = AdvancesStore.Researched(tx, nation.Id);
            var unspent = UnspentPoints(nation.Level, researched);
            // Points spent by hand meanwhile lower what the nation holds back.
            var held = Math.Min(goal.HeldPoints, Math.Max(0, unspent));
            var gained = new List<string>();
            while (unspent - held > 0 && !researched.Contains(goal.TechId) && NextOnPath(goal.TechId, researched, nation.Level) is { } next)
            {
                researched.Add(next.techID);
                gained.Add(next.techName);
                unspent--;
            }
            if (held != goal.HeldPoints)
                AdvancesStore.SetHeldPoints(tx, nation.Id, held);
            if (researched.Contains(goal.TechId))
                AdvancesStore.ClearGoal(tx, nation.Id);
            if (gained.Count == 0)
                continue;
            AdvancesStore.SetResearched(tx, nation.Id, researched);
            var text = "Research goal: researched " + string.Join(", ", gained) + ".";
            tx.AfterCommit(() => server.Hub.SendToNation(nation.Id, Wire.Message("game_message",
                new { sender = "Velmora", content = text, timestamp = tx.NowSeconds, hasTileLink = false, linkedTileX = 0, linkedTileY = 0 })));
            TellNation(tx, nation.Id);
        }
    }

    /// <summary>The goal and its unresearched prerequisites; a researched tech ends its branch.</summary>
    public static HashSet<string> GoalPath(string goalId, ICollection<string> researched)
    {
        var path = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>([goalId]);
        while (stack.TryPop(out var id))
        {
            if (path.Contains(id) || researched.Contains(id) || StatData.Tech(id) is not { } tech)
                continue;
            path.Add(id);
            foreach (var pre in tech.prerequisites)
                if (!string.IsNullOrEmpty(pre))
                    stack.Push(pre);
        }
        return path;
    }

    /// <summary>The open tech of the goal's path first in name order, or none when every open one needs a higher level.</summary>
    public static TechRecord? NextOnPath(string goalId, ICollection<string> researched, int level) =>
        GoalPath(goalId, researched)
            .Select(id => StatData.Tech(id)!)
            .Where(t => t.techType == TechType.Permanent && t.levelRequired <= level && PrerequisitesMet(t, researched))
            .OrderBy(t => t.techName, StringComparer.Create(CultureInfo.InvariantCulture, false))
            .FirstOrDefault();

    /// <summary>Researching by hand spends the nation's own points first, so the goal's held-back share shrinks with them.</summary>
    static void KeepGoalPoints(Tx tx, Nation nation)
    {
        if (AdvancesStore.Goal(tx, nation.Id) is not { } goal)
            return;
        var unspent = Math.Max(0, UnspentPoints(nation.Level, AdvancesStore.Researched(tx, nation.Id)));
        if (goal.HeldPoints > unspent)
            AdvancesStore.SetHeldPoints(tx, nation.Id, unspent);
    }
}
