/*
 * Decides which chunks exist around the camera and hands their tiles over for spawning.
 * UpdateStreaming works out the camera's chunk, the view radii and the travel lead, and only when
 * one of these has changed does it unload chunks no longer wanted and load the missing ones.
 * LoadChunk makes just an empty root and a queued job; DrainSpawnQueue fills it over later steps.
 * UnloadChunk undoes both, at whatever point the job has reached.
 */
using System.Diagnostics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Map;

// Keeping loaded the chunks the camera's view needs, with a margin and a look-ahead in the direction of travel.
public sealed partial class GridManager
{
    /// <summary>
    /// Used only when view-based streaming is off, there is no main camera or chunkSize is below 1.
    /// </summary>
    public int streamRadius = 1;
    /// <summary>
    /// Must not change while chunks are loaded: unloading works out a chunk's tiles from it again.
    /// </summary>
    public int chunkSize = 32;
    public int tilesPerFrame = 200;
    public bool viewBasedStreaming = true;
    public int runtimeChunkSize = 16;
    public float streamMarginTiles = 12f;
    public float spawnBudgetMs = 8f;
    public float spawnBudgetMaxMs = 14f;
    public int spawnBacklogBoost = 300;
    public float streamLeadSeconds = 1.5f;
    public int streamMaxLeadChunks = 3;
    public int initialLoadTilesPerFrame = 50000;
    public bool recycleTiles = true;

    public bool streamingEnabled;
    /// <summary>
    /// While true, DrainSpawnQueue caps tiles by initialLoadTilesPerFrame and ignores the time
    /// budget.
    /// </summary>
    bool _isInitialLoad = true;

    /// <summary>
    /// A chunk is listed from the moment its root exists, even while its tiles still wait in the
    /// queue.
    /// </summary>
    public readonly Dictionary<Vector2Int, Node> _loadedChunks = [];
    public readonly Dictionary<Vector2Int, Node> _tileGOs = [];
    public readonly Dictionary<int, Node> _roadGOs = [];
    readonly List<ChunkSpawnJob> _spawnJobs = [];
    /// <summary>
    /// Sum of total - next over the queued jobs; loading, spawning and unloading must each keep it
    /// in step.
    /// </summary>
    int _pendingTiles;

    /// <summary>
    /// No real camera chunk matches this start value, so the first pass always plans.
    /// </summary>
    Vector2Int _lastCamChunk = new(int.MinValue, int.MinValue);
    int _lastStreamRx = -1, _lastStreamRy = -1, _lastLeadX, _lastLeadY;
    Vector2 _camVel;
    Vector3 _lastCamPos;
    bool _hasLastCamPos;
    int _leadX, _leadY;
    double _leadHoldUntil;

    readonly List<Vector2Int> _desired = [];
    readonly HashSet<Vector2Int> _desiredSet = [];
    readonly List<Vector2Int> _toUnload = [];

    public int PendingTileCount => _pendingTiles;

    public bool IsInitialLoad => _isInitialLoad;

    public Vector2Int WorldToChunkCoord(Vector3 world) => StreamMath.ChunkOf(world, tileSize, chunkSize);

    public (int rx, int ry) ComputeStreamRadii()
    {
        if (viewBasedStreaming && Camera.Main is { } cam && chunkSize >= 1)
            return StreamMath.Radii(cam.OrthographicSize, cam.Aspect, tileSize, chunkSize, streamMarginTiles);
        return (streamRadius, streamRadius);
    }

    public int LeadChunks(float velocity) => StreamMath.LeadChunks(velocity, streamLeadSeconds, chunkSize, streamMaxLeadChunks);

    public void UpdateLead(Camera cam)
    {
        if (!viewBasedStreaming || streamLeadSeconds <= 0)
        {
            _leadX = _leadY = 0;
            return;
        }
        var dt = Time.UnscaledDeltaTime;
        var pos = cam.Transform.Position;
        // The first call has no earlier position to compare, and a near-zero time step would blow
        // up the division.
        if (_hasLastCamPos && dt > 0.0001f)
        {
            var perTile = MathF.Max(tileSize, 0.0001f);
            var raw = new Vector2(pos.X - _lastCamPos.X, pos.Y - _lastCamPos.Y) / dt / perTile;
            // Smoothing that depends on elapsed time, not frame count: at dt = 1/60 s, k = 1 -
            // e^-0.1, about 0.095, so roughly a tenth of the gap to the raw speed (tiles per
            // second) is closed.
            var k = Math.Clamp(1f - MathF.Exp(-6f * dt), 0f, 1f);
            _camVel += (raw - _camVel) * k;
        }
        _lastCamPos = pos;
        _hasLastCamPos = true;
        int a = LeadChunks(_camVel.X), b = LeadChunks(_camVel.Y);
        var now = Time.UnscaledElapsed;
        if (a != 0 || b != 0)
            _leadHoldUntil = now + StreamMath.LeadHoldSeconds;
        var holding = now < _leadHoldUntil;
        _leadX = StreamMath.HeldLead(_leadX, a, holding);
        _leadY = StreamMath.HeldLead(_leadY, b, holding);
    }

