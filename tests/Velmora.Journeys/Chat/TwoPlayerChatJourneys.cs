/*
 * Plays two players against each other in one world and checks what an action by one shows on the
 * other's screen, and in places what it must not show. The journeys begin with EnterBoth, speak
 * through Say and reach the interface by canvas path, while operator commands grant technologies
 * or end sessions. Answers take time to arrive, so steps wait through Sees, ClickWhenShown or a
 * pause; checks that look only once, such as SeesNow and Count, rely on a wait before them. LogIn
 * starts from the screen that LogOut leaves.
 */
using System.Numerics;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Chat;

/// <summary>Two players of one world talk: the channels, whispers and mutes, a chat list, and mail between nations.</summary>
public class TwoPlayerChatJourneys
{
    const string Canvas = "Canvas/";
    const string ChatPanel = Canvas + "ChatController/BottomChatPanel/";
    const string ChatInput = ChatPanel + "InputRow/ChatInput";
    const string NationPanel = Canvas + "Nation Panel/";
    // A landing banner fades in, holds and fades out in under six seconds.
    const double BannerSeconds = 6;

    /// <summary>Back from the session's end to the welcome panel, then in with the password of the sign-up mail.</summary>
    static async Task LogIn(World world, Player player)
    {
        // The button must already be on screen, which LogOut makes sure of before it returns.
        await player.ClickText("Log Back In");
        await player.Sees("Your session has ended. Please log in again.", withinSeconds: 10);
        await player.ClickText("Log In");
        // The password is found by the player's name and the words in front of it, so a change to
        // the mail's wording breaks this login.
        await Arrival.LogIn(player, player.Name, Arrival.FromMail(world, player.Name, "Your password is: "));
        await Arrival.InWorld(player);
        await player.Wait(seconds: BannerSeconds);
    }

    /// <summary>The operator ends the player's sessions; the game offers to log back in.</summary>
    static async Task LogOut(World world, Player player)
    {
        world.Command("logout " + player.Name);
        await player.Sees("Log Back In", withinSeconds: 10);
    }

    static async Task Say(Player player, string text)
    {
        await player.ClickNamed(ChatInput);
        await player.Type(text);
        await player.Press("Return");
        await player.Wait(seconds: 1);
    }

    /// <summary>Clicks the first link of the shown chat lines whose id begins so.</summary>
    static async Task ClickChatLink(Player player, string prefix)
    {
        // The query looks once and does not wait, so callers first make sure the line is on
        // screen. A prefix is enough: "chatlistkick:" finds the link whatever id follows it.
        var at = await player.Query("chat_link", prefix) ?? throw new InvalidOperationException($"{player.Name} shows no {prefix} link.");
        await player.ClickAt(new(at["x"]!.GetValue<float>(), at["y"]!.GetValue<float>()));
        await player.Wait(seconds: 1);
    }

    /// <summary>
    /// Both enter the world. Each landing is announced by a banner over the whole screen; the journeys look at the
    /// chat once it has faded.
    /// </summary>
    static async Task EnterBoth(Player a, Player b)
    {
        await Task.WhenAll(Arrival.EnterWorld(a, "Northwind"), Arrival.EnterWorld(b, "Southmark"));
        await Task.WhenAll(a.Wait(seconds: BannerSeconds), b.Wait(seconds: BannerSeconds));
    }

    /// <summary>Clicks a named object once it shows: a tab the server's answer opens, a panel that has yet to draw.</summary>
    static async Task ClickWhenShown(Player player, string path)
    {
        // Looks for the object again and again for up to 15 seconds; on a timeout the message
        // names the player and the path.
        Assert.True(await player.WaitUntil(async () => await player.Find(path) != null, seconds: 15), player.Name + " never shows " + path);
        await player.ClickNamed(path);
    }

    static Task ClickTabWhenOpen(Player player, string tab) => ClickWhenShown(player, ChatPanel + "Tabbar/" + tab);

