using Velmora.Client.Map;
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.MapView;

// The coastline: soft discs along every land-water side, one mesh per run of discs. Baked discs are streamed in
// chunks near the view; a map without them gets its discs worked out on a worker, once.
public sealed partial class TileBorderRenderer
{
    const float CoastStreamMarginWorldUnits = 30f;
    const int RefreshIntervalPasses = 2;
    const float CoastStreamWait = 0.3f;
    static readonly Vector2[] CoastQuadUVs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    /// <summary>A material to copy for the coastline instead of the plain sprite one.</summary>
    public Material? coastMaterialTemplate;

    /// <summary>The shader of <see cref="CoastlineTemplate"/>: discs as the sprite shader draws them close in, widened and fainter far out.</summary>
    public const string CoastlineShaderPath = "Shaders/Coastline";

    /// <summary>The fewest pixels across that the coastline's shader draws a disc; a smaller one is drawn this wide and as much fainter.</summary>
    public const float CoastFewestPixels = 2f;

    Texture2D? _coastTex;
    Material? _coastMat;
    Node? _coastRoot;
    readonly List<Mesh> _coastMeshes = [];
    List<Rect>? _coastChunkBounds;
    readonly Dictionary<int, Node> _activeCoastChunkGOs = [];

    // What each shown chunk was built for: the loaded land's bounds that chose its discs, and the sorting orders.
    readonly Dictionary<int, (Rect? Shown, int Order, int OverBiomeOrder)> _coastChunkBuiltFor = [];
    Routine? _coastStreamCoroutine;
    BakedCoast? _cachedBakedChunksForStream;

    // The renderer's world-to-local matrix as the coastline's pass began: every baked chunk, built then or streamed
    // in later, takes its corners through it. None before the first pass, when the renderer's own is used.
    Matrix4x4? _cachedInvParentForStream;

    internal int ActiveCoastChunkCount => _activeCoastChunkGOs.Count;
    internal IEnumerable<int> ActiveCoastChunks => _activeCoastChunkGOs.Keys;

    /// <summary>
    /// The coastline material the game scene gives the renderer: its shader keeps the line whole where a disc is under
    /// a pixel. None when the shader is not packaged or this graphics chip cannot run it.
    /// </summary>
    public static Material? CoastlineTemplate()
    {
        var shader = Resources.Exists(CoastlineShaderPath) ? Resources.Load<Shader>(CoastlineShaderPath) : null;
        if (shader is null || !shader.IsSupported)
            return null;
        return new Material(shader) { Name = "Coastline", Blend = BlendMode.Alpha };
    }

    /// <summary>
    /// Tells the coastline's shader the discs' half size and step, in world units, and the fewest pixels it draws one
    /// across. The discs are laid out in world units and their corners reach the shader in world space whatever the
    /// renderer's own scale, so both go as they are.
    /// </summary>
    internal void SetCoastDiscSize(float half) =>
        _coastMat?.SetVector("_CoastDisc", new Vector4(half, borderThickness * discSpacing, CoastFewestPixels, 0f));

    /// <summary>The coastline's material, as the renderer made it.</summary>
    internal Material? CoastMaterial => _coastMat;

    void CreateCoastMaterial()
    {
        _coastTex = MakeCircleTexture();
        var sprites = Shader.Find("Sprites/Default");
        _coastMat = coastMaterialTemplate is { } template ? new Material(template) : sprites is null ? null : new Material(sprites) { Blend = BlendMode.Alpha };
        if (_coastMat is null)
        {
            Log.Error("[TileBorderRenderer] Coast shader not found — assign a Material to 'Coast Material Template' on TileBorderRenderer to fix this in builds.");
            return;
        }
        _coastMat.Name = "Coastline";
        _coastMat.MainTexture = _coastTex;
        _coastMat.Color = Color.White;
    }

    protected override void OnEnable()
    {
        if (_coastRoot.Alive() is not null && _cachedBakedChunksForStream is { } baked && _coastStreamCoroutine is null)
            _coastStreamCoroutine = StartRoutine(CoastChunkStreamLoop(baked));
    }

    protected override void OnDisable() => _coastStreamCoroutine = null;

