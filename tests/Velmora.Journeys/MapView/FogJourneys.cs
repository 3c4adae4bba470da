using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;
using Velmora.Rules.Map;

namespace Velmora.Journeys.MapView;

/// <summary>The land as the fog lets the player see it: the own tile, its border, its name and the clear square.</summary>
public class FogJourneys
{
    static async Task<(int X, int Y)> EnterWithOneTile(Player player, string name)
    {
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_tiles")) is JsonArray { Count: > 0 }, seconds: 20));
        var tile = (JsonArray)(await player.Query("own_tiles"))![0]!;
        return ((int)tile[0]!, (int)tile[1]!);
    }

    static async Task<int> Fog(Player player, int x, int y) => (int)(await player.Query("fog_state", x, y))!;

    /// <summary>The name of the place arrived at is shown over the map for a few seconds; the pictures wait for it.</summary>
    static async Task ArrivalNamePassed(Player player) =>
        Assert.True(await player.WaitUntil(async () => !await player.SeesNow("YOU HAVE ARRIVED AT"), seconds: 15));

    /// <summary>
    /// A free land tile just north of a ridge, from the baked map near the given tile: mountains at least six tiles to
    /// either side of the one below it, and land beyond the ridge within four tiles to the south.
    /// </summary>
    static (int X, int Y, int BeyondY) TileAboveRidge(int nearX, int nearY)
    {
        var bake = File.ReadAllBytes(Path.Combine(Paths.Content, "world", "MapBake.bin"));
        const int side = 2000, n = side * side, reach = 6;
        byte Type(int x, int y) => bake[MapBakeFile.HeaderSize + 3 * n + x + y * side];
        bool Free(int x, int y) => Type(x, y) == (byte)TileType.Land && (bake[MapBakeFile.HeaderSize + 4 * n + x + y * side] & BakeTileFlags.MapObject) == 0;
        (int, int, int)? best = null;
        var bestD = long.MaxValue;
        for (var y = 8; y < side - 8; y++)
            for (var x = reach + 1; x < side - reach - 1; x++)
            {
                if (!Free(x, y + 1) || Enumerable.Range(-reach, 2 * reach + 1).Any(k => Type(x + k, y) != (byte)TileType.Mountain))
                    continue;
                var beyond = y - 1;
                while (beyond > y - 4 && Type(x, beyond) == (byte)TileType.Mountain)
                    beyond--;
                if (Type(x, beyond) != (byte)TileType.Land)
                    continue;
                long d = (long)(x - nearX) * (x - nearX) + (long)(y - nearY) * (y - nearY);
                if (d < bestD)
                    (best, bestD) = ((x, y + 1, beyond), d);
            }
        Assert.True(best is not null, "The baked map has no ridge to stand by.");
        return best!.Value;
    }

    [Journey]
    public async Task A_lone_tile_sees_its_square_through_the_fog_with_its_border_and_name(World world, Player player)
    {
        var (x, y) = await EnterWithOneTile(player, "fog" + Random.Shared.Next(10000, 99999));
        await player.Query("center_on_tile", x, y);
        await player.Wait(seconds: 2);
        await ArrivalNamePassed(player);

        Assert.Equal(2, await Fog(player, x, y));
        Assert.Equal(2, await Fog(player, x + 5, y + 5));
        Assert.NotEqual(2, await Fog(player, x + 7, y));
        Assert.True((int)(await player.Query("border_pieces", x, y))! >= 4);
        await player.Screenshot("fog-lone-tile");

        await player.Query("camera_zoom", 20);
        await player.Wait(seconds: 1.5);
        await player.Screenshot("fog-lone-tile-zoom-20");
    }

    [Journey]
    public async Task A_ridge_below_a_lone_tile_cuts_its_view_and_its_peaks_cover_the_lower_border(World world, Player player)
    {
        var name = "ridge" + Random.Shared.Next(10000, 99999);
        var (x, y) = await EnterWithOneTile(player, name);
        var ridge = TileAboveRidge(x, y);
        world.Command($"spawn {name} Realm {ridge.X} {ridge.Y}");
        async Task<bool> Moved()
        {
            var own = (JsonArray)(await player.Query("own_tiles"))!;
            return own.Count == 1 && (int)own[0]![0]! == ridge.X && (int)own[0]![1]! == ridge.Y;
        }
        Assert.True(await player.WaitUntil(Moved, seconds: 20));
        await player.Query("camera_zoom", 6);
        await player.Query("center_on_tile", ridge.X, ridge.Y);
        Assert.True(await player.WaitUntil(async () => await Fog(player, ridge.X, ridge.Y) == 2, seconds: 15));
        await ArrivalNamePassed(player);
        await player.Wait(seconds: 1);

        // The mountain below is seen, the land beyond it is not: sight does not pass over the ridge.
        Assert.Equal(2, await Fog(player, ridge.X, ridge.Y - 1));
        Assert.NotEqual(2, await Fog(player, ridge.X, ridge.BeyondY));
        Assert.True((int)(await player.Query("border_pieces", ridge.X, ridge.Y))! >= 4);
        // The peak of the mountain below stands over the tile's lower border (judged on the picture).
        await player.Screenshot("fog-lone-tile-by-a-ridge");
    }
}
