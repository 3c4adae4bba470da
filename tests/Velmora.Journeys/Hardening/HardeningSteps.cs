using Velmora.Journeys.Harness;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Hardening;

/// <summary>The steps the hardening journeys share: the nation's land, and settling beside it by a click.</summary>
static class HardeningSteps
{
    static readonly (int X, int Y)[] Sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    public static async Task<HashSet<(int X, int Y)>> HeldLand(Player player) => [.. await OwnTiles(player)];

    /// <summary>A new ruler's first action asks for the oath; the player swears it.</summary>
    public static async Task SwearIfAsked(Player player)
    {
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 3))
            await player.ClickText("Yes");
    }

    static async Task<(int X, int Y)> FreeBeside(Player player, HashSet<(int X, int Y)> land)
    {
        foreach (var (x, y) in land)
            foreach (var (dx, dy) in Sides)
                if (!land.Contains((x + dx, y + dy)) && await FreeLand(player, (x + dx, y + dy)))
                    return (x + dx, y + dy);
        throw new InvalidOperationException("No free land beside the nation's.");
    }

    /// <summary>Clicks a free tile beside the land and returns it once its settle bar runs.</summary>
    public static async Task<(int X, int Y)> StartSettle(Player player)
    {
        var tile = await FreeBeside(player, await HeldLand(player));
        await player.Query("center_on_tile", tile.X, tile.Y);
        await player.Wait(seconds: 0.5);
        await ClickTile(player, tile);
        if ((int)(await Running(player, tile))["timed"]! == 0)
            await SwearIfAsked(player);
        Assert.True(await player.WaitUntil(async () => (int)(await Running(player, tile))["timed"]! == 1 || (await OwnTiles(player)).Contains(tile), seconds: 5),
            $"A click on {tile} started no settle. On screen: " + string.Join(" | ", await player.VisibleTexts()));
        return tile;
    }
}
