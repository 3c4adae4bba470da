/*
 * Builds each message as a string through Wire.Message and sends nothing itself; callers such as
 * SocketHub put it on the socket.
 */
using Velmora.Server.Core;

namespace Velmora.Server.Socket;

/// <summary>The messages that end or warn about a player's session.</summary>
public static class SessionMessages
{
    public const string SignedInElsewhere = "This account signed in on another device.";

    public const string PasswordChanged = "The password of this account was changed. Log in again.";

    /// <summary>
    /// SocketHub.Refuse sends this with moderation false when sign-in fails, then closes the
    /// socket.
    /// </summary>
    public static string ForceLogout(string reason, bool moderation) =>
        Wire.Message("force_logout", new { reason, moderation });

    public static string UpdateRequired(string reason) => Wire.Message("update_required", new { reason });

    /// <summary>
    /// SocketHub.CloseIdle hands this to SocketClient.Close, which queues it behind waiting normal
    /// messages.
    /// </summary>
    public static string IdleTimeout() => Wire.Message("idle_timeout");

    public static string Kicked(string nationName) => Wire.Message("kicked", new { nationName });

    /// <summary>
    /// The anonymous object takes its member name from the parameter, so renaming the parameter
    /// changes the payload.
    /// </summary>
    public static string ResetWarning(int secondsRemaining) => Wire.Message("server_reset_warning", new { secondsRemaining });

    public static string ResetCountdown(int count) => Wire.Message("server_reset_countdown", new { count });

    public static string ResetNow() => Wire.Message("server_reset_now");

    public static string ResetCancelled() => Wire.Message("server_reset_cancelled");
}
