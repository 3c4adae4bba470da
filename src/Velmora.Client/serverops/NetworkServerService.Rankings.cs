/*
 * Loads all ranking boards of a world with one request and reports a prize cashout. The reply's
 * text is checked before it is mapped, then each board goes through ParseRankRows on its own into
 * the result. The cashout is a separate post that returns only the server's flag.
 */
namespace Velmora.Client.Net;

// The world's ten ranking boards and the prize record.
public partial class NetworkServerService
{
    public async Task<RankingsResult> LoadRankingsAsync(string? worldId)
    {
        var text = await Get("/rankings/" + worldId, true, 0);
        // Testing the text first gives a silent server its own message. Past this point a failure
        // shows the server's error, or "Parse error" when the mapped reply has none, so a failed
        // result has a text in each case.
        if (string.IsNullOrEmpty(text))
            return new RankingsResult { Success = false, ErrorMessage = "No response from server" };
        var raw = MapReply<RawRankings>(text);
        if (!raw.success)
            return new RankingsResult { Success = false, ErrorMessage = raw.error ?? "Parse error" };
        return new RankingsResult
        {
            Success = true,
            monthlyWinnings = ParseRankRows(raw.monthlyWinnings),
            monthlyNationPoints = ParseRankRows(raw.monthlyNationPoints),
            monthlyPlayerPoints = ParseRankRows(raw.monthlyPlayerPoints),
            totalPrizeWinnings = ParseRankRows(raw.totalPrizeWinnings),
            totalNationPoints = ParseRankRows(raw.totalNationPoints),
            highestNationPoints = ParseRankRows(raw.highestNationPoints),
            totalPlayerPoints = ParseRankRows(raw.totalPlayerPoints),
            totalSquaresOwned = ParseRankRows(raw.totalSquaresOwned),
            totalSquaresConquered = ParseRankRows(raw.totalSquaresConquered),
            totalRebirths = ParseRankRows(raw.totalRebirths),
        };
    }

    /// <summary>
    /// The amount is sent as given and a false answer comes without a reason, because the reply's
    /// error is not passed on.
    /// </summary>
    public async Task<bool> RecordPrizeCashoutAsync(string? worldId, float amount)
    {
        var body = new JsonBody().Text("worldId", worldId).Float("amount", amount);
        return MapReply<RawDelete>(await Post("/prizes", body.ToString(), true)).success;
    }
}
