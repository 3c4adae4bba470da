/*
 * Answers the chat's HTTP requests: chat lists, friends, mutes, reports and nation mail. Each
 * handler gets a call carrying the caller and an open transaction, checks the request in order,
 * and stops at the first failed check by throwing a Refusal whose text is the answer. What passes
 * is written through ChatStore in that same transaction, and news for online players is queued
 * with AfterCommit, so nobody hears of a change that was not stored. SendMail is shared with the
 * socket's direct messages, which is why it returns its refusal as text instead of throwing it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Server.Accounts;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Worlds;

namespace Velmora.Server.Chat;

public sealed partial class ChatTopic
{
    const int MaxReason = 200;
    const string RankTooLow = "Your rank is too low for that.";
    const int MaxDocument = 2 * 1024 * 1024;

    public void MapRoutes(RouteTable routes)
    {
        routes.Player("GET", "/chat-list/{worldId}", ChatLists);
        routes.Player("POST", "/chat-list/add", AddToChatList);
        routes.Player("POST", "/chat-list/remove", RemoveFromChatList);
        routes.Player("GET", "/friends/list", FriendsList);
        routes.Player("POST", "/friends/add", AddFriend);
        routes.Player("POST", "/friends/remove", RemoveFriend);
        // Muting and unmuting differ only in the flag handed to one handler, so their checks
        // cannot drift apart.
        routes.Player("POST", "/chat/mute", call => Mute(call, true));
        routes.Player("POST", "/chat/unmute", call => Mute(call, false));
        routes.Player("POST", "/chat/report", Report);
        // Answers success without reading the body or storing anything.
        routes.Player("POST", "/chat/log", _ => Reply.Ok());
        routes.Player("POST", "/nation/mail/send", SendMailRoute);
        routes.Player("GET", "/nation/mail/{worldId}", WaitingMail);
        routes.Player("GET", "/messages/{worldId}", LoadMessages);
        routes.Player("POST", "/messages", SaveMessages);
    }

    /// <summary>
    /// Builds one list as the game reads it, with the names looked up afresh from the ids. A nation
    /// that can't be found gets an empty name, so one stale id does not fail the whole answer.
    /// ToList runs the lookups here, while the transaction is in use, and not when the reply is
    /// written out.
    /// </summary>
    static object ListOf(Tx tx, string owner)
    {
        var ownerNation = NationStore.ById(tx, owner);
        return new
        {
            ownerNationId = owner,
            ownerNationName = ownerNation?.Name ?? "",
            members = ChatStore.ChatListMembers(tx, owner)
                .Select(id => new { nationId = id, nationName = NationStore.ById(tx, id)?.Name ?? "" }).ToList(),
        };
    }

    Reply ChatLists(Call call)
    {
        call.WorldId();
        var member = call.RequireMember();
        return Reply.With(("lists", ChatStore.ChatListsOf(call.Tx, member.Nation.Id).Select(o => ListOf(call.Tx, o)).ToList()));
    }

    /// <summary>Tells every nation of a list, and a removed nation, what changed.</summary>
    void PushToList(Tx tx, string owner, string json, string? alsoNation = null)
    {
        // Read from the store at the moment of the call, so callers change the list first: an
        // added nation is then already among the members, while a removed one is gone and has to
        // come in through alsoNation. The set keeps a nation named twice from getting the news
        // twice.
        var nations = ChatStore.ChatListMembers(tx, owner).Append(owner).ToHashSet(StringComparer.Ordinal);
        if (alsoNation is not null)
            nations.Add(alsoNation);
        // The callback works from the finished set and text and reads nothing more through the
        // transaction.
        tx.AfterCommit(() =>
        {
            foreach (var nation in nations)
                server.Hub.SendToNation(nation, json);
        });
    }

    /// <summary>Why a nation in hiding, picked by its grey land, cannot be added or invited.</summary>
    public const string Incognito = "This nation is incognito.";

    Reply AddToChatList(Call call)
    {
        call.WorldId();
        // Names on the nation's chat list are a Captain's to add and remove, as the game tells its players.
        var member = call.RequireActing(NationRank.Captain);
        var owner = member.Nation;
        var targetId = call.Request.RequireText("targetNationId", 128);
        var target = NationStore.ById(call.Tx, targetId);
        if (target is null || target.WorldId != owner.WorldId)
            throw new Refusal("Nation not found.");
        // A nation in hiding is known by no name to others, and a list would show its name to every nation on it.
        if (target.Id != owner.Id && NationOptions.OptionsStore.IsIncognito(call.Tx, target.Id))
            throw new Refusal(Incognito);
        // The incognito check lets the caller's own nation through, so a hidden nation that names
        // itself gets this answer and not the one about hiding.
        if (target.Id == owner.Id)
            throw new Refusal("Your nation already owns this chat list.");
        if (ChatStore.InChatList(call.Tx, owner.Id, target.Id))
            throw new Refusal(target.Name + " is already in your chat list.");
        // A nation that blocks chat-list invitations is added to nobody's list.
        if (NationOptions.OptionsStore.Of(call.Tx, target.Id).BlockChat)
            throw new Refusal(target.Name + " does not accept chat-list invitations.");
        ChatStore.AddToChatList(call.Tx, owner.Id, target.Id);
        // Sent after the insert, so the new nation is among those told and learns whose list it
        // joined.
        PushToList(call.Tx, owner.Id, Wire.Message("chat_list_add", new
        {
            ownerNationId = owner.Id,
            ownerNationName = owner.Name,
            addedNationId = target.Id,
            addedNationName = target.Name,
        }));
        return Reply.Ok();
    }

    /// <summary>The owner's leaders remove any member; a member nation's leaders may only take their own nation out.</summary>
    Reply RemoveFromChatList(Call call)
    {
        call.WorldId();
        var member = call.RequireMember();
        var ownerId = call.Request.RequireText("ownerNationId", 128);
        var targetId = call.Request.RequireText("targetNationId", 128);
        // With owner A and target B, members of A or B pass and a member of C does not. A member
        // of B who names a third nation as target is turned away too.
        var mayRemove = member.Nation.Id == ownerId || member.Nation.Id == targetId;
        if (!mayRemove)
            throw new Refusal("Only the list's owner can remove other nations.");
        // Asked after the check on nations, so an outsider hears about ownership first, whatever
        // their rank.
        call.RequireActing(NationRank.Captain);
        var owner = NationStore.ById(call.Tx, ownerId) ?? throw new Refusal("Nation not found.");
        var target = NationStore.ById(call.Tx, targetId);
        // The number of rows removed doubles as the membership test: zero means the nation was not
        // on the list. An unknown target stops before the removal is tried.
        if (target is null || ChatStore.RemoveFromChatList(call.Tx, ownerId, targetId) == 0)
            throw new Refusal("That nation is not in the chat list.");
        PushToList(call.Tx, ownerId, Wire.Message("chat_list_remove", new
        {
            ownerNationId = ownerId,
            ownerNationName = owner.Name,
            removedNationId = targetId,
            removedNationName = target.Name,
        }), alsoNation: targetId);
        return Reply.Ok();
    }

    Reply FriendsList(Call call)
    {
        var worldId = call.WorldId();
        var own = NationStore.CurrentNationId(call.Tx, call.Caller.AccountId, worldId);
        // A friend's nation in hiding is nameless here too, unless it is the player's own.
        string NationOf(string accountId) => NationStore.MemberOf(call.Tx, accountId, worldId)?.Nation is not { } n ? ""
            : n.Id == own ? n.Name : NationOptions.NationOptionsTopic.AsSeenByOthers(call.Tx, n).Name;
        // A friendship that is not mutual shows the username alone: nation empty, offline, last
        // seen 0. Adding someone therefore reveals nothing about them until it is returned. The
        // sort is stable, so friends keep the store's order within the online and the offline
        // group.
        var friends = ChatStore.Friends(call.Tx, call.Caller.AccountId).Select(f => new
        {
            username = f.Username,
            nationName = f.Mutual ? NationOf(f.AccountId) : "",
            isMutual = f.Mutual,
            isOnline = f.Mutual && server.Hub.IsOnline(f.AccountId),
            lastOnline = f.Mutual ? LastSeen(call.Tx, f.AccountId) : 0,
        }).OrderByDescending(f => f.isOnline).ToList();
        return Reply.With(("friends", friends));
    }

    static long LastSeen(Tx tx, string accountId) =>
        Sessions.LastSeen(tx, accountId);

    Reply AddFriend(Call call)
    {
        var name = call.Request.RequireText("friendUsername", 64).Trim();
        var friend = AccountStore.ByName(call.Tx, name) ?? throw new Refusal("Player '" + name + "' not found.");
        if (friend.Id == call.Caller.AccountId)
            throw new Refusal("You can't add yourself as a friend.");
        if (ChatStore.IsFriend(call.Tx, call.Caller.AccountId, friend.Id))
            throw new Refusal(friend.Username + " is already your friend.");
        // Counted before the insert: with 24 friends the next one fits and makes 25, with 25 it is
        // refused. Naming an existing friend on a full list still gets the "already" answer, as
        // that check comes first.
        if (ChatStore.FriendCount(call.Tx, call.Caller.AccountId) >= MaxFriends)
            throw new Refusal($"You can have at most {MaxFriends} friends.");
        ChatStore.AddFriend(call.Tx, call.Caller.AccountId, friend.Id);
        // The home world is used because this request names no world of its own.
        Profiles.CrestNews.SettleAccount(server, call.Tx, call.Caller.AccountId, WorldStore.Home(call.Tx));
        return Reply.Ok();
    }

    Reply RemoveFriend(Call call)
    {
        var name = call.Request.RequireText("friendUsername", 64).Trim();
        var friend = AccountStore.ByName(call.Tx, name) ?? throw new Refusal("Player '" + name + "' not found.");
        // No separate lookup is needed: zero rows removed means there was no such friend.
        if (ChatStore.RemoveFriend(call.Tx, call.Caller.AccountId, friend.Id) == 0)
            throw new Refusal(friend.Username + " is not your friend.");
        return Reply.Ok();
    }

    Reply Mute(Call call, bool mute)
    {
        call.WorldId();
        var name = call.Request.RequireText("mutedUsername", 64).Trim();
        var other = AccountStore.ByName(call.Tx, name) ?? throw new Refusal("Player '" + name + "' not found.");
        if (other.Id == call.Caller.AccountId)
            throw new Refusal("You can't mute yourself.");
        // Stores the wanted state without asking for the present one, so repeating a mute is not
        // refused here. Channel lines, chat-list lines and whispers look mutes up per line, so the
        // change counts from the next one.
        ChatStore.SetMuted(call.Tx, call.Caller.AccountId, other.Id, mute);
        return Reply.Ok();
    }

    Reply Report(Call call)
    {
        var worldId = call.WorldId();
        var reason = call.Request.Text("reason", MaxReason)?.Trim() ?? "";
        var user = call.Request.Text("reportedUsername", 64)?.Trim();
        var nationId = call.Request.Text("reportedNationId", 128);
        // A report names either an account or a nation, never both. A username wins: if both are
        // given the nation is dropped, and an unknown username is refused even beside a valid
        // nation id. The reason may be empty.
        string? accountId = null;
        if (!string.IsNullOrEmpty(user))
            accountId = (AccountStore.ByName(call.Tx, user) ?? throw new Refusal("Player '" + user + "' not found.")).Id;
        else if (string.IsNullOrEmpty(nationId) || NationStore.ById(call.Tx, nationId) is null)
            throw new Refusal("Nothing to report.");
        ChatStore.InsertReport(call.Tx, worldId, call.Caller.AccountId, accountId, accountId is null ? nationId : null, reason);
        ServerLog.Info($"[Chat] {call.Caller.Username} filed a report.");
        return Reply.Ok();
    }

    Reply SendMailRoute(Call call)
    {
        var worldId = call.WorldId();
        var target = call.Request.RequireText("targetNationName", 256).Trim();
        // The bound here is twice the real limit, so that a body of 600 characters gets through to
        // SendMail and is refused there with the message that states the 500 allowed.
        var body = call.Request.RequireText("body", MaxMail * 2).Trim();
        var refusal = SendMail(call.Tx, call.Caller.AccountId, call.Caller.Username, worldId, target, body);
        return refusal is null ? Reply.Ok() : throw new Refusal(refusal);
    }

    /// <summary>
    /// Files mail for a nation and hands it to its members who are online, as nation mail or, for a message sent over
    /// the socket, as a direct message; null when sent, else why not.
    /// </summary>
    string? SendMail(Tx tx, string accountId, string username, string worldId, string targetName, string body, bool direct = false)
    {
        var member = NationStore.MemberOf(tx, accountId, worldId);
        if (member is null)
            return "Join a nation to send mail.";
        // Mail goes out in the nation's name: a Captain's to send, as the game tells its players.
        if (member.Rank < NationRank.Captain)
            return RankTooLow;
        if (Fealty.FealtyStore.Blocking(tx, accountId, member.Nation) is not null)
            return "You are sworn to another nation.";
        // Reached when an HTTP body was only spaces and trimmed to nothing; the socket path turns
        // empty text away before it calls.
        if (body.Length == 0)
            return "Cannot send an empty message.";
        if (body.Length > MaxMail)
            return $"Message too long! Max {MaxMail} characters.";
        var target = NationOptions.NationOptionsTopic.FindByName(tx, worldId, targetName, member.Nation.Id);
        if (target is null)
            return "Nation '" + targetName + "' not found.";
        if (target.Id == member.Nation.Id)
            return "Use your Nation tab to write to your own nation.";
        if (target.IsResident)
            return target.Name + " does not read mail.";
        // The switch holds mail both ways, so both nations are checked, the sender's first. A
        // nation with no stats stored counts as not blocking.
        if (BlocksMail(tx, member.Nation.Id))
            return "Your nation blocks messages in and out.";
        if (BlocksMail(tx, target.Id))
            return target.Name + " is not accepting messages.";
        var from = member.Nation;
        var id = ChatStore.InsertMail(tx, worldId, from.Id, from.Name, username, target.Id, target.Name, body);
        // Members online now are marked as served in the same transaction that files the mail, and
        // the same list drives the push below. Everyone else stays unmarked and gets the mail from
        // WaitingMail later.
        var recipients = NationStore.Members(tx, target.Id).Where(m => server.Hub.IsOnline(m.AccountId)).Select(m => m.AccountId).ToList();
        foreach (var recipient in recipients)
            ChatStore.MarkDelivered(tx, id, recipient);
        // The direct form carries just the nation's name and the text; the mail form adds the ids,
        // the writer and the time.
        var push = direct
            ? Wire.Message("direct_message", new { senderNationName = from.Name, text = body })
            : Wire.Message("nation_mail", new
            {
                fromNationId = from.Id,
                fromNationName = from.Name,
                fromUsername = username,
                body,
                sentAt = tx.NowSeconds,
            });
        tx.AfterCommit(() =>
        {
            foreach (var recipient in recipients)
                server.Hub.SendToAccount(recipient, push);
        });
        return null;
    }

    /// <summary>Whether a nation's leaders switched its messages off, which holds them both ways.</summary>
    static bool BlocksMail(Tx tx, string nationId) => Stats.StatsStore.Of(tx, nationId)?.MessagesBlocked ?? false;

    /// <summary>Only mail this player has not been handed yet: the game adds every piece it gets.</summary>
    Reply WaitingMail(Call call)
    {
        call.WorldId();
        var member = call.RequireMember();
        // Delivery is tracked per account, so one member fetching the mail does not use it up for
        // the others. Marking it in this transaction makes a second request come back without
        // these pieces.
        var mail = ChatStore.Undelivered(call.Tx, call.Caller.AccountId, member.Nation.Id);
        foreach (var m in mail)
            ChatStore.MarkDelivered(call.Tx, m.Id, call.Caller.AccountId);
        // These keys are snake_case, unlike the camelCase fields of the pushed "nation_mail", so a
        // renamed field has to be changed in both places.
        return Reply.With(("mail", mail.Select(m => new Dictionary<string, object>
        {
            ["id"] = m.Id,
            ["from_nation_id"] = m.FromNationId,
            ["from_nation_name"] = m.FromNationName,
            ["from_username"] = m.FromUsername,
            ["to_nation_id"] = m.ToNationId,
            ["to_nation_name"] = m.ToNationName,
            ["body"] = m.Body,
            ["sent_at"] = m.SentAt,
        }).ToList()));
    }
}
