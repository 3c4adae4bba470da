using System.Numerics;
using Silk.NET.OpenGL;

namespace Velmora.Engine.Graphics;

/// <summary>
/// Gathers textured triangles in the order they come and draws each run of equal <see cref="DrawState"/> with one
/// call. Everything of a frame goes into one vertex buffer; the arrays only grow, so a steady frame allocates nothing.
/// Text and widgets draw through <see cref="Add"/> and <see cref="AddQuad"/> after sorting their own items
/// (or through a <see cref="DrawList"/>, which sorts by order and depth).
/// </summary>
public sealed class QuadBatcher : IDisposable
{
    Vertex[] vertices = new Vertex[4096];
    uint[] indices = new uint[6144];
    Command[] commands = new Command[64];
    int vertexCount, indexCount, commandCount;
    uint vao, vbo, ibo;
    int gpuVertexCapacity, gpuIndexCapacity;
    bool uploaded;

    // How much of the arrays the buffers hold as they stand: what is added after them is sent alone.
    int sentVertices, sentIndices;

    public int VertexCount => vertexCount;

    internal int IndexCount => indexCount;

    /// <summary>
    /// Set by a measuring run to learn what each draw call costs: told the call's state, its index count, the timer
    /// ticks the main thread spent sending it (upload, state, the call itself) and the ticks OpenGL then took to
    /// finish it. Waiting after every call slows the frame, so it is set only for a few frames. None in play.
    /// </summary>
    public static Action<DrawState, int, long, long>? CallProbe { get; set; }

    /// <summary>
    /// Set by a measuring run to learn how many target pixels each draw call covers (the area of its triangles
    /// inside the target, each counted as often as it is drawn): told the call's state, its index count and the
    /// pixels. None in play.
    /// </summary>
    public static Action<DrawState, int, double>? AreaProbe { get; set; }

    public int CommandCount => commandCount;

    /// <summary>Projection from world (or canvas) units to clip space for everything in the batch.</summary>
    public Matrix4x4 ViewProjection { get; set; } = Matrix4x4.Identity;

    /// <summary>Size of the target in pixels, for clip rectangles.</summary>
    public Vector2Int TargetSize { get; set; }

    /// <summary>Target pixels to one unit of the clip rectangles: more than 1 while the batch draws into an enlarged capture.</summary>
    public int PixelScale { get; set; } = 1;

    public void Clear()
    {
        Array.Clear(collapsed, 0, Math.Min(commandCount, collapsed.Length));
        vertexCount = indexCount = commandCount = 0;
        sentVertices = sentIndices = 0;
        uploaded = false;
        sealedCall = false;
        rewrittenFrom = int.MaxValue;
        rewrittenTo = 0;
    }

    // The vertices written anew in place since the batch was last sent, to send only those.
    int rewrittenFrom = int.MaxValue, rewrittenTo;

    /// <summary>
    /// Writes over the <paramref name="vertexCount"/> vertices from <paramref name="vertexStart"/> what
    /// <paramref name="shape"/> holds, when it is the same shape drawn with the same states as the
    /// <paramref name="indexCount"/> indices from <paramref name="indexStart"/> that use them; false, changing
    /// nothing, otherwise.
    /// </summary>
    internal bool Rewrite(int vertexStart, int vertexCount, int indexStart, int indexCount, QuadBatcher shape)
    {
        if (shape.vertexCount != vertexCount || shape.indexCount != indexCount || vertexStart + vertexCount > this.vertexCount ||
            indexStart + indexCount > this.indexCount)
            return false;
        for (int k = 0; k < indexCount; k++)
            if (indices[indexStart + k] != (uint)(vertexStart + shape.indices[k]))
                return false;
        for (int c = 0; c < shape.commandCount; c++)
        {
            ref readonly var part = ref shape.commands[c];
            int from = indexStart + part.IndexStart, to = from + part.IndexCount;
            bool held = false;
            for (int m = 0; m < commandCount && !held; m++)
            {
                ref readonly var cmd = ref commands[m];
                if (cmd.IndexStart <= from && to <= cmd.IndexStart + cmd.IndexCount)
                    held = cmd.State.Equals(part.State);
            }
            if (!held)
                return false;
        }
        shape.vertices.AsSpan(0, vertexCount).CopyTo(vertices.AsSpan(vertexStart));
        rewrittenFrom = Math.Min(rewrittenFrom, vertexStart);
        rewrittenTo = Math.Max(rewrittenTo, vertexStart + vertexCount);
        return true;
    }

