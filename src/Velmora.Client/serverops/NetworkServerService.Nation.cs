/*
 * Manages which nation a player belongs to and who leads it. Each method sends the world id with
 * its own arguments and turns the raw reply into a result record, or into a bare bool for the two
 * member powers at the end. JoinNationAsync and RejoinOriginalNationAsync share ToJoinNation, so a
 * change there reaches both. The reply's sovereignNationId and sovereignNationName become
 * OwnNationId and OwnNationName in the join and abdicate results, but keep their names in the
 * leave result.
 */
using Velmora.Engine;

namespace Velmora.Client.Net;

// Membership: the members list and the powers over it, joining, founding and returning to nations.
// The server decides every rule; refusals come back with its text.
public partial class NetworkServerService
{
    public async Task<NationMembersResult> GetNationMembersAsync(string? worldId)
    {
        var raw = MapReplyOrNull<RawNationMembers>(await Get("/nation/members/" + worldId, true, 0));
        // Without a reply there is no text to show, so ErrorMessage stays unset and the caller
        // needs wording of its own.
        if (raw == null)
            return new NationMembersResult { Success = false };
        if (!raw.success)
            return new NationMembersResult { Success = false, ErrorMessage = raw.error };
        // CanDepose is the server's verdict, copied and not worked out from the ranks below. A
        // missing member list becomes an empty List, so callers may enumerate Members after any
        // success.
        return new NationMembersResult
        {
            Success = true,
            NationId = raw.nationId,
            CanDepose = raw.canDepose,
            Members = (raw.members ?? []).Select(m => new NationMembersResult.Entry
            {
                AccountId = m.account_id,
                Username = m.username,
                Rank = m.rank,
                Xp = m.xp,
                IsOnline = m.isOnline,
                LastLogoutAt = m.last_logout_at,
            }).ToList(),
        };
    }

    public async Task<LeaveNationResult> LeaveNationAsync(string? worldId)
    {
        // The body names neither the player nor the nation, so the server works out both, and
        // LeftNationId reports which nation it was.
        var body = new JsonBody().Text("worldId", worldId);
        var raw = MapReplyOrNull<RawLeaveNation>(await Post("/nation/leave", body.ToString(), true));
        if (raw == null)
            return new LeaveNationResult { Success = false };
        if (!raw.success)
            return new LeaveNationResult { Success = false, ErrorMessage = raw.error };
        return new LeaveNationResult
        {
            Success = true,
            LeftNationId = raw.leftNationId,
            LeftNationName = raw.leftNationName,
            WasSovereignNation = raw.wasSovereignNation,
            SovereignNationId = raw.sovereignNationId,
            SovereignNationName = raw.sovereignNationName,
        };
    }

    /// <summary>
    /// The successor is given by username, not by the AccountId that the members list also holds.
    /// Success brings no further data, so anything shown about ranks has to be loaded again.
    /// </summary>
    public async Task<TransferSovResult> TransferSovereignAsync(string? worldId, string? newSovereignUsername)
    {
        var body = new JsonBody().Text("worldId", worldId).Text("newSovereignUsername", newSovereignUsername);
        var raw = MapReplyOrNull<RawTransferSov>(await Post("/nation/transfer-sovereign", body.ToString(), true));
        if (raw == null)
            return new TransferSovResult { Success = false };
        return raw.success
            ? new TransferSovResult { Success = true }
            : new TransferSovResult { Success = false, ErrorMessage = raw.error };
    }

    /// <summary>
    /// The nation is addressed by its name, so no lookup of its id is needed first. The password
    /// travels in the body and not in the route, and is passed on as given: a wrong one shows up as
    /// a refusal.
    /// </summary>
    public async Task<JoinNationResult> JoinNationAsync(string? worldId, string? nationName, string? password)
    {
        var body = new JsonBody().Text("worldId", worldId).Text("nationName", nationName).Text("password", password);
        return ToJoinNation(MapReplyOrNull<RawJoinNation>(await Post("/nation/join", body.ToString(), true)));
    }

    /// <summary>Returns to the original nation, or to the nation given (the body names it only when given).</summary>
    public async Task<JoinNationResult> RejoinOriginalNationAsync(string? worldId, string? nationId)
    {
        // Text adds to this same builder, which is why the call inside the if can drop its return
        // value and the field still reaches body.ToString(). Null and empty ids are treated alike:
        // both leave nationId out.
        var body = new JsonBody().Text("worldId", worldId);
        if (!string.IsNullOrEmpty(nationId))
            body.Text("nationId", nationId);
        return ToJoinNation(MapReplyOrNull<RawJoinNation>(await Post("/nation/rejoin-original", body.ToString(), true)));
    }

