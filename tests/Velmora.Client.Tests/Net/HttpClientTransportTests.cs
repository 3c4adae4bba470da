/*
 * Runs HttpClientTransport against an HttpListener to check what goes over the wire and what comes
 * back. Serve answers a single request and hands back what it saw. A test starts it without
 * awaiting, sends through the transport, then awaits it. xUnit builds the class anew for each
 * test, so the constructor and Dispose open and close the listener around each one.
 */
using System.Net;
using System.Text;
using Velmora.Client.Net;

namespace Velmora.Client.Tests.Net;

/// <summary>The real transport against a small listener on loopback.</summary>
public sealed class HttpClientTransportTests : IDisposable
{
    const string Prefix = "http://127.0.0.1:4180/";
    readonly HttpListener _listener = new();
    readonly HttpClientTransport _transport = new();

    public HttpClientTransportTests()
    {
        _listener.Prefixes.Add(Prefix);
        _listener.Start();
    }

    public void Dispose() => _listener.Close();

    /// <summary>
    /// The body is read in full before the delay and the reply, so the caller can still inspect it
    /// after the response is closed.
    /// </summary>
    async Task<(HttpListenerRequest request, string body)> Serve(int status, string reply, TimeSpan? delay = null)
    {
        var context = await _listener.GetContextAsync();
        using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        if (delay != null)
            await Task.Delay(delay.Value);
        context.Response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(reply);
        // With a delay longer than the client's time limit, the write can hit a closed connection,
        // which is expected here.
        try
        {
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (HttpListenerException)
        {
            // The client gave up first.
        }
        return (context.Request, body);
    }

    [Fact]
    public async Task Sends_method_headers_and_body_and_returns_any_status_with_its_text()
    {
        var served = Serve(500, "{\"success\":false,\"error\":\"Nation is full\"}");
        var request = new WireRequest("POST", Prefix + "api/nation/join") { Body = Encoding.UTF8.GetBytes("{\"a\":\"é\"}") };
        request.SetHeader("Content-Type", "application/json");
        request.SetHeader("x-session-token", "tok");

        var reply = await _transport.SendAsync(request);
        var (seen, body) = await served;

        // A 500 is a reply, not a connection error: its status and text come through, and the last
        // value stays false.
        Assert.Equal(new WireReply(500, "{\"success\":false,\"error\":\"Nation is full\"}", false), reply);
        Assert.Equal("POST", seen.HttpMethod);
        Assert.Equal("/api/nation/join", seen.Url!.AbsolutePath);
        Assert.Equal("tok", seen.Headers["x-session-token"]);
        Assert.StartsWith("application/json", seen.ContentType);
        Assert.Equal("{\"a\":\"é\"}", body);
    }

    [Fact]
    public async Task A_time_out_comes_back_as_a_connection_error()
    {
        // The server waits 3 seconds against a limit of 1, so the client gives up first.
        var served = Serve(200, "{}", delay: TimeSpan.FromSeconds(3));
        var reply = await _transport.SendAsync(new WireRequest("GET", Prefix + "slow") { TimeoutSeconds = 1 });
        Assert.True(reply.ConnectionError);
        Assert.Equal("", reply.Text);
        // Waits for the late answer to finish, so that Dispose does not close the listener under
        // it.
        await served;
    }

    [Fact]
    public async Task A_refused_connection_comes_back_as_a_connection_error()
    {
        // Nothing listens on this port.
        var reply = await _transport.SendAsync(new WireRequest("GET", "http://127.0.0.1:4181/api/worlds"));
        Assert.Equal(WireReply.Failed, reply);
    }
}
