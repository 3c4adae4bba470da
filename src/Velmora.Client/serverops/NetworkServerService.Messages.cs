namespace Velmora.Client.Net;

// The player's stored message set, one JSON document the messages panel owns.
public partial class NetworkServerService
{
    /// <summary>
    /// The stored message set; "{}" when the server holds none. A failed load (no reply or a refusal)
    /// gives the empty text, so that the panel can tell it from an empty store and does not
    /// overwrite what is stored with an empty set.
    /// </summary>
    public async Task<string?> LoadMessagesAsync(string? worldId)
    {
        var raw = MapReplyOrNull<RawMessages>(await Get("/messages/" + worldId, true, 0));
        if (raw == null || !raw.success)
            return "";
        return raw.messagesJson ?? EmptyJsonObject;
    }

    public async Task<bool> SaveMessagesAsync(string? worldId, string? messagesJson)
    {
        var body = new JsonBody().Text("worldId", worldId).Raw("messagesJson", messagesJson);
        return MapReply<RawDelete>(await Post("/messages", body.ToString(), true)).success;
    }
}
