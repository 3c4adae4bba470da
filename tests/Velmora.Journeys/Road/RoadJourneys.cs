using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Road;

/// <summary>From the login screen onto the map: the loading cover, the map under the HUD, panning and zooming, the link.</summary>
public class RoadJourneys
{
    static async Task EnterAndTour(Player player, string screen)
    {
        await Arrival.FoundNation(player, "road" + Random.Shared.Next(10000, 99999));
        await player.Sees("Loading map\u2026", withinSeconds: 10);
        await player.Screenshot($"road-{screen}-loading");

        // The map file is read on a worker, in real time rather than on the game's stepped clock.
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 10));
        await player.Wait(seconds: 1.5);
        Assert.False(await player.SeesNow("Loading map\u2026"));
        await player.Screenshot($"road-{screen}-map");

        // Held keys pan the map, and the streamed tiles keep up with the camera.
        var before = await player.Query("camera");
        await player.Hold("D", 1);
        await player.Hold("W", 1);
        var after = await player.Query("camera");
        Assert.True((double)after!["x"]! > (double)before!["x"]! + 5);
        Assert.True((double)after["y"]! > (double)before["y"]! + 5);
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 2));

        foreach (var zoom in new[] { 4, 20, 40 })
        {
            await player.Query("camera_zoom", zoom);
            await player.Wait(seconds: 1);
            Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 10));
            await player.Screenshot($"road-{screen}-zoom-{zoom}");
        }
    }

    [Journey]
    public Task A_new_nation_enters_the_world_and_sees_the_map_at_1280x720(World world, Player player) => EnterAndTour(player, "1280x720");

    [Journey(Screen = "1920x1080")]
    public Task A_new_nation_enters_the_world_and_sees_the_map_at_1920x1080(World world, Player player) => EnterAndTour(player, "1920x1080");
}
