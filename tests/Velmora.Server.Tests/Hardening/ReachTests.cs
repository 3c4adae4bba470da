/*
 * Plays a low-ranked member, a ruler sworn elsewhere and a flooding poster against a running test
 * world, over HTTP and two sockets, and checks the answers and the stored rows. xUnit makes a new
 * instance for each test, so InitializeAsync starts a fresh world each time and no test sees
 * another's changes. The first test runs a table of attempts between two State dumps, with Sworn,
 * Sends and Fake shaping what an attempt hands back. The others work through Colony, territory
 * saves and message saves, and compare counters, tiles or posts with figures worked out by hand.
 */
using System.Text.Json.Nodes;
using Velmora.Server.Territory;

namespace Velmora.Server.Tests.Hardening;

/// <summary>
/// A hostile member and a modified client reaching past what the world allows: mail below the rank for it, a sworn
/// player acting for the nation, figures posted for quests, colony tiles placed for nothing, posts pushed out by a
/// flood. Each is refused and leaves the stored world as it was, or behaves as the rules say.
/// </summary>
public sealed class ReachTests : IAsyncLifetime
{
    /// <summary>
    /// Static, so the map is written once and shared by the worlds that the tests start one after
    /// another.
    /// </summary>
    static readonly string MapFolder = AlandWorld.WriteMap("reachmap");

    TestWorld _world = null!;
    /// <summary>
    /// Alice acts for Aland and Bob is its Civilian, while Carl founds a nation of his own, Cland,
    /// which serves as the target of mail and messages.
    /// </summary>
    Player _alice = null!, _bob = null!, _carl = null!;
    /// <summary>
    /// Alice's socket and Bob's. Answers are read in the order they arrive, so a test that sends on
    /// one must read its answer before sending something else it means to judge.
    /// </summary>
    TestSocket _a = null!, _b = null!;


    /// <summary>
    /// Aland starts with three tiles in a row, (1700,1800) to (1702,1800). The settle counts and
    /// the long save further down build on exactly these.
    /// </summary>
    public async Task InitializeAsync()
    {
        (_world, _alice, _bob, _carl, _a, _b) = await AlandWorld.Start(MapFolder, tiles: 3, carlFounds: true);
        // Plenty of credits, so that a purchase is refused for the rule under test and not for
        // want of money.
        await _world.Operator("credits Aland 100000");
    }

    public async Task DisposeAsync()
    {
        // The sockets close before the world that serves them.
        await _a.DisposeAsync();
        await _b.DisposeAsync();
        await _world.DisposeAsync();
    }

    /// <summary>
    /// The booleans are spelled out by hand because C# would print True and False, which JSON does
    /// not accept.
    /// </summary>
    static string Claim(int x, int y, bool colony = false) =>
        $"{{\"type\":\"tile_claim\",\"x\":{x},\"y\":{y},\"settled\":true,\"isMigrationPlacement\":{(colony ? "true" : "false")},\"entireNationWipe\":false}}";

    /// <summary>Alice's colony claim and the world's answer to it: true when the tile was placed.</summary>
    async Task<bool> Colony(int x, int y)
    {
        await _a.Send(Claim(x, y, colony: true));
        // The first message of either type is taken as the answer, whichever tile it names, so no
        // older territory_updated may be left unread on this socket.
        var message = await Either(_a, "territory_updated", "tile_claim_denied");
        return message.GetProperty("type").GetString() == "territory_updated";
    }

    /// <summary>The next message of either type, reading past others.</summary>
    static async Task<System.Text.Json.JsonElement> Either(TestSocket socket, string one, string other)
    {
        // A null from Next ends the reading, and the test then fails with the two expected types
        // named instead of going on without an answer.
        while (await socket.Next() is { } text)
        {
            // Clone detaches the element from its JsonDocument, so the caller may keep it for as
            // long as it likes.
            var message = System.Text.Json.JsonDocument.Parse(text).RootElement.Clone();
            if (message.GetProperty("type").GetString() is { } type && (type == one || type == other))
                return message;
        }
        throw new Xunit.Sdk.XunitException($"Neither {one} nor {other} came.");
    }

