using Velmora.Client.Map;
using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.MapView;

/// <summary>One edge or corner a tile drew: expanded into discs, joints and segments only when its chunk is meshed.</summary>
internal readonly record struct BorderPiece(Vector2 Centre, bool IsEdge, bool Horizontal, Color32 Colour, int Order, bool MaskEligible);

// The strokes borders are made of, and the meshes that carry them: one mesh per chunk of tiles and per order and
// masking, built only for chunks near the view, with one straight quad per edge when the camera is far out. Each
// chunk is built for the zoom's band of detail: a side keeps of its points only those a pixel can tell from the
// line through its neighbours, and far out a straight run of sides is one quad where it strays from every side's
// own by less than that.
public sealed partial class TileBorderRenderer
{
    const int ChunkTiles = 16;
    const float ViewMarginTiles = 4f;
    const float FarPixelsPerTile = 12f;
    // The most a drawn line strays from the full line of points, in screen pixels at the top of the zoom's band.
    const float DetailPixels = 0.15f;
    const int BandRebuildsPerFrame = 12;
    const int CircleTextureSize = 32;

    Texture2D? _circleTexture;
    Material? _pieceMaterial;
    readonly Dictionary<Vector2Int, BorderChunk> _chunks = [];
    readonly HashSet<Vector2Int> _dirtyChunks = [];

    sealed class BorderChunk
    {
        public readonly HashSet<Vector2Int> Tiles = [];
        public readonly Dictionary<(int Order, bool Masked), MeshRenderer> Meshes = [];
        public Node? Root;
        public bool Built;
        public int BuiltBand;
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

    /// <summary>A round join between two segments: the same picture and size as a disc.</summary>
    static void PlaceJoint(MeshBuffer b, Vector2 c, float half, Color32 colour) => PlaceDisc(b, c, half, colour);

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

    /// <summary>
    /// The band of detail for a zoom: one per doubling of the pixels a tile takes on screen, apart for the far form.
    /// </summary>
    internal static int DetailBand(float pixelsPerTile) =>
        pixelsPerTile <= 0f || !float.IsFinite(pixelsPerTile) ? FullBand
            : 2 * (int)MathF.Ceiling(MathF.Log2(MathF.Max(pixelsPerTile, 1f / 64f))) + (pixelsPerTile < FarPixelsPerTile ? 1 : 0);

    // Every point of every side, in the near form and in the far form's one quad a side.
    const int FullBand = int.MaxValue, FullFarBand = int.MaxValue - 2;

    internal static bool IsFarBand(int band) => band != FullBand && (band & 1) != 0;

    /// <summary>How far, in world units, a drawn line may stray from the full one in a band: nothing in full detail.</summary>
    internal static float BandTolerance(int band, float ts) =>
        band is FullBand or FullFarBand ? 0f : DetailPixels * ts / MathF.Pow(2f, band >> 1);

