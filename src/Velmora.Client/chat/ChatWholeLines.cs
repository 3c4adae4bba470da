using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Chat;

/// <summary>
/// Keeps the chat's window a whole number of lines high while the text runs past it, so that with the newest line
/// at the bottom the oldest one shown is never cut through at the top: what is left over above the lines (less
/// than a line) stays empty. Scrolled up to the oldest line, the window ends at the foot of a line instead, so that
/// the last line shown there is not cut through either. The window keeps its full height while all the text fits.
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
        var atTop = s.VerticalNormalizedPosition >= 0.999f;
        var spare = atTop ? SpareAtTop(label.Layout, label.PreferredHeight, room) : Spare(label.Layout, label.PreferredHeight, room);
        if (MathF.Abs(-view.OffsetMax.Y - spare) < 0.25f)
            return;
        var atBottom = s.VerticalNormalizedPosition <= 0.001f;
        view.OffsetMax = new(view.OffsetMax.X, -spare);
        if (atBottom)
            s.VerticalNormalizedPosition = 0;
        else if (atTop)
            s.VerticalNormalizedPosition = 1;
    }

    /// <summary>
    /// How much of the window's top to leave empty so that the text shown, its end against the window's bottom,
    /// begins at the top of a line: the window then starts at the first line that stands wholly below the cut.
    /// Taken from where the lines were laid out, as their heights and the gaps between them (within a message and
    /// between messages) need not all be the same. None while the text fits.
    /// </summary>
    internal static float Spare(TextLayout layout, float needed, float room)
    {
        var over = needed - room;
        if (over <= 0.5f)
            return 0;
        foreach (var line in layout.Lines)
        {
            // The layout runs downward from the text's top: a line's top lies its ascender above its baseline.
            var top = -line.Baseline - line.Ascender;
            if (top >= over - 0.01f)
                return Math.Clamp(room - (needed - top), 0, room);
        }
        return 0;
    }

    /// <summary>
    /// How much of the window's top to leave empty so that the text shown from its top ends at the foot of a line:
    /// the window then holds the lines that fit it wholly. None while the text fits.
    /// </summary>
    internal static float SpareAtTop(TextLayout layout, float needed, float room)
    {
        if (needed - room <= 0.5f)
            return 0;
        var foot = 0f;
        foreach (var line in layout.Lines)
        {
            // A line's foot lies its descender below its baseline, both measured down from the text's top.
            var bottom = -line.Baseline + line.Descender;
            if (bottom <= room + 0.01f)
                foot = MathF.Max(foot, bottom);
        }
        return foot > 0 ? Math.Clamp(room - foot, 0, room) : 0;
    }
}
