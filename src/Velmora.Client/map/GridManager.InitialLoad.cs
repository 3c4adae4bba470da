using System.Collections;
using Velmora.Client.Sound;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Map;

// The first view of a world, queued at once and spawned without a time budget; and the release when a phone
// puts the game in the background.
public sealed partial class GridManager
{
    /// <summary>A queue that has not emptied by then still ends the initial load, so nothing waits on it for ever.</summary>
    const float InitialLoadTimeoutSeconds = 120f;

    public void ForceLoadInitialChunks()
    {
        if (_tileData is null)
            return;
        if (Camera.Main is not { } cam)
        {
            Log.Warning("[GridManager] ForceLoadInitialChunks: no main camera yet; retrying each frame.");
            StartRoutine(RetryForceLoadInitialChunks());
            return;
        }
        streamingEnabled = true;
        var camChunk = WorldToChunkCoord(cam.Transform.Position);
        _lastCamChunk = camChunk;
        (_lastStreamRx, _lastStreamRy) = ComputeStreamRadii();
        foreach (var c in BuildDesiredChunks(camChunk, _lastStreamRx, _lastStreamRy, 0, 0))
            if (!_loadedChunks.ContainsKey(c))
                LoadChunk(c);
        StartRoutine(WaitForInitialLoadDone());
    }

    IEnumerator RetryForceLoadInitialChunks()
    {
        while (Camera.Main is null)
            yield return null;
        ForceLoadInitialChunks();
    }

    IEnumerator WaitForInitialLoadDone()
    {
        yield return null;
        float elapsed = 0, lastDiagLogAt = 0;
        while (_pendingTiles > 0 && elapsed < InitialLoadTimeoutSeconds)
        {
            elapsed += Time.DeltaTime;
            if (elapsed - lastDiagLogAt >= 1f)
            {
                lastDiagLogAt = elapsed;
                Log.Info(string.Format("[DIAG-GridManager] WaitForInitialLoadDone spawnQueue={0} elapsed={1:F1}", _pendingTiles, elapsed));
            }
            yield return null;
        }
        _isInitialLoad = false;
        Log.Info($"[LOAD] GridManager initial chunks streamed in at {LocalClock()} ({MemoryFigures()})");
        SfxManager.PlaySafe("log_in");
        OnInitialLoadComplete?.Invoke();
    }

    public void ReleaseMapForBackground()
    {
        var chunks = _loadedChunks.Count;
        var pooled = _tilePool.Count;
        _releasingForBackground = true;
        try
        {
            foreach (var c in _loadedChunks.Keys.ToArray())
                UnloadChunk(c);
            while (_tilePool.TryPop(out var tile))
                Objects.DestroyNow(tile);
            // The pieces kept from returned tiles are theirs: they go with them.
            while (_piecePool.TryPop(out var piece))
                Objects.DestroyNow(piece);
        }
        finally
        {
            _releasingForBackground = false;
        }
        _lastCamChunk = new Vector2Int(int.MinValue, int.MinValue);
        // The engine keeps no cache of unused assets to drop; a full collection frees the tile objects now.
        GC.Collect();
        Log.Info(string.Format("[GridManager] In the background — released {0} map chunks and {1} pooled tiles.", chunks, pooled));
    }
}
