using Velmora.Client.Map;
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.MapView;

/// <summary>One edge or corner a tile drew: expanded into discs, joints and segments only when its chunk is meshed.</summary>
internal readonly record struct BorderPiece(Vector2 Centre, bool IsEdge, bool Horizontal, Color32 Colour, int Order, bool MaskEligible);

// The strokes borders are made of, and the meshes that carry them: one mesh per chunk of tiles and per order and
// masking, built only for chunks near the view, with one straight quad per edge when the camera is far out.
public sealed partial class TileBorderRenderer
{
    const int ChunkTiles = 16;
    const float ViewMarginTiles = 4f;
    const float FarPixelsPerTile = 12f;
    const int CircleTextureSize = 32;

    Texture2D? _circleTexture;
    Material? _pieceMaterial;
    readonly Dictionary<Vector2Int, BorderChunk> _chunks = [];
    readonly HashSet<Vector2Int> _dirtyChunks = [];
    bool _farLod;

    sealed class BorderChunk
    {
        public readonly HashSet<Vector2Int> Tiles = [];
        public readonly Dictionary<(int Order, bool Masked), MeshRenderer> Meshes = [];
        public Node? Root;
        public bool Built;
        public bool BuiltFar;
    }

    sealed class MeshBuffer
    {
        public readonly List<Vector3> Vertices = [];
        public readonly List<Vector2> UV = [];
        public readonly List<Color32> Colours = [];
        public readonly List<int> Triangles = [];

        public void Clear()
        {
            Vertices.Clear();
            UV.Clear();
            Colours.Clear();
            Triangles.Clear();
        }
    }

    readonly Dictionary<(int, bool), MeshBuffer> _buffers = [];

