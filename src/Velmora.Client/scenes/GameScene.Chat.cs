using Velmora.Client.Chat;
using Velmora.Engine.Scene;

namespace Velmora.Client;

public static partial class GameScene
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void JoinChat() => Building += (_, canvas) => ChatView.Build(canvas.Find("ChatController")!);
}
