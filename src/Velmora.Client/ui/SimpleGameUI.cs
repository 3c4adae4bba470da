using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Ui;

/// <summary>The HUD's one-line message display: the side menu reports here what it opened, closed or refused.</summary>
public sealed class SimpleGameUI : Behaviour
{
    public TextLabel? statsText;
    public TextLabel? messageText;

    public int playerLevel = 1;
    public int gold = 10000;
    public int energy = 500;
    public int manpower = 250;
    public string currentMessage = "";

    /// <summary>Shows one line on the HUD and writes it to the log.</summary>
    public void ShowMessage(string message)
    {
        currentMessage = message;
        if (messageText.Alive() is { } label) label.Text = message;
        Log.Info(message);
    }
}
