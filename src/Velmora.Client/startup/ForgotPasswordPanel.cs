/*
 * Runs the reset as two routines, SendCode and Verify, one for each step of the panel. Both start
 * a server task, yield once a frame until it completes, then read its outcome on the panel.
 * SendCode stores the user name on success and opens step 2; Verify sends that stored name with
 * the typed code. After a successful check the panel shows its message for a few seconds and then
 * goes to the login state. Enabling the panel returns it to step 1 with empty fields.
 */
using System.Collections;
using Velmora.Client.Net;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Startup;

/// <summary>
/// A forgotten password in two steps: the server mails a reset code for the user name, then checks the code and
/// mails a new password. The panel never sees a password.
/// </summary>
public sealed class ForgotPasswordPanel : Behaviour
{
    static readonly Color ErrorColour = new(1f, 0.35f, 0.35f, 1f);
    static readonly Color ProgressColour = new(0.6f, 1f, 0.6f, 1f);
    const float BackToLoginSeconds = 3;

    public Node? step1;
    public TextField? usernameField;
    public Button? sendCodeButton;
    public Node? step2;
    public TextField? codeField;
    public Button? verifyButton;
    public Button? backButton;
    public TextLabel? statusText;
    public Node? loadingIndicator;
    /// <summary>
    /// Set only once the server has accepted the name, so Verify uses the name the code was
    /// requested for, whatever the text field holds by then.
    /// </summary>
    string _pendingUsername = "";

    protected override void Awake()
    {
        sendCodeButton?.OnClick.AddListener(OnSendCodeClicked);
        verifyButton?.OnClick.AddListener(OnVerifyClicked);
        backButton?.OnClick.AddListener(OnBackClicked);
    }

    protected override void OnEnable()
    {
        ShowStep(1);
        SetStatus("", false);
        usernameField?.SetTextWithoutNotify("");
        codeField?.SetTextWithoutNotify("");
    }

    public void ShowStep(int step)
    {
        // A step other than 1 or 2 hides both nodes. SetLoading(false) also switches the buttons
        // back on, which undoes the lock Verify leaves after a success.
        step1.Alive()?.SetActive(step == 1);
        step2.Alive()?.SetActive(step == 2);
        SetLoading(false);
    }

    public void SetStatus(string message, bool error)
    {
        if (statusText.Alive() is not { } s)
            return;
        // Escaped so that markup characters in a server message appear as plain text.
        s.Text = RichText.Escape(message);
        s.Color = error ? ErrorColour : ProgressColour;
        // An empty message hides the label, which is how SetStatus("", false) clears an old
        // status.
        s.Node.SetActive(message.Length > 0);
    }

    public void SetLoading(bool loading)
    {
        loadingIndicator.Alive()?.SetActive(loading);
        if (sendCodeButton.Alive() is { } a) a.Interactable = !loading;
        if (verifyButton.Alive() is { } b) b.Interactable = !loading;
    }

    public void OnBackClicked() => AuthManager.Instance?.ShowState(AuthManager.AuthState.Login);

    public void OnSendCodeClicked()
    {
        var username = (usernameField?.Text ?? "").Trim();
        if (username.Length == 0)
        {
            SetStatus("Enter your username.", true);
            return;
        }
        StartRoutine(SendCode(username));
    }

    IEnumerator SendCode(string username)
    {
        SetLoading(true);
        SetStatus("", false);
        var request = ServerServiceLocator.Service.ForgotPasswordAsync(username);
        // Waiting by polling means a failed request does not throw here; the exception stays in
        // the task. Result would throw it, so IsCompletedSuccessfully has to be tested first.
        while (!request.IsCompleted)
            yield return null;
        SetLoading(false);
        if (request.IsCompletedSuccessfully && request.Result is { Success: true })
        {
            _pendingUsername = username;
            // ShowStep leaves the status label alone, so this message stays visible above the
            // switch to step 2.
            SetStatus("Code sent! Check your email.", false);
            ShowStep(2);
            yield break;
        }
        SetStatus(Reason(request, "Something went wrong. Try again."), true);
    }

    public void OnVerifyClicked()
    {
        var code = (codeField?.Text ?? "").Trim();
        if (code.Length == 0)
        {
            SetStatus("Enter the code from your email.", true);
            return;
        }
        StartRoutine(Verify(code));
    }

    IEnumerator Verify(string code)
    {
        SetLoading(true);
        SetStatus("", false);
        var request = ServerServiceLocator.Service.VerifyResetCodeAsync(_pendingUsername, code);
        while (!request.IsCompleted)
            yield return null;
        SetLoading(false);
        if (request.IsCompletedSuccessfully && request.Result is { Success: true })
        {
            SetStatus("Done! A new password has been sent to your email.", false);
            // SetLoading(false) has just switched both buttons on. They go off again so that no
            // new request starts during the pause, this time without the loading indicator. The
            // back button keeps working.
            if (sendCodeButton.Alive() is { } a) a.Interactable = false;
            if (verifyButton.Alive() is { } b) b.Interactable = false;
            yield return Wait.Seconds(BackToLoginSeconds);
            AuthManager.Instance?.ShowState(AuthManager.AuthState.Login);
            yield break;
        }
        SetStatus(Reason(request, "Invalid or expired code."), true);
    }

    /// <summary>The server's own words when it gave some (an empty text stays empty), else the fallback.</summary>
    static string Reason<T>(Task<T> request, string fallback) where T : class
    {
        // A failed or cancelled task, or a null result, gives the fallback before the type is
        // looked at. A result of a type the switch does not list gives null and so the fallback
        // too.
        if (!request.IsCompletedSuccessfully || request.Result is not { } result)
            return fallback;
        var message = result switch
        {
            ForgotPasswordResult f => f.ErrorMessage,
            VerifyResetCodeResult v => v.ErrorMessage,
            _ => null,
        };
        return message ?? fallback;
    }
}
