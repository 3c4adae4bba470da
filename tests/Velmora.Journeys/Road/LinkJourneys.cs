using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Road;

/// <summary>The live link to the world: pushed notices arrive and a restarted world is found again.</summary>
public class LinkJourneys
{
    static async Task Enter(Player player)
    {
        await Arrival.FoundNation(player, "link" + Random.Shared.Next(10000, 99999));
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 10));
    }

    [Journey]
    public async Task A_reset_warning_is_pushed_and_its_cancellation_takes_it_away(World world, Player player)
    {
        await Enter(player);
        // The landing banner fades first, so that the notice is seen on its own.
        await player.Wait(seconds: 6);
        world.Command("reset 300");
        await player.Sees("\u26a0  SERVER UPDATE");
        await player.Sees("5 minutes");
        await player.Wait(seconds: 0.5);
        await player.Screenshot("link-reset-warning");

        world.Command("reset cancel");
        Assert.True(await player.WaitUntil(async () => !await player.SeesNow("SERVER UPDATE"), seconds: 5));
        await player.Sees("The server restart has been cancelled.");
        Assert.Equal("Project", (string?)await player.Query("scene"));
    }

    // The give-up after two minutes offline is held to its time by the link's own tests; a journey stepping two
    // minutes of frames would hold the whole run for several.
    [Journey]
    public async Task The_link_comes_back_by_itself_after_the_world_restarts(World world, Player player)
    {
        await Enter(player);

        await world.Stop();
        Assert.True(await player.WaitUntil(async () => !await Arrival.Linked(player), seconds: 10));
        await player.Wait(seconds: 20);
        Assert.False(await Arrival.Linked(player));
        Assert.Equal("Project", (string?)await player.Query("scene"));

        await world.StartAgain();
        Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 30));
        Assert.Equal("Project", (string?)await player.Query("scene"));
        Assert.True(await Arrival.MapShown(player));
    }
}