    /// <summary>
    /// Serves both the join and the rejoin route, so the two replies must keep the same fields.
    /// Null stands for no reply and gives a failure without text; a refusal keeps the server's
    /// text.
    /// </summary>
    static JoinNationResult ToJoinNation(RawJoinNation? raw)
    {
        if (raw == null)
            return new JoinNationResult { Success = false };
        if (!raw.success)
            return new JoinNationResult { Success = false, ErrorMessage = raw.error };
        // The nation the player is sovereign of stays their own while they belong to another.
        return new JoinNationResult
        {
            Success = true,
            NationId = raw.nationId,
            NationName = raw.nationName,
            Rank = raw.rank,
            ColorR = raw.colorR,
            ColorG = raw.colorG,
            ColorB = raw.colorB,
            OwnNationId = raw.sovereignNationId,
            OwnNationName = raw.sovereignNationName,
        };
    }

    /// <summary>
    /// Gives up the present nation and founds a new one in a single request, so the client has no
    /// half-finished state between two calls to handle.
    /// </summary>
    public async Task<AbdicateAndCreateResult> AbdicateAndCreateAsync(string? worldId, string? newNationName,
        Color newNationColor)
    {
        // A nation colour is always opaque; its alpha never travels.
        var body = new JsonBody().Text("worldId", worldId).Text("newNationName", newNationName)
            .Float("colorR", newNationColor.R).Float("colorG", newNationColor.G).Float("colorB", newNationColor.B);
        var raw = MapReplyOrNull<RawAbdicateCreate>(await Post("/nation/abdicate-and-create", body.ToString(), true));
        if (raw == null)
            return new AbdicateAndCreateResult { Success = false };
        if (!raw.success)
            return new AbdicateAndCreateResult { Success = false, ErrorMessage = raw.error };
        // Name and colour are read from the reply and not from the arguments, so the caller should
        // show these values even where they differ from what was asked for.
        return new AbdicateAndCreateResult
        {
            Success = true,
            NationId = raw.nationId,
            NationName = raw.nationName,
            ColorR = raw.colorR,
            ColorG = raw.colorG,
            ColorB = raw.colorB,
            OwnNationId = raw.sovereignNationId,
            OwnNationName = raw.sovereignNationName,
        };
    }

    /// <summary>The reply as sent, whatever its success says; only no reply becomes a failed record.</summary>
    public async Task<ReturnableNationsResult> GetReturnableNationsAsync(string? worldId) =>
        MapReplyOrNull<ReturnableNationsResult>(
            await Get("/nation/returnable/" + Uri.EscapeDataString(worldId ?? ""), true, 0))
        ?? new ReturnableNationsResult { success = false, error = "", nations = [], successorUsername = "" };

    public async Task<DeposeResult> DeposeAsync(string? worldId)
    {
        var body = new JsonBody().Text("worldId", worldId);
        var text = await Post("/nation/depose", body.ToString(), true);
        // The text is tested before it is mapped, so an empty answer gets a message of its own and
        // MapReply, whose result is read without a null check, is only reached with text to parse.
        if (string.IsNullOrEmpty(text))
            return new DeposeResult { Success = false, ErrorMessage = "No response" };
        var raw = MapReply<RawDepose>(text);
        if (!raw.success)
            return new DeposeResult { Success = false, ErrorMessage = raw.error };
        return new DeposeResult { Success = true, NewSovereignUsername = raw.newSovereignUsername };
    }

    /// <summary>
    /// The rank number is passed on as given and the server judges it. False covers every kind of
    /// failure without saying which, so a caller that needs the rank in force loads the members
    /// list again.
    /// </summary>
    public Task<bool> SetMemberRankAsync(string? worldId, string? targetUsername, int newRank) =>
        PostFlag("/nation/set-member-rank",
            new JsonBody().Text("worldId", worldId).Text("targetUsername", targetUsername).Int("newRank", newRank));

    /// <summary>
    /// Takes the Username of a members list entry, not its AccountId. The list already loaded does
    /// not change by itself after a success.
    /// </summary>
    public Task<bool> RemoveMemberAsync(string? worldId, string? targetUsername) =>
        PostFlag("/nation/remove-member",
            new JsonBody().Text("worldId", worldId).Text("targetUsername", targetUsername));
}
