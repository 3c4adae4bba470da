using System.IO.Compression;
using System.Text;
using Velmora.Client.MapView;
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;

namespace Velmora.Client.Territory;

// What the nation explored outlives the session: the explored bitmask and the remembered owner colours, on the
// device per world and nation, merged with the server's copies; and the server's live fog messages.
public sealed partial class TerritoryManager
{
    const int RepaintsPerFrame = 400;
    const float FogResetWaitSeconds = 6f;

    internal bool _fogCacheLoaded;
    internal bool _localExploredColoursLoaded;
    internal string _fogCacheOwner = "";
    // The world and nation the explored memory in hand belongs to: it is saved under these, never the session's next ones.
    string _exploredMemoryWorld = "", _exploredMemoryNation = "";
    internal bool _tileMemoryServerLoadDone, _fogMemoryServerLoadDone;
    internal bool _pendingMapAllExplored, _pendingMapFullyVisible;

    static string SessionOwner => (SessionData.WorldId ?? "") + "_" + (SessionData.NationId ?? "");

    /// <summary>
    /// An id as part of a file name: separators and characters no file name may hold are written as %XX, so an id
    /// from the server can never point outside the data folder; ordinary ids keep their names.
    /// </summary>
    public static string FileSafeId(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return "";
        var invalid = Path.GetInvalidFileNameChars();
        var sb = new StringBuilder(id.Length);
        foreach (var c in id)
        {
            if (c is '%' or '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || c < 32 || Array.IndexOf(invalid, c) >= 0)
                foreach (var b in Encoding.UTF8.GetBytes(c.ToString()))
                    sb.Append('%').Append(b.ToString("X2"));
            else
                sb.Append(c);
        }
        return sb.ToString();
    }

    static string DevicePath(string prefix, string? world, string? nation, string extension) =>
        Path.Combine(EngineInfo.PersistentDataPath, prefix + FileSafeId(world) + "_" + FileSafeId(nation) + extension);

    public static string FogCacheSavePath => DevicePath("fogbits_", SessionData.WorldId, SessionData.NationId, ".gz");

    public static string ExploredMemorySavePath => DevicePath("explored_", SessionData.WorldId, SessionData.NationId, ".bin");

    string ExploredMemoryOwnPath => DevicePath("explored_", _exploredMemoryWorld, _exploredMemoryNation, ".bin");

    long MapTileCount => gridManager is { MapWidth: > 0, MapHeight: > 0 } g ? (long)g.MapWidth * g.MapHeight : int.MaxValue;

    /// <summary>
    /// Remembers the owner colour seen on a tile, as the record file keeps it (each channel truncated to a byte), so
    /// the colour held and the colour written are one.
    /// </summary>
    void Remember(int index, Color colour) => _exploredMemory[index] = ExploredMemoryFile.Kept(colour);

    public bool HasExploredMemory(Vector2Int tile) => _exploredMemory.ContainsKey(ExploredIndex(tile));

    public bool TryGetExploredMemoryColor(Vector2Int tile, out Color colour)
    {
        var known = _exploredMemory.TryGetValue(ExploredIndex(tile), out var remembered);
        colour = known ? remembered : default;
        return known;
    }

    internal void SaveFogCache()
    {
        if (Fog is not { FogTileCount: >= 1 } fog || !_initialBordersBuilt || string.IsNullOrEmpty(SessionData.NationId) ||
            string.IsNullOrEmpty(SessionData.WorldId) || _fogCacheOwner != SessionOwner)
            return;
        var bits = fog.ExportExploredBitmask()!;
        if (_cachedFogBytes is { } last && last.AsSpan().SequenceEqual(bits))
            return;
        try
        {
            using var packed = new MemoryStream();
            using (var gz = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                gz.Write(bits);
            DeviceFile.WriteWhole(FogCacheSavePath, packed.GetBuffer().AsSpan(0, (int)packed.Length));
            _cachedFogBytes = bits;
        }
        catch (Exception e)
        {
            Log.Warning("[FogCache] save failed: " + e.Message);
        }
    }

    public void LoadFogCacheFromDisk()
    {
        _fogCacheLoaded = false;
        _cachedFogBytes = null;
        _fogCacheOwner = SessionOwner;
        var path = FogCacheSavePath;
        try
        {
            if (Fog is not { FogTileCount: >= 1 } fog || string.IsNullOrEmpty(SessionData.NationId) || !File.Exists(path))
                return;
            byte[] bits;
            try
            {
                using var file = File.OpenRead(path);
                using var gz = new GZipStream(file, CompressionMode.Decompress);
                using var buffer = new MemoryStream();
                gz.CopyTo(buffer);
                bits = buffer.ToArray();
            }
            catch (InvalidDataException e)
            {
                // The server's copy fills the fog in again; the damaged file stays for whoever looks into it.
                DeviceFile.SetAside(path, "FogCache", "The device copy", e.Message);
                return;
            }
            if (bits.Length != (fog.FogTileCount + 7) >> 3)
            {
                Log.Info(string.Format("[FogCache] ignored: size {0} does not fit this map", bits.Length));
                return;
            }
            fog.MergeExploredBitmask(bits);
            if (_exploredMemory.Count > 0)
                fog.MarkExploredFromIndices(_exploredMemory.Keys);
            _cachedFogBytes = bits;
            _fogCacheLoaded = true;
            Log.Info(string.Format("[FogCache] merged the device copy ({0} KB on disk)", new FileInfo(path).Length / 1024));
        }
        catch (Exception e)
        {
            Log.Warning("[FogCache] load failed: " + e.Message);
        }
    }

    internal void SaveExploredMemory()
    {
        if (string.IsNullOrEmpty(_exploredMemoryWorld) || string.IsNullOrEmpty(_exploredMemoryNation))
            return;
        _exploredMemoryDirty = false;
        _exploredMemorySaveTimer = 0f;
        try
        {
            DeviceFile.WriteWhole(ExploredMemoryOwnPath, ExploredMemoryFile.Write(_exploredMemory));
        }
        catch (Exception e)
        {
            Log.Warning("[ExploredMemory] Save failed: " + e.Message);
        }
    }

    public void LoadExploredMemory()
    {
        _exploredMemory.Clear();
        _localExploredColoursLoaded = false;
        _exploredMemoryWorld = SessionData.WorldId ?? "";
        _exploredMemoryNation = SessionData.NationId ?? "";
        try
        {
            var path = ExploredMemoryOwnPath;
            if (!File.Exists(path))
                return;
            var bytes = File.ReadAllBytes(path);
            if (!ExploredMemoryFile.IsWhole(bytes))
            {
                DeviceFile.SetAside(path, "ExploredMemory", "The device copy", $"{bytes.Length} bytes hold no whole record list");
                return;
            }
            DeserializeExploredMemory(bytes);
            _localExploredColoursLoaded = true;
        }
        catch (Exception e)
        {
            Log.Warning("[ExploredMemory] Load failed: " + e.Message);
        }
    }

    public void DeserializeExploredMemory(byte[]? bytes)
    {
        if (bytes is null)
            return;
        ExploredMemoryFile.Read(bytes, MapTileCount, _exploredMemory);
    }

    public void LoadExploredMemoryFromServer() => StartRoutine(ExploredMemoryServerLoad());

    public void LoadFogMemoryFromServer() => StartRoutine(FogMemoryServerLoad());

    // A reply that arrives after the nation changed belongs to the old nation: it is dropped, not merged.
    bool StaleReply(string owner, string tag)
    {
        if (owner == SessionOwner)
            return false;
        Log.Info($"[{tag}] Server copy for {owner} arrived after a nation change - dropped.");
        return true;
    }

    System.Collections.IEnumerator ExploredMemoryServerLoad()
    {
        var owner = SessionOwner;
        var load = ServerServiceLocator.Service.LoadTileMemoryAsync(SessionData.WorldId);
        yield return Wait.Until(() => load.IsCompleted);
        if (StaleReply(owner, "ExploredMemory"))
            yield break;
        try
        {
            if (load.IsFaulted)
                throw load.Exception!.GetBaseException();
            ApplyServerExploredMemory(load.Result);
        }
        catch (Exception e)
        {
            Log.Warning("[ExploredMemory] Server load failed: " + e.Message);
        }
        _tileMemoryServerLoadDone = true;
    }

    void ApplyServerExploredMemory(byte[]? bytes)
    {
        Log.Info(string.Format("[ExploredMemory] Server load: worldId={0} nationId={1} bytes={2} fogManagerNull={3}",
            SessionData.WorldId, SessionData.NationId, bytes is null ? "NULL" : bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), Fog is null ? "True" : "False"));
        if (bytes is not { Length: >= 4 })
            return;
        var path = ExploredMemoryOwnPath;
        if (_localExploredColoursLoaded && File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            Log.Info("[ExploredMemory] Server copy identical to this device's - nothing to redo.");
            return;
        }
        var deviceOnly = new Dictionary<int, Color32>(_exploredMemory);
        _exploredMemory.Clear();
        DeserializeExploredMemory(bytes);
        var kept = 0;
        foreach (var (index, colour) in deviceOnly)
            if (_exploredMemory.TryAdd(index, colour))
                kept++;
        if (kept > 0)
        {
            SaveExploredMemory();
            Log.Info(string.Format("[ExploredMemory] Kept {0} tile colour(s) only this device had seen.", kept));
        }
        else if (!string.IsNullOrEmpty(_exploredMemoryWorld) && !string.IsNullOrEmpty(_exploredMemoryNation))
            DeviceFile.WriteWhole(path, bytes);
        Fog?.MarkExploredFromIndices(_exploredMemory.Keys);
        Log.Info(string.Format("[ExploredMemory] Applied {0} tile(s) to fog memory.", _exploredMemory.Count));
        if (_initialBordersBuilt)
            Borders?.RebuildBorders();
        StartRoutine(RepaintExploredMemoryOverlays());
    }

    System.Collections.IEnumerator FogMemoryServerLoad()
    {
        var owner = SessionOwner;
        var load = ServerServiceLocator.Service.LoadFogMemoryAsync(SessionData.WorldId);
        yield return Wait.Until(() => load.IsCompleted);
        if (StaleReply(owner, "FogMemory"))
            yield break;
        try
        {
            if (load.IsFaulted)
                throw load.Exception!.GetBaseException();
            ApplyServerFogMemory(load.Result);
        }
        catch (Exception e)
        {
            Log.Warning("[FogMemory] Server load failed: " + e.Message);
        }
        _fogMemoryServerLoadDone = true;
    }

    void ApplyServerFogMemory(byte[]? bytes)
    {
        Log.Info(string.Format("[FogMemory] Server load: worldId={0} nationId={1} bytes={2} fogManagerNull={3}",
            SessionData.WorldId, SessionData.NationId, bytes is null ? "NULL" : bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), Fog is null ? "True" : "False"));
        if (bytes is null || Fog is not { } fog)
            return;
        if (_cachedFogBytes is { } cached && cached.AsSpan().SequenceEqual(bytes))
        {
            Log.Info("[FogMemory] Server copy identical to this device's - nothing to redo.");
            return;
        }
        var changed = fog.MergeExploredBitmask(bytes);
        Log.Info(string.Format("[FogMemory] Merged {0} byte bitmask into local fog state (new grey tiles: {1}).", bytes.Length, changed ? "True" : "False"));
        SaveFogCache();
        if (changed && _initialBordersBuilt)
            Borders?.RebuildBorders();
    }

