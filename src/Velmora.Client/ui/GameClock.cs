using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Ui;

/// <summary>The game time on the HUD, in United Kingdom time.</summary>
public sealed class GameClock : Behaviour
{
    public TextLabel? clockText;

    protected override void Update()
    {
        if (clockText.Alive() is not { } label) return;
        var text = Velmora.Engine.Platform.UkTime.Now.ToString("HH:mm:ss");
        if (label.Text != text) label.Text = text;
    }
}
