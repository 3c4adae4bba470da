using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Terrain;

/// <summary>The world at the widest zoom the game allows, where grounds, coasts and ranges must still read as land.</summary>
public class WidestZoomJourneys
{
    const float WidestZoom = 40f;
    const int Ocean = 8, Mountain = 6;

    static async Task LookFar(Player player, (int X, int Y) tile, string name)
    {
        await player.Query("camera_zoom", WidestZoom);
        await player.Query("center_on_tile", tile.X, tile.Y);
        Assert.True(await player.WaitUntil(async () => (await player.Query("tile_record", tile.X, tile.Y))?["shown"]?.GetValue<bool>() == true, seconds: 15));
        // The view's far corners stream in last.
        int x0 = Math.Clamp(tile.X - 60, 0, 1999), x1 = Math.Clamp(tile.X + 60, 0, 1999);
        int y0 = Math.Clamp(tile.Y - 34, 0, 1999), y1 = Math.Clamp(tile.Y + 34, 0, 1999);
        foreach (var (cx, cy) in new[] { (x0, y0), (x1, y0), (x0, y1), (x1, y1) })
            Assert.True(await player.WaitUntil(async () => (await player.Query("tile_record", cx, cy))?["shown"]?.GetValue<bool>() == true, seconds: 15));
        await player.Wait(seconds: 1);
        await Arrival.BannerGone(player);
        await player.Screenshot(name);
    }

    static async Task<(int X, int Y)> Find(Player player, int family, int x, int y)
    {
        var at = await player.Query("find_ground", family, x, y);
        Assert.NotNull(at);
        return ((int)at!["x"]!, (int)at["y"]!);
    }

    [Journey]
    public async Task At_the_widest_zoom_the_middle_a_coast_a_range_and_the_arrival_read_as_one_land(World world, Player player)
    {
        var name = "far" + Random.Shared.Next(10000, 99999);
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_tiles")) is JsonArray { Count: > 0 }, seconds: 20));
        var first = (JsonArray)(await player.Query("own_tiles"))![0]!;
        (int X, int Y) home = ((int)first[0]!, (int)first[1]!);
        world.Command($"fog {name} visible on");
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("fog_state", 1000, 1000))! == 2, seconds: 15));

        await LookFar(player, (1000, 1000), "widest-middle");
        var range = await Find(player, Mountain, 1000, 1000);
        await LookFar(player, range, "widest-range");
        // The sea nearest a point well west of the middle's range: the seeded map has its west coast there.
        var coast = await Find(player, Ocean, range.X - 40, range.Y);
        await LookFar(player, coast, "widest-coast");
        // Close up the same shore keeps its pictures' detail: the coves' land, rim, shore line and surf at full size.
        await player.Query("camera_zoom", 6f);
        await player.Query("center_on_tile", coast.X, coast.Y);
        Assert.True(await player.WaitUntil(async () => (await player.Query("tile_record", coast.X, coast.Y))?["shown"]?.GetValue<bool>() == true, seconds: 15));
        await player.Wait(seconds: 1);
        await player.Screenshot("coast-near");
        await LookFar(player, home, "widest-arrival");
    }
}
