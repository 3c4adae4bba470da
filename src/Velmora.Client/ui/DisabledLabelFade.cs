using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// A button's label fades with it when the button cannot be used: the button's own tint reaches only its picture,
/// and a bright caption on a dimmed plate still reads as a button to press.
/// </summary>
public sealed class DisabledLabelFade : Behaviour
{
    /// <summary>The label's tint while its button is disabled.</summary>
    public static readonly Color DisabledTint = new(0.62f, 0.62f, 0.62f, 0.55f);

    public Selectable? control;
    public Graphic? label;
    bool? _shownUsable;

    /// <summary>Speed: compares a flag a frame and writes the tint only when the button's state changed.</summary>
    protected override void LateUpdate()
    {
        var usable = control.Alive()?.IsInteractable() ?? true;
        if (_shownUsable == usable)
            return;
        _shownUsable = usable;
        if (label.Alive() is { } l)
            l.Tint = usable ? Color.White : DisabledTint;
    }
}
