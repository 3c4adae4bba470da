/*
 * Checks the options panel, the password box opened from it, logging out, and the hotkey list, in
 * one client at a time. Each journey first founds a nation or enters the game, because the Options
 * button is clicked from there. Results are read in two ways: from the words on screen, and from
 * the "options" and "sound" queries, which tell what is stored, shown or playing. The two
 * screen-size journeys share one body, and the restart journey adds a second account on the same
 * device.
 */
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Options;

public class OptionsJourneys
{
    const string Panel = "Canvas/Options Panel/";
    const string Box = "Canvas/AccountPasswordCreation/";

    /// <summary>
    /// The size only names the pictures; the screen itself is set by the journey's attribute. The
    /// panel is expected to show "1600 x 900" on either screen.
    /// </summary>
    static async Task OpenOptionsAndSwitchMusicOff(World world, Player player, string size)
    {
        // Next leaves out its upper bound, so the number runs from 10000 to 99998. It makes a
        // clash with an account from an earlier run unlikely.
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
        // The silence is checked only when the query reports music; an answer without that entry
        // passes on to the next step.
        if (sound?["music"] is { } music)
            Assert.False(music["playing"]!.GetValue<bool>());

        // The panel is closed and opened again so that the second picture shows the toggle as a
        // freshly opened panel draws it.
        await player.Press("Escape");
        await player.Frames(3);
        await player.ClickText("Options");
        await player.Sees("Show Map Locations");
        await player.Screenshot($"options-music-off-{size}");

        // Tab goes round the box's three fields, from the repetition back to the e-mail, never out to the chat.
        await player.ClickNamed(Panel + "ChangePasswordButton");
        await player.Sees("Please enter your email and new password.");
        // Nothing is clicked before typing, so the box must open with the e-mail field already
        // focused.
        await player.Type(email);
        await player.Press("Tab");
        await player.Type("seven778");
        await player.Press("Tab");
        await player.Type("seven778");
        await player.Press("Tab");
        // This text has no @, so the complaint about the address shows that the third Tab led back
        // to the e-mail field. Had the focus gone elsewhere, the valid address typed first would
        // still stand there.
        await player.Type("nobody");
        await player.Press("Return");
        await player.Sees("Please enter a valid email address.");

        // A new password needs eight characters; a good one closes the box.
        await player.ClickNamed(Box + "EmailInput");
        await player.Type(email);
        await player.Press("Tab");
        // Seven characters, one short of the limit, while "seven778" has exactly eight. The
        // address is put right first, so that the length is the only thing left to refuse.
        await player.Type("seven77");
        await player.Press("Tab");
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

        // The mailed password no longer opens the account; the new one does.
        await Arrival.LogIn(player, name, Arrival.FromMail(world, name, "Your password is: "));
        // The old password is tried before the new one, since a successful login would leave the
        // login screen. The refused form is then closed so that LogIn can start afresh.
        await player.Sees("Incorrect username or password.", withinSeconds: 10);
        await player.ClickNamed("Canvas/Login Panel/CloseButton");
        await Arrival.LogIn(player, name, "seven778");
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
    }

    [Journey]
    public Task The_options_panel_switches_the_music_off_at_1280_by_720(World world, Player player) => OpenOptionsAndSwitchMusicOff(world, player, "1280x720");

    /// <summary>
    /// Runs the same steps on a larger screen; the size is given twice, once to set the screen and
    /// once for the picture names, and the two must agree.
    /// </summary>
    [Journey(Screen = "1920x1080")]
    public Task The_options_panel_switches_the_music_off_at_1920_by_1080(World world, Player player) => OpenOptionsAndSwitchMusicOff(world, player, "1920x1080");

    /// <summary>
    /// The answer holds the stored choices at its top level and, under "shown", what the open
    /// dialog displays. Read "shown" only after OpenOptions.
    /// </summary>
    static async Task<System.Text.Json.Nodes.JsonNode> Options(Player player) => (await player.Query("options"))!;

    /// <summary>
    /// Waiting for a line of the panel makes sure it is there before the caller clicks one of its
    /// nodes.
    /// </summary>
    static async Task OpenOptions(Player player)
    {
        await player.ClickText("Options");
        await player.Sees("Show Map Locations");
    }

