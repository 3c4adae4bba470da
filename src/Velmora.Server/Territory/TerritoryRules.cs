using Velmora.Server.Accounts;
using Velmora.Server.Core;
using Velmora.Server.Nations;

namespace Velmora.Server.Territory;

/// <summary>How a claim came about: a settle or an arrival, a colony placed far off, or the whole nation moving.</summary>
public enum ClaimKind
{
    Settle,
    Colony,
    WholeMove,
}

/// <summary>Whether a nation may take a tile, and the reason the client shows when it may not.</summary>
public static class TerritoryRules
{
    public const int MapSize = 2000;
    public const int BaseSupportableLand = 500;
    public const int SupportableLandPerLevel = 25;

    /// <summary>The free migration comes back after this long.</summary>
    public static readonly TimeSpan FreeMigrationInterval = TimeSpan.FromHours(12);

    public const string Rank = "rank", RankMigrate = "rank_migrate", Suspended = "suspended", Occupied = "occupied",
        LandCap = "land_cap", Noobland = "noobland", MigrationNoFree = "migration_no_free";

    // Reasons the client has no text of its own for; it shows its general refusal.
    public const string NotAdjacent = "not_adjacent", Impassable = "impassable", OutOfBand = "out_of_band";

    /// <summary>Land a nation of this level supports; it may hold up to twice that.</summary>
    public static int SupportableLand(int level) => BaseSupportableLand + SupportableLandPerLevel * (Math.Max(1, level) - 1);

    public static bool OnMap(int x, int y) => x >= 0 && y >= 0 && x < MapSize && y < MapSize;

    /// <summary>The player may hold new-player land: their account is new and their nation was never reborn.</summary>
    public static bool IsNewPlayer(Tx tx, Membership member) => AccountStore.ById(tx, member.AccountId)?.IsNewPlayer ?? false;

    /// <summary>May the nation hold this tile by the level rules (its band and the new-player zone)?</summary>
    public static bool Allowed(Tx tx, LandMap land, Membership member, int x, int y) =>
        land.Allowed(member.Nation.Level, IsNewPlayer(tx, member), member.Nation.RebirthCount, x, y);

    /// <summary>
    /// A move the level rules force: the nation holds land outside its band, or in the zone it may no longer
    /// hold. Such a move is taken like a free migration, whatever the rank or the cooldown.
    /// </summary>
    public static bool IsForcedMove(Tx tx, LandMap land, Membership member)
    {
        if (land.Push is null && land.Zone is null)
            return false;
        foreach (var (x, y) in TerritoryStore.TilesOf(tx, member.Nation.Id))
            if (!Allowed(tx, land, member, x, y))
                return true;
        return false;
    }

    /// <summary>Null when the claim stands, else the reason it is refused.</summary>
    public static string? RefuseClaim(Tx tx, LandMap land, Membership member, int x, int y, ClaimKind kind)
    {
        var nation = member.Nation;
        // Only a whole move mends land the level rules no longer allow; a colony leaves that land where it is.
        var forced = kind == ClaimKind.WholeMove && (IsForcedMove(tx, land, member) || NationOptions.OptionsStore.IsRebirthSpawn(tx, nation.Id, x, y));
        if (!forced && RankRefusal(member.Rank, kind) is { } rank)
            return rank;
        return RefuseFor(tx, land, nation, () => IsNewPlayer(tx, member), x, y, kind, forced);
    }

    /// <summary>
    /// A settle by a nation that no player acts for, such as a Sentinel: the claim rules without the rank;
    /// <paramref name="newPlayer"/> says whether it may hold the new players' zone as a new player's nation may.
    /// </summary>
    public static string? RefuseSettle(Tx tx, LandMap land, Nation nation, bool newPlayer, int x, int y) =>
        RefuseFor(tx, land, nation, () => newPlayer, x, y, ClaimKind.Settle, forced: false);

