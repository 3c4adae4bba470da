using System.Numerics;

namespace Velmora.Engine.Graphics;

public enum LineTextureMode
{
    /// <summary>The texture once along the whole line.</summary>
    Stretch,

    /// <summary>The texture once per world unit of length, from the first point.</summary>
    RepeatPerUnit,

    /// <summary>The texture once per segment between two points.</summary>
    RepeatPerSegment,
}

/// <summary>
/// A polyline through points with a width and colour that run from start to end, mitred at the corners (no
/// rounded caps). Its material's main texture runs along the line as <see cref="TextureMode"/> says; a
/// repeating texture needs its wrap mode set to repeat.
/// </summary>
public sealed class LineRenderer : Renderer
{
    const float MiterLimit = 4f;

    Vector3[] points = [];
    int count;
    Vertex[] strip = [];
    int[] indices = [];
    Vector3[] placed = [];
    int indexCount;
    float averageZ;

    // Bounds of each run of BlockSegments segments (x0, y0, x1, y1), so that a view crossing a long line skips
    // the runs that lie wholly outside it without a look at their segments.
    const int BlockSegments = 32;
    float[] blockBounds = [];

    bool useWorldSpace = true;
    bool loop;
    float startWidth = 0.1f, endWidth = 0.1f, widthMultiplier = 1f;
    Color startColor = Color.White, endColor = Color.White;
    LineTextureMode textureMode;

    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > points.Length)
                Array.Resize(ref points, value);
            count = value;
            MarkGeometryDirty();
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index));
        points[index] = position;
        MarkGeometryDirty();
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(points);
        MarkGeometryDirty();
    }

    /// <summary>Points are in world space (true) or in the node's space (false).</summary>
    public bool UseWorldSpace { get => useWorldSpace; set { useWorldSpace = value; MarkGeometryDirty(); } }

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get => loop; set { loop = value; MarkGeometryDirty(); } }

    public float StartWidth { get => startWidth; set { startWidth = value; MarkGeometryDirty(); } }

    public float EndWidth { get => endWidth; set { endWidth = value; MarkGeometryDirty(); } }

    public float WidthMultiplier { get => widthMultiplier; set { widthMultiplier = value; MarkGeometryDirty(); } }

    public Color StartColor { get => startColor; set { startColor = value; MarkGeometryDirty(); } }

    public Color EndColor { get => endColor; set { endColor = value; MarkGeometryDirty(); } }

    public LineTextureMode TextureMode { get => textureMode; set { textureMode = value; MarkGeometryDirty(); } }

    protected override float WorldDepth => averageZ;

    /// <summary>The built strip, two vertices per point (for tests of the shape).</summary>
    internal ReadOnlySpan<Vertex> Strip => strip.AsSpan(0, count < 2 ? 0 : (count + (loop ? 1 : 0)) * 2);

    protected internal override void RebuildGeometry()
    {
        indexCount = 0;
        if (count < 2)
        {
            Bounds = default;
            return;
        }
        int n = count + (loop ? 1 : 0);
        if (strip.Length < n * 2)
            strip = new Vertex[n * 2];
        if (indices.Length < (n - 1) * 6)
            indices = new int[(n - 1) * 6];
        var m = Transform.WorldMatrix;
        // Speed: a long line (a region's outline, hundreds of points) is rebuilt as its node moves or its points
        // change; its placed points go into an array the line keeps, grown only when the line grows, so a rebuild
        // makes nothing for the collector.
        if (n > 256 && placed.Length < n)
            placed = new Vector3[n];
        Span<Vector3> p = n <= 256 ? stackalloc Vector3[n] : placed.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            var q = points[i % count];
            p[i] = useWorldSpace ? q : Vector3.Transform(q, m);
        }
        float total = 0;
        for (int i = 1; i < n; i++)
            total += Vector2.Distance(new(p[i - 1].X, p[i - 1].Y), new(p[i].X, p[i].Y));
        float along = 0, zSum = 0;
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
                along += Vector2.Distance(new(p[i - 1].X, p[i - 1].Y), new(p[i].X, p[i].Y));
            float t = total > 0 ? along / total : 0;
            float half = 0.5f * widthMultiplier * (startWidth + (endWidth - startWidth) * t);
            var side = SideAt(p, i, n) * half;
            Color32 c = Color.Lerp(startColor, endColor, t);
            float u = textureMode switch
            {
                LineTextureMode.Stretch => t,
                LineTextureMode.RepeatPerUnit => along,
                _ => i,
            };
            strip[i * 2] = new Vertex(p[i] + new Vector3(side, 0), new Vector2(u, 0), c);
            strip[i * 2 + 1] = new Vertex(p[i] - new Vector3(side, 0), new Vector2(u, 1), c);
            zSum += p[i].Z;
        }
        for (int i = 0; i < n - 1; i++)
        {
            int a = i * 2, k = i * 6;
            indices[k] = a;
            indices[k + 1] = a + 1;
            indices[k + 2] = a + 3;
            indices[k + 3] = a + 3;
            indices[k + 4] = a + 2;
            indices[k + 5] = a;
        }
        indexCount = (n - 1) * 6;
        averageZ = zSum / n;
        NoteBlockBounds(n - 1);
        Bounds = SpriteRenderer.BoundsOf(strip.AsSpan(0, n * 2));
    }

    /// <summary>Unit offset to the left of the line at point i, lengthened at corners so both edges stay parallel.</summary>
    Vector2 SideAt(ReadOnlySpan<Vector3> p, int i, int n)
    {
        Vector2 dirIn = default, dirOut = default;
        bool closed = loop && n > 2;
        if (i > 0)
            dirIn = Direction(p[i - 1], p[i]);
        else if (closed)
            dirIn = Direction(p[n - 2], p[0]);
        if (i < n - 1)
            dirOut = Direction(p[i], p[i + 1]);
        else if (closed)
            dirOut = Direction(p[0], p[1]);
        if (dirIn == Vector2.Zero)
            dirIn = dirOut;
        if (dirOut == Vector2.Zero)
            dirOut = dirIn;
        var nIn = new Vector2(-dirIn.Y, dirIn.X);
        var nOut = new Vector2(-dirOut.Y, dirOut.X);
        var miter = nIn + nOut;
        if (miter.LengthSquared() < 1e-8f)
            return nOut;
        miter = Vector2.Normalize(miter);
        float d = Vector2.Dot(miter, nOut);
        return miter * Math.Min(MiterLimit, 1f / Math.Max(1e-4f, d));
    }

    static Vector2 Direction(Vector3 a, Vector3 b)
    {
        var d = new Vector2(b.X - a.X, b.Y - a.Y);
        return d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.Zero;
    }

    protected internal override void Emit(QuadBatcher batcher, in DrawState state)
    {
        if (indexCount <= 0)
            return;
        var strip = Strip;
        if (batcher.CullRect is not { } view || Inside(Bounds, view))
        {
            batcher.Add(state, strip, indices.AsSpan(0, indexCount));
            return;
        }
        // Speed: a line around a whole region crosses the view with a few of its segments; only the runs of
        // segments that reach into the view are handed over, in their order.
        int segments = indexCount / 6, run = -1;
        for (int i = 0; i <= segments; i++)
        {
            if (i < segments && i % BlockSegments == 0 && !BlockReaches(i / BlockSegments, view))
            {
                // No segment of this run can reach the view: it ends any run of shown ones, as each of them would.
                if (run >= 0)
                {
                    batcher.AddStrip(state, strip.Slice(run * 2, (i - run) * 2 + 2));
                    run = -1;
                }
                i = Math.Min(i + BlockSegments, segments) - 1;
                continue;
            }
            bool shown = i < segments && SegmentReaches(strip, i, view);
            if (shown && run < 0)
                run = i;
            else if (!shown && run >= 0)
            {
                batcher.AddStrip(state, strip.Slice(run * 2, (i - run) * 2 + 2));
                run = -1;
            }
        }
    }

    /// <summary>The bounds of each block of segments, from the corners of its quads.</summary>
    void NoteBlockBounds(int segments)
    {
        int blocks = (segments + BlockSegments - 1) / BlockSegments;
        if (blockBounds.Length < blocks * 4)
            blockBounds = new float[blocks * 4];
        for (int b = 0; b < blocks; b++)
        {
            float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
            int end = Math.Min((b + 1) * BlockSegments, segments) * 2 + 2;
            for (int v = b * BlockSegments * 2; v < end; v++)
            {
                var p = strip[v].Position;
                if (p.X < x0)
                    x0 = p.X;
                if (p.X > x1)
                    x1 = p.X;
                if (p.Y < y0)
                    y0 = p.Y;
                if (p.Y > y1)
                    y1 = p.Y;
            }
            blockBounds[b * 4] = x0;
            blockBounds[b * 4 + 1] = y0;
            blockBounds[b * 4 + 2] = x1;
            blockBounds[b * 4 + 3] = y1;
        }
    }

    /// <summary>Whether some segment of block b may touch the view, by the test of <see cref="SegmentReaches"/>.</summary>
    bool BlockReaches(int b, Rect view) =>
        blockBounds[b * 4 + 2] >= view.XMin && blockBounds[b * 4] <= view.XMax && blockBounds[b * 4 + 3] >= view.YMin && blockBounds[b * 4 + 1] <= view.YMax;

    static bool Inside(Rect b, Rect view) => b.XMin >= view.XMin && b.XMax <= view.XMax && b.YMin >= view.YMin && b.YMax <= view.YMax;

    /// <summary>Whether the quad of segment i (vertices 2i to 2i + 3) may touch the view.</summary>
    static bool SegmentReaches(ReadOnlySpan<Vertex> strip, int i, Rect view)
    {
        var a = strip[i * 2].Position;
        var b = strip[i * 2 + 1].Position;
        var c = strip[i * 2 + 2].Position;
        var d = strip[i * 2 + 3].Position;
        return MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) >= view.XMin && MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) <= view.XMax &&
               MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) >= view.YMin && MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) <= view.YMax;
    }
}
