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

    /// <summary>Picture pieces kept for reuse at most; more die with their tile.</summary>
    public const int MaxPooledPieces = 16384;

    /// <summary>
    /// Plain picture pieces laid over a tile (soft edges, a mountain's ground, fillets and feet, coves and rock coves,
    /// ownership tints): a node with only a sprite renderer, which nothing else keeps hold of, so it may go back to a
    /// pool with its tile.
    /// </summary>
    static readonly HashSet<string> PooledPieceNames =
        ["SoftEdge", "MountainGround", "Fillet", "Foot", "Cove", "RockCove", "NationOverlay", "NationOverlay_Base"];

    /// <summary>The budget is checked every this many tiles, so a frame overruns it by at most that many less one.</summary>
    const int BudgetCheckEvery = 16;

    const double StreamStatSeconds = 2.0;

    readonly Stack<Node> _tilePool = new();
    readonly List<Node> _tilePoolBuckets = [];
    readonly Stack<Node> _piecePool = new();
    readonly List<Node> _piecePoolBuckets = [];
    bool _releasingForBackground;
    ChunkSpawnJob? _currentJob;

    int _streamStatSpawned, _streamStatFrames, _streamStatReused;
    double _streamStatMs, _streamStatNextLog;
    long _streamStatHandlerTicks;
    readonly Stopwatch _spawnWatch = new();

    public int PooledTileCount => _tilePool.Count;

    public int PooledPieceCount => _piecePool.Count;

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

    /// <summary>A tile object from the pool, else a new one; the order given is set before it is shown.</summary>
    public Node RentTileGO(Node parent, Vector3 world, out SpriteRenderer renderer, int sortingOrder = 0)
    {
        var tile = RentIdleTile(parent, world, out renderer, sortingOrder);
        tile.SetParent(parent, keepWorldPlacement: false);
        return tile;
    }

    /// <summary>
    /// A tile object from the pool, else a new one, placed for <paramref name="parent"/> but still hanging inactive in
    /// a pool holder: whatever is set on its renderer before it is moved under the parent costs the drawing lists
    /// nothing, and it joins them once, as it stands, when it is moved.
    /// </summary>
    Node RentIdleTile(Node parent, Vector3 world, out SpriteRenderer renderer, int sortingOrder)
    {
        // Where the world position lies under the parent, which the tile keeps when it is moved there.
        var local = parent.Transform.InverseTransformPoint(world);
        while (_tilePool.TryPop(out var pooled))
        {
            if (pooled.IsDestroyed)
                continue;
            renderer = pooled.Get<SpriteRenderer>() ?? pooled.Add<SpriteRenderer>();
            renderer.SortingOrder = sortingOrder;
            renderer.CoveredBy = null;
            renderer.CornerTint = null;
            pooled.Transform.LocalPosition = local;
            _streamStatReused++;
            return pooled;
        }
        _counters.tilesMade++;
        var tile = new Node("T", PoolBucketFor(_tilePool.Count));
        tile.Transform.LocalPosition = local;
        renderer = tile.Add<SpriteRenderer>();
        renderer.SortingOrder = sortingOrder;
        return tile;
    }

    public void ReturnTileGO(Node? tile)
    {
        if (tile is null || tile.IsDestroyed)
            return;
        if (!recycleTiles || _releasingForBackground)
        {
            _counters.tilesDropped++;
            return;
        }
        // The tile's picture lets go of its cover (the nation's tint, one of its pieces) before the pieces go back,
        // or a piece in the pool would still count as covering it.
        if (tile.Get<SpriteRenderer>() is { } ground)
            ground.CoveredBy = null;
        if (_tilePool.Count >= MaxPooledTiles)
        {
            // The tile dies with its chunk, but its picture pieces need not: the next tiles shown take them up
            // instead of making their own, and there are fewer objects to destroy at the end of the frame.
            _counters.tilesDropped++;
            ReturnPieces(tile);
            return;
        }
        _counters.tilesReturned++;
        ReturnPieces(tile);
        tile.SetParent(PoolBucketFor(_tilePool.Count), keepWorldPlacement: false);
        _tilePool.Push(tile);
    }

    void ReturnPieces(Node tile)
    {
        for (var k = tile.ChildCount - 1; k >= 0; k--)
            ReturnPiece(tile.GetChild(k));
    }

    /// <summary>
    /// A picture piece for a tile: a pooled one when there is one, else a new node with a sprite renderer. It comes
    /// at the given place under the tile with the given order, untinted, unflipped, in the default material, and
    /// counts as made now, so it draws over older pieces of its order and depth just as a new one would.
    /// </summary>
    public SpriteRenderer RentPiece(Node tile, string name, Vector3 localPosition, int sortingOrder)
    {
        _counters.piecesRented++;
        while (_piecePool.TryPop(out var piece))
        {
            if (piece.IsDestroyed || piece.Get<SpriteRenderer>() is not { } r)
                continue;
            // Set up while still inactive, so that it enters the drawing lists once, in its own order.
            piece.Name = name;
            var t = piece.Transform;
            t.LocalPosition = localPosition;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            r.Sprite = null;
            r.Color = Color.White;
            r.FlipX = r.FlipY = false;
            r.DoNotDraw = false;
            r.CoveredBy = null;
            r.CornerTint = null;
            if (r.SharedMaterial is not null)
                r.SharedMaterial = null;
            r.SortingOrder = sortingOrder;
            r.MarkNew();
            piece.SetParent(tile, keepWorldPlacement: false);
            return r;
        }
        _counters.piecesMade++;
        var made = new Node(name, tile);
        made.Transform.LocalPosition = localPosition;
        var renderer = made.Add<SpriteRenderer>();
        renderer.SortingOrder = sortingOrder;
        return renderer;
    }

    /// <summary>Takes a child of a tile off it: a plain picture piece goes back to the pool, anything else is destroyed.</summary>
    public void ReturnPiece(Node? piece)
    {
        if (piece is null || piece.IsDestroyed)
            return;
        if (!recycleTiles || _releasingForBackground || _piecePool.Count >= MaxPooledPieces || !IsPlainPiece(piece))
        {
            Objects.DestroyNow(piece);
            return;
        }
        piece.SetParent(PieceBucketFor(_piecePool.Count), keepWorldPlacement: false);
        _piecePool.Push(piece);
        _counters.piecesReturned++;
    }

    static bool IsPlainPiece(Node node) =>
        node.ChildCount == 0 && node.Components.Count == 2 && node.Components[1] is SpriteRenderer && PooledPieceNames.Contains(node.Name);

    Node PieceBucketFor(int slot)
    {
        var index = slot / PoolBucketSize;
        while (_piecePoolBuckets.Count <= index)
        {
            var bucket = new Node(string.Format("PiecePool_{0}", _piecePoolBuckets.Count), Node);
            bucket.SetActive(false);
            _piecePoolBuckets.Add(bucket);
        }
        return _piecePoolBuckets[index];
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
