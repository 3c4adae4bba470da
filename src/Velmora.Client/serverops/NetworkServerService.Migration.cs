/*
 * Carries out nation moves on the server: it fetches the price tiers, charges for a tier, requests
 * a move towards an aimed tile, records a move, and suspends or restores the nation. A tier number
 * from GetMigratePricingAsync is what MigrateCostAsync and MigrateAsync send back. MigrateAsync
 * and RestoreNationAsync, the two that take an aim, turn every exception into a failed result with
 * UnreachableText. In the other methods an exception from sending or mapping reaches the awaiting
 * caller.
 */
namespace Velmora.Client.Net;

// Moving the nation (or a colony), its price list, and taking it off the map and back.
public partial class NetworkServerService
{
    public async Task<MigratePricingResult> GetMigratePricingAsync()
    {
        var raw = MapReplyOrNull<RawMigratePricing>(await Get("/nation/migrate-pricing", true, 0));
        // The result carries no reason here: a refusal and a missing reply give the same bare
        // failure.
        if (raw == null || !raw.success)
            return new MigratePricingResult { Success = false };
        // Tiers keep the server's order, and a missing list becomes an empty array, which still
        // counts as a success.
        var tiers = (raw.tiers ?? []).Select(t => new MigratePricingResult.Tier
        {
            TierNumber = t.tier,
            Cost = t.cost,
            Radius = t.radius,
            Label = t.label,
        }).ToArray();
        return new MigratePricingResult { Success = true, Tiers = tiers };
    }

    public async Task<CreditsAwardResult> MigrateCostAsync(string? worldId, int tier)
    {
        // Only the tier number is sent, not the price the player was shown, so the cost is the
        // server's to settle and the reply's newCredits is the figure to display.
        var body = new JsonBody().Text("worldId", worldId).Int("tier", tier);
        var raw = MapReply<RawCreditsAward>(await Post("/nation/migrate-cost", body.ToString(), true));
        if (!raw.success)
            return new CreditsAwardResult { Success = false, ErrorMessage = raw.error };
        return new CreditsAwardResult { Success = true, NewCredits = raw.newCredits, Radius = raw.radius };
    }

    public async Task<MigrateResult> MigrateAsync(string? worldId, int tier, bool colonyOnly, int aimX, int aimY)
    {
        // The try spans both sending and mapping, so a reply that cannot be read ends the same way
        // for the player as a connection that failed.
        try
        {
            var body = new JsonBody().Text("worldId", worldId).Int("tier", tier).Bool("colonyOnly", colonyOnly)
                .Int("aimX", aimX).Int("aimY", aimY);
            var raw = MapReplyOrNull<RawMigrate>(await Post("/nation/migrate", body.ToString(), true));
            if (raw == null)
                return new MigrateResult { Success = false, ErrorMessage = UnreachableText };
            if (!raw.success)
                return new MigrateResult { Success = false, ErrorMessage = raw.error };
            // X and Y come from the reply, not from the aim. With an aim of 40, 25 and a reply of
            // 42, 25 the result says 42, 25, and that is the tile to use.
            return new MigrateResult
            {
                Success = true,
                X = raw.x,
                Y = raw.y,
                NewCredits = raw.newCredits,
                LastMigrateTime = raw.lastMigrateTime,
                UsedFree = raw.usedFree,
            };
        }
        catch (Exception e)
        {
            WarnFailed(nameof(MigrateAsync), e);
            return new MigrateResult { Success = false, ErrorMessage = UnreachableText };
        }
    }

    /// <summary>
    /// Sends neither tier nor tile, and a refusal comes back as a plain false without the server's
    /// text.
    /// </summary>
    public async Task<bool> RecordMigrationAsync(string? worldId, bool colonyOnly)
    {
        var body = new JsonBody().Text("worldId", worldId).Bool("colonyOnly", colonyOnly);
        return MapReply<RawDelete>(await Post("/nation/record-migration", body.ToString(), true)).success;
    }

    public async Task<SuspendResult> SuspendNationAsync(string? worldId)
    {
        var body = new JsonBody().Text("worldId", worldId);
        var raw = MapReply<RawSuspend>(await Post("/nation/suspend", body.ToString(), true));
        // Suspending places nothing, whatever the reply says.
        return new SuspendResult { Success = raw.success, ErrorMessage = raw.error };
    }

    public async Task<SuspendResult> RestoreNationAsync(string? worldId, int aimX, int aimY)
    {
        try
        {
            var body = new JsonBody().Text("worldId", worldId).Int("aimX", aimX).Int("aimY", aimY);
            var raw = MapReplyOrNull<RawSuspend>(await Post("/nation/restore", body.ToString(), true));
            if (raw == null)
                return new SuspendResult { Success = false, ErrorMessage = UnreachableText };
            // Nothing branches on success here: Placed and the tile are copied from a refusal too.
            // Check Success first, then Placed, before using X and Y.
            return new SuspendResult
            {
                Success = raw.success,
                ErrorMessage = raw.error,
                Placed = raw.placed,
                X = raw.x,
                Y = raw.y,
            };
        }
        catch (Exception e)
        {
            WarnFailed(nameof(RestoreNationAsync), e);
            return new SuspendResult { Success = false, ErrorMessage = UnreachableText };
        }
    }
}
