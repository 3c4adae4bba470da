/*
 * Loads the observatory's status or orders a scan at a tile, and in both cases hands the server's
 * record on unchanged, refusals included.
 */
using System.Net;

namespace Velmora.Client.Net;

// The nation's observatory and its scans; the reply is the status record itself.
public partial class NetworkServerService
{
    const string NoAnswerText = "No answer.";

    public async Task<ObservatoryStatus> LoadObservatoryAsync(string? worldId) =>
        MapReplyOrNull<ObservatoryStatus>(await Get("/observatory/" + WebUtility.UrlEncode(worldId), true, 0))
        ?? new ObservatoryStatus { success = false, error = NoAnswerText };

    public async Task<ObservatoryStatus> ScanObservatoryAsync(string? worldId, int x, int y)
    {
        var body = new JsonBody().Text("worldId", worldId).Int("x", x).Int("y", y);
        // The scan answers with the full status, so no separate load is needed afterwards; only a
        // null reply is replaced.
        return MapReplyOrNull<ObservatoryStatus>(await Post("/observatory/scan", body.ToString(), true))
            ?? new ObservatoryStatus { success = false, error = NoAnswerText };
    }
}
