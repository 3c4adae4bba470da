using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Velmora.Server.Accounts;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Worlds;

namespace Velmora.Server.Socket;

/// <summary>Handles one kind of message from a signed-in socket.</summary>
public delegate Task SocketHandler(SocketClient client, JsonElement message);

/// <summary>
/// The world's socket side. A connection's first frame must be "auth" with a live session
/// token; it is never acknowledged, and a bad one is answered with force_logout before the
/// socket closes, so that the game stops reconnecting. After that each message type goes to the
/// topic that registered it, one message at a time per socket.
/// </summary>
public sealed class SocketHub(WorldClock clock, TimeProvider transport, TimeProvider? pace = null)
{
    readonly TimeProvider _pace = pace ?? TimeProvider.System;

    public const int MaxMessageBytes = 64 * 1024;

    public static readonly TimeSpan AuthTimeout = TimeSpan.FromSeconds(15);

    static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(5);

    readonly ConcurrentDictionary<long, SocketClient> _clients = new();
    readonly Dictionary<string, SocketHandler> _handlers = new(StringComparer.Ordinal);
    CommandQueue? _queue;

    /// <summary>Raised when a socket has signed in, before any message is read from it.</summary>
    public event Action<SocketClient>? Joined;

    /// <summary>
    /// Raised when a message has been handed to its handler: a handler that runs a command has queued it by then.
    /// </summary>
    public event Action<SocketClient, string>? Handed;

    /// <summary>Raised when a signed-in socket has closed and is no longer counted.</summary>
    public event Action<SocketClient>? Left;

    public ICollection<SocketClient> Clients => _clients.Values;

    internal void Attach(CommandQueue queue)
    {
        _queue = queue;
        // Every message counts as activity; these two only change the link itself.
        On("activity", (_, _) => Task.CompletedTask);
        On("set_language", (client, message) =>
        {
            if (message.TryGetProperty("language", out var language) && language.ValueKind == JsonValueKind.String
                && language.GetString() is { Length: > 0 and <= 32 } name)
                client.Language = name;
            return Task.CompletedTask;
        });
    }

    /// <summary>The message types a signed-in client may send.</summary>
    public IReadOnlyCollection<string> MessageTypes => _handlers.Keys;

    public void On(string type, SocketHandler handler)
    {
        if (!_handlers.TryAdd(type, handler))
            throw new InvalidOperationException($"The socket message {type} is handled twice.");
    }

    public bool Handles(string type) => _handlers.ContainsKey(type);

    public IEnumerable<SocketClient> OfAccount(string accountId) => _clients.Values.Where(c => c.AccountId == accountId);

    public bool IsOnline(string accountId) => _clients.Values.Any(c => c.AccountId == accountId && c.IsOpen);

    public int SendToAccount(string accountId, string json) => SendWhere(c => c.AccountId == accountId, json);

    public int SendToNation(string nationId, string json, SocketClient? except = null) =>
        SendWhere(c => c.NationId == nationId && c != except, json);

    public int SendToAll(string json, SocketClient? except = null) => SendWhere(c => c != except, json);

    /// <summary>Tells everyone but the sender of a tile event, in the paced lane.</summary>
    public int SendTileEventToAll(string json, SocketClient? except = null)
    {
        var count = 0;
        foreach (var client in _clients.Values.Where(c => c != except))
        {
            client.SendTileEvent(json);
            count++;
        }
        return count;
    }

    /// <summary>Records a player's new nation on their live sockets.</summary>
    public void SetNation(string accountId, string? nationId)
    {
        foreach (var client in OfAccount(accountId))
            client.NationId = nationId;
    }

    /// <summary>Closes every socket of an account, after an optional last message.</summary>
    public int CloseAccount(string accountId, string? finalMessage = null, string? exceptSession = null)
    {
        var count = 0;
        foreach (var client in OfAccount(accountId).Where(c => c.Caller.SessionHash != exceptSession))
        {
            client.Close(finalMessage);
            count++;
        }
        return count;
    }

    /// <summary>Closes the sockets of one session (its token was ended or replaced).</summary>
    public void CloseSession(string sessionHash, string? finalMessage = null)
    {
        foreach (var client in _clients.Values.Where(c => c.Caller.SessionHash == sessionHash))
            client.Close(finalMessage);
    }

    int SendWhere(Func<SocketClient, bool> which, string json)
    {
        var count = 0;
        foreach (var client in _clients.Values.Where(which))
        {
            client.Send(json);
            count++;
        }
        return count;
    }