    void ExpandPiece(MeshBuffer b, BorderPiece piece, float ts, bool far, float tolerance = 0f)
    {
        var half = borderThickness / 2;
        if (!piece.IsEdge)
        {
            // Corners are joints in the smooth form and discs in the disc form.
            if (useSmoothLineBorders)
                PlaceJoint(b, piece.Centre, half, piece.Colour);
            else
                PlaceDisc(b, piece.Centre, half, piece.Colour);
            return;
        }
        if (far)
        {
            PlaceSegment(b, EdgePoint(piece, ts, 0f), EdgePoint(piece, ts, 1f), borderThickness, piece.Colour);
            return;
        }
        if (useSmoothLineBorders)
            DrawEdgeSmooth(b, piece, ts, tolerance);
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

    /// <summary>
    /// The smooth form: the n + 1 points along the edge as a ribbon, keeping of them those that stray more than the
    /// tolerance from the line between the points kept on either side.
    /// </summary>
    void DrawEdgeSmooth(MeshBuffer b, BorderPiece edge, float ts, float tolerance = 0f)
    {
        var n = DiscsPerEdge(ts);
        if (_ribbonPoints.Length < n + 1)
        {
            _ribbonPoints = new Vector2[n + 1];
            _keptPoints = new Vector2[n + 1];
        }
        for (var i = 0; i <= n; i++)
            _ribbonPoints[i] = EdgePoint(edge, ts, i / (float)n);
        var kept = KeepVisiblePoints(_ribbonPoints.AsSpan(0, n + 1), _keptPoints, tolerance);
        PlaceRibbon(b, _keptPoints.AsSpan(0, kept), edge.Colour);
    }

    Vector2[] _ribbonPoints = [], _keptPoints = [];

    /// <summary>
    /// The first and last point and, walking from each kept point, the furthest point the line to which passes within
    /// the tolerance of every point between: every point dropped lies that close to the drawn line. Returns the count.
    /// </summary>
    internal static int KeepVisiblePoints(ReadOnlySpan<Vector2> points, Span<Vector2> kept, float tolerance)
    {
        if (tolerance <= 0f || points.Length <= 2)
        {
            points.CopyTo(kept);
            return points.Length;
        }
        var count = 0;
        kept[count++] = points[0];
        var last = points.Length - 1;
        for (var s = 0; s < last;)
        {
            var e = s + 1;
            while (e < last && AllNear(points, s, e + 1, tolerance))
                e++;
            kept[count++] = points[e];
            s = e;
        }
        return count;
    }

    static bool AllNear(ReadOnlySpan<Vector2> points, int from, int to, float tolerance)
    {
        for (var i = from + 1; i < to; i++)
            if (DistanceToSegment(points[i], points[from], points[to]) > tolerance)
                return false;
        return true;
    }

    internal static float DistanceToSegment(Vector2 q, Vector2 a, Vector2 c)
    {
        var d = c - a;
        var len2 = d.LengthSquared();
        var t = len2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(q - a, d) / len2, 0f, 1f);
        return Vector2.Distance(q, a + t * d);
    }

    // Where two bars turn by more than 20 degrees (1 + the cosine of the turn below this), a mitre would reach past
    // the round joint by over a hundredth of the line's width: the strip ends there with a joint, as the bars do.
    const float SharpestMitredTurn = 1.94f;

    /// <summary>
    /// Bars between successive points meeting in round joints on the inner points, drawn as strips of quads that
    /// share their corners and are mitred at each inner point: the bars cover the same ground, and over the gentle
    /// turns of a border's wave a mitre and the round joint differ by far less than a pixel. A sharper turn ends one
    /// strip and starts the next on a round joint.
    /// </summary>
    void PlaceRibbon(MeshBuffer b, ReadOnlySpan<Vector2> points, Color32 colour)
    {
        // Points on top of the one before make no bar.
        var count = 0;
        if (_ribbonDistinct.Length < points.Length)
            _ribbonDistinct = new Vector2[points.Length];
        var distinct = _ribbonDistinct;
        foreach (var p in points)
            if (count == 0 || Vector2.Distance(distinct[count - 1], p) >= 0.0001f)
                distinct[count++] = p;
        if (count < 2)
            return;
        var path = distinct.AsSpan(0, count);
        var start = 0;
        for (var i = 1; i < count - 1; i++)
        {
            if (1f + Vector2.Dot(Normal(path[i - 1], path[i]), Normal(path[i], path[i + 1])) >= SharpestMitredTurn)
                continue;
            PlaceStrip(b, path[start..(i + 1)], colour);
            PlaceJoint(b, path[i], borderThickness / 2, colour);
            start = i;
        }
        PlaceStrip(b, path[start..], colour);
    }

    /// <summary>One strip along the points, square at both ends and mitred between.</summary>
    void PlaceStrip(MeshBuffer b, ReadOnlySpan<Vector2> path, Color32 colour)
    {
        var half = borderThickness / 2;
        var count = path.Length;
        var k = b.Vertices.Count;
        for (var i = 0; i < count; i++)
        {
            Vector2 offset;
            if (i == 0)
                offset = Normal(path[0], path[1]) * half;
            else if (i == count - 1)
                offset = Normal(path[i - 1], path[i]) * half;
            else
            {
                Vector2 n1 = Normal(path[i - 1], path[i]), n2 = Normal(path[i], path[i + 1]);
                offset = (n1 + n2) * (half / (1f + Vector2.Dot(n1, n2)));
            }
            b.Vertices.Add(new Vector3(path[i] - offset, 0));
            b.Vertices.Add(new Vector3(path[i] + offset, 0));
            b.UV.Add(SolidUV);
            b.UV.Add(SolidUV);
            b.Colours.Add(colour);
            b.Colours.Add(colour);
        }
        for (var i = 0; i < count - 1; i++)
        {
            int l0 = k + 2 * i, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            b.Triangles.AddRange([l0, r1, l1, l0, r0, r1]);
        }
    }

