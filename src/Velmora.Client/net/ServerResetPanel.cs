using System.Globalization;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Net;

/// <summary>
/// The notice of a coming server update: shown by a warning (with the time left) and by the restart itself, hidden
/// by its close button or a cancellation. Each part is optional; a missing one is skipped.
/// </summary>
public sealed partial class ServerResetPanel : Single<ServerResetPanel>
{
    public Node? panelRoot;
    public TextLabel? headerText;
    public TextLabel? bodyText;
    public TextLabel? footerText;
    public Button? closeButton;

    const int SecondsPerMinute = 60;
    const int MinutesFormFrom = 120;

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(Hide);
        panelRoot?.SetActive(false);
    }

    /// <summary>"{n} minutes" from two minutes on, "1 minute" within the last two, then "{n} seconds".</summary>
    public static string TimeText(int seconds)
    {
        if (seconds >= MinutesFormFrom)
            return string.Format(CultureInfo.InvariantCulture, "{0} minutes", seconds / SecondsPerMinute);
        if (seconds >= SecondsPerMinute)
            return "1 minute";
        return string.Format(CultureInfo.InvariantCulture, "{0} seconds", seconds);
    }

    public void ShowWarning(int secondsRemaining)
    {
        Show("⚠  SERVER UPDATE",
            "The Ostrawyn server will go down for an update in <b>" + TimeText(secondsRemaining) +
            "</b>.\n\nYour progress has been saved. All players will be disconnected when the server goes down and reconnection will be available shortly after.",
            "You may close this notice. You will be automatically returned to the login screen when the update begins.");
    }

    public void ShowRestarting()
    {
        Show("SERVER UPDATE IN PROGRESS",
            "The server is now going down for an update.\nReturning you to the login screen…",
            "Your progress has been saved. The server will be back online shortly.");
    }

    public void Hide() => panelRoot?.SetActive(false);

    void Show(string header, string body, string footer)
    {
        if (headerText != null)
            headerText.Text = header;
        if (bodyText != null)
            bodyText.Text = body;
        if (footerText != null)
            footerText.Text = footer;
        panelRoot?.SetActive(true);
    }
}