    /// <summary>Paints remembered colours on explored tiles of other nations, 400 a frame.</summary>
    public System.Collections.IEnumerator RepaintExploredMemoryOverlays()
    {
        if (gridManager is not { MapWidth: >= 1 } grid || Fog is not { } fog)
            yield break;
        var applied = 0;
        foreach (var index in _exploredMemory.Keys.ToArray())
        {
            var tile = new Vector2Int(index % grid.MapWidth, index / grid.MapWidth);
            if (!_exploredMemory.TryGetValue(index, out var colour) || fog.GetFogState(index) != FogExplored)
                continue;
            var data = grid.GetTileData(tile);
            if (!data.isValid || !data.IsOwned || data.IsOwnedByPlayer)
                continue;
            // A remembered colour makes the tile known: the nation's emblems take it in at their next placement.
            MarkEmblemFogDirty(data.ownerNationId);
            if (grid.GetTile(tile) is not { } node)
                continue;
            ApplyOverlay(node, tile, colour);
            if (++applied >= RepaintsPerFrame)
            {
                applied = 0;
                yield return null;
            }
        }
    }

    /// <summary>Remembers the owner colours of tiles that just left vision.</summary>
    public void SnapshotExploredTiles(HashSet<int>? indices, bool suppressPerTileBorders)
    {
        if (indices is not { Count: > 0 } || gridManager is not { MapWidth: >= 1 } grid)
            return;
        var borders = suppressPerTileBorders ? null : Borders;
        foreach (var index in indices)
        {
            var tile = new Vector2Int(index % grid.MapWidth, index / grid.MapWidth);
            var data = GetTileData(tile);
            if (data.isValid && data.IsOwned)
                Remember(index, data.ownerColor);
            else
                _exploredMemory.Remove(index);
            borders?.RebuildLocalBorderAt(tile);
        }
        _exploredMemoryDirty = true;
    }

