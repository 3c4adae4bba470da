/*
 * Reads a nation's allies and pending invitations from the server and sends the actions that
 * change them. Each method awaits a request, has MapReplyOrNull turn the reply into a raw type,
 * and copies that into a result object for the caller. A null reply becomes a failure without a
 * text, while a refusal passes on the server's own error. Nothing is caught here, so an exception
 * thrown by a request reaches the awaiting caller.
 */
using System.Globalization;

namespace Velmora.Client.Net;

// Alliances: the allies with what each shares, the invitations both ways, and the actions on them.
// One world per server address, so none of these names a world.
public partial class NetworkServerService
{
    /// <summary>
    /// A reply without an allies list still counts as success and gives an empty array, so callers
    /// can loop over Allies without a null check once Success is true.
    /// </summary>
    public async Task<AllyListResult> LoadAlliesAsync(string? worldId)
    {
        var raw = MapReplyOrNull<RawAllyList>(await Get("/alliances", true, 0));
        if (raw == null)
            return new AllyListResult { Success = false };
        if (!raw.success)
            return new AllyListResult { Success = false, ErrorMessage = raw.error };
        return new AllyListResult { Success = true, Allies = (raw.allies ?? []).Select(ToAllyData).ToArray() };
    }

    /// <summary>
    /// A status is passed on only when the level is above zero: level 2 with status 1 keeps 1,
    /// level 0 with status 1 becomes -1. Readers must therefore treat -1 as unknown and not as
    /// offline.
    /// </summary>
    static AllyListResult.AllyData ToAllyData(RawAllyEntry ally) => new()
    {
        NationId = ally.nationId,
        NationName = ally.nationName,
        Level = ally.level,
        // Without a level the server knows nothing of the ally, its online state included.
        Status = ally.level > 0 ? ally.status : -1,
        ColorR = ally.colorR,
        ColorG = ally.colorG,
        ColorB = ally.colorB,
        Share = ally.share,
    };

    /// <summary>
    /// Both directions end in the same InviteData type, so the caller learns who invited whom from
    /// the array an entry is in, not from the entry. RequestId is the number that accepting,
    /// declining and withdrawing put in their paths.
    /// </summary>
    public async Task<PendingAllyInvitesResult> LoadPendingAllyInvitesAsync(string? worldId)
    {
        var raw = MapReplyOrNull<RawPendingInvites>(await Get("/alliances/pending", true, 0));
        if (raw == null)
            return new PendingAllyInvitesResult { Success = false };
        if (!raw.success)
            return new PendingAllyInvitesResult { Success = false, ErrorMessage = raw.error };
        // A received invitation names its sender, a sent one its addressee.
        return new PendingAllyInvitesResult
        {
            Success = true,
            Received = (raw.received ?? []).Select(i => new PendingAllyInvitesResult.InviteData
            {
                RequestId = i.id,
                NationId = i.from_nation_id,
                NationName = i.from_nation_name,
            }).ToArray(),
            Sent = (raw.sent ?? []).Select(i => new PendingAllyInvitesResult.InviteData
            {
                RequestId = i.id,
                NationId = i.to_nation_id,
                NationName = i.to_nation_name,
            }).ToArray(),
        };
    }

    /// <summary>
    /// The target travels in the body, and a null id is sent as an empty text.
    /// </summary>
    public async Task<AllianceInviteResult> InviteAllyAsync(string? worldId, string? targetNationId)
    {
        var body = new JsonBody().Text("targetNationId", targetNationId);
        return ToAllianceAction(MapReplyOrNull<RawDelete>(await Post("/alliances/invite", body.ToString(), true)));
    }

    /// <summary>
    /// The request id in the path says which invitation is meant, so the body is just an empty
    /// object.
    /// </summary>
    public async Task<AllianceInviteResult> AcceptAllyAsync(long requestId) =>
        ToAllianceAction(MapReplyOrNull<RawDelete>(await Post("/alliances/accept/" + RequestSegment(requestId), JsonBody.Empty, true)));

    public async Task<AllianceInviteResult> DeclineAllyAsync(long requestId) =>
        ToAllianceAction(MapReplyOrNull<RawDelete>(await Post("/alliances/decline/" + RequestSegment(requestId), JsonBody.Empty, true)));

    /// <summary>
    /// An existing alliance is named by the ally's nation id, whereas an invitation is withdrawn by
    /// its request id; the two kinds of id must not be swapped.
    /// </summary>
    public async Task<AllianceInviteResult> BreakAllyAsync(string? worldId, string? allyNationId) =>
        ToAllianceAction(MapReplyOrNull<RawDelete>(await Delete("/alliances/" + allyNationId)));

    public async Task<AllianceInviteResult> WithdrawAllyInviteAsync(long requestId) =>
        ToAllianceAction(MapReplyOrNull<RawDelete>(await Delete("/alliances/invite/" + RequestSegment(requestId))));

    /// <summary>The server's answer as it stands: a success may carry a text too.</summary>
    static AllianceInviteResult ToAllianceAction(RawDelete? raw) => raw == null
        ? new AllianceInviteResult { Success = false }
        : new AllianceInviteResult { Success = raw.success, ErrorMessage = raw.error };

    /// <summary>
    /// The invariant culture keeps the path independent of the device's language settings: 1205
    /// becomes "1205".
    /// </summary>
    static string RequestSegment(long requestId) => requestId.ToString(CultureInfo.InvariantCulture);
}
