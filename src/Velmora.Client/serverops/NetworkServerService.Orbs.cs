/*
 * Keeps the nation's orb document on the server and claims what orbs and crests pay out.
 * LoadOrbsAsync and SaveOrbsAsync move the document as a whole, without looking inside it. The
 * cash-out and the two crest calls each make one claim and return the figures the server arrived
 * at. The leaderboard is a plain read for one orb.
 */
namespace Velmora.Client.Net;

// The nation's orb state, cash-outs, crest rewards and an orb's leaderboard.
public partial class NetworkServerService
{
    public async Task<OrbStateResult> LoadOrbsAsync(string? worldId)
    {
        var raw = MapReply<RawOrbState>(await Get("/orbs/" + worldId, true, 0));
        if (!raw.success)
            return new OrbStateResult { Success = false, ErrorMessage = raw.error };
        // A reply without orb data becomes the empty text, so on success OrbDataJson is not null
        // but may hold no JSON to parse.
        return new OrbStateResult { Success = true, OrbDataJson = raw.orbData ?? "" };
    }

    public async Task<bool> SaveOrbsAsync(string? worldId, string? orbDataJson)
    {
        // The orb manager hands over a whole JSON document; it travels as a value, not as a string.
        var body = new JsonBody().Text("worldId", worldId).Raw("orbData", orbDataJson);
        // The save sends the complete document and not a difference, and a refusal's text is
        // dropped: the caller learns only that it failed.
        return MapReply<RawDelete>(await Post("/orbs", body.ToString(), true)).success;
    }

    public async Task<OrbCashoutResult> OrbCashoutAsync(string? worldId, float amount)
    {
        var body = new JsonBody().Text("worldId", worldId).Float("amount", amount);
        var raw = MapReply<RawOrbCashout>(await Post("/orbs/cashout", body.ToString(), true));
        if (!raw.success)
            return new OrbCashoutResult { Success = false, ErrorMessage = raw.error };
        // CreditsAwarded and RebirthAdded are amounts gained, while the fields starting with New
        // are the resulting values, to be set and not added. With 50 awarded and NewCredits at
        // 250, the balance is 250, not 300.
        return new OrbCashoutResult
        {
            Success = true,
            CreditsAwarded = raw.creditsAwarded,
            RebirthAdded = raw.rebirthAdded,
            NewCountdown = raw.newCountdown,
            NewCredits = raw.newCredits,
            NewPendingPrizes = raw.newPendingPrizes,
            NewTotalCashed = raw.newTotalCashed,
        };
    }

    /// <summary>
    /// The crest key travels under the plain name "key", as it does in GiveCrestXpAsync. The two
    /// rewards have separate routes, so claiming one does not request the other.
    /// </summary>
    public async Task<CrestRebirthResult> GiveCrestRebirthAsync(string? worldId, string? crestKey)
    {
        var body = new JsonBody().Text("worldId", worldId).Text("key", crestKey);
        var raw = MapReplyOrNull<RawCrestRebirth>(await Post("/crests/rebirth", body.ToString(), true));
        // Only a refusal has a text to show; without a reply ErrorMessage stays unset.
        if (raw == null)
            return new CrestRebirthResult { Success = false };
        if (!raw.success)
            return new CrestRebirthResult { Success = false, ErrorMessage = raw.error };
        return new CrestRebirthResult
        {
            Success = true,
            NationName = raw.nationName,
            RebirthAdded = raw.rebirthAdded,
            NewCountdown = raw.newCountdown,
        };
    }

    public async Task<CrestXpResult> GiveCrestXpAsync(string? worldId, string? crestKey)
    {
        var body = new JsonBody().Text("worldId", worldId).Text("key", crestKey);
        var raw = MapReplyOrNull<RawCrestXp>(await Post("/crests/xp", body.ToString(), true));
        if (raw == null)
            return new CrestXpResult { Success = false };
        if (!raw.success)
            return new CrestXpResult { Success = false, ErrorMessage = raw.error };
        // XpAdded is the gain, and NewLevel with NewLevelXP is the standing after it. Take over
        // both, since the gain alone does not show whether a level was passed.
        return new CrestXpResult
        {
            Success = true,
            NationName = raw.nationName,
            XpAdded = raw.xpAdded,
            NewLevel = raw.newLevel,
            NewLevelXP = raw.newLevelXP,
        };
    }

    public async Task<OrbLeaderboardResult> LoadOrbLeaderboardAsync(string? worldId, string? orbKey)
    {
        // The orb key ("x_y") goes into the route through the JSON escaper, as the server expects it.
        var raw = MapReplyOrNull<RawOrbLeaderboard>(
            await Get("/orb-leaderboard/" + worldId + "/" + Esc(orbKey), true, 0));
        // The result has no reason to show: a refusal and a missing reply look the same.
        if (raw == null || !raw.success)
            return new OrbLeaderboardResult { Success = false };
        // The overall and the monthly list go through the same converter, so both have entries of
        // one shape. XpPerHour is hourly, whereas LoadOrbRatesAsync reports XpPerDay: 2 per hour
        // here matches 48 per day there.
        return new OrbLeaderboardResult
        {
            Success = true,
            Entries = ConvertOrbEntries(raw.entries),
            TotalWon = raw.totalWon,
            MonthlyEntries = ConvertOrbEntries(raw.monthlyEntries),
            MonthlyTotalWon = raw.monthlyTotalWon,
            PrizePerHour = raw.prizePerHour,
            XpPerHour = raw.xpPerHour,
        };
    }
}
