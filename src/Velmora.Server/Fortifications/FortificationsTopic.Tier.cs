using System.Collections.Concurrent;
using Velmora.Server.Core;
using Velmora.Server.Stats;

namespace Velmora.Server.Fortifications;

// A nation's wall tier follows its advances. When it changes, every player repaints that nation's walls.
public sealed partial class FortificationsTopic
{
    // The tier each nation was last told to have. A nation first seen after a start is taken to be told when it
    // stands at the first tier, as every nation begins; a higher one is told again, which repaints nothing new.
    readonly ConcurrentDictionary<string, string> _toldTiers = new(StringComparer.Ordinal);

    void WatchTiers() => server.NationChanged += nationId => _ = server.Queue.Run(tx => TellTier(tx, nationId));

    internal static string TierOf(Tx tx, string nationId) =>
        StatsStore.Of(tx, nationId) is { } held && StatsStore.TechIdsOf(held).Contains(StructureTable.Stone)
            ? StructureTable.Stone
            : StructureTable.Arboreal;

    bool TellTier(Tx tx, string nationId)
    {
        var tier = TierOf(tx, nationId);
        var known = _toldTiers.TryGetValue(nationId, out var told);
        _toldTiers[nationId] = tier;
        if (known ? told == tier : tier == StructureTable.Arboreal)
            return false;
        var message = Wire.Message("fortification_tier", new { nationId, tier });
        tx.AfterCommit(() => server.Hub.SendToAll(message));
        return true;
    }
}
