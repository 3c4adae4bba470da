/*
 * Turns the outcome of a login, a founding or a joining into session data and the load of the game
 * scene, and undoes the session on logout or account deletion. OnLoginSuccess first holds the
 * player at the terms, then fills SessionData and goes on to the limbo panel or the game.
 * OnNationCreated and OnNationJoined add the nation to a session that is already logged in. All
 * three reach the game through LoadGameScene, so the session must be complete before that call, as
 * the scene change follows from it.
 */
using Velmora.Client.Chat;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Options;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;

namespace Velmora.Client.Startup;

public sealed partial class AuthManager
{
    /// <summary>
    /// Names the stored preference that OnLoginSuccess writes with the player's id.
    /// </summary>
    public const string LastPlayerIdKey = "last_player_id";

    /// <summary>The end of every successful login: the terms gate, then the session, then the game or the no-nation panel.</summary>
    public void OnLoginSuccess(LoginResult result)
    {
        // A version of 0 always asks. A negative one falls back on the agreement remembered on
        // this device: -1 with HasAgreed true goes on, -1 without it asks. A positive version goes
        // straight through.
        bool ask = result.TermsVersion == 0 || (result.TermsVersion < 0 && !TermsAgreement.HasAgreed);
        if (ask)
        {
            TermsAgreement.Ask(
                onAgree: () =>
                {
                    // Not awaited, so the login goes on without waiting for the record to arrive.
                    _ = TermsAgreement.RecordOnServer();
                    // Marks this result as agreed before entering the method again; with 0 still
                    // in place the second pass would ask once more, without end.
                    result.TermsVersion = 1;
                    OnLoginSuccess(result);
                },
                onDecline: () =>
                {
                    // The server login has already succeeded by now, so declining has to log out
                    // there and drop the remembered token as well as the local session.
                    ServerServiceLocator.Service.Logout();
                    RememberedLogin.Forget();
                    SessionData.Clear();
                    ShowState(AuthState.Welcome);
                },
                always: true);
            return;
        }

        // From here on the terms are settled. Nothing above writes the new login into SessionData.
        SessionData.PlayerId = result.PlayerId;
        Prefs.SetString(LastPlayerIdKey, result.PlayerId ?? "");
        Prefs.Save();
        SessionData.Username = result.Username;
        SessionData.NeverHadNation = !result.HasNation && result.NeverHadNation;
        OptionsPanel.ApplyChatFilter(result.ChatFilter);
        SessionData.SessionToken = result.SessionToken;
        // Stores the world from the session, not from the result, so whoever logs in must set
        // SessionData.WorldId before calling this method; the resume does so before it sends its
        // request.
        RememberedLogin.Save(result.SessionToken, result.Username, SessionData.WorldId);
        SessionData.IsNewPlayer = result.IsNewPlayer;
        SessionData.HasRebirthed = result.HasRebirthed;
        SessionData.NationRank = result.Rank;
        // Written ahead of the nation check, so these values are also there for a player who ends
        // up in limbo.
        SessionData.OriginalNationId = result.SovereignNationId;
        SessionData.OriginalNationName = result.SovereignNationName;

        if (!result.HasNation)
        {
            ShowState(AuthState.Limbo);
            return;
        }
        SessionData.NationName = result.NationName;
        SessionData.NationId = result.NationId;
        SessionData.NationColor = new Color(result.ColorR, result.ColorG, result.ColorB, 1f);
        SessionData.NationEmblemId = result.EmblemId;
        // The emblem colour is taken over only together with an emblem id; without one the
        // result's colour values are ignored.
        if (!string.IsNullOrEmpty(result.EmblemId))
            SessionData.NationEmblemColor = new Color(result.EmblemColorR, result.EmblemColorG, result.EmblemColorB, 1f);
        LoadGameScene();
    }

    /// <summary>
    /// The founded nation becomes both the current and the original one, so the same id and name
    /// are stored twice.
    /// </summary>
    public void OnNationCreated(NationResult result)
    {
        SessionData.NeverHadNation = false;
        SessionData.NationId = result.NationId;
        SessionData.NationName = result.NationName;
        SessionData.OriginalNationId = result.NationId;
        SessionData.OriginalNationName = result.NationName;
        SessionData.IsNewPlayer = true;
        SessionData.HasRebirthed = false;
        LoadGameScene();
    }

    /// <summary>
    /// Unlike a founding, a joining brings a rank and a colour with it, and the player's own nation
    /// is passed on separately from the one joined.
    /// </summary>
    public void OnNationJoined(JoinNationResult result)
    {
        SessionData.NeverHadNation = false;
        SessionData.NationId = result.NationId;
        SessionData.NationName = result.NationName;
        SessionData.NationRank = result.Rank;
        SessionData.NationColor = new Color(result.ColorR, result.ColorG, result.ColorB, 1f);
        SessionData.SetOwnNation(result.OwnNationId, result.OwnNationName);
        LoadGameScene();
    }

