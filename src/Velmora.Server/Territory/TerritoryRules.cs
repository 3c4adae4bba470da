using Velmora.Server.Core;
using Velmora.Server.Nations;

namespace Velmora.Server.Territory;

/// <summary>Whether a nation may take a tile, and the reason the client shows when it may not.</summary>
public static class TerritoryRules
{
    public const int MapSize = 2000;
    public const int BaseSupportableLand = 500;
    public const int SupportableLandPerLevel = 25;

    public const string Rank = "rank", RankMigrate = "rank_migrate", Occupied = "occupied", LandCap = "land_cap", NotAdjacent = "not_adjacent";

    /// <summary>Land a nation of this level supports; it may hold up to twice that.</summary>
    public static int SupportableLand(int level) => BaseSupportableLand + SupportableLandPerLevel * (Math.Max(1, level) - 1);

    public static bool OnMap(int x, int y) => x >= 0 && y >= 0 && x < MapSize && y < MapSize;

    /// <summary>Null when the claim stands, else the reason it is refused.</summary>
    public static string? RefuseClaim(Tx tx, Membership member, int x, int y, bool migration)
    {
        var nation = member.Nation;
        if (member.Rank == NationRank.Civilian)
            return migration ? RankMigrate : Rank;
        if (!OnMap(x, y))
            return NotAdjacent;
        var owner = TerritoryStore.OwnerOf(tx, nation.WorldId, x, y);
        if (owner == nation.Id)
            return null; // a repeated claim of our own tile
        if (owner is not null)
            return Occupied;
        if (migration)
            return null;
        var held = TerritoryStore.CountOf(tx, nation.Id);
        if (held >= 2 * SupportableLand(nation.Level))
            return LandCap;
        if (held > 0 && !HasNeighbour(tx, nation, x, y))
            return NotAdjacent;
        return null;
    }

    static bool HasNeighbour(Tx tx, Nation nation, int x, int y)
    {
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
                if ((dx != 0 || dy != 0) && TerritoryStore.OwnerOf(tx, nation.WorldId, x + dx, y + dy) == nation.Id)
                    return true;
        return false;
    }
}
