using Velmora.Engine.Scene;

namespace Velmora.Client.Chat;

// [Unbuilt] The Messages panel is built with the chat and messages.
public sealed class MessagesPanel : Behaviour
{
    /// <summary>The Messages side panel's component, registered when the panel first initialises.</summary>
    public static MessagesPanel? Instance { get; private set; }

    /// <summary>True when any of the three tabs holds unread messages.</summary>
    public static bool HasAnyUnread => false;

    /// <summary>Clears the unread marks of the tab currently shown.</summary>
    public void OnPanelClosed() => throw new NotImplementedException("The Messages panel is not built yet.");

    /// <summary>Saves the stored message set when it changed; awaited by a log-out.</summary>
    public Task SaveIfDirtyAsync() => throw new NotImplementedException("The Messages panel is not built yet.");
}
