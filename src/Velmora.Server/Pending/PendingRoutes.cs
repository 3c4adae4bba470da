using System.Text.Json;
using Velmora.Server.Accounts;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Socket;
using Velmora.Server.Worlds;

namespace Velmora.Server.Pending;

/// <summary>
/// The routes whose topics are not built yet. Each still checks the session and the world, then
/// answers a plain refusal. A topic that maps one of these
/// routes itself takes precedence; delete its lines here when it does.
/// </summary>
public sealed class PendingRoutes : ITopic
{
    public const string NotYet = "Not available on this world yet.";

    static readonly string[] Actions = [];

    public void CreateSchema(Tx tx)
    {
    }

    public void MapRoutes(RouteTable routes)
    {
        foreach (var action in Actions)
        {
            var split = action.IndexOf(' ');
            Add(routes, action[..split], action[(split + 1)..], call => Refused(Checked(call)));
        }
    }

    static void Add(RouteTable routes, string method, string pattern, Func<Call, Reply> handler)
    {
        if (!routes.Has(method, pattern))
            routes.Player(method, pattern, handler);
    }

    /// <summary>Names a known world when it names one at all.</summary>
    static Call Checked(Call call)
    {
        var request = call.Request;
        if (request.PathValue("worldId") is not null || request.Text("worldId", 128) is not null || request.QueryValue("worldId") is not null)
            call.WorldId();
        return call;
    }

    static Reply Refused(Call call) => Reply.Refused(NotYet);
}
