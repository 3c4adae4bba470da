/*
 * Runs the panel where a player without a nation joins an existing one. A click or the submit key
 * leads to OnJoinClicked, which checks the session and the name, switches the button off and
 * starts the Join routine. Join polls the server request once per frame, then either hands the
 * result to AuthManager, which fills the session and loads the game, or shows a short reason. The
 * button's Interactable flag doubles as the mark that a request is running.
 */
using System.Collections;
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Startup;

/// <summary>Joining an existing nation by its name and, where it has one, its join password.</summary>
public sealed class AuthJoinNationPanel : Behaviour
{
    public TextField? nationNameInput;
    public TextField? passwordInput;
    public Button? joinButton;
    public Button? backButton;
    public TextLabel? statusText;

    /// <summary>
    /// Listeners are added here and not in OnEnable, which runs at each showing of the panel and
    /// would stack up a further listener each time.
    /// </summary>
    protected override void Start()
    {
        joinButton?.OnClick.AddListener(OnJoinClicked);
        backButton?.OnClick.AddListener(() => AuthManager.Instance?.ShowState(AuthManager.AuthState.Limbo));
    }

    protected override void OnEnable()
    {
        nationNameInput?.SetTextWithoutNotify("");
        passwordInput?.SetTextWithoutNotify("");
        SetStatus("");
        // A join cut short by Back leaves the button off; a fresh visit starts with it on.
        if (joinButton.Alive() is { } b) b.Interactable = true;
    }

    protected override void Update()
    {
        if (PanelKeys.SubmitPressed)
        {
            // The key goes straight to the handler, past the button, so the handler itself has to
            // check that the button is on.
            OnJoinClicked();
            return;
        }
        if (PanelKeys.TabPressed)
            PanelKeys.TabRing(nationNameInput, passwordInput);
    }

    public void SetStatus(string message)
    {
        // Escaped because some messages hold server text, which must not be read as markup.
        if (statusText.Alive() is { } s) s.Text = RichText.Escape(message);
    }

    public void OnJoinClicked()
    {
        // Stops a second request while one is under way. A missing button does not match the
        // pattern, so it does not block joining.
        if (joinButton.Alive() is { Interactable: false })
            return;
        if (!SessionData.IsLoggedIn || string.IsNullOrEmpty(SessionData.WorldId))
        {
            SetStatus("Not logged in.");
            return;
        }
        // The name is trimmed, so a name of spaces counts as empty; the password is sent exactly
        // as typed, since spaces may belong to it.
        var name = (nationNameInput?.Text ?? "").Trim();
        var password = passwordInput?.Text ?? "";
        if (name.Length == 0)
        {
            SetStatus("Please enter a nation name.");
            return;
        }
        SetStatus("Joining...");
        if (joinButton.Alive() is { } b) b.Interactable = false;
        StartRoutine(Join(name, password));
    }

    IEnumerator Join(string name, string password)
    {
        var request = ServerServiceLocator.Service.JoinNationAsync(SessionData.WorldId, name, password);
        while (!request.IsCompleted)
            yield return null;
        // Switched on again before the outcome is looked at, so each kind of failure leaves the
        // player able to retry.
        if (joinButton.Alive() is { } b) b.Interactable = true;
        // Catches both a faulted and a cancelled request. Result would throw for either, so it is
        // read only after this check; Exception is null for a cancelled one, hence the null-safe
        // access in the log line.
        if (!request.IsCompletedSuccessfully)
        {
            Log.Warning($"[JoinNation] Join failed: {request.Exception?.GetBaseException().Message}");
            SetStatus(AuthManager.CouldNotReach);
            yield break;
        }
        var result = request.Result;
        if (result.Success)
        {
            AuthManager.Instance?.OnNationJoined(result);
            yield break;
        }
        SetStatus(Refusal(result.ErrorMessage));
    }

    /// <summary>The server's refusals, shortened to the texts a player can act on.</summary>
    public static string Refusal(string? message)
    {
        // Matches case-sensitive beginnings. "Incorrect join password" becomes "Incorrect
        // password.", a "Nation is full" message passes whole with any detail after it, and null
        // or an unknown text ends as "Unable to join."
        var m = message ?? "";
        if (m.StartsWith("Nation is full", StringComparison.Ordinal)) return m;
        if (m.StartsWith("Incorrect", StringComparison.Ordinal)) return "Incorrect password.";
        if (m.StartsWith("Nation not found", StringComparison.Ordinal)) return "Nation not found.";
        return "Unable to join.";
    }
}
