/*
 * Walks through the login screens in one unbroken path, from the welcome panel through password
 * recovery and sign-up to the two ways into a nation, with a screenshot of each panel. Tour holds
 * the whole path and the journeys only choose the screen. Each click relies on the panel that the
 * step before left open, so a step cannot be moved or dropped alone. Sign-up is really carried
 * out, which is why the journeys need a World.
 */
using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Startup;

/// <summary>Every login panel as a player sees it, on a small and a large window and upright on a phone.</summary>
public class LoginPanelJourneys
{
    const string Canvas = "Canvas/";

    static async Task Tour(Player player, string screen)
    {
        await player.Wait(seconds: 2);
        await player.Sees("Start A New Nation");
        await player.Screenshot($"login-{screen}-welcome");

        await player.ClickNamed(Canvas + "Welcome Panel/Log In");
        await player.Sees("Forgot your password?");
        await player.Wait(seconds: 1);
        await player.Screenshot($"login-{screen}-login");

        await player.ClickNamed(Canvas + "Login Panel/ForgotYourPassword");
        await player.Sees("Send Code");
        await player.Screenshot($"login-{screen}-forgot");

        // This button leads back to the login panel, whose own close button leads to the welcome
        // panel, where sign-up starts.
        await player.ClickNamed(Canvas + "Forgot Password Panel/Button (1)");
        await player.ClickNamed(Canvas + "Login Panel/CloseButton");
        await player.ClickNamed(Canvas + "Welcome Panel/Start A New Nation");
        await player.Sees("Choose a world");
        await player.Wait(seconds: 1);
        await player.Screenshot($"login-{screen}-new-player");

        // The number runs from 10000 to 99998, as the upper bound is left out, and makes it
        // unlikely that two tours pick the same name.
        string name = "tour" + Random.Shared.Next(10000, 99999);
        await player.ClickNamed(Canvas + "New Player Panel/UsernameField");
        await player.Type(name);
        await player.ClickNamed(Canvas + "New Player Panel/CreateEmail");
        await player.Type(name + "@example.com");
        await player.ClickNamed(Canvas + "New Player Panel/ConfirmEmail");
        // Ends in "org" on purpose, so that Next must refuse the form before the address is put
        // right.
        await player.Type(name + "@example.org");
        await player.ClickNamed(Canvas + "New Player Panel/NextButton");
        await player.Sees("Email addresses do not match.");
        await player.ClickNamed(Canvas + "New Player Panel/ConfirmEmail");
        // A click may leave the caret anywhere in the text. End puts it last, so three Backspaces
        // remove "org" and typing "com" makes both addresses equal.
        await player.Press("End");
        for (int i = 0; i < 3; i++) await player.Press("Backspace");
        await player.Type("com");
        await player.ClickNamed(Canvas + "New Player Panel/NextButton");
        await player.Sees("I Agree");
        await player.Screenshot($"login-{screen}-terms");

        // The terms lie outside the login canvas, so the path goes without the Canvas prefix.
        await player.ClickNamed("Terms Agreement/Panel/Agree");
        await player.Sees("Welcome, warrior! You do not have a nation yet - please select an option to join the battle!", withinSeconds: 10);
        await player.Screenshot($"login-{screen}-no-nation");

        await player.ClickNamed(Canvas + "Limbo Panel/Button");
        await player.Sees("Enter World");
        await player.Screenshot($"login-{screen}-nation-create");

        // Back returns to the panel with the two choices, where the second button leads to joining
        // a nation instead of founding one.
        await player.ClickNamed(Canvas + "Nation Create Panel/BackButton");
        await player.ClickNamed(Canvas + "Limbo Panel/Button (1)");
        await player.Sees("Password to join");
        await player.Screenshot($"login-{screen}-join");
    }

    [Journey]
    public Task Every_login_panel_at_1280x720(World world, Player player) => Tour(player, "1280x720");

    [Journey(Screen = "1920x1080")]
    public Task Every_login_panel_at_1920x1080(World world, Player player) => Tour(player, "1920x1080");

    [Journey(Screen = "phone:1080x2340")]
    public Task Every_login_panel_on_an_upright_phone(World world, Player player) => Tour(player, "phone");
}