    /// <summary>A white disc of radius 16 pixels whose edge fades over its outer 2.4 pixels.</summary>
    public static Texture2D MakeCircleTexture()
    {
        var tex = new Texture2D(CircleTextureSize, CircleTextureSize) { Name = "BorderCircle", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        for (var j = 0; j < CircleTextureSize; j++)
            for (var i = 0; i < CircleTextureSize; i++)
            {
                var d = MathF.Sqrt((i + 0.5f - 16f) * (i + 0.5f - 16f) + (j + 0.5f - 16f) * (j + 0.5f - 16f));
                tex.SetPixel(i, j, new Color(1f, 1f, 1f, Math.Clamp((16f - d) / 2.4f, 0f, 1f)));
            }
        tex.Apply(false);
        return tex;
    }

    void CreatePictures()
    {
        _circleTexture = MakeCircleTexture();
        _pieceMaterial = Shader.Find("Sprites/Default") is { } sprites ? new Material(sprites) { Name = "BorderPieces" } : null;
        CreateCoastMaterial();
    }

    // The pictures and materials are the renderer's own: they go with it.
    void ReleasePictures()
    {
        _circleTexture?.Destroy();
        _pieceMaterial?.Destroy();
        _coastTex?.Destroy();
        _coastMat?.Destroy();
        _circleTexture = _coastTex = null;
        _pieceMaterial = _coastMat = null;
    }

    int ChunkOf(int v) => v >= 0 ? v / ChunkTiles : (v - ChunkTiles + 1) / ChunkTiles;

    Vector2Int ChunkKey(Vector2Int tile) => new(ChunkOf(tile.X), ChunkOf(tile.Y));

    void MarkChunkDirty(Vector2Int tile) => _dirtyChunks.Add(ChunkKey(tile));

    void RegisterBorderGO(BorderPiece piece)
    {
        if (_currentTileKey is not { } tile)
            return;
        if (!_bordersByTile.TryGetValue(tile, out var list))
            _bordersByTile[tile] = list = [];
        list.Add(piece);
        var key = ChunkKey(tile);
        if (!_chunks.TryGetValue(key, out var chunk))
            _chunks[key] = chunk = new BorderChunk();
        chunk.Tiles.Add(tile);
        _dirtyChunks.Add(key);
    }

    void AddEdge(Vector2 centre, bool horizontal, Color colour, int order, bool maskEligible) =>
        RegisterBorderGO(new BorderPiece(centre, true, horizontal, colour, order, maskEligible));

    void AddCorner(Vector2 centre, Color colour, int order, bool maskEligible) =>
        RegisterBorderGO(new BorderPiece(centre, false, false, colour, order, maskEligible));

    int DiscsPerEdge(float length) => Math.Max(1, (int)MathF.Ceiling(length / (borderThickness * discSpacing)));

    Vector2 EdgePoint(BorderPiece edge, float length, float t)
    {
        var w = CoastDiscs.Wave(edge.Centre.X, edge.Centre.Y, t, waveAmplitude, noiseScale);
        return edge.Horizontal
            ? new Vector2(edge.Centre.X - length / 2 + t * length, edge.Centre.Y + w)
            : new Vector2(edge.Centre.X + w, edge.Centre.Y - length / 2 + t * length);
    }

    // Segments take the circle's opaque middle, so every piece of a mesh shares one texture and one draw.
    static readonly Vector2 SolidUV = new(0.5f, 0.5f);

    static void PlaceDisc(MeshBuffer b, Vector2 c, float half, Color32 colour)
    {
        var k = b.Vertices.Count;
        b.Vertices.Add(new Vector3(c.X - half, c.Y - half, 0));
        b.Vertices.Add(new Vector3(c.X + half, c.Y - half, 0));
        b.Vertices.Add(new Vector3(c.X + half, c.Y + half, 0));
        b.Vertices.Add(new Vector3(c.X - half, c.Y + half, 0));
        b.UV.Add(new Vector2(0, 0));
        b.UV.Add(new Vector2(1, 0));
        b.UV.Add(new Vector2(1, 1));
        b.UV.Add(new Vector2(0, 1));
        for (var i = 0; i < 4; i++)
            b.Colours.Add(colour);
        b.Triangles.AddRange([k, k + 2, k + 1, k, k + 3, k + 2]);
    }

    /// <summary>A bar from a to b as wide as a disc; nothing when the points coincide.</summary>
    static void PlaceSegment(MeshBuffer b, Vector2 a, Vector2 c, float width, Color32 colour)
    {
        var d = c - a;
        var len = d.Length();
        if (len < 0.0001f)
            return;
        var n = new Vector2(-d.Y, d.X) / len * (width / 2);
        var k = b.Vertices.Count;
        b.Vertices.Add(new Vector3(a - n, 0));
        b.Vertices.Add(new Vector3(c - n, 0));
        b.Vertices.Add(new Vector3(c + n, 0));
        b.Vertices.Add(new Vector3(a + n, 0));
        for (var i = 0; i < 4; i++)
        {
            b.UV.Add(SolidUV);
            b.Colours.Add(colour);
        }
        b.Triangles.AddRange([k, k + 2, k + 1, k, k + 3, k + 2]);
    }

    void ExpandPiece(MeshBuffer b, BorderPiece piece, float ts, bool far)
    {
        var half = borderThickness / 2;
        if (!piece.IsEdge)
        {
            PlaceDisc(b, piece.Centre, half, piece.Colour);
            return;
        }
        if (far)
        {
            PlaceSegment(b, EdgePoint(piece, ts, 0f), EdgePoint(piece, ts, 1f), borderThickness, piece.Colour);
            return;
        }
        if (useSmoothLineBorders)
            DrawEdgeSmooth(b, piece, ts);
        else
            DrawEdge(b, piece, ts);
    }

    /// <summary>The disc form: a row of overlapping discs.</summary>
    void DrawEdge(MeshBuffer b, BorderPiece edge, float ts)
    {
        var n = DiscsPerEdge(ts);
        for (var i = 0; i < n; i++)
            PlaceDisc(b, EdgePoint(edge, ts, (i + 0.5f) / n), borderThickness / 2, edge.Colour);
    }

    /// <summary>The smooth form: the n + 1 points along the edge as a ribbon.</summary>
    void DrawEdgeSmooth(MeshBuffer b, BorderPiece edge, float ts)
    {
        var n = DiscsPerEdge(ts);
        var points = new Vector2[n + 1];
        for (var i = 0; i <= n; i++)
            points[i] = EdgePoint(edge, ts, i / (float)n);
        PlaceRibbon(b, points, edge.Colour);
    }

    /// <summary>A segment between each pair of successive points, then a round joint on every inner point.</summary>
    void PlaceRibbon(MeshBuffer b, Vector2[] points, Color32 colour)
    {
        if (points.Length < 2)
            return;
        for (var i = 1; i < points.Length; i++)
            PlaceSegment(b, points[i - 1], points[i], borderThickness, colour);
        for (var i = 1; i < points.Length - 1; i++)
            PlaceDisc(b, points[i], borderThickness / 2, colour);
    }

    /// <summary>The pieces drawn for a tile (while a rebuild runs, its old pieces until it is drawn again).</summary>
    internal IReadOnlyList<BorderPiece>? PiecesOf(Vector2Int tile) =>
        _bordersByTile.TryGetValue(tile, out var list) ? list : _inFlightOldBorders?.GetValueOrDefault(tile);

    protected override void LateUpdate()
    {
        if (gridManager is not { } grid || Camera.Main is not { } cam)
            return;
        var ts = grid.tileSize;
        var far = cam.PixelHeight / (2f * cam.OrthographicSize) * ts < FarPixelsPerTile;
        var lodChanged = far != _farLod;
        _farLod = far;
        var view = cam.WorldView;
        var margin = ViewMarginTiles * ts;
        int cx0 = ChunkOf((int)MathF.Floor((view.XMin - margin) / ts)), cx1 = ChunkOf((int)MathF.Ceiling((view.XMax + margin) / ts));
        int cy0 = ChunkOf((int)MathF.Floor((view.YMin - margin) / ts)), cy1 = ChunkOf((int)MathF.Ceiling((view.YMax + margin) / ts));
        List<Vector2Int>? release = null;
        foreach (var (key, chunk) in _chunks)
        {
            var inView = key.X >= cx0 && key.X <= cx1 && key.Y >= cy0 && key.Y <= cy1;
            if (!inView)
            {
                if (chunk.Built)
                    (release ??= []).Add(key);
                continue;
            }
            if (!chunk.Built || _dirtyChunks.Contains(key) || (lodChanged && chunk.BuiltFar != far))
                BuildChunk(key, chunk, ts, far);
        }
        foreach (var (key, chunk) in _chunks)
            if (chunk.Tiles.Count == 0)
                (release ??= []).Add(key);
        if (release is not null)
            foreach (var key in release)
            {
                ReleaseChunk(_chunks[key]);
                if (_chunks[key].Tiles.Count == 0)
                    _chunks.Remove(key);
            }
        // Chunks out of view rebuild when they come back; their dirty marks are kept until then.
        if (_dirtyChunks.Count > 0)
            _dirtyChunks.RemoveWhere(_dirtyMarkDone ??= k => !_chunks.TryGetValue(k, out var c) || c.Built);
    }

    // Made once: a still frame allocates nothing.
    Predicate<Vector2Int>? _dirtyMarkDone;

    void BuildChunk(Vector2Int key, BorderChunk chunk, float ts, bool far)
    {
        foreach (var b in _buffers.Values)
            b.Clear();
        chunk.Tiles.RemoveWhere(t => PiecesOf(t) is null);
        foreach (var tile in chunk.Tiles)
            foreach (var piece in PiecesOf(tile)!)
            {
                var bucket = (piece.Order, piece.MaskEligible);
                if (!_buffers.TryGetValue(bucket, out var buffer))
                    _buffers[bucket] = buffer = new MeshBuffer();
                ExpandPiece(buffer, piece, ts, far);
            }
        chunk.Root ??= new Node($"BorderChunk_{key.X}_{key.Y}", Node);
        foreach (var (bucket, buffer) in _buffers)
        {
            if (!chunk.Meshes.TryGetValue(bucket, out var mr))
            {
                if (buffer.Vertices.Count == 0)
                    continue;
                var node = new Node(bucket.Item2 ? "BorderMasked" : "Border", chunk.Root);
                mr = node.Add<MeshRenderer>();
                mr.Mesh = new Mesh { Name = "BorderChunk" };
                mr.SharedMaterial = _pieceMaterial;
                mr.Texture = _circleTexture;
                mr.SortingOrder = bucket.Item1;
                mr.MaskInteraction = bucket.Item2 ? SpriteMaskInteraction.VisibleOutsideMask : SpriteMaskInteraction.None;
                chunk.Meshes[bucket] = mr;
            }
            var mesh = mr.Mesh!;
            mesh.Vertices = [.. buffer.Vertices];
            mesh.UV = [.. buffer.UV];
            mesh.Colors = [.. buffer.Colours];
            mesh.Triangles = [.. buffer.Triangles];
            mr.Mesh = mesh;
        }
        chunk.Built = true;
        chunk.BuiltFar = far;
    }

    static void ReleaseChunk(BorderChunk chunk)
    {
        if (chunk.Root is { } root)
            Objects.Destroy(root);
        chunk.Root = null;
        chunk.Meshes.Clear();
        chunk.Built = false;
    }

    void ReleaseChunkMeshes()
    {
        foreach (var chunk in _chunks.Values)
            ReleaseChunk(chunk);
        _chunks.Clear();
        _dirtyChunks.Clear();
    }

    /// <summary>How many pieces are drawn for a tile's borders in the full form: discs, joints and segments.</summary>
    internal int PieceCountOf(Vector2Int tile)
    {
        var b = new MeshBuffer();
        foreach (var piece in PiecesOf(tile) ?? [])
            ExpandPiece(b, piece, gridManager?.tileSize ?? 1f, false);
        return b.Vertices.Count / 4;
    }
}
