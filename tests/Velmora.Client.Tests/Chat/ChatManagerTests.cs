/*
 * Drives MultiChannelChatManager through a small hand-built scene: an input field, two whisper
 * slots and a player Ann of nation n1. Tests either type a line, which goes through SendMessage,
 * or call the methods that receive messages, whispers and chat-list changes, then read back the
 * stored lines, unread marks and tabs. Session data, the filter switch and the profanity list are
 * static, so they are set before a test and put back after it.
 */
using Velmora.Client.Chat;
using Velmora.Client.Net;
using Velmora.Client.Options;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Client.Chat.MultiChannelChatManager;

namespace Velmora.Client.Tests.Chat;

public sealed class ChatManagerTests : ClientTest
{
    readonly MultiChannelChatManager chat;
    readonly TextField input;

    public ChatManagerTests()
    {
        // Cleared first so that rank, world and credits left in the static session cannot decide
        // which answer a command gets.
        SessionData.Clear();
        SessionData.Username = "Ann";
        SessionData.NationName = "Northwind";
        SessionData.NationId = "n1";
        // With the filter off, lines are stored as the tests write them; the filter's own test
        // supplies its word list.
        OptionsPanel.ChatFilterEnabled = false;
        var node = new Node("ChatController", null, new RectTransform());
        input = new Node("Input", node, new RectTransform()).Add<TextField>();
        var bar = new Node("Tabbar", node, new RectTransform());
        chat = node.Add<MultiChannelChatManager>();
        chat.chatInputField = input;
        // Two slots are the whole supply of whisper tabs, which lets a third partner run out of
        // them. Each has its button, caption and close button before the first frames run.
        for (var i = 0; i < 2; i++)
        {
            var slot = new Node("Slot" + i, bar, new RectTransform());
            ((RectTransform)slot.Transform).SizeDelta = new(120, 30);
            slot.Add<Button>();
            new Node("Caption", slot, new RectTransform()).Add<TextLabel>();
            new Node("Close", slot, new RectTransform()).Add<Button>();
            chat.whisperTabSlots.Add(slot);
        }
        Frames(2);
    }

