/*
 * Draws a sprite or a bare texture as a coloured mesh in a widget's rectangle and, for sprites,
 * tells layouts how big the picture wants to be. Setters store a value and mark the mesh dirty;
 * the next read of Graphic.Mesh calls PopulateMesh, which hands rectangle, texture coordinates and
 * packed colour to ImageGeometry or adds one quad. Changing the sprite or its type marks the
 * layout as well, because GetLayoutSizes depends on both.
 */
using System.Numerics;
using Velmora.Engine.Graphics;

namespace Velmora.Engine.Widgets;

/// <summary>A sprite in a widget rectangle: whole, nine-sliced, or filled as a bar or a pie.</summary>
public class Image : Graphic, ILayoutSource
{
    Sprite? _sprite;
    ImageType _type;
    FillMethod _fillMethod = FillMethod.Radial360;
    int _fillOrigin;
    float _fillAmount = 1;
    bool _fillClockwise = true;
    bool _fillCenter = true;
    bool _preserveAspect;
    float _pixelsPerUnitMultiplier = 1;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            SetLayoutDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            SetLayoutDirty();
        }
    }

    public FillMethod FillMethod { get => _fillMethod; set => Set(ref _fillMethod, value); }
    /// <summary>See <see cref="Widgets.FillOrigin"/> for what each number means per method.</summary>
    public int FillOrigin { get => _fillOrigin; set => Set(ref _fillOrigin, value); }
    public float FillAmount { get => _fillAmount; set => Set(ref _fillAmount, Math.Clamp(value, 0, 1)); }
    public bool FillClockwise { get => _fillClockwise; set => Set(ref _fillClockwise, value); }
    public bool FillCenter { get => _fillCenter; set => Set(ref _fillCenter, value); }
    /// <summary>Draws the sprite at its own proportions inside the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => Set(ref _preserveAspect, value); }
    /// <summary>Divides the sprite's pixels per unit for sliced borders: above 1 makes the borders thinner.</summary>
    public float PixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set => Set(ref _pixelsPerUnitMultiplier, MathF.Max(0.01f, value)); }

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>Canvas units per sprite pixel: the canvas's reference pixels per unit over the sprite's.</summary>
    float PixelsPerUnit
    {
        get
        {
            // A pixel count divided by this result gives canvas units: a sprite at 200 pixels per
            // unit under a reference of 100 gives 2, so 64 pixels span 32 units. With no scaler
            // above, or a sprite value of zero or less, 100 is used instead.
            float reference = Node.GetInParent<CanvasScaler>(includeHidden: true)?.ReferencePixelsPerUnit ?? 100;
            float own = _sprite is { PixelsPerUnit: > 0 } s ? s.PixelsPerUnit : 100;
            return own / reference;
        }
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Sizes the rectangle to the sprite's own size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var size = _sprite.Rect.Size / PixelsPerUnit;
        var a = RectTransform.Anchoring;
        // Both anchors must meet at one point, since SizeDelta is the whole size only when the
        // anchors span nothing.
        a.AnchorMax = a.AnchorMin;
        a.SizeDelta = size;
        RectTransform.Anchoring = a;
    }

    Rect SpriteUv
    {
        get
        {
            // Without a usable texture the whole unit square is returned, which also avoids
            // dividing by zero. Otherwise pixels become fractions: a 64 by 32 sprite at (128, 0)
            // in a 256 by 256 texture gives (0.5, 0, 0.25, 0.125).
            if (_sprite?.Texture is not { } t || t.Width == 0 || t.Height == 0) return new Rect(0, 0, 1, 1);
            var r = _sprite.Rect;
            return new Rect(r.X / t.Width, r.Y / t.Height, r.Width / t.Width, r.Height / t.Height);
        }
    }

    protected override void PopulateMesh(WidgetMesh mesh)
    {
        var rect = RectTransform.Rect;
        var uv = SpriteUv;
        uint rgba = PackedColor;
        // Sliced images keep the full rectangle, even when they have no border and end up as one
        // plain quad.
        if (_preserveAspect && _sprite is not null && _type != ImageType.Sliced)
            rect = ImageGeometry.KeepAspect(rect, _sprite.Rect.Size, RectTransform.Pivot);
        switch (_type)
        {
            case ImageType.Sliced when _sprite is { } s && s.Border != Vector4.Zero:
                {
                    // The multiplier thins the drawn border but not the part of the texture it
                    // shows: with PixelsPerUnit 1 and a multiplier of 2, a 10 pixel border is 5
                    // units wide, while borderUv still covers all 10 pixels.
                    float unitsPerPixel = 1 / (PixelsPerUnit * _pixelsPerUnitMultiplier);
                    var t = s.Texture;
                    // With no texture, SpriteUv is the unit square, so the border fractions are
                    // taken of the sprite's own size to match.
                    float tw = t?.Width ?? s.Rect.Width, th = t?.Height ?? s.Rect.Height;
                    var borderUv = new Vector4(s.Border.X / tw, s.Border.Y / th, s.Border.Z / tw, s.Border.W / th);
                    ImageGeometry.Sliced(mesh, rect, uv, s.Border * unitsPerPixel, borderUv, _fillCenter, rgba);
                    break;
                }
            case ImageType.Filled when _fillMethod is FillMethod.Horizontal or FillMethod.Vertical:
                ImageGeometry.FillLinear(mesh, rect, uv, _fillMethod == FillMethod.Vertical, _fillOrigin, _fillAmount, rgba);
                break;
            case ImageType.Filled:
                ImageGeometry.FillRadial(mesh, rect, uv, _fillMethod, _fillOrigin, _fillClockwise, _fillAmount, rgba);
                break;
            default:
                mesh.AddRect(rect, uv, rgba);
                break;
        }
    }

    public int LayoutPriority => 0;

    public LayoutSizes GetLayoutSizes(int axis)
    {
        if (_sprite is null) return LayoutSizes.Zero;
        float preferred = RectAnchoring.Get(_sprite.Rect.Size, axis) / PixelsPerUnit;
        if (_type == ImageType.Sliced)
        {
            // A sliced image needs at least its borders.
            float border = (axis == 0 ? _sprite.Border.X + _sprite.Border.Z : _sprite.Border.Y + _sprite.Border.W)
                / (PixelsPerUnit * _pixelsPerUnitMultiplier);
            // Borders of 10 and 10 pixels at PixelsPerUnit 1 and a multiplier of 2 give a minimum
            // of 10. The -1 leaves the flexible size to other sources, and LayoutUtility lifts the
            // preferred size if the minimum exceeds it.
            return new LayoutSizes(border, preferred, -1);
        }
        return new LayoutSizes(0, preferred, -1);
    }
}

/// <summary>A texture shown through a window of texture coordinates, for pictures made at run time.</summary>
public sealed class RawImage : Graphic
{
    Texture? _texture;
    Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture = value;
            // The mesh alone is marked, since a raw image reports no sizes to layouts.
            SetDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (0 to 1, y up).</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetDirty();
        }
    }

    public override Texture? MainTexture => _texture;

    protected override void PopulateMesh(WidgetMesh mesh) => mesh.AddRect(RectTransform.Rect, _uvRect, PackedColor);
}
