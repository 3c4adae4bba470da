/*
 * Carries requests from a journey to a client process over a local TCP connection. ConnectAsync
 * keeps trying until the client listens, and Ask then writes a request and reads its answer,
 * matching the two by id. Reader, writer and counter are shared without a lock, so each Ask must
 * finish before the next begins.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Journeys.Harness;

/// <summary>
/// The journey's line to one client: one JSON request a line, one answer a line, in order.
/// The client steps its own clock only when told to.
/// </summary>
sealed class ClientLink : IAsyncDisposable
{
    /// <summary>
    /// Covers the wait for an answer only; when it runs out, Ask ends with an
    /// OperationCanceledException.
    /// </summary>
    static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(120);
    readonly TcpClient tcp;
    readonly StreamReader reader;
    readonly StreamWriter writer;
    int nextId;

    ClientLink(TcpClient tcp)
    {
        this.tcp = tcp;
        var stream = tcp.GetStream();
        reader = new StreamReader(stream, new UTF8Encoding(false));
        // Without AutoFlush a request could sit in the buffer while Ask waits for its answer. The
        // fixed newline keeps line ends the same on every system.
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    public static async Task<ClientLink> ConnectAsync(int port, Func<bool> clientGone, Func<string> recent)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            // Checked before each try, so a client that died at start fails at once with its last
            // output, not after a minute of refused connections.
            if (clientGone())
                throw new InvalidOperationException("The client stopped at start:\n" + recent());
            var tcp = new TcpClient();
            try
            {
                await tcp.ConnectAsync("127.0.0.1", port);
                return new ClientLink(tcp);
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                tcp.Dispose();
                await Task.Delay(100);
            }
        }
    }

    public async Task<JsonNode?> Ask(string op, object? arguments = null)
    {
        var request = arguments is null ? new JsonObject() : JsonSerializer.SerializeToNode(arguments)!.AsObject();
        int id = ++nextId;
        // Set after the arguments are copied in, so an argument named id or op is overwritten.
        request["id"] = id;
        request["op"] = op;
        await writer.WriteLineAsync(request.ToJsonString());

        using var limit = new CancellationTokenSource(AnswerLimit);
        string? line = await reader.ReadLineAsync(limit.Token)
            ?? throw new InvalidOperationException($"The client closed its link during '{op}'.");
        var answer = JsonNode.Parse(line)!.AsObject();
        // A missing id fails as well. If request 7 timed out and its answer came late, request 8
        // would read it and stop here.
        if (answer["id"]?.GetValue<int>() != id)
            throw new InvalidOperationException($"The client answered out of turn: {line}");
        if (answer["ok"]?.GetValue<bool>() != true)
            throw new InvalidOperationException($"The client refused '{op}': {answer["error"]}");
        return answer["value"];
    }

    public ValueTask DisposeAsync()
    {
        tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
