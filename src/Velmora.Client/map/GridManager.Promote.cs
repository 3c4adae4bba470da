/*
 * Moves what the worker staged into the live map fields, then runs the whole-map passes over it.
 * PromoteStagedDataIfReady returns at once until the parse task has ended; a failed task leads
 * back to login. After a good one it fills the fields, has ClearStaged drop the staging
 * references, stamps biomes, recomputes desert decor and raises OnMapDataReady.
 */
using System.Diagnostics;
using Velmora.Engine.Platform;

namespace Velmora.Client.Map;

// Taking over the parsed map on the main thread, once its task has completed.
public sealed partial class GridManager
{
    void PromoteStagedDataIfReady()
    {
        // A non-null _tileData marks the map as already taken over, so repeated calls change
        // nothing.
        if (_parseTask is not { IsCompleted: true } task || _tileData is not null)
            return;
        if (task.IsFaulted || task.IsCanceled)
        {
            // The task wraps its error in an AggregateException, so the inner one holds the real
            // message; a cancelled task has no exception at all.
            var error = task.Exception?.InnerException?.Message ?? "the read was cancelled";
            Log.Error(string.Format("[GridManager] Background parse failed: {0}", error));
            // Dropping the task makes the next call return early, so a failure is reported once.
            _parseTask = null;
            ReturnToLogin();
            return;
        }
        Log.Info($"[LOAD] GridManager background parse finished at {LocalClock()} ({HeapFigures()})");

        _mappingIdx = _stageMappingIdx;
        _variantIdx = _stageVariantIdx;
        _rawTileTypes = _stageTileTypes;
        _rawTileFlags = _stageTileFlags;
        _rawCoastIndices = _stageCoastIndices;
        _rawCoastChunks = _stageCoastChunks;
        _lazyResourceIds = _stageResourceDict;
        // The array comes back cleared, so no record is valid yet; EnsureTileData makes each one
        // from the planes above when first asked.
        _tileData = RentTileDataArray(_mapW * _mapH);

        if (_stageIcebergIndices is { } icebergs)
            foreach (var i in icebergs)
                _icebergDecorTiles.Add(i);
        LoadDecorSet(_rockyIslandTiles, _stageRockyIslandIndices);
        LoadDecorSet(_sandyIslandTiles, _stageSandyIslandIndices);
        LoadDecorSet(_shipTiles, _stageShipIndices);
        LoadDecorSet(_tentacleMonsterTiles, _stageTentacleMonsterIndices);
        LoadDecorSet(_whirlpoolTiles, _stageWhirlpoolIndices);
        ClearStaged();

        var watch = Stopwatch.StartNew();
        if (biomeMapImage is not null && dressing is not null)
        {
            try
            {
                // GetBiomePixels hands out this shared array while the stamping runs; the finally
                // drops it even if stamping throws.
                _biomePixelsShared = GetCachedBiomePixels();
                dressing.StampBiomes(this);
            }
            finally
            {
                _biomePixelsShared = null;
            }
        }
        var stampMs = watch.ElapsedMilliseconds;
        Log.Info($"[LOAD] GridManager biome stamping done ({HeapFigures()})");

        watch.Restart();
        dressing?.RecomputeDesertDecor(this);
        var decorMs = watch.ElapsedMilliseconds;
        Log.Info(string.Format("[LOAD-TIMING] PromoteStagedData main-thread whole-map passes: biome stamping {0} ms, desert decor {1} ms", stampMs, decorMs));
        Log.Info($"[LOAD] GridManager map data parsed at {LocalClock()} ({MemoryFigures()})");
        // Raised last, so handlers find planes, decor sets and stamped biomes in place.
        OnMapDataReady?.Invoke();
    }

    /// <summary>
    /// The live fields keep the arrays; only the second references go.
    /// </summary>
    void ClearStaged()
    {
        _stageMappingIdx = null;
        _stageVariantIdx = null;
        _stageTileTypes = null;
        _stageTileFlags = null;
        _stageCoastIndices = null;
        _stageCoastChunks = null;
        _stageResourceDict = null;
        _stageIcebergIndices = null;
        _stageRockyIslandIndices = null;
        _stageSandyIslandIndices = null;
        _stageShipIndices = null;
        _stageTentacleMonsterIndices = null;
        _stageWhirlpoolIndices = null;
        _parseTask = null;
    }
}
