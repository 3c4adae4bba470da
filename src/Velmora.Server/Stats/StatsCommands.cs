/*
 * Lets the operator grant a nation resource tiles it need not have on its land. The typed text is
 * parsed before any queue work, then one queued transaction finds the nation and stores the grant
 * through StatsStore.
 */
using System.Globalization;
using Velmora.Rules.Stats;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Operator;
using Velmora.Server.Worlds;

namespace Velmora.Server.Stats;

/// <summary>The operator's commands for a nation's stats, typed at the world's console.</summary>
public sealed class StatsCommands(ServerContext server) : CommandGroup
{
    const string HoldUsage = "hold NATION = RESOURCE COUNT";

    protected override IEnumerable<OperatorCommand> Define() =>
    [
        new(HoldUsage, "count COUNT tiles of a resource as held by a nation, wherever they lie (0 takes them back)", Hold),
    ];

    Task<string> Hold(string rest)
    {
        // "Iron Vale = iron ore 3" splits at the first '=', then at the last space (index 8), so
        // both names may contain spaces.
        var parts = rest.Split('=', 2, StringSplitOptions.TrimEntries);
        var cut = parts.Length == 2 ? parts[1].LastIndexOf(' ') : -1;
        // NumberStyles.None takes digits only, so a minus sign is refused and count is at least 0.
        if (cut < 1 || !int.TryParse(parts[1][(cut + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || parts[0].Length == 0)
            throw new Refusal("Usage: " + HoldUsage);
        var resourceId = parts[1][..cut].Trim();
        var record = ResourceRules.Resource(resourceId) ?? throw new Refusal($"No resource named {resourceId}.");
        return server.Queue.Run(tx =>
        {
            var nation = NationStore.ByName(tx, WorldStore.Home(tx), parts[0]) ?? throw new Refusal($"No nation named {parts[0]}.");
            StatsStore.SetGrant(tx, nation.Id, record.resourceId, count);
            // Raised after the commit, so that the recalculation it queues reads the new grant.
            tx.AfterCommit(() => server.RaiseNationChanged(nation.Id));
            return $"{nation.Name} holds {count} more {record.resourceId} for its stats.";
        });
    }
}
