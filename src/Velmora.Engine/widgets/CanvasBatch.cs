using System.Numerics;
using Velmora.Engine.Graphics;

namespace Velmora.Engine.Widgets;

/// <summary>
/// The quads of every canvas for one frame, in drawing order, in window pixels (origin at the bottom left).
/// Graphics add themselves through <see cref="Graphic.Draw"/>; text labels, which draw from glyph pages,
/// add their own quads with <see cref="AddQuad"/>.
/// </summary>
public sealed class CanvasBatch
{
    readonly QuadBatcher _batcher = new();
    Vertex[] _scratch = new Vertex[64];

    /// <summary>The plain material widgets draw with unless they carry their own.</summary>
    public static Material DefaultMaterial => BuiltinShaders.DefaultSprite;

    public int QuadCount { get; private set; }

    /// <summary>
    /// Where the clip rectangles of this batch lie in the space of its vertices: none for the window, the
    /// picture's corner for a batch drawn into a picture of part of the window (<see cref="CachedLayers"/>).
    /// </summary>
    internal Vector2 ClipOrigin { get; set; }

    internal QuadBatcher Batcher => _batcher;

    internal void Clear()
    {
        _batcher.Clear();
        QuadCount = 0;
    }

    public static DrawState State(Material? material, Texture? texture, Rect? clip)
    {
        var state = new DrawState(material ?? DefaultMaterial, texture ?? BuiltinTextures.White);
        return clip is { } c ? state.WithClip(c) : state;
    }

    public void AddQuad(in DrawState state, in Vertex v0, in Vertex v1, in Vertex v2, in Vertex v3)
    {
        _batcher.AddQuad(state, v0, v1, v2, v3);
        QuadCount++;
    }

    /// <summary>
    /// A widget mesh placed by its world matrix, its alpha multiplied in. Under a clip, quads that lie wholly
    /// outside it (by more than a pixel, so that no pixel it keeps could be theirs) are left out: a long line or a
    /// large mesh drawn again into a small block sends only what reaches the block.
    /// </summary>
    public void AddMesh(WidgetMesh mesh, in Matrix4x4 world, float alpha, in DrawState state)
    {
        var src = mesh.AsSpan();
        if (src.Length == 0) return;
        if (_scratch.Length < src.Length) _scratch = new Vertex[Math.Max(src.Length, _scratch.Length * 2)];
        var kept = 0;
        var clip = state.HasClip ? state.Clip : default;
        float left = clip.XMin + ClipOrigin.X - 1, right = clip.XMax + ClipOrigin.X + 1;
        float bottom = clip.YMin + ClipOrigin.Y - 1, top = clip.YMax + ClipOrigin.Y + 1;
        for (int q = 0; q + 3 < src.Length; q += 4)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = q; i < q + 4; i++)
            {
                var v = src[i];
                uint rgba = alpha >= 1 ? v.Rgba : WidgetVertex.MultiplyAlpha(v.Rgba, alpha);
                var at = Vector3.Transform(new Vector3(v.Position, 0), world);
                (x0, y0, x1, y1) = (MathF.Min(x0, at.X), MathF.Min(y0, at.Y), MathF.Max(x1, at.X), MathF.Max(y1, at.Y));
                _scratch[kept + i - q] = new Vertex(at, v.Uv, new Color32((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24)));
            }
            if (state.HasClip && (x1 < left || x0 > right || y1 < bottom || y0 > top))
                continue;
            kept += 4;
        }
        if (kept == 0) return;
        _batcher.AddQuads(state, _scratch.AsSpan(0, kept));
        QuadCount += kept / 4;
    }

    /// <summary>Lets runs that share no pixel join across the runs between them (on unless a test compares).</summary>
    internal static bool GroupRuns { get; set; } = true;

    internal void Draw()
    {
        // Speed: panels and the text on them alternate between picture pages and glyph pages; each change is a
        // call, and on software drawing every call costs.
        if (GroupRuns)
            _batcher.GroupRuns();
        RenderPipeline.DrawScreen(_batcher);
    }
}