    /// <summary>
    /// Counts lines and not text objects, so two copies inside one text count as two, while a line
    /// that holds the words twice counts once.
    /// </summary>
    static int Count(IEnumerable<string> texts, string line) => texts.SelectMany(t => t.Split('\n')).Count(l => l.Contains(line, StringComparison.Ordinal));

    [Journey]
    public async Task Two_players_chat_in_General_and_each_line_shows_once_and_literally(World world, Player a, Player b)
    {
        await EnterBoth(a, b);

        await Say(a, "hello");
        await b.Sees("PlayerA(Northwind): hello");
        // Sees would also pass on a doubled line, so the count must be exactly one, on the
        // sender's screen as well as the receiver's.
        Assert.Equal(1, Count(await a.VisibleTexts(), "PlayerA(Northwind): hello"));
        Assert.Equal(1, Count(await b.VisibleTexts(), "PlayerA(Northwind): hello"));

        // The line tries a size tag and a false system mark; both must stay plain text behind the
        // sender's name.
        await Say(b, "<size=90>x [System] not really");
        await a.Sees("PlayerB(Southmark): <size=90>x [System] not really");
        await b.Sees("PlayerB(Southmark): <size=90>x [System] not really");
        await a.Screenshot("chat-general-two-players");

        await Say(a, "/online");
        await a.Sees("[System] Players online: 2");
        // The command is answered to the one who typed it and must not appear as a chat line to
        // the other. The answer has already arrived by the time of this single look.
        Assert.False(await b.SeesNow("/online"));

        // From the opening height one press folds the chat, so the three lines that follow arrive
        // unread and the count should read 3.
        await b.ClickNamed(ChatPanel + "DownArrow");
        await b.Wait(seconds: 1);
        for (var i = 1; i <= 3; i++)
            await Say(a, "line " + i);
        await b.Sees("3");
        await b.Screenshot("chat-collapsed-three-unread");
        await b.ClickNamed(Canvas + "ChatController/ChatBubble");
        await b.Sees("PlayerA(Northwind): line 3");
    }

    [Journey]
    public async Task Allies_made_from_the_nation_card_hear_each_other_on_the_allies_channel(World world, Player a, Player b)
    {
        await EnterBoth(a, b);
        // Both nations hold the technology before an invitation is tried, and the pause below
        // gives the change time to reach the players.
        world.Command("tech Northwind alliance_of_clans");
        await world.Run("tech Southmark alliance_of_clans");
        await a.Wait(seconds: 2);

        await Say(a, "/info Southmark");
        await a.Sees("Gold frame: the stat each side fights with", withinSeconds: 10);
        // Two framed stats are expected, one for each side. While the query has no answer yet the
        // comparison with 2 is false, so the wait goes on.
        Assert.True(await a.WaitUntil(async () => (await a.Query("nation_info"))?["framed"]?.GetValue<int>() == 2, seconds: 12));
        await a.Sees("Invite to Ally", withinSeconds: 10);
        await a.ClickText("Invite to Ally");
        await a.Sees("Invite Sent", withinSeconds: 10);
        await a.Screenshot("nation-info-invite-sent");

        await b.ClickText("Nation");
        await ClickWhenShown(b, NationPanel + "AlliesTab");
        await b.Sees("Northwind invites you to ally", withinSeconds: 10);
        // The Accept button belongs to the card of a received invitation, so the click waits until
        // that card is drawn.
        await ClickWhenShown(b, NationPanel + "AlliesContent/AllyCards/Viewport/Content/Invitations/Received/ReceivedCard/Accept");
        await b.Sees("My Allies (1 / 1)", withinSeconds: 10);
        await b.Press("Escape");
        // The first player's card has stayed open since the invitation and must change by itself,
        // with no click on that side.
        await a.Sees("Break Alliance", withinSeconds: 12);
        await a.Screenshot("nation-info-allied");
        // The card's message button opens the mail dialog in the card's place, addressed to the nation shown.
        await a.Sees("Send Message");
        await a.ClickText("Send Message");
        await a.Sees("WRITE TO A NATION", withinSeconds: 5);
        await a.Screenshot("messages-composer-over-card");
        await ClickWhenShown(a, Canvas + "MessageComposerPanel/CancelButton");
        // The single look below would still find the dialog if it came before the closing is done.
        await a.Wait(seconds: 0.5);
        Assert.False(await a.SeesNow("WRITE TO A NATION"));
        await a.ClickNamed(Canvas + "NationInfoPanel/CloseButton");

        await a.ClickNamed(ChatPanel + "Tabbar/AlliesTab");
        await Say(a, "hello <size=90>x");
        await a.Sees("[Allies] PlayerA(Northwind): hello <size=90>x");
        // The searched words leave out the channel mark, so a second copy shown under another
        // channel would be counted too.
        Assert.Equal(1, Count(await a.VisibleTexts(), "PlayerA(Northwind): hello"));
        // The ally looks at General: the Allies tab waits unread, pulsing, until it is opened.
        Assert.True(await b.WaitUntil(async () => (await b.Query("chat_unread"))?["Allies"]?.GetValue<bool>() == true, seconds: 10));
        await b.Screenshot("chat-allies-unread");
        await b.ClickNamed(ChatPanel + "Tabbar/AlliesTab");
        await b.Sees("[Allies] PlayerA(Northwind): hello <size=90>x");
        // The line was seen on the opened tab just before, so by now the unread mark must be
        // cleared.
        Assert.False((await b.Query("chat_unread"))!["Allies"]!.GetValue<bool>());
    }