    internal async Task Accept(HttpContext http)
    {
        using var socket = await http.WebSockets.AcceptWebSocketAsync();
        using var life = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
        var client = await SignIn(socket, life.Token);
        if (client is null)
            return;
        // The new link is counted before the old one of its session closes, so the player never looks gone between them.
        _clients[client.Id] = client;
        foreach (var old in _clients.Values.Where(c => c != client && c.Caller.SessionHash == client.Caller.SessionHash))
            old.Close();
        Joined?.Invoke(client);
        var writer = Task.Run(async () =>
        {
            try
            {
                await client.WriteLoop(life.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
            {
            }
            // The player may never answer our close; stop waiting for them after a moment.
            life.CancelAfter(CloseGrace);
        });
        try
        {
            await ReadLoop(socket, client, life.Token);
        }
        finally
        {
            _clients.TryRemove(client.Id, out _);
            client.Close();
            try
            {
                Left?.Invoke(client);
            }
            catch (Exception e)
            {
                ServerLog.Warning($"[Socket] Seeing {client.Username}'s link out failed: {e.Message}");
            }
            await life.CancelAsync();
            await writer;
        }
    }

    /// <summary>Ends the links of players who have sent nothing for <paramref name="after"/> (<c>idle_timeout</c>); their sessions stay.</summary>
    public int CloseIdle(TimeSpan after)
    {
        if (after <= TimeSpan.Zero)
            return 0;
        var count = 0;
        foreach (var client in _clients.Values.Where(c => c.IsOpen && _pace.GetElapsedTime(c.ActiveStamp) >= after).ToList())
        {
            client.Close(SessionMessages.IdleTimeout());
            ServerLog.Info($"[Socket] {client.Username} was logged out for inactivity.");
            count++;
        }
        return count;
    }

    async Task<SocketClient?> SignIn(WebSocket socket, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(AuthTimeout);
        byte[]? text;
        try
        {
            text = await Receive(socket, timeout.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or TooLarge)
        {
            await Refuse(socket, "The link was not signed in.", cancel);
            return null;
        }
        var auth = text is null ? null : AuthFrame.Parse(text);
        var found = auth is null ? null : await _queue!.Run(tx =>
        {
            var caller = Sessions.Resolve(tx, auth.Token);
            if (caller is null || !WorldStore.Exists(tx, auth.WorldId))
                return null;
            return new SignedIn(caller, NationStore.CurrentNationId(tx, caller.AccountId, auth.WorldId), tx.Now);
        });
        if (auth is null || found is null)
        {
            await Refuse(socket, RouteTable.SignedOut, cancel);
            return null;
        }
        return new SocketClient(socket, transport, found.Caller, auth.WorldId, found.NationId, auth.Language, found.Now, _pace.GetTimestamp());
    }

    static async Task Refuse(WebSocket socket, string reason, CancellationToken cancel)
    {
        try
        {
            if (socket.State != WebSocketState.Open)
                return;
            var message = Encoding.UTF8.GetBytes(SessionMessages.ForceLogout(reason, false));
            await socket.SendAsync(message, WebSocketMessageType.Text, true, cancel);
            using var grace = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            grace.CancelAfter(CloseGrace);
            await socket.CloseAsync(WebSocketCloseStatus.PolicyViolation, "not signed in", grace.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
    }

    async Task ReadLoop(WebSocket socket, SocketClient client, CancellationToken cancel)
    {
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var text = await Receive(socket, cancel);
                if (text is null)
                    return;
                await Dispatch(client, text);
            }
        }
        catch (TooLarge)
        {
            ServerLog.Warning($"[Socket] {client.Username} sent an oversized message; closing the link.");
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
    }

    async Task Dispatch(SocketClient client, byte[] text)
    {
        JsonElement message;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
            message = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return;
        }
        if (message.ValueKind != JsonValueKind.Object)
            return;
        // A message holding a string that is not text (a lone surrogate, bytes that are not UTF-8) is dropped
        // whole, as malformed messages are, before any handler meets it.
        if (JsonText.FirstBroken(message) is { } broken)
        {
            ServerLog.Warning($"[Socket] A message from {client.Username} was dropped: its {broken} is not valid text.");
            return;
        }
        if (!message.TryGetProperty("type", out var typeMember) || typeMember.ValueKind != JsonValueKind.String)
            return;
        var type = typeMember.GetString()!;
        client.LastActivity = clock.GetUtcNow();
        client.ActiveStamp = _pace.GetTimestamp();
        if (!_handlers.TryGetValue(type, out var handler))
            return;
        try
        {
            var handling = handler(client, message);
            Handed?.Invoke(client, type);
            await handling;
        }
        catch (Exception e)
        {
            ServerLog.Warning($"[Socket] {type} from {client.Username} failed: {e.Message}");
        }
    }

    /// <summary>One whole text message as it came (its bytes are checked as JSON is read), or null when the other side closed.</summary>
    static async Task<byte[]?> Receive(WebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[8192];
        using var whole = new MemoryStream();
        while (true)
        {
            var part = await socket.ReceiveAsync(buffer, cancel);
            if (part.MessageType == WebSocketMessageType.Close)
                return null;
            if (whole.Length + part.Count > MaxMessageBytes)
                throw new TooLarge();
            whole.Write(buffer, 0, part.Count);
            if (!part.EndOfMessage)
                continue;
            if (part.MessageType == WebSocketMessageType.Text)
                return whole.ToArray();
            whole.SetLength(0);
        }
    }

    sealed record SignedIn(Caller Caller, string? NationId, DateTimeOffset Now);

    sealed class TooLarge : Exception;

    sealed record AuthFrame(string Token, string WorldId, string Language)
    {
        public static AuthFrame? Parse(byte[] text)
        {
            try
            {
                using var document = JsonDocument.Parse(text);
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object || JsonText.FirstBroken(root) is not null || Member(root, "type") != "auth")
                    return null;
                var token = Member(root, "token");
                var world = Member(root, "worldId");
                if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(world))
                    return null;
                return new AuthFrame(token, world, Member(root, "language") is { Length: > 0 and <= 32 } language ? language : "English");
            }
            catch (JsonException)
            {
                return null;
            }
        }

        static string? Member(JsonElement root, string name) =>
            root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
    }
}
