/*
 * Exercises WebRequest against a small HTTP server run inside the test process on a loopback port.
 * The constructor starts the listener and a background Serve loop, which hands each incoming
 * context to Answer, where the path picks the reply. Tests send a request, then call Finish, which
 * runs engine frames on the test's own thread until the request reports that it is done. The two
 * addresses are static and shared between tests, while the listener belongs to one test instance
 * and must be closed before the next one can take the same prefix.
 */
using System.Net;
using System.Text;
using Velmora.Engine.Http;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Scene;
using WebRequest = Velmora.Engine.Http.WebRequest;

namespace Velmora.Engine.Tests.Http;

public sealed class WebRequestTests : EngineTest, IDisposable
{
    // A port held bound but never listening: a connection to it is refused, and nothing else can take it meanwhile.
    // It is bound first, so that the served port below can never be the same one.
    static readonly System.Net.Sockets.Socket Unlistened = BindOnly();
    /// <summary>
    /// Field initialisers run from top to bottom, so the socket above is already bound when its
    /// port is read here.
    /// </summary>
    static readonly string NobodyListens = $"http://127.0.0.1:{((IPEndPoint)Unlistened.LocalEndPoint!).Port}/";

    // Ports the system hands out now: other test runs on this machine hold fixed ones.
    static readonly string Prefix = $"http://127.0.0.1:{FreePort()}/";

    static System.Net.Sockets.Socket BindOnly()
    {
        // The socket is deliberately left undisposed: the static field keeps it bound for the
        // whole run, which is what keeps its port reserved.
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    static int FreePort()
    {
        // Port 0 asks the system for an unused port. The number is known only after Start, and the
        // probe is stopped before returning so that the HttpListener can bind the same port.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
    readonly HttpListener server = new();
    readonly CancellationTokenSource stop = new();

    public WebRequestTests()
    {
        server.Prefixes.Add(Prefix);
        server.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Accepts requests until disposal. Closing the listener makes the pending GetContextAsync
    /// throw, and the filter treats that as a normal end only once stop is cancelled.
    /// </summary>
    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await server.GetContextAsync();
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            // Not awaited, so the two-second wait of the slow route does not hold up other
            // requests.
            _ = Task.Run(() => Answer(context));
        }
    }

    static async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var reply = context.Response;
        try
        {
            using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            string text;
            switch (request.Url!.AbsolutePath)
            {
                case "/echo":
                    // Echoes method, token, content type and body with single spaces between them,
                    // so one string comparison covers all four. An absent header becomes empty
                    // text.
                    text = $"{request.HttpMethod} {request.Headers["x-session-token"]} {request.ContentType} {body}";
                    reply.Headers["x-answer"] = "yes";
                    break;
                case "/slow":
                    await Task.Delay(2000);
                    text = "late";
                    break;
                default:
                    reply.StatusCode = 404;
                    text = "{\"success\":false,\"message\":\"No such route\"}";
                    break;
            }
            var bytes = Encoding.UTF8.GetBytes(text);
            // The length counts encoded bytes rather than characters, and must be set before the
            // body is written.
            reply.ContentLength64 = bytes.Length;
            await reply.OutputStream.WriteAsync(bytes);
            reply.Close();
        }
        catch (Exception)
        {
            // The client may have given up (time-out tests); nothing to answer.
        }
    }

    /// <summary>
    /// The call to Dispose inside reaches the inherited method, since an explicit interface
    /// implementation cannot be called by its simple name. Cancelling comes before closing so that
    /// Serve sees the flag when its wait fails.
    /// </summary>
    void IDisposable.Dispose()
    {
        stop.Cancel();
        server.Close();
        Dispose();
    }

    /// <summary>
    /// Runs frames until the request is done, or fails the test after ten seconds instead of
    /// hanging. The short sleep leaves time for the network work between frames.
    /// </summary>
    static WebRequest Finish(WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            Frames();
            Thread.Sleep(2);
        }
        Assert.True(request.IsDone, "the request never completed");
        return request;
    }

    [Fact]
    public void A_request_sends_headers_and_body_and_completes_on_the_main_thread_during_a_frame()
    {
        var main = Environment.CurrentManagedThreadId;
        var completedOn = -1;
        var request = WebRequest.Post(Prefix + "echo", "{\"x\":1}").SetHeader("x-session-token", "abc");
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        request.Send();
        // Long enough for a local reply to arrive, so the next check shows that arrival alone does
        // not complete the request.
        Thread.Sleep(100);
        Assert.False(request.IsDone); // only a frame completes it

        Finish(request);
        Assert.Equal(main, completedOn);
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("POST abc application/json {\"x\":1}", request.Text);
        Assert.Equal("yes", request.ResponseHeaders["X-Answer"]);
        Assert.Equal("", request.Error);
    }

    [Fact]
    public void An_error_status_keeps_its_reply_and_does_not_throw()
    {
        var request = Finish(WebRequest.Get(Prefix + "missing").Send());
        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(404, request.StatusCode);
        Assert.Contains("No such route", request.Text);
    }

    [Fact]
    public void A_refused_connection_and_a_time_out_are_results_not_exceptions()
    {
        // Both requests are sent before either is waited for, so they run side by side. The limit
        // of 0.2 seconds lies far below the server's delay of 2 seconds.
        var refused = WebRequest.Get(NobodyListens + "x").Send();
        var slow = new WebRequest("GET", Prefix + "slow") { TimeoutSeconds = 0.2 }.Send();
        Finish(refused);
        Finish(slow);
        Assert.Equal(WebResult.ConnectionError, refused.Result);
        Assert.Equal(0, refused.StatusCode);
        Assert.NotEmpty(refused.Error);
        Assert.Equal(WebResult.Timeout, slow.Result);
        Assert.Equal("", slow.Text);
    }

    [Fact]
    public async Task Awaiting_a_request_resumes_on_the_main_thread()
    {
        // Must be set before Run starts, because the await captures the context that is current at
        // that moment.
        SynchronizationContext.SetSynchronizationContext(EngineLoop.Context);
        var main = Environment.CurrentManagedThreadId;
        var resumedOn = -1;
        var request = WebRequest.Get(Prefix + "echo");

        async void Run()
        {
            await request.SendAsync();
            resumedOn = Environment.CurrentManagedThreadId;
        }

        Run();
        Finish(request);
        // One more round of frames lets a continuation run that was queued as the request
        // completed.
        Frames();
        Assert.Equal(main, resumedOn);
        await Task.CompletedTask;
    }

    [Fact]
    public void A_download_can_stream_into_a_file()
    {
        var path = Path.Combine(Path.GetTempPath(), $"download-{Guid.NewGuid():N}.part");
        try
        {
            var request = Finish(new WebRequest("GET", Prefix + "echo") { SaveToFile = path }.Send());
            Assert.Equal(WebResult.Success, request.Result);
            Assert.StartsWith("GET", File.ReadAllText(path));
            // With SaveToFile set the body goes to disk and Bytes stays empty, while
            // DownloadedBytes still counts what arrived.
            Assert.Empty(request.Bytes);
            Assert.Equal(new FileInfo(path).Length, request.DownloadedBytes);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
