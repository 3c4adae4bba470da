using Velmora.Server.Core;
using Velmora.Server.Territory;

namespace Velmora.Server.Fortifications;

/// <summary>One structure that costs its nation energy every hour, at its kind's and level's rate before discounts.</summary>
public sealed record Upkeep(int X, int Y, string Name, int Level, string Family, float BurnPerHour);

/// <summary>
/// What a nation's structures burn: every structure it built whose tile it still holds. A crumbling one, or one on a
/// tile an enemy took, burns nothing for it.
/// </summary>
public static class StructureUpkeep
{
    public static List<Upkeep> Of(Tx tx, string nationId, IEnumerable<string> techIds)
    {
        var tier = techIds.Contains(StructureTable.Stone) ? StructureTable.Stone : StructureTable.Arboreal;
        var burning = new List<Upkeep>();
        foreach (var s in FortStore.OfNation(tx, nationId))
        {
            if (s.Crumbling || StructureTable.Of(s.Kind, tier) is not { } kind)
                continue;
            if (TerritoryStore.OwnerOf(tx, s.WorldId, s.X, s.Y) != nationId)
                continue;
            burning.Add(new Upkeep(s.X, s.Y, kind.Name, s.Level, kind.Family, StructureTable.LevelOf(kind, s.Level).BurnPerHour));
        }
        return burning;
    }
}
