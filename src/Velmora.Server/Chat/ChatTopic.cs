using System.Text.Json;
using Velmora.Rules.Map;
using Velmora.Server.Accounts;
using Velmora.Server.Core;
using Velmora.Server.Diplomacy;
using Velmora.Server.Economy;
using Velmora.Server.Nations;
using Velmora.Server.Socket;
using Velmora.Server.Territory;
using Velmora.Server.Worlds;

namespace Velmora.Server.Chat;

/// <summary>
/// The chat channels, whispers and chat-list lines over the socket, and over HTTP the chat lists, friends, mutes,
/// reports, nation mail and the stored message documents. Lines go to everyone they are meant for except the
/// sender, whose game has already shown its own line; a line that starts with "/" is a command and is never relayed.
/// </summary>
public sealed partial class ChatTopic(ServerContext server) : ITopic
{
    public const int MaxLine = 400;
    public const int MaxMail = 500;
    public const int MaxFriends = 25;
    public const string BotPrefix = "[BOT] ";

    /// <summary>The trivia bot that answers "/trivia" and listens for answers in the chat.</summary>
    internal TriviaBot Trivia { get; } = new(server);

    public void CreateSchema(Tx tx)
    {
        ChatStore.CreateSchema(tx);
        TriviaStore.CreateSchema(tx);
    }

    public void MapSocket(SocketHub hub)
    {
        hub.On("chat", (client, message) => server.Queue.Run(tx => Chat(tx, client, message)));
        hub.On("whisper", (client, message) => server.Queue.Run(tx => Whisper(tx, client, message)));
        hub.On("chat_list_message", (client, message) => server.Queue.Run(tx => ChatListLine(tx, client, message)));
        hub.On("direct_message", (client, message) => server.Queue.Run(tx => DirectMessage(tx, client, message)));
        hub.Joined += client => _ = server.Queue.Run(tx => AnnounceOnline(tx, client));
        Trivia.Start();
    }

