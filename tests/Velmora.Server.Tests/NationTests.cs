/*
 * Drives nation founding, joining, returning and the member list through the server's HTTP
 * endpoints, with Alice and Bob as the two players. xUnit builds a new instance for every test
 * case and awaits InitializeAsync before it and DisposeAsync after it, so each case starts with
 * its own world in which neither player has a nation. Where a test needs a state that its requests
 * do not produce, it runs SQL or NationStore calls on the server's queue and then goes back to
 * requests to see the effect. Refusals are mostly compared by their exact text, so rewording a
 * server message breaks them.
 */
using Velmora.Server.Core;
using Velmora.Server.Nations;

namespace Velmora.Server.Tests;

public sealed class NationTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _alice = null!;
    Player _bob = null!;

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        _alice = await _world.Join("Alice");
        _bob = await _world.Join("Bob");
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Returns the answer unchecked, so that tests can inspect refusals as well as successes.
    /// </summary>
    Task<Answer> Join(Player player, string nationName, string password = "") =>
        player.Post("/nation/join", new { worldId = "world_1", nationName, password });

    [Fact]
    public async Task A_founder_is_sovereign_of_their_own_nation()
    {
        var founded = await _alice.Found("Northwind");
        Assert.True(founded.Success, founded.Text);

        // Logging in afresh reads the membership back from the server, which shows that the
        // founding was stored and not merely answered.
        var login = await _world.Post("/login", new { username = "Alice", password = _alice.Password });
        Assert.True(login["hasNation"].GetBoolean());
        Assert.Equal("Northwind", login["nationName"].GetString());
        Assert.Equal(founded["nationId"].GetString(), login["nationId"].GetString());
        // Both ids agree only because Alice is the sovereign; an ordinary member gets an empty
        // sovereignNationId, as the joining test shows.
        Assert.Equal(founded["nationId"].GetString(), login["sovereignNationId"].GetString());
        Assert.Equal(6, login["rank"].GetInt32());
        Assert.Equal(0.4f, login["colorG"].GetSingle());
        Assert.False(login["neverHadNation"].GetBoolean());
        // Bob has an account by now but no nation, so a PlayerCount of 1 cannot be a count of
        // accounts.
        Assert.Equal(1, (await _world.Get("/worlds"))["worlds"][0].GetProperty("PlayerCount").GetInt32());
    }

    /// <summary>
    /// Length is judged after trimming: "  N  " has five characters but is refused as one. The long
    /// name has 32 against a limit of 24, and NORTHWIND differs from Alice's nation only in case,
    /// so uniqueness ignores case.
    /// </summary>
    [Theory]
    [InlineData("N", "Nation name must be at least 2 characters.")]
    [InlineData("  N  ", "Nation name must be at least 2 characters.")]
    [InlineData("A Name Far Too Long For A Nation", "Nation name must be at most 24 characters.")]
    [InlineData("NORTHWIND", "That nation name is already taken.")]
    public async Task Founding_refusals(string name, string error)
    {
        await _alice.Found("Northwind");
        var answer = await _bob.Found(name);

        Assert.False(answer.Success);
        Assert.Equal(error, answer.Error);
        // Resuming Bob's session confirms that the refused founding left him without a nation.
        Assert.False((await _world.Post("/resume", "{}", _bob.Token))["hasNation"].GetBoolean());
    }

    [Fact]
    public async Task One_nation_at_a_time()
    {
        await _alice.Found("Northwind");
        Assert.Equal("You are already in a nation.", (await _alice.Found("Southwind")).Error);
        Assert.Equal("You are already a member of that nation.", (await Join(_alice, "Northwind")).Error);
    }

    [Fact]
    public async Task Joining_checks_the_name_and_the_join_password()
    {
        await _alice.Found("Northwind");
        // The update has no WHERE clause, so it gives every nation in this world's database the
        // same join password.
        await _world.Server.Context.Queue.Run(tx => tx.Exec("UPDATE nations SET join_password = 'oak'"));

        // The password is right here, so the refusal can only come from the name.
        Assert.Equal("Nation not found.", (await Join(_bob, "Eastwind", "oak")).Error);
        Assert.Equal("Incorrect password.", (await Join(_bob, "Northwind", "elm")).Error);
        Assert.Equal("Incorrect password.", (await Join(_bob, "Northwind")).Error);

        // The name is matched without its outer spaces and without regard to case, while the
        // answer gives the stored spelling.
        var joined = await Join(_bob, " northwind ", "oak");
        Assert.True(joined.Success, joined.Text);
        Assert.Equal("Northwind", joined["nationName"].GetString());
        Assert.Equal(0, joined["rank"].GetInt32());
        Assert.Equal("", joined["sovereignNationId"].GetString());
        Assert.Equal(0.9f, joined["colorB"].GetSingle());
    }

    [Fact]
    public async Task A_full_nation_takes_nobody_more()
    {
        await _alice.Found("Northwind");
        await _world.Server.Context.Queue.Run(tx =>
        {
            var nationId = tx.Scalar<string>("SELECT id FROM nations")!;
            // Starts at 1 because Alice already fills one place: with a cap of 10, nine rows would
            // be added to make ten members.
            for (var i = 1; i < NationRules.BaseMemberCap; i++)
            {
                var id = Ids.New();
                // The fresh id doubles as username and key, which keeps the filler accounts
                // distinct.
                tx.Exec("INSERT INTO accounts(id, username, username_key, email, password_hash, created_at) VALUES($i, $i, $i, '', '', 0)", ("$i", id));
                tx.Exec("INSERT INTO members(account_id, world_id, nation_id, rank, joined_at) VALUES($i, 'world_1', $n, 0, 0)", ("$i", id), ("$n", nationId));
            }
        });

        var answer = await Join(_bob, "Northwind");
        Assert.StartsWith("Nation is full", answer.Error);
    }

    [Fact]
    public async Task Former_nations_can_be_returned_to_but_not_after_a_removal()
    {
        await _alice.Found("Northwind");
        await Join(_bob, "Northwind");
        // The rank is raised before Bob leaves so that his return can prove it is restored: he
        // comes back with 3, where a new joiner gets 0.
        await _world.Server.Context.Queue.Run(tx => NationStore.SetRank(tx, _bob.Id, tx.Scalar<string>("SELECT id FROM nations")!, NationRank.Captain));
        await _world.Server.Context.Queue.Run(tx => NationStore.Leave(tx, _bob.Id, "world_1", returnable: true));

        var returnable = await _bob.Get("/nation/returnable/world_1");
        var entry = Assert.Single(returnable["nations"].EnumerateArray());
        Assert.Equal("Northwind", entry.GetProperty("nationName").GetString());
        Assert.Equal(1, entry.GetProperty("level").GetInt32());
        // Without a nationId the request is refused, even though Bob has a nation he may return
        // to; the next call names it and succeeds.
        Assert.Equal("Your original nation no longer exists.", (await _bob.Post("/nation/rejoin-original", new { worldId = "world_1" })).Error);

        var back = await _bob.Post("/nation/rejoin-original", new { worldId = "world_1", nationId = entry.GetProperty("nationId").GetString() });
        Assert.True(back.Success, back.Text);
        Assert.Equal(3, back["rank"].GetInt32());
        Assert.Empty((await _bob.Get("/nation/returnable/world_1"))["nations"].EnumerateArray());

        // Unlike the returnable leave above, a kick puts nothing on the list, and the endpoint
        // refuses the same id that worked a moment ago.
        Assert.Equal("Bob removed from Northwind.", await _world.Operator("kick bob"));
        Assert.Empty((await _bob.Get("/nation/returnable/world_1"))["nations"].EnumerateArray());
        Assert.Equal("You cannot return to that nation.",
            (await _bob.Post("/nation/rejoin-original", new { worldId = "world_1", nationId = entry.GetProperty("nationId").GetString() })).Error);
    }

    [Fact]
    public async Task Members_list_shows_ranks_and_who_is_online()
    {
        await _alice.Found("Northwind");
        await Join(_bob, "Northwind");
        await using var socket = await _world.Connect(_alice);
        // The hub may register the link slightly after the connection opens, so reading the list
        // without this wait could show Alice as offline.
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_alice.Id));

        var members = (await _bob.Get("/nation/members/world_1"))["members"].EnumerateArray().ToList();
        // This compares order as well as content, and the index-based checks below rely on Alice
        // coming first.
        Assert.Equal(["Alice", "Bob"], members.Select(m => m.GetProperty("username").GetString()));
        Assert.Equal(6, members[0].GetProperty("rank").GetInt32());
        Assert.True(members[0].GetProperty("isOnline").GetBoolean());
        Assert.False(members[1].GetProperty("isOnline").GetBoolean());
        Assert.Equal(_alice.Id, members[0].GetProperty("account_id").GetString());
        Assert.True(members[1].TryGetProperty("last_logout_at", out _));
    }
}
