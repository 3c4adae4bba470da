using Velmora.Client.Net;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Startup;

/// <summary>The first panel: on to sign-up or log-in, and once the notice a previous session left behind.</summary>
public sealed class WelcomePanel : Behaviour
{
    public Button? startNewNationButton;
    public Button? loginButton;
    public Dropdown? languageDropdown;
    public TextLabel? notificationText;

    string? _shownNotice;

    protected override void Start()
    {
        startNewNationButton?.OnClick.AddListener(() => AuthManager.Instance?.GoToNewPlayer());
        loginButton?.OnClick.AddListener(() => AuthManager.Instance?.GoToLogin());
    }

    protected override void OnEnable()
    {
        if (notificationText.Alive() is not { } text)
            return;
        var notice = SessionData.PendingAuthNotification;
        if (string.IsNullOrEmpty(notice))
        {
            text.Node.SetActive(false);
            return;
        }
        Show(text, notice);
        _shownNotice = notice;
        SessionData.PendingAuthNotification = null;
    }

    /// <summary>Shows again the notice this panel showed last, when an automatic resume hid it before it could be read.</summary>
    public void RepeatNotice()
    {
        if (notificationText.Alive() is { } text && !string.IsNullOrEmpty(_shownNotice))
            Show(text, _shownNotice);
    }

    static void Show(TextLabel text, string notice)
    {
        text.Text = RichText.Escape(notice);
        text.Node.SetActive(true);
    }
}
