/*
 * Fills the update panel for a blocked, idle or taken-over session and runs what its button
 * starts. Each Show method goes through OpenPanel, which resets the texts and hides the bar, then
 * gives the single shared button its label, size and action. The button leads to a login with the
 * remembered token, to the welcome state, or to Reconnect, which checks the version and loads the
 * stats before the game scene. _barShown carries the bar's position from frame to frame. Widgets
 * are reached through Alive, so one that is gone is skipped.
 */
using System.Collections;
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Startup;

public sealed partial class VersionChecker
{
    /// <summary>
    /// The button's size before any scaling, taken at the first Resize; zero means not measured
    /// yet.
    /// </summary>
    Vector2 _retryDesignSize;

    void OpenPanel(string status)
    {
        AuthManager.Instance?.ShowState(AuthManager.AuthState.None);
        updatePanel.Alive()?.SetActive(true);
        SetTitle("");
        SetStatus(status);
        progressBar.Alive()?.Node.SetActive(false);
    }

    void ShowBlockedPanel(string why, bool savedLogin)
    {
        OpenPanel(why);
        // Done once: the current font size becomes the upper limit before auto-sizing can alter
        // it.
        if (statusText.Alive() is { } s && !s.AutoSize)
        {
            s.MaxSize = s.FontSize;
            s.MinSize = 14;
            s.AutoSize = true;
        }
        if (savedLogin)
            ArmButton("Log Back In", 1.3f, 1.15f, OnLogBackInClicked);
        else
            ArmButton("Back", 1, 1, OnReturnToLoginClicked);
    }

    void ShowIdlePanel()
    {
        OpenPanel(IdleText);
        if (retryButton.Alive() is not { } b)
            return;
        SetButtonText(b, "Reload", fitted: false);
        Resize(b, 1, 1);
        // The button is shared by the panels, so an earlier panel's action would run as well if
        // left attached.
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(OnReloadClicked);
        b.Node.SetActive(true);
    }

    void ShowOtherDevicePanel()
    {
        OpenPanel(OtherDeviceText);
        ArmButton("Log Back In", 1.3f, 1.15f, OnLogBackInClicked);
    }

    void ArmButton(string label, float w, float h, Action onClick)
    {
        if (retryButton.Alive() is not { } b)
            return;
        SetButtonText(b, label, fitted: true);
        Resize(b, w, h);
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(onClick);
        b.Node.SetActive(true);
    }

    static void SetButtonText(Button b, string text, bool fitted)
    {
        if (b.Node.GetInChildren<TextLabel>(includeHidden: true) is not { } label)
            return;
        label.Text = text;
        if (!fitted)
            return;
        float width = b.Node.Rect().Size.X;
        // A 200 wide button gets 28 on each side; a width of zero, with no layout yet, falls back
        // to 12.
        float margin = width > 0 ? width * 0.14f : 12;
        label.Node.Fill(margin, margin);
        label.Alignment = HorizontalAlign.Center;
        label.Wrap = false;
        if (!label.AutoSize)
        {
            label.MaxSize = label.FontSize;
            label.MinSize = 8;
            label.AutoSize = true;
        }
    }

