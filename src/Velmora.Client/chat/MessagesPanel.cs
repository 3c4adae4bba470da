using Velmora.Engine.Scene;

namespace Velmora.Client.Chat;

// [Unbuilt] The Messages panel is built with the chat and messages.
public class MessagesPanel : Behaviour
{
    /// <summary>The Messages side panel's component, registered when the panel first initialises.</summary>
    public static MessagesPanel? Instance { get; private set; }

    /// <summary>True when any of the three tabs holds unread messages.</summary>
    public static bool HasAnyUnread => false;

    /// <summary>Clears the unread marks of the tab currently shown.</summary>
    public void OnPanelClosed() => throw new NotImplementedException("The Messages panel is not built yet.");

    public enum MessageTab
    {
        Nation = 0,
        Others = 1,
        Game = 2,
    }

    // Senders and contents are rich text: the socket link escapes what players wrote, the server's own texts keep their tags.

    /// <summary>A new message at the top of a tab; serverTimestamp in Unix seconds, below 1 now.</summary>
    public virtual void AddMessage(string sender, string content, MessageTab tab, long serverTimestamp = 0) { }

    public virtual void AddMessageWithNation(string sender, string content, string? nationId, string? nationName, MessageTab tab) { }

    public virtual void AddMessageWithTile(string sender, string content, int tileX, int tileY, MessageTab tab) { }

    /// <summary>Replaces the three tabs from the stored message set (empty text and {} are ignored).</summary>
    public virtual void ApplyServerMessages(string messagesJson) { }

    public virtual Task SaveIfDirtyAsync() => Task.CompletedTask;
}
