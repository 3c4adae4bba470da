/*
 * Checks how MessagesPanel keeps its tabs of messages in step with the server's stored JSON. The
 * constructor signs in a session, scripts the save call to succeed and makes one panel that the
 * tests then drive by direct calls, with no frame stepped. Messages go in through AddMessage and
 * its variants or through ApplyServerMessages, and Saved() reads back what the panel posted. A
 * load has to come before the first post, so tests about posting begin with ApplyServerMessages,
 * if only with an empty document.
 */
using Velmora.Client.Chat;
using Velmora.Client.Net;
using Velmora.Client.Tests.Net.Link;
using Velmora.Engine.Scene;
using static Velmora.Client.Chat.MessagesPanel;

namespace Velmora.Client.Tests.Chat;

public sealed class MessageStoreTests : ClientTest
{
    readonly ScriptedService service = ScriptedService.Install();
    readonly MessagesPanel panel;

    public MessageStoreTests()
    {
        SessionData.Clear();
        SessionData.NationName = "Northwind";
        SessionData.WorldId = "w1";
        service.Answers["SaveMessagesAsync"] = () => Task.FromResult(true);
        // The node is switched off before the panel joins it, so the panel is driven by the tests'
        // calls alone.
        var node = new Node("Messages Panel");
        node.SetActive(false);
        panel = node.Add<MessagesPanel>();
    }

    /// <summary>
    /// Asked and Arguments run in parallel, one entry a call, so zipping them pairs each method
    /// name with its arguments; the posted JSON is the second argument.
    /// </summary>
    List<string> Saved() => service.Asked.Zip(service.Arguments).Where(p => p.First == "SaveMessagesAsync").Select(p => (string)p.Second[1]!).ToList();

    static long Now => Time.Clock.GetUtcNow().ToUnixTimeSeconds();

    [Fact]
    public void Nothing_is_posted_before_a_load_and_what_came_early_joins_the_loaded_set()
    {
        panel.AddMessage("Velmora", "early", MessageTab.Game);
        Assert.Empty(Saved());
        // Text that can't be parsed does not count as a load, so the next message is still held
        // back from the server.
        panel.ApplyServerMessages("not json");
        panel.AddMessage("Velmora", "still early", MessageTab.Game);
        Assert.Empty(Saved());

        panel.ApplyServerMessages("{\"game\":[{\"sender\":\"Velmora\",\"content\":\"stored\",\"isNew\":false,\"timestamp\":0}]}");
        // Newest stands first, and the early messages go ahead of the stored one. The stored
        // message is not new, so the unread mark below comes from the early ones.
        Assert.Equal(["still early", "early", "stored"], panel.gameMessages.Select(m => m.content));
        Assert.True(panel.gameHasUnread);
        var posted = Assert.Single(Saved());
        Assert.Contains("\"content\":\"stored\"", posted);
        // After the load an added message is posted at once, which makes the second save.
        panel.AddMessage("Velmora", "later", MessageTab.Game);
        Assert.Equal(2, Saved().Count);
    }

    [Fact]
    public void An_empty_store_counts_as_loaded_and_leaves_the_lists_as_they_are()
    {
        panel.AddMessage("Velmora", "early", MessageTab.Game);
        panel.ApplyServerMessages("{}");
        Assert.Equal(["early"], panel.gameMessages.Select(m => m.content));
        Assert.True(panel.Loaded);
        Assert.Single(Saved());
    }

