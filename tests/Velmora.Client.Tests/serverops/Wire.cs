using System.Text;
using Velmora.Client.Net;
using Velmora.Client.Tests.Net;

namespace Velmora.Client.Tests.ServerOps;

/// <summary>A service talking to a canned server that answers every request with one reply text.</summary>
sealed class Wire
{
    readonly FakeTransport transport = new();

    public Wire(string reply, string? token = null)
    {
        Service = new NetworkServerService(transport);
        if (token != null)
        {
            // The service's own token comes from a real log-in.
            transport.Answer($$"""{"success":true,"sessionToken":"{{token}}","playerId":"p1"}""");
            Service.LoginAsync("ann", "pw").GetAwaiter().GetResult();
            transport.Requests.Clear();
        }
        transport.Answer(reply);
    }

    public NetworkServerService Service { get; }

    /// <summary>From now on the server answers with this text instead.</summary>
    public void Answer(string reply) => transport.Answer(reply);

    /// <summary>What was sent, with the route as it follows the API root.</summary>
    public IReadOnlyList<SentRequest> Sent => transport.Requests.Select(r => new SentRequest(
        r.Method,
        r.Url.StartsWith(NetworkServerService.BaseUrl, StringComparison.Ordinal)
            ? r.Url[NetworkServerService.BaseUrl.Length..]
            : r.Url,
        r.Body == null ? null : Encoding.UTF8.GetString(r.Body),
        r.GetHeader("x-session-token"),
        r.TimeoutSeconds)).ToList();
}

sealed record SentRequest(string Method, string Path, string? Body, string? Token, int TimeoutSeconds);
