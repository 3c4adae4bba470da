using Velmora.Client.Net;
using Velmora.Client.Options;
using Velmora.Client.Sound;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Startup;

/// <summary>
/// The controller of the login scene: which of the seven login panels shows, the automatic resume of a remembered
/// login, and the one place where a login, a founded nation or a joined nation becomes a filled session and a load
/// of the game scene. The visible panel is the state; nothing else records it.
/// </summary>
public sealed partial class AuthManager : Single<AuthManager>
{
    public enum AuthState
    {
        Welcome = 0,
        NewPlayer = 1,
        Login = 2,
        NationCreate = 3,
        Limbo = 4,
        JoinNation = 5,
        ForgotPassword = 6,
        None = 7,
    }

    public const string LoginSceneName = "Auth";

    /// <summary>How long the automatic resume waits for the version gate, in real seconds.</summary>
    public const float AutoLoginVersionWaitSeconds = 20f;

    public Node? welcomePanel;
    public Node? newPlayerPanel;
    public Node? loginPanel;
    public Node? nationCreatePanel;
    public Node? loadingPanel;
    public Node? limboPanel;
    public Node? authJoinNationPanel;
    public Node? forgotPasswordPanel;
    public string gameSceneName = "Project";
    public Font? loadingFont;

    public Node? LoginPanelObject => loginPanel;

    protected override void Awake()
    {
        // Each visit to the login scene starts with a fresh network service that holds no token of its own.
        ServerServiceLocator.SetService(new NetworkServerService());
    }

    protected override void Start()
    {
        PosterScreen.ApplyToAuthBackground();
        AuthPhoneLayout.Add(welcomePanel, AuthPhoneLayout.Box.Welcome);
        AuthPhoneLayout.Add(newPlayerPanel, AuthPhoneLayout.Box.NewPlayer);
        AuthPhoneLayout.Add(loginPanel, AuthPhoneLayout.Box.Login);
        AuthPhoneLayout.Add(nationCreatePanel, AuthPhoneLayout.Box.NationCreate);
        AuthPhoneLayout.Add(limboPanel, AuthPhoneLayout.Box.Limbo);
        AuthPhoneLayout.Add(authJoinNationPanel, AuthPhoneLayout.Box.JoinNation);
        AuthPhoneLayout.Add(forgotPasswordPanel, AuthPhoneLayout.Box.ForgotPassword);

        if (!SessionData.LoggedOutForIdleTimeout)
            OptionsPanel.ApplySavedResolution();
        if (OptionsPanel.LoadBool("opt_music", true))
            MusicManager.Instance?.StartAuthMusic();
        EngineInfo.ScreenSleepTimeout = SystemSleepSetting;

        ShowState(SessionData.IsLoggedIn && !SessionData.HasNation ? AuthState.Limbo : AuthState.Welcome);

        if (!SessionData.LoggedOutForIdleTimeout && !SessionData.LoggedOutByOtherDevice && !SessionData.IsLoggedIn
            && RememberedLogin.Has)
            StartRoutine(ResumeRemembered(waitForVersionCheck: true, onFailed: _ =>
            {
                ShowState(AuthState.Welcome);
                // The resume hid the welcome panel just after it showed its notice; show that notice once more.
                welcomePanel.Alive()?.Get<WelcomePanel>()?.RepeatNotice();
            }));
    }

    const int SystemSleepSetting = EngineInfo.ScreenSleepsAsSystemSays;
    const int NeverSleep = EngineInfo.ScreenNeverSleeps;

    public void ShowState(AuthState state)
    {
        SetShown(welcomePanel, state == AuthState.Welcome);
        SetShown(newPlayerPanel, state == AuthState.NewPlayer);
        SetShown(loginPanel, state == AuthState.Login);
        SetShown(nationCreatePanel, state == AuthState.NationCreate);
        SetShown(limboPanel, state == AuthState.Limbo);
        SetShown(authJoinNationPanel, state == AuthState.JoinNation);
        SetShown(forgotPasswordPanel, state == AuthState.ForgotPassword);
    }

    static void SetShown(Node? panel, bool shown)
    {
        if (panel.Alive() is { } p && p.ActiveSelf != shown)
            p.SetActive(shown);
    }

    public void GoToWelcome() => ShowState(AuthState.Welcome);
    public void GoToNewPlayer() => ShowState(AuthState.NewPlayer);
    public void GoToCreateAccount() => ShowState(AuthState.NewPlayer);
    public void GoToLogin() => ShowState(AuthState.Login);
    public void GoToForgotPassword() => ShowState(AuthState.ForgotPassword);
    public void GoToLimbo() => ShowState(AuthState.Limbo);
    public void GoToJoinNation() => ShowState(AuthState.JoinNation);
    public void HideAllPanels() => ShowState(AuthState.None);
}
