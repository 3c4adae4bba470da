/*
 * Takes the typed user name and password, stores the chosen world in SessionData and sends the
 * login. A click on the done button and the Return key both run OnDoneClicked. The worlds are
 * loaded on each enable into a list that the dropdown's value indexes. While a request runs
 * SetLoading holds the done button off, and Busy reads that state to refuse another submit. A
 * success goes to AuthManager; a failure is shown on the panel or passed to VersionChecker first.
 */
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Startup;

/// <summary>A returning player's log-in: user name, password and world.</summary>
public sealed class LoginPanel : Behaviour
{
    public TextField? usernameField;
    public TextField? passwordField;
    public Dropdown? serverDropdown;
    public Button? doneButton;
    public Button? closeButton;
    public Button? forgotPasswordButton;
    public TextLabel? errorText;
    public Node? loadingIndicator;
    List<WorldInfo> _worlds = [];

    protected override void Start()
    {
        if (passwordField != null)
            passwordField.ContentType = ContentType.Password;
        doneButton?.OnClick.AddListener(OnDoneClicked);
        closeButton?.OnClick.AddListener(() => AuthManager.Instance?.ShowState(AuthManager.AuthState.Welcome));
        forgotPasswordButton?.OnClick.AddListener(OnForgotPasswordClicked);
        errorText.Alive()?.Node.SetActive(false);
        loadingIndicator.Alive()?.SetActive(false);
    }

    protected override void OnEnable() => LoadServers();

    protected override void Update()
    {
        if (PanelKeys.SubmitPressed)
        {
            OnDoneClicked();
            return;
        }
        if (PanelKeys.TabPressed)
            PanelKeys.TabRing(usernameField, passwordField);
    }

    public void OnForgotPasswordClicked() => AuthManager.Instance?.ShowState(AuthManager.AuthState.ForgotPassword);

    public async void LoadServers()
    {
        // Cleared before the wait so that an index never points into an old list while the new one
        // loads; a null answer leaves the list untouched.
        if (serverDropdown.Alive() is not null)
            _worlds = [];
        if (await WorldDropdownHelper.LoadForPanelAsync(this, serverDropdown, ShowError) is { } worlds)
            _worlds = worlds;
    }

    public void ShowError(string message) => WorldDropdownHelper.ShowError(errorText, message);

    /// <summary>While a request runs the submit button is off, and Return is ignored too.</summary>
    bool Busy => doneButton.Alive() is { Interactable: false };

    public void SetLoading(bool loading)
    {
        // Acts only when the button, the indicator and the error label are all alive; if one is
        // missing, none of them changes.
        if (doneButton.Alive() is not { } done || loadingIndicator.Alive() is not { } indicator || errorText.Alive() is not { } error)
            return;
        done.Interactable = !loading;
        indicator.SetActive(loading);
        if (loading)
            error.Node.SetActive(false);
    }

    public async void OnDoneClicked()
    {
        if (Busy)
            return;
        var username = (usernameField?.Text ?? "").Trim();
        // Not trimmed, unlike the user name, because spaces can be part of a password.
        var password = passwordField?.Text ?? "";
        if (username.Length == 0)
        {
            ShowError("Please enter your username.");
            return;
        }
        // An empty list does not stop the login: the offline check is skipped and
        // SessionData.WorldId keeps the value it had.
        if (_worlds.Count > 0)
        {
            // The index is held inside the list: with 2 worlds a value of 4 picks index 1, and a
            // missing dropdown picks 0.
            var world = _worlds[Math.Clamp(serverDropdown?.Value ?? 0, 0, _worlds.Count - 1)];
            if (world.Offline)
            {
                ShowError(world.Name + " is currently offline.");
                return;
            }
            SessionData.WorldId = world.WorldId;
        }
        SetLoading(true);
        Log.Info($"[LOAD] LoginAsync sending at {DateTime.Now:HH:mm:ss.fff}");
        LoginResult result;
        try
        {
            result = await ServerServiceLocator.Service.LoginAsync(username, password);
        }
        catch (Exception e)
        {
            Log.Warning($"[Login] LoginAsync failed: {e.Message}");
            // The wait may outlast the panel, so its widgets are touched only while it is alive;
            // the warning is logged either way.
            if (this.Alive() != null)
            {
                SetLoading(false);
                ShowError(AuthManager.CouldNotReach);
            }
            return;
        }
        Log.Info($"[LOAD] LoginAsync returned at {DateTime.Now:HH:mm:ss.fff}");
        if (this.Alive() == null)
            return;
        SetLoading(false);
        // For a blocked login VersionChecker gets the message first, and the panel shows it only
        // when ShowBlocked returns false. Other failures go straight to ShowError.
        if (result.Success)
            AuthManager.Instance?.OnLoginSuccess(result);
        else if (!result.Blocked || !VersionChecker.ShowBlocked(result.ErrorMessage ?? "", savedLogin: false))
            ShowError(result.ErrorMessage ?? "");
    }
}