    /// <summary>The server's "map_fog_updated": the whole map explored, shown, or the fog thrown back to the server's copy.</summary>
    public void ApplyLiveMapFogFlags(bool mapAllExplored, bool mapFullyVisible, bool resetFog)
    {
        if (Fog is not { } fog)
            return;
        if (resetFog)
        {
            StartRoutine(ResetFogToServerMemory(mapAllExplored, mapFullyVisible));
            return;
        }
        if (mapAllExplored)
            fog.MarkAllExplored();
        fog.SetForceAllVisible(mapFullyVisible);
        _fogNeedsUpdate = true;
    }

    public System.Collections.IEnumerator ResetFogToServerMemory(bool keepAllExplored, bool forceVisible)
    {
        if (Fog is not { } fog || gridManager is not { MapWidth: >= 1 })
            yield break;
        Log.Info(string.Format("[FogReset] back to the server's memory (allExplored={0}, fullyVisible={1})", keepAllExplored ? "True" : "False", forceVisible ? "True" : "False"));
        try
        {
            if (File.Exists(FogCacheSavePath)) File.Delete(FogCacheSavePath);
            if (File.Exists(ExploredMemorySavePath)) File.Delete(ExploredMemorySavePath);
        }
        catch (Exception e)
        {
            Log.Warning("[FogReset] could not delete the device copy: " + e.Message);
        }
        _cachedFogBytes = null;
        _fogCacheLoaded = false;
        _exploredMemory.Clear();
        _localExploredColoursLoaded = false;
        _exploredMemoryDirty = false;
        fog.ResetToUnseen();
        fog.SetForceAllVisible(forceVisible);
        if (keepAllExplored)
            fog.MarkAllExplored();
        _tileMemoryServerLoadDone = _fogMemoryServerLoadDone = false;
        LoadExploredMemoryFromServer();
        LoadFogMemoryFromServer();
        var start = Time.Realtime;
        while ((!_tileMemoryServerLoadDone || !_fogMemoryServerLoadDone) && Time.Realtime - start < FogResetWaitSeconds)
            yield return null;
        RequestFogRecalcNow();
        MarkFogDirty();
        if (_initialBordersBuilt)
            Borders?.RebuildBorders();
    }

