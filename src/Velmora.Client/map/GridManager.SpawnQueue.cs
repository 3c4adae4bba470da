using System.Diagnostics;
using Velmora.Client.MapView;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Map;

// Spawning queued tiles under a per-frame time budget, nearest chunk first, from a pool of tile objects.
public sealed partial class GridManager
{
    public const int MaxPooledTiles = 12000;
    public const int PoolBucketSize = 128;

    /// <summary>The budget is checked every this many tiles, so a frame overruns it by at most that many less one.</summary>
    const int BudgetCheckEvery = 16;

    const double StreamStatSeconds = 2.0;

    readonly Stack<Node> _tilePool = new();
    readonly List<Node> _tilePoolBuckets = [];
    bool _releasingForBackground;
    ChunkSpawnJob? _currentJob;

    int _streamStatSpawned, _streamStatFrames, _streamStatReused;
    double _streamStatMs, _streamStatNextLog;
    long _streamStatHandlerTicks;
    readonly Stopwatch _spawnWatch = new();

    public int PooledTileCount => _tilePool.Count;

    void DrainSpawnQueue()
    {
        if (_spawnJobs.Count == 0)
            return;
        var camPos = Camera.Main?.Transform.Position ?? Vector3.Zero;
        var budget = StreamMath.SpawnBudgetMs(_pendingTiles, spawnBacklogBoost, spawnBudgetMs, spawnBudgetMaxMs);
        var cap = _isInitialLoad ? initialLoadTilesPerFrame : tilesPerFrame;
        _spawnWatch.Restart();
        var spawned = 0;
        while (_spawnJobs.Count > 0 && spawned < cap)
        {
            var job = _currentJob ??= NearestSpawnJob(_spawnJobs, camPos)!;
            var tile = job.TileAt(job.next);
            SpawnTile(job.root, tile.X, tile.Y);
            job.next++;
            _pendingTiles--;
            spawned++;
            if (job.next >= job.total)
            {
                _spawnJobs.Remove(job);
                _currentJob = null;
            }
            if (!_isInitialLoad && spawned % BudgetCheckEvery == 0 && _spawnWatch.Elapsed.TotalMilliseconds >= budget)
                break;
        }
        if (_isInitialLoad)
            return;
        _streamStatSpawned += spawned;
        _streamStatMs += _spawnWatch.Elapsed.TotalMilliseconds;
        _streamStatFrames++;
        LogStreamStats();
    }

    void LogStreamStats()
    {
        var now = Time.UnscaledElapsed;
        if (now < _streamStatNextLog)
            return;
        if (_streamStatSpawned > 0)
        {
            double perTileUs = _streamStatMs * 1000 / _streamStatSpawned;
            double handlerUs = _streamStatHandlerTicks * 1e6 / Stopwatch.Frequency / _streamStatSpawned;
            double borderUs = TileBorderRenderer.ShownBorderTicks * 1e6 / Stopwatch.Frequency / _streamStatSpawned;
            Log.Info(string.Format("[STREAM] last ~2s: spawned {0} tiles ({1} recycled) over {2} frames ", _streamStatSpawned, _streamStatReused, _streamStatFrames)
                + string.Format("({0:F0} us/tile of which {1:F0} us reacting systems ({2:F0} us borders), {3:F1} ms/frame spent), ", perTileUs, handlerUs, borderUs, _streamStatMs / Math.Max(1, _streamStatFrames))
                + string.Format("backlog {0}, loaded chunks {1} (radii {2}x{3}, lead {4},{5}), pool {6}", _pendingTiles, _loadedChunks.Count, _lastStreamRx, _lastStreamRy, _leadX, _leadY, _tilePool.Count));
        }
        _streamStatSpawned = _streamStatFrames = _streamStatReused = 0;
        _streamStatMs = 0;
        _streamStatHandlerTicks = 0;
        TileBorderRenderer.ShownBorderTicks = 0;
        _streamStatNextLog = now + StreamStatSeconds;
    }

    public Node RentTileGO(Node parent, Vector3 world, out SpriteRenderer renderer)
    {
        while (_tilePool.TryPop(out var pooled))
        {
            if (pooled.IsDestroyed)
                continue;
            pooled.SetParent(parent, keepWorldPlacement: false);
            pooled.Transform.Position = world;
            renderer = pooled.Get<SpriteRenderer>() ?? pooled.Add<SpriteRenderer>();
            _streamStatReused++;
            return pooled;
        }
        var tile = new Node("T", parent);
        tile.Transform.Position = world;
        renderer = tile.Add<SpriteRenderer>();
        return tile;
    }

    public void ReturnTileGO(Node? tile)
    {
        if (tile is null || tile.IsDestroyed || !recycleTiles || _releasingForBackground || _tilePool.Count >= MaxPooledTiles)
            return;
        for (var k = tile.ChildCount - 1; k >= 0; k--)
            Objects.DestroyNow(tile.GetChild(k));
        tile.SetParent(PoolBucketFor(_tilePool.Count), keepWorldPlacement: false);
        _tilePool.Push(tile);
    }

    public Node PoolBucketFor(int slot)
    {
        var index = slot / PoolBucketSize;
        while (_tilePoolBuckets.Count <= index)
        {
            var bucket = new Node(string.Format("TilePool_{0}", _tilePoolBuckets.Count), Node);
            bucket.SetActive(false);
            _tilePoolBuckets.Add(bucket);
        }
        return _tilePoolBuckets[index];
    }
}
