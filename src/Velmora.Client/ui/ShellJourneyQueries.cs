using System.Text.Json.Nodes;
using Velmora.Client.Net;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.Ui;

/// <summary>What a journey may ask of the shell: the welcome-back report, and a lost link (as on a train through a tunnel).</summary>
static class ShellJourneyQueries
{
    [Velmora.Engine.Scene.Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        JourneyQueries.Register("login_report", _ => LoginReportPanel.Instance is { } report
            ? new JsonObject { ["showing"] = report.IsShowing, ["hasLast"] = report.HasLastReport }
            : null);
        JourneyQueries.Register("drop_link", _ =>
        {
            GameWebSocket.Instance?.Disconnect();
            return new JsonObject { ["dropped"] = GameWebSocket.Instance != null };
        });
    }
}
