using System.Numerics;

namespace Velmora.Engine.Graphics;

/// <summary>Triangles in an object's own space: positions, texture coordinates, colours and indices.</summary>
public sealed class Mesh
{
    Vector3[] vertices = [];
    Vector2[] uv = [];
    Color32[] colors = [];
    int[] triangles = [];

    public string Name { get; set; } = "";

    /// <summary>Changes whenever the mesh does, so renderers know to rebuild.</summary>
    internal int Version { get; private set; }

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            Version++;
        }
    }

    public Vector2[] UV
    {
        get => uv;
        set
        {
            uv = value ?? [];
            Version++;
        }
    }

    /// <summary>One colour per vertex; white when empty.</summary>
    public Color32[] Colors
    {
        get => colors;
        set
        {
            colors = value ?? [];
            Version++;
        }
    }

    /// <summary>Three indices per triangle into <see cref="Vertices"/>.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            triangles = value ?? [];
            Version++;
        }
    }

    public void Clear()
    {
        vertices = [];
        uv = [];
        colors = [];
        triangles = [];
        Version++;
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Local bounds of the vertices.</summary>
    public Rect Bounds
    {
        get
        {
            if (vertices.Length == 0)
                return default;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var v in vertices)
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
        Version++;
    }
}

/// <summary>Draws a <see cref="Mesh"/> at its node with a material and an optional main texture.</summary>
public sealed class MeshRenderer : Renderer
{
    Mesh? mesh;
    int builtVersion = -1;
    Vertex[] world = [];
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
            world = [];
            builtVersion = m?.Version ?? -1;
            Bounds = default;
            return;
        }
        builtVersion = m.Version;
        if (world.Length != m.VertexCount)
            world = new Vertex[m.VertexCount];
        var mat = Transform.WorldMatrix;
        var src = m.Vertices;
        var uvs = m.UV;
        var cols = m.Colors;
        for (int i = 0; i < src.Length; i++)
        {
            Color32 c = cols.Length > i ? (Color)cols[i] * color : color;
            world[i] = new Vertex(Vector3.Transform(src[i], mat), uvs.Length > i ? uvs[i] : default, c);
        }
        Bounds = SpriteRenderer.BoundsOf(world);
    }

    protected internal override void Emit(QuadBatcher batcher, in DrawState state)
    {
        if (world.Length == 0 || mesh == null)
            return;
        // Speed: a large mesh (a stretch of coast) that the view cuts through hands over only the triangles that
        // reach into the view.
        var b = Bounds;
        if (batcher.CullRect is { } view && (b.XMin < view.XMin || b.XMax > view.XMax || b.YMin < view.YMin || b.YMax > view.YMax))
            batcher.AddCulled(state, world, mesh.Triangles, view);
        else
            batcher.Add(state, world, mesh.Triangles);
    }

    internal override bool NeedsRebuild => MeshChanged;
}