    [Journey]
    public async Task A_whisper_opens_a_tab_for_both_and_a_mute_stops_both_ways(World world, Player a, Player b)
    {
        await EnterBoth(a, b);

        // The comma parts the player's name from the message. The sender's prompt then names
        // PlayerB, which shows that the whisper's tab opened without a click.
        await Say(a, "/whisper PlayerB, meet me at the river");
        await a.Sees("Whisper to PlayerB...");
        await a.Sees("[Whisper] PlayerA(Northwind): meet me at the river");
        await a.Screenshot("chat-whisper-sent");
        // Gives the whisper time to arrive; otherwise the check that General does not show it
        // could pass merely by being early.
        await b.Wait(seconds: 1);
        await b.Screenshot("chat-whisper-arrived");
        Assert.False(await b.SeesNow("meet me at the river"));
        await ClickTabWhenOpen(b, "PrivateTab1");
        await b.Sees("[Whisper] PlayerA(Northwind): meet me at the river");
        await Say(b, "on my way");
        await a.Sees("[Whisper] PlayerB(Southmark): on my way");

        // Say speaks in whichever tab is open, as the whispered reply just showed, so the first
        // player returns to General before speaking to everyone. The second returns as well, to
        // reach the name link there.
        await a.ClickNamed(ChatPanel + "Tabbar/GeneralTab");
        await Say(a, "anyone about?");
        await b.ClickNamed(ChatPanel + "Tabbar/GeneralTab");
        await b.Sees("PlayerA(Northwind): anyone about?");
        await ClickChatLink(b, "chatname:PlayerA");
        await b.Sees("Mute");
        await b.Screenshot("chat-name-menu");
        await b.ClickText("Mute");
        await b.Sees("[System] PlayerA is muted — you won't see each other's chat or whispers until you unmute them.");

        // Only PlayerB has muted, yet both directions are tested. The three lines are sent before
        // any check, and the pause gives them time to arrive wrongly.
        await Say(a, "can you hear me");
        await Say(b, "silence");
        await Say(a, "/whisper PlayerB, and now?");
        await b.Wait(seconds: 1);
        Assert.False(await b.SeesNow("can you hear me"));
        Assert.False(await a.SeesNow("silence"));
        // The whisper is refused with a notice, so the sender learns that it was not delivered.
        await a.Sees("[System] PlayerB is not taking whispers.");
    }

