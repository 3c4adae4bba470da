/*
 * Starts a world server in this process and talks to it over HTTP as two players. Join creates an
 * account and a nation for each and returns the session token that Post and Read send. The
 * bystander's reads are timed first with nothing else going on, then again for as long as the
 * flooder's saves are unanswered, and the two sets are compared. The server and its temporary
 * folder are removed at the end, also when a request fails.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Velmora.Server;

namespace Velmora.Bench;

/// <summary>
/// How long one player waits for the world while another floods it: eight territory saves of 20,000 far tiles at
/// once from one member, and meanwhile a bystander's one-row read of their own land, over and over. The world runs
/// in this process on the baked map (when there is one), on free loopback ports, in a folder of its own.
/// </summary>
public static class WorldQueueBench
{
    const int Saves = 8;
    const int TilesPerSave = 20_000;

    /// <summary>
    /// Blocks the caller until the whole asynchronous run is over; an exception comes out as
    /// itself, not wrapped in an AggregateException.
    /// </summary>
    public static void Run() => RunAsync().GetAwaiter().GetResult();

    static async Task RunAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        var map = Path.Combine(ClientBench.FindRoot(), "artifacts", "content", "world");
        // Both ports are picked before the server starts, and the client's base address reuses the
        // chosen HTTP port. MapFolder stays null when the map file is absent, and the report then
        // says so.
        var options = new ServerOptions
        {
            DataFolder = folder,
            HttpPort = FreePort(),
            WsPort = FreePort(),
            MapFolder = File.Exists(Path.Combine(map, "LocalWorldMap.bin")) ? map : null,
            DiscoveryOdds = 0,
            DarkMatterOdds = 0,
            SentinelTurn = TimeSpan.Zero,
        };
        var server = await WorldServer.StartAsync(options);
        // HttpClient gives up after 100 seconds by default; the longer limit lets a save wait its
        // turn behind the others.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{options.HttpPort}/api/"), Timeout = TimeSpan.FromMinutes(10) };
        try
        {
            var flooder = await Join(http, "Flooder", "Floodland");
            var bystander = await Join(http, "Bystander", "Quietland");
            // The commands name the nations, so they have to follow the two Join calls that create
            // them.
            await server.Console.Execute("land Floodland 1000 1000 3");
            await server.Console.Execute("land Quietland 1200 1200 3");
            var body = SaveBody();

            // The bystander's read alone, for the baseline.
            var idle = new List<double>();
            for (var i = 0; i < 20; i++)
                idle.Add(await Read(http, bystander));

            var waits = new List<double>();
            var flood = Stopwatch.StartNew();
            // Calling Post starts its request without waiting for the reply, and ToArray makes all
            // eight calls at once. The saves share one token and one body.
            var saves = Enumerable.Range(0, Saves).Select(_ => Post(http, flooder, "territory", body)).ToArray();
            var all = Task.WhenAll(saves);
            // Reads go one after another, never in parallel, so a figure is the wait of a single
            // request and not of reads queueing behind each other.
            while (!all.IsCompleted)
                waits.Add(await Read(http, bystander));
            // All the tasks are finished by now; awaiting them raises the exception of a save the
            // server refused.
            await all;
            var floodMs = flood.Elapsed.TotalMilliseconds;

            Console.WriteLine($"World queue: {Saves} saves of {TilesPerSave:N0} far tiles at once{(options.MapFolder is null ? " (no baked map)" : "")}");
            Console.WriteLine($"  a bystander's one-row read alone: median {Median(idle):F1} ms");
            Console.WriteLine($"  the same read during the saves ({waits.Count} reads): median {Median(waits):F1} ms, longest {waits.Max():F1} ms");
            Console.WriteLine($"  all the saves answered in {floodMs / 1000:F1} s");
        }
        finally
        {
            // The server is shut down before its data folder is deleted, so that it no longer
            // works in there. An IOException from the delete is ignored and leaves the folder
            // behind, without spoiling a finished measurement.
            await server.DisposeAsync();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// An empty list gives 0, since ElementAt would throw on it. For the 20 baseline reads it takes
    /// index 10, the upper of the two middle values.
    /// </summary>
    static double Median(List<double> values) => values.Count == 0 ? 0 : values.Order().ElementAt(values.Count / 2);

    static int FreePort()
    {
        // Port 0 makes the system choose a free port. The listener is disposed on return, which
        // releases the port for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Tiles spread over the whole map, none of them beside the flooder's land.</summary>
    static string SaveBody()
    {
        var text = new StringBuilder("{\"worldId\":\"world_1\",\"tiles\":[");
        for (var i = 0; i < TilesPerSave; i++)
        {
            if (i > 0)
                text.Append(',');
            // Both coordinates stay within 20 to 1979. x jumps 37 per tile and wraps at 1960,
            // while y rises by 7 about every 37 tiles, because the division drops its remainder.
            // For i = 100, x is 20 + 3700 % 1960 = 1760 and y is 20 + 2 * 7 = 34. No pair repeats
            // within the 20,000 tiles, so a change to these factors needs a new check for
            // duplicates.
            var x = 20 + i * 37 % 1960;
            var y = 20 + i * 53 / 1960 * 7 % 1960;
            text.Append('[').Append(x).Append(',').Append(y).Append(']');
        }
        return text.Append("]}").ToString();
    }

    /// <summary>
    /// The three requests depend on each other: the account reply holds the generated password, the
    /// login turns it into a token, and the nation is founded under that token.
    /// </summary>
    static async Task<string> Join(HttpClient http, string username, string nation)
    {
        var account = await Post(http, null, "accounts", JsonSerializer.Serialize(new { username, patronCode = "", email = username + "@example.org", emailConfirm = username + "@example.org", termsVersion = 1 }));
        var password = account.GetProperty("generatedPassword").GetString();
        var login = await Post(http, null, "login", JsonSerializer.Serialize(new { username, password }));
        var token = login.GetProperty("sessionToken").GetString()!;
        await Post(http, token, "nations", JsonSerializer.Serialize(new { nationName = nation, colorR = 0.2f, colorG = 0.4f, colorB = 0.9f, worldId = "world_1" }));
        return token;
    }

    static async Task<double> Read(HttpClient http, string token)
    {
        // The clock covers building the request, sending it and reading the full body, so the
        // result is the wait as the player sees it, in milliseconds.
        var watch = Stopwatch.StartNew();
        using var request = new HttpRequestMessage(HttpMethod.Get, "territory/world_1");
        request.Headers.Add("x-session-token", token);
        request.Headers.Add("x-client-version", "1.0.89");
        using var response = await http.SendAsync(request);
        await response.Content.ReadAsStringAsync();
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// The token is null for the account and login calls, which come before a session exists. A
    /// reply whose success is false becomes an exception carrying the route and the server's error
    /// text, so callers only see successful replies.
    /// </summary>
    static async Task<JsonElement> Post(HttpClient http, string? token, string route, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null)
            request.Headers.Add("x-session-token", token);
        request.Headers.Add("x-client-version", "1.0.89");
        using var response = await http.SendAsync(request);
        // Clone detaches the element from its JsonDocument, so it can be returned and read on its
        // own.
        var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        if (!reply.GetProperty("success").GetBoolean())
            throw new InvalidOperationException($"{route}: {reply.GetProperty("error").GetString()}");
        return reply;
    }
}
