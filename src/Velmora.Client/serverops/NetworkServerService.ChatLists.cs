/*
 * Loads the chat lists, adds or removes members, and sends chat messages to the server's log. The
 * list methods map each reply to a raw type and then to a result, where a null reply is a failure
 * without a text and a refusal carries the server's error. Exceptions from a request are not
 * caught here and reach the caller.
 */
namespace Velmora.Client.Net;

// Chat lists (a nation's private conversation with other nations) and the server's chat log.
// The chat itself travels over the socket.
public partial class NetworkServerService
{
    public async Task<ChatListResult> LoadChatListsAsync(string? worldId)
    {
        var raw = MapReplyOrNull<RawChatListGet>(await Get("/chat-list/" + worldId, true, 0));
        if (raw == null)
            return new ChatListResult { Success = false };
        if (!raw.success)
            return new ChatListResult { Success = false, ErrorMessage = raw.error };
        // Missing lists and missing members both become empty arrays, so a list without members
        // still appears with its owner.
        return new ChatListResult
        {
            Success = true,
            Lists = (raw.lists ?? []).Select(list => new ChatListResult.ChatListData
            {
                OwnerNationId = list.ownerNationId,
                OwnerNationName = list.ownerNationName,
                Members = (list.members ?? []).Select(m => new ChatListResult.MemberData
                {
                    NationId = m.nationId,
                    NationName = m.nationName,
                }).ToArray(),
            }).ToArray(),
        };
    }

    // The world id comes last in both chat-list bodies.
    public async Task<ChatListActionResult> AddToChatListAsync(string? worldId, string? targetNationId)
    {
        // Members are written in the order of the calls: {"targetNationId":"n7","worldId":"w1"}.
        var body = new JsonBody().Text("targetNationId", targetNationId).Text("worldId", worldId);
        return ToChatListAction(MapReplyOrNull<RawDelete>(await Post("/chat-list/add", body.ToString(), true)));
    }

    public async Task<ChatListActionResult> RemoveFromChatListAsync(string? worldId, string? ownerNationId,
        string? targetNationId)
    {
        // Removing names the list's owner as well as the nation to take out, while adding sends
        // only the target.
        var body = new JsonBody().Text("ownerNationId", ownerNationId).Text("targetNationId", targetNationId)
            .Text("worldId", worldId);
        return ToChatListAction(MapReplyOrNull<RawDelete>(await Post("/chat-list/remove", body.ToString(), true)));
    }

    /// <summary>
    /// Add and remove share this step; the server's text is kept on success too.
    /// </summary>
    static ChatListActionResult ToChatListAction(RawDelete? raw) => raw == null
        ? new ChatListActionResult { Success = false }
        : new ChatListActionResult { Success = raw.success, ErrorMessage = raw.error };

    /// <summary>
    /// The caller gets only a yes or no, without a text that says why logging failed.
    /// </summary>
    public Task<bool> LogChatMessageAsync(string? worldId, string? channel, string? message) =>
        PostFlag("/chat/log",
            new JsonBody().Text("worldId", worldId).Text("channel", channel).Text("message", message));
}