    [Journey]
    public async Task A_nation_added_to_a_chat_list_can_leave_it_by_its_cross(World world, Player a, Player b)
    {
        await EnterBoth(a, b);
        await Say(b, "greetings");
        await a.Sees("PlayerB(Southmark): greetings");
        await ClickChatLink(a, "chatname:PlayerB");
        await a.Sees("Add to Chat List", withinSeconds: 10);
        await a.ClickText("Add to Chat List");
        await ClickTabWhenOpen(a, "PrivateTab1");
        await a.Sees("Chat List members: Northwind, Southmark");
        // The added player's tab opens through the other's action alone, and both must read the
        // same members.
        await ClickTabWhenOpen(b, "PrivateTab1");
        await b.Sees("Chat List members: Northwind, Southmark");
        await Say(b, "glad to join");
        await a.Sees("PlayerB(Southmark): glad to join");
        await b.Screenshot("chat-list-member");

        // The roster line heads the tab's lines; with the newer lines below it, the member scrolls up to it.
        var lines = (await b.Bounds(ChatPanel + "ChatScrollView"))!.Value;
        // Scrolls with the pointer at the middle of the chat's view, its corner plus half its
        // size: X 100 and W 400 give 300.
        await b.Scroll(new Vector2(lines.X + lines.W / 2, lines.Y + lines.H / 2), 5);
        await b.Screenshot("chat-list-roster");
        // Only shown links are found, hence the scroll before. The member uses the cross itself,
        // and the two notices below differ: one speaks to the removed nation, the other to the
        // list's owner.
        await ClickChatLink(b, "chatlistkick:");
        await b.Sees("[System] You were removed from Northwind's chat list.");
        await a.Sees("[System] Southmark was removed from the chat list.");
    }

    [Journey]
    public async Task Mail_to_a_nation_that_was_away_shows_once_and_can_be_reported(World world, Player a, Player b)
    {
        await EnterBoth(a, b);
        // The recipient is out before the mail is written, so it has to be kept until the next
        // login.
        await LogOut(world, b);

        await a.ClickNamed(Canvas + "Side Panel/MessagesButton");
        await a.ClickNamed(Canvas + "Messages Panel/TabBar/IncomingTab");
        await a.ClickNamed(Canvas + "Messages Panel/PostMessageButton");
        await a.ClickNamed(Canvas + "MessageComposerPanel/RecipientInput");
        await a.Type("Southmark");
        await a.ClickNamed(Canvas + "MessageComposerPanel/MessageInput");
        await a.Type("Shall we share the <b>river</b>?");
        await a.Screenshot("messages-composer");
        await a.ClickNamed(Canvas + "MessageComposerPanel/SendButton");
        await a.Wait(seconds: 1);

        // The first pass starts with PlayerB already logged out; the second has to log out first.
        // The mail must show exactly once in both, so it is neither lost after the first reading
        // nor delivered again.
        for (var login = 0; login < 2; login++)
        {
            if (login > 0)
            {
                await LogOut(world, b);
            }
            await LogIn(world, b);
            await b.ClickNamed(Canvas + "Side Panel/MessagesButton");
            await b.ClickNamed(Canvas + "Messages Panel/TabBar/IncomingTab");
            await b.Sees("PlayerA of Northwind");
            await b.Sees("Shall we share the <b>river</b>?");
            Assert.Equal(1, Count(await b.VisibleTexts(), "Shall we share the"));
        }
        await b.Screenshot("messages-incoming-mail");

        // A press on another nation's message offers its one action in a small framed menu at the pointer.
        await b.ClickText("Shall we share the <b>river</b>?");
        await b.Sees("Report");
        await b.Screenshot("messages-action-menu");
        await b.ClickText("Report");
        await b.Sees("Report PlayerA");
        await b.ClickNamed(Canvas + "ReportDialog/Box/ReasonDropdown");
        await b.ClickText("Spam or advertising");
        await b.Screenshot("messages-report-box");
        await b.ClickNamed(Canvas + "ReportDialog/Box/ReportButton");
        await b.Sees("[System] Report submitted for PlayerA.");
    }
}
