using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// Keeps a label's letters at least <see cref="Smallest"/> window pixels high on a small window: the size the label
/// was given stays as it is wherever the window is large enough to draw it so, and is raised just enough where the
/// canvas would shrink it into small print. The label's own code may set its size at any time; the floor follows.
/// </summary>
public sealed class ReadableText : Behaviour
{
    /// <summary>The smallest letter, in window pixels, that a player is asked to read.</summary>
    public const float Smallest = 12;

    TextLabel? _label;
    (float Font, float Min, float Max) _design, _shown;

    public static ReadableText? Attach(TextLabel? label)
    {
        if (label == null)
            return null;
        return label.Node.Get<ReadableText>() ?? label.Node.Add<ReadableText>();
    }

    /// <summary>Floors every label under the node, hidden ones included.</summary>
    public static void AttachAll(Node? root)
    {
        if (root == null)
            return;
        foreach (var label in root.GetAllInChildren<TextLabel>(includeHidden: true))
            Attach(label);
    }

    protected override void LateUpdate()
    {
        if ((_label ??= Node.Get<TextLabel>()) is not { } label)
            return;
        var now = (label.FontSize, label.MinSize, label.MaxSize);
        // A size the label's own code wrote since the last frame is its new design.
        if (now != _shown)
            _design = now;
        var want = Floored(_design, WindowScale(label) * SmallestShare(label), label.PixelsPerUnit, label.AutoSize);
        if (want != now)
        {
            label.FontSize = want.Font;
            label.MinSize = want.Min;
            label.MaxSize = want.Max;
        }
        _shown = want;
    }

    /// <summary>Window pixels per unit of the label's size: its drawn width over its own width.</summary>
    static float WindowScale(TextLabel label)
    {
        var rect = label.RectTransform.Rect;
        var world = label.RectTransform.WorldRect;
        return rect.Width > 0 ? world.Width / rect.Width : rect.Height > 0 ? world.Height / rect.Height : 1;
    }

    /// <summary>
    /// The smallest letter the label draws as a share of its size: a second line set in a smaller size tag needs the
    /// whole label raised further. 1 while it draws no letter.
    /// </summary>
    static float SmallestShare(TextLabel label)
    {
        var layout = label.Layout;
        if (!(layout.FontSize > 0))
            return 1;
        var smallest = float.PositiveInfinity;
        foreach (var glyph in layout.Glyphs)
            if (glyph.Kind == GlyphKind.Glyph && glyph.Size > 0)
                smallest = MathF.Min(smallest, glyph.Size);
        return float.IsPositiveInfinity(smallest) ? 1 : MathF.Min(1, smallest / layout.FontSize);
    }

    /// <summary>
    /// The design sizes raised so that the smallest letter the label may draw is <see cref="Smallest"/> window pixels:
    /// a fixed size itself, a fitted one its lower bound (and its upper bound with it, when that lies lower still).
    /// Only a window smaller than the one the screens are laid out for (its canvas drawn at under one pixel a unit)
    /// is floored: there, and on any larger window, every size stays as it was set.
    /// </summary>
    internal static (float Font, float Min, float Max) Floored((float Font, float Min, float Max) design, float scale, float canvasScale,
        bool fitted)
    {
        // A hair's tolerance: a canvas scaled from the window's own width and height may land a rounding short of 1.
        if (!(scale > 0) || canvasScale >= 0.9999f)
            return design;
        var floor = Smallest / scale;
        if (!fitted)
            return (MathF.Max(design.Font, floor), design.Min, design.Max);
        return (MathF.Max(design.Font, floor), MathF.Max(design.Min, floor), MathF.Max(design.Max, floor));
    }
}
