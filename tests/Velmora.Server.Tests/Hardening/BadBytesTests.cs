using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Velmora.Server.Core;

namespace Velmora.Server.Tests.Hardening;

/// <summary>
/// Bytes that are not text (a lone surrogate, bytes that are not UTF-8) and a NUL in the path: every route answers
/// the JSON refusal the game reads, naming the member, and no socket handler ever meets such a string.
/// </summary>
[Collection(ServerLogCollection.Name)]
public sealed partial class BadBytesTests
{
    /// <summary>
    /// What is sent, and the refusal every route gives it. A body is written as it goes on the wire, except that
    /// &lt;XX&gt; stands for the raw byte XX; a path value goes where the route names one, or at its end.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Attempts => new()
    {
        { "a lone high surrogate", """{"worldId":"world_1","username":"Al\ud800ice"}""", "world_1", 200, "Malformed request: username is not valid text." },
        { "a lone low surrogate", """{"worldId":"world_1","password":"\udc00"}""", "world_1", 200, "Malformed request: password is not valid text." },
        { "a pair the wrong way round", """{"worldId":"world_1","text":"\udc00\ud800"}""", "world_1", 200, "Malformed request: text is not valid text." },
        { "a byte no UTF-8 text holds", """{"worldId":"world_1","nationName":"A<FF>land"}""", "world_1", 200, "Malformed request: nationName is not valid text." },
        { "a cut UTF-8 sequence", """{"worldId":"world_1","email":"a@b.c<E2><82>"}""", "world_1", 200, "Malformed request: email is not valid text." },
        { "a surrogate written as UTF-8", """{"worldId":"world_1","state":"<ED><A0><80>"}""", "world_1", 200, "Malformed request: state is not valid text." },
        { "deep in a list", """{"worldId":"world_1","records":[{"id":"fine"},{"id":"\udfff"}]}""", "world_1", 200, "Malformed request: records[1].id is not valid text." },
        { "a member's name", """{"worldId":"world_1","\ud800":1}""", "world_1", 200, "Malformed request: a member name is not valid text." },
        { "a NUL in the path", "{}", "world%00", 400, "Malformed request: the world could not read it." },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public async Task Every_route_answers_bad_bytes_with_a_json_refusal_naming_what_was_wrong(string attempt, string body, string pathValue, int status, string error)
    {
        await using var world = await TestWorld.Start();
        var player = await world.Join("Alice");
        Assert.True((await player.Found("Aland")).Success);
        var faults = new List<string>();
        // One client for all, as the game has: its link carries answers one after another until the world closes it.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{world.Server.Options.HttpPort}/") };
        foreach (var (method, pattern) in world.Server.Routes)
        {
            var path = Placeholder().IsMatch(pattern) ? Placeholder().Replace(pattern, pathValue) : pathValue.Contains('%') ? pattern + "/" + pathValue : pattern;
            var (got, text) = await Send(http, method, path, Bytes(body), player.Token);
            JsonObject? json = null;
            try
            {
                json = JsonNode.Parse(text) as JsonObject;
            }
            catch (JsonException)
            {
            }
            if (got != status || json?["success"]?.GetValue<bool>() != false || json["error"]?.GetValue<string>() != error)
                faults.Add($"{method} {path}: {got} {(text.Length == 0 ? "(no body)" : text)}");
        }
        Assert.True(faults.Count == 0, $"With {attempt}:\n" + string.Join("\n", faults.Take(40)) + (faults.Count > 40 ? $"\n(+{faults.Count - 40} more)" : ""));
        // Nothing was changed: the player still signs in with the name and password they had.
        Assert.True((await world.Post("/login", new { username = "Alice", password = player.Password })).Success);
    }

    [Fact]
    public async Task A_socket_message_holding_bad_bytes_is_dropped_before_its_handler_and_the_link_stays_up()
    {
        await using var world = await TestWorld.Start();
        var (alice, bob) = await world.AlandAndBland();
        await using var sender = await world.Connect(alice);
        await using var ear = await world.Connect(bob);

        var log = new StringWriter();
        var before = ServerLog.Output;
        ServerLog.Output = TextWriter.Synchronized(new AbuseTests.Tee(before, log));
        try
        {
            foreach (var type in world.Server.Context.Hub.MessageTypes)
            {
                // Bytes that are not UTF-8 never reach the world's socket code: the socket layer ends such a link, as
                // the socket protocol says it must.
                foreach (var row in Attempts)
                {
                    if (row[1] is string body && body != "{}" && !RawByte().IsMatch(body))
                        await sender.SendBytes(Bytes("{\"type\":\"" + type + "\"," + body[1..]));
                }
            }
            await sender.SendBytes(Bytes("""{"type":"chat","channel":"General","text":"bad \ud800 line"}"""));
            await sender.Send(JsonSerializer.Serialize(new { type = "chat", channel = "General", text = "still here" }));
            string? heard = null;
            while (heard is null && await ear.Next() is { } text)
            {
                if (text.Contains("\"chat\"", StringComparison.Ordinal))
                    heard = text;
            }
            // The first chat line the other player hears is the good one: the bad one went nowhere.
            Assert.NotNull(heard);
            Assert.Contains("still here", heard);
        }
        finally
        {
            ServerLog.Output = before;
        }
        Assert.Equal(System.Net.WebSockets.WebSocketState.Open, sender.State);
        var lines = log.ToString().Split('\n');
        var failed = lines.Where(line => line.Contains("from Alice failed", StringComparison.Ordinal)).ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed.Take(40)));
        Assert.Contains(lines, line => line.Contains("A message from Alice was dropped: its text is not valid text.", StringComparison.Ordinal));

        // A text frame that is not UTF-8 ends the link, as the socket protocol says it must.
        await sender.SendBytes(Bytes("""{"type":"chat","channel":"General","text":"<FF>"}"""));
        Assert.True(await sender.Closes());
    }

    /// <summary>The body's bytes: its text in UTF-8, with each &lt;XX&gt; as the raw byte XX.</summary>
    static byte[] Bytes(string body)
    {
        var bytes = new List<byte>();
        var at = 0;
        foreach (Match raw in RawByte().Matches(body))
        {
            bytes.AddRange(Encoding.UTF8.GetBytes(body[at..raw.Index]));
            bytes.Add(Convert.ToByte(raw.Groups[1].Value, 16));
            at = raw.Index + raw.Length;
        }
        bytes.AddRange(Encoding.UTF8.GetBytes(body[at..]));
        return [.. bytes];
    }

    static async Task<(int Status, string Text)> Send(HttpClient http, string method, string path, byte[] body, string token)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), "api" + path);
        request.Content = new ByteArrayContent(body);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Add("x-session-token", token);
        request.Headers.Add("x-client-version", "1.0.89");
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [GeneratedRegex(@"\{[^}]+\}")]
    private static partial Regex Placeholder();

    [GeneratedRegex("<([0-9A-F]{2})>")]
    private static partial Regex RawByte();
}
