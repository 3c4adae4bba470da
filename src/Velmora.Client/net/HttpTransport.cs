using System.Net.Http.Headers;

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

/// <summary>What came back: the status (0 when nothing came), the body text and whether the connection failed.</summary>
public readonly record struct WireReply(int Status, string Text, bool ConnectionError)
{
    public static WireReply Failed => new(0, "", true);
}

/// <summary>
/// Runs one request. Never throws: a lost connection, an unknown host or a time-out comes back as a
/// <see cref="WireReply"/> with <see cref="WireReply.ConnectionError"/> set and whatever text arrived.
/// </summary>
public interface IHttpTransport
{
    Task<WireReply> SendAsync(WireRequest request);
}

/// <summary>The standard library's HTTP client behind <see cref="IHttpTransport"/>.</summary>
public sealed class HttpClientTransport : IHttpTransport
{
    /// <summary>The limit for requests that set none of their own, so that a silent server cannot hold a call for ever.</summary>
    public const int DefaultTimeoutSeconds = 60;

    public static readonly HttpClientTransport Shared = new();

    readonly HttpClient _client;

    public HttpClientTransport()
    {
        _client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<WireReply> SendAsync(WireRequest request)
    {
        var seconds = request.TimeoutSeconds > 0 ? request.TimeoutSeconds : DefaultTimeoutSeconds;
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            using var message = BuildMessage(request);
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancel.Token)
                .ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            return new WireReply((int)response.StatusCode, text, false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException
                                      or InvalidOperationException or UriFormatException)
        {
            return WireReply.Failed;
        }
    }

    static HttpRequestMessage BuildMessage(WireRequest request)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
        string? contentType = null;
        if (request.Body != null)
            message.Content = new ByteArrayContent(request.Body);
        foreach (var (name, value) in request.Headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                contentType = value;
            else
                message.Headers.TryAddWithoutValidation(name, value);
        }
        if (message.Content != null && contentType != null)
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return message;
    }
}