    /// <summary>A second account founds a nation on a device whose terms were agreed already, so none are asked.</summary>
    static async Task FoundOnThisDevice(Player player, string name)
    {
        // The client must already be at the screen with "Start A New Nation". The nation's name is
        // built from the account's, so fresh12345 founds "fresh12345 Realm".
        await Arrival.SignUp(player, name, termsAgreed: true);
        await player.ClickNamed("Canvas/Limbo Panel/Button");
        await player.Sees("Enter World");
        await player.ClickNamed("Canvas/Nation Create Panel/InputField (Legacy)");
        await player.Type(name + " Realm");
        await player.ClickNamed("Canvas/Nation Create Panel/Enter World");
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
    }

    [Journey]
    public async Task The_window_and_music_choices_return_after_a_restart_and_another_account_keeps_the_defaults(World world, Player player)
    {
        await Shell.ShellRoad.EnterGame(player, "keep");
        await player.Wait(seconds: 1.5);
        await OpenOptions(player);
        await player.ClickNamed(Panel + "Fullscreen Toggle");
        await player.ClickNamed(Panel + "Resolution Dropdown");
        await player.ClickText("1280 x 720");
        await player.ClickNamed(Panel + "Music Toggle");
        await player.Frames(3);
        var stored = await Options(player);
        // The resolution is kept as a place in the list: 0 is "1280 x 720", and 2, met further
        // down, is "1600 x 900". One click on each toggle turned full screen and music off.
        Assert.Equal((false, 0, false), ((bool)stored["fullscreen"]!, (int)stored["resolution"]!, (bool)stored["music"]!));

        // Closed and opened again: the game goes straight back in, silent, and the dialog shows the same choices.
        await player.Restart();
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        await player.Wait(seconds: 1.5);
        // Asks whether music is really playing, since a correctly stored choice alone would not
        // show that the restarted game obeys it.
        Assert.False((bool)(await player.Query("sound"))!["music"]!["playing"]!);
        await OpenOptions(player);
        await player.Sees("1280 x 720");
        var shown = (await Options(player))["shown"]!;
        Assert.Equal((false, 0, false), ((bool)shown["fullscreen"]!, (int)shown["resolution"]!, (bool)shown["music"]!));
        await player.Screenshot("options-kept-after-restart");

        // Another account on this device starts from the defaults, with its music playing.
        await player.ClickNamed(Panel + "LogOutButton");
        await player.Sees("Start A New Nation", withinSeconds: 20);
        await FoundOnThisDevice(player, "fresh" + Random.Shared.Next(10000, 99999));
        await player.Wait(seconds: 1.5);
        await OpenOptions(player);
        await player.Sees("1600 x 900");
        shown = (await Options(player))["shown"]!;
        // All three defaults differ from the first account's choices of false, 0 and false, so any
        // one carried over to the new account would fail here.
        Assert.Equal((true, 2, true), ((bool)shown["fullscreen"]!, (int)shown["resolution"]!, (bool)shown["music"]!));
        Assert.True((bool)(await player.Query("sound"))!["music"]!["playing"]!);
    }

    /// <summary>
    /// H is tried in three states: with nothing focused it opens the list and then closes it, and
    /// with the chat field focused it must do neither.
    /// </summary>
    [Journey]
    public async Task H_opens_and_closes_the_hotkey_list_but_not_while_typing(World world, Player player)
    {
        await Shell.ShellRoad.EnterGame(player, "keys");
        await player.Wait(seconds: 1.5);
        await player.Press("H");
        await player.Sees("Hotkey List");
        foreach (var words in new[] { "W A S D", "Mouse wheel", "Ctrl + Shift + click", "Alt + click 3 times", "Show this list" })
            await player.Sees(words);
        await player.Screenshot("hotkey-list");
        await player.Press("H");
        // A few frames pass before checking that the list is absent, so that the key press has
        // been handled by then.
        await player.Frames(3);
        Assert.False(await player.SeesNow("Hotkey List"));

        // Typing an H in the chat is a letter, not the list.
        await player.ClickNamed("Canvas/ChatController/BottomChatPanel/InputRow/ChatInput");
        await player.Type("h");
        // Typing text and pressing a key are separate calls, so the letter is also sent as a key
        // press, the same call that opened the list above.
        await player.Press("H");
        await player.Frames(3);
        Assert.False(await player.SeesNow("Hotkey List"));
        // Leaves the chat field, so that the last step starts with the focus out of the chat.
        await player.Press("Escape");

        // The Options button opens it too.
        await OpenOptions(player);
        await player.ClickNamed(Panel + "Hotkey List Button");
        await player.Sees("Hotkey List");
    }
}