    /// <summary>An attempt that got through in a way its answer does not show.</summary>
    static Answer Fake(string why) =>
        new(200, why, System.Text.Json.JsonDocument.Parse(System.Text.Json.JsonSerializer.Serialize(new { success = false, fake = why })).RootElement.Clone());

    /// <summary>A socket message of the player's, then a claim of theirs that the world answers: the message came first.</summary>
    static async Task<Answer?> Sends(TestSocket socket, string message)
    {
        await socket.Send(message);
        await socket.Send(Claim(10, 10));
        await Either(socket, "territory_updated", "tile_claim_denied");
        // A socket message has no HTTP answer to hand back; null leaves the verdict to the
        // comparison of State before and after.
        return null;
    }

    /// <summary>Alice, sworn to another nation for the while of the attempt, tries it for Aland.</summary>
    async Task<Answer?> Sworn(Func<Task<Answer?>> attempt)
    {
        // The oath is written straight into the store with an hour to run, so it is in force for
        // the whole attempt without going through the rules for swearing. INSERT OR REPLACE takes
        // the place of a row that conflicts with it.
        await _world.Server.Context.Queue.Run(tx =>
        {
            tx.Exec("INSERT OR REPLACE INTO fealty (account_id, world_id, tier, nation_id, nation_name, end_time) VALUES ($a, 'world_1', 0, 'elsewhere', 'Elsewhere', $e)",
                ("$a", _alice.Id), ("$e", tx.NowSeconds + 3600));
            return true;
        });
        // State does not read the fealty table, so an attempt that moved the oath would go unseen
        // there. The oath is therefore compared here, before the row is taken away again.
        var before = await Oath();
        var answer = await attempt();
        var after = await Oath();
        // The row goes before the answer is judged, so the next attempt starts with Alice unsworn
        // and her nation's own again.
        await _world.Server.Context.Queue.Run(tx =>
        {
            tx.Exec("DELETE FROM fealty WHERE account_id = $a", ("$a", _alice.Id));
            return true;
        });
        // A changed oath outweighs whatever the route answered: the real answer is replaced by a
        // Fake one that names the new nation.
        return after == before ? answer : Fake("the oath moved to " + after);
    }

    /// <summary>
    /// The nation Alice is sworn to, or an empty string when she has no row, so that a deleted oath
    /// also differs from the one before.
    /// </summary>
    Task<string> Oath() => _world.Server.Context.Queue.Run(tx =>
        tx.One("SELECT nation_id FROM fealty WHERE account_id = $a", r => r.GetString(0), ("$a", _alice.Id)) ?? "");

