/*
 * Collects and checks the sign-up fields, then runs two server requests in a row: one creates the
 * account, the next logs in with the password the first returned. A click on the next button and
 * the Return key both end in OnNextClicked, which stops at the first failed check and shows its
 * message. Each time the panel is enabled, the agreement flag is cleared and the world list is
 * loaded again. The next button doubles as the busy flag: SetLoading switches it off and Busy
 * reads it back. A successful login is handed to AuthManager.
 */
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Startup;

/// <summary>
/// Sign-up: a user name, an e-mail address twice, an optional patron code and a world. The server makes the
/// password and mails it; the panel logs in with it at once and never shows it.
/// </summary>
public sealed class CreateAccountPanel : Behaviour
{
    public const int UsernameLimit = 16;

    public TextField? usernameField;
    public TextField? patronCodeField;
    public TextField? emailField;
    public TextField? emailConfirmField;
    public Dropdown? serverDropdown;
    public Button? nextButton;
    public Button? closeButton;
    public TextLabel? errorText;
    public Node? loadingIndicator;
    /// <summary>
    /// The dropdown's value is used as an index into this list, so the order of both must agree.
    /// </summary>
    List<WorldInfo> _worlds = [];
    bool _agreedHere;

    protected override void Start()
    {
        nextButton?.OnClick.AddListener(OnNextClicked);
        closeButton?.OnClick.AddListener(() => AuthManager.Instance?.ShowState(AuthManager.AuthState.Welcome));
        errorText.Alive()?.Node.SetActive(false);
        loadingIndicator.Alive()?.SetActive(false);
        if (usernameField != null)
            usernameField.CharacterLimit = UsernameLimit;
    }

    protected override void OnEnable()
    {
        _agreedHere = false;
        LoadServers();
    }

    protected override void Update()
    {
        if (PanelKeys.SubmitPressed)
        {
            OnNextClicked();
            return;
        }
        if (PanelKeys.TabPressed)
            PanelKeys.TabRing(usernameField, emailField, emailConfirmField, patronCodeField);
    }

    public async void LoadServers()
    {
        // Emptied before the wait, so a submit during the load stops at the "No servers available"
        // check instead of using an old world. A null answer from the helper leaves the list as it
        // is.
        if (serverDropdown.Alive() is not null)
            _worlds = [];
        if (await WorldDropdownHelper.LoadForPanelAsync(this, serverDropdown, ShowError) is { } worlds)
            _worlds = worlds;
    }

    public void ShowError(string message) => WorldDropdownHelper.ShowError(errorText, message);

    bool Busy => nextButton.Alive() is { Interactable: false };

    public void SetLoading(bool loading)
    {
        if (nextButton.Alive() is { } next) next.Interactable = !loading;
        loadingIndicator.Alive()?.SetActive(loading);
        // Starting to load hides the error, and ending it does not bring the error back. ShowError
        // therefore has to come after SetLoading.
        if (loading) errorText.Alive()?.Node.SetActive(false);
    }

    public async void OnNextClicked()
    {
        if (Busy)
            return;
        var username = (usernameField?.Text ?? "").Trim();
        var email = (emailField?.Text ?? "").Trim();
        var confirm = (emailConfirmField?.Text ?? "").Trim();
        if (username.Length == 0)
        {
            ShowError("Please enter a username.");
            return;
        }
        if (email.Length == 0 || !email.Contains('@'))
        {
            ShowError("Please enter a valid email address.");
            return;
        }
        // Case is ignored, so two entries that differ only in capitals match; the first field's
        // text is the one sent.
        if (!string.Equals(email, confirm, StringComparison.OrdinalIgnoreCase))
        {
            ShowError("Email addresses do not match.");
            return;
        }
        if (_worlds.Count == 0)
        {
            ShowError("No servers available. Please try again.");
            return;
        }
        // The clamp keeps the index inside the list: with 3 worlds a value of 5 picks index 2, and
        // -1 or a missing dropdown picks 0.
        var world = _worlds[Math.Clamp(serverDropdown?.Value ?? 0, 0, _worlds.Count - 1)];
        if (world.Offline)
        {
            ShowError(world.Name + " is currently offline.");
            return;
        }
        if (!_agreedHere)
        {
            TermsAgreement.Ask(() =>
            {
                // The flag must be set before the method is called again, or the second pass would
                // ask once more. That pass starts from the top, so the fields and the world are
                // read and checked afresh.
                _agreedHere = true;
                OnNextClicked();
            }, null, always: false);
            return;
        }
        SessionData.WorldId = world.WorldId;
        var patron = (patronCodeField?.Text ?? "").Trim();
        try
        {
            SetLoading(true);
            var account = await ServerServiceLocator.Service.CreateAccountAsync(username, patron, email);
            // The panel may be gone by the time the answer arrives, so nothing on it is touched
            // until this check has passed.
            if (this.Alive() == null)
                return;
            SetLoading(false);
            if (!account.Success)
            {
                ShowError(account.ErrorMessage ?? "");
                return;
            }
            // There is no await between the switch-off above and this line, so no click can slip
            // in between the two requests.
            SetLoading(true);
            var login = await ServerServiceLocator.Service.LoginAsync(username, account.GeneratedPassword);
            if (this.Alive() == null)
                return;
            SetLoading(false);
            if (login.Success)
                AuthManager.Instance?.OnLoginSuccess(login);
            else
                ShowError(login.ErrorMessage ?? "");
        }
        catch (Exception e)
        {
            // The try block spans both requests, so an exception from either ends in the same
            // message with the button on again.
            Log.Warning($"[Login] Sign-up failed: {e.Message}");
            if (this.Alive() == null)
                return;
            SetLoading(false);
            ShowError(AuthManager.CouldNotReach);
        }
    }
}
