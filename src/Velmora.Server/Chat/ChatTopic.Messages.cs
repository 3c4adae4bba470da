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

    /// <summary>The most posts the nation's list keeps, as many as a tab of the game holds; the oldest go first.</summary>
    internal const int MaxNationPosts = 100;

    internal const string TooLarge = "The message store is too large.";

    /// <summary>
    /// The player's own document is stored as posted. The nation's list is the members' together: a save may add
    /// or change only the caller's own posts, under the caller's name; every other post stays as it is stored.
    /// </summary>
    Reply SaveMessages(Call call)
    {
        var worldId = call.WorldId();
        if (call.Request.Raw("messagesJson") is not { ValueKind: JsonValueKind.Object } raw)
            throw new Refusal("Missing messagesJson.");
        var text = raw.GetRawText();
        if (text.Length > MaxDocument)
            throw new Refusal(TooLarge);
        ChatStore.SaveDocument(call.Tx, call.Caller.AccountId, worldId, text);
        if (NationStore.MemberOf(call.Tx, call.Caller.AccountId, worldId) is not { } member
            || !raw.TryGetProperty("nation", out var nation) || nation.ValueKind != JsonValueKind.Array)
            return Reply.Ok();
        var key = NationKey(member.Nation.Id);
        var before = ChatStore.Document(call.Tx, key, worldId);
        var stored = before is null ? [] : ParseList(before);
        var merged = MergeNationPosts(stored, (JsonArray)JsonNode.Parse(nation.GetRawText())!, call.Caller.Username);
        var after = merged.ToJsonString();
        if (after == before)
            return Reply.Ok();
        // Every member loads the list with their own document: it may grow no larger than a document may be.
        if (after.Length > MaxDocument)
            throw new Refusal(TooLarge);
        ChatStore.SaveDocument(call.Tx, key, worldId, after);
        if (before is not null && Identities(merged).SetEquals(Identities(stored)))
            return Reply.Ok();
        var me = call.Caller.AccountId;
        var nationId = member.Nation.Id;
        call.Tx.AfterCommit(() =>
        {
            foreach (var other in server.Hub.Clients.Where(c => c.NationId == nationId && c.AccountId != me))
                other.Send(Wire.Message("messages_updated"));
        });
        return Reply.Ok();
    }

    static JsonArray ParseList(string list)
    {
        try
        {
            return JsonNode.Parse(list) as JsonArray ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>
    /// The nation's list after one member's save. Posts the member adds come first, newest first as the game lists
    /// them, written under the member's name as the world knows it; a stored post of the member's takes the saved
    /// form of it. Everything else is kept as stored, whatever the save says: a post left out stays, and one that
    /// names someone else and is not stored (a post in another's name, or another's post their game has let go)
    /// is not added. Past <see cref="MaxNationPosts"/> only the saver's own oldest posts make room.
    /// </summary>
    internal static JsonArray MergeNationPosts(JsonArray stored, JsonArray saved, string username)
    {
        var storedIds = stored.OfType<JsonObject>().Select(Identity).ToHashSet(StringComparer.Ordinal);
        var own = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        var merged = new JsonArray();
        foreach (var post in saved.OfType<JsonObject>())
        {
            if (post["sender"] is not JsonValue sender || sender.GetValueKind() != JsonValueKind.String || !Names.Same(sender.GetValue<string>(), username))
                continue;
            var mine = (JsonObject)post.DeepClone();
            mine["sender"] = username;
            var id = Identity(mine);
            if (!own.TryAdd(id, mine))
                continue;
            if (!storedIds.Contains(id))
                merged.Add(mine.DeepClone());
        }
        foreach (var post in stored)
        {
            var kept = post is JsonObject o && own.TryGetValue(Identity(o), out var changed) ? changed : post;
            merged.Add(kept?.DeepClone());
        }
        // Past the cap the saver's own oldest posts go first, down to an even share of the list: no member's save
        // pushes out another's post, however many it adds or whatever their stamps say. Another's posts give way
        // only to their own saves, so a flood shrinks back at its sender's next save.
        var senders = merged.OfType<JsonObject>().Select(o => o["sender"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? Names.Key(v.GetValue<string>()) : "")
            .Distinct(StringComparer.Ordinal).Count();
        var share = Math.Max(1, MaxNationPosts / Math.Max(1, senders));
        var theirs = merged.OfType<JsonObject>().Count(o => IsBy(o, username));
        for (var i = merged.Count - 1; merged.Count > MaxNationPosts && theirs > share && i >= 0; i--)
        {
            if (merged[i] is JsonObject o && IsBy(o, username))
            {
                merged.RemoveAt(i);
                theirs--;
            }
        }
        return merged;
    }

    static bool IsBy(JsonObject post, string username) =>
        post["sender"] is JsonValue s && s.GetValueKind() == JsonValueKind.String && Names.Same(s.GetValue<string>(), username);

    static HashSet<string> Identities(JsonArray list) =>
        list.OfType<JsonObject>().Select(Identity).ToHashSet(StringComparer.Ordinal);
}
