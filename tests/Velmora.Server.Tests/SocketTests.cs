/*
 * Exercises the socket link between a player and the world: the opening auth frame, forced
 * log-outs, message pacing, nation broadcasts and the size limit. Each test gets its own world
 * with Alice joined but no nation founded, then opens a link with her token or with a raw first
 * frame. Tests that act through the hub or a new log-in first wait for IsOnline, because a link
 * the hub does not list yet would miss what is sent.
 */
using System.Text.Json;
using Velmora.Server.Core;

namespace Velmora.Server.Tests;

public sealed class SocketTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _alice = null!;

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        _alice = await _world.Join("Alice");
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    [Fact]
    public async Task Auth_is_never_acknowledged_and_a_claim_is_answered()
    {
        await using var socket = await _world.Connect(_alice);
        Assert.True(_world.Server.Context.Hub.IsOnline(_alice.Id));

        await socket.Send("{\"type\":\"tile_claim\",\"x\":12,\"y\":34,\"settled\":true,\"isMigrationPlacement\":false,\"entireNationWipe\":false}");
        // Next takes whatever arrives first, so finding the denial here proves that the auth frame
        // got no reply of its own.
        var first = await socket.Next();
        Assert.StartsWith("{\"type\":\"tile_claim_denied\",", first);
        var denied = JsonDocument.Parse(first!).RootElement;
        Assert.Equal(12, denied.GetProperty("x").GetInt32());
        Assert.Equal(34, denied.GetProperty("y").GetInt32());
    }

    /// <summary>
    /// Covers an unknown token, an empty one, a valid message of another type, text that is not
    /// JSON, and a token holding half of a surrogate pair. That last one is a raw string, so the
    /// escape reaches the server unread: it is legal JSON syntax but cannot be turned into text.
    /// </summary>
    public static TheoryData<string> BadFirstFrames => new()
    {
        TestSocket.Auth("forged-token"),
        TestSocket.Auth("", "world_1"),
        "{\"type\":\"chat\",\"channel\":\"General\",\"text\":\"hi\"}",
        "not json at all",
        """{"type":"auth","token":"\ud800","worldId":"world_1","language":"English"}""",
    };

    [Theory]
    [MemberData(nameof(BadFirstFrames))]
    public async Task A_bad_first_frame_gets_force_logout_then_the_socket_closes(string frame)
    {
        await using var socket = await _world.Connect(frame);

        var message = await socket.Next();
        Assert.NotNull(message);
        Assert.StartsWith("{\"type\":\"force_logout\",", message);
        Assert.True(await socket.Closes());
    }

    [Fact]
    public async Task A_good_token_for_another_world_is_refused()
    {
        // The token itself is good, and only the world id differs from the seeded world_1, so the
        // refusal must come from the world check.
        await using var socket = await _world.Connect(TestSocket.Auth(_alice.Token, "world_9"));

        Assert.Equal("force_logout", (await socket.WaitFor("force_logout")).GetProperty("type").GetString());
        Assert.True(await socket.Closes());
    }

    [Fact]
    public async Task Signing_in_elsewhere_logs_the_old_link_out_but_its_token_still_resumes()
    {
        await using var socket = await _world.Connect(_alice);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_alice.Id));

        // A new log-in ends the open link with moderation false, yet the earlier token must still
        // be accepted by /resume afterwards.
        Assert.True((await _world.Post("/login", new { username = "Alice", password = _alice.Password })).Success);

        var message = await socket.WaitFor("force_logout");
        Assert.False(message.GetProperty("moderation").GetBoolean());
        Assert.True(await socket.Closes());
        Assert.True((await _world.Post("/resume", "{}", _alice.Token)).Success);
    }

    [Fact]
    public async Task Tile_events_are_paced_so_other_messages_overtake_them()
    {
        await using var socket = await _world.Connect(_alice);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_alice.Id));
        var hub = _world.Server.Context.Hub;

        // The system message is queued last, behind 100 tile events. In a list of 101 the last
        // index is 100, so any index below that means it passed at least one tile event.
        for (var i = 0; i < 100; i++)
            hub.SendTileEventToAll(Wire.Message("tile_claim", new { nationId = "n", x = i, y = 0 }));
        hub.SendToAll(Wire.Message("system_message", new { text = "hello" }));

        var order = new List<string>();
        // Next gives null when no more text comes, which ends the loop early and makes the count
        // below fail instead of hanging.
        while (order.Count < 101 && await socket.Next() is { } text)
            order.Add(JsonDocument.Parse(text).RootElement.GetProperty("type").GetString()!);
        Assert.Equal(101, order.Count);
        Assert.True(order.IndexOf("system_message") < 100, "the chat line waited behind every tile event");
        Assert.Equal(100, order.Count(t => t == "tile_claim"));
    }

    [Fact]
    public async Task Nation_broadcasts_follow_a_player_who_joins_while_online()
    {
        var bob = await _world.Join("Bob");
        var nationId = (await _alice.Found("Northwind"))["nationId"].GetString()!;
        await using var socket = await _world.Connect(bob);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(bob.Id));
        var hub = _world.Server.Context.Hub;
        // SendToNation returns how many links it reached. Alice owns Northwind but has no socket
        // open, so the count is 0 now and exactly 1 once Bob's open link has taken on the nation,
        // without reconnecting.
        Assert.Equal(0, hub.SendToNation(nationId, Wire.Message("system_message", new { text = "before" })));

        await bob.Post("/nation/join", new { worldId = "world_1", nationName = "Northwind", password = "" });
        await Eventually.True(() => hub.OfAccount(bob.Id).All(c => c.NationId == nationId));

        Assert.Equal(1, hub.SendToNation(nationId, Wire.Message("system_message", new { text = "welcome" })));
        Assert.Equal("welcome", (await socket.WaitFor("system_message")).GetProperty("text").GetString());
    }

    [Fact]
    public void Messages_are_compact_json_with_the_type_first()
    {
        // Other tests compare the start of a raw frame, which works only while type is written
        // first and no spaces are added.
        Assert.Equal("{\"type\":\"idle_timeout\"}", Socket.SessionMessages.IdleTimeout());
        Assert.Equal("{\"type\":\"force_logout\",\"reason\":\"a \\\"b\\\"\",\"moderation\":true}", Socket.SessionMessages.ForceLogout("a \"b\"", true));
        Assert.Equal("{\"type\":\"tile_claim\",\"x\":1,\"y\":2}", Wire.Message("tile_claim", new { x = 1, y = 2 }));
    }

    [Fact]
    public async Task An_oversized_message_closes_the_link()
    {
        await using var socket = await _world.Connect(_alice);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_alice.Id));

        try
        {
            // The text alone is as long as the limit, so the JSON around it takes the message
            // over.
            await socket.Send("{\"type\":\"chat\",\"text\":\"" + new string('x', Socket.SocketHub.MaxMessageBytes) + "\"}");
        }
        catch (System.Net.WebSockets.WebSocketException)
        {
            // The world may close the link before the whole message has gone out: that is the point.
        }

        Assert.True(await socket.Closes());
    }
}
