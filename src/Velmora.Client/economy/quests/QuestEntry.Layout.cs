using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Economy;

// How a row makes room for a long description, and the Collect button's wider, sliced look.
public sealed partial class QuestEntry
{
    /// <summary>Moves the bar and the rewards down by 18 for each description line past the first (three at most), and makes the row as much taller.</summary>
    void Reflow(TextLabel desc)
    {
        desc.ForceMeshUpdate();
        var lines = Math.Clamp(desc.LineCount, 1, 3);
        var shift = (lines - 1) * LineShift;
        if (rewardsContainer.Alive() is { } rewards)
            MoveTo(rewards.Rect(), ref _rewardsBaseY, shift);
        if (barObject.Alive() is { } bar)
            MoveTo(bar.Rect(), ref _barBaseY, shift);
        if (Node.Get<LayoutElement>() is { } element)
        {
            _baseEntryHeight ??= element.PreferredHeight > 0 ? element.PreferredHeight : DefaultRowHeight;
            element.PreferredHeight = _baseEntryHeight.Value + shift;
        }
    }

    static void MoveTo(RectTransform rt, ref float? baseY, float shift)
    {
        baseY ??= rt.AnchoredPosition.Y;
        rt.AnchoredPosition = new(rt.AnchoredPosition.X, baseY.Value - shift);
    }

    /// <summary>Once per row: half as wide again, keeping its pivot side, with the picture's wide ends kept whole.</summary>
    void StyleCollectButton(Button button)
    {
        if (_collectSized)
            return;
        _collectSized = true;
        var rt = button.Node.Rect();
        var w = rt.SizeDelta.X;
        rt.SizeDelta = new(w * CollectWidthScale, rt.SizeDelta.Y);
        rt.AnchoredPosition = new(rt.AnchoredPosition.X + (w * CollectWidthScale - w) * rt.Pivot.X, rt.AnchoredPosition.Y);
        if (button.Node.Get<Image>() is { Sprite: { } source } image && TrimmedCollectSprite(source) is { } sliced)
        {
            image.Sprite = sliced;
            image.Type = ImageType.Sliced;
            var height = rt.Rect.Height > 1 ? rt.Rect.Height : rt.SizeDelta.Y;
            image.PixelsPerUnitMultiplier = sliced.Rect.Height / MathF.Max(8, height);
        }
        if (button.Node.GetInChildren<TextLabel>(true) is { } label)
        {
            label.AutoSize = false;
            label.FontSize = 16;
            var lr = label.Node.Rect();
            lr.AnchorMin = Vector2.Zero;
            lr.AnchorMax = Vector2.One;
            lr.OffsetMin = lr.OffsetMax = Vector2.Zero;
            label.Margins = default;
            label.Alignment = HorizontalAlign.Center;
            label.VerticalAlignment = VerticalAlign.Middle;
        }
    }

    /// <summary>The picture with its 84-pixel ends as slice borders; none for a picture under 176 pixels wide.</summary>
    static Sprite? TrimmedCollectSprite(Sprite source)
    {
        if (_collectTrimmed.TryGetValue(source, out var made))
            return made;
        Sprite? trimmed = null;
        if (source.Texture is { } texture && source.Rect.Width >= MinCollectPictureWidth)
        {
            var area = new Rect(source.Rect.X + CollectTrimPx, source.Rect.Y, source.Rect.Width - CollectTrimPx, source.Rect.Height);
            trimmed = Sprite.Create(texture, area, new(0.5f, 0.5f), source.PixelsPerUnit, new Vector4(CollectWingPx, 0, CollectWingPx, 0));
        }
        _collectTrimmed[source] = trimmed;
        return trimmed;
    }
}
