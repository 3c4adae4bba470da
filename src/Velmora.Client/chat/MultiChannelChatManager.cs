using Velmora.Engine.Scene;

namespace Velmora.Client.Chat;

// [Unbuilt] The chat is built with chat and messages; here is only what the socket link calls.
// AddMessage and AddSystemMessage take rich text: the link escapes players' names and words before it builds a line.
// The other handlers take the message's raw fields (names double as tab and roster keys) and escape what they show.
public class MultiChannelChatManager : Single<MultiChannelChatManager>
{
    public enum ChatChannel
    {
        General = 0,
        Allies = 1,
        Nation = 2,
    }

    /// <summary>The channel shown.</summary>
    public ChatChannel currentChannel = ChatChannel.General;

    public virtual void AddMessage(string line, ChatChannel channel) { }

    /// <summary>Adds "[System] " + text to the open whisper tab, else the open chat-list tab, else the current channel.</summary>
    public virtual void AddSystemMessage(string text) { }

    public virtual void ReceiveWhisper(string? fromUsername, string? fromNationName, string? text) { }

    public virtual void ReceiveWhisperSent(string? toUsername, string? text) { }

    public virtual void OnChatListAdd(string? ownerNationId, string? ownerNationName, string? addedNationId, string? addedNationName) { }

    public virtual void OnChatListRemove(string? ownerNationId, string? removedNationId, string? removedNationName, string? ownerNationName) { }

    public virtual void OnChatListMessage(string? ownerNationId, string? fromUsername, string? fromNationName, string? text) { }
}
