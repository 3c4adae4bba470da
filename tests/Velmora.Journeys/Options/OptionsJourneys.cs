using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Options;

public class OptionsJourneys
{
    const string Panel = "Canvas/Options Panel/";

    static async Task OpenOptionsAndSwitchMusicOff(Player player, string size)
    {
        await Arrival.FoundNation(player, "opts" + Random.Shared.Next(10000, 99999));
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        await player.Wait(seconds: 1.5);
        await player.ClickText("Options");
        await player.Sees("Show Map Locations");
        await player.Sees("Game Announcements");
        await player.Sees("1600 x 900");
        await player.Screenshot($"options-{size}");

        await player.ClickNamed(Panel + "Music Toggle");
        await player.Frames(3);
        var sound = await player.Query("sound");
        if (sound?["music"] is { } music)
            Assert.False(music["playing"]!.GetValue<bool>());

        await player.Press("Escape");
        await player.Frames(3);
        await player.ClickText("Options");
        await player.Sees("Show Map Locations");
        await player.Screenshot($"options-music-off-{size}");

        // Log Out saves and goes back to the login screen.
        await player.ClickNamed(Panel + "LogOutButton");
        await player.Sees("Log In", withinSeconds: 20);
    }

    [Journey]
    public Task The_options_panel_switches_the_music_off_at_1280_by_720(World world, Player player) => OpenOptionsAndSwitchMusicOff(player, "1280x720");

    [Journey(Screen = "1920x1080")]
    public Task The_options_panel_switches_the_music_off_at_1920_by_1080(World world, Player player) => OpenOptionsAndSwitchMusicOff(player, "1920x1080");
}
