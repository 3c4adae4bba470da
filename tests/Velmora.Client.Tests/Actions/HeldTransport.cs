using System.Text;
using Velmora.Client.Net;

namespace Velmora.Client.Tests.Actions;

/// <summary>A network whose answers the test gives when it chooses: each request waits until answered.</summary>
public sealed class HeldTransport : IHttpTransport
{
    readonly List<(WireRequest Request, TaskCompletionSource<WireReply> Reply)> waiting = [];
    public readonly List<WireRequest> Sent = [];

    /// <summary>Answers every request at once with this, when set.</summary>
    public Func<WireRequest, WireReply>? AutoReply;

    public Task<WireReply> SendAsync(WireRequest request)
    {
        Sent.Add(request);
        if (AutoReply is { } auto)
            return Task.FromResult(auto(request));
        var reply = new TaskCompletionSource<WireReply>();
        waiting.Add((request, reply));
        return reply.Task;
    }

    public int Waiting => waiting.Count;

    public static string BodyOf(WireRequest request) => request.Body is null ? "" : Encoding.UTF8.GetString(request.Body);

    /// <summary>Answers the oldest waiting request.</summary>
    public void Answer(string text, int status = 200, bool connectionError = false)
    {
        var (_, reply) = waiting[0];
        waiting.RemoveAt(0);
        reply.SetResult(new WireReply(status, text, connectionError));
    }
}
