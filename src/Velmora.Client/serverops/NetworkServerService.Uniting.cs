/*
 * Sends the requests about uniting nations and turns each server reply into a result object for
 * the caller. The request methods share one path: await a single call, let MapReplyOrNull shape
 * the reply into a raw type, answer a null with a failed result, and otherwise copy the fields
 * across. The request id ties them together: it comes from a sent invitation or the pending lists,
 * and the preview, accept, decline and withdraw calls put it in their address through
 * RequestSegment.
 */
namespace Velmora.Client.Net;

// Uniting two nations into one: invitations with an offer of credits, the preview of what accepting
// costs and what stands in the way, and the answers. Invitations are named by the server's request id.
public partial class NetworkServerService
{
    public async Task<PendingUniteInvitesResult> LoadPendingUniteInvitesAsync(string? worldId)
    {
        var raw = MapReplyOrNull<RawPendingUnite>(await Get("/unite/pending", true, 0));
        // No reply could be mapped, so there is no server text to pass on and ErrorMessage is not
        // set here; a refusal by the server, handled next, carries its own.
        if (raw == null)
            return new PendingUniteInvitesResult { Success = false };
        if (!raw.success)
            return new PendingUniteInvitesResult { Success = false, ErrorMessage = raw.error };
        // Both lists use one InviteData shape, in which the nation is the other side: the sender
        // for Received, the recipient for Sent. A list absent from the reply becomes an empty
        // array, so neither is null on success.
        return new PendingUniteInvitesResult
        {
            Success = true,
            Received = (raw.received ?? []).Select(i => new PendingUniteInvitesResult.InviteData
            {
                RequestId = i.id,
                NationId = i.from_nation_id,
                NationName = i.from_nation_name,
                PaymentOffer = i.payment_offer,
            }).ToArray(),
            Sent = (raw.sent ?? []).Select(i => new PendingUniteInvitesResult.InviteData
            {
                RequestId = i.id,
                NationId = i.to_nation_id,
                NationName = i.to_nation_name,
                PaymentOffer = i.payment_offer,
            }).ToArray(),
        };
    }

    public async Task<UniteInviteResult> InviteUniteAsync(string? worldId, string? targetNationId, int paymentOffer)
    {
        var body = new JsonBody().Text("targetNationId", targetNationId).Int("paymentOffer", paymentOffer);
        var raw = MapReplyOrNull<RawInsertId>(await Post("/unite/request", body.ToString(), true));
        if (raw == null)
            return new UniteInviteResult { Success = false };
        // The id is copied whatever the outcome, so check Success before using it to preview or
        // withdraw.
        return new UniteInviteResult { Success = raw.success, ErrorMessage = raw.error, RequestId = raw.requestId };
    }

    public async Task<UnitePreviewResult> PreviewUniteAsync(long requestId)
    {
        var raw = MapReplyOrNull<RawUnitePreview>(await Get("/unite/preview/" + RequestSegment(requestId), true, 0));
        if (raw == null)
            return new UnitePreviewResult { Success = false };
        if (!raw.success)
            return new UnitePreviewResult { Success = false, ErrorMessage = raw.error };
        // Success here means the preview was read, not that the union can go ahead: Errors may
        // still hold entries, and an absent list becomes an empty one.
        return new UnitePreviewResult
        {
            Success = true,
            Cost = raw.cost,
            PaymentOffer = raw.paymentOffer,
            FromNationName = raw.fromNationName,
            Errors = raw.errors ?? [],
            CooldownNationName = raw.cooldownNationName,
            CooldownRemainingSecs = raw.cooldownRemainingSecs,
        };
    }

    public async Task<UniteAcceptResult> AcceptUniteAsync(long requestId)
    {
        var raw = MapReplyOrNull<RawUniteAccept>(
            await Post("/unite/accept/" + RequestSegment(requestId), JsonBody.Empty, true));
        // Unlike the other calls, this one supplies a message of its own when no reply could be
        // mapped.
        if (raw == null)
            return new UniteAcceptResult { Success = false, ErrorMessage = "No response" };
        // A refusal is not returned early as in the preview: Errors and the survivor's fields are
        // copied either way, so a failed accept can still explain itself.
        return new UniteAcceptResult
        {
            Success = raw.success,
            ErrorMessage = raw.error,
            Errors = raw.errors ?? [],
            Destroyed = raw.destroyed,
            SurvivorNationId = raw.survivorNationId,
            SurvivorNationName = raw.survivorNationName,
        };
    }

    public async Task<UniteInviteResult> DeclineUniteAsync(long requestId) =>
        ToUniteAction(MapReplyOrNull<RawDelete>(await Post("/unite/decline/" + RequestSegment(requestId), JsonBody.Empty, true)));

    /// <summary>
    /// Uses the address an invitation is posted to, with its id added and the DELETE verb;
    /// declining is a POST to an address of its own.
    /// </summary>
    public async Task<UniteInviteResult> WithdrawUniteInviteAsync(long requestId) =>
        ToUniteAction(MapReplyOrNull<RawDelete>(await Delete("/unite/request/" + RequestSegment(requestId))));

    /// <summary>
    /// Shared by decline and withdraw. RequestId is left at its default, since the caller already
    /// has the id.
    /// </summary>
    static UniteInviteResult ToUniteAction(RawDelete? raw) => raw == null
        ? new UniteInviteResult { Success = false }
        : new UniteInviteResult { Success = raw.success, ErrorMessage = raw.error };
}
