using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Server.Core;

namespace Velmora.Server.Tests.Hardening;

/// <summary>
/// Every route and socket message of the world, called without a session and with junk: each answers a refusal
/// the client can read, never a fault, and the world goes on answering.
/// </summary>
[Collection(ServerLogCollection.Name)]
public sealed class AbuseTests
{
    /// <summary>The routes that serve a caller with no session: signing up, logging in and what the login screen reads.</summary>
    static readonly HashSet<string> Public =
    [
        "GET /worlds", "GET /quests", "GET /orb-config", "POST /accounts", "POST /login", "POST /resume",
        "POST /forgot-password", "POST /verify-reset-code",
    ];

    /// <summary>Names the world reads from bodies; each is sent with values of every wrong kind.</summary>
    static readonly string[] Keys =
    [
        "worldId", "username", "targetNationId", "password", "listId", "colorR", "colorG", "colorB", "x", "y", "tileX",
        "tileY", "tier", "techId", "targetUsername", "targetNationName", "offerId", "nationName", "name", "key",
        "friendUsername", "email", "code", "amount", "aimX", "aimY", "zoom", "version", "tiles", "termsVersion", "state",
        "splash", "resourceType", "requestedUnits", "reportedUsername", "reportedNationId", "reason", "questId",
        "questData", "paymentOffer", "patronCode", "ownerNationId", "newRank", "newPassword", "newNationName", "nationId",
        "mutedUsername", "messagesJson", "messagesBlocked", "kind", "flagId", "favorited", "enabled", "emblemId",
        "emblemColorR", "emblemColorG", "emblemColorB", "emailConfirm", "defenderNationId", "coordDisplay", "colonyOnly",
        "body", "autoRebuy", "records", "language", "blockWhispers", "chatFilter", "nation", "text", "message",
    ];

    static readonly JsonNode?[] WrongValues =
    [
        JsonValue.Create("not a number <b>\u0000\u001b"), JsonValue.Create(1e300), JsonValue.Create(-2147483649L),
        JsonValue.Create(long.MaxValue), JsonValue.Create(-1_000_000), JsonValue.Create(0.5), JsonValue.Create(true),
        null, new JsonArray(1, "two", null), new JsonObject { ["x"] = "y" }, JsonValue.Create(new string('é', 9000)),
    ];

    /// <summary>Bodies that are not what any route reads: broken, not an object, wrongly typed, far too deep.</summary>
    static IEnumerable<string> Bodies()
    {
        yield return "{";
        yield return "[1, 2, 3]";
        yield return "\"text\"";
        yield return "{\"x\": 1,}";
        yield return string.Concat(Enumerable.Repeat("{\"a\":", 200)) + "1" + new string('}', 200);
        yield return "{}";
        foreach (var value in WrongValues)
        {
            var body = new JsonObject();
            foreach (var key in Keys)
                body[key] = value?.DeepClone();
            yield return body.ToJsonString();
        }
    }

    static readonly string[] PathValues = ["abc", "-1", "99999999999999999999", "%00", "..%2F..%2Fetc", "1.5e9", "%FF", "%ED%A0%80"];

