using System.Text.Json.Nodes;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.Chat;

/// <summary>What a journey may ask the chat: where on the screen a link of the shown lines lies, and which channels wait unread.</summary>
static class ChatJourneyQueries
{
    const float Step = 3;

    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        JourneyQueries.Register("chat_link", args => LinkOnScreen((string)args[0]!));
        JourneyQueries.Register("chat_unread", _ => MultiChannelChatManager.Instance is not { } chat ? null : new JsonObject
        {
            ["General"] = chat.IsUnread(MultiChannelChatManager.ChatChannel.General),
            ["Allies"] = chat.IsUnread(MultiChannelChatManager.ChatChannel.Allies),
            ["Nation"] = chat.IsUnread(MultiChannelChatManager.ChatChannel.Nation),
        });
    }

    // Screen y counts down from the top, as clicks do.
    static JsonNode? LinkOnScreen(string prefix)
    {
        if (MultiChannelChatManager.Instance?.chatText is not { } label || MultiChannelChatManager.Instance.chatScrollRect?.Viewport is not { } view)
            return null;
        var area = view.WorldRect;
        for (var y = area.YMax - Step; y > area.YMin; y -= Step)
        {
            for (var x = area.XMin + 1; x < area.XMax; x += Step)
            {
                if (label.FindLink(new Vector2(x, y)) is { } id && id.StartsWith(prefix, StringComparison.Ordinal))
                    return new JsonObject { ["x"] = x + Step, ["y"] = Screen.Height - y };
            }
        }
        return null;
    }
}
