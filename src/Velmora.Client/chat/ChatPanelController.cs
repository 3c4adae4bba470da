using Velmora.Engine.Scene;

namespace Velmora.Client.Chat;

// [Unbuilt] The chat panel is built with chat and messages; the attack panels only keep clear of its rectangle.
public sealed class ChatPanelController : Single<ChatPanelController>
{
    /// <summary>The chat panel's object.</summary>
    public Node? chatPanel;
}
