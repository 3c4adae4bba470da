/*
 * Runs the real HTTP transport against an HttpListener on loopback and checks the requests that
 * arrive and the replies that come back. Serve answers one request on a pool thread, while Finish
 * runs engine frames on the test thread until a task completes. Both sides must progress together,
 * so a test starts Serve first, then pumps the client call, then pumps the server task to collect
 * what it saw. The engine loop is tied to the thread and shared, so these tests run with parallel
 * execution disabled.
 */
using System.Net;
using System.Text;
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Net;

/// <summary>Tests that run the engine's frame loop on their own thread, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLoopCollection
{
    /// <summary>
    /// xUnit matches a collection to its definition by this string, so the definition and the test
    /// class both take it from here.
    /// </summary>
    public const string Name = "Engine loop";
}

/// <summary>The real transport against a small listener on loopback, with the frame loop pumped by hand.</summary>
[Collection(EngineLoopCollection.Name)]
public sealed class WebRequestTransportTests : IDisposable
{
    // Ports the system hands out now: other test runs on this machine hold fixed ones.
    static readonly string Prefix = $"http://127.0.0.1:{FreePort()}/";
    /// <summary>
    /// The port was bound once to find it and then released, so a connection to it is refused.
    /// </summary>
    static readonly string NobodyListens = $"http://127.0.0.1:{FreePort()}/";
    readonly HttpListener _listener = new();

    public WebRequestTransportTests()
    {
        // Init makes the calling thread the engine's main thread, so it has to run here, on the
        // thread from which Finish will pump the frames.
        EngineLoop.Init();
        _listener.Prefixes.Add(Prefix);
        _listener.Start();
    }

    public void Dispose()
    {
        _listener.Close();
        // The engine made its main-thread context this thread's; later tests here must not post into it.
        SynchronizationContext.SetSynchronizationContext(null);
    }

    static int FreePort()
    {
        // Port 0 asks the system to choose a free port. The chosen number can be read only after
        // Start has bound the socket.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    static T Finish<T>(Task<T> task)
    {
        // Blocking on the task would hang, because work that resumes on the main thread runs only
        // inside a frame. The ten-second limit is wall-clock time and turns a stuck request into a
        // failed assertion. Each frame reports 1/60 s but the pause is about 2 ms, so engine time
        // can run ahead of real time.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            EngineLoop.Frame(1f / 60f);
            Thread.Sleep(2);
        }
        Assert.True(task.IsCompleted, "the request never completed");
        return task.Result;
    }

    async Task<(HttpListenerRequest request, string body)> Serve(int status, string reply)
    {
        var context = await _listener.GetContextAsync().ConfigureAwait(false);
        // The body is read to its end before the response is closed, since closing finishes the
        // exchange.
        using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
        var body = await reader.ReadToEndAsync().ConfigureAwait(false);
        context.Response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(reply);
        await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
        context.Response.Close();
        return (context.Request, body);
    }

    [Fact]
    public void A_request_carries_its_headers_and_body_and_any_status_comes_back_with_its_text()
    {
        var served = Task.Run(() => Serve(500, "{\"success\":false,\"error\":\"Nation is full\"}"));
        // The "é" takes two bytes in UTF-8, so a body sent in another encoding would not read back
        // the same.
        var request = new WireRequest("POST", Prefix + "api/nation/join") { Body = Encoding.UTF8.GetBytes("{\"a\":\"é\"}") };
        request.SetHeader("Content-Type", "application/json");
        request.SetHeader("x-session-token", "tok");

        var reply = Finish(new WebRequestTransport().SendAsync(request));
        var (seen, body) = Finish(served);

        // A 500 is still a reply: its status and text are kept and the connection error flag stays
        // false.
        Assert.Equal(new WireReply(500, "{\"success\":false,\"error\":\"Nation is full\"}", false), reply);
        Assert.Equal("POST", seen.HttpMethod);
        Assert.Equal("/api/nation/join", seen.Url!.AbsolutePath);
        Assert.Equal("tok", seen.Headers["x-session-token"]);
        // Only the start is compared, which leaves room for a charset after the media type.
        Assert.StartsWith("application/json", seen.ContentType);
        Assert.Equal("{\"a\":\"é\"}", body);
    }

    [Fact]
    public void A_reply_comes_as_its_bytes_without_the_byte_order_mark_and_reads_as_the_same_text()
    {
        // U+FEFF becomes the three bytes EF BB BF at the front of the reply. They must be missing
        // from both Utf8 and Text.
        var served = Task.Run(() => Serve(200, "\uFEFF{\"name\":\"Vélo\"}"));
        var reply = Finish(new WebRequestTransport().SendAsync(new WireRequest("GET", Prefix + "api/worlds")));
        Finish(served);

        Assert.Equal(Encoding.UTF8.GetBytes("{\"name\":\"Vélo\"}"), reply.Utf8.ToArray());
        Assert.Equal("{\"name\":\"Vélo\"}", reply.Text);
        Assert.Equal(new WireReply(200, "{\"name\":\"Vélo\"}", false), reply);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_with_no_text()
    {
        var reply = Finish(new WebRequestTransport().SendAsync(new WireRequest("GET", NobodyListens + "api/worlds")));
        // Without a response there is no status code, so it is 0, and only the last value marks
        // the failure.
        Assert.Equal(new WireReply(0, "", true), reply);
    }

    [Fact]
    public void The_service_resumes_on_the_main_thread()
    {
        var main = Environment.CurrentManagedThreadId;
        var served = Task.Run(() => Serve(200, "{\"success\":true,\"state\":\"seen\"}"));
        var resumedOn = -1;

        // Load begins on the test thread, so its await captures the engine's context and the
        // continuation runs inside a frame pumped by Finish. The start value of -1 matches no
        // managed thread id, so the check fails if the continuation never ran.
        async Task<string?> Load()
        {
            var state = await new NetworkServerService(new ToListener()).LoadTutorialStateAsync();
            resumedOn = Environment.CurrentManagedThreadId;
            return state;
        }

        Assert.Equal("seen", Finish(Load()));
        Assert.Equal(main, resumedOn);
        Finish(served);
    }

    /// <summary>The real transport, sent to the listener instead of the game server.</summary>
    sealed class ToListener : IHttpTransport
    {
        public Task<WireReply> SendAsync(WireRequest request)
        {
            // Only path and query are kept, so the service's own host is replaced. Prefix already
            // ends in a slash, hence the trim: "/api/x" becomes Prefix followed by "api/x".
            var path = new Uri(request.Url).PathAndQuery.TrimStart('/');
            var local = new WireRequest(request.Method, Prefix + path) { Body = request.Body, TimeoutSeconds = request.TimeoutSeconds };
            foreach (var (name, value) in request.Headers)
                local.SetHeader(name, value);
            return new WebRequestTransport().SendAsync(local);
        }
    }
}