    System.Collections.IEnumerator CoastPass(List<int> coastCandidates)
    {
        if (_coastMat is null || gridManager is not { } grid)
            yield break;
        _coastMat.Color = coastBorderColor;
        _coastRoot = new Node("CoastBorder", Node);
        SetCoastDiscSize(grid._rawCoastChunks?.halfWidth ?? borderThickness * 0.5f);
        if (grid._rawCoastChunks is { } baked)
        {
            _cachedInvParentForStream = Node.Transform.WorldToLocal;
            _coastChunkBounds = [];
            for (var k = 0; k < ChunkCount(baked); k++)
                _coastChunkBounds.Add(ComputeCoastChunkWorldBounds(baked, k));
            var shown = GetLoadedTileWorldBounds();
            for (var k = 0; k < _coastChunkBounds.Count; k++)
                if (shown is { } s && Intersects(_coastChunkBounds[k], s))
                {
                    BuildCoastChunkGO(k, baked);
                    yield return null;
                }
            _cachedBakedChunksForStream = baked;
            _coastStreamCoroutine = StartRoutine(CoastChunkStreamLoop(baked));
        }
        else
        {
            var list = (grid._rawCoastIndices ?? [.. coastCandidates]).ToArray();
            var types = grid._rawTileTypes;
            int w = grid._mapW, h = grid._mapH;
            var ts = grid.tileSize;
            float thickness = borderThickness, spacing = discSpacing, amp = waveAmplitude, scale = noiseScale, half = borderThickness * 0.5f;
            var invParent = Node.Transform.WorldToLocal;
            // The worker reads only what is handed to it and fills arrays of its own; the meshes are made here.
            var worker = Task.Run(() => CoastMeshArraysOf(
                types is null ? [] : CoastDiscs.BakeCoastQuads(list, types, w, h, ts, thickness, spacing, amp, scale), half, invParent));
            var root = _coastRoot;
            yield return Wait.Until(() => worker.IsCompleted);
            if (worker.IsFaulted)
            {
                Log.Error(string.Format("[TileBorderRenderer] Coast task failed: {0}", worker.Exception?.GetBaseException()));
                yield break;
            }
            foreach (var arrays in worker.Result)
            {
                // A coastline taken away meanwhile (a new build, the renderer's end) gets none of this one's meshes.
                if (_coastRoot != root || root.Alive() is null)
                    yield break;
                var mesh = new Mesh { Name = "CoastChunk", Vertices = arrays.Vertices, UV = arrays.UV, Colors = arrays.Colors, Triangles = arrays.Triangles };
                var mr = new Node("CoastChunk", root).Add<MeshRenderer>();
                mr.Mesh = mesh;
                mr.SharedMaterial = _coastMat;
                mr.SortingOrder = sortingOrder;
                _coastMeshes.Add(mesh);
                yield return null;
            }
        }
        Log.Info(string.Format("[LOAD] TileBorderRenderer coastline (pass 2) done at {0:HH:mm:ss.fff} — mem {1} MB, managed heap {2} MB (used {3}), {4} coast mesh chunks",
            DateTime.Now, EngineInfo.ReservedMemoryBytes / 1048576, EngineInfo.ManagedHeapSizeBytes / 1048576, EngineInfo.ManagedHeapUsedBytes / 1048576, _coastMeshes.Count));
    }

    /// <summary>The arrays of one coast mesh, as the worker fills them for a map without baked discs.</summary>
    internal sealed record CoastMeshArrays(Vector3[] Vertices, Vector2[] UV, Color32[] Colors, int[] Triangles);

