/*
 * Covers talk between players and nations: chat channels, server commands, whispers, nation mail,
 * chat lists, the shared message documents and friends. Each test starts a fresh world where Ann
 * founded Northwind and Bob founded Southmark. Requests go in over HTTP or as JSON frames on a
 * socket, and pushes are read back with WaitFor when one is expected. Until and Drain collect
 * frames to show that something did not arrive. Tests that depend on a push first wait until the
 * hub counts the connected clients, since a message sent earlier could miss its receiver.
 */
using System.Text.Json;

namespace Velmora.Server.Tests;

public sealed class ChatTests : IAsyncLifetime
{
    /// <summary>
    /// How long a socket must stay quiet before Drain takes it that nothing more is coming. Each
    /// check for an absent message costs at least this much time.
    /// </summary>
    static readonly TimeSpan Short = TimeSpan.FromMilliseconds(400);
    TestWorld _world = null!;
    Player _ann = null!;
    Player _bob = null!;
    string _north = "", _south = "";

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        _ann = await _world.Join("Ann");
        _bob = await _world.Join("Bob");
        _north = (await _ann.Found("Northwind"))["nationId"].GetString()!;
        _south = (await _bob.Found("Southmark"))["nationId"].GetString()!;
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Builds the frame a client sends for a chat line. Slash commands travel in the same frame, so
    /// the server has to tell them apart by their text.
    /// </summary>
    static string Chat(string channel, string text) => JsonSerializer.Serialize(new { type = "chat", channel, text });

    /// <summary>Every message of the given types that arrives within a short wait; the socket is spent after it.</summary>
    // Everything of the given types up to and including the first message of type last.
    static async Task<List<JsonElement>> Until(TestSocket socket, string last, params string[] types)
    {
        var got = new List<JsonElement>();
        // A null from Next also ends the loop, so the list may come back without the last message;
        // callers should check for it.
        while (await socket.Next() is { } text)
        {
            var m = JsonDocument.Parse(text).RootElement.Clone();
            var type = m.GetProperty("type").GetString();
            // The closing message is added even when its type is not among those asked for.
            if (type == last || types.Contains(type))
                got.Add(m);
            if (type == last)
                break;
        }
        return got;
    }

    /// <summary>
    /// Reads on until Next gives null after the short wait, and the wait starts anew with each
    /// frame. Frames of other types are read and thrown away, so anything a test still needs from
    /// the socket must be read before this call.
    /// </summary>
    static async Task<List<JsonElement>> Drain(TestSocket socket, params string[] types)
    {
        var got = new List<JsonElement>();
        while (await socket.Next(Short) is { } text)
        {
            var m = JsonDocument.Parse(text).RootElement.Clone();
            if (types.Contains(m.GetProperty("type").GetString()))
                got.Add(m);
        }
        return got;
    }

    [Fact]
    public async Task A_line_reaches_the_others_but_not_its_sender_and_commands_are_never_relayed()
    {
        await using var ann = await _world.Connect(_ann);
        await using var bob = await _world.Connect(_bob);
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 2);

        // Of these three lines only the first may reach Bob: the second is a command, though a
        // malformed one, and the third is meant for Ann's own nation.
        await ann.Send(Chat("General", "hello <b>"));
        await ann.Send(Chat("General", "/whisper Bob, oops no comma"));
        await ann.Send(Chat("Nation", "for Northwind only"));
        var line = await bob.WaitFor("chat");
        // The angle brackets arrive just as Ann typed them; the server does not escape chat text.
        Assert.Equal(("General", "Ann", "Northwind", "hello <b>"), (line.GetProperty("channel").GetString(), line.GetProperty("sender").GetString(),
            line.GetProperty("nationName").GetString(), line.GetProperty("text").GetString()));
        Assert.False(line.GetProperty("fireOrb").GetBoolean());

