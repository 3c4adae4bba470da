using Velmora.Client.Net;
using Velmora.Engine.Scene;

namespace Velmora.Client.Profiles;

// [Unbuilt] The orb info panel is built with the profiles and info panels.
public sealed class OrbInfoPanel : Single<OrbInfoPanel>
{
    public void Hide() { }

    /// <summary>Shows the orb's leaderboard and prize overlay for the record.</summary>
    public void Show(Economy.OrbManager.OrbRecord record) { }

    public void ApplyLeaderboardUpdate(string? orbKey, GameWebSocket.WsOrbLeaderboardEntry[]? entries, float totalWon,
        GameWebSocket.WsOrbLeaderboardEntry[]? monthlyEntries, float monthlyTotalWon)
    { }
}
