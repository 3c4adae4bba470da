/*
 * Plays out scenarios against a running test world and checks both what the routes answer and what
 * the database then holds. xUnit builds a new instance for each test and awaits InitializeAsync
 * before it and DisposeAsync after it, so the tests share no world. A test signs players up,
 * shapes the world with operator commands or direct writes on the server's queue, then acts
 * through the HTTP routes or a socket. Refusals are mostly checked by reading the rows before and
 * after and comparing the two texts. The collection is shared with BadBytesTests, so the two
 * classes do not run in parallel while that one swaps the server log's output.
 */
using System.Text.Json;

namespace Velmora.Server.Tests.Hardening;

/// <summary>
/// Players playing honestly side by side, and a member pressing the account routes: what one of them does leaves the
/// world as the rules say, and what is refused leaves the stored state as it was.
/// </summary>
[Collection(ServerLogCollection.Name)]
public sealed class HonestPlayTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before a test body runs; the null! only quiets the compiler until
    /// then.
    /// </summary>
    TestWorld _world = null!;

    public async Task InitializeAsync() => _world = await TestWorld.Start();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>The rows the statements read, one line each.</summary>
    Task<string> Rows(params string[] statements) => _world.Server.Context.Queue.Run(tx => string.Join("\n",
        statements.SelectMany(sql => tx.Rows(sql, r => string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => r.GetValue(i)))))));

    /// <summary>
    /// Runs on the server's own queue, as Rows does, so the value is read in a transaction there
    /// and not over a second connection. The ! drops the null warning, so the statement has to be
    /// one that yields a value.
    /// </summary>
    Task<T> Read<T>(string sql, params (string, object?)[] args) => _world.Server.Context.Queue.Run(tx => tx.Scalar<T>(sql, args)!);

    /// <summary>
    /// Hands the answer back unchecked. A caller that ignores it learns of a failed join only from
    /// a later step.
    /// </summary>
    Task<Answer> Join(Player player, string nationName) => player.Post("/nation/join", new { worldId = "world_1", nationName, password = "" });

    /// <summary>
    /// Sends the same address twice so that the confirmation matches, and no password: the sign-up
    /// mail carries one, which a test must read from there to log in. An empty patronCode signs up
    /// without a patron.
    /// </summary>
    Task<Answer> SignUp(string username, string email, string patronCode = "") =>
        _world.Post("/accounts", new { username, patronCode, email, emailConfirm = email, termsVersion = 1 });

    /// <summary>
    /// Ben asks twice while the rule still protects Ann and once when it no longer does. The first
    /// refusal must leave the nation and member rows untouched.
    /// </summary>
    [Fact]
    public async Task A_Sovereign_who_logs_out_is_seen_when_they_left_and_cannot_be_deposed_for_a_week()
    {
        var ann = await _world.Join("Ann");
        var ben = await _world.Join("Ben");
        await ann.Found("Aria");
        await Join(ben, "Aria");
        Assert.True((await ann.Post("/nation/set-member-rank", new { worldId = "world_1", targetUsername = "Ben", newRank = 5 })).Success);
        // Two days between joining and leaving keep the two dates apart. A week counted from
        // joining would end on day 7, a week counted from leaving ends on day 9. The later checks
        // fall on day 8, when Ben must still be refused, and on day 9, when he must succeed.
        await _world.Operator("advance 2d");
        await ann.Get("/stats/world_1");
        Assert.True((await ann.Post("/logout", new { })).Success);

        // Taken after the logout, so the logout's own writes are already in it and only the member
        // list and the refused depose can make a difference. Sorting members by account keeps row
        // order from mattering.
        var before = await Rows("SELECT * FROM nations", "SELECT * FROM members ORDER BY account_id");
        var list = await ben.Get("/nation/members/world_1");
        Assert.False(list["canDepose"].GetBoolean());
        var left = list["members"].EnumerateArray().Single(m => m.GetProperty("username").GetString() == "Ann").GetProperty("last_logout_at").GetInt64();
        // The stored time is in whole seconds and is compared with the world's clock, which the
        // operator has moved on, not with the machine's. The minute of slack covers the dropped
        // fraction and the time the calls took.
        Assert.InRange(DateTimeOffset.FromUnixTimeSeconds(left), _world.Server.Clock.GetUtcNow().AddMinutes(-1), _world.Server.Clock.GetUtcNow());
        Assert.StartsWith("The Sovereign can only be deposed", (await ben.Post("/nation/depose", new { worldId = "world_1" })).Error);
        Assert.Equal(before, await Rows("SELECT * FROM nations", "SELECT * FROM members ORDER BY account_id"));

        // A week after she left, not after she joined, the rule lets Ben take the nation.
        await _world.Operator("advance 6d");
        Assert.False((await ben.Get("/nation/members/world_1"))["canDepose"].GetBoolean());
        await _world.Operator("advance 1d");
        Assert.True((await ben.Post("/nation/depose", new { worldId = "world_1" })).Success);
    }

    /// <summary>
    /// Deleting the account must take the nation with it, including a structure that stands on
    /// another nation's tile, and must leave that other nation's land alone.
    /// </summary>
    [Fact]
    public async Task A_sole_Sovereign_who_deletes_the_account_leaves_free_land_and_no_structures()
    {
        var ann = await _world.Join("Ann");
        var bob = await _world.Join("Bob");
        var aria = (await ann.Found("Aria"))["nationId"].GetString()!;
        await bob.Found("Bland");
        // The last number is the side of a square that starts at the given tile: 2 gives 40 to 41
        // both ways, four tiles. Bland's single tile at 42, 40 touches its east side.
        await _world.Operator("land Aria 40 40 2");
        await _world.Operator("land Bland 42 40 1");
        await _world.Operator("fort Aria 41 41 wall");
        // A structure of Aria's still crumbling on land Bland took from it.
        await _world.Operator("fort Aria 42 40 wall");
        // Only the wall on Bland's tile has x = 42, so only that one starts to crumble. The time
        // is in milliseconds, ten minutes ahead of the transaction's clock, so it is still
        // standing when the account goes.
        await _world.Server.Context.Queue.Run(tx => tx.Exec("UPDATE structures SET crumble_at = $t WHERE x = 42", ("$t", tx.NowMs + 600_000)));
        // Bob's link is opened before the deletion, because the tile_clear messages read below are
        // sent while it happens.
        await using var link = await _world.Connect(bob);

        Assert.True((await _world.Send(HttpMethod.Delete, "/accounts", null, ann.Token)).Success);

        // Rows gives an empty text only when none of the three statements reads a row. Structures
        // are looked up by owner, so a cleanup that went by Aria's tiles alone would leave the
        // wall at 42, 40 and fail here.
        Assert.Equal("", await Rows($"SELECT * FROM territory_tiles WHERE nation_id = '{aria}'", $"SELECT * FROM structures WHERE nation_id = '{aria}'",
            $"SELECT * FROM nations WHERE id = '{aria}'"));
        Assert.Equal("42|40", await Rows("SELECT x, y FROM territory_tiles"));
        var cleared = new HashSet<(int, int)>();
        // Collects until four different tiles are named, so a repeated message does not count
        // twice. Were a tile such as 42, 40 cleared among them, it would take a place in the set
        // and the comparison below would fail.
        while (cleared.Count < 4)
        {
            var clear = await link.WaitFor("tile_clear");
            cleared.Add((clear.GetProperty("x").GetInt32(), clear.GetProperty("y").GetInt32()));
        }
        Assert.Equal([(40, 40), (41, 40), (40, 41), (41, 41)], cleared);
        // The freed land is anyone's to settle.
        Assert.Equal("[]", (await bob.Post("/territory", new { worldId = "world_1", tiles = new[] { new[] { 42, 40 }, new[] { 41, 40 } } }))["rejectedTiles"].GetString());
    }

    /// <summary>
    /// Ann's nation asks and Ben's accepts, so Aria survives and Bel is absorbed. Structures are
    /// set up in three states: Bel's on its own land, Aria's on Bel's land, and Bel's on Aria's
    /// land.
    /// </summary>
    [Fact]
    public async Task A_union_hands_the_absorbed_nations_structures_and_transferable_credits_to_the_survivor()
    {
        var ann = await _world.Join("Ann");
        var ben = await _world.Join("Ben");
        var aria = (await ann.Found("Aria"))["nationId"].GetString()!;
        var bel = (await ben.Found("Bel"))["nationId"].GetString()!;
        await _world.Operator("tech Aria alliance_of_clans");
        await _world.Operator("tech Bel alliance_of_clans");
        // The invitation's id is what the other side accepts with, so Ann sends it and Ben
        // answers. The nations are thus allies before the union is asked for.
        var ally = (await ann.Post("/alliances/invite", new { targetNationId = bel }))["requestId"].GetInt64();
        Assert.True((await ben.Post($"/alliances/accept/{ally}", new { })).Success);
        await _world.Operator("land Aria 10 10 1");
        await _world.Operator("land Bel 40 40 2");
        await _world.Operator("fort Bel 40 40 wall");
        // Aria's tower on a tile Bel took from it, crumbling; Bel's wall on a tile Aria took, crumbling too.
        await _world.Operator("fort Aria 41 41 wall");
        // Both odd walls stand on the other nation's tile: Aria's at 41, 41 inside Bel's square of
        // 40 to 41, and Bel's at 10, 10 on Aria's only tile.
        await _world.Operator("fort Bel 10 10 wall");
        // Sets the crumbling and the credits directly, without fighting or earning. The amounts
        // differ so that the result tells the cases apart: 350 means the two were added, 50 that
        // Bel's were lost, 300 that they replaced Aria's.
        await _world.Server.Context.Queue.Run(tx =>
        {
            tx.Exec("UPDATE structures SET crumble_at = $t WHERE x IN (41, 10)", ("$t", tx.NowMs + 600_000));
            tx.Exec("UPDATE nation_stats SET transferable_credits = 300 WHERE nation_id = $n", ("$n", bel));
            return tx.Exec("UPDATE nation_stats SET transferable_credits = 50 WHERE nation_id = $n", ("$n", aria));
        });
        var id = (await ann.Post("/unite/request", new { targetNationId = bel, paymentOffer = 0 }))["requestId"].GetInt64();

        Assert.True((await ben.Post($"/unite/accept/{id}", new { })).Success);

        // After the union one nation owns both the tiles and the structures, so the two crumbling
        // walls have no foreign owner left and their crumble_at is back to 0. The wall at 41, 41
        // was Aria's before and keeps its owner; the other two change from Bel to Aria.
        Assert.Equal($"10|10|{aria}|0\n40|40|{aria}|0\n41|41|{aria}|0",
            await Rows("SELECT x, y, nation_id, crumble_at FROM structures ORDER BY x"));
        Assert.Equal(350, await Read<long>("SELECT transferable_credits FROM nation_stats WHERE nation_id = $n", ("$n", aria)));
        Assert.Equal(2 * 1000 - 500, await Read<long>("SELECT credits FROM nation_stats WHERE nation_id = $n", ("$n", aria)));
        // The survivor's own: the wall on Bel's old land is Aria's to raise.
        await _world.Operator("tech Aria arboreal_platform");
        // The wall may be raised or refused for some other reason, such as its cost. Only "Already
        // fortified" fails the test, since that answer would treat the wall as not Aria's to
        // raise.
        var raise = await ann.Post("/fortify", new { worldId = "world_1", x = 40, y = 40, kind = "wall" });
        Assert.True(raise.Success || raise.Error != "Already fortified", raise.Text);
    }

    /// <summary>
    /// Looks at Aland from outside through four different outputs, then from inside through Alice,
    /// who must still get the real name.
    /// </summary>
    [Fact]
    public async Task A_nation_in_hiding_is_nameless_and_grey_to_every_other_nation()
    {
        var alice = await _world.Join("Alice");
        var carl = await _world.Join("Carl");
        var aland = (await alice.Found("Aland"))["nationId"].GetString()!;
        await carl.Found("Cland");
        await _world.Operator("land Aland 40 40 3");
        await _world.Operator("rebirths Aland 2");
        await _world.Operator("tech Aland cloaking_field");
        Assert.True((await alice.Post("/nation/set-incognito", new { worldId = "world_1", enabled = true })).Success);
        await using var a = await _world.Connect(alice);
        await using var c = await _world.Connect(carl);
        // Both links must be registered before Alice speaks, or Carl's could miss the chat line
        // that is waited for below.
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 2);
        await a.Send(JsonSerializer.Serialize(new { type = "chat", channel = "General", text = "who goes there" }));
        // Builds the capture message directly on the queue, so no battle has to be fought. Aland
        // holds 40 to 42 each way, so 43, 40 is the tile just past its east side.
        var captures = await _world.Server.Context.Queue.Run(tx =>
            Combat.CombatTopic.CapturesMessage(tx, Nations.NationStore.ById(tx, aland)!, 43, 40));

        // Each text is paired with where it came from, so that a failure shows which output gave
        // the name away.
        var seen = new (string What, string Text)[]
        {
            ("its card", (await carl.Get($"/nation-info/world_1/{aland}")).Text),
            ("the rankings", (await carl.Get("/rankings/world_1")).Text),
            ("a chat line", (await c.WaitFor("chat")).ToString()),
            ("a capture", captures),
        };
        Assert.All(seen, s => Assert.DoesNotContain("Aland", s.Text));
        using var capture = JsonDocument.Parse(captures);
        // An eighth is exact in binary, so the float can be compared for equality without a
        // tolerance.
        Assert.Equal(("", 0.125f), (capture.RootElement.GetProperty("nationName").GetString(), capture.RootElement.GetProperty("colorB").GetSingle()));
        // seen[1] is the rankings. The empty name shows that the nation is still listed there,
        // namelessly, and that the check above did not pass merely because it was left out.
        Assert.Contains("\"name\":\"\"", seen[1].Text);
        // Nor does its name lead to it.
        Assert.Equal("Nation not found.", (await carl.Get("/nation-by-name/world_1/Aland")).Error);
        // Its own members still know its name.
        Assert.Equal("Aland", (await alice.Get($"/nation-info/world_1/{aland}"))["nationName"].GetString());
    }

    /// <summary>
    /// Covers the ways a hidden nation could be named indirectly, or confirmed by a guess at its
    /// name, and that such guesses move no credits. Its own member then uses the same commands with
    /// success.
    /// </summary>
    [Fact]
    public async Task A_nation_in_hiding_is_not_named_by_its_structures_whispers_or_friends_nor_found_by_name_or_id_for_credits_mail_lists_or_alliances()
    {
        var alice = await _world.Join("Alice");
        var carl = await _world.Join("Carl");
        var aland = (await alice.Found("Aland"))["nationId"].GetString()!;
        var cland = (await carl.Found("Cland"))["nationId"].GetString()!;
        await _world.Operator("land Aland 40 40 3");
        await _world.Operator("rebirths Aland 2");
        await _world.Operator("tech Aland cloaking_field");
        Assert.True((await alice.Post("/nation/set-incognito", new { worldId = "world_1", enabled = true })).Success);
        await alice.Get("/stats/world_1");
        await carl.Get("/stats/world_1");
        // Gives every later step something to act on: a wall at 40, 40 to ask about, 50 credits in
        // Cland's treasury, 50 in Carl's bank and 5 in Alice's. Carl could therefore afford the
        // transfers of 10, so their refusal is not for want of credits.
        await _world.Server.Context.Queue.Run(tx =>
        {
            Fortifications.FortStore.Put(tx, new Fortifications.Structure("world_1", 40, 40, aland, Fortifications.StructureTable.Wall, 1, 0, 0, 0, 0));
            tx.Exec("UPDATE nation_stats SET transferable_credits = 50 WHERE nation_id = $n", ("$n", cland));
            Profiles.CrestStore.Deposit(tx, carl.Id, 50);
            Profiles.CrestStore.Deposit(tx, alice.Id, 5);
        });
        foreach (var (from, to) in new[] { (alice, "Carl"), (carl, "Alice") })
            Assert.True((await from.Post("/friends/add", new { friendUsername = to })).Success);
        await using var a = await _world.Connect(alice);
        await using var c = await _world.Connect(carl);
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 2);

        static string Chat(string text) => JsonSerializer.Serialize(new { type = "chat", channel = "General", text });
        // Sends a chat line, here a slash command, and returns the next system_message on the same
        // socket. The reply is matched by type only, so a system_message left unread would be
        // taken for the answer to the next command.
        async Task<string> Said(TestSocket socket, string text)
        {
            await socket.Send(Chat(text));
            return (await socket.WaitFor("system_message")).GetProperty("text").GetString()!;
        }

        await a.Send(JsonSerializer.Serialize(new { type = "whisper", targetUsername = "Carl", text = "psst" }));
        Assert.Equal("", (await c.WaitFor("whisper")).GetProperty("fromNationName").GetString());
        Assert.Equal("", (await carl.Get("/fortify/info/world_1?x=40&y=40"))["tile"].GetProperty("ownerName").GetString());
        Assert.Equal("", (await carl.Get("/friends/list?worldId=world_1"))["friends"][0].GetProperty("nationName").GetString());
        // A name typed to give credits does not tell whether a nation in hiding bears it, and nothing moves.
        Assert.Equal("No nation named Aland.", await Said(c, "/transfer_credits Nation Aland 10"));
        // The small letter comes back as typed. The reply repeats the player's own text, so it
        // does not reveal how a stored name is spelled.
        Assert.Equal("No nation named aland.", await Said(c, "/transfer_BankCredits Nation aland 10"));
        Assert.Equal("No nation named Aland.", (await carl.Post("/credits/transfer", new { worldId = "world_1", targetNationName = "Aland", amount = 10 })).Error);
        Assert.Equal("Nation 'Aland' not found.", (await carl.Post("/nation/mail/send", new { worldId = "world_1", targetNationName = "Aland", body = "hello?" })).Error);
        // Nor can its grey land put it on a chat list or invite it, which would show its name.
        Assert.Equal("This nation is incognito.", (await carl.Post("/chat-list/add", new { worldId = "world_1", targetNationId = aland })).Error);
        // Here Carl names the nation by its id, not by a guessed name, so the refusal can say that
        // it is incognito without confirming a name.
        Assert.Equal("This nation is incognito.", (await carl.Post("/alliances/invite", new { worldId = "world_1", targetNationId = aland })).Error);
        // The first figure is Cland's treasury, the second Carl's bank. Had one of the three
        // attempts to give 10 gone through, one of them would read 40.
        Assert.Equal("50|50", await Rows($"SELECT s.transferable_credits, b.credits FROM nation_stats s, crest_banks b WHERE s.nation_id = '{cland}' AND b.account_id = '{carl.Id}'"));

        // Its own members still see and reach it by its name.
        Assert.Equal("Aland", (await alice.Get("/fortify/info/world_1?x=40&y=40"))["tile"].GetProperty("ownerName").GetString());
        // Alice moves her 5 into the treasury first, then sends 5 of the nation's credits to Carl.
        // Her replies name Aland, while the notice on Carl's socket speaks only of a nation in
        // hiding.
        Assert.Equal("Moved 5 credits from your bank to Aland's treasury.", await Said(a, "/transfer_BankCredits Nation Aland 5"));
        Assert.Equal("Put 5 of Aland's credits in Carl's bank.", await Said(a, "/transfer_credits Player Carl 5"));
        Assert.Equal("A nation in hiding put 5 credits in your bank.", (await c.WaitFor("system_message")).GetProperty("text").GetString());
    }

    /// <summary>
    /// Alice holds three sessions: the one from joining, a phone and a tablet. Changing the
    /// password keeps the session that asked and ends the other two; a reset by mailed code keeps
    /// none.
    /// </summary>
    [Fact]
    public async Task A_new_password_signs_out_every_other_session_and_a_reset_signs_out_all()
    {
        var alice = await _world.Join("Alice");
        var phone = (await _world.Post("/login", new { username = "Alice", password = alice.Password }))["sessionToken"].GetString()!;
        var tablet = (await _world.Post("/login", new { username = "Alice", password = alice.Password }))["sessionToken"].GetString()!;
        await using var link = await _world.Connect(TestSocket.Auth(tablet));
        // Waits until the tablet's link is registered, so that the password change has a live link
        // to send force_logout to.
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 1);

        Assert.True((await alice.Post("/account/change-password", new { email = "Alice@example.org", newPassword = "secret-2" })).Success);

        Assert.Contains("password", (await link.WaitFor("force_logout")).GetProperty("reason").GetString());
        foreach (var (token, stays) in new[] { (alice.Token, true), (phone, false), (tablet, false) })
            Assert.Equal(stays ? 200 : 401, (await _world.Post("/resume", "{}", token)).Status);

        Assert.True((await _world.Post("/forgot-password", new { username = "Alice" })).Success);
        var code = _world.Mail()[^1].Split("reset your password is: ")[1][..6];
        // Giving the right code is the reset itself: no new password is sent along, and the
        // sessions are gone straight after.
        Assert.True((await _world.Post("/verify-reset-code", new { username = "Alice", code })).Success);
        Assert.Equal(401, (await _world.Post("/resume", "{}", alice.Token)).Status);
        Assert.Equal(0, await Read<long>("SELECT COUNT(*) FROM sessions"));
    }

    /// <summary>
    /// Wrong tries are counted across codes: four against the first and one against the second make
    /// five, after which even the right second code is refused.
    /// </summary>
    [Fact]
    public async Task Reset_codes_are_limited_and_a_new_one_brings_no_new_tries()
    {
        await _world.Join("Alice");
        string LastCode() => _world.Mail()[^1].Split("reset your password is: ")[1][..6];
        Task<Answer> Try(string code) => _world.Post("/verify-reset-code", new { username = "Alice", code });
        // Returns a code sure to differ from the real one: 654321 if that happens to be 123456,
        // else 123456.
        static string Wrong(string code) => code == "123456" ? "654321" : "123456";

        Assert.True((await _world.Post("/forgot-password", new { username = "Alice" })).Success);
        for (var i = 0; i < 4; i++)
            Assert.Equal("Invalid or expired code.", (await Try(Wrong(LastCode()))).Error);
        Assert.True((await _world.Post("/forgot-password", new { username = "Alice" })).Success);
        Assert.Equal("Invalid or expired code.", (await Try(Wrong(LastCode()))).Error);
        // Five wrong tries in the hour: the code mailed last is dead too.
        var password = await Rows("SELECT password_hash FROM accounts");
        Assert.Equal("Invalid or expired code.", (await Try(LastCode())).Error);
        Assert.Equal(password, await Rows("SELECT password_hash FROM accounts"));

        // A refused request must leave no trace: no new code, no further row in reset_requests and
        // no mail. Both tables and the number of mails are compared as one pair.
        var stored = await Rows("SELECT * FROM reset_codes", "SELECT * FROM reset_requests");
        var mails = _world.Mail().Length;
        Assert.Equal(Accounts.AccountRules.TooManyResets, (await _world.Post("/forgot-password", new { username = "Alice" })).Error);
        Assert.Equal((stored, mails), (await Rows("SELECT * FROM reset_codes", "SELECT * FROM reset_requests"), _world.Mail().Length));

        // An hour on, codes come again, and a right one works.
        _world.Server.Clock.Advance(TimeSpan.FromMinutes(61));
        // Uses up the allowance by the rule's own constant, so the test follows if the number
        // changes. The request after the loop is refused and sends no mail, so LastCode below
        // still finds the code from the last accepted request.
        for (var i = 0; i < Accounts.AccountRules.ResetRequests; i++)
            Assert.True((await _world.Post("/forgot-password", new { username = "Alice" })).Success);
        Assert.Equal(Accounts.AccountRules.TooManyResets, (await _world.Post("/forgot-password", new { username = "Alice" })).Error);
        Assert.True((await Try(LastCode())).Success);
    }

    /// <summary>
    /// The attempts run in order and build on each other, each with the payment expected for it. A
    /// follower who comes back is known either by the address or by the name.
    /// </summary>
    [Fact]
    public async Task A_patron_is_paid_the_sign_up_bonus_once_for_each_follower_ever()
    {
        var ann = await _world.Join("Ann");
        var code = (await ann.Get("/patron/world_1"))["myCode"].GetString()!;
        Task<long> Bank() => _world.Server.Context.Queue.Run(tx => (long)Profiles.CrestStore.Bank(tx, ann.Id));
        var bonus = Patrons.PatronsTopic.SignUpBonusCredits;

        var cai = await SignUp("Cai", "cai@example.org", code);
        Assert.True(cai.Success, cai.Text);
        Assert.Equal(bonus, await Bank());
        // The first attempt uses Cai's address with other capitals and a trailing space, under the
        // new name Cai2, and pays nothing. The second deletes Cai2 and signs the same name up
        // again with another address, and also pays nothing. Only Dee, new in both, earns the
        // bonus.
        var attempts = new (string What, Func<Task> Before, string Name, string Email, long Paid)[]
        {
            ("the removed follower under another name", () => ann.Post("/patron/follower/remove", new { followerUsername = "Cai" }), "Cai2", "CAI@example.org ", 0),
            ("the follower again after deleting the account", async () =>
            {
                // The latest mail is the sign-up mail of Cai2, so its password is the text between
                // the phrase and the end of that line.
                var login = await _world.Post("/login", new { username = "Cai2", password = _world.Mail()[^1].Split("Your password is: ")[1].Split('\n')[0] });
                Assert.True((await _world.Send(HttpMethod.Delete, "/accounts", null, login["sessionToken"].GetString())).Success);
            }, "Cai2", "other@example.org", 0),
            ("a new player", () => Task.CompletedTask, "Dee", "dee@example.org", bonus),
        };
        foreach (var (what, before, name, email, paid) in attempts)
        {
            await before();
            // Read after the preparing step, so whatever that step does to the bank is not counted
            // as payment for the sign-up.
            var was = await Bank();
            Assert.True((await SignUp(name, email, code)).Success, what);
            Assert.True(await Bank() - was == paid, $"{what}: the patron was paid {await Bank() - was}");
        }
        // Cai was removed and stays off the list, while the second Cai2 is on it although no bonus
        // was paid: following and being paid for are separate. Sorting makes the order of the
        // answer irrelevant.
        Assert.Equal(["Cai2", "Dee"], (await ann.Get("/patron/world_1"))["followers"].EnumerateArray().Select(f => f.GetProperty("username").GetString()).Order());
    }

    [Fact]
    public async Task A_territory_save_with_a_malformed_tile_list_is_refused_whole()
    {
        var ann = await _world.Join("Ann");
        await ann.Found("Aria");
        await _world.Operator("land Aria 40 40 1");
        // Nearly every body starts with the valid tile 41, 40, next to Aria's land. A save that
        // kept the good tiles and skipped the bad would add it and change the rows compared below.
        var bodies = new[]
        {
            """{"worldId":"world_1","tiles":[[41,40],[42,"40"]]}""",
            """{"worldId":"world_1","tiles":[[41,40],["41","41"]]}""",
            """{"worldId":"world_1","tiles":[[41,40],[41.5,40]]}""",
            """{"worldId":"world_1","tiles":[[41,40],[42]]}""",
            """{"worldId":"world_1","tiles":[[41,40],[42,40,1]]}""",
            """{"worldId":"world_1","tiles":[[41,40],null]}""",
            """{"worldId":"world_1","tiles":[[41,40],{"x":42,"y":40}]}""",
            """{"worldId":"world_1","tiles":"[[41,40]]"}""",
            """{"worldId":"world_1","tiles":{"0":[41,40]}}""",
            """{"worldId":"world_1","tiles":[[41,40],[42,1e300]]}""",
        };
        var before = await Rows("SELECT * FROM territory_tiles ORDER BY x, y");
        foreach (var body in bodies)
        {
            var answer = await _world.Send(HttpMethod.Post, "/territory", body, ann.Token);
            // The status must be below 500 as well as the error exact, so the list is refused by a
            // check and not by a failure inside the server.
            Assert.True(answer.Status < 500 && !answer.Success && answer.Error == "Malformed request: tiles.", body + " answered " + answer.Text);
            Assert.Equal(before, await Rows("SELECT * FROM territory_tiles ORDER BY x, y"));
        }
        // The same tile 41, 40 is accepted in a well-formed list, which shows that the refusals
        // above were for the form and not for the tile. rejectedTiles is itself a string holding
        // JSON, hence the comparison with the text of an empty list.
        Assert.Equal("[]", (await ann.Post("/territory", new { worldId = "world_1", tiles = new[] { new[] { 41, 40 } } }))["rejectedTiles"].GetString());
    }

    [Fact]
    public async Task Names_keep_the_joiners_and_selectors_their_scripts_use_and_nothing_else_that_hides()
    {
        var founder = await _world.Join("Founder");
        // A null error means both names are accepted. The order matters: the two "taken" rows are
        // the first and fourth names without their U+200C or U+FE0F, and clash only because those
        // were stored earlier. The "hidden" rows put such a character where it joins or selects
        // nothing, for example at an end, doubled, beside a space or between Latin letters.
        var names = new (string Name, string? Error)[]
        {
            ("\u0646\u0627\u0645\u0647\u200C\u0647\u0627", null),
            ("\u0DC1\u0DCA\u200D\u0DBB\u0DD3 \u0DBD\u0D82", null),
            ("\u0915\u094D\u200D\u0937\u093F\u0924\u093F", null),
            ("Lily\u2764\uFE0F", null),
            ("\uD83D\uDC69\u200D\uD83D\uDE80 Ace", null),
            ("\u0646\u0627\u0645\u0647\u0647\u0627", "taken"),
            ("Lily\u2764", "taken"),
            ("\u200C\u0646\u0627\u0645\u0647", "hidden"),
            ("\u0646\u0627\u0645\u0647\u200D", "hidden"),
            ("\u200C\u200D\u200C", "hidden"),
            ("Bo\u200Dby", "hidden"),
            ("\u0646\u0627\u200C\u200C\u0645", "hidden"),
            ("\u0646\u0627 \u200C\u0645\u0647", "hidden"),
            ("\u0915\u200D\u0646\u0627", "hidden"),
            ("\u202E\u0646\u0627\u0645\u0647", "hidden"),
            ("Lily\uFE0F", "hidden"),
            ("\uFE0F\u2764Lily", "hidden"),
        };
        var faults = new List<string>();
        foreach (var (name, error) in names)
        {
            var before = await Rows("SELECT id, username, username_key FROM accounts ORDER BY id", "SELECT id, name, name_key FROM nations ORDER BY id");
            // The same address serves for every sign-up, so a refusal can only come from the name.
            // One name is tried both as a username and as a nation name, and the two must agree.
            var user = await SignUp(name, "x@example.org");
            var nation = await founder.Found(name);
            if (user.Success != (error is null) || nation.Success != (error is null))
                faults.Add($"{name}: {user.Text} {nation.Text}");
            else if (error is "taken" && !(user.Error == "Username already taken." && nation.Error == "That nation name is already taken."))
                faults.Add($"{name}: not refused as taken: {user.Text} {nation.Text}");
            else if (error is "hidden" && !(user.Error.StartsWith("Usernames cannot contain invisible") && nation.Error.StartsWith("Nation names cannot contain invisible")))
                faults.Add($"{name}: not refused as hidden: {user.Text} {nation.Text}");
            // Compares the keys as well as the names, so a refused name may not leave even its
            // reserved form behind. Faults are gathered and reported together at the end, so one
            // bad name does not hide the others.
            if (error is not null && await Rows("SELECT id, username, username_key FROM accounts ORDER BY id", "SELECT id, name, name_key FROM nations ORDER BY id") != before)
                faults.Add($"{name}: a refusal changed what was stored");
            // The founder leaves each nation founded, to found the next.
            if (nation.Success)
                await _world.Server.Context.Queue.Run(tx => tx.Exec("DELETE FROM members WHERE account_id = $a", ("$a", founder.Id)) +
                                                            tx.Exec("UPDATE nations SET sovereign_id = NULL WHERE sovereign_id = $a", ("$a", founder.Id)));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
