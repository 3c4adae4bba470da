using Velmora.Client.Startup;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Ui;

/// <summary>The game time on the HUD, in United Kingdom time. On phones it is a little larger, about the same middle.</summary>
public sealed class GameClock : Behaviour
{
    public const float PhoneExtraFontSize = 2;
    const string Format = "HH:mm:ss";

    public TextLabel? clockText;

    protected override void Start()
    {
        if (Screen.IsPhone && clockText.Alive() is { } label)
            GrowKeepingMiddle(label, PhoneExtraFontSize);
    }

    protected override void Update()
    {
        if (clockText.Alive() is not { } label) return;
        // The text is made once a second, so that the frames between allocate nothing.
        var now = GameTime.Now;
        var second = now.Ticks / TimeSpan.TicksPerSecond;
        if (second == _shownSecond && label.Text.Length > 0) return;
        _shownSecond = second;
        var text = now.ToString(Format, System.Globalization.CultureInfo.InvariantCulture);
        if (label.Text != text) label.Text = text;
    }

    long _shownSecond = long.MinValue;

    /// <summary>Raises the font size and moves the label so that its text keeps its vertical centre.</summary>
    internal static void GrowKeepingMiddle(TextLabel label, float extra)
    {
        label.Text = GameTime.Now.ToString(Format, System.Globalization.CultureInfo.InvariantCulture);
        var before = label.TextBounds.Center.Y;
        label.FontSize += extra;
        var after = label.TextBounds.Center.Y;
        var move = (before - after) * label.Transform.LocalScale.Y;
        if (move != 0)
            label.RectTransform.AnchoredPosition += new Vector2(0, move);
    }
}
