using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Engine.Graphics;

public enum SpriteDrawMode
{
    /// <summary>The picture at its own size.</summary>
    Simple,

    /// <summary>Stretched to <see cref="SpriteRenderer.Size"/> with its borders kept (nine-slice).</summary>
    Sliced,
}

/// <summary>Draws a sprite at its node: tinted, flipped, simple or nine-sliced.</summary>
public sealed class SpriteRenderer : Renderer
{
    Sprite? sprite;
    Color color = Color.White;
    ICornerTint? cornerTint;
    bool flipX, flipY;
    SpriteDrawMode drawMode;
    Vector2 size = Vector2.One;
    Corners quad;
    Vertex[]? sliced;
    int quadCount;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value))
                return;
            sprite = value;
            MarkGeometryDirty();
        }
    }

    /// <summary>Tint multiplied into the picture.</summary>
    public Color Color
    {
        get => color;
        set
        {
            if (color == value)
                return;
            color = value;
            MarkGeometryDirty();
        }
    }

    /// <summary>
    /// Colours each corner of a simple picture by where it stands in the world, on top of <see cref="Color"/>, so a
    /// tint runs on smoothly across pictures laid side by side; none leaves every corner the plain colour.
    /// </summary>
    public ICornerTint? CornerTint
    {
        get => cornerTint;
        set
        {
            if (ReferenceEquals(cornerTint, value))
                return;
            cornerTint = value;
            MarkGeometryDirty();
        }
    }

    /// <summary>Mirrors the picture left to right about the pivot.</summary>
    public bool FlipX
    {
        get => flipX;
        set
        {
            if (flipX == value)
                return;
            flipX = value;
            MarkGeometryDirty();
        }
    }

    public bool FlipY
    {
        get => flipY;
        set
        {
            if (flipY == value)
                return;
            flipY = value;
            MarkGeometryDirty();
        }
    }

    public SpriteDrawMode DrawMode
    {
        get => drawMode;
        set
        {
            drawMode = value;
            MarkGeometryDirty();
        }
    }

    /// <summary>Size in world units of a sliced picture.</summary>
    public Vector2 Size
    {
        get => drawMode == SpriteDrawMode.Simple && sprite != null ? sprite.Size : size;
        set
        {
            size = value;
            MarkGeometryDirty();
        }
    }

    protected internal override Texture? MainTexture => sprite?.Texture;

    protected internal override void RebuildGeometry()
    {
        quadCount = 0;
        var s = sprite;
        if (s == null)
        {
            Bounds = new Rect(Transform.Position.X, Transform.Position.Y, 0, 0);
            return;
        }
        var m = Transform.WorldMatrix;
        Color32 c = color;
        var uv = s.UV;
        if (drawMode == SpriteDrawMode.Sliced && s.Border != Vector4.Zero)
        {
            BuildSliced(s, m, c, uv);
            return;
        }
        var b = drawMode == SpriteDrawMode.Sliced ? SlicedRect(s) : s.Bounds;
        float x0 = b.XMin, x1 = b.XMax, y0 = b.YMin, y1 = b.YMax;
        Rect? whole = null;
        if (s.IsTrimmed)
        {
            // Only the pixels the texture holds take a quad; the rest of the picture is empty. The bounds stay
            // the whole picture's.
            whole = BoundsOf(m, x0, y0, x1, y1);
            var held = s.Held;
            float sx = b.Width / s.Rect.Width, sy = b.Height / s.Rect.Height;
            (x0, x1) = (b.XMin + held.XMin * sx, b.XMin + held.XMax * sx);
            (y0, y1) = (b.YMin + held.YMin * sy, b.YMin + held.YMax * sy);
            uv = s.HeldUV;
        }
        if (flipX)
            (x0, x1) = (-x0, -x1);
        if (flipY)
            (y0, y1) = (-y0, -y1);
        quad[0] = new Vertex(Apply(m, x0, y0), new Vector2(uv.X, uv.Y), c);
        quad[1] = new Vertex(Apply(m, x0, y1), new Vector2(uv.X, uv.W), c);
        quad[2] = new Vertex(Apply(m, x1, y1), new Vector2(uv.Z, uv.W), c);
        quad[3] = new Vertex(Apply(m, x1, y0), new Vector2(uv.Z, uv.Y), c);
        if (cornerTint is { } tint)
            for (var k = 0; k < 4; k++)
                quad[k].Color = tint.At(quad[k].Position, c);
        quadCount = 1;
        Bounds = whole ?? BoundsOf(quad);
    }

    Rect BoundsOf(in Matrix4x4 m, float x0, float y0, float x1, float y1)
    {
        if (flipX)
            (x0, x1) = (-x0, -x1);
        if (flipY)
            (y0, y1) = (-y0, -y1);
        Span<Vertex> corners = [new(Apply(m, x0, y0), default, default), new(Apply(m, x0, y1), default, default),
            new(Apply(m, x1, y1), default, default), new(Apply(m, x1, y0), default, default)];
        return BoundsOf(corners);
    }

    Rect SlicedRect(Sprite s)
    {
        var pivot = new Vector2(s.Pivot.X / s.Rect.Width, s.Pivot.Y / s.Rect.Height);
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    void BuildSliced(Sprite s, in Matrix4x4 m, Color32 c, Vector4 uv)
    {
        var r = SlicedRect(s);
        float ppu = s.PixelsPerUnit;
        var border = s.Border;
        // Borders keep their size unless the picture is smaller than both borders together.
        float sx = Math.Min(1f, r.Width / Math.Max(1e-6f, (border.X + border.Z) / ppu));
        float sy = Math.Min(1f, r.Height / Math.Max(1e-6f, (border.Y + border.W) / ppu));
        Span<float> xs = [r.XMin, r.XMin + border.X / ppu * sx, r.XMax - border.Z / ppu * sx, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + border.Y / ppu * sy, r.YMax - border.W / ppu * sy, r.YMax];
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = [uv.X, uv.X + border.X / tw, uv.Z - border.Z / tw, uv.Z];
        Span<float> vs = [uv.Y, uv.Y + border.Y / th, uv.W - border.W / th, uv.W];
        sliced ??= new Vertex[36];
        int k = 0;
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                float x0 = flipX ? -xs[i] : xs[i], x1 = flipX ? -xs[i + 1] : xs[i + 1];
                float y0 = flipY ? -ys[j] : ys[j], y1 = flipY ? -ys[j + 1] : ys[j + 1];
                sliced[k++] = new Vertex(Apply(m, x0, y0), new Vector2(us[i], vs[j]), c);
                sliced[k++] = new Vertex(Apply(m, x0, y1), new Vector2(us[i], vs[j + 1]), c);
                sliced[k++] = new Vertex(Apply(m, x1, y1), new Vector2(us[i + 1], vs[j + 1]), c);
                sliced[k++] = new Vertex(Apply(m, x1, y0), new Vector2(us[i + 1], vs[j]), c);
            }
        }
        quadCount = 9;
        Bounds = BoundsOf(sliced);
    }

    internal static Rect BoundsOf(ReadOnlySpan<Vertex> corners)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (ref readonly var v in corners)
        {
            minX = MathF.Min(minX, v.Position.X);
            maxX = MathF.Max(maxX, v.Position.X);
            minY = MathF.Min(minY, v.Position.Y);
            maxY = MathF.Max(maxY, v.Position.Y);
        }
        return Rect.MinMax(minX, minY, maxX, maxY);
    }

    /// <summary>
    /// Copies the one quad it draws into <paramref name="into"/>, when it draws one (false for a sliced picture or
    /// none at all): a walk takes it while it reads the renderer anyway and writes it into the batch later from its
    /// own list.
    /// </summary>
    internal bool CopyOneQuad(Span<Vertex> into)
    {
        if (quadCount != 1)
            return false;
        ReadOnlySpan<Vertex> corners = quad;
        corners.CopyTo(into);
        return true;
    }

    protected internal override void Emit(QuadBatcher batcher, in DrawState state)
    {
        if (quadCount == 1)
            batcher.AddQuads(state, quad);
        else if (quadCount == 9)
            batcher.AddQuads(state, sliced);
    }

    [InlineArray(4)]
    struct Corners
    {
        Vertex first;
    }
}

/// <summary>A colour over the world, sampled at the corners of the pictures that carry it.</summary>
public interface ICornerTint
{
    /// <summary>The colour of a corner standing at <paramref name="world"/>, given the picture's own colour.</summary>
    Color32 At(Vector3 world, Color32 colour);
}
