using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Http;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, Timeout, Aborted }

/// <summary>
/// One HTTP request. It runs off the main thread and completes on it, during a frame: poll <see cref="IsDone"/>,
/// yield it in a routine, handle <see cref="Completed"/> or await <see cref="SendAsync"/>. It never throws for an
/// error status or a lost connection: read <see cref="Result"/>, <see cref="StatusCode"/> and <see cref="Error"/>.
/// </summary>
public sealed class WebRequest : IWaitable
{
    /// <summary>The longest any request may take when no time-out is set, so a silent server cannot hang a caller for ever.</summary>
    public const double LongestSeconds = 300;

    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    readonly List<(string Name, string Value)> headers = [];
    readonly TaskCompletionSource<WebRequest> done = new();
    readonly CancellationTokenSource abort = new();
    HttpContent? content;
    string? text;
    long received;
    long expected = -1;
    bool sent;

    public WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public static WebRequest Get(string url) => new("GET", url);
    public static WebRequest Delete(string url) => new("DELETE", url);

    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        new WebRequest("POST", url).WithBody(body, contentType);

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new WebRequest("POST", url).WithBody(body, contentType);

    public static WebRequest Put(string url, string body, string contentType = "application/json") =>
        new WebRequest("PUT", url).WithBody(body, contentType);

    public string Method { get; }
    public string Url { get; }

    /// <summary>Seconds before the request gives up with <see cref="WebResult.Timeout"/>; 0 means <see cref="LongestSeconds"/>.</summary>
    public double TimeoutSeconds { get; set; }

    /// <summary>Streams the reply into this file instead of memory (for large downloads); <see cref="Bytes"/> stays empty.</summary>
    public string? SaveToFile { get; set; }

    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;
    /// <summary>The HTTP status, or 0 when no reply came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>The reply as text, decoded from <see cref="Bytes"/> when first read.</summary>
    public string Text => text ??= DecodeText(Body.Span);

    public byte[] Bytes { get; private set; } = [];

    /// <summary>The reply's UTF-8 bytes without a byte-order mark, for a reader that works on bytes.</summary>
    public ReadOnlyMemory<byte> Body => Bytes.AsMemory(HasByteOrderMark(Bytes) ? 3 : 0);
    /// <summary>Why the request failed, for the log; empty on success. Never holds the request's headers or body.</summary>
    public string Error { get; private set; } = "";
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>Bytes of the reply received so far; safe to read at any moment.</summary>
    public long DownloadedBytes => Interlocked.Read(ref received);

    /// <summary>0 to 1 when the reply's length is known, else 0 until done.</summary>
    public float DownloadProgress => IsDone ? 1f : expected > 0 ? Math.Clamp((float)DownloadedBytes / expected, 0f, 1f) : 0f;

    bool IWaitable.KeepWaiting => !IsDone;

    /// <summary>Raised on the main thread when the request has finished, however it ended.</summary>
    public event Action<WebRequest>? Completed;

    public WebRequest WithBody(string body, string contentType)
    {
        content = new StringContent(body ?? "", Encoding.UTF8);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return this;
    }

    public WebRequest WithBody(byte[] body, string contentType)
    {
        content = new ByteArrayContent(body ?? []);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return this;
    }

