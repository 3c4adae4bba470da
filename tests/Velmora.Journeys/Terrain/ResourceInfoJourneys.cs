using Velmora.Journeys.Harness;
using Velmora.Journeys.Economy;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Terrain;

/// <summary>A resource on the map opens its info box, with the same picture the map shows of it.</summary>
public class ResourceInfoJourneys
{
    [Journey]
    public async Task A_hillock_held_on_the_map_opens_its_info_box_with_its_picture(World world, Player player)
    {
        var (name, _, _) = await ResourceJourneys.Enter(player, "hill");
        var hillock = await player.Query("resource_in_band", "Hillock");
        Assert.NotNull(hillock);
        (int X, int Y) tile = ((int)hillock!["x"]!, (int)hillock["y"]!);
        // The nation moves beside it, so it stands in sight.
        world.Command($"spawn {name} Realm {(int)hillock["landX"]!} {(int)hillock["landY"]!}");
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("fog_state", tile.X, tile.Y))! == 2, seconds: 20));
        await player.Query("camera_zoom", 5);
        await player.Query("center_on_tile", tile.X, tile.Y);
        // The name of the place arrived at passes first.
        Assert.True(await player.WaitUntil(async () => !await player.SeesNow("YOU HAVE ARRIVED AT"), seconds: 15));
        await player.Wait(seconds: 0.5);
        await player.Screenshot("hillock-on-map");

        await player.HoldAt(await OnScreen(player, tile), seconds: 0.7);
        await player.Sees("Info Hillock");
        await player.ClickText("Info Hillock");
        await player.Sees("A rise of open ground", withinSeconds: 5);
        var picture = await player.Bounds("StructureInfoPanel/Panel/PictureBorder/PictureSand/Picture");
        Assert.NotNull(picture);
        Assert.True(picture!.Value.W > 40 && picture.Value.H > 40);
        await player.Screenshot("hillock-info");
    }
}
