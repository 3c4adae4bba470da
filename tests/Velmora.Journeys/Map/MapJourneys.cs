using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Map;

public class MapJourneys
{
    [Journey]
    public async Task The_baked_map_streams_in_around_the_camera_and_the_camera_pans(Player player)
    {
        await BakedMap.EnsureAsync();
        await player.Query("open_scene", "MapPreview");
        // The map file is read on a worker, in real time rather than on the game's stepped clock.
        Assert.True(await player.WaitUntil(async () => (await player.Query("tile_record", 1000, 1000))?["shown"]?.GetValue<bool>() == true, seconds: 60));
        Assert.Equal("Land", (string)(await player.Query("tile_record", 1000, 1000))!["type"]!);
        await player.Screenshot("map-preview-centre");

        var before = await player.Query("camera");
        await player.Press("D");
        await player.Wait(seconds: 1);
        var after = await player.Query("camera");
        Assert.True((double)after!["x"]! > (double)before!["x"]!);
    }
}