    public WebRequest SetHeader(string name, string value)
    {
        headers.RemoveAll(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase));
        headers.Add((name, value));
        return this;
    }

    /// <summary>Starts the request (once; later calls do nothing).</summary>
    /// <summary>Requests sent whose completion has not yet reached the main thread.</summary>
    public static int InFlight => Volatile.Read(ref inFlight);
    static int inFlight;

    public WebRequest Send()
    {
        if (sent) return this;
        sent = true;
        Interlocked.Increment(ref inFlight);
        var work = Task.Run(Execute);
        EngineLoop.HoldQuit(done.Task);
        _ = work;
        return this;
    }

    /// <summary>Starts the request if needed; the task completes on the main thread when it is done.</summary>
    public Task<WebRequest> SendAsync()
    {
        Send();
        return done.Task;
    }

    /// <summary>Stops the request; it completes with <see cref="WebResult.Aborted"/>.</summary>
    public void Abort()
    {
        if (!IsDone) abort.Cancel();
    }

    async Task Execute()
    {
        var outcome = new Outcome();
        var limit = TimeSpan.FromSeconds(TimeoutSeconds > 0 ? Math.Min(TimeoutSeconds, LongestSeconds) : LongestSeconds);
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        timer.CancelAfter(limit);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), Url) { Content = content };
            foreach (var (name, value) in headers)
                if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content?.Headers.TryAddWithoutValidation(name, value);
            using var reply = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            outcome.Status = (int)reply.StatusCode;
            outcome.Headers = reply.Headers.Concat(reply.Content.Headers)
                .GroupBy(h => h.Key, StringComparer.OrdinalIgnoreCase)
                .ToDictionary(g => g.Key, g => string.Join(", ", g.SelectMany(h => h.Value)), StringComparer.OrdinalIgnoreCase);
            expected = reply.Content.Headers.ContentLength ?? -1;
            await using var body = await reply.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            if (SaveToFile is { } path)
            {
                await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
                await Copy(body, file, timer.Token).ConfigureAwait(false);
            }
            else
            {
                using var memory = new MemoryStream(expected > 0 && expected < int.MaxValue ? (int)expected : 4096);
                await Copy(body, memory, timer.Token).ConfigureAwait(false);
                // A body of the length announced fills the buffer exactly: keep it rather than copy it.
                outcome.Bytes = memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
            }
            outcome.Result = reply.IsSuccessStatusCode ? WebResult.Success : WebResult.ProtocolError;
            if (!reply.IsSuccessStatusCode) outcome.Error = $"HTTP/{reply.Version} {outcome.Status} {reply.ReasonPhrase}";
        }
        catch (OperationCanceledException)
        {
            outcome.Result = abort.IsCancellationRequested ? WebResult.Aborted : WebResult.Timeout;
            outcome.Error = outcome.Result == WebResult.Aborted ? "Request aborted" : "Request timeout";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException or UnauthorizedAccessException)
        {
            outcome.Result = WebResult.ConnectionError;
            outcome.Error = Describe(e);
        }
        EngineLoop.Post(() =>
        {
            Interlocked.Decrement(ref inFlight);
            Complete(outcome);
        });
    }

    async Task Copy(Stream from, Stream to, CancellationToken token)
    {
        // Speed: the game asks something of the server every few seconds, and a buffer of its own for each reply
        // stayed alive across a young collection while the reply came in, to be copied on by the next older one
        // (dozens of them at a time). The buffers are lent by the shared pool; every read into one has ended when
        // it goes back, failed or cancelled or not.
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            int n;
            while ((n = await from.ReadAsync(buffer.AsMemory(0, 1 << 16), token).ConfigureAwait(false)) > 0)
            {
                await to.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                Interlocked.Add(ref received, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    static string Describe(Exception e)
    {
        var inner = e.InnerException is { } i ? $" ({i.Message})" : "";
        return e.Message + inner;
    }

    sealed class Outcome
    {
        public WebResult Result;
        public int Status;
        public byte[] Bytes = [];
        public string Error = "";
        public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
    }

    void Complete(Outcome outcome)
    {
        Result = outcome.Result;
        StatusCode = outcome.Status;
        Bytes = outcome.Bytes;
        text = null;
        Error = outcome.Error;
        ResponseHeaders = outcome.Headers;
        IsDone = true;
        content?.Dispose();
        abort.Dispose();
        var handlers = Completed;
        if (handlers is not null)
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<WebRequest>)handler)(this);
                }
                catch (Exception e)
                {
                    Platform.Log.Exception(e);
                }
            }
        done.TrySetResult(this);
    }

    static bool HasByteOrderMark(byte[] bytes) => bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF;

    static string DecodeText(ReadOnlySpan<byte> utf8) => utf8.IsEmpty ? "" : Encoding.UTF8.GetString(utf8);
}
