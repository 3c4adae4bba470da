using Velmora.Client.Chat;
using Velmora.Engine.Scene;

namespace Velmora.Client;

public static partial class GameScene
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void JoinChat() => Building += (_, canvas) =>
    {
        var chat = canvas.Find("ChatController")!;
        ChatView.Build(chat);
        var messages = MessagesView.Build(canvas.Find("Messages Panel")!);
        MessagesView.BuildComposer(canvas.Find("MessageComposerPanel")!, chat, messages);
    };
}
