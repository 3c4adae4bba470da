/*
 * Plays through the ways an account gets in, is put out and gets back: a password reset by mail, a
 * second sign-in, an idle time-out, a nation's join password and a removal. Arrival does the
 * shared steps of signing up, logging in and waiting for the world, and its FromMail reads
 * passwords and codes from the world's outbox. Operator commands bring about what a player could
 * not do alone or would wait long for. The "scene" query tells the two sides apart: "Auth" is
 * where a player lands when put out, "Project" is the running game.
 */
using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Road;

/// <summary>Accounts on the way in: a forgotten password, a sign-in elsewhere and an idle time-out.</summary>
public class AccountJourneys
{
    const string Canvas = "Canvas/";
    const string Forgot = Canvas + "Forgot Password Panel/";

    [Journey]
    public async Task A_forgotten_password_is_replaced_by_mail_and_the_new_one_logs_in(World world, Player player)
    {
        var name = "lost" + Random.Shared.Next(10000, 99999);
        // SignUp stops on the no-nation panel, and this account never founds one. That is why the
        // last login ends at "You do not have a nation yet".
        await Arrival.SignUp(player, name);
        // FromMail matches case, so this lead does not match the later mails: "reset your password
        // is: " has a small y, and "Your new password is: " has a word between.
        var first = Arrival.FromMail(world, name, "Your password is: ");
        await player.ClickNamed(Canvas + "Limbo Panel/Button (2)");

        await player.Sees("Start A New Nation", withinSeconds: 10);
        await player.ClickNamed(Canvas + "Welcome Panel/Log In");
        await player.ClickNamed(Canvas + "Login Panel/ForgotYourPassword");
        await player.ClickNamed(Forgot + "Step1/NationNameInput");
        await player.Type(name);
        await player.ClickNamed(Forgot + "Step1/Button (2)");
        await player.Sees("Code sent! Check your email.", withinSeconds: 10);
        await player.Screenshot("account-code-sent");

        await player.ClickNamed(Forgot + "Step2/InputPassword");
        // FromMail does not wait and throws when no mail matches, so the code is read after the
        // panel has said that it was sent.
        await player.Type(Arrival.FromMail(world, name, "Your code to reset your password is: "));
        await player.ClickNamed(Forgot + "Step2/Button");
        await player.Sees("Done! A new password has been sent to your email.", withinSeconds: 10);
        // The panel goes back to the login form by itself after its success message, and the next
        // check expects that form.
        await player.Wait(seconds: 3.5);
        await player.Sees("Forgot your password?");

        // Read a second time for the log search below. One code was requested, so the newest
        // matching mail is still the one typed above.
        var code = Arrival.FromMail(world, name, "Your code to reset your password is: ");
        var second = Arrival.FromMail(world, name, "Your new password is: ");
        Assert.NotEqual(first, second);
        await player.ClickNamed(Canvas + "Login Panel/UsernameInput");
        await player.Type(name);
        await player.ClickNamed(Canvas + "Login Panel/PasswordInput");
        await player.Type(second);
        await player.ClickNamed(Canvas + "Login Panel/Donebutton");
        await player.Sees("You do not have a nation yet", withinSeconds: 10);

        // Neither the game's log nor the world's holds a password or the reset code, typed or mailed.
        var logs = Directory.GetFiles(player.Folder, "client*.log").Concat(Directory.GetFiles(world.Folder, "world*.log"));
        foreach (var log in logs)
        {
            // Each secret is escaped so that its characters count literally, and must not touch a
            // letter or digit on either side: 123456 is found in "code=123456" but not in
            // "91234567". The failure message names the file and leaves the secret out.
            var text = await ReadShared(log);
            // The code is six digits: only a number standing alone is it.
            foreach (var secret in new[] { first, code, second })
                Assert.False(System.Text.RegularExpressions.Regex.IsMatch(text, $"(?<![0-9A-Za-z]){System.Text.RegularExpressions.Regex.Escape(secret)}(?![0-9A-Za-z])"),
                    $"{Path.GetFileName(log)} holds a secret");
        }
    }

