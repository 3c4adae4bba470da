/*
 * Each time a player joins the socket, a queued transaction takes their stored away lines and, if
 * there are any, sends them as one message once it commits; the join handler does not wait for the
 * result.
 */
using Velmora.Server.Core;
using Velmora.Server.Socket;

namespace Velmora.Server.Reports;

/// <summary>Sends the welcome-back report when a player signs in on the socket and something happened meanwhile.</summary>
public sealed class ReportsTopic(ServerContext server) : ITopic
{
    public void CreateSchema(Tx tx) => AwayReport.CreateSchema(tx);

    public void MapSocket(SocketHub hub) =>
        hub.Joined += client => _ = server.Queue.Run(tx => Deliver(tx, client));

    static bool Deliver(Tx tx, SocketClient client)
    {
        var lines = AwayReport.Take(tx, client.AccountId);
        if (lines.Count == 0)
            return false;
        var message = Wire.Message("login_report", new
        {
            username = client.Username,
            lines = lines.Select(l => new { icon = l.Icon, text = l.Text }).ToArray(),
        });
        // Sending waits for the commit that also deletes the lines.
        tx.AfterCommit(() => client.Send(message));
        return true;
    }
}
