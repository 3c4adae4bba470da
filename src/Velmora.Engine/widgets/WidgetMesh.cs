using System.Numerics;

namespace Velmora.Engine.Widgets;

/// <summary>One corner of a widget quad: position in the widget's own space, texture coordinate, and colour as
/// bytes R, G, B, A in memory order.</summary>
public struct WidgetVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public uint Rgba;

    public WidgetVertex(Vector2 position, Vector2 uv, uint rgba)
    {
        Position = position;
        Uv = uv;
        Rgba = rgba;
    }

    public static uint Pack(float r, float g, float b, float a) =>
        (uint)Byte(r) | (uint)Byte(g) << 8 | (uint)Byte(b) << 16 | (uint)Byte(a) << 24;

    public static uint MultiplyAlpha(uint rgba, float alpha) =>
        (rgba & 0x00FFFFFFu) | (uint)Byte((rgba >> 24) / 255f * alpha) << 24;

    static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);
}

/// <summary>
/// The geometry a widget graphic draws: quads of four corners in the order lower-left, upper-left, upper-right,
/// lower-right. A triangle is a quad whose last corner repeats its third, so custom meshes fit the same batcher.
/// The list is kept between rebuilds so that a steady widget allocates nothing.
/// </summary>
public sealed class WidgetMesh
{
    readonly List<WidgetVertex> _vertices = new(16);

    public int QuadCount => _vertices.Count / 4;
    public IReadOnlyList<WidgetVertex> Vertices => _vertices;
    public Span<WidgetVertex> AsSpan() => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices);

    public void Clear() => _vertices.Clear();

    public void AddQuad(WidgetVertex a, WidgetVertex b, WidgetVertex c, WidgetVertex d)
    {
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _vertices.Add(d);
    }

    /// <summary>An axis-aligned quad over a rectangle with a texture window.</summary>
    public void AddRect(Rect r, Rect uv, uint rgba)
    {
        if (r.Width == 0 || r.Height == 0) return;
        AddQuad(new(new(r.XMin, r.YMin), new(uv.XMin, uv.YMin), rgba),
            new(new(r.XMin, r.YMax), new(uv.XMin, uv.YMax), rgba),
            new(new(r.XMax, r.YMax), new(uv.XMax, uv.YMax), rgba),
            new(new(r.XMax, r.YMin), new(uv.XMax, uv.YMin), rgba));
    }

    public void AddTriangle(WidgetVertex a, WidgetVertex b, WidgetVertex c) => AddQuad(a, b, c, c);

    /// <summary>Copies the quads from <paramref name="start"/> to the current end, moved and recoloured; used by
    /// shadows and outlines, which draw the same shape again underneath.</summary>
    public void AppendCopy(int start, int end, Vector2 offset, uint rgba, bool multiplyAlpha)
    {
        for (int i = start; i < end; i++)
        {
            var v = _vertices[i];
            v.Position += offset;
            v.Rgba = multiplyAlpha ? WidgetVertex.MultiplyAlpha(rgba, (v.Rgba >> 24) / 255f) : rgba;
            _vertices.Add(v);
        }
    }

    /// <summary>Moves the quads from <paramref name="start"/> to the front, so that copies draw underneath.</summary>
    public void MoveToFront(int start)
    {
        if (start <= 0 || start >= _vertices.Count) return;
        var tail = _vertices.GetRange(start, _vertices.Count - start);
        _vertices.RemoveRange(start, _vertices.Count - start);
        _vertices.InsertRange(0, tail);
    }
}
