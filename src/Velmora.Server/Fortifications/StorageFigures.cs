using Velmora.Server.Core;

namespace Velmora.Server.Fortifications;

/// <summary>
/// A nation's stores as its stats carry them: how many stand, the experience the finished ones bring a day, what
/// they hold for allies as they have filled, and one entry a store. The figures are the store page's own.
/// </summary>
public static class StorageFigures
{
    /// <summary>The stats fields; <paramref name="inert"/> says the nation's energy has run dry under its burn.</summary>
    public static IEnumerable<(string, object?)> StatsFields(Tx tx, string nationId, bool inert)
    {
        var now = tx.NowMs;
        var stores = FortStore.OfNation(tx, nationId).Where(s => FortificationsTopic.IsStore(s.Kind) && !s.Crumbling)
            .OrderBy(s => s.StartedAt).ThenBy(s => s.X).ThenBy(s => s.Y).ToList();
        var finished = stores.Where(s => s.Finished(now)).ToList();
        static StructureKind KindOf(Structure s) => StructureTable.Of(s.Kind, "")!;
        float Stored(string pool) => finished.Where(s => KindOf(s).Pool == pool)
            .Sum(s => StructureTable.LevelOf(KindOf(s), s.Level).Capacity * FortificationsTopic.FillOf(s, now));
        yield return ("storageBuilt", stores.Count);
        yield return ("storageMax", StructureTable.MaxStores);
        yield return ("storageXpPerDay", finished.Sum(s => StructureTable.LevelOf(KindOf(s), s.Level).XpPerHour) * 24);
        yield return ("storageEnergyStored", Stored("energy"));
        yield return ("storageManpowerStored", Stored("manpower"));
        yield return ("storageList", stores.Select(s =>
        {
            var done = s.Finished(now);
            return new
            {
                name = KindOf(s).Name,
                pool = KindOf(s).Pool,
                state = !done ? "building" : inert ? "inert" : "active",
                level = s.Level,
                x = s.X,
                y = s.Y,
                active = done && !inert,
            };
        }).ToArray());
    }
}
