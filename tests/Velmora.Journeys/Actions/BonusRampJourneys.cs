using Velmora.Journeys.Economy;
using Velmora.Journeys.Harness;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Actions;

/// <summary>High ground gives its extra hit points over the hour after it is taken, and a bar over it shows how far.</summary>
public class BonusRampJourneys
{
    [Journey]
    public async Task A_settled_hillock_shows_its_ramp_bar_after_the_next_snapshot(World world, Player player)
    {
        var (name, _, _) = await ResourceJourneys.Enter(player, "hill");
        var hill = await ResourceJourneys.SettleResource(world, player, name, "Hillock");

        // The world lists the hillock with its next snapshot, at most 45 s on; its bar stands over it.
        Assert.True(await player.WaitUntil(async () => (bool?)(await Running(player, hill))["ramp"] == true, seconds: 60),
            "No ramp bar came over the settled hillock.");
        Assert.Equal(1, (int)(await Running(player, hill))["ramps"]!);
        // The card greeting the first hillock fades by itself and uncovers the tile.
        Assert.True(await player.WaitUntil(async () => !(bool)(await player.Query("capture_card"))!["showing"]!, seconds: 10));
        // Just claimed, the bar floats dark over the tile; it uncovers red to green over the hour.
        await player.Query("center_on_tile", hill.X, hill.Y + 1);
        await player.Query("camera_zoom", 2.0);
        await player.Wait(seconds: 1);
        await player.Screenshot("hillock-ramp-bar");
    }
}
