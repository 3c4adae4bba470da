/*
 * Accepts real WebSocket connections on the local machine so that the link's own connector can be
 * tested end to end. The constructor finds a port and starts listening, a test connects to
 * `Address` while `AcceptAsync` is pending, and the socket that returns is the server's end of the
 * connection.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;

namespace Velmora.Client.Tests.Net.Link;

/// <summary>A WebSocket server on loopback, on a port the system hands out, that the real link connects to.</summary>
public sealed class LoopbackSocketServer : IDisposable
{
    readonly HttpListener _listener = new();

    public LoopbackSocketServer()
    {
        var port = FreePort();
        Address = $"ws://127.0.0.1:{port}/";
        // The listener takes an http prefix although clients use the ws address, since a WebSocket
        // starts as an HTTP upgrade request.
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
    }

    public string Address { get; }

    /// <summary>
    /// An `HttpListener` prefix needs a definite port, so a probe bound to port 0 learns one from
    /// the system and is stopped before the listener binds it.
    /// </summary>
    static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public async Task<WebSocket> AcceptAsync()
    {
        var context = await _listener.GetContextAsync().ConfigureAwait(false);
        var accepted = await context.AcceptWebSocketAsync(subProtocol: null).ConfigureAwait(false);
        return accepted.WebSocket;
    }

    public static async Task<string> ReceiveTextAsync(WebSocket socket)
    {
        var buffer = new byte[4096];
        var message = new MemoryStream();
        WebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer, CancellationToken.None).ConfigureAwait(false);
            message.Write(buffer, 0, result.Count);
        }
        while (!result.EndOfMessage);
        // Decoding waits for the whole message, so a letter split between two reads stays intact.
        return Encoding.UTF8.GetString(message.ToArray());
    }

    public void Dispose() => _listener.Close();
}
