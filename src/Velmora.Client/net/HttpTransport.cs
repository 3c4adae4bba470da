using Velmora.Engine.Http;

namespace Velmora.Client.Net;

/// <summary>One HTTP request as the server service builds it: method, address, headers, body and time-out.</summary>
public sealed class WireRequest
{
    public WireRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }

    /// <summary>Header names in the order they were set; a second set of one name replaces its value.</summary>
    public List<KeyValuePair<string, string>> Headers { get; } = new();

    public byte[]? Body { get; set; }

    /// <summary>Seconds before the request gives up; 0 leaves it to the transport's own limit.</summary>
    public int TimeoutSeconds { get; set; }

    public void SetHeader(string name, string value)
    {
        for (var i = 0; i < Headers.Count; i++)
        {
            if (string.Equals(Headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                Headers[i] = new(name, value);
                return;
            }
        }
        Headers.Add(new(name, value));
    }

    public string? GetHeader(string name)
    {
        foreach (var header in Headers)
        {
            if (string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase))
                return header.Value;
        }
        return null;
    }
}

/// <summary>
/// What came back: the status (0 when nothing came), the body and whether the connection failed. A body that
/// came as bytes is turned into text only when <see cref="Text"/> is first read, so a reader of the bytes
/// (<see cref="Utf8"/>) never pays for the text. Two replies are equal when status, text and failure are.
/// </summary>
public readonly struct WireReply : IEquatable<WireReply>
{
    readonly ReplyBody? _body;

    public WireReply(int status, string text, bool connectionError)
    {
        Status = status;
        ConnectionError = connectionError;
        _body = new ReplyBody(text ?? "");
    }

    public WireReply(int status, ReadOnlyMemory<byte> utf8, bool connectionError)
    {
        Status = status;
        ConnectionError = connectionError;
        _body = new ReplyBody(utf8);
    }

    public static WireReply Failed => new(0, "", true);

    public int Status { get; }

    public bool ConnectionError { get; }

    public string Text => _body?.Text ?? "";

    /// <summary>The body as UTF-8 bytes (without a byte-order mark).</summary>
    public ReadOnlyMemory<byte> Utf8 => _body?.Utf8 ?? ReadOnlyMemory<byte>.Empty;

    public bool Equals(WireReply other) => Status == other.Status && ConnectionError == other.ConnectionError && Text == other.Text;

    public override bool Equals(object? obj) => obj is WireReply other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Status, ConnectionError, Text);

    public static bool operator ==(WireReply left, WireReply right) => left.Equals(right);

    public static bool operator !=(WireReply left, WireReply right) => !left.Equals(right);

    public override string ToString() => $"WireReply {{ Status = {Status}, Text = {Text}, ConnectionError = {ConnectionError} }}";

    /// <summary>Shared by the copies of one reply, so its text is decoded at most once.</summary>
    sealed class ReplyBody
    {
        readonly ReadOnlyMemory<byte> _utf8;
        string? _text;

        public ReplyBody(string text) => _text = text;

        public ReplyBody(ReadOnlyMemory<byte> utf8) => _utf8 = utf8;

        public string Text => _text ??= _utf8.IsEmpty ? "" : System.Text.Encoding.UTF8.GetString(_utf8.Span);

        public ReadOnlyMemory<byte> Utf8 => !_utf8.IsEmpty || string.IsNullOrEmpty(_text) ? _utf8 : System.Text.Encoding.UTF8.GetBytes(_text);
    }
}

/// <summary>
/// Runs one request. Never throws: a lost connection, an unknown host or a time-out comes back as a
/// <see cref="WireReply"/> with <see cref="WireReply.ConnectionError"/> set and whatever text arrived.
/// </summary>
public interface IHttpTransport
{
    Task<WireReply> SendAsync(WireRequest request);
}

/// <summary>
/// The engine's web request behind <see cref="IHttpTransport"/>: it runs off the main thread and completes on it,
/// during a frame, so every operation resumes where it started.
/// </summary>
public sealed class WebRequestTransport : IHttpTransport
{
    public static readonly WebRequestTransport Shared = new();

    public async Task<WireReply> SendAsync(WireRequest request)
    {
        var web = new WebRequest(request.Method, request.Url) { TimeoutSeconds = request.TimeoutSeconds };
        if (request.Body != null)
            web.WithBody(request.Body, request.GetHeader("Content-Type") ?? "application/octet-stream");
        foreach (var (name, value) in request.Headers)
        {
            if (!string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                web.SetHeader(name, value);
        }
        await web.SendAsync();
        // A refusal with an error status is still a reply; only a reply that never came is a connection error.
        var lost = web.Result is WebResult.ConnectionError or WebResult.Timeout or WebResult.Aborted;
        return new WireReply(web.StatusCode, web.Body, lost);
    }
}
