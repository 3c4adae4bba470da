/*
 * Posts the player's choices about advances, and also a transfer of credits to another nation.
 * Each operation builds a body that starts with the world, posts it and maps the reply. Those with
 * a result object return the server's new figures for the caller to adopt, while the automatic
 * rebuy and favourite switches return only whether the server agreed. Missing tech lists are
 * replaced by EmptyJsonArray in research and purchase, but not in the reset.
 */
namespace Velmora.Client.Net;

// Advances: research, purchase, the goal, automatic rebuy, favourites and the reset.
public partial class NetworkServerService
{
    public async Task<ResearchTechResult> ResearchTechAsync(string? worldId, string? techId)
    {
        var body = new JsonBody().Text("worldId", worldId).Text("techId", techId);
        var raw = MapReply<RawTechResult>(await Post("/tech/research", body.ToString(), true));
        // A refusal still carries the server's level, which the Advances panel adopts.
        if (!raw.success)
            return new ResearchTechResult { Success = false, ErrorMessage = raw.error, Level = raw.level };
        return new ResearchTechResult
        {
            Success = true,
            TechIds = raw.techIds ?? EmptyJsonArray,
            Level = raw.level,
            Psi = raw.psi,
            Tech = raw.tech,
            Bio = raw.bio,
            GeoEfficiency = raw.geoEfficiency,
        };
    }

    /// <summary>
    /// Unlike research, a refused purchase passes on nothing but the error. NewCredits then keeps
    /// its default and must not be taken for the balance.
    /// </summary>
    public async Task<PurchaseTechResult> PurchaseTechAsync(string? worldId, string? techId)
    {
        var body = new JsonBody().Text("worldId", worldId).Text("techId", techId);
        var raw = MapReply<RawPurchaseResult>(await Post("/tech/purchase", body.ToString(), true));
        if (!raw.success)
            return new PurchaseTechResult { Success = false, ErrorMessage = raw.error };
        return new PurchaseTechResult
        {
            Success = true,
            NewCredits = raw.newCredits,
            PurchasedTechsJson = raw.purchasedTechsJson ?? EmptyJsonArray,
            Psi = raw.psi,
            Tech = raw.tech,
            Bio = raw.bio,
            GeoEfficiency = raw.geoEfficiency,
        };
    }

    /// <summary>Sets the goal, or clears it when no tech is given (the tech id is then sent as null).</summary>
    public async Task<SetTechGoalResult> SetTechGoalAsync(string? worldId, string? techId)
    {
        var body = new JsonBody().Text("worldId", worldId).TextOrNull("techId", techId);
        var raw = MapReply<RawTechGoalResult>(await Post("/tech/goal", body.ToString(), true));
        if (!raw.success)
            return new SetTechGoalResult { Success = false, ErrorMessage = raw.error };
        // The goal in the result is the one the server names, not the techId argument, so the
        // caller should show this one. After a clearing call it is whatever the reply holds, null
        // included.
        return new SetTechGoalResult { Success = true, TechGoalId = raw.techGoalId };
    }

    /// <summary>
    /// Sends the wanted state and not a toggle, so repeating the call with the same value asks for
    /// the same thing. False covers both a refusal and a missing reply, so it does not tell which
    /// state the server holds.
    /// </summary>
    public async Task<bool> SetTechAutoRebuyAsync(string? worldId, string? techId, bool autoRebuy)
    {
        var body = new JsonBody().Text("worldId", worldId).Text("techId", techId).Bool("autoRebuy", autoRebuy);
        return MapReplyOrNull<RawDelete>(await Post("/tech/set-autorebuy", body.ToString(), true))?.success ?? false;
    }

    /// <summary>
    /// Works as SetTechAutoRebuyAsync does: the wanted state is sent, and a caller that has already
    /// changed its display should undo that when the answer is false.
    /// </summary>
    public async Task<bool> FavoriteTechAsync(string? worldId, string? techId, bool favorited)
    {
        var body = new JsonBody().Text("worldId", worldId).Text("techId", techId).Bool("favorited", favorited);
        return MapReplyOrNull<RawDelete>(await Post("/favorite-tech", body.ToString(), true))?.success ?? false;
    }

    public async Task<ResetAdvancesResult> ResetAdvancesAsync(string? worldId)
    {
        var body = new JsonBody().Text("worldId", worldId);
        var raw = MapReply<RawResetAdvances>(await Post("/nation/reset-advances", body.ToString(), true));
        if (!raw.success)
            return new ResetAdvancesResult { Success = false, ErrorMessage = raw.error };
        // NewTechIds is handed on without the empty-array fallback that research uses, so a
        // consumer has to allow for a reply that left it out.
        return new ResetAdvancesResult
        {
            Success = true,
            NewTechIds = raw.newTechIds,
            NewCredits = raw.newCredits,
            AdvanceResetUsed = raw.advanceResetUsed,
        };
    }

    /// <summary>
    /// The receiver is named by nation, not by player. The amount is a whole number and is sent as
    /// given, leaving the server to accept or refuse it.
    /// </summary>
    public async Task<TransferCreditsResult> TransferCreditsAsync(string? worldId, string? targetNationName, int amount)
    {
        var body = new JsonBody().Text("worldId", worldId).Text("targetNationName", targetNationName)
            .Int("amount", amount);
        var raw = MapReply<RawTransferCredits>(await Post("/credits/transfer", body.ToString(), true));
        if (!raw.success)
            return new TransferCreditsResult { Success = false, ErrorMessage = raw.error };
        // TargetNationName is read from the reply and not echoed from the argument, so a
        // confirmation shows the name the server used. NewCredits is the balance from the reply,
        // so do not subtract the amount again.
        return new TransferCreditsResult
        {
            Success = true,
            NewCredits = raw.newCredits,
            TargetNationName = raw.targetNationName,
        };
    }
}