    [Fact]
    public void A_tab_keeps_one_hundred_messages_and_a_longer_stored_tab_only_loses_one_per_insertion()
    {
        panel.ApplyServerMessages("{}");
        // Messages m0 to m100 are 101 in number, one over the limit: m0, the oldest, falls off the
        // end and m1 becomes the last.
        for (var i = 0; i < 101; i++)
            panel.AddMessage("Velmora", "m" + i, MessageTab.Game);
        Assert.Equal(100, panel.gameMessages.Count);
        Assert.Equal("m100", panel.gameMessages[0].content);
        Assert.Equal("m1", panel.gameMessages[^1].content);

        var many = string.Join(",", Enumerable.Range(0, 120).Select(i => $"{{\"content\":\"s{i}\",\"timestamp\":0}}"));
        // Loading does not trim to one hundred: all 120 stay. One insertion then takes one off the
        // end, so the count holds at 120 and does not drop to 100.
        panel.ApplyServerMessages("{\"nation\":[" + many + "]}");
        Assert.Equal(120, panel.nationMessages.Count);
        panel.AddMessage("Ann", "new", MessageTab.Nation);
        Assert.Equal(120, panel.nationMessages.Count);
    }

    [Fact]
    public void Loading_drops_messages_older_than_sixty_days_and_keeps_undated_ones()
    {
        var old = Now - PruneSeconds - 1;
        // Exactly sixty days old is still kept; one second more is dropped. A timestamp of 0 means
        // undated, not very old.
        var edge = Now - PruneSeconds;
        panel.ApplyServerMessages($"{{\"others\":[{{\"content\":\"a\",\"timestamp\":0}},{{\"content\":\"b\",\"timestamp\":{old}}},{{\"content\":\"c\",\"timestamp\":{edge}}}]}}");
        Assert.Equal(["a", "c"], panel.othersMessages.Select(m => m.content));
        // None of these entries carries isNew, so a message without the field is read as new.
        Assert.True(panel.othersHasUnread);
    }

    [Fact]
    public void The_document_round_trips_every_field_with_tags_and_quotes_intact()
    {
        panel.ApplyServerMessages("{}");
        panel.AddMessageWithTile("Velmora", "Lost <link=\"tile:3,4\">3, 4</link>", 3, 4, MessageTab.Game);
        panel.AddMessageWithNation("Eve \"E\" of Dusk", "hi\nthere", "n9", "Dusk", MessageTab.Others);
        var json = panel.SerializeMessages();
        var copy = new Node("Other").Add<MessagesPanel>();
        copy.ApplyServerMessages(json);
        // Comparing the two serialized texts covers every field at once, including the escaped
        // quotes, the line break and the link tag.
        Assert.Equal(json, copy.SerializeMessages());
        Assert.Equal("Eve \"E\"", SenderUsername(copy.othersMessages[0]));
        Assert.True(copy.gameMessages[0].hasTileLink);
    }

    [Fact]
    public void Marking_a_tab_seen_posts_only_when_something_was_new()
    {
        panel.ApplyServerMessages("{\"nation\":[{\"content\":\"x\",\"isNew\":true}]}");
        panel.ClearTabUnread(MessageTab.Nation);
        // This one save is counted over the load and the first clearing together; the second
        // clearing and the local message below must add none.
        Assert.Single(Saved());
        panel.ClearTabUnread(MessageTab.Nation);
        Assert.Single(Saved());
        panel.AddLocalMessage("Velmora", "invited", MessageTab.Game);
        Assert.Single(Saved());
    }

    /// <summary>
    /// With a nation given, just its closing " of Northwind" is cut, so "Duke of York" survives;
    /// without one the name is cut at " of ", leaving "Duke". A sender that is merely the nation's
    /// name has no suffix to lose and stays whole.
    /// </summary>
    [Theory]
    [InlineData("Ostrawyn", "", "Velmora")]
    [InlineData("[BOT] Quizzer", "", "Quizzer")]
    [InlineData("Ann of Northwind", "Northwind", "Ann")]
    [InlineData("Duke of York of Northwind", "Northwind", "Duke of York")]
    [InlineData("Northwind", "Northwind", "Northwind")]
    [InlineData("Duke of York", "", "Duke")]
    public void The_player_behind_a_sender_is_found_by_the_nation_suffix(string sender, string nation, string user) =>
        Assert.Equal(user, SenderUsername(new Message { sender = sender, linkedNationName = nation }));
}