    /// <summary>
    /// The meshes of a whole coastline, cut into chunks of <see cref="BakedCoast.QuadsPerChunk"/> discs in order: four
    /// corners a disc round its centre taken into the renderer's space, white, two triangles each. Touches nothing
    /// but its arguments, so it runs on a worker.
    /// </summary>
    internal static List<CoastMeshArrays> CoastMeshArraysOf(float[] xy, float half, Matrix4x4 invParent)
    {
        var chunks = new List<CoastMeshArrays>();
        var discs = xy.Length / 2;
        for (var start = 0; start < discs; start += BakedCoast.QuadsPerChunk)
        {
            var count = Math.Min(BakedCoast.QuadsPerChunk, discs - start);
            var vertices = new Vector3[count * 4];
            var uv = new Vector2[count * 4];
            var colors = new Color32[count * 4];
            var tris = new int[count * 6];
            for (var q = 0; q < count; q++)
            {
                var centre = Vector3.Transform(new Vector3(xy[2 * (start + q)], xy[2 * (start + q) + 1], 0), invParent);
                float x = centre.X, y = centre.Y;
                int v = q * 4, t = q * 6;
                vertices[v] = new(x - half, y - half, 0);
                vertices[v + 1] = new(x + half, y - half, 0);
                vertices[v + 2] = new(x + half, y + half, 0);
                vertices[v + 3] = new(x - half, y + half, 0);
                for (var c = 0; c < 4; c++)
                {
                    uv[v + c] = CoastQuadUVs[c];
                    colors[v + c] = Color32.White;
                }
                tris[t] = v; tris[t + 1] = v + 2; tris[t + 2] = v + 1;
                tris[t + 3] = v; tris[t + 4] = v + 3; tris[t + 5] = v + 2;
            }
            chunks.Add(new(vertices, uv, colors, tris));
        }
        return chunks;
    }

    static int ChunkCount(BakedCoast c) => c.ChunkCount;

    /// <summary>
    /// The discs of chunk <paramref name="k"/>: a coastline left in its map file reads them and, with
    /// <paramref name="keep"/>, holds them while the chunk is shown (<see cref="DestroyCoastChunkGO"/> lets go).
    /// </summary>
    static (int Start, int Count, DiscRun Discs) ChunkRange(BakedCoast c, int k, bool keep = true)
    {
        var discs = c.Chunk(k, keep);
        var start = BakedCoast.ChunkStart(k);
        var end = Math.Min(start + Math.Max(0, c.ChunkQuadCount(k)), discs.FirstDisc + discs.Count);
        return (start, Math.Max(0, end - start), discs);
    }