    public List<Vector2Int> BuildDesiredChunks(Vector2Int cam, int rx, int ry, int leadX, int leadY)
    {
        // Callers get the shared list itself, so its contents last only until the next call.
        StreamMath.DesiredChunks(_desired, cam, rx, ry, leadX, leadY);
        return _desired;
    }

    void UpdateStreaming()
    {
        if (!streamingEnabled || _tileData is null || Camera.Main is not { } cam)
            return;
        var camChunk = WorldToChunkCoord(cam.Transform.Position);
        var (rx, ry) = ComputeStreamRadii();
        // Runs before the early return below, since the speed estimate needs each frame's movement
        // even when the plan stays the same.
        UpdateLead(cam);
        if (camChunk == _lastCamChunk && rx == _lastStreamRx && ry == _lastStreamRy && _leadX == _lastLeadX && _leadY == _lastLeadY)
            return;
        _lastCamChunk = camChunk;
        _lastStreamRx = rx;
        _lastStreamRy = ry;
        _lastLeadX = _leadX;
        _lastLeadY = _leadY;
        _counters.plans++;

        var desired = BuildDesiredChunks(camChunk, rx, ry, _leadX, _leadY);
        _desiredSet.Clear();
        foreach (var c in desired)
            _desiredSet.Add(c);
        // Gathered first because UnloadChunk removes from _loadedChunks, which is being walked
        // here.
        _toUnload.Clear();
        foreach (var c in _loadedChunks.Keys)
            if (!_desiredSet.Contains(c))
                _toUnload.Add(c);
        // Unloading comes first, so the tiles it returns are in the pool when the new chunks
        // spawn.
        foreach (var c in _toUnload)
            UnloadChunk(c);
        foreach (var c in desired)
            if (!_loadedChunks.ContainsKey(c))
                LoadChunk(c);
    }

    /// <summary>
    /// The caller checks that the chunk is not loaded yet, since its entry is overwritten here.
    /// When ChunkRect gives no tiles nothing is recorded, and the chunk is tried again at each plan
    /// that wants it.
    /// </summary>
    public void LoadChunk(Vector2Int cc)
    {
        if (!StreamMath.ChunkRect(cc, chunkSize, _mapW, _mapH, out var x0, out var y0, out var x1, out var y1))
            return;
        var root = new Node(string.Format("Chunk_{0}_{1}", cc.X, cc.Y), Node);
        _loadedChunks[cc] = root;
        _counters.chunksLoaded++;
        var job = new ChunkSpawnJob
        {
            cc = cc,
            root = root,
            x0 = x0,
            y0 = y0,
            x1 = x1,
            y1 = y1,
            total = (x1 - x0) * (y1 - y0),
            centre = new Vector3((x0 + x1) * 0.5f * tileSize, (y0 + y1) * 0.5f * tileSize, 0),
        };
        _spawnJobs.Add(job);
        _pendingTiles += job.total;
    }

    public void UnloadChunk(Vector2Int cc)
    {
        if (!_loadedChunks.TryGetValue(cc, out var root))
            return;
        var started = Stopwatch.GetTimestamp();
        for (var k = _spawnJobs.Count - 1; k >= 0; k--)
        {
            var job = _spawnJobs[k];
            if (job.cc != cc)
                continue;
            // Only unspawned tiles are still counted: with 256 in all and 100 spawned, 156 come
            // off.
            _pendingTiles -= job.total - job.next;
            _spawnJobs.RemoveAt(k);
            // Otherwise DrainSpawnQueue would go on spawning into the removed root.
            if (ReferenceEquals(_currentJob, job))
                _currentJob = null;
        }
        var handlers = Stopwatch.GetTimestamp();
        // Handlers run while the chunk's tiles are still registered and under its root.
        OnChunkUnloaded?.Invoke(cc);
        _counters.unloadHandlerTicks += Stopwatch.GetTimestamp() - handlers;
        if (StreamMath.ChunkRect(cc, chunkSize, _mapW, _mapH, out var x0, out var y0, out var x1, out var y1))
        {
            for (var x = x0; x < x1; x++)
                for (var y = y0; y < y1; y++)
                {
                    var p = new Vector2Int(x, y);
                    // Pooled tiles must leave the root before it is destroyed; those not pooled
                    // stay and die with it. Tiles never spawned have no entry.
                    if (_tileGOs.Remove(p, out var tile))
                        ReturnTileGO(tile);
                    // The road node dies with the root, but a key left behind would make SpawnRoad
                    // skip this tile when the chunk loads again.
                    _roadGOs.Remove(x + y * _mapW);
                }
        }
        if (_releasingForBackground)
            Objects.DestroyNow(root);
        else
            Objects.Destroy(root);
        _loadedChunks.Remove(cc);
        _counters.chunksUnloaded++;
        _counters.unloadTicks += Stopwatch.GetTimestamp() - started;
    }
}
