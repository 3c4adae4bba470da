using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Velmora.Server.Tests;

/// <summary>A real local world on free loopback ports with a folder of its own, and a client for it.</summary>
public sealed class TestWorld : IAsyncDisposable
{
    readonly HttpClient _http;
    bool _running = true;

    TestWorld(WorldServer server, string folder)
    {
        Server = server;
        Folder = folder;
        _http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Options.HttpPort}/") };
    }

    public WorldServer Server { get; private set; }

    public string Folder { get; }

    public string Outbox => Path.Combine(Folder, "outbox");

    public static async Task<TestWorld> Start(string? folder = null, Func<ServerOptions, ServerOptions>? configure = null)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "velmora-world-" + Guid.NewGuid().ToString("N"));
        // Another program may take a port between its release and the world's start: take others then.
        for (var attempt = 1; ; attempt++)
        {
            var (http, ws) = TestPorts.Take();
            try
            {
                // No chance finds on the map, no Sentinels moving and no beat of real time unless a test asks for them:
                // they would change what other tests read.
                var options = new ServerOptions
                {
                    DataFolder = folder,
                    HttpPort = http,
                    WsPort = ws,
                    DiscoveryOdds = 0,
                    DarkMatterOdds = 0,
                    SentinelTurn = TimeSpan.Zero,
                    PulseEvery = TimeSpan.Zero,
                };
                var server = await WorldServer.StartAsync(configure?.Invoke(options) ?? options);
                return new TestWorld(server, folder);
            }
            catch (PortInUseException) when (attempt < 10)
            {
            }
        }
    }

    /// <summary>Stops the world, leaving its folder.</summary>
    public async Task Stop()
    {
        if (!_running)
            return;
        _running = false;
        await Server.DisposeAsync();
    }

    /// <summary>Stops the world and starts it again on the same folder and ports.</summary>
    public async Task Restart()
    {
        await Stop();
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                Server = await WorldServer.StartAsync(Server.Options);
                break;
            }
            catch (PortInUseException) when (attempt < 20)
            {
                await Task.Delay(250);
            }
        }
        _running = true;
    }

    public async Task<Answer> Send(HttpMethod method, string route, object? body = null, string? token = null, string? version = "1.0.89")
    {
        using var request = new HttpRequestMessage(method, "api" + route);
        if (body is not null)
            request.Content = new StringContent(body as string ?? JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        if (token is not null)
            request.Headers.Add("x-session-token", token);
        if (version is not null)
            request.Headers.Add("x-client-version", version);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return new Answer((int)response.StatusCode, text, JsonDocument.Parse(text).RootElement.Clone());
    }

    public Task<Answer> Post(string route, object body, string? token = null) => Send(HttpMethod.Post, route, body, token);

    public Task<Answer> Get(string route, string? token = null) => Send(HttpMethod.Get, route, null, token);

    public Task<HttpResponseMessage> Page(string path) => _http.GetAsync(path);

    /// <summary>Alice and Bob, signed up, each leading a nation of their own: Aland and Bland.</summary>
    public async Task<(Player Alice, Player Bob)> AlandAndBland()
    {
        var alice = await Join("Alice");
        var bob = await Join("Bob");
        Assert.True((await alice.Found("Aland")).Success);
        Assert.True((await bob.Found("Bland")).Success);
        return (alice, bob);
    }

    /// <summary>Signs up and logs in, keeping the session token and the generated password.</summary>
    public async Task<Player> Join(string username)
    {
        var account = await Post("/accounts", new { username, patronCode = "", email = username + "@example.org", emailConfirm = username + "@example.org", termsVersion = 1 });
        Assert.True(account.Success, account.Text);
        var password = account["generatedPassword"].GetString()!;
        var login = await Post("/login", new { username, password });
        Assert.True(login.Success, login.Text);
        return new Player(username, password, login["sessionToken"].GetString()!, login["playerId"].GetString()!, this);
    }

    public async Task<TestSocket> Connect(string? auth)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{Server.Options.WsPort}"), CancellationToken.None);
        var client = new TestSocket(socket);
        if (auth is not null)
            await client.Send(auth);
        return client;
    }

    /// <summary>
    /// Connects and signs the player in, returning once the world counts the link, so that whatever the world sends the
    /// player from then on reaches it. The world never answers the sign-in, so this waits on the world's own event.
    /// </summary>
    public async Task<TestSocket> Connect(Player player)
    {
        var hub = Server.Context.Hub;
        var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Counted(Socket.SocketClient client)
        {
            if (client.AccountId == player.Id)
                joined.TrySetResult();
        }
        hub.Joined += Counted;
        try
        {
            var socket = await Connect(TestSocket.Auth(player.Token));
            try
            {
                await joined.Task.WaitAsync(TestSocket.Patience);
            }
            catch (TimeoutException)
            {
                await socket.DisposeAsync();
                throw new Xunit.Sdk.XunitException($"The world did not sign {player.Username}'s link in within {TestSocket.Patience.TotalSeconds:0} s.");
            }
            return socket;
        }
        finally
        {
            hub.Joined -= Counted;
        }
    }

    /// <summary>Sends what <paramref name="send"/> sends and returns once the world has handed the player's message of the type to its handler.</summary>
    public async Task Handed(Player player, string type, Func<Task> send)
    {
        var hub = Server.Context.Hub;
        var handed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Seen(Socket.SocketClient client, string what)
        {
            if (client.AccountId == player.Id && what == type)
                handed.TrySetResult();
        }
        hub.Handed += Seen;
        try
        {
            await send();
            await handed.Task.WaitAsync(TestSocket.Patience);
        }
        finally
        {
            hub.Handed -= Seen;
        }
    }

    public Task<string> Operator(string command) => Server.Console.Execute(command);

    /// <summary>The text of every mail in the outbox, oldest first.</summary>
    public string[] Mail() =>
        Directory.Exists(Outbox) ? Directory.GetFiles(Outbox).Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray() : [];

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await Stop();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A clock for a world whose time moves only when the operator advances it: what grows by the second (a tile's hit
/// points, a nation's manpower and stock) reads the same however long a busy machine takes between two requests.
/// Time-outs still run on real time.
/// </summary>
public sealed class StillClock : TimeProvider
{
    readonly DateTimeOffset now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => now;
}

public sealed record Player(string Username, string Password, string Token, string Id, TestWorld World)
{
    public Task<Answer> Post(string route, object body) => World.Post(route, body, Token);

    public Task<Answer> Get(string route) => World.Get(route, Token);

    public Task<Answer> Found(string nationName) =>
        Post("/nations", new { nationName, colorR = 0.2f, colorG = 0.4f, colorB = 0.9f, worldId = "world_1" });
}

public sealed record Answer(int Status, string Text, JsonElement Json)
{
    public bool Success => Json.GetProperty("success").GetBoolean();

    public string Error => Json.GetProperty("error").GetString()!;

    public JsonElement this[string key] => Json.GetProperty(key);

    public bool Has(string key) => Json.TryGetProperty(key, out _);
}

/// <summary>The game's side of the socket, reduced to what the tests need.</summary>
public sealed class TestSocket(ClientWebSocket socket) : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static string Auth(string token, string worldId = "world_1") =>
        JsonSerializer.Serialize(new { type = "auth", token, worldId, language = "English", clientVersion = "1.0.89", platform = "android" });

    public WebSocketState State => socket.State;

    public Task Send(string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Sends bytes as a text message as they are, whether or not they are UTF-8.</summary>
    public Task SendBytes(byte[] bytes) => socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next message's text, or null when the world closed the socket (or nothing came in time).</summary>
    public async Task<string?> Next(TimeSpan? wait = null)
    {
        using var timeout = new CancellationTokenSource(wait ?? Patience);
        var buffer = new byte[65536];
        using var whole = new MemoryStream();
        try
        {
            while (true)
            {
                var part = await socket.ReceiveAsync(buffer, timeout.Token);
                if (part.MessageType == WebSocketMessageType.Close)
                    return null;
                whole.Write(buffer, 0, part.Count);
                if (part.EndOfMessage)
                    return Encoding.UTF8.GetString(whole.ToArray());
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads past other messages until one of the type arrives; fails when the socket closes first or when none has
    /// come within <see cref="Patience"/>, however many others came meanwhile.
    /// </summary>
    public async Task<JsonElement> WaitFor(string type)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (deadline - DateTime.UtcNow is { Ticks: > 0 } left && await Next(left) is { } text)
        {
            var message = JsonDocument.Parse(text).RootElement.Clone();
            if (message.GetProperty("type").GetString() == type)
                return message;
        }
        throw new Xunit.Sdk.XunitException($"No {type} message came within {Patience.TotalSeconds:0} s, or the socket closed first.");
    }

    /// <summary>True when the world closes the socket (after any messages still on the way).</summary>
    public async Task<bool> Closes()
    {
        while (await Next() is not null)
        {
        }
        return socket.State is WebSocketState.CloseReceived or WebSocketState.Closed or WebSocketState.Aborted;
    }

    public ValueTask DisposeAsync()
    {
        socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