    void Resize(Button b, float w, float h)
    {
        var rt = b.Node.Rect();
        // Scaling from the recorded size keeps factors from piling up: 200 at 1.3 is 260 however
        // often it is applied.
        if (_retryDesignSize == Vector2.Zero)
            _retryDesignSize = rt.Size;
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, _retryDesignSize.X * w);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, _retryDesignSize.Y * h);
        // Arrange places the button by its height, so the next LateUpdate has to run it again.
        _arranged = default;
    }

    void SetTitle(string text)
    {
        if (titleText.Alive() is { } t) t.Text = text;
    }

    void SetStatus(string text)
    {
        // Escaped, so that markup characters in a message show as plain text.
        if (statusText.Alive() is { } s) s.Text = RichText.Escape(text);
    }

    void ShowBar(float value)
    {
        if (progressBar.Alive() is not { } bar)
            return;
        bar.Node.SetActive(true);
        bar.SetValueWithoutNotify(value);
    }

    public void OnLogBackInClicked()
    {
        // Hidden while the attempt runs, so a second click cannot start another.
        retryButton.Alive()?.Node.SetActive(false);
        SetStatus("Logging back in...");
        // With no manager or no remembered token there is nothing to resume, and the player goes
        // to the welcome state instead.
        if (AuthManager.Instance is not { } auth || !RememberedLogin.Has)
        {
            OnReturnToLoginClicked();
            return;
        }
        auth.StartRoutine(LogBackIn(auth));
    }

    IEnumerator LogBackIn(AuthManager auth)
    {
        // Set by the callback during the wait below. After a failure the panel stays up with the
        // message and a "Log In" button.
        bool failed = false;
        yield return auth.StartRoutine(auth.ResumeRemembered(waitForVersionCheck: false, onFailed: text =>
        {
            failed = true;
            SetStatus(text);
            ArmButton("Log In", 1, 1, OnReturnToLoginClicked);
        }));
        // The terms may be asked first; the cover waits for the answer.
        while (TermsAgreement.IsOpen)
            yield return null;
        // Unless the game is loading, a login panel (no nation, or the terms declined) shows now: the cover must go.
        if (!failed && !auth.LoadingGame)
            updatePanel.Alive()?.SetActive(false);
    }

    public void OnReturnToLoginClicked()
    {
        SessionData.Clear();
        SessionData.LoggedOutForIdleTimeout = false;
        SessionData.LoggedOutByOtherDevice = false;
        // Hiding the panel is enough; LateUpdate takes the cover down with it.
        updatePanel.Alive()?.SetActive(false);
        AuthManager.Instance?.ShowState(AuthManager.AuthState.Welcome);
    }

    public void OnReloadClicked()
    {
        retryButton.Alive()?.Node.SetActive(false);
        SetStatus("Loading...");
        _barShown = 0;
        ShowBar(0);
        StartRoutine(Reconnect());
    }

    /// <summary>Back into the game after an idle time-out: the session token is still held.</summary>
    IEnumerator Reconnect()
    {
        // Both waits below measure from this moment, so the bar goes on during the second instead
        // of starting over.
        double t0 = Time.Realtime;
        _barShown = 0;
        var request = AskVersion();
        while (!request.IsDone)
        {
            Glide(EasedWaitProgress((float)(Time.Realtime - t0)));
            yield return null;
        }
        var reply = ReadVersion(request);
        if (reply == null)
        {
            // No reply, or one that is not a version record: the server cannot be used yet.
            SetStatus("Unable to connect to server.");
            // The button still carries OnReloadClicked, so showing it again offers another try.
            retryButton.Alive()?.Node.SetActive(true);
            yield break;
        }
        // Any differing version counts, not just a higher one, and only on Windows; an empty
        // version is ignored. RunUpdate then takes over and the game is not loaded from here.
        if (EngineInfo.IsWindows && !string.IsNullOrEmpty(reply.version) && reply.version != ClientVersion)
        {
            SetTitle(UpdateTitleText);
            StartRoutine(RunUpdate());
            yield break;
        }
        var stats = ServerServiceLocator.Service.LoadStatsAsync(SessionData.WorldId);
        while (!stats.IsCompleted)
        {
            Glide(EasedWaitProgress((float)(Time.Realtime - t0)));
            yield return null;
        }
        // The order matters: Result throws on a failed or cancelled task, so it is read only after
        // success is known.
        if (!stats.IsCompletedSuccessfully || stats.Result is not { Success: true })
        {
            SetStatus("Server down.");
            if (retryButton.Alive() is { } b)
            {
                // Swaps the reload action for the way back to the welcome state; with both
                // attached, one click would start both.
                b.OnClick.RemoveListener(OnReloadClicked);
                SetButtonText(b, "Log In Again", fitted: false);
                b.OnClick.AddListener(OnReturnToLoginClicked);
                b.Node.SetActive(true);
            }
            yield break;
        }
        // Both replies are in; the scene waits until the bar has visibly filled.
        while (_barShown < 0.999f)
        {
            Glide(1);
            yield return null;
        }
        progressBar.Alive()?.SetValueWithoutNotify(1);
        AuthManager.Instance?.LoadGameScene();
    }

    /// <summary>Moves the shown bar towards the target at a fixed pace, so a fast reply still glides to full.</summary>
    void Glide(float target)
    {
        // Unscaled time keeps the pace independent of the game's time scale.
        _barShown = GlideStep(_barShown, target, Time.UnscaledDeltaTime);
        progressBar.Alive()?.SetValueWithoutNotify(_barShown);
    }

    internal static float GlideStep(float shown, float target, float deltaTime)
    {
        target = Math.Clamp(target, 0, 1);
        float step = deltaTime * BarGlidePerSecond;
        // Lands exactly on the target once it is within one step, so the bar neither overshoots
        // nor swings around it. With a step of 0.1 and a target of 1, 0.35 becomes 0.45 and 0.95
        // becomes 1; a lower target moves it back at the same pace.
        return MathF.Abs(target - shown) <= step ? target : shown + MathF.Sign(target - shown) * step;
    }
}
