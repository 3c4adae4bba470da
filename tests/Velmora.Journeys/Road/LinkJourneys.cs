using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Road;

/// <summary>The live link to the world: pushed notices arrive, a restarted world is found again, a lost one ends the session.</summary>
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
        world.Command("reset 300");
        await player.Sees("\u26a0  SERVER UPDATE");
        await player.Sees("5 minutes");
        await player.Wait(seconds: 0.5);
        await player.Screenshot("link-reset-warning");

        world.Command("reset cancel");
        Assert.True(await player.WaitUntil(async () => !await player.SeesNow("SERVER UPDATE"), seconds: 5));
        Assert.Equal("Project", (string?)await player.Query("scene"));
    }

    [Journey]
    public async Task The_link_comes_back_after_a_world_restart_and_gives_up_after_two_minutes_offline(World world, Player player)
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

        await world.Stop();
        await player.Wait(seconds: 118);
        Assert.Equal("Project", (string?)await player.Query("scene"));
        await player.Sees("The server is offline. Please try again in a few minutes.", withinSeconds: 15);
        Assert.Equal("Auth", (string?)await player.Query("scene"));
        await player.Screenshot("link-offline-notice");
    }
}
