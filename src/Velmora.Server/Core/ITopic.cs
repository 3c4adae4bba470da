namespace Velmora.Server.Core;

/// <summary>
/// One topic of the world (accounts, nations, territory...), kept in a folder of its own with
/// its routes, rules and storage. The server creates every topic's tables, then seeds a new
/// world, then maps the routes and socket messages.
/// </summary>
public interface ITopic
{
    /// <summary>Creates the topic's tables when missing (run on every start).</summary>
    void CreateSchema(Tx tx);

    /// <summary>Fills a brand-new world (run once, right after its database is created).</summary>
    void Seed(Tx tx)
    {
    }

    void MapRoutes(RouteTable routes)
    {
    }

    void MapSocket(Socket.SocketHub hub)
    {
    }

    /// <summary>Pages outside the API (browser pages, downloads).</summary>
    void MapPages(IEndpointRouteBuilder pages)
    {
    }
}