    Vector2[] _ribbonDistinct = [];

    static Vector2 Normal(Vector2 a, Vector2 c)
    {
        var d = Vector2.Normalize(c - a);
        return new Vector2(-d.Y, d.X);
    }

    /// <summary>The pieces drawn for a tile (while a rebuild runs, its old pieces until it is drawn again).</summary>
    internal IReadOnlyList<BorderPiece>? PiecesOf(Vector2Int tile) =>
        _bordersByTile.TryGetValue(tile, out var list) ? list : _inFlightOldBorders?.GetValueOrDefault(tile);

    protected override void LateUpdate()
    {
        if (gridManager is not { } grid || Camera.Main is not { } cam)
            return;
        var ts = grid.tileSize;
        var band = DetailBand(cam.PixelHeight / (2f * cam.OrthographicSize) * ts);
        var view = cam.WorldView;
        var margin = ViewMarginTiles * ts;
        int cx0 = ChunkOf((int)MathF.Floor((view.XMin - margin) / ts)), cx1 = ChunkOf((int)MathF.Ceiling((view.XMax + margin) / ts));
        int cy0 = ChunkOf((int)MathF.Floor((view.YMin - margin) / ts)), cy1 = ChunkOf((int)MathF.Ceiling((view.YMax + margin) / ts));
        List<Vector2Int>? release = null;
        var rebuildBudget = BandRebuildsPerFrame;
        foreach (var (key, chunk) in _chunks)
        {
            var inView = key.X >= cx0 && key.X <= cx1 && key.Y >= cy0 && key.Y <= cy1;
            if (!inView)
            {
                if (chunk.Built)
                    (release ??= []).Add(key);
                continue;
            }
            // Between the near and the far form every chunk changes at once; within a form a chunk of the band
            // before strays by at most a fraction of a pixel more, so a zoom's chunks follow a few a frame.
            if (!chunk.Built || _dirtyChunks.Contains(key) || IsFarBand(chunk.BuiltBand) != IsFarBand(band) ||
                (chunk.BuiltBand != band && rebuildBudget-- > 0))
                BuildChunk(key, chunk, ts, band);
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

    // A side between two nations drawn alike is recorded by both tiles: the same wavy line in the same opaque
    // colour and order. The chunk draws it once, and where one copy hides behind peaks and the other does not,
    // the one that does not, which covers every pixel the other would.
    readonly HashSet<(Vector2 Centre, bool Horizontal, Color32 Colour, int Order)> _unmaskedSides = [], _drawnSides = [];

    bool IsRepeatedSide(BorderPiece piece)
    {
        if (!piece.IsEdge || piece.Colour.A != 255)
            return false;
        var side = (piece.Centre, piece.Horizontal, piece.Colour, piece.Order);
        if (piece.MaskEligible && _unmaskedSides.Contains(side))
            return true;
        return !_drawnSides.Add(side);
    }

    /// <summary>Fills the buffers with the chunk's pieces, by order and masking, in the detail of the band.</summary>
    void FillChunkBuffers(BorderChunk chunk, float ts, int band)
    {
        foreach (var b in _buffers.Values)
            b.Clear();
        chunk.Tiles.RemoveWhere(t => PiecesOf(t) is null);
        _unmaskedSides.Clear();
        _drawnSides.Clear();
        var far = IsFarBand(band);
        var tolerance = BandTolerance(band, ts);
        foreach (var tile in chunk.Tiles)
            foreach (var piece in PiecesOf(tile)!)
                if (piece.IsEdge && !piece.MaskEligible && piece.Colour.A == 255)
                    _unmaskedSides.Add((piece.Centre, piece.Horizontal, piece.Colour, piece.Order));
        if (far && tolerance > 0f)
        {
            FillFarRuns(chunk, ts, tolerance);
            return;
        }
        foreach (var tile in chunk.Tiles)
            foreach (var piece in PiecesOf(tile)!)
            {
                if (IsRepeatedSide(piece))
                    continue;
                ExpandPiece(BufferOf(piece), piece, ts, far, tolerance);
            }
    }

    MeshBuffer BufferOf(BorderPiece piece)
    {
        var bucket = (piece.Order, piece.MaskEligible);
        if (!_buffers.TryGetValue(bucket, out var buffer))
            _buffers[bucket] = buffer = new MeshBuffer();
        return buffer;
    }

    // Far out: the sides of a chunk along one line, in one colour, order and masking, that follow each other.
    // The table holds only the lines of the chunk being filled: each fill hands the last chunk's lists back to a spare
    // stack and takes them again for its own lines, so a camera that roams the whole map leaves no key per line it met.
    readonly Dictionary<(bool Horizontal, float Line, Color32 Colour, int Order, bool Masked), List<BorderPiece>> _farLines = [];
    readonly Stack<List<BorderPiece>> _spareFarLines = [];

    /// <summary>The lines the far table holds, and how many of them are empty.</summary>
    internal (int Lines, int Empty) FarLineTable => (_farLines.Count, _farLines.Values.Count(l => l.Count == 0));
    readonly HashSet<(Vector2 Centre, Color32 Colour, int Order, bool Masked)> _farJoins = [], _farCorners = [];
    readonly List<BorderPiece> _farCornerList = [];

    /// <summary>
    /// The far form in runs: sides that follow each other along one line are one quad from the first side's start to
    /// the last side's end, for as long as every side's own ends and every tile corner between lie within the
    /// tolerance of it. A round corner inside a run is left out where the run's quad covers it (same colour and order,
    /// and the run is masked only if the corner is), and a corner drawn alike by two tiles is sent once.
    /// </summary>
    void FillFarRuns(BorderChunk chunk, float ts, float tolerance)
    {
        foreach (var list in _farLines.Values)
        {
            list.Clear();
            _spareFarLines.Push(list);
        }
        _farLines.Clear();
        _farJoins.Clear();
        _farCorners.Clear();
        _farCornerList.Clear();
        foreach (var tile in chunk.Tiles)
            foreach (var piece in PiecesOf(tile)!)
            {
                if (IsRepeatedSide(piece))
                    continue;
                if (!piece.IsEdge)
                {
                    _farCornerList.Add(piece);
                    continue;
                }
                var key = (piece.Horizontal, piece.Horizontal ? piece.Centre.Y : piece.Centre.X, piece.Colour, piece.Order, piece.MaskEligible);
                if (!_farLines.TryGetValue(key, out var line))
                    _farLines[key] = line = _spareFarLines.TryPop(out var spare) ? spare : [];
                line.Add(piece);
            }
        foreach (var (key, line) in _farLines)
        {
            if (line.Count == 0)
                continue;
            line.Sort(static (p, q) => p.Horizontal ? p.Centre.X.CompareTo(q.Centre.X) : p.Centre.Y.CompareTo(q.Centre.Y));
            var buffer = BufferOf(line[0]);
            for (var s = 0; s < line.Count;)
            {
                var e = s;
                while (e + 1 < line.Count && FollowsOn(line[e], line[e + 1], ts) && RunHolds(line, s, e + 1, ts, tolerance))
                    e++;
                PlaceSegment(buffer, EdgePoint(line[s], ts, 0f), EdgePoint(line[e], ts, 1f), borderThickness, key.Colour);
                for (var i = s; i < e; i++)
                    _farJoins.Add((JoinOf(line[i], ts), key.Colour, key.Order, key.Masked));
                s = e + 1;
            }
        }
        var half = borderThickness / 2;
        foreach (var corner in _farCornerList)
        {
            var c = (corner.Centre, corner.Colour, corner.Order, corner.MaskEligible);
            // Covered by an unmasked run through it, or by a masked one when the corner itself is masked.
            if (_farJoins.Contains((corner.Centre, corner.Colour, corner.Order, false)) ||
                (corner.MaskEligible && _farJoins.Contains(c)))
                continue;
            if (!_farCorners.Add(c))
                continue;
            var buffer = BufferOf(corner);
            if (useSmoothLineBorders)
                PlaceJoint(buffer, corner.Centre, half, corner.Colour);
            else
                PlaceDisc(buffer, corner.Centre, half, corner.Colour);
        }
    }

    static bool FollowsOn(BorderPiece a, BorderPiece b, float ts) =>
        MathF.Abs((a.Horizontal ? b.Centre.X - a.Centre.X : b.Centre.Y - a.Centre.Y) - ts) < ts * 1e-3f;

    static Vector2 JoinOf(BorderPiece a, float ts) =>
        a.Horizontal ? new Vector2(a.Centre.X + ts / 2, a.Centre.Y) : new Vector2(a.Centre.X, a.Centre.Y + ts / 2);

    bool RunHolds(List<BorderPiece> line, int from, int to, float ts, float tolerance)
    {
        Vector2 a = EdgePoint(line[from], ts, 0f), c = EdgePoint(line[to], ts, 1f);
        for (var i = from; i <= to; i++)
        {
            if (DistanceToSegment(EdgePoint(line[i], ts, 0f), a, c) > tolerance ||
                DistanceToSegment(EdgePoint(line[i], ts, 1f), a, c) > tolerance)
                return false;
            if (i < to && DistanceToSegment(JoinOf(line[i], ts), a, c) > tolerance)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The triangles the chunk holding a tile is drawn with, by order and masking: corners and indices; at a zoom of
    /// so many pixels a tile (0: the full form, or far out when asked).
    /// </summary>
    internal Dictionary<(int Order, bool Masked), (Vector3[] Vertices, int[] Triangles)> ChunkGeometryAt(Vector2Int tile, bool far = false, float pixelsPerTile = 0f)
    {
        var chunk = _chunks.GetValueOrDefault(ChunkKey(tile)) ?? new BorderChunk();
        var band = pixelsPerTile > 0f ? DetailBand(pixelsPerTile) : far ? FullFarBand : FullBand;
        FillChunkBuffers(chunk, gridManager?.tileSize ?? 1f, band);
        return _buffers.Where(b => b.Value.Triangles.Count > 0).ToDictionary(b => b.Key, b => (b.Value.Vertices.ToArray(), b.Value.Triangles.ToArray()));
    }

    void BuildChunk(Vector2Int key, BorderChunk chunk, float ts, int band)
    {
        FillChunkBuffers(chunk, ts, band);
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
            // The chunk's mesh keeps its arrays from build to build, so a border that moves makes none anew.
            var mesh = mr.Mesh!;
            mesh.SetGeometry(CollectionsMarshal.AsSpan(buffer.Vertices), CollectionsMarshal.AsSpan(buffer.UV),
                CollectionsMarshal.AsSpan(buffer.Colours), CollectionsMarshal.AsSpan(buffer.Triangles));
            mr.Mesh = mesh;
        }
        chunk.Built = true;
        chunk.BuiltBand = band;
    }

    /// <summary>The band the chunk holding a tile was last built for and the triangles it sends, or none.</summary>
    internal (int Band, int Triangles)? BuiltChunkAt(Vector2Int tile) =>
        _chunks.GetValueOrDefault(ChunkKey(tile)) is { Built: true } chunk
            ? (chunk.BuiltBand, chunk.Meshes.Values.Sum(m => m.Mesh?.IndexCount ?? 0) / 3)
            : null;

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

    /// <summary>The triangles a tile's borders are drawn with in the full form: corners, texture places and indices.</summary>
    internal (Vector3[] Vertices, Vector2[] UV, int[] Triangles) GeometryOf(Vector2Int tile)
    {
        var b = new MeshBuffer();
        foreach (var piece in PiecesOf(tile) ?? [])
            ExpandPiece(b, piece, gridManager?.tileSize ?? 1f, false);
        return ([.. b.Vertices], [.. b.UV], [.. b.Triangles]);
    }
}
