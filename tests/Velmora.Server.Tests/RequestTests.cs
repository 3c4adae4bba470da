/*
 * Sends requests the server must refuse and checks both the wording of the refusal and that
 * nothing was changed. The cases cover a missing or forged session, malformed or oversized bodies,
 * a player without a nation and an unknown route. Refusals by a known route are read from the
 * answer's success flag and error text, since the status stays 200 even then.
 */
namespace Velmora.Server.Tests;

/// <summary>What every route does with a request it must not act on.</summary>
public sealed class RequestTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _alice = null!;

    /// <summary>
    /// Alice has a session but founds no nation. The tests rely on this: the nations table starts
    /// empty, so a count of 0 later proves that a refused request created none.
    /// </summary>
    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        _alice = await _world.Join("Alice");
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Pairs of method and path, with ids and a query string filled in so that they match real
    /// routes.
    /// </summary>
    public static TheoryData<string, string> PlayerRoutes => new()
    {
        { "POST", "/nations" },
        { "POST", "/nation/join" },
        { "GET", "/nation/returnable/world_1" },
        { "POST", "/nation/rejoin-original" },
        { "GET", "/nation/members/world_1" },
        { "DELETE", "/accounts" },
        { "POST", "/terms/accept" },
        { "POST", "/account/change-password" },
        { "GET", "/tutorial-state" },
        { "POST", "/logout" },
        { "GET", "/stats/world_1" },
        { "POST", "/territory" },
        { "GET", "/territory/world/world_1" },
        { "DELETE", "/alliances/invite/42" },
        { "POST", "/combat/attack" },
        { "GET", "/fealty/status?worldId=world_1" },
    };

    [Theory]
    [MemberData(nameof(PlayerRoutes))]
    public async Task Player_routes_refuse_without_a_live_session(string method, string route)
    {
        // No token and an unknown token must get the same answer. The body names a world and a
        // nation, so POST /nations would have something to create if the session check let it
        // through.
        foreach (var token in new[] { null, "forged-token" })
        {
            var answer = await _world.Send(new HttpMethod(method), route, "{\"worldId\":\"world_1\",\"nationName\":\"Pirates\"}", token);
            Assert.Equal(200, answer.Status);
            Assert.False(answer.Success);
            Assert.Equal("Your session has ended. Please log in again.", answer.Error);
        }
        // The count is read through the world's own queue, straight from the database, and so
        // doesn't depend on a route's answer.
        Assert.Equal(0, await _world.Server.Context.Queue.Run(tx => tx.Scalar<long>("SELECT COUNT(*) FROM nations")));
    }

    /// <summary>
    /// The cases fail at different depths: the JSON itself, its outer shape, a field's type, a
    /// value's range, and a world that is unknown or missing. For colorR, "red" is the wrong type
    /// while 3 is a number outside 0 to 1, and the two get different errors.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", "Malformed request: the body must be a JSON object.")]
    [InlineData("{\"nationName\":", "Malformed request: the body is not JSON.")]
    [InlineData("{\"nationName\":7,\"worldId\":\"world_1\"}", "Malformed request: nationName.")]
    [InlineData("{\"nationName\":\"Northwind\",\"worldId\":\"world_1\",\"colorR\":\"red\"}", "Malformed request: colorR.")]
    [InlineData("{\"nationName\":\"Northwind\",\"worldId\":\"world_1\",\"colorR\":3}", "Nation colours run from 0 to 1.")]
    [InlineData("{\"nationName\":\"Northwind\",\"worldId\":\"world_9\"}", "Unknown world.")]
    [InlineData("{\"nationName\":\"Northwind\"}", "Missing worldId.")]
    public async Task Malformed_requests_are_refused_and_change_nothing(string body, string error)
    {
        // Alice's valid token gets the request past the session check, so the error is due to the
        // body.
        var answer = await _world.Send(HttpMethod.Post, "/nations", body, _alice.Token);

        Assert.Equal(200, answer.Status);
        Assert.Equal(error, answer.Error);
        Assert.Equal(0, await _world.Server.Context.Queue.Run(tx => tx.Scalar<long>("SELECT COUNT(*) FROM nations")));
    }

    [Fact]
    public async Task An_oversized_request_is_refused()
    {
        // The filler alone is as long as the limit, so the JSON around it pushes the body over.
        var body = "{\"worldId\":\"world_1\",\"state\":\"" + new string('x', Core.RouteTable.MaxBodyBytes) + "\"}";
        var answer = await _world.Send(HttpMethod.Post, "/tutorial-state", body, _alice.Token);

        Assert.Equal("The request is too large.", answer.Error);
        Assert.Equal("", (await _alice.Get("/tutorial-state"))["state"].GetString());
    }

    [Fact]
    public async Task Routes_not_built_yet_answer_an_empty_load_or_a_plain_refusal()
    {
        var territory = await _alice.Get("/territory/world/world_1");
        Assert.True(territory.Success);
        Assert.Empty(territory["nations"].EnumerateArray());
        Assert.True(territory["serverNow"].GetInt64() > 0);
        Assert.Equal("[]", (await _alice.Get("/territory/world_1"))["tiles"].GetString());
        Assert.Equal(-1, (await _alice.Get("/stats/world_1"))["rebirthCountdown"].GetInt32());
        Assert.Equal("Unknown world.", (await _alice.Get("/stats/elsewhere")).Error);

        // The target nation doesn't exist either, yet the error must be about Alice, who has no
        // nation to pay from.
        var action = await _alice.Post("/credits/transfer", new { worldId = "world_1", targetNationName = "nobody", amount = 1 });
        Assert.False(action.Success);
        Assert.Equal("You are not in a nation.", action.Error);
        // Sent without a player's token: this route, unlike those in PlayerRoutes, answers without
        // a session.
        Assert.True((await _world.Get("/orb-config")).Success);

        var unknown = await _world.Get("/no/such/route");
        // An unknown path is the case with a real HTTP error status, though the answer still
        // carries a readable error.
        Assert.Equal(404, unknown.Status);
        Assert.Equal("Unknown request.", unknown.Error);
    }
}