    /// <summary>The server's "fog_reveal": the tiles become explored; their borders are rebuilt.</summary>
    public void ApplyServerFogReveal(int[]? tileIndices)
    {
        if (tileIndices is not { Length: > 0 } || Fog is not { } fog)
            return;
        fog.MarkExploredFromIndices(tileIndices);
        if (!_initialBordersBuilt)
            return;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        if (tileIndices.Length > LargeFogBatchThreshold)
        {
            Borders?.RebuildBorders();
            Log.Info(string.Format("[DIAG-FogReveal] batch={0} path=LARGE(RebuildBorders) took={1}ms", tileIndices.Length, watch.ElapsedMilliseconds));
            return;
        }
        if (gridManager is not { MapWidth: >= 1 } grid)
            return;
        if (Borders is { } borders)
        {
            borders.BeginBatch();
            foreach (var i in tileIndices)
                borders.RebuildLocalBorderAtBatched(new Vector2Int(i % grid.MapWidth, i / grid.MapWidth));
        }
        Log.Info(string.Format("[DIAG-FogReveal] batch={0} path=small took={1}ms", tileIndices.Length, watch.ElapsedMilliseconds));
    }

    /// <summary>
    /// After the fog is set up for the session's map: the device memory, then the device fog (which marks the
    /// remembered tiles explored), then the server copies without waiting.
    /// </summary>
    void LoadFogMemories()
    {
        _tileMemoryServerLoadDone = _fogMemoryServerLoadDone = false;
        LoadExploredMemory();
        LoadFogCacheFromDisk();
        LoadExploredMemoryFromServer();
        LoadFogMemoryFromServer();
    }

    bool FogMemoriesIn => (_tileMemoryServerLoadDone && _fogMemoryServerLoadDone) || (_fogCacheLoaded && _localExploredColoursLoaded);
}
