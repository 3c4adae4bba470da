using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Actions;

/// <summary>
/// The frame and pointer of pop-up menus: the frame picture cut for slicing, and the arrow placed on the panel's edge
/// so that its tip points at what the menu is for. Shared by the tile menu, the area menu and the chat menus.
/// </summary>
public static class MenuArrowLayout
{
    public const float FrameBorderPx = 64f;
    public const float StraightScale = 1.85f;
    public const float CornerScale = 1.4f;
    public const float CornerInsetX = 80f, CornerInsetY = 76f;
    public const float FrameInnerLineSide = 40f, FrameInnerLineTB = 32.5f;
    public const float ArrowInnerLine = 10.5f;
    static readonly Vector2 NoSpriteSize = new(64f, 144f);

    static readonly Dictionary<Sprite, Sprite> _frames = [];

    /// <summary>The sprite with equal slicing borders of up to 64 pixels, made once per sprite.</summary>
    public static Sprite? FrameSprite(Sprite? source)
    {
        if (source is null)
            return null;
        if (_frames.TryGetValue(source, out var made))
            return made;
        var b = MathF.Min(FrameBorderPx, MathF.Min(source.Rect.Width / 2f - 1f, source.Rect.Height / 2f - 1f));
        made = Sprite.Create(source.Texture, source.Rect, new(0.5f, 0.5f), source.PixelsPerUnit, new Vector4(b, b, b, b),
            source.Name + " (menu frame)");
        _frames[source] = made;
        return made;
    }

    /// <summary>Sizes and places the arrow on the side (dx, dy) of the panel; returns its tip's offset from the panel's centre.</summary>
    public static Vector2 Place(RectTransform arrow, Sprite? sprite, int dx, int dy, Image? frame, float panelWidth, float panelHeight)
    {
        var m = MathF.Max(0.01f, frame?.PixelsPerUnitMultiplier ?? 1f);
        var spriteSize = sprite is null ? NoSpriteSize : new Vector2(sprite.Rect.Width, sprite.Rect.Height);
        arrow.Anchoring = new RectAnchoring { AnchorMin = new(0.5f), AnchorMax = new(0.5f), Pivot = new(0.5f) };
        float hw = panelWidth / 2f, hh = panelHeight / 2f;
        var d = new Vector2(dx, dy);
        var frameIndex = frame is not null ? frame.Node.SiblingIndex : 0;
        if (dx != 0 && dy != 0)
        {
            var size = CornerScale / m * spriteSize;
            var corner = new Vector2((hw - CornerInsetX / m) * dx, (hh - CornerInsetY / m) * dy);
            arrow.SizeDelta = size;
            arrow.AnchoredPosition = corner + size / 2f * d;
            // Out from behind the frame's corner.
            arrow.Node.SetSiblingIndex(frameIndex);
            return corner + size * d;
        }
        var k = StraightScale / m;
        var straight = k * spriteSize;
        var sideways = dx != 0;
        var length = sideways ? straight.X : straight.Y;
        var e = (sideways ? hw : hh) - (sideways ? FrameInnerLineSide : FrameInnerLineTB) / m - ArrowInnerLine * k;
        arrow.SizeDelta = straight;
        arrow.AnchoredPosition = (e + length / 2f) * d;
        // Over the frame's edge, from its inner line.
        arrow.Node.SetSiblingIndex(frame is not null ? frame.Node.SiblingIndex + 1 : 1);
        return (e + length) * d;
    }
}