    public override void Dispose()
    {
        // The switch is static and outlives this chat, so it goes back to on for the tests that
        // follow.
        OptionsPanel.ChatFilterEnabled = true;
        SessionData.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Sends as a player would: the text is read from the field, so parsing, the local echo and the
    /// clearing of the field are all exercised.
    /// </summary>
    void Type(string text)
    {
        input.Text = text;
        chat.SendMessage();
    }

    [Fact]
    public void The_channels_start_with_their_welcome_and_nothing_unread()
    {
        Assert.Equal(["Welcome to the Velmora!"], chat.LinesOf(ChatChannel.General));
        Assert.Equal(["Coordinate with your allies here"], chat.LinesOf(ChatChannel.Allies));
        Assert.Equal(["Private chat for your nation"], chat.LinesOf(ChatChannel.Nation));
        Assert.False(chat.IsUnread(ChatChannel.Allies) || chat.IsUnread(ChatChannel.Nation));
    }

    [Fact]
    public void A_channel_keeps_its_last_fifty_lines_and_help_joins_in_one_step()
    {
        for (var i = 1; i <= 40; i++)
            chat.AddMessage("line " + i, ChatChannel.Nation);
        // The welcome line counts too: 1 + 40 = 41, still under the limit of 50.
        Assert.Equal(41, chat.LinesOf(ChatChannel.Nation).Count);
        chat.SwitchChannel(ChatChannel.Nation);
        Type("/help");
        var lines = chat.LinesOf(ChatChannel.Nation);
        Assert.Equal(50, lines.Count);
        Assert.Equal("line 18", lines[0]);
        Assert.Equal(27, HelpLines().Count);
        // The command is padded to a fixed column: 13 characters and 38 spaces put the dash at
        // column 51. Plain strips the markup, which would otherwise upset the count.
        Assert.Equal("  /go <coord>" + new string(' ', 38) + "— Jump camera to a location (e.g. /go 312 SE or /go 400,-400)", RichText.Plain(lines[24]));
        Assert.StartsWith("[Help] ── Trivia ─", lines[^6]);
        Assert.Equal(58, lines[^6].Length);
    }

    [Fact]
    public void Typed_text_is_echoed_once_literally_while_commands_for_the_server_are_not()
    {
        chat.SwitchChannel(ChatChannel.Allies);
        Type("  <size=90>x  ");
        var echo = chat.LinesOf(ChatChannel.Allies)[^1];
        // The outer spaces are trimmed, and the tag survives as visible text because Plain undoes
        // the escaping but would have dropped a real tag.
        Assert.Matches(@"^\[\d\d:\d\d\] \[Allies\] Ann\(Northwind\): <size=90>x$", RichText.Plain(echo));
        Assert.Equal("", input.Text);
        Type("/online");
        // Still the welcome and the one echo: the command added no line of its own here.
        Assert.Equal(2, chat.LinesOf(ChatChannel.Allies).Count);
        Type("/whisper Bob");
        Assert.Equal("[System] Usage: /whisper <Username>, <message>", chat.LinesOf(ChatChannel.Allies)[^1]);
        Type("/transfer_credits Northwind, 1,000");
        // Rank is checked before the amount. The same command is typed again with rank 6 and only
        // then fails on the comma in 1,000.
        Assert.Equal("[System] Only Sovereigns and Co-Sovereigns can transfer credits.", chat.LinesOf(ChatChannel.Allies)[^1]);
        SessionData.NationRank = 6;
        Type("/transfer_credits Northwind, 1,000");
        Assert.Equal("[System] Amount must be a positive whole number.", chat.LinesOf(ChatChannel.Allies)[^1]);
        Type("/go 1 N");
        Assert.Equal("[System] Map not loaded yet.", chat.LinesOf(ChatChannel.Allies)[^1]);
        SessionData.WorldId = "w1";
        // Capitals show that the command word is matched whatever its case.
        Type("/INFO Northwind");
        Assert.Equal("[System] Northwind is your nation.", chat.LinesOf(ChatChannel.Allies)[^1]);
        Type("/f lists");
        Assert.Equal("[System] Usage: /f list | /f add <Username> | /f remove <Username>", chat.LinesOf(ChatChannel.Allies)[^1]);
    }

    /// <summary>1,000 credits of which the panel holds 300 as rebirth, quest and free server credits.</summary>
    static Velmora.Client.Advances.AdvancesPanel CreditsPanel()
    {
        var advances = new Node("Advances Panel").Add<Velmora.Client.Advances.AdvancesPanel>();
        // 100 + 150 + 50 = 300 are held back, which leaves 1000 - 300 = 700 to send.
        advances.playerCredits = 1000;
        (advances.rebirthCreditsEarned, advances.questCreditsEarned, advances.serverFreeCreditsEarned) = (100, 150, 50);
        // The panel is hidden, as it is while the player chats, so its figures have to be found on
        // an inactive node.
        advances.Node.SetActive(false);
        return advances;
    }

    [Fact]
    public void Credits_the_advances_panel_holds_back_may_not_be_sent_nor_counted_as_transferable()
    {
        // The result is not passed on: the chat has to find the panel in the scene by itself.
        CreditsPanel();
        // The session's tally says nothing is held back; the panel's says 300 are.
        SessionData.NonTransferableCredits = 0;
        SessionData.NationRank = 6;
        SessionData.WorldId = "w1";
        new Node("Members").Add<Velmora.Client.Nation.MembersPanel>().localPlayerRank = Velmora.Client.Nation.NationRank.Sovereign;
        // 800 lies between the 700 that may be sent and the 1,000 owned, so a check against the
        // total alone would let it through.
        Type("/transfer_credits Dusk, 800");
        Assert.Equal("[System] You only have 700 transferable credits (total 1,000, 300 non-transferable).", chat.LinesOf(ChatChannel.General)[^1]);

        // ChatManager is a separate console with its own lines, and it must reach the same 700
        // from the same panel.
        var console = new Node("Console").Add<ChatManager>();
        console.HandleCreditsCommand();
        Assert.EndsWith("] [Credits] 1,000 total | 700 transferable [300 non-transferable]", console.Lines[^1]);
    }

    [Fact]
    public void A_line_for_another_channel_marks_it_and_one_for_the_channel_under_a_whisper_does_not()
    {
        chat.AddMessage("x", ChatChannel.Nation);
        Assert.True(chat.IsUnread(ChatChannel.Nation));
        chat.ReceiveWhisper("Bob", "Dusk", "psst <b>");
        // An arriving whisper only gets a tab; it neither changes the channel nor opens itself.
        Assert.Equal(ChatChannel.General, chat.currentChannel);
        Assert.Null(chat.CurrentWhisperPartner);
        chat.OpenWhisperTo("bob");
        // Partners are matched without regard to case, and the tab keeps the spelling it was
        // opened with.
        Assert.Equal("Bob", chat.CurrentWhisperPartner);
        Assert.Matches(@"^\[\d\d:\d\d\] \[Whisper\] Bob\(Dusk\): psst &lt;b&gt;$", chat.WhisperLines("BOB")[0]);
        chat.AddMessage("under", ChatChannel.General);
        // General stays the current channel beneath the open whisper, so a line for it is not
        // marked unread.
        Assert.False(chat.IsUnread(ChatChannel.General));
        chat.AddSystemMessage("notice");
        // A notice goes to whatever is on view, here the whisper and not the channel under it.
        Assert.Equal("[System] notice", chat.WhisperLines("Bob")[^1]);
        chat.CloseWhisperTab("Bob");
        // Closing the whisper lands on Nation, which was marked unread above, and not on General,
        // which was current before.
        Assert.Equal(ChatChannel.Nation, chat.currentChannel);
        Assert.False(chat.HasWhisperTab("Bob"));
    }

    [Fact]
    public void With_every_slot_taken_a_whisper_becomes_a_notice_in_the_current_channel()
    {
        chat.ReceiveWhisper("Bob", "", "one");
        chat.ReceiveWhisper("Cy", "", "two");
        // Bob and Cy now hold both slots, so everyone after them has to be answered with a notice.
        chat.ReceiveWhisper("Di", "Far", "three");
        Assert.Equal("[System] Too many whisper tabs open — couldn't show a whisper from Di(Far): three", chat.LinesOf(ChatChannel.General)[^1]);
        chat.ReceiveWhisperSent("Eve", "hi");
        Assert.Equal("[System] Too many whisper tabs open — Eve won't get a tab, but your message was sent.", chat.LinesOf(ChatChannel.General)[^1]);
    }

    [Fact]
    public void The_roster_offers_the_owner_a_cross_after_every_member_and_a_member_only_after_itself()
    {
        // The arguments are the owner's id and name, then the member's id and name. Ann's nation
        // is n1, so this is her own list.
        chat.OnChatListAdd("n1", "Northwind", "n2", "Southmark");
        chat.OnChatListAdd("n1", "Northwind", "n3", "Eastreach");
        var own = chat.BuildChatListRosterHeader("n1");
        // The crosses are pictures, which plain text shows as non-word characters at most, hence
        // the \W* after each member.
        Assert.Matches(@"^Chat List members: Northwind, Southmark\W*, Eastreach\W*$", RichText.Plain(own).Trim());
        // A link carries the owner and then the member, which is what a click needs to name both
        // the list and the nation to drop.
        Assert.Equal(["chatlistkick:n1|n2", "chatlistkick:n1|n3"], RichTextParser.Parse(own).Links.Select(l => l.Id));
        // Each cross is the close-cross picture drawn in black.
        var crosses = RichTextParser.Parse(own).Inlines.Where(i => i.Kind == InlineKind.Sprite).ToList();
        Assert.Equal(2, crosses.Count);
        Assert.All(crosses, c => Assert.Equal(("close-cross", (System.Numerics.Vector4?)new System.Numerics.Vector4(0, 0, 0, 1)), (c.Sprite.Name, c.Sprite.Color)));
        chat.OnChatListAdd("n9", "Far", "n1", "Northwind");
        chat.OnChatListAdd("n9", "Far", "n4", "West");
        // In another nation's list only n1 itself gets a cross: a member may leave but not remove
        // n4.
        Assert.Equal(["chatlistkick:n9|n1"], RichTextParser.Parse(chat.BuildChatListRosterHeader("n9")).Links.Select(l => l.Id));
        Assert.True(chat.IsNationInChatList("n4") && chat.IsNationInChatList("n9") && !chat.IsNationInChatList(""));

        // Here both ids come first and the owner's name last. As the removed member is the
        // player's own nation, the whole list goes, and n4 with it.
        chat.OnChatListRemove("n9", "n1", "Northwind", "Far");
        Assert.False(chat.HasChatListTab("n9"));
        Assert.False(chat.IsNationInChatList("n4"));
        Assert.Equal("[System] You were removed from Far's chat list.", chat.LinesOf(ChatChannel.General)[^1]);
    }

    [Fact]
    public void The_roster_s_remove_cross_drawn_in_black_shows_the_shape_of_a_cross()
    {
        // Drawn in black, the picture shows only its shape: opaque along both diagonals, clear between the arms.
        var png = Velmora.Engine.Graphics.Texture2D.FromImage(File.ReadAllBytes(
            Path.Combine(Velmora.Engine.Platform.Resources.Root, Velmora.Client.Ui.Theme.ArtFolder + "close-cross.png")))!;
        int w = png.Width, h = png.Height;
        // Fractions of the width and height keep the check free of the picture's size. The sample
        // points mirror each other, so it does not matter which edge row 0 is.
        bool Opaque(float fx, float fy) => png.GetPixel32((int)(fx * (w - 1)), (int)(fy * (h - 1))).A >= 128;
        Assert.All(new[] { (0.5f, 0.5f), (0.3f, 0.3f), (0.7f, 0.3f), (0.3f, 0.7f), (0.7f, 0.7f) }, p => Assert.True(Opaque(p.Item1, p.Item2), $"{p} is clear"));
        Assert.All(new[] { (0.5f, 0.15f), (0.5f, 0.85f), (0.15f, 0.5f), (0.85f, 0.5f) }, p => Assert.False(Opaque(p.Item1, p.Item2), $"{p} is opaque"));
    }

    [Fact]
    public void A_notice_that_leaves_a_style_open_styles_only_its_own_line()
    {
        // A server's notice may carry markup; one that opens a style and never closes it ends it with its line.
        chat.AddSystemMessage("junk <b>\u0001 <color=#ff0000><size=200%>loud");
        chat.AddSystemMessage("Still standing after the junk");
        var shown = RichTextParser.Parse(chat.ShownText());
        var start = shown.Text.IndexOf("Still standing", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing text, which must be caught before it is used as an index
        // below.
        Assert.True(start > 0);
        var style = shown.Styles[shown.StyleOfChar[start]];
        Assert.Equal((false, null, 1f), (style.Bold, style.Color, style.SizeScale));
        var loud = shown.Styles[shown.StyleOfChar[shown.Text.IndexOf("loud", StringComparison.Ordinal)]];
        // The markup has to work within its own line; otherwise stripping all tags would also
        // satisfy the check above.
        Assert.True(loud.Bold && loud.Color is not null && loud.SizeScale > 1);
    }

    [Fact]
    public void Switching_the_filter_on_masks_the_stored_lines_and_off_keeps_them_masked()
    {
        ProfanityFilter.Use(["bad"]);
        try
        {
            chat.AddMessage("so bad", ChatChannel.General);
            // Masking overwrites the stored text, so the hidden word cannot come back; the line
            // added afterwards with the filter off stays as written.
            chat.ApplyFilterToAllMessages();
            Assert.Equal("so ***", chat.LinesOf(ChatChannel.General)[^1]);
            OptionsPanel.ChatFilterEnabled = false;
            chat.AddMessage("bad again", ChatChannel.General);
            Assert.Equal(["so ***", "bad again"], chat.LinesOf(ChatChannel.General).TakeLast(2));
        }
        finally
        {
            // The word list is static, so it is emptied even when an assertion fails.
            ProfanityFilter.Use([]);
        }
    }
}
