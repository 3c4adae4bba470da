using Velmora.Client.Net;
using Velmora.Client.Startup;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Map;

// Reading "MapBake.bin" on a worker. The worker writes only the staged fields; the main thread reads them once it
// sees the task completed, so completion is the hand-off and no lock is needed.
public sealed partial class GridManager
{
    /// <summary>The scene every way back to login loads.</summary>
    const string LoginScene = "Auth";

    internal const string MapLoadFailedNotice = "The world map could not be loaded. Please try again.";

    Task? _parseTask;

    byte[]? _stageMappingIdx;
    ushort[]? _stageVariantIdx;
    byte[]? _stageTileTypes;
    byte[]? _stageTileFlags;
    int[]? _stageCoastIndices;
    BakedCoast? _stageCoastChunks;
    Dictionary<int, string>? _stageResourceDict;
    int[]? _stageIcebergIndices;
    int[]? _stageRockyIslandIndices;
    int[]? _stageSandyIslandIndices;
    int[]? _stageShipIndices;
    int[]? _stageTentacleMonsterIndices;
    int[]? _stageWhirlpoolIndices;

    public void StartBakeLoadAsync(MapBakeAsset asset)
    {
        _mapW = asset.mapWidth;
        _mapH = asset.mapHeight;
        int width = _mapW, height = _mapH;
        var resourceTiles = asset.resourceTileIndices;
        var resourceIds = asset.resourceIdValues;
        var path = StreamingAssetsFile.GetReadablePath(MapBakeFile.FileName);
        if (!File.Exists(path))
        {
            Log.Error("[GridManager] MapBake.bin not found at: " + path);
            Log.Error("[GridManager] Run the map baker and rebuild so that the game carries its map.");
            ReturnToLogin();
            return;
        }
        _stageIcebergIndices = asset.icebergDecorIndices;
        _stageRockyIslandIndices = asset.rockyIslandIndices;
        _stageSandyIslandIndices = asset.sandyIslandIndices;
        _stageShipIndices = asset.shipIndices;
        _stageTentacleMonsterIndices = asset.tentacleMonsterIndices;
        _stageWhirlpoolIndices = asset.whirlpoolIndices;
        _parseTask = Task.Run(() => ParseBake(path, width, height, resourceTiles, resourceIds));
    }

    void ParseBake(string path, int width, int height, int[]? resourceTiles, string[]? resourceIds)
    {
        var map = MapBakeFile.Read(File.ReadAllBytes(path), width, height, coastFrom: path);
        var variants = new ushort[map.TileCount];
        var family = map.Family;
        var variant = map.Variant;
        for (var i = 0; i < variants.Length; i++)
            variants[i] = (ushort)(family[i] << 8 | variant[i]);

        Dictionary<int, string>? resources = null;
        if (resourceTiles is { Length: > 0 })
        {
            if (resourceIds is null || resourceIds.Length < resourceTiles.Length)
                throw new InvalidDataException($"The map description lists {resourceTiles.Length} resource tiles but {resourceIds?.Length ?? 0} resource ids.");
            resources = new Dictionary<int, string>(resourceTiles.Length);
            for (var k = 0; k < resourceTiles.Length; k++)
                resources[resourceTiles[k]] = resourceIds[k];
        }

        _stageMappingIdx = map.Mapping;
        _stageVariantIdx = variants;
        _stageTileTypes = map.Types;
        _stageTileFlags = map.Flags;
        _stageCoastIndices = map.CoastIndices;
        _stageCoastChunks = map.Coast;
        _stageResourceDict = resources;
    }

    /// <summary>
    /// Without its map the world cannot start, and waiting would hang the loading screen for good: go back to
    /// login with a notice. The session is kept, so the remembered login can resume once the map is whole.
    /// </summary>
    static void ReturnToLogin()
    {
        SessionData.PendingAuthNotification = MapLoadFailedNotice;
        if (Scenes.IsRegistered(LoginScene))
            Scenes.LoadAsync(LoginScene);
    }
}
