/*
 * Reads the resource tiles of a world's history, buys a resource and collects the bonus credits.
 * Each operation maps its reply with MapReply, tests the success flag and copies the server's
 * figures into a result. No balance is kept or worked out here, so the caller has to take over the
 * returned amounts itself.
 */
namespace Velmora.Client.Net;

// Resource tiles ever held, buying energy or manpower with credits, and the bonus-credit pool.
public partial class NetworkServerService
{
    /// <summary>
    /// A refusal gives Success false with no ErrorMessage; the server's text is not passed on here,
    /// unlike in the two operations below.
    /// </summary>
    public async Task<ResourceHistoryResult> LoadResourceHistoryAsync(string? worldId)
    {
        var raw = MapReply<RawResourceHistory>(await Get("/resource-history/" + worldId, true, 0));
        if (!raw.success)
            return new ResourceHistoryResult { Success = false };
        return new ResourceHistoryResult { Success = true, Tiles = ParseTileArray(raw.tiles) };
    }

    public async Task<BuyResourceResult> BuyResourceAsync(string? worldId, string? resourceType, float requestedUnits)
    {
        var body = new JsonBody().Text("worldId", worldId).Text("resourceType", resourceType)
            .Float("requestedUnits", requestedUnits);
        var raw = MapReply<RawResourcePurchase>(await Post("/resource/purchase", body.ToString(), true));
        // A refusal (the daily limit reached) still tells when the allowance resets.
        if (!raw.success)
            return new BuyResourceResult { Success = false, ErrorMessage = raw.error, DailyResetAt = raw.dailyResetAt };
        // Granted and Cost are the server's figures and are not derived from requestedUnits, so
        // show and book these instead of multiplying the request by a price.
        return new BuyResourceResult
        {
            Success = true,
            NewAmount = raw.newAmount,
            NewCredits = raw.newCredits,
            PurchasedToday = raw.purchasedToday,
            DailyLimit = raw.dailyLimit,
            DailyResetAt = raw.dailyResetAt,
            Granted = raw.granted,
            Cost = raw.cost,
        };
    }

    /// <summary>
    /// The request names the world and no amount; how much was collected and what is left in the
    /// pool are both read from the reply.
    /// </summary>
    public async Task<AdBonusCollectResult> CollectAdBonusAsync(string? worldId)
    {
        var body = new JsonBody().Text("worldId", worldId);
        var raw = MapReply<RawAdBonusCollect>(await Post("/ad-bonus/collect", body.ToString(), true));
        if (!raw.success)
            return new AdBonusCollectResult { Success = false, ErrorMessage = raw.error };
        return new AdBonusCollectResult
        {
            Success = true,
            Collected = raw.collected,
            NewCredits = raw.newCredits,
            NewAdBonus = raw.newAdBonus,
        };
    }
}