    /// <summary>Logs out with the pending saves, then opens a fresh login scene.</summary>
    public async void LogoutAndReturnToWelcome()
    {
        // Both saves are started while the session is still filled, and the method moves on
        // without waiting for them. The messages below are awaited.
        if (TerritoryManager.Instance is { } territory)
        {
            _ = territory.SaveTerritoryNow();
            _ = territory.SaveStatsNow();
        }
        try
        {
            if (MessagesPanel.Instance is { } messages)
                await messages.SaveIfDirtyAsync();
        }
        catch (Exception e)
        {
            // A failed message save ends the logout here: session, token and scene stay as they
            // are, so the unsaved messages are still in memory.
            Log.Error($"[AuthManager] Could not save messages before logging out: {e.Message}");
            return;
        }
        OptionsPanel.PersistResolutionGlobally();
        ServerServiceLocator.Service.Logout();
        RememberedLogin.Forget();
        SessionData.Clear();
        Scenes.LoadAsync(LoginSceneName);
    }

    /// <summary>Deletes the account; the callback always hears how it went, also when the server could not be reached.</summary>
    public async void DeleteAccount(string password, Action<DeleteAccountResult>? onDone)
    {
        // Assigned on both paths: an exception becomes an ordinary failed result, so the callback
        // has one shape to deal with.
        DeleteAccountResult result;
        try
        {
            result = await ServerServiceLocator.Service.DeleteAccountAsync(password);
        }
        catch (Exception e)
        {
            Log.Warning($"[AuthManager] Account deletion failed: {e.Message}");
            result = new DeleteAccountResult { Success = false, ErrorMessage = CouldNotReach };
        }
        if (result.Success)
        {
            // The session is cleared before the callback runs, so the callback must not count on
            // session data after a success. A refused deletion leaves the login untouched.
            RememberedLogin.Forget();
            SessionData.Clear();
        }
        onDone?.Invoke(result);
    }

    /// <summary>What a login panel shows when a request never got an answer.</summary>
    public const string CouldNotReach = "Could not reach the server. Please try again.";

    /// <summary>True once the game scene has begun to load; from then on this controller only waits for it.</summary>
    public bool LoadingGame { get; private set; }

    /// <summary>
    /// The shared last step into the game. It resets both forced-logout flags, which the login
    /// scene reads at its start to hold back the automatic resume, and keeps the screen awake; the
    /// login scene's Start hands sleep back to the system setting.
    /// </summary>
    public void LoadGameScene()
    {
        LoadingGame = true;
        SessionData.LoggedOutForIdleTimeout = false;
        SessionData.LoggedOutByOtherDevice = false;
        EngineInfo.ScreenSleepTimeout = NeverSleep;
        StartRoutine(LoadGameSceneAsync());
    }

    static readonly Color TransitionBackground = new(0.05f, 0.05f, 0.12f, 1f);
    public const string LoadingMapText = "Loading map…";
    const double Megabyte = 1048576;

    /// <summary>
    /// Spreads the preparation over several frames. The yields after the overlay and the loading
    /// panel let them be drawn before the load begins to take up time.
    /// </summary>
    IEnumerator<object?> LoadGameSceneAsync()
    {
        Log.Info($"[LOAD] LoadGameSceneAsync started at {DateTime.Now:HH:mm:ss.fff} (reserved {Mb(EngineInfo.ReservedMemoryBytes)} MB, heap {Mb(EngineInfo.ManagedHeapSizeBytes)} MB, in use {Mb(EngineInfo.ManagedHeapUsedBytes)} MB)");
        yield return null;
        Diagnostics.PhoneLogFile.LogOsMemory("a game scene is about to load");
        yield return null;
        MapLoadingOverlay.ShowTransition(TransitionBackground, LoadingMapText, loadingFont);
        yield return null;
        loadingPanel.Alive()?.SetActive(true);
        yield return null;
        if (!Scenes.IsRegistered(gameSceneName))
        {
            Log.Warning($"[LOAD] The game scene \"{gameSceneName}\" is not part of this build.");
            yield break;
        }
        // Raised only for the length of the load and lowered once it is done, so later background
        // loading leaves more time for the running game.
        EngineInfo.BackgroundLoadingPriority = LoadingPriority.High;
        var load = Scenes.LoadAsync(gameSceneName);
        Log.Info($"[LOAD] LoadSceneAsync called at {DateTime.Now:HH:mm:ss.fff}");
        while (!load.IsDone)
            yield return null;
        Log.Info($"[LOAD] Game scene done loading at {DateTime.Now:HH:mm:ss.fff} (reserved {Mb(EngineInfo.ReservedMemoryBytes)} MB, heap {Mb(EngineInfo.ManagedHeapSizeBytes)} MB, in use {Mb(EngineInfo.ManagedHeapUsedBytes)} MB)");
        EngineInfo.BackgroundLoadingPriority = LoadingPriority.BelowNormal;
    }

    /// <summary>
    /// Megabyte is a double, so the division keeps its fraction and the cast then cuts it off:
    /// 1572864 bytes is 1.5 and logs as 1.
    /// </summary>
    static long Mb(long bytes) => (long)(bytes / Megabyte);
}
