namespace Velmora.Client.Net;

// Chat moderation: muting a player for oneself, and reporting a player or a nation.
public partial class NetworkServerService
{
    public Task<bool> MuteAsync(string? worldId, string? mutedUsername) =>
        PostFlag("/chat/mute", new JsonBody().Text("mutedUsername", mutedUsername).Text("worldId", worldId));

    public Task<bool> UnmuteAsync(string? worldId, string? mutedUsername) =>
        PostFlag("/chat/unmute", new JsonBody().Text("mutedUsername", mutedUsername).Text("worldId", worldId));

    public Task<bool> ReportAsync(string? worldId, string? reportedUsername, string? reason) =>
        SendReport(new JsonBody().Text("reportedUsername", reportedUsername).Text("worldId", worldId)
            .Text("reason", reason).ToString());

    public Task<bool> ReportNationAsync(string? worldId, string? reportedNationId, string? reason) =>
        SendReport(new JsonBody().Text("reportedNationId", reportedNationId).Text("worldId", worldId)
            .Text("reason", reason).ToString());

    async Task<bool> SendReport(string body)
    {
        var raw = MapReplyOrNull<RawDelete>(await Post("/chat/report", body, true));
        // An unreadable reply has thrown by now and leaves the last reason as it was.
        LastReportError = raw is { success: false } ? raw.error ?? "" : "";
        return raw?.success ?? false;
    }
}
