/*
 * Exercises a nation's shared map flags, the lists that hold them and the map pings, through
 * requests and sockets against a test world. Ann founds Northwind and Bob joins it, so the tests
 * can act as one member and look as the other. Permissions are tried by having the operator change
 * Bob's rank between requests. Tests that expect news connect their sockets first and wait until
 * the hub counts them before anything is sent.
 */
using System.Text.Json;

namespace Velmora.Server.Tests;

public sealed class FlagTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _ann = null!;
    Player _bob = null!;

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        _ann = await _world.Join("Ann");
        _bob = await _world.Join("Bob");
        // The nation must exist before Bob can join it by name.
        Assert.True((await _ann.Found("Northwind")).Success);
        Assert.True((await _bob.Post("/nation/join", new { worldId = "world_1", nationName = "Northwind", password = "" })).Success);
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// The defaults make a flag the server accepts, so a test that changes one argument knows what
    /// a refusal is about.
    /// </summary>
    static object NewFlag(int x, int y, string name = "Mine", string listId = "list_1") => new
    {
        worldId = "world_1",
        name,
        tileX = x,
        tileY = y,
        coordDisplay = "12 N",
        colorR = 1f,
        colorG = 0.5f,
        colorB = 0f,
        listId,
        markerId = "quest",
        insigniaId = "",
    };

    static object Flag(string flagId) => new { worldId = "world_1", flagId };

    async Task<JsonElement> Load(Player player) => (await player.Get("/map-flags/world_1")).Json;

    [Fact]
    public async Task Each_rank_does_only_what_it_may_and_a_locked_flag_refuses_edit_and_delete()
    {
        // The steps tell one story and can't be reordered: each works on the flag as the earlier
        // ones left it. Rank 2 creates it and rank 5 locks it, after which even rank 6 may not
        // edit or delete. The second lock request opens it again, so rank 3 can delete what rank 6
        // could not.
        var steps = new (int Rank, string Route, bool Allowed)[]
        {
            (1, "/map-flags/create", false), (2, "/map-flags/create", true),
            (2, "/map-flags/delete", false), (3, "/map-flags/favorite", false), (4, "/map-flags/favorite", true),
            (4, "/map-flags/lock", false), (5, "/map-flags/lock", true),
            (6, "/map-flags/edit", false), (6, "/map-flags/delete", false),
            (5, "/map-flags/lock", true), (3, "/map-flags/delete", true),
        };
        var flagId = "";
        foreach (var (rank, route, allowed) in steps)
        {
            await _world.Operator($"rank Bob {rank}");
            // The arms build different anonymous types, so the variable is declared as object. The
            // body is built anew in each round because the flag's id is known only after the
            // allowed create.
            object body = route switch
            {
                "/map-flags/create" => NewFlag(10, 20),
                "/map-flags/edit" => new { worldId = "world_1", flagId, name = "Other", colorR = 1f, colorG = 1f, colorB = 1f, listId = "list_2", markerId = "quest", insigniaId = "" },
                _ => Flag(flagId),
            };
            var answer = await _bob.Post(route, body);
            Assert.True(allowed == answer.Success, $"rank {rank} {route}: {answer.Text}");
            if (route == "/map-flags/create" && allowed)
                flagId = answer["flag"].GetProperty("id").GetString()!;
        }
        // Ann sees no flag left: the last step removed the one that was made, and the refused
        // create at rank 1 stored nothing.
        Assert.Empty((await Load(_ann)).GetProperty("flags").EnumerateArray());
    }

    [Fact]
    public async Task A_flag_is_stored_once_per_tile_with_its_day_and_every_change_reaches_the_nation()
    {
        await using var bob = await _world.Connect(_bob);
        // Only Bob has a socket here, so a count of one means he is registered and can't miss the
        // news of the flag made next.
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 1);

        var made = await _ann.Post("/map-flags/create", NewFlag(10, 20));
        Assert.True(made.Success, made.Text);
        await bob.WaitFor("map_flags_updated");
        Assert.Matches(@"^\d\d/\d\d/\d\d$", made["flag"].GetProperty("createdDate").GetString());
        // Four refusals follow, each with one fault: a tile already flagged, a name of 30
        // characters, a list that doesn't exist and a negative coordinate. The middle two use
        // fresh tiles, so the taken one can't be the cause.
        Assert.False((await _ann.Post("/map-flags/create", NewFlag(10, 20, "Again"))).Success);
        Assert.False((await _ann.Post("/map-flags/create", NewFlag(11, 20, "A name far too long for a flag"))).Success);
        Assert.False((await _ann.Post("/map-flags/create", NewFlag(12, 20, listId: "list_9"))).Success);
        Assert.False((await _ann.Post("/map-flags/create", NewFlag(-1, 20))).Success);

        // Reading as Bob shows that the flag belongs to the nation, and the single entry shows
        // that none of the refused ones was stored.
        var flag = Assert.Single((await Load(_bob)).GetProperty("flags").EnumerateArray());
        Assert.Equal(("Mine", 10, 20, "12 N", 0.5f, "list_1"), (flag.GetProperty("name").GetString(), flag.GetProperty("tileX").GetInt32(),
            flag.GetProperty("tileY").GetInt32(), flag.GetProperty("coordDisplay").GetString(), flag.GetProperty("colorG").GetSingle(),
            flag.GetProperty("listId").GetString()));
        var id = flag.GetProperty("id").GetString()!;
        // The same request switches the mark on and then off, and the answer carries the new
        // state.
        Assert.True((await _ann.Post("/map-flags/favorite", Flag(id)))["isFavorited"].GetBoolean());
        Assert.False((await _ann.Post("/map-flags/favorite", Flag(id)))["isFavorited"].GetBoolean());
    }

    [Fact]
    public async Task Numbered_lists_are_renamed_in_place_and_a_deleted_list_hands_its_flags_to_the_first()
    {
        Assert.True((await _ann.Post("/map-flags/list/rename", new { worldId = "world_1", listId = "list_3", name = "Raids" })).Success);
        // A name of 13 characters is refused, which is why the second list still reads "2" below.
        Assert.False((await _ann.Post("/map-flags/list/rename", new { worldId = "world_1", listId = "list_2", name = "Much too long" })).Success);
        var added = await _ann.Post("/map-flags/list/add", new { worldId = "world_1", name = "Camps" });
        var campsId = added["list"].GetProperty("id").GetString()!;
        Assert.True((await _ann.Post("/map-flags/list/rename", new { worldId = "world_1", listId = "list_1", name = "Home" })).Success);
        Assert.True((await _ann.Post("/map-flags/create", NewFlag(3, 4, listId: campsId))).Success);

        var names = (await Load(_ann)).GetProperty("lists").EnumerateArray().Select(l => l.GetProperty("name").GetString()!).ToArray();
        // A nation starts with five lists named by their numbers. Renaming keeps a list's place,
        // and an added list goes to the end.
        Assert.Equal(new[] { "Home", "2", "Raids", "4", "5", "Camps" }, names);

        // The first list can't be deleted, since it takes over the flags of the others: the flag
        // made under "Camps" turns up in list_1 afterwards.
        Assert.False((await _ann.Post("/map-flags/list/delete", new { worldId = "world_1", listId = "list_1" })).Success);
        Assert.True((await _ann.Post("/map-flags/list/delete", new { worldId = "world_1", listId = campsId })).Success);
        var after = await Load(_ann);
        Assert.Equal(6 - 1, after.GetProperty("lists").GetArrayLength());
        Assert.Equal("list_1", after.GetProperty("flags")[0].GetProperty("listId").GetString());
    }

    [Fact]
    public async Task A_ping_reaches_the_nation_and_its_allies_with_its_name_but_not_the_sender()
    {
        var carl = await _world.Join("Carl");
        var south = (await carl.Found("Southmark"))["nationId"].GetString()!;
        await using var ann = await _world.Connect(_ann);
        await using var bob = await _world.Connect(_bob);
        await using var carlSocket = await _world.Connect(carl);
        // All three must be registered before the first ping, or Carl's silence would prove
        // nothing about alliances.
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 3);

        await ann.Send("{\"type\":\"map_ping\",\"x\":1000,\"y\":1100}");
        var ping = await bob.WaitFor("map_ping");
        Assert.Equal(("Ann", "Northwind", 1000, 1100), (ping.GetProperty("from").GetString(), ping.GetProperty("nation").GetString(),
            ping.GetProperty("x").GetInt32(), ping.GetProperty("y").GetInt32()));

        // Allied, the other nation hears the next ping; it never heard the first. A wait that runs out spends the socket.
        await _world.Operator("tech Northwind alliance_of_clans");
        await _world.Operator("tech Southmark alliance_of_clans");
        var invite = await _ann.Post("/alliances/invite", new { targetNationId = south });
        Assert.True(invite.Success, invite.Text);
        Assert.True((await carl.Post($"/alliances/accept/{invite["requestId"].GetInt64()}", new { })).Success);
        await ann.Send("{\"type\":\"map_ping\",\"x\":5,\"y\":6}");
        var allied = await carlSocket.WaitFor("map_ping");
        // The x of 5 tells this ping from the first one, which was sent at x 1000 before the
        // alliance.
        Assert.Equal(("Northwind", 5), (allied.GetProperty("nation").GetString(), allied.GetProperty("x").GetInt32()));
        // Checked last, when both pings have reached others, so one wait covers the two; it is
        // meant to run out, and Ann's socket isn't needed again.
        Assert.Null(await Next(ann, "map_ping"));
    }

    /// <summary>
    /// Skips messages of other types and gives null once nothing arrives for 400 milliseconds. That
    /// limit starts anew with each message, so other traffic lengthens the wait. The type is
    /// matched in the raw text, which works only while the JSON has no space after the colon.
    /// </summary>
    static async Task<string?> Next(TestSocket socket, string type)
    {
        while (await socket.Next(TimeSpan.FromMilliseconds(400)) is { } text)
            if (text.Contains($"\"type\":\"{type}\"", StringComparison.Ordinal))
                return text;
        return null;
    }
}