    /// <summary>What any of these attempts could change.</summary>
    Task<string> State() => _world.Server.Context.Queue.Run(tx => string.Join("\n",
        new[]
        {
            "SELECT * FROM territory_tiles ORDER BY x, y", "SELECT * FROM structures ORDER BY x, y",
            "SELECT nation_id, credits, transferable_credits, tech_ids, messages_blocked FROM nation_stats ORDER BY nation_id",
            "SELECT * FROM nations ORDER BY id", "SELECT * FROM nation_mail", "SELECT * FROM quest_records", "SELECT * FROM quest_paid",
            "SELECT * FROM resource_purchases", "SELECT * FROM tech_purchases", "SELECT * FROM paid_moves", "SELECT * FROM nation_land",
            "SELECT * FROM crests", "SELECT * FROM crest_banks", "SELECT * FROM bonus_pool",
        }.SelectMany(sql => tx.Rows(sql, r => string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => r.GetValue(i)))))));

    /// <summary>
    /// A quest sheet as a client would post it, with the same amount for each quest and four stages
    /// claimed as completed. The property names are the posted JSON names, so renaming one changes
    /// what the server receives.
    /// </summary>
    static object Records(int amount, int collected = 0) => new
    {
        worldId = "world_1",
        questData = new { records = Velmora.Rules.Quests.QuestSheet.All.Select(q => new { ID = q.Id, cur_amount = amount, completed = 4, collected }).ToArray() },
    };

    /// <summary>
    /// Attempts run in turn against one world and their breaches are gathered, so a single run
    /// reports them together. An attempt fails if it answers success, hands back a Fake, or leaves
    /// State different.
    /// </summary>
    [Fact]
    public async Task Every_reach_past_rank_oath_or_count_is_refused_and_changes_nothing()
    {
        await _world.Operator("level Aland 20");
        // What Alice could give the nation of her own: a crest's experience, a full bonus pool, and credits to hand on.
        await _world.Operator("crest Alice warden_of_the_marches");
        await _world.Server.Context.Queue.Run(tx =>
        {
            tx.Exec("INSERT OR REPLACE INTO bonus_pool(account_id, since_ms) VALUES($a, 0)", ("$a", _alice.Id));
            // There is no WHERE, so each nation gets 500 credits that may be handed on. Without
            // them the transfer below could fail for lack of funds and prove nothing about the
            // oath.
            return tx.Exec("UPDATE nation_stats SET transferable_credits = 500");
        });
        // The label is more than a message: the loop below reads its words to decide whether
        // stored changes are allowed. A null answer means there is nothing to judge but State.
        var attempts = new (string What, Func<Task<Answer?>> Attempt)[]
        {
            ("a Civilian's nation mail", async () => await _bob.Post("/nation/mail/send", new { worldId = "world_1", targetNationName = "Cland", body = "hi" })),
            ("a Civilian's direct message", async () =>
            {
                await _b.Send("""{"type":"direct_message","targetNationName":"Cland","text":"hi"}""");
                // The refusal comes over the socket, so its exact wording is checked here; a
                // different error becomes a Fake, as the message would then have been stopped for
                // some other reason than rank.
                var error = (await _b.WaitFor("direct_message_error")).GetProperty("error").GetString()!;
                return error == "Your rank is too low for that." ? null : Fake(error);
            }),
            ("a Civilian's quest records", async () => await _bob.Post("/quests", Records(5))),
            ("a sworn player's finishing of a wall", () => Sworn(async () => await _alice.Post("/fortify/complete", new { worldId = "world_1", x = 1700, y = 1800 }))),
            ("a sworn player's research", () => Sworn(async () => await _alice.Post("/tech/research", new { worldId = "world_1", techId = "arrow_tower" }))),
            ("a sworn player's energy", () => Sworn(async () => await _alice.Post("/resource/purchase", new { worldId = "world_1", resourceType = "energy", requestedUnits = 10f }))),
            ("a sworn player's colour", () => Sworn(async () => await _alice.Post("/update-color", new { worldId = "world_1", colorR = 0.9f, colorG = 0.2f, colorB = 0.3f, emblemId = "emblem_eagle", emblemColorR = 1f, emblemColorG = 1f, emblemColorB = 1f }))),
            ("a sworn player's migration", () => Sworn(async () => await _alice.Post("/nation/migrate", new { worldId = "world_1", tier = 1, colonyOnly = false, aimX = 1750, aimY = 1850 }))),
            ("a sworn player's paid move", () => Sworn(async () => await _alice.Post("/nation/migrate-cost", new { worldId = "world_1", tier = 2 }))),
            ("a sworn player's colony claim", () => Sworn(() => Sends(_a, Claim(1750, 1850, colony: true)))),
            ("a sworn player's credits put in a bank", () => Sworn(async () =>
            {
                await _a.Send("""{"type":"chat","channel":"General","text":"/transfer_credits Player Carl 10"}""");
                // The command is answered as chat, and the text must name Elsewhere, the nation
                // name that Sworn wrote into the row. This ties the refusal to the oath and not,
                // say, to a mistyped command.
                var answer = (await _a.WaitFor("system_message")).GetProperty("text").GetString()!;
                return answer.StartsWith("You are sworn to Elsewhere", StringComparison.Ordinal) ? null : Fake(answer);
            })),
            ("a sworn player's bonus pool", () => Sworn(async () => await _alice.Post("/ad-bonus/collect", new { worldId = "world_1" }))),
            ("a sworn player's crest experience", () => Sworn(async () => await _alice.Post("/crests/xp", new { worldId = "world_1", key = "warden_of_the_marches" }))),
            ("a sworn player's block of the nation's messages", () => Sworn(async () =>
            {
                // The answer is not judged. messages_blocked is among the columns State reads, so
                // a block that took hold would show up as a change.
                await _alice.Post("/stats", new { worldId = "world_1", messagesBlocked = true });
                return null;
            })),
            ("a General's posted figures for every quest", async () =>
            {
                // The post itself must succeed; what is tested is that the posted figures earn
                // nothing when the quests are collected afterwards.
                Assert.True((await _alice.Post("/quests", Records(int.MaxValue))).Success);
                // Land held and settled and the wall begun are the nation's own: those it has earned.
                foreach (var quest in Velmora.Rules.Quests.QuestSheet.All.Where(q => q.Id is not (0 or 1 or 11)))
                    if ((await _alice.Post("/quests/collect", new { worldId = "world_1", questId = quest.Id })).Success)
                        return Fake("paid quest " + quest.Id);
                return null;
            }),
        };
        var errors = new List<string>();
        foreach (var (what, attempt) in attempts)
        {
            // Taken anew for each attempt, so a change that one of them left behind is not blamed
            // on the next.
            var before = await State();
            var answer = await attempt();
            if (answer is { } a && a.Json.TryGetProperty("fake", out var fake))
                errors.Add($"{what}: {fake.GetString()}");
            else if (answer is { Success: true })
                errors.Add($"{what}: answered {answer.Text}");
            // Both words are needed: "a Civilian's quest records" also contains "quest" but does
            // not start with "a General", so its stored state is still compared.
            if (what.Contains("quest") && what.StartsWith("a General"))
                continue; // its own post is meant to be stored
            // The message lists lines that are new or altered. A row that was only removed still
            // trips the check, but does not appear in that list.
            if (await State() is var after && after != before)
                errors.Add($"{what}: changed what was stored: {string.Join("; ", after.Split('\n').Except(before.Split('\n')))}");
        }
        Assert.True(errors.Count == 0, string.Join("\n", errors));

        // The posted figures come back as the world's own count, and stages posted as collected as the ones it paid.
        await _world.Operator("rank Bob 1");
        // With rank 1 Bob's post is accepted, where the same route refused him as a Civilian. He
        // claims the largest int and four collected stages for each quest.
        Assert.True((await _bob.Post("/quests", Records(int.MaxValue, collected: 4))).Success);
        // questData is JSON held in a string, so the checks below look for pieces of text and
        // depend on its spacing and property order.
        var state = (await _alice.Get("/quests/world_1"))["questData"].GetString()!;
        Assert.DoesNotContain(int.MaxValue.ToString(), state);
        Assert.DoesNotContain("\"collected\":4", state);
        // Quest 1 counts settled tiles: the three Aland started with give cur_amount 3, and the
        // completed and collected figures of 4 that Bob posted come back as 0.
        Assert.Contains("{\"ID\":1,\"cur_amount\":3,\"completed\":0,\"collected\":0}", state);
        Assert.Contains("Not earned yet", (await _alice.Post("/quests/collect", new { worldId = "world_1", questId = 9 })).Error);
    }

    /// <summary>
    /// Follows one colony claim through the states of a move: none left, one paid for, spent, and
    /// paid for but stopped by the cap. The free move is used up first, since it would otherwise
    /// let a claim through unpaid.
    /// </summary>
    [Fact]
    public async Task A_colony_tile_is_placed_only_as_a_paid_or_free_move_within_the_land_cap()
    {
        // The free move is spent: a colony claim alone places nothing, however far.
        await _world.Server.Context.Queue.Run(tx => LandStateStore.UseFreeMigration(tx, tx.One("SELECT id FROM nations WHERE name = 'Aland'", r => r.GetString(0))!));
        Assert.False(await Colony(1750, 1850));
        // A move paid for places one tile, and only one.
        Assert.True((await _alice.Post("/nation/migrate-cost", new { worldId = "world_1", tier = 2 })).Success);
        Assert.True(await Colony(1750, 1850));
        // One payment, one tile: the same kind of claim ten tiles further on fails because the
        // claim before it spent the move.
        Assert.False(await Colony(1760, 1850));
        // Past the land cap a paid move places nothing and stays paid for.
        await _world.Server.Context.Queue.Run(tx =>
        {
            var aland = tx.One("SELECT id FROM nations WHERE name = 'Aland'", r => r.GetString(0))!;
            // A thousand tiles in a block 40 wide and 25 high, from (1500,1700) to (1539,1724),
            // clear of the tiles used elsewhere in this test. They are inserted directly, past the
            // claim rules, just to bring the nation over its cap.
            for (var i = 0; i < 1000; i++)
                tx.Exec("INSERT INTO territory_tiles (world_id, x, y, nation_id) VALUES ('world_1', $x, $y, $n)", ("$x", 1500 + i % 40), ("$y", 1700 + i / 40), ("$n", aland));
            return true;
        });
        Assert.True((await _alice.Post("/nation/migrate-cost", new { worldId = "world_1", tier = 2 })).Success);
        Assert.False(await Colony(1770, 1850));
        // Read after the second payment, so the comparison below sees only what the refused
        // migration might charge.
        var credits = (await _alice.Get("/stats/world_1"))["credits"].GetInt32();
        Assert.False((await _alice.Post("/nation/migrate", new { worldId = "world_1", tier = 2, colonyOnly = true, aimX = 1780, aimY = 1850 })).Success);
        Assert.Equal(credits, (await _alice.Get("/stats/world_1"))["credits"].GetInt32());
        // Two moves were bought and one was spent, which leaves one: the claim stopped by the cap
        // did not use it up.
        Assert.Equal(1L, await _world.Server.Context.Queue.Run(tx => tx.Scalar<long>("SELECT moves FROM paid_moves")));
    }

    /// <summary>
    /// Repeating a claim on held land must be harmless both ways: it earns no quest progress and
    /// costs no paid move.
    /// </summary>
    [Fact]
    public async Task A_claim_of_a_tile_the_nation_holds_counts_no_settle_and_spends_no_move()
    {
        async Task<int> Settled() => (await _alice.Get("/quests/progress/world_1"))["counters"].EnumerateArray()
            .First(c => c.GetProperty("id").GetInt32() == 1).GetProperty("value").GetInt32();
        Assert.Equal(3, await Settled());
        for (var i = 0; i < 6; i++)
        {
            await _a.Send(Claim(1700, 1800));
            // Each claim is answered as accepted, and waiting for that answer makes sure it has
            // been handled before the counter is read.
            await _a.WaitFor("territory_updated");
        }
        // Had the six repeats counted, this would read 9.
        Assert.Equal(3, await Settled());
        Assert.Contains("Not earned yet", (await _alice.Post("/quests/collect", new { worldId = "world_1", questId = 1 })).Error);

        // A paid move is not used up by a colony claim of a tile held already; it still places one elsewhere.
        await _world.Server.Context.Queue.Run(tx => LandStateStore.UseFreeMigration(tx, tx.One("SELECT id FROM nations WHERE name = 'Aland'", r => r.GetString(0))!));
        Assert.True((await _alice.Post("/nation/migrate-cost", new { worldId = "world_1", tier = 2 })).Success);
        // True here means the claim was answered with territory_updated, not that land was gained.
        // The move must survive it, or the claim on the next line would be refused.
        Assert.True(await Colony(1701, 1800));
        Assert.True(await Colony(1750, 1850));
        // Three at the start and one for (1750,1850); the colony claim on the held tile added
        // nothing.
        Assert.Equal(4, await Settled());
    }

    [Fact]
    public async Task A_members_flood_of_posts_pushes_out_only_their_own()
    {
        // Builds a new object on each call, as a JsonNode can have only one parent and the same
        // post could not be put into two saves.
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
        // Posts a whole message list the way a client saves it: "nation" carries the posts under
        // test and the other two lists stay empty.
        Task<Answer> Save(Player player, IEnumerable<JsonObject> nation) =>
            _world.Send(HttpMethod.Post, "/messages",
                new JsonObject { ["worldId"] = "world_1", ["messagesJson"] = new JsonObject { ["nation"] = new JsonArray([.. nation]), ["others"] = new JsonArray(), ["game"] = new JsonArray() } }.ToJsonString(),
                player.Token);
        Assert.True((await Save(_alice, [Post("Alice", "rally at dawn", 5), Post("Alice", "hold", 4)])).Success);
        // One save of a hundred posts stamped in the far future, then another.
        Assert.True((await Save(_bob, Enumerable.Range(0, 100).Select(i => Post("Bob", "spam " + i, 9_000_000_000 - i)))).Success);
        // Stamped later than the first hundred, so by time alone these would fill the list and
        // leave no place for Alice's posts, stamped 5 and 4.
        Assert.True((await Save(_bob, Enumerable.Range(0, 100).Select(i => Post("Bob", "more " + i, 9_100_000_000 - i)))).Success);
        var shared = System.Text.Json.JsonDocument.Parse((await _alice.Get("/messages/world_1"))["messagesJson"].GetString()!).RootElement.GetProperty("nation")
            .EnumerateArray().Select(p => p.GetProperty("sender").GetString() + ": " + p.GetProperty("content").GetString()).ToList();
        // Alice's two posts and 98 of Bob's: his flood is cut, not hers.
        Assert.Equal(100, shared.Count);
        Assert.Equal(["Alice: rally at dawn", "Alice: hold"], shared.Where(p => p.StartsWith("Alice")));
        // Newest first: "more 0" has the highest timestamp, as each later post in the batch is
        // stamped one lower.
        Assert.Equal("Bob: more 0", shared[0]);
        // Alice's own post still goes in, making room with Bob's oldest.
        Assert.True((await Save(_alice, [Post("Alice", "dusk", 6), Post("Alice", "rally at dawn", 5), Post("Alice", "hold", 4)])).Success);
        shared = System.Text.Json.JsonDocument.Parse((await _bob.Get("/messages/world_1"))["messagesJson"].GetString()!).RootElement.GetProperty("nation")
            .EnumerateArray().Select(p => p.GetProperty("content").GetString()!).ToList();
        Assert.Equal(["dusk", "rally at dawn", "hold"], shared.Where(c => !c.StartsWith("more") && !c.StartsWith("spam")));
        // One more than before: "dusk" is added, and the two older posts sent along with it are
        // not stored twice.
        Assert.Equal(101, shared.Count);
    }

    /// <summary>
    /// The run can only be accepted tile by tile, as each tile touches land through the one before
    /// it. A part must therefore see what earlier parts added, and the refused tiles must keep
    /// their posted order across parts.
    /// </summary>
    [Fact]
    public async Task A_save_longer_than_one_part_adds_every_legal_tile_and_refuses_the_rest_in_order()
    {
        // Far tiles on both sides of a run that grows from the nation's land across the parts of the save.
        var far1 = Enumerable.Range(10, 150).Select(x => new[] { x, 10 }).ToArray();
        var run = Enumerable.Range(1703, 200).Select(x => new[] { x, 1800 }).ToArray();
        var far2 = Enumerable.Range(10, 100).Select(x => new[] { x, 20 }).ToArray();
        // Guards the test's own figures: 150 + 200 + 100 is 450 tiles, so SavePart must be 224 or
        // less. With a larger part these ranges have to grow, or the save would no longer span
        // more than two.
        Assert.True(far1.Length + run.Length + far2.Length > 2 * TerritoryTopic.SavePart);
        var saved = await _alice.Post("/territory", new { worldId = "world_1", tiles = far1.Concat(run).Concat(far2).ToArray() });
        Assert.True(saved.Success, saved.Text);
        // The far tiles of both sides, in the order they were posted, with none of the run among
        // them. Both sides are compared as JSON text, so order counts.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(far1.Concat(far2)), saved["rejectedTiles"].GetString());
        var held = (await _alice.Get("/territory/world_1"))["tiles"].GetString()!;
        // Three tiles at the start and 200 from the run make 203, x from 1700 to 1902.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(Enumerable.Range(1700, 203).Select(x => new[] { x, 1800 })), held);
    }
}
