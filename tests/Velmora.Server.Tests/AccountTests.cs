/*
 * Exercises accounts from sign-up to deletion by sending requests to a running test world and
 * reading its answers, its mails and its files. Each test gets a world of its own, started before
 * it and disposed after it, and most begin by joining Alice, which creates her account and yields
 * her password and token. Passwords and reset codes that the server generates are read back from
 * the outbox by cutting them out of the mail text. Time passes only by moving the server's clock.
 * Refusals are mostly recognised by their error text, and ended sessions by status 401.
 */
using System.Text;

namespace Velmora.Server.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because one test redirects the server log, which is shared by the whole process.
/// </summary>
[Collection(Hardening.ServerLogCollection.Name)]
public sealed class AccountTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test body runs. xUnit makes a new instance of the class
    /// for each test, so no accounts or mails carry over.
    /// </summary>
    TestWorld _world = null!;

    public async Task InitializeAsync() => _world = await TestWorld.Start();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    [Fact]
    public async Task Sign_up_mails_the_generated_password_and_it_logs_in()
    {
        var alice = await _world.Join("Alice");

        // Joining must send exactly one mail. Its password is compared with the one Join returned,
        // which ties the mail to the account.
        var mail = Assert.Single(_world.Mail());
        Assert.Contains("To: Alice@example.org", mail);
        Assert.Contains("Your password is: " + alice.Password, mail);
        // Unix file modes can't be read on Windows. Elsewhere the outbox folder must be open to
        // its owner alone (700) and the mail to its owner for reading and writing (600), because
        // the mail holds a password in plain text.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_world.Outbox));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Directory.GetFiles(_world.Outbox)[0]));
        }

        // Logs in with the name in capitals: the lookup ignores case, while the answer gives the
        // name as it was signed up.
        var login = await _world.Post("/login", new { username = "ALICE", password = alice.Password });
        Assert.True(login.Success);
        Assert.Equal("Alice", login["username"].GetString());
        Assert.Equal(alice.Id, login["playerId"].GetString());
        // A player without a nation has rank -1, and the two flags that follow tell "has none now"
        // from "never had one".
        Assert.Equal(-1, login["rank"].GetInt32());
        Assert.False(login["hasNation"].GetBoolean());
        Assert.True(login["neverHadNation"].GetBoolean());
        Assert.Equal(1, login["termsVersion"].GetInt32());
        Assert.StartsWith("{", login.Text);
    }

    [Fact]
    public async Task Neither_passwords_nor_tokens_are_stored_or_logged_in_the_clear()
    {
        // A StringWriter is not thread-safe and the server may log from several threads, hence the
        // synchronized wrapper.
        var log = new StringWriter();
        var before = Core.ServerLog.Output;
        Core.ServerLog.Output = TextWriter.Synchronized(log);
        Player alice;
        // The log writer is static, so it has to be put back even when joining fails; otherwise
        // later tests would write into this one's buffer.
        try
        {
            alice = await _world.Join("Alice");
        }
        finally
        {
            Core.ServerLog.Output = before;
        }
        // The server is stopped first so that the files are read at rest and not while it is still
        // writing to them.
        await _world.Stop();

        // The pattern also takes in files beside the database whose names begin with world.db.
        // Latin-1 turns each byte into one character, so plain text can be searched for in binary
        // data without decoding errors.
        var stored = string.Concat(Directory.GetFiles(_world.Folder, "world.db*").Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        // Shows that the search does find stored text. Without this, the absence of the password
        // and the token below would prove nothing.
        Assert.Contains("Alice", stored);
        Assert.DoesNotContain(alice.Password, stored);
        Assert.DoesNotContain(alice.Token, stored);
        Assert.DoesNotContain(alice.Password, log.ToString());
        Assert.DoesNotContain(alice.Token, log.ToString());
    }

    [Theory]
    [InlineData("ab", "a@b.c", "a@b.c", "Username must be at least 3 characters.")]
    [InlineData("   ", "a@b.c", "a@b.c", "Username must be at least 3 characters.")]
    [InlineData("SeventeenLetters1", "a@b.c", "a@b.c", "Username must be at most 16 characters.")]
    [InlineData("[BOT] Sly", "a@b.c", "a@b.c", "Usernames cannot begin with \"[\".")]
    [InlineData("bob", "", "", "Please enter a valid email address.")]
    [InlineData("bob", "bob.example.org", "bob.example.org", "Please enter a valid email address.")]
    [InlineData("bob", "bob@example.org", "rob@example.org", "Email addresses do not match.")]
    [InlineData("ALICE", "a@b.c", "A@B.C", "Username already taken.")]
    public async Task Sign_up_refusals(string username, string email, string emailConfirm, string error)
    {
        // Alice must exist first for the "already taken" row; the other rows do not depend on her.
        await _world.Join("Alice");
        var answer = await _world.Post("/accounts", new { username, patronCode = "", email, emailConfirm, termsVersion = 1 });

        Assert.False(answer.Success);
        Assert.Equal(error, answer.Error);
        // A refused sign-up is still answered with status 200, so a caller has to look at the
        // success flag and not at the status.
        Assert.Equal(200, answer.Status);
        // The one mail is Alice's own: a refused sign-up sends nothing.
        Assert.Single(_world.Mail());
    }

    [Fact]
    public async Task Sign_ups_racing_for_one_name_make_one_account()
    {
        // Even numbers ask for "Racer" and odd ones for "RACER", each with a different address, so
        // the name is the only thing they can clash over. The query is lazy: the requests start
        // when WhenAll runs through it, all eight before any is awaited.
        var attempts = Enumerable.Range(0, 8).Select(i => _world.Post("/accounts",
            new { username = i % 2 == 0 ? "Racer" : "RACER", patronCode = "", email = $"r{i}@x.org", emailConfirm = $"r{i}@x.org", termsVersion = 1 }));

        var answers = await Task.WhenAll(attempts);

        Assert.Single(answers, a => a.Success);
        Assert.All(answers.Where(a => !a.Success), a => Assert.Equal("Username already taken.", a.Error));
        Assert.Single(_world.Mail());
    }

    /// <summary>
    /// A wrong password and an unknown name get the same text, so the two rows differ only in the
    /// name.
    /// </summary>
    [Theory]
    [InlineData("Alice", "", "Please enter your password.")]
    [InlineData("Alice", "wrong-password", "Incorrect username or password.")]
    [InlineData("Nobody", "wrong-password", "Incorrect username or password.")]
    [InlineData("  ", "x", "Please enter your username.")]
    public async Task Log_in_refusals(string username, string password, string error)
    {
        await _world.Join("Alice");
        var answer = await _world.Post("/login", new { username, password });

        Assert.False(answer.Success);
        Assert.Equal(error, answer.Error);
        Assert.False(answer.Has("sessionToken"));
    }

    [Fact]
    public async Task An_outdated_client_is_blocked_with_a_reason()
    {
        var alice = await _world.Join("Alice");

        // Password and token are both valid, which leaves the version as the only reason to
        // refuse. Resume is tried as well as login, because a client that kept its token never
        // logs in again.
        var login = await _world.Send(HttpMethod.Post, "/login", new { username = "Alice", password = alice.Password }, version: "1.0.80");
        var resume = await _world.Send(HttpMethod.Post, "/resume", "{}", alice.Token, version: "1.0.80");

        foreach (var answer in new[] { login, resume })
        {
            Assert.False(answer.Success);
            Assert.True(answer["blocked"].GetBoolean());
            Assert.Contains("update", answer.Error);
        }
    }

    [Fact]
    public async Task Resume_answers_401_for_a_dead_token_and_keeps_a_live_one_across_restarts()
    {
        var alice = await _world.Join("Alice");

        var bad = await _world.Post("/resume", "{}", "not-a-token");
        Assert.Equal(401, bad.Status);
        Assert.False(bad.Success);

        // The token must outlive the process, so the session has to be kept in storage and not
        // just in memory. Resuming hands back the same token and does not issue a new one.
        await _world.Restart();
        var resumed = await _world.Post("/resume", "{}", alice.Token);
        Assert.Equal(200, resumed.Status);
        Assert.True(resumed.Success);
        Assert.Equal(alice.Token, resumed["sessionToken"].GetString());
        Assert.Equal("Alice", resumed["username"].GetString());

        // After logging out the same token is dead everywhere: resume answers 401, and an ordinary
        // request gets the text that asks for a new login.
        Assert.True((await alice.Post("/logout", new { })).Success);
        Assert.Equal(401, (await _world.Post("/resume", "{}", alice.Token)).Status);
        Assert.Equal("Your session has ended. Please log in again.", (await alice.Get("/tutorial-state")).Error);
    }

    [Fact]
    public async Task Terms_are_asked_until_accepted()
    {
        // Signing up with terms version 0 is allowed; the account is made and login reports 0,
        // which tells the client to ask.
        var answer = await _world.Post("/accounts", new { username = "Carol", patronCode = "", email = "c@x.org", emailConfirm = "c@x.org", termsVersion = 0 });
        var password = answer["generatedPassword"].GetString();
        var login = await _world.Post("/login", new { username = "Carol", password });
        Assert.Equal(0, login["termsVersion"].GetInt32());
        var token = login["sessionToken"].GetString();

        // An unknown version is refused and must leave the account as it was. Only accepting
        // version 1 changes what the next login reports.
        Assert.Equal("Unknown terms version.", (await _world.Post("/terms/accept", new { version = 7 }, token)).Error);
        Assert.True((await _world.Post("/terms/accept", new { version = 1 }, token)).Success);
        Assert.Equal(1, (await _world.Post("/login", new { username = "Carol", password }))["termsVersion"].GetInt32());
    }

    [Fact]
    public async Task A_forgotten_password_is_reset_by_a_mailed_code()
    {
        var alice = await _world.Join("Alice");
        Assert.Equal("Username not found.", (await _world.Post("/forgot-password", new { username = "Nobody" })).Error);

        Assert.True((await _world.Post("/forgot-password", new { username = "alice" })).Success);
        // Takes the newest mail, which is last in the list, and cuts out the six characters after
        // the phrase. Changing the wording of the mail breaks this line and the two like it below.
        var code = _world.Mail()[^1].Split("reset your password is: ")[1][..6];
        // The wrong guess is 000000 unless that happens to be the real code, in which case it is
        // 111111, so the guess can't be right by chance.
        Assert.Equal("Invalid or expired code.", (await _world.Post("/verify-reset-code", new { username = "Alice", code = "000000" == code ? "111111" : "000000" })).Error);
        Assert.True((await _world.Post("/verify-reset-code", new { username = "Alice", code })).Success);
        // A code works once: the same one is refused straight after it has succeeded.
        Assert.False((await _world.Post("/verify-reset-code", new { username = "Alice", code })).Success);

        // Verifying the code sends a second mail with a new password, read here up to the end of
        // its line. From then on the old password no longer logs in.
        var newPassword = _world.Mail()[^1].Split("Your new password is: ")[1].Split('\n')[0];
        Assert.False((await _world.Post("/login", new { username = "Alice", password = alice.Password })).Success);
        Assert.True((await _world.Post("/login", new { username = "Alice", password = newPassword })).Success);
    }

    [Fact]
    public async Task A_reset_code_dies_after_its_time_or_five_wrong_tries()
    {
        await _world.Join("Alice");
        await _world.Post("/forgot-password", new { username = "Alice" });
        var code = _world.Mail()[^1].Split("reset your password is: ")[1][..6];
        // Sixteen minutes is past the lifetime of a code, so even the right one is refused.
        _world.Server.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal("Invalid or expired code.", (await _world.Post("/verify-reset-code", new { username = "Alice", code })).Error);

        // Asks for a fresh code and leaves the clock alone from here on, so the refusal at the end
        // can only come from the five wrong tries.
        await _world.Post("/forgot-password", new { username = "Alice" });
        code = _world.Mail()[^1].Split("reset your password is: ")[1][..6];
        // Picks a guess that is sure to differ from the real code; a lucky hit would use the code
        // up and hide what is being tested.
        var wrong = code == "123456" ? "654321" : "123456";
        for (var i = 0; i < 5; i++)
            await _world.Post("/verify-reset-code", new { username = "Alice", code = wrong });
        Assert.False((await _world.Post("/verify-reset-code", new { username = "Alice", code })).Success);
    }

    [Fact]
    public async Task Password_change_needs_the_accounts_address()
    {
        var alice = await _world.Join("Alice");

        Assert.Equal("That email address does not match this account.",
            (await alice.Post("/account/change-password", new { email = "eve@example.org", newPassword = "secret-2" })).Error);
        // The address is right apart from its capital letter, so the request gets past the address
        // check and fails on length alone: "abc" has 3 characters and needs 6.
        Assert.Equal("Password must be at least 6 characters.",
            (await alice.Post("/account/change-password", new { email = "alice@example.org", newPassword = "abc" })).Error);
        Assert.True((await alice.Post("/account/change-password", new { email = "ALICE@example.org", newPassword = "secret-2" })).Success);

        Assert.True((await _world.Post("/login", new { username = "Alice", password = "secret-2" })).Success);
        Assert.False((await _world.Post("/login", new { username = "Alice", password = alice.Password })).Success);
    }

    [Fact]
    public async Task Deleting_an_account_ends_it_and_hands_its_nation_on()
    {
        var alice = await _world.Join("Alice");
        var bob = await _world.Join("Bob");
        await alice.Found("Northwind");
        // Bob has to be a member before Alice leaves, or there would be nobody to take the nation
        // over.
        await bob.Post("/nation/join", new { worldId = "world_1", nationName = "Northwind", password = "" });

        Assert.True((await _world.Send(HttpMethod.Delete, "/accounts", null, alice.Token)).Success);

        Assert.False((await _world.Post("/login", new { username = "Alice", password = alice.Password })).Success);
        Assert.Equal(401, (await _world.Post("/resume", "{}", alice.Token)).Status);
        // Bob resumes his session to read his present standing: he now has rank 6, and the nation
        // he is sovereign of is the one he belongs to.
        var heir = await _world.Post("/resume", "{}", bob.Token);
        Assert.Equal(6, heir["rank"].GetInt32());
        Assert.Equal(heir["nationId"].GetString(), heir["sovereignNationId"].GetString());
    }

    [Fact]
    public async Task Tutorial_state_and_camera_are_kept_per_account()
    {
        var alice = await _world.Join("Alice");
        var bob = await _world.Join("Bob");

        // The state is JSON to the client but a plain string to the server, and it must come back
        // character for character. Bob, who stored nothing, gets an empty string and not an error.
        Assert.True((await alice.Post("/tutorial-state", new { state = "{\"seen\":[1,2]}" })).Success);
        Assert.True((await alice.Post("/account/camera", new { worldId = "world_1", x = 12.5f, y = 40f, zoom = 3f })).Success);

        Assert.Equal("{\"seen\":[1,2]}", (await alice.Get("/tutorial-state"))["state"].GetString());
        Assert.Equal("", (await bob.Get("/tutorial-state"))["state"].GetString());
        // The camera is saved through the account but read back with the world's stats. 12.5 has
        // an exact binary form, so comparing it without a tolerance is sound.
        var stats = await alice.Get("/stats/world_1");
        Assert.True(stats["hasSavedCamera"].GetBoolean());
        Assert.Equal(12.5f, stats["camX"].GetSingle());
        Assert.False((await bob.Get("/stats/world_1"))["hasSavedCamera"].GetBoolean());

        // A restarted tutorial stores the empty state over what was there.
        Assert.True((await alice.Post("/tutorial-state", new { state = "" })).Success);
        Assert.Equal("", (await alice.Get("/tutorial-state"))["state"].GetString());
    }
}
