/*
 * Checks that the chat window follows new lines, using the view that ChatView.Build makes around a
 * few named boxes. Messages are added through the chat manager, frames are run so that layout and
 * scrolling settle, and then the text's rectangle is compared with the window's. One test scrolls
 * up first and expects the view to stay there. The session and the filter switch are static, so
 * Dispose resets them.
 */
using Velmora.Client.Chat;
using Velmora.Client.Net;
using Velmora.Client.Options;
using Velmora.Client.Tests.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;
using static Velmora.Client.Chat.MultiChannelChatManager;

namespace Velmora.Client.Tests.Chat;

/// <summary>The chat's window, built as the game builds it, follows the newest line while the player has not scrolled up.</summary>
public sealed class ChatPinTests : UiTest
{
    readonly MultiChannelChatManager chat;

    public ChatPinTests()
    {
        SessionData.Clear();
        SessionData.Username = "Bea";
        SessionData.NationName = "Southmark";
        SessionData.NationId = "n2";
        OptionsPanel.ChatFilterEnabled = false;
        // Build is given only the controller, so the panel, tab bar, input row and scroll view
        // must already stand beneath it.
        var controller = Box("ChatController", Root, 1920, 1080);
        var panel = Box("BottomChatPanel", controller, 600, 180, 0, -400);
        var tabbar = Box("Tabbar", panel, 600, 32);
        tabbar.Add<RowLayout>();
        Box("InputRow", panel, 600, 40);
        Box("ChatScrollView", panel, 600, 100);
        chat = ChatView.Build(controller);
        Frames(3);
    }

    public override void Dispose()
    {
        OptionsPanel.ChatFilterEnabled = true;
        SessionData.Clear();
        base.Dispose();
    }

    ScrollView Scroll => chat.chatScrollRect!;

    /// <summary>True when the window shows the text's end: its last line stands inside the window, not below it.</summary>
    bool ShowsTheEnd()
    {
        var content = Scroll.Content!.WorldRect;
        var window = Scroll.Viewport!.WorldRect;
        // Y grows upwards, so a text that runs on below the window has the smaller YMin. The 0.6
        // of a unit allows for rounding in the layout.
        return content.YMin >= window.YMin - 0.6f;
    }

    [Fact]
    public void Lines_arriving_one_by_one_in_a_channel_keep_the_newest_in_view()
    {
        // Checked after every line, because a view that slips once and catches up later would pass
        // a single check at the end.
        for (var i = 1; i <= 8; i++)
        {
            chat.AddMessage("[12:0" + i + "] [General] Ann(Northwind): line " + i, ChatChannel.General);
            Frames(3);
            Assert.True(ShowsTheEnd(), $"After line {i} the window stopped short of the newest line: content {Scroll.Content!.WorldRect} window {Scroll.Viewport!.WorldRect} pos {Scroll.VerticalNormalizedPosition}.");
        }
    }

    [Fact]
    public void A_chat_list_tab_shown_then_given_lines_keeps_its_newest_in_view()
    {
        // The player's nation n2 is the member here and n1 the owner. The tab is shown while it
        // has no messages, so the first line arrives in a window already on view.
        chat.OnChatListAdd("n1", "Northwind", "n2", "Southmark");
        Frames(2);
        chat.SwitchToChatList("n1");
        Frames(3);
        chat.OnChatListMessage("n1", "Bea", "Southmark", "glad to join");
        Frames(3);
        Assert.True(ShowsTheEnd(), "The chat list's window stopped short of its newest line.");
        chat.OnChatListMessage("n1", "Ann", "Northwind", "welcome aboard");
        Frames(3);
        Assert.True(ShowsTheEnd(), "The chat list's window stopped short of its newest line.");
    }

    [Fact]
    public void A_player_who_scrolled_up_is_left_where_they_read()
    {
        // Enough lines to overflow a window about 100 high, so that there is somewhere to scroll
        // up to.
        for (var i = 1; i <= 8; i++)
            chat.AddMessage("line " + i, ChatChannel.General);
        Frames(3);
        // 1 is the top of the text and 0 its end. The frames after it let the chat see the new
        // position before the next line comes.
        Scroll.VerticalNormalizedPosition = 1;
        Frames(2);
        chat.AddMessage("line 9", ChatChannel.General);
        Frames(3);
        // Following the new line would bring the position close to 0, so 0.9 leaves room for small
        // shifts only.
        Assert.True(Scroll.VerticalNormalizedPosition > 0.9f, "A new line pulled a player reading old lines down to it.");
    }
}