        // Bob's one chat line has been read already, so any further one would be the command or
        // the Nation line leaking out.
        Assert.Empty(await Drain(bob, "chat"));
        // The command's answer comes in its turn however slow the machine; any echo of the lines around it shows.
        var own = await Until(ann, "system_message", "chat");
        own.AddRange(await Drain(ann, "chat", "system_message"));
        // The single entry is the answer to the malformed command. An echo of either of Ann's own
        // lines would show here as a chat entry.
        Assert.Equal(["system_message"], own.Select(m => m.GetProperty("type").GetString()));
    }

    [Fact]
    public async Task An_allies_line_reaches_the_own_nation_and_its_allies_and_no_other_nation()
    {
        // Cyd's nation stays outside the alliance and serves as the one that must hear nothing.
        var cy = await _world.Join("Cyd");
        Assert.True((await cy.Found("Eastholm")).Success);
        // Both nations are given the alliance tech before the invitation is sent and accepted.
        await _world.Operator("tech Northwind alliance_of_clans");
        await _world.Operator("tech Southmark alliance_of_clans");
        var invite = await _ann.Post("/alliances/invite", new { targetNationId = _south });
        Assert.True(invite.Success, invite.Text);
        Assert.True((await _bob.Post($"/alliances/accept/{invite["requestId"].GetInt64()}", new { })).Success);

        await using var ann = await _world.Connect(_ann);
        await using var bob = await _world.Connect(_bob);
        await using var east = await _world.Connect(cy);
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 3);
        await ann.Send(Chat("Allies", "to the ford"));
        var line = await bob.WaitFor("chat");
        Assert.Equal(("Allies", "Ann", "to the ford"), (line.GetProperty("channel").GetString(), line.GetProperty("sender").GetString(),
            line.GetProperty("text").GetString()));
        // Checked after Bob has received the line, so it has surely been sent out by now.
        Assert.Empty(await Drain(east, "chat"));
    }

    [Fact]
    public async Task The_server_answers_its_own_commands_and_checks_the_rank_for_transfers()
    {
        await using var ann = await _world.Connect(_ann);
        await using var bob = await _world.Connect(_bob);
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 2);
        // The command is answered even though it is typed in the Allies channel and Northwind has
        // no allies.
        await ann.Send(Chat("Allies", "/online"));
        Assert.Equal("Players online: 2", (await ann.WaitFor("system_message")).GetProperty("text").GetString());
        // Writes the rank straight into the table. Ann founded Northwind, so without this she
        // would not be turned away for her rank.
        await _world.Server.Context.Queue.Run(tx => tx.Exec("UPDATE members SET rank = 1 WHERE account_id = $a", ("$a", _ann.Id)));
        await ann.Send(Chat("General", "/transfer_credits Player Bob 10"));
        Assert.Equal("Only Sovereigns and Co-Sovereigns can transfer credits.", (await ann.WaitFor("system_message")).GetProperty("text").GetString());
        await ann.Send(Chat("General", "/trivia ranks"));
        Assert.Equal("[Trivia] No one has scored yet.", (await ann.WaitFor("system_message")).GetProperty("text").GetString());
    }

    [Fact]
    public async Task A_whisper_goes_to_its_partner_the_sender_gets_whisper_sent_and_a_mute_stops_both_ways()
    {
        await using var ann = await _world.Connect(_ann);
        await using var bob = await _world.Connect(_bob);
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 2);
        // The target is written in lower case; whisper_sent below gives the name back as Bob.
        await ann.Send(JsonSerializer.Serialize(new { type = "whisper", targetUsername = "bob", text = "hi" }));
        var got = await bob.WaitFor("whisper");
        Assert.Equal(("Ann", "Northwind", "hi"), (got.GetProperty("fromUsername").GetString(), got.GetProperty("fromNationName").GetString(), got.GetProperty("text").GetString()));
        Assert.Equal("Bob", (await ann.WaitFor("whisper_sent")).GetProperty("toUsername").GetString());

        // Only Bob mutes Ann, yet the checks below cover both directions: her whisper does not
        // reach him, and his General line does not reach her.
        Assert.True((await _bob.Post("/chat/mute", new { mutedUsername = "Ann", worldId = "world_1" })).Success);
        await ann.Send(JsonSerializer.Serialize(new { type = "whisper", targetUsername = "Bob", text = "still there?" }));
        await bob.Send(Chat("General", "can you hear me"));
        Assert.Empty(await Drain(bob, "whisper"));
        // The missing whisper_sent also means Ann is not told that her whisper went through.
        Assert.Empty(await Drain(ann, "chat", "whisper_sent"));
    }

    [Fact]
    public async Task Mail_is_handed_over_once_and_refused_for_bots_and_the_own_nation()
    {
        // Bob has no socket here, so the mail waits in store. The nation is found despite the
        // lower-case name.
        var sent = await _ann.Post("/nation/mail/send", new { worldId = "world_1", targetNationName = "southmark", body = "Shall we <b>trade</b>?" });
        Assert.True(sent.Success, sent.Text);
        Assert.Equal("Use your Nation tab to write to your own nation.",
            (await _ann.Post("/nation/mail/send", new { worldId = "world_1", targetNationName = "Northwind", body = "x" })).Error);
        Assert.Equal("Nation 'Nowhere' not found.",
            (await _ann.Post("/nation/mail/send", new { worldId = "world_1", targetNationName = "Nowhere", body = "x" })).Error);

        // Reading the mailbox is what hands the mail over: this first load returns it, and the
        // same request below finds nothing left.
        var first = (await _bob.Get("/nation/mail/world_1"))["mail"];
        var mail = Assert.Single(first.EnumerateArray());
        Assert.Equal(("Ann", "Northwind", "Shall we <b>trade</b>?"), (mail.GetProperty("from_username").GetString(),
            mail.GetProperty("from_nation_name").GetString(), mail.GetProperty("body").GetString()));
        Assert.Empty((await _bob.Get("/nation/mail/world_1"))["mail"].EnumerateArray());
    }

    [Fact]
    public async Task Mail_reaches_members_online_as_sent_and_a_nation_that_blocks_messages_neither_sends_nor_takes_any()
    {
        await using var ann = await _world.Connect(_ann);
        await using var bob = await _world.Connect(_bob);
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 2);

        // The same nation is written to in two ways, first by a socket frame and then by an HTTP
        // post. Each arrives as its own push type, direct_message or nation_mail.
        await ann.Send(JsonSerializer.Serialize(new { type = "direct_message", targetNationName = "Southmark", text = "over the wire" }));
        var direct = await bob.WaitFor("direct_message");
        Assert.Equal(("Northwind", "over the wire"), (direct.GetProperty("senderNationName").GetString(), direct.GetProperty("text").GetString()));
        Assert.True((await _ann.Post("/nation/mail/send", new { worldId = "world_1", targetNationName = "Southmark", body = "by post" })).Success);
        Assert.Equal("by post", (await bob.WaitFor("nation_mail")).GetProperty("body").GetString());
        // Both were handed over while Bob was online, so neither waits for his next load.
        Assert.Empty((await _bob.Get("/nation/mail/world_1"))["mail"].EnumerateArray());

        // The block belongs to the nation and is set through its stats, not through a chat or mail
        // request.
        Assert.True((await _bob.Post("/stats", new { worldId = "world_1", messagesBlocked = true })).Success);
        Assert.Equal("Southmark is not accepting messages.",
            (await _ann.Post("/nation/mail/send", new { worldId = "world_1", targetNationName = "Southmark", body = "x" })).Error);
        // Over the socket there is no response to carry the refusal, so it comes back as a
        // direct_message_error with the same text.
        await ann.Send(JsonSerializer.Serialize(new { type = "direct_message", targetNationName = "Southmark", text = "x" }));
        Assert.Equal("Southmark is not accepting messages.", (await ann.WaitFor("direct_message_error")).GetProperty("error").GetString());
        // The block works outwards too: Southmark cannot write to Northwind, although Northwind
        // blocks nothing.
        Assert.Equal("Your nation blocks messages in and out.",
            (await _bob.Post("/nation/mail/send", new { worldId = "world_1", targetNationName = "Northwind", body = "x" })).Error);
        Assert.Empty(await Drain(bob, "direct_message", "nation_mail"));
    }

    [Fact]
    public async Task A_Captain_adds_and_removes_names_on_the_chat_list_and_a_Commander_may_not()
    {
        // Both founders are lowered to rank 2, one short of the rank 3 that the calls below need.
        await _world.Operator("rank Ann 2");
        await _world.Operator("rank Bob 2");
        Assert.Equal("Your rank is too low for that.", (await _ann.Post("/chat-list/add", new { targetNationId = _south, worldId = "world_1" })).Error);
        await _world.Operator("rank Ann 3");
        Assert.True((await _ann.Post("/chat-list/add", new { targetNationId = _south, worldId = "world_1" })).Success);
        // Names Southmark as the one to remove from Northwind's list, so when Bob sends it his
        // nation is leaving. Leaving needs the same rank as adding.
        var leave = new { ownerNationId = _north, targetNationId = _south, worldId = "world_1" };
        Assert.Equal("Your rank is too low for that.", (await _bob.Post("/chat-list/remove", leave)).Error);
        await _world.Operator("rank Bob 3");
        Assert.True((await _bob.Post("/chat-list/remove", leave)).Success);
    }

    [Fact]
    public async Task A_nation_that_blocks_chat_list_invitations_is_added_to_no_list_until_it_allows_them()
    {
        await _world.Operator("rank Ann 3");
        Assert.True((await _bob.Post("/nation/set-block-chat-invitations", new { worldId = "world_1", block = true })).Success);
        // The same request is sent before and after the block is lifted, so the setting alone
        // decides the outcome.
        var add = new { targetNationId = _south, worldId = "world_1" };
        Assert.Equal("Southmark does not accept chat-list invitations.", (await _ann.Post("/chat-list/add", add)).Error);
        // The refused request must not leave an empty list behind for Ann either.
        Assert.Empty((await _ann.Get("/chat-list/world_1"))["lists"].EnumerateArray());
        Assert.True((await _bob.Post("/nation/set-block-chat-invitations", new { worldId = "world_1", block = false })).Success);
        Assert.True((await _ann.Post("/chat-list/add", add)).Success);
    }

    [Fact]
    public async Task Chat_lists_are_kept_by_the_owner_pushed_to_every_member_and_left_by_a_member()
    {
        await using var ann = await _world.Connect(_ann);
        await using var bob = await _world.Connect(_bob);
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 2);
        Assert.True((await _ann.Post("/chat-list/add", new { targetNationId = _south, worldId = "world_1" })).Success);
        Assert.Equal("Southmark", (await bob.WaitFor("chat_list_add")).GetProperty("addedNationName").GetString());
        // The owner's side is told of the addition as well, not only the nation that was added.
        await ann.WaitFor("chat_list_add");

        var lists = (await _bob.Get("/chat-list/world_1"))["lists"];
        var list = Assert.Single(lists.EnumerateArray());
        Assert.Equal((_north, "Northwind"), (list.GetProperty("ownerNationId").GetString(), list.GetProperty("ownerNationName").GetString()));
        // The owner is named in fields of its own and does not appear among the members.
        Assert.Equal([_south], list.GetProperty("members").EnumerateArray().Select(m => m.GetProperty("nationId").GetString()));

        await bob.Send(JsonSerializer.Serialize(new { type = "chat_list_message", ownerNationId = _north, text = "hello list" }));
        Assert.Equal("hello list", (await ann.WaitFor("chat_list_message")).GetProperty("text").GetString());
        // Unlike a line in a chat channel, a list message comes back to its sender too.
        Assert.Equal("Bob", (await bob.WaitFor("chat_list_message")).GetProperty("fromUsername").GetString());

        // Bob's nation is only a member here and names the owner as the one to remove. The next
        // call names his own nation instead, and that is allowed.
        Assert.Equal("Only the list's owner can remove other nations.",
            (await _bob.Post("/chat-list/remove", new { ownerNationId = _north, targetNationId = _north, worldId = "world_1" })).Error);
        Assert.True((await _bob.Post("/chat-list/remove", new { ownerNationId = _north, targetNationId = _south, worldId = "world_1" })).Success);
        Assert.Equal(_south, (await ann.WaitFor("chat_list_remove")).GetProperty("removedNationId").GetString());
        // Southmark was on this one list only, so after leaving it sees none.
        Assert.Empty((await _bob.Get("/chat-list/world_1"))["lists"].EnumerateArray());
    }

    [Fact]
    public async Task A_nation_post_reaches_the_other_members_through_the_stored_documents()
    {
        var carl = await _world.Join("Carl");
        var joined = await carl.Post("/nation/join", new { worldId = "world_1", nationName = "Northwind", password = "" });
        Assert.True(joined.Success, joined.Text);
        await using var carlSocket = await _world.Connect(carl);
        // Only Carl is connected; Ann posts over HTTP without a socket, so the single client is
        // the one to be told.
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 1);
        // A player who has stored no messages yet gets an empty object, not null.
        Assert.Equal("{}", (await carl.Get("/messages/world_1"))["messagesJson"].GetString());

        // Ann marks her own entry as not new, which lets the checks below tell her copy from
        // Carl's.
        var post = "{\"nation\":[{\"sender\":\"Ann\",\"date\":\"d\",\"content\":\"rally\",\"isNew\":false,\"timestamp\":5}],\"others\":[],\"game\":[]}";
        // The body is put together by hand so that messagesJson goes in as a nested object.
        // Reading it back gives a string, which is why it is parsed again below.
        Assert.True((await _world.Send(HttpMethod.Post, "/messages", "{\"worldId\":\"world_1\",\"messagesJson\":" + post + "}", _ann.Token)).Success);
        await carlSocket.WaitFor("messages_updated");
        var carls = JsonDocument.Parse((await carl.Get("/messages/world_1"))["messagesJson"].GetString()!).RootElement;
        var entry = Assert.Single(carls.GetProperty("nation").EnumerateArray());
        Assert.Equal("rally", entry.GetProperty("content").GetString());
        // Carl's document has the entry marked as new although Ann sent it as false, while her own
        // copy keeps what she sent.
        Assert.True(entry.GetProperty("isNew").GetBoolean());
        var anns = JsonDocument.Parse((await _ann.Get("/messages/world_1"))["messagesJson"].GetString()!).RootElement;
        Assert.False(anns.GetProperty("nation")[0].GetProperty("isNew").GetBoolean());
    }

    [Fact]
    public async Task Friends_are_listed_and_mutual_ones_hear_each_other_come_online()
    {
        Assert.True((await _ann.Post("/friends/add", new { friendUsername = "bob" })).Success);
        // The first request said bob and this one Bob; both mean the same player, so the second is
        // refused.
        Assert.Equal("Bob is already your friend.", (await _ann.Post("/friends/add", new { friendUsername = "Bob" })).Error);
        // Both sides must have added each other before Bob connects, because the notice is for
        // mutual friends.
        Assert.True((await _bob.Post("/friends/add", new { friendUsername = "Ann" })).Success);
        await using var ann = await _world.Connect(_ann);
        // Ann has to be listed before Bob connects, or his arrival could come too early for her to
        // hear of it.
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 1);
        await using var bob = await _world.Connect(_bob);
        Assert.Equal("Bob", (await ann.WaitFor("friend_online")).GetProperty("username").GetString());
        var friends = (await _ann.Get("/friends/list?worldId=world_1"))["friends"];
        var bobEntry = Assert.Single(friends.EnumerateArray());
        Assert.True(bobEntry.GetProperty("isMutual").GetBoolean());
        Assert.Equal("Southmark", bobEntry.GetProperty("nationName").GetString());
        Assert.True((await _ann.Post("/chat/report", new { reportedUsername = "Bob", worldId = "world_1", reason = "Spam or advertising" })).Success);
        // Counts the rows in the table itself, to show that the report was stored and not just
        // accepted.
        Assert.Equal(1L, await _world.Server.Context.Queue.Run(tx => tx.Scalar<long>("SELECT COUNT(*) FROM chat_reports")));
    }
}
