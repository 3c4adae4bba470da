/*
 * Logs a player in again with the remembered token. ResumeRemembered runs as a routine: it may
 * wait for the version gate, makes sure a world is chosen, sends the token, and passes a success
 * to OnLoginSuccess, the same path a typed login takes. ResumeRememberedLogin starts it without
 * the wait. The world must be in SessionData before the token is sent, because OnLoginSuccess
 * saves it along with the new token.
 */
using System.Collections;
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Startup;

public sealed partial class AuthManager
{
    public const string PleaseLogIn = "Please log in.";
    public const string UnableToReach = "Unable to reach the server.";
    public const string CouldNotResume = "Couldn't log you back in.";

    /// <summary>Starts the resume without waiting for the version gate.</summary>
    public void ResumeRememberedLogin(Action<string>? onFailed) => StartRoutine(ResumeRemembered(false, onFailed));

    /// <summary>
    /// Logs in again with the remembered token, once the version gate allows it. A success goes on exactly like a
    /// typed login; a failure reaches <paramref name="onFailed"/> with the text to show.
    /// </summary>
    public IEnumerator ResumeRemembered(bool waitForVersionCheck, Action<string>? onFailed)
    {
        if (waitForVersionCheck)
        {
            // Measured in real time, so a paused or scaled game clock does not stretch the wait.
            double since = Time.Realtime;
            while (!VersionChecker.LoginAllowed && Time.Realtime - since < AutoLoginVersionWaitSeconds)
                yield return null;
            // Still closed after the wait: the routine ends without calling onFailed, and the
            // panel on show stays as it is.
            if (!VersionChecker.LoginAllowed)
                yield break;
            // Hidden only once the gate is open, so the player keeps the welcome panel during the
            // wait.
            HideAllPanels();
        }

        var token = RememberedLogin.Token;
        if (token.Length == 0)
        {
            onFailed?.Invoke(PleaseLogIn);
            yield break;
        }

        SessionData.WorldId = RememberedLogin.WorldId;
        // With no remembered world the first open one in the server's list is taken. A failed
        // request, a refused answer and a list with no open world all end in the same message.
        if (string.IsNullOrEmpty(SessionData.WorldId))
        {
            var worlds = ServerServiceLocator.Service.GetWorldsAsync();
            while (!worlds.IsCompleted)
                yield return null;
            var open = worlds.IsCompletedSuccessfully && worlds.Result is { Success: true, Worlds: { } list }
                ? list.FirstOrDefault(w => w is { IsOpen: true })
                : null;
            if (open == null)
            {
                onFailed?.Invoke(UnableToReach);
                yield break;
            }
            SessionData.WorldId = open.WorldId;
        }

        var resume = ServerServiceLocator.Service.ResumeSessionAsync(token);
        while (!resume.IsCompleted)
            yield return null;
        // Null stands for a request that faulted or was cancelled; such a failure has no server
        // text and falls back on CouldNotResume.
        var result = resume.IsCompletedSuccessfully ? resume.Result : null;
        string? reason = null;
        if (result != null)
        {
            if (result.Success)
            {
                Log.Info($"[AutoLogin] Resumed as {result.Username}.");
                OnLoginSuccess(result);
                yield break;
            }
            // The token is dropped only when the server rejects the session itself. After a lost
            // connection or another refusal it is kept, so a later attempt can still use it.
            if (result.SessionRejected)
                RememberedLogin.Forget();
            reason = result.ErrorMessage;
        }
        var text = reason ?? CouldNotResume;
        Log.Info($"[AutoLogin] Couldn't resume {RememberedLogin.Username}: {text}");
        // Only the automatic resume offers a block to the version checker. If ShowBlocked returns
        // true the notice is already up and onFailed is not called; otherwise the text goes to the
        // caller.
        if (result != null && waitForVersionCheck && result.Blocked && VersionChecker.ShowBlocked(text, savedLogin: true))
            yield break;
        onFailed?.Invoke(text);
    }
}
