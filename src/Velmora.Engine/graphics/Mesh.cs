using System.Numerics;

namespace Velmora.Engine.Graphics;

/// <summary>Triangles in an object's own space: positions, texture coordinates, colours and indices.</summary>
public sealed class Mesh
{
    Vector3[] vertices = [];
    Vector2[] uv = [];
    Color32[] colors = [];
    int[] triangles = [];

    // Set from spans, the arrays keep room to spare so that a mesh whose size changes back and forth makes none
    // anew; the counts say how much of them is the mesh. Set as whole arrays, the counts are their lengths.
    int vertexCount, uvCount, colorCount, indexCount;

    public string Name { get; set; } = "";

    /// <summary>Changes whenever the mesh does, so renderers know to rebuild.</summary>
    internal int Version { get; private set; }

    public int VertexCount => vertexCount;

    /// <summary>Three a triangle.</summary>
    public int IndexCount => indexCount;

    /// <summary>The mesh's corners, without making an array of them.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => vertices.AsSpan(0, vertexCount);

    public ReadOnlySpan<Vector2> UVSpan => uv.AsSpan(0, uvCount);

    public ReadOnlySpan<Color32> ColorSpan => colors.AsSpan(0, colorCount);

    public ReadOnlySpan<int> TriangleSpan => triangles.AsSpan(0, indexCount);

    /// <summary>The corners; after <see cref="SetGeometry"/>, a copy of them when the mesh keeps room to spare.</summary>
    public Vector3[] Vertices
    {
        get => Exact(ref vertices, vertexCount);
        set
        {
            vertices = value ?? [];
            vertexCount = vertices.Length;
            Version++;
        }
    }

    public Vector2[] UV
    {
        get => Exact(ref uv, uvCount);
        set
        {
            uv = value ?? [];
            uvCount = uv.Length;
            Version++;
        }
    }

    /// <summary>One colour per vertex; white when empty.</summary>
    public Color32[] Colors
    {
        get => Exact(ref colors, colorCount);
        set
        {
            colors = value ?? [];
            colorCount = colors.Length;
            Version++;
        }
    }

    /// <summary>Three indices per triangle into <see cref="Vertices"/>.</summary>
    public int[] Triangles
    {
        get => Exact(ref triangles, indexCount);
        set
        {
            triangles = value ?? [];
            indexCount = triangles.Length;
            Version++;
        }
    }

    // An array read whole is trimmed to the mesh once, and kept trimmed: what edits it in place edits the mesh.
    static T[] Exact<T>(ref T[] array, int count)
    {
        if (array.Length != count)
            array = array.AsSpan(0, count).ToArray();
        return array;
    }

    /// <summary>
    /// Replaces the mesh with copies of these, in the arrays it has where they have room (<paramref name="uvs"/> and
    /// <paramref name="cellColors"/> may be empty). Speed: meshes rebuilt as the map changes (borders, coasts) made
    /// new arrays at each change of size, which lived just long enough to be copied by the collector.
    /// </summary>
    public void SetGeometry(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> cellColors, ReadOnlySpan<int> indices)
    {
        vertexCount = CopyInto(ref vertices, corners);
        uvCount = CopyInto(ref uv, uvs);
        colorCount = CopyInto(ref colors, cellColors);
        indexCount = CopyInto(ref triangles, indices);
        Version++;
    }

    /// <summary>
    /// Sizes the mesh for so many corners, each with a texture place and no colour, and indices, keeping the arrays it
    /// has where they have room, to be written in place through <see cref="CornersToWrite"/>, <see cref="UVToWrite"/>
    /// and <see cref="IndicesToWrite"/> (what they held before is left in them).
    /// </summary>
    public void Reshape(int corners, int indices)
    {
        if (RoomFor(vertices.Length, corners) is { } room)
            vertices = new Vector3[room];
        if (RoomFor(uv.Length, corners) is { } uvRoom)
            uv = new Vector2[uvRoom];
        if (RoomFor(triangles.Length, indices) is { } indexRoom)
            triangles = new int[indexRoom];
        vertexCount = uvCount = corners;
        colorCount = 0;
        indexCount = indices;
        Version++;
    }

    public Span<Vector3> CornersToWrite => vertices.AsSpan(0, vertexCount);

    public Span<Vector2> UVToWrite => uv.AsSpan(0, uvCount);

    public Span<int> IndicesToWrite => triangles.AsSpan(0, indexCount);

    static int CopyInto<T>(ref T[] array, ReadOnlySpan<T> from)
    {
        if (RoomFor(array.Length, from.Length) is { } room)
            array = new T[room];
        from.CopyTo(array);
        return from.Length;
    }

    /// <summary>
    /// The size of array to make for <paramref name="count"/> items in one of <paramref name="length"/>, or none when
    /// it will do: an array grows by at least half, and is made smaller only when under a quarter of it is used.
    /// </summary>
    internal static int? RoomFor(int length, int count)
    {
        if (count <= length && (count >= length / 4 || length <= 64))
            return null;
        return count <= length ? count : Math.Max(count, length + length / 2);
    }

    public void Clear()
    {
        vertices = [];
        uv = [];
        colors = [];
        triangles = [];
        vertexCount = uvCount = colorCount = indexCount = 0;
        Version++;
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Local bounds of the vertices.</summary>
    public Rect Bounds
    {
        get
        {
            if (vertexCount == 0)
                return default;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var v in VertexSpan)
            {
                minX = MathF.Min(minX, v.X);
                maxX = MathF.Max(maxX, v.X);
                minY = MathF.Min(minY, v.Y);
                maxY = MathF.Max(maxY, v.Y);
            }
            return Rect.MinMax(minX, minY, maxX, maxY);
        }
    }

