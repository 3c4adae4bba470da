/*
 * Runs three players, Alice, Bob and Carl, through a small world around the nation Aland and
 * checks what the server refuses, by the error it answers and by comparing text snapshots of the
 * stored tables. Messages over a socket bring no answer that the helpers could read, so they send
 * a claim after each and take its denial as the sign that the message was handled. xUnit makes a
 * new instance for each test, and InitializeAsync gives it a world of its own. Besides ranks, the
 * tests cover the size of the shared posts and how names are matched by look, blanks and case.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Server.Territory;

namespace Velmora.Server.Tests.Hardening;

/// <summary>
/// A member trying what their rank or their place does not allow: giving up the nation's land, spending its credits,
/// rewriting its shared posts, or taking a name that passes for another's. Each is refused and changes nothing.
/// </summary>
public sealed class RankTests : IAsyncLifetime
{
    /// <summary>
    /// Static, so the map is written once and shared by the worlds of the tests here, while the
    /// fields below are filled anew for each test.
    /// </summary>
    static readonly string MapFolder = AlandWorld.WriteMap("rankmap");

    /// <summary>
    /// These stay null until InitializeAsync has run, which xUnit awaits before the test method;
    /// the constructor must not touch them.
    /// </summary>
    TestWorld _world = null!;
    Player _alice = null!, _bob = null!, _carl = null!;
    TestSocket _a = null!, _b = null!;


    /// <summary>
    /// The tests' coordinates rest on this start: Aland holds the four tiles x 1700 to 1703 at y
    /// 1800, with a wall on 1703. Alice's post with timestamp 5 is the one that later saves leave
    /// out or rewrite.
    /// </summary>
    public async Task InitializeAsync()
    {
        (_world, _alice, _bob, _carl, _a, _b) = await AlandWorld.Start(MapFolder, tiles: 4, carlFounds: false);
        await _world.Operator("fort Aland 1703 1800 wall");
        Assert.True((await SaveMessages(_alice, Post("Alice", "rally at dawn", 5))).Success);
    }

    public async Task DisposeAsync()
    {
        // The sockets go before the world they are connected to.
        await _a.DisposeAsync();
        await _b.DisposeAsync();
        await _world.DisposeAsync();
    }

    static string Claim(int x, int y) =>
        $"{{\"type\":\"tile_claim\",\"x\":{x},\"y\":{y},\"settled\":true,\"isMigrationPlacement\":false,\"entireNationWipe\":false}}";

    /// <summary>
    /// Builds a new object on each call because a JsonNode can have only one parent: a post already
    /// handed to SaveMessages sits in that call's array and cannot be put into a second one.
    /// </summary>
    static JsonObject Post(string sender, string content, long timestamp) => new()
    {
        ["sender"] = sender,
        ["date"] = "d",
        ["content"] = content,
        ["isNew"] = false,
        ["timestamp"] = timestamp,
        ["hasTileLink"] = false,
        ["linkedTileX"] = 0,
        ["linkedTileY"] = 0,
        ["linkedNationId"] = "",
        ["linkedNationName"] = "",
    };

    /// <summary>
    /// The nation list is sent whole, so a call without posts sends an empty array, which is how
    /// the attempt that leaves out another's post is made. messagesJson goes in as an object here
    /// but comes back as a string, so the tests parse it again when reading.
    /// </summary>
    Task<Answer> SaveMessages(Player player, params JsonObject[] nation) =>
        _world.Send(HttpMethod.Post, "/messages",
            new JsonObject { ["worldId"] = "world_1", ["messagesJson"] = new JsonObject { ["nation"] = new JsonArray(nation), ["others"] = new JsonArray(), ["game"] = new JsonArray() } }.ToJsonString(),
            player.Token);

    /// <summary>Bob's clear, then a claim of his that the world answers: the clear was handled before the answer came.</summary>
    Task<Answer?> BobClears(int x, string flag) => BobSends($"{{\"type\":\"tile_clear\",\"x\":{x},\"y\":1800{flag}}}");

    /// <summary>A message of Bob's, then a claim of his that the world answers: the message was handled before the answer came.</summary>
    async Task<Answer?> BobSends(string message)
    {
        await _b.Send(message);
        // The claim is itself refused for Bob's rank, so it leaves no tile behind that would show
        // in the snapshot taken after the attempt.
        await _b.Send(Claim(1704, 1800));
        Assert.Equal("rank", (await _b.WaitFor("tile_claim_denied")).GetProperty("reason").GetString());
        // There is no HTTP answer to hand back, so attempts made this way carry no expected error
        // and are judged by the snapshot alone.
        return null;
    }

    /// <summary>Alice, sworn to another nation for the while of the attempt, tries it for Aland.</summary>
    async Task<Answer?> Sworn(Func<Task<Answer?>> attempt)
    {
        await _world.Server.Context.Queue.Run(tx =>
        {
            // Written straight into the table, with an end an hour ahead so that the oath is in
            // force during the attempt. State does not read fealty, so the row itself does not
            // count as a change.
            tx.Exec("INSERT OR REPLACE INTO fealty (account_id, world_id, tier, nation_id, nation_name, end_time) VALUES ($a, 'world_1', 0, 'elsewhere', 'Elsewhere', $e)",
                ("$a", _alice.Id), ("$e", tx.NowSeconds + 3600));
            return true;
        });
        var answer = await attempt();
        await _world.Server.Context.Queue.Run(tx =>
        {
            // The oath has to go before the next attempt, and before Alice acts for Aland again at
            // the end of the test.
            tx.Exec("DELETE FROM fealty WHERE account_id = $a", ("$a", _alice.Id));
            return true;
        });
        return answer;
    }

    /// <summary>A message of Alice's, then a claim of hers that her oath elsewhere has the world refuse: the message came first.</summary>
    async Task<Answer?> AliceSends(string message)
    {
        // Call this only inside Sworn: the wait below needs the claim to be denied, and it is the
        // oath elsewhere that brings the denial.
        await _a.Send(message);
        await _a.Send(Claim(1704, 1800));
        await _a.WaitFor("tile_claim_denied");
        return null;
    }

    /// <summary>
    /// Only the name varies between calls, and it goes out exactly as given, so blanks and
    /// invisible characters reach the server.
    /// </summary>
    async Task<Answer?> SignUp(string username) =>
        await _world.Post("/accounts", new { username, patronCode = "", email = "x@example.org", emailConfirm = "x@example.org", termsVersion = 1 });

    /// <summary>What any of these attempts could change: land, structures, the nations' stock, shared posts, names.</summary>
    Task<string> State() => _world.Server.Context.Queue.Run(tx => string.Join("\n",
        new[]
        {
            "SELECT * FROM territory_tiles ORDER BY x, y", "SELECT * FROM structures ORDER BY x, y", "SELECT * FROM nation_stats ORDER BY nation_id",
            "SELECT * FROM message_documents WHERE owner_key LIKE 'nation:%'", "SELECT id, username, username_key FROM accounts ORDER BY id",
            "SELECT * FROM nations ORDER BY id", "SELECT * FROM members ORDER BY account_id",
        }.SelectMany(sql => tx.Rows(sql, r => string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => r.GetValue(i)))))));

    [Fact]
    public async Task Every_attempt_beyond_the_members_rank_or_place_is_refused_and_changes_nothing()
    {
        var rally = Post("Alice", "rally at dawn", 5);
        var attempts = new (string What, Func<Task<Answer?>> Attempt, string? Error)[]
        {
            ("a Civilian's clear that says nothing of itself", () => BobClears(1701, ""), null),
            ("a Civilian's clear marked as the game's", () => BobClears(1702, ",\"isPlayerAction\":false"), null),
            ("a Civilian's clear marked as the player's", () => BobClears(1703, ",\"isPlayerAction\":true"), null),
            ("a Civilian finishing a structure for credits",
                async () => await _bob.Post("/fortify/complete", new { worldId = "world_1", x = 1700, y = 1800 }), "Civilians cannot build."),
            ("a Civilian carrying the nation's wall", () => BobSends("""{"type":"fort_carry","fromX":1703,"fromY":1800,"toX":1702,"toY":1800}"""), null),
            ("a player sworn to another nation settling by a save",
                () => Sworn(async () => await _alice.Post("/territory", new { worldId = "world_1", tiles = new[] { new[] { 1700, 1800 }, new[] { 1704, 1800 } } })), null),
            ("a player sworn to another nation giving its land up",
                () => Sworn(() => AliceSends("""{"type":"tile_clear","x":1701,"y":1800,"isPlayerAction":true}""")), null),
            ("a player sworn to another nation carrying its wall",
                () => Sworn(() => AliceSends("""{"type":"fort_carry","fromX":1703,"fromY":1800,"toX":1702,"toY":1800}""")), null),
            ("a member's save that leaves out another's post", async () => await SaveMessages(_bob), ""),
            ("a member's save with a post in another's name",
                async () => await SaveMessages(_bob, Post("Alice", "retreat!", 9), rally), ""),
            ("a member's save that rewrites another's post",
                async () => await SaveMessages(_bob, Post("Alice", "rally at dusk", 5)), ""),
            ("a user name with a zero-width space", () => SignUp("Al\u200bice2"), "Usernames cannot contain invisible or text-direction characters."),
            ("a user name with a right-to-left override", () => SignUp("\u202Eecila"), "Usernames cannot contain invisible or text-direction characters."),
            ("a user name in another case", () => SignUp("ALICE"), "Username already taken."),
            ("a user name in full-width letters", () => SignUp("\uFF21lice"), "Username already taken."),
            ("a user name with Cyrillic letters drawn as Latin ones", () => SignUp("\u0410li\u0441\u0435"), "Username already taken."),
            ("a user name with a Greek capital drawn as a Latin one", () => SignUp("\u0391LICE"), "Username already taken."),
            ("a user name with a hidden joiner", () => SignUp("Bo\u200Db"), "Usernames cannot contain invisible or text-direction characters."),
            ("a user name with a Hangul filler", () => SignUp("Alice\u3164"), "Usernames cannot contain invisible or text-direction characters."),
            ("a user name of fillers alone", () => SignUp("\u3164\u3164\u3164"), "Usernames cannot contain invisible or text-direction characters."),
            ("a user name with a grapheme joiner", () => SignUp("Al\u034Fice"), "Usernames cannot contain invisible or text-direction characters."),
            ("a user name with a variation selector", () => SignUp("Alice\uFE0F"), "Usernames cannot contain invisible or text-direction characters."),
            ("a user name with a blank braille cell", () => SignUp("\u2800Alice"), "Usernames cannot contain invisible or text-direction characters."),
            ("a nation name with a Hangul filler", async () => await _carl.Found("Aland\u3164"), "Nation names cannot contain invisible or text-direction characters."),
            ("a nation name with a zero-width space", async () => await _carl.Found("Al\u200band"), "Nation names cannot contain invisible or text-direction characters."),
            ("a nation name with a right-to-left override", async () => await _carl.Found("Aland\u202E"), "Nation names cannot contain invisible or text-direction characters."),
            ("a nation name with Greek and Cyrillic capitals", async () => await _carl.Found("\u0391L\u0410ND"), "That nation name is already taken."),
            ("a nation name in full-width letters", async () => await _carl.Found("\uFF21LAND"), "That nation name is already taken."),
        };
        // Failures are gathered and reported together, so one wrong attempt does not hide those
        // after it.
        var errors = new List<string>();
        foreach (var (what, attempt, error) in attempts)
        {
            // Taken anew for each attempt, so a change is laid to the attempt that made it and not
            // to the next. State joins the rows of its queries in a fixed order, so a moved tile,
            // spent credits or a renamed account all alter the string.
            var before = await State();
            var answer = await attempt();
            // A missing answer counts as a mismatch too, since null differs from the expected
            // text.
            if (error is { Length: > 0 } && answer?.Error != error)
                errors.Add($"{what}: answered {answer?.Text}");
            if (await State() != before)
                errors.Add($"{what}: changed what was stored");
        }
        Assert.True(errors.Count == 0, string.Join("\n", errors));

        // What the ranks and the places allow still goes through. A tile the band no longer takes in is the game's to
        // give up from any rank; a Sovereign gives up land without a word of why.
        await _world.Operator("level Aland 300");
        // The same message for the same tile was refused among the attempts above; what differs
        // now is the nation's level.
        await _b.Send("{\"type\":\"tile_clear\",\"x\":1702,\"y\":1800,\"isPlayerAction\":false}");
        Assert.Equal(1702, (await _a.WaitFor("tile_clear")).GetProperty("x").GetInt32());
        // Bob's clear of 1701 in this same form, without isPlayerAction, was refused; from Alice,
        // no longer sworn elsewhere, it goes through.
        await _a.Send("{\"type\":\"tile_clear\",\"x\":1701,\"y\":1800}");
        Assert.Equal(1701, (await _b.WaitFor("tile_clear")).GetProperty("x").GetInt32());
        // Of the four tiles 1702 and 1701 are gone, and 1704, claimed many times over by the
        // helpers, was never added.
        Assert.Equal("[[1700,1800],[1703,1800]]", (await _alice.Get("/territory/world_1"))["tiles"].GetString());

        // A member's own post goes in under the name the world knows, before the posts kept as they were.
        Assert.True((await SaveMessages(_bob, Post("bob", "scouts out", 20), Post("Alice", "retreat!", 9))).Success);
        var shared = JsonDocument.Parse((await _alice.Get("/messages/world_1"))["messagesJson"].GetString()!).RootElement.GetProperty("nation");
        // Bob's save named himself "bob", added a post as Alice and left out her real one. It
        // still succeeds, but what is kept is his post under "Bob" and her old post; "retreat!" is
        // dropped.
        Assert.Equal(["Bob: scouts out", "Alice: rally at dawn"],
            shared.EnumerateArray().Select(p => p.GetProperty("sender").GetString() + ": " + p.GetProperty("content").GetString()));
    }

    [Fact]
    public async Task Saves_that_would_swell_the_nations_posts_past_a_documents_size_are_refused_and_change_nothing()
    {
        // One text of 1,200,000 characters must fit and two, 2,400,000 together, must not. If the
        // size limit moves out of that range, these lengths have to move with it.
        var long1 = new string('a', 1_200_000);
        Assert.True((await SaveMessages(_bob, Post("Bob", long1, 30))).Success);
        // Taken after the first long save, so the comparison also shows that Bob's stored post
        // survives the refusal.
        var before = await State();
        // Each save is within a document's size; the list they would make together is not.
        Assert.Equal("The message store is too large.", (await SaveMessages(_bob, Post("Bob", new string('b', 1_200_000), 31))).Error);
        Assert.Equal(before, await State());
        // Everyday posts still go in beside the long one.
        Assert.True((await SaveMessages(_alice, Post("Alice", "hold the line", 32))).Success);
        var shared = JsonDocument.Parse((await _bob.Get("/messages/world_1"))["messagesJson"].GetString()!).RootElement.GetProperty("nation");
        // Alice sent only her new post, yet Bob's long one and her own earlier one remain: leaving
        // a post out of a save does not delete it.
        Assert.Equal(["hold the line", long1, "rally at dawn"], shared.EnumerateArray().Select(p => p.GetProperty("content").GetString()));
    }

    [Fact]
    public async Task A_name_with_blanks_in_a_row_is_the_name_with_one()
    {
        Assert.True((await SignUp("Red Fox"))!.Success);
        // Two plain spaces, then an ideographic space with a plain one, then a plain space with a
        // no-break one in lower case: each run of blanks counts as the single space of "Red Fox".
        foreach (var name in new[] { "Red  Fox", "Red\u3000 Fox", "red \u00A0fox" })
            Assert.Equal("Username already taken.", (await SignUp(name))!.Error);
        Assert.True((await _carl.Found("Blue Moon")).Success);
        // The lookup treats the asked name the same way, so three blanks find the nation, and the
        // answer carries the stored spelling with one.
        Assert.Equal("Blue Moon", (await _carl.Get("/nation-by-name/world_1/" + Uri.EscapeDataString("Blue   Moon")))["nationName"].GetString());
    }

    [Fact]
    public async Task Names_stored_before_they_were_compared_by_their_look_stay_readable_each_by_its_own_spelling()
    {
        // Joins under an ordinary name first, because signing up with a zero-width space is
        // refused; the spelling is put in by the UPDATE below.
        var alicia = await _world.Join("Alicia");
        Assert.True((await _carl.Found("Bland")).Success);
        // As an older world stored them: keys in plain upper case, beside names that now look like Alice and Aland.
        await _world.Server.Context.Queue.Run(tx =>
        {
            // The key keeps the zero-width space, so it differs from Alice's key although the two
            // names look the same on screen.
            tx.Exec("UPDATE accounts SET username = 'Al\u200bice', username_key = 'AL\u200bICE' WHERE username = 'Alicia'");
            tx.Exec("UPDATE nations SET name = '\uFF21land', name_key = '\uFF21LAND' WHERE name = 'Bland'");
            return true;
        });
        // The old rows must be stored before this, so that the server starts up on a database that
        // already holds them.
        await _world.Restart();

        // An exact spelling leads to its own account, even between two names that look alike.
        // "ALICE" is the stored spelling of neither and goes to Alice. The id is compared as well,
        // since a successful login alone would not show whose account was opened.
        foreach (var (name, password, id) in new[] { ("Alice", _alice.Password, _alice.Id), ("Al\u200bice", alicia.Password, alicia.Id), ("ALICE", _alice.Password, _alice.Id) })
        {
            var login = await _world.Post("/login", new { username = name, password });
            Assert.True(login.Success, name + ": " + login.Text);
            Assert.Equal(id, login["playerId"].GetString());
        }
        // Nations follow the same rule: the full-width spelling finds Carl's nation, while "ALAND"
        // in plain capitals finds Alice's Aland.
        foreach (var (name, found) in new[] { ("Aland", "Aland"), ("\uFF21land", "\uFF21land"), ("ALAND", "Aland") })
            Assert.Equal(found, (await _carl.Get("/nation-by-name/world_1/" + Uri.EscapeDataString(name)))["nationName"].GetString());
    }
}
