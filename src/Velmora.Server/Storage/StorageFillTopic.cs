using Velmora.Server.Core;
using Velmora.Server.Fortifications;
using Velmora.Server.Socket;

namespace Velmora.Server.Storage;

/// <summary>
/// Keeps the members' store gauges in step: "storage_fill" with the average fill of the nation's standing energy and
/// manpower stores, sent on joining the world and whenever the world's clock moves on. Nations without a store get
/// nothing; the territory snapshot carries the same figures for the others' stores.
/// </summary>
public sealed class StorageFillTopic(ServerContext server) : ITopic
{
    public void CreateSchema(Tx tx)
    {
    }

    public void MapSocket(SocketHub hub)
    {
        hub.Joined += client => _ = server.Queue.Run(tx => PushTo(tx, client.NationId, client));
        server.Clock.Advanced += () => _ = server.Queue.Run(PushToEveryone);
    }

    bool PushTo(Tx tx, string? nationId, SocketClient? only)
    {
        if (string.IsNullOrEmpty(nationId) || FortificationsTopic.StorageFill(tx, nationId) is not { } fill)
            return false;
        var message = Wire.Message("storage_fill", new { nationId, energy = fill.Energy, manpower = fill.Manpower });
        tx.AfterCommit(() =>
        {
            if (only is not null)
                only.Send(message);
            else
                server.Hub.SendToNation(nationId, message);
        });
        return true;
    }

    bool PushToEveryone(Tx tx)
    {
        foreach (var nationId in server.Hub.Clients.Where(c => c.IsOpen).Select(c => c.NationId).Distinct().ToList())
            PushTo(tx, nationId, null);
        return true;
    }
}
