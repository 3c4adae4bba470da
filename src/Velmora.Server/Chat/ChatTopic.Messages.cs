using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Worlds;

namespace Velmora.Server.Chat;

// The stored message document, {"nation", "others", "game"}. Each player keeps their own, but the Nation list is
// the nation's: a post there reaches the other members through it, with "messages_updated" to reload.
public sealed partial class ChatTopic
{
    static string NationKey(string nationId) => "nation:" + nationId;

    Reply LoadMessages(Call call)
    {
        var worldId = call.WorldId();
        var own = ChatStore.Document(call.Tx, call.Caller.AccountId, worldId);
        var member = NationStore.MemberOf(call.Tx, call.Caller.AccountId, worldId);
        var shared = member is null ? null : ChatStore.Document(call.Tx, NationKey(member.Nation.Id), worldId);
        if (own is null && shared is null)
            return Reply.With(("messagesJson", "{}"));
        var document = Parse(own) ?? new JsonObject();
        if (shared is not null && JsonNode.Parse(shared) is JsonArray nationList)
            document["nation"] = MarkUnseen(nationList, document["nation"] as JsonArray);
        return Reply.With(("messagesJson", document.ToJsonString()));
    }

    static JsonObject? Parse(string? text)
    {
        if (text is null)
            return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Nation posts this player has not seen in their own copy come back as new.</summary>
    static JsonArray MarkUnseen(JsonArray shared, JsonArray? own)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new JsonArray();
        foreach (var entry in own ?? [])
        {
            if (entry is JsonObject o && o["isNew"]?.GetValueKind() == JsonValueKind.False)
                seen.Add(Identity(o));
        }
        foreach (var entry in shared)
        {
            if (entry is not JsonObject o)
                continue;
            var copy = (JsonObject)o.DeepClone();
            copy["isNew"] = !seen.Contains(Identity(o));
            result.Add(copy);
        }
        return result;
    }

    static string Identity(JsonObject message) =>
        (message["timestamp"]?.ToJsonString() ?? "") + "|" + (message["sender"]?.ToJsonString() ?? "") + "|" + (message["content"]?.ToJsonString() ?? "");

    Reply SaveMessages(Call call)
    {
        var worldId = call.WorldId();
        if (call.Request.Raw("messagesJson") is not { ValueKind: JsonValueKind.Object } raw)
            throw new Refusal("Missing messagesJson.");
        var text = raw.GetRawText();
        if (text.Length > MaxDocument)
            throw new Refusal("The message store is too large.");
        ChatStore.SaveDocument(call.Tx, call.Caller.AccountId, worldId, text);
        if (NationStore.MemberOf(call.Tx, call.Caller.AccountId, worldId) is not { } member
            || !raw.TryGetProperty("nation", out var nation) || nation.ValueKind != JsonValueKind.Array)
            return Reply.Ok();
        var key = NationKey(member.Nation.Id);
        var before = ChatStore.Document(call.Tx, key, worldId);
        var posts = Identities(nation.GetRawText());
        if (before is null || !posts.SetEquals(Identities(before)))
        {
            ChatStore.SaveDocument(call.Tx, key, worldId, nation.GetRawText());
            var me = call.Caller.AccountId;
            var nationId = member.Nation.Id;
            call.Tx.AfterCommit(() =>
            {
                foreach (var other in server.Hub.Clients.Where(c => c.NationId == nationId && c.AccountId != me))
                    other.Send(Wire.Message("messages_updated"));
            });
        }
        return Reply.Ok();
    }

    static HashSet<string> Identities(string list) =>
        (JsonNode.Parse(list) as JsonArray ?? []).OfType<JsonObject>().Select(Identity).ToHashSet(StringComparer.Ordinal);
}
