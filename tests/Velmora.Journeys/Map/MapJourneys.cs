/*
 * Drives the map preview scene in one journey, from the loading cover to a wide zoom. The steps
 * share one camera and each starts where the last left it, so movement is judged against a reading
 * taken just before the input. Tiles are polled through Shown because they arrive over time.
 */
using System.Numerics;
using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Map;

public class MapJourneys
{
    /// <summary>
    /// A missing record or a missing "shown" value counts as false, so this can be polled before
    /// the tile has loaded.
    /// </summary>
    static async Task<bool> Shown(Player player, int x, int y) =>
        (await player.Query("tile_record", x, y))?["shown"]?.GetValue<bool>() == true;

    [Journey]
    public async Task The_baked_map_streams_in_behind_the_loading_cover_and_the_camera_moves_over_it(Player player)
    {
        await BakedMap.EnsureAsync();
        await player.Query("open_scene", "MapPreview");
        await player.Sees("Loading map\u2026", withinSeconds: 2);

        // The map file is read on a worker, in real time rather than on the game's stepped clock.
        Assert.True(await player.WaitUntil(() => Shown(player, 1000, 1000), seconds: 60));
        Assert.Equal("Land", (string)(await player.Query("tile_record", 1000, 1000))!["type"]!);
        await player.Wait(seconds: 1);
        Assert.False(await player.SeesNow("Loading map\u2026"));
        await player.Sees("Center");

        var before = await player.Query("camera");
        await player.Press("D");
        await player.Wait(seconds: 0.5);
        Assert.True((double)(await player.Query("camera"))!["x"]! > (double)before!["x"]!);

        // A drag carries the map with the pointer; the wheel zooms in and out.
        var dragged = (await player.Query("camera"))!;
        // Dragging 200 pixels left pulls the land left, so the camera's x must grow, here by more
        // than 1.
        await player.Drag(new Vector2(640, 360), new Vector2(440, 360));
        await player.Wait(seconds: 0.3);
        Assert.True((double)(await player.Query("camera"))!["x"]! > (double)dragged["x"]! + 1);
        var size = (double)(await player.Query("camera"))!["size"]!;
        // A negative scroll zooms out, which raises the camera's size.
        await player.Scroll(new Vector2(640, 360), -3);
        await player.Wait(seconds: 0.5);
        Assert.True((double)(await player.Query("camera"))!["size"]! > size);
        await player.Screenshot("map-after-drag-and-wheel");

        await player.Query("center_on_tile", 1000, 1100);
        // The read-out counts from tile 1000, 1000: 1000, 1100 gives "0, 100", with north as
        // growing y.
        await player.Sees("100 N");
        await player.Sees("0, 100");
        Assert.True(await player.WaitUntil(() => Shown(player, 1000, 1100), seconds: 5));
        await player.Screenshot("map-read-out");

        await player.Query("camera_zoom", 40);
        await player.Query("center_on_tile", 1400, 1000);
        await player.Wait(seconds: 1);
        // This tile lies 40 east and 20 north of the centre, so land away from the middle must
        // load too.
        Assert.True(await player.WaitUntil(() => Shown(player, 1440, 1020), seconds: 10));
        await player.Screenshot("map-zoomed-out");
    }
}