    /// <summary>A mesh of axis-aligned quads, four corners each (lower left first, going round), for grids of cells.</summary>
    public static Mesh Quads(ReadOnlySpan<Rect> cells, ReadOnlySpan<Rect> uvRects, ReadOnlySpan<Color32> cellColors)
    {
        var m = new Mesh();
        m.SetQuads(cells, uvRects, cellColors);
        return m;
    }

    /// <summary>Replaces the mesh with quads; <paramref name="uvRects"/> and <paramref name="cellColors"/> may be empty.</summary>
    public void SetQuads(ReadOnlySpan<Rect> cells, ReadOnlySpan<Rect> uvRects, ReadOnlySpan<Color32> cellColors)
    {
        int n = cells.Length;
        var v = new Vector3[n * 4];
        var t = new Vector2[n * 4];
        var c = new Color32[n * 4];
        var idx = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            var r = cells[i];
            var u = uvRects.Length > i ? uvRects[i] : new Rect(0, 0, 1, 1);
            var col = cellColors.Length > i ? cellColors[i] : Color32.White;
            int k = i * 4;
            v[k] = new Vector3(r.XMin, r.YMin, 0);
            v[k + 1] = new Vector3(r.XMin, r.YMax, 0);
            v[k + 2] = new Vector3(r.XMax, r.YMax, 0);
            v[k + 3] = new Vector3(r.XMax, r.YMin, 0);
            t[k] = new Vector2(u.XMin, u.YMin);
            t[k + 1] = new Vector2(u.XMin, u.YMax);
            t[k + 2] = new Vector2(u.XMax, u.YMax);
            t[k + 3] = new Vector2(u.XMax, u.YMin);
            c[k] = c[k + 1] = c[k + 2] = c[k + 3] = col;
            int j = i * 6;
            idx[j] = k;
            idx[j + 1] = k + 1;
            idx[j + 2] = k + 2;
            idx[j + 3] = k + 2;
            idx[j + 4] = k + 3;
            idx[j + 5] = k;
        }
        vertices = v;
        uv = t;
        colors = c;
        triangles = idx;
        vertexCount = uvCount = colorCount = n * 4;
        indexCount = n * 6;
        Version++;
    }
}

/// <summary>Draws a <see cref="Mesh"/> at its node with a material and an optional main texture.</summary>
public sealed class MeshRenderer : Renderer
{
    Mesh? mesh;
    int builtVersion = -1;
    Vertex[] world = [];
    int worldCount;
    Color color = Color.White;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            MarkGeometryDirty();
        }
    }

    /// <summary>Stands in for the material's main texture when set.</summary>
    public Texture? Texture
    {
        get => texture;
        set
        {
            if (ReferenceEquals(texture, value))
                return;
            texture = value;
            // Only where it stands draws differently.
            RenderWorld.Touch(this, "Texture");
        }
    }

    Texture? texture;

    /// <summary>Tint multiplied into the vertex colours.</summary>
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

    protected internal override Texture? MainTexture => texture;

    /// <summary>The mesh changes in place often (fog, overlays): notice that without a call.</summary>
    internal bool MeshChanged => mesh != null && mesh.Version != builtVersion;

    protected internal override void RebuildGeometry()
    {
        var m = mesh;
        if (m == null || m.VertexCount == 0)
        {
            worldCount = 0;
            builtVersion = m?.Version ?? -1;
            Bounds = default;
            return;
        }
        builtVersion = m.Version;
        // Speed: the corners in the world keep their array while the mesh grows or shrinks a little (see Mesh.RoomFor).
        if (Mesh.RoomFor(world.Length, m.VertexCount) is { } room)
            world = new Vertex[room];
        worldCount = m.VertexCount;
        var mat = Transform.WorldMatrix;
        var src = m.VertexSpan;
        var uvs = m.UVSpan;
        var cols = m.ColorSpan;
        for (int i = 0; i < src.Length; i++)
        {
            Color32 c = cols.Length > i ? (Color)cols[i] * color : color;
            world[i] = new Vertex(Vector3.Transform(src[i], mat), uvs.Length > i ? uvs[i] : default, c);
        }
        Bounds = SpriteRenderer.BoundsOf(world.AsSpan(0, worldCount));
    }

    /// <summary>The array the corners in the world are kept in (room to spare included), for tests.</summary>
    internal Vertex[] WorldVertexArray => world;

    protected internal override void Emit(QuadBatcher batcher, in DrawState state)
    {
        if (worldCount == 0 || mesh == null)
            return;
        var corners = world.AsSpan(0, worldCount);
        // Speed: a large mesh (a stretch of coast) that the view cuts through hands over only the triangles that
        // reach into the view.
        var b = Bounds;
        if (batcher.CullRect is { } view && (b.XMin < view.XMin || b.XMax > view.XMax || b.YMin < view.YMin || b.YMax > view.YMax))
            batcher.AddCulled(state, corners, mesh.TriangleSpan, view);
        else
            batcher.Add(state, corners, mesh.TriangleSpan);
    }

    internal override bool NeedsRebuild => MeshChanged;
}
