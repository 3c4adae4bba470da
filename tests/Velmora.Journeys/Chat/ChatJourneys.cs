using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Chat;

/// <summary>Two players of one world talk: the channels, a whisper, and mail between their nations.</summary>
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

    [Journey(Scene = "Project")]
    public async Task Typed_lines_and_commands_show_in_the_chat_over_the_map(Player player)
    {
        await player.Wait(seconds: 2);
        await player.Sees("Welcome to the Velmora!");
        await Say(player, "hello <b>there</b>");
        await player.Sees("[General] You: hello <b>there</b>");
        await Say(player, "/help");
        await player.Sees("[Help] ── Trivia");
        await player.Screenshot("chat-help-1280x720");
        await player.ClickNamed(ChatPanel + "Tabbar/AlliesTab");
        await player.Sees("Coordinate with your allies here");
        await player.Sees("Type to allies...");
        await player.ClickNamed(ChatPanel + "UpArrow");
        await player.Wait(seconds: 1);
        await player.Screenshot("chat-full-height");
        await player.ClickNamed(ChatPanel + "DownArrow");
        await player.ClickNamed(ChatPanel + "DownArrow");
        await player.Wait(seconds: 1);
        await player.Sees("...");
        await player.Screenshot("chat-collapsed");
        await player.ClickNamed(Canvas + "ChatController/ChatBubble");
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
