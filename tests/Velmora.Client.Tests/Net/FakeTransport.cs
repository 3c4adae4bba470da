using Velmora.Client.Net;

namespace Velmora.Client.Tests.Net;

/// <summary>Stands in for the network: records every request and answers from a script.</summary>
public sealed class FakeTransport : IHttpTransport
{
    public List<WireRequest> Requests { get; } = new();

    /// <summary>The answer to every request; a plain 200 with an empty body until set.</summary>
    public Func<WireRequest, WireReply> Reply { get; set; } = _ => new WireReply(200, "", false);

    public WireRequest Last => Requests[^1];

    public string LastBody => Last.Body == null ? "" : System.Text.Encoding.UTF8.GetString(Last.Body);

    public FakeTransport Answer(string text, int status = 200)
    {
        Reply = _ => new WireReply(status, text, false);
        return this;
    }

    public FakeTransport Unreachable()
    {
        Reply = _ => WireReply.Failed;
        return this;
    }

    public Task<WireReply> SendAsync(WireRequest request)
    {
        Requests.Add(request);
        return Task.FromResult(Reply(request));
    }
}

/// <summary>Tests that read or write the process-wide session store run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SessionStateCollection
{
    public const string Name = "Session state";
}