    /// <summary>A log file that its program may still be writing.</summary>
    static async Task<string> ReadShared(string path)
    {
        // Both programs may still hold their logs open for writing. On Windows, opening a file
        // without sharing write access fails while another process is writing to it.
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return await reader.ReadToEndAsync();
    }

    [Journey]
    public async Task Signing_in_elsewhere_or_idling_ends_the_session_with_a_way_back(World world, Player player, Player other)
    {
        var name = "twice" + Random.Shared.Next(10000, 99999);
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        // The link must be up first, so that the second sign-in meets a live session that can be
        // told of its end.
        Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 60));

        // FoundNation signed up under this name, so the password is in the mail to the name's
        // address.
        await Arrival.LogIn(other, name, Arrival.FromMail(world, name, "Your password is: "));
        Assert.True(await other.WaitUntil(() => Arrival.InGame(other), seconds: 30));
        await player.Sees("You were logged out because this account signed in on another device.", withinSeconds: 15);
        await player.Sees("Log Back In");
        Assert.Equal("Auth", (string?)await player.Query("scene"));
        await player.Screenshot("account-other-device");

        // No name or password is typed here: the button alone must lead back into the game.
        await player.ClickText("Log Back In");
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        // The idle command below needs a connected session again, and the scene can be running
        // before the link is up.
        Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 60));

        world.Command("idle " + name);
        await player.Sees("You have been logged out due to inactivity.", withinSeconds: 15);
        await player.Screenshot("account-idle");
        await player.ClickText("Reload");
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        // Waiting for the map as well shows that the world's data arrived after the reload, not
        // just that the scene started.
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 60));
    }

    [Journey]
    public async Task A_nation_with_a_password_admits_only_those_who_know_it_and_a_removed_member_keeps_the_session(World world, Player leader, Player joiner)
    {
        await Arrival.EnterWorld(leader, "Northwind");
        // The command goes by the leader's account name, not the nation's. All that follows the
        // name is the password, blank included, as the join below shows.
        world.Command($"joinpassword {leader.Name} open sesame");

        await Arrival.SignUp(joiner, joiner.Name);
        await joiner.ClickNamed(Canvas + "Limbo Panel/Button (1)");
        await joiner.Sees("JOIN A NATION");
        await joiner.ClickNamed(Canvas + "Join Nation Panel/NationNameInput");
        await joiner.Type("Northwind");
        await joiner.ClickNamed(Canvas + "Join Nation Panel/InputPassword");
        await joiner.Type("open barley");
        await joiner.ClickNamed(Canvas + "Join Nation Panel/Button");
        await joiner.Sees("Incorrect password.", withinSeconds: 10);
        await joiner.Screenshot("account-join-wrong-password");

        // The refused password is still in the field. End puts the cursor behind its last
        // character, and eleven Backspaces, one for each character of "open barley", empty it.
        // Without this the right password would be added to the wrong one.
        await joiner.ClickNamed(Canvas + "Join Nation Panel/InputPassword");
        await joiner.Press("End");
        for (var i = 0; i < "open barley".Length; i++)
            await joiner.Press("Backspace");
        await joiner.Type("open sesame");
        await joiner.ClickNamed(Canvas + "Join Nation Panel/Button");
        // InWorld waits for the game scene, the link and the welcome, so it passes only if the
        // second password was accepted.
        await Arrival.InWorld(joiner);
        Assert.True(await joiner.WaitUntil(() => Arrival.MapShown(joiner), seconds: 60));

        // Removed from the nation, the member keeps their session and may found or join another.
        world.Command("kick " + joiner.Name);
        await joiner.Sees("You have no nation at the moment.", withinSeconds: 15);
        Assert.Equal("Auth", (string?)await joiner.Query("scene"));
        await joiner.Screenshot("account-kicked");
    }
}
