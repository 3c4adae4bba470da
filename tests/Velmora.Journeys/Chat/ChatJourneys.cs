/*
 * Drives one player through the game's own screen, by object paths under the canvas and by visible
 * text, and checks what the chat and the message panel show in return. The single journey enters a
 * world, speaks through Say, switches the chat's tab and height, and ends with a post to the own
 * nation. Each step starts from the screen the step before it left, so the order matters.
 */
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Chat;

/// <summary>One player in the world: typed lines and commands, the chat panel's heights, and a post to the own nation.</summary>
public class ChatJourneys
{
    const string Canvas = "Canvas/";
    const string ChatPanel = Canvas + "ChatController/BottomChatPanel/";
    const string ChatInput = ChatPanel + "InputRow/ChatInput";

    static async Task Say(Player player, string text)
    {
        await player.ClickNamed(ChatInput);
        await player.Type(text);
        await player.Press("Return");
        await player.Wait(seconds: 1);
    }

    [Journey]
    public async Task Typed_lines_and_commands_show_in_the_chat_over_the_map(World world, Player player)
    {
        // In a world of its own, so that the map stands behind the chat; the landing banner fades first.
        await Arrival.EnterWorld(player, "Northwind");
        await player.Wait(seconds: 6);
        // The tags are typed on purpose: the expected line repeats them character for character,
        // so chat that turned them into bold text would fail here.
        await Say(player, "hello <b>there</b>");
        await player.Sees("[General] " + player.Name + "(Northwind): hello <b>there</b>");
        await Say(player, "/help");
        await player.Sees("[Help] ── Trivia");
        await player.Screenshot("chat-help-1280x720");
        await player.ClickNamed(ChatPanel + "Tabbar/AlliesTab");
        await player.Sees("Coordinate with your allies here");
        await player.Sees("Type to allies...");
        await player.ClickNamed(ChatPanel + "UpArrow");
        await player.Wait(seconds: 1);
        await player.Screenshot("chat-full-height");
        // Two presses are needed from full height: the first undoes the step up, the second folds
        // the panel away.
        await player.ClickNamed(ChatPanel + "DownArrow");
        await player.ClickNamed(ChatPanel + "DownArrow");
        await player.Wait(seconds: 1);
        await player.Sees("...");
        await player.Screenshot("chat-collapsed");
        await player.ClickNamed(Canvas + "ChatController/ChatBubble");
        // The allies prompt shows that folding and reopening the chat kept the chosen tab.
        await player.Sees("Type to allies...");

        await player.ClickNamed(Canvas + "Side Panel/MessagesButton");
        await player.ClickNamed(Canvas + "Messages Panel/PostMessageButton");
        await player.ClickNamed(Canvas + "MessageComposerPanel/MessageInput");
        await player.Type("Gather at the <i>ford</i> at dawn.");
        await player.Screenshot("messages-composer-own-nation");
        await player.ClickNamed(Canvas + "MessageComposerPanel/SendButton");
        await player.Sees("Gather at the <i>ford</i> at dawn.");
        await player.Wait(seconds: 1);
        await player.Screenshot("messages-nation-tab");
    }
}