    static string? Text(JsonElement message, string name, int max)
    {
        if (!message.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            return null;
        var text = value.GetString()!.Trim();
        return text.Length == 0 || text.Length > max ? null : text;
    }

    /// <summary>A line the game shows as rich text: every name or word of a player's in it goes in through <see cref="Markup.Literal"/>.</summary>
    static void System(Tx tx, SocketClient client, string text) =>
        tx.AfterCommit(() => client.Send(Wire.Message("system_message", new { text })));

    /// <summary>The name a player's lines carry: resident nations' members are bots.</summary>
    static string SenderName(SocketClient client, Membership? member) =>
        member is { Nation.IsResident: true } ? BotPrefix + client.Username : client.Username;

    bool Chat(Tx tx, SocketClient client, JsonElement message)
    {
        var text = Text(message, "text", MaxLine);
        if (text is null)
            return false;
        var member = NationStore.MemberOf(tx, client.AccountId, client.WorldId);
        if (text.StartsWith('/'))
        {
            Command(tx, client, member, text);
            return true;
        }
        var channel = Text(message, "channel", 32) switch
        {
            "Allies" => "Allies",
            "Nation" => "Nation",
            _ => "General",
        };
        if (channel != "General" && member is null)
        {
            System(tx, client, "Join a nation to use the " + channel + " channel.");
            return false;
        }
        var muted = ChatStore.MuteLinks(tx, client.AccountId);
        var nations = channel switch
        {
            "Nation" => [member!.Nation.Id],
            "Allies" => Allies(tx, member!.Nation.Id),
            _ => (HashSet<string>?)null,
        };
        var line = Wire.Message("chat", new
        {
            channel,
            sender = SenderName(client, member),
            // Only the nation's own channel names a nation in hiding; everyone else sees it as others do.
            nationName = member is null ? "" : channel == "Nation" ? member.Nation.Name : NationOptions.NationOptionsTopic.AsSeenByOthers(tx, member.Nation).Name,
            text,
            fireOrb = member is not null && HoldsFireOrb(tx, member.Nation.Id),
        });
        tx.AfterCommit(() =>
        {
            foreach (var other in server.Hub.Clients)
            {
                if (other.AccountId == client.AccountId || other.WorldId != client.WorldId || muted.Contains(other.AccountId))
                    continue;
                if (nations is null || (other.NationId is { } n && nations.Contains(n)))
                    other.Send(line);
            }
        });
        Trivia.Heard(tx, client, text);
        return true;
    }

    /// <summary>Who hears the Allies channel: the nation itself and every nation allied with it.</summary>
    static HashSet<string> Allies(Tx tx, string nationId) => [nationId, .. AllianceStore.AlliesOf(tx, nationId)];

    /// <summary>A nation that holds the Orb of Fire now: its members' names carry the orb's mark in chat.</summary>
    static bool HoldsFireOrb(Tx tx, string nationId) =>
        OrbStore.Holdings(tx, nationId).Any(h => h.Held && h.ResourceId == MapOrbs.Fire
                                                 && TerritoryStore.OwnerOf(tx, WorldStore.Home(tx), h.X, h.Y) == nationId);

    void Command(Tx tx, SocketClient client, Membership? member, string text)
    {
        var word = text.Split(' ', 2)[0].ToLowerInvariant();
        switch (word)
        {
            case "/online":
                var online = server.Hub.Clients.Where(c => c.WorldId == client.WorldId && c.IsOpen).Select(c => c.AccountId).Distinct().Count();
                System(tx, client, $"Players online: {online}");
                break;
            case "/credits":
                NationCredits(tx, client, member);
                break;
            case "/bankcredits":
                BankCredits(tx, client);
                break;
            case "/transfer_credits":
            case "/transfer_bankcredits":
                Transfer(tx, client, member, word, text.Length > word.Length ? text[word.Length..].Trim() : "");
                break;
            case "/trivia":
            case "/triviaoff":
                Trivia.Command(tx, client, word == "/triviaoff" ? "off" : text.Length > word.Length ? text[word.Length..].Trim() : "");
                break;
            default:
                System(tx, client, "Unknown command " + Markup.Literal(word) + ". Type /help for the list.");
                break;
        }
    }

    bool Whisper(Tx tx, SocketClient client, JsonElement message)
    {
        var name = Text(message, "targetUsername", 64);
        var text = Text(message, "text", MaxLine);
        if (name is null || text is null)
            return false;
        var target = AccountStore.ByName(tx, name);
        var online = target is not null && server.Hub.OfAccount(target.Id).Any(c => c.WorldId == client.WorldId && c.IsOpen);
        if (target is null || !online)
        {
            System(tx, client, Markup.Literal(name) + " is not online.");
            return false;
        }
        if (target.Id == client.AccountId)
        {
            System(tx, client, "You can't whisper yourself.");
            return false;
        }
        if (ChatStore.EitherMuted(tx, client.AccountId, target.Id) || target.BlockWhispers)
        {
            System(tx, client, Markup.Literal(target.Username) + " is not taking whispers.");
            return false;
        }
        var member = NationStore.MemberOf(tx, client.AccountId, client.WorldId);
        // A whisper names the sender's nation as the one spoken to sees it: a nation in hiding only to its own.
        var fromNation = member is null ? ""
            : NationStore.CurrentNationId(tx, target.Id, client.WorldId) == member.Nation.Id ? member.Nation.Name
            : NationOptions.NationOptionsTopic.AsSeenByOthers(tx, member.Nation).Name;
        var whisper = Wire.Message("whisper", new { fromUsername = SenderName(client, member), fromNationName = fromNation, text });
        var sent = Wire.Message("whisper_sent", new { toUsername = target.Username, text });
        tx.AfterCommit(() =>
        {
            foreach (var other in server.Hub.OfAccount(target.Id).Where(c => c.WorldId == client.WorldId))
                other.Send(whisper);
            client.Send(sent);
        });
        return true;
    }

    bool ChatListLine(Tx tx, SocketClient client, JsonElement message)
    {
        var owner = Text(message, "ownerNationId", 128);
        var text = Text(message, "text", MaxLine);
        var member = NationStore.MemberOf(tx, client.AccountId, client.WorldId);
        if (owner is null || text is null || member is null || text.StartsWith('/'))
            return false;
        var nations = ChatStore.ChatListMembers(tx, owner).Append(owner).ToHashSet(StringComparer.Ordinal);
        if (!nations.Contains(member.Nation.Id))
        {
            System(tx, client, "You are not in that chat list.");
            return false;
        }
        var muted = ChatStore.MuteLinks(tx, client.AccountId);
        var line = Wire.Message("chat_list_message", new { ownerNationId = owner, fromUsername = SenderName(client, member), fromNationName = member.Nation.Name, text });
        tx.AfterCommit(() =>
        {
            foreach (var other in server.Hub.Clients.Where(c => c.NationId is { } n && nations.Contains(n) && !muted.Contains(c.AccountId)))
                other.Send(line);
        });
        return true;
    }

    /// <summary>
    /// Mail sent over the socket: filed like mail sent over HTTP and handed to the members online as "direct_message",
    /// or refused with "direct_message_error".
    /// </summary>
    bool DirectMessage(Tx tx, SocketClient client, JsonElement message)
    {
        var target = Text(message, "targetNationName", 256);
        var text = Text(message, "text", MaxMail);
        var refusal = target is null || text is null ? "Nothing to send." : SendMail(tx, client.AccountId, client.Username, client.WorldId, target, text, direct: true);
        if (refusal is null)
            return true;
        tx.AfterCommit(() => client.Send(Wire.Message("direct_message_error", new { error = refusal })));
        return false;
    }

    /// <summary>Tells the player's mutual friends that the player came online.</summary>
    bool AnnounceOnline(Tx tx, SocketClient client)
    {
        var friends = ChatStore.MutualFriendsOf(tx, client.AccountId);
        var notice = Wire.Message("friend_online", new { username = client.Username });
        // Only the first link of the player counts as coming online.
        if (server.Hub.OfAccount(client.AccountId).Count(c => c.IsOpen) > 1)
            return false;
        tx.AfterCommit(() =>
        {
            foreach (var friend in friends)
            {
                foreach (var other in server.Hub.OfAccount(friend).Where(c => c.WorldId == client.WorldId))
                    other.Send(notice);
            }
        });
        return true;
    }
}
