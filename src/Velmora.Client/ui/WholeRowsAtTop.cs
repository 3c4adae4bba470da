using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// A scroll box that opens at its top ends its window above the first row or line that would stand across its foot,
/// so that a pop-up's text and tables are never shown cut through the middle on opening: what is left below (less
/// than a row) stays empty, and the edge shade says there is more. Scrolled away from the top, the window has its
/// full height again.
/// </summary>
public sealed class WholeRowsAtTop : Behaviour
{
    /// <summary>A piece taller than this share of the window (a table's backing) is not a row to keep whole.</summary>
    const float RowShare = 0.5f;

    ScrollView? _scroll;
    float? _designBottom;
    readonly List<(float Top, float Bottom)> _rows = [];

    public static WholeRowsAtTop Attach(ScrollView scroll) => scroll.Node.Get<WholeRowsAtTop>() ?? scroll.Node.Add<WholeRowsAtTop>();

    protected override void LateUpdate()
    {
        if ((_scroll ??= Node.Get<ScrollView>()) is not { } s || s.Viewport is not { } view || s.Content is not { } content)
            return;
        _designBottom ??= view.OffsetMin.Y;
        var given = view.OffsetMin.Y - _designBottom.Value;
        var full = view.Rect.Height + given;
        var gap = 0f;
        var scale = view.LossyScale.Y;
        if (s.VerticalNormalizedPosition >= 0.999f && content.Rect.Height > full + 0.5f && scale > 0)
        {
            var top = content.WorldRect.YMax;
            Collect(content.Node, top, scale);
            gap = full - Cut(_rows, full, RowShare * full);
        }
        if (MathF.Abs(gap - given) < 0.25f)
            return;
        view.OffsetMin = view.OffsetMin with { Y = _designBottom.Value + gap };
        s.VerticalNormalizedPosition = gap > 0 ? 1 : s.VerticalNormalizedPosition;
    }

    /// <summary>The rows drawn in the content, as distances down from its top in the window's units: each line of a
    /// text, and each picture.</summary>
    void Collect(Node content, float top, float scale)
    {
        _rows.Clear();
        foreach (var graphic in content.GetAllInChildren<Graphic>())
        {
            if (!graphic.IsActiveAndEnabled || graphic.Transform is not RectTransform rt)
                continue;
            var world = rt.WorldRect;
            if (graphic is TextLabel label && label.Layout.Lines.Count > 1)
            {
                var k = rt.Rect.Height > 0 ? world.Height / rt.Rect.Height : scale;
                foreach (var line in label.Layout.Lines)
                    _rows.Add(((top - world.YMax + (-line.Baseline - line.Ascender) * k) / scale,
                        (top - world.YMax + (-line.Baseline + line.Descender) * k) / scale));
            }
            else
                _rows.Add(((top - world.YMax) / scale, (top - world.YMin) / scale));
        }
    }

    /// <summary>
    /// The lowest foot for a window of the given height, measured down from the content's top, that no row stands
    /// across: the height itself when nothing is cut there, else the top of the highest row that would be. Rows
    /// taller than the given limit are left out. Where rows lying across each other would lift the foot to the very
    /// top, the window keeps its height: a cut row is better than an empty window.
    /// </summary>
    internal static float Cut(IReadOnlyList<(float Top, float Bottom)> rows, float height, float tallest)
    {
        var foot = height;
        for (var moved = true; moved;)
        {
            moved = false;
            foreach (var (top, bottom) in rows)
                if (bottom - top <= tallest && top < foot - 0.5f && bottom > foot + 0.5f)
                {
                    foot = top;
                    moved = true;
                }
        }
        return foot < 1 ? height : foot;
    }
}