    [Fact]
    public async Task Without_a_session_every_route_but_the_login_screens_refuses_with_the_signed_out_text()
    {
        await using var world = await TestWorld.Start();
        var faults = new List<string>();
        foreach (var (method, pattern) in world.Server.Routes)
        {
            var route = $"{method} {pattern}";
            var (status, json) = await Raw(world, method, Fill(pattern, "1"), "{}", token: null);
            if (status >= 500 || json is null && status != 200)
                faults.Add($"{route}: {status} {(json is null ? "not JSON" : "")}");
            else if (json is not null && (!Public.Contains(route) && json["error"]?.GetValue<string>() != RouteTable.SignedOut))
                faults.Add($"{route} answers a caller with no session: {json.ToJsonString()}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public async Task Junk_bodies_and_path_values_are_refused_on_every_route_and_the_world_goes_on()
    {
        await using var world = await TestWorld.Start();
        var player = await world.Join("junkmaker");
        Assert.True((await player.Found("Junk Land")).Success);
        var other = await world.Join("bystander");
        var founded = await other.Found("Bystander Land");
        Assert.True(founded.Success, founded.Text);
        var otherNation = founded["nationId"].GetString()!;
        var token = player.Token;
        var fresh = 0;
        var faults = new List<string>();
        foreach (var (method, pattern) in world.Server.Routes)
        {
            var cases = Bodies().Select(body => (Fill(pattern, "1"), body))
                .Concat(PathValues.Append(otherNation).Select(value => (Fill(pattern, value), "{}")))
                .Distinct();
            foreach (var (path, body) in cases)
            {
                var (status, json) = await Raw(world, method, path, body, token);
                // A path holding a NUL is refused before any route sees it, also in JSON; only the quest table is text.
                if (status >= 500 || json is null && status != 200)
                    faults.Add($"{method} {pattern} as {path} with {Short(body)}: {status} {json?.ToJsonString() ?? "not JSON"}");
                // A route that ends the session or the account is allowed to; the rest goes on with a fresh one.
                if (json?["error"]?.GetValue<string>() != RouteTable.SignedOut)
                    continue;
                var login = await world.Post("/login", new { username = player.Username, password = player.Password });
                if (login.Success)
                {
                    token = login["sessionToken"].GetString()!;
                    continue;
                }
                // The junk changed the password or closed the account: a new player carries on.
                fresh++;
                player = await world.Join("junkmaker" + (char)('a' + fresh));
                Assert.True((await player.Found("Junk Land " + (char)('A' + fresh))).Success);
                token = player.Token;
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(40)) + (faults.Count > 40 ? $"\n(+{faults.Count - 40} more)" : ""));
        Assert.True((await world.Get("/worlds")).Success);
    }

    [Fact]
    public async Task Junk_on_every_socket_message_is_dropped_and_the_link_stays_up()
    {
        await using var world = await TestWorld.Start();
        var player = await world.Join("socketjunk");
        Assert.True((await player.Found("Socket Junk")).Success);
        var listener = await world.Join("socketear");
        Assert.True((await listener.Found("Socket Ear")).Success);
        await using var socket = await world.Connect(player);
        await using var ear = await world.Connect(listener);
        await Eventually.True(() => world.Server.Context.Hub.Clients.Count == 2);

        var log = new StringWriter();
        var before = ServerLog.Output;
        ServerLog.Output = TextWriter.Synchronized(new Tee(before, log));
        try
        {
            foreach (var type in world.Server.Context.Hub.MessageTypes)
            {
                await socket.Send("{\"type\":\"" + type + "\"}");
                await socket.Send("{\"type\":\"" + type + "\"");
                // The longest body is past the socket's message limit, which closes the link by design.
                foreach (var body in Bodies().Skip(5).SkipLast(1))
                {
                    var message = JsonNode.Parse(body)!.AsObject();
                    message["type"] = type;
                    await socket.Send(message.ToJsonString());
                }
            }
            // The link still carries a good message to the other player.
            await socket.Send(JsonSerializer.Serialize(new { type = "chat", channel = "General", text = "still here" }));
            var heard = false;
            while (!heard && await ear.Next() is { } text)
                heard = text.Contains("still here", StringComparison.Ordinal);
            Assert.True(heard, "The chat line sent after the junk never arrived.");
        }
        finally
        {
            ServerLog.Output = before;
        }
        Assert.Equal(System.Net.WebSockets.WebSocketState.Open, socket.State);
        var failed = log.ToString().Split('\n').Where(line => line.Contains("from socketjunk failed", StringComparison.Ordinal)).ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed.Take(40)));
    }

    static string Fill(string pattern, string value) =>
        System.Text.RegularExpressions.Regex.Replace(pattern, @"\{[^}]+\}", value);

    static string Short(string body) => body.Length <= 60 ? body : body[..60] + "…";

    static async Task<(int Status, JsonObject? Json)> Raw(TestWorld world, string method, string path, string body, string? token)
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{world.Server.Options.HttpPort}/") };
        using var request = new HttpRequestMessage(new HttpMethod(method), "api" + path);
        if (method != "GET")
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token is not null)
            request.Headers.Add("x-session-token", token);
        request.Headers.Add("x-client-version", "1.0.89");
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        JsonObject? json = null;
        try
        {
            json = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
        }
        // A route the world does not know at this path (a junk value that no pattern matches) answers 404 in JSON.
        return ((int)response.StatusCode == (int)HttpStatusCode.NotFound && json is not null ? 400 : (int)response.StatusCode, json);
    }

    internal sealed class Tee(TextWriter first, TextWriter second) : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            first.Write(value);
            second.Write(value);
        }

        public override void WriteLine(string? value)
        {
            first.WriteLine(value);
            second.WriteLine(value);
        }
    }
}

/// <summary>Tests that redirect the world's log run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class ServerLogCollection
{
    public const string Name = "Server log";
}
