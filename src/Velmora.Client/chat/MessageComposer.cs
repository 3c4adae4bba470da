using Velmora.Engine.Scene;

namespace Velmora.Client.Chat;

// [Unbuilt] The nation-mail composer is built with chat and messages. Both take the raw texts and escape what they show.
public class MessageComposer : Behaviour
{
    public virtual void ReceiveMessageFromOtherNation(string? senderNation, string? message) { }

    public virtual void OnDirectMessageError(string? error) { }
}
