/*
 * Sorts one pushed message by its type and acts on it when it concerns the player's session,
 * answering true if it took the message and false if the type is not one of its own. Types that
 * end the session drop the link, record a reason and load the login scene, in that order. The
 * others keep the link: a kick resets the nation, and the restart notices only drive the reset
 * panel and the chat. Where the session is wiped, the reason has to be written after the wipe.
 */
using System.Globalization;
using Velmora.Client.Chat;
using Velmora.Client.Economy;
using Velmora.Client.Territory;
using Velmora.Engine.Scene;

namespace Velmora.Client.Net;

// The messages that end the session or warn that it will end. Each way out leaves for the login scene with its
// reason in the session store, which the login scene reads after the scene change.
public sealed partial class GameWebSocket
{
    /// <summary>
    /// Shown only when the server sends no usable reason with "update_required"; a non-empty reason
    /// replaces it.
    /// </summary>
    public const string UpdateNotice = "A new version is available. Please update to continue.";
    public const string MaintenanceNotice = "The server has restarted for maintenance. Please log in again in a couple of minutes.";

    bool DispatchSessionMessage(string type, string text)
    {
        var chat = MultiChannelChatManager.Instance;
        switch (type)
        {
            case "force_logout":
                {
                    // Read leniently, because an unreadable message must still log the player out.
                    var e = TryRead<WsForceLogoutEvent>(text);
                    // The reason is kept only for a moderation logout. With moderation false, or a
                    // message that could not be read, it is null.
                    var reason = e is { moderation: true } ? e.reason : null;
                    Disconnect();
                    SessionData.Clear();
                    // Set after Clear, so wiping the session cannot take the flag and the reason
                    // with it.
                    SessionData.LoggedOutByOtherDevice = true;
                    SessionData.LogoutReason = reason;
                    Scenes.Load(LoginSceneName);
                    return true;
                }
            case "update_required":
                {
                    var notice = TryRead<WsUpdateRequired>(text)?.reason;
                    Disconnect();
                    SessionData.Clear();
                    // A null or empty reason falls back to the fixed notice, so the login scene
                    // has a text to show.
                    SessionData.PendingAuthNotification = string.IsNullOrEmpty(notice) ? UpdateNotice : notice;
                    Scenes.Load(LoginSceneName);
                    return true;
                }
            case "idle_timeout":
                // The token stays, so the login scene can bring the player back with one button.
                Disconnect();
                SessionData.LoggedOutForIdleTimeout = true;
                Scenes.Load(LoginSceneName);
                return true;
            case "kicked":
                {
                    // There is no Disconnect or scene change here: the player loses the nation but
                    // stays in the world on the same link.
                    SessionData.NationName = "";
                    SessionData.NationId = "";
                    SessionData.OriginalNationId = "";
                    SessionData.OriginalNationName = "";
                    SessionData.NationRank = -1;
                    SessionData.NationColor = new Color(1f, 1f, 1f, 1f);
                    OrbManager.Instance?.ClearAllRecords();
                    var e = Read<WsKickedEvent>(text);
                    TerritoryManager.Instance?.ClearForKick(e.nationName);
                    return true;
                }
            case "server_reset_warning":
                {
                    var e = Read<WsServerResetWarningEvent>(text);
                    ServerResetPanel.Instance?.ShowWarning(e.secondsRemaining);
                    chat?.AddSystemMessage("⚠ The server will go down for an update in " + ServerResetPanel.TimeText(e.secondsRemaining) +
                                           ". Your progress has been saved.");
                    return true;
                }
            case "server_reset_countdown":
                {
                    var count = Read<WsServerResetCountdownEvent>(text).count;
                    // A count of 3 prints "3"; 0 or less prints the restart line. Leaving is left
                    // to "server_reset_now".
                    chat?.AddSystemMessage(count >= 1 ? count.ToString(CultureInfo.InvariantCulture) : "Server restarting now!");
                    return true;
                }
            case "server_reset_now":
                ServerResetPanel.Instance?.ShowRestarting();
                chat?.AddSystemMessage("Server update in progress. Returning to login screen...");
                Disconnect();
                SessionData.Clear();
                SessionData.PendingAuthNotification = MaintenanceNotice;
                Scenes.Load(LoginSceneName);
                return true;
            case "server_reset_cancelled":
                ServerResetPanel.Instance?.Hide();
                chat?.AddSystemMessage("The server restart has been cancelled.");
                return true;
            default:
                // Tells the caller that nothing was done with this message.
                return false;
        }
    }

    /// <summary>The record, or none when the text cannot be read as it: these ways out still leave, without a reason.</summary>
    static T? TryRead<T>(string text) where T : class
    {
        try
        {
            // Only a FormatException becomes null; any other exception still reaches the caller.
            return ReadOrNone<T>(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
