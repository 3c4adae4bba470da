using System.Numerics;
using Velmora.Rules.Map;
using Velmora.Server.Core;
using Velmora.Server.Nations;

namespace Velmora.Server.Territory;

/// <summary>
/// Where a landless nation arrives. Its client searches outward from its arrival area and so puts each newcomer
/// right beside the last; the world keeps newcomers a few tiles from other nations' land, inside the band of
/// their level and outside the new-player zone unless they may hold it.
/// </summary>
public static class Arrivals
{
    /// <summary>Free tiles kept between a newcomer and any other nation.</summary>
    public const int Spacing = 6;
    const int SearchRadius = 400;

    /// <summary>The tile to place the nation on: the asked one when it suits, else the nearest that does; none when nothing does.</summary>
    public static (int X, int Y)? Place(Tx tx, LandMap land, Membership member, int x, int y)
    {
        var taken = new HashSet<(int, int)>();
        foreach (var tiles in TerritoryStore.World(tx, member.Nation.WorldId).Values)
            taken.UnionWith(tiles);
        var level = member.Nation.Level;
        var newPlayer = TerritoryRules.IsNewPlayer(tx, member);
        var rebirths = member.Nation.RebirthCount;
        bool Suits(int tx0, int ty0) =>
            land.IsOpenLand(tx0, ty0) && land.Allowed(level, newPlayer, rebirths, tx0, ty0) && Clear(taken, tx0, ty0) &&
            !LandStateStore.HasMark(tx, member.Nation.WorldId, tx0, ty0, LandStateStore.Wiped) &&
            !LandStateStore.HasMark(tx, member.Nation.WorldId, tx0, ty0, LandStateStore.Burning);
        var start = land.OnMap(x, y) ? (x, y) : (Math.Clamp(x, 0, land.Width - 1), Math.Clamp(y, 0, land.Height - 1));
        if (!land.InBand(level, start.Item1, start.Item2))
            start = IntoBand(land, level, start);
        var found = RingSearch.Find(start, SearchRadius, land.Width, land.Height, Suits);
        return found.X == -1 ? null : found;
    }

    static bool Clear(HashSet<(int, int)> taken, int x, int y)
    {
        for (var dy = -Spacing; dy <= Spacing; dy++)
            for (var dx = -Spacing; dx <= Spacing; dx++)
                if (taken.Contains((x + dx, y + dy)))
                    return false;
        return true;
    }

    /// <summary>The point of the band in the tile's direction from the centre, halfway between its circles.</summary>
    static (int X, int Y) IntoBand(LandMap land, int level, (int X, int Y) tile)
    {
        var push = land.Push!;
        var (inner, outer) = push.GetRadiiForLevel(level);
        var d = MapPushConfig.TileCentre(tile.X, tile.Y) - push.mapCenter;
        var u = d.LengthSquared() < 0.001f ? Vector2.UnitX : Vector2.Normalize(d);
        var p = push.mapCenter + u * ((inner + Math.Min(outer, inner + 2 * land.Width)) / 2f);
        return (Math.Clamp((int)MathF.Round(p.X), 0, land.Width - 1), Math.Clamp((int)MathF.Round(p.Y - 0.5f), 0, land.Height - 1));
    }
}
