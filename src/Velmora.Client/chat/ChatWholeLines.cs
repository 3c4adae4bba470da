using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Chat;

/// <summary>
/// Keeps the chat's window a whole number of lines high while the text runs past it, so that with the newest line
/// at the bottom the oldest one shown is never cut through at the top: what is left over above the lines (less
/// than a line) stays empty. The window keeps its full height while all the text fits.
/// </summary>
public sealed class ChatWholeLines : Behaviour
{
    public ScrollView? scroll;
    public TextLabel? text;

    protected override void LateUpdate()
    {
        if (scroll.Alive() is not { } s || text.Alive() is not { } label || Node.Transform is not RectTransform view
            || view.ParentRect is not { } frame)
            return;
        var room = frame.Rect.Height - view.OffsetMin.Y;
        var needed = label.PreferredHeight;
        // The chat's lines all stand the same distance apart, spacing between messages included.
        var pitch = label.LineCount > 1 ? needed / label.LineCount : 0;
        var spare = 0f;
        if (pitch > 1 && needed > room + 0.5f)
        {
            // The text shown ends at the window's bottom; the window's top then falls on a line's top when the
            // text above it is a whole number of lines.
            var hidden = MathF.Ceiling((needed - room) / pitch - 0.01f) * pitch;
            spare = Math.Clamp(room - (needed - hidden), 0, pitch - 0.5f);
        }
        if (MathF.Abs(-view.OffsetMax.Y - spare) < 0.25f)
            return;
        var atBottom = s.VerticalNormalizedPosition <= 0.001f;
        view.OffsetMax = new(view.OffsetMax.X, -spare);
        if (atBottom)
            s.VerticalNormalizedPosition = 0;
    }
}
