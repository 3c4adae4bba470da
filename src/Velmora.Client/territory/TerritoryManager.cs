using Velmora.Client.Map;
using Velmora.Engine.Scene;

namespace Velmora.Client.Territory;

/// <summary>
/// The land of a world session: which tiles the player's nation and every other known nation hold, and every way
/// that changes. One per game scene. Each concern lives in its own file: state and events (State), the write paths
/// (Claims), read-only questions (Queries), server pushes and refusals (ServerEvents), the save (Save), the world
/// snapshot (Snapshot), timers and camera memory (Sync), nation change and kick (NationChange), whole-nation moves
/// (Migration), the session loader (Loader), memory reports (Memory), pointer input (Input), first tiles (Spawn) and
/// the level rules (MapPush, Noobland). Drawing and fog belong to the map view (Display).
/// </summary>
public sealed partial class TerritoryManager : Single<TerritoryManager>
{
    // Set in the scene; the defaults are what the component starts with.
    public GridManager? gridManager;
    public float spawnZoom = 8f;
    public float tileSize = 1f;
    public int maxSpawnSearchRadius = 50;

    protected override void Update()
    {
        CheckMemoryDumpHotkey();
        if (!Net.SessionData.HasNation)
            return;
        PruneTileEventTimes();
        RunSyncTimers();
        UpdateNationLabels();
        KeepNamesOffText();
        RunAutosave();
        UpdatePointer();
    }
}
