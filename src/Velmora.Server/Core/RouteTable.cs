using System.Text;
using System.Text.Json;
using Velmora.Server.Accounts;

namespace Velmora.Server.Core;

/// <summary>
/// The API's routes, all under "/api". Each topic adds its own; a player route checks the
/// session before its handler runs. Every answer is a JSON object, refusals included.
/// </summary>
public sealed class RouteTable(ServerContext server)
{
    /// <summary>Large enough for a whole nation's territory, small enough to refuse junk quickly.</summary>
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    public const string SignedOut = "Your session has ended. Please log in again.";

    const string Faulted = "The world could not complete that request.";

    readonly Dictionary<string, Func<Request, Task<Reply>>> _routes = new(StringComparer.Ordinal);
    readonly List<(string Method, string Pattern)> _order = [];

    /// <summary>A route that needs no session, answered inside the command queue.</summary>
    public void Public(string method, string pattern, Func<Call, Reply> handler) =>
        Add(method, pattern, request => server.Queue.Run(tx => handler(new Call(tx, request, server, null))));

    /// <summary>A route for a signed-in player, answered inside the command queue.</summary>
    public void Player(string method, string pattern, Func<Call, Reply> handler) =>
        Add(method, pattern, request => server.Queue.Run(tx =>
            handler(new Call(tx, request, server, Sessions.Resolve(tx, request.Token) ?? throw new Refusal(SignedOut)))));

    /// <summary>A route that needs no session and does slow work outside the queue.</summary>
    public void PublicAsync(string method, string pattern, Func<AsyncCall, Task<Reply>> handler) =>
        Add(method, pattern, request => handler(new AsyncCall(request, server, null)));

    /// <summary>A route for a signed-in player that does slow work outside the queue.</summary>
    public void PlayerAsync(string method, string pattern, Func<AsyncCall, Task<Reply>> handler) =>
        Add(method, pattern, async request =>
        {
            var caller = await server.Queue.Run(tx => Sessions.Resolve(tx, request.Token) ?? throw new Refusal(SignedOut));
            return await handler(new AsyncCall(request, server, caller));
        });

    public int Count => _routes.Count;

    /// <summary>Every route as mapped, in the order the topics added them.</summary>
    public IReadOnlyList<(string Method, string Pattern)> Routes => _order;

    void Add(string method, string pattern, Func<Request, Task<Reply>> answer)
    {
        if (!_routes.TryAdd(Key(method, pattern), answer))
            throw new InvalidOperationException($"The route {method} {pattern} is mapped twice.");
        _order.Add((method, pattern));
    }

    static string Key(string method, string pattern) => method + " " + pattern;

    internal void Map(IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api");
        foreach (var (method, pattern) in _order)
        {
            var answer = _routes[Key(method, pattern)];
            api.MapMethods(pattern, [method], http => Answer(http, answer));
        }
        app.Map("/api/{**rest}", http => Write(http, Reply.Refused("Unknown request.") with { Status = 404 }));
    }

    static async Task Answer(HttpContext http, Func<Request, Task<Reply>> answer)
    {
        Reply reply;
        try
        {
            reply = await answer(await Read(http));
        }
        catch (Refusal refusal)
        {
            reply = Reply.Refused(refusal.Message);
        }
        catch (Exception e)
        {
            ServerLog.Warning($"[Http] {http.Request.Method} {http.Request.Path} failed: {e.Message}");
            reply = Reply.Refused(Faulted) with { Status = 500 };
        }
        await Write(http, reply);
    }

    static async Task<Request> Read(HttpContext http)
    {
        var request = http.Request;
        var path = request.RouteValues.Where(v => v.Value is not null)
            .ToDictionary(v => v.Key, v => Convert.ToString(v.Value, System.Globalization.CultureInfo.InvariantCulture)!);
        var query = request.Query.ToDictionary(q => q.Key, q => q.Value.ToString());
        return new Request(request.Method, request.Path, path, query, await ReadBody(request),
            Header(request, "x-session-token"), Header(request, "x-client-version"));
    }

    static string? Header(HttpRequest request, string name) =>
        request.Headers.TryGetValue(name, out var value) && value.Count > 0 ? value.ToString() : null;

    static async Task<JsonElement?> ReadBody(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        var tooLarge = false;
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk)) > 0)
            {
                // Past the limit the rest is read and dropped, so that the refusal still reaches the sender.
                tooLarge |= buffer.Length + read > MaxBodyBytes;
                if (!tooLarge)
                    buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            tooLarge = true;
        }
        catch (BadHttpRequestException)
        {
            throw new Refusal("Malformed request: the body could not be read.");
        }
        if (tooLarge)
            throw new Refusal("The request is too large.");
        if (buffer.Length == 0)
            return null;
        try
        {
            using var document = JsonDocument.Parse(buffer.ToArray(), new JsonDocumentOptions { MaxDepth = 64 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new Refusal("Malformed request: the body must be a JSON object.");
            // Checked here once for every route, so that no handler meets a text it cannot read.
            if (JsonText.FirstBroken(document.RootElement) is { } broken)
                throw new Refusal($"Malformed request: {broken} is not valid text.");
            return document.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw new Refusal("Malformed request: the body is not JSON.");
        }
    }

    internal static async Task Write(HttpContext http, Reply reply)
    {
        byte[] body;
        try
        {
            body = Encoding.UTF8.GetBytes(reply is TextReply text ? text.Text : Wire.Serialize(reply));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // An answer that cannot be written as JSON is a fault, answered as one rather than with no body.
            ServerLog.Warning($"[Http] {http.Request.Method} {http.Request.Path} could not be answered: {e.Message}");
            reply = Reply.Refused(Faulted) with { Status = 500 };
            body = Encoding.UTF8.GetBytes(Wire.Serialize(reply));
        }
        http.Response.StatusCode = reply.Status;
        http.Response.ContentType = reply is TextReply plain ? plain.ContentType : "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        http.Response.ContentLength = body.Length;
        await http.Response.Body.WriteAsync(body);
    }
}
