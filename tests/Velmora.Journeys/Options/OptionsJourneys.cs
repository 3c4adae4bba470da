using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Options;

public class OptionsJourneys
{
    const string Panel = "Canvas/Options Panel/";
    const string Box = "Canvas/AccountPasswordCreation/";

    static async Task OpenOptionsAndSwitchMusicOff(Player player, string size)
    {
        var name = "opts" + Random.Shared.Next(10000, 99999);
        var email = name + "@example.com";
        await Arrival.FoundNation(player, name);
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

        // A new password needs eight characters; a good one closes the box.
        await player.ClickNamed(Panel + "ChangePasswordButton");
        await player.Sees("Please enter your email and new password.");
        await player.Type(email);
        await player.ClickNamed(Box + "NewPasswordInput");
        await player.Type("seven77");
        await player.ClickNamed(Box + "ConfirmPasswordInput");
        await player.Type("seven77");
        await player.ClickNamed(Box + "ConfirmButton");
        await player.Sees("Password must be at least 8 characters.");
        await player.Screenshot($"options-password-{size}");
        // A click into a field selects what it holds, so the longer password replaces the short one.
        await player.ClickNamed(Box + "NewPasswordInput");
        await player.Type("seven778");
        await player.ClickNamed(Box + "ConfirmPasswordInput");
        await player.Type("seven778");
        await player.ClickNamed(Box + "ConfirmButton");
        Assert.True(await player.WaitUntil(async () => !await player.SeesNow("You will receive your password"), seconds: 10));

        // Log Out saves and goes back to the login screen.
        await player.ClickNamed(Panel + "LogOutButton");
        await player.Sees("Log In", withinSeconds: 20);

        // The new password signs the account back in.
        await Arrival.LogIn(player, name, "seven778");
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
    }

    [Journey]
    public Task The_options_panel_switches_the_music_off_at_1280_by_720(World world, Player player) => OpenOptionsAndSwitchMusicOff(player, "1280x720");

    [Journey(Screen = "1920x1080")]
    public Task The_options_panel_switches_the_music_off_at_1920_by_1080(World world, Player player) => OpenOptionsAndSwitchMusicOff(player, "1920x1080");
}
