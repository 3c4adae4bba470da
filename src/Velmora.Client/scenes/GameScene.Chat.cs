/*
 * Builds the chat, message list and composer into nodes the canvas must already hold; the entry
 * menu needs the chat view's text and the composer needs the messages view, hence the order.
 */
using Velmora.Client.Chat;
using Velmora.Engine.Scene;

namespace Velmora.Client;

public static partial class GameScene
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void JoinChat() => Building += (_, canvas) =>
    {
        var chat = canvas.Find("ChatController")!;
        var manager = ChatView.Build(chat);
        chat.Add<ChatEntryContextMenu>().chatText = manager.chatText;
        var messages = MessagesView.Build(canvas.Find("Messages Panel")!);
        MessagesView.BuildComposer(canvas.Find("MessageComposerPanel")!, chat, messages);
    };
}