    /// <summary>
    /// Makes the <paramref name="count"/> vertices from <paramref name="start"/> all one, the first of them: every
    /// triangle among them then has no area and draws nothing, whatever its shader does with a vertex, while the
    /// calls and the triangles around them stay as they are.
    /// </summary>
    internal void Collapse(int start, int count, int indexStart, int indexCount)
    {
        if (count <= 0 || start < 0 || start + count > vertexCount)
            return;
        vertices.AsSpan(start + 1, count - 1).Fill(vertices[start]);
        rewrittenFrom = Math.Min(rewrittenFrom, start);
        rewrittenTo = Math.Max(rewrittenTo, start + count);
        // A call left with nothing but such triangles is not made.
        int from = indexStart, to = indexStart + indexCount;
        for (int c = 0; c < commandCount; c++)
        {
            ref readonly var cmd = ref commands[c];
            int a = Math.Max(from, cmd.IndexStart), b = Math.Min(to, cmd.IndexStart + cmd.IndexCount);
            if (b > a)
                collapsed[c] += b - a;
        }
    }

    /// <summary>
    /// Whether one of the triangles of the <paramref name="indexCount"/> indices from <paramref name="indexStart"/>
    /// touches <paramref name="box"/>, by the box around it.
    /// </summary>
    internal bool TrianglesTouch(int indexStart, int indexCount, in Rect box)
    {
        if (indexStart < 0 || indexCount < 0 || indexStart + indexCount > this.indexCount)
            return true;
        float x0 = box.XMin, x1 = box.XMax, y0 = box.YMin, y1 = box.YMax;
        var v = vertices;
        var idx = indices;
        for (int k = indexStart, end = indexStart + indexCount - 2; k < end; k += 3)
        {
            var a = v[idx[k]].Position;
            var b = v[idx[k + 1]].Position;
            var c = v[idx[k + 2]].Position;
            if (MathF.Max(a.X, MathF.Max(b.X, c.X)) >= x0 && MathF.Min(a.X, MathF.Min(b.X, c.X)) <= x1 &&
                MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) >= y0 && MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) <= y1)
                return true;
        }
        return false;
    }

    // Indices of each call whose triangles were collapsed: a call of nothing else is passed over.
    int[] collapsed = new int[64];

    // Set by Seal: the next triangles start a call of their own even in the last call's state.
    bool sealedCall;

    /// <summary>How much the batch holds at one time, to go back to.</summary>
    internal readonly record struct Mark(int Vertices, int Indices, int Commands);

    /// <summary>
    /// What the batch holds now, to go back to with <see cref="TruncateTo"/>; what comes after starts a call of its
    /// own, so that going back leaves every call before it as it is.
    /// </summary>
    internal Mark Seal()
    {
        sealedCall = true;
        return new Mark(vertexCount, indexCount, commandCount);
    }

    /// <summary>Forgets everything added since <paramref name="mark"/> was taken by <see cref="Seal"/>.</summary>
    internal void TruncateTo(in Mark mark)
    {
        if (mark.Vertices > vertexCount || mark.Indices > indexCount || mark.Commands > commandCount)
            return;
        Array.Clear(collapsed, mark.Commands, commandCount - mark.Commands);
        vertexCount = mark.Vertices;
        indexCount = mark.Indices;
        commandCount = mark.Commands;
        sealedCall = true;
        sentVertices = Math.Min(sentVertices, vertexCount);
        sentIndices = Math.Min(sentIndices, indexCount);
        rewrittenTo = Math.Min(rewrittenTo, vertexCount);
        uploaded = false;
    }

    /// <summary>Room for a shape: fill the returned vertices and indices (counted from 0 within the shape).</summary>
    public void Add(in DrawState state, ReadOnlySpan<Vertex> shapeVertices, ReadOnlySpan<int> shapeIndices)
    {
        int baseVertex = vertexCount;
        EnsureRoom(shapeVertices.Length, shapeIndices.Length);
        shapeVertices.CopyTo(vertices.AsSpan(vertexCount));
        vertexCount += shapeVertices.Length;
        var dst = indices.AsSpan(indexCount, shapeIndices.Length);
        for (int i = 0; i < shapeIndices.Length; i++)
            dst[i] = (uint)(baseVertex + shapeIndices[i]);
        AppendCommand(state, shapeIndices.Length);
    }

    /// <summary>A quad from four corners in order around it (bottom left, top left, top right, bottom right).</summary>
    public void AddQuad(in DrawState state, in Vertex v0, in Vertex v1, in Vertex v2, in Vertex v3)
    {
        EnsureRoom(4, 6);
        uint b = (uint)vertexCount;
        vertices[vertexCount] = v0;
        vertices[vertexCount + 1] = v1;
        vertices[vertexCount + 2] = v2;
        vertices[vertexCount + 3] = v3;
        vertexCount += 4;
        Quad(indices, indexCount, b, b + 1, b + 2, b + 3);
        AppendCommand(state, 6);
    }

    /// <summary>Copies quads whose four corners lie one after another, as renderers cache them.</summary>
    public void AddQuads(in DrawState state, ReadOnlySpan<Vertex> corners)
    {
        int quads = corners.Length / 4;
        EnsureRoom(quads * 4, quads * 6);
        corners[..(quads * 4)].CopyTo(vertices.AsSpan(vertexCount));
        var idx = indices;
        int k = indexCount;
        for (int q = 0; q < quads; q++)
        {
            uint b = (uint)(vertexCount + q * 4);
            Quad(idx, k, b, b + 1, b + 2, b + 3);
            k += 6;
        }
        vertexCount += quads * 4;
        AppendCommand(state, quads * 6);
    }

    /// <summary>
    /// The part of the world the batch is drawn for, while a camera batches it: long lines and large meshes then
    /// hand over only the pieces that reach into it. None for batches in window pixels.
    /// </summary>
    internal Rect? CullRect { get; set; }

    /// <summary>
    /// A strip of two vertices a point, each pair of points joined by a quad of two triangles (a, a+1, a+3) and
    /// (a+3, a+2, a), as lines build them.
    /// </summary>
    internal void AddStrip(in DrawState state, ReadOnlySpan<Vertex> strip)
    {
        int quads = strip.Length / 2 - 1;
        if (quads <= 0)
            return;
        EnsureRoom(strip.Length, quads * 6);
        strip.CopyTo(vertices.AsSpan(vertexCount));
        var idx = indices;
        int k = indexCount;
        for (int q = 0; q < quads; q++)
        {
            uint a = (uint)(vertexCount + q * 2);
            Quad(idx, k, a, a + 1, a + 3, a + 2);
            k += 6;
        }
        vertexCount += strip.Length;
        AppendCommand(state, quads * 6);
    }

    /// <summary>
    /// A shape of which only the triangles whose bounds reach into <paramref name="view"/> are drawn, in their
    /// order: the others would not touch a pixel of it.
    /// </summary>
    internal void AddCulled(in DrawState state, ReadOnlySpan<Vertex> shapeVertices, ReadOnlySpan<int> shapeIndices, Rect view)
    {
        int baseVertex = vertexCount;
        EnsureRoom(shapeVertices.Length, shapeIndices.Length);
        // Only the corners of the triangles kept are copied (and sent): a stretch of coast the view cuts through
        // holds many times the vertices it shows. Each corner is copied once, at its first use, with a stamp per
        // shape vertex telling which call last placed it, so nothing has to be cleared between calls.
        if (cornerStamp.Length < shapeVertices.Length)
        {
            cornerStamp = new int[Math.Max(shapeVertices.Length, cornerStamp.Length * 2)];
            cornerAt = new int[cornerStamp.Length];
            stamp = 0;
        }
        if (++stamp == int.MaxValue)
        {
            Array.Clear(cornerStamp);
            stamp = 1;
        }
        float x0 = view.XMin, x1 = view.XMax, y0 = view.YMin, y1 = view.YMax;
        var idx = indices;
        var dst = vertices;
        int k = indexCount, next = vertexCount;
        for (int t = 0; t + 2 < shapeIndices.Length; t += 3)
        {
            int i0 = shapeIndices[t], i1 = shapeIndices[t + 1], i2 = shapeIndices[t + 2];
            var p0 = shapeVertices[i0].Position;
            var p1 = shapeVertices[i1].Position;
            var p2 = shapeVertices[i2].Position;
            if (MathF.Max(p0.X, MathF.Max(p1.X, p2.X)) < x0 || MathF.Min(p0.X, MathF.Min(p1.X, p2.X)) > x1 ||
                MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y)) < y0 || MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y)) > y1)
                continue;
            idx[k] = (uint)Corner(i0, shapeVertices, dst, ref next);
            idx[k + 1] = (uint)Corner(i1, shapeVertices, dst, ref next);
            idx[k + 2] = (uint)Corner(i2, shapeVertices, dst, ref next);
            k += 3;
        }
        vertexCount = next;
        if (k > indexCount)
            AppendCommand(state, k - indexCount);
        else
            vertexCount = baseVertex;
    }

    int[] cornerStamp = [], cornerAt = [];
    int stamp;

    /// <summary>Where shape vertex <paramref name="i"/> lies in the batch, copied there on its first use in this call.</summary>
    int Corner(int i, ReadOnlySpan<Vertex> shapeVertices, Vertex[] dst, ref int next)
    {
        if (cornerStamp[i] == stamp)
            return cornerAt[i];
        cornerStamp[i] = stamp;
        dst[next] = shapeVertices[i];
        return cornerAt[i] = next++;
    }

    /// <summary>Two triangles (p, q, r) and (r, s, p) at index k: a quad with corners p, q, r, s in order around it.</summary>
    static void Quad(uint[] idx, int k, uint p, uint q, uint r, uint s)
    {
        idx[k] = p;
        idx[k + 1] = q;
        idx[k + 2] = r;
        idx[k + 3] = r;
        idx[k + 4] = s;
        idx[k + 5] = p;
    }

    void EnsureRoom(int moreVertices, int moreIndices)
    {
        if (vertexCount + moreVertices > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + moreVertices));
        if (indexCount + moreIndices > indices.Length)
            Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + moreIndices));
    }

    void AppendCommand(in DrawState state, int count)
    {
        uploaded = false;
        if (commandCount > 0 && !sealedCall && commands[commandCount - 1].State.Equals(state))
        {
            commands[commandCount - 1].IndexCount += count;
        }
        else
        {
            if (commandCount == commands.Length)
            {
                Array.Resize(ref commands, commandCount * 2);
                Array.Resize(ref collapsed, commands.Length);
            }
            collapsed[commandCount] = 0;
            commands[commandCount++] = new Command { State = state, IndexStart = indexCount, IndexCount = count };
            sealedCall = false;
        }
        indexCount += count;
    }

    uint[] regrouped = [];
    Command[] runs = new Command[64];
    Rect[] runBounds = new Rect[64];
    int[] runGroup = new int[64];

    /// <summary>
    /// Lets runs of equal state that share no pixel with what lies between them join, as the world's renderers
    /// do (<see cref="StateGrouper"/>): each run moves back to the newest earlier run of its state unless it
    /// overlaps a run drawn after that one, so what overlaps keeps its order and the picture stays the same. An
    /// interface of panels with text on them then takes a call per picture page and one for the text, instead of
    /// one for each change between them. A run that writes or tests the stencil is a wall nothing moves across.
    /// </summary>
    internal void GroupRuns()
    {
        if (commandCount < 3)
            return;
        if (runs.Length < commandCount)
        {
            runs = new Command[commands.Length];
            runBounds = new Rect[commands.Length];
            runGroup = new int[commands.Length];
        }
        for (int i = 0; i < commandCount; i++)
            runBounds[i] = BoundsOf(commands[i]);
        // Groups are numbered by opening; a run joins group g only if no run of a later group overlaps it.
        int groups = 0, wallGroup = -1;
        for (int i = 0; i < commandCount; i++)
        {
            ref readonly var cmd = ref commands[i];
            int join = -1;
            if (cmd.State.Stencil == StencilMode.Off)
            {
                for (int j = i - 1; j >= 0; j--)
                {
                    if (runGroup[j] <= wallGroup)
                        break;
                    if (commands[j].State.Equals(cmd.State))
                    {
                        join = runGroup[j];
                        break;
                    }
                }
                if (join >= 0)
                    for (int j = 0; j < i; j++)
                        if (runGroup[j] > join && Overlap(runBounds[j], runBounds[i]))
                        {
                            join = -1;
                            break;
                        }
            }
            runGroup[i] = join >= 0 ? join : groups++;
            if (cmd.State.Stencil != StencilMode.Off)
                wallGroup = runGroup[i];
        }
        if (groups == commandCount)
            return;
        if (regrouped.Length < indexCount)
            regrouped = new uint[indices.Length];
        int k = 0, n = 0;
        for (int g = 0; g < groups; g++)
        {
            int start = k;
            DrawState state = default;
            for (int i = 0; i < commandCount; i++)
            {
                if (runGroup[i] != g)
                    continue;
                state = commands[i].State;
                Array.Copy(indices, commands[i].IndexStart, regrouped, k, commands[i].IndexCount);
                k += commands[i].IndexCount;
            }
            runs[n++] = new Command { State = state, IndexStart = start, IndexCount = k - start };
        }
        (indices, regrouped) = (regrouped, indices);
        Array.Copy(runs, commands, n);
        Array.Clear(collapsed, 0, commandCount);
        commandCount = n;
        sentIndices = 0;
        uploaded = false;
    }

    Rect BoundsOf(in Command cmd)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = cmd.IndexStart; i < cmd.IndexStart + cmd.IndexCount; i++)
        {
            var p = vertices[indices[i]].Position;
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return x1 < x0 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // Edge to edge is no overlap: a pixel on a shared edge belongs to one of the two alone.
    static bool Overlap(in Rect a, in Rect b) =>
        a.XMin < b.XMax - 1e-3f && b.XMin < a.XMax - 1e-3f && a.YMin < b.YMax - 1e-3f && b.YMin < a.YMax - 1e-3f;

    /// <summary>Draws everything gathered since <see cref="Clear"/>; drawing again without changes sends nothing new.</summary>
    public unsafe void Draw(float time)
    {
        if (commandCount == 0)
            return;
        var gl = GraphicsDevice.Gl;
        EnsureBuffers(gl);
        gl.BindVertexArray(vao);
        if (!uploaded && (sentVertices == 0 || sentIndices == 0 || vertexCount > gpuVertexCapacity || indexCount > gpuIndexCapacity))
        {
            UploadBuffers(gl);
            uploaded = true;
            rewrittenFrom = int.MaxValue;
            rewrittenTo = 0;
        }
        else
        {
            if (rewrittenTo > rewrittenFrom)
                UploadRewritten(gl);
            if (!uploaded)
            {
                // Only added to since it was sent (a batch that takes renderers in at its end): the rest is sent alone.
                UploadAdded(gl);
                uploaded = true;
            }
        }
        sentVertices = vertexCount;
        sentIndices = indexCount;
        var view = ViewProjection;
        var last = new GpuState();
        Shader.ProgramUsed = 0;
        var probe = CallProbe;
        var areaProbe = AreaProbe;
        if (probe != null)
            gl.Finish();
        long sent = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < commandCount; i++)
        {
            ref var cmd = ref commands[i];
            var material = cmd.State.Material;
            if (material.IsDestroyed || collapsed[i] >= cmd.IndexCount)
                continue;
            // A call sealed off from the one before it in the same state, its indices following on, is drawn with it.
            int count = cmd.IndexCount;
            while (i + 1 < commandCount && commands[i + 1].IndexStart == cmd.IndexStart + count && commands[i + 1].State.Equals(cmd.State))
                count += commands[++i].IndexCount;
            ApplyFixedState(gl, cmd.State, ref last);
            if (!material.Shader.Use(gl, material, cmd.State.Texture, cmd.State.Block?.Sheet, view, time, TargetSize))
                continue;
            gl.DrawElements(PrimitiveType.Triangles, (uint)count, DrawElementsType.UnsignedInt, (void*)(cmd.IndexStart * sizeof(uint)));
            GraphicsDevice.DrawCalls++;
            areaProbe?.Invoke(cmd.State, count, CoveredPixels(cmd with { IndexCount = count }, view));
            if (probe != null)
            {
                long called = System.Diagnostics.Stopwatch.GetTimestamp();
                gl.Finish();
                long done = System.Diagnostics.Stopwatch.GetTimestamp();
                probe(cmd.State, count, called - sent, done - called);
                sent = System.Diagnostics.Stopwatch.GetTimestamp();
            }
        }
        ResetFixedState(gl);
        gl.BindVertexArray(0);
    }

    /// <summary>The target pixels a call's triangles cover, each triangle cut to the target.</summary>
    double CoveredPixels(in Command cmd, in Matrix4x4 view)
    {
        double sum = 0;
        float w = TargetSize.X, h = TargetSize.Y;
        Span<Vector2> poly = stackalloc Vector2[16];
        Span<Vector2> next = stackalloc Vector2[16];
        for (int i = cmd.IndexStart; i + 2 < cmd.IndexStart + cmd.IndexCount; i += 3)
        {
            int n = 3;
            for (int k = 0; k < 3; k++)
            {
                var c = Vector4.Transform(new Vector4(vertices[indices[i + k]].Position, 1f), view);
                poly[k] = new Vector2((c.X / c.W * 0.5f + 0.5f) * w, (c.Y / c.W * 0.5f + 0.5f) * h);
            }
            // Cut to each of the target's four sides in turn.
            for (int side = 0; side < 4 && n > 0; side++)
            {
                int m = 0;
                for (int k = 0; k < n; k++)
                {
                    var a = poly[k];
                    var b = poly[(k + 1) % n];
                    float da = Inside(a, side, w, h), db = Inside(b, side, w, h);
                    if (da >= 0)
                        next[m++] = a;
                    if ((da >= 0) != (db >= 0))
                        next[m++] = a + (b - a) * (da / (da - db));
                }
                next[..m].CopyTo(poly);
                n = m;
            }
            double area = 0;
            for (int k = 0; k < n; k++)
            {
                var a = poly[k];
                var b = poly[(k + 1) % n];
                area += (double)a.X * b.Y - (double)b.X * a.Y;
            }
            sum += Math.Abs(area) / 2;
        }
        return sum;
    }

    static float Inside(Vector2 p, int side, float w, float h) => side switch
    {
        0 => p.X,
        1 => w - p.X,
        2 => p.Y,
        _ => h - p.Y,
    };

    unsafe void EnsureBuffers(GL gl)
    {
        if (vao != 0)
            return;
        vao = gl.GenVertexArray();
        vbo = gl.GenBuffer();
        ibo = gl.GenBuffer();
        gl.BindVertexArray(vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, ibo);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, Vertex.Size, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 2, VertexAttribPointerType.Float, false, Vertex.Size, (void*)12);
        gl.EnableVertexAttribArray(2);
        gl.VertexAttribPointer(2, 4, VertexAttribPointerType.UnsignedByte, true, Vertex.Size, (void*)20);
        gl.EnableVertexAttribArray(3);
        gl.VertexAttribPointer(3, 2, VertexAttribPointerType.Float, false, Vertex.Size, (void*)24);
        gl.BindVertexArray(0);
    }

    unsafe void UploadRewritten(GL gl)
    {
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        int n = rewrittenTo - rewrittenFrom;
        fixed (Vertex* v = &vertices[rewrittenFrom])
            gl.BufferSubData(BufferTargetARB.ArrayBuffer, (nint)((long)rewrittenFrom * Vertex.Size), (nuint)(n * Vertex.Size), v);
        GraphicsDevice.VertexBytesSent += (long)n * Vertex.Size;
        rewrittenFrom = int.MaxValue;
        rewrittenTo = 0;
    }

    unsafe void UploadAdded(GL gl)
    {
        int n = vertexCount - sentVertices, m = indexCount - sentIndices;
        if (n > 0)
        {
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
            fixed (Vertex* v = &vertices[sentVertices])
                gl.BufferSubData(BufferTargetARB.ArrayBuffer, (nint)((long)sentVertices * Vertex.Size), (nuint)(n * Vertex.Size), v);
        }
        if (m > 0)
        {
            fixed (uint* p = &indices[sentIndices])
                gl.BufferSubData(BufferTargetARB.ElementArrayBuffer, (nint)((long)sentIndices * sizeof(uint)), (nuint)(m * sizeof(uint)), p);
        }
        GraphicsDevice.VertexBytesSent += (long)n * Vertex.Size + (long)m * sizeof(uint);
    }

    unsafe void UploadBuffers(GL gl)
    {
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        if (vertexCount > gpuVertexCapacity)
        {
            gpuVertexCapacity = vertices.Length;
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(gpuVertexCapacity * Vertex.Size), null, BufferUsageARB.DynamicDraw);
        }
        fixed (Vertex* v = vertices)
            gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)(vertexCount * Vertex.Size), v);
        if (indexCount > gpuIndexCapacity)
        {
            gpuIndexCapacity = indices.Length;
            gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(gpuIndexCapacity * sizeof(uint)), null, BufferUsageARB.DynamicDraw);
        }
        fixed (uint* p = indices)
            gl.BufferSubData(BufferTargetARB.ElementArrayBuffer, 0, (nuint)(indexCount * sizeof(uint)), p);
        GraphicsDevice.VertexBytesSent += (long)vertexCount * Vertex.Size + (long)indexCount * sizeof(uint);
    }

    void ApplyFixedState(GL gl, in DrawState s, ref GpuState last)
    {
        var blend = s.Material.Blend;
        if (!last.Set || last.Blend != blend)
        {
            switch (blend)
            {
                case BlendMode.Opaque:
                    gl.Disable(EnableCap.Blend);
                    break;
                case BlendMode.Premultiplied:
                    gl.Enable(EnableCap.Blend);
                    gl.BlendFuncSeparate(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
                    break;
                case BlendMode.Additive:
                    gl.Enable(EnableCap.Blend);
                    gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.One, BlendingFactor.Zero, BlendingFactor.One);
                    break;
                default:
                    gl.Enable(EnableCap.Blend);
                    gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
                    break;
            }
        }
        if (!last.Set || last.HasClip != s.HasClip || (s.HasClip && last.Clip != s.Clip))
        {
            if (s.HasClip)
            {
                gl.Enable(EnableCap.ScissorTest);
                var k = PixelScale;
                int x = (int)MathF.Floor(s.Clip.X * k), y = (int)MathF.Floor(s.Clip.Y * k);
                int w = Math.Max(0, (int)MathF.Ceiling(s.Clip.XMax * k) - x), h = Math.Max(0, (int)MathF.Ceiling(s.Clip.YMax * k) - y);
                gl.Scissor(x, y, (uint)w, (uint)h);
            }
            else
            {
                gl.Disable(EnableCap.ScissorTest);
            }
        }
        if (!last.Set || last.Stencil != s.Stencil || last.StencilRef != s.StencilRef)
            ApplyStencil(gl, s.Stencil, s.StencilRef);
        last = new GpuState { Set = true, Blend = blend, HasClip = s.HasClip, Clip = s.Clip, Stencil = s.Stencil, StencilRef = s.StencilRef };
    }

    static void ApplyStencil(GL gl, StencilMode mode, byte reference)
    {
        if (mode == StencilMode.Off)
        {
            gl.Disable(EnableCap.StencilTest);
            gl.ColorMask(true, true, true, true);
            return;
        }
        gl.Enable(EnableCap.StencilTest);
        gl.StencilMask(0xFF);
        switch (mode)
        {
            case StencilMode.Inside:
                gl.ColorMask(true, true, true, true);
                gl.StencilFunc(StencilFunction.Lequal, reference, 0xFF);
                gl.StencilOp(StencilOp.Keep, StencilOp.Keep, StencilOp.Keep);
                break;
            case StencilMode.Outside:
                gl.ColorMask(true, true, true, true);
                gl.StencilFunc(StencilFunction.Greater, reference, 0xFF);
                gl.StencilOp(StencilOp.Keep, StencilOp.Keep, StencilOp.Keep);
                break;
            case StencilMode.Increment:
                gl.ColorMask(false, false, false, false);
                gl.StencilFunc(StencilFunction.Always, 0, 0xFF);
                gl.StencilOp(StencilOp.Keep, StencilOp.Keep, StencilOp.Incr);
                break;
            case StencilMode.Decrement:
                gl.ColorMask(false, false, false, false);
                gl.StencilFunc(StencilFunction.Always, 0, 0xFF);
                gl.StencilOp(StencilOp.Keep, StencilOp.Keep, StencilOp.Decr);
                break;
        }
    }

    static void ResetFixedState(GL gl)
    {
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.StencilTest);
        gl.ColorMask(true, true, true, true);
    }

    public void Dispose()
    {
        GraphicsDevice.QueueDelete(vbo, GpuObject.Buffer);
        GraphicsDevice.QueueDelete(ibo, GpuObject.Buffer);
        GraphicsDevice.QueueDelete(vao, GpuObject.VertexArray);
        vao = vbo = ibo = 0;
        gpuVertexCapacity = gpuIndexCapacity = 0;
    }

    struct Command
    {
        public DrawState State;
        public int IndexStart;
        public int IndexCount;
    }

    struct GpuState
    {
        public bool Set;
        public BlendMode Blend;
        public bool HasClip;
        public Rect Clip;
        public StencilMode Stencil;
        public byte StencilRef;
    }
}