    static Rect ComputeCoastChunkWorldBounds(BakedCoast c, int k)
    {
        // Every chunk is read once for its bounds; only those shown keep their discs.
        var (start, count, discs) = ChunkRange(c, k, keep: false);
        if (count == 0)
            return default;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = start; i < start + count; i++)
        {
            minX = MathF.Min(minX, discs.X(i));
            maxX = MathF.Max(maxX, discs.X(i));
            minY = MathF.Min(minY, discs.Y(i));
            maxY = MathF.Max(maxY, discs.Y(i));
        }
        return Rect.MinMax(minX - c.halfWidth, minY - c.halfWidth, maxX + c.halfWidth, maxY + c.halfWidth);
    }

    Rect? GetLoadedTileWorldBounds()
    {
        if (gridManager is not { } grid || grid._tileGOs.Count == 0)
            return null;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var t in grid._tileGOs.Keys)
        {
            minX = Math.Min(minX, t.X);
            maxX = Math.Max(maxX, t.X);
            minY = Math.Min(minY, t.Y);
            maxY = Math.Max(maxY, t.Y);
        }
        var ts = grid.tileSize;
        var m = CoastStreamMarginWorldUnits;
        return Rect.MinMax(minX * ts - m, minY * ts - m, (maxX + 1) * ts + m, (maxY + 1) * ts + m);
    }

    // Touching counts as meeting.
    static bool Intersects(Rect a, Rect b) => a.XMin <= b.XMax && b.XMin <= a.XMax && a.YMin <= b.YMax && b.YMin <= a.YMax;

    void BuildCoastChunkGO(int k, BakedCoast baked)
    {
        if (_activeCoastChunkGOs.ContainsKey(k) || _coastRoot.Alive() is not { } root)
            return;
        var shown = GetLoadedTileWorldBounds();
        if (!SortCoastChunkDiscs(k, baked, shown))
        {
            baked.LetGo(k);
            return;
        }
        var node = new Node("CoastChunk", root);
        var discs = baked.Chunk(k);
        AttachCoastQuads(node, _coastOrdinary, discs, baked.halfWidth, sortingOrder);
        if (_coastLifted.Count > 0)
            AttachCoastQuads(new Node(CoastOverBiomeName, node), _coastLifted, discs, baked.halfWidth, coastOverBiomeSortingOrder);
        _activeCoastChunkGOs[k] = node;
        _coastChunkBuiltFor[k] = (shown, sortingOrder, coastOverBiomeSortingOrder);
    }

    const string CoastOverBiomeName = "CoastChunkOverBiome";

    // The discs of the chunk being built, those under the tall pictures and those over them; kept between builds.
    readonly List<int> _coastOrdinary = [], _coastLifted = [];

    /// <summary>Sorts the discs of chunk <paramref name="k"/> over the loaded land into the two lists; false when there are none.</summary>
    bool SortCoastChunkDiscs(int k, BakedCoast baked, Rect? shown)
    {
        _coastOrdinary.Clear();
        _coastLifted.Clear();
        var (start, count, discs) = ChunkRange(baked, k);
        var split = gridManager is not null && sortingOrder < coastOverBiomeSortingOrder;
        for (var i = start; i < start + count; i++)
        {
            float x = discs.X(i), y = discs.Y(i);
            if (Holds(shown, x, y))
                (split && CoastQuadOverBiome(x, y, baked.halfWidth) ? _coastLifted : _coastOrdinary).Add(i);
        }
        return _coastOrdinary.Count + _coastLifted.Count > 0;
    }

    /// <summary>
    /// Chunk <paramref name="k"/> again for the land now loaded. Its meshes take the new discs in place when their
    /// size in blocks of discs stays the same, as it mostly does while the camera pans, so no new arrays are made.
    /// </summary>
    void RebuildCoastChunkGO(int k, BakedCoast baked)
    {
        var shown = GetLoadedTileWorldBounds();
        // In place only when the chunk keeps the same renderers at the same orders: a side that empties or fills
        // up, or an order that changed, builds it anew.
        if (_activeCoastChunkGOs.TryGetValue(k, out var node) && node.Alive() is not null &&
            _coastChunkBuiltFor.TryGetValue(k, out var built) && built.Order == sortingOrder && built.OverBiomeOrder == coastOverBiomeSortingOrder &&
            SortCoastChunkDiscs(k, baked, shown) &&
            node.Get<MeshRenderer>() is var ordinary && (ordinary is not null) == (_coastOrdinary.Count > 0) &&
            node.Find(CoastOverBiomeName)?.Get<MeshRenderer>() is var lifted && (lifted is not null) == (_coastLifted.Count > 0))
        {
            var discs = baked.Chunk(k);
            if (ordinary?.Mesh is { } own)
                FillCoastMesh(own, _coastOrdinary, discs, baked.halfWidth);
            if (lifted?.Mesh is { } over)
                FillCoastMesh(over, _coastLifted, discs, baked.halfWidth);
            _coastChunkBuiltFor[k] = (shown, sortingOrder, coastOverBiomeSortingOrder);
            return;
        }
        DestroyCoastChunkGO(k);
        BuildCoastChunkGO(k, baked);
    }

    /// <summary>
    /// Whether building chunk <paramref name="k"/> again for the land now loaded would give other discs than it
    /// shows. When the loaded land moved but took in or let go no disc of the chunk, a build would make the same
    /// meshes anew.
    /// </summary>
    bool CoastChunkWouldChange(int k, BakedCoast baked, Rect? shown) =>
        !_coastChunkBuiltFor.TryGetValue(k, out var built) || built.Order != sortingOrder || built.OverBiomeOrder != coastOverBiomeSortingOrder ||
        !SameCoastDiscs(baked, k, built.Shown, shown);

    /// <summary>Whether the loaded land's bounds <paramref name="before"/> and <paramref name="after"/> take the same discs of chunk <paramref name="k"/>.</summary>
    internal static bool SameCoastDiscs(BakedCoast baked, int k, Rect? before, Rect? after)
    {
        if (before == after)
            return true;
        var (start, count, discs) = ChunkRange(baked, k);
        for (var i = start; i < start + count; i++)
        {
            float x = discs.X(i), y = discs.Y(i);
            if (Holds(before, x, y) != Holds(after, x, y))
                return false;
        }
        return true;
    }

    // No bounds (no tiles loaded yet) takes every disc, as the build does.
    static bool Holds(Rect? bounds, float x, float y) =>
        bounds is not { } s || (x >= s.XMin && x <= s.XMax && y >= s.YMin && y <= s.YMax);

    /// <summary>A disc along forest or jungle ground is lifted above the tall pictures, unless a mountain stands beside it.</summary>
    bool CoastQuadOverBiome(float px, float py, float hw)
    {
        var ts = gridManager!.tileSize;
        if (ts <= 0)
            return false;
        var d = MathF.Max(hw, 0.1f * ts);
        Span<Vector2> probes = [new(px - d, py - d), new(px + d, py - d), new(px - d, py + d), new(px + d, py + d)];
        var touchesForest = false;
        (int, int)? last = null;
        foreach (var p in probes)
        {
            var tile = ((int)MathF.Floor(p.X / ts + 0.5f), (int)MathF.Floor(p.Y / ts));
            if (tile == last)
                continue;
            last = tile;
            var (c, r) = tile;
            var kind = gridManager.CoastCoverKindAt(c, r);
            if (kind == 2)
                return false;
            if (kind != 1)
                continue;
            if (gridManager.CoastCoverKindAt(c - 1, r - 1) == 2 || gridManager.CoastCoverKindAt(c, r - 1) == 2 || gridManager.CoastCoverKindAt(c + 1, r - 1) == 2 ||
                gridManager.CoastCoverKindAt(c - 1, r) == 2 || gridManager.CoastCoverKindAt(c + 1, r) == 2)
                return false;
            touchesForest = true;
        }
        return touchesForest;
    }

    void AttachCoastQuads(Node node, IEnumerable<int> discs, DiscRun xy, float half, int order)
    {
        var list = discs as IList<int> ?? discs.ToList();
        if (list.Count == 0)
            return;
        var mesh = new Mesh { Name = "CoastChunk" };
        FillCoastMesh(mesh, list, xy, half);
        var mr = node.Add<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = _coastMat;
        mr.SortingOrder = order;
        _coastMeshes.Add(mesh);
    }

    /// <summary>Discs a coast mesh holds room for: whole blocks, so that a mesh can take a few more or fewer in place.</summary>
    internal const int CoastDiscBlock = 256;

    /// <summary>
    /// One quad for each disc, in the order given, then quads of no size up to the next whole block, which draw
    /// nothing. A mesh of the same size keeps its arrays, and its texture coordinates and triangles, which depend
    /// only on the size. Vertex colours stay empty, which draws the discs white, as they are.
    /// </summary>
    internal void FillCoastMesh(Mesh mesh, IList<int> list, float[] xy, float half) => FillCoastMesh(mesh, list, new DiscRun(xy, 0), half);

    internal void FillCoastMesh(Mesh mesh, IList<int> list, DiscRun xy, float half)
    {
        var room = (list.Count + CoastDiscBlock - 1) / CoastDiscBlock * CoastDiscBlock;
        // Speed: the mesh keeps its arrays where they have room, so a chunk refreshed as the land streams makes none
        // anew.
        mesh.Reshape(room * 4, room * 6);
        Span<Vector3> vertices = mesh.CornersToWrite;
        Span<Vector2> uv = mesh.UVToWrite;
        Span<int> tris = mesh.IndicesToWrite;
        var invParent = _cachedInvParentForStream ?? Node.Transform.WorldToLocal;
        for (var q = 0; q < list.Count; q++)
        {
            float x = xy.X(list[q]), y = xy.Y(list[q]);
            var v = q * 4;
            vertices[v] = Vector3.Transform(new Vector3(x - half, y - half, 0), invParent);
            vertices[v + 1] = Vector3.Transform(new Vector3(x + half, y - half, 0), invParent);
            vertices[v + 2] = Vector3.Transform(new Vector3(x + half, y + half, 0), invParent);
            vertices[v + 3] = Vector3.Transform(new Vector3(x - half, y + half, 0), invParent);
        }
        // The spare quads sit on the first corner of the last disc, inside the mesh's bounds. Their corners all take
        // the texture's first corner too: the coastline's shader, which finds a disc's centre from each corner's
        // place in the texture, then finds all four at one point and still draws nothing when it widens a disc.
        vertices[(list.Count * 4)..].Fill(vertices[list.Count * 4 - 4]);
        for (var q = 0; q < room; q++)
            for (var c = 0; c < 4; c++)
                uv[q * 4 + c] = q < list.Count ? CoastQuadUVs[c] : CoastQuadUVs[0];
        for (var q = 0; q < room; q++)
        {
            int v = q * 4, t = q * 6;
            tris[t] = v; tris[t + 1] = v + 2; tris[t + 2] = v + 1;
            tris[t + 3] = v; tris[t + 4] = v + 3; tris[t + 5] = v + 2;
        }
    }

    void DestroyCoastChunkGO(int k)
    {
        _coastChunkBuiltFor.Remove(k);
        _cachedBakedChunksForStream?.LetGo(k);
        if (!_activeCoastChunkGOs.Remove(k, out var node))
            return;
        if (node.Alive() is { } alive)
        {
            foreach (var mr in alive.GetAllInChildren<MeshRenderer>(true))
                if (mr.Mesh is { } mesh)
                    _coastMeshes.Remove(mesh);
            Objects.Destroy(alive);
        }
    }

    System.Collections.IEnumerator CoastChunkStreamLoop(BakedCoast baked)
    {
        var pass = 0;
        Rect? refreshBounds = null;
        while (true)
        {
            yield return Wait.Seconds(CoastStreamWait);
            if (gridManager is null || _coastRoot.Alive() is null || _coastChunkBounds is null || GetLoadedTileWorldBounds() is not { } shown)
                continue;
            var changed = refreshBounds is not { } rb ||
                          Vector2.DistanceSquared(rb.Center, shown.Center) > 0.0001f || Vector2.DistanceSquared(rb.Size, shown.Size) > 0.0001f;
            var refresh = changed && pass % RefreshIntervalPasses == 1;
            pass++;
            int built = 0, destroyed = 0, refreshed = 0;
            // The land loaded as a rebuild would see it: it moves on while the pass waits a frame after each.
            Rect? loadedNow = shown;
            for (var k = 0; k < _coastChunkBounds.Count; k++)
            {
                var inView = Intersects(_coastChunkBounds[k], shown);
                var active = _activeCoastChunkGOs.ContainsKey(k);
                if (!active && inView)
                {
                    BuildCoastChunkGO(k, baked);
                    if (_activeCoastChunkGOs.ContainsKey(k))
                        built++;
                }
                else if (active && !inView)
                {
                    DestroyCoastChunkGO(k);
                    destroyed++;
                }
                else if (active && refresh && CoastChunkWouldChange(k, baked, loadedNow))
                {
                    RebuildCoastChunkGO(k, baked);
                    refreshed++;
                    yield return null;
                    loadedNow = GetLoadedTileWorldBounds();
                }
            }
            if (refresh)
                refreshBounds = shown;
            if (built + destroyed + refreshed > 0)
                Log.Info(string.Format("[LOAD] CoastChunkStreamLoop pass — built {0}, destroyed {1}, refreshed {2}, {3} active of {4} total — {5}",
                    built, destroyed, refreshed, _activeCoastChunkGOs.Count, _coastChunkBounds.Count, MemoryFigures()));
        }
    }

    void StopCoastStreaming()
    {
        if (_coastStreamCoroutine is { } routine)
            StopRoutine(routine);
        _coastStreamCoroutine = null;
        foreach (var k in _activeCoastChunkGOs.Keys)
            _cachedBakedChunksForStream?.LetGo(k);
        _activeCoastChunkGOs.Clear();
        _coastChunkBuiltFor.Clear();
        _coastChunkBounds = null;
    }

    void ReleaseCoast()
    {
        StopCoastStreaming();
        if (_coastRoot.Alive() is { } root)
            Objects.Destroy(root);
        _coastRoot = null;
        _coastMeshes.Clear();
    }
}