    static string? RefuseFor(Tx tx, LandMap land, Nation nation, Func<bool> newPlayer, int x, int y, ClaimKind kind, bool forced)
    {
        var moving = kind != ClaimKind.Settle;
        if (LandStateStore.IsSuspended(tx, nation.Id))
            return Suspended;
        if (!land.OnMap(x, y) || !land.IsPassable(x, y))
            return Impassable;
        var owner = TerritoryStore.OwnerOf(tx, nation.WorldId, x, y);
        if (owner == nation.Id)
            return null; // a repeated claim of our own tile
        if (owner is not null)
            return Occupied;
        if (LandStateStore.HasMark(tx, nation.WorldId, x, y, LandStateStore.Wiped) || Defences.DefenceStore.Bars(tx, nation.WorldId, nation.Id, x, y))
            return LandStateStore.Wiped;
        if (LandStateStore.HasMark(tx, nation.WorldId, x, y, LandStateStore.Burning))
            return LandStateStore.Burning;
        if (moving)
            return RefuseMove(tx, land, nation, newPlayer, x, y, kind, forced);
        var held = TerritoryStore.CountOf(tx, nation.Id);
        if (held >= 2 * SupportableLand(nation.Level))
            return LandCap;
        if (land.InZone(x, y) && !land.MayHoldZone(nation.Level, newPlayer(), nation.RebirthCount))
            return Noobland;
        if (!land.InBand(nation.Level, x, y))
            return OutOfBand;
        // A landless nation's first tile needs no neighbour.
        return held == 0 ? null : SourceRefusal(tx, nation, x, y);
    }

    public static bool FreeMoveReady(Tx tx, string nationId) =>
        tx.NowSeconds - LandStateStore.FreeMigrationAt(tx, nationId) >= FreeMigrationInterval.TotalSeconds;

    /// <summary>Uses up what a move placed by a claim stood on: a paid move first, else the free one.</summary>
    public static void SpendMove(Tx tx, string nationId)
    {
        if (!LandStateStore.TakePaidMove(tx, nationId))
            LandStateStore.UseFreeMigration(tx, nationId);
    }

    static string? RankRefusal(NationRank rank, ClaimKind kind) => kind switch
    {
        ClaimKind.Settle => rank == NationRank.Civilian ? Rank : null,
        ClaimKind.Colony => rank < NationRank.General ? RankMigrate : null,
        _ => rank < NationRank.CoSovereign ? RankMigrate : null,
    };

    static string? RefuseMove(Tx tx, LandMap land, Nation nation, Func<bool> newPlayer, int x, int y, ClaimKind kind, bool forced)
    {
        if (land.InZone(x, y) && !land.MayHoldZone(nation.Level, newPlayer(), nation.RebirthCount))
            return Noobland;
        if (!land.InBand(nation.Level, x, y))
            return OutOfBand;
        // A colony is one more tile of the nation: the land cap holds for it as for a settle.
        if (kind == ClaimKind.Colony && TerritoryStore.CountOf(tx, nation.Id) >= 2 * SupportableLand(nation.Level))
            return LandCap;
        // A move is placed only as the move it belongs to: the free one, or one its price was paid for.
        if (!forced && !FreeMoveReady(tx, nation.Id) && !LandStateStore.HasPaidMove(tx, nation.Id))
            return MigrationNoFree;
        return null;
    }

    /// <summary>The settle must start from an own neighbour that is free to act; the reason names what holds them all.</summary>
    static string? SourceRefusal(Tx tx, Nation nation, int x, int y)
    {
        string? blocked = null;
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if ((dx == 0 && dy == 0) || TerritoryStore.OwnerOf(tx, nation.WorldId, x + dx, y + dy) != nation.Id)
                    continue;
                var hold = SourceHold(tx, nation.WorldId, x + dx, y + dy);
                if (hold is null)
                    return null;
                blocked ??= hold;
            }
        return blocked ?? NotAdjacent;
    }

    static string? SourceHold(Tx tx, string worldId, int x, int y)
    {
        foreach (var kind in (string[])[LandStateStore.InBattle, LandStateStore.Stunned, LandStateStore.Frozen])
            if (LandStateStore.HasMark(tx, worldId, x, y, kind))
                return kind;
        return null;
    }
}
